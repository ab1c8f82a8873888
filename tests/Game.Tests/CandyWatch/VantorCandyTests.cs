/*
 * Plays the candy-watch level from the start press and checks when violators and passers are
 * picked, how the timer runs, what each kind of hit does and when the level is won or lost.
 * VantorKit opens the scene, sets values before the press and gives access to the running manager.
 * Except in the double-shot test, shots go straight to the gun's Resolve without the on-screen
 * scope. Ending takes two steps: endGame closes play, and won or lost follows later. At runs only
 * the difference from now, so time spent in any other way has to be added to now by hand.
 */
using SixTrials.Game.Bots;
using SixTrials.Engine.Core;
using SixTrials.Game.Shell;
using static SixTrials.Game.Tests.CandyWatch.VantorKit;
using SixTrials.Game.MiniGames.Shared;
using SixTrials.Game.MiniGames.CandyWatch;

namespace SixTrials.Game.Tests.CandyWatch;

/// <summary>
/// The manager and the UI are static instances, so two games must not overlap; tests in one
/// collection run one after another.
/// </summary>
[Collection("serial")]
public sealed class VantorCandyTests
{
    /// <summary>
    /// The remainder of an uneven split goes to the last wave. With 9 passers there are 20 - 9 = 11
    /// violators: 11 / 4 gives 2 with 3 over, hence 2, 2, 2, 5, and the passers split into 2, 2, 2,
    /// 3.
    /// </summary>
    [Theory]
    [InlineData(8, new[] { 3, 3, 3, 3 }, new[] { 2, 2, 2, 2 })]
    [InlineData(9, new[] { 2, 2, 2, 5 }, new[] { 2, 2, 2, 3 })]
    public void Waves_SplitTheCrowdOnTheirClock(int passers, int[] violatorWaves, int[] passerWaves)
    {
        using var game = Started(passers);
        var g = Mgr;
        Assert.Equal(20, g.numbPlayer);
        // Worker i is turned by 10 degrees times i + 1, from 10 up to 200. Comparing through
        // DeltaAngle accepts 200 and -160 as the same heading.
        for (int i = 0; i < g.listPlayer.Count; i++)
            Assert.InRange(Engine.Mathematics.MathUtil.DeltaAngle(g.listPlayer[i].Transform.EulerAngles.Y, 10f * (i + 1)), -0.01f, 0.01f);
        float now = 0f;
        int marked = 0;
        for (int w = 0; w < 4; w++)
        {
            // Violators are marked at 5.75, 10.75, 15.75 and 20.75 s, and passers follow two
            // seconds after each wave. Checks 0.15 s to either side pin each moment.
            At(game, ref now, 5.75f + 5f * w - 0.15f);
            Assert.Equal(marked, g.listViolPlayer.Count);
            At(game, ref now, 5.75f + 5f * w + 0.15f);
            // listViolationPlayer holds just the current wave, while listViolPlayer keeps growing
            // with each wave as long as nobody is shot.
            Assert.Equal(violatorWaves[w], g.listViolationPlayer.Count);
            marked += violatorWaves[w];
            Assert.Equal(marked, g.listViolPlayer.Count);
            foreach (var v in g.listViolationPlayer)
            {
                var who = Who(v);
                Assert.True(who.playerViolation);
                Assert.True(who.canvasSignal!.ActiveSelf);
                Assert.True(who.outline!.Enabled);
                Assert.Equal(g.redOutline, who.outline.color);
                Assert.Equal(2, who.lineLaser!.positionCount);
                Assert.Equal(g.endPointPos!.Position, who.lineLaser.GetPosition(1));
                Assert.DoesNotContain(v, g.listPlayer);
            }

            At(game, ref now, 7.75f + 5f * w - 0.15f);
            // listWinPlayer is replaced and not added to: until the new wave is picked it still
            // holds the previous one.
            Assert.Equal(w == 0 ? 0 : passerWaves[w - 1], g.listWinPlayer.Count);
            At(game, ref now, 7.75f + 5f * w + 0.15f);
            Assert.Equal(passerWaves[w], g.listWinPlayer.Count);
            foreach (var p in g.listWinPlayer)
            {
                var who = Who(p);
                Assert.True(who.playerWin);
                Assert.False(who.playerViolation);
                Assert.Equal(g.greenOutline, who.outline!.color);
                Assert.True(who.outline.Enabled);
            }
        }
        // Everyone is marked or passing; nothing more comes.
        Assert.Empty(g.listPlayer);
        Assert.Equal(20 - passers, g.listViolPlayer.Count);
        At(game, ref now, 30f);
        Assert.Equal(20 - passers, g.listViolPlayer.Count);
        Assert.Equal(5, g.numUpdateLose);
    }

