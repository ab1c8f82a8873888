using SixTrials.Engine.Core;
using SixTrials.Game.Shell;

namespace SixTrials.Game.MiniGames.Candy;

/// <summary>The level-flow, sound and analytics calls the candy game makes, in one place.</summary>
internal static class CandyShell
{
    public static int IdLevel => RemoteConfigManager.Instance?.idLevel is int n && n > 0 ? n : 1;

    public static void AddPlayTime(float dt)
    {
        var ui = UiManager.Instance;
        if (ui != null) ui.timeCompleteLevel += dt;
    }

    public static void ShowWinLevel() => UiManager.Instance?.ShowWinLevel();
    public static void ShowLoseLevel() => UiManager.Instance?.ShowLoseLevel();
    public static void MusicGameDetachCandy() => MusicManager.Instance?.GameDetachCandy();
    public static void ShootClip() => MusicManager.Instance?.ShootClip();

    /// <summary>Sends the event; the app singleton writes the same text to the debug log.</summary>
    public static void LogEvent(string name)
    {
        var rc = RemoteConfigManager.Instance;
        if (rc != null) rc.LogEvent(name);
        else Runtime.Current.Log.Info(name);
    }

    public static bool LosePanelActive => UiManager.Instance?.loseLevel is { IsAlive: true, ActiveSelf: true };
    public static void HideLosePanel() => UiManager.Instance?.loseLevel?.SetActive(false);

    /// <summary>A second loss offers only a restart.</summary>
    public static void RestartLevel()
    {
        var lose = LevelLose.Instance;
        if (lose != null && lose.IsAlive) lose.RestartLevel();
    }
}
