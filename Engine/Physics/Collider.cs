using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using SixTrials.Engine.Core;

namespace SixTrials.Engine.Physics;

/// <summary>
/// A solid or trigger volume. It belongs to the nearest <see cref="Rigidbody"/> on its
/// object or a parent; without one it is static where its object stands.
/// </summary>
public abstract class Collider : Behaviour, ICollider
{
    private Vector3 center;
    private bool isTrigger;
    private float friction = 0.5f;
    private float bounciness;

    internal int id = NextId();
    internal RigidBodyShape? shape;
    // The last shape built and what it was built for; re-enabling or a layer change reuses it.
    internal RigidBodyShape? spareShape;
    internal Vector3 spareScale, spareOffset;
    internal Quaternion spareTurn;
    /// <summary>The layer's bit, or 0 for a trigger: what a ray's mask is tested against.</summary>
    internal int rayBits;
    /// <summary>Capsules are ray-tested here, in closed form, between these ends in the body's frame.</summary>
    internal bool rayCapsule;
    internal Vector3 capsuleA, capsuleB;
    internal float capsuleRadius;
    internal PhysicsBody? body;
    /// <summary>A static body waits in the world for this collider (see <c>PhysicsWorld.Reserve</c>).</summary>
    internal PhysicsBody? spare;
    /// <summary>False for a living ragdoll's bones: ray casts see them, nothing touches them.</summary>
    internal bool contactsEnabled = true;
    /// <summary>A rebuild for a layer change keeps the trigger pairs so they exit only if they must.</summary>
    internal bool keepPairs;
    /// <summary>Waiting in the world's dirty list.</summary>
    internal bool queued;
    /// <summary>The colliders it must never touch (pairs held by the world).</summary>
    internal List<Collider>? ignoredWith;
    private static int idCounter;
    private static int NextId() => Interlocked.Increment(ref idCounter);

    /// <summary>Offset in the object's local space.</summary>
    public Vector3 Center { get => center; set { center = value; Changed(); } }
    public bool IsTrigger { get => isTrigger; set { isTrigger = value; Changed(); } }
    public float Friction { get => friction; set { friction = value; Changed(); } }
    /// <summary>0 for no bounce, 1 for a perfect bounce.</summary>
    public float Bounciness { get => bounciness; set { bounciness = value; Changed(); } }

    /// <summary>The body this collider moves with, or null when static.</summary>
    public Rigidbody? AttachedRigidbody => body?.Rigidbody;

    internal PhysicsWorld World => Runtime.GetSystem<PhysicsWorld>();

    private Action<SceneObject>? onLayerChanged;

    // The world (about 360 KB of solver pools) is made when a collider wakes, with its
    // scene, and not when the first one is enabled in play.
    // Its body and shape are made then too, so showing it in play builds nothing.
    protected internal override void Awake()
    {
        onLayerChanged ??= _ => World.LayerChanged(this);
        var world = World;
        if (!Runtime.InsideHiddenWake(SceneObject)) return; // shown at once: attached now anyway
        world.PrepareShape(this);
        if (!HasRigidbodyAbove()) world.Reserve(ref spare);
    }

    private bool HasRigidbodyAbove()
    {
        for (var t = Transform; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<Rigidbody>() != null) return true;
        return false;
    }

    protected internal override void OnEnable()
    {
        onLayerChanged ??= _ => World.LayerChanged(this);
        SceneObject.LayerChanged += onLayerChanged;
        World.ColliderEnabled(this);
    }

    protected internal override void OnDisable()
    {
        if (onLayerChanged != null) SceneObject.LayerChanged -= onLayerChanged;
        World.ColliderDisabled(this);
    }

