using SixTrials.Engine.Core;
using SixTrials.Engine.Rendering;

namespace SixTrials.Engine.Effects;

/// <summary>Tints the mesh renderers of this object and its children toward a colour, pulsing if asked.</summary>
public sealed class Highlight : Behaviour
{
    public Color32 color = new(255, 255, 160);
    /// <summary>Strongest tint, 0..1.</summary>
    public float amount = 0.6f;
    /// <summary>Pulses per second; 0 holds the tint steady.</summary>
    public float pulseSpeed = 1.5f;
    /// <summary>Pulse on real time, so a paused game still shows what is selected.</summary>
    public bool unscaledTime = true;
    private readonly List<MeshRenderer> renderers = new();

    /// <summary>The tint applied this frame.</summary>
    public float Current { get; private set; }

    protected internal override void OnEnable()
    {
        renderers.Clear();
        SceneObject.GetComponentsInChildren(renderers, includeInactive: true);
        Apply();
    }

    protected internal override void OnDisable()
    {
        for (int i = 0; i < renderers.Count; i++) renderers[i].tintAmount = 0f;
    }

    protected internal override void LateUpdate() => Apply();

    private void Apply()
    {
        double t = unscaledTime ? Runtime.Clock.UnscaledTime : Runtime.Clock.Time;
        Current = pulseSpeed <= 0f ? amount : amount * (0.5f + 0.5f * MathF.Sin((float)(t * pulseSpeed * 2.0 * Math.PI)));
        for (int i = 0; i < renderers.Count; i++)
        {
            renderers[i].tintColor = color;
            renderers[i].tintAmount = Current;
        }
    }
}
