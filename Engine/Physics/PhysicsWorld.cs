using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using SixTrials.Engine.Core;
using JWorld = Jitter2.World;

namespace SixTrials.Engine.Physics;

/// <summary>One Jitter body and the scene objects it stands for.</summary>
internal sealed class PhysicsBody
{
    public required RigidBody Jitter;
    public required Transform Transform;
    public Rigidbody? Rigidbody;
    /// <summary>For a static collider without a body of its own: the collider itself.</summary>
    public Collider? StaticOwner;
    public readonly List<Collider> Colliders = new();
    public int SyncedVersion;
    public bool KinematicDriven;
    public Vector3 KinematicTarget;
    public Vector3 FrozenPosition;
    public Vector3 PushFrom;
    public bool PushFromPending;
    /// <summary>Jitter leaves a new body's velocity alone on its first step; we add that step's gravity.</summary>
    public bool Fresh = true;

    public Collider? FirstSolid()
    {
        foreach (var c in Colliders)
            if (!c.IsTrigger) return c;
        return null;
    }
}

/// <summary>
/// The physics of one runtime on Jitter2: builds bodies from the components, steps
/// single-threaded and deterministic at the fixed step, keeps transforms and bodies
/// in sync, makes triggers and the layer matrix out of a broad-phase filter, and
/// hands enter/exit/collision notifications to behaviours after each step.
/// </summary>
public sealed partial class PhysicsWorld : IRuntimeSystem, IBroadPhaseFilter
{
    private Runtime runtime = null!;
    private JWorld world = null!;
    private readonly List<PhysicsBody> bodies = new();
    private readonly List<Collider> dirtyColliders = new();
    private readonly List<Rigidbody> dirtyBodies = new();
    private readonly List<Collider> scratchColliders = new();
    private readonly HashSet<long> ignoredPairs = new();
    private Dictionary<long, TriggerPair> previousTriggers = new();
    private Dictionary<long, TriggerPair> currentTriggers = new();
    private readonly HashSet<long> collisionsThisStep = new();
    private readonly List<PendingEvent> events = new();
    private readonly Action<Arbiter> onBeginCollide;
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private readonly DynamicTree.RayCastFilterPost rayPost;
    private int rayMask;
    private int syncedEpoch = -1;
    private bool dirty;
    private bool stepping;
    private int substeps = 4;

    public PhysicsWorld()
    {
        onBeginCollide = OnBeginCollide;
        rayPre = RayPre;
        rayPost = RayPost;
    }

    /// <summary>Runs with the other engine services before game-facing ones.</summary>
    public int Order => -100;

    /// <summary>The collision matrix, a project setting.</summary>
    public PhysicsLayers Layers { get; } = new();

    public Vector3 Gravity
    {
        get => world.Gravity;
        set => world.Gravity = value;
    }

    /// <summary>Solver substeps per fixed step; 4 keeps ragdoll joints tight on impact.</summary>
    public int Substeps
    {
        get => substeps;
        set { substeps = Math.Max(1, value); if (world != null) world.SubstepCount = substeps; }
    }

    /// <summary>Number of Jitter bodies alive (static colliders count one each).</summary>
    public int BodyCount => bodies.Count;

    public void Attach(Runtime r)
    {
        runtime = r;
        world = new JWorld
        {
            SolveMode = SolveMode.Deterministic,
            SubstepCount = substeps,
            BroadPhaseFilter = this,
        };
        world.Gravity = new JVector(0f, -9.81f, 0f);
    }

    // ---- the step -------------------------------------------------------------------

    public void FixedStep()
    {
        Flush();
        float dt = runtime.Clock.FixedDeltaTime;
        if (dt <= 0f) return;
        PushTransforms(dt);
        stepping = true;
        try { world.Step(dt, false); }
        finally { stepping = false; }
        PullPoses();
        DiffTriggers();
    }

    public void AfterFixedStep() => Deliver();

