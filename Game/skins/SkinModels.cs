/*
 * Assembles characters from primitive meshes so that a SkinManager can change skins by switching
 * objects and swapping one body material. Build makes a new figure and DressInPlace extends an
 * existing one; both fill the dresser's fields through BodyGroup, BuildOutfits, BuildRobot and
 * BuildTeddy. Outfit pieces are children of bones, so they follow the pose, while a PartGroup per
 * outfit lists them and passes its active state on. Outfits and the two other models are hidden
 * when a builder returns, and LoadingSkin later shows what a number needs. Measures are local to a
 * bone: z is forward, limbs run down negative y, and negative x is the L side.
 */
using System.Numerics;
using SixTrials.Engine.Animation;
using SixTrials.Engine.Core;
using SixTrials.Engine.Rendering;

namespace SixTrials.Game.Skins;

/// <summary>
/// Builds a character that can wear every skin: the standard mannequin with its
/// outfits hung on the bones (all hidden), and the two other complete models.
/// </summary>
public static class SkinModels
{
    /// <summary>
    /// Colours used by more than one outfit or model. Mat wraps them in a new Material at each
    /// call, so two outfits with the same red still have separate materials.
    /// </summary>
    private static readonly Color32 Steel = new(182, 188, 200);
    private static readonly Color32 SteelDark = new(104, 110, 124);
    private static readonly Color32 Red = new(214, 44, 52);
    private static readonly Color32 White = new(245, 245, 248);
    private static readonly Color32 Gold = new(250, 196, 40);
    private static readonly Color32 Black = new(26, 26, 32);

    /// <summary>
    /// A dressable character named <paramref name="name"/>: the root carries a <typeparamref name="T"/>
    /// whose fields point at the models and outfits. It is dressed in skin 1 until its dresser starts.
    /// </summary>
    public static T Build<T>(string name, Transform? parent = null) where T : SkinManager, new()
    {
        var runtime = Runtime.Current;
        // Everything below is created inside one batch; the finally block closes it even if a step
        // throws, so Begin and End stay paired.
        runtime.BeginBatch();
        try
        {
            // The root carries the dresser and the three models are its children. TypeRigTwo and
            // TypeRigThree can therefore switch main off without switching off the component that
            // has to turn it back on.
            var root = new SceneObject(runtime, name, parent);
            var main = Mannequin.Build("Main", root.Transform);
            var look = main.GetComponent<CharacterLook>()!;
            var skins = root.AddComponent<T>();
            skins.main = main;
            skins.materialbodyPlayer = look;
            // Reads the part lists of the look before BuildOutfits adds accessories through that
            // same look.
            skins.body = BodyGroup(main, look);
            BuildOutfits(skins, main, look);
            skins.rig_two = BuildRobot(root.Transform);
            skins.rig_three = BuildTeddy(root.Transform);
            // With both rigs off and main on, ShownModel yields main until LoadingSkin picks a
            // rig.
            skins.rig_two.SetActive(false);
            skins.rig_three.SetActive(false);
            return skins;
        }
        finally { runtime.EndBatch(); }
    }

    /// <summary>
    /// Dresses a mannequin a scene has already built (with its own behaviours, accessories and
    /// look) in the skin in use: the outfits hang on its own bones, and the two complete models
    /// ride along, copying its pose. The worn skin 1 keeps the scene's own body material.
    /// </summary>
    public static SkinPlayer DressInPlace(SceneObject figure)
    {
        var runtime = Runtime.Current;
        runtime.BeginBatch();
        try
        {
            // The figure must already have a CharacterLook: its parts, bones and body material are
            // all used below.
            var look = figure.GetComponent<CharacterLook>()!;
            // Its own model as one switchable object: its hair, the body group and the outfits.
            var own = new SceneObject("OwnModel", figure.Transform);
            // The hair hangs on the head bone, outside OwnModel, so it would stay visible when a
            // rig takes over. Listing it in this group makes it follow OwnModel's state; a figure
            // without a hair object simply adds nothing.
            var ownGroup = own.AddComponent<PartGroup>();
            if (Mannequin.FindBone(figure, Bone.Head)?.Find(CharacterLook.HairObjectName) is { } hair) ownGroup.parts.Add(hair.SceneObject);
            var skins = figure.AddComponent<SkinPlayer>();
            // Main is the new child and not the figure itself. The figure holds this dresser, the
            // bones that the rigs copy and the rigs themselves, so switching it off for skin 13 or
            // 16 would take all of them along.
            skins.main = own;
            skins.materialbodyPlayer = look;
            // Taken before any skin replaces the body material, because LoadingSkin(1) puts this
            // one back. If it is null, skin 1 falls through to position 0 of the good list.
            skins.ownMaterial = look.BodyMaterial;
            skins.body = BodyGroup(own, look);
            BuildOutfits(skins, own, look);
            skins.rig_two = PosedLike(figure, BuildRobot(figure.Transform));
            skins.rig_three = PosedLike(figure, BuildTeddy(figure.Transform));
            skins.rig_two.SetActive(false);
            skins.rig_three.SetActive(false);
            return skins;
        }
        finally { runtime.EndBatch(); }
    }

