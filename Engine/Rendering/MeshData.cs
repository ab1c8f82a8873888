using System.Numerics;

namespace SixTrials.Engine.Rendering;

/// <summary>
/// An indexed triangle mesh on the CPU. Triangles are wound so that
/// cross(b - a, c - a) points out of the surface.
/// </summary>
public sealed class MeshData
{
    public Vector3[] Positions = Array.Empty<Vector3>();
    public Vector3[] Normals = Array.Empty<Vector3>();
    /// <summary>Per-vertex colour (multiplied by the instance colour); white when absent.</summary>
    public Color32[]? Colors;
    public ushort[] Indices = Array.Empty<ushort>();
    public int VertexCount => Positions.Length;
    public int TriangleCount => Indices.Length / 3;
}

/// <summary>Builds the low-poly unit shapes once; sizes match <see cref="MeshRenderer"/>'s doc.</summary>
public static class MeshBuilder
{
    public const int Segments = 8;

    public static MeshData Build(MeshShape shape) => shape switch
    {
        MeshShape.Box => Box(),
        MeshShape.Sphere => Sphere(),
        MeshShape.Capsule => Capsule(),
        MeshShape.Cylinder => Cylinder(),
        MeshShape.Plane => Plane(),
        MeshShape.Cone => Cone(),
        >= MeshShape.Torso and < MeshShape.Custom => Animation.FigureMeshes.Build(shape),
        _ => throw new ArgumentOutOfRangeException(nameof(shape), "custom meshes come from a RuntimeMesh"),
    };

    /// <summary>
    /// The same shape in fewer sides and rows, for an instance drawn a few pixels across;
    /// null for shapes that are already as coarse as they can look right.
    /// </summary>
    public static MeshData? BuildCoarse(MeshShape shape) => shape switch
    {
        MeshShape.Sphere => Sphere(6, 4),
        >= MeshShape.Torso and < MeshShape.Custom => Animation.FigureMeshes.Build(shape, coarse: true),
        _ => null,
    };

    private sealed class Writer
    {
        public readonly List<Vector3> P = new();
        public readonly List<Vector3> N = new();
        public readonly List<Color32> C = new();
        public readonly List<ushort> I = new();
        public bool HasColors;

        public int V(Vector3 p, Vector3 n) => V(p, n, Color32.White);

        public int V(Vector3 p, Vector3 n, Color32 c)
        {
            P.Add(p); N.Add(Vector3.Normalize(n)); C.Add(c);
            return P.Count - 1;
        }

        public void T(int a, int b, int c) { I.Add((ushort)a); I.Add((ushort)b); I.Add((ushort)c); }

        public MeshData Done() => new()
        {
            Positions = P.ToArray(),
            Normals = N.ToArray(),
            Colors = HasColors ? C.ToArray() : null,
            Indices = I.ToArray(),
        };
    }

