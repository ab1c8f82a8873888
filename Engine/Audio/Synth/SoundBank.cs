/*
 * Synthesises every sound of the game from code, with no audio files behind it. Make looks a name
 * up in the recipe table and runs that recipe, which creates a Track, mixes voices into it through
 * Sequencer, Instrument and Percussion or sample by sample, and ends with ToClip. ToClip masters
 * the track in place, so nothing may be written after it, and Echo copies only what is already
 * mixed, so it follows the voices it should repeat. Noise seeds are constants or come from a hit's
 * position, which keeps the samples repeatable. BuildOrder reads Themes while the class
 * initialises, and static fields initialise in textual order, so Themes must stay above it.
 */
namespace SixTrials.Engine.Audio.Synth;

/// <summary>The recipes of every clip of the library. Pure functions of nothing: the same samples every build.</summary>
internal static class SoundBank
{
    private const int MusicRate = AudioClip.Rate44k;
    // Effects too: noise, cracks and swishes need the top of the band.
    private const int FxRate = AudioClip.Rate44k;

    /// <summary>
    /// Each recipe receives the clip's own name only to pass it on to ToClip; the lambdas fix a
    /// length, pitch or variant for recipes that several names share. BuildOrder is taken from
    /// ClipNames.All and not from this table, so a name added there without an entry here makes
    /// Make throw when its turn comes.
    /// </summary>
    private static readonly Dictionary<string, Func<string, AudioClip>> recipes = new(StringComparer.Ordinal)
    {
        [ClipNames.BgHome] = Home,
        [ClipNames.BgCandy] = Candy,
        [ClipNames.BgVantorCandy] = VantorCandy,
        [ClipNames.BgLightGame] = LightGame,
        [ClipNames.BgThrowBall] = ThrowBall,
        [ClipNames.BgHunting] = Hunting,
        [ClipNames.BgStealthMaster] = Stealth,
        [ClipNames.BgWinLevel] = Win,
        [ClipNames.BgLoseLevel] = Lose,
        [ClipNames.Countdown3s] = n => Countdown(n, 3),
        [ClipNames.Countdown10s] = n => Countdown(n, 10),
        [ClipNames.ShootClip] = Gunshot,
        [ClipNames.RunClip] = CrowdRun,
        [ClipNames.StartClip] = StartHorn,
        [ClipNames.ThrowClip] = Throw,
        [ClipNames.ButtonClick] = n => Click(n, 1400, 0.07),
        [ClipNames.ClickButtonNext] = ClickNext,
        [ClipNames.LoadingBullet] = LoadingBullet,
        [ClipNames.ColorChange] = ColorChange,
        [ClipNames.BallInteract] = Bounce,
        [ClipNames.StartThrowBall] = StartThrowBall,
        [ClipNames.BuyCoin] = BuyCoin,
        [ClipNames.FlyCoin] = FlyCoin,
        [ClipNames.Death1] = n => Cry(n, 0),
        [ClipNames.Death2] = n => Cry(n, 1),
        [ClipNames.Death3] = n => Cry(n, 2),
        [ClipNames.Death4] = n => Cry(n, 3),
        [ClipNames.Knife1] = n => Swish(n, 0),
        [ClipNames.Knife2] = n => Swish(n, 1),
        [ClipNames.Knife3] = n => Swish(n, 2),
        [ClipNames.Knife4] = n => Swish(n, 3),
        [ClipNames.Knife5] = n => Swish(n, 4),
    };

    /// <summary>
    /// The themes: they take most of the work and are needed last. Longest first: each theme's
    /// scratch then fits in the space the one before it freed, instead of the heap growing by
    /// every theme that is a little longer than the last.
    /// </summary>
    public static readonly string[] Themes =
    {
        ClipNames.BgThrowBall, ClipNames.BgHunting, ClipNames.BgCandy, ClipNames.BgStealthMaster,
        ClipNames.BgVantorCandy, ClipNames.BgLightGame, ClipNames.BgHome,
    };

    /// <summary>Effects, jingles and interface sounds in declaration order, then the themes.</summary>
    public static readonly string[] BuildOrder = ClipNames.All.Where(n => Array.IndexOf(Themes, n) < 0).Concat(Themes).ToArray();

    /// <summary>Synthesises one clip; the same samples every time.</summary>
    public static AudioClip Make(string name) =>
        recipes.TryGetValue(name, out var recipe) ? recipe(name) : throw new KeyNotFoundException($"no clip named '{name}'");

