/*
 * Checks which control receives a press and what it does with it: buttons, canvas groups, stacked
 * canvases, toggles, scroll views and the button pop animation. Most tests build controls on the
 * fixture's canvas, drive them with Press, Move, Release or Tap, and count the callbacks. Where
 * controls overlap, the counters show both who got the click and who was shielded from it. The
 * second class drives a runtime directly, because it needs scene loads.
 */
using System.Numerics;
using SixTrials.Engine.Rendering;
using SixTrials.Engine.UI;

namespace SixTrials.Engine.Tests.UI;

public class PressRoutingTests
{
    /// <summary>
    /// Centre of the 1080x1920 canvas. A centred button of Size spans X 390 to 690 and Y 900 to
    /// 1020, so an offset of 400 to the right is outside it.
    /// </summary>
    private static readonly Vector2 Mid = new(540, 960);
    private static readonly Vector2 Size = new(300, 120);

    [Fact]
    public void ClickNeedsPressAndReleaseOnTheButton()
    {
        var f = new UiFixture();
        int clicks = 0;
        f.Button("B", Ui.Center, Vector2.Zero, Size, () => clicks++);

        f.Tap(Mid);
        Assert.Equal(1, clicks);

        // Press on, slide off, release: no click.
        f.Press(Mid); f.Move(Mid + new Vector2(400, 0)); f.Release();
        // Press off, slide on, release: no click.
        f.Press(Mid + new Vector2(400, 0)); f.Move(Mid); f.Release();
        Assert.Equal(1, clicks);

        // Press and release between two frames still counts as a tap.
        f.Runtime.Input.Press(Mid); f.Runtime.Input.Release(); f.Step();
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void ButtonThatIsNotClickableIgnoresPressesAndStillShieldsWhatIsBehind()
    {
        var f = new UiFixture();
        int behind = 0, front = 0;
        f.Button("Behind", Ui.Center, Vector2.Zero, Size, () => behind++);
        // Same place and size on the same canvas: the button added later lies on top.
        var b = f.Button("Front", Ui.Center, Vector2.Zero, Size, () => front++);

        b.Interactable = false;
        f.Tap(Mid);
        b.Interactable = true;
        b.Enabled = false; // the game's way of making a button unclickable
        f.Tap(Mid);
        Assert.Equal((0, 0), (behind, front));

        b.Enabled = true;
        f.Tap(Mid);
        Assert.Equal((0, 1), (behind, front));

        // Switched off mid-press: the release does not click.
        f.Press(Mid); b.Enabled = false; f.Step(); b.Enabled = true; f.Release();
        // The count stays at 1 although the button is enabled again before the release: the frame
        // spent disabled ended the press for good.
        Assert.Equal(1, front);
    }

    [Theory]
    [InlineData(0f, true, true)]    // invisible but blocking: eats presses; its own button still works
    [InlineData(0f, false, true)]   // not blocking: presses go through to the canvas behind
    [InlineData(1f, true, false)]   // blocking, not interactable: nothing fires
    [InlineData(1f, true, true)]
    public void CanvasGroupOverAnotherCanvas(float alpha, bool blocks, bool interactable)
    {
        var f = new UiFixture();
        int behind = 0, inGroup = 0;
        f.Button("Behind", Ui.Center, Vector2.Zero, new Vector2(800, 300), () => behind++);
        // The higher sort order puts this canvas over the fixture's own.
        var top = Ui.Canvas("Top", sortOrder: 5);
        var overlay = Ui.Rect("Overlay", top);
        Ui.Image(overlay, Color32.Black.WithAlpha(0.5f));
        Ui.Button("Own", overlay, Ui.Center, Vector2.Zero, Size, "Own", () => inGroup++);
        Ui.Group(overlay, alpha, interactable, blocks);
        f.Step();

        // Beside the group's button, over the button behind.
        f.Tap(Mid + new Vector2(300, 0));
        // The tap at X = 840 is right of Own, which ends at 690, but over Behind, which reaches
        // 940. Whether Behind gets it depends on blocks alone, not on alpha or interactable.
        Assert.Equal(blocks ? 0 : 1, behind);
        Assert.Equal(0, inGroup);
        // On the group's button.
        f.Tap(Mid);
        // Without blocking, both taps reach Behind, the second one straight through Own, so the
        // total is 2.
        Assert.Equal(blocks ? 0 : 2, behind);
        Assert.Equal(blocks && interactable ? 1 : 0, inGroup);
    }

    [Fact]
    public void TopSortOrderWinsAndPointerOverUiIsReportedWhileRawInputStaysUntouched()
    {
        var f = new UiFixture();
        int low = 0, high = 0;
        // Added before the low button, so it must win by sort order and not by being created last.
        var highCanvas = Ui.Canvas("High", sortOrder: 3);
        Ui.Button("High", highCanvas, Ui.Center, Vector2.Zero, Size, "High", () => high++);
        f.Button("Low", Ui.Center, Vector2.Zero, Size, () => low++);
        f.Step();

        f.Press(Mid);
        Assert.True(f.Ui.IsPointerOverUi);
        Assert.True(f.Runtime.Input.Down); // game touch readers still see the press
        f.Release();
        Assert.Equal((0, 1), (low, high));

        // Outside both buttons though still within the canvases: an empty part of a canvas does
        // not count as UI.
        f.Press(new Vector2(100, 100));
        Assert.False(f.Ui.IsPointerOverUi);
        f.Release();
    }

    [Fact]
    public void ToggleFlipsOnClickAndShowsItsCheckmark()
    {
        var f = new UiFixture();
        var seen = new List<bool>();
        var t = Ui.Toggle("T", f.Canvas, Ui.Center, Vector2.Zero, "Sound", isOn: true, seen.Add);
        // Changing the pivot moves the rect, so it is done before the tap point is read from
        // WorldRect.
        t.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0.5f);
        f.Step();
        var at = t.GetComponent<RectTransform>()!.WorldRect.Center;
        Assert.True(t.Graphic!.SceneObject.ActiveSelf);

        f.Tap(at);
        Assert.False(t.IsOn);
        Assert.False(t.Graphic.SceneObject.ActiveSelf);
        t.SetIsOnWithoutNotify(true);
        Assert.True(t.Graphic.SceneObject.ActiveSelf);
        t.Interactable = false;
        f.Tap(at);
        Assert.True(t.IsOn);
        // Only the tap that flipped the toggle was reported; the initial value, the silent set and
        // the tap while not interactable add nothing.
        Assert.Equal(new[] { false }, seen);
    }

