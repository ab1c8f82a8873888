namespace SixTrials.Engine.Audio;

/// <summary>
/// A mono sound held in memory: samples in -1..1 at 44.1 kHz or 22.05 kHz.
/// Immutable once made, so one clip can be shared by every runtime in a process.
/// </summary>
public sealed class AudioClip
{
    public const int Rate44k = 44100;
    public const int Rate22k = 22050;

    private readonly float[] samples;

    /// <summary>Takes ownership of <paramref name="samples"/> (mono float); the caller must not change them afterwards.</summary>
    public AudioClip(string name, float[] samples, int sampleRate, bool loopable = false, ClipCategory category = ClipCategory.Effect)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate != Rate44k && sampleRate != Rate22k)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "clips are 44100 or 22050 Hz");
        if (samples.Length == 0) throw new ArgumentException("a clip needs at least one sample", nameof(samples));
        for (int i = 0; i < samples.Length; i++)
            if (!float.IsFinite(samples[i])) throw new ArgumentException($"sample {i} is not finite", nameof(samples));
        Name = name;
        this.samples = samples;
        SampleRate = sampleRate;
        Loopable = loopable;
        Category = category;
    }

    /// <summary>From 16-bit PCM (mono).</summary>
    public static AudioClip FromPcm16(string name, ReadOnlySpan<short> pcm, int sampleRate, bool loopable = false)
    {
        var f = new float[pcm.Length];
        for (int i = 0; i < f.Length; i++) f[i] = pcm[i] / 32768f;
        return new AudioClip(name, f, sampleRate, loopable);
    }

    public string Name { get; }
    public int SampleRate { get; }
    /// <summary>Made to be played looping: its end joins its start without a click.</summary>
    public bool Loopable { get; }
    /// <summary>What the clip is for (it set the loudness the clip was rendered to).</summary>
    public ClipCategory Category { get; }
    public int SampleCount => samples.Length;
    public ReadOnlySpan<float> Samples => samples;
    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => samples.Length / (float)SampleRate;

    /// <summary>The samples as 16-bit PCM, clipped to range (device upload).</summary>
    public short[] ToPcm16()
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = ToPcm16(samples[i]);
        return pcm;
    }

    internal static short ToPcm16(float sample) => (short)Math.Clamp(MathF.Round(sample * 32768f), -32768f, 32767f);

    public override string ToString() => $"{Name} ({Length:F2} s{(Loopable ? ", loops" : "")})";
}
