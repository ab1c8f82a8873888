using System.Numerics;

namespace SixTrials.Engine.Mathematics;

/// <summary>A half line: where it starts and which way it goes (not necessarily unit length).</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    /// <summary>The point <paramref name="distance"/> metres along the normalised direction.</summary>
    public Vector3 GetPoint(float distance)
    {
        float len = Direction.Length();
        return len > 0f ? Origin + Direction * (distance / len) : Origin;
    }
}
