using SixTrials.Engine.Audio;
using SixTrials.Engine.Audio.Synth;

namespace SixTrials.Engine.Tests.Audio;

public class LoudnessTests
{
    private static float[] Sine(double hz, double seconds, float amplitude, int rate = 44100, double phase = 0)
    {
        var s = new float[(int)(seconds * rate)];
        for (int i = 0; i < s.Length; i++) s[i] = amplitude * (float)Math.Sin(2 * Math.PI * hz * i / rate + phase);
        return s;
    }

    [Theory]
    [InlineData(1f, 44100, -3.01)]   // the meter's reference point: a full-scale 1 kHz tone
    [InlineData(0.1f, 44100, -23.01)]
    [InlineData(1f, 22050, -3.01)]   // the weighting is derived for the rate, not fixed at one
    public void Integrated_OfASteadyTone_MatchesTheReference(float amplitude, int rate, double lufs)
    {
        Assert.Equal(lufs, Loudness.Integrated(Sine(1000, 5, amplitude, rate), rate), 1);
    }

    [Fact]
    public void Integrated_GatesOutSilence_AndPassagesFarBelowTheRest()
    {
        var loud = Sine(1000, 4, 0.1f);                       // -23 LUFS
        var withSilence = loud.Concat(new float[44100 * 4]).ToArray();
        // Only the blocks that straddle the edge (partly tone, above both gates) count a little low.
        Assert.InRange(Loudness.Integrated(withSilence, 44100), -23.3, -22.9);
        // 20 LU quieter: under the relative gate, so it does not pull the figure down.
        var withQuiet = loud.Concat(Sine(1000, 4, 0.01f)).ToArray();
        Assert.InRange(Loudness.Integrated(withQuiet, 44100), -23.3, -22.9);
        // 6 LU quieter: above the gate, so it counts.
        var withSofter = loud.Concat(Sine(1000, 4, 0.05f)).ToArray();
        Assert.InRange(Loudness.Integrated(withSofter, 44100), -26.5, -24.5);
    }

    [Fact]
    public void MaxMomentary_IsTheLoudest400ms_AndAShortBurstCountsAsPaddedWithSilence()
    {
        var burst = Sine(1000, 0.1, 1f);
        Assert.Equal(-3.01 - 10 * Math.Log10(4), Loudness.MaxMomentary(burst, 44100), 1);
        var quietThenLoud = Sine(1000, 2, 0.01f).Concat(Sine(1000, 0.5, 1f)).ToArray();
        Assert.Equal(-3.0, Loudness.MaxMomentary(quietThenLoud, 44100), 1);
    }

    [Fact]
    public void SmallSpeaker_LosesTheBass_KeepsTheMiddle()
    {
        double Loss(double hz) => Loudness.Integrated(Sine(hz, 2, 0.1f), 44100) - Loudness.Integrated(Loudness.SmallSpeaker(Sine(hz, 2, 0.1f), 44100), 44100);
        Assert.True(Loss(60) > 20, $"60 Hz loses {Loss(60):F1} LU");
        Assert.InRange(Loss(2000), -0.2, 0.2);
    }

    [Fact]
    public void TruePeak_FindsThePeakBetweenTheSamples()
    {
        // A quarter-rate tone sampled 45° off its crests: every sample is at 0.707, the wave reaches 1.
        var s = Sine(11025, 0.1, 1f, phase: Math.PI / 4);
        Assert.Equal(0.707f, s.Max(), 2);
        Assert.InRange(TruePeak.Dbtp(s), -0.2, 0.2);
        Assert.InRange(TruePeak.Dbtp(Sine(1000, 0.1, 0.5f)), -6.1, -5.9);
    }

    [Fact]
    public void Limit_BringsPeaksUnderTheCeiling_AndLeavesTheRestAlone()
    {
        var s = Sine(440, 1, 0.3f);
        var before = (float[])s.Clone();
        for (int i = 22000; i < 22050; i++) s[i] += 1.2f * MathF.Sin(MathF.PI * (i - 22000) / 50f); // a bump to 1.5
        Mastering.Limit(s, 44100, loop: false, ceilingDb: -1.3);
        Assert.True(TruePeak.Dbtp(s) <= -1.2, $"peak {TruePeak.Dbtp(s):F2} dBTP");
        // Away from the bump (past the release), the tone is exactly as it was.
        for (int i = 0; i < 21000; i++) Assert.Equal(before[i], s[i]);
        for (int i = 40000; i < s.Length; i++) Assert.Equal(before[i], s[i]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Master_HitsTheTarget_NoDc_UnderTheCeiling(bool loop)
    {
        // A quiet tone riding on an offset, with a spike: loud enough to need limiting once raised.
        var s = Sine(220, 2, 0.05f);
        for (int i = 0; i < s.Length; i++) s[i] += 0.02f;
        s[30000] += 0.4f;
        Mastering.Master(s, 44100, loop, ClipCategory.Music);
        Assert.InRange(Loudness.Integrated(s, 44100, loop), -16.3, -15.7);
        Assert.True(TruePeak.Dbtp(s, loop) <= LoudnessTarget.TruePeakCeiling, $"{TruePeak.Dbtp(s, loop):F2} dBTP");
        Assert.True(Math.Abs(s.Average()) < 0.002, $"mean {s.Average():F4}");
    }

    [Fact]
    public void PulseWave_IsCentred()
    {
        double sum = 0;
        const int n = 1000;
        for (int i = 0; i < n; i++) sum += Osc.Sample(Wave.Pulse25, i / (double)n, 1.0 / n);
        Assert.InRange(sum / n, -0.01, 0.01);
    }

    [Fact]
    public void Filter_StaysInTuneAndStableNearTheTopOfTheBand()
    {
        // A 12 kHz tone through a 16 kHz low-pass keeps most of its level; high resonance on noise stays bounded.
        var tone = Sine(12000, 0.2, 0.5f);
        var f = new Svf();
        double inPower = 0, outPower = 0;
        for (int i = 0; i < tone.Length; i++)
        {
            f.Process(tone[i], 16000, 0.7071f, 44100);
            if (i < 1000) continue;
            inPower += tone[i] * tone[i];
            outPower += f.Low * f.Low;
        }
        Assert.InRange(10 * Math.Log10(outPower / inPower), -2.5, 0.5);

        var g = new Svf();
        var noise = new Noise(5);
        float max = 0;
        for (int i = 0; i < 44100; i++)
        {
            g.Process(noise.Next(), 19000 + 2000 * MathF.Sin(i * 0.01f), 8f, 44100);
            max = MathF.Max(max, MathF.Abs(g.Band));
        }
        Assert.True(float.IsFinite(max) && max < 50f, $"band output reached {max}");
    }
}
