/*
 * Builds UI objects in code: each helper creates a scene object under a parent, gives it a
 * RectTransform, adds the components that draw or react, and returns the one the caller is likely
 * to adjust. The composite controls are assembled from the two Rect helpers and the Image and Text
 * helpers, so placement follows the same anchor and pivot rules throughout. Decorative child
 * images have RaycastTarget switched off, which leaves the pointer to the control's own root
 * image.
 */
using System.Numerics;
using SixTrials.Engine.Core;
using SixTrials.Engine.Rendering;

namespace SixTrials.Engine.UI;

/// <summary>Short-hands for scene builders that make UI in code.</summary>
public static class Ui
{
    /// <summary>
    /// Anchors are fractions of the parent's size with y pointing up, so the top edge is y = 1. The
    /// same values serve as pivots.
    /// </summary>
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 BottomLeft = new(0, 0);
    public static readonly Vector2 TopLeft = new(0, 1);
    public static readonly Vector2 TopRight = new(1, 1);
    public static readonly Vector2 BottomRight = new(1, 0);
    public static readonly Vector2 Top = new(0.5f, 1);
    public static readonly Vector2 Bottom = new(0.5f, 0);

    /// <summary>A root canvas of the logical size (1080x1920 unless given).</summary>
    public static Canvas Canvas(string name, int sortOrder = 0, Transform? parent = null, Vector2? size = null)
    {
        var obj = new SceneObject(name, parent);
        var rt = obj.AddComponent<RectTransform>();
        rt.Stretch(Vector2.Zero, Vector2.One);
        var c = obj.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        // Without a size the canvas keeps the one it was created with.
        if (size is { } s) c.Size = s;
        return c;
    }

    /// <summary>An empty rect under a parent, filling it.</summary>
    public static RectTransform Rect(string name, Component parent)
    {
        var obj = new SceneObject(name, parent.Transform);
        return obj.AddComponent<RectTransform>().Fill();
    }

    /// <summary>A rect of a fixed size at an anchor of the parent.</summary>
    public static RectTransform Rect(string name, Component parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var obj = new SceneObject(name, parent.Transform);
        // With no pivot given, the anchor doubles as the pivot, so the rect's matching corner or
        // edge sits at the anchor. TopRight with position (-20, -20) puts its top right corner 20
        // units inside both edges of the parent.
        return obj.AddComponent<RectTransform>().Place(anchor, pivot ?? anchor, position, size);
    }

    /// <summary>
    /// Adds the image to the rect's own object rather than to a child, so components added to that
    /// object later share its area.
    /// </summary>
    public static Image Image(RectTransform rect, Color32 color, float cornerRadius = 0)
    {
        var img = rect.SceneObject.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = cornerRadius;
        return img;
    }

    /// <summary>A rounded panel filling its rect.</summary>
    public static Image Panel(string name, Component parent, Vector2 anchor, Vector2 position, Vector2 size, Color32 color, float cornerRadius = 32)
        => Image(Rect(name, parent, anchor, position, size), color, cornerRadius);

    public static Text Text(RectTransform rect, string text, float fontSize = 48, Color32? color = null, TextAlign align = TextAlign.MiddleCenter, bool bold = false)
    {
        var t = rect.SceneObject.AddComponent<Text>();
        // A null colour means white; a Color32 value cannot be written as a constant default in
        // the signature.
        t.Value = text; t.FontSize = fontSize; t.Color = color ?? Color32.White; t.Alignment = align; t.Bold = bold;
        return t;
    }

    public static Text Text(string name, Component parent, Vector2 anchor, Vector2 position, Vector2 size, string text, float fontSize = 48, Color32? color = null, TextAlign align = TextAlign.MiddleCenter, bool bold = false)
        => Text(Rect(name, parent, anchor, position, size), text, fontSize, color, align, bold);

