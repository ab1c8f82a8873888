/*
 * Follows a level from the home panel to its result and on to the next scene, with the events, ad
 * requests, coins and camera kicks on the way. Booted gives each test a running game whose stored
 * values were written beforehand. The tests then act through taps, keys or direct calls on
 * UiManager, and read back its panels, the logged events, and the name or handle of the current
 * scene. UiManager belongs to a scene, so a test that changes scene must fetch Instance again
 * before reading the new panels.
 */
using System.Numerics;
using SixTrials.Engine.CameraRig;
using SixTrials.Engine.Input;
using SixTrials.Engine.UI;
using SixTrials.Game.Ads;
using SixTrials.Game.Shell;
using SixTrials.Game.Tests.Support;

namespace SixTrials.Game.Tests.Shell;

[Collection("serial")]
public sealed class LevelFlowTests
{
    /// <summary>
    /// The callback goes to the harness constructor, ahead of Boot, so values such as idLevel are
    /// in place when the game starts. The caller owns the harness and has to dispose it.
    /// </summary>
    private static GameHarness Booted(Action<Engine.Store.SettingsStore>? store = null)
    {
        var game = new GameHarness(store);
        game.Boot();
        game.Frames(2);
        return game;
    }

    [Fact]
    public void StartButton_Tapped_HidesHomeStopsMusicShowsTheGameAndSendsTheLevel()
    {
        using var game = Booted(s => s.SetInt("idLevel", 7));
        var ui = UiManager.Instance!;
        var music = MusicManager.Instance!.soundtrack!;
        Assert.True(music.isPlaying);
        Assert.Equal(MusicManager.Instance.bgHome, music.clip);
        Assert.False(ui.game!.ActiveSelf);

        game.Tap(ui.panelHome!.FindChild("ButtonStart")!.GetComponent<Button>()!);

        Assert.False(ui.panelHome.ActiveSelf);
        // The home track stops; the mini-game's own music may start as its objects wake.
        Assert.False(music.isPlaying && music.clip == MusicManager.Instance.bgHome);
        Assert.True(ui.game.ActiveSelf && ui.touch!.ActiveSelf && ui.canvasLevel!.SceneObject.ActiveSelf);
        // Comparing the filtered list as a whole demands a single start event. It carries the
        // stored level, 7, and not the level's place in its cycle, 1.
        Assert.Equal(new[] { "start_level_7" }, game.Events().FindAll(e => e.StartsWith("start_level_")));
    }

    /// <summary>
    /// Each band includes its upper end: 20.0 still counts as 020 while 20.05 is 2040, and 60.0
    /// still counts as 4060 while 60.5 falls in the last one.
    /// </summary>
    [Theory]
    [InlineData(0f, "_complete_020")]
    [InlineData(20.0f, "_complete_020")]
    [InlineData(20.05f, "_complete_2040")]
    [InlineData(40.0f, "_complete_2040")]
    [InlineData(45.0f, "_complete_4060")]
    [InlineData(60.0f, "_complete_4060")]
    [InlineData(60.5f, "_complete_60vc")]
    public void Win_SendsExactlyOneCompletionBand(float seconds, string band)
    {
        using var game = Booted(s => s.SetInt("idLevel", 3));
        var ui = UiManager.Instance!;
        // No frame runs between this line and the win screen, so the time judged is exactly the
        // one set here.
        ui.timeCompleteLevel = seconds;
        ui.ShowWinLevel();
        Assert.True(ui.winLevel!.ActiveSelf);
        var completions = game.Events().FindAll(e => e.Contains("_complete_"));
        Assert.Equal(new[] { "level_3" + band }, completions);
    }

    [Fact]
    public void BeforeAfterOne_InterstitialAskedFirst_CapResetAndResultAfterIt()
    {
        using var game = Booted(s => s.SetInt("before_after", 1));
        var ui = UiManager.Instance!;
        // The stored before_after value arrives as indexShow, and 1 is the case that asks for an
        // interstitial before the result.
        Assert.Equal(1, ui.indexShow);
        // At 50 the clock lets the request through. Its return to 0 shows that the request was
        // made, even though no ad could play.
        AdsManager.Instance!.miniTime = 50f;
        ui.timeCompleteLevel = 10f;
        ui.ShowWinLevel();
        Assert.Equal(0f, AdsManager.Instance.miniTime);
        var events = game.Events();
        // Nothing to show: the continuation runs inside the request, before its failure is logged.
        Assert.Equal(new[] { "level_1_complete_020", "show_interstitial_ad_fail" }, events.FindAll(e => e.Contains("complete") || e.Contains("interstitial")));
        Assert.True(ui.winLevel!.ActiveSelf);

        // The clock is at 0 by now, so this also checks that the lose screen appears when the last
        // request was only a moment ago.
        ui.ShowLoseLevel();
        Assert.True(ui.loseLevel!.ActiveSelf);
    }

