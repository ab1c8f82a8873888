using System.Numerics;
using SixTrials.Engine.Core;

namespace SixTrials.Engine.UI;

/// <summary>
/// The appear animation of a UI element: a short scale pop when its object is
/// activated again after being hidden, and on the trigger "State2". Runs on unscaled time so it plays
/// while the game is paused. Switching it off snaps the element to its rest scale.
/// </summary>
public sealed class UiAnimator : Behaviour
{
    public const string AppearTrigger = "State2";

    private float elapsed = -1f;

    public float Duration { get; set; } = 0.3f;
    /// <summary>The peak of the pop, relative to the rest scale.</summary>
    public float Overshoot { get; set; } = 1.12f;
    public Vector3 RestScale { get; set; } = Vector3.One;
    /// <summary>Plays the pop each time the object is activated again (not when it is first built).</summary>
    public bool PopOnEnable { get; set; } = true;
    private bool enabledBefore;

    public bool IsPlaying => elapsed >= 0f;
    /// <summary>The last trigger set, for checks.</summary>
    public string? LastTrigger { get; private set; }

    public void SetTrigger(string name)
    {
        LastTrigger = name;
        if (name == AppearTrigger && IsActiveAndEnabled) Play();
    }

    public void ResetTrigger(string name) { if (LastTrigger == name) LastTrigger = null; }

    /// <summary>Starts the pop from zero scale.</summary>
    public void Play()
    {
        elapsed = 0f;
        Transform.LocalScale = RestScale * 0f;
    }

    protected internal override void OnEnable()
    {
        if (PopOnEnable && enabledBefore) Play();
        enabledBefore = true;
    }

    protected internal override void OnDisable()
    {
        elapsed = -1f;
        Transform.LocalScale = RestScale;
    }

    protected internal override void Update()
    {
        if (elapsed < 0f) return;
        elapsed += Runtime.Clock.UnscaledDeltaTime;
        float t = Duration <= 0f ? 1f : elapsed / Duration;
        if (t >= 1f) { elapsed = -1f; Transform.LocalScale = RestScale; return; }
        Transform.LocalScale = RestScale * PopCurve(t, Overshoot);
    }

    /// <summary>0 → overshoot at 60 % → 1 at the end, eased.</summary>
    public static float PopCurve(float t, float overshoot)
    {
        t = Math.Clamp(t, 0f, 1f);
        if (t < 0.6f)
        {
            float u = t / 0.6f;
            return overshoot * (1f - (1f - u) * (1f - u));
        }
        float v = (t - 0.6f) / 0.4f;
        return overshoot + (1f - overshoot) * (v * v * (3f - 2f * v));
    }
}
