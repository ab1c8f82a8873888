/*
 * Takes a complete mannequin with clip, rifle and hat through its two lives as a ragdoll. While it
 * is alive the animator moves the bones and the kinematic bodies follow them; after Die the bodies
 * move freely and the bones follow them instead. The test keeps the worst value seen over many
 * frames, such as lag, stretch or speed, and judges it after the loop, so a short glitch still
 * counts.
 */
using System.Numerics;
using SixTrials.Engine.Animation;
using SixTrials.Engine.Core;
using SixTrials.Engine.Physics;
using SixTrials.Engine.Tests.Physics;

namespace SixTrials.Engine.Tests.Integration;

/// <summary>The ragdoll on the real, animated, dressed mannequin rather than a bare skeleton.</summary>
public class MannequinRagdollTests
{
    /// <summary>
    /// Yields the transform itself and then its descendants, depth first, so checks made through it
    /// also cover the drawn parts and accessories.
    /// </summary>
    private static IEnumerable<Transform> All(Transform t)
    {
        yield return t;
        for (int i = 0; i < t.ChildCount; i++)
            foreach (var c in All(t.GetChild(i))) yield return c;
    }

    private static bool IsNaN(Vector3 v) => float.IsNaN(v.X) || float.IsNaN(v.Y) || float.IsNaN(v.Z);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Animated_mannequin_ragdoll_follows_the_clip_then_dies_settles_and_lies_on_the_dead_body_layer(bool lowDetail)
    {
        var s = new PhysicsScene();
        s.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), PhysicsLayers.Ground);
        var man = Mannequin.Build("Hero", lowDetail: lowDetail);
        man.Transform.Position = new Vector3(1f, 0, 2f);
        var look = man.GetComponent<CharacterLook>()!;
        look.AddAccessory(AccessoryKind.Rifle);
        look.AddAccessory(AccessoryKind.TopHat);
        var animator = man.GetComponent<Animator>()!;
        // Played before the ragdoll is added, so that there is real motion for the bodies to
        // follow.
        animator.Play("Running", 0, 0f);
        var ragdoll = man.AddComponent<Ragdoll>();

        // Bodies sit on the bones themselves, never on the drawn parts or the dress.
        Assert.Equal(11, ragdoll.Bodies.Count);
        Assert.All(ragdoll.Bodies, b => Assert.Contains(b.Name, MannequinBones.Names));
        foreach (var t in All(man.Transform))
            if (!MannequinBones.Names.Contains(t.Name))
                Assert.Null(t.SceneObject.GetComponent<Collider>());

        // Alive: the kinematic bodies track the running legs.
        var shin = man.FindChild(MannequinBones.LowerLegL)!.Transform;
        var shinBody = ragdoll.BodyOf(MannequinBones.LowerLegL)!;
        float swing = 0f, worstLag = 0f;
        var first = shin.Position;
        var earlier = first;
        for (int frame = 0; frame < 40; frame++)
        {
            // Taken before the step, this is the bone's pose one frame back; earlier holds the one
            // before that.
            var before = shin.Position;
            s.Advance(1f / 60f);
            // The body takes the pose the bone had at the last fixed step, which a 1/60 s frame
            // may or may not have run: it matches the bone of this frame or one of the two before.
            float lag = MathF.Min(Vector3.Distance(shinBody.Position, shin.Position),
                MathF.Min(Vector3.Distance(shinBody.Position, before), Vector3.Distance(shinBody.Position, earlier)));
            worstLag = MathF.Max(worstLag, lag);
            earlier = before;
            // Guards the lag check: if the clip stood still, a body that never moved would also
            // show no lag.
            swing = MathF.Max(swing, Vector3.Distance(shin.Position, first));
        }
        Assert.True(swing > 0.1f, $"the running clip barely moved the shin ({swing} m)");
        Assert.True(worstLag < 1e-3f, $"the shin body fell {worstLag} m behind its bone");
        Assert.All(ragdoll.Bodies, b => Assert.True(b.IsKinematic));
        Assert.All(All(man.Transform), t => Assert.Equal(PhysicsLayers.Default, t.SceneObject.Layer));

        // Stopped before Die, because an animator still running would go on writing the bones that
        // physics is about to drive.
        animator.Enabled = false;
        ragdoll.Die(new Vector3(0, 0.5f, 2f));
        look.SetDeathLook();
        Assert.All(All(man.Transform), t => Assert.Equal(PhysicsLayers.DeadBody, t.SceneObject.Layer));

        var hips = ragdoll.BodyOf(MannequinBones.Hips)!;
        float startY = hips.Position.Y, startZ = hips.Position.Z;
        var thigh = man.FindChild(MannequinBones.UpperLegL)!.Transform;
        // The hip-to-knee distance at the moment of death, against which the joint's drift is
        // measured below.
        float thighLength = Vector3.Distance(thigh.Position, shin.Position);
        float lateSpeed = 0f, stretch = 0f;
        for (int frame = 0; frame < 60 * 5; frame++)
        {
            s.Advance(1f / 60f);
            foreach (var b in ragdoll.Bodies)
            {
                Assert.False(IsNaN(b.Position) || IsNaN(b.Velocity) || IsNaN(b.Transform.Position), $"NaN on {b.Name} at frame {frame}");
                // The ground box is centred at -0.5 and 1 m high, so its top is at zero and a body
                // may dip 5 cm at most.
                Assert.True(b.Position.Y > -0.05f, $"{b.Name} sank to {b.Position} at frame {frame}");
                // Only the fifth second counts towards the resting speed; the fall before it may
                // be as fast as it likes.
                if (frame >= 60 * 4) lateSpeed = MathF.Max(lateSpeed, b.Velocity.Length());
            }
            // Bones of fixed length keep this near zero; it grows if the solver lets the knee
            // joint come apart.
            stretch = MathF.Max(stretch, MathF.Abs(Vector3.Distance(thigh.Position, shin.Position) - thighLength));
        }
        // Rules out a ragdoll that passes the calm and stretch checks simply by never falling.
        Assert.True(hips.Position.Y < startY - 0.5f, $"the hips did not fall: {startY} -> {hips.Position}");
        Assert.True(hips.Position.Z > startZ + 0.2f, $"the push did not carry the body forward: {startZ} -> {hips.Position}");
        Assert.True(lateSpeed < 0.05f, $"still moving after 4 s: {lateSpeed} m/s");
        Assert.True(stretch < 0.04f, $"the knee came {stretch} m away from the thigh");
        // The frozen animator left the bones to physics: the pose on screen is the ragdoll's.
        Assert.True(Vector3.Distance(shin.Position, shinBody.Position) < 1e-4f);
    }
}
