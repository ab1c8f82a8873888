using System.Numerics;

namespace SixTrials.Engine.Input;

/// <summary>Keys the game and its desktop extras read.</summary>
public enum Key
{
    W, A, S, D, Up, Down, Left, Right, Space, Escape, Enter, PageDown, F11, F12,
}

/// <summary>
/// The primary pointer (the mouse as the finger) and a few keys, sampled once
/// per frame. Positions are on the 1080x1920 logical canvas, origin at the
/// bottom-left, y up. The host (or a script) sets the raw state between frames.
/// </summary>
public sealed class PointerInput
{
    public const float CanvasWidth = 1080f;
    public const float CanvasHeight = 1920f;
    /// <summary>Farther off the canvas than this is no pointer but a fault upstream (a zero-sized window, a bad script).</summary>
    public const float FarthestOffCanvas = 100_000f;

    private bool rawHeld;
    private Vector2 rawPosition = new(CanvasWidth / 2, CanvasHeight / 2);
    private bool heldLastFrame;
    private bool pressedSinceLastFrame;
    private bool releasedSinceLastFrame;
    private readonly bool[] keysRaw = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] keysNow = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] keysPrev = new bool[Enum.GetValues<Key>().Length];

    /// <summary>The pointer went down this frame.</summary>
    public bool Down { get; private set; }
    /// <summary>The pointer is held this frame (including the frame it went down).</summary>
    public bool Held { get; private set; }
    /// <summary>The pointer was released this frame.</summary>
    public bool Up { get; private set; }
    public Vector2 Position { get; private set; } = new(CanvasWidth / 2, CanvasHeight / 2);
    /// <summary>Movement since the previous frame, canvas units.</summary>
    public Vector2 Delta { get; private set; }

    /// <summary>Positions refused so far because they were not finite or absurdly far.</summary>
    public long DroppedPositions { get; private set; }
    /// <summary>Told the first refused position, so it is logged once and not every frame.</summary>
    public Action<Vector2>? FirstDropped { get; set; }

    /// <summary>
    /// Set by the host or a script: the pointer state to be seen next frame. A position
    /// that is not a number is dropped here (the last good one stays), before any system sees it.
    /// </summary>
    public void SetRaw(bool held, Vector2 position)
    {
        if (!IsUsable(position))
        {
            if (DroppedPositions++ == 0) FirstDropped?.Invoke(position);
            position = rawPosition;
        }
        if (held && !rawHeld) pressedSinceLastFrame = true;
        if (!held && rawHeld) releasedSinceLastFrame = true;
        rawHeld = held;
        rawPosition = position;
    }

    public void SetKeyRaw(Key key, bool held) => keysRaw[(int)key] = held;

    // Script helpers for tests and bots.
    public void Press(Vector2 position) => SetRaw(true, position);
    public void MoveTo(Vector2 position) => SetRaw(rawHeld, position);
    public void Release() => SetRaw(false, rawPosition);

    public static bool IsUsable(Vector2 p) =>
        float.IsFinite(p.X) && float.IsFinite(p.Y)
        && MathF.Abs(p.X) <= FarthestOffCanvas && MathF.Abs(p.Y) <= FarthestOffCanvas;

    /// <summary>What the next frame will read, as a tape keeps it.</summary>
    public InputFrame Pending(float deltaSeconds)
    {
        int keys = 0;
        for (int i = 0; i < keysRaw.Length; i++) if (keysRaw[i]) keys |= 1 << i;
        return new InputFrame(deltaSeconds, rawHeld, pressedSinceLastFrame, releasedSinceLastFrame, rawPosition.X, rawPosition.Y, keys);
    }

    /// <summary>Replaces what the next frame will read with a frame from a tape.</summary>
    public void Load(in InputFrame f)
    {
        rawHeld = f.Held;
        pressedSinceLastFrame = f.Pressed;
        releasedSinceLastFrame = f.Released;
        var p = new Vector2(f.X, f.Y);
        if (IsUsable(p)) rawPosition = p;
        for (int i = 0; i < keysRaw.Length; i++) keysRaw[i] = (f.Keys & (1 << i)) != 0;
    }

    internal void BeginFrame()
    {
        var before = Position;
        // A press and release between two frames still counts as a tap.
        Down = pressedSinceLastFrame || (rawHeld && !heldLastFrame);
        Up = releasedSinceLastFrame || (!rawHeld && heldLastFrame);
        Held = rawHeld || (Down && Up);
        Position = rawPosition;
        Delta = Position - before;
        heldLastFrame = rawHeld;
        pressedSinceLastFrame = false;
        releasedSinceLastFrame = false;
        Array.Copy(keysNow, keysPrev, keysNow.Length);
        Array.Copy(keysRaw, keysNow, keysNow.Length);
    }

    public bool GetKey(Key key) => keysNow[(int)key];
    public bool GetKeyDown(Key key) => keysNow[(int)key] && !keysPrev[(int)key];
    public bool GetKeyUp(Key key) => !keysNow[(int)key] && keysPrev[(int)key];
}

/// <summary>One frame's input as the runtime read it: the step, the pointer and the held keys (one bit each).</summary>
public readonly record struct InputFrame(float DeltaSeconds, bool Held, bool Pressed, bool Released, float X, float Y, int Keys);