    /// <summary>
    /// Makes a rig follow the figure's pose. PoseMirror copies the local rotation of each bone both
    /// have, and the local position of bone 0, so the rig keeps its own proportions and scale.
    /// Returns the same rig so the call can wrap the builder.
    /// </summary>
    private static SceneObject PosedLike(SceneObject figure, SceneObject rig)
    {
        // The rig's own animator would write to the same bones as the mirror, so it is disabled; a
        // rig without one needs nothing here.
        if (rig.GetComponent<Animator>() is { } own) own.Enabled = false;
        rig.AddComponent<PoseMirror>().source = figure;
        return rig;
    }

    // ---- the standard model's outfits -------------------------------------------------

    private static SceneObject BodyGroup(SceneObject main, CharacterLook look)
    {
        // The group lists the renderers' objects and leaves them parented where they are. Skin 12
        // switches this group off to put armour in place of the body, and TypeMain alone does not
        // bring it back: the other skins of the standard model call On(body) too.
        var group = new SceneObject("Body", main.Transform).AddComponent<PartGroup>();
        foreach (var r in look.BodyParts) group.parts.Add(r.SceneObject);
        // The shoes go with the body an outfit replaces; the eyes stay on the face.
        foreach (var r in look.TrimParts)
            if (r.Transform.Parent?.Name != MannequinBones.Head) group.parts.Add(r.SceneObject);
        return group.SceneObject;
    }

