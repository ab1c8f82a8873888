/*
 * Drives the remote-config service through a real runtime, with JSON served over loopback HTTP or
 * read from a file in the fixture's data directory. The usual path is to set the source, call
 * FetchAsync, step frames until its task completes, then call ActivateAsync, because fetched
 * values stay unreadable until they are activated. Replies are delivered only while a frame is
 * stepped, so a test that waited on a task without stepping would hang. The cases cover value
 * conversion, failure reasons, cache age, joined fetches, threading and which source wins.
 */
using SixTrials.Services.RemoteConfig;
using SixTrials.Services.Tests.Support;
using SixTrials.Services.Threading;

namespace SixTrials.Services.Tests.RemoteConfig;

public sealed class RemoteConfigFetchTests : IDisposable
{
    /// <summary>
    /// Ten keys: six numbers or strings that must survive, and four of other JSON kinds that must
    /// be skipped. The key count asserted below depends on this split.
    /// </summary>
    private const string Body = """
        { "capping_time": 45, "level_show": 3, "afk_time": 30.9, "before_after": -2.5,
          "list_level": "1,3,5", "numeric_text": "12.5",
          "flag": true, "nested": { "a": 1 }, "list": [1, 2], "nothing": null }
        """;

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case gets its own data
    /// directory, runtime and server port.
    /// </summary>
    private readonly ServiceFixture fx = new();
    private readonly LoopbackHttpServer server = new();

    public void Dispose()
    {
        server.Dispose();
        fx.Dispose();
    }

    private IRemoteConfig CreateWithSource(string source, double timeoutSeconds = 5)
    {
        // The file has to exist before Create, which is when the services are built. Backslashes
        // are doubled because a Windows path placed unescaped in a JSON string would not parse.
        fx.WriteServicesJson($$"""{ "remoteConfig": { "source": "{{source.Replace("\\", "\\\\")}}", "timeoutSeconds": {{timeoutSeconds}} } }""");
        return fx.Create().RemoteConfig;
    }

    private LastFetchStatus FetchAndWait(IRemoteConfig rc, TimeSpan cacheAge)
    {
        // The task completes inside a stepped frame on this same thread, so the frames must be
        // pumped before the result is read. A failed fetch is an ordinary Failure result; a
        // faulted task makes ResultOf throw instead.
        var task = rc.FetchAsync(cacheAge);
        fx.StepUntil(() => task.IsCompleted);
        return ServiceFixture.ResultOf(task);
    }

    /// <summary>
    /// True means a newly fetched set of values became active; false means there was nothing new
    /// and the active values stay as they were.
    /// </summary>
    private bool ActivateAndWait(IRemoteConfig rc)
    {
        var task = rc.ActivateAsync();
        fx.StepUntil(() => task.IsCompleted);
        return ServiceFixture.ResultOf(task);
    }

    [Fact]
    public void Http_FetchThenActivate_GivesNumbersAndStrings_SkipsOtherKinds()
    {
        server.Body = Body;
        var rc = CreateWithSource(server.Url);

        var task = rc.FetchAsync(TimeSpan.Zero);
        // No frame has been stepped yet, so the status must still be Pending even if the server
        // has already answered.
        Assert.Equal(LastFetchStatus.Pending, rc.LastFetchStatus);
        fx.StepUntil(() => task.IsCompleted);
        Assert.Equal(LastFetchStatus.Success, ServiceFixture.ResultOf(task));
        Assert.Equal(LastFetchStatus.Success, rc.LastFetchStatus);
        Assert.Equal(0, rc.GetValue("capping_time").DoubleValue); // fetched, not yet active

        Assert.True(ActivateAndWait(rc));
        Assert.Equal(45, rc.GetValue("capping_time").DoubleValue);
        Assert.Equal(3, rc.GetValue("level_show").DoubleValue);
        Assert.Equal(30.9, rc.GetValue("afk_time").DoubleValue);
        Assert.Equal(-2.5, rc.GetValue("before_after").DoubleValue);
        Assert.Equal("1,3,5", rc.GetValue("list_level").StringValue);
        Assert.Equal(12.5, rc.GetValue("numeric_text").DoubleValue);
        // A JSON number can also be read as text, here 45 as "45", just as the string "12.5" above
        // can be read as a number.
        Assert.Equal("45", rc.GetValue("capping_time").StringValue);
        // "1,3,5" is not a number and must give 0. A parse that allowed thousands separators would
        // ignore the commas and give 135.
        Assert.Equal(0, rc.GetValue("list_level").DoubleValue);

        foreach (var skipped in new[] { "flag", "nested", "list", "nothing" })
        {
            // A skipped key reads like one that was never sent, with the Static source, and leaves
            // one log line naming it.
            Assert.Equal(ValueSource.Static, rc.GetValue(skipped).Source);
            Assert.Equal(1, fx.CountLog($"key '{skipped}'"));
        }
        Assert.Equal("", rc.GetValue("absent").StringValue);
        Assert.Equal(0, rc.GetValue("absent").DoubleValue);
        // Ten keys in the body less the four skipped ones; reading "absent" must not add a key.
        Assert.Equal(6, rc.Keys.Count);
    }

