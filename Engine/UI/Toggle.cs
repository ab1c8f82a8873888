/*
 * Keeps the boolean state of a UI switch, mirrors it in a graphic's active flag and tells
 * listeners when it changes. A press followed by a release over the control goes through IsOn into
 * Set, as does an assignment from code, and Set updates the graphic before it runs the handlers.
 * The toggle and its ToggleEvent share one handler list: listeners are added through the event and
 * called by the toggle.
 */
using System.Numerics;
using SixTrials.Engine.Core;

namespace SixTrials.Engine.UI;

/// <summary>An on/off switch; a click flips it. The checkmark graphic is shown while on.</summary>
public sealed class Toggle : Behaviour, IPointerHandler
{
    private readonly List<Action<bool>> onValueChanged = new();
    private bool isOn;
    private bool pressed;

    public bool Interactable { get; set; } = true;
    /// <summary>Shown while on, hidden while off.</summary>
    public Graphic? Graphic { get; set; }
    public ToggleEvent OnValueChanged { get; private set; }

    public Toggle() => OnValueChanged = new ToggleEvent(onValueChanged);

    // The copy got its own handler list; its event must wrap that one, not the template's.
    protected internal override void OnCopied() { base.OnCopied(); OnValueChanged = new ToggleEvent(onValueChanged); }

    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Sets the state without calling the change handlers.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        // An unchanged value calls no handler but still syncs, so a Graphic assigned since the
        // last call gets the right visibility.
        if (isOn == value) { SyncGraphic(); return; }
        isOn = value;
        SyncGraphic();
        if (!notify) return;
        // Count is read on each pass, so a handler may add another during the call, and the new
        // one runs too.
        for (int i = 0; i < onValueChanged.Count; i++)
        {
            try { onValueChanged[i](value); }
            catch (Exception ex) { Runtime.Log.Exception(this, "OnValueChanged", ex); }
        }
    }

    private void SyncGraphic()
    {
        if (Graphic != null && Graphic.IsAlive && Graphic.SceneObject.ActiveSelf != isOn) Graphic.SceneObject.SetActive(isOn);
    }

    protected internal override void OnEnable() => SyncGraphic();
    /// <summary>
    /// Dropping the press here keeps a release that arrives after re-enabling from flipping the
    /// switch.
    /// </summary>
    protected internal override void OnDisable() => pressed = false;

    public bool IsInteractable => IsActiveAndEnabled && Interactable && UiSystem.GroupsAllowInteraction(Transform);
    bool IPointerHandler.AcceptsPointer => IsInteractable;
    void IPointerHandler.PointerDown(Vector2 position) => pressed = true;
    void IPointerHandler.PointerDrag(Vector2 position, Vector2 delta) { }
    void IPointerHandler.PointerUp(Vector2 position, bool overHandler, bool released)
    {
        // Cleared before the checks, so a release elsewhere also ends the press.
        bool was = pressed;
        pressed = false;
        if (was && released && overHandler && IsInteractable) IsOn = !isOn;
    }
}

public sealed class ToggleEvent
{
    private readonly List<Action<bool>> handlers;
    internal ToggleEvent(List<Action<bool>> handlers) => this.handlers = handlers;
    public void AddListener(Action<bool> handler) => handlers.Add(handler);
    public void RemoveListener(Action<bool> handler) => handlers.Remove(handler);
    public void RemoveAllListeners() => handlers.Clear();
}
