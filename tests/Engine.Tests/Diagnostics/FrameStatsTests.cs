/*
 * Feeds made-up frame times into a scene's figures and checks the summary against values worked
 * out by hand.
 */
using SixTrials.Engine.Diagnostics;

namespace SixTrials.Engine.Tests.Diagnostics;

public class FrameStatsTests
{
    [Fact]
    public void Scene_figures_leave_out_the_first_frame_and_read_percentiles_from_play()
    {
        var f = new SceneFigures("s");
        f.Add(400, 300, 50, 20, 30, 1_000_000); // the load
        // Frames of 1 to 100 ms, each part a fixed share of the whole, so a median is that share
        // of 50: logic 5, 3D 10, UI 2.5, present 25. Every tenth frame allocates 64 bytes, 640
        // over 100 frames or 6.4 each.
        for (int ms = 1; ms <= 100; ms++) f.Add(ms, ms / 10.0, ms / 5.0, ms / 20.0, ms / 2.0, ms % 10 == 0 ? 64 : 0);

        Assert.Equal(101, f.Frames);
        Assert.Equal(400, f.FirstFrameMs);
        Assert.Equal(50, f.Percentile(0.5), 0.011);
        Assert.Equal(99, f.Percentile(0.99), 0.011);
        Assert.Equal(100, f.Max);
        Assert.Equal(5, f.LogicMedian, 0.011);
        Assert.Equal(10, f.Draw3dMedian, 0.011);
        Assert.Equal(2.5, f.UiMedian, 0.011);
        Assert.Equal(25, f.PresentMedian, 0.011);
        // Frames of 17 to 100 ms count as slow, which puts the limit between 16 and 17 ms.
        Assert.Equal(84, f.FramesOver(FrameStats.SlowFrameMs));
        Assert.Equal(10, f.AllocatingFrames);
        Assert.Equal(6.4, f.AllocatedPerFrame, 3);
    }

    [Fact]
    public void Frames_longer_than_the_histogram_still_count_and_keep_the_exact_longest()
    {
        var f = new SceneFigures("s");
        f.Add(1, 1, 0, 0, 0, 0);
        f.Add(2, 1, 0, 0, 0, 0);
        f.Add(900, 1, 0, 0, 0, 0);
        Assert.Equal(900, f.Max);
        Assert.Equal(900, f.Percentile(1.0));
        Assert.Equal(1, f.FramesOver(33.3));
    }
}
