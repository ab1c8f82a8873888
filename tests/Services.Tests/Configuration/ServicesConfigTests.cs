/*
 * Checks how services.json is created, read and replaced by defaults, and how GameServices ties
 * one set of services to a runtime. The configuration tests put text in place with
 * WriteServicesJson, call fx.Create, and then look at the resulting Config, the log and the file
 * itself. The file must be written before fx.Create, since the checks are on the configuration
 * that call produces. The registry tests use the same fixture but look at which instance a runtime
 * returns.
 */
using System.Text.Json;
using SixTrials.Services.Configuration;
using SixTrials.Services.Tests.Support;

namespace SixTrials.Services.Tests.Configuration;

public sealed class ServicesConfigTests : IDisposable
{
    private readonly ServiceFixture fx = new();

    public void Dispose() => fx.Dispose();

    [Fact]
    public void FirstStart_WritesDefaults_ThatReadBackTheSame()
    {
        var services = fx.Create();
        var path = fx.PathOf("services.json");
        Assert.True(File.Exists(path));

        // Parses the text on disk instead of trusting services.Config, so a default that is lost
        // or changed in writing shows up.
        var written = ServicesConfig.Parse(File.ReadAllText(path));
        Assert.Equal("", written.remoteConfig.source);
        Assert.Equal(5, written.remoteConfig.timeoutSeconds);
        Assert.Equal("Available", written.dependencies.status);
        Assert.True(written.analytics.collectionEnabled);
        Assert.Equal("fill", written.ads.fill);
        Assert.True(AdsSettings.IsValidSdkKey(written.ads.sdkKey));
        // The key in use must be the one saved, so that a later start can read the same key back.
        Assert.Equal(services.Config.ads.sdkKey, written.ads.sdkKey);
        Assert.True(AdsSettings.IsValidAdUnitId(written.ads.bannerAdUnitId));
        Assert.True(AdsSettings.IsValidAdUnitId(written.ads.interstitialAdUnitId));
        Assert.True(AdsSettings.IsValidAdUnitId(written.ads.rewardedAdUnitId));
        Assert.True(AdsSettings.IsValidAppOpenAdUnitId(written.ads.appOpenAdUnitId));
        Assert.NotEmpty(written.ads.networks);

        // No key is built in: another installation gets another one.
        using var other = new ServiceFixture();
        Assert.NotEqual(written.ads.sdkKey, other.Create().Config.ads.sdkKey);
    }

    [Fact]
    public void ExistingFile_IsNotRewritten()
    {
        // The text holds a comment and trailing commas, both outside strict JSON, so the reader
        // has to accept them.
        const string text = """
            // operator's notes survive
            { "remoteConfig": { "source": "https://config.example/rc.json", "timeoutSeconds": 2.5, }, }
            """;
        fx.WriteServicesJson(text);
        var services = fx.Create();
        Assert.Equal("https://config.example/rc.json", services.Config.remoteConfig.source);
        Assert.Equal(2.5, services.Config.remoteConfig.timeoutSeconds);
        Assert.Equal("Available", services.Config.dependencies.status); // missing sections take defaults
        // Compares the whole text: missing sections are filled in memory and never written into an
        // existing file.
        Assert.Equal(text, File.ReadAllText(fx.PathOf("services.json")));
    }

    /// <summary>
    /// The cases are a syntax error, an array and a null as root, a wrongly typed field and an
    /// empty file. Each must end in a log line and defaults, not in an exception from fx.Create.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("null")]
    [InlineData("{ \"remoteConfig\": { \"timeoutSeconds\": \"soon\" } }")]
    [InlineData("")]
    public void MalformedFile_IsLoggedAndLeftAlone_DefaultsUsed(string text)
    {
        fx.WriteServicesJson(text);
        var services = fx.Create();
        Assert.True(fx.Runtime.Log.Contains("could not be read"));
        Assert.Equal(5, services.Config.remoteConfig.timeoutSeconds);
        Assert.Equal("", services.Config.remoteConfig.source);
        // The broken text stays as it was, so whoever edits the file can still repair it.
        Assert.Equal(text, File.ReadAllText(fx.PathOf("services.json")));
        // And the services work on the defaults.
        services.Analytics.LogEvent("still_fine");
        Assert.True(services.Analytics.WasLogged("still_fine"));
    }

