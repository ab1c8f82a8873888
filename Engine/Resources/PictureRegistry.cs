using SixTrials.Engine.Core;
using SixTrials.Engine.Rendering;

namespace SixTrials.Engine.Resources;

/// <summary>Renders a model into a picture. The 3D renderer provides one for windowed runs.</summary>
public interface IPictureRenderer
{
    Picture RenderModel(SceneObject model, int width, int height, Color32 background);
}

/// <summary>The headless stand-in: a picture of the right size with no pixels.</summary>
public sealed class PlaceholderPictureRenderer : IPictureRenderer
{
    public Picture RenderModel(SceneObject model, int width, int height, Color32 background) =>
        new(model.Name, width, height) { Tint = background };
}

/// <summary>
/// Pictures by resource path (for example "Avatar/SkinGood/3"). Paths are kept as
/// given; lookups are exact and case-sensitive like the build's resource folders.
/// </summary>
public sealed class PictureRegistry : IRuntimeSystem
{
    private readonly Dictionary<string, Picture> pictures = new(StringComparer.Ordinal);
    private IPictureRenderer renderer = new PlaceholderPictureRenderer();

    public int Order => 900;

    /// <summary>Who renders models; the placeholder until a renderer registers itself.</summary>
    public IPictureRenderer Renderer { get => renderer; set => renderer = value ?? new PlaceholderPictureRenderer(); }

    public int Count => pictures.Count;

    /// <summary>Registers (or replaces) the picture under a path.</summary>
    public Picture Register(string path, Picture picture)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (pictures.TryGetValue(path, out var old) && !ReferenceEquals(old, picture)) old.Release();
        pictures[path] = picture;
        return picture;
    }

    /// <summary>The picture under a path, or null when none was registered.</summary>
    public Picture? Load(string path) => pictures.TryGetValue(path, out var p) ? p : null;

    public bool TryGet(string path, out Picture picture) => pictures.TryGetValue(path, out picture!);

    public bool Contains(string path) => pictures.ContainsKey(path);

    /// <summary>Renders a model into a picture and registers it under the path.</summary>
    public Picture RenderAndRegister(string path, SceneObject model, int width, int height, Color32 background)
    {
        var picture = renderer.RenderModel(model, width, height, background);
        return Register(path, picture);
    }

    public void Unregister(string path)
    {
        if (pictures.Remove(path, out var p)) p.Release();
    }
}

/// <summary>Resources loaded by path, on the current runtime.</summary>
public static class PictureResources
{
    public static Picture? Load(string path) => Runtime.Current.GetSystem<PictureRegistry>().Load(path);
}
