using System.Numerics;

namespace SixTrials.Engine.UI;

/// <summary>The visible part of a filled image, as a rect (bar fills) or a fan polygon (radial).</summary>
public static class FillGeometry
{
    /// <summary>The visible rect of a horizontal or vertical fill.</summary>
    public static UiRect BarRect(UiRect r, FillMethod method, FillOrigin origin, float amount)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        if (method == FillMethod.Horizontal)
        {
            float w = r.Width * amount;
            return origin == FillOrigin.Right ? new UiRect(r.XMax - w, r.Y, w, r.Height) : new UiRect(r.X, r.Y, w, r.Height);
        }
        float h = r.Height * amount;
        return origin == FillOrigin.Top ? new UiRect(r.X, r.YMax - h, r.Width, h) : new UiRect(r.X, r.Y, r.Width, h);
    }

    /// <summary>Start angle (radians, counter-clockwise from +x) of a radial fill's origin.</summary>
    public static float RadialStartAngle(FillOrigin origin) => origin switch
    {
        FillOrigin.Bottom => -MathF.PI / 2,
        FillOrigin.Right => 0f,
        FillOrigin.Top => MathF.PI / 2,
        _ => MathF.PI,
    };

    /// <summary>
    /// The radial fill as a fan around the rect's centre: points[0] is the centre,
    /// then the outline from the start edge to the end edge, clipped to the rect.
    /// Returns how many points were written (0 when nothing is visible).
    /// </summary>
    public static int Radial(UiRect r, FillOrigin origin, bool clockwise, float amount, Span<Vector2> points)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0f) return 0;
        if (points.Length < 8) throw new ArgumentException("Need room for at least eight points.", nameof(points));
        var c = r.Center;
        float start = RadialStartAngle(origin);
        // Segments fine enough for a smooth arc; rect corners inside the sweep are added
        // so the fan covers the rect exactly at 1.
        int segments = Math.Clamp((int)MathF.Ceiling(amount * 64), 1, points.Length - 6);
        float dir = clockwise ? -1f : 1f;
        float total = amount * MathF.Tau;
        Span<float> cornerRel = stackalloc float[4];
        float hw = r.Width * 0.5f, hh = r.Height * 0.5f;
        cornerRel[0] = Rel(MathF.Atan2(hh, hw), start, dir);
        cornerRel[1] = Rel(MathF.Atan2(hh, -hw), start, dir);
        cornerRel[2] = Rel(MathF.Atan2(-hh, -hw), start, dir);
        cornerRel[3] = Rel(MathF.Atan2(-hh, hw), start, dir);
        cornerRel.Sort();
        int n = 0;
        points[n++] = c;
        points[n++] = OnRectEdge(r, c, start);
        int ci = 0;
        for (int i = 1; i <= segments; i++)
        {
            float rel0 = total * (i - 1) / segments, rel1 = total * i / segments;
            while (ci < 4 && cornerRel[ci] <= rel0) ci++;
            while (ci < 4 && cornerRel[ci] < rel1) { points[n++] = OnRectEdge(r, c, start + dir * cornerRel[ci]); ci++; }
            points[n++] = OnRectEdge(r, c, start + dir * rel1);
        }
        return n;
    }

    private static float Rel(float angle, float start, float dir)
    {
        float d = (angle - start) * dir;
        d %= MathF.Tau;
        if (d < 0) d += MathF.Tau;
        return d;
    }

    /// <summary>Where the ray from the centre at angle a leaves the rect.</summary>
    public static Vector2 OnRectEdge(UiRect r, Vector2 c, float a)
    {
        float dx = MathF.Cos(a), dy = MathF.Sin(a);
        float hw = r.Width * 0.5f, hh = r.Height * 0.5f;
        float tx = MathF.Abs(dx) > 1e-6f ? hw / MathF.Abs(dx) : float.MaxValue;
        float ty = MathF.Abs(dy) > 1e-6f ? hh / MathF.Abs(dy) : float.MaxValue;
        float t = MathF.Min(tx, ty);
        return new Vector2(c.X + dx * t, c.Y + dy * t);
    }

    /// <summary>Area of a fan polygon (centre first), for checks.</summary>
    public static float FanArea(ReadOnlySpan<Vector2> pts)
    {
        float area = 0;
        for (int i = 1; i + 1 < pts.Length; i++)
        {
            var a = pts[i] - pts[0]; var b = pts[i + 1] - pts[0];
            area += MathF.Abs(a.X * b.Y - a.Y * b.X) * 0.5f;
        }
        return area;
    }
}
