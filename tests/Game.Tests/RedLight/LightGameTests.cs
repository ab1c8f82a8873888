/*
 * Plays the red-light round on stepped game time and checks its rules: the light cycle, the choice
 * of violators, the ways to lose, the head-shot sequence, the returning cartridges and the win on
 * an empty field. Most tests start through LightGameKit, step until the light they need, then
 * shoot with ShootAt or call a runner directly, and read the result from LightGame and UiManager.
 * Those are reached through static members that each new scene shares, so the class belongs to the
 * "serial" collection, whose tests do not run beside each other.
 */
using System.Numerics;
using SixTrials.Engine.Animation;
using SixTrials.Engine.Rendering;
using SixTrials.Engine.UI;
using SixTrials.Game.Bots;
using SixTrials.Game.Shell;
using SixTrials.Game.Tests.Support;
using static SixTrials.Game.Tests.RedLight.LightGameShots;
using SixTrials.Game.MiniGames.Shared;
using SixTrials.Game.MiniGames.RedLight;

namespace SixTrials.Game.Tests.RedLight;

[Collection("serial")]
public sealed class LightGameTests
{
    [Fact]
    public void LightCycle_StartsGreenAfterThreeSeconds_ThenRedMarksTwoOrThreeRunners()
    {
        using var game = LightGameKit.Started();
        var g = LightGameKit.Game;
        Assert.Equal(LightGameKit.Runners().Count, g.numbPlayer);
        // 10 is reserved before anyone draws a code.
        Assert.Equal(10, g.listPlayerCode[0]);
        // The race starts 3 s after the button: 2.9 s falls just short of it, and the next 0.2 s
        // ends at 3.1 s, just past it.
        game.Seconds(2.9f);
        Assert.False(g.started);
        game.Seconds(0.2f);
        Assert.True(g.started);
        Assert.True(g.greenGround!.SceneObject.ActiveSelf);
        Assert.False(g.lightRed);
        // About 0.1 s of green has already passed, so this step ends 0.1 s before timeRun is used
        // up, and the following 0.3 s ends 0.2 s after it, when the light must be red.
        game.Seconds(g.timeRun - 0.2f);
        Assert.False(g.lightRed);
        game.Seconds(0.3f);
        Assert.True(g.lightRed);
        Assert.InRange(g.listViolationPlayer.Count, 2, 3);
        // The static count and the list are separate state and have to agree right after the
        // choice.
        Assert.Equal(g.listViolationPlayer.Count, LightGame.numViolationPlayer);
        Assert.True(g.binocularsButton!.SceneObject.ActiveSelf);
        foreach (var v in g.listViolationPlayer)
        {
            var r = Runner(v);
            Assert.True(r.playerViolation);
            Assert.True(r.canvasSignal!.ActiveSelf);
            Assert.Equal(2, r.lineLaser!.positionCount);
            Assert.DoesNotContain(v, g.listPlayer);
        }
        // Frozen: the others stand still while the light is red.
        var still = Runner(g.listPlayer[0]);
        var at = still.Transform.Position;
        game.Seconds(2f);
        Assert.Equal(at, still.Transform.Position);
        Assert.False(still.anim!.Enabled);

        // Labels: unique three-digit codes with a leading 0, never 010.
        var codes = new HashSet<string>();
        foreach (var r in LightGameKit.Runners())
        {
            var label = r.GetComponent<PlayerCode>()!.text!.Value;
            Assert.Matches("^0[1-9][0-9]$", label);
            // The pattern alone would let 010 through, because 10 fits its last two digits. The
            // number 10 sits in listPlayerCode from the start so that no runner draws it.
            Assert.NotEqual("010", label);
            Assert.True(codes.Add(label), "code " + label + " given twice");
            // Numbers float only over the marked runners, so those few read at a glance;
            // the hidden ones are not placed at all.
            var code = r.GetComponent<PlayerCode>()!;
            Assert.Equal(r.playerViolation, code.text!.Enabled);
            var placed = code.text.GetComponent<RectTransform>()!.AnchoredPosition;
            if (r.playerViolation)
            {
                // The expected place is the followed point, raised by followHeight in the world
                // and then projected to the screen.
                var over = Camera.Main!.WorldToScreenPoint(code.follow!.Position + new Vector3(0f, code.followHeight, 0f));
                Assert.Equal(new Vector2(over.X, over.Y), placed);
            }
            else Assert.Equal(Vector2.Zero, placed);
        }
    }

