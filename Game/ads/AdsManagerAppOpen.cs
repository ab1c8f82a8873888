using System.Collections;
using SixTrials.Engine.Core;
using SixTrials.Engine.Routines;
using SixTrials.Services;
using SixTrials.Services.Ads;
using SixTrials.Services.Time;

namespace SixTrials.Game.Ads;

/// <summary>
/// App-open ads: at most one loaded ad, stale after 4 hours, offered when the loading
/// screen finishes and whenever the game returns to the foreground. Every
/// <see cref="ShowAdIfAvailable"/> call ends in exactly one of its two actions, also when
/// the ad fails to present. Lives for the whole run; a later copy destroys its own object.
/// </summary>
public sealed class AdsManagerAppOpen : Behaviour
{
    public static readonly TimeSpan MaxAdAge = TimeSpan.FromHours(4);

    private static AdsManagerAppOpen? _instance;

    public static AdsManagerAppOpen? Instance { get => _instance; set => _instance = value; }

    /// <summary>The loaded ad, or null.</summary>
    public AppOpenAd? ad;
    /// <summary>When <see cref="ad"/> finished loading (UTC).</summary>
    public DateTime loadTime;
    public string popupOpenAd = "";
    /// <summary>Consecutive failures to present.</summary>
    public int countFail;

    // The request whose ad is on screen: its done action, and its fail action for a failure to present.
    private Action? m_OnCompleteShowAd;
    private Action? m_OnFailShowAd;
    private bool requestPending;

    private GameServices? services;
    private IAppOpenAds? sdk;
    private bool subscribed;

    /// <summary>"Now (UTC)" for the staleness rule; tests set it.</summary>
    public SettableClock? Clock => services?.Clock;

    /// <summary>An ad is loaded and less than 4 hours old.</summary>
    public bool IsAdAvailable => ad != null && services != null && services.Clock.UtcNow - loadTime < MaxAdAge;

    protected override void Awake()
    {
        if (!_instance.IsEmpty() && !ReferenceEquals(_instance, this))
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        SceneObject.DontDestroyOnLoad(SceneObject);
        _instance = this;
        services = GameServices.For(Runtime);
        sdk = services.AppOpenAds;
        popupOpenAd = sdk.AdUnitId;
    }

    protected override void Start()
    {
        sdk?.Initialize(() =>
        {
            if (!IsAlive || sdk == null) return;
            LoadAd();
            sdk.AppStateChanged += OnAppStateChanged;
            subscribed = true;
        });
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
        if (sdk != null && subscribed) sdk.AppStateChanged -= OnAppStateChanged;
    }

    /// <summary>Requests one app-open ad in portrait.</summary>
    public void LoadAd()
    {
        if (sdk == null) return;
        sdk.Load(popupOpenAd, ScreenOrientation.Portrait, (loaded, error) =>
        {
            if (!IsAlive) return;
            if (loaded == null)
            {
                Runtime.Log.Info(string.Format("Failed to load the ad. (reason: {0})", error));
                return;
            }
            ad = loaded;
            loadTime = services!.Clock.UtcNow;
            Runtime.Log.Info("Open App Loaded");
        });
    }

    /// <summary>
    /// Shows the ad if one is available; <paramref name="callbackDone"/> runs after it was
    /// dismissed. Otherwise <paramref name="callbackFail"/> runs before this returns.
    /// </summary>
    public void ShowAdIfAvailable(Action? callbackDone, Action? callbackFail)
    {
        // One request at a time: a second one while an ad is up would overwrite the first's done action.
        if (!IsAdAvailable || requestPending)
        {
            Invoke(callbackFail);
            Runtime.Log.Info("Fail Open Ads");
            return;
        }
        var shown = ad!;
        shown.Dismissed += () => OnDismissed(shown);
        shown.FailedToPresent += why => OnFailedToPresent(shown, why);
        shown.Presented += OnPresented;
        shown.ImpressionRecorded += OnImpressionRecorded;
        requestPending = true;
        m_OnCompleteShowAd = callbackDone;
        m_OnFailShowAd = callbackFail;
        countFail = 0;
        shown.Show();
    }

    private void OnPresented()
    {
        Runtime.Log.Info("Displayed app open ad");
        LoadAd();
    }

    private void OnImpressionRecorded() => Runtime.Log.Info("Recorded ad impression");

    private void OnDismissed(AppOpenAd shown)
    {
        if (!IsAlive) return;
        Runtime.Log.Info("Closed app open ad");
        ad = null;
        var done = m_OnCompleteShowAd;
        m_OnCompleteShowAd = null;
        m_OnFailShowAd = null;
        requestPending = false;
        StartCoroutine(RunAtEndOfFrame(done));
        LoadAd();
    }

    private IEnumerator RunAtEndOfFrame(Action? done)
    {
        yield return WaitForEndOfFrame.Instance;
        Invoke(done);
    }

    private void OnFailedToPresent(AppOpenAd shown, string why)
    {
        if (!IsAlive) return;
        Runtime.Log.Info(string.Format("Failed to present the ad (reason: {0})", why));
        ad = null;
        countFail++;
        if (countFail <= 3) LoadAd();
        else countFail = 0;
        // The caller goes on only from one of its actions: the ad was not shown.
        var fail = m_OnFailShowAd;
        m_OnCompleteShowAd = null;
        m_OnFailShowAd = null;
        requestPending = false;
        Invoke(fail);
    }

    private void OnAppStateChanged(AppState state)
    {
        if (!IsAlive) return;
        Runtime.Log.Info("App State is " + state);
        if (state != AppState.Foreground) return;
        var mediated = AdsManager.Instance;
        if (mediated != null && mediated.IsAlive && mediated.isAdShowing) return;
        // A rewarded ad stays up after its reward with isAdShowing already cleared; nothing covers an ad.
        if (services != null && services.AdScreen.Current != null) return;
        ShowAdIfAvailable(null, null);
    }

    private void Invoke(Action? action)
    {
        if (action == null) return;
        try { action(); }
        catch (Exception ex) { Runtime.Log.Error($"ads: an app-open callback threw {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}"); }
    }
}
