using System.Numerics;
using SixTrials.Engine;
using SixTrials.Engine.Core;
using SixTrials.Engine.Mathematics;
using SixTrials.Engine.Physics;
using SixTrials.Engine.Rendering;
using SixTrials.Engine.Tweens;
using SixTrials.Game.Shell;

namespace SixTrials.Game.MiniGames.Ball;

/// <summary>
/// One ball of the duel: frozen where it was served until its thrower lets it go,
/// then launched on the arc that lands on the aimed point one second later. It
/// counts a goal for its side when it falls into the hole, once.
/// </summary>
public sealed class Ball : Behaviour
{
    public const int PlayerType = 1;
    public const int CompetitorType = 2;
    /// <summary>Seconds from a launch to the aimed point.</summary>
    public const float FlightTime = 1f;
    /// <summary>Seconds after a launch until the next ball is served.</summary>
    public const float NextBallDelay = 3f;

    public bool startThrowing;
    public bool competitorThrowing;
    public bool thrown;
    public Vector3 posBallCome;
    public int type;
    public bool success;
    public Rigidbody? rb;
    public bool threwP;
    public bool collided;

    private Queue<ICollider> pendingGoals = new(2);

    protected override void Awake()
    {
        pendingGoals = new Queue<ICollider>(2);
        rb = GetComponent<Rigidbody>();
        // Contacts keep mattering after the per-frame logic is switched off: a resting
        // ball knocked into the hole still scores, one hit by a later ball still slows.
        if (GetComponent<BallContacts>() == null) SceneObject.AddComponent<BallContacts>();
    }

    protected override void Update()
    {
        if (type == PlayerType) ThrowBall();
        else CompetitorThrow();
    }

    /// <summary>The player's launch, once the touch reader has let go of this ball.</summary>
    public void ThrowBall()
    {
        if (!startThrowing || threwP) return;
        var mgr = ThrowBallManager.Instance;
        thrown = true;
        if (mgr != null && mgr.textGuide != null && mgr.textGuide.ActiveSelf) mgr.textGuide.SetActive(false);
        bool revive = mgr != null && mgr.reviveInLevel;
        StartThrowBall(posBallCome);
        if (mgr == null) return;
        if (revive)
        {
            HideIcon(mgr, mgr.ordinalNumbRevive - 1);
            if (mgr.ordinalNumbRevive == 5) mgr.EndGame();
        }
        else
        {
            HideIcon(mgr, mgr.numbBallBlue);
            mgr.numbBallBlue++;
        }
    }

    private static void HideIcon(ThrowBallManager mgr, int index)
    {
        if (index >= 0 && index < mgr.ballPlayer.Count) mgr.ballPlayer[index].SceneObject.SetActive(false);
    }

    /// <summary>Launches towards the ground under a screen point; a point over nothing spends the ball where it stands.</summary>
    public void StartThrowBall(Vector3 screenPoint)
    {
        var mgr = ThrowBallManager.Instance;
        mgr?.textGuide?.SetActive(false);
        threwP = true;
        // The hands let go of it.
        mgr?.player?.GetComponentInChildren<PlayerThrowBall>(includeInactive: true)?.anim?.SetTrigger(PoolKey.anim_Idle);
        Unfreeze();
        var cam = Camera.Main;
        if (cam != null && mgr?.startBallBlue != null && Physics.Raycast(cam.ScreenPointToRay(screenPoint), out var hit))
            StartThrow(hit.Point, mgr.startBallBlue);
        startThrowing = false;
        ServeNextLater();
    }

    /// <summary>The competitor's launch at the landing point the layout gives its ball.</summary>
    public void CompetitorThrow()
    {
        if (!competitorThrowing) return;
        var mgr = ThrowBallManager.Instance;
        Unfreeze();
        thrown = true;
        if (mgr != null && mgr.startBallRed != null)
        {
            int k = mgr.numbBallRed - 1;
            if (k >= 0 && k < mgr.posListFell.Count) StartThrow(mgr.posListFell[k].Position, mgr.startBallRed);
        }
        ServeNextLater();
        competitorThrowing = false;
        threwP = false;
    }

