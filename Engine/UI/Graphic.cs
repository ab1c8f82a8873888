using SixTrials.Engine.Core;
using SixTrials.Engine.Rendering;

namespace SixTrials.Engine.UI;

/// <summary>Something drawn in a rect; a raycast target catches the pointer.</summary>
public abstract class Graphic : Behaviour
{
    private RectTransform? rect;

    public Color32 Color { get; set; } = Color32.White;
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => rect ??= GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>Counts changes that require a rebuild of cached drawing data.</summary>
    public int Version { get; protected set; }
}