    /// <summary>
    /// Fills the dresser's outfit fields, each with one hidden group. A group added here also needs
    /// its own Off in SkinManager.TurnOffSkin, or it stays on when the next skin is put on, since
    /// LoadingSkin clears the old outfit through that method.
    /// </summary>
    private static void BuildOutfits(SkinManager s, SceneObject main, CharacterLook look)
    {
        var o = new Outfits(main, look);

        // Worn by skin 2. The three pieces climb and move forward together, from y 0.2 and z 0.01
        // to y 0.3 and z 0.09, and the last one is tipped 35 degrees about x, which gives a tuft
        // over the forehead.
        s.hair_main = o.Group("hair_main", g =>
        {
            var m = Mat(new Color32(255, 136, 36));
            g.Piece(Bone.Head, MeshShape.Sphere, new(0, 0.2f, 0.01f), new(0.265f, 0.17f, 0.275f), m);
            g.Piece(Bone.Head, MeshShape.Sphere, new(0, 0.265f, 0.07f), new(0.2f, 0.15f, 0.2f), m);
            g.Piece(Bone.Head, MeshShape.Cone, new(0, 0.3f, 0.09f), new(0.12f, 0.12f, 0.12f), m, new(35, 0, 0));
        });

        s.old_man = o.Group("old_man", g =>
        {
            // Worn by skin 3. One material serves all the white pieces, so a change of its colour
            // reaches each of them.
            var white = Mat(new Color32(236, 236, 240));
            g.Piece(Bone.Head, MeshShape.Sphere, new(0, 0.15f, -0.02f), new(0.248f, 0.19f, 0.25f), white);
            g.Piece(Bone.Head, MeshShape.Sphere, new(0, 0.04f, 0.075f), new(0.19f, 0.17f, 0.13f), white);
            g.Piece(Bone.Head, MeshShape.Box, new(0, 0.087f, 0.12f), new(0.11f, 0.025f, 0.03f), white);
            g.Piece(Bone.Head, MeshShape.Box, new(0, 0.137f, 0.12f), new(0.2f, 0.035f, 0.02f), Mat(Black));
            var wood = Mat(new Color32(120, 78, 40));
            // A cylinder is two units high before scaling, as the robot's limb tubes also assume.
            // Scale 0.42 centred at -0.42 therefore runs from the hand bone down to 0.84 below it.
            g.Piece(Bone.HandL, MeshShape.Cylinder, new(0, -0.42f, 0.05f), new(0.03f, 0.42f, 0.03f), wood);
            g.Piece(Bone.HandL, MeshShape.Box, new(0, -0.02f, 0.08f), new(0.035f, 0.035f, 0.12f), wood);
        });

        s.outfit_b = o.Group("outfit_b", g =>
        {
            var red = Mat(Red);
            g.Piece(Bone.Head, MeshShape.Sphere, new(0, 0.2f, -0.005f), new(0.252f, 0.15f, 0.255f), red);
            g.Piece(Bone.Head, MeshShape.Box, new(0, 0.205f, 0.16f), new(0.2f, 0.02f, 0.14f), red);
            // Negative z puts this box behind the back; the strip on the next line lies at the
            // front.
            g.Piece(Bone.Chest, MeshShape.Box, new(0, 0.1f, -0.16f), new(0.28f, 0.3f, 0.12f), Mat(new Color32(40, 110, 220)));
            g.Piece(Bone.Chest, MeshShape.Box, new(0, 0.14f, 0.09f), new(0.4f, 0.05f, 0.06f), red);
            g.Piece(Bone.LowerArmL, MeshShape.Cylinder, new(0, -0.24f, 0), new(0.1f, 0.03f, 0.1f), red);
            g.Piece(Bone.LowerArmR, MeshShape.Cylinder, new(0, -0.24f, 0), new(0.1f, 0.03f, 0.1f), red);
        });

        s.outfit_f = o.Group("outfit_f", g =>
        {
            var hat = Mat(new Color32(22, 22, 28));
            g.Piece(Bone.Head, MeshShape.Cylinder, new(0, 0.225f, 0), new(0.36f, 0.012f, 0.36f), hat);
            g.Piece(Bone.Head, MeshShape.Cylinder, new(0, 0.33f, 0), new(0.22f, 0.1f, 0.22f), hat);
            // The band is 0.226 wide against the crown's 0.22, so it stands out by 0.003 all
            // round. At equal width the two surfaces would coincide and flicker.
            g.Piece(Bone.Head, MeshShape.Cylinder, new(0, 0.255f, 0), new(0.226f, 0.02f, 0.226f), Mat(Red));
            g.Piece(Bone.Chest, MeshShape.Box, new(0, 0.17f, 0.085f), new(0.12f, 0.2f, 0.06f), Mat(White));
            g.Piece(Bone.Chest, MeshShape.Box, new(0, 0.27f, 0.115f), new(0.13f, 0.05f, 0.03f), Mat(Red));
        });

        s.outfit_e_dress = o.Group("outfit_e_dress", g =>
        {
            // The skirt hangs on the hips and not on the leg bones, so it keeps its shape while
            // the legs swing inside it.
            g.Piece(Bone.Hips, MeshShape.Cone, new(0, -0.5f, 0), new(0.58f, 0.62f, 0.48f), Mat(new Color32(255, 96, 164)));
            g.Piece(Bone.Hips, MeshShape.Cylinder, new(0, 0.03f, 0), new(0.34f, 0.03f, 0.23f), Mat(White));
            g.Piece(Bone.Chest, MeshShape.Sphere, new(0, 0.2f, 0.1f), new(0.07f, 0.07f, 0.04f), Mat(White));
        });

        // Separate from the dress, but skin 10 switches both on; a change to how that skin is worn
        // has to handle the pair.
        s.outfit_e_hair = o.Group("outfit_e_hair", g =>
        {
            var blonde = Mat(new Color32(250, 212, 100));
            g.Piece(Bone.Head, MeshShape.Sphere, new(0, 0.155f, -0.012f), new(0.252f, 0.215f, 0.258f), blonde);
            g.Piece(Bone.Head, MeshShape.Box, new(0, 0.02f, -0.09f), new(0.25f, 0.32f, 0.08f), blonde);
            var gold = Mat(Gold);
            g.Piece(Bone.Head, MeshShape.Cylinder, new(0, 0.25f, 0.02f), new(0.16f, 0.015f, 0.16f), gold);
            g.Piece(Bone.Head, MeshShape.Cone, new(0, 0.26f, 0.07f), new(0.06f, 0.08f, 0.06f), gold);
        });

        s.outfit_d = o.Group("outfit_d", g =>
        {
            g.Piece(Bone.Head, MeshShape.Sphere, new(0, 0.13f, 0), new(0.35f, 0.35f, 0.35f), Mat(White));
            // With a sphere one unit across, the helmet's front is at 0.175 and this one's at
            // 0.055 + 0.13 = 0.185. It emerges as a visor in front and stays buried in the helmet
            // elsewhere.
            g.Piece(Bone.Head, MeshShape.Sphere, new(0, 0.13f, 0.055f), new(0.27f, 0.2f, 0.26f), Mat(new Color32(30, 60, 120)));
            g.Piece(Bone.Chest, MeshShape.Box, new(0, 0.1f, -0.19f), new(0.34f, 0.36f, 0.16f), Mat(new Color32(200, 204, 214)));
            g.Piece(Bone.Chest, MeshShape.Box, new(-0.09f, 0.2f, 0.105f), new(0.09f, 0.07f, 0.03f), Mat(new Color32(255, 120, 30)));
            g.Piece(Bone.Chest, MeshShape.Box, new(0.09f, 0.2f, 0.105f), new(0.09f, 0.07f, 0.03f), Mat(new Color32(40, 110, 220)));
        });

        s.outfit_a = o.Group("outfit_a", g =>
        {
            var steel = Mat(Steel);
            var dark = Mat(SteelDark);
            var red = Mat(Red);
            // Skin 12 hides the body group, so these pieces have to stand in for it: hips, spine,
            // chest, both arms and legs, and feet. Leaving one out would show a gap in the figure.
            g.Piece(Bone.Hips, MeshShape.Box, new(0, -0.02f, 0), new(0.36f, 0.2f, 0.24f), dark);
            g.Piece(Bone.Spine, MeshShape.Box, new(0, 0.09f, 0), new(0.34f, 0.28f, 0.22f), steel);
            g.Piece(Bone.Chest, MeshShape.Box, new(0, 0.13f, 0), new(0.46f, 0.32f, 0.28f), steel);
            g.Piece(Bone.Chest, MeshShape.Box, new(0, 0.15f, 0.145f), new(0.06f, 0.18f, 0.02f), red);
            g.Piece(Bone.Chest, MeshShape.Box, new(0, 0.18f, 0.145f), new(0.16f, 0.05f, 0.02f), red);
            // One pass per side. The limb pieces have x 0, so the same offsets fit left and right
            // without mirroring.
            foreach (var (ua, la, ul, ll, ft) in new[] { (Bone.UpperArmL, Bone.LowerArmL, Bone.UpperLegL, Bone.LowerLegL, Bone.FootL), (Bone.UpperArmR, Bone.LowerArmR, Bone.UpperLegR, Bone.LowerLegR, Bone.FootR) })
            {
                g.Piece(ua, MeshShape.Sphere, new(0, -0.02f, 0), new(0.17f, 0.15f, 0.17f), steel);
                g.Piece(ua, MeshShape.Cylinder, new(0, -0.15f, 0), new(0.12f, 0.14f, 0.12f), steel);
                g.Piece(la, MeshShape.Cylinder, new(0, -0.13f, 0), new(0.11f, 0.14f, 0.11f), dark);
                g.Piece(ul, MeshShape.Cylinder, new(0, -0.21f, 0), new(0.16f, 0.22f, 0.16f), steel);
                g.Piece(ll, MeshShape.Cylinder, new(0, -0.21f, 0), new(0.13f, 0.22f, 0.13f), steel);
                g.Piece(ft, MeshShape.Box, new(0, -0.03f, 0.05f), new(0.12f, 0.07f, 0.24f), dark);
            }
            g.Piece(Bone.Head, MeshShape.Sphere, new(0, 0.13f, 0), new(0.28f, 0.3f, 0.29f), steel);
            g.Piece(Bone.Head, MeshShape.Box, new(0, 0.13f, 0.14f), new(0.19f, 0.03f, 0.03f), Mat(Black));
            g.Piece(Bone.Head, MeshShape.Cone, new(0, 0.26f, -0.02f), new(0.08f, 0.18f, 0.08f), red);
            // The shield faces forward on the left forearm.
            g.Piece(Bone.LowerArmL, MeshShape.Box, new(-0.02f, -0.16f, 0.09f), new(0.24f, 0.3f, 0.04f), red);
            // The shield's front face is at 0.09 + 0.02 = 0.11. The two gold bars are centred at
            // 0.115 and 0.012 thick, so they reach 0.121 and show on top of it.
            g.Piece(Bone.LowerArmL, MeshShape.Box, new(-0.02f, -0.16f, 0.115f), new(0.05f, 0.22f, 0.012f), Mat(Gold));
            g.Piece(Bone.LowerArmL, MeshShape.Box, new(-0.02f, -0.12f, 0.115f), new(0.18f, 0.045f, 0.012f), Mat(Gold));
        });

        s.outfit_c = o.Group("outfit_c", g =>
        {
            var hood = Mat(new Color32(24, 26, 40));
            var red = Mat(Red);
            g.Piece(Bone.Head, MeshShape.Sphere, new(0, 0.125f, -0.005f), new(0.245f, 0.272f, 0.25f), hood);
            // No opening is cut into the hood: its front is at -0.005 + 0.125 = 0.12, and this
            // skin-coloured strip reaches 0.108 + 0.02 = 0.128, so it shows through as the
            // uncovered part of the face.
            g.Piece(Bone.Head, MeshShape.Box, new(0, 0.145f, 0.108f), new(0.17f, 0.045f, 0.04f), Mat(Mannequin.DefaultSkin));
            g.Piece(Bone.Head, MeshShape.Cylinder, new(0, 0.2f, 0), new(0.255f, 0.025f, 0.255f), red);
            g.Piece(Bone.Head, MeshShape.Box, new(0.04f, 0.19f, -0.17f), new(0.03f, 0.02f, 0.12f), red, new(0, 20, 0));
            g.Piece(Bone.Chest, MeshShape.Box, new(0.02f, 0.12f, -0.14f), new(0.035f, 0.72f, 0.04f), Mat(Black), new(0, 0, 35));
            g.Piece(Bone.Hips, MeshShape.Cylinder, new(0, 0.03f, 0), new(0.34f, 0.035f, 0.23f), red);
        });

        s.chainsaw = o.Group("chainsaw", g =>
        {
            // Worn by skin 17. The look creates and places these accessories itself; Add only
            // enters them in the group. Without that, Group could not hide them and they would
            // show with other skins too.
            g.Add(look.AddAccessory(AccessoryKind.Chainsaw));
            g.Add(look.AddAccessory(AccessoryKind.Beanie, Mat(new Color32(40, 90, 60))));
        });

        // Other hair pieces of the model; nothing wears them, the dresser only switches them off.
        s.hair_male = o.Group("hair_male", g => g.Piece(Bone.Head, MeshShape.Sphere, new(0, 0.16f, -0.02f), new(0.24f, 0.19f, 0.245f), Mat(Mannequin.DefaultHair)));
        s.hair1 = o.Group("hair1", g => g.Piece(Bone.Head, MeshShape.Box, new(0, 0.02f, -0.09f), new(0.23f, 0.3f, 0.08f), Mat(Mannequin.DefaultHair)));
        s.hair2 = o.Group("hair2", g => g.Piece(Bone.Head, MeshShape.Sphere, new(0, 0.26f, -0.06f), new(0.1f, 0.1f, 0.1f), Mat(Mannequin.DefaultHair)));
        s.hair3 = o.Group("hair3", g => g.Piece(Bone.Head, MeshShape.Cone, new(0, 0.22f, 0), new(0.06f, 0.09f, 0.06f), Mat(Mannequin.DefaultHair)));
        s.hair5 = o.Group("hair5", g => g.Piece(Bone.Head, MeshShape.Capsule, new(0, 0.07f, -0.14f), new(0.06f, 0.1f, 0.06f), Mat(Mannequin.DefaultHair)));
    }

