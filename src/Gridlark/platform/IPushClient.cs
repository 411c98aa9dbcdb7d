namespace Gridlark.Platform;

/// <summary>The push messaging client: it raises the device's push token when known, and each message the push
/// channel delivers. Events are raised on the main thread.</summary>
public interface IPushClient
{
    event EventHandler<TokenReceivedEventArgs>? TokenReceived;

    event EventHandler<MessageReceivedEventArgs>? MessageReceived;
}

public sealed class TokenReceivedEventArgs(string token) : EventArgs
{
    public string Token { get; } = token;
}

/// <summary>The notification part of a push message.</summary>
public sealed record PushNotification(string? Title, string? Body);

/// <summary>One push message: its notification part and the data part (not read by the game).</summary>
public sealed record PushMessage(PushNotification? Notification, IReadOnlyDictionary<string, string> Data);

public sealed class MessageReceivedEventArgs(PushMessage message) : EventArgs
{
    public PushMessage Message { get; } = message;
}
