/*
 * Builds a DrawList from one camera and one renderer for each row of Cases and checks where the
 * renderer ended up. The row's name picks how the material or mesh is changed before Build; the
 * lit flag and the tracked colour say what must survive. Built-in shapes land in batches by shape
 * and shading, run-time meshes in the Custom list with a flag for the pass.
 */
using System.Numerics;
using SixTrials.Engine.Core;
using SixTrials.Engine.Rendering;

namespace SixTrials.Engine.Tests.Rendering;

/// <summary>
/// The opaque passes draw with blending off, so whatever is not fully opaque must reach the
/// blended pass, and only that pass, with its colour and shading as they were.
/// </summary>
public class BlendedPassTests
{
    /// <summary>
    /// The names are also the switch keys in the test; a row renamed here alone would be drawn with
    /// its plain material.
    /// </summary>
    public static TheoryData<string, bool, bool> Cases => new()
    {
        // case, lit, expected in the blended pass
        { "solid", true, false },
        { "solid unlit", false, false },
        { "faded after it was made", true, true },
        { "marked transparent, solid colour", false, true },
        { "one step short of opaque", true, true },
        { "run-time mesh, solid", true, false },
        { "run-time mesh, faded", false, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Anything_not_fully_opaque_is_listed_once_for_the_blended_pass(string name, bool lit, bool blended)
    {
        var rt = Runtime.CreateForTests();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        var r = new SceneObject(name).AddComponent<MeshRenderer>();
        r.Transform.Position = new Vector3(0, 0, 10);
        var color = new Color32(200, 60, 20);
        r.material = new Material(color, lit);
        switch (name)
        {
            // color changes along with the material, since the final comparison includes alpha.
            case "faded after it was made": color = color with { A = 128 }; r.material.color = color; break;
            case "marked transparent, solid colour": r.material.transparent = true; break;
            case "one step short of opaque": color = color with { A = 254 }; r.material = new Material(color, lit); break;
        }
        bool custom = name.StartsWith("run-time mesh");
        if (custom)
        {
            r.shape = MeshShape.Custom;
            r.mesh = new RuntimeMesh { vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY }, vertexCount = 3, triangles = new[] { 0, 1, 2 }, triangleIndexCount = 3 };
            if (blended) { color = color with { A = 90 }; r.material.color = color; }
        }

        var list = new DrawList();
        list.Build(rt.GetSystem<RenderWorld>(), cam);

        // One instance in total, so a renderer listed in both passes would fail here.
        Assert.Equal(1, list.InstanceCount);
        if (custom)
        {
            var c = Assert.Single(list.Custom);
            Assert.Equal(blended, c.Transparent);
            Assert.Equal(lit, c.Lit);
            Assert.Equal(color, DrawList.UnpackColor(c.Packed));
            return;
        }
        // r.shape was left unset, so the batch of the default shape, Box, is read.
        var batch = blended ? list.Transparent((int)MeshShape.Box, lit) : list.Opaque((int)MeshShape.Box, lit);
        Assert.Equal(1, batch.Count);
        Assert.Equal(color, DrawList.UnpackColor(batch.Items[0]));
    }
}
