using System.Numerics;
using SixTrials.Engine.CameraRig;
using SixTrials.Engine.Core;
using SixTrials.Engine.Physics;
using SixTrials.Game.MiniGames.Stealth;
using SixTrials.Game.Bots;

namespace SixTrials.Game.MiniGames.Stealth;

/// <summary>
/// Plays the stealth floors with the on-screen stick, judging only what is on screen: the
/// walls, the guards and their cones. To win it sneaks: it keeps off the ground a cone
/// covers or is about to cover, goes for the quarry's spot when a safe way is open, and
/// otherwise creeps up behind the nearest guard it can reach unseen; with no safe move it
/// waits for the cones to pass, and it runs for safe ground when one comes its way. It never
/// charges a guard that sees it from afar; one that sees it from a step away (where a revive
/// stands it up) it stabs before the shot. To lose it walks into the nearest guard's view and stands
/// there until shot twice, taking the shortest way round the walls to the nearest one.
/// </summary>
public sealed class StealthBot : IMiniGameBot
{
    /// <summary>Where a losing bot stands in front of a guard: inside its sight, out of reach; nearer when a wall is close.</summary>
    private static readonly float[] ShowSelfDistances = { 2.6f, 2.0f, 1.4f };

    private static readonly Vector2 IntroTap = new(540, 1200);

    private bool introTapped;
    private bool holding;
    private int shots;
    private double dieSeen = -1;
    /// <summary>Frames between two looks at the floor.</summary>
    private const int LookEvery = 3;
    /// <summary>Close behind a guard it goes straight in for the stab.</summary>
    private const float StabReach = 1.8f;
    private readonly SneakPlanner planner = new();
    private int frame;
    private double lastLook = -1;
    private Vector2 heading;
    private bool seenShot;
    private int seenLook;
    private readonly SteeringHand hand = new();

    public void Begin(BotContext bot, BotGoal goal)
    {
        holding = false;
        heading = Vector2.Zero;
        lastLook = -1;
        hand.Reset();
    }

    public void Play(BotContext bot, BotGoal goal)
    {
        if (bot.Busy) return;
        var mgr = StealthMasterManager.Instance;
        if (mgr == null) return;
        if (!introTapped)
        {
            var intro = Shell.UiManager.Instance?.game?.GetComponentInChildren<StartStealthMaster>();
            if (intro == null || intro.isTab) { introTapped = true; return; }
            bot.Tap(IntroTap);
            return;
        }

        var map = LevelManagerStealthMaster.CurrentMap;
        var player = map?.player?.GetComponent<PlayerStealthMaster>();
        if (map == null || player == null || player.joystick == null) return;
        Photograph(bot, map, player);
        var stick = player.joystick;
        bool canSteer = stick.SceneObject.ActiveInHierarchy && !mgr.endGame && !player.intoTheElevator && !player.attack;
        if (!canSteer) { Let(bot); return; }

        Walk(bot, map, player, stick, player.Transform.Position, goal);
    }

    // Pictures of the moments that show the game, for window runs with --screenshot.
    private void Photograph(BotContext bot, LevelInStealthMaster map, PlayerStealthMaster player)
    {
        var mystery = map.mysteryCharacter?.GetComponent<MysteryCharacter>();
        if (shots == 0 && bot.LevelSeconds > 1.2) Shoot(bot, "stealth-floor");
        else if (shots == 1 && mystery?.CMR is { IsLive: true } && Engine.Rendering.Camera.Main?.GetComponent<CameraBrain>() is { IsBlending: false }) Shoot(bot, "stealth-cutin");
        else if (shots == 2 && player.intoTheElevator) Shoot(bot, "stealth-elevator");
        else if (shots == 3 && player.attack) Shoot(bot, "stealth-attack");
        else if (shots == 4 && mystery is { die: true }) { if (dieSeen < 0) dieSeen = bot.LevelSeconds; else if (bot.LevelSeconds - dieSeen > 0.75) Shoot(bot, "stealth-lasthit"); }
        else if (shots == 5 && bot.LevelSeconds - dieSeen > 1.4) Shoot(bot, "stealth-struck");
        if (!seenShot && ++seenLook % 6 == 0)
            foreach (var g in map.SceneObject.GetComponentsInChildren<EnemyStealthMaster>())
                if (!g.dead && g.targetDetection)
                {
                    seenShot = true;
                    bot.Screenshot?.Invoke("stealth-seen");
                    break;
                }
    }

    private void Shoot(BotContext bot, string label)
    {
        shots++;
        bot.Screenshot?.Invoke(label);
    }

    private void Steer(BotContext bot, Engine.UI.Joystick stick, Vector2 dir)
    {
        var centre = stick.Base != null ? stick.Base.WorldRect.Center : stick.GetComponent<Engine.UI.RectTransform>()!.WorldRect.Center;
        if (!holding || !stick.FingerDown)
        {
            if (holding) bot.Release();
            bot.Press(centre);
            holding = true;
            return;
        }
        bot.MoveTo(centre + dir * stick.HandleRange);
    }

    private void Let(BotContext bot)
    {
        if (!holding) return;
        bot.Release();
        holding = false;
    }

