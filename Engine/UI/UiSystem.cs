using System.Numerics;
using SixTrials.Engine.Core;
using SixTrials.Engine.Input;

namespace SixTrials.Engine.UI;

/// <summary>One graphic to draw or hit-test, with what its ancestors impose on it.</summary>
public struct UiDrawItem
{
    public Graphic Graphic;
    public Canvas Canvas;
    /// <summary>Product of the canvas-group alphas above it (its own colour alpha not included).</summary>
    public float GroupAlpha;
    public bool BlocksRaycasts;
    public bool HasClip;
    public UiRect Clip;
    /// <summary>The nearest button on it or above it, whose pressed look it takes.</summary>
    public Button? Button;
}

/// <summary>
/// Routes the pointer to the UI once per frame, before the behaviours' updates:
/// the top-most raycast target under the pointer gets the press, the handler on it
/// (or above it) gets down / drag / up, and a click needs both ends on it. The raw
/// <see cref="PointerInput"/> is left untouched, so game touch areas still read it.
/// </summary>
public sealed class UiSystem : IRuntimeSystem
{
    private Runtime? runtime;
    private readonly List<Canvas> canvases = new();
    private readonly List<Joystick> joysticks = new();
    private readonly List<ViewWindow> viewWindows = new();
    private readonly List<UiDrawItem> items = new(DrawItemCapacity);
    private int registrations;

    /// <summary>
    /// Room for more graphics than any screen shows at once (about 140 at most), so the draw
    /// lists do not grow, and copy themselves, in the middle of play.
    /// </summary>
    public const int DrawItemCapacity = 256;

    private IPointerHandler? pressed;
    private Vector2 pressStart;
    private bool pressOnUi;

    public int Order => 100;

    /// <summary>Pointer travel that turns a press on a button inside a scroll view into a scroll.</summary>
    public float DragThreshold { get; set; } = 24f;

    /// <summary>The pointer is over a UI raycast target, or holds a press that began on one.</summary>
    public bool IsPointerOverUi { get; private set; }
    /// <summary>The handler holding the current press, if any.</summary>
    public IPointerHandler? PressedHandler => pressed;
    public IReadOnlyList<Canvas> Canvases => canvases;

    public void Attach(Runtime runtime) => this.runtime = runtime;

    internal void AddCanvas(Canvas c)
    {
        if (canvases.Contains(c)) return;
        c.registrationIndex = registrations++;
        canvases.Add(c);
    }

    internal void RemoveCanvas(Canvas c) => canvases.Remove(c);
    internal void AddViewWindow(ViewWindow w) { if (!viewWindows.Contains(w)) viewWindows.Add(w); }
    internal void RemoveViewWindow(ViewWindow w) => viewWindows.Remove(w);

    /// <summary>Where the 3D view is seen, in canvas units, while a <see cref="ViewWindow"/> is active; several limit it together.</summary>
    public bool TryGetViewClip(out UiRect clip)
    {
        clip = default;
        bool any = false;
        for (int i = 0; i < viewWindows.Count; i++)
        {
            var w = viewWindows[i];
            if (!w.IsAlive || !w.IsActiveAndEnabled) continue;
            var r = w.SceneObject.GetComponent<RectTransform>()?.WorldRect;
            if (r is not { } rect) continue;
            clip = any ? clip.Intersect(rect) : rect;
            any = true;
        }
        return any;
    }
    internal void AddJoystick(Joystick j) { if (!joysticks.Contains(j)) joysticks.Add(j); }
    internal void RemoveJoystick(Joystick j)
    {
        joysticks.Remove(j);
        if (ReferenceEquals(pressed, j)) pressed = null;
    }

    public void BeforeUpdate()
    {
        var input = (runtime ?? Runtime.Current).Input;
        for (int i = 0; i < joysticks.Count; i++) joysticks[i].PollKeys(input);
        Route(input);
    }

    private void Route(PointerInput input)
    {
        var pos = input.Position;
        CollectDrawItems(items);
        // A handler switched off mid-press loses it without a click.
        if (pressed != null && !IsLive(pressed))
        {
            var lost = pressed; pressed = null;
            lost.PointerUp(pos, false, false);
        }

        if (input.Down)
        {
            if (pressed != null) { var old = pressed; pressed = null; old.PointerUp(pos, false, false); }
            var hit = RaycastCollected(pos, out var handler);
            pressOnUi = hit != null;
            pressStart = pos;
            if (handler != null && handler.AcceptsPointer)
            {
                pressed = handler;
                handler.PointerDown(pos);
            }
        }

        if (pressed != null && input.Held && !input.Down)
        {
            if (pressed is not ScrollRect && (pos - pressStart).Length() > DragThreshold)
            {
                var scroll = FindScrollAbove(pressed);
                if (scroll != null)
                {
                    var old = pressed;
                    old.PointerUp(pos, false, false);
                    pressed = scroll;
                    ((IPointerHandler)scroll).PointerDown(pos);
                }
            }
            pressed.PointerDrag(pos, input.Delta);
        }

        if (input.Up)
        {
            if (pressed != null)
            {
                var p = pressed; pressed = null;
                RaycastCollected(pos, out var over);
                p.PointerUp(pos, ReferenceEquals(over, p), true);
                // Click handlers may have changed the UI.
                CollectDrawItems(items);
            }
            pressOnUi = false;
        }

        IsPointerOverUi = (input.Held && pressOnUi) || RaycastCollected(pos, out _) != null;
    }

