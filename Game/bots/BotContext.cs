using System.Numerics;
using SixTrials.Engine.Core;
using SixTrials.Engine.UI;

namespace SixTrials.Game.Bots;

/// <summary>
/// The bot's hands: pointer actions through the runtime's input, applied between frames,
/// so the game sees exactly what a mouse would give it.
/// </summary>
public sealed class BotContext
{
    private bool releaseNext;

    public BotContext(Runtime runtime) => Runtime = runtime;

    public Runtime Runtime { get; }
    /// <summary>Game seconds since the current level was started.</summary>
    public double LevelSeconds { get; internal set; }
    /// <summary>True while a tap waits for its release frame; other actions wait too.</summary>
    public bool Busy => releaseNext;
    /// <summary>Takes a labelled screenshot in window runs with --screenshot; null otherwise.</summary>
    public Action<string>? Screenshot { get; set; }

    /// <summary>Presses at a canvas point this frame and releases it on the next one.</summary>
    public bool Tap(Vector2 canvasPoint)
    {
        if (releaseNext) return false;
        Runtime.Input.Press(canvasPoint);
        releaseNext = true;
        return true;
    }

    /// <summary>Taps at the centre of an element's rect on the canvas.</summary>
    public bool Tap(RectTransform element) => Tap(element.WorldRect.Center);

    public bool Tap(Component element) => element.GetComponent<RectTransform>() is { } rt && Tap(rt);

    public void Press(Vector2 canvasPoint) => Runtime.Input.Press(canvasPoint);
    public void MoveTo(Vector2 canvasPoint) => Runtime.Input.MoveTo(canvasPoint);
    public void Release() => Runtime.Input.Release();

    /// <summary>Called first after every frame: finishes a tap.</summary>
    internal bool FinishTap()
    {
        if (!releaseNext) return false;
        releaseNext = false;
        Runtime.Input.Release();
        return true;
    }

    /// <summary>The first active, interactable button of that name under <paramref name="root"/>.</summary>
    public static Button? FindButton(SceneObject? root, string name)
    {
        if (root == null || !root.ActiveInHierarchy) return null;
        foreach (var b in root.GetComponentsInChildren<Button>())
            if (b.Name == name && b.IsInteractable) return b;
        return null;
    }
}
