/*
 * Checks how a camera brain picks, blends, follows and shakes virtual cameras, by stepping a
 * headless runtime and reading the pose the main camera ends up with. The tests build a Rig, which
 * holds the runtime, the main camera and its brain, then add virtual cameras and call Frames to
 * let time pass. Priorities, targets and settings are changed between steps, and their effect is
 * read after the next one. Frame counts stand for time: 60 frames make one second, so 30 frames
 * reach the middle of a one-second blend.
 */
using System.Numerics;
using SixTrials.Engine.CameraRig;
using SixTrials.Engine.Core;
using SixTrials.Engine.Hosting;
using SixTrials.Engine.Rendering;

namespace SixTrials.Engine.Tests.CameraRig;

public class CameraRigTests
{
    private sealed class Rig
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the runtime exists before the
        /// first SceneObject, which is created without being handed one.
        /// </summary>
        public readonly Runtime Rt = Runtime.CreateForTests();
        public readonly CameraBrain Brain;
        public readonly Camera Camera;

        public Rig()
        {
            var main = new SceneObject("Main Camera") { Tag = CameraRegistry.MainCameraTag };
            Camera = main.AddComponent<Camera>();
            Brain = main.AddComponent<CameraBrain>();
        }

        /// <summary>
        /// With the default priority of 10, two cameras tie and the order of activation decides.
        /// The object gets its active state before the component is added, while priority and field
        /// of view are set afterwards, so the caller must not step a frame in between.
        /// </summary>
        public VirtualCamera Vcam(string name, Vector3 at, int priority = 10, bool active = true, float fov = 60f)
        {
            var o = new SceneObject(name);
            o.Transform.Position = at;
            o.SetActive(active);
            var v = o.AddComponent<VirtualCamera>();
            v.priority = priority;
            v.fieldOfView = fov;
            return v;
        }