    [Fact]
    public void Http_BadUtf8AndHugeNumbers_AreDroppedAlone_AndTheFetchStillCompletes()
    {
        // "list_level" holds a lone continuation byte: not UTF-8.
        var body = System.Text.Encoding.UTF8.GetBytes("{ \"capping_time\": 45, \"list_level\": \"1,3,#\", \"afk_time\": 1e308, \"level_show\": -1e12 }");
        // The '#' is a one-byte placeholder swapped after encoding, since encoding a C# string as
        // UTF-8 cannot yield a lone 0xBF. It must stay the only '#' in the text, because IndexOf
        // finds the first.
        body[Array.IndexOf(body, (byte)'#')] = 0xBF;
        server.BodyBytes = body;
        var rc = CreateWithSource(server.Url);
        Assert.Equal(LastFetchStatus.Success, FetchAndWait(rc, TimeSpan.Zero));
        Assert.True(ActivateAndWait(rc));
        Assert.Equal(45, rc.GetValue("capping_time").DoubleValue);
        // Both 1e308 and -1e12 are finite doubles, so these two keys are dropped for their size
        // and not because they fail to parse. The good key beside them must still arrive.
        foreach (var dropped in new[] { "list_level", "afk_time", "level_show" })
        {
            Assert.Equal(ValueSource.Static, rc.GetValue(dropped).Source);
            Assert.Equal(1, fx.CountLog($"key '{dropped}'"));
        }
    }

    [Fact]
    public void Http_ServerDown_FailsAndKeepsActiveValues()
    {
        server.Body = """{ "capping_time": 45, "list_level": "2,4" }""";
        var rc = CreateWithSource(server.Url);
        Assert.Equal(LastFetchStatus.Success, FetchAndWait(rc, TimeSpan.Zero));
        ActivateAndWait(rc);

        server.Stop();
        // A zero cache age forces a real request; with a longer one the earlier success could be
        // reused and the stopped server would go unnoticed.
        Assert.Equal(LastFetchStatus.Failure, FetchAndWait(rc, TimeSpan.Zero));
        Assert.Equal(LastFetchStatus.Failure, rc.LastFetchStatus);
        Assert.NotEqual("", rc.LastFailureReason);
        Assert.False(ActivateAndWait(rc)); // nothing new to activate
        Assert.Equal(45, rc.GetValue("capping_time").DoubleValue);
        Assert.Equal("2,4", rc.GetValue("list_level").StringValue);
    }

    /// <summary>
    /// Each case breaks a different stage: the HTTP status, the kind of the JSON root, and the JSON
    /// syntax, where the text ends before a value.
    /// </summary>
    [Theory]
    [InlineData(500, "{}", "HTTP 500")]
    [InlineData(200, "[1, 2]", "not an object")]
    [InlineData(200, "{ \"a\": ", "not JSON")]
    public void Http_BadAnswer_Fails(int status, string body, string reason)
    {
        server.Status = status;
        server.Body = body;
        var rc = CreateWithSource(server.Url);
        Assert.Equal(LastFetchStatus.Failure, FetchAndWait(rc, TimeSpan.Zero));
        Assert.Contains(reason, rc.LastFailureReason);
        Assert.Empty(rc.Keys);
    }

