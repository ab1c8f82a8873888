using System.Numerics;
using SixTrials.Engine.Core;
using SixTrials.Engine.Physics;

namespace SixTrials.Game.MiniGames.Stealth;

/// <summary>
/// The sneaking bot's eyes and legs: a grid over the current floor marking the walls it can
/// see and the ground the cones cover now or are about to cover (judged from how each guard
/// has been seen to walk and turn), and a shortest way that keeps out of both.
/// </summary>
public sealed class SneakPlanner
{
    public const float Cell = 0.4f;
    private const float MinX = -StealthSceneBuilder.HalfWidth, MinZ = -1.6f;
    private const int Cols = (int)(StealthSceneBuilder.HalfWidth * 2f / Cell);
    private const int Rows = (int)((StealthSceneBuilder.Length + 1.6f + 1.6f) / Cell);
    private const int Count = Cols * Rows;
    /// <summary>How far ahead a cone's walk or turn is carried on, in seconds.</summary>
    private static readonly float[] Ahead = { 0f, 0.5f, 1.0f, 1.5f };
    private const float RangeMargin = 1.0f;
    private const float AngleMargin = 14f * MathF.PI / 180f;
    private const float BodyClearance = 0.45f;

    private readonly bool[] blocked = new bool[Count];
    private readonly bool[] danger = new bool[Count];
    private readonly float[] cost = new float[Count];
    private readonly int[] from = new int[Count];
    private readonly bool[] closed = new bool[Count];
    private readonly int[] heap = new int[Count * 8];
    private readonly float[] heapKey = new float[Count * 8];
    private int heapCount;
    private readonly int[] path = new int[Count];
    private int pathLength;

    private readonly List<(Vector2 min, Vector2 max)> walls = new();
    private readonly List<BoxCollider> wallColliders = new();
    private readonly List<EnemyStealthMaster> guards = new();
    private readonly List<Seen> seen = new();
    private LevelInStealthMaster? floor;
    private float floorY;

    // What has been seen of a guard: where and how it faced at the last look, and whether it walks.
    private sealed class Seen
    {
        public Vector3 pos;
        public float yaw;
        public Vector3 velocity;
        public float turnRate;
        public bool walker;
        public Vector3 firstPos;
    }

    public IReadOnlyList<EnemyStealthMaster> Guards => guards;

    /// <summary>Looks the floor over again: walls (doors move), guards and their cones.</summary>
    public void Look(LevelInStealthMaster map, float dt)
    {
        if (floor != map) Meet(map);
        floorY = map.SceneObject.Transform.Position.Y;
        walls.Clear();
        foreach (var c in wallColliders)
        {
            if (!c.SceneObject.ActiveInHierarchy) continue;
            var p = c.Transform.Position;
            var h = c.Size / 2f;
            walls.Add((new Vector2(p.X - h.X, p.Z - h.Z), new Vector2(p.X + h.X, p.Z + h.Z)));
        }
        for (int i = 0; i < Count; i++)
        {
            var w = World(i);
            blocked[i] = false;
            foreach (var (min, max) in walls)
                if (w.X > min.X - BodyClearance && w.X < max.X + BodyClearance && w.Y > min.Y - BodyClearance && w.Y < max.Y + BodyClearance)
                {
                    blocked[i] = true;
                    break;
                }
            danger[i] = false;
        }
        for (int g = 0; g < guards.Count; g++)
        {
            var guard = guards[g];
            var s = seen[g];
            var pos = guard.Transform.Position;
            float yaw = guard.Transform.EulerAngles.Y * MathF.PI / 180f;
            if (dt > 0f)
            {
                s.velocity = (pos - s.pos) / dt;
                s.velocity.Y = 0;
                s.turnRate = Wrap(yaw - s.yaw) / dt;
            }
            s.pos = pos;
            s.yaw = yaw;
            if (Vector3.Distance(pos, s.firstPos) > 0.3f) s.walker = true;
            if (guard.dead || !guard.SceneObject.ActiveInHierarchy) continue;
            foreach (float t in Ahead) MarkCone(pos + s.velocity * t, yaw + s.turnRate * t);
            // A walker standing still is about to turn back the way it came.
            if (s.walker && s.velocity.LengthSquared() < 0.01f) MarkCone(pos, yaw + MathF.PI);
        }
    }

    private void Meet(LevelInStealthMaster map)
    {
        floor = map;
        wallColliders.Clear();
        foreach (var c in map.SceneObject.GetComponentsInChildren<BoxCollider>())
            if (c.SceneObject.Layer == StealthSceneBuilder.WallLayer && !c.IsTrigger) wallColliders.Add(c);
        guards.Clear();
        seen.Clear();
        foreach (var g in map.SceneObject.GetComponentsInChildren<EnemyStealthMaster>())
        {
            guards.Add(g);
            var p = g.Transform.Position;
            seen.Add(new Seen { pos = p, firstPos = p, yaw = g.Transform.EulerAngles.Y * MathF.PI / 180f });
        }
        pathLength = 0;
    }

