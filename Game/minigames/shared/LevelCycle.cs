using SixTrials.Engine.Core;
using SixTrials.Game.Shell;

namespace SixTrials.Game.MiniGames.Shared;

/// <summary>
/// Which pass through the six mini-games the stored level is on (levels 1-6 are the first),
/// and values that harden from one cycle to the next: scene builders tune difficulty with it.
/// </summary>
public static class LevelCycle
{
    /// <summary>The cycle by which a ramp has reached its last value.</summary>
    public const int RampCycles = 6;

    public static int Of(int level) => (Math.Max(level, 1) - 1) / GameSetup.MiniGameScenes.Length + 1;

    /// <summary>The cycle of the level the store holds now; 1 without a runtime.</summary>
    public static int Current => Runtime.CurrentOrNull is { } rt ? Of(RemoteConfigManager.ReadOr(rt.Store.GetInt(PlayerPrefManager.Id_Level), 1)) : 1;

    /// <summary>From <paramref name="first"/> in cycle 1 in even steps to <paramref name="last"/> by cycle six, held from then on.</summary>
    public static float Ramp(float first, float last) => Ramp(first, last, Current);

    public static float Ramp(float first, float last, int cycle) =>
        first + (last - first) * Math.Clamp((cycle - 1) / (float)(RampCycles - 1), 0f, 1f);

    public static int Ramp(int first, int last) => (int)MathF.Round(Ramp((float)first, last));
}
