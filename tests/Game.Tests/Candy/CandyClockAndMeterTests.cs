/*
 * Covers the two halves of the candy game: tracing the outline against the clock, with its loss
 * and revive, and tapping out the crumbs on the meter. CandyFixture supplies the scene and the
 * finger. A round goes through PressStart, OpenBox and a press in that order, and completing the
 * outline brings up the meter. Some meter tests skip this path and set the fields directly,
 * including the static crumb count and moving flag. Waits are measured from the step before, so
 * changing one shifts the later checks.
 */
using System.Numerics;
using SixTrials.Engine.CameraRig;
using SixTrials.Engine.Core;
using SixTrials.Game.MiniGames.Candy;
using SixTrials.Game.Shell;

namespace SixTrials.Game.Tests.Candy;

[Collection("serial")]
public sealed class CandyClockAndMeterTests
{
    [Fact]
    public void ClockRunsOut_AfterTimeLevel_ThenRevivedClockRunsOutAfterHalf_FailLoggedEachTime()
    {
        using var f = new CandyFixture(level: 7);
        f.PressStart();
        float clock = f.Ctrl.timeLevel;
        f.OpenBox();
        f.TapFinger();
        Assert.True(f.Clock.Enabled);
        // The clock's number counts the seconds left, whole seconds rounded up.
        Assert.Equal(((int)MathF.Ceiling(clock)).ToString(System.Globalization.CultureInfo.InvariantCulture), f.Clock.seconds!.Value);

        // Stops a quarter second before the end. The fill is then nearly empty, yet the number
        // still shows 1 because 0.25 rounds up.
        f.Game.Seconds(clock - 0.25f);
        Assert.False(f.Ui.loseLevel!.ActiveSelf);
        Assert.True(f.Clock.foreground!.FillAmount is > 0f and < 0.05f);
        Assert.Equal("1", f.Clock.seconds.Value);
        // Other impulses may already be running, so the count just before the end serves as the
        // baseline for the new jolt.
        int shaking = f.Runtime.GetSystem<CameraImpulseManager>().ActiveCount;
        // With 0.25 s left, 0.35 s lands a tenth of a second past the end, before the lose screen
        // is due.
        f.Game.Seconds(0.35f);
        // Time is up: the candy's end is seen (a puff and a jolt) before the lose screen covers it.
        Assert.False(f.Ui.loseLevel.ActiveSelf);
        Assert.True(f.Runtime.GetSystem<CameraImpulseManager>().ActiveCount > shaking);
        Assert.True(f.Ui.resultJuice!.loseBurst!.particleCount > 0);
        f.Game.Seconds(CandyGameManager.LoseScreenDelay);
        Assert.True(f.Ui.loseLevel.ActiveSelf);
        // The play HUD does not show through the lose screen; a revive brings it back.
        Assert.Equal(0f, f.Ui.levelHud!.Alpha);
        Assert.Equal(1, f.Count("fail_level_7"));
        Assert.True(f.Runtime.Log.Contains("fail_level_7"));
        Assert.True(f.Ctrl.stopTime);
        Assert.False(f.Needle.Enabled);
        Assert.False(f.Ctrl.clock!.ActiveSelf);

        // Revive pressed once it is offered; its rewarded ad taken as watched, the revive object is shown.
        var needleAt = f.Needle.Transform.Position;
        f.Game.Seconds(3f);
        var lose = LevelLose.Instance!;
        Assert.True(lose.objReviveButton!.ActiveSelf);
        // The lose screen's own tween is stopped because the test shows the revive object directly
        // instead of pressing the button.
        lose.tweenTimeClick.Kill(false);
        f.Ui.reviveLevel!.SetActive(true);
        f.Game.Frames(2);
        Assert.False(f.Ui.loseLevel.ActiveSelf);
        Assert.Equal(1f, f.Ui.levelHud.Alpha);
        Assert.True(f.Ctrl.clock.ActiveSelf);
        Assert.False(f.Ctrl.stopTime);
        Assert.True(f.Needle.Enabled);
        // The revived clock starts at half the full fill, and the two frames already stepped have
        // taken a little off it.
        Assert.InRange(f.Clock.foreground.FillAmount, 0.49f, 0.5f);
        Assert.Equal(needleAt, f.Needle.Transform.Position);

        f.Game.Seconds(clock / 2 - 0.3f);
        Assert.False(f.Ui.loseLevel.ActiveSelf);
        Assert.Equal(1, f.Count("fail_level_7"));
        // The previous check stood about 0.3 s before the end of the half clock, so 0.4 s passes
        // it and the delay then brings up the screen.
        f.Game.Seconds(0.4f + CandyGameManager.LoseScreenDelay);
        Assert.True(f.Ui.loseLevel.ActiveSelf);
        Assert.Equal(2, f.Count("fail_level_7"));
        // A second loss offers only the restart.
        f.Game.Seconds(0.6f);
        Assert.False(lose.objReviveButton.ActiveSelf);
        Assert.False(lose.objNoThanksButton!.ActiveSelf);
        Assert.True(lose.objRestartButton!.ActiveSelf);
    }

