using SixTrials.Engine.Core;
using SixTrials.Game.Ads;
using SixTrials.Game.Skins;

namespace SixTrials.Game.Shell;

// The result screens' button handlers: each leaves the screen, advances (or keeps)
// the level and lets an ad decide what is paid.
public sealed partial class UiManager
{
    // ---- win screen ------------------------------------------------------------------

    public void OnPressX2Reward()
    {
        MusicManager.Instance?.ButtonNext();
        int level = Level;
        // The level's outcome is stored whole before the ad; the doubled coins follow in their own write if it is watched.
        using (Runtime.Store.Commit())
        {
            SaveProgress();
            LogEvent(winLevelEvent.For(level));
            LogEvent("button_double_reward_click");
            LogEvent(levelRewardEvent.For(level));
            AdvanceLevel();
        }
        var ads = AdsManager.Instance;
        if (ads.IsEmpty()) { NextLevel(); return; }
        ads!.ShowRewardedAd(PlayerPrefManager.Double_Reward, static () =>
        {
            LevelWin.Instance?.ReceiveMoneyReward();
            NextLevel();
        }, NextLevel);
    }

    public void OnPressNoThanksWin()
    {
        MusicManager.Instance?.ButtonClick();
        var win = LevelWin.Instance;
        int level = Level;
        // Progress, level and coins reach the store in one write, before any ad is asked for.
        using (Runtime.Store.Commit())
        {
            if (win?.objRewardButton is { ActiveSelf: true }) SaveProgress();
            else if (win?.objClaimButton is { ActiveSelf: true }) ProgressFull();
            LogEvent(winLevelEvent.For(level));
            LogEvent(levelNextEvent.For(level));
            AdvanceLevel();
            win?.StoreCoins(LevelWin.Reward);
        }
        var ads = AdsManager.Instance;
        if (ads.IsEmpty()) { PayNoThanks(); return; }
        // Static lambdas: the press makes no delegate.
        ads!.ShowInterstitialAd(static () => PayNoThanks(), static () =>
        {
            PayNoThanks();
            if (AdsManager.Instance is { } shown) shown.miniTime = 0f;
        });
    }

    public void OnPressClaim()
    {
        MusicManager.Instance?.ButtonNext();
        var store = Runtime.Store;
        var win = LevelWin.Instance;
        int level = Level;
        // The skin, the progress, the level (and the free coins) in one write, before any ad.
        using (store.Commit())
        {
            // The claim grants the goal the screen shows; with every progress skin owned there is
            // none, and the claim pays its coins without granting or dressing anything.
            int id = win?.GetComponent<ProgressSkin>()?.index ?? 0;
            if (id > 0)
            {
                JSONSkins.Instance?.AddSkinToInventory(id);
                ProgressFull();
                store.SetInt(PlayerPrefManager.Id_Skin_Using, id);
                SkinPlayer.Instance?.LoadingSkin(id);
            }
            else ProgressFull();
            LogEvent(winLevelEvent.For(level));
            LogEvent("button_claim_skin_click");
            AdvanceLevel();
            claimFirst = RemoteConfigManager.ReadOr(store.GetInt(PlayerPrefManager.First_Claim_Reward), 1);
            if (claimFirst == 1) win?.StoreCoins(LevelWin.Reward);
            store.SetInt(PlayerPrefManager.First_Claim_Reward, 2);
        }
        var ads = AdsManager.Instance;
        if (claimFirst == 1)
        {
            if (ads.IsEmpty()) FreeClaim();
            else ads!.ShowInterstitialAd(static () => FreeClaim(), static () => FreeClaim());
        }
        else if (ads.IsEmpty()) NextLevel();
        else
        {
            ads!.ShowRewardedAd(PlayerPrefManager.Money_Reward, static () =>
            {
                LevelWin.Instance?.StoreCoins(LevelWin.DoubleReward);
                LevelWin.Instance?.ReceiveSkill(LevelWin.DoubleReward);
                NextLevel();
            }, NextLevel);
        }
    }

