using SixTrials.Game.MiniGames.RedLight;
using SixTrials.Game.MiniGames.CandyWatch;
using SixTrials.Game.MiniGames.Hunting;
using SixTrials.Game.MiniGames.Candy;
using SixTrials.Game.MiniGames.Ball;
using SixTrials.Game.MiniGames.Stealth;

namespace SixTrials.Game.Bots;

/// <summary>What the plan wants from the level being played now.</summary>
public enum BotGoal { Win, Lose }

/// <summary>
/// Plays one mini-game through the real pointer. The shell bot calls <see cref="Play"/>
/// once per frame while the level runs: after start was pressed and before the win or lose
/// screen shows. Drive the game with <see cref="BotContext.Tap"/>, <see cref="BotContext.Press"/>,
/// <see cref="BotContext.MoveTo"/> and <see cref="BotContext.Release"/>; read the scene's objects
/// through the mini-game's own Instance singletons.
/// </summary>
public interface IMiniGameBot
{
    /// <summary>A new level of this mini-game starts (also after a revive).</summary>
    void Begin(BotContext bot, BotGoal goal) { }

    void Play(BotContext bot, BotGoal goal);
}

/// <summary>The mini-game bots by scene name. A mini-game adds one line to <see cref="Create"/>.</summary>
public static class MiniGameBots
{
    public static Dictionary<string, Func<IMiniGameBot>> Create() => new(StringComparer.Ordinal)
    {
        [BallSceneBuilder.Name] = () => new BallBot(),
        [CandySceneBuilder.Name] = () => new CandyBot(),
        [HuntingSceneBuilder.Name] = () => new HuntingBot(),
        [StealthSceneBuilder.Name] = () => new StealthBot(),
        [RedLightSceneBuilder.Name] = () => new RedLightBot(),
        [CandyWatchSceneBuilder.Name] = () => new CandyWatchBot(),
    };
}
