/*
 * Checks that the swipe tutorial's hand keeps to the space below the text guide while it moves.
 * The test waits for the player's ball and for the guide to appear, takes the rectangles of the
 * guide, the turn cue and both score cards once, then compares the moving hand with them frame by
 * frame.
 */
using SixTrials.Engine.UI;
using SixTrials.Game.Shell;

namespace SixTrials.Game.Tests.Ball;

[Collection("serial")]
public class BallHintTests
{
    [Fact]
    public void SwipeHand_MovesInTheFieldUnderTheGuide_NeverOverTheTurnCueOrTheScoreCards()
    {
        using var game = new BallGame();
        game.WaitForPlayerBall();
        var guide = game.Mgr.textGuide!;
        Assert.True(game.Harness.StepUntil(() => guide.ActiveInHierarchy, 3f), "the guide never came up");
        var hand = guide.GetComponentInChildren<SwipeTutorial>()!.hand!;
        var guideRect = guide.GetComponent<RectTransform>()!.WorldRect;
        var above = new[]
        {
            game.Mgr.turnPill!.RectTransform.WorldRect,
            game.Mgr.textNumbOfPlayer!.SceneObject.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!.WorldRect,
            game.Mgr.textNumbOfComprtitor!.SceneObject.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!.WorldRect,
        };
        // One full turn of the figure of eight.
        for (int frame = 0; frame < 240 && guide.ActiveInHierarchy; frame++)
        {
            var at = hand.WorldRect;
            Assert.True(at.YMax <= guideRect.Y, $"hand at {at} reaches up past the guide's bottom {guideRect.Y}");
            // Width times height is zero as soon as either side is, so rectangles that only share
            // an edge pass.
            foreach (var r in above) Assert.Equal(0f, at.Intersect(r).Width * at.Intersect(r).Height);
            game.Harness.Frames(1);
        }
    }
}
