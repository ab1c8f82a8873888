using System.Numerics;
using SixTrials.Engine.Core;
using SixTrials.Engine.Mathematics;

namespace SixTrials.Engine.CameraRig;

/// <summary>How a follow offset is read.</summary>
public enum FollowBinding
{
    /// <summary>Offset in world axes: the camera does not turn with the target.</summary>
    WorldSpace,
    /// <summary>Offset in the target's own axes: the camera stays behind it as it turns.</summary>
    TargetLocal,
}

/// <summary>
/// A camera placement the brain may show. The live one is the highest
/// priority among the active and enabled; on a tie the one activated last.
/// With a follow target it keeps at the offset from it; with a look-at target
/// it turns toward it; without them its own transform is the shot (place it,
/// or put it on a <see cref="DollyCart"/>). Damping values are roughly the
/// seconds taken to catch up; 0 is rigid.
/// </summary>
public sealed class VirtualCamera : Behaviour
{
    public int priority = 10;
    public Transform? follow;
    public Vector3 followOffset = new(0, 2, -5);
    public FollowBinding binding = FollowBinding.WorldSpace;
    public float followDamping;
    public Transform? lookAt;
    public Vector3 lookAtOffset;
    public float lookAtDamping;
    public float fieldOfView = 60f;
    /// <summary>How much impulse shake reaches this camera while it is live (0: none).</summary>
    public float impulseGain = 1f;

    private Vector3 position;
    private Quaternion rotation = Quaternion.Identity;
    private bool hasState;
    internal long activationSequence;

    /// <summary>What the camera shows after its last update.</summary>
    public CameraState State => new(position, rotation, fieldOfView);

    /// <summary>True while a brain shows it, alone or as one side of a blend.</summary>
    public bool IsLive => Runtime.GetSystem<CameraRigSystem>().IsLive(this);

    protected internal override void OnEnable() => Runtime.GetSystem<CameraRigSystem>().Register(this);
    protected internal override void OnDisable() => Runtime.GetSystem<CameraRigSystem>().Unregister(this);

    /// <summary>Brings the shot up to date; <paramref name="snap"/> skips damping (the moment it goes live).</summary>
    internal void UpdateState(float dt, bool snap)
    {
        snap |= !hasState;
        var tr = Transform;
        if (follow != null && follow.SceneObject.IsAlive)
        {
            var desired = follow.Position + (binding == FollowBinding.TargetLocal ? follow.TransformDirection(followOffset) : followOffset);
            position = snap || followDamping <= 0f ? desired : Vector3.Lerp(position, desired, DampFactor(followDamping, dt));
            tr.Position = position;
        }
        else position = tr.Position;

        if (lookAt != null && lookAt.SceneObject.IsAlive)
        {
            var dir = lookAt.Position + lookAtOffset - position;
            var desired = dir.LengthSquared() < 1e-10f ? rotation : Rotations.LookRotation(dir, Vector3.UnitY);
            rotation = snap || lookAtDamping <= 0f ? desired : Quaternion.Slerp(rotation, desired, DampFactor(lookAtDamping, dt));
            tr.Rotation = rotation;
        }
        else rotation = tr.Rotation;
        hasState = true;
    }

    // Covers 99% of the gap in `damping` seconds, independent of the frame rate.
    private static float DampFactor(float damping, float dt) => dt <= 0f ? 0f : 1f - MathF.Exp(-4.6f * dt / damping);

    protected internal override void OnCopied() => hasState = false;
}
