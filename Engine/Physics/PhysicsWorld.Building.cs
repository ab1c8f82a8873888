using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using SixTrials.Engine.Core;
using JWorld = Jitter2.World;

namespace SixTrials.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // ---- building ------------------------------------------------------------------

    /// <summary>The pair filter reads layers live; wake the body so its pairs are filtered again.</summary>
    internal void LayerChanged(Collider c)
    {
        // Contacts already made ignore the filter; re-adding the shape re-filters its pairs.
        c.keepPairs = true;
        MarkDirty(c);
    }

    internal void ColliderEnabled(Collider c) => MarkDirty(c);
    internal void ColliderDisabled(Collider c) => MarkDirty(c);
    internal void ColliderChanged(Collider c) => MarkDirty(c);
    internal void RigidbodyEnabled(Rigidbody rb) { dirtyBodies.Add(rb); dirty = true; }
    internal void RigidbodyDisabled(Rigidbody rb) { dirtyBodies.Add(rb); dirty = true; }

    private void MarkDirty(Collider c)
    {
        Queue(c);
        dirty = true;
    }

    // Once per flush: a collider queued twice would be rebuilt twice.
    private void Queue(Collider c)
    {
        if (c.queued) return;
        c.queued = true;
        dirtyColliders.Add(c);
    }

    /// <summary>Colliders built since the world was made; each enable or change costs one.</summary>
    internal int AttachCount { get; private set; }

    /// <summary>Applies queued component changes to the Jitter world.</summary>
    internal void Flush()
    {
        if (!dirty || stepping) return;
        long from = BuildStart();
        try { FlushQueued(); }
        finally { BuildStop(from); }
    }

    private void FlushQueued()
    {
        dirty = false;
        for (int i = 0; i < dirtyBodies.Count; i++)
        {
            var rb = dirtyBodies[i];
            bool want = rb.IsAlive && rb.IsActiveAndEnabled;
            if (want && rb.body == null)
            {
                CreateBody(rb);
                rb.SceneObject.GetComponentsInChildren(scratchColliders, includeInactive: false);
                foreach (var c in scratchColliders) Queue(c);
                // The list only appends; cleared, it neither grows nor keeps an old scene alive.
                scratchColliders.Clear();
            }
            else if (!want && rb.body != null)
            {
                var b = rb.body;
                foreach (var c in b.Colliders) Queue(c);
                foreach (var c in dirtyColliders) if (c.body == b) Detach(c);
                RemoveBody(b);
                rb.body = null;
            }
            if (!rb.IsAlive) ReleaseSpare(ref rb.spare);
        }
        dirtyBodies.Clear();
        for (int i = 0; i < dirtyColliders.Count; i++)
        {
            var c = dirtyColliders[i];
            c.queued = false;
            Detach(c);
            c.keepPairs = false;
            if (c.IsAlive && c.IsActiveAndEnabled) AttachCollider(c);
            else if (!c.IsAlive) { ForgetIgnores(c); ReleaseSpare(ref c.spare); }
        }
        for (int i = 0; i < dirtyColliders.Count; i++)
            if (dirtyColliders[i].body?.Rigidbody is { } owner) ApplySettings(owner);
        dirtyColliders.Clear();
        preparedShapes = 0;
        syncedEpoch = -1;
    }

    private void CreateBody(Rigidbody rb)
    {
        var b = TakeBody(ref rb.spare, rb.Transform);
        b.Rigidbody = rb;
        var j = b.Jitter;
        rb.body = b;
        bodies.Add(b);
        ApplySettings(rb);
        if (!rb.IsKinematic)
        {
            j.Velocity = MaskLinear(rb, rb.StoredVelocity);
            j.AngularVelocity = MaskAngular(rb, rb.StoredAngularVelocity);
        }
    }

    private void RemoveBody(PhysicsBody b)
    {
        bodies.Remove(b);
        // A body of a component that may be shown again waits for it, empty and asleep.
        if (b.Rigidbody is { IsAlive: true } rb && Park(b, ref rb.spare)) return;
        if (b.StaticOwner is { IsAlive: true } c && Park(b, ref c.spare)) return;
        Drop(b);
    }

    // ---- spare bodies ----------------------------------------------------------------
    // Jitter makes a managed body (with its lists) for every body added, and a removed body
    // cannot come back. A collider or body woken with its scene, hidden, takes one here, so
    // showing it in play adds nothing; hiding it parks the body for the next showing.

    private int preparedShapes;

    /// <summary>Spare bodies waiting in the world for the components that hold them.</summary>
    internal int SpareCount { get; private set; }

    /// <summary>Jitter bodies made since the world was made (each costs managed memory).</summary>
    public int BodiesMade { get; private set; }

    /// <summary>Jitter joints made since the world was made.</summary>
    public int JointsMade { get; private set; }

    // Bodies of unloaded scenes, emptied, for the next scene: Jitter's body keeps the room
    // its contacts and connections have grown, which a new body would grow again in play.
    private readonly Queue<RigidBody> idle = new();

    private RigidBody NewJitterBody()
    {
        if (idle.TryDequeue(out var j)) return j;
        BodiesMade++;
        j = world.CreateRigidBody();
        j.BeginCollide += onBeginCollide;
        return j;
    }

    /// <summary>Bodies in the Jitter world serving components, spares included.</summary>
    internal int JitterBodyCount => world.RigidBodies.Count - idle.Count;

    /// <summary>Joints in the Jitter world, switched off or on.</summary>
    internal int JitterConstraintCount => world.RawData.Constraints.Length + world.RawData.SmallConstraints.Length;

    internal void Reserve(ref PhysicsBody? spare, int shapes = 1)
    {
        if (spare != null) return;
        var j = NewJitterBody();
        MakeRoomForShapes(j, shapes);
        j.MotionType = MotionType.Static;
        spare = new PhysicsBody { Jitter = j };
        spare.Colliders.Capacity = Math.Max(1, shapes);
        j.Tag = spare;
        j.SetActivationState(false);
        SpareCount++;
        bodies.Capacity = Math.Max(bodies.Capacity, bodies.Count + SpareCount);
        shapeOwners.EnsureCapacity(shapeOwners.Count + SpareCount);
    }

    // Jitter's body keeps its shapes in a list made for one: a body that carries more grows it
    // when they are added. Adding and removing as many stand-ins now makes that room.
    private static void MakeRoomForShapes(RigidBody j, int count)
    {
        if (count < 2) return;
        var standIns = new RigidBodyShape[count];
        for (int i = 0; i < count; i++)
        {
            standIns[i] = new SphereShape(0.01f);
            j.AddShape(standIns[i], MassInertiaUpdateMode.Preserve);
        }
        foreach (var s in standIns) j.RemoveShape(s, MassInertiaUpdateMode.Preserve);
    }

    // Jitter joins jointed bodies into one island, growing its lists, only while neither is
    // static. A static spare given a joint turns kinematic now, so that showing it in play
    // changes nothing but its motion.
    private static void KeepMoving(RigidBody j)
    {
        if (j.MotionType != MotionType.Static) return;
        j.MotionType = MotionType.Kinematic;
        j.SetActivationState(false);
    }

    /// <summary>A colliders' prepared shape, as attaching it to its body would build it.</summary>
    internal void PrepareShape(Collider c)
    {
        shapeOwners.EnsureCapacity(shapeOwners.Count + ++preparedShapes);
        if (c.spareShape != null) return;
        Transform? owner = null;
        for (var t = c.Transform; t != null && owner == null; t = t.Parent)
            if (t.SceneObject.GetComponent<Rigidbody>() != null) owner = t;
        var scale = c.Transform.LossyScale;
        Place(c, owner, scale, out var offset, out var turn);
        MakeShape(c, scale, offset, turn);
    }

    /// <summary>A component destroyed while holding a spare gives it back to Jitter.</summary>
    private void ReleaseSpare(ref PhysicsBody? spare)
    {
        if (spare == null) return;
        SpareCount--;
        Drop(spare);
        spare = null;
    }

    private PhysicsBody TakeBody(ref PhysicsBody? spare, Transform transform)
    {
        PhysicsBody b;
        if (spare != null) SpareCount--;
        if (spare is { Jitter.IsValid: true })
            b = spare;
        else
        {
            var j = NewJitterBody();
            b = new PhysicsBody { Jitter = j };
            j.Tag = b;
        }
        spare = null;
        b.Transform = transform;
        SetPose(b);
        b.SyncedVersion = transform.Version;
        b.WakeCheck = true;
        b.WakeArmed = false;
        b.KinematicDriven = false;
        b.PushFromPending = false;
        return b;
    }

    // Only an empty body is kept (contacts go with a real removal); its joints go quiet, as a
    // removal would have dropped them. Kept jointed, it stays kinematic: a static body leaves
    // the joints' island, and joining it again when shown grows Jitter's lists.
    private bool Park(PhysicsBody b, ref PhysicsBody? spare)
    {
        var j = b.Jitter;
        if (!j.IsValid || j.Shapes.Count > 0 || j.Contacts.Count > 0) return false;
        foreach (var joint in j.Constraints) joint.IsEnabled = false;
        if (j.MotionType != MotionType.Static)
        {
            j.Velocity = JVector.Zero;
            j.AngularVelocity = JVector.Zero;
            j.MotionType = j.Constraints.Count == 0 ? MotionType.Static : MotionType.Kinematic;
        }
        j.SetActivationState(false);
        // A parked body holds nothing of the scene it served.
        b.Transform = null!;
        b.Rigidbody = null;
        b.StaticOwner = null;
        b.Colliders.Clear();
        spare = b;
        SpareCount++;
        return true;
    }

    private void Drop(PhysicsBody b)
    {
        var j = b.Jitter;
        // Whatever Jitter still holds of a dropped body must not hold the scene's objects.
        j.Tag = null;
        if (!j.IsValid) return;
        if (j.Shapes.Count > 0 || j.Contacts.Count > 0)
        {
            j.BeginCollide -= onBeginCollide;
            world.Remove(j);
            return;
        }
        foreach (var joint in j.Constraints) world.Remove(joint);
        if (j.MotionType != MotionType.Static)
        {
            j.Velocity = JVector.Zero;
            j.AngularVelocity = JVector.Zero;
            j.MotionType = MotionType.Static;
        }
        j.SetActivationState(false);
        idle.Enqueue(j);
    }

    private void AttachCollider(Collider c)
    {
        AttachCount++;
        var owner = FindOwner(c);
        var scale = c.Transform.LossyScale;
        PhysicsBody b;
        if (owner != null)
            b = owner.body!;
        else
        {
            b = TakeBody(ref c.spare, c.Transform);
            b.StaticOwner = c;
            b.Jitter.MotionType = MotionType.Static;
            bodies.Add(b);
        }
        Place(c, owner?.Transform, scale, out var offset, out var turn);
        var shape = c.spareShape != null && c.spareShape.RigidBody == null && SameShape(c, scale, offset, turn)
            ? c.spareShape
            : MakeShape(c, scale, offset, turn);
        c.rayBits = c.IsTrigger ? 0 : 1 << c.SceneObject.Layer;
        c.rayCapsule = false;
        if (c is CapsuleCollider capsule)
        {
            var (radius, length, axis) = capsule.Measure(scale);
            var along = Vector3.Transform(axis, turn) * (length * 0.5f);
            c.capsuleA = offset - along;
            c.capsuleB = offset + along;
            c.capsuleRadius = radius;
            c.rayCapsule = true;
        }
        b.Jitter.AddShape(shape, MassInertiaUpdateMode.Preserve);
        b.Jitter.Friction = Math.Clamp(c.Friction, 0f, 1f);
        b.Jitter.Restitution = Math.Clamp(c.Bounciness, 0f, 1f);
        b.Colliders.Add(c);
        c.body = b;
        c.shape = shape;
        shapeOwners[shape.ShapeId] = c;
    }

    // Where the shape sits in the body of the object it moves with, or in its own static body.
    private static void Place(Collider c, Transform? body, Vector3 scale, out Vector3 offset, out Quaternion turn)
    {
        if (body == null)
        {
            offset = c.Center * scale;
            turn = Quaternion.Identity;
            return;
        }
        var inv = Quaternion.Inverse(body.Rotation);
        offset = Vector3.Transform(c.Transform.TransformPoint(c.Center) - body.Position, inv);
        turn = Quaternion.Normalize(inv * c.Transform.Rotation);
    }

    private static RigidBodyShape MakeShape(Collider c, Vector3 scale, Vector3 offset, Quaternion turn)
    {
        var local = c.CreateLocalShape(scale);
        // Plain shapes keep their exact ray tests; wrap only when the shape sits off the body's origin.
        bool placed = offset.LengthSquared() > 1e-12f || MathF.Abs(MathF.Abs(turn.W) - 1f) > 1e-6f;
        var shape = placed ? new TransformedShape(local, offset, Collider.ToMatrix(turn)) : local;
        c.spareShape = shape;
        c.spareScale = scale;
        c.spareOffset = offset;
        c.spareTurn = turn;
        return shape;
    }

    // A bone's offset from its own body comes out with rounding noise after each pose; that noise must not cost a new shape.
    private static bool SameShape(Collider c, Vector3 scale, Vector3 offset, Quaternion turn) =>
        Vector3.DistanceSquared(c.spareScale, scale) < 1e-10f
        && Vector3.DistanceSquared(c.spareOffset, offset) < 1e-10f
        && MathF.Abs(Quaternion.Dot(c.spareTurn, turn)) > 1f - 1e-6f;

    private void Detach(Collider c)
    {
        var b = c.body;
        if (b == null) return;
        if (c.shape != null)
        {
            shapeOwners.Remove(c.shape.ShapeId);
            if (b.Jitter.IsValid) b.Jitter.RemoveShape(c.shape, MassInertiaUpdateMode.Preserve);
        }
        b.Colliders.Remove(c);
        if (b.StaticOwner == c) RemoveBody(b);
        c.body = null;
        c.shape = null;
        if (!c.keepPairs) ForgetPairsOf(c);
    }

    private static Rigidbody? FindOwner(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++) // indexed: a foreach over the interface would box its enumerator
                if (comps[i] is Rigidbody { IsActiveAndEnabled: true, body: not null } rb) return rb;
        }
        return null;
    }

    internal void ApplySettings(Rigidbody rb)
    {
        var j = rb.body?.Jitter;
        if (j == null || !j.IsValid) return;
        long from = BuildStart();
        try { Apply(rb, j); }
        finally { BuildStop(from); }
    }

    private void Apply(Rigidbody rb, RigidBody j)
    {
        var type = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (j.MotionType != type)
        {
            j.MotionType = type;
            j.Velocity = JVector.Zero;
            j.AngularVelocity = JVector.Zero;
        }
        j.AffectedByGravity = rb.UseGravity;
        float dt = runtime.Clock.FixedDeltaTime;
        j.Damping = (Math.Clamp(rb.Drag * dt, 0f, 1f), Math.Clamp(rb.AngularDrag * dt, 0f, 1f));
        j.AllowedMotion = Allowed(rb.Constraints);
        j.SetMassInertia(rb.Mass);
        // Motion and mass changes take effect after the step's gravity, like a wake.
        rb.body!.WakeCheck = true;
        j.SetActivationState(true);
    }

    private static MotionAxes Allowed(RigidbodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

    internal JVector MaskLinear(Rigidbody rb, Vector3 v)
    {
        var c = rb.Constraints;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0;
        return v;
    }

    internal JVector MaskAngular(Rigidbody rb, Vector3 v)
    {
        var c = rb.Constraints;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) v.X = 0;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) v.Y = 0;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) v.Z = 0;
        return v;
    }
}
