/*
 * Plays ball duels in the real scene and checks layouts, turn order, scoring, the end sequence,
 * the revive and the player's skin. Apart from the plain layout arithmetic, the tests build a
 * BallGame, which stores level and skin, loads the scene and presses start. They then throw by
 * pointer or set the manager's fields directly, step game time and read the state back. Waits add
 * up within a test, so changing one of them shifts every later check in that test.
 */
using System.Numerics;
using SixTrials.Engine.CameraRig;
using SixTrials.Game.MiniGames.Ball;
using SixTrials.Game.Scenes;
using SixTrials.Game.Shell;

namespace SixTrials.Game.Tests.Ball;

/// <summary>
/// xUnit runs the tests of one collection one after another. That matters here because they share
/// statics such as ThrowBallManager.Instance and CameraImpulseManager.Current, which parallel
/// scenes would overwrite.
/// </summary>
[Collection("serial")]
public sealed class BallDuelTests
{
    /// <summary>
    /// With a cycle of 6, level 8 is on layout 1 and level 14 on layout 2. Levels 43 and 50 lie
    /// more than a cycle apart yet both give 7, which shows the upper cap; level 0 must give 0 and
    /// not a negative index.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    [InlineData(8, 1)]
    [InlineData(14, 2)]
    [InlineData(43, 7)]
    [InlineData(50, 7)]
    [InlineData(0, 0)]
    public void LayoutFor_Level_StepsOncePerCycleUpToTheLast(int level, int layout) =>
        Assert.Equal(layout, ThrowBallManager.LayoutFor(level, 6));

    /// <summary>
    /// Level 2 checks the first layout and level 50 the capped one, so the scene is shown to use
    /// the same index as LayoutFor and to copy its five points in order.
    /// </summary>
    [Theory]
    [InlineData(2, 0)]
    [InlineData(50, 7)]
    public void Scene_AtLevel_TakesThatLayoutsLandingPoints(int level, int layout)
    {
        using var game = new BallGame(level);
        var mgr = game.Mgr;
        Assert.Equal(layout, mgr.idLevel);
        Assert.Equal(5, mgr.posListFell.Count);
        for (int i = 0; i < 5; i++) Assert.Equal(BallSceneContent.Layouts[layout][i], mgr.posListFell[i].Position);
        Assert.True(mgr.touchManager!.ActiveSelf);
        Assert.True(mgr.CMRPlay!.IsLive);
        Assert.False(mgr.textGuide!.ActiveSelf);
        // The guide text is still hidden two frames after the start press and must be showing 1.1
        // s later.
        game.Harness.Seconds(1.1f);
        Assert.True(mgr.textGuide.ActiveSelf);
    }

    /// <summary>Every layout, thrown against by a player who always misses: the competitor scores exactly its pit points.</summary>
    [Fact]
    public void Layouts_PlayedOut_CompetitorScoresItsPitPointsAndLaterLayoutsAreHarder()
    {
        // Holds the goal count of the preceding layout, so that each one can be compared with its
        // neighbour.
        int previous = 0;
        for (int layout = 0; layout < ThrowBallManager.LayoutCount; layout++)
        {
            // Levels 2, 8, 14 and so on select layouts 0, 1, 2 in turn. Each pass disposes its
            // scene before the next is built.
            using var game = new BallGame(2 + 6 * layout);
            game.PlayDuel(_ => false);
            // PlayDuel returns just after the fifth release, while the competitor still has a turn
            // to come, so the scores are final only once a result screen is up.
            Assert.True(game.WaitForResultScreen(), "layout " + layout + " never ended");
            int planned = 0;
            foreach (var p in BallSceneContent.Layouts[layout]) if (BallSceneContent.IsGoalPoint(p)) planned++;
            Assert.True(planned == game.Mgr.numbOfCompetitor, $"layout {layout}: planned {planned}, scored {game.Mgr.numbOfCompetitor}");
            Assert.Equal(0, game.Mgr.numbOfPlayer);
            // Equal counts are allowed: a later layout may match the one before but must not plan
            // fewer goals.
            Assert.True(planned >= previous, "layout " + layout + " is easier than the one before");
            previous = planned;
        }
        // A table with no goals at all, or one goal everywhere, would pass the loop, so the last
        // layout must plan at least two.
        Assert.True(previous > 1);
    }

