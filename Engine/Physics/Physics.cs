using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;
using SixTrials.Engine.Core;
using SixTrials.Engine.Mathematics;

namespace SixTrials.Engine.Physics;

/// <summary>The nearest solid collider a ray met.</summary>
public readonly struct RaycastHit
{
    public RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    public Collider Collider { get; }
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public Vector3 Point { get; }
    public Vector3 Normal { get; }
    public float Distance { get; }
}

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The nearest solid (non-trigger) collider on a layer in <paramref name="layerMask"/>
    /// within <paramref name="maxDistance"/>. A collider the ray starts inside is passed
    /// through. Sees transform moves made this frame.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = PhysicsLayers.DefaultRaycastLayers)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-12f) || !(maxDistance > 0f) || float.IsNaN(origin.X + origin.Y + origin.Z)) return false;
        if (stepping) throw new InvalidOperationException("ray casts are not allowed inside the physics step");
        SyncTransforms();
        var dir = direction / len;
        rayMask = layerMask;
        JVector o = origin, d = dir;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? world.DynamicTree.RayCast(o, d, rayPre, rayPost, out var proxy, out var normal, out var lambda)
            : world.DynamicTree.RayCast(o, d, maxDistance, rayPre, rayPost, out proxy, out normal, out lambda);
        if (!found || proxy is not ColliderShape shape) return false;
        hit = new RaycastHit(shape.Owner, origin + dir * lambda, normal, lambda);
        return true;
    }

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = PhysicsLayers.DefaultRaycastLayers) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask);

    private bool RayPre(IDynamicTreeProxy proxy) =>
        proxy is ColliderShape s && !s.Owner.IsTrigger && (rayMask & (1 << s.Owner.SceneObject.Layer)) != 0;

    // Starting inside a shape reports it at distance zero; pass through it like the usual engines.
    private static bool RayPost(DynamicTree.RayCastResult result) => result.Lambda > 0f;
}

/// <summary>Physics queries and settings of the runtime on this thread.</summary>
public static class Physics
{
    public const int DefaultRaycastLayers = PhysicsLayers.DefaultRaycastLayers;
    public const int AllLayers = PhysicsLayers.AllLayers;

    public static PhysicsWorld World => Runtime.Current.GetSystem<PhysicsWorld>();

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit) =>
        World.Raycast(origin, direction, out hit, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        World.Raycast(origin, direction, out hit, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        World.Raycast(origin, direction, out _, maxDistance, layerMask);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        World.Raycast(ray, out hit, maxDistance, layerMask);

    public static void IgnoreLayerCollision(int a, int b, bool ignore = true) => World.Layers.IgnoreLayerCollision(a, b, ignore);
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true) => World.IgnoreCollision(a, b, ignore);
    public static void SyncTransforms() => World.SyncTransforms();

    public static Vector3 Gravity { get => World.Gravity; set => World.Gravity = value; }
}
