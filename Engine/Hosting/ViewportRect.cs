using System.Numerics;

namespace SixTrials.Engine.Hosting;

/// <summary>
/// The part of a draw target the 3D layers' viewport covers, in target pixels from its
/// top-left corner. A scope's lens narrows the viewport to itself, so the rasteriser
/// bins and fills only the lens; the default (empty) is the whole target.
/// </summary>
public readonly record struct ViewportRect(int X, int Y, int Width, int Height)
{
    public bool IsWhole => Width <= 0 || Height <= 0;

    /// <summary>True when the window is a part of a <paramref name="targetWidth"/> x <paramref name="targetHeight"/> target, not all of it.</summary>
    public bool Narrows(int targetWidth, int targetHeight) => !IsWhole && (Width < targetWidth || Height < targetHeight);

    /// <summary>
    /// The projection that shows, inside this window, what <paramref name="projection"/> shows
    /// there across the whole <paramref name="targetWidth"/> x <paramref name="targetHeight"/>
    /// target: the same frustum cut off-centre, so every world point lands on the same pixel.
    /// </summary>
    public Matrix4x4 Narrow(Matrix4x4 projection, int targetWidth, int targetHeight)
    {
        if (IsWhole) return projection;
        // Clip space of the whole target to clip space of the window: a scale and a shift
        // in x and y, the shift carried by w so it survives the perspective divide.
        float sx = (float)targetWidth / Width, sy = (float)targetHeight / Height;
        float bottom = targetHeight - (Y + Height);
        var toWindow = new Matrix4x4(
            sx, 0, 0, 0,
            0, sy, 0, 0,
            0, 0, 1, 0,
            (targetWidth - 2f * X) / Width - 1f, (targetHeight - 2f * bottom) / Height - 1f, 0, 1);
        return projection * toWindow;
    }
}
