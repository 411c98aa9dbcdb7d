using System.Collections.Concurrent;
using Gridlark.Backend;
using Gridlark.Server.Data;
using Microsoft.AspNetCore.SignalR;
using Microsoft.EntityFrameworkCore;

namespace Gridlark.Server.Services;

/// <summary>Which players have a message connection on this node, for deciding whether a push record is needed.</summary>
public sealed class Presence
{
    private readonly ConcurrentDictionary<string, int> _connections = new();

    public void Connected(string playerId) => _connections.AddOrUpdate(playerId, 1, (_, n) => n + 1);

    public void Disconnected(string playerId)
    {
        while (_connections.TryGetValue(playerId, out var n))
        {
            if (n <= 1 ? _connections.TryRemove(new KeyValuePair<string, int>(playerId, n)) : _connections.TryUpdate(playerId, n - 1, n))
                return;
        }
    }

    public bool IsOnline(string playerId) => _connections.ContainsKey(playerId);
}

/// <summary>One unit of work: reads, checks and changes made through <see cref="Db"/>, messages queued with <see cref="Send"/>.</summary>
public sealed class Work(GameDb db, DateTimeOffset now, Presence presence)
{
    private readonly List<(string PlayerId, string Json)> _pushes = [];

    public GameDb Db { get; } = db;
    public DateTimeOffset Now { get; } = now;

    /// <summary>Set when the request is refused: nothing is saved.</summary>
    public bool Refused { get; set; }

    internal IReadOnlyList<(string PlayerId, string Json)> Pushes => _pushes;

    /// <summary>
    /// Stores a message for the player (tracked row) under the player's next sequence number and queues it for pushing
    /// after commit. With a push note, a player without a connection also gets a record on the device's push channel.
    /// </summary>
    public void Send(PlayerRow recipient, string kind, DataObject message, (string Title, string Body)? pushNote = null)
    {
        recipient.MessageSeq++;
        var ordered = new DataObject().Set("seq", recipient.MessageSeq).Set("kind", kind);
        foreach (var key in message.Keys) ordered.Node[key] = message.Node[key]?.DeepClone();
        if (!ordered.ContainsKey("error")) ordered.Set("error", false);
        var json = ordered.ToJson();
        Db.Messages.Add(new MessageRow { PlayerId = recipient.Id, Seq = recipient.MessageSeq, Json = json, CreatedAt = Now });
        _pushes.Add((recipient.Id, json));
        if (pushNote is { } note && recipient.PushId is { Length: > 0 } pushId && !presence.IsOnline(recipient.Id))
            Db.PushRecords.Add(new PushRecordRow { PlayerId = recipient.Id, PushId = pushId, Title = note.Title, Body = note.Body, CreatedAt = Now });
    }
}

/// <summary>
/// Database access. Every change runs as one transaction through <see cref="WriteAsync{T}"/>; a save that lost a race
/// on a concurrency token is re-run from the start with fresh data, so the checks always see the latest state.
/// On SQLite writers are also queued in-process: the file has one writer anyway, and queueing avoids busy retries.
/// </summary>
public sealed class Store(IDbContextFactory<GameDb> factory, ServerOptions options, Presence presence, IHubContext<GameHub> hub, ILogger<Store> log)
{
    private readonly SemaphoreSlim? _writeGate = options.DatabaseProvider.Equals("Postgres", StringComparison.OrdinalIgnoreCase) ? null : new SemaphoreSlim(1, 1);

    public TimeProvider Clock => options.Clock;
    public DateTimeOffset Now => options.Clock.GetUtcNow();

    public GameDb Read()
    {
        var db = factory.CreateDbContext();
        db.ChangeTracker.QueryTrackingBehavior = QueryTrackingBehavior.NoTracking;
        return db;
    }

    public static string GroupOf(string playerId) => "p:" + playerId;

    public async Task<T> WriteAsync<T>(Func<Work, Task<T>> body)
    {
        for (var attempt = 1; ; attempt++)
        {
            if (_writeGate is not null) await _writeGate.WaitAsync().ConfigureAwait(false);
            try
            {
                await using var db = factory.CreateDbContext();
                var work = new Work(db, Now, presence);
                await using var tx = await db.Database.BeginTransactionAsync().ConfigureAwait(false);
                var result = await body(work).ConfigureAwait(false);
                if (work.Refused) return result;
                await db.SaveChangesAsync().ConfigureAwait(false);
                await tx.CommitAsync().ConfigureAwait(false);
                foreach (var (playerId, json) in work.Pushes)
                    await hub.Clients.Group(GroupOf(playerId)).SendAsync(Wire.MessageMethod, json).ConfigureAwait(false);
                return result;
            }
            catch (DbUpdateException e) when (attempt < 8)
            {
                log.LogDebug("write conflict, attempt {Attempt}: {Kind}", attempt, e.GetType().Name);
            }
            finally
            {
                _writeGate?.Release();
            }
            await Task.Delay(Random.Shared.Next(1, 5 * attempt)).ConfigureAwait(false);
        }
    }
}
