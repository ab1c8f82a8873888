using SixTrials.Game.MiniGames.Shared;

namespace SixTrials.Game.MiniGames.CandyWatch;

/// <summary>A candy worker's number, shown while that worker is marked.</summary>
public sealed class PlayerVantorCandyCode : CrowdCode
{
    /// <summary>The worker the number belongs to.</summary>
    public PlayerVantorCandy? worker;

    public PlayerVantorCandyCode() => followHeight = 1.9f;

    protected override List<int>? Used => VantorCandy.Instance?.listPlayerCode;
    protected override bool Shown => worker == null || worker.playerViolation;
}