    [Fact]
    public void Timer_CountsDownWithAPulseAtTen_AndRunningOutBeforeTheLastWaveLoses()
    {
        using var game = Started(timeLevel: 17);
        var g = Mgr;
        var ui = UiManager.Instance!;
        float now = 0f;
        // The countdown begins at about 3 s, and its first step already shows 16 of the 17
        // seconds. From there the label drops by one each second: 10 at 9 s, 0 at 19 s, and play
        // ends one step later, at 20 s.
        At(game, ref now, 2.9f);
        Assert.True(g.startTimeText!.SceneObject.ActiveSelf);
        At(game, ref now, 3.1f);
        Assert.False(g.startTimeText.SceneObject.ActiveSelf);
        Assert.Equal("0:16", g.levelTime!.Value);
        At(game, ref now, 8.9f);
        Assert.Equal("0:11", g.levelTime.Value);
        Assert.False(g.isCountdown);
        At(game, ref now, 9.1f);
        Assert.Equal("0:10", g.levelTime.Value);
        Assert.True(g.isCountdown);
        Assert.True(g.turnOnSound);
        Assert.True(g.tweenCountdown.IsActive());
        At(game, ref now, 9.35f);
        Assert.True(g.levelTime.Transform.LocalScale.X > 1.05f, "the label pulses");
        At(game, ref now, 10.1f);
        Assert.Equal("0:09", g.levelTime.Value);
        At(game, ref now, 19.9f);
        Assert.Equal("0:00", g.levelTime.Value);
        Assert.False(g.endGame);
        At(game, ref now, 20.1f);
        Assert.True(g.endGame);
        // Play is over before the fourth violator wave is due (20.75 s): nine violators, none shot.
        Assert.Equal(9, g.listViolPlayer.Count);
        At(game, ref now, 22f);
        Assert.True(g.lost);
        Assert.False(g.won);
        Assert.True(g.CMRLose!.SceneObject.ActiveSelf);
        foreach (var v in g.listViolPlayer) Assert.False(Who(v).lineLaser!.Enabled);
        // The lose screen comes about seven seconds after play ends at 20 s, so it is absent at
        // 26.9 s and present at 27.2 s.
        At(game, ref now, 26.9f);
        Assert.False(ui.loseLevel!.ActiveSelf);
        At(game, ref now, 27.2f);
        Assert.True(ui.loseLevel.ActiveSelf);
        Assert.False(g.sPlayer!.GetComponentInChildren<VantorMan>()!.alive);
    }

    [Fact]
    public void Shots_AViolatorDiesAndCounts_AndAnEmptyMagazineReloads()
    {
        using var game = Started();
        var g = Mgr;
        game.StepUntil(() => g.listViolPlayer.Count > 0, 10f);
        var first = g.listViolPlayer[0];
        ShootChest(first);
        var who = Who(first);
        Assert.Equal(1, g.numbDestroy);
        Assert.True(who.playerDestroyed);
        Assert.False(who.Enabled);
        Assert.False(who.outline!.Enabled);
        Assert.False(who.lineLaser!.Enabled);
        Assert.False(who.canvasSignal!.ActiveSelf);
        Assert.True(who.bloodParticle!.ActiveSelf);
        Assert.DoesNotContain(first, g.listViolPlayer);
        Assert.Equal(4, g.numbBullet);

        // Misses cost a cartridge too; the fifth empties the magazine and the reload refills it 2 s later.
        for (int i = 0; i < 4; i++) g.sightTouch!.GetComponent<BinInVantorCandy>()!.Resolve(new System.Numerics.Vector3(0f, 30f, 0f), System.Numerics.Vector3.UnitY);
        Assert.Equal(0, g.numbBullet);
        // The empty magazine is noticed on the following frame and not within the shot, so one
        // frame has to run before loaded drops.
        game.Frames(1);
        Assert.False(g.loaded);
        game.Seconds(1.9f);
        Assert.Equal(0, g.numbBullet);
        game.Seconds(0.2f);
        Assert.Equal(g.numbBulletLevel, g.numbBullet);
        Assert.True(g.binocularsButton!.SceneObject.ActiveSelf);
        Assert.False(g.endGame);
    }

