/*
 * Checks the timing, control and lifetime of tweens, the transform shortcuts and the ease curves.
 * Most tests create a runtime, start tweens through the static API and step it by sixtieths of a
 * second, so a duration of 1 s is 60 frames and expected values can be worked out by hand.
 * Callbacks write into captured locals, which the asserts then read. The two ease tests need no
 * runtime and call Eases.Evaluate directly.
 */
using System.Numerics;
using SixTrials.Engine.Core;
using SixTrials.Engine.Tweens;

namespace SixTrials.Engine.Tests.Tweens;

public class TweenTests
{
    private const float Frame = 1f / 60f;

    private static void Frames(Runtime rt, int n)
    {
        for (int i = 0; i < n; i++) rt.Step(Frame);
    }

    [Fact]
    public void Delayed_call_in_real_time_fires_after_one_second_with_time_scale_zero()
    {
        var rt = Runtime.CreateForTests();
        rt.Clock.TimeScale = 0f;
        // Frame counts are recorded, with -1 for "not fired", so the test sees in which frame a
        // call came and not merely that it did.
        int realFired = -1, gameFired = -1;
        Tween.DelayedCall(1f, () => realFired = rt.Clock.FrameCount);
        Tween.DelayedCall(1f, () => gameFired = rt.Clock.FrameCount, ignoreTimeScale: false);
        Frames(rt, 59);
        // One frame short of a second. Checking both sides of the limit pins the call to frame 60
        // exactly.
        Assert.Equal(-1, realFired);
        Frames(rt, 1);
        Assert.Equal(60, realFired);
        Frames(rt, 600);
        Assert.Equal(-1, gameFired);
    }

    /// <summary>
    /// Makes its delayed call from inside Update, in the middle of a frame, and notes the frame
    /// numbers of creation and firing. The guard on CreatedIn limits it to a single call, since a
    /// second one would overwrite FiredIn.
    /// </summary>
    private sealed class Spawner : Behaviour
    {
        public int CreatedIn = -1, FiredIn = -1;
        protected internal override void Update()
        {
            if (CreatedIn >= 0) return;
            CreatedIn = Runtime.Clock.FrameCount;
            Tween.DelayedCall(0f, () => FiredIn = Runtime.Clock.FrameCount);
        }
    }

    [Fact]
    public void Zero_second_delayed_call_made_in_a_frame_fires_in_the_next_frame()
    {
        var rt = Runtime.CreateForTests();
        var s = new SceneObject("s").AddComponent<Spawner>();
        Frames(rt, 1);
        Assert.Equal(1, s.CreatedIn);
        Assert.Equal(-1, s.FiredIn);
        Frames(rt, 1);
        Assert.Equal(2, s.FiredIn);
    }

    [Fact]
    public void Float_tween_defaults_to_out_quad_on_game_time_and_reaches_its_end()
    {
        var rt = Runtime.CreateForTests();
        float v = 0f;
        var t = Tween.To(() => v, x => v = x, 10f, 1f);
        Frames(rt, 30);
        // Out-quad at half time is 1 - 0.5 * 0.5 = 0.75, so the value is 7.5. No ease was set,
        // which makes this a check of the default.
        Assert.Equal(10f * Eases.Evaluate(Ease.OutQuad, 0.5f), v, 3);
        // With game time stopped the value holds at 7.5, yet the tween still counts as playing: a
        // time scale of zero is not a pause.
        rt.Clock.TimeScale = 0f;
        Frames(rt, 30);
        Assert.Equal(7.5f, v, 3);
        Assert.True(t.IsPlaying());
        rt.Clock.TimeScale = 1f;
        Frames(rt, 30);
        Assert.Equal(10f, v);
        Assert.False(t.IsActive());
    }

    [Fact]
    public void SetUpdate_true_runs_a_tween_on_real_time()
    {
        var rt = Runtime.CreateForTests();
        rt.Clock.TimeScale = 0f;
        float v = 0f;
        // The time scale is zero here, so any progress must come from real time: 15 of 30 frames
        // give 0.5.
        Tween.To(() => v, x => v = x, 1f, 0.5f).SetEase(Ease.Linear).SetUpdate(true);
        Frames(rt, 15);
        Assert.Equal(0.5f, v, 3);
    }

