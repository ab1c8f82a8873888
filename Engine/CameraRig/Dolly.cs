using System.Numerics;
using SixTrials.Engine.Core;
using SixTrials.Engine.Mathematics;

namespace SixTrials.Engine.CameraRig;

/// <summary>
/// A track of straight segments through waypoints given in the path object's
/// local space. Positions along it are distances in metres from the first
/// waypoint; a looped path closes back to the first.
/// </summary>
public sealed class DollyPath : Component
{
    public List<Vector3> waypoints = new();
    public bool looped;

    private int SegmentCount => waypoints.Count < 2 ? 0 : looped ? waypoints.Count : waypoints.Count - 1;

    /// <summary>Length in world metres (the path's scale counts).</summary>
    public float PathLength
    {
        get
        {
            float total = 0f;
            for (int i = 0; i < SegmentCount; i++) total += SegmentLength(i);
            return total;
        }
    }

    /// <summary>A distance brought onto the path: wrapped when looped, clamped otherwise.</summary>
    public float StandardizeDistance(float distance)
    {
        float len = PathLength;
        if (len <= 0f) return 0f;
        return looped ? MathUtil.Repeat(distance, len) : Math.Clamp(distance, 0f, len);
    }

    public Vector3 EvaluatePosition(float distance)
    {
        if (waypoints.Count == 0) return Transform.Position;
        if (waypoints.Count == 1) return Transform.TransformPoint(waypoints[0]);
        Locate(distance, out int seg, out float u);
        return Vector3.Lerp(World(seg), World(seg + 1), u);
    }

    /// <summary>Unit direction of travel at a distance.</summary>
    public Vector3 EvaluateTangent(float distance)
    {
        if (waypoints.Count < 2) return Transform.Forward;
        Locate(distance, out int seg, out _);
        var d = World(seg + 1) - World(seg);
        return d.LengthSquared() < 1e-12f ? Transform.Forward : Vector3.Normalize(d);
    }

    private void Locate(float distance, out int segment, out float u)
    {
        distance = StandardizeDistance(distance);
        int n = SegmentCount;
        for (int i = 0; i < n; i++)
        {
            float len = SegmentLength(i);
            if (distance <= len || i == n - 1)
            {
                segment = i;
                u = len <= 0f ? 0f : Math.Clamp(distance / len, 0f, 1f);
                return;
            }
            distance -= len;
        }
        segment = 0; u = 0f;
    }

    private Vector3 World(int index) => Transform.TransformPoint(waypoints[index % waypoints.Count]);
    private float SegmentLength(int i) => Vector3.Distance(World(i), World(i + 1));
}

/// <summary>
/// Moves its object along a <see cref="DollyPath"/> at <see cref="speed"/>
/// metres per second of game time, turned along the track when asked. Put a
/// virtual camera on it (or under it) for a tracking shot.
/// </summary>
public sealed class DollyCart : Behaviour
{
    public DollyPath? path;
    public float speed;
    /// <summary>Distance along the path, metres.</summary>
    public float position;
    public bool orientAlongPath = true;
    public bool ignoreTimeScale;

    protected internal override void Start() => Place();

    protected internal override void Update()
    {
        if (path == null || !path.IsAlive) return;
        float dt = ignoreTimeScale ? Runtime.Clock.UnscaledDeltaTime : Runtime.Clock.FrameDeltaTime;
        position = path.StandardizeDistance(position + speed * dt);
        Place();
    }

    /// <summary>Puts the cart at <see cref="position"/> now.</summary>
    public void Place()
    {
        if (path == null || !path.IsAlive) return;
        Transform.Position = path.EvaluatePosition(position);
        if (orientAlongPath) Transform.Rotation = Rotations.LookRotation(path.EvaluateTangent(position), Vector3.UnitY);
    }
}