    [Fact]
    public void Shots_APasserDiesToo_AndTheLevelIsLostAQuarterSecondLater()
    {
        using var game = Started();
        var g = Mgr;
        game.StepUntil(() => g.listWinPlayer.Count > 0, 12f);
        var passer = g.listWinPlayer[0];
        // Read before the shot, because the passer's death lowers numbPlayerWin by one. It must
        // leave numbDestroy alone, which counts violators.
        int passers = g.numbPlayerWin;
        ShootChest(passer);
        Assert.True(Who(passer).playerDestroyed);
        Assert.True(g.wrongTarget);
        Assert.Equal(passers - 1, g.numbPlayerWin);
        Assert.Equal(0, g.numbDestroy);
        game.Seconds(0.2f);
        Assert.False(g.endGame);
        game.Seconds(0.1f);
        Assert.True(g.endGame);
        game.Seconds(1.1f);
        Assert.True(g.lost);
    }

    [Fact]
    public void Shots_AGuardHitEndsPlayAtOnce()
    {
        using var game = Started();
        var g = Mgr;
        game.Seconds(4f);
        var guard = g.listVantorMans[0];
        ShootAt(guard.Transform.Position + new System.Numerics.Vector3(0f, 1f, 0f));
        // No frame runs between the shot and these two checks: a guard hit sets endGame inside the
        // shot, unlike a passer's death, which leaves a short delay.
        Assert.True(g.wrongTarget);
        Assert.True(g.endGame);
        game.Frames(2);
        Assert.False(guard.GetComponent<VantorMan>()!.alive);
        game.Seconds(1.1f);
        Assert.True(g.lost);
    }

    [Fact]
    public void HeadShot_HaltsTheTimer_ThenOnlyChestDeathsUntilTheLastViolatorWins()
    {
        // With 16 passers there are 4 violators, one in each wave, so the counts below are easy to
        // follow.
        using var game = Started(passers: 16);
        var g = Mgr;
        float now = 0f;
        At(game, ref now, 6f);
        var first = g.listViolPlayer[0];
        ShootHead(first);
        // The hit is counted at once, but the death and the spent cartridge come only when the
        // sequence reaches them, between 5.1 and 5.2 s later. Until then the label stands still.
        Assert.Equal(1, g.numbDestroy);
        Assert.True(g.stop);
        Assert.Equal(5, g.numbBullet);
        Assert.False(Who(first).playerDestroyed);
        string shown = g.levelTime!.Value;
        At(game, ref now, 6f + 5.1f);
        Assert.False(Who(first).playerDestroyed);
        Assert.Equal(shown, g.levelTime.Value);
        At(game, ref now, 6f + 5.2f);
        Assert.True(Who(first).playerDestroyed);
        Assert.Equal(4, g.numbBullet);
        At(game, ref now, 6f + 7.2f);
        Assert.False(g.stop);
        Assert.Equal(1f, g.index);
        At(game, ref now, 6f + 7.3f);
        Assert.NotEqual(shown, g.levelTime.Value);

        // The waves kept coming meanwhile; a second head hit kills at once.
        At(game, ref now, 21f);
        // By 21 s all four waves have come, the last at 20.75 s; one violator is dead, which
        // leaves three.
        Assert.Equal(3, g.listViolPlayer.Count);
        ShootHead(g.listViolPlayer[0]);
        Assert.False(g.stop);
        Assert.Equal(2, g.listViolPlayer.Count);
        // A death takes the violator out of the list, so index 0 names a different one on the next
        // line.
        ShootChest(g.listViolPlayer[0]);
        ShootChest(g.listViolPlayer[0]);
        Assert.Equal(g.numbPlayerLose, g.numbDestroy);
        // Play ends at the next timer step and the result follows a second later.
        At(game, ref now, 22.05f);
        Assert.True(g.endGame);
        Assert.False(g.won);
        At(game, ref now, 23.1f);
        Assert.True(g.won);
        Assert.False(g.lost);
    }

