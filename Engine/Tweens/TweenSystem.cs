/*
 * Animates values over time by stepping a list of tween records, each holding its target, timing,
 * endpoints and callbacks. Attach must supply the runtime before Create or Update is used. Update
 * passes each live record to Advance, which counts down the delay, calls Capture once to fix the
 * endpoints, then has Apply ease and write the value before callbacks run. Finish, Kill and
 * failures all end in Release, which marks a record dead but leaves it in the list. Compact later
 * moves dead records to the free stack, so code walking the list by index stays valid while
 * callbacks create or kill tweens.
 */
using System.Numerics;
using SixTrials.Engine.Core;
using SixTrials.Engine.Mathematics;

namespace SixTrials.Engine.Tweens;

/// <summary>
/// Runs every tween and delayed call of a runtime, once a frame after the
/// behaviours' updates and routines. A tween made during frame N first moves in
/// frame N+1, by that frame's time, so a 0 s delayed call fires on the next frame.
/// Records are pooled: a steady stream of tweens allocates nothing per frame.
/// </summary>
public sealed class TweenSystem : IRuntimeSystem
{
    /// <summary>
    /// Tolerance in seconds for a cycle's end, so rounding in the summed frame times can't leave a
    /// tween a hair short of finishing for one more frame.
    /// </summary>
    private const double Epsilon = 1e-6;
    // Records made with the runtime for the busiest moments of play (a win's burst, a volley):
    // a moment with more tweens alive than any before it would otherwise make records in play.
    internal const int PooledRecords = 256;
    /// <summary>
    /// Kept in creation order, which is also update order: of two tweens writing the same value,
    /// the newer one writes last. Dead records stay here until Compact.
    /// </summary>
    private readonly List<TweenRecord> active = new(PooledRecords);
    private readonly Stack<TweenRecord> free = new(PooledRecords);

    public TweenSystem()
    {
        for (int i = 0; i < PooledRecords; i++) free.Push(new TweenRecord());
    }
    private Runtime? runtime;
    private bool hasDead;

    public int Order => 100;

    /// <summary>Tweens alive now (playing, paused or waiting out a delay).</summary>
    public int ActiveCount
    {
        // Counted by walking the list because killed records remain in it until the next
        // compaction.
        get
        {
            int n = 0;
            foreach (var r in active) if (r.alive) n++;
            return n;
        }
    }

    /// <summary>Records in the active list, dead ones not yet compacted included.</summary>
    internal int RecordCount => active.Count;

    public void Attach(Runtime rt) => runtime = rt;

    private Runtime Rt => runtime ?? throw new InvalidOperationException("TweenSystem is not attached to a runtime.");

    /// <summary>
    /// Takes a pooled record, or a new one when the pool is empty, and resets it, since Release
    /// clears references but leaves timing and endpoints from the previous use.
    /// </summary>
    internal TweenRecord Create(TweenKind kind, float duration, object? target)
    {
        var r = free.Count > 0 ? free.Pop() : new TweenRecord();
        r.Reset();
        r.alive = true;
        r.system = this;
        r.kind = kind;
        // NaN or negative durations become 0, which Advance treats as landing on the end at once;
        // a NaN would make its comparisons false and never finish.
        r.duration = float.IsNaN(duration) || duration < 0f ? 0f : duration;
        r.createdFrame = Rt.Clock.FrameCount;
        r.BindTarget(target);
        if (target is Transform t) r.transform = t;
        active.Add(r);
        return r;
    }

    /// <summary>Kills every tween bound to <paramref name="target"/> (or to any part of it, for a scene object).</summary>
    public int KillTweensOf(object target, bool complete = false)
    {
        int n = 0;
        var obj = target as SceneObject;
        // Completing a tween can run callbacks that add tweens. Fixing the count first leaves
        // those alone, and indices hold because Kill never removes entries.
        int count = active.Count;
        for (int i = 0; i < count; i++)
        {
            var r = active[i];
            if (!r.alive) continue;
            // A scene object matches tweens bound to it directly, to its own record field, or to a
            // component on it; any other target matches by reference alone.
            bool match = ReferenceEquals(r.targetKey, target)
                || (obj != null && (r.targetObject == obj || r.targetComponent?.SceneObject == obj));
            if (!match) continue;
            Kill(r, complete);
            n++;
        }
        return n;
    }

