using System.Numerics;
using SixTrials.Engine.Core;
using SixTrials.Game.MiniGames.Hunting;
using SixTrials.Game.Shell;
using SixTrials.Game.Bots;

namespace SixTrials.Game.MiniGames.Hunting;

/// <summary>
/// Plays the hunt with the on-screen stick: a tap to start, then a held finger dragged
/// toward a competitor (win) or away from the nearest until the clock runs out (lose). Casual and
/// novice hands chase the one the arrow points at; an expert chases the one he can reach soonest
/// from how each is seen to walk, runs to meet it rather than after it, and leaves one walking away
/// from him for when it turns.
/// </summary>
public sealed class HuntingBot : IMiniGameBot
{
    /// <summary>Where the finger first lands on the stick's area (canvas units).</summary>
    public static readonly Vector2 StickPoint = new(540, 420);
    private const float Drag = 110f;
    /// <summary>While losing, competitors nearer than this are fled from.</summary>
    private const float FleeDistance = 2.6f;
    /// <summary>How near the reach's front edge has to come to a competitor to take it (metres).</summary>
    public const float CatchReach = 0.8f;
    /// <summary>A new target must be quicker to reach than the current one by this much (seconds): no dithering between two.</summary>
    public const float SwitchMargin = 0.3f;
    /// <summary>How quickly the seen walk follows what the eye saw last frame (1/seconds).</summary>
    private const float WalkSmoothing = 8f;
    /// <summary>A competitor's body radius off each wall: where its centre turns back.</summary>
    private const float WalkHalfX = HuntingSceneBuilder.ArenaHalfX - 0.3f, WalkHalfZ = HuntingSceneBuilder.ArenaHalfZ - 0.3f;
    private const float LookStep = 0.05f, MaxLookAhead = 30f;

    private bool pressed;
    private bool tapped;
    private int shots;
    private double firstKillAt = -1;
    private double timedOutAt = -1;
    private bool shotShot;
    private double introSeenAt = -1;
    private readonly SteeringHand hand = new();
    // Each competitor's last seen place and seen walk (metres a second, on the ground).
    private readonly Dictionary<SceneObject, (Vector2 Place, Vector2 Walk)> seen = new();
    private SceneObject? chased;
    private double seenAt = -1;

    public void Begin(BotContext bot, BotGoal goal)
    {
        if (pressed) bot.Release();
        pressed = false;
        hand.Reset();
        seen.Clear();
        chased = null;
        seenAt = -1;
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
        if (goal == BotGoal.Win && bot.Skill.IsExpert && NextInterceptPoint(bot.Runtime.Clock.Time, new Vector2(from.X, from.Z)) is { } next)
            toward = next - new Vector2(from.X, from.Z);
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

    /// <summary>
    /// Where to run for the competitor quickest to reach: the point where it will be when his reach
    /// gets there, from each one's walk as seen since the last look; null before there is anyone to
    /// chase. Keeps the current one unless another is clearly quicker.
    /// </summary>
    private Vector2? NextInterceptPoint(double now, Vector2 hunter)
    {
        if (SpawnCompetitor.Instance is not { } spawner) return null;
        float dt = seenAt < 0 ? 0f : (float)(now - seenAt);
        seenAt = now;
        SceneObject? best = null;
        Vector2 bestPoint = default, chasedPoint = default;
        float bestTime = float.PositiveInfinity, chasedTime = float.PositiveInfinity;
        foreach (var c in spawner.listCompetitor)
        {
            if (c == null || !c.IsAlive) continue;
            var body = c.FindChild(CompetitorHunting.ObjectName);
            if (body == null) continue;
            // One his reach has just struck falls a moment later: the stab shows it is done with.
            if (body.GetComponent<CompetitorHunting>() is { attacked: true }) continue;
            var place = new Vector2(body.Transform.Position.X, body.Transform.Position.Z);
            var walk = Vector2.Zero;
            if (seen.TryGetValue(body, out var last))
            {
                walk = last.Walk;
                if (dt > 0) walk += Math.Min(1f, dt * WalkSmoothing) * ((place - last.Place) / dt - walk);
            }
            seen[body] = (place, walk);
            float time = Intercept(hunter, place, walk, HuntingSceneBuilder.HunterSpeed, CatchReach, out var point);
            if (body == chased) { chasedTime = time; chasedPoint = point; }
            if (time < bestTime) { bestTime = time; best = body; bestPoint = point; }
        }
        if (best == null) return null;
        if (chased != null && best != chased && chasedTime < bestTime + SwitchMargin) return chasedPoint;
        chased = best;
        return bestPoint;
    }

    /// <summary>
    /// Seconds until the hunter can bring his reach to a competitor at <paramref name="place"/> seen
    /// walking at <paramref name="walk"/>, and where it will be then (<paramref name="point"/>): it is
    /// taken to keep walking, turning back off the walls it runs into.
    /// </summary>
    public static float Intercept(Vector2 hunter, Vector2 place, Vector2 walk, float speed, float reach, out Vector2 point)
    {
        float t = TimeToReach(place - hunter, walk, speed, reach);
        point = place + walk * t;
        if (Folded(point) == point) return t;
        // It meets a wall first: step along its folded path to the first moment he can be there.
        for (t = 0f; t < MaxLookAhead; t += LookStep)
        {
            point = Folded(place + walk * t);
            if (Vector2.Distance(point, hunter) <= reach + speed * t) return t;
        }
        return t;
    }

    // Where a competitor's centre can go: the arena less its body's radius; a path past a wall folds back.
    private static Vector2 Folded(Vector2 p) => new(
        Fold(p.X, -WalkHalfX, WalkHalfX),
        Fold(p.Y, HuntingSceneBuilder.ArenaCentre.Z - WalkHalfZ, HuntingSceneBuilder.ArenaCentre.Z + WalkHalfZ));

    private static float Fold(float v, float lo, float hi)
    {
        if (v >= lo && v <= hi) return v;
        float span = hi - lo, u = (v - lo) % (2f * span);
        if (u < 0) u += 2f * span;
        return lo + (u <= span ? u : 2f * span - u);
    }

    /// <summary>
    /// Seconds a hunter running at <paramref name="speed"/> needs to bring his reach to a competitor
    /// <paramref name="offset"/> away walking at <paramref name="walk"/>, if it keeps walking so.
    /// </summary>
    public static float TimeToReach(Vector2 offset, Vector2 walk, float speed, float reach)
    {
        float d2 = offset.LengthSquared();
        if (d2 <= reach * reach) return 0f;
        // A seen walk as fast as the hunter (a shove, a bad look) would make it unreachable: cap it.
        float w = walk.Length(), cap = 0.95f * speed;
        if (w > cap) walk *= cap / w;
        // |offset + walk t| = reach + speed t, the positive root.
        float a = speed * speed - walk.LengthSquared();
        float b = Vector2.Dot(offset, walk) - reach * speed;
        return (b + MathF.Sqrt(b * b + a * (d2 - reach * reach))) / a;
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
