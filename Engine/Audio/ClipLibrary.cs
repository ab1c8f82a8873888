using System.Diagnostics;
using SixTrials.Engine.Audio.Synth;

namespace SixTrials.Engine.Audio;

/// <summary>
/// Every sound cue of the game, synthesised in code. Clips are immutable, so one
/// library per process (<see cref="Shared"/>) serves every runtime. The library
/// builds itself on background threads, effects and jingles first, the themes
/// last; asking for a clip waits for that clip only, and builds it on the asking
/// thread when no worker has reached it yet. Started during the loading bar, it
/// is complete long before the first frame of play.
/// </summary>
public sealed class ClipLibrary
{
    private static readonly Lazy<ClipLibrary> shared = new(Start, LazyThreadSafetyMode.ExecutionAndPublication);

    private const int Pending = 0, Building = 1, Done = 2;

    private sealed class Entry(string name)
    {
        public readonly string Name = name;
        public int State;
        public AudioClip? Clip;
        public Exception? Error;
        public readonly ManualResetEventSlim Ready = new(false);
    }

    private readonly Entry[] ordered;                   // ClipNames.All order
    private readonly Entry[] queue;                     // build order
    private readonly Dictionary<string, Entry> byName;
    private readonly Stopwatch watch = Stopwatch.StartNew();
    private readonly ManualResetEventSlim complete = new(false);
    private int next;
    private int remaining;
    private long buildTicks;

    private ClipLibrary()
    {
        byName = new Dictionary<string, Entry>(ClipNames.All.Length, StringComparer.Ordinal);
        ordered = new Entry[ClipNames.All.Length];
        for (int i = 0; i < ordered.Length; i++) byName.Add(ClipNames.All[i], ordered[i] = new Entry(ClipNames.All[i]));
        queue = Array.ConvertAll(SoundBank.BuildOrder, n => byName[n]);
        remaining = ordered.Length;
    }

    /// <summary>The process-wide library; the first use starts its background build.</summary>
    public static ClipLibrary Shared => shared.Value;

    private const long ScratchWorthCollecting = 2 << 20;

    /// <summary>Starts the shared library's build now (the loading screen calls it), without waiting.</summary>
    public static void Preload() => _ = shared.Value;

    private static int buildMemoryReturned;

    /// <summary>
    /// Once the shared library is complete, hands the memory its build went through back to
    /// the system, once per process: the scratch is garbage in the large-object heap, and a
    /// game whose frames allocate nothing never collects again, so it would stay resident
    /// (over a hundred megabytes). One compacting collection (tens of ms); the callers make it
    /// between frames, on the loading bar or a scene's load.
    /// </summary>
    internal static void ReturnBuildMemoryOnceComplete()
    {
        if (Volatile.Read(ref buildMemoryReturned) != 0 || !shared.IsValueCreated || !shared.Value.IsComplete) return;
        if (Interlocked.Exchange(ref buildMemoryReturned, 1) != 0) return;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    /// <summary>
    /// Clips built at once. A theme passes through about a dozen megabytes of large-object
    /// scratch: two at once lifted the loading bar's resident memory some 25 MB over the game's
    /// (past what play itself needs); one at a time, each reusing the last one's freed space,
    /// about 12. The bank still takes well under two seconds of a loading bar of six.
    /// </summary>
    private const int MaxWorkers = 1;

    /// <summary>A fresh library building in the background on up to <see cref="MaxWorkers"/> threads (at least one), leaving the rest to the frames that go on meanwhile.</summary>
    public static ClipLibrary Start()
    {
        var library = new ClipLibrary();
        int workers = Math.Clamp(Environment.ProcessorCount / 2, 1, MaxWorkers);
        for (int w = 0; w < workers; w++)
            new Thread(library.Work) { IsBackground = true, Name = "clip synthesis" }.Start();
        return library;
    }

    /// <summary>Synthesises every clip afresh and waits for all of them (the same samples every time).</summary>
    public static ClipLibrary Build()
    {
        var library = Start();
        library.WaitAll();
        return library;
    }

    /// <summary>True once every clip is built.</summary>
    public bool IsComplete => Volatile.Read(ref remaining) == 0;

    /// <summary>From the start of the build to its last clip (zero while it runs).</summary>
    public TimeSpan BuildTime => TimeSpan.FromTicks(Interlocked.Read(ref buildTicks));

    public void WaitAll() => complete.Wait();

    /// <summary>All clips, in <see cref="ClipNames.All"/> order (waits for the build).</summary>
    public IReadOnlyList<AudioClip> All
    {
        get
        {
            var list = new AudioClip[ordered.Length];
            for (int i = 0; i < list.Length; i++) list[i] = Resolve(ordered[i]);
            return list;
        }
    }

    public AudioClip this[string name] => Get(name);

    public AudioClip Get(string name) =>
        byName.TryGetValue(name, out var e) ? Resolve(e) : throw new KeyNotFoundException($"no clip named '{name}'");

    public bool TryGet(string name, out AudioClip clip)
    {
        clip = null!;
        if (!byName.TryGetValue(name, out var e)) return false;
        clip = Resolve(e);
        return true;
    }

    private void Work()
    {
        while (true)
        {
            int i = Interlocked.Increment(ref next) - 1;
            if (i >= queue.Length) return;
            TryBuild(queue[i]);
        }
    }

    private AudioClip Resolve(Entry e)
    {
        // Not reached by a worker yet: build it here rather than wait behind the queue.
        if (!TryBuild(e)) e.Ready.Wait();
        if (e.Error != null) throw new InvalidOperationException($"clip '{e.Name}' failed to build", e.Error);
        return e.Clip!;
    }

    /// <summary>Builds the entry if nobody has claimed it; false when another thread has.</summary>
    private bool TryBuild(Entry e)
    {
        if (Interlocked.CompareExchange(ref e.State, Building, Pending) != Pending) return false;
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        try { e.Clip = SoundBank.Make(e.Name); }
        catch (Exception ex) { e.Error = ex; }
        Volatile.Write(ref e.State, Done);
        e.Ready.Set();
        // A theme's scratch is large-object garbage the next theme could reuse, but frames that
        // allocate nothing never collect it. Collected before the next clip starts (a blocking,
        // non-compacting collection of a small heap: a few ms on the loading bar), the next theme
        // builds in the same space; a background collection still running then let it grow.
        if (GC.GetAllocatedBytesForCurrentThread() - allocatedBefore > ScratchWorthCollecting)
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: false);
        if (Interlocked.Decrement(ref remaining) == 0)
        {
            Interlocked.Exchange(ref buildTicks, watch.Elapsed.Ticks);
            complete.Set();
        }
        return true;
    }
}
