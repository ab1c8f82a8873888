/*
 * Checks the popup that counts down to an interstitial while the player idles on the home panel.
 * Idle builds a scene from stored settings, a PopupWatch steps it frame by frame and notes the
 * game time of openings, closings and label changes, and the tests compare those times with the
 * capping clock, Manager.miniTime. The zero-seconds test skips the watch and calls Countdown
 * itself. The running game is reached through static members, so the class sits in the serial
 * collection, whose tests do not run in parallel with one another.
 */
using SixTrials.Game.Ads;
using SixTrials.Game.Shell;
using SixTrials.Game.Tests.Support;
using static SixTrials.Game.Tests.Ads.AdsKit;

namespace SixTrials.Game.Tests.Ads;

[Collection("serial")]
public sealed class IdleCountdownTests
{
    /// <summary>What the player sees of the popup, frame by frame: (game time, label) at each change, and openings.</summary>
    private sealed class PopupWatch
    {
        public readonly List<(double At, string Text)> Labels = new();
        public readonly List<double> Opened = new();
        public readonly List<double> Closed = new();
        /// <summary>
        /// These two carry the last frame's state from one Watch call to the next, so a watch split
        /// over several calls neither misses a change nor reports one twice.
        /// </summary>
        private bool wasActive;
        private string last = "";

        public void Watch(GameHarness game, float seconds)
        {
            int frames = (int)MathF.Round(seconds / GameHarness.Frame);
            for (int i = 0; i < frames; i++)
            {
                game.Frames(1);
                var popup = UiManager.Instance!.popupAds!;
                var text = popup.GetComponent<CountdownTime>()!.textTime!.Value;
                double t = game.Runtime.Clock.Time;
                if (popup.ActiveSelf && !wasActive) Opened.Add(t);
                if (!popup.ActiveSelf && wasActive) Closed.Add(t);
                // An opening logs its label even when the text equals the previous one, because
                // last is also updated while the popup is hidden.
                if (popup.ActiveSelf && (text != last || !wasActive)) Labels.Add((t, text));
                wasActive = popup.ActiveSelf;
                last = text;
            }
        }
    }

    /// <summary>
    /// The stored level is fixed at 5, so levelShow alone decides the level rule: 0 lets the
    /// interstitial show, 10 refuses it. A null capping leaves the key unset, which gives the
    /// default.
    /// </summary>
    private static GameHarness Idle(int levelShow, int afkOn = 1, int afkTime = 45, string fill = "fill", int? capping = null) =>
        Scene(fill, store: s =>
        {
            if (capping is int c) s.SetInt("capping_time", c);
            s.SetInt("idLevel", 5);
            s.SetInt("level_show", levelShow);
            s.SetInt("afk_show_on_off", afkOn);
            s.SetInt("afk_time", afkTime);
        });

    [Fact]
    public void IdleOnHome_CountsThreeTwoOne_ThenShowsTheInterstitial_AndClosesAfterIt()
    {
        using var game = Idle(levelShow: 0);
        var watch = new PopupWatch();
        // The game time at which the capping clock read zero; the clock is already running when
        // the scene is handed over.
        double clockStart = game.Runtime.Clock.Time - Manager.miniTime;
        watch.Watch(game, 55f);

        Assert.Single(watch.Opened);
        double opened = watch.Opened[0];
        Assert.InRange(opened - clockStart, 45.0, 45.05); // the capping clock reached afk_time
        Assert.Equal(new[] { "Ads in 3s", "Ads in 2s", "Ads in 1s" }, watch.Labels.Select(l => l.Text));
        for (int i = 0; i < 3; i++) Assert.InRange(watch.Labels[i].At - opened, i - 0.02, i + 0.02);
        Assert.Equal(1, game.Count("ads_inter_show"));
        var shownAt = game.Analytics.Recent.First(r => r.Name == "ads_inter_show").GameTime;
        Assert.InRange(shownAt - opened, 2.98, 3.05);
        // The popup stays up under the ad and closes with it; the event follows the ad.
        Assert.Single(watch.Closed);
        Assert.InRange(watch.Closed[0] - shownAt, 5.0, 5.2);
        Assert.Equal(1, game.Count("ads_inter_afk_show"));
        Assert.False(UiManager.Instance!.showAds);
    }

