/*
 * Opens the real shop panel in a mini-game scene and checks its items, tabs, unlock states,
 * purchases, coin grants, preview and memory use. OpenShop fills the settings store, loads the
 * scene and opens the panel; Item then finds an entry by its skin id. From there the tests press
 * items and buttons and compare three places that must agree: ShopManager's panel, the skins held
 * by JSONSkins and the stored coins. A purchase or grant is followed by a running count on screen,
 * so several tests act or look in the middle of that count.
 */
using SixTrials.Engine.UI;
using SixTrials.Game.Scenes;
using SixTrials.Game.Shell;
using SixTrials.Game.Skins;
using SixTrials.Game.Tests.Support;

namespace SixTrials.Game.Tests.Screens;

[Collection("serial")]
public sealed class ShopTests
{
    /// <summary>
    /// The store has to be filled before the scene loads, since owned skins and coins are read from
    /// it. Two frames follow the load and two follow the opening, so the panel has settled before a
    /// test looks at it.
    /// </summary>
    private static GameHarness OpenShop(Action<Engine.Store.SettingsStore>? store = null)
    {
        var game = new GameHarness(store);
        game.Load(GameSetup.MiniGameScenes[0]);
        game.Frames(2);
        UiManager.Instance!.OnPressShop();
        game.Frames(2);
        return game;
    }

    /// <summary>
    /// Looks the item up by object name on every call. An id that has not been built yet throws
    /// here, so ids from the epic list can be used only after that tab has been shown.
    /// </summary>
    private static ItemSkin Item(int id) =>
        UiManager.Instance!.panelShop!.FindChild("ItemSkin" + id)!.GetComponent<ItemSkin>()!;

