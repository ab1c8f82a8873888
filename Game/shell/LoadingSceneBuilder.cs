using System.Numerics;
using SixTrials.Engine.Audio;
using SixTrials.Engine.Core;
using SixTrials.Engine.Rendering;
using SixTrials.Engine.Tweens;
using SixTrials.Engine.UI;
using SixTrials.Game.Ads;
using SixTrials.Game.Shell;
using static SixTrials.Game.Shell.ShellStyle;
using SixTrials.Game.MiniGames.RedLight;
using SixTrials.Game.MiniGames.CandyWatch;
using SixTrials.Game.MiniGames.Hunting;
using SixTrials.Game.MiniGames.Candy;
using SixTrials.Game.MiniGames.Ball;
using SixTrials.Game.MiniGames.Stealth;

namespace SixTrials.Game.Shell;

/// <summary>The first scene: the run's persistent managers, the title and the loading bar; routes to the current level.</summary>
public static class LoadingSceneBuilder
{
    public const string Name = "Loading";

    public static readonly Color32 BarColor = new(240, 64, 96);

    /// <summary>Seconds into the loading bar's opening wait when the sound bank starts building.</summary>
    public const float SoundBankAfter = 0.3f;

    public static void Build(Scene scene)
    {
        // The sound bank builds on background threads while the bar fills, once the first frames are up.
        Tween.DelayedCall(SoundBankAfter, ClipLibrary.Preload);
        // Wake order matters: the app singleton restores the level before the loading controller reads it.
        new SceneObject("RemoteConfigManager").AddComponent<RemoteConfigManager>();
        new SceneObject("AdsManager").AddComponent<AdsManager>();
        new SceneObject("AdsManagerAppOpen").AddComponent<AdsManagerAppOpen>();
        var canvas = Ui.Canvas("CanvasLoading");
        BuildBackground(canvas);
        BuildTitle(canvas);
        var bar = BuildBar(canvas);
        var menu = new SceneObject("MenuManager").AddComponent<MenuManager>();
        menu.redGround = bar;
    }

    private static void BuildBackground(Canvas canvas)
    {
        Backdrop("Background", canvas, Night);
        Ui.Panel("GlowTop", canvas, Ui.Top, new Vector2(0, 300), new Vector2(1500, 1500), NightLight, 750).RaycastTarget = false;
        Ui.Panel("GlowBottom", canvas, Ui.Bottom, new Vector2(-420, -380), new Vector2(900, 900), new Color32(44, 34, 96), 450).RaycastTarget = false;
    }

    private static void BuildTitle(Canvas canvas)
    {
        // Six dots, one per mini-game, in the colours their home panels use.
        Color32[] dots =
        {
            CandySceneBuilder.Accent, BallSceneBuilder.Accent, RedLightSceneBuilder.Accent,
            HuntingSceneBuilder.Accent, CandyWatchSceneBuilder.Accent, StealthSceneBuilder.Accent,
        };
        for (int i = 0; i < dots.Length; i++)
            Circle("Dot" + (i + 1), canvas, Ui.Center, new Vector2((i - 2.5f) * 120f, 470), 84, dots[i]);
        Ui.Text("TitleSmall", canvas, Ui.Center, new Vector2(0, 300), new Vector2(1000, 120), "SIX", 110, Coin, TextAlign.MiddleCenter, bold: true);
        Ui.Text("Title", canvas, Ui.Center, new Vector2(0, 150), new Vector2(1060, 200), "TRIALS", 200, Color32.White, TextAlign.MiddleCenter, bold: true);
        Ui.Text("Tagline", canvas, Ui.Center, new Vector2(0, 10), new Vector2(1000, 80), "six quick games · one endless road", 46, Soft, TextAlign.MiddleCenter);
    }

    private static Image BuildBar(Canvas canvas)
    {
        var back = Ui.Panel("BarBack", canvas, Ui.Bottom, new Vector2(0, 380), new Vector2(800, 64), new Color32(16, 12, 40), 32);
        back.RaycastTarget = false;
        var fill = Ui.FillImage("redGround", back, Ui.Center, Vector2.Zero, new Vector2(780, 48), BarColor, FillMethod.Horizontal, FillOrigin.Left, 0f);
        fill.CornerRadius = 24;
        Ui.Text("LoadingText", canvas, Ui.Bottom, new Vector2(0, 270), new Vector2(800, 80), "Loading…", 50, Soft, TextAlign.MiddleCenter);
        return fill;
    }
}
