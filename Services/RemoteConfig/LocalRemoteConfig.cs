using System.Globalization;
using System.Net.Http;
using System.Text.Json;
using SixTrials.Engine.Core;
using SixTrials.Engine.Hosting;
using SixTrials.Services.Threading;
using SixTrials.Services.Time;

namespace SixTrials.Services.RemoteConfig;

/// <summary>
/// Remote configuration from a JSON file or an http(s) URL whose body is one
/// flat object of key to number or string. All state changes happen on the
/// main thread, in the dispatcher's drain; only the HTTP transfer and the
/// parsing of its body run elsewhere.
/// </summary>
public sealed class LocalRemoteConfig : IRemoteConfig, IDisposable
{
    /// <summary>Bodies larger than this are refused; a configuration is a few hundred bytes.</summary>
    public const int MaxBodyBytes = 1 << 20;
    /// <summary>Numbers beyond this are no setting but a fault at the source; they are dropped like non-numbers.</summary>
    public const double MaxMagnitude = 1e9;

    private readonly Runtime runtime;
    private readonly MainThreadDispatcher mainThread;
    private readonly SettableClock clock;
    private readonly TimeSpan timeout;
    private readonly HttpSource? http;
    private Dictionary<string, RemoteConfigValue> fetched = new(StringComparer.Ordinal);
    private Dictionary<string, RemoteConfigValue> active = new(StringComparer.Ordinal);
    private bool fetchedIsNew;
    private TaskCompletionSource<LastFetchStatus>? inFlight;

    public LocalRemoteConfig(Runtime runtime, MainThreadDispatcher mainThread, string source, TimeSpan timeout, SettableClock clock)
    {
        this.runtime = runtime;
        this.mainThread = mainThread;
        this.clock = clock;
        this.timeout = timeout;
        Source = source ?? "";
        if (GameServices.IsUrl(Source)) http = new HttpSource(timeout);
    }

    public string Source { get; }
    public LastFetchStatus LastFetchStatus { get; private set; } = LastFetchStatus.NoFetchYet;
    public string LastFailureReason { get; private set; } = "";
    public DateTime? LastSuccessfulFetchUtc { get; private set; }
    public IReadOnlyCollection<string> Keys => active.Keys;

    public RemoteConfigValue GetValue(string key) =>
        key != null && active.TryGetValue(key, out var v) ? v : default;

    public Task<LastFetchStatus> FetchAsync(TimeSpan cacheAge)
    {
        if (inFlight != null) return inFlight.Task;
        var done = new TaskCompletionSource<LastFetchStatus>();

        if (LastSuccessfulFetchUtc is DateTime last && cacheAge > TimeSpan.Zero && clock.UtcNow - last < cacheAge)
        {
            // Within the cache age the last fetch stands; the reply still comes on a later frame.
            mainThread.Post(() =>
            {
                LastFetchStatus = LastFetchStatus.Success;
                LastFailureReason = "";
                done.SetResult(LastFetchStatus);
            });
            return done.Task;
        }

        inFlight = done;
        LastFetchStatus = LastFetchStatus.Pending;
        if (Source.Length == 0)
            mainThread.Post(() => Finish(Failed("no remote-configuration source is configured")));
        else if (http != null)
            StartHttp();
        else if (Source.Contains("://", StringComparison.Ordinal))
            mainThread.Post(() => Finish(Failed("only file paths and http(s) URLs are supported")));
        else
            mainThread.Post(() => Finish(ReadFile()));
        return done.Task;
    }

    public Task<bool> ActivateAsync()
    {
        var done = new TaskCompletionSource<bool>();
        mainThread.Post(() =>
        {
            bool changed = fetchedIsNew;
            if (changed)
            {
                active = fetched;
                fetchedIsNew = false;
            }
            done.SetResult(changed);
        });
        return done.Task;
    }

    private void StartHttp() => http!.Fetch(Source, timeout.TotalSeconds, outcome => mainThread.Post(() => Finish(outcome)));

    /// <summary>
    /// The HTTP transfer, in a type of its own so that a run with no URL configured never
    /// compiles it and so never maps the HTTP stack.
    /// </summary>
    [ColdPath]
    private sealed class HttpSource : IDisposable
    {
        private readonly HttpClient client;

