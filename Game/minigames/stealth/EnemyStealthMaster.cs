/*
 * Runs one guard as a small state machine driven by Update. Walking guards alternate between pos2
 * and pos1, standing guards sweep through a chain of tweens, and both keep their pending step in
 * tweenActivity so that aiming can pause it and death can kill it. While targetDetection is set,
 * AimShot takes over and queues shots that ShotTest checks when they come due. Delayed steps test
 * that the guard still exists, since they can outlive it.
 */
using System.Numerics;
using SixTrials.Engine.Core;
using Time = SixTrials.Engine.Time;
using SixTrials.Engine.Effects;
using SixTrials.Engine.Mathematics;
using SixTrials.Engine.Physics;
using SixTrials.Engine.Tweens;
using SixTrials.Game.MiniGames.Hunting;
using SixTrials.Game.Shell;
using SixTrials.Game.MiniGames.Shared;

namespace SixTrials.Game.MiniGames.Stealth;

/// <summary>
/// A guard: patrols between two points or stands and sweeps its gaze; turns and aims at
/// the player its cone sees, fires through the level's shared shot timer, and falls as a
/// ragdoll when the player's reach touches it.
/// </summary>
public sealed class EnemyStealthMaster : BaseCharacter
{
    /// <summary>Seconds between two guard shots, whichever guards fire them.</summary>
    public const float ShotInterval = 3f;

    public bool isMove = true;
    public float speed = 1f;
    public float speedRotate = 5f;
    /// <summary>
    /// Seconds waited at each end of the patrol, and between two turns of a standing guard.
    /// </summary>
    public int timeStop = 5;
    public int radius = 60;
    public SceneObject? range;
    public SceneObject? boxCollider;
    public Transform? pos1;
    public Transform? pos2;
    public bool targetDetection;
    public bool isAim;
    public bool isMoving = true;
    /// <summary>
    /// With come2, tells which end the guard is walking to. Both are false during the wait at an
    /// end, which is what holds him still.
    /// </summary>
    public bool come1;
    public bool come2 = true;
    /// <summary>
    /// Euler angles, not a position: the facing saved when aiming starts and restored when the
    /// target is lost.
    /// </summary>
    public Vector3 posCurrent;
    public Tween tweenActivity;
    public LevelInStealthMaster? levelInStealthMaster;


    /// <summary>
    /// Looked up on each use through the level's player field, which the player fills in from its
    /// own Update, so it can be null in the first frames.
    /// </summary>
    private PlayerStealthMaster? Player => levelInStealthMaster?.player?.GetComponent<PlayerStealthMaster>();

    protected override void Start()
    {
        base.Start();
        TurnOffRigRagDoll();
        SetUps();
    }

    private void SetUps()
    {
        levelInStealthMaster = LevelManagerStealthMaster.CurrentMap;
        if (isMove) anim?.SetTrigger(PoolKey.anim_RifleWalk);
        else Stop(radius);
    }

    protected override void Update()
    {
        if (isMove && isMoving)
        {
            if (come2) MovePos2();
            if (come1) MovePos1();
        }
        if (targetDetection) AimShot();
        else if (isAim)
        {
            UnTarget();
            isAim = false;
        }
    }

    private void MovePos2()
    {
        if (pos2 == null) return;
        if (WalkTo(pos2.Position)) return;
        anim?.SetTrigger(PoolKey.anim_IdleEnemy);
        come2 = false;
        // The wait only flips the flag and restarts the walk clip; the movement itself comes from
        // Update. If the guard dies meanwhile, the callback does nothing.
        tweenActivity = Tween.DelayedCall(timeStop, this, static e =>
        {
            if (e.IsEmpty() || e.dead) return;
            e.come1 = true;
            e.anim?.SetTrigger(PoolKey.anim_RifleWalk);
        });
    }

    private void MovePos1()
    {
        if (pos1 == null) return;
        if (WalkTo(pos1.Position)) return;
        anim?.SetTrigger(PoolKey.anim_IdleEnemy);
        come1 = false;
        tweenActivity = Tween.DelayedCall(timeStop, this, static e =>
        {
            if (e.IsEmpty() || e.dead) return;
            e.come2 = true;
            e.anim?.SetTrigger(PoolKey.anim_RifleWalk);
        });
    }

