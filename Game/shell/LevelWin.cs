using SixTrials.Engine.Core;
using SixTrials.Engine.Tweens;
using SixTrials.Engine.UI;
using SixTrials.Game.Skins;

namespace SixTrials.Game.Shell;

/// <summary>
/// The win screen: counts the fixed coin reward, fills the skin-progress bar and
/// brings in the buttons that lead on. Its buttons' handlers live on the level flow
/// controller; the coin payments are here.
/// </summary>
public sealed class LevelWin : Behaviour
{
    public const int Reward = 300;
    public const int DoubleReward = 600;

    public static LevelWin? Instance;

    public SceneObject? objSkin;
    public SceneObject? objGold;
    public SceneObject? objRewardButton;
    public SceneObject? objNoThanksButton;
    public SceneObject? objClaimButton;
    public Text? txtPercent;
    public Text? txtMoney;
    public Text? textNumbLevel;
    public Text? txtMoneyGame;
    public List<SkinData> listProgress = new();
    public Image? imgSkin;
    public Image? bgSkin;
    public int isIdProg;
    public SceneObject? parMoney, parConfetti;
    public Text? claim, claimFirst;
    public Image? ads;
    public int newNumbPercent;
    public float valFill;
    public int currNumbPercent;
    public int currMoney;
    public float currPercent;

    private int shownReward;
    private Tween rewardCount;
    private int shownPercent;
    private int shownBalance;

    protected override void Awake()
    {
        if (Instance.IsEmpty()) Instance = this;
    }

    private bool opened;

    // The screen is shown from inside another behaviour's frame, which is drawn before this
    // screen's Start runs: the opening values go up when it is first shown.
    protected override void OnEnable()
    {
        if (opened) return;
        opened = true;
        var store = Runtime.Store;
        if (textNumbLevel != null) textNumbLevel.Value = LevelNamed.ScreenTitle.For(Level);
        currNumbPercent = store.GetInt(PlayerPrefManager.NumbP_Skill);
        currPercent = store.GetFloat(PlayerPrefManager.Percent_Skill);
        currMoney = store.GetInt(PlayerPrefManager.Money_Game);
        IncreasePercent(currNumbPercent);
        IncreaseMoneyGame(currMoney);
        IncreaseMoney(0);
        if (imgSkin != null) imgSkin.FillAmount = currPercent;
    }

    protected override void Start()
    {
        startLevel = Level;
        // State-object calls: the screen's timed steps build no closures.
        Tween.DelayedCall(1.0f, this, static w => Show(w.objSkin));
        Tween.DelayedCall(1.5f, this, static w => { w.ProgressStep(w.startLevel); Show(w.objGold); });
        Tween.DelayedCall(2.0f, this, static w =>
        {
            if (!w.IsAlive) return;
            w.shownReward = 0;
            w.rewardCount = Tween.To(w, static w => w.shownReward, static (w, v) => w.IncreaseMoney(v), Reward, 1.3f);
        });
        Tween.DelayedCall(2.25f, this, static w =>
        {
            if (!w.IsAlive) return;
            w.newNumbPercent = w.currNumbPercent + PercentStep(w.startLevel);
            w.SetStateSkill(w.newNumbPercent);
        });
        MusicManager.Instance?.WinLevel();
    }

    private int startLevel;

    /// <summary>Progress per won level: halves for the first two levels, quarters after.</summary>
    public static int PercentStep(int level) => level <= 2 ? 50 : 25;
    public static float FillStep(int level) => level <= 2 ? 0.5f : 0.25f;
    public static float StepDuration(int level) => level <= 2 ? 2.0f : 1.5f;

    private void ProgressStep(int level)
    {
        if (!IsAlive) return;
        float duration = StepDuration(level);
        shownPercent = currNumbPercent;
        Tween.To(this, static w => w.shownPercent, static (w, v) => w.IncreasePercent(v), currNumbPercent + PercentStep(level), duration).SetEase(Ease.Linear);
        valFill = currPercent + FillStep(level);
        if (imgSkin != null)
            Tween.To(imgSkin, static img => img.FillAmount, static (img, v) => img.FillAmount = v, valFill, duration).SetEase(Ease.Linear);
    }

    public void SetStateSkill(int valNumb)
    {
        if (valNumb < 100)
        {
            shownBefore = objRewardButton;
            Tween.DelayedCall(0.5f, this, static w =>
            {
                if (!w.IsAlive) return;
                w.SetActiveObj(w.objRewardButton);
                SetClickable(w.objRewardButton, true);
            });
        }
        else
        {
            shownBefore = objClaimButton;
            Tween.DelayedCall(1.0f, this, static w =>
            {
                if (!w.IsAlive) return;
                w.SetActiveObj(w.objClaimButton);
                SetClickable(w.objClaimButton, true);
                w.SetClaim();
            });
            // The first skin comes without a way to skip it.
            if (FirstClaimOpen(Runtime)) return;
        }
        Tween.DelayedCall(3.5f, this, static w => w.ShowNoThanks());
    }