    /// <summary>
    /// Returns a new Material per call. Pieces share one only where the caller keeps it in a
    /// variable; lit: false is used for the robot's glowing parts.
    /// </summary>
    private static Material Mat(Color32 c, bool lit = true) => new(c, lit);

    /// <summary>Makes outfits: each a hidden object whose parts hang on the bones.</summary>
    private sealed class Outfits
    {
        private readonly SceneObject holder;
        private readonly CharacterLook look;

        public Outfits(SceneObject main, CharacterLook look)
        {
            // Sits under main, so the outfit groups belong to the standard model and not to the
            // two rigs.
            holder = new SceneObject("Outfits", main.Transform);
            this.look = look;
        }

        /// <summary>
        /// Creates the group, lets the callback fill it, then hides it. The callback has to
        /// register its parts before it returns, because the hiding loop runs once, right after it.
        /// </summary>
        public SceneObject Group(string name, Action<Outfit> build)
        {
            var obj = new SceneObject(name, holder.Transform);
            var group = obj.AddComponent<PartGroup>();
            build(new Outfit(group, look));
            // The parts are children of bones, not of obj, so each is switched off directly.
            // Should PartGroup.OnDisable run as well, its ActiveSelf check finds nothing left to
            // change.
            foreach (var p in group.parts) p.SetActive(false);
            obj.SetActive(false);
            return obj;
        }
    }

