namespace SixTrials.Services.Analytics;

/// <summary>
/// The analytics service: named events, with or without parameters, and the
/// collection switch. Calls never fail and never throw on bad input; events
/// sent while collection is off are dropped.
/// </summary>
public interface IAnalytics
{
    bool CollectionEnabled { get; }
    void SetAnalyticsCollectionEnabled(bool enabled);

    void LogEvent(string name);
    void LogEvent(string name, params ReadOnlySpan<AnalyticsParameter> parameters);

    /// <summary>
    /// When set, every event handed to <see cref="LogEvent(string)"/> (recorded or
    /// dropped) is also written to the debug log as its <see cref="AnalyticsRecord.Text"/>.
    /// </summary>
    bool MirrorToDebugLog { get; set; }

    /// <summary>Raised on the caller's thread for every event handed in, recorded or dropped.</summary>
    event Action<AnalyticsRecord>? EventLogged;

    /// <summary>The last recorded events, oldest first (a bounded window, for tests and bots).</summary>
    IReadOnlyList<AnalyticsRecord> Recent { get; }

    /// <summary>True when an event of that name is among <see cref="Recent"/>.</summary>
    bool WasLogged(string name);
}

/// <summary>One event parameter: a text or a number.</summary>
public readonly struct AnalyticsParameter
{
    public string Name { get; }
    public string? Text { get; }
    public double Number { get; }
    public bool IsNumber => Text == null;

    public AnalyticsParameter(string name, string value)
    {
        Name = name ?? "";
        Text = value ?? "";
        Number = 0;
    }

    public AnalyticsParameter(string name, double value)
    {
        Name = name ?? "";
        Text = null;
        Number = value;
    }

    public AnalyticsParameter(string name, long value) : this(name, (double)value) { }

    public override string ToString() => IsNumber
        ? Name + "=" + Number.ToString("R", System.Globalization.CultureInfo.InvariantCulture)
        : Name + "=" + Text;
}

/// <summary>An event as the service saw it.</summary>
public sealed class AnalyticsRecord
{
    public required string Name { get; init; }
    public required IReadOnlyList<AnalyticsParameter> Parameters { get; init; }
    public required double GameTime { get; init; }
    public required DateTime WallTimeUtc { get; init; }
    public required bool Recorded { get; init; }

    /// <summary>The name, then " key=value" per parameter: the text the debug log mirrors.</summary>
    public string Text
    {
        get
        {
            if (Parameters.Count == 0) return Name;
            var sb = new System.Text.StringBuilder(Name);
            foreach (var p in Parameters) sb.Append(' ').Append(p.ToString());
            return sb.ToString();
        }
    }
}
