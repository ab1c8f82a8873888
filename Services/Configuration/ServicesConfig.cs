using System.Text.Json;
using System.Text.Json.Serialization;
using SixTrials.Engine.Diagnostics;

namespace SixTrials.Services.Configuration;

/// <summary>
/// The operator's settings of the local services, kept in <c>services.json</c>
/// in the data directory. Every value has a default; the file is written with
/// the defaults on first start and never rewritten afterwards.
/// </summary>
public sealed class ServicesConfig
{
    public const string FileName = "services.json";

    public AnalyticsSettings analytics { get; set; } = new();
    public RemoteConfigSettings remoteConfig { get; set; } = new();
    public PushSettings push { get; set; } = new();
    public DependencySettings dependencies { get; set; } = new();
    public AdsSettings ads { get; set; } = new();

    private static readonly JsonSerializerOptions readOptions = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        PropertyNameCaseInsensitive = true,
    };

    private static readonly JsonSerializerOptions writeOptions = new()
    {
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };

    public string ToJson() => JsonSerializer.Serialize(this, writeOptions);

    /// <summary>The settings in <paramref name="json"/>; throws <see cref="JsonException"/> when it is not a settings object.</summary>
    public static ServicesConfig Parse(string json)
    {
        var config = JsonSerializer.Deserialize<ServicesConfig>(json, readOptions) ?? throw new JsonException("the file holds null");
        config.analytics ??= new();
        config.remoteConfig ??= new();
        config.push ??= new();
        config.dependencies ??= new();
        config.ads ??= new();
        config.ads.networks ??= new();
        return config;
    }

    /// <summary>
    /// Reads <c>services.json</c> from <paramref name="dataDirectory"/>. A missing file
    /// is created with the defaults; a file that does not parse is logged and left
    /// alone for the operator to fix, and the defaults are used. Never throws.
    /// </summary>
    public static ServicesConfig LoadOrCreate(string dataDirectory, DebugLog? log)
    {
        var path = Path.Combine(dataDirectory, FileName);
        ServicesConfig config;
        if (!File.Exists(path))
        {
            config = new ServicesConfig();
            config.ads.sdkKey = AdsSettings.NewLocalSdkKey();
            try
            {
                Directory.CreateDirectory(dataDirectory);
                var temp = path + ".tmp";
                File.WriteAllText(temp, config.ToJson());
                File.Move(temp, path, overwrite: true);
                log?.Info($"services: wrote default settings to {path}");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                log?.Warning($"services: could not write {path} ({ex.Message}); using the defaults");
            }
            return config;
        }
        try
        {
            config = Parse(File.ReadAllText(path));
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            log?.Warning($"services: {path} could not be read ({ex.Message}); using the default settings until it is fixed (no ads: the SDK key is in that file)");
            return new ServicesConfig();
        }
        config.Sanitise(log);
        return config;
    }

    /// <summary>Puts out-of-range values back to their defaults, saying which.</summary>
    public void Sanitise(DebugLog? log)
    {
        var t = remoteConfig.timeoutSeconds;
        if (double.IsNaN(t) || t <= 0 || t > RemoteConfigSettings.MaxTimeoutSeconds)
        {
            log?.Warning($"services: remoteConfig.timeoutSeconds {t} is outside (0, {RemoteConfigSettings.MaxTimeoutSeconds}]; using {RemoteConfigSettings.DefaultTimeoutSeconds}");
            remoteConfig.timeoutSeconds = RemoteConfigSettings.DefaultTimeoutSeconds;
        }
        ads.Sanitise(log);
    }
}

public sealed class AnalyticsSettings
{
    /// <summary>Whether events are recorded before the game switches collection on or off.</summary>
    public bool collectionEnabled { get; set; } = true;
}

public sealed class RemoteConfigSettings
{
    public const double DefaultTimeoutSeconds = 5;
    public const double MaxTimeoutSeconds = 300;

    /// <summary>A JSON file path (relative paths are taken from the data directory) or an http(s) URL; empty: no source, every fetch fails.</summary>
    public string source { get; set; } = "";
    /// <summary>How long an HTTP fetch may take before it fails.</summary>
    public double timeoutSeconds { get; set; } = DefaultTimeoutSeconds;
}

public sealed class PushSettings
{
    /// <summary>False: the messaging service never delivers a token.</summary>
    public bool enabled { get; set; } = true;
}

public sealed class DependencySettings
{
    /// <summary>What the start-up dependency check reports: "Available" or one of the unavailable statuses.</summary>
    public string status { get; set; } = "Available";
}