    [Fact]
    public void ViolatorChoice_FewerRunnersThanDrawn_MarksEveryRemainingRunner()
    {
        using var game = LightGameKit.Started();
        var g = LightGameKit.Game;
        // This is about 0.2 s into the green light, before the cycle has made a choice of its own,
        // so the direct call below works on a field nobody has been taken from.
        game.Seconds(3.2f);
        var keep = g.listPlayer[0];
        g.listPlayer.Clear();
        g.listPlayer.Add(keep);
        g.ViolationPlayer();
        // A normal draw marks two or three, but with one runner left the count is cut to one, and
        // that runner leaves the field list.
        Assert.Equal(1, LightGame.numViolationPlayer);
        Assert.True(Runner(keep).playerViolation);
        Assert.Empty(g.listPlayer);

        // An empty field marks nobody and gives the light back at once.
        g.ViolationPlayer();
        Assert.Equal(0, LightGame.numViolationPlayer);
        Assert.True(g.destroyedAll);
    }

    [Fact]
    public void RedTimerRunsOut_LosesWithGuardsAiming_AndTheLoseScreenSevenSecondsLater()
    {
        using var game = LightGameKit.Started();
        var g = LightGameKit.Game;
        game.StepUntil(() => g.lightRed, 20f);
        // Counted from the moment of red, this stops 0.1 s before timeStop; the next 0.2 s ends
        // 0.1 s after it, when the loss has begun.
        game.Seconds(g.timeStop - 0.1f);
        Assert.False(g.CMRLose!.SceneObject.ActiveSelf);
        game.Seconds(0.2f);
        Assert.True(g.CMRLose.SceneObject.ActiveSelf);
        Assert.False(g.light!.ActiveSelf);
        // Now about 1.7 s after the time ran out. The two 3 s steps below reach about 4.7 s, when
        // the player's figure is dead but no screen shows, and 7.7 s, when the lose screen is up.
        game.Seconds(1.6f);
        Assert.True(g.endGame);
        var guard = g.listVantorMans[0].GetComponent<VantorMan>()!;
        Assert.True(guard.laser!.Enabled);
        game.Seconds(3f);
        Assert.False(g.sPlayer!.GetComponentInChildren<VantorMan>()!.alive);
        Assert.False(UiManager.Instance!.loseLevel!.ActiveSelf);
        game.Seconds(3f);
        Assert.True(UiManager.Instance.loseLevel.ActiveSelf);
        Assert.Contains("fail_level_3", game.Events());
    }

    [Fact]
    public void ShootingAFrozenRunner_KillsItAndLoses()
    {
        using var game = LightGameKit.Started();
        var g = LightGameKit.Game;
        game.StepUntil(() => g.lightRed, 20f);
        // Marked runners have left listPlayer, so its first entry under a red light is an innocent
        // one.
        var victim = g.listPlayer[0];
        // A body shot resolves inside the call, which is why the checks below need no frame in
        // between. Only the lose screen takes time, about 7 s.
        ShootAt(ScopeHand.AimPoint(Runner(victim), head: false));
        Assert.DoesNotContain(victim, g.listPlayer);
        Assert.False(Runner(victim).Enabled);
        Assert.True(g.CMRLose!.SceneObject.ActiveSelf);
        game.Seconds(7.2f);
        Assert.True(UiManager.Instance!.loseLevel!.ActiveSelf);
    }

