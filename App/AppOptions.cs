/*
 * Turns the command line into an options object and names the directory used when none is given.
 * Parse walks the arguments once from left to right and stops at the first error, so the object it
 * returns may be half filled and is only meaningful while error is null. Values are checked here
 * for form and range, but nothing is opened or created. ForReplay takes the options parsed from a
 * recording and derives the copy that playback runs with.
 */
using System.Globalization;

namespace SixTrials.App;

/// <summary>The command line, parsed. Errors are reported as text; the caller exits 2.</summary>
public sealed class AppOptions
{
    public bool Headless { get; private set; }
    public string? DataDir { get; private set; }
    public int? Seed { get; private set; }
    public int? Level { get; private set; }
    /// <summary>
    /// Pairs stay in command-line order and a repeated key is kept twice; RunGame stores them one
    /// by one, so the later pair is written last.
    /// </summary>
    public List<(string Key, string Value)> Sets { get; } = new();
    public string? Ads { get; private set; }
    public string? Autoplay { get; private set; }
    /// <summary>
    /// Holds 1 when the option is absent, so unlike Seed or Level it cannot tell "not given" from
    /// an explicit 1.
    /// </summary>
    public int Levels { get; private set; } = 1;
    public string BotSkill { get; private set; } = "expert";
    /// <summary>
    /// Null means no limit; RunGame turns it into positive infinity.
    /// </summary>
    public double? MaxSeconds { get; private set; }
    public string? Scene { get; private set; }
    public string? ScreenshotDir { get; private set; }
    public string? RemoteConfig { get; private set; }
    public string? Record { get; private set; }
    public string? Replay { get; private set; }
    public string? FrameStats { get; private set; }
    public bool Help { get; private set; }

    /// <summary>
    /// Parse accepts exactly these words, but its error message and Usage spell them out
    /// separately, so a new plan has to be added in three places.
    /// </summary>
    public static readonly string[] AutoplayPlans = { "win", "lose", "revive", "start" };

    /// <summary>
    /// Nothing ties this text to the switch in Parse; an option added to one must be added to the
    /// other by hand.
    /// </summary>
    public const string Usage = """
        Six Trials: six short mini-games in an endless level cycle.

        usage: dotnet run --project App -- [options]

          --headless           no window and no sound; fixed 60 Hz frames as fast as the CPU allows
          --data-dir DIR       store, logs and service configuration live in DIR
          --seed N             deterministic randomness
          --level N            store N as the current level before start-up
          --set KEY=VALUE      put a value into the store before start-up (repeatable; int, float or string by form)
          --ads MODE           ad network fill: fill, none, or a rate such as 0.5
          --remote-config SRC  remote configuration from a JSON file path or an http(s) URL
          --autoplay PLAN      a bot plays: win, lose, revive (lose, revive, then win), or start
          --levels K           with --autoplay: play K levels, then exit
          --bot-skill SKILL    with --autoplay: expert (default), casual or novice: a person's reaction, aim and slips
          --max-seconds S      run S seconds of game time, then exit 0 (an unfinished plan exits 1)
          --scene NAME         load one scene directly (for example Gallery)
          --screenshot DIR     window mode: save PNGs at each scene change and on F12
          --record FILE        write the seed, the options and every frame's input to FILE
          --replay FILE        play such a file back headless (in a fresh data directory unless --data-dir)
          --frame-stats FILE   one CSV row per frame (scene, logic, 3D, UI, present ms, bytes); a summary at exit
          --help               this text
        """;

