/*
 * Plays single events of the stealth game on real floors by moving the player into trigger zones
 * and stepping the harness. ZoneAt finds a zone by its child name on the current floor and keeps
 * the player's own height; after each teleport a few frames must pass before the result is read.
 * CalmGuards takes the guards out, so that damage comes only from the tests' own WasShot calls.
 * Two counters follow a climb: the manager's idMap changes first, the layout's idMap once the
 * cover hides the scene. Most waits check a moment just before and just after something is due.
 */
using System.Numerics;
using SixTrials.Engine.Core;
using SixTrials.Game.MiniGames.Stealth;
using SixTrials.Game.Scenes;
using SixTrials.Game.Shell;

namespace SixTrials.Game.Tests.Stealth;

/// <summary>Elevators, the change of floor, the quarry, the final attack and the revive.</summary>
[Collection("serial")]
public sealed class StealthFloorTests
{
    /// <summary>
    /// Inactive guards can still be named as the shooter, since only their transform is passed to
    /// WasShot.
    /// </summary>
    private static void CalmGuards(StealthGame g)
    {
        foreach (var guard in g.Guards()) guard.SceneObject.SetActive(false);
    }

    // A teleport reaches the triggers after the next physics steps: a few frames.
    private static Vector3 ZoneAt(StealthGame g, string tag) =>
        g.Map.SceneObject.FindChild(tag)!.Transform.Position with { Y = g.Player.Transform.Position.Y };

    [Fact]
    public void HigherFloors_WokenWithTheScene_HaveTheirVisionConesBuiltBeforeTheClimb()
    {
        using var g = new StealthGame(18); // layout 3: three floors, only the first shown at the press
        Assert.Equal(3, g.Layout.listMap.Count);
        foreach (var floor in g.Layout.listMap)
        {
            var cones = floor.GetComponentsInChildren<VisionCone>(includeInactive: true);
            Assert.NotEmpty(cones);
            foreach (var cone in cones)
            {
                // Inactive children are searched, because the upper floors' cones must have their
                // mesh although nobody has seen them yet.
                Assert.NotNull(cone.VisionConeMesh);
                Assert.Same(cone.VisionConeMesh, cone.MeshFilter_!.mesh);
                // A built mesh has one vertex more than the cone's resolution; an empty one would
                // pass the null check above but fail here.
                Assert.Equal(cone.VisionConeResolution + 1, cone.VisionConeMesh!.vertices.Length);
            }
        }
        // The second floor is still hidden, so its cones were built without showing it.
        Assert.False(g.Layout.listMap[1].ActiveSelf);
    }

    [Fact]
    public void Elevator_OpeningTwiceWithoutClosingSlidesTwiceAsFar()
    {
        using var g = new StealthGame().Start();
        var exit = g.Map._elevator2!.GetComponent<Elevator>()!;
        // The shut positions. Each opening moves the doors 1 further apart from where they stand
        // and each closing brings them 1 back, so the left door goes to left - 1, left - 2, and
        // after two closings to left again.
        float left = exit.doorLeft!.Position.X, right = exit.doorRight!.Position.X;
        exit.OpenElevator();
        // Long enough for a slide to finish before the next call starts from the new place.
        g.Seconds(0.6f);
        Assert.Equal(left - 1f, exit.doorLeft.Position.X, 3);
        Assert.Equal(right + 1f, exit.doorRight.Position.X, 3);
        exit.OpenElevator();
        g.Seconds(0.6f);
        Assert.Equal(left - 2f, exit.doorLeft.Position.X, 3);
        exit.CloseElevator();
        g.Seconds(0.6f);
        exit.CloseElevator();
        g.Seconds(0.6f);
        Assert.Equal(left, exit.doorLeft.Position.X, 3);
        Assert.Equal(right, exit.doorRight.Position.X, 3);
    }

