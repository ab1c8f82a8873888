namespace SixTrials.Services.Push;

/// <summary>
/// The push-messaging service. Subscribing to <see cref="TokenReceived"/> starts
/// it: the token is delivered on the main thread on a later frame. Locally no
/// message ever arrives, so <see cref="MessageReceived"/> stays silent.
/// </summary>
public interface IPushMessaging
{
    event EventHandler<TokenReceivedEventArgs>? TokenReceived;
    event EventHandler<MessageReceivedEventArgs>? MessageReceived;
    /// <summary>The token once it was generated (null before the service started).</summary>
    string? Token { get; }
}

public sealed class TokenReceivedEventArgs : EventArgs
{
    public TokenReceivedEventArgs(string token) => Token = token;
    public string Token { get; }
}

public sealed class MessageReceivedEventArgs : EventArgs
{
    public MessageReceivedEventArgs(string from, IReadOnlyDictionary<string, string> data)
    {
        From = from;
        Data = data;
    }
    public string From { get; }
    public IReadOnlyDictionary<string, string> Data { get; }
}
