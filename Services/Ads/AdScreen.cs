using SixTrials.Engine.Core;

namespace SixTrials.Services.Ads;

/// <summary>
/// The one place a full-window ad can be: the mediation and the app-open
/// network share it, so two ads never cover each other. The visible formats
/// draw <see cref="Current"/>; its close button, or a bot, calls <see cref="Close"/>.
/// </summary>
public sealed class AdScreen
{
    private readonly Runtime runtime;
    private Action<bool>? onClose;

    internal AdScreen(Runtime runtime) => this.runtime = runtime;

    public ShowingAd? Current { get; private set; }

    /// <summary>Real seconds now, the clock <see cref="ShowingAd"/> times are on.</summary>
    public double Now => runtime.Clock.UnscaledTime;

    /// <summary>Closes the ad on screen (the player pressed close, or a bot did). False when none is up.</summary>
    public bool Close()
    {
        if (Current == null) return false;
        var close = onClose;
        Current = null;
        onClose = null;
        close?.Invoke(false);
        return true;
    }

    internal bool TryTake(ShowingAd ad, Action<bool> onClosed)
    {
        if (Current != null) return false;
        Current = ad;
        onClose = onClosed;
        return true;
    }

    /// <summary>The ad's own time ran out (headless runs): it closes itself.</summary>
    internal void Expire(ShowingAd ad)
    {
        if (!ReferenceEquals(Current, ad)) return;
        var close = onClose;
        Current = null;
        onClose = null;
        close?.Invoke(true);
    }
}
