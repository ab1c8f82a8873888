/*
 * Checks the balance of sight and shots across the layouts, mostly by playing and partly by
 * geometry. GuardsAlone opens a layout and hands out one lone guard at a time; the charge test
 * then calls Heal, PlaceAt and RunAt in that order and reads the health left. The check of moments
 * without the stick plays no fight: it pairs the headings from Poses with the places from
 * HandsOffSpots and asks Sees about each pair. The last test reads only the room tables and opens
 * no scene.
 */
using System.Numerics;
using SixTrials.Engine.Core;
using SixTrials.Engine.Physics;
using SixTrials.Game.MiniGames.Stealth;
using Xunit.Abstractions;

namespace SixTrials.Game.Tests.Stealth;

/// <summary>What sight costs on every floor of every layout: charges, sneaking, and the moments without the stick.</summary>
[Collection("serial")]
public sealed class StealthSightTests
{
    private readonly ITestOutputHelper output;

    public StealthSightTests(ITestOutputHelper output) => this.output = output;

    public static IEnumerable<object[]> LayoutNumbers() =>
        Enumerable.Range(1, StealthMasterManager.LayoutCount).Select(k => new object[] { k });

    /// <summary>
    /// Half the cone's full angle, in radians: a cone of 90 degrees would give 0.785.
    /// </summary>
    private const float Half = StealthSceneBuilder.VisionAngle / 2f * MathF.PI / 180f;
    private const float Range = StealthSceneBuilder.VisionRange;

    /// <summary>Every guard of every floor, one floor at a time, alone with the player and held at its start heading.</summary>
    private static IEnumerable<(StealthGame g, int floor, EnemyStealthMaster guard)> GuardsAlone(int layout)
    {
        // Level 6 * layout opens that layout. The game lives as long as the enumeration, and
        // leaving the caller's foreach disposes it, so nothing yielded may be kept for later.
        using var g = new StealthGame(6 * layout).Start();
        int floors = g.Layout.listMap.Count;
        for (int f = 0; f < floors; f++)
        {
            if (f > 0) g.Layout.NextMap();
            g.H.Frames(2);
            // Fetched again on each floor, because Guards() reads the current map, which NextMap
            // changes.
            var guards = g.Guards();
            // The guards sleep during the ride, so none can spot or shoot the player while he has
            // no stick.
            foreach (var other in guards) other.SceneObject.SetActive(false);
            // The ride in: the stick comes back 3 s after the floor wakes.
            if (f > 0) g.Seconds(3.2f);
            foreach (var guard in guards)
            {
                foreach (var other in guards) other.SceneObject.SetActive(other == guard);
                guard.tweenActivity.Kill();
                guard.isMove = false;
                g.H.Frames(2);
                // The caller's loop body runs here, with this guard awake. It is switched off only
                // when the caller asks for the next one.
                yield return (g, f, guard);
                guard.SceneObject.SetActive(false);
            }
        }
    }

    /// <summary>
    /// Drops the height without normalising.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>
    /// Turns dir about the vertical axis, in the same sense as yaw: +z turned by a quarter circle
    /// becomes +x.
    /// </summary>
    private static Vector3 Turn(Vector3 dir, float radians)
    {
        float c = MathF.Cos(radians), s = MathF.Sin(radians);
        return new Vector3(dir.X * c + dir.Z * s, 0, -dir.X * s + dir.Z * c);
    }

    // How far the player may start along dir from the guard: short of any wall in between.
    private static float FreeDistance(EnemyStealthMaster guard, Vector3 dir, float want)
    {
        // Casts at chest height and stops 0.6 short of a wall, leaving room for the player. A wall
        // at 2.0 gives 1.4, and one nearer than 0.6 gives a negative distance, which the charge
        // and sneak loops skip with their minimum.
        var from = guard.Transform.Position + new Vector3(0, 1f, 0);
        if (Physics.Raycast(from, dir, out var hit, want, StealthSceneBuilder.VisionBarrierMask)) return hit.Distance - 0.6f;
        return want;
    }

