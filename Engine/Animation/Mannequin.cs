using System.Numerics;
using SixTrials.Engine.Core;
using SixTrials.Engine.Rendering;

namespace SixTrials.Engine.Animation;

/// <summary>
/// Builds the jointed humanoid: a character object with a "Hips" bone tree
/// (names in <see cref="MannequinBones"/>), each bone carrying low-poly
/// gap-free limb pieces (see <see cref="FigureMeshes"/>) in "*.Mesh" children. About 1.8 m tall, feet on
/// y = 0 of the character object, facing +z. The character object gets a
/// <see cref="CharacterLook"/> (materials, hair, accessories) and an
/// <see cref="Animator"/>.
/// </summary>
public static class Mannequin
{
    public static readonly Color32 DefaultBody = new(70, 130, 200);
    public static readonly Color32 DefaultSkin = new(236, 190, 150);
    public static readonly Color32 DefaultHair = new(60, 40, 30);
    private static readonly Material EyeMaterial = new(new Color32(34, 28, 40)) { name = "Eyes" };

    /// <summary>Bind pose: each bone's offset from its parent, in metres.</summary>
    public static Vector3 BindOffset(Bone bone) => bone switch
    {
        Bone.Hips => new Vector3(0, 0.95f, 0),
        Bone.Spine => new Vector3(0, 0.10f, 0),
        Bone.Chest => new Vector3(0, 0.20f, 0),
        Bone.Neck => new Vector3(0, 0.25f, 0),
        Bone.Head => new Vector3(0, 0.09f, 0),
        Bone.UpperArmL => new Vector3(-0.21f, 0.22f, 0),
        Bone.UpperArmR => new Vector3(0.21f, 0.22f, 0),
        Bone.LowerArmL or Bone.LowerArmR => new Vector3(0, -0.28f, 0),
        Bone.HandL or Bone.HandR => new Vector3(0, -0.26f, 0),
        Bone.UpperLegL => new Vector3(-0.10f, -0.04f, 0),
        Bone.UpperLegR => new Vector3(0.10f, -0.04f, 0),
        Bone.LowerLegL or Bone.LowerLegR => new Vector3(0, -0.43f, 0),
        _ => new Vector3(0, -0.42f, 0), // feet
    };

    /// <summary>
    /// Builds a mannequin named <paramref name="name"/> under <paramref name="parent"/> (or at the scene root).
    /// <paramref name="lowDetail"/> leaves out the nose and hands (same bones) for crowds.
    /// </summary>
    public static SceneObject Build(string name = "Mannequin", Transform? parent = null, bool withAnimator = true, bool lowDetail = false)
    {
        var runtime = Runtime.Current;
        runtime.BeginBatch();
        try
        {
            var root = new SceneObject(runtime, name, parent);
            var look = root.AddComponent<CharacterLook>();
            var bones = new Transform[MannequinBones.Count];
            for (int i = 0; i < MannequinBones.Count; i++)
            {
                var bone = (Bone)i;
                var p = MannequinBones.ParentOf(bone);
                var parentT = p == null ? root.Transform : bones[(int)p.Value];
                var obj = new SceneObject(runtime, MannequinBones.NameOf(bone), parentT);
                obj.Transform.LocalPosition = BindOffset(bone);
                bones[i] = obj.Transform;
            }
            AddBodyParts(look, bones, lowDetail);
            look.SetHair(HairStyle.Short);
            if (withAnimator) root.AddComponent<Animator>();
            return root;
        }
        finally { runtime.EndBatch(); }
    }

    private static void AddBodyParts(CharacterLook look, Transform[] b, bool low)
    {
        var skin = look.SkinMaterial;
        var body = look.BodyMaterial;
        // The pelvis carries the blob shadow: it stays near the ground under the figure.
        // The torso's waist dips deep into it, so bending the spine never opens the middle.
        Part(look, b[(int)Bone.Hips], MeshShape.Sphere, new(0, 0.005f, 0), new(0.34f, 0.25f, 0.24f), body, shadow: true);
        Part(look, b[(int)Bone.Chest], MeshShape.Torso, Vector3.Zero, Vector3.One, body);
        Part(look, b[(int)Bone.Neck], MeshShape.Neck, Vector3.Zero, Vector3.One, skin, skinPart: true);
        Part(look, b[(int)Bone.Head], MeshShape.Sphere, new(0, 0.12f, 0), new(0.22f, 0.25f, 0.23f), skin, skinPart: true);
        // A nose, so which way the head faces reads at a glance.
        if (!low) Part(look, b[(int)Bone.Head], MeshShape.Sphere, new(0, 0.105f, 0.112f), new(0.045f, 0.055f, 0.05f), skin, skinPart: true);
        // Two dark eyes just above it: a face reads at the distances the cameras keep.
        if (!low)
            for (int side = -1; side <= 1; side += 2)
                Part(look, b[(int)Bone.Head], MeshShape.Sphere, new(side * 0.042f, 0.128f, 0.1f), new(0.03f, 0.038f, 0.022f), EyeMaterial);
        foreach (var side in new[] { (Bone.UpperArmL, Bone.LowerArmL, Bone.HandL, Bone.UpperLegL, Bone.LowerLegL, Bone.FootL),
                                     (Bone.UpperArmR, Bone.LowerArmR, Bone.HandR, Bone.UpperLegR, Bone.LowerLegR, Bone.FootR) })
        {
            Part(look, b[(int)side.Item1], MeshShape.UpperArm, Vector3.Zero, Vector3.One, body);
            Part(look, b[(int)side.Item2], MeshShape.LowerArm, Vector3.Zero, Vector3.One, body);
            if (!low) Part(look, b[(int)side.Item3], MeshShape.Sphere, new(0, -0.045f, 0.005f), new(0.095f, 0.12f, 0.07f), skin, skinPart: true);
            Part(look, b[(int)side.Item4], MeshShape.UpperLeg, Vector3.Zero, Vector3.One, body);
            Part(look, b[(int)side.Item5], MeshShape.LowerLeg, Vector3.Zero, Vector3.One, body);
            // A rounded shoe whose sole rests on the ground; it swallows the ankle's cap.
            Shoe(look, b[(int)side.Item6]);
        }
    }

    private static void Shoe(CharacterLook look, Transform foot)
    {
        look.RegisterTrim(Piece(foot, MeshShape.Sphere, new(0, -0.02f, 0.045f), new(0.12f, 0.1f, 0.25f), CharacterLook.ShoeMaterial));
    }

    private static void Part(CharacterLook look, Transform bone, MeshShape shape, Vector3 pos, Vector3 scale, Material m, bool shadow = false, bool skinPart = false)
    {
        var r = Piece(bone, shape, pos, scale, m);
        r.blobShadow = shadow;
        if (m == EyeMaterial) look.RegisterTrim(r);
        else look.RegisterBodyPart(r, skinPart);
    }

    private static MeshRenderer Piece(Transform bone, MeshShape shape, Vector3 pos, Vector3 scale, Material m)
    {
        var obj = new SceneObject(bone.SceneObject.Runtime, bone.Name + ".Mesh", bone);
        obj.Transform.LocalPosition = pos;
        obj.Transform.LocalScale = scale;
        var r = obj.AddComponent<MeshRenderer>();
        r.shape = shape;
        r.material = m;
        return r;
    }

    /// <summary>The bone transform named <paramref name="bone"/> under a mannequin, or null.</summary>
    public static Transform? FindBone(SceneObject character, Bone bone) =>
        character.FindChild(MannequinBones.NameOf(bone))?.Transform;
}
