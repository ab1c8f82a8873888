/*
 * Moves the player and carries him from floor to floor. Each frame Update handles the stick
 * through Stop and Move, then any automatic run to the elevator or the quarry, and publishes the
 * player to the level, where guards and quarry look him up. OnTriggerEnter starts the scripted
 * scenes, each held to one run by its own flag, and tween chains time their steps. Guards and the
 * quarry call in with StabbingEnemy, WasShot, StabbingMystery and PlayerWin; health and the end of
 * the game are kept in StealthMasterManager.
 */
using System.Numerics;
using SixTrials.Engine.CameraRig;
using SixTrials.Engine.Core;
using SixTrials.Engine.Diagnostics;
using Time = SixTrials.Engine.Time;
using SixTrials.Engine.Effects;
using SixTrials.Engine.Mathematics;
using SixTrials.Engine.Physics;
using SixTrials.Engine.Rendering;
using SixTrials.Engine.Tweens;
using SixTrials.Engine.UI;
using SixTrials.Game.Shell;
using Animator = SixTrials.Engine.Animation.Animator;
using SixTrials.Game.MiniGames.Shared;

namespace SixTrials.Game.MiniGames.Stealth;

/// <summary>
/// The stealth player of one floor: runs with the stick, lunges at guards its reach touches,
/// survives one shot, rides the elevator up, and on the top floor runs the quarry down.
/// </summary>
public sealed class PlayerStealthMaster : Behaviour
{
    /// <summary>How far the ride up lifts the player: one floor.</summary>
    public const float FloorHeight = 6f;
    /// <summary>Stabbing layer of the animator.</summary>
    public const int StabLayer = 1;
    /// <summary>The finishing blow on the quarry.</summary>
    public const string LastHitState = "LastHit";

    public float rotateSpeed = 12f;
    public Animator? anim;
    public Transform? transElevator;
    public SceneObject? objJoystick;
    public Joystick? joystick;
    public Transform? _posHead;
    public ParticleSystem? blood;
    public SceneObject? objBlood;
    public Image? imgBlood;
    public ParticleSystem? bloodDead;
    public SceneObject? boxCollider;
    public SceneObject? boxColliderPlayer;
    public CameraBrain? camBrain;
    /// <summary>
    /// Camera blends picked by position: 1 a second after the start, 4 as the elevator opens, 2 for
    /// the final attack, 3 once the doors close and 0 just before the next map.
    /// </summary>
    public List<CinemaBlendDefinition> blendOptions = new();
    public Transform? transMysteryCharacter;
    public VirtualCamera? CMRPlayer;
    /// <summary>
    /// Blocks stick movement while a stab's tween moves the player.
    /// </summary>
    public bool stabbing;
    public bool running;
    /// <summary>
    /// True while an idle trigger is still owed. Move sets it when a run begins and Stop clears it,
    /// so idle is triggered once per halt and not every frame.
    /// </summary>
    public bool stop = true;
    /// <summary>
    /// While true, Update runs the player at the quarry; the quarry clears it when the blow lands.
    /// </summary>
    public bool attack;
    public Vector3 moveVector;
    public bool openElevator2;
    public bool closeElevator;
    public bool discoveredMystery;
    /// <summary>
    /// While true, Update walks the player to transElevator; RideUp ends it.
    /// </summary>
    public bool intoTheElevator;
    public bool turnOnLookCMR;
    public int _numbMap;
    public float moveSpeed;
    /// <summary>
    /// Set on entering the OpenOfPLayer spot and used again by RideUp to close the same doors.
    /// </summary>
    public Elevator? elevatorUp;
    public LevelInStealthMaster? levelInStealthMaster;

    /// <summary>Layers the player cannot walk through; 0 lets him pass everything.</summary>
    public int wallMask;
    /// <summary>How close the body comes to a wall.</summary>
    public float bodyRadius = 0.35f;

    private static StealthMasterManager? Manager => StealthMasterManager.Instance;

