using System.Numerics;
using SixTrials.Game.MiniGames.Stealth;

namespace SixTrials.Game.Tests.Stealth;

/// <summary>The sneaking bot's grid on a real floor.</summary>
[Collection("serial")]
public sealed class SneakPlannerTests
{
    // Pressed against a side of the arrival cabin, the body's own cell counts as wall. The way
    // out must start inside the cabin, not in the dead ground behind its wall, from where no way
    // ever leads on to the floor.
    [Theory]
    [InlineData(-0.81f)]
    [InlineData(0.81f)]
    public void Way_FromAgainstTheArrivalCabinsSideWall_LeavesThroughItsDoor(float x)
    {
        using var g = new StealthGame().Start();
        g.Layout.NextMap();
        // The ride in: the doors are open and the stick is back 3 s after the floor wakes.
        g.Seconds(3.2f);
        foreach (var guard in g.Guards()) guard.SceneObject.SetActive(false);
        var origin = g.Map.SceneObject.Transform.Position;
        var pos = origin + new Vector3(x, 0, -1.04f);
        g.Player.Transform.Position = pos;
        var planner = new SneakPlanner();
        planner.Look(g.Map, 0f);

        Assert.True(planner.Plan(pos, origin + new Vector3(0, 0, 1f)), "no way out of the cabin");
        Assert.InRange(planner.Next(pos)!.Value.X - origin.X, -1f, 1f);
        Assert.True(planner.Flee(pos));
        var refuge = planner.Next(pos)!.Value - origin;
        Assert.True(MathF.Abs(refuge.X) < 1f && refuge.Z > -2f, $"fled to {refuge}, behind the cabin's wall");
    }
}
