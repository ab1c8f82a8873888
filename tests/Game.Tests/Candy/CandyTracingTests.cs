/*
 * Exercises a round of the candy game from the tap on a lid to the appearance of the meter: the
 * idle hint, the needle's lifting and lowering, the outline's markers, the clock and the choice of
 * shape. The tests act through CandyFixture's taps and presses, then read the state of the
 * controller, needle, shape and clock. Many waits sit just before and just after an expected
 * change, so they pin its delay as well as its effect. The game objects are reached through static
 * instances, and the serial collection keeps its tests from running in parallel with one another.
 */
using System.Numerics;
using SixTrials.Engine.Core;
using SixTrials.Engine.UI;
using SixTrials.Game.MiniGames.Candy;
using SixTrials.Game.Shell;

namespace SixTrials.Game.Tests.Candy;

[Collection("serial")]
public sealed class CandyTracingTests
{
    /// <summary>
    /// Drops the height, so travel along the candy can be compared apart from the needle's lifting
    /// and lowering.
    /// </summary>
    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    [Fact]
    public void TapOffEveryLid_OpensNothing_ThenALidTapOpensOnlyThatBox()
    {
        using var f = new CandyFixture();
        f.PressStart();
        f.Game.Tap(new Vector2(540, 1850));
        Assert.False(f.Touch.openBox);
        Assert.Null(CandyGameManager.boxName);

        // The lid and its starting depth are read before the tap, because the slide is checked as
        // a difference from that depth.
        var lid = f.Game.Scene.Find("Lid3")!;
        float z = lid.Transform.Position.Z;
        f.OpenBox(2);
        // The lid slid back 5 and went away; the other boxes vanished a second after the tap.
        Assert.False(lid.ActiveSelf);
        Assert.Equal(z - 5f, lid.Transform.Position.Z, 3);
        Assert.True(f.Ctrl.listBoxs[2].ActiveSelf);
        Assert.False(f.Ctrl.listBoxs[0].ActiveSelf);
        Assert.False(f.Ctrl.listBoxs[1].ActiveSelf);
        Assert.True(f.Ctrl.notfTab!.ActiveSelf);
        Assert.True(f.Ctrl.needle!.ActiveSelf);
        // Opening a box does not start the clock by itself; it also takes a touch once tracing may
        // begin.
        Assert.False(f.Clock.Enabled);
    }

    [Fact]
    public void IdleHint_ShowsAfterThreeSecondsWithoutABox()
    {
        using var f = new CandyFixture();
        f.PressStart();
        Assert.False(f.Ctrl.notfAFK!.ActiveSelf);
        // PressStart has already run 1.5 s, so this brings the wait to about 3.1 s, just past the
        // three seconds the hint needs.
        f.Game.Seconds(1.6f);
        Assert.True(f.Ctrl.notfAFK.ActiveSelf);
        f.OpenBox();
        Assert.False(f.Ctrl.notfAFK.ActiveSelf);
    }

    [Fact]
    public void LiftMidOutline_RaisesNeedle_NextTouchLowersItBeforeItMovesOn()
    {
        using var f = new CandyFixture();
        f.PressStart();
        f.OpenBox();
        var n = f.Needle;
        var start = n.Transform.Position;
        f.Press();
        f.Game.Seconds(1f);
        Assert.True(n.idPoint > 0, "the needle did not move along the outline");
        Assert.Equal(n.currentNeedle, n.idPoint);
        float rest = n.posY;
        Assert.Equal(rest, n.Transform.Position.Y);
        Assert.NotEqual(Flat(start), Flat(n.Transform.Position));

        f.Release();
        f.Game.Seconds(0.25f);
        float midLift = n.Transform.Position.Y;
        // A quarter of a second into the lift the needle must be between its two heights, which
        // shows a gradual rise and not a jump; 0.3 s later it has reached the full LiftHeight.
        Assert.InRange(midLift, rest + 0.01f, rest + 0.09f);
        f.Game.Seconds(0.3f);
        Assert.Equal(rest + Needle.LiftHeight, n.Transform.Position.Y, 4);
        // Lifting the finger pauses the trace without ending it.
        Assert.True(n.isDetaching);

        var where = Flat(n.Transform.Position);
        f.Press();
        f.Game.Frames(1);
        // Lowering: no travel until it is down.
        Assert.True(n.Transform.Position.Y > rest);
        Assert.Equal(where, Flat(n.Transform.Position));
        // Counting the frame inside Press, this makes six frames since the touch: enough to finish
        // lowering and begin to travel again.
        f.Game.Frames(4);
        Assert.Equal(rest, n.Transform.Position.Y, 5);
        Assert.NotEqual(where, Flat(n.Transform.Position));
    }

    [Fact]
    public void TouchBeforeTracingMayBegin_LowersNeedle_ButNeitherMovesItNorSwitchesACamera()
    {
        using var f = new CandyFixture();
        f.PressStart();
        // Taps the lid directly because OpenBox would wait until startMove is set, and this case
        // needs the time before that.
        f.Game.Tap(f.LidOnScreen(0));
        f.Game.Frames(2);
        Assert.False(f.Ctrl.startMove);
        var n = f.Needle;
        var at = n.Transform.Position;
        f.Press();
        f.Game.Seconds(0.3f);
        Assert.False(f.Ctrl.startMove);
        Assert.Equal(n.posY, n.Transform.Position.Y, 5);
        Assert.Equal(Flat(at), Flat(n.Transform.Position));
        Assert.False(n.CMR1!.SceneObject.ActiveSelf);
        Assert.False(n.CMR2!.SceneObject.ActiveSelf);
        // Held through the opening: the clock starts as soon as the box has opened.
        f.Game.StepUntil(() => f.Ctrl.startMove, 1f);
        f.Game.Frames(2);
        Assert.True(f.Clock.Enabled);
        Assert.True(f.Clock.tweener.IsActive());
    }

