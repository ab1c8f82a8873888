using SixTrials.Game.Tests.Support;
using SixTrials.Services.Ads;
using static SixTrials.Game.Tests.Ads.AdsKit;

namespace SixTrials.Game.Tests.Ads;

[Collection("serial")]
public sealed class AdRequestPropertyTests
{
    private static readonly string[] Fills = { "none", "0.3", "0.7", "fill" };
    private static readonly double[] Latencies = { 0, 0.5, 1, 2.5 };
    private static readonly double[] DisplayFailures = { 0, 0.3, 1 };

    /// <summary>
    /// Random requests of all three kinds, under random fill, latency and display failures,
    /// with early closes, focus changes and requests made from inside other requests' actions:
    /// every request ends in exactly one of its actions, never two, and nothing is left showing.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void RandomRequestSequences_EachEndInExactlyOneAction(int batch)
    {
        int shown = 0, notShown = 0;
        for (int run = 0; run < 8; run++)
        {
            int seed = batch * 1000 + run;
            var random = new Random(seed);
            using var game = Scene(Fills[random.Next(Fills.Length)], latency: Latencies[random.Next(Latencies.Length)],
                store: s => { s.SetInt("idLevel", random.Next(0, 6)); s.SetInt("level_show", random.Next(0, 4)); });
            double failures = DisplayFailures[random.Next(DisplayFailures.Length)];
            game.Services.LocalAds.DisplayFailureRate = failures;
            game.Services.LocalAppOpenAds.DisplayFailureRate = failures;

            var requests = new List<(string Kind, Outcome Outcome)>();
            void Request(int kind, bool nested)
            {
                var outcome = new Outcome();
                Action done = outcome.OnDone, notShown = outcome.OnNotShown;
                if (nested && random.Next(3) == 0)
                {
                    // The caller's action asks for the next ad at once, as the win screen's steps do.
                    int next = random.Next(3);
                    done = () => { outcome.Done++; Request(next, false); };
                    notShown = () => { outcome.NotShown++; Request(next, false); };
                }
                switch (kind)
                {
                    case 0: requests.Add(("interstitial", outcome)); Manager.ShowInterstitialAd(done, notShown); break;
                    case 1: requests.Add(("rewarded", outcome)); Manager.ShowRewardedAd("revive", done, notShown); break;
                    default: requests.Add(("app-open", outcome)); AppOpenManager.ShowAdIfAvailable(done, notShown); break;
                }
            }

            for (int step = 0; step < 30; step++)
            {
                switch (random.Next(7))
                {
                    case 0: case 1: Request(0, true); break;
                    case 2: Request(1, true); break;
                    case 3: Request(2, true); break;
                    case 4: game.Services.AdScreen.Close(); break;
                    case 5: game.Runtime.NotifyFocus(false); game.Frames(1); game.Runtime.NotifyFocus(true); break;
                    default: Manager.miniTime += random.Next(0, 40); break;
                }
                int frames = random.Next(1, 240);
                for (int f = 0; f < frames; f++)
                {
                    game.Frames(1);
                    foreach (var (kind, o) in requests)
                        Assert.True(o.Total <= 1, $"seed {seed}: a {kind} request ran twice ({o})");
                }
            }
            game.Seconds(40f); // longer than any ad stays up headless

            for (int i = 0; i < requests.Count; i++)
                Assert.True(requests[i].Outcome.Total == 1, $"seed {seed}: {requests[i].Kind} request {i} ended {requests[i].Outcome}");
            Assert.False(Manager.isAdShowing, $"seed {seed}: isAdShowing left set");
            Assert.False(Manager.HasPendingRequest, $"seed {seed}");
            Assert.Null(game.Services.AdScreen.Current);
            foreach (var (_, o) in requests) { shown += o.Done; notShown += o.NotShown; }
        }
        // Both endings occur, so the runs exercise shown ads as well as refusals.
        Assert.True(shown > 5 && notShown > 5, $"shown {shown}, not shown {notShown}");
    }
}
