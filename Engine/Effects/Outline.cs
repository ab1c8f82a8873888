using SixTrials.Engine.Core;
using SixTrials.Engine.Rendering;

namespace SixTrials.Engine.Effects;

/// <summary>
/// Draws a solid silhouette edge around the mesh renderers of this object and
/// its children: their back faces, pushed out along the normals by
/// <see cref="width"/> metres, in <see cref="color"/>.
/// </summary>
public sealed class Outline : Behaviour
{
    public Color32 color = new(255, 220, 40);
    public float width = 0.04f;
    internal readonly List<MeshRenderer> renderers = new();

    // The renderer list is filled once at the wake too, so showing the outline in play reuses it.
    protected internal override void Awake() => Refresh();

    protected internal override void OnEnable()
    {
        Refresh();
        Runtime.GetSystem<RenderWorld>().outlines.Add(this);
    }

    protected internal override void OnDisable() => Runtime.GetSystem<RenderWorld>().outlines.Remove(this);

    /// <summary>Picks up renderers added under this object after it was enabled.</summary>
    public void Refresh()
    {
        renderers.Clear();
        SceneObject.GetComponentsInChildren(renderers, includeInactive: true);
    }
}
