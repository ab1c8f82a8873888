/*
 * Measures the hunt scene by geometry: where points fall in the main camera's viewport, and how
 * high feet, arrow and bones sit against the drawn sand. Started loads the scene, presses start,
 * sets the clock and then taps to set the hunt going. One test lets the clock run out to look at
 * the guards as they fire; the other takes a long clock so the level stays open while a competitor
 * is struck down.
 */
using System.Numerics;
using SixTrials.Engine.Animation;
using SixTrials.Engine.CameraRig;
using SixTrials.Engine.Core;
using SixTrials.Engine.Physics;
using SixTrials.Engine.Rendering;
using SixTrials.Game.MiniGames.Hunting;
using SixTrials.Game.MiniGames.Shared;
using SixTrials.Game.Shell;
using SixTrials.Game.Tests.Support;

namespace SixTrials.Game.Tests.Hunting;

/// <summary>What the hunt shows: characters on the sand that is drawn, and the guards in the portrait picture when they fire.</summary>
[Collection("serial")]
public sealed class HuntFramingTests
{
    private static GameHarness Started(int timeLevel)
    {
        var game = new GameHarness();
        game.Load(HuntingSceneBuilder.Name);
        game.Frames(2);
        UiManager.Instance!.OnPressStart();
        game.Frames(2);
        // Set between the start press and the tap, because the countdown begins with the tap.
        HuntingGameManager.Instance!.timeLevel = timeLevel;
        game.Tap(new Vector2(540, 1000));
        return game;
    }

    [Theory]
    [InlineData(-2.6f, -3.1f)]
    [InlineData(2.6f, -3.1f)]
    [InlineData(-2.6f, 5.1f)]
    [InlineData(2.6f, 5.1f)]
    public void GuardsFiring_AreInThePicture_WhereverTheHunterIs(float x, float z)
    {
        using var game = Started(timeLevel: 1);
        var manager = HuntingGameManager.Instance!;
        var hunter = manager.player!;
        hunter.Transform.Position = new Vector3(x, HuntingSceneBuilder.GroundY, z);
        // The guards fire about three seconds after the game ends, so the wait below is counted
        // from this moment.
        Assert.True(game.StepUntil(() => manager.endGame, 3f));
        // The moment the tracers fly.
        game.Seconds(3.05f);
        var cam = Camera.Main!;
        var brain = cam.GetComponent<CameraBrain>()!;
        Assert.Equal("CMRPlayer", brain.ActiveVirtualCamera?.SceneObject.Name);
        foreach (var guard in manager.listVantorMans)
        {
            var look = guard.GetComponent<CharacterLook>()!;
            // Feet, head and muzzle together stand for the whole guard and his rifle.
            foreach (var point in new[] { guard.Transform.Position, look.Bone(Bone.Head).Position, guard.GetComponent<ProjectileEffect>()!.posShoot!.Position })
            {
                // X and Y run from 0 to 1 across the picture. Z must be positive as well, since a
                // point behind the camera can still give X and Y inside that range.
                var seen = cam.WorldToViewportPoint(point);
                Assert.True(seen.Z > 0 && seen.X > 0.02f && seen.X < 0.98f && seen.Y > 0.1f && seen.Y < 0.98f,
                    guard.Name + " is out of the picture at " + seen + " with the hunter at " + hunter.Transform.Position);
            }
        }
    }

    /// <summary>Where the ground collider's top is under <paramref name="p"/>.</summary>
    private static float ColliderTop(Vector3 p)
    {
        // The ray starts 3 above the point and the mask admits the ground layer alone, so a body
        // on another layer is not taken for the floor.
        Assert.True(Physics.Raycast(p + new Vector3(0, 3f, 0), -Vector3.UnitY, out var hit, 10f, 1 << PhysicsLayers.Ground), "no ground under " + p);
        return hit.Point.Y;
    }

    /// <summary>The drawn sand's top: its box renderer's upper face.</summary>
    private static float SandTop(GameHarness game)
    {
        var sand = game.Scene.Find("Sand")!;
        Assert.NotNull(sand.GetComponent<MeshRenderer>());
        // Holds for an upright box of unit height centred on its position: a Y scale of 0.2 at Y
        // -0.1 puts the top at 0.
        return sand.Transform.Position.Y + sand.Transform.LocalScale.Y / 2f;
    }

    [Fact]
    public void Characters_StandOnTheSandThatIsDrawn_TheArrowShowsOverIt_AndTheFallenLieOnIt()
    {
        using var game = Started(timeLevel: 60);
        float sand = SandTop(game);
        var hunter = HuntingGameManager.Instance!.player!;
        // Probed 0.8 to the side, clear of the hunter himself.
        Assert.Equal(sand, ColliderTop(hunter.Transform.Position + new Vector3(0.8f, 0, 0)), 3);
        Assert.Equal(sand, hunter.Transform.Position.Y, 3);
        foreach (var c in SpawnCompetitor.Instance!.listCompetitor)
            Assert.Equal(sand, c.FindChild(CompetitorHunting.ObjectName)!.Transform.Position.Y, 3);

        // The pointer arrow lies flat over the sand, its underside clear of it.
        foreach (var r in hunter.GetComponentInChildren<Arrow>()!.renderers)
            Assert.True(r.Transform.Position.Y - r.Transform.LocalScale.Y / 2f > sand + 0.02f, "the arrow is buried in the sand");

        // A ragdoll struck down comes to rest on the sand, not under it.
        var victim = SpawnCompetitor.Instance.listCompetitor[0].FindChild(CompetitorHunting.ObjectName)!.GetComponent<CompetitorHunting>()!;
        // Relies on the first competitor spawned being a ragdoll; the bones are what is measured
        // below.
        Assert.True(victim.IsRagdollKind);
        victim.Transform.Position = hunter.Transform.Position + hunter.Transform.Forward * 0.7f;
        Assert.True(game.StepUntil(() => victim.die, 1f));
        // Time for the bones to settle, yet short of the five seconds after which a fallen
        // ragdoll's armature is hidden.
        game.Seconds(3f);
        int under = 0;
        foreach (var body in victim.listRigidbody) if (body.Position.Y < sand) under++;
        Assert.True(under == 0, under + " of " + victim.listRigidbody.Count + " bones came to rest under the sand");
    }
}
