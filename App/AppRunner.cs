/*
 * Carries a command line through to a process exit code. Run settles the options, swapping in the
 * recorded ones for a replay, then locks the data directory, builds the Runtime and calls RunGame.
 * RunGame writes the overrides into the store, creates the session, loads the first scene and
 * hands the frames to a headless host, a window host or the replay player. An exception out of
 * RunGame becomes a crash report, and two static fields let a process-wide handler do the same for
 * other threads.
 */
using SixTrials.Engine.Core;
using SixTrials.Engine.Diagnostics;
using SixTrials.Engine.Hosting;
using SixTrials.Engine.Input;
using SixTrials.Engine.Store;
using SixTrials.Game;
using SixTrials.Game.Shell;

namespace SixTrials.App;

/// <summary>
/// How a bench runs the real game: its own statistics, no frame-rate cap, and optionally
/// the headless step, so the same seed draws the same frames however long each one takes.
/// </summary>
public sealed record HostTuning(FrameStats Stats, bool Uncapped, bool FixedStep = false);

/// <summary>Parses the command line, builds the runtime and the game, and runs a host. Returns the exit code.</summary>
public static class AppRunner
{
    /// <summary>
    /// Returns 0 for help, 2 when the command line or the set-up is refused and 3 after an
    /// unhandled exception; any other result comes from RunGame.
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, HostTuning? tuning = null)
    {
        var options = AppOptions.Parse(args, out var error);
        if (error != null)
        {
            stderr.WriteLine($"error: {error} (run with --help for the options)");
            return 2;
        }
        if (options.Help)
        {
            stdout.WriteLine(AppOptions.Usage);
            return 0;
        }
        InputTape? replay = null;
        if (options.Replay != null)
        {
            replay = ReadReplay(options.Replay, out error);
            // The tape carries its own command line, which goes through the same parser. If the
            // tape could not be read, this is skipped and error still holds the reason from
            // ReadReplay.
            var recorded = replay == null ? null : AppOptions.Parse(replay.Arguments.ToArray(), out error);
            if (replay == null || recorded == null || error != null)
            {
                stderr.WriteLine($"error: {options.Replay}: {error}");
                return 2;
            }
            // Only the data directory survives from the outer command line, since the recorded
            // options replace the rest. The default is a new temporary directory because
            // Replays.Prepare refuses one that already holds a store.
            var dir = options.DataDir ?? Directory.CreateTempSubdirectory("six-trials-replay-").FullName;
            options = recorded.ForReplay(dir);
        }
        // ForReplay sets Headless, so a replay skips this check even when the recording was made
        // in a window.
        if (!options.Headless)
        {
            NativeHeap.ShareOneArena();
            var why = DisplayCheck.WhyNoDisplay();
            if (why != null)
            {
                stderr.WriteLine($"error: {why}. Run with --headless, or under a virtual display: xvfb-run -a dotnet run --project App");
                return 2;
            }
        }

        var dataDir = Path.GetFullPath(options.DataDir ?? AppOptions.DefaultDataDir());
        // Held until Run returns, which is after the finally block below has flushed the store.
        using var dirLock = DataDirectoryLock.TryAcquire(dataDir, out error);
        if (dirLock == null)
        {
            stderr.WriteLine($"error: {error}");
            return 2;
        }
        // Runs under the lock and before a Runtime exists for this directory, so the recorded
        // store is in place first.
        if (replay != null && !Replays.Prepare(dataDir, replay, out error))
        {
            stderr.WriteLine($"error: {error}");
            return 2;
        }
        // The seed comes from the tape, else from --seed, else from the tick count, so a recording
        // made without --seed still replays with the seed it ran on.
        var runtime = new Runtime(new RuntimeOptions
        {
            DataDirectory = dataDir,
            Headless = options.Headless,
            Seed = replay?.Seed ?? options.Seed ?? Environment.TickCount,
        });
        WatchOtherThreads(runtime, stderr);
        try
        {
            return RunGame(runtime, options, replay, args, stdout, stderr, tuning);
        }
        catch (Exception ex)
        {
            // The catch body runs before finally, so the report is written while the log is still
            // open.
            var report = CrashReport.Write(dataDir, runtime, ex);
            stderr.WriteLine($"error: the game stopped on an unhandled {ex.GetType().Name} ({ex.Message}); report: {report ?? "could not be written"}");
            return 3;
        }
        finally
        {
            // Reached whether RunGame returns or throws, so early error returns and crashes flush
            // the store too.
            runtime.Store.Flush();
            runtime.Log.Dispose();
        }
    }

    /// <summary>
    /// Static because the handler is registered once per process while Run may be called again;
    /// each call points these at its own runtime and writer.
    /// </summary>
    private static Runtime? watched;
    private static TextWriter? watchedErr;

    // A fault on a worker thread ends the process at once; the report is written first.
    private static void WatchOtherThreads(Runtime runtime, TextWriter stderr)
    {
        // True only on the first call. Without this test a second Run would add a second handler,
        // and one fault would write two reports.
        bool first = watched == null;
        watched = runtime;
        watchedErr = stderr;
        if (!first) return;
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (watched == null || e.ExceptionObject is not Exception ex) return;
            var report = CrashReport.Write(watched.DataDirectory, watched, ex);
            watchedErr?.WriteLine($"error: the game stopped on an unhandled {ex.GetType().Name} ({ex.Message}); report: {report ?? "could not be written"}");
        };
    }

    private static InputTape? ReadReplay(string path, out string? error)
    {
        try
        {
            using var r = new StreamReader(path);
            return InputTape.Read(r, out error);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Run puts the path in front, so the user sees "FILE: cannot be read (...)".
            error = "cannot be read (" + ex.Message + ")";
            return null;
        }
    }

    private static int RunGame(Runtime runtime, AppOptions options, InputTape? replay, string[] args, TextWriter stdout, TextWriter stderr, HostTuning? tuning)
    {
        PlayerPrefManager.DeclareRanges(runtime.Store);
        // Written before the --set pairs, so "--level 3 --set idLevel=7" ends with 7 in the store.
        if (options.Level is int level) runtime.Store.SetInt("idLevel", level);
        foreach (var (key, value) in options.Sets) runtime.Store.SetParsed(key, value);

        // AdsCloseThemselves stays null outside a replay. In a replay it is true if the recorded
        // run had a bot or was headless; that is read from the tape, because options.Headless is
        // true for every replay.
        var game = new GameOptions
        {
            AdsMode = options.Ads,
            RemoteConfigSource = options.RemoteConfig,
            // A replay has no bot: the recorded input alone plays.
            AutoplayPlan = replay == null ? options.Autoplay : null,
            AutoplayLevels = options.Levels,
            AdsCloseThemselves = replay == null ? null : options.Autoplay != null || replay.Headless,
            BotSkill = Game.Bots.BotSkill.Named(options.BotSkill),
        };
        // The window's first frame waits on the fonts' glyphs: they rasterise while the game is built and the window opens.
        if (!options.Headless) Engine.UI.UiFonts.Prepare();
        var session = GameSession.Create(runtime, game);
        var first = options.Scene ?? GameSetup.FirstScene;
        if (!runtime.Scenes.IsRegistered(first))
        {
            stderr.WriteLine($"error: unknown scene '{first}'; scenes: {string.Join(", ", runtime.Scenes.Names)}");
            return 2;
        }
        // Built on every run, not just with --record, because CrashReport appends it. The store is
        // captured after the overrides and before the first scene loads. A replay copies the mode
        // and arguments of the tape it plays, so a crash during playback yields a tape that
        // describes the recorded run.
        runtime.Tape = new InputTape
        {
            Seed = runtime.Random.Seed,
            Headless = replay?.Headless ?? options.Headless,
            Arguments = replay?.Arguments ?? Replays.Recordable(args),
            InitialStore = System.Text.Encoding.UTF8.GetString(runtime.Store.Serialize()),
        };
        runtime.Log.Info($"Six Trials starting: data {runtime.DataDirectory}, seed {runtime.Random.Seed}, {(replay != null ? "replay" : options.Headless ? "headless" : "window")}");
        using var own = options.FrameStats != null ? new FrameStats(options.FrameStats) : null;
        // Statistics passed in by a bench win over those of --frame-stats; with neither, the
        // session's AfterFrame is used unwrapped.
        var stats = tuning?.Stats ?? own;
        Func<bool> afterFrame = stats == null ? session.AfterFrame : SampleEachLevel(runtime, stats, session.AfterFrame);
        runtime.Scenes.LoadNow(first);

        // Playback steps the frames itself, so it uses neither host nor afterFrame, and its exit
        // code tells whether the outcome matched.
        if (replay != null) return Replays.Play(runtime, session, replay, stdout, stderr);

        double maxSeconds = options.MaxSeconds ?? double.PositiveInfinity;
        if (options.Headless)
        {
            if (double.IsPositiveInfinity(maxSeconds) && options.Autoplay == null)
            {
                stderr.WriteLine("error: --headless needs --max-seconds or --autoplay, or it would never end");
                return 2;
            }
            var host = new HeadlessHost(runtime) { AfterFrame = afterFrame, Stats = stats };
            host.Run(maxSeconds);
        }
        else
        {
            var host = new WindowHost(runtime, new WindowHostOptions
            {
                ScreenshotDirectory = options.ScreenshotDir,
                MaxGameSeconds = maxSeconds,
                Stats = stats,
                Uncapped = tuning?.Uncapped ?? false,
                FixedStep = tuning?.FixedStep ?? false,
            })
            {
                ScriptedPointer = options.Autoplay != null,
            };
            // Assigned after construction because the lambda needs host. A screenshot request is
            // passed on before the session's own AfterFrame runs.
            host.AfterFrame = () =>
            {
                if (session.TakeScreenshotRequest() is { } label) host.RequestScreenshot(label);
                return afterFrame();
            };
            host.WindowOpened += session.WindowOpened;
            // While the loading bar shows: a mini-game's first frames then run compiled code.
            CodeWarmup.Start(typeof(GameSession).Assembly, typeof(Services.ServicesOptions).Assembly);
            if (options.ScreenshotDir != null) session.RequestScreenshot = host.RequestScreenshot;
            host.Run();
        }

        // Stores the session's outcome on the tape, for a later replay to compare with. A failed
        // write is reported on stderr but leaves the exit code as it is.
        if (options.Record != null) Replays.Save(runtime.Tape, session, options.Record, stderr);
        own?.WriteSummary(stdout);
        var summary = session.Finish();
        if (summary != null) stdout.WriteLine(summary.Json);
        return summary?.ExitCode ?? 0;
    }

    /// <summary>Samples memory whenever the stored level changes, then does the frame's usual work.</summary>
    private static Func<bool> SampleEachLevel(Runtime runtime, FrameStats stats, Func<bool> then)
    {
        // A start value no real level has, so the first frame takes a sample. Stored levels 1, 1,
        // 2 on three frames give samples on the first and third. The level is read before the
        // frame's work, so a change made by that work is seen one frame later.
        int sampled = int.MinValue;
        return () =>
        {
            int level = runtime.Store.GetInt("idLevel", 1);
            if (level != sampled) { sampled = level; stats.SampleMemory(level); }
            return then();
        };
    }
}
