using System.Collections.Concurrent;
using System.Security.Claims;
using Gridlark.Backend;
using Gridlark.Server.Services;
using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.SignalR;
using Microsoft.EntityFrameworkCore;

namespace Gridlark.Server;

/// <summary>
/// The message channel: one connection per signed-in player. The client calls Resume with the last sequence number it
/// has, gets every stored message after it, and acknowledges processed ones with Ack so the server can drop them.
/// </summary>
[Authorize(AuthenticationSchemes = TokenAuthHandler.SchemeName)]
public sealed class GameHub(Store store, Presence presence, AckBuffer acks, Accounts accounts, Delivery delivery, ServerOptions options,
    TokenCache tokens, Sessions sessions, Challenges challenges, IServiceProvider services, IHostApplicationLifetime lifetime) : Hub
{
    private string PlayerId => Context.User!.FindFirstValue(ClaimTypes.NameIdentifier)!;

    public override async Task OnConnectedAsync()
    {
        if (lifetime.ApplicationStopping.IsCancellationRequested)
        {
            // Came in past the door while the stop closed the others: closed too, so the stop does not wait for it.
            Context.Abort();
            return;
        }
        presence.Connected(PlayerId);
        Context.Items[Joined] = true;
        sessions.Connected(Context, Context.User!.FindFirstValue("tokenHash")!);
        var http = Context.GetHttpContext();
        Context.Items[Remote] = http?.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        var compact = http is not null && http.Request.Query[Wire.PushesQuery].ToString() == Wire.CompactPushes;
        if (http is not null) HubDoor.LetGoOfRequest(http);
        await delivery.ConnectedAsync(Context, PlayerId, compact);
    }

    private const string Joined = "joined";
    private const string Remote = "remote";

    public override Task OnDisconnectedAsync(Exception? exception)
    {
        if (!Context.Items.ContainsKey(Joined)) return Task.CompletedTask;
        presence.Disconnected(PlayerId);
        sessions.Disconnected(Context.ConnectionId);
        delivery.Disconnected(Context.ConnectionId);
        return Task.CompletedTask;
    }

    /// <summary>
    /// Stored messages after <paramref name="after"/>, in order, one page of at most ResumePageSize; a full page means
    /// the client asks again after its last one. Also the day's greeting on the first connection of a day.
    /// </summary>
    public async Task<List<string>> Resume(long after)
    {
        var id = PlayerId;
        // The greeting is a write; on a full disk it waits for another day's first connection, and the stored
        // messages are still read.
        try { await accounts.GreetAsync(id); }
        catch (StorageFullException) { }
        after = Math.Max(after, acks.Acknowledged(id));
        // The connection is listed for pushes already: whatever is committed after the writer's settle is pushed to it.
        var settled = await store.SettledForAsync(id);
        await using var db = store.Read();
        var page = Math.Max(1, options.ResumePageSize);
        var mine = db.Messages.Where(m => m.PlayerId == id && m.Seq > after).Select(m => new { m.Seq, m.Json });
        // A settle that failed (a full disk, say) leaves them staged: read there too, with a scan of that table.
        if (!settled) mine = mine.Concat(db.NewMessages.Where(m => m.PlayerId == id && m.Seq > after).Select(m => new { m.Seq, m.Json }));
        var rows = await mine.OrderBy(m => m.Seq).Take(page).ToListAsync();
        if (rows.Count > 0) acks.Sent(id, rows[^1].Seq);
        return rows.Select(r => r.Json).ToList();
    }

    /// <summary>
    /// A game request over this connection, so a player needs no second one for HTTP. The token is checked again as
    /// an HTTP request would check it, so a sign-in ended elsewhere also ends here.
    /// </summary>
    public async Task<string> Request(string? kind, string? body)
    {
        // A null is bound like any text: as over HTTP, an unknown kind, or a request without a body.
        kind ??= "";
        body ??= "";
        var hash = Context.User!.FindFirstValue("tokenHash")!;
        if (await SignInRefusedAsync(hash) is { } refused) return refused;
        var remote = Context.Items[Remote] as string ?? "unknown";
        return await Api.Endpoints.RunOverHubAsync(services, kind, body, PlayerId, hash, remote);
    }

    /// <summary>
    /// A move, the request of nearly every turn, in its short form: the same checks and answers as the request
    /// logChallengeEvent with eventKey takeTurn, but null for an accepted move (whose answer would only repeat the
    /// challenge id sent) and the answer's JSON text otherwise.
    /// </summary>
    public async Task<string?> Move(string? challengeId, string? playerSign, long position)
    {
        var hash = Context.User!.FindFirstValue("tokenHash")!;
        if (await SignInRefusedAsync(hash) is { } refused) return refused;
        return (await Api.Endpoints.AnswerOverHubAsync(services, "logChallengeEvent", challenges.MoveAsync(PlayerId, challengeId, playerSign, position)))?.ToJson();
    }

    /// <summary>
    /// The answer to a request whose sign-in no longer holds, or null when it does. The token is checked as an HTTP
    /// request checks it; once the cached answer is old that reads the database, whose absence is answered as it is
    /// for the request itself.
    /// </summary>
    private async Task<string?> SignInRefusedAsync(string hash)
    {
        try
        {
            return await TokenAuthHandler.PlayerOfAsync(store, tokens, sessions, hash) == PlayerId ? null : Replies.Error("authentication", "NOT_AUTHORIZED").ToJson();
        }
        catch (Exception e) when (DatabaseUnavailable.Is(e))
        {
            services.GetRequiredService<ILoggerFactory>().CreateLogger<GameHub>().Refused(e);
            return Replies.Error(DatabaseUnavailable.ErrorKey, DatabaseUnavailable.ErrorValue).ToJson();
        }
    }

    public const string AckBeyondLast = "This acknowledges messages that were never sent; nothing was acknowledged.";

    /// <summary>
    /// Everything up to <paramref name="seq"/> is processed. A number above the last message sent is refused: taken as
    /// it is, it would hide every later message from Resume.
    /// </summary>
    public async Task Ack(long seq)
    {
        if (seq <= 0) return;
        var id = PlayerId;
        // Numbers this node handed out already need no look-up: the usual ack is answered at once.
        if (seq > acks.Acknowledged(id) && seq > acks.KnownSent(id))
        {
            await using var db = store.Read();
            var last = await db.Players.Where(p => p.Id == id).Select(p => p.MessageSeq).FirstOrDefaultAsync();
            if (seq > last) throw new HubException(AckBeyondLast);
        }
        acks.Record(id, seq);
    }
}

