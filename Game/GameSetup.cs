/*
 * Wires the game into a runtime and undoes its process-wide state. RegisterScenes takes a Runtime,
 * declares the preference ranges on its store, then hands its scene registry a name and a builder
 * method for each screen, with the ad showcase registering itself last. ResetSingletons is the
 * counterpart for static fields, which outlive a Runtime: it drops the references so that a later
 * runtime in the same process starts without them.
 */
using SixTrials.Engine.Core;
using SixTrials.Game.Scenes;
using SixTrials.Game.MiniGames.RedLight;
using SixTrials.Game.MiniGames.CandyWatch;
using SixTrials.Game.MiniGames.Hunting;
using SixTrials.Game.MiniGames.Candy;
using SixTrials.Game.MiniGames.Ball;
using SixTrials.Game.MiniGames.Stealth;
using SixTrials.Game.MiniGames.Bridge;
using SixTrials.Game.Shell;
using SixTrials.Game.Gallery;

namespace SixTrials.Game;

/// <summary>Registers every scene of the game with the runtime.</summary>
public static class GameSetup
{
    /// <summary>The scene a normal start opens.</summary>
    public const string FirstScene = LoadingSceneBuilder.Name;

    /// <summary>The mini-game scenes in routing order.</summary>
    public static readonly string[] MiniGameScenes =
    {
        CandySceneBuilder.Name, BallSceneBuilder.Name, RedLightSceneBuilder.Name,
        HuntingSceneBuilder.Name, CandyWatchSceneBuilder.Name, StealthSceneBuilder.Name,
    };

    /// <summary>
    /// Builders are passed as method references and are not called here, so a scene is found later
    /// by the Name constant it was registered under.
    /// </summary>
    public static void RegisterScenes(Runtime runtime)
    {
        // The ranges are declared on this runtime's own store, so a second Runtime needs its own
        // call.
        PlayerPrefManager.DeclareRanges(runtime.Store);
        runtime.Scenes.Register(FirstScene, LoadingSceneBuilder.Build);
        runtime.Scenes.Register(CandySceneBuilder.Name, CandySceneBuilder.Build);
        runtime.Scenes.Register(BallSceneBuilder.Name, BallSceneBuilder.Build);
        runtime.Scenes.Register(RedLightSceneBuilder.Name, RedLightSceneBuilder.Build);
        runtime.Scenes.Register(HuntingSceneBuilder.Name, HuntingSceneBuilder.Build);
        runtime.Scenes.Register(CandyWatchSceneBuilder.Name, CandyWatchSceneBuilder.Build);
        runtime.Scenes.Register(StealthSceneBuilder.Name, StealthSceneBuilder.Build);
        runtime.Scenes.Register(GallerySceneBuilder.Name, GallerySceneBuilder.Build);
        runtime.Scenes.Register(BridgeSceneBuilder.Name, BridgeSceneBuilder.Build);
        runtime.Scenes.Register(ScreenTourSceneBuilder.Name, ScreenTourSceneBuilder.Build);
        Ads.AdsShowcase.Register(runtime);
    }

    /// <summary>Empties every manager's Instance (a new runtime in the same process, tests).</summary>
    public static void ResetSingletons()
    {
        // These assignments only drop static references; they destroy no objects and run no
        // clean-up on them.
        Shell.RemoteConfigManager.Instance = null;
        Shell.MenuManager.Instance = null;
        Shell.UiManager.Instance = null;
        Shell.PausePanel.Instance = null;
        Shell.MusicManager.Instance = null;
        Shell.SettingManager.Instance = null;
        // AdsManager.Awake destroys its own object when Instance still holds another live manager,
        // so a leftover reference here could make the next runtime's manager remove itself.
        Ads.AdsManager.Instance = null;
        MiniGames.Ball.ThrowBallManager.Instance = null;
        MiniGames.Candy.CandyGameManager.ResetStatics();
        Shell.LevelWin.Instance = null;
        Shell.LevelLose.Instance = null;
        Shell.ShopManager.Instance = null;
        Skins.JSONSkins.Instance = null;
        Skins.ManagerSkinGood.Instance = null;
        Skins.ManagerSkinEpic.Instance = null;
        Skins.SkinPlayer.Instance = null;
        Skins.SkinOnShop.Instance = null;
        MiniGames.Bridge.BridgeManager.Instance = null;
        MiniGames.Bridge.LevelInBridge.Instance = null;
        ScreenTour.Reset();
        Ads.AdsManagerAppOpen.Instance = null;
        MiniGames.Hunting.HuntingGameManager.Instance = null;
        MiniGames.Hunting.SpawnCompetitor.Instance = null;
        MiniGames.Hunting.Arrow.Instance = null;
        MiniGames.Stealth.StealthMasterManager.Instance = null;
        MiniGames.Stealth.LevelManagerStealthMaster.Instance = null;
        MiniGames.Stealth.MysteryCharacter.Instance = null;
        MiniGames.Stealth.Elevator.Instance = null;
        LightGame.Instance = null;
        // This counter is static too, so clearing Instance alone would carry the old count into
        // the next run.
        LightGame.numViolationPlayer = 0;
        VantorCandy.Instance = null;
    }
}
