using SixTrials.Engine.Core;
using SixTrials.Services.Ads;
using SixTrials.Services.Analytics;
using SixTrials.Services.Configuration;
using SixTrials.Services.Dependencies;
using SixTrials.Services.Push;
using SixTrials.Services.RemoteConfig;
using SixTrials.Services.Social;
using SixTrials.Services.Threading;
using SixTrials.Services.Time;

namespace SixTrials.Services;

/// <summary>What the command line may override and what tests may replace.</summary>
public sealed class ServicesOptions
{
    /// <summary>Where services.json, analytics.jsonl and the push token live; null: the runtime's data directory.</summary>
    public string? DataDirectory { get; init; }
    /// <summary>A JSON file path or an http(s) URL that replaces services.json's remote-configuration source.</summary>
    public string? RemoteConfigSource { get; init; }
    /// <summary>"fill", "none" or a rate that replaces services.json's ad fill.</summary>
    public string? AdsMode { get; init; }
    /// <summary>No files at all: default settings (or <see cref="Config"/>), analytics kept in memory only.</summary>
    public bool InMemory { get; init; }
    /// <summary>Settings to use instead of reading services.json (tests).</summary>
    public ServicesConfig? Config { get; init; }
    /// <summary>The wall clock (cache ages, wall-time stamps); null: the system clock.</summary>
    public SettableClock? Clock { get; init; }
}

/// <summary>
/// The platform services of one run, created from services.json by <see cref="Create"/>
/// and registered with the runtime, where <see cref="Of"/> finds them again.
/// </summary>
public sealed class GameServices : IRuntimeSystem, IDisposable
{
    private readonly LocalAnalytics analytics;
    private readonly LocalRemoteConfig remoteConfig;
    private readonly LocalPushMessaging push;
    private readonly LocalDependencyCheck dependencies;
    private readonly LocalMediation mediation;
    private readonly LocalAppOpenAds appOpen;
    private readonly LocalAttribution attribution;
    private readonly LocalSocialSdk social;

    private GameServices(Runtime runtime, ServicesOptions options)
    {
        Runtime = runtime;
        DataDirectory = Path.GetFullPath(options.DataDirectory ?? runtime.DataDirectory);
        Clock = options.Clock ?? new SettableClock();
        Config = options.Config ?? (options.InMemory ? new ServicesConfig() : ServicesConfig.LoadOrCreate(DataDirectory, runtime.Log));
        if (options.RemoteConfigSource is string over)
        {
            over = over.Trim();
            // From the command line a relative path means the current directory, not the data directory.
            Config.remoteConfig.source = over.Length == 0 || Path.IsPathRooted(over) || over.Contains("://", StringComparison.Ordinal) ? over : Path.GetFullPath(over);
        }
        if (options.AdsMode != null) Config.ads.fill = options.AdsMode;
        MainThread = MainThreadDispatcher.Of(runtime);
        SessionId = Guid.NewGuid().ToString("N");

        analytics = new LocalAnalytics(runtime, options.InMemory ? null : Path.Combine(DataDirectory, LocalAnalytics.FileName), SessionId, Config.analytics.collectionEnabled, Clock);
        remoteConfig = new LocalRemoteConfig(runtime, MainThread, ResolveSource(Config.remoteConfig.source), TimeSpan.FromSeconds(Config.remoteConfig.timeoutSeconds), Clock);
        push = new LocalPushMessaging(runtime, MainThread, Config.push.enabled, options.InMemory ? null : Path.Combine(DataDirectory, LocalPushMessaging.TokenFileName));
        dependencies = new LocalDependencyCheck(runtime, MainThread, Config.dependencies.status);

        var fill = FillMode.Parse(Config.ads.fill);
        if (fill == null)
        {
            runtime.Log.Warning($"services: ad fill '{Config.ads.fill}' is not fill, none or a rate in [0, 1]; using fill");
            fill = FillMode.Fill;
        }
        AdScreen = new AdScreen(runtime);
        // The ad network draws from its own generator so ads never shift the game's random sequence.
        int adSeed = unchecked(runtime.Random.Seed * 31 + 0xAD5);
        mediation = new LocalMediation(runtime, MainThread, AdScreen, Config.ads, fill.Value, adSeed, autoClose: runtime.Headless);
        appOpen = new LocalAppOpenAds(runtime, MainThread, AdScreen, Config.ads, fill.Value, adSeed + 1, autoClose: runtime.Headless);
        attribution = new LocalAttribution(runtime, options.InMemory ? null : Path.Combine(DataDirectory, LocalAttribution.FileName), SessionId, Clock);
        social = new LocalSocialSdk(runtime, MainThread);
    }

