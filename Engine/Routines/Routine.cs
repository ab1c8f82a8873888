using System.Collections;
using SixTrials.Engine.Core;

namespace SixTrials.Engine.Routines;

/// <summary>A handle to a running stepwise routine. Yield it from another routine to wait for it.</summary>
public sealed class Routine
{
    internal IEnumerator? body;
    internal Behaviour? owner;
    internal RoutineScheduler? scheduler;
    internal WaitKind wait;
    internal double waitUntil;
    internal Routine? waitingFor;
    internal Func<bool>? waitCondition;
    internal bool waitWhile;
    internal Routine? nested; // a yielded IEnumerator runs as part of this routine

    public static readonly Routine Finished = new() { IsRunning = false };

    public bool IsRunning { get; internal set; } = true;
    public Behaviour? Owner => owner;

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        body = null;
        var inner = nested;
        nested = null;
        inner?.Stop();
        waitingFor = null;
        waitCondition = null;
    }
}

internal enum WaitKind { NextFrame, GameSeconds, RealSeconds, EndOfFrame, Routine, Condition }

/// <summary>Waits this many seconds of game time (scaled). Instances can be cached and reused.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }

    /// <summary>A wait of one second, shared (a wait is never changed): a loop ticking once a second allocates nothing.</summary>
    public static readonly WaitForSeconds OneSecond = new(1f);
}

/// <summary>Waits this many seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Resumes after the frame's late updates.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resumes once the condition holds (checked each frame).</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) => Condition = condition;
    public Func<bool> Condition { get; }
}

public sealed class WaitWhile
{
    public WaitWhile(Func<bool> condition) => Condition = condition;
    public Func<bool> Condition { get; }
}

/// <summary>
/// Runs routines owned by behaviours. A routine steps once when started, then
/// resumes after the frame's updates (or at the end of the frame) when its wait is over.
/// </summary>
internal sealed class RoutineScheduler
{
    public enum Phase { Frame, EndOfFrame }

    private readonly Runtime runtime;
    private readonly List<Routine> running = new();

    public RoutineScheduler(Runtime runtime) => this.runtime = runtime;

    public int Count => running.Count;

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        var r = new Routine { body = body, owner = owner, scheduler = this };
        running.Add(r);
        Advance(r);
        return r;
    }

    /// <summary>Steps every routine whose wait ends in this phase. Routines started now wait for the next pass.</summary>
    public void Resume(Phase phase)
    {
        int count = running.Count;
        var clock = runtime.Clock;
        for (int i = 0; i < count; i++)
        {
            var r = running[i];
            if (!r.IsRunning) continue;
            if (r.owner != null && !r.owner.SceneObject.ActiveInHierarchy) { r.Stop(); continue; }
            bool ready = r.wait switch
            {
                WaitKind.NextFrame => phase == Phase.Frame,
                WaitKind.EndOfFrame => phase == Phase.EndOfFrame,
                WaitKind.GameSeconds => phase == Phase.Frame && clock.Time >= r.waitUntil - 1e-9,
                WaitKind.RealSeconds => phase == Phase.Frame && clock.UnscaledTime >= r.waitUntil - 1e-9,
                WaitKind.Routine => phase == Phase.Frame && !r.waitingFor!.IsRunning,
                WaitKind.Condition => phase == Phase.Frame && SafeCheck(r),
                _ => false,
            };
            if (ready) Advance(r);
        }
        if (phase == Phase.EndOfFrame) Sweep();
    }

    private bool SafeCheck(Routine r)
    {
        try { return r.waitCondition!() != r.waitWhile; }
        catch (Exception ex) { Fail(r, ex); return false; }
    }

    private void Advance(Routine r)
    {
        bool more;
        try { more = r.body != null && r.body.MoveNext(); }
        catch (Exception ex) { Fail(r, ex); return; }
        if (!r.IsRunning) return; // stopped itself
        if (!more) { r.Stop(); return; }
        var y = r.body!.Current;
        var clock = runtime.Clock;
        r.nested = null;
        switch (y)
        {
            case null: r.wait = WaitKind.NextFrame; break;
            case WaitForSeconds s: r.wait = WaitKind.GameSeconds; r.waitUntil = clock.Time + s.Seconds; break;
            case WaitForSecondsRealtime s: r.wait = WaitKind.RealSeconds; r.waitUntil = clock.UnscaledTime + s.Seconds; break;
            case WaitForEndOfFrame: r.wait = WaitKind.EndOfFrame; break;
            case WaitUntil u: r.wait = WaitKind.Condition; r.waitCondition = u.Condition; r.waitWhile = false; break;
            case WaitWhile w: r.wait = WaitKind.Condition; r.waitCondition = w.Condition; r.waitWhile = true; break;
            case Routine other: r.wait = WaitKind.Routine; r.waitingFor = other; break;
            case IEnumerator nested:
                r.wait = WaitKind.Routine;
                r.waitingFor = r.owner != null ? Start(r.owner, nested) : Routine.Finished;
                r.nested = r.waitingFor.IsRunning ? r.waitingFor : null;
                break;
            default: r.wait = WaitKind.NextFrame; break;
        }
    }

    private void Fail(Routine r, Exception ex)
    {
        if (r.owner != null) runtime.Log.Exception(r.owner, "routine", ex);
        else runtime.Log.Error($"routine failed: {ex}");
        r.Stop();
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var r in running)
            if (r.owner == owner) r.Stop();
    }

    public void StopAllOn(SceneObject obj)
    {
        foreach (var r in running)
            if (r.owner != null && r.owner.Attached && r.owner.SceneObject == obj) r.Stop();
    }

    private void Sweep()
    {
        int w = 0;
        for (int i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (r.IsRunning) running[w++] = r;
        }
        if (w < running.Count) running.RemoveRange(w, running.Count - w);
    }
}
