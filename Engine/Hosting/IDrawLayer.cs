namespace SixTrials.Engine.Hosting;

/// <summary>
/// Something the window host draws each frame into the canvas render texture,
/// in ascending <see cref="Order"/> (3D scene, then UI, then overlays such as ads).
/// Only the window host calls it, on the thread that made the window.
/// </summary>
public interface IDrawLayer
{
    int Order { get; }
    /// <summary>Draws into the current render target of <paramref name="width"/> x <paramref name="height"/> pixels.</summary>
    void Draw(int width, int height);
}

/// <summary>The draw layers registered for a runtime.</summary>
public sealed class DrawLayers : Core.IRuntimeSystem
{
    private readonly List<IDrawLayer> layers = new();
    public int Order => 1000;
    public IReadOnlyList<IDrawLayer> Layers => layers;
    /// <summary>Where the 3D layers' viewport sits in their target while they draw (the whole target unless a lens narrows it); a narrowed one lies on depth the host has just cleared.</summary>
    public ViewportRect View { get; set; }

    public void Add(IDrawLayer layer)
    {
        if (layers.Contains(layer)) return;
        layers.Add(layer);
        layers.Sort(static (a, b) => a.Order.CompareTo(b.Order));
    }

    public void Remove(IDrawLayer layer) => layers.Remove(layer);
}
