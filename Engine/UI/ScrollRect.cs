using System.Numerics;
using SixTrials.Engine.Core;

namespace SixTrials.Engine.UI;

/// <summary>
/// A view onto a larger content rect, dragged vertically and/or horizontally.
/// The view's rect clips what is drawn and pressed inside it. The content can be
/// swapped at any time; its position is kept inside the view.
/// </summary>
public sealed class ScrollRect : Behaviour, IPointerHandler
{
    private RectTransform? content;
    private Vector2 velocity;
    private bool dragging;

    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;
    /// <summary>Keep gliding after a release, slowing by this rate per second (0 = stop at once).</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    public bool Inertia { get; set; } = true;

    public RectTransform Viewport => GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>The rect that moves; its anchored position is the scroll offset.</summary>
    public RectTransform? Content
    {
        get => content;
        set { content = value; velocity = Vector2.Zero; if (content != null) ClampContent(); }
    }

    public bool IsDragging => dragging;

    bool IPointerHandler.AcceptsPointer => IsActiveAndEnabled && content != null;

    void IPointerHandler.PointerDown(Vector2 position) { dragging = true; velocity = Vector2.Zero; }

    void IPointerHandler.PointerDrag(Vector2 position, Vector2 delta) => DragBy(delta);

    void IPointerHandler.PointerUp(Vector2 position, bool overHandler, bool released) => dragging = false;

    /// <summary>Moves the content by a pointer movement in canvas units (as a drag would).</summary>
    public void DragBy(Vector2 delta)
    {
        if (content == null) return;
        var d = new Vector2(Horizontal ? delta.X : 0, Vertical ? delta.Y : 0);
        content.AnchoredPosition += d;
        ClampContent();
        float dt = Runtime.Clock.UnscaledDeltaTime;
        if (dt > 0) velocity = d / dt;
    }

    /// <summary>0 at the start (top / left), 1 at the end (bottom / right).</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (content == null) return Vector2.Zero;
            GetRange(out var min, out var max);
            var p = content.AnchoredPosition;
            return new Vector2(max.X > min.X ? (max.X - p.X) / (max.X - min.X) : 0, max.Y > min.Y ? (p.Y - min.Y) / (max.Y - min.Y) : 0);
        }
    }

    // Allowed anchored positions of the content: no gap inside the view; content
    // smaller than the view stays pinned to the view's left / top edge.
    private void GetRange(out Vector2 min, out Vector2 max)
    {
        var c = content!;
        var view = Viewport.LayoutRect;
        var at = c.Resolve(new UiRect(0, 0, view.Width, view.Height));
        float x0 = at.X - c.AnchoredPosition.X, y0 = at.Y - c.AnchoredPosition.Y;
        float hiX = -x0, loX = MathF.Min(hiX, view.Width - x0 - at.Width);
        float loY = view.Height - y0 - at.Height, hiY = MathF.Max(loY, -y0);
        min = new Vector2(loX, loY);
        max = new Vector2(hiX, hiY);
    }

    private void ClampContent()
    {
        if (content == null) return;
        GetRange(out var min, out var max);
        var p = content.AnchoredPosition;
        content.AnchoredPosition = new Vector2(Horizontal ? Math.Clamp(p.X, min.X, max.X) : p.X, Vertical ? Math.Clamp(p.Y, min.Y, max.Y) : p.Y);
    }

    protected internal override void LateUpdate()
    {
        if (content == null || dragging || !Inertia || velocity == Vector2.Zero) return;
        float dt = Runtime.Clock.UnscaledDeltaTime;
        content.AnchoredPosition += velocity * dt;
        ClampContent();
        velocity *= MathF.Pow(DecelerationRate, dt);
        if (velocity.LengthSquared() < 1f) velocity = Vector2.Zero;
    }
}
