namespace SixTrials.Engine.Audio.Synth;

public enum Wave { Sine, Triangle, Saw, Square, Pulse25 }

/// <summary>Oscillator shapes of a phase in 0..1; saw and square are band-limited (polyBLEP) to keep them clean.</summary>
public static class Osc
{
    public static float Sample(Wave wave, double phase, double phaseStep) => wave switch
    {
        Wave.Sine => MathF.Sin((float)(phase * 2 * Math.PI)),
        Wave.Triangle => (float)(phase < 0.5 ? 4 * phase - 1 : 3 - 4 * phase),
        Wave.Saw => (float)(2 * phase - 1 - Blep(phase, phaseStep)),
        Wave.Square => Pulse(phase, phaseStep, 0.5),
        // Centred: a 25 % pulse swings 1 and -1 around a mean of -0.5.
        _ => Pulse(phase, phaseStep, 0.25) + 0.5f,
    };

    private static float Pulse(double phase, double dt, double duty)
    {
        double v = phase < duty ? 1 : -1;
        v += Blep(phase, dt);
        double shifted = phase - duty;
        if (shifted < 0) shifted += 1;
        v -= Blep(shifted, dt);
        return (float)v;
    }

    private static double Blep(double t, double dt)
    {
        if (dt <= 0) return 0;
        if (t < dt) { t /= dt; return t + t - t * t - 1; }
        if (t > 1 - dt) { t = (t - 1) / dt; return t * t + t + t + 1; }
        return 0;
    }

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static double NoteHz(double midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);
}

/// <summary>Attack, decay, sustain, release; times in seconds.</summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>Short attack and an exponential fall: plucks, bells, drums.</summary>
    public static Envelope Pluck(float decay) => new(0.003f, decay, 0f, 0.02f);

    /// <summary>Level at <paramref name="t"/> seconds after the onset of a note held <paramref name="held"/> seconds.</summary>
    public float Level(float t, float held) => Level(t, held, t > held ? Level(held, held) : 0f);

    /// <summary>As <see cref="Level(float, float)"/>, with the level at the release (<c>Level(held, held)</c>) worked out once by the caller.</summary>
    public float Level(float t, float held, float atRelease)
    {
        if (t < 0) return 0;
        if (t <= held) return t < Attack ? t / Attack : Sustain + (1 - Sustain) * MathF.Exp(-(t - Attack) / MathF.Max(Decay, 1e-4f) * 3f);
        float r = (t - held) / MathF.Max(Release, 1e-4f);
        return r >= 1 ? 0 : atRelease * (1 - r) * (1 - r);
    }

    /// <summary>How long a note held <paramref name="held"/> seconds sounds.</summary>
    public float Duration(float held) => held + Release;
}

/// <summary>Deterministic white noise (xorshift).</summary>
public struct Noise
{
    private uint state;
    public Noise(uint seed) => state = seed == 0 ? 0x9E3779B9u : seed;

    public float Next()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state >> 8) / 8388608f - 1f;
    }
}

/// <summary>
/// State-variable filter (low, band, high outputs) in the trapezoidal form, which
/// stays stable and in tune up to near the top of the band; cutoff may change per sample.
/// </summary>
public struct Svf
{
    private float ic1, ic2;
    private float lastCutoff, lastQ, a1, a2, a3, k;

    public float Low, Band, High;

    public void Process(float input, float cutoffHz, float q, int rate)
    {
        if (cutoffHz != lastCutoff || q != lastQ)
        {
            lastCutoff = cutoffHz;
            lastQ = q;
            float fc = Math.Clamp(cutoffHz, 10f, rate * 0.45f);
            float g = MathF.Tan(MathF.PI * fc / rate);
            k = 1f / MathF.Max(q, 0.5f);
            a1 = 1f / (1f + g * (g + k));
            a2 = g * a1;
            a3 = g * a2;
        }
        float v3 = input - ic2;
        float v1 = a1 * ic1 + a2 * v3;
        float v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2f * v1 - ic1;
        ic2 = 2f * v2 - ic2;
        Low = v2;
        Band = v1;
        High = input - k * v1 - v2;
    }
}