    /// <summary>
    /// The length is exact musical time, so the last step of the last bar runs straight into the
    /// first: 4 bars at 100 bpm give 16 * 60 / 100 = 9.6 s. The caller must give its Sequencer the
    /// same bpm, and its patterns must fill the same number of bars; steps beyond the end would
    /// wrap and sound over the opening. Themes is sorted by this length, so a new tempo or bar
    /// count may call for a move there.
    /// </summary>
    private static Track Loop(double bpm, int bars, int beatsPerBar = 4) => new(bars * beatsPerBar * 60.0 / bpm, MusicRate, wrap: true);

    // ---- music themes ------------------------------------------------------------------

    /// <summary>A kick that sits under the tune rather than over it.</summary>
    private static void SoftKick(Track t, double at, float gain) => Percussion.Kick(t, at, gain * 0.6f);

    private static AudioClip Home(string name)
    {
        // Calm, major, marimba over a soft pad: 100 bpm, 4 bars (9.6 s).
        var t = Loop(100, 4);
        // Two steps per beat make a step 0.3 s and a bar 8 steps, so each pattern below needs 32
        // steps to fill the loop. The "|" marks are not checked, so a bar with a step too few
        // shifts everything after it.
        var seq = new Sequencer(t, 100, 2);
        var marimba = new Instrument(Wave.Sine, Envelope.Pluck(0.35f), 0.55f) { Octave = 0.25f };
        var pad = new Instrument(Wave.Triangle, new Envelope(0.4f, 1.5f, 0.6f, 0.6f), 0.12f) { DetuneCents = 8 };
        var bass = new Instrument(Wave.Sine, new Envelope(0.01f, 0.6f, 0.5f, 0.2f), 0.35f) { Octave = 0.6f };
        seq.Melody(marimba, "E5 . G5 . C6 . G5 . | A5 . G5 . E5 . D5 . | F5 . A5 . C6 . A5 . | G5 - - . E5 . D5 .");
        // A chord followed by seven "-" is held for 8 steps, less the sequencer's 8 percent gap: 8
        // * 0.3 * 0.92 = 2.2 s.
        seq.Melody(pad, "C4+E4+G4 - - - - - - - | A3+C4+E4 - - - - - - - | F3+A3+C4 - - - - - - - | G3+B3+D4 - - - - - - -");
        seq.Melody(bass, "C3 - - - G2 - - - | A2 - - - E2 - - - | F2 - - - C3 - - - | G2 - - - G2 - D3 -");
        // The delay equals one step at this tempo, so the repeats land on the grid; change it
        // along with the bpm. The two taps come 0.3 and 0.6 s late at gains 0.25 and 0.0625, and
        // those of the last notes wrap round to the start.
        t.Echo(0.3, 0.25f, 2);
        return t.ToClip(name, ClipCategory.Music);
    }

    private static AudioClip Candy(string name)
    {
        // Playful pentatonic plucks: 120 bpm, 6 bars (12 s).
        var t = Loop(120, 6);
        // A step is 0.25 s here, and the 6 bars take 48 steps in both lead and bass.
        var seq = new Sequencer(t, 120, 2);
        var lead = new Instrument(Wave.Pulse25, Envelope.Pluck(0.18f), 0.28f) { Cutoff = 2500, CutoffEnv = 3000 };
        var bass = new Instrument(Wave.Triangle, new Envelope(0.005f, 0.2f, 0.4f, 0.05f), 0.4f) { Octave = 0.5f };
        seq.Melody(lead, "F5 A5 C6 A5 G5 F5 D5 . | C5 D5 F5 G5 A5 . G5 . | F5 A5 C6 D6 C6 A5 G5 . | A5 G5 F5 D5 F5 . . . | D5 F5 G5 A5 C6 A5 G5 F5 | G5 . A5 . F5 - - .");
        seq.Melody(bass, "F2 . C3 . F2 . C3 . | D2 . A2 . D2 . A2 . | Bb2 . F3 . Bb2 . F3 . | C3 . G2 . C3 . G2 . | F2 . C3 . D2 . A2 . | C3 . G2 . F2 . C3 .");
        // Each drum string covers one bar of 8 steps, and bar * 8 moves it to its place.
        // Percussion seeds its noise from the start sample, so the same pattern gives slightly
        // different claps and hats in each bar.
        for (int bar = 0; bar < 6; bar++)
        {
            seq.Drums("x...x...", Percussion.Kick, bar * 8);
            seq.Drums("..x...x.", Percussion.Clap, bar * 8);
            // Hats on the beat are soft (0.55) and those between the beats are full, which leans
            // the rhythm on the off-beat.
            seq.Drums("oxoxoxox", Percussion.Hat, bar * 8);
        }
        return t.ToClip(name, ClipCategory.Music);
    }

