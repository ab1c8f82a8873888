using System.Numerics;
using SixTrials.Engine;
using SixTrials.Engine.Animation;
using SixTrials.Engine.CameraRig;
using SixTrials.Engine.Core;
using SixTrials.Engine.Tweens;
using SixTrials.Engine.UI;
using SixTrials.Game.Shell;
using SixTrials.Game.MiniGames.Shared;

namespace SixTrials.Game.MiniGames.Hunting;

/// <summary>
/// The hunter: runs where the stick points (stick X and Y are world X and Z, whatever
/// the camera does) and stabs whatever competitor his reach volume touches.
/// </summary>
public sealed class PlayerHunting : Behaviour
{
    /// <summary>Animator layer of the stab, over the running legs.</summary>
    public const int StabLayer = 1;

    public Animator? anim;
    /// <summary>Radians per second.</summary>
    public float rotateSpeed = 10f;
    public float speed = 2.5f;
    public SceneObject? blood;
    public Transform? posHead;
    public SceneObject? arrowTarget;
    public CanvasGroup? canvasArrow;
    public Joystick? joystick;
    public VirtualCamera? CMRPlayer;
    public bool running;
    public bool stop = true;
    public Vector3 moveVector;

    private Tween stabFade;

    protected override void Start()
    {
        // A complete other model may be worn (a skin): the animator is the shown model's.
        if (GetComponent<Skins.SkinManager>()?.ShownModel?.GetComponent<Animator>() is { } worn) anim = worn;
        if (CMRPlayer != null) CMRPlayer.follow = Transform;
        if (arrowTarget?.GetComponent<Arrow>() is { } arrow) arrow.Enabled = true;
        if (HuntingGameManager.Instance is { } manager)
        {
            manager.player = SceneObject;
            manager.posHead = posHead;
        }
    }

    protected override void Update()
    {
        var manager = HuntingGameManager.Instance;
        if (manager != null && !manager.endGame)
        {
            Stop();
            Move();
        }
        else
        {
            running = false;
            stop = false;
        }
    }

    private void Move()
    {
        if (joystick == null || !joystick.isMove) return;
        moveVector = new Vector3(joystick.Horizontal, 0f, joystick.Vertical);
        if (moveVector.X == 0f && moveVector.Z == 0f) return;
        if (!running)
        {
            anim?.SetTrigger(PoolKey.anim_Running);
            running = true;
            stop = true;
        }
        float dt = Time.DeltaTime;
        Transform.Forward = TurnTowards(Transform.Forward, moveVector, rotateSpeed * dt);
        var p = Transform.Position;
        Transform.Position = MoveTowards(p, p + moveVector, speed * dt);
    }

    private void Stop()
    {
        if (joystick == null || !stop) return;
        if (joystick.Horizontal == 0f && joystick.Vertical == 0f)
        {
            anim?.SetTrigger(PoolKey.anim_Idle);
            running = false;
            stop = false;
        }
    }

    /// <summary>Turns <paramref name="from"/> toward <paramref name="to"/> about the vertical by at most <paramref name="maxRadians"/>; the length of <paramref name="from"/> is kept.</summary>
    public static Vector3 TurnTowards(Vector3 from, Vector3 to, float maxRadians)
    {
        float a = MathF.Atan2(from.X, from.Z);
        float b = MathF.Atan2(to.X, to.Z);
        float d = b - a;
        while (d > MathF.PI) d -= 2f * MathF.PI;
        while (d < -MathF.PI) d += 2f * MathF.PI;
        float step = Math.Clamp(d, -maxRadians, maxRadians);
        float len = new Vector2(from.X, from.Z).Length();
        float r = a + step;
        return new Vector3(MathF.Sin(r) * len, from.Y, MathF.Cos(r) * len);
    }

    private static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        var d = target - current;
        float len = d.Length();
        return len <= maxDistance || len == 0f ? target : current + d / len * maxDistance;
    }

    /// <summary>A competitor's trigger was reached: turn to it and stab. No cooldown.</summary>
    public void StabbingCompetitor(Transform transEnemy)
    {
        var at = transEnemy.Position;
        at.Y = Transform.Position.Y;
        if (Vector3.DistanceSquared(at, Transform.Position) > 1e-8f) Transform.LookAt(at);
        MusicManager.Instance?.SoundKnifeSwish();
        CameraKick.Hit();
        if (anim == null) return;
        stabFade.Kill();
        anim.SetLayerWeight(StabLayer, 1f);
        anim.Play(PoolKey.anim_Stabbing, StabLayer, 0f);
        stabbing = anim;
        Tween.DelayedCall(0.5f, this, static p => p.FadeStab());
    }

    // The animator that played the stab: its fade belongs to it.
    private Animator? stabbing;

    protected override void OnCopied()
    {
        base.OnCopied();
        stabbing = null;
    }

    private void FadeStab()
    {
        var a = stabbing;
        if (a == null || !a.IsAlive) return;
        stabFade = Tween.To(a, static s => s.GetLayerWeight(StabLayer), static (s, w) => s.SetLayerWeight(StabLayer, w), 0f, 0.4f);
    }

    public void PlayerDead()
    {
        anim?.SetTrigger(PoolKey.anim_DeadPlayer);
        blood?.SetActive(true);
        FadeArrow();
    }

    public void PlayerWin()
    {
        Transform.DORotate(new Vector3(0, -180, 0), 0.5f);
        anim?.SetTrigger(PoolKey.anim_DancePlayer);
        FadeArrow();
        Enabled = false;
    }

    private void FadeArrow()
    {
        if (canvasArrow == null) return;
        canvasArrow.DOFade(0f, 1f).SetEase(Ease.OutQuad).OnComplete(this, static p =>
        {
            p.arrowTarget?.SetActive(false);
            if (p.canvasArrow != null) p.canvasArrow.Alpha = 1f;
        });
    }
}
