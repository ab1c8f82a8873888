/*
 * Plays the red-light and candy-watch shooting games through the same tests, since both run on
 * ShootingGameManager and are told apart by a string. Start brings up the chosen game, Violator
 * waits until someone is marked, and ScopePointer.Shoot fires through the scope. The checks cover
 * the home view, the scope's frame, how a marked runner wanders, the bullet's flight to the head,
 * and the loss after a wrong shot. Callers own the harness that Start returns and dispose it.
 */
using System.Numerics;
using SixTrials.Engine.Core;
using SixTrials.Engine.Rendering;
using SixTrials.Engine.UI;
using SixTrials.Game.Bots;
using SixTrials.Game.Shell;
using SixTrials.Game.Tests.Support;
using SixTrials.Game.MiniGames.CandyWatch;
using SixTrials.Game.MiniGames.RedLight;
using SixTrials.Game.MiniGames.Shared;

namespace SixTrials.Game.Tests.Shared;

/// <summary>What both sniper games show alike, each played through the real scope and pointer.</summary>
[Collection("serial")]
public sealed class SniperPlayTests
{
    public const string Red = "red", Candy = "candy";

    /// <summary>
    /// The tuple is evaluated left to right, so Started has run before Instance is read.
    /// </summary>
    private static (GameHarness game, ShootingGameManager g) Start(string which) =>
        which == Red ? (RedLight.LightGameKit.Started(), LightGame.Instance!) : (CandyWatch.VantorKit.Started(), VantorCandy.Instance!);

    /// <summary>A marked character to shoot at: red light waits for the red, candy watch for the first violator wave.</summary>
    private static PlayerCharacter Violator(GameHarness game, ShootingGameManager g)
    {
        if (g is LightGame light)
        {
            Assert.True(game.StepUntil(() => light.lightRed, 20f));
            return light.listViolationPlayer[0].GetComponentInChildren<PlayerLightGame>()!;
        }
        var candy = (VantorCandy)g;
        // A marked player is not enough: the scope button must be up too, since the shot is taken
        // through it.
        Assert.True(game.StepUntil(() => candy.listViolPlayer.Count > 0 && candy.binocularsButton!.SceneObject.ActiveSelf, 20f));
        return candy.listViolPlayer[0].GetComponentInChildren<PlayerVantorCandy>()!;
    }

    /// <summary>Someone not marked, still in play.</summary>
    private static PlayerCharacter Innocent(GameHarness game, ShootingGameManager g)
    {
        // Called for its wait only, so that the marking has happened before an unmarked player is
        // picked from listPlayer.
        Violator(game, g);
        return g.listPlayer[0].GetComponentInChildren<PlayerCharacter>()!;
    }

    private static Vector3 Aim(PlayerCharacter who, bool head) => ScopeHand.AimPoint(who, head);

    [Theory]
    [InlineData(Red, 3)]
    [InlineData(Candy, 5)]
    public void Home_ShowsTheSniperAndTheGuards_BeforePlayWakesTheGame(string which, int level)
    {
        using var game = new GameHarness(store => store.SetInt(PlayerPrefManager.Id_Level, level));
        game.Load(which == Red ? RedLightSceneBuilder.Name : CandyWatchSceneBuilder.Name);
        game.Frames(2);
        var sleeping = UiManager.Instance!.game!;
        Assert.False(sleeping.ActiveSelf);
        // The game object is still inactive, so the search has to include inactive children; the
        // sniper and guards it refers to must be active all the same.
        var g = sleeping.GetComponentInChildren<ShootingGameManager>(includeInactive: true)!;
        Assert.True(g.sPlayer!.ActiveInHierarchy);
        Assert.All(g.listVantorMans, guard => Assert.True(guard.ActiveInHierarchy));
        // The sniper's back fills the foreground of the home view, as it does in play.
        var misses = Support.Framing.Outside(Camera.Main!, Support.Framing.SafeTop(game.Scene), ("sniper", g.sPlayer.Transform.Position + Vector3.UnitY * 1.2f));
        Assert.True(misses.Count == 0, string.Join("\n", misses));
    }

