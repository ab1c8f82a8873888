/*
 * Resolves the configured text to one status at construction and gives that same answer to each
 * caller through the main-thread dispatcher, without examining the machine.
 */
using SixTrials.Engine.Core;
using SixTrials.Services.Threading;

namespace SixTrials.Services.Dependencies;

/// <summary>
/// The dependency check of the local services: it reports what services.json's
/// dependencies.status names (Available by default), on a later frame.
/// </summary>
public sealed class LocalDependencyCheck : IDependencyCheck
{
    private readonly Runtime runtime;
    private readonly MainThreadDispatcher mainThread;

    public LocalDependencyCheck(Runtime runtime, MainThreadDispatcher mainThread, string? configured)
    {
        this.runtime = runtime;
        this.mainThread = mainThread;
        // Enum.TryParse also takes digits: "3" gives UnavailableMissing, while "42" parses but
        // names no member, so IsDefined turns it away.
        if (string.IsNullOrWhiteSpace(configured) || !Enum.TryParse(configured.Trim(), ignoreCase: true, out DependencyStatus status) || !Enum.IsDefined(status))
        {
            // Blank or absent text falls back silently; only text that was given but not
            // understood earns a warning.
            if (!string.IsNullOrWhiteSpace(configured))
                runtime.Log.Warning($"services: dependencies.status '{configured}' is not a known status; using Available");
            status = DependencyStatus.Available;
        }
        Status = status;
    }

    /// <summary>What every check reports.</summary>
    public DependencyStatus Status { get; }

    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        // Continuations may run inside SetResult, and so within the dispatcher's callback.
        var done = new TaskCompletionSource<DependencyStatus>();
        mainThread.Post(() =>
        {
            if (Status != DependencyStatus.Available) runtime.Log.Warning($"services: dependency check reports {Status}");
            done.SetResult(Status);
        });
        return done.Task;
    }
}
