/*
 * Exercises rigid bodies, triggers and collision messages in small scenes built with the
 * PhysicsScene helper, which is advanced by a number of seconds and then inspected. Launch tests
 * compare where a ball lands with where the ballistic formula aims it. Notification tests attach
 * Recorder behaviours and compare their text entries in full, so a repeated or missing message
 * fails as surely as a wrong one. The rest cover kinematic bodies, frozen axes, refused values and
 * colliders leaving the world.
 */
using System.Numerics;
using SixTrials.Engine.Core;
using SixTrials.Engine.Physics;

namespace SixTrials.Engine.Tests.Physics;

public class BodiesAndNotificationsTests
{
    /// <summary>The launch velocity that reaches <paramref name="target"/> in <paramref name="time"/> seconds under gravity g.</summary>
    private static Vector3 CalculateVelocity(Vector3 start, Vector3 target, float time, float g = 9.81f)
    {
        var d = target - start;
        var flat = new Vector3(d.X, 0, d.Z);
        float horizontal = flat.Length() / time;
        // Solves d.Y = v * t - g * t² / 2 for v, so time must be above zero. An aim 4 m away at
        // the same height with t = 1 gives 4 m/s along the ground and 4.905 m/s upward.
        float vertical = d.Y / time + 0.5f * g * time;
        // A target straight above or below has no flat direction, and normalizing a zero vector
        // would give NaN.
        var dir = flat.Length() > 0 ? Vector3.Normalize(flat) : Vector3.Zero;
        return dir * horizontal + Vector3.UnitY * vertical;
    }

    [Theory]
    [InlineData(4f, 0f, 0f)]
    [InlineData(3f, 1f, -2f)]
    [InlineData(0f, -1.5f, 5f)]
    public void Ball_launched_on_the_arc_arrives_at_the_aimed_point_after_one_second(float dx, float dy, float dz)
    {
        var s = new PhysicsScene();
        var start = new Vector3(0, 2, 0);
        var target = start + new Vector3(dx, dy, dz);
        var (ball, rb) = s.Ball("ball", start);
        // The formula knows no air resistance, so any drag would make the ball fall short.
        rb.Drag = 0f;
        rb.AngularDrag = 0f;
        var v = CalculateVelocity(start, target, 1f);
        if (dx == 4f && dy == 0f) Assert.Equal(new Vector3(4f, 4.905f, 0f), v);
        // VelocityChange leaves mass out of it, so the computed velocity is applied as it stands.
        rb.AddForce(v, ForceMode.VelocityChange);

        s.Advance(1f);

        var miss = Vector3.Distance(ball.Transform.Position, target);
        Assert.True(miss < 0.03f, $"landed {miss:F3} m from the aim: {ball.Transform.Position} vs {target}");
    }

    [Fact]
    public void Ball_resting_on_a_tee_and_launched_on_the_arc_arrives_at_the_aimed_point()
    {
        var s = new PhysicsScene();
        s.Box("tee", new Vector3(0, 1.8f, 0), new Vector3(0.2f, 0.2f, 0.2f));
        var (ball, rb) = s.Ball("ball", new Vector3(0, 2f, 0));
        rb.Drag = 0f;
        rb.AngularDrag = 0f;
        s.Advance(3f);
        // Makes sure the launch starts from a sleeping body, which AddForce then has to wake.
        Assert.True(rb.IsSleeping);
        // Read after the ball has settled, since its resting place may differ slightly from where
        // it was put.
        var start = ball.Transform.Position;
        var target = start + new Vector3(-2f, 0.5f, 3f);

        rb.AddForce(CalculateVelocity(start, target, 1f), ForceMode.VelocityChange);
        s.Advance(1f);

        var miss = Vector3.Distance(ball.Transform.Position, target);
        Assert.True(miss < 0.03f, $"landed {miss:F3} m from the aim: {ball.Transform.Position} vs {target}");
    }

    [Fact]
    public void Frozen_ball_waits_in_the_air_exactly_then_launches_on_the_arc_once_unfrozen()
    {
        var s = new PhysicsScene();
        var (ball, rb) = s.Ball("ball", new Vector3(1, 2f, 1));
        rb.Drag = 0f;
        rb.AngularDrag = 0f;
        rb.Constraints = RigidbodyConstraints.FreezeAll;
        var start = ball.Transform.Position;
        s.Advance(1.5f);
        // Compared exactly: free fall would have covered about 11 m in 1.5 s, and even a tiny
        // drift is refused.
        Assert.Equal(start, ball.Transform.Position);

        var target = start + new Vector3(4f, 0f, 0f);
        rb.Constraints = RigidbodyConstraints.None;
        rb.Velocity = CalculateVelocity(start, target, 1f);
        s.Advance(1f);

        var miss = Vector3.Distance(ball.Transform.Position, target);
        Assert.True(miss < 0.03f, $"landed {miss:F3} m from the aim: {ball.Transform.Position} vs {target}");
    }