        public HttpSource(TimeSpan timeout) =>
            client = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false, ConnectTimeout = timeout })
            {
                Timeout = timeout,
                MaxResponseContentBufferSize = MaxBodyBytes,
            };

        // Blocking calls on a pool thread rather than an async lambda: an async state machine's
        // awaiters name the HTTP types in its fields, and loading its type for the warm-up's
        // list would map the HTTP stack after all.
        public void Fetch(string url, double seconds, Action<FetchOutcome> done) => Task.Run(() => done(Get(url, seconds)));

        private FetchOutcome Get(string url, double seconds)
        {
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, url);
                using var response = client.Send(request, HttpCompletionOption.ResponseContentRead);
                if (!response.IsSuccessStatusCode) return Failed($"HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
                using var body = new MemoryStream();
                response.Content.ReadAsStream().CopyTo(body);
                return Parse(body.ToArray());
            }
            catch (TaskCanceledException)
            {
                return Failed(string.Create(CultureInfo.InvariantCulture, $"no answer within {seconds:0.###} s"));
            }
            catch (HttpRequestException ex)
            {
                return Failed(ex.Message);
            }
            catch (Exception ex) when (ex is InvalidOperationException or ObjectDisposedException or IOException)
            {
                return Failed(ex.Message);
            }
        }

        public void Dispose() => client.Dispose();
    }

    private FetchOutcome ReadFile()
    {
        try
        {
            var info = new FileInfo(Source);
            if (!info.Exists) return Failed($"file {Source} does not exist");
            if (info.Length > MaxBodyBytes) return Failed($"file {Source} is larger than {MaxBodyBytes} bytes");
            return Parse(File.ReadAllBytes(Source));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Failed(ex.Message);
        }
    }

    /// <summary>Reads a body into values; pure, so it may run off the main thread.</summary>
    internal static FetchOutcome Parse(byte[] body)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(body, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException ex) { return Failed("the body is not JSON: " + ex.Message); }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return Failed($"the body is a JSON {doc.RootElement.ValueKind.ToString().ToLowerInvariant()}, not an object");
            var values = new Dictionary<string, RemoteConfigValue>(StringComparer.Ordinal);
            var skipped = new List<string>();
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.Number when p.Value.TryGetDouble(out var d) && double.IsFinite(d) && Math.Abs(d) <= MaxMagnitude:
                        values[p.Name] = RemoteConfigValue.FromNumber(d, p.Value.GetRawText());
                        break;
                    case JsonValueKind.String when TryGetString(p.Value) is { } text:
                        values[p.Name] = RemoteConfigValue.FromString(text);
                        break;
                    default:
                        skipped.Add($"remote config: key '{p.Name}' holds a {Describe(p.Value)}, not a number or a string; skipped");
                        break;
                }
            }
            return new FetchOutcome(values, "", skipped);
        }
    }

    // A string with a broken UTF-8 sequence is dropped alone instead of failing the whole reply.
    private static string? TryGetString(JsonElement e)
    {
        try { return e.GetString(); }
        catch (InvalidOperationException) { return null; }
    }

    private static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Number => "number out of range",
        JsonValueKind.String => "string that is not valid UTF-8",
        JsonValueKind.True or JsonValueKind.False => "boolean",
        _ => e.ValueKind.ToString().ToLowerInvariant(),
    };

    private static FetchOutcome Failed(string reason) => new(null, reason, null);

    private void Finish(FetchOutcome outcome)
    {
        if (outcome.Skipped != null)
            foreach (var line in outcome.Skipped) runtime.Log.Warning(line);
        if (outcome.Values != null)
        {
            fetched = outcome.Values;
            fetchedIsNew = true;
            LastSuccessfulFetchUtc = clock.UtcNow;
            LastFetchStatus = LastFetchStatus.Success;
            LastFailureReason = "";
            runtime.Log.Info($"remote config: fetched {fetched.Count} values from {DescribeSource()}");
        }
        else
        {
            LastFetchStatus = LastFetchStatus.Failure;
            LastFailureReason = outcome.Reason;
            runtime.Log.Warning($"remote config: fetch failed: {outcome.Reason}");
        }
        var done = inFlight;
        inFlight = null;
        done?.SetResult(LastFetchStatus);
    }

    // URLs may carry credentials or tokens in their query; the log shows scheme, host and path only.
    private string DescribeSource()
    {
        if (http == null) return Source;
        return Uri.TryCreate(Source, UriKind.Absolute, out var u) ? u.Scheme + "://" + u.Authority + u.AbsolutePath : "the configured URL";
    }

    public void Dispose() => http?.Dispose();

    internal sealed record FetchOutcome(Dictionary<string, RemoteConfigValue>? Values, string Reason, List<string>? Skipped);
}