    [Fact]
    public void Serving_AlternatesAndHidesTheCompetitorsIconWhenItsBallAppears()
    {
        // Times below run from the end of the first throw: at 3 s the competitor holds its red
        // ball, at 4 s it is in its throw animation, and by 4.8 s the ball in the hand has given
        // way to a launched one.
        using var game = new BallGame();
        var mgr = game.Mgr;
        game.ThrowAt(BallGame.Wide);
        game.Harness.Seconds(3f);
        Assert.Equal(2, mgr.ordinalNumber);
        Assert.True(game.CompetitorThrower.ballRed!.ActiveSelf);
        // The icon stays on while the ball is only in the hand; it goes when the real ball
        // appears, checked at 4.8 s.
        Assert.True(mgr.ballCompetitor[0].SceneObject.ActiveSelf);
        game.Harness.Seconds(1f);
        Assert.Equal("Throw", BallGame.State(game.CompetitorThrower));
        game.Harness.Seconds(0.8f);
        Assert.False(game.CompetitorThrower.ballRed.ActiveSelf);
        Assert.False(mgr.ballCompetitor[0].SceneObject.ActiveSelf);
        Assert.True(mgr.ballCompetitor[1].SceneObject.ActiveSelf);
        Assert.Equal(1, mgr.numbBallRed);
        var red = mgr.served[^1];
        Assert.Equal(MiniGames.Ball.Ball.CompetitorType, red.type);
        Assert.True(red.thrown);
        // The player's next ball comes 3 s after the competitor's launch.
        Assert.Null(BallBot.WaitingBall(mgr));
        game.Harness.Seconds(3.1f);
        Assert.NotNull(BallBot.WaitingBall(mgr));
        Assert.Equal(3, mgr.ordinalNumber);
    }

