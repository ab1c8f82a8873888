/*
 * Checks the services whose answers arrive on a later frame: the dependency check, push tokens and
 * messages, and the MainThreadDispatcher with its posted and delayed actions. Nothing is delivered
 * at the moment of the call; fx.Step advances the frames, and the callbacks run inside it on the
 * test's thread. The tests therefore assert twice, before a step that nothing has happened yet and
 * after it that the result is there.
 */
using SixTrials.Services.Dependencies;
using SixTrials.Services.Push;
using SixTrials.Services.Tests.Support;
using SixTrials.Services.Threading;

namespace SixTrials.Services.Tests.Platform;

public sealed class PlatformServicesTests : IDisposable
{
    private readonly ServiceFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Null leaves services.json unwritten and gives the default. Status names match regardless of
    /// case, and an unknown name falls back to Available with a log line.
    /// </summary>
    [Theory]
    [InlineData(null, DependencyStatus.Available)]
    [InlineData("UnavailableMissing", DependencyStatus.UnavailableMissing)]
    [InlineData("unavailableother", DependencyStatus.UnavailableOther)]
    [InlineData("Broken", DependencyStatus.Available)]
    public void DependencyCheck_ReportsServicesJsonStatus_OnALaterFrame(string? configured, DependencyStatus expected)
    {
        if (configured != null) fx.WriteServicesJson($$"""{ "dependencies": { "status": "{{configured}}" } }""");
        var check = fx.Create().Dependencies.CheckAndFixDependenciesAsync();
        // The task must still be pending here, even though the status is already known from the
        // configuration.
        Assert.False(check.IsCompleted);
        fx.Step();
        Assert.Equal(expected, ServiceFixture.ResultOf(check));
        Assert.Equal(configured == "Broken", fx.Runtime.Log.Contains("not a known status"));
    }

    [Fact]
    public void Push_TokenArrivesOnAFrame_AndIsTheSameNextRun()
    {
        var push = fx.Create().Push;
        var tokens = new List<string>();
        push.TokenReceived += (_, e) => tokens.Add(e.Token);
        Assert.Empty(tokens);
        fx.Step();
        Assert.Single(tokens);
        Assert.Equal(64, tokens[0].Length);
        fx.Step(10);
        Assert.Single(tokens); // delivered once per subscription

        // Ends the first run and starts another on the same fixture; the token must carry over
        // rather than be generated anew for each run.
        fx.Services!.Dispose();
        fx.NewRuntime();
        var again = fx.Create().Push;
        string? second = null;
        again.TokenReceived += (_, e) => second = e.Token;
        fx.Step();
        Assert.Equal(tokens[0], second);
    }

    [Fact]
    public void Push_UnsubscribedBeforeTheReply_GetsNothing_AndMessagesReachSubscribers()
    {
        var services = fx.Create();
        int tokenCalls = 0;
        // Kept in a variable because -= removes only an equal delegate; writing the lambda out a
        // second time would not reliably match.
        EventHandler<TokenReceivedEventArgs> onToken = (_, _) => tokenCalls++;
        services.Push.TokenReceived += onToken;
        services.Push.TokenReceived -= onToken;
        fx.Step(2);
        Assert.Equal(0, tokenCalls);

        var messages = new List<string>();
        int thread = -1;
        services.Push.MessageReceived += (_, e) => { messages.Add(e.Data["text"]); thread = Environment.CurrentManagedThreadId; };
        var sender = new Thread(() => services.LocalPush.Deliver("ops", new Dictionary<string, string> { ["text"] = "hello" }));
        sender.Start();
        // Join proves that Deliver has returned, so the empty list below means the message was
        // queued and not raised on the sender's thread.
        Assert.True(sender.Join(TimeSpan.FromSeconds(5)));
        Assert.Empty(messages);
        fx.Step();
        Assert.Equal(new[] { "hello" }, messages);
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
    }

    [Fact]
    public void Push_SwitchedOff_NeverDeliversAToken()
    {
        fx.WriteServicesJson("""{ "push": { "enabled": false } }""");
        var push = fx.Create().Push;
        bool got = false;
        push.TokenReceived += (_, _) => got = true;
        fx.Step(5);
        Assert.False(got);
        Assert.Null(push.Token);
    }

    [Fact]
    public void Dispatcher_AFaultyReplyIsLogged_AndTheOthersStillRun()
    {
        var dispatcher = MainThreadDispatcher.Of(fx.Runtime);
        var order = new List<string>();
        dispatcher.Post(() => order.Add("a"));
        dispatcher.Post(() => throw new InvalidOperationException("boom"));
        // The inner Post happens while the queue is being run, so its action has to wait for the
        // next frame and is missing from the first check.
        dispatcher.Post(() => { order.Add("c"); dispatcher.Post(() => order.Add("next frame")); });
        fx.Step();
        Assert.Equal(new[] { "a", "c" }, order);
        Assert.True(fx.Runtime.Log.Contains("boom"));
        fx.Step();
        Assert.Equal("next frame", order[^1]);
    }

    [Fact]
    public void Dispatcher_PostAfter_RunsInRealTimeOrder_EvenWhenGameTimeStands()
    {
        var dispatcher = MainThreadDispatcher.Of(fx.Runtime);
        var order = new List<string>();
        // Stops game time, so the delays can only elapse in real time.
        fx.Runtime.Clock.TimeScale = 0f;
        // The longer delay is posted first, so the expected order cannot come from posting order.
        dispatcher.PostAfter(0.5, () => order.Add("late"));
        dispatcher.PostAfter(0.2, () => order.Add("early"));
        fx.Step(11); // 0.183 s
        Assert.Empty(order);
        // 13 frames make 0.217 s, past 0.2 but short of 0.5.
        fx.Step(2);
        Assert.Equal(new[] { "early" }, order);
        // 31 frames make 0.517 s, past the second delay.
        fx.Step(18);
        Assert.Equal(new[] { "early", "late" }, order);
    }
}