    [Fact]
    public void Http_NoAnswer_FailsAfterTheTimeout()
    {
        // A silent server keeps the connection open, so the client sees neither a reply nor a
        // close and only its own timeout can end the fetch. The 0.3 s is well under the 20 s that
        // StepUntil allows.
        server.Silent = true;
        var rc = CreateWithSource(server.Url, timeoutSeconds: 0.3);
        Assert.Equal(LastFetchStatus.Failure, FetchAndWait(rc, TimeSpan.Zero));
        Assert.Contains("no answer within 0.3 s", rc.LastFailureReason);
    }

    [Fact]
    public void NoSource_EveryFetchFails()
    {
        var rc = fx.Create().RemoteConfig;
        Assert.Equal(LastFetchStatus.NoFetchYet, rc.LastFetchStatus);
        Assert.Equal(LastFetchStatus.Failure, FetchAndWait(rc, TimeSpan.Zero));
        // A generous cache age must not help: the failure just before is not a fetch that can be
        // reused.
        Assert.Equal(LastFetchStatus.Failure, FetchAndWait(rc, TimeSpan.FromHours(12)));
        Assert.Contains("no remote-configuration source", rc.LastFailureReason);
    }

    [Fact]
    public void File_RelativeToDataDirectory_CompletesOnTheNextFrameOnTheMainThread()
    {
        // The source below is a bare file name, so it is found only if it is resolved against the
        // data directory and not the working directory.
        File.WriteAllText(fx.PathOf("remote.json"), """{ "level_show": 7 }""");
        var rc = CreateWithSource("remote.json");
        int mainThread = Environment.CurrentManagedThreadId;
        // The value -1 marks a continuation that never ran, as the frame asserted below is 2.
        int ranOnThread = -1, ranInFrame = -1;

        var task = rc.FetchAsync(TimeSpan.Zero);
        task.ContinueWithOnMainThread(t =>
        {
            ranOnThread = Environment.CurrentManagedThreadId;
            ranInFrame = fx.Runtime.Clock.FrameCount;
        });
        Assert.False(task.IsCompleted); // a reply never arrives inside the call

        fx.Step();
        Assert.True(task.IsCompleted);
        // The continuation is itself a reply, queued behind the fetch: one more frame.
        fx.Step();
        Assert.Equal(mainThread, ranOnThread);
        // The fetch completes in frame 1 and its continuation runs in frame 2.
        Assert.Equal(2, ranInFrame);
        Assert.Equal(LastFetchStatus.Success, ServiceFixture.ResultOf(task));
    }

    [Fact]
    public void Http_ContinuationRunsOnTheMainThreadInsideAStep()
    {
        server.Body = """{ "level_show": 2 }""";
        var rc = CreateWithSource(server.Url);
        int mainThread = Environment.CurrentManagedThreadId;
        int ranOnThread = -1, runs = 0;
        // The flag is true only around fx.Step, so the continuation can record whether it ran
        // within a frame. StepUntil would hide that moment, hence the hand-written loop below.
        bool stepping = false, ranInsideStep = false;
        var fetch = rc.FetchAsync(TimeSpan.Zero);
        var after = fetch.ContinueWithOnMainThread(_ =>
        {
            runs++;
            ranOnThread = Environment.CurrentManagedThreadId;
            ranInsideStep = stepping;
        });

        // The transfer ends on a pool thread; nothing may run until a frame is stepped.
        SpinWait.SpinUntil(() => fetch.IsCompleted || MainThreadDispatcher.Of(fx.Runtime).PendingCount > 0, TimeSpan.FromSeconds(10));
        // The reply may already be queued by now, but queuing alone must not complete the task.
        Assert.False(fetch.IsCompleted);
        Assert.Equal(0, runs);

        for (int frame = 0; frame < 120 && !after.IsCompleted; frame++)
        {
            // Waiting for queued work before each step keeps the 120 frames from being used up
            // before the reply or the continuation is queued.
            SpinWait.SpinUntil(() => MainThreadDispatcher.Of(fx.Runtime).PendingCount > 0, TimeSpan.FromSeconds(10));
            stepping = true;
            fx.Step();
            stepping = false;
        }
        Assert.Equal(1, runs);
        Assert.Equal(mainThread, ranOnThread);
        Assert.True(ranInsideStep);
        Assert.Equal(LastFetchStatus.Success, ServiceFixture.ResultOf(fetch));
    }

