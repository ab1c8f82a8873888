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
    // Full size from the start (160 KB): grown by doubling, a frame in play copied up to 128 KB.
    private readonly List<string> lines = new(KeptLines);
    private readonly object gate = new();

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

    public IReadOnlyList<string> Lines { get { lock (gate) return lines.ToArray(); } }

    public bool Contains(string text)
    {
        lock (gate)
            foreach (var l in lines)
                if (l.Contains(text, StringComparison.Ordinal)) return true;
        return false;
    }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Exception(Component where, string hook, Exception ex) =>
        Write(LogLevel.Error, $"{hook} of {where.GetType().Name} on {(where.Attached ? where.SceneObject.Path : "?")} threw {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");

    public void Write(LogLevel level, string message)
    {
        string prefix = level switch { LogLevel.Warning => "WARN ", LogLevel.Error => "ERROR ", _ => "" };
        string line = string.Create(CultureInfo.InvariantCulture, $"[{clock.Time,9:F3}] {prefix}{message}");
        lock (gate)
        {
            if (lines.Count >= KeptLines) lines.RemoveRange(0, KeptLines / 4);
            lines.Add(line);
            if (file != null) WriteToFile(line);
        }
        if (toStderr) Console.Error.WriteLine(line);
        LineWritten?.Invoke(level, message);
    }

    private void WriteToFile(string line)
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
