using SixTrials.Engine.Store;
using SixTrials.Engine.UI;
using SixTrials.Game.Scenes;
using SixTrials.Game.Shell;
using SixTrials.Game.Tests.Ads;
using SixTrials.Game.Tests.Support;
using SixTrials.Game.MiniGames.Ball;

namespace SixTrials.Game.Tests.Screens;

/// <summary>A mini-game scene opened directly, with or without ads that fill, and the result screens' handles.</summary>
internal static class ScreenKit
{
    /// <param name="fill">"fill" or "none" for the local ad network; null: no ad service at all.</param>
    public static GameHarness Scene(Action<SettingsStore>? store = null, string? fill = null)
    {
        var game = fill == null ? new GameHarness(store) : new GameHarness(store, config: AdsKit.Config(fill));
        game.Load(BallSceneBuilder.Name);
        game.Seconds(fill == null ? 0.1f : 1.5f);
        return game;
    }

    /// <summary>Shows the win screen and steps until its first frame has run, so times count from its start.</summary>
    public static LevelWin Win(this GameHarness game)
    {
        UiManager.Instance!.ShowWinLevel();
        game.Frames(1);
        return LevelWin.Instance!;
    }

    public static LevelLose Lose(this GameHarness game)
    {
        UiManager.Instance!.ShowLoseLevel();
        game.Frames(1);
        return LevelLose.Instance!;
    }

    /// <summary>Steps to <paramref name="seconds"/> of game time after <paramref name="since"/>.</summary>
    public static void At(this GameHarness game, double since, double seconds)
    {
        double target = since + seconds;
        while (game.Runtime.Clock.Time < target - 1e-6) game.Frames(1);
    }

    public static bool Shown(Engine.Core.SceneObject? o) => o is { ActiveInHierarchy: true };
    public static bool Clickable(Engine.Core.SceneObject? o) => Shown(o) && o!.GetComponent<Button>() is { IsInteractable: true };
    public static int Coins(this GameHarness game) => game.Runtime.Store.GetInt(PlayerPrefManager.Money_Game);
}
