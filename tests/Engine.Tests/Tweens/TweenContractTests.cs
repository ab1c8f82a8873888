/*
 * Checks the exact end values and the edge cases of tweens: non-zero starts, single-axis moves,
 * yoyo loops, zero loops, and zero or NaN durations. Each test creates its runtime first, because
 * the tween calls take no runtime argument yet are driven by that runtime's Step. Frames then
 * advances time in fixed steps of a sixtieth of a second, so durations translate into frame
 * counts: 0.5 s is 30 frames.
 */
using System.Numerics;
using SixTrials.Engine.Core;
using SixTrials.Engine.Tweens;

namespace SixTrials.Engine.Tests.Tweens;

public class TweenContractTests
{
    private const float Frame = 1f / 60f;

    private static void Frames(Runtime rt, int n)
    {
        for (int i = 0; i < n; i++) rt.Step(Frame);
    }

    [Theory]
    [InlineData(3f, -2f)]
    [InlineData(-7.5f, 12f)]
    public void A_float_tween_from_a_non_zero_start_ends_exactly_at_its_end(float start, float end)
    {
        var rt = Runtime.CreateForTests();
        float v = start;
        Tween.To(() => v, x => v = x, end, 0.5f);
        Frames(rt, 2);
        Assert.True(v != start && v != end, "the value moves in between");
        // Together with the two frames above this makes 42, well past the 30 the tween lasts, so
        // the exact comparison reads the value it was left at.
        Frames(rt, 40);
        Assert.Equal(end, v);
    }

    [Theory]
    [InlineData(10, 4)]
    [InlineData(-3, 9)]
    public void An_int_tween_from_a_non_zero_start_ends_exactly_at_its_end(int start, int end)
    {
        var rt = Runtime.CreateForTests();
        int v = start;
        Tween.To(() => v, x => v = x, end, 0.5f);
        Frames(rt, 40);
        Assert.Equal(end, v);
    }

    [Fact]
    public void DOMoveY_moves_only_y_and_leaves_x_and_z_where_they_were()
    {
        var rt = Runtime.CreateForTests();
        var t = new SceneObject("o").Transform;
        t.Position = new Vector3(4f, 1f, -6f);
        t.DOMoveY(3f, 0.5f);
        Frames(rt, 10);
        Assert.Equal(4f, t.Position.X, 4);
        Assert.Equal(-6f, t.Position.Z, 4);
        Frames(rt, 30);
        Assert.Equal(new Vector3(4f, 3f, -6f), t.Position);
    }

    [Fact]
    public void A_yoyo_loop_reverses_on_every_cycle()
    {
        var rt = Runtime.CreateForTests();
        float v = 2f;
        Tween.To(() => v, x => v = x, 6f, 0.5f).SetEase(Ease.Linear).SetLoops(6, LoopType.Yoyo);
        // After 8 of 30 frames a forward cycle stands at 2 + 4 * 8/30 = 3.07 and a backward one at
        // 4.93. Rounding removes the remainder.
        var atCycleMiddles = new List<float>();
        // Sample a quarter into each half-second cycle: forward cycles read 3, backward ones 5.
        Frames(rt, 8);
        for (int cycle = 0; cycle < 6; cycle++)
        {
            atCycleMiddles.Add(MathF.Round(v));
            Frames(rt, 30);
        }
        Assert.Equal(new[] { 3f, 5f, 3f, 5f, 3f, 5f }, atCycleMiddles);
        // The six cycles were over at frame 180. An even number of yoyo cycles finishes on the
        // start value, hence 2 and not 6.
        Frames(rt, 30);
        Assert.Equal(2f, v);
    }

    [Fact]
    public void A_zero_second_move_writes_its_end()
    {
        var rt = Runtime.CreateForTests();
        var t = new SceneObject("o").Transform;
        t.Position = new Vector3(1f, 2f, 3f);
        t.DOMove(new Vector3(-5f, 7f, 0.5f), 0f);
        Frames(rt, 2);
        Assert.Equal(new Vector3(-5f, 7f, 0.5f), t.Position);
    }

    [Fact]
    public void KillTweensOf_an_object_kills_the_tweens_of_its_transform()
    {
        var rt = Runtime.CreateForTests();
        var obj = new SceneObject("o");
        var other = new SceneObject("other");
        obj.Transform.DOMoveX(10f, 1f);
        obj.Transform.DOScale(3f, 1f);
        other.Transform.DOMoveX(10f, 1f);
        Frames(rt, 2);
        Assert.Equal(2, Tween.KillTweensOf(obj));
        // Taken after the kill. The other object has the same move and goes on for 20 more frames,
        // so it must end up further along than this.
        float x = obj.Transform.Position.X;
        Frames(rt, 20);
        Assert.Equal(x, obj.Transform.Position.X);
        Assert.True(other.Transform.Position.X > x);
    }

    [Fact]
    public void SetLoops_zero_plays_once_and_ends()
    {
        var rt = Runtime.CreateForTests();
        float v = 1f;
        int completes = 0;
        var t = Tween.To(() => v, x => v = x, 5f, 0.25f).SetLoops(0).OnComplete(() => completes++);
        Frames(rt, 30);
        Assert.Equal(5f, v);
        Assert.Equal(1, completes);
        Assert.False(t.IsActive());
    }

    [Fact]
    public void A_nan_duration_lands_on_the_end_without_writing_nan()
    {
        var rt = Runtime.CreateForTests();
        float v = 1f;
        bool sawNan = false;
        // The flag accumulates over every write, since a NaN written in one frame would be hidden
        // by a good value in a later one.
        Tween.To(() => v, x => { v = x; sawNan |= float.IsNaN(x); }, 4f, float.NaN);
        Frames(rt, 3);
        Assert.False(sawNan);
        Assert.Equal(4f, v);
    }
}