    private static AudioClip ThrowBall(string name)
    {
        // Bright and driving, G major, saw lead: 140 bpm, 8 bars (13.7 s).
        var t = Loop(140, 8);
        var seq = new Sequencer(t, 140, 2);
        var lead = new Instrument(Wave.Saw, new Envelope(0.005f, 0.25f, 0.4f, 0.08f), 0.26f) { Cutoff = 1800, CutoffEnv = 2500, DetuneCents = 10 };
        var bass = new Instrument(Wave.Square, new Envelope(0.004f, 0.12f, 0.5f, 0.04f), 0.15f) { Cutoff = 1400, CutoffEnv = 1200 };
        seq.Melody(lead, "G5 . B5 . D6 . B5 . | C6 . B5 . A5 . G5 . | E5 . G5 . B5 . A5 . | G5 . F#5 . E5 . D5 . | G5 . B5 . D6 . E6 . | D6 . B5 . G5 . A5 . | B5 . A5 . G5 . F#5 . | G5 - - - . . D5 .");
        // Four bars, written twice to fill eight. The space after the final "|" matters: without
        // it the join would read "|G2" as one token, and ParseNote would throw a FormatException.
        const string bassLine = "G2 G2 . G2 . G2 D3 . | C3 C3 . C3 . C3 G2 . | E2 E2 . E2 . E2 B2 . | D3 D3 . D3 . D3 A2 . | ";
        seq.Melody(bass, bassLine + bassLine);
        for (int bar = 0; bar < 8; bar++)
        {
            // SoftKick scales the hit to 0.6, since this kick strikes three times a bar, twice on
            // neighbouring steps.
            seq.Drums("x..xx...", SoftKick, bar * 8);
            seq.Drums("..x...x.", Percussion.Snare, bar * 8);
            seq.Drums(".x.x.x.x", Percussion.Hat, bar * 8);
        }
        return t.ToClip(name, ClipCategory.Music);
    }

    private static AudioClip LightGame(string name)
    {
        // A plain minor tune on a breathy flute over wood knocks: 92 bpm, 4 bars (10.4 s).
        var t = Loop(92, 4);
        var seq = new Sequencer(t, 92, 2);
        var flute = new Instrument(Wave.Triangle, new Envelope(0.04f, 0.3f, 0.7f, 0.12f), 0.45f) { Vibrato = 0.15f, VibratoHz = 5.5f, Octave = 0.1f };
        var bass = new Instrument(Wave.Sine, new Envelope(0.02f, 0.8f, 0.5f, 0.2f), 0.4f);
        seq.Melody(flute, "A4 . C5 . E5 - D5 . | C5 . B4 . A4 - - . | A4 . C5 . E5 . G5 . | F5 . E5 . D5 . B4 .");
        seq.Melody(bass, "A2 - - - E2 - - - | F2 - - - E2 - - - | A2 - - - C3 - - - | D3 - - - E2 - - -");
        for (int bar = 0; bar < 4; bar++)
        {
            // Drums passes only track, time and gain, so a lambda supplies the pitch that Wood
            // also needs. The higher knock is written with 'o' and so plays at 0.55 of the lower
            // one.
            seq.Drums("x...x...", (tr, at, g) => Percussion.Wood(tr, at, g, 700), bar * 8);
            seq.Drums("..o...o.", (tr, at, g) => Percussion.Wood(tr, at, g, 1050), bar * 8);
        }
        // Close to one step, which is 60 / 92 / 2 = 0.326 s, so the repeats fall just behind the
        // beat. The second tap is already down to 0.04.
        t.Echo(0.33, 0.2f, 2);
        return t.ToClip(name, ClipCategory.Music);
    }

