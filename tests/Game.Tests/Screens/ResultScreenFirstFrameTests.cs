using SixTrials.Game.Shell;
using static SixTrials.Game.Tests.Screens.ScreenKit;

namespace SixTrials.Game.Tests.Screens;

/// <summary>
/// A result screen is shown from inside some behaviour's frame, and that frame is drawn
/// before the screen's own first frame runs: what it shows then must already be true.
/// </summary>
[Collection("serial")]
public sealed class ResultScreenFirstFrameTests
{
    private static void Stored(Engine.Store.SettingsStore s)
    {
        s.SetInt("idLevel", 9);
        s.SetInt("money_Game", 1234);
        s.SetInt("numbP_Skill", 75);
        s.SetFloat("percent_Skill", 0.75f);
    }

    [Fact]
    public void WinScreen_TheFrameItIsShownIn_ShowsLevelBalanceAndProgress()
    {
        using var game = Scene(Stored);
        UiManager.Instance!.ShowWinLevel();
        var win = LevelWin.Instance!;
        Assert.Equal("Level 9", win.textNumbLevel!.Value);
        Assert.Equal("1234", win.txtMoneyGame!.Value);
        Assert.Equal("75%", win.txtPercent!.Value);
        Assert.Equal("+0", win.txtMoney!.Value);
        Assert.Equal(0.75f, win.imgSkin!.FillAmount, 3);

        // The screen's own start keeps those values and its timeline still counts from there.
        game.Frames(1);
        Assert.Equal("Level 9", win.textNumbLevel.Value);
        Assert.Equal("75%", win.txtPercent.Value);
    }

    [Fact]
    public void LoseScreen_TheFrameItIsShownIn_ShowsLevelAndBalance()
    {
        using var game = Scene(Stored);
        UiManager.Instance!.ShowLoseLevel();
        var lose = LevelLose.Instance!;
        Assert.Equal("Level 9", lose.textNumbLevel!.Value);
        Assert.Equal("1234", lose.txtMoneyGame!.Value);
        Assert.Equal(1f, lose.imgFill!.FillAmount, 3);
    }
}
