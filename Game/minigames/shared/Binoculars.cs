using System.Numerics;
using SixTrials.Engine;
using SixTrials.Engine.Core;
using SixTrials.Engine.Effects;
using SixTrials.Engine.Rendering;
using SixTrials.Engine.Tweens;
using SixTrials.Engine.UI;
using SixTrials.Game.Shell;

namespace SixTrials.Game.MiniGames.Shared;

/// <summary>
/// The scope view's touch area: dragging turns the scope within its limits, lifting the
/// finger fires once straight through the centre of the view.
/// </summary>
public class Binoculars : Behaviour
{
    public const float TracerLength = 200f;
    public const float TracerSeconds = 0.2f;

    public float spinSpeed = 1f;
    public Transform? transCMR;
    public Transform? transPlayer;
    public Transform? transCMRPlayer;
    public TracerPool? tracers;
    public bool headShot;
    public bool shot;
    public string colliderHead = "mixamorig:Head";
    public Vector2 lastTouchPosition;

    // A press that began outside the scope view (on the scope button) is not a shot.
    private bool pressed;

    protected override void OnEnable() => pressed = false;

    protected override void Update()
    {
        var input = Runtime.Input;
        if (input.Down)
        {
            lastTouchPosition = input.Position;
            pressed = !OnButton(Runtime);
        }
        if (!pressed) return;
        if (input.Held) MoveSight(input.Position);
        if (input.Up)
        {
            pressed = false;
            MusicManager.Instance?.ShootClip();
            ShootPlayerViolation();
        }
    }

    /// <summary>A press that landed on a button (the exit control) belongs to the button, not to the view.</summary>
    public static bool OnButton(Runtime runtime) => runtime.GetSystem<UiSystem>().PressedHandler is Button;

    public void MoveSight(Vector2 posNew)
    {
        if (transCMR == null) return;
        var euler = transCMR.EulerAngles;
        float pitch = euler.X, yaw = euler.Y;
        float dt = Time.DeltaTime;
        float rotX = (posNew.X - lastTouchPosition.X) * spinSpeed * dt;
        float rotY = (posNew.Y - lastTouchPosition.Y) * spinSpeed * dt;
        if (pitch > 2f && pitch <= 70f && yaw > 20f && yaw <= 180f)
        {
            TurnCamera(rotX);
            transCMR.Rotate(Vector3.UnitX, -rotY, Space.Self);
            lastTouchPosition = posNew;
        }
        if (yaw < 20f && rotX > 0f) { TurnCamera(rotX); lastTouchPosition = posNew; }
        if (yaw > 180f && rotX < 0f) { TurnCamera(rotX); lastTouchPosition = posNew; }
        if (pitch > 0f && pitch <= 2f && rotY <= 0f) RotateYNew(posNew, rotY);
        if (pitch >= 70f && pitch < 180f && rotY >= 0f) RotateYNew(posNew, rotY);
        if (pitch >= 180f && pitch <= 360f && rotY <= 0f) RotateYNew(posNew, rotY);
    }

    public void RotateYNew(Vector2 posY, float rotY)
    {
        transCMR?.Rotate(Vector3.UnitX, -rotY, Space.Self);
        lastTouchPosition = posY;
    }

    public void TurnCamera(float rotX)
    {
        transCMR?.Rotate(Vector3.UnitY, rotX, Space.World);
        transCMRPlayer?.Rotate(Vector3.UnitY, rotX, Space.World);
        transPlayer?.Rotate(Vector3.UnitY, rotX, Space.World);
    }

    public void ProjectileEffect(Vector3 pos)
    {
        var cam = Camera.Main;
        if (tracers == null || cam == null) return;
        tracers.Fire(pos, cam.Transform.Forward * TracerLength, TracerSeconds);
    }

    public virtual void ShootPlayerViolation() { }

    /// <summary>
    /// A head shot: the camera follows the bullet, the target slows down and falls
    /// <paramref name="deathAfter"/> s later, which costs the shot's bullet.
    /// </summary>
    protected void SlowHeadShot(ShootingGameManager? game, PlayerCharacter target, float animSpeed, float deathAfter)
    {
        headShotGame = game;
        headShotTarget = target;
        game?.TurnOnCMRHeadShot();
        if (target.anim != null) target.anim.speed = animSpeed;
        // A state-object call: the shot builds no closure.
        Tween.DelayedCall(deathAfter, this, static b => b.HeadShotOver()).SetTarget(this);
    }

    /// <summary>The head-shot target falls.</summary>
    protected virtual void HeadShotFalls(PlayerCharacter target) { }

    // The one head shot of a level, until its slow fall ends.
    private ShootingGameManager? headShotGame;
    private PlayerCharacter? headShotTarget;

    private void HeadShotOver()
    {
        HeadShotFalls(headShotTarget!);
        shot = false;
        if (headShotGame != null && headShotGame.numbBullet > 0) headShotGame.numbBullet--;
    }
}
