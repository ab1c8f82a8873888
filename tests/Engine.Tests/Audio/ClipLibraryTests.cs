/*
 * Checks the synthesised clip library by measuring the samples: loudness, clean starts and ends,
 * seamless loops, distinct variants, countdown timing and repeatable builds. The Expected table
 * drives the main theory, one row per clip, and a loop length above 0 there also marks the clip as
 * a loop. Most tests read one shared library, while the build tests make their own to compare
 * against it. Private helpers do the measuring: Onsets finds beats, AssertSeamless judges the loop
 * point and Correlation compares themes. Further tests cover the synth voices and the conversion
 * between float samples, 16-bit PCM and WAV bytes.
 */
using SixTrials.Engine.Audio;
using SixTrials.Engine.Audio.Synth;

namespace SixTrials.Engine.Tests.Audio;

public class ClipLibraryTests
{
    private static readonly ClipLibrary Library = ClipLibrary.Shared;

    // What each clip is for, and a loop's length (its bars at its tempo; 0 for a one-shot).
    public static TheoryData<string, ClipCategory, double> Expected => new()
    {
        { ClipNames.BgHome, ClipCategory.Music, 9.6 },
        { ClipNames.BgCandy, ClipCategory.Music, 12.0 },
        { ClipNames.BgThrowBall, ClipCategory.Music, 8 * 4 * 60 / 140.0 },
        { ClipNames.BgLightGame, ClipCategory.Music, 4 * 4 * 60 / 92.0 },
        { ClipNames.BgHunting, ClipCategory.Music, 6 * 4 * 60 / 112.0 },
        { ClipNames.BgVantorCandy, ClipCategory.Music, 11.25 },
        { ClipNames.BgStealthMaster, ClipCategory.Music, 4 * 4 * 60 / 84.0 },
        { ClipNames.BgWinLevel, ClipCategory.Jingle, 0 },
        { ClipNames.BgLoseLevel, ClipCategory.Jingle, 0 },
        { ClipNames.Countdown3s, ClipCategory.Effect, 0 },
        { ClipNames.Countdown10s, ClipCategory.Effect, 0 },
        { ClipNames.ShootClip, ClipCategory.Effect, 0 },
        { ClipNames.RunClip, ClipCategory.Effect, 2.0 },
        { ClipNames.StartClip, ClipCategory.Effect, 0 },
        { ClipNames.ThrowClip, ClipCategory.Effect, 0 },
        { ClipNames.ButtonClick, ClipCategory.Ui, 0 },
        { ClipNames.ClickButtonNext, ClipCategory.Ui, 0 },
        { ClipNames.LoadingBullet, ClipCategory.Effect, 0 },
        { ClipNames.ColorChange, ClipCategory.Effect, 2.0 },
        { ClipNames.BallInteract, ClipCategory.Effect, 0 },
        { ClipNames.StartThrowBall, ClipCategory.Effect, 0 },
        { ClipNames.BuyCoin, ClipCategory.Ui, 0 },
        { ClipNames.FlyCoin, ClipCategory.Ui, 0 },
        { ClipNames.Death1, ClipCategory.Effect, 0 },
        { ClipNames.Death2, ClipCategory.Effect, 0 },
        { ClipNames.Death3, ClipCategory.Effect, 0 },
        { ClipNames.Death4, ClipCategory.Effect, 0 },
        { ClipNames.Knife1, ClipCategory.Effect, 0 },
        { ClipNames.Knife2, ClipCategory.Effect, 0 },
        { ClipNames.Knife3, ClipCategory.Effect, 0 },
        { ClipNames.Knife4, ClipCategory.Effect, 0 },
        { ClipNames.Knife5, ClipCategory.Effect, 0 },
    };

    [Fact]
    public void Library_HoldsEveryNamedClip_InDeclarationOrder()
    {
        Assert.Equal(ClipNames.All.Length, Library.All.Count);
        for (int i = 0; i < ClipNames.All.Length; i++) Assert.Equal(ClipNames.All[i], Library.All[i].Name);
        // Ties the table to the library: a clip added without a row in Expected fails here instead
        // of going unmeasured.
        Assert.Equal(ClipNames.All.Length, Expected.Count);
        Assert.Throws<KeyNotFoundException>(() => Library.Get("noSuchClip"));
    }

