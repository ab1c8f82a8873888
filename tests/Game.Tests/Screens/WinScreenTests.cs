/*
 * Checks the win screen from the moment it opens until the next scene loads: what appears at which
 * second, what its buttons pay, and which skin the progress bar leads to. A test seeds the
 * settings store, builds a scene, calls Win and then moves the clock to offsets from the time at
 * which the screen opened. Taps are followed by reads of the labels, the store and the event log.
 * The seeding has to come first, because the screen takes its level, bar and skin goal from the
 * store.
 */
using SixTrials.Engine.Store;
using SixTrials.Engine.UI;
using SixTrials.Game.Shell;
using SixTrials.Game.Skins;
using SixTrials.Game.Tests.Ads;
using SixTrials.Game.Tests.Support;
using static SixTrials.Game.Tests.Screens.ScreenKit;
using SixTrials.Game.MiniGames.Ball;
using SixTrials.Game.MiniGames.Candy;

namespace SixTrials.Game.Tests.Screens;

/// <summary>
/// The tests share static state such as UiManager.Instance and RemoteConfigManager.Instance, and
/// xUnit does not run tests of one collection in parallel with each other.
/// </summary>
[Collection("serial")]
public sealed class WinScreenTests
{
    /// <summary>
    /// Builds the seeding as a delegate, so a test can pass it straight to Scene or call it inside
    /// a larger one. With firstClaim 0 the first_claim key is left unwritten, which is how the
    /// store of a player who has not claimed yet looks.
    /// </summary>
    private static Action<SettingsStore> Progress(int level, int percent, float fill, int firstClaim = 0) => s =>
    {
        s.SetInt("idLevel", level);
        s.SetInt("numbP_Skill", percent);
        s.SetFloat("percent_Skill", fill);
        if (firstClaim != 0) s.SetInt("first_claim", firstClaim);
    };

    /// <summary>
    /// Level 1 moves the bar from 0 to 50 %, so it is not full and the double-reward button comes
    /// instead of the claim button. Delays are bracketed by checks on either side, for example 2.70
    /// and 2.80 for 2.75 s.
    /// </summary>
    [Fact]
    public void LevelOne_NoProgress_BarToFifty_DoubleAt275_NoThanksFadesInAt575()
    {
        using var game = Scene(Progress(1, 0, 0f));
        var win = game.Win();
        double t0 = game.Runtime.Clock.Time;
        Assert.Equal("Level 1", win.textNumbLevel!.Value);
        // The play HUD is faded out under the result screen.
        Assert.Equal(0f, UiManager.Instance!.levelHud!.Alpha);
        Assert.Equal("+0", win.txtMoney!.Value);
        Assert.Equal("0%", win.txtPercent!.Value);

        game.At(t0, 0.95);
        Assert.False(Shown(win.objSkin));
        game.At(t0, 1.05);
        Assert.True(Shown(win.objSkin));
        Assert.False(Shown(win.objGold));
        game.At(t0, 1.55);
        Assert.True(Shown(win.objGold));

        game.At(t0, 2.70);
        Assert.False(Shown(win.objRewardButton));
        game.At(t0, 2.80);
        Assert.True(Clickable(win.objRewardButton));
        Assert.False(Shown(win.objClaimButton));

        game.At(t0, 3.6);
        Assert.Equal("+300", win.txtMoney.Value);
        Assert.Equal(50, win.newNumbPercent);
        Assert.Equal("50%", win.txtPercent.Value);
        Assert.Equal(0.5f, win.imgSkin!.FillAmount, 3);

        game.At(t0, 5.70);
        Assert.False(Shown(win.objNoThanksButton));
        game.At(t0, 5.80);
        Assert.True(Clickable(win.objNoThanksButton));
        var group = win.objNoThanksButton!.GetComponent<CanvasGroup>()!;
        Assert.InRange(group.Alpha, 0.05f, 0.6f);
        game.At(t0, 6.4);
        Assert.Equal(1f, group.Alpha);
        // Nothing is paid or stored until the player leaves.
        Assert.Equal(0, game.Coins());
        Assert.Equal(0, game.Runtime.Store.GetInt("numbP_Skill"));
    }

