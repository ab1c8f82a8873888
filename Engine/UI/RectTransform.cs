using System.Numerics;
using SixTrials.Engine.Core;

namespace SixTrials.Engine.UI;

/// <summary>
/// The layout of a UI object: anchors in the parent rect (0..1), a pivot in the own
/// rect (0..1), the pivot's offset from the anchor reference point and the size
/// beyond the anchors' span. The object's Transform local scale (x, y) scales the
/// rect about its pivot (the appear pop uses it); children follow that scale.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Both anchors at one point (a fixed-size element).</summary>
    public RectTransform Place(Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        AnchorMin = anchor; AnchorMax = anchor; Pivot = pivot; AnchoredPosition = position; SizeDelta = size;
        return this;
    }

    /// <summary>Stretches between the anchors, inset by the given margins (left, bottom, right, top).</summary>
    public RectTransform Stretch(Vector2 anchorMin, Vector2 anchorMax, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = anchorMin; AnchorMax = anchorMax; Pivot = new(0.5f, 0.5f);
        SizeDelta = new(-(left + right), -(bottom + top));
        AnchoredPosition = new((left - right) * 0.5f, (bottom - top) * 0.5f);
        return this;
    }

    /// <summary>Fills the parent rect, inset by a margin.</summary>
    public RectTransform Fill(float margin = 0) => Stretch(Vector2.Zero, Vector2.One, margin, margin, margin, margin);

    /// <summary>The nearest rect transform above this one, or null at a canvas root.</summary>
    public RectTransform? ParentRect
    {
        get
        {
            for (var p = Transform.Parent; p != null; p = p.Parent)
            {
                var r = p.SceneObject.GetComponent<RectTransform>();
                if (r != null) return r;
            }
            return null;
        }
    }

    /// <summary>The canvas this rect lives on (on this object or above it).</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c != null) return c;
            }
            return null;
        }
    }

    /// <summary>The rect in the parent's unscaled layout space, before any scale.</summary>
    public UiRect LayoutRect
    {
        get
        {
            Place(out var r, out _, out _, withMapping: false);
            return r;
        }
    }

    // One walk up the hierarchy gives both the layout rect and the mapping: asking each
    // level for them separately made a rect cost the square of its depth, every frame.
    private void Place(out UiRect layout, out Vector2 scale, out Vector2 offset, bool withMapping)
    {
        scale = Vector2.One; offset = Vector2.Zero;
        var canvas = SceneObject.GetComponent<Canvas>();
        if (canvas != null) layout = new UiRect(0, 0, canvas.Size.X, canvas.Size.Y);
        else
        {
            var parent = ParentRect;
            Vector2 ps = Vector2.One, po = Vector2.Zero;
            UiRect pr;
            if (parent != null) parent.Place(out pr, out ps, out po, withMapping);
            else pr = CanvasRectFallback();
            layout = Resolve(pr);
            scale = ps; offset = po;
        }
        if (!withMapping) return;
        var s = new Vector2(Transform.LocalScale.X, Transform.LocalScale.Y);
        var pivot = new Vector2(layout.X + layout.Width * Pivot.X, layout.Y + layout.Height * Pivot.Y);
        // Own scale about the pivot, then the parent's mapping.
        offset = scale * (pivot - pivot * s) + offset;
        scale *= s;
    }

    private UiRect CanvasRectFallback()
    {
        var c = Canvas;
        return c != null ? new UiRect(0, 0, c.Size.X, c.Size.Y) : new UiRect(0, 0, Canvas.LogicalWidth, Canvas.LogicalHeight);
    }

    /// <summary>This rect resolved against a parent rect (pure layout math).</summary>
    public UiRect Resolve(UiRect parent)
    {
        float ax0 = parent.X + parent.Width * AnchorMin.X, ax1 = parent.X + parent.Width * AnchorMax.X;
        float ay0 = parent.Y + parent.Height * AnchorMin.Y, ay1 = parent.Y + parent.Height * AnchorMax.Y;
        float w = ax1 - ax0 + SizeDelta.X, h = ay1 - ay0 + SizeDelta.Y;
        // The anchor reference point is the pivot's place inside the anchors' span.
        float refX = ax0 + (ax1 - ax0) * Pivot.X, refY = ay0 + (ay1 - ay0) * Pivot.Y;
        float px = refX + AnchoredPosition.X, py = refY + AnchoredPosition.Y;
        return new UiRect(px - w * Pivot.X, py - h * Pivot.Y, w, h);
    }

    /// <summary>The mapping layout space → canvas: canvas = layout * scale + offset.</summary>
    internal void GetMapping(out Vector2 scale, out Vector2 offset) => Place(out _, out scale, out offset, withMapping: true);

    /// <summary>The rect on the canvas (scales of this object and its parents applied).</summary>
    public UiRect WorldRect
    {
        get
        {
            Place(out var r, out var s, out var o, withMapping: true);
            var a = r.Min * s + o;
            var b = r.Max * s + o;
            return UiRect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
        }
    }

    /// <summary>Corners on the canvas: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Need room for four corners.", nameof(corners));
        var r = WorldRect;
        corners[0] = new(r.X, r.Y);
        corners[1] = new(r.X, r.YMax);
        corners[2] = new(r.XMax, r.YMax);
        corners[3] = new(r.XMax, r.Y);
    }

    public bool ContainsPoint(Vector2 canvasPoint) => WorldRect.Contains(canvasPoint);
}
