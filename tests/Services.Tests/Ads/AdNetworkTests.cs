/*
 * Runs the ad mediation, app-open ads, focus callbacks and attribution log of the services on a
 * stepped runtime and checks what they report. Requests are answered by events on later frames, so
 * a test subscribes, makes its call, steps the fixture and then compares events, SDK state and the
 * ad on screen. Tests that need a working SDK begin with a helper that creates the services and
 * initialises mediation; tests of refusal build their own settings. Waits are frame counts at 60
 * per second, chosen to fall on either side of a latency or an ad's length. A second class sends
 * random requests and checks how the event totals balance.
 */
using System.Text.Json;
using SixTrials.Engine.Tests;
using SixTrials.Services.Ads;
using SixTrials.Services.Configuration;
using SixTrials.Services.Tests.Support;

namespace SixTrials.Services.Tests.Ads;

public sealed class AdNetworkTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case gets its own
    /// fixture, and Dispose ends it. Tests that need a second set of services create another
    /// fixture of their own.
    /// </summary>
    private readonly ServiceFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// The key is set before the tweak runs, so a tweak sees complete settings and could replace
    /// the key too. Both must happen before Create, which takes the finished settings. The one step
    /// after Initialize lets its outcome arrive, so callers can load ads at once.
    /// </summary>
    private GameServices Start(Action<AdsSettings>? tweak = null, string? adsMode = null)
    {
        var config = new ServicesConfig();
        config.ads.sdkKey = AdsSettings.NewLocalSdkKey();
        tweak?.Invoke(config.ads);
        var services = fx.Create(new ServicesOptions { Config = config, AdsMode = adsMode });
        services.Ads.Initialize();
        fx.Step();
        return services;
    }

    /// <summary>Records every mediation event as "Event unit" in order.</summary>
    private static List<string> Record(IMediationSdk ads)
    {
        // An entry is the event's short name, followed by the error code for failures; the unit id
        // is not written and banner events are not subscribed. The returned list goes on growing
        // as frames are stepped, so call this before the request whose events matter and compare
        // the list afterwards.
        var log = new List<string>();
        ads.InterstitialLoaded += (u, _) => log.Add("InterLoaded");
        ads.InterstitialLoadFailed += (u, e) => log.Add("InterLoadFailed " + e.Code);
        ads.InterstitialDisplayed += (u, _) => log.Add("InterDisplayed");
        ads.InterstitialRevenuePaid += (u, _) => log.Add("InterRevenue");
        ads.InterstitialHidden += (u, _) => log.Add("InterHidden");
        ads.InterstitialDisplayFailed += (u, e, _) => log.Add("InterDisplayFailed " + e.Code);
        ads.RewardedLoaded += (u, _) => log.Add("RewLoaded");
        ads.RewardedLoadFailed += (u, e) => log.Add("RewLoadFailed " + e.Code);
        ads.RewardedDisplayed += (u, _) => log.Add("RewDisplayed");
        ads.RewardedRevenuePaid += (u, _) => log.Add("RewRevenue");
        ads.RewardedReceivedReward += (u, _, _) => log.Add("RewReward");
        ads.RewardedHidden += (u, _) => log.Add("RewHidden");
        ads.RewardedDisplayFailed += (u, e, _) => log.Add("RewDisplayFailed " + e.Code);
        return log;
    }

    [Theory]
    [InlineData(86, '\0', true)]
    [InlineData(85, '\0', false)]
    [InlineData(87, '\0', false)]
    [InlineData(86, '+', false)]
    [InlineData(86, ' ', false)]
    [InlineData(86, 'é', false)]
    public void SdkKeyFormat(int length, char bad, bool valid)
    {
        // The two characters added after the run of 'a' keep the total at the requested length: 84
        // + 2 = 86 for the valid row, which also shows that '-' and '_' are accepted. A bad
        // character replaces the first one instead of being added, so those rows keep the valid
        // length and can fail only for the character. '\0' means no replacement.
        var key = new string('a', length - 2) + "-_";
        if (bad != '\0') key = bad + key[1..];
        Assert.Equal(valid, AdsSettings.IsValidSdkKey(key));
    }

    /// <summary>
    /// The accepted form is 16 lowercase hexadecimal digits. The refused rows each break one part
    /// of it: upper case, 15 digits, a 'g' outside the hexadecimal range, and no text.
    /// </summary>
    [Theory]
    [InlineData("0123456789abcdef", true)]
    [InlineData("0123456789ABCDEF", false)]
    [InlineData("0123456789abcde", false)]
    [InlineData("0123456789abcdeg", false)]
    [InlineData("", false)]
    public void AdUnitIdFormat(string id, bool valid) => Assert.Equal(valid, AdsSettings.IsValidAdUnitId(id));

    /// <summary>
    /// The accepted form is the lowercase prefix, 16 digits, a slash and 10 digits. The second row
    /// has 15 and 11 digits, so its total length is still right and only a check of each part
    /// refuses it. The others change the separator, the case of the prefix, one digit to a letter,
    /// and the second number to 9 digits.
    /// </summary>
    [Theory]
    [InlineData("local-open-1234567890123456/1234567890", true)]
    [InlineData("local-open-123456789012345/12345678901", false)]
    [InlineData("local-open-1234567890123456-1234567890", false)]
    [InlineData("local-opeN-1234567890123456/1234567890", false)]
    [InlineData("local-open-12345678901234a6/1234567890", false)]
    [InlineData("local-open-1234567890123456/123456789", false)]
    public void AppOpenAdUnitIdFormat(string id, bool valid) => Assert.Equal(valid, AdsSettings.IsValidAppOpenAdUnitId(id));

    [Theory]
    [InlineData("short-key", "ads.sdkKey")]
    [InlineData("", "ads.sdkKey in services.json is empty")]
    public void MalformedKey_RefusesToInitialise_WithoutLoggingTheKey(string key, string expected)
    {
        var config = new ServicesConfig();
        config.ads.sdkKey = key;
        var services = fx.Create(new ServicesOptions { Config = config });
        bool initialised = false;
        services.Ads.Initialized += () => initialised = true;
        var events = Record(services.Ads);

        services.Ads.Initialize();
        // A load on a refused SDK must still be answered, or a game waiting for the result would
        // hang. The 120 frames that follow are about twice the default load latency, so a late
        // second answer would also show up in the list compared below.
        services.Ads.LoadInterstitial(services.Ads.InterstitialAdUnitId);
        fx.Step(120);

        Assert.False(initialised);
        Assert.Equal(AdSdkState.Refused, services.Ads.State);
        Assert.True(fx.Runtime.Log.Contains("refuses to initialise: " + expected));
        Assert.Equal(new[] { "InterLoadFailed " + AdError.NotInitializedCode }, events);
        Assert.False(services.Ads.IsInterstitialReady(services.Ads.InterstitialAdUnitId));
        if (key.Length > 0) Assert.DoesNotContain(fx.Runtime.Log.Lines, l => l.Contains(key, StringComparison.Ordinal));
    }

    [Fact]
    public void MalformedAdUnit_Refuses_NamingTheSetting()
    {
        // The nested initialiser without "new" sets values on the ads object that ServicesConfig
        // already made, so the other settings keep their defaults. The key is valid here, which
        // leaves the rewarded unit as the value to refuse.
        var services = fx.Create(new ServicesOptions { Config = new ServicesConfig { ads = { sdkKey = AdsSettings.NewLocalSdkKey(), rewardedAdUnitId = "XYZ" } } });
        services.Ads.Initialize();
        fx.Step();
        Assert.Equal(AdSdkState.Refused, services.Ads.State);
        Assert.Contains("ads.rewardedAdUnitId", services.Ads.RefusalReason);
    }

    [Fact]
    public void ValidKey_NeverReachesTheLog_ThroughAWholeAdLife()
    {
        // The key as written by first start: only services.json holds it.
        var services = fx.Create();
        var key = services.Config.ads.sdkKey;
        services.Ads.Initialize();
        fx.Step();
        var ads = services.Ads;
        ads.CreateBanner(ads.BannerAdUnitId, BannerPosition.BottomCenter);
        ads.LoadInterstitial(ads.InterstitialAdUnitId);
        fx.Step(70);
        ads.ShowBanner(ads.BannerAdUnitId);
        ads.ShowInterstitial(ads.InterstitialAdUnitId);
        // Enough frames for the interstitial to run its 5 seconds (300 frames) and close, so the
        // log searched below covers loading, showing, payment and hiding.
        fx.Step(400);

        Assert.Equal(AdSdkState.Initialized, ads.State);
        // Finding the key in the file proves that the text searched for is the one in use. The log
        // is then searched for its first 12 characters only, so a shortened key in a message fails
        // the test as well.
        Assert.True(File.ReadAllText(fx.PathOf("services.json")).Contains(key, StringComparison.Ordinal));
        foreach (var line in fx.Runtime.Log.Lines)
            Assert.DoesNotContain(key[..12], line, StringComparison.Ordinal);
    }

    /// <summary>
    /// Sends the requests one after another and returns how many were filled. It steps the
    /// services' own runtime, so it works with any fixture. An answer must come within 5 frames,
    /// which is why callers set the load latency to 0.
    /// </summary>
    private static int CountFills(GameServices services, int requests)
    {
        var ads = services.Ads;
        int filled = 0, answered = 0;
        ads.InterstitialLoaded += (_, _) => { filled++; answered++; };
        ads.InterstitialLoadFailed += (_, _) => answered++;
        for (int i = 0; i < requests; i++)
        {
            int before = answered;
            ads.LoadInterstitial(ads.InterstitialAdUnitId);
            for (int f = 0; f < 5 && answered == before; f++) services.Runtime.Step(1f / 60f);
            // Exactly one answer per request: a missing one leaves the count at its old value, and
            // a double one takes it too far.
            Assert.Equal(before + 1, answered);
            if (ads.IsInterstitialReady(ads.InterstitialAdUnitId))
            {
                // Showing the ad uses it up, and closing it clears the screen for the next pass.
                // The extra frame lets the events of the show and the close go out before the next
                // request.
                ads.ShowInterstitial(ads.InterstitialAdUnitId);
                services.AdScreen.Close();
                services.Runtime.Step(1f / 60f);
            }
        }
        return filled;
    }

    /// <summary>
    /// The two fixed modes must match exactly. For shares, 200 requests centre on 100 fills at 0.5
    /// and on 20 at 0.1, and the ranges leave room for random spread around those numbers.
    /// </summary>
    [Theory]
    [InlineData("fill", 200, 200)]
    [InlineData("none", 0, 0)]
    [InlineData("0.5", 80, 120)]
    [InlineData("0.1", 8, 35)]
    public void FillMode_SetsTheShareOfFilledLoads(string mode, int min, int max)
    {
        var services = Start(a => a.loadLatencySeconds = 0, adsMode: mode);
        Assert.InRange(CountFills(services, 200), min, max);
    }

    [Fact]
    public void FillMode_CommandLineBeatsServicesJson_AndBadTextMeansFill()
    {
        // The settings ask for every load to be filled while the command-line mode asks for none,
        // so zero fills can come only from the command line winning.
        var none = Start(a => { a.fill = "fill"; a.loadLatencySeconds = 0; }, adsMode: "none");
        Assert.Equal(FillMode.None, none.Ads.Fill);
        Assert.Equal(0, CountFills(none, 5));

        using var other = new ServiceFixture();
        var config = new ServicesConfig { ads = { sdkKey = AdsSettings.NewLocalSdkKey(), fill = "lots" } };
        // AdsMode is left out, so the text in the settings decides. The mode is readable right
        // after Create, without Initialize, and the unreadable text is also named in the log.
        var bad = other.Create(new ServicesOptions { Config = config });
        Assert.Equal(FillMode.Fill, bad.Ads.Fill);
        Assert.True(other.Runtime.Log.Contains("ad fill 'lots'"));
    }

    [Fact]
    public void Interstitial_LoadsAfterTheLatency_ShowsPaysAndClosesItselfHeadless()
    {
        var services = Start();
        var ads = services.Ads;
        var events = Record(ads);
        AdInfo? paid = null;
        ads.InterstitialRevenuePaid += (_, info) => paid = info;

        ads.LoadInterstitial(ads.InterstitialAdUnitId);
        // 55 frames are too few and 65 are enough, which brackets the default latency of about one
        // second.
        fx.Step(55);
        Assert.False(ads.IsInterstitialReady(ads.InterstitialAdUnitId));
        fx.Step(10);
        Assert.True(ads.IsInterstitialReady(ads.InterstitialAdUnitId));

        ads.ShowInterstitial(ads.InterstitialAdUnitId, "level_end");
        Assert.Equal(new[] { "InterLoaded" }, events); // nothing inside the call
        // The ad is on screen as soon as the call returns, although its events wait for the next
        // frame. Code that asks whether an ad is up cannot rely on the displayed event alone.
        Assert.NotNull(services.AdScreen.Current);
        fx.Step();
        Assert.Equal(new[] { "InterLoaded", "InterDisplayed", "InterRevenue" }, events);
        Assert.NotNull(paid);
        var network = services.Config.ads.networks.Find(n => n.name == paid!.NetworkName)!;
        // eCPM is the price of a thousand impressions, so one impression pays a thousandth of it:
        // an eCPM of 2.5 gives 0.0025. The comparison holds to 12 decimal places.
        Assert.Equal(network.ecpm / 1000.0, paid!.Revenue, 12);
        Assert.Equal("INTER", paid.FormatLabel);
        Assert.Equal("level_end", paid.Placement);

        // With the frame stepped above, the ad has been up for 291 frames and must still show; 20
        // more make 311, past its 300. Nothing closes it from outside.
        fx.Step(5 * 60 - 10);
        Assert.NotNull(services.AdScreen.Current);
        fx.Step(20);
        Assert.Null(services.AdScreen.Current);
        Assert.Equal(new[] { "InterLoaded", "InterDisplayed", "InterRevenue", "InterHidden" }, events);
        Assert.False(ads.IsInterstitialReady(ads.InterstitialAdUnitId)); // used up: the game loads the next
    }

    [Fact]
    public void Rewarded_Finished_RewardsThenHides_Once()
    {
        var services = Start(a => a.rewardedSeconds = 2);
        var ads = services.Ads;
        var events = Record(ads);
        ads.LoadRewarded(ads.RewardedAdUnitId);
        fx.Step(65);
        ads.ShowRewarded(ads.RewardedAdUnitId, "revive");
        // Twice the ad's 2 seconds, so a second reward or hide would have time to appear in the
        // list.
        fx.Step(60 * 4);
        Assert.Equal(new[] { "RewLoaded", "RewDisplayed", "RewRevenue", "RewReward", "RewHidden" }, events);
        Assert.False(services.AdScreen.Close()); // already gone
    }

    [Fact]
    public void Rewarded_LoadShowRewardHide_AllocatesNothingOnceWarm()
    {
        var services = Start(a =>
        {
            a.rewardedSeconds = 1;
            // With a single network every ad comes from the same one, so no measured ad is the
            // first to use another.
            a.networks = [new AdNetworkSettings { name = "OnlyNet", ecpm = 3, weight = 1 }];
        });
        var ads = services.Ads;
        // Plain counters take the place of the event list, because building strings and growing a
        // list would allocate inside the measured windows.
        int displayed = 0, paid = 0, rewarded = 0, hidden = 0;
        ads.RewardedDisplayed += (_, _) => displayed++;
        ads.RewardedRevenuePaid += (_, _) => paid++;
        ads.RewardedReceivedReward += (_, _, _) => rewarded++;
        ads.RewardedHidden += (_, _) => hidden++;
        void OneAd()
        {
            ads.LoadRewarded(ads.RewardedAdUnitId);
            fx.Step(65);
            ads.ShowRewarded(ads.RewardedAdUnitId, "revive");
            fx.Step(90);
        }
        // Two ads run before measuring because showings are reused in turn, as the next test
        // checks: the third ad gets the first one's showing. After two ads both showings exist.
        // The final counts of 5 are these two plus one ad for each of the three windows.
        OneAd();
        OneAd();
        Assert.Equal(0, AllocationProbe.Least(OneAd, windows: 3));
        Assert.Equal((5, 5, 5, 5), (displayed, paid, rewarded, hidden));
    }

    /// <summary>
    /// Showings are kept and brought up again: the timer of an ad the player closed early must not
    /// reward or end a later ad shown on the same kept showing.
    /// </summary>
    [Fact]
    public void Rewarded_AnEarlierAdsTimer_LeavesALaterAdOnTheSameShowingAlone()
    {
        var services = Start(a => a.rewardedSeconds = 4);
        var ads = services.Ads;
        int rewarded = 0;
        ads.RewardedReceivedReward += (_, _, _) => rewarded++;
        var shown = new List<ShowingAd>();
        for (int i = 0; i < 3; i++)
        {
            ads.LoadRewarded(ads.RewardedAdUnitId);
            fx.Step(65);
            ads.ShowRewarded(ads.RewardedAdUnitId, "revive");
            shown.Add(services.AdScreen.Current!);
            // Only the first two ads are closed early. From the first show to the third pass 5 +
            // 65 + 5 + 65 = 140 frames, so the first ad's 240-frame timer runs out 100 frames into
            // the third ad.
            if (i < 2) { fx.Step(5); Assert.True(services.AdScreen.Close()); }
        }
        Assert.Same(shown[0], shown[2]); // the first ad's showing serves the third
        Assert.NotSame(shown[1], shown[2]);
        // The first ad's 4 s are up about 1.7 s into the third: the third stays up, unrewarded.
        fx.Step(150);
        Assert.Same(shown[2], services.AdScreen.Current);
        Assert.Equal(0, rewarded);
        // Together with the 150 frames above this makes 270, past the third ad's own 240, so it
        // ends by itself and gives the only reward of the three.
        fx.Step(120);
        Assert.Null(services.AdScreen.Current);
        Assert.Equal(1, rewarded);
    }

    [Fact]
    public void Rewarded_ClosedEarly_HidesWithoutReward()
    {
        var services = Start();
        var ads = services.Ads;
        var events = Record(ads);
        ads.LoadRewarded(ads.RewardedAdUnitId);
        fx.Step(65);
        ads.ShowRewarded(ads.RewardedAdUnitId, "Double");
        fx.Step(60);
        var showing = services.AdScreen.Current!;
        Assert.Equal(AdFormat.Rewarded, showing.Format);
        // 60 frames of a 15-second ad have passed, so 14 seconds remain, compared to one decimal
        // place. The 20 seconds stepped after the close outlast the full ad, so a timer that
        // survived the close would add a reward to the list.
        Assert.Equal(14, showing.Remaining(services.AdScreen.Now), 1);
        Assert.True(services.AdScreen.Close());
        fx.Step(60 * 20);
        Assert.Equal(new[] { "RewLoaded", "RewDisplayed", "RewRevenue", "RewHidden" }, events);
    }

    [Fact]
    public void DisplayFailure_IsTheOnlyAnswer_AndTheUnitLoadsAgain()
    {
        // A rate of 1 makes every show fail. The screen is then empty as soon as the call returns,
        // and the 10 seconds stepped afterwards leave time for a stray displayed or hidden event.
        var services = Start(a => a.displayFailureRate = 1);
        var ads = services.Ads;
        var events = Record(ads);
        ads.LoadInterstitial(ads.InterstitialAdUnitId);
        fx.Step(65);
        ads.ShowInterstitial(ads.InterstitialAdUnitId);
        Assert.Null(services.AdScreen.Current);
        fx.Step(60 * 10);
        Assert.Equal(new[] { "InterLoaded", "InterDisplayFailed " + AdError.DisplayFailedCode }, events);

        ads.LoadInterstitial(ads.InterstitialAdUnitId);
        fx.Step(65);
        Assert.True(ads.IsInterstitialReady(ads.InterstitialAdUnitId));
    }

    [Fact]
    public void ShowWithoutALoadedAd_FailsOnALaterFrame()
    {
        var services = Start();
        var events = Record(services.Ads);
        services.Ads.ShowRewarded(services.Ads.RewardedAdUnitId, "money");
        // The failure does not arrive inside the call, so a caller can finish setting its own
        // state after Show before the event reaches it.
        Assert.Empty(events);
        fx.Step();
        Assert.Equal(new[] { "RewDisplayFailed " + AdError.NotReadyCode }, events);
    }

    [Fact]
    public void OneFullWindowAdAtATime()
    {
        var services = Start();
        var ads = services.Ads;
        var events = Record(ads);
        ads.LoadInterstitial(ads.InterstitialAdUnitId);
        ads.LoadRewarded(ads.RewardedAdUnitId);
        // Both ads are ready before either is shown, so the second show can fail only because the
        // screen is taken, not because its ad is missing. The first ad must stay up.
        fx.Step(65);
        ads.ShowInterstitial(ads.InterstitialAdUnitId);
        ads.ShowRewarded(ads.RewardedAdUnitId);
        fx.Step();
        Assert.Contains("RewDisplayFailed " + AdError.BusyCode, events);
        Assert.Equal(AdFormat.Interstitial, services.AdScreen.Current!.Format);
    }

    [Fact]
    public void Banner_LoadsShowsAndPaysOncePerAd()
    {
        var services = Start();
        var ads = services.Ads;
        int loaded = 0, paid = 0;
        ads.BannerLoaded += (_, _) => loaded++;
        ads.BannerRevenuePaid += (_, info) => { paid++; Assert.Equal("BANNER", info.FormatLabel); };
        ads.CreateBanner(ads.BannerAdUnitId, BannerPosition.BottomCenter);
        ads.SetBannerExtraParameter(ads.BannerAdUnitId, "adaptive_banner", "false");
        fx.Step(65);
        Assert.Equal(1, loaded);
        Assert.Equal(0, paid); // not shown yet: no impression
        Assert.False(ads.IsBannerVisible(ads.BannerAdUnitId));
        ads.ShowBanner(ads.BannerAdUnitId);
        // Showing a banner that is already visible must not count as another impression, so two
        // calls still pay once.
        ads.ShowBanner(ads.BannerAdUnitId);
        fx.Step(60);
        Assert.True(ads.IsBannerVisible(ads.BannerAdUnitId));
        Assert.Equal(1, paid);
        Assert.Equal("false", services.LocalAds.BannerLook(ads.BannerAdUnitId)!.Value.Extras["adaptive_banner"]);
        // The refresh loads a new ad while the banner is visible, so that ad is paid for without
        // another call to ShowBanner.
        fx.Step(60 * 32); // one refresh
        Assert.Equal(2, loaded);
        Assert.Equal(2, paid);
    }

    [Fact]
    public void AppOpen_LoadPresentDismiss_AndBusyScreenFailsToPresent()
    {
        var services = Start();
        var appOpen = services.AppOpenAds;
        bool initialised = false;
        // App-open ads have an Initialize of their own with a callback; the mediation started by
        // the helper does not stand in for it.
        appOpen.Initialize(() => initialised = true);
        fx.Step();
        Assert.True(initialised);

        AppOpenAd? ad = null;
        // The starting text makes the null check below meaningful: error becomes null only if the
        // callback ran and reported no error.
        string? error = "unset";
        appOpen.Load(appOpen.AdUnitId, ScreenOrientation.Portrait, (a, e) => { ad = a; error = e; });
        fx.Step(65);
        Assert.NotNull(ad);
        Assert.Null(error);

        var events = new List<string>();
        ad!.Presented += () => events.Add("presented");
        ad.ImpressionRecorded += () => events.Add("impression");
        ad.Dismissed += () => events.Add("dismissed");
        ad.FailedToPresent += m => events.Add("failed " + m);
        ad.Show();
        fx.Step();
        Assert.Equal(new[] { "presented", "impression" }, events);
        fx.Step(60 * 6);
        Assert.Equal(new[] { "presented", "impression", "dismissed" }, events);

        ad.Show(); // an ad shows once
        fx.Step();
        Assert.StartsWith("failed", events[^1]);
    }

    [Fact]
    public void AppOpen_NoFillAndMalformedUnit()
    {
        // The fill mode covers app-open loads as well, but here the failure comes as the
        // callback's error text instead of an event.
        var services = Start(adsMode: "none");
        services.AppOpenAds.Initialize(() => { });
        fx.Step();
        string? error = null;
        services.AppOpenAds.Load(services.AppOpenAds.AdUnitId, ScreenOrientation.Portrait, (_, e) => error = e);
        fx.Step(65);
        Assert.Equal("No fill", error);

        using var other = new ServiceFixture();
        // The id has the right prefix and slash but 1 and 1 digits where 16 and 10 are needed.
        // Refusal shows only in the log: the callback given to Initialize is not called.
        var bad = other.Create(new ServicesOptions { Config = new ServicesConfig { ads = { appOpenAdUnitId = "local-open-1/2" } } });
        bool initialised = false;
        bad.AppOpenAds.Initialize(() => initialised = true);
        other.Step(3);
        Assert.False(initialised);
        Assert.True(other.Runtime.Log.Contains("app-open SDK refuses to initialise: ads.appOpenAdUnitId"));
    }

    [Fact]
    public void FocusChanges_ReachAppOpenAndSocial_OnTheNextFrame()
    {
        var services = Start();
        var states = new List<string>();
        services.AppOpenAds.AppStateChanged += s => states.Add(s.ToString());
        services.Social.Init(() => services.Social.ActivateApp(), shown => states.Add(shown ? "shown" : "hidden"));
        fx.Step();
        Assert.True(services.Social.IsInitialized);
        Assert.Equal(1, services.Social.ActivateAppCount);

        // The focus change is held until the next frame, so the list is still empty here. On that
        // frame app-open ads hear of it before the social service, and the final comparison fixes
        // that order.
        fx.Runtime.NotifyFocus(false);
        Assert.Empty(states);
        fx.Step();
        fx.Runtime.NotifyFocus(true);
        fx.Step();
        Assert.Equal(new[] { "Background", "hidden", "Foreground", "shown" }, states);
    }

    [Fact]
    public void Attribution_WritesOneJsonLinePerRecord()
    {
        var services = Start();
        services.Attribution.TrackAdRevenue(new AdRevenueRecord("local_mediation", 0.0025, "USD", "LocalBidder", "5e1f0a0000000c02", "level_end"));
        services.Attribution.TrackAdRevenue(new AdRevenueRecord("local_mediation", 0.006, "USD", "LocalHouseAds", "5e1f0a0000000d03", "revive"));
        // No frame is stepped after the two calls, so each record must be in the file by the time
        // its call returns. The session id checked at the end is not part of the record; the
        // service adds it to the line.
        var lines = File.ReadAllLines(fx.PathOf("attribution.jsonl"));
        Assert.Equal(2, lines.Length);
        using var first = JsonDocument.Parse(lines[0]);
        var r = first.RootElement;
        Assert.Equal("local_mediation", r.GetProperty("source").GetString());
        Assert.Equal(0.0025, r.GetProperty("revenue").GetDouble());
        Assert.Equal("USD", r.GetProperty("currency").GetString());
        Assert.Equal("LocalBidder", r.GetProperty("adRevenueNetwork").GetString());
        Assert.Equal("5e1f0a0000000c02", r.GetProperty("adRevenueUnit").GetString());
        Assert.Equal("level_end", r.GetProperty("adRevenuePlacement").GetString());
        Assert.Equal(services.SessionId, r.GetProperty("session").GetString());
    }
}

