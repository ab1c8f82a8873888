/*
 * Fills tween records that move, rotate, scale, shake, jump or punch a transform, and returns a
 * Tween handle to the record. A public method picks a kind, Make gets a record from the tween
 * system of the transform's own runtime, and the method or a shared helper then writes the
 * settings. Nothing here reads or changes the transform's pose; that is left to the code that
 * steps the tween. The handle is built last and carries the record's generation, which later calls
 * use to check that the record still serves this tween.
 */
using System.Numerics;
using SixTrials.Engine.Core;

namespace SixTrials.Engine.Tweens;

/// <summary>Tweens of a transform. Each dies with the transform's object.</summary>
public static class TransformTweens
{
    /// <summary>
    /// One bit per axis, so masks combine by OR: 1 | 2 | 4 = 7, which is All and also the value
    /// TweenRecord.Reset gives.
    /// </summary>
    private const byte X = 1, Y = 2, Z = 4, All = 7;

    /// <summary>
    /// Takes the system from the transform's scene object, not from Runtime.Current as the Tween
    /// factories do, so the tween joins the runtime that owns the transform. A null transform
    /// throws here, before a record is taken.
    /// </summary>
    private static TweenRecord Make(Transform t, TweenKind kind, float duration)
    {
        ArgumentNullException.ThrowIfNull(t);
        return t.SceneObject.Runtime.GetSystem<TweenSystem>().Create(kind, duration, t);
    }

    /// <summary>
    /// Position, local position and scale differ only by kind; the end vector goes into setting,
    /// and axes says which of its components count.
    /// </summary>
    private static Tween Move(Transform t, TweenKind kind, Vector3 v, byte axes, float duration, bool snapping)
    {
        var r = Make(t, kind, duration);
        r.setting = v;
        r.axes = axes;
        r.snapping = snapping;
        return new Tween(r);
    }

    public static Tween DOMove(this Transform t, Vector3 end, float duration, bool snapping = false) => Move(t, TweenKind.Position, end, All, duration, snapping);
    /// <summary>
    /// The zeros for y and z are fillers, not targets: DOMoveX(5, 1) stores (5, 0, 0) with axes 1.
    /// </summary>
    public static Tween DOMoveX(this Transform t, float end, float duration, bool snapping = false) => Move(t, TweenKind.Position, new Vector3(end, 0, 0), X, duration, snapping);
    public static Tween DOMoveY(this Transform t, float end, float duration, bool snapping = false) => Move(t, TweenKind.Position, new Vector3(0, end, 0), Y, duration, snapping);
    public static Tween DOMoveZ(this Transform t, float end, float duration, bool snapping = false) => Move(t, TweenKind.Position, new Vector3(0, 0, end), Z, duration, snapping);
    public static Tween DOLocalMove(this Transform t, Vector3 end, float duration, bool snapping = false) => Move(t, TweenKind.LocalPosition, end, All, duration, snapping);
    public static Tween DOLocalMoveX(this Transform t, float end, float duration, bool snapping = false) => Move(t, TweenKind.LocalPosition, new Vector3(end, 0, 0), X, duration, snapping);
    public static Tween DOLocalMoveY(this Transform t, float end, float duration, bool snapping = false) => Move(t, TweenKind.LocalPosition, new Vector3(0, end, 0), Y, duration, snapping);
    public static Tween DOLocalMoveZ(this Transform t, float end, float duration, bool snapping = false) => Move(t, TweenKind.LocalPosition, new Vector3(0, 0, end), Z, duration, snapping);

    /// <summary>Local scale to <paramref name="end"/>.</summary>
    public static Tween DOScale(this Transform t, Vector3 end, float duration) => Move(t, TweenKind.Scale, end, All, duration, false);
    public static Tween DOScale(this Transform t, float end, float duration) => Move(t, TweenKind.Scale, new Vector3(end), All, duration, false);

    /// <summary>World rotation to Euler angles (degrees, z then x then y).</summary>
    public static Tween DORotate(this Transform t, Vector3 eulerAngles, float duration, RotateMode mode = RotateMode.Fast)
    {
        var r = Make(t, TweenKind.Rotation, duration);
        // Angles stay in degrees as given: 720 about z is kept as 720, whereas a quaternion made
        // here could not tell two turns from none.
        r.setting = eulerAngles;
        r.rotateMode = mode;
        return new Tween(r);
    }

    public static Tween DOLocalRotate(this Transform t, Vector3 eulerAngles, float duration, RotateMode mode = RotateMode.Fast)
    {
        var r = Make(t, TweenKind.LocalRotation, duration);
        r.setting = eulerAngles;
        r.rotateMode = mode;
        return new Tween(r);
    }

    /// <summary>
    /// Shakes the local position about where it starts and returns there. <paramref name="vibrato"/> is
    /// swings per second, <paramref name="randomness"/> (0..180 degrees) how far each swing turns
    /// from straight back; directions come from the runtime's seeded generator.
    /// </summary>
    public static Tween DOShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        DOShakePosition(t, duration, new Vector3(strength), vibrato, randomness, snapping, fadeOut);

    /// <summary>
    /// A shake takes no end value, so setting is not written; strength is per axis, and a vibrato
    /// of 0 or less is raised to 1.
    /// </summary>
    public static Tween DOShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true)
    {
        var r = Make(t, TweenKind.ShakePosition, duration);
        r.strength = strength;
        r.vibrato = Math.Max(1, vibrato);
        r.randomness = randomness;
        r.snapping = snapping;
        r.fadeOut = fadeOut;
        // Replaces the OutQuad that Reset gives, so progress follows time evenly; a later SetEase
        // on the handle can still change it.
        r.ease = Ease.Linear;
        return new Tween(r);
    }

    /// <summary>Moves to <paramref name="end"/> (world) in <paramref name="jumpCount"/> hops of <paramref name="jumpPower"/> metres.</summary>
    public static Tween DOJump(this Transform t, Vector3 end, float jumpPower, int jumpCount, float duration, bool snapping = false) =>
        Jump(t, TweenKind.Jump, end, jumpPower, jumpCount, duration, snapping);

    public static Tween DOLocalJump(this Transform t, Vector3 end, float jumpPower, int jumpCount, float duration, bool snapping = false) =>
        Jump(t, TweenKind.LocalJump, end, jumpPower, jumpCount, duration, snapping);

    private static Tween Jump(Transform t, TweenKind kind, Vector3 end, float power, int count, float duration, bool snapping)
    {
        var r = Make(t, kind, duration);
        r.setting = end;
        r.jumpPower = power;
        // At least one hop: a count of 0 or -3 becomes 1.
        r.jumpCount = Math.Max(1, count);
        r.snapping = snapping;
        r.ease = Ease.Linear;
        return new Tween(r);
    }

    /// <summary>Punches the local scale by <paramref name="punch"/> and springs back to where it was.</summary>
    public static Tween DOPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        var r = Make(t, TweenKind.PunchScale, duration);
        // Shares the field that holds end values elsewhere, but here it is an offset the scale
        // comes back from.
        r.setting = punch;
        r.vibrato = Math.Max(1, vibrato);
        r.elasticity = elasticity;
        r.ease = Ease.Linear;
        return new Tween(r);
    }

    /// <summary>Kills the tweens made on this transform; returns how many.</summary>
    public static int DOKill(this Transform t, bool complete = false) =>
        t.SceneObject.Runtime.GetSystem<TweenSystem>().KillTweensOf(t, complete);
}