    /// <summary>
    /// While the scope is up the window draws the 3D view only inside the lens's square, so
    /// everywhere else outside the round lens an opaque part of the frame must cover the screen.
    /// </summary>
    [Theory]
    [InlineData(Red)]
    [InlineData(Candy)]
    public void Scope_The3DViewIsClippedToTheLens_TheOpaqueFrameCoversTheRest_UntilItCloses(string which)
    {
        var (game, g) = Start(which);
        using var run = game;
        Violator(game, g);
        var ui = game.Runtime.GetSystem<UiSystem>();
        Assert.False(ui.TryGetViewClip(out _));

        game.Tap(g.binocularsButton!);
        Assert.True(g.sightTouch!.ActiveSelf);
        Assert.True(ui.TryGetViewClip(out var clip));
        Assert.Equal(new UiRect(50, 470, 980, 980), clip);
        // Only active, fully opaque images without a sprite count as cover, because a sprite may
        // have see-through parts.
        var frame = g.sightPanel!.GetComponentsInChildren<Image>()
            .Where(i => i.SceneObject.ActiveInHierarchy && i.Sprite == null && i.Color.A == 255).ToList();
        var lensCentre = clip.Center;
        for (float y = 5; y < Canvas.LogicalHeight; y += 10)
            for (float x = 5; x < Canvas.LogicalWidth; x += 10)
            {
                var p = new Vector2(x, y);
                // The clip's centre is (540, 960) and the lens radius 490. Points inside that
                // circle are skipped, but a corner such as (55, 475) lies about 686 away, so it
                // needs cover although the clip contains it.
                if (clip.Contains(p) && Vector2.Distance(p, lensCentre) < clip.Width * 0.5f) continue;
                Assert.True(frame.Any(i => Covers(i, p)), $"nothing opaque covers {p} outside the lens");
            }

        game.Tap(g.sightPanel.GetComponentsInChildren<Button>()[0]);
        Assert.False(g.sightTouch.ActiveSelf);
        Assert.False(ui.TryGetViewClip(out _));
    }

    /// <summary>
    /// A ring covers only the band between its hole and half its shorter side; an image with no
    /// hole covers its whole rectangle.
    /// </summary>
    private static bool Covers(Image img, Vector2 p)
    {
        var r = img.RectTransform.WorldRect;
        if (img.RingHoleRadius <= 0f) return r.Contains(p);
        float d = Vector2.Distance(p, r.Center);
        return d >= img.RingHoleRadius && d <= MathF.Min(r.Width, r.Height) * 0.5f;
    }

    [Theory]
    [InlineData(Red)]
    [InlineData(Candy)]
    public void Wanderer_RoamsAroundItsMarkingPoint_NeverLeavingItsSquare(string which)
    {
        var (game, g) = Start(which);
        using var _ = game;
        Violator(game, g);
        // A wanderer as the marking makes one: it stands exactly on its marking point.
        var w = g.listPlayer[0].GetComponentInChildren<PlayerCharacter>()!;
        // The wanderer's state is set by hand: out of listPlayer, both flags on, and its present
        // place as the mark from which the distances below are measured.
        g.listPlayer.RemoveAt(0);
        w.playerViolation = true;
        w.playerVioRun = true;
        w.posPlayerVio = w.Transform.Position;
        var mark = w.posPlayerVio;

        float farthest = 0f;
        for (int i = 0; i < 4 * 60; i++)
        {
            game.Frames(1);
            var d = w.Transform.Position - mark;
            // The bound is per axis, which makes it a square around the mark; farthest, by
            // contrast, is the straight distance on the ground and proves that the wanderer moved
            // at all.
            Assert.True(MathF.Abs(d.X) < PlayerCharacter.WanderSquare && MathF.Abs(d.Z) < PlayerCharacter.WanderSquare, "left its square at " + d);
            farthest = MathF.Max(farthest, new Vector2(d.X, d.Z).Length());
        }
        Assert.True(farthest > 0.3f, "roamed only " + farthest + " m in 4 s");

        // Slow motion: it animates at 0.04 and stands still.
        g.index = ShootingGameManager.HeadShotIndex;
        // One frame lets the new index take effect before the position is noted.
        game.Frames(1);
        var at = w.Transform.Position;
        game.Seconds(1f);
        Assert.Equal(at, w.Transform.Position);
        Assert.Equal(0.04f, w.anim!.speed, 4);
    }

