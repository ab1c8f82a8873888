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

/// <summary>
/// An event as the service saw it. The service reuses a record once it has left
/// <see cref="IAnalytics.Recent"/> (and a dropped one once its <see cref="IAnalytics.EventLogged"/> has run),
/// so an event costs no new objects: read what you need from it then, or while it is recent.
/// </summary>
public sealed class AnalyticsRecord
{
    private readonly List<AnalyticsParameter> parameters = new(8);

    public string Name { get; internal set; } = "";
    public IReadOnlyList<AnalyticsParameter> Parameters => parameters;
    public double GameTime { get; internal set; }
    public DateTime WallTimeUtc { get; internal set; }
    public bool Recorded { get; internal set; }

    // A repeated parameter name keeps its first value, so every line is an object with unique keys.
    internal void SetParameters(ReadOnlySpan<AnalyticsParameter> given)
    {
        parameters.Clear();
        foreach (var p in given)
        {
            bool seen = false;
            foreach (var q in parameters)
                if (q.Name == p.Name) { seen = true; break; }
            if (!seen) parameters.Add(p);
        }
    }

    /// <summary>The name, then " key=value" per parameter: the text the debug log mirrors.</summary>
    public string Text
    {
        get
        {
            Span<char> room = stackalloc char[256];
            int n;
            while (!TryWriteText(room, out n)) room = new char[room.Length * 4];
            return new string(room[..n]);
        }
    }

    /// <summary><see cref="Text"/> written into <paramref name="destination"/>; false when it does not fit.</summary>
    public bool TryWriteText(Span<char> destination, out int written)
    {
        written = 0;
        if (!Put(destination, ref written, Name)) return false;
        foreach (var p in parameters)
        {
            if (!Put(destination, ref written, " ") || !Put(destination, ref written, p.Name) || !Put(destination, ref written, "=")) return false;
            if (!p.IsNumber) { if (!Put(destination, ref written, p.Text)) return false; }
            else if (p.Number.TryFormat(destination[written..], out int n, "R", System.Globalization.CultureInfo.InvariantCulture)) written += n;
            else return false;
        }
        return true;
    }

    private static bool Put(Span<char> destination, ref int written, ReadOnlySpan<char> text)
    {
        if (!text.TryCopyTo(destination[written..])) return false;
        written += text.Length;
        return true;
    }
}