    private static float Wrap(float a)
    {
        while (a > MathF.PI) a -= 2f * MathF.PI;
        while (a < -MathF.PI) a += 2f * MathF.PI;
        return a;
    }

    private void MarkCone(Vector3 at, float yaw)
    {
        var fwd = new Vector2(MathF.Sin(yaw), MathF.Cos(yaw));
        var origin = new Vector2(at.X, at.Z) + fwd * 0.25f;
        float reach = StealthSceneBuilder.VisionRange + RangeMargin;
        float half = StealthSceneBuilder.VisionAngle / 2f * MathF.PI / 180f + AngleMargin;
        float cos = MathF.Cos(half);
        int c0 = Math.Max(0, (int)((origin.X - reach - MinX) / Cell)), c1 = Math.Min(Cols - 1, (int)((origin.X + reach - MinX) / Cell));
        int r0 = Math.Max(0, (int)((origin.Y - reach - MinZ) / Cell)), r1 = Math.Min(Rows - 1, (int)((origin.Y + reach - MinZ) / Cell));
        for (int r = r0; r <= r1; r++)
            for (int c = c0; c <= c1; c++)
            {
                int i = r * Cols + c;
                if (danger[i]) continue;
                var to = World(i) - origin;
                float d = to.Length();
                // Right at the guard's side or back the cone has not opened yet.
                if (d > reach) continue;
                if (d > 0.6f && Vector2.Dot(to / d, fwd) < cos) continue;
                if (d <= 0.6f && Vector2.Dot(to, fwd) < 0f) continue;
                // The cone sees a body, not a point: any of its edges in the open will do.
                var across = new Vector2(-to.Y, to.X) * (0.35f / MathF.Max(d, 0.01f));
                if (!Clear(origin, World(i)) && !Clear(origin, World(i) + across) && !Clear(origin, World(i) - across)) continue;
                danger[i] = true;
            }
    }

    // A straight look from a to b passes no wall.
    private bool Clear(Vector2 a, Vector2 b)
    {
        var d = b - a;
        foreach (var (min, max) in walls)
        {
            float t0 = 0f, t1 = 1f;
            if (!Slab(a.X, d.X, min.X, max.X, ref t0, ref t1)) continue;
            if (!Slab(a.Y, d.Y, min.Y, max.Y, ref t0, ref t1)) continue;
            return false;
        }
        return true;
    }

