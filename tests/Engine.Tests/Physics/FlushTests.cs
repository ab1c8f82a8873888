using System.Numerics;
using System.Runtime.CompilerServices;
using SixTrials.Engine.Core;
using SixTrials.Engine.Physics;

namespace SixTrials.Engine.Tests.Physics;

public class FlushTests
{
    private const int Bodies = 50;

    /// <summary>Bodies of four child colliders each, as the crowd scenes build them.</summary>
    private static void Crowd(Scene scene)
    {
        for (int i = 0; i < Bodies; i++)
        {
            var o = new SceneObject("body" + i);
            o.Transform.Position = new Vector3(i * 2f, 1f, 0f);
            for (int k = 0; k < 4; k++)
            {
                var part = new SceneObject("part" + k, o.Transform);
                part.Transform.LocalPosition = new Vector3(0f, k * 0.3f, 0f);
                part.AddComponent<SphereCollider>().Radius = 0.1f;
            }
            o.AddComponent<Rigidbody>().IsKinematic = true;
        }
    }

    [Fact]
    public void World_is_made_when_a_hidden_collider_wakes_not_when_it_is_first_shown()
    {
        var rt = Runtime.CreateForTests();
        var game = new SceneObject("game");
        game.SetActive(false);
        new SceneObject("box", game.Transform).AddComponent<BoxCollider>();
        Assert.Null(rt.FindSystem<PhysicsWorld>());
        rt.WakeWhileHidden(game);
        Assert.Equal(0, rt.FindSystem<PhysicsWorld>()?.BodyCount);
    }

    /// <summary>
    /// Content woken hidden with its scene takes its Jitter bodies and shapes at the wake:
    /// showing it adds no body and builds no shape, hiding it parks the bodies for the next
    /// showing, and destroying it gives them back. A parked and shown again body falls as a
    /// fresh one does.
    /// </summary>
    [Fact]
    public void Bodies_woken_hidden_are_made_at_the_wake_parked_when_hidden_and_released_when_destroyed()
    {
        var rt = Runtime.CreateForTests();
        var fresh = new SceneObject("fresh");
        fresh.Transform.Position = new Vector3(-20f, 10f, 0f);
        fresh.AddComponent<Rigidbody>();
        fresh.AddComponent<SphereCollider>().Radius = 0.5f;
        var game = new SceneObject("game");
        game.SetActive(false);
        new SceneObject("wall", game.Transform).AddComponent<BoxCollider>().Size = new Vector3(1f, 2f, 1f);
        var ball = new SceneObject("ball", game.Transform);
        ball.Transform.Position = new Vector3(20f, 10f, 0f);
        var ballBody = ball.AddComponent<Rigidbody>();
        var ballShape = ball.AddComponent<SphereCollider>();
        ballShape.Radius = 0.5f; // set after its wake: the prepared shape follows
        HeadlessStep(rt);
        var world = rt.GetSystem<PhysicsWorld>();
        int before = world.JitterBodyCount;

        rt.WakeWhileHidden(game);
        Assert.Equal((2, 0), (world.SpareCount, world.BodyCount - 1));
        Assert.Equal(before + 2, world.JitterBodyCount);
        var prepared = ballShape.spareShape;
        Assert.NotNull(prepared);

        for (int showing = 0; showing < 2; showing++)
        {
            fresh.Transform.Position = new Vector3(-20f, 10f, 0f);
            ball.Transform.Position = new Vector3(20f, 10f, 0f);
            fresh.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
            game.SetActive(true);
            HeadlessStep(rt);
            Assert.Equal((0, 3), (world.SpareCount, world.BodyCount));
            Assert.Equal(before + 2, world.JitterBodyCount);
            Assert.Same(prepared, ballShape.shape);
            Assert.Equal(fresh.Transform.Position.Y, ball.Transform.Position.Y, 3);
            game.SetActive(false);
            HeadlessStep(rt);
            Assert.Equal((2, 1), (world.SpareCount, world.BodyCount));
        }
        Assert.True(ballBody.IsAlive);

        SceneObject.Destroy(game);
        HeadlessStep(rt);
        Assert.Equal((0, 1), (world.SpareCount, world.BodyCount));
        Assert.Equal(before, world.JitterBodyCount);
    }