    /// <summary>Creates the services of <paramref name="runtime"/> and registers them; a second call replaces the first.</summary>
    public static GameServices Create(Runtime runtime, ServicesOptions? options = null)
    {
        var old = runtime.FindSystem<GameServices>();
        old?.Dispose();
        var services = new GameServices(runtime, options ?? new ServicesOptions());
        runtime.AddSystem(services);
        return services;
    }

    /// <summary>The services registered with <paramref name="runtime"/>, or null before <see cref="Create"/>.</summary>
    public static GameServices? Of(Runtime runtime)
    {
        foreach (var s in runtime.Systems)
            if (s is GameServices g && !g.disposed) return g;
        return null;
    }

    /// <summary>
    /// The registered services, or (when nothing created them, as in a scene test) services
    /// that touch no files, created and registered now.
    /// </summary>
    public static GameServices For(Runtime runtime)
    {
        var existing = Of(runtime);
        if (existing != null) return existing;
        runtime.Log.Info("services: none were created for this run; using in-memory services with default settings");
        return Create(runtime, new ServicesOptions { InMemory = true });
    }

    public Runtime Runtime { get; }
    public string DataDirectory { get; }
    public ServicesConfig Config { get; }
    public SettableClock Clock { get; }
    public MainThreadDispatcher MainThread { get; }
    /// <summary>Identifies this run in the analytics log.</summary>
    public string SessionId { get; }

    public IAnalytics Analytics => analytics;
    public IRemoteConfig RemoteConfig => remoteConfig;
    public IPushMessaging Push => push;
    public IDependencyCheck Dependencies => dependencies;

    public IMediationSdk Ads => mediation;
    public IAppOpenAds AppOpenAds => appOpen;
    public IAttribution Attribution => attribution;
    public ISocialSdk Social => social;
    /// <summary>The full-window ad on screen (shared by mediation and app-open ads).</summary>
    public AdScreen AdScreen { get; }

    /// <summary>The concrete ad networks, for tests and the operator's knobs (fill, display failures, self-closing).</summary>
    public LocalMediation LocalAds => mediation;
    public LocalAppOpenAds LocalAppOpenAds => appOpen;

    /// <summary>The local push service, for delivering a message by hand (tests, operator tools).</summary>
    public LocalPushMessaging LocalPush => push;

    public int Order => -900;

    public void FocusChanged(bool hasFocus)
    {
        if (disposed) return;
        appOpen.FocusChanged(hasFocus);
        social.FocusChanged(hasFocus);
    }

    private bool disposed;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        analytics.Dispose();
        remoteConfig.Dispose();
        attribution.Dispose();
    }

    private string ResolveSource(string? source)
    {
        if (string.IsNullOrWhiteSpace(source)) return "";
        source = source.Trim();
        if (IsUrl(source) || Path.IsPathRooted(source)) return source;
        if (source.Contains("://", StringComparison.Ordinal)) return source; // refused with a reason at fetch time
        return Path.GetFullPath(Path.Combine(DataDirectory, source));
    }

    internal static bool IsUrl(string s) =>
        s.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || s.StartsWith("https://", StringComparison.OrdinalIgnoreCase);
}
