/*
 * Fires the scope's shot and books its outcome on VantorCandy. ShootPlayerViolation takes the ray
 * from the main camera and Resolve casts it: a violator raises numbDestroy and dies at once or
 * through the head-shot sequence, anyone else in the crowd sets wrongTarget and ends the level
 * shortly after, and a guard ends it immediately. HeadShot starts the slow sequence, for which
 * HeadShotFalls supplies the kill.
 */
using System.Numerics;
using SixTrials.Engine.CameraRig;
using SixTrials.Engine.Physics;
using SixTrials.Engine.Rendering;
using SixTrials.Engine.Tweens;
using SixTrials.Game.MiniGames.Shared;
using SixTrials.Game.MiniGames.RedLight;

namespace SixTrials.Game.MiniGames.CandyWatch;

/// <summary>The candy-watch shot: resolved at the release against the crowd and the guards.</summary>
public sealed class BinInVantorCandy : Binoculars
{
    public const float HeadShotDeath = 5.15f;
    public const float HeadShotAnimSpeed = 0.4f;
    public const float WrongTargetEndAfter = 0.25f;

    public override void ShootPlayerViolation()
    {
        GetComponent<ImpulseSource>()?.GenerateImpulse(ShootingGameManager.ImpulseForce);
        var cam = Camera.Main;
        if (cam == null) return;
        var (origin, dir) = ShootingGameManager.ShotRay(cam);
        Resolve(origin, dir);
    }

    /// <summary>The shot itself, from <paramref name="origin"/> along <paramref name="dir"/>.</summary>
    public void Resolve(Vector3 origin, Vector3 dir)
    {
        var game = VantorCandy.Instance;
        ProjectileEffect(origin);
        if (game == null) return;
        if (Physics.Raycast(origin, dir, out var hit))
        {
            // The ray strikes bone colliders below the figure, so the worker is looked up through
            // the parents.
            var who = hit.SceneObject.GetComponentInParent<PlayerVantorCandy>();
            if (who != null)
            {
                if (who.playerViolation)
                {
                    // Counted before the death, because a head-shot victim falls later and the
                    // total is compared when that sequence is over.
                    game.numbDestroy++;
                    if (game.textShoot is { ActiveSelf: true } hint)
                    {
                        game.hideText = false;
                        StartLightGame.FadeTo(hint, null, 0f, hideAfter: true);
                    }
                    if (hit.SceneObject.Name == colliderHead && !headShot && !game.isCountdown)
                    {
                        game.posHead = hit.Transform;
                        HeadShot(who);
                        headShot = true;
                        shot = true;
                    }
                    else who.PlayerDead();
                }
                else
                {
                    who.PlayerDead();
                    game.numbPlayerWin--;
                    game.wrongTarget = true;
                    // listPlayer holds the worker's holder, which is the figure's parent; removing
                    // it keeps a later wave from picking the dead worker.
                    if (who.Transform.Parent is { } parent) game.listPlayer.Remove(parent.SceneObject);
                    Tween.DelayedCall(WrongTargetEndAfter, game.EndGame).SetTarget(game);
                }
            }
            if (hit.SceneObject.GetComponent<VantorMan>() is { } guard)
            {
                game.wrongTarget = true;
                game.EndGame();
                guard.alive = false;
            }
        }
        // A miss costs a bullet too; a head shot has set shot by now and costs none.
        if (!shot) game.numbBullet--;
    }

    public void HeadShot(PlayerVantorCandy playerVantorCandy) => SlowHeadShot(VantorCandy.Instance, playerVantorCandy, HeadShotAnimSpeed, HeadShotDeath);

    protected override void HeadShotFalls(PlayerCharacter target) => ((PlayerVantorCandy)target).PlayerDead();
}
