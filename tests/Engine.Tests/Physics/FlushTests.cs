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
