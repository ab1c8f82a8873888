using SixTrials.Engine.Core;

namespace SixTrials.Game.Ads;

/// <summary>
/// The advertising manager's public surface. This version never has an ad to show:
/// every request takes its fail action at once, so the level flow always goes on.
/// It lives for the whole run; a later copy destroys its own object.
/// </summary>
public sealed class AdsManager : Behaviour
{
    public static AdsManager? Instance;

    /// <summary>The capping clock: seconds of game time since it was last reset.</summary>
    public float miniTime;
    /// <summary>True while an interstitial or rewarded ad is on screen.</summary>
    public bool isAdShowing;

    protected override void Awake()
    {
        if (!Instance.IsEmpty() && !ReferenceEquals(Instance, this))
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
        SceneObject.DontDestroyOnLoad(SceneObject);
    }

    protected override void Update() => miniTime += Runtime.Clock.DeltaTime;

    /// <summary>Exactly one of the two actions runs; with nothing to show, <paramref name="callBack"/> runs before this returns.</summary>
    public void ShowInterstitialAd(Action? onCompleteShowAd, Action? callBack)
    {
        callBack?.Invoke();
        Shell.RemoteConfigManager.Instance?.LogEvent("show_interstitial_ad_fail");
    }

    /// <summary>Exactly one of the two actions runs; with nothing to show, <paramref name="callbackFail"/> runs before this returns.</summary>
    public void ShowRewardedAd(string eventName, Action? onCompleteShowAd, Action? callbackFail)
    {
        callbackFail?.Invoke();
        Shell.RemoteConfigManager.Instance?.LogEvent("ads_reward_" + eventName + "_fail");
        if (miniTime > 15f) miniTime = 0f;
    }

    public void ShowBanner() { }
}