    public static RichText RichText(string name, Component parent, Vector2 anchor, Vector2 position, Vector2 size, string text, float fontSize = 48, Color32? color = null, TextAlign align = TextAlign.MiddleCenter)
    {
        var rect = Rect(name, parent, anchor, position, size);
        var t = rect.SceneObject.AddComponent<RichText>();
        t.Value = text; t.FontSize = fontSize; t.Color = color ?? Color32.White; t.Alignment = align;
        return t;
    }

    /// <summary>
    /// A rounded button with a centred label child named "Text" and a <see cref="UiAnimator"/>
    /// for the appear pop. The handler (if any) is added to its click list.
    /// </summary>
    public static Button Button(string name, Component parent, Vector2 anchor, Vector2 position, Vector2 size, string label, Action? onClick = null, Color32? color = null, float fontSize = 48)
    {
        var rect = Rect(name, parent, anchor, position, size);
        // The radius is half the height up to a limit of 36: a button 60 high gets 30 and fully
        // round ends, one 120 high gets 36.
        Image(rect, color ?? new Color32(66, 133, 244), MathF.Min(size.Y * 0.5f, 36f));
        var button = rect.SceneObject.AddComponent<Button>();
        rect.SceneObject.AddComponent<UiAnimator>();
        // The label fills the button, so it stays centred at any button size.
        var textRect = Rect("Text", rect);
        Text(textRect, label, fontSize, Color32.White, TextAlign.MiddleCenter, bold: true);
        if (onClick != null) button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>A toggle: a box (the raycast target) with a checkmark child shown while on, and a label to its right.</summary>
    public static Toggle Toggle(string name, Component parent, Vector2 anchor, Vector2 position, string label, bool isOn, Action<bool>? onChanged = null, float boxSize = 72)
    {
        // The row holds the box, a gap of 24 and a label 420 wide: 516 by 72 for the default box.
        var rect = Rect(name, parent, anchor, position, new Vector2(boxSize + 24 + 420, boxSize));
        // This invisible image spans the whole row and takes the pointer, so a click on the label
        // flips the toggle as well as one on the box. Its zero alpha makes the renderer skip it.
        var hit = Image(rect, Color32.Clear);
        var box = Image(Rect("Background", rect, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(boxSize, boxSize), new Vector2(0, 0.5f)), new Color32(240, 240, 240), 14);
        box.RaycastTarget = false;
        // A child of the box, so it stays centred there; for a box of 72 it is about 44.6 wide.
        var check = Image(Rect("Checkmark", box.RectTransform, Center, Vector2.Zero, new Vector2(boxSize * 0.62f, boxSize * 0.62f)), new Color32(52, 168, 83), 8);
        check.RaycastTarget = false;
        var labelRect = Rect("Label", rect, new Vector2(0, 0.5f), new Vector2(boxSize + 24, 0), new Vector2(420, boxSize), new Vector2(0, 0.5f));
        Text(labelRect, label, 44, Color32.White, TextAlign.MiddleLeft);
        var toggle = rect.SceneObject.AddComponent<Toggle>();
        toggle.Graphic = check;
        // Must follow the Graphic assignment: even when isOn is false, already the toggle's state,
        // this call hides the checkmark. The caller's handler is added afterwards and is not
        // called for the starting value.
        toggle.SetIsOnWithoutNotify(isOn);
        if (onChanged != null) toggle.OnValueChanged.AddListener(onChanged);
        _ = hit;
        return toggle;
    }

    /// <summary>Adds a canvas group to an object.</summary>
    public static CanvasGroup Group(Component on, float alpha = 1, bool interactable = true, bool blocksRaycasts = true)
    {
        // An existing group is reused, and all three of its values are overwritten, including
        // those the caller left at their defaults.
        var g = on.SceneObject.GetComponent<CanvasGroup>() ?? on.SceneObject.AddComponent<CanvasGroup>();
        g.Alpha = alpha; g.Interactable = interactable; g.BlocksRaycasts = blocksRaycasts;
        return g;
    }

    /// <summary>A filled image (fill amount 0..1 drawn by the given method).</summary>
    public static Image FillImage(string name, Component parent, Vector2 anchor, Vector2 position, Vector2 size, Color32 color, FillMethod method, FillOrigin origin, float amount = 1f)
    {
        // The corner radius stays 0, so a radial fill is drawn with the rect's square outline. For
        // a disc, set CornerRadius on the returned image to about half the shorter side: 50 for
        // 100 by 100.
        var img = Image(Rect(name, parent, anchor, position, size), color);
        img.RaycastTarget = false;
        return img.SetFill(method, origin, amount);
    }

    /// <summary>A scroll view with a background, clipping its content; returns the view (content under <see cref="ScrollRect.Content"/>).</summary>
    public static ScrollRect ScrollView(string name, Component parent, Vector2 anchor, Vector2 position, Vector2 size, float contentHeight, Color32 background, bool vertical = true, bool horizontal = false, float contentWidth = 0)
    {
        var rect = Rect(name, parent, anchor, position, size);
        Image(rect, background, 24);
        var scroll = rect.SceneObject.AddComponent<ScrollRect>();
        scroll.Vertical = vertical; scroll.Horizontal = horizontal;
        var content = new SceneObject("Content", rect.Transform).AddComponent<RectTransform>();
        // contentWidth counts only for a view that scrolls horizontally alone; with both
        // directions on, the branch below is used.
        if (horizontal && !vertical)
        {
            // Pinned to the left edge and stretched over the view's height: the zero in SizeDelta
            // adds nothing to that height, and contentHeight is not used.
            content.AnchorMin = new Vector2(0, 0); content.AnchorMax = new Vector2(0, 1); content.Pivot = new Vector2(0, 0.5f);
            content.AnchoredPosition = Vector2.Zero; content.SizeDelta = new Vector2(contentWidth, 0);
        }
        else
        {
            // Pinned to the top edge and stretched over the view's width, with the pivot at the
            // top so that extra height extends downwards. A view of 600 by 800 with contentHeight
            // 2000 gets content of 600 by 2000.
            content.AnchorMin = new Vector2(0, 1); content.AnchorMax = new Vector2(1, 1); content.Pivot = new Vector2(0.5f, 1);
            content.AnchoredPosition = Vector2.Zero; content.SizeDelta = new Vector2(0, contentHeight);
        }
        scroll.Content = content;
        return scroll;
    }

    /// <summary>A joystick: a transparent touch area with a base ring and a knob.</summary>
    public static Joystick Joystick(string name, Component parent, Vector2 anchor, Vector2 position, Vector2 areaSize, float baseSize = 300, bool appearWhereTouched = false)
    {
        var area = Rect(name, parent, anchor, position, areaSize);
        // Transparent, but it gives the whole area a graphic for touches to land on, beyond the
        // visible ring.
        Image(area, Color32.Clear);
        // A radius of half the side turns the square into a circle: 150 for the default 300. The
        // knob below does the same with 0.21, half of its 0.42.
        var b = Image(Rect("Base", area, Center, Vector2.Zero, new Vector2(baseSize, baseSize)), new Color32(255, 255, 255, 70), baseSize * 0.5f);
        b.RaycastTarget = false;
        // Parented to the base, so moving the base carries the knob with it.
        var k = Image(Rect("Knob", b.RectTransform, Center, Vector2.Zero, new Vector2(baseSize * 0.42f, baseSize * 0.42f)), new Color32(255, 255, 255, 200), baseSize * 0.21f);
        k.RaycastTarget = false;
        var j = area.SceneObject.AddComponent<Joystick>();
        // HandleRange scales with the base: 120 for the default 300, short of the ring's radius of
        // 150.
        j.Base = b.RectTransform; j.Knob = k.RectTransform; j.HandleRange = baseSize * 0.4f; j.AppearWhereTouched = appearWhereTouched;
        return j;
    }
}
