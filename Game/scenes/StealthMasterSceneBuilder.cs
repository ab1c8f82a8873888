using SixTrials.Engine.Core;
using SixTrials.Engine.Rendering;

namespace SixTrials.Game.Scenes;

/// <summary>The "StealthMaster" scene: the shared shell around this mini-game's arena.</summary>
public static class StealthMasterSceneBuilder
{
    public const string Name = "StealthMaster";
    public const string Title = "Stealth";
    public static readonly Color32 Accent = new(60, 170, 230);

    public static void Build(Scene scene)
    {
        var shell = ShellBuilder.Build(scene, Title, Accent);
        BuildMiniGame(shell);
    }

    // ---- mini-game content --------------------------------------------------------
    // The mini-game's own objects go under shell.Game (3D, shown from start), its
    // touch handlers under shell.Touch, its in-level display under shell.CanvasLevel,
    // and its revive component on shell.ReviveLevel. Until then the arena is empty.
    private static void BuildMiniGame(ShellObjects shell)
    {
        _ = shell;
    }
}