/// <summary>Acknowledgements gathered in memory and applied in batches, so acks never compete with moves one by one.</summary>
public sealed class AckBuffer
{
    private readonly ConcurrentDictionary<string, long> _pending = new();
    private readonly ConcurrentDictionary<string, long> _latest = new();

    public void Record(string playerId, long seq)
    {
        _pending.AddOrUpdate(playerId, static (_, s) => s, Higher, seq);
        if (Now(ref _latestCalls) && _latest.Count > 200_000) _latest.Clear();
        _latest.AddOrUpdate(playerId, static (_, s) => s, Higher, seq);
    }

    private readonly ConcurrentDictionary<string, long> _sent = new();

    // With the number passed in, no closure is made for each call (Sent runs for every message pushed).
    private static readonly Func<string, long, long, long> Higher = static (_, old, seq) => Math.Max(old, seq);

    // The size checks above run on every 4096th call only: a concurrent dictionary counts its entries under all of its
    // locks (up to 1024 of them once it holds thousands of players), some 10-20 us, and Sent runs on every push.
    private int _latestCalls, _sentCalls;
    private static bool Now(ref int calls) => (Interlocked.Increment(ref calls) & 4095) == 0;

    /// <summary>A message with this number went to the player from this node (pushed or resumed).</summary>
    public void Sent(string playerId, long seq)
    {
        if (Now(ref _sentCalls) && _sent.Count > 200_000) _sent.Clear(); // only a shortcut: an ack not found here is checked in the database
        _sent.AddOrUpdate(playerId, static (_, s) => s, Higher, seq);
    }

    public long KnownSent(string playerId) => _sent.TryGetValue(playerId, out var s) ? s : 0;

    /// <summary>The highest number this node saw acknowledged, applied to the database or not yet.</summary>
    public long Acknowledged(string playerId) => _latest.TryGetValue(playerId, out var s) ? s : 0;

    /// <summary><see cref="Acknowledged(string)"/> for an id read out of a row, without a string made for it.</summary>
    public long Acknowledged(ReadOnlySpan<char> playerId)
    {
        if (_latest.TryGetAlternateLookup<ReadOnlySpan<char>>(out var lookup)) return lookup.TryGetValue(playerId, out var s) ? s : 0;
        return Acknowledged(playerId.ToString());
    }

