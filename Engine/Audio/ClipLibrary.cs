using System.Diagnostics;
using SixTrials.Engine.Audio.Synth;

namespace SixTrials.Engine.Audio;

/// <summary>
/// Every sound cue of the game, synthesised in code. Clips are immutable, so one
/// library built per process (<see cref="Shared"/>) serves every runtime.
/// </summary>
public sealed class ClipLibrary
{
    private static readonly Lazy<ClipLibrary> shared = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);
    private readonly Dictionary<string, AudioClip> clips;
    private readonly AudioClip[] ordered;

    private ClipLibrary(AudioClip[] ordered, TimeSpan buildTime)
    {
        this.ordered = ordered;
        BuildTime = buildTime;
        clips = new Dictionary<string, AudioClip>(ordered.Length, StringComparer.Ordinal);
        foreach (var c in ordered) clips.Add(c.Name, c);
    }

    /// <summary>The process-wide library, built on first use.</summary>
    public static ClipLibrary Shared => shared.Value;

    /// <summary>Synthesises every clip afresh (the same samples every time).</summary>
    public static ClipLibrary Build()
    {
        var watch = Stopwatch.StartNew();
        var list = SoundBank.BuildAll();
        return new ClipLibrary(list, watch.Elapsed);
    }

    /// <summary>How long <see cref="Build"/> took.</summary>
    public TimeSpan BuildTime { get; }

    /// <summary>All clips, in <see cref="ClipNames.All"/> order.</summary>
    public IReadOnlyList<AudioClip> All => ordered;

    public AudioClip this[string name] => Get(name);

    public AudioClip Get(string name) =>
        clips.TryGetValue(name, out var c) ? c : throw new KeyNotFoundException($"no clip named '{name}'");

    public bool TryGet(string name, out AudioClip clip) => clips.TryGetValue(name, out clip!);
}