    protected override void Start()
    {
        _numbMap = LevelManagerStealthMaster.LastMapIndex;
        levelInStealthMaster = LevelManagerStealthMaster.CurrentMap;
        if (CMRPlayer != null) CMRPlayer.follow = Transform;
        anim = GetComponent<Animator>();
        moveSpeed = Manager?.speed ?? moveSpeed;
        // Health is read back from the manager, so a wound from an earlier floor still counts on
        // this one.
        if (imgBlood != null) imgBlood.FillAmount = Manager?.indexBlood ?? 1f;
        var outline = GetComponent<Outline>();
        if (outline != null) outline.Enabled = true;
        Tween.DelayedCall(1f, this, static p => { if (!p.IsEmpty()) p.TakeBlend(1); });
    }

    protected override void Update()
    {
        Stop();
        Move();
        if (Manager is { endGame: true }) objJoystick?.SetActive(false);
        // Comes after Move, so the automatic run has the last word on where the player faces.
        if (intoTheElevator && transElevator != null) RunAutomaticcally(transElevator);
        if (attack && transMysteryCharacter != null) RunAutomaticcally(transMysteryCharacter);
        if (levelInStealthMaster != null) levelInStealthMaster.player = SceneObject;
    }

    private void TakeBlend(int index)
    {
        if (camBrain != null && index < blendOptions.Count) camBrain.defaultBlend = blendOptions[index];
    }

    private void Move()
    {
        if (joystick == null || !joystick.isMove || Manager is { endGame: true }) return;
        // The camera-facing component is switched on at the first use of the stick, and the flag
        // saves the search through the children afterwards.
        if (!turnOnLookCMR)
        {
            var look = SceneObject.GetComponentInChildren<LookAtCamera3D>(includeInactive: true);
            if (look != null) look.Enabled = true;
            turnOnLookCMR = true;
        }
        moveVector = new Vector3(joystick.Horizontal, 0, joystick.Vertical);
        if ((moveVector.X == 0 && moveVector.Z == 0) || stabbing) return;
        if (!running)
        {
            anim?.SetTrigger(PoolKey.anim_Running);
            running = true;
            stop = true;
        }
        float dt = Time.DeltaTime;
        var heading = Rotations.LookRotation(moveVector);
        Transform.Rotation = Rotations.RotateTowards(Transform.Rotation, heading, rotateSpeed * dt * (180f / MathF.PI));
        var pos = Transform.Position;
        // The step is capped by the stick's own length as well as by speed. At speed 5 and a 0.02
        // s frame the cap is 0.1, so a push of 0.5 or 1 gives 0.1, while a push of 0.05 gives
        // 0.05.
        var step = MathUtil.MoveTowards(pos, pos + moveVector, moveSpeed * dt) - pos;
        Transform.Position = pos + Blocked(pos, step);
    }

    // Walls stop the body; the part of the step along the wall is kept, so he slides.
    private Vector3 Blocked(Vector3 pos, Vector3 step)
    {
        if (wallMask == 0) return step;
        var from = pos + new Vector3(0, 0.5f, 0);
        // The first pass takes out the part of the step that goes into a wall, and the second
        // checks the slide that is left. Hitting something again means a corner, and he stays put.
        for (int pass = 0; pass < 2; pass++)
        {
            float len = step.Length();
            if (len < 1e-6f) return Vector3.Zero;
            var dir = step / len;
            // The ray reaches bodyRadius beyond the step so that his body, not his centre, stops
            // at the wall.
            if (!Physics.Raycast(from, dir, out var hit, len + bodyRadius, wallMask)) return step;
            var n = hit.Normal;
            n.Y = 0;
            // A surface with almost no sideways normal gives no direction to slide along, so the
            // step is dropped.
            if (n.LengthSquared() < 1e-6f || pass == 1) return Vector3.Zero;
            n = Vector3.Normalize(n);
            // For a step of (0.1, 0, 0.1) against a wall with normal (-1, 0, 0) the dot product is
            // -0.1, and the step becomes (0, 0, 0.1). The Min leaves a step that already leads
            // away unchanged.
            step -= n * MathF.Min(0f, Vector3.Dot(step, n));
        }
        return step;
    }

