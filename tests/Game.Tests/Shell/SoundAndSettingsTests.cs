/*
 * Checks the sound manager and the settings panel on the ball scene: stored switches, pitch,
 * clips, looping and how loud the mix gets. Tests start from Home, except the one that has to look
 * at the mutes before any frame has run. Setting changes go through the panel with real taps,
 * while cues are called on MusicManager directly. In the store a switch is 2 for off and 1 for on.
 * The managers are reached through static instances, which is why the tests must not run side by
 * side with others that use them.
 */
using SixTrials.Engine.Audio;
using SixTrials.Engine.UI;
using SixTrials.Game.Shell;
using SixTrials.Game.Tests.Support;
using SixTrials.Game.MiniGames.Ball;

namespace SixTrials.Game.Tests.Shell;

[Collection("serial")]
public sealed class SoundAndSettingsTests
{
    /// <summary>
    /// The callback goes to the harness constructor, so stored settings are in place before the
    /// scene loads. The two frames give the scene's objects time to start.
    /// </summary>
    private static GameHarness Home(Action<Engine.Store.SettingsStore>? store = null)
    {
        var game = new GameHarness(store);
        game.Load(BallSceneBuilder.Name);
        game.Frames(2);
        return game;
    }

    /// <summary>
    /// Searches inactive children too, so a switch is found even while its panel is closed. The
    /// label must complete the object's name: "Music" finds ToggleMusic.
    /// </summary>
    private static Toggle Switch(string label) =>
        UiManager.Instance!.panelSetting!.GetComponentsInChildren<Toggle>(includeInactive: true).Find(t => t.Name == "Toggle" + label)!;

    [Fact]
    public void StoredEffectsOff_MutesEffectsAndCrowdFromTheFirstFrame_SwitchShowsOff()
    {
        using var game = new GameHarness(s => s.SetInt("SoundSFXOn", 2));
        game.Load(BallSceneBuilder.Name);
        var music = MusicManager.Instance!;
        // No frame has run yet, so the mutes must come from loading the scene, not from a later
        // update.
        Assert.True(music.soundSFX!.mute && music.runSFX!.mute);
        Assert.False(music.soundtrack!.mute);
        game.Frames(1);
        var settings = SettingManager.Instance!;
        Assert.False(settings.soundSFX!.IsOn);
        Assert.True(settings.imgS2!.SceneObject.ActiveSelf);
        Assert.False(settings.imgS1!.SceneObject.ActiveSelf);
        // Showing the switch as off must not count as a press and write the setting back as on.
        Assert.Equal(2, game.Runtime.Store.GetInt("SoundSFXOn"));
    }

    [Fact]
    public void MusicSwitchedOffAndOn_MutesWithinAFrameAndContinuesTheSameMusic()
    {
        using var game = Home();
        var track = MusicManager.Instance!.soundtrack!;
        game.Seconds(1f);
        UiManager.Instance!.OnPressSetting();
        game.Frames(1);
        game.Tap(Switch("Music"));
        Assert.True(track.mute);
        Assert.Equal(2, game.Runtime.Store.GetInt("SoundtrackOn"));
        Assert.True(SettingManager.Instance!.imgS1!.SceneObject.ActiveSelf);
        // A muted track keeps running. After 0.5 s of silence its time must be over 0.4 s further
        // on; a restart would put it back near zero and fail.
        float mutedAt = track.time;
        game.Seconds(0.5f);
        game.Tap(Switch("Music"));
        Assert.False(track.mute);
        Assert.True(track.isPlaying);
        Assert.Equal(MusicManager.Instance.bgHome, track.clip);
        Assert.True(track.time > mutedAt + 0.4f, $"music restarted: {track.time} after {mutedAt}");
    }

    [Fact]
    public void VibrationSwitch_StoredLikeTheOthers()
    {
        using var game = Home();
        UiManager.Instance!.OnPressSetting();
        game.Frames(1);
        game.Tap(Switch("Vibration"));
        Assert.Equal(2, game.Runtime.Store.GetInt("Vibration"));
        // Pressing one switch must leave the other settings' keys alone.
        Assert.Equal(1, game.Runtime.Store.GetInt("SoundtrackOn"));
    }

