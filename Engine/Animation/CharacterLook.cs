using System.Numerics;
using SixTrials.Engine.Core;
using SixTrials.Engine.Rendering;

namespace SixTrials.Engine.Animation;

public enum HairStyle { None, Short, Long, Bun, Spiky, Ponytail }

/// <summary>Ready-made accessories; each knows the bone it hangs on.</summary>
public enum AccessoryKind { Cap, TopHat, Beanie, Helmet, Mask, Rifle, Knife, Chainsaw, Glasses, Backpack }

/// <summary>
/// How a mannequin is dressed: the body, skin and hair materials, the hair
/// style and the accessories hung on its bones. Skins and the death look go
/// through this API. Setting a material replaces it on every part at once;
/// materials may be shared between characters, so change a look by setting a
/// new material rather than editing the one in use.
/// </summary>
public sealed class CharacterLook : Behaviour
{
    public const string HairObjectName = "Hair";
    /// <summary>The idle of a figure holding a rifle.</summary>
    public const string RifleRest = "IdleEnemy";

    private readonly List<MeshRenderer> bodyParts = new();
    private readonly List<MeshRenderer> skinParts = new();
    private readonly List<MeshRenderer> hairParts = new();
    // Shoes and eyes: fixed colours of their own, greyed with the rest in the death look.
    private readonly List<MeshRenderer> trimParts = new();
    private readonly List<Material> trimMaterials = new();
    private bool trimDead;
    // Parallel lists (not tuples) so a template copy remaps the objects; kind -1 is a custom object.
    private readonly List<SceneObject> accessories = new();
    private readonly List<int> accessoryKinds = new();
    private Material bodyMaterial = new(Mannequin.DefaultBody) { name = "Body" };
    private Material skinMaterial = new(Mannequin.DefaultSkin) { name = "Skin" };
    private Material hairMaterial = new(Mannequin.DefaultHair) { name = "Hair" };
    private Material accessoryMaterial = new(new Color32(50, 50, 55)) { name = "Accessory" };
    private HairStyle hair = HairStyle.None;

    public Material BodyMaterial => bodyMaterial;
    public Material SkinMaterial => skinMaterial;
    public Material HairMaterial => hairMaterial;
    public HairStyle Hair => hair;
    public IReadOnlyList<MeshRenderer> BodyParts => bodyParts;
    /// <summary>The shoes and eyes, which keep their own colours.</summary>
    public IReadOnlyList<MeshRenderer> TrimParts => trimParts;
    public int AccessoryCount => accessories.Count;

    internal void RegisterBodyPart(MeshRenderer r, bool skin) => (skin ? skinParts : bodyParts).Add(r);

    internal void RegisterTrim(MeshRenderer r)
    {
        trimParts.Add(r);
        trimMaterials.Add(r.material);
    }

    /// <summary>Clothes and limbs (everything but skin and hair).</summary>
    public void SetBodyMaterial(Material m)
    {
        bodyMaterial = m;
        foreach (var r in bodyParts) r.material = m;
        // A figure dressed again after its death look gets its shoes and eyes back.
        if (m != DeadMaterial && trimDead)
        {
            trimDead = false;
            for (int i = 0; i < trimParts.Count; i++) trimParts[i].material = trimMaterials[i];
        }
    }

    /// <summary>Head, neck and hands.</summary>
    public void SetSkinMaterial(Material m)
    {
        skinMaterial = m;
        foreach (var r in skinParts) r.material = m;
    }

    public void SetHairMaterial(Material m)
    {
        hairMaterial = m;
        foreach (var r in hairParts) r.material = m;
    }

    /// <summary>Everything grey and flat: how the dead look.</summary>
    public void SetDeathLook()
    {
        SetBodyMaterial(DeadMaterial);
        SetSkinMaterial(DeadMaterial);
        SetHairMaterial(DeadHairMaterial);
        trimDead = true;
        foreach (var r in trimParts) r.material = DeadHairMaterial;
    }

    // Shared by every corpse, so a death builds nothing; treat them as read-only.
    public static readonly Material DeadMaterial = new(new Color32(120, 120, 125)) { name = "Dead" };
    public static readonly Material DeadHairMaterial = new(new Color32(90, 90, 95)) { name = "DeadHair" };
    /// <summary>White shoes on every figure: they ground it and split legs from the floor.</summary>
    public static readonly Material ShoeMaterial = new(new Color32(244, 244, 240)) { name = "Shoes" };

    public Transform Bone(Bone bone) =>
        Mannequin.FindBone(SceneObject, bone) ?? throw new InvalidOperationException($"{SceneObject.Path} has no bone {MannequinBones.NameOf(bone)}");

    // ---- hair ------------------------------------------------------------------

