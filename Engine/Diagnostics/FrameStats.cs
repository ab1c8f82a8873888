using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace SixTrials.Engine.Diagnostics;

/// <summary>
/// Per-frame timings a host records when asked: one CSV row per frame, and a
/// per-scene summary at the end. The rows are formatted into a reused buffer,
/// so keeping the statistics adds nothing to the bytes a frame allocates.
/// </summary>
public sealed class FrameStats : IDisposable
{
    public const double SlowFrameMs = 1000.0 / 60.0;

    private readonly TextWriter? csv;
    private readonly char[] row = new char[256];
    private readonly Dictionary<string, SceneFigures> scenes = new();
    private readonly List<SceneFigures> order = new();
    private readonly List<(int Level, long HeapBytes, long RssBytes)> memory = new();
    private long frame;
    private long frameStart, mark;
    private long allocStart;
    private double logicMs, drawMs, uiMs, presentMs;

    private readonly DateTime startedAt;

    /// <param name="csvPath">Where the rows go; null keeps only the summary (benches).</param>
    /// <param name="startedAt">What the first frame is timed from; the process's start by default.</param>
    public FrameStats(string? csvPath, DateTime? startedAt = null)
    {
        this.startedAt = startedAt ?? Process.GetCurrentProcess().StartTime;
        if (csvPath == null) return;
        var dir = Path.GetDirectoryName(Path.GetFullPath(csvPath));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        csv = new StreamWriter(csvPath, append: false, new UTF8Encoding(false), bufferSize: 1 << 16);
        csv.WriteLine("scene,frame,logic_ms,draw3d_ms,ui_ms,present_ms,total_ms,alloc_bytes");
    }

    public IReadOnlyList<SceneFigures> Scenes => order;
    /// <summary>From the start (the process's, unless told) to the end of the first frame.</summary>
    public double FirstFrameAfterStartMs { get; private set; }
    /// <summary>The largest resident set seen, sampled about once a second.</summary>
    public long PeakRssBytes { get; private set; }
    public SceneFigures? Find(string scene) => scenes.GetValueOrDefault(scene);
    public IReadOnlyList<(int Level, long HeapBytes, long RssBytes)> Memory => memory;

    public void BeginFrame()
    {
        logicMs = drawMs = uiMs = presentMs = 0;
        allocStart = GC.GetAllocatedBytesForCurrentThread();
        frameStart = mark = Stopwatch.GetTimestamp();
    }

    public void EndLogic() => logicMs += Lap();
    public void EndDraw3D() => drawMs += Lap();
    public void EndUi() => uiMs += Lap();
    public void EndPresent() => presentMs += Lap();

    private double Lap()
    {
        long now = Stopwatch.GetTimestamp();
        double ms = (now - mark) * 1000.0 / Stopwatch.Frequency;
        mark = now;
        return ms;
    }

    /// <summary>Closes the frame under the scene that was shown.</summary>
    public void EndFrame(string scene)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread() - allocStart;
        double total = (Stopwatch.GetTimestamp() - frameStart) * 1000.0 / Stopwatch.Frequency;
        if (!scenes.TryGetValue(scene, out var figures))
        {
            figures = new SceneFigures(scene);
            scenes.Add(scene, figures);
            order.Add(figures);
        }
        figures.Add(total, logicMs, drawMs, uiMs, presentMs, bytes);
        if (csv != null) WriteRow(scene, total, bytes);
        if (frame == 0) FirstFrameAfterStartMs = (DateTime.Now - startedAt).TotalMilliseconds;
        // Outside the frame's allocation window; every second is often enough for a peak.
        if ((frame & 63) == 0) PeakRssBytes = Math.Max(PeakRssBytes, Environment.WorkingSet);
        frame++;
    }

    private void WriteRow(string scene, double total, long bytes)
    {
        var span = row.AsSpan();
        int n = 0;
        var inv = CultureInfo.InvariantCulture;
        bool ok = Put(span, ref n, scene)
            && Put(span, ref n, frame, inv) && Put(span, ref n, logicMs, inv) && Put(span, ref n, drawMs, inv)
            && Put(span, ref n, uiMs, inv) && Put(span, ref n, presentMs, inv) && Put(span, ref n, total, inv)
            && Put(span, ref n, bytes, inv);
        if (!ok) return;
        span[n - 1] = '\n';
        csv!.Write(span[..n]);
    }

    private static bool Put(Span<char> span, ref int n, string text)
    {
        if (n + text.Length + 1 > span.Length) return false;
        foreach (var ch in text) span[n++] = ch == ',' ? ' ' : ch;
        span[n++] = ',';
        return true;
    }

    private static bool Put(Span<char> span, ref int n, double value, IFormatProvider inv)
    {
        if (!value.TryFormat(span[n..], out int w, "F3", inv) || n + w + 1 > span.Length) return false;
        n += w;
        span[n++] = ',';
        return true;
    }

    private static bool Put(Span<char> span, ref int n, long value, IFormatProvider inv)
    {
        if (!value.TryFormat(span[n..], out int w, default, inv) || n + w + 1 > span.Length) return false;
        n += w;
        span[n++] = ',';
        return true;
    }

    /// <summary>Memory at the start of a level: the live heap after a full collection, and the process's resident set.</summary>
    public void SampleMemory(int level)
    {
        long heap = GC.GetTotalMemory(forceFullCollection: true);
        long rss = Environment.WorkingSet;
        memory.Add((level, heap, rss));
    }

    /// <summary>One line per scene, then memory at level 1 and every fiftieth level sampled.</summary>
    public void WriteSummary(TextWriter to)
    {
        var inv = CultureInfo.InvariantCulture;
        foreach (var s in order) to.WriteLine(s.Summary());
        to.WriteLine(string.Create(inv, $"PROCESS first_frame_after_start_ms={FirstFrameAfterStartMs:F0} peak_rss_mb={PeakRssBytes / 1048576.0:F1}"));
        foreach (var (level, heap, rss) in memory)
        {
            // Every fiftieth: the cycle is six levels, so 50, 200, 350 and 500 start in the same scene
            // and compare like with like; a soak that stops early still shows its trend.
            if (level != 1 && level % 50 != 0) continue;
            to.WriteLine(string.Create(inv, $"MEMORY level={level} heap_mb={heap / 1048576.0:F1} rss_mb={rss / 1048576.0:F1}"));
        }
    }

    public void Dispose() => csv?.Dispose();
}

