/*
 * Carries one crowd worker through its states: at work, marked as violator, let pass, or dead.
 * VantorCandy's waves call SignalPlayerDie or PlayerWins, and the scope's shot leads to
 * PlayerDead. playerViolation decides whether a hit counts as a kill or a wrong target, and
 * playerVioRun makes Update move the worker. The manager is reached through VantorCandy.Instance
 * and may be null.
 */
using SixTrials.Engine;
using SixTrials.Engine.Core;
using SixTrials.Engine.Effects;
using SixTrials.Engine.Physics;
using SixTrials.Game.Shell;
using SixTrials.Game.MiniGames.Shared;

namespace SixTrials.Game.MiniGames.CandyWatch;

/// <summary>
/// A crowd character at its candy: works in place until a wave marks it as a violator
/// (it throws, cries or wanders about) or lets it pass (it dances); shootable either way.
/// </summary>
public sealed class PlayerVantorCandy : PlayerCharacter
{
    public const float MarkedAnimSpeed = 0.4f;
    public const float OutlineWidth = 0.1f;
    public const string HipHop = "HipHop", ChickenDance = "ChickenDance";

    /// <summary>Its outline, on its own object.</summary>
    public Outline? outline;

    protected override void Start()
    {
        base.Start();
        anim?.SetTrigger(Runtime.Random.Range(1, 3) == 1 ? PoolKey.animPlayer_Start1 : PoolKey.animPlayer_Start2);
        rg = GetComponent<Rigidbody>();
        outline ??= GetComponent<Outline>();
    }

    protected override void Update()
    {
        if (playerVioRun && VantorCandy.Instance is { } game) MoveRandomly(game.index);
    }

    protected override void FixedUpdate() => LaserStartPoint();

    public void SignalPlayerDie()
    {
        var game = VantorCandy.Instance;
        if (anim != null) anim.speed = MarkedAnimSpeed;
        playerViolation = true;
        canvasSignal?.SetActive(true);
        if (lineLaser != null)
        {
            // Grows the line by one point and writes the shared end point there, so the point set
            // up at build time is kept. Without an end point the line runs to the world origin.
            lineLaser.positionCount += 1;
            lineLaser.SetPosition(lineLaser.positionCount - 1, game?.endPointPos?.Position ?? System.Numerics.Vector3.Zero);
            lineLaser.Enabled = true;
        }
        int r = Runtime.Random.Range(0, 3);
        if (r == 2) anim?.SetTrigger(PoolKey.anim_Throw);
        else if (r == 1) anim?.SetTrigger(PoolKey.anim_Crying);
        else
        {
            anim?.SetTrigger(PoolKey.anim_Running);
            posPlayerVio = Transform.Position;
            // numPlayerRun counts living runners: raised here, lowered in PlayerDead under
            // playerVioRun, so the two must stay paired.
            if (game != null) game.numPlayerRun++;
            playerVioRun = true;
            game?.TurnOnSoundRun();
        }
        if (outline != null && game != null)
        {
            outline.Enabled = true;
            outline.width = OutlineWidth;
            outline.color = game.redOutline;
        }
    }

    public void PlayerWins()
    {
        var game = VantorCandy.Instance;
        int r = Runtime.Random.Range(0, 3);
        anim?.SetTrigger(r == 0 ? PoolKey.anim_Shopping : r == 1 ? HipHop : ChickenDance);
        // playerViolation stays false, so shooting a dancing passer is still a wrong target.
        playerWin = true;
        if (outline != null && game != null)
        {
            outline.Enabled = true;
            outline.width = OutlineWidth;
            outline.color = game.greenOutline;
        }
    }

    public void PlayerDead()
    {
        // A second hit while the head-shot bullet is on its way must not kill twice.
        if (playerDestroyed) return;
        var game = VantorCandy.Instance;
        MusicManager.Instance?.SoundDeath();
        canvasSignal?.SetActive(false);
        playerDestroyed = true;
        TurnOffCollider();
        SetAnim();
        // Undoes the slowdown to MarkedAnimSpeed, so the death plays at full speed.
        if (anim != null) { anim.speed = 1f; anim.Enabled = true; }
        if (lineLaser != null) lineLaser.Enabled = false;
        ChangeMaterial();
        if (playerVioRun && game != null) game.numPlayerRun--;
        if (outline != null) outline.Enabled = false;
        ShowBlood();
        // The list stores the holder, hence the parent. Removal leaves living violators for the
        // later laser passes; for a worker that was not marked it changes nothing. Do not call
        // this while looping over listViolPlayer.
        game?.listViolPlayer.Remove(SceneObject.Transform.Parent?.SceneObject ?? SceneObject);
    }
}