    private void Stop()
    {
        if (joystick == null) return;
        if (joystick.Horizontal == 0 && joystick.Vertical == 0 && stop)
        {
            anim?.SetTrigger(PoolKey.anim_Idle);
            running = false;
            stop = false;
        }
    }

    /// <summary>Runs to <paramref name="target"/> at a little more than the stick's speed, whatever the stick does.</summary>
    public void RunAutomaticcally(Transform target)
    {
        var pos = Transform.Position;
        var at = target.Position;
        var flat = new Vector3(at.X, pos.Y, at.Z);
        if ((flat - pos).LengthSquared() > 1e-8f) Transform.LookAt(flat);
        // Not checked against walls, unlike Move, and it follows the target's height too.
        Transform.Position = MathUtil.MoveTowards(pos, at, (moveSpeed + 0.5f) * Time.DeltaTime);
    }

    public void TurnOnJoystick()
    {
        objJoystick?.SetActive(true);
        // With both flags cleared the next push triggers the running clip afresh, and no idle
        // trigger is sent before it.
        running = false;
        stop = false;
        if (joystick != null && joystick.Enabled)
        {
            // Disabling drops the finger and re-centres the knob.
            joystick.Enabled = false;
            joystick.Enabled = true;
        }
        var group = objJoystick?.GetComponent<CanvasGroup>();
        if (group != null)
        {
            group.Alpha = 0f;
            group.DOFade(1f, 2f);
        }
    }

    public void StabbingEnemy(Transform transEnemy)
    {
        stabbing = true;
        // Turned before the slide, because once he stands on the enemy's spot there is no
        // direction left to face.
        FaceFlat(transEnemy.Position);
        Transform.DOMove(transEnemy.Position, 0.25f).SetEase(Ease.Linear).OnComplete(this, static p => p.stabbing = false);
        _Stabbing();
    }

    private void _Stabbing()
    {
        MusicManager.Instance?.SoundKnifeSwish();
        CameraKick.Hit();
        StabAnimation();
    }

    private void StabAnimation()
    {
        if (anim == null) return;
        var a = anim;
        a.SetLayerWeight(StabLayer, 1f);
        // Played from time 0, so a stab restarts the clip even if the last one is still running.
        // The layer's weight then fades from 0.7 s on and gives the body back to the base layer.
        a.Play(PoolKey.anim_Stabbing, StabLayer, 0f);
        Tween.DelayedCall(0.7f, a, static stabbed =>
        {
            if (stabbed.IsEmpty()) return;
            Tween.To(stabbed, static s => s.GetLayerWeight(StabLayer), static (s, w) => s.SetLayerWeight(StabLayer, w), 0f, 0.4f);
        });
    }

    public void WasShot(Transform posVantorMan)
    {
        _ = posVantorMan;
        var img = imgBlood;
        // The bar's fill doubles as the health: exactly 1 means unhurt, and anything less means
        // this shot kills. Without an image the fill counts as 0, so the first shot is fatal.
        float fill = img != null ? img.FillAmount : 0f;
        Log.Info(fill == 1f ? "StealthMaster: player hit" : "StealthMaster: player hit again, dead");
        ShowEffect(blood, true);
        // State-object calls: a hit builds no closures.
        if (fill == 1f)
        {
            if (img != null) Tween.To(img, static i => i.FillAmount, static (i, f) => i.FillAmount = f, 0.5f, 1f);
            // Stored at once while the bar takes a second to drain to 0.5, so a change of floor in
            // that second keeps the wound.
            if (Manager != null) Manager.indexBlood = 0.5f;
            Tween.DelayedCall(1.5f, this, static p => ShowEffect(p.blood, false));
            return;
        }
        ShowEffect(bloodDead, true);
        // The blood display goes away only after the bar has run empty; without a bar it goes at
        // once.
        if (img != null) Tween.To(img, static i => i.FillAmount, static (i, f) => i.FillAmount = f, 0f, 0.5f).OnComplete(this, static p => p.objBlood?.SetActive(false));
        else objBlood?.SetActive(false);
        PlayerDead();
        Tween.DelayedCall(3f, this, static p =>
        {
            ShowEffect(p.blood, false);
            ShowEffect(p.bloodDead, false);
        });
    }

