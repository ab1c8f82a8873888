using SixTrials.Engine.Audio;

namespace SixTrials.Engine.Tests.Audio;

public class ClipLibraryTests
{
    private static readonly ClipLibrary Library = ClipLibrary.Shared;

    // Expected length in seconds and whether the clip loops.
    public static TheoryData<string, double, bool> Expected => new()
    {
        { ClipNames.BgHome, 9.6, true },
        { ClipNames.BgCandy, 12.0, true },
        { ClipNames.BgThrowBall, 8 * 4 * 60 / 140.0, true },
        { ClipNames.BgLightGame, 4 * 4 * 60 / 92.0, true },
        { ClipNames.BgHunting, 6 * 4 * 60 / 112.0, true },
        { ClipNames.BgVantorCandy, 11.25, true },
        { ClipNames.BgStealthMaster, 4 * 4 * 60 / 84.0, true },
        { ClipNames.BgWinLevel, 2.5, false },
        { ClipNames.BgLoseLevel, 2.5, false },
        { ClipNames.Countdown3s, 3.0, false },
        { ClipNames.Countdown10s, 10.0, false },
        { ClipNames.ShootClip, 0.6, false },
        { ClipNames.RunClip, 2.0, true },
        { ClipNames.StartClip, 1.0, false },
        { ClipNames.ThrowClip, 0.5, false },
        { ClipNames.ButtonClick, 0.07, false },
        { ClipNames.ClickButtonNext, 0.18, false },
        { ClipNames.LoadingBullet, 0.5, false },
        { ClipNames.ColorChange, 2.0, true },
        { ClipNames.BallInteract, 0.25, false },
        { ClipNames.StartThrowBall, 0.6, false },
        { ClipNames.BuyCoin, 0.45, false },
        { ClipNames.FlyCoin, 1.2, false },
        { ClipNames.Death1, 0.6, false },
        { ClipNames.Death2, 0.75, false },
        { ClipNames.Death3, 0.5, false },
        { ClipNames.Death4, 0.8, false },
        { ClipNames.Knife1, 0.22, false },
        { ClipNames.Knife2, 0.28, false },
        { ClipNames.Knife3, 0.2, false },
        { ClipNames.Knife4, 0.32, false },
        { ClipNames.Knife5, 0.25, false },
    };

    [Fact]
    public void Library_HoldsEveryNamedClip_InDeclarationOrder()
    {
        Assert.Equal(ClipNames.All.Length, Library.All.Count);
        for (int i = 0; i < ClipNames.All.Length; i++) Assert.Equal(ClipNames.All[i], Library.All[i].Name);
        Assert.Equal(ClipNames.All.Length, Expected.Count);
        Assert.Throws<KeyNotFoundException>(() => Library.Get("noSuchClip"));
    }

    [Theory]
    [MemberData(nameof(Expected))]
    public void Clip_IsAudible_HasItsLength_AndEndsCleanly(string name, double seconds, bool loops)
    {
        var clip = Library[name];
        Assert.Equal(loops, clip.Loopable);
        Assert.InRange(clip.Length, seconds * 0.95, seconds * 1.05);
        Assert.True(clip.SampleRate is AudioClip.Rate44k or AudioClip.Rate22k);

        var s = clip.Samples;
        double sum = 0;
        float peak = 0;
        foreach (var v in s) { sum += v * v; peak = MathF.Max(peak, MathF.Abs(v)); }
        double rms = Math.Sqrt(sum / s.Length);
        Assert.True(rms > 0.02, $"{name} rms {rms:F4} is near silence");
        Assert.True(peak <= 1f, $"{name} clips at {peak}");

        if (loops) AssertSeamless(name, s);
        else
        {
            // A one-shot that stops on a non-zero sample clicks.
            Assert.True(MathF.Abs(s[^1]) < 0.01f, $"{name} ends on {s[^1]}");
            Assert.True(MathF.Abs(s[0]) < 0.05f, $"{name} starts on {s[0]}");
        }
    }

    [Fact]
    public void SeamCheck_CatchesAClickAtTheLoopPoint()
    {
        // 2.3 periods of a low sine: the end does not join the start.
        var bad = new float[1000];
        for (int i = 0; i < bad.Length; i++) bad[i] = 0.5f * MathF.Sin(2 * MathF.PI * 2.3f * i / bad.Length);
        Assert.ThrowsAny<Xunit.Sdk.XunitException>(() => AssertSeamless("bad", bad));
        var good = new float[1000];
        for (int i = 0; i < good.Length; i++) good[i] = 0.5f * MathF.Sin(2 * MathF.PI * 2f * i / good.Length);
        AssertSeamless("good", good);
    }

    [Fact]
    public void Build_IsDeterministic()
    {
        var again = ClipLibrary.Build();
        for (int i = 0; i < Library.All.Count; i++)
            Assert.True(Library.All[i].Samples.SequenceEqual(again.All[i].Samples), $"{Library.All[i].Name} differs between builds");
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
                Assert.True(Correlation(x.Samples[66150..110250], y.Samples[66150..110250]) < 0.5, $"{themes[a]} and {themes[b]} sound alike");
            }
    }

    [Fact]
    public void Pcm16Clip_KeepsItsSamples()
    {
        short[] pcm = { 0, 16384, -16384, 32767, -32768 };
        var clip = AudioClip.FromPcm16("pcm", pcm, AudioClip.Rate22k);
        Assert.Equal(pcm, clip.ToPcm16());
        Assert.Equal(5 / 22050f, clip.Length, 6);
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("x", new float[10], 48000));
    }

    /// <summary>The step from the last sample to the first is no bigger than the steps inside the clip (twice the 99th percentile).</summary>
    private static void AssertSeamless(string name, ReadOnlySpan<float> s)
    {
        var steps = new float[s.Length - 1];
        for (int i = 1; i < s.Length; i++) steps[i - 1] = MathF.Abs(s[i] - s[i - 1]);
        Array.Sort(steps);
        float typical = steps[(int)(steps.Length * 0.99)];
        float seam = MathF.Abs(s[0] - s[^1]);
        Assert.True(seam <= 2 * typical, $"{name}: step across the loop {seam:F4} > typical step {typical:F4}");
    }

    private static double Correlation(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        double ab = 0, aa = 0, bb = 0;
        for (int i = 0; i < a.Length; i++) { ab += a[i] * b[i]; aa += a[i] * a[i]; bb += b[i] * b[i]; }
        return Math.Abs(ab) / Math.Sqrt(aa * bb + 1e-12);
    }
}
