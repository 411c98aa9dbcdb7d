using Microsoft.AspNetCore.SignalR;

namespace Gridlark.Server.Services;

/// <summary>
/// The way into the hub's endpoints (its connection and its negotiation), checked here and then handed straight to the
/// endpoint. Every middleware that awaits the next one keeps its state for as long as the request runs, and a hub
/// connection's request runs for the connection's whole life: the general authentication and authorization
/// middlewares kept their state, a request scope with the authentication handler, a second authentication's result
/// and its principal for every connected player. The check is the one those made: a missing, unknown or revoked
/// token is answered 401 with nothing else; the principal is the one requests get.
/// </summary>
public static class HubDoor
{
    public static IApplicationBuilder UseHubDoor(this IApplicationBuilder app)
    {
        var store = app.ApplicationServices.GetRequiredService<Store>();
        var cache = app.ApplicationServices.GetRequiredService<TokenCache>();
        var sessions = app.ApplicationServices.GetRequiredService<Sessions>();
        return app.Use(next => http =>
        {
            if (http.GetEndpoint() is not { RequestDelegate: { } hub } endpoint || endpoint.Metadata.GetMetadata<HubMetadata>() is null)
                return next(http);
            if (TokenAuthHandler.TokenOf(http.Request) is not { } token) return Refuse(http);
            var hash = Tokens.HashOf(token);
            var player = TokenAuthHandler.PlayerOfAsync(store, cache, sessions, hash);
            // A token found in the cache passes at once and leaves no state of this check behind.
            return player.IsCompletedSuccessfully ? Enter(http, hub, player.Result, hash) : EnterLaterAsync(http, hub, player, hash);
        });
    }

    private static async Task EnterLaterAsync(HttpContext http, RequestDelegate hub, Task<string?> player, string hash) =>
        await Enter(http, hub, await player, hash);

    private static Task Enter(HttpContext http, RequestDelegate hub, string? player, string hash)
    {
        if (player is null) return Refuse(http);
        http.User = TokenAuthHandler.PrincipalOf(player, hash);
        return hub(http);
    }

    private static Task Refuse(HttpContext http)
    {
        http.Response.StatusCode = StatusCodes.Status401Unauthorized;
        return Task.CompletedTask;
    }

    /// <summary>
    /// Once the hub connection is up, what its opening request brought is read: its headers (the token among them)
    /// and its parsed query are let go rather than kept for the connection's life.
    /// </summary>
    public static void LetGoOfRequest(HttpContext http)
    {
        // One by one: Kestrel's Clear only marks its known headers absent and keeps their values.
        var headers = http.Request.Headers;
        foreach (var name in headers.Keys.ToArray()) headers.Remove(name);
        http.Request.Query = Microsoft.AspNetCore.Http.QueryCollection.Empty;
    }
}
