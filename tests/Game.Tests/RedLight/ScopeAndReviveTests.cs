/*
 * Runs the red-light mini-game through a harness that moves time only when told to, and checks the
 * scope, the hints, the view limits and the revive after a loss. Each test starts its own game
 * with LightGameKit.Started() and only then reads LightGameKit.Game, whose public fields it both
 * checks and overwrites. OpenScope and Drag hold the repeated input steps, and ShootAt fires at a
 * computed aim point. Much of the state is reached through statics such as UiManager.Instance and
 * LightGame.numViolationPlayer, so the class belongs to the "serial" collection, whose tests do
 * not run in parallel with one another.
 */
using System.Numerics;
using SixTrials.Engine.UI;
using SixTrials.Game.Bots;
using SixTrials.Game.Shell;
using SixTrials.Game.Tests.Support;
using static SixTrials.Game.Tests.RedLight.LightGameShots;
using SixTrials.Game.MiniGames.Shared;
using SixTrials.Game.MiniGames.RedLight;

namespace SixTrials.Game.Tests.RedLight;

[Collection("serial")]
public sealed class ScopeAndReviveTests
{
    /// <summary>
    /// Drags press here, and each move is an offset from this point, not from the last position, so
    /// step i lies exactly i steps away.
    /// </summary>
    private static readonly Vector2 Middle = new(540f, 900f);

    /// <summary>
    /// Needs the binoculars button to be on screen, because it goes through a real tap. The button
    /// hides while the scope is up, so a second call works only after the scope has been closed.
    /// </summary>
    private static void OpenScope(GameHarness game)
    {
        var g = LightGameKit.Game;
        game.Tap(g.binocularsButton!);
        Assert.True(g.sightTouch!.ActiveSelf);
        Assert.False(g.binocularsButton!.SceneObject.ActiveSelf);
        Assert.False(g.touch!.ActiveSelf);
    }

    [Fact]
    public void Scope_TheButtonTapIsNoShot_ButEveryLiftAfterADragIsOne()
    {
        using var game = LightGameKit.Started();
        var g = LightGameKit.Game;
        game.StepUntil(() => g.lightRed, 20f);
        OpenScope(game);
        Assert.True(g.textShoot!.ActiveSelf);
        // A shot registers a little after the finger lifts, so an unwanted one from the button tap
        // would show up only after a wait.
        game.Seconds(0.5f);
        Assert.Equal(5, g.numbBullet);

        var sight = g.sightCamera!.Transform;
        float yaw = sight.EulerAngles.Y;
        game.Runtime.Input.Press(Middle);
        game.Frames(1);
        // Ten moves of 12 units make a 120 unit drag, with a frame after each so that the scope
        // sees a moving finger and not one jump.
        for (int i = 1; i <= 10; i++) { game.Runtime.Input.MoveTo(Middle + new Vector2(12f * i, 0f)); game.Frames(1); }
        Assert.True(sight.EulerAngles.Y > yaw + 1f, "dragging right turns the scope right");
        game.Runtime.Input.Release();
        game.Frames(1);
        // One frame after the lift the cartridge is still there; it is gone by 0.3 s. Checking
        // only the later moment would miss a shot fired too early.
        Assert.Equal(5, g.numbBullet);
        game.Seconds(0.3f);
        Assert.Equal(4, g.numbBullet);

        // The exit control closes the scope without a shot.
        game.Tap(g.sightPanel!.GetComponentsInChildren<Button>()[0]);
        // The same 0.3 s in which the drag's shot was counted, so an unchanged 4 means this tap
        // fired nothing.
        game.Seconds(0.3f);
        Assert.False(g.sightTouch!.ActiveSelf);
        Assert.True(g.binocularsButton!.SceneObject.ActiveSelf);
        Assert.Equal(4, g.numbBullet);
    }

    [Fact]
    public void Scope_HintShowsUntilAViolatorIsHitWhileItIsUp()
    {
        using var game = LightGameKit.Started();
        var g = LightGameKit.Game;
        game.StepUntil(() => g.lightRed, 20f);
        OpenScope(game);
        // Closing and reopening without a hit must leave the hint in place; only the hit further
        // down retires it.
        g.ExitSightPanel();
        OpenScope(game);
        Assert.True(g.textShoot!.ActiveSelf);
        ShootAt(ScopeHand.AimPoint(Runner(g.listViolationPlayer[0]), head: false));
        Assert.False(g.hideText);
        // hideText changes with the hit itself, but the hint object is given 1.1 s to go. The
        // reopening afterwards shows that it stays away.
        game.Seconds(1.1f);
        Assert.False(g.textShoot.ActiveSelf);
        g.ExitSightPanel();
        OpenScope(game);
        Assert.False(g.textShoot.ActiveSelf);
    }

