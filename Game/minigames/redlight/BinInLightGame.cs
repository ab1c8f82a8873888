/*
 * Turns each release into a ray that is queued and resolved after a delay. ShootPlayerViolation
 * stores the ray, and ResolveNextShot hands it to FindTarget, which raycasts and picks the
 * outcome. A violating runner dies, at once or through the slow head shot, while hitting any other
 * runner or a guard ends the game.
 */
using System.Numerics;
using SixTrials.Engine.CameraRig;
using SixTrials.Engine.Physics;
using SixTrials.Engine.Rendering;
using SixTrials.Engine.Tweens;
using SixTrials.Engine.UI;
using SixTrials.Game.MiniGames.Shared;

namespace SixTrials.Game.MiniGames.RedLight;

/// <summary>The red-light shot: resolved a quarter second after the release against the runners and guards.</summary>
public sealed class BinInLightGame : Binoculars
{
    public const float ResolveDelay = 0.25f;
    public const float HeadShotDeath = 5.15f;
    public const float HeadShotAnimSpeed = 0.05f;
    public const float HintFade = 1f;

    public override void ShootPlayerViolation()
    {
        GetComponent<ImpulseSource>()?.GenerateImpulse(ShootingGameManager.ImpulseForce);
        var cam = Camera.Main;
        if (cam == null) return;
        // The ray is fixed at the release, so camera movement during the delay does not shift the
        // shot.
        var (origin, dir) = ShootingGameManager.ShotRay(cam);
        // Shots resolve in the order they were fired, each after the same delay.
        pendingShots.Enqueue((origin, dir));
        // Unscaled time keeps the wait at a quarter second even when the game is slowed.
        Tween.DelayedCall(ResolveDelay, this, static b => b.ResolveNextShot(), ignoreTimeScale: true).SetTarget(this);
    }

    private Queue<(Vector3 Origin, Vector3 Dir)> pendingShots = new(4);

    // A copy keeps its own shots and resolves them itself.
    protected override void OnCopied()
    {
        base.OnCopied();
        // A new queue, not Clear, which would also empty the source's shots if both held the same
        // reference.
        pendingShots = new Queue<(Vector3 Origin, Vector3 Dir)>(4);
    }

    private void ResolveNextShot()
    {
        if (pendingShots.TryDequeue(out var shot)) FindTarget(shot.Origin, shot.Dir);
    }

    public void FindTarget(Vector3 worldPosition, Vector3 dir)
    {
        var game = LightGame.Instance;
        ProjectileEffect(worldPosition);
        if (game != null && Physics.Raycast(worldPosition, dir, out var hit))
        {
            var runner = hit.SceneObject.GetComponentInParent<PlayerLightGame>();
            if (runner != null)
            {
                if (runner.playerViolation)
                {
                    if (game.textShoot is { ActiveSelf: true } hint)
                    {
                        game.hideText = false;
                        FadeOut(hint);
                    }
                    // Only the first head hit gets the slow sequence; with headShot set, a later
                    // one kills at once like a body hit.
                    if (hit.SceneObject.Name == colliderHead && !headShot)
                    {
                        game.posHead = hit.Transform;
                        HeadShot(runner);
                        headShot = true;
                        shot = true;
                    }
                    else runner.PlayerDead();
                }
                else
                {
                    runner.VictimDead();
                    // The list is keyed by the runner's parent object, so a runner without a
                    // parent is not removed.
                    if (runner.Transform.Parent is { } parent) game.listPlayer.Remove(parent.SceneObject);
                    game.EndGame();
                }
            }
            if (hit.SceneObject.GetComponent<VantorMan>() is { } guard)
            {
                guard.alive = false;
                game.EndGame();
            }
        }
        // A miss costs a bullet too: 3 becomes 2, while 0 stays 0. Once shot is set, nothing is
        // deducted.
        if (game != null && game.numbBullet > 0 && !shot) game.numbBullet--;
    }

    private static void FadeOut(Engine.Core.SceneObject hint)
    {
        var group = hint.GetComponent<CanvasGroup>();
        if (group == null) { hint.SetActive(false); return; }
        // Alpha returns to 1 only after the hint is inactive, so it doesn't flash and is opaque
        // when next shown.
        group.DOFade(0f, HintFade)
            .OnComplete(group, static g => { g.SceneObject.SetActive(false); g.Alpha = 1f; });
    }

    public void HeadShot(PlayerLightGame playerLightGame) => SlowHeadShot(LightGame.Instance, playerLightGame, HeadShotAnimSpeed, HeadShotDeath);

    /// <summary>
    /// The cast throws for any character that is not a PlayerLightGame; HeadShot passes only that
    /// type.
    /// </summary>
    protected override void HeadShotFalls(PlayerCharacter target) => ((PlayerLightGame)target).PlayerDead();
}
