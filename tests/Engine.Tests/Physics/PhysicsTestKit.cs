/*
 * Builds small physics scenes for tests and logs the contacts they produce. A test creates the
 * scene, adds boxes and balls through the builders, attaches a recorder to an object of interest,
 * then advances time and compares the logged strings.
 */
using System.Numerics;
using SixTrials.Engine.Core;
using SixTrials.Engine.Hosting;
using SixTrials.Engine.Physics;

namespace SixTrials.Engine.Tests.Physics;

/// <summary>A headless runtime with one scene, and small builders for physics scenes.</summary>
internal sealed class PhysicsScene
{
    public Runtime Runtime { get; }
    public PhysicsWorld World => Runtime.GetSystem<PhysicsWorld>();

    public PhysicsScene(int seed = 1)
    {
        Runtime = Runtime.CreateForTests(seed);
        // An empty scene is loaded first, so objects built afterwards have an active scene.
        Runtime.Scenes.Register("t", _ => { });
        Runtime.Scenes.LoadNow("t");
    }

    public void Advance(float seconds) => HeadlessHost.Advance(Runtime, seconds);

    public SceneObject Box(string name, Vector3 position, Vector3 size, int layer = 0, Transform? parent = null)
    {
        var o = new SceneObject(Runtime, name, parent) { Layer = layer };
        // Set through the world position after parenting, so a parent's offset does not shift the
        // box.
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    /// <summary>
    /// The box is 1 thick and centred 0.5 below y, so its top face lies exactly at y.
    /// </summary>
    public SceneObject Floor(float y = 0f) => Box("floor", new Vector3(0, y - 0.5f, 0), new Vector3(40, 1, 40));

    public (SceneObject obj, Rigidbody body) Ball(string name, Vector3 position, float radius = 0.1f, float mass = 1f)
    {
        var o = new SceneObject(Runtime, name);
        o.Transform.Position = position;
        o.AddComponent<SphereCollider>().Radius = radius;
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return (o, rb);
    }
}

/// <summary>Writes down every notification it gets, with the other collider's object.</summary>
internal sealed class Recorder : Behaviour
{
    public readonly List<string> Events = new();

    protected internal override void OnTriggerEnter(ICollider other) => Events.Add("enter " + other.Name + " " + other.Tag);
    protected internal override void OnTriggerExit(ICollider other) => Events.Add("exit " + other.Name + " " + other.Tag);
    protected internal override void OnCollisionEnter(ICollider other) => Events.Add("hit " + other.Name + " " + other.Tag);

    /// <summary>
    /// Matches by prefix, so "hit b1" also counts "hit b10 Untagged"; end the name with a space to
    /// count one object.
    /// </summary>
    public int Count(string prefix) => Events.Count(e => e.StartsWith(prefix, StringComparison.Ordinal));
}
