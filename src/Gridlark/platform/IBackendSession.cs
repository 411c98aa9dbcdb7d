namespace Gridlark.Platform;

/// <summary>The part of the game-backend client that the shell needs: the authentication token it holds
/// (kept across runs by the client) and its one handler slot for the "authenticated" notification.</summary>
public interface IBackendSession
{
    /// <summary>The token of the signed-in player, or null when the client holds none.</summary>
    string? AuthToken { get; }

    /// <summary>Replaces the handler called when the client has authenticated; the last registration wins.</summary>
    void SetAuthenticatedHandler(Action handler);
}
