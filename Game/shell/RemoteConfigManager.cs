using SixTrials.Engine.Core;
using SixTrials.Services;
using SixTrials.Services.Analytics;
using SixTrials.Services.Dependencies;
using SixTrials.Services.Push;
using SixTrials.Services.RemoteConfig;
using SixTrials.Services.Threading;

namespace SixTrials.Game.Shell;

/// <summary>
/// The one object that lives for the whole run: the level number in memory, the
/// sound switches' first-start state, the services' start-up with the remote values
/// copied into the store, and the game's analytics call.
/// </summary>
public sealed class RemoteConfigManager : Behaviour
{
    public static RemoteConfigManager? Instance;

    public int dependencyStatus = (int)DependencyStatus.UnavailableOther;
    public int idLevel;
    public int idSoundSFX;
    public int idSoundtrack;
    public int idVibration;

    /// <summary>Remote keys copied as numbers (stored as ints truncated toward zero).</summary>
    public static readonly string[] NumberKeys =
    {
        PlayerPrefManager.capping_time, PlayerPrefManager.level_show, PlayerPrefManager.before_after,
        PlayerPrefManager.afk_show_on_off, PlayerPrefManager.afk_time,
    };

    private GameServices? services;
    private bool isDuplicate;
    private Runtime? runtime;

    protected override void Awake()
    {
        runtime = Runtime;
        var store = Runtime.Store;
        idLevel = StoredLevel(store);
        idSoundSFX = ReadOr(store.GetInt(PlayerPrefManager.SoundSFXOn), 1);
        store.SetInt(PlayerPrefManager.SoundSFXOn, idSoundSFX);
        idSoundtrack = ReadOr(store.GetInt(PlayerPrefManager.SoundtrackOn), 1);
        store.SetInt(PlayerPrefManager.SoundtrackOn, idSoundtrack);
        idVibration = ReadOr(store.GetInt(PlayerPrefManager.Vibration), 1);
        store.SetInt(PlayerPrefManager.Vibration, idVibration);

        if (!Instance.IsEmpty() && !ReferenceEquals(Instance, this))
        {
            isDuplicate = true;
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
        SceneObject.DontDestroyOnLoad(SceneObject);
    }

    protected override void Start()
    {
        if (isDuplicate) return;
        services = GameServices.Of(Runtime);
        if (services == null)
        {
            // Scenes built without a session (tools, some tests) still get working services.
            Runtime.Log.Warning("RemoteConfigManager: no services attached; using in-memory defaults");
            services = GameServices.Create(Runtime, new ServicesOptions { InMemory = true });
        }
        services.Push.TokenReceived += OnTokenReceived;
        services.Push.MessageReceived += OnMessageReceived;
        services.Dependencies.CheckAndFixDependenciesAsync().ContinueWithOnMainThread(task =>
        {
            var status = task.Result;
            dependencyStatus = (int)status;
            if (status == DependencyStatus.Available)
            {
                services.Analytics.SetAnalyticsCollectionEnabled(true);
                FetchDataAsync();
            }
            else
            {
                Runtime.Log.Warning("RemoteConfigManager: services unavailable (" + status + "); playing on stored values");
            }
        }, services.MainThread);
    }

    /// <summary>Sends a parameterless analytics event and writes the same text to the debug log.</summary>
    public void LogEvent(string name)
    {
        var rt = runtime ?? Runtime.CurrentOrNull;
        if (rt == null) return;
        var analytics = services?.Analytics ?? GameServices.Of(rt)?.Analytics;
        analytics?.LogEvent(name);
        rt.Log.Info(name);
    }

    /// <summary>Always a fresh fetch; the reply continues on the main thread.</summary>
    public Task FetchDataAsync()
    {
        if (services == null) return Task.CompletedTask;
        return ((Task)services.RemoteConfig.FetchAsync(TimeSpan.Zero)).ContinueWithOnMainThread(FetchComplete, services.MainThread);
    }

    public void FetchComplete(Task fetchTask)
    {
        if (services == null) return;
        var remote = services.RemoteConfig;
        switch (remote.LastFetchStatus)
        {
            case LastFetchStatus.Failure:
                _ = remote.LastFailureReason;
                return;
            case LastFetchStatus.Success:
                remote.ActivateAsync().ContinueWithOnMainThread(_ => CopyRemoteValues(remote), services.MainThread);
                return;
            default:
                return;
        }
    }

    /// <summary>Reads all six values first, then writes them in table order.</summary>
    private void CopyRemoteValues(IRemoteConfig remote)
    {
        Span<int> numbers = stackalloc int[NumberKeys.Length];
        for (int i = 0; i < NumberKeys.Length; i++) numbers[i] = Truncate(remote.GetValue(NumberKeys[i]).DoubleValue);
        var listLevel = remote.GetValue(PlayerPrefManager.list_level).StringValue;
        var store = Runtime.Store;
        for (int i = 0; i < NumberKeys.Length; i++) store.SetInt(NumberKeys[i], numbers[i]);
        store.SetString(PlayerPrefManager.list_level, listLevel);
        Runtime.Log.Info("remote config: values copied into the store");
    }

    /// <summary>Toward zero; values outside the int range saturate instead of wrapping.</summary>
    public static int Truncate(double value)
    {
        if (!double.IsFinite(value)) return 0;
        return (int)Math.Clamp(Math.Truncate(value), int.MinValue, int.MaxValue);
    }

    public void OnTokenReceived(object? sender, TokenReceivedEventArgs e) { }
    public void OnMessageReceived(object? sender, MessageReceivedEventArgs e) { }

    protected override void OnDestroy()
    {
        if (services == null) return;
        services.Push.TokenReceived -= OnTokenReceived;
        services.Push.MessageReceived -= OnMessageReceived;
    }

    /// <summary>The next level, stored; the last level there is stays the last instead of wrapping.</summary>
    public void AdvanceLevel()
    {
        if (idLevel < int.MaxValue) idLevel = Math.Max(1, idLevel + 1);
        Runtime.Store.SetInt(PlayerPrefManager.Id_Level, idLevel);
    }

    internal static int ReadOr(int stored, int whenZero) => stored == 0 ? whenZero : stored;

    /// <summary>The stored level: levels start at 1, and no scene has a number below it, so
    /// an absent, zero or negative value (a hand-edited file) reads as 1.</summary>
    public static int StoredLevel(Engine.Store.SettingsStore store) => Math.Max(1, store.GetInt(PlayerPrefManager.Id_Level));
}