    [Theory]
    [MemberData(nameof(Expected))]
    public void Clip_IsAtItsLoudness_Clean_AndCarriesOnASmallSpeaker(string name, ClipCategory category, double loopSeconds)
    {
        var clip = Library[name];
        var s = clip.ReadSamples();
        Assert.Equal(category, clip.Category);
        // A length of 0 in the table means a one-shot, so this also catches a clip whose loop flag
        // disagrees with its row.
        Assert.Equal(loopSeconds > 0, clip.Loopable);
        Assert.Equal(AudioClip.Rate44k, clip.SampleRate);

        var report = ClipReport.Of(clip);
        // The target and its tolerance come with the report, so the allowed range can differ
        // between clips.
        Assert.InRange(report.Lufs, report.Target.Lufs - report.Target.Tolerance, report.Target.Lufs + report.Target.Tolerance);
        Assert.True(report.TruePeakDb <= LoudnessTarget.TruePeakCeiling, $"{name} true peak {report.TruePeakDb:F2} dBTP");
        // A mean away from zero is a constant offset, which eats headroom and can click where a
        // sound starts or stops.
        Assert.True(Math.Abs(report.Mean) < 0.002, $"{name} mean {report.Mean:F4}");
        Assert.True(report.SmallSpeakerLossLu <= 4, $"{name} loses {report.SmallSpeakerLossLu:F1} LU on a small speaker");

        // Sound within the first 5 ms: no clip starts late.
        float peak = 0;
        foreach (var v in s) peak = MathF.Max(peak, MathF.Abs(v));
        // Finds the first sample at 1% of the peak or more, about 40 dB below it. The scan cannot
        // run off the end, as the peak sample itself passes the test.
        int first = 0;
        while (MathF.Abs(s[first]) < peak * 0.01f) first++;
        // 44100 / 200 is 220 samples in whole numbers, just under 5 ms.
        Assert.True(first <= clip.SampleRate / 200, $"{name} starts after {first * 1000.0 / clip.SampleRate:F1} ms of silence");

        if (loopSeconds > 0)
        {
            // Within 1 ms of bars times beats at the tempo: 8 bars of 4 beats at 140 a minute must
            // last 13.714 s. A loop of another length would drift off its own beat at the seam.
            Assert.InRange(clip.Length, loopSeconds - 0.001, loopSeconds + 0.001);
            AssertSeamless(name, s);
        }
        else
        {
            // A one-shot that stops on a non-zero sample clicks.
            Assert.True(MathF.Abs(s[^1]) < 1e-3f, $"{name} ends on {s[^1]}");
            Assert.True(MathF.Abs(s[0]) < 1e-3f, $"{name} starts on {s[0]}");
        }
    }

    /// <summary>
    /// Each row holds a call rather than a finished sound, so the theory can play it on a fresh,
    /// empty track. The voices start at sample 0, which leaves only their own ringing at the end.
    /// </summary>
    public static TheoryData<string, Action<Track>> Voices => new()
    {
        { "kick", t => Percussion.Kick(t, 0, 1f) },
        { "tom", t => Percussion.Tom(t, 0, 1f, 90) },
        { "snare", t => Percussion.Snare(t, 0, 1f) },
        { "hat", t => Percussion.Hat(t, 0, 1f) },
        { "clap", t => Percussion.Clap(t, 0, 1f) },
        { "wood", t => Percussion.Wood(t, 0, 1f, 700) },
        { "noise hit", t => Percussion.NoiseHit(t, 0, 1f, 0.1, 900, 0.8f, 120, 0.3f, 7) },
    };