    private static AudioClip Hunting(string name)
    {
        // Dorian brass over rolling toms: 112 bpm, 6 bars (12.9 s).
        var t = Loop(112, 6);
        var seq = new Sequencer(t, 112, 2);
        var brass = new Instrument(Wave.Saw, new Envelope(0.03f, 0.3f, 0.6f, 0.1f), 0.36f) { Cutoff = 1300, CutoffEnv = 1600, DetuneCents = 6 };
        var bass = new Instrument(Wave.Square, new Envelope(0.004f, 0.15f, 0.3f, 0.05f), 0.14f) { Cutoff = 1200, CutoffEnv = 1000 };
        seq.Melody(brass, "D5 - . F5 . G5 . A5 | C6 . A5 . G5 . F5 . | E5 - . G5 . A5 . C6 | B5 . A5 . G5 . E5 . | D5 . F5 . A5 . D6 . | C6 . A5 . E5 . D5 .");
        seq.Melody(bass, "D2 . D2 D3 D2 . D2 D3 | C2 . C2 C3 C2 . C2 C3 | A1 . A1 A2 A1 . A1 A2 | G1 . G1 G2 A1 . A1 A2 | D2 . D2 D3 D2 . D2 D3 | A1 . A1 A2 D2 . A1 .");
        for (int bar = 0; bar < 6; bar++)
        {
            // Low and high toms coincide on step 4 of each bar, and that step and step 0 carry two
            // drums each, so the toms are scaled to 0.35 to leave room for the brass.
            seq.Drums("x.x.x.xx", (tr, at, g) => Percussion.Tom(tr, at, g * 0.35f, 110), bar * 8);
            seq.Drums("....x...", (tr, at, g) => Percussion.Tom(tr, at, g * 0.35f, 180), bar * 8);
            seq.Drums("x.......", SoftKick, bar * 8);
        }
        return t.ToClip(name, ClipCategory.Music);
    }

    private static AudioClip VantorCandy(string name)
    {
        // Harmonic-minor arpeggios in sixteenths, four on the floor: 128 bpm, 6 bars (11.25 s).
        var t = Loop(128, 6);
        // Four steps per beat, unlike the other themes: a step is 60 / 128 / 4 = 0.117 s and a bar
        // has 16 steps, so the drum strings below are 16 characters long and offset by bar * 16.
        var seq = new Sequencer(t, 128, 4);
        var arp = new Instrument(Wave.Square, Envelope.Pluck(0.09f), 0.16f) { Cutoff = 2200, CutoffEnv = 2000 };
        var lead = new Instrument(Wave.Saw, new Envelope(0.02f, 0.4f, 0.6f, 0.15f), 0.18f) { Cutoff = 2000, Vibrato = 0.12f, DetuneCents = 12 };
        string[][] chords = { new[] { "E4", "G4", "B4", "E5" }, new[] { "C4", "E4", "G4", "C5" }, new[] { "A3", "C4", "E4", "A4" }, new[] { "B3", "D#4", "F#4", "B4" }, new[] { "E4", "G4", "B4", "E5" }, new[] { "B3", "D#4", "F#4", "A4" } };
        // Indices into a chord, one for each sixteenth of a bar, so each chord must have four
        // notes. The first bar comes out as E4 G4 B4 E5 B4 G4 B4 E5, twice.
        int[] order = { 0, 1, 2, 3, 2, 1, 2, 3, 0, 1, 2, 3, 2, 1, 2, 3 };
        var steps = new System.Text.StringBuilder();
        // One chord per bar: 6 chords of 16 steps give the 96 steps of the loop. The space after
        // each note keeps the tokens apart for Melody.
        foreach (var chord in chords)
            foreach (int k in order) steps.Append(chord[k]).Append(' ');
        seq.Melody(arp, steps.ToString());
        seq.Melody(lead, "B5 - - - - - - - A5 - - - G5 - - - | G5 - - - - - - - E5 - - - C6 - - - | C6 - - - - - - - B5 - - - A5 - - - | F#5 - - - - - - - D#5 - - - F#5 - - - | E5 - - - - - - - G5 - - - B5 - - - | A5 - - - - - - - F#5 - - - D#5 - - -");
        for (int bar = 0; bar < 6; bar++)
        {
            seq.Drums("x...x...x...x...", SoftKick, bar * 16);
            seq.Drums("..o...o...o...x.", Percussion.Hat, bar * 16);
            seq.Drums("....x.......x...", Percussion.Snare, bar * 16);
        }
        return t.ToClip(name, ClipCategory.Music);
    }

    private static AudioClip Stealth(string name)
    {
        // Sparse plucks over a low pulse, C minor: 84 bpm, 4 bars (11.4 s).
        var t = Loop(84, 4);
        var seq = new Sequencer(t, 84, 2);
        var pluck = new Instrument(Wave.Triangle, Envelope.Pluck(0.22f), 0.5f) { Octave = 0.3f };
        var pulse = new Instrument(Wave.Saw, new Envelope(0.01f, 0.15f, 0.2f, 0.05f), 0.25f) { Cutoff = 700, CutoffEnv = 900 };
        seq.Melody(pluck, "C5 . . Eb5 . . G5 . | . F5 . Eb5 . D5 . . | C5 . . Eb5 . . Ab5 . | . G5 . F5 . D5 . .");
        seq.Melody(pulse, "C2 C2 C2 C2 C2 C2 C2 C2 | Ab1 Ab1 Ab1 Ab1 Ab1 Ab1 Ab1 Ab1 | F1 F1 F1 F1 F1 F1 F1 F1 | G1 G1 G1 G1 G1 G1 G1 G1");
        for (int bar = 0; bar < 4; bar++)
        {
            seq.Drums("o.o.o.o.", Percussion.Hat, bar * 8);
            seq.Drums("x.......", Percussion.Kick, bar * 8);
        }
        // One step at 84 bpm is 0.357 s, so the three taps (gains 0.3, 0.09, 0.027) fill the rests
        // that the sparse plucks leave on the following steps.
        t.Echo(0.357, 0.3f, 3);
        return t.ToClip(name, ClipCategory.Music);
    }

