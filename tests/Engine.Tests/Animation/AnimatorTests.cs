/*
 * Tests the Animator on a mannequin by stepping a headless runtime and comparing bone rotations,
 * state names and positions. Most tests start from Setup, play or trigger a state, advance time
 * and then compare Snapshots through MaxAngle, or against a clip sampled directly or a second
 * mannequin on the same clock. They cover fades, the upper-body layer, one-shot clips, speed, root
 * motion and world pose caching. The last two check that the named clips look different from each
 * other and that steady playback allocates nothing.
 */
using System.Numerics;
using SixTrials.Engine.Animation;
using SixTrials.Engine.Core;
using SixTrials.Engine.Hosting;
using SixTrials.Engine.Mathematics;

namespace SixTrials.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>Every animator name the game's characters use.</summary>
    public static readonly string[] GameStateNames =
    {
        "ShoppingDance", "DancePlayer", "DeadPlayer", "Start1", "Start2", "Loading", "Idle", "RifleDownToAim",
        "Run", "Running", "Crying", "Throw", "WaveHipHopDance", "SillyDance", "StandUp", "Stabbing",
        "HipHopDance", "RifleWalk", "IdleEnemy", "die", "Dead3", "Dead4", "idle",
        "Pose1", "Pose2", "Pose3", "Pose4", "Pose5", "Pose6", "Pose7", "Pose8", "Pose9",
        "HipHop", "ChickenDance", "Jumping", "LastHit",
    };

    /// <summary>
    /// Build takes no runtime, yet stepping rt drives the mannequin, so the runtime is created
    /// first.
    /// </summary>
    private static (Runtime rt, SceneObject man, Animator anim) Setup()
    {
        var rt = Runtime.CreateForTests();
        var man = Mannequin.Build();
        return (rt, man, man.GetComponent<Animator>()!);
    }

    /// <summary>
    /// Index i is the bone with that enum value, so two snapshots can be compared entry by entry.
    /// The rotations are copied values and stay put while the skeleton moves on.
    /// </summary>
    private static Quaternion[] Snapshot(SceneObject man)
    {
        var q = new Quaternion[MannequinBones.Count];
        for (int i = 0; i < q.Length; i++) q[i] = Mannequin.FindBone(man, (Bone)i)!.LocalRotation;
        return q;
    }

    /// <summary>
    /// Returns the angle of the worst bone in degrees, so one bone out of place is enough to show.
    /// The filter limits which bones count; if it admits none, the result is 0.
    /// </summary>
    private static float MaxAngle(Quaternion[] a, Quaternion[] b, Func<Bone, bool>? only = null)
    {
        float max = 0f;
        for (int i = 0; i < a.Length; i++)
            if (only == null || only((Bone)i)) max = MathF.Max(max, Rotations.Angle(a[i], b[i]));
        return max;
    }

    /// <summary>
    /// The state name changes at once, while the pose is still blending; half a second is enough
    /// for the fade to end.
    /// </summary>
    [Fact]
    public void SetTrigger_ReachesItsState_AfterTheFade()
    {
        var (rt, man, anim) = Setup();
        HeadlessHost.Advance(rt, 0.5f);
        Assert.Equal("Idle", anim.GetCurrentStateName());
        anim.SetTrigger("Running");
        Assert.Equal("Running", anim.GetCurrentStateName());
        Assert.True(anim.IsInTransition());
        HeadlessHost.Advance(rt, 0.5f);
        Assert.False(anim.IsInTransition());

        // The bones now show the running clip at the animator's time, not a mix with Idle.
        var expected = new Pose();
        // Sample takes clip time, not normalized time, so the factor 0.6 has to match the length
        // of the Running clip.
        AnimationLibrary.Default.Find("Running")!.Sample(anim.GetNormalizedTime() * 0.6f, expected);
        var thigh = man.FindChild("UpperLeg.L")!.Transform.LocalRotation;
        Assert.True(Rotations.Angle(thigh, expected.Rotations[(int)Bone.UpperLegL]) < 0.5f);
    }

    /// <summary>
    /// Two identical calls must leave exactly one log line, and the state stays Idle.
    /// </summary>
    [Fact]
    public void SetTrigger_UnknownName_IsLoggedOnceAndIgnored()
    {
        var (rt, _, anim) = Setup();
        anim.SetTrigger("Moonwalk");
        anim.SetTrigger("Moonwalk");
        Assert.Equal("Idle", anim.GetCurrentStateName());
        Assert.Single(rt.Log.Lines, l => l.Contains("\"Moonwalk\""));
    }

    [Fact]
    public void Disabled_HoldsThePose_AndLeavesBonesToOthers()
    {
        var (rt, man, anim) = Setup();
        anim.SetTrigger("DancePlayer");
        HeadlessHost.Advance(rt, 0.4f);
        anim.Enabled = false;
        var held = Snapshot(man);
        HeadlessHost.Advance(rt, 0.5f);
        // Exactly zero, with no tolerance: a disabled animator may not nudge a single bone.
        Assert.Equal(0f, MaxAngle(held, Snapshot(man)));

        // A ragdoll writing a bone keeps what it wrote.
        var chest = man.FindChild("Chest")!.Transform;
        chest.LocalRotation = Rotations.Euler(40, 0, 0);
        HeadlessHost.Advance(rt, 0.2f);
        Assert.True(Rotations.Angle(chest.LocalRotation, Rotations.Euler(40, 0, 0)) < 0.01f);

        anim.Enabled = true;
        HeadlessHost.Advance(rt, 0.1f);
        Assert.True(MaxAngle(held, Snapshot(man)) > 1f);
    }

    /// <summary>
    /// Version counts changes to a transform. A rise of exactly one per frame shows the foot is not
    /// touched again by a second write or by each parent in turn.
    /// </summary>
    [Fact]
    public void Playing_MovesTheSkeletonInOnePassPerFrame_KeepsWorldPosesFresh_AndAHeldPoseMovesNothing()
    {
        var (rt, man, anim) = Setup();
        anim.SetTrigger("Running");
        var foot = Mannequin.FindBone(man, Bone.FootL)!;
        var hand = Mannequin.FindBone(man, Bone.HandR)!;
        for (int f = 0; f < 20; f++)
        {
            // Reading the position fills the cache before the step; without this read a missed
            // invalidation could go unnoticed.
            _ = hand.Position; // the cached world pose must not outlive the next write
            int before = foot.Version;
            HeadlessHost.Advance(rt, 1f / 60f);
            Assert.Equal(before + 1, foot.Version);
            Assert.True(Vector3.Distance(WorldFromLocals(hand), hand.Position) < 1e-5f, $"frame {f}: stale hand pose");
        }

        anim.speed = 0f;
        // One frame passes at speed 0 before the version is noted; the frames after it must add
        // nothing.
        HeadlessHost.Advance(rt, 1f / 60f);
        int held = foot.Version;
        HeadlessHost.Advance(rt, 0.2f);
        Assert.Equal(held, foot.Version);
    }

    /// <summary>
    /// Rebuilds the position from local values up to the root, bypassing the cached world pose.
    /// Matrices multiply child first, parent on the right: a child at (1, 0, 0) under an unrotated,
    /// unscaled parent at (0, 2, 0) ends at (1, 2, 0).
    /// </summary>
    private static Vector3 WorldFromLocals(Transform t)
    {
        var m = Matrix4x4.Identity;
        for (var x = t; x != null; x = x.Parent)
            m *= Matrix4x4.CreateScale(x.LocalScale) * Matrix4x4.CreateFromQuaternion(x.LocalRotation) * Matrix4x4.CreateTranslation(x.LocalPosition);
        return m.Translation;
    }

    /// <summary>
    /// Both mannequins live in one runtime and play the same base layer, so a difference between
    /// them comes from layer 1 alone.
    /// </summary>
    [Fact]
    public void UpperBodyLayer_WeightTweenedToZero_FadesTheStabOut()
    {
        var (rt, man, anim) = Setup();
        var reference = Mannequin.Build("Reference"); // layer 0 only, same clock
        anim.SetLayerWeight(1, 1f);
        anim.Play("Stabbing", 1, 0f);
        Assert.Equal("Stabbing", anim.GetCurrentStateName(1));
        HeadlessHost.Advance(rt, 0.3f);
        var legs = (Func<Bone, bool>)(b => !MannequinBones.IsUpperBody(b));
        Assert.True(MaxAngle(Snapshot(man), Snapshot(reference), MannequinBones.IsUpperBody) > 30f);
        // The stab may not reach the bones outside the upper body, even at full weight.
        Assert.True(MaxAngle(Snapshot(man), Snapshot(reference), legs) < 0.01f);

        // Let the stab reach its held end, so only the weight changes from here on.
        HeadlessHost.Advance(rt, 0.5f);
        Assert.True(anim.IsStateFinished(1));
        float previous = float.MaxValue;
        for (int frame = 1; frame <= 30; frame++)
        {
            // The weight falls from 29/30 to exactly 0 over 30 frames. The gap to the reference
            // may grow by at most half a degree from one frame to the next, and the first frame
            // passes against float.MaxValue.
            anim.SetLayerWeight(1, 1f - frame / 30f);
            rt.Step(HeadlessHost.FrameSeconds);
            float gap = MaxAngle(Snapshot(man), Snapshot(reference), MannequinBones.IsUpperBody);
            Assert.True(gap <= previous + 0.5f, $"frame {frame}: {gap} after {previous}");
            previous = gap;
        }
        Assert.Equal(0f, anim.GetLayerWeight(1));
        Assert.True(MaxAngle(Snapshot(man), Snapshot(reference)) < 0.01f);
    }

    /// <summary>
    /// Covers both endings: Throw raises its event once and returns to Idle, while die stays in its
    /// state and holds its last pose.
    /// </summary>
    [Fact]
    public void OneShot_Finishes_RaisesEvent_ThenMovesOnOrHolds()
    {
        var (rt, man, anim) = Setup();
        var finished = new List<string>();
        anim.StateFinished += (_, layer, name) => finished.Add($"{layer}:{name}");
        anim.SetTrigger("Throw");
        HeadlessHost.Advance(rt, 1.2f);
        Assert.Equal(new[] { "0:Throw" }, finished);
        Assert.Equal("Idle", anim.GetCurrentStateName());

        anim.SetTrigger("die");
        HeadlessHost.Advance(rt, 1.5f);
        Assert.Equal("die", anim.GetCurrentStateName());
        Assert.True(anim.IsStateFinished());
        var lying = Snapshot(man);
        HeadlessHost.Advance(rt, 1f);
        Assert.Equal(0f, MaxAngle(lying, Snapshot(man)));
        // Low hips show that the held pose is lying down, not just any frozen pose.
        Assert.True(man.FindChild("Hips")!.Transform.Position.Y < 0.3f);
    }

    /// <summary>
    /// The rifle is added before the trigger, and the wait is the clip's own length plus 0.3
    /// seconds, so the one-shot has ended and the follow-up state is in place.
    /// </summary>
    [Theory]
    [InlineData("StandUp")]
    [InlineData("Loading")]
    public void RifleHolder_AfterAOneShot_RestsWithTheRifleInHand(string clip)
    {
        var (rt, man, anim) = Setup();
        man.GetComponent<CharacterLook>()!.AddAccessory(AccessoryKind.Rifle);
        anim.SetTrigger(clip);
        HeadlessHost.Advance(rt, AnimationLibrary.Default.Find(clip)!.Length + 0.3f);
        Assert.Equal(CharacterLook.RifleRest, anim.GetCurrentStateName());
    }

    [Fact]
    public void Play_FromNormalizedTime_AndSpeed()
    {
        var (rt, man, anim) = Setup();
        anim.Play("Throw", 0, 0.5f);
        Assert.Equal(0.5f, anim.GetNormalizedTime(), 3);
        anim.speed = 0f;
        HeadlessHost.Advance(rt, 0.5f);
        Assert.Equal(0.5f, anim.GetNormalizedTime(), 3);
        anim.speed = 2f;
        // One step of 0.09 at speed 2 is 0.18 seconds of clip time. Going from 0.5 to 0.7
        // therefore relies on Throw being 0.9 seconds long.
        rt.Step(0.09f);
        Assert.Equal(0.7f, anim.GetNormalizedTime(), 2);
        Assert.Throws<ArgumentOutOfRangeException>(() => anim.Play("Idle", 2, 0f));
    }

    /// <summary>
    /// The same clip plays for a second without and then with root motion. Movement must follow the
    /// character's facing: with a yaw of 90 degrees it runs along x and leaves z near 0.
    /// </summary>
    [Fact]
    public void RootMotion_MovesTheCharacterOnlyWhenApplied()
    {
        var (rt, man, anim) = Setup();
        man.Transform.Rotation = Rotations.Euler(0, 90, 0); // facing +x
        anim.Play("Running", 0, 0f);
        HeadlessHost.Advance(rt, 1f);
        Assert.Equal(Vector3.Zero, man.Transform.Position);
        anim.applyRootMotion = true;
        HeadlessHost.Advance(rt, 1f);
        Assert.InRange(man.Transform.Position.X, 4f, 6f);
        Assert.InRange(MathF.Abs(man.Transform.Position.Z), 0f, 0.01f);
    }

    /// <summary>
    /// Each clip is sampled at five points from start to end. The list holds both Idle and idle, so
    /// lookup has to tell upper from lower case for this to pass.
    /// </summary>
    [Fact]
    public void EveryGameStateName_HasAClip_DistinctFromIdleAndFromEachOther()
    {
        var lib = AnimationLibrary.Default;
        var poses = new Dictionary<string, Pose[]>();
        foreach (var name in GameStateNames)
        {
            var clip = lib.Find(name);
            Assert.True(clip != null, $"no clip for {name}");
            var samples = new Pose[5];
            for (int i = 0; i < samples.Length; i++)
            {
                samples[i] = new Pose();
                clip!.Sample(clip.Length * i / 4f, samples[i]);
            }
            poses[name] = samples;
        }
        Assert.Equal(1, lib.Find("Stabbing")!.DefaultLayer);
        for (int i = 0; i < GameStateNames.Length; i++)
            for (int j = i + 1; j < GameStateNames.Length; j++)
            {
                // Keeps the largest difference over the five matching samples, so two clips may
                // share some poses as long as they differ by more than 15 degrees somewhere.
                float diff = 0f;
                var a = poses[GameStateNames[i]];
                var b = poses[GameStateNames[j]];
                for (int s = 0; s < a.Length; s++) diff = MathF.Max(diff, MaxAngle(a[s].Rotations, b[s].Rotations));
                Assert.True(diff > 15f, $"{GameStateNames[i]} and {GameStateNames[j]} look alike ({diff:F1} deg)");
            }
    }

    [Fact]
    public void SteadyState_AllocatesNothingPerFrame()
    {
        var rt = Runtime.CreateForTests();
        for (int i = 0; i < 10; i++)
        {
            var m = Mannequin.Build($"M{i}");
            var a = m.GetComponent<Animator>()!;
            // Takes every third name, up to index 27, so the list must keep at least 28 entries.
            // Every second mannequin also plays a stab, which brings layer 1 into the measurement.
            a.Play(GameStateNames[i * 3], 0, 0f);
            if (i % 2 == 0) a.Play("Stabbing", 1, 0f);
        }
        // Two seconds of running first let fades, one-shot endings and first-use allocations
        // happen outside the measured windows.
        HeadlessHost.Advance(rt, 2f);
        Assert.Equal(0, AllocationProbe.Least(() => HeadlessHost.Advance(rt, 0.5f)));
    }
}
