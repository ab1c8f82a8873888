/*
 * Drives the quarry through flags that Update and the triggers share. FollowMystery, called by the
 * player, starts a timed chain: dance, run, then camera and stick handed back. While run is set,
 * Move heads for the elevator, where OnTriggerEnter either corners the quarry on the last map or
 * works the doors and lifts it away. A touch of the player's reach sets die and leads through Dead
 * to the player's win.
 */
using System.Numerics;
using SixTrials.Engine.CameraRig;
using SixTrials.Engine.Core;
using Time = SixTrials.Engine.Time;
using SixTrials.Engine.Mathematics;
using SixTrials.Engine.Physics;
using SixTrials.Engine.Rendering;
using SixTrials.Engine.Tweens;
using SixTrials.Game.MiniGames.Hunting;
using SixTrials.Game.Shell;
using SixTrials.Game.MiniGames.Shared;

namespace SixTrials.Game.MiniGames.Stealth;

/// <summary>
/// The quarry: dances when the player spots it, runs for the exit elevator and rides away,
/// except on the top floor, where it is cornered, cries, and falls to the player's stab.
/// </summary>
public sealed class MysteryCharacter : BaseCharacter
{
    /// <summary>Seconds after the run starts when an escaped quarry is taken off the floor.</summary>
    public const float EscapeSeconds = 5f;

    public static MysteryCharacter? Instance;

    public int speed = 6;
    public SceneObject? objCanvas;
    public Transform? transElevator;
    public SceneObject? objMystery;
    public VirtualCamera? CMR;
    /// <summary>The line on screen while the cut-in holds the stick back.</summary>
    public SceneObject? caption;
    public SceneObject? boxCollider;
    /// <summary>
    /// Set once the escape time is up, so the check acts a single time.
    /// </summary>
    public bool done;
    public bool run;
    /// <summary>
    /// Keeps the quarry turned to the player; set when it is cornered and cleared by the stab.
    /// </summary>
    public bool stop;
    public bool die;
    /// <summary>
    /// With closeElevator, lets each door move happen once. Elevator slides its doors relative to
    /// where they stand, so a repeat would push them too far.
    /// </summary>
    public bool openElevator;
    public bool closeElevator;
    public LevelInStealthMaster? levelInStealthMaster;
    public int _numbMap;

    private PlayerStealthMaster? Player => levelInStealthMaster?.player?.GetComponent<PlayerStealthMaster>();
    private static int CurrentMapIndex => LevelManagerStealthMaster.Instance?.idMap ?? 0;

    protected override void Awake()
    {
        // The first living instance keeps the slot; a later one takes it only if the earlier is
        // gone.
        if (Instance.IsEmpty()) Instance = this;
    }

    protected override void Start()
    {
        base.Start();
        TurnOffRigRagDoll();
        _numbMap = LevelManagerStealthMaster.LastMapIndex;
        levelInStealthMaster = LevelManagerStealthMaster.CurrentMap;
        if (objCanvas != null && Camera.Main is { } cam) objCanvas.Transform.LookAt(cam.Transform.Position);
    }

    protected override void Update()
    {
        if (run) Move();
        if (stop && Player is { } p)
        {
            var at = p.Transform.Position;
            at.Y = Transform.Position.Y;
            // The length test skips the turn when both stand on the same spot, where there is no
            // direction to look in.
            if ((at - Transform.Position).LengthSquared() > 1e-8f) Transform.LookAt(at);
        }
    }

    /// <summary>The cut-in: a dance for the camera, then the run; the stick comes back 5 s later.</summary>
    public void FollowMystery()
    {
        CMR?.SceneObject.SetActive(true);
        caption?.SetActive(true);
        if (Player is { } p)
        {
            var at = Transform.Position;
            at.Y = p.Transform.Position.Y;
            p.Transform.LookAt(at);
        }
        anim?.SetTrigger(PoolKey.anim_DancePlayer);
        // State-object calls: the cut-in's steps build no closures.
        Tween.DelayedCall(3f, this, static m => m.RunAfterDance());
    }

