using Raylib_cs;

namespace SixTrials.Engine.UI;

/// <summary>
/// A rounded rect as four textured quads, one per quarter of the rect, each showing one
/// picture of a rounded corner (mirrored for the other three). The software renderer pays
/// per triangle, and raylib's tessellated corners were most of the UI's triangles: this is 8
/// whatever the radius. The picture holds the corner's coverage, so the arc is antialiased.
/// </summary>
public static class RoundedCorner
{
    /// <summary>Largest corner picture, in texels of radius; larger corners are magnified from it.</summary>
    public const int MaxBand = 256;

    /// <summary>
    /// Radius in texels of the picture a corner of <paramref name="radiusPx"/> is drawn from: the
    /// smallest power of two at least as large, so a corner is shrunk by at most half and its arc
    /// stays sharp under bilinear filtering.
    /// </summary>
    public static int BandFor(float radiusPx)
    {
        int band = 1;
        while (band < radiusPx && band < MaxBand) band *= 2;
        return band;
    }

    /// <summary>
    /// Writes the alpha of the corner picture of radius <paramref name="band"/>: (band+1)² texels, top left
    /// corner of a rect, the arc's centre at (band, band). The last column and row are fully
    /// inside, so the straight edges beyond the arc (read clamped past the picture) are solid.
    /// </summary>
    public static void Coverage(int band, Span<byte> alpha)
    {
        const int Sub = 8;
        int n = band + 1;
        if (alpha.Length < n * n) throw new ArgumentException("Needs (band + 1)² texels.", nameof(alpha));
        float r2 = band * (float)band;
        for (int j = 0; j < n; j++)
        for (int i = 0; i < n; i++)
        {
            // Only texels the arc crosses are sampled (a few per row): the rest are wholly in or
            // out, which keeps the first use of a large corner, inside a frame, to a fraction of
            // a millisecond. The texel spans [i - band, i - band + 1] in x, likewise in y.
            float nx = i + 1 - band, ny = j + 1 - band, fx = i - band, fy = j - band;
            if (nx > 0 || ny > 0 || fx * fx + fy * fy <= r2) { alpha[j * n + i] = 255; continue; }
            if (nx * nx + ny * ny >= r2) { alpha[j * n + i] = 0; continue; }
            int inside = 0;
            for (int sy = 0; sy < Sub; sy++)
            for (int sx = 0; sx < Sub; sx++)
            {
                float x = i + (sx + 0.5f) / Sub - band, y = j + (sy + 0.5f) / Sub - band;
                if (x >= 0 || y >= 0 || x * x + y * y <= r2) inside++;
            }
            alpha[j * n + i] = (byte)MathF.Round(inside * 255f / (Sub * Sub));
        }
    }

    /// <summary>
    /// The four quads of <paramref name="dest"/> (screen pixels, y down) with corners of
    /// <paramref name="radiusPx"/> (at most half the shorter side), and the picture's texels each shows:
    /// a negative source width or height mirrors it, as raylib's textured quads do.
    /// Order: top left, top right, bottom left, bottom right.
    /// </summary>
    public static void Quads(Rectangle dest, float radiusPx, int band, Span<Rectangle> quads, Span<Rectangle> sources)
    {
        float hw = dest.Width * 0.5f, hh = dest.Height * 0.5f;
        float k = band / radiusPx;
        float sw = hw * k, sh = hh * k;
        quads[0] = new Rectangle(dest.X, dest.Y, hw, hh);
        quads[1] = new Rectangle(dest.X + hw, dest.Y, hw, hh);
        quads[2] = new Rectangle(dest.X, dest.Y + hh, hw, hh);
        quads[3] = new Rectangle(dest.X + hw, dest.Y + hh, hw, hh);
        sources[0] = new Rectangle(0, 0, sw, sh);
        sources[1] = new Rectangle(0, 0, -sw, sh);
        sources[2] = new Rectangle(0, 0, sw, -sh);
        sources[3] = new Rectangle(0, 0, -sw, -sh);
    }
}