    [Fact]
    public void HeadShot_OnTheLastViolatorEndsPlayWhenTheSequenceIsOver_ButNotInTheLastTenSeconds()
    {
        using (var game = Started(passers: 16))
        {
            var g = Mgr;
            float now = 0f;
            At(game, ref now, 21f);
            for (int i = 0; i < 3; i++) ShootChest(g.listViolPlayer[0]);
            ShootHead(g.listViolPlayer[0]);
            Assert.True(g.stop);
            // The sequence lasts between 7.1 and 7.2 s. Although the last violator is already
            // counted, play stays open until it is over.
            At(game, ref now, 21f + 7.1f);
            Assert.False(g.endGame);
            At(game, ref now, 21f + 7.2f);
            Assert.True(g.endGame);
            At(game, ref now, 21f + 8.3f);
            Assert.True(g.won);
        }
        // The first game is disposed before this one starts, since both use the same static
        // manager. With 17 seconds the label reaches ten at about 9 s and isCountdown is set; from
        // then on a head hit kills at once and leaves the timer running.
        using (var game = Started(timeLevel: 17))
        {
            var g = Mgr;
            float now = 0f;
            At(game, ref now, 9.5f);
            Assert.True(g.isCountdown);
            var v = g.listViolPlayer[0];
            ShootHead(v);
            Assert.False(g.stop);
            Assert.True(Who(v).playerDestroyed);
        }
    }

    [Fact]
    public void QuickDoubleShot_LastViolatorThenAWorker_EndsTheLifeLostOnly()
    {
        using var game = Started(passers: 16);
        var g = Mgr;
        int shot = 0;
        while (shot < g.numbPlayerLose - 1)
        {
            // Since && binds before ||, this waits for a marked violator together with either the
            // scope button on show or the sight already open.
            Assert.True(game.StepUntil(() => g.listViolPlayer.Count > 0 && g.binocularsButton!.SceneObject.ActiveSelf || g.sightTouch!.ActiveSelf && g.listViolPlayer.Count > 0, 12f));
            var v = Who(g.listViolPlayer[0]);
            Support.ScopePointer.Shoot(game, g, () => ScopeHand.AimPoint(v, head: false));
            Assert.True(v.playerDestroyed, "a violator shot through the scope did not die");
            shot++;
        }
        Assert.True(game.StepUntil(() => g.listViolPlayer.Count > 0, 6f));
        var last = Who(g.listViolPlayer[0]);
        // An unmarked worker is still there to be hit: when the fourth violator appears at 20.75
        // s, three passer waves of four have gone, leaving 20 - 4 - 12 = 4 in listPlayer until
        // 22.75 s.
        var worker = Who(g.listPlayer[0]);
        Support.ScopePointer.Shoot(game, g, () => ScopeHand.AimPoint(last, head: false));
        // Comes right after the last violator's death, before the ending has been settled, so the
        // reasons to win and to lose meet in the same life.
        Support.ScopePointer.Shoot(game, g, () => ScopeHand.AimPoint(worker, head: false));
        Assert.True(worker.playerDestroyed);
        // Runs the full 9 s if no win shows up, which also gives the lose screen checked next time
        // to appear.
        Assert.False(game.StepUntil(() => UiManager.Instance!.winLevel!.ActiveSelf || g.won, 9f), "a lost life was also won");
        Assert.True(UiManager.Instance!.loseLevel!.ActiveSelf);
        var events = game.Events();
        Assert.Single(events, e => e == "fail_level_" + VantorKit.Level);
        Assert.DoesNotContain(events, e => e.StartsWith("level_" + VantorKit.Level + "_complete", StringComparison.Ordinal));
    }
}
