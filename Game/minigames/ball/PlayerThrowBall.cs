using SixTrials.Engine.Animation;
using SixTrials.Engine.Core;
using SixTrials.Engine.Effects;
using SixTrials.Engine.Tweens;
using SixTrials.Game.Shell;

namespace SixTrials.Game.MiniGames.Ball;

/// <summary>One of the two throwers: how it celebrates, how it dies.</summary>
public sealed class PlayerThrowBall : Behaviour
{
    /// <summary>Seconds from the first tears to the fall.</summary>
    public const float DeathDelay = 1.5f;

    public Animator? anim;
    public ParticleSystem? blood;
    /// <summary>The ball shown in the competitor's hand before a throw.</summary>
    public SceneObject? ballRed;

    // A dressed thrower may show another complete model than the one it was built with.
    protected override void Start()
    {
        if (GetComponent<Skins.SkinManager>()?.ShownModel?.GetComponent<Animator>() is { } shown) anim = shown;
    }

    public void PlayerWin() => anim?.SetTrigger(PoolKey.anim_DancePlayer);

    public void PlayerLose()
    {
        anim?.SetTrigger(PoolKey.anim_Crying);
        Tween.DelayedCall(DeathDelay, this, static p =>
        {
            p.anim?.SetTrigger(PoolKey.anim_DeadPlayer);
            p.blood?.SceneObject.SetActive(true);
        }).SetTarget(this);
    }
}