    private static bool IsLive(IPointerHandler h) => h is Behaviour b && b.IsAlive && b.IsActiveAndEnabled;

    private static ScrollRect? FindScrollAbove(IPointerHandler h)
    {
        if (h is not Component c) return null;
        for (var t = c.Transform.Parent; t != null; t = t.Parent)
        {
            var s = t.SceneObject.GetComponent<ScrollRect>();
            if (s != null && s.IsActiveAndEnabled && s.Content != null) return s;
        }
        return null;
    }

    /// <summary>
    /// The top-most raycast target under a canvas point, and the handler that owns it
    /// (the first enabled handler on it or above it). A target with no handler, or a
    /// disabled one, still eats the press.
    /// </summary>
    public Graphic? Raycast(Vector2 position, out IPointerHandler? handler)
    {
        CollectDrawItems(items);
        return RaycastCollected(position, out handler);
    }

    private Graphic? RaycastCollected(Vector2 position, out IPointerHandler? handler)
    {
        handler = null;
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var it = items[i];
            var g = it.Graphic;
            if (!g.IsAlive || !g.IsActiveAndEnabled) continue;
            if (!g.RaycastTarget || !it.BlocksRaycasts) continue;
            if (it.HasClip && !it.Clip.Contains(position)) continue;
            if (!g.RectTransform.ContainsPoint(position)) continue;
            handler = FindHandler(g);
            return g;
        }
        return null;
    }

    private static IPointerHandler? FindHandler(Graphic g)
    {
        for (var t = g.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IPointerHandler h && comps[i] is Behaviour b && b.IsActiveAndEnabled) return h;
            // Buttons switched off still own their graphic: the press stops here.
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IPointerHandler && comps[i] is Behaviour { IsActiveAndEnabled: false }) return null;
            if (t.SceneObject.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    /// <summary>Whether every canvas group above allows interaction.</summary>
    public static bool GroupsAllowInteraction(Transform t)
    {
        for (var p = t; p != null; p = p.Parent)
        {
            var g = p.SceneObject.GetComponent<CanvasGroup>();
            if (g != null && g.IsActiveAndEnabled && !g.Interactable) return false;
        }
        return true;
    }

    /// <summary>All graphics in draw order (bottom first): canvases by sort order, then hierarchy order.</summary>
    public void CollectDrawItems(List<UiDrawItem> into)
    {
        into.Clear();
        // Canvases destroyed with their scene leave the list here.
        for (int i = canvases.Count - 1; i >= 0; i--) if (!canvases[i].IsAlive) canvases.RemoveAt(i);
        for (int i = joysticks.Count - 1; i >= 0; i--) if (!joysticks[i].IsAlive) joysticks.RemoveAt(i);
        SortCanvases();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsAlive || !c.IsActiveAndEnabled) continue;
            Visit(c, c.Transform, 1f, true, false, default, ButtonAbove(c.Transform.Parent), into);
        }
    }

    private void SortCanvases()
    {
        // Insertion sort: stable and allocation-free; the list is short and almost always sorted.
        for (int i = 1; i < canvases.Count; i++)
        {
            var x = canvases[i];
            int j = i - 1;
            while (j >= 0 && Before(x, canvases[j])) { canvases[j + 1] = canvases[j]; j--; }
            canvases[j + 1] = x;
        }
    }

    private static bool Before(Canvas a, Canvas b) =>
        a.SortOrder < b.SortOrder || (a.SortOrder == b.SortOrder && a.registrationIndex < b.registrationIndex);

    private static Button? ButtonAbove(Transform? t)
    {
        for (; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<Button>() is { } b) return b;
        return null;
    }

    private static void Visit(Canvas canvas, Transform t, float alpha, bool blocks, bool hasClip, UiRect clip, Button? button, List<UiDrawItem> into)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInHierarchy) return;
        button = obj.GetComponent<Button>() ?? button;
        var group = obj.GetComponent<CanvasGroup>();
        if (group != null && group.IsActiveAndEnabled)
        {
            alpha *= group.Alpha;
            blocks &= group.BlocksRaycasts;
        }
        var g = obj.GetComponent<Graphic>();
        if (g != null && g.IsActiveAndEnabled)
            into.Add(new UiDrawItem { Graphic = g, Canvas = canvas, GroupAlpha = alpha, BlocksRaycasts = blocks, HasClip = hasClip, Clip = clip, Button = button });
        var scroll = obj.GetComponent<ScrollRect>();
        if (scroll != null && scroll.IsActiveAndEnabled)
        {
            var view = scroll.Viewport.WorldRect;
            clip = hasClip ? clip.Intersect(view) : view;
            hasClip = true;
        }
        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++) Visit(canvas, children[i], alpha, blocks, hasClip, clip, button, into);
    }

    public void ObjectDestroyed(SceneObject obj)
    {
        if (pressed is Component c && (!c.IsAlive || c.SceneObject == obj)) pressed = null;
    }
}
