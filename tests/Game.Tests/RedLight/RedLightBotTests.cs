using SixTrials.Game.Tests.Support;

namespace SixTrials.Game.Tests.RedLight;

[Collection("serial")]
public sealed class LightGameBotTests
{
    /// <summary>The shell bot with the red-light bot, from the loading scene, through the pointer and the real result screens.</summary>
    [Theory]
    [InlineData("win", 3, "win", false)]
    [InlineData("win", 9, "win", false)]
    [InlineData("lose", 3, "lose", false)]
    [InlineData("revive", 15, "win", true)]
    public void Plan_AtLevel_EndsWithTheWantedResult(string plan, int level, string result, bool revived)
        => ShellBotRun.EndsWith("LightGame", plan, level, result, revived);
}
