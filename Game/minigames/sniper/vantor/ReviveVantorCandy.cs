/*
 * Runs the revive as soon as the component wakes, so activating its object is the trigger. Awake
 * clears the lose view and the endGame flag first, then RevivePlayer stands the sniper up, and
 * only then are the level's activities and pending violations continued.
 */
using SixTrials.Engine.Animation;
using SixTrials.Engine.Core;
using SixTrials.Engine.Tweens;
using SixTrials.Game.Shell;

namespace SixTrials.Game.MiniGames.Sniper;

/// <summary>Puts a lost candy-watch level back into play, once; waves that had not come yet never do.</summary>
public sealed class ReviveVantorCandy : Behaviour
{
    public const float IdleAfter = 3f;

    protected override void Awake()
    {
        var game = VantorCandy.Instance;
        if (game == null) return;
        MusicManager.Instance?.BGVantorCandy();
        game.CMRLose?.SceneObject.SetActive(false);
        UiManager.Instance?.loseLevel?.SetActive(false);
        game.endGame = false;
        RevivePlayer();
        game.TurnOnActivities();
        game.ContinuePlayerViolation();
        game.CoutinueVantorMan();
    }

    public void RevivePlayer()
    {
        var game = VantorCandy.Instance;
        var anim = game?.sPlayer?.GetComponentInChildren<Animator>();
        if (game?.sPlayer?.GetComponentInChildren<VantorMan>(includeInactive: true) is { } sniper)
        {
            // VantorMan switches itself off when it dies. Enabling it while alive was still false
            // would play the death again on its next Update.
            sniper.Enabled = true;
            sniper.alive = true;
            sniper.bloodParticle?.SetActive(false);
        }
        anim?.SetTrigger(PoolKey.anim_StandUp);
        Tween.DelayedCall(IdleAfter, () => anim?.SetTrigger(PoolKey.animVantor_Idle)).SetTarget(this);
    }
}
