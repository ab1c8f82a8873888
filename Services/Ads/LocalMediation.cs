/*
 * Simulates an ad mediation SDK with banners, interstitials and rewarded ads. After Initialize
 * succeeds, StartLoad queues a load and LoadAnswered marks the unit Loaded or reports no fill.
 * Banners are then paid and refreshed through CountBannerImpression, while Show puts a full-window
 * ad on the AdScreen, with Displayed, TimeUp and Closed following. The methods share the units
 * dictionary, and delayed work carries the unit's Generation so that an answer made stale by a
 * newer step is dropped. Events are raised from queued callbacks, so callers get them after their
 * own call has returned.
 */
using SixTrials.Engine.Core;
using SixTrials.Engine.Rendering;
using SixTrials.Services.Configuration;
using SixTrials.Services.Threading;

namespace SixTrials.Services.Ads;

/// <summary>
/// The local mediation network: each ad unit is a small state machine
/// (idle, loading, loaded, on screen) driven by the main-thread queue. Loads
/// answer after the configured latency, filled at the configured rate by a
/// network chosen by weight; an impression pays that network's eCPM / 1000.
/// </summary>
public sealed class LocalMediation : IMediationSdk
{
    private enum UnitState { Idle, Loading, Loaded, Showing }

    private sealed class Unit
    {
        public required string Id;
        public required AdFormat Format;
        public UnitState State;
        /// <summary>
        /// The ad ready to show. Show clears it because a full-window ad serves once; a refreshing
        /// banner keeps its old one while State is Loading.
        /// </summary>
        public AdInfo? Ad;
        /// <summary>
        /// Copied into each Wait. CreateBanner, DestroyBanner and Show raise it, so loads,
        /// refreshes and timers queued under the old number do nothing when they run.
        /// </summary>
        public int Generation;
        // A network fills this unit with the same ad every time: made once.
        public readonly Dictionary<AdNetworkSettings, AdInfo> AdsBy = new(ReferenceEqualityComparer.Instance);
        // banners only
        public bool Visible;
        /// <summary>
        /// Keeps repeated ShowBanner calls from paying for the same ad twice; cleared when the
        /// banner is created again or refreshed.
        /// </summary>
        public bool ImpressionCounted;
        public Color32 Background;
        public readonly Dictionary<string, string> Extras = new(StringComparer.Ordinal);
        // full-window formats: the ad as shown at each placement, and two kept showings taken in
        // turn (the overlay tells ads apart by reference, so the next one is never the last one).
        public readonly Dictionary<(AdInfo, string), AdInfo> Placed = new();
        public readonly ShowingAd?[] Showings = new ShowingAd?[2];
        public int NextShowing;
        /// <summary>
        /// The OnClosed callback reads this when the screen closes, so it has to name the current
        /// showing before the screen is taken.
        /// </summary>
        public ShowingAd? Showing;
        public Action<bool>? OnClosed;
    }

    public const double BannerRefreshSeconds = 30;

    private readonly Runtime runtime;
    private readonly MainThreadDispatcher mainThread;
    private readonly AdsSettings settings;
    private readonly Random random;
    private readonly Dictionary<string, Unit> units = new(StringComparer.Ordinal);

    // What a load, a refresh or a payment waiting in the main-thread queue needs when it answers.
    // Waits are pooled, so posting one builds no closure once the pool has a few.
    private sealed class Wait
    {
        public required LocalMediation Owner;
        public Unit Unit = null!;
        public int Generation;
        public AdNetworkSettings? Network;
        public AdInfo? Ad;
        public ShowingAd? Showing;
    }

    private readonly Stack<Wait> waits = new();

    /// <summary>
    /// Takes a pooled wait or makes one, and stamps it with the unit's generation as it is now.
    /// Code that raises the generation must do so before calling this, or its own wait is stale
    /// from the start.
    /// </summary>
    private Wait TakeWait(Unit unit)
    {
        var w = waits.Count > 0 ? waits.Pop() : new Wait { Owner = this };
        w.Unit = unit;
        w.Generation = unit.Generation;
        return w;
    }

