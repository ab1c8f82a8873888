namespace SixTrials.Engine.Audio.Synth;

/// <summary>
/// Writes patterns at a tempo. A pitched pattern is whitespace-separated steps:
/// a note ("C5", "F#4", "Bb2"), a chord ("C4+E4+G4"), "-" to hold the previous
/// note one more step, "." for a rest; "|" marks bars and is ignored. A drum
/// pattern is one character per step: 'x' hit, 'o' soft hit, anything else rest.
/// </summary>
public sealed class Sequencer
{
    private readonly Track track;
    private readonly double stepSeconds;

    public Sequencer(Track track, double bpm, int stepsPerBeat)
    {
        this.track = track;
        stepSeconds = 60.0 / bpm / stepsPerBeat;
    }

    public double StepSeconds => stepSeconds;

    public void Melody(Instrument inst, string pattern, float velocity = 1f, int transpose = 0, int startStep = 0)
    {
        var tokens = pattern.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        int step = startStep;
        for (int i = 0; i < tokens.Length; i++)
        {
            string tok = tokens[i];
            if (tok == "|") continue;
            if (tok is "." or "-") { step++; continue; }
            int hold = 1;
            for (int j = i + 1; j < tokens.Length && (tokens[j] == "-" || tokens[j] == "|"); j++)
                if (tokens[j] == "-") hold++;
            foreach (var part in tok.Split('+'))
                inst.Note(track, step * stepSeconds, hold * stepSeconds * 0.92, ParseNote(part) + transpose, velocity);
            step++;
        }
    }

    public void Drums(string pattern, Action<Track, double, float> hit, int startStep = 0)
    {
        int step = startStep;
        foreach (char c in pattern)
        {
            if (char.IsWhiteSpace(c) || c == '|') continue;
            if (c == 'x') hit(track, step * stepSeconds, 1f);
            else if (c == 'o') hit(track, step * stepSeconds, 0.55f);
            step++;
        }
    }

    /// <summary>MIDI number of a note name such as "C4" (60), "F#3", "Bb5".</summary>
    public static int ParseNote(string name)
    {
        int[] semis = { 9, 11, 0, 2, 4, 5, 7 }; // A B C D E F G
        char letter = char.ToUpperInvariant(name[0]);
        if (letter < 'A' || letter > 'G') throw new FormatException($"bad note '{name}'");
        int n = semis[letter - 'A'];
        int i = 1;
        for (; i < name.Length && (name[i] == '#' || name[i] == 'b'); i++) n += name[i] == '#' ? 1 : -1;
        if (!int.TryParse(name.AsSpan(i), out int octave)) throw new FormatException($"bad note '{name}'");
        return 12 * (octave + 1) + n;
    }
}
