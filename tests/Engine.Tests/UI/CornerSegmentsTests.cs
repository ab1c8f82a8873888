/*
 * Checks that UiRenderer.CornerSegments splits a quarter circle into enough straight steps to look
 * round, and no more than needed.
 */
using SixTrials.Engine.UI;

namespace SixTrials.Engine.Tests.UI;

public class CornerSegmentsTests
{
    [Theory]
    [InlineData(2f)]
    [InlineData(6f)]
    [InlineData(22f)]
    [InlineData(50f)]
    [InlineData(120f)]
    public void Rounded_corners_keep_each_chord_within_a_quarter_pixel_of_the_arc(float radiusPx)
    {
        int n = UiRenderer.CornerSegments(radiusPx);
        // A chord spans PI/2/n, and its middle lies furthest from the arc, at half that angle.
        float gap = radiusPx * (1f - MathF.Cos(MathF.PI * 0.25f / n));
        Assert.InRange(gap, 0f, 0.25f);
        // No more steps than that needs (beyond raylib's floor of four).
        if (n > 4) Assert.True(radiusPx * (1f - MathF.Cos(MathF.PI * 0.25f / (n - 1))) > 0.25f);
    }
}