    [Fact]
    public void CacheAge_ReusesARecentFetch_AndFetchesAgainOnceItIsOlder()
    {
        // A clock set by hand lets the test cross the one-hour limit exactly, without waiting.
        var clock = new Time.SettableClock();
        clock.Set(new DateTime(2026, 12, 1, 12, 0, 0, DateTimeKind.Utc));
        var path = fx.PathOf("remote.json");
        File.WriteAllText(path, """{ "afk_time": 10 }""");
        var rc = fx.Create(new ServicesOptions { RemoteConfigSource = path, Clock = clock }).RemoteConfig;

        FetchAndWait(rc, TimeSpan.FromHours(1));
        ActivateAndWait(rc);
        Assert.Equal(10, rc.GetValue("afk_time").DoubleValue);

        File.WriteAllText(path, """{ "afk_time": 20 }""");
        clock.Advance(TimeSpan.FromMinutes(59));
        // At 59 minutes the fetch reports Success without picking up the changed file. The false
        // activation and the old value 10 show that.
        Assert.Equal(LastFetchStatus.Success, FetchAndWait(rc, TimeSpan.FromHours(1)));
        Assert.False(ActivateAndWait(rc));
        Assert.Equal(10, rc.GetValue("afk_time").DoubleValue);

        clock.Advance(TimeSpan.FromMinutes(1)); // exactly one hour: no longer within the cache age
        FetchAndWait(rc, TimeSpan.FromHours(1));
        Assert.True(ActivateAndWait(rc));
        Assert.Equal(20, rc.GetValue("afk_time").DoubleValue);

        File.WriteAllText(path, """{ "afk_time": 30 }""");
        // The clock has not moved since the last fetch, so only the zero cache age can bring in
        // the 30.
        FetchAndWait(rc, TimeSpan.Zero); // zero cache age: always fresh
        ActivateAndWait(rc);
        Assert.Equal(30, rc.GetValue("afk_time").DoubleValue);
    }

    [Fact]
    public void FetchWhileOneIsUnderWay_JoinsIt()
    {
        server.Body = """{ "x": 1 }""";
        var rc = CreateWithSource(server.Url);
        var a = rc.FetchAsync(TimeSpan.Zero);
        var b = rc.FetchAsync(TimeSpan.Zero);
        // The second call returns the very same task, so both callers see one result and the
        // server counts one request.
        Assert.Same(a, b);
        fx.StepUntil(() => a.IsCompleted);
        Assert.Equal(1, server.Requests);
    }

    [Fact]
    public void CommandLineOverride_ReplacesServicesJsonSource()
    {
        File.WriteAllText(fx.PathOf("a.json"), """{ "k": "from-file-a" }""");
        File.WriteAllText(fx.PathOf("b.json"), """{ "k": "from-file-b" }""");
        fx.WriteServicesJson($$"""{ "remoteConfig": { "source": "a.json" } }""");
        // Both sources are present and valid, so the value read shows which one won. The option
        // must beat the file.
        var rc = fx.Create(new ServicesOptions { RemoteConfigSource = fx.PathOf("b.json") }).RemoteConfig;
        FetchAndWait(rc, TimeSpan.Zero);
        ActivateAndWait(rc);
        Assert.Equal("from-file-b", rc.GetValue("k").StringValue);
    }

    [Fact]
    public void CommandLineOverride_Empty_MeansNoSource()
    {
        File.WriteAllText(fx.PathOf("a.json"), """{ "k": 1 }""");
        fx.WriteServicesJson("""{ "remoteConfig": { "source": "a.json" } }""");
        // A blank override still counts as an override: it turns the source off and does not fall
        // back to a.json.
        var rc = fx.Create(new ServicesOptions { RemoteConfigSource = " " }).RemoteConfig;
        Assert.Equal(LastFetchStatus.Failure, FetchAndWait(rc, TimeSpan.Zero));
        Assert.Equal("", rc.Source);
    }

    [Fact]
    public void UnsupportedScheme_Fails()
    {
        // The scheme is refused with a reason naming the accepted ones, and the refusal arrives as
        // a Failure result like other fetch errors.
        var rc = CreateWithSource("ftp://127.0.0.1/config.json");
        Assert.Equal(LastFetchStatus.Failure, FetchAndWait(rc, TimeSpan.Zero));
        Assert.Contains("http(s)", rc.LastFailureReason);
    }
}