    private void Walk(BotContext bot, LevelInStealthMaster map, PlayerStealthMaster player, Engine.UI.Joystick stick, Vector3 pos, BotGoal goal)
    {
        if (frame++ % LookEvery != 0 && holding)
        {
            if (heading != Vector2.Zero) Steer(bot, stick, hand.Steer(bot, heading));
            return;
        }
        double now = bot.LevelSeconds;
        planner.Look(map, lastLook < 0 ? 0f : (float)(now - lastLook));
        lastLook = now;
        var way = goal == BotGoal.Win ? Decide(map, player, pos) : ShowSelf(map, player, pos);
        if (way == null) { heading = Vector2.Zero; Let(bot); return; }
        var to = way.Value - pos;
        to.Y = 0;
        if (to.LengthSquared() < 1e-4f) { heading = Vector2.Zero; Let(bot); return; }
        to = Vector3.Normalize(to);
        heading = new Vector2(to.X, to.Z);
        Steer(bot, stick, hand.Steer(bot, heading));
    }

    // Where to step next: away from a cone, on to the quarry, behind a guard, or nowhere (wait).
    private Vector3? Decide(LevelInStealthMaster map, PlayerStealthMaster player, Vector3 pos)
    {
        // Seen from close by, the guard is nearer than any way out of its sight: in for the stab before it fires.
        if (SeenFromClose(pos) is { } near) return near.Transform.Position;
        if (planner.InDanger(pos)) return planner.Flee(pos) ? planner.Next(pos) : null;
        var zone = ZoneTarget(map, player);
        if (zone != null && planner.Plan(pos, zone.Value)) return planner.Next(pos);
        // Behind the nearest guard it can reach unseen; failing that, the next nearest, and so on.
        float after = -1f;
        while (NextNearest(pos, after) is { } guard)
        {
            after = Vector3.DistanceSquared(guard.Transform.Position, pos);
            if (Behind(guard, pos) is { } step) return step;
        }
        return null;
    }

    private EnemyStealthMaster? SeenFromClose(Vector3 pos)
    {
        foreach (var g in planner.Guards)
        {
            if (g.dead || !g.targetDetection) continue;
            var from = g.Transform.Position - pos;
            from.Y = 0;
            if (from.Length() < StabReach) return g;
        }
        return null;
    }

    /// <summary>The live guard nearest to <paramref name="pos"/> farther away than √<paramref name="after"/>.</summary>
    private EnemyStealthMaster? NextNearest(Vector3 pos, float after)
    {
        EnemyStealthMaster? nearest = null;
        float best = float.MaxValue;
        foreach (var g in planner.Guards)
        {
            if (g.dead || !g.SceneObject.ActiveInHierarchy) continue;
            float d = Vector3.DistanceSquared(g.Transform.Position, pos);
            if (d > after && d < best) { best = d; nearest = g; }
        }
        return nearest;
    }

    // The next step round to a guard's back, straight in when close behind it; null when no safe way leads there.
    private Vector3? Behind(EnemyStealthMaster guard, Vector3 pos)
    {
        var at = guard.Transform.Position;
        var fwd = guard.Transform.Forward;
        fwd.Y = 0;
        fwd = Vector3.Normalize(fwd);
        var right = new Vector3(fwd.Z, 0, -fwd.X);
        var from = pos - at;
        from.Y = 0;
        // Close and at its back: in for the stab.
        if (from.Length() < StabReach && Vector3.Dot(from, fwd) < 0.2f) return at;
        foreach (var side in Sides)
        {
            var spot = at - fwd * side.X + right * side.Y;
            if (planner.Plan(pos, spot)) return planner.Next(pos);
        }
        return null;
    }

    private static readonly Vector2[] Sides = { new(1.1f, 0f), new(0.8f, 0.8f), new(0.8f, -0.8f), new(0.2f, 1.1f), new(0.2f, -1.1f) };

    private static Vector3? ZoneTarget(LevelInStealthMaster map, PlayerStealthMaster player)
    {
        bool last = LevelManagerStealthMaster.Instance?.idMap == LevelManagerStealthMaster.LastMapIndex;
        if (!player.discoveredMystery) return ZoneCentre(map, StealthTags.StopLookAt, player.Transform.Position);
        return ZoneCentre(map, last ? StealthTags.AttackMystery : StealthTags.OpenOfPLayer, player.Transform.Position);
    }

    // The next step towards the front of the guard nearest by way round the walls; none while seen.
    private Vector3? ShowSelf(LevelInStealthMaster map, PlayerStealthMaster player, Vector3 pos)
    {
        Vector3? best = null;
        float bestLength = float.MaxValue;
        foreach (var g in planner.Guards)
        {
            if (g.dead || !g.SceneObject.ActiveInHierarchy) continue;
            if (g.targetDetection) return null;
            var fwd = g.Transform.Forward;
            fwd.Y = 0;
            fwd = Vector3.Normalize(fwd);
            foreach (float d in ShowSelfDistances)
            {
                var spot = g.Transform.Position + fwd * d;
                if (!planner.Watched(spot) || !planner.PlanIntoSight(pos, spot)) continue;
                if (planner.PlannedLength < bestLength) { bestLength = planner.PlannedLength; best = spot; }
                break;
            }
        }
        if (best == null) return ZoneTarget(map, player);
        planner.PlanIntoSight(pos, best.Value);
        return planner.Next(pos);
    }

    // The middle of a trigger spot, level with the player; for the wide lines, straight ahead of him.
    private static Vector3? ZoneCentre(LevelInStealthMaster map, string tag, Vector3 from)
    {
        foreach (var c in map.SceneObject.GetComponentsInChildren<BoxCollider>())
        {
            if (c.SceneObject.Tag != tag) continue;
            var p = c.Transform.Position;
            float half = c.Size.X / 2f - 0.6f;
            float x = Math.Clamp(from.X, p.X - half, p.X + half);
            return new Vector3(x, from.Y, p.Z);
        }
        return null;
    }
}
