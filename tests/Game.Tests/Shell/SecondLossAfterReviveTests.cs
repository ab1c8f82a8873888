using SixTrials.Engine.Core;
using SixTrials.Game.Bots;
using SixTrials.Game.MiniGames.Candy;
using SixTrials.Game.MiniGames.CandyWatch;
using SixTrials.Game.MiniGames.RedLight;
using SixTrials.Game.Shell;
using SixTrials.Game.Tests.Support;

namespace SixTrials.Game.Tests.Shell;

/// <summary>
/// The revive plan through the real scenes and pointer, with the time after the revive running out
/// while the bot's finger is down (in the scope, as it is when slow window frames keep the aim from
/// settling; on the candy, tracing when the revived clock is too short): the second loss must reach
/// the restart state and restart.
/// </summary>
[Collection("serial")]
public sealed class SecondLossAfterReviveTests
{
    public static TheoryData<int, string> Games => new() { { 3, RedLightSceneBuilder.Name }, { 5, CandyWatchSceneBuilder.Name }, { 1, CandySceneBuilder.Name } };

    [Theory]
    [MemberData(nameof(Games))]
    public void TimeRunningOutWithTheFingerDown_AfterARevive_ShowsTheRestart_AndTheBotRestartsTheLevel(int level, string scene)
    {
        using var game = ShellBotRun.Harness("revive", level);
        var shell = new ShellBot(game.Runtime, "revive", 1);
        game.Load(GameSetup.FirstScene);
        bool timedOut = false, pressedAfterLoss = false, checkedFinger = false;
        double secondLossAt = -1, restartReadyAt = -1;
        for (int i = 0; i < 60 * 300 && shell.AfterFrame(); i++)
        {
            game.Frames(1);
            var ui = UiManager.Instance;
            if (ui == null || ui.IsEmpty()) continue;
            // After the revive, the time to shoot runs out the moment the finger is down in the scope.
            var input = game.Runtime.Input;
            if (!timedOut && ui.Revived && input.Held && LightGame.Instance is { sightTouch.ActiveInHierarchy: true } light) { light.tweenR.Kill(complete: true); timedOut = true; }
            if (!timedOut && ui.Revived && input.Held && VantorCandy.Instance is { sightTouch.ActiveInHierarchy: true } candy) { candy.EndGame(); timedOut = true; }
            if (!timedOut && ui.Revived && input.Held && CandyGameManager.Instance is { stopTime: false } && ui.reviveLevel?.GetComponentInChildren<ReviveDetachCandy>(true) is { } clock)
            { clock.tweener.Kill(complete: true); timedOut = true; }
            int fails = game.Events().FindAll(e => e == "fail_level_" + level).Count;
            if (secondLossAt >= 0 && !checkedFinger) { checkedFinger = true; pressedAfterLoss = game.Runtime.Input.Held; }
            if (fails == 2 && secondLossAt < 0) secondLossAt = game.Runtime.Clock.Time;
            if (secondLossAt >= 0 && restartReadyAt < 0 && LevelLose.Instance is { objRestartButton: { ActiveInHierarchy: true } r }
                && r.GetComponent<Engine.UI.Button>() is { IsInteractable: true })
                restartReadyAt = game.Runtime.Clock.Time;
        }
        Assert.True(timedOut);
        Assert.True(secondLossAt >= 0, "no second loss");
        Assert.True(restartReadyAt >= 0 && restartReadyAt - secondLossAt <= 1.05, $"restart ready {restartReadyAt - secondLossAt:0.00} s after the second loss");
        var played = Assert.Single(shell.Levels);
        Assert.Equal((level, scene, "lose", true), (played.Level, played.Scene, played.Result, played.Revived));
        Assert.Equal(scene, game.Runtime.Scenes.Active.Name);
        Assert.False(pressedAfterLoss, "the finger was still down a frame after the second lose screen came");
    }
}