    [Fact]
    public void Items_ShowOwnedInUseAndLockedLooks()
    {
        // Only the owned list is stored, with no skin marked as in use; skin 1 must then count as
        // the one being worn.
        using var game = OpenShop(s => s.SetString("ListSkinAlready", "{\"listSkinAlready\":[1,4]}"));
        var used = Item(1);
        var owned = Item(4);
        var locked = Item(2);
        Assert.True(used.bgUsing!.ActiveSelf);
        Assert.True(used.imgSkin!.SceneObject.ActiveSelf);
        Assert.False(used.imgKey!.SceneObject.ActiveSelf);
        Assert.True(owned.bgDone!.SceneObject.ActiveSelf);
        Assert.False(owned.bgUsing!.ActiveSelf);
        Assert.True(locked.bgNot!.SceneObject.ActiveSelf && locked.imgKey!.SceneObject.ActiveSelf && locked.bgSkin!.SceneObject.ActiveSelf);
        Assert.False(locked.imgSkin!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Only one unlock state is active at a time, so includeInactive is needed to measure the
    /// hidden ones as well. Y is a rectangle's lower edge and grows upwards, so the states must
    /// start at or above the tabs' top, and the list must end at or below their bottom.
    /// </summary>
    [Fact]
    public void UnlockStates_SitClearOfTheTabs_AndTheTabsClearOfTheList()
    {
        using var game = OpenShop();
        var shop = ShopManager.Instance!;
        // The two tabs may sit at different heights, so the higher top and the lower bottom are
        // taken as the limits.
        float tabsTop = MathF.Max(Rect(shop.goodButton!.SceneObject).YMax, Rect(shop.epicButton!.SceneObject).YMax);
        float tabsBottom = MathF.Min(Rect(shop.goodButton.SceneObject).Y, Rect(shop.epicButton.SceneObject).Y);
        // Every piece of every state, the raised button's lower edge included.
        foreach (var state in new[] { shop.objStartUnlock!, shop.objUnlock!, shop.objUnlocked!, shop.objNotEnoughMoney! })
            foreach (var piece in state.GetComponentsInChildren<RectTransform>(includeInactive: true))
                Assert.True(piece.WorldRect.Y >= tabsTop, $"{piece.SceneObject.Name} of {state.Name} reaches down to {piece.WorldRect.Y}, the tabs' top is {tabsTop}");
        Assert.True(Rect(shop.scrollView!.SceneObject).YMax <= tabsBottom);
    }

    private static UiRect Rect(Engine.Core.SceneObject o) => o.GetComponent<RectTransform>()!.WorldRect;

    [Fact]
    public void FirstOpen_ShowsOneUnlockState_TheWornSkinOwned()
    {
        using var game = OpenShop();
        var shop = ShopManager.Instance!;
        // Comparing all four flags at once also catches two states being shown together. The
        // third, objUnlocked, is the one expected.
        var states = new[] { shop.objStartUnlock!, shop.objUnlock!, shop.objUnlocked!, shop.objNotEnoughMoney! };
        Assert.Equal(new[] { false, false, true, false }, states.Select(o => o.ActiveSelf));
    }

    [Fact]
    public void EpicTab_BuildsItsListWhenFirstShown()
    {
        using var game = OpenShop(s => s.SetString("ListSkinAlready", "{\"listSkinAlready\":[1,12]}"));
        // Switching the toggle on in code has the same effect as choosing the tab: the other
        // toggle goes off and the scroll view gets the epic content. The frames after it let the
        // new items take on their looks.
        ShopManager.Instance!.epicButton!.IsOn = true;
        game.Frames(2);
        Assert.False(ShopManager.Instance.goodButton!.IsOn);
        Assert.True(ShopManager.Instance.contentEpic!.SceneObject.ActiveSelf);
        Assert.Same(ShopManager.Instance.contentEpic, ShopManager.Instance.scrollView!.Content);
        Assert.True(Item(12).bgDone!.SceneObject.ActiveSelf);
        Assert.True(Item(15).imgKey!.SceneObject.ActiveSelf);
        Assert.False(Item(15).bgUsing!.ActiveSelf);
    }

    [Fact]
    public void Buying_A300CoinSkinWith1000_CountsTo700OverOneAndAHalfSeconds_OwnsWearsAndStores700()
    {
        using var game = OpenShop(s => s.SetInt("money_Game", 1000));
        // A player model outside the shop, to show that a bought skin is worn in the game as well
        // as in the panel.
        var player = Engine.Core.Runtime.Current.Batch(() => SkinModels.Build<SkinPlayer>("Player"));
        game.Frames(1);
        var shop = ShopManager.Instance!;
        Item(2).OnPressItem();
        Assert.Equal(300, shop.priceSkin);
        game.Frames(2);
        Assert.True(shop.objUnlock!.ActiveSelf);
        Assert.Equal("300", shop.priceText!.Value);
        Assert.True(shop.unlockButton!.IsInteractable);

        game.Tap(shop.unlockButton);
        double t0 = game.Runtime.Clock.Time;
        // Ownership and the worn skin change with the tap itself; only the coin display takes its
        // time. Leaving the shop early therefore cannot lose the skin.
        Assert.Contains(2, JSONSkins.Instance!.skinsData.listSkinAlready);
        Assert.Equal(2, game.Runtime.Store.GetInt("IdSkinUsing"));
        Assert.True(player.hair_main!.ActiveSelf);
        // The button is off straight after the purchase, so a second tap cannot pay for the same
        // skin again.
        Assert.False(shop.unlockButton.Enabled);
        ScreenKit.At(game, t0, 0.75);
        // Halfway through the 1.5 s count, 300 coins have half gone: 1000 - 150 = 850, with 20
        // either way for frame timing.
        Assert.InRange(int.Parse(shop.txtMoneyGame!.Value), 830, 870);
        ScreenKit.At(game, t0, 1.6);
        Assert.Equal("700", shop.txtMoneyGame.Value);
        Assert.Equal(700, game.Runtime.Store.GetInt("money_Game"));
        Assert.True(shop.objUnlocked!.ActiveSelf);
        // Items refresh their looks once per frame, so the in-use mark needs one more frame.
        game.Frames(1);
        Assert.True(Item(2).bgUsing!.ActiveSelf);
    }

    /// <summary>
    /// The price is checked against the coins left after the first purchase, not against the number
    /// on screen. With 1000 coins, 700 are left and 400 can be paid, leaving 300. With 600, only
    /// 300 are left, so the second skin is refused and 300 stay.
    /// </summary>
    [Theory]
    [InlineData(1000, true, 300)]   // both paid: 1000 - 300 - 400
    [InlineData(600, false, 300)]   // the count still shows 600's worth, but only 300 is left
    public void SecondPurchaseDuringTheCount_IsPaidFromWhatIsLeft(int coins, bool secondBought, int coinsAfter)
    {
        using var game = OpenShop(s => s.SetInt("money_Game", coins));
        var shop = ShopManager.Instance!;
        game.Tap(Item(2));
        game.Tap(shop.unlockButton!);
        // Early in the 1.5 s count, when the display still stands well above the coins really
        // left.
        game.Seconds(0.3f);
        game.Tap(Item(6));
        Assert.Equal(400, shop.priceSkin);
        Assert.Equal(secondBought, shop.objUnlock!.ActiveSelf);
        Assert.Equal(!secondBought, shop.objNotEnoughMoney!.ActiveSelf);
        // When the second skin is too dear this tap must change nothing; the checks on ownership
        // and coins below prove it.
        game.Tap(shop.unlockButton!);
        // Long enough for one count or two to finish, so the store and the display can be
        // compared.
        game.Seconds(3f);
        var owned = JSONSkins.Instance!.skinsData.listSkinAlready;
        Assert.Contains(2, owned);
        Assert.Equal(secondBought, owned.Contains(6));
        Assert.Equal(coinsAfter, game.Runtime.Store.GetInt("money_Game"));
        Assert.Equal(coinsAfter.ToString(), shop.txtMoneyGame!.Value);
        // What the panel shows at the end is the state of the skin now selected.
        Assert.Equal(secondBought, shop.objUnlocked!.ActiveSelf);
    }

    /// <summary>
    /// The grant and the payment overlap, and neither may overwrite the other's result: 1000 + 500
    /// - 300 = 1200, in the store and on screen.
    /// </summary>
    [Fact]
    public void PurchaseDuringAnAdGrantCount_KeepsBothTheGrantAndThePayment()
    {
        using var game = OpenShop(s => s.SetInt("money_Game", 1000));
        var shop = ShopManager.Instance!;
        shop.ReceiveMoney();
        // The grant's count starts after 1.9 s and is over by 3.6 s, as the next test measures, so
        // 2.5 s lands inside it.
        game.Seconds(2.5f);
        game.Tap(Item(2));
        game.Tap(shop.unlockButton!);
        game.Seconds(3f);
        Assert.Contains(2, JSONSkins.Instance!.skinsData.listSkinAlready);
        Assert.Equal(1200, game.Runtime.Store.GetInt("money_Game"));
        Assert.Equal("1200", shop.txtMoneyGame!.Value);
        Assert.False(shop.parMoney!.ActiveSelf);
    }

    [Fact]
    public void TooFewCoins_ShowsTheShortfallState_ThenAGrantOf500CoveringThePriceAllowsBuying()
    {
        using var game = OpenShop(s => s.SetInt("money_Game", 200));
        var shop = ShopManager.Instance!;
        Item(6).OnPressItem();
        game.Frames(2);
        Assert.True(shop.objNotEnoughMoney!.ActiveSelf);
        Assert.False(shop.objUnlock!.ActiveSelf);
        Assert.Equal("400", shop.priceNotEnoughText!.Value);
        Assert.False(shop.unlockButton!.Enabled);
        // The button is disabled, so its handler is called directly. It has to refuse by itself,
        // leaving a log line and no new skin.
        shop.OnPressUnlock();
        Assert.True(game.Runtime.Log.Contains("Khong du tien dau *************"));
        Assert.DoesNotContain(6, JSONSkins.Instance!.skinsData.listSkinAlready);

        shop.ReceiveMoney();
        Assert.True(shop.parMoney!.ActiveSelf);
        // The display holds its old value for the first 1.9 s of the grant while parMoney is
        // showing. After 3.6 s in all it has reached 200 + 500 = 700.
        game.Seconds(1.9f);
        Assert.Equal("200", shop.txtMoneyGame!.Value);
        game.Seconds(1.7f);
        Assert.Equal(700, game.Runtime.Store.GetInt("money_Game"));
        Assert.Equal("700", shop.txtMoneyGame.Value);
        Assert.False(shop.parMoney.ActiveSelf);
        // 700 covers the price of 400, so the panel must switch to the buying state without the
        // item being pressed again.
        Assert.True(shop.objUnlock.ActiveSelf);
        Assert.True(shop.unlockButton.Enabled);
    }

    /// <summary>
    /// This harness is given no ad setup, so the tap can log its events but cannot earn anything.
    /// </summary>
    [Fact]
    public void AdMoneyButton_WithoutAnAd_StaysDisabled_AndLogsItsEvents()
    {
        using var game = OpenShop();
        var shop = ShopManager.Instance!;
        var ads = shop.adsButton!;
        game.Tap(ads);
        Assert.False(ads.Enabled);
        var events = game.Events();
        Assert.Contains("button_ads_click", events);
        Assert.Contains("button_add_money_click", events);
        // Longer than the 3.6 s a grant needs, so a late payment would be seen in the coins.
        game.Seconds(5f);
        Assert.False(ads.Enabled);
        Assert.Equal(0, game.Runtime.Store.GetInt("money_Game"));
    }

    [Fact]
    public void TappingAnOwnedSkin_WearsItAtOnce_InTheShopAndOnThePlayer()
    {
        using var game = OpenShop(s => s.SetString("ListSkinAlready", "{\"listSkinAlready\":[1,9]}"));
        // Both the player and the shop's preview model must change, so the player has to exist
        // before the tap.
        var player = Engine.Core.Runtime.Current.Batch(() => SkinModels.Build<SkinPlayer>("Player"));
        game.Frames(1);
        game.Tap(Item(9));
        Assert.Equal(9, game.Runtime.Store.GetInt("IdSkinUsing"));
        Assert.True(player.outfit_f!.ActiveSelf);
        Assert.True(SkinOnShop.Instance!.outfit_f!.ActiveSelf);
        Assert.True(ShopManager.Instance!.objUnlocked!.ActiveSelf);
        Assert.True(Item(9).bgUsing!.ActiveSelf && Item(9).bgSellecting!.SceneObject.ActiveSelf);
        Assert.False(Item(1).bgUsing!.ActiveSelf);
    }

    [Fact]
    public void SwitchingTabs_ResetsTheUnlockPanel_KeepsTheSelection_AndBackWearsTheStoredSkin()
    {
        using var game = OpenShop(s => s.SetInt("money_Game", 5000));
        var shop = ShopManager.Instance!;
        Item(5).OnPressItem();
        Assert.True(shop.objUnlock!.ActiveSelf);
        game.Tap(shop.epicButton!);
        Assert.True(shop.epicButton!.IsOn);
        Assert.True(shop.objStartUnlock!.ActiveSelf);
        Assert.False(shop.objUnlock.ActiveSelf);
        // Only the panel returns to its start state; the chosen id and its price outlive the
        // change of tab.
        Assert.Equal(5, shop.isIdItem);
        Assert.Equal(SkinCatalogue.PriceOf(5), shop.priceSkin);
        // Back: the selection returns to the skin in use, home comes back, the camera is on again.
        UiManager.Instance!.OnPressBack();
        game.Frames(1);
        Assert.Equal(0, shop.isIdItem);
        Assert.True(UiManager.Instance.panelHome!.ActiveSelf);
        Assert.False(UiManager.Instance.panelShop!.ActiveSelf);
    }

    [Fact]
    public void DragInsideThePreview_TurnsTheCharacter_ADragFromOutsideDoesNot()
    {
        using var game = OpenShop();
        var shop = ShopManager.Instance!;
        // The area's rectangle is read from the layout, so the press points follow it if it is
        // moved.
        var spin = shop.SceneObject.FindChild("SpinArea")!.GetComponent<RectTransform>()!.WorldRect;
        var t = shop.player!.Transform;
        var start = t.Rotation;
        var input = game.Runtime.Input;
        input.Press(spin.Center);
        game.Frames(1);
        input.MoveTo(spin.Center + new System.Numerics.Vector2(120, 0));
        game.Frames(3);
        input.Release();
        game.Frames(1);
        Assert.NotEqual(start, t.Rotation);
        // A small negative yaw reads as just under 360, so -30 degrees gives 330 and passes, while
        // a turn the other way gives 30 and fails.
        Assert.True(t.EulerAngles.Y > 180f, "a drag to the right turns the character to its right: " + t.EulerAngles.Y);

        var turned = t.Rotation;
        // The press starts below the preview and then moves into it. Where the finger went down
        // decides, not where it is now.
        input.Press(new System.Numerics.Vector2(spin.Center.X, 200));
        game.Frames(1);
        input.MoveTo(new System.Numerics.Vector2(spin.Center.X + 150, spin.Center.Y));
        game.Frames(3);
        input.Release();
        game.Frames(1);
        Assert.Equal(turned, t.Rotation);

        UiManager.Instance!.OnPressBack();
        game.Frames(1);
        // No frame runs between this call and the check, so the rotation must be reset by opening
        // the shop itself.
        UiManager.Instance.OnPressShop();
        Assert.Equal(System.Numerics.Quaternion.Identity, t.Rotation);
    }

    [Fact]
    public void OpenShop_SteadyFrames_AllocateNothing()
    {
        using var game = OpenShop(s => s.SetString("ListSkinAlready", "{\"listSkinAlready\":[1,4,12]}"));
        // Warm-up frames, so that one-time work such as building lists and compiling methods is
        // not counted.
        game.Frames(30);
        // The counter covers this thread only, which keeps work on other threads out of the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        game.Frames(120);
        // An average over 120 frames in whole bytes: 7679 bytes in all give 63 and pass, 7680 give
        // 64 and fail.
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 120;
        // Every item reloads the owned skins each frame: that must not parse or build anything.
        Assert.True(perFrame < 64, perFrame + " bytes per frame");
    }
}
