/*
 * Casts rays at boxes, balls and capsules whose surfaces can be worked out by hand, and lets balls
 * fall to see which pairs touch. Ray tests call Raycast or MayHitWithin without stepping the
 * scene, so the queries must read transforms and collider sizes as they are at the call; the
 * contact tests need Advance before they look at a height. Masks hold one bit per layer, and the
 * layer table decides which layers collide. P stands for the static Physics class, because inside
 * this namespace the plain name Physics means the namespace.
 */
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

        // The direction is 5 long, yet the distance must come back in metres: the glass is 0.2
        // thick around z = 3, so its near face is at 2.9.
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ * 5f, 20f, P.AllLayers, out var all));
        Assert.Equal("glass", all.SceneObject.Name);
        Assert.Equal(2.9f, all.Distance, 3);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 2.9f), all.Point) < 1e-4f, $"point {all.Point}");
        Assert.Equal(-1f, all.Normal.Z, 3);
        // Holds only if Ray makes its direction unit length too; with the length of 5 kept,
        // GetPoint(2.9) would land at z = 14.5.
        Assert.True(Vector3.Distance(new Ray(Vector3.Zero, Vector3.UnitZ * 5f).GetPoint(all.Distance), all.Point) < 1e-4f);

        // All bits but bit 9, so the glass is passed over and the wall's near face at 6 - 0.1 is
        // next.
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

        // The ray leaves the guard's box, crosses the trigger from 1.5 to 2.5 and meets the crate
        // at 4 - 0.5.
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

    /// <summary>
    /// MayHitWithin may answer true without a hit, but false must hold for every ray of that
    /// length, so a caller can skip casting.
    /// </summary>
    [Fact]
    public void MayHitWithin_is_false_only_where_no_ray_of_that_length_can_hit_and_sees_moves_made_this_frame()
    {
        var s = new PhysicsScene();
        var target = s.Box("target", new Vector3(0, 0, 5), new Vector3(1, 1, 1), layer: 10);
        s.Box("wall", new Vector3(0, 0, 2), new Vector3(1, 1, 0.2f), layer: 4);
        s.Box("zone", new Vector3(0, 0, 1), Vector3.One, layer: 10).GetComponent<BoxCollider>()!.IsTrigger = true;

        // (radius, layers, may hit): the target's near face is at 4.5 m; the trigger never counts.
        var cases = new (float radius, int mask, bool expected)[]
        {
            (4.0f, 1 << 10, false),
            (5.0f, 1 << 10, true),
            (5.0f, 1 << 9, false),
            (2.5f, 1 << 4, true),
            (1.5f, 1 << 4 | 1 << 10, false),
        };
        foreach (var (radius, mask, expected) in cases)
        {
            // In the last case the trigger zone, from 0.5 to 1.5 on layer 10, lies within the
            // radius, but the nearest solid face is the wall's at 1.9.
            Assert.Equal(expected, P.MayHitWithin(Vector3.Zero, radius, mask));
            // False is a promise: no ray that long on those layers hits.
            if (!expected)
                for (int i = 0; i < 32; i++)
                {
                    // 32 directions, 11.25 degrees apart, in the horizontal plane; the first
                    // points straight at the boxes along +z.
                    float a = i * MathF.Tau / 32f;
                    Assert.False(P.Raycast(Vector3.Zero, new Vector3(MathF.Sin(a), 0, MathF.Cos(a)), radius, mask, out _));
                }
        }

        // Moved this frame, before any step: it is in reach now.
        target.Transform.Position = new Vector3(0, 0, 3.5f);
        // The near face is now at 3.0; the same radius and mask gave false with it at 4.5.
        Assert.True(P.MayHitWithin(Vector3.Zero, 4.0f, 1 << 10));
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
        // The floor top is at 0, so a centre below it means the ball went through; the solid ball
        // shows that the same floor still holds others.
        Assert.True(ghost.Transform.Position.Y < -0.2f, $"ghost at {ghost.Transform.Position}");
        Assert.Equal(0.2f, solid.Transform.Position.Y, 1);

        // The ball already rests on the floor here, so the new layer has to end an existing
        // contact, not just prevent a new one.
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

public class CapsuleRayTests
{
    /// <summary>
    /// With radius 0.5 and total height 2 the cap centres sit at y = 0.5 and -0.5 and the tips at 1
    /// and -1. At y = 0.8 the ray is 0.3 above the upper cap's centre, where the cap reaches
    /// sqrt(0.25 - 0.09) = 0.4 to each side, so from x = 3 the distance is 2.6.
    /// </summary>
    [Theory]
    // origin, direction, expected distance (-1: miss)
    [InlineData(0f, 0f, -5f, 0f, 0f, 1f, 4.5f)]      // side of the straight part
    [InlineData(0f, 5f, 0f, 0f, -1f, 0f, 4.0f)]      // down the axis onto the top cap
    [InlineData(3f, 0.8f, 0f, -1f, 0f, 0f, 2.6f)]    // into the upper cap off its centre
    [InlineData(3f, 1.2f, 0f, -1f, 0f, 0f, -1f)]     // above the top
    [InlineData(0f, 0f, 0f, 0f, 0f, 1f, -1f)]        // from inside
    [InlineData(0f, -0.9f, 0f, 0f, 1f, 0f, -1f)]     // from inside a cap, along the axis
    public void Capsule_ray_distances_match_the_geometry(float ox, float oy, float oz, float dx, float dy, float dz, float expected)
    {
        var s = new PhysicsScene();
        var o = new SceneObject(s.Runtime, "pill");
        var c = o.AddComponent<CapsuleCollider>();
        c.Radius = 0.5f;
        c.Height = 2f;
        bool hit = P.Raycast(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz), out var h);
        if (expected < 0f) { Assert.False(hit, $"hit at {h.Distance}"); return; }
        Assert.True(hit);
        Assert.Equal(expected, h.Distance, 3);
        Assert.Equal(1f, h.Normal.Length(), 3);
        Assert.True(Vector3.Dot(h.Normal, new Vector3(dx, dy, dz)) < 0f);
    }

    [Fact]
    public void Capsule_on_a_turned_body_off_its_centre_is_hit_where_it_stands()
    {
        var s = new PhysicsScene();
        var root = new SceneObject(s.Runtime, "runner");
        root.Transform.Position = new Vector3(2, 0, 0);
        // A quarter turn about y takes local +z to world +x, so the capsule's centre lands at
        // (2.5, 1.6, 0) and it spans x from 2.2 to 2.8.
        root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var rb = root.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        var head = new SceneObject(s.Runtime, "Head", root.Transform);
        head.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
        var c = head.AddComponent<CapsuleCollider>();
        c.Direction = CapsuleDirection.Z; // turned to world X by the body
        c.Radius = 0.1f;
        c.Height = 0.6f;
        c.Center = new Vector3(0, 0, 0.5f); // world +x 0.5

        Assert.True(P.Raycast(new Vector3(2.5f, 5f, 0), -Vector3.UnitY, out var down));
        Assert.Equal("Head", down.SceneObject.Name);
        // The collider sits on the child, but the hit names the Rigidbody of the parent.
        Assert.Same(rb, down.Rigidbody);
        Assert.Equal(5f - 1.7f, down.Distance, 3);
        Assert.True(P.Raycast(new Vector3(5f, 1.6f, 0), -Vector3.UnitX, out var along));
        Assert.Equal(5f - 2.8f, along.Distance, 3);
        // Without the turn the capsule would span z from 0.2 to 0.8 at x = 2 and this ray would
        // hit it.
        Assert.False(P.Raycast(new Vector3(2f, 5f, 0.3f), -Vector3.UnitY, out _));
    }
}