    [Theory]
    [InlineData(Red)]
    [InlineData(Candy)]
    public void HeadShot_TheBulletLandsOnTheHead_WhichStaysInTheBulletCameraAllFlight(string which)
    {
        var (game, g) = Start(which);
        using var _ = game;
        var victim = Violator(game, g);
        ScopePointer.Shoot(game, g, () => Aim(victim, head: true));
        Assert.True(game.StepUntil(() => g.bullet!.SceneObject.ActiveSelf, 0.5f), "no head shot");
        var bullet = g.bullet!.SceneObject.GetComponent<Bullet>()!;
        var brain = g.CMRMain!;

        int framed = 0;
        // Starting at the largest float makes the last check fail if the distance was never
        // measured.
        float closest = float.MaxValue;
        for (int i = 0; i < 6 * 60 && g.bullet!.SceneObject.ActiveSelf; i++)
        {
            game.Frames(1);
            if (!bullet.Enabled || bullet.pos == null) continue;
            if (g.modelBullet!.ActiveInHierarchy)
                closest = MathF.Min(closest, Vector3.Distance(bullet.objBullet!.Position, bullet.posCompetitor));
            // The picture is judged only while the bullet camera is live, its blend is over and
            // the model is visible; other frames are skipped and do not count towards framed.
            if (brain.ActiveVirtualCamera != bullet.CmrVirtualBullet || brain.IsBlending || !g.modelBullet.ActiveInHierarchy) continue;
            var seen = Camera.Main!.WorldToViewportPoint(bullet.posCompetitor);
            Assert.True(seen.Z > 0f && seen.X > 0f && seen.X < 1f && seen.Y > 0f && seen.Y < 1f, "the head left the picture at frame " + i + ": " + seen);
            framed++;
        }
        Assert.True(framed > 4 * 60, "the bullet camera showed the flight for only " + framed + " frames");
        // Within one frame's flight of the head when the model goes at the end of the sequence.
        float frameStep = bullet.distance / bullet.time / 60f;
        // Distance over time is the bullet's speed, and a sixtieth of it the step per frame: 30 m
        // in 5 s would give 0.1 m.
        Assert.True(closest <= frameStep + 0.01f, "the bullet stopped " + closest + " m short of the head");
    }

    [Theory]
    [InlineData(Red, false)]
    [InlineData(Red, true)]
    [InlineData(Candy, false)]
    [InlineData(Candy, true)]
    public void WrongShot_Loses_TheGuardsAimHalfASecondIntoTheLoss_AndOneEndingIsLogged(string which, bool guard)
    {
        var (game, g) = Start(which);
        using var _ = game;
        var innocent = Innocent(game, g);
        var shotGuard = g.listVantorMans[0].GetComponent<VantorMan>()!;
        // The aim is a delegate, so the point is read from the target's position at the time of
        // asking.
        ScopePointer.Shoot(game, g, () => guard ? shotGuard.posSpinePlayer!.Position : Aim(innocent, head: false));
        // Candy watch has its own lost flag, while red light reports the loss through endGame.
        Func<bool> losing = g is VantorCandy c ? () => c.lost : () => g.endGame;
        Assert.True(game.StepUntil(losing, 2f), "the lose sequence did not start");
        if (guard) Assert.False(shotGuard.alive);
        else Assert.True(innocent.playerDestroyed || !innocent.Enabled, "the innocent was not hit");

        var others = new List<VantorMan>();
        foreach (var obj in g.listVantorMans)
            if (obj.GetComponent<VantorMan>() is { alive: true } man) others.Add(man);
        // Assert.All accepts an empty list, so without this the laser checks could pass with no
        // guard left.
        Assert.NotEmpty(others);
        game.Seconds(0.4f);
        Assert.All(others, man => Assert.False(man.laser!.Enabled, "a guard aimed before 0.5 s"));
        game.Seconds(0.2f);
        Assert.All(others, man => Assert.True(man.laser!.Enabled, "a guard did not aim at 0.5 s"));
        // This binds only when a guard was shot: the dead one must not aim with the rest.
        Assert.False(shotGuard.laser!.Enabled && guard);

        Assert.True(game.StepUntil(() => UiManager.Instance!.loseLevel!.ActiveSelf, 7f));
        // A further second gives a second ending time to appear before the win panel and the log
        // are checked.
        game.Seconds(1f);
        Assert.False(UiManager.Instance!.winLevel!.ActiveSelf);
        var level = which == Red ? 3 : CandyWatch.VantorKit.Level;
        var events = game.Events();
        Assert.Single(events, e => e == "fail_level_" + level);
        Assert.DoesNotContain(events, e => e.StartsWith("level_" + level + "_complete", StringComparison.Ordinal));
    }
}
