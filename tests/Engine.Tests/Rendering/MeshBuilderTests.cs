/*
 * Checks the geometry that MeshBuilder produces by its properties, not against stored vertex
 * lists. The closed shapes are tested for size, winding, normals and watertight edges, the smooth
 * ones for shared vertices and triangle count, and the plane for its facing and span. The last
 * test converts a RuntimeMesh into a reused MeshData and covers normals and bad indices.
 */
using System.Numerics;
using SixTrials.Engine.Rendering;

namespace SixTrials.Engine.Tests.Rendering;

public class MeshBuilderTests
{
    public static TheoryData<MeshShape, Vector3, Vector3> ClosedShapes => new()
    {
        // shape, bounds min, bounds max (the sizes MeshRenderer documents)
        { MeshShape.Box, new Vector3(-0.5f), new Vector3(0.5f) },
        { MeshShape.Sphere, new Vector3(-0.5f), new Vector3(0.5f) },
        { MeshShape.Capsule, new Vector3(-0.5f, -1f, -0.5f), new Vector3(0.5f, 1f, 0.5f) },
        { MeshShape.Cylinder, new Vector3(-0.5f, -1f, -0.5f), new Vector3(0.5f, 1f, 0.5f) },
        { MeshShape.Cone, new Vector3(-0.5f, 0f, -0.5f), new Vector3(0.5f, 1f, 0.5f) },
    };

    /// <summary>
    /// Names a directed edge by place instead of vertex index, so that vertices with different
    /// indices at one corner still match. Rounding to 1/10000 absorbs float noise: 0.49999 and 0.5
    /// both become 5000.
    /// </summary>
    private static (int, int, int, int, int, int) Key(Vector3 a, Vector3 b)
    {
        static int Q(float v) => (int)MathF.Round(v * 10000f);
        return (Q(a.X), Q(a.Y), Q(a.Z), Q(b.X), Q(b.Y), Q(b.Z));
    }

    [Theory, MemberData(nameof(ClosedShapes))]
    public void Shape_IsClosedOutwardWoundAndSized(MeshShape shape, Vector3 min, Vector3 max)
    {
        var m = MeshBuilder.Build(shape);
        Assert.Equal(0, m.Indices.Length % 3);
        Assert.Equal(m.VertexCount, m.Normals.Length);
        Assert.All(m.Indices, i => Assert.InRange(i, 0, m.VertexCount - 1));
        Assert.All(m.Normals, n => Assert.Equal(1f, n.Length(), 3));

        var lo = new Vector3(float.MaxValue); var hi = new Vector3(float.MinValue);
        foreach (var p in m.Positions) { lo = Vector3.Min(lo, p); hi = Vector3.Max(hi, p); }
        Assert.True(Vector3.Distance(lo, min) < 1e-3f, $"min {lo}");
        Assert.True(Vector3.Distance(hi, max) < 1e-3f, $"max {hi}");
        // Facing is measured from the middle of the bounds because the origin is not inside each
        // shape. The cone's base lies in the plane y = 0, so from the origin its triangles would
        // give a dot product of 0 and fail.
        var centre = (min + max) / 2f;

        // Closed and consistently wound: every directed edge meets its reverse exactly once.
        var edges = new Dictionary<(int, int, int, int, int, int), int>();
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            var a = m.Positions[m.Indices[t]]; var b = m.Positions[m.Indices[t + 1]]; var c = m.Positions[m.Indices[t + 2]];
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(face.Length() > 1e-6f, $"degenerate triangle {t / 3}");
            Assert.True(Vector3.Dot(face, (a + b + c) / 3f - centre) > 0f, $"triangle {t / 3} faces inward");
            for (int k = 0; k < 3; k++)
            {
                int vi = m.Indices[t + k];
                Assert.True(Vector3.Dot(m.Normals[vi], face) > 0f, $"normal of vertex {vi} disagrees with triangle {t / 3}");
                // The modulo closes the triangle: for k = 2 the edge runs from the third corner
                // back to the first.
                var key = Key(m.Positions[vi], m.Positions[m.Indices[t + (k + 1) % 3]]);
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        }
        foreach (var (e, count) in edges)
        {
            Assert.Equal(1, count);
            // The reversed key swaps the two ends. A count of 0 here means a hole, or a neighbour
            // wound the other way.
            Assert.Equal(1, edges.GetValueOrDefault((e.Item4, e.Item5, e.Item6, e.Item1, e.Item2, e.Item3)));
        }
    }

    [Theory]
    [InlineData(MeshShape.Sphere)]
    [InlineData(MeshShape.Capsule)]
    public void SmoothShapes_ShareVerticesAndStayLowPoly(MeshShape shape)
    {
        var m = MeshBuilder.Build(shape);
        // Without sharing there would be as many vertices as indices. A mesh of 100 triangles has
        // 300 indices and must stay under 150 vertices.
        Assert.True(m.VertexCount * 2 < m.Indices.Length, "vertices are not shared between triangles");
        Assert.InRange(m.TriangleCount, 32, 160);
    }

    [Fact]
    public void Plane_FacesUpAndSpansTenMetres()
    {
        var m = MeshBuilder.Plane();
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            var a = m.Positions[m.Indices[t]]; var b = m.Positions[m.Indices[t + 1]]; var c = m.Positions[m.Indices[t + 2]];
            Assert.True(Vector3.Cross(b - a, c - a).Y > 0f);
        }
        Assert.Equal(10f, m.Positions.Max(p => p.X) - m.Positions.Min(p => p.X), 4);
        Assert.Equal(10f, m.Positions.Max(p => p.Z) - m.Positions.Min(p => p.Z), 4);
    }

    [Fact]
    public void FromRuntime_FanGetsFaceNormals_AndBadIndicesCollapse()
    {
        // Only the first 4 vertices count, so (9, 9, 9) must not be copied. Index 7 is past them:
        // its triangle becomes 0, 0, 0, which keeps the index count at 9 and draws nothing. The
        // two good triangles are wound to face up, so each normal must be +Y, undisturbed by the
        // collapsed one.
        var rm = new RuntimeMesh
        {
            vertices = new[] { Vector3.Zero, new Vector3(0, 0, 1), new Vector3(1, 0, 1), new Vector3(1, 0, 0), new Vector3(9, 9, 9) },
            vertexCount = 4,
            triangles = new[] { 0, 1, 2, 0, 2, 3, 0, 3, 7 },
            triangleIndexCount = 9,
        };
        var into = new MeshData();
        MeshBuilder.FromRuntime(rm, into);
        Assert.Equal(4, into.VertexCount);
        Assert.Equal(9, into.Indices.Length);
        Assert.All(into.Normals, n => Assert.True(Vector3.Distance(n, Vector3.UnitY) < 1e-4f, $"normal {n}"));
        Assert.Equal(new ushort[] { 0, 0, 0 }, into.Indices[6..9]);
    }
}
