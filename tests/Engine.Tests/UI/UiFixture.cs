/*
 * Gives each UI test its own runtime with one canvas and drives it with simulated touches. An
 * input helper changes the input and then steps one frame, so its effect can be checked right
 * after the call, and a Tap takes two frames.
 */
using System.Numerics;
using SixTrials.Engine.Core;
using SixTrials.Engine.UI;

namespace SixTrials.Engine.Tests.UI;

/// <summary>A headless runtime with one canvas and helpers that press like a finger.</summary>
internal sealed class UiFixture
{
    public const float Frame = 1f / 60f;
    public Runtime Runtime { get; }
    public Canvas Canvas { get; }
    public UiSystem Ui => Runtime.GetSystem<UiSystem>();

    public UiFixture(Vector2? canvasSize = null)
    {
        Runtime = Runtime.CreateForTests();
        Runtime.MakeCurrent();
        // Comes after MakeCurrent, since this call is given no runtime. The full name is needed
        // because the Ui property hides the class of that name.
        Canvas = Engine.UI.Ui.Canvas("Canvas", 0, null, canvasSize);
        Step();
    }

    public void Step(int frames = 1) { for (int i = 0; i < frames; i++) Runtime.Step(Frame); }

    public void Press(Vector2 p) { Runtime.Input.Press(p); Step(); }
    public void Move(Vector2 p) { Runtime.Input.MoveTo(p); Step(); }
    public void Release() { Runtime.Input.Release(); Step(); }
    public void Tap(Vector2 p) { Press(p); Release(); }

    /// <summary>
    /// The name also serves as the button's label text.
    /// </summary>
    public Button Button(string name, Vector2 anchor, Vector2 pos, Vector2 size, Action? onClick = null, Component? parent = null) =>
        Engine.UI.Ui.Button(name, parent ?? Canvas, anchor, pos, size, name, onClick);
}
