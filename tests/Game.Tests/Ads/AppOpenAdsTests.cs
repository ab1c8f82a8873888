/*
 * Checks the life of an app-open ad: loading at start, expiry after four hours, showing, failing
 * to show, and being offered when the game returns to the foreground. Most tests start from
 * LoadedAt, which pins the service clock and waits until the first load has answered; the last
 * test goes through the real loading screen instead. A request ends in a done or a not-shown
 * action, counted by Outcome, and log lines tell which path was taken. The ad managers are static
 * instances, so the class is in the "serial" collection, which xUnit does not run in parallel.
 */
using SixTrials.Game.Scenes;
using SixTrials.Game.Tests.Support;
using SixTrials.Services.Ads;
using static SixTrials.Game.Tests.Ads.AdsKit;
using SixTrials.Game.MiniGames.Candy;
using SixTrials.Game.MiniGames.Ball;

namespace SixTrials.Game.Tests.Ads;

[Collection("serial")]
public sealed class AppOpenAdsTests
{
    private static readonly DateTime T0 = new(2026, 6, 1, 8, 0, 0, DateTimeKind.Utc);

    private static GameHarness LoadedAt(DateTime loadedAt, string fill = "fill")
    {
        var game = new GameHarness(config: Config(fill));
        // Must be set before the scene loads, because the ad's loadTime is taken from this clock.
        game.Services.Clock.Set(loadedAt);
        game.Load(BallSceneBuilder.Name);
        // Longer than the 1 s load latency that Config uses by default, so the network has
        // answered by now.
        game.Seconds(1.5f);
        return game;
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(239, true)]   // 3 h 59 min
    [InlineData(240, false)]  // 4 h: stale
    public void Staleness_FourHoursStrictly(int ageMinutes, bool shown)
    {
        using var game = LoadedAt(T0);
        var appOpen = AppOpenManager;
        // The load finished about a second into the run, yet the time is exactly T0: stepping
        // frames does not move this clock, and only Set changes an ad's age.
        Assert.Equal(T0, appOpen.loadTime);
        game.Services.Clock.Set(T0.AddMinutes(ageMinutes));
        Assert.Equal(shown, appOpen.IsAdAvailable);
        var outcome = new Outcome();

        appOpen.ShowAdIfAvailable(outcome.OnDone, outcome.OnNotShown);

        if (!shown)
        {
            // No frame has been stepped since the request, so the fail action runs inside the call
            // itself.
            Assert.Equal((0, 1), (outcome.Done, outcome.NotShown));
            Assert.Equal(1, game.CountLog("Fail Open Ads"));
            // A stale ad is not replaced: the run stays on the fail path.
            game.Seconds(10f);
            var later = new Outcome();
            appOpen.ShowAdIfAvailable(later.OnDone, later.OnNotShown);
            Assert.Equal(1, later.NotShown);
            Assert.Equal(0, game.CountLog("Displayed app open ad"));
            return;
        }
        // While the ad is up the request is still open, so neither action has run.
        Assert.Equal(0, outcome.Total);
        game.Frames(1);
        Assert.Equal(1, game.CountLog("Displayed app open ad"));
        Assert.Equal(1, game.CountLog("Recorded ad impression"));
        var screen = game.Services.AdScreen;
        Assert.Equal(AdFormat.AppOpen, screen.Current!.Format);
        game.Seconds(1.5f);
        Assert.Equal(2, game.CountLog("Open App Loaded")); // the next one loads while this one is up

        Assert.True(screen.Close());
        game.Frames(1);
        Assert.Equal(1, game.CountLog("Closed app open ad"));
        Assert.Equal((1, 0), (outcome.Done, outcome.NotShown));
        Assert.Null(appOpen.ad); // the one loaded meanwhile is dropped and loaded again
        game.Seconds(1.5f);
        Assert.True(appOpen.IsAdAvailable);
        // The second reload must not run the finished request's action again.
        Assert.Equal(1, outcome.Total);
    }

