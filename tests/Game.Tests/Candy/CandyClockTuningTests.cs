using SixTrials.Game.MiniGames.Candy;

namespace SixTrials.Game.Tests.Candy;

/// <summary>
/// The tracing clock is the outline at the needle's speed plus a slack that tightens with the cycle:
/// a steady hold always finishes, a lift of a reaction time is forgiven in the first cycle only.
/// </summary>
[Collection("serial")]
public sealed class CandyClockTuningTests
{
    [Theory]
    [InlineData(0, 31)]
    [InlineData(1, 31)]
    [InlineData(2, 31)]
    [InlineData(3, 31)]
    [InlineData(2, 1)]
    public void SteadyHold_FinishesTheOutline_EveryShapeInTheTightestCycle(int shape, int level)
    {
        using var f = new CandyFixture(idCandy: shape, level: level);
        f.PressStart();
        f.OpenBox();
        f.Press();
        Assert.True(f.Game.StepUntil(() => f.Ctrl.outlineComplete || f.Ui.loseLevel!.ActiveSelf, 16f));
        Assert.True(f.Ctrl.outlineComplete, "a steady hold ran out of clock");
        Assert.False(f.Ui.loseLevel!.ActiveSelf);
    }

    /// <summary>One lift mid-outline, the finger back after a casual player's reaction (0.35 s).</summary>
    [Theory]
    [InlineData(0, 1, true)]
    [InlineData(2, 1, true)]
    [InlineData(0, 31, false)]
    [InlineData(2, 31, false)]
    public void OneLiftOfAReactionTime_IsForgivenInTheFirstCycle_NotInTheSixth(int shape, int level, bool finishes)
    {
        using var f = new CandyFixture(idCandy: shape, level: level);
        f.PressStart();
        f.OpenBox();
        f.Press();
        f.Game.Seconds(2f);
        f.Release();
        f.Game.Seconds(0.35f);
        f.Press();
        Assert.True(f.Game.StepUntil(() => f.Ctrl.outlineComplete || f.Ui.loseLevel!.ActiveSelf, 16f));
        Assert.Equal(finishes, f.Ctrl.outlineComplete);
        Assert.Equal(!finishes, f.Ui.loseLevel!.ActiveSelf);
    }

    /// <summary>At 15 frames a second the needle still covers the outline at its speed: the clock is as fair on a slow device.</summary>
    [Fact]
    public void SteadyHold_OnSlowFrames_TakesTheOutlinesOwnTime()
    {
        using var f = new CandyFixture(idCandy: (int)CandyShapes.Kind.Star, level: 31);
        f.PressStart();
        f.OpenBox();
        f.Press();
        const float frame = 1f / 15f;
        float held = 0f;
        while (!f.Ctrl.outlineComplete && held < 16f)
        {
            f.Runtime.Step(frame);
            held += frame;
        }
        Assert.True(f.Ctrl.outlineComplete);
        Assert.InRange(held, CandySceneContent.TracingSeconds(CandyShapes.Kind.Star), CandySceneContent.TracingSeconds(CandyShapes.Kind.Star) + 4 * frame);
        Assert.False(f.Ui.loseLevel!.ActiveSelf);
    }
}