    [Fact]
    public void RevivedNeedle_GoesOnFromWhereItStopped_AndCompletingKillsTheRevivedClock()
    {
        using var f = new CandyFixture(idCandy: 1);
        f.PressStart();
        f.OpenBox();
        f.Press();
        f.Game.Seconds(4f);
        f.Release();
        int reached = f.Needle.idPoint;
        Assert.True(reached > 0);
        // The finger is up, so the needle rests while the clock runs out.
        f.Game.StepUntil(() => f.Ui.loseLevel!.ActiveSelf, 16f);
        Assert.True(f.Ui.loseLevel!.ActiveSelf);

        f.Ui.reviveLevel!.SetActive(true);
        f.Game.Frames(1);
        Assert.Equal(reached, f.Needle.idPoint);
        f.Press();
        Assert.True(f.Game.StepUntil(() => f.Ctrl.meter!.ActiveSelf, 4f), "the revived needle did not finish the outline");
        var revive = f.Ui.reviveLevel.GetComponent<ReviveDetachCandy>()!;
        f.Game.Frames(1);
        // Completion has to kill the revive's tween; left alive, it would reach its end and lose a
        // level whose outline is done. The eight seconds that follow give such a loss time to
        // show.
        Assert.False(revive.tweener.IsActive());
        f.Game.Seconds(8f);
        Assert.False(f.Ui.loseLevel.ActiveSelf);
        Assert.Equal(1, f.Count("fail_level_1"));
    }

    /// <summary>Seconds of travel the needle still needs to reach the outline's last point.</summary>
    private static float TravelLeft(CandyFixture f)
    {
        var pts = f.Shape.listPosPoint;
        var at = f.Needle.Transform.Position;
        float d = 0f;
        // Adds up the straight legs from the needle through the points still ahead, starting at
        // currentNeedle. Dividing by the speed gives seconds: 3 units at speed 2 take 1.5 s.
        for (int i = f.Needle.currentNeedle; i < pts.Count; i++) { d += Vector3.Distance(at, pts[i]); at = pts[i]; }
        return d / f.Needle.speed;
    }

    [Fact]
    public void RevivedOutline_CompletedInTheRevivedClocksLastSecond_IsNotLost()
    {
        using var f = new CandyFixture(idCandy: 2);
        f.PressStart();
        f.OpenBox();
        f.Press();
        Assert.True(f.Game.StepUntil(() => TravelLeft(f) < 1f, 15f));
        f.Release();
        f.Game.StepUntil(() => f.Ui.loseLevel!.ActiveSelf, 16f);
        Assert.True(f.Ui.loseLevel!.ActiveSelf);

        f.Ui.reviveLevel!.SetActive(true);
        f.Game.Frames(1);
        // Wait until the revived clock holds little more than the travel left, then finish.
        var fill = f.Clock.foreground!;
        // Travel alone is not enough, since the needle also needs LowerSeconds before it moves;
        // 0.4 s is the margin.
        float need = TravelLeft(f) + Needle.LowerSeconds + 0.4f;
        // The fill is a fraction of the full clock even after a revive, so multiplying by
        // timeLevel gives the seconds left: 0.25 of 12 s is 3 s.
        Assert.True(f.Game.StepUntil(() => fill.FillAmount * f.Ctrl.timeLevel < need, 8f));
        f.Press();
        f.Game.Seconds(3f);
        Assert.True(f.Ctrl.meter!.ActiveSelf, "the outline was not completed");
        Assert.False(f.Ui.loseLevel.ActiveSelf);
        Assert.Equal(1, f.Count("fail_level_1"));
    }

