using System.Numerics;
using SixTrials.Engine.Animation;
using SixTrials.Engine.Physics;
using SixTrials.Engine.Rendering;
using SixTrials.Game.MiniGames.Stealth;

namespace SixTrials.Game.Tests.Stealth;

/// <summary>What stands behind the home panel while the real floors sleep.</summary>
[Collection("serial")]
public sealed class StealthHomeTests
{
    [Fact]
    public void Home_FirstFrame_AlreadyShowsTheFloor()
    {
        using var h = new Support.GameHarness(s => s.SetInt(SixTrials.Game.Shell.PlayerPrefManager.Id_Level, 6));
        h.Load(StealthSceneBuilder.Name);
        // Nothing has updated yet: what the first drawn frame shows.
        Assert.NotEmpty(h.Scene.Find("StealthBackdrop")!.GetComponentsInChildren<MeshRenderer>());
    }

    [Theory]
    [InlineData(6)]
    [InlineData(30)]
    [InlineData(54)]
    public void Home_ShowsTheLevelsFirstFloor_InView_AndPlayPutsTheCopyAway(int level)
    {
        using var game = new StealthGame(level);
        var backdrop = game.H.Scene.Find("StealthBackdrop")!;
        var copies = backdrop.GetComponentsInChildren<MeshRenderer>();
        Assert.NotEmpty(copies);
        Assert.All(copies, c => Assert.True(c.IsActiveAndEnabled));
        // The home camera looks down on the floor, not at the sky.
        var ray = Camera.Main!.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0f));
        Assert.True(ray.Direction.Y < 0f, "the home camera looks up");
        var ground = ray.Origin + ray.Direction * (-ray.Origin.Y / ray.Direction.Y);
        Assert.InRange(ground.X, -StealthSceneBuilder.HalfWidth, StealthSceneBuilder.HalfWidth);
        Assert.InRange(ground.Z, 0f, StealthSceneBuilder.Length);

        game.Start(tapIntro: false);
        var floor = game.Map;
        Assert.Equal(0, game.Layout.idMap);
        // Every wall of the floor the level plays has its copy in the same place.
        int walls = 0;
        foreach (var wall in floor.SceneObject.GetComponentsInChildren<BoxCollider>())
        {
            if (wall.SceneObject.Layer != StealthSceneBuilder.WallLayer || wall.IsTrigger) continue;
            var at = wall.Transform.Position;
            Assert.Contains(copies, c => Vector3.Distance(c.Transform.Position, at) < 0.01f);
            walls++;
        }
        Assert.True(walls > 4, $"only {walls} walls on the first floor");
        // Its cast stands there too: each guard with a rifle and the player, near where they start.
        var cast = backdrop.GetComponentsInChildren<CharacterLook>(includeInactive: true);
        var guards = floor.SceneObject.GetComponentsInChildren<EnemyStealthMaster>();
        Assert.NotEmpty(guards);
        foreach (var guard in guards)
            Assert.Contains(cast, c => c.HasAccessory(AccessoryKind.Rifle) && Vector3.Distance(c.Transform.Position, guard.Transform.Position) < 1.5f);
        Assert.Contains(cast, c => c.HasAccessory(AccessoryKind.Knife));
        Assert.False(backdrop.ActiveInHierarchy);
        Assert.All(copies, c => Assert.False(c.IsActiveAndEnabled));
    }
}