    [Fact]
    public void RideUp_CarriesTheDamage_SwitchesFloorsUnderTheCover_AndAlternatesTheWatchers()
    {
        using var g = new StealthGame(18).Start(); // layout 3: three floors
        CalmGuards(g);
        var first = g.Map;
        Assert.True(first.vantorMan!.ActiveSelf);
        Assert.False(first.quilloCamera!.ActiveSelf);
        g.Player.WasShot(g.Guards()[0].Transform);
        g.Seconds(1.2f);
        // One hit costs half the health. The bar is read after 1.2 s, when it has come down to
        // 0.5.
        Assert.Equal(0.5f, g.Player.imgBlood!.FillAmount, 3);

        // The quarry's own run is not needed for the exit: he walks up to it.
        g.Player.Transform.Position = ZoneAt(g, StealthTags.OpenOfPLayer);
        g.H.Frames(4);
        Assert.True(g.Player.intoTheElevator);
        Assert.False(g.Player.objJoystick!.ActiveSelf);
        Assert.True(first.CMROpenElevator!.SceneObject.ActiveSelf);
        // The run in is automatic, a little faster than the stick's speed, whatever the stick does.
        g.Player.joystick!.Enabled = false;
        // The stick is off while this stretch is measured, so the distance in 0.2 s comes from the
        // automatic run alone: speed plus 0.5, times 0.2.
        float z0 = g.Player.Transform.Position.Z;
        g.Seconds(0.2f);
        Assert.Equal((StealthSceneBuilder.PlayerSpeed + 0.5f) * 0.2f, g.Player.Transform.Position.Z - z0, 1);
        g.Player.joystick!.Enabled = true;
        Assert.True(g.H.StepUntil(() => g.Manager.idMap == 1, 6f), "no map change");
        var cover = g.Manager.canvasMoveMap!;
        g.Seconds(0.6f);
        Assert.Equal(1f, cover.Alpha, 2);
        // The manager already counts the new floor, but the old one must stay until the cover is
        // fully opaque. The swap falls between 0.6 s and 0.85 s after the manager's change.
        Assert.Equal(0, g.Layout.idMap);
        g.Seconds(0.25f);
        Assert.Equal(1, g.Layout.idMap);
        Assert.False(first.SceneObject.ActiveSelf);
        Assert.True(g.Map.SceneObject.ActiveSelf);
        g.Seconds(0.6f);
        // By 1.45 s after the change the cover is gone again.
        Assert.False(g.Manager.imgMoveMap!.ActiveSelf);

        // Second floor: half health, the camera instead of the sniper, the stick back 3 s in.
        Assert.Equal(0.5f, g.Player.imgBlood!.FillAmount, 3);
        Assert.True(g.Map.quilloCamera!.ActiveSelf);
        Assert.False(g.Map.vantorMan!.ActiveSelf);
        Assert.True(g.H.StepUntil(() => g.Player.objJoystick!.ActiveSelf, 4f), "stick not returned");
        // The player has been lifted with the map: he stands at the new floor's height.
        Assert.Equal(g.Map.SceneObject.Transform.Position.Y, g.Player.Transform.Position.Y, 2);

        // And the next hit there kills him.
        CalmGuards(g);
        // The damage came along, so 0.5 less 0.5 leaves nothing. A fresh bar would have survived
        // this hit.
        g.Player.WasShot(g.Player.Transform);
        g.H.Frames(4);
        Assert.True(g.Manager.endGame);
    }

