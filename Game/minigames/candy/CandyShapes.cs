using System.Numerics;
using SixTrials.Engine.Rendering;

namespace SixTrials.Game.Minigames.Candy;

/// <summary>
/// The four candy shapes: their outlines (in the candy's plane, x and z), the
/// markers along them in tracing order, and the run-time meshes of the pressed
/// shape and of the crumbs of disc around it.
/// </summary>
public static class CandyShapes
{
    public enum Kind { Circle = 0, Triangle = 1, Star = 2, Heart = 3 }

    public static readonly string[] Names = { "Circle", "Triangle", "Star", "Heart" };

    /// <summary>How many crumbs of disc surround each shape.</summary>
    public static int CrumbCount(Kind kind) => kind switch
    {
        Kind.Circle => 8,
        Kind.Triangle => 3,
        Kind.Star => 5,
        _ => 6,
    };

    /// <summary>The closed outline (first point not repeated), counter-clockwise seen from above, about the origin.</summary>
    public static Vector2[] Outline(Kind kind, float size)
    {
        var pts = new List<Vector2>();
        switch (kind)
        {
            case Kind.Circle:
                for (int i = 0; i < 48; i++) pts.Add(Polar(MathF.PI / 2 - i * MathF.Tau / 48, size * 0.85f));
                break;
            case Kind.Triangle:
                for (int i = 0; i < 3; i++) pts.Add(Polar(MathF.PI / 2 - i * MathF.Tau / 3, size));
                break;
            case Kind.Star:
                for (int i = 0; i < 10; i++) pts.Add(Polar(MathF.PI / 2 - i * MathF.PI / 5, i % 2 == 0 ? size : size * 0.45f));
                break;
            default:
                // The classic heart curve, its notch at the top; scaled to fit the size.
                for (int i = 0; i < 64; i++)
                {
                    float t = i * MathF.Tau / 64;
                    float x = 16 * MathF.Pow(MathF.Sin(t), 3);
                    float y = 13 * MathF.Cos(t) - 5 * MathF.Cos(2 * t) - 2 * MathF.Cos(3 * t) - MathF.Cos(4 * t);
                    pts.Add(new Vector2(x, y + 3f) * (size / 17.5f));
                }
                break;
        }
        return pts.ToArray();
    }

