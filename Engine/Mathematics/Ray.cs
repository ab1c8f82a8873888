using System.Numerics;

namespace SixTrials.Engine.Mathematics;

/// <summary>A half-line from <see cref="Origin"/> along <see cref="Direction"/> (unit length).</summary>
public readonly record struct Ray(System.Numerics.Vector3 Origin, System.Numerics.Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}
