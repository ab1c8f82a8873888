using System.Diagnostics;
using SixTrials.Engine.Core;
using SixTrials.Engine.Store;
using Xunit.Abstractions;

namespace SixTrials.Engine.Tests.Store;

/// <summary>
/// Kills a child process with SIGKILL while it rewrites the store, many times,
/// and checks after every kill that the file parses and holds the last value the
/// child reported written or the one it was writing.
/// </summary>
public class StoreCrashTests
{
    private const int Kills = 60;
    private readonly ITestOutputHelper output;

    public StoreCrashTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void Store_file_survives_sigkill_at_random_moments()
    {
        using var dir = new TempDir();
        var path = dir.File("settings.json");
        var child = Path.Combine(AppContext.BaseDirectory, "SixTrials.StoreStress.dll");
        Assert.True(File.Exists(child), child);
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var rnd = new GameRandom(20261222);
        long expectedStart = 0;
        int midWrite = 0;
        var overall = Stopwatch.StartNew();

        for (int k = 0; k < Kills; k++)
        {
            var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("exec");
            psi.ArgumentList.Add(child);
            psi.ArgumentList.Add(path);
            using var p = Process.Start(psi)!;
            var first = p.StandardOutput.ReadLine();
            Assert.Equal("start " + expectedStart, first);

            // Kill after a seeded number of acknowledged writes: the child is then somewhere
            // inside a later write (serialising, writing the temp file, syncing or renaming).
            int killAfter = rnd.Range(1, 40);
            long last = expectedStart;
            for (int i = 0; i < killAfter; i++)
            {
                var line = p.StandardOutput.ReadLine();
                Assert.NotNull(line);
                last = long.Parse(line!["wrote ".Length..]);
            }
            if (rnd.Range(0, 2) == 1) Thread.SpinWait(rnd.Range(0, 200_000));
            p.Kill(); // SIGKILL on Linux
            p.WaitForExit();
            string? rest;
            while ((rest = p.StandardOutput.ReadLine()) != null) last = long.Parse(rest["wrote ".Length..]);

            var rt = Runtime.CreateForTests();
            var store = SettingsStore.Open(path, rt.Log);
            Assert.False(rt.Log.Contains("did not parse"), $"kill {k}: the file did not parse");
            long held = StressValue(store.GetString("v"));
            Assert.True(held == last || held == last + 1, $"kill {k}: file holds {held}, child last reported {last}");
            if (held == last + 1) midWrite++;
            expectedStart = held;
        }

        output.WriteLine($"{Kills} kills in {overall.Elapsed.TotalSeconds:F1} s; {midWrite} left the value being written, the rest the last one reported");
        Assert.Empty(Directory.GetFiles(dir.Path, "*.broken-*"));
        Assert.True(expectedStart >= Kills);
        Assert.True(overall.Elapsed.TotalSeconds < 60, $"took {overall.Elapsed.TotalSeconds:F1} s");
    }

    /// <summary>The counter in a value written by the child; -1 when the value is not whole.</summary>
    private static long StressValue(string v)
    {
        if (v.Length == 0) return 0;
        int bar = v.IndexOf('|');
        if (bar <= 0 || !long.TryParse(v.AsSpan(0, bar), out var n)) return -1;
        var expected = n + "|" + new string((char)('a' + n % 26), 3000 + (int)(n % 7) * 500);
        return v == expected ? n : -1;
    }
}
