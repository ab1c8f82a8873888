using System.Globalization;

namespace SixTrials.Services.Ads;

public enum AdFormat { Banner, Interstitial, Rewarded, AppOpen, MRec }

/// <summary>Where an ad network's SDK stands.</summary>
public enum AdSdkState { NotInitialized, Initializing, Initialized, Refused }

/// <summary>What one loaded ad is and what its impression pays.</summary>
public sealed record AdInfo(string AdUnitId, AdFormat Format, string NetworkName, string Placement, double Revenue)
{
    /// <summary>The format as the "ad_format" parameter names it.</summary>
    public string FormatLabel => Format switch
    {
        AdFormat.Banner => "BANNER",
        AdFormat.Interstitial => "INTER",
        AdFormat.Rewarded => "REWARDED",
        AdFormat.AppOpen => "APPOPEN",
        _ => "MREC",
    };

    public static AdInfo None(string adUnitId, AdFormat format) => new(adUnitId, format, "", "", 0);
}

public sealed record AdError(int Code, string Message)
{
    public const int NoFillCode = 204;
    public const int NotInitializedCode = -1;
    public const int NotReadyCode = -24;
    public const int DisplayFailedCode = -23;
    public const int BusyCode = -25;

    public static AdError NoFill() => new(NoFillCode, "No fill");
    public static AdError NotInitialized() => new(NotInitializedCode, "The ad SDK is not initialised");
    public static AdError NotReady() => new(NotReadyCode, "No ad is loaded for this ad unit");
    public static AdError Busy() => new(BusyCode, "Another full-window ad is on screen");
    public static AdError DisplayFailed() => new(DisplayFailedCode, "The ad could not be displayed");

    public override string ToString() => Message + " (code " + Code.ToString(CultureInfo.InvariantCulture) + ")";
}

/// <summary>The reward of a rewarded ad.</summary>
public sealed record AdReward(string Label, int Amount);

/// <summary>How often a load request is filled.</summary>
public readonly record struct FillMode(double Rate)
{
    public static readonly FillMode Fill = new(1);
    public static readonly FillMode None = new(0);

    /// <summary>"fill", "none" or a rate in [0, 1]; anything else is null.</summary>
    public static FillMode? Parse(string? text)
    {
        if (text == null) return null;
        text = text.Trim();
        if (text.Equals("fill", StringComparison.OrdinalIgnoreCase)) return Fill;
        if (text.Equals("none", StringComparison.OrdinalIgnoreCase)) return None;
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var r) && r >= 0 && r <= 1) return new FillMode(r);
        return null;
    }

    public override string ToString() => Rate >= 1 ? "fill" : Rate <= 0 ? "none" : Rate.ToString("0.###", CultureInfo.InvariantCulture);
}

/// <summary>The full-window ad on screen, for the drawing of the ad and for bots.</summary>
public sealed class ShowingAd
{
    internal ShowingAd(AdInfo info, double startedAt, double duration, double closeButtonAfter) =>
        Restart(info, startedAt, duration, closeButtonAfter);

    /// <summary>Brings a kept instance up as a new ad on screen.</summary>
    internal void Restart(AdInfo info, double startedAt, double duration, double closeButtonAfter)
    {
        Info = info;
        StartedAt = startedAt;
        DurationSeconds = duration;
        CloseButtonAfterSeconds = closeButtonAfter;
        Rewarded = false;
    }

    public AdInfo Info { get; private set; } = null!;
    public AdFormat Format => Info.Format;
    /// <summary>Real time (the runtime's unscaled clock) when the ad came up.</summary>
    public double StartedAt { get; private set; }
    public double DurationSeconds { get; private set; }
    public double CloseButtonAfterSeconds { get; private set; }
    /// <summary>Set when the reward was granted (rewarded ads).</summary>
    public bool Rewarded { get; internal set; }

    public double Elapsed(double now) => Math.Max(0, now - StartedAt);
    public double Remaining(double now) => Math.Max(0, DurationSeconds - Elapsed(now));
    public bool CloseButtonVisible(double now) => Elapsed(now) >= CloseButtonAfterSeconds;
}
