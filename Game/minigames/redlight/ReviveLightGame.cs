using SixTrials.Game.Shell;
using SixTrials.Game.MiniGames.Shared;

namespace SixTrials.Game.MiniGames.RedLight;

/// <summary>Puts a lost red-light level back into play, once: the sniper stands up and a full red light starts.</summary>
public sealed class ReviveLightGame : SniperRevive
{
    protected override ShootingGameManager? Game => LightGame.Instance;
    protected override void PlayMusic() => MusicManager.Instance?.BGLightGame();

    protected override void Resume()
    {
        LightGame.Instance?.CountdownStopTime(LightGame.Instance.timeStop);
    }
}
