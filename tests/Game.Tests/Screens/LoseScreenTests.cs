/*
 * Checks the lose screen's timeline and each way out of it: revive with and without an ad, no
 * thanks, the timeout and a direct call to RestartLevel. Scene opens a mini-game, Lose shows the
 * screen and runs its first frame, and At then steps to a moment counted from a clock reading
 * taken by the test. Checks sit about 0.05 s to either side of a due time, so changing a delay in
 * the screen means changing these numbers too.
 */
using SixTrials.Engine.UI;
using SixTrials.Game.Shell;
using SixTrials.Game.Tests.Ads;
using static SixTrials.Game.Tests.Screens.ScreenKit;

namespace SixTrials.Game.Tests.Screens;

[Collection("serial")]
public sealed class LoseScreenTests
{
    [Fact]
    public void NoInput_CountsDownToZeroAt75_RestartShownAt9AndClickableAt95()
    {
        using var game = Scene(s => { s.SetInt("idLevel", 4); s.SetInt("money_Game", 120); });
        var lose = game.Lose();
        // Read after Lose has run the first frame. All later times count from this one reading, so
        // rounding to whole frames does not add up.
        double t0 = game.Runtime.Clock.Time;
        Assert.Equal("Level 4", lose.textNumbLevel!.Value);
        Assert.Equal("120", lose.txtMoneyGame!.Value);
        game.At(t0, 1.05);
        Assert.True(Shown(lose.objTimeDown));
        game.At(t0, 1.55);
        Assert.True(Clickable(lose.objReviveButton));
        game.At(t0, 2.55);
        Assert.Equal("5", lose.textTime!.Value);
        game.At(t0, 3.05);
        Assert.True(Clickable(lose.objNoThanksButton));
        // The count runs from 2.5 to 7.5 s. At 4.6 s about 2.9 s are left, which shows as 3, and
        // 2.9 / 5 = 0.58 of the ring fits the range.
        game.At(t0, 4.6);
        Assert.Equal("3", lose.textTime.Value);
        Assert.InRange(lose.imgFill!.FillAmount, 0.55f, 0.65f);
        game.At(t0, 7.45);
        Assert.Equal("1", lose.textTime.Value);
        game.At(t0, 7.6);
        Assert.Equal("0", lose.textTime.Value);
        // At zero both offers stop taking taps at once, yet they stay visible until the restart
        // button replaces them at 9 s.
        Assert.False(Clickable(lose.objReviveButton));
        Assert.False(Clickable(lose.objNoThanksButton));
        game.At(t0, 8.95);
        Assert.False(Shown(lose.objRestartButton));
        Assert.True(Shown(lose.objReviveButton));
        game.At(t0, 9.05);
        Assert.True(Shown(lose.objRestartButton));
        Assert.False(Clickable(lose.objRestartButton));
        Assert.False(Shown(lose.objReviveButton) || Shown(lose.objNoThanksButton));
        game.At(t0, 9.45);
        Assert.False(Clickable(lose.objRestartButton));
        game.At(t0, 9.55);
        Assert.True(Clickable(lose.objRestartButton));

        // Restart loads the same level again.
        int scene = game.Scene.Handle;
        game.Seconds(0.5f);
        game.Tap(lose.objRestartButton!.GetComponent<Button>()!);
        Assert.NotEqual(scene, game.Scene.Handle);
        Assert.Equal(4, game.Runtime.Store.GetInt("idLevel"));
    }

