/*
 * Checks how much of a rect a partial fill covers, for straight bars and for radial sweeps. Bars
 * are compared with exact rects from FillGeometry.BarRect. Radial writes a fan of points into the
 * caller's span and returns how many it wrote, so the tests slice to that count before they
 * measure area or position. The last test covers the range of FillAmount on the image itself.
 */
using System.Numerics;
using SixTrials.Engine.UI;

namespace SixTrials.Engine.Tests.UI;

public class FillGeometryTests
{
    /// <summary>
    /// Wider than tall and away from zero, so swapped axes or a dropped offset would show in the
    /// results.
    /// </summary>
    private static readonly UiRect R = new(100, 200, 400, 100);

    /// <summary>
    /// Y points up: at 0.5 a Bottom fill stays at Y = 200, while a Top fill starts at 200 + 100 -
    /// 50 = 250.
    /// </summary>
    public static TheoryData<FillMethod, FillOrigin, float, UiRect> Bars => new()
    {
        { FillMethod.Horizontal, FillOrigin.Left, 0f, new UiRect(100, 200, 0, 100) },
        { FillMethod.Horizontal, FillOrigin.Left, 0.5f, new UiRect(100, 200, 200, 100) },
        { FillMethod.Horizontal, FillOrigin.Left, 1f, new UiRect(100, 200, 400, 100) },
        { FillMethod.Horizontal, FillOrigin.Right, 0.5f, new UiRect(300, 200, 200, 100) },
        { FillMethod.Vertical, FillOrigin.Bottom, 0f, new UiRect(100, 200, 400, 0) },
        { FillMethod.Vertical, FillOrigin.Bottom, 0.5f, new UiRect(100, 200, 400, 50) },
        { FillMethod.Vertical, FillOrigin.Bottom, 1f, new UiRect(100, 200, 400, 100) },
        { FillMethod.Vertical, FillOrigin.Top, 0.5f, new UiRect(100, 250, 400, 50) },
    };

    [Theory]
    [MemberData(nameof(Bars))]
    public void BarFillsCoverTheirShareFromTheOrigin(FillMethod method, FillOrigin origin, float amount, UiRect expected) =>
        Assert.Equal(expected, FillGeometry.BarRect(R, method, origin, amount));

    [Theory]
    [InlineData(0f)]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void RadialFillCoversItsShareOfTheRect(float amount)
    {
        // A square, so equal angles cover equal areas.
        var sq = new UiRect(0, 0, 200, 200);
        Span<Vector2> pts = stackalloc Vector2[80];
        int n = FillGeometry.Radial(sq, FillOrigin.Top, clockwise: true, amount, pts);
        if (amount == 0f) { Assert.Equal(0, n); return; }
        Assert.Equal(sq.Width * sq.Height * amount, FillGeometry.FanArea(pts[..n]), 1f);
        foreach (var p in pts[..n]) Assert.True(sq.Contains(p), $"{p} outside the rect");
    }

    [Fact]
    public void RadialHalfFromTopClockwiseIsTheRightHalf()
    {
        Span<Vector2> pts = stackalloc Vector2[80];
        int n = FillGeometry.Radial(R, FillOrigin.Top, clockwise: true, 0.5f, pts);
        // The centre is X = 100 + 400 / 2 = 300; points on the dividing line need the small slack
        // for rounding.
        foreach (var p in pts[..n]) Assert.True(p.X >= R.Center.X - 1e-3f, $"{p} left of the centre");
        // Counter-clockwise the same half amount is the left half.
        n = FillGeometry.Radial(R, FillOrigin.Top, clockwise: false, 0.5f, pts);
        foreach (var p in pts[..n]) Assert.True(p.X <= R.Center.X + 1e-3f, $"{p} right of the centre");
        // The expected 400 * 100 / 2 = 20000 is positive here as in the clockwise test, so FanArea
        // must not change sign with the winding.
        Assert.Equal(R.Width * R.Height * 0.5f, FillGeometry.FanArea(pts[..n]), 1f);
    }

    [Fact]
    public void FillAmountIsClampedToZeroOne()
    {
        var f = new UiFixture();
        var img = Ui.FillImage("Fill", f.Canvas, Ui.Center, Vector2.Zero, new Vector2(10, 10), SixTrials.Engine.Rendering.Color32.White, FillMethod.Horizontal, FillOrigin.Left);
        img.FillAmount = 1.7f;
        Assert.Equal(1f, img.FillAmount);
        img.FillAmount = -2f;
        Assert.Equal(0f, img.FillAmount);
    }
}
