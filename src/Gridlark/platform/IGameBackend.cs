using Gridlark.Backend;

namespace Gridlark.Platform;

/// <summary>
/// The game's one connection to the game backend, as the screens and managers use it: requests with one callback each,
/// one handler slot per pushed message kind, the authenticated notification, availability, the held token and sign-out.
/// Every callback and handler runs on the main thread, at the start of a frame.
/// </summary>
public interface IGameBackend : IBackendSession
{
    /// <summary>True while the server answers; false before the first answer and after a failed request.</summary>
    bool Available { get; }

    /// <summary>The user id of the current sign-in, or null.</summary>
    string? UserId { get; }

    /// <summary>Where the game stands with the server, for the lost-connection notice.</summary>
    BackendConnectionState ConnectionState { get; }

    /// <summary>Sends a request of <paramref name="kind"/>; the callback runs once with the response, or with an error
    /// response under <see cref="BackendClient.NetworkErrorKey"/> when the server cannot be reached.</summary>
    void Send<TResponse>(string kind, DataObject body, Action<TResponse>? callback) where TResponse : BackendResponse, new();

    /// <summary>Installs the handler of one message kind, replacing the one there before; null empties the slot.</summary>
    void SetMessageHandler<T>(Action<T>? handler) where T : BackendMessage;

    /// <summary>Installs the one authenticated handler: called with the user id at every sign-in and resumed sign-in.</summary>
    void SetAuthenticatedHandler(Action<string>? handler);

    /// <summary>Signs out: the token is forgotten here and on the server, and the message channel closes.</summary>
    void Reset();
}

public enum BackendConnectionState
{
    /// <summary>The server is still being found or started.</summary>
    Starting,

    /// <summary>Requests reach the server; when signed in, pushed messages arrive.</summary>
    Connected,

    /// <summary>The server stopped answering or the message channel dropped; the game keeps trying.</summary>
    Lost,
}

public static class GameBackendExtensions
{
    /// <summary>Sends a typed request: <c>backend.Send(new JoinChallengeRequest().SetChallengeInstanceId(id), r => ...)</c>.</summary>
    public static void Send<TSelf, TResponse>(this IGameBackend backend, BackendRequest<TSelf, TResponse> request, Action<TResponse>? callback = null)
        where TSelf : BackendRequest<TSelf, TResponse> where TResponse : BackendResponse, new()
        => backend.Send(request.Kind, request.Body, callback);

    /// <summary>The game's backend connection of the running engine, or null (tests without one, or before set-up).</summary>
    public static IGameBackend? Of(Gridlark.Engine.GameEngine engine) => engine.Services.Get<IGameBackend>();
}
