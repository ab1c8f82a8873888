using SixTrials.Engine.Core;
using SixTrials.Engine.Input;
using SixTrials.Engine.Rendering;
using SixTrials.Engine.Tweens;
using SixTrials.Engine.UI;
using SixTrials.Game.Ads;

namespace SixTrials.Game.Shell;

/// <summary>
/// A mini-game scene's level flow: the screens around the mini-game, the level's
/// analytics, and the way out to the next scene. Mini-game controllers end a level
/// through <see cref="ShowWinLevel"/> or <see cref="ShowLoseLevel"/>.
/// </summary>
public sealed partial class UiManager : Behaviour
{
    public static UiManager? Instance;

    public Camera? cameraMain;
    public SceneObject? touch;
    public SceneObject? game;
    public Canvas? canvasLevel;
    /// <summary>The level canvas's fade: the play HUD does not show through the result screens.</summary>
    public CanvasGroup? levelHud;
    public SceneObject? reviveLevel;
    public Button? shopButton;
    public SceneObject? panelHome, panelSetting, panelShop;
    public SceneObject? winLevel, loseLevel;
    public SceneObject? popupAds;
    public ResultJuice? resultJuice;
    public Text? txtMoneyGame;
    public float timeCompleteLevel;
    public int moneyGame;
    public bool reviveL;
    public bool showAds;
    public int indexTimeAFK;
    public int indexTurnAFK;
    public int indexShow;
    public int claimFirst;

    /// <summary>The level skip is a key in the window, not a button on screen.</summary>
    public Key testNextLevelKey = Key.PageDown;

    protected override void Awake()
    {
        if (Instance.IsEmpty()) Instance = this;
        revive = Revive;
        reviveWithoutAd = ReviveWithoutAd;
        var store = Runtime.Store;
        indexTimeAFK = RemoteConfigManager.ReadOr(store.GetInt(PlayerPrefManager.afk_time), 45);
        indexTurnAFK = store.GetInt(PlayerPrefManager.afk_show_on_off);
        indexShow = store.GetInt(PlayerPrefManager.before_after);
        // The scene is drawn once before its first update.
        txtMoneyGame?.SetNumber(store.GetInt(PlayerPrefManager.Money_Game));
        LevelWin.PrepareLabels(store.GetInt(PlayerPrefManager.Money_Game));
    }

    protected override void Start()
    {
        MusicManager.Instance?.MusicHome();
        int level = Level;
        StartLevelEvent();
        reviveLevelEvent.For(level);
        winLevelEvent.For(level);
        levelRewardEvent.For(level);
        levelNextEvent.For(level);
        LevelNamed.ScreenTitle.For(level);
        foreach (var named in completeEvents) named.For(level);
        LevelNamed.FailEvent.For(level);
    }

    // Named with the scene, so the presses build no string.
    private static readonly LevelNamed startLevelEvent = new("start_level_"), reviveLevelEvent = new("revive_level_"),
        winLevelEvent = new("win_level_"), levelRewardEvent = new("level_", "_reward"), levelNextEvent = new("level_", "_next");

    private string StartLevelEvent() => startLevelEvent.For(Level);

    protected override void Update()
    {
        var store = Runtime.Store;
        moneyGame = store.GetInt(PlayerPrefManager.Money_Game);
        txtMoneyGame?.SetNumber(moneyGame);
        SettingManager.Instance?.CheckSound();
        CountdownTime.IdleCheck(this);
        if (store.GetInt(PlayerPrefManager.First_Claim_Reward) == 2 && shopButton != null && !shopButton.SceneObject.ActiveSelf)
            shopButton.SceneObject.SetActive(true);
        if (Runtime.Input.GetKeyDown(testNextLevelKey)) ClickTestNextLevel();
    }

    // ---- outcome -------------------------------------------------------------------

    public void ShowWinLevel()
    {
        if (indexShow == 1) InterstitialThen(Win);
        else Win();
    }

    public void Win()
    {
        ShowLevelHud(false);
        resultJuice?.Play(won: true);
        winLevel?.SetActive(true);
        TimeCompleteLevel();
    }

    public void ShowLoseLevel()
    {
        if (indexShow == 1) InterstitialThen(Lose);
        else Lose();
    }