    [Theory]
    [MemberData(nameof(Voices))]
    public void Voice_RingsOutBeforeItStops(string voice, Action<Track> play)
    {
        // The track grows to the voice's last sample: its last 5 ms must already be 50 dB down.
        var t = new Track(0.001, AudioClip.Rate44k, wrap: false);
        play(t);
        // Read only after the voice has played: the track starts at 1 ms, about 44 samples, and
        // must have grown for the 220-sample tail below to exist.
        var s = t.Samples;
        float peak = 0, tail = 0;
        for (int i = 0; i < s.Length; i++) peak = MathF.Max(peak, MathF.Abs(s[i]));
        for (int i = s.Length - t.Rate / 200; i < s.Length; i++) tail = MathF.Max(tail, MathF.Abs(s[i]));
        // -50 dB means the tail stays under about 0.3% of the peak. A tail of pure zeros gives
        // minus infinity, which passes.
        Assert.True(20 * Math.Log10(tail / peak) < -50, $"{voice} stops at {20 * Math.Log10(tail / peak):F0} dB of its peak");
    }

    [Fact]
    public void Variants_SoundDistinct()
    {
        // Variants are compared only within their family. ThrowClip is put in with the knives, so
        // it must differ from them as well.
        string[][] families = { [.. ClipNames.Knives, ClipNames.ThrowClip], ClipNames.Deaths };
        foreach (var family in families)
            for (int a = 0; a < family.Length; a++)
                for (int b = a + 1; b < family.Length; b++)
                {
                    double d = Spectrum.Distance(Library[family[a]], Library[family[b]]);
                    Assert.True(d > DistinctFloorDb, $"{family[a]} and {family[b]} are {d:F1} dB apart");
                }
    }

    [Fact]
    public void SpectralDistance_DoesNotCountTheNoiseOrTheLevel()
    {
        // The same swish on another noise seed, quieter, is still the same sound: well under the floor.
        AudioClip Swish(uint seed, float gain)
        {
            // Only the seed and the gain vary between calls; sweep range, length and shape are
            // fixed, so any distance measured comes from noise or level.
            var t = new Track(0.25, AudioClip.Rate44k, wrap: false);
            Percussion.Sweep(t, 0, 0.25, gain, 800, 6000, 3f, seed, 0.4f);
            return new AudioClip("swish", t.Samples.ToArray(), t.Rate);
        }
        Assert.True(Spectrum.Distance(Swish(1, 1f), Swish(2, 0.3f)) < DistinctFloorDb / 2);
    }

    /// <summary>
    /// In decibels. Variants must be further apart than this, and the same sound on another seed
    /// must come in under half of it, which keeps a margin between the two cases.
    /// </summary>
    private const double DistinctFloorDb = 4;

    [Fact]
    public void Gunshot_IsACrackMoreThanAThud()
    {
        // Share of the energy by third-octave band (100 Hz to 16 kHz): most of it between 1 and 8 kHz, little under 150 Hz.
        var bands = Spectrum.Bands(Library[ClipNames.ShootClip].ReadSamples(), AudioClip.Rate44k);
        // Band b is centred on 100 * 2^(b/3) Hz and its decibels are turned back into energy
        // before adding. Band 10 lies at 1008 Hz and band 19 at 8063 Hz, hence the upper limit of
        // 8100 rather than 8000. Below 150 Hz only bands 0 and 1 (100 and 126 Hz) count.
        double Share(double lo, double hi) => Enumerable.Range(0, bands.Length)
            .Where(b => 100 * Math.Pow(2, b / 3.0) is var c && c >= lo && c <= hi).Sum(b => Math.Pow(10, bands[b] / 10));
        Assert.True(Share(1000, 8100) > 0.5, $"crack holds {Share(1000, 8100):P0}");
        Assert.True(Share(0, 150) < 0.05, $"under 150 Hz holds {Share(0, 150):P0}");
    }

    [Theory]
    [InlineData(ClipNames.Countdown3s, 3)]
    [InlineData(ClipNames.Countdown10s, 10)]
    public void Countdown_TicksEachSecond_AndGoLandsAtZero(string name, int seconds)
    {
        var clip = Library[name];
        var onsets = Onsets(clip);
        // A count of 3 needs four onsets, at 0, 1, 2 and 3, the last being the go. Rounding to
        // 0.01 s absorbs the 5 ms windows: an onset at 10 s falls in the window starting at 9.997
        // and still reads 10.00.
        Assert.Equal(Enumerable.Range(0, seconds + 1).Select(i => (double)i), onsets.Select(t => Math.Round(t, 2)));
    }