    private static void PayNoThanks()
    {
        LevelWin.Instance?.ReceiveMoney();
        NextLevel();
    }

    private static void FreeClaim()
    {
        LevelWin.Instance?.ReceiveSkill(LevelWin.Reward);
        NextLevel();
    }

    /// <summary>Leaving with the bar below full: the buttons go dead and the progress is kept.</summary>
    public static void SaveProgress()
    {
        var win = LevelWin.Instance;
        if (win == null || win.IsEmpty()) return;
        LevelWin.SetClickable(win.objNoThanksButton, false);
        LevelWin.SetClickable(win.objRewardButton, false);
        var store = win.Runtime.Store;
        store.SetInt(PlayerPrefManager.NumbP_Skill, win.newNumbPercent);
        store.SetFloat(PlayerPrefManager.Percent_Skill, win.valFill);
    }

    /// <summary>Leaving with the bar full (claimed or skipped): on to the next progress skin, bar back to empty.</summary>
    public static void ProgressFull()
    {
        var win = LevelWin.Instance;
        if (win == null || win.IsEmpty()) return;
        LevelWin.SetClickable(win.objClaimButton, false);
        LevelWin.SetClickable(win.objNoThanksButton, false);
        var store = win.Runtime.Store;
        int p = store.GetInt(PlayerPrefManager.Id_Progressing);
        if (p < win.listProgress.Count - 1) store.SetInt(PlayerPrefManager.Id_Progressing, p + 1);
        store.SetInt(PlayerPrefManager.NumbP_Skill, 0);
        store.SetFloat(PlayerPrefManager.Percent_Skill, 0f);
    }

    // ---- lose screen -----------------------------------------------------------------

    public void OnPressRevive()
    {
        MusicManager.Instance?.ButtonClick();
        var lose = LevelLose.Instance;
        if (lose != null && !lose.IsEmpty())
        {
            LevelWin.SetClickable(lose.objReviveButton, false);
            LevelWin.SetClickable(lose.objNoThanksButton, false);
            lose.choiceMade = true;
            lose.tweenTimeClick.Kill(complete: false);
        }
        reviveL = true;
        int level = Level;
        LogEvent("button_revive_click");
        LogEvent(reviveLevelEvent.For(level));
        var ads = AdsManager.Instance;
        if (ads.IsEmpty()) ReviveWithoutAd();
        else ads!.ShowRewardedAd(PlayerPrefManager.Revive_Reward, revive, reviveWithoutAd);
    }

    // Made at the wake: the revive press makes no delegate.
    private Action revive = null!, reviveWithoutAd = null!;

    private void Revive()
    {
        if (reviveLevel.IsEmpty()) return;
        Revived = true;
        reviveLevel!.SetActive(true);
    }

    // No ad to pay with: the screen is left with dead buttons, so it goes on to the restart state itself.
    private static void ReviveWithoutAd()
    {
        var lose = LevelLose.Instance;
        if (lose != null && !lose.IsEmpty()) lose.RestartLevel();
    }

    /// <summary>The revive's ad played and the revive object went on (a tap alone revives nothing).</summary>
    public bool Revived { get; private set; }

    public void OnPressNoThanksLose()
    {
        MusicManager.Instance?.ButtonClick();
        var lose = LevelLose.Instance;
        if (lose != null && !lose.IsEmpty())
        {
            LevelWin.SetClickable(lose.objNoThanksButton, false);
            LevelWin.SetClickable(lose.objReviveButton, false);
            lose.choiceMade = true;
        }
        var ads = AdsManager.Instance;
        if (ads.IsEmpty()) { PlayAgain(); return; }
        ads!.ShowInterstitialAd(static () => PlayAgain(), static () =>
        {
            if (AdsManager.Instance is { } shown) shown.miniTime = 0f;
            PlayAgain();
        });
    }

    private static void PlayAgain() => MenuManager.Instance?.LoadingLevel(Level);

    private void AdvanceLevel() => RemoteConfigManager.Instance?.AdvanceLevel();
}
