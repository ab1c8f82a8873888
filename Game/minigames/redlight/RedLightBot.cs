using SixTrials.Game.MiniGames.Shared;
using SixTrials.Game.Bots;

namespace SixTrials.Game.MiniGames.RedLight;

/// <summary>
/// Plays red light through the scope at each red light. To win the targets are the marked
/// runners; to lose it is a runner standing still. A shot lands a quarter second after the lift,
/// so a moving head is led by that much.
/// </summary>
public sealed class RedLightBot : ScopeBot<LightGame, PlayerLightGame>
{
    /// <summary>Seconds the bot looks at a new red light before it reaches for the scope.</summary>
    public const double ReactionSeconds = 1.0;

    // Moments photographed in window runs with --screenshot (each once).
    private bool shotRun, shotRed, shotScope, shotBullet, shotEnd, shotWanderer;
    private double wanderSince = -1;
    private double redSince = -1, bulletSince = -1, endSince = -1;
    private bool wasRed;

    protected override LightGame? Game => LightGame.Instance;
    protected override double ShotInterval => 0.8;
    protected override float ShotSeconds => BinInLightGame.ResolveDelay;
    protected override bool InPlay(LightGame game) => game is { started: true, lightRed: true };
    protected override bool ReadyToOpen(BotContext bot, LightGame game) => bot.LevelSeconds - redSince >= ReactionSeconds;

    protected override void Held(BotContext bot, int frames)
    {
        if (frames >= ScopeHand.HoldFrames && !shotScope) { shotScope = true; bot.Screenshot?.Invoke("light-scope"); }
    }

    protected override void Photograph(BotContext bot, LightGame game)
    {
        double now = bot.LevelSeconds;
        if (!shotRun && game.started && !game.lightRed && now > 6.0) { shotRun = true; bot.Screenshot?.Invoke("light-run"); }
        if (game.lightRed != wasRed) { wasRed = game.lightRed; redSince = now; }
        if (!shotRed && game.lightRed && now - redSince > 0.8) { shotRed = true; bot.Screenshot?.Invoke("light-red"); }
        if (game.index != 1f) { if (bulletSince < 0) bulletSince = now; }
        if (!shotBullet && bulletSince >= 0 && now - bulletSince > CandyWatch.CandyWatchBot.BulletAtHeadAfter) { shotBullet = true; bot.Screenshot?.Invoke("light-bullet"); }
        if (!shotWanderer && game.index == 1f && Wandering(game)) { if (wanderSince < 0) wanderSince = now; }
        else wanderSince = -1;
        if (!shotWanderer && wanderSince >= 0 && now - wanderSince > 1.5) { shotWanderer = true; bot.Screenshot?.Invoke("light-wanderer"); }
        if (game.endGame) { if (endSince < 0) endSince = now; }
        if (!shotEnd && endSince >= 0 && now - endSince > 2.5) { shotEnd = true; bot.Screenshot?.Invoke(game._winLevel ? "light-win" : "light-lose"); }
    }

    private static bool Wandering(LightGame game)
    {
        foreach (var obj in game.listViolationPlayer)
            if (obj.GetComponentInChildren<PlayerLightGame>() is { playerVioRun: true, playerDestroyed: false }) return true;
        return false;
    }

    protected override PlayerLightGame? PickTarget(LightGame game, BotGoal goal, bool head)
    {
        if (goal == BotGoal.Win)
        {
            PlayerLightGame? first = null;
            foreach (var obj in game.listViolationPlayer)
                if (obj.GetComponentInChildren<PlayerLightGame>() is { playerViolation: true, playerDestroyed: false, Enabled: true } r && r.anim?.speed != BinInLightGame.HeadShotAnimSpeed)
                {
                    if (!head || !r.playerVioRun) return r;
                    first ??= r;
                }
            return first;
        }
        foreach (var obj in game.listPlayer)
            if (obj.GetComponentInChildren<PlayerLightGame>() is { playerViolation: false, playerWin: false, Enabled: true } r)
                return r;
        return null;
    }
}
