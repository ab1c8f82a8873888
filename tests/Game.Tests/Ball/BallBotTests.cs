using SixTrials.Game.Bots;
using SixTrials.Game.MiniGames.Ball;
using SixTrials.Game.Shell;
using SixTrials.Game.Tests.Support;

namespace SixTrials.Game.Tests.Ball;

[Collection("serial")]
public sealed class BallBotTests
{
    /// <summary>The shell bot with the real ball bot, from the loading scene through the result screens, by the pointer.</summary>
    [Theory]
    [InlineData("win", 2, "win", false, 5, 3)]
    [InlineData("win", 50, "win", false, 5, 4)]
    [InlineData("lose", 2, "lose", false, 0, 3)]
    [InlineData("revive", 2, "win", true, 4, 3)]
    public void Plan_AtLevel_EndsWithTheWantedResult(string plan, int level, string result, bool revived, int mine, int theirs)
    {
        // A well-formed ad setup with fill, as `--ads fill` gives the app: the revive's rewarded ad can play.
        using var game = new GameHarness(store => store.SetInt(PlayerPrefManager.Id_Level, level), plan: plan, config: Ads.AdsKit.Config());
        var shell = new ShellBot(game.Runtime, plan, 1);
        int[] score = { -1, -1 };
        game.Load(GameSetup.FirstScene);
        bool ended = false;
        for (int i = 0; i < 60 * 240 && !ended; i++)
        {
            game.Frames(1);
            if (ThrowBallManager.Instance is { IsAlive: true } mgr && (UiManager.Instance!.winLevel!.ActiveSelf || UiManager.Instance.loseLevel!.ActiveSelf))
                (score[0], score[1]) = (mgr.numbOfPlayer, mgr.numbOfCompetitor);
            ended = !shell.AfterFrame();
        }
        Assert.True(shell.Succeeded, shell.Failure);
        var played = Assert.Single(shell.Levels);
        Assert.Equal((level, "ThrowBall", result, revived), (played.Level, played.Scene, played.Result, played.Revived));
        Assert.Equal(new[] { mine, theirs }, score);
        var events = game.Events();
        Assert.Equal(result == "lose" || revived, events.Contains("fail_level_" + level));
        Assert.Equal(revived, events.Contains("revive_level_" + level));
    }
}