    // ---- jingles and countdowns --------------------------------------------------------

    private static AudioClip Win(string name)
    {
        // For a one-shot the length is a minimum: Add extends the track when a voice rings past
        // it, and a shorter sound leaves silence up to it.
        var t = new Track(2.5, MusicRate, wrap: false);
        var bell = new Instrument(Wave.Sine, Envelope.Pluck(0.8f), 0.4f) { Octave = 0.35f };
        var brass = new Instrument(Wave.Saw, new Envelope(0.02f, 0.6f, 0.5f, 0.5f), 0.15f) { Cutoff = 2500, DetuneCents = 8 };
        string[] run = { "C5", "E5", "G5", "C6" };
        for (int i = 0; i < run.Length; i++) bell.Note(t, i * 0.11, 0.1, Sequencer.ParseNote(run[i]));
        // The run's four notes start 0.11 s apart, the last at 0.33 s, and the chord enters at
        // 0.46 s, a shade later than an even fifth step would. The bell doubles each chord note an
        // octave up at half velocity.
        foreach (var n in new[] { "C4", "E4", "G4", "C5", "E6" })
        {
            brass.Note(t, 0.46, 1.3, Sequencer.ParseNote(n));
            bell.Note(t, 0.46, 1.0, Sequencer.ParseNote(n) + 12, 0.5f);
        }
        Percussion.Clap(t, 0.46, 1f);
        return t.ToClip(name, ClipCategory.Jingle);
    }

    private static AudioClip Lose(string name)
    {
        var t = new Track(2.5, MusicRate, wrap: false);
        var horn = new Instrument(Wave.Saw, new Envelope(0.03f, 0.5f, 0.6f, 0.25f), 0.3f) { Cutoff = 900, Vibrato = 0.1f, DetuneCents = 10 };
        // Semitones down, 0.4 s apart, so the closing E4 at 1.2 s continues both the fall and the
        // spacing. It has its own instrument for the wider vibrato, with a sine two octaves below
        // it.
        string[] fall = { "G4", "F#4", "F4" };
        for (int i = 0; i < fall.Length; i++) horn.Note(t, i * 0.4, 0.35, Sequencer.ParseNote(fall[i]));
        var last = new Instrument(Wave.Saw, new Envelope(0.03f, 0.8f, 0.5f, 0.35f), 0.3f) { Cutoff = 800, Vibrato = 0.35f, VibratoHz = 6 };
        last.Note(t, 1.2, 0.9, Sequencer.ParseNote("E4"));
        new Instrument(Wave.Sine, new Envelope(0.05f, 1f, 0.4f, 0.3f), 0.18f) { Octave = 0.8f }.Note(t, 1.2, 0.9, Sequencer.ParseNote("E2"));
        return t.ToClip(name, ClipCategory.Jingle);
    }

    /// <summary>A tick every second, then a higher "go" that lands as the count reaches zero and play starts.</summary>
    private static AudioClip Countdown(string name, int seconds)
    {
        // The extra 0.8 s holds the "go", which starts exactly at the given number of seconds: for
        // 3, ticks at 0, 1 and 2 s and the "go" at 3 s. Whoever plays the clip must start it that
        // long before zero.
        var t = new Track(seconds + 0.8, FxRate, wrap: false);
        var tick = new Instrument(Wave.Sine, Envelope.Pluck(0.06f), 0.8f) { Octave = 0.2f };
        var go = new Instrument(Wave.Square, new Envelope(0.004f, 0.4f, 0.35f, 0.2f), 0.35f) { Cutoff = 3000, Octave = 0.3f };
        for (int i = 0; i < seconds; i++) tick.Note(t, i, 0.05, 84); // C6
        go.Note(t, seconds, 0.6, 91); // G6
        return t.ToClip(name, ClipCategory.Effect);
    }
    // ---- effects ---------------------------------------------------------------------

