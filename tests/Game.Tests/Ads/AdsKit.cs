using SixTrials.Engine.Store;
using SixTrials.Game.Ads;
using SixTrials.Game.Scenes;
using SixTrials.Game.Tests.Support;
using SixTrials.Services.Configuration;
using SixTrials.Game.MiniGames.Ball;

namespace SixTrials.Game.Tests.Ads;

/// <summary>A mini-game scene with the real ad managers on the local ad network, and counters for request outcomes.</summary>
internal static class AdsKit
{
    /// <summary>Settings with a well-formed key; the network answers loads after <paramref name="latency"/> s.</summary>
    public static ServicesConfig Config(string fill = "fill", double latency = 1, Action<AdsSettings>? tweak = null)
    {
        var config = new ServicesConfig();
        config.ads.sdkKey = AdsSettings.NewLocalSdkKey();
        config.ads.fill = fill;
        config.ads.loadLatencySeconds = latency;
        tweak?.Invoke(config.ads);
        return config;
    }

    /// <summary>Opens a mini-game scene directly and waits until the SDKs have started and loaded (with fill).</summary>
    public static GameHarness Scene(string fill = "fill", Action<SettingsStore>? store = null, Action<AdsSettings>? tweak = null, double latency = 1)
    {
        var game = new GameHarness(store, config: Config(fill, latency, tweak));
        game.Load(BallSceneBuilder.Name);
        game.Seconds(1.5f);
        return game;
    }

    public static AdsManager Manager => AdsManager.Instance!;
    public static AdsManagerAppOpen AppOpenManager => AdsManagerAppOpen.Instance!;

    public static int Count(this GameHarness game, string eventName)
    {
        int n = 0;
        foreach (var e in game.Events()) if (e == eventName) n++;
        return n;
    }

    public static int CountLog(this GameHarness game, string text)
    {
        int n = 0;
        foreach (var line in game.Runtime.Log.Lines) if (line.Contains(text, StringComparison.Ordinal)) n++;
        return n;
    }
}

/// <summary>Counts how each of a request's two actions ran.</summary>
internal sealed class Outcome
{
    public int Done, NotShown;
    public Action OnDone => () => Done++;
    public Action OnNotShown => () => NotShown++;
    public int Total => Done + NotShown;
    public override string ToString() => $"done {Done}, not shown {NotShown}";
}
