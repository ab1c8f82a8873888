/*
 * Routes each cue through one of two helpers: Play gives a source a new clip and starts it, while
 * OneShot hands a clip to a source without changing its clip or loop setting. Awake publishes the
 * instance, sets volumes and applies the stored sound switches, which LateUpdate then reapplies.
 * AssignClips has to run before the first cue, because a cue reads its clip field when it is
 * called. Music shares one source, and most effects share soundSFX with the win, lose and crowd
 * sounds, so a Play on either source replaces the clip set there before.
 */
using SixTrials.Engine.Audio;
using SixTrials.Engine.Core;

namespace SixTrials.Game.Shell;

/// <summary>
/// All music and effects of a mini-game scene through four sources, one method per
/// cue. The switches mute sources without stopping them, so sound resumes in place.
/// </summary>
public sealed class MusicManager : Behaviour
{
    /// <summary>
    /// Awake fills this only when it is empty, so a second manager does not take over from a live
    /// one. It is null before the first Awake, which is why callers use a null-conditional call.
    /// </summary>
    public static MusicManager? Instance;

    /// <summary>
    /// Both volumes are copied to the sources once, in Awake; a later change to these fields does
    /// not reach a source. timeSFX is given no volume here.
    /// </summary>
    public float volSoundSFX = 1.0f;
    public float volSoundTrack = 0.3f;

    /// <summary>
    /// Each use of a source in this class checks for null, so a scene can leave one unset and its
    /// cues do nothing.
    /// </summary>
    public AudioSource? soundSFX;
    public AudioSource? soundtrack;
    public AudioSource? runSFX;
    public AudioSource? timeSFX;

    public AudioClip? bgCandy, bgVantorCandy, bgLightGame, bgThrowBall, bgHunting, bgStealthMaster, bgWinLevel, bgLoseLevel,
        countdown10s, bgHome, shootClip, runClip, countdown3s, startClip, throwClip, buttonClick, clickButtonNext,
        loadingBullet, colorChange, ballInteract, startThrowBall, buyCoin, flyCoin,
        death1, death2, death3, death4, knife1, knife2, knife3, knife4, knife5;

    protected override void Awake()
    {
        if (Instance.IsEmpty()) Instance = this;
        if (soundtrack != null) soundtrack.volume = volSoundTrack;
        if (soundSFX != null) soundSFX.volume = volSoundSFX;
        if (runSFX != null) runSFX.volume = volSoundSFX;
        // Without this call the sources would keep their own mute state until the first
        // LateUpdate, and a switched-off sound could be heard.
        ApplyMute();
    }

    // After the frame's updates, so a switch flipped this frame (stored by the settings check) applies at once.
    protected override void LateUpdate() => ApplyMute();

    // The light-change source follows neither switch.
    private void ApplyMute()
    {
        var store = Runtime.Store;
        // Only a stored 1 means on. A stored 0 mutes here until RemoteConfigManager.Awake has
        // replaced it with 1, so that Awake should come first.
        bool musicOn = store.GetInt(PlayerPrefManager.SoundtrackOn) == 1;
        bool sfxOn = store.GetInt(PlayerPrefManager.SoundSFXOn) == 1;
        if (soundtrack != null) soundtrack.mute = !musicOn;
        if (soundSFX != null) soundSFX.mute = !sfxOn;
        if (runSFX != null) runSFX.mute = !sfxOn;
    }

    private static void Play(AudioSource? source, AudioClip? clip, bool loop)
    {
        // Clip and loop are set before Play so that the source starts with them rather than with
        // the previous cue's values.
        if (source == null) return;
        source.clip = clip;
        source.loop = loop;
        source.Play();
    }

    private static void OneShot(AudioSource? source, AudioClip? clip) => source?.PlayOneShot(clip, 1f);

    /// <summary>
    /// The music cues all use soundtrack and loop, so a track runs until another cue replaces it or
    /// the source is stopped.
    /// </summary>
    public void MusicHome() => Play(soundtrack, bgHome, true);
    public void GameDetachCandy() => Play(soundtrack, bgCandy, true);
    public void BGLightGame() => Play(soundtrack, bgLightGame, true);
    public void BGVantorCandy() => Play(soundtrack, bgVantorCandy, true);
    public void GameThrowBall() => Play(soundtrack, bgThrowBall, true);
    public void GameHunting() => Play(soundtrack, bgHunting, true);
    public void GameStealthMaster() => Play(soundtrack, bgStealthMaster, true);
    /// <summary>
    /// Uses Play, not OneShot, so it takes soundSFX over from a running crowd loop. MoneyBoom plays
    /// the same clip as a one-shot and leaves the source's clip in place.
    /// </summary>
    public void WinLevel() => Play(soundSFX, bgWinLevel, false);
    public void LoseLevel() => Play(soundSFX, bgLoseLevel, false);
    public void StartShootingGame() => OneShot(soundSFX, startClip);
    public void StartThrowBall() => OneShot(soundSFX, startThrowBall);
    public void ShootClip() => OneShot(soundSFX, shootClip);

