using System.Numerics;
using SixTrials.Engine.Core;
using SixTrials.Engine.Effects;
using SixTrials.Engine.Tweens;

namespace SixTrials.Game.MiniGames.Shared;

/// <summary>
/// Tracer copies of one template, made with the scene and fired again once their trail has
/// run out, so a shot copies nothing. A volley larger than the copies made adds one.
/// </summary>
public sealed class TracerPool
{
    private readonly TrailRenderer template;
    private readonly List<TrailRenderer> copies = new();
    // Game time at which each copy's last point has faded.
    private readonly List<double> freeAt = new();

    public TracerPool(TrailRenderer template, int ready)
    {
        this.template = template;
        for (int i = 0; i < ready; i++) Add();
    }

    private int Add()
    {
        var copy = SceneObject.Instantiate(template);
        copy.Transform.SetParent(null);
        copies.Add(copy);
        freeAt.Add(double.NegativeInfinity);
        return copies.Count - 1;
    }

    /// <summary>A tracer at <paramref name="from"/> moving by <paramref name="travel"/> in <paramref name="seconds"/>.</summary>
    public TrailRenderer Fire(Vector3 from, Vector3 travel, float seconds)
    {
        double now = template.Runtime.Clock.Time;
        int at = -1;
        for (int i = 0; i < copies.Count && at < 0; i++)
            if (copies[i].IsAlive && freeAt[i] <= now) at = i;
        if (at < 0) at = Add();
        var copy = copies[at];
        freeAt[at] = now + seconds + copy.time;
        copy.Transform.Position = from;
        copy.Transform.Rotation = Quaternion.Identity;
        // Its first point is laid where it starts, on the frame it is fired.
        if (copy.SceneObject.ActiveSelf) copy.Clear();
        else copy.SceneObject.SetActive(true);
        copy.Transform.DOMove(from + travel, seconds).SetEase(Ease.Linear);
        return copy;
    }
}