    [Fact]
    public void DraggingInAScrollViewScrollsInsteadOfClickingARow()
    {
        var f = new UiFixture();
        // The view spans Y 760 to 1160. Content of 1000 in a view of 400 leaves 600 units to
        // scroll.
        var view = Ui.ScrollView("View", f.Canvas, Ui.Center, Vector2.Zero, new Vector2(400, 400), contentHeight: 1000, Color32.Black);
        int rowClicks = 0;
        var row = Ui.Button("Row", view.Content!, Ui.Top, new Vector2(0, -50), new Vector2(380, 80), "Row", () => rowClicks++);
        // With the pivot in the middle, -50 places the row's centre: Y = 1160 - 50 = 1110, inside
        // the view.
        row.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0.5f);
        // A row far down the list is clipped away and cannot be pressed through the view's edge.
        int hiddenClicks = 0;
        Ui.Button("Hidden", view.Content!, Ui.Top, new Vector2(0, -600), new Vector2(380, 80), "Hidden", () => hiddenClicks++).GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0.5f);
        f.Step();
        var rowAt = row.GetComponent<RectTransform>()!.WorldRect.Center;

        f.Tap(rowAt);
        Assert.Equal(1, rowClicks);

        // Otherwise the content could glide on after the release and the offset would not match
        // the drag.
        view.Inertia = false;
        f.Press(rowAt);
        // Ten moves of 30 units add up to 300, and the content follows one to one. The finger ends
        // at Y = 1410, above the view, and still drags it.
        for (int i = 1; i <= 10; i++) f.Move(rowAt + new Vector2(0, 30 * i));
        f.Release();
        Assert.Equal(1, rowClicks);
        Assert.Equal(300, view.Content!.AnchoredPosition.Y, 1f);

        // Dragged far past the end it stops with the content's bottom on the view's bottom.
        view.DragBy(new Vector2(0, 5000));
        // The limit is content height less view height, 1000 - 400 = 600; the other end, below, is
        // 0.
        Assert.Equal(600, view.Content.AnchoredPosition.Y, 1f);
        view.DragBy(new Vector2(0, -9000));
        Assert.Equal(0, view.Content.AnchoredPosition.Y, 1f);

        // The hidden row sits 550 below the view's top edge: outside the view.
        f.Tap(new Vector2(540, 960 + 200 - 600));
        // With the content back at 0 the row's centre is Y = 1160 - 600 = 560, exactly where the
        // tap landed but below the view's edge at 760. Only the clipping keeps it from firing.
        Assert.Equal(0, hiddenClicks);

        // Swapping the content keeps the new one inside the view.
        var other = new SixTrials.Engine.Core.SceneObject("Other", view.Transform).AddComponent<RectTransform>();
        other.AnchorMin = new Vector2(0, 1); other.AnchorMax = new Vector2(1, 1); other.Pivot = new Vector2(0.5f, 1);
        // 500 units of content in a 400 view can scroll by 100, so the 900 set here must be cut to
        // 100 when the view takes the content over.
        other.SizeDelta = new Vector2(0, 500); other.AnchoredPosition = new Vector2(0, 900);
        view.Content = other;
        Assert.Equal(100, other.AnchoredPosition.Y, 1f);
    }

    [Fact]
    public void State2PopsTheButtonFromNothingBackToItsSize()
    {
        var f = new UiFixture();
        var b = f.Button("B", Ui.Center, Vector2.Zero, Size);
        var anim = b.GetComponent<UiAnimator>()!;
        Assert.Equal(1f, b.Transform.LocalScale.X);

        anim.SetTrigger("State2");
        // The trigger sets the first pose at once, with no Step between, so the button is not seen
        // at full size before it pops.
        Assert.Equal(0f, b.Transform.LocalScale.X);
        float peak = 0;
        // The pop overshoots before it settles, so the largest scale is tracked on each step; the
        // end value alone would not show it.
        for (int i = 0; i < 30; i++) { f.Step(); peak = MathF.Max(peak, b.Transform.LocalScale.X); }
        Assert.True(peak > 1.05f, $"peak {peak}");
        Assert.Equal(1f, b.Transform.LocalScale.X);

        // Hidden and shown again: the pop plays on activation too.
        b.SceneObject.SetActive(false); b.SceneObject.SetActive(true);
        Assert.True(anim.IsPlaying);
        // Stopping the pop halfway must restore full size, or the button would stay stuck at a
        // partial scale.
        anim.Enabled = false;
        Assert.Equal(1f, b.Transform.LocalScale.X);
    }
}

