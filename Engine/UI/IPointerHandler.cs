using System.Numerics;

namespace SixTrials.Engine.UI;

/// <summary>A UI component that takes presses routed by <see cref="UiSystem"/>. Positions are canvas units.</summary>
public interface IPointerHandler
{
    /// <summary>Whether a press on it now would do anything (it still eats the press when false).</summary>
    bool AcceptsPointer { get; }
    void PointerDown(Vector2 position);
    void PointerDrag(Vector2 position, Vector2 delta);
    /// <summary><paramref name="released"/> is false when the press was cancelled (handler disabled, drag handed to a scroll view).</summary>
    void PointerUp(Vector2 position, bool overHandler, bool released);
}
