using System.Numerics;
using SixTrials.Engine;
using SixTrials.Engine.Animation;
using SixTrials.Engine.Core;
using SixTrials.Engine.Effects;
using SixTrials.Engine.Mathematics;
using SixTrials.Engine.Physics;
using SixTrials.Engine.Rendering;
using SixTrials.Game.Shell;

namespace SixTrials.Game.MiniGames.Shared;

/// <summary>
/// What every sniper-crowd character shares: a violator's wandering inside a small square,
/// the laser line's start, the random death animation and the dead look.
/// </summary>
public class PlayerCharacter : Behaviour
{
    /// <summary>Half the side of the square a wanderer roams in, around where it was marked.</summary>
    public const float WanderSquare = 2f;
    /// <summary>How far each new target lies from where the wanderer stands, on both axes. Half the
    /// square, so that from the marking point (and from anywhere inside) some candidate lies inside.</summary>
    public const float WanderStep = 1f;
    public const float WanderReach = 0.75f;
    public const float TurnDegreesPerStep = 500f;
    public const float LaserHeight = 0.6f;
    public const string Dead3 = "Dead3", Dead4 = "Dead4";

    public SceneObject? bloodParticle;
    public Transform? blood1, blood2;
    /// <summary>The figure whose look turns dead (its <see cref="CharacterLook"/>).</summary>
    public SceneObject? bodyCharacter;
    public Material?[] materialsBody = new Material?[1];
    public SceneObject? hairCharacter;
    public Material?[] newMaterialHair = new Material?[1];
    public bool playerViolation;
    public bool playerDestroyed;
    public bool playerWin;
    public Animator? anim;
    public LineRenderer? lineLaser;
    public SceneObject? canvasSignal;
    public Vector3 posPlayerVio;
    public bool playerVioRun;
    public Rigidbody? rg;
    public bool collided;
    public float speedPlayerViol = 0.15f;
    public Vector3 newPos;
    public Vector3 direction;

    // A marked runner's laser gains a point at each red light: its room is made with the scene.
    protected override void Awake() => lineLaser?.ReservePoints(16);

    protected override void Start() => newPos = Vector3.Zero;

    public void MoveRandomly(float index)
    {
        var t = Transform;
        if (newPos == Vector3.Zero)
        {
            newPos = t.Position;
            direction = Vector3.Zero;
        }
        if (direction != Vector3.Zero)
            t.Rotation = Rotations.RotateTowards(t.Rotation, Rotations.LookRotation(direction, Vector3.UnitY), TurnDegreesPerStep);
        LaserStartPoint();
        if (anim != null) anim.speed = index * 0.2f;
        float k = index == 1f ? 0.5f : 0f;
        t.Position += Time.DeltaTime * k * speedPlayerViol * direction;

        var pos = t.Position;
        if (Vector3.Distance(pos, newPos) <= WanderReach || collided)
        {
            var random = Runtime.Random;
            int a = random.Range(1, 3), b = random.Range(1, 3);
            float x = pos.X + (a == 2 ? WanderStep : -WanderStep);
            float z = pos.Z + (b == 2 ? WanderStep : -WanderStep);
            if (InsideSquare(posPlayerVio, x, z))
            {
                newPos = new Vector3(x, 0f, z);
                direction = newPos - pos;
            }
            collided = false;
        }
    }

    /// <summary>Strictly inside the wandering square around <paramref name="centre"/>.</summary>
    public static bool InsideSquare(Vector3 centre, float x, float z) =>
        x > centre.X - WanderSquare && x < centre.X + WanderSquare && z > centre.Z - WanderSquare && z < centre.Z + WanderSquare;

    public void LaserStartPoint()
    {
        if (lineLaser != null && lineLaser.positionCount > 0)
            lineLaser.SetPosition(0, Transform.Position + new Vector3(0f, LaserHeight, 0f));
    }

    public void SetAnim()
    {
        int r = Runtime.Random.Range(0, 4);
        anim?.SetTrigger(r <= 1 ? PoolKey.anim_DeadPlayer : r == 2 ? Dead3 : Dead4);
    }

    public void ChangeMaterial()
    {
        if (bodyCharacter?.GetComponent<CharacterLook>() is { } look && materialsBody.Length > 0 && materialsBody[0] is { } body)
        {
            look.SetBodyMaterial(body);
            look.SetSkinMaterial(materialsBody.Length > 1 && materialsBody[1] is { } skin ? skin : body);
        }
        if (hairCharacter?.GetComponent<CharacterLook>() is { } hair && newMaterialHair.Length > 0 && newMaterialHair[0] is { } m)
            hair.SetHairMaterial(m);
    }

    // Shared by every runner: filled and emptied within one call.
    private static readonly List<Collider> colliderScratch = new();

    public void TurnOffCollider()
    {
        colliderScratch.Clear();
        SceneObject.GetComponentsInChildren(colliderScratch, includeInactive: true);
        foreach (var c in colliderScratch) c.Enabled = false;
        colliderScratch.Clear();
        Enabled = false;
    }

    protected void ShowBlood()
    {
        bloodParticle?.SetActive(true);
        if (Camera.Main is { } cam)
        {
            blood1?.LookAt(cam.Transform.Position);
            blood2?.LookAt(cam.Transform.Position);
        }
    }
}
