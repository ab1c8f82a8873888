using SixTrials.Game.Bots;
using SixTrials.Game.Shell;
using SixTrials.Game.Tests.Support;

namespace SixTrials.Game.Tests.Vantor;

[Collection("serial")]
public sealed class VantorCandyBotTests
{
    /// <summary>The shell bot with the candy-watch bot, from the loading scene, through the pointer and the real result screens.</summary>
    [Theory]
    [InlineData("win", 5, "win", false)]
    [InlineData("lose", 5, "lose", false)]
    [InlineData("revive", 11, "win", true)]
    public void Plan_AtLevel_EndsWithTheWantedResult(string plan, int level, string result, bool revived)
    {
        // The local ad network with a valid key, so the revive is paid for with a real rewarded ad.
        using var game = new GameHarness(store => store.SetInt(PlayerPrefManager.Id_Level, level), config: Ads.AdsKit.Config(), plan: plan);
        var shell = new ShellBot(game.Runtime, plan, 1);
        game.Load(GameSetup.FirstScene);
        bool ended = false;
        for (int i = 0; i < 60 * 300 && !ended; i++)
        {
            game.Frames(1);
            ended = !shell.AfterFrame();
        }
        Assert.True(shell.Succeeded, shell.Failure);
        var played = Assert.Single(shell.Levels);
        Assert.Equal((level, "VantorCandyGame", result, revived), (played.Level, played.Scene, played.Result, played.Revived));
        var events = game.Events();
        Assert.Equal(result == "lose" || revived, events.Contains("fail_level_" + level));
        Assert.Equal(revived, events.Contains("revive_level_" + level));
        Assert.Equal(result == "win", events.Contains("win_level_" + level));
    }
}