    /// <summary>
    /// The handle a build callback works with. Copying the struct is harmless, as each copy refers
    /// to the same PartGroup and so adds to the same list.
    /// </summary>
    private readonly struct Outfit
    {
        private readonly PartGroup group;
        private readonly CharacterLook look;

        public Outfit(PartGroup group, CharacterLook look) { this.group = group; this.look = look; }

        public void Add(SceneObject part) => group.parts.Add(part);

        /// <summary>
        /// Hangs one mesh on a bone and registers it with the group. Position, scale and rotation
        /// are relative to the bone; without euler the new object's rotation is left alone.
        /// </summary>
        public void Piece(Bone bone, MeshShape shape, Vector3 pos, Vector3 scale, Material m, Vector3? euler = null)
        {
            var b = look.Bone(bone);
            // Pieces of one outfit on the same bone get the same name, as the three of hair_main
            // do, so a name does not identify a single piece.
            var obj = new SceneObject(b.SceneObject.Runtime, group.Name + "." + MannequinBones.NameOf(bone), b);
            obj.Transform.LocalPosition = pos;
            obj.Transform.LocalScale = scale;
            if (euler is { } e) obj.Transform.LocalEulerAngles = e;
            var r = obj.AddComponent<MeshRenderer>();
            r.shape = shape;
            r.material = m;
            // Registration is what lets the outfit show and hide this piece; being parented to the
            // bone does not do it.
            group.parts.Add(obj);
        }
    }

