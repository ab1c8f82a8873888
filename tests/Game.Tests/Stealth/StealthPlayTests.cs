/*
 * Opens a fresh scene in each test, sets guards and player by writing their transforms and flags,
 * steps the game by frames or seconds, and reads the outcome from the guard, cone, player and
 * manager. Sentry gives a held guard at a known heading with the patroller switched off, while the
 * patrol tests leave the walker running. Since nothing moves until the harness steps, a step has
 * to come between each change and its assertion. Guard indices follow the scene's order: 0 is the
 * patroller, 1 the sentry.
 */
using System.Numerics;
using SixTrials.Engine.Core;
using SixTrials.Engine.Physics;
using SixTrials.Game.MiniGames.Stealth;
using SixTrials.Game.Scenes;
using SixTrials.Game.Shell;

namespace SixTrials.Game.Tests.Stealth;

/// <summary>Guards, cones, shots and stabs on the first floor of the real scene.</summary>
[Collection("serial")]
public sealed class StealthPlayTests
{
    // Layout 1, first floor: guard 2 stands at (3.8, 0, 14.5) and sweeps; guard 1 patrols across z = 8.5.
    private static (StealthGame g, EnemyStealthMaster guard) Sentry(float yaw = 270f)
    {
        var g = new StealthGame().Start();
        var guard = g.Guards()[1];
        Hold(guard, yaw);
        // Switches the patroller off so that only the sentry can see or shoot. Guards() also lists
        // inactive guards, so a test can still fetch it by index 0 and wake it.
        g.Guards()[0].SceneObject.SetActive(false);
        return (g, guard);
    }

    /// <summary>
    /// Kills the running tween before setting the yaw, so that it cannot turn the guard away again.
    /// Yaw 0 faces +z, 90 faces +x and 270 faces -x.
    /// </summary>
    private static void Hold(EnemyStealthMaster guard, float yaw)
    {
        guard.tweenActivity.Kill();
        guard.isMove = false;
        guard.Transform.EulerAngles = new Vector3(0, yaw, 0);
    }

    /// <summary>
    /// Writes the transform directly, past stick and walls, and steps no frame: the caller must
    /// step before the guards can react.
    /// </summary>
    private static void Place(StealthGame g, Vector3 at, float yaw = 0f)
    {
        g.Player.Transform.Position = at;
        g.Player.Transform.EulerAngles = new Vector3(0, yaw, 0);
    }

    /// <summary>
    /// About 15 units from the sentry: 7.8 across and 13 along the floor.
    /// </summary>
    private static Vector3 Far => new(-4f, 0, 1.5f);

