using System.Collections;
using System.Numerics;
using SixTrials.Engine.Core;
using SixTrials.Engine.Rendering;
using SixTrials.Engine.Routines;
using SixTrials.Engine.UI;
using SixTrials.Game.Shell;

namespace SixTrials.Game.Ads;

/// <summary>
/// The idle-player popup's countdown: "Ads in 3s", "Ads in 2s", "Ads in 1s", one per second
/// of game time, then an interstitial request; either way the popup closes again.
/// </summary>
public sealed class CountdownTime : Behaviour
{
    /// <summary>Countdown length in seconds.</summary>
    public int time = 3;
    /// <summary>The countdown label.</summary>
    public Text? textTime;

    // The waits are reused: one per second would otherwise be allocated for each step.
    private static readonly WaitForSeconds OneSecond = new(1f);

    /// <summary>Starts the countdown with <see cref="time"/>.</summary>
    public void Countdown() => StartCoroutine(CountdownStartTime(time));

    // The countdown is for an idle player at home: once the home panel goes (start, shop,
    // settings) it ends, so no interstitial lands on what the player went to.
    protected override void Update()
    {
        var flow = UiManager.Instance;
        if (flow.IsEmpty() || flow!.panelHome is not { ActiveSelf: false }) return;
        flow.showAds = false;
        SceneObject.SetActive(false);
    }

    public IEnumerator CountdownStartTime(int _time)
    {
        while (_time > 0)
        {
            if (textTime != null) textTime.Value = "Ads in " + _time + "s";
            _time--;
            yield return OneSecond;
        }
        if (_time != 0) yield break;

        var ads = AdsManager.Instance;
        if (ads.IsEmpty())
        {
            NotShown(null);
            yield break;
        }
        ads!.ShowInterstitialAd(
            () =>
            {
                RemoteConfigManager.Instance?.LogEvent("ads_inter_afk_show");
                if (IsAlive) SceneObject.SetActive(false);
                var flow = UiManager.Instance;
                if (!flow.IsEmpty()) flow!.showAds = false;
            },
            () => NotShown(ads));
    }

    private void NotShown(AdsManager? ads)
    {
        var flow = UiManager.Instance;
        if (!flow.IsEmpty()) flow!.showAds = false;
        if (IsAlive) SceneObject.SetActive(false);
        if (ads != null) ads.miniTime = 0f;
    }

    /// <summary>
    /// The idle check of a scene's level flow controller, once per frame: when the capping clock
    /// has reached the idle threshold on the home panel and the switch is on, open the popup.
    /// </summary>
    public static void IdleCheck(UiManager flow)
    {
        var ads = AdsManager.Instance;
        if (ads.IsEmpty() || flow.popupAds == null) return;
        if (ads!.miniTime >= flow.indexTimeAFK && flow.panelHome != null && flow.panelHome.ActiveSelf
            && !flow.showAds && flow.indexTurnAFK == 1)
        {
            flow.showAds = true;
            flow.popupAds.SetActive(true);
            flow.popupAds.GetComponent<CountdownTime>()?.Countdown();
        }
    }

    /// <summary>Fills a scene's (inactive) popup object: a small card with the label and the countdown.</summary>
    public static CountdownTime BuildPopup(SceneObject popup, int seconds = 3)
    {
        var parent = popup.GetComponent<RectTransform>() ?? popup.AddComponent<RectTransform>().Fill();
        var card = Ui.Panel("Card", parent, Ui.Center, new Vector2(0, 120), new Vector2(640, 260), new Color32(24, 28, 44, 240), 40);
        card.RaycastTarget = false;
        Ui.Text("Caption", card, Ui.Top, new Vector2(0, -30), new Vector2(600, 60), "Still there?", 44, new Color32(200, 206, 222), TextAlign.MiddleCenter);
        var label = Ui.Text("TextTime", card, Ui.Center, new Vector2(0, -30), new Vector2(600, 110), "Ads soon", 76, Color32.White, TextAlign.MiddleCenter, bold: true);
        var countdown = popup.AddComponent<CountdownTime>();
        countdown.time = seconds;
        countdown.textTime = label;
        return countdown;
    }
}
