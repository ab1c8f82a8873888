using System.Numerics;
using SixTrials.Engine.Core;
using SixTrials.Engine.Rendering;

namespace SixTrials.Engine.Effects;

/// <summary>
/// Leaves a fading ribbon behind a moving object: a point is added whenever it
/// has moved <see cref="minVertexDistance"/>, and each point fades out over
/// <see cref="time"/> seconds of game time.
/// </summary>
public sealed class TrailRenderer : Behaviour, IDrawContributor
{
    public float time = 1f;
    public float width = 0.12f;
    public float minVertexDistance = 0.1f;
    public Color32 color = Color32.White;
    /// <summary>Width at the oldest point, as a fraction of <see cref="width"/>.</summary>
    public float endWidthScale = 0.2f;
    public bool emitting = true;

    private const int Capacity = 256;
    private readonly Vector3[] pos = new Vector3[Capacity];
    private readonly double[] born = new double[Capacity];
    private int head, count;
    private Vector3 lastEmitted;
    private bool emittedAny;

    public int PointCount => count;
    /// <summary>Oldest point first.</summary>
    public Vector3 GetPoint(int i) => pos[(head + i) % Capacity];

    /// <summary>How visible point <paramref name="i"/> still is (1 new .. 0 gone).</summary>
    public float GetAlpha(int i)
    {
        double age = Runtime.Clock.Time - born[(head + i) % Capacity];
        return time <= 0f ? 0f : Math.Clamp(1f - (float)(age / time), 0f, 1f);
    }

    public void Clear() { head = 0; count = 0; emittedAny = false; }

    int IDrawContributor.Layer => SceneObject.Layer;

    protected internal override void OnEnable()
    {
        Clear();
        Runtime.GetSystem<RenderWorld>().AddContributor(this);
    }

    protected internal override void OnDisable() => Runtime.GetSystem<RenderWorld>().RemoveContributor(this);

    protected internal override void LateUpdate()
    {
        double now = Runtime.Clock.Time;
        while (count > 0 && now - born[head] >= time) { head = (head + 1) % Capacity; count--; }
        if (!emitting) return;
        var p = Transform.Position;
        // Measured from the last point laid, so an object standing still lets its trail run out.
        if (emittedAny && Vector3.DistanceSquared(p, lastEmitted) < minVertexDistance * minVertexDistance) return;
        emittedAny = true;
        lastEmitted = p;
        if (count == Capacity) { head = (head + 1) % Capacity; count--; }
        int at = (head + count) % Capacity;
        pos[at] = p;
        born[at] = now;
        count++;
    }

    void IDrawContributor.Contribute(DrawList list)
    {
        for (int i = 1; i < count; i++)
        {
            float a = GetAlpha(i - 1);
            if (a <= 0f) continue;
            float w = width * (endWidthScale + (1f - endWidthScale) * a);
            list.AddSegment(GetPoint(i - 1), GetPoint(i), w, color.WithAlpha(a * color.Alpha), false);
        }
        // The last stretch reaches the object itself so the trail never lags behind it.
        if (count > 0 && emitting) list.AddSegment(GetPoint(count - 1), Transform.Position, width, color, false);
    }
}