    [Fact]
    public void Quarry_OnALowerFloor_OpensTheExitOnce_AndRidesAway()
    {
        using var g = new StealthGame().Start();
        CalmGuards(g);
        var mystery = g.Map.mysteryCharacter!.GetComponent<MysteryCharacter>()!;
        var exit = g.Map._elevator2!.GetComponent<Elevator>()!;
        // The shut position, to measure how often the doors were opened.
        float shut = exit.doorLeft!.Position.X;
        g.Player.Transform.Position = ZoneAt(g, StealthTags.StopLookAt);
        g.H.Frames(4);
        Assert.True(g.Player.discoveredMystery);
        Assert.True(mystery.CMR!.SceneObject.ActiveSelf);
        Assert.False(g.Player.objJoystick!.ActiveSelf);
        Assert.True(g.H.StepUntil(() => mystery.openElevator, 6f), "the quarry never opened the exit");
        // Held on the spot, then out of it and in again: the doors open once.
        mystery.run = false;
        g.Seconds(0.6f);
        Assert.Equal(shut - 1f, exit.doorLeft.Position.X, 2);
        var at = mystery.Transform.Position;
        // Three units back takes him out of the zone, and the frames that follow let the trigger
        // notice it before he returns.
        mystery.Transform.Position = at - new Vector3(0, 0, 3f);
        g.H.Frames(4);
        mystery.Transform.Position = at;
        g.H.Frames(4);
        g.Seconds(0.6f);
        // Openings add up, so a second one would have put the door at shut - 2.
        Assert.Equal(shut - 1f, exit.doorLeft.Position.X, 2);
        mystery.run = true;

        Assert.True(g.H.StepUntil(() => mystery.closeElevator, 3f), "the quarry never got in");
        Assert.True(g.H.StepUntil(() => !mystery.SceneObject.ActiveSelf, 6f), "the quarry never left");
        // The player gets the stick back once the quarry has gone; it was taken away when he was
        // discovered.
        Assert.True(g.Player.objJoystick!.ActiveSelf);
    }

    [Fact]
    public void FinalAttack_OnTheTopFloor_StabsTheCorneredQuarry_AndTheWinScreenFollows4_8sLater()
    {
        using var g = new StealthGame().Start();
        g.Layout.NextMap();
        g.H.Frames(4);
        // One climb reaches the last floor of this default layout, where the quarry is cornered
        // and cannot ride on.
        Assert.Equal(LevelManagerStealthMaster.LastMapIndex, g.Layout.idMap);
        CalmGuards(g);
        var mystery = g.Map.mysteryCharacter!.GetComponent<MysteryCharacter>()!;
        var exit = g.Map._elevator2!.GetComponent<Elevator>()!;
        float shut = exit.doorLeft!.Position.X;

        // The exit spot does nothing on the top floor.
        var start = g.Player.Transform.Position;
        g.Player.Transform.Position = ZoneAt(g, StealthTags.OpenOfPLayer);
        g.H.Frames(4);
        Assert.False(g.Player.intoTheElevator);
        Assert.False(g.Player.openElevator2);
        // Puts the player back at his starting place, so the next zone is entered from outside and
        // not straight from the exit spot.
        g.Player.Transform.Position = start;
        g.H.Frames(4);

        g.Player.Transform.Position = ZoneAt(g, StealthTags.StopLookAt);
        g.H.Frames(4);
        Assert.True(g.H.StepUntil(() => mystery.stop, 6f), "the quarry was not cornered");
        // The doors have not moved: on the top floor the quarry finds the exit shut and stops.
        Assert.Equal(shut, exit.doorLeft.Position.X, 3);
        Assert.True(mystery.anim!.IsInState(PoolKey.anim_Crying));
        // He keeps facing the player as the player moves.
        g.Player.Transform.Position += new Vector3(3f, 0, 0);
        g.H.Frames(4);
        var look = g.Player.Transform.Position - mystery.Transform.Position;
        look.Y = 0;
        // A dot product above 0.99 means within about 8 degrees. Height is removed first, so only
        // the turn on the floor counts.
        Assert.True(Vector3.Dot(Vector3.Normalize(look), mystery.Transform.Forward) > 0.99f);

        // The attack zone is tried only after the stick is back, when the discovery scene is over.
        Assert.True(g.H.StepUntil(() => g.Player.objJoystick!.ActiveSelf, 4f));
        g.Player.Transform.Position = ZoneAt(g, StealthTags.AttackMystery);
        g.H.Frames(4);
        Assert.True(g.Player.attack);
        Assert.False(g.Player.objJoystick!.ActiveSelf);
        // The animation runs at half speed during the attack run and returns to 1 when the quarry
        // dies.
        Assert.Equal(0.5f, g.Player.anim!.speed);
        Assert.True(g.H.StepUntil(() => mystery.die, 4f), "the run never reached the quarry");
        Assert.False(g.Player.attack);
        Assert.Equal(1f, g.Player.anim!.speed);
        g.Seconds(0.9f);
        Assert.False(mystery.boxCollider!.ActiveSelf);
        Assert.Equal(Engine.Physics.PhysicsLayers.DeadBody, mystery.SceneObject.Layer);
        g.Seconds(3.6f);
        // 0.9 s and 3.6 s make 4.5 s since the death: still no win screen. Half a second later, at
        // 5.0 s, it must be up, which encloses the expected 4.8 s.
        Assert.False(UiManager.Instance!.winLevel!.ActiveSelf);
        g.Seconds(0.5f);
        Assert.True(UiManager.Instance!.winLevel!.ActiveSelf);
        Assert.Equal(1.25f, g.Player.anim!.speed);
    }

