using SixTrials.Engine.Diagnostics;
using SixTrials.Game.Tests.Support;

namespace SixTrials.Game.Tests.Shell;

/// <summary>
/// Faults inside a guarded loop (a behaviour's hook, a tween, a routine) are logged and the frame
/// goes on, so a level can look fine while throwing every frame: the log must stay clean.
/// </summary>
[Collection("serial")]
public sealed class CleanLogTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void A_level_played_through_lose_revive_and_win_logs_no_error(int level)
    {
        using var game = ShellBotRun.Harness("revive", level);
        var errors = new List<string>();
        game.Runtime.Log.LineWritten += (logLevel, line) => { if (logLevel == LogLevel.Error) errors.Add(line); };
        var shell = ShellBotRun.Play(game, "revive");
        Assert.True(shell.Succeeded, shell.Failure);
        Assert.Empty(errors);
    }
}
