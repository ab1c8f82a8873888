using System.Numerics;
using SixTrials.Engine.Animation;
using SixTrials.Engine.Core;
using SixTrials.Engine.Effects;
using SixTrials.Engine.Physics;
using SixTrials.Engine.Rendering;
using SixTrials.Game.Shell;

namespace SixTrials.Game.MiniGames.Shared;

/// <summary>
/// A character that is animated while alive and falls as a ragdoll once killed.
/// Alive: animator on, bone bodies kinematic, armature colliders off. <see cref="Dead"/>
/// does the steps every death shares; the subclass then releases the bones with its
/// own push through <see cref="ReleaseRagdoll"/>.
/// </summary>
public class BaseCharacter : Behaviour
{
    /// <summary>Where dead bodies go: they rest on the floor and never touch the living.</summary>
    public const int DeadBodyLayer = PhysicsLayers.DeadBody;

    /// <summary>Root of the skeleton; every collider below it belongs to the ragdoll.</summary>
    public SceneObject? objArmature;
    public List<Rigidbody> listRigidbody = new();
    /// <summary>Carries the body's look (a <see cref="CharacterLook"/>, or plain renderers).</summary>
    public SceneObject? bodyCharacter;
    /// <summary>Death materials: [0] for the clothes and limbs, [1] (if given) for the skin.</summary>
    public Material?[] materialsBody = new Material?[1];
    public SceneObject? hairCharacter;
    public Material?[] newMaterialHair = new Material?[1];
    public ParticleSystem? blood;
    public bool dead;
    public Animator? anim;

    private static readonly List<Collider> colliderScratch = new();
    private static readonly List<MeshRenderer> rendererScratch = new();

    protected override void Start()
    {
        anim = GetComponent<Animator>();
    }

    protected override void Update() { }

    /// <summary>Puts the ragdoll to sleep: bone bodies kinematic, armature colliders off.</summary>
    public void TurnOffRigRagDoll()
    {
        foreach (var rb in listRigidbody)
            if (rb != null) rb.IsKinematic = true;
        if (objArmature == null) return;
        colliderScratch.Clear();
        objArmature.GetComponentsInChildren(colliderScratch, includeInactive: true);
        foreach (var c in colliderScratch) c.Enabled = false;
        colliderScratch.Clear();
    }

    /// <summary>Sets the layer of <paramref name="parent"/> and of every descendant, depth first.</summary>
    public void ChangeChildrenLayer(Transform parent, int layer)
    {
        parent.SceneObject.Layer = layer;
        for (int i = 0; i < parent.ChildCount; i++) ChangeChildrenLayer(parent.GetChild(i), layer);
    }

    /// <summary>The steps every death shares; the bodies stay kinematic until the subclass releases them.</summary>
    protected virtual void Dead()
    {
        MusicManager.Instance?.SoundDeath();
        if (anim != null) anim.Enabled = false;
        ShowBlood();
        SwapDeathMaterials();
        if (objArmature != null)
        {
            colliderScratch.Clear();
            objArmature.GetComponentsInChildren(colliderScratch, includeInactive: true);
            foreach (var c in colliderScratch) c.Enabled = true;
            colliderScratch.Clear();
        }
        ChangeChildrenLayer(Transform, DeadBodyLayer);
    }

    /// <summary>Turns the blood burst toward the camera as it is now and plays it once.</summary>
    protected void ShowBlood()
    {
        if (blood == null) return;
        blood.SceneObject.SetActive(true);
        if (Camera.Main is { } cam) blood.Transform.LookAt(cam.Transform.Position);
        blood.Play();
    }

    /// <summary>Puts on the death materials: body, and hair when the character has any.</summary>
    protected void SwapDeathMaterials()
    {
        if (bodyCharacter != null)
        {
            var look = bodyCharacter.GetComponent<CharacterLook>();
            var clothes = materialsBody.Length > 0 ? materialsBody[0] : null;
            var skin = materialsBody.Length > 1 ? materialsBody[1] : null;
            if (look != null)
            {
                if (clothes != null) look.SetBodyMaterial(clothes);
                if (skin != null) look.SetSkinMaterial(skin);
            }
            else if (clothes != null) SetRenderers(bodyCharacter, clothes);
        }
        if (hairCharacter != null && newMaterialHair.Length > 0 && newMaterialHair[0] is { } hair)
        {
            var look = hairCharacter.GetComponentInParent<CharacterLook>(includeInactive: true);
            if (look != null) look.SetHairMaterial(hair);
            else SetRenderers(hairCharacter, hair);
        }
    }

    private static void SetRenderers(SceneObject root, Material m)
    {
        rendererScratch.Clear();
        root.GetComponentsInChildren(rendererScratch, includeInactive: true);
        foreach (var r in rendererScratch) r.material = m;
        rendererScratch.Clear();
    }

    /// <summary>
    /// Hands the bones to physics, each with <paramref name="velocityChange"/> added (mass ignored).
    /// With the engine's <see cref="Ragdoll"/> on the character the bones are also jointed.
    /// </summary>
    protected void ReleaseRagdoll(Vector3 velocityChange)
    {
        var ragdoll = GetComponent<Ragdoll>();
        if (ragdoll != null && !ragdoll.IsDead)
        {
            ragdoll.Die(velocityChange);
            return;
        }
        foreach (var rb in listRigidbody)
        {
            if (rb == null) continue;
            rb.IsKinematic = false;
            rb.AddForce(velocityChange, ForceMode.VelocityChange);
        }
    }

    /// <summary>A mannequin character's parts, wired the usual way: armature, bodies (none without a ragdoll), look, hair and a hidden blood burst.</summary>
    public static void WireRagdoll(BaseCharacter character, Ragdoll? ragdoll, ParticleSystem? blood)
    {
        var root = character.SceneObject;
        character.objArmature = root.FindChild("Hips");
        character.listRigidbody = ragdoll != null ? new List<Rigidbody>(ragdoll.Bodies) : new List<Rigidbody>();
        character.bodyCharacter = root;
        character.hairCharacter = root.FindChild(CharacterLook.HairObjectName);
        character.materialsBody = new Material?[]
        {
            new(new Color32(120, 120, 125)) { name = "Dead" },
            new(new Color32(150, 140, 140)) { name = "DeadSkin" },
        };
        character.newMaterialHair = new Material?[] { new(new Color32(90, 90, 95)) { name = "DeadHair" } };
        character.blood = blood;
        blood?.SceneObject.SetActive(false);
    }
}
