using SixTrials.Game.Minigames.Candy;
using SixTrials.Game.Scenes;
using SixTrials.Game.Shell;
using SixTrials.Game.Tests.Support;

namespace SixTrials.Game.Tests.Candy;

/// <summary>The candy bot through the shell bot, the real scene and the real pointer.</summary>
[Collection("serial")]
public sealed class CandyBotTests
{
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
        game.Load(DetachCandyGameSceneBuilder.Name);
        Assert.True(PlayUntil(game, () => UiManager.Instance!.winLevel!.ActiveSelf, 90f), "the bot did not win");
        Assert.Contains("start_level_1", game.Events());
        Assert.Contains(game.Events(), e => e.StartsWith("level_1_complete_"));
        Assert.DoesNotContain("fail_level_1", game.Events());
        Assert.True(DetachCandy.numbCrumbs > 0);
        Assert.False(CandyGameManager.Instance!.meter!.ActiveSelf);
    }

    [Fact]
    public void LosePlan_StartsTheClockWithOneTouch_AndLetsItRunOut()
    {
        using var game = new GameHarness(plan: "lose");
        game.Load(DetachCandyGameSceneBuilder.Name);
        Assert.True(PlayUntil(game, () => UiManager.Instance!.loseLevel!.ActiveSelf, 60f), "the bot did not lose");
        var events = game.Events();
        Assert.Single(events, "fail_level_1");
        var needle = CandyGameManager.Instance!.needle!.GetComponent<Needle>()!;
        // One touch only: the needle was lowered once and never travelled.
        Assert.Equal(0, needle.idPoint);
        Assert.True(CandyGameManager.Instance.opened);
    }
}
