/*
 * Drives AdsManager through interstitial, rewarded and banner ads against the local ad service and
 * checks what the game gets back. Most tests build a scene with AdsKit, set the capping clock
 * miniTime by hand, make a request with an Outcome that counts its two actions, then step game
 * time until the ad ends. The rule under test throughout is that a request ends on exactly one of
 * its actions, done or not shown, and ends once. Analytics events, attribution records and the
 * isAdShowing flag are checked alongside.
 */
using SixTrials.Engine.Core;
using SixTrials.Game.Ads;
using SixTrials.Game.Scenes;
using SixTrials.Game.Shell;
using SixTrials.Game.Tests.Support;
using SixTrials.Services.Ads;
using SixTrials.Services.Analytics;
using static SixTrials.Game.Tests.Ads.AdsKit;
using SixTrials.Game.MiniGames.RedLight;
using SixTrials.Game.MiniGames.Hunting;

namespace SixTrials.Game.Tests.Ads;

[Collection("serial")]
public sealed class MediatedAdsTests
{
    /// <summary>
    /// Two thresholds are strict: stored level 3 against level_show 3 fails while 4 shows, and a
    /// clock of 30 against a capping of 30 fails while 30.1 shows.
    /// </summary>
    [Theory]
    // stored level, level_show, capping clock, RemoveAds set after start-up, shown?
    [InlineData(3, 3, 31f, 0, false)]
    [InlineData(2, 3, 31f, 0, false)]
    [InlineData(4, 3, 31f, 0, true)]
    [InlineData(0, 0, 31f, 0, true)]   // a stored 0 is level 1, above the default threshold
    [InlineData(2, 0, 30f, 0, false)]  // the clock must pass the capping strictly
    [InlineData(2, 0, 30.1f, 0, true)]
    [InlineData(2, 0, 31f, 1, false)]
    public void Interstitial_Rules_ShowOrFailAtOnce(int level, int levelShow, float clock, int removeAds, bool shown)
    {
        using var game = Scene(store: s => { s.SetInt("idLevel", level); s.SetInt("level_show", levelShow); });
        // Set once the scene is up, so an ad has already been loaded. The ready check below passes
        // even in the RemoveAds row, which proves the refusal comes from the rules and not from a
        // missing ad.
        game.Runtime.Store.SetInt("RemoveAds", removeAds);
        var ads = Manager;
        Assert.True(ads.Services!.Ads.IsInterstitialReady(ads.popup));
        ads.miniTime = clock;
        var outcome = new Outcome();

        ads.ShowInterstitialAd(outcome.OnDone, outcome.OnNotShown);

        if (!shown)
        {
            // No frame has run since the request, so the not-shown action must be called inside
            // ShowInterstitialAd. A refusal also leaves the capping clock where it was.
            Assert.Equal((0, 1), (outcome.Done, outcome.NotShown));
            Assert.False(ads.isAdShowing);
            Assert.Equal(clock, ads.miniTime);
            Assert.Equal(1, game.Count("show_interstitial_ad_fail"));
            Assert.Equal(0, game.Count("ads_inter_show"));
            return;
        }
        Assert.Equal(0, outcome.Total);
        Assert.True(ads.isAdShowing);
        Assert.Equal(0f, ads.miniTime);
        // Despite its name, this field holds the level_show threshold, not the player's level.
        Assert.Equal(levelShow, ads.idLevel);
        Assert.Equal(new[] { "ads_inter_good_condition", "ads_inter_show" }, game.Events().FindAll(e => e.StartsWith("ads_inter", StringComparison.Ordinal)));
        game.Seconds(4.5f);
        Assert.Equal(0, outcome.Total); // still on screen
        Assert.True(game.StepUntil(() => outcome.Total > 0, 2f));
        // One more second gives a wrongly repeated action time to show up before the counts are
        // compared.
        game.Seconds(1f);
        Assert.Equal((1, 0), (outcome.Done, outcome.NotShown));
        Assert.False(ads.isAdShowing);
    }

    [Theory]
    [InlineData(0, 30f)]
    [InlineData(10, 10f)]
    [InlineData(45, 45f)]
    public void CappingTime_ReadAtWake_ZeroMeansThirty(int stored, float expected)
    {
        using var game = Scene(store: s => s.SetInt("capping_time", stored));
        Assert.Equal(expected, Manager.cappingTime);
        // A later remote value waits for the next run.
        game.Runtime.Store.SetInt("capping_time", 99);
        // The manager outlives a scene load, so its wake does not run again and the new value 99
        // stays unread.
        game.Load(RedLightSceneBuilder.Name);
        game.Frames(2);
        Assert.Equal(expected, Manager.cappingTime);
    }