    /// <summary>A broadband crack over a short body and a thump, then the room answering.</summary>
    private static AudioClip Gunshot(string name)
    {
        // The layers start at slightly different times and have different decays, so each is heard
        // in turn. The room layer decides the final length: 0.03 + 0.11 * 6 + 0.005 = 0.695 s, so
        // the track grows past 0.6 s.
        var t = new Track(0.6, FxRate, wrap: false);
        Percussion.NoiseHit(t, 0, 1.3f, 0.010, 3500, 0.45f, 0, 0, 101);               // crack, 1-8 kHz
        Percussion.NoiseHit(t, 0, 0.5f, 0.006, 7000, 0.6f, 0, 0, 111, highPass: true); // its sizzle
        Percussion.NoiseHit(t, 0.002, 0.7f, 0.045, 900, 0.7f, 140, 0.04f, 202);       // body and a short thump
        Percussion.NoiseHit(t, 0.03, 0.12f, 0.11, 1800, 0.5f, 0, 0, 303);             // the room
        return t.ToClip(name, ClipCategory.Effect);
    }
    private static AudioClip CrowdRun(string name)
    {
        // Many feet on gravel, loosely in step, two seconds around.
        var t = new Track(2.0, FxRate, wrap: true);
        // One generator feeds all the runners in a fixed order of draws, so an added or moved call
        // to Next changes every step after it.
        var rng = new Noise(77);
        for (int runner = 0; runner < 9; runner++)
        {
            double period = 0.25 + 0.03 * ((rng.Next() + 1) * 0.5); // a few runners, each with a cadence that fits the loop
            int steps = (int)Math.Round(2.0 / period);
            // The drawn cadence is rounded to a whole number of steps in the 2 s and stretched to
            // fit, so each runner's stride stays even across the loop point. A draw of 0.27 s
            // gives 7.4, so 7 steps of 0.286 s.
            period = 2.0 / steps;
            double offset = (rng.Next() + 1) * 0.5 * period;
            for (int s = 0; s < steps; s++)
            {
                float g = 0.5f + 0.25f * rng.Next();
                // The start offset stays within one stride, and a tail that passes 2 s wraps to
                // the start. Runner and step number together give each footfall its own noise.
                Percussion.NoiseHit(t, offset + s * period, g * 0.6f, 0.025, 1400 + 400 * rng.Next(), 0.9f, 80 + 20 * rng.Next(), 0.15f, (uint)(runner * 1000 + s + 1));
            }
        }
        return t.ToClip(name, ClipCategory.Effect);
    }

    private static AudioClip StartHorn(string name)
    {
        var t = new Track(1.0, FxRate, wrap: false);
        var horn = new Instrument(Wave.Square, new Envelope(0.01f, 0.3f, 0.6f, 0.25f), 0.3f) { Cutoff = 2000, DetuneCents = 7 };
        horn.Note(t, 0, 0.12, 72);
        // A fifth above the first note and much longer; the first is held only 0.12 s, so a small
        // gap separates them.
        horn.Note(t, 0.15, 0.55, 79);
        return t.ToClip(name, ClipCategory.Effect);
    }

    private static AudioClip Throw(string name)
    {
        // A broad, low whoosh of an arm and a ball, slower than any blade.
        var t = new Track(0.5, FxRate, wrap: false);
        // Sweep fades to nothing within its own duration and adds no tail, so both layers fit the
        // 0.5 s. The main one peaks at 0.125 s and the low one at 0.05 + 0.4 * 0.4 = 0.21 s, so
        // the weight follows the attack.
        Percussion.Sweep(t, 0, 0.5, 1f, 350, 1400, 1.1f, 303, 0.25f);
        Percussion.Sweep(t, 0.05, 0.4, 0.4f, 180, 500, 0.8f, 313, 0.4f);
        return t.ToClip(name, ClipCategory.Effect);
    }
    private static AudioClip Click(string name, double hz, double seconds)
    {
        // The given length is only a floor: Wood rings for 0.025 * 6 + 0.005 = 0.155 s, so the
        // 0.07 s button click ends up that long.
        var t = new Track(seconds, FxRate, wrap: false);
        Percussion.Wood(t, 0, 1f, hz);
        Percussion.NoiseHit(t, 0, 0.25f, 0.004, 5000, 1f, 0, 0, 404);
        return t.ToClip(name, ClipCategory.Ui);
    }

    private static AudioClip ClickNext(string name)
    {
        var t = new Track(0.18, FxRate, wrap: false);
        Percussion.Wood(t, 0, 0.9f, 1100);
        // Three halves of the first pitch, a rising fifth, which sets "next" apart from the plain
        // click. It rings until 0.225 s and extends the track to that.
        Percussion.Wood(t, 0.07, 1f, 1650);
        return t.ToClip(name, ClipCategory.Ui);
    }

