using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Dynamics;
using JWorld = Jitter2.World;

namespace SixTrials.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Jitter makes a body's contact set and connection list, and an island's body set, empty
    // and grows them in the step the first time a body touches more than it ever has. The
    // library has no way to size them, so the scene's wake gives them the room its play needs,
    // reaching the fields below. Read from Jitter2 2.13.0 (RigidBody.InternalContacts,
    // RigidBody.InternalConnections, Island.InternalBodies, World.islandPool); the version is
    // pinned in Directory.Packages.props and a test fails, naming the field, if one moves.

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    internal static extern ref HashSet<Arbiter> ContactsOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    internal static extern ref List<RigidBody> ConnectionsOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    internal static extern ref HashSet<RigidBody> BodiesOf(Island island);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islandPool")]
    internal static extern ref Stack<Island> IslandPoolOf(JWorld world);

    // What the games reach, measured over the level cycle: a moving body touches at most two
    // others at once and is linked to at most three outside a ragdoll (whose links are made at
    // the wake); a static floor holds at most 47 of the bodies on it; the biggest island is a
    // ragdoll's 11 bones, and room for two lets fallen ones lie together.
    internal const int ContactRoom = 3;
    internal const int ConnectionRoom = 4;
    internal const int StaticContactRoom = 48;
    internal const int IslandRoom = 22;

    /// <summary>
    /// Sizes the Jitter sets of every body serving the scene, and of every island, for what
    /// play will put in them. A static body may hold every other body, up to what a floor was
    /// measured to hold.
    /// </summary>
    private void MakeRoomForPlay()
    {
        int serving = JitterBodyCount;
        int staticRoom = Math.Min(serving, StaticContactRoom);
        foreach (var j in world.RigidBodies)
        {
            if (j.Tag == null) continue; // idle: sized when a scene takes it
            ContactsOf(j).EnsureCapacity(j.MotionType == MotionType.Static ? Math.Max(staticRoom, ContactRoom) : ContactRoom);
            var connections = ConnectionsOf(j);
            if (connections.Capacity < ConnectionRoom) connections.Capacity = ConnectionRoom;
        }
        int islandRoom = Math.Min(serving, IslandRoom);
        foreach (var island in world.Islands) BodiesOf(island).EnsureCapacity(islandRoom);
        foreach (var island in IslandPoolOf(world)) BodiesOf(island).EnsureCapacity(islandRoom);
    }
}