    [Fact]
    public void BeforeAfterOther_NoInterstitial_ResultAtOnce()
    {
        using var game = Booted();
        var ui = UiManager.Instance!;
        // This is the same 50 as in the test before, so only the setting differs: nothing is asked
        // for and the clock keeps its value.
        AdsManager.Instance!.miniTime = 50f;
        ui.ShowLoseLevel();
        Assert.True(ui.loseLevel!.ActiveSelf);
        Assert.DoesNotContain("show_interstitial_ad_fail", game.Events());
        Assert.Equal(50f, AdsManager.Instance.miniTime, 1);
        Assert.DoesNotContain(game.Events(), e => e.StartsWith("fail_level_"));
    }

    [Fact]
    public void ShopButton_HiddenUntilTheFirstClaim()
    {
        using var game = Booted();
        var shop = UiManager.Instance!.shopButton!;
        game.Frames(3);
        Assert.False(shop.SceneObject.ActiveSelf);
        // The store changes while the scene is running and the button must follow one frame later,
        // so reading the value only at load would fail.
        game.Runtime.Store.SetInt("first_claim", 2);
        game.Frames(1);
        Assert.True(shop.SceneObject.ActiveSelf);
    }

    [Fact]
    public void PageDown_SkipsToTheNextLevelWithoutEvents()
    {
        using var game = Booted(s => s.SetInt("idLevel", 6));
        int before = game.Events().Count;
        game.PressKey(Key.PageDown);
        // Level 7 comes round to the scene of level 1, while the number itself goes on counting,
        // in memory and in the store.
        Assert.Equal("DetachCandyGame", game.Scene.Name);
        Assert.Equal(7, RemoteConfigManager.Instance!.idLevel);
        Assert.Equal(7, game.Runtime.Store.GetInt("idLevel"));
        Assert.Equal(before, game.Events().Count);
    }

    [Fact]
    public void NextLevel_LoadsTheAdvancedLevelFourSecondsLater()
    {
        using var game = Booted();
        RemoteConfigManager.Instance!.idLevel = 2;
        UiManager.NextLevel();
        // Looking at 3.9 and then at 4.1 seconds brackets the four-second delay from both sides.
        game.Seconds(3.9f);
        Assert.Equal("DetachCandyGame", game.Scene.Name);
        game.Seconds(0.2f);
        Assert.Equal("ThrowBall", game.Scene.Name);
    }

    [Fact]
    public void NextLevel_PendingWhenAnotherSceneLoads_DiesWithTheSceneThatAsked()
    {
        using var game = Booted();
        RemoteConfigManager.Instance!.idLevel = 2;
        UiManager.NextLevel();
        game.Seconds(1f);
        // One second into the wait, PageDown raises the level from 2 to 3, whose scene is
        // LightGame.
        game.PressKey(Key.PageDown);
        Assert.Equal("LightGame", game.Scene.Name);
        // The pending request could load LightGame a second time, which the name would not reveal;
        // a new handle would.
        int handle = game.Scene.Handle;
        game.Seconds(5f);
        Assert.Equal(handle, game.Scene.Handle);
    }

