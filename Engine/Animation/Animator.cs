using System.Numerics;
using SixTrials.Engine.Core;

namespace SixTrials.Engine.Animation;

public enum AnimatorUpdateMode { Normal, UnscaledTime }

/// <summary>
/// Plays named clips on a mannequin's bones. Layer 0 drives the whole body;
/// layer 1 drives the upper body (spine, chest, neck, head, arms) over it by
/// its weight. A trigger fades layer 0 (or the clip's own layer) into the
/// state of that name. Bones are ordinary transforms: while the animator is
/// disabled it leaves them alone, so a ragdoll may drive them.
/// </summary>
public sealed class Animator : Behaviour
{
    public const int LayerCount = 2;
    public const int UpperBodyLayer = 1;

    /// <summary>Playback rate; 0 holds the pose while the animator stays enabled.</summary>
    public float speed = 1f;
    /// <summary>When set, travelling clips (runs, walks) move the character object forward.</summary>
    public bool applyRootMotion;
    public AnimatorUpdateMode updateMode = AnimatorUpdateMode.Normal;
    /// <summary>State layer 0 starts in.</summary>
    public string entryState = "Idle";
    /// <summary>Where a finished one-shot that falls back to "Idle" rests instead (a rifle holder idles holding it).</summary>
    public string restState = "Idle";
    /// <summary>Cross-fade length of triggers, in seconds.</summary>
    public float triggerFade = 0.15f;
    public AnimationLibrary library = AnimationLibrary.Default;

    /// <summary>Raised when a non-looping state reaches its end: (animator, layer, state name).</summary>
    public event Action<Animator, int, string>? StateFinished;

    private Transform?[]? bones;
    private Vector3 hipsBind;
    private LayerState[]? layers;
    private Pose? scratchA, scratchB, output;

    private sealed class LayerState
    {
        public AnimationClip? clip;
        public float time;
        public AnimationClip? fromClip;
        public float fromTime;
        public float fade, fadeLength;
        public float weight = 1f;
        public bool finished;
    }

    protected internal override void Awake() => EnsureReady();

    protected internal override void OnCopied()
    {
        // Copies must not share the template's runtime state.
        bones = null; layers = null; scratchA = scratchB = output = null;
        StateFinished = null;
    }

    private void EnsureReady()
    {
        if (layers != null) return;
        layers = new LayerState[LayerCount];
        for (int i = 0; i < LayerCount; i++) layers[i] = new LayerState();
        scratchA = new Pose(); scratchB = new Pose(); output = new Pose();
        bones = new Transform?[MannequinBones.Count];
        for (int i = 0; i < bones.Length; i++) bones[i] = Mannequin.FindBone(SceneObject, (Bone)i);
        hipsBind = bones[0]?.LocalPosition ?? Vector3.Zero;
        var entry = library.Find(entryState);
        if (entry != null) layers[0].clip = entry;
    }

    protected internal override void OnEnable() => Runtime.GetSystem<AnimatorSystem>().Add(this);
    protected internal override void OnDisable() => Runtime.GetSystem<AnimatorSystem>().Remove(this);

    // ---- parameters and states ---------------------------------------------------

    /// <summary>Fades into the state named <paramref name="name"/>; an unknown name is logged once and ignored.</summary>
    public void SetTrigger(string name)
    {
        EnsureReady();
        var clip = Resolve(name);
        if (clip == null) return;
        var layer = layers![clip.DefaultLayer];
        // A looping state already playing keeps going; a one-shot starts again.
        if (layer.clip == clip && clip.Loop) return;
        StartState(layer, clip, 0f, triggerFade);
    }

    /// <summary>Triggers are consumed at once here, so resetting one has nothing to undo.</summary>
    public void ResetTrigger(string name) { }

