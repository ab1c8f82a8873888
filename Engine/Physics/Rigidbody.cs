using System.Numerics;
using Jitter2.Dynamics;
using SixTrials.Engine.Core;

namespace SixTrials.Engine.Physics;

[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

public enum ForceMode
{
    /// <summary>A continuous force over the next step (newtons).</summary>
    Force,
    /// <summary>A continuous acceleration over the next step, mass ignored.</summary>
    Acceleration,
    /// <summary>An instant change of momentum.</summary>
    Impulse,
    /// <summary>An instant change of velocity, mass ignored.</summary>
    VelocityChange,
}

/// <summary>
/// A body that physics moves (dynamic), that scripts move and that pushes others
/// (kinematic). Its object's transform and the body follow each other: moved
/// transforms are pushed before a step, dynamic poses are pulled after it.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    private float mass = 1f;
    private bool isKinematic;
    private bool useGravity = true;
    private float drag;
    private float angularDrag = 0.05f;
    private RigidbodyConstraints constraints;
    private Vector3 velocity;
    private Vector3 angularVelocity;

    internal PhysicsBody? body;
    /// <summary>A body waits in the world for this one (see <c>PhysicsWorld.Reserve</c>).</summary>
    internal PhysicsBody? spare;
    internal Vector3? movePosition;
    internal Quaternion? moveRotation;

    internal PhysicsWorld World => Runtime.GetSystem<PhysicsWorld>();
    private RigidBody? Live => body is { Jitter.IsValid: true } ? body.Jitter : null;

    /// <summary>Kilograms, 1 by default; must be positive and finite.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "mass must be positive and finite");
            mass = value;
            Apply();
        }
    }
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            if (value) { velocity = Vector3.Zero; angularVelocity = Vector3.Zero; }
            Apply();
        }
    }
    public bool UseGravity { get => useGravity; set { useGravity = value; Apply(); } }
    /// <summary>Linear drag per second, 0 by default: each step keeps (1 - drag x step) of the velocity.</summary>
    public float Drag { get => drag; set { drag = CheckDrag(value); Apply(); } }
    /// <summary>Angular drag per second, 0.05 by default.</summary>
    public float AngularDrag { get => angularDrag; set { angularDrag = CheckDrag(value); Apply(); } }

    private static float CheckDrag(float value) =>
        value >= 0f && !float.IsInfinity(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "drag must be zero or more");
    public RigidbodyConstraints Constraints { get => constraints; set { constraints = value; Apply(); } }

    public Vector3 Velocity
    {
        get => Live is { } b ? (Vector3)b.Velocity : velocity;
        set
        {
            velocity = value;
            if (Live is { } b && b.MotionType == MotionType.Dynamic)
            {
                if (!b.IsActive) body!.WakeCheck = true;
                b.Velocity = World.MaskLinear(this, value);
            }
        }
    }

    /// <summary>Radians per second about each world axis.</summary>
    public Vector3 AngularVelocity
    {
        get => Live is { } b ? (Vector3)b.AngularVelocity : angularVelocity;
        set
        {
            angularVelocity = value;
            if (Live is { } b && b.MotionType == MotionType.Dynamic) b.AngularVelocity = World.MaskAngular(this, value);
        }
    }

    /// <summary>The body's position (the transform's until the body exists, and while only rays see it).</summary>
    public Vector3 Position => Live is { } b && !PlacedLazily ? (Vector3)b.Position : Transform.Position;
    public Quaternion Rotation => Live is { } b && !PlacedLazily ? PhysicsWorld.ToQuaternion(b.Orientation) : Transform.Rotation;

    // Such a body is moved to its transform when a ray is cast, not at each step.
    private bool PlacedLazily => body != null && IsKinematic && PhysicsWorld.RaysOnly(body);

    public bool IsSleeping => Live is { } b && !b.IsActive;
    public void WakeUp()
    {
        if (Live is not { } b || b.IsActive) return;
        body!.WakeCheck = true;
        b.SetActivationState(true);
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic) return;
        World.Flush();
        var b = Live;
        switch (mode)
        {
            case ForceMode.VelocityChange: Velocity += force; break;
            case ForceMode.Impulse: Velocity += force / mass; break;
            case ForceMode.Acceleration:
                if (b != null) { var f = (Jitter2.LinearMath.JVector)(force * mass); b.AddForce(f); }
                break;
            default:
                if (b != null) { var f = (Jitter2.LinearMath.JVector)force; b.AddForce(f); }
                break;
        }
    }

    /// <summary>Moves the body there during the next step; a kinematic body pushes what is in the way.</summary>
    public void MovePosition(Vector3 position) => movePosition = position;
    public void MoveRotation(Quaternion rotation) => moveRotation = Quaternion.Normalize(rotation);

    // Woken hidden with its scene, it takes its Jitter body then, not when shown in play.
    protected internal override void Awake()
    {
        if (Runtime.InsideHiddenWake(SceneObject)) World.Reserve(ref spare, CollidersCarried());
    }

    // The colliders at or below this object that move with this body and no nearer one.
    private int CollidersCarried()
    {
        int n = 0;
        foreach (var c in SceneObject.GetComponentsInChildren<Collider>(includeInactive: true))
        {
            var t = c.Transform;
            while (t.SceneObject.GetComponent<Rigidbody>() == null) t = t.Parent!;
            if (t == Transform) n++;
        }
        return n;
    }

    protected internal override void OnEnable() => World.RigidbodyEnabled(this);
    protected internal override void OnDisable() => World.RigidbodyDisabled(this);
    protected internal override void OnDestroy() => Runtime.FindSystem<PhysicsWorld>()?.RigidbodyDisabled(this);

    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        body = null;
        spare = null;
        movePosition = null;
        moveRotation = null;
    }

    private void Apply()
    {
        if (Live != null) World.ApplySettings(this);
    }

    internal Vector3 StoredVelocity => velocity;
    internal Vector3 StoredAngularVelocity => angularVelocity;
}
