using SixTrials.Engine.Core;
using SixTrials.Engine.Rendering;
using SixTrials.Game.Scenes;
using SixTrials.Game.Shell;

namespace SixTrials.Game.MiniGames.Ball;

/// <summary>The "ThrowBall" scene: the shared shell around this mini-game's arena.</summary>
public static class BallSceneBuilder
{
    public const string Name = "ThrowBall";
    public const string Title = "Ball Duel";
    public static readonly Color32 Accent = new(255, 150, 60);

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
        shell.Arena.SetActive(false);
        BallSceneContent.Build(shell);
    }
}
