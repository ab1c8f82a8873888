using SixTrials.Engine.Core;

namespace SixTrials.Engine.Hosting;

/// <summary>Steps a runtime at a fixed 60 Hz frame, both clocks simulated, as fast as the CPU allows.</summary>
public sealed class HeadlessHost
{
    public const float FrameSeconds = 1f / 60f;

    private readonly Runtime runtime;

    public HeadlessHost(Runtime runtime) => this.runtime = runtime;

    /// <summary>Called after every frame; return false to stop.</summary>
    public Func<bool>? AfterFrame { get; set; }
    /// <summary>Times each frame's logic when set (nothing is drawn headless).</summary>
    public Diagnostics.FrameStats? Stats { get; set; }

    /// <summary>Runs until quit, <paramref name="maxGameSeconds"/> of game time, or AfterFrame says stop.</summary>
    public void Run(double maxGameSeconds = double.PositiveInfinity, long maxFrames = long.MaxValue)
    {
        long frames = 0;
        while (!runtime.QuitRequested && frames < maxFrames)
        {
            Stats?.BeginFrame();
            runtime.Step(FrameSeconds);
            Stats?.EndLogic();
            Stats?.EndFrame(runtime.Scenes.Active.Name);
            frames++;
            if (AfterFrame != null && !AfterFrame()) break;
            if (runtime.Clock.Time >= maxGameSeconds) break;
            // With the time scale at 0 game time never advances: real time bounds the run too.
            if (runtime.Clock.UnscaledTime >= maxGameSeconds * 4 + 60) break;
        }
    }

    /// <summary>Steps whole frames covering <paramref name="seconds"/> of real time (tests).</summary>
    public static void Advance(Runtime runtime, float seconds)
    {
        int frames = (int)MathF.Round(seconds / FrameSeconds);
        for (int i = 0; i < frames; i++) runtime.Step(FrameSeconds);
    }
}
