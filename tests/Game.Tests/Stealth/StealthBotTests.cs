using SixTrials.Game.Bots;
using SixTrials.Game.MiniGames.Stealth;
using SixTrials.Game.Scenes;
using SixTrials.Game.Shell;
using SixTrials.Game.Tests.Ads;
using SixTrials.Game.Tests.Support;

namespace SixTrials.Game.Tests.Stealth;

/// <summary>The shell bot with the stealth bot, from the loading scene, through the pointer and the stick.</summary>
[Collection("serial")]
public sealed class StealthBotTests
{
    [Theory]
    [InlineData("win", 6, "win", false)]
    [InlineData("win", 30, "win", false)]
    [InlineData("win", 54, "win", false)]
    [InlineData("lose", 6, "lose", false)]
    [InlineData("lose", 12, "lose", false)]
    [InlineData("lose", 54, "lose", false)]
    [InlineData("revive", 6, "win", true)]
    // Revived where he fell, a step in front of the guard that shot him and looks his way again.
    [InlineData("revive", 18, "win", true)]
    // Waited at the arrival, pressed against the cabin's wall, until the cut-off: one layout a row.
    [InlineData("win", 18, "win", false, 17, "novice")]
    [InlineData("win", 36, "win", false, 12, "casual")]
    [InlineData("win", 42, "win", false, 2, "novice")]
    public void Plan_AtLevel_EndsWithTheWantedResult(string plan, int level, string result, bool revived, int seed = 11, string skill = "expert")
    {
        using var game = new GameHarness(s => s.SetInt(PlayerPrefManager.Id_Level, level), config: AdsKit.Config("fill"), plan: plan, seed: seed);
        var shell = new ShellBot(game.Runtime, plan, 1, skill: BotSkill.Named(skill));
        int floorsClimbed = -1;
        bool hit = false;
        bool ended = false;
        game.Load(GameSetup.FirstScene);
        for (int i = 0; i < 60 * 300 && !ended; i++)
        {
            game.Frames(1);
            if (StealthMasterManager.Instance is { IsAlive: true } mgr)
            {
                floorsClimbed = mgr.idMap;
                hit |= mgr.indexBlood < 1f;
            }
            ended = !shell.AfterFrame();
        }
        Assert.True(shell.Succeeded, shell.Failure);
        var played = Assert.Single(shell.Levels);
        Assert.Equal((level, StealthSceneBuilder.Name, result, revived), (played.Level, played.Scene, played.Result, played.Revived));
        int floors = StealthSceneBuilder.Layouts[StealthMasterManager.LayoutFor(level, 6) - 1].Length;
        if (result == "win") Assert.Equal(floors - 1, floorsClimbed);
        // The sneaking plan wins unseen.
        if (plan == "win") Assert.False(hit, "the sneaking bot was shot");
        // Nor does it stand for minutes while the nearest guard cannot be reached: it goes for another.
        if (plan == "win") Assert.True(played.PlaySeconds < 180, $"won only after {played.PlaySeconds:0.0} s of play");
        // Showing itself to a guard is a matter of seconds on every layout, walls or not.
        if (plan == "lose") Assert.True(played.PlaySeconds < 45, $"lost only after {played.PlaySeconds:0.0} s of play");
        Assert.Equal(result == "win" ? level + 1 : level, game.Runtime.Store.GetInt(PlayerPrefManager.Id_Level));
    }
}