/// <summary>
/// Checks that loading a scene drops the canvases of the one before, so that its buttons can no
/// longer catch presses meant for the new scene.
/// </summary>
public class UiSceneChangeTests
{
    [Fact]
    public void ASceneLoadTakesItsCanvasesAndTheirPressesAlong()
    {
        var rt = SixTrials.Engine.Core.Runtime.CreateForTests();
        // The Ui helpers are not handed a runtime, so this one is made current before any scene
        // builds its canvas.
        rt.MakeCurrent();
        int first = 0, second = 0;
        // Big covers X 40 to 1040 and Y 460 to 1460, so a leftover would catch the press at (540,
        // 960). Scene B has only Small, at Y 50 to 150.
        rt.Scenes.Register("A", _ => { var c = Ui.Canvas("A"); Ui.Button("Big", c, Ui.Center, Vector2.Zero, new Vector2(1000, 1000), "A", () => first++); });
        rt.Scenes.Register("B", _ => { var c = Ui.Canvas("B"); Ui.Button("Small", c, Ui.Bottom, new Vector2(0, 50), new Vector2(200, 100), "B", () => second++); });
        rt.Scenes.LoadNow("A");
        rt.Step(1 / 60f);
        rt.Scenes.LoadNow("B");
        rt.Step(1 / 60f);

        var ui = rt.GetSystem<UiSystem>();
        Assert.Single(ui.Canvases);
        rt.Input.Press(new Vector2(540, 960)); rt.Step(1 / 60f); rt.Input.Release(); rt.Step(1 / 60f);
        Assert.False(ui.IsPointerOverUi);
        // Small's centre: the new scene's button works, and the first scene's counter is still 0.
        rt.Input.Press(new Vector2(540, 100)); rt.Step(1 / 60f); rt.Input.Release(); rt.Step(1 / 60f);
        Assert.Equal((0, 1), (first, second));
    }
}
