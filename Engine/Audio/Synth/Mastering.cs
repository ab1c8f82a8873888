namespace SixTrials.Engine.Audio.Synth;

/// <summary>
/// The last stage of every clip: no DC, a one-shot's fades (in over 1 ms, out
/// over 5 ms, so it neither starts nor stops on a step), the loudness of its category, and a true
/// peak held under the ceiling by a look-ahead limiter that only touches what
/// would go over it. Loops are treated as circles so their seam stays clean.
/// </summary>
public static class Mastering
{
    /// <summary>The limiter aims this far under the ceiling, so the interpolated peaks between samples stay under it too.</summary>
    private const double LimitMarginDb = 0.3;
    private const double DcCutHz = 12;
    private const float AttackSeconds = 0.0015f;
    private const float ReleaseSeconds = 0.06f;

    public static void Master(float[] s, int rate, bool loop, ClipCategory category)
    {
        RemoveDc(s, rate, loop);
        if (!loop) Fade(s, rate);
        var target = LoudnessTarget.For(category);
        var dry = (float[])s.Clone();
        var scratch = new LimiterScratch();
        double gainDb = 0;
        for (int pass = 0; pass < 4; pass++)
        {
            double measured = target.Measure(s, rate, loop);
            if (measured <= Loudness.Silence) return;
            double error = target.Lufs - measured;
            if (pass > 0 && Math.Abs(error) < 0.1) break;
            gainDb += error;
            float g = (float)Math.Pow(10, gainDb / 20);
            for (int i = 0; i < s.Length; i++) s[i] = dry[i] * g;
            Limit(s, rate, loop, LoudnessTarget.TruePeakCeiling - LimitMarginDb, scratch);
        }
        // The smoothing of the limiter's gain can leave an interpolated peak a hair over: trim it.
        float ceiling = (float)Math.Pow(10, LoudnessTarget.TruePeakCeiling / 20) * 0.995f;
        float peak = TruePeak.Of(s, loop);
        if (peak > ceiling)
            for (int i = 0; i < s.Length; i++) s[i] *= ceiling / peak;
    }

    private static void Fade(float[] s, int rate)
    {
        int fadeOut = Math.Min(s.Length / 4, rate / 200), fadeIn = Math.Min(s.Length / 4, rate / 1000);
        for (int i = 0; i < fadeOut; i++) s[s.Length - 1 - i] *= i / (float)fadeOut;
        for (int i = 0; i < fadeIn; i++) s[i] *= i / (float)fadeIn;
    }

    /// <summary>A loop loses its mean exactly; a one-shot goes through a gentle high-pass that starts and ends at rest.</summary>
    public static void RemoveDc(float[] s, int rate, bool loop)
    {
        if (loop)
        {
            double mean = 0;
            foreach (float v in s) mean += v;
            mean /= s.Length;
            for (int i = 0; i < s.Length; i++) s[i] -= (float)mean;
            return;
        }
        float r = 1f - 2f * MathF.PI * (float)DcCutHz / rate;
        float x1 = 0, y1 = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float x = s[i];
            y1 = x - x1 + r * y1;
            x1 = x;
            s[i] = y1;
        }
    }

    /// <summary>
    /// Brings every true peak above <paramref name="ceilingDb"/> down to it. The gain
    /// falls over the attack time before a peak (look-ahead) and recovers over the
    /// release after it; samples far from any peak keep a gain of exactly 1.
    /// </summary>
    public static void Limit(float[] s, int rate, bool loop, double ceilingDb) => Limit(s, rate, loop, ceilingDb, new LimiterScratch());

    /// <summary>The limiter's gain curves, kept from one mastering pass to the next (a theme's are megabytes).</summary>
    private sealed class LimiterScratch
    {
        public float[]? Gain, Smooth;
    }

    private static void Limit(float[] s, int rate, bool loop, double ceilingDb, LimiterScratch scratch)
    {
        int n = s.Length;
        float ceiling = (float)Math.Pow(10, ceilingDb / 20);
        float[]? gain = null;
        int hold = Math.Max(1, (int)(AttackSeconds * rate));
        for (int i = 0; i < n; i++)
        {
            // A band-limited signal does not overshoot its neighbouring samples by 6 dB.
            float near = MathF.Max(MathF.Abs(s[i]), MathF.Abs(s[Wrap(i + 1, n, true)]));
            if (near < ceiling * 0.5f) continue;
            float p = TruePeak.At(s, i, loop);
            if (p <= ceiling) continue;
            if (gain == null)
            {
                gain = scratch.Gain ??= new float[n];
                Array.Fill(gain, 1f);
            }
            float need = ceiling / p;
            // Hold the needed gain around the peak for twice the attack, so the smoothing below never lifts it.
            for (int j = i - 2 * hold; j <= i + 2 * hold; j++)
            {
                int k = Wrap(j, n, loop);
                if (k >= 0 && gain[k] > need) gain[k] = need;
            }
        }
        if (gain == null) return;

        // Release: after a dip the gain climbs back, aiming a little past 1 so it gets there in
        // finite time and leaves the rest untouched (twice round a loop, so its start sees its end).
        const float overshoot = 0.01f;
        float coef = MathF.Exp(-1f / (ReleaseSeconds * rate));
        float g = loop ? gain[n - 1] : 1f;
        for (int pass = 0; pass < (loop ? 2 : 1); pass++)
            for (int i = 0; i < n; i++)
            {
                g = MathF.Min(1f, 1f + overshoot - (1f + overshoot - g) * coef);
                if (gain[i] < g) g = gain[i];
                gain[i] = g;
            }

        // Attack: a moving average over the attack time; every window round a peak lies inside its hold, so the peak keeps its gain.
        var smooth = scratch.Smooth ??= new float[n];
        double sum = 0;
        int half = hold;
        for (int j = -half; j <= half; j++) sum += GainAt(gain, j, n, loop);
        for (int i = 0; i < n; i++)
        {
            smooth[i] = (float)(sum / (2 * half + 1));
            sum += GainAt(gain, i + half + 1, n, loop) - GainAt(gain, i - half, n, loop);
        }
        for (int i = 0; i < n; i++) s[i] *= smooth[i];
    }

    private static float GainAt(float[] gain, int j, int n, bool loop)
    {
        int k = Wrap(j, n, loop);
        return k < 0 ? 1f : gain[k];
    }

    private static int Wrap(int j, int n, bool loop)
    {
        if ((uint)j < (uint)n) return j;
        if (!loop) return -1;
        return ((j % n) + n) % n;
    }
}
