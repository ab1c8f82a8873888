using SixTrials.Engine.Core;
using SixTrials.Game.Scenes;
using SixTrials.Game.MiniGames.Ball;

namespace SixTrials.Game.Ads;

/// <summary>
/// A tour of the ad formats over a real mini-game screen, for looking at them and for CI
/// screenshots: banner, then an interstitial with its close button, then a rewarded ad
/// counting down. Each stage loads a scene of its own name, so a window run that saves a
/// picture at each scene change photographs every format.
/// </summary>
public sealed class AdsShowcase : Behaviour
{
    public const string SceneName = "AdsShowcase";
    public const string BannerScene = "AdsBanner";
    public const string InterstitialScene = "AdsInterstitial";
    public const string RewardedScene = "AdsRewarded";

    private int stage;
    private double stageStarted;

    public static void Register(Runtime runtime)
    {
        foreach (var name in new[] { SceneName, BannerScene, InterstitialScene, RewardedScene })
            runtime.Scenes.Register(name, Build);
    }

    private static void Build(Scene scene)
    {
        BallSceneBuilder.Build(scene);
        if (scene.Name != SceneName) return;
        var obj = new SceneObject("AdsShowcase");
        SceneObject.DontDestroyOnLoad(obj);
        obj.AddComponent<AdsShowcase>();
    }

    protected override void Update()
    {
        var ads = AdsManager.Instance;
        if (ads.IsEmpty() || ads!.Services == null) return;
        var services = ads.Services;
        var screen = services.AdScreen;
        // Real time: the stages go on even when the window is not focused and the game is paused.
        double now = Runtime.Clock.UnscaledTime;
        double inStage = now - stageStarted;
        switch (stage)
        {
            case 0 when services.Ads.IsBannerVisible(ads.banner):
                Next(BannerScene, now);
                break;
            case 1 when inStage > 0.5:
                ads.miniTime = ads.cappingTime + 1;
                ads.ShowInterstitialAd(null, () => Runtime.Log.Warning("showcase: no interstitial to show"));
                Next(null, now);
                break;
            case 2 when screen.Current != null && screen.Current.CloseButtonVisible(screen.Now) && inStage > 3.3:
                Next(InterstitialScene, now);
                break;
            case 3 when inStage > 0.5:
                screen.Close();
                Next(null, now);
                break;
            case 4 when screen.Current == null && inStage > 0.2:
                ads.ShowRewardedAd("showcase", null, () => Runtime.Log.Warning("showcase: no rewarded ad to show"));
                Next(null, now);
                break;
            case 5 when screen.Current != null && inStage > 3.3:
                Next(RewardedScene, now);
                break;
            case 6 when inStage > 0.5:
                screen.Close();
                Next(null, now);
                break;
        }
    }

    private void Next(string? scene, double now)
    {
        stage++;
        stageStarted = now;
        if (scene != null) Runtime.Scenes.LoadScene(scene);
    }
}