    /// <summary>
    /// Both rows fill the bar: level 2 goes from 50 to 100 % and level 7 from 75 to 100 %. With
    /// first_claim unset the claim is free and no way to decline it is offered; with 2 stored the
    /// claim carries the ad label and the no-thanks button joins it.
    /// </summary>
    [Theory]
    // level, stored %, fill, first_claim, free label, no-thanks offered
    [InlineData(2, 50, 0.5f, 0, true, false)]
    [InlineData(7, 75, 0.75f, 2, false, true)]
    public void FullBar_ShowsClaimAt325_FreeOnlyTheFirstTime(int level, int percent, float fill, int firstClaim, bool free, bool noThanks)
    {
        using var game = Scene(Progress(level, percent, fill, firstClaim));
        var win = game.Win();
        double t0 = game.Runtime.Clock.Time;
        game.At(t0, 3.20);
        Assert.False(Shown(win.objClaimButton));
        game.At(t0, 3.30);
        Assert.True(Clickable(win.objClaimButton));
        Assert.False(Shown(win.objRewardButton));
        Assert.Equal(free, Shown(win.claimFirst!.SceneObject));
        Assert.Equal(!free, Shown(win.claim!.SceneObject));
        Assert.Equal(!free, Shown(win.ads!.SceneObject));
        game.At(t0, 5.9);
        Assert.Equal("100%", win.txtPercent!.Value);
        Assert.Equal(noThanks, Clickable(win.objNoThanksButton));
        game.At(t0, 8);
        Assert.Equal(noThanks, Shown(win.objNoThanksButton));
    }

    /// <summary>
    /// Scene gets no fill argument here, so the press finds no rewarded ad. The level and the bar
    /// are still stored at once, while the coins stay at 0 through to the next scene.
    /// </summary>
    [Fact]
    public void DoubleRewardWithoutAnAd_PaysNothing_AdvancesAndMovesOn_NoThanksStaysDead()
    {
        using var game = Scene(Progress(1, 0, 0f));
        var win = game.Win();
        double t0 = game.Runtime.Clock.Time;
        game.At(t0, 3.4);
        game.Tap(win.objRewardButton!.GetComponent<Button>()!);
        Assert.Equal(2, game.Runtime.Store.GetInt("idLevel"));
        Assert.Equal(50, game.Runtime.Store.GetInt("numbP_Skill"));
        Assert.Equal(0.5f, game.Runtime.Store.GetFloat("percent_Skill"));
        var events = game.Events();
        // IndexOf gives -1 for a missing event, so w is tested first; otherwise events[w + 1]
        // would read entry 0 and the order check would mean nothing.
        int w = events.IndexOf("win_level_1");
        Assert.True(w >= 0 && events[w + 1] == "button_double_reward_click" && events[w + 2] == "level_1_reward", string.Join(",", events));
        Assert.False(Clickable(win.objRewardButton));

        // The timeline keeps running after the press and still shows the button at 5.75 s, but it
        // must not take a press by then, or the player could leave a second time by another route.
        game.At(t0, 5.9);
        Assert.True(Shown(win.objNoThanksButton));
        Assert.False(Clickable(win.objNoThanksButton));

        int scene = game.Scene.Handle;
        Assert.True(game.StepUntil(() => game.Scene.Handle != scene, 6));
        Assert.Equal(0, game.Coins());
    }

