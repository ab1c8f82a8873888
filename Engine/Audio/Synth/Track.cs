namespace SixTrials.Engine.Audio.Synth;

/// <summary>
/// A mono mixing buffer. A looping track wraps: whatever rings past its end is
/// added at its start, so the end joins the start exactly as the music goes on.
/// A one-shot track grows to hold every voice written into it to its last ringing
/// sample, so no voice is cut short by the clip's end.
/// </summary>
public sealed class Track
{
    /// <summary>No one-shot grows past this.</summary>
    public const double MaxSeconds = 20;

    private float[] data;
    private int length;
    public readonly int Rate;
    public readonly bool Wrap;

    public Track(double seconds, int rate, bool wrap)
    {
        Rate = rate;
        Wrap = wrap;
        length = Math.Max(1, (int)Math.Round(seconds * rate));
        data = new float[length];
    }

    /// <summary>Samples so far (a one-shot's length grows as voices ring past it).</summary>
    public int Length => length;
    public double Seconds => length / (double)Rate;
    public ReadOnlySpan<float> Samples => data.AsSpan(0, length);

    public void Add(int index, float value)
    {
        if ((uint)index >= (uint)length)
        {
            if (Wrap)
            {
                index %= length;
                if (index < 0) index += length;
            }
            else
            {
                if (index < 0 || index >= MaxSeconds * Rate) return;
                Grow(index + 1);
            }
        }
        data[index] += value;
    }

    private void Grow(int needed)
    {
        if (needed > data.Length) Array.Resize(ref data, Math.Max(needed, data.Length * 2));
        length = needed;
    }

    public int ToIndex(double seconds) => (int)Math.Round(seconds * Rate);

    /// <summary>Adds delayed, fading copies of what is already there (circular on a looping track).</summary>
    public void Echo(double delaySeconds, float gain, int taps)
    {
        var dry = Samples.ToArray();
        int d = Math.Max(1, ToIndex(delaySeconds));
        float g = gain;
        for (int k = 1; k <= taps; k++, g *= gain)
            for (int i = 0; i < dry.Length; i++)
                if (dry[i] != 0f) Add(i + k * d, dry[i] * g);
    }

    /// <summary>The finished clip, mastered for <paramref name="category"/>; the track is mastered in place (it ends here).</summary>
    public AudioClip ToClip(string name, ClipCategory category)
    {
        // A loop never grows, so its buffer is exactly its samples: no copy of a whole theme.
        var s = data.Length == length ? data : Samples.ToArray();
        Mastering.Master(s, Rate, Wrap, category);
        return new AudioClip(name, s, Rate, Wrap, category);
    }
}
