using System.Runtime.InteropServices;
using Raylib_cs;

namespace SixTrials.Engine.Audio;

/// <summary>
/// Sound through Raylib's device. The main clip of a source streams as a Music
/// (from an in-memory WAV, so looping and seeking work); one-shots take a voice
/// from a small pool per clip. The device keeps one copy of a clip's samples, in
/// its own format (several times the clip's size), made the first time the clip
/// plays as a one-shot; the other voices of the pool are aliases sharing that
/// copy. An alias is only ever made of a sound that loaded (on an invalid one
/// Raylib crashes), and is unloaded before it.
/// </summary>
internal sealed unsafe class RaylibOutput : IAudioOutput
{
    private const int PoolPerClip = 4;
    private const float MinDevicePitch = 0.01f;

    private sealed class ClipData
    {
        public byte* Wav;                           // for the music stream; null until the clip plays as a main clip
        public int WavLength;
        public readonly List<int> Voices = new();   // the first owns the device copy, the rest alias it
    }

    private struct Voice
    {
        public Sound Sound;
        public bool Alias;
        public AudioSource? Owner;
        public int Generation;
        public long Started;
    }

    private sealed class MainVoice
    {
        public AudioClip? Clip;
        public Music Music;
        public bool Loaded;
        public bool Active;
        public bool HeldByPitch;
    }

    private readonly Dictionary<AudioClip, ClipData> clipData = new();
    private readonly List<Voice> voices = new();
    private readonly Dictionary<AudioSource, MainVoice> mains = new();
    private long oneShotCounter;
    private bool disposed;

    private RaylibOutput() { }

    public bool Silent => false;
    public string Description => "sound device open";

    /// <summary>Opens the device; null (and why) when there is none, and the caller runs silent.</summary>
    public static IAudioOutput? TryOpen(out string why)
    {
        try
        {
            // Raylib's own warning and the native library's probing lines say what the one
            // log line of the caller says; keep them off the terminal.
            Raylib.SetTraceLogLevel(TraceLogLevel.None);
            QuietNativeOutput.Run(Raylib.InitAudioDevice);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            why = "";
            if (Raylib.IsAudioDeviceReady()) return new RaylibOutput();
            why = "the device did not open";
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            why = ex.Message;
        }
        return null;
    }

    // ---- main clip -------------------------------------------------------------------

    public void PlayMain(AudioSource source, AudioClip clip)
    {
        if (!mains.TryGetValue(source, out var main)) mains[source] = main = new MainVoice();
        if (!ReferenceEquals(main.Clip, clip) || !main.Loaded)
        {
            Unload(main);
            var data = WavOf(clip);
            fixed (byte* ext = ".wav\0"u8)
                main.Music = Raylib.LoadMusicStreamFromMemory((sbyte*)ext, data.Wav, data.WavLength);
            main.Clip = clip;
            main.Loaded = Raylib.IsMusicValid(main.Music);
            if (!main.Loaded) return;
        }
        Raylib.StopMusicStream(main.Music);
        main.Active = true;
        main.HeldByPitch = false;
        // Volume and pitch first, so a muted source never leaks a frame of sound.
        ApplyMain(source, main);
        Raylib.PlayMusicStream(main.Music);
        if (source.PlaybackRate <= 0f) { Raylib.PauseMusicStream(main.Music); main.HeldByPitch = true; }
    }

    public void StopMain(AudioSource source)
    {
        if (!mains.TryGetValue(source, out var main) || !main.Loaded) return;
        main.Active = false;
        Raylib.StopMusicStream(main.Music);
    }

    public void SeekMain(AudioSource source, double seconds)
    {
        if (!mains.TryGetValue(source, out var main) || !main.Loaded || !main.Active) return;
        Raylib.SeekMusicStream(main.Music, (float)seconds);
    }

    public void SetPaused(AudioSource source, bool paused)
    {
        if (mains.TryGetValue(source, out var main) && main.Loaded && main.Active)
        {
            if (paused) Raylib.PauseMusicStream(main.Music);
            else if (!main.HeldByPitch) Raylib.ResumeMusicStream(main.Music);
        }
        foreach (var shot in source.oneShots)
        {
            if (!TryVoice(source, shot.Voice, out int index)) continue;
            if (paused) Raylib.PauseSound(voices[index].Sound);
            else Raylib.ResumeSound(voices[index].Sound);
        }
    }

    private static void ApplyMain(AudioSource source, MainVoice main)
    {
        main.Music.Looping = source.loop;
        Raylib.SetMusicVolume(main.Music, source.EffectiveVolume * AudioMix.Headroom);
        Raylib.SetMusicPitch(main.Music, MathF.Max(source.PlaybackRate, MinDevicePitch));
    }

    // ---- one-shots -------------------------------------------------------------------

