/*
 * Checks one log through both of its outlets, the file on disk and the ring of recent lines in
 * memory. The clock is advanced by hand, so the time stamps can be worked out in advance.
 */
using SixTrials.Engine.Core;
using SixTrials.Engine.Diagnostics;

namespace SixTrials.Engine.Tests.Diagnostics;

public class DebugLogTests
{
    [Fact]
    public void Lines_keep_their_stamp_and_order_in_the_file_and_in_memory_and_allocate_nothing_once_warm()
    {
        var dir = Directory.CreateTempSubdirectory("log").FullName;
        var path = Path.Combine(dir, "debug.log");
        // The limit is raised so that the 12.5 s first frame is not cut short and the stamps come
        // out as computed.
        var clock = new GameClock { MaximumDeltaTime = 100f };
        using (var log = new DebugLog(clock, path, toStderr: false))
        {
            clock.BeginFrame(12.5f);
            log.Warning("bad value");
            log.Info("a line longer than the first buffer: " + new string('x', 400));
            long bytes = AllocationProbe.Least(() =>
            {
                for (int i = 0; i < 500; i++) { clock.BeginFrame(0.01f); log.Info("steady"); }
            }, windows: 3);
            Assert.Equal(0, bytes);

            // The ring keeps the last lines, oldest first, once it has gone round.
            for (int i = 0; i < 20_005; i++) log.Error(i == 20_004 ? "last" : "filler");
            var lines = log.Lines;
            // The 20,005 errors overfill the 20,000-line ring, pushing out everything before them
            // and the first five fillers as well.
            Assert.Equal(20_000, lines.Count);
            Assert.EndsWith("] ERROR last", lines[^1]);
            Assert.True(log.Contains("ERROR last"));
            Assert.False(log.Contains("bad value"));
        }
        var file = File.ReadAllLines(path);
        Assert.Equal("[   12.500] WARN bad value", file[0]);
        Assert.Equal(2 + 1500 + 20_005, file.Length);
        // Three windows of 500 frames at 0.01 s add 15 s to 12.5, and index 1501 is the last
        // steady line after the two opening ones.
        Assert.Equal("[   27.500] steady", file[1501]);
        Directory.Delete(dir, true);
    }
}