    [Fact]
    public void CappingClock_RunsOnGameTime_AndNothingShowsInTheFirstThirtySeconds()
    {
        using var game = Scene(store: s => s.SetInt("idLevel", 5));
        var ads = Manager;
        float start = ads.miniTime;
        // At half scale two stepped seconds add only one to the clock, which shows that it follows
        // scaled game time.
        game.Runtime.Clock.TimeScale = 0.5f;
        game.Seconds(2f);
        Assert.InRange(ads.miniTime - start, 0.98f, 1.02f);
        game.Runtime.Clock.TimeScale = 1f;

        var early = new Outcome();
        ads.ShowInterstitialAd(early.OnDone, early.OnNotShown);
        Assert.Equal(1, early.NotShown);
        // The clock stood near 1 second above its start, so 30 more carry it past the default
        // capping of 30.
        game.Seconds(30f);
        var later = new Outcome();
        ads.ShowInterstitialAd(later.OnDone, later.OnNotShown);
        Assert.Equal(0, later.Total);
        Assert.True(ads.isAdShowing);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Rewarded_CompletesExactlyOnce_ClosedEarlyOrWatched(bool closeEarly)
    {
        using var game = Scene();
        var ads = Manager;
        var outcome = new Outcome();
        ads.ShowRewardedAd("revive", outcome.OnDone, outcome.OnNotShown);
        Assert.True(ads.isAdShowing);
        Assert.Equal(1, game.Count("ads_reward_show"));
        game.Seconds(4f);
        var screen = ads.Services!.AdScreen;
        // Kept in a local because Current becomes null once the ad closes, while Rewarded is still
        // read afterwards.
        var showing = screen.Current!;
        Assert.Equal(AdFormat.Rewarded, showing.Format);

        if (closeEarly) Assert.True(screen.Close());
        game.Seconds(closeEarly ? 1f : 13f);

        // Closing early still ends on the done action; whether the ad was watched to its end is
        // visible only in showing.Rewarded.
        Assert.Equal((1, 0), (outcome.Done, outcome.NotShown));
        Assert.False(ads.isAdShowing);
        Assert.Null(screen.Current);
        Assert.Equal(!closeEarly, showing.Rewarded);
        // And the next one is loaded again for the next request.
        game.Seconds(1.5f);
        Assert.True(ads.Services.Ads.IsRewardedReady(ads.reward));
    }

    /// <summary>
    /// The limit is strict, so 15 stays 15 and 20 becomes 0. The reset does not depend on an ad
    /// being shown: with no fill a clock of 20 drops to 0 too, which delays the next interstitial.
    /// </summary>
    [Theory]
    // capping clock, fill, clock after
    [InlineData(20f, "fill", 0f)]
    [InlineData(10f, "fill", 10f)]
    [InlineData(20f, "none", 0f)]
    [InlineData(15f, "none", 15f)]
    public void Rewarded_Request_ResetsTheClockOnlyAboveFifteen(float clock, string fill, float after)
    {
        using var game = Scene(fill);
        var ads = Manager;
        ads.miniTime = clock;
        var outcome = new Outcome();
        ads.ShowRewardedAd("Double", outcome.OnDone, outcome.OnNotShown);
        Assert.Equal(after, ads.miniTime);
        if (fill == "none")
        {
            Assert.Equal(1, outcome.NotShown);
            // The placement name given to the request becomes part of the event name.
            Assert.Equal(1, game.Count("ads_reward_Double_fail"));
        }
        else Assert.Equal(0, outcome.Total);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DisplayFailure_EndsTheRequestOnItsNotShownAction_AndLoadsAgain(bool rewarded)
    {
        using var game = Scene(store: s => s.SetInt("idLevel", 5));
        var ads = Manager;
        // A rate of 1 makes every display fail, although the ad itself has loaded and reports
        // ready.
        ads.Services!.LocalAds.DisplayFailureRate = 1;
        ads.miniTime = 40;
        var outcome = new Outcome();
        if (rewarded) ads.ShowRewardedAd("money", outcome.OnDone, outcome.OnNotShown);
        else ads.ShowInterstitialAd(outcome.OnDone, outcome.OnNotShown);
        // The request is accepted first and the failure arrives in a later frame, so for a moment
        // neither action has run.
        Assert.True(ads.isAdShowing);
        Assert.Equal(0, outcome.Total);

        game.Seconds(0.1f);
        Assert.Equal((0, 1), (outcome.Done, outcome.NotShown));
        Assert.False(ads.isAdShowing);
        Assert.False(ads.HasPendingRequest);
        // Long enough for a late second action to be counted and for the replacement ad to load.
        game.Seconds(20f);
        Assert.Equal(1, outcome.Total);
        var sdk = ads.Services.Ads;
        Assert.True(rewarded ? sdk.IsRewardedReady(ads.reward) : sdk.IsInterstitialReady(ads.popup));
    }

    [Fact]
    public void SecondRequestWhileAnAdIsUp_TakesItsFailPath_AndTheFirstStillEnds()
    {
        using var game = Scene(store: s => s.SetInt("idLevel", 5));
        var ads = Manager;
        ads.miniTime = 40;
        var first = new Outcome();
        var second = new Outcome();
        var third = new Outcome();
        ads.ShowInterstitialAd(first.OnDone, first.OnNotShown);
        ads.ShowRewardedAd("revive", second.OnDone, second.OnNotShown);
        // The first show set the clock to 0. Without this the third request would be refused by
        // the capping, and the test would say nothing about an ad being up.
        ads.miniTime = 40;
        ads.ShowInterstitialAd(third.OnDone, third.OnNotShown);
        Assert.Equal((0, 1), (second.Done, second.NotShown));
        Assert.Equal((0, 1), (third.Done, third.NotShown));
        game.Seconds(6f);
        Assert.Equal((1, 0), (first.Done, first.NotShown));
        Assert.False(ads.isAdShowing);
    }

    [Fact]
    public void Revenue_SendsTheImpressionEventAndTheAttributionRecord()
    {
        using var game = Scene(store: s => s.SetInt("idLevel", 5));
        var ads = Manager;
        int before = CountImpressions(game, "INTER");
        ads.miniTime = 40;
        ads.ShowInterstitialAd(null, null);
        game.Frames(2);

        AnalyticsRecord? impression = null;
        // There is no break, so the last matching record wins, which is the one for the ad just
        // shown.
        foreach (var r in game.Analytics.Recent)
            if (r.Name == "ad_impression" && Param(r, "ad_format") == "INTER") impression = r;
        Assert.Equal(before + 1, CountImpressions(game, "INTER"));
        var p = impression!.Parameters;
        // The order of names matters here, because the checks below pick parameters by index.
        Assert.Equal(new[] { "ad_platform", "ad_source", "ad_unit_name", "ad_format", "value", "currency" }, p.Select(x => x.Name));
        var sdk = ads.Services!.Ads;
        Assert.Equal(sdk.PlatformName, p[0].Text);
        Assert.Equal(ads.popup, p[2].Text);
        Assert.Equal("USD", p[5].Text);
        var network = ads.Services.Config.ads.networks.Find(n => n.name == p[1].Text)!;
        // An eCPM is revenue per thousand impressions, so a network with an ecpm of 5 would report
        // 0.005 for one. Both the event and the attribution record carry this value.
        Assert.Equal(network.ecpm / 1000.0, p[4].Number, 9);

        var record = ads.Services.Attribution.Recent[^1];
        Assert.Equal((sdk.AttributionSource, "USD", network.name, ads.popup), (record.Source, record.Currency, record.AdNetwork, record.AdUnit));
        Assert.Equal(network.ecpm / 1000.0, record.Revenue, 9);
    }

    private static string? Param(AnalyticsRecord r, string name)
    {
        foreach (var p in r.Parameters) if (p.Name == name) return p.Text;
        return null;
    }

    private static int CountImpressions(GameHarness game, string format)
    {
        int n = 0;
        foreach (var r in game.Analytics.Recent) if (r.Name == "ad_impression" && Param(r, "ad_format") == format) n++;
        return n;
    }

    [Fact]
    public void Banner_ShowsWhenLoaded_PaysOnce_AndIsRecreatedAfterLoadFailures()
    {
        using var game = Scene();
        var ads = Manager;
        var sdk = ads.Services!.Ads;
        Assert.True(sdk.IsBannerVisible(ads.banner));
        Assert.True(ads.Overlay!.BannerStrip.ActiveInHierarchy);
        Assert.Equal(1, CountImpressions(game, "BANNER"));
        var look = ads.Services.LocalAds.BannerLook(ads.banner)!.Value;
        Assert.Equal(ads.bannerColor, look.Background);
        Assert.Equal("false", look.Extras["adaptive_banner"]);

        // With no fill every failure re-creates it; the failure count cycles 1..4 and back to 0.
        ads.Services.LocalAds.Fill = FillMode.None;
        ads.Services.Ads.CreateBanner(ads.banner, BannerPosition.BottomCenter);
        var seen = new HashSet<int>();
        for (int i = 0; i < 60 * 12; i++) { game.Frames(1); seen.Add(ads.countBanner); }
        // The counter is sampled once after each of 720 frames. A 4 still standing at the end of a
        // frame would break this equality, so the fourth failure has to reset it within the same
        // frame.
        Assert.Equal(new HashSet<int> { 0, 1, 2, 3 }, seen);
        ads.Services.LocalAds.Fill = FillMode.Fill;
        // Nothing is created by hand here; the re-creation after a failed load must pick up the
        // restored fill by itself.
        game.Seconds(2f);
        Assert.True(sdk.IsBannerVisible(ads.banner));
    }

    [Theory]
    [InlineData("RemoveAds")]
    [InlineData("BadKey")]
    public void NoAdsSetUp_EveryRequestFailsAtOnce_AndTheGamePlaysOn(string why)
    {
        // Here RemoveAds is stored before start-up, unlike in the interstitial rules test, so
        // set-up itself has to respect it.
        using var game = Scene(
            store: s => { s.SetInt("idLevel", 5); if (why == "RemoveAds") s.SetInt("RemoveAds", 1); },
            tweak: a => { if (why == "BadKey") a.sdkKey = "not-a-key"; });
        game.Seconds(3f);
        var ads = Manager;
        var sdk = ads.Services!.Ads;
        Assert.False(sdk.IsBannerVisible(ads.banner));
        Assert.False(ads.Overlay!.BannerStrip.ActiveInHierarchy);
        // Level 5 and a clock of 40 satisfy the level and capping rules, so neither of them can be
        // the cause of the refusal.
        ads.miniTime = 40;
        var inter = new Outcome();
        var rewarded = new Outcome();
        ads.ShowInterstitialAd(inter.OnDone, inter.OnNotShown);
        ads.ShowRewardedAd("revive", rewarded.OnDone, rewarded.OnNotShown);
        ads.ShowBanner();
        game.Frames(2);
        Assert.Equal((0, 1), (inter.Done, inter.NotShown));
        Assert.Equal((0, 1), (rewarded.Done, rewarded.NotShown));
        Assert.False(sdk.IsBannerVisible(ads.banner));
        if (why == "BadKey") Assert.True(game.Runtime.Log.Contains("refuses to initialise"));
    }

    [Fact]
    public void StartUp_SocialActivates_FocusSetsTimeScale_FrameRateSixty_OneManager()
    {
        using var game = Scene();
        var services = Manager.Services!;
        Assert.Equal(1, services.Social.ActivateAppCount);
        Assert.Equal(60, game.Runtime.Clock.TargetFrameRate);
        Assert.True(game.Runtime.Log.Contains("advertisingId 00000000-0000-0000-0000-000000000000 False"));

        game.Runtime.NotifyFocus(false);
        // Frames still step at time scale 0, which lets the return of focus take effect.
        game.Frames(2);
        Assert.Equal(0f, game.Runtime.Clock.TimeScale);
        game.Runtime.NotifyFocus(true);
        game.Frames(2);
        Assert.Equal(1f, game.Runtime.Clock.TimeScale);

        // Other scenes build their own copies; the first manager stays and the copies go.
        var first = Manager;
        game.Load(HuntingSceneBuilder.Name);
        game.Frames(2);
        Assert.Same(first, Manager);
        Assert.Equal(1, Count<AdsManager>(game.Runtime));
        Assert.Equal(1, Count<AdsManagerAppOpen>(game.Runtime));
        Assert.Equal(1, Count<AdOverlay>(game.Runtime));
        // The copies built by the second scene must go without activating the social service
        // again.
        Assert.Equal(1, services.Social.ActivateAppCount);
    }

    /// <summary>
    /// Counts live components in both the active and the persistent scene, since a surviving
    /// manager and a fresh copy may sit in different ones. Inactive objects are included, and the
    /// IsAlive test leaves out destroyed components still found in the tree.
    /// </summary>
    private static int Count<T>(Runtime runtime) where T : class
    {
        int n = 0;
        foreach (var scene in new[] { runtime.Scenes.Active, runtime.Scenes.Persistent })
            foreach (var root in scene.Roots)
                foreach (var c in root.GetComponentsInChildren<T>(includeInactive: true))
                    if (c is Component comp && comp.IsAlive) n++;
        return n;
    }
}