    public void SceneLoaded(Scene scene) => Flush();

    public void SceneUnloading(Scene scene)
    {
        events.Clear();
        collisionsThisStep.Clear();
    }

    public void ObjectDestroyed(SceneObject obj)
    {
        // The components' disable already queued their removal; drop it now so no
        // Jitter body outlives its object.
        if (!stepping) Flush();
    }

    private void PushTransforms(float dt)
    {
        foreach (var b in bodies)
        {
            var j = b.Jitter;
            var rb = b.Rigidbody;
            int version = b.Transform.Version;
            bool moved = version != b.SyncedVersion;
            if (rb == null || j.MotionType == MotionType.Static)
            {
                if (moved) { SetPose(b); b.SyncedVersion = version; }
                continue;
            }
            bool pushFromPending = b.PushFromPending;
            b.PushFromPending = false;
            if (j.MotionType == MotionType.Kinematic)
            {
                if (pushFromPending) j.Position = b.PushFrom;
                Vector3? target = rb.movePosition ?? (moved ? b.Transform.Position : null);
                if (rb.moveRotation is { } mr) j.Orientation = ToJ(mr);
                else if (moved) j.Orientation = ToJ(b.Transform.Rotation);
                rb.movePosition = null;
                rb.moveRotation = null;
                if (target is { } t)
                {
                    // Driven by velocity so it pushes what it meets instead of sinking into it.
                    j.Velocity = (t - (Vector3)j.Position) / dt;
                    b.KinematicDriven = true;
                    b.KinematicTarget = t;
                }
                continue;
            }
            if (b.Fresh)
            {
                b.Fresh = false;
                if (j.AffectedByGravity && j.IsActive) j.Velocity += world.Gravity * dt;
            }
            if (rb.movePosition is { } p) { j.Position = p; rb.movePosition = null; }
            else if (moved) j.Position = b.Transform.Position;
            if (rb.moveRotation is { } q) { j.Orientation = ToJ(q); rb.moveRotation = null; }
            else if (moved) j.Orientation = ToJ(b.Transform.Rotation);
            b.FrozenPosition = j.Position;
        }
    }

    private void PullPoses()
    {
        foreach (var b in bodies)
        {
            var j = b.Jitter;
            if (b.Rigidbody == null) continue;
            if (j.MotionType == MotionType.Kinematic)
            {
                if (!b.KinematicDriven) continue;
                b.KinematicDriven = false;
                j.Position = b.KinematicTarget;
                j.Velocity = JVector.Zero;
                b.Transform.SetPositionAndRotation(b.KinematicTarget, ToQuaternion(j.Orientation));
                continue;
            }
            if (j.MotionType != MotionType.Dynamic || !j.IsActive) continue;
            var frozen = b.Rigidbody.Constraints;
            if ((frozen & RigidbodyConstraints.FreezePosition) != 0)
            {
                // Keep frozen coordinates bit-exact; the solver may leave a rounding trace.
                var pos = (Vector3)j.Position;
                if ((frozen & RigidbodyConstraints.FreezePositionX) != 0) pos.X = b.FrozenPosition.X;
                if ((frozen & RigidbodyConstraints.FreezePositionY) != 0) pos.Y = b.FrozenPosition.Y;
                if ((frozen & RigidbodyConstraints.FreezePositionZ) != 0) pos.Z = b.FrozenPosition.Z;
                j.Position = pos;
            }
            b.Transform.SetPositionAndRotation(j.Position, ToQuaternion(j.Orientation));
        }
        // A parent's pose moves its children: record versions once all are placed.
        foreach (var b in bodies)
            if (b.Rigidbody != null) b.SyncedVersion = b.Transform.Version;
        syncedEpoch = -1;
    }

