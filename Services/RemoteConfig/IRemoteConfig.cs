using System.Globalization;

namespace SixTrials.Services.RemoteConfig;

public enum LastFetchStatus
{
    NoFetchYet,
    Success,
    Failure,
    Pending,
}

/// <summary>Where a value read from the service came from.</summary>
public enum ValueSource
{
    /// <summary>The key is not among the active values: reads as 0 and "".</summary>
    Static,
    Remote,
}

/// <summary>
/// The remote-configuration service: fetch (honouring a cache age), the
/// last-fetch status, activation, and typed reads of the active values.
/// Replies (the tasks' completions) happen on the main thread during a frame;
/// the tasks never fault, a failed fetch shows in <see cref="LastFetchStatus"/>.
/// </summary>
public interface IRemoteConfig
{
    /// <summary>
    /// Fetches the values into the fetched set. A fetch within <paramref name="cacheAge"/> of
    /// the last successful one reuses it; a zero cache age always fetches. While a fetch is
    /// under way, a second call joins it. Completes with the resulting status.
    /// </summary>
    Task<LastFetchStatus> FetchAsync(TimeSpan cacheAge);

    LastFetchStatus LastFetchStatus { get; }
    /// <summary>Why the last fetch failed; empty otherwise.</summary>
    string LastFailureReason { get; }
    /// <summary>When the last successful fetch ended (UTC), or null.</summary>
    DateTime? LastSuccessfulFetchUtc { get; }

    /// <summary>Makes the fetched values the active ones. Completes with true when they were new.</summary>
    Task<bool> ActivateAsync();

    /// <summary>An active value; a missing key reads as 0 and "".</summary>
    RemoteConfigValue GetValue(string key);

    /// <summary>The keys of the active values.</summary>
    IReadOnlyCollection<string> Keys { get; }

    /// <summary>The source in use: a file path, an http(s) URL, or empty.</summary>
    string Source { get; }
}

/// <summary>One remote value read as a double or as a string.</summary>
public readonly struct RemoteConfigValue
{
    private readonly string? text;
    private readonly double number;

    internal RemoteConfigValue(string text, double number)
    {
        this.text = text;
        this.number = number;
    }

    public ValueSource Source => text == null ? ValueSource.Static : ValueSource.Remote;
    /// <summary>The number; a string that parses as a number reads as it, anything else as 0.</summary>
    public double DoubleValue => number;
    public long LongValue => double.IsFinite(number) ? (long)Math.Truncate(Math.Clamp(number, long.MinValue, long.MaxValue)) : 0;
    /// <summary>The text as written; a number reads in its JSON form; missing is "".</summary>
    public string StringValue => text ?? "";

    internal static RemoteConfigValue FromString(string s) =>
        new(s, double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) ? d : 0);

    internal static RemoteConfigValue FromNumber(double d, string jsonText) => new(jsonText, d);
}
