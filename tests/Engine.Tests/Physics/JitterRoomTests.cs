using System.Numerics;
using SixTrials.Engine.Core;
using SixTrials.Engine.Physics;

namespace SixTrials.Engine.Tests.Physics;

public class JitterRoomTests
{
    /// <summary>
    /// The physics sizes sets inside Jitter that its public API does not reach. A library
    /// update that renames or retypes one fails here, with the missing field's name.
    /// </summary>
    [Fact]
    public void Jitter_internals_sized_at_the_wake_are_where_they_were_read()
    {
        var world = new Jitter2.World();
        var body = world.CreateRigidBody();
        Assert.NotNull(PhysicsWorld.ContactsOf(body));
        Assert.NotNull(PhysicsWorld.ConnectionsOf(body));
        Assert.NotNull(PhysicsWorld.BodiesOf(body.Island));
        Assert.NotNull(PhysicsWorld.IslandPoolOf(world));
    }

    /// <summary>
    /// A scene's bodies come from the last scene's, in other roles: the floor is a body that
    /// held one ball, the balls bodies that held a floor or nothing. Given their room at the
    /// wake, no body's contact set or connection list and no island's body set grows in the
    /// step while the balls land.
    /// </summary>
    [Fact]
    public void Bodies_taken_in_new_roles_land_without_growing_their_sets()
    {
        const int balls = 10;
        var rt = Runtime.CreateForTests();
        void Pile(bool floorLast)
        {
            if (!floorLast) Floor();
            for (int i = 0; i < balls; i++)
            {
                var ball = new SceneObject("ball" + i);
                // Two rows touching: each ball meets the floor and its neighbour, joining islands.
                ball.Transform.Position = new Vector3(i % 5 * 1.5f - 4f, 0.9f, i / 5 * 0.99f);
                ball.AddComponent<Rigidbody>();
                ball.AddComponent<SphereCollider>().Radius = 0.5f;
            }
            if (floorLast) Floor();
        }
        static void Floor() => new SceneObject("ground").AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);
        rt.Scenes.Register("floor first", _ => Pile(false));
        rt.Scenes.Register("floor last", _ => Pile(true));
        var world = rt.GetSystem<PhysicsWorld>();
        List<int> Rooms()
        {
            var rooms = new List<int>();
            var colliders = Enumerable.Range(0, balls).Select(i => (Collider)rt.Scenes.Active.Find("ball" + i)!.GetComponent<SphereCollider>()!)
                .Append(rt.Scenes.Active.Find("ground")!.GetComponent<BoxCollider>()!);
            foreach (var c in colliders)
            {
                var j = c.body!.Jitter;
                rooms.Add(PhysicsWorld.ContactsOf(j).EnsureCapacity(0));
                rooms.Add(PhysicsWorld.ConnectionsOf(j).Capacity);
                rooms.Add(PhysicsWorld.BodiesOf(j.Island).EnsureCapacity(0));
            }
            return rooms;
        }
        (List<int> Woken, List<int> Landed) Landing(string scene)
        {
            rt.Scenes.LoadNow(scene);
            var woken = Rooms();
            for (int i = 0; i < 10; i++) SixTrials.Engine.Hosting.HeadlessHost.Advance(rt, 0.1f);
            Assert.All(Enumerable.Range(0, balls), i => Assert.InRange(rt.Scenes.Active.Find("ball" + i)!.Transform.Position.Y, 0.9f, 1.01f));
            return (woken, Rooms());
        }
        Landing("floor first");
        int made = world.BodiesMade;
        var (woken, landed) = Landing("floor last");
        Assert.Equal(made, world.BodiesMade);
        Assert.Equal(woken, landed);
    }
}