    // The button shown before no-thanks: no-thanks is clickable only while that one is unused.
    private SceneObject? shownBefore;

    private void ShowNoThanks()
    {
        if (!IsAlive || objNoThanksButton.IsEmpty()) return;
        objNoThanksButton!.SetActive(true);
        var group = objNoThanksButton.GetComponent<CanvasGroup>();
        if (group != null)
        {
            group.Alpha = 0f;
            group.DOFade(1f, 0.5f).SetEase(Ease.OutQuad);
        }
        // Only while the player is still here: the button shown before has not been used.
        SetClickable(objNoThanksButton, IsClickable(shownBefore));
    }

    public static bool FirstClaimOpen(Runtime runtime) => runtime.Store.GetInt(PlayerPrefManager.First_Claim_Reward) is 0 or 1;

    /// <summary>Shows a button (still unclickable) and pops it in 0.5 s later.</summary>
    public void SetActiveObj(SceneObject? obj)
    {
        if (obj.IsEmpty()) return;
        obj!.SetActive(true);
        SetClickable(obj, false);
        PopLater(obj, 0.5f);
    }

    /// <summary>Until its pop the button rests at zero size, as its appear animation starts.</summary>
    internal static void PopLater(SceneObject obj, float delay)
    {
        var anim = obj.GetComponent<UiAnimator>();
        if (anim != null) obj.Transform.LocalScale = anim.RestScale * 0f;
        Tween.DelayedCall(delay, obj, static o =>
        {
            if (o.IsEmpty()) return;
            var a = o.GetComponent<UiAnimator>();
            if (a != null && a.Enabled && o.ActiveInHierarchy) a.SetTrigger(UiAnimator.AppearTrigger);
            else if (a != null) o.Transform.LocalScale = a.RestScale;
        });
    }

    public void SetClaim()
    {
        bool first = FirstClaimOpen(Runtime);
        claimFirst?.SceneObject.SetActive(first);
        claim?.SceneObject.SetActive(!first);
        ads?.SceneObject.SetActive(!first);
    }

    private int percentShownAs = int.MinValue, rewardShownAs = int.MinValue;

    public void IncreasePercent(int numb)
    {
        if (txtPercent == null || numb == percentShownAs) return;
        percentShownAs = numb;
        txtPercent.SetNumber(numb, suffix: "%");
    }

    public void IncreaseMoney(int numb)
    {
        if (txtMoney == null || numb == rewardShownAs) return;
        rewardShownAs = numb;
        txtMoney.SetNumber(numb, prefix: "+");
    }
    public void IncreaseMoneyGame(int numb)
    {
        shownBalance = numb;
        txtMoneyGame?.SetNumber(numb);
    }

    // ---- paying ------------------------------------------------------------------

    /// <summary>The no-thanks path: 300 coins (already stored with the level's outcome) fly in.</summary>
    public void ReceiveMoney() => ShowPayment(Reward, confetti: false);

    /// <summary>The doubled path, once its ad was watched: 600 coins stored in a write of their own, the reward reads "+600" at once.</summary>
    public void ReceiveMoneyReward()
    {
        rewardCount.Kill();
        if (txtMoney != null) { txtMoney.SetNumber(DoubleReward, prefix: "+"); rewardShownAs = DoubleReward; }
        StoreCoins(DoubleReward);
        ShowPayment(DoubleReward, confetti: false);
    }

    /// <summary>The claim path: coins (stored by the caller) fly in with confetti.</summary>
    public void ReceiveSkill(int money) => ShowPayment(money, confetti: true);

    /// <summary>Adds the coins to the stored balance now; the balance stops at its ceiling instead of wrapping.</summary>
    public void StoreCoins(int amount) => Runtime.Store.AddInt(PlayerPrefManager.Money_Game, amount);

    private const int CountSteps = 60;
    private int payFrom, payTo, shownStep;

    private int BalanceAt(int step) => BalanceAt(payFrom, payTo, step);

    private static int BalanceAt(int from, int to, int step) => (int)(from + (long)(to - from) * step / CountSteps);

    private static int PayTo(int from, int amount) => (int)Math.Min((long)from + amount, int.MaxValue);

