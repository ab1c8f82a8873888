using System.Numerics;
using SixTrials.Engine.Core;
using SixTrials.Engine.Input;

namespace SixTrials.Engine.UI;

/// <summary>
/// An on-screen stick. The object's rect is the touch area; <see cref="Base"/> and
/// <see cref="Knob"/> are the visible parts. Axes run −1..1; <see cref="isMove"/> is
/// set while a finger holds the stick (or a direction key is down) and cleared when
/// it lifts or the joystick is disabled; the knob re-centres on release.
/// WASD and the arrow keys drive the same axes when no finger holds it.
/// </summary>
public sealed class Joystick : Behaviour, IPointerHandler
{
    private bool fingerDown;
    private bool keysDown;
    private Vector2 axes;
    private Vector2 baseRest;
    private bool baseRestKnown;

    public RectTransform? Base { get; set; }
    public RectTransform? Knob { get; set; }
    /// <summary>How far the knob travels from the centre at full tilt, canvas units.</summary>
    public float HandleRange { get; set; } = 120f;
    /// <summary>Below this fraction of the range the axes read zero.</summary>
    public float DeadZone { get; set; }
    /// <summary>The base jumps to where the finger touches inside the area.</summary>
    public bool AppearWhereTouched { get; set; }
    /// <summary>The desktop keys drive the stick.</summary>
    public bool UseKeys { get; set; } = true;

    public float Horizontal => axes.X;
    public float Vertical => axes.Y;
    public Vector2 Direction => axes;

    /// <summary>A finger holds the stick, or a direction key is down.</summary>
    public bool isMove { get; private set; }

    public bool FingerDown => fingerDown;

    private RectTransform Area => GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    bool IPointerHandler.AcceptsPointer => IsActiveAndEnabled;

    void IPointerHandler.PointerDown(Vector2 position)
    {
        RememberRest();
        if (AppearWhereTouched && Base != null)
        {
            // Move the base so its centre sits under the finger.
            var c = Base.WorldRect.Center;
            Base.AnchoredPosition += ToLayout(position - c);
        }
        fingerDown = true;
        isMove = true;
        Follow(position);
    }

    void IPointerHandler.PointerDrag(Vector2 position, Vector2 delta) { if (fingerDown) Follow(position); }

    void IPointerHandler.PointerUp(Vector2 position, bool overHandler, bool released) => ReleaseFinger();

    private void RememberRest()
    {
        if (baseRestKnown || Base == null) return;
        baseRest = Base.AnchoredPosition;
        baseRestKnown = true;
    }

    // Canvas units to the base's layout units (differ only while a parent is scaled).
    private Vector2 ToLayout(Vector2 canvasDelta)
    {
        Area.GetMapping(out var s, out _);
        return new Vector2(s.X != 0 ? canvasDelta.X / s.X : 0, s.Y != 0 ? canvasDelta.Y / s.Y : 0);
    }

    private void Follow(Vector2 position)
    {
        var centre = Base != null ? Base.WorldRect.Center : Area.WorldRect.Center;
        var offset = ToLayout(position - centre);
        float range = MathF.Max(1e-3f, HandleRange);
        var v = offset / range;
        float len = v.Length();
        if (len > 1f) v /= len;
        if (len < DeadZone) v = Vector2.Zero;
        axes = v;
        if (Knob != null) Knob.AnchoredPosition = v * range;
    }

    private void ReleaseFinger()
    {
        fingerDown = false;
        Recentre();
    }

    private void Recentre()
    {
        axes = Vector2.Zero;
        isMove = keysDown;
        if (Knob != null) Knob.AnchoredPosition = Vector2.Zero;
        if (AppearWhereTouched && Base != null && baseRestKnown) Base.AnchoredPosition = baseRest;
    }

    /// <summary>Reads the direction keys; the UI system calls it once per frame before the updates.</summary>
    internal void PollKeys(PointerInput input)
    {
        if (!UseKeys || !IsActiveAndEnabled) return;
        float x = 0, y = 0;
        if (input.GetKey(Key.D) || input.GetKey(Key.Right)) x += 1;
        if (input.GetKey(Key.A) || input.GetKey(Key.Left)) x -= 1;
        if (input.GetKey(Key.W) || input.GetKey(Key.Up)) y += 1;
        if (input.GetKey(Key.S) || input.GetKey(Key.Down)) y -= 1;
        bool any = input.GetKey(Key.D) || input.GetKey(Key.Right) || input.GetKey(Key.A) || input.GetKey(Key.Left)
                   || input.GetKey(Key.W) || input.GetKey(Key.Up) || input.GetKey(Key.S) || input.GetKey(Key.Down);
        bool was = keysDown;
        keysDown = any;
        if (fingerDown) return; // the finger wins
        if (any)
        {
            var v = new Vector2(x, y);
            float len = v.Length();
            if (len > 1f) v /= len;
            axes = v;
            isMove = true;
            if (Knob != null) Knob.AnchoredPosition = v * HandleRange;
        }
        else if (was) Recentre();
    }

    protected internal override void OnEnable() => Runtime.GetSystem<UiSystem>().AddJoystick(this);

    protected internal override void OnDisable()
    {
        Runtime.GetSystem<UiSystem>().RemoveJoystick(this);
        fingerDown = false;
        keysDown = false;
        Recentre();
    }
}