    [Fact]
    public void NewScene_ItsFirstDrawnFrame_ShowsTheLevelCoinsAndMarkers()
    {
        using var game = Booted(s => { s.SetInt("money_Game", 1250); s.SetInt("idLevel", 8); });
        // The load happens at the end of the frame that asked for it, and that frame is drawn next.
        game.Runtime.Input.SetKeyRaw(Key.PageDown, true);
        // Exactly one frame runs between the key press and the checks, so values filled in a frame
        // late would fail.
        game.Frames(1);
        game.Runtime.Input.SetKeyRaw(Key.PageDown, false);
        Assert.Equal("LightGame", game.Scene.Name);
        var ui = UiManager.Instance!;
        Assert.Equal("1250", ui.txtMoneyGame!.Value);
        Assert.Equal("LEVEL 9", ui.panelHome!.FindChild("TxtLevel")!.GetComponent<Text>()!.Value);
        // Level 9 is the third of the second cycle of six, so marker 3 is current and marker 1 is
        // passed.
        var third = ui.panelHome.FindChild("ItemProgressHome3")!.GetComponent<ItemProgressHome>()!;
        var first = ui.panelHome.FindChild("ItemProgressHome1")!.GetComponent<ItemProgressHome>()!;
        Assert.True(third.img2!.SceneObject.ActiveSelf, "the current marker");
        Assert.True(first.img3!.SceneObject.ActiveSelf, "a passed marker");
    }

    [Fact]
    public void Home_ShowsTheStoredCoinsAndTheLevel()
    {
        using var game = Booted(s => { s.SetInt("money_Game", 1250); s.SetInt("idLevel", 9); });
        var ui = UiManager.Instance!;
        Assert.Equal("1250", ui.txtMoneyGame!.Value);
        Assert.Equal("LEVEL 9", ui.panelHome!.FindChild("TxtLevel")!.GetComponent<Text>()!.Value);
        Assert.Equal("LightGame", game.Scene.Name);
        // The coins change in the store alone, and the text must follow by the next frame without
        // a call to refresh it.
        game.Runtime.Store.SetInt("money_Game", 40);
        game.Frames(1);
        Assert.Equal("40", ui.txtMoneyGame.Value);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Result_KicksTheCameraOnceAndBurstsInFrontOfIt(bool won)
    {
        using var game = Booted();
        var ui = UiManager.Instance!;
        game.Tap(ui.panelHome!.FindChild("ButtonStart")!.GetComponent<Button>()!);
        game.Frames(2);
        var impulses = game.Runtime.GetSystem<CameraImpulseManager>();
        // The kick is measured against a count taken just before it, as other impulses may already
        // be active.
        int before = impulses.ActiveCount;
        var juice = ui.resultJuice!;
        // The pair is swapped for a loss, so the same checks cover both results: the matching
        // burst plays and the opposite one stays off.
        var (burst, other) = won ? (juice.winBurst!, juice.loseBurst!) : (juice.loseBurst!, juice.winBurst!);

        if (won) ui.ShowWinLevel(); else ui.ShowLoseLevel();

        Assert.Equal(before + 1, impulses.ActiveCount);
        Assert.True(burst.isPlaying && burst.particleCount > 0);
        Assert.False(other.isPlaying);
        var view = ui.cameraMain!.Transform;
        // The dot product is the distance of the burst along the camera's line of sight. A burst
        // behind the camera would give a negative number.
        Assert.True(Vector3.Dot(burst.Transform.Position - view.Position, view.Forward) > 1f);
        game.Seconds(1f);
        // At most, and not exactly, the earlier count: impulses that were active before the kick
        // may have ended as well.
        Assert.True(impulses.ActiveCount <= before);
    }

    [Fact]
    public void Result_AfterTheGamesOwnEndMoment_DoesNotKickAgainUnderTheScreen()
    {
        using var game = Booted();
        var ui = UiManager.Instance!;
        game.Tap(ui.panelHome!.FindChild("ButtonStart")!.GetComponent<Button>()!);
        game.Frames(2);
        var impulses = game.Runtime.GetSystem<CameraImpulseManager>();
        int before = impulses.ActiveCount;
        // Plays the losing moment as a mini-game would, before any result screen: it kicks the
        // camera once and moves the lose burst to the given point.
        ResultJuice.PlayMoment(false, new Vector3(0, 1, 0));
        Assert.Equal(before + 1, impulses.ActiveCount);
        Assert.Equal(new Vector3(0, 1, 0), ui.resultJuice!.loseBurst!.Transform.Position);
        game.Seconds(1f);
        // The count is taken again after a second, when the first kick has had time to end, so a
        // second kick from the lose screen would show as one more.
        int settled = impulses.ActiveCount;
        ui.ShowLoseLevel();
        Assert.Equal(settled, impulses.ActiveCount);
    }
}