    public void KillAll(bool complete = false)
    {
        int count = active.Count;
        for (int i = 0; i < count; i++)
            if (active[i].alive) Kill(active[i], complete);
    }

    void IRuntimeSystem.Update()
    {
        var rt = Rt;
        int frame = rt.Clock.FrameCount;
        float gameDt = rt.Clock.FrameDeltaTime;
        float realDt = rt.Clock.UnscaledDeltaTime;
        int count = active.Count; // tweens made during the pass wait for the next frame
        for (int i = 0; i < count; i++)
        {
            var r = active[i];
            // Skips tweens made earlier in this same frame; those made during the pass already lie
            // beyond count.
            if (!r.alive || r.createdFrame == frame) continue;
            // A destroyed target ends the tween without a final write or completion callback.
            if (!r.TargetAlive) { Release(r); continue; }
            if (r.paused) continue;
            // Each tween has its own try, so a throwing getter, setter or callback ends that tween
            // and the rest still advance.
            try { Advance(r, r.ignoreTimeScale ? realDt : gameDt); }
            catch (Exception ex)
            {
                rt.Log.Error($"tween on {DescribeTarget(r)} failed and was killed: {ex}");
                if (r.alive) Release(r);
            }
        }
        // Compaction waits until the pass is over, because moving records during it would shift
        // the indices in use.
        if (hasDead) Compact();
    }

    private static string DescribeTarget(TweenRecord r) =>
        r.targetComponent?.ToString() ?? r.targetObject?.Path ?? r.targetKey?.ToString() ?? "(no target)";

    private void Advance(TweenRecord r, float dt)
    {
        if (r.delayLeft > 0f)
        {
            r.delayLeft -= dt;
            if (r.delayLeft > 1e-6f) return;
            // Time left over from the delay goes into the tween: with 0.010 s of delay left and a
            // 0.016 s frame, delayLeft becomes -0.006 and the tween starts 0.006 s in.
            dt = -r.delayLeft;
            r.delayLeft = 0f;
        }
        // Endpoints are read after the delay, so the tween starts from the value the target has
        // then, not the one at creation.
        if (!r.captured) Capture(r);
        r.elapsed += dt;

        if (r.duration <= 0f)
        {
            // Nothing to interpolate: land on the end and finish, whatever the loops.
            r.completedLoops = Math.Max(0, r.loops - 1);
            // The last cycle's index decides where a yoyo lands: with 2 loops it is cycle 1, which
            // runs backwards and so ends on the start value.
            Apply(r, r.completedLoops, 1f);
            if (!AfterApply(r)) return;
            Finish(r);
            return;
        }

        int guard = 0;
        while (r.elapsed >= r.duration - Epsilon)
        {
            // Negative loops repeat without end. Both 0 and 1 finish after the first cycle, as 0 +
            // 1 >= loops holds for each.
            bool last = r.loops >= 0 && r.completedLoops + 1 >= r.loops;
            if (last)
            {
                Apply(r, r.completedLoops, 1f);
                if (!AfterApply(r)) return;
                Invoke(r, r.onStepComplete);
                if (!r.alive || r.killAfterCallback) { if (r.alive) Release(r); return; }
                Finish(r);
                return;
            }
            r.elapsed -= r.duration;
            if (r.elapsed < 0) r.elapsed = 0;
            // Land exactly on the cycle's end before the next begins.
            Apply(r, r.completedLoops, 1f);
            if (!r.alive || !r.TargetAlive) { if (r.alive) Release(r); return; }
            r.completedLoops++;
            // Endpoints move before the callback, so they already describe the next cycle when
            // user code runs.
            if (r.loopType == LoopType.Incremental) ShiftIncremental(r);
            Invoke(r, r.onStepComplete);
            if (!r.alive || r.killAfterCallback) { if (r.alive) Release(r); return; }
            // Caps the work when a tiny duration meets a long frame. After 64 cycle ends in one
            // call, whole cycles still owed are dropped without being counted or reported, and the
            // remainder sets the position.
            if (++guard >= 64) { r.elapsed %= r.duration; guard = 0; break; }
        }
        Apply(r, r.completedLoops, (float)(r.elapsed / r.duration));
        AfterApply(r);
    }