    /// <summary>Times where the 5 ms level jumps from well below to near the clip's peak level.</summary>
    private static List<double> Onsets(AudioClip clip)
    {
        var s = clip.ReadSamples();
        int win = clip.SampleRate / 200;
        // Whole windows only; a remainder shorter than 5 ms at the end is left out.
        var level = new float[s.Length / win];
        for (int w = 0; w < level.Length; w++)
            for (int i = w * win; i < (w + 1) * win; i++) level[w] = MathF.Max(level[w], MathF.Abs(s[i]));
        float top = level.Max();
        var onsets = new List<double>();
        // Starts true so that a sound in the very first window counts as an onset at 0.
        bool quiet = true;
        for (int w = 0; w < level.Length; w++)
        {
            // Two thresholds keep one ringing beat from counting twice. Levels of 0.3, 0.1, 0.3 of
            // the top give one onset, because 0.1 never re-arms the detector; 0.3, 0.04, 0.3 give
            // two.
            if (quiet && level[w] > top * 0.25f) { onsets.Add(w * win / (double)clip.SampleRate); quiet = false; }
            else if (level[w] < top * 0.05f) quiet = true;
        }
        return onsets;
    }

    [Fact]
    public void Build_IsDeterministic()
    {
        // A second full build, compared sample by sample with the shared one, so unseeded
        // randomness or a dependence on build order would show up.
        var again = ClipLibrary.Build();
        for (int i = 0; i < Library.All.Count; i++)
            Assert.True(Library.All[i].Pcm.SequenceEqual(again.All[i].Pcm), $"{Library.All[i].Name} differs between builds");
        Assert.True(again.IsComplete);
        Assert.True(again.BuildTime > TimeSpan.Zero);
    }

    [Fact]
    public void ClipAskedForFirst_IsBuiltOnTheSpot_EvenATheme()
    {
        var fresh = ClipLibrary.Start();
        // Asked for right after Start, without waiting: the indexer must return a finished clip,
        // identical to the one from the shared library.
        var theme = fresh[ClipNames.BgStealthMaster]; // last in the build order
        Assert.True(theme.Pcm.SequenceEqual(Library[ClipNames.BgStealthMaster].Pcm));
        // Needed before the next check, since Start does not promise that the rest of the library
        // is ready.
        fresh.WaitAll();
        Assert.True(fresh.IsComplete);
    }

    [Fact]
    public void SeamCheck_CatchesAClickAtTheLoopPoint()
    {
        // 2.3 periods of a low sine: the end does not join the start.
        var bad = new float[1000];
        // The last sample is near 0.5 * sin(0.6 pi) = 0.48 while the first is 0. Steps inside the
        // wave are at most about 0.007, so the jump is far over the limit of twice that.
        for (int i = 0; i < bad.Length; i++) bad[i] = 0.5f * MathF.Sin(2 * MathF.PI * 2.3f * i / bad.Length);
        Assert.ThrowsAny<Xunit.Sdk.XunitException>(() => AssertSeamless("bad", bad));
        var good = new float[1000];
        // Two whole periods end one ordinary step short of the start, so the seam of about 0.006
        // looks like its neighbours.
        for (int i = 0; i < good.Length; i++) good[i] = 0.5f * MathF.Sin(2 * MathF.PI * 2f * i / good.Length);
        AssertSeamless("good", good);
    }

