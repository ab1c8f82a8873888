using SixTrials.Engine.Core;
using SixTrials.Engine.Diagnostics;
using SixTrials.Engine.Hosting;
using SixTrials.Game;

namespace SixTrials.App;

/// <summary>How a bench runs the real game: its own statistics, and no frame-rate cap.</summary>
public sealed record HostTuning(FrameStats Stats, bool Uncapped);

/// <summary>Parses the command line, builds the runtime and the game, and runs a host. Returns the exit code.</summary>
public static class AppRunner
{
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
        if (!options.Headless)
        {
            var why = DisplayCheck.WhyNoDisplay();
            if (why != null)
            {
                stderr.WriteLine($"error: {why}. Run with --headless, or under a virtual display: xvfb-run -a dotnet run --project App");
                return 2;
            }
        }

        var dataDir = Path.GetFullPath(options.DataDir ?? AppOptions.DefaultDataDir());
        Directory.CreateDirectory(dataDir);
        var runtime = new Runtime(new RuntimeOptions
        {
            DataDirectory = dataDir,
            Headless = options.Headless,
            Seed = options.Seed ?? Environment.TickCount,
        });
        try
        {
            return RunGame(runtime, options, stdout, stderr, tuning);
        }
        finally
        {
            runtime.Log.Dispose();
        }
    }

    private static int RunGame(Runtime runtime, AppOptions options, TextWriter stdout, TextWriter stderr, HostTuning? tuning)
    {
        if (options.Level is int level) runtime.Store.SetInt("idLevel", level);
        foreach (var (key, value) in options.Sets) runtime.Store.SetParsed(key, value);

        var game = new GameOptions
        {
            AdsMode = options.Ads,
            RemoteConfigSource = options.RemoteConfig,
            AutoplayPlan = options.Autoplay,
            AutoplayLevels = options.Levels,
            BotSkill = Game.Bots.BotSkill.Named(options.BotSkill),
        };
        var session = GameSession.Create(runtime, game);
        var first = options.Scene ?? GameSetup.FirstScene;
        if (!runtime.Scenes.IsRegistered(first))
        {
            stderr.WriteLine($"error: unknown scene '{first}'; scenes: {string.Join(", ", runtime.Scenes.Names)}");
            return 2;
        }
        runtime.Log.Info($"Six Trials starting: data {runtime.DataDirectory}, seed {runtime.Random.Seed}, {(options.Headless ? "headless" : "window")}");
        using var own = options.FrameStats != null ? new FrameStats(options.FrameStats) : null;
        var stats = tuning?.Stats ?? own;
        Func<bool> afterFrame = stats == null ? session.AfterFrame : SampleEachLevel(runtime, stats, session.AfterFrame);
        runtime.Scenes.LoadNow(first);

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
            })
            {
                ScriptedPointer = options.Autoplay != null,
            };
            host.AfterFrame = () =>
            {
                if (session.TakeScreenshotRequest() is { } label) host.RequestScreenshot(label);
                return afterFrame();
            };
            host.WindowOpened += session.WindowOpened;
            if (options.ScreenshotDir != null) session.RequestScreenshot = host.RequestScreenshot;
            host.Run();
        }

        own?.WriteSummary(stdout);
        var summary = session.Finish();
        if (summary != null) stdout.WriteLine(summary.Json);
        return summary?.ExitCode ?? 0;
    }

    /// <summary>Samples memory whenever the stored level changes, then does the frame's usual work.</summary>
    private static Func<bool> SampleEachLevel(Runtime runtime, FrameStats stats, Func<bool> then)
    {
        int sampled = int.MinValue;
        return () =>
        {
            int level = runtime.Store.GetInt("idLevel", 1);
            if (level != sampled) { sampled = level; stats.SampleMemory(level); }
            return then();
        };
    }
}