    protected internal override void OnDestroy()
    {
        var w = Runtime.FindSystem<PhysicsWorld>();
        w?.ColliderDisabled(this);
    }

    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        // A copy gets its own shape and identity; the template's stay with the template.
        id = NextId();
        body = null;
        spare = null;
        shape = null;
        spareShape = null;
        onLayerChanged = null;
        keepPairs = false;
        queued = false;
        ignoredWith = null;
    }

    /// <summary>A shape or trigger property changed: rebuild before the next query or step.</summary>
    protected void Changed()
    {
        spareShape = null;
        if (IsAlive && IsActiveAndEnabled) World.ColliderChanged(this);
        else if (awoken && IsAlive && Runtime.InsideHiddenWake(SceneObject)) World.PrepareShape(this);
    }

    /// <summary>The shape in the object's own space, scaled; the world adds the pose.</summary>
    internal abstract RigidBodyShape CreateLocalShape(Vector3 scale);

    internal static JMatrix ToMatrix(Quaternion q) => JMatrix.CreateFromQuaternion(PhysicsWorld.ToJ(q));
}

public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;
    public Vector3 Size { get => size; set { size = value; Changed(); } }

    internal override RigidBodyShape CreateLocalShape(Vector3 scale)
    {
        var s = Vector3.Abs(size * scale);
        return new BoxShape(MathF.Max(s.X, 1e-4f), MathF.Max(s.Y, 1e-4f), MathF.Max(s.Z, 1e-4f));
    }
}

public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;
    public float Radius { get => radius; set { radius = value; Changed(); } }

    internal override RigidBodyShape CreateLocalShape(Vector3 scale)
    {
        var a = Vector3.Abs(scale);
        return new SphereShape(MathF.Max(radius * MathF.Max(a.X, MathF.Max(a.Y, a.Z)), 1e-4f));
    }
}

public enum CapsuleDirection { X = 0, Y = 1, Z = 2 }

public sealed class CapsuleCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;
    private CapsuleDirection direction = CapsuleDirection.Y;

    public float Radius { get => radius; set { radius = value; Changed(); } }
    /// <summary>Full height including both end caps.</summary>
    public float Height { get => height; set { height = value; Changed(); } }
    public CapsuleDirection Direction { get => direction; set { direction = value; Changed(); } }

    /// <summary>Scaled radius, the straight length between the caps, and the axis in the object's space.</summary>
    internal (float radius, float length, Vector3 axis) Measure(Vector3 scale)
    {
        var a = Vector3.Abs(scale);
        float axisScale, radScale;
        Vector3 axis;
        switch (direction)
        {
            case CapsuleDirection.X: axisScale = a.X; radScale = MathF.Max(a.Y, a.Z); axis = Vector3.UnitX; break;
            case CapsuleDirection.Z: axisScale = a.Z; radScale = MathF.Max(a.X, a.Y); axis = Vector3.UnitZ; break;
            default: axisScale = a.Y; radScale = MathF.Max(a.X, a.Z); axis = Vector3.UnitY; break;
        }
        float r = MathF.Max(radius * radScale, 1e-4f);
        return (r, MathF.Max(height * axisScale - 2f * r, 0f), axis);
    }

    internal override RigidBodyShape CreateLocalShape(Vector3 scale)
    {
        var a = Vector3.Abs(scale);
        float axisScale, radScale;
        switch (direction)
        {
            case CapsuleDirection.X: axisScale = a.X; radScale = MathF.Max(a.Y, a.Z); break;
            case CapsuleDirection.Z: axisScale = a.Z; radScale = MathF.Max(a.X, a.Y); break;
            default: axisScale = a.Y; radScale = MathF.Max(a.X, a.Z); break;
        }
        float r = MathF.Max(radius * radScale, 1e-4f);
        float length = MathF.Max(height * axisScale - 2f * r, 0f);
        var capsule = new CapsuleShape(r, length);
        if (direction == CapsuleDirection.Y) return capsule;
        // The engine's capsule runs along local Y; turn it onto the chosen axis.
        var turn = direction == CapsuleDirection.X
            ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f)
            : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        return new TransformedShape(capsule, JVector.Zero, ToMatrix(turn));
    }
}
