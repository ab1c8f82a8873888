/*
 * Fills the empty win, lose and shop screens with widgets and hands them to the components that
 * run them. Each screen builder takes an object that already has a RectTransform, lays out its
 * pieces, switches off those that must wait, and then copies references into LevelWin, LevelLose
 * or ShopManager, which it returns. Presses go either to the UiManager passed in as flow or to the
 * screen's own component. The shop also gets a small 3D stage with its own camera, and its two
 * tabs are kept exclusive by a shared handler. Later children are drawn over earlier ones, so the
 * order of creation matters in layered pieces.
 */
using System.Numerics;
using SixTrials.Engine.Core;
using SixTrials.Engine.Rendering;
using SixTrials.Engine.UI;
using SixTrials.Game.Shell;
using SixTrials.Game.Skins;
using static SixTrials.Game.Shell.ShellStyle;

namespace SixTrials.Game.Shell;

// The result screens and the shop, filled into the shell's empty screen objects.
public static partial class ShellBuilder
{
    public const string RewardButtonName = "ButtonReward";
    public const string ClaimButtonName = "ButtonClaim";
    /// <summary>
    /// Used on both the win and the lose screen, so a search by this name has to start from the
    /// screen it is meant for.
    /// </summary>
    public const string NoThanksButtonName = "ButtonNoThanks";
    public const string ReviveButtonName = "ButtonRevive";
    public const string RestartButtonName = "ButtonRestart";
    public const string UnlockButtonName = "ButtonUnlock";
    public const string AdsMoneyButtonName = "ButtonAdsMoney";

    /// <summary>
    /// Alpha 236 of 255 is about 93% opaque, so the scene stays only faintly visible behind the win
    /// screen.
    /// </summary>
    private static readonly Color32 Backing = new(26, 20, 62, 236);
    private static readonly Color32 Orange = new(255, 150, 40);
    private static readonly Color32 OrangeDark = new(196, 96, 20);

    /// <summary>The skin catalogue and owned-skin store of the scene, and the skin pictures (blank ones until rendered).</summary>
    public static SceneObject BuildSkinCatalogue()
    {
        SkinPictures.RegisterPlaceholders(Runtime.Current);
        return SkinCatalogue.BuildHolders();
    }

    // ---- win screen ----------------------------------------------------------------------

