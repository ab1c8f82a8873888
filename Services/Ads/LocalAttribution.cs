/*
 * Records what each ad impression paid, in memory and as JSON lines in a file. TrackAdRevenue adds
 * the record to a bounded list first, then builds one line in a reused buffer and appends it to a
 * file opened on the first write. A failure to write is logged and not thrown, so the list goes on
 * growing and trimming without the file. Dispose releases the writer and the file.
 */
using System.Buffers;
using System.Globalization;
using System.Text.Json;
using SixTrials.Engine.Core;
using SixTrials.Services.Time;

namespace SixTrials.Services.Ads;

/// <summary>One paid impression as the attribution service records it.</summary>
public sealed record AdRevenueRecord(string Source, double Revenue, string Currency, string AdNetwork, string AdUnit, string Placement);

/// <summary>The attribution service: ad-revenue records.</summary>
public interface IAttribution
{
    void TrackAdRevenue(AdRevenueRecord record);
    IReadOnlyList<AdRevenueRecord> Recent { get; }
}

/// <summary>Attribution kept on this machine: one JSON line per record in attribution.jsonl, flushed at once.</summary>
public sealed class LocalAttribution : IAttribution, IDisposable
{
    public const string FileName = "attribution.jsonl";
    // The file has every record; memory keeps the last ones, as the analytics do.
    private const int Kept = 1024;

    private readonly Runtime runtime;
    /// <summary>
    /// Null keeps the records in memory only.
    /// </summary>
    private readonly string? path;
    private readonly string sessionId;
    private readonly SettableClock clock;
    private readonly List<AdRevenueRecord> recent = new(Kept);
    private readonly ArrayBufferWriter<byte> buffer = new(256);
    private Utf8JsonWriter? json;
    private FileStream? file;
    /// <summary>
    /// Once set, no further write is tried, so a failing disk gives one warning and not one per
    /// impression.
    /// </summary>
    private bool broken;

    public LocalAttribution(Runtime runtime, string? path, string sessionId, SettableClock clock)
    {
        this.runtime = runtime;
        this.path = path;
        this.sessionId = sessionId;
        this.clock = clock;
    }

    /// <summary>
    /// This is the live list, so its contents shift when old records are trimmed.
    /// </summary>
    public IReadOnlyList<AdRevenueRecord> Recent => recent;

    public void TrackAdRevenue(AdRevenueRecord record)
    {
        if (record == null) return;
        // Drops the oldest quarter at once rather than one record per call: at 1024 records 256
        // go, and the new one makes 769.
        if (recent.Count >= Kept) recent.RemoveRange(0, Kept / 4);
        recent.Add(record);
        if (path == null || broken) return;
        try
        {
            buffer.ResetWrittenCount();
            // One writer, reset onto the buffer for each line.
            var w = json ??= new Utf8JsonWriter(buffer);
            // The writer has already finished a root object after the first line, and would reject
            // a second one without this reset.
            w.Reset(buffer);
            {
                w.WriteStartObject();
                w.WriteString("type", "ad_revenue");
                w.WriteString("source", record.Source ?? "");
                // JSON has no NaN or infinity and WriteNumber throws on them, so such a revenue is
                // written as null.
                if (double.IsFinite(record.Revenue)) w.WriteNumber("revenue", record.Revenue);
                else w.WriteNull("revenue");
                w.WriteString("currency", record.Currency ?? "");
                w.WriteString("adRevenueNetwork", record.AdNetwork ?? "");
                w.WriteString("adRevenueUnit", record.AdUnit ?? "");
                w.WriteString("adRevenuePlacement", record.Placement ?? "");
                w.WriteNumber("gameTime", Math.Round(runtime.Clock.Time, 4));
                Span<char> wall = stackalloc char[32];
                clock.UtcNow.TryFormat(wall, out int wallLength, Analytics.LocalAnalytics.WallTimeFormat, CultureInfo.InvariantCulture);
                w.WriteString("wallTime", wall[..wallLength]);
                w.WriteString("session", sessionId);
                w.WriteEndObject();
                // Hands the writer's pending bytes to the buffer; the newline added next must come
                // after them.
                w.Flush();
            }
            buffer.Write("\n"u8);
            if (file == null)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                // Append keeps the lines already in the file, and the share mode lets others open
                // it while the game runs.
                file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            }
            file.Write(buffer.WrittenSpan);
            // Passes the line to the operating system without forcing it onto the disk, which
            // would be slower.
            file.Flush(flushToDisk: false);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // An I/O or access error ends file writing for good; an ArgumentException loses only
            // this line and the next record tries again.
            broken = ex is not ArgumentException;
            runtime.Log.Warning($"attribution: cannot write {path} ({ex.Message})");
        }
    }

    public void Dispose()
    {
        json?.Dispose();
        json = null;
        file?.Dispose();
        file = null;
    }
}
