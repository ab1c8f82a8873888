namespace SixTrials.Engine.Audio.Synth;

/// <summary>
/// Broadcast loudness of mono samples: K-weighting (a high shelf and a low cut),
/// mean square over 400 ms blocks, and for the integrated figure the absolute
/// (−70 LUFS) and relative (−10 LU) gates. A looping clip is measured as it plays:
/// the filters run in steady state and blocks wrap round the loop.
/// </summary>
public static class Loudness
{
    public const double AbsoluteGate = -70.0;
    public const double RelativeGate = -10.0;
    public const double BlockSeconds = 0.4;
    /// <summary>Reported for silence.</summary>
    public const double Silence = -120.0;

    /// <summary>Gated loudness over the whole clip (LUFS).</summary>
    public static double Integrated(ReadOnlySpan<float> samples, int rate, bool loop = false)
    {
        var power = BlockPowers(samples, rate, loop, 0.1);
        double sum = 0; int n = 0;
        foreach (double z in power) if (ToLufs(z) > AbsoluteGate) { sum += z; n++; }
        if (n == 0) return Silence;
        double gate = ToLufs(sum / n) + RelativeGate;
        sum = 0; n = 0;
        foreach (double z in power) if (ToLufs(z) > AbsoluteGate && ToLufs(z) > gate) { sum += z; n++; }
        return n == 0 ? Silence : ToLufs(sum / n);
    }

    /// <summary>The loudest 400 ms of the clip (maximum momentary loudness, LUFS); a clip shorter than that counts as padded with silence.</summary>
    public static double MaxMomentary(ReadOnlySpan<float> samples, int rate, bool loop = false)
    {
        var power = BlockPowers(samples, rate, loop, 0.01);
        double max = 0;
        foreach (double z in power) max = Math.Max(max, z);
        return ToLufs(max);
    }

    /// <summary>What a phone's small speaker keeps: a second-order high-pass at 300 Hz.</summary>
    public static float[] SmallSpeaker(ReadOnlySpan<float> samples, int rate, bool loop = false)
    {
        var hp = Biquad.HighPass(300, 0.7071, rate);
        return Run(samples, loop, ref hp);
    }

    private static double ToLufs(double meanSquare) => meanSquare <= 1e-12 ? Silence : -0.691 + 10 * Math.Log10(meanSquare);

    /// <summary>
    /// Mean square of the K-weighted signal over each 400 ms window, one every
    /// <paramref name="stepSeconds"/>. The weighting is streamed and only the running sums
    /// at the windows' edges are kept: mastering measures every clip several times, and a
    /// copy of a theme per stage and pass was most of what building the bank allocated.
    /// </summary>
    private static double[] BlockPowers(ReadOnlySpan<float> x, int rate, bool loop, double stepSeconds)
    {
        int block = (int)(BlockSeconds * rate), step = Math.Max(1, (int)(stepSeconds * rate));
        int n = x.Length;
        // Running sums of the squares; a loop continues into its own start, a one-shot into silence.
        int span = n + block;
        int starts = loop || n > block ? Math.Max(1, (loop ? n : n - block) / step + 1) : 1;
        var power = new double[starts];
        var atStart = new double[starts];
        var head = loop ? new float[Math.Min(n, block)] : null; // what a loop's last windows wrap into

        // Both stages as two filter passes would run them, each stage rounding to float;
        // a loop runs each stage once over its input first so it starts in its steady state.
        var shelf = Biquad.KShelf(rate);
        var low = Biquad.KLowCut(rate);
        if (loop)
        {
            for (int i = 0; i < n; i++) shelf.Process(x[i]);
            var warm = shelf;
            for (int i = 0; i < n; i++) low.Process((float)warm.Process(x[i]));
        }

        double sum = 0;
        int lo = 0, hi = 0;
        for (int i = 0; i <= span; i++)
        {
            while (lo < starts && WindowStart(lo, step, span, block) == i) atStart[lo++] = sum;
            while (hi < starts && WindowStart(hi, step, span, block) + block == i)
            {
                power[hi] = (sum - atStart[hi]) / block;
                hi++;
            }
            if (i == span) break;
            double v;
            if (i < n)
            {
                float w = (float)low.Process((float)shelf.Process(x[i]));
                if (head != null && i < head.Length) head[i] = w;
                v = w;
            }
            else v = loop ? head![(i - n) % n] : 0;
            sum += v * v;
        }
        return power;
    }

    private static int WindowStart(int b, int step, int span, int block) => Math.Min(b * step, span - block);