    public static LevelWin BuildWinScreen(SceneObject winLevel, UiManager flow)
    {
        // The screen object must already carry a RectTransform; everything below is parented to it
        // and nothing here creates one.
        var root = winLevel.GetComponent<RectTransform>()!;
        Backdrop("Dim", root, Backing, blocks: true);
        // A corner radius of 500 exceeds half of 980, which rounds the square into a disc. It
        // takes no raycasts because it is decoration lying under the other pieces.
        Ui.Panel("Glow", root, Ui.Center, new Vector2(0, 210), new Vector2(980, 980), new Color32(120, 100, 255, 40), 500).RaycastTarget = false;

        var level = Ui.Text("TextNumbLevel", root, Ui.Top, new Vector2(0, -150), new Vector2(700, 90), "Level 1", 64, Soft, TextAlign.MiddleCenter, bold: true);
        var ribbon = Ui.Panel("Ribbon", root, Ui.Top, new Vector2(0, -250), new Vector2(820, 140), Pink, 40);
        ribbon.RaycastTarget = false;
        Ui.Text(Ui.Rect("Text", ribbon), "LEVEL COMPLETE!", 72, Color32.White, TextAlign.MiddleCenter, bold: true);
        var balance = CoinPill("CoinPill", root, Ui.TopRight, new Vector2(-30, -36));

        // The skin the bar earns: its silhouette, the picture filling it from the feet up, and the bar.
        var objSkin = Ui.Rect("ObjSkin", root, Ui.Center, new Vector2(0, 200), new Vector2(700, 680)).SceneObject;
        var card = Ui.Image(Ui.Rect("Card", objSkin.GetComponent<RectTransform>()!), Card, 56);
        card.RaycastTarget = false;
        Ui.Text("Title", card, Ui.Top, new Vector2(0, -24), new Vector2(640, 80), "NEW SKIN", 58, Ink, TextAlign.MiddleCenter, bold: true);
        // The silhouette and the picture use the same position and size, so the picture covers the
        // silhouette exactly as its fill rises. A change to one rectangle must be made to the
        // other.
        var bgSkin = Ui.Image(Ui.Rect("BgSkin", card, Ui.Center, new Vector2(0, 20), new Vector2(440, 440)), Color32.White);
        bgSkin.RaycastTarget = false;
        var imgSkin = Ui.Image(Ui.Rect("ImgSkin", card, Ui.Center, new Vector2(0, 20), new Vector2(440, 440)), Color32.White);
        imgSkin.RaycastTarget = false;
        // Fill 0 hides the whole picture at first and leaves the silhouette alone; raising it to
        // 0.5 uncovers the lower half.
        imgSkin.SetFill(FillMethod.Vertical, FillOrigin.Bottom, 0f);
        var track = Ui.Panel("BarTrack", card, Ui.Bottom, new Vector2(0, 34), new Vector2(580, 64), Soft, 32);
        track.RaycastTarget = false;
        var bar = Ui.FillImage("BarFill", track, Ui.Center, Vector2.Zero, new Vector2(580, 64), Go, FillMethod.Horizontal, FillOrigin.Left, 0f);
        bar.CornerRadius = 32;
        // The bar copies the picture's fill every frame, so progress is set on imgSkin only. A
        // value written straight to the bar is overwritten at the next update.
        bar.SceneObject.AddComponent<FillFollower>().source = imgSkin;
        var percent = Ui.Text("TxtPercent", track, Ui.Center, Vector2.Zero, new Vector2(560, 64), "0%", 48, Ink, TextAlign.MiddleCenter, bold: true);
        objSkin.SetActive(false);

        // Fits beneath the skin card when both are shown: the card ends at 200 - 340 = -140 and
        // this panel begins at -230 + 70 = -160, which leaves 20 units between them.
        var objGold = Ui.Panel("ObjGold", root, Ui.Center, new Vector2(0, -230), new Vector2(520, 140), Glass, 70);
        objGold.RaycastTarget = false;
        var coin = Circle("CoinIcon", objGold, new Vector2(0, 0.5f), new Vector2(80, 0), 100, Coin);
        Circle("CoinInner", coin, Ui.Center, Vector2.Zero, 68, CoinDark);
        Ui.Text("CoinMark", coin, Ui.Center, new Vector2(0, 2), new Vector2(90, 90), "$", 56, Color32.White, TextAlign.MiddleCenter, bold: true);
        var money = Ui.Text("TxtMoney", objGold, Ui.Center, new Vector2(50, 0), new Vector2(360, 120), "+0", 88, Coin, TextAlign.MiddleCenter, bold: true);
        objGold.SceneObject.SetActive(false);

        // Reward and claim occupy the same rectangle, so they are alternatives for one place and
        // showing both would stack them.
        var reward = RaisedButton(RewardButtonName, root, Ui.Bottom, new Vector2(0, 390), new Vector2(660, 180), "×2 REWARD", Go, GoDark, 80, flow.OnPressX2Reward);
        AdMark(reward, new Vector2(-40, 70));
        var claim = RaisedButton(ClaimButtonName, root, Ui.Bottom, new Vector2(0, 390), new Vector2(660, 180), "", Orange, OrangeDark, 80, flow.OnPressClaim);
        // The claim button is built with an empty caption because its face carries two texts of
        // its own. They have to hang on the child named "Face", which RaisedButton must supply;
        // without it this line or the next one throws.
        var face = claim.SceneObject.FindChild("Face")!.GetComponent<RectTransform>()!;
        var claimPaid = Ui.Text("Claim", face, Ui.Center, Vector2.Zero, new Vector2(600, 160), "CLAIM", 84, Color32.White, TextAlign.MiddleCenter, bold: true);
        var claimFree = Ui.Text("ClaimFirst", face, Ui.Center, Vector2.Zero, new Vector2(600, 160), "CLAIM FREE", 80, Color32.White, TextAlign.MiddleCenter, bold: true);
        // Unlike the badge on the reward button, this one is kept and passed to LevelWin as ads,
        // beside the paid and free captions, so it can be switched along with them.
        var adMark = AdMark(claim, new Vector2(-40, 70));
        var noThanks = FlatButton(NoThanksButtonName, root, Ui.Bottom, new Vector2(0, 200), "No, thanks", flow.OnPressNoThanksWin);
        // Two separate switches are turned off here. Activating the object alone leaves the button
        // component disabled, so whoever shows one of these must also set Enabled.
        foreach (var b in new[] { reward, claim, noThanks }) { b.Enabled = false; b.SceneObject.SetActive(false); }

        // The first point is the centre of the gold panel, (0, -230). The second has the height of
        // the coin pill's centre on a canvas 1920 high: 960 - 36 - 50 = 874. Moving either piece
        // means changing these numbers too.
        var coinsFly = UiBurst.Build("ParMoney", root, UiBurstKind.Coins, new Vector2(0, -230), new Vector2(260, 874), 18);
        var confetti = UiBurst.Build("ParConfetti", root, UiBurstKind.Confetti, Vector2.Zero, Vector2.Zero, 60);

        // The component is added after the layout, when the widgets it needs exist. A piece added
        // to this screen later must also be assigned below if LevelWin is to control it.
        var win = winLevel.AddComponent<LevelWin>();
        win.objSkin = objSkin; win.objGold = objGold.SceneObject;
        win.objRewardButton = reward.SceneObject; win.objNoThanksButton = noThanks.SceneObject; win.objClaimButton = claim.SceneObject;
        win.txtPercent = percent; win.txtMoney = money; win.textNumbLevel = level; win.txtMoneyGame = balance;
        win.listProgress = SkinCatalogue.ProgressList();
        win.imgSkin = imgSkin; win.bgSkin = bgSkin;
        win.parMoney = coinsFly.SceneObject; win.parConfetti = confetti.SceneObject;
        win.claim = claimPaid; win.claimFirst = claimFree; win.ads = adMark;
        winLevel.AddComponent<ProgressSkin>().levelWin = win;
        // Works on the list LevelWin was given above, so it has to come after that assignment.
        ProgressSkin.PreparePaths(win.listProgress);
        return win;
    }

