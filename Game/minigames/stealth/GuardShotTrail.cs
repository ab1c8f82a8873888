/*
 * Draws a two-point line from the muzzle, or from 1.3 above the guard's position if no muzzle is
 * set, to the target, and hides it after ShowSeconds. Without a line it does nothing.
 */
using System.Numerics;
using SixTrials.Engine.Core;
using SixTrials.Engine.Effects;
using SixTrials.Engine.Tweens;

namespace SixTrials.Game.MiniGames.Stealth;

/// <summary>A guard's bullet: a bright streak from the muzzle to the target that vanishes at once.</summary>
public sealed class GuardShotTrail : Behaviour
{
    public const float ShowSeconds = 0.15f;

    public Transform? muzzle;
    public LineRenderer? line;

    private Tween hide;

    public void ShowProjectileEffect(Vector3 target)
    {
        if (line == null) return;
        line.SceneObject.SetActive(true);
        line.positionCount = 2;
        line.SetPosition(0, muzzle != null ? muzzle.Position : Transform.Position + Vector3.UnitY * 1.3f);
        line.SetPosition(1, target);
        // Cancels the previous shot's timer, which would otherwise cut a new streak short.
        hide.Kill();
        var obj = line.SceneObject;
        hide = Tween.DelayedCall(ShowSeconds, () => { if (!obj.IsEmpty()) obj.SetActive(false); });
    }
}