/// <summary>
/// All frames shown under one scene name. Times are kept in fixed histograms, so a
/// soak of any length holds the same memory and adds nothing while it runs.
/// </summary>
public sealed class SceneFigures
{
    private readonly Histogram totals = new();
    private readonly Histogram logic = new();
    private readonly Histogram draw3d = new();
    private readonly Histogram ui = new();
    private readonly Histogram present = new();

    public SceneFigures(string scene) => Scene = scene;

    public string Scene { get; }
    public int Frames { get; private set; }
    /// <summary>The scene's first frame, usually the load: kept apart from the figures of play.</summary>
    public double FirstFrameMs { get; private set; }
    /// <summary>Frames after the first that allocated, and what they allocated in all.</summary>
    public int AllocatingFrames { get; private set; }
    public long AllocatedBytes { get; private set; }
    public double AllocatedPerFrame => Frames < 2 ? 0 : AllocatedBytes / (double)(Frames - 1);

    internal void Add(double totalMs, double logicMs, double draw3dMs, double uiMs, double presentMs, long bytes)
    {
        // The first frame builds the scene: the figures of play start after it.
        if (Frames++ == 0) { FirstFrameMs = totalMs; return; }
        totals.Add(totalMs);
        logic.Add(logicMs);
        draw3d.Add(draw3dMs);
        ui.Add(uiMs);
        present.Add(presentMs);
        if (bytes > 0) AllocatingFrames++;
        AllocatedBytes += bytes;
    }

    /// <summary>Percentile of the frames after the first, in ms (0 when there are none).</summary>
    public double Percentile(double p) => totals.Percentile(p);
    public double LogicMedian => logic.Percentile(0.5);
    /// <summary>Submitting the 3D layers (the software renderer transforms vertices here too).</summary>
    public double Draw3dMedian => draw3d.Percentile(0.5);
    public double UiMedian => ui.Percentile(0.5);
    /// <summary>The swap: where the software renderer fills the pixels queued by the frame.</summary>
    public double PresentMedian => present.Percentile(0.5);
    public double Max => totals.Max;
    public int FramesOver(double ms) => totals.CountOver(ms);

    public string Summary() => string.Create(CultureInfo.InvariantCulture,
        $"FRAMES {Scene} frames={Frames} first_ms={FirstFrameMs:F1} median_ms={Percentile(0.5):F2} p95_ms={Percentile(0.95):F2} p99_ms={Percentile(0.99):F2} max_ms={Max:F2} over_16.7ms={FramesOver(FrameStats.SlowFrameMs)} over_33ms={FramesOver(33.3)} logic_median_ms={LogicMedian:F3} allocating_frames={AllocatingFrames} alloc_bytes_per_frame={AllocatedPerFrame:F1}");
}

/// <summary>Durations in 10 µs steps up to 250 ms, longer ones in the last step; the longest kept exactly.</summary>
internal sealed class Histogram
{
    private const double Step = 0.01;
    private readonly int[] counts = new int[25_000];
    private int n;

    public double Max { get; private set; }

    public void Add(double ms)
    {
        int i = Math.Clamp((int)(ms / Step), 0, counts.Length - 1);
        counts[i]++;
        n++;
        if (ms > Max) Max = ms;
    }

    /// <summary>The upper edge of the step holding the p-th duration (the exact longest for the last).</summary>
    public double Percentile(double p)
    {
        if (n == 0) return 0;
        int rank = Math.Clamp((int)Math.Ceiling(p * n), 1, n);
        int seen = 0;
        for (int i = 0; i < counts.Length; i++)
        {
            seen += counts[i];
            if (seen >= rank) return i == counts.Length - 1 ? Max : Math.Min((i + 1) * Step, Max);
        }
        return Max;
    }

    public int CountOver(double ms)
    {
        int over = 0;
        for (int i = (int)(ms / Step) + 1; i < counts.Length; i++) over += counts[i];
        return over;
    }
}
