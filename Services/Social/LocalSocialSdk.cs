using SixTrials.Engine.Core;
using SixTrials.Services.Threading;

namespace SixTrials.Services.Social;

/// <summary>
/// The social SDK: initialisation, the activate-app event, and the hide/show
/// notification (the game hidden when the window loses focus, shown when it
/// regains it). Replies come on the main thread during a later frame.
/// </summary>
public interface ISocialSdk
{
    bool IsInitialized { get; }
    /// <summary>Starts the SDK; <paramref name="onVisibilityChanged"/> gets true when the game is shown again, false when hidden.</summary>
    void Init(Action onInitComplete, Action<bool> onVisibilityChanged);
    void ActivateApp();
    /// <summary>Number of activate-app events sent this run.</summary>
    int ActivateAppCount { get; }
}

public sealed class LocalSocialSdk : ISocialSdk
{
    private readonly Runtime runtime;
    private readonly MainThreadDispatcher mainThread;
    private Action<bool>? onHide;
    private bool initializing;

    public LocalSocialSdk(Runtime runtime, MainThreadDispatcher mainThread)
    {
        this.runtime = runtime;
        this.mainThread = mainThread;
    }

    public bool IsInitialized { get; private set; }
    public int ActivateAppCount { get; private set; }

    public void Init(Action onInitComplete, Action<bool> onVisibilityChanged)
    {
        onHide = onVisibilityChanged;
        if (IsInitialized || initializing) return;
        initializing = true;
        mainThread.Post(() =>
        {
            initializing = false;
            IsInitialized = true;
            onInitComplete?.Invoke();
        });
    }

    public void ActivateApp()
    {
        if (!IsInitialized)
        {
            runtime.Log.Warning("social: activate-app event before initialisation; ignored");
            return;
        }
        ActivateAppCount++;
        runtime.Log.Info("social: activate-app event sent");
    }

    internal void FocusChanged(bool hasFocus)
    {
        if (!IsInitialized) return;
        var handler = onHide;
        if (handler != null) mainThread.Post(() => handler(hasFocus));
    }
}
