using SixTrials.Engine.CameraRig;
using SixTrials.Game.MiniGames.Shared;

namespace SixTrials.Game.Bots;

/// <summary>
/// Plays a sniper game with the pointer: once a target is in play it taps the scope button,
/// presses in the scope, drags the reticle onto the target (led by its motion) and lifts the
/// finger. To win the targets are the marked characters, the first in the head (tried again
/// on a miss, a few times), the rest in the chest; to lose it is someone nobody marked.
/// </summary>
public abstract class ScopeBot<TGame, TTarget> : IMiniGameBot where TGame : ShootingGameManager where TTarget : PlayerCharacter
{
    /// <summary>Degrees the reticle may be off the aim point when the finger lifts.</summary>
    public const float AimTolerance = 0.05f;
    /// <summary>Head shots tried before the bot settles for the chest.</summary>
    public const int HeadTries = 3;

    private bool pressing;
    private TTarget? target;
    private bool aimHead;
    private double nextShotAt;
    // The close-up shows whether a head shot landed.
    private int headTries;
    private bool headLanded;
    private readonly ScopeHand hand = new();

    protected abstract TGame? Game { get; }
    /// <summary>Seconds between shots: the recoil shake has died away and the last shot is resolved.</summary>
    protected abstract double ShotInterval { get; }
    /// <summary>Seconds from the lift until the shot lands.</summary>
    protected abstract float ShotSeconds { get; }
    /// <summary>The game is at a moment to shoot in (besides not ended and no close-up playing).</summary>
    protected virtual bool InPlay(TGame game) => true;
    /// <summary>Whether to reach for the scope button this frame; false holds back a frame.</summary>
    protected virtual bool ReadyToOpen(BotContext bot, TGame game) => true;
    protected virtual bool HeadShotAllowed(TGame game) => true;
    /// <summary>The next target for the goal; for a head shot one standing in place is preferred.</summary>
    protected abstract TTarget? PickTarget(TGame game, BotGoal goal, bool head);
    /// <summary>Moments photographed in window runs with --screenshot.</summary>
    protected abstract void Photograph(BotContext bot, TGame game);
    /// <summary>The reticle has held on the target for <paramref name="frames"/> frames in a row.</summary>
    protected virtual void Held(BotContext bot, int frames) { }

    public void Begin(BotContext bot, BotGoal goal)
    {
        pressing = false;
        target = null;
        nextShotAt = 0;
    }

    public void Play(BotContext bot, BotGoal goal)
    {
        var game = Game;
        if (game == null || bot.Busy) return;
        Photograph(bot, game);
        if (game.endGame || game.index != 1f || !InPlay(game))
        {
            Lift(bot);
            if (game.index != 1f) headLanded = true;
            return;
        }
        if (game.sightTouch is not { ActiveInHierarchy: true })
        {
            // The scope closed under the finger (time ran out mid-aim): lift it.
            Lift(bot);
            if (game.binocularsButton is { IsInteractable: true } button && button.SceneObject.ActiveInHierarchy
                && bot.LevelSeconds >= nextShotAt && PickTarget(game, goal, false) != null)
            {
                if (ReadyToOpen(bot, game) && hand.Reacted(bot)) bot.Tap(button);
            }
            else hand.LostSight();
            return;
        }
        // The scope camera is the one shown, with no blend under way.
        if (game.CMRMain is { } brain && (brain.ActiveVirtualCamera != game.sightCamera || brain.IsBlending)) return;

        if (!pressing)
        {
            if (bot.LevelSeconds < nextShotAt) return;
            aimHead = goal == BotGoal.Win && !headLanded && headTries < HeadTries && HeadShotAllowed(game);
            target = PickTarget(game, goal, aimHead);
            if (target == null) return;
            hand.Press(bot, AimTolerance);
            pressing = true;
            return;
        }

        if (target == null || !target.IsAlive || target.playerDestroyed || !target.Enabled) { Lift(bot); return; }
        var scope = game.sightTouch.GetComponent<Binoculars>()!;
        int held = hand.Steer(bot, game.sightCamera!.Transform, scope, ScopeHand.AimPoint(target, aimHead), ShotSeconds);
        if (held > 0) Held(bot, held);
        if (held < ScopeHand.HoldFrames) return;
        // Someone else in the line of fire: hold on and follow the target until it comes clear.
        if (!ScopeHand.ClearShot(game.sightCamera.Transform, target)) return;
        bot.Release();
        pressing = false;
        if (aimHead) headTries++;
        nextShotAt = bot.LevelSeconds + ShotInterval + bot.Human.Reaction();
    }

    private void Lift(BotContext bot)
    {
        if (pressing) bot.Release();
        pressing = false;
    }
}
