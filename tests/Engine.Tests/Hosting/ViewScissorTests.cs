using SixTrials.Engine.Hosting;
using SixTrials.Engine.UI;

namespace SixTrials.Engine.Tests.Hosting;

public class ViewScissorTests
{
    // The scope's lens: 980 units square in the middle of the 1080x1920 canvas.
    private static readonly UiRect Lens = new(50, 470, 980, 980);

    public static TheoryData<int, int, int, int, UiRect, (int, int, int, int)> Cases => new()
    {
        { 0, 0, 540, 960, new UiRect(0, 0, 1080, 1920), (0, 0, 540, 960) },
        { 0, 0, 540, 960, Lens, (25, 235, 490, 490) },
        // A wide window letterboxes the canvas; partial pixels are kept, not lost.
        { 352, 0, 576, 1024, Lens, (378, 250, 524, 524) },
        // Canvas units grow upward, window pixels downward: a clip at the canvas's bottom is at the window's.
        { 0, 0, 540, 960, new UiRect(-100, -100, 200, 200), (0, 910, 50, 50) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_view_clip_maps_to_window_pixels_rounded_outward_and_kept_inside_the_letterbox(int bx, int by, int bw, int bh, UiRect clip, (int, int, int, int) expected)
    {
        var got = WindowHost.ViewScissor(bx, by, bw, bh, clip);
        Assert.Equal(expected, got);
    }
}
