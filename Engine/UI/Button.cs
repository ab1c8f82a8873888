using System.Numerics;
using SixTrials.Engine.Core;
using SixTrials.Engine.Rendering;

namespace SixTrials.Engine.UI;

public enum ButtonTransition { None, ColorTint, Scale, ColorTintAndScale }

/// <summary>
/// A clickable rect. A click needs the press and the release both on the button.
/// Switching the component off or clearing <see cref="Interactable"/> makes it
/// ignore presses (it still catches them, so nothing behind it fires).
/// </summary>
public sealed class Button : Behaviour, IPointerHandler
{
    private readonly List<Action> onClick = new();
    private Graphic? targetGraphic;

    public bool Interactable { get; set; } = true;
    public ButtonTransition Transition { get; set; } = ButtonTransition.ColorTintAndScale;
    /// <summary>Tint multiplied into the target graphic while pressed.</summary>
    public Color32 PressedTint { get; set; } = new(200, 200, 200);
    public Color32 DisabledTint { get; set; } = new(160, 160, 160, 200);
    public float PressedScale { get; set; } = 0.94f;

    /// <summary>The graphic the pressed look applies to (defaults to a graphic on the same object).</summary>
    public Graphic? TargetGraphic { get => targetGraphic ??= GetComponent<Graphic>(); set => targetGraphic = value; }

    /// <summary>Click handlers, in the order added.</summary>
    public ButtonClickEvent OnClick { get; private set; }

    public bool IsPressed { get; private set; }
    public int ClickCount { get; private set; }

    public Button() => OnClick = new ButtonClickEvent(onClick);

    // The copy got its own handler list; its event must wrap that one, not the template's.
    protected internal override void OnCopied() { base.OnCopied(); OnClick = new ButtonClickEvent(onClick); }

    /// <summary>Whether presses do anything now: enabled, interactable, and no group above switched it off.</summary>
    public bool IsInteractable => IsActiveAndEnabled && Interactable && UiSystem.GroupsAllowInteraction(Transform);

    bool IPointerHandler.AcceptsPointer => IsInteractable;

    void IPointerHandler.PointerDown(Vector2 position) => IsPressed = true;
    void IPointerHandler.PointerDrag(Vector2 position, Vector2 delta) { }
    void IPointerHandler.PointerUp(Vector2 position, bool overHandler, bool released)
    {
        bool wasPressed = IsPressed;
        IsPressed = false;
        if (wasPressed && released && overHandler && IsInteractable) Click();
    }

    /// <summary>Runs the click handlers as a press would.</summary>
    public void Click()
    {
        ClickCount++;
        for (int i = 0; i < onClick.Count; i++)
        {
            try { onClick[i](); }
            catch (Exception ex) { Runtime.Log.Exception(this, "OnClick", ex); }
        }
    }

    protected internal override void OnDisable() => IsPressed = false;

    /// <summary>The scale the pressed look adds on top of the object's own scale.</summary>
    internal float LookScale => IsPressed && (Transition is ButtonTransition.Scale or ButtonTransition.ColorTintAndScale) ? PressedScale : 1f;

    internal Color32 LookTint
    {
        get
        {
            bool tint = Transition is ButtonTransition.ColorTint or ButtonTransition.ColorTintAndScale;
            if (!tint) return Color32.White;
            if (!IsInteractable) return DisabledTint;
            return IsPressed ? PressedTint : Color32.White;
        }
    }
}

/// <summary>A list of handlers: AddListener, RemoveListener, RemoveAllListeners, Invoke.</summary>
public sealed class ButtonClickEvent
{
    private readonly List<Action> handlers;
    internal ButtonClickEvent(List<Action> handlers) => this.handlers = handlers;
    public void AddListener(Action handler) => handlers.Add(handler);
    public void RemoveListener(Action handler) => handlers.Remove(handler);
    public void RemoveAllListeners() => handlers.Clear();
    public int Count => handlers.Count;
}
