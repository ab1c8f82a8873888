namespace SixTrials.Engine.Rendering;

/// <summary>
/// Which shapes have a coarse variant (<see cref="MeshBuilder.BuildCoarse"/>: fewer sides or
/// rows, the same size) and below what width on screen it is drawn instead of the full shape.
/// Each width is where the variant's surface still lies within about
/// <see cref="WithinPx"/> of the full shape's, so a far crowd looks the same; nearer, or
/// magnified by a narrow lens, an instance keeps its full shape.
/// </summary>
public static class MeshDetail
{
    public const float WithinPx = 1.6f;

    /// <summary>The shape and the width in pixels (its widest side on screen) below which it draws coarse.</summary>
    public static readonly (MeshShape Shape, float BelowPx)[] Coarse =
    {
        (MeshShape.Sphere, 18f),
        (MeshShape.Torso, 22f),
        (MeshShape.UpperArm, 10f),
        (MeshShape.LowerArm, 10f),
        (MeshShape.UpperLeg, 10f),
        (MeshShape.LowerLeg, 10f),
        (MeshShape.Neck, 10f),
    };
}