    [Fact]
    public void NoThanks_PaysThreeHundredAfterTheInterstitialStep_AndLoadsTheNextLevelFourSecondsLater()
    {
        using var game = Scene(s => { Progress(1, 0, 0f)(s); s.SetInt("money_Game", 40); });
        var win = game.Win();
        double t0 = game.Runtime.Clock.Time;
        game.At(t0, 6.2);
        game.Tap(win.objNoThanksButton!.GetComponent<Button>()!);
        double pressed = game.Runtime.Clock.Time;
        Assert.Equal(2, RemoteConfigManager.Instance!.idLevel);
        var events = game.Events();
        // The two events must be neighbours. If both were missing the sides would be 0 and -1, so
        // the check fails then too.
        Assert.Equal(events.IndexOf("win_level_1") + 1, events.IndexOf("level_1_next"));
        Assert.Equal(0f, SixTrials.Game.Ads.AdsManager.Instance!.miniTime, 1);
        Assert.Equal(50, game.Runtime.Store.GetInt("numbP_Skill"));

        // The payment is stored first and shown later: at 0.6 s the store holds 40 + 300 = 340
        // while the label still reads 40.
        game.At(pressed, 0.6);
        Assert.Equal(340, game.Coins());
        Assert.Equal("40", win.txtMoneyGame!.Value);
        // The balance counts up from 1.75 s for a second, a new number each frame, on labels
        // built with the payment.
        game.At(pressed, 1.85);
        // The counter covers this thread only and is read at 1.85 and 2.7 s, inside the count from
        // 1.75 to 2.75 s, so a string built per frame would show up as bytes. The label check
        // below confirms that the count had begun.
        long before = GC.GetAllocatedBytesForCurrentThread();
        game.At(pressed, 2.7);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.NotEqual("40", win.txtMoneyGame.Value);
        game.At(pressed, 3.1);
        Assert.Equal("340", win.txtMoneyGame.Value);
        Assert.Equal("+300", win.txtMoney!.Value);
        int scene = game.Scene.Handle;
        game.At(pressed, 3.8);
        Assert.Equal(scene, game.Scene.Handle);
        Assert.True(game.StepUntil(() => game.Scene.Handle != scene, 0.5f));
        Assert.Equal(BallSceneBuilder.Name, game.Scene.Name);
    }

    /// <summary>
    /// Adding one to int.MaxValue would overflow to a negative number, so the level stays at
    /// 2147483647 in memory and in the store, and that number must still lead to a scene.
    /// </summary>
    [Fact]
    public void WinningTheHighestLevelNumber_KeepsThatLevel_InsteadOfWrappingToOneWithNoScene()
    {
        using var game = Scene(Progress(int.MaxValue, 0, 0f));
        var win = game.Win();
        game.At(game.Runtime.Clock.Time, 6.2);
        game.Tap(win.objNoThanksButton!.GetComponent<Button>()!);
        Assert.Equal(int.MaxValue, RemoteConfigManager.Instance!.idLevel);
        Assert.Equal(int.MaxValue, game.Runtime.Store.GetInt("idLevel"));
        int scene = game.Scene.Handle;
        Assert.True(game.StepUntil(() => game.Scene.Handle != scene, 6));
        Assert.Equal(CandySceneBuilder.Name, game.Scene.Name);
    }

