using SixTrials.Engine.Core;
using SixTrials.Engine.Rendering;
using SixTrials.Game.Shell;
using SixTrials.Services;
using SixTrials.Services.Ads;
using SixTrials.Services.Analytics;

namespace SixTrials.Game.Ads;

/// <summary>
/// The game's one door to the mediation SDK: banner, interstitials with the capping
/// clock, rewarded ads, and the revenue reports. Also starts the social SDK. It lives
/// for the whole run; a later copy destroys its own object.
/// Every request ends in exactly one of its two actions, also when the SDK fails to
/// display an ad it had ready, and <see cref="isAdShowing"/> is cleared with it.
/// </summary>
public sealed class AdsManager : Behaviour
{
    public const float DefaultCappingTime = 30f;
    /// <summary>A rewarded request resets the capping clock once it has passed this.</summary>
    public const float RewardedResetAbove = 15f;
    public const string Currency = "USD";

    private static AdsManager? _instance;

    /// <summary>The live manager (null before the loading scene made one).</summary>
    public static AdsManager? Instance { get => _instance; set => _instance = value; }

    /// <summary>The capping clock: seconds of game time since it was last reset.</summary>
    public float miniTime;
    /// <summary>Minimum <see cref="miniTime"/> for an interstitial; read once at wake.</summary>
    public float cappingTime = DefaultCappingTime;
    /// <summary>The "level_show" threshold as read by the last interstitial request.</summary>
    public int idLevel;
    public string popup = "";
    public string reward = "";
    public string banner = "";
    public int countPopup, countReward, countBanner;
    public Color32 bannerColor = new(0, 0, 0, 255);
    /// <summary>True while an interstitial or rewarded ad is on screen.</summary>
    public bool isAdShowing;

    // The pending request: one slot for both formats, remembering whose it is, so an
    // event of the other format can never run it, and holding the not-shown action
    // too, for when the SDK fails to display an ad after it was asked to.
    private Action? m_OnCompleteShowAd;
    private Action? m_OnFailShowAd;
    private AdFormat? pendingFormat;

    private GameServices? services;
    private IMediationSdk? sdk;
    private bool bannerHandlersAttached;
    private bool subscribed;
    private AdOverlay? overlay;

    /// <summary>The ad network this manager talks to (null on a copy that destroyed itself).</summary>
    public GameServices? Services => services;
    /// <summary>True while a request waits for its ad to end.</summary>
    public bool HasPendingRequest => pendingFormat != null;
    public AdOverlay? Overlay => overlay;

    protected override void Awake()
    {
        if (!_instance.IsEmpty() && !ReferenceEquals(_instance, this))
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        _instance = this;
        SceneObject.DontDestroyOnLoad(SceneObject);

        services = GameServices.For(Runtime);
        sdk = services.Ads;
        popup = sdk.InterstitialAdUnitId;
        reward = sdk.RewardedAdUnitId;
        banner = sdk.BannerAdUnitId;

        StartSocial(services);
        Runtime.Clock.TargetFrameRate = 60;
        int capping = Runtime.Store.GetInt(PlayerPrefManager.capping_time);
        cappingTime = capping == 0 ? DefaultCappingTime : capping;

        overlay = AdOverlay.Create(Runtime, services, this);
    }

    protected override void Start()
    {
        if (sdk == null) return;
        sdk.Initialized += OnSdkInitialized;
        subscribed = true;
        sdk.Initialize(); // a malformed key refuses here, with its own log line; requests then take the fail path
    }

