using System.Diagnostics;
using System.Globalization;
using SixTrials.Engine.Hosting;

namespace SixTrials.Bench;

/// <summary>
/// The game's own resident memory in its window: the real game started as a process of its own
/// (the scene cases share the bench's process, so their rss_mb is the bench's), played through the
/// candy-watch level (the busiest scene), its win screen and the next level's load, sampled every
/// 100 ms. The game's log splits the run: the loading bar up to the level's scene, play up to the
/// result, then the result screen and the next load.
/// </summary>
public static class WindowMemoryCase
{
    public static BenchCase Case() => new("window_rss", "the game as its own process in the window, level 5 (candy watch) to its win and the next load: resident memory per phase", () => null!)
    {
        Measure = Run,
    };

    private const string Scene = "VantorCandyGame";

    private static string Run()
    {
        if (DisplayCheck.WhyNoDisplay() is { } why) return $"BENCH window_rss skipped=\"{why}\"";
        if (!File.Exists("/proc/self/status")) return "BENCH window_rss skipped=\"no /proc to read resident memory from\"";
        var game = Path.Combine(AppContext.BaseDirectory, "SixTrials.dll");
        var data = Directory.CreateTempSubdirectory("bench-rss-").FullName;
        var start = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { game, "--data-dir", data, "--seed", "1", "--level", "5", "--autoplay", "win", "--levels", "1", "--max-seconds", "75" })
            start.ArgumentList.Add(a);

        // 0 loading bar, 1 play, 2 result and the next load; the log's lines move it on.
        int phase = 0;
        var peak = new double[3];
        using var process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not { } line) return;
            if (phase == 0 && line.Contains("Scene loaded: " + Scene, StringComparison.Ordinal)) Volatile.Write(ref phase, 1);
            else if (phase == 1 && (line.Contains("win_level_", StringComparison.Ordinal) || line.Contains("lose_level_", StringComparison.Ordinal))) Volatile.Write(ref phase, 2);
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        double hwm = 0;
        var status = $"/proc/{process.Id}/status";
        while (!process.WaitForExit(100))
        {
            var (rss, high) = Read(status);
            int p = Volatile.Read(ref phase);
            peak[p] = Math.Max(peak[p], rss);
            hwm = Math.Max(hwm, high);
        }
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        return string.Create(CultureInfo.InvariantCulture,
            $"BENCH window_rss loading_peak_mb={peak[0]:F0} play_peak_mb={peak[1]:F0} result_peak_mb={peak[2]:F0} hwm_mb={hwm:F0} exit={process.ExitCode}");
    }

    /// <summary>VmRSS and VmHWM in MB (zeros once the process is gone).</summary>
    private static (double Rss, double High) Read(string status)
    {
        double rss = 0, high = 0;
        try
        {
            foreach (var line in File.ReadLines(status))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Kb(line) / 1024.0;
                else if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) high = Kb(line) / 1024.0;
            }
        }
        catch (IOException) { }
        return (rss, high);
    }

    private static double Kb(string line) =>
        double.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
}
