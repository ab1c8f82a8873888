/*
 * Runs the autoplay plans start, win and revive at two depths. The App tests call AppRunner.Run
 * with command-line arguments, then read the exit code and the JSON on the last line of output,
 * and in one case the files left in the data directory. Other tests drive a bot inside a
 * GameHarness: a loop steps one frame, then calls AfterFrame, until that returns false or the
 * frame budget runs out. ShellBot looks up a mini-game bot by scene name in the dictionary it is
 * given, so the small bots here decide how a level ends.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using SixTrials.App;
using SixTrials.Engine.UI;
using SixTrials.Game.Bots;
using SixTrials.Game.Shell;
using SixTrials.Game.Tests.Support;

namespace SixTrials.Game.Tests.Shell;

[Collection("serial")]
public sealed class AutoplayTests
{
    [Fact]
    public void App_StartPlanHeadlessFromAFreshDataDirectory_ExitsZeroWithTheSummary()
    {
        // The GUID gives the run a directory that no earlier run has written to; the starting
        // values asserted below (level 1, 0 coins, skin 1) depend on that.
        var dir = Path.Combine(Path.GetTempPath(), "sixtrials-app-" + Guid.NewGuid().ToString("N"));
        try
        {
            var stdout = new StringWriter();
            int code = AppRunner.Run(new[] { "--headless", "--data-dir", dir, "--autoplay", "start", "--seed", "5" }, stdout, new StringWriter());
            Assert.Equal(0, code);

            // Other output may come before the summary, so the last line is the one parsed.
            // Without Trim a closing newline would leave an empty last element.
            var lines = stdout.ToString().Trim().Split('\n');
            using var summary = JsonDocument.Parse(lines[^1]);
            var root = summary.RootElement;
            Assert.Equal("start", root.GetProperty("plan").GetString());
            Assert.Equal(0, root.GetProperty("levels").GetArrayLength());
            Assert.Equal(1, root.GetProperty("level").GetInt32());
            Assert.Equal(0, root.GetProperty("coins").GetInt32());
            Assert.Equal("[1]", root.GetProperty("skins").GetRawText());
            Assert.Equal(1, root.GetProperty("skinInUse").GetInt32());

            Assert.True(File.Exists(Path.Combine(dir, "services.json")));
            var analytics = File.ReadAllLines(Path.Combine(dir, "analytics.jsonl"));
            Assert.Contains(analytics, l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString() == "start_level_1");

            var log = File.ReadAllText(Path.Combine(dir, "debug.log"));
            // Captures the number in square brackets before the message, which may be padded with
            // spaces, as the time of the scene load.
            var loaded = Regex.Match(log, @"\[\s*([0-9.]+)\] Scene loaded: DetachCandyGame");
            Assert.True(loaded.Success, log);
            // The invariant culture keeps the decimal point a decimal point on a machine whose own
            // culture uses a comma.
            Assert.InRange(double.Parse(loaded.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), 5.95, 6.2);
            Assert.Matches(@"\] start_level_1", log); // the event's text mirrored in the debug log
        }
        finally
        {
            // An IOException during the clean-up is swallowed so that a directory that cannot be
            // deleted does not replace the test's own result.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The exit code follows the revive itself: with no ad the level is still reported, but with
    /// revived false and exit code 1.
    /// </summary>
    [Theory]
    [InlineData("none", false, 1)]  // the tap asks for an ad that never plays
    [InlineData("fill", true, 0)]
    public void App_RevivePlan_ReportsTheReviveThatHappened(string ads, bool revived, int exit)
    {
        var dir = Path.Combine(Path.GetTempPath(), "sixtrials-app-" + Guid.NewGuid().ToString("N"));
        try
        {
            var stdout = new StringWriter();
            int code = AppRunner.Run(new[] { "--headless", "--data-dir", dir, "--level", "2", "--autoplay", "revive", "--ads", ads, "--seed", "5" },
                stdout, new StringWriter());
            using var summary = JsonDocument.Parse(stdout.ToString().Trim().Split('\n')[^1]);
            var level = Assert.Single(summary.RootElement.GetProperty("levels").EnumerateArray());
            Assert.Equal(revived, level.GetProperty("revived").GetBoolean());
            Assert.Equal(exit, code);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void WinPlan_NoBotForTheScene_EndsAtOnceWithExitOne()
    {
        // An empty registry: every mini-game scene now has a bot of its own.
        using var game = new GameHarness();
        var shell = new ShellBot(game.Runtime, "win", 1, new Dictionary<string, Func<IMiniGameBot>>());
        game.Load(GameSetup.FirstScene);
        bool ended = false;
        // The budget is 20 seconds at 60 frames a second. The flag tells a plan that ended from a
        // loop that merely ran out.
        for (int i = 0; i < 60 * 20 && !ended; i++) { game.Frames(1); ended = !shell.AfterFrame(); }
        Assert.True(ended);
        Assert.False(shell.Succeeded);
        Assert.Contains("no bot plays DetachCandyGame", shell.SummaryJson());
    }

    [Fact]
    public void StartPlan_WithScreenshots_PhotographsHomeAndSettingsThenStarts()
    {
        using var game = new GameHarness(plan: "start");
        var shots = new List<string>();
        // The hook only collects the names asked for, so the shots can be compared by content and
        // by order.
        game.Session.RequestScreenshot = shots.Add;
        game.Load(GameSetup.FirstScene);
        Assert.True(RunBot(game, 20));
        Assert.Equal(new[] { "loading-bar", "home", "settings", "level" }, shots);
        Assert.Contains("start_level_1", game.Events());
        Assert.Equal(0, game.Session.Finish()!.ExitCode);
    }

    /// <summary>A mini-game bot that ends the level the plan's way after a second of play.</summary>
    private sealed class ScriptedBot : IMiniGameBot
    {
        public int Begins;
        public void Begin(BotContext bot, BotGoal goal) => Begins++;
        public void Play(BotContext bot, BotGoal goal)
        {
            if (bot.LevelSeconds < 1.0) return;
            var ui = UiManager.Instance!;
            // Play can be called again once a result is up; this check keeps the bot from showing
            // a second one.
            if (ui.winLevel!.ActiveSelf || ui.loseLevel!.ActiveSelf) return;
            if (goal == BotGoal.Win) ui.ShowWinLevel(); else ui.ShowLoseLevel();
        }
    }

    [Fact]
    public void WinPlan_RegisteredBotAndAWinScreenButton_PlaysTwoLevelsAndRecordsThem()
    {
        using var game = new GameHarness(plan: "win", levels: 2);
        // Both scenes get this one instance, so Begins adds up over the run and two levels give 2.
        var bot = new ScriptedBot();
        var shell = new ShellBot(game.Runtime, "win", 2, new Dictionary<string, Func<IMiniGameBot>>
        {
            ["DetachCandyGame"] = () => bot,
            ["ThrowBall"] = () => bot,
        });
        // Until the win screen exists: a stand-in button that advances and leaves, as its no-thanks will.
        game.Runtime.Scenes.Loaded += scene =>
        {
            var ui = UiManager.Instance;
            // The handler runs at each scene load. A load without a UiManager of its own is passed
            // over, or the button would be added to a screen of another scene.
            if (ui == null || ui.SceneObject.Scene != scene) return;
            Ui.Button(ShellBot.WinNextButton, ui.winLevel!.GetComponent<RectTransform>()!, Ui.Center, System.Numerics.Vector2.Zero,
                new System.Numerics.Vector2(400, 160), "Next", () =>
                {
                    // NextLevel goes to the scene that belongs to idLevel, so the number is raised
                    // first, and stored as well. From level 1, two wins lead to the 3 expected in
                    // the summary.
                    RemoteConfigManager.Instance!.idLevel++;
                    game.Runtime.Store.SetInt(PlayerPrefManager.Id_Level, RemoteConfigManager.Instance.idLevel);
                    UiManager.NextLevel();
                });
        };
        game.Load(GameSetup.FirstScene);
        bool ended = false;
        for (int i = 0; i < 60 * 60 && !ended; i++) { game.Frames(1); ended = !shell.AfterFrame(); }
        Assert.True(ended);
        Assert.True(shell.Succeeded, shell.Failure);
        Assert.Equal(2, bot.Begins);
        Assert.Collection(shell.Levels,
            l => { Assert.Equal((1, "DetachCandyGame", "win", false), (l.Level, l.Scene, l.Result, l.Revived)); Assert.InRange(l.Seconds, 5.0, 5.5); },
            l => Assert.Equal((2, "ThrowBall", "win"), (l.Level, l.Scene, l.Result)));
        using var json = JsonDocument.Parse(shell.SummaryJson());
        Assert.Equal(3, json.RootElement.GetProperty("level").GetInt32());
        Assert.Equal(2, json.RootElement.GetProperty("levels").GetArrayLength());
    }

    /// <summary>A bot that never ends its level.</summary>
    private sealed class IdleBot : IMiniGameBot
    {
        public void Play(BotContext bot, BotGoal goal) { }
    }

    [Fact]
    public void WinPlan_LevelNeverEnds_TheRunStopsAsFailed()
    {
        using var game = new GameHarness();
        var shell = new ShellBot(game.Runtime, "win", 1, new Dictionary<string, Func<IMiniGameBot>> { ["DetachCandyGame"] = () => new IdleBot() })
        {
            // Shorter than the 45 seconds the loop below allows, so the bot's own limit ends the
            // run and not the loop.
            StuckSeconds = 30,
        };
        game.Load(GameSetup.FirstScene);
        bool ended = false;
        for (int i = 0; i < 60 * 45 && !ended; i++) { game.Frames(1); ended = !shell.AfterFrame(); }
        Assert.True(ended);
        Assert.False(shell.Succeeded);
        Assert.Contains("no result in DetachCandyGame", shell.Failure);
    }

    /// <summary>
    /// An empty record and one that is not JSON both give skin 1 alone instead of an exception; a
    /// valid list comes back in its stored order.
    /// </summary>
    [Theory]
    [InlineData("", "[1]")]
    [InlineData("{\"listSkinAlready\":[1,4,12]}", "[1,4,12]")]
    [InlineData("not json", "[1]")]
    public void Summary_OwnedSkins_FromTheStoredRecord(string stored, string expected) =>
        Assert.Equal(expected, "[" + string.Join(",", ShellBot.OwnedSkins(stored)) + "]");

    /// <summary>
    /// Steps the session's own bot, a frame first and then AfterFrame. The result is true when
    /// AfterFrame reports the end of the plan and false when the frames run out; 20 seconds make
    /// 1200 frames.
    /// </summary>
    private static bool RunBot(GameHarness game, float maxSeconds)
    {
        int frames = (int)(maxSeconds * 60);
        for (int i = 0; i < frames; i++)
        {
            game.Frames(1);
            if (!game.Session.AfterFrame()) return true;
        }
        return false;
    }
}
