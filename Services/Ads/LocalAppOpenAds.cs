/*
 * Simulates an app-open ad SDK on the local machine. Initialize checks the ad unit and moves State
 * through Initializing to Initialized, or to Refused. Load then answers after a latency with an
 * AppOpenAd, whose Show hands the ad back to LocalAppOpenAds.Present. Present claims the AdScreen,
 * and closing that screen leads to the ad's Dismissed event. Replies and events travel through the
 * MainThreadDispatcher, so a caller can attach handlers to an ad after it arrives and before
 * calling Show.
 */
using SixTrials.Engine.Core;
using SixTrials.Services.Configuration;
using SixTrials.Services.Threading;

namespace SixTrials.Services.Ads;

public enum AppState { Foreground, Background }

public enum ScreenOrientation { Portrait, Landscape }

/// <summary>
/// The app-open ad SDK: initialisation, loading one ad for an ad unit, and the
/// application's foreground and background notifications. Replies and events
/// come on the main thread during a later frame.
/// </summary>
public interface IAppOpenAds
{
    AdSdkState State { get; }
    string RefusalReason { get; }
    string AdUnitId { get; }
    AdScreen Screen { get; }

    /// <summary>Checks the app-open ad unit of services.json; a malformed one refuses, with a log line.</summary>
    void Initialize(Action onInitialized);

    /// <summary>Loads one ad; the reply is the ad, or null with the error message.</summary>
    void Load(string adUnitId, ScreenOrientation orientation, Action<AppOpenAd?, string?> reply);

    /// <summary>The window lost or regained focus.</summary>
    event Action<AppState>? AppStateChanged;
}

/// <summary>One loaded app-open ad; show it at most once.</summary>
public sealed class AppOpenAd
{
    private readonly LocalAppOpenAds owner;
    /// <summary>
    /// Set by the first Show and never cleared, so an ad whose presentation failed is used up too.
    /// </summary>
    private bool shown;

    internal AppOpenAd(LocalAppOpenAds owner, AdInfo info)
    {
        this.owner = owner;
        Info = info;
    }

    public AdInfo Info { get; }

    public event Action? Dismissed;
    public event Action<string>? FailedToPresent;
    public event Action? Presented;
    public event Action? ImpressionRecorded;

    public void Show()
    {
        if (shown)
        {
            // Posted rather than raised here, so the caller hears of this failure on the same path
            // as one from Present.
            owner.Post(() => FailedToPresent?.Invoke("This ad was already shown"));
            return;
        }
        shown = true;
        owner.Present(this);
    }

    /// <summary>
    /// Both events come from one queued call, Presented first, so a handler of ImpressionRecorded
    /// can rely on Presented having been raised.
    /// </summary>
    internal void RaisePresented() { Presented?.Invoke(); ImpressionRecorded?.Invoke(); }
    internal void RaiseFailed(string why) => FailedToPresent?.Invoke(why);
    internal void RaiseDismissed() => Dismissed?.Invoke();
}

public sealed class LocalAppOpenAds : IAppOpenAds
{
    private readonly Runtime runtime;
    private readonly MainThreadDispatcher mainThread;
    private readonly AdsSettings settings;
    private readonly Random random;

    public LocalAppOpenAds(Runtime runtime, MainThreadDispatcher mainThread, AdScreen screen, AdsSettings settings, FillMode fill, int seed, bool autoClose)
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
    public string AdUnitId => settings.appOpenAdUnitId;
    public AdScreen Screen { get; }
    public FillMode Fill { get; set; }
    public bool AutoClose { get; set; }
    /// <summary>
    /// The setter writes into the settings object itself, so other holders of that object see the
    /// new rate; values are clamped, so 1.5 becomes 1.
    /// </summary>
    public double DisplayFailureRate { get => settings.displayFailureRate; set => settings.displayFailureRate = Math.Clamp(value, 0, 1); }

    public event Action<AppState>? AppStateChanged;

