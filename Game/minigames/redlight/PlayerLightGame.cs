/*
 * Drives one runner through flags that LightGame reads. Until it is marked, FixedUpdate moves it
 * whenever the light allows, and a touch on the finish sets playerWin. LightGame.ViolationPlayer
 * calls SignalPlayerDie, which sets playerViolation; from then on the runner no longer heads for
 * the finish and has to be shot. PlayerDead reports that kill back to LightGame through the shared
 * count.
 */
using System.Numerics;
using SixTrials.Engine;
using SixTrials.Engine.Core;
using SixTrials.Engine.Effects;
using SixTrials.Engine.Physics;
using SixTrials.Game.Shell;
using SixTrials.Game.MiniGames.Shared;

namespace SixTrials.Game.MiniGames.RedLight;

/// <summary>
/// A red-light runner: runs along +z on green, freezes on red, dances past the finish,
/// or, once marked, throws, cries or wanders until it is shot.
/// </summary>
public sealed class PlayerLightGame : PlayerCharacter
{
    /// <summary>
    /// With the scene's speed of 2 a runner covers 2 * 0.65 = 1.3 units a second, so 3.9 in a
    /// three-second green light.
    /// </summary>
    public const float RunFactor = 0.65f;
    public const float MarkedAnimSpeed = 0.4f;

    public int speedRun;
    public bool startRun;
    public bool callFirst;

    protected override void Start()
    {
        rg = GetComponent<Rigidbody>();
        if (LightGame.Instance is { } game) speedRun = game.speedPlayer;
    }

    protected override void Update()
    {
        var game = LightGame.Instance;
        if (game == null) return;
        if (game.started && !callFirst)
        {
            // Latched so that the running trigger fires once, not on each frame after the start.
            callFirst = true;
            startRun = true;
            anim?.SetTrigger(PoolKey.anim_Running);
        }
        if (playerVioRun) MoveRandomly(game.index);
    }

    protected override void FixedUpdate()
    {
        if (!playerViolation) PlayerLiving();
        LaserStartPoint();
    }

    public void PlayerLiving()
    {
        var game = LightGame.Instance;
        if (game == null) return;
        if (game.lightRed)
        {
            // Disabling the animator holds the pose; the test comes before started, so a red light
            // freezes runners even ahead of the start.
            if (anim != null) anim.Enabled = false;
            return;
        }
        if (!game.started) return;
        if (anim != null) anim.Enabled = true;
        // Kinematic throughout: the body only carries the finish trigger along.
        Transform.Position += new Vector3(0f, 0f, Time.DeltaTime * speedRun * RunFactor);
    }

    protected override void OnTriggerEnter(ICollider other) => Touched(other);
    protected override void OnCollisionEnter(ICollider other) => Touched(other);

    // Only the finish is ever touched: runners and guards are all kinematic, so they pass
    // through one another and a wanderer retargets on its own distance rule alone.
    private void Touched(ICollider other)
    {
        if (other.Tag != PoolKey.BoxCol_Destination) return;
        if (!playerViolation) PlayerWins();
        else collided = true;
    }

    public void PlayerWins()
    {
        anim?.SetTrigger(PoolKey.anim_DancePlayer);
        playerWin = true;
        TurnOffCollider();
    }

    public void SignalPlayerDie()
    {
        var game = LightGame.Instance;
        // PlayerLiving switches the animator off at red, so it has to come back on for the
        // reaction to show.
        if (anim != null) { anim.speed = MarkedAnimSpeed; anim.Enabled = true; }
        canvasSignal?.SetActive(true);
        int r = Runtime.Random.Range(0, 3);
        if (lineLaser != null)
        {
            lineLaser.positionCount += 1;
            // The count goes from the template's 1 to 2, and index 1 becomes the beam's far end.
            lineLaser.SetPosition(lineLaser.positionCount - 1, game?.endPointPos?.Position ?? Vector3.Zero);
            lineLaser.Enabled = true;
        }
        if (r == 2) anim?.SetTrigger(PoolKey.anim_Throw);
        else if (r == 1) anim?.SetTrigger(PoolKey.anim_Crying);
        else
        {
            posPlayerVio = Transform.Position;
            if (game != null) game.numPlayerRun++;
            playerVioRun = true;
            game?.TurnOnSoundRun();
        }
        if (SceneObject.GetComponentInChildren<Outline>(includeInactive: true) is { } outline)
        {
            outline.Enabled = true;
            if (game != null) outline.color = game.redOutline;
        }
        // From now on FixedUpdate skips PlayerLiving, which would switch the animator off again
        // under the red light.
        playerViolation = true;
    }

    public void PlayerDead()
    {
        // A second hit while the head-shot bullet is still on its way must not count twice.
        if (playerDestroyed) return;
        var game = LightGame.Instance;
        MusicManager.Instance?.SoundDeath();
        SetAnim();
        if (anim != null) { anim.speed = 1f; anim.Enabled = true; }
        canvasSignal?.SetActive(false);
        if (lineLaser != null) lineLaser.Enabled = false;
        ShowBlood();
        ChangeMaterial();
        if (playerViolation)
        {
            // With two marked, the first kill gives 1 and the second 0, which asks UpdatePlay to
            // turn the light green. An unmarked runner leaves the count alone.
            LightGame.numViolationPlayer--;
            if (LightGame.numViolationPlayer == 0 && game != null) game.destroyedAll = true;
        }
        if (playerVioRun && game != null) game.numPlayerRun--;
        if (SceneObject.GetComponentInChildren<Outline>(includeInactive: true) is { } outline) outline.Enabled = false;
        playerDestroyed = true;
        TurnOffCollider();
    }

    /// <summary>
    /// Plays the death without touching numViolationPlayer or destroyedAll, so it cannot bring the
    /// green light back.
    /// </summary>
    public void VictimDead()
    {
        MusicManager.Instance?.SoundDeath();
        ChangeMaterial();
        anim?.SetTrigger(PoolKey.anim_DeadPlayer);
        if (anim != null) anim.Enabled = true;
        ShowBlood();
        TurnOffCollider();
    }
}
