namespace SixTrials.Engine.Audio;

/// <summary>
/// A mono sound held in memory at 44.1 kHz or 22.05 kHz, as the 16-bit PCM every
/// output takes (the device upload and the WAV file): holding the synthesiser's floats
/// would double the bank's resident memory for nothing heard.
/// Immutable once made, so one clip can be shared by every runtime in a process.
/// </summary>
public sealed class AudioClip
{
    public const int Rate44k = 44100;
    public const int Rate22k = 22050;

    private readonly short[] pcm;

    /// <summary>From mono float samples in -1..1, rounded to 16 bits and clipped to range.</summary>
    public AudioClip(string name, float[] samples, int sampleRate, bool loopable = false, ClipCategory category = ClipCategory.Effect)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate != Rate44k && sampleRate != Rate22k)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "clips are 44100 or 22050 Hz");
        if (samples.Length == 0) throw new ArgumentException("a clip needs at least one sample", nameof(samples));
        for (int i = 0; i < samples.Length; i++)
            if (!float.IsFinite(samples[i])) throw new ArgumentException($"sample {i} is not finite", nameof(samples));
        pcm = new short[samples.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = ToPcm16(samples[i]);
        Name = name;
        SampleRate = sampleRate;
        Loopable = loopable;
        Category = category;
    }

    /// <summary>From 16-bit PCM (mono).</summary>
    public static AudioClip FromPcm16(string name, ReadOnlySpan<short> pcm, int sampleRate, bool loopable = false)
    {
        var f = new float[pcm.Length];
        for (int i = 0; i < f.Length; i++) f[i] = ToFloat(pcm[i]);
        return new AudioClip(name, f, sampleRate, loopable);
    }

    public string Name { get; }
    public int SampleRate { get; }
    /// <summary>Made to be played looping: its end joins its start without a click.</summary>
    public bool Loopable { get; }
    /// <summary>What the clip is for (it set the loudness the clip was rendered to).</summary>
    public ClipCategory Category { get; }
    public int SampleCount => pcm.Length;
    /// <summary>The samples as 16-bit PCM (device upload, WAV).</summary>
    public ReadOnlySpan<short> Pcm => pcm;
    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => pcm.Length / (float)SampleRate;

    /// <summary>The samples in -1..1, a fresh copy (for measuring a clip, not for playing it).</summary>
    public float[] ReadSamples()
    {
        var f = new float[pcm.Length];
        for (int i = 0; i < f.Length; i++) f[i] = ToFloat(pcm[i]);
        return f;
    }

    internal static short ToPcm16(float sample) => (short)Math.Clamp(MathF.Round(sample * 32768f), -32768f, 32767f);

    private static float ToFloat(short sample) => sample / 32768f;

    public override string ToString() => $"{Name} ({Length:F2} s{(Loopable ? ", loops" : "")})";
}
