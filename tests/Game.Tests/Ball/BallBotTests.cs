using System.Numerics;
using SixTrials.Engine.UI;
using SixTrials.Game.Bots;
using SixTrials.Game.MiniGames.Ball;
using SixTrials.Game.Shell;
using SixTrials.Game.Tests.Support;

namespace SixTrials.Game.Tests.Ball;

[Collection("serial")]
public sealed class BallBotTests
{
    /// <summary>The shell bot with the real ball bot, from the loading scene, through the pointer.</summary>
    [Theory]
    [InlineData("win", 2, "win", false, 5, 1)]
    [InlineData("win", 50, "win", false, 5, 4)]
    [InlineData("lose", 2, "lose", false, 0, 1)]
    [InlineData("revive", 2, "win", true, 2, 1)]
    public void Plan_AtLevel_EndsWithTheWantedResult(string plan, int level, string result, bool revived, int mine, int theirs)
    {
        using var game = new GameHarness(store => store.SetInt(PlayerPrefManager.Id_Level, level), plan: plan);
        var shell = new ShellBot(game.Runtime, plan, 1);
        int[] score = { -1, -1 };
        game.Runtime.Scenes.Loaded += scene =>
        {
            var ui = UiManager.Instance;
            if (ui == null || ui.SceneObject.Scene != scene) return;
            AddStandInButtons(ui);
        };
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

    /// <summary>
    /// What the result screens' buttons do, for scenes built without those screens:
    /// win and no thanks leave the scene, revive performs the revive.
    /// </summary>
    private static void AddStandInButtons(UiManager ui)
    {
        if (ui.winLevel!.GetComponentsInChildren<Button>(includeInactive: true).Count == 0)
            Stand(ui.winLevel, ShellBot.WinNextButton, () =>
            {
                var rc = RemoteConfigManager.Instance!;
                rc.LogEvent("win_level_" + rc.idLevel);
                rc.idLevel++;
                UiManager.NextLevel();
            });
        if (ui.loseLevel!.GetComponentsInChildren<Button>(includeInactive: true).Count == 0)
        {
            Stand(ui.loseLevel, ShellBot.LoseNoThanksButton, () => MenuManager.Instance!.LoadingLevel(RemoteConfigManager.Instance!.idLevel), -200);
            Stand(ui.loseLevel, ShellBot.ReviveButton, () =>
            {
                ui.reviveL = true;
                RemoteConfigManager.Instance!.LogEvent("revive_level_" + RemoteConfigManager.Instance.idLevel);
                ui.reviveLevel!.SetActive(true);
            }, 200);
        }
    }

    private static void Stand(Engine.Core.SceneObject screen, string name, Action onClick, float y = 0f) =>
        Ui.Button(name, screen.GetComponent<RectTransform>()!, Ui.Center, new Vector2(0, y), new Vector2(400, 160), name, onClick);
}
