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
    private readonly ConcurrentQueue<Action> queue = new();
    private readonly List<Timed> timed = new();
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
        queue.Enqueue(action);
    }

    /// <summary>
    /// Runs <paramref name="action"/> on the main thread once <paramref name="realSeconds"/>
    /// of real (unscaled) time have passed. Main thread only.
    /// </summary>
    public void PostAfter(double realSeconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (!IsMainThread) throw new InvalidOperationException("PostAfter is for the main thread; use Post from other threads.");
        double now = runtime?.Clock.UnscaledTime ?? 0;
        double due = now + (double.IsNaN(realSeconds) || realSeconds < 0 ? 0 : realSeconds);
        timed.Add(new Timed(due, timedSequence++, action));
    }

    public void BeforeUpdate() => Drain();

    /// <summary>Runs what is due now. The frame calls this; tests may too.</summary>
    public void Drain()
    {
        int count = queue.Count;
        for (int i = 0; i < count && queue.TryDequeue(out var action); i++) Run(action);

        if (timed.Count == 0) return;
        double now = runtime?.Clock.UnscaledTime ?? 0;
        // Due items run in the order they fall due; ones added meanwhile wait for the next frame.
        List<Timed>? due = null;
        for (int i = timed.Count - 1; i >= 0; i--)
        {
            if (timed[i].Due > now) continue;
            (due ??= new List<Timed>()).Add(timed[i]);
            timed.RemoveAt(i);
        }
        if (due == null) return;
        due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Sequence.CompareTo(b.Sequence));
        foreach (var t in due) Run(t.Action);
    }

    private void Run(Action action)
    {
        try { action(); }
        catch (Exception ex)
        {
            // A faulty reply handler must not take the frame down with it.
            runtime?.Log.Error($"service reply handler threw {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
        }
    }

    private readonly record struct Timed(double Due, long Sequence, Action Action);
}