    /// <summary>
    /// The running crowd of the red-light game: the effects source loops the crowd now, the
    /// crowd source 0.3 s later, and both stop after <paramref name="timeRun"/> seconds (real time).
    /// </summary>
    public void ManyPeopleRunClip(int timeRun)
    {
        Play(soundSFX, runClip, true);
        // State-object calls: every green light starts these, and they build no closures.
        Engine.Tweens.Tween.DelayedCall(0.3f, this, static m => { if (m.IsAlive) Play(m.runSFX, m.runClip, true); });
        // The delay counts from this call, not from the crowd source's later start: with timeRun
        // 3, runSFX sounds from 0.3 s to 3 s, about 2.7 s.
        Engine.Tweens.Tween.DelayedCall(timeRun, this, static m =>
        {
            // The delayed call can fire after the manager is destroyed, so it checks before
            // touching the sources.
            if (!m.IsAlive) return;
            m.soundSFX?.Stop();
            m.runSFX?.Stop();
        });
    }

    /// <summary>
    /// Sets no timer of its own, and StopSoundSFX does not reach this source.
    /// </summary>
    public void SoundRun() => Play(runSFX, runClip, true);
    public void CountdownTimeStart() => OneShot(soundSFX, countdown3s);
    public void ThrowClip() => OneShot(soundSFX, throwClip);
    public void ButtonClick() => OneShot(soundSFX, buttonClick);
    public void ButtonNext() => OneShot(soundSFX, clickButtonNext);
    public void LoadingBullet() => OneShot(soundSFX, loadingBullet);
    /// <summary>
    /// Loops until StopTimeSFX is called.
    /// </summary>
    public void ColorChange() => Play(timeSFX, colorChange, true);
    public void BallInteractClip() => OneShot(soundSFX, ballInteract);
    public void CountdownTimeFinishGame() => OneShot(soundSFX, countdown10s);
    public void BuyCoin() => OneShot(soundSFX, buyCoin);
    public void FlyCoin() => OneShot(soundSFX, flyCoin);
    public void MoneyBoom() => OneShot(soundSFX, bgWinLevel);

    public void SoundDeath()
    {
        switch (Runtime.Random.Range(0, 4))
        {
            case 0: OneShot(soundSFX, death1); break;
            case 1: OneShot(soundSFX, death2); break;
            case 2: OneShot(soundSFX, death3); break;
            default: OneShot(soundSFX, death4); break;
        }
    }

    public void SoundKnifeSwish()
    {
        // The default branch takes every draw outside 0 to 3. To add a clip, widen the range and
        // give knife5 its own case.
        switch (Runtime.Random.Range(0, 5))
        {
            case 0: OneShot(soundSFX, knife1); break;
            case 1: OneShot(soundSFX, knife2); break;
            case 2: OneShot(soundSFX, knife3); break;
            case 3: OneShot(soundSFX, knife4); break;
            default: OneShot(soundSFX, knife5); break;
        }
    }

    public void StopSoundSFX() => soundSFX?.Stop();
    public void StopTimeSFX() => timeSFX?.Stop();

    public void OnSolowmotionSound()
    {
        // Multiplies the current pitch, so calls add up: 1 becomes 0.5, then 0.25. runSFX and
        // timeSFX keep their pitch.
        if (soundSFX != null) soundSFX.pitch *= 0.5f;
        if (soundtrack != null) soundtrack.pitch *= 0.5f;
    }

    public void OffSolowmotionSound()
    {
        // Sets 1 instead of doubling, so one call undoes any number of slow-downs.
        if (soundSFX != null) soundSFX.pitch = 1f;
        if (soundtrack != null) soundtrack.pitch = 1f;
    }

    /// <summary>Fills every clip field from the library by the clip's own name.</summary>
    public void AssignClips(ClipLibrary clips)
    {
        // A new clip field needs its own assignment here, or it stays null. A source already
        // playing keeps its clip until its next cue.
        bgCandy = clips[ClipNames.BgCandy]; bgVantorCandy = clips[ClipNames.BgVantorCandy]; bgLightGame = clips[ClipNames.BgLightGame];
        bgThrowBall = clips[ClipNames.BgThrowBall]; bgHunting = clips[ClipNames.BgHunting]; bgStealthMaster = clips[ClipNames.BgStealthMaster];
        bgWinLevel = clips[ClipNames.BgWinLevel]; bgLoseLevel = clips[ClipNames.BgLoseLevel]; countdown10s = clips[ClipNames.Countdown10s];
        bgHome = clips[ClipNames.BgHome]; shootClip = clips[ClipNames.ShootClip]; runClip = clips[ClipNames.RunClip];
        countdown3s = clips[ClipNames.Countdown3s]; startClip = clips[ClipNames.StartClip]; throwClip = clips[ClipNames.ThrowClip];
        buttonClick = clips[ClipNames.ButtonClick]; clickButtonNext = clips[ClipNames.ClickButtonNext]; loadingBullet = clips[ClipNames.LoadingBullet];
        colorChange = clips[ClipNames.ColorChange]; ballInteract = clips[ClipNames.BallInteract]; startThrowBall = clips[ClipNames.StartThrowBall];
        buyCoin = clips[ClipNames.BuyCoin]; flyCoin = clips[ClipNames.FlyCoin];
        death1 = clips[ClipNames.Death1]; death2 = clips[ClipNames.Death2]; death3 = clips[ClipNames.Death3]; death4 = clips[ClipNames.Death4];
        knife1 = clips[ClipNames.Knife1]; knife2 = clips[ClipNames.Knife2]; knife3 = clips[ClipNames.Knife3]; knife4 = clips[ClipNames.Knife4]; knife5 = clips[ClipNames.Knife5];
    }
}
