using System.Numerics;
using Raylib_cs;
using SixTrials.Engine.Core;
using SixTrials.Engine.Diagnostics;
using SixTrials.Engine.Input;
using SixTrials.Engine.UI;

namespace SixTrials.Engine.Hosting;

public sealed class WindowHostOptions
{
    public int WindowWidth { get; init; } = 540;
    public int WindowHeight { get; init; } = 960;
    public string Title { get; init; } = "Six Trials";
    /// <summary>Saves PNGs here at each scene change and on F12, when set.</summary>
    public string? ScreenshotDirectory { get; init; }
    /// <summary>Stops after this much game time (CI smoke runs).</summary>
    public double MaxGameSeconds { get; init; } = double.PositiveInfinity;
    public long MaxFrames { get; init; } = long.MaxValue;
    /// <summary>Hidden window (screenshots under a virtual display).</summary>
    public bool Hidden { get; init; }
    /// <summary>Times each frame's parts when set.</summary>
    public FrameStats? Stats { get; init; }
    /// <summary>No frame-rate cap, so a frame's time is its work, not the wait for the next one (benches).</summary>
    public bool Uncapped { get; init; }
    /// <summary>Steps the game by the headless frame whatever the clock says, so a run's frames do not depend on its speed (benches).</summary>
    public bool FixedStep { get; init; }
}

/// <summary>
/// The window host: a portrait, resizable, letterboxed window; the mouse is the
/// primary pointer; closing the window quits; F11 toggles full screen. The
/// registered draw layers draw each frame straight into the window's back buffer.
/// </summary>
public sealed class WindowHost
{
    private readonly Runtime runtime;
    private readonly WindowHostOptions options;
    private int lastSceneHandle = -1;
    private int screenshotCounter;
    private bool hadFocus = true;

    public WindowHost(Runtime runtime, WindowHostOptions options)
    {
        this.runtime = runtime;
        this.options = options;
    }

    /// <summary>Called after every frame; return false to stop.</summary>
    public Func<bool>? AfterFrame { get; set; }
    /// <summary>Lets a bot drive the pointer instead of the mouse.</summary>
    public bool ScriptedPointer { get; set; }
    /// <summary>Raised once, after the window and GL context exist and before the first frame.</summary>
    public event Action? WindowOpened;