    [Fact]
    public void RefusedInterstitial_ClosesThePopupAtOnce_ResetsTheClock_AndOpensAgainAfterAFullIdlePeriod()
    {
        using var game = Idle(levelShow: 10); // stored level 5 is not above 10
        var watch = new PopupWatch();
        // 100 seconds hold two full rounds: open near 45, close near 48, open near 93, close near
        // 96.
        watch.Watch(game, 100f);

        Assert.Equal(2, watch.Opened.Count);
        Assert.Equal(2, watch.Closed.Count);
        Assert.InRange(watch.Closed[0] - watch.Opened[0], 2.98, 3.05);
        Assert.InRange(watch.Opened[1] - watch.Closed[0], 44.98, 45.05);
        Assert.Equal(0, game.Count("ads_inter_afk_show"));
        Assert.Equal(2, game.Count("show_interstitial_ad_fail"));
    }

    [Theory]
    [InlineData(0, 45)]
    [InlineData(2, 45)]
    public void SwitchNotOne_NeverOpens(int afkOn, int afkTime)
    {
        using var game = Idle(levelShow: 0, afkOn: afkOn, afkTime: afkTime);
        var watch = new PopupWatch();
        watch.Watch(game, 100f);
        Assert.Empty(watch.Opened);
    }

    [Fact]
    public void NotOnTheHomePanel_NeverOpens()
    {
        using var game = Idle(levelShow: 0);
        UiManager.Instance!.OnPressStart();
        var watch = new PopupWatch();
        watch.Watch(game, 60f);
        Assert.Empty(watch.Opened);
    }

    [Fact]
    public void StartDuringTheCountdown_EndsIt_AndNoInterstitialCoversThePlay()
    {
        // With capping at 1 second the clock has passed it by the time the popup opens at 5. An
        // interstitial would therefore be allowed, and its absence below can only come from the
        // countdown having ended.
        using var game = Idle(levelShow: 0, afkTime: 5, capping: 1);
        var watch = new PopupWatch();
        // Steps a single frame per call, at most 600, so the loop stops on the very frame of the
        // opening.
        for (int i = 0; i < 600 && watch.Opened.Count == 0; i++) watch.Watch(game, GameHarness.Frame);
        Assert.Single(watch.Opened);
        watch.Watch(game, 1f); // "Ads in 2s"
        game.Tap(UiManager.Instance!.panelHome!.FindChild("ButtonStart")!.GetComponent<Engine.UI.Button>()!);
        Assert.Contains("start_level_5", game.Events());
        watch.Watch(game, 20f);
        Assert.Single(watch.Closed);
        Assert.Equal(0, game.Count("ads_inter_show"));
    }

    [Fact]
    public void ZeroSeconds_RequestsAtOnce_AndKeepsTheLabel()
    {
        // The switch is off so that the game does not open the popup by itself and the test alone
        // drives it.
        using var game = Idle(levelShow: 0, afkOn: 0);
        var popup = UiManager.Instance!.popupAds!;
        var countdown = popup.GetComponent<CountdownTime>()!;
        countdown.time = 0;
        countdown.textTime!.Value = "from the scene";
        Manager.miniTime = 40;
        popup.SetActive(true);
        countdown.Countdown();
        // No frame runs between the call and this check, so a start of 0 must make its request
        // inside Countdown.
        Assert.Equal(1, game.Count("ads_inter_show"));
        Assert.Equal("from the scene", countdown.textTime.Value);

        // A negative start ends without a request.
        game.Seconds(7f);
        popup.SetActive(true);
        countdown.time = -1;
        // The clock is put above the capping again; otherwise a refused request would look the
        // same as no request.
        Manager.miniTime = 40;
        countdown.Countdown();
        game.Seconds(2f);
        Assert.Equal(1, game.Count("ads_inter_show"));
        Assert.Equal(1, game.Count("ads_inter_afk_show"));
    }
}
