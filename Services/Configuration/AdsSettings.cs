using SixTrials.Engine;
using SixTrials.Engine.Diagnostics;

namespace SixTrials.Services.Configuration;

/// <summary>The local ad network's settings in <c>services.json</c>.</summary>
public sealed class AdsSettings
{
    public const int SdkKeyLength = 86;
    public const int AdUnitIdLength = 16;
    /// <summary>The fixed start of every app-open ad-unit identifier of the local network.</summary>
    public const string AppOpenPrefix = "local-open-";

    /// <summary>The mediation SDK key: 86 letters, digits, '-' or '_'. Generated per installation; never logged.</summary>
    public string sdkKey { get; set; } = "";
    public string bannerAdUnitId { get; set; } = "5e1f0a0000000b01";
    public string interstitialAdUnitId { get; set; } = "5e1f0a0000000c02";
    public string rewardedAdUnitId { get; set; } = "5e1f0a0000000d03";
    /// <summary><c>local-open-</c>, 16 digits, '/', 10 digits.</summary>
    public string appOpenAdUnitId { get; set; } = AppOpenPrefix + "1000000000000001/1000000001";

    /// <summary>"fill" (every request has an ad), "none", or a fill rate between 0 and 1 such as "0.5".</summary>
    public string fill { get; set; } = "fill";
    /// <summary>Real seconds from a load request to its answer.</summary>
    public double loadLatencySeconds { get; set; } = 1.0;
    /// <summary>Chance that showing a loaded ad fails.</summary>
    public double displayFailureRate { get; set; } = 0.0;
    public double interstitialSeconds { get; set; } = 5;
    public double rewardedSeconds { get; set; } = 15;
    public double appOpenSeconds { get; set; } = 5;
    /// <summary>Seconds before a full-window ad's close button appears.</summary>
    public double closeButtonAfterSeconds { get; set; } = 3;
    /// <summary>The "ad_platform" parameter of the impression event.</summary>
    public string platformName { get; set; } = "LocalMediation";
    /// <summary>The source tag of the attribution ad-revenue records.</summary>
    public string attributionSource { get; set; } = "local_mediation";
    /// <summary>The networks behind the mediation, each with its eCPM (USD per 1000 impressions) and share of fills.</summary>
    public List<AdNetworkSettings> networks { get; set; } = new()
    {
        new AdNetworkSettings { name = "LocalHouseAds", ecpm = 2.50, weight = 3 },
        new AdNetworkSettings { name = "LocalBidder", ecpm = 6.00, weight = 1 },
    };

    /// <summary>Bounds that keep the sum of all weights (and revenues) a finite number.</summary>
    public const double MaxWeight = 1e6, MaxEcpm = 1e6;

    public static bool IsValidSdkKey(string? key)
    {
        if (key == null || key.Length != SdkKeyLength) return false;
        foreach (char c in key)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_')) return false;
        return true;
    }

    public static bool IsValidAdUnitId(string? id)
    {
        if (id == null || id.Length != AdUnitIdLength) return false;
        foreach (char c in id)
            if (!char.IsAsciiHexDigitLower(c)) return false;
        return true;
    }

    public static bool IsValidAppOpenAdUnitId(string? id)
    {
        const int digitsA = 16, digitsB = 10;
        if (id == null || id.Length != AppOpenPrefix.Length + digitsA + 1 + digitsB) return false;
        if (!id.StartsWith(AppOpenPrefix, StringComparison.Ordinal)) return false;
        int i = AppOpenPrefix.Length;
        for (int k = 0; k < digitsA; k++, i++) if (!char.IsAsciiDigit(id[i])) return false;
        if (id[i++] != '/') return false;
        for (int k = 0; k < digitsB; k++, i++) if (!char.IsAsciiDigit(id[i])) return false;
        return true;
    }

    /// <summary>A fresh random key in the SDK key format, so no key is built into the program.</summary>
    public static string NewLocalSdkKey()
    {
        // 64 symbols: the low six bits of each random byte pick one, every symbol equally likely.
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_";
        Span<byte> random = stackalloc byte[SdkKeyLength];
        SecureRandom.Fill(random);
        Span<char> chars = stackalloc char[SdkKeyLength];
        for (int i = 0; i < chars.Length; i++) chars[i] = alphabet[random[i] & (alphabet.Length - 1)];
        return new string(chars);
    }

    internal void Sanitise(DebugLog? log)
    {
        loadLatencySeconds = Clamp(nameof(loadLatencySeconds), loadLatencySeconds, 0, 60, 1.0, log);
        displayFailureRate = Clamp(nameof(displayFailureRate), displayFailureRate, 0, 1, 0.0, log);
        interstitialSeconds = Clamp(nameof(interstitialSeconds), interstitialSeconds, 0.1, 600, 5, log);
        rewardedSeconds = Clamp(nameof(rewardedSeconds), rewardedSeconds, 0.1, 600, 15, log);
        appOpenSeconds = Clamp(nameof(appOpenSeconds), appOpenSeconds, 0.1, 600, 5, log);
        closeButtonAfterSeconds = Clamp(nameof(closeButtonAfterSeconds), closeButtonAfterSeconds, 0, 600, 3, log);
        networks ??= new();
        networks.RemoveAll(n =>
        {
            string? why = n == null ? "is empty"
                : string.IsNullOrWhiteSpace(n.name) ? "has no name"
                : !(n.ecpm >= 0 && n.ecpm <= MaxEcpm) ? $"has eCPM {n.ecpm} outside [0, {MaxEcpm}]"
                : !(n.weight > 0 && n.weight <= MaxWeight) ? $"has weight {n.weight} outside (0, {MaxWeight}]"
                : null;
            if (why != null) log?.Warning($"services: ads network '{n?.name}' {why}; dropped");
            return why != null;
        });
        if (networks.Count == 0)
        {
            log?.Warning("services: ads.networks has no usable network; using the defaults");
            networks = new AdsSettings().networks;
        }
        platformName ??= "";
        attributionSource ??= "";
        fill ??= "fill";
    }

    private static double Clamp(string name, double value, double min, double max, double fallback, DebugLog? log)
    {
        if (value >= min && value <= max) return value;
        log?.Warning($"services: ads.{name} {value} is outside [{min}, {max}]; using {fallback}");
        return fallback;
    }
}

public sealed class AdNetworkSettings
{
    public string name { get; set; } = "";
    /// <summary>USD per 1000 impressions.</summary>
    public double ecpm { get; set; }
    /// <summary>Relative share of the fills this network wins.</summary>
    public double weight { get; set; } = 1;
}
