using SixTrials.Game.Shell;
using SixTrials.Game.MiniGames.Shared;

namespace SixTrials.Game.MiniGames.CandyWatch;

/// <summary>Puts a lost candy-watch level back into play, once; waves that had not come yet never do.</summary>
public sealed class ReviveVantorCandy : SniperRevive
{
    protected override ShootingGameManager? Game => VantorCandy.Instance;
    protected override void PlayMusic() => MusicManager.Instance?.BGVantorCandy();
}