    /// <summary>Filters the samples; a loop is run once first so the filter starts in its steady state.</summary>
    private static float[] Run(ReadOnlySpan<float> samples, bool loop, ref Biquad f)
    {
        if (loop) for (int i = 0; i < samples.Length; i++) f.Process(samples[i]);
        var y = new float[samples.Length];
        for (int i = 0; i < samples.Length; i++) y[i] = (float)f.Process(samples[i]);
        return y;
    }

    /// <summary>Direct-form biquad in double precision.</summary>
    private struct Biquad
    {
        private double b0, b1, b2, a1, a2, x1, x2, y1, y2;

        public double Process(double x)
        {
            double y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = x; y2 = y1; y1 = y;
            return y;
        }

        // The two K-weighting stages, from their analogue prototypes, so any sample rate works.
        public static Biquad KShelf(int rate)
        {
            const double f0 = 1681.974450955533, gainDb = 3.999843853973347, q = 0.7071752369554196;
            double k = Math.Tan(Math.PI * f0 / rate);
            double vh = Math.Pow(10, gainDb / 20), vb = Math.Pow(vh, 0.4996667741545416);
            double a0 = 1 + k / q + k * k;
            return new Biquad
            {
                b0 = (vh + vb * k / q + k * k) / a0, b1 = 2 * (k * k - vh) / a0, b2 = (vh - vb * k / q + k * k) / a0,
                a1 = 2 * (k * k - 1) / a0, a2 = (1 - k / q + k * k) / a0,
            };
        }

        public static Biquad KLowCut(int rate)
        {
            const double f0 = 38.13547087602444, q = 0.5003270373238773;
            double k = Math.Tan(Math.PI * f0 / rate);
            double a0 = 1 + k / q + k * k;
            return new Biquad { b0 = 1, b1 = -2, b2 = 1, a1 = 2 * (k * k - 1) / a0, a2 = (1 - k / q + k * k) / a0 };
        }

        public static Biquad HighPass(double hz, double q, int rate)
        {
            double w = 2 * Math.PI * hz / rate, alpha = Math.Sin(w) / (2 * q), c = Math.Cos(w);
            double a0 = 1 + alpha;
            return new Biquad
            {
                b0 = (1 + c) / 2 / a0, b1 = -(1 + c) / a0, b2 = (1 + c) / 2 / a0,
                a1 = -2 * c / a0, a2 = (1 - alpha) / a0,
            };
        }
    }
}

/// <summary>
/// Peak between the samples, as a converter would reconstruct it: the signal is
/// interpolated four times over with a windowed sinc and the largest magnitude is taken.
/// </summary>
public static class TruePeak
{
    public const int Oversample = 4;
    private const int Taps = 12; // per phase, half on each side
    private static readonly float[][] phases = MakePhases();

    /// <summary>The true peak in linear units (1 = full scale).</summary>
    public static float Of(ReadOnlySpan<float> samples, bool loop = false)
    {
        float max = 0;
        for (int i = 0; i < samples.Length; i++) max = MathF.Max(max, At(samples, i, loop));
        return max;
    }

    public static double Dbtp(ReadOnlySpan<float> samples, bool loop = false) => ToDb(Of(samples, loop));

    public static double ToDb(float linear) => linear <= 1e-9f ? Loudness.Silence : 20 * Math.Log10(linear);

    /// <summary>Largest magnitude at sample <paramref name="i"/> and the three points after it.</summary>
    public static float At(ReadOnlySpan<float> s, int i, bool loop)
    {
        float max = MathF.Abs(s[i]);
        int n = s.Length;
        for (int p = 1; p < Oversample; p++)
        {
            var h = phases[p];
            float v = 0;
            for (int k = 0; k < Taps; k++)
            {
                int j = i + k - Taps / 2 + 1;
                if ((uint)j >= (uint)n)
                {
                    if (!loop) continue;
                    j = ((j % n) + n) % n;
                }
                v += h[k] * s[j];
            }
            max = MathF.Max(max, MathF.Abs(v));
        }
        return max;
    }

    private static float[][] MakePhases()
    {
        var result = new float[Oversample][];
        for (int p = 0; p < Oversample; p++)
        {
            result[p] = new float[Taps];
            double frac = p / (double)Oversample;
            for (int k = 0; k < Taps; k++)
            {
                // Distance from the interpolated point (between sample Taps/2-1 and Taps/2) to tap k.
                double x = k - (Taps / 2 - 1) - frac;
                double sinc = Math.Abs(x) < 1e-12 ? 1 : Math.Sin(Math.PI * x) / (Math.PI * x);
                double window = 0.5 + 0.5 * Math.Cos(Math.PI * x / (Taps / 2 + 0.5));
                result[p][k] = (float)(sinc * window);
            }
        }
        return result;
    }
}
