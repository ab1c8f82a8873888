namespace SixTrials.Engine.Audio;

/// <summary>
/// How clips add up at the device. Each clip peaks at most at the true-peak ceiling
/// on its own; several at once (a shot, a cry, the music under them) would go over
/// full scale, so every voice reaches the device this much lower.
/// </summary>
public static class AudioMix
{
    /// <summary>Gain on every voice (−5 dB): the loudest shot and cry over the loudest theme at music volume stay under full scale.</summary>
    public const float Headroom = 0.56f;

    /// <summary>
    /// The highest the given clips could reach together at the device, each at its
    /// volume, with their true peaks lined up (linear, 1 = full scale).
    /// </summary>
    public static float WorstPeak(params (AudioClip Clip, float Volume)[] stack)
    {
        float sum = 0;
        foreach (var (clip, volume) in stack) sum += Synth.TruePeak.Of(clip.ReadSamples(), clip.Loopable) * volume;
        return sum * Headroom;
    }
}
