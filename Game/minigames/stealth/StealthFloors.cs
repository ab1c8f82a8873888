using System.Numerics;

namespace SixTrials.Game.MiniGames.Stealth;

/// <summary>
/// The guard halls the floors are built from: cover, corridors and doorways, and the guards
/// who watch them. A hall spans x from −6 to 6 and z from 0 (the arrival side) to 18 (the
/// gate into the quarry's hall). Later rooms hold more guards and tighter corridors.
/// </summary>
public static class StealthFloors
{
    public enum BlockKind { Wall, Crate, Pillar }

    /// <summary>A block's footprint, from (X0, Z0) to (X1, Z1).</summary>
    public readonly record struct Block(BlockKind Kind, float X0, float Z0, float X1, float Z1);

    /// <summary>A guard that sweeps (no patrol points) or walks between two points.</summary>
    public sealed record Guard(Vector3 At, float Yaw, Vector3? Pos1 = null, Vector3? Pos2 = null, int Radius = 60);

    /// <param name="GateX">Where the doorway into the quarry's hall opens.</param>
    public sealed record Room(string Name, float GateX, Block[] Blocks, Guard[] Guards);

    private static Block W(float x0, float z0, float x1, float z1) => new(BlockKind.Wall, x0, z0, x1, z1);
    private static Block C(float x, float z, float w, float d) => new(BlockKind.Crate, x - w / 2f, z - d / 2f, x + w / 2f, z + d / 2f);
    private static Block P(float x, float z) => new(BlockKind.Pillar, x - 0.35f, z - 0.35f, x + 0.35f, z + 0.35f);

    /// <summary>Walks from (x0, z0) to (x1, z1) and back.</summary>
    private static Guard Patrol(float x0, float z0, float x1, float z1)
    {
        var from = new Vector3(x0, 0, z0);
        var to = new Vector3(x1, 0, z1);
        float yaw = MathF.Atan2(x1 - x0, z1 - z0) * 180f / MathF.PI;
        return new Guard(from, yaw, from, to);
    }

    /// <summary>Stands at (x, z) and turns from <paramref name="yaw"/> through <paramref name="radius"/> degrees and back.</summary>
    private static Guard Sweep(float x, float z, float yaw, int radius) => new(new Vector3(x, 0, z), yaw, Radius: radius);

    /// <summary>Two guards walking the same line in step, <paramref name="gap"/> apart: the one behind covers the leader's back.</summary>
    private static Guard[] Pair(float x0, float z0, float x1, float z1, float gap)
    {
        var d = Vector3.Normalize(new Vector3(x1 - x0, 0, z1 - z0)) * gap;
        return new[] { Patrol(x0 + d.X, z0 + d.Z, x1, z1), Patrol(x0, z0, x1 - d.X, z1 - d.Z) };
    }

    private static Guard[] G(params object[] parts)
    {
        var list = new List<Guard>();
        foreach (var p in parts)
            if (p is Guard g) list.Add(g);
            else list.AddRange((Guard[])p);
        return list.ToArray();
    }

