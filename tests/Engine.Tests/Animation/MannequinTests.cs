/*
 * Builds figures in a fresh test runtime and checks the parts other code relies on: bone names and
 * parents, size and facing, the low-detail variant, the swappable look, and copies made by
 * Instantiate. Bones are looked up by name and the look is changed through CharacterLook, with the
 * results read back from the scene objects and renderers. Most checks follow directly after the
 * build; only the copy test steps the runtime, to let an animator pose its bones.
 */
using System.Numerics;
using SixTrials.Engine.Animation;
using SixTrials.Engine.Core;
using SixTrials.Engine.Rendering;

namespace SixTrials.Engine.Tests.Animation;

public class MannequinTests
{
    [Fact]
    public void Build_BoneNamesAndHierarchy_AreThoseThePhysicsExpects()
    {
        var rt = Runtime.CreateForTests();
        var man = Mannequin.Build("Hero");
        // Row order matters as well as content: the names are later compared in sequence with
        // MannequinBones.Names, so a new bone needs its row at the matching place.
        var expected = new (string bone, string parent)[]
        {
            ("Hips", "Hero"), ("Spine", "Hips"), ("Chest", "Spine"), ("Neck", "Chest"), ("Head", "Neck"),
            ("UpperArm.L", "Chest"), ("LowerArm.L", "UpperArm.L"), ("Hand.L", "LowerArm.L"),
            ("UpperArm.R", "Chest"), ("LowerArm.R", "UpperArm.R"), ("Hand.R", "LowerArm.R"),
            ("UpperLeg.L", "Hips"), ("LowerLeg.L", "UpperLeg.L"), ("Foot.L", "LowerLeg.L"),
            ("UpperLeg.R", "Hips"), ("LowerLeg.R", "UpperLeg.R"), ("Foot.R", "LowerLeg.R"),
        };
        foreach (var (bone, parent) in expected)
        {
            var obj = man.FindChild(bone);
            Assert.NotNull(obj);
            Assert.Equal(parent, obj!.Transform.Parent!.Name);
        }
        Assert.Equal(expected.Select(e => e.bone), MannequinBones.Names);
        // Only bones and their parts: a stray child under a bone would confuse the ragdoll's bone walk.
        Assert.Equal(1, man.Transform.ChildCount);
    }

    [Fact]
    public void Build_StandsAboutOnePointEightTall_OnTheGround_FacingForward()
    {
        var rt = Runtime.CreateForTests();
        var man = Mannequin.Build();
        // Moved off the origin so that the checks below prove the bones follow the root. Y stays
        // 0, which lets foot and head heights be read as heights above the ground.
        man.Transform.Position = new Vector3(3, 0, 5);
        var feetL = man.FindChild("Foot.L")!.Transform.Position;
        var head = man.FindChild("Head")!.Transform.Position;
        Assert.InRange(feetL.Y, 0.03f, 0.1f);
        // The head bone is a pivot below the crown, so 0.25 is added to estimate the full height;
        // the pivot itself must lie between 1.45 and 1.65.
        Assert.InRange(head.Y + 0.25f, 1.7f, 1.9f);
        // The nose sits in front of the head (+z) and the left hand on the -x side.
        var nose = man.FindChild("Head")!.Transform.GetChild(1).Position;
        // Child 1 of the head is taken to be the nose, so this depends on the order in which the
        // head's parts are added.
        Assert.True(nose.Z > head.Z + 0.05f);
        // The figure's middle is at x = 3, so the left hand must be beyond 2.85 on the lower side.
        Assert.True(man.FindChild("Hand.L")!.Transform.Position.X < 3f - 0.15f);
        var shadowCasters = man.GetComponentsInChildren<MeshRenderer>().Count(r => r.blobShadow);
        Assert.Equal(1, shadowCasters);
    }

    [Fact]
    public void Build_LowDetail_KeepsEveryBone_WithFewerParts()
    {
        var rt = Runtime.CreateForTests();
        var full = Mannequin.Build("Full");
        var low = Mannequin.Build("Low", lowDetail: true);
        foreach (var name in MannequinBones.Names) Assert.NotNull(low.FindChild(name));
        Assert.True(low.GetComponentsInChildren<MeshRenderer>().Count < full.GetComponentsInChildren<MeshRenderer>().Count);
    }

