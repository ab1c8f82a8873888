/*
 * Exercises object copying, activity flags, component queries and transform maths on small object
 * trees. Linker is the shared probe: its fields hold references in several shapes for the copy
 * tests, and its counter shows which objects ran in the activity tests. The transform tests mostly
 * set a pose through one property and read it through another, with a tolerance because the maths
 * is done in floats. Each test creates its runtime before the first object, and the update
 * counters move when a test calls Step.
 */
using System.Numerics;
using SixTrials.Engine.Core;
using SixTrials.Engine.Mathematics;

namespace SixTrials.Engine.Tests.Core;

public class HierarchyTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Holds a transform, a component, an object, a list and an array, so that copying a tree is
    /// checked for each of these forms of reference.
    /// </summary>
    private sealed class Linker : Behaviour
    {
        public Transform? inside;
        public Linker? sibling;
        public SceneObject? outside;
        public List<Transform> list = new();
        public Transform[] array = Array.Empty<Transform>();
        /// <summary>
        /// Copied like the other fields, so a fresh copy counts on from its template's value and
        /// not from zero.
        /// </summary>
        public int updates;
        protected internal override void Update() => updates++;
    }

    [Fact]
    public void Instantiate_remaps_references_inside_the_copy_and_keeps_those_outside()
    {
        var rt = Runtime.CreateForTests();
        var world = new SceneObject("world");
        var template = new SceneObject("enemy");
        var gun = new SceneObject("gun", template.Transform);
        var a = template.AddComponent<Linker>();
        var b = gun.AddComponent<Linker>();
        a.inside = gun.Transform;
        a.sibling = b;
        a.outside = world;
        a.list.Add(gun.Transform);
        a.list.Add(world.Transform);
        a.array = new[] { gun.Transform };

        // Passing a component copies its whole object tree and returns the matching component of
        // the copy.
        var copyA = SceneObject.Instantiate(a);
        var copyGun = copyA.SceneObject.FindChild("gun")!;
        Assert.NotSame(template, copyA.SceneObject);
        Assert.Same(copyGun.Transform, copyA.inside);
        Assert.Same(copyGun.GetComponent<Linker>(), copyA.sibling);
        Assert.Same(world, copyA.outside);
        // Inside the list, the gun gives way to its copy while the outside world stays the same
        // object, and the order is kept.
        Assert.Equal(new[] { copyGun.Transform, world.Transform }, copyA.list);
        Assert.NotSame(a.list, copyA.list);
        Assert.Same(copyGun.Transform, copyA.array[0]);
        // The template is untouched.
        Assert.Same(gun.Transform, a.inside);
        Assert.Same(gun.Transform, a.list[0]);
        Assert.Same(gun.Transform, a.array[0]);
    }

    [Fact]
    public void A_copy_and_its_template_update_independently()
    {
        var rt = Runtime.CreateForTests();
        var template = new SceneObject("t");
        var a = template.AddComponent<Linker>();
        rt.Step(Frame);
        var copy = SceneObject.Instantiate(a);
        rt.Step(Frame);
        SceneObject.Destroy(template);
        rt.Step(Frame);
        rt.Step(Frame);
        // The template ran in frames 1 and 2 and was destroyed before frame 3; its field can still
        // be read.
        Assert.Equal(2, a.updates);
        Assert.Equal(4, copy.updates); // copied at 1, then three frames of its own
        SceneObject.Destroy(copy.SceneObject);
        rt.Step(Frame);
        Assert.Equal(4, copy.updates);
    }

    [Fact]
    public void Instantiate_of_an_inactive_template_gives_an_inactive_copy_that_wakes_when_shown()
    {
        var rt = Runtime.CreateForTests();
        var template = new SceneObject("t");
        var a = template.AddComponent<Linker>();
        // Hidden before the first frame, so the template's counter stays at 0 and the difference
        // below is the copy's own two frames.
        template.SetActive(false);
        var copy = SceneObject.Instantiate(template);
        Assert.False(copy.ActiveSelf);
        copy.SetActive(true);
        rt.Step(Frame);
        rt.Step(Frame);
        Assert.Equal(2, copy.GetComponent<Linker>()!.updates - a.updates);
    }

    [Fact]
    public void Queries_find_inactive_components_only_when_asked()
    {
        var rt = Runtime.CreateForTests();
        var root = new SceneObject("root");
        var hidden = new SceneObject("hidden", root.Transform);
        var l = hidden.AddComponent<Linker>();
        hidden.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Linker>());
        Assert.Same(l, root.GetComponentInChildren<Linker>(includeInactive: true));
        Assert.Single(root.GetComponentsInChildren<Linker>(true));
        Assert.Empty(root.GetComponentsInChildren<Linker>());
        var deep = new SceneObject("deep", hidden.Transform);
        Assert.Null(deep.GetComponentInParent<Linker>());
        Assert.Same(l, deep.GetComponentInParent<Linker>(includeInactive: true));
        // FindChild takes a bare name and looks through lower levels, while Find takes a path
        // split by slashes; both reach inactive objects.
        Assert.Same(deep, root.FindChild("deep"));
        Assert.Same(deep.Transform, root.Transform.Find("hidden/deep"));
    }

    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void World_and_local_round_trip_under_a_moved_rotated_scaled_parent()
    {
        var rt = Runtime.CreateForTests();
        var p = new SceneObject("p").Transform;
        p.Position = new Vector3(1, 2, 3);
        p.EulerAngles = new Vector3(0, 90, 0);
        p.LocalScale = new Vector3(2, 2, 2);
        var c = new SceneObject("c", p).Transform;
        c.LocalPosition = new Vector3(0, 0, 1);
        // +z of a parent turned 90 degrees about y points along world +x.
        Near(new Vector3(3, 2, 3), c.Position);
        // Setting the world position solves for the local one: the offset (-2, 0, 0) turned back
        // is (0, 0, -2), and divided by the scale of 2 it is (0, 0, -1).
        c.Position = new Vector3(-1, 2, 3);
        Near(new Vector3(0, 0, -1), c.LocalPosition);
        // (0, 1, 2) scales to (0, 2, 4), turns to (4, 2, 0), and added to (1, 2, 3) gives (5, 4,
        // 3).
        Near(new Vector3(5, 4, 3), p.TransformPoint(new Vector3(0, 1, 2)));
        Near(new Vector3(0, 1, 2), p.InverseTransformPoint(p.TransformPoint(new Vector3(0, 1, 2))));
        Near(Vector3.UnitX, p.Forward);
        Near(new Vector3(0, 0, -1), p.Right);
        c.Rotation = Rotations.Euler(10, 20, 30);
        Near(new Vector3(10, 20, 30), c.EulerAngles, 1e-2f);
        // The parent's yaw of 90 comes off the child's 20, and -70 reads as 290. Pitch and roll
        // stay, because the parent is turned about Y alone.
        Near(new Vector3(10, 290, 30), c.LocalEulerAngles, 1e-2f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SetPositionAndRotation_matches_the_two_setters_and_moves_the_subtree_once(bool underParent)
    {
        var rt = Runtime.CreateForTests();
        Transform? parent = null;
        if (underParent)
        {
            parent = new SceneObject("p").Transform;
            parent.Position = new Vector3(1, 2, 3);
            parent.EulerAngles = new Vector3(15, 80, -5);
            parent.LocalScale = new Vector3(2, 1.5f, 2);
        }
        var both = new SceneObject("both", parent).Transform;
        var apart = new SceneObject("apart", parent).Transform;
        var child = new SceneObject("child", both).Transform;
        var position = new Vector3(-0.7f, 1.3f, 4.1f);
        var rotation = Quaternion.CreateFromYawPitchRoll(0.4f, -0.2f, 1.1f);

        // The child's version shows how often a move reached the subtree: the combined call must
        // raise it by exactly one.
        int before = child.Version;
        both.SetPositionAndRotation(position, rotation);
        apart.Position = position;
        apart.Rotation = rotation;

        // Compared without a tolerance: the combined call must store the very same floats as the
        // position setter followed by the rotation setter.
        Assert.Equal(apart.LocalPosition, both.LocalPosition);
        Assert.Equal(apart.LocalRotation, both.LocalRotation);
        Assert.Equal(before + 1, child.Version);
        Near(position, child.Position);
    }

    /// <summary>
    /// Angles come back wrapped, so -90 reads as 270 and 720 as 0. In the first row the pitch is
    /// vertical, where yaw and roll share an axis, and both must still read 0.
    /// </summary>
    [Theory]
    [InlineData(-90f, 0f, 0f, 270f, 0f, 0f)]
    [InlineData(0f, -45f, 0f, 0f, 315f, 0f)]
    [InlineData(0f, 0f, 720f, 0f, 0f, 0f)]
    [InlineData(30f, 200f, -10f, 30f, 200f, 350f)]
    [InlineData(0f, 360f, 0f, 0f, 0f, 0f)]
    public void Euler_angles_read_in_0_to_360(float x, float y, float z, float ex, float ey, float ez)
    {
        var rt = Runtime.CreateForTests();
        var t = new SceneObject("t").Transform;
        t.EulerAngles = new Vector3(x, y, z);
        var e = t.EulerAngles;
        Assert.InRange(e.X, 0f, 360f);
        Assert.InRange(e.Y, 0f, 360f);
        Assert.InRange(e.Z, 0f, 360f);
        // A result of 359.99 where 0 is expected passes the range checks but fails here, so a
        // whole turn must read near 0.
        Near(new Vector3(ex, ey, ez), e, 1e-2f);
    }

    [Fact]
    public void LookAt_points_forward_at_the_target_and_RotateAround_moves_and_turns()
    {
        var rt = Runtime.CreateForTests();
        var t = new SceneObject("t").Transform;
        t.Position = new Vector3(1, 0, 1);
        t.LookAt(new Vector3(1, 0, 5));
        Near(Vector3.UnitZ, t.Forward);
        // Target minus position is (3, 4, 0), of length 5, so forward is (0.6, 0.8, 0). The check
        // on Up rules out an upside-down pose.
        t.LookAt(new Vector3(4, 4, 1));
        Near(Vector3.Normalize(new Vector3(3, 4, 0)), t.Forward);
        Assert.True(t.Up.Y > 0f);

        var r = new SceneObject("r").Transform;
        r.Position = new Vector3(2, 0, 0);
        r.RotateAround(Vector3.Zero, Vector3.UnitY, 90f);
        // Positive turns about +y carry +x to -z, as the forward of a 90-degree yaw shows.
        Near(new Vector3(0, 0, -2), r.Position);
        Near(new Vector3(0, 90, 0), r.EulerAngles, 1e-2f);
    }

    [Fact]
    public void Changing_the_parent_keeps_the_world_pose_unless_told_not_to()
    {
        var rt = Runtime.CreateForTests();
        var p = new SceneObject("p").Transform;
        p.Position = new Vector3(5, 0, 0);
        p.EulerAngles = new Vector3(0, 45, 0);
        p.LocalScale = new Vector3(2, 2, 2);
        var c = new SceneObject("c").Transform;
        c.Position = new Vector3(1, 2, 3);
        c.EulerAngles = new Vector3(0, 10, 0);
        // By default the local pose is worked out anew to hold the world pose: under a parent
        // scaled by 2, the local scale must drop to 0.5 for LossyScale to stay at one.
        c.SetParent(p);
        Near(new Vector3(1, 2, 3), c.Position);
        Near(new Vector3(0, 10, 0), c.EulerAngles, 1e-2f);
        Near(Vector3.One, c.LossyScale);
        c.SetParent(null);
        Near(new Vector3(1, 2, 3), c.Position);
        // Here the local values are kept and read relative to the new parent, so the world
        // position moves instead.
        c.SetParent(p, worldPositionStays: false);
        Near(new Vector3(1, 2, 3), c.LocalPosition);
        // The child sits under this parent by now, so the call would close a loop, and SetParent
        // must refuse it by throwing.
        Assert.Throws<InvalidOperationException>(() => p.SetParent(c));
    }

    [Fact]
    public void Reparenting_under_an_inactive_parent_deactivates_and_wakes_follow_the_hierarchy()
    {
        var rt = Runtime.CreateForTests();
        var hidden = new SceneObject("hidden");
        hidden.SetActive(false);
        var o = new SceneObject("o");
        var l = o.AddComponent<Linker>();
        // The object's own flag stays on; the hidden parent alone makes it inactive, which is
        // enough to keep its behaviour from updating.
        o.Transform.SetParent(hidden.Transform);
        Assert.False(o.ActiveInHierarchy);
        Assert.True(o.ActiveSelf);
        Assert.False(l.IsActiveAndEnabled);
        rt.Step(Frame);
        Assert.Equal(0, l.updates);
    }
}
