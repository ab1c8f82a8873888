using System.Numerics;
using SixTrials.Engine.Core;
using SixTrials.Engine.Effects;
using SixTrials.Engine.Rendering;

namespace SixTrials.Engine.Tests.Rendering;

/// <summary>
/// Far instances draw a coarse variant of their shape, chosen by how wide they show on the
/// camera's target; near ones, and far ones magnified by a narrow lens, keep the full shape.
/// </summary>
public class MeshDetailTests
{
    private const int TargetPx = 960;

    /// <summary>
    /// Widths on a 960 px tall target: shape width x scale x 480 / tan(fov / 2) / distance.
    /// A head is a sphere of 0.25; an upper arm is 0.132 wide; thresholds 18 px (sphere), 10 px (limbs).
    /// </summary>
    public static TheoryData<string, MeshShape, float, float, float, int, bool> Sizes => new()
    {
        { "a head at 10 m, 23 px", MeshShape.Sphere, 0.25f, 10f, 55f, TargetPx, false },
        { "a head at 15 m, 15 px", MeshShape.Sphere, 0.25f, 15f, 55f, TargetPx, true },
        { "the same head through the scope's zoom, 65 px", MeshShape.Sphere, 0.25f, 15f, 14f, TargetPx, false },
        { "a head at 70 m, even zoomed 14 px", MeshShape.Sphere, 0.25f, 70f, 14f, TargetPx, true },
        { "a ball 4 m wide at 70 m, 53 px", MeshShape.Sphere, 4f, 70f, 55f, TargetPx, false },
        { "an arm at 8 m, 15 px", MeshShape.UpperArm, 1f, 8f, 55f, TargetPx, false },
        { "an arm at 14 m, 9 px", MeshShape.UpperArm, 1f, 14f, 55f, TargetPx, true },
        { "a giant's arm at 14 m, 26 px", MeshShape.UpperArm, 3f, 14f, 55f, TargetPx, false },
        { "the player's own chest 2.5 m off, 139 px", MeshShape.Torso, 1f, 2.5f, 55f, TargetPx, false },
        { "a box has one mesh, even at 200 m", MeshShape.Box, 1f, 200f, 55f, TargetPx, false },
        { "no target size known", MeshShape.Sphere, 0.25f, 70f, 55f, 0, false },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Instance_draws_coarse_only_while_it_shows_narrower_than_its_shapes_threshold_outline_alike(
        string what, MeshShape shape, float scale, float distance, float fov, int targetPx, bool coarse)
    {
        _ = what;
        var rt = Runtime.CreateForTests();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.fieldOfView = fov;
        cam.farClipPlane = 500f;
        var r = new SceneObject("piece").AddComponent<MeshRenderer>();
        r.shape = shape;
        r.Transform.LocalScale = new Vector3(scale);
        r.Transform.Position = new Vector3(0.3f, -0.2f, distance);
        r.SceneObject.AddComponent<Outline>();

        var list = new DrawList { TargetHeightPx = targetPx };
        list.Build(rt.GetSystem<RenderWorld>(), cam);

        int slot = coarse ? DrawList.CoarseSlot(shape) : (int)shape;
        Assert.True(slot >= 0);
        Assert.Equal(1, list.Opaque(slot, lit: true).Count);
        // The hull is the variant its body draws, so the line hugs it.
        Assert.Equal(1, list.Outline(slot).Count);
        Assert.Equal(2, list.InstanceCount);
    }

    [Fact]
    public void Each_coarse_variant_has_fewer_triangles_and_lies_within_the_pixel_budget_where_it_is_drawn()
    {
        foreach (var (shape, belowPx) in MeshDetail.Coarse)
        {
            var full = MeshBuilder.Build(shape);
            var coarse = MeshBuilder.BuildCoarse(shape)!;
            Assert.True(coarse.TriangleCount < full.TriangleCount, $"{shape}");
            float width = 0f;
            foreach (var p in full.Positions) width = MathF.Max(width, 2f * MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z)));
            float apart = MathF.Max(Farthest(full, coarse), Farthest(coarse, full));
            // At the widest it draws coarse, the two surfaces are this many pixels apart at most.
            float px = apart / width * belowPx;
            Assert.True(px <= MeshDetail.WithinPx, $"{shape}: {px:F2} px apart at {belowPx} px wide");
        }
        Assert.Null(MeshBuilder.BuildCoarse(MeshShape.Box));
    }

    [Fact]
    public void A_crowd_moving_between_full_and_coarse_as_the_lens_zooms_allocates_nothing_once_listed()
    {
        var rt = Runtime.CreateForTests();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.fieldOfView = 55f;
        // 16-17 px each at 55 degrees (coarse), 70 px and more at 14 (full): the whole crowd changes batch.
        for (int i = 0; i < 60; i++)
        {
            var r = new SceneObject("head").AddComponent<MeshRenderer>();
            r.shape = MeshShape.Sphere;
            r.Transform.LocalScale = new Vector3(0.25f);
            r.Transform.Position = new Vector3((i % 10 - 4.5f) * 0.2f, (i / 10 - 3) * 0.2f, 14f);
            r.SceneObject.AddComponent<Outline>();
        }
        var world = rt.GetSystem<RenderWorld>();
        void Zoomed(DrawList l, float fov)
        {
            cam.fieldOfView = fov;
            l.Build(world, cam);
            l.SortOpaqueNearestFirst(cam.Transform.Position);
        }
        // Every path compiled first on another list.
        var warm = new DrawList { TargetHeightPx = TargetPx };
        Zoomed(warm, 55f);
        Zoomed(warm, 14f);

        var list = new DrawList { TargetHeightPx = TargetPx };
        Zoomed(list, 55f);
        Assert.Equal(60, list.Opaque(DrawList.CoarseSlot(MeshShape.Sphere), lit: true).Count);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Zoomed(list, 14f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(60, list.Opaque((int)MeshShape.Sphere, lit: true).Count);
        Assert.Equal(60, list.Outline((int)MeshShape.Sphere).Count);
    }

    /// <summary>The farthest any point of <paramref name="a"/> (corners and a grid over each triangle) lies from the surface of <paramref name="b"/>.</summary>
    private static float Farthest(MeshData a, MeshData b)
    {
        float worst = 0f;
        for (int t = 0; t < a.Indices.Length; t += 3)
        {
            var p0 = a.Positions[a.Indices[t]];
            var e1 = a.Positions[a.Indices[t + 1]] - p0;
            var e2 = a.Positions[a.Indices[t + 2]] - p0;
            const int steps = 4;
            for (int i = 0; i <= steps; i++)
                for (int j = 0; i + j <= steps; j++)
                    worst = MathF.Max(worst, DistanceTo(b, p0 + e1 * (i / (float)steps) + e2 * (j / (float)steps)));
        }
        return worst;
    }

    private static float DistanceTo(MeshData m, Vector3 p)
    {
        float best = float.MaxValue;
        for (int t = 0; t < m.Indices.Length; t += 3)
            best = MathF.Min(best, Vector3.Distance(p, ClosestOnTriangle(p, m.Positions[m.Indices[t]], m.Positions[m.Indices[t + 1]], m.Positions[m.Indices[t + 2]])));
        return best;
    }

    // The closest point by the triangle's regions: a corner, an edge, or the inside.
    private static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 ab = b - a, ac = c - a, ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return a;
        Vector3 bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
        Vector3 cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }
}
