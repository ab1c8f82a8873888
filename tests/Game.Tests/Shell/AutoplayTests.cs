using SixTrials.Game.Tests.Support;

namespace SixTrials.Game.Tests.Shell;

[Collection("serial")]
public sealed class AutoplayTests
{
    [Fact]
    public void StartPlan_WithScreenshots_PhotographsHomeAndSettingsThenStarts()
    {
        using var game = new GameHarness(plan: "start");
        var shots = new List<string>();
        game.Session.RequestScreenshot = shots.Add;
        game.Load(GameSetup.FirstScene);
        bool more = true;
        for (int i = 0; i < 60 * 20 && more; i++) { game.Frames(1); more = game.Session.AfterFrame(); }
        Assert.True(!more, "shots: " + string.Join(",", shots) + " scene " + game.Scene.Name + " home " + SixTrials.Game.Shell.UiManager.Instance?.panelHome?.ActiveSelf + " setting " + SixTrials.Game.Shell.UiManager.Instance?.panelSetting?.ActiveSelf);
        Assert.Equal(new[] { "home", "settings" }, shots);
        Assert.Contains("start_level_1", game.Events());
        Assert.Equal(0, game.Session.Finish()!.ExitCode);
    }
}
