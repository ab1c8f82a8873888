using System.Numerics;
using SixTrials.Game.MiniGames.Ball;

namespace SixTrials.Game.Tests.Ball;

[Collection("serial")]
public sealed class BallToleranceTests
{
    /// <summary>A release half a metre off the hole's centre, any side, still scores: the duel asks for easy shots, not exact ones.</summary>
    [Fact]
    public void ReleasesHalfAMetreOffTheHolesCentre_AllScore()
    {
        using var game = new BallGame(2);
        var centre = BallSceneContent.HolePosition;
        var offsets = new[] { Vector3.Zero, new(0.5f, 0, 0), new(-0.5f, 0, 0), new(0, 0, 0.5f), new(0, 0, -0.5f) };
        foreach (var o in offsets) game.ThrowAt(centre + o);
        Assert.True(game.WaitForResultScreen());
        Assert.Equal(5, game.Mgr.numbOfPlayer);
    }
}