    protected override void Update() => miniTime += Runtime.Clock.DeltaTime;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
        if (sdk != null && subscribed) Unsubscribe(sdk);
        if (overlay != null && overlay.IsAlive) SceneObject.Destroy(overlay.SceneObject);
    }

    // ---- social SDK -----------------------------------------------------------------

    private void StartSocial(GameServices s)
    {
        var social = s.Social;
        if (social.IsInitialized)
        {
            social.ActivateApp();
            return;
        }
        social.Init(
            () =>
            {
                if (social.IsInitialized) social.ActivateApp();
                else Runtime.Log.Warning("social: the SDK failed to initialise");
            },
            shown => Runtime.Clock.TimeScale = shown ? 1f : 0f);
    }

    // ---- set-up -----------------------------------------------------------------------

    private void OnSdkInitialized()
    {
        if (sdk == null || !IsAlive) return;
        if (RemoveAds == 0)
        {
            SetupBanner();
            SetupInterstitial();
            SetupRewarded();
        }
        sdk.MRecRevenuePaid += OnMRecRevenuePaid;
        sdk.GetAdvertisingIdentifier((id, tracking, error) =>
            Runtime.Log.Info("advertisingId " + id + " " + tracking + " " + error));
    }

    private int RemoveAds => Runtime.Store.GetInt(PlayerPrefManager.RemoveAds);

    private void CreateBanner()
    {
        sdk!.CreateBanner(banner, BannerPosition.BottomCenter);
        sdk.SetBannerBackgroundColor(banner, bannerColor);
        sdk.SetBannerExtraParameter(banner, "adaptive_banner", "false");
    }

    private void SetupBanner()
    {
        CreateBanner();
        if (bannerHandlersAttached) return;
        bannerHandlersAttached = true;
        sdk!.BannerLoadFailed += OnBannerLoadFailed;
        sdk.BannerRevenuePaid += OnAdRevenuePaid;
        sdk.BannerLoaded += OnBannerLoaded;
    }

    private void SetupInterstitial()
    {
        var s = sdk!;
        s.InterstitialLoadFailed += OnInterstitialLoadFailed;
        s.InterstitialHidden += OnInterstitialHidden;
        s.InterstitialDisplayFailed += OnInterstitialDisplayFailed;
        s.InterstitialRevenuePaid += OnAdRevenuePaid;
        s.LoadInterstitial(popup);
    }

    private void SetupRewarded()
    {
        var s = sdk!;
        s.RewardedLoadFailed += OnRewardedLoadFailed;
        s.RewardedHidden += OnRewardedHidden;
        s.RewardedDisplayFailed += OnRewardedDisplayFailed;
        s.RewardedReceivedReward += OnRewardedReceivedReward;
        s.RewardedRevenuePaid += OnAdRevenuePaid;
        s.LoadRewarded(reward);
    }

    private void Unsubscribe(IMediationSdk s)
    {
        s.Initialized -= OnSdkInitialized;
        s.BannerLoadFailed -= OnBannerLoadFailed;
        s.BannerRevenuePaid -= OnAdRevenuePaid;
        s.BannerLoaded -= OnBannerLoaded;
        s.InterstitialLoadFailed -= OnInterstitialLoadFailed;
        s.InterstitialHidden -= OnInterstitialHidden;
        s.InterstitialDisplayFailed -= OnInterstitialDisplayFailed;
        s.InterstitialRevenuePaid -= OnAdRevenuePaid;
        s.RewardedLoadFailed -= OnRewardedLoadFailed;
        s.RewardedHidden -= OnRewardedHidden;
        s.RewardedDisplayFailed -= OnRewardedDisplayFailed;
        s.RewardedReceivedReward -= OnRewardedReceivedReward;
        s.RewardedRevenuePaid -= OnAdRevenuePaid;
        s.MRecRevenuePaid -= OnMRecRevenuePaid;
        subscribed = false;
    }

    // ---- banner ---------------------------------------------------------------------

    /// <summary>Shows the banner (it also shows itself whenever it has loaded).</summary>
    public void ShowBanner()
    {
        sdk?.ShowBanner(banner);
        countBanner = 0;
    }

    private void OnBannerLoaded(string unit, AdInfo info)
    {
        if (unit == banner && RemoveAds == 0) ShowBanner();
    }

    private void OnBannerLoadFailed(string unit, AdError error)
    {
        if (unit != banner || RemoveAds != 0) return;
        CreateBanner();
        countBanner++;
        if (countBanner <= 3) CreateBanner();
        else countBanner = 0;
    }

    // ---- interstitial ---------------------------------------------------------------

    /// <summary>
    /// Shows an interstitial when the rules allow it. Exactly one action runs:
    /// <paramref name="onCompleteShowAd"/> after the ad closed, or <paramref name="callBack"/>
    /// at once when none is shown (or later, should the SDK fail to display it).
    /// </summary>
    public void ShowInterstitialAd(Action? onCompleteShowAd, Action? callBack)
    {
        var store = Runtime.Store;
        idLevel = store.GetInt(PlayerPrefManager.level_show);
        int level = store.GetInt(PlayerPrefManager.Id_Level);
        if (level == 0) level = 1;
        if (sdk != null && store.GetInt(PlayerPrefManager.RemoveAds) == 0 && pendingFormat == null
            && sdk.IsInterstitialReady(popup) && miniTime > cappingTime && level > idLevel)
        {
            LogEvent("ads_inter_good_condition");
            Hold(AdFormat.Interstitial, onCompleteShowAd, callBack);
            sdk.ShowInterstitial(popup);
            countPopup = 0;
            isAdShowing = true;
            LogEvent("ads_inter_show");
            miniTime = 0;
            return;
        }
        Invoke(callBack);
        LogEvent("show_interstitial_ad_fail");
    }

    private void OnInterstitialLoadFailed(string unit, AdError error)
    {
        if (unit != popup) return;
        countPopup++;
        if (countPopup <= 3) sdk!.LoadInterstitial(popup);
        else countPopup = 0;
    }

    private void OnInterstitialHidden(string unit, AdInfo info)
    {
        if (unit != popup) return;
        var done = Take(AdFormat.Interstitial, shown: true);
        sdk!.LoadInterstitial(popup);
        Invoke(done);
    }

    private void OnInterstitialDisplayFailed(string unit, AdError error, AdInfo info)
    {
        if (unit != popup) return;
        Runtime.Log.Warning("ads: interstitial display failed: " + error);
        var notShown = Take(AdFormat.Interstitial, shown: false);
        sdk!.LoadInterstitial(popup);
        Invoke(notShown);
    }

    // ---- rewarded -------------------------------------------------------------------

    /// <summary>
    /// Shows a rewarded ad if one is loaded. Exactly one action runs: <paramref name="onCompleteShowAd"/>
    /// once after the ad (rewarded or closed early), or <paramref name="callbackFail"/> at once when
    /// none is loaded (or later, should the SDK fail to display it).
    /// </summary>
    public void ShowRewardedAd(string eventName, Action? onCompleteShowAd, Action? callbackFail)
    {
        if (sdk != null && pendingFormat == null && sdk.IsRewardedReady(reward))
        {
            Hold(AdFormat.Rewarded, onCompleteShowAd, callbackFail);
            sdk.ShowRewarded(reward, eventName);
            countReward = 0;
            isAdShowing = true;
            LogEvent("ads_reward_show");
        }
        else
        {
            Invoke(callbackFail);
            LogEvent("ads_reward_" + eventName + "_fail");
        }
        if (miniTime > RewardedResetAbove) miniTime = 0;
    }

    private void OnRewardedLoadFailed(string unit, AdError error)
    {
        if (unit != reward) return;
        countReward++;
        if (countReward <= 3) sdk!.LoadRewarded(reward);
        else countReward = 0;
    }

    private void OnRewardedReceivedReward(string unit, AdReward r, AdInfo info)
    {
        if (unit != reward) return;
        Invoke(Take(AdFormat.Rewarded, shown: true));
    }

    private void OnRewardedHidden(string unit, AdInfo info)
    {
        if (unit != reward) return;
        sdk!.LoadRewarded(reward);
        // Empty when the reward event already ran it: a rewarded ad completes once.
        Invoke(Take(AdFormat.Rewarded, shown: true));
    }

    private void OnRewardedDisplayFailed(string unit, AdError error, AdInfo info)
    {
        if (unit != reward) return;
        Runtime.Log.Warning("ads: rewarded display failed: " + error);
        var notShown = Take(AdFormat.Rewarded, shown: false);
        sdk!.LoadRewarded(reward);
        Invoke(notShown);
    }

    // ---- the pending slot -----------------------------------------------------------

    private void Hold(AdFormat format, Action? done, Action? notShown)
    {
        pendingFormat = format;
        // A held action must run even if the caller passed none, so keep a marker.
        m_OnCompleteShowAd = done ?? Nothing;
        m_OnFailShowAd = notShown ?? Nothing;
    }

    /// <summary>
    /// Ends the pending request of <paramref name="format"/> (if it is the one held) and
    /// returns the action to run: the slot and <see cref="isAdShowing"/> are cleared first,
    /// so the action may make a new request.
    /// </summary>
    private Action? Take(AdFormat format, bool shown)
    {
        if (pendingFormat != format)
        {
            if (pendingFormat == null && isAdShowing) isAdShowing = false;
            return null;
        }
        var action = shown ? m_OnCompleteShowAd : m_OnFailShowAd;
        m_OnCompleteShowAd = null;
        m_OnFailShowAd = null;
        pendingFormat = null;
        isAdShowing = false;
        return action;
    }

    private static readonly Action Nothing = static () => { };

    private void Invoke(Action? action)
    {
        if (action == null) return;
        try { action(); }
        catch (Exception ex) { Runtime.Log.Error($"ads: an ad callback threw {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}"); }
    }

    // ---- revenue --------------------------------------------------------------------

    private void OnAdRevenuePaid(string unit, AdInfo info)
    {
        LogImpression(info);
        var s = services!;
        // An ad pays the same record each time it is shown: made once per ad.
        if (!revenueRecords.TryGetValue(info, out var record))
            revenueRecords[info] = record = new AdRevenueRecord(sdk!.AttributionSource, info.Revenue, Currency, info.NetworkName, info.AdUnitId, info.Placement);
        s.Attribution.TrackAdRevenue(record);
    }

    private readonly Dictionary<AdInfo, AdRevenueRecord> revenueRecords = new();

    private void OnMRecRevenuePaid(string unit, AdInfo info) => LogImpression(info);

    private void LogImpression(AdInfo info)
    {
        services!.Analytics.LogEvent("ad_impression",
            new AnalyticsParameter("ad_platform", sdk!.PlatformName),
            new AnalyticsParameter("ad_source", info.NetworkName),
            new AnalyticsParameter("ad_unit_name", info.AdUnitId),
            new AnalyticsParameter("ad_format", info.FormatLabel),
            new AnalyticsParameter("value", info.Revenue),
            new AnalyticsParameter("currency", Currency));
    }

    private void LogEvent(string name)
    {
        var rc = RemoteConfigManager.Instance;
        if (!rc.IsEmpty()) { rc!.LogEvent(name); return; }
        // A scene built without the app singleton (tools, tests) still records the event.
        services?.Analytics.LogEvent(name);
        Runtime.Log.Info(name);
    }
}