    /// <summary>
    /// Moves the player along the sentry's facing, so only distance and then the crate decide.
    /// After each move two frames pass for the cone to update.
    /// </summary>
    [Fact]
    public void Cone_SeesThePlayerInRange_NotBeyondIt_NorBehindAWall()
    {
        var (g, guard) = Sentry();
        using var _ = g;
        var cone = guard.range!.GetComponent<VisionCone>()!;
        var at = guard.Transform.Position;

        Place(g, at + new Vector3(-3f, 0, 0));
        g.H.Frames(2);
        Assert.True(cone.target);
        Assert.True(guard.targetDetection);
        Assert.Same(cone.VisionConeMaterial2, cone.MeshFilter_!.material);

        Place(g, at + new Vector3(-(StealthSceneBuilder.VisionRange + 0.6f), 0, 0));
        g.H.Frames(2);
        Assert.False(cone.target);
        Assert.Same(cone.VisionConeMaterial1, cone.MeshFilter_!.material);

        // A crate between them hides him, and the fan stops at it.
        var crate = new SceneObject("TestCrate") { Layer = StealthSceneBuilder.WallLayer };
        // The crate's near face lies 1.5 - 0.15 = 1.35 from the guard, halfway to the player at 3,
        // so the fan's middle ray must end between 1.0 and 1.6.
        crate.Transform.Position = at + new Vector3(-1.5f, 0.8f, 0);
        crate.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 1.6f, 0.6f);
        Place(g, at + new Vector3(-3f, 0, 0));
        g.H.Frames(2);
        Assert.False(cone.target);
        var mesh = cone.VisionConeMesh!;
        // The fan has one apex, vertex 0, and n ray ends, with a triangle between neighbouring
        // rays. With n = 5 that makes 6 vertices, 12 indices and a middle ray at vertex 3.
        int n = cone.VisionConeResolution;
        Assert.Equal(n + 1, mesh.vertexCount);
        Assert.Equal(3 * (n - 1), mesh.triangleIndexCount);
        var middle = mesh.vertices[n / 2 + 1];
        Assert.InRange(new Vector2(middle.X, middle.Z).Length(), 1.0f, 1.6f);
        var edge = mesh.vertices[n]; // the south-west edge, clear of the crates
        Assert.InRange(new Vector2(edge.X, edge.Z).Length(), StealthSceneBuilder.VisionRange - 0.1f, StealthSceneBuilder.VisionRange + 0.01f);
    }

    /// <summary>
    /// Steps to moments just before and just after each expected shot, so a shot that comes too
    /// early fails as surely as one that comes too late.
    /// </summary>
    [Fact]
    public void Shots_CrossingUnderASecondIsSafe_SightFiresAfterOneSecond_TwoGuardsShareThreeSeconds()
    {
        var (g, guard) = Sentry();
        using var _ = g;
        var other = g.Guards()[0];
        other.SceneObject.SetActive(true);
        // A value above the three-second spacing lets the first shot depend on the second in sight
        // alone.
        g.Manager.timeShoot = 10f;
        var at = guard.Transform.Position;
        var spot = at + new Vector3(-3f, 0, 0);

        // Half a second in sight, then out: the pending tests find him gone.
        Place(g, spot);
        g.Seconds(0.5f);
        Place(g, Far);
        g.Seconds(2.5f);
        Assert.Equal(1f, g.Player.imgBlood!.FillAmount);

        // Two guards in sight together: one shot after 1 s, the next one 3 s after that.
        other.Transform.Position = spot + new Vector3(-3f, 0, 0);
        // The two guards stand 6 apart and face each other, with the player's spot 3 from both.
        Hold(other, 90f);
        other.isMoving = false;
        g.Seconds(1.5f); // both back to their watch
        g.Manager.timeShoot = 10f;
        Place(g, spot);
        // Counted from stepping into sight: no hit at 0.9 s, one at 1.2 s, still alive at 3.8 s,
        // dead at 4.3 s. This brackets shots at 1 s and 4 s; had the guards kept separate timers,
        // the second would come sooner.
        g.Seconds(0.9f);
        Assert.True(guard.targetDetection && other.targetDetection);
        Assert.Equal(1f, g.Player.imgBlood!.FillAmount);
        g.Seconds(0.3f);
        // A hit takes half the health, so the second one is fatal.
        Assert.Equal(0.5f, g.Manager.indexBlood);
        g.Seconds(2.6f);
        Assert.False(g.Manager.endGame);
        g.Seconds(0.5f);
        Assert.True(g.Manager.endGame);
        Assert.False(g.Player.boxColliderPlayer!.ActiveSelf);

        // Dead: the lose screen 3 s after the fatal hit.
        g.Seconds(2.5f);
        Assert.False(UiManager.Instance!.loseLevel!.ActiveSelf);
        g.Seconds(1f);
        Assert.True(UiManager.Instance!.loseLevel!.ActiveSelf);
    }

    /// <summary>
    /// No button is pressed: standing within reach is enough to start the stab. The first half
    /// checks what death changes on the guard, the second that death cancels a shot already being
    /// prepared.
    /// </summary>
    [Fact]
    public void Stab_FromBehindKillsTheGuard_HidesItsCone_AndNoShotFollowsEvenWhileAiming()
    {
        var (g, guard) = Sentry();
        using var _ = g;
        var at = guard.Transform.Position;
        g.Manager.timeShoot = 10f;

        // From behind (the guard looks to -x, he comes from +x).
        Place(g, at + new Vector3(1.2f, 0, 0), yaw: 270f);
        g.H.Frames(3);
        Assert.True(guard.dead);
        Assert.True(g.Player.stabbing);
        g.Seconds(0.3f);
        Assert.False(guard.range!.ActiveSelf);
        Assert.Equal(PhysicsLayers.DeadBody, guard.SceneObject.Layer);
        Assert.False(guard.Enabled);
        Assert.True(guard.objArmature!.ActiveSelf);
        g.Seconds(3f);
        Assert.False(guard.objArmature!.ActiveSelf);

        // A second sentry aiming at him is stabbed before its shot test: no hit.
        var (g2, aiming) = Sentry();
        using var __ = g2;
        g2.Manager.timeShoot = 10f;
        var p = aiming.Transform.Position;
        Place(g2, p + new Vector3(-3f, 0, 0), yaw: 90f);
        // Half a second starts the aim but stays under the one second a shot needs. The 2 s after
        // the stab then run well past the moment it would have come.
        g2.Seconds(0.5f);
        Assert.True(aiming.isAim);
        Place(g2, p + new Vector3(-1.1f, 0, 0), yaw: 90f);
        g2.H.Frames(3);
        Assert.True(aiming.dead);
        g2.Seconds(2f);
        Assert.Equal(1f, g2.Player.imgBlood!.FillAmount);
    }

    [Fact]
    public void Patrol_PausedAtAPointResumesThePause_AfterLosingSight()
    {
        using var g = new StealthGame().Start();
        var walker = g.Guards()[0];
        g.Guards()[1].SceneObject.SetActive(false);
        // On this patrol an active tween marks the pause at a point; while he walks there is none.
        Assert.True(g.H.StepUntil(() => walker.tweenActivity.IsActive(), 10f), "never reached its patrol point");
        // Paused at pos2 (east end), facing the east wall; he shows himself in the gap, then hides.
        var at = walker.Transform.Position;
        var ahead = walker.Transform.Forward;
        Place(g, at + ahead * 1.1f);
        g.H.Frames(3);
        Assert.True(walker.isAim);
        Assert.False(walker.isMoving);
        Place(g, Far);
        g.Seconds(1.2f);
        Assert.True(walker.isMoving);
        Assert.True(walker.tweenActivity.IsActive());
        // come1 and come2 tell which point he is walking to. Both are false during a pause, so
        // this shows that he did not skip it.
        Assert.False(walker.come1 || walker.come2);
        Assert.True(g.H.StepUntil(() => walker.come1, 3f), "the pause did not carry on");
    }

    [Fact]
    public void Patrol_WalkingWhenSeen_WalksOnAfterLosingSight()
    {
        using var g = new StealthGame().Start();
        var walker = g.Guards()[0];
        g.Guards()[1].SceneObject.SetActive(false);
        g.Seconds(0.5f);
        Assert.True(walker.come2);
        // Three units ahead of him is inside the cone but out of stabbing reach.
        Place(g, walker.Transform.Position + walker.Transform.Forward * 3f);
        g.H.Frames(3);
        Assert.True(walker.isAim);
        var held = walker.Transform.Position;
        g.Seconds(0.5f);
        Assert.Equal(held.X, walker.Transform.Position.X, 3);
        Place(g, Far);
        g.Seconds(1.2f);
        Assert.True(walker.isMoving);
        Assert.False(walker.tweenActivity.IsActive());
        float x = walker.Transform.Position.X;
        g.Seconds(0.5f);
        // He was heading for pos2 in the east, so a growing x proves he kept his direction.
        Assert.True(walker.Transform.Position.X > x + 0.3f, "the walk did not go on");
    }

    [Fact]
    public void Intro_HidesTheStickUntilTheFirstPressAnywhere()
    {
        using var g = new StealthGame().Start(tapIntro: false);
        var stick = g.Player.objJoystick!;
        g.H.Frames(30);
        Assert.False(stick.ActiveSelf);
        Assert.True(g.Intro.tutorial!.ActiveSelf);
        g.H.Tap(new Vector2(100, 1700));
        Assert.True(stick.ActiveSelf);
        Assert.False(g.Intro.tutorial!.ActiveSelf);
        Assert.True(g.Intro.isTab);
        // Hides the stick by hand to show that a second tap no longer brings it back: the intro
        // reacts to the first press only.
        g.Player.objJoystick!.SetActive(false);
        g.H.Tap(new Vector2(100, 1700));
        Assert.False(stick.ActiveSelf);
    }

    [Fact]
    public void Stick_MovesThePlayer_ButNotThroughWalls_NorDuringALunge()
    {
        using var g = new StealthGame().Start();
        var stick = g.Player.joystick!;
        var centre = stick.Base!.WorldRect.Center;
        var input = g.H.Runtime.Input;
        var start = g.Player.Transform.Position;
        input.Press(centre);
        // The press gets a frame of its own before the drag. An offset of HandleRange is then full
        // deflection.
        g.H.Frames(1);
        input.MoveTo(centre + new Vector2(-1, 0) * stick.HandleRange);
        g.Seconds(0.5f);
        var moved = g.Player.Transform.Position - start;
        Assert.InRange(moved.X, -StealthSceneBuilder.PlayerSpeed * 0.5f - 0.2f, -StealthSceneBuilder.PlayerSpeed * 0.5f + 0.2f);
        Assert.InRange(MathF.Abs(moved.Z), 0f, 0.05f);
        // The west wall's inner face is at x = -HalfWidth.
        g.Seconds(2f);
        Assert.InRange(g.Player.Transform.Position.X, -StealthSceneBuilder.HalfWidth + 0.2f, -StealthSceneBuilder.HalfWidth + 0.5f);

        // Sets the lunge flag directly, without a guard to stab. The stick points fully away from
        // the wall, so only the flag can be holding him still.
        g.Player.stabbing = true;
        var held = g.Player.Transform.Position;
        input.MoveTo(centre + new Vector2(1, 0) * stick.HandleRange);
        g.Seconds(0.3f);
        Assert.Equal(held, g.Player.Transform.Position);
        input.Release();
        g.H.Frames(2);
        Assert.False(g.Player.running);
        Assert.False(g.Player.stop);
    }

    /// <summary>
    /// The cases fit level / 6 in whole numbers, capped at 9: 53 gives 8, 54 gives 9, and 60 would
    /// give 10 but stays at 9.
    /// </summary>
    [Theory]
    [InlineData(6, 1)]
    [InlineData(12, 2)]
    [InlineData(53, 8)]
    [InlineData(54, 9)]
    [InlineData(60, 9)]
    public void Layout_FollowsTheLevelNumber(int level, int layout)
    {
        using var g = new StealthGame(level).Start(tapIntro: false);
        Assert.Equal(layout, g.Manager.id);
        Assert.Equal(layout, g.Manager.layoutNumber);
        // The scene holds that layout alone, with all its floors.
        var held = g.Manager.Transform.Parent!.SceneObject.GetComponentsInChildren<LevelManagerStealthMaster>(includeInactive: true);
        // Inactive objects are searched too, so a second layout that was merely hidden would fail
        // here.
        Assert.Same(g.Layout, Assert.Single(held));
        Assert.True(g.Manager.layout!.ActiveSelf);
        Assert.Equal(StealthSceneBuilder.Layouts[layout - 1].Length, g.Layout.listMap.Count);
        Assert.True(g.Layout.listMap[0].ActiveSelf);
    }
}
