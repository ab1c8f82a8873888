using System.Numerics;
using SixTrials.Engine.Hosting;

namespace SixTrials.Engine.Tests.Hosting;

public class ViewportRectTests
{
    private const int W = 540, H = 960;

    // A narrow scope lens (left-handed camera space, z forward), the window's canvas shape.
    private static readonly Matrix4x4 Projection = Perspective(12f, (float)W / H, 0.3f, 400f);

    private static readonly Vector3[] Points =
    {
        new(0, 0, 50), new(3, -2, 40), new(-7.5f, 4, 120), new(0.2f, 0.1f, 1.5f), new(-20, -30, 90),
    };

    public static TheoryData<int, int, int, int> Windows => new()
    {
        { 25, 235, 490, 490 },  // the scope's lens on a 540x960 letterbox
        { 0, 910, 50, 50 },     // a corner of it, far off-centre
        { 100, 20, 37, 813 },   // odd sizes, taller than wide
        { 0, 0, W, H },         // the whole target
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void A_narrowed_projection_puts_every_world_point_on_the_pixel_and_depth_the_whole_view_gave_it(int x, int y, int w, int h)
    {
        var window = new ViewportRect(x, y, w, h);
        var narrowed = window.Narrow(Projection, W, H);
        foreach (var p in Points)
        {
            var (fx, fy, fz) = ToPixel(p, Projection, 0, 0, W, H);
            var (nx, ny, nz) = ToPixel(p, narrowed, x, y, w, h);
            Assert.Equal(fx, nx, 2e-3f);
            Assert.Equal(fy, ny, 2e-3f);
            Assert.Equal(fz, nz, 1e-6f);
        }
    }

    [Fact]
    public void The_default_window_is_the_whole_target_and_leaves_the_projection_alone()
    {
        Assert.True(default(ViewportRect).IsWhole);
        // Only a window that is part of the target may skip its clear for a fill.
        Assert.False(default(ViewportRect).Narrows(W, H));
        Assert.False(new ViewportRect(0, 0, W, H).Narrows(W, H));
        Assert.True(new ViewportRect(25, 235, 490, 490).Narrows(W, H));
        Assert.Equal(Projection, default(ViewportRect).Narrow(Projection, W, H));
    }

    /// <summary>GL's viewport transform, as window pixels from the target's top-left corner.</summary>
    private static (float X, float Y, float Depth) ToPixel(Vector3 world, Matrix4x4 projection, int x, int y, int w, int h)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), projection);
        float ndcX = clip.X / clip.W, ndcY = clip.Y / clip.W;
        return (x + (ndcX + 1f) * 0.5f * w, y + (1f - ndcY) * 0.5f * h, clip.Z / clip.W);
    }

    private static Matrix4x4 Perspective(float fovDegrees, float aspect, float n, float f)
    {
        float s = 1f / MathF.Tan(fovDegrees * MathF.PI / 360f);
        return new Matrix4x4(s / aspect, 0, 0, 0, 0, s, 0, 0, 0, 0, (f + n) / (f - n), 1, 0, 0, -2f * f * n / (f - n), 0);
    }
}
