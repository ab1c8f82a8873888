namespace SixTrials.Engine.Audio.Synth;

/// <summary>The recipes of every clip of the library. Pure functions of nothing: the same samples every build.</summary>
internal static class SoundBank
{
    private const int MusicRate = AudioClip.Rate44k;
    private const int FxRate = AudioClip.Rate22k;

    public static AudioClip[] BuildAll()
    {
        var recipes = new Dictionary<string, Func<string, AudioClip>>(StringComparer.Ordinal)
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
        var list = new AudioClip[ClipNames.All.Length];
        // Clips are independent: build them side by side; each recipe is deterministic on its own.
        Parallel.For(0, list.Length, i => list[i] = recipes[ClipNames.All[i]](ClipNames.All[i]));
        return list;
    }

    private static Track Loop(double bpm, int bars, int beatsPerBar = 4) => new(bars * beatsPerBar * 60.0 / bpm, MusicRate, wrap: true);

    // ---- music themes ------------------------------------------------------------------

    private static AudioClip Home(string name)
    {
        // Calm, major, marimba over a soft pad: 100 bpm, 4 bars (9.6 s).
        var t = Loop(100, 4);
        var seq = new Sequencer(t, 100, 2);
        var marimba = new Instrument(Wave.Sine, Envelope.Pluck(0.35f), 0.55f) { Octave = 0.25f };
        var pad = new Instrument(Wave.Triangle, new Envelope(0.4f, 1.5f, 0.6f, 0.6f), 0.12f) { DetuneCents = 8 };
        var bass = new Instrument(Wave.Sine, new Envelope(0.01f, 0.6f, 0.5f, 0.2f), 0.45f);
        seq.Melody(marimba, "E5 . G5 . C6 . G5 . | A5 . G5 . E5 . D5 . | F5 . A5 . C6 . A5 . | G5 - - . E5 . D5 .");
        seq.Melody(pad, "C4+E4+G4 - - - - - - - | A3+C4+E4 - - - - - - - | F3+A3+C4 - - - - - - - | G3+B3+D4 - - - - - - -");
        seq.Melody(bass, "C3 - - - G2 - - - | A2 - - - E2 - - - | F2 - - - C3 - - - | G2 - - - G2 - D3 -");
        t.Echo(0.3, 0.25f, 2);
        return t.ToClip(name, 0.7f);
    }

    private static AudioClip Candy(string name)
    {
        // Playful pentatonic plucks: 120 bpm, 6 bars (12 s).
        var t = Loop(120, 6);
        var seq = new Sequencer(t, 120, 2);
        var lead = new Instrument(Wave.Pulse25, Envelope.Pluck(0.18f), 0.28f) { Cutoff = 2500, CutoffEnv = 3000 };
        var bass = new Instrument(Wave.Triangle, new Envelope(0.005f, 0.2f, 0.4f, 0.05f), 0.5f);
        seq.Melody(lead, "F5 A5 C6 A5 G5 F5 D5 . | C5 D5 F5 G5 A5 . G5 . | F5 A5 C6 D6 C6 A5 G5 . | A5 G5 F5 D5 F5 . . . | D5 F5 G5 A5 C6 A5 G5 F5 | G5 . A5 . F5 - - .");
        seq.Melody(bass, "F2 . C3 . F2 . C3 . | D2 . A2 . D2 . A2 . | Bb2 . F3 . Bb2 . F3 . | C3 . G2 . C3 . G2 . | F2 . C3 . D2 . A2 . | C3 . G2 . F2 . C3 .");
        for (int bar = 0; bar < 6; bar++)
        {
            seq.Drums("x...x...", Percussion.Kick, bar * 8);
            seq.Drums("..x...x.", Percussion.Clap, bar * 8);
            seq.Drums("oxoxoxox", Percussion.Hat, bar * 8);
        }
        return t.ToClip(name, 0.7f);
    }