    private static bool Slab(float a, float d, float min, float max, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-6f) return a >= min && a <= max;
        float u = (min - a) / d, v = (max - a) / d;
        if (u > v) (u, v) = (v, u);
        t0 = MathF.Max(t0, u);
        t1 = MathF.Min(t1, v);
        return t0 <= t1;
    }

    public static int IndexOf(Vector3 p)
    {
        int c = Math.Clamp((int)((p.X - MinX) / Cell), 0, Cols - 1);
        int r = Math.Clamp((int)((p.Z - MinZ) / Cell), 0, Rows - 1);
        return r * Cols + c;
    }

    private static Vector2 World(int i) => new(MinX + (i % Cols + 0.5f) * Cell, MinZ + (i / Cols + 0.5f) * Cell);

    public Vector3 WorldPoint(int i)
    {
        var w = World(i);
        return new Vector3(w.X, floorY, w.Y);
    }

    /// <summary>In a cone now or soon, or seen already: a red cone is plain to see.</summary>
    public bool InDanger(Vector3 p)
    {
        foreach (var g in guards)
            if (!g.dead && g.targetDetection) return true;
        return danger[IndexOf(p)];
    }

    /// <summary>Ground a cone covers now or soon.</summary>
    public bool Watched(Vector3 p) => danger[IndexOf(p)];

    public bool Free(Vector3 p) => !blocked[IndexOf(p)] && !danger[IndexOf(p)];

    /// <summary>A way from <paramref name="start"/> to <paramref name="goal"/> over safe ground; false when there is none.</summary>
    public bool Plan(Vector3 start, Vector3 goal)
    {
        int e = IndexOf(goal);
        if (blocked[e] || danger[e]) return false;
        return Search(StartCell(start), e, nearestSafe: false);
    }

    /// <summary>A way round the walls only, straight through the cones: for showing oneself to a guard.</summary>
    public bool PlanIntoSight(Vector3 start, Vector3 goal)
    {
        int e = IndexOf(goal);
        return !blocked[e] && Search(StartCell(start), e, nearestSafe: false, throughSight: true);
    }

    /// <summary>How long the last planned way is, in metres.</summary>
    public float PlannedLength { get; private set; }

    /// <summary>The way to the nearest safe ground, for when the cones close in.</summary>
    public bool Flee(Vector3 start) => Search(StartCell(start), -1, nearestSafe: true);

    /// <summary>The point to head for next along the planned way.</summary>
    public Vector3? Next(Vector3 at)
    {
        if (pathLength == 0) return null;
        int here = IndexOf(at);
        int k = 0;
        for (int i = 0; i < pathLength; i++) if (path[i] == here) k = i;
        int next = Math.Min(k + 2, pathLength - 1);
        return WorldPoint(path[next]);
    }

    private bool Search(int s, int e, bool nearestSafe, bool throughSight = false)
    {
        Array.Fill(cost, float.MaxValue);
        Array.Clear(closed);
        heapCount = 0;
        cost[s] = 0f;
        from[s] = -1;
        var goalW = e >= 0 ? World(e) : Vector2.Zero;
        Push(s, 0f);
        while (heapCount > 0)
        {
            int cur = Pop();
            if (closed[cur]) continue;
            closed[cur] = true;
            if (cur == e || (nearestSafe && !danger[cur] && !blocked[cur])) { PlannedLength = cost[cur]; Trace(cur); return true; }
            int cr = cur / Cols, cc = cur % Cols;
            for (int dr = -1; dr <= 1; dr++)
                for (int dc = -1; dc <= 1; dc++)
                {
                    if (dr == 0 && dc == 0) continue;
                    int r = cr + dr, c = cc + dc;
                    if (r < 0 || r >= Rows || c < 0 || c >= Cols) continue;
                    int n = r * Cols + c;
                    if (closed[n] || blocked[n]) continue;
                    if (!nearestSafe && !throughSight && danger[n]) continue;
                    // No cutting corners past a wall.
                    if (dr != 0 && dc != 0 && (blocked[cr * Cols + c] || blocked[r * Cols + cc])) continue;
                    float step = (dr != 0 && dc != 0 ? 1.414f : 1f) * Cell;
                    if (nearestSafe && danger[n]) step *= 0.5f;
                    float g = cost[cur] + step;
                    if (g >= cost[n]) continue;
                    cost[n] = g;
                    from[n] = cur;
                    Push(n, g + (e >= 0 ? Vector2.Distance(World(n), goalW) : 0f));
                }
        }
        pathLength = 0;
        return false;
    }

    // A binary heap of open cells by estimated length; stale entries are skipped when popped.
    private void Push(int cell, float key)
    {
        if (heapCount == heap.Length) return;
        int i = heapCount++;
        while (i > 0)
        {
            int parent = (i - 1) / 2;
            if (heapKey[parent] <= key) break;
            heap[i] = heap[parent];
            heapKey[i] = heapKey[parent];
            i = parent;
        }
        heap[i] = cell;
        heapKey[i] = key;
    }

    private int Pop()
    {
        int top = heap[0];
        int last = heap[--heapCount];
        float key = heapKey[heapCount];
        int i = 0;
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= heapCount) break;
            if (child + 1 < heapCount && heapKey[child + 1] < heapKey[child]) child++;
            if (heapKey[child] >= key) break;
            heap[i] = heap[child];
            heapKey[i] = heapKey[child];
            i = child;
        }
        if (heapCount > 0)
        {
            heap[i] = last;
            heapKey[i] = key;
        }
        return top;
    }

    // Brushing a wall, the body's own cell may count as blocked: start from the nearest open cell
    // it can step to, never one on the far side of the wall it brushes (unless it is in the wall).
    private int StartCell(Vector3 p)
    {
        int s = IndexOf(p);
        if (!blocked[s]) return s;
        var at = new Vector2(p.X, p.Z);
        int sr = s / Cols, sc = s % Cols, reachable = s, any = s;
        float reachableDistance = float.MaxValue, anyDistance = float.MaxValue;
        for (int r = Math.Max(0, sr - 2); r <= Math.Min(Rows - 1, sr + 2); r++)
            for (int c = Math.Max(0, sc - 2); c <= Math.Min(Cols - 1, sc + 2); c++)
            {
                int n = r * Cols + c;
                if (blocked[n]) continue;
                float d = Vector2.DistanceSquared(at, World(n));
                if (d < anyDistance) { anyDistance = d; any = n; }
                if (d < reachableDistance && Clear(at, World(n))) { reachableDistance = d; reachable = n; }
            }
        return reachable != s ? reachable : any;
    }

    private void Trace(int end)
    {
        int n = 0;
        for (int c = end; c >= 0; c = from[c]) path[n++] = c;
        Array.Reverse(path, 0, n);
        pathLength = n;
    }
}