    public void Run()
    {
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (options.Hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(options.WindowWidth, options.WindowHeight, options.Title);
        Raylib.SetWindowMinSize(180, 320);
        Raylib.SetExitKey(KeyboardKey.Null);
        if (runtime.Clock.TargetFrameRate > 0 && !options.Uncapped) Raylib.SetTargetFPS(runtime.Clock.TargetFrameRate);
        WindowOpened?.Invoke();
        var layers = runtime.GetSystem<DrawLayers>();
        int appliedFps = runtime.Clock.TargetFrameRate;
        long frames = 0;
        try
        {
            while (!Raylib.WindowShouldClose() && !runtime.QuitRequested)
            {
                if (appliedFps != runtime.Clock.TargetFrameRate && !options.Uncapped)
                {
                    appliedFps = runtime.Clock.TargetFrameRate;
                    Raylib.SetTargetFPS(Math.Max(0, appliedFps));
                }
                var stats = options.Stats;
                stats?.BeginFrame();
                ReadFocus();
                ReadInput();
                float dt = Raylib.GetFrameTime();
                if (frames == 0 || dt <= 0f || options.FixedStep) dt = HeadlessHost.FrameSeconds;
                runtime.Step(MathF.Min(dt, 0.25f));
                stats?.EndLogic();
                DrawFrame(layers, stats);
                stats?.EndFrame(runtime.Scenes.Active.Name);
                frames++;
                if (AfterFrame != null && !AfterFrame()) break;
                if (runtime.Clock.Time >= options.MaxGameSeconds || frames >= options.MaxFrames) break;
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private void ReadFocus()
    {
        bool focus = Raylib.IsWindowFocused();
        if (focus == hadFocus) return;
        hadFocus = focus;
        runtime.NotifyFocus(focus);
    }

    /// <summary>Where the canvas sits in the window: scaled to fit, centred.</summary>
    private Rectangle Letterbox()
    {
        float ww = Raylib.GetScreenWidth(), wh = Raylib.GetScreenHeight();
        float scale = MathF.Min(ww / PointerInput.CanvasWidth, wh / PointerInput.CanvasHeight);
        float w = PointerInput.CanvasWidth * scale, h = PointerInput.CanvasHeight * scale;
        return new Rectangle((ww - w) / 2f, (wh - h) / 2f, w, h);
    }

    private void ReadInput()
    {
        var input = runtime.Input;
        if (!ScriptedPointer)
        {
            var box = Letterbox();
            var m = Raylib.GetMousePosition();
            // Window pixels (top-left origin) to canvas units (bottom-left origin).
            float cx = (m.X - box.X) / box.Width * PointerInput.CanvasWidth;
            float cy = PointerInput.CanvasHeight - (m.Y - box.Y) / box.Height * PointerInput.CanvasHeight;
            input.SetRaw(Raylib.IsMouseButtonDown(MouseButton.Left), new Vector2(cx, cy));
        }
        Set(input, Key.W, KeyboardKey.W); Set(input, Key.A, KeyboardKey.A);
        Set(input, Key.S, KeyboardKey.S); Set(input, Key.D, KeyboardKey.D);
        Set(input, Key.Up, KeyboardKey.Up); Set(input, Key.Down, KeyboardKey.Down);
        Set(input, Key.Left, KeyboardKey.Left); Set(input, Key.Right, KeyboardKey.Right);
        Set(input, Key.Space, KeyboardKey.Space); Set(input, Key.Escape, KeyboardKey.Escape);
        Set(input, Key.Enter, KeyboardKey.Enter); Set(input, Key.PageDown, KeyboardKey.PageDown);
        Set(input, Key.F11, KeyboardKey.F11); Set(input, Key.F12, KeyboardKey.F12);
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleFullscreen();
    }

    private static void Set(PointerInput input, Key key, KeyboardKey raylibKey) => input.SetKeyRaw(key, Raylib.IsKeyDown(raylibKey));

    /// <summary>Layers below this order draw the 3D scene; the rest are UI and overlays.</summary>
    private const int UiOrder = 100;

    // Drawn straight into the back buffer: a window-sized render texture and its blit
    // cost more than the rest of an empty frame on a software renderer.
    private void DrawFrame(DrawLayers layers, FrameStats? stats)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        int ww = Raylib.GetScreenWidth(), wh = Raylib.GetScreenHeight();
        var box = Letterbox();
        int bx = (int)MathF.Round(box.X), by = (int)MathF.Round(box.Y);
        int bw = (int)MathF.Round(box.Width), bh = (int)MathF.Round(box.Height);
        var list = layers.Layers;
        int i = 0;
        // The 3D layers see only the letterbox: their clear stops at its edges, their
        // cameras keep the canvas's shape.
        // A view window (a scope's lens) narrows them further: the UI covers the rest opaquely.
        var (sx, sy, sw, sh) = runtime.GetSystem<UiSystem>().TryGetViewClip(out var view)
            ? ViewScissor(bx, by, bw, bh, view)
            : (bx, by, bw, bh);
        Raylib.BeginScissorMode(sx, sy, sw, sh);
        // The viewport shrinks with the scissor, so the rasteriser bins only the lens; the 2D
        // coordinates still run from the letterbox's corner and the renderer cuts its
        // projection to match, so nothing moves on screen.
        var window = new ViewportRect(sx - bx, sy - by, sw, sh);
        layers.View = window;
        SetTarget(sx, wh - sy - sh, window);
        if (list.Count == 0) DrawPlaceholder();
        for (; i < list.Count && list[i].Order < UiOrder; i++) list[i].Draw(bw, bh);
        Rlgl.DrawRenderBatchActive();
        layers.View = default;
        SetTarget(0, 0, ww, wh);
        Raylib.EndScissorMode();
        stats?.EndDraw3D();
        // The UI fits its canvases into the whole window itself, the same letterbox.
        for (; i < list.Count; i++) list[i].Draw(ww, wh);
        Rlgl.DrawRenderBatchActive();
        stats?.EndUi();

        bool sceneChanged = runtime.Scenes.Active.Handle != lastSceneHandle;
        lastSceneHandle = runtime.Scenes.Active.Handle;
        if (options.ScreenshotDirectory != null && (Raylib.IsKeyPressed(KeyboardKey.F12) || sceneChanged || screenshotRequest != null))
            SaveScreenshot(screenshotRequest ?? runtime.Scenes.Active.Name, new Rectangle(bx, by, bw, bh));
        screenshotRequest = null;

        Raylib.EndDrawing();
        stats?.EndPresent();
    }

    /// <summary>
    /// The window pixels (top-left origin) a view clip in canvas units covers inside the
    /// letterbox <paramref name="bx"/>, <paramref name="by"/>, <paramref name="bw"/> x <paramref name="bh"/>,
    /// rounded outward so no pixel the clip touches is lost.
    /// </summary>
    internal static (int X, int Y, int W, int H) ViewScissor(int bx, int by, int bw, int bh, UiRect clip)
    {
        float sx = bw / PointerInput.CanvasWidth, sy = bh / PointerInput.CanvasHeight;
        int x0 = Math.Max(bx, (int)MathF.Floor(bx + clip.X * sx));
        int x1 = Math.Min(bx + bw, (int)MathF.Ceiling(bx + clip.XMax * sx));
        int y0 = Math.Max(by, (int)MathF.Floor(by + (PointerInput.CanvasHeight - clip.YMax) * sy));
        int y1 = Math.Min(by + bh, (int)MathF.Ceiling(by + (PointerInput.CanvasHeight - clip.Y) * sy));
        return (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>Draws into a GL viewport (bottom-left origin) whose 2D coordinates run from its own top-left corner.</summary>
    private static void SetTarget(int x, int y, int w, int h) => SetTarget(x, y, new ViewportRect(0, 0, w, h));

    /// <summary>Draws into the GL viewport at (<paramref name="x"/>, <paramref name="y"/>) (bottom-left origin) that is <paramref name="window"/> of a larger target, in the target's 2D coordinates.</summary>
    private static void SetTarget(int x, int y, ViewportRect window)
    {
        Rlgl.Viewport(x, y, window.Width, window.Height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(window.X, window.X + window.Width, window.Y + window.Height, window.Y, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    private string? screenshotRequest;

    /// <summary>Asks for a screenshot of the next frame under this label (bots use it).</summary>
    public void RequestScreenshot(string label) => screenshotRequest = label;

    private void DrawPlaceholder()
    {
        Raylib.ClearBackground(new Color(34, 40, 64, 255));
        int w = Raylib.GetScreenWidth();
        Raylib.DrawText("Six Trials", w / 2 - Raylib.MeasureText("Six Trials", 48) / 2, 300, 48, Color.White);
        var scene = "scene: " + runtime.Scenes.Active.Name;
        Raylib.DrawText(scene, w / 2 - Raylib.MeasureText(scene, 24) / 2, 380, 24, Color.LightGray);
        Raylib.DrawText("renderer not attached", w / 2 - Raylib.MeasureText("renderer not attached", 20) / 2, 420, 20, Color.Gray);
    }

    /// <summary>What the back buffer holds inside the letterbox, before it is shown.</summary>
    private void SaveScreenshot(string label, Rectangle box)
    {
        Directory.CreateDirectory(options.ScreenshotDirectory!);
        var image = Raylib.LoadImageFromScreen();
        if (box.Width < image.Width || box.Height < image.Height) Raylib.ImageCrop(ref image, box);
        var safe = string.Concat(label.Select(c => char.IsLetterOrDigit(c) || c == '-' || c == '_' ? c : '_'));
        var file = Path.Combine(options.ScreenshotDirectory!, $"{++screenshotCounter:D3}-{safe}.png");
        Raylib.ExportImage(image, file);
        Raylib.UnloadImage(image);
        runtime.Log.Info($"screenshot {file}");
    }
}
