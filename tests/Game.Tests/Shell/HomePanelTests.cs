/*
 * Taps the settings button on the home panel, then the back button inside settings, and checks
 * after each tap that one panel is shown and the other hidden. The ball scene is loaded directly
 * by name, and its UiManager supplies both panels.
 */
using SixTrials.Game.Scenes;
using SixTrials.Game.Shell;
using SixTrials.Game.Tests.Support;
using SixTrials.Game.MiniGames.Ball;

namespace SixTrials.Game.Tests.Shell;

[Collection("serial")]
public sealed class HomePanelTests
{
    [Fact]
    public void SettingsButton_Tapped_OpensSettingsAndBackReturnsHome()
    {
        using var game = new GameHarness();
        game.Load(BallSceneBuilder.Name);
        game.Frames(2);
        var ui = UiManager.Instance!;
        game.Tap(ui.panelHome!.FindChild("ButtonSetting")!.GetComponent<Engine.UI.Button>()!);
        Assert.True(ui.panelSetting!.ActiveInHierarchy);
        Assert.False(ui.panelHome.ActiveSelf);
        game.Tap(ui.panelSetting.GetComponentsInChildren<Engine.UI.Button>().Find(b => b.Name == "ButtonBack")!);
        Assert.False(ui.panelSetting.ActiveSelf);
        Assert.True(ui.panelHome.ActiveSelf);
    }
}