    // Runs the player at the guard through the real stick until the reach touches it.
    private static bool RunAt(StealthGame g, EnemyStealthMaster guard, float maxSeconds = 5f)
    {
        // True only if the guard died; running out of time or the player's death gives false.
        var input = g.H.Runtime.Input;
        var stick = g.Player.joystick!;
        var centre = stick.Base!.WorldRect.Center;
        input.Press(centre);
        g.H.Frames(1);
        // The condition also steers: each check points the stick at the guard afresh. World x and
        // z map to the stick's x and y, and the length test avoids normalising a zero vector,
        // which would give NaN.
        bool reached = g.H.StepUntil(() =>
        {
            var to = Flat(guard.Transform.Position - g.Player.Transform.Position);
            if (to.LengthSquared() > 1e-6f) to = Vector3.Normalize(to);
            input.MoveTo(centre + new Vector2(to.X, to.Z) * stick.HandleRange);
            return guard.dead || g.Manager.endGame;
        }, maxSeconds);
        input.Release();
        g.H.Frames(2);
        return reached && guard.dead;
    }

    /// <summary>
    /// Waits before restoring health, so that a one-second shot test still pending from the last
    /// guard runs out first. The bar and the manager's value are both reset, and timeShoot is set
    /// so that the next shot need not wait for the interval.
    /// </summary>
    private static void Heal(StealthGame g)
    {
        g.Seconds(1.2f);
        g.Player.imgBlood!.FillAmount = 1f;
        g.Manager.indexBlood = 1f;
        g.Manager.timeShoot = EnemyStealthMaster.ShotInterval;
    }

    /// <summary>
    /// Takes the height from the current floor, whatever y the caller worked out, and steps two
    /// frames so that the move has taken effect on return.
    /// </summary>
    private static void PlaceAt(StealthGame g, Vector3 at)
    {
        g.Player.Transform.Position = at with { Y = g.Map.SceneObject.Transform.Position.Y };
        g.H.Frames(2);
    }

    /// <summary>
    /// Allows a tenth of the frontal charges to go unhurt but no shot at all at a player from
    /// behind. Each half enumerates GuardsAlone anew, which opens a new game with living guards.
    /// </summary>
    [Theory]
    [MemberData(nameof(LayoutNumbers))]
    public void FrontalCharges_CostAHit_WhileApproachesFromBehind_AreUnhurt(int layout)
    {
        int charges = 0, hits = 0, index = 0;
        var misses = new List<string>();
        foreach (var (g, floor, guard) in GuardsAlone(layout))
        {
            var fwd = Flat(guard.Transform.Forward);
            // From somewhere across the cone's width, just out of range.
            float offset = (index++ % 5 - 2) * 0.3f * Half;
            var dir = Turn(fwd, offset);
            float start = FreeDistance(guard, dir, Range + 1f);
            if (start < Range - 1f) continue; // faces a wall there: no room for a charge
            Heal(g);
            PlaceAt(g, guard.Transform.Position + dir * start);
            Assert.True(RunAt(g, guard), $"floor {floor + 1}: the charge never reached {guard.Name}");
            charges++;
            if (g.Manager.indexBlood < 1f) hits++;
            else misses.Add($"floor {floor + 1} {guard.Name}");
        }
        output.WriteLine($"layout {layout}: {hits} of {charges} frontal charges hit; unhurt: {string.Join(", ", misses)}");
        // Without this, a layout where all charges were skipped would pass the next check as 0 >=
        // 0.
        Assert.True(charges > 0);
        // With 10 charges one may go unhurt; with 9 none may, as 8 is below 8.1.
        Assert.True(hits >= 0.9f * charges, $"only {hits} of {charges} frontal charges were hit: {string.Join(", ", misses)}");

        int sneaks = 0;
        foreach (var (g, floor, guard) in GuardsAlone(layout))
        {
            // Straight from behind, or a little to a side when a wall is at its back.
            var back = -Flat(guard.Transform.Forward);
            float start = 0f;
            // Tries straight back first, then about 34 and 63 degrees to either side, and takes
            // the first direction with 2.5 units free. If none has that, start keeps the last
            // distance and the guard is skipped.
            foreach (float side in new[] { 0f, 0.6f, -0.6f, 1.1f, -1.1f })
            {
                var dir = Turn(back, side);
                start = FreeDistance(guard, dir, 4f);
                if (start >= 2.5f) { back = dir; break; }
            }
            if (start < 2.5f) continue;
            Heal(g);
            PlaceAt(g, guard.Transform.Position + back * start);
            sneaks++;
            Assert.True(RunAt(g, guard), $"floor {floor + 1}: the sneak never reached {guard.Name}");
            Assert.True(g.Manager.indexBlood == 1f, $"floor {floor + 1}: {guard.Name} shot a player coming from behind");
        }
        output.WriteLine($"layout {layout}: {sneaks} approaches from behind, all unhurt");
        Assert.True(sneaks > 0);
    }

