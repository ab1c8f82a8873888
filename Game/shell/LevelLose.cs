using System.Collections;
using SixTrials.Engine.Core;
using SixTrials.Engine.Routines;
using SixTrials.Engine.Tweens;
using SixTrials.Engine.UI;

namespace SixTrials.Game.Shell;

/// <summary>
/// The lose screen: a countdown during which the player may revive (for a rewarded ad)
/// or decline; when it runs out, a restart button takes their place.
/// </summary>
public sealed class LevelLose : Behaviour
{
    public static LevelLose? Instance;

    public int time = 5;
    public SceneObject? objTimeDown;
    public SceneObject? objReviveButton;
    public SceneObject? objNoThanksButton;
    public SceneObject? objRestartButton;
    public Text? textNumbLevel;
    public Text? textTime;
    public Image? imgFill;
    public Text? txtMoneyGame;
    public Tween tweenTimeClick;
    public int currMoney;

    /// <summary>Set once revive or no thanks was pressed: a countdown not begun yet never begins.</summary>
    internal bool choiceMade;
    /// <summary>Set by the restart state: the offer's pieces still scheduled to appear stay away.</summary>
    private bool restartState;

    protected override void Awake()
    {
        if (Instance.IsEmpty()) Instance = this;
    }

    private bool opened;

    protected override void OnEnable()
    {
        MusicManager.Instance?.LoseLevel();
        // Shown from inside another behaviour's frame, which is drawn before this screen's
        // Start runs: the opening values go up the first time it is shown.
        if (opened) return;
        opened = true;
        int level = RemoteConfigManager.Instance?.idLevel ?? 1;
        if (textNumbLevel != null) textNumbLevel.Value = LevelNamed.ScreenTitle.For(level);
        currMoney = Runtime.Store.GetInt(PlayerPrefManager.Money_Game);
        txtMoneyGame?.SetNumber(currMoney);
        if (imgFill != null) imgFill.FillAmount = 1f;
    }

    protected override void Start()
    {
        // State-object calls: the lose screen's opening makes no closure.
        Tween.DelayedCall(1.0f, this, static s => { if (!s.restartState && !s.objTimeDown.IsEmpty()) s.objTimeDown!.SetActive(true); });
        Tween.DelayedCall(1.5f, this, static s => { if (!s.restartState) s.SetActiveObj(s.objReviveButton); });
        Tween.DelayedCall(2.5f, this, static s => s.StartCountdown());
        Tween.DelayedCall(3.0f, this, static s => s.ShowNoThanks());
    }

    private void StartCountdown()
    {
        if (!IsAlive || choiceMade || restartState) return;
        if (imgFill != null)
        {
            tweenTimeClick = Tween.To(imgFill, static img => img.FillAmount, static (img, v) => img.FillAmount = v, 0f, time)
                .SetEase(Ease.Linear)
                .OnComplete(this, static s => s.NoRivive());
        }
        if (SceneObject.ActiveInHierarchy) StartCoroutine(CountDownTime(time));
    }

    private void ShowNoThanks()
    {
        if (!IsAlive || restartState || objNoThanksButton.IsEmpty()) return;
        objNoThanksButton!.SetActive(true);
        var group = objNoThanksButton.GetComponent<CanvasGroup>();
        if (group == null) return;
        group.Alpha = 0f;
        group.DOFade(1f, 0.5f).SetEase(Ease.OutQuad);
    }

    /// <summary>Shows <paramref name="timed"/>, <paramref name="timed"/> − 1, ... 0, one a second of game time.</summary>
    public IEnumerator CountDownTime(int timed)
    {
        while (timed >= 0)
        {
            textTime?.SetNumber(timed);
            timed--;
            yield return WaitForSeconds.OneSecond;
        }
    }

    public void SetActiveObj(SceneObject? obj)
    {
        if (!IsAlive || obj.IsEmpty()) return;
        obj!.SetActive(true);
        LevelWin.PopLater(obj, 0.5f);
    }

    /// <summary>The countdown ran out: revive and no thanks give way to restart.</summary>
    public void NoRivive()
    {
        if (!IsAlive) return;
        SetAnimator(objReviveButton, false);
        SetAnimator(objTimeDown, false);
        LevelWin.SetClickable(objReviveButton, false);
        LevelWin.SetClickable(objNoThanksButton, false);
        Tween.DelayedCall(1.0f, this, static l =>
        {
            ShrinkAway(l.objReviveButton);
            ShrinkAway(l.objNoThanksButton);
            ShrinkAway(l.objTimeDown);
        });
        Tween.DelayedCall(1.5f, this, static l =>
        {
            if (!l.IsAlive) return;
            l.restartState = true;
            Hide(l.objReviveButton);
            Hide(l.objNoThanksButton);
            l.ShowRestart();
        });
    }

    /// <summary>Straight to the restart state (a level already revived once).</summary>
    public void RestartLevel()
    {
        restartState = true;
        Hide(objTimeDown);
        Hide(objReviveButton);
        Hide(objNoThanksButton);
        Hide(objRestartButton);
        Tween.DelayedCall(0.5f, this, static l => l.ShowRestart());
    }

    private void ShowRestart()
    {
        if (!IsAlive || objRestartButton.IsEmpty()) return;
        LevelWin.SetClickable(objRestartButton, false);
        SetActiveObj(objRestartButton);
        Tween.DelayedCall(0.5f, this, static l => LevelWin.SetClickable(l.objRestartButton, true));
    }

    /// <summary>The restart button: the same level again.</summary>
    public void OnPressRestart()
    {
        MusicManager.Instance?.ButtonClick();
        LevelWin.SetClickable(objRestartButton, false);
        MenuManager.Instance?.LoadingLevel(RemoteConfigManager.Instance?.idLevel ?? 1);
    }

    private static void SetAnimator(SceneObject? obj, bool on)
    {
        var a = obj?.GetComponent<UiAnimator>();
        if (a != null) a.Enabled = on;
    }

    private static void ShrinkAway(SceneObject? obj)
    {
        if (!obj.IsEmpty()) obj!.Transform.DOScale(0f, 0.5f);
    }

    private static void Hide(SceneObject? obj)
    {
        if (!obj.IsEmpty()) obj!.SetActive(false);
    }
}
