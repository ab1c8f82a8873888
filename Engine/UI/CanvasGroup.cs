using SixTrials.Engine.Core;

namespace SixTrials.Engine.UI;

/// <summary>
/// Fades and locks a subtree: alpha multiplies every graphic below it, Interactable
/// false makes its buttons ignore presses, BlocksRaycasts false lets presses through.
/// A group at alpha 0 that still blocks raycasts eats the presses on its graphics.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float alpha = 1f;
    public float Alpha { get => alpha; set => alpha = Math.Clamp(value, 0f, 1f); }
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
}
