namespace SixTrials.Engine.Audio;

/// <summary>
/// What renders the sources' state to a device. The state itself lives in
/// <see cref="AudioSource"/>; an output only mirrors it, so a silent output is
/// a complete backend for headless runs.
/// </summary>
internal interface IAudioOutput : IDisposable
{
    bool Silent { get; }
    string Description { get; }
    /// <summary>Starts the source's main clip from its beginning.</summary>
    void PlayMain(AudioSource source, AudioClip clip);
    void StopMain(AudioSource source);
    void SeekMain(AudioSource source, double seconds);
    /// <summary>Pauses or resumes the main clip and the one-shots of the source.</summary>
    void SetPaused(AudioSource source, bool paused);
    /// <summary>Starts a one-shot; returns its voice handle, or -1 when nothing sounds.</summary>
    int PlayOneShot(AudioSource source, AudioClip clip);
    void StopOneShot(AudioSource source, int voice);
    /// <summary>Applies volume, mute, pitch and loop of the source to what it has sounding.</summary>
    void Sync(AudioSource source);
    /// <summary>End of frame: feed the streams.</summary>
    void EndFrame();
    /// <summary>The source is gone: free what it held.</summary>
    void Release(AudioSource source);
}

/// <summary>No device: every call is accepted and nothing sounds.</summary>
internal sealed class SilentOutput : IAudioOutput
{
    public bool Silent => true;
    public string Description => "silent";
    public void PlayMain(AudioSource source, AudioClip clip) { }
    public void StopMain(AudioSource source) { }
    public void SeekMain(AudioSource source, double seconds) { }
    public void SetPaused(AudioSource source, bool paused) { }
    public int PlayOneShot(AudioSource source, AudioClip clip) => -1;
    public void StopOneShot(AudioSource source, int voice) { }
    public void Sync(AudioSource source) { }
    public void EndFrame() { }
    public void Release(AudioSource source) { }
    public void Dispose() { }
}
