using SixTrials.Engine.Core;
using SixTrials.Engine.Tweens;
using SixTrials.Engine.UI;
using SixTrials.Game.Shell;

namespace SixTrials.Game.MiniGames.Ball;

/// <summary>
/// Puts a lost duel back into play, once, when its object is first activated:
/// the player stands up and gets one ball more than the goals it is behind.
/// </summary>
public sealed class ReviveThrowBall : Behaviour
{
    public List<Image> ballPlayer = new();

    protected override void Awake()
    {
        var mgr = ThrowBallManager.Instance;
        if (mgr == null) return;
        BallShell.HideLoseScreen();
        mgr.CMRTheEnd?.SceneObject.SetActive(false);
        BallShell.ShowCanvasLevel(true);
        mgr.reviveInLevel = true;
        mgr.ReviveLevel();
        RevivePlayer();
        AddBall();
        mgr.ShowBall();
        BallShell.GameThrowBall();
    }

    public void RevivePlayer()
    {
        var mgr = ThrowBallManager.Instance;
        if (mgr == null) return;
        var thrower = mgr.player?.GetComponentInChildren<PlayerThrowBall>(includeInactive: true);
        if (thrower == null) return;
        thrower.Enabled = true;
        thrower.blood?.SceneObject.SetActive(false);
        thrower.anim?.SetTrigger(PoolKey.anim_StandUp);
        // Standing again, with the waiting ball in hand.
        if (thrower.anim is { } anim) Tween.DelayedCall(2.75f, anim, static a => a.SetTrigger(PoolKey.anim_HoldBall)).SetTarget(thrower);
    }

    /// <summary>Shows the icons of the extra balls, the last ones of the player's row.</summary>
    public void AddBall()
    {
        var mgr = ThrowBallManager.Instance;
        if (mgr == null) return;
        for (int i = mgr.ordinalNumbRevive; i <= ThrowBallManager.LastReviveIndex; i++)
        {
            if (i < ballPlayer.Count) mgr.ballPlayer.Add(ballPlayer[i]);
            if (i < mgr.ballPlayer.Count) mgr.ballPlayer[i].SceneObject.SetActive(true);
        }
    }
}
