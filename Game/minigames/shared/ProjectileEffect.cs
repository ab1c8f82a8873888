using SixTrials.Engine.Core;
using SixTrials.Engine.Effects;
using SixTrials.Engine.Tweens;

namespace SixTrials.Game.MiniGames.Shared;

/// <summary>A tracer from a muzzle to a target: a trail copy that runs the whole way in one short move.</summary>
public sealed class ProjectileEffect : Behaviour
{
    /// <summary>Seconds a tracer takes from the muzzle to the target.</summary>
    public const float FlightSeconds = 0.08f;

    public TrailRenderer? bulletTrail;
    public Transform? posShoot;

    public TrailRenderer? ShowProjectileEffect(Transform posHead) => ShowProjectileEffect(posHead.Position);

    /// <summary>The same tracer to a point (a target without a head point of its own).</summary>
    public TrailRenderer? ShowProjectileEffect(System.Numerics.Vector3 target)
    {
        if (bulletTrail == null || posShoot == null) return null;
        var from = posShoot.Position;
        return Fire(bulletTrail, from, target - from, FlightSeconds);
    }

    /// <summary>Spawns a copy of the template at <paramref name="from"/> and moves it by <paramref name="travel"/>.</summary>
    public static TrailRenderer Fire(TrailRenderer template, System.Numerics.Vector3 from, System.Numerics.Vector3 travel, float seconds)
    {
        var copy = SceneObject.Instantiate(template);
        copy.Transform.SetParent(null);
        copy.Transform.Position = from;
        copy.Transform.Rotation = System.Numerics.Quaternion.Identity;
        copy.SceneObject.SetActive(true);
        // Its first point is laid where it starts, on the frame it wakes.
        copy.Transform.DOMove(from + travel, seconds).SetEase(Ease.Linear);
        return copy;
    }
}
