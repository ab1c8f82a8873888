using System.Numerics;
using SixTrials.Game.Bots;
using SixTrials.Game.Shell;
using SixTrials.Game.Tests.Support;
using SixTrials.Game.MiniGames.RedLight;
using static SixTrials.Game.Tests.RedLight.LightGameShots;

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

    /// <summary>
    /// One marked runner left, an innocent's head held on the line from the scope to the marked
    /// head: the bot waits with its finger down instead of shooting the innocent, and wins once
    /// the innocent is out of the way.
    /// </summary>
    [Fact]
    public void MarkedRunnerBehindAnInnocent_BotHoldsFireUntilTheLineIsClear()
    {
        using var game = ShellBotRun.Harness("win", 3);
        var shell = new ShellBot(game.Runtime, "win", 1);
        game.Load(GameSetup.FirstScene);
        LightGame? g = null;
        PlayerLightGame? marked = null, innocent = null;
        double blockedUntil = -1;
        bool ended = false;
        for (int i = 0; i < 60 * 120 && !ended; i++)
        {
            if (marked == null && LightGame.Instance is { lightRed: true } lg && lg.listViolationPlayer.Count > 0)
            {
                g = lg;
                foreach (var v in g.listViolationPlayer)
                    if (marked == null || marked.playerVioRun) marked = Runner(v);
                foreach (var v in g.listViolationPlayer) if (Runner(v) != marked) Runner(v).PlayerDead();
                innocent = Runner(g.listPlayer[0]);
                foreach (var p in g.listPlayer.ToArray()) if (Runner(p) != innocent) Runner(p).PlayerWins();
                blockedUntil = game.Runtime.Clock.Time + 6.0;
                // The innocent stands with its head a little nearer the scope on the line to the marked head.
                var eye = g.sightCamera!.Transform.Position;
                var head = ScopeHand.AimPoint(marked!, true);
                var want = head + Vector3.Normalize(eye - head) * 0.35f;
                innocent.Transform.Position += want - ScopeHand.AimPoint(innocent, true);
            }
            if (innocent != null && blockedUntil > 0 && game.Runtime.Clock.Time >= blockedUntil)
            {
                innocent.PlayerWins();
                blockedUntil = 0;
            }
            game.Frames(1);
            ended = !shell.AfterFrame();
            if (innocent != null)
                Assert.True(innocent.Enabled || innocent.playerWin, "the bot shot through the innocent in front of its target");
        }
        Assert.NotNull(innocent);
        Assert.True(shell.Succeeded, shell.Failure);
        Assert.True(marked!.playerDestroyed);
        Assert.Contains("win_level_3", game.Events());
    }
}