    /// <summary>
    /// The 2 : 2 case fixes the tie rule: equal scores count as a win for the player, and only a
    /// lower score loses.
    /// </summary>
    [Theory]
    [InlineData(2, 2, true)]
    [InlineData(1, 3, false)]
    [InlineData(3, 2, true)]
    public void EndSequence_Timeline_ShootsTheLoserAndShowsTheResult(int mine, int theirs, bool playerWins)
    {
        using var game = new BallGame();
        var mgr = game.Mgr;
        var h = game.Harness;
        // Scores are set by hand and the end called directly, so the timeline starts at zero here
        // without playing a duel.
        mgr.numbOfPlayer = mine;
        mgr.numbOfCompetitor = theirs;
        mgr.EndGame();
        var loser = playerWins ? game.CompetitorThrower : game.PlayerThrower;
        var winner = playerWins ? game.PlayerThrower : game.CompetitorThrower;

        // Pairs of checks close in on a moment: nothing at 5.9 s and a change at 6.1 s place the
        // camera cut at about 6 s. The result screen is pinned at about 12 s in the same way.
        h.Seconds(5.9f);
        Assert.False(mgr.CMRTheEnd!.SceneObject.ActiveSelf);
        Assert.True(game.Ui.canvasLevel!.SceneObject.ActiveSelf);
        h.Seconds(0.2f);                                              // 6.1 s
        Assert.True(mgr.CMRTheEnd.SceneObject.ActiveSelf);
        Assert.False(game.Ui.canvasLevel.SceneObject.ActiveSelf);
        h.Seconds(1.0f);                                              // 7.1 s
        Assert.Equal(PoolKey.anim_DancePlayer, BallGame.State(winner));
        Assert.Equal(PoolKey.anim_Crying, BallGame.State(loser));
        Assert.Same(loser.Transform, mgr.transPlayerLose);
        h.Seconds(0.5f);                                              // 7.6 s
        foreach (var guard in mgr.listTransVantorMan)
        {
            Assert.Equal(PoolKey.animVantor_RifleDownToAim, BallGame.State(guard));
            var toLoser = Vector3.Normalize(loser.Transform.Position - guard.Position);
            // A dot product above 0.99 allows the guard to be about 8 degrees off the line to the
            // loser.
            Assert.True(Vector3.Dot(guard.Forward, toLoser) > 0.99f, guard.SceneObject.Name + " does not face the loser");
        }
        // No shake may be active while the guards are still aiming; otherwise the count above zero
        // at 8.5 s would not prove that the shot caused it.
        Assert.Equal(0, CameraImpulseManager.Current.ActiveCount);
        h.Seconds(0.9f);                                              // 8.5 s
        Assert.True(CameraImpulseManager.Current.ActiveCount > 0, "the shot shakes the camera");
        Assert.Equal(PoolKey.anim_DeadPlayer, BallGame.State(loser));
        Assert.True(loser.blood!.SceneObject.ActiveSelf);
        Assert.False(winner.blood!.SceneObject.ActiveSelf);
        h.Seconds(1.05f);                                             // 9.55 s
        foreach (var guard in mgr.listTransVantorMan) Assert.Equal(PoolKey.animVantor_Idle, BallGame.State(guard));
        h.Seconds(2.35f);                                             // 11.9 s
        Assert.False(game.Ui.winLevel!.ActiveSelf || game.Ui.loseLevel!.ActiveSelf);
        h.Seconds(0.2f);                                              // 12.1 s
        Assert.Equal(playerWins, game.Ui.winLevel.ActiveSelf);
        Assert.Equal(!playerWins, game.Ui.loseLevel!.ActiveSelf);
        Assert.Equal(!playerWins, game.Harness.Events().Contains("fail_level_2"));
        // One debug-log line per loss, not one from the event and one more of its own.
        Assert.Equal(playerWins ? 0 : 1, game.Harness.Runtime.Log.Lines.Count(l => l.Contains("fail_level_2")));
        // Only the start of the event name is compared, because more text follows the last
        // underscore.
        Assert.Equal(playerWins, game.Harness.Events().Exists(e => e.StartsWith("level_2_complete_")));
    }

    /// <summary>The real road: layout 2 scores three against one, the revive brings icons 2, 3 and 4 back, and three goals win 4 : 3.</summary>
    [Fact]
    public void Revive_AfterLosingOneToThree_GrantsThreeBallsAndThreeGoalsWin()
    {
        using var game = new BallGame(14);
        var mgr = game.Mgr;
        // Only the first ball goes in, so the player ends on 1 while layout 2 gives the competitor
        // 3.
        game.PlayDuel(k => k == 0);
        Assert.True(game.WaitForResultScreen());
        Assert.Equal((1, 3), (mgr.numbOfPlayer, mgr.numbOfCompetitor));
        Assert.True(game.Ui.loseLevel!.ActiveSelf);

        // What the lose screen's revive button does once its rewarded ad has completed.
        game.Ui.reviveL = true;
        // Activating this object carries out the revive at once: the checks that follow run
        // without a single frame being stepped.
        game.Ui.reviveLevel!.SetActive(true);
        Assert.True(mgr.reviveInLevel);
        Assert.False(game.Ui.loseLevel.ActiveSelf);
        Assert.False(mgr.CMRTheEnd!.SceneObject.ActiveSelf);
        Assert.True(game.Ui.canvasLevel!.SceneObject.ActiveSelf);
        // Icons 0 and 1 stay off and 2, 3 and 4 return, which makes three balls, enough to go from
        // 1 to 4 against 3.
        for (int i = 0; i < 5; i++) Assert.Equal(i >= 2, mgr.ballPlayer[i].SceneObject.ActiveSelf);
        Assert.Equal(PoolKey.anim_StandUp, BallGame.State(game.PlayerThrower));
        Assert.False(game.PlayerThrower.blood!.SceneObject.ActiveSelf);
        foreach (var guard in mgr.listTransVantorMan) Assert.Equal(PoolKey.animVantor_Idle, BallGame.State(guard));

        // ThrowAt waits for each extra ball by itself, and throw k must use up icon 2 + k.
        for (int k = 0; k < 3; k++)
        {
            game.ThrowAt(BallGame.Goal);
            Assert.False(mgr.ballPlayer[2 + k].SceneObject.ActiveSelf);
        }
        game.Harness.Seconds(4f);
        Assert.Null(BallBot.WaitingBall(mgr));                  // no fourth extra ball
        Assert.True(game.WaitForResultScreen());
        // Lists type, goal or miss, and resting place of every served ball, so a wrong score can
        // be traced to a throw.
        string info = "";
        foreach (var x in mgr.served) info += x.type + (x.success ? "+" : "-") + x.Transform.Position + " ";
        Assert.True((4, 3) == (mgr.numbOfPlayer, mgr.numbOfCompetitor), info);
        Assert.True(game.Ui.winLevel!.ActiveSelf);
    }