    // ---- lose screen ---------------------------------------------------------------------

    public static LevelLose BuildLoseScreen(SceneObject loseLevel, UiManager flow)
    {
        var root = loseLevel.GetComponent<RectTransform>()!;
        Backdrop("Dim", root, new Color32(40, 14, 36, 236), blocks: true);
        var level = Ui.Text("TextNumbLevel", root, Ui.Top, new Vector2(0, -150), new Vector2(700, 90), "Level 1", 64, Soft, TextAlign.MiddleCenter, bold: true);
        var ribbon = Ui.Panel("Ribbon", root, Ui.Top, new Vector2(0, -250), new Vector2(820, 140), NightLight, 40);
        ribbon.RaycastTarget = false;
        Ui.Text(Ui.Rect("Text", ribbon), "LEVEL FAILED", 76, Color32.White, TextAlign.MiddleCenter, bold: true);
        var balance = CoinPill("CoinPill", root, Ui.TopRight, new Vector2(-30, -36));

        // The countdown: a ring drawn by fill amount around the seconds left.
        var timeDown = Ui.Rect("ObjTimeDown", root, Ui.Center, new Vector2(0, 230), new Vector2(560, 560));
        // The countdown is switched off at the end of its layout, so the pop plays when it is
        // activated and not while the screen is being built.
        timeDown.SceneObject.AddComponent<UiAnimator>().PopOnEnable = true;
        Circle("Ring", timeDown, Ui.Center, Vector2.Zero, 560, new Color32(255, 255, 255, 40));
        // Starts full at 1 and is emptied by lowering the fill amount, which sweeps radially from
        // the top. The radius of 280 is half of 560, so the image is a full disc and becomes a
        // ring only through the face laid over it.
        var fill = Ui.FillImage("ImgFill", timeDown, Ui.Center, Vector2.Zero, new Vector2(560, 560), Pink, FillMethod.Radial360, FillOrigin.Top, 1f);
        fill.CornerRadius = 280;
        // Must be created after the fill to be drawn on top of it. Covering the middle 460 of 560
        // leaves a visible ring (560 - 460) / 2 = 50 units wide.
        Circle("Face", timeDown, Ui.Center, Vector2.Zero, 460, new Color32(52, 30, 78));
        var seconds = Ui.Text("TextTime", timeDown, Ui.Center, new Vector2(0, 20), new Vector2(400, 260), "5", 220, Color32.White, TextAlign.MiddleCenter, bold: true);
        Ui.Text("Hint", timeDown, Ui.Center, new Vector2(0, -150), new Vector2(420, 70), "REVIVE?", 54, Soft, TextAlign.MiddleCenter, bold: true);
        timeDown.SceneObject.SetActive(false);

        var revive = RaisedButton(ReviveButtonName, root, Ui.Bottom, new Vector2(0, 390), new Vector2(660, 180), "REVIVE", Go, GoDark, 84, flow.OnPressRevive);
        AdMark(revive, new Vector2(-40, 70));
        var noThanks = FlatButton(NoThanksButtonName, root, Ui.Bottom, new Vector2(0, 200), "No, thanks", flow.OnPressNoThanksLose);
        // Added before its fields can be filled, because the restart button made next needs this
        // instance for its press handler.
        var lose = loseLevel.AddComponent<LevelLose>();
        // Takes the same rectangle as the revive button, so only one of the two can be usefully
        // visible at a time.
        var restart = RaisedButton(RestartButtonName, root, Ui.Bottom, new Vector2(0, 390), new Vector2(660, 180), "RESTART", Blue, BlueDark, 84, lose.OnPressRestart);
        // Only restart is disabled as well as hidden. Revive and no-thanks accept presses as soon
        // as their objects are active, while restart also needs Enabled set.
        restart.Enabled = false;
        foreach (var b in new[] { revive, noThanks, restart }) b.SceneObject.SetActive(false);

        lose.objTimeDown = timeDown.SceneObject;
        lose.objReviveButton = revive.SceneObject; lose.objNoThanksButton = noThanks.SceneObject; lose.objRestartButton = restart.SceneObject;
        lose.textNumbLevel = level; lose.textTime = seconds; lose.imgFill = fill; lose.txtMoneyGame = balance;
        return lose;
    }

