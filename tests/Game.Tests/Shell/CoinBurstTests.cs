/*
 * Steps a UiBurst of four coins at 60 frames a second and looks at it twice: half a second in,
 * when the first coin must pull its trail along, and four seconds later, when coins and trail must
 * be hidden.
 */
using System.Numerics;
using SixTrials.Engine.Core;
using SixTrials.Engine.UI;
using SixTrials.Game.Shell;

namespace SixTrials.Game.Tests.Shell;

[Collection("serial")]
public class CoinBurstTests
{
    [Fact]
    public void FlyingCoins_DrawATrailBehindThem_AndLeaveNoneWhenDone()
    {
        var rt = Runtime.CreateForTests();
        var canvas = Ui.Canvas("Screens");
        var burst = UiBurst.Build("Coins", canvas, UiBurstKind.Coins, new Vector2(0, -200), new Vector2(300, 800), 4);
        Assert.Equal(4 * UiBurst.TrailLength, burst.trail.Count);
        burst.SceneObject.SetActive(true);
        for (int i = 0; i < 30; i++) rt.Step(1f / 60f);

        // Half a second in, the first coin is on its way and its trail follows on its path, nearest first.
        var coin = burst.pieces[0];
        Assert.True(coin.SceneObject.ActiveSelf);
        float last = 0f;
        for (int k = 0; k < UiBurst.TrailLength; k++)
        {
            // The first TrailLength entries of the trail belong to coin 0. Because last starts at
            // 0, a piece lying exactly on the coin fails too, as does one out of order.
            var ghost = burst.trail[k];
            Assert.True(ghost.SceneObject.ActiveSelf, $"trail piece {k} hidden mid-flight");
            float behind = Vector2.Distance(ghost.AnchoredPosition, coin.AnchoredPosition);
            Assert.True(behind > last, $"trail piece {k} is not further behind than the one before");
            last = behind;
        }

        for (int i = 0; i < 60 * 4; i++) rt.Step(1f / 60f);
        Assert.All(burst.trail, g => Assert.False(g.SceneObject.ActiveSelf));
        Assert.All(burst.pieces, p => Assert.False(p.SceneObject.ActiveSelf));
    }
}
