/*
 * Checks which renderers DrawList.Build keeps for a camera at the origin looking along +z. Place
 * turns a case name into a position, and for one case also a scale; the first test then counts the
 * sphere, its outline and its blob shadow in their separate lists, and the second runs the
 * built-in shapes through the same culling.
 */
using System.Numerics;
using SixTrials.Engine.Core;
using SixTrials.Engine.Effects;
using SixTrials.Engine.Rendering;

namespace SixTrials.Engine.Tests.Rendering;

public class CullingTests
{
    /// <summary>Where a unit sphere sits relative to a camera at the origin looking along +z.</summary>
    public static TheoryData<string, bool> Places => new()
    {
        { "ahead", true },
        { "behind", false },
        { "far right", false },
        { "just past the right edge, still overlapping it", true },
        { "two units past the right edge", false },
        { "beyond the far plane", false },
        { "centre behind, scaled up into view", true },
    };

    /// <summary>
    /// Sets the scale on r in the default case but only returns the position, which the caller must
    /// apply; a name without its own case also ends in that default.
    /// </summary>
    private static Vector3 Place(Camera cam, string where, MeshRenderer r)
    {
        var edge = cam.ViewportToWorldPoint(new Vector3(1f, 0.5f, 10f));
        switch (where)
        {
            case "ahead": return new Vector3(0, 0, 10);
            case "behind": return new Vector3(0, 0, -10);
            case "far right": return new Vector3(60, 0, 10);
            // The centre is outside the view here, so culling by the centre alone would lose a
            // sphere that still shows.
            case "just past the right edge, still overlapping it": return edge + Vector3.UnitX * 0.3f;
            case "two units past the right edge": return edge + Vector3.UnitX * 2f;
            case "beyond the far plane": return new Vector3(0, 0, cam.farClipPlane + 5f);
            default:
                // The centre is 5 behind the camera, but at scale 20 the sphere reaches past it,
                // so the bounds must grow with the scale.
                r.Transform.LocalScale = new Vector3(20f);
                return new Vector3(0, 0, -5);
        }
    }

    [Theory]
    [MemberData(nameof(Places))]
    public void Renderer_with_its_outline_and_shadow_is_listed_only_when_it_may_be_seen(string where, bool seen)
    {
        var rt = Runtime.CreateForTests();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        var r = new SceneObject("ball").AddComponent<MeshRenderer>();
        r.shape = MeshShape.Sphere;
        r.Transform.Position = Place(cam, where, r);
        r.SceneObject.AddComponent<Outline>();
        var world = rt.GetSystem<RenderWorld>();
        world.Lighting.shadowGroundHeight = r.Transform.Position.Y - 0.1f;
        r.blobShadow = true;

        var list = new DrawList();
        list.Build(world, cam);
        int expected = seen ? 1 : 0;
        Assert.Equal(expected, list.Opaque((int)MeshShape.Sphere, lit: true).Count);
        Assert.Equal(expected, list.Outline((int)MeshShape.Sphere).Count);
        Assert.Equal(expected, list.Shadows.Count);

        // With culling off the sphere is listed wherever it is, so a zero above came from culling;
        // the count of 1 also shows that Build starts afresh.
        list.Cull = false;
        list.Build(world, cam);
        Assert.Equal(1, list.Opaque((int)MeshShape.Sphere, lit: true).Count);
    }

    public static TheoryData<MeshShape> BuiltInShapes()
    {
        var shapes = new TheoryData<MeshShape>();
        foreach (var s in Enum.GetValues<MeshShape>()) if (s != MeshShape.Custom) shapes.Add(s);
        return shapes;
    }

    [Theory]
    [MemberData(nameof(BuiltInShapes))]
    public void Every_built_in_shape_is_listed_ahead_and_culled_behind(MeshShape shape)
    {
        var rt = Runtime.CreateForTests();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        var ahead = new SceneObject("ahead").AddComponent<MeshRenderer>();
        ahead.shape = shape;
        ahead.Transform.Position = new Vector3(0, 0, 10);
        var behind = new SceneObject("behind").AddComponent<MeshRenderer>();
        behind.shape = shape;
        behind.Transform.Position = new Vector3(0, 0, -30);

        var list = new DrawList();
        list.Build(rt.GetSystem<RenderWorld>(), cam);
        // Both renderers use the same batch, so 1 means one of the two was dropped.
        Assert.Equal(1, list.Opaque((int)shape, lit: true).Count);
    }
}
