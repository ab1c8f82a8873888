namespace SixTrials.Game;

/// <summary>What the command line hands the game beyond the engine's own settings.</summary>
public sealed class GameOptions
{
    /// <summary>Ad network fill: "fill", "none", or a rate such as "0.5"; null keeps services.json.</summary>
    public string? AdsMode { get; init; }
    /// <summary>A JSON file path or an http(s) URL for remote configuration; null keeps services.json.</summary>
    public string? RemoteConfigSource { get; init; }
    /// <summary>Bot plan: "win", "lose", "revive" (or "start"); null when a person plays.</summary>
    public string? AutoplayPlan { get; init; }
    /// <summary>Full-window ads close themselves at their end (bots, replays of a bot's run).</summary>
    /// <summary>Null: they do under a bot (and headless); a replay says what its recording did.</summary>
    public bool? AdsCloseThemselves { get; init; }
    /// <summary>With a plan: levels to play before exiting.</summary>
    public int AutoplayLevels { get; init; } = 1;
    /// <summary>With a plan: how well the bot plays; null is the expert.</summary>
    public Bots.BotSkill? BotSkill { get; init; }
}