    // ---- shop ----------------------------------------------------------------------------

    /// <summary>Where the shop's preview character stands: far from every arena, seen by the shop's own camera.</summary>
    public static readonly Vector3 ShopStage = new(0, -200, 0);

    public static ShopManager BuildShop(SceneObject panelShop, UiManager flow)
    {
        var root = panelShop.GetComponent<RectTransform>()!;
        // Has to run before the references are collected at the end, since the turntable it
        // creates is looked up there by name under this panel.
        BuildShopStage(panelShop);

        // Top: back, title, balance and free coins.
        RaisedButton("ButtonBack", root, Ui.TopLeft, new Vector2(30, -36), new Vector2(200, 110), "BACK", Blue, BlueDark, 54, flow.OnPressBack);
        Ui.Text("Title", root, Ui.Top, new Vector2(-60, -30), new Vector2(400, 120), "SHOP", 96, Color32.White, TextAlign.MiddleCenter, bold: true);
        var balance = CoinPill("CoinPill", root, Ui.TopRight, new Vector2(-30, -36));
        // Created this early because the free-coins and unlock buttons bind their presses to this
        // instance. Its fields stay unset until the end of the method.
        var shop = panelShop.AddComponent<ShopManager>();
        var adsMoney = RaisedButton(AdsMoneyButtonName, root, Ui.TopRight, new Vector2(-30, -160), new Vector2(320, 110), "+500", Go, GoDark, 58, shop.OnPressAdsMoney);
        AdMark(adsMoney, new Vector2(-10, 40));

        // The preview: a drag inside turns the character.
        var spin = Ui.Rect("SpinArea", root, Ui.Top, new Vector2(0, -300), new Vector2(1080, 560), new Vector2(0.5f, 1));
        spin.SceneObject.AddComponent<SpinPlayer>();
        Ui.Text("Hint", spin, Ui.Bottom, new Vector2(0, 20), new Vector2(600, 60), "← drag to turn →", 40, new Color32(255, 255, 255, 200), TextAlign.MiddleCenter);

        // The unlock panel's four states.
        // The raised button's lower edge stays clear of the tabs below it.
        var unlockArea = Ui.Rect("Unlock", root, Ui.Center, new Vector2(0, 62), new Vector2(900, 150));
        // The four states are stacked at the centre of one area. They end at 62 - 65 = -3 and the
        // tabs start at -72 + 55 = -17, so making them taller or moving them down soon runs into
        // the tabs.
        var start = Ui.Panel("ObjStartUnlock", unlockArea, Ui.Center, Vector2.Zero, new Vector2(700, 130), Glass, 65);
        start.RaycastTarget = false;
        Ui.Text(Ui.Rect("Text", start), "Pick a skin below", 54, Soft, TextAlign.MiddleCenter, bold: true);
        // An empty holder around the button: ShopManager gets the holder as the state to show or
        // hide, and the button separately as unlockButton.
        var can = Ui.Rect("ObjUnlock", unlockArea).SceneObject;
        var unlock = RaisedButton(UnlockButtonName, can.GetComponent<RectTransform>()!, Ui.Center, Vector2.Zero, new Vector2(700, 130), "", Go, GoDark, 64, shop.OnPressUnlock);
        var unlockFace = unlock.SceneObject.FindChild("Face")!.GetComponent<RectTransform>()!;
        Ui.Text("Label", unlockFace, new Vector2(0, 0.5f), new Vector2(50, 0), new Vector2(320, 120), "UNLOCK", 64, Color32.White, TextAlign.MiddleCenter, bold: true);
        // The label starts at 50 and is 320 wide, so it ends at 370; starting the price at 410
        // keeps the two apart.
        var priceText = PriceTag(unlockFace, 410, Color32.White);
        var poor = Ui.Panel("ObjNotEnoughMoney", unlockArea, Ui.Center, Vector2.Zero, new Vector2(700, 130), new Color32(120, 116, 150), 65);
        poor.RaycastTarget = false;
        Ui.Text("Label", poor, new Vector2(0, 0.5f), new Vector2(50, 0), new Vector2(320, 120), "NEED", 60, Color32.White, TextAlign.MiddleCenter, bold: true);
        var priceNotEnough = PriceTag(poor, 410, Color32.White);
        var owned = Ui.Panel("ObjUnlocked", unlockArea, Ui.Center, Vector2.Zero, new Vector2(700, 130), Blue, 65);
        owned.RaycastTarget = false;
        Ui.Text(Ui.Rect("Text", owned), "✓ OWNED", 64, Color32.White, TextAlign.MiddleCenter, bold: true);
        // Nothing is chosen here: all four states start hidden, and ShopManager receives each of
        // them to show the one that applies.
        foreach (var o in new[] { start.SceneObject, can, poor.SceneObject, owned.SceneObject }) o.SetActive(false);

        // Tabs and the list.
        var (good, bgGood) = Tab("TabGood", root, new Vector2(-230, -72), "GOOD");
        var (epic, bgEpic) = Tab("TabEpic", root, new Vector2(230, -72), "EPIC");
        var scroll = Ui.ScrollView("ScrollView", root, Ui.Bottom, new Vector2(0, 190), new Vector2(1000, 640), 0, new Color32(255, 255, 255, 235), vertical: true);
        // With the pivot on the lower edge, the view stands on y = 190 and reaches 190 + 640 =
        // 830. On a canvas 1920 high the tabs end at 960 - 72 - 55 = 833, just above it.
        scroll.Viewport.Pivot = new Vector2(0.5f, 0);
        var contentGood = scroll.Content!;
        contentGood.SceneObject.Name = "ContentGood";
        var contentEpic = new SceneObject("ContentEpic", scroll.Transform).AddComponent<RectTransform>();
        // Anchored across the whole top edge with a top pivot, so the list takes its parent's
        // width and grows downwards. The scroll view brings only one content of its own, which
        // serves the good skins; this second one is set up by hand.
        contentEpic.AnchorMin = new Vector2(0, 1); contentEpic.AnchorMax = new Vector2(1, 1); contentEpic.Pivot = new Vector2(0.5f, 1);
        contentEpic.SizeDelta = Vector2.Zero;
        // One template serves both lists. It sits under the screen root and not inside either
        // content, so it is not itself an entry of a list.
        var template = ItemTemplate(root);
        contentGood.SceneObject.AddComponent<SkinsGood>().templateSkin = template;
        contentEpic.SceneObject.AddComponent<SkinsEpic>().templateSkin = template;

        // Starts at the centre of the free-coins button on a 1080 by 1920 canvas: x = 540 - 30 -
        // 160 = 350 and y = 960 - 160 - 55 = 745. The end point is the same as on the win screen,
        // as the coin pill is in the same place.
        var coins = UiBurst.Build("ParMoney", root, UiBurstKind.Coins, new Vector2(350, 745), new Vector2(260, 874), 18);

        // Marked without notifying and before the listeners exist, so building the shop neither
        // plays a click nor calls the tab handler.
        good.SetIsOnWithoutNotify(true);
        good.OnValueChanged.AddListener(on => TabChanged(shop, good, epic, on, first: true));
        epic.OnValueChanged.AddListener(on => TabChanged(shop, epic, good, on, first: false));

        shop.goodButton = good; shop.epicButton = epic;
        shop.contentGood = contentGood; shop.contentEpic = contentEpic;
        shop.bgGood = bgGood; shop.bgEpic = bgEpic;
        shop.scrollView = scroll;
        // This is the turntable and not the model on it, so turning it leaves the model's own half
        // turn intact.
        shop.player = panelShop.FindChild("ShopPlayer");
        shop.parMoney = coins.SceneObject;
        shop.txtMoneyGame = balance;
        shop.unlockButton = unlock;
        shop.objUnlock = can; shop.objUnlocked = owned.SceneObject; shop.objStartUnlock = start.SceneObject; shop.objNotEnoughMoney = poor.SceneObject;
        shop.priceText = priceText; shop.priceNotEnoughText = priceNotEnough;
        shop.adsButton = adsMoney;
        return shop;
    }