    private void RunAfterDance()
    {
        if (this.IsEmpty()) return;
        if (!die)
        {
            anim?.SetTrigger(PoolKey.anim_Running);
            run = true;
            // Starts with the run, 3 s into the cut-in, so the check comes 8 s after the player
            // was noticed.
            Tween.DelayedCall(EscapeSeconds, this, static m => m.EscapeCheck());
        }
        // Outside the test for die, so the camera and the stick come back even if the quarry was
        // stabbed during the dance. They follow at 4 s and 5 s.
        Tween.DelayedCall(1f, this, static m =>
        {
            if (m.IsEmpty()) return;
            m.CMR?.SceneObject.SetActive(false);
            m.caption?.SetActive(false);
            Tween.DelayedCall(1f, m, static m => { if (!m.IsEmpty()) m.Player?.TurnOnJoystick(); });
        });
    }

    private void EscapeCheck()
    {
        if (this.IsEmpty() || done) return;
        done = true;
        // On the last map the quarry has to stay for the final attack, so only the other maps hide
        // it.
        if (CurrentMapIndex != _numbMap) objMystery?.SetActive(false);
    }

    private void Move()
    {
        if (transElevator == null) return;
        float dt = Time.DeltaTime;
        var pos = Transform.Position;
        var to = transElevator.Position - pos;
        to.Y = 0;
        // The turn is limited to 5 radians a second, about 286 degrees, so the body swings round
        // while the move already goes straight for the elevator.
        if (to.LengthSquared() > 1e-8f)
            Transform.Rotation = Rotations.RotateTowards(Transform.Rotation, Rotations.LookRotation(to), 5f * dt * (180f / MathF.PI));
        Transform.Position = MathUtil.MoveTowards(pos, transElevator.Position, speed * dt);
    }

    protected override void OnTriggerEnter(ICollider other)
    {
        string tag = other.Tag;
        var map = levelInStealthMaster;
        if (tag == StealthTags.Elevator1)
        {
            // The last map has no ride: the quarry stops, faces the player and cries. On other
            // maps it opens the doors and keeps running until it reaches the InElevator spot.
            if (CurrentMapIndex == _numbMap)
            {
                run = false;
                stop = true;
                anim?.SetTrigger(PoolKey.anim_Crying);
            }
            else if (!openElevator)
            {
                map?._elevator2?.GetComponent<Elevator>()?.OpenElevator();
                openElevator = true;
            }
        }

        if (tag == StealthTags.InElevator && !closeElevator)
        {
            anim?.SetTrigger(PoolKey.anim_Idle);
            run = false;
            map?._elevator2?.GetComponent<Elevator>()?.CloseElevator();
            // The doors need 0.5 s to close, so the lift by one floor starts a full second after
            // they have shut.
            Tween.DelayedCall(1.5f, this, static m =>
            {
                if (m.IsEmpty()) return;
                m.Transform.DOMoveY(m.Transform.Position.Y + PlayerStealthMaster.FloorHeight, 1.5f).SetEase(Ease.InSine);
            });
            closeElevator = true;
        }

        if (tag == PoolKey.RangeAttack && !die)
        {
            stop = false;
            die = true;
            var player = Player;
            if (player != null)
            {
                // Ends the player's automatic run before the stab's own tween moves him; otherwise
                // both would drive his position. The animator speed, halved for the approach, goes
                // back to 1.
                player.attack = false;
                if (player.anim != null) player.anim.speed = 1f;
                player.StabbingMystery(Transform);
            }
            MusicManager.Instance?.OffSolowmotionSound();
            // The quarry falls at 0.8 s, shortly before the player's 1 s slide reaches it.
            Tween.DelayedCall(0.8f, this, static m => { if (!m.IsEmpty()) m.Dead(); });
        }
    }

    protected override void Dead()
    {
        base.Dead();
        // Kept in a field so that the win two seconds later goes to the player of this moment,
        // without another lookup through the level.
        deadBy = Player;
        var forward = deadBy?.Transform.Forward ?? Transform.Forward;
        ReleaseRagdoll(forward * 4f + Vector3.UnitY);
        boxCollider?.SetActive(false);
        objCanvas?.SetActive(false);
        Tween.DelayedCall(2f, this, static m =>
        {
            if (m.IsEmpty()) return;
            m.deadBy?.PlayerWin();
            Tween.DelayedCall(1.5f, m, static m =>
            {
                if (!m.IsEmpty() && m.GetComponent<Rigidbody>() is { } body) body.Constraints = RigidbodyConstraints.FreezePosition;
            });
        });
    }

    // The player as the mystery character fell: the win is theirs.
    private PlayerStealthMaster? deadBy;
}
