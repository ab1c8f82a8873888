/*
 * Plays a duel to a loss, grants the revive by hand and loses again, to check that a second loss
 * leaves the restart as the one choice. The order matters: the revive object must hide the first
 * lose screen before more balls are thrown, or the later wait would see the old result.
 */
using SixTrials.Game.Shell;

namespace SixTrials.Game.Tests.Ball;

[Collection("serial")]
public sealed class BallSecondLossTests
{
    [Fact]
    public void SecondLoss_AfterARevive_OffersOnlyTheRestart()
    {
        using var game = new BallGame();
        game.PlayDuel(_ => false);
        Assert.True(game.WaitForResultScreen());
        Assert.True(game.Ui.loseLevel!.ActiveSelf);
        var lose = LevelLose.Instance!;

        // What the revive button does once its rewarded ad has completed.
        game.Ui.reviveL = true;
        game.Ui.reviveLevel!.SetActive(true);
        Assert.False(game.Ui.loseLevel.ActiveSelf);
        // Three behind: four balls more, all wide.
        for (int k = 0; k < 4; k++) game.ThrowAt(BallGame.Wide);
        Assert.True(game.WaitForResultScreen());
        Assert.True(game.Ui.loseLevel.ActiveSelf);
        Assert.Equal((0, 3), (game.Mgr.numbOfPlayer, game.Mgr.numbOfCompetitor));
        game.Harness.Seconds(1.1f);
        Assert.False(lose.objReviveButton!.ActiveSelf);
        Assert.False(lose.objNoThanksButton!.ActiveSelf);
        Assert.True(lose.objRestartButton!.ActiveSelf);
        // One fail event comes from each loss; the revive neither removes the first nor adds
        // another.
        Assert.Equal(2, game.Harness.Events().FindAll(e => e == "fail_level_2").Count);
    }
}
