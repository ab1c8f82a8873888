using System.Numerics;
using SixTrials.Engine.Core;
using SixTrials.Engine.Rendering;
using SixTrials.Engine.Resources;
using SixTrials.Engine.Tweens;
using SixTrials.Engine.UI;
using SixTrials.Game.Ads;
using SixTrials.Game.Skins;

namespace SixTrials.Game.Shell;

/// <summary>
/// The shop: two tabs of skins, a preview character wearing the selection, an
/// unlock panel (start, can buy, too few coins, owned) and coins for a rewarded ad.
/// </summary>
public sealed class ShopManager : Behaviour
{
    public const int AdCoins = 500;

    public static ShopManager? Instance;

    public Toggle? goodButton, epicButton;
    public RectTransform? contentGood;
    public Image? bgGood, bgEpic;
    public RectTransform? contentEpic;
    public ScrollRect? scrollView;
    public SceneObject? player;
    public SceneObject? parMoney;
    public Text? txtMoneyGame;
    public Button? unlockButton;
    public SceneObject? objUnlock;
    public SceneObject? objUnlocked;
    public SceneObject? objStartUnlock;
    public SceneObject? objNotEnoughMoney;
    public Text? priceText, priceNotEnoughText;
    public Button? adsButton;
    public int isIdItem;
    public int priceSkin;
    public int currMoney;

    private int shownBalance;
    private int priceShownAs = int.MinValue;
    private Tween balanceCount;

    protected override void Awake()
    {
        if (Instance.IsEmpty()) Instance = this;
        var store = Runtime.Store;
        isIdItem = JSONSkins.SkinUsing(store);
        currMoney = store.GetInt(PlayerPrefManager.Money_Game);
        IncreaseMoneyGame(currMoney);
        OnpressGoodButton();
    }

    protected override void Update()
    {
        if (priceSkin == 0 || priceSkin == priceShownAs) return;
        priceShownAs = priceSkin;
        priceText?.SetNumber(priceSkin);
        priceNotEnoughText?.SetNumber(priceSkin);
    }

    public void OnpressGoodButton()
    {
        if (goodButton == null || !goodButton.IsOn) return;
        ShowTab(bgGood, bgEpic, contentGood, contentEpic);
    }

    public void OnpressEpicButton()
    {
        if (epicButton == null || !epicButton.IsOn) return;
        ShowTab(bgEpic, bgGood, contentEpic, contentGood);
    }

    private void ShowTab(Image? bgOn, Image? bgOff, RectTransform? on, RectTransform? off)
    {
        bgOff?.SceneObject.SetActive(false);
        bgOn?.SceneObject.SetActive(true);
        ResetStateUnlock();
        objStartUnlock?.SetActive(true);
        if (scrollView != null) scrollView.Content = on;
        on?.SceneObject.SetActive(true);
        off?.SceneObject.SetActive(false);
    }

    public void ResetStateUnlock()
    {
        objStartUnlock?.SetActive(false);
        objNotEnoughMoney?.SetActive(false);
        objUnlock?.SetActive(false);
        objUnlocked?.SetActive(false);
    }

    /// <summary>The unlock panel for a skin that is not owned: buyable or too dear.</summary>
    public void CheckUnlockButton(int priceSkin)
    {
        currMoney = Runtime.Store.GetInt(PlayerPrefManager.Money_Game);
        if (JSONSkins.Instance is { } skins && skins.Owns(isIdItem)) return;
        bool enough = currMoney >= priceSkin;
        if (unlockButton != null) unlockButton.Enabled = enough;
        ResetStateUnlock();
        (enough ? objUnlock : objNotEnoughMoney)?.SetActive(true);
    }

