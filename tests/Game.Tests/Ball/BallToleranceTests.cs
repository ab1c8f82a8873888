using System.Numerics;
using SixTrials.Game.MiniGames.Ball;

namespace SixTrials.Game.Tests.Ball;

[Collection("serial")]
public sealed class BallToleranceTests
{
    /// <summary>
    /// The pit narrows with the cycle: a throw at its centre scores in every cycle; one released half a
    /// metre beside the centre, or 0.8 m past it, still scores in the first cycle and misses by the sixth.
    /// (A throw past the centre comes down over the opening, so the far edge forgives more.)
    /// </summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(32, false)]
    public void HalfMetreMiss_ScoresWhileThePitIsWide_MissesOnceItHasNarrowed(int level, bool missScores)
    {
        using var game = new BallGame(level);
        var centre = BallSceneContent.HolePosition;
        var accurate = game.ThrowAt(centre);
        var misses = new[] { new Vector3(0.5f, 0, 0), new(-0.5f, 0, 0), new(0, 0, 0.8f) }.Select(o => game.ThrowAt(centre + o)).ToList();
        game.ThrowAt(BallGame.Wide);
        Assert.True(game.WaitForResultScreen());
        Assert.True(accurate.success, "the throw at the centre did not score");
        Assert.Equal(new[] { missScores, missScores, missScores }, misses.Select(b => b.success).ToArray());
    }
}