    [Fact]
    public void Revive_FiveBehind_GrantsAllFiveBalls()
    {
        using var game = new BallGame();
        var mgr = game.Mgr;
        mgr.ordinalNumber = mgr.count;                               // the regular duel is over
        // The unthrown opening ball would otherwise still be there for WaitingBall to find and be
        // counted as a granted one.
        mgr.served[0].SceneObject.SetActive(false);                  // and its first ball gone
        mgr.numbOfCompetitor = 5;
        foreach (var icon in mgr.ballPlayer) icon.SceneObject.SetActive(false);
        game.Ui.reviveLevel!.SetActive(true);
        Assert.Equal(1, mgr.ordinalNumbRevive);                      // index 0 served
        foreach (var icon in mgr.ballPlayer) Assert.True(icon.SceneObject.ActiveSelf);
        int thrown = 0;
        // Goes on while a ball is waiting or one turns up within 4 s, and ends when none does.
        while (BallBot.WaitingBall(mgr) != null || game.Harness.StepUntil(() => BallBot.WaitingBall(mgr) != null, 4f))
        {
            var b = game.ThrowAt(BallGame.Wide);
            string info = "";
            foreach (var x in mgr.served) info += x.SceneObject.Name + " act=" + x.SceneObject.ActiveInHierarchy + " en=" + x.Enabled + " thrown=" + x.thrown + " st=" + x.startThrowing + " p=" + x.Transform.Position + " c=" + x.rb!.Constraints + "; ";
            var tt = mgr.touchManager!.GetComponent<TouchThrowBall>()!;
            Assert.True(b.threwP, "throw " + thrown + " not taken; revive index " + mgr.ordinalNumbRevive + " touch " + tt.thrown + " " + tt.objBall + " :: " + info + " type=" + b.type + " threwP=" + b.threwP + " log: " + string.Join(" | ", game.Harness.Runtime.Log.Lines));
            thrown++;
            // Stops the loop if a sixth ball is ever served, instead of letting it run on.
            Assert.True(thrown <= 5);
        }
        Assert.Equal(5, thrown);
    }

    /// <summary>
    /// The skin is stored before the scene loads, so the model is chosen during loading. The
    /// animator must belong to the model on show, or animations would play on a hidden one.
    /// </summary>
    [Theory]
    [InlineData(1, "Main")]
    [InlineData(13, "RigTwo")]
    public void Player_WearsTheSkinInUse_AndAnimatesTheModelShown(int skin, string model)
    {
        using var game = new BallGame(2, skin);
        var thrower = game.PlayerThrower;
        Assert.Equal(model, thrower.anim!.SceneObject.Name);
        Assert.True(thrower.anim.SceneObject.ActiveInHierarchy);
    }
}
