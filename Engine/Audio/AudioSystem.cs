using SixTrials.Engine.Core;

namespace SixTrials.Engine.Audio;

/// <summary>
/// Advances every enabled <see cref="AudioSource"/> in real time and mirrors it to
/// the output: Raylib's device in a window run when one can be opened, otherwise
/// a silent output that keeps the same state. Created on first use (silent);
/// <see cref="Open"/> chooses the output once per run.
/// </summary>
public sealed class AudioSystem : IRuntimeSystem
{
    public const string SilentLogLine = "audio: no sound device, the game runs silent";

    private readonly List<AudioSource> sources = new();
    private Runtime? runtime;
    private bool decided;
    private bool silentLogged;

    public int Order => 800;

    internal IAudioOutput Output { get; private set; } = new SilentOutput();

    /// <summary>False when sound reaches a device; true headless or with no usable device.</summary>
    public bool IsSilent => Output.Silent;
    public string OutputDescription => Output.Description;
    /// <summary>Sources currently enabled (tests and the gallery read it).</summary>
    public IReadOnlyList<AudioSource> Sources => sources;

    void IRuntimeSystem.Attach(Runtime runtime) => this.runtime = runtime;

    /// <summary>
    /// Chooses the output for this run: the Raylib device when <paramref name="tryDevice"/>
    /// and the runtime is not headless and the device opens, else silent (logged once).
    /// Sources already playing carry on, at their positions, on the chosen output.
    /// </summary>
    public static AudioSystem Open(Runtime runtime, bool tryDevice)
    {
        var system = runtime.GetSystem<AudioSystem>();
        system.Choose(tryDevice && !runtime.Headless);
        return system;
    }

    internal void Choose(bool tryDevice)
    {
        if (decided && !(tryDevice && Output.Silent)) return;
        decided = true;
        string why = "headless";
        IAudioOutput? next = tryDevice ? RaylibOutput.TryOpen(out why) : null;
        if (next == null) { LogSilent(why); return; }
        var old = Output;
        Output = next;
        foreach (var s in sources) s.Rebind(next);
        old.Dispose();
        runtime!.Log.Info($"audio: {next.Description}");
    }

    private void LogSilent(string why)
    {
        if (silentLogged) return;
        silentLogged = true;
        runtime?.Log.Info($"{SilentLogLine} ({why})");
    }

    /// <summary>Closes the device (end of a window run). Sources keep their state; sound stops.</summary>
    public void Shutdown()
    {
        if (Output.Silent) return;
        var old = Output;
        Output = new SilentOutput();
        foreach (var s in sources) s.Rebind(Output);
        old.Dispose();
    }

    internal void Register(AudioSource source)
    {
        if (!sources.Contains(source)) sources.Add(source);
    }

    internal void Unregister(AudioSource source)
    {
        if (sources.Remove(source)) Output.Release(source);
    }

    void IRuntimeSystem.SceneLoaded(Scene scene) => ClipLibrary.ReturnBuildMemoryOnceComplete();

    void IRuntimeSystem.BeforeUpdate()
    {
        ClipLibrary.ReturnBuildMemoryOnceComplete();
        if (!decided) { decided = true; LogSilent("no output chosen"); }
        double dt = runtime!.Clock.UnscaledDeltaTime;
        var output = Output;
        for (int i = 0; i < sources.Count; i++) sources[i].Advance(dt, output);
    }

    void IRuntimeSystem.LateUpdate()
    {
        var output = Output;
        if (output.Silent) return;
        for (int i = 0; i < sources.Count; i++) output.Sync(sources[i]);
        output.EndFrame();
    }
}