    [Fact]
    public void Revive_StandsHimUpWhereHeFell_WithFullHealth_AndASecondDeathOnlyRestarts()
    {
        using var g = new StealthGame(adFill: "fill").Start();
        CalmGuards(g);
        var player = g.Player;
        // A spot away from the start, so that a revive which sent him back to the arrival would be
        // noticed at the end.
        var fell = player.Transform.Position + new Vector3(1.5f, 0, 2f);
        player.Transform.Position = fell;
        player.WasShot(player.Transform);
        g.Seconds(1.2f);
        // Two hits of half the health each are needed to kill him from a full bar, with a pause
        // for the first to take effect.
        player.WasShot(player.Transform);
        Assert.True(g.H.StepUntil(() => UiManager.Instance!.loseLevel!.ActiveSelf, 4f));
        g.Seconds(3f);
        UiManager.Instance!.OnPressRevive();
        // The long limit leaves room for the ad that is shown before the revive.
        Assert.True(g.H.StepUntil(() => UiManager.Instance!.reviveLevel!.ActiveSelf, 40f), "no revive");
        g.H.Frames(4);
        Assert.False(UiManager.Instance!.loseLevel!.ActiveSelf);
        Assert.False(g.Manager.endGame);
        Assert.True(g.Manager.rerived);
        g.Seconds(2.5f);
        // The revive screen is up but he is not back yet: 2.5 s later the bar is still empty and
        // the stick still gone. Both return together within the next 0.4 s.
        Assert.False(player.objJoystick!.ActiveSelf);
        Assert.Equal(0f, player.imgBlood!.FillAmount);
        g.Seconds(0.4f);
        Assert.Equal(1f, player.imgBlood!.FillAmount);
        Assert.Equal(1f, g.Manager.indexBlood);
        Assert.True(player.objJoystick!.ActiveSelf);
        Assert.True(player.boxColliderPlayer!.ActiveSelf && player.boxCollider!.ActiveSelf && player.objBlood!.ActiveSelf);
        // Compared exactly, as neither the fall nor the revive may shift him.
        Assert.Equal(fell, player.Transform.Position);

        player.WasShot(player.Transform);
        g.Seconds(1.2f);
        player.WasShot(player.Transform);
        Assert.True(g.H.StepUntil(() => UiManager.Instance!.loseLevel!.ActiveSelf, 4f));
        g.Seconds(1.2f);
        var lose = LevelLose.Instance!;
        // The revive has been used up, so the second lose screen offers only the restart.
        Assert.False(lose.objReviveButton!.ActiveSelf);
        Assert.True(lose.objRestartButton!.ActiveSelf);
    }
}
