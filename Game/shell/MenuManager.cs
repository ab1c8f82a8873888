using System.Collections;
using SixTrials.Engine.Core;
using SixTrials.Engine.Routines;
using SixTrials.Engine.Tweens;
using SixTrials.Engine.UI;
using SixTrials.Game.Ads;

namespace SixTrials.Game.Shell;

/// <summary>
/// The loading screen's controller and the routing from level number to scene.
/// Routing stays usable after the loading scene is gone: it needs only the fields
/// and the runtime, never the (destroyed) object.
/// </summary>
public sealed class MenuManager : Behaviour
{
    public static MenuManager? Instance;

    public const string DefaultMiniGames = "DetachCandyGame,ThrowBall,LightGame,Hunting,VantorCandyGame,StealthMaster";

    public int timeLoading = 5;
    public Image? redGround;
    public int numbMiniGame = 6;
    public int idLevel = 1;
    public string _listMiniGame = DefaultMiniGames;

    /// <summary>False for the routing-only copy a scene started directly gets: no bar, no load.</summary>
    public bool runsLoadingScreen = true;

    private Runtime? runtime;

    protected override void Awake()
    {
        runtime = Runtime;
        if (Instance.IsEmpty()) Instance = this;
        Runtime.Clock.SleepTimeout = -1;
    }

    protected override void Start()
    {
        if (!runsLoadingScreen) return;
        StartCoroutine(Loading());
        idLevel = RemoteConfigManager.Instance?.idLevel ?? 1;
    }

    private IEnumerator Loading()
    {
        yield return new WaitForSeconds(1f);
        if (redGround == null) { LoadingComplete(); yield break; }
        Tween.To(redGround, () => redGround.FillAmount, v => redGround.FillAmount = v, 1f, timeLoading)
            .SetEase(Ease.Linear)
            .OnComplete(LoadingComplete);
    }

    /// <summary>Counts completed loading screens, offers the app-open ad from the second one, asks for the banner.</summary>
    private void LoadingComplete()
    {
        var store = Runtime.Store;
        int threshold = RemoteConfigManager.ReadOr(store.GetInt(PlayerPrefManager.OpenAds), 1);
        int sessions = store.GetInt(PlayerPrefManager.Session_Open);
        if (sessions < threshold)
        {
            store.SetInt(PlayerPrefManager.Session_Open, sessions + 1);
            LoadingLevel(idLevel);
        }
        else
        {
            bool done = false;
            void Go()
            {
                if (done) return;
                done = true;
                LoadingLevel(idLevel);
                store.SetInt(PlayerPrefManager.Session_Open, store.GetInt(PlayerPrefManager.Session_Open) + 1);
            }
            var appOpen = AdsManagerAppOpen.Instance;
            if (!appOpen.IsEmpty()) appOpen!.ShowAdIfAvailable(Go, Go);
            else Go();
        }
        AdsManager.Instance?.ShowBanner();
    }

    /// <summary>Loads the scene of <paramref name="level"/>; a name the rule does not find loads nothing.</summary>
    public void LoadingLevel(int level)
    {
        var name = SceneForLevel(level, numbMiniGame, _listMiniGame);
        var rt = runtime ?? Runtime.CurrentOrNull;
        if (name == null)
        {
            rt?.Log.Warning("MenuManager: no scene for level " + level);
            return;
        }
        rt?.Scenes.LoadScene(name);
    }

    /// <summary>The routing rule: r = level mod cycle (sign of level); 0 is the sixth name, 1..5 the r-th.</summary>
    public static string? SceneForLevel(int level, int numbMiniGame, string listMiniGame)
    {
        if (numbMiniGame == 0) return null;
        var names = listMiniGame.Split(',');
        int r = level % numbMiniGame;
        int index = r == 0 ? 5 : r >= 1 && r <= 5 ? r - 1 : -1;
        return index >= 0 && index < names.Length ? names[index] : null;
    }

    public void GetListMinigame() { }
}
