using System.Numerics;
using SixTrials.Engine.Core;
using SixTrials.Engine.Mathematics;
using SixTrials.Engine.Rendering;

namespace SixTrials.Engine.CameraRig;

public enum BrainUpdateMethod
{
    /// <summary>After the behaviours' frame updates and routines.</summary>
    Update,
    /// <summary>After the behaviours' late updates: sees everything the frame moved.</summary>
    LateUpdate,
}

/// <summary>
/// Sits on the main camera's object and shows the live virtual camera,
/// writing the camera's transform and field of view. A change of live camera
/// blends with <see cref="defaultBlend"/> as it is when the change happens;
/// changing it later affects the next change only. Impulse shake is added on
/// top of the result.
/// </summary>
public sealed class CameraBrain : Behaviour
{
    public CinemaBlendDefinition defaultBlend = CinemaBlendDefinition.Default;
    public BrainUpdateMethod updateMethod = BrainUpdateMethod.Update;
    /// <summary>Blend and damp in real time, so slow motion and a paused clock do not slow the camera.</summary>
    public bool ignoreTimeScale;

    private Camera? outputCamera;
    private VirtualCamera? active;
    private VirtualCamera? blendFrom;
    private CameraState fromState;
    private CameraState output;
    private CinemaBlendDefinition blend;
    private float blendElapsed;
    private bool blending;

    /// <summary>Raised when a camera goes live: (incoming, outgoing or null).</summary>
    public event Action<VirtualCamera, VirtualCamera?>? CameraActivated;

    public VirtualCamera? ActiveVirtualCamera => active;
    public bool IsBlending => blending;
    /// <summary>The blend in progress (captured when it started).</summary>
    public CinemaBlendDefinition ActiveBlend => blend;
    /// <summary>0..1 through the blend in progress; 1 when none.</summary>
    public float BlendProgress => blending ? Math.Clamp(blendElapsed / blend.time, 0f, 1f) : 1f;
    /// <summary>The incoming camera's weight in the shot now (after the blend curve).</summary>
    public float BlendWeight => blending ? blend.Evaluate(BlendProgress) : 1f;
    /// <summary>The shot before shake was added.</summary>
    public CameraState OutputState => output;

    public bool IsLive(VirtualCamera cam) => cam == active || (blending && cam == blendFrom);

    protected internal override void Awake() => outputCamera = GetComponent<Camera>();
    protected internal override void OnEnable() => Runtime.GetSystem<CameraRigSystem>().Register(this);
    protected internal override void OnDisable() => Runtime.GetSystem<CameraRigSystem>().Unregister(this);

    /// <summary>Runs one brain step now; the rig system calls it once per frame.</summary>
    public void ManualUpdate()
    {
        float dt = ignoreTimeScale ? Runtime.Clock.UnscaledDeltaTime : Runtime.Clock.FrameDeltaTime;
        var rig = Runtime.GetSystem<CameraRigSystem>();
        var live = rig.FindLive();
        if (live != active)
        {
            if (live != null) SwitchTo(live, dt);
            else { active = null; blending = false; blendFrom = null; }
        }
        if (active == null) return;

        active.UpdateState(dt, snap: false);
        if (blending)
        {
            if (blendFrom != null && blendFrom.IsAlive)
            {
                blendFrom.UpdateState(dt, snap: false);
                fromState = blendFrom.State;
            }
            blendElapsed += dt;
            // The tolerance absorbs the float sum of frame steps (60 x 1/60 falls just short of 1).
            if (blendElapsed >= blend.time - 1e-4f) { blending = false; blendFrom = null; }
        }
        output = blending ? CameraState.Lerp(fromState, active.State, blend.Evaluate(blendElapsed / blend.time)) : active.State;
        Write(output, active.impulseGain);
    }

    private void SwitchTo(VirtualCamera live, float dt)
    {
        var previous = active;
        var captured = defaultBlend;
        live.UpdateState(dt, snap: true);
        if (previous == null || captured.IsCut)
        {
            blending = false;
            blendFrom = null;
        }
        else
        {
            // Interrupting a blend starts the new one from what is on screen now.
            if (blending) { fromState = output; blendFrom = null; }
            else { fromState = previous.IsAlive ? previous.State : output; blendFrom = previous.IsAlive ? previous : null; }
            blend = captured;
            blendElapsed = 0f;
            blending = true;
        }
        active = live;
        CameraActivated?.Invoke(live, previous);
    }

    private void Write(in CameraState shot, float shakeGain)
    {
        var pos = shot.position;
        var rot = shot.rotation;
        var impulses = Runtime.FindSystem<CameraImpulseManager>();
        if (impulses != null && shakeGain != 0f && impulses.GetImpulse(out var offset, out var euler))
        {
            pos += offset * shakeGain;
            rot = Quaternion.Normalize(rot * Rotations.Euler(euler * shakeGain));
        }
        Transform.SetPositionAndRotation(pos, rot);
        if (outputCamera != null && outputCamera.IsAlive) outputCamera.fieldOfView = shot.fieldOfView;
    }
}
