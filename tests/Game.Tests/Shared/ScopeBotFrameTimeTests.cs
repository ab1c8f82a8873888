using SixTrials.Game.Bots;
using SixTrials.Game.MiniGames.CandyWatch;
using SixTrials.Game.MiniGames.RedLight;
using SixTrials.Game.MiniGames.Shared;
using SixTrials.Game.Shell;
using SixTrials.Game.Tests.Support;

namespace SixTrials.Game.Tests.Shared;

/// <summary>The scope bots at window frame times: a capped window gives 15-30 ms frames, an uncapped one 3-8 ms, not the headless 1/60 s.</summary>
[Collection("serial")]
public sealed class ScopeBotFrameTimeTests
{
    /// <summary>
    /// The shell bot's win plan from the loading scene with frames of <paramref name="shortest"/> to
    /// <paramref name="longest"/> seconds (seeded): the level is won, and its first shot lands in the head
    /// (the close-up starts with the magazine still full). Red light resolves a shot a quarter second
    /// after the lift, so a marked runner whose head moves on is hit only when the bot leads it.
    /// </summary>
    [Theory]
    [InlineData(3, 5, 0.025f, 0.025f)]
    [InlineData(9, 3, 0.025f, 0.025f)]
    [InlineData(3, 1, 0.015f, 0.030f)]
    [InlineData(5, 6, 0.025f, 0.025f)]
    [InlineData(11, 2, 0.025f, 0.025f)]
    [InlineData(3, 1, 0.005f, 0.005f)]
    [InlineData(5, 1, 0.005f, 0.005f)]
    [InlineData(3, 1, 0.003f, 0.008f)]
    [InlineData(5, 1, 0.003f, 0.008f)]
    public void WinPlan_AtWindowFrameTimes_WinsAndItsFirstShotLandsInTheHead(int level, int seed, float shortest, float longest)
    {
        using var game = new GameHarness(store => store.SetInt(PlayerPrefManager.Id_Level, level), seed: seed, plan: "win");
        var shell = new ShellBot(game.Runtime, "win", 1);
        game.Load(GameSetup.FirstScene);
        var frames = new Random(seed);
        int? magazineAtCloseUp = null, fullMagazine = null;
        for (double elapsed = 0; elapsed < 200; )
        {
            float dt = shortest + (float)frames.NextDouble() * (longest - shortest);
            game.Runtime.Step(dt);
            elapsed += dt;
            ShootingGameManager? g = LightGame.Instance != null ? LightGame.Instance : VantorCandy.Instance;
            if (g != null && magazineAtCloseUp == null && g.index != 1f) (magazineAtCloseUp, fullMagazine) = (g.numbBullet, g.numbBulletLevel);
            if (!shell.AfterFrame()) break;
        }
        var played = Assert.Single(shell.Levels);
        Assert.Equal("win", played.Result);
        Assert.True(magazineAtCloseUp != null, "no head shot in the whole level");
        Assert.True(magazineAtCloseUp == fullMagazine, $"{fullMagazine - magazineAtCloseUp} shot(s) missed before the head shot landed");
    }
}
