/*
 * Checks what RemoteConfigManager does with the settings store, from its wake to the end of a
 * remote fetch. Most tests seed the store through the GameHarness callback, load the first scene,
 * step until a log line or a status shows that the background work is over, and then compare the
 * stored values. The fetch reads a temporary file or a loopback HTTP server, and the failure cases
 * check that earlier values survive. The remaining tests cover the single live instance, event
 * logging and the analytics switch.
 */
using SixTrials.Game.Scenes;
using SixTrials.Game.Shell;
using SixTrials.Game.Tests.Support;
using SixTrials.Services.Configuration;
using SixTrials.Services.Tests.Support;
using SixTrials.Game.MiniGames.Candy;
using SixTrials.Game.MiniGames.Ball;

namespace SixTrials.Game.Tests.Shell;

[Collection("serial")]
public sealed class RemoteConfigManagerTests
{
    /// <summary>
    /// Holds the five integer keys; the sixth setting, list_level, is text, so Preset and
    /// AssertPreset handle it separately.
    /// </summary>
    private static readonly string[] SixKeys =
    {
        PlayerPrefManager.capping_time, PlayerPrefManager.level_show, PlayerPrefManager.before_after,
        PlayerPrefManager.afk_show_on_off, PlayerPrefManager.afk_time,
    };

    [Fact]
    public void Wake_FreshStore_StartsAtLevelOneAndStoresTheSwitchesAsOn()
    {
        using var game = new GameHarness();
        game.Load(GameSetup.FirstScene);
        var rc = RemoteConfigManager.Instance!;
        Assert.Equal(1, rc.idLevel);
        var store = game.Runtime.Store;
        Assert.Equal(1, store.GetInt(PlayerPrefManager.SoundtrackOn));
        Assert.Equal(1, store.GetInt(PlayerPrefManager.SoundSFXOn));
        Assert.Equal(1, store.GetInt(PlayerPrefManager.Vibration));
        // Level one exists only on the instance at this point: waking writes the three switches
        // but leaves the level key absent.
        Assert.False(store.HasKey(PlayerPrefManager.Id_Level));
    }

    [Fact]
    public void Wake_StoredLevelZeroAndSwitchOff_LevelOneAndOffKept()
    {
        using var game = new GameHarness(s => { s.SetInt("idLevel", 0); s.SetInt("SoundSFXOn", 2); });
        game.Load(GameSetup.FirstScene);
        Assert.Equal(1, RemoteConfigManager.Instance!.idLevel);
        Assert.Equal(2, game.Runtime.Store.GetInt("SoundSFXOn"));
        Assert.Equal(2, RemoteConfigManager.Instance.idSoundSFX);
    }

    /// <summary>
    /// Both values would leave a negative remainder by 6 (-5 and -2), for which SceneForLevel names
    /// no scene, so the level has to be raised to 1 before routing.
    /// </summary>
    [Theory]
    [InlineData(-5)]
    [InlineData(int.MinValue)]
    public void Start_StoredLevelBelowOne_PlaysLevelOne_InsteadOfHangingOnTheLoadingScreen(int stored)
    {
        using var game = new GameHarness(s => s.SetInt("idLevel", stored));
        game.Boot();
        Assert.Equal(1, RemoteConfigManager.Instance!.idLevel);
        Assert.Equal("DetachCandyGame", game.Scene.Name);
    }

    [Fact]
    public void LaterScene_HoldingASecondCopy_LeavesOneLiveInstanceWithItsLevel()
    {
        using var game = new GameHarness(s => s.SetInt("idLevel", 3));
        game.Load(GameSetup.FirstScene);
        var first = RemoteConfigManager.Instance!;
        first.idLevel = 9; // the live instance's level differs from the store's on purpose
        game.Load(BallSceneBuilder.Name);
        game.Frames(2);
        Assert.Same(first, RemoteConfigManager.Instance);
        Assert.True(first.IsAlive);
        Assert.Equal(9, first.idLevel);
        // The live instance may sit among the persistent roots or in the loaded scene, so both are
        // counted. Had the second copy taken over, idLevel would read 3 from the store instead of
        // 9.
        int live = 0;
        foreach (var root in game.Runtime.Scenes.Persistent.Roots) if (root.GetComponent<RemoteConfigManager>() is { IsAlive: true }) live++;
        foreach (var root in game.Scene.Roots) if (root.GetComponent<RemoteConfigManager>() is { IsAlive: true }) live++;
        Assert.Equal(1, live);
    }

    [Fact]
    public void Fetch_FromFile_CopiesTruncatedNumbersTheTextAndZeroForMissingKeys()
    {
        var source = Path.Combine(Path.GetTempPath(), "sixtrials-remote-" + Guid.NewGuid().ToString("N") + ".json");
        // Each value tests one conversion: 30.9 and -2.5 are cut toward zero to 30 and -2
        // (rounding down would give -3), and the text "1" becomes the number 1. The absent
        // capping_time must replace the stored 50 with 0.
        File.WriteAllText(source, """{"afk_time": 30.9, "level_show": -2.5, "before_after": 1, "afk_show_on_off": "1", "list_level": "A,B", "extra": true}""");
        using var game = new GameHarness(s => s.SetInt("capping_time", 50), remoteConfigSource: source);
        game.Load(GameSetup.FirstScene);
        Assert.True(game.StepUntil(() => game.Runtime.Log.Contains("values copied"), 5, waitForServices: true));
        File.Delete(source);
        var store = game.Runtime.Store;
        Assert.Equal(30, store.GetInt("afk_time"));
        Assert.Equal(-2, store.GetInt("level_show"));
        Assert.Equal(1, store.GetInt("before_after"));
        Assert.Equal(1, store.GetInt("afk_show_on_off"));
        Assert.Equal(0, store.GetInt("capping_time")); // absent remotely: its zero is stored, the reader's default applies
        Assert.Equal("A,B", store.GetString("list_level"));
    }

