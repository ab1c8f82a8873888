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
    public Transform Transform = null!;
    public Rigidbody? Rigidbody;
    /// <summary>For a static collider without a body of its own: the collider itself.</summary>
    public Collider? StaticOwner;
    public readonly List<Collider> Colliders = new();
    public int SyncedVersion;
    public bool KinematicDriven;
    public Vector3 KinematicTarget;
    /// <summary>The target came from the transform itself, not from a move call.</summary>
    public bool KinematicFollowsTransform;
    public Vector3 FrozenPosition;
    public Vector3 PushFrom;
    public bool PushFromPending;
    /// <summary>
    /// Jitter skips gravity on the step in which a body is created or wakes; such a step
    /// is checked afterwards and the missing gravity put back (see <c>RestoreWakeGravity</c>).
    /// </summary>
    public bool WakeCheck = true;
    public bool WakeArmed;
    public Vector3 WakeVelocity;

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
    private readonly Dictionary<ulong, Collider> shapeOwners = new();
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
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), "at least one substep");
            substeps = value;
            if (world != null) world.SubstepCount = substeps;
        }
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
        long from = GC.GetAllocatedBytesForCurrentThread();
        PushTransforms(dt);
        stepping = true;
        try { world.Step(dt, false); }
        finally { stepping = false; }
        PullPoses();
        DiffTriggers();
        StepBytes += GC.GetAllocatedBytesForCurrentThread() - from;
    }

    /// <summary>Managed bytes the steps allocated on the main thread, Jitter's included (callbacks are delivered after).</summary>
    public long StepBytes { get; private set; }

    /// <summary>Managed bytes building bodies and applying their settings allocated on the main thread.</summary>
    public long BuildBytes { get; private set; }

    private int building;

    // Nested calls count once, in the outermost.
    private long BuildStart()
    {
        building++;
        return GC.GetAllocatedBytesForCurrentThread();
    }

    private void BuildStop(long from)
    {
        if (--building == 0) BuildBytes += GC.GetAllocatedBytesForCurrentThread() - from;
    }

    public void AfterFixedStep() => Deliver();

    public void SceneLoaded(Scene scene)
    {
        Flush();
        MakeRoomForPlay();
    }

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
            bool kinematic = j.MotionType == MotionType.Kinematic;
            // Seen by rays only: placed when a ray is cast, not every step.
            if (kinematic && rb.movePosition == null && rb.moveRotation == null && RaysOnly(b)) continue;
            bool pushFromPending = b.PushFromPending;
            b.PushFromPending = false;
            if (kinematic)
            {
                bool followsTransform = rb.movePosition == null && rb.moveRotation == null;
                Quaternion? turn = rb.moveRotation ?? (moved ? b.Transform.Rotation : null);
                Vector3? target = rb.movePosition ?? (moved ? b.Transform.Position : null);
                Place(j, pushFromPending ? b.PushFrom : null, turn);
                rb.movePosition = null;
                rb.moveRotation = null;
                if (target is { } t)
                {
                    // Driven by velocity so it pushes what it meets instead of sinking into it.
                    j.Velocity = (t - (Vector3)j.Position) / dt;
                    b.KinematicDriven = true;
                    b.KinematicTarget = t;
                    b.KinematicFollowsTransform = followsTransform;
                }
                continue;
            }
            Place(j, rb.movePosition ?? (moved ? b.Transform.Position : null), rb.moveRotation ?? (moved ? b.Transform.Rotation : null));
            rb.movePosition = null;
            rb.moveRotation = null;
            b.FrozenPosition = j.Position;
            if (b.WakeCheck)
            {
                b.WakeCheck = false;
                b.WakeArmed = true;
                // What the step would leave without gravity: the velocity plus any pushed force.
                b.WakeVelocity = (Vector3)j.Velocity + (Vector3)j.Force * (dt / j.Mass);
            }
        }
    }

    /// <summary>
    /// A body in free flight that woke (or was made) this step comes out without the
    /// step's gravity; launched on an arc it would then fly high. Put the missing
    /// velocity and the substeps' drop back, so an arc is the same from rest or from new.
    /// </summary>
    private void RestoreWakeGravity(PhysicsBody b, float dt)
    {
        b.WakeArmed = false;
        var j = b.Jitter;
        if (!j.IsActive || !j.AffectedByGravity || j.Contacts.Count != 0 || j.Constraints.Count != 0) return;
        Vector3 g = world.Gravity;
        float gg = g.LengthSquared();
        if (gg <= 0f) return;
        var expectedWithout = b.WakeVelocity * (1f - j.Damping.linear);
        var residual = (Vector3)j.Velocity - expectedWithout;
        if (Vector3.Dot(residual, g) > 0.5f * gg * dt) return; // gravity was applied
        var rb = b.Rigidbody!;
        int n = world.SubstepCount;
        j.Velocity += MaskLinear(rb, g * dt);
        j.Position += MaskLinear(rb, g * (dt * dt * (n + 1) / (2f * n)));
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
                // A body that followed its transform (an animated bone) ends where the
                // transform already is: writing it back would only re-round it and move
                // every child for nothing.
                if (!b.KinematicFollowsTransform)
                    b.Transform.SetPositionAndRotation(b.KinematicTarget, ToQuaternion(j.Orientation));
                continue;
            }
            if (j.MotionType != MotionType.Dynamic) continue;
            if (b.WakeArmed) RestoreWakeGravity(b, runtime.Clock.FixedDeltaTime);
            if (!j.IsActive) continue;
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
            if (b.Rigidbody != null && !(b.Jitter.MotionType == MotionType.Kinematic && RaysOnly(b))) b.SyncedVersion = b.Transform.Version;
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
            if (b.Jitter.MotionType == MotionType.Kinematic && !RaysOnly(b))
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

    private static void SetPose(PhysicsBody b) => Place(b.Jitter, b.Transform.Position, b.Transform.Rotation);

    /// <summary>
    /// Moves a body with one broad-phase update: each of Jitter's pose setters updates
    /// the tree, so the turn is written straight into the body's data and the position
    /// setter then updates bounds, inertia and contacts for both at once.
    /// </summary>
    private static void Place(RigidBody j, Vector3? position, Quaternion? rotation)
    {
        if (rotation is { } q)
        {
            if (position is not { } p) { j.Orientation = ToJ(q); return; }
            j.Data.Orientation = ToJ(q);
            j.Position = p;
        }
        else if (position is { } p) j.Position = p;
    }

    /// <summary>A kinematic body that nothing touches (a living ragdoll's bones): only ray casts look at it.</summary>
    internal static bool RaysOnly(PhysicsBody b)
    {
        var list = b.Colliders;
        if (list.Count == 0) return false;
        for (int i = 0; i < list.Count; i++)
            if (list[i].contactsEnabled || list[i].IsTrigger) return false;
        return true;
    }

    // ---- conversions ----------------------------------------------------------------

    internal static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    internal static Quaternion ToQuaternion(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// A joint between two bodies; both must be live, or hidden holding their spare bodies.
    /// Removed with either body.
    /// </summary>
    internal T CreateConstraint<T>(Rigidbody a, Rigidbody b) where T : Jitter2.Dynamics.Constraints.Constraint, new()
    {
        Flush();
        var ja = (a.body ?? a.spare)?.Jitter;
        var jb = (b.body ?? b.spare)?.Jitter;
        if (ja == null || jb == null) throw new InvalidOperationException("both bodies must be enabled");
        KeepMoving(ja);
        KeepMoving(jb);
        JointsMade++;
        return world.CreateConstraint<T>(ja, jb);
    }
}
