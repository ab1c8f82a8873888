using SixTrials.Engine.UI;

namespace SixTrials.Engine.Tweens;

/// <summary>Fades of a canvas group. Each dies with the group, and builds no closure.</summary>
public static class FadeTweens
{
    public static Tween DOFade(this CanvasGroup group, float endAlpha, float duration) =>
        Tween.To(group, static g => g.Alpha, static (g, a) => g.Alpha = a, endAlpha, duration);
}