    [Fact]
    public void FirstClaim_GrantsTheSkinAndThreeHundred_LaterClaimsPaySixHundredOnlyWithTheRewardedAd()
    {
        // First claim: level 2 with the bar at 50 %, no ad service, the progress skin 0 is earned.
        using (var game = Scene(Progress(2, 50, 0.5f)))
        {
            var win = game.Win();
            double t0 = game.Runtime.Clock.Time;
            game.At(t0, 3.7);
            // Read before the tap, because claiming moves the progress on to the next entry.
            int skin = win.listProgress[0].idSkin;
            game.Tap(win.objClaimButton!.GetComponent<Button>()!);
            Assert.Contains(skin, JSONSkins.Instance!.skinsData.listSkinAlready);
            Assert.Equal(skin, game.Runtime.Store.GetInt("IdSkinUsing"));
            Assert.Equal(2, game.Runtime.Store.GetInt("first_claim"));
            Assert.Equal(1, game.Runtime.Store.GetInt("IdProgressing"));
            Assert.Equal(0, game.Runtime.Store.GetInt("numbP_Skill"));
            Assert.Contains("button_claim_skin_click", game.Events());
            Assert.Contains("show_interstitial_ad_fail", game.Events());
            game.Seconds(1f);
            Assert.Equal(300, game.Coins());
            Assert.True(Shown(win.parConfetti));
        }
        // Later claims: rewarded ad with placement "money"; with fill it pays 600, without it pays nothing.
        foreach (var (fill, paid) in new[] { ("fill", 600), ("none", 0) })
        {
            using var game = Scene(Progress(7, 75, 0.75f, firstClaim: 2), fill);
            var win = game.Win();
            double t0 = game.Runtime.Clock.Time;
            game.At(t0, 3.7);
            int skin = win.listProgress[0].idSkin;
            game.Tap(win.objClaimButton!.GetComponent<Button>()!);
            // The skin is granted at the tap in both passes; only the 600 coins depend on the ad.
            Assert.Contains(skin, JSONSkins.Instance!.skinsData.listSkinAlready);
            Assert.Equal(fill == "fill", AdsKit.Manager.isAdShowing);
            int scene = game.Scene.Handle;
            Assert.True(game.StepUntil(() => game.Scene.Handle != scene, 40));
            Assert.Equal(paid, game.Coins());
            Assert.Equal(8, game.Runtime.Store.GetInt("idLevel"));
        }
    }

    [Fact]
    public void DoubleRewardWithAnAd_ShowsPlusSixHundredAndPaysIt()
    {
        using var game = Scene(Progress(3, 25, 0.25f, firstClaim: 2), "fill");
        var win = game.Win();
        double t0 = game.Runtime.Clock.Time;
        game.At(t0, 4.0);
        Assert.Equal("+300", win.txtMoney!.Value);
        game.Tap(win.objRewardButton!.GetComponent<Button>()!);
        Assert.True(game.StepUntil(() => win.txtMoney.Value == "+600", 30));
        // Stored the moment the ad ends, in a write of its own.
        Assert.Equal(600, game.Coins());
        Assert.Equal(50, game.Runtime.Store.GetInt("numbP_Skill"));
    }

    /// <summary>
    /// The stored position 4 is the last entry, so the goal is searched from the front of the list.
    /// Owning 2 and 7 gives skin 4 at position 0; owning 4 gives skin 2 at position 1; owning all
    /// five leaves no goal, so index is 0 and no position is saved.
    /// </summary>
    [Theory]
    // owned besides skin 1 (list order 4, 2, 7, 10, 13), expected goal skin or 0, saved position or -1
    [InlineData(new[] { 4 }, 2, 1)]
    [InlineData(new[] { 4, 2, 7, 10 }, 13, 4)]
    [InlineData(new[] { 2, 7 }, 4, 0)]
    [InlineData(new[] { 4, 2, 7, 10, 13 }, 0, -1)]
    public void ProgressAtTheLastEntry_ShowsTheFirstProgressSkinNotOwned(int[] owned, int goal, int saved)
    {
        var record = "{\"listSkinAlready\":[1," + string.Join(",", owned) + "]}";
        using var game = Scene(s => { s.SetInt("IdProgressing", 4); s.SetString("ListSkinAlready", record); });
        var win = game.Win();
        var progress = win.GetComponent<ProgressSkin>()!;
        Assert.Equal(goal, progress.index);
        Assert.Equal(saved >= 0, game.Runtime.Store.HasKey("Id_Progress_Loaded"));
        if (saved >= 0)
        {
            Assert.Equal(saved, game.Runtime.Store.GetInt("Id_Progress_Loaded"));
            Assert.Same(Engine.Resources.PictureResources.Load("Render/" + goal), win.imgSkin!.Sprite);
            Assert.Same(Engine.Resources.PictureResources.Load("Render/bg" + goal), win.bgSkin!.Sprite);
        }
        else
        {
            Assert.Null(win.imgSkin!.Sprite);
            Assert.False(win.imgSkin.SceneObject.ActiveSelf || win.bgSkin!.SceneObject.ActiveSelf);
        }
    }

