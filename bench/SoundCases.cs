using System.Globalization;
using SixTrials.Engine.Audio;
using SixTrials.Engine.Audio.Synth;
using SixTrials.Engine.Core;

namespace SixTrials.Bench;

public static partial class BenchCases
{
    /// <summary>
    /// Builds the sound bank from scratch a few times (cores as the runtime sees them:
    /// run under taskset and DOTNET_PROCESSOR_COUNT to try fewer) and prints the table
    /// of every clip's loudness, true peak, DC and small-speaker loss. Wall time from
    /// start to last clip, and the processor time all threads spent on it.
    /// </summary>
    public static BenchCase SoundBank() =>
        new("sound_bank", "the clip library built from scratch, and its table", () =>
        {
            var times = new double[5];
            var cpu = new double[times.Length];
            ClipLibrary? library = null;
            var process = System.Diagnostics.Process.GetCurrentProcess();
            long allocated = GC.GetTotalAllocatedBytes(precise: true);
            for (int i = 0; i < times.Length; i++)
            {
                process.Refresh();
                var cpu0 = process.TotalProcessorTime;
                library = ClipLibrary.Build();
                times[i] = library.BuildTime.TotalMilliseconds;
                process.Refresh();
                cpu[i] = (process.TotalProcessorTime - cpu0).TotalMilliseconds;
            }
            // Everything the builds allocated, all threads: the scratch of mastering, mostly.
            double allocatedMb = (GC.GetTotalAllocatedBytes(precise: true) - allocated) / 1048576.0 / times.Length;
            Array.Sort(times);
            Array.Sort(cpu);
            Console.WriteLine("SOUND " + ClipReport.Header);
            foreach (var clip in library!.All) Console.WriteLine("SOUND " + ClipReport.Of(clip));
            soundBankTimes = string.Create(CultureInfo.InvariantCulture,
                $"build_ms_median={times[times.Length / 2]:F0} build_ms_min={times[0]:F0} cpu_ms_median={cpu[cpu.Length / 2]:F0} allocated_mb_per_build={allocatedMb:F0} cores={Environment.ProcessorCount}");
            return Runtime.CreateForTests(1);
        }, Frames: 10, WarmupFrames: 0) { Extra = _ => soundBankTimes };

    private static string soundBankTimes = "";
}
