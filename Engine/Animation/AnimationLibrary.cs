using System.Numerics;

namespace SixTrials.Engine.Animation;

/// <summary>
/// The clips characters know, by state name. Triggers and <see cref="Animator.Play"/>
/// address them by these names; a name with no clip is ignored (logged once).
/// </summary>
public sealed class AnimationLibrary
{
    private readonly Dictionary<string, AnimationClip> clips = new(StringComparer.Ordinal);

    public void Add(AnimationClip clip) => clips[clip.Name] = clip;
    public AnimationClip? Find(string name) => clips.TryGetValue(name, out var c) ? c : null;
    public IEnumerable<string> Names => clips.Keys;
    public int Count => clips.Count;

    // Declared before Default, which is built from them.
    // The rifle at the ready across the chest, and at the shoulder aiming (hips frame, degrees).
    private static readonly Vector3 ReadyGrip = new(0.14f, 0.22f, 0.22f);
    private const float ReadyPitch = 20f, ReadyYaw = -45f;
    private static readonly Vector3 AimGrip = new(0.12f, 0.42f, 0.3f);
    private const float AimYaw = -5f;

    /// <summary>Where the ball sits in the hands before the throw (hips frame): out on the right palm.</summary>
    public static readonly Vector3 BallHold = new(0.3f, 0.3f, 0.3f);

    /// <summary>The built-in clips of every state the game's characters use.</summary>
    public static AnimationLibrary Default { get; } = BuildDefault();

    private static PoseKey Stand(PoseKey k) => k.ArmL(0, 8).ArmR(0, 8);

    private static ClipBuilder C(string name, float length, bool loop = true) => new(name, length, loop);