    private void ServeNextLater() => Tween.DelayedCall(NextBallDelay, this, static b => b.ServeNext()).SetTarget(this);

    private void ServeNext()
    {
        ThrowBallManager.Instance?.ShowBall();
        Enabled = false;
    }

    private void Unfreeze()
    {
        if (rb != null) rb.Constraints = RigidbodyConstraints.None;
    }

    public void StartThrow(Vector3 newPos, Transform startTrans)
    {
        BallShell.ThrowClip();
        var v = CalculateVelocity(newPos, startTrans.Position, FlightTime);
        if (v.LengthSquared() > 1e-12f) startTrans.Rotation = Rotations.LookRotation(v);
        if (rb != null) rb.Velocity = v;
    }

    /// <summary>The launch velocity that carries a body from origin to target in <paramref name="time"/> seconds under the world's gravity.</summary>
    public static Vector3 CalculateVelocity(Vector3 target, Vector3 origin, float time) =>
        CalculateVelocity(target, origin, time, MathF.Abs(Physics.Gravity.Y));

    public static Vector3 CalculateVelocity(Vector3 target, Vector3 origin, float time, float gravity)
    {
        var h = new Vector3(target.X - origin.X, 0f, target.Z - origin.Z);
        // direction × (length ÷ time) is h ÷ time, and stays finite for a point straight below.
        var horizontal = h / time;
        float vertical = (target.Y - origin.Y) / time + 0.5f * gravity * time;
        return new Vector3(horizontal.X, vertical, horizontal.Z);
    }

    public void TriggerEntered(ICollider other)
    {
        if (rb != null) rb.Velocity *= 0.1f;
        // Entries are checked in the order they came, each after the same delay.
        pendingGoals.Enqueue(other);
        Tween.DelayedCall(0.2f, this, static b => b.CheckNextGoal()).SetTarget(this);
    }

    private void CheckNextGoal()
    {
        if (pendingGoals.TryDequeue(out var other)) CheckGoal(other);
    }

    private void CheckGoal(ICollider other)
    {
        if (other.Tag != PoolKey.BoxCol_Hole || success) return;
        success = true;
        var mgr = ThrowBallManager.Instance;
        if (mgr?.particleHole != null) mgr.particleHole.SceneObject.SetActive(true);
        SetDrag();
        if (mgr == null) return;
        if (type == PlayerType) mgr.numbOfPlayer++;
        else mgr.numbOfCompetitor++;
        Tween.DelayedCall(2f, mgr, static m => { if (m.particleHole is { IsAlive: true } fx) fx.SceneObject.SetActive(false); }).SetTarget(mgr);
    }

    public void CollisionEntered(ICollider other)
    {
        switch (other.Tag)
        {
            case PoolKey.BoxCol_Ball when !collided:
                if (rb != null) rb.Velocity *= 0.2f;
                SetDrag();
                BallShell.BallInteractClip();
                collided = true;
                break;
            case PoolKey.Collider_Plane when !success:
                SetDrag();
                break;
            case PoolKey.Collider_Competitor:
                if (rb != null) rb.Velocity *= 0.2f;
                break;
        }
    }

    private void SetDrag()
    {
        if (rb == null) return;
        rb.Drag = 1f;
        rb.AngularDrag = 1f;
    }
}

/// <summary>Hands a ball's physics notifications to its <see cref="Ball"/>, whether or not that is still enabled.</summary>
public sealed class BallContacts : Behaviour
{
    private Ball? ball;
    private Ball? Owner => ball ??= GetComponent<Ball>();

    protected override void OnTriggerEnter(ICollider other) => Owner?.TriggerEntered(other);
    protected override void OnCollisionEnter(ICollider other) => Owner?.CollisionEntered(other);
}
