/*
 * Puts a Ragdoll on a small skeleton and checks it alive, dead and revived. Mannequin builds the
 * bones first and the component goes on after them; PhysicsScene.Advance then runs the time in
 * which bodies and bones pass their positions to each other. Alive, the bodies are kinematic and
 * follow the bones; after Die the bodies move the bones; Revive turns that round again. Where
 * CollidersWhileAlive must be known at the wake, it is set inside Runtime.Batch, which
 * RagdollSetup wraps.
 */
using System.Numerics;
using SixTrials.Engine.Core;
using SixTrials.Engine.Physics;
using P = SixTrials.Engine.Physics.Physics;

namespace SixTrials.Engine.Tests.Physics;

public class RagdollTests
{
    /// <summary>A mannequin skeleton with the shared bone names, standing at <paramref name="at"/>.</summary>
    internal static SceneObject Mannequin(Runtime r, Vector3 at)
    {
        var root = new SceneObject(r, "Guard");
        root.Transform.Position = at;
        SceneObject Bone(string name, SceneObject parent, float x, float y)
        {
            // Offsets are local to the parent, so the world heights add up: hips 1.0, spine 1.1,
            // chest 1.3, neck 1.52, head 1.62 above the root.
            var o = new SceneObject(r, name, parent.Transform);
            o.Transform.LocalPosition = new Vector3(x, y, 0);
            return o;
        }
        var hips = Bone("Hips", root, 0, 1.0f);
        var spine = Bone("Spine", hips, 0, 0.1f);
        var chest = Bone("Chest", spine, 0, 0.2f);
        var neck = Bone("Neck", chest, 0, 0.22f);
        Bone("Head", neck, 0, 0.1f);
        foreach (var (side, sign) in new[] { ("L", -1f), ("R", 1f) })
        {
            // The sign mirrors x, so the left bones hang on the negative side; the hands end up
            // 0.69 m out at a height of 1.46.
            var upperArm = Bone("UpperArm." + side, chest, 0.18f * sign, 0.16f);
            var lowerArm = Bone("LowerArm." + side, upperArm, 0.27f * sign, 0);
            Bone("Hand." + side, lowerArm, 0.24f * sign, 0);
            var upperLeg = Bone("UpperLeg." + side, hips, 0.1f * sign, -0.05f);
            // This 0.44 m offset is the thigh length that the joint checks below measure again
            // after a fall.
            var lowerLeg = Bone("LowerLeg." + side, upperLeg, 0, -0.44f);
            Bone("Foot." + side, lowerLeg, 0, -0.42f);
        }
        return root;
    }

    /// <summary>
    /// Walks depth first and yields the start itself before its children, so a check over it covers
    /// the root and the bones that have no body.
    /// </summary>
    private static IEnumerable<Transform> All(Transform t)
    {
        yield return t;
        for (int i = 0; i < t.ChildCount; i++)
            foreach (var c in All(t.GetChild(i))) yield return c;
    }

