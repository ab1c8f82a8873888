using SixTrials.Engine.Diagnostics;

namespace SixTrials.Engine.Audio;

internal sealed partial class RaylibOutput
{
    /// <summary>Opens the device; null when there is none.</summary>
    public static IAudioOutput? TryOpen(DebugLog log) => null;
}
