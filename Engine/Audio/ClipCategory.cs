namespace SixTrials.Engine.Audio;

/// <summary>What a clip is for; it sets the loudness the clip is rendered to.</summary>
public enum ClipCategory { Music, Jingle, Effect, Ui }

/// <summary>
/// The loudness a clip of a category is rendered to. Music and jingles are measured
/// over their whole length (gated); effects and interface sounds by their loudest
/// 400 ms, which is what the ear judges in a short cue.
/// </summary>
public readonly record struct LoudnessTarget(double Lufs, double Tolerance, bool Loudest400ms)
{
    /// <summary>No clip's true peak goes above this (dBTP); only what would exceed it is limited.</summary>
    public const double TruePeakCeiling = -1.0;

    public static LoudnessTarget For(ClipCategory category) => category switch
    {
        ClipCategory.Music => new(-16, 1, false),
        ClipCategory.Jingle => new(-16, 1, false),
        ClipCategory.Ui => new(-22, 2, true),
        _ => new(-18, 2, true),
    };

    /// <summary>The clip's loudness as this target measures it (LUFS).</summary>
    public double Measure(ReadOnlySpan<float> samples, int rate, bool loop) =>
        Loudest400ms ? Synth.Loudness.MaxMomentary(samples, rate, loop) : Synth.Loudness.Integrated(samples, rate, loop);
}