    /// <summary>
    /// A living ragdoll has no active colliders unless CollidersWhileAlive is set, so a ball
    /// dropped from above the head must reach the floor.
    /// </summary>
    [Fact]
    public void Living_ragdoll_follows_the_animated_bones_and_touches_nothing()
    {
        var s = new PhysicsScene();
        s.Floor();
        var guard = Mannequin(s.Runtime, Vector3.Zero);
        var ragdoll = guard.AddComponent<Ragdoll>();
        // The skeleton has 17 bones below the root, so some bones get no body of their own.
        Assert.Equal(11, ragdoll.Bodies.Count);
        Assert.All(ragdoll.Bodies, b => Assert.True(b.IsKinematic));

        var (ball, _) = s.Ball("ball", new Vector3(0, 2.5f, 0), 0.2f);
        var hips = guard.FindChild("Hips")!.Transform;
        for (int i = 0; i < 30; i++)
        {
            // Each frame shifts the hips by 1 cm, up to x = 0.29, as an animation would.
            hips.LocalPosition = new Vector3(0.01f * i, 1f, 0);
            s.Advance(1f / 60f);
        }
        Assert.True(Vector3.Distance(ragdoll.BodyOf("Hips")!.Position, hips.Position) < 1e-4f);
        // Only the hips were moved; the shin has to follow through its parents' world pose.
        Assert.True(Vector3.Distance(ragdoll.BodyOf("LowerLeg.R")!.Position, guard.FindChild("LowerLeg.R")!.Transform.Position) < 1e-4f);
        s.Advance(1f);
        // The floor top is at 0 and the ball's radius is 0.2, so a centre under 0.3 means nothing
        // held it up.
        Assert.True(ball.Transform.Position.Y < 0.3f, $"the ball was stopped by a living bone at {ball.Transform.Position}");
        // The hips ended at x = 0.29, so this ray runs through the torso, between the spine at 1.1
        // and the chest at 1.3.
        Assert.False(P.Raycast(new Vector3(0.3f, 1.2f, -3), Vector3.UnitZ, 6f, P.AllLayers, out _), "colliders are off while alive");
    }

    [Fact]
    public void Living_ragdoll_with_colliders_is_hit_by_a_shot_at_the_head_but_pushes_nothing()
    {
        var s = new PhysicsScene();
        s.Floor();
        var runner = Mannequin(s.Runtime, new Vector3(0, 0, 4));
        var ragdoll = runner.AddBehaviourBatch(s.Runtime);
        var (ball, _) = s.Ball("ball", new Vector3(0, 1.3f, 4), 0.1f);
        s.Advance(1f);

        // The head bone stands at 1.62, so a level ray at 1.7 tests the head's collider and passes
        // over the arm bones at 1.46.
        Assert.True(P.Raycast(new Vector3(0, 1.7f, 0), Vector3.UnitZ, 20f, P.AllLayers, out var shot));
        Assert.Equal("Head", shot.SceneObject.Name);
        Assert.True(ball.Transform.Position.Y < 0.2f, $"ball held up by a living bone at {ball.Transform.Position}");
        Assert.False(ragdoll.IsDead);
    }

    [Fact]
    public void Copies_of_a_built_character_get_their_own_bodies()
    {
        var s = new PhysicsScene();
        s.Floor();
        var template = Mannequin(s.Runtime, new Vector3(-3, 0, 0));
        var original = template.AddComponent<Ragdoll>();
        // The template must have its bodies before it is copied, or the test would not cover
        // copying a built ragdoll.
        s.Advance(0.1f);
        var copy = SceneObject.Instantiate(template).GetComponent<Ragdoll>()!;
        copy.Transform.Position = new Vector3(3, 0, 0);
        s.Advance(0.1f);

        Assert.NotSame(original.BodyOf("Head"), copy.BodyOf("Head"));
        // Finds the owner through the body's own transform root, which would be the template if
        // the copy had kept the template's bodies.
        Assert.Same(copy.SceneObject, copy.BodyOf("Head")!.Transform.Root.SceneObject);
        copy.Die(new Vector3(0, 0, 2f));
        s.Advance(2f);

        Assert.True(copy.BodyOf("Hips")!.Position.Y < 0.5f, $"copy hips {copy.BodyOf("Hips")!.Position} kin {copy.BodyOf("Hips")!.IsKinematic} body {copy.BodyOf("Hips")!.body != null} dead {copy.IsDead} t {copy.BodyOf("Hips")!.Transform.Position} sleeping {copy.BodyOf("Hips")!.IsSleeping}");
        Assert.Equal(3f, copy.BodyOf("Hips")!.Position.X, 0);
        Assert.False(original.IsDead);
        Assert.Equal(1f, original.BodyOf("Hips")!.Position.Y, 3);
        Assert.All(original.Bodies, b => Assert.True(b.IsKinematic));
        Assert.Equal(0, template.Layer);
    }

