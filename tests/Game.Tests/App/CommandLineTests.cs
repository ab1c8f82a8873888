/*
 * Runs the application as a command line would and checks its exit code, its two output streams
 * and the files it leaves. Most tests call AppRunner.Run inside the test process with string
 * writers, which is quick; RunChild starts a real process where the process exit code or the
 * environment matters. Exit code 0 stands for a completed run and 2 for a start that was refused,
 * with the reason on stderr. Tests that need a data directory create a temporary one and delete it
 * in a finally block.
 */
using System.Diagnostics;
using SixTrials.App;
using Xunit.Abstractions;

namespace SixTrials.Game.Tests.App;

/// <summary>The App's command line: exit codes, error lines, and a headless run's speed.</summary>
[Collection("serial")]
public class CommandLineTests
{
    private readonly ITestOutputHelper output;

    public CommandLineTests(ITestOutputHelper output) => this.output = output;

    /// <summary>
    /// Starts the built SixTrials.dll from the test output folder with "dotnet exec" and returns
    /// its exit code and both streams. The env action runs after the arguments are added and before
    /// the start, so it can still change the child's environment.
    /// </summary>
    private static (int code, string stdout, string stderr) RunChild(IEnumerable<string> args, Action<ProcessStartInfo>? env = null)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "SixTrials.dll");
        Assert.True(File.Exists(dll), dll);
        // An unset or empty variable falls back to the dotnet found on the path.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        env?.Invoke(psi);
        using var p = Process.Start(psi)!;
        // Both streams are drained before the wait. A child that fills a pipe nobody reads would
        // block on its write and never exit, and the wait below would run out.
        var outTask = p.StandardOutput.ReadToEndAsync();
        var errTask = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the app did not exit");
        return (p.ExitCode, outTask.Result, errTask.Result);
    }

    /// <summary>
    /// Empty entries are dropped, so the newline that ends "error: ..." does not count as a second
    /// line.
    /// </summary>
    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void Help_exits_0_and_lists_every_flag()
    {
        var (code, stdout, stderr) = RunChild(new[] { "--help" });
        Assert.Equal(0, code);
        Assert.Equal("", stderr);
        foreach (var flag in new[] { "--headless", "--data-dir", "--seed", "--level", "--set", "--ads", "--autoplay", "--levels", "--bot-skill", "--max-seconds", "--scene", "--screenshot", "--help" })
            Assert.Contains(flag, stdout);
    }

    /// <summary>
    /// Covers an unknown flag, a seed that is not a number, a missing value, numbers below their
    /// range, a setting without "=" and words outside a fixed set.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--seed", "x")]
    [InlineData("--seed")]
    [InlineData("--level", "0")]
    [InlineData("--set", "novalue")]
    [InlineData("--max-seconds", "-1")]
    [InlineData("--ads", "sometimes")]
    [InlineData("--autoplay", "dance")]
    [InlineData("--bot-skill", "godlike")]
    public void Bad_arguments_exit_2_with_a_one_line_error(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        Assert.Equal(2, AppRunner.Run(args, o, e));
        var lines = Lines(e.ToString());
        Assert.Single(lines);
        Assert.StartsWith("error: ", lines[0]);
        Assert.Equal("", o.ToString());
    }

    [Fact]
    public void Bad_argument_exit_code_reaches_the_shell()
    {
        // The in-process test sees only the value returned by Run; a child process shows that this
        // value also becomes the exit code of the process.
        var (code, stdout, stderr) = RunChild(new[] { "--frobnicate" });
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.Single(Lines(stderr));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("wayland-0")] // a Wayland-only session: the window library needs X11 here
    public void Without_a_display_the_window_mode_prints_one_line_and_exits_2(string? wayland)
    {
        var dataDir = Directory.CreateTempSubdirectory("six-trials-app-").FullName;
        try
        {
            var (code, stdout, stderr) = RunChild(new[] { "--data-dir", dataDir }, psi =>
            {
                // The child's environment starts as a copy of this process's own. Both variables
                // are removed first, or a developer's display would let a window open and the run
                // would not fail.
                psi.Environment.Remove("DISPLAY");
                psi.Environment.Remove("WAYLAND_DISPLAY");
                if (wayland != null) psi.Environment["WAYLAND_DISPLAY"] = wayland;
            });
            Assert.Equal(2, code);
            var lines = Lines(stderr);
            Assert.Single(lines);
            Assert.StartsWith("error: ", lines[0]);
            // The message has to name the way out, the flag that needs no display.
            Assert.Contains("--headless", lines[0]);
            Assert.Equal("", stdout);
        }
        finally { Directory.Delete(dataDir, true); }
    }

    [Fact]
    public void Headless_game_for_60_seconds_exits_0_in_well_under_a_second()
    {
        var dataDir = Directory.CreateTempSubdirectory("six-trials-app-").FullName;
        try
        {
            // The real start: loading screen, then the first level's scene.
            string[] args = { "--headless", "--max-seconds", "60", "--seed", "3", "--data-dir", dataDir };
            // A first run warms the JIT; the second is the one timed.
            Assert.Equal(0, AppRunner.Run(args, new StringWriter(), new StringWriter()));
            var err = new StringWriter();
            // The stopwatch covers only the second call. The limit of 0.5 seconds for 60 seconds
            // of game means at least 120 times real time.
            var clock = Stopwatch.StartNew();
            int code = AppRunner.Run(args, new StringWriter(), err);
            clock.Stop();
            output.WriteLine($"headless game, 60 s of game time: {clock.Elapsed.TotalMilliseconds:F0} ms wall");
            Assert.True(code == 0, err.ToString());
            Assert.True(clock.Elapsed.TotalSeconds < 0.5, $"60 s of game took {clock.Elapsed.TotalMilliseconds:F0} ms of wall time");
            // Speed alone could come from a run stuck on the loading screen; this log line shows
            // that the level's scene was reached.
            Assert.Contains("Scene loaded: DetachCandyGame", File.ReadAllText(Path.Combine(dataDir, "debug.log")));
        }
        finally { Directory.Delete(dataDir, true); }
    }

    [Fact]
    public void Unknown_scene_exits_2_naming_the_known_ones()
    {
        var dataDir = Directory.CreateTempSubdirectory("six-trials-app-").FullName;
        try
        {
            var e = new StringWriter();
            Assert.Equal(2, AppRunner.Run(new[] { "--headless", "--scene", "Nowhere", "--max-seconds", "1", "--data-dir", dataDir }, new StringWriter(), e));
            Assert.Contains("Gallery", e.ToString());
        }
        finally { Directory.Delete(dataDir, true); }
    }

    [Fact]
    public void Frame_stats_write_one_row_per_frame_and_a_summary_per_scene()
    {
        var dataDir = Directory.CreateTempSubdirectory("six-trials-app-").FullName;
        try
        {
            // The stats folder does not exist yet in the fresh directory, so the run has to create
            // it.
            var csv = Path.Combine(dataDir, "stats", "frames.csv");
            var o = new StringWriter();
            Assert.Equal(0, AppRunner.Run(new[] { "--headless", "--max-seconds", "5", "--seed", "3", "--data-dir", dataDir, "--frame-stats", csv }, o, new StringWriter()));

            var lines = File.ReadAllLines(csv);
            Assert.Equal("scene,frame,logic_ms,draw3d_ms,ui_ms,present_ms,total_ms,alloc_bytes", lines[0]);
            // Five seconds at 60 frames each give 300 rows, and the header is the one line taken
            // off.
            Assert.Equal(300, lines.Length - 1);
            for (int i = 1; i < lines.Length; i++)
            {
                var cells = lines[i].Split(',');
                Assert.Equal(8, cells.Length);
                // Frame numbers start at 0 and run on across scene changes, so row 1 holds frame 0
                // and row 300 holds frame 299.
                Assert.Equal((i - 1).ToString(System.Globalization.CultureInfo.InvariantCulture), cells[1]);
                // Parsed with the invariant culture, since a machine with a decimal comma would
                // otherwise misread the value.
                Assert.True(double.Parse(cells[2], System.Globalization.CultureInfo.InvariantCulture) >= 0);
            }
            Assert.Equal("Loading", lines[1].Split(',')[0]);
            var summary = o.ToString();
            Assert.Contains("FRAMES Loading frames=", summary);
            Assert.Contains("PROCESS first_frame_after_start_ms=", summary);
        }
        finally { Directory.Delete(dataDir, true); }
    }
}