    /// <summary>Pushes transform moves made outside the step so queries see them now.</summary>
    public void SyncTransforms()
    {
        Flush();
        int epoch = runtime.transformEpoch;
        if (epoch == syncedEpoch) return;
        syncedEpoch = epoch;
        foreach (var b in bodies)
        {
            int version = b.Transform.Version;
            if (version == b.SyncedVersion) continue;
            if (b.Rigidbody != null && b.Rigidbody.movePosition != null) continue;
            if (b.Jitter.MotionType == MotionType.Kinematic)
            {
                // Queries see the new place now; the next step starts back where the body
                // was and still pushes its way there.
                if (!b.PushFromPending) { b.PushFrom = b.Jitter.Position; b.PushFromPending = true; }
                SetPose(b);
                continue;
            }
            SetPose(b);
            b.SyncedVersion = version;
        }
    }

    private static void SetPose(PhysicsBody b)
    {
        b.Jitter.Position = b.Transform.Position;
        b.Jitter.Orientation = ToJ(b.Transform.Rotation);
    }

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
        dirtyColliders.Add(c);
        dirty = true;
    }

    /// <summary>Applies queued component changes to the Jitter world.</summary>
    internal void Flush()
    {
        if (!dirty || stepping) return;
        dirty = false;
        for (int i = 0; i < dirtyBodies.Count; i++)
        {
            var rb = dirtyBodies[i];
            bool want = rb.IsAlive && rb.IsActiveAndEnabled;
            if (want && rb.body == null)
            {
                CreateBody(rb);
                rb.SceneObject.GetComponentsInChildren(scratchColliders, includeInactive: false);
                foreach (var c in scratchColliders) dirtyColliders.Add(c);
            }
            else if (!want && rb.body != null)
            {
                var b = rb.body;
                foreach (var c in b.Colliders) dirtyColliders.Add(c);
                foreach (var c in dirtyColliders) if (c.body == b) Detach(c);
                RemoveBody(b);
                rb.body = null;
            }
        }
        dirtyBodies.Clear();
        for (int i = 0; i < dirtyColliders.Count; i++)
        {
            var c = dirtyColliders[i];
            Detach(c);
            c.keepPairs = false;
            if (c.IsAlive && c.IsActiveAndEnabled) AttachCollider(c);
        }
        for (int i = 0; i < dirtyColliders.Count; i++)
            if (dirtyColliders[i].body?.Rigidbody is { } owner) ApplySettings(owner);
        dirtyColliders.Clear();
        syncedEpoch = -1;
    }

    private void CreateBody(Rigidbody rb)
    {
        var j = world.CreateRigidBody();
        var b = new PhysicsBody { Jitter = j, Transform = rb.Transform, Rigidbody = rb };
        j.Tag = b;
        SetPose(b);
        b.SyncedVersion = rb.Transform.Version;
        j.BeginCollide += onBeginCollide;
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
        if (b.Jitter.IsValid)
        {
            b.Jitter.BeginCollide -= onBeginCollide;
            world.Remove(b.Jitter);
        }
        bodies.Remove(b);
    }

    private void AttachCollider(Collider c)
    {
        var owner = FindOwner(c);
        var scale = c.Transform.LossyScale;
        PhysicsBody b;
        Vector3 offset;
        Quaternion turn;
        if (owner != null)
        {
            b = owner.body!;
            var bodyRot = b.Transform.Rotation;
            var inv = Quaternion.Inverse(bodyRot);
            offset = Vector3.Transform(c.Transform.TransformPoint(c.Center) - b.Transform.Position, inv);
            turn = Quaternion.Normalize(inv * c.Transform.Rotation);
        }
        else
        {
            var j = world.CreateRigidBody();
            j.MotionType = MotionType.Static;
            b = new PhysicsBody { Jitter = j, Transform = c.Transform, StaticOwner = c };
            j.Tag = b;
            SetPose(b);
            b.SyncedVersion = c.Transform.Version;
            j.BeginCollide += onBeginCollide;
            bodies.Add(b);
            offset = c.Center * scale;
            turn = Quaternion.Identity;
        }
        var local = c.CreateLocalShape(scale);
        // Plain shapes keep their exact ray tests; wrap only when the shape sits off the body's origin.
        bool placed = offset.LengthSquared() > 1e-12f || MathF.Abs(MathF.Abs(turn.W) - 1f) > 1e-6f;
        var shape = placed ? new TransformedShape(local, offset, Collider.ToMatrix(turn)) : local;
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
    }

    private void Detach(Collider c)
    {
        var b = c.body;
        if (b == null) return;
        if (c.shape != null && b.Jitter.IsValid) b.Jitter.RemoveShape(c.shape, MassInertiaUpdateMode.Preserve);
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
            foreach (var comp in t.SceneObject.Components)
                if (comp is Rigidbody { IsActiveAndEnabled: true, body: not null } rb) return rb;
        }
        return null;
    }

    internal void ApplySettings(Rigidbody rb)
    {
        var j = rb.body?.Jitter;
        if (j == null || !j.IsValid) return;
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

    // ---- pairs: layers, ignores, triggers ------------------------------------------

    /// <summary>Two colliders that must never touch (a ragdoll's own bones).</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        long key = PairKey(a.id, b.id);
        if (ignore) ignoredPairs.Add(key); else ignoredPairs.Remove(key);
    }

    public bool IsIgnored(Collider a, Collider b) => ignoredPairs.Contains(PairKey(a.id, b.id));

    /// <summary>The collider a tree proxy stands for, or null for a shape this world did not make.</summary>
    internal static Collider? OwnerOf(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s || s.RigidBody?.Tag is not PhysicsBody b) return null;
        if (b.StaticOwner != null) return b.StaticOwner;
        var list = b.Colliders;
        for (int i = 0; i < list.Count; i++)
            if (list[i].shape == s) return list[i];
        return null;
    }

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (OwnerOf(proxyA) is not { } ca || OwnerOf(proxyB) is not { } cb) return true;
        var sa = (RigidBodyShape)proxyA;
        var sb = (RigidBodyShape)proxyB;
        if (!ca.contactsEnabled || !cb.contactsEnabled) return false;
        if (!Layers.Collides(ca.SceneObject.Layer, cb.SceneObject.Layer)) return false;
        if (ignoredPairs.Count > 0 && ignoredPairs.Contains(PairKey(ca.id, cb.id))) return false;
        if (!ca.IsTrigger && !cb.IsTrigger) return true;
        var ra = sa.RigidBody;
        var rb = sb.RigidBody;
        // Two static volumes never report each other: a trigger needs a body on one side.
        if (ra == rb || (ra.MotionType == MotionType.Static && rb.MotionType == MotionType.Static)) return false;
        var oa = ra.Orientation; var ob = rb.Orientation;
        var pa = ra.Position; var pb = rb.Position;
        if (NarrowPhase.Overlap(sa, sb, oa, ob, pa, pb))
        {
            long key = PairKey(ca.id, cb.id);
            currentTriggers.TryAdd(key, ca.id < cb.id ? new TriggerPair(ca, cb) : new TriggerPair(cb, ca));
        }
        return false;
    }

    private void DiffTriggers()
    {
        foreach (var kv in previousTriggers)
        {
            if (currentTriggers.ContainsKey(kv.Key)) continue;
            var p = kv.Value;
            // The tree drops pairs whose bodies both sleep, and a waking body's pairs come
            // back a step late: a pair the filter did not report has left only if its shapes
            // no longer overlap.
            if (StillOverlapping(p.A, p.B))
            {
                currentTriggers.Add(kv.Key, p);
                continue;
            }
            events.Add(new PendingEvent(EventKind.TriggerExit, p.A, p.B));
        }
        foreach (var kv in currentTriggers)
            if (!previousTriggers.ContainsKey(kv.Key))
                events.Add(new PendingEvent(EventKind.TriggerEnter, kv.Value.A, kv.Value.B));
        (previousTriggers, currentTriggers) = (currentTriggers, previousTriggers);
        currentTriggers.Clear();
    }

    private bool StillOverlapping(Collider a, Collider b)
    {
        if (a.shape is not { } sa || b.shape is not { } sb || !a.IsActiveAndEnabled || !b.IsActiveAndEnabled) return false;
        if (!a.contactsEnabled || !b.contactsEnabled || !Layers.Collides(a.SceneObject.Layer, b.SceneObject.Layer)) return false;
        var ra = sa.RigidBody;
        var rb = sb.RigidBody;
        if (ra == null || rb == null || !ra.IsValid || !rb.IsValid) return false;
        var oa = ra.Orientation; var ob = rb.Orientation;
        var pa = ra.Position; var pb = rb.Position;
        return NarrowPhase.Overlap(sa, sb, oa, ob, pa, pb);
    }

    private void ForgetPairsOf(Collider c)
    {
        if (previousTriggers.Count == 0) return;
        foreach (var kv in previousTriggers)
            if (kv.Value.A == c || kv.Value.B == c) scratchKeys.Add(kv.Key);
        foreach (var k in scratchKeys) previousTriggers.Remove(k);
        scratchKeys.Clear();
    }

    private readonly List<long> scratchKeys = new();

    private void OnBeginCollide(Arbiter arbiter)
    {
        if (arbiter.Body1.Tag is not PhysicsBody b1 || arbiter.Body2.Tag is not PhysicsBody b2) return;
        var c1 = b1.FirstSolid();
        var c2 = b2.FirstSolid();
        if (c1 == null || c2 == null) return;
        if (!collisionsThisStep.Add(PairKey(c1.id, c2.id))) return;
        events.Add(new PendingEvent(EventKind.CollisionEnter, c1, c2));
    }

    // ---- notifications --------------------------------------------------------------

    private enum EventKind { TriggerEnter, TriggerExit, CollisionEnter }

    private readonly record struct PendingEvent(EventKind Kind, Collider A, Collider B);
    private readonly record struct TriggerPair(Collider A, Collider B);

    private void Deliver()
    {
        collisionsThisStep.Clear();
        if (events.Count == 0) return;
        // Callbacks may cause more events only at the next step; index loop all the same.
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (!e.A.IsAlive || !e.B.IsAlive) continue;
            DeliverTo(e.Kind, e.A, e.B);
            DeliverTo(e.Kind, e.B, e.A);
        }
        events.Clear();
    }

    private void DeliverTo(EventKind kind, Collider self, Collider other)
    {
        var obj = self.SceneObject;
        DeliverToObject(kind, obj, other);
        var bodyObj = self.body?.Rigidbody?.SceneObject;
        if (bodyObj != null && bodyObj != obj) DeliverToObject(kind, bodyObj, other);
    }

    private void DeliverToObject(EventKind kind, SceneObject obj, Collider other)
    {
        var list = obj.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour { IsActiveAndEnabled: true } b || b is Collider || b is Rigidbody) continue;
            try
            {
                switch (kind)
                {
                    case EventKind.TriggerEnter: b.OnTriggerEnter(other); break;
                    case EventKind.TriggerExit: b.OnTriggerExit(other); break;
                    default: b.OnCollisionEnter(other); break;
                }
            }
            catch (Exception ex) { runtime.Log.Exception(b, kind.ToString(), ex); }
        }
    }

    // ---- conversions ----------------------------------------------------------------

    internal static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    internal static Quaternion ToQuaternion(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}

public sealed partial class PhysicsWorld
{
    /// <summary>A joint between two bodies; both must be live. Removed with either body.</summary>
    internal T CreateConstraint<T>(Rigidbody a, Rigidbody b) where T : Jitter2.Dynamics.Constraints.Constraint, new()
    {
        Flush();
        if (a.body == null || b.body == null) throw new InvalidOperationException("both bodies must be enabled");
        return world.CreateConstraint<T>(a.body.Jitter, b.body.Jitter);
    }
}
