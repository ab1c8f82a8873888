using Raylib_cs;

namespace SixTrials.Engine.Resources;

/// <summary>
/// A picture (a texture) known by size. In a window it carries a GPU texture; in
/// headless runs only the size, which is all layout and tests need.
/// </summary>
public sealed class Picture
{
    public Picture(string name, int width, int height, Texture2D? texture = null, bool ownsTexture = true)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A picture needs a positive size.");
        Name = name; Width = width; Height = height; Texture = texture; OwnsTexture = ownsTexture && texture.HasValue;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>The GPU texture, or null in headless runs (drawn as a flat placeholder).</summary>
    public Texture2D? Texture { get; private set; }
    /// <summary>Textures made by render targets are stored upside down; the UI flips them when drawing.</summary>
    public bool FlipY { get; init; }
    internal bool OwnsTexture { get; }
    /// <summary>Mean colour, used by the placeholder drawing.</summary>
    public Rendering.Color32 Tint { get; init; } = new(200, 200, 200);

    internal void Release()
    {
        if (Texture is { } t && OwnsTexture && Raylib.IsWindowReady()) Raylib.UnloadTexture(t);
        Texture = null;
    }
}