    private static AudioClip ThrowBall(string name)
    {
        // Bright and driving, G major, saw lead: 140 bpm, 8 bars (13.7 s).
        var t = Loop(140, 8);
        var seq = new Sequencer(t, 140, 2);
        var lead = new Instrument(Wave.Saw, new Envelope(0.005f, 0.25f, 0.4f, 0.08f), 0.22f) { Cutoff = 1800, CutoffEnv = 2500, DetuneCents = 10 };
        var bass = new Instrument(Wave.Square, new Envelope(0.004f, 0.12f, 0.5f, 0.04f), 0.2f) { Cutoff = 600 };
        seq.Melody(lead, "G5 . B5 . D6 . B5 . | C6 . B5 . A5 . G5 . | E5 . G5 . B5 . A5 . | G5 . F#5 . E5 . D5 . | G5 . B5 . D6 . E6 . | D6 . B5 . G5 . A5 . | B5 . A5 . G5 . F#5 . | G5 - - - . . D5 .");
        const string bassLine = "G2 G2 . G2 . G2 D3 . | C3 C3 . C3 . C3 G2 . | E2 E2 . E2 . E2 B2 . | D3 D3 . D3 . D3 A2 . | ";
        seq.Melody(bass, bassLine + bassLine);
        for (int bar = 0; bar < 8; bar++)
        {
            seq.Drums("x..xx...", Percussion.Kick, bar * 8);
            seq.Drums("..x...x.", Percussion.Snare, bar * 8);
            seq.Drums(".x.x.x.x", Percussion.Hat, bar * 8);
        }
        return t.ToClip(name, 0.7f);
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
            seq.Drums("x...x...", (tr, at, g) => Percussion.Wood(tr, at, g, 700), bar * 8);
            seq.Drums("..o...o.", (tr, at, g) => Percussion.Wood(tr, at, g, 1050), bar * 8);
        }
        t.Echo(0.33, 0.2f, 2);
        return t.ToClip(name, 0.7f);
    }

    private static AudioClip Hunting(string name)
    {
        // Dorian brass over rolling toms: 112 bpm, 6 bars (12.9 s).
        var t = Loop(112, 6);
        var seq = new Sequencer(t, 112, 2);
        var brass = new Instrument(Wave.Saw, new Envelope(0.03f, 0.3f, 0.6f, 0.1f), 0.24f) { Cutoff = 900, CutoffEnv = 1400, DetuneCents = 6 };
        var bass = new Instrument(Wave.Square, new Envelope(0.004f, 0.15f, 0.3f, 0.05f), 0.22f) { Cutoff = 400 };
        seq.Melody(brass, "D5 - . F5 . G5 . A5 | C6 . A5 . G5 . F5 . | E5 - . G5 . A5 . C6 | B5 . A5 . G5 . E5 . | D5 . F5 . A5 . D6 . | C6 . A5 . E5 . D5 .");
        seq.Melody(bass, "D2 . D2 D3 D2 . D2 D3 | C2 . C2 C3 C2 . C2 C3 | A1 . A1 A2 A1 . A1 A2 | G1 . G1 G2 A1 . A1 A2 | D2 . D2 D3 D2 . D2 D3 | A1 . A1 A2 D2 . A1 .");
        for (int bar = 0; bar < 6; bar++)
        {
            seq.Drums("x.x.x.xx", (tr, at, g) => Percussion.Tom(tr, at, g, 90), bar * 8);
            seq.Drums("....x...", (tr, at, g) => Percussion.Tom(tr, at, g * 0.8f, 150), bar * 8);
            seq.Drums("x.......", Percussion.Kick, bar * 8);
        }
        return t.ToClip(name, 0.7f);
    }

    private static AudioClip VantorCandy(string name)
    {
        // Harmonic-minor arpeggios in sixteenths, four on the floor: 128 bpm, 6 bars (11.25 s).
        var t = Loop(128, 6);
        var seq = new Sequencer(t, 128, 4);
        var arp = new Instrument(Wave.Square, Envelope.Pluck(0.09f), 0.16f) { Cutoff = 2200, CutoffEnv = 2000 };
        var lead = new Instrument(Wave.Saw, new Envelope(0.02f, 0.4f, 0.6f, 0.15f), 0.18f) { Cutoff = 2000, Vibrato = 0.12f, DetuneCents = 12 };
        string[][] chords = { new[] { "E4", "G4", "B4", "E5" }, new[] { "C4", "E4", "G4", "C5" }, new[] { "A3", "C4", "E4", "A4" }, new[] { "B3", "D#4", "F#4", "B4" }, new[] { "E4", "G4", "B4", "E5" }, new[] { "B3", "D#4", "F#4", "A4" } };
        int[] order = { 0, 1, 2, 3, 2, 1, 2, 3, 0, 1, 2, 3, 2, 1, 2, 3 };
        var steps = new System.Text.StringBuilder();
        foreach (var chord in chords)
            foreach (int k in order) steps.Append(chord[k]).Append(' ');
        seq.Melody(arp, steps.ToString());
        seq.Melody(lead, "B5 - - - - - - - A5 - - - G5 - - - | G5 - - - - - - - E5 - - - C6 - - - | C6 - - - - - - - B5 - - - A5 - - - | F#5 - - - - - - - D#5 - - - F#5 - - - | E5 - - - - - - - G5 - - - B5 - - - | A5 - - - - - - - F#5 - - - D#5 - - -");
        for (int bar = 0; bar < 6; bar++)
        {
            seq.Drums("x...x...x...x...", Percussion.Kick, bar * 16);
            seq.Drums("..o...o...o...x.", Percussion.Hat, bar * 16);
            seq.Drums("....x.......x...", Percussion.Snare, bar * 16);
        }
        return t.ToClip(name, 0.7f);
    }

    private static AudioClip Stealth(string name)
    {
        // Sparse plucks over a low pulse, C minor: 84 bpm, 4 bars (11.4 s).
        var t = Loop(84, 4);
        var seq = new Sequencer(t, 84, 2);
        var pluck = new Instrument(Wave.Triangle, Envelope.Pluck(0.22f), 0.5f) { Octave = 0.3f };
        var pulse = new Instrument(Wave.Saw, new Envelope(0.01f, 0.15f, 0.2f, 0.05f), 0.25f) { Cutoff = 300, CutoffEnv = 500 };
        seq.Melody(pluck, "C5 . . Eb5 . . G5 . | . F5 . Eb5 . D5 . . | C5 . . Eb5 . . Ab5 . | . G5 . F5 . D5 . .");
        seq.Melody(pulse, "C2 C2 C2 C2 C2 C2 C2 C2 | Ab1 Ab1 Ab1 Ab1 Ab1 Ab1 Ab1 Ab1 | F1 F1 F1 F1 F1 F1 F1 F1 | G1 G1 G1 G1 G1 G1 G1 G1");
        for (int bar = 0; bar < 4; bar++)
        {
            seq.Drums("o.o.o.o.", Percussion.Hat, bar * 8);
            seq.Drums("x.......", Percussion.Kick, bar * 8);
        }
        t.Echo(0.357, 0.3f, 3);
        return t.ToClip(name, 0.65f);
    }

    // ---- jingles and countdowns --------------------------------------------------------

    private static AudioClip Win(string name)
    {
        var t = new Track(2.5, MusicRate, wrap: false);
        var bell = new Instrument(Wave.Sine, Envelope.Pluck(0.8f), 0.4f) { Octave = 0.35f };
        var brass = new Instrument(Wave.Saw, new Envelope(0.02f, 0.6f, 0.5f, 0.5f), 0.15f) { Cutoff = 2500, DetuneCents = 8 };
        string[] run = { "C5", "E5", "G5", "C6" };
        for (int i = 0; i < run.Length; i++) bell.Note(t, i * 0.11, 0.1, Sequencer.ParseNote(run[i]));
        foreach (var n in new[] { "C4", "E4", "G4", "C5", "E6" })
        {
            brass.Note(t, 0.46, 1.3, Sequencer.ParseNote(n));
            bell.Note(t, 0.46, 1.0, Sequencer.ParseNote(n) + 12, 0.5f);
        }
        Percussion.Clap(t, 0.46, 1f);
        return t.ToClip(name, 0.75f);
    }

    private static AudioClip Lose(string name)
    {
        var t = new Track(2.5, MusicRate, wrap: false);
        var horn = new Instrument(Wave.Saw, new Envelope(0.03f, 0.5f, 0.6f, 0.25f), 0.3f) { Cutoff = 900, Vibrato = 0.1f, DetuneCents = 10 };
        string[] fall = { "G4", "F#4", "F4" };
        for (int i = 0; i < fall.Length; i++) horn.Note(t, i * 0.4, 0.35, Sequencer.ParseNote(fall[i]));
        var last = new Instrument(Wave.Saw, new Envelope(0.03f, 0.8f, 0.5f, 0.35f), 0.3f) { Cutoff = 800, Vibrato = 0.35f, VibratoHz = 6 };
        last.Note(t, 1.2, 0.9, Sequencer.ParseNote("E4"));
        new Instrument(Wave.Sine, new Envelope(0.05f, 1f, 0.4f, 0.3f), 0.4f).Note(t, 1.2, 0.9, Sequencer.ParseNote("E2"));
        return t.ToClip(name, 0.75f);
    }

    /// <summary>A tick every second; the last one is higher and rings to the end.</summary>
    private static AudioClip Countdown(string name, int seconds)
    {
        var t = new Track(seconds, FxRate, wrap: false);
        var tick = new Instrument(Wave.Sine, Envelope.Pluck(0.06f), 0.8f) { Octave = 0.2f };
        var last = new Instrument(Wave.Square, new Envelope(0.004f, 0.4f, 0.35f, 0.2f), 0.35f) { Cutoff = 3000, Octave = 0.3f };
        for (int i = 0; i < seconds - 1; i++) tick.Note(t, i, 0.05, 84); // C6
        last.Note(t, seconds - 1, 0.6, 91); // G6
        return t.ToClip(name, 0.7f);
    }

    // ---- effects ---------------------------------------------------------------------

    private static AudioClip Gunshot(string name)
    {
        var t = new Track(0.6, FxRate, wrap: false);
        Percussion.NoiseHit(t, 0, 1.2f, 0.03, 3000, 0.7f, 0, 0, 101);
        Percussion.NoiseHit(t, 0, 0.6f, 0.12, 700, 0.8f, 0, 0, 202);
        Percussion.Kick(t, 0, 0.8f);
        return t.ToClip(name, 0.9f);
    }

    private static AudioClip CrowdRun(string name)
    {
        // Many feet on gravel, loosely in step, two seconds around.
        var t = new Track(2.0, FxRate, wrap: true);
        var rng = new Noise(77);
        for (int runner = 0; runner < 9; runner++)
        {
            double period = 0.25 + 0.03 * ((rng.Next() + 1) * 0.5); // a few runners, each with a cadence that fits the loop
            int steps = (int)Math.Round(2.0 / period);
            period = 2.0 / steps;
            double offset = (rng.Next() + 1) * 0.5 * period;
            for (int s = 0; s < steps; s++)
            {
                float g = 0.5f + 0.25f * rng.Next();
                Percussion.NoiseHit(t, offset + s * period, g * 0.6f, 0.025, 900 + 300 * rng.Next(), 0.9f, 80 + 20 * rng.Next(), 0.5f, (uint)(runner * 1000 + s + 1));
            }
        }
        return t.ToClip(name, 0.6f);
    }

    private static AudioClip StartHorn(string name)
    {
        var t = new Track(1.0, FxRate, wrap: false);
        var horn = new Instrument(Wave.Square, new Envelope(0.01f, 0.3f, 0.6f, 0.25f), 0.3f) { Cutoff = 2000, DetuneCents = 7 };
        horn.Note(t, 0, 0.12, 72);
        horn.Note(t, 0.15, 0.55, 79);
        return t.ToClip(name, 0.7f);
    }

    private static AudioClip Throw(string name)
    {
        var t = new Track(0.5, FxRate, wrap: false);
        Percussion.Sweep(t, 0, 0.5, 1f, 400, 2500, 2.5f, 303, 0.35f);
        return t.ToClip(name, 0.7f);
    }

    private static AudioClip Click(string name, double hz, double seconds)
    {
        var t = new Track(seconds, FxRate, wrap: false);
        Percussion.Wood(t, 0, 1f, hz);
        Percussion.NoiseHit(t, 0, 0.25f, 0.004, 5000, 1f, 0, 0, 404);
        return t.ToClip(name, 0.6f);
    }

    private static AudioClip ClickNext(string name)
    {
        var t = new Track(0.18, FxRate, wrap: false);
        Percussion.Wood(t, 0, 0.9f, 1100);
        Percussion.Wood(t, 0.07, 1f, 1650);
        return t.ToClip(name, 0.6f);
    }

    private static AudioClip LoadingBullet(string name)
    {
        // Bolt back, bolt home: two metallic clacks.
        var t = new Track(0.5, FxRate, wrap: false);
        Percussion.NoiseHit(t, 0, 0.9f, 0.015, 2600, 4f, 1800, 0.15f, 505);
        Percussion.Wood(t, 0.005, 0.4f, 620);
        Percussion.NoiseHit(t, 0.22, 1f, 0.02, 3400, 5f, 2400, 0.2f, 606);
        Percussion.Wood(t, 0.225, 0.5f, 880);
        return t.ToClip(name, 0.8f);
    }

    private static AudioClip ColorChange(string name)
    {
        // A soft two-tone pulse that keeps going while the light holds: 2 s around.
        var t = new Track(2.0, FxRate, wrap: true);
        var beep = new Instrument(Wave.Sine, new Envelope(0.01f, 0.2f, 0.5f, 0.08f), 0.5f) { Octave = 0.15f };
        for (int i = 0; i < 4; i++) beep.Note(t, i * 0.5, 0.15, i % 2 == 0 ? 81 : 76);
        return t.ToClip(name, 0.55f);
    }

    private static AudioClip Bounce(string name)
    {
        var t = new Track(0.25, FxRate, wrap: false);
        int n = t.Length;
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float s = i / (float)t.Rate;
            phase += (90 + 160 * Math.Exp(-s / 0.02)) / t.Rate;
            t.Add(i, MathF.Sin((float)(phase * 2 * Math.PI)) * MathF.Min(1f, s / 0.001f) * MathF.Exp(-s / 0.05f));
        }
        Percussion.NoiseHit(t, 0, 0.2f, 0.008, 1500, 1f, 0, 0, 707);
        return t.ToClip(name, 0.8f);
    }

    private static AudioClip StartThrowBall(string name)
    {
        // A rising whistle.
        var t = new Track(0.6, FxRate, wrap: false);
        var whistle = new Instrument(Wave.Sine, new Envelope(0.02f, 0.3f, 0.7f, 0.1f), 0.6f) { PitchDrop = -12, DropTime = 0.12f, Vibrato = 0.2f, VibratoHz = 9 };
        whistle.Note(t, 0, 0.45, 88);
        return t.ToClip(name, 0.6f);
    }

    private static AudioClip BuyCoin(string name)
    {
        var t = new Track(0.45, FxRate, wrap: false);
        var ding = new Instrument(Wave.Square, Envelope.Pluck(0.25f), 0.25f) { Cutoff = 4000 };
        ding.Note(t, 0, 0.06, 83);   // B5
        ding.Note(t, 0.07, 0.3, 88); // E6
        return t.ToClip(name, 0.65f);
    }

    private static AudioClip FlyCoin(string name)
    {
        // Coins counting up: quick blips climbing in pitch.
        var t = new Track(1.2, FxRate, wrap: false);
        var blip = new Instrument(Wave.Sine, Envelope.Pluck(0.05f), 0.6f) { Octave = 0.4f };
        for (int i = 0; i < 14; i++) blip.Note(t, i * 0.075, 0.03, 84 + (i % 7));
        blip.Note(t, 1.05, 0.05, 96);
        return t.ToClip(name, 0.6f);
    }

    /// <summary>A short falling cry; each variant has its own pitch, vowel and length.</summary>
    private static AudioClip Cry(string name, int variant)
    {
        float[] baseHz = { 330, 260, 410, 220 };
        float[] seconds = { 0.6f, 0.75f, 0.5f, 0.8f };
        float[] formant1 = { 700, 500, 850, 400 };
        float[] formant2 = { 1200, 900, 1500, 800 };
        var t = new Track(seconds[variant], FxRate, wrap: false);
        int n = t.Length;
        var noise = new Noise((uint)(900 + variant));
        var f1 = new Svf();
        var f2 = new Svf();
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float x = i / (float)n;
            float s = i / (float)t.Rate;
            double hz = baseHz[variant] * (1.25 - 0.55 * x) * (1 + 0.02 * Math.Sin(2 * Math.PI * 7 * s));
            phase += hz / t.Rate; if (phase >= 1) phase -= 1;
            float src = Osc.Sample(Wave.Saw, phase, hz / t.Rate) + 0.15f * noise.Next();
            f1.Process(src, formant1[variant], 5f, t.Rate);
            f2.Process(src, formant2[variant], 6f, t.Rate);
            float env = MathF.Min(1f, s / 0.02f) * (1 - x) * (1 - x * 0.5f);
            t.Add(i, (f1.Band + 0.6f * f2.Band) * env);
        }
        return t.ToClip(name, 0.75f);
    }

    /// <summary>A blade through air; variants differ in length, sweep and brightness.</summary>
    private static AudioClip Swish(string name, int variant)
    {
        float[] seconds = { 0.22f, 0.28f, 0.2f, 0.32f, 0.25f };
        float[] from = { 600, 900, 1200, 500, 800 };
        float[] to = { 4000, 3000, 5500, 2500, 6000 };
        float[] peak = { 0.4f, 0.5f, 0.3f, 0.55f, 0.45f };
        var t = new Track(seconds[variant], FxRate, wrap: false);
        Percussion.Sweep(t, 0, seconds[variant], 1f, from[variant], to[variant], 3f + variant * 0.5f, (uint)(1234 + variant * 77), peak[variant]);
        return t.ToClip(name, 0.7f);
    }
}