    /// <summary>
    /// Jumps straight to a state on a layer (-1: the clip's own layer) at a
    /// normalised time (0 = start, 1 = end; NaN keeps the current time when the
    /// state is already playing, else starts it).
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NaN)
    {
        EnsureReady();
        var clip = Resolve(stateName);
        if (clip == null) return;
        var l = layers![LayerIndex(layer, clip)];
        if (float.IsNaN(normalizedTime))
        {
            if (l.clip == clip) return;
            normalizedTime = 0f;
        }
        StartState(l, clip, clip.TimeAt(normalizedTime), 0f);
    }

    /// <summary>Fades into a state over <paramref name="fadeSeconds"/>.</summary>
    public void CrossFade(string stateName, float fadeSeconds, int layer = -1, float normalizedTime = 0f)
    {
        EnsureReady();
        var clip = Resolve(stateName);
        if (clip == null) return;
        StartState(layers![LayerIndex(layer, clip)], clip, clip.TimeAt(normalizedTime), fadeSeconds);
    }

    public void SetLayerWeight(int layer, float weight) { EnsureReady(); layers![CheckLayer(layer)].weight = Math.Clamp(weight, 0f, 1f); }
    public float GetLayerWeight(int layer) { EnsureReady(); return layer == 0 ? 1f : layers![CheckLayer(layer)].weight; }

    /// <summary>The state a layer is in (the target of a fade in progress); empty when none.</summary>
    public string GetCurrentStateName(int layer = 0) { EnsureReady(); return layers![CheckLayer(layer)].clip?.Name ?? ""; }

    public bool IsInState(string name, int layer = 0) => GetCurrentStateName(layer) == name;

    /// <summary>Time through the current state: 0..1 for one-shots, counting up past 1 for loops.</summary>
    public float GetNormalizedTime(int layer = 0)
    {
        EnsureReady();
        var l = layers![CheckLayer(layer)];
        return l.clip == null ? 0f : l.time / l.clip.Length;
    }

    /// <summary>True once a non-looping state has reached its end (it then holds or moves on).</summary>
    public bool IsStateFinished(int layer = 0) { EnsureReady(); return layers![CheckLayer(layer)].finished; }

    public bool IsInTransition(int layer = 0) { EnsureReady(); return layers![CheckLayer(layer)].fade < layers[layer].fadeLength; }

    /// <summary>True when the library has a clip of this name.</summary>
    public bool HasState(string name) => library.Find(name) != null;

    /// <summary>Empties a layer: it stops contributing to the pose.</summary>
    public void StopLayer(int layer) { EnsureReady(); var l = layers![CheckLayer(layer)]; l.clip = null; l.fromClip = null; }

    private AnimationClip? Resolve(string name)
    {
        var clip = library.Find(name);
        if (clip == null) Runtime.GetSystem<AnimatorSystem>().ReportMissing(this, name);
        return clip;
    }

    private static int LayerIndex(int layer, AnimationClip clip) => layer < 0 ? clip.DefaultLayer : CheckLayer(layer);

    private static int CheckLayer(int layer) =>
        (uint)layer < LayerCount ? layer : throw new ArgumentOutOfRangeException(nameof(layer), $"layers are 0 to {LayerCount - 1}");

    private static void StartState(LayerState l, AnimationClip clip, float time, float fade)
    {
        if (fade > 0f && l.clip != null)
        {
            l.fromClip = l.clip;
            l.fromTime = l.time;
            l.fade = 0f;
            l.fadeLength = fade;
        }
        else
        {
            l.fromClip = null;
            l.fade = l.fadeLength = 0f;
        }
        l.clip = clip;
        l.time = time;
        l.finished = false;
    }

    // ---- the frame ------------------------------------------------------------------

    internal void Tick()
    {
        if (layers == null) return;
        float dt = (updateMode == AnimatorUpdateMode.UnscaledTime ? Runtime.Clock.UnscaledDeltaTime : Runtime.Clock.FrameDeltaTime) * speed;
        for (int i = 0; i < LayerCount; i++) Advance(i, dt);
        if (applyRootMotion && layers[0].clip is { RootSpeed: > 0f } moving)
            Transform.LocalPosition += Transform.Forward * (moving.RootSpeed * dt);
        Apply();
    }

    private void Advance(int index, float dt)
    {
        var l = layers![index];
        if (l.clip == null) return;
        l.time += dt;
        if (l.fromClip != null)
        {
            l.fromTime += dt;
            l.fade += MathF.Abs(dt);
            if (l.fade >= l.fadeLength) l.fromClip = null;
        }
        if (!l.clip.Loop && !l.finished && l.time >= l.clip.Length)
        {
            l.time = l.clip.Length;
            l.finished = true;
            var name = l.clip.Name;
            var next = l.clip.Next != null ? library.Find(l.clip.Next == "Idle" ? restState : l.clip.Next) : null;
            if (next != null) StartState(l, next, 0f, triggerFade);
            StateFinished?.Invoke(this, index, name);
        }
    }

    private void SampleLayer(LayerState l, Pose into)
    {
        l.clip!.Sample(l.time, into);
        if (l.fromClip == null) return;
        l.fromClip.Sample(l.fromTime, scratchB!);
        // Fade from the old pose to the new one: start at the old, end at the new.
        float t = l.fadeLength <= 0f ? 1f : Math.Clamp(l.fade / l.fadeLength, 0f, 1f);
        scratchB!.BlendToward(into, t);
        into.CopyFrom(scratchB);
    }

    private void Apply()
    {
        var outPose = output!;
        var l0 = layers![0];
        if (l0.clip != null) SampleLayer(l0, outPose);
        else outPose.SetIdentity();
        var l1 = layers[UpperBodyLayer];
        if (l1.clip != null && l1.weight > 0f)
        {
            SampleLayer(l1, scratchA!);
            outPose.BlendToward(scratchA!, l1.weight, upperBodyOnly: true);
        }
        var b = bones!;
        if (IsWholeSkeleton(b))
        {
            // Written quietly and the hips marked moved once: per bone, each write would
            // walk the bone's whole subtree again.
            bool moved = false;
            for (int i = 0; i < b.Length; i++) moved |= b[i]!.WriteLocalRotationQuietly(outPose.Rotations[i]);
            moved |= b[0]!.WriteLocalPositionQuietly(hipsBind + outPose.HipsOffset);
            if (moved) b[0]!.MarkMoved();
            return;
        }
        for (int i = 0; i < b.Length; i++)
        {
            var t = b[i];
            if (t == null) continue;
            t.LocalRotation = outPose.Rotations[i];
        }
        if (b[0] != null) b[0]!.LocalPosition = hipsBind + outPose.HipsOffset;
    }

    /// <summary>Every bone is there and hangs under its own parent bone, so the hips hold them all.</summary>
    private static bool IsWholeSkeleton(Transform?[] b)
    {
        if (b[0] == null) return false;
        for (int i = 1; i < b.Length; i++)
        {
            var t = b[i];
            if (t == null || t.Parent != b[MannequinBones.ParentIndex(i)]) return false;
        }
        return true;
    }

    /// <summary>Samples and applies the pose now, without advancing time (after Play, before the frame).</summary>
    public void Evaluate() { EnsureReady(); Apply(); }
}

/// <summary>Ticks enabled animators after the frame's updates and before the late updates.</summary>
public sealed class AnimatorSystem : IRuntimeSystem
{
    private readonly List<Animator> animators = new();
    private readonly HashSet<string> reportedMissing = new(StringComparer.Ordinal);
    private Runtime? runtime;

    public int Order => 100;
    public int Count => animators.Count;

    public void Attach(Runtime r) => runtime = r;

    internal void Add(Animator a) { if (!animators.Contains(a)) animators.Add(a); }
    internal void Remove(Animator a) => animators.Remove(a);

    internal void ReportMissing(Animator a, string name)
    {
        if (reportedMissing.Add(name)) runtime?.Log.Warning($"animator on {a.SceneObject.Path}: no state \"{name}\"; ignored");
    }

    public void Update()
    {
        for (int i = 0; i < animators.Count; i++)
        {
            var a = animators[i];
            try { a.Tick(); }
            catch (Exception ex) { runtime?.Log.Exception(a, "Animator", ex); }
        }
    }
}