    [Fact]
    public void EmptyMagazine_ClosesTheScope_AndTheButtonReturnsOnlyWhileViolatorsLive()
    {
        using var game = LightGameKit.Started();
        var g = LightGameKit.Game;
        game.StepUntil(() => g.lightRed, 20f);
        OpenScope(game);
        // Emptying the magazine by hand skips five aimed shots; the game notices the zero on its
        // next frame and closes the scope itself.
        g.numbBullet = 0;
        game.Frames(1);
        Assert.False(g.loaded);
        Assert.False(g.sightTouch!.ActiveSelf);
        Assert.False(g.binocularsButton!.SceneObject.ActiveSelf);
        // The reload is over within 2.1 s, and only then do the cartridges and the button come
        // back.
        game.Seconds(2.1f);
        Assert.Equal(g.numbBulletLevel, g.numbBullet);
        Assert.True(g.binocularsButton.SceneObject.ActiveSelf);

        // With nobody left to shoot the button stays hidden after the reload.
        OpenScope(game);
        // The count is static, so it is set on the type. No runner is shot here; the reload only
        // has to find the count at zero.
        LightGame.numViolationPlayer = 0;
        g.destroyedAll = false;
        g.numbBullet = 0;
        game.Frames(1);
        game.Seconds(2.1f);
        Assert.False(g.binocularsButton.SceneObject.ActiveSelf);
    }

    [Fact]
    public void RedLight_WhileTheDragHintIsUp_ShowsOnlyTheAimHint_ClearOfTheBanner()
    {
        using var game = LightGameKit.Started();
        var g = LightGameKit.Game;
        // Set before any time passes, so that the red light arrives while the drag hint, due at
        // about three seconds, is still up.
        g.timeRun = 1;
        game.Seconds(3.5f);
        Assert.True(g.tutorialMove!.ActiveSelf);
        game.StepUntil(() => g.lightRed, 5f);
        // Eight samples half a second apart cover the first 4 s of red light, including the moment
        // one hint gives way to the other.
        for (int i = 0; i < 8; i++)
        {
            game.Seconds(0.5f);
            Assert.False(g.tutorial!.ActiveSelf && g.tutorialMove.ActiveSelf, $"both hints up {0.5f * (i + 1)} s into the red light");
        }
        // Without this the loop would also pass if neither hint ever appeared.
        Assert.True(g.tutorial!.ActiveSelf);
        float bottom = g.tutorial.GetComponent<Engine.UI.RectTransform>()!.WorldRect.Min.Y;
        Assert.True(bottom >= SixTrials.Game.Ads.AdOverlay.BannerHeight + 100f, $"aim hint bottom at {bottom}");
    }

    [Fact]
    public void Intro_ADragBeforeTheHintKeepsItAway()
    {
        using var game = LightGameKit.Started();
        var g = LightGameKit.Game;
        // One second is well before the hint is due at three, so the swipe has to be remembered
        // until then.
        game.Seconds(1f);
        game.Runtime.Input.Press(Middle);
        game.Frames(1);
        game.Runtime.Input.MoveTo(Middle + new Vector2(30f, 0f));
        game.Frames(1);
        game.Runtime.Input.Release();
        Assert.True(g.touch!.GetComponent<VantorManController>()!.startLevel!.GetComponent<StartLightGame>()!.isSwiped);
        game.Seconds(3f);
        Assert.False(g.tutorialMove!.ActiveSelf);
    }

    [Fact]
    public void Intro_WithoutADragTheHintFadesInAtThreeSecondsAndOutAfterFour()
    {
        using var game = LightGameKit.Started();
        var g = LightGameKit.Game;
        var hint = g.tutorialMove!.GetComponent<CanvasGroup>()!;
        // Samples at 2.9, 4.1 and 9.1 s fall before, during and after the hint. Alpha is checked
        // too, since an active object can still be fully transparent.
        game.Seconds(2.9f);
        Assert.False(g.tutorialMove.ActiveSelf);
        game.Seconds(1.2f);
        Assert.True(g.tutorialMove.ActiveSelf);
        Assert.True(hint.Alpha > 0f);
        game.Seconds(5f);
        Assert.False(g.tutorialMove.ActiveSelf);
    }

