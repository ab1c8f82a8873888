using SixTrials.Engine.Core;
using SixTrials.Services.Threading;

namespace SixTrials.Services.Tests.Support;

/// <summary>A runtime with its own data directory, removed afterwards.</summary>
public sealed class ServiceFixture : IDisposable
{
    public const float Frame = 1f / 60f;

    public ServiceFixture()
    {
        DataDirectory = Path.Combine(Path.GetTempPath(), "sixtrials-services-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDirectory);
        Runtime = NewRuntime();
    }

    public string DataDirectory { get; }
    public Runtime Runtime { get; private set; }
    public GameServices? Services { get; private set; }

    public Runtime NewRuntime() => Runtime = new Runtime(new RuntimeOptions
    {
        DataDirectory = DataDirectory,
        Headless = true,
        Seed = 7,
        LogToFiles = false,
        LogToStderr = false,
    });

    public string PathOf(string name) => System.IO.Path.Combine(DataDirectory, name);

    public void WriteServicesJson(string json) => File.WriteAllText(PathOf("services.json"), json);

    public GameServices Create(ServicesOptions? options = null) =>
        Services = GameServices.Create(Runtime, options ?? new ServicesOptions());

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Step(Frame);
    }

    /// <summary>
    /// Steps frames until <paramref name="done"/> holds. Between frames it waits (bounded)
    /// for work from another thread to reach the dispatcher, so network replies are not
    /// raced by frames that take microseconds.
    /// </summary>
    public int StepUntil(Func<bool> done, int maxFrames = 120, double maxWaitSeconds = 20)
    {
        var dispatcher = MainThreadDispatcher.Of(Runtime);
        var deadline = DateTime.UtcNow.AddSeconds(maxWaitSeconds);
        for (int frame = 1; frame <= maxFrames; frame++)
        {
            var left = deadline - DateTime.UtcNow;
            if (left > TimeSpan.Zero) SpinWait.SpinUntil(() => dispatcher.PendingCount > 0, left);
            Step();
            if (done()) return frame;
        }
        throw new Xunit.Sdk.XunitException($"condition not met within {maxFrames} frames or {maxWaitSeconds} s");
    }

    /// <summary>The result of a task that has already completed (never blocks).</summary>
    public static T ResultOf<T>(Task<T> task) =>
        task.IsCompletedSuccessfully ? task.Result : throw new Xunit.Sdk.XunitException($"task is {task.Status}");

    public int CountLog(string text)
    {
        int n = 0;
        foreach (var line in Runtime.Log.Lines)
            if (line.Contains(text, StringComparison.Ordinal)) n++;
        return n;
    }

    public void Dispose()
    {
        Services?.Dispose();
        try { Directory.Delete(DataDirectory, recursive: true); } catch (IOException) { }
    }
}