    private static void ShowEffect(ParticleSystem? effect, bool on)
    {
        if (effect.IsEmpty()) return;
        effect!.SceneObject.SetActive(on);
        if (on) effect.Play();
    }

    private void PlayerDead()
    {
        // Set first, as it makes Move ignore the stick and Update hide it. The lose result follows
        // 3 s later, after the death clip has had time to play.
        if (Manager != null) Manager.endGame = true;
        boxCollider?.SetActive(false);
        boxColliderPlayer?.SetActive(false);
        anim?.SetTrigger(PoolKey.anim_DeadPlayer);
        ResultJuice.PlayMoment(false, Transform.Position + Vector3.UnitY * 0.5f, 0.6f);
        Tween.DelayedCall(3f, () => StealthMasterManager.Instance?.PlayerLose());
    }

    public void PlayerWin()
    {
        if (anim != null)
        {
            anim.speed = 1.25f;
            anim.SetTrigger(PoolKey.anim_HipHopDance);
        }
        if (Camera.Main is { } cam)
        {
            var to = cam.Transform.Position - Transform.Position;
            to.Y = 0;
            // Only the yaw is turned towards the camera, and not at all when it is straight
            // overhead.
            if (to.LengthSquared() > 1e-6f)
                Transform.DORotate(new Vector3(0, Rotations.ToEuler(Rotations.LookRotation(to)).Y, 0), 1f);
        }
        // Adds the position freeze to the constraints already set, so any rotation locks remain.
        if (GetComponent<Rigidbody>() is { } body) body.Constraints |= RigidbodyConstraints.FreezePosition;
        ResultJuice.PlayMoment(true, Transform.Position + Vector3.UnitY * 1.2f);
        Tween.DelayedCall(2f, () => StealthMasterManager.Instance?.PlayerWin());
    }

    // ---- floors: the quarry, the ride up and the final attack ----------------------

    protected override void OnTriggerEnter(ICollider other)
    {
        var map = levelInStealthMaster;
        var layout = LevelManagerStealthMaster.Instance;
        int idMap = layout?.idMap ?? 0;
        string tag = other.Tag;

        // The stick hidden here is returned by the quarry's cut-in, which calls TurnOnJoystick at
        // its end.
        if (tag == StealthTags.StopLookAt && !discoveredMystery)
        {
            objJoystick?.SetActive(false);
            anim?.SetTrigger(PoolKey.anim_Idle);
            map?.mysteryCharacter?.GetComponent<MysteryCharacter>()?.FollowMystery();
            discoveredMystery = true;
        }

        // The last map is left out, since there the chase ends in the attack and not in a ride.
        if (tag == StealthTags.OpenOfPLayer && idMap != _numbMap)
        {
            elevatorUp = map?._elevator2?.GetComponent<Elevator>();
            if (!openElevator2)
            {
                objJoystick?.SetActive(false);
                intoTheElevator = true;
                elevatorUp?.OpenElevator();
                TakeBlend(4);
                map?.CMROpenElevator?.SceneObject.SetActive(true);
                openElevator2 = true;
            }
        }

        // Ends the automatic run begun at the doors; closeElevator keeps the ride from starting
        // twice.
        if (tag == StealthTags.Finish && !closeElevator) RideUp(map, layout);

        if (tag == StealthTags.AttackMystery && idMap == _numbMap && !attack)
        {
            objJoystick?.SetActive(false);
            attack = true;
            TakeBlend(2);
            map?.CMREndGame?.SceneObject.SetActive(true);
            // Halved for the slow-motion approach, until the quarry sets it back to 1 on being
            // stabbed.
            if (anim != null) anim.speed *= 0.5f;
            MusicManager.Instance?.OnSolowmotionSound();
        }
    }

