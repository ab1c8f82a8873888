using System.Numerics;
using SixTrials.Engine.Core;

namespace SixTrials.Engine.UI;

/// <summary>
/// A root of UI drawn over the 3D view. Its rect is the logical canvas (1080x1920
/// by default). Higher sort orders draw on top and get the pointer first.
/// </summary>
public sealed class Canvas : Behaviour
{
    public const float LogicalWidth = 1080f;
    public const float LogicalHeight = 1920f;

    public int SortOrder { get; set; }
    /// <summary>The canvas's own logical size; the window letterboxes it.</summary>
    public Vector2 Size { get; set; } = new(LogicalWidth, LogicalHeight);

    internal int registrationIndex;

    protected internal override void OnEnable() => Runtime.GetSystem<UiSystem>().AddCanvas(this);
    protected internal override void OnDisable() => Runtime.GetSystem<UiSystem>().RemoveCanvas(this);
}
