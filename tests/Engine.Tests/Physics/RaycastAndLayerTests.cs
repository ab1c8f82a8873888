using System.Numerics;
using SixTrials.Engine.Core;
using SixTrials.Engine.Mathematics;
using SixTrials.Engine.Physics;
using P = SixTrials.Engine.Physics.Physics;

namespace SixTrials.Engine.Tests.Physics;

public class RaycastAndLayerTests
{
    [Fact]
    public void Layer_mask_skips_the_masked_layer_and_hits_the_next_collider()
    {
        var s = new PhysicsScene();
        s.Box("glass", new Vector3(0, 0, 3), new Vector3(2, 2, 0.2f), layer: 9);
        s.Box("wall", new Vector3(0, 0, 6), new Vector3(2, 2, 0.2f), layer: 0);

        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ * 5f, 20f, P.AllLayers, out var all));
        Assert.Equal("glass", all.SceneObject.Name);
        Assert.Equal(2.9f, all.Distance, 3);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 2.9f), all.Point) < 1e-4f, $"point {all.Point}");
        Assert.Equal(-1f, all.Normal.Z, 3);

        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, 20f, ~(1 << 9), out var masked));
        Assert.Equal("wall", masked.SceneObject.Name);
        Assert.Equal(5.9f, masked.Distance, 3);

        Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitZ, 5f, ~(1 << 9), out _), "the wall is beyond the length");
        Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitZ, 20f, 1 << 5, out _));
    }

    [Fact]
    public void Ray_starting_inside_a_collider_passes_through_it_and_skips_triggers()
    {
        var s = new PhysicsScene();
        var guard = s.Box("guard", Vector3.Zero, new Vector3(1, 2, 1));
        s.Box("zone", new Vector3(0, 0, 2), new Vector3(1, 1, 1)).GetComponent<BoxCollider>()!.IsTrigger = true;
        s.Box("crate", new Vector3(0, 0, 4), Vector3.One);

        Assert.True(P.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit));
        Assert.Equal("crate", hit.SceneObject.Name);
        Assert.Equal(3.5f, hit.Distance, 3);
        Assert.NotSame(guard, hit.SceneObject);
    }

    [Fact]
    public void Ray_sees_moves_made_this_frame_before_any_step()
    {
        var s = new PhysicsScene();
        var door = s.Box("door", new Vector3(0, 0, 3), new Vector3(2, 2, 0.2f));
        var (ball, _) = s.Ball("ball", new Vector3(0, 0, 8), 0.5f);
        ball.GetComponent<Rigidbody>()!.UseGravity = false;
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out var first));
        Assert.Equal("door", first.SceneObject.Name);

        door.Transform.Position = new Vector3(10, 0, 3);
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out var second));
        Assert.Equal("ball", second.SceneObject.Name);

        ball.Transform.Position = new Vector3(0, 0, 5);
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out var third));
        Assert.Equal(4.5f, third.Distance, 3);
    }

    [Fact]
    public void Dead_body_layer_touches_only_the_ground_layers()
    {
        var layers = new PhysicsLayers();
        Assert.True(layers.Collides(PhysicsLayers.DeadBody, PhysicsLayers.Default));
        Assert.True(layers.Collides(PhysicsLayers.Ground, PhysicsLayers.DeadBody));
        Assert.False(layers.Collides(PhysicsLayers.DeadBody, PhysicsLayers.DeadBody));
        Assert.False(layers.Collides(PhysicsLayers.DeadBody, 9));
        Assert.True(layers.Collides(9, 9));
        layers.IgnoreLayerCollision(9, 10);
        Assert.False(layers.Collides(10, 9));
        Assert.True(layers.GetIgnoreLayerCollision(9, 10));
    }

    [Fact]
    public void Bodies_on_layers_that_do_not_collide_pass_through_each_other_and_layer_changes_apply()
    {
        var s = new PhysicsScene();
        var floor = s.Floor();
        floor.Layer = 9;
        s.World.Layers.IgnoreLayerCollision(9, 10);
        var (ghost, _) = s.Ball("ghost", new Vector3(0, 0.5f, 0), 0.2f);
        ghost.Layer = 10;
        var (solid, _) = s.Ball("solid", new Vector3(2, 0.5f, 0), 0.2f);

        s.Advance(0.5f);
        Assert.True(ghost.Transform.Position.Y < -0.2f, $"ghost at {ghost.Transform.Position}");
        Assert.Equal(0.2f, solid.Transform.Position.Y, 1);

        solid.Layer = 10;
        s.Advance(0.7f);
        Assert.True(solid.Transform.Position.Y < 0f, $"solid at {solid.Transform.Position} after moving to an ignored layer");
    }

    [Fact]
    public void Ignored_collider_pair_does_not_touch()
    {
        var s = new PhysicsScene();
        var floor = s.Floor();
        var (a, _) = s.Ball("a", new Vector3(0, 0.5f, 0), 0.2f);
        var (b, _) = s.Ball("b", new Vector3(3, 0.5f, 0), 0.2f);
        P.IgnoreCollision(a.GetComponent<Collider>()!, floor.GetComponent<Collider>()!);

        s.Advance(0.5f);

        Assert.True(a.Transform.Position.Y < -0.2f);
        Assert.Equal(0.2f, b.Transform.Position.Y, 1);
    }
}