    /// <summary>Replaces the hair with <paramref name="style"/>, drawn in the hair material.</summary>
    public void SetHair(HairStyle style)
    {
        var head = Bone(Animation.Bone.Head);
        var old = head.Find(HairObjectName);
        if (old != null) SceneObject.Destroy(old.SceneObject);
        hairParts.Clear();
        hair = style;
        if (style == HairStyle.None) return;
        var root = new SceneObject(Runtime, HairObjectName, head);
        root.Transform.LocalPosition = new Vector3(0, 0.12f, 0);
        switch (style)
        {
            case HairStyle.Short:
                HairPart(root, MeshShape.Sphere, new(0, 0.035f, -0.01f), new(0.235f, 0.2f, 0.24f));
                break;
            case HairStyle.Long:
                HairPart(root, MeshShape.Sphere, new(0, 0.035f, -0.01f), new(0.24f, 0.21f, 0.245f));
                HairPart(root, MeshShape.Box, new(0, -0.1f, -0.08f), new(0.23f, 0.3f, 0.08f));
                break;
            case HairStyle.Bun:
                HairPart(root, MeshShape.Sphere, new(0, 0.035f, -0.01f), new(0.235f, 0.2f, 0.24f));
                HairPart(root, MeshShape.Sphere, new(0, 0.13f, -0.06f), new(0.1f, 0.1f, 0.1f));
                break;
            case HairStyle.Spiky:
                HairPart(root, MeshShape.Sphere, new(0, 0.03f, -0.01f), new(0.23f, 0.19f, 0.235f));
                for (int i = -1; i <= 1; i++)
                    HairPart(root, MeshShape.Cone, new(i * 0.06f, 0.1f, 0), new(0.06f, 0.09f, 0.06f));
                break;
            case HairStyle.Ponytail:
                HairPart(root, MeshShape.Sphere, new(0, 0.035f, -0.01f), new(0.235f, 0.2f, 0.24f));
                HairPart(root, MeshShape.Capsule, new(0, -0.05f, -0.14f), new(0.06f, 0.1f, 0.06f));
                break;
        }
    }

    private void HairPart(SceneObject root, MeshShape shape, Vector3 pos, Vector3 scale) =>
        hairParts.Add(Shape(root, "Hair.Mesh", shape, pos, scale, hairMaterial));

    // ---- accessories -----------------------------------------------------------

    /// <summary>The bone a ready-made accessory hangs on.</summary>
    public static Bone BoneFor(AccessoryKind kind) => kind switch
    {
        AccessoryKind.Rifle or AccessoryKind.Knife or AccessoryKind.Chainsaw => Animation.Bone.HandR,
        AccessoryKind.Backpack => Animation.Bone.Chest,
        _ => Animation.Bone.Head,
    };

