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
        // Runs every few seconds for every connection: the tokens go to the database 500 at a time as one array
        // parameter, and a chunk whose tokens all live (the usual case) comes back as their last-use times, not as hashes.
        var hashes = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (_, (hash, _)) in _connections) hashes.Add(hash);
        if (hashes.Count == 0) return;
        var now = store.Now;
        var oldest = now - TokenIdle;
        var stale = now - TouchInterval;
        List<string>? gone = null;
        var index = 0;
        foreach (var chunk in hashes.Chunk(500))
        {
            int live, fresh;
            await using (var db = store.Read())
            {
                if (db.Database.IsSqlite())
                {
                    (live, fresh) = await SqliteCountAsync(db, _texts.For(index++, chunk), oldest, stale);
                }
                else
                {
                    var used = await db.Tokens.Where(t => EF.Parameter(chunk).Contains(t.Hash) && t.LastUsedAt > oldest).Select(t => t.LastUsedAt).ToListAsync();
                    (live, fresh) = (used.Count, used.Count(u => u >= stale));
                }
                if (live < chunk.Length)
                {
                    var found = await db.Tokens.Where(t => EF.Parameter(chunk).Contains(t.Hash) && t.LastUsedAt > oldest).Select(t => t.Hash).ToListAsync();
                    (gone ??= []).AddRange(chunk.Except(found, StringComparer.Ordinal));
                }
            }
            if (fresh < live)
                await store.WriteAsync(async w => await w.Db.Tokens.Where(t => EF.Parameter(chunk).Contains(t.Hash) && t.LastUsedAt > oldest && t.LastUsedAt < stale)
                    .ExecuteUpdateAsync(u => u.SetProperty(t => t.LastUsedAt, now)));
        }
        _texts.Keep(index);
        if (gone is { Count: > 0 })
        {
            log.ClosingRevokedConnections(gone.Count);
            Closed(gone);
        }
    }

    private readonly ChunkTexts _texts = new(); // CheckAsync's; it runs on the housekeeping loop only

    /// <summary>On SQLite: of the chunk's tokens, those that live and those of them used lately, counted in the database.</summary>
    private static async Task<(int Live, int Fresh)> SqliteCountAsync(Data.GameDb db, string hashes, DateTimeOffset oldest, DateTimeOffset stale)
    {
        await db.Database.OpenConnectionAsync();
        await using var cmd = db.Database.GetDbConnection().CreateCommand();
        // Times are stored as UTC ticks (see GameDb).
        cmd.CommandText = "SELECT COUNT(*), COUNT(CASE WHEN \"LastUsedAt\" >= @stale THEN 1 END) FROM \"Tokens\" "
            + "WHERE \"Hash\" IN (SELECT value FROM json_each(@hashes)) AND \"LastUsedAt\" > @oldest";
        Statements.AddValue(cmd, "@hashes", hashes);
        Statements.AddValue(cmd, "@oldest", oldest.UtcTicks);
        Statements.AddValue(cmd, "@stale", stale.UtcTicks);
        await using var r = await cmd.ExecuteReaderAsync();
        return await r.ReadAsync() ? (r.GetInt32(0), r.GetInt32(1)) : (0, 0);
    }

    public TimeSpan TokenIdle => TimeSpan.FromDays(options.TokenIdleDays);

    /// <summary>How stale the last-use time may get before a use writes it again: writes stay rare, expiry stays exact enough.</summary>
    public TimeSpan TouchInterval => TimeSpan.FromTicks(Math.Min(TimeSpan.FromHours(1).Ticks, TokenIdle.Ticks / 4));
}
