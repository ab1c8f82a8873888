/*
 * Follows the turn cue through one exchange, from the player to the rival and back, after a single
 * wide throw.
 */
using SixTrials.Game.MiniGames.Ball;

namespace SixTrials.Game.Tests.Ball;

[Collection("serial")]
public class BallTurnCueTests
{
    [Fact]
    public void TurnCue_FollowsWhoseBallIsUp()
    {
        using var game = new BallGame();
        game.WaitForPlayerBall();
        Assert.True(game.Mgr.turnPill!.SceneObject.ActiveInHierarchy);
        Assert.Equal(ThrowBallManager.YourTurn, game.Mgr.turnText!.Value);
        // The throw is what ends the player's turn; without it the cue would have no reason to
        // change.
        game.ThrowAt(BallGame.Wide);
        Assert.True(game.Harness.StepUntil(() => game.Mgr.turnText.Value == ThrowBallManager.RivalsTurn, 10f), "the cue never passed to the rival");
        Assert.True(game.Harness.StepUntil(() => game.Mgr.turnText.Value == ThrowBallManager.YourTurn, 15f), "the cue never came back to the player");
    }
}