    /// <summary>
    /// Timeline from the call: turn round at 0 s, doors close at 0.5, camera and lift at 1.5,
    /// MoveMap at 2.25, NextMap at 3. The lift lasts 1.25 s and so ends at 2.75, before the map
    /// changes.
    /// </summary>
    private void RideUp(LevelInStealthMaster? map, LevelManagerStealthMaster? layout)
    {
        intoTheElevator = false;
        Transform.DORotate(new Vector3(0, Transform.EulerAngles.Y + 180f, 0), 0.5f);
        anim?.SetTrigger(PoolKey.anim_Idle);
        closeElevator = true;
        // Kept in fields because the static callbacks below receive only the player.
        rideMap = map;
        rideLayout = layout;
        // State-object calls: the ride's steps build no closures.
        Tween.DelayedCall(0.5f, this, static p =>
        {
            if (p.IsEmpty()) return;
            p.elevatorUp?.CloseElevator();
            p.TakeBlend(3);
            Tween.DelayedCall(1f, p, static p =>
            {
                if (p.IsEmpty()) return;
                p.rideMap?.CMRElevatorUp?.SceneObject.SetActive(true);
                p.ElevatorUp();
                Tween.DelayedCall(0.75f, p, static p =>
                {
                    if (p.IsEmpty()) return;
                    StealthMasterManager.Instance?.MoveMap();
                    Tween.DelayedCall(0.75f, p, static p =>
                    {
                        if (p.IsEmpty()) return;
                        p.TakeBlend(0);
                        p.rideLayout?.NextMap();
                    });
                });
            });
        });
    }

    // The floor and layout of the ride up under way.
    private LevelInStealthMaster? rideMap;
    private LevelManagerStealthMaster? rideLayout;

    /// <summary>The ride up: one floor in 1.25 s.</summary>
    public void ElevatorUp() => Transform.DOMoveY(Transform.Position.Y + FloorHeight, 1.25f).SetEase(Ease.InSine);

    public void StabbingMystery(Transform transEnemy)
    {
        stabbing = true;
        // Slower than the 0.25 s lunge at a guard, with the knife sound halfway through at 0.5 s.
        Transform.DOMove(transEnemy.Position, 1f).SetEase(Ease.Linear).OnComplete(this, static p => p.stabbing = false);
        Tween.DelayedCall(0.5f, () => MusicManager.Instance?.SoundKnifeSwish());
        // The finishing blow has a move of its own, longer than a guard's stab.
        anim?.SetLayerWeight(StabLayer, 0f);
        // The stab layer is cleared first so that a guard's stab still fading there does not cover
        // this move.
        anim?.SetTrigger(LastHitState);
    }

    private void FaceFlat(Vector3 point)
    {
        var pos = Transform.Position;
        var flat = new Vector3(point.X, pos.Y, point.Z);
        // Looks at a point on his own height, so he never tilts, and skips a point he already
        // stands on.
        if ((flat - pos).LengthSquared() > 1e-8f) Transform.LookAt(flat);
    }
}

/// <summary>Tags of the trigger spots placed in the floors.</summary>
public static class StealthTags
{
    /// <summary>
    /// The player reacts to this tag and the next three. They are compared exactly, so the spelling
    /// here and on the placed triggers must agree, capitals included.
    /// </summary>
    public const string StopLookAt = "StopLookAt";
    public const string OpenOfPLayer = "OpenOfPLayer";
    public const string Finish = "Finish";
    public const string AttackMystery = "AttackMystery";
    /// <summary>
    /// This tag and InElevator are read by the quarry: the first opens the doors or corners it, the
    /// second closes them behind it.
    /// </summary>
    public const string Elevator1 = "Elevator1";
    public const string InElevator = "InElevator";
}