    [Fact]
    public void ReviveAt4s_WithAnAd_StopsTheTimeout_AndActivatesTheReviveObject()
    {
        using var game = Scene(s => s.SetInt("idLevel", 3), fill: "fill");
        var lose = game.Lose();
        double t0 = game.Runtime.Clock.Time;
        game.At(t0, 4.0);
        game.Tap(lose.objReviveButton!.GetComponent<Button>()!);
        var ui = UiManager.Instance!;
        Assert.True(ui.reviveL);
        Assert.False(lose.tweenTimeClick.IsActive());
        Assert.False(Clickable(lose.objNoThanksButton));
        Assert.Contains("button_revive_click", game.Events());
        Assert.Contains("revive_level_3", game.Events());
        Assert.True(AdsKit.Manager.isAdShowing);
        // The revive object becomes active only after the ad has run, so the test steps on until
        // it does, for at most 30 s.
        Assert.True(game.StepUntil(() => ui.reviveLevel!.ActiveSelf, 30));
        // By 12 s an unstopped timeout would long since have brought up the restart button, which
        // is due at 9 s.
        game.At(t0, 12);
        // No timeout followed: the revive button still has its animator and no restart came.
        Assert.True(lose.objReviveButton.GetComponent<UiAnimator>()!.Enabled);
        Assert.False(Shown(lose.objRestartButton));
    }

    [Fact]
    public void ReviveWithoutAnAd_LeadsIntoTheRestartState()
    {
        using var game = Scene();
        var lose = game.Lose();
        double t0 = game.Runtime.Clock.Time;
        game.At(t0, 4.0);
        game.Tap(lose.objReviveButton!.GetComponent<Button>()!);
        // The restart delay counts from the press, so it needs its own starting time: clickable
        // about 1 s later, not at 9.5 s.
        double pressed = game.Runtime.Clock.Time;
        Assert.False(UiManager.Instance!.reviveLevel!.ActiveSelf);
        Assert.False(Shown(lose.objReviveButton) || Shown(lose.objTimeDown));
        game.At(pressed, 1.05);
        Assert.True(Clickable(lose.objRestartButton));
        // Steps past the moments of the untouched timeline, to show that none of them disturbs the
        // restart button.
        game.At(t0, 12);
        Assert.True(Clickable(lose.objRestartButton));
    }

    [Fact]
    public void SecondLoss_RestartLevel_RestartClickableOneSecondLater_NoReviveOffer()
    {
        using var game = Scene();
        var lose = game.Lose();
        // By 3.2 s both offers are up, so RestartLevel has something to take away when the screen
        // returns.
        game.Seconds(3.2f);
        // A revive happened: the mini-game hides the screen, then loses again and asks for the restart state.
        UiManager.Instance!.loseLevel!.SetActive(false);
        game.Seconds(2f);
        UiManager.Instance.ShowLoseLevel();
        lose.RestartLevel();
        double t1 = game.Runtime.Clock.Time;
        Assert.False(Shown(lose.objReviveButton) || Shown(lose.objNoThanksButton) || Shown(lose.objTimeDown));
        game.At(t1, 0.95);
        Assert.False(Clickable(lose.objRestartButton));
        game.At(t1, 1.05);
        Assert.True(Clickable(lose.objRestartButton));
        Assert.False(Shown(lose.objReviveButton));
    }

    [Fact]
    public void NoThanks_LoadsTheSameLevelAgain()
    {
        using var game = Scene(s => s.SetInt("idLevel", 5));
        var lose = game.Lose();
        // No thanks takes taps from about 3 s, so an earlier tap would not load anything.
        game.Seconds(3.6f);
        int scene = game.Scene.Handle;
        game.Tap(lose.objNoThanksButton!.GetComponent<Button>()!);
        Assert.NotEqual(scene, game.Scene.Handle);
        Assert.Equal(5, game.Runtime.Store.GetInt("idLevel"));
        Assert.Equal(5, RemoteConfigManager.Instance!.idLevel);
    }

    [Fact]
    public void RestartLevelBeforeTheOfferAppeared_TheOfferNeverComes()
    {
        using var game = Scene();
        var lose = game.Lose();
        double t0 = game.Runtime.Clock.Time;
        // Called before the first offer appears at about 1 s, so the steps still to come must be
        // cancelled, not just hidden.
        lose.RestartLevel();
        game.At(t0, 12);
        Assert.True(Clickable(lose.objRestartButton));
        Assert.False(Shown(lose.objReviveButton) || Shown(lose.objNoThanksButton) || Shown(lose.objTimeDown));
        Assert.False(lose.tweenTimeClick.IsActive());
    }
}
