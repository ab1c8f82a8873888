using SixTrials.Engine.Core;

namespace SixTrials.Engine.Tweens;

/// <summary>
/// A handle to a tween or delayed call. Handles are small values; once the tween
/// ends (completes, is killed or its target dies) every call on an old handle does
/// nothing, even after the pooled record behind it serves a new tween.
/// Setters return the handle so calls chain: <c>t.DOMoveY(2, 0.5f).SetEase(Ease.OutBack).SetLoops(-1, LoopType.Yoyo)</c>.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    private readonly TweenRecord? record;
    private readonly int generation;

    internal Tween(TweenRecord r)
    {
        record = r;
        generation = r.generation;
    }

    /// <summary>A handle to nothing.</summary>
    public static Tween None => default;

    private TweenRecord? Live => record != null && record.alive && record.generation == generation && record.TargetAlive ? record : null;

    /// <summary>True until it completes, is killed or its target dies (paused tweens are active).</summary>
    public bool IsActive() => Live != null;

    /// <summary>Active and not paused.</summary>
    public bool IsPlaying() => Live is { paused: false };

    /// <summary>Seconds the current cycle has run (0 during the delay).</summary>
    public float Elapsed => Live is { } r ? (float)r.elapsed : 0f;

    public float Duration => Live?.duration ?? 0f;

    /// <summary>Cycles finished so far.</summary>
    public int CompletedLoops => Live?.completedLoops ?? 0;

    // ---- settings (take effect if made before the tween first moves) ---------------

    public Tween SetEase(Ease ease, float overshoot = Eases.DefaultOvershoot)
    {
        if (Live is { } r) { r.ease = ease; r.overshoot = overshoot; }
        return this;
    }

    /// <summary>Plays <paramref name="loops"/> cycles in all; -1 loops for ever (with Yoyo: endless back-and-forth).</summary>
    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        if (Live is { } r) { r.loops = loops < 0 ? -1 : Math.Max(1, loops); r.loopType = loopType; }
        return this;
    }

    /// <summary>Waits this long (in the tween's own clock) before the first cycle.</summary>
    public Tween SetDelay(float seconds)
    {
        if (Live is { } r && !r.captured) r.delayLeft = MathF.Max(0f, seconds);
        return this;
    }

    /// <summary>True: run on real time, unaffected by the time scale. Tweens default to game time, delayed calls to real time.</summary>
    public Tween SetUpdate(bool ignoreTimeScale)
    {
        if (Live is { } r) r.ignoreTimeScale = ignoreTimeScale;
        return this;
    }

    /// <summary>The end value is an offset from the value at start.</summary>
    public Tween SetRelative(bool relative = true)
    {
        if (Live is { } r && !r.captured) r.relative = relative;
        return this;
    }

    /// <summary>Plays from the given value to the current one.</summary>
    public Tween From()
    {
        if (Live is { } r && !r.captured) r.from = true;
        return this;
    }

    /// <summary>Binds the tween's life to a component, scene object or transform.</summary>
    public Tween SetTarget(object? target)
    {
        if (Live is { } r)
        {
            // A transform tween still dies with its transform's object.
            var keepTransform = r.transform;
            r.BindTarget(target);
            r.transform = keepTransform;
        }
        return this;
    }

    public Tween OnComplete(Action? action)
    {
        if (Live is { } r)
        {
            r.onComplete = action;
            r.onCompleteOf = default;
        }
        return this;
    }

    /// <summary>
    /// Completion given a state object: with a static lambda (<c>static s => s.Done()</c>) nothing is
    /// allocated, where a closure over the state would be a new object each time.
    /// </summary>
    public Tween OnComplete<T>(T state, Action<T> action) where T : class
    {
        var call = StateCallback.Of(state, action);
        if (Live is { } r)
        {
            r.onComplete = null;
            r.onCompleteOf = call;
        }
        return this;
    }

    /// <summary>Called after each step writes its value.</summary>
    public Tween OnUpdate(Action? action)
    {
        if (Live is { } r) r.onUpdate = action;
        return this;
    }

    /// <summary>Called at the end of every cycle, the last included.</summary>
    public Tween OnStepComplete(Action? action)
    {
        if (Live is { } r) r.onStepComplete = action;
        return this;
    }

    // ---- control ------------------------------------------------------------------

    public Tween Pause()
    {
        if (Live is { } r) r.paused = true;
        return this;
    }

    public Tween Play()
    {
        if (Live is { } r) r.paused = false;
        return this;
    }

    public Tween Resume() => Play();

    public Tween TogglePause()
    {
        if (Live is { } r) r.paused = !r.paused;
        return this;
    }

    /// <summary>
    /// Ends the tween. With <paramref name="complete"/> it first jumps to its end value
    /// and runs its completion. Safe inside its own callbacks; a stale handle does nothing.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (Live is { } r) r.system!.Kill(r, complete);
    }

    public bool Equals(Tween other) => ReferenceEquals(record, other.record) && generation == other.generation;
    public override bool Equals(object? obj) => obj is Tween t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(record, generation);
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);

    // ---- factories (on the runtime stepping on this thread) ------------------------

    private static TweenSystem Current => Runtime.Current.GetSystem<TweenSystem>();

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/>; real time unless <paramref name="ignoreTimeScale"/> is false.</summary>
    public static Tween DelayedCall(float seconds, Action action, bool ignoreTimeScale = true)
    {
        var r = Current.Create(TweenKind.Delay, seconds, null);
        r.ignoreTimeScale = ignoreTimeScale;
        r.ease = Ease.Linear;
        r.onComplete = action;
        return new Tween(r);
    }

    /// <summary>
    /// Calls <paramref name="action"/> with <paramref name="state"/> after <paramref name="seconds"/>; with a
    /// static lambda nothing is allocated. Real time unless <paramref name="ignoreTimeScale"/> is false.
    /// </summary>
    public static Tween DelayedCall<T>(float seconds, T state, Action<T> action, bool ignoreTimeScale = true) where T : class
    {
        var r = Current.Create(TweenKind.Delay, seconds, null);
        r.ignoreTimeScale = ignoreTimeScale;
        r.ease = Ease.Linear;
        return new Tween(r).OnComplete(state, action);
    }

    /// <summary>
    /// Tweens a float read and written through <paramref name="state"/>, the tween's life bound to it as
    /// to a target; with static lambdas nothing is allocated.
    /// </summary>
    public static Tween To<T>(T state, Func<T, float> getter, Action<T, float> setter, float endValue, float duration) where T : class
    {
        var r = StateTween(TweenKind.Float, state, getter, setter, duration);
        r.setting.X = endValue;
        return new Tween(r);
    }

    /// <summary>Tweens a float through a getter and a setter; the setter is the per-step callback.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        To(null, getter, setter, endValue, duration);

    /// <summary>
    /// Tweens a float whose life is bound to <paramref name="target"/> (a component, scene object or
    /// transform): when the target is destroyed the tween dies without further calls.
    /// </summary>
    public static Tween To(object? target, Func<float> getter, Action<float> setter, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var r = Current.Create(TweenKind.Float, duration, target);
        r.getFloat = getter;
        r.setFloat = setter;
        r.setting.X = endValue;
        return new Tween(r);
    }

    /// <summary>As the float tween on a state, for an int (rounded to nearest each step); with static lambdas nothing is allocated.</summary>
    public static Tween To<T>(T state, Func<T, int> getter, Action<T, int> setter, int endValue, float duration) where T : class
    {
        var r = StateTween(TweenKind.Int, state, getter, setter, duration);
        r.settingInt = endValue;
        return new Tween(r);
    }

    private static TweenRecord StateTween<T>(TweenKind kind, T state, Delegate getter, Delegate setter, float duration) where T : class
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var r = Current.Create(kind, duration, state);
        r.valueState = state;
        r.getterOf = getter;
        r.setterOf = setter;
        r.valueCalls = TweenState<T>.Shared;
        return r;
    }

    /// <summary>Tweens an int (rounded to nearest each step) through a getter and a setter.</summary>
    public static Tween To(Func<int> getter, Action<int> setter, int endValue, float duration) =>
        To(null, getter, setter, endValue, duration);

    public static Tween To(object? target, Func<int> getter, Action<int> setter, int endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var r = Current.Create(TweenKind.Int, duration, target);
        r.getInt = getter;
        r.setInt = setter;
        r.settingInt = endValue;
        return new Tween(r);
    }

    /// <summary>Kills every tween bound to <paramref name="target"/>; returns how many.</summary>
    public static int KillTweensOf(object target, bool complete = false) => Current.KillTweensOf(target, complete);

    public static void KillAll(bool complete = false) => Current.KillAll(complete);
}
