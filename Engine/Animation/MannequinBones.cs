namespace SixTrials.Engine.Animation;

/// <summary>The mannequin's joints, in the order poses store them (a parent before its children).</summary>
public enum Bone
{
    Hips, Spine, Chest, Neck, Head,
    UpperArmL, LowerArmL, HandL,
    UpperArmR, LowerArmR, HandR,
    UpperLegL, LowerLegL, FootL,
    UpperLegR, LowerLegR, FootR,
}

/// <summary>
/// Names and hierarchy of the mannequin's bones. Animation, the ragdoll and
/// skins find bones by these names, so they are fixed.
/// </summary>
public static class MannequinBones
{
    public const int Count = 17;

    public const string Hips = "Hips";
    public const string Spine = "Spine";
    public const string Chest = "Chest";
    public const string Neck = "Neck";
    public const string Head = "Head";
    public const string UpperArmL = "UpperArm.L";
    public const string LowerArmL = "LowerArm.L";
    public const string HandL = "Hand.L";
    public const string UpperArmR = "UpperArm.R";
    public const string LowerArmR = "LowerArm.R";
    public const string HandR = "Hand.R";
    public const string UpperLegL = "UpperLeg.L";
    public const string LowerLegL = "LowerLeg.L";
    public const string FootL = "Foot.L";
    public const string UpperLegR = "UpperLeg.R";
    public const string LowerLegR = "LowerLeg.R";
    public const string FootR = "Foot.R";

    private static readonly string[] names =
    {
        Hips, Spine, Chest, Neck, Head,
        UpperArmL, LowerArmL, HandL,
        UpperArmR, LowerArmR, HandR,
        UpperLegL, LowerLegL, FootL,
        UpperLegR, LowerLegR, FootR,
    };

    // -1 for the root; Hips hangs under the character object.
    private static readonly int[] parents =
    {
        -1, (int)Bone.Hips, (int)Bone.Spine, (int)Bone.Chest, (int)Bone.Neck,
        (int)Bone.Chest, (int)Bone.UpperArmL, (int)Bone.LowerArmL,
        (int)Bone.Chest, (int)Bone.UpperArmR, (int)Bone.LowerArmR,
        (int)Bone.Hips, (int)Bone.UpperLegL, (int)Bone.LowerLegL,
        (int)Bone.Hips, (int)Bone.UpperLegR, (int)Bone.LowerLegR,
    };

    public static string NameOf(Bone bone) => names[(int)bone];
    public static Bone? ParentOf(Bone bone) => parents[(int)bone] < 0 ? null : (Bone)parents[(int)bone];
    /// <summary>The parent's index in pose order; -1 for the hips.</summary>
    internal static int ParentIndex(int bone) => parents[bone];
    public static IReadOnlyList<string> Names => names;

    /// <summary>Bones an upper-body layer drives: spine, chest, neck, head and both arms.</summary>
    public static bool IsUpperBody(Bone bone) => bone is >= Bone.Spine and <= Bone.HandR;
}
