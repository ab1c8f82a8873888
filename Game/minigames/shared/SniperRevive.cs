using SixTrials.Engine.Core;
using SixTrials.Game.Shell;

namespace SixTrials.Game.MiniGames.Shared;

/// <summary>Puts a lost sniper level back into play, once: the sniper stands up, the crowd and the guards go on.</summary>
public abstract class SniperRevive : Behaviour
{
    public const float IdleAfter = 3f;

    protected abstract ShootingGameManager? Game { get; }
    protected abstract void PlayMusic();
    /// <summary>What this game restarts besides play itself.</summary>
    protected virtual void Resume() { }

    protected override void Awake()
    {
        var game = Game;
        if (game == null) return;
        PlayMusic();
        game.CMRLose?.SceneObject.SetActive(false);
        UiManager.Instance?.loseLevel?.SetActive(false);
        game.endGame = false;
        RevivePlayer();
        game.TurnOnActivities();
        game.ContinuePlayerViolation();
        game.CoutinueVantorMan();
        Resume();
    }

    public void RevivePlayer() => ShootingGameManager.StandSniperUp(Game, this, IdleAfter);
}
