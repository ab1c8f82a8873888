using Raylib_cs;

namespace SixTrials.Engine.Resources;

/// <summary>
/// A picture (a texture) known by size. In a window it carries a GPU texture; in
/// headless runs only the size, which is all layout and tests need.
/// </summary>
public sealed class Picture
{
    private readonly Picture? shapeOf;
    private Texture2D? texture;
    private readonly Rectangle? textureArea;

    public Picture(string name, int width, int height, Texture2D? texture = null, bool ownsTexture = true)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A picture needs a positive size.");
        Name = name; Width = width; Height = height; this.texture = texture; OwnsTexture = ownsTexture && texture.HasValue;
    }

    private Picture(string name, Picture shapeOf, Rendering.Color32 colour) : this(name, shapeOf.Width, shapeOf.Height)
    {
        this.shapeOf = shapeOf;
        FlipY = shapeOf.FlipY;
        Tint = colour;
    }

    /// <summary>
    /// This picture's shape in one flat colour, from this picture's texture's alpha, copied into
    /// a texture of its own now: the copy reads the texture back, which waits for the renderer,
    /// so it belongs to loading, not to the frame that first shows it. It has none once this one
    /// is released.
    /// </summary>
    public Picture Silhouette(string name, Rendering.Color32 colour)
    {
        var shape = new Picture(name, this, colour);
        shape.ShapeTexture();
        return shape;
    }

    /// <summary>Drawn in <see cref="Tint"/> wherever its texture is opaque, the texture's colours ignored.</summary>
    public bool IsSilhouette => shapeOf != null;

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>The GPU texture, or null in headless runs (drawn as a flat placeholder).</summary>
    public Texture2D? Texture => shapeOf != null ? shapeOf.Texture : texture;
    /// <summary>
    /// The part of the picture (in its pixels, from the top left) its texture holds, the rest
    /// being clear; null when the texture is the whole picture. A rendered model leaves most
    /// of its square clear, and keeping that costs texture memory for nothing drawn.
    /// </summary>
    public Rectangle? TextureArea { get => shapeOf != null ? shapeOf.TextureArea : textureArea; init => textureArea = value; }

    /// <summary>Where the texture goes when the whole picture is drawn into <paramref name="dest"/>.</summary>
    public Rectangle TextureDest(Rectangle dest)
    {
        if (TextureArea is not { } a) return dest;
        float sx = dest.Width / Width, sy = dest.Height / Height;
        return new Rectangle(dest.X + a.X * sx, dest.Y + a.Y * sy, a.Width * sx, a.Height * sy);
    }

    /// <summary>Textures made by render targets are stored upside down; the UI flips them when drawing.</summary>
    public bool FlipY { get; init; }
    internal bool OwnsTexture { get; }
    /// <summary>Mean colour, used by the placeholder drawing; a silhouette's colour.</summary>
    public Rendering.Color32 Tint { get; init; } = new(200, 200, 200);

    private Texture2D? shapeTexture;

    /// <summary>
    /// A silhouette's shape as a texture of its own: white, with its picture's alpha. Made with
    /// the silhouette, or when first drawn if its picture had no texture then. Drawing it takes
    /// the plain shader (a shader of its own would flush the batch twice each time); null when
    /// not a silhouette, nothing is loaded or there is no window.
    /// </summary>
    internal unsafe Texture2D? ShapeTexture()
    {
        if (shapeTexture is { } made) return made;
        if (shapeOf?.Texture is not { } source || !Raylib.IsWindowReady()) return null;
        var image = Raylib.LoadImageFromTexture(source);
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        var px = (Color*)image.Data;
        for (int i = 0, n = image.Width * image.Height; i < n; i++) { px[i].R = 255; px[i].G = 255; px[i].B = 255; }
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedGrayAlpha);
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        shapeTexture = tex;
        return tex;
    }

    internal void Release()
    {
        if (texture is { } t && OwnsTexture && Raylib.IsWindowReady()) Raylib.UnloadTexture(t);
        if (shapeTexture is { } s && Raylib.IsWindowReady()) Raylib.UnloadTexture(s);
        texture = null; shapeTexture = null;
    }
}
