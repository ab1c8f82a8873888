using SixTrials.Engine.Core;

namespace SixTrials.Game.Minigames.Candy;

/// <summary>
/// The level-flow, sound and analytics calls the candy game makes, in one place.
/// Temporary stand-in until the shell is on this branch.
/// </summary>
internal static class CandyShell
{
    public static int IdLevel => Runtime.Current.Store.GetInt("idLevel") is var n && n > 0 ? n : 1;
    public static SceneObject? LoseLevelPanel { get; set; }
    public static int WinCalls, LoseCalls, RestartCalls;

    public static void AddPlayTime(float dt) { }
    public static void ShowWinLevel() => WinCalls++;
    public static void ShowLoseLevel() { LoseCalls++; LoseLevelPanel?.SetActive(true); }
    public static void RestartLevel() => RestartCalls++;
    public static void MusicGameDetachCandy() { }
    public static void LogEvent(string name) => Runtime.Current.Log.Info(name);
    public static bool LosePanelActive => LoseLevelPanel is { IsAlive: true, ActiveSelf: true };
    public static void HideLosePanel() => LoseLevelPanel?.SetActive(false);
}