    public void Initialize(Action onInitialized)
    {
        // Initialisation runs once: a call in any later state, Refused included, returns without
        // invoking its callback.
        if (State != AdSdkState.NotInitialized) return;
        if (!AdsSettings.IsValidAppOpenAdUnitId(settings.appOpenAdUnitId))
        {
            State = AdSdkState.Refused;
            RefusalReason = $"ads.appOpenAdUnitId in services.json is malformed (\"{AdsSettings.AppOpenPrefix}\", 16 digits, '/', 10 digits expected)";
            runtime.Log.Error($"ads: the app-open SDK refuses to initialise: {RefusalReason}; the game goes on without app-open ads");
            return;
        }
        State = AdSdkState.Initializing;
        mainThread.Post(() =>
        {
            State = AdSdkState.Initialized;
            onInitialized?.Invoke();
        });
    }

    public void Load(string adUnitId, ScreenOrientation orientation, Action<AppOpenAd?, string?> reply)
    {
        // Checked at the call, because a null reply would otherwise only fail later inside the
        // queue, far from the caller at fault.
        ArgumentNullException.ThrowIfNull(reply);
        if (State != AdSdkState.Initialized) { mainThread.Post(() => reply(null, AdError.NotInitialized().Message)); return; }
        if (adUnitId != settings.appOpenAdUnitId) { mainThread.Post(() => reply(null, "Unknown ad unit")); return; }
        // A rate of 1 or more, or of 0, is settled without drawing a random number; with 0.25,
        // draws below 0.25 are filled.
        bool filled = Fill.Rate >= 1 || (Fill.Rate > 0 && random.NextDouble() < Fill.Rate);
        // The network is chosen at request time, so the order of random draws follows the order of
        // the calls and not that of the answers.
        var network = filled ? PickNetwork() : null;
        mainThread.PostAfter(settings.loadLatencySeconds, () =>
        {
            // A null network stands for no fill. Otherwise the ad earns a thousandth of the eCPM:
            // an eCPM of 8 gives a revenue of 0.008.
            if (network == null) reply(null, AdError.NoFill().Message);
            else reply(new AppOpenAd(this, new AdInfo(adUnitId, AdFormat.AppOpen, network.name, "", network.ecpm / 1000.0)), null);
        });
    }

    internal void Post(Action a) => mainThread.Post(a);

    internal void Present(AppOpenAd ad)
    {
        // NextDouble is at least 0 and below 1, so a rate of 0 never fails and a rate of 1 always
        // does.
        if (random.NextDouble() < settings.displayFailureRate)
        {
            mainThread.Post(() => ad.RaiseFailed(AdError.DisplayFailed().Message));
            return;
        }
        var showing = new ShowingAd(ad.Info, Screen.Now, settings.appOpenSeconds, settings.closeButtonAfterSeconds);
        // The screen calls back whether the ad was closed or expired, and both end in Dismissed.
        // TryTake returns false while another ad is up, which is reported as Busy.
        if (!Screen.TryTake(showing, _ => mainThread.Post(ad.RaiseDismissed)))
        {
            mainThread.Post(() => ad.RaiseFailed(AdError.Busy().Message));
            return;
        }
        mainThread.Post(ad.RaisePresented);
        // AutoClose is read when the time is up, not when the ad is shown. Expire compares
        // references, so if this ad was closed early, a later ad on the screen stays.
        mainThread.PostAfter(settings.appOpenSeconds, () =>
        {
            if (AutoClose) Screen.Expire(showing);
        });
    }

    /// <summary>Called by the services when the window's focus changes.</summary>
    internal void FocusChanged(bool hasFocus)
    {
        var state = hasFocus ? AppState.Foreground : AppState.Background;
        mainThread.Post(() => AppStateChanged?.Invoke(state));
    }

    /// <summary>
    /// Draws a network with a chance proportional to its weight. With weights 3 and 1, a draw of
    /// 0.8 gives a pick of 3.2; that is not below 3, so 3 is subtracted and 0.2 selects the second.
    /// The list must not be empty.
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
        // Reached when rounding leaves the pick at or above the last weight, or when the weights
        // are all zero.
        return settings.networks[^1];
    }
}