    // ---- the two other complete models --------------------------------------------------

    /// <summary>The mannequin's own part renderers on one bone ("Bone.Mesh" children).</summary>
    private static List<MeshRenderer> PartsOn(CharacterLook look, Bone bone)
    {
        // Looks at direct children only and matches the full name, so additions such as "EyeL" are
        // not picked up. The list is empty if nothing matches: callers that take [0] need at least
        // one part there, while those that loop do not.
        var list = new List<MeshRenderer>();
        var t = look.Bone(bone);
        var name = MannequinBones.NameOf(bone) + ".Mesh";
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i).SceneObject;
            if (c.Name == name && c.GetComponent<MeshRenderer>() is { } r) list.Add(r);
        }
        return list;
    }

    /// <summary>
    /// Like Piece, but without a group: the part belongs to a complete model and appears or
    /// disappears with the rig above it.
    /// </summary>
    private static MeshRenderer Extra(CharacterLook look, Bone bone, string name, MeshShape shape, Vector3 pos, Vector3 scale, Material m)
    {
        var b = look.Bone(bone);
        var obj = new SceneObject(b.SceneObject.Runtime, name, b);
        obj.Transform.LocalPosition = pos;
        obj.Transform.LocalScale = scale;
        var r = obj.AddComponent<MeshRenderer>();
        r.shape = shape;
        r.material = m;
        return r;
    }

    /// <summary>A broad, boxy machine: box head and torso, tube limbs, glowing eyes and an antenna.</summary>
    private static SceneObject BuildRobot(Transform parent)
    {
        var rig = Mannequin.Build("RigTwo", parent);
        // Scales the whole rig, so the measures below are before scaling: the chest's width of 0.5
        // ends up as 0.54.
        rig.Transform.LocalScale = new Vector3(1.08f);
        var look = rig.GetComponent<CharacterLook>()!;
        look.SetHair(HairStyle.None);
        // These colours stay through skin changes, because the dresser's ResetMaterial goes to the
        // standard model's look and not to this one.
        look.SetBodyMaterial(Mat(new Color32(120, 134, 156)));
        look.SetSkinMaterial(Mat(new Color32(196, 204, 218)));
        var head = PartsOn(look, Bone.Head);
        head[0].shape = MeshShape.Box;
        head[0].Transform.LocalScale = new Vector3(0.27f, 0.24f, 0.25f);
        var chest = PartsOn(look, Bone.Chest)[0];
        chest.shape = MeshShape.Box;
        // From the shoulders down into the pelvis, like the torso it replaces.
        chest.Transform.LocalPosition = new Vector3(0, 0.04f, 0);
        // Half a unit tall around y 0.04, so it spans from 0.29 above the chest bone to 0.21 below
        // it.
        chest.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.28f);
        // Each limb a steel tube from its joint to the next one.
        foreach (var (bone, child, width) in new[] {
            (Bone.UpperArmL, Bone.LowerArmL, 0.13f), (Bone.LowerArmL, Bone.HandL, 0.11f), (Bone.UpperArmR, Bone.LowerArmR, 0.13f), (Bone.LowerArmR, Bone.HandR, 0.11f),
            (Bone.UpperLegL, Bone.LowerLegL, 0.17f), (Bone.LowerLegL, Bone.FootL, 0.14f), (Bone.UpperLegR, Bone.LowerLegR, 0.17f), (Bone.LowerLegR, Bone.FootR, 0.14f) })
        {
            // The next joint hangs below this one, so its bind offset has a negative y; negating
            // it gives the limb's length.
            float length = -Mannequin.BindOffset(child).Y;
            foreach (var r in PartsOn(look, bone))
            {
                r.shape = MeshShape.Cylinder;
                r.Transform.LocalPosition = new Vector3(0, -length * 0.5f, 0);
                // Half the length is the full reach of a two-unit-high cylinder, and the extra
                // width * 0.3 carries it past each joint so a bent limb shows no gap. For a length
                // of 0.26 and width 0.13 the scale is 0.13 + 0.039 = 0.169, which overlaps by
                // 0.039 at each end.
                r.Transform.LocalScale = new Vector3(width, length * 0.5f + width * 0.3f, width);
            }
        }
        // Unlit, so the eyes keep their full colour in any lighting.
        var glow = Mat(new Color32(70, 240, 255), lit: false);
        Extra(look, Bone.Head, "EyeL", MeshShape.Box, new(-0.06f, 0.14f, 0.127f), new(0.06f, 0.035f, 0.02f), glow);
        Extra(look, Bone.Head, "EyeR", MeshShape.Box, new(0.06f, 0.14f, 0.127f), new(0.06f, 0.035f, 0.02f), glow);
        Extra(look, Bone.Head, "Antenna", MeshShape.Cylinder, new(0, 0.29f, 0), new(0.018f, 0.05f, 0.018f), Mat(SteelDark));
        Extra(look, Bone.Head, "AntennaTip", MeshShape.Sphere, new(0, 0.35f, 0), new(0.055f, 0.055f, 0.055f), Mat(new Color32(255, 60, 60), lit: false));
        // Stacked outwards from the chest's front at 0.14: the panel reaches 0.152, and the
        // lights, centred at 0.155, stand out from it.
        Extra(look, Bone.Chest, "Panel", MeshShape.Box, new(0, 0.15f, 0.142f), new(0.22f, 0.14f, 0.02f), Mat(new Color32(40, 48, 64)));
        Extra(look, Bone.Chest, "Light", MeshShape.Sphere, new(0.05f, 0.17f, 0.155f), new(0.04f, 0.04f, 0.02f), Mat(new Color32(120, 255, 120), lit: false));
        Extra(look, Bone.Chest, "Light2", MeshShape.Sphere, new(-0.05f, 0.17f, 0.155f), new(0.04f, 0.04f, 0.02f), Mat(new Color32(255, 210, 60), lit: false));
        return rig;
    }

    /// <summary>A round, chubby bear: big head with ears and muzzle, a belly, thick limbs.</summary>
    private static SceneObject BuildTeddy(Transform parent)
    {
        var rig = Mannequin.Build("RigThree", parent);
        rig.Transform.LocalScale = new Vector3(0.96f);
        var look = rig.GetComponent<CharacterLook>()!;
        look.SetHair(HairStyle.None);
        var fur = Mat(new Color32(150, 96, 54));
        var cream = Mat(new Color32(246, 222, 180));
        var dark = Mat(new Color32(40, 26, 20));
        // The same fur covers body and skin parts, so no bare skin shows; the outer ears share
        // this material as well.
        look.SetBodyMaterial(fur);
        look.SetSkinMaterial(fur);
        var head = PartsOn(look, Bone.Head)[0];
        // A height of 0.32 centred at 0.16 rests the head's underside on the bone and puts its top
        // at 0.32, which the ears at 0.3 break through.
        head.Transform.LocalPosition = new Vector3(0, 0.16f, 0);
        head.Transform.LocalScale = new Vector3(0.34f, 0.32f, 0.32f);
        // A rounder torso: the figure's own, widened and deepened.
        var chest = PartsOn(look, Bone.Chest)[0];
        // This replaces the scale, while the limbs below multiply theirs, so 1.25 means a quarter
        // wider as long as the chest mesh starts at scale 1.
        chest.Transform.LocalScale = new Vector3(1.25f, 1f, 1.4f);
        // Thickens the limbs by 1.4 and leaves y at 1, so they still end at their joints. It
        // multiplies the current scale, so a second pass would thicken them again.
        foreach (var bone in new[] { Bone.UpperArmL, Bone.LowerArmL, Bone.UpperArmR, Bone.LowerArmR, Bone.UpperLegL, Bone.LowerLegL, Bone.UpperLegR, Bone.LowerLegR })
            foreach (var r in PartsOn(look, bone)) r.Transform.LocalScale *= new Vector3(1.4f, 1f, 1.4f);
        Extra(look, Bone.Head, "EarL", MeshShape.Sphere, new(-0.13f, 0.3f, 0), new(0.11f, 0.11f, 0.07f), fur);
        Extra(look, Bone.Head, "EarR", MeshShape.Sphere, new(0.13f, 0.3f, 0), new(0.11f, 0.11f, 0.07f), fur);
        // Smaller than the outer ear but set forward: its front is at 0.02 + 0.025 = 0.045 against
        // 0.035, so the cream shows from the front.
        Extra(look, Bone.Head, "EarInL", MeshShape.Sphere, new(-0.13f, 0.3f, 0.02f), new(0.06f, 0.06f, 0.05f), cream);
        Extra(look, Bone.Head, "EarInR", MeshShape.Sphere, new(0.13f, 0.3f, 0.02f), new(0.06f, 0.06f, 0.05f), cream);
        Extra(look, Bone.Head, "Muzzle", MeshShape.Sphere, new(0, 0.11f, 0.14f), new(0.15f, 0.11f, 0.09f), cream);
        // Centred at 0.185, exactly where the muzzle ends (0.14 + 0.045), so half of the nose
        // stands out.
        Extra(look, Bone.Head, "Nose", MeshShape.Sphere, new(0, 0.135f, 0.185f), new(0.055f, 0.04f, 0.03f), dark);
        Extra(look, Bone.Head, "EyeL", MeshShape.Sphere, new(-0.065f, 0.2f, 0.145f), new(0.04f, 0.04f, 0.02f), dark);
        Extra(look, Bone.Head, "EyeR", MeshShape.Sphere, new(0.065f, 0.2f, 0.145f), new(0.04f, 0.04f, 0.02f), dark);
        // On the spine bone, so the belly follows the lower torso when the chest turns separately.
        Extra(look, Bone.Spine, "Belly", MeshShape.Sphere, new(0, 0.1f, 0.07f), new(0.3f, 0.34f, 0.2f), cream);
        Extra(look, Bone.Chest, "Bow", MeshShape.Box, new(0, 0.27f, 0.13f), new(0.14f, 0.05f, 0.03f), Mat(Red));
        return rig;
    }
}
