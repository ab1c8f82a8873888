using System.Numerics;
using SixTrials.Engine.Animation;
using SixTrials.Engine.CameraRig;
using SixTrials.Engine.Core;
using SixTrials.Engine.Mathematics;
using SixTrials.Engine.Rendering;
using SixTrials.Game.MiniGames.Shared;
using SixTrials.Game.Bots;

namespace SixTrials.Game.MiniGames.RedLight;

/// <summary>
/// Plays red light with the pointer: at a red light it taps the scope button, presses in
/// the scope, drags until the reticle sits on a target and lifts the finger. To win the
/// targets are the marked runners (the first one in the head, the rest in the chest); to
/// lose it is a runner standing still.
/// </summary>
public sealed class RedLightBot : IMiniGameBot
{
    /// <summary>Degrees the reticle may be off the aim point when the finger lifts.</summary>
    public const float AimTolerance = 0.05f;
    /// <summary>Most canvas units the finger moves in one frame.</summary>
    public const float MaxStep = 240f;
    /// <summary>Seconds between shots: the recoil shake has died away and the last shot is resolved.</summary>
    public const double ShotInterval = 0.8;

    private enum Phase { Idle, Pressing, Settling }

    private Phase phase;
    private Vector2 finger;
    private PlayerLightGame? target;
    private bool aimHead;
    private int still;
    private double nextShotAt;
    private bool headTried;
    private readonly ScopeHand hand = new();

    // Moments photographed in window runs with --screenshot (each once).
    private bool shotRun, shotRed, shotScope, shotBullet, shotEnd, shotWanderer;
    private double wanderSince = -1;
    private double redSince = -1, bulletSince = -1, endSince = -1;
    private bool wasRed;

    /// <summary>Seconds the bot looks at a new red light before it reaches for the scope.</summary>
    public const double ReactionSeconds = 1.0;

    public void Begin(BotContext bot, BotGoal goal)
    {
        phase = Phase.Idle;
        target = null;
        nextShotAt = 0;
    }