    // Tabs behave as a pair: turning one on turns the other off; a tab cannot be turned off by itself.
    private static void TabChanged(ShopManager shop, Toggle self, Toggle other, bool on, bool first)
    {
        // Pressing the tab that is already on arrives here with on false. It is put back silently
        // and the method ends, so there is no click and the list is not opened again.
        if (!on) { self.SetIsOnWithoutNotify(true); return; }
        MusicManager.Instance?.ButtonClick();
        // Must not notify: the other tab's listener would receive false, take the branch above and
        // turn itself on again, leaving both tabs on. Pressing EPIC therefore runs this handler
        // once, with good as the other.
        other.SetIsOnWithoutNotify(false);
        if (first) shop.OnpressGoodButton();
        else shop.OnpressEpicButton();
    }

    /// <summary>
    /// Being a child of the panel, the stage with its camera and model is shown and hidden together
    /// with the shop.
    /// </summary>
    private static void BuildShopStage(SceneObject panelShop)
    {
        var stage = new SceneObject("ShopStage", panelShop.Transform);
        // Set as a world position, so the stage lands at ShopStage wherever the panel's own
        // transform is.
        stage.Transform.Position = ShopStage;
        var camObj = new SceneObject("ShopCamera", stage.Transform);
        // The camera looks along +z, like the scene cameras, so the scene light falls on the model's front.
        // Aimed below the stage and a little back, so the model and its turntable stand clear above the price pill.
        camObj.Transform.LocalPosition = new Vector3(0, -0.85f, -14.5f);
        // Camera and target are both at y = -200.85, so the view is level. Changing the height in
        // only one of the two places would tilt it.
        camObj.Transform.LookAt(ShopStage + new Vector3(0, -0.85f, 0));
        var cam = camObj.AddComponent<Camera>();
        cam.fieldOfView = 30f;
        cam.backgroundColor = new Color32(92, 70, 190);
        var pedestal = new SceneObject("Pedestal", stage.Transform);
        pedestal.Transform.LocalPosition = new Vector3(0, -0.06f, 0);
        pedestal.Transform.LocalScale = new Vector3(1.9f, 0.06f, 1.9f);
        var r = pedestal.AddComponent<MeshRenderer>();
        r.shape = MeshShape.Cylinder;
        r.material = new Material(new Color32(190, 176, 255));
        // The turntable is what a drag turns and what opening the shop sets back to no rotation;
        // the model on it faces the camera.
        var turntable = new SceneObject("ShopPlayer", stage.Transform);
        var preview = SkinModels.Build<SkinOnShop>("ShopPlayerModel", turntable.Transform);
        // The half turn belongs to the model, so a turntable at zero rotation already shows the
        // front.
        preview.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
    }