    [Fact]
    public void SlowMotion_TwiceQuartersThePitch_OffRestoresOne()
    {
        using var game = Home();
        var music = MusicManager.Instance!;
        music.OnSolowmotionSound();
        music.OnSolowmotionSound();
        // Each call halves the pitch: 1, then 0.5, then 0.25.
        Assert.Equal(0.25f, music.soundSFX!.pitch, 4);
        Assert.Equal(0.25f, music.soundtrack!.pitch, 4);
        music.OffSolowmotionSound();
        // One call undoes both slow-downs, so it sets the pitch to 1 and does not double it, which
        // would give only 0.5.
        Assert.Equal(1f, music.soundSFX.pitch);
        Assert.Equal(1f, music.soundtrack.pitch);
    }

    [Fact]
    public void EffectsOff_LightChangeLoopStillAudible()
    {
        using var game = Home(s => s.SetInt("SoundSFXOn", 2));
        var music = MusicManager.Instance!;
        music.ColorChange();
        game.Frames(2);
        // This loop has its own source, which the effects switch does not mute.
        Assert.True(music.timeSFX!.isPlaying);
        Assert.False(music.timeSFX.mute);
        Assert.True(music.timeSFX.loop);
    }

    [Fact]
    public void Cues_PlayTheirClipOnTheirSource()
    {
        using var game = Home();
        var m = MusicManager.Instance!;
        m.WinLevel();
        Assert.Equal(m.bgWinLevel, m.soundSFX!.clip);
        Assert.False(m.soundSFX.loop);
        m.GameHunting();
        Assert.Equal(m.bgHunting, m.soundtrack!.clip);
        Assert.True(m.soundtrack.loop);
        m.SoundRun();
        Assert.Equal(m.runClip, m.runSFX!.clip);
        // Counted just before the two cues, with no frame in between, so the difference is exactly
        // theirs.
        int before = m.soundSFX.OneShotsPlaying;
        m.ButtonClick();
        m.SoundDeath();
        Assert.Equal(before + 2, m.soundSFX.OneShotsPlaying);
        Assert.Equal(m.bgWinLevel, m.soundSFX.clip); // one-shots leave the source's own clip alone
    }

    [Fact]
    public void ShotCryAndMusicTogether_StayUnderFullScale()
    {
        using var game = Home();
        var m = MusicManager.Instance!;
        AudioClip[] themes = { m.bgHome!, m.bgCandy!, m.bgVantorCandy!, m.bgLightGame!, m.bgThrowBall!, m.bgHunting!, m.bgStealthMaster! };
        AudioClip[] cries = { m.death1!, m.death2!, m.death3!, m.death4! };
        foreach (var theme in themes)
            foreach (var cry in cries)
            {
                // Covers 7 themes by 4 cries, 28 mixes, each with the shot. A peak of 1 is full
                // scale, 0 dBFS; a peak of 0.5 would print as -6.0.
                float peak = AudioMix.WorstPeak((m.shootClip!, m.volSoundSFX), (cry, m.volSoundSFX), (theme, m.volSoundTrack));
                Assert.True(peak < 1f, $"{m.shootClip!.Name} + {cry.Name} + {theme.Name} reach {20 * Math.Log10(peak):F1} dBFS");
            }
    }

    [Fact]
    public void CrowdRun_EffectsNowCrowdAfterAMomentBothStopAfterTheGreenLight()
    {
        using var game = Home();
        var m = MusicManager.Instance!;
        m.ManyPeopleRunClip(2);
        Assert.True(m.soundSFX!.isPlaying && m.soundSFX.loop);
        Assert.False(m.runSFX!.isPlaying);
        game.Seconds(0.4f);
        Assert.True(m.runSFX.isPlaying);
        // 0.4 s and 1.7 s make 2.1 s, just past the 2 given to the call, so both loops must have
        // ended by then.
        game.Seconds(1.7f);
        Assert.False(m.soundSFX.isPlaying);
        Assert.False(m.runSFX.isPlaying);
    }
}