    [Fact]
    public void Trigger_notifies_enter_once_for_a_body_that_stays_inside_and_exit_when_it_leaves()
    {
        var s = new PhysicsScene();
        var zone = s.Box("zone", new Vector3(0, 1, 0), new Vector3(2, 2, 2));
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        var zoneLog = zone.AddComponent<Recorder>();
        var (ball, rb) = s.Ball("ball", new Vector3(0, 1, 0), 0.2f);
        ball.Tag = "Player";
        // Without gravity the ball hangs inside the zone, so three seconds of contact must still
        // give a single enter.
        rb.UseGravity = false;
        var ballLog = ball.AddComponent<Recorder>();

        s.Advance(3f);
        Assert.Equal(new[] { "enter ball Player" }, zoneLog.Events);
        Assert.Equal(new[] { "enter zone Untagged" }, ballLog.Events);

        // At 5 m/s the ball is soon past the zone's side, 1 m from its centre.
        rb.Velocity = new Vector3(5, 0, 0);
        s.Advance(1f);
        Assert.Equal(new[] { "enter ball Player", "exit ball Player" }, zoneLog.Events);
        Assert.Equal(1, ballLog.Count("exit zone"));
    }

    [Fact]
    public void Kinematic_runner_moved_through_its_transform_enters_and_leaves_a_static_trigger()
    {
        var s = new PhysicsScene();
        var finish = s.Box("finish", new Vector3(3, 1, 0), new Vector3(1, 2, 4));
        finish.GetComponent<BoxCollider>()!.IsTrigger = true;
        var log = finish.AddComponent<Recorder>();
        var runner = new SceneObject(s.Runtime, "runner") { Tag = "Runner" };
        runner.AddComponent<CapsuleCollider>().Height = 1.8f;
        runner.AddComponent<Rigidbody>().IsKinematic = true;
        runner.Transform.Position = new Vector3(0, 1, 0);

        for (int i = 0; i < 120; i++)
        {
            // Moves 0.05 m a frame, 6 m in all, and so passes right through the trigger between x
            // = 2.5 and 3.5. The transform is set directly, without MovePosition.
            runner.Transform.Position += new Vector3(0.05f, 0, 0);
            s.Advance(1f / 60f);
        }

        Assert.Equal(new[] { "enter runner Runner", "exit runner Runner" }, log.Events);
    }