    /// <summary>
    /// Returns the highlight beside the toggle because the toggle is not connected to it;
    /// ShopManager receives both and has to keep them in step.
    /// </summary>
    private static (Toggle toggle, Image on) Tab(string name, RectTransform root, Vector2 position, string label)
    {
        var rect = Ui.Rect(name, root, Ui.Center, position, new Vector2(420, 110));
        Ui.Image(rect, new Color32(255, 255, 255, 70), 40);
        var on = Ui.Image(Ui.Rect("Background", rect), Coin, 40);
        on.RaycastTarget = false;
        Ui.Text("Label", rect, Ui.Center, Vector2.Zero, new Vector2(400, 100), label, 58, Color32.White, TextAlign.MiddleCenter, bold: true);
        var toggle = rect.SceneObject.AddComponent<Toggle>();
        return (toggle, on);
    }

    /// <summary>The item every list copies: frames for owned, in use, selected and locked, the pictures, a lock and a price.</summary>
    private static SceneObject ItemTemplate(RectTransform root)
    {
        var rect = Ui.Rect("TemplateSkin", root, Ui.Top, Vector2.Zero, new Vector2(280, 310), new Vector2(0.5f, 1));
        // Invisible, but it is the one graphic of the item left to receive presses once the loop
        // below has run.
        Ui.Image(rect, Color32.Clear);
        // Larger than the item by 20 each way and created before the frames, so it shows as a
        // border 10 units wide around them.
        var selecting = Ui.Image(Ui.Rect("BgSellecting", rect, Ui.Center, Vector2.Zero, new Vector2(300, 330)), Coin, 40);
        var not = Ui.Image(Ui.Rect("BgNot", rect), new Color32(72, 64, 120), 32);
        var done = Ui.Image(Ui.Rect("BgDone", rect), new Color32(236, 234, 250), 32);
        var usingObj = Ui.Image(Ui.Rect("BgUsing", rect), new Color32(200, 240, 210), 32);
        var usingTag = Ui.Panel("Tag", usingObj, Ui.Bottom, new Vector2(0, 8), new Vector2(200, 50), Go, 25);
        Ui.Text(Ui.Rect("Text", usingTag), "IN USE", 34, Color32.White, TextAlign.MiddleCenter, bold: true);
        var bg = Ui.Image(Ui.Rect("BgSkin", rect, Ui.Center, new Vector2(0, 18), new Vector2(250, 250)), Color32.White);
        var img = Ui.Image(Ui.Rect("ImgSkin", rect, Ui.Center, new Vector2(0, 18), new Vector2(250, 250)), Color32.White);
        var key = Lock(rect, new Vector2(-14, -14));
        var price = PriceTag(Ui.Rect("Price", rect, Ui.Bottom, new Vector2(0, 10), new Vector2(260, 56)), 62, Color32.White, 40);
        // Runs after every piece is built so that nested ones, such as the lock's circles and the
        // price's coin, are covered too. The root is skipped because the search includes it and it
        // must keep catching presses.
        foreach (var g in rect.SceneObject.GetComponentsInChildren<Graphic>()) if (g.SceneObject != rect.SceneObject) g.RaycastTarget = false;
        var item = rect.SceneObject.AddComponent<ItemSkin>();
        item.imgSkin = img; item.bgSkin = bg; item.bgDone = done; item.bgUsing = usingObj.SceneObject;
        item.bgSellecting = selecting; item.bgNot = not; item.imgKey = key; item.priceLabel = price;
        // The template itself stays hidden; it exists to be copied by the lists.
        rect.SceneObject.SetActive(false);
        return rect.SceneObject;
    }