    /// <summary>
    /// The rows pin the edges of each zone, which count as hits: zone 0 runs from 223 to 317, and
    /// zone 1 starts at 209. Zone 2 is not one stretch, as 225 and 253 hit while 240 between them
    /// misses.
    /// </summary>
    [Theory]
    [InlineData(0, 317f, true)]
    [InlineData(0, 223f, true)]
    [InlineData(0, 222.9f, false)]
    [InlineData(0, 317.1f, false)]
    [InlineData(1, 209f, true)]
    [InlineData(1, 208.9f, false)]
    [InlineData(0, 240f, true)]
    [InlineData(1, 240f, true)]
    [InlineData(2, 240f, false)]
    [InlineData(2, 253f, true)]
    [InlineData(2, 225f, true)]
    [InlineData(2, 177f, true)]
    [InlineData(2, 176.9f, false)]
    [InlineData(2, 0f, false)]
    public void Tap_JudgedByTheHandsAngle(int zone, float angle, bool hit)
    {
        using var f = new CandyFixture();
        var meter = f.Meter;
        // With eight crumbs to break, a single hit cannot finish the candy.
        DetachCandy.numbCrumbs = 8;
        meter.rand = zone;
        meter.time = 1f;
        meter.trans!.LocalEulerAngles = new Vector3(0, 0, angle);
        // Both this flag and the time start out different from their expected end values, so the
        // checks below prove that the tap reset them.
        CandyGameManager.isMoving = true;
        meter.ClickDetachCandy();
        Assert.Equal(hit ? 1 : 0, meter.idCrumb);
        // Hit or miss, the attempt used up the tap and restarted the wait.
        Assert.False(CandyGameManager.isMoving);
        Assert.Equal(0f, meter.time);
    }

    [Fact]
    public void Zones_NeverRepeatTwiceInARow()
    {
        using var f = new CandyFixture();
        var meter = f.Meter;
        var seen = new List<TimeOpen.State>();
        for (int i = 0; i < 300 && seen.Count < 60; i++)
        {
            meter.stateChange = true;
            // One call may leave stateChange set without settling on a new zone, so it is repeated
            // until the flag clears, at most 100 times.
            for (int tries = 0; tries < 100 && meter.stateChange; tries++) meter.RanDomState();
            seen.Add(meter.currOpen);
        }
        Assert.Equal(60, seen.Count);
        for (int i = 1; i < seen.Count; i++) Assert.NotEqual(seen[i - 1], seen[i]);
        Assert.Equal(3, seen.Distinct().Count());
        // The images are indexed by the numeric value of the state, so listImg must keep the order
        // of that enum.
        for (int k = 0; k < 3; k++)
            Assert.Equal(k == (int)meter.currOpen, meter.listImg[k].ActiveSelf);
    }