    /// <summary>Points along the closed outline every <paramref name="spacing"/>, from the first point round and back to it.</summary>
    public static List<Vector2> Markers(Vector2[] outline, float spacing)
    {
        float perimeter = 0f;
        for (int i = 0; i < outline.Length; i++) perimeter += Vector2.Distance(outline[i], outline[(i + 1) % outline.Length]);
        int count = Math.Max(3, (int)MathF.Round(perimeter / spacing));
        float step = perimeter / count;
        var result = new List<Vector2>(count + 1) { outline[0] };
        float along = 0f, next = step;
        for (int i = 0; i < outline.Length && result.Count < count; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % outline.Length];
            float len = Vector2.Distance(a, b);
            while (len > 0f && next <= along + len + 1e-5f && result.Count < count)
            {
                result.Add(Vector2.Lerp(a, b, (next - along) / len));
                next += step;
            }
            along += len;
        }
        result.Add(outline[0]);
        return result;
    }

    /// <summary>Distance from the origin to the outline along the direction at <paramref name="angle"/> (nearest crossing).</summary>
    public static float RadiusAt(Vector2[] outline, float angle)
    {
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        float best = float.MaxValue;
        for (int i = 0; i < outline.Length; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % outline.Length];
            var e = b - a;
            float den = d.X * e.Y - d.Y * e.X;
            if (MathF.Abs(den) < 1e-9f) continue;
            float t = (a.X * e.Y - a.Y * e.X) / den;
            float u = (a.X * d.Y - a.Y * d.X) / den;
            if (t > 0f && u >= -1e-6f && u <= 1f + 1e-6f && t < best) best = t;
        }
        return best == float.MaxValue ? 0f : best;
    }

    public static Vector2 Polar(float angle, float r) => new(MathF.Cos(angle) * r, MathF.Sin(angle) * r);

    /// <summary>The pressed shape as a slab: top face, bottom face and walls.</summary>
    public static RuntimeMesh ShapeMesh(Vector2[] outline, float top, float bottom)
    {
        var b = new Builder();
        for (int i = 0; i < outline.Length; i++)
        {
            var p = outline[i];
            var q = outline[(i + 1) % outline.Length];
            b.Tri(new Vector3(0, top, 0), P(p, top), P(q, top), Vector3.UnitY);
            b.Tri(new Vector3(0, bottom, 0), P(p, bottom), P(q, bottom), -Vector3.UnitY);
            var outward = new Vector3(p.X + q.X, 0, p.Y + q.Y);
            b.Quad(P(p, bottom), P(q, bottom), P(q, top), P(p, top), outward);
        }
        return b.Mesh();
    }

    /// <summary>
    /// Crumb <paramref name="k"/> of <paramref name="n"/>: the ring of disc between the outline and
    /// <paramref name="discRadius"/> over one n-th of the turn, relative to its own centre (returned).
    /// </summary>
    public static RuntimeMesh CrumbMesh(Vector2[] outline, int k, int n, float discRadius, float top, float bottom, out Vector3 centre)
    {
        const int steps = 10;
        // Crumb 0 starts at the top of the disc and they go round clockwise, like the tracing.
        float a0 = MathF.PI / 2 - k * MathF.Tau / n, a1 = MathF.PI / 2 - (k + 1) * MathF.Tau / n;
        var inner = new Vector2[steps + 1];
        var outer = new Vector2[steps + 1];
        var sum = Vector2.Zero;
        for (int i = 0; i <= steps; i++)
        {
            float a = a0 + (a1 - a0) * i / steps;
            inner[i] = Polar(a, RadiusAt(outline, a) + 0.004f);
            outer[i] = Polar(a, discRadius);
            sum += inner[i] + outer[i];
        }
        var c2 = sum / (2 * (steps + 1));
        centre = new Vector3(c2.X, 0, c2.Y);
        var b = new Builder();
        for (int i = 0; i < steps; i++)
        {
            var i0 = inner[i] - c2; var i1 = inner[i + 1] - c2; var o0 = outer[i] - c2; var o1 = outer[i + 1] - c2;
            b.Quad(P(i0, top), P(o0, top), P(o1, top), P(i1, top), Vector3.UnitY);
            b.Quad(P(i0, bottom), P(o0, bottom), P(o1, bottom), P(i1, bottom), -Vector3.UnitY);
            var mid = (outer[i] + outer[i + 1]) * 0.5f;
            b.Quad(P(o0, bottom), P(o1, bottom), P(o1, top), P(o0, top), new Vector3(mid.X, 0, mid.Y));
            var midIn = (inner[i] + inner[i + 1]) * 0.5f;
            b.Quad(P(i0, bottom), P(i1, bottom), P(i1, top), P(i0, top), -new Vector3(midIn.X, 0, midIn.Y));
        }
        var s0 = Polar(a0 + MathF.PI / 2, 1f);
        var s1 = Polar(a1 - MathF.PI / 2, 1f);
        b.Quad(P(inner[0] - c2, bottom), P(outer[0] - c2, bottom), P(outer[0] - c2, top), P(inner[0] - c2, top), new Vector3(s0.X, 0, s0.Y));
        b.Quad(P(inner[steps] - c2, bottom), P(outer[steps] - c2, bottom), P(outer[steps] - c2, top), P(inner[steps] - c2, top), new Vector3(s1.X, 0, s1.Y));
        return b.Mesh();
    }

    private static Vector3 P(Vector2 p, float y) => new(p.X, y, p.Y);

    /// <summary>Flat-shaded triangles: every face gets its own corners.</summary>
    private sealed class Builder
    {
        private readonly List<Vector3> v = new();

        public void Tri(Vector3 a, Vector3 b, Vector3 c, Vector3 outward)
        {
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) < 0f) (b, c) = (c, b);
            v.Add(a); v.Add(b); v.Add(c);
        }

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward)
        {
            Tri(a, b, c, outward);
            Tri(a, c, d, outward);
        }

        public RuntimeMesh Mesh()
        {
            var m = new RuntimeMesh { vertices = v.ToArray(), vertexCount = v.Count, triangles = new int[v.Count], triangleIndexCount = v.Count };
            for (int i = 0; i < v.Count; i++) m.triangles[i] = i;
            m.MarkChanged();
            return m;
        }
    }
}