    /// <summary>After writing a value: stop if the setter killed the tween or its target; else report the step.</summary>
    private bool AfterApply(TweenRecord r)
    {
        if (!r.alive) return false;
        if (!r.TargetAlive) { Release(r); return false; }
        Invoke(r, r.onUpdate);
        if (!r.alive) return false;
        if (r.killAfterCallback) { Release(r); return false; }
        return true;
    }

    /// <summary>
    /// Exceptions are left to pass through; during a frame's pass, Update catches them and kills
    /// the tween.
    /// </summary>
    private void Invoke(TweenRecord r, Action? callback)
    {
        if (callback == null) return;
        callback();
    }

    private void Finish(TweenRecord r)
    {
        // While this flag is set, Kill only takes a note, so a completion callback that kills its
        // own tween can't complete it a second time.
        r.completing = true;
        var done = r.onComplete;
        try
        {
            if (done != null) done();
            else r.onCompleteOf.Invoke();
        }
        finally
        {
            // Runs even if the callback throws, so a finished tween can't stay alive and finish
            // again next frame.
            if (r.alive) Release(r);
        }
    }

    /// <summary>
    /// Without complete, or with a dead target, the tween just stops where it is. Otherwise the
    /// final value is written and completion callbacks run, even if the tween was still in its
    /// delay, which is why Capture may be needed here.
    /// </summary>
    internal void Kill(TweenRecord r, bool complete)
    {
        if (!r.alive) return;
        if (r.completing) { r.killAfterCallback = true; return; }
        if (!complete || !r.TargetAlive) { Release(r); return; }
        if (!r.captured) Capture(r);
        r.completedLoops = r.loops > 0 ? r.loops - 1 : r.completedLoops;
        try
        {
            Apply(r, r.completedLoops, 1f);
        }
        catch (Exception ex)
        {
            Rt.Log.Error($"tween on {DescribeTarget(r)} failed while completing: {ex}");
            Release(r);
            return;
        }
        // The setter may itself have killed the tween during Apply; finishing it then would run
        // completion for a dead record.
        if (!r.alive) return;
        Finish(r);
    }

    /// <summary>
    /// The alive check makes a second release harmless: generation rises once per life, and the
    /// record is queued for reuse once.
    /// </summary>
    private void Release(TweenRecord r)
    {
        if (!r.alive) return;
        r.alive = false;
        r.generation++;
        // Drop references now so a dead tween keeps nothing alive.
        r.onComplete = r.onUpdate = r.onStepComplete = null;
        r.getFloat = null; r.setFloat = null; r.getInt = null; r.setInt = null;
        r.DropStates();
        r.targetKey = null; r.targetObject = null; r.targetComponent = null; r.transform = null;
        hasDead = true;
    }

