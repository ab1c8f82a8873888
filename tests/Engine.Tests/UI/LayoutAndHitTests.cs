/*
 * Checks that UI rects land where their anchors, pivots and parent scales put them, and that taps
 * hit them there. LayoutRect is the place before scaling, while WorldRect is what the canvas shows
 * and what hit tests use. Y points up from the canvas's bottom-left corner. The tests build small
 * trees with the Ui helpers and compare the rects with values worked out by hand.
 */
using System.Numerics;
using SixTrials.Engine.UI;

namespace SixTrials.Engine.Tests.UI;

public class LayoutAndHitTests
{
    /// <summary>
    /// Same width, two heights: anchors to the top or to a fraction of the height must follow the
    /// canvas, not a fixed position.
    /// </summary>
    public static TheoryData<float> CanvasHeights => new() { 1920f, 2400f };

    [Theory]
    [MemberData(nameof(CanvasHeights))]
    public void AnchoredElementsKeepTheirPlaceAndAreHitThere(float height)
    {
        var f = new UiFixture(new Vector2(1080, height));
        int topRight = 0, bottom = 0, stretched = 0;
        // Top-right corner button, 200x100, 20 units in from both edges.
        f.Button("TopRight", Ui.TopRight, new Vector2(-20, -20), new Vector2(200, 100), () => topRight++);
        f.Button("Bottom", Ui.Bottom, new Vector2(0, 50), new Vector2(400, 120), () => bottom++);
        // A bar stretched across the middle third, inset 40 left and right.
        var bar = Ui.Rect("Bar", f.Canvas).Stretch(new Vector2(0, 1 / 3f), new Vector2(1, 2 / 3f), 40, 0, 40, 0);
        Ui.Image(bar, SixTrials.Engine.Rendering.Color32.White);
        var barButton = bar.SceneObject.AddComponent<Button>();
        barButton.OnClick.AddListener(() => stretched++);

        var tr = f.Canvas.SceneObject.FindChild("TopRight")!.GetComponent<RectTransform>()!.WorldRect;
        Assert.Equal(new UiRect(1080 - 220, height - 120, 200, 100), tr);
        // The thirds do not come out exact in floats, so this comparison needs the tolerant
        // comparer.
        Assert.Equal(new UiRect(40, height / 3, 1000, height / 3), bar.WorldRect, new RectComparer());

        // The centres of the first two buttons, then a point 20 units inside the bar's left end.
        f.Tap(new Vector2(1080 - 120, height - 70));
        f.Tap(new Vector2(540, 110));
        f.Tap(new Vector2(60, height * 0.5f));
        // Just outside each: nothing.
        f.Tap(new Vector2(1080 - 10, height - 70));
        // The bottom button spans Y 50 to 170, so 171 misses by one unit.
        f.Tap(new Vector2(540, 171));
        f.Tap(new Vector2(30, height * 0.5f));
        Assert.Equal((1, 1, 1), (topRight, bottom, stretched));
        // The top-right button's spot on the other canvas size is empty here.
        float other = height == 1920f ? 2400f : 1920f;
        // On the 1920 canvas this is Y = 2330, above the top; on the 2400 one it is 1850, well
        // below the button's lower edge at 2280.
        f.Tap(new Vector2(1080 - 120, other - 70));
        Assert.Equal(1, topRight);
    }

    [Fact]
    public void NestedRectsResolveAgainstTheirParentAndFollowItsScale()
    {
        var f = new UiFixture();
        var panel = Ui.Rect("Panel", f.Canvas, Ui.BottomLeft, new Vector2(100, 200), new Vector2(400, 300));
        var child = Ui.Rect("Child", panel, Ui.TopRight, new Vector2(-10, -10), new Vector2(50, 40));
        // The panel's top-right corner is (500, 500). The child's own top-right corner sits 10 in
        // from it at (490, 490), so a 50x40 rect starts at (440, 450).
        Assert.Equal(new UiRect(440, 450, 50, 40), child.WorldRect);
        Span<Vector2> corners = stackalloc Vector2[4];
        child.GetWorldCorners(corners);
        // Corner 0 is the bottom-left and corner 2 the top-right.
        Assert.Equal(new Vector2(440, 450), corners[0]);
        Assert.Equal(new Vector2(490, 490), corners[2]);

        // Halving the panel about its pivot (its bottom-left corner) halves the child's offset from it.
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        Assert.Equal(new UiRect(100 + 170, 200 + 125, 25, 20), child.WorldRect);
    }

    [Fact]
    public void ScalesOfSeveralLevelsComposeEachAboutItsOwnPivot()
    {
        var f = new UiFixture();
        var outer = Ui.Rect("Outer", f.Canvas, Ui.BottomLeft, new Vector2(100, 200), new Vector2(400, 300));
        var inner = Ui.Rect("Inner", outer, Ui.Center, Vector2.Zero, new Vector2(200, 100));
        var leaf = Ui.Rect("Leaf", inner, Ui.TopRight, new Vector2(-10, -10), new Vector2(20, 20));
        outer.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        inner.Transform.LocalScale = new Vector3(2f, 2f, 1);

        // Layout ignores scale; the canvas sees the inner doubling about (300, 350), then the outer halving about (100, 200).
        Assert.Equal(new UiRect(370, 370, 20, 20), leaf.LayoutRect);
        // Doubling about (300, 350) turns the inner rect into (100, 250, 400, 200); halving that
        // about (100, 200) gives this one.
        Assert.Equal(new UiRect(100, 225, 200, 100), inner.WorldRect);
        // The leaf's corner (370, 370) goes to (440, 390) by the doubling and to (270, 295) by the
        // halving. Its size goes 20, 40, 20, so only the position shows that both scales were
        // applied.
        Assert.Equal(new UiRect(270, 295, 20, 20), leaf.WorldRect);
        Assert.True(leaf.ContainsPoint(new Vector2(280, 305)));
        // This point is inside LayoutRect, so a hit test that ignored scale would wrongly accept
        // it.
        Assert.False(leaf.ContainsPoint(new Vector2(380, 380)));
    }

    private sealed class RectComparer : IEqualityComparer<UiRect>
    {
        public bool Equals(UiRect a, UiRect b) =>
            MathF.Abs(a.X - b.X) < 1e-3f && MathF.Abs(a.Y - b.Y) < 1e-3f && MathF.Abs(a.Width - b.Width) < 1e-3f && MathF.Abs(a.Height - b.Height) < 1e-3f;
        /// <summary>
        /// Rects that are equal within the tolerance must share a hash code, which a hash of the
        /// fields could not promise.
        /// </summary>
        public int GetHashCode(UiRect r) => 0;
    }
}
