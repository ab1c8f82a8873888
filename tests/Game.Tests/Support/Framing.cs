using System.Numerics;
using SixTrials.Engine.Core;
using SixTrials.Engine.Rendering;
using SixTrials.Engine.UI;
using SixTrials.Game.Ads;

namespace SixTrials.Game.Tests.Support;

/// <summary>
/// Whether a camera frames what a scene is about in the portrait window: each
/// named subject must project in front of the camera, inside the canvas sides,
/// at least 100 units above the banner and below the lowest piece of the top HUD.
/// </summary>
internal static class Framing
{
    public const float BannerMargin = 100f;
    public const float SideMargin = 20f;
    public static float SafeBottom => AdOverlay.BannerHeight + BannerMargin;

    /// <summary>The lowest bottom edge of the visible HUD pieces that hang from the top quarter of the screen.</summary>
    public static float SafeTop(Scene scene)
    {
        float top = Canvas.LogicalHeight;
        foreach (var obj in scene.Roots)
            foreach (var g in obj.GetComponentsInChildren<Graphic>())
            {
                if (!g.IsActiveAndEnabled || g.Color.A == 0) continue;
                var r = g.RectTransform.WorldRect;
                if (r.Y < Canvas.LogicalHeight * 0.75f || r.Width >= Canvas.LogicalWidth * 0.95f) continue;
                top = MathF.Min(top, r.Y);
            }
        return top;
    }

    /// <summary>Every subject that falls outside the safe area, with where it landed; empty when all are framed.</summary>
    public static List<string> Outside(Camera cam, float safeTop, params (string name, Vector3 at)[] subjects)
    {
        var misses = new List<string>();
        foreach (var (name, at) in subjects)
        {
            var p = cam.WorldToScreenPoint(at);
            bool inside = p.Z > cam.nearClipPlane
                && p.X >= SideMargin && p.X <= Canvas.LogicalWidth - SideMargin
                && p.Y >= SafeBottom && p.Y <= safeTop;
            if (!inside) misses.Add($"{name} at ({p.X:F0}, {p.Y:F0}, depth {p.Z:F1}); safe x {SideMargin}..{Canvas.LogicalWidth - SideMargin}, y {SafeBottom}..{safeTop}");
        }
        return misses;
    }

    /// <summary>
    /// The play controls and hints (buttons, sticks, pills with text) of the level's HUD that reach
    /// into the banner's margin: nothing a finger must find may sit where the banner's edge is.
    /// </summary>
    public static List<string> HudInBannerMargin(Scene scene)
    {
        var misses = new List<string>();
        foreach (var obj in scene.Roots)
        {
            if (obj.Name != Game.Shell.ShellBuilder.LevelCanvasName) continue;
            foreach (var g in obj.GetComponentsInChildren<Graphic>())
            {
                if (!g.IsActiveAndEnabled || g.Color.A == 0) continue;
                // Bare texts are labels that ride on figures; a hint stands on a panel.
                bool control = g.GetComponent<Button>() != null || g.GetComponent<Joystick>() != null
                    || g is Image && g.SceneObject.GetComponentInChildren<Text>() != null;
                if (!control) continue;
                var r = g.RectTransform.WorldRect;
                if (r.Y < SafeBottom && r.YMax > 0f) misses.Add($"{g.SceneObject.Path} spans y {r.Y:F0}..{r.YMax:F0}; the margin ends at {SafeBottom}");
            }
        }
        return misses;
    }

    /// <summary>A standing figure's head top and feet, the two points that must both show.</summary>
    public static (string, Vector3)[] Figure(string name, SceneObject figure) => new[]
    {
        (name + " head", figure.Transform.Position + new Vector3(0, 1.85f, 0)),
        (name + " feet", figure.Transform.Position),
    };
}
