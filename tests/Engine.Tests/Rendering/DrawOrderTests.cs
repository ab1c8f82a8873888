using System.Numerics;
using SixTrials.Engine.Core;
using SixTrials.Engine.Rendering;

namespace SixTrials.Engine.Tests.Rendering;

/// <summary>
/// Opaque instances are drawn nearest first and the floors' shapes last, so hidden pixels fail
/// their depth test before they are shaded; the order must never change what an instance looks like.
/// </summary>
public class DrawOrderTests
{
    [Fact]
    public void Opaque_instances_sort_nearest_first_with_their_colours_ties_in_added_order_blended_untouched()
    {
        var rt = Runtime.CreateForTests();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 1, -5);
        // Added far, near, middle, then the near one's mirror at exactly its distance.
        var solid = new[]
        {
            Box(new Vector3(0, 1, 25), new Color32(10, 0, 0)),
            Box(new Vector3(-2, 1, 5), new Color32(20, 0, 0)),
            Box(new Vector3(1, 1, 15), new Color32(30, 0, 0)),
            Box(new Vector3(2, 1, 5), new Color32(40, 0, 0)),
        };
        var glassFar = Box(new Vector3(0, 1, 20), new Color32(0, 50, 0, 128));
        var glassNear = Box(new Vector3(0, 1, 8), new Color32(0, 60, 0, 128));

        var list = new DrawList();
        list.Build(rt.GetSystem<RenderWorld>(), cam);
        list.SortOpaqueNearestFirst(cam.Transform.Position);

        var opaque = list.Opaque((int)MeshShape.Box, lit: true);
        Assert.Equal(new[] { solid[1], solid[3], solid[2], solid[0] }, Colours(opaque));
        // Each colour still rides with its own position.
        for (int i = 0; i < opaque.Count; i++)
        {
            var packed = opaque.Items[i];
            var at = new Vector3(packed.M14, packed.M24, packed.M34);
            Assert.Equal(solid.Single(c => c.R == DrawList.UnpackColor(packed).R), ColourAt(at));
        }
        Assert.Equal(new[] { glassFar, glassNear }, Colours(list.Transparent((int)MeshShape.Box, lit: true)));

        Color32 ColourAt(Vector3 p) => p switch
        {
            { Z: 25 } => solid[0],
            { X: -2 } => solid[1],
            { Z: 15 } => solid[2],
            _ => solid[3],
        };
    }

    [Fact]
    public void Instances_at_the_same_depth_keep_the_order_they_were_added_in()
    {
        var rt = Runtime.CreateForTests();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        // A stack in one place, more than a sort handles by simple insertion, behind a near one.
        var stacked = Enumerable.Range(1, 40).Select(i => Box(new Vector3(0, 0, 12), new Color32(0, 0, (byte)i))).ToArray();
        var near = Box(new Vector3(0, 0, 4), new Color32(0, 0, 200));

        var list = new DrawList();
        list.Build(rt.GetSystem<RenderWorld>(), cam);
        list.SortOpaqueNearestFirst(cam.Transform.Position);

        Assert.Equal(stacked.Prepend(near), Colours(list.Opaque((int)MeshShape.Box, lit: true)));
    }

    [Fact]
    public void Every_built_in_shape_is_drawn_once_in_the_opaque_pass_floors_last()
    {
        var order = DrawList.OpaqueDrawOrder;
        Assert.Equal(Enumerable.Range(0, (int)MeshShape.Custom).Select(i => (MeshShape)i).Order(), order.Order());
        Assert.Equal(new[] { MeshShape.Box, MeshShape.Plane }, order[^2..]);
    }

    private static Color32 Box(Vector3 at, Color32 color)
    {
        var r = new SceneObject("box").AddComponent<MeshRenderer>();
        r.Transform.Position = at;
        r.material = new Material(color, true);
        return color;
    }

    private static Color32[] Colours(InstanceBatch batch) =>
        Enumerable.Range(0, batch.Count).Select(i => DrawList.UnpackColor(batch.Items[i])).ToArray();
}