    public void OnPressUnlock()
    {
        var store = Runtime.Store;
        currMoney = store.GetInt(PlayerPrefManager.Money_Game);
        if (currMoney < priceSkin)
        {
            Runtime.Log.Info("Khong du tien dau *************");
            return;
        }
        MusicManager.Instance?.ButtonNext();
        if (unlockButton != null) unlockButton.Enabled = false;
        int id = isIdItem;
        JSONSkins.Instance?.AddSkinToInventory(id);
        store.SetInt(PlayerPrefManager.Id_Skin_Using, id);
        if (!SkinPlayer.Instance.IsEmpty()) SkinPlayer.Instance!.LoadingSkin(id);
        MusicManager.Instance?.BuyCoin();
        // Paid at the tap, not when the count ends: a second purchase during the count, or a
        // scene change that kills it, must not find the old balance still in the store.
        int to = currMoney - priceSkin;
        store.SetInt(PlayerPrefManager.Money_Game, to);
        LevelWin.PrepareLabels(to);
        currMoney = to;
        CountBalanceTo(to, ShowSelectionState);
    }

    // Another skin may have been selected while the count ran.
    private void ShowSelectionState()
    {
        if (JSONSkins.Instance is { } skins && !skins.IsEmpty() && !skins.Owns(isIdItem))
        {
            CheckUnlockButton(priceSkin);
            return;
        }
        ResetStateUnlock();
        objUnlocked?.SetActive(true);
    }

    /// <summary>Counts the shown balance from what it shows now; a newer count replaces an older one.</summary>
    private void CountBalanceTo(int to, Action done)
    {
        // The older count's own ending (panel state, particles, buttons) still happens.
        balanceCount.Kill(complete: true);
        balanceCount = Tween.To(this, () => shownBalance, IncreaseMoneyGame, to, 1.5f).SetEase(Ease.Linear).OnComplete(done);
    }

    public void OnPressAdsMoney()
    {
        MusicManager.Instance?.ButtonNext();
        if (adsButton != null) adsButton.Enabled = false;
        RemoteConfigManager.Instance?.LogEvent("button_ads_click");
        RemoteConfigManager.Instance?.LogEvent("button_add_money_click");
        var ads = AdsManager.Instance;
        if (ads.IsEmpty()) return;
        ads!.ShowRewardedAd(PlayerPrefManager.Money_Reward, ReceiveMoney, null);
    }

    /// <summary>500 coins, counted up with the coin effect.</summary>
    public void ReceiveMoney()
    {
        var store = Runtime.Store;
        currMoney = store.GetInt(PlayerPrefManager.Money_Game);
        parMoney?.SetActive(true);
        Tween.DelayedCall(0.5f, () => Tween.DelayedCall(1.5f, () =>
        {
            if (!IsAlive) return;
            MusicManager.Instance?.FlyCoin();
            // Added to the balance as it is now, and saved before the count: a purchase during
            // the count or a scene change that kills it must neither undo nor lose the grant.
            int to = store.GetInt(PlayerPrefManager.Money_Game) + AdCoins;
            store.SetInt(PlayerPrefManager.Money_Game, to);
            LevelWin.PrepareLabels(to);
            CountBalanceTo(to, () =>
            {
                MusicManager.Instance?.StopSoundSFX();
                parMoney?.SetActive(false);
                if (priceSkin != 0) CheckUnlockButton(priceSkin);
                if (adsButton != null) adsButton.Enabled = true;
            });
        }));
    }

    public void IncreaseMoneyGame(int numb)
    {
        shownBalance = numb;
        txtMoneyGame?.SetNumber(numb);
    }
}

/// <summary>One shown skin: its picture, background, and the owned / in use / selected / locked frames.</summary>
public sealed class ItemData
{
    public Picture? imgSkin;
    public Picture? bgSkin;
    public SkinData skinData;

    public ItemData(Picture? imgSkin, Picture? bgSkin, SkinData skinData)
    {
        this.imgSkin = imgSkin;
        this.bgSkin = bgSkin;
        this.skinData = skinData;
    }
}

/// <summary>Builds the good tab's list from its template when it wakes.</summary>
public sealed class SkinsGood : Behaviour
{
    public List<ItemData> listSkin = new();
    public SceneObject? templateSkin;

