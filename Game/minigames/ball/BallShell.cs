using SixTrials.Engine.Core;
using SixTrials.Game.Shell;

namespace SixTrials.Game.MiniGames.Ball;

/// <summary>
/// The duel's calls into the scene's shell (sound, level flow, analytics, routing),
/// each a no-op when that manager is missing, as in a bare test scene.
/// </summary>
internal static class BallShell
{
    public static void StartThrowBall() => MusicManager.Instance?.StartThrowBall();
    public static void GameThrowBall() => MusicManager.Instance?.GameThrowBall();
    public static void ShootClip() => MusicManager.Instance?.ShootClip();
    public static void ThrowClip() => MusicManager.Instance?.ThrowClip();
    public static void BallInteractClip() => MusicManager.Instance?.BallInteractClip();

    /// <summary>The stored level, 0 or absent read as 1.</summary>
    public static int SavedLevel() => RemoteConfigManager.ReadOr(Runtime.Current.Store.GetInt(PlayerPrefManager.Id_Level), 1);
    public static int NumbMiniGame => MenuManager.Instance?.numbMiniGame ?? 6;
    public static int LevelNumber => RemoteConfigManager.Instance?.idLevel ?? SavedLevel();
    public static void LogEvent(string name) => RemoteConfigManager.Instance?.LogEvent(name);

    public static void AddPlayTime(float seconds)
    {
        if (UiManager.Instance is { } ui) ui.timeCompleteLevel += seconds;
    }

    public static void ShowWinLevel() => UiManager.Instance?.ShowWinLevel();
    public static void ShowLoseLevel() => UiManager.Instance?.ShowLoseLevel();
    public static bool ReviveUsed => UiManager.Instance?.reviveL ?? false;
    public static void HideLoseScreen() => UiManager.Instance?.loseLevel?.SetActive(false);
    public static void ShowCanvasLevel(bool on) => UiManager.Instance?.canvasLevel?.SceneObject.SetActive(on);

    /// <summary>Puts the lose screen straight into its restart state (a level is revived once).</summary>
    public static void RestartLevel() => LevelLose.Instance?.RestartLevel();
}
