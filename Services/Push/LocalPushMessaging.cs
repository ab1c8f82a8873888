/*
 * Subscribing drives this class: the first token subscription with messaging enabled loads or
 * creates the token, and each such subscription queues its own reply through the main-thread
 * dispatcher. Messages passed to Deliver take the same queue to the handlers. When messaging is
 * disabled, token handlers are stored but get no reply.
 */
using SixTrials.Engine;
using SixTrials.Engine.Core;
using SixTrials.Services.Threading;

namespace SixTrials.Services.Push;

/// <summary>
/// Push messaging on one machine: a token made once per data directory and
/// handed to each token subscriber on a later frame. No server sends messages
/// here; <see cref="Deliver"/> exists for tests and operator tools.
/// </summary>
public sealed class LocalPushMessaging : IPushMessaging
{
    public const string TokenFileName = "push-token";

    private readonly Runtime runtime;
    private readonly MainThreadDispatcher mainThread;
    private readonly bool enabled;
    private readonly string? tokenPath;
    private EventHandler<TokenReceivedEventArgs>? tokenHandlers;
    private EventHandler<MessageReceivedEventArgs>? messageHandlers;
    /// <summary>
    /// One flag serves both start notices, since enabled is fixed at construction and just one of
    /// them can apply.
    /// </summary>
    private bool startNoticeWritten;

    public LocalPushMessaging(Runtime runtime, MainThreadDispatcher mainThread, bool enabled, string? tokenPath)
    {
        this.runtime = runtime;
        this.mainThread = mainThread;
        this.enabled = enabled;
        this.tokenPath = tokenPath;
    }

    public string? Token { get; private set; }

    public event EventHandler<TokenReceivedEventArgs>? TokenReceived
    {
        add
        {
            if (value == null) return;
            tokenHandlers += value;
            if (!enabled)
            {
                if (!startNoticeWritten) runtime.Log.Info("push: messaging is switched off in services.json; no token");
                startNoticeWritten = true;
                return;
            }
            // Kept in Token, so later subscribers get the same value without another file read.
            Token ??= LoadOrMakeToken();
            if (!startNoticeWritten) runtime.Log.Info("push: messaging started locally; no messages arrive on this machine");
            startNoticeWritten = true;
            var token = Token;
            // Calls just the new handler, not the whole list: when A and then B subscribe, A is
            // not called a second time.
            mainThread.Post(() =>
            {
                // Only if still subscribed when the reply arrives.
                if (tokenHandlers == null || Array.IndexOf(tokenHandlers.GetInvocationList(), value) < 0) return;
                value(this, new TokenReceivedEventArgs(token));
            });
        }
        remove => tokenHandlers -= value;
    }

    public event EventHandler<MessageReceivedEventArgs>? MessageReceived
    {
        add => messageHandlers += value;
        remove => messageHandlers -= value;
    }

    /// <summary>Hands a message to the subscribers on a later frame, as a server's message would arrive.</summary>
    public void Deliver(string from, IReadOnlyDictionary<string, string> data)
    {
        var args = new MessageReceivedEventArgs(from ?? "", data ?? new Dictionary<string, string>());
        // The handler list is read when the callback runs, so a subscriber added after Deliver but
        // before then still gets the message; with no subscribers it is dropped.
        mainThread.Post(() => messageHandlers?.Invoke(this, args));
    }

    private string LoadOrMakeToken()
    {
        if (tokenPath != null)
        {
            try
            {
                if (File.Exists(tokenPath))
                {
                    var kept = File.ReadAllText(tokenPath).Trim();
                    // Other content, such as a shortened token, falls through and is overwritten
                    // with a new one.
                    if (IsToken(kept)) return kept;
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
        // 32 bytes give 64 lower-case hex digits, exactly what IsToken accepts; change one without
        // the other and the saved token is rejected on the next run.
        var token = Convert.ToHexStringLower(SecureRandom.GetBytes(32));
        if (tokenPath != null)
        {
            try { File.WriteAllText(tokenPath, token); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                runtime.Log.Warning($"push: cannot keep the token in {tokenPath} ({ex.Message}); a new one is made next run");
            }
        }
        return token;
    }

    private static bool IsToken(string s)
    {
        if (s.Length != 64) return false;
        foreach (var c in s) if (!char.IsAsciiHexDigitLower(c)) return false;
        return true;
    }
}