/// <summary>
/// Checks the rule behind the single cases above, that a show is answered by either a failure or a
/// hide, under mixed orders of loads, shows, closes and waits. It makes its fixture inside the
/// test, one for each seed.
/// </summary>
public sealed class AdNetworkSequenceTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void RandomRequests_EveryShowEndsInExactlyOneTerminalEvent(int seed)
    {
        using var fx = new ServiceFixture();
        // One seeded generator supplies both the settings and the requests, so a failing seed can
        // be run again. An extra draw anywhere changes everything after it.
        var random = new Random(seed);
        var config = new ServicesConfig();
        config.ads.sdkKey = AdsSettings.NewLocalSdkKey();
        config.ads.loadLatencySeconds = random.NextDouble();
        config.ads.displayFailureRate = random.NextDouble() * 0.5;
        config.ads.interstitialSeconds = 0.5 + random.NextDouble() * 2;
        config.ads.rewardedSeconds = 0.5 + random.NextDouble() * 2;
        // The share lies between 0.2 and 1. It is passed as text, and the invariant culture keeps
        // a decimal point on machines whose locale writes a comma.
        config.ads.fill = (0.2 + random.NextDouble() * 0.8).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var services = fx.Create(new ServicesOptions { Config = config });
        var ads = services.Ads;
        ads.Initialize();
        fx.Step();

        int shows = 0, failed = 0, displayed = 0, hidden = 0, rewards = 0;
        ads.InterstitialDisplayFailed += (_, _, _) => failed++;
        ads.RewardedDisplayFailed += (_, _, _) => failed++;
        ads.InterstitialDisplayed += (_, _) => displayed++;
        ads.RewardedDisplayed += (_, _) => displayed++;
        ads.InterstitialHidden += (_, _) => hidden++;
        ads.RewardedHidden += (_, _) => hidden++;
        ads.RewardedReceivedReward += (_, _, _) => rewards++;

        for (int op = 0; op < 400; op++)
        {
            // The draws 5 and 6 both fall to the default, so two in seven operations let 1 to 39
            // frames pass. Shows are counted when called, whether or not an ad was ready, so many
            // are meant to fail.
            switch (random.Next(7))
            {
                case 0: ads.LoadInterstitial(ads.InterstitialAdUnitId); break;
                case 1: ads.LoadRewarded(ads.RewardedAdUnitId); break;
                case 2: ads.ShowInterstitial(ads.InterstitialAdUnitId); shows++; break;
                case 3: ads.ShowRewarded(ads.RewardedAdUnitId, "revive"); shows++; break;
                case 4: services.AdScreen.Close(); break;
                default: fx.Step(random.Next(1, 40)); break;
            }
        }
        // The longest ad possible here is 2.5 seconds, so 5 seconds let the last one end and
        // deliver its events before the totals are compared.
        fx.Step(60 * 5);

        Assert.Null(services.AdScreen.Current);
        // Every show must be accounted for once. As displayed also equals hidden, a show either
        // failed or was displayed and then hidden: 10 shows with 7 failures must leave 3 displayed
        // and 3 hidden. Rewards can be fewer, since interstitials and ads closed early give none.
        Assert.Equal(shows, failed + hidden);
        Assert.Equal(displayed, hidden);
        Assert.InRange(rewards, 0, displayed);
        // Without this a seed that never displayed an ad, or never failed one, would pass the
        // balance checks while testing only half of them.
        Assert.True(displayed > 0 && failed > 0, $"seed {seed} exercised only one path: displayed {displayed}, failed {failed}");
    }
}
