using SixTrials.Engine.Rendering;

namespace SixTrials.Engine.Animation;

/// <summary>
/// The mannequin's limb meshes, each built once at its exact size in its bone's
/// space: the top cap centred on the bone's pivot, the bottom cap on the child's.
/// Scaling one unit capsule instead would turn the caps into ellipsoids that
/// drift off the pivots and open gaps. A child's radius never exceeds its parent's.
/// </summary>
public static class FigureMeshes
{
    public const float UpperArmRadius = 0.066f, ElbowRadius = 0.053f, WristRadius = 0.043f;
    public const float HipRadius = 0.092f, KneeRadius = 0.07f, AnkleRadius = 0.054f;
    public const float NeckRadius = 0.052f;

    /// <summary>The torso on the chest bone: shoulders to a waist that dips into the pelvis.</summary>
    public const float TorsoTop = 0.11f, TorsoTopRadius = 0.19f, TorsoBottom = -0.2f, TorsoBottomRadius = 0.15f, TorsoDepth = 0.62f;

    private const int LimbSegments = 6, LimbCapRows = 2, TorsoSegments = 8, TorsoCapRows = 3;
    // For a piece a few pixels across: a limb keeps its sides and rounds its caps in one row.
    private const int CoarseLimbCapRows = 1, CoarseTorsoSegments = 6, CoarseTorsoCapRows = 2;

    /// <param name="coarse">The variant for pieces drawn a few pixels across.</param>
    public static MeshData Build(MeshShape shape, bool coarse = false) => shape switch
    {
        MeshShape.UpperArm => Limb(UpperArmRadius, ElbowRadius, Bone.LowerArmL, coarse),
        MeshShape.LowerArm => Limb(ElbowRadius, WristRadius, Bone.HandL, coarse),
        MeshShape.UpperLeg => Limb(HipRadius, KneeRadius, Bone.LowerLegL, coarse),
        MeshShape.LowerLeg => Limb(KneeRadius, AnkleRadius, Bone.FootL, coarse),
        MeshShape.Neck => Limb(NeckRadius, NeckRadius, Bone.Head, coarse),
        MeshShape.Torso => Torso(coarse),
        _ => throw new ArgumentOutOfRangeException(nameof(shape), "not a figure piece"),
    };

    /// <summary>Reaches from the bone's pivot to its child's bind position straight below (or above, for the neck).</summary>
    private static MeshData Limb(float r0, float r1, Bone child, bool coarse)
    {
        float length = -Mannequin.BindOffset(child).Y;
        var m = MeshBuilder.TaperedCapsule(r0, r1, MathF.Abs(length),
            LimbSegments, coarse ? CoarseLimbCapRows : LimbCapRows);
        if (length < 0) Flip(m);
        return m;
    }

    private static MeshData Torso(bool coarse)
    {
        var m = MeshBuilder.TaperedCapsule(TorsoTopRadius, TorsoBottomRadius, TorsoTop - TorsoBottom,
            coarse ? CoarseTorsoSegments : TorsoSegments, coarse ? CoarseTorsoCapRows : TorsoCapRows, TorsoDepth);
        for (int i = 0; i < m.VertexCount; i++) m.Positions[i].Y += TorsoTop;
        return m;
    }

    // Mirrors y for a piece that grows upward; the mirror would turn the faces inside out, so swap the winding.
    private static void Flip(MeshData m)
    {
        for (int i = 0; i < m.VertexCount; i++)
        {
            m.Positions[i].Y = -m.Positions[i].Y;
            m.Normals[i].Y = -m.Normals[i].Y;
        }
        for (int t = 0; t < m.Indices.Length; t += 3) (m.Indices[t + 1], m.Indices[t + 2]) = (m.Indices[t + 2], m.Indices[t + 1]);
    }
}
