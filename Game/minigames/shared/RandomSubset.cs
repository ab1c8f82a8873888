using SixTrials.Engine.Core;
using SixTrials.Engine;

namespace SixTrials.Game.MiniGames.Shared;

/// <summary>
/// Picks a uniform random subset of a crowd: a fresh 128-bit key for each member, sorted.
/// Its working list is kept, so a pick in play builds nothing once it has room.
/// </summary>
public sealed class RandomSubset
{
    private readonly List<(UInt128 Key, SceneObject Who)> keyed = new();
    private static readonly IComparer<(UInt128 Key, SceneObject Who)> ByKey =
        Comparer<(UInt128 Key, SceneObject Who)>.Create((a, b) => a.Key.CompareTo(b.Key));

    /// <summary>Makes room for picks from a crowd of <paramref name="count"/>.</summary>
    public void Reserve(int count)
    {
        if (keyed.Capacity < count) keyed.Capacity = count;
    }

    /// <summary>Moves <paramref name="n"/> (at most all) of <paramref name="from"/> into <paramref name="into"/>, which is cleared first.</summary>
    public void Move(GameRandom random, List<SceneObject> from, int n, List<SceneObject> into)
    {
        keyed.Clear();
        foreach (var p in from) keyed.Add((random.NextKey128(), p));
        keyed.Sort(ByKey);
        into.Clear();
        n = Math.Min(Math.Max(n, 0), keyed.Count);
        for (int i = 0; i < n; i++)
        {
            into.Add(keyed[i].Who);
            from.Remove(keyed[i].Who);
        }
        keyed.Clear();
    }
}
