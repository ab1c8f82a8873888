using System.Numerics;
using SixTrials.Engine.Animation;
using SixTrials.Engine.CameraRig;
using SixTrials.Engine.Rendering;
using SixTrials.Game.MiniGames.Shared;
using SixTrials.Game.MiniGames.RedLight;
using SixTrials.Game.Bots;

namespace SixTrials.Game.MiniGames.CandyWatch;

/// <summary>
/// Plays candy watch with the pointer: once the scope button is up and a target is in play
/// it taps the button, presses in the scope, drags until the reticle sits on the target and
/// lifts the finger. To win the targets are the marked violators (the first one in the head,
/// the rest in the chest); to lose it is a worker nobody marked or a passer, once the last violator wave is out.
/// </summary>
public sealed class CandyWatchBot : IMiniGameBot
{
    public const float AimTolerance = 0.05f;
    public const float MaxStep = 240f;
    public const double ShotInterval = 0.6;

    private enum Phase { Idle, Pressing }

    private Phase phase;
    private Vector2 finger;
    private PlayerVantorCandy? target;
    private bool aimHead;
    private int still;
    private double nextShotAt;
    private bool headTried;
    private readonly ScopeHand hand = new();

    /// <summary>Seconds into the head-shot sequence when the bullet is about to reach the head.</summary>
    public const double BulletAtHeadAfter = 5.0;
    private bool shotCrowd, shotWave, shotScope, shotBullet, shotEnd;
    private double bulletSince = -1, endSince = -1;

    public void Begin(BotContext bot, BotGoal goal)
    {
        phase = Phase.Idle;
        target = null;
        nextShotAt = 0;
    }

    public void Play(BotContext bot, BotGoal goal)
    {
        var game = VantorCandy.Instance;
        if (game == null || bot.Busy) return;
        Photograph(bot, game);
        if (game.endGame || game.index != 1f)
        {
            if (phase != Phase.Idle) { bot.Release(); phase = Phase.Idle; }
            return;
        }
        bool scopeOpen = game.sightTouch is { ActiveInHierarchy: true };
        if (!scopeOpen)
        {
            phase = Phase.Idle;
            if (game.binocularsButton is { IsInteractable: true } button && button.SceneObject.ActiveInHierarchy
                && bot.LevelSeconds >= nextShotAt && PickTarget(game, goal) != null)
            {
                // The marked crowd is photographed from the normal view, before the scope opens.
                if (!shotWave && game.numUpdateLose > 2 && game.CMRMain is not { IsBlending: true }) { shotWave = true; Shoot(bot, "vantor-wave"); return; }
                if (hand.Reacted(bot)) bot.Tap(button);
            }
            else hand.LostSight();
            return;
        }
        if (!ScopeSettled(game)) return;

        if (phase == Phase.Idle)
        {
            if (bot.LevelSeconds < nextShotAt) return;
            target = PickTarget(game, goal);
            if (target == null) return;
            aimHead = goal == BotGoal.Win && !headTried && !game.isCountdown;
            finger = new Vector2(540f, 900f);
            bot.Press(finger);
            phase = Phase.Pressing;
            still = 0;
            hand.NewShot(bot, AimTolerance);
            return;
        }

        if (target == null || !target.IsAlive || target.playerDestroyed || !target.Enabled) { bot.Release(); phase = Phase.Idle; return; }
        var error = RedLightBot.AimError(game.sightCamera!.Transform, AimPoint(target, aimHead));
        error = hand.Error(error);
        if (hand.OnTarget(error))
        {
            // Hold still a couple of frames so the view the shot is taken from has caught up.
            if (++still == 1 && !shotScope) { shotScope = true; Shoot(bot, "vantor-scope"); }
            if (still < 3) return;
            bot.Release();
            if (aimHead) headTried = true;
            phase = Phase.Idle;
            nextShotAt = bot.LevelSeconds + ShotInterval + bot.Human.Reaction();
            return;
        }
        still = 0;
        float perPixel = game.sightTouch!.GetComponent<Binoculars>()!.spinSpeed * ScopeHand.FrameSeconds(bot);
        var step = new Vector2(error.Y / perPixel, -error.X / perPixel);
        if (step.Length() > MaxStep) step = Vector2.Normalize(step) * MaxStep;
        finger += step;
        bot.MoveTo(finger);
    }

    private void Photograph(BotContext bot, VantorCandy game)
    {
        double now = bot.LevelSeconds;
        if (!shotCrowd && now > 4.5) { shotCrowd = true; Shoot(bot, "vantor-crowd"); }
        if (game.index != 1f && bulletSince < 0) bulletSince = now;
        if (!shotBullet && bulletSince >= 0 && now - bulletSince > BulletAtHeadAfter) { shotBullet = true; Shoot(bot, "vantor-bullet"); }
        if ((game.won || game.lost) && endSince < 0) endSince = now;
        if (!shotEnd && endSince >= 0 && now - endSince > 2f) { shotEnd = true; Shoot(bot, game.won ? "vantor-win" : "vantor-lose"); }
    }

    private static void Shoot(BotContext bot, string label) => bot.Runtime.GetSystem<ScreenshotRequests>().Request(label);

    private static bool ScopeSettled(VantorCandy game) =>
        game.CMRMain is not { } brain || (brain.ActiveVirtualCamera == game.sightCamera && !brain.IsBlending);

    private static PlayerVantorCandy? PickTarget(VantorCandy game, BotGoal goal)
    {
        if (goal == BotGoal.Win)
        {
            foreach (var obj in game.listViolPlayer)
                if (obj.GetComponentInChildren<PlayerVantorCandy>() is { playerViolation: true, playerDestroyed: false, Enabled: true } v)
                    return v;
            return null;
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

    /// <summary>The head's collider centre, or the chest.</summary>
    public static Vector3 AimPoint(PlayerVantorCandy who, bool head)
    {
        var look = who.GetComponent<CharacterLook>()!;
        if (head) return look.Bone(Bone.Head).TransformPoint(new Vector3(0f, 0.088f, 0f));
        return look.Bone(Bone.Chest).Position + new Vector3(0f, 0.05f, 0f);
    }
}
