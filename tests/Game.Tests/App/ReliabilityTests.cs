/*
 * Puts the application through bad surroundings and bad input: unusable or occupied data
 * directories, stored values at their limits, replays and random pointer traffic. Most tests call
 * AppRunner.Run in process through Run and read the exit code and the last output line; the crash
 * report and fuzz tests drive a GameHarness directly. Recording and replay work as a pair: a run
 * writes an InputTape with its outcome, and a replay feeds that tape back and must reach the same
 * outcome.
 */
using System.Diagnostics;
using System.Numerics;
using SixTrials.App;
using SixTrials.Engine.Input;
using SixTrials.Game.Tests.Support;

namespace SixTrials.Game.Tests.App;

/// <summary>Data directories that cannot be used, two games on one, replays, crash reports, and input fuzz.</summary>
[Collection("serial")]
public sealed class ReliabilityTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each one gets its own
    /// directory, removed again by Dispose.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("six-trials-rel-").FullName;

    public void Dispose()
    {
        // An I/O error during clean-up is swallowed so that it cannot turn a passed test into a
        // failed one.
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = AppRunner.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// The first path is itself a file; the second lies below a file, so no directory can be
    /// created there.
    /// </summary>
    [Theory]
    [InlineData("file")]
    [InlineData("file/below")]
    public void An_unusable_data_directory_gives_one_line_and_exit_2(string dataDir)
    {
        File.WriteAllText(Path.Combine(root, "file"), "not a directory");
        var (code, stdout, stderr) = Run("--headless", "--max-seconds", "1", "--data-dir", Path.Combine(root, dataDir));
        Assert.Equal(2, code);
        var line = Assert.Single(Lines(stderr));
        Assert.StartsWith("error: data directory ", line);
        Assert.Equal("", stdout);
    }

    // Levels and coins at their edges: a negative level plays level 1, the last level stays the last, coins stop at their ceiling.
    [Theory]
    [InlineData("idLevel=-2", "start", 1, 0)]
    [InlineData("money_Game=-50", "start", 1, 0)]
    [InlineData("idLevel=2147483647", "win", int.MaxValue, 300)]
    [InlineData("money_Game=2147483500", "win", 2, int.MaxValue)]
    public void Stored_levels_and_coins_at_their_edges_neither_wrap_nor_stall(string set, string plan, int level, int coins)
    {
        // 2147483500 leaves room for 147 more coins, so a win worth the 300 seen in the row above
        // it would pass int.MaxValue and has to stop there. The "start" rows win nothing, which
        // leaves level 1 and 0 coins.
        var (code, stdout, stderr) = Run("--headless", "--data-dir", root, "--seed", "3", "--set", set, "--autoplay", plan, "--levels", "1", "--ads", "fill");
        Assert.True(code == 0, stderr);
        // The comma after the coins belongs to the match; without it an expected 300 would also
        // accept 3000.
        Assert.Contains($"\"level\":{level},\"coins\":{coins},", Lines(stdout)[^1]);
    }

    [Fact]
    public void A_second_game_on_the_same_data_directory_says_so_and_exits_2()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "SixTrials.dll");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The huge time limit keeps the first game running until the test kills it.
        foreach (var a in new[] { "exec", dll, "--headless", "--max-seconds", "100000", "--data-dir", root }) psi.ArgumentList.Add(a);
        using var first = Process.Start(psi)!;
        try
        {
            string? line;
            // The second game may start only once the first has logged its start, or the two would
            // race for the directory. If the first one exits early, ReadLine returns null, the
            // loop ends and the next check fails.
            while ((line = first.StandardError.ReadLine()) != null && !line.Contains("Six Trials starting")) { }
            Assert.NotNull(line);
            var (code, _, stderr) = Run("--headless", "--max-seconds", "1", "--data-dir", root);
            Assert.Equal(2, code);
            Assert.Contains("another game is already running", Assert.Single(Lines(stderr)));
        }
        finally
        {
            first.Kill();
            // Kill does not wait for the process to end, so the last run could still find the
            // directory occupied without this.
            first.WaitForExit();
        }
        // Once it is gone, the directory is free again.
        Assert.Equal(0, Run("--headless", "--max-seconds", "1", "--data-dir", root).Code);
    }

    // One level of each mini-game, won by its bot, recorded; the replay has no bot and must end the same.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void A_recorded_bot_run_of_each_mini_game_replays_to_the_same_outcome(int level)
    {
        var tape = Path.Combine(root, "run.tape");
        var rec = Run("--headless", "--data-dir", Path.Combine(root, "rec"), "--seed", "21", "--level", level.ToString(),
            "--autoplay", "win", "--levels", "1", "--ads", "fill", "--record", tape);
        Assert.True(rec.Code == 0, rec.Err);
        var recorded = InputTape.Read(new StringReader(File.ReadAllText(tape)), out _)!;
        // A win moves the player on by one, so a tape of level 1 must end with level 2 stored.
        Assert.Contains($"\"level\":{level + 1},", recorded.Outcome);

        // Seed and level are not passed again; the replay has only the tape to take them from. It
        // gets a directory of its own, apart from the recording's.
        var (code, stdout, stderr) = Run("--replay", tape, "--data-dir", Path.Combine(root, "replay"));
        Assert.True(code == 0, stderr);
        Assert.Equal(recorded.Outcome, Lines(stdout)[^1]);
    }

    [Fact]
    public void A_replay_whose_input_was_changed_reports_the_difference_and_exits_1()
    {
        var tape = Path.Combine(root, "run.tape");
        Assert.Equal(0, Run("--headless", "--data-dir", Path.Combine(root, "rec"), "--seed", "21", "--level", "4",
            "--autoplay", "win", "--levels", "1", "--ads", "fill", "--record", tape).Code);
        // Every press after the first few seconds is lost: the level is no longer won the same way.
        var lines = File.ReadAllLines(tape);
        // The early part of the tape stays as recorded, 600 lines' worth at 60 frames for each of
        // 10 seconds, so the run begins the same and departs later.
        for (int i = 2 + 60 * 10; i < lines.Length; i++)
        {
            if (!lines[i].StartsWith("f ")) continue;
            var f = lines[i].Split(' ');
            // Field 1 and the number of lines are left alone, so the tape still reads as valid and
            // only its input differs.
            f[2] = f[3] = f[4] = "0";
            lines[i] = string.Join(' ', f);
        }
        File.WriteAllLines(tape, lines);
        var (code, _, stderr) = Run("--replay", tape);
        // Exit code 1 means the replay ran but ended differently; 2, checked further down, means
        // it was refused before it began.
        Assert.Equal(1, code);
        Assert.Contains("differs from the recording", stderr);
        // A replay never writes over a store it finds.
        Assert.Equal(2, Run("--replay", tape, "--data-dir", Path.Combine(root, "rec")).Code);
    }

    [Fact]
    public void A_crash_report_holds_the_exception_the_seed_and_a_replay_up_to_that_frame()
    {
        using var game = new GameHarness();
        // The tape has to be in place before Boot, because the report must hold every frame from
        // the first; the frame count below checks this.
        game.Runtime.Tape = new InputTape { Seed = game.Runtime.Random.Seed, Arguments = new[] { "--headless", "--level", "2" } };
        game.Boot();
        game.Runtime.Input.Press(new Vector2(10, 20));
        game.Frames(5);
        Exception thrown;
        // The exception is really thrown, since one that is only constructed has no stack trace,
        // and the report is searched for this method's name.
        try { throw new InvalidOperationException("a fault for the report"); }
        catch (InvalidOperationException ex) { thrown = ex; }

        var path = CrashReport.Write(root, game.Runtime, thrown);
        // A second report written at once would get the same time in its name, so a number is
        // added to keep the first from being overwritten.
        var second = CrashReport.Write(root, game.Runtime, thrown);
        Assert.NotEqual(path, second);
        Assert.Matches(@"crash-\d{8}-\d{6}(-\d+)?\.txt$", path);
        var text = File.ReadAllText(path!);
        Assert.Contains("seed: 11", text);
        Assert.Contains("a fault for the report", text);
        Assert.Contains(nameof(A_crash_report_holds_the_exception_the_seed_and_a_replay_up_to_that_frame), text);
        var tape = InputTape.Read(CrashReport.ReplayOf(text), out var error);
        Assert.Null(error);
        Assert.Equal(game.Runtime.FrameCount, tape!.Frames.Count);
        Assert.Equal(new[] { "--headless", "--level", "2" }, tape.Arguments);
        Assert.Contains(tape.Frames, f => f.Held && f.X == 10 && f.Y == 20);
    }

    /// <summary>Every scene under random pointer traffic, one sample in five not a usable number.</summary>
    [Fact]
    public void Every_scene_takes_non_finite_and_huge_pointer_input_without_a_fault()
    {
        float[] bad = { float.NaN, float.PositiveInfinity, float.NegativeInfinity, 1e30f, -3e5f };
        using var game = new GameHarness();
        // The fixed seed makes the same input come up on every run, so a failure can be repeated.
        var rnd = new Random(5);
        var names = game.Runtime.Scenes.Names.ToArray();
        foreach (var scene in names)
        {
            game.Load(scene);
            for (int frame = 0; frame < 240; frame++)
            {
                // x runs from -60 up to 1140 and y from -60 up to 1980, so some of the ordinary
                // points have negative coordinates too.
                var p = new Vector2(rnd.NextSingle() * 1200 - 60, rnd.NextSingle() * 2040 - 60);
                // Only one axis is spoiled at a time, so a check that looks at just x or just y
                // would be caught.
                if (rnd.Next(5) == 0) p = rnd.Next(2) == 0 ? new Vector2(bad[rnd.Next(bad.Length)], p.Y) : new Vector2(p.X, bad[rnd.Next(bad.Length)]);
                game.Runtime.Input.SetRaw(rnd.Next(3) != 0, p);
                foreach (var key in new[] { Key.W, Key.A, Key.S, Key.D }) game.Runtime.Input.SetKeyRaw(key, rnd.Next(4) == 0);
                game.Frames(1);
                // Checked after each frame, so a failure names the scene in which an unusable
                // position got through.
                Assert.True(PointerInput.IsUsable(game.Runtime.Input.Position), $"{scene}: position {game.Runtime.Input.Position}");
            }
        }
        // Guards against a test that proves nothing: one in five of 240 frames is about 48 spoiled
        // samples per scene, and they must be seen to be dropped.
        Assert.True(game.Runtime.Input.DroppedPositions > 100);
        // A fault that was caught and logged would not stop the loop, so the log is searched as
        // well.
        Assert.DoesNotContain(game.Runtime.Log.Lines, l => l.Contains(" threw ") || l.Contains("Exception"));
    }
}
