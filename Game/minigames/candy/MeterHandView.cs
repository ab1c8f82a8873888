using System.Numerics;
using SixTrials.Engine.Core;
using SixTrials.Engine.UI;

namespace SixTrials.Game.Minigames.Candy;

/// <summary>
/// Draws the meter's hand: the UI does not rotate rects, so a row of dots is laid
/// along the hand's angle every frame. At rest the hand points left; clockwise
/// swings it up over the dial.
/// </summary>
public sealed class MeterHandView : Behaviour
{
    public Transform? hand;
    public List<RectTransform> dots = new();
    public float spacing = 22f;
    public float startRadius = 30f;

    protected override void LateUpdate()
    {
        if (hand == null) return;
        var dir = Direction(hand.LocalEulerAngles.Z);
        for (int i = 0; i < dots.Count; i++) dots[i].AnchoredPosition = dir * (startRadius + spacing * i);
    }

    /// <summary>Screen direction (y up) of a hand reading <paramref name="angle"/> degrees.</summary>
    public static Vector2 Direction(float angle)
    {
        float theta = (360f - angle) * MathF.PI / 180f;
        return new Vector2(-MathF.Cos(theta), MathF.Sin(theta));
    }
}