    /// <summary>
    /// The bodies of an unloaded scene, emptied, serve the next one: loading the scene again
    /// makes no Jitter body, and its ball (falling, landing, going to sleep, hit by a
    /// box dropped on it) moves exactly as it did on bodies made for it.
    /// </summary>
    [Fact]
    public void Bodies_of_an_unloaded_scene_serve_the_next_and_behave_as_new_ones()
    {
        var rt = Runtime.CreateForTests();
        rt.Scenes.Register("drop", _ =>
        {
            new SceneObject("ground").AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);
            var ball = new SceneObject("ball");
            ball.Transform.Position = new Vector3(0.3f, 4f, 0f);
            ball.AddComponent<Rigidbody>().Drag = 0.5f;
            ball.AddComponent<SphereCollider>().Radius = 0.5f;
            var box = new SceneObject("box");
            box.Transform.Position = new Vector3(0f, 7f, 0.2f);
            box.AddComponent<Rigidbody>().IsKinematic = true;
            box.AddComponent<BoxCollider>();
        });
        var world = rt.GetSystem<PhysicsWorld>();
        List<Vector3> Play()
        {
            rt.Scenes.LoadNow("drop");
            var path = new List<Vector3>();
            var ball = rt.Scenes.Active.Find("ball")!;
            for (int i = 0; i < 40; i++)
            {
                if (i == 25) rt.Scenes.Active.Find("box")!.GetComponent<Rigidbody>()!.IsKinematic = false;
                HeadlessStep(rt);
                path.Add(ball.Transform.Position);
            }
            return path;
        }
        var first = Play();
        int made = world.BodiesMade;
        var again = Play();
        Assert.Equal(made, world.BodiesMade);
        Assert.Equal(first, again);
    }

    [Fact]
    public void Scene_of_fifty_bodies_with_four_colliders_each_attaches_every_collider_once()
    {
        var rt = Runtime.CreateForTests();
        rt.Scenes.Register("crowd", Crowd);
        rt.Scenes.LoadNow("crowd");
        var world = rt.GetSystem<PhysicsWorld>();

        Assert.Equal(Bodies * 4, world.AttachCount);
        Assert.Equal(Bodies, world.BodyCount);

        // Loading it again builds the new scene's colliders once more, not the old ones too.
        rt.Scenes.LoadNow("crowd");
        Assert.Equal(2 * Bodies * 4, world.AttachCount);
        Assert.Equal(Bodies, world.BodyCount);
    }

    [Fact]
    public void After_another_scene_loads_nothing_of_the_old_one_is_reachable_and_its_ignored_pairs_are_gone()
    {
        var rt = Runtime.CreateForTests();
        rt.Scenes.Register("crowd", Crowd);
        rt.Scenes.Register("empty", _ => { });
        var world = rt.GetSystem<PhysicsWorld>();
        var old = LoadAndWatch(rt, world);
        Assert.Equal(1, world.IgnoredPairCount);

        rt.Scenes.LoadNow("empty");
        Runtime.Current.GetSystem<PhysicsWorld>().SyncTransforms();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.False(old.TryGetTarget(out _), "a collider of the unloaded scene is still reachable");
        Assert.Equal(0, world.IgnoredPairCount);
        Assert.Equal(0, world.BodyCount);
    }

    // Not inlined: no local of this frame may keep the collider alive.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference<Collider> LoadAndWatch(Runtime rt, PhysicsWorld world)
    {
        rt.Scenes.LoadNow("crowd");
        HeadlessStep(rt);
        var a = rt.Scenes.Active.Find("body0")!.GetComponentsInChildren<Collider>();
        world.IgnoreCollision(a[0], a[1]);
        return new WeakReference<Collider>(a[0]);
    }

    private static void HeadlessStep(Runtime rt) => SixTrials.Engine.Hosting.HeadlessHost.Advance(rt, 0.1f);
}