    /// <summary>
    /// Woken hidden with its scene, a ragdoll's bodies and joints are made at the wake (the
    /// death makes no joint) and it falls as one built in the open does.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Released_ragdoll_falls_settles_without_NaN_and_lies_on_the_dead_body_layer(bool wokenHidden)
    {
        var s = new PhysicsScene();
        s.Floor();
        var game = new SceneObject(s.Runtime, "game");
        // Hidden before the guard is parented under it, so the ragdoll is added in an inactive
        // tree and does its waking in WakeWhileHidden below.
        if (wokenHidden) game.SetActive(false);
        var guard = Mannequin(s.Runtime, Vector3.Zero);
        guard.Transform.SetParent(game.Transform);
        var ragdoll = guard.AddComponent<Ragdoll>();
        if (wokenHidden)
        {
            s.Runtime.WakeWhileHidden(game);
            game.SetActive(true);
        }
        var (bystander, _) = s.Ball("bystander", new Vector3(1.2f, 0.3f, 0), 0.3f);
        s.Advance(0.2f);
        // Counted after the wake and before the death, so the difference is what Die itself adds:
        // 30 constraints in the open, none when the wake already made the joints.
        int joints = s.World.JitterConstraintCount;

        ragdoll.Die(new Vector3(0, 1f, 3f));
        Assert.Equal(wokenHidden ? joints : joints + 30, s.World.JitterConstraintCount);
        Assert.All(All(guard.Transform), t => Assert.Equal(PhysicsLayers.DeadBody, t.SceneObject.Layer));
        Assert.All(ragdoll.Bodies, b => Assert.False(b.IsKinematic));

        var hips = ragdoll.BodyOf("Hips")!;
        float startY = hips.Position.Y;
        float maxSpeedLate = 0f;
        float maxStretch = 0f;
        for (int frame = 0; frame < 60 * 5; frame++)
        {
            s.Advance(1f / 60f);
            foreach (var b in ragdoll.Bodies)
            {
                var p = b.Position;
                // A NaN in one component makes the sum NaN, so one test covers all three axes.
                Assert.False(float.IsNaN(p.X + p.Y + p.Z) || float.IsNaN(b.Velocity.X + b.Velocity.Y + b.Velocity.Z), $"NaN on {b.Name} at frame {frame}");
                Assert.True(p.Y > -0.05f, $"{b.Name} sank through the floor to {p}");
                // Speed counts only in the last second, frames 240 to 299, when the body should
                // have come to rest.
                if (frame >= 60 * 4) maxSpeedLate = MathF.Max(maxSpeedLate, b.Velocity.Length());
            }
            // Joints hold: a knee stays where the thigh ends.
            var thigh = guard.FindChild("UpperLeg.L")!.Transform;
            var knee = guard.FindChild("LowerLeg.L")!.Transform;
            maxStretch = MathF.Max(maxStretch, MathF.Abs(Vector3.Distance(thigh.Position, knee.Position) - 0.44f));
        }
        Assert.True(hips.Position.Y < startY - 0.5f, $"hips still at {hips.Position}");
        Assert.True(hips.Position.Z > 0.3f, $"the velocity change did not throw the body forward: {hips.Position}");
        Assert.True(maxSpeedLate < 0.05f, $"still moving after 4 s: {maxSpeedLate} m/s");
        Assert.True(maxStretch < 0.04f, $"a joint stretched {maxStretch} m");
        // The bystander on layer 0 is neither pushed nor held up by the corpse.
        Assert.True(Vector3.Distance(bystander.Transform.Position, new Vector3(1.2f, 0.3f, 0)) < 0.02f, $"bystander moved to {bystander.Transform.Position}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Revived_ragdoll_is_kinematic_follows_the_bones_gets_its_layers_back_and_dies_again(bool collidersWhileAlive)
    {
        var s = new PhysicsScene();
        s.Floor();
        var guard = Mannequin(s.Runtime, Vector3.Zero);
        // Three different layers (root 5, left hand 7, the rest 0) show whether Revive gives each
        // object its own layer back.
        guard.Layer = 5;
        guard.FindChild("Hand.L")!.Layer = 7;
        var ragdoll = s.Runtime.Batch(() =>
        {
            var r = guard.AddComponent<Ragdoll>();
            r.CollidersWhileAlive = collidersWhileAlive;
            return r;
        });
        var head = guard.FindChild("Head")!.Transform;
        var hips = guard.FindChild("Hips")!.Transform;
        s.Advance(0.2f);
        var standingHead = head.Position;
        // Despite its name this counts the bodies of the whole world; the last assertion compares
        // it to prove that no round adds or loses any.
        int headBodies = s.World.BodyCount;

        for (int death = 0; death < 2; death++)
        {
            ragdoll.Die(new Vector3(0, 0.5f, 2f));
            s.Advance(2f);
            Assert.True(ragdoll.BodyOf("Hips")!.Position.Y < 0.5f, $"death {death}: hips still at {ragdoll.BodyOf("Hips")!.Position}");
            Assert.Equal(PhysicsLayers.DeadBody, guard.FindChild("Hand.L")!.Layer);
            var thigh = guard.FindChild("UpperLeg.L")!.Transform;
            var knee = guard.FindChild("LowerLeg.L")!.Transform;
            Assert.True(MathF.Abs(Vector3.Distance(thigh.Position, knee.Position) - 0.44f) < 0.04f, $"death {death}: the knee came off");

            ragdoll.Revive();
            Assert.False(ragdoll.IsDead);
            Assert.All(ragdoll.Bodies, b => Assert.True(b.IsKinematic));
            // No step runs between Revive and this check, so Revive itself must put the pose back.
            Assert.True(Vector3.Distance(head.Position, standingHead) < 1e-4f, $"death {death}: head revived at {head.Position}, stood at {standingHead}");
            Assert.Equal(5, guard.Layer);
            Assert.Equal(7, guard.FindChild("Hand.L")!.Layer);
            Assert.Equal(0, guard.FindChild("Foot.R")!.Layer); // bones keep their own layer, not the root's

            // Alive again: the bodies go where the animated bones go and stay there.
            for (int i = 1; i <= 30; i++)
            {
                hips.LocalPosition = new Vector3(0.01f * i, 1f, 0);
                s.Advance(1f / 60f);
            }
            s.Advance(3f / 60f); // a frame may hold no fixed step; let the last move reach the bodies
            Assert.True(Vector3.Distance(ragdoll.BodyOf("Hips")!.Position, hips.Position) < 1e-4f, $"death {death}: hips body at {ragdoll.BodyOf("Hips")!.Position}, bone at {hips.Position}");
            Assert.True(Vector3.Distance(ragdoll.BodyOf("LowerLeg.R")!.Position, guard.FindChild("LowerLeg.R")!.Transform.Position) < 1e-4f);
            Assert.True(hips.Position.Y > 0.99f, $"death {death}: gravity still pulls the revived hips: {hips.Position}");
            // The hips stand at x = 0.3 now, so the ray is aimed at the head; it must hit or miss
            // just as the flag says.
            bool hit = P.Raycast(new Vector3(0.3f, 1.7f, -3), Vector3.UnitZ, 6f, P.AllLayers, out var shot);
            Assert.Equal(collidersWhileAlive, hit);
            if (hit)
            {
                Assert.Equal("Head", shot.SceneObject.Name);
                Assert.Equal(0, shot.SceneObject.Layer);
            }
            // standingHead was taken with the hips at x = 0, so they go back there before the next
            // death.
            hips.LocalPosition = new Vector3(0, 1f, 0);
            s.Advance(1f / 60f);
        }
        Assert.Equal(headBodies, s.World.BodyCount); // the same bodies every round
    }
}

internal static class RagdollSetup
{
    /// <summary>A ragdoll configured before its wake, the way a scene builder does it.</summary>
    public static Ragdoll AddBehaviourBatch(this SceneObject character, Runtime runtime) => runtime.Batch(() =>
    {
        var r = character.AddComponent<Ragdoll>();
        r.CollidersWhileAlive = true;
        return r;
    });
}
