using System.Globalization;
using SixTrials.Engine.Core;

namespace SixTrials.Engine.Diagnostics;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The debug log: each line stamped with game time, written to stderr and to
/// debug.log, and kept in memory (the last lines) for tests and bots.
/// </summary>
public sealed class DebugLog : IDisposable
{
    private const int KeptLines = 20000;
    private readonly GameClock clock;
    private StreamWriter? file;
    private readonly bool toStderr;
    // The last lines as their parts, in a ring made at full size: a line costs no string of its
    // own (its stamp is written into a kept buffer), and no list grows in play.
    private readonly Entry[] kept = new Entry[KeptLines];
    private int keptStart, keptCount;
    private char[] lineBuffer = new char[256];
    private readonly object gate = new();

    private readonly record struct Entry(double Time, LogLevel Level, string Message);

    public DebugLog(GameClock clock, string? filePath, bool toStderr)
    {
        this.clock = clock;
        this.toStderr = toStderr;
        if (filePath != null)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(filePath)!);
                file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // A log that cannot be kept must not end the game: stderr still has every line.
                Console.Error.WriteLine($"debug log {filePath} cannot be opened ({ex.Message}); logging to stderr only");
            }
        }
    }

    /// <summary>Raised for every line (the text without its stamp).</summary>
    public event Action<LogLevel, string>? LineWritten;

    /// <summary>The kept lines as written, stamp included, oldest first.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (gate)
            {
                var all = new string[keptCount];
                for (int i = 0; i < keptCount; i++) all[i] = new string(Format(kept[(keptStart + i) % KeptLines]));
                return all;
            }
        }
    }

    public bool Contains(string text)
    {
        lock (gate)
            for (int i = 0; i < keptCount; i++)
                if (Format(kept[(keptStart + i) % KeptLines]).Contains(text, StringComparison.Ordinal)) return true;
        return false;
    }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Exception(Component where, string hook, Exception ex) =>
        Write(LogLevel.Error, $"{hook} of {where.GetType().Name} on {(where.Attached ? where.SceneObject.Path : "?")} threw {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");

    public void Write(LogLevel level, string message)
    {
        message ??= "";
        var entry = new Entry(clock.Time, level, message);
        lock (gate)
        {
            if (keptCount < KeptLines) kept[(keptStart + keptCount++) % KeptLines] = entry;
            else { kept[keptStart] = entry; keptStart = (keptStart + 1) % KeptLines; }
            var line = Format(entry);
            if (file != null) WriteToFile(line);
            if (toStderr) Console.Error.WriteLine(line);
        }
        LineWritten?.Invoke(level, message);
    }

    /// <summary>"[    time] PREFIX message" in the kept buffer (valid until the next line is formatted).</summary>
    private ReadOnlySpan<char> Format(in Entry e)
    {
        string prefix = e.Level switch { LogLevel.Warning => "WARN ", LogLevel.Error => "ERROR ", _ => "" };
        int need = 64 + prefix.Length + e.Message.Length;
        if (lineBuffer.Length < need) lineBuffer = new char[Math.Max(need, lineBuffer.Length * 2)];
        Span<char> stamp = stackalloc char[32];
        if (!e.Time.TryFormat(stamp, out int digits, "F3", CultureInfo.InvariantCulture)) digits = 0;
        var b = lineBuffer.AsSpan();
        int n = 0;
        b[n++] = '[';
        for (int pad = 9 - digits; pad > 0; pad--) b[n++] = ' ';
        stamp[..digits].CopyTo(b[n..]); n += digits;
        b[n++] = ']';
        b[n++] = ' ';
        prefix.AsSpan().CopyTo(b[n..]); n += prefix.Length;
        e.Message.AsSpan().CopyTo(b[n..]); n += e.Message.Length;
        return b[..n];
    }

    private void WriteToFile(ReadOnlySpan<char> line)
    {
        try { file!.WriteLine(line); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // A disk that fills during play: say so once on stderr and keep playing.
            var broken = file;
            file = null;
            try { broken?.Dispose(); } catch (Exception closeError) when (closeError is IOException or ObjectDisposedException) { }
            Console.Error.WriteLine($"debug log stopped ({ex.Message}); logging to stderr only");
        }
    }

    public void Dispose()
    {
        try { file?.Dispose(); }
        catch (IOException) { }
        file = null;
    }
}

/// <summary>The debug log of the runtime stepping on this thread.</summary>
public static class Log
{
    public static void Info(string message) => Runtime.Current.Log.Info(message);
    public static void Warning(string message) => Runtime.Current.Log.Warning(message);
    public static void Error(string message) => Runtime.Current.Log.Error(message);
}