    /// <summary>
    /// Clears the references so the pool holds no ads or units. Callbacks copy the fields out and
    /// release before raising events, so a handler that starts another load can reuse this wait
    /// without disturbing them.
    /// </summary>
    private void Release(Wait w)
    {
        w.Unit = null!;
        w.Network = null;
        w.Ad = null;
        w.Showing = null;
        waits.Push(w);
    }

    public LocalMediation(Runtime runtime, MainThreadDispatcher mainThread, AdScreen screen, AdsSettings settings, FillMode fill, int seed, bool autoClose)
    {
        this.runtime = runtime;
        this.mainThread = mainThread;
        this.settings = settings;
        Screen = screen;
        Fill = fill;
        random = new Random(seed);
        AutoClose = autoClose;
    }

    public AdSdkState State { get; private set; }
    public string RefusalReason { get; private set; } = "";
    public string BannerAdUnitId => settings.bannerAdUnitId;
    public string InterstitialAdUnitId => settings.interstitialAdUnitId;
    public string RewardedAdUnitId => settings.rewardedAdUnitId;
    public string PlatformName => settings.platformName;
    public string AttributionSource => settings.attributionSource;
    /// <summary>
    /// Read at the start of each load, so a change does not affect loads already waiting.
    /// </summary>
    public FillMode Fill { get; set; }
    public AdScreen Screen { get; }
    /// <summary>Full-window ads close themselves when their time is up (headless runs); otherwise the player closes them.</summary>
    public bool AutoClose { get; set; }
    /// <summary>Chance that showing a loaded ad fails; from services.json, changeable for tests.</summary>
    public double DisplayFailureRate { get => settings.displayFailureRate; set => settings.displayFailureRate = Math.Clamp(value, 0, 1); }

    public event Action? Initialized;
    public event Action<string, AdInfo>? BannerLoaded;
    public event Action<string, AdError>? BannerLoadFailed;
    public event Action<string, AdInfo>? BannerRevenuePaid;
    public event Action<string, AdInfo>? InterstitialLoaded;
    public event Action<string, AdError>? InterstitialLoadFailed;
    public event Action<string, AdInfo>? InterstitialDisplayed;
    public event Action<string, AdInfo>? InterstitialClicked;
    public event Action<string, AdInfo>? InterstitialHidden;
    public event Action<string, AdError, AdInfo>? InterstitialDisplayFailed;
    public event Action<string, AdInfo>? InterstitialRevenuePaid;
    public event Action<string, AdInfo>? RewardedLoaded;
    public event Action<string, AdError>? RewardedLoadFailed;
    public event Action<string, AdInfo>? RewardedDisplayed;
    public event Action<string, AdInfo>? RewardedClicked;
    public event Action<string, AdInfo>? RewardedHidden;
    public event Action<string, AdError, AdInfo>? RewardedDisplayFailed;
    public event Action<string, AdReward, AdInfo>? RewardedReceivedReward;
    public event Action<string, AdInfo>? RewardedRevenuePaid;
    /// <summary>
    /// Handlers are accepted and dropped, since nothing here raises this event.
    /// </summary>
    public event Action<string, AdInfo>? MRecRevenuePaid { add { } remove { } }

    // ---- initialisation ---------------------------------------------------------

    public void Initialize()
    {
        // Initialisation is tried once; after a refusal, further calls do nothing and State stays
        // Refused.
        if (State != AdSdkState.NotInitialized) return;
        var problem = Validate(settings);
        if (problem != null)
        {
            State = AdSdkState.Refused;
            RefusalReason = problem;
            // The key itself never reaches the log, only what is wrong with it.
            runtime.Log.Error($"ads: the mediation SDK refuses to initialise: {problem}; the game goes on without ads");
            return;
        }
        State = AdSdkState.Initializing;
        // State stays Initializing until the queue runs this, so a load requested before then
        // fails as not initialised. State is set before the event, which lets a handler start
        // loading at once.
        mainThread.Post(() =>
        {
            State = AdSdkState.Initialized;
            runtime.Log.Info($"ads: mediation SDK initialised (fill {Fill})");
            Initialized?.Invoke();
        });
    }

