namespace SixTrials.Engine.Audio.Synth;

/// <summary>Drum and noise voices, each written at a start time with a gain.</summary>
public static class Percussion
{
    /// <summary>Decay time constants a voice rings for: e^-6 is 52 dB down, past the point where a stop could click.</summary>
    public const float TailConstants = 6f;

    /// <summary>Samples until an exponential decay of <paramref name="tau"/> seconds is 52 dB down, and 5 ms more.</summary>
    public static int TailSamples(double tau, int rate) => (int)Math.Ceiling((tau * TailConstants + 0.005) * rate);

    /// <summary>A falling sine thump with a beater click on top, so a small speaker still hears the hit.</summary>
    public static void Kick(Track t, double at, float gain)
    {
        int start = t.ToIndex(at), n = TailSamples(0.12, t.Rate);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float s = i / (float)t.Rate;
            double hz = 48 + 110 * Math.Exp(-s / 0.03);
            phase += hz / t.Rate;
            float body = MathF.Sin((float)(phase * 2 * Math.PI));
            // The beater's knock, higher than the body: the part a phone's speaker can play.
            float knock = 0.5f * MathF.Sin((float)(phase * 2 * 3.1 * Math.PI)) * MathF.Exp(-s / 0.035f);
            t.Add(start + i, gain * 0.6f * (body * MathF.Exp(-s / 0.12f) + knock));
        }
        NoiseHit(t, at, gain * 0.5f, 0.004, 3500, 0.8f, 0, 0, Seed(t, at) ^ 0x5Au);
    }

    public static void Snare(Track t, double at, float gain) => NoiseHit(t, at, gain * 0.5f, 0.16, 1800, 0.9f, 190, 0.25f, Seed(t, at));

    public static void Hat(Track t, double at, float gain) => NoiseHit(t, at, gain * 0.22f, 0.04, 8000, 1.5f, 0, 0, Seed(t, at), highPass: true);

    public static void Clap(Track t, double at, float gain)
    {
        for (int k = 0; k < 3; k++) NoiseHit(t, at + k * 0.011, gain * 0.3f, 0.05 + k * 0.03, 1400, 1.2f, 0, 0, Seed(t, at) + (uint)k);
    }

    /// <summary>A pitched drum with a stick click and its second mode, so it reads on a small speaker.</summary>
    public static void Tom(Track t, double at, float gain, double hz)
    {
        int start = t.ToIndex(at), n = TailSamples(0.14, t.Rate);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float s = i / (float)t.Rate;
            phase += hz * (1 + 0.6 * Math.Exp(-s / 0.04)) / t.Rate;
            float env = MathF.Min(1f, s / 0.002f) * MathF.Exp(-s / 0.14f);
            float mode2 = 0.5f * MathF.Sin((float)(phase * 2 * 3.2 * Math.PI)) * MathF.Exp(-s / 0.06f);
            t.Add(start + i, gain * 0.7f * (MathF.Sin((float)(phase * 2 * Math.PI)) * env + mode2 * MathF.Min(1f, s / 0.002f)));
        }
        NoiseHit(t, at, gain * 0.3f, 0.005, 2500, 0.9f, 0, 0, Seed(t, at) ^ 0xA5u);
    }

    /// <summary>A hollow knock: a short sine with a faint overtone.</summary>
    public static void Wood(Track t, double at, float gain, double hz)
    {
        int start = t.ToIndex(at), n = TailSamples(0.025, t.Rate);
        for (int i = 0; i < n; i++)
        {
            float s = i / (float)t.Rate;
            float env = MathF.Min(1f, s / 0.001f) * MathF.Exp(-s / 0.025f);
            float v = MathF.Sin(2 * MathF.PI * (float)hz * s) + 0.3f * MathF.Sin(2 * MathF.PI * (float)hz * 2.76f * s);
            t.Add(start + i, gain * 0.5f * v * env);
        }
    }

    /// <summary>Filtered noise with an exponential decay, plus an optional tone body.</summary>
    public static void NoiseHit(Track t, double at, float gain, double decay, float cutoff, float q, double toneHz, float toneGain, uint seed, bool highPass = false)
    {
        int start = t.ToIndex(at), n = TailSamples(decay, t.Rate);
        var noise = new Noise(seed);
        var f = new Svf();
        for (int i = 0; i < n; i++)
        {
            float s = i / (float)t.Rate;
            float env = MathF.Min(1f, s / 0.0015f) * MathF.Exp(-s / (float)decay);
            f.Process(noise.Next(), cutoff, q, t.Rate);
            float v = highPass ? f.High : f.Band;
            if (toneGain > 0) v += toneGain * MathF.Sin(2 * MathF.PI * (float)toneHz * s);
            t.Add(start + i, gain * v * env);
        }
    }

    /// <summary>A sweep of band-passed noise (whoosh, swish): cutoff moves from <paramref name="fromHz"/> to <paramref name="toHz"/>.</summary>
    public static void Sweep(Track t, double at, double seconds, float gain, float fromHz, float toHz, float q, uint seed, float peakAt = 0.5f)
    {
        int start = t.ToIndex(at), n = (int)(seconds * t.Rate);
        var noise = new Noise(seed);
        var f = new Svf();
        for (int i = 0; i < n; i++)
        {
            float x = i / (float)n;
            float hz = fromHz * MathF.Pow(toHz / fromHz, x);
            // Straight in, so the sound starts at once; a curved fall to silence.
            float env = x < peakAt ? x / peakAt : (1 - x) * (1 - x) / ((1 - peakAt) * (1 - peakAt));
            f.Process(noise.Next(), hz, q, t.Rate);
            t.Add(start + i, gain * f.Band * env);
        }
    }

    private static uint Seed(Track t, double at) => (uint)(t.ToIndex(at) * 2654435761u + 12345u);
}
