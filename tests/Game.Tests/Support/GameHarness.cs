using System.Numerics;
using SixTrials.Engine.Core;
using SixTrials.Engine.Hosting;
using SixTrials.Engine.UI;
using SixTrials.Game;
using SixTrials.Services;
using SixTrials.Services.Analytics;
using SixTrials.Services.Configuration;
using SixTrials.Services.Threading;

namespace SixTrials.Game.Tests.Support;

/// <summary>
/// The game as a test drives it: a headless runtime with its own data directory, the
/// session (scenes, services, statics reset), and helpers to load a scene, step time and
/// tap what a player would tap.
/// </summary>
public sealed class GameHarness : IDisposable
{
    public const float Frame = HeadlessHost.FrameSeconds;

    /// <param name="store">Values put into the store before anything wakes.</param>
    /// <param name="remoteConfigSource">A JSON file path or URL; null: no source (every fetch fails).</param>
    /// <param name="config">Services settings instead of services.json's defaults.</param>
    public GameHarness(Action<Engine.Store.SettingsStore>? store = null, string? remoteConfigSource = null,
        ServicesConfig? config = null, string? plan = null, int levels = 1, bool files = false, int seed = 11)
    {
        DataDirectory = Path.Combine(Path.GetTempPath(), "sixtrials-game-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDirectory);
        Runtime = new Runtime(new RuntimeOptions
        {
            DataDirectory = DataDirectory,
            Headless = true,
            Seed = seed,
            LogToFiles = files,
            LogToStderr = false,
        });
        store?.Invoke(Runtime.Store);
        Session = GameSession.Create(Runtime, new GameOptions { AutoplayPlan = plan, AutoplayLevels = levels },
            new ServicesOptions { RemoteConfigSource = remoteConfigSource, Config = config, InMemory = !files });
    }

    public string DataDirectory { get; }
    public Runtime Runtime { get; }
    public GameSession Session { get; }
    public GameServices Services => GameServices.Of(Runtime)!;
    public IAnalytics Analytics => Services.Analytics;
    public Scene Scene => Runtime.Scenes.Active;

    /// <summary>Loads a scene now (its objects wake); no frame runs.</summary>
    public GameHarness Load(string scene)
    {
        Runtime.MakeCurrent();
        Assert.True(Runtime.Scenes.LoadNow(scene), "scene " + scene + " is not registered");
        return this;
    }

    /// <summary>
    /// Loads a scene from <paramref name="build"/> with <paramref name="tweakGame"/> applied to its
    /// hidden game object before anything wakes: the game's wakes (its spawns) read the values.
    /// </summary>
    public GameHarness LoadTweaked(string scene, Action<Scene> build, Action<SceneObject> tweakGame)
    {
        Runtime.Scenes.Register(scene, s =>
        {
            build(s);
            foreach (var root in s.Roots)
                if (root.Name == "Game") tweakGame(root);
        });
        return Load(scene);
    }

    /// <summary>Starts like the app: the loading scene, then frames until the first mini-game scene is up.</summary>
    public GameHarness Boot()
    {
        Load(GameSetup.FirstScene);
        StepUntil(() => Scene.Name != GameSetup.FirstScene, 10);
        return this;
    }

    public void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++) Runtime.Step(Frame);
    }

    public void Seconds(float seconds) => HeadlessHost.Advance(Runtime, seconds);

    /// <summary>
    /// Steps frames until <paramref name="done"/> holds or <paramref name="maxSeconds"/> of game time
    /// pass. Between frames it waits briefly for service replies (HTTP, files) to arrive.
    /// </summary>
    public bool StepUntil(Func<bool> done, float maxSeconds, bool waitForServices = false)
    {
        var dispatcher = MainThreadDispatcher.Of(Runtime);
        int frames = (int)MathF.Ceiling(maxSeconds / Frame);
        for (int i = 0; i < frames; i++)
        {
            if (done()) return true;
            if (waitForServices) SpinWait.SpinUntil(() => dispatcher.PendingCount > 0, TimeSpan.FromMilliseconds(50));
            Runtime.Step(Frame);
        }
        return done();
    }

    /// <summary>Taps at the centre of an element as a mouse would: press for a frame, release for a frame.</summary>
    public void Tap(Component element)
    {
        var rect = element.GetComponent<RectTransform>() ?? throw new ArgumentException(element + " has no rect");
        Tap(rect.WorldRect.Center);
    }

    public void Tap(Vector2 canvasPoint)
    {
        Runtime.Input.Press(canvasPoint);
        Frames(1);
        Runtime.Input.Release();
        Frames(1);
    }

    public void PressKey(Engine.Input.Key key)
    {
        Runtime.Input.SetKeyRaw(key, true);
        Frames(1);
        Runtime.Input.SetKeyRaw(key, false);
        Frames(1);
    }

    /// <summary>Names of the recorded analytics events, oldest first.</summary>
    public List<string> Events()
    {
        var list = new List<string>();
        foreach (var r in Analytics.Recent) if (r.Recorded) list.Add(r.Name);
        return list;
    }

    public void Dispose()
    {
        GameServices.Of(Runtime)?.Dispose();
        GameSetup.ResetSingletons();
        try { Directory.Delete(DataDirectory, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Game tests share the managers' Instance singletons: they never run in parallel.</summary>
[CollectionDefinition("serial", DisableParallelization = true)]
public sealed class SerialCollection { }