    /// <summary>A padlock drawn from rounded shapes, at the item's top-right corner.</summary>
    private static Image Lock(RectTransform item, Vector2 position)
    {
        // The clear holder groups the parts, so switching this one object shows or hides the whole
        // padlock.
        var holder = Ui.Image(Ui.Rect("ImgKey", item, Ui.TopRight, position, new Vector2(60, 70)), Color32.Clear);
        Circle("Shackle", holder, Ui.Center, new Vector2(0, 14), 50, new Color32(230, 230, 240));
        // Painted in the colour of the BgNot frame to look like an opening, leaving a shackle (50
        // - 28) / 2 = 11 units thick. If that frame's colour changes, this one and the keyhole
        // must follow.
        Circle("Hole", holder, Ui.Center, new Vector2(0, 14), 28, new Color32(72, 64, 120));
        var body = Ui.Panel("Body", holder, Ui.Center, new Vector2(0, -14), new Vector2(64, 46), new Color32(230, 230, 240), 10);
        body.RaycastTarget = false;
        Circle("Keyhole", body, Ui.Center, Vector2.Zero, 14, new Color32(72, 64, 120));
        return holder;
    }

    /// <summary>A coin and a number, left-aligned from <paramref name="left"/> in the parent.</summary>
    private static Text PriceTag(RectTransform parent, float left, Color32 color, float size = 60)
    {
        // All measures scale with size. At size 60 and left 410 the number starts at 410 + 66 =
        // 476 and is 204 wide, ending at 680 inside a 700 button. At size 40 and left 62 it runs
        // from 106 to 242 inside 260.
        var coin = Circle("Coin", parent, new Vector2(0, 0.5f), new Vector2(left, 0), size * 0.9f, Coin);
        Circle("Inner", coin, Ui.Center, Vector2.Zero, size * 0.6f, CoinDark);
        return Ui.Text("TxtPrice", parent, new Vector2(0, 0.5f), new Vector2(left + size * 1.1f, 0), new Vector2(size * 3.4f, size * 1.4f), "0", size, color, TextAlign.MiddleLeft, bold: true);
    }