    [Fact]
    public void Int_tween_rounds_each_step_and_calls_back_every_frame()
    {
        var rt = Runtime.CreateForTests();
        var seen = new List<int>();
        int v = 0;
        // Six frames move the value by one each. Rounding matters because the accumulated float
        // time may leave a step slightly below its whole number, and cutting off the fraction
        // would then repeat a value.
        Tween.To(() => v, x => { v = x; seen.Add(x); }, 6, 0.1f).SetEase(Ease.Linear);
        Frames(rt, 6);
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6 }, seen);
    }

    [Fact]
    public void Killing_a_tween_inside_its_own_completion_is_safe_and_runs_it_once()
    {
        var rt = Runtime.CreateForTests();
        int completions = 0;
        // The callback captures the variable and not its value, so by the time it runs it sees the
        // handle assigned on the next line.
        Tween t = default;
        t = Tween.To(() => 0f, _ => { }, 1f, 0.1f).OnComplete(() =>
        {
            completions++;
            // Completing again from within the completion must not call back in here, or the count
            // would exceed 1 and could recurse without end.
            t.Kill(complete: true);
            t.Kill();
        });
        Frames(rt, 20);
        Assert.Equal(1, completions);
        Assert.False(t.IsActive());
        Assert.Equal(0, rt.GetSystem<TweenSystem>().ActiveCount);
    }

    [Fact]
    public void Stale_handle_does_nothing_to_the_tween_that_reuses_its_record()
    {
        var rt = Runtime.CreateForTests();
        var first = Tween.DelayedCall(0f, () => { });
        Frames(rt, 2); // fires and its record goes back to the pool
        Assert.False(first.IsActive());
        float v = 0f;
        var second = Tween.To(() => v, x => v = x, 1f, 1f);
        // The old handle is tried with each control that could harm the new tween. A kill or pause
        // that got through would stop it playing, and a completing kill would put v at 1 straight
        // away.
        first.Kill();
        first.Pause();
        first.Kill(complete: true);
        Assert.True(second.IsPlaying());
        Assert.NotEqual(first, second);
        Frames(rt, 60);
        Assert.Equal(1f, v);
    }

    [Fact]
    public void Kill_with_and_without_completing()
    {
        var rt = Runtime.CreateForTests();
        float a = 0f, b = 0f;
        int doneA = 0, doneB = 0;
        var ta = Tween.To(() => a, x => a = x, 5f, 1f).OnComplete(() => doneA++);
        var tb = Tween.To(() => b, x => b = x, 5f, 1f).OnComplete(() => doneB++);
        Frames(rt, 10);
        // A plain kill leaves the value where it was and skips OnComplete. The completing kill
        // writes the end value and runs OnComplete once, and the further 10 frames must change
        // neither result.
        float aBefore = a;
        ta.Kill();
        tb.Kill(complete: true);
        Frames(rt, 10);
        Assert.Equal(aBefore, a);
        Assert.Equal(0, doneA);
        Assert.Equal(5f, b);
        Assert.Equal(1, doneB);
    }

    [Fact]
    public void Pause_holds_and_play_resumes()
    {
        var rt = Runtime.CreateForTests();
        float v = 0f;
        var t = Tween.To(() => v, x => v = x, 1f, 1f).SetEase(Ease.Linear);
        Frames(rt, 30);
        t.Pause();
        Assert.True(t.IsActive());
        Assert.False(t.IsPlaying());
        Frames(rt, 30);
        // The 30 paused frames do not count towards the duration: v is still at the half it had
        // reached, and 30 more frames after Play finish it.
        Assert.Equal(0.5f, v, 3);
        t.Play();
        Frames(rt, 30);
        Assert.Equal(1f, v);
    }

    [Fact]
    public void Tween_dies_with_its_destroyed_target_without_further_callbacks()
    {
        var rt = Runtime.CreateForTests();
        var obj = new SceneObject("box");
        int updates = 0, completes = 0;
        var t = obj.Transform.DOMoveX(5f, 1f).OnUpdate(() => updates++).OnComplete(() => completes++);
        float v = 0f;
        var bound = Tween.To(obj, () => v, x => v = x, 1f, 1f);
        Frames(rt, 10);
        Assert.Equal(10, updates);
        SceneObject.Destroy(obj);
        // Checked before another frame is stepped, so the handle has to report the tween dead as
        // soon as the target is destroyed.
        Assert.False(t.IsActive());
        Frames(rt, 100);
        Assert.Equal(10, updates);
        Assert.Equal(0, completes);
        Assert.False(t.IsActive());
        Assert.False(bound.IsActive());
        // Completing through a dead handle must not bring back the OnComplete that the destruction
        // suppressed.
        t.Kill(complete: true);
        Assert.Equal(0, completes);
    }

    [Fact]
    public void Endless_yoyo_goes_back_and_forth_and_reports_each_cycle()
    {
        var rt = Runtime.CreateForTests();
        var obj = new SceneObject("bob");
        int steps = 0;
        var t = obj.Transform.DOMoveY(1f, 0.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).OnStepComplete(() => steps++);
        Frames(rt, 30);
        Assert.Equal(1f, obj.Transform.Position.Y, 3);
        Frames(rt, 15);
        Assert.Equal(0.5f, obj.Transform.Position.Y, 3);
        Frames(rt, 15);
        Assert.Equal(0f, obj.Transform.Position.Y, 3);
        Frames(rt, 600);
        Assert.True(t.IsActive());
        // 30 + 15 + 15 + 600 = 660 frames, at 30 frames a cycle, make 22. Each direction counts as
        // a cycle of its own.
        Assert.Equal(22, steps);
    }

    [Fact]
    public void Restart_loops_count_cycles_then_complete()
    {
        var rt = Runtime.CreateForTests();
        float v = 0f;
        int steps = 0, done = 0;
        Tween.To(() => v, x => v = x, 1f, 0.25f).SetLoops(3).OnStepComplete(() => steps++).OnComplete(() => done++);
        Frames(rt, 60);
        // Three cycles of 15 frames are over at frame 45. The last one reports its step as well as
        // the completion, so there are 3 steps and not 2.
        Assert.Equal(3, steps);
        Assert.Equal(1, done);
        Assert.Equal(1f, v);
    }

    [Fact]
    public void Delay_waits_before_the_start_value_is_taken()
    {
        var rt = Runtime.CreateForTests();
        var obj = new SceneObject("o");
        obj.Transform.DOMoveX(2f, 0.5f).SetRelative().SetDelay(0.5f).SetEase(Ease.Linear);
        Frames(rt, 15);
        obj.Transform.Position = new Vector3(10, 0, 0); // moved during the delay: the start is read after it
        Frames(rt, 15);
        // Frame 30 is the end of the delay, and the object is still where it was put by hand. The
        // relative move then goes from 10 to 12. Had the start been read at creation, it would end
        // at 2.
        Assert.Equal(10f, obj.Transform.Position.X, 3);
        Frames(rt, 30);
        Assert.Equal(12f, obj.Transform.Position.X, 3);
    }

    [Fact]
    public void Per_axis_moves_leave_the_other_axes_alone()
    {
        var rt = Runtime.CreateForTests();
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(0, 10, 0);
        var child = new SceneObject("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        // Both moves run in the same frames on one transform, one in local and one in world space.
        // If either wrote the whole vector from its own start, it would undo the other's axis.
        child.Transform.DOLocalMoveZ(9f, 0.2f);
        child.Transform.DOMoveX(-4f, 0.2f);
        Frames(rt, 12);
        Assert.Equal(new Vector3(-4, 2, 9), child.Transform.LocalPosition);
        // The parent's height of 10 plus the untouched local 2. The parent has x = 0, so world and
        // local x agree at -4 above.
        Assert.Equal(12f, child.Transform.Position.Y, 4);
    }

    [Fact]
    public void Rotate_scale_and_jump_land_on_their_ends()
    {
        var rt = Runtime.CreateForTests();
        var o = new SceneObject("o").Transform;
        o.DORotate(new Vector3(0, 90, 0), 0.5f);
        o.DOScale(2f, 0.5f);
        var j = new SceneObject("j").Transform;
        float peak = 0f;
        // The jump ends at height 0, so its arc has to be recorded on the way. The highest sample
        // must come close to 1.5 without exceeding it.
        j.DOJump(new Vector3(4, 0, 0), 1.5f, 2, 1f).OnUpdate(() => peak = MathF.Max(peak, j.Position.Y));
        Frames(rt, 60);
        Assert.Equal(90f, o.EulerAngles.Y, 2);
        Assert.Equal(new Vector3(2f), o.LocalScale);
        Assert.Equal(new Vector3(4, 0, 0), j.Position);
        Assert.InRange(peak, 1.45f, 1.5f);
    }

    [Fact]
    public void Full_turn_with_beyond_360_mode()
    {
        var rt = Runtime.CreateForTests();
        var o = new SceneObject("o").Transform;
        // 360 degrees is the same orientation as 0, so a turn by the shortest way would not move
        // at all. Standing at 180 halfway shows that the full angle is travelled.
        o.DOLocalRotate(new Vector3(0, 360, 0), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        Frames(rt, 30);
        Assert.Equal(180f, o.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void Shake_stays_within_strength_returns_home_and_repeats_for_a_seed()
    {
        // Plays one shake in a fresh runtime with the given seed and returns the position after
        // each update. The 40 frames outlast the 30 of the shake, so the home position is checked
        // exactly after it has ended.
        static List<Vector3> Run(int seed)
        {
            var rt = Runtime.CreateForTests(seed);
            var o = new SceneObject("cam").Transform;
            o.LocalPosition = new Vector3(1, 2, 3);
            var path = new List<Vector3>();
            o.DOShakePosition(0.5f, 0.3f, 20, 90f).OnUpdate(() => path.Add(o.LocalPosition));
            for (int i = 0; i < 40; i++) rt.Step(Frame);
            Assert.Equal(new Vector3(1, 2, 3), o.LocalPosition);
            return path;
        }
        var a = Run(7);
        Assert.All(a, p => Assert.InRange(Vector3.Distance(p, new Vector3(1, 2, 3)), 0f, 0.3f + 1e-4f));
        // Rules out a shake that barely moves, which would pass the upper limit just as well.
        Assert.Contains(a, p => Vector3.Distance(p, new Vector3(1, 2, 3)) > 0.1f);
        // Compares the whole path element by element, so the same seed must give the same position
        // in each frame and not just a similar motion.
        Assert.Equal(a, Run(7));
        Assert.NotEqual(a, Run(8));
    }

    [Fact]
    public void Exception_in_a_callback_is_logged_and_kills_only_that_tween()
    {
        var rt = Runtime.CreateForTests();
        float v = 0f;
        // The setter throws when it is first called. The exception must not escape from Step, and
        // the tween beside it has to finish its 30 frames normally.
        var bad = Tween.To(() => 0f, _ => throw new InvalidOperationException("boom"), 1f, 1f);
        var good = Tween.To(() => v, x => v = x, 1f, 0.5f);
        Frames(rt, 30);
        Assert.False(bad.IsActive());
        Assert.Equal(1f, v);
        Assert.True(rt.Log.Contains("boom"));
        Assert.False(good.IsActive());
    }

    [Theory]
    [InlineData(Ease.Linear)] [InlineData(Ease.InSine)] [InlineData(Ease.OutSine)] [InlineData(Ease.InOutSine)]
    [InlineData(Ease.InQuad)] [InlineData(Ease.OutQuad)] [InlineData(Ease.InOutQuad)] [InlineData(Ease.InCubic)]
    [InlineData(Ease.OutCubic)] [InlineData(Ease.InOutCubic)] [InlineData(Ease.InQuart)] [InlineData(Ease.OutQuart)]
    [InlineData(Ease.InOutQuart)] [InlineData(Ease.InQuint)] [InlineData(Ease.OutQuint)] [InlineData(Ease.InOutQuint)]
    [InlineData(Ease.InExpo)] [InlineData(Ease.OutExpo)] [InlineData(Ease.InOutExpo)] [InlineData(Ease.InCirc)]
    [InlineData(Ease.OutCirc)] [InlineData(Ease.InOutCirc)] [InlineData(Ease.InBack)] [InlineData(Ease.OutBack)]
    [InlineData(Ease.InOutBack)] [InlineData(Ease.InElastic)] [InlineData(Ease.OutElastic)] [InlineData(Ease.InOutElastic)]
    [InlineData(Ease.InBounce)] [InlineData(Ease.OutBounce)] [InlineData(Ease.InOutBounce)]
    public void Every_ease_starts_at_0_ends_at_1_and_is_continuous(Ease ease)
    {
        // Exact at 0 and 1, so that tweens can land on their end without a remainder. The two
        // checks after it look just inside the ends for a jump there.
        Assert.Equal(0f, Eases.Evaluate(ease, 0f));
        Assert.Equal(1f, Eases.Evaluate(ease, 1f));
        Assert.Equal(0f, Eases.Evaluate(ease, 1e-5f), 2);
        Assert.Equal(1f, Eases.Evaluate(ease, 1f - 1e-5f), 2);
        float prev = 0f;
        for (int i = 1; i <= 1000; i++)
        {
            float v = Eases.Evaluate(ease, i / 1000f);
            // For a step of 0.001 in time the value may change by at most 0.05. That leaves room
            // for the steepest curves but catches a break where the pieces of an in-out or bounce
            // curve meet.
            Assert.InRange(MathF.Abs(v - prev), 0f, 0.05f);
            prev = v;
        }
    }

    [Fact]
    public void Named_eases_have_their_characteristic_shape()
    {
        Assert.Equal(0.75f, Eases.Evaluate(Ease.OutQuad, 0.5f), 5);
        Assert.Equal(0.125f, Eases.Evaluate(Ease.InCubic, 0.5f), 5);
        Assert.Equal(0.5f, Eases.Evaluate(Ease.InOutSine, 0.5f), 5);
        // Back and elastic curves leave the range 0 to 1 on purpose, so a tween using them passes
        // its end or dips below its start on the way.
        Assert.True(Eases.Evaluate(Ease.OutBack, 0.8f) > 1f);
        Assert.True(Eases.Evaluate(Ease.InBack, 0.2f) < 0f);
        Assert.True(Eases.Evaluate(Ease.OutElastic, 0.1f) > 1f);
        // The first touch of the bounce, where its opening parabola reaches 1: 7.5625 * (1 /
        // 2.75)^2 = 1.
        Assert.Equal(1f, Eases.Evaluate(Ease.OutBounce, 1f / 2.75f), 4);
    }
}