    [Fact]
    public void HandSwing_GoesClockwiseToHalfTurnAndBack()
    {
        using var f = new CandyFixture();
        f.PressStart();
        var hand = f.Meter.trans!;
        var spin = hand.SceneObject.GetComponent<SpinMeter>()!;
        f.Meter.SceneObject.SetActive(true);
        f.Game.Frames(1);
        Assert.False(spin.Enabled);
        f.Game.Seconds(1.05f);
        Assert.True(spin.Enabled);
        float min = 360f;
        bool wentBack = false;
        for (int i = 0; i < 60 * 8; i++)
        {
            f.Game.Frames(1);
            float z = hand.LocalEulerAngles.Z;
            // Clockwise motion counts down from 360, so the smallest angle marks the far end of
            // the swing. Readings near the starting position are left out, because an angle of 0
            // would pass for the minimum.
            if (z > 4f) min = MathF.Min(min, z);
            if (!spin.direction) wentBack = true;
        }
        Assert.True(wentBack);
        Assert.InRange(min, 178f, 181f);
    }

    [Fact]
    public void ThreeCrumbCandy_WonAfterThreeHitsWhateverTheMisses_WinScreenSixSecondsLater()
    {
        using var f = new CandyFixture(idCandy: 1);
        f.PressStart();
        f.OpenBox();
        f.Press();
        Assert.True(f.Game.StepUntil(() => f.Ctrl.meter!.ActiveSelf, 20f));
        f.Release();
        Assert.Equal(3, DetachCandy.numbCrumbs);
        var shape = f.Shape;
        var meter = f.Meter;
        var crumb0 = shape.listCrumbs[0].Transform.Position;
        float candyY = shape.candy!.Transform.Position.Y;

        // Waits until the zone has settled, the pause between taps is over and the hand is
        // swinging, then places the hand and taps. A hit is recognised by idCrumb going up. The
        // test leaves the choice of zone to the meter, so 280 must hit and 100, 120 and 330 must
        // miss in whichever one is drawn.
        bool Attempt(float angle)
        {
            f.Game.StepUntil(() => !meter.stateChange && meter.time >= 0.3f && meter.trans!.SceneObject.GetComponent<SpinMeter>()!.Enabled, 3f);
            int before = meter.idCrumb;
            meter.trans!.LocalEulerAngles = new Vector3(0, 0, angle);
            f.TapFinger();
            return meter.idCrumb > before;
        }

        Assert.False(Attempt(100f));
        Assert.False(Attempt(330f));
        Assert.Equal(crumb0, shape.listCrumbs[0].Transform.Position);
        Assert.True(Attempt(280f));
        f.Game.Seconds(0.25f);
        var moved = shape.listCrumbs[0].Transform.Position - crumb0;
        // A hit moves the crumb by exactly the attack distance, and the quarter second lets that
        // move finish.
        Assert.Equal(shape.distanceAttackToCandy, moved.Length(), 3);
        Assert.False(Attempt(120f));
        Assert.True(Attempt(280f));
        Assert.False(f.Ui.winLevel!.ActiveSelf);
        Assert.True(Attempt(280f));
        Assert.Equal(3, meter.idCrumb);

        f.Game.Frames(2);
        Assert.False(f.Ctrl.meter!.ActiveSelf);
        Assert.False(shape.lineRenderer!.ActiveSelf);
        Assert.True(shape.cmrSuccessfulDetach!.SceneObject.ActiveSelf);
        // The waits from here add up to the win sequence: the candy has risen at 1 s, the
        // particles show by 2.1 s, the win screen is still hidden at 5.7 s and visible at 6.1 s.
        f.Game.Seconds(1f);
        Assert.Equal(candyY + 4f, shape.candy.Transform.Position.Y, 1);
        Assert.False(f.Ctrl.particleWin!.ActiveSelf);
        f.Game.Seconds(1.1f);
        Assert.True(f.Ctrl.particleWin.ActiveSelf);
        f.Game.Seconds(3.6f);
        Assert.False(f.Ui.winLevel.ActiveSelf);
        f.Game.Seconds(0.4f);
        Assert.True(f.Ui.winLevel.ActiveSelf);
        // The extra two seconds give a second win routine, had one been started, time to log its
        // own event.
        f.Game.Seconds(2f);
        // The finished meter hands over once: one win routine, one completion event.
        Assert.Single(f.Game.Events(), e => e.StartsWith("level_1_complete_"));
    }
}
