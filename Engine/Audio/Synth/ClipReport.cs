using System.Globalization;

namespace SixTrials.Engine.Audio.Synth;

/// <summary>
/// What the ear and the loudspeaker make of one clip: its loudness as its category
/// measures it, true peak, DC, and how much of the loudness a small speaker keeps.
/// </summary>
public readonly record struct ClipReport(string Name, ClipCategory Category, double Lufs, double TruePeakDb, double Mean, double SmallSpeakerLossLu)
{
    public LoudnessTarget Target => LoudnessTarget.For(Category);

    public static ClipReport Of(AudioClip clip)
    {
        var s = clip.ReadSamples();
        var target = LoudnessTarget.For(clip.Category);
        double lufs = target.Measure(s, clip.SampleRate, clip.Loopable);
        double small = target.Measure(Loudness.SmallSpeaker(s, clip.SampleRate, clip.Loopable), clip.SampleRate, clip.Loopable);
        double mean = 0;
        foreach (float v in s) mean += v;
        mean /= s.Length;
        return new ClipReport(clip.Name, clip.Category, lufs, TruePeak.Dbtp(s, clip.Loopable), mean, lufs - small);
    }

    public const string Header = "clip               category  LUFS    target      dBTP   DC        small-speaker loss (LU)";

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Name,-18} {Category,-8} {Lufs,6:F1}  {Target.Lufs,4:F0} ±{Target.Tolerance:F0}{(Target.Loudest400ms ? "*" : " ")}  {TruePeakDb,6:F1}  {Mean,8:F5}  {SmallSpeakerLossLu,5:F1}");
}

/// <summary>The average spectrum of a clip in third-octave bands, and how far apart two such spectra lie.</summary>
public static class Spectrum
{
    private const int Frame = 2048;
    /// <summary>Third-octave band centres from 100 Hz to 16 kHz.</summary>
    private static readonly double[] centres = Enumerable.Range(0, 23).Select(k => 100 * Math.Pow(2, k / 3.0)).ToArray();

    /// <summary>
    /// Band levels in dB relative to the clip's total, so two clips that differ only in
    /// level have the same shape.
    /// </summary>
    public static double[] Bands(ReadOnlySpan<float> s, int rate)
    {
        var power = new double[Frame / 2];
        var re = new double[Frame];
        var im = new double[Frame];
        int hop = Frame / 2;
        for (int start = 0; start < Math.Max(1, s.Length - hop); start += hop)
        {
            for (int i = 0; i < Frame; i++)
            {
                int j = start + i;
                double w = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / Frame);
                re[i] = j < s.Length ? s[j] * w : 0;
                im[i] = 0;
            }
            Fft(re, im);
            for (int k = 0; k < power.Length; k++) power[k] += re[k] * re[k] + im[k] * im[k];
        }
        var bands = new double[centres.Length];
        double total = 0;
        for (int b = 0; b < centres.Length; b++)
        {
            double lo = centres[b] / Math.Pow(2, 1 / 6.0), hi = centres[b] * Math.Pow(2, 1 / 6.0);
            int k0 = Math.Max(1, (int)Math.Ceiling(lo * Frame / rate)), k1 = Math.Min(power.Length - 1, (int)Math.Floor(hi * Frame / rate));
            double sum = 1e-12;
            for (int k = k0; k <= k1; k++) sum += power[k];
            bands[b] = sum;
            total += sum;
        }
        for (int b = 0; b < bands.Length; b++) bands[b] = 10 * Math.Log10(bands[b] / total);
        return bands;
    }

    /// <summary>Root-mean-square difference of the band levels (dB), bands far below both clips' content (-60 dB) floored alike.</summary>
    public static double Distance(AudioClip a, AudioClip b)
    {
        var x = Bands(a.ReadSamples(), a.SampleRate);
        var y = Bands(b.ReadSamples(), b.SampleRate);
        double sum = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double d = Math.Max(x[i], -60) - Math.Max(y[i], -60);
            sum += d * d;
        }
        return Math.Sqrt(sum / x.Length);
    }

    private static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) { (re[i], re[j]) = (re[j], re[i]); (im[i], im[j]) = (im[j], im[i]); }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double ang = -2 * Math.PI / len;
            for (int i = 0; i < n; i += len)
                for (int k = 0; k < len / 2; k++)
                {
                    double wr = Math.Cos(ang * k), wi = Math.Sin(ang * k);
                    int a = i + k, b = a + len / 2;
                    double xr = re[b] * wr - im[b] * wi, xi = re[b] * wi + im[b] * wr;
                    re[b] = re[a] - xr; im[b] = im[a] - xi;
                    re[a] += xr; im[a] += xi;
                }
        }
    }
}