    public static AppOptions Parse(string[] args, out string? error)
    {
        var o = new AppOptions();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Takes the following argument and moves the loop index past it, so the value is not
            // read again as an option. It is taken as it stands, even with a leading dash, which
            // is what lets "--seed -5" work. Null means the arguments have run out.
            string? Next()
            {
                if (i + 1 < args.Length) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--help" or "-h": o.Help = true; break;
                case "--data-dir": o.DataDir = Next(); if (o.DataDir == null) error = "--data-dir needs a directory"; break;
                case "--seed": o.Seed = IntArg(Next(), a, ref error); break;
                case "--level":
                    o.Level = IntArg(Next(), a, ref error);
                    // A null Level does not match "< 1", so after a failed parse the message from
                    // IntArg stands.
                    if (o.Level is < 1 && error == null) error = "--level must be 1 or more";
                    break;
                case "--levels":
                    // The fallback to 1 keeps Levels usable after a failed parse and passes the
                    // range check below, leaving the error from IntArg in place.
                    o.Levels = IntArg(Next(), a, ref error) ?? 1;
                    if (o.Levels < 1 && error == null) error = "--levels must be 1 or more";
                    break;
                case "--set":
                {
                    var kv = Next();
                    int eq = kv?.IndexOf('=') ?? -1;
                    // The first "=" splits the pair: "a=b=c" gives key "a" and value "b=c", and
                    // "a=" gives an empty value. "=5" has its sign at index 0, so it is refused
                    // for lack of a key, as is text with no sign at all (-1).
                    if (kv == null || eq <= 0) error = "--set needs KEY=VALUE";
                    else o.Sets.Add((kv[..eq], kv[(eq + 1)..]));
                    break;
                }
                case "--ads":
                {
                    var m = Next();
                    // The invariant culture makes "0.5" read alike on every machine, and NaN fails
                    // both comparisons. Only the check uses the number; Ads keeps the text as
                    // typed.
                    bool rate = double.TryParse(m, NumberStyles.Float, CultureInfo.InvariantCulture, out var r) && r >= 0 && r <= 1;
                    if (m is "fill" or "none" || rate) o.Ads = m;
                    else error = "--ads takes fill, none or a rate between 0 and 1";
                    break;
                }
                case "--autoplay":
                {
                    var p = Next();
                    if (p != null && Array.IndexOf(AutoplayPlans, p) >= 0) o.Autoplay = p;
                    else error = "--autoplay takes win, lose, revive or start";
                    break;
                }
                case "--bot-skill":
                {
                    var k = Next();
                    // Only the name is kept; RunGame looks it up again to get the skill itself.
                    if (Game.Bots.BotSkill.Named(k) != null) o.BotSkill = k!;
                    else error = "--bot-skill takes expert, casual or novice";
                    break;
                }
                case "--max-seconds":
                {
                    var s = Next();
                    if (double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v > 0) o.MaxSeconds = v;
                    else error = "--max-seconds needs a positive number";
                    break;
                }
                case "--scene": o.Scene = Next(); if (o.Scene == null) error = "--scene needs a name"; break;
                case "--screenshot": o.ScreenshotDir = Next(); if (o.ScreenshotDir == null) error = "--screenshot needs a directory"; break;
                case "--record": o.Record = Next(); if (o.Record == null) error = "--record needs a file"; break;
                case "--replay": o.Replay = Next(); if (o.Replay == null) error = "--replay needs a file"; break;
                case "--frame-stats": o.FrameStats = Next(); if (o.FrameStats == null) error = "--frame-stats needs a file"; break;
                case "--remote-config": o.RemoteConfig = Next(); if (o.RemoteConfig == null) error = "--remote-config needs a path or URL"; break;
                default: error = $"unknown option '{a}'"; break;
            }
            // The breaks inside the switch leave only the switch. This one ends the loop, so the
            // first error is the one reported and later arguments, even --help, go unread.
            if (error != null) break;
        }
        // Checked after the loop because the two options may come in either order.
        if (error == null && o.Record != null && o.Replay != null) error = "--record and --replay cannot be used together";
        return o;
    }

    /// <summary>These options as a replay runs them: headless, in <paramref name="dataDir"/>, recording nothing.</summary>
    public AppOptions ForReplay(string dataDir)
    {
        // The clone is shallow: both objects share one Sets list, while the assignments below
        // touch only the copy.
        var o = (AppOptions)MemberwiseClone();
        o.Headless = true;
        o.DataDir = dataDir;
        o.Record = null;
        o.ScreenshotDir = null;
        o.Replay = null;
        return o;
    }

    /// <summary>
    /// A missing value (null), a malformed one and one outside the int range, such as 2147483648,
    /// all fail TryParse and give the same message. On success error is left untouched.
    /// </summary>
    private static int? IntArg(string? s, string flag, ref string? error)
    {
        if (int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) return v;
        error = $"{flag} needs an integer";
        return null;
    }

    /// <summary>$XDG_DATA_HOME/six-trials, else ~/.local/share/six-trials.</summary>
    public static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // An empty variable counts as unset; otherwise the result would be the relative path
        // "six-trials" under the current directory.
        var baseDir = !string.IsNullOrEmpty(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "six-trials");
    }
}