    [Fact]
    public void ShootingAGuard_KillsTheGuardAndLoses()
    {
        using var game = LightGameKit.Started();
        var g = LightGameKit.Game;
        game.StepUntil(() => g.lightRed, 20f);
        var guard = g.listVantorMans[0].GetComponent<VantorMan>()!;
        ShootAt(guard.posSpinePlayer!.Position);
        Assert.False(guard.alive);
        Assert.True(g.CMRLose!.SceneObject.ActiveSelf);
        // By now the surviving guards are aiming, so the dead guard's dark laser means something
        // only beside the lit one of the next guard.
        game.Seconds(1.5f);
        // A dead guard neither aims nor shows a laser.
        Assert.False(guard.laser!.Enabled);
        Assert.True(g.listVantorMans[1].GetComponent<VantorMan>()!.laser!.Enabled);
    }

    [Fact]
    public void HeadShot_PlaysOnce_CountsItsCartridgeOnDeath_AndHoldsTheRedTimer()
    {
        using var game = LightGameKit.Started();
        var g = LightGameKit.Game;
        game.StepUntil(() => g.lightRed, 20f);
        var first = Runner(g.listViolationPlayer[0]);
        var second = Runner(g.listViolationPlayer[1]);
        // Kept as the baseline: the bar must still stand here when the sequence is over, 7.3 s
        // later.
        float redLeft = g.redGround!.FillAmount;

        ShootAt(ScopeHand.AimPoint(first, head: true));
        Assert.Same(first.GetComponent<CharacterLook>()!.Bone(Bone.Head), g.posHead);
        // The value drops to 0.2 for the length of the sequence and is back at 1 once it has
        // ended.
        Assert.Equal(0.2f, g.index);
        Assert.True(g.bullet!.SceneObject.ActiveSelf);
        Assert.Equal(5, g.numbBullet);
        // Death comes between 5.0 s and 5.3 s after the shot, and the cartridge count goes from 5
        // to 4 with it, not with the trigger.
        game.Seconds(5.0f);
        Assert.False(first.playerDestroyed);
        Assert.Equal(5, g.numbBullet);
        game.Seconds(0.3f);
        Assert.True(first.playerDestroyed);
        Assert.Equal(4, g.numbBullet);
        // The red bar stood still for the whole sequence.
        game.Seconds(2.0f);
        Assert.Equal(1f, g.index);
        // The lower margin of 0.01 allows for a frame or so of running time around the sequence;
        // the bar may not visibly refill either.
        Assert.InRange(g.redGround.FillAmount, redLeft - 0.01f, redLeft + 0.001f);

        // The second head hit of the level kills at once, without the sequence.
        ShootAt(ScopeHand.AimPoint(second, head: true));
        Assert.True(second.playerDestroyed);
        Assert.Equal(1f, g.index);
        Assert.Equal(3, g.numbBullet);
    }

    [Fact]
    public void LastViolatorShot_GreenComesBack_AndAnEmptyFieldWins()
    {
        using var game = LightGameKit.Started();
        var g = LightGameKit.Game;
        game.StepUntil(() => g.lightRed, 20f);
        // Walks a copy, so the loop does not depend on when a kill takes its runner out of the
        // list.
        foreach (var v in g.listViolationPlayer.ToArray()) ShootAt(ScopeHand.AimPoint(Runner(v), head: false));
        Assert.Equal(0, LightGame.numViolationPlayer);
        game.Frames(2);
        Assert.False(g.lightRed);
        Assert.Empty(g.listViolationPlayer);
        // Used cartridges come back 2 s into the green light.
        Assert.True(g.numbBullet < g.numbBulletLevel);
        game.Seconds(2.1f);
        Assert.Equal(g.numbBulletLevel, g.numbBullet);

        // Everyone else crosses the finish before the next red: the level is won.
        foreach (var p in g.listPlayer) Runner(p).PlayerWins();
        game.Frames(2);
        Assert.True(g._winLevel);
        Assert.True(g.CMRWin!.SceneObject.ActiveSelf);
        // The win camera is on at once, while the win screen follows within about 4 s.
        game.Seconds(4.1f);
        Assert.True(UiManager.Instance!.winLevel!.ActiveSelf);
    }