    /// <summary>What is wrong with the key or ad units, or null. Never quotes the key.</summary>
    public static string? Validate(AdsSettings s)
    {
        // The checks run in order and only the first problem is reported, so correcting one
        // setting can bring up the next.
        if (string.IsNullOrEmpty(s.sdkKey)) return "ads.sdkKey in services.json is empty";
        if (!AdsSettings.IsValidSdkKey(s.sdkKey))
            return $"ads.sdkKey in services.json is malformed (it has {s.sdkKey.Length} characters; a key is {AdsSettings.SdkKeyLength} letters, digits, '-' or '_')";
        if (!AdsSettings.IsValidAdUnitId(s.bannerAdUnitId)) return "ads.bannerAdUnitId in services.json is malformed (16 lowercase hexadecimal digits expected)";
        if (!AdsSettings.IsValidAdUnitId(s.interstitialAdUnitId)) return "ads.interstitialAdUnitId in services.json is malformed (16 lowercase hexadecimal digits expected)";
        if (!AdsSettings.IsValidAdUnitId(s.rewardedAdUnitId)) return "ads.rewardedAdUnitId in services.json is malformed (16 lowercase hexadecimal digits expected)";
        return null;
    }

    // ---- banner -----------------------------------------------------------------

    public void CreateBanner(string adUnitId, BannerPosition position)
    {
        var unit = UnitFor(adUnitId, AdFormat.Banner);
        // Disowns any load or refresh still queued for the previous banner. Visible, Background
        // and Extras are left alone, so a look set before this call is kept.
        unit.Generation++;
        unit.State = UnitState.Idle;
        unit.Ad = null;
        unit.ImpressionCounted = false;
        StartLoad(unit);
    }

    /// <summary>
    /// UnitFor makes the unit if it is unknown, so the colour may be set before CreateBanner.
    /// </summary>
    public void SetBannerBackgroundColor(string adUnitId, Color32 color) => UnitFor(adUnitId, AdFormat.Banner).Background = color;

    public void SetBannerExtraParameter(string adUnitId, string key, string value) =>
        UnitFor(adUnitId, AdFormat.Banner).Extras[key ?? ""] = value ?? "";

    public void ShowBanner(string adUnitId)
    {
        if (!units.TryGetValue(adUnitId ?? "", out var unit) || unit.Format != AdFormat.Banner) return;
        // Remembered even with no ad yet; LoadAnswered then counts the impression when the ad
        // arrives. An unknown unit is ignored, as it is looked up and not created.
        unit.Visible = true;
        CountBannerImpression(unit);
    }

    public void HideBanner(string adUnitId)
    {
        if (units.TryGetValue(adUnitId ?? "", out var unit) && unit.Format == AdFormat.Banner) unit.Visible = false;
    }

    public void DestroyBanner(string adUnitId)
    {
        if (units.TryGetValue(adUnitId ?? "", out var unit) && unit.Format == AdFormat.Banner)
        {
            // Queued waits still hold the Unit object after it leaves the dictionary; the new
            // generation is what stops them.
            unit.Generation++;
            units.Remove(adUnitId!);
        }
    }

    public bool IsBannerVisible(string adUnitId) =>
        units.TryGetValue(adUnitId ?? "", out var u) && u.Format == AdFormat.Banner && u.Visible && u.Ad != null; // a refreshing banner keeps its old ad up