    [Theory]
    [InlineData("file")]
    [InlineData("none")]
    public void Fetch_Failing_LeavesAllSixKeysAsTheyWere(string kind)
    {
        // A null source has to end in the same logged failure as an unreadable path, not in a
        // silent skip.
        using var game = new GameHarness(Preset, remoteConfigSource: kind == "file" ? "/nonexistent/remote.json" : null);
        game.Load(GameSetup.FirstScene);
        Assert.True(game.StepUntil(() => game.Runtime.Log.Contains("fetch failed"), 5, waitForServices: true));
        // These frames follow the log line so that a write arriving after the failure would still
        // be caught.
        game.Frames(5);
        AssertPreset(game);
    }

    [Fact]
    public void Services_Unavailable_NoFetchAndStatusKept()
    {
        var config = new ServicesConfig();
        config.dependencies.status = "UnavailableMissing";
        // The server offers a valid answer on purpose: a fetch made in spite of the status would
        // raise Requests and change afk_time from its preset 14 to 12.
        using var server = new LoopbackHttpServer { Body = """{"afk_time": 12}""" };
        using var game = new GameHarness(Preset, remoteConfigSource: server.Url, config: config);
        game.Load(GameSetup.FirstScene);
        Assert.True(game.StepUntil(() => RemoteConfigManager.Instance!.dependencyStatus != 7, 2, waitForServices: true));
        // The status is already settled here; the extra second gives an unwanted fetch time to
        // reach the server before the count is read.
        game.Seconds(1);
        Assert.Equal(3, RemoteConfigManager.Instance!.dependencyStatus);
        Assert.Equal(0, server.Requests);
        AssertPreset(game);
    }

    [Fact]
    public void Fetch_OverHttp_CopiesValuesIntoTheStore()
    {
        using var server = new LoopbackHttpServer { Body = """{"capping_time": 45, "afk_time": 20.5, "list_level": "x"}""" };
        using var game = new GameHarness(remoteConfigSource: server.Url);
        game.Load(GameSetup.FirstScene);
        Assert.True(game.StepUntil(() => game.Runtime.Log.Contains("values copied"), 5, waitForServices: true));
        Assert.Equal(45, game.Runtime.Store.GetInt("capping_time"));
        Assert.Equal(20, game.Runtime.Store.GetInt("afk_time"));
        Assert.Equal("x", game.Runtime.Store.GetString("list_level"));
        Assert.Equal(1, server.Requests);
    }

    [Fact]
    public void Fetch_OverHttp_ServerDown_StoreUnchangedAndGameGoesOn()
    {
        var server = new LoopbackHttpServer();
        // The address is taken while the server still runs, so the game is given a real port that
        // refuses connections after the disposal.
        var url = server.Url;
        server.Dispose(); // nothing listens on the port any more
        using var game = new GameHarness(Preset, remoteConfigSource: url);
        game.Load(GameSetup.FirstScene);
        Assert.True(game.StepUntil(() => game.Runtime.Log.Contains("fetch failed"), 5, waitForServices: true));
        AssertPreset(game);
        // Preset stores no level, so the game is at level one and must reach the candy scene even
        // though the fetch failed.
        Assert.True(game.StepUntil(() => game.Scene.Name == CandySceneBuilder.Name, 8));
    }

    [Fact]
    public void LogEvent_SendsTheEventAndWritesTheSameTextToTheDebugLog()
    {
        using var game = new GameHarness();
        game.Load(GameSetup.FirstScene);
        game.Frames(3);
        RemoteConfigManager.Instance!.LogEvent("level_12_next");
        Assert.Contains("level_12_next", game.Events());
        Assert.True(game.Runtime.Log.Contains("level_12_next"));
    }

    /// <summary>
    /// Runs as the harness's store callback, before the scene loads. The values 10 to 14 differ
    /// from each other and from 0, so a swapped, cleared or overwritten key shows up in
    /// AssertPreset, which walks the same array in the same order.
    /// </summary>
    private static void Preset(Engine.Store.SettingsStore s)
    {
        for (int i = 0; i < SixKeys.Length; i++) s.SetInt(SixKeys[i], 10 + i);
        s.SetString("list_level", "kept");
    }

    private static void AssertPreset(GameHarness game)
    {
        for (int i = 0; i < SixKeys.Length; i++) Assert.Equal(10 + i, game.Runtime.Store.GetInt(SixKeys[i]));
        Assert.Equal("kept", game.Runtime.Store.GetString("list_level"));
    }

    [Fact]
    public void ServicesAvailable_SwitchesAnalyticsCollectionOn()
    {
        var config = new ServicesConfig();
        // Collection starts off so that the later change can only come from the services being
        // reported available, which is status 0.
        config.analytics.collectionEnabled = false;
        using var game = new GameHarness(config: config);
        game.Load(GameSetup.FirstScene);
        Assert.False(game.Analytics.CollectionEnabled);
        Assert.True(game.StepUntil(() => game.Analytics.CollectionEnabled, 2, waitForServices: true));
        Assert.Equal(0, RemoteConfigManager.Instance!.dependencyStatus);
    }
}
