using SixTrials.Engine.Core;
using SixTrials.Game.Scenes;

namespace SixTrials.Game;

/// <summary>Registers every scene of the game with the runtime.</summary>
public static class GameSetup
{
    /// <summary>The scene a normal start opens.</summary>
    public const string FirstScene = "Loading";

    public static void RegisterScenes(Runtime runtime)
    {
        runtime.Scenes.Register(FirstScene, LoadingSceneBuilder.Build);
        runtime.Scenes.Register(GallerySceneBuilder.Name, GallerySceneBuilder.Build);
    }
}
