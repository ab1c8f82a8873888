using SixTrials.Game.Tests.Support;

namespace SixTrials.Game.Tests.CandyWatch;

[Collection("serial")]
public sealed class VantorCandyBotTests
{
    /// <summary>The shell bot with the candy-watch bot, from the loading scene, through the pointer and the real result screens.</summary>
    [Theory]
    [InlineData("win", 5, "win", false)]
    [InlineData("lose", 5, "lose", false)]
    [InlineData("revive", 11, "win", true)]
    public void Plan_AtLevel_EndsWithTheWantedResult(string plan, int level, string result, bool revived)
        => ShellBotRun.EndsWith("VantorCandyGame", plan, level, result, revived);
}
