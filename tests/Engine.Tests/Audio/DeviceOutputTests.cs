using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using SixTrials.Engine.Audio;
using SixTrials.Engine.Core;

namespace SixTrials.Engine.Tests.Audio;

/// <summary>
/// Plays through the real Raylib output on ALSA's null device (no sound card
/// needed; it is pulled as fast as it can, not in real time) and listens to the
/// final mix.
/// </summary>
[Collection("audio-device")]
public unsafe class DeviceOutputTests
{
    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    private static float mixPeak;
    private static long callbacks;
    private static long mixFrames;
    private static readonly object gate = new();

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMix(void* buffer, uint frames)
    {
        var samples = (float*)buffer;
        float peak = 0;
        for (int i = 0; i < frames * 2; i++) peak = MathF.Max(peak, MathF.Abs(samples[i])); // the device mixes in stereo
        lock (gate) { mixPeak = MathF.Max(mixPeak, peak); mixFrames += frames; callbacks++; }
    }

    private static long Callbacks() { lock (gate) return callbacks; }

    private static (float peak, long frames) TakeMix()
    {
        lock (gate)
        {
            var r = (mixPeak, mixFrames);
            mixPeak = 0; mixFrames = 0;
            return r;
        }
    }

    [Fact]
    public void DeviceOutput_CarriesOnASourceStartedBefore_AndMuteStopOneShotsReachTheMix()
    {
        var home = Path.Combine(Path.GetTempPath(), "sixtrials-alsa-" + Environment.ProcessId);
        Directory.CreateDirectory(home);
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\n");
        // ALSA reads HOME from the native environment, which the managed one does not write.
        string? oldHome = Environment.GetEnvironmentVariable("HOME");
        setenv("HOME", home, 1);

        var runtime = Runtime.CreateForTests();
        var system = runtime.GetSystem<AudioSystem>();
        // Steady tones: whatever stretch the device happens to pull is loud.
        var tone = Tone("tone", 440, 1.0, loopable: true);
        var blip = Tone("blip", 660, 0.5, loopable: false);
        var source = runtime.Batch(() =>
        {
            var s = new SceneObject(runtime, "Sound").AddComponent<AudioSource>();
            s.clip = tone;
            s.loop = true;
            s.mute = true;
            return s;
        });
        // The source plays before the device opens (scenes load before the window does) and carries on there.
        system.Choose(tryDevice: true);
        setenv("HOME", oldHome ?? "/root", 1);
        try
        {
            Assert.False(system.IsSilent, "no device on the ALSA null sink");
            Raylib.AttachAudioMixedProcessor(&OnMix);
            Assert.True(source.isPlaying);

            // Muted: frames go by, the mix stays silent.
            TakeMix();
            var muted = Pump(runtime);
            Assert.True(muted.frames > 0, "the device pulled no frames");
            Assert.True(muted.peak < 1e-4f, $"muted mix peaks at {muted.peak}");

            TakeMix();
            source.mute = false;
            var loud = Pump(runtime, untilPeak: 0.2f);
            Assert.True(loud.peak > 0.2f, $"playing mix peaks at {loud.peak} over {loud.frames} frames; muted pulled {muted.frames}; playing {source.isPlaying} at {source.time}");

            // A one-shot on an otherwise idle source reaches the mix too.
            source.Stop();
            Pump(runtime, frames: 2); // lets a buffer mixed before the stop drain
            TakeMix();
            var stopped = Pump(runtime);
            Assert.True(stopped.peak < 1e-4f, $"stopped mix peaks at {stopped.peak}");
            TakeMix();
            source.PlayOneShot(blip);
            var shot = Pump(runtime, frames: 3, untilPeak: 0.2f);
            Assert.True(shot.peak > 0.2f, $"one-shot mix peaks at {shot.peak} over {shot.frames} frames");
        }
        finally
        {
            Raylib.DetachAudioMixedProcessor(&OnMix);
            system.Shutdown();
        }
    }

    private static AudioClip Tone(string name, double hz, double seconds, bool loopable)
    {
        var s = new float[(int)(seconds * AudioClip.Rate44k)];
        // Near full scale: the mix takes voices down by its headroom.
        for (int i = 0; i < s.Length; i++) s[i] = 0.9f * MathF.Sin((float)(2 * Math.PI * hz * i / AudioClip.Rate44k));
        return new AudioClip(name, s, AudioClip.Rate44k, loopable);
    }

    /// <summary>Steps frames, feeding the streams, until the device has pulled a good stretch of mix.</summary>
    /// <remarks>The null device outruns the streams, so most of what it pulls is silence: the peak tells what was heard.</remarks>
    /// With <paramref name="untilPeak"/> it keeps going (a bounded number of frames) until the mix is that loud:
    /// the device thread may lag the frames on a busy machine.
    /// It counts what was mixed since the last <see cref="TakeMix"/>: the device may mix a short sound
    /// completely between the call that starts it and the first frame.
    private static (float peak, long frames) Pump(Runtime runtime, int frames = 10, float untilPeak = float.PositiveInfinity)
    {
        float peak = 0;
        long pulled = 0;
        for (int i = 0; i < 2000 && (i < frames || pulled < 4096 || (untilPeak < float.PositiveInfinity && peak < untilPeak && i < 600)); i++)
        {
            long before = Callbacks();
            runtime.Step(1f / 60f);
            // Frames are simulated far faster than real time: let the device mix at least one
            // whole buffer after each, or a short sound may be over before it is ever pulled.
            SpinWait.SpinUntil(() => Callbacks() >= before + 2, 200);
            var (sq, n) = TakeMix();
            peak = MathF.Max(peak, sq);
            pulled += n;
        }
        return (peak, pulled);
    }
}
