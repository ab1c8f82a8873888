namespace SixTrials.Game.Tests.Candy;

[Collection("serial")]
public sealed class CandyAllocationTests
{
    [Fact]
    public void SteadyFrames_WaitingTracingAndSwinging_AllocateNothing()
    {
        using var f = new CandyFixture(idCandy: 2);
        long Window() { long b = GC.GetAllocatedBytesForCurrentThread(); f.Game.Frames(120); return GC.GetAllocatedBytesForCurrentThread() - b; }
        // A first use in the process (cold when this test runs alone) allocates once; a steady
        // allocation shows in both windows, so the smaller of two is what every frame costs.
        long Measure() => Math.Min(Window(), Window());

        f.PressStart();
        f.Game.Seconds(3f);
        long boxes = Measure();

        f.OpenBox();
        f.Press();
        f.Game.Seconds(1f);
        long tracing = Measure();

        Assert.True(f.Game.StepUntil(() => f.Ctrl.meter!.ActiveSelf, 20f));
        f.Release();
        // Past the needle's own clean-up, which ends 5 s after the outline.
        f.Game.Seconds(5f);
        long swinging = Measure();

        Assert.True(boxes == 0 && tracing == 0 && swinging == 0,
            $"bytes over 120 frames: boxes {boxes}, tracing {tracing}, swinging {swinging}");
    }
}