    /// <summary>The banner's background colour and extra parameters, as set.</summary>
    public (Color32 Background, IReadOnlyDictionary<string, string> Extras)? BannerLook(string adUnitId) =>
        units.TryGetValue(adUnitId ?? "", out var u) && u.Format == AdFormat.Banner ? (u.Background, u.Extras) : null;

    /// <summary>
    /// Called from both ShowBanner and LoadAnswered, because either can be the last condition to
    /// come true. The impression counts once per loaded ad, and that count also starts the refresh
    /// timer, so hidden banners start none.
    /// </summary>
    private void CountBannerImpression(Unit unit)
    {
        if (!unit.Visible || unit.State != UnitState.Loaded || unit.ImpressionCounted || unit.Ad == null) return;
        unit.ImpressionCounted = true;
        var paid = TakeWait(unit);
        paid.Ad = unit.Ad;
        mainThread.Post(paid, static w => w.Owner.PayBanner(w));
        // A shown banner refreshes with a new ad now and then; each new ad is a new impression.
        mainThread.PostAfter(BannerRefreshSeconds, TakeWait(unit), static w => w.Owner.Refresh(w));
    }

    /// <summary>
    /// Does not check the generation: an impression already counted is paid even if the banner has
    /// since been destroyed.
    /// </summary>
    private void PayBanner(Wait w)
    {
        var (unit, ad) = (w.Unit, w.Ad!);
        Release(w);
        BannerRevenuePaid?.Invoke(unit.Id, ad);
    }

    /// <summary>
    /// Loads a new ad 30 seconds after an impression. If one counts at 10 s and loading takes 1 s,
    /// the reload starts at 40 s, the new ad counts at 41 s if visible, and the next refresh is due
    /// at 71 s.
    /// </summary>
    private void Refresh(Wait w)
    {
        var (unit, generation) = (w.Unit, w.Generation);
        Release(w);
        if (unit.Generation != generation || !units.ContainsKey(unit.Id)) return;
        // StartLoad ignores a unit that is still Loaded, so the state has to go back to Idle
        // first.
        unit.State = UnitState.Idle;
        unit.ImpressionCounted = false;
        StartLoad(unit, keepShowingOld: true);
    }

    // ---- interstitial and rewarded ----------------------------------------------

    public void LoadInterstitial(string adUnitId) => StartLoad(UnitFor(adUnitId, AdFormat.Interstitial));
    public void LoadRewarded(string adUnitId) => StartLoad(UnitFor(adUnitId, AdFormat.Rewarded));

    public bool IsInterstitialReady(string adUnitId) => IsReady(adUnitId, AdFormat.Interstitial);
    public bool IsRewardedReady(string adUnitId) => IsReady(adUnitId, AdFormat.Rewarded);

    public void ShowInterstitial(string adUnitId, string? placement = null) => Show(UnitFor(adUnitId, AdFormat.Interstitial), placement);
    public void ShowRewarded(string adUnitId, string? placement = null) => Show(UnitFor(adUnitId, AdFormat.Rewarded), placement);

    private bool IsReady(string adUnitId, AdFormat format) =>
        State == AdSdkState.Initialized && units.TryGetValue(adUnitId ?? "", out var u) && u.Format == format && u.State == UnitState.Loaded;

