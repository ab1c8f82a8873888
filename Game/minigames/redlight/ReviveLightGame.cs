using SixTrials.Engine.Core;
using SixTrials.Game.Shell;
using SixTrials.Game.MiniGames.Shared;

namespace SixTrials.Game.MiniGames.RedLight;

/// <summary>Puts a lost red-light level back into play, once: the sniper stands up and a full red light starts.</summary>
public sealed class ReviveLightGame : Behaviour
{
    public const float IdleAfter = 3f;

    protected override void Awake()
    {
        var game = LightGame.Instance;
        if (game == null) return;
        MusicManager.Instance?.BGLightGame();
        game.CMRLose?.SceneObject.SetActive(false);
        UiManager.Instance?.loseLevel?.SetActive(false);
        game.endGame = false;
        RevivePlayer();
        game.TurnOnActivities();
        game.ContinuePlayerViolation();
        game.CoutinueVantorMan();
        StartCoroutine(game.CountdownStopTime(game.timeStop));
    }

    public void RevivePlayer() => ShootingGameManager.StandSniperUp(LightGame.Instance, this, IdleAfter);
}