    [Fact]
    public void Look_MaterialsHairAndAccessories_Swap()
    {
        var rt = Runtime.CreateForTests();
        var man = Mannequin.Build();
        var look = man.GetComponent<CharacterLook>()!;
        var red = new Material(new Color32(200, 0, 0));
        look.SetBodyMaterial(red);
        // Compares references, not colours: the parts must share the very material passed in.
        Assert.All(look.BodyParts, r => Assert.Same(red, r.material));

        look.SetDeathLook();
        var renderers = man.GetComponentsInChildren<MeshRenderer>();
        // Looks at the renderers under the whole figure, not just BodyParts, and wants red equal
        // to green and below 130.
        Assert.All(renderers, r => Assert.True(r.material.color.R == r.material.color.G && r.material.color.G < 130));

        var head = man.FindChild("Head")!;
        // Baseline for the hair check, taken just before SetHair, so the rise in renderers can
        // only come from the hair.
        int before = head.GetComponentsInChildren<MeshRenderer>().Count;
        look.SetHair(HairStyle.Spiky);
        Assert.Equal(1, Count(head, CharacterLook.HairObjectName));
        Assert.True(head.GetComponentsInChildren<MeshRenderer>().Count > before);
        look.SetHair(HairStyle.None);
        // None must remove the hair object itself, not merely hide it, since the count looks at
        // children by name.
        Assert.Equal(0, Count(head, CharacterLook.HairObjectName));

        var rifle = look.AddAccessory(AccessoryKind.Rifle);
        Assert.Equal("Hand.R", rifle.Transform.Parent!.Name);
        look.AddAccessory(AccessoryKind.Mask);
        Assert.True(look.HasAccessory(AccessoryKind.Mask));
        // Removal reports whether there was something to remove: true the first time, when the
        // rifle object is also destroyed, and false the second. The mask is left on, hence the
        // final count of 1.
        Assert.True(look.RemoveAccessory(AccessoryKind.Rifle));
        Assert.False(rifle.IsAlive);
        Assert.False(look.RemoveAccessory(AccessoryKind.Rifle));
        Assert.Equal(1, look.AccessoryCount);
    }

    [Fact]
    public void Instantiate_Copy_AnimatesAndDressesItsOwnBones()
    {
        var rt = Runtime.CreateForTests();
        var template = Mannequin.Build("Template");
        template.GetComponent<CharacterLook>()!.AddAccessory(AccessoryKind.Cap);
        var copy = SceneObject.Instantiate(template);
        // The copy's look must refer to the copy's own accessories and bones. If it still pointed
        // at the template's, removing the cap here would take it off the template too, which the
        // second assert would catch.
        var look = copy.GetComponent<CharacterLook>()!;
        Assert.True(look.RemoveAccessory(AccessoryKind.Cap));
        Assert.True(template.GetComponent<CharacterLook>()!.HasAccessory(AccessoryKind.Cap));

        copy.GetComponent<Animator>()!.Play("Pose1", 0, 0f);
        // Play alone is not relied on to move bones; one frame of the runtime lets the copy's
        // animator apply the pose. The template goes through the same frame without Pose1, so a
        // wide angle between the two arms shows that only the copy was driven.
        rt.Step(1f / 60f);
        var copyArm = copy.FindChild("UpperArm.L")!.Transform.LocalRotation;
        var templateArm = template.FindChild("UpperArm.L")!.Transform.LocalRotation;
        Assert.True(SixTrials.Engine.Mathematics.Rotations.Angle(copyArm, templateArm) > 45f);
    }

    /// <summary>
    /// Looks at direct children only, so an object of that name deeper down is not counted.
    /// </summary>
    private static int Count(SceneObject parent, string name)
    {
        int n = 0;
        for (int i = 0; i < parent.Transform.ChildCount; i++)
            if (parent.Transform.GetChild(i).Name == name) n++;
        return n;
    }
}
