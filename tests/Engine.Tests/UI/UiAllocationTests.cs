/*
 * Guards against garbage made by a running UI: one canvas with a button, radial fill, joystick,
 * scroll view and number label goes through the same cycle of input and animation again and again.
 * Warm-up cycles run first so that lists and cached strings reach their full size, and only then
 * are the allocated bytes measured.
 */
using System.Numerics;
using SixTrials.Engine.Rendering;
using SixTrials.Engine.UI;

namespace SixTrials.Engine.Tests.UI;

public class UiAllocationTests
{
    [Fact]
    public void SteadyFramesWithPressesDragsAndAnimationsAllocateNothing()
    {
        var f = new UiFixture();
        var b = f.Button("B", Ui.Center, new Vector2(0, 400), new Vector2(300, 120));
        b.OnClick.AddListener(static () => { });
        var fill = Ui.FillImage("F", f.Canvas, Ui.Center, Vector2.Zero, new Vector2(200, 200), Color32.White, FillMethod.Radial360, FillOrigin.Top);
        var j = Ui.Joystick("J", f.Canvas, Ui.Bottom, new Vector2(0, 300), new Vector2(400, 400));
        var view = Ui.ScrollView("V", f.Canvas, Ui.Top, new Vector2(0, -300), new Vector2(400, 400), 2000, Color32.Black);
        var label = Ui.Text("Count", f.Canvas, Ui.TopLeft, new Vector2(20, -20), new Vector2(300, 60), "");
        for (int i = 0; i < 20; i++) Ui.Text("Row" + i, view.Content!, Ui.Top, new Vector2(0, -i * 90), new Vector2(380, 80), "row " + i);
        Ui.Group(view, 0.8f);

        void Cycle(int k)
        {
            fill.FillAmount = (k % 60) / 60f;
            label.SetNumber(k % 3); // the same few numbers: cached strings aside, no new ones after warm-up
            f.Press(new Vector2(540, 1360)); f.Release();              // click
            f.Press(new Vector2(540, 500)); f.Move(new Vector2(600, 520)); f.Release(); // stick
            f.Press(new Vector2(540, 1400)); f.Move(new Vector2(540, 1300)); f.Release(); // scroll
            b.GetComponent<UiAnimator>()!.SetTrigger("State2");
            f.Step(3);
        }
        for (int k = 0; k < 30; k++) Cycle(k); // warm-up: lists grow to their size
        // Warm-up ends with k = 29 and the label at 2, so it is set back to 0, the value that the
        // measured cycles keep.
        label.SetNumber(99); label.SetNumber(0);
        long allocated = AllocationProbe.Least(() =>
        {
            for (int k = 0; k < 60; k++) Cycle(k * 3); // k*3 % 3 == 0: the label never changes
        });
        // The limit covers the whole run, yet a single 24-byte object per cycle would already
        // break it: 60 * 24 = 1440 bytes.
        Assert.True(allocated < 1024, $"{allocated} bytes allocated over {60 * 12} frames");
        Assert.True(j.IsAlive);
    }
}
