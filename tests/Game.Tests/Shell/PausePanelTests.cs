/*
 * Drives the pause panel as a player would, with the Escape key and button taps, in the ball
 * mini-game. InPlay brings a harness past the home panel into running play, and the tests then
 * check what pausing holds back (game time, music, delayed calls) and what resuming gives back.
 * One test stays on the home panel instead, where Escape has the settings to close.
 */
using SixTrials.Engine.Input;
using SixTrials.Engine.Tweens;
using SixTrials.Engine.UI;
using SixTrials.Game.MiniGames.Ball;
using SixTrials.Game.Shell;
using SixTrials.Game.Tests.Support;

namespace SixTrials.Game.Tests.Shell;

[Collection("serial")]
public sealed class PausePanelTests
{
    /// <summary>
    /// The caller owns the returned harness and must dispose it. The two frames before the tap come
    /// between the scene load and the first use of UiManager.Instance.
    /// </summary>
    private static GameHarness InPlay()
    {
        var game = new GameHarness();
        game.Load(BallSceneBuilder.Name);
        game.Frames(2);
        game.Tap(UiManager.Instance!.panelHome!.FindChild("ButtonStart")!.GetComponent<Button>()!);
        game.Seconds(1f);
        return game;
    }

    private static Button PauseButton(string name) =>
        PausePanel.Instance!.panel!.GetComponentsInChildren<Button>().Find(b => b.Name == name)!;

    [Fact]
    public void Esc_InPlay_OpensThePanelAndStopsGameTime_EscAgainResumes()
    {
        using var game = InPlay();
        var clock = game.Runtime.Clock;
        MusicManager.Instance!.GameThrowBall();
        var music = MusicManager.Instance.soundtrack!;
        Assert.True(music.isPlaying);

        game.PressKey(Key.Escape);
        Assert.True(PausePanel.Instance!.panel!.ActiveInHierarchy);
        double pausedAt = clock.Time;
        game.Seconds(2f);
        // Exact equality is meant: the harness steps two seconds of frames, yet the game clock may
        // not move at all.
        Assert.Equal(pausedAt, clock.Time);
        Assert.True(music.IsPaused);

        game.PressKey(Key.Escape);
        Assert.False(PausePanel.Instance.panel.ActiveSelf);
        Assert.False(music.IsPaused);
        game.Seconds(1f);
        Assert.True(clock.Time > pausedAt + 0.9);
    }

    [Fact]
    public void Paused_RealTimeDelayedCallsWait_AndResumeButtonLetsThemRun()
    {
        using var game = InPlay();
        // Half speed separates the two clocks: the 0.6 s stepped after the resume is only 0.3 s of
        // scaled time, too little for the 0.5 s delay, so the call must count unscaled time and
        // leave out the 3 s pause. It also shows that resuming restores the earlier scale, not 1.
        game.Runtime.Clock.TimeScale = 0.5f;
        bool fired = false;
        Tween.DelayedCall(0.5f, () => fired = true);
        game.PressKey(Key.Escape);
        game.Seconds(3f);
        Assert.False(fired);

        game.Tap(PauseButton("ButtonResume"));
        Assert.False(PausePanel.Instance!.IsPaused);
        Assert.Equal(0.5f, game.Runtime.Clock.TimeScale);
        game.Seconds(0.6f);
        Assert.True(fired);
    }

    [Fact]
    public void Esc_WithTheSettingsOpen_ClosesThemInsteadOfPausing()
    {
        using var game = new GameHarness();
        game.Load(BallSceneBuilder.Name);
        game.Frames(2);
        var ui = UiManager.Instance!;
        game.Tap(ui.panelHome!.FindChild("ButtonSetting")!.GetComponent<Button>()!);
        Assert.True(ui.panelSetting!.ActiveInHierarchy);

        game.PressKey(Key.Escape);
        game.Frames(2);
        Assert.False(ui.panelSetting.ActiveSelf);
        Assert.True(ui.panelHome.ActiveSelf);
        Assert.False(PausePanel.Instance!.IsPaused);
    }

    [Fact]
    public void PanelSwitches_AreTheSettingsOwn_AndQuitEndsTheRun()
    {
        using var game = InPlay();
        game.PressKey(Key.Escape);
        var musicSwitch = PausePanel.Instance!.music!;
        Assert.True(musicSwitch.IsOn);
        game.Tap(musicSwitch);
        game.Frames(1);
        // A switch is stored as 2 when off and 1 when on, so 0 would not pass here.
        Assert.Equal(2, game.Runtime.Store.GetInt(PlayerPrefManager.SoundtrackOn));
        Assert.False(SettingManager.Instance!.soundtrack!.IsOn);

        Assert.False(game.Runtime.QuitRequested);
        game.Tap(PauseButton("ButtonQuit"));
        Assert.True(game.Runtime.QuitRequested);
    }
}
