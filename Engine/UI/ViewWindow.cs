using SixTrials.Engine.Core;

namespace SixTrials.Engine.UI;

/// <summary>
/// A rect the 3D view is seen through while it is active: the window draws the 3D
/// layers only inside it. The UI around it must cover the rest of the screen opaquely;
/// in return the software renderer fills a fraction of the pixels.
/// </summary>
public sealed class ViewWindow : Behaviour
{
    protected internal override void OnEnable() => Runtime.GetSystem<UiSystem>().AddViewWindow(this);
    protected internal override void OnDisable() => Runtime.GetSystem<UiSystem>().RemoveViewWindow(this);
}
