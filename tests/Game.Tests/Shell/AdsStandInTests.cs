/*
 * Checks what AdsManager does when a request finds no ad to show, and how its miniTime clock
 * advances. The two request tests read their counters right after the call, with no frame stepped
 * in between, so a callback put off to a later frame would fail them.
 */
using SixTrials.Game.Ads;
using SixTrials.Game.Tests.Support;

namespace SixTrials.Game.Tests.Shell;

[Collection("serial")]
public sealed class AdsStandInTests
{
    /// <summary>
    /// The rows lie on either side of the fifteen in the test's name: 20 goes back to 0 although
    /// nothing was shown, 10 is left alone.
    /// </summary>
    [Theory]
    [InlineData(20f, 0f)]
    [InlineData(10f, 10f)]
    public void RewardedRequest_NothingToShow_FailRunsAtOnceAndTheCapResetsPastFifteen(float before, float after)
    {
        using var game = new GameHarness();
        game.Boot();
        var ads = AdsManager.Instance!;
        ads.miniTime = before;
        int done = 0, failed = 0;
        ads.ShowRewardedAd("revive", () => done++, () => failed++);
        Assert.Equal((0, 1), (done, failed));
        Assert.Equal(after, ads.miniTime);
        Assert.Contains("ads_reward_revive_fail", game.Events());
        Assert.False(ads.isAdShowing);
    }

    [Fact]
    public void Interstitial_NothingToShow_CallbackRunsBeforeTheCallReturns()
    {
        using var game = new GameHarness();
        game.Boot();
        int done = 0, callback = 0;
        AdsManager.Instance!.ShowInterstitialAd(() => done++, () => callback++);
        Assert.Equal((0, 1), (done, callback));
    }

    [Fact]
    public void CappingClock_RunsOnGameTimeAndSurvivesSceneLoads()
    {
        using var game = new GameHarness();
        game.Load(GameSetup.FirstScene);
        var ads = AdsManager.Instance!;
        game.Seconds(7f); // through the loading screen into the first level
        Assert.Same(ads, AdsManager.Instance);
        Assert.InRange(ads.miniTime, 6.9f, 7.1f);
        // With the scale at zero the extra second must add nothing, so the reading stays near 7
        // instead of reaching 8.
        game.Runtime.Clock.TimeScale = 0f;
        game.Seconds(1f);
        Assert.InRange(ads.miniTime, 6.9f, 7.1f);
    }
}
