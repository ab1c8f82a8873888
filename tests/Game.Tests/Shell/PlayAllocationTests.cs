using SixTrials.Game.Shell;
using SixTrials.Game.Tests.Support;
using SixTrials.Engine.Tests;

namespace SixTrials.Game.Tests.Shell;

[Collection("serial")]
public class PlayAllocationTests
{
    public static TheoryData<string, int> MiniGames => new()
    {
        { "DetachCandyGame", 1 }, { "ThrowBall", 2 }, { "LightGame", 3 },
        { "Hunting", 4 }, { "VantorCandyGame", 5 }, { "StealthMaster", 6 },
    };

    private static GameHarness Loaded(string scene, int level)
    {
        var game = new GameHarness(store => store.SetInt(PlayerPrefManager.Id_Level, level));
        game.Load(scene);
        game.Frames(2);
        return game;
    }

    /// <summary>
    /// Once a level is under way and nothing new happens (no spawn, no shot, no panel), a frame
    /// of play allocates nothing, clock ticks included: the least of a few windows of a second
    /// and a bit, after the labels a clock shows have been built once.
    /// </summary>
    [Theory]
    [MemberData(nameof(MiniGames))]
    public void PlayWithNothingNew_AllocatesNothingPerFrame(string scene, int level)
    {
        using var game = Loaded(scene, level);
        UiManager.Instance!.OnPressStart();
        game.Seconds(4f);
        long least = AllocationProbe.Least(() => game.Frames(70), windows: 5);
        Assert.Equal(0, least);
    }

    /// <summary>
    /// The game's content (runners, competitors, their ragdolls and bodies) is copied and woken
    /// with the scene, hidden: the Start press only shows it. Built on the press it cost 1.1 to
    /// 2.5 MB in the sniper games and the hunt; what is left is enabling it (bodies joining the
    /// physics world, the level's first events).
    /// </summary>
    [Theory]
    [MemberData(nameof(MiniGames))]
    public void StartPress_ShowsTheGameBuiltWithTheScene(string scene, int level)
    {
        using var game = Loaded(scene, level);
        long before = GC.GetAllocatedBytesForCurrentThread();
        UiManager.Instance!.OnPressStart();
        game.Frames(3);
        long pressed = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.InRange(pressed, 0, 1 << 20);
    }
}
