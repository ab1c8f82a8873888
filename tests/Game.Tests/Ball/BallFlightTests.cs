/*
 * Checks a single ball's life: the launch arc, how a press, drag and lift become a throw, and what
 * the pit, the ground, other balls and the competitor do to it. Some tests throw by pointer
 * through BallGame and let physics run, while others call the ball's trigger and collision
 * handlers directly to get exact numbers. A waiting ball is frozen, so tests that set its velocity
 * by hand lift its constraints first.
 */
using System.Numerics;
using SixTrials.Engine.Core;
using SixTrials.Engine.Physics;
using SixTrials.Game.MiniGames.Ball;
using SixTrials.Game.Scenes;
using SixTrials.Game.Shell;
using BallComponent = SixTrials.Game.MiniGames.Ball.Ball;

namespace SixTrials.Game.Tests.Ball;

[Collection("serial")]
public sealed class BallFlightTests
{
    /// <summary>
    /// Over one second the horizontal speed equals the distance, and the vertical speed is the
    /// height difference plus half of gravity, 4.905. A target 2 lower therefore needs -2 + 4.905 =
    /// 2.905.
    /// </summary>
    [Theory]
    [InlineData(4f, 0f, 0f, 4f, 4.905f, 0f)]      // level target 4 units away
    [InlineData(0f, -2f, 3f, 0f, 2.905f, 3f)]     // lower target ahead
    [InlineData(0f, -1f, 0f, 0f, 3.905f, 0f)]     // straight below: no direction to normalise
    public void CalculateVelocity_OneSecondArc_ReachesTarget(float dx, float dy, float dz, float vx, float vy, float vz)
    {
        // An origin away from zero shows that the result depends on the offset and not on the
        // target's absolute position.
        var origin = new Vector3(1f, 2f, 3f);
        var v = BallComponent.CalculateVelocity(origin + new Vector3(dx, dy, dz), origin, 1f, 9.81f);
        Assert.Equal(vx, v.X, 4);
        Assert.Equal(vy, v.Y, 4);
        Assert.Equal(vz, v.Z, 4);
        Assert.False(float.IsNaN(v.X + v.Y + v.Z));
    }

