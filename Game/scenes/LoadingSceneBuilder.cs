using SixTrials.Engine.Core;

namespace SixTrials.Game.Scenes;

/// <summary>The first scene: title and loading bar; routes to the current level.</summary>
public static class LoadingSceneBuilder
{
    public static void Build(Scene scene)
    {
        _ = new SceneObject("Title");
    }
}
