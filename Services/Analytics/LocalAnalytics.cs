using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using SixTrials.Engine.Core;
using SixTrials.Services.Time;

namespace SixTrials.Services.Analytics;

/// <summary>
/// Analytics kept on this machine: one JSON line per event appended to
/// analytics.jsonl and flushed at once, so a crash loses nothing already sent.
/// </summary>
public sealed class LocalAnalytics : IAnalytics, IDisposable
{
    public const string FileName = "analytics.jsonl";
    // The file has every event; memory keeps the last ones for tests (about nine a level, so a
    // long run filled 4096 over some 450 levels: a megabyte that only grew).
    private const int KeptRecords = 1024;

    private readonly Runtime runtime;
    private readonly string sessionId;
    private readonly SettableClock clock;
    private readonly string? path;
    private readonly List<AnalyticsRecord> recent = new();
    private readonly ArrayBufferWriter<byte> buffer = new(512);
    private FileStream? file;
    private bool fileBroken;
    private bool dropNoticeWritten;

    public LocalAnalytics(Runtime runtime, string? path, string sessionId, bool collectionEnabled, SettableClock clock)
    {
        this.runtime = runtime;
        this.path = path;
        this.sessionId = sessionId;
        this.clock = clock;
        CollectionEnabled = collectionEnabled;
    }

    public bool CollectionEnabled { get; private set; }
    public bool MirrorToDebugLog { get; set; }
    public event Action<AnalyticsRecord>? EventLogged;
    public IReadOnlyList<AnalyticsRecord> Recent => recent;
    public string? FilePath => path;

    public void SetAnalyticsCollectionEnabled(bool enabled)
    {
        if (enabled == CollectionEnabled) return;
        CollectionEnabled = enabled;
        dropNoticeWritten = false;
        runtime.Log.Info(enabled ? "analytics: collection on" : "analytics: collection off");
    }

    public bool WasLogged(string name)
    {
        foreach (var r in recent)
            if (r.Name == name) return true;
        return false;
    }

    public void LogEvent(string name) => LogEvent(name, ReadOnlySpan<AnalyticsParameter>.Empty);

    public void LogEvent(string name, params ReadOnlySpan<AnalyticsParameter> parameters)
    {
        name ??= "";
        var record = new AnalyticsRecord
        {
            Name = name,
            Parameters = Distinct(parameters),
            GameTime = runtime.Clock.Time,
            WallTimeUtc = clock.UtcNow,
            Recorded = CollectionEnabled,
        };
        if (MirrorToDebugLog) runtime.Log.Info(record.Text);
        if (CollectionEnabled)
        {
            if (recent.Count >= KeptRecords) recent.RemoveRange(0, KeptRecords / 4);
            recent.Add(record);
            Append(record);
        }
        else if (!dropNoticeWritten)
        {
            dropNoticeWritten = true;
            runtime.Log.Info($"analytics: collection is off; dropping events (first: {name})");
        }
        EventLogged?.Invoke(record);
    }

    /// <summary>The line written for <paramref name="record"/> (without the newline).</summary>
    public string ToJsonLine(AnalyticsRecord record)
    {
        buffer.ResetWrittenCount();
        WriteJson(record, buffer);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private void Append(AnalyticsRecord record)
    {
        if (path == null || fileBroken) return;
        try
        {
            if (file == null)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            }
            buffer.ResetWrittenCount();
            try { WriteJson(record, buffer); }
            catch (ArgumentException ex)
            {
                runtime.Log.Warning($"analytics: event '{record.Name}' cannot be written as JSON ({ex.Message}); skipped in the file");
                return;
            }
            buffer.Write("\n"u8);
            file.Write(buffer.WrittenSpan);
            file.Flush(flushToDisk: false);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Analytics must never stop the game: say so once and keep events in memory only.
            fileBroken = true;
            runtime.Log.Warning($"analytics: cannot write {path} ({ex.Message}); events are kept in memory only");
        }
    }

    private void WriteJson(AnalyticsRecord record, ArrayBufferWriter<byte> output)
    {
        using var w = new Utf8JsonWriter(output);
        w.WriteStartObject();
        w.WriteString("name", record.Name);
        w.WriteStartObject("params");
        foreach (var p in record.Parameters)
        {
            if (!p.IsNumber) w.WriteString(p.Name, p.Text);
            else if (double.IsFinite(p.Number)) w.WriteNumber(p.Name, p.Number);
            else w.WriteString(p.Name, p.Number.ToString(CultureInfo.InvariantCulture)); // JSON has no NaN or infinity
        }
        w.WriteEndObject();
        w.WriteNumber("gameTime", Math.Round(record.GameTime, 4));
        w.WriteString("wallTime", record.WallTimeUtc.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
        w.WriteString("session", sessionId);
        w.WriteEndObject();
    }

    // A repeated parameter name keeps its first value, so every line is an object with unique keys.
    private static IReadOnlyList<AnalyticsParameter> Distinct(ReadOnlySpan<AnalyticsParameter> parameters)
    {
        if (parameters.Length == 0) return Array.Empty<AnalyticsParameter>();
        var list = new List<AnalyticsParameter>(parameters.Length);
        foreach (var p in parameters)
        {
            bool seen = false;
            foreach (var q in list)
                if (q.Name == p.Name) { seen = true; break; }
            if (!seen) list.Add(p);
        }
        return list;
    }

    public void Dispose()
    {
        file?.Dispose();
        file = null;
    }
}