    [Fact]
    public void FullOutline_MarkersBehindVanish_LastStays_ClockStops_MeterFollows()
    {
        using var f = new CandyFixture(idCandy: 1);
        f.PressStart();
        f.OpenBox();
        var shape = f.Shape;
        Assert.StartsWith("Candy Triangle", shape.Name);
        f.Press();
        f.Game.Seconds(2f);
        var n = f.Needle;
        // A marker is hidden once the needle has gone past it: with idPoint at 3, markers 0 to 2
        // are off and 3 onwards are still on.
        for (int i = 0; i < shape.listPoint.Count; i++)
            Assert.Equal(i >= n.idPoint, shape.listPoint[i].ActiveSelf);
        Assert.True(n.CMR1!.SceneObject.ActiveSelf);

        Assert.True(f.Game.StepUntil(() => f.Ctrl.stopTime, 20f), "the outline was not completed");
        int last = shape.listPoint.Count - 1;
        for (int i = 0; i < last; i++) Assert.False(shape.listPoint[i].ActiveSelf, "marker " + i + " still shown");
        Assert.True(shape.listPoint[last].ActiveSelf);
        Assert.True(n.CMR2!.SceneObject.ActiveSelf);
        Assert.True(shape.cmrIsDetaching!.SceneObject.ActiveSelf);
        Assert.False(f.Clock.tweener.IsActive());
        Assert.True(shape._lineRenderer!.positionCount > shape.listPoint.Count);
        // The dial must have stopped part of the way, neither untouched nor run out.
        float fill = f.Clock.foreground!.FillAmount;
        Assert.InRange(fill, 0.01f, 0.99f);

        // The meter follows about one second after stopTime: still hidden at 0.9 s, shown by 1.1
        // s.
        f.Game.Seconds(0.9f);
        Assert.False(f.Ctrl.meter!.ActiveSelf);
        f.Game.Seconds(0.2f);
        Assert.True(f.Ctrl.meter.ActiveSelf);
        f.Game.Seconds(20f);
        // A stopped clock never turns into a loss.
        Assert.False(f.Ui.loseLevel!.ActiveSelf);
        Assert.Equal(0, f.Count("fail_level_1"));
        Assert.False(f.Ctrl.needle!.ActiveSelf);
    }

    [Fact]
    public void OnePointOutline_CompletesOnFirstFrameOfTravel()
    {
        using var f = new CandyFixture();
        // Cuts each shape to its first point before the start press, inactive ones included, since
        // the shape to be played is not picked here. The single entry in listPosPoint later
        // confirms that the cut reached the shape in play.
        foreach (var shape in f.Game.Scene.Roots[0].Scene.Find("Game")!.GetComponentsInChildren<DetachCandy>(includeInactive: true))
            shape.listPoint.RemoveRange(1, shape.listPoint.Count - 1);
        f.PressStart();
        f.OpenBox();
        Assert.Single(f.Shape.listPosPoint);
        f.Press();
        // Lowering takes 0.05 s; the first frame at rest height completes the outline.
        f.Game.Frames(3);
        // Press runs one frame of its own, so this check falls after four frames and the next one
        // after six.
        Assert.False(f.Ctrl.stopTime);
        f.Game.Frames(2);
        Assert.True(f.Ctrl.stopTime);
        Assert.True(f.Shape.listPoint[0].ActiveSelf);
        f.Game.Seconds(1.1f);
        Assert.True(f.Ctrl.meter!.ActiveSelf);
    }

    [Fact]
    public void FivePlays_CycleTheShapes_FifthShowsTheFirstAgain()
    {
        using var f = new CandyFixture();
        var seen = new List<string>();
        for (int play = 0; play < 5; play++)
        {
            // Reloading within the same harness keeps the store, which is how the next shape's
            // number carries over from play to play.
            if (play > 0) { f.Game.Load(CandySceneBuilder.Name); f.Game.Frames(2); }
            f.PressStart();
            f.OpenBox(play % 3);
            seen.Add(f.Shape.Name);
            var candy = f.Ctrl.listBoxs[play % 3].GetComponent<MiniGames.Candy.Candy>()!;
            // Boxes repeat after three plays and shapes after four, so the shape cannot depend on
            // the box: play 3 opens box 0 again but shows shape 3.
            Assert.Equal(play % 4, candy.idCandy);
        }
        Assert.Equal(new[] { "Candy Circle", "Candy Triangle", "Candy Star", "Candy Heart", "Candy Circle" }, seen);
        // The fifth play showed shape 0 and stored the number after it.
        Assert.Equal(1, f.Runtime.Store.GetInt(PlayerPrefManager.Id_Candy));
    }

    [Theory]
    [InlineData(7)]
    [InlineData(-2)]
    public void StoredShapeOutOfRange_ShowsTheFirstShape(int stored)
    {
        using var f = new CandyFixture(idCandy: stored);
        f.PressStart();
        f.OpenBox();
        Assert.Equal("Candy Circle", f.Shape.Name);
        // The number moves on from the stored value, not from the shape shown: 7 wraps to 0, while
        // -2 becomes -1.
        Assert.Equal(stored >= 3 ? 0 : stored + 1, f.Runtime.Store.GetInt(PlayerPrefManager.Id_Candy));
    }
}
