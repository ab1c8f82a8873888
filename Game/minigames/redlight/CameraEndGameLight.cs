using SixTrials.Engine.CameraRig;
using SixTrials.Engine.Core;
using SixTrials.Engine.Tweens;

namespace SixTrials.Game.MiniGames.RedLight;

/// <summary>An end-of-level shot that shakes hard three seconds after it first comes up.</summary>
public sealed class CameraEndGameLight : Behaviour
{
    public const float ShakeAfter = 3f, ShakeForce = 3f;

    protected override void Awake()
    {
        if (GetComponent<ImpulseSource>() is { } source)
            Tween.DelayedCall(ShakeAfter, source, static s => s.GenerateImpulse(ShakeForce)).SetTarget(this);
    }
}