        public void Frames(int n) { for (int i = 0; i < n; i++) Rt.Step(HeadlessHost.FrameSeconds); }
        /// <summary>
        /// The brain sits on the same object as the Camera, so this is the final position, with
        /// blend and shake already in it.
        /// </summary>
        public Vector3 Shown => Brain.Transform.Position;
    }

    [Fact]
    public void Live_IsHighestPriority_ThenMostRecentlyActivated()
    {
        var rig = new Rig();
        var a = rig.Vcam("A", new(0, 0, 0), priority: 10);
        var b = rig.Vcam("B", new(10, 0, 0), priority: 20);
        rig.Brain.defaultBlend = CinemaBlendDefinition.Cut;
        var switches = new List<string>();
        // The first switch has no outgoing camera, so it is written as "-" followed by ">B", which
        // gives "->B" in the list checked at the end.
        rig.Brain.CameraActivated += (incoming, outgoing) => switches.Add($"{outgoing?.Name ?? "-"}>{incoming.Name}");
        rig.Frames(1);
        Assert.Same(b, rig.Brain.ActiveVirtualCamera);

        b.priority = 10; // a tie: B was activated after A
        rig.Frames(1);
        Assert.Same(b, rig.Brain.ActiveVirtualCamera);

        a.SceneObject.SetActive(false);
        a.SceneObject.SetActive(true); // re-activation makes A the most recent
        rig.Frames(1);
        Assert.Same(a, rig.Brain.ActiveVirtualCamera);
        Assert.True(a.IsLive);
        Assert.False(b.IsLive);

        a.Enabled = false; // disabled cameras do not count, whatever their priority
        a.priority = 100;
        rig.Frames(1);
        Assert.Same(b, rig.Brain.ActiveVirtualCamera);
        Assert.Equal(new Vector3(10, 0, 0), rig.Shown);
        // Four frames give three entries: the tie on the second frame keeps B live and must not
        // raise the event again.
        Assert.Equal(new[] { "->B", "B>A", "A>B" }, switches);
    }

    [Theory]
    [InlineData(CinemaBlendStyle.Linear)]
    [InlineData(CinemaBlendStyle.EaseInOut)]
    public void Blend_IsHalfWay_AtHalfItsDuration(CinemaBlendStyle style)
    {
        var rig = new Rig();
        rig.Vcam("A", new(0, 0, 0), fov: 40f);
        rig.Brain.defaultBlend = new CinemaBlendDefinition(style, 1f);
        rig.Frames(2);
        Assert.Equal(Vector3.Zero, rig.Shown);
        rig.Vcam("B", new(10, 0, 0), priority: 20, fov: 80f);
        rig.Frames(15);
        Assert.True(rig.Brain.IsBlending);
        // Linear gives 2.5 at a quarter of the way and easing may differ, so the band only proves
        // that the move has begun and is short of the middle.
        Assert.True(rig.Shown.X is > 0.5f and < 4.5f, $"quarter way: {rig.Shown.X}");
        rig.Frames(15);
        Assert.Equal(5f, rig.Shown.X, 2);
        // The lens blends along with the position: half way between 40 and 80 is 60.
        Assert.Equal(60f, rig.Camera.fieldOfView, 1);
        rig.Frames(30);
        Assert.False(rig.Brain.IsBlending);
        Assert.Equal(10f, rig.Shown.X, 3);
        Assert.Equal(80f, rig.Camera.fieldOfView, 3);
    }

    [Fact]
    public void Blend_UsesTheDefaultAsItWasWhenItStarted()
    {
        var rig = new Rig();
        var a = rig.Vcam("A", new(0, 0, 0));
        rig.Brain.defaultBlend = new CinemaBlendDefinition(CinemaBlendStyle.Linear, 1f);
        rig.Frames(1);
        var b = rig.Vcam("B", new(10, 0, 0), priority: 20);
        rig.Frames(15);
        rig.Brain.defaultBlend = new CinemaBlendDefinition(CinemaBlendStyle.Linear, 4f);
        rig.Frames(15);
        // Thirty frames in, a one-second blend is at 5. Had the running blend taken the new four
        // seconds, it would be at about 1.25.
        Assert.Equal(5f, rig.Shown.X, 2);
        Assert.Equal(1f, rig.Brain.ActiveBlend.time);
        rig.Frames(30);
        Assert.False(rig.Brain.IsBlending);

        // The next change picks up the new default.
        b.priority = 0;
        rig.Frames(60);
        // One second of the new four-second blend is a quarter of the way back from 10 to 0, hence
        // 7.5. B at priority 0 has lost to A at 10.
        Assert.Equal(7.5f, rig.Shown.X, 2);

        // A cut default switches within the frame.
        rig.Brain.defaultBlend = CinemaBlendDefinition.Cut;
        // This interrupts the blend still running towards A, so the cut must also end that one.
        b.priority = 30;
        rig.Frames(1);
        Assert.Equal(10f, rig.Shown.X, 3);
        Assert.False(rig.Brain.IsBlending);
    }

    [Fact]
    public void Blend_InterruptedMidway_StartsFromWhatIsShown()
    {
        var rig = new Rig();
        rig.Vcam("A", new(0, 0, 0));
        rig.Brain.defaultBlend = new CinemaBlendDefinition(CinemaBlendStyle.Linear, 1f);
        rig.Frames(1);
        rig.Vcam("B", new(10, 0, 0), priority: 20);
        rig.Frames(30);
        rig.Vcam("C", new(5, 10, 0), priority: 30);
        // One frame covers a sixtieth of the 10 units up to C, about 0.17, which fits within the
        // 0.3 allowed. Restarting from B's own place would put the view about 5 units away.
        rig.Frames(1);
        // No jump: one frame into the new blend we are still near (5, 0, 0).
        Assert.True(Vector3.Distance(rig.Shown, new(5, 0, 0)) < 0.3f, rig.Shown.ToString());
        rig.Frames(60);
        Assert.Equal(new Vector3(5, 10, 0), rig.Shown);
    }

    [Theory]
    [InlineData(true, 5f)]
    [InlineData(false, 0f)]
    public void TimeScaleZero_OnlyAnUnscaledBrainBlends(bool ignoreTimeScale, float expectedX)
    {
        var rig = new Rig();
        rig.Vcam("A", new(0, 0, 0));
        rig.Brain.defaultBlend = new CinemaBlendDefinition(CinemaBlendStyle.EaseInOut, 1f);
        rig.Brain.ignoreTimeScale = ignoreTimeScale;
        rig.Brain.updateMethod = BrainUpdateMethod.LateUpdate;
        // A has to be live before time stops, so that B's arrival starts a blend and is not the
        // first pick.
        rig.Frames(1);
        rig.Rt.Clock.TimeScale = 0f;
        rig.Vcam("B", new(10, 0, 0), priority: 20);
        rig.Frames(30);
        // Half a second of unscaled time is the middle of the blend, so X is 5. On scaled time no
        // time passes and the view stays at A's 0.
        Assert.Equal(expectedX, rig.Shown.X, 2);
    }

    [Fact]
    public void Impulse_ShakesTheLiveCamera_ThenDecaysToNothing()
    {
        var rig = new Rig();
        var vcam = rig.Vcam("A", new(1, 2, 3));
        vcam.SceneObject.Transform.Rotation = Quaternion.Identity;
        var source = new SceneObject("Gun").AddComponent<ImpulseSource>();
        rig.Frames(1);
        source.GenerateImpulse(1f);
        var manager = rig.Rt.GetSystem<CameraImpulseManager>();
        // The largest offset over many frames is kept, because a shake may pass close to its rest
        // position on any single frame.
        float largest = 0f;
        for (int i = 0; i < 20; i++)
        {
            rig.Frames(1);
            largest = MathF.Max(largest, Vector3.Distance(rig.Shown, new(1, 2, 3)));
        }
        Assert.True(largest > 0.02f, $"shake {largest}");
        rig.Frames(20); // past the half-second duration
        Assert.Equal(0, manager.ActiveCount);
        Assert.Equal(new Vector3(1, 2, 3), rig.Shown);
        Assert.Equal(Quaternion.Identity, rig.Brain.Transform.Rotation);
        // The envelope is exactly zero once the elapsed time equals the duration, and near the end
        // it is lower than earlier on.
        Assert.Equal(0f, CameraImpulseManager.Envelope(0.5f, 0.5f, 0.1f));
        Assert.True(CameraImpulseManager.Envelope(0.45f, 0.5f, 0.1f) < CameraImpulseManager.Envelope(0.3f, 0.5f, 0.1f));
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void Impulse_WithTimeScaleZero_DecaysOnlyWhenIgnoringIt(bool ignoreTimeScale, int stillActive)
    {
        var rig = new Rig();
        rig.Vcam("A", Vector3.Zero);
        var source = new SceneObject("Gun").AddComponent<ImpulseSource>();
        CameraImpulseManager.Current.IgnoreTimeScale = ignoreTimeScale;
        rig.Frames(1);
        rig.Rt.Clock.TimeScale = 0f;
        source.GenerateImpulse(2f);
        // One second of frames outlasts the half-second impulse, but only if the manager counts
        // unscaled time. With scaled time the impulse does not age and stays active.
        rig.Frames(60);
        Assert.Equal(stillActive, CameraImpulseManager.Current.ActiveCount);
    }

    [Fact]
    public void Follow_And_LookAt_TrackTheTarget_WithDamping()
    {
        var rig = new Rig();
        var target = new SceneObject("Target");
        var vcam = rig.Vcam("Follow", Vector3.Zero);
        vcam.follow = target.Transform;
        vcam.lookAt = target.Transform;
        vcam.followOffset = new Vector3(0, 3, -6);
        vcam.followDamping = 0.5f;
        rig.Frames(1);
        Assert.Equal(new Vector3(0, 3, -6), rig.Shown); // snaps when it goes live

        target.Transform.Position = new Vector3(4, 0, 0);
        rig.Frames(6);
        Assert.True(rig.Shown.X is > 0.5f and < 3.9f, $"damped: {rig.Shown.X}");
        rig.Frames(60);
        Assert.Equal(4f, rig.Shown.X, 2);
        var toTarget = Vector3.Normalize(target.Transform.Position - rig.Shown);
        Assert.True(Vector3.Dot(rig.Brain.Transform.Forward, toTarget) > 0.999f);

        // Target-local offsets stay behind the target as it turns.
        vcam.binding = FollowBinding.TargetLocal;
        // Without damping the camera reaches its new place in one frame, so the exact position can
        // be checked.
        vcam.followDamping = 0f;
        target.Transform.Rotation = SixTrials.Engine.Mathematics.Rotations.Euler(0, 90, 0);
        rig.Frames(1);
        // A yaw of 90 degrees turns the offset (0, 3, -6) into (-6, 3, 0), and adding the target's
        // (4, 0, 0) gives (-2, 3, 0).
        Assert.True(Vector3.Distance(rig.Shown, new Vector3(-2, 3, 0)) < 1e-3f, rig.Shown.ToString());
    }

    /// <summary>
    /// Moves its object in LateUpdate, after the Update phase, so a brain that runs in Update has
    /// already read the old position.
    /// </summary>
    private sealed class LateMover : Behaviour
    {
        public Vector3 step = new(1, 0, 0);
        protected internal override void LateUpdate() => Transform.Position += step;
    }

    [Theory]
    [InlineData(BrainUpdateMethod.LateUpdate, 0f)]
    [InlineData(BrainUpdateMethod.Update, 1f)]
    public void LateUpdateBrain_SeesMovesMadeInLateUpdate(BrainUpdateMethod method, float lag)
    {
        var rig = new Rig();
        var target = new SceneObject("Target");
        target.AddComponent<LateMover>();
        var vcam = rig.Vcam("Follow", Vector3.Zero);
        vcam.follow = target.Transform;
        vcam.followOffset = Vector3.Zero;
        rig.Brain.updateMethod = method;
        rig.Frames(5);
        // The lag is one step of 1: with the target at 5, a brain run in Update still shows 4.
        Assert.Equal(target.Transform.Position.X - lag, rig.Shown.X, 4);
    }

    [Fact]
    public void DollyCart_MovesAlongThePath_AtItsSpeed()
    {
        var rig = new Rig();
        var pathObj = new SceneObject("Track");
        pathObj.Transform.Position = new Vector3(0, 1, 0);
        var path = pathObj.AddComponent<DollyPath>();
        // Waypoints are local to the track object, whose height of 1 therefore appears in the cart
        // positions below. Two straight legs of 10 make the length 20.
        path.waypoints.AddRange(new[] { new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(10, 0, 10) });
        Assert.Equal(20f, path.PathLength, 4);
        var cart = new SceneObject("Cart").AddComponent<DollyCart>();
        cart.path = path;
        cart.speed = 5f;
        var vcam = cart.SceneObject.AddComponent<VirtualCamera>();
        rig.Brain.defaultBlend = CinemaBlendDefinition.Cut;

        HeadlessHost.Advance(rig.Rt, 1f);
        Assert.True(Vector3.Distance(cart.Transform.Position, new Vector3(5, 1, 0)) < 0.1f, cart.Transform.Position.ToString());
        Assert.True(Vector3.Dot(cart.Transform.Forward, Vector3.UnitX) > 0.999f);
        Assert.True(Vector3.Distance(rig.Shown, cart.Transform.Position) < 1e-4f); // the brain shows the cart's camera

        HeadlessHost.Advance(rig.Rt, 2f);
        // Three seconds at speed 5 are 15 units: the whole first leg and 5 along the second.
        Assert.True(Vector3.Distance(cart.Transform.Position, new Vector3(10, 1, 5)) < 0.1f, cart.Transform.Position.ToString());
        HeadlessHost.Advance(rig.Rt, 10f);
        Assert.Equal(new Vector3(10, 1, 10), cart.Transform.Position); // an open track ends at its last point

        path.looped = true; // 20 + 14.14 around; wraps back to the start
        // Looping adds the closing leg to PathLength, so the distance passed in is about 39.14,
        // and taking off one lap of 34.14 leaves 5.
        Assert.Equal(5f, path.StandardizeDistance(path.PathLength + 5f), 3);
    }

    [Fact]
    public void SteadyState_BrainBlendAndShake_AllocateNothing()
    {
        var rig = new Rig();
        var target = new SceneObject("Target");
        var a = rig.Vcam("A", Vector3.Zero);
        a.follow = target.Transform; a.lookAt = target.Transform; a.followDamping = 0.3f;
        var b = rig.Vcam("B", new(5, 5, 5));
        var source = new SceneObject("Gun").AddComponent<ImpulseSource>();
        // One round of every path first: the first call of a method may allocate while it is prepared.
        b.priority = 20; source.GenerateImpulse(1f); rig.Frames(10);
        // Going back to A warms up the switch in the other direction too.
        b.priority = 10; rig.Frames(10);
        Assert.Equal(0, AllocationProbe.Least(() =>
        {
            // Switches come at frames 0, 40 and 80, each with a new impulse, while the moving
            // target keeps follow and look-at busy. Three switches leave B at the other priority,
            // and the toggle reads the current value, so the action can be run again as it is.
            for (int i = 0; i < 120; i++)
            {
                if (i % 40 == 0) { b.priority = b.priority == 10 ? 20 : 10; source.GenerateImpulse(1f); }
                target.Transform.Position += new Vector3(0.05f, 0, 0);
                rig.Frames(1);
            }
        }));
    }
}
