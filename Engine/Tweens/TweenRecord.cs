/*
 * Holds the state of one tween or delayed call in a flat object that can serve many in turn.
 * TransformTweens and Tween write the settings, Tween handles read and change them while the
 * generation matches and TargetAlive holds, and Reset clears them for another use. Which of the
 * value fields matter depends on kind.
 */
using System.Numerics;
using SixTrials.Engine.Core;

namespace SixTrials.Engine.Tweens;

internal enum TweenKind : byte
{
    Delay, Float, Int, Position, LocalPosition, Rotation, LocalRotation, Scale,
    ShakePosition, Jump, LocalJump, PunchScale,
}

/// <summary>
/// One pooled tween. A record is reused after it dies; the generation count
/// tells a stale handle from the current owner.
/// </summary>
internal sealed class TweenRecord
{
    /// <summary>
    /// Reset leaves this alone: if it went back to 0, a handle from an earlier use could match
    /// again.
    /// </summary>
    internal int generation;
    internal bool alive;
    internal bool completing;
    internal bool killAfterCallback;
    internal TweenKind kind;
    internal TweenSystem? system;
    internal int createdFrame;

    // Lifetime: the tween dies with these.
    internal object? targetKey;
    internal SceneObject? targetObject;
    internal Component? targetComponent;
    internal Transform? transform;

    internal float duration;
    internal float delayLeft;
    internal double elapsed;
    internal Ease ease;
    internal float overshoot;
    /// <summary>
    /// Tween.SetLoops keeps this at -1 (for ever) or at least 1; a request for 0 becomes 1.
    /// </summary>
    internal int loops;
    internal int completedLoops;
    internal LoopType loopType;
    internal bool ignoreTimeScale;
    internal bool paused;
    internal bool relative;
    internal bool from;
    /// <summary>
    /// Once this is set, SetDelay, SetRelative and From on a handle do nothing.
    /// </summary>
    internal bool captured;
    internal bool snapping;
    internal byte axes;

    // Values: vectors for transforms, x for floats, ints for int tweens.
    internal Vector3 start, end, setting;
    internal Quaternion startRot, endRot;
    internal RotateMode rotateMode;
    internal int startInt, endInt, settingInt;
    internal Func<float>? getFloat;
    internal Action<float>? setFloat;
    internal Func<int>? getInt;
    internal Action<int>? setInt;

    // Shake and jump.
    internal Vector3 strength;
    internal int vibrato;
    internal float randomness;
    internal bool fadeOut;
    internal float jumpPower;
    internal int jumpCount;
    internal float elasticity;
    /// <summary>
    /// Reset keeps the array so it can be reused, and only sets pointCount back to 0.
    /// </summary>
    internal Vector3[] points = Array.Empty<Vector3>();
    internal int pointCount;

    internal Action? onComplete, onUpdate, onStepComplete;

    // Callbacks given a state object instead of a closure: the value's getter and setter (float or int), and the completion.
    internal object? valueState;
    /// <summary>
    /// Held as plain Delegate because the state type varies by tween; valueCalls is the TweenState
    /// for that same type.
    /// </summary>
    internal Delegate? getterOf, setterOf;
    internal TweenState? valueCalls;
    internal StateCallback onCompleteOf;

    /// <summary>
    /// Clears references as well as numbers, so an idle record keeps no target or callback
    /// reachable. It does not touch kind or createdFrame, which must be set for the next use.
    /// </summary>
    internal void Reset()
    {
        alive = false;
        completing = false;
        killAfterCallback = false;
        system = null;
        targetKey = null;
        targetObject = null;
        targetComponent = null;
        transform = null;
        duration = 0f;
        delayLeft = 0f;
        elapsed = 0;
        ease = Ease.OutQuad;
        overshoot = Eases.DefaultOvershoot;
        loops = 1;
        completedLoops = 0;
        loopType = LoopType.Restart;
        ignoreTimeScale = false;
        paused = false;
        relative = false;
        from = false;
        captured = false;
        snapping = false;
        axes = 7;
        start = end = setting = Vector3.Zero;
        startRot = endRot = Quaternion.Identity;
        rotateMode = RotateMode.Fast;
        startInt = endInt = settingInt = 0;
        getFloat = null;
        setFloat = null;
        getInt = null;
        setInt = null;
        strength = Vector3.Zero;
        vibrato = 0;
        randomness = 0f;
        fadeOut = false;
        jumpPower = 0f;
        jumpCount = 0;
        elasticity = 0f;
        pointCount = 0;
        onComplete = onUpdate = onStepComplete = null;
        DropStates();
    }

    internal void DropStates()
    {
        valueState = null;
        getterOf = setterOf = null;
        valueCalls = null;
        onCompleteOf = default;
    }

    /// <summary>
    /// A null binding counts as alive, so a delayed call without a target passes; where several are
    /// set, one dead is enough to fail.
    /// </summary>
    internal bool TargetAlive =>
        (targetComponent == null || targetComponent.IsAlive) && (targetObject == null || targetObject.IsAlive)
        && (transform == null || transform.SceneObject.IsAlive);

    /// <summary>
    /// Old bindings are cleared first because at most one case sets a new one. An object of another
    /// type becomes just the key and does not limit the tween's life. The transform field is left
    /// as it was.
    /// </summary>
    internal void BindTarget(object? target)
    {
        targetKey = target;
        targetComponent = null;
        targetObject = null;
        switch (target)
        {
            case Component c: targetComponent = c; break;
            case SceneObject o: targetObject = o; break;
            case Transform t: targetObject = t.SceneObject; break;
        }
    }
}