    [Fact]
    public void Throw_AimedIntoThePit_FliesOneSecondScoresAndShowsTheGoalEffect()
    {
        using var game = new BallGame();
        var gravity = Physics.Gravity;
        // The arc is computed for a downward pull of 9.81, so a different scene gravity would make
        // throws miss their aim.
        Assert.Equal(-9.81f, gravity.Y, 3);
        var ball = game.ThrowAt(BallGame.Goal);
        Assert.True(ball.thrown && ball.threwP);
        Assert.False(game.Mgr.ballPlayer[0].SceneObject.ActiveSelf);   // the icon goes on release
        Assert.True(game.Mgr.ballPlayer[1].SceneObject.ActiveSelf);
        // Launched at once with the arc's velocity, and the start point turned along it.
        Assert.True(ball.rb!.Velocity.Z > 4f);
        // One second of flight plus half a second for the ball to drop into the pit and be
        // counted.
        game.Harness.Seconds(1.5f);
        Assert.True(ball.success);
        Assert.Equal(1, game.Mgr.numbOfPlayer);
        Assert.True(game.Mgr.particleHole!.SceneObject.ActiveSelf);
        Assert.Equal("1", game.Mgr.textNumbOfPlayer!.Value);
        Assert.True(ball.Transform.Position.Y < 0f, "the ball lies in the pit");
        // That is 3.7 s after the throw, by when the goal effect must have switched itself off
        // again.
        game.Harness.Seconds(2.2f);
        Assert.False(game.Mgr.particleHole.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// A lift with no ground under the pointer gives no target to aim at, yet it still counts as a
    /// throw: the icon goes and the ball falls almost straight down.
    /// </summary>
    [Fact]
    public void Release_OverTheSky_SpendsTheBallWhereItStands()
    {
        using var game = new BallGame();
        var ball = game.ThrowTo(new Vector2(540f, 1900f));
        var start = BallSceneContent.BlueStart;
        Assert.True(ball.threwP);
        Assert.False(game.Mgr.ballPlayer[0].SceneObject.ActiveSelf);
        game.Harness.Seconds(2.5f);
        var at = ball.Transform.Position;
        // Only X and Z are held to the start point, as the height changes while the ball drops.
        Assert.True(MathF.Abs(at.X - start.X) < 0.3f && MathF.Abs(at.Z - start.Z) < 0.3f, "dropped where it was: " + at);
        Assert.True(at.Y < 0.3f);
        Assert.Equal(0, game.Mgr.numbOfPlayer);
        // The turn is spent all the same: 3 s after the release the competitor is served.
        Assert.False(game.CompetitorThrower.ballRed!.ActiveSelf);
        // Brings the time since the throw to 3.1 s, just past the 3 s wait, after the check at 2.5
        // s found no red ball.
        game.Harness.Seconds(0.6f);
        Assert.True(game.CompetitorThrower.ballRed.ActiveSelf);
        Assert.False(ball.Enabled);
    }

    /// <summary>
    /// A small movement must not cost a turn: the ball stays frozen, its icon stays on and nobody
    /// else is served.
    /// </summary>
    [Fact]
    public void TapOnTheBall_WithoutADrag_KeepsItInHand_ThenASwipeThrowsIt()
    {
        using var game = new BallGame();
        var ball = game.WaitForPlayerBall();
        var input = game.Harness.Runtime.Input;
        var on = game.Screen(ball.Transform.Position);
        input.Press(on);
        game.Harness.Frames(6);
        // This offset is 25 pixels long (20 across, 15 down), which must still count as a tap.
        input.MoveTo(on + new Vector2(20f, -15f));   // a finger's wobble
        game.Harness.Frames(1);
        input.Release();
        // Longer than the 3 s after which a spent turn would have brought on the competitor, so
        // the single served ball below shows that none was spent.
        game.Harness.Seconds(4f);
        Assert.False(ball.startThrowing || ball.threwP);
        Assert.Equal(RigidbodyConstraints.FreezeAll, ball.rb!.Constraints);
        Assert.True(game.Mgr.ballPlayer[0].SceneObject.ActiveSelf);
        Assert.Single(game.Mgr.served);

        Assert.Same(ball, game.ThrowAt(BallGame.Goal));
        game.Harness.Seconds(2f);
        Assert.Equal(1, game.Mgr.numbOfPlayer);
    }

    /// <summary>
    /// A drag counts only if it began on a ball that is still free. Here it begins on the grass and
    /// ends 0.6 above the ball, so nothing may be picked up.
    /// </summary>
    [Fact]
    public void Touch_LiftWithoutAFreeBall_DoesNothing()
    {
        using var game = new BallGame();
        var ball = game.WaitForPlayerBall();
        var input = game.Harness.Runtime.Input;
        var grass = game.Screen(new Vector3(2f, 0f, 4f));
        input.Press(grass);
        game.Harness.Frames(3);
        input.MoveTo(game.Screen(ball.Transform.Position + new Vector3(0f, 0.6f, 0f)));   // near, not on it
        game.Harness.Frames(2);
        input.Release();
        game.Harness.Frames(2);
        Assert.False(ball.startThrowing || ball.threwP);
        Assert.Equal(RigidbodyConstraints.FreezeAll, ball.rb!.Constraints);
        Assert.True(game.Mgr.ballPlayer[0].SceneObject.ActiveSelf);

        // A thrown ball cannot be taken again.
        game.ThrowAt(BallGame.Wide);
        // This flag tells whether the touch has hold of a ball, so it must stay false when a ball
        // already thrown is pressed.
        var touch = game.Mgr.touchManager!.GetComponent<TouchThrowBall>()!;
        input.Press(game.Screen(ball.Transform.Position));
        game.Harness.Frames(1);
        Assert.False(touch.thrown);
        input.Release();
        game.Harness.Frames(1);
    }

    /// <summary>
    /// Entries come twice in the same frame and once more 0.3 s later, so both a quick repeat and a
    /// late one are tried, and the score must stay at 1.
    /// </summary>
    [Fact]
    public void HoleTrigger_EnteredTwice_ScoresOnce()
    {
        using var game = new BallGame();
        var ball = game.WaitForPlayerBall();
        var hole = game.Mgr.transHole!.SceneObject.GetComponent<BoxCollider>()!;
        ball.rb!.Constraints = RigidbodyConstraints.None;
        ball.rb.Velocity = new Vector3(0f, 0f, 5f);
        ball.TriggerEntered(hole);
        Assert.Equal(0.5f, ball.rb.Velocity.Z, 3);   // slowed to a tenth at once
        ball.TriggerEntered(hole);
        game.Harness.Seconds(0.3f);
        Assert.Equal(1, game.Mgr.numbOfPlayer);
        Assert.Equal(1f, ball.rb.Drag);
        ball.TriggerEntered(hole);
        game.Harness.Seconds(0.3f);
        Assert.Equal(1, game.Mgr.numbOfPlayer);
        Assert.Equal(0, game.Mgr.numbOfCompetitor);
    }

    /// <summary>
    /// No frame is stepped once the ball is ready, so only the handlers change speed and drag and
    /// the values can be compared exactly.
    /// </summary>
    [Fact]
    public void Contacts_FirstBallHitSlowsToAFifthOnce_CompetitorEveryTime_GroundOnlyBeforeAGoal()
    {
        using var game = new BallGame();
        var ball = game.WaitForPlayerBall();
        var rb = ball.rb!;
        rb.Constraints = RigidbodyConstraints.None;
        // A tag and a collider are enough for the handler to treat this as another ball.
        var other = new SceneObject("Resting") { Tag = PoolKey.BoxCol_Ball }.AddComponent<SphereCollider>();
        var rival = game.Mgr.competitor!.GetComponentInChildren<CapsuleCollider>()!;
        var ground = game.Harness.Scene.Find("GroundNear")!.GetComponent<BoxCollider>()!;

        Assert.Equal(PoolKey.Collider_Plane, ground.Tag);
        ball.CollisionEntered(ground);
        Assert.Equal(1f, rb.Drag);
        // Drag is cleared so that the next check shows the ball contact setting it, not the ground
        // contact before.
        rb.Drag = 0f;
        rb.Velocity = new Vector3(0f, 0f, 10f);
        ball.CollisionEntered(other);
        Assert.Equal(2f, rb.Velocity.Z, 3);
        Assert.Equal(1f, rb.Drag);
        Assert.Equal(1f, rb.AngularDrag);
        Assert.True(ball.collided);
        ball.CollisionEntered(other);
        Assert.Equal(2f, rb.Velocity.Z, 3);
        // Unlike ball contacts, each hit on the competitor cuts the speed to a fifth again: 2
        // becomes 0.4, then 0.08.
        ball.CollisionEntered(rival);
        ball.CollisionEntered(rival);
        Assert.Equal(0.08f, rb.Velocity.Z, 3);

        // Once the ball has scored, touching the ground must leave its drag alone.
        ball.success = true;
        rb.Drag = 0f;
        ball.CollisionEntered(ground);
        Assert.Equal(0f, rb.Drag);
    }

    [Fact]
    public void Flight_LandingOnARestingBall_IsDampedOnTheFirstContactOnly()
    {
        using var game = new BallGame();
        var mgr = game.Mgr;
        var spot = new Vector3(-1.5f, BallSceneContent.BallRadius, 4.5f);
        var resting = SceneObject.Instantiate(mgr.RigBallRedTemplate!);
        // With its centre one radius above the ground, the ball rests on the surface; it is
        // switched on only after its fields are set, then gets 1.5 s to settle.
        resting.Transform.Position = spot;
        var restingBall = resting.GetComponent<BallComponent>()!;
        restingBall.type = BallComponent.CompetitorType;
        restingBall.thrown = true;                                   // as every ball lying on the field is
        resting.SceneObject.SetActive(true);
        game.Harness.Seconds(1.5f);

        // Aims one radius above the centre, at the top of the resting ball.
        var ball = game.ThrowAt(spot + new Vector3(0f, BallSceneContent.BallRadius, 0f));
        // A negative value means no contact yet. In the frame of the hit the speed just read is
        // not stored, so the earlier speed is from one frame before and cannot include the impact.
        float before = 0f, after = -1f;
        for (int i = 0; i < 120 && after < 0f; i++)
        {
            float speed = ball.rb!.Velocity.Length();
            game.Harness.Frames(1);
            if (ball.collided) after = ball.rb.Velocity.Length();
            else before = speed;
        }
        Assert.True(after >= 0f, "the flying ball never met the resting one");
        // Makes sure the ratio below compares a real flight speed, not a ball that was already
        // almost still.
        Assert.True(before > 4f, "speed before the hit " + before);
        // The bounce alone keeps about a third here; the fifth on top leaves well under that.
        Assert.InRange(after / before, 0f, 0.2f);
        Assert.Equal(1f, ball.rb!.Drag);
        // Later contacts with it slow the ball no further.
        float later = ball.rb.Velocity.Length();
        // Calls the handler again by hand, as a second touch of the same ball would.
        ball.CollisionEntered(resting.GetComponent<SphereCollider>()!);
        Assert.Equal(later, ball.rb.Velocity.Length(), 3);
    }

    /// <summary>
    /// Scoring must hang on the trigger and not on the per-frame logic, because a ball is disabled
    /// when its turn is over but can still end up in the pit.
    /// </summary>
    [Fact]
    public void RestingBall_SwitchedOffThenFallingIntoThePit_StillScoresForItsSide()
    {
        using var game = new BallGame();
        var body = SceneObject.Instantiate(game.Mgr.RigBallRedTemplate!);
        // From 1 unit above the pit the fall takes about 0.45 s, well within the 1.5 s stepped
        // below.
        body.Transform.Position = BallSceneContent.HolePosition + new Vector3(0.1f, 1f, 0.2f);
        var ball = body.GetComponent<BallComponent>()!;
        ball.type = BallComponent.CompetitorType;
        ball.thrown = true;
        body.SceneObject.SetActive(true);
        ball.Enabled = false;                                        // its per-frame logic is over
        game.Harness.Seconds(1.5f);
        Assert.True(ball.success);
        // The point follows the ball's type, so a competitor ball scores for the competitor
        // whoever's turn it is.
        Assert.Equal(1, game.Mgr.numbOfCompetitor);
        Assert.Equal(0, game.Mgr.numbOfPlayer);
    }
}
