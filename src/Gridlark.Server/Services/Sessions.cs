using System.Collections.Concurrent;
using Microsoft.AspNetCore.SignalR;
using Microsoft.EntityFrameworkCore;

namespace Gridlark.Server.Services;

/// <summary>
/// The sign-in tokens behind this node's hub connections. A revoked token closes its connections at once on the node
/// that revoked it, and on every other node at its next check (every <see cref="ServerOptions.SweepSeconds"/>), which
/// also finds tokens that expired, and keeps tokens in use from expiring.
/// </summary>
public sealed class Sessions(Store store, TokenCache cache, ServerOptions options, ILogger<Sessions> log)
{
    private readonly ConcurrentDictionary<string, (string TokenHash, HubCallerContext Context)> _connections = new();

    public int Count => _connections.Count;

    /// <summary>This node's hub connections signed in with the token.</summary>
    public int CountFor(string tokenHash) => _connections.Values.Count(c => c.TokenHash == tokenHash);

    public void Connected(HubCallerContext context, string tokenHash) => _connections[context.ConnectionId] = (tokenHash, context);

    public void Disconnected(string connectionId) => _connections.TryRemove(connectionId, out _);

    /// <summary>The tokens are gone from the database: forget them here and close their connections on this node.</summary>
    public void Closed(IEnumerable<string> tokenHashes)
    {
        var gone = tokenHashes.ToHashSet(StringComparer.Ordinal);
        if (gone.Count == 0) return;
        foreach (var hash in gone) cache.Remove(hash);
        foreach (var (_, (hash, context)) in _connections)
            if (gone.Contains(hash)) context.Abort();
    }

    /// <summary>Removes the tokens (in the caller's unit of work); call <see cref="Closed"/> once it is saved.</summary>
    public static Task<int> DeleteAsync(Work w, IReadOnlyCollection<string> tokenHashes) =>
        w.Db.Tokens.Where(t => tokenHashes.Contains(t.Hash)).ExecuteDeleteAsync();

    /// <summary>Closes connections whose token is gone or expired, and marks the tokens of live connections as used.</summary>
    public async Task CheckAsync()
    {
        var hashes = _connections.Values.Select(c => c.TokenHash).Distinct(StringComparer.Ordinal).ToList();
        if (hashes.Count == 0) return;
        var now = store.Now;
        var oldest = now - TokenIdle;
        var live = new HashSet<string>(StringComparer.Ordinal);
        foreach (var chunk in hashes.Chunk(500))
        {
            await using var db = store.Read();
            live.UnionWith(await db.Tokens.Where(t => chunk.Contains(t.Hash) && t.LastUsedAt > oldest).Select(t => t.Hash).ToListAsync());
        }
        var gone = hashes.Where(h => !live.Contains(h)).ToList();
        if (gone.Count > 0)
        {
            log.ClosingRevokedConnections(gone.Count);
            Closed(gone);
        }
        var stale = now - TouchInterval;
        foreach (var chunk in live.Chunk(500))
        {
            await store.WriteAsync(async w => await w.Db.Tokens.Where(t => chunk.Contains(t.Hash) && t.LastUsedAt < stale)
                .ExecuteUpdateAsync(u => u.SetProperty(t => t.LastUsedAt, now)));
        }
    }

    public TimeSpan TokenIdle => TimeSpan.FromDays(options.TokenIdleDays);

    /// <summary>How stale the last-use time may get before a use writes it again: writes stay rare, expiry stays exact enough.</summary>
    public TimeSpan TouchInterval => TimeSpan.FromTicks(Math.Min(TimeSpan.FromHours(1).Ticks, TokenIdle.Ticks / 4));
}
