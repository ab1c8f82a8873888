namespace SixTrials.Engine.Audio.Synth;

/// <summary>Drum and noise voices, each written at a start time with a gain.</summary>
public static class Percussion
{
    public static void Kick(Track t, double at, float gain)
    {
        int start = t.ToIndex(at), n = (int)(0.35 * t.Rate);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float s = i / (float)t.Rate;
            double hz = 48 + 110 * Math.Exp(-s / 0.03);
            phase += hz / t.Rate;
            t.Add(start + i, gain * 0.9f * MathF.Sin((float)(phase * 2 * Math.PI)) * MathF.Exp(-s / 0.12f));
        }
    }

    public static void Snare(Track t, double at, float gain) => NoiseHit(t, at, gain * 0.5f, 0.16, 1800, 0.9f, 190, 0.25f, Seed(t, at));

    public static void Hat(Track t, double at, float gain) => NoiseHit(t, at, gain * 0.22f, 0.04, 8000, 1.5f, 0, 0, Seed(t, at), highPass: true);

    public static void Clap(Track t, double at, float gain)
    {
        for (int k = 0; k < 3; k++) NoiseHit(t, at + k * 0.011, gain * 0.3f, 0.05 + k * 0.03, 1400, 1.2f, 0, 0, Seed(t, at) + (uint)k);
    }

    public static void Tom(Track t, double at, float gain, double hz)
    {
        int start = t.ToIndex(at), n = (int)(0.4 * t.Rate);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float s = i / (float)t.Rate;
            phase += hz * (1 + 0.6 * Math.Exp(-s / 0.04)) / t.Rate;
            float env = MathF.Min(1f, s / 0.002f) * MathF.Exp(-s / 0.14f);
            t.Add(start + i, gain * 0.7f * MathF.Sin((float)(phase * 2 * Math.PI)) * env);
        }
    }

    /// <summary>A hollow knock: a short sine with a faint overtone.</summary>
    public static void Wood(Track t, double at, float gain, double hz)
    {
        int start = t.ToIndex(at), n = (int)(0.12 * t.Rate);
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
        int start = t.ToIndex(at), n = (int)(decay * 5 * t.Rate);
        var noise = new Noise(seed);
        var f = new Svf();
        for (int i = 0; i < n; i++)
        {
            float s = i / (float)t.Rate;
            float env = MathF.Min(1f, s / 0.0015f) * MathF.Exp(-s / (float)decay);
            f.Process(noise.Next(), cutoff, q, t.Rate);
            float v = (highPass ? f.High : f.Band) ;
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
            float env = x < peakAt ? x / peakAt : (1 - x) / (1 - peakAt);
            env *= env;
            f.Process(noise.Next(), hz, q, t.Rate);
            t.Add(start + i, gain * f.Band * env);
        }
    }

    private static uint Seed(Track t, double at) => (uint)(t.ToIndex(at) * 2654435761u + 12345u);
}
