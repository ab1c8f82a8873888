using System.Globalization;
using SixTrials.Engine.Core;

namespace SixTrials.App;

/// <summary>
/// crash-&lt;time&gt;.txt in the data directory: what was thrown, where, the seed, and the
/// run's input up to that frame as a replay file that follows the marker line.
/// </summary>
public static class CrashReport
{
    public const string ReplayMarker = "---- replay (save the lines below as a file, then run --replay FILE) ----";

    /// <summary>Writes the report; returns its path, or null when even that cannot be written.</summary>
    public static string? Write(string dataDirectory, Runtime? runtime, Exception ex)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        try
        {
            for (int n = 0; n < 1000; n++)
            {
                var path = Path.Combine(dataDirectory, n == 0 ? $"crash-{stamp}.txt" : $"crash-{stamp}-{n}.txt");
                FileStream fs;
                try { fs = new FileStream(path, FileMode.CreateNew, FileAccess.Write); }
                catch (IOException) when (File.Exists(path)) { continue; }
                using var w = new StreamWriter(fs);
                w.WriteLine("Six Trials stopped on an unhandled exception");
                w.WriteLine("time: " + DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture));
                if (runtime != null)
                {
                    w.WriteLine("seed: " + runtime.Random.Seed.ToString(CultureInfo.InvariantCulture));
                    w.WriteLine("frame: " + runtime.FrameCount.ToString(CultureInfo.InvariantCulture));
                    w.WriteLine("scene: " + runtime.Scenes.Active.Name);
                }
                w.WriteLine();
                w.WriteLine(ex.ToString());
                if (runtime?.Tape is { } tape)
                {
                    w.WriteLine();
                    w.WriteLine(ReplayMarker);
                    tape.Write(w);
                }
                return path;
            }
        }
        catch (Exception writeError) when (writeError is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        return null;
    }

    /// <summary>The replay part of a report, as a reader of replay files takes it.</summary>
    public static TextReader ReplayOf(string reportText)
    {
        int at = reportText.IndexOf(ReplayMarker, StringComparison.Ordinal);
        if (at < 0) return new StringReader("");
        int start = reportText.IndexOf('\n', at) + 1;
        return new StringReader(reportText[start..]);
    }
}