    [Fact]
    public void Runner_ReachingTheFinish_Dances_AndAMarkedOneOnlyTurnsBack()
    {
        using var game = LightGameKit.Started();
        var g = LightGameKit.Game;
        g.greenGround!.SceneObject.SetActive(true);
        game.Seconds(3.1f);
        // Hold the light green: the whole field runs to the finish.
        g.tweenGr.Kill();
        var all = LightGameKit.Runners();
        var marked = all[0];
        // Marks the runner directly, not through ViolationPlayer, so it stays in listPlayer, where
        // the last check expects to find it alone.
        marked.SignalPlayerDie();
        marked.playerVioRun = false;
        // Puts the marked runner 0.3 past the finish line, where an unmarked one would win.
        marked.Transform.Position = new Vector3(marked.Transform.Position.X, 0f, SixTrials.Game.MiniGames.RedLight.RedLightSceneBuilder.FinishZ + 0.3f);
        // The back row needs the longest: its distance at the runners' 1.3 m/s.
        game.Seconds((RedLightSceneBuilder.FinishZ - RedLightSceneBuilder.BackRowZ) / 1.3f + 1f);
        Assert.False(marked.playerWin);
        Assert.True(marked.collided);
        // Starts at 1 because entry 0 is the marked runner.
        for (int i = 1; i < all.Count; i++)
        {
            Assert.True(all[i].playerWin, "runner " + i + " did not finish");
            // A shot runner is disabled too, so this says "finished" only together with playerWin
            // above.
            Assert.False(all[i].Enabled);
        }
        Assert.Equal("DancePlayer", all[1].anim!.GetCurrentStateName());
        // Finished runners leave the field list; the marked one is all that is left.
        Assert.Equal(new[] { marked.Transform.Parent!.SceneObject }, g.listPlayer);
    }

    /// <summary>
    /// The square reaches 2 to each side of its centre, edges excluded. Around (1, -1) it spans -1
    /// to 3 in x and -3 to 1 in z, so (2.5, -2.5), 1.5 away on both axes, is inside.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 2f, 2f, false)]     // the edge itself is outside
    [InlineData(0f, 0f, 1.99f, -1.99f, true)]
    [InlineData(0f, 0f, -2f, 1f, false)]
    [InlineData(1f, -1f, 2.5f, -2.5f, true)]
    public void WanderSquare_IsStrict(float cx, float cz, float x, float z, bool inside) =>
        Assert.Equal(inside, PlayerCharacter.InsideSquare(new Vector3(cx, 0f, cz), x, z));

    [Fact]
    public void NoRunners_SpawnsNothing_AndTheEmptyFieldIsWonOnceTheRaceStarts()
    {
        using var game = new GameHarness(store => store.SetInt(PlayerPrefManager.Id_Level, 3));
        // The count is set to 0 on the built scene before the start button is pressed, so the
        // start spawns nobody. LightGameKit.Started offers no such hook, hence the separate setup.
        game.LoadTweaked(SixTrials.Game.MiniGames.RedLight.RedLightSceneBuilder.Name, SixTrials.Game.MiniGames.RedLight.RedLightSceneBuilder.Build,
            root => root.GetComponentInChildren<LightGame>(includeInactive: true)!.numbPlayer = 0);
        game.Frames(1);
        var g = UiManager.Instance!.game!.GetComponentInChildren<LightGame>(includeInactive: true)!;
        UiManager.Instance.OnPressStart();
        game.Frames(1);
        Assert.Empty(g.listPlayer);
        Assert.Equal(new[] { 10 }, g.listPlayerCode);
        // An empty field alone is no win: at 2.9 s the race has not started, and at 3.1 s it has.
        game.Seconds(2.9f);
        Assert.False(g._winLevel);
        game.Seconds(0.2f);
        Assert.True(g._winLevel);
    }
}
