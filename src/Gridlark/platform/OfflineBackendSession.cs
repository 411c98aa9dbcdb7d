namespace Gridlark.Platform;

/// <summary>Stands in for the game-backend client until one is connected: it holds no token, so every login
/// test answers "not logged in", and it remembers the authenticated handler for the client that replaces it.</summary>
public sealed class OfflineBackendSession : IBackendSession
{
    public string? AuthToken => null;

    public Action? AuthenticatedHandler { get; private set; }

    public void SetAuthenticatedHandler(Action handler) => AuthenticatedHandler = handler;
}