    /// <summary>
    /// Unlike the charge test, this one never heals in between, so the two hits add up.
    /// </summary>
    [Fact]
    public void TwoFrontalCharges_InARow_Kill()
    {
        using var g = new StealthGame(6).Start();
        var guards = g.Guards();
        g.Seconds(EnemyStealthMaster.ShotInterval);
        Vector3 from = g.Player.Transform.Position;
        foreach (var guard in guards.Take(2))
        {
            foreach (var other in guards) if (!other.dead) { other.tweenActivity.Kill(); other.isMove = false; }
            var dir = Flat(guard.Transform.Forward);
            var start = guard.Transform.Position + dir * FreeDistance(guard, dir, Range + 1f);
            // The walk there takes what it takes at the player's speed; then the charge.
            g.Seconds(Vector3.Distance(Flat(from), Flat(start)) / StealthSceneBuilder.PlayerSpeed);
            PlaceAt(g, start);
            // The result is ignored because the player may die before he reaches the guard, which
            // is the outcome wanted here.
            RunAt(g, guard);
            from = g.Player.Transform.Position;
        }
        Assert.True(g.Manager.endGame, "two head-on charges left the player alive");
    }

    // The spots where the stick is away: arriving (or waiting for the first press), the
    // quarry's cut-in, the run into the exit and the final attack (all beyond the gate).
    private static List<Vector3> HandsOffSpots(StealthGame g, int floor)
    {
        var spots = new List<Vector3>();
        var origin = g.Map.SceneObject.Transform.Position;
        float arriveZ = floor == 0 ? StealthSceneBuilder.FirstFloorStart.Z : -1.05f;
        // Nine spots around the arrival point, 0.3 apart. The limits of 0.31 keep float rounding
        // from dropping the last row.
        for (float x = -0.3f; x <= 0.31f; x += 0.3f)
            for (float z = arriveZ - 0.3f; z <= arriveZ + 0.31f; z += 0.3f)
                spots.Add(origin + new Vector3(x, 1f, z));
        // A grid over the floor's width, 0.3 in from the walls, running from just before the gate
        // to 1.2 past the floor's end.
        for (float x = -StealthSceneBuilder.HalfWidth + 0.3f; x <= StealthSceneBuilder.HalfWidth - 0.3f; x += 0.4f)
            for (float z = StealthSceneBuilder.StopLookAtZ - 0.5f; z <= StealthSceneBuilder.Length + 1.2f; z += 0.4f)
                spots.Add(origin + new Vector3(x, 1f, z));
        return spots;
    }

    // Every heading a guard can take: along its patrol both ways, all round at its turning
    // points, or through its sweep.
    private static IEnumerable<(Vector3 at, Vector3 fwd)> Poses(EnemyStealthMaster guard, float startYaw)
    {
        static Vector3 Yaw(float deg) => new(MathF.Sin(deg * MathF.PI / 180f), 0, MathF.Cos(deg * MathF.PI / 180f));
        var y = new Vector3(0, 1f, 0);
        if (guard.pos1 != null && guard.pos2 != null)
        {
            var a = guard.pos1.Position + y;
            var b = guard.pos2.Position + y;
            var d = Vector3.Normalize(Flat(b - a));
            // 21 points along the patrol, with both directions at each; the 1.001 makes sure that
            // t = 1 is reached.
            for (float t = 0; t <= 1.001f; t += 0.05f)
            {
                var p = Vector3.Lerp(a, b, t);
                yield return (p, d);
                yield return (p, -d);
            }
            for (float deg = 0; deg < 360f; deg += 10f)
            {
                yield return (a, Yaw(deg));
                yield return (b, Yaw(deg));
            }
        }
        else
        {
            var p = guard.Transform.Position + y;
            // The sign of radius gives the side of the sweep: -60 runs from startYaw to 60 degrees
            // below it in steps of 5, 13 poses. A radius of 0 leaves the start heading alone.
            for (float deg = 0; deg <= MathF.Abs(guard.radius) + 0.1f; deg += 5f) yield return (p, Yaw(startYaw + MathF.Sign(guard.radius) * deg));
        }
    }