    private static AnimationLibrary BuildDefault()
    {
        var lib = new AnimationLibrary();
        void Add(ClipBuilder b) => lib.Add(b.Build());

        // ---- idles ----------------------------------------------------------------
        Add(C("Idle", 2.4f)
            .Key(0f, k => Stand(k).Chest(0).Head(0))
            .Key(1.2f, k => k.ArmL(4, 10, 6).ArmR(4, 10, 6).Chest(-3).Head(-3).Move(0, -0.01f)));
        Add(C("idle", 3f) // arms folded, weight on one leg
            .Key(0f, k => k.ArmL(35, 5, 110, 40).ArmR(35, 5, 110, 40).Spine(0, 0, 3).LegL(0, 0, 4).LegR(0, 10).Head(0, 10))
            .Key(1.5f, k => k.ArmL(35, 5, 115, 40).ArmR(35, 5, 115, 40).Spine(0, 0, 5).LegL(0, 0, 4).LegR(0, 14).Head(4, -10).Move(0.02f, -0.015f)));
        // The rifle in both hands: held across the chest at the ready, or up at the shoulder to aim.
        Add(C("IdleEnemy", 2.6f)
            .Key(0f, k => k.LegL(0, 0, 6).LegR(0, 0, 6).Head(5).HoldRifle(ReadyGrip, ReadyPitch, ReadyYaw))
            .Key(1.3f, k => k.LegL(0, 0, 6).LegR(0, 0, 6).Head(5, 15).Move(0, -0.01f).Chest(-2).HoldRifle(ReadyGrip + new Vector3(0, 0.01f, 0), ReadyPitch + 3, ReadyYaw)));
        Add(C("Loading", 1.6f, loop: false).Then(CharacterLook.RifleRest) // working the bolt: the rifle tips up and rolls toward the face
            .Key(0f, k => k.Head(5).HoldRifle(ReadyGrip, ReadyPitch, ReadyYaw))
            .Key(0.4f, k => k.Head(20).HoldRifle(ReadyGrip + new Vector3(0, 0.05f, 0), -5, ReadyYaw + 10, 30))
            .Key(0.8f, k => k.Head(25).HoldRifle(ReadyGrip + new Vector3(0, 0.07f, -0.02f), -8, ReadyYaw + 10, 10))
            .Key(1.2f, k => k.Head(20).HoldRifle(ReadyGrip + new Vector3(0, 0.05f, 0), -5, ReadyYaw + 10, 30))
            .Key(1.6f, k => k.Head(5).HoldRifle(ReadyGrip, ReadyPitch, ReadyYaw)));
        var toAim = C("RifleDownToAim", 0.6f, loop: false); // ends aiming down the sights, bladed to the target
        for (int i = 0; i <= 3; i++)
        {
            float t = i / 3f;
            toAim.Key(0.6f * t, k => k.Chest(0, 20 * t).Head(5 * t, -20 * t).LegL(10 * t, 5 * t).LegR(-10 * t, 5 * t)
                .HoldRifle(Vector3.Lerp(ReadyGrip, AimGrip, t), ReadyPitch * (1 - t), ReadyYaw + (AimYaw - ReadyYaw) * t));
        }
        Add(toAim);
        Add(C("Start1", 1.2f) // crouched at the start line
            .Key(0f, k => k.Spine(25).Chest(10).ArmL(30, 0, 60).ArmR(-30, 0, 20).LegL(35, 50).LegR(-15, 30).Head(-20).Move(0, -0.12f))
            .Key(0.6f, k => k.Spine(28).Chest(10).ArmL(32, 0, 60).ArmR(-28, 0, 20).LegL(35, 52).LegR(-15, 32).Head(-20).Move(0, -0.13f)));
        Add(C("Start2", 1.4f) // hands on knees, waiting
            .Key(0f, k => k.Spine(35).Chest(15).ArmL(50, 10, 10).ArmR(50, 10, 10).LegL(20, 30, 5).LegR(20, 30, 5).Head(-30).Move(0, -0.08f))
            .Key(0.7f, k => k.Spine(38).Chest(15).ArmL(52, 10, 12).ArmR(52, 10, 12).LegL(20, 32, 5).LegR(20, 32, 5).Head(-25).Move(0, -0.09f)));

        // ---- locomotion -------------------------------------------------------------
        Add(C("Run", 0.8f).Root(2.5f) // an easy jog
            .Key(0f, k => k.LegL(30, 20).LegR(-25, 40).ArmL(-25, 8, 70).ArmR(25, 8, 70).Spine(8))
            .Key(0.2f, k => k.LegL(0, 50).LegR(0, 10).ArmL(0, 8, 70).ArmR(0, 8, 70).Spine(8).Move(0, 0.03f))
            .Key(0.4f, k => k.LegL(-25, 40).LegR(30, 20).ArmL(25, 8, 70).ArmR(-25, 8, 70).Spine(8))
            .Key(0.6f, k => k.LegL(0, 10).LegR(0, 50).ArmL(0, 8, 70).ArmR(0, 8, 70).Spine(8).Move(0, 0.03f)));
        Add(C("Running", 0.6f).Root(5f) // a full sprint
            .Key(0f, k => k.LegL(55, 30).LegR(-35, 70).ArmL(-45, 10, 90).ArmR(50, 10, 90).Spine(18).Head(-10))
            .Key(0.15f, k => k.LegL(10, 90).LegR(10, 20).ArmL(0, 10, 90).ArmR(0, 10, 90).Spine(18).Head(-10).Move(0, 0.06f))
            .Key(0.3f, k => k.LegL(-35, 70).LegR(55, 30).ArmL(50, 10, 90).ArmR(-45, 10, 90).Spine(18).Head(-10))
            .Key(0.45f, k => k.LegL(10, 20).LegR(10, 90).ArmL(0, 10, 90).ArmR(0, 10, 90).Spine(18).Head(-10).Move(0, 0.06f)));
        Add(C("RifleWalk", 1.1f).Root(1.3f) // patrol with the rifle at the ready
            .Key(0f, k => k.LegL(20, 5).LegR(-15, 15).Head(0, -20).HoldRifle(ReadyGrip, ReadyPitch, ReadyYaw))
            .Key(0.55f, k => k.LegL(-15, 15).LegR(20, 5).Head(0, 20).Move(0, 0.015f).HoldRifle(ReadyGrip + new Vector3(0, 0.015f, 0), ReadyPitch + 3, ReadyYaw)));
        Add(C("Jumping", 0.9f)
            .Key(0f, k => k.LegL(40, 80).LegR(40, 80).Spine(20).ArmL(-30, 10).ArmR(-30, 10).Move(0, -0.25f))
            .Key(0.35f, k => k.LegL(5, 10).LegR(5, 10).ArmL(160, 20).ArmR(160, 20).Head(-15).Move(0, 0.45f))
            .Key(0.6f, k => k.LegL(30, 50).LegR(30, 50).ArmL(90, 40).ArmR(90, 40).Move(0, 0.25f)));

        // ---- actions ----------------------------------------------------------------
        Add(C("HoldBall", 2f) // the ball in both hands, waiting to throw
            .Key(0f, k => k.Head(8).HoldBall(BallHold))
            .Key(1f, k => k.Head(5).Chest(-2).Move(0, -0.01f).HoldBall(BallHold + new Vector3(0, 0.01f, 0))));
        Add(C("Throw", 0.9f, loop: false).Then("Idle") // from the hold, the right hand winds up and lets fly
            .Key(0f, k => k.Head(8).HoldBall(BallHold))
            .Key(0.35f, k => k.ArmR(120, 20, 60, 0).ArmL(60, 20).Chest(-15, -35).LegL(25, 10).LegR(-15, 5))
            .Key(0.55f, k => k.ArmR(40, 10, 0).ArmL(-10, 20).Chest(25, 30).Spine(15).LegL(25, 10).LegR(-15, 5))
            .Key(0.9f, k => Stand(k)));
        Add(C("Stabbing", 0.7f, loop: false).UpperBody() // the right arm stabs forward twice
            .Key(0f, k => Stand(k))
            .Key(0.15f, k => k.ArmR(60, 20, 120).ArmL(20, 15, 40).Chest(0, -25).Head(0, 10))
            .Key(0.3f, k => k.ArmR(90, 0, 0).ArmL(10, 15, 40).Chest(15, 20).Spine(10))
            .Key(0.45f, k => k.ArmR(60, 20, 120).ArmL(20, 15, 40).Chest(0, -25))
            .Key(0.6f, k => k.ArmR(90, 0, 0).ArmL(10, 15, 40).Chest(15, 20).Spine(10))
            .Key(0.7f, k => k.ArmR(40, 10, 60).ArmL(10, 10, 20)));
        Add(C("LastHit", 1.4f, loop: false).Then("Idle") // the finishing blow: a crouched wind-up, a leap and a two-handed downward strike
            .Key(0f, k => Stand(k))
            .Key(0.35f, k => k.ArmR(170, 10, 40).ArmL(165, 10, 40).Spine(-15).Chest(-20, -20).Head(-15).LegL(35, 60).LegR(-10, 40).Move(0, -0.18f))
            .Key(0.55f, k => k.ArmR(175, 5, 20).ArmL(170, 5, 20).Spine(-20).Chest(-25).Head(-20).LegL(10, 10).LegR(-20, 15).Move(0, 0.2f, 0.15f))
            .Key(0.75f, k => k.ArmR(40, 0, 0).ArmL(45, 0, 0).Spine(40).Chest(20).Head(25).LegL(55, 80).LegR(-20, 30).Move(0, -0.3f, 0.35f))
            .Key(1.05f, k => k.ArmR(35, 0, 0).ArmL(40, 0, 0).Spine(45).Chest(22).Head(30).LegL(55, 85).LegR(-20, 35).Move(0, -0.32f, 0.35f))
            .Key(1.4f, k => Stand(k)));
        Add(C("Crying", 1.2f) // hands over the face, shoulders shaking
            .Key(0f, k => k.ArmL(70, 25, 140).ArmR(70, 25, 140).Head(30).Spine(15).Chest(10))
            .Key(0.3f, k => k.ArmL(72, 25, 145).ArmR(72, 25, 145).Head(35).Spine(18).Chest(14).Move(0, -0.02f))
            .Key(0.6f, k => k.ArmL(70, 25, 140).ArmR(70, 25, 140).Head(30, 5).Spine(15).Chest(10))
            .Key(0.9f, k => k.ArmL(72, 25, 145).ArmR(72, 25, 145).Head(35, -5).Spine(18).Chest(14).Move(0, -0.02f)));
        Add(C("StandUp", 2f, loop: false).Then("Idle") // from lying on the back to standing
            .Key(0f, k => k.Body(-90).Move(0, -0.83f).ArmL(0, 40).ArmR(0, 40))
            .Key(0.6f, k => k.Body(-35).Move(0, -0.72f, -0.1f).LegL(75, 100).LegR(75, 100).ArmL(-40, 20, 10).ArmR(-40, 20, 10).Spine(20))
            .Key(1.2f, k => k.Body(10).Move(0, -0.4f).LegL(90, 120).LegR(60, 90).Spine(30).ArmL(30, 10, 30).ArmR(30, 10, 30))
            .Key(2f, k => Stand(k)));

        // ---- deaths (hold their last pose) ------------------------------------------
        Add(C("DeadPlayer", 0.8f, loop: false) // falls onto the back
            .Key(0f, k => Stand(k))
            .Key(0.35f, k => k.Body(-40).Move(0, -0.35f, -0.2f).LegL(40, 60).LegR(30, 50).ArmL(60, 40).ArmR(60, 40))
            .Key(0.8f, k => k.Body(-90).Move(0, -0.83f, -0.4f).ArmL(0, 70, 20).ArmR(0, 50).LegL(10, 10, 10).LegR(0, 20, 8).Head(0, 30)));
        Add(C("die", 1f, loop: false) // pitches forward onto the face
            .Key(0f, k => Stand(k))
            .Key(0.4f, k => k.Body(30).Move(0, -0.2f, 0.1f).ArmL(80, 20).ArmR(80, 20).LegL(20, 40))
            .Key(1f, k => k.Body(90).Move(0, -0.83f, 0.5f).ArmL(160, 30).ArmR(150, 10).LegL(0, 20).LegR(0, 0, 10).Head(-40, 40)));
        Add(C("Dead3", 0.9f, loop: false) // crumples onto the left side
            .Key(0f, k => Stand(k))
            .Key(0.4f, k => k.Body(0, 0, 30).Move(-0.1f, -0.3f).LegL(20, 50).LegR(20, 50).ArmL(30, 60))
            .Key(0.9f, k => k.Body(0, 0, 90).Move(-0.4f, -0.83f).LegL(40, 60).LegR(30, 80).ArmL(90, 0, 30).ArmR(40, 20, 40).Head(0, 0, -20)));
        Add(C("Dead4", 1.1f, loop: false) // drops to the knees and slumps
            .Key(0f, k => Stand(k))
            .Key(0.5f, k => k.Move(0, -0.43f).LegL(0, 90).LegR(0, 90).Spine(20).ArmL(10, 20).ArmR(10, 20).Head(20))
            .Key(1.1f, k => k.Move(0, -0.48f).LegL(-5, 95).LegR(-5, 95).Spine(60).Chest(20).ArmL(40, 5, 10).ArmR(40, 5, 10).Head(40, 0, 20)));

        // ---- dances ------------------------------------------------------------------
        Add(C("DancePlayer", 1f) // arms pumping overhead, bouncing
            .Key(0f, k => k.ArmL(170, 20, 30).ArmR(120, 40, 60).LegL(10, 25).LegR(10, 25).Move(0, -0.06f))
            .Key(0.25f, k => k.ArmL(150, 30, 20).ArmR(170, 20, 30).LegL(0, 0).LegR(0, 0).Head(-10).Move(0, 0.02f))
            .Key(0.5f, k => k.ArmL(120, 40, 60).ArmR(170, 20, 30).LegL(10, 25).LegR(10, 25).Move(0, -0.06f))
            .Key(0.75f, k => k.ArmL(170, 20, 30).ArmR(150, 30, 20).Head(-10).Move(0, 0.02f)));
        Add(C("ShoppingDance", 1.2f) // side steps with swinging hips
            .Key(0f, k => k.Spine(0, 20, 10).ArmL(40, 30, 90).ArmR(40, 30, 90).LegL(0, 0, 15).LegR(10, 20).Move(-0.08f, -0.03f))
            .Key(0.6f, k => k.Spine(0, -20, -10).ArmL(40, 30, 90).ArmR(40, 30, 90).LegR(0, 0, 15).LegL(10, 20).Move(0.08f, -0.03f)));
        Add(C("SillyDance", 0.8f) // flapping arms, knees knocking
            .Key(0f, k => k.ArmL(0, 90, 0).ArmR(0, 20, 0).LegL(15, 40, -15).LegR(15, 40, -15).Head(0, 0, 20).Move(0, -0.08f))
            .Key(0.4f, k => k.ArmL(0, 20, 0).ArmR(0, 90, 0).LegL(10, 10, 15).LegR(10, 10, 15).Head(0, 0, -20)));
        Add(C("WaveHipHopDance", 1.2f) // an arm wave rolling through the shoulders
            .Key(0f, k => k.ArmL(0, 90, 0).ArmR(0, 90, 40).Chest(0, 0, -10).LegL(10, 20).LegR(10, 20).Move(0, -0.05f))
            .Key(0.3f, k => k.ArmL(0, 110, -30).ArmR(0, 80, 0).Chest(0, 0, 0))
            .Key(0.6f, k => k.ArmL(0, 90, 40).ArmR(0, 90, 0).Chest(0, 0, 10).LegL(10, 20).LegR(10, 20).Move(0, -0.05f))
            .Key(0.9f, k => k.ArmL(0, 80, 0).ArmR(0, 110, -30).Chest(0, 0, 0)));
        Add(C("HipHopDance", 1f) // low bounce with a chest pop and crossed arms
            .Key(0f, k => k.Spine(15).Chest(-10).ArmL(60, -20, 100).ArmR(60, -20, 100).LegL(25, 50, 10).LegR(25, 50, 10).Move(0, -0.15f))
            .Key(0.5f, k => k.Spine(5).Chest(10, 20).ArmL(30, 50, 40).ArmR(80, 20, 90).LegL(15, 30, 10).LegR(15, 30, 10).Head(-15).Move(0, -0.08f)));
        Add(C("HipHop", 0.9f) // a step-touch with one fist up
            .Key(0f, k => k.ArmR(150, 10, 60).ArmL(20, 30, 90).LegL(30, 40).Spine(0, 25).Move(0.05f, -0.05f))
            .Key(0.45f, k => k.ArmR(100, 30, 100).ArmL(20, 30, 90).LegR(30, 40).Spine(0, -25).Move(-0.05f, -0.05f)));
        Add(C("ChickenDance", 0.8f) // elbows flapping, head pecking
            .Key(0f, k => k.ArmL(0, 60, 150).ArmR(0, 60, 150).Head(-20).LegL(20, 40, 20).LegR(20, 40, 20).Spine(20).Move(0, -0.1f))
            .Key(0.2f, k => k.ArmL(0, 10, 150).ArmR(0, 10, 150).Head(20).Spine(20).Move(0, -0.06f))
            .Key(0.4f, k => k.ArmL(0, 60, 150).ArmR(0, 60, 150).Head(-20).LegL(20, 40, 20).LegR(20, 40, 20).Spine(20).Move(0, -0.1f))
            .Key(0.6f, k => k.ArmL(0, 10, 150).ArmR(0, 10, 150).Head(20).Spine(20).Move(0, -0.06f)));

        // ---- held poses for the gallery and the skins screen -------------------------
        Add(Still("Pose1", k => k.ArmL(0, 90).ArmR(0, 90)));                                 // T pose
        Add(Still("Pose2", k => k.ArmL(0, 45).Set(Bone.LowerArmL, 0, 0, 100).ArmR(0, 45).Set(Bone.LowerArmR, 0, 0, -100).Chest(0, 0, 4))); // hands on hips
        Add(Still("Pose3", k => k.ArmR(170, 10).ArmL(0, 10).Head(-15)));                      // one arm up
        Add(Still("Pose4", k => k.ArmL(90, 0).ArmR(90, 0).LegL(20, 5).LegR(-10, 0)));         // pointing ahead
        Add(Still("Pose5", k => k.ArmL(140, 45).ArmR(140, 45).Head(-20)));                    // victory V
        Add(Still("Pose6", k => k.ArmL(30, 0, 105, 60).ArmR(30, 0, 105, 60).LegL(0, 0, 12).LegR(0, 0, 12).Head(0, 20))); // arms crossed, wide stance
        Add(Still("Pose7", k => k.ArmR(100, 40, 150).ArmL(0, 15).Head(5, -20, 10)));          // salute
        Add(Still("Pose8", k => k.Spine(0, 0, 12).ArmL(0, 60, 0).ArmR(0, 5).LegL(0, 0, 25).Head(0, 0, -15))); // leaning, leg out
        Add(Still("Pose9", k => k.Move(0, -0.43f).LegL(90, 90).LegR(0, 90).ArmL(40, 10, 60).ArmR(20, 10).Spine(10))); // kneeling on one knee

        return lib;
    }

    // A pose with a slow breath, so still characters do not look frozen.
    private static ClipBuilder Still(string name, Action<PoseKey> pose) =>
        C(name, 3f)
            .Key(0f, pose)
            .Key(1.5f, k => { pose(k); k.Set(Bone.Chest, k.Euler[(int)Bone.Chest].X - 3f, k.Euler[(int)Bone.Chest].Y, k.Euler[(int)Bone.Chest].Z); });
}
