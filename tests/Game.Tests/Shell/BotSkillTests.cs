/*
 * Compares runs of the win plan at different BotSkill values and checks how a level's result is
 * reported. Play runs a single level and returns its PlayedLevel together with the trace of the
 * bot's inputs, and the comparison test sets these against each other. The other tests let a bot
 * lose on purpose, or start a casual run from the command line, and follow the result into the
 * summary, Succeeded and the exit code.
 */
using System.Text.Json;
using SixTrials.App;
using SixTrials.Game.Bots;
using SixTrials.Game.Shell;
using SixTrials.Game.Tests.Support;

namespace SixTrials.Game.Tests.Shell;

/// <summary>Bots with a person's limits: reproducible from the seed, different from the expert, and judged by the plan.</summary>
[Collection("serial")]
public sealed class BotSkillTests
{
    /// <summary>
    /// The level is stored before the game loads, and the trace list is attached before the first
    /// frame so that it covers the whole run. A run still going after 200 seconds of frames fails
    /// at the Done check.
    /// </summary>
    private static (PlayedLevel level, List<BotInput> trace) Play(int level, BotSkill skill)
    {
        using var game = new GameHarness(store => store.SetInt(PlayerPrefManager.Id_Level, level), plan: "win");
        var shell = new ShellBot(game.Runtime, "win", 1, skill: skill);
        var trace = new List<BotInput>();
        shell.Context.Trace = trace;
        game.Load(GameSetup.FirstScene);
        for (int i = 0; i < 60 * 200 && shell.AfterFrame(); i++) game.Frames(1);
        Assert.True(shell.Done, "the level did not end");
        return (Assert.Single(shell.Levels), trace);
    }

    [Theory]
    [InlineData(1)] // candy: a timed tap on the meter
    [InlineData(4)] // hunt: a thumb on the stick
    public void OneSeedOneSkill_PlaysTheSameTwice_AndEachSkillPlaysItsOwnWay(int level)
    {
        // Play builds a new harness each time, so the two casual runs share only their settings,
        // and equal traces show that the run repeats.
        var expert = Play(level, BotSkill.Expert);
        var casual = Play(level, BotSkill.Casual);
        var again = Play(level, BotSkill.Casual);
        var novice = Play(level, BotSkill.Novice);

        Assert.Equal(casual.level, again.level);
        Assert.Equal(casual.trace, again.trace);
        Assert.NotEmpty(casual.trace);
        Assert.NotEqual(expert.trace, casual.trace);
        Assert.NotEqual(expert.trace, novice.trace);
        Assert.NotEqual(casual.trace, novice.trace);
    }

    [Fact]
    public void WinPlan_LevelLost_TheRunFailsAndTheSummarySaysLose()
    {
        using var game = new GameHarness(plan: "win");
        var shell = new ShellBot(game.Runtime, "win", 1, new Dictionary<string, Func<IMiniGameBot>> { ["DetachCandyGame"] = () => new LosingBot() });
        game.Load(GameSetup.FirstScene);
        for (int i = 0; i < 60 * 60 && shell.AfterFrame(); i++) game.Frames(1);
        Assert.True(shell.Done);
        Assert.False(shell.Succeeded);
        Assert.Equal("lose", Assert.Single(shell.Levels).Result);
        Assert.Contains("\"result\":\"lose\"", shell.SummaryJson());
    }

    /// <summary>Gives up a second into the level, as a careless player's loss would end it.</summary>
    private sealed class LosingBot : IMiniGameBot
    {
        public void Play(BotContext bot, BotGoal goal)
        {
            var ui = UiManager.Instance!;
            // The ActiveSelf check keeps later calls from showing the loss again.
            if (bot.LevelSeconds >= 1.0 && !ui.loseLevel!.ActiveSelf) ui.ShowLoseLevel();
        }
    }

    [Fact]
    public void CasualWinPlan_FromTheCommandLine_ExitsByTheResult()
    {
        var dir = Directory.CreateTempSubdirectory("six-trials-skill-").FullName;
        try
        {
            var stdout = new StringWriter();
            int code = AppRunner.Run(new[] { "--headless", "--data-dir", dir, "--autoplay", "win", "--bot-skill", "casual", "--level", "4", "--levels", "1", "--seed", "5" }, stdout, new StringWriter());
            using var json = JsonDocument.Parse(stdout.ToString().Trim().Split('\n')[^1]);
            Assert.Equal("casual", json.RootElement.GetProperty("skill").GetString());
            // The outcome is not fixed here: the casual bot may win or lose, and the exit code
            // must agree, 0 for a win and 1 for anything else.
            var result = json.RootElement.GetProperty("levels")[0].GetProperty("result").GetString();
            Assert.Equal(result == "win" ? 0 : 1, code);
        }
        finally { Directory.Delete(dir, true); }
    }
}
