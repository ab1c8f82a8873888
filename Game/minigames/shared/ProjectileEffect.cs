using SixTrials.Engine.Core;
using SixTrials.Engine.Effects;
using SixTrials.Engine.Tweens;

namespace SixTrials.Game.MiniGames.Shared;

/// <summary>A tracer from a muzzle to a target: a trail that runs the whole way in one short move.</summary>
public sealed class ProjectileEffect : Behaviour
{
    /// <summary>Seconds a tracer takes from the muzzle to the target.</summary>
    public const float FlightSeconds = 0.08f;

    public TracerPool? tracers;
    public Transform? posShoot;

    public TrailRenderer? ShowProjectileEffect(Transform posHead) => ShowProjectileEffect(posHead.Position);

    /// <summary>The same tracer to a point (a target without a head point of its own).</summary>
    public TrailRenderer? ShowProjectileEffect(System.Numerics.Vector3 target)
    {
        if (tracers == null || posShoot == null) return null;
        var from = posShoot.Position;
        return tracers.Fire(from, target - from, FlightSeconds);
    }
}
