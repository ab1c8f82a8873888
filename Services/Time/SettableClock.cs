namespace SixTrials.Services.Time;

/// <summary>
/// A wall clock for "now (UTC)" that tests can set and move; without a set
/// value it reads the system clock.
/// </summary>
public sealed class SettableClock : TimeProvider
{
    private DateTimeOffset? fixedNow;

    public override DateTimeOffset GetUtcNow() => fixedNow ?? base.GetUtcNow();

    public DateTime UtcNow => GetUtcNow().UtcDateTime;

    /// <summary>Freezes the clock at <paramref name="utc"/>.</summary>
    public void Set(DateTime utc) => fixedNow = new DateTimeOffset(DateTime.SpecifyKind(utc, DateTimeKind.Utc));

    /// <summary>Moves a frozen clock on (freezing it at the system time first if needed).</summary>
    public void Advance(TimeSpan by) => fixedNow = GetUtcNow() + by;

    /// <summary>Back to the system clock.</summary>
    public void Release() => fixedNow = null;
}
