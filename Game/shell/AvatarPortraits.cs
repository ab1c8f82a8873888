using System.Numerics;
using SixTrials.Engine.Animation;
using SixTrials.Engine.Core;
using SixTrials.Engine.Rendering;
using SixTrials.Engine.Resources;

namespace SixTrials.Game.Shell;

/// <summary>
/// The home panel's avatars, one per cycle of mini-games: a bust of a character, each
/// cycle another one (hair, headwear, clothes and skin tone all vary). In a window they
/// are rendered from the mannequin; headless runs get blank pictures of the same size.
/// </summary>
public static class AvatarPortraits
{
    public const int Count = 32;
    public const int Size = 128;
    public const string Folder = "Avatar/Level/";

    public static string PathOf(int cycle) => Folder + cycle;

    private static readonly HairStyle[] Hair = { HairStyle.Short, HairStyle.Long, HairStyle.Spiky, HairStyle.Bun, HairStyle.Ponytail, HairStyle.None };
    // Null: bare head. Six headwear choices against six hair styles give 36 different heads.
    private static readonly AccessoryKind?[] Headwear = { null, AccessoryKind.Cap, AccessoryKind.Glasses, AccessoryKind.Beanie, AccessoryKind.TopHat, AccessoryKind.Helmet };
    private static readonly Color32[] Clothes =
    {
        new(230, 70, 80), new(60, 140, 230), new(60, 180, 110), new(250, 180, 40), new(150, 90, 210), new(40, 190, 200), new(240, 120, 40),
    };
    private static readonly Color32[] SkinTones = { new(250, 214, 180), new(214, 160, 120), new(160, 108, 72), new(110, 72, 50) };
    private static readonly Color32[] HairColors = { new(60, 40, 30), new(240, 200, 90), new(180, 70, 40), new(30, 30, 36), new(200, 200, 210) };
    private static readonly Color32[] HeadwearColors = { new(230, 60, 70), new(40, 50, 70), new(60, 150, 240), new(250, 250, 250) };

    // Only the bust is photographed: the picture is framed on what is shown.
    private static readonly HashSet<string> BustBones = new()
    {
        MannequinBones.NameOf(Bone.Head), MannequinBones.NameOf(Bone.Neck), MannequinBones.NameOf(Bone.Chest),
        MannequinBones.NameOf(Bone.UpperArmL), MannequinBones.NameOf(Bone.UpperArmR),
    };

    /// <summary>What cycle <paramref name="cycle"/>'s character wears (also a record of it for tests).</summary>
    public static (HairStyle hair, AccessoryKind? headwear, int clothes, int skin) LookOf(int cycle) =>
        (Hair[cycle % Hair.Length], Headwear[cycle / Hair.Length % Headwear.Length], cycle % Clothes.Length, cycle % SkinTones.Length);

    /// <summary>Blank pictures for every path not registered yet (headless runs, tests).</summary>
    public static void RegisterPlaceholders(Runtime runtime)
    {
        var registry = runtime.GetSystem<PictureRegistry>();
        for (int i = 0; i < Count; i++)
        {
            if (registry.Contains(PathOf(i))) continue;
            registry.Register(PathOf(i), new Picture(PathOf(i), Size, Size) { Tint = Clothes[i % Clothes.Length] });
        }
    }

    /// <summary>Photographs every cycle's character with the registry's renderer and registers the pictures.</summary>
    public static void RenderAll(Runtime runtime)
    {
        var registry = runtime.GetSystem<PictureRegistry>();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var studio = new SceneObject(runtime, "AvatarStudio");
        studio.Transform.Position = new Vector3(0, -520, 0);
        try
        {
            for (int i = 0; i < Count; i++)
            {
                var bust = BuildBust(studio, i);
                registry.Register(PathOf(i), registry.Renderer.RenderModel(bust, Size, Size, new Color32(0, 0, 0, 0)));
                SceneObject.Destroy(bust);
            }
            runtime.Log.Info($"avatar portraits rendered: {Count} in {watch.ElapsedMilliseconds} ms");
        }
        finally { SceneObject.Destroy(studio); }
    }

    private static SceneObject BuildBust(SceneObject studio, int cycle)
    {
        var (hair, headwear, clothes, skin) = LookOf(cycle);
        var man = Mannequin.Build("Avatar" + cycle, studio.Transform, withAnimator: false);
        var look = man.GetComponent<CharacterLook>()!;
        look.SetBodyMaterial(new Material(Clothes[clothes]));
        look.SetSkinMaterial(new Material(SkinTones[skin]));
        look.SetHairMaterial(new Material(HairColors[cycle % HairColors.Length]));
        look.SetHair(hair);
        if (headwear is { } kind) look.AddAccessory(kind, new Material(HeadwearColors[cycle % HeadwearColors.Length]));
        foreach (var part in man.GetComponentsInChildren<MeshRenderer>())
            if (!BustBones.Contains(NearestBone(part.Transform))) part.SceneObject.SetActive(false);
        return man;
    }

    private static string NearestBone(Transform t)
    {
        for (var p = t.Parent; p != null; p = p.Parent)
            for (int i = 0; i < MannequinBones.Count; i++)
                if (p.Name == MannequinBones.NameOf((Bone)i)) return p.Name;
        return "";
    }
}
