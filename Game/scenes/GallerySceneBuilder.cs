using SixTrials.Engine.Core;

namespace SixTrials.Game.Scenes;

/// <summary>A showcase of what the engine draws and plays: characters, effects, cameras, UI, sound.</summary>
public static class GallerySceneBuilder
{
    public const string Name = "Gallery";

    public static void Build(Scene scene)
    {
        _ = new SceneObject("Gallery");
        GalleryUiSample.Build(scene);
    }
}