    [Fact]
    public void Revive_GivesAFullRedLightWithTheSurvivors_AndASecondLossOffersOnlyTheRestart()
    {
        using var game = LightGameKit.Started();
        var g = LightGameKit.Game;
        var ui = UiManager.Instance!;
        game.StepUntil(() => g.lightRed, 20f);
        // A copy, so that both violators can still be found by index whatever the game does to its
        // list after the first is shot.
        var violators = g.listViolationPlayer.ToArray();
        ShootAt(ScopeHand.AimPoint(Runner(violators[0]), head: false));
        // This target comes from listPlayer, not from the violators, and the lose screen must
        // follow within 10 s.
        ShootAt(ScopeHand.AimPoint(Runner(g.listPlayer[0]), head: false));
        game.StepUntil(() => ui.loseLevel!.ActiveSelf, 10f);
        Assert.False(Runner(violators[1]).Enabled);

        // What the revive button does, pressed 4 s into the screen, once its rewarded ad has played.
        game.Seconds(4f);
        var lose = LevelLose.Instance!;
        // Stops the lose screen's own countdown, which would otherwise run on towards the restart
        // form.
        lose.tweenTimeClick.Kill();
        ui.reviveL = true;
        ui.reviveLevel!.SetActive(true);
        game.Frames(1);
        Assert.False(ui.loseLevel!.ActiveSelf);
        Assert.False(g.endGame);
        Assert.True(g.sPlayer!.GetComponentInChildren<VantorMan>()!.alive);
        Assert.True(g.light!.ActiveSelf);
        // The spared violator was switched off by the loss and must run again, while the one
        // already shot must stay down.
        Assert.True(Runner(violators[1]).Enabled);
        Assert.False(Runner(violators[0]).Enabled);
        Assert.InRange(g.redGround!.FillAmount, 0.99f, 1f);
        // One second short of a full timeStop there must be no second loss, which shows that the
        // revive restarted the red light's time.
        game.Seconds(g.timeStop - 1f);
        Assert.False(g.CMRLose!.SceneObject.ActiveSelf);
        Assert.True(g.binocularsButton!.SceneObject.ActiveSelf);

        // The red light runs out again: the lose screen goes straight to its restart form.
        game.Seconds(1.2f + 7.2f);
        // 8.4 s from one second before the end leaves about 7.4 s for the loss to reach its
        // screen.
        Assert.True(ui.loseLevel.ActiveSelf);
        game.Seconds(1.2f);
        Assert.True(lose.objRestartButton!.ActiveSelf);
        Assert.True(lose.objRestartButton.GetComponent<Button>()!.Interactable);
        Assert.False(lose.objReviveButton!.ActiveSelf);
    }

    /// <summary>
    /// Moves the finger by the given step once per frame, so 200 frames of 5 units cover 1000. The
    /// lift at the end counts as a shot when the scope is open.
    /// </summary>
    private static void Drag(GameHarness game, Vector2 by, int frames)
    {
        var input = game.Runtime.Input;
        input.Press(Middle);
        game.Frames(1);
        for (int i = 1; i <= frames; i++) { input.MoveTo(Middle + by * i); game.Frames(1); }
        input.Release();
        game.Frames(1);
    }

    [Fact]
    public void Views_StayWithinTheirLimits_HowFarEverTheFingerGoes()
    {
        using var game = LightGameKit.Started();
        var g = LightGameKit.Game;
        var pivot = g.touch!.GetComponent<VantorManController>()!.transCMR!;
        // A step may carry the view past a limit once; after that only the way back is open.
        Drag(game, new Vector2(0f, 5f), 200);
        Assert.InRange(pivot.EulerAngles.X, 24.6f, 27.4f);
        Drag(game, new Vector2(0f, -5f), 200);
        Assert.InRange(pivot.EulerAngles.X, 24.6f, 27.4f);
        Drag(game, new Vector2(60f, 0f), 120);
        Assert.InRange(pivot.EulerAngles.Y, 150f, 160f);
        // Twice as many steps as the drag to the right, because the view must first cross back
        // from the far limit.
        Drag(game, new Vector2(-60f, 0f), 240);
        Assert.InRange(pivot.EulerAngles.Y, 25f, 35f);

        game.StepUntil(() => g.lightRed, 20f);
        game.Tap(g.binocularsButton!);
        var sight = g.sightCamera!.Transform;
        // Fixes the turning speed, so that the reach of the drags below does not depend on the
        // scene's setting.
        g.sightTouch!.GetComponent<Binoculars>()!.spinSpeed = 1f;
        // Lifts fire, so these drags cost cartridges; only the angles matter here.
        Drag(game, new Vector2(0f, -60f), 120);
        Assert.InRange(sight.EulerAngles.X, 65f, 75f);
        Drag(game, new Vector2(0f, 60f), 180);
        Assert.InRange(sight.EulerAngles.X, 0f, 4f);
    }
}
