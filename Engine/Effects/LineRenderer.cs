using System.Numerics;
using SixTrials.Engine.Core;
using SixTrials.Engine.Rendering;

namespace SixTrials.Engine.Effects;

/// <summary>A polyline through world points (or points local to the object), drawn as thin boxes.</summary>
public sealed class LineRenderer : Behaviour, IDrawContributor
{
    private Vector3[] points = new Vector3[2];
    public float width = 0.05f;
    public Color32 color = Color32.White;
    public bool lit;
    /// <summary>Points are in world space; false makes them relative to this object.</summary>
    public bool useWorldSpace = true;
    public bool loop;

    public int positionCount
    {
        get => count;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value));
            if (value > points.Length) Array.Resize(ref points, Math.Max(value, points.Length * 2));
            count = value;
        }
    }
    private int count;

    /// <summary>Room for <paramref name="points"/> points, the count unchanged: a line that grows in play grows into it.</summary>
    public void ReservePoints(int points)
    {
        if (points > this.points.Length) Array.Resize(ref this.points, points);
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        points[index] = position;
    }

    public Vector3 GetPosition(int index) => (uint)index < (uint)count ? points[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        positionCount = positions.Length;
        positions.CopyTo(points);
    }

    int IDrawContributor.Layer => SceneObject.Layer;

    protected internal override void OnEnable() => Runtime.GetSystem<RenderWorld>().AddContributor(this);
    protected internal override void OnDisable() => Runtime.GetSystem<RenderWorld>().RemoveContributor(this);

    void IDrawContributor.Contribute(DrawList list)
    {
        int n = loop && count > 2 ? count + 1 : count;
        for (int i = 1; i < n; i++)
            list.AddSegment(World(i - 1), World(i % count), width, color, lit);
    }

    private Vector3 World(int i) => useWorldSpace ? points[i] : Transform.TransformPoint(points[i]);
}
