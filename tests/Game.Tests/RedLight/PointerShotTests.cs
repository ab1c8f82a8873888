/*
 * Checks red-light play through the real pointer and over whole levels. One test fires two quick
 * scope shots, the second at an innocent runner, and expects one loss and no win. The other lets
 * ShellBot play level 3 under three seeds and compares the red lights and marked runners counted
 * on the way.
 */
using System.Numerics;
using SixTrials.Game.Bots;
using SixTrials.Game.Shell;
using SixTrials.Game.Tests.Support;
using static SixTrials.Game.Tests.RedLight.LightGameShots;
using SixTrials.Game.MiniGames.RedLight;

namespace SixTrials.Game.Tests.RedLight;

[Collection("serial")]
public sealed class PointerShotTests
{
    [Fact]
    public void QuickDoubleShot_LastViolatorThenAnInnocent_EndsTheLifeLostOnly()
    {
        using var game = LightGameKit.Started();
        var g = LightGameKit.Game;
        Assert.True(game.StepUntil(() => g.lightRed, 20f));
        var violators = new List<PlayerLightGame>();
        foreach (var v in g.listViolationPlayer) violators.Add(Runner(v));
        var last = violators[^1];

        // The innocent left in the field stands next to the last violator in the scope; the rest are over the finish.
        var eye = g.sightCamera!.Transform.Position;
        var lastDir = Vector3.Normalize(ScopeHand.AimPoint(last, false) - eye);
        PlayerLightGame? innocent = null;
        // Dot products of unit vectors lie between -1 and 1, so -2 lets the first runner always be
        // taken. The largest product belongs to the runner with the smallest angle to the last
        // violator, seen from the scope.
        float best = -2f;
        foreach (var obj in g.listPlayer)
        {
            var r = Runner(obj);
            float dot = Vector3.Dot(lastDir, Vector3.Normalize(ScopeHand.AimPoint(r, false) - eye));
            if (dot > best) { best = dot; innocent = r; }
        }
        foreach (var obj in g.listPlayer.ToArray()) if (Runner(obj) != innocent) Runner(obj).PlayerWins();

        foreach (var v in violators)
        {
            // The last violator is left for the quick pair below; killing it here would end the
            // red light too early.
            if (v == last) break;
            ScopePointer.Shoot(game, g, () => ScopeHand.AimPoint(v, false));
            game.Seconds(0.3f);
            Assert.True(v.playerDestroyed, "a violator shot through the scope did not die");
        }
        ScopePointer.Shoot(game, g, () => ScopeHand.AimPoint(last, false));
        long firstLift = game.Runtime.Clock.FrameCount;
        ScopePointer.Shoot(game, g, () => ScopeHand.AimPoint(innocent!, false));
        // Fewer than 15 frames may pass from the end of the first Shoot call to the end of the
        // second, or the two shots would no longer overlap.
        Assert.True(game.Runtime.Clock.FrameCount - firstLift < 15, "the second shot came after the first was resolved");

        // StepUntil returns false when its condition never came true. The 9 s outlast the roughly
        // 7 s delay of the lose screen, which is checked next.
        Assert.False(game.StepUntil(() => UiManager.Instance!.winLevel!.ActiveSelf || g._winLevel, 9f), "a lost life was also won");
        Assert.True(last.playerDestroyed);
        Assert.True(UiManager.Instance!.loseLevel!.ActiveSelf);
        var events = game.Events();
        Assert.Single(events, e => e == "fail_level_3");
        Assert.DoesNotContain(events, e => e.StartsWith("level_3_complete", StringComparison.Ordinal));
    }

    /// <summary>The shell bot plays whole levels: the rounds and the marked runners differ with the seed.</summary>
    [Fact]
    public void Tuning_RedLightsAndViolatorsVaryWithTheSeed_AndLaterCyclesMarkMore()
    {
        var rounds = new HashSet<int>();
        var marked = new HashSet<int>();
        foreach (int seed in new[] { 1, 2, 3 })
        {
            using var game = new GameHarness(store => store.SetInt(PlayerPrefManager.Id_Level, 3), config: Ads.AdsKit.Config(), plan: "win", seed: seed);
            var shell = new ShellBot(game.Runtime, "win", 1);
            game.Load(GameSetup.FirstScene);
            int reds = 0, violators = 0, seenRed = 0;
            // At most 12,000 frames per seed; the loop ends sooner when AfterFrame returns false,
            // and a run cut off by the limit is caught by the Succeeded check.
            for (int i = 0; i < 60 * 200 && shell.AfterFrame(); i++)
            {
                game.Frames(1);
                // A changed redLights counter means a new red light, so each one adds its marked
                // runners once, on the frame it is first seen. The pattern also skips frames where
                // no LightGame exists.
                if (LightGame.Instance is { } g && g.redLights != seenRed)
                {
                    seenRed = g.redLights;
                    reds = g.redLights;
                    violators += g.listViolationPlayer.Count;
                }
            }
            Assert.True(shell.Succeeded, shell.Failure);
            Assert.True(reds >= 3, "seed " + seed + ": only " + reds + " red lights");
            rounds.Add(reds);
            marked.Add(violators);
        }
        // Two different totals among the three seeds are enough; a set of size 1 would mean they
        // all matched.
        Assert.True(rounds.Count > 1, "every seed took the same number of red lights");
        Assert.True(marked.Count > 1, "every seed marked the same number of runners");

        var first = RedLightSceneBuilder.Difficulty(3);
        var third = RedLightSceneBuilder.Difficulty(15);
        // Level 15 has to be harder than level 3 in both ways: a higher numbMax and a shorter red
        // light.
        Assert.True(third.numbMax > first.numbMax && third.timeStop < first.timeStop);
    }
}
