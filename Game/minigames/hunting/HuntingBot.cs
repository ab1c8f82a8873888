using System.Numerics;
using SixTrials.Engine.Core;
using SixTrials.Game.MiniGames.Hunting;
using SixTrials.Game.Shell;
using SixTrials.Game.Bots;

namespace SixTrials.Game.MiniGames.Hunting;

/// <summary>
/// Plays the hunt with the on-screen stick: a tap to start, then a held finger dragged
/// toward the nearest competitor (win) or away from it until the clock runs out (lose).
/// </summary>
public sealed class HuntingBot : IMiniGameBot
{
    /// <summary>Where the finger first lands on the stick's area (canvas units).</summary>
    public static readonly Vector2 StickPoint = new(540, 420);
    private const float Drag = 110f;
    /// <summary>While losing, competitors nearer than this are fled from.</summary>
    private const float FleeDistance = 2.6f;

    private bool pressed;
    private bool tapped;
    private int shots;
    private double firstKillAt = -1;
    private double timedOutAt = -1;
    private bool shotShot;
    private double introSeenAt = -1;
    private readonly SteeringHand hand = new();

    public void Begin(BotContext bot, BotGoal goal)
    {
        if (pressed) bot.Release();
        pressed = false;
        hand.Reset();
    }

    public void Play(BotContext bot, BotGoal goal)
    {
        if (bot.Busy) return;
        var manager = HuntingGameManager.Instance;
        var intro = FindIntro();
        if (manager == null || manager.player == null) return;
        AskForShots(bot);
        if (intro != null && !intro.isTab)
        {
            // A moment on the hint first, as a player would read it.
            if (introSeenAt < 0) introSeenAt = bot.LevelSeconds + bot.Human.Reaction();
            if (!tapped && bot.LevelSeconds >= 1.0 && bot.LevelSeconds >= introSeenAt) tapped = bot.Tap(new Vector2(540, 1000));
            return;
        }
        var player = manager.player.GetComponent<PlayerHunting>();
        bool canSteer = !manager.endGame && player is { IsActiveAndEnabled: true } && player.joystick is { IsActiveAndEnabled: true };
        if (!canSteer)
        {
            if (pressed) { bot.Release(); pressed = false; }
            return;
        }
        var from = manager.player.Transform.Position;
        var target = Arrow.NearestTarget(from);
        var toward = new Vector2(target.X - from.X, target.Z - from.Z);
        Vector2 dir;
        if (goal == BotGoal.Win) dir = toward;
        else if (toward.Length() < FleeDistance) dir = -toward + Homeward(from);
        else dir = Vector2.Zero;
        dir = hand.Steer(bot, dir);
        if (!pressed)
        {
            bot.Press(StickPoint);
            pressed = true;
            return;
        }
        if (dir.LengthSquared() < 1e-6f) { bot.MoveTo(StickPoint); return; }
        bot.MoveTo(StickPoint + Vector2.Normalize(dir) * Drag);
    }

    // Window runs keep these pictures: the intro with its hint, the chase, and a competitor just fallen.
    private void AskForShots(BotContext bot)
    {
        if (firstKillAt < 0 && SpawnCompetitor.Instance is { } spawner && spawner.listCompetitor.Count < spawner.numCompetitor)
            firstKillAt = bot.LevelSeconds;
        if (HuntingGameManager.Instance is { endGame: true, timeLevel: < 0 })
        {
            if (timedOutAt < 0) timedOutAt = bot.LevelSeconds;
            if (!shotShot && bot.LevelSeconds >= timedOutAt + 3.15)
            {
                shotShot = true;
                bot.Screenshot?.Invoke("hunt-guards-fire");
            }
        }
        string? label = null;
        if (shots == 0 && bot.LevelSeconds >= 0.6) label = "hunt-intro";
        else if (shots == 1 && bot.LevelSeconds >= 5.0) label = "hunt-chase";
        else if (shots == 2 && firstKillAt >= 0 && bot.LevelSeconds >= firstKillAt + 0.5) label = "hunt-fallen";
        if (label == null) return;
        shots++;
        bot.Screenshot?.Invoke(label);
    }

    // Fleeing into a corner gets the hunter cornered by the crowd: lean back toward the middle.
    private static Vector2 Homeward(Vector3 from) => new Vector2(-from.X, 1f - from.Z) * 0.35f;

    private static StartHunting? FindIntro()
    {
        var scene = UiManager.Instance?.game;
        return scene?.GetComponentInChildren<StartHunting>();
    }
}
