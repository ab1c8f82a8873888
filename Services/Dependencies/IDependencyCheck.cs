namespace SixTrials.Services.Dependencies;

/// <summary>What the start-up check reports; the numbers are stable (the game may store them).</summary>
public enum DependencyStatus
{
    Available = 0,
    UnavailableDisabled = 1,
    UnavailableInvalid = 2,
    UnavailableMissing = 3,
    UnavailablePermission = 4,
    UnavailableUpdateRequired = 5,
    UnavailableUpdating = 6,
    UnavailableOther = 7,
}

/// <summary>The services' start-up check.</summary>
public interface IDependencyCheck
{
    /// <summary>Checks, fixing what it can; completes on the main thread during a later frame. Never faults.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();
}
