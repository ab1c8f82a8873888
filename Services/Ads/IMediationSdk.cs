namespace SixTrials.Services.Ads;

public enum BannerPosition { BottomCenter, TopCenter }

/// <summary>
/// The advertising mediation SDK: banners, interstitials and rewarded ads with
/// their events and per-impression revenue. Every event is raised on the main
/// thread during a later frame, never inside the call that caused it.
/// </summary>
public interface IMediationSdk
{
    AdSdkState State { get; }
    /// <summary>Why initialisation was refused (never contains the key); empty otherwise.</summary>
    string RefusalReason { get; }
    /// <summary>The ad units the settings name.</summary>
    string BannerAdUnitId { get; }
    string InterstitialAdUnitId { get; }
    string RewardedAdUnitId { get; }
    /// <summary>The "ad_platform" name and the attribution source tag.</summary>
    string PlatformName { get; }
    string AttributionSource { get; }
    FillMode Fill { get; }
    /// <summary>Where the full-window ads are shown.</summary>
    AdScreen Screen { get; }

    /// <summary>Uses the SDK key of services.json; a malformed key or ad unit refuses, with a log line.</summary>
    void Initialize();
    event Action? Initialized;

    void CreateBanner(string adUnitId, BannerPosition position);
    void SetBannerBackgroundColor(string adUnitId, SixTrials.Engine.Rendering.Color32 color);
    void SetBannerExtraParameter(string adUnitId, string key, string value);
    void ShowBanner(string adUnitId);
    void HideBanner(string adUnitId);
    void DestroyBanner(string adUnitId);
    /// <summary>True while the banner is shown and has an ad (what the banner strip draws).</summary>
    bool IsBannerVisible(string adUnitId);
    event Action<string, AdInfo>? BannerLoaded;
    event Action<string, AdError>? BannerLoadFailed;
    event Action<string, AdInfo>? BannerRevenuePaid;

    void LoadInterstitial(string adUnitId);
    bool IsInterstitialReady(string adUnitId);
    void ShowInterstitial(string adUnitId, string? placement = null);
    event Action<string, AdInfo>? InterstitialLoaded;
    event Action<string, AdError>? InterstitialLoadFailed;
    event Action<string, AdInfo>? InterstitialDisplayed;
    event Action<string, AdInfo>? InterstitialClicked;
    event Action<string, AdInfo>? InterstitialHidden;
    event Action<string, AdError, AdInfo>? InterstitialDisplayFailed;
    event Action<string, AdInfo>? InterstitialRevenuePaid;

    void LoadRewarded(string adUnitId);
    bool IsRewardedReady(string adUnitId);
    void ShowRewarded(string adUnitId, string? placement = null);
    event Action<string, AdInfo>? RewardedLoaded;
    event Action<string, AdError>? RewardedLoadFailed;
    event Action<string, AdInfo>? RewardedDisplayed;
    event Action<string, AdInfo>? RewardedClicked;
    event Action<string, AdInfo>? RewardedHidden;
    event Action<string, AdError, AdInfo>? RewardedDisplayFailed;
    event Action<string, AdReward, AdInfo>? RewardedReceivedReward;
    event Action<string, AdInfo>? RewardedRevenuePaid;

    /// <summary>The player clicked the full-window ad on screen.</summary>
    void ClickShowingAd();

    /// <summary>Medium rectangles are never shown locally; the event exists for handlers to attach to.</summary>
    event Action<string, AdInfo>? MRecRevenuePaid;

    /// <summary>The device's advertising identifier: (identifier, tracking enabled, error text), on a later frame.</summary>
    void GetAdvertisingIdentifier(Action<string, bool, string> reply);
}
