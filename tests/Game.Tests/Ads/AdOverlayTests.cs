/*
 * Checks the full-screen ad window as a player sees it: what it covers, its countdown, when it can
 * be closed, and that taps reach the ad and not the game beneath. Each test opens a mini-game
 * scene, asks the shared AdsManager for an ad and steps simulated time before reading the overlay.
 * The managers are static instances, so the class belongs to the "serial" collection, whose tests
 * xUnit does not run in parallel.
 */
using SixTrials.Game.Shell;
using static SixTrials.Game.Tests.Ads.AdsKit;
using SixTrials.Game.MiniGames.Hunting;

namespace SixTrials.Game.Tests.Ads;

[Collection("serial")]
public sealed class AdOverlayTests
{
    [Fact]
    public void Interstitial_CoversTheGame_CloseButtonAfterThreeSeconds_TapClosesIt()
    {
        using var game = Scene(store: s => s.SetInt("idLevel", 5));
        var overlay = Manager.Overlay!;
        Assert.True(overlay.BannerStrip.ActiveInHierarchy);
        Assert.False(overlay.FullWindow.ActiveInHierarchy);
        Manager.miniTime = 40;
        var outcome = new Outcome();
        Manager.ShowInterstitialAd(outcome.OnDone, outcome.OnNotShown);
        game.Frames(1);

        Assert.True(overlay.FullWindow.ActiveInHierarchy);
        Assert.False(overlay.BannerStrip.ActiveInHierarchy);
        Assert.False(string.IsNullOrEmpty(overlay.Title.Value));
        Assert.False(overlay.CloseButton.SceneObject.ActiveSelf);
        Assert.Equal("Ad closes in 5 s", overlay.Countdown.Value);

        // The game under the ad takes no taps.
        var home = UiManager.Instance!.panelHome!;
        var start = home.GetComponentsInChildren<Engine.UI.Button>().Find(b => b.Name == "ButtonStart")!;
        game.Tap(start);
        Assert.True(home.ActiveSelf);
        // The panel could stay open even if the tap had arrived, so the button's own click count
        // is checked as well.
        Assert.Equal(0, start.ClickCount);

        game.Seconds(3f);
        Assert.True(overlay.CloseButton.SceneObject.ActiveSelf);
        // The close button is there before the 5 s countdown ends, but neither action may run
        // until the ad is really closed.
        Assert.Equal(0, outcome.Total);
        game.Tap(overlay.CloseButton);
        // The request's action has run by the end of this frame, which is why the outcome is read
        // after it.
        game.Frames(1);
        Assert.Equal((1, 0), (outcome.Done, outcome.NotShown));
        Assert.False(overlay.FullWindow.ActiveInHierarchy);
        Assert.True(overlay.BannerStrip.ActiveInHierarchy);
    }

    [Fact]
    public void Rewarded_ShowsTheCountdown_ThenTheReward()
    {
        using var game = Scene();
        var overlay = Manager.Overlay!;
        Manager.ShowRewardedAd("Double", null, null);
        game.Frames(1);
        Assert.Equal("Reward in 15 s", overlay.Countdown.Value);
        game.Seconds(5f);
        Assert.Equal("Reward in 10 s", overlay.Countdown.Value);
        Assert.True(overlay.CloseButton.SceneObject.ActiveSelf); // closable early
        var screen = Manager.Services!.AdScreen;
        // Kept in a variable so that the same ad is examined after the time has passed.
        var showing = screen.Current!;
        Manager.Services.LocalAds.AutoClose = false; // as in a window: the player closes it
        // Together with the 5 s above this makes 15.1 s, just past the 15 s that earn the reward.
        game.Seconds(10.1f);
        Assert.True(showing.Rewarded);
        Assert.Equal("Reward earned", overlay.Countdown.Value);
        Assert.True(overlay.FullWindow.ActiveInHierarchy);
        game.Tap(overlay.CloseButton);
        game.Frames(1);
        Assert.False(overlay.FullWindow.ActiveInHierarchy);
    }

    [Fact]
    public void TappingTheCard_ClicksTheAd_AndTheOverlaySurvivesSceneLoads()
    {
        using var game = Scene(store: s => s.SetInt("idLevel", 5));
        int clicks = 0;
        Manager.Services!.Ads.InterstitialClicked += (_, _) => clicks++;
        Manager.miniTime = 40;
        Manager.ShowInterstitialAd(null, null);
        game.Frames(1);
        game.Tap(Manager.Overlay!.CardButton);
        game.Frames(1);
        Assert.Equal(1, clicks);

        // Holds the object from before the scene change, so the checks below cannot pass on a
        // newly made overlay.
        var overlay = Manager.Overlay;
        game.Load(HuntingSceneBuilder.Name);
        game.Frames(1);
        Assert.True(overlay.IsAlive);
        Assert.True(overlay.FullWindow.ActiveInHierarchy);
    }
}
