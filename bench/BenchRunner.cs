using System.Diagnostics;
using System.Globalization;
using SixTrials.Engine.Core;

namespace SixTrials.Bench;

/// <summary>One benchmark: builds a runtime, then its frames are timed one by one.</summary>
public sealed record BenchCase(string Name, string Description, Func<Runtime> Setup, int Frames = 600, int WarmupFrames = 120)
{
    /// <summary>Steps one frame; the default is a headless 60 Hz step. Window cases also draw.</summary>
    public Action<Runtime> Frame { get; init; } = static r => r.Step(1f / 60f);
    /// <summary>Extra key=value pairs for the result line.</summary>
    public Func<Runtime, string>? Extra { get; init; }
    public Action<Runtime>? Teardown { get; init; }
    /// <summary>A case that runs and times itself (the game in its window), returning its result line.</summary>
    public Func<string>? Measure { get; init; }
}

/// <summary>
/// dotnet run -c Release --project bench -- [case ...] | --list
/// Prints per case: BENCH case median_ms=x p99_ms=y alloc_bytes_per_frame=z
/// </summary>
public static class BenchRunner
{
    public static int Run(string[] args)
    {
        var cases = BenchCases.All();
        if (args.Contains("--list"))
        {
            foreach (var c in cases) Console.WriteLine($"{c.Name}\t{c.Description}");
            return 0;
        }
        var chosen = args.Length == 0 ? cases : cases.Where(c => args.Contains(c.Name)).ToList();
        var unknown = args.Where(a => cases.All(c => c.Name != a)).ToList();
        if (unknown.Count > 0)
        {
            Console.Error.WriteLine($"unknown case(s): {string.Join(", ", unknown)}; --list names them");
            return 2;
        }
        foreach (var c in chosen) Console.WriteLine(Run(c));
        return 0;
    }

    public static string Run(BenchCase c)
    {
        if (c.Measure != null) return c.Measure();
        var runtime = c.Setup();
        try
        {
            for (int i = 0; i < c.WarmupFrames; i++) c.Frame(runtime);
            var times = new double[c.Frames];
            long allocBefore = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < c.Frames; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                c.Frame(runtime);
                times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
            long alloc = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
            Array.Sort(times);
            double median = times[times.Length / 2];
            double p99 = times[Math.Min(times.Length - 1, (int)(times.Length * 0.99))];
            var line = string.Create(CultureInfo.InvariantCulture,
                $"BENCH {c.Name} median_ms={median:F3} p99_ms={p99:F3} alloc_bytes_per_frame={alloc / (double)c.Frames:F1} frames={c.Frames}");
            var extra = c.Extra?.Invoke(runtime);
            return string.IsNullOrEmpty(extra) ? line : line + " " + extra;
        }
        finally
        {
            c.Teardown?.Invoke(runtime);
        }
    }
}
