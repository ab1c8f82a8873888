using SixTrials.Game.MiniGames.Shared;
using SixTrials.Game.Bots;

namespace SixTrials.Game.MiniGames.CandyWatch;

/// <summary>
/// Plays candy watch through the scope once the button is up and a target is in play. To win
/// the targets are the marked violators; to lose it is a worker nobody marked or a passer, once
/// the last violator wave is out. No head shot in the last ten seconds, as the game allows none.
/// </summary>
public sealed class CandyWatchBot : ScopeBot<VantorCandy, PlayerVantorCandy>
{
    /// <summary>Seconds into the head-shot sequence when the bullet is about to reach the head.</summary>
    public const double BulletAtHeadAfter = 5.0;
    private bool shotCrowd, shotWave, shotScope, shotBullet, shotEnd;
    private double bulletSince = -1, endSince = -1;

    protected override VantorCandy? Game => VantorCandy.Instance;
    protected override double ShotInterval => 0.6;
    // The shot lands in the frame that sees the lift.
    protected override float ShotSeconds => 0f;
    protected override bool HeadShotAllowed(VantorCandy game) => !game.isCountdown;

    protected override bool ReadyToOpen(BotContext bot, VantorCandy game)
    {
        // The marked crowd is photographed from the normal view, before the scope opens.
        if (shotWave || game.numUpdateLose <= 2 || game.CMRMain is { IsBlending: true }) return true;
        shotWave = true;
        bot.Screenshot?.Invoke("vantor-wave");
        return false;
    }

    protected override void Held(BotContext bot, int frames)
    {
        if (frames == 1 && !shotScope) { shotScope = true; bot.Screenshot?.Invoke("vantor-scope"); }
    }

    protected override void Photograph(BotContext bot, VantorCandy game)
    {
        double now = bot.LevelSeconds;
        if (!shotCrowd && now > 4.5) { shotCrowd = true; bot.Screenshot?.Invoke("vantor-crowd"); }
        if (game.index != 1f && bulletSince < 0) bulletSince = now;
        if (!shotBullet && bulletSince >= 0 && now - bulletSince > BulletAtHeadAfter) { shotBullet = true; bot.Screenshot?.Invoke("vantor-bullet"); }
        if ((game.won || game.lost) && endSince < 0) endSince = now;
        if (!shotEnd && endSince >= 0 && now - endSince > 2f) { shotEnd = true; bot.Screenshot?.Invoke(game.won ? "vantor-win" : "vantor-lose"); }
    }

    protected override PlayerVantorCandy? PickTarget(VantorCandy game, BotGoal goal, bool head)
    {
        if (goal == BotGoal.Win)
        {
            PlayerVantorCandy? first = null;
            foreach (var obj in game.listViolPlayer)
                if (obj.GetComponentInChildren<PlayerVantorCandy>() is { playerViolation: true, playerDestroyed: false, Enabled: true } v)
                {
                    if (!head || !v.playerVioRun) return v;
                    first ??= v;
                }
            return first;
        }
        // Only once every violator is out: a level lost earlier cannot be won after a revive,
        // since the waves that had not come yet never do.
        if (game.numUpdateLose <= VantorCandy.Waves) return null;
        foreach (var obj in game.listPlayer)
            if (obj.GetComponentInChildren<PlayerVantorCandy>() is { playerViolation: false, Enabled: true } w)
                return w;
        foreach (var obj in game.listWinPlayer)
            if (obj.GetComponentInChildren<PlayerVantorCandy>() is { playerViolation: false, Enabled: true } w)
                return w;
        return null;
    }
}