    // True while still on the way.
    private bool WalkTo(Vector3 point)
    {
        float dt = Time.DeltaTime;
        var pos = Transform.Position;
        var flat = point - pos;
        // The turn ignores height so the guard stays upright, while the move below goes to the
        // full point, height included.
        flat.Y = 0;
        if (flat.LengthSquared() > 1e-8f)
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, Rotations.LookRotation(flat), MathUtil.Clamp01(dt * 5f));
        if (Vector3.Distance(pos, point) < 0.1f) return false;
        // Half of speed is used, so a speed of 1 covers 0.5 units a second.
        Transform.Position = MathUtil.MoveTowards(pos, point, speed * 0.5f * dt);
        return true;
    }

    /// <summary>Turns <paramref name="_radius"/> degrees over <see cref="speedRotate"/> s, pauses, and sweeps back.</summary>
    public void Stop(int _radius)
    {
        stopRadius = _radius;
        if (anim != null)
        {
            anim.speed = 0.7f;
            anim.SetTrigger(PoolKey.anim_IdleEnemy);
        }
        float yaw = Transform.EulerAngles.Y;
        tweenActivity = Transform.DORotate(new Vector3(0, yaw + _radius, 0), speedRotate).SetEase(Ease.Linear)
            .OnComplete(this, static e => e.StopTurned());
    }

    // A standing guard's one chain of turn, wait, turn back.
    private int stopRadius;

    private void StopTurned()
    {
        if (this.IsEmpty() || dead) return;
        tweenActivity = Tween.DelayedCall(timeStop, this, static e => e.StopWaited());
    }

    private void StopWaited()
    {
        if (this.IsEmpty() || dead) return;
        // Flipping the sign makes the sweep swing back and forth: from yaw 10 with radius 60 it
        // goes to 70, then back to 10, then to 70 again.
        Stop(-stopRadius);
    }

    private void AimShot()
    {
        // Paused, not killed, so ResumeAfterTarget can continue the wait or sweep from where it
        // stopped.
        if (tweenActivity.IsActive()) tweenActivity.Pause();
        isMoving = false;
        if (anim != null) anim.applyRootMotion = true;
        // AimShot runs every frame while the target is seen. This part runs once per sighting, so
        // the saved facing is the one from before the turn to the player.
        if (!isAim)
        {
            isAim = true;
            posCurrent = Transform.EulerAngles;
            if (Player is { } p)
            {
                var at = p.Transform.Position;
                at.Y = Transform.Position.Y;
                Transform.LookAt(at);
            }
            anim?.SetTrigger(PoolKey.animVantor_RifleDownToAim);
        }
        ShootPlayer();
    }

    private void ShootPlayer()
    {
        // Queued on every aiming frame, so the first shot comes no sooner than a second after the
        // sighting. The shared timer decides which of the queued calls fires.
        Tween.DelayedCall(1f, this, static e => e.ShotTest());
    }

    private void ShotTest()
    {
        // Tested when the shot is due, not when it was queued, so a target lost or a guard killed
        // within that second means no shot.
        if (this.IsEmpty() || !targetDetection || dead) return;
        var mgr = StealthMasterManager.Instance;
        if (mgr == null || mgr.timeShoot < ShotInterval) return;
        // Resetting the shared timer makes every other call, from this guard or another, fail the
        // test above until ShotInterval has passed again.
        mgr.timeShoot = 0f;
        MusicManager.Instance?.ShootClip();
        var player = Player;
        if (player == null) return;
        player.WasShot(Transform);
        var head = player._posHead != null ? player._posHead.Position : player.Transform.Position + Vector3.UnitY * 1.6f;
        GetComponent<ProjectileEffect>()?.ShowProjectileEffect(head);
    }

    private void UnTarget()
    {
        targetDetection = false;
        Tween.DelayedCall(1f, this, static e => e.ResumeAfterTarget());
    }

    private void ResumeAfterTarget()
    {
        // If the player is seen again within the second, the guard keeps aiming and the patrol
        // stays paused.
        if (this.IsEmpty() || dead || targetDetection) return;
        // The patrol script moves the guard itself; the walk clip's motion on top would double it.
        if (anim != null) anim.applyRootMotion = false;
        Transform.EulerAngles = posCurrent;
        isMoving = true;
        if (isMove)
        {
            // An active tween means the target was seen during a wait at one end, so the guard
            // goes back to idling. Without one he was walking, and walks on.
            if (tweenActivity.IsActive())
            {
                tweenActivity.Resume();
                anim?.SetTrigger(PoolKey.anim_IdleEnemy);
            }
            else anim?.SetTrigger(PoolKey.anim_RifleWalk);
        }
        else
        {
            tweenActivity.Resume();
            anim?.SetTrigger(PoolKey.anim_IdleEnemy);
        }
    }

    protected override void OnTriggerEnter(ICollider other)
    {
        if (other.Tag != PoolKey.RangeAttack || dead) return;
        Player?.StabbingEnemy(Transform);
        var outline = GetComponent<Outline>();
        if (outline != null) outline.Enabled = false;
        // Set at once, ahead of the ragdoll 0.17 s later, so a second touch is ignored and queued
        // shots and patrol steps give up.
        dead = true;
        Tween.DelayedCall(0.17f, this, static e => { if (!e.IsEmpty()) e.Dead(); });
    }

    protected override void Dead()
    {
        base.Dead();
        var outline = GetComponent<Outline>();
        if (outline != null) outline.Enabled = true;
        var forward = Player?.Transform.Forward ?? Transform.Forward;
        // Thrown the way the player faces, with a slight lift: 4 forward and 1 up.
        ReleaseRagdoll(forward * 4f + Vector3.UnitY);
        TurnOffActivity();
    }

    private void TurnOffActivity()
    {
        // Without this a pending wait or sweep could still act on the fallen guard. Disabling the
        // component below stops Update as well.
        tweenActivity.Kill();
        range?.SetActive(false);
        boxCollider?.SetActive(false);
        Enabled = false;
        var outline = GetComponent<Outline>();
        if (outline != null) outline.Enabled = true;
        // Three seconds let the ragdoll fall before the armature is hidden and the body pinned in
        // place.
        Tween.DelayedCall(3f, this, static e =>
        {
            if (e.IsEmpty()) return;
            e.objArmature?.SetActive(false);
            if (e.GetComponent<Rigidbody>() is { } body) body.Constraints = RigidbodyConstraints.FreezePosition;
        });
    }
}
