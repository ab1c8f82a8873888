using SixTrials.Engine.Core;
using SixTrials.Engine.Rendering;
using SixTrials.Game.Scenes;
using SixTrials.Game.Shell;

namespace SixTrials.Game.MiniGames.Candy;

/// <summary>The "DetachCandyGame" scene: the shared shell around this mini-game's arena.</summary>
public static class CandySceneBuilder
{
    public const string Name = "DetachCandyGame";
    public const string Title = "Candy Trace";
    public static readonly Color32 Accent = new(255, 120, 170);

    public static void Build(Scene scene)
    {
        var shell = ShellBuilder.Build(scene, Title, Accent);
        BuildMiniGame(shell);
    }

    // ---- mini-game content --------------------------------------------------------
    // The mini-game's own objects go under shell.Game (3D, shown from start), its
    // touch handlers under shell.Touch, its in-level display under shell.CanvasLevel,
    // and its revive component on shell.ReviveLevel.
    private static void BuildMiniGame(ShellObjects shell) => CandySceneContent.Build(shell);
}
