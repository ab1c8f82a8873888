using System.Collections.Concurrent;
using SixTrials.Engine.Core;

namespace SixTrials.Services.Threading;

/// <summary>
/// Carries service replies onto the main thread: work posted from any thread
/// runs inside <see cref="Runtime.Step"/>, before the behaviours' updates, so
/// game code never sees a reply on a pool thread and needs no locks.
/// Work posted while the queue drains runs on the next frame, which keeps a
/// chain of replies from spinning inside one frame.
/// </summary>
public sealed class MainThreadDispatcher : IRuntimeSystem
{
    private readonly ConcurrentQueue<Work> queue = new();
    private readonly List<Timed> timed = new();
    private readonly List<Timed> due = new();
    private bool drainingTimed;
    private Runtime? runtime;
    private int mainThreadId = -1;
    private long timedSequence;

    public int Order => -1000;

    /// <summary>The dispatcher of a runtime, registered on first use.</summary>
    public static MainThreadDispatcher Of(Runtime runtime) => runtime.GetSystem<MainThreadDispatcher>();

    public void Attach(Runtime runtime)
    {
        this.runtime = runtime;
        mainThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>True on the thread that steps the runtime.</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    /// <summary>Number of actions waiting (immediate and timed).</summary>
    public int PendingCount => queue.Count + timed.Count;

    /// <summary>Runs <paramref name="action"/> on the main thread during the next frame. Safe from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        queue.Enqueue(new Work(action, default));
    }

    /// <summary>Runs <paramref name="action"/> on <paramref name="state"/> during the next frame; with a static lambda nothing is allocated.</summary>
    public void Post<T>(T state, Action<T> action) where T : class => queue.Enqueue(new Work(null, StateCallback.Of(state, action)));

    /// <summary>
    /// Runs <paramref name="action"/> on the main thread once <paramref name="realSeconds"/>
    /// of real (unscaled) time have passed. Main thread only.
    /// </summary>
    public void PostAfter(double realSeconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        AddTimed(realSeconds, new Work(action, default));
    }

    /// <summary>As <see cref="PostAfter(double, Action)"/>, on <paramref name="state"/>; with a static lambda nothing is allocated.</summary>
    public void PostAfter<T>(double realSeconds, T state, Action<T> action) where T : class =>
        AddTimed(realSeconds, new Work(null, StateCallback.Of(state, action)));

    private void AddTimed(double realSeconds, Work work)
    {
        if (!IsMainThread) throw new InvalidOperationException("PostAfter is for the main thread; use Post from other threads.");
        double now = runtime?.Clock.UnscaledTime ?? 0;
        double at = now + (double.IsNaN(realSeconds) || realSeconds < 0 ? 0 : realSeconds);
        timed.Add(new Timed(at, timedSequence++, work));
    }

    public void BeforeUpdate() => Drain();

    /// <summary>Runs what is due now. The frame calls this; tests may too.</summary>
    public void Drain()
    {
        int count = queue.Count;
        for (int i = 0; i < count && queue.TryDequeue(out var work); i++) Run(work);

        if (timed.Count == 0 || drainingTimed) return;
        double now = runtime?.Clock.UnscaledTime ?? 0;
        // Due items run in the order they fall due; ones added meanwhile wait for the next frame.
        // The due list is kept: a reply that runs builds no list of its own.
        due.Clear();
        for (int i = timed.Count - 1; i >= 0; i--)
        {
            if (timed[i].Due > now) continue;
            due.Add(timed[i]);
            timed.RemoveAt(i);
        }
        if (due.Count == 0) return;
        due.Sort(ByDue);
        drainingTimed = true;
        try { for (int i = 0; i < due.Count; i++) Run(due[i].Work); }
        finally { drainingTimed = false; due.Clear(); }
    }

    private static readonly Comparison<Timed> ByDue = static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Sequence.CompareTo(b.Sequence);

    private void Run(Work work)
    {
        try
        {
            if (work.Action != null) work.Action();
            else work.Call.Invoke();
        }
        catch (Exception ex)
        {
            // A faulty reply handler must not take the frame down with it.
            runtime?.Log.Error($"service reply handler threw {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
        }
    }

    private readonly record struct Work(Action? Action, StateCallback Call);
    private readonly record struct Timed(double Due, long Sequence, Work Work);
}
