using SixTrials.Engine.Core;
using SixTrials.Game.Shell;
using SixTrials.Game.MiniGames.Shared;

namespace SixTrials.Game.MiniGames.CandyWatch;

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

    public void RevivePlayer() => ShootingGameManager.StandSniperUp(VantorCandy.Instance, this, IdleAfter);
}
