using System.Diagnostics;
using System.Globalization;
using SixTrials.Engine.Core;
using SixTrials.Engine.Hosting;
using SixTrials.Engine.Store;
using SixTrials.Game;
using SixTrials.Game.Bots;
using SixTrials.Game.Shell;
using SixTrials.Services;
using SixTrials.Services.Ads;

// usage: SixTrials.KillLoop [--kills N] [--levels K] [--seed S] [--workers W]
//
// Plays --autoplay win in real game processes and kills them (SIGKILL) at random
// moments: at a random time, just after a level is won (inside the win sequence), or
// just after a rewarded ad starts. After each kill the store must parse whole and its
// progress (level, coins, bar, skins) must be one the game passes through when it is
// never killed: the state before a win or after it, never a mix. Those states come
// from one uninterrupted run in this process, recorded at every save. A kill inside a
// rewarded ad loses that ad's coins by design (the ad was not watched to its end), so
// from then on the directory's coins are expected that much lower.
int kills = 200, levels = 12, seed = 7, workers = Math.Clamp(Environment.ProcessorCount / 2, 1, 8);
for (int i = 0; i + 1 < args.Length; i += 2)
{
    int v = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
    switch (args[i])
    {
        case "--kills": kills = v; break;
        case "--levels": levels = v; break;
        case "--seed": seed = v; break;
        case "--workers": workers = v; break;
        default: Console.Error.WriteLine("usage: SixTrials.KillLoop [--kills N] [--levels K] [--seed S] [--workers W]"); return 2;
    }
}

var clock = Stopwatch.StartNew();
var reference = KillLoop.ReferenceStates(levels, seed);
int pendingCount = reference.Values.Sum(v => v.Count(c => c.AdReward > 0));
Console.WriteLine($"reference run: {levels} levels, {reference.Values.Sum(v => v.Count)} progress states, {pendingCount} of them waiting for a rewarded ad's coins ({clock.Elapsed.TotalSeconds:F1} s)");

var totals = new KillLoop.Counts();
int next = -1;
var threads = new List<Thread>();
for (int w = 0; w < workers; w++)
{
    int worker = w;
    var t = new Thread(() =>
    {
        var rnd = new Random(seed * 1000 + worker);
        var dir = Directory.CreateTempSubdirectory("six-trials-kill-").FullName;
        try
        {
            while (Interlocked.Increment(ref next) < kills)
                while (!KillLoop.OneKill(dir, levels, seed, rnd, reference, totals)) { }
            totals.AddStaleTemps(KillLoop.FinalStart(dir, seed));
        }
        finally { Directory.Delete(dir, true); }
    });
    t.Start();
    threads.Add(t);
}
foreach (var t in threads) t.Join();

Console.WriteLine(totals.Line(clock.Elapsed.TotalSeconds));
return totals.Broken == 0 && totals.Mixes == 0 && totals.StaleTemps == 0 && totals.Kills == kills ? 0 : 1;

static class KillLoop
{
    private static readonly string AppDll = Path.Combine(AppContext.BaseDirectory, "SixTrials.dll");
    private static readonly string Dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";

    public sealed class Counts
    {
        private readonly object gate = new();
        public int Kills, InWin, InRewardedAd, Broken, Mixes, FinishedRuns, StaleTemps;
        public readonly List<string> Problems = new();

        public void Add(bool broken, bool mix, bool inWin, bool inAd, string? problem)
        {
            lock (gate)
            {
                Kills++;
                if (Kills % 100 == 0) Console.Error.WriteLine($"... {Kills} kills, {Broken} broken, {Mixes} mixes");
                if (broken) Broken++;
                if (mix) Mixes++;
                if (inWin) InWin++;
                if (inAd) InRewardedAd++;
                if (problem != null && Problems.Count < 10) Problems.Add(problem);
            }
        }

        public void Finished() { lock (gate) FinishedRuns++; }
        public void AddStaleTemps(int n) { lock (gate) StaleTemps += n; }