    /// <summary>
    /// Builds the labels this screen will show for a balance of <paramref name="balance"/>: the reward
    /// and percent counts and every step of either payment. Called where the balance is set outside
    /// play (the scene's wake, a purchase), so the screen's counts build no string.
    /// </summary>
    public static void PrepareLabels(int balance)
    {
        Text.PrepareNumbers(0, Reward, "+");
        Text.PrepareNumbers(DoubleReward, DoubleReward, "+");
        Text.PrepareNumbers(0, 100 + PercentStep(1), suffix: "%");
        foreach (int amount in (ReadOnlySpan<int>)[Reward, DoubleReward])
        {
            int to = PayTo(balance, amount);
            for (int k = 0; k <= CountSteps; k++) Text.PrepareNumbers(BalanceAt(balance, to, k), BalanceAt(balance, to, k));
        }
    }

    private void ShowBalanceStep(int step)
    {
        shownStep = step;
        IncreaseMoneyGame(BalanceAt(step));
    }

    private void ShowPayment(int amount, bool confetti)
    {
        parMoney?.SetActive(true);
        if (confetti) parConfetti?.SetActive(true);
        int from = currMoney;
        int to = PayTo(from, amount);
        // The count shows a fixed number of steps whose labels are built with the payment,
        // not one new label in each frame of the count.
        payFrom = from;
        payTo = to;
        for (int k = 0; k <= CountSteps; k++) Text.PrepareNumbers(BalanceAt(k), BalanceAt(k));
        Tween.DelayedCall(1.75f, this, static w =>
        {
            if (!w.IsAlive) return;
            MusicManager.Instance?.FlyCoin();
            w.shownStep = 0;
            w.IncreaseMoneyGame(w.payFrom);
            Tween.To(w, static w => w.shownStep, static (w, step) => w.ShowBalanceStep(step), CountSteps, 1.0f)
                .SetEase(Ease.Linear)
                .OnComplete(static () => MusicManager.Instance?.StopSoundSFX());
        });
    }

    // ---- buttons -----------------------------------------------------------------

    /// <summary>Buttons are made unclickable by switching their button component off.</summary>
    public static void SetClickable(SceneObject? obj, bool on)
    {
        var b = obj?.GetComponent<Button>();
        if (b != null) b.Enabled = on;
    }

    public static bool IsClickable(SceneObject? obj) => obj?.GetComponent<Button>() is { Enabled: true };

    private static void Show(SceneObject? obj)
    {
        if (!obj.IsEmpty()) obj!.SetActive(true);
    }

    private static int Level => RemoteConfigManager.Instance?.idLevel ?? 1;
}

/// <summary>The skin the progress bar works towards, and its pictures on the win screen.</summary>
public sealed class ProgressSkin : Behaviour
{
    public int index;
    public LevelWin? levelWin;

    protected override void Start()
    {
        var win = levelWin ?? GetComponent<LevelWin>();
        if (win == null) return;
        var list = win.listProgress;
        int n = list.Count;
        var store = Runtime.Store;
        int p = store.GetInt(PlayerPrefManager.Id_Progressing);
        // An entry already owned (bought in the shop) is no goal: the next one not owned is.
        if (p >= 0 && p < n - 1 && !Check(list[p].idSkin))
        {
            win.isIdProg = p;
            index = list[p].idSkin;
            LoadImg();
            return;
        }
        for (int i = 0; i < n; i++)
        {
            if (Check(list[i].idSkin)) continue;
            store.SetInt(PlayerPrefManager.Id_Progress_Loaded, i);
            index = list[i].idSkin;
            LoadImg();
            return;
        }
        // Every progress skin is owned: no goal to show, and a full bar pays only its coins.
        index = 0;
        win.imgSkin?.SceneObject.SetActive(false);
        win.bgSkin?.SceneObject.SetActive(false);
    }

    /// <summary>Reloads the owned skins and tells whether skin <paramref name="i"/> is one of them.</summary>
    public bool Check(int i) => JSONSkins.Instance is { } skins && !skins.IsEmpty() && skins.Owns(i);

    public void LoadImg()
    {
        var win = levelWin ?? GetComponent<LevelWin>();
        var paths = PicturePaths(index);
        win?.bgSkin?.SetSprite(paths.Background);
        win?.imgSkin?.SetSprite(paths.Skin);
    }

    /// <summary>Makes the picture paths of every skin the bar can work towards (with the screen, not when it shows).</summary>
    public static void PreparePaths(List<SkinData> progress)
    {
        foreach (var skin in progress) PicturePaths(skin.idSkin);
    }

    private static (string Background, string Skin) PicturePaths(int index)
    {
        if (!picturePaths.TryGetValue(index, out var paths))
            picturePaths[index] = paths = (SkinPictures.RenderFolder + "bg" + index, SkinPictures.RenderFolder + index);
        return paths;
    }

    private static readonly Dictionary<int, (string Background, string Skin)> picturePaths = new();
}
