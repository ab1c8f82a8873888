using SixTrials.Engine.Core;
using SixTrials.Engine.Tweens;
using SixTrials.Game.Shell;

namespace SixTrials.Game.MiniGames.Hunting;

/// <summary>On the revive object: puts <see cref="timeAdd"/> seconds on the clock and the hunter back on his feet. Runs once.</summary>
public sealed class ReviveHunting : Behaviour
{
    public int timeAdd = 60;

    protected override void Start()
    {
        Tween.DelayedCall(0.25f, this, static s => { if (s.IsAlive) MusicManager.Instance?.GameHunting(); });
        var ui = UiManager.Instance;
        ui?.loseLevel?.SetActive(false);
        var manager = HuntingGameManager.Instance;
        if (manager == null) return;
        manager.timeLevel = timeAdd;
        hunter = manager.player?.GetComponent<PlayerHunting>();
        hunter?.anim?.SetTrigger(PoolKey.anim_StandUp);
        manager.ReviveLevel();
        Tween.DelayedCall(2.75f, this, static r => r.BackOnFeet());
    }

    private PlayerHunting? hunter;

    private void BackOnFeet()
    {
        if (!IsAlive) return;
        if (hunter != null && hunter.IsAlive)
        {
            hunter.anim?.SetTrigger(PoolKey.anim_Idle);
            hunter.Enabled = true;
            hunter.blood?.SetActive(false);
        }
        UiManager.Instance?.canvasLevel?.SceneObject.SetActive(true);
    }
}

/// <summary>Kept for scene compatibility; it has no behaviour of its own.</summary>
public sealed class AlphabetHunting : Behaviour
{
}
