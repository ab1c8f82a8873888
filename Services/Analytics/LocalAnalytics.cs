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
    // The file has every event; memory keeps the last ones for tests and bots (about nine a level:
    // the last 28 levels or so). Their records are made with the service and reused in turn, so an
    // event in play builds nothing.
    private const int KeptRecords = 256;

    private readonly Runtime runtime;
    private readonly string sessionId;
    private readonly SettableClock clock;
    private readonly string? path;
    private readonly List<AnalyticsRecord> recent = new(KeptRecords);
    private readonly Stack<AnalyticsRecord> spare = new(KeptRecords + 1);
    private readonly ArrayBufferWriter<byte> buffer = new(512);
    private Utf8JsonWriter? json;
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
        for (int i = 0; i <= KeptRecords; i++) spare.Push(new AnalyticsRecord());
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
        if (CollectionEnabled && recent.Count >= KeptRecords)
        {
            // The oldest quarter leaves the window; its records serve the next events.
            for (int i = 0; i < KeptRecords / 4; i++) spare.Push(recent[i]);
            recent.RemoveRange(0, KeptRecords / 4);
        }
        var record = spare.Count > 0 ? spare.Pop() : new AnalyticsRecord();
        record.Name = name;
        record.SetParameters(parameters);
        record.GameTime = runtime.Clock.Time;
        record.WallTimeUtc = clock.UtcNow;
        record.Recorded = CollectionEnabled;
        if (MirrorToDebugLog) runtime.Log.Info(record.Text);
        if (CollectionEnabled)
        {
            recent.Add(record);
            Append(record);
        }
        else if (!dropNoticeWritten)
        {
            dropNoticeWritten = true;
            runtime.Log.Info($"analytics: collection is off; dropping events (first: {name})");
        }
        EventLogged?.Invoke(record);
        if (!record.Recorded) spare.Push(record);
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
        // One writer, reset onto the buffer for each line.
        var w = json ??= new Utf8JsonWriter(output);
        w.Reset(output);
        w.WriteStartObject();
        w.WriteString("name", record.Name);
        w.WriteStartObject("params");
        var parameters = record.Parameters;
        for (int i = 0; i < parameters.Count; i++) // by index: an interface's enumerator would be boxed
        {
            var p = parameters[i];
            if (!p.IsNumber) w.WriteString(p.Name, p.Text);
            else if (double.IsFinite(p.Number)) w.WriteNumber(p.Name, p.Number);
            else w.WriteString(p.Name, p.Number.ToString(CultureInfo.InvariantCulture)); // JSON has no NaN or infinity
        }
        w.WriteEndObject();
        w.WriteNumber("gameTime", Math.Round(record.GameTime, 4));
        Span<char> wall = stackalloc char[32];
        record.WallTimeUtc.TryFormat(wall, out int wallLength, WallTimeFormat, CultureInfo.InvariantCulture);
        w.WriteString("wallTime", wall[..wallLength]);
        w.WriteString("session", sessionId);
        w.WriteEndObject();
        w.Flush();
    }

    internal const string WallTimeFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'";

    public void Dispose()
    {
        json?.Dispose();
        json = null;
        file?.Dispose();
        file = null;
    }
}