    [Fact]
    public void Kinematic_bone_that_follows_its_transform_is_not_written_back_so_it_and_its_children_stay_as_set()
    {
        var s = new PhysicsScene();
        var arm = new SceneObject(s.Runtime, "arm");
        arm.Transform.Position = new Vector3(0.3f, 1.1f, -0.7f);
        // A turned and shifted parent makes any write-back visible, since converting a world pose
        // to local and back would round the numbers.
        arm.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0.3f, 0.1f);
        var bone = new SceneObject(s.Runtime, "bone", arm.Transform);
        bone.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.2f, 0.2f);
        bone.AddComponent<Rigidbody>().IsKinematic = true;
        var hand = new SceneObject(s.Runtime, "hand", bone.Transform);
        s.Advance(0.1f);

        for (int i = 0; i < 30; i++)
        {
            bone.Transform.LocalPosition += new Vector3(0.01f, 0, 0);
            var local = bone.Transform.LocalPosition;
            // Read after the move and before the step, so a change in either version can only come
            // from physics writing to the transforms.
            int boneVersion = bone.Transform.Version, handVersion = hand.Transform.Version;
            s.Advance(1f / 60f);
            Assert.Equal(local, bone.Transform.LocalPosition);
            Assert.Equal(boneVersion, bone.Transform.Version);
            Assert.Equal(handVersion, hand.Transform.Version);
        }

        var at = bone.Transform.Position;
        // Shows that the body did follow the bone, which unchanged transforms alone would not
        // prove.
        Assert.True(Engine.Physics.Physics.Raycast(at + new Vector3(0, 2, 0), -Vector3.UnitY, out var hit, 5f));
        Assert.Equal("bone", hit.Collider.Name);
        // The box's half diagonal is about 0.17 m, so 0.2 allows for whatever tilt the arm gives
        // it.
        Assert.InRange(hit.Point.Y, at.Y - 0.2f, at.Y + 0.2f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Bad_mass_is_rejected(float mass)
    {
        var s = new PhysicsScene();
        var (_, rb) = s.Ball("b", Vector3.Zero);
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.Mass = mass);
        // One less than the bad mass: 0 becomes -1, because zero is a valid drag, while NaN and
        // infinity stay as they are.
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.Drag = mass - 1f);
        // A refused value must leave the earlier one in force.
        Assert.Equal(1f, rb.Mass);
    }

    [Fact]
    public void Ball_that_rolls_into_a_hole_trigger_and_rests_there_notifies_no_exit()
    {
        var s = new PhysicsScene();
        s.Floor();
        // A wall just behind the hole, which spans x = 1.7 to 2.3, keeps the ball from rolling out
        // on the far side.
        s.Box("back", new Vector3(2.4f, 0.25f, 0), new Vector3(0.1f, 0.5f, 2f));
        var hole = s.Box("hole", new Vector3(2f, 0.1f, 0), new Vector3(0.6f, 0.2f, 0.6f));
        hole.GetComponent<BoxCollider>()!.IsTrigger = true;
        var holeLog = hole.AddComponent<Recorder>();
        var (ball, rb) = s.Ball("ball", new Vector3(0, 0.1f, 0), 0.1f);
        rb.Velocity = new Vector3(3f, 0, 0);
        rb.Drag = 0.5f;
        rb.AngularDrag = 2f;

        s.Advance(12f);

        // The ball has to be asleep for the last check to mean anything: falling asleep inside a
        // trigger must not count as leaving it.
        Assert.True(rb.IsSleeping, $"ball still moving at {rb.Velocity}");
        Assert.True(MathF.Abs(ball.Transform.Position.X - 2f) < 0.3f, $"ball rests at {ball.Transform.Position}");
        Assert.Equal(new[] { "enter ball Untagged" }, holeLog.Events);
    }

    [Fact]
    public void Collision_enter_reaches_both_objects_once_with_the_other_objects_tag()
    {
        var s = new PhysicsScene();
        var floor = s.Floor();
        floor.Tag = "Ground";
        var floorLog = floor.AddComponent<Recorder>();
        var (ball, _) = s.Ball("ball", new Vector3(0, 1, 0), 0.2f);
        ball.Tag = "Ball";
        var ballLog = ball.AddComponent<Recorder>();

        s.Advance(2f);

        // The full list is compared, so two seconds of lying on the floor may add no second hit.
        Assert.Equal(new[] { "hit floor Ground" }, ballLog.Events);
        Assert.Equal(new[] { "hit ball Ball" }, floorLog.Events);
    }

    [Fact]
    public void Child_collider_belongs_to_the_parent_body_and_its_notifications_reach_both_objects()
    {
        var s = new PhysicsScene();
        s.Floor().Tag = "Ground";
        var root = new SceneObject(s.Runtime, "crate");
        root.Transform.Position = new Vector3(0, 2, 0);
        var rootLog = root.AddComponent<Recorder>();
        // The body's centre of mass is its object's origin, so the child sits on it.
        var child = s.Box("side", new Vector3(0, 2, 0), new Vector3(0.5f, 0.5f, 0.5f), parent: root.Transform);
        var childLog = child.AddComponent<Recorder>();
        var rb = root.AddComponent<Rigidbody>(); // added after the collider on purpose

        s.Advance(2f);

        // The body was added to the parent after the child's collider existed, and the collider
        // must still have been taken over by it.
        Assert.Same(rb, child.GetComponent<BoxCollider>()!.AttachedRigidbody);
        // The box is 0.5 m high, so its centre comes to rest 0.25 m above the floor.
        Assert.True(MathF.Abs(child.Transform.Position.Y - 0.25f) < 0.05f, $"child rests at {child.Transform.Position}, root at {root.Transform.Position}");
        Assert.Equal(new[] { "hit floor Ground" }, rootLog.Events);
        Assert.Equal(new[] { "hit floor Ground" }, childLog.Events);
    }

    [Fact]
    public void Collision_names_the_collider_of_a_compound_body_that_touched()
    {
        var s = new PhysicsScene();
        var floor = s.Floor();
        var floorLog = floor.AddComponent<Recorder>();
        var root = new SceneObject(s.Runtime, "totem");
        root.Transform.Position = new Vector3(0, 1.5f, 0);
        s.Box("hat", new Vector3(0, 2f, 0), new Vector3(0.4f, 0.4f, 0.4f), parent: root.Transform).Tag = "Hat";
        s.Box("foot", new Vector3(0, 1f, 0), new Vector3(0.4f, 0.4f, 0.4f), parent: root.Transform).Tag = "Foot";
        // Without rotation the totem lands upright on its foot, and the hat above never reaches
        // the floor.
        root.AddComponent<Rigidbody>().Constraints = RigidbodyConstraints.FreezeRotation;

        s.Advance(2f);

        // The entry carries the name and tag of the touching child, not those of the totem that
        // owns the body.
        Assert.Equal(new[] { "hit foot Foot" }, floorLog.Events);
    }

    [Fact]
    public void Frozen_axes_stay_exactly_put_after_hits()
    {
        var s = new PhysicsScene();
        s.Floor();
        var (target, rb) = s.Ball("target", new Vector3(0, 0.5f, 0), 0.5f);
        rb.Constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation;
        var before = target.Transform.Position;
        var beforeRot = target.Transform.Rotation;
        for (int i = 0; i < 3; i++)
        {
            // Each shot comes in higher and further to the side than the last, so the later hits
            // are off centre and also try to spin the target.
            var (shot, srb) = s.Ball("shot" + i, new Vector3(-3, 0.5f + 0.2f * i, 0.3f * i), 0.2f, 3f);
            srb.Velocity = new Vector3(12, 0, 0);
            s.Advance(0.5f);
        }
        var after = target.Transform.Position;
        // Exact equality on purpose: a solver that pushes a frozen axis and then corrects it would
        // leave a small error.
        Assert.Equal(before.X, after.X);
        Assert.Equal(before.Z, after.Z);
        Assert.Equal(beforeRot, target.Transform.Rotation);
        // A shot that met nothing would fly about 6 m in its half second, to around x = 3, so
        // staying below 0.5 proves it was stopped.
        Assert.True(s.Runtime.Scenes.Active.Find("shot0")!.Transform.Position.X < 0.5f, "the shots never reached the target");
    }

    [Fact]
    public void Kinematic_body_driven_by_MovePosition_pushes_a_dynamic_one()
    {
        var s = new PhysicsScene();
        s.Floor();
        var pusher = s.Box("pusher", new Vector3(-2, 0.5f, 0), Vector3.One);
        var prb = pusher.AddComponent<Rigidbody>();
        prb.IsKinematic = true;
        var (crate, _) = s.Ball("crate", new Vector3(0, 0.3f, 0), 0.3f);
        var mover = pusher.AddComponent<MoveAlong>();
        mover.Body = prb;

        s.Advance(2f);

        // From -2 at 1.5 m/s for two seconds ends at x = 1, with the front face of the unit box at
        // about 1.5.
        Assert.InRange(pusher.Transform.Position.X, 0.9f, 1.1f);
        Assert.True(crate.Transform.Position.X > 1.4f, $"crate at {crate.Transform.Position} was not pushed ahead");
    }

    private sealed class MoveAlong : Behaviour
    {
        public Rigidbody Body = null!;
        /// <summary>
        /// Aims a little ahead of the body's present position in each fixed step; the speed comes
        /// out at 1.5 m/s only if DeltaTime here is the length of the fixed step.
        /// </summary>
        protected internal override void FixedUpdate() =>
            Body.MovePosition(Body.Position + new Vector3(1.5f * Engine.Time.DeltaTime, 0, 0));
    }

    [Fact]
    public void Disabled_and_destroyed_colliders_leave_the_world()
    {
        var s = new PhysicsScene();
        var wall = s.Box("wall", new Vector3(0, 0, 5), Vector3.One);
        var other = s.Box("other", new Vector3(0, 0, 8), Vector3.One);
        Assert.True(Engine.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("wall", hit.SceneObject.Name);
        // Baseline for the counts below, each of which must drop by exactly one.
        int bodies = s.World.BodyCount;

        wall.GetComponent<BoxCollider>()!.Enabled = false;
        // No step is run in between, so the disabled wall has to be out of the way at once and the
        // ray goes on to the box behind it.
        Assert.True(Engine.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal("other", hit.SceneObject.Name);
        Assert.Equal(bodies - 1, s.World.BodyCount);

        SceneObject.Destroy(other);
        Assert.False(Engine.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        Assert.Equal(bodies - 2, s.World.BodyCount);

        s.Runtime.Scenes.LoadNow("t");
        // Loading a scene must also take out the body of the disabled wall's scene, leaving
        // nothing behind in the world.
        Assert.Equal(0, s.World.BodyCount);
    }
}
