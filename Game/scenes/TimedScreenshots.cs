using SixTrials.Engine;
using SixTrials.Engine.Core;

namespace SixTrials.Game.Scenes;

/// <summary>Asks the host for a screenshot at each set moment of game time since the scene woke.</summary>
public sealed class TimedScreenshots : Behaviour
{
    public (float at, string label)[] shots = System.Array.Empty<(float, string)>();
    private float t;
    private int next;

    protected override void Update()
    {
        if (next >= shots.Length) return;
        t += Time.DeltaTime;
        if (t < shots[next].at) return;
        Runtime.GetSystem<ScreenshotRequests>().Request(shots[next].label);
        next++;
    }
}
