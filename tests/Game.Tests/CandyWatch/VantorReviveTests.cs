/*
 * Checks how a lost candy-watch level resumes after a revive: the time on the clock, the surviving
 * violators and whether a win is still possible. Each test plays to a chosen moment, shoots a
 * passer to force the loss, and calls Revive, which waits for the lose screen and switches the
 * revive panel on. Revive spends game time that now does not record, so the tests wait with
 * Seconds or StepUntil afterwards and not with At.
 */
using SixTrials.Game.Shell;
using SixTrials.Game.Tests.Support;
using static SixTrials.Game.Tests.CandyWatch.VantorKit;
using SixTrials.Game.MiniGames.Shared;

namespace SixTrials.Game.Tests.CandyWatch;

[Collection("serial")]
public sealed class VantorReviveTests
{
    /// <summary>Waits for the lose screen and does what its revive button does once the rewarded ad has played.</summary>
    private static void Revive(GameHarness game)
    {
        var ui = UiManager.Instance!;
        Assert.True(game.StepUntil(() => ui.loseLevel!.ActiveSelf, 10f));
        game.Seconds(4f);
        LevelLose.Instance!.tweenTimeClick.Kill();
        // The flag is set before the panel is activated, so it is already up when the panel's code
        // first runs; the frame after that lets the revive take effect before a test reads the
        // state.
        ui.reviveL = true;
        ui.reviveLevel!.SetActive(true);
        game.Frames(1);
    }

    [Fact]
    public void Revive_WithTenViolatorsLeft_RestartsAt59_WithTheSurvivorsLasersBack()
    {
        using var game = Started();
        var g = Mgr;
        var ui = UiManager.Instance!;
        float now = 0f;
        At(game, ref now, 23.5f);
        // All four waves have come by 23.5 s, giving twelve violators; two die here, which leaves
        // the ten counted after the revive.
        ShootChest(g.listViolPlayer[0]);
        ShootChest(g.listViolPlayer[0]);
        ShootChest(g.listWinPlayer[0]);
        Revive(game);
        Assert.False(g.endGame);
        Assert.False(g.wrongTarget);
        Assert.False(ui.loseLevel!.ActiveSelf);
        Assert.False(g.CMRLose!.SceneObject.ActiveSelf);
        Assert.True(g.sPlayer!.GetComponentInChildren<VantorMan>()!.alive);
        Assert.Equal("0:59", g.levelTime!.Value);
        Assert.Equal(10, g.listViolPlayer.Count);
        foreach (var v in g.listViolPlayer) Assert.True(Who(v).lineLaser!.Enabled);
        // The first step after the revive comes about 1.5 s in, later than the usual one-second
        // beat.
        game.Seconds(1.4f);
        Assert.Equal("0:59", g.levelTime.Value);
        game.Seconds(0.2f);
        Assert.Equal("0:58", g.levelTime.Value);
        game.Seconds(1f);
        Assert.True(g.binocularsButton!.SceneObject.ActiveSelf);
        Assert.True(g.touch!.ActiveSelf);
    }

    [Fact]
    public void Revive_WithTwoLeft_GivesAtLeast14Seconds_AndTheWarningPlaysAgain_ThenTheLevelCanBeWon()
    {
        using var game = Started(timeLevel: 30);
        var g = Mgr;
        float now = 0f;
        At(game, ref now, 23.5f);
        Assert.True(g.turnOnSound);
        while (g.listViolPlayer.Count > 2) ShootChest(g.listViolPlayer[0]);
        ShootChest(g.listWinPlayer[0]);
        int left = g.timing;
        // The label shows 29 at 3 s, so at 23.5 s it is down to 29 - 20 = 9, well below the 14
        // that the revive grants.
        Assert.InRange(left, 5, 9);
        Revive(game);
        Assert.Equal("0:14", g.levelTime!.Value);
        Assert.False(g.turnOnSound);
        Assert.True(g.isCountdown);
        // The first step, at about 1.5 s, shows 13, and three more seconds bring it to 10, where
        // the warning starts again.
        game.Seconds(1.6f + 3f);
        Assert.Equal("0:10", g.levelTime.Value);
        Assert.True(g.turnOnSound);
        Assert.True(g.tweenCountdown.IsActive());

        ShootChest(g.listViolPlayer[0]);
        ShootChest(g.listViolPlayer[0]);
        Assert.Equal(g.numbPlayerLose, g.numbDestroy);
        Assert.True(game.StepUntil(() => g.won, 2.1f));
        Assert.True(game.StepUntil(() => UiManager.Instance!.winLevel!.ActiveSelf, 4f));
    }

    [Fact]
    public void Revive_AfterALossBeforeTheLastWave_CanOnlyRunOutAndLose()
    {
        using var game = Started();
        var g = Mgr;
        float now = 0f;
        At(game, ref now, 11f);
        ShootChest(g.listWinPlayer[0]);
        Revive(game);
        int marked = g.listViolPlayer.Count;
        // Two waves of three have come by 11 s, at 5.75 and 10.75 s.
        Assert.Equal(6, marked);
        while (g.listViolPlayer.Count > 0) ShootChest(g.listViolPlayer[0]);
        // Every violator in play is down, but the missing waves never come: the timer runs out.
        game.Seconds(10f);
        Assert.False(g.endGame);
        // Shot violators move from the list to numbDestroy, so the sum would grow if a new wave
        // had been marked.
        Assert.Equal(marked, g.listViolPlayer.Count + g.numbDestroy);
        Assert.True(game.StepUntil(() => g.lost, 60f));
        Assert.False(g.won);
    }
}
