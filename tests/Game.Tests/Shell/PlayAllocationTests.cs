using SixTrials.Game.Shell;
using SixTrials.Game.Tests.Support;
using SixTrials.Engine.Tests;

namespace SixTrials.Game.Tests.Shell;

/// <summary>
/// Once a level is under way and nothing new happens (no spawn, no shot, no panel), a frame
/// of play allocates nothing, clock ticks included: the least of a few windows of a second
/// and a bit, after the labels a clock shows have been built once.
/// </summary>
[Collection("serial")]
public class PlayAllocationTests
{
    [Theory]
    [InlineData("DetachCandyGame", 1)]
    [InlineData("ThrowBall", 2)]
    [InlineData("LightGame", 3)]
    [InlineData("Hunting", 4)]
    [InlineData("VantorCandyGame", 5)]
    [InlineData("StealthMaster", 6)]
    public void PlayWithNothingNew_AllocatesNothingPerFrame(string scene, int level)
    {
        using var game = new GameHarness(store => store.SetInt(PlayerPrefManager.Id_Level, level));
        game.Load(scene);
        game.Frames(2);
        UiManager.Instance!.OnPressStart();
        game.Seconds(4f);
        long least = AllocationProbe.Least(() => game.Frames(70), windows: 5);
        Assert.Equal(0, least);
    }
}
