using SixTrials.Engine.UI;
using SixTrials.Game.Scenes;
using SixTrials.Game.Shell;
using SixTrials.Game.Skins;
using SixTrials.Game.Tests.Support;

namespace SixTrials.Game.Tests.Screens;

[Collection("serial")]
public sealed class ShopTests
{
    private static GameHarness OpenShop(Action<Engine.Store.SettingsStore>? store = null)
    {
        var game = new GameHarness(store);
        game.Load(GameSetup.MiniGameScenes[0]);
        game.Frames(2);
        UiManager.Instance!.OnPressShop();
        game.Frames(2);
        return game;
    }

    private static ItemSkin Item(int id) =>
        UiManager.Instance!.panelShop!.FindChild("ItemSkin" + id)!.GetComponent<ItemSkin>()!;

    [Fact]
    public void Items_ShowOwnedInUseAndLockedLooks()
    {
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

    [Fact]
    public void EpicTab_BuildsItsListWhenFirstShown()
    {
        using var game = OpenShop(s => s.SetString("ListSkinAlready", "{\"listSkinAlready\":[1,12]}"));
        ShopManager.Instance!.epicButton!.IsOn = true;
        game.Frames(2);
        Assert.False(ShopManager.Instance.goodButton!.IsOn);
        Assert.True(ShopManager.Instance.contentEpic!.SceneObject.ActiveSelf);
        Assert.Same(ShopManager.Instance.contentEpic, ShopManager.Instance.scrollView!.Content);
        Assert.True(Item(12).bgDone!.SceneObject.ActiveSelf);
        Assert.True(Item(15).imgKey!.SceneObject.ActiveSelf);
        Assert.False(Item(15).bgUsing!.ActiveSelf);
    }
}
