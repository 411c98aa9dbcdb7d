using Microsoft.AspNetCore.SignalR;

namespace Gridlark.Server.Services;

/// <summary>
/// The backplane's connection bookkeeping with a bound: while Redis is down its subscriptions wait seconds and then
/// fail, which would refuse every new connection and hold every closing one. Here they give up after a moment and
/// the connection goes on without them; delivery writes to its connections directly, and while Redis is down players
/// on other nodes learn of their messages from the heartbeat. It also leaves each connection in its own items
/// (<see cref="ConnectionItem"/>), where delivery finds it to write a push to it without a look-up by id per message.
/// </summary>
public sealed class TolerantLifetimeManager<THub>(HubLifetimeManager<THub> inner, ILogger<TolerantLifetimeManager<THub>> log)
    : HubLifetimeManager<THub> where THub : Hub
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(2);

    /// <summary>The key of the connection itself among its items (a hub sees only its caller context).</summary>
    public static readonly object ConnectionItem = new();

    private async Task BoundedAsync(Task work, string what)
    {
        try
        {
            await work.WaitAsync(Bound).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The work goes on in the background; its failure is only logged.
            _ = work.ContinueWith(static t => t.Exception, TaskScheduler.Default);
            log.BackplaneIncomplete(what, e.Message);
        }
    }

    public override Task OnConnectedAsync(HubConnectionContext connection)
    {
        connection.Items[ConnectionItem] = connection;
        return BoundedAsync(inner.OnConnectedAsync(connection), "connect");
    }

    public override Task OnDisconnectedAsync(HubConnectionContext connection) => BoundedAsync(inner.OnDisconnectedAsync(connection), "disconnect");

    public override Task SendAllAsync(string methodName, object?[] args, CancellationToken cancellationToken = default) =>
        inner.SendAllAsync(methodName, args, cancellationToken);

    public override Task SendAllExceptAsync(string methodName, object?[] args, IReadOnlyList<string> excludedConnectionIds, CancellationToken cancellationToken = default) =>
        inner.SendAllExceptAsync(methodName, args, excludedConnectionIds, cancellationToken);

    public override Task SendConnectionAsync(string connectionId, string methodName, object?[] args, CancellationToken cancellationToken = default) =>
        inner.SendConnectionAsync(connectionId, methodName, args, cancellationToken);

    public override Task SendConnectionsAsync(IReadOnlyList<string> connectionIds, string methodName, object?[] args, CancellationToken cancellationToken = default) =>
        inner.SendConnectionsAsync(connectionIds, methodName, args, cancellationToken);

    public override Task SendGroupAsync(string groupName, string methodName, object?[] args, CancellationToken cancellationToken = default) =>
        inner.SendGroupAsync(groupName, methodName, args, cancellationToken);

    public override Task SendGroupsAsync(IReadOnlyList<string> groupNames, string methodName, object?[] args, CancellationToken cancellationToken = default) =>
        inner.SendGroupsAsync(groupNames, methodName, args, cancellationToken);

    public override Task SendGroupExceptAsync(string groupName, string methodName, object?[] args, IReadOnlyList<string> excludedConnectionIds, CancellationToken cancellationToken = default) =>
        inner.SendGroupExceptAsync(groupName, methodName, args, excludedConnectionIds, cancellationToken);

    public override Task SendUserAsync(string userId, string methodName, object?[] args, CancellationToken cancellationToken = default) =>
        inner.SendUserAsync(userId, methodName, args, cancellationToken);

    public override Task SendUsersAsync(IReadOnlyList<string> userIds, string methodName, object?[] args, CancellationToken cancellationToken = default) =>
        inner.SendUsersAsync(userIds, methodName, args, cancellationToken);

    public override Task AddToGroupAsync(string connectionId, string groupName, CancellationToken cancellationToken = default) =>
        inner.AddToGroupAsync(connectionId, groupName, cancellationToken);

    public override Task RemoveFromGroupAsync(string connectionId, string groupName, CancellationToken cancellationToken = default) =>
        inner.RemoveFromGroupAsync(connectionId, groupName, cancellationToken);

    public override Task<T> InvokeConnectionAsync<T>(string connectionId, string methodName, object?[] args, CancellationToken cancellationToken) =>
        inner.InvokeConnectionAsync<T>(connectionId, methodName, args, cancellationToken);

    public override Task SetConnectionResultAsync(string connectionId, Microsoft.AspNetCore.SignalR.Protocol.CompletionMessage result) =>
        inner.SetConnectionResultAsync(connectionId, result);

    public override bool TryGetReturnType(string invocationId, out Type type) => inner.TryGetReturnType(invocationId, out type!);
}