    /// <summary>
    /// A stricter stand-alone sight test: 0.3 is added to the range and to the cone's edge for the
    /// player's width. At distance 1 that widens the edge by about 17 degrees, at 3 by about 6. The
    /// clamp keeps rounding from pushing Acos into NaN.
    /// </summary>
    private static bool Sees(Vector3 at, Vector3 fwd, Vector3 spot)
    {
        var origin = at + fwd * 0.25f;
        var to = spot - origin;
        float dist = to.Length();
        if (dist > Range + 0.3f || dist < 1e-3f) return false;
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(Flat(to)), fwd), -1f, 1f));
        if (angle > Half + MathF.Atan2(0.3f, dist)) return false;
        return !Physics.Raycast(origin, to / dist, out _, dist, StealthSceneBuilder.VisionBarrierMask);
    }

    [Theory]
    [MemberData(nameof(LayoutNumbers))]
    public void NoMomentWithoutTheStick_LeavesThePlayerInAGuardsSight(int layout)
    {
        using var g = new StealthGame(6 * layout).Start();
        var seen = new List<string>();
        int floors = g.Layout.listMap.Count;
        for (int f = 0; f < floors; f++)
        {
            if (f > 0) g.Layout.NextMap();
            g.H.Frames(1);
            var guards = g.Guards();
            // Read before the wait, as the sweep in Poses must begin at the heading the guard woke
            // with.
            var startYaws = guards.Select(gd => gd.Transform.EulerAngles.Y).ToList();
            foreach (var gd in guards) gd.SceneObject.SetActive(false);
            g.Seconds(3.2f); // the arrival doors stand open now
            var spots = HandsOffSpots(g, f);
            for (int i = 0; i < guards.Count; i++)
            {
                // FirstOrDefault gives the zero vector when nothing is seen, so one sighting at
                // most is reported per guard. Findings are gathered over all floors and fail
                // together at the end.
                var hit = Poses(guards[i], startYaws[i]).SelectMany(p => spots.Where(s => Sees(p.at, p.fwd, s))).FirstOrDefault();
                if (hit != default) seen.Add($"floor {f + 1}: {guards[i].Name} sees ({hit.X:F1}, {hit.Z:F1})");
            }
        }
        Assert.True(seen.Count == 0, string.Join("; ", seen));
    }

    [Fact]
    public void Patrol_WalksAtItsOwnSpeed_BeforeAndAfterASighting()
    {
        using var g = new StealthGame(6).Start();
        var walker = g.Guards().First(gd => gd.isMove);
        foreach (var other in g.Guards()) other.SceneObject.SetActive(other == walker);
        float expected = walker.speed * 0.5f;

        // Waits until he is walking to a point, lets the walk settle for 0.3 s, then averages over
        // half a second. A pause within that time would lower the figure.
        float Pace()
        {
            g.H.StepUntil(() => walker.come2 || walker.come1, 5f);
            g.Seconds(0.3f);
            var a = walker.Transform.Position;
            g.Seconds(0.5f);
            return Vector3.Distance(Flat(a), Flat(walker.Transform.Position)) / 0.5f;
        }

        // Compared to one decimal place.
        Assert.Equal(expected, Pace(), 1);
        PlaceAt(g, walker.Transform.Position + Flat(walker.Transform.Forward) * 3f);
        Assert.True(g.H.StepUntil(() => walker.isAim, 1f), "never saw the player");
        PlaceAt(g, new Vector3(0, 0, StealthSceneBuilder.FirstFloorStart.Z));
        Assert.True(g.H.StepUntil(() => walker.isMoving, 3f), "never went back to its patrol");
        Assert.Equal(expected, Pace(), 1);
    }

    [Fact]
    public void Layouts_AreBuiltFromManyRooms_WithMoreGuardsHigherUp()
    {
        var all = new HashSet<string>();
        int lastMax = 0;
        for (int k = 0; k < StealthFloors.Layouts.Length; k++)
        {
            var rooms = StealthFloors.Layouts[k].Select(i => StealthFloors.Rooms[i]).ToList();
            var names = rooms.Select(r => r.Name).Distinct().ToList();
            all.UnionWith(names);
            var guards = rooms.Select(r => r.Guards.Length).ToList();
            output.WriteLine($"layout {k + 1}: {names.Count} distinct rooms ({string.Join(", ", names)}), guards per floor {string.Join("/", guards)}");
            Assert.All(guards, n => Assert.InRange(n, 2, 5));
            // Only the fullest floor of each layout counts, and a tie is allowed: maxima of 3, 3,
            // 4 pass, while 4, 3 fails.
            Assert.True(guards.Max() >= lastMax, $"layout {k + 1} is easier than the one before");
            lastMax = guards.Max();
        }
        output.WriteLine($"{all.Count} distinct rooms in all");
        Assert.True(all.Count >= 12, $"only {all.Count} distinct rooms");
    }
}
