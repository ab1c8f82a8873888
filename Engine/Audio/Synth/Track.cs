namespace SixTrials.Engine.Audio.Synth;

/// <summary>
/// A mono mixing buffer. A looping track wraps: whatever rings past its end is
/// added at its start, so the end joins the start exactly as the music goes on.
/// </summary>
public sealed class Track
{
    public readonly float[] Data;
    public readonly int Rate;
    public readonly bool Wrap;

    public Track(double seconds, int rate, bool wrap)
    {
        Rate = rate;
        Wrap = wrap;
        Data = new float[Math.Max(1, (int)Math.Round(seconds * rate))];
    }

    public int Length => Data.Length;
    public double Seconds => Data.Length / (double)Rate;

    public void Add(int index, float value)
    {
        int n = Data.Length;
        if (Wrap)
        {
            index %= n;
            if (index < 0) index += n;
        }
        else if ((uint)index >= (uint)n) return;
        Data[index] += value;
    }

    public int ToIndex(double seconds) => (int)Math.Round(seconds * Rate);

    /// <summary>Adds delayed, fading copies of what is already there (circular on a looping track).</summary>
    public void Echo(double delaySeconds, float gain, int taps)
    {
        var dry = (float[])Data.Clone();
        int d = Math.Max(1, ToIndex(delaySeconds));
        float g = gain;
        for (int k = 1; k <= taps; k++, g *= gain)
            for (int i = 0; i < dry.Length; i++)
                if (dry[i] != 0f) Add(i + k * d, dry[i] * g);
    }

    /// <summary>
    /// Soft-limits, scales to <paramref name="peak"/> and, for a one-shot, fades the
    /// last few milliseconds so it ends without a click.
    /// </summary>
    public AudioClip ToClip(string name, float peak = 0.8f)
    {
        var s = Data;
        float max = 0f;
        for (int i = 0; i < s.Length; i++) max = MathF.Max(max, MathF.Abs(s[i]));
        if (max > 0f)
        {
            float drive = 1.2f / max;
            float norm = peak / MathF.Tanh(1.2f);
            for (int i = 0; i < s.Length; i++) s[i] = MathF.Tanh(s[i] * drive) * norm;
        }
        if (!Wrap)
        {
            int fade = Math.Min(s.Length / 4, Rate / 200);
            for (int i = 0; i < fade; i++)
            {
                float g = i / (float)fade;
                s[s.Length - 1 - i] *= g;
                s[i] *= MathF.Min(1f, g * 4f);
            }
        }
        return new AudioClip(name, (float[])s.Clone(), Rate, Wrap);
    }
}
