namespace SixTrials.Engine.Audio.Synth;

/// <summary>A pitched voice: a waveform through an envelope, with optional detune, vibrato, low-pass and pitch drop.</summary>
public sealed record Instrument(Wave Wave, Envelope Env, float Gain = 1f)
{
    /// <summary>Second oscillator this many cents above the first (0: none).</summary>
    public float DetuneCents { get; init; }
    /// <summary>Vibrato depth in semitones and rate in Hz.</summary>
    public float Vibrato { get; init; }
    public float VibratoHz { get; init; } = 5f;
    /// <summary>Low-pass cutoff in Hz (0: none); it opens by <see cref="CutoffEnv"/> at the onset.</summary>
    public float Cutoff { get; init; }
    public float CutoffEnv { get; init; }
    /// <summary>Amount of a sine one octave up.</summary>
    public float Octave { get; init; }
    /// <summary>The note starts this many semitones sharp and falls to pitch over <see cref="DropTime"/>.</summary>
    public float PitchDrop { get; init; }
    public float DropTime { get; init; } = 0.05f;

    /// <summary>Plays one note into <paramref name="track"/>.</summary>
    public void Note(Track track, double startSeconds, double heldSeconds, double midi, float velocity = 1f)
    {
        int rate = track.Rate;
        int start = track.ToIndex(startSeconds);
        float held = (float)heldSeconds;
        int count = (int)(Env.Duration(held) * rate);
        double phase = 0, phase2 = 0, phase3 = 0;
        var filter = new Svf();
        float cutoff = Cutoff;
        double detune = Math.Pow(2, DetuneCents / 1200.0);
        bool bends = Vibrato != 0f || PitchDrop != 0f;
        float atRelease = Env.Level(held, held);
        double steadyStep = Osc.NoteHz(midi) / rate;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)rate;
            double step = steadyStep;
            if (bends)
            {
                double m = midi;
                if (Vibrato != 0f) m += Vibrato * MathF.Sin(2 * MathF.PI * VibratoHz * t) * MathF.Min(1f, t * 4f);
                if (PitchDrop != 0f) m += PitchDrop * MathF.Exp(-t / DropTime);
                step = Osc.NoteHz(m) / rate;
            }
            float s = Osc.Sample(Wave, phase, step);
            if (DetuneCents != 0f)
            {
                s = 0.5f * (s + Osc.Sample(Wave, phase2, step * detune));
                phase2 += step * detune; if (phase2 >= 1) phase2 -= 1;
            }
            if (Octave != 0f)
            {
                s += Octave * MathF.Sin((float)(phase3 * 2 * Math.PI));
                phase3 += 2 * step; if (phase3 >= 1) phase3 -= 1;
            }
            phase += step; if (phase >= 1) phase -= 1;
            if (Cutoff > 0f)
            {
                // The sweep moves slowly next to the audio: new coefficients every 16 samples are enough.
                if ((i & 15) == 0) cutoff = Cutoff + CutoffEnv * MathF.Exp(-t * 12f);
                filter.Process(s, cutoff, 0.8f, rate);
                s = filter.Low;
            }
            float v = s * Env.Level(t, held, atRelease) * Gain * velocity;
            if (v != 0f) track.Add(start + i, v);
        }
    }
}
