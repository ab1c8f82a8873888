using SixTrials.Engine.Audio;
using SixTrials.Engine.Core;

namespace SixTrials.Game;

/// <summary>
/// One run of the game as the app starts it: registers the scenes, attaches the
/// services, and (under --autoplay) the bot that plays.
/// </summary>
public sealed class GameSession
{
    private readonly Runtime runtime;
    private readonly GameOptions options;

    private GameSession(Runtime runtime, GameOptions options)
    {
        this.runtime = runtime;
        this.options = options;
    }

    public static GameSession Create(Runtime runtime, GameOptions options)
    {
        GameSetup.RegisterScenes(runtime);
        if (runtime.Headless) AudioSystem.Open(runtime, tryDevice: false);
        return new GameSession(runtime, options);
    }

    /// <summary>Called after every frame by the host; false stops the run.</summary>
    public bool AfterFrame() => true;

    /// <summary>The window exists: drawing resources may be made now.</summary>
    public void WindowOpened()
    {
        AudioSystem.Open(runtime, tryDevice: true);
        Engine.Rendering.RaylibRenderer.Attach(runtime);
        Engine.UI.UiRenderer.Attach(runtime);
    }

    /// <summary>The autoplay summary when a bot played, else null.</summary>
    public RunSummary? Finish() => options.AutoplayPlan == null ? null : new RunSummary("{\"plan\":\"" + options.AutoplayPlan + "\",\"error\":\"no bot for this plan yet\"}", 1);
}

/// <summary>The last stdout line of an autoplay run and the exit code it implies.</summary>
public sealed record RunSummary(string Json, int ExitCode);