    protected override void Awake() => ShowSkinGood();

    public void ShowSkinGood()
    {
        var m = ManagerSkinGood.Instance;
        if (m == null || templateSkin == null) return;
        SkinLists.Build(this, templateSkin, listSkin, m.listSkinGood, m.numbSkinGood, SkinPictures.GoodFolder);
    }
}

/// <summary>Builds the epic tab's list from its template when it wakes.</summary>
public sealed class SkinsEpic : Behaviour
{
    public List<ItemData> listSkin = new();
    public SceneObject? templateSkin;

    protected override void Awake() => ShowSkinEpic();

    public void ShowSkinEpic()
    {
        var m = ManagerSkinEpic.Instance;
        if (m == null || templateSkin == null) return;
        SkinLists.Build(this, templateSkin, listSkin, m.listSkinEpic, m.numbSkinEpic, SkinPictures.EpicFolder);
    }
}

/// <summary>Item placement of the tab lists: a grid of three columns from the top of the content.</summary>
public static class SkinLists
{
    public const int Columns = 3;
    public static readonly Vector2 Cell = new(300, 330);
    public const float Top = 20f;

    internal static void Build(Behaviour list, SceneObject template, List<ItemData> into, List<SkinData> records, int count, string folder)
    {
        var registry = list.Runtime.GetSystem<PictureRegistry>();
        var content = list.GetComponent<RectTransform>();
        count = Math.Min(count, records.Count);
        for (int i = 0; i < count; i++)
        {
            var copy = SceneObject.Instantiate(template, list.Transform);
            var record = records[i];
            var data = new ItemData(registry.Load(folder + record.idSkin), registry.Load(folder + "bg" + record.idSkin), record);
            into.Add(data);
            var item = copy.GetComponent<ItemSkin>();
            item?.SetData(data);
            // Each copy gets its own button: a copied button would still report to the template.
            if (item != null && copy.GetComponent<Button>() == null) copy.AddComponent<Button>().OnClick.AddListener(item.OnPressItem);
            // Keep the template's own placement, shifted into its cell of the grid.
            if (copy.GetComponent<RectTransform>() is { } rt)
            {
                int col = i % Columns, row = i / Columns;
                rt.AnchoredPosition += new Vector2((col - (Columns - 1) * 0.5f) * Cell.X, -Top - row * Cell.Y);
            }
            copy.Name = "ItemSkin" + record.idSkin;
            copy.SetActive(true);
        }
        if (content != null)
        {
            int rows = (count + Columns - 1) / Columns;
            content.SizeDelta = new Vector2(content.SizeDelta.X, Top * 2 + rows * Cell.Y);
        }
    }
}

/// <summary>One item of a tab's list.</summary>
public sealed class ItemSkin : Behaviour
{
    public Image? imgSkin;
    public Image? bgSkin;
    public Image? bgDone;
    public SceneObject? bgUsing;
    public Image? bgSellecting;
    public Image? bgNot;
    public Image? imgKey;
    public int idItem;
    public bool skinDone;
    public int price;
    public int idSkinUsing;
    /// <summary>The price tag shown on a locked item.</summary>
    public Text? priceLabel;

    public void SetData(ItemData data)
    {
        if (imgSkin != null) imgSkin.Sprite = data.imgSkin;
        if (bgSkin != null) bgSkin.Sprite = data.bgSkin;
        idItem = data.skinData.idSkin;
        price = data.skinData.price;
        priceLabel?.SetNumber(price);
    }

    protected override void Start()
    {
        SetStateSkin();
        if (idItem != SkinCatalogue.FirstSkin) return;
        var shop = ShopManager.Instance;
        if (shop == null) return;
        if (shop.unlockButton != null) shop.unlockButton.Enabled = false;
        // One state at a time: the tab has just put up its "pick a skin" state.
        shop.ResetStateUnlock();
        shop.objUnlocked?.SetActive(true);
    }

    protected override void Update() => SetStateSkin();

