using System.Numerics;
using SixTrials.Engine.Core;
using SixTrials.Engine.Effects;

namespace SixTrials.Engine.Rendering;

/// <summary>Draws what the cameras see. The window has a GL renderer; headless runs keep the null one.</summary>
public interface IRenderer
{
    string Name { get; }
    /// <summary>Draws the world's cameras into the current target of <paramref name="width"/> x <paramref name="height"/> pixels.</summary>
    void Render(RenderWorld world, int width, int height);
}

/// <summary>Draws nothing: headless runs, tests and bots.</summary>
public sealed class NullRenderer : IRenderer
{
    public static readonly NullRenderer Instance = new();
    public string Name => "null";
    public void Render(RenderWorld world, int width, int height) { }
}

/// <summary>
/// The light rig every scene shares: a warm key light, a cool fill from the
/// other side, a sky/ground hemisphere and a rim that lifts silhouettes off the
/// background. Colours are linear-ish, before the renderer's soft tone curve.
/// </summary>
public sealed class Lighting
{
    /// <summary>The direction the key light travels (from the sun toward the ground).</summary>
    public Vector3 direction = Vector3.Normalize(new Vector3(0.35f, -1f, 0.55f));
    /// <summary>The key light.</summary>
    public Color32 color = new(220, 198, 166);
    /// <summary>The hemisphere's sky half: what faces up receives.</summary>
    public Color32 ambient = new(90, 104, 138);
    /// <summary>The hemisphere's ground half: light bounced up from the floor.</summary>
    public Color32 groundBounce = new(61, 54, 38);
    /// <summary>The cool fill, travelling along <see cref="fillDirection"/>.</summary>
    public Color32 fillColor = new(26, 36, 66);
    public Vector3 fillDirection = Vector3.Normalize(new Vector3(-0.6f, -0.3f, -0.7f));
    /// <summary>Added where a surface turns away from the viewer; upward faces (floors) get none.</summary>
    public Color32 rimColor = new(77, 87, 107);
    /// <summary>Height of the ground blob shadows fall on.</summary>
    public float shadowGroundHeight;
    /// <summary>Darkness of a blob shadow right under its caster (0..1).</summary>
    public float shadowStrength = 0.45f;
}

/// <summary>
/// What can be drawn: the enabled mesh renderers, effects and the light. Both
/// renderers read it; it knows nothing of GL.
/// </summary>
public sealed class RenderWorld : IRuntimeSystem
{
    internal readonly List<MeshRenderer> renderers = new();
    internal readonly List<IDrawContributor> contributors = new();
    internal readonly List<Outline> outlines = new();

    public int Order => 950;
    public Lighting Lighting { get; } = new();
    public IRenderer Renderer { get; set; } = NullRenderer.Instance;
    public IReadOnlyList<MeshRenderer> Renderers => renderers;
    public Runtime? Runtime { get; private set; }

    public void Attach(Runtime runtime) => Runtime = runtime;

    internal void AddContributor(IDrawContributor c) { if (!contributors.Contains(c)) contributors.Add(c); }
    internal void RemoveContributor(IDrawContributor c) => contributors.Remove(c);
}

/// <summary>An effect that adds instances to the draw list (particles, lines, trails).</summary>
internal interface IDrawContributor
{
    int Layer { get; }
    void Contribute(DrawList list);
}
