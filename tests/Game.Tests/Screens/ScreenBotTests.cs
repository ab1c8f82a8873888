using System.Text.Json;
using SixTrials.Game.Bots;
using SixTrials.Game.Shell;
using SixTrials.Game.Tests.Ads;
using SixTrials.Game.Tests.Support;

namespace SixTrials.Game.Tests.Screens;

/// <summary>The shell bot answering the real result screens, with a mini-game stand-in that ends each level at once.</summary>
[Collection("serial")]
public sealed class ScreenBotTests
{
    /// <summary>Does what a mini-game's revive component does: hides the lose screen and lets play go on.</summary>
    private sealed class ReviveStandIn : Engine.Core.Behaviour
    {
        protected override void OnEnable()
        {
            UiManager.Instance!.loseLevel!.SetActive(false);
            SceneObject.SetActive(false);
        }
    }

    /// <summary>Ends the level the plan's way after a second of play.</summary>
    private sealed class Ending : IMiniGameBot
    {
        private double revivedAt = -1;

        public void Begin(BotContext bot, BotGoal goal) => revivedAt = bot.LevelSeconds;

        public void Play(BotContext bot, BotGoal goal)
        {
            var ui = UiManager.Instance!;
            if (bot.LevelSeconds < revivedAt + 1.0 || ui.winLevel!.ActiveSelf || ui.loseLevel!.ActiveSelf) return;
            if (goal == BotGoal.Win) ui.ShowWinLevel(); else ui.ShowLoseLevel();
        }
    }

    private static (ShellBot bot, bool ended) Run(GameHarness game, string plan, int levels, float seconds)
    {
        var scenes = new Dictionary<string, Func<IMiniGameBot>>();
        foreach (var name in GameSetup.MiniGameScenes) scenes[name] = () => new Ending();
        var shell = new ShellBot(game.Runtime, plan, levels, scenes);
        game.Runtime.Scenes.Loaded += scene => UiManager.Instance?.reviveLevel?.AddComponent<ReviveStandIn>();
        game.Load(GameSetup.FirstScene);
        bool ended = false;
        for (int i = 0; i < seconds * 60 && !ended; i++) { game.Frames(1); ended = !shell.AfterFrame(); }
        return (shell, ended);
    }

    [Fact]
    public void WinPlan_NoThanksBelowFull_ClaimWhenFull()
    {
        using var game = new GameHarness();
        var (bot, ended) = Run(game, "win", 3, 120);
        Assert.True(ended && bot.Succeeded, bot.Failure);
        using var summary = JsonDocument.Parse(bot.SummaryJson());
        var root = summary.RootElement;
        Assert.Equal(4, root.GetProperty("level").GetInt32());
        // 300 for no thanks at level 1, 300 for the free first claim at level 2, 300 for no thanks at level 3.
        Assert.Equal(900, root.GetProperty("coins").GetInt32());
        Assert.Equal("[1,4]", root.GetProperty("skins").GetRawText());
        Assert.Equal(4, root.GetProperty("skinInUse").GetInt32());
        var events = game.Events();
        Assert.Contains("level_1_next", events);
        Assert.Contains("button_claim_skin_click", events);
        Assert.Contains("level_3_next", events);
    }

    [Fact]
    public void LosePlan_PressesNoThanks_AndTheSameLevelComesBack()
    {
        using var game = new GameHarness(s => s.SetInt("idLevel", 2));
        var (bot, ended) = Run(game, "lose", 1, 60);
        Assert.True(ended && bot.Succeeded, bot.Failure);
        Assert.Equal("lose", bot.Levels[0].Result);
        Assert.Equal(2, game.Runtime.Store.GetInt("idLevel"));
        Assert.DoesNotContain("button_revive_click", game.Events());
    }

    [Theory]
    [InlineData("fill")]
    [InlineData("none")]
    public void RevivePlan_PressesRevive_ThenGoesOn(string fill)
    {
        using var game = new GameHarness(config: AdsKit.Config(fill));
        var (bot, ended) = Run(game, "revive", 1, 120);
        Assert.True(ended, bot.Failure);
        Assert.Contains("button_revive_click", game.Events());
        if (fill == "fill")
        {
            // Revived by the ad, then won.
            Assert.True(bot.Succeeded, bot.Failure);
            Assert.Equal(("win", true), (bot.Levels[0].Result, bot.Levels[0].Revived));
            Assert.Equal(2, game.Runtime.Store.GetInt("idLevel"));
        }
        else
        {
            // No ad: the lose screen's restart state, and the bot restarts the level; the plan was not carried out.
            Assert.Equal(("lose", false), (bot.Levels[0].Result, bot.Levels[0].Revived));
            Assert.False(bot.Succeeded);
            Assert.Equal(1, RemoteConfigManager.Instance!.idLevel);
        }
    }
}