    private void Lose()
    {
        ShowLevelHud(false);
        resultJuice?.Play(won: false);
        loseLevel?.SetActive(true);
    }

    public void ShowLevelHud(bool on)
    {
        if (levelHud != null) levelHud.Alpha = on ? 1f : 0f;
    }

    private static void InterstitialThen(Action next)
    {
        var ads = AdsManager.Instance;
        if (ads.IsEmpty()) { next(); return; }
        ads!.ShowInterstitialAd(next, () =>
        {
            ads.miniTime = 0f;
            next();
        });
    }

    /// <summary>The completion-time event: exactly one of four bands of <see cref="timeCompleteLevel"/>.</summary>
    public void TimeCompleteLevel() => LogEvent(completeEvents[CompletionBandIndex(timeCompleteLevel)].For(Level));

    private static readonly string[] CompletionBands = ["_complete_020", "_complete_2040", "_complete_4060", "_complete_60vc"];
    private static readonly LevelNamed[] completeEvents = Array.ConvertAll(CompletionBands, band => new LevelNamed("level_", band));

    private static int CompletionBandIndex(float seconds) => seconds <= 20f ? 0 : seconds <= 40f ? 1 : seconds <= 60f ? 2 : 3;

    public static string CompletionBand(float seconds) => CompletionBands[CompletionBandIndex(seconds)];

    // ---- home panel ------------------------------------------------------------------

    public void OnPressStart()
    {
        panelHome?.SetActive(false);
        MusicManager.Instance?.soundtrack?.Stop();
        MusicManager.Instance?.ButtonClick();
        touch?.SetActive(true);
        game?.SetActive(true);
        canvasLevel?.SceneObject.SetActive(true);
        LogEvent(StartLevelEvent());
    }

    public void OnPressSetting()
    {
        MusicManager.Instance?.ButtonClick();
        panelSetting?.SetActive(true);
        panelHome?.SetActive(false);
    }

    public void OnPressShop()
    {
        MusicManager.Instance?.ButtonClick();
        cameraMain?.SceneObject.SetActive(false);
        panelShop?.SetActive(true);
        if (ShopManager.Instance is { } shop && shop.player != null) shop.player.Transform.Rotation = System.Numerics.Quaternion.Identity;
        panelHome?.SetActive(false);
    }

    /// <summary>Back from the settings panel or the shop: an interstitial may come first, then home.</summary>
    public void OnPressBack()
    {
        MusicManager.Instance?.ButtonClick();
        if (ShopManager.Instance is { } shop) shop.isIdItem = Runtime.Store.GetInt(PlayerPrefManager.Id_Skin_Using);
        void Home()
        {
            if (!IsAlive) return;
            panelShop?.SetActive(false);
            panelSetting?.SetActive(false);
            cameraMain?.SceneObject.SetActive(true);
            panelHome?.SetActive(true);
        }
        var ads = AdsManager.Instance;
        if (ads.IsEmpty()) Home();
        else ads!.ShowInterstitialAd(Home, Home);
    }

    /// <summary>Skips to the next level at once: no event, no ad.</summary>
    public void ClickTestNextLevel()
    {
        var rc = RemoteConfigManager.Instance;
        if (rc == null) return;
        rc.AdvanceLevel();
        MenuManager.Instance?.LoadingLevel(rc.idLevel);
    }

    /// <summary>
    /// 4 s (real time) later, loads the scene of the already advanced level. The wait belongs
    /// to the scene that asked: if another scene comes first, it is not reloaded.
    /// </summary>
    public static void NextLevel()
    {
        var wait = Tween.DelayedCall(4f, () =>
        {
            var rc = RemoteConfigManager.Instance;
            MenuManager.Instance?.LoadingLevel(rc?.idLevel ?? 1);
        });
        if (!Instance.IsEmpty()) wait.SetTarget(Instance);
    }

    private static int Level => RemoteConfigManager.Instance?.idLevel ?? 1;
    private static void LogEvent(string name) => RemoteConfigManager.Instance?.LogEvent(name);
}

/// <summary>On the revive object: a revive brings the play HUD back from under the lose screen.</summary>
public sealed class LevelHudOnRevive : Behaviour
{
    protected override void OnEnable() => UiManager.Instance?.ShowLevelHud(true);
}