    /// <summary>
    /// Shows the loaded ad or reports why not. Failures are posted, never thrown: not initialised,
    /// not loaded, a random display failure, or a busy screen. The last two still use up the ad, so
    /// the caller has to load again.
    /// </summary>
    private void Show(Unit unit, string? placement)
    {
        if (State != AdSdkState.Initialized || unit.State != UnitState.Loaded || unit.Ad == null)
        {
            PostDisplayFailed(unit, State != AdSdkState.Initialized ? AdError.NotInitialized() : AdError.NotReady(), AdInfo.None(unit.Id, unit.Format));
            return;
        }
        var ad = Placed(unit, unit.Ad, placement ?? "");
        unit.Ad = null;
        unit.State = UnitState.Idle; // the loaded ad is used up whatever happens next

        // A draw below the rate fails, so 0 never fails and 1 always does.
        if (random.NextDouble() < settings.displayFailureRate)
        {
            PostDisplayFailed(unit, AdError.DisplayFailed(), ad);
            return;
        }
        double duration = unit.Format == AdFormat.Rewarded ? settings.rewardedSeconds : settings.interstitialSeconds;
        if (Screen.Current != null)
        {
            PostDisplayFailed(unit, AdError.Busy(), ad);
            return;
        }
        var showing = NextShowing(unit, ad, duration);
        // One callback per unit serves all its showings, as it looks up unit.Showing when it runs.
        unit.OnClosed ??= ClosingOf(unit);
        unit.Showing = showing;
        // The result needs no check, because the screen was found empty just above.
        Screen.TryTake(showing, unit.OnClosed);
        unit.State = UnitState.Showing;
        // Raised before the waits below are taken, so they carry this showing's number. A unit's
        // third showing can reuse the first one's object, and then only the generation tells an
        // old timer from the new one.
        unit.Generation++;
        var displayed = TakeWait(unit);
        displayed.Ad = ad;
        mainThread.Post(displayed, static w => w.Owner.Displayed(w));
        var timeUp = TakeWait(unit);
        timeUp.Showing = showing;
        mainThread.PostAfter(duration, timeUp, static w => w.Owner.TimeUp(w));
    }

    // The ad as shown at a placement: made once per ad and placement.
    private static AdInfo Placed(Unit unit, AdInfo loaded, string placement)
    {
        // AdInfo is a record and compares by value, so an equal ad at the same placement finds the
        // copy made earlier.
        if (!unit.Placed.TryGetValue((loaded, placement), out var ad))
            unit.Placed[(loaded, placement)] = ad = loaded with { Placement = placement };
        return ad;
    }

    private ShowingAd NextShowing(Unit unit, AdInfo ad, double duration)
    {
        int i = unit.NextShowing;
        // Flips between 0 and 1, so successive showings of a unit use different objects.
        unit.NextShowing = 1 - i;
        var showing = unit.Showings[i];
        // One still on screen (another unit's turn came round) is never brought up again.
        if (showing == null || ReferenceEquals(Screen.Current, showing))
            return unit.Showings[i] = new ShowingAd(ad, Screen.Now, duration, settings.closeButtonAfterSeconds);
        showing.Restart(ad, Screen.Now, duration, settings.closeButtonAfterSeconds);
        return showing;
    }

    /// <summary>
    /// Display and revenue are reported in one callback, display first, so a revenue handler can
    /// assume the ad has been announced.
    /// </summary>
    private void Displayed(Wait w)
    {
        var (unit, ad) = (w.Unit, w.Ad!);
        Release(w);
        if (unit.Format == AdFormat.Rewarded) { RewardedDisplayed?.Invoke(unit.Id, ad); RewardedRevenuePaid?.Invoke(unit.Id, ad); }
        else { InterstitialDisplayed?.Invoke(unit.Id, ad); InterstitialRevenuePaid?.Invoke(unit.Id, ad); }
    }

    /// <summary>
    /// Runs when the ad's full duration has passed. A rewarded ad closed earlier is no longer on
    /// the screen, so it returns below without a reward.
    /// </summary>
    private void TimeUp(Wait w)
    {
        var (unit, generation, showing) = (w.Unit, w.Generation, w.Showing!);
        Release(w);
        // Showings are kept and brought up again: an earlier ad's timer must not end a later one.
        if (unit.Generation != generation || !ReferenceEquals(Screen.Current, showing)) return;
        // The reward is granted whether or not ads close themselves, and before Expire, so it is
        // raised ahead of the hidden event.
        if (unit.Format == AdFormat.Rewarded) Reward(unit, showing);
        if (AutoClose) Screen.Expire(showing);
    }