    public int PlayOneShot(AudioSource source, AudioClip clip)
    {
        var data = DataOf(clip);
        int index = -1;
        long oldest = long.MaxValue;
        int oldestIndex = -1;
        foreach (int v in data.Voices)
        {
            var voice = voices[v];
            if (!Raylib.IsSoundPlaying(voice.Sound) && !IsPausedByOwner(voice)) { index = v; break; }
            if (voice.Started < oldest) { oldest = voice.Started; oldestIndex = v; }
        }
        if (index < 0 && data.Voices.Count < PoolPerClip) index = NewVoice(clip, data);
        if (index < 0) index = oldestIndex;
        if (index < 0) return -1;

        var chosen = voices[index];
        Raylib.StopSound(chosen.Sound);
        chosen.Owner = source;
        chosen.Generation = (chosen.Generation + 1) & 0x7FFF;
        chosen.Started = ++oneShotCounter;
        voices[index] = chosen;
        Raylib.SetSoundVolume(chosen.Sound, source.EffectiveVolume * AudioMix.Headroom);
        Raylib.SetSoundPitch(chosen.Sound, MathF.Max(source.PlaybackRate, MinDevicePitch));
        Raylib.PlaySound(chosen.Sound);
        if (source.IsPaused) Raylib.PauseSound(chosen.Sound);
        return (index << 15) | chosen.Generation;
    }

    public void StopOneShot(AudioSource source, int voice)
    {
        if (!TryVoice(source, voice, out int index)) return;
        var v = voices[index];
        Raylib.StopSound(v.Sound);
        v.Owner = null;
        voices[index] = v;
    }

    private static bool IsPausedByOwner(Voice v) => v.Owner is { IsPaused: true };

    private bool TryVoice(AudioSource source, int handle, out int index)
    {
        index = handle >> 15;
        if (handle < 0 || index >= voices.Count) return false;
        var v = voices[index];
        return ReferenceEquals(v.Owner, source) && v.Generation == (handle & 0x7FFF);
    }

    private int NewVoice(AudioClip clip, ClipData data)
    {
        Sound sound;
        bool alias = data.Voices.Count > 0;
        if (alias) sound = Raylib.LoadSoundAlias(voices[data.Voices[0]].Sound);
        else
        {
            // The clip's own samples, pinned: the device copies them into its own format.
            fixed (short* pcm = clip.Pcm)
            {
                var wave = new Wave { SampleCount = (uint)clip.SampleCount, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = pcm };
                sound = Raylib.LoadSoundFromWave(wave);
            }
        }
        if (!Raylib.IsSoundValid(sound)) return -1;
        voices.Add(new Voice { Sound = sound, Alias = alias });
        data.Voices.Add(voices.Count - 1);
        return voices.Count - 1;
    }

    // ---- every frame -----------------------------------------------------------------

    public void Sync(AudioSource source)
    {
        if (mains.TryGetValue(source, out var main) && main.Loaded && main.Active)
        {
            ApplyMain(source, main);
            bool hold = source.PlaybackRate <= 0f;
            if (hold != main.HeldByPitch)
            {
                main.HeldByPitch = hold;
                if (hold) Raylib.PauseMusicStream(main.Music);
                else if (!source.IsPaused) Raylib.ResumeMusicStream(main.Music);
            }
        }
        var shots = source.oneShots;
        for (int i = 0; i < shots.Count; i++)
        {
            var shot = shots[i];
            if (!TryVoice(source, shot.Voice, out int index)) continue;
            var sound = voices[index].Sound;
            Raylib.SetSoundVolume(sound, source.EffectiveVolume * MathF.Min(shot.VolumeScale, 1f) * AudioMix.Headroom);
            Raylib.SetSoundPitch(sound, MathF.Max(source.PlaybackRate, MinDevicePitch));
        }
    }

    public void EndFrame()
    {
        foreach (var main in mains.Values)
            if (main.Loaded && main.Active)
                Raylib.UpdateMusicStream(main.Music);
    }

    public void Release(AudioSource source)
    {
        if (mains.Remove(source, out var main)) Unload(main);
        for (int i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            if (!ReferenceEquals(v.Owner, source)) continue;
            Raylib.StopSound(v.Sound);
            v.Owner = null;
            voices[i] = v;
        }
    }

    private static void Unload(MainVoice main)
    {
        if (main.Loaded)
        {
            Raylib.StopMusicStream(main.Music);
            Raylib.UnloadMusicStream(main.Music);
        }
        main.Loaded = false;
        main.Active = false;
        main.Clip = null;
    }

    private ClipData DataOf(AudioClip clip)
    {
        if (clipData.TryGetValue(clip, out var data)) return data;
        data = new ClipData();
        clipData.Add(clip, data);
        return data;
    }

    private ClipData WavOf(AudioClip clip)
    {
        var data = DataOf(clip);
        if (data.Wav != null) return data;
        // The music decoder reads this memory for as long as the stream lives.
        data.WavLength = WavFile.SizeOf(clip);
        data.Wav = (byte*)NativeMemory.Alloc((nuint)data.WavLength);
        WavFile.Write(clip, new Span<byte>(data.Wav, data.WavLength));
        return data;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var main in mains.Values) Unload(main);
        mains.Clear();
        // Aliases before the sounds whose samples they share.
        foreach (var v in voices) if (v.Alias) Raylib.UnloadSoundAlias(v.Sound);
        foreach (var v in voices) if (!v.Alias) Raylib.UnloadSound(v.Sound);
        voices.Clear();
        foreach (var data in clipData.Values) if (data.Wav != null) NativeMemory.Free(data.Wav);
        clipData.Clear();
        Raylib.CloseAudioDevice();
    }
}