    /// <summary>
    /// What gathered since the last call, each player's highest number once. An entry leaves only as it was read: one
    /// raised meanwhile stays for the next call. (Swapping in a fresh dictionary lost the acks recorded into the old one
    /// while it was read, and reading it as a collection could fail outright while it grew.)
    /// </summary>
    public KeyValuePair<string, long>[] Take()
    {
        if (_pending.IsEmpty) return [];
        var taken = new List<KeyValuePair<string, long>>();
        foreach (var entry in _pending)
            if (_pending.TryRemove(entry)) taken.Add(entry);
        return [.. taken];
    }
}

/// <summary>Background work: applies acknowledgements, expires challenges, drops old push records.</summary>
public sealed class Housekeeping(Store store, AckBuffer acks, Challenges challenges, Sessions sessions, ServerOptions options, ILogger<Housekeeping> log)
    : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var stop = stoppingToken;
        var lastSweep = 0L;
        var awayLogged = long.MinValue / 2;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(250, stop);
            }
            catch (OperationCanceledException) { break; }
            try
            {
                await FlushAcksAsync();
                if (Environment.TickCount64 - lastSweep >= options.SweepSeconds * 1000)
                {
                    lastSweep = Environment.TickCount64;
                    await challenges.SweepAsync();
                    await sessions.CheckAsync();
                    var old = store.Now.AddDays(-7);
                    await store.WriteAsync(async w => await w.Db.PushRecords.Where(p => p.CreatedAt < old).ExecuteDeleteAsync());
                }
            }
            catch (StorageFullException)
            {
                // Logged once by the store; the acknowledgements wait in memory until there is room.
            }
            catch (Exception e) when (DatabaseUnavailable.Is(e))
            {
                // Tried again four times a second: while the database is away, one line per ten seconds tells as much.
                if (Environment.TickCount64 - awayLogged >= 10_000)
                {
                    awayLogged = Environment.TickCount64;
                    log.HousekeepingFailed(e.Message);
                }
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.HousekeepingFailed(e.Message);
            }
        }
        // Bounded: at a stop, acknowledgements that cannot be written are covered by each player's next one.
        try { await FlushAcksAsync().WaitAsync(TimeSpan.FromSeconds(2), CancellationToken.None); }
        catch (Exception e) when (e is StorageFullException or TimeoutException || DatabaseUnavailable.Is(e)) { }
    }

    public async Task FlushAcksAsync()
    {
        var pairs = acks.Take();
        if (pairs.Length == 0) return;
        // In pieces, each written before the next is queued: as one unit, a flush for 2000 busy players held the
        // SQLite writer for about 11 ms four times a second, and every move queued behind it waited as long.
        for (var from = 0; from < pairs.Length; from += AckPiece)
        {
            var piece = pairs.AsSpan(from, Math.Min(AckPiece, pairs.Length - from)).ToArray().ToDictionary();
            try
            {
                await WriteAcksAsync(piece);
            }
            catch
            {
                // This piece and those after it wait for the next flush; a piece written already is only deleted again.
                foreach (var (player, seq) in pairs.AsSpan(from)) acks.Record(player, seq);
                throw;
            }
        }
    }

    /// <summary>Players whose acknowledgements one unit applies.</summary>
    public const int AckPiece = 128;

    private readonly bool _postgres = options.DatabaseProvider.Equals("Postgres", StringComparison.OrdinalIgnoreCase);

    // PostgreSQL: each player's messages up to this number were deleted by this node, and none below it is written
    // again (a player's numbers are handed out under their row's lock, so they commit in order, and one is
    // acknowledged only once it was committed). A delete then starts above it instead of stepping over every dead
    // row of the player still in the key. Only a shortcut: a player missing here is deleted from the bottom.
    private readonly ConcurrentDictionary<string, long> _deleted = new();

    private long DeletedUpTo(string playerId) => _deleted.TryGetValue(playerId, out var s) ? s : 0;

    private async Task WriteAcksAsync(IReadOnlyDictionary<string, long> batch)
    {
        if (_postgres)
        {
            await store.WriteGuardedAsync("acknowledgements", async w =>
            {
                await Statements.DeleteAcknowledgedAsync(w.Db, batch, DeletedUpTo);
                return true;
            }, 0, _ => Task.FromResult(0));
            if (_deleted.Count > 200_000) _deleted.Clear();
            foreach (var (player, seq) in batch) _deleted.AddOrUpdate(player, seq, (_, old) => Math.Max(old, seq));
            return;
        }
        // Deletes that find nothing are no failure, so the flush is written as a guarded unit that always holds:
        // without a savepoint, which would first copy every page it deletes from into its journal.
        await store.WriteGuardedAsync("acknowledgements", async w =>
        {
            await Statements.DeleteAcknowledgedAsync(w.Db, batch);
            return true;
        }, 0, _ => Task.FromResult(0));
    }
}
