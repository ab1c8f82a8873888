namespace SixTrials.Engine;

/// <summary>
/// The two clocks of a run: game time (scaled by <see cref="TimeScale"/>) and
/// real time. The host feeds real frame times; the fixed physics step runs off
/// an accumulator capped so one slow frame cannot spiral.
/// </summary>
public sealed class GameClock
{
    private float timeScale = 1f;
    private float fixedAccumulator;
    internal bool inFixedStep;

    /// <summary>Game seconds since start (scaled).</summary>
    public double Time { get; private set; }
    /// <summary>Real seconds since start.</summary>
    public double UnscaledTime { get; private set; }
    /// <summary>This frame's game time; the fixed step inside physics hooks.</summary>
    public float DeltaTime => inFixedStep ? FixedDeltaTime : FrameDeltaTime;
    public float FrameDeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float SmoothDeltaTime { get; private set; } = 1f / 60f;
    public float FixedDeltaTime { get; set; } = 1f / 50f;
    /// <summary>The longest game time one frame may advance.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
    public int FrameCount { get; private set; }
    public bool InFixedStep => inFixedStep;

    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (value < 0f || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "time scale must be 0 or more");
            timeScale = value;
        }
    }

    /// <summary>Frames per second the window host aims at; -1 means as fast as possible.</summary>
    public int TargetFrameRate { get; set; } = -1;
    /// <summary>Seconds before the screen may dim; -1 (never) is what the game asks for.</summary>
    public int SleepTimeout { get; set; } = -2;

    /// <summary>
    /// While set, neither clock advances: frames still run (input, UI, drawing), but game time,
    /// real time, tweens, delayed calls, routines and physics all stand still.
    /// </summary>
    public bool Paused { get; set; }

    internal void BeginFrame(float realDelta)
    {
        if (realDelta < 0f || float.IsNaN(realDelta) || Paused) realDelta = 0f;
        UnscaledDeltaTime = realDelta;
        UnscaledTime += realDelta;
        FrameDeltaTime = MathF.Min(realDelta, MaximumDeltaTime) * timeScale;
        Time += FrameDeltaTime;
        SmoothDeltaTime += (FrameDeltaTime - SmoothDeltaTime) * 0.2f;
        FrameCount++;
        fixedAccumulator += FrameDeltaTime;
    }

    /// <summary>How many fixed steps this frame runs, at most enough to cover the maximum frame time.</summary>
    internal int TakeFixedSteps()
    {
        // The step is game time: slow motion makes steps rarer, not shorter.
        float step = FixedDeltaTime;
        if (step <= 0f || timeScale <= 0f) return 0;
        int n = (int)(fixedAccumulator / step + 1e-4f);
        int cap = Math.Max(1, (int)MathF.Ceiling(MaximumDeltaTime / FixedDeltaTime));
        if (n > cap) { n = cap; fixedAccumulator = 0f; }
        else fixedAccumulator -= n * step;
        if (fixedAccumulator < 0f) fixedAccumulator = 0f;
        return n;
    }
}

/// <summary>Reads the clocks of the runtime stepping on this thread.</summary>
public static class Time
{
    private static GameClock Clock => Core.Runtime.Current.Clock;
    public static float DeltaTime => Clock.DeltaTime;
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;
    public static float SmoothDeltaTime => Clock.SmoothDeltaTime;
    public static float FixedDeltaTime => Clock.FixedDeltaTime;
    public static float GameTime => (float)Clock.Time;
    public static float UnscaledTime => (float)Clock.UnscaledTime;
    public static float RealtimeSinceStartup => (float)Clock.UnscaledTime;
    public static int FrameCount => Clock.FrameCount;
    public static float TimeScale { get => Clock.TimeScale; set => Clock.TimeScale = value; }
}