    [Fact]
    public void DoneAction_RunsAtTheEndOfTheDismissFrame()
    {
        using var game = LoadedAt(T0);
        // Stays at -1 if the action never runs, which no frame number can match.
        int doneAtFrame = -1;
        AppOpenManager.ShowAdIfAvailable(() => doneAtFrame = game.Runtime.Clock.FrameCount, null);
        game.Frames(2);
        game.Services.AdScreen.Close();
        int closedFrame = game.Runtime.Clock.FrameCount;
        game.Frames(1); // the dismissed event arrives in this frame, the action at its end
        Assert.Equal(closedFrame + 1, doneAtFrame);
    }

    [Fact]
    public void Foreground_OffersTheAd_ButNotWhileAMediatedAdIsUp()
    {
        using var game = LoadedAt(T0);
        var appOpen = AppOpenManager;
        Manager.ShowRewardedAd("revive", null, null);
        game.Frames(2);
        Assert.True(Manager.isAdShowing);
        game.Runtime.NotifyFocus(false);
        game.Frames(2);
        game.Runtime.NotifyFocus(true);
        game.Frames(3);
        // One trip to the background and back is noticed exactly once in each direction, so the
        // missing ad is not due to a missed event.
        Assert.Equal(1, game.CountLog("App State is Foreground"));
        Assert.Equal(1, game.CountLog("App State is Background"));
        Assert.Equal(0, game.CountLog("Displayed app open ad"));
        Assert.Equal(AdFormat.Rewarded, game.Services.AdScreen.Current!.Format);
        Assert.True(appOpen.IsAdAvailable); // kept for later

        game.Services.AdScreen.Close();
        game.Frames(2);
        Assert.False(Manager.isAdShowing);
        game.Runtime.NotifyFocus(false);
        game.Frames(2);
        game.Runtime.NotifyFocus(true);
        game.Frames(3);
        // The same focus change now shows the ad, so it was the rewarded ad that held it back
        // before.
        Assert.Equal(1, game.CountLog("Displayed app open ad"));
    }

    [Fact]
    public void Foreground_AfterARewardWhileTheRewardedAdIsStillUp_ShowsNothingAndKeepsTheAd()
    {
        using var game = LoadedAt(T0);
        game.Services.LocalAds.AutoClose = false; // as in a window: the player closes it
        Manager.ShowRewardedAd("revive", null, null);
        // Past the 15 s that earn the reward, with the ad still on screen because AutoClose is
        // off.
        game.Seconds(15.5f);
        // isAdShowing is already false while an ad still covers the screen, so this flag alone
        // cannot decide whether an app-open ad may be shown.
        Assert.False(Manager.isAdShowing); // the reward ended the request
        Assert.NotNull(game.Services.AdScreen.Current);
        game.Runtime.NotifyFocus(false);
        game.Frames(2);
        game.Runtime.NotifyFocus(true);
        game.Frames(3);
        // Checks that no display was even tried: a refused attempt would also leave the shown
        // count at zero.
        Assert.Equal(0, game.CountLog("Failed to present the ad"));
        Assert.Equal(0, game.CountLog("Displayed app open ad"));
        Assert.True(AppOpenManager.IsAdAvailable);
    }

    [Fact]
    public void LoadErrorAtStartUp_EveryRequestFailsForTheRestOfTheRun()
    {
        using var game = LoadedAt(T0, fill: "none");
        var appOpen = AppOpenManager;
        Assert.Equal(1, game.CountLog("Failed to load the ad. (reason: No fill)"));
        game.Services.LocalAppOpenAds.Fill = FillMode.Fill; // the network would fill now; nobody asks it
        game.Seconds(10f);
        for (int i = 0; i < 3; i++)
        {
            var outcome = new Outcome();
            appOpen.ShowAdIfAvailable(outcome.OnDone, outcome.OnNotShown);
            // With no ad loaded, each request fails at once within its own call.
            Assert.Equal((0, 1), (outcome.Done, outcome.NotShown));
            game.Frames(30);
        }
        // The counter stays at zero although fill was switched on, so neither time passing nor the
        // requests start another load.
        Assert.Equal(0, game.CountLog("Open App Loaded"));
    }

