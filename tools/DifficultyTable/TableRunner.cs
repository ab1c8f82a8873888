/*
 * Measures how hard the mini-games are by running the game executable once per combination of
 * game, cycle, skill and seed. Run parses the options, builds the full list of LevelRun records
 * and plays them in parallel; Play starts one process and Read fills the record from the JSON
 * summary it prints. Only when all have ended does Format group the records into a Markdown table
 * and star the figures outside their bands. Each record is written by a single worker, so the
 * records need no lock.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using SixTrials.Game;
using SixTrials.Game.Bots;

namespace SixTrials.DifficultyTable;

/// <summary>
/// Plays every mini-game at the chosen cycles, a number of seeds each, for each skill, each
/// level one headless run of the game's own executable (`--autoplay win --bot-skill ...`),
/// many at once; prints first-try win rates and the median level time against the bands.
/// </summary>
public static class TableRunner
{
    public const string Usage = """
        usage: dotnet run --project tools/DifficultyTable -c Release -- [options]

          --cycles LIST   cycles to play, e.g. 1,3,6 (default 1,3,6)
          --seeds M       seeds per level, 1..M (default 20)
          --skills LIST   expert,casual,novice (default all three)
          --games LIST    scene names to keep (default every mini-game)
          --jobs J        runs at once (default: the cores)
        """;

    /// <summary>Game seconds one level may take before its run is cut off and counted lost.</summary>
    public const int MaxLevelSeconds = 300;

    /// <summary>
    /// Returns 0 after a table or the help text and 2 for a bad option. Levels that are lost or
    /// fail to run do not change the exit code.
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var cycles = new[] { 1, 3, 6 };
        int seeds = 20, jobs = Environment.ProcessorCount;
        var skills = BotSkill.All.ToList();
        var games = GameSetup.MiniGameScenes.ToList();
        for (int i = 0; i < args.Length; i++)
        {
            // Each option but --help takes the next argument as its value. A missing value leaves
            // ok false, and the && chains then skip the parsing.
            string? next = i + 1 < args.Length ? args[i + 1] : null;
            bool ok = next != null;
            switch (args[i])
            {
                case "--cycles": ok = ok && TryInts(next!, out cycles); break;
                case "--seeds": ok = ok && int.TryParse(next, out seeds) && seeds > 0; break;
                case "--jobs": ok = ok && int.TryParse(next, out jobs) && jobs > 0; break;
                case "--skills":
                    // With no value the list becomes null, but ok is already false, so the method
                    // returns before the list is used. An unknown skill name shows up as a null
                    // entry.
                    skills = next?.Split(',').Select(BotSkill.Named).ToList()!;
                    ok = ok && skills.All(s => s != null);
                    break;
                case "--games":
                    games = next?.Split(',').ToList()!;
                    ok = ok && games.All(g => Array.IndexOf(GameSetup.MiniGameScenes, g) >= 0);
                    break;
                case "--help": stdout.WriteLine(Usage); return 0;
                default: ok = false; break;
            }
            if (!ok)
            {
                stderr.WriteLine($"error: bad option near '{args[i]}'\n{Usage}");
                return 2;
            }
            // Steps over the value just used; the loop's own increment moves on to the next
            // option.
            i++;
        }

        // The game executable is expected in the same directory as this tool's own output.
        var exe = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "SixTrials.exe" : "SixTrials");
        var runs = new List<LevelRun>();
        // Six games, three cycles, three skills and 20 seeds make 6 * 3 * 3 * 20 = 1080 runs. The
        // first game in cycle 3 gets level (3 - 1) * 6 + 0 + 1 = 13.
        foreach (var game in games)
            foreach (var cycle in cycles)
                foreach (var skill in skills)
                    for (int seed = 1; seed <= seeds; seed++)
                        runs.Add(new LevelRun(game, cycle, LevelOf(game, cycle), skill.Name, seed));

        var clock = Stopwatch.StartNew();
        // Progress is reported about every tenth of the work: every 108 of 1080 runs. The minimum
        // of 1 matters below ten runs, where the division gives 0 and the remainder test would
        // divide by zero.
        int done = 0, step = Math.Max(1, runs.Count / 10);
        Parallel.ForEach(runs, new ParallelOptions { MaxDegreeOfParallelism = jobs }, run =>
        {
            Play(exe, run);
            // Workers finish at the same time, so each uses the number returned by its own
            // increment; reading the shared counter again could skip or repeat a report.
            int n = Interlocked.Increment(ref done);
            if (n % step == 0) stderr.WriteLine($"played {n} of {runs.Count} levels");
        });
        var elapsed = clock.Elapsed.TotalSeconds;

        stdout.Write(Format(runs, games, cycles, skills, seeds));
        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{runs.Count} levels played in {elapsed:0} s on {jobs} jobs; * marks a figure outside its band."));
        // Only the first ten errors are listed, in the order of the run list and not the order of
        // failure.
        foreach (var r in runs.Where(r => r.Error != null).Take(10))
            stderr.WriteLine($"{r.Game} level {r.Level} {r.Skill} seed {r.Seed}: {r.Error}");
        return 0;
    }

    /// <summary>The level that routes to <paramref name="game"/> in that cycle: six levels a cycle, the sixth game at a multiple of six.</summary>
    public static int LevelOf(string game, int cycle) => (cycle - 1) * GameSetup.MiniGameScenes.Length + Array.IndexOf(GameSetup.MiniGameScenes, game) + 1;

    /// <summary>
    /// Each run gets its own data directory, so parallel games cannot see one another's saved
    /// state. The exit code is not consulted; the outcome comes from the printed summary alone.
    /// </summary>
    private static void Play(string exe, LevelRun run)
    {
        var dir = Path.Combine(Path.GetTempPath(), "sixtrials-table-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var psi = new ProcessStartInfo(exe)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { "--headless", "--data-dir", dir, "--autoplay", "win", "--bot-skill", run.Skill,
                         "--level", run.Level.ToString(CultureInfo.InvariantCulture), "--seed", run.Seed.ToString(CultureInfo.InvariantCulture),
                         "--max-seconds", MaxLevelSeconds.ToString(CultureInfo.InvariantCulture) })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // Standard error is drained in the background while standard output is read. Reading
            // them one after the other could deadlock, with the game blocked on a full pipe.
            var errTask = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            errTask.Wait();
            Read(run, output);
        }
        catch (Exception e) when (e is IOException or System.ComponentModel.Win32Exception or JsonException)
        {
            // A run that cannot start or prints bad JSON is recorded here, so the rest of the
            // batch goes on. Won keeps its default of false, so the run counts as a loss.
            run.Error = e.Message;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    // The summary is the last line the game prints: its first level is the first try.
    private static void Read(LevelRun run, string output)
    {
        // Searching from the end for a line that starts with a brace passes over log text printed
        // around the summary.
        var line = output.TrimEnd().Split('\n').LastOrDefault(l => l.StartsWith('{'));
        if (line == null) { run.Error = "no summary"; return; }
        using var doc = JsonDocument.Parse(line);
        var levels = doc.RootElement.GetProperty("levels");
        if (levels.GetArrayLength() == 0)
        {
            run.Error = doc.RootElement.TryGetProperty("error", out var e) ? e.GetString() : "no level finished";
            // A run with no finished level is charged the full 300 seconds, so it pulls the median
            // up.
            run.Seconds = MaxLevelSeconds;
            return;
        }
        // Later entries are ignored, so a win after a failed first try still counts as a loss.
        var first = levels[0];
        run.Won = first.GetProperty("result").GetString() == "win";
        run.Seconds = first.GetProperty("playSeconds").GetDouble();
    }

    /// <summary>The band a skill's first-try win rate should fall in at a cycle, in percent.</summary>
    public static (double Low, double High) Band(string skill, int cycle)
    {
        // Goes from 0 in cycle 1 to 1 in cycle 6 and stays there. Cycle 3 gives 0.4, so the casual
        // band is 70 - 12 = 58 to 90 - 8 = 82 percent.
        double f = Math.Clamp((cycle - 1) / 5.0, 0, 1);
        return skill switch
        {
            "expert" => (100, 100),
            // 70-90 % in the first cycle, falling to 40-70 % by the sixth.
            "casual" => (70 - 30 * f, 90 - 20 * f),
            // 30-60 % in the first cycle; later cycles may go lower, never above 95 %.
            "novice" => (cycle == 1 ? 30 : 0, cycle == 1 ? 60 : 95),
            _ => (0, 100),
        };
    }

    /// <summary>How long a level should last, in seconds.</summary>
    public static readonly (double Low, double High) TimeBand = (20, 90);

    /// <summary>
    /// Builds the text from finished runs only and starts nothing itself. Rows follow the order of
    /// games and then cycles; columns follow the order of skills.
    /// </summary>
    public static string Format(IReadOnlyList<LevelRun> runs, IReadOnlyList<string> games, IReadOnlyList<int> cycles, IReadOnlyList<BotSkill> skills, int seeds)
    {
        var sb = new StringBuilder();
        sb.Append("| game | cycle | level |");
        foreach (var s in skills) sb.Append(' ').Append(s.Name).Append(" win % |");
        foreach (var s in skills) sb.Append(' ').Append(s.Name).Append(" median s |");
        sb.AppendLine();
        // Three fixed columns plus two for each skill, so three skills need six more separators.
        sb.Append("|---|---|---|").Append(string.Concat(Enumerable.Repeat("---|", skills.Count * 2))).AppendLine();
        foreach (var game in games)
            foreach (var cycle in cycles)
            {
                sb.Append(CultureInfo.InvariantCulture, $"| {game} | {cycle} | {LevelOf(game, cycle)} |");
                // The lists are in the order of skills, so index k below matches the header
                // columns. Runs with errors stay in and count towards both figures.
                var cells = skills.Select(s => runs.Where(r => r.Game == game && r.Cycle == cycle && r.Skill == s.Name).ToList()).ToList();
                for (int k = 0; k < skills.Count; k++)
                {
                    var list = cells[k];
                    // For example, 13 wins in 20 runs give 65. The band test uses the exact rate
                    // and only the printed figure is rounded.
                    double rate = list.Count == 0 ? 0 : 100.0 * list.Count(r => r.Won) / list.Count;
                    var (lo, hi) = Band(skills[k].Name, cycle);
                    bool outside = rate < lo || rate > hi || (skills[k].Name == "casual" && rate < 20);
                    sb.Append(CultureInfo.InvariantCulture, $" {rate:0}{(outside ? "*" : "")} |");
                }
                for (int k = 0; k < skills.Count; k++)
                {
                    var times = cells[k].Select(r => r.Seconds).OrderBy(t => t).ToList();
                    // An even count averages the two middle times: 20, 30, 50 and 90 give (30 +
                    // 50) / 2 = 40. An empty cell gives 0.
                    double median = times.Count == 0 ? 0 : times.Count % 2 == 1 ? times[times.Count / 2] : (times[times.Count / 2 - 1] + times[times.Count / 2]) / 2;
                    // Both ends belong to the band, so a median of exactly 20 or 90 is not
                    // starred.
                    bool outside = median < TimeBand.Low || median > TimeBand.High;
                    sb.Append(CultureInfo.InvariantCulture, $" {median:0}{(outside ? "*" : "")} |");
                }
                sb.AppendLine();
            }
        sb.AppendLine(string.Create(CultureInfo.InvariantCulture, $"{seeds} seeds a cell; first-try wins of `--autoplay win`; time from start to the result screen."));
        return sb.ToString();
    }

    /// <summary>
    /// Accepts all of the list or none of it: "1,3,6" gives three values, while "1,,3" or "0"
    /// returns false and leaves the array empty. Values start at 1 because cycles are counted from
    /// 1.
    /// </summary>
    private static bool TryInts(string text, out int[] values)
    {
        values = Array.Empty<int>();
        var parts = text.Split(',');
        var list = new List<int>();
        foreach (var p in parts)
        {
            if (!int.TryParse(p, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) || v < 1) return false;
            list.Add(v);
        }
        values = list.ToArray();
        return values.Length > 0;
    }
}

/// <summary>One level to play and, once played, how it went.</summary>
public sealed class LevelRun(string game, int cycle, int level, string skill, int seed)
{
    public string Game { get; } = game;
    public int Cycle { get; } = cycle;
    public int Level { get; } = level;
    public string Skill { get; } = skill;
    public int Seed { get; } = seed;
    /// <summary>
    /// Stays false unless the summary reports a win, so a run that breaks down counts as lost.
    /// </summary>
    public bool Won { get; set; }
    public double Seconds { get; set; }
    /// <summary>
    /// Set when no level result could be read from the run.
    /// </summary>
    public string? Error { get; set; }
}
