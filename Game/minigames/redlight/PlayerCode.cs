using SixTrials.Game.MiniGames.Shared;

namespace SixTrials.Game.MiniGames.RedLight;

/// <summary>A runner's number, shown while that runner is marked and not yet down.</summary>
public sealed class PlayerCode : CrowdCode
{
    /// <summary>The runner the number belongs to.</summary>
    public PlayerLightGame? runner;

    protected override List<int>? Used => LightGame.Instance?.listPlayerCode;
    protected override bool Shown => runner == null || runner.playerViolation && !runner.playerDestroyed;
}