    private static Text PriceTag(Image parent, float left, Color32 color) => PriceTag(parent.RectTransform, left, color);

    // ---- shared pieces -------------------------------------------------------------------

    private static Text CoinPill(string name, RectTransform root, Vector2 anchor, Vector2 position)
    {
        var pill = Ui.Panel(name, root, anchor, position, new Vector2(320, 100), Glass, 50);
        pill.RaycastTarget = false;
        var coin = Circle("CoinIcon", pill, new Vector2(0, 0.5f), new Vector2(55, 0), 78, Coin);
        Circle("CoinInner", coin, Ui.Center, Vector2.Zero, 54, CoinDark);
        Ui.Text("CoinMark", coin, Ui.Center, new Vector2(0, 2), new Vector2(70, 70), "$", 44, Color32.White, TextAlign.MiddleCenter, bold: true);
        // Only the number is returned, since it is the one part that changes. It is aligned right,
        // so longer balances grow towards the coin and not past the pill's edge.
        return Ui.Text("TxtMoneyGame", pill, new Vector2(1, 0.5f), new Vector2(-34, 0), new Vector2(190, 90), "0", 54, Color32.White, TextAlign.MiddleRight, bold: true);
    }

    /// <summary>The small "ad" badge on a button that plays an advertisement.</summary>
    private static Image AdMark(Button button, Vector2 offsetFromTopRight)
    {
        // Measured from the button's top-right corner: negative x moves the badge inwards and
        // positive y lifts it over the top edge.
        var badge = Ui.Panel("Ads", button, Ui.TopRight, offsetFromTopRight, new Vector2(130, 64), Pink, 32);
        badge.RaycastTarget = false;
        Ui.Text(Ui.Rect("Text", badge), "▶ AD", 38, Color32.White, TextAlign.MiddleCenter, bold: true);
        return badge;
    }

    /// <summary>A quiet text button that fades in (it carries a canvas group).</summary>
    private static Button FlatButton(string name, RectTransform root, Vector2 anchor, Vector2 position, string label, Action onClick)
    {
        var b = Ui.Button(name, root, anchor, position, new Vector2(560, 120), label, onClick, new Color32(255, 255, 255, 30), 60);
        var anim = b.GetComponent<UiAnimator>();
        // The pop is turned off because this button appears by fading, and the two effects would
        // otherwise play together.
        if (anim != null) anim.PopOnEnable = false;
        // Starts fully transparent, so activating the object is not enough to make it visible; the
        // group's alpha has to be raised as well.
        Ui.Group(b, alpha: 0f);
        return b;
    }
}

/// <summary>Keeps a bar's fill equal to another image's fill (the progress bar under the skin picture).</summary>
public sealed class FillFollower : Behaviour
{
    public Image? source;
    private Image? own;

    protected override void Update()
    {
        // Looked up on the first update and then kept, which avoids a component search in every
        // frame.
        own ??= GetComponent<Image>();
        // Without a source the bar keeps the fill it was built with. A change made to the source
        // after this update reaches the bar in the next frame.
        if (own != null && source != null) own.FillAmount = source.FillAmount;
    }
}
