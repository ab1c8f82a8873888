using SixTrials.Game.Bots;
using SixTrials.Game.Shell;

namespace SixTrials.Game.Tests.Support;

/// <summary>One level played by the shell bot from the loading scene, through the pointer and the real result screens.</summary>
public static class ShellBotRun
{
    // The local ad network with a valid key, so the revive is paid for with a real rewarded ad.
    public static GameHarness Harness(string plan, int level) =>
        new(store => store.SetInt(PlayerPrefManager.Id_Level, level), config: Ads.AdsKit.Config(), plan: plan);

    /// <summary>Plays one level of <paramref name="plan"/> from the loading scene (at most 300 s of game time).</summary>
    public static ShellBot Play(GameHarness game, string plan)
    {
        var shell = new ShellBot(game.Runtime, plan, 1);
        game.Load(GameSetup.FirstScene);
        bool ended = false;
        for (int i = 0; i < 60 * 300 && !ended; i++)
        {
            game.Frames(1);
            ended = !shell.AfterFrame();
        }
        return shell;
    }

    public static void EndsWith(string scene, string plan, int level, string result, bool revived)
    {
        using var game = Harness(plan, level);
        var shell = Play(game, plan);
        Assert.True(shell.Succeeded, shell.Failure);
        var played = Assert.Single(shell.Levels);
        Assert.Equal((level, scene, result, revived), (played.Level, played.Scene, played.Result, played.Revived));
        var events = game.Events();
        Assert.Equal(result == "lose" || revived, events.Contains("fail_level_" + level));
        Assert.Equal(revived, events.Contains("revive_level_" + level));
        Assert.Equal(result == "win", events.Contains("win_level_" + level));
    }
}