    [Fact]
    public void Themes_AreDistinct()
    {
        // Different tempos and bar counts give different lengths; past the shared downbeat no two move alike.
        string[] themes = { ClipNames.BgHome, ClipNames.BgCandy, ClipNames.BgVantorCandy, ClipNames.BgLightGame, ClipNames.BgThrowBall, ClipNames.BgHunting, ClipNames.BgStealthMaster };
        for (int a = 0; a < themes.Length; a++)
            for (int b = a + 1; b < themes.Length; b++)
            {
                var x = Library[themes[a]];
                var y = Library[themes[b]];
                Assert.NotEqual(x.SampleCount, y.SampleCount);
                // Samples 66150 to 110250 are the second from 1.5 s to 2.5 s at 44.1 kHz, well
                // inside even the shortest theme of 9.6 s.
                Assert.True(Correlation(x.ReadSamples()[66150..110250], y.ReadSamples()[66150..110250]) < 0.5, $"{themes[a]} and {themes[b]} sound alike");
            }
    }

    [Fact]
    public void FloatClip_IsHeldAsTheDevicesPcm_RoundedAndClipped_AndTheWavCarriesIt()
    {
        float[] samples = { 0f, 0.5f, -0.5f, 1.2f, -1.2f, 1.5f / 32768f, 0.999999f };
        // Values are scaled by 32768, rounded, then clipped: 0.5 gives 16384, 1.5 / 32768 gives
        // 1.5 and rounds to 2, and 0.999999 rounds to 32768 and is held at 32767. The negative
        // side reaches one further, so -1.2 becomes -32768.
        short[] expected = { 0, 16384, -16384, 32767, -32768, 2, 32767 };
        var clip = new AudioClip("f", samples, AudioClip.Rate44k);
        Assert.Equal(expected, clip.Pcm.ToArray());
        var wav = WavFile.Encode(clip);
        var data = new short[expected.Length];
        // The samples follow a 44-byte WAV header. BlockCopy counts bytes, hence two per sample.
        Buffer.BlockCopy(wav, 44, data, 0, data.Length * 2);
        Assert.Equal(expected, data);
        // Reading back divides by the same 32768, so 0.5 survives the round trip exactly.
        Assert.Equal(16384 / 32768f, clip.ReadSamples()[1]);
    }

    [Fact]
    public void Pcm16Clip_KeepsItsSamples()
    {
        short[] pcm = { 0, 16384, -16384, 32767, -32768 };
        var clip = AudioClip.FromPcm16("pcm", pcm, AudioClip.Rate22k);
        Assert.Equal(pcm, clip.Pcm.ToArray());
        Assert.Equal(5 / 22050f, clip.Length, 6);
        // 48000 is not an accepted rate; the constructor throws instead of resampling.
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("x", new float[10], 48000));
    }

    /// <summary>The step from the last sample to the first is no bigger than the steps inside the clip (twice the 99th percentile).</summary>
    private static void AssertSeamless(string name, ReadOnlySpan<float> s)
    {
        // One step per neighbouring pair, so the clip needs at least two samples; with one the
        // percentile lookup would have nothing to read.
        var steps = new float[s.Length - 1];
        for (int i = 1; i < s.Length; i++) steps[i - 1] = MathF.Abs(s[i] - s[i - 1]);
        Array.Sort(steps);
        // The 99th percentile instead of the maximum: a few sharp attacks inside the clip must not
        // raise the allowance and hide a click at the seam. For 1000 samples it is entry 989 of
        // 999 sorted steps.
        float typical = steps[(int)(steps.Length * 0.99)];
        float seam = MathF.Abs(s[0] - s[^1]);
        Assert.True(seam <= 2 * typical, $"{name}: step across the loop {seam:F4} > typical step {typical:F4}");
    }

    /// <summary>
    /// Normalised similarity of two slices, from 0 for unrelated to 1 for the same shape at any
    /// level. The absolute value makes an inverted copy count as alike, and the tiny term keeps
    /// silence from dividing by zero. The slices are compared without shifting, and b must be at
    /// least as long as a.
    /// </summary>
    private static double Correlation(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        double ab = 0, aa = 0, bb = 0;
        for (int i = 0; i < a.Length; i++) { ab += a[i] * b[i]; aa += a[i] * a[i]; bb += b[i] * b[i]; }
        return Math.Abs(ab) / Math.Sqrt(aa * bb + 1e-12);
    }
}
