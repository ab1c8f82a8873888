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

    /// <summary>Set by the host or a script: the pointer state to be seen next frame.</summary>
    public void SetRaw(bool held, Vector2 position)
    {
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
