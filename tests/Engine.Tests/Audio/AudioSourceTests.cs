/*
 * Plays clips on audio sources in a headless runtime and checks play state, position and one-shot
 * counts as simulated time passes. Most tests get a runtime and a configured source from Make,
 * call the source, then move time on with HeadlessHost.Advance and compare. Positions therefore
 * follow from the seconds advanced and the pitch, with no sound device or real waiting involved.
 * The clips come from one shared library, while the runtimes and sources are made anew for each
 * test.
 */
using SixTrials.Engine.Audio;
using SixTrials.Engine.Core;
using SixTrials.Engine.Hosting;

namespace SixTrials.Engine.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// Shared because building clips is work worth doing once; the tests only read from it.
    /// </summary>
    private static readonly ClipLibrary Clips = ClipLibrary.Shared;

    /// <summary>
    /// Hands back the runtime along with the source, since a test needs it to advance time. The
    /// source is idle until Play is called.
    /// </summary>
    private static (Runtime runtime, AudioSource source) Make(string clip, bool loop)
    {
        var runtime = Runtime.CreateForTests();
        AudioSystem.Open(runtime, tryDevice: true); // headless: stays silent
        // The batch lets clip, loop and playOnAwake be set before the new component is enabled.
        // Without it playOnAwake could take effect before it is switched off here.
        var source = runtime.Batch(() =>
        {
            var s = new SceneObject(runtime, "Sound").AddComponent<AudioSource>();
            s.clip = Clips[clip];
            s.loop = loop;
            s.playOnAwake = false;
            return s;
        });
        return (runtime, source);
    }

    [Fact]
    public void Headless_RunsSilent_AndSaysSoOnce()
    {
        var (runtime, source) = Make(ClipNames.BgHome, loop: true);
        // A second opening on the same runtime, after the one in Make: the silent line must still
        // be in the log only once.
        AudioSystem.Open(runtime, tryDevice: true);
        source.Play();
        HeadlessHost.Advance(runtime, 1f);
        Assert.True(runtime.GetSystem<AudioSystem>().IsSilent);
        Assert.Single(runtime.Log.Lines, l => l.Contains(AudioSystem.SilentLogLine));
    }

    [Fact]
    public void Mute_KeepsPlaying_AndUnmuteResumesInPlace()
    {
        var (runtime, source) = Make(ClipNames.BgHome, loop: true);
        source.Play();
        HeadlessHost.Advance(runtime, 2f);
        // Muting touches the heard volume, not the clock: 2 s before and 1.5 s muted give 3.5, and
        // 0.5 s after unmuting gives 4.0.
        source.mute = true;
        HeadlessHost.Advance(runtime, 1.5f);
        Assert.True(source.isPlaying);
        Assert.Equal(0f, source.EffectiveVolume);
        Assert.Equal(3.5f, source.time, 2);
        source.mute = false;
        HeadlessHost.Advance(runtime, 0.5f);
        Assert.True(source.isPlaying);
        Assert.Equal(4.0f, source.time, 2);
        Assert.Equal(1f, source.EffectiveVolume);
    }

    [Fact]
    public void PitchHalvedTwice_IsAQuarter_AndQuartersTheSpeed()
    {
        var (runtime, source) = Make(ClipNames.BgHome, loop: true);
        source.Play();
        // Position advances by seconds times pitch: 1 s at 0.5 gives 0.5, 2 s at 0.25 add 0.5 to
        // reach 1.0, and 1 s at full pitch ends on 2.0. A change of pitch must not rescale the
        // time already played.
        source.pitch *= 0.5f;
        HeadlessHost.Advance(runtime, 1f);
        Assert.Equal(0.5f, source.time, 2);
        source.pitch *= 0.5f;
        // Exact equality is fair here, because halving a float loses nothing.
        Assert.Equal(0.25f, source.pitch);
        HeadlessHost.Advance(runtime, 2f);
        Assert.Equal(1.0f, source.time, 2);
        source.pitch = 1f;
        HeadlessHost.Advance(runtime, 1f);
        Assert.Equal(2.0f, source.time, 2);
    }

    [Fact]
    public void OneShot_PlaysOnTop_WithoutStoppingTheClip()
    {
        var (runtime, source) = Make(ClipNames.BgHome, loop: true);
        source.Play();
        HeadlessHost.Advance(runtime, 1f);
        var shot = Clips[ClipNames.ShootClip];
        source.PlayOneShot(shot, 1f);
        source.PlayOneShot(Clips[ClipNames.Knife1]);
        HeadlessHost.Advance(runtime, 0.1f);
        Assert.True(source.isPlaying);
        Assert.Same(Clips[ClipNames.BgHome], source.clip);
        Assert.Equal(2, source.OneShotsPlaying);
        Assert.Equal(1.1f, source.time, 2);
        // Both one-shots started 0.1 s ago, so a further full shot length outlasts the shot; the
        // knife sound has to be over by then too.
        HeadlessHost.Advance(runtime, shot.Length);
        Assert.Equal(0, source.OneShotsPlaying);
        Assert.True(source.isPlaying);
        // One decimal is enough here, as the shot's length need not be a whole number of frames.
        Assert.Equal(1.1f + shot.Length, source.time, 1);
    }

    [Fact]
    public void OneShot_SameClipTwiceInOneFrame_StartsOnce()
    {
        var (runtime, source) = Make(ClipNames.BgHome, loop: true);
        var tick = Clips[ClipNames.Countdown3s];
        source.PlayOneShot(tick);
        source.PlayOneShot(tick);
        source.PlayOneShot(Clips[ClipNames.ButtonClick]); // another clip in the same frame still sounds
        // The repeated tick is dropped and the button click is kept, so three calls leave two
        // voices.
        Assert.Equal(2, source.OneShotsPlaying);
        HeadlessHost.Advance(runtime, 1f / 60f);
        source.PlayOneShot(tick); // a later frame: a second, overlapping copy is wanted
        // The two earlier voices are still sounding after one frame, so the new tick makes three.
        // The rule against doubles covers a single frame, not the clip's whole length.
        Assert.Equal(3, source.OneShotsPlaying);

        var (_, other) = Make(ClipNames.BgHome, loop: true);
        other.PlayOneShot(tick); // another source is another voice
        Assert.Equal(1, other.OneShotsPlaying);
    }

    [Fact]
    public void OneShot_OnAnIdleSource_EndsOnItsOwn_AndStopEndsOneShots()
    {
        var (runtime, source) = Make(ClipNames.BgWinLevel, loop: false);
        source.PlayOneShot(Clips[ClipNames.FlyCoin]);
        // isPlaying speaks for the main clip alone; one-shots are seen through OneShotsPlaying.
        Assert.False(source.isPlaying);
        HeadlessHost.Advance(runtime, 0.5f);
        Assert.Equal(1, source.OneShotsPlaying);
        source.Play();
        source.PlayOneShot(Clips[ClipNames.BuyCoin]);
        // Stop ends the main clip and the one-shots together and rewinds to 0, unlike Pause, which
        // keeps the position.
        source.Stop();
        Assert.False(source.isPlaying);
        Assert.Equal(0, source.OneShotsPlaying);
        Assert.Equal(0f, source.time);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void NonLoopingClip_StopsAtItsEnd(float pitch)
    {
        var (runtime, source) = Make(ClipNames.BgWinLevel, loop: false);
        source.pitch = pitch;
        source.Play();
        // Pitch stretches the real duration: at 0.5 the clip takes twice its length. The checks
        // sit 0.1 s before and 0.1 s after that end.
        float realLength = source.clip!.Length / pitch;
        HeadlessHost.Advance(runtime, realLength - 0.1f);
        Assert.True(source.isPlaying);
        HeadlessHost.Advance(runtime, 0.2f);
        Assert.False(source.isPlaying);
        Assert.Equal(0f, source.time);
    }

    [Fact]
    public void LoopingClip_WrapsAround_AndLoopMayBeClearedWhilePlaying()
    {
        var (runtime, source) = Make(ClipNames.RunClip, loop: true);
        source.Play();
        HeadlessHost.Advance(runtime, 2.5f);
        Assert.True(source.isPlaying);
        // The loop is 2 s long, so 2.5 s of playing wraps to 0.5.
        Assert.Equal(0.5f, source.time, 2);
        source.loop = false;
        // From 0.5 another 1.6 s would reach 2.1, past the end at 2.0, so with loop now off the
        // source stops there instead of wrapping.
        HeadlessHost.Advance(runtime, 1.6f);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void Pause_HoldsThePosition_UnPauseContinues()
    {
        var (runtime, source) = Make(ClipNames.BgCandy, loop: true);
        source.Play();
        HeadlessHost.Advance(runtime, 1f);
        source.Pause();
        HeadlessHost.Advance(runtime, 1f);
        // A paused source reports not playing, just like a stopped one; IsPaused and the kept
        // position tell them apart.
        Assert.False(source.isPlaying);
        Assert.True(source.IsPaused);
        Assert.Equal(1f, source.time, 2);
        source.UnPause();
        HeadlessHost.Advance(runtime, 1f);
        Assert.True(source.isPlaying);
        Assert.Equal(2f, source.time, 2);
    }

    [Fact]
    public void Play_RestartsFromTheBeginning_AndANewClipStopsTheOldOne()
    {
        var (runtime, source) = Make(ClipNames.BgCandy, loop: true);
        source.Play();
        HeadlessHost.Advance(runtime, 1f);
        // Calling Play on a playing source rewinds it rather than being ignored.
        source.Play();
        Assert.Equal(0f, source.time);
        HeadlessHost.Advance(runtime, 1f);
        // Assigning another clip stops playback, so Play has to be called again before the new one
        // is heard.
        source.clip = Clips[ClipNames.BgHunting];
        Assert.False(source.isPlaying);
        source.Play();
        HeadlessHost.Advance(runtime, 0.5f);
        Assert.Equal(0.5f, source.time, 2);
        source.time = 3f;
        Assert.Equal(3f, source.time);
    }

    [Fact]
    public void AudioRunsInRealTime_WhenGameTimeIsFrozen()
    {
        var (runtime, source) = Make(ClipNames.BgHome, loop: true);
        source.Play();
        // Freezes game time only. Audio follows the unscaled clock, so a sound keeps going while
        // the game stands still.
        runtime.Clock.TimeScale = 0f;
        HeadlessHost.Advance(runtime, 1f);
        Assert.Equal(1f, source.time, 2);
    }

    [Fact]
    public void PlayOnAwake_StartsWhenEnabled_DisablingStops_DestroyingUnregisters()
    {
        var runtime = Runtime.CreateForTests();
        var obj = new SceneObject(runtime, "Music");
        // Made by hand rather than through Make, which turns playOnAwake off. Here the default is
        // left in place, so the source starts by itself once the batch ends.
        var source = runtime.Batch(() =>
        {
            var s = obj.AddComponent<AudioSource>();
            s.clip = Clips[ClipNames.BgHome];
            s.loop = true;
            return s;
        });
        Assert.True(source.isPlaying);
        var system = runtime.GetSystem<AudioSystem>();
        Assert.Contains(source, system.Sources);
        obj.SetActive(false);
        Assert.False(source.isPlaying);
        // Enabling again counts as a new start, so play-on-awake fires a second time without a
        // call to Play.
        obj.SetActive(true);
        Assert.True(source.isPlaying);
        SceneObject.Destroy(obj);
        Assert.DoesNotContain(source, system.Sources);
        source.Play(); // a destroyed source ignores calls instead of throwing
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void Volume_IsClamped_PitchKeepsExactValues()
    {
        var (_, source) = Make(ClipNames.BgHome, loop: true);
        source.volume = 1.5f;
        Assert.Equal(1f, source.volume);
        source.volume = -1f;
        Assert.Equal(0f, source.volume);
        source.pitch = 0.3f;
        source.pitch *= 0.3f;
        // Compared without tolerance: the setter must store the product as it is, with no rounding
        // or snapping.
        Assert.Equal(0.3f * 0.3f, source.pitch);
        // NaN is refused at assignment, before it could spread into the playing position.
        Assert.Throws<ArgumentOutOfRangeException>(() => source.pitch = float.NaN);
    }
}
