using System.Numerics;
using SixTrials.Engine;
using SixTrials.Engine.Core;
using SixTrials.Engine.Physics;
using SixTrials.Engine.Tweens;
using SixTrials.Game.Shell;
using SixTrials.Game.MiniGames.Shared;

namespace SixTrials.Game.MiniGames.Hunting;

/// <summary>
/// A wandering competitor: straight runs at 1 m/s on one of four headings, pauses in
/// between, turns away from walls and from other competitors, and dies 0.25 s after
/// the hunter's reach touches it: kinds 0 and 2 fall as ragdolls, other kinds hop and drop.
/// </summary>
public sealed class CompetitorHunting : BaseCharacter
{
    public const string ObjectName = "ani_main";
    public const float DeathDelay = 0.25f;
    public const float VanishDelay = 5f;
    public static readonly float[] Headings = { 45f, -45f, 90f, 145f };
    private static readonly string[] Poses = { "Pose1", "Pose2", "Pose3", "Pose4", "Pose5", "Pose6", "Pose7", "Pose8", "Pose9" };

    public int idType;
    public int timeStop;
    public float timeRun;
    public bool stopRun;
    public float time_;
    public bool die;
    public bool attacked;
    public Rigidbody? rig;
    /// <summary>The body's solid collider: a capsule for the ragdoll kinds, a box for the others.</summary>
    public Collider? bodyCollider;

    // A pause that ended while the level was decided resumes when the competitor is woken.
    private bool resumeDue;
    // The turn under way (a new heading, or away from a wall or a competitor): held while frozen.
    private Tween turn;

    public bool IsRagdollKind => idType == 0 || idType == 2;

    protected override void Start()
    {
        base.Start();
        if (IsRagdollKind) TurnOffRigRagDoll();
        rig = GetComponent<Rigidbody>();
        if (rig != null) rig.Constraints &= ~(RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ);
        var manager = HuntingGameManager.Instance;
        int min = manager?.timeRunMin ?? 5, max = manager?.timeRunMax ?? 10;
        timeStop = manager?.timeStop ?? 5;
        timeRun = max > min ? Runtime.Random.Range(min, max) : min;
        anim?.SetTrigger(PoolKey.anim_Running);
        ContinueRun();
    }

    private const RigidbodyConstraints FreezeGround = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ;

    protected override void OnDisable()
    {
        // A frozen competitor stays put: nothing, not even a wall it leans on, shoves it.
        if (rig != null && !die)
        {
            rig.Velocity = Vector3.Zero;
            rig.Constraints |= FreezeGround;
        }
        turn.Pause();
    }

    protected override void OnEnable()
    {
        if (rig != null && !die) rig.Constraints &= ~FreezeGround;
        if (!die) turn.Play();
        if (!resumeDue) return;
        resumeDue = false;
        if (!die) Resume();
    }

    protected override void Update()
    {
        time_ += Time.DeltaTime;
        if (die) return;
        if (time_ <= timeRun) Move();
        else Stop();
    }

    public void Move()
    {
        if (!stopRun) Transform.Translate(new Vector3(0, 0, Time.DeltaTime), Space.Self);
    }

    public void Stop()
    {
        if (stopRun) return;
        if (idType == 0) PoseStop();
        else anim?.SetTrigger("idle");
        stopRun = true;
        Tween.DelayedCall(timeStop, this, static c =>
        {
            if (!c.IsAlive || c.die) return;
            if (!c.Enabled) { c.resumeDue = true; return; }
            c.Resume();
        });
    }

    private void Resume()
    {
        time_ = 0f;
        ContinueRun();
        stopRun = false;
        anim?.SetTrigger(PoolKey.anim_Running);
    }

    public void PoseStop() => anim?.SetTrigger(Poses[Runtime.Random.Range(0, Poses.Length)]);

    public void ContinueRun()
    {
        float heading = Headings[Runtime.Random.Range(0, Headings.Length)];
        Turn(heading);
    }

    private void Turn(float yaw)
    {
        turn.Kill();
        turn = Transform.DORotate(new Vector3(0, yaw, 0), 1f);
    }

    protected override void OnCollisionEnter(ICollider other)
    {
        if (die) return;
        float yaw = Transform.EulerAngles.Y;
        if (other.Tag == PoolKey.Collider_Wall) Turn(yaw + 180f);
        else if (other.Tag == PoolKey.Collider_Competitor) Turn(yaw + 90f);
    }

    protected override void OnTriggerEnter(ICollider other)
    {
        if (attacked || other.Tag != PoolKey.RangeAttack) return;
        attacked = true;
        Hunter?.StabbingCompetitor(Transform);
        Tween.DelayedCall(DeathDelay, this, static c => c.DieOfStab());
    }

    private void DieOfStab()
    {
        if (!IsAlive) return;
        die = true;
        if (IsRagdollKind) Dead();
        else AlphabetDead();
        var root = Transform.Parent?.SceneObject;
        if (root != null) SpawnCompetitor.Instance?.listCompetitor.Remove(root);
    }

    private static PlayerHunting? Hunter =>
        HuntingGameManager.Instance?.player is { IsAlive: true } p ? p.GetComponent<PlayerHunting>() : null;

    private static Vector3 HunterForward =>
        HuntingGameManager.Instance?.player is { IsAlive: true } p ? p.Transform.Forward : Vector3.UnitZ;

    protected override void Dead()
    {
        base.Dead();
        if (bodyCollider != null) bodyCollider.Enabled = false;
        if (rig != null) rig.Velocity = Vector3.Zero;
        ReleaseRagdoll(HunterForward * 3.5f + Vector3.UnitY * 2f);
        Tween.DelayedCall(VanishDelay, this, static c => { if (c.IsAlive) c.CompetiterDestroy(); });
    }

    public void CompetiterDestroy()
    {
        objArmature?.SetActive(false);
        if (rig != null) rig.Constraints |= RigidbodyConstraints.FreezePosition;
        Enabled = false;
    }

    /// <summary>The non-ragdoll death: a short hop one metre along the hunter's facing, then the death pose where it lands.</summary>
    public void AlphabetDead()
    {
        MusicManager.Instance?.SoundDeath();
        ChangeChildrenLayer(Transform, DeadBodyLayer);
        if (bodyCollider != null) bodyCollider.Enabled = false;
        anim?.SetTrigger(PoolKey.anim_DeadPlayer);
        if (rig != null)
        {
            rig.Velocity = Vector3.Zero;
            rig.Constraints |= RigidbodyConstraints.FreezePosition;
        }
        Transform.DOJump(Transform.Position + HunterForward, 0.5f, 1, 0.3f);
        ShowBlood();
        SwapDeathMaterials();
        Enabled = false;
    }
}
