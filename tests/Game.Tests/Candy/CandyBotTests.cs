/*
 * Lets the shell bot play the candy scene under its win, revive and lose plans, and checks the
 * screens, the logged events and the run's summary. PlayUntil drives them all: it steps the game
 * and then gives the session its turn, which is how the bot gets to act. The tests themselves
 * never press anything.
 */
using SixTrials.Game.Bots;
using SixTrials.Game.MiniGames.Candy;
using SixTrials.Game.Scenes;
using SixTrials.Game.Shell;
using SixTrials.Game.Tests.Support;

namespace SixTrials.Game.Tests.Candy;

/// <summary>The candy bot through the shell bot, the real scene and the real pointer.</summary>
[Collection("serial")]
public sealed class CandyBotTests
{
    /// <summary>
    /// The condition is tested before each step and once more after the last, so a result on the
    /// final frame still counts. Seconds are turned into frames at 60 a second: 90 s allows 5400.
    /// Without the AfterFrame call the bot would not advance.
    /// </summary>
    private static bool PlayUntil(GameHarness game, Func<bool> done, float maxSeconds)
    {
        for (int i = 0; i < maxSeconds * 60; i++)
        {
            if (done()) return true;
            game.Frames(1);
            game.Session.AfterFrame();
        }
        return done();
    }

    [Fact]
    public void WinPlan_TracesTheOutlineAndBreaksEveryCrumb_WinScreenShown()
    {
        using var game = new GameHarness(plan: "win");
        game.Load(CandySceneBuilder.Name);
        Assert.True(PlayUntil(game, () => UiManager.Instance!.winLevel!.ActiveSelf, 90f), "the bot did not win");
        Assert.Contains("start_level_1", game.Events());
        Assert.Contains(game.Events(), e => e.StartsWith("level_1_complete_"));
        Assert.DoesNotContain("fail_level_1", game.Events());
        // Guards against an empty win, where a candy without crumbs would leave nothing to break.
        Assert.True(DetachCandy.numbCrumbs > 0);
        Assert.False(CandyGameManager.Instance!.meter!.ActiveSelf);

        // Through the win screen to the next level, as the summary reports it.
        Assert.True(PlayUntil(game, () => game.Session.Bot!.Done, 30f), "the run did not end");
        var summary = game.Session.Finish()!;
        Assert.Equal(0, summary.ExitCode);
        using var json = System.Text.Json.JsonDocument.Parse(summary.Json);
        var level = json.RootElement.GetProperty("levels")[0];
        Assert.Equal("win", level.GetProperty("result").GetString());
        Assert.Equal(300, json.RootElement.GetProperty("coins").GetInt32());
        // The summary gives the level reached, not the level played: winning level 1 leaves the
        // run at 2.
        Assert.Equal(2, json.RootElement.GetProperty("level").GetInt32());
    }

    [Fact]
    public void RevivePlan_LosesFirst_PressesRevive_ThenTracesOnAndWins()
    {
        using var game = new GameHarness(plan: "revive", config: Ads.AdsKit.Config());
        game.Load(CandySceneBuilder.Name);
        var ui = UiManager.Instance!;
        Assert.True(PlayUntil(game, () => ui.loseLevel!.ActiveSelf, 60f), "the bot did not lose first");
        Assert.Single(game.Events(), "fail_level_1");
        Assert.True(PlayUntil(game, () => game.Events().Contains("revive_level_1"), 10f), "the bot did not press revive");
        // The rewarded ad plays and pays; its completion shows the revive object.
        Assert.True(PlayUntil(game, () => ui.reviveLevel!.ActiveSelf, 40f), "the revive was not granted");
        Assert.True(PlayUntil(game, () => ui.winLevel!.ActiveSelf, 90f), "the bot did not win after the revive");
        Assert.False(ui.loseLevel!.ActiveSelf);
        // The fail logged before the revive must remain the only one; a second would mean that the
        // revived clock ran out too.
        Assert.Single(game.Events(), "fail_level_1");
    }

    [Fact]
    public void LosePlan_TracesThreeQuartersThenLetsTheClockRunOut()
    {
        using var game = new GameHarness(plan: "lose");
        game.Load(CandySceneBuilder.Name);
        Assert.True(PlayUntil(game, () => UiManager.Instance!.loseLevel!.ActiveSelf, 60f), "the bot did not lose");
        var events = game.Events();
        Assert.Single(events, "fail_level_1");
        var needle = CandyGameManager.Instance!.needle!.GetComponent<Needle>()!;
        // Left with a quarter of the outline, which the revive's half clock can still finish.
        int markers = DetachCandy.Instance!.listPoint.Count;
        // The division is on integers and rounds down: with 50 markers the needle must have
        // stopped from 37 to 49, well along but short of the end.
        Assert.InRange(needle.idPoint, markers * 3 / 4, markers - 1);
        Assert.False(CandyGameManager.Instance.outlineComplete);
    }
}