    [Fact]
    public void FailureToPresent_RunsTheFailActionOnce_AndLoadsAgain()
    {
        using var game = LoadedAt(T0);
        var appOpen = AppOpenManager;
        game.Services.LocalAppOpenAds.DisplayFailureRate = 1;
        var outcomes = new List<Outcome>();
        for (int attempt = 0; attempt < 5; attempt++)
        {
            var outcome = new Outcome();
            outcomes.Add(outcome);
            appOpen.ShowAdIfAvailable(outcome.OnDone, outcome.OnNotShown);
            Assert.Equal(0, outcome.Total); // it was shown; the failure comes from the SDK later
            // Leaves time for the failure to arrive and for the 1 s reload after it, so that the
            // next attempt has an ad to show.
            game.Seconds(2f);
            Assert.Equal(1, appOpen.countFail); // each show starts the count again
        }
        foreach (var o in outcomes) Assert.Equal((0, 1), (o.Done, o.NotShown));
        Assert.Equal(5, game.CountLog("Failed to present the ad (reason: The ad could not be displayed)"));
        // This line belongs to requests that find no usable ad. Here each attempt had one, and
        // only its display failed.
        Assert.Equal(0, game.CountLog("Fail Open Ads"));
        // One load at start and one after each of the five failures.
        Assert.Equal(6, game.CountLog("Open App Loaded"));
        Assert.Null(game.Services.AdScreen.Current);
    }

    [Theory]
    // Session_Open at start, OpenAds, fill, app-open shown, Session_Open after
    [InlineData(0, 0, "fill", false, 1)]  // fresh installation: straight to level 1
    [InlineData(1, 0, "fill", true, 2)]
    [InlineData(1, 0, "none", false, 2)]
    [InlineData(2, 3, "fill", false, 3)]
    [InlineData(3, 3, "fill", true, 4)]
    public void LoadingScreen_CountsSessions_GatesTheLevelOnTheAd_AndRequestsTheBanner(int sessions, int openAds, string fill, bool shown, int after)
    {
        using var game = new GameHarness(s => { s.SetInt("Session_Open", sessions); s.SetInt("OpenAds", openAds); }, config: Config(fill));
        game.Load(GameSetup.FirstScene);
        // The time limit keeps a loading screen that never finishes from hanging the test.
        Assert.True(game.StepUntil(() => game.Scene.Name != GameSetup.FirstScene, 15f));
        double loadedAt = game.Runtime.Clock.Time;

        Assert.Equal(CandySceneBuilder.Name, game.Scene.Name);
        // The counter goes up by one per start, whether or not an ad was shown.
        Assert.Equal(after, game.Runtime.Store.GetInt("Session_Open"));
        Assert.Equal(shown ? 1 : 0, game.CountLog("Displayed app open ad"));
        // Loading: 1 s wait and 5 s of bar; an app-open ad adds its 5 s on screen.
        Assert.InRange(loadedAt, shown ? 11.0 : 6.0, shown ? 11.2 : 6.2);
        // At least one earlier session is needed even when OpenAds is 0: 0 sessions do not ask, 1
        // does; with OpenAds at 3, 2 sessions do not ask and 3 do.
        bool askedForAd = sessions >= Math.Max(openAds, 1);
        // The fail path is logged only when an ad was asked for and none came, which among these
        // cases is the one without fill.
        Assert.Equal(askedForAd && !shown ? 1 : 0, game.CountLog("Fail Open Ads"));
        game.Seconds(2f);
        // The level must be loaded once, even though both the loading bar and the end of the ad
        // come before it.
        Assert.Equal(1, game.CountLog("Scene loaded: " + CandySceneBuilder.Name));
        Assert.Equal(fill == "fill", Manager.Services!.Ads.IsBannerVisible(Manager.banner));
    }
}