    public void SetStateSkin()
    {
        var skins = JSONSkins.Instance;
        if (skins != null && !skins.IsEmpty() && skins.Owns(idItem)) skinDone = true;
        idSkinUsing = JSONSkins.SkinUsing(Runtime.Store);
        // The look is worked out first and applied once, so nothing flickers on and off each frame.
        // A skin in use that is not owned (set from outside) still shows locked.
        bool inUse = skinDone && idItem == idSkinUsing;
        bool owned = skinDone && !inUse;
        bool locked = !skinDone;
        bool selected = ShopManager.Instance is { } shop && shop.isIdItem == idItem;
        if (bgUsing != null && bgUsing.ActiveSelf != inUse) bgUsing.SetActive(inUse);
        Show(bgSkin, locked);
        Show(imgSkin, inUse || owned);
        Show(bgDone, owned);
        Show(bgNot, locked);
        Show(imgKey, locked);
        Show(bgSellecting, selected);
        // The tag (coin and number) is the label's holder.
        if (priceLabel?.Transform.Parent is { } tag && tag.SceneObject.ActiveSelf != locked) tag.SceneObject.SetActive(locked);
    }

    public void OnPressItem()
    {
        var shop = ShopManager.Instance;
        if (shop == null) return;
        shop.isIdItem = idItem;
        shop.priceSkin = price;
        if (!SkinOnShop.Instance.IsEmpty()) SkinOnShop.Instance!.LoadingSkin(idItem);
        UpdateUnlockButton();
    }

    public void UpdateUnlockButton()
    {
        var shop = ShopManager.Instance;
        if (shop == null) return;
        if (!skinDone)
        {
            shop.CheckUnlockButton(price);
            return;
        }
        Runtime.Store.SetInt(PlayerPrefManager.Id_Skin_Using, idItem);
        if (!SkinPlayer.Instance.IsEmpty()) SkinPlayer.Instance!.LoadingSkin(idItem);
        if (shop.unlockButton != null) shop.unlockButton.Enabled = false;
        shop.ResetStateUnlock();
        shop.objUnlocked?.SetActive(true);
    }

    // Set only on change: the state is refreshed every frame.
    private static void Show(Graphic? g, bool on)
    {
        if (g != null && g.SceneObject.ActiveSelf != on) g.SceneObject.SetActive(on);
    }
}

/// <summary>Turns the shop's preview character with a horizontal drag that starts inside this panel.</summary>
public sealed class SpinPlayer : Behaviour
{
    public int speed = 10;
    /// <summary>The camera of the shop canvas; an overlay canvas maps canvas points straight to the viewport.</summary>
    public Camera? canvasCamera;
    public Vector2 lastPos;

    protected override void Update()
    {
        var input = Runtime.Input;
        if (input.Down) lastPos = input.Position;
        if (!input.Held) return;
        var rect = GetComponent<RectTransform>();
        var shop = ShopManager.Instance;
        if (rect == null || shop?.player == null) return;
        var from = Camera.ScreenToViewportPoint(new Vector3(lastPos, 0));
        if (!IsPointInPanel(new Vector2(from.X, from.Y), rect, canvasCamera)) return;
        var now = Camera.ScreenToViewportPoint(new Vector3(input.Position, 0));
        float degrees = -(Runtime.Clock.DeltaTime * (now.X - from.X) * speed * 1000f);
        var t = shop.player.Transform;
        t.RotateAround(t.Position, Vector3.UnitY, degrees);
        lastPos = input.Position;
    }

    public static bool IsPointInPanel(Vector2 viewportPoint, RectTransform panel, Camera? camera)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        panel.GetWorldCorners(corners);
        var bl = Camera.ScreenToViewportPoint(new Vector3(corners[0], 0));
        var tr = Camera.ScreenToViewportPoint(new Vector3(corners[2], 0));
        return viewportPoint.X >= bl.X && viewportPoint.X <= tr.X && viewportPoint.Y >= bl.Y && viewportPoint.Y <= tr.Y;
    }
}