    /// <summary>
    /// Zero and negative values are refused, and so is 301. A fraction such as 2.5 is accepted, as
    /// ExistingFile_IsNotRewritten shows.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(301)]
    public void TimeoutOutOfRange_FallsBackToFiveSeconds(double timeout)
    {
        fx.WriteServicesJson($$"""{ "remoteConfig": { "timeoutSeconds": {{timeout}} } }""");
        var services = fx.Create();
        Assert.Equal(5, services.Config.remoteConfig.timeoutSeconds);
        Assert.True(fx.Runtime.Log.Contains("remoteConfig.timeoutSeconds"));
    }

    [Fact]
    public void AdNetworks_WithHugeOrNonNumberWeights_AreDroppedOneByOne_WithALineEach()
    {
        // 1e308 and 1e300 are finite doubles and parse without error, so a range check has to
        // reject them. Weights that size are not harmless: 1e308 + 1e308 already overflows to
        // infinity. A weight of 0 is refused too.
        fx.WriteServicesJson("""
            { "ads": { "networks": [
                { "name": "Good", "ecpm": 2, "weight": 3 },
                { "name": "Greedy", "ecpm": 2, "weight": 1e308 },
                { "name": "Rich", "ecpm": 1e300, "weight": 1 },
                { "name": "Shy", "ecpm": 2, "weight": 0 } ] } }
            """);
        var services = fx.Create();
        // One bad entry costs only itself; the valid network in the same list is kept.
        Assert.Equal(new[] { "Good" }, services.Config.ads.networks.Select(n => n.name));
        foreach (var name in new[] { "Greedy", "Rich", "Shy" })
            Assert.Equal(1, fx.CountLog($"network '{name}'"));
    }

    [Fact]
    public void Defaults_AreValidJsonWithEverySection()
    {
        // JsonDocument's default options refuse comments and trailing commas, so ToJson must
        // produce strict JSON.
        using var doc = JsonDocument.Parse(new ServicesConfig().ToJson());
        foreach (var section in new[] { "analytics", "remoteConfig", "push", "dependencies", "ads" })
            Assert.Equal(JsonValueKind.Object, doc.RootElement.GetProperty(section).ValueKind);
    }
}

/// <summary>
/// Covers the lookup of services by runtime: what For supplies when nothing was created, and which
/// instance counts after a second Create.
/// </summary>
public sealed class GameServicesRegistryTests : IDisposable
{
    private readonly ServiceFixture fx = new();

    public void Dispose() => fx.Dispose();

    [Fact]
    public void For_WithoutCreate_GivesInMemoryServicesThatWriteNoFiles()
    {
        var services = GameServices.For(fx.Runtime);
        // The second call must return the instance made by the first, or events logged through one
        // caller would be unknown to the next.
        Assert.Same(services, GameServices.For(fx.Runtime));
        services.Analytics.LogEvent("start_level_1");
        // Attribution is used as well because it has a file of its own, attribution.jsonl, when
        // services write to disk.
        services.Attribution.TrackAdRevenue(new SixTrials.Services.Ads.AdRevenueRecord("s", 1, "USD", "n", "u", "p"));
        Assert.True(services.Analytics.WasLogged("start_level_1"));
        Assert.Empty(Directory.GetFiles(fx.DataDirectory));
    }

    [Fact]
    public void Create_Again_ReplacesTheRegisteredServices()
    {
        var first = fx.Create();
        var second = fx.Create();
        Assert.NotSame(first, second);
        // The first services are not disposed here, yet the lookup already gives the newer ones.
        Assert.Same(second, GameServices.Of(fx.Runtime));
    }
}
