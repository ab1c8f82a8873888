using SixTrials.Engine.Animation;
using SixTrials.Engine.Core;
using SixTrials.Engine.Rendering;

namespace SixTrials.Game.Skins;

/// <summary>
/// Dresses one character for a skin number: the standard model with a body
/// material and at most one outfit, or one of the two other complete models.
/// </summary>
public class SkinManager : Behaviour
{
    public SceneObject? main;
    public SceneObject? body;
    /// <summary>The standard model's look; a skin replaces its body material.</summary>
    public CharacterLook? materialbodyPlayer;
    public SceneObject? chainsaw;
    public SceneObject? hair_male;
    public SceneObject? outfit_a;
    public SceneObject? outfit_b;
    public SceneObject? outfit_c;
    public SceneObject? old_man;
    public SceneObject? outfit_d;
    public SceneObject? hair1, hair2, hair3, hair5;
    public SceneObject? hair_main;
    public SceneObject? outfit_e_hair, outfit_e_dress;
    public SceneObject? outfit_f;
    public SceneObject? rig_two;
    public SceneObject? rig_three;
    /// <summary>A character dressed in place keeps its scene's own body material for skin 1.</summary>
    public Material? ownMaterial;

    /// <summary>The model that is shown now (the standard one or a complete other model).</summary>
    public SceneObject? ShownModel =>
        rig_two is { ActiveSelf: true } && main is not { ActiveSelf: true } ? rig_two :
        rig_three is { ActiveSelf: true } && main is not { ActiveSelf: true } ? rig_three : main;

    public void LoadingSkin(int index)
    {
        switch (index)
        {
            case 1 when ownMaterial != null: TypeMain(); TurnOffSkin(); On(body); ResetMaterial(ownMaterial); break;
            case 1: ResetSkinGood(0); break;
            case 2: ResetSkinGood(1); On(hair_main); break;
            case 3: ResetSkinGood(4); On(old_man); break;
            case 4: ResetSkinGood(2); break;
            case 5: ResetSkinGood(7); break;
            case 6: ResetSkinGood(3); break;
            case 7: ResetSkinGood(6); On(outfit_b); break;
            case 8: ResetSkinGood(8); break;
            case 9: ResetSkinGood(5); On(outfit_f); break;
            case 10: ResetSkinEpic(2); On(outfit_e_dress); On(outfit_e_hair); break;
            case 11: ResetSkinEpic(8); On(outfit_d); break;
            case 12:
                // The outfit replaces the body; the material is left as it was.
                Off(body); TurnOffSkin(); TypeMain(); On(outfit_a);
                break;
            case 13: TypeRigTwo(); On(rig_two); break;
            case 14: ResetSkinEpic(4); On(outfit_c); break;
            case 15: ResetSkinEpic(0); break;
            case 16: TypeRigThree(); On(rig_three); break;
            case 17: ResetSkinEpic(7); On(chainsaw); break;
            case 18: ResetSkinEpic(1); break;
        }
    }

    public void ResetSkinGood(int index)
    {
        TypeMain(); TurnOffSkin(); On(body);
        var list = ManagerSkinGood.Instance?.listSkinGood;
        if (list == null || index >= list.Count) { Runtime.Log.Warning($"no good skin at {index}"); return; }
        ResetMaterial(list[index].material);
    }

    public void ResetSkinEpic(int index)
    {
        TypeMain(); TurnOffSkin(); On(body);
        var list = ManagerSkinEpic.Instance?.listSkinEpic;
        if (list == null || index >= list.Count) { Runtime.Log.Warning($"no epic skin at {index}"); return; }
        ResetMaterial(list[index].material);
    }

    public void TurnOffSkin()
    {
        Off(chainsaw); Off(hair_male); Off(outfit_a); Off(outfit_b); Off(outfit_c); Off(old_man); Off(outfit_d);
        Off(hair1); Off(hair2); Off(hair3); Off(hair5); Off(hair_main); Off(outfit_e_hair); Off(outfit_e_dress); Off(outfit_f);
    }

    public void TypeMain() { Off(rig_two); Off(rig_three); On(main); }
    public void TypeRigTwo() { Off(main); Off(rig_three); }
    public void TypeRigThree() { Off(main); Off(rig_two); }

    public void ResetMaterial(Material _newMaterial) => materialbodyPlayer?.SetBodyMaterial(_newMaterial);

    private static void On(SceneObject? o) { if (!o.IsEmpty()) o!.SetActive(true); }
    private static void Off(SceneObject? o) { if (!o.IsEmpty()) o!.SetActive(false); }

    /// <summary>Dresses in the skin in use, before the first frame.</summary>
    protected void DressInSkinUsing(ref int idSkinUsing)
    {
        idSkinUsing = JSONSkins.SkinUsing(Runtime.Store);
        LoadingSkin(idSkinUsing);
    }
}

/// <summary>The playing character's dresser in a mini-game scene.</summary>
public sealed class SkinPlayer : SkinManager
{
    public static SkinPlayer? Instance;
    public int idSkinUsing;

    protected override void Awake()
    {
        if (Instance.IsEmpty()) Instance = this;
    }

    protected override void Start() => DressInSkinUsing(ref idSkinUsing);
}

/// <summary>The shop's preview character's dresser.</summary>
public sealed class SkinOnShop : SkinManager
{
    public static SkinOnShop? Instance;
    public int idSkinUsing;

    protected override void Awake()
    {
        if (Instance.IsEmpty()) Instance = this;
    }

    protected override void Start() => DressInSkinUsing(ref idSkinUsing);
}

/// <summary>
/// Shows and hides a set of parts that hang on different bones (an outfit, the
/// body) as one object: they follow this object's active state.
/// </summary>
public sealed class PartGroup : Behaviour
{
    public readonly List<SceneObject> parts = new();

    protected override void OnEnable() => Set(true);
    protected override void OnDisable() => Set(false);

    private void Set(bool on)
    {
        for (int i = 0; i < parts.Count; i++)
            if (parts[i].IsAlive && parts[i].ActiveSelf != on) parts[i].SetActive(on);
    }
}

/// <summary>Holds a mannequin in the pose of another one with the same bones, copied after it is animated.</summary>
public sealed class PoseMirror : Behaviour
{
    public SceneObject? source;
    private readonly Transform?[] from = new Transform?[MannequinBones.Count];
    private readonly Transform?[] to = new Transform?[MannequinBones.Count];
    private bool bound;

    protected override void LateUpdate()
    {
        if (source == null) return;
        if (!bound)
        {
            for (int i = 0; i < MannequinBones.Count; i++)
            {
                from[i] = Mannequin.FindBone(source, (Bone)i);
                to[i] = Mannequin.FindBone(SceneObject, (Bone)i);
            }
            bound = true;
        }
        for (int i = 0; i < MannequinBones.Count; i++)
        {
            if (from[i] is not { } f || to[i] is not { } t) continue;
            t.LocalRotation = f.LocalRotation;
            if (i == 0) t.LocalPosition = f.LocalPosition;
        }
    }
}