    /// <summary>
    /// Slides live records down over dead ones, keeping their order, then cuts the tail. Dead
    /// records become available to Create here, not at the moment of release.
    /// </summary>
    private void Compact()
    {
        int w = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var r = active[i];
            if (r.alive) active[w++] = r;
            else free.Push(r);
        }
        active.RemoveRange(w, active.Count - w);
        hasDead = false;
    }

    // ---- values ----------------------------------------------------------------

    private void Capture(TweenRecord r)
    {
        // Set before any reading, so the endpoints are captured once and a later cycle does not
        // restart from the value the tween wrote.
        r.captured = true;
        var t = r.transform;
        switch (r.kind)
        {
            case TweenKind.Delay:
                return;
            case TweenKind.Float:
                r.start.X = r.getFloat != null ? r.getFloat() : r.valueCalls!.GetFloat(r.getterOf!, r.valueState!);
                r.end.X = r.relative ? r.start.X + r.setting.X : r.setting.X;
                // A from tween swaps its ends: a current value of 10 with a relative setting of 3
                // gives 10 to 13, then runs 13 to 10.
                if (r.from) (r.start.X, r.end.X) = (r.end.X, r.start.X);
                return;
            case TweenKind.Int:
                r.startInt = r.getInt != null ? r.getInt() : r.valueCalls!.GetInt(r.getterOf!, r.valueState!);
                r.endInt = r.relative ? r.startInt + r.settingInt : r.settingInt;
                if (r.from) (r.startInt, r.endInt) = (r.endInt, r.startInt);
                return;
            case TweenKind.Position:
            case TweenKind.LocalPosition:
            case TweenKind.Scale:
            {
                var now = Read(r);
                r.start = now;
                // Axes outside the mask get equal start and end values, so they contribute no
                // movement.
                r.end = r.relative ? now + Masked(r.setting, r.axes) : Merge(now, r.setting, r.axes);
                if (r.from) (r.start, r.end) = (r.end, r.start);
                return;
            }
            case TweenKind.Rotation:
            case TweenKind.LocalRotation:
            {
                var q = r.kind == TweenKind.Rotation ? t!.Rotation : t!.LocalRotation;
                var e = Rotations.ToEuler(q);
                r.startRot = q;
                r.start = e;
                r.end = r.relative ? e + r.setting : r.setting;
                if (r.rotateMode == RotateMode.Fast && !r.relative)
                {
                    // Shortest way: take the target angles nearest to the current ones.
                    r.end = new Vector3(Nearest(e.X, r.end.X), Nearest(e.Y, r.end.Y), Nearest(e.Z, r.end.Z));
                }
                r.endRot = Rotations.Euler(r.end);
                if (r.from)
                {
                    (r.start, r.end) = (r.end, r.start);
                    (r.startRot, r.endRot) = (r.endRot, r.startRot);
                }
                return;
            }
            case TweenKind.Jump:
            case TweenKind.LocalJump:
            {
                var now = r.kind == TweenKind.Jump ? t!.Position : t!.LocalPosition;
                r.start = now;
                r.end = r.relative ? now + r.setting : r.setting;
                return;
            }
            case TweenKind.ShakePosition:
                r.start = t!.LocalPosition;
                BuildShake(r);
                return;
            case TweenKind.PunchScale:
                r.start = t!.LocalScale;
                return;
        }
    }

    private static float Nearest(float from, float to)
    {
        // Brings the difference into -180 up to but not including 180. From 350 to 10: -340 + 540
        // = 200, minus 180 is 20, so the target becomes 370 and the turn is 20 degrees forward.
        float d = ((to - from) % 360f + 540f) % 360f - 180f;
        return from + d;
    }

    /// <summary>
    /// Bit 1 selects X, bit 2 Y and bit 4 Z; Merge reads the mask the same way.
    /// </summary>
    private static Vector3 Masked(Vector3 v, byte axes) =>
        new((axes & 1) != 0 ? v.X : 0f, (axes & 2) != 0 ? v.Y : 0f, (axes & 4) != 0 ? v.Z : 0f);

    private static Vector3 Merge(Vector3 now, Vector3 v, byte axes) =>
        new((axes & 1) != 0 ? v.X : now.X, (axes & 2) != 0 ? v.Y : now.Y, (axes & 4) != 0 ? v.Z : now.Z);

    private static Vector3 Read(TweenRecord r) => r.kind switch
    {
        TweenKind.Position => r.transform!.Position,
        TweenKind.LocalPosition => r.transform!.LocalPosition,
        _ => r.transform!.LocalScale,
    };

    /// <summary>
    /// Makes the next cycle continue from this one's end by the same step: 0 to 5 becomes 5 to 10.
    /// Kinds without a case repeat unchanged.
    /// </summary>
    private static void ShiftIncremental(TweenRecord r)
    {
        switch (r.kind)
        {
            case TweenKind.Float:
            case TweenKind.Position:
            case TweenKind.LocalPosition:
            case TweenKind.Scale:
            {
                var d = r.end - r.start;
                r.start = r.end;
                r.end += d;
                break;
            }
            case TweenKind.Rotation:
            case TweenKind.LocalRotation:
            {
                var d = r.end - r.start;
                r.start = r.end;
                r.end += d;
                r.startRot = r.endRot;
                r.endRot = Rotations.Euler(r.end);
                break;
            }
            case TweenKind.Int:
            {
                int d = r.endInt - r.startInt;
                r.startInt = r.endInt;
                r.endInt += d;
                break;
            }
        }
    }

    /// <summary>Writes the value at <paramref name="fraction"/> of cycle <paramref name="cycle"/>.</summary>
    private void Apply(TweenRecord r, int cycle, float fraction)
    {
        // Odd yoyo cycles flip the fraction before easing, so the way back retraces the same
        // curve: 0.25 is evaluated as 0.75.
        if (r.loopType == LoopType.Yoyo && (cycle & 1) == 1) fraction = 1f - fraction;
        float e = Eases.Evaluate(r.ease, fraction, r.overshoot);
        var t = r.transform;
        switch (r.kind)
        {
            case TweenKind.Delay:
                return;
            case TweenKind.Float:
            {
                float v = r.start.X + (r.end.X - r.start.X) * e;
                if (r.setFloat != null) r.setFloat(v);
                else r.valueCalls!.SetFloat(r.setterOf!, r.valueState!, v);
                return;
            }
            case TweenKind.Int:
            {
                // The difference is taken in double so that distant endpoints can't overflow int.
                // Halves round to the even number, so 2.5 gives 2.
                int v = (int)Math.Round(r.startInt + ((double)r.endInt - r.startInt) * e);
                if (r.setInt != null) r.setInt(v);
                else r.valueCalls!.SetInt(r.setterOf!, r.valueState!, v);
                return;
            }
            case TweenKind.Position:
            case TweenKind.LocalPosition:
            case TweenKind.Scale:
            {
                var v = Vector3.Lerp(r.start, r.end, e);
                if (r.snapping) v = Round(v);
                // Reads the current value again on each write so that unmasked axes keep whatever
                // other code or another tween has set.
                var now = Read(r);
                v = Merge(now, v, r.axes);
                if (r.kind == TweenKind.Position) t!.Position = v;
                else if (r.kind == TweenKind.LocalPosition) t!.LocalPosition = v;
                else t!.LocalScale = v;
                return;
            }
            case TweenKind.Rotation:
            case TweenKind.LocalRotation:
            {
                // Slerp takes the direct path between two orientations. Relative and non-Fast
                // turns interpolate the angles instead, since a quaternion can't tell 720 degrees
                // from 0.
                var q = r.rotateMode == RotateMode.Fast && !r.relative
                    ? Quaternion.Slerp(r.startRot, r.endRot, e)
                    : Rotations.Euler(Vector3.Lerp(r.start, r.end, e));
                // Uses the stored rotations at the ends, so conversion and interpolation error
                // does not remain in the resting pose.
                if (fraction >= 1f) q = r.endRot;
                else if (fraction <= 0f) q = r.startRot;
                if (r.kind == TweenKind.Rotation) t!.Rotation = q; else t!.LocalRotation = q;
                return;
            }
            case TweenKind.Jump:
            case TweenKind.LocalJump:
            {
                var v = Vector3.Lerp(r.start, r.end, e);
                // Hops follow the raw fraction, so they take equal time whatever the ease does to
                // the path. With 2 jumps, fraction 0.25 gives hop 0.5, where 4 * 0.5 * 0.5 = 1
                // adds the full jumpPower.
                float hop = fraction * r.jumpCount;
                hop -= MathF.Floor(hop);
                if (fraction >= 1f) hop = 0f;
                v.Y += r.jumpPower * 4f * hop * (1f - hop);
                if (r.snapping) v = Round(v);
                if (r.kind == TweenKind.Jump) t!.Position = v; else t!.LocalPosition = v;
                return;
            }
            case TweenKind.ShakePosition:
            {
                var v = r.start + ShakeOffset(r, e);
                if (r.snapping) v = Round(v);
                t!.LocalPosition = v;
                return;
            }
            case TweenKind.PunchScale:
            {
                // A damped oscillation about the start: out to the punch and back, settling at rest.
                float amount = MathF.Sin(e * MathF.PI * Math.Max(1, r.vibrato)) * (1f - e);
                // Elasticity scales the swing to the opposite side: 0 removes it, 1 leaves it at
                // full size.
                if (amount < 0f) amount *= Math.Clamp(r.elasticity, 0f, 1f);
                t!.LocalScale = fraction >= 1f ? r.start : r.start + r.setting * amount;
                return;
            }
        }
    }

    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));

    private void BuildShake(TweenRecord r)
    {
        var rnd = Rt.Random;
        // At least two points, so n - 1 below is never a zero divisor. Vibrato 10 over 0.5 s gives
        // 5.
        int n = Math.Max(2, (int)MathF.Round(r.vibrato * r.duration));
        // A pooled record's larger array is kept, so pointCount, not the array length, bounds the
        // valid points.
        if (r.points.Length < n) r.points = new Vector3[n];
        r.pointCount = n;
        var dir = RandomUnit(rnd);
        float spread = Math.Clamp(r.randomness, 0f, 180f) * MathF.PI / 180f;
        for (int i = 0; i < n - 1; i++)
        {
            if (i > 0)
            {
                // Swing back across the origin, turned by up to the randomness angle.
                var axis = Vector3.Cross(dir, RandomUnit(rnd));
                // A cross product near zero means the vectors are almost parallel and can't be
                // normalized into an axis, so fixed directions stand in.
                if (axis.LengthSquared() < 1e-8f) axis = Vector3.Cross(dir, Vector3.UnitY);
                if (axis.LengthSquared() < 1e-8f) axis = Vector3.UnitX;
                float angle = (rnd.Value * 2f - 1f) * spread;
                dir = Vector3.Normalize(Vector3.Transform(-dir, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle)));
            }
            // With fading and n = 5 the scales are 1, 0.75, 0.5 and 0.25, and the last point is
            // zero, so the shake ends at rest.
            float scale = r.fadeOut ? 1f - i / (float)(n - 1) : 1f;
            r.points[i] = dir * r.strength * scale;
        }
        r.points[n - 1] = Vector3.Zero;
    }

    private static Vector3 RandomUnit(GameRandom rnd)
    {
        float z = rnd.Value * 2f - 1f;
        float a = rnd.Value * 2f * MathF.PI;
        // Rounding could push 1 - z * z slightly below zero, and its square root would be NaN.
        float s = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(s * MathF.Cos(a), s * MathF.Sin(a), z);
    }

    /// <summary>
    /// Walks straight lines from rest through the points. With 4 points, fraction 0.625 gives seg
    /// 2.5, halfway from points[1] to points[2].
    /// </summary>
    private static Vector3 ShakeOffset(TweenRecord r, float fraction)
    {
        int n = r.pointCount;
        if (n == 0 || fraction >= 1f) return Vector3.Zero;
        float seg = Math.Max(0f, fraction) * n;
        int k = Math.Min((int)seg, n - 1);
        var a = k == 0 ? Vector3.Zero : r.points[k - 1];
        return Vector3.Lerp(a, r.points[k], seg - k);
    }
}