    public void Play(BotContext bot, BotGoal goal)
    {
        var game = LightGame.Instance;
        if (game == null || bot.Busy) return;
        Photograph(bot, game);
        if (!game.started || game.endGame || !game.lightRed || game.index != 1f)
        {
            if (phase != Phase.Idle) { bot.Release(); phase = Phase.Idle; }
            return;
        }
        bool scopeOpen = game.sightTouch is { ActiveInHierarchy: true };
        if (!scopeOpen)
        {
            // The scope closed under the finger (the timer ran out mid-aim): lift it.
            if (phase != Phase.Idle) bot.Release();
            phase = Phase.Idle;
            if (game.binocularsButton is { IsInteractable: true } button && bot.LevelSeconds >= nextShotAt && bot.LevelSeconds - redSince >= ReactionSeconds && PickTarget(game, goal) != null)
            {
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
            aimHead = goal == BotGoal.Win && !headTried;
            finger = new Vector2(540f, 900f);
            bot.Press(finger);
            phase = Phase.Pressing;
            still = 0;
            hand.NewShot(bot, AimTolerance);
            return;
        }

        if (target == null || !target.IsAlive || target.playerDestroyed || !target.Enabled) { bot.Release(); phase = Phase.Idle; return; }
        var sight = game.sightCamera!.Transform;
        var error = AimError(sight, AimPoint(target, aimHead));
        error = hand.Error(error);
        if (hand.OnTarget(error))
        {
            // Hold still a couple of frames so the view the shot is taken from has caught up.
            if (++still < 3) return;
            if (!shotScope) { shotScope = true; Shoot(bot, "light-scope"); }
            bot.Release();
            if (aimHead) headTried = true;
            phase = Phase.Idle;
            nextShotAt = bot.LevelSeconds + ShotInterval + bot.Human.Reaction();
            return;
        }
        still = 0;
        var spin = game.sightTouch!.GetComponent<Binoculars>()!.spinSpeed;
        // The scope turns by pixels × speed × the frame's time: size the step for the frames as they come.
        float perPixel = spin * ScopeHand.FrameSeconds(bot);
        var step = new Vector2(error.Y / perPixel, -error.X / perPixel);
        if (step.Length() > MaxStep) step = Vector2.Normalize(step) * MaxStep;
        finger += step;
        bot.MoveTo(finger);
    }

    private void Photograph(BotContext bot, LightGame game)
    {
        double now = bot.LevelSeconds;
        if (!shotRun && game.started && !game.lightRed && now > 6.0) { shotRun = true; Shoot(bot, "light-run"); }
        if (game.lightRed != wasRed) { wasRed = game.lightRed; redSince = now; }
        if (!shotRed && game.lightRed && now - redSince > 0.8) { shotRed = true; Shoot(bot, "light-red"); }
        if (game.index != 1f) { if (bulletSince < 0) bulletSince = now; }
        if (!shotBullet && bulletSince >= 0 && now - bulletSince > CandyWatch.CandyWatchBot.BulletAtHeadAfter) { shotBullet = true; Shoot(bot, "light-bullet"); }
        if (!shotWanderer && game.index == 1f && Wandering(game)) { if (wanderSince < 0) wanderSince = now; }
        else wanderSince = -1;
        if (!shotWanderer && wanderSince >= 0 && now - wanderSince > 1.5) { shotWanderer = true; Shoot(bot, "light-wanderer"); }
        if (game.endGame) { if (endSince < 0) endSince = now; }
        if (!shotEnd && endSince >= 0 && now - endSince > 2.5) { shotEnd = true; Shoot(bot, game._winLevel ? "light-win" : "light-lose"); }
    }

    private static bool Wandering(LightGame game)
    {
        foreach (var obj in game.listViolationPlayer)
            if (obj.GetComponentInChildren<PlayerLightGame>() is { playerVioRun: true, playerDestroyed: false }) return true;
        return false;
    }

    private static void Shoot(BotContext bot, string label) => bot.Runtime.GetSystem<ScreenshotRequests>().Request(label);

    /// <summary>The scope camera is the one shown, with no blend under way.</summary>
    private static bool ScopeSettled(LightGame game) =>
        game.CMRMain is not { } brain || (brain.ActiveVirtualCamera == game.sightCamera && !brain.IsBlending);

    private static PlayerLightGame? PickTarget(LightGame game, BotGoal goal)
    {
        if (goal == BotGoal.Win)
        {
            foreach (var obj in game.listViolationPlayer)
                if (obj.GetComponentInChildren<PlayerLightGame>() is { playerViolation: true, playerDestroyed: false, Enabled: true } r && r.anim?.speed != BinInLightGame.HeadShotAnimSpeed)
                    return r;
            return null;
        }
        foreach (var obj in game.listPlayer)
            if (obj.GetComponentInChildren<PlayerLightGame>() is { playerViolation: false, playerWin: false, Enabled: true } r)
                return r;
        return null;
    }

    /// <summary>The head's collider centre, or the chest.</summary>
    public static Vector3 AimPoint(PlayerLightGame runner, bool head)
    {
        var look = runner.GetComponent<CharacterLook>()!;
        if (head)
        {
            var h = look.Bone(Bone.Head);
            return h.TransformPoint(new Vector3(0f, 0.088f, 0f));
        }
        return look.Bone(Bone.Chest).Position + new Vector3(0f, 0.05f, 0f);
    }

    /// <summary>Pitch and heading, in degrees, from where the view looks to where it should.</summary>
    public static Vector2 AimError(Transform view, Vector3 point)
    {
        var d = point - view.Position;
        if (d.LengthSquared() < 1e-8f) return Vector2.Zero;
        d = Vector3.Normalize(d);
        float wantPitch = MathF.Asin(Math.Clamp(-d.Y, -1f, 1f)) * MathUtil.Rad2Deg;
        float wantYaw = MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg;
        var f = view.Forward;
        float pitch = MathF.Asin(Math.Clamp(-f.Y, -1f, 1f)) * MathUtil.Rad2Deg;
        float yaw = MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
        return new Vector2(wantPitch - pitch, MathUtil.DeltaAngle(yaw, wantYaw));
    }
}
