using SixTrials.Engine.Core;

namespace SixTrials.Engine.Audio;

/// <summary>
/// Plays one clip at a time (<see cref="Play"/>) plus any number of one-shots on
/// top (<see cref="PlayOneShot"/>). Playback state is kept here, advanced by the
/// <see cref="AudioSystem"/> in real (unscaled) time times <see cref="pitch"/>,
/// whether or not a sound device exists; the device only renders it.
/// Muting keeps everything playing at zero volume, so unmuting resumes in place.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? clipValue;
    private float volumeValue = 1f;
    private float pitchValue = 1f;
    private AudioSystem? system;

    // Main clip playback.
    internal bool playing;
    internal bool paused;
    internal double position;
    // One-shots in flight (their own positions, same pitch and volume as the source).
    // Room for a burst of one-shots made with the source: the first click of a scene grew it in play.
    internal readonly List<OneShot> oneShots = new(16);
    /// <summary>Backend handle of the main voice (-1 none).</summary>
    internal int mainVoice = -1;

    internal struct OneShot
    {
        public AudioClip Clip;
        public float VolumeScale;
        public double Position;
        public int Voice;
        public int StartedFrame;
    }

    /// <summary>Starts <see cref="clip"/> when the source becomes enabled.</summary>
    public bool playOnAwake = true;

    /// <summary>Plays the clip again from the start when it ends. May change while playing.</summary>
    public bool loop;

    /// <summary>Muted sources keep playing (position advances) and are silent.</summary>
    public bool mute;

    /// <summary>The clip <see cref="Play"/> starts. Assigning a different clip stops the current one.</summary>
    public AudioClip? clip
    {
        get => clipValue;
        set
        {
            if (ReferenceEquals(value, clipValue)) return;
            if (playing || paused) StopMain();
            clipValue = value;
        }
    }

    /// <summary>0..1; out-of-range values are clamped.</summary>
    public float volume
    {
        get => volumeValue;
        set => volumeValue = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>
    /// Playback rate (1 = normal; 0.5 = half speed, an octave down). Stored exactly as
    /// set, so repeated multiplications compose; rates at or below 0 hold playback still.
    /// </summary>
    public float pitch
    {
        get => pitchValue;
        set
        {
            if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(pitch), value, "pitch must be finite");
            pitchValue = value;
        }
    }

    /// <summary>True while the main clip plays (also when muted); false when stopped, paused or ended.</summary>
    public bool isPlaying => playing && !paused;

    /// <summary>True while paused by <see cref="Pause"/>.</summary>
    public bool IsPaused => paused;

    /// <summary>Playback position of the main clip in seconds of the clip (0 when stopped).</summary>
    public float time
    {
        get => (float)position;
        set
        {
            if (clipValue == null) return;
            double t = float.IsFinite(value) ? Math.Clamp(value, 0f, clipValue.Length) : 0.0;
            if (t >= clipValue.Length) t = 0.0;
            position = t;
            if (playing || paused) system?.Output.SeekMain(this, t);
        }
    }

    /// <summary>One-shots still sounding on this source.</summary>
    public int OneShotsPlaying => oneShots.Count;

    /// <summary>What the source plays at, in clip seconds per real second.</summary>
    public float PlaybackRate => pitchValue > 0f ? pitchValue : 0f;

    /// <summary>Volume that reaches the mixer for the main clip (0 when muted).</summary>
    public float EffectiveVolume => mute ? 0f : volumeValue;

    /// <summary>Starts <see cref="clip"/> from the beginning, replacing what the main clip was playing.</summary>
    public void Play()
    {
        var sys = RequireSystem(nameof(Play));
        if (sys == null || clipValue == null) return;
        playing = true;
        paused = false;
        position = 0.0;
        sys.Output.PlayMain(this, clipValue);
    }

    /// <summary>
    /// Plays <paramref name="oneShot"/> once on top of whatever this source plays, at volume × <paramref name="volumeScale"/>.
    /// A clip already started on this source in this frame is not started again: two copies in step only add up to a louder, clipping one.
    /// </summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        var sys = RequireSystem(nameof(PlayOneShot));
        if (sys == null || oneShot == null) return;
        if (float.IsNaN(volumeScale) || volumeScale < 0f) volumeScale = 0f;
        int frame = Runtime.Clock.FrameCount;
        foreach (var s in oneShots)
            if (ReferenceEquals(s.Clip, oneShot) && s.StartedFrame == frame) return;
        int voice = sys.Output.PlayOneShot(this, oneShot);
        oneShots.Add(new OneShot { Clip = oneShot, VolumeScale = volumeScale, Position = 0.0, Voice = voice, StartedFrame = frame });
    }

    /// <summary>Stops the main clip and every one-shot of this source.</summary>
    public void Stop()
    {
        StopMain();
        StopOneShots();
    }

    /// <summary>Holds the main clip and the one-shots where they are.</summary>
    public void Pause()
    {
        if (paused) return;
        if (!playing && oneShots.Count == 0) return;
        paused = true;
        system?.Output.SetPaused(this, true);
    }

    /// <summary>Continues from where <see cref="Pause"/> held it.</summary>
    public void UnPause()
    {
        if (!paused) return;
        paused = false;
        system?.Output.SetPaused(this, false);
    }

    // ---- lifecycle ---------------------------------------------------------------

    protected internal override void OnEnable()
    {
        system = Runtime.GetSystem<AudioSystem>();
        system.Register(this);
        if (playOnAwake && clipValue != null) Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        system?.Unregister(this);
        system = null;
    }

    protected internal override void OnDestroy()
    {
        Stop();
        system?.Unregister(this);
        system = null;
    }

    protected internal override void OnCopied()
    {
        // A copy starts still; only its settings come from the template.
        system = null;
        playing = false;
        paused = false;
        position = 0.0;
        oneShots.Clear();
        mainVoice = -1;
    }

    // ---- called by the system ------------------------------------------------------

    internal void Rebind(IAudioOutput output)
    {
        mainVoice = -1;
        if ((playing || paused) && clipValue != null)
        {
            output.PlayMain(this, clipValue);
            if (position > 0) output.SeekMain(this, position);
            if (paused) output.SetPaused(this, true);
        }
        // One-shots already in flight finish in the state only.
        for (int i = 0; i < oneShots.Count; i++)
        {
            var s = oneShots[i];
            s.Voice = -1;
            oneShots[i] = s;
        }
    }

    /// <summary>Moves the main clip and the one-shots on by <paramref name="realSeconds"/>.</summary>
    internal void Advance(double realSeconds, IAudioOutput output)
    {
        if (paused || realSeconds <= 0) return;
        double step = realSeconds * PlaybackRate;
        if (step <= 0) return;
        if (playing && clipValue != null)
        {
            double length = clipValue.Length;
            position += step;
            if (position >= length)
            {
                if (loop) position %= length;
                else StopMain();
            }
        }
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            var s = oneShots[i];
            s.Position += step;
            if (s.Position >= s.Clip.Length)
            {
                output.StopOneShot(this, s.Voice);
                oneShots.RemoveAt(i);
            }
            else oneShots[i] = s;
        }
    }

    private void StopMain()
    {
        bool was = playing || paused;
        playing = false;
        paused = false;
        position = 0.0;
        if (was) system?.Output.StopMain(this);
    }

    private void StopOneShots()
    {
        for (int i = 0; i < oneShots.Count; i++) system?.Output.StopOneShot(this, oneShots[i].Voice);
        oneShots.Clear();
        if (!playing) paused = false;
    }

    private AudioSystem? RequireSystem(string what)
    {
        if (system != null) return system;
        Runtime.Log.Warning($"{what} on disabled audio source {SceneObject.Path} ignored");
        return null;
    }
}