    // (u, v) with cross(u, v) = n, so quads come out wound outward.
    private static readonly (Vector3 n, Vector3 u, Vector3 v)[] BoxFaces =
    {
        (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ),
        (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
        (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX),
        (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
        (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
        (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
    };

    public static MeshData Box()
    {
        var w = new Writer();
        foreach (var (n, u, v) in BoxFaces) Quad(w, n * 0.5f, u * 0.5f, v * 0.5f, n);
        return w.Done();
    }

    /// <summary>The 10x10 plane as a grid, so per-vertex fog and light hold across a large floor.</summary>
    public static MeshData Plane(int cells = 8)
    {
        var w = new Writer();
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
                w.V(new Vector3(x * 10f / cells - 5f, 0, z * 10f / cells - 5f), Vector3.UnitY);
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int a = z * (cells + 1) + x, b = a + 1, c = a + cells + 1, d = c + 1;
                // cross(c - a, b - a) points up.
                w.T(a, c, b); w.T(b, c, d);
            }
        return w.Done();
    }

    private static void Quad(Writer w, Vector3 c, Vector3 u, Vector3 v, Vector3 n)
    {
        int a = w.V(c - u - v, n), b = w.V(c + u - v, n), d = w.V(c + u + v, n), e = w.V(c - u + v, n);
        w.T(a, b, d); w.T(a, d, e);
    }

    /// <summary>A sphere of diameter 1.</summary>
    public static MeshData Sphere(int segments = Segments, int rings = 6)
    {
        var rows = new List<(float r, float y, Vector2 n)>();
        for (int k = 1; k < rings; k++)
        {
            float a = MathF.PI * k / rings;
            rows.Add((0.5f * MathF.Sin(a), 0.5f * MathF.Cos(a), new Vector2(MathF.Sin(a), MathF.Cos(a))));
        }
        return Lathe(segments, 0.5f, -0.5f, rows);
    }

    /// <summary>A capsule 2 tall and 1 wide along y: hemispheres of radius 0.5 on a 1-tall tube.</summary>
    public static MeshData Capsule(int segments = 8, int capRows = 2)
    {
        var rows = new List<(float r, float y, Vector2 n)>();
        for (int k = 1; k <= capRows; k++)
        {
            float a = MathF.PI * 0.5f * k / capRows;
            rows.Add((0.5f * MathF.Sin(a), 0.5f + 0.5f * MathF.Cos(a), new Vector2(MathF.Sin(a), MathF.Cos(a))));
        }
        for (int k = capRows; k >= 1; k--)
        {
            float a = MathF.PI * 0.5f * k / capRows;
            rows.Add((0.5f * MathF.Sin(a), -0.5f - 0.5f * MathF.Cos(a), new Vector2(MathF.Sin(a), -MathF.Cos(a))));
        }
        return Lathe(segments, 1f, -1f, rows);
    }

    /// <summary>
    /// A capsule along -y whose top cap is a sphere of radius <paramref name="r0"/> centred
    /// at the origin and whose bottom cap is a sphere of radius <paramref name="r1"/> centred
    /// <paramref name="length"/> below, joined by the cone tangent to both. With both cap
    /// centres on joint pivots, a joint is a shared sphere and stays covered at any angle.
    /// <paramref name="depth"/> squashes z (an oval section).
    /// </summary>
    public static MeshData TaperedCapsule(float r0, float r1, float length, int segments, int capRows, float depth = 1f)
    {
        // The tangent ring sits past the equator by the cone's half-angle.
        float tilt = MathF.Asin(Math.Clamp((r0 - r1) / length, -1f, 1f));
        float split = MathF.PI * 0.5f + tilt;
        var rows = new List<(float r, float y, Vector2 n)>();
        for (int k = 1; k <= capRows; k++)
        {
            float a = split * k / capRows;
            rows.Add((r0 * MathF.Sin(a), r0 * MathF.Cos(a), new Vector2(MathF.Sin(a), MathF.Cos(a))));
        }
        for (int k = 0; k < capRows; k++)
        {
            float a = split + (MathF.PI - split) * k / capRows;
            rows.Add((r1 * MathF.Sin(a), -length + r1 * MathF.Cos(a), new Vector2(MathF.Sin(a), MathF.Cos(a))));
        }
        var m = Lathe(segments, r0, -length - r1, rows);
        if (depth != 1f)
            for (int i = 0; i < m.VertexCount; i++)
            {
                m.Positions[i].Z *= depth;
                var n = m.Normals[i];
                m.Normals[i] = Vector3.Normalize(n with { Z = n.Z / depth });
            }
        return m;
    }

    /// <summary>A smooth surface of revolution about y between two poles, welded at the seam.</summary>
    private static MeshData Lathe(int segments, float topY, float bottomY, List<(float r, float y, Vector2 n)> rows)
    {
        var w = new Writer();
        int top = w.V(new Vector3(0, topY, 0), Vector3.UnitY);
        int first = w.P.Count;
        foreach (var (r, y, n) in rows)
            for (int i = 0; i < segments; i++)
            {
                float a = 2f * MathF.PI * i / segments;
                var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                w.V(dir * r + new Vector3(0, y, 0), dir * n.X + new Vector3(0, n.Y, 0));
            }
        int bottom = w.V(new Vector3(0, bottomY, 0), -Vector3.UnitY);
        int Ring(int row, int i) => first + row * segments + (i % segments);
        for (int i = 0; i < segments; i++)
        {
            w.T(top, Ring(0, i + 1), Ring(0, i));
            for (int row = 0; row + 1 < rows.Count; row++)
            {
                w.T(Ring(row, i), Ring(row, i + 1), Ring(row + 1, i));
                w.T(Ring(row, i + 1), Ring(row + 1, i + 1), Ring(row + 1, i));
            }
            w.T(Ring(rows.Count - 1, i), Ring(rows.Count - 1, i + 1), bottom);
        }
        return w.Done();
    }

    /// <summary>A cylinder 2 tall and 1 wide along y, with flat caps.</summary>
    public static MeshData Cylinder(int segments = Segments)
    {
        var w = new Writer();
        int side = w.P.Count;
        for (int i = 0; i < segments; i++)
        {
            var dir = Dir(i, segments);
            w.V(dir * 0.5f + Vector3.UnitY, dir);
            w.V(dir * 0.5f - Vector3.UnitY, dir);
        }
        for (int i = 0; i < segments; i++)
        {
            int j = (i + 1) % segments;
            int ut = side + 2 * i, lt = ut + 1, un = side + 2 * j, ln = un + 1;
            w.T(ut, un, lt);
            w.T(un, ln, lt);
        }
        Cap(w, segments, 1f, true);
        Cap(w, segments, -1f, false);
        return w.Done();
    }

    /// <summary>A cone 1 tall (base at y 0, apex at y 1) with a base of diameter 1.</summary>
    public static MeshData Cone(int segments = Segments)
    {
        var w = new Writer();
        float slope = 0.5f; // radius over height: the side normal leans up by this
        for (int i = 0; i < segments; i++)
        {
            var d0 = Dir(i, segments);
            var d1 = Dir(i + 1, segments);
            var mid = Dir(i + 0.5f, segments);
            int apex = w.V(Vector3.UnitY, mid + Vector3.UnitY * slope);
            int b1 = w.V(d1 * 0.5f, d1 + Vector3.UnitY * slope);
            int b0 = w.V(d0 * 0.5f, d0 + Vector3.UnitY * slope);
            w.T(apex, b1, b0);
        }
        Cap(w, segments, 0f, false);
        return w.Done();
    }

    /// <summary>A flat disc of diameter 1 facing +y whose vertex alpha fades to 0 at the rim (the blob shadow).</summary>
    public static MeshData SoftDisc(int segments = 16)
    {
        var w = new Writer { HasColors = true };
        int c = w.V(Vector3.Zero, Vector3.UnitY, Color32.White);
        for (int i = 0; i < segments; i++) w.V(Dir(i, segments) * 0.3f, Vector3.UnitY, new Color32(255, 255, 255, 190));
        for (int i = 0; i < segments; i++) w.V(Dir(i, segments) * 0.5f, Vector3.UnitY, new Color32(255, 255, 255, 0));
        for (int i = 0; i < segments; i++)
        {
            int j = (i + 1) % segments;
            int ia = 1 + i, ja = 1 + j, ib = 1 + segments + i, jb = 1 + segments + j;
            w.T(c, ja, ia);
            w.T(ia, ja, ib);
            w.T(ja, jb, ib);
        }
        return w.Done();
    }

    private static Vector3 Dir(float i, int segments)
    {
        float a = 2f * MathF.PI * i / segments;
        return new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
    }

    private static void Cap(Writer w, int segments, float y, bool up)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        int c = w.V(new Vector3(0, y, 0), n);
        int first = w.P.Count;
        for (int i = 0; i < segments; i++) w.V(Dir(i, segments) * 0.5f + new Vector3(0, y, 0), n);
        for (int i = 0; i < segments; i++)
        {
            int a = first + i, b = first + (i + 1) % segments;
            if (up) w.T(c, b, a); else w.T(c, a, b);
        }
    }

    /// <summary>Copies a run-time mesh into <paramref name="into"/>, with flat per-triangle normals when none are given.</summary>
    public static void FromRuntime(RuntimeMesh source, MeshData into)
    {
        int vc = Math.Min(source.vertexCount, source.vertices.Length);
        int ic = Math.Min(source.triangleIndexCount, source.triangles.Length) / 3 * 3;
        if (into.Positions.Length != vc) { into.Positions = new Vector3[vc]; into.Normals = new Vector3[vc]; }
        if (into.Indices.Length != ic) into.Indices = new ushort[ic];
        Array.Copy(source.vertices, into.Positions, vc);
        Array.Clear(into.Normals);
        for (int t = 0; t < ic; t += 3)
        {
            int a = source.triangles[t], b = source.triangles[t + 1], c = source.triangles[t + 2];
            if ((uint)a >= (uint)vc || (uint)b >= (uint)vc || (uint)c >= (uint)vc) { a = b = c = 0; }
            into.Indices[t] = (ushort)a; into.Indices[t + 1] = (ushort)b; into.Indices[t + 2] = (ushort)c;
            if (a == b) continue;
            var fn = Vector3.Cross(into.Positions[b] - into.Positions[a], into.Positions[c] - into.Positions[a]);
            into.Normals[a] += fn; into.Normals[b] += fn; into.Normals[c] += fn;
        }
        for (int i = 0; i < vc; i++)
        {
            var n = into.Normals[i];
            into.Normals[i] = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
        }
    }
}