    public static readonly Room[] Rooms =
    {
        new("Storeroom", 0f,
            new[] { C(-5.3f, 7.5f, 1.4f, 1.6f), C(5.3f, 5f, 1.4f, 1.2f), C(5.3f, 13f, 1.4f, 2f), C(-5.3f, 15f, 1.4f, 1.4f), C(-1.5f, 11.5f, 1.2f, 1.2f) },
            G(Patrol(-4.2f, 8.5f, 4.2f, 8.5f), Sweep(3.8f, 14.5f, 270f, 60))),
        new("Colonnade", -3.5f,
            new[] { P(-2.5f, 6f), P(2.5f, 6f), P(-2.5f, 10f), P(2.5f, 10f), P(-2.5f, 14f), P(2.5f, 14f) },
            G(Sweep(0f, 10f, 300f, 120), Patrol(-4.6f, 5f, -4.6f, 14f))),
        new("Split", 3.5f,
            new[] { W(-0.15f, 5f, 0.15f, 14f), C(-4f, 9f, 1.2f, 1.2f), C(4f, 11f, 1.2f, 1.2f) },
            G(Patrol(-2f, 4.5f, -2f, 15f), Patrol(2f, 15f, 2f, 4.5f), Sweep(-4.8f, 16f, 90f, 90))),
        new("Crossroads", 0f,
            new[] { W(-6f, 5f, -2.2f, 8f), W(2.2f, 5f, 6f, 8f), W(-6f, 12f, -2.2f, 15f), W(2.2f, 12f, 6f, 15f) },
            G(Patrol(-5f, 10f, 5f, 10f), Patrol(0f, 4f, 0f, 15.5f), Sweep(-4.5f, 16.5f, 90f, 90))),
        new("Zigzag", 4f,
            new[] { W(-6f, 5.85f, 2.8f, 6.15f), W(-2.8f, 11.85f, 6f, 12.15f), C(4.8f, 8.5f, 1.2f, 1.2f), C(-4.8f, 15.5f, 1.2f, 1.2f) },
            G(Sweep(0f, 8.2f, 300f, 120), Sweep(1.5f, 15.5f, 80f, 60), Sweep(-4.8f, 4.3f, 90f, 60))),
        new("Warehouse", -4f,
            new[] { C(-2.8f, 5f, 1.2f, 1.2f), C(-2.8f, 8.5f, 1.2f, 1.2f), C(-2.8f, 12f, 1.2f, 1.2f), C(2.8f, 6.8f, 1.2f, 1.2f), C(2.8f, 10.3f, 1.2f, 1.2f), C(2.8f, 13.8f, 1.2f, 1.2f) },
            G(Patrol(0f, 4.5f, 0f, 15f), Sweep(-5f, 10f, 30f, 90), Sweep(5f, 15.5f, 210f, 90))),
        new("Offices", 0f,
            new[] { W(-6f, 9.35f, -4.4f, 9.65f), W(-2.6f, 9.35f, 2.6f, 9.65f), W(4.4f, 9.35f, 6f, 9.65f), C(-1.5f, 6f, 1.6f, 1f), C(1.8f, 13f, 1.6f, 1f) },
            G(Patrol(-4.5f, 5f, 4.5f, 5f), Pair(-4.5f, 14.5f, 4.5f, 14.5f, 2f), Sweep(0f, 11f, 60f, 120))),
        new("Ring", 0f,
            new[] { W(-2.5f, 6.5f, 2.5f, 12.5f) },
            G(Patrol(-4.3f, 5f, -4.3f, 14f), Patrol(4.3f, 14f, 4.3f, 5f), Patrol(-4.3f, 15.5f, 0.5f, 15.5f), Sweep(0f, 4.5f, 60f, 120))),
        new("Corridor", -3.5f,
            new[] { W(-2f, 4.5f, -1.7f, 8.5f), W(-2f, 10.5f, -1.7f, 14f), W(1.7f, 4.5f, 2f, 8.5f), W(1.7f, 10.5f, 2f, 14f) },
            G(Patrol(0f, 4f, 0f, 15f), Patrol(-4.3f, 13.5f, -4.3f, 5f), Patrol(4.3f, 5f, 4.3f, 13.5f), Sweep(-4.5f, 16.5f, 90f, 90))),
        new("Columns", 3.5f,
            new[] { P(-3f, 4.5f), P(-3f, 7.5f), P(-3f, 10.5f), P(-3f, 13.5f), P(3f, 4.5f), P(3f, 7.5f), P(3f, 10.5f), P(3f, 13.5f), C(0f, 9f, 1.2f, 1.2f) },
            G(Pair(-1.3f, 4f, -1.3f, 15f, 2.2f), Patrol(4.8f, 14.5f, 4.8f, 5f), Sweep(-5f, 12f, 120f, 90))),
        new("Maze", -4f,
            new[] { W(-6f, 5.35f, -1f, 5.65f), W(-1.15f, 5.35f, -0.85f, 9f), W(2f, 8.35f, 6f, 8.65f), W(-4f, 11.85f, 2.5f, 12.15f), W(2.35f, 12f, 2.65f, 15.5f) },
            G(Patrol(2f, 4f, 5f, 4f), Patrol(-4.5f, 7f, -4.5f, 10.5f), Patrol(4.5f, 10f, 4.5f, 16f), Sweep(0.5f, 10f, 270f, 90), Sweep(-2f, 15f, 90f, 90))),
        new("Atrium", 0f,
            new[] { C(-3f, 6f, 1.2f, 1.2f), C(3f, 6f, 1.2f, 1.2f), C(-4f, 10f, 1.2f, 1.2f), C(4f, 10f, 1.2f, 1.2f), C(-3f, 14f, 1.2f, 1.2f), C(3f, 14f, 1.2f, 1.2f), P(0f, 10f) },
            G(Sweep(0f, 8.5f, 330f, 60), Pair(-5f, 12f, 5f, 12f, 2f), Patrol(5f, 4.5f, 0f, 4.5f), Sweep(-5f, 16.5f, 100f, 70))),
        new("Vault", 0f,
            new[] { W(-6f, 9.85f, -1.1f, 10.15f), W(1.1f, 9.85f, 6f, 10.15f), C(-3.5f, 6.5f, 1.4f, 1.4f), C(3.5f, 6.5f, 1.4f, 1.4f), C(-3.5f, 13.5f, 1.4f, 1.4f), C(3.5f, 13.5f, 1.4f, 1.4f) },
            G(Patrol(-5f, 4.5f, 5f, 4.5f), Patrol(5f, 8.3f, -5f, 8.3f), Patrol(-5f, 11.8f, 5f, 11.8f), Sweep(4.8f, 16.3f, 230f, 80))),
        new("Baffles", 4f,
            new[] { W(-6f, 4.85f, 1.5f, 5.15f), W(-1.5f, 9.35f, 6f, 9.65f), W(-6f, 13.85f, 1.5f, 14.15f) },
            G(Patrol(-4.5f, 7f, 4.5f, 7f), Patrol(4.5f, 11.5f, -4.5f, 11.5f), Sweep(4.8f, 3.4f, 280f, 60), Sweep(-4.8f, 9.5f, 60f, 90), Sweep(4.8f, 16f, 270f, 70))),
    };

    /// <summary>The rooms of each layout's floors, bottom to top; the top floor is where the quarry is cornered.</summary>
    public static readonly int[][] Layouts =
    {
        new[] { 0, 1 },
        new[] { 2, 3 },
        new[] { 1, 4, 5 },
        new[] { 3, 6 },
        new[] { 8, 9 },
        new[] { 7, 10 },
        new[] { 11, 10 },
        new[] { 11, 12 },
        new[] { 13, 12 },
    };
}