        public string Line(double seconds)
        {
            var s = $"kill loop: {Kills} kills ({InWin} inside the win sequence, {InRewardedAd} inside a rewarded ad), "
                + $"{Broken} broken stores, {Mixes} progress mixes, {StaleTemps} temp files left after a clean start, "
                + $"{FinishedRuns} runs that ended before their kill, {seconds:F0} s";
            foreach (var p in Problems) s += "\n  " + p;
            return s;
        }
    }

    /// <summary>The progress a kill may cut, without the coins (compared on their own), and the coins.</summary>
    public static (string Key, int Coins) Progress(SettingsStore s)
    {
        var skins = ShellBot.OwnedSkins(s.GetString("ListSkinAlready")).Order();
        var key = string.Create(CultureInfo.InvariantCulture,
            $"level {Math.Max(1, s.GetInt(PlayerPrefManager.Id_Level))} "
            + $"bar {s.GetInt(PlayerPrefManager.NumbP_Skill)}/{s.GetFloat(PlayerPrefManager.Percent_Skill):R} "
            + $"next {s.GetInt(PlayerPrefManager.Id_Progressing)} skins [{string.Join(",", skins)}] "
            + $"wearing {Math.Max(1, s.GetInt(PlayerPrefManager.Id_Skin_Using))} claimed {s.GetInt(PlayerPrefManager.First_Claim_Reward)}");
        return (key, s.GetInt(PlayerPrefManager.Money_Game));
    }

    /// <summary>A saved state's coins, and the coins a rewarded ad on screen in that state still owes (0: none).</summary>
    public sealed record Saved(int Coins, int AdReward);

    /// <summary>Every progress state an uninterrupted run saves, by key, in order.</summary>
    public static Dictionary<string, List<Saved>> ReferenceStates(int levels, int seed)
    {
        var dir = Directory.CreateTempSubdirectory("six-trials-kill-ref-").FullName;
        try
        {
            var runtime = new Runtime(new RuntimeOptions { DataDirectory = dir, Headless = true, Seed = seed, LogToStderr = false });
            var session = GameSession.Create(runtime, new GameOptions { AdsMode = "fill", AutoplayPlan = "win", AutoplayLevels = levels });
            var order = new List<(string Key, int Coins)> { Progress(runtime.Store) };
            var pending = new HashSet<int>();
            runtime.Store.Saved += () =>
            {
                var now = Progress(runtime.Store);
                if (now != order[^1]) order.Add(now);
            };
            var screen = GameServices.Of(runtime)!.AdScreen;
            runtime.Scenes.LoadNow(GameSetup.FirstScene);
            new HeadlessHost(runtime)
            {
                AfterFrame = () =>
                {
                    if (screen.Current?.Info.Format == AdFormat.Rewarded) pending.Add(order.Count - 1);
                    return session.AfterFrame();
                },
            }.Run();
            if (session.Bot?.Succeeded != true) throw new InvalidOperationException("the reference run did not win its levels: " + session.Bot?.Failure);
            runtime.Log.Dispose();
            var states = new Dictionary<string, List<Saved>>();
            for (int i = 0; i < order.Count; i++)
            {
                int owed = pending.Contains(i) && i + 1 < order.Count ? order[i + 1].Coins - order[i].Coins : 0;
                if (!states.TryGetValue(order[i].Key, out var list)) states[order[i].Key] = list = new();
                list.Add(new Saved(order[i].Coins, owed));
            }
            return states;
        }
        finally { Directory.Delete(dir, true); }
    }

    // Per directory: the coins lost to rewarded ads cut by a kill, and the state the last kill left.
    [ThreadStatic] private static int lostToAds;
    [ThreadStatic] private static string? lastKey;
    [ThreadStatic] private static int lastCoins;

    /// <summary>One run killed and its store checked; false when the run ended before its kill.</summary>
    public static bool OneKill(string dir, int levels, int seed, Random rnd, Dictionary<string, List<Saved>> reference, Counts counts)
    {
        // Only as far as the reference run went: the levels left from the stored one.
        int left = levels + 1 - StoredLevel(dir);
        if (left < 1) { Reset(dir); left = levels; }
        var psi = new ProcessStartInfo(Dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "exec", AppDll, "--headless", "--data-dir", dir, "--seed", seed.ToString(CultureInfo.InvariantCulture),
                     "--autoplay", "win", "--levels", left.ToString(CultureInfo.InvariantCulture), "--ads", "fill" })
            psi.ArgumentList.Add(a);