    private static AudioClip LoadingBullet(string name)
    {
        // Bolt back, bolt home: two metallic clacks.
        var t = new Track(0.5, FxRate, wrap: false);
        // Each clack is narrow-band noise with a tone inside it, and a wooden knock 5 ms later
        // gives it weight. The second is higher and louder than the first.
        Percussion.NoiseHit(t, 0, 0.9f, 0.015, 2600, 4f, 1800, 0.15f, 505);
        Percussion.Wood(t, 0.005, 0.4f, 620);
        Percussion.NoiseHit(t, 0.22, 1f, 0.02, 3400, 5f, 2400, 0.2f, 606);
        Percussion.Wood(t, 0.225, 0.5f, 880);
        return t.ToClip(name, ClipCategory.Effect);
    }

    private static AudioClip ColorChange(string name)
    {
        // A soft two-tone pulse that keeps going while the light holds: 2 s around.
        var t = new Track(2.0, FxRate, wrap: true);
        var beep = new Instrument(Wave.Sine, new Envelope(0.01f, 0.2f, 0.5f, 0.08f), 0.5f) { Octave = 0.15f };
        // Four beeps 0.5 s apart fill the 2 s exactly. The count must stay even, or the same pitch
        // would sound twice in a row where the loop joins.
        for (int i = 0; i < 4; i++) beep.Note(t, i * 0.5, 0.15, i % 2 == 0 ? 81 : 76);
        return t.ToClip(name, ClipCategory.Effect);
    }