    /// <summary>The player clicked the full-window ad on screen (the drawing of the ad calls this).</summary>
    public void ClickShowingAd()
    {
        var showing = Screen.Current;
        // The screen is shared, so the ad on it may be one this class does not know, such as an
        // app-open ad; a click on that is ignored.
        if (showing == null || !units.TryGetValue(showing.Info.AdUnitId, out var unit) || unit.State != UnitState.Showing) return;
        // Read now, because the showing can be restarted with another ad before the queued event
        // runs.
        var ad = showing.Info;
        mainThread.Post(() =>
        {
            if (unit.Format == AdFormat.Rewarded) RewardedClicked?.Invoke(unit.Id, ad);
            else InterstitialClicked?.Invoke(unit.Id, ad);
        });
    }

    private void Reward(Unit unit, ShowingAd showing)
    {
        if (showing.Rewarded) return;
        showing.Rewarded = true;
        RewardedReceivedReward?.Invoke(unit.Id, CoinReward, showing.Info);
    }

    private static readonly AdReward CoinReward = new("coins", 1);

    /// <summary>
    /// Runs inside the screen's close or expiry. The unit turns Idle at once, so a new load is
    /// accepted straight away, while the hidden event waits for the queue.
    /// </summary>
    private void Closed(Unit unit, ShowingAd showing)
    {
        if (unit.State == UnitState.Showing) unit.State = UnitState.Idle;
        var hidden = TakeWait(unit);
        // Keeps the ad itself and not the showing, whose Info changes when it is brought up again.
        hidden.Ad = showing.Info;
        mainThread.Post(hidden, static w => w.Owner.Hidden(w));
    }

    private void Hidden(Wait w)
    {
        var (unit, ad) = (w.Unit, w.Ad!);
        Release(w);
        if (unit.Format == AdFormat.Rewarded) RewardedHidden?.Invoke(unit.Id, ad);
        else InterstitialHidden?.Invoke(unit.Id, ad);
    }

    // The failures' closures live here, not in the methods that post them: a closure over a
    // parameter is made when its method is entered, whichever way the method goes.
    private void PostDisplayFailed(Unit unit, AdError error, AdInfo ad) => mainThread.Post(() => RaiseDisplayFailed(unit, error, ad));

    /// <summary>
    /// The expired flag is ignored, as a close by the player and one by the timer are handled
    /// alike.
    /// </summary>
    private Action<bool> ClosingOf(Unit unit) => expired => Closed(unit, unit.Showing!);

    private void PostLoadFailed(Unit unit, AdError error) => mainThread.Post(() => RaiseLoadFailed(unit, error));

    private void RaiseDisplayFailed(Unit unit, AdError error, AdInfo ad)
    {
        if (unit.Format == AdFormat.Rewarded) RewardedDisplayFailed?.Invoke(unit.Id, error, ad);
        else InterstitialDisplayFailed?.Invoke(unit.Id, error, ad);
    }

    // ---- loading ----------------------------------------------------------------

    private void StartLoad(Unit unit, bool keepShowingOld = false)
    {
        if (unit.State is UnitState.Loading or UnitState.Loaded or UnitState.Showing) return; // as real SDKs, a second load is ignored
        if (State != AdSdkState.Initialized)
        {
            PostLoadFailed(unit, AdError.NotInitialized());
            return;
        }
        unit.State = UnitState.Loading;
        // Clearing the old ad hides a banner while it loads; a refresh skips this so the strip
        // does not go blank.
        if (!keepShowingOld) unit.Ad = null;
        // Rates of 0 and of 1 or more need no random draw; at 0.5, a draw of 0.3 is filled and one
        // of 0.7 is not.
        bool filled = Fill.Rate >= 1 || (Fill.Rate > 0 && random.NextDouble() < Fill.Rate);
        var load = TakeWait(unit);
        load.Network = filled ? PickNetwork() : null;
        mainThread.PostAfter(settings.loadLatencySeconds, load, static w => w.Owner.LoadAnswered(w));
    }