    /// <summary>Adds a ready-made accessory on its bone; <paramref name="material"/> defaults to a dark grey.</summary>
    public SceneObject AddAccessory(AccessoryKind kind, Material? material = null)
    {
        var m = material ?? accessoryMaterial;
        var root = new SceneObject(Runtime, kind.ToString(), Bone(BoneFor(kind)));
        switch (kind)
        {
            case AccessoryKind.Cap:
                Shape(root, "Cap.Mesh", MeshShape.Cylinder, new(0, 0.2f, 0), new(0.25f, 0.04f, 0.25f), m);
                Shape(root, "Brim.Mesh", MeshShape.Box, new(0, 0.17f, 0.15f), new(0.2f, 0.02f, 0.12f), m);
                break;
            case AccessoryKind.TopHat:
                Shape(root, "Brim.Mesh", MeshShape.Cylinder, new(0, 0.2f, 0), new(0.34f, 0.01f, 0.34f), m);
                Shape(root, "Crown.Mesh", MeshShape.Cylinder, new(0, 0.3f, 0), new(0.21f, 0.1f, 0.21f), m);
                break;
            case AccessoryKind.Beanie:
                Shape(root, "Beanie.Mesh", MeshShape.Sphere, new(0, 0.19f, -0.005f), new(0.25f, 0.17f, 0.25f), m);
                break;
            case AccessoryKind.Helmet:
                Shape(root, "Helmet.Mesh", MeshShape.Sphere, new(0, 0.16f, 0), new(0.28f, 0.24f, 0.29f), m);
                break;
            case AccessoryKind.Mask:
                Shape(root, "Mask.Mesh", MeshShape.Box, new(0, 0.12f, 0.11f), new(0.2f, 0.22f, 0.04f), m);
                break;
            case AccessoryKind.Glasses:
                Shape(root, "Glasses.Mesh", MeshShape.Box, new(0, 0.14f, 0.12f), new(0.2f, 0.04f, 0.02f), m);
                break;
            case AccessoryKind.Backpack:
                Shape(root, "Backpack.Mesh", MeshShape.Box, new(0, 0.1f, -0.17f), new(0.28f, 0.32f, 0.12f), m);
                break;
            case AccessoryKind.Rifle:
                // Gripped in the right fist (the rifle's origin), the barrel on along the fingers; the left hand takes the forend.
                root.Transform.LocalPosition = HeldPoses.RifleInHand;
                root.Transform.LocalRotation = HeldPoses.RifleInHandRotation;
                Shape(root, "Grip.Mesh", MeshShape.Box, new(0, 0.01f, 0), new(0.035f, 0.08f, 0.045f), m);
                Shape(root, "Receiver.Mesh", MeshShape.Box, new(0, 0.065f, 0.04f), new(0.05f, 0.06f, 0.26f), m);
                Shape(root, "Stock.Mesh", MeshShape.Box, new(0, 0.045f, -0.2f), new(0.045f, 0.085f, 0.24f), m);
                Shape(root, "Forend.Mesh", MeshShape.Box, new(0, 0.055f, 0.24f), new(0.048f, 0.05f, 0.16f), m);
                Shape(root, "Barrel.Mesh", MeshShape.Cylinder, new(0, HeldPoses.RifleMuzzle.Y, 0.49f), new(0.024f, 0.17f, 0.024f), m).Transform.LocalEulerAngles = new(90, 0, 0);
                // Getting up or done reloading, it rests with the rifle in both hands.
                if (GetComponent<Animator>() is { } animator) animator.restState = RifleRest;
                break;
            case AccessoryKind.Knife:
                Shape(root, "Handle.Mesh", MeshShape.Box, new(0, -0.07f, 0), new(0.03f, 0.03f, 0.1f), m);
                Shape(root, "Blade.Mesh", MeshShape.Box, new(0, -0.07f, 0.12f), new(0.01f, 0.035f, 0.16f), new Material(new Color32(210, 215, 220)));
                break;
            case AccessoryKind.Chainsaw:
                Shape(root, "Motor.Mesh", MeshShape.Box, new(0, -0.07f, 0), new(0.12f, 0.14f, 0.2f), new Material(new Color32(230, 120, 30)));
                Shape(root, "Bar.Mesh", MeshShape.Box, new(0, -0.07f, 0.3f), new(0.03f, 0.08f, 0.42f), m);
                break;
        }
        accessories.Add(root);
        accessoryKinds.Add((int)kind);
        return root;
    }

    /// <summary>Hangs any object on a bone as an accessory (it keeps its local placement).</summary>
    public SceneObject AddAccessory(SceneObject obj, Bone bone)
    {
        obj.Transform.SetParent(Bone(bone), worldPositionStays: false);
        accessories.Add(obj);
        accessoryKinds.Add(-1);
        return obj;
    }

    /// <summary>Removes and destroys every accessory of this kind; false when there was none.</summary>
    public bool RemoveAccessory(AccessoryKind kind)
    {
        bool any = false;
        for (int i = accessories.Count - 1; i >= 0; i--)
        {
            if (accessoryKinds[i] != (int)kind) continue;
            SceneObject.Destroy(accessories[i]);
            accessories.RemoveAt(i);
            accessoryKinds.RemoveAt(i);
            any = true;
        }
        return any;
    }

    public bool RemoveAccessory(SceneObject obj)
    {
        for (int i = 0; i < accessories.Count; i++)
        {
            if (accessories[i] != obj) continue;
            SceneObject.Destroy(obj);
            accessories.RemoveAt(i);
            accessoryKinds.RemoveAt(i);
            return true;
        }
        return false;
    }

    public bool HasAccessory(AccessoryKind kind)
    {
        for (int i = 0; i < accessories.Count; i++)
            if (accessoryKinds[i] == (int)kind && accessories[i].IsAlive) return true;
        return false;
    }

    /// <summary>The material the first accessory of this kind is drawn in, or null when there is none.</summary>
    public Material? AccessoryMaterial(AccessoryKind kind)
    {
        for (int i = 0; i < accessories.Count; i++)
            if (accessoryKinds[i] == (int)kind && accessories[i].GetComponentInChildren<MeshRenderer>(includeInactive: true) is { } r) return r.material;
        return null;
    }

    public void ClearAccessories()
    {
        foreach (var a in accessories) SceneObject.Destroy(a);
        accessories.Clear();
        accessoryKinds.Clear();
    }

    private static MeshRenderer Shape(SceneObject parent, string name, MeshShape shape, Vector3 pos, Vector3 scale, Material m)
    {
        var obj = new SceneObject(parent.Runtime, name, parent.Transform);
        obj.Transform.LocalPosition = pos;
        obj.Transform.LocalScale = scale;
        var r = obj.AddComponent<MeshRenderer>();
        r.shape = shape;
        r.material = m;
        return r;
    }
}