    /// <summary>
    /// The third row starts at entry 1, skin 2, which is owned. The grant is skin 4, the first in
    /// the list not owned, and not 7, which follows 2.
    /// </summary>
    [Theory]
    // progress entry, owned besides skin 1 (list order 4, 2, 7, 10, 13), worn; expected granted skin (0: none)
    [InlineData(4, new[] { 4, 2, 7, 10, 13 }, 7, 0)]   // all owned: coins only, the worn skin stays
    [InlineData(4, new[] { 4, 2, 7, 10 }, 2, 13)]
    [InlineData(1, new[] { 2 }, 1, 4)]                 // entry 1 (skin 2) bought in the shop: the next not owned
    public void Claim_GrantsTheShownGoal_NeverASkinAlreadyOwned(int progressing, int[] owned, int worn, int granted)
    {
        using var game = Scene(s =>
        {
            Progress(2, 50, 0.5f)(s);
            s.SetInt("IdProgressing", progressing);
            s.SetInt("IdSkinUsing", worn);
            s.SetString("ListSkinAlready", "{\"listSkinAlready\":[1," + string.Join(",", owned) + "]}");
        });
        var win = game.Win();
        game.At(game.Runtime.Clock.Time, 3.7);
        game.Tap(win.objClaimButton!.GetComponent<Button>()!);
        var now = JSONSkins.Instance!.skinsData.listSkinAlready;
        Assert.Equal(granted == 0 ? worn : granted, game.Runtime.Store.GetInt("IdSkinUsing"));
        // Skin 1 is owned besides the listed ones: the row with four gives 4 + 1 + 1 = 6, and the
        // row with all five gives 5 + 1 + 0 = 6, so a duplicate entry would show in the count.
        Assert.Equal(owned.Length + 1 + (granted == 0 ? 0 : 1), now.Count);
        if (granted != 0) Assert.Contains(granted, now);
        game.Seconds(1f);
        Assert.Equal(300, game.Coins());
    }

    /// <summary>
    /// The store moves to level 5 at the tap, but the screen stays up for about four seconds more.
    /// Both labels are read 2 s into that time and must not have followed the stored number.
    /// </summary>
    [Fact]
    public void LeavingTheWinScreen_TheLevelPillStillShowsTheLevelJustWon()
    {
        using var game = Scene(Progress(4, 0, 0f));
        UiManager.Instance!.OnPressStart();
        game.Frames(1);
        var pill = UiManager.Instance.canvasLevel!.SceneObject.FindChild("LevelText")!.GetComponent<Text>()!;
        var win = game.Win();
        game.At(game.Runtime.Clock.Time, 6.5);
        game.Tap(win.objNoThanksButton!.GetComponent<Button>()!);
        Assert.Equal(5, game.Runtime.Store.GetInt("idLevel"));
        game.Seconds(2f);
        Assert.Equal(("Level 4", "LEVEL 4"), (win.textNumbLevel!.Value, pill.Value));
    }

    /// <summary>
    /// Entry 2 is below the last one and not owned, so it is shown as it stands: in the order 4, 2,
    /// 7, 10, 13 that is skin 7.
    /// </summary>
    [Fact]
    public void ProgressBelowTheLastEntry_ShowsThatEntry()
    {
        using var game = Scene(s => s.SetInt("IdProgressing", 2));
        var win = game.Win();
        Assert.Equal(2, win.isIdProg);
        Assert.Equal(SkinCatalogue.ProgressOrder[2], win.GetComponent<ProgressSkin>()!.index);
    }
}
