/*
 * Drives the analytics service through a ServiceFixture and checks what reaches analytics.jsonl,
 * the debug log and the in-memory record. xunit builds a new class instance for each test, so each
 * one starts with its own fixture, disposed when the test ends. Most tests call fx.Create, log
 * events and then call ReadLines, which parses the file while the services are still alive. A test
 * that needs its own services.json writes it before fx.Create.
 */
using System.Globalization;
using System.Text.Json;
using SixTrials.Engine.Tests;
using SixTrials.Services.Analytics;
using SixTrials.Services.Tests.Support;

namespace SixTrials.Services.Tests.Analytics;

public sealed class AnalyticsLogTests : IDisposable
{
    private readonly ServiceFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Parses the log one line at a time, so a blank or cut-off line, or an event spread over two
    /// lines, throws and fails the calling test. Clone detaches each element from its JsonDocument,
    /// so the list does not depend on those documents.
    /// </summary>
    private List<JsonElement> ReadLines()
    {
        // Read while the service still holds the file open: every line must already be on disk.
        using var stream = new FileStream(fx.PathOf("analytics.jsonl"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        var lines = new List<JsonElement>();
        string? line;
        while ((line = reader.ReadLine()) != null)
            lines.Add(JsonDocument.Parse(line).RootElement.Clone());
        return lines;
    }

    [Fact]
    public void An_impression_event_and_its_revenue_record_allocate_nothing_once_warm_and_reach_their_files()
    {
        var services = fx.Create();
        // Built once outside the measured method, so the record's own allocation is not counted.
        var revenue = new SixTrials.Services.Ads.AdRevenueRecord("local", 0.0025, "USD", "NetA", "unit", "");
        // Counts each pair of calls, in warm-up and measurement alike, so the line counts below
        // hold however often the probe runs the method.
        int n = 0;
        void Impressions()
        {
            for (int i = 0; i < 40; i++, n++)
            {
                // The parameters are built inside the measured loop, so constructing and passing
                // them counts towards the zero as well as the writing.
                services.Analytics.LogEvent("ad_impression",
                    new AnalyticsParameter("ad_source", "NetA"),
                    new AnalyticsParameter("value", 0.0025),
                    new AnalyticsParameter("currency", "USD"));
                services.Attribution.TrackAdRevenue(revenue);
            }
        }
        // 10 runs of 40 make 400 events before anything is measured.
        for (int i = 0; i < 10; i++) Impressions(); // past the first file writes and the methods' first compilations
        Assert.Equal(0, AllocationProbe.Least(Impressions, windows: 3));
        var lines = ReadLines();
        Assert.Equal(n, lines.Count);
        // Reading the value back from the last line shows that the allocation-free path still
        // writes its parameters.
        Assert.Equal(0.0025, lines[^1].GetProperty("params").GetProperty("value").GetDouble());
        Assert.Equal(n, File.ReadAllLines(fx.PathOf("attribution.jsonl")).Length);
    }

    [Fact]
    public void LogEvent_WithAndWithoutParameters_WritesOneJsonLineEachWithAllFields()
    {
        var services = fx.Create();
        fx.Step(90); // 1.5 s of game time
        services.Analytics.LogEvent("start_level_1");
        services.Analytics.LogEvent("ad_impression",
            new AnalyticsParameter("ad_platform", "LocalMediation"),
            new AnalyticsParameter("value", 0.0025),
            new AnalyticsParameter("count", 3L),
            new AnalyticsParameter("quote", "say \"hi\"\n"));

        var lines = ReadLines();
        Assert.Equal(2, lines.Count);

        var first = lines[0];
        Assert.Equal("start_level_1", first.GetProperty("name").GetString());
        // An event without parameters still carries an empty object, so a reader can look up
        // "params" on such a line too.
        Assert.Equal(JsonValueKind.Object, first.GetProperty("params").ValueKind);
        Assert.Empty(first.GetProperty("params").EnumerateObject());
        // 90 steps of 1/60 s make 1.5 s; comparing to three decimals leaves room for rounding in
        // the summed time.
        Assert.Equal(1.5, first.GetProperty("gameTime").GetDouble(), 3);
        // RoundtripKind keeps the UTC marker of the text. Without it, Parse would convert to local
        // time and the Kind check below would fail.
        var wall = DateTime.Parse(first.GetProperty("wallTime").GetString()!, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);
        Assert.Equal(DateTimeKind.Utc, wall.Kind);
        Assert.InRange(wall, DateTime.UtcNow.AddMinutes(-5), DateTime.UtcNow.AddMinutes(1));
        Assert.Equal(services.SessionId, first.GetProperty("session").GetString());

        var p = lines[1].GetProperty("params");
        Assert.Equal("LocalMediation", p.GetProperty("ad_platform").GetString());
        Assert.Equal(JsonValueKind.Number, p.GetProperty("value").ValueKind);
        Assert.Equal(0.0025, p.GetProperty("value").GetDouble());
        Assert.Equal(3, p.GetProperty("count").GetInt32());
        // The quote marks and the newline must be escaped in the file: a raw newline would split
        // this event over two lines and break ReadLines.
        Assert.Equal("say \"hi\"\n", p.GetProperty("quote").GetString());
        Assert.Equal(services.SessionId, lines[1].GetProperty("session").GetString());
    }

    [Fact]
    public void LogEvent_OddInput_StillWritesParseableLines()
    {
        var services = fx.Create();
        // JSON has no number form for NaN, so the value is expected as the string "NaN". The
        // second "v" must not replace it.
        services.Analytics.LogEvent("nan", new AnalyticsParameter("v", double.NaN), new AnalyticsParameter("v", 2.0));
        // A high surrogate without its partner is not valid Unicode text. Only the line's
        // parseability is required here, not how the name is spelled in it.
        services.Analytics.LogEvent("bad\ud800surrogate");
        services.Analytics.LogEvent("after");

        var lines = ReadLines(); // each parses, or this throws
        var nan = lines[0].GetProperty("params");
        Assert.Equal("NaN", nan.GetProperty("v").GetString()); // first of a repeated name kept, keys stay unique
        Assert.Single(nan.EnumerateObject());
        // The last line must be the ordinary event, so odd input does not stop later logging.
        Assert.Equal("after", lines[^1].GetProperty("name").GetString());
    }

    [Fact]
    public void CollectionOff_DropsEvents_SaysSoOnce_AndOnAgainRecords()
    {
        var services = fx.Create();
        var analytics = services.Analytics;
        analytics.LogEvent("kept_1");
        analytics.SetAnalyticsCollectionEnabled(false);
        analytics.LogEvent("dropped_1");
        analytics.LogEvent("dropped_2");
        analytics.SetAnalyticsCollectionEnabled(true);
        analytics.LogEvent("kept_2");

        var names = ReadLines().ConvertAll(l => l.GetProperty("name").GetString());
        Assert.Equal(new[] { "kept_1", "kept_2" }, names);
        // Two events are dropped but one log line is expected, so the notice is not repeated for
        // each event.
        Assert.Equal(1, fx.CountLog("dropping events"));
        // A dropped event stays out of the in-memory record too, not just out of the file.
        Assert.False(analytics.WasLogged("dropped_1"));
        Assert.True(analytics.WasLogged("kept_2"));
    }

    [Fact]
    public void CollectionDefault_ComesFromServicesJson()
    {
        fx.WriteServicesJson("""{ "analytics": { "collectionEnabled": false } }""");
        var services = fx.Create();
        Assert.False(services.Analytics.CollectionEnabled);
        services.Analytics.LogEvent("early");
        // Passes if the file is absent or lacks the event. The && skips the read when there is no
        // file, which would otherwise throw.
        Assert.False(File.Exists(fx.PathOf("analytics.jsonl")) && File.ReadAllText(fx.PathOf("analytics.jsonl")).Contains("early"));
    }

    [Fact]
    public void MirrorAndEventLogged_CarryTheSameText_RecordedOrDropped()
    {
        var services = fx.Create();
        var seen = new List<(string Text, bool Recorded)>();
        // The handler runs for dropped events as well; Recorded tells the two cases apart.
        services.Analytics.EventLogged += r => seen.Add((r.Text, r.Recorded));
        services.Analytics.MirrorToDebugLog = true;

        services.Analytics.LogEvent("win_level_4");
        services.Analytics.SetAnalyticsCollectionEnabled(false);
        services.Analytics.LogEvent("ad_impression", new AnalyticsParameter("ad_format", "BANNER"), new AnalyticsParameter("value", 0.5));

        // The text is the name followed by space-separated key=value pairs, with 0.5 written with
        // a point.
        Assert.Equal(new[] { ("win_level_4", true), ("ad_impression ad_format=BANNER value=0.5", false) }, seen);
        Assert.True(fx.Runtime.Log.Contains("] win_level_4"));
        // Collection was off for this event, yet the mirror still prints it.
        Assert.True(fx.Runtime.Log.Contains("ad_impression ad_format=BANNER value=0.5"));
    }

    [Fact]
    public void SecondRun_AppendsWithANewSessionId()
    {
        var first = fx.Create();
        first.Analytics.LogEvent("run_1");
        var firstSession = first.SessionId;
        // Ends the first run before another set of services opens the same file.
        first.Dispose();

        fx.NewRuntime();
        var second = fx.Create();
        second.Analytics.LogEvent("run_2");

        var lines = ReadLines();
        // Two lines mean the second run appended; truncating the file would leave only run_2.
        Assert.Equal(2, lines.Count);
        Assert.Equal(firstSession, lines[0].GetProperty("session").GetString());
        Assert.NotEqual(firstSession, lines[1].GetProperty("session").GetString());
    }

    [Fact]
    public void InMemory_WritesNoFiles_ButKeepsRecent()
    {
        var services = fx.Create(new ServicesOptions { InMemory = true });
        services.Analytics.LogEvent("start_level_1");
        Assert.True(services.Analytics.WasLogged("start_level_1"));
        // The directory must be wholly empty, so the default services.json is not written in this
        // mode either.
        Assert.Empty(Directory.GetFiles(fx.DataDirectory));
    }
}
