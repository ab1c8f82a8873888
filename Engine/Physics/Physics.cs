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
        rayOrigin = origin;
        rayDirection = dir;
        rayMax = maxDistance;
        capsuleHit = null;
        JVector o = origin, d = dir;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? world.DynamicTree.RayCast(o, d, rayPre, rayPost, out var proxy, out var normal, out var lambda)
            : world.DynamicTree.RayCast(o, d, maxDistance, rayPre, rayPost, out proxy, out normal, out lambda);
        Collider? owner = found && proxy != null ? OwnerOf(proxy) : null;
        if (capsuleHit != null && (owner == null || capsuleDistance < lambda))
        {
            owner = capsuleHit;
            lambda = capsuleDistance;
            normal = capsuleNormal;
        }
        capsuleHit = null;
        if (owner == null) return false;
        hit = new RaycastHit(owner, origin + dir * lambda, normal, lambda);
        return true;
    }

    /// <summary>
    /// Whether a ray from <paramref name="point"/> no longer than <paramref name="radius"/>
    /// could meet a solid collider on a layer in <paramref name="layerMask"/>: true when such
    /// a collider's bounds reach that near. False is certain, so a caller may skip its rays.
    /// </summary>
    public bool MayHitWithin(Vector3 point, float radius, int layerMask)
    {
        if (!(radius >= 0f) || float.IsNaN(point.X + point.Y + point.Z)) return false;
        if (stepping) throw new InvalidOperationException("queries are not allowed inside the physics step");
        SyncTransforms();
        var r = new Vector3(radius);
        var box = new JBoundingBox(point - r, point + r);
        world.DynamicTree.Query(queryHits, box);
        bool any = false;
        for (int i = 0; i < queryHits.Count && !any; i++)
            any = OwnerOf(queryHits[i]) is { } c && (c.rayBits & layerMask) != 0;
        queryHits.Clear();
        return any;
    }

    private readonly List<IDynamicTreeProxy> queryHits = new(32);

    private Vector3 rayOrigin, rayDirection;
    private float rayMax;
    private Collider? capsuleHit;
    private float capsuleDistance;
    private Vector3 capsuleNormal;

    /// <summary>
    /// The tree's general capsule test is several times slower than boxes; capsules are
    /// tested here in closed form and the nearest such hit competes with the tree's.
    /// </summary>
    private void TestCapsule(Collider c)
    {
        var body = c.body!.Jitter;
        var rot = ToQuaternion(body.Orientation);
        Vector3 pos = body.Position;
        var pa = pos + Vector3.Transform(c.capsuleA, rot);
        var pb = pos + Vector3.Transform(c.capsuleB, rot);
        float t = RayCapsule(rayOrigin, rayDirection, pa, pb, c.capsuleRadius);
        if (!(t > 0f) || t >= rayMax || (capsuleHit != null && t >= capsuleDistance)) return;
        var p = rayOrigin + rayDirection * t;
        var ba = pb - pa;
        float baba = Vector3.Dot(ba, ba);
        float k = baba > 0f ? Math.Clamp(Vector3.Dot(p - pa, ba) / baba, 0f, 1f) : 0f;
        var n = p - (pa + ba * k);
        capsuleHit = c;
        capsuleDistance = t;
        capsuleNormal = n.LengthSquared() > 0f ? Vector3.Normalize(n) : -rayDirection;
    }

    /// <summary>Entry distance of a unit ray into a capsule, or -1 (also when it starts inside).</summary>
    internal static float RayCapsule(Vector3 ro, Vector3 rd, Vector3 pa, Vector3 pb, float r)
    {
        var ba = pb - pa;
        var oa = ro - pa;
        float baba = Vector3.Dot(ba, ba);
        float bard = Vector3.Dot(ba, rd);
        float baoa = Vector3.Dot(ba, oa);
        float rdoa = Vector3.Dot(rd, oa);
        float oaoa = Vector3.Dot(oa, oa);
        // Starting inside: passed through, like the tree's shapes.
        float along = baba > 0f ? Math.Clamp(baoa / baba, 0f, 1f) : 0f;
        if ((oa - ba * along).LengthSquared() < r * r) return -1f;
        float a = baba - bard * bard;
        if (a > 1e-9f * MathF.Max(baba, 1e-12f))
        {
            float b = baba * rdoa - baoa * bard;
            float c = baba * oaoa - baoa * baoa - r * r * baba;
            float h = b * b - a * c;
            if (h < 0f) return -1f;
            float t = (-b - MathF.Sqrt(h)) / a;
            float y = baoa + t * bard;
            if (y > 0f && y < baba) return t;
            return RaySphere(ro, rd, y <= 0f ? pa : pb, r);
        }
        // Along the axis (or a sphere): only the caps can be met.
        float ta = RaySphere(ro, rd, pa, r);
        float tb = RaySphere(ro, rd, pb, r);
        if (ta < 0f) return tb;
        if (tb < 0f) return ta;
        return MathF.Min(ta, tb);
    }

    private static float RaySphere(Vector3 ro, Vector3 rd, Vector3 center, float r)
    {
        var oc = ro - center;
        float b = Vector3.Dot(oc, rd);
        float c = Vector3.Dot(oc, oc) - r * r;
        if (c < 0f) return -1f; // inside
        float h = b * b - c;
        if (h < 0f) return -1f;
        return -b - MathF.Sqrt(h);
    }

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = PhysicsLayers.DefaultRaycastLayers) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask);

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        if (OwnerOf(proxy) is not { } c || (c.rayBits & rayMask) == 0) return false;
        if (!c.rayCapsule) return true;
        TestCapsule(c);
        return false;
    }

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

    /// <summary>False when no ray from the point within the radius can hit a solid collider on the layers.</summary>
    public static bool MayHitWithin(Vector3 point, float radius, int layerMask) => World.MayHitWithin(point, radius, layerMask);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        World.Raycast(ray, out hit, maxDistance, layerMask);

    public static void IgnoreLayerCollision(int a, int b, bool ignore = true) => World.Layers.IgnoreLayerCollision(a, b, ignore);
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true) => World.IgnoreCollision(a, b, ignore);
    public static void SyncTransforms() => World.SyncTransforms();

    public static Vector3 Gravity { get => World.Gravity; set => World.Gravity = value; }
}
