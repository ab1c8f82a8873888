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

    public BotContext(Runtime runtime, BotSkill? skill = null)
    {
        Runtime = runtime;
        Human = new HumanLimits(skill ?? BotSkill.Expert, runtime.Random.Seed);
    }

    public Runtime Runtime { get; }
    /// <summary>The skill's limits; every bot draws its delays, aim errors and slips here.</summary>
    public HumanLimits Human { get; }
    public BotSkill Skill => Human.Skill;
    /// <summary>When set, every press, move and release is written here (level time, kind, point).</summary>
    public List<BotInput>? Trace { get; set; }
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
        Press(canvasPoint);
        releaseNext = true;
        return true;
    }

    /// <summary>Taps at the centre of an element's rect on the canvas.</summary>
    public bool Tap(RectTransform element) => Tap(element.WorldRect.Center);

    public bool Tap(Component element) => element.GetComponent<RectTransform>() is { } rt && Tap(rt);

    public void Press(Vector2 canvasPoint)
    {
        Trace?.Add(new BotInput(LevelSeconds, 'P', canvasPoint));
        Runtime.Input.Press(canvasPoint);
    }

    public void MoveTo(Vector2 canvasPoint)
    {
        Trace?.Add(new BotInput(LevelSeconds, 'M', canvasPoint));
        Runtime.Input.MoveTo(canvasPoint);
    }

    public void Release()
    {
        Trace?.Add(new BotInput(LevelSeconds, 'R', default));
        Runtime.Input.Release();
    }

    /// <summary>Called first after every frame: finishes a tap.</summary>
    internal bool FinishTap()
    {
        if (!releaseNext) return false;
        releaseNext = false;
        Release();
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

/// <summary>One pointer action as the bot gave it: P press, M move, R release.</summary>
public readonly record struct BotInput(double Seconds, char Kind, Vector2 Point);
