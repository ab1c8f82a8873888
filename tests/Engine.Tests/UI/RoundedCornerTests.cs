using Raylib_cs;
using SixTrials.Engine.UI;

namespace SixTrials.Engine.Tests.UI;

public class RoundedCornerTests
{
    // x, y, width, height, corner radius (screen pixels): a button, a pill, a small dot at a
    // fractional place, a tall panel, a disc larger than the largest corner picture.
    public static TheoryData<float, float, float, float, float> Shapes => new()
    {
        { 40, 30, 280, 86, 22 },
        { 10, 10, 180, 40, 20 },
        { 3.3f, 7.6f, 6, 6, 3 },
        { 20, 15, 120, 300, 9.5f },
        { 5, 5, 440, 440, 220 },
    };

    /// <summary>
    /// Draws the four quads as the rasteriser would: each pixel centre takes the texel coordinate
    /// interpolated across its quad (a negative source side mirrored, as raylib's textured quads
    /// do), sampled bilinearly from the corner picture with its edges clamped.
    /// </summary>
    private static float[,] Rasterise(Rectangle dest, float radius, int w, int h)
    {
        int band = RoundedCorner.BandFor(radius);
        int n = band + 1;
        var alpha = new byte[n * n];
        RoundedCorner.Coverage(band, alpha);
        Span<Rectangle> quads = stackalloc Rectangle[4], sources = stackalloc Rectangle[4];
        RoundedCorner.Quads(dest, radius, band, quads, sources);
        var image = new float[w, h];
        for (int q = 0; q < 4; q++)
        {
            var d = quads[q]; var s = sources[q];
            float u0 = s.Width < 0 ? s.X - s.Width : s.X, u1 = s.Width < 0 ? s.X : s.X + s.Width;
            float v0 = s.Height < 0 ? s.Y - s.Height : s.Y, v1 = s.Height < 0 ? s.Y : s.Y + s.Height;
            for (int py = 0; py < h; py++)
            for (int px = 0; px < w; px++)
            {
                float cx = px + 0.5f, cy = py + 0.5f;
                // Top-left fill rule: a centre on a quad's left or top edge is that quad's.
                if (cx < d.X || cx >= d.X + d.Width || cy < d.Y || cy >= d.Y + d.Height) continue;
                float u = u0 + (cx - d.X) / d.Width * (u1 - u0), v = v0 + (cy - d.Y) / d.Height * (v1 - v0);
                image[px, py] += Bilinear(alpha, n, u - 0.5f, v - 0.5f) / 255f;
            }
        }
        return image;
    }

    private static float Bilinear(byte[] a, int n, float x, float y)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        float At(int i, int j) => a[Math.Clamp(j, 0, n - 1) * n + Math.Clamp(i, 0, n - 1)];
        return (At(x0, y0) * (1 - fx) + At(x0 + 1, y0) * fx) * (1 - fy) + (At(x0, y0 + 1) * (1 - fx) + At(x0 + 1, y0 + 1) * fx) * fy;
    }

    // Signed distance from a point to the rounded rect's outline: negative inside.
    private static float Distance(Rectangle r, float radius, float x, float y)
    {
        float hw = r.Width / 2, hh = r.Height / 2;
        float qx = MathF.Abs(x - (r.X + hw)) - (hw - radius), qy = MathF.Abs(y - (r.Y + hh)) - (hh - radius);
        float outside = MathF.Sqrt(MathF.Pow(MathF.Max(qx, 0), 2) + MathF.Pow(MathF.Max(qy, 0), 2));
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - radius;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Four_quads_from_one_corner_picture_keep_the_rects_size_and_corner(float x, float y, float width, float height, float radius)
    {
        var dest = new Rectangle(x, y, width, height);
        int w = (int)(x + width) + 3, h = (int)(y + height) + 3;
        var image = Rasterise(dest, radius, w, h);
        float total = 0;
        for (int py = 0; py < h; py++)
        for (int px = 0; px < w; px++)
        {
            float a = image[px, py];
            total += a;
            float d = Distance(dest, radius, px + 0.5f, py + 0.5f);
            // Solid inside, clear outside: the antialiased edge is at most a pixel and a half wide.
            if (d < -1.5f) Assert.True(a == 1f, $"pixel {px},{py} {-d:F1} px inside has alpha {a:F3}");
            if (d > 1.5f) Assert.True(a == 0f, $"pixel {px},{py} {d:F1} px outside has alpha {a:F3}");
            Assert.InRange(a, 0f, 1f);
        }
        // The covered area is the rounded rect's: width x height less the four corners cut off.
        float area = width * height - (4 - MathF.PI) * radius * radius;
        Assert.InRange(total, area - 0.02f * area - 1, area + 0.02f * area + 1);
    }

    [Theory]
    [InlineData(0.6f, 1)]
    [InlineData(3f, 4)]
    [InlineData(4f, 4)]
    [InlineData(4.5f, 8)]
    [InlineData(22f, 32)]
    [InlineData(128f, 128)]
    [InlineData(220f, 256)]
    [InlineData(300f, RoundedCorner.MaxBand)]
    public void A_corner_is_drawn_from_a_picture_at_most_twice_its_size(float radiusPx, int band)
    {
        Assert.Equal(band, RoundedCorner.BandFor(radiusPx));
    }
}