    /// <summary>A rubber ball on the ground: a falling thump with the ball's own higher mode and a contact slap.</summary>
    private static AudioClip Bounce(string name)
    {
        var t = new Track(0.25, FxRate, wrap: false);
        // The tail is 0.05 * 6 + 0.005 = 0.305 s, so the loop below extends the 0.25 s track.
        int n = Percussion.TailSamples(0.05, t.Rate);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float s = i / (float)t.Rate;
            // Phase is summed in cycles because the pitch falls, from 250 Hz towards 90 Hz;
            // computing it as frequency times time would bend the pitch wrongly. It is left
            // unwrapped, since the shell runs at 4.1 times this phase and would jump at each wrap.
            phase += (90 + 160 * Math.Exp(-s / 0.02)) / t.Rate;
            // A 1 ms ramp from zero keeps the start from clicking.
            float onset = MathF.Min(1f, s / 0.001f);
            float body = 0.6f * MathF.Sin((float)(phase * 2 * Math.PI)) * MathF.Exp(-s / 0.05f);
            float shell = 0.8f * MathF.Sin((float)(phase * 2 * 4.1 * Math.PI)) * MathF.Exp(-s / 0.03f);
            t.Add(i, (body + shell) * onset);
        }
        Percussion.NoiseHit(t, 0, 0.4f, 0.006, 2200, 0.8f, 0, 0, 707);
        return t.ToClip(name, ClipCategory.Effect);
    }
    private static AudioClip StartThrowBall(string name)
    {
        // A rising whistle.
        var t = new Track(0.6, FxRate, wrap: false);
        var whistle = new Instrument(Wave.Sine, new Envelope(0.02f, 0.3f, 0.7f, 0.1f), 0.6f) { PitchDrop = -12, DropTime = 0.12f, Vibrato = 0.2f, VibratoHz = 9 };
        // A single note, so all movement in pitch comes from the instrument's settings.
        whistle.Note(t, 0, 0.45, 88);
        return t.ToClip(name, ClipCategory.Effect);
    }

    private static AudioClip BuyCoin(string name)
    {
        var t = new Track(0.45, FxRate, wrap: false);
        var ding = new Instrument(Wave.Square, Envelope.Pluck(0.25f), 0.25f) { Cutoff = 4000 };
        ding.Note(t, 0, 0.06, 83);   // B5
        ding.Note(t, 0.07, 0.3, 88); // E6
        return t.ToClip(name, ClipCategory.Ui);
    }

    private static AudioClip FlyCoin(string name)
    {
        // Coins counting up: quick blips climbing in pitch.
        var t = new Track(1.2, FxRate, wrap: false);
        var blip = new Instrument(Wave.Sine, Envelope.Pluck(0.05f), 0.6f) { Octave = 0.4f };
        // The pitch climbs seven semitone steps, 84 to 90, then starts over for a second climb.
        // The closing 96 falls on the next slot of the same spacing, 14 * 0.075 = 1.05 s, an
        // octave above the first blip.
        for (int i = 0; i < 14; i++) blip.Note(t, i * 0.075, 0.03, 84 + (i % 7));
        blip.Note(t, 1.05, 0.05, 96);
        return t.ToClip(name, ClipCategory.Ui);
    }

    /// <summary>A short falling cry; each variant has its own pitch, vowel and length.</summary>
    private static AudioClip Cry(string name, int variant)
    {
        // The four tables are read with the same index and must stay equally long; a variant
        // outside 0 to 3 throws.
        float[] baseHz = { 330, 260, 410, 220 };
        float[] seconds = { 0.6f, 0.75f, 0.5f, 0.8f };
        float[] formant1 = { 700, 500, 850, 400 };
        float[] formant2 = { 1200, 900, 1500, 800 };
        var t = new Track(seconds[variant], FxRate, wrap: false);
        // Read before anything is written, and the loop stays below it, so this track never grows
        // and x stays under 1.
        int n = t.Length;
        var noise = new Noise((uint)(900 + variant));
        // A filter carries state from sample to sample, so each formant needs its own. Both are
        // fed the same source and their bands are summed.
        var f1 = new Svf();
        var f2 = new Svf();
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float x = i / (float)n;
            float s = i / (float)t.Rate;
            // The pitch glides from 1.25 to 0.7 of the base, for variant 0 from 412 down to 231
            // Hz, with a 7 Hz waver of 2 percent.
            double hz = baseHz[variant] * (1.25 - 0.55 * x) * (1 + 0.02 * Math.Sin(2 * Math.PI * 7 * s));
            // One subtraction is enough to wrap, because the step per sample is far below a whole
            // cycle.
            phase += hz / t.Rate; if (phase >= 1) phase -= 1;
            float src = Osc.Sample(Wave.Saw, phase, hz / t.Rate) + 0.15f * noise.Next();
            f1.Process(src, formant1[variant], 5f, t.Rate);
            f2.Process(src, formant2[variant], 6f, t.Rate);
            // A 20 ms rise, then a fall that is faster than linear: 0.375 is left halfway, and it
            // reaches zero at the clip's end.
            float env = MathF.Min(1f, s / 0.02f) * (1 - x) * (1 - x * 0.5f);
            t.Add(i, (f1.Band + 0.6f * f2.Band) * env);
        }
        return t.ToClip(name, ClipCategory.Effect);
    }

    /// <summary>
    /// A blade through air. Each variant is its own gesture: a bright flick, a slow
    /// falling sweep, a double cut, a swish that rings like steel, a thin whistle.
    /// </summary>
    private static AudioClip Swish(string name, int variant)
    {
        // Shorter than any of the gestures, so the voices themselves set the length: 0.2 s for
        // variant 0, 0.13 + 0.14 = 0.27 s for the double cut.
        var t = new Track(0.05, FxRate, wrap: false); // as long as its gesture
        // Seeds lie 77 apart, so the seed + 1 of the second cut does not meet another variant's.
        uint seed = (uint)(1234 + variant * 77);
        switch (variant)
        {
            case 0:
                Percussion.Sweep(t, 0, 0.2, 1f, 1500, 9000, 2f, seed, 0.4f);
                break;
            case 1:
                Percussion.Sweep(t, 0, 0.32, 1f, 3200, 800, 1.4f, seed, 0.3f);
                break;
            case 2:
                Percussion.Sweep(t, 0, 0.12, 1f, 600, 2200, 3f, seed, 0.5f);
                Percussion.Sweep(t, 0.13, 0.14, 0.9f, 700, 2600, 3f, seed + 1, 0.5f);
                break;
            case 3:
                Percussion.Sweep(t, 0, 0.22, 0.8f, 1000, 3000, 2f, seed, 0.5f);
                // Note takes a MIDI number and accepts fractions, so each frequency is converted:
                // 3150 Hz becomes about 103.08. The three are not whole multiples of one another,
                // which makes the ring sound metallic, and they start near the sweep's peak at
                // 0.11 s.
                foreach (float hz in new[] { 3150f, 4720f, 6890f })
                    new Instrument(Wave.Sine, Envelope.Pluck(0.25f), 0.35f).Note(t, 0.1, 0.05, 69 + 12 * Math.Log2(hz / 440.0));
                break;
            // Variant 4, and any other number, gets the whistle; its high q narrows the noise
            // until it is almost a tone.
            default:
                Percussion.Sweep(t, 0, 0.28, 1f, 1400, 3200, 9f, seed, 0.4f);
                break;
        }
        return t.ToClip(name, ClipCategory.Effect);
    }}
