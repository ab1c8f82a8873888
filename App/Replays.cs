using SixTrials.Engine.Core;
using SixTrials.Engine.Input;
using SixTrials.Game;

namespace SixTrials.App;

/// <summary>--record and --replay: what goes on a tape, and playing one back headless.</summary>
public static class Replays
{
    public const string StoreFileName = "settings.json";

    /// <summary>
    /// The command line as a tape keeps it: without the options that name where this run
    /// writes (data directory, record file, screenshots), and with any URL cut to scheme,
    /// host and path, since a query may carry a token.
    /// </summary>
    public static IReadOnlyList<string> Recordable(string[] args)
    {
        var kept = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] is "--record" or "--replay" or "--data-dir" or "--screenshot") { i++; continue; }
            var a = args[i];
            if (a.Contains("://", StringComparison.Ordinal) && Uri.TryCreate(a, UriKind.Absolute, out var u))
                a = u.Scheme + "://" + u.Host + (u.IsDefaultPort ? "" : ":" + u.Port) + u.AbsolutePath;
            kept.Add(a);
        }
        return kept;
    }

    /// <summary>Puts the recorded store into a data directory that holds none yet.</summary>
    public static bool Prepare(string dataDir, InputTape tape, out string? error)
    {
        error = null;
        var store = Path.Combine(dataDir, StoreFileName);
        if (File.Exists(store))
        {
            // A replay must never overwrite someone's progress.
            error = $"a replay needs a data directory without {StoreFileName}; {dataDir} has one";
            return false;
        }
        if (tape.InitialStore.Length == 0) return true;
        try
        {
            File.WriteAllText(store, tape.InitialStore);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = $"cannot write {store} ({ex.Message})";
            return false;
        }
    }

    /// <summary>Steps every recorded frame with its input and time step, then compares outcomes: 0 same, 1 different.</summary>
    public static int Play(Runtime runtime, GameSession session, InputTape tape, TextWriter stdout, TextWriter stderr)
    {
        foreach (var frame in tape.Frames)
        {
            runtime.Input.Load(frame);
            runtime.Step(frame.DeltaSeconds);
        }
        var outcome = session.OutcomeJson();
        stdout.WriteLine(outcome);
        if (tape.Outcome == null)
        {
            stderr.WriteLine("replay: the file holds no recorded outcome to compare with");
            return 0;
        }
        if (tape.Outcome == outcome)
        {
            stderr.WriteLine("replay: same outcome as recorded");
            return 0;
        }
        stderr.WriteLine("replay: the outcome differs from the recording, which ended " + tape.Outcome);
        return 1;
    }

    public static void Save(InputTape? tape, GameSession session, string path, TextWriter stderr)
    {
        if (tape == null) return;
        tape.Outcome = session.OutcomeJson();
        try { tape.Save(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"error: the recording could not be written to {path} ({ex.Message})");
        }
    }
}