    /// <summary>
    /// Finishes a load. A null network means no fill: the unit returns to Idle and loses any ad it
    /// had, so a banner whose refresh fails is no longer visible.
    /// </summary>
    private void LoadAnswered(Wait w)
    {
        var (unit, generation, network) = (w.Unit, w.Generation, w.Network);
        Release(w);
        // Drops the answer for a banner that was destroyed or created again while it loaded.
        if (unit.Generation != generation || unit.State != UnitState.Loading) return;
        if (network == null)
        {
            unit.State = UnitState.Idle;
            unit.Ad = null;
            RaiseLoadFailed(unit, AdError.NoFill());
            return;
        }
        unit.State = UnitState.Loaded;
        if (!unit.AdsBy.TryGetValue(network, out var ad))
            unit.AdsBy[network] = ad = new AdInfo(unit.Id, unit.Format, network.name, "", network.ecpm / 1000.0);
        unit.Ad = ad;
        switch (unit.Format)
        {
            case AdFormat.Banner:
                // Raised before the impression is counted, so a handler that calls ShowBanner here
                // already counts it, and the call below then finds it counted.
                BannerLoaded?.Invoke(unit.Id, unit.Ad);
                CountBannerImpression(unit);
                break;
            case AdFormat.Interstitial: InterstitialLoaded?.Invoke(unit.Id, unit.Ad); break;
            case AdFormat.Rewarded: RewardedLoaded?.Invoke(unit.Id, unit.Ad); break;
        }
    }

    /// <summary>
    /// LoadAnswered calls this directly because it already runs from the queue; StartLoad goes
    /// through PostLoadFailed so the event does not fire inside the caller's request.
    /// </summary>
    private void RaiseLoadFailed(Unit unit, AdError error)
    {
        switch (unit.Format)
        {
            case AdFormat.Banner: BannerLoadFailed?.Invoke(unit.Id, error); break;
            case AdFormat.Interstitial: InterstitialLoadFailed?.Invoke(unit.Id, error); break;
            case AdFormat.Rewarded: RewardedLoadFailed?.Invoke(unit.Id, error); break;
        }
    }

    /// <summary>
    /// Draws a network in proportion to its weight. With weights 2, 1 and 1, a draw of 0.6 gives
    /// 2.4; less 2 it is 0.4, below 1, so the second is chosen. The list must not be empty.
    /// </summary>
    private AdNetworkSettings PickNetwork()
    {
        double total = 0;
        foreach (var n in settings.networks) total += n.weight;
        double pick = random.NextDouble() * total;
        foreach (var n in settings.networks)
        {
            if (pick < n.weight) return n;
            pick -= n.weight;
        }
        // Catches a pick that rounding left over, and the case where the weights are all zero.
        return settings.networks[^1];
    }

    /// <summary>
    /// Finds or creates the unit, treating a null id as empty. Asking for a known id under another
    /// format replaces the unit, so its state, ad and look are lost.
    /// </summary>
    private Unit UnitFor(string adUnitId, AdFormat format)
    {
        adUnitId ??= "";
        if (units.TryGetValue(adUnitId, out var unit))
        {
            if (unit.Format == format) return unit;
            runtime.Log.Warning($"ads: ad unit {adUnitId} was used as {unit.Format}, now as {format}; it starts afresh");
        }
        unit = new Unit { Id = adUnitId, Format = format };
        units[adUnitId] = unit;
        return unit;
    }

    public void GetAdvertisingIdentifier(Action<string, bool, string> reply)
    {
        // Fails at the call rather than later inside the queue, where the caller could not be
        // traced.
        ArgumentNullException.ThrowIfNull(reply);
        // A desktop has no advertising identifier: the all-zero one with tracking off, as a device that opted out.
        mainThread.Post(() => reply("00000000-0000-0000-0000-000000000000", false, ""));
    }
}
