/*
 * Checks what a parent link decides: which objects die together, where a component search reaches,
 * how a world pose is composed and what a copy keeps. Each test calls Runtime.CreateForTests
 * first, because the objects are then built without naming a runtime. It arranges a small tree,
 * changes it through SceneObject or Transform, and reads back liveness, links or positions. Tests
 * that destroy objects or load scenes also step one frame before they look at liveness.
 */
using System.Numerics;
using SixTrials.Engine.Core;
using SixTrials.Engine.Mathematics;

namespace SixTrials.Engine.Tests.Core;

public class HierarchyContractTests
{
    private const float Frame = 1f / 60f;
    private sealed class Marker : Behaviour { }

    /// <summary>
    /// Compares by distance, because turning and scaling in floats leaves rounding errors that
    /// exact equality would reject.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    // A parent that is moved, turned and scaled, so no identity pose hides a missing term.
    private static SceneObject PosedParent()
    {
        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new Vector3(3f, -1f, 2f);
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        parent.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        return parent;
    }

    [Fact]
    public void Destroying_a_parent_destroys_every_child_and_grandchild()
    {
        var rt = Runtime.CreateForTests();
        var parent = new SceneObject("parent");
        var kids = new[] { new SceneObject("a", parent.Transform), new SceneObject("b", parent.Transform), new SceneObject("c", parent.Transform) };
        // Hung from the last child, so destruction has to pass through a child to reach it.
        var grandchild = new SceneObject("g", kids[2].Transform);
        var bystander = new SceneObject("bystander");
        SceneObject.Destroy(parent);
        rt.Step(Frame);
        Assert.All(kids, k => Assert.False(k.IsAlive));
        Assert.False(grandchild.IsAlive);
        Assert.True(bystander.IsAlive);
    }

    [Fact]
    public void GetComponentInChildren_finds_a_component_deep_in_an_active_hierarchy()
    {
        Runtime.CreateForTests();
        var root = new SceneObject("root");
        var mid = new SceneObject("mid", root.Transform);
        new SceneObject("other", root.Transform);
        var deep = new SceneObject("deep", mid.Transform).AddComponent<Marker>();
        Assert.Same(deep, root.GetComponentInChildren<Marker>());
        // With a marker on the root as well, the search must return that one: the start object
        // comes before its descendants.
        var own = root.AddComponent<Marker>();
        Assert.Same(own, root.GetComponentInChildren<Marker>());
    }

    [Fact]
    public void A_child_made_under_a_posed_parent_reports_its_world_pose_through_the_parent()
    {
        Runtime.CreateForTests();
        var parent = PosedParent();
        var child = new SceneObject("child", parent.Transform);
        // (1, 0, 0) scales to (2, 0, 0), turns to (0, 0, -2), and added to the parent's (3, -1, 2)
        // gives (3, -1, 0).
        child.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        // Turned a quarter about Y: local +X points along world -Z, scaled by 2.
        Near(new Vector3(3f, -1f, 0f), child.Transform.Position);
    }

    [Fact]
    public void Children_follow_a_parent_turned_and_scaled_after_their_world_position_was_read()
    {
        Runtime.CreateForTests();
        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
        var child = new SceneObject("child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0f, 0f, 1f);
        // Read before the parent changes, so that a world position kept from here would make the
        // later checks fail.
        Near(new Vector3(1f, 2f, 4f), child.Transform.Position);

        // The offset (0, 0, 1) turns to (1, 0, 0), so x is 1 + 1; the scale of 3 below then makes
        // it 1 + 3.
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        Near(new Vector3(2f, 2f, 3f), child.Transform.Position);
        parent.Transform.LocalScale = new Vector3(3f, 3f, 3f);
        Near(new Vector3(4f, 2f, 3f), child.Transform.Position);
    }

    [Fact]
    public void A_reparented_child_leaves_its_old_parent_and_survives_its_destruction()
    {
        var rt = Runtime.CreateForTests();
        var oldParent = new SceneObject("old");
        var sibling = new SceneObject("sibling", oldParent.Transform);
        var child = new SceneObject("child", oldParent.Transform);
        var newParent = new SceneObject("new");
        child.Transform.SetParent(newParent.Transform);
        // The sibling must be the one child left, at index 0, so the old parent's list has dropped
        // the moved child.
        Assert.Equal(1, oldParent.Transform.ChildCount);
        Assert.Same(sibling.Transform, oldParent.Transform.GetChild(0));
        Assert.Same(newParent.Transform, child.Transform.Parent);

        SceneObject.Destroy(oldParent);
        rt.Step(Frame);
        Assert.True(child.IsAlive);
        Assert.False(sibling.IsAlive);
    }

    [Fact]
    public void Unparenting_makes_an_object_a_scene_root_that_the_next_load_destroys()
    {
        var rt = Runtime.CreateForTests();
        // Both scenes build nothing, so scene "one" holds just the objects made by hand after it
        // loads.
        rt.Scenes.Register("one", _ => { });
        rt.Scenes.Register("two", _ => { });
        rt.Scenes.LoadNow("one");
        var parent = new SceneObject("parent");
        var child = new SceneObject("child", parent.Transform);
        child.Transform.SetParent(null);
        Assert.Contains(child, rt.Scenes.Active.Roots);

        // The child no longer hangs from the parent, so it has to die here as a root of the scene
        // being replaced.
        rt.Scenes.LoadNow("two");
        rt.Step(Frame);
        Assert.False(child.IsAlive);
    }

    [Fact]
    public void Instantiate_keeps_the_templates_local_pose_and_tag()
    {
        Runtime.CreateForTests();
        var parent = new SceneObject("holder");
        var template = new SceneObject("template") { Tag = "Enemy" };
        template.Transform.LocalPosition = new Vector3(1.5f, -2f, 4f);
        template.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.7f);
        template.Transform.LocalScale = new Vector3(0.5f, 2f, 3f);

        var copy = SceneObject.Instantiate(template, parent.Transform);
        Assert.Equal("Enemy", copy.Tag);
        Near(template.Transform.LocalPosition, copy.Transform.LocalPosition);
        Near(template.Transform.LocalScale, copy.Transform.LocalScale);
        // Unit quaternions for the same rotation and sign have a dot product near 1, which leaves
        // room for rounding.
        Assert.True(Quaternion.Dot(template.Transform.LocalRotation, copy.Transform.LocalRotation) > 0.9999f);
        Assert.Same(parent.Transform, copy.Transform.Parent);
    }
}