        // 0: a random moment; 1: just after a level is won; 2: just after a rewarded ad starts.
        int mode = rnd.Next(3);
        var killNow = new TaskCompletionSource();
        int delayAfterMarker = mode == 1 ? rnd.Next(0, 150) : rnd.Next(0, 250);
        string marker = mode == 1 ? "win_level_" : "ads_reward_show";
        bool winSinceScene = false;
        var gate = new object();

        using var p = new Process { StartInfo = psi };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (gate)
            {
                if (e.Data.Contains("Scene loaded:", StringComparison.Ordinal)) winSinceScene = false;
                if (e.Data.Contains("win_level_", StringComparison.Ordinal)) winSinceScene = true;
            }
            if (mode != 0 && e.Data.Contains(marker, StringComparison.Ordinal))
                Task.Delay(delayAfterMarker).ContinueWith(_ => killNow.TrySetResult());
        };
        p.OutputDataReceived += (_, _) => { };
        p.Start();
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        // A random moment, or the fallback when the marker never comes in this run.
        Task.Delay(mode == 0 ? rnd.Next(200, 4000) : 15_000).ContinueWith(_ => killNow.TrySetResult());
        var exited = p.WaitForExitAsync();
        if (Task.WaitAny(killNow.Task, exited) == 1)
        {
            counts.Finished();
            Reset(dir);
            return false;
        }
        bool inWin;
        lock (gate) inWin = winSinceScene;
        try { p.Kill(); } catch (InvalidOperationException) { }
        p.WaitForExit();

        var (broken, state, why) = Inspect(dir);
        bool mix = false, inAd = false;
        if (!broken)
        {
            bool unchanged = state.Key == lastKey && state.Coins == lastCoins;
            var match = reference.TryGetValue(state.Key, out var saved) ? saved.Find(x => x.Coins == state.Coins + lostToAds) : null;
            mix = match == null && !unchanged;
            if (match is { AdReward: > 0 } && !unchanged)
            {
                inAd = true;
                lostToAds += match.AdReward;
            }
            (lastKey, lastCoins) = state;
        }
        counts.Add(broken, mix, inWin, inAd, broken ? "broken: " + why : mix ? $"mix: {state.Key} coins {state.Coins} (lost to ads so far {lostToAds})" : null);
        if (broken || mix) Reset(dir);
        return true;
    }

    /// <summary>Opens the store as the game would: broken when it does not parse or drops a value.</summary>
    private static (bool Broken, (string Key, int Coins) State, string Why) Inspect(string dir)
    {
        var path = Path.Combine(dir, "settings.json");
        var runtime = Runtime.CreateForTests();
        if (Directory.GetFiles(dir, "settings.json.broken-*").Length > 0) return (true, default, "a copy was moved aside");
        var store = SettingsStore.Open(path, runtime.Log);
        PlayerPrefManager.DeclareRanges(store);
        foreach (var line in runtime.Log.Lines)
            if (line.Contains("WARN", StringComparison.Ordinal) || line.Contains("ERROR", StringComparison.Ordinal))
                return (true, default, line);
        return (false, Progress(store), "");
    }

    /// <summary>One more start that runs to its end: the stale temp files of the killed runs must be gone.</summary>
    public static int FinalStart(string dir, int seed)
    {
        var psi = new ProcessStartInfo(Dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "exec", AppDll, "--headless", "--data-dir", dir, "--seed", seed.ToString(CultureInfo.InvariantCulture), "--max-seconds", "2" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return Directory.GetFiles(dir, "*.tmp").Length;
    }

    private static int StoredLevel(string dir) =>
        Math.Max(1, SettingsStore.Open(Path.Combine(dir, "settings.json"), null).GetInt(PlayerPrefManager.Id_Level));

    private static void Reset(string dir)
    {
        foreach (var f in Directory.GetFiles(dir)) File.Delete(f);
        lostToAds = 0;
        lastKey = null;
    }
}
