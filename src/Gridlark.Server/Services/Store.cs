using System.Collections.Concurrent;
using Gridlark.Backend;
using Gridlark.Server.Data;
using Microsoft.AspNetCore.SignalR;
using System.Data.Common;
using System.Threading.Channels;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Storage;
using Microsoft.Extensions.Logging;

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

/// <summary>
/// Running matches as this node last committed them, so a move need not read its row first. A copy may be stale
/// (another node, or a change made on another path): the stored version still guards every update, and a move
/// refused on the copy is checked again against the stored row.
/// </summary>
public sealed class RunningMatches
{
    // A bound for matches that end on a path that does not say so (expiry, leaving): past it the copies start over.
    private const int Limit = 100_000;
    private readonly ConcurrentDictionary<string, ChallengeRow> _rows = new();
    // Kept beside the dictionary, whose Count takes every one of its locks on each move. Only a soft bound: a copy
    // kept under another gate while the copies start over may go uncounted.
    private int _count;
    // A move is judged on the copy and queued for its writer under its match's gate, so the writer gets the moves of
    // one match in the order they were judged; the gates are shared among matches by hash.
    private readonly object[] _gates = Enumerable.Range(0, 1024).Select(_ => new object()).ToArray();

    public object Gate(string id) => _gates[(uint)id.GetHashCode() % (uint)_gates.Length];

    public ChallengeRow? Get(string id) => _rows.TryGetValue(id, out var c) ? c.Copy() : null;

    public void Keep(ChallengeRow c)
    {
        lock (Gate(c.Id))
        {
            if (Volatile.Read(ref _count) >= Limit)
            {
                _rows.Clear();
                Volatile.Write(ref _count, 0);
            }
            var copy = c.Copy();
            if (_rows.TryAdd(c.Id, copy)) Interlocked.Increment(ref _count);
            else _rows[c.Id] = copy;
        }
    }

    /// <summary><see cref="Keep"/> for a copy nobody changes any more (one that <see cref="Get"/> made): held as it is.</summary>
    public void KeepOwn(ChallengeRow c)
    {
        lock (Gate(c.Id))
        {
            if (Volatile.Read(ref _count) >= Limit)
            {
                _rows.Clear();
                Volatile.Write(ref _count, 0);
            }
            if (_rows.TryAdd(c.Id, c)) Interlocked.Increment(ref _count);
            else _rows[c.Id] = c;
        }
    }

    /// <summary>Whether a copy of the match in that state is held; nothing is copied.</summary>
    public bool Holds(string id, string state) => _rows.TryGetValue(id, out var c) && c.State == state;

    /// <summary>
    /// Keeps the match as read from its stored row, unless a copy in the same state came meanwhile (made here, or
    /// moved on by another node), which is at least as new.
    /// </summary>
    public void Adopt(ChallengeRow c)
    {
        lock (Gate(c.Id))
        {
            if (_rows.TryGetValue(c.Id, out var held) && held.State == c.State) return;
            KeepOwn(c);
        }
    }

    public void Forget(string id)
    {
        lock (Gate(id))
            if (_rows.TryRemove(id, out _)) Interlocked.Decrement(ref _count);
    }

    /// <summary>
    /// A match as another node committed it: a copy held here moves on to that state (or goes, once the match is
    /// over), so the next move made here is judged on it instead of on a read of the row. Only a hint: a copy it makes
    /// stale is caught by the stored version like any other.
    /// </summary>
    public void Update(MatchState m)
    {
        lock (Gate(m.Id))
        {
            if (!_rows.TryGetValue(m.Id, out var held)) return;
            // A copy of the game as it waited has no second player and no signs: it does not become a running match.
            if (m.State != ChallengeStates.Running || held.State != ChallengeStates.Running)
            {
                if (_rows.TryRemove(m.Id, out _)) Interlocked.Decrement(ref _count);
                return;
            }
            var c = held.Copy();
            c.State = m.State;
            c.Cells = m.Cells;
            c.Moves = m.Moves;
            c.NextPlayerId = m.NextPlayerId;
            c.Version = m.Version;
            _rows[m.Id] = c;
        }
    }
}

/// <summary>
/// Players' display names as last read on this node. Only a hint: whatever is written with one checks it against the
/// player's row, so a name changed since makes that write go the ordinary way.
/// </summary>
public sealed class KnownNames
{
    // A bound past which the names start over, so players seen once do not pile up.
    private const int Limit = 100_000;
    private readonly ConcurrentDictionary<string, string> _names = new();
    private int _count;

    public string? Get(string playerId) => _names.TryGetValue(playerId, out var name) ? name : null;

    public void Set(string playerId, string name)
    {
        if (_names.TryGetValue(playerId, out var held) && held == name) return;
        if (Volatile.Read(ref _count) >= Limit)
        {
            _names.Clear();
            Volatile.Write(ref _count, 0);
        }
        if (_names.TryAdd(playerId, name)) Interlocked.Increment(ref _count);
        else _names[playerId] = name;
    }
}

/// <summary>What a move changes in a match's row, as committed: for the copies other nodes hold.</summary>
public sealed record MatchState(string Id, Guid Version, string State, string Cells, string Moves, string? NextPlayerId)
{
    public static MatchState Of(ChallengeRow c) => new(c.Id, c.Version, c.State, c.Cells, c.Moves, c.NextPlayerId);
}

/// <summary>
/// A stored message to push once its unit is committed; <see cref="Turn"/> is its compact form when the writer already
/// knows it (a turn-taken message of the usual shape), so it is not read back out of the text for each connection.
/// </summary>
public readonly record struct Push(string PlayerId, string? Json, object?[]? Turn = null, long Seq = 0, string? Tail = null)
{
    /// <summary>
    /// The stored text. A turn-taken message made on the writer carries only its number and the text after it:
    /// compact connections are sent <see cref="Turn"/>, so the whole text is put together only where it is sent as text.
    /// </summary>
    public string Text => Json ?? Statements.MessageText(Seq, Tail);
}

/// <summary>One unit of work: reads, checks and changes made through <see cref="Db"/>, messages queued with <see cref="Send"/>.</summary>
public sealed class Work(GameDb db, DateTimeOffset now, Presence presence, RunningMatches? matches = null)
{
    private readonly List<Push> _pushes = new(2); // a move queues two
    private List<ChallengeRow>? _keep;
    private List<MatchState>? _shared;

    /// <summary>The running match as last committed on this node, a copy of its own; null when there is none to trust.</summary>
    public ChallengeRow? Running(string id) => matches?.Get(id);

    /// <summary>Remembers the match as written by this unit, once the unit is committed.</summary>
    public void KeepRunning(ChallengeRow c) => (_keep ??= []).Add(c.Copy());

    public void ForgetRunning(string id) => matches?.Forget(id);

    /// <summary>Tells the other nodes, once the unit is committed, what its move made of the match.</summary>
    public void Share(MatchState m) => (_shared ??= []).Add(m);

    internal List<MatchState>? Shared => _shared;

    internal void Committed()
    {
        if (_keep is null || matches is null) return;
        foreach (var c in _keep) matches.Keep(c);
    }

    public GameDb Db { get; } = db;
    public DateTimeOffset Now { get; } = now;

    /// <summary>Set when the request is refused: nothing is saved.</summary>
    public bool Refused { get; set; }

    internal IReadOnlyList<Push> Pushes => _pushes;

    public bool IsOnline(string playerId) => presence.IsOnline(playerId);

    /// <summary>The stored and pushed text of a message: sequence number and kind first; queued for pushing after commit.</summary>
    public string Compose(string playerId, long seq, string kind, DataObject message)
    {
        var json = message.ContainsKey("seq") || message.ContainsKey("kind") ? ComposeSlow(seq, kind, message) : ComposeFast(seq, kind, message);
        _pushes.Add(new Push(playerId, json));
        return json;
    }

    /// <summary>What <see cref="Compose"/> writes after the number: the same for every recipient of the message.</summary>
    private string TailOf(string kind, DataObject message)
    {
        var json = message.ContainsKey("seq") || message.ContainsKey("kind") ? ComposeSlow(0, kind, message) : ComposeFast(0, kind, message);
        return json[(Statements.SeqHead.Length + 1)..];
    }

    /// <summary>The body of a message as <see cref="Compose"/> writes it after the head: computed once, off the writer.</summary>
    public static string BodyOf(DataObject message)
    {
        var body = message.ToJson();
        return body.Length > 2 ? body[1..^1] : "";
    }

    /// <summary>A message from a body made by <see cref="BodyOf"/> (without its own seq, kind or error), queued for pushing after commit.</summary>
    public string ComposeBody(string playerId, long seq, string kindJson, string body) => ComposeTail(playerId, seq, TailOfBody(kindJson, body));

    /// <summary>A message from the text <see cref="TailOfBody"/> made for it, queued for pushing after commit with its compact form, if any.</summary>
    public string ComposeTail(string playerId, long seq, string tail, object?[]? turn = null)
    {
        var json = Statements.MessageText(seq, tail);
        _pushes.Add(new Push(playerId, json, turn));
        return json;
    }

    /// <summary>
    /// A turn-taken message stored by a statement that puts the text together itself (<c>{"seq":</c>, the number,
    /// <paramref name="tail"/>), queued for pushing after commit with its compact form.
    /// </summary>
    public void QueueTurn(string playerId, long seq, string tail, object?[] turn) => _pushes.Add(new Push(playerId, null, turn, seq, tail));

    /// <summary>What <see cref="ComposeBody"/> writes after the number.</summary>
    public static string TailOfBody(string kindJson, string body) =>
        body.Length == 0 ? string.Concat(",\"kind\":", kindJson, ",\"error\":false}") : string.Concat(",\"kind\":", kindJson, ",", body, ",\"error\":false}");

    private static string ComposeSlow(long seq, string kind, DataObject message)
    {
        var ordered = new DataObject().Set("seq", seq).Set("kind", kind);
        foreach (var key in message.Keys) ordered.Node[key] = message.Node[key]?.DeepClone();
        if (!ordered.ContainsKey("error")) ordered.Set("error", false);
        return ordered.ToJson();
    }

    // The same message often goes to both players: its body is written once and only the head differs.
    private DataObject? _lastMessage;
    private string _lastBody = "";

    private string ComposeFast(long seq, string kind, DataObject message)
    {
        if (!ReferenceEquals(message, _lastMessage))
        {
            var body = message.ToJson();
            _lastBody = body.Length > 2 ? body[1..^1] : "";
            _lastMessage = message;
        }
        var tail = message.ContainsKey("error") ? "}" : _lastBody.Length == 0 ? "\"error\":false}" : ",\"error\":false}";
        var kindJson = System.Text.Json.JsonSerializer.Serialize(kind);
        return string.Concat(Statements.SeqHead, seq.ToString(System.Globalization.CultureInfo.InvariantCulture), ",\"kind\":", kindJson,
            ",", _lastBody, tail);
    }

    /// <summary>
    /// Stores a message for the player (tracked row) under the player's next sequence number and queues it for pushing
    /// after commit. With a push note, a player without a connection also gets a record on the device's push channel.
    /// </summary>
    public void Send(PlayerRow recipient, string kind, DataObject message, (string Title, string Body)? pushNote = null)
    {
        recipient.MessageSeq++;
        var json = Compose(recipient.Id, recipient.MessageSeq, kind, message);
        if (Db.Staging is { } staging)
        {
            staging.Staged(recipient.Id);
            Db.NewMessages.Add(new NewMessageRow { PlayerId = recipient.Id, Seq = recipient.MessageSeq, Json = json, CreatedAt = Now });
        }
        else Db.Messages.Add(new MessageRow { PlayerId = recipient.Id, Seq = recipient.MessageSeq, Json = json, CreatedAt = Now });
        if (pushNote is { } note && recipient.PushId is { Length: > 0 } pushId && !presence.IsOnline(recipient.Id))
            Db.PushRecords.Add(new PushRecordRow { PlayerId = recipient.Id, PushId = pushId, Title = note.Title, Body = note.Body, CreatedAt = Now });
    }

    /// <summary>The player's row if this unit tracks it; a look in the identity map, without a scan for changes.</summary>
    private PlayerRow? Tracked(string playerId)
    {
        var tracker = Db.ChangeTracker;
        var auto = tracker.AutoDetectChangesEnabled;
        tracker.AutoDetectChangesEnabled = false;
        try { return Db.Players.Local.FindEntry(playerId)?.Entity; }
        finally { tracker.AutoDetectChangesEnabled = auto; }
    }

    /// <summary>The same message to both players of a match, the second with an optional push note: one statement for both numbers, one for both rows.</summary>
    public async Task SendBothAsync(string first, string second, string kind, DataObject message, (string Title, string Body)? secondNote = null)
    {
        if (Tracked(first) is not null || Tracked(second) is not null)
        {
            await SendAsync(first, kind, message).ConfigureAwait(false);
            await SendAsync(second, kind, message, secondNote).ConfigureAwait(false);
            return;
        }
        // One text for both after the number: the numbers and both rows in one go.
        var tail = TailOf(kind, message);
        var (seq1, seq2, push2) = await Statements.SendBothAsync(Db, first, second, tail, Now).ConfigureAwait(false);
        _pushes.Add(new Push(first, Statements.MessageText(seq1, tail)));
        _pushes.Add(new Push(second, Statements.MessageText(seq2, tail)));
        if (secondNote is { } note && push2 is { Length: > 0 } && !presence.IsOnline(second))
            await Statements.InsertPushAsync(Db, second, push2, note.Title, note.Body, Now).ConfigureAwait(false);
    }

    /// <summary>Each of two players their own message: on PostgreSQL one statement for both numbers and both rows.</summary>
    public async Task SendEachAsync(string first, string firstKind, DataObject firstMessage, string second, string secondKind, DataObject secondMessage)
    {
        if (Tracked(first) is not null || Tracked(second) is not null)
        {
            await SendAsync(first, firstKind, firstMessage).ConfigureAwait(false);
            await SendAsync(second, secondKind, secondMessage).ConfigureAwait(false);
            return;
        }
        // The texts after the numbers, so the numbers and both rows go in one statement.
        var tail1 = TailOf(firstKind, firstMessage);
        var tail2 = TailOf(secondKind, secondMessage);
        var (seq1, seq2) = await Statements.SendEachAsync(Db, first, tail1, second, tail2, Now).ConfigureAwait(false);
        _pushes.Add(new Push(first, Statements.MessageText(seq1, tail1)));
        _pushes.Add(new Push(second, Statements.MessageText(seq2, tail2)));
    }

    /// <summary>
    /// <see cref="Send"/> by player id, written straight away with statements. A player row this unit already tracks
    /// goes through the tracked row instead, so its sequence number is counted in one place only.
    /// </summary>
    public async Task SendAsync(string recipientId, string kind, DataObject message, (string Title, string Body)? pushNote = null)
    {
        if (Tracked(recipientId) is { } tracked)
        {
            Send(tracked, kind, message, pushNote);
            return;
        }
        var (seq, pushId) = await Statements.NextSeqAsync(Db, recipientId).ConfigureAwait(false);
        var json = Compose(recipientId, seq, kind, message);
        await Statements.InsertMessageAsync(Db, recipientId, seq, json, Now).ConfigureAwait(false);
        if (pushNote is { } note && pushId is { Length: > 0 } && !presence.IsOnline(recipientId))
            await Statements.InsertPushAsync(Db, recipientId, pushId, note.Title, note.Body, Now).ConfigureAwait(false);
    }
}

/// <summary>
/// A guarded unit whose writes are one statement that changes nothing when its guard finds nothing. A writer on
/// PostgreSQL sends the statements of many such units at once and then reads their answers in order, instead of
/// waiting for each; alone (and on SQLite) the unit runs through <see cref="WriteAsync"/>.
/// </summary>
public abstract class GuardedStatement
{
    /// <summary>The unit's writes, run on their own: false, having written nothing, when the guard found nothing to change.</summary>
    public abstract Task<bool> WriteAsync(Work w);

    /// <summary>Adds the unit's statement to the ones a writer sends at once. It must answer with rows (a query, or RETURNING), even none.</summary>
    public abstract void Add(DbBatch batch, Work w);

    /// <summary>Reads the statement's answer, the reader on its result: false when the guard found nothing (nothing was written).</summary>
    public abstract Task<bool> ReadAsync(DbDataReader answer, Work w);
}

/// <summary>
/// Database access. Every change runs as one unit of work through <see cref="WriteAsync{T}"/>; a save that lost a race
/// on a concurrency token is re-run from the start with fresh data, so the checks always see the latest state.
/// Units are queued to writers that each run whatever has queued up in one transaction (group commit), each ordinary
/// unit inside its own savepoint (guarded ones without); messages go out after the commit. On SQLite (one node, one
/// writer to the file) there is one writer; on PostgreSQL there are <see cref="ServerOptions.PostgresWriters"/>, each
/// with its own connection, and the units about one match always go to the same one, so they never wait on each
/// other's locks.
/// </summary>
public sealed class Store : IAsyncDisposable
{
    // A batch takes whatever has queued up, to this many units: under load one commit covers many moves, and pages
    // written by several units of a batch go to the log once. At 256 the batches were full whenever the writer was
    // the limit, with several waiting; larger ones share more of their pages.
    private const int MaxBatch = 1024;
    private readonly IDbContextFactory<GameDb> _factory;
    private readonly ServerOptions _options;
    private readonly Presence _presence;
    private readonly IHubContext<GameHub> _hub;
    private readonly ILogger<Store> _log;
    /// <summary>One writer: its queue, its task and its connection for its whole life.</summary>
    private sealed class Lane
    {
        public readonly Channel<Job> Queue = Channel.CreateUnbounded<Job>(new UnboundedChannelOptions { SingleReader = true });
        public Task Loop = Task.CompletedTask;
        public GameDb? Db;
        // PostgreSQL: the backend serving Db, and the id of the batch's transaction once it has one, so that a commit
        // whose answer is lost with the connection can be looked up (see CommitOutcomeAsync).
        public int Pid;
        public (string Id, DateTime Began)? Xid;
    }

    private readonly Lane[] _lanes;
    private readonly bool _sqlite;
    private int _nextLane;
    private readonly Channel<List<Push>>? _pushQueue;
    private readonly Task? _pusher;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task? _checkpointer;
    // Batches the writer has run; the checkpointer copies the log only when this moved, so an idle server stays idle.
    private long _batchesWritten;
    private readonly RunningMatches _matches = new();
    // SQLite: where new messages wait to be settled into Messages; null on PostgreSQL, which writes them there directly.
    private readonly MessageStaging? _staging;

    /// <summary>Running matches as this node last wrote or queued them.</summary>
    public RunningMatches Matches => _matches;
    // While the disk was found full less than a moment ago, writes are refused at once instead of queueing behind
    // attempts that cannot succeed; the first write after that moment tries the disk again.
    private long _fullUntil;
    private static readonly TimeSpan FullRetryAfter = TimeSpan.FromSeconds(1);

    public Store(IDbContextFactory<GameDb> factory, ServerOptions options, Presence presence, IHubContext<GameHub> hub, AckBuffer acks, ILogger<Store> log)
    {
        _factory = factory;
        _options = options;
        _presence = presence;
        _hub = hub;
        _log = log;
        _sqlite = !options.DatabaseProvider.Equals("Postgres", StringComparison.OrdinalIgnoreCase);
        if (_sqlite) _staging = new MessageStaging(acks);
        // Each writer holds a connection of the node's pool for good: at most a quarter of the pool, so reads keep theirs.
        var writers = Math.Max(0, options.PostgresWriters);
        if (options.DatabasePoolSize > 0) writers = Math.Min(writers, Math.Max(1, options.DatabasePoolSize / 4));
        _lanes = new Lane[_sqlite ? 1 : writers];
        for (var i = 0; i < _lanes.Length; i++)
        {
            var lane = _lanes[i] = new Lane();
            lane.Loop = _sqlite ? StartWriterThread(lane) : Task.Run(() => WriterLoopAsync(lane));
        }
        if (_lanes.Length > 0)
        {
            // Pushes leave the writers' threads: the next batch starts while this one's messages go out, in order.
            _pushQueue = Channel.CreateUnbounded<List<Push>>(new UnboundedChannelOptions { SingleReader = true, SingleWriter = _lanes.Length == 1 });
            _pusher = Task.Run(PushLoopAsync);
        }
        if (_sqlite) _checkpointer = Task.Run(CheckpointLoopAsync);
    }

    public TimeProvider Clock => _options.Clock;
    public DateTimeOffset Now => _options.Clock.GetUtcNow();

    public GameDb Read()
    {
        var db = _factory.CreateDbContext();
        db.Staging = null; // a pooled context may have been a write context before
        db.ChangeTracker.QueryTrackingBehavior = QueryTrackingBehavior.NoTracking;
        return db;
    }

    public static string GroupOf(string playerId) => "p:" + playerId;

    public Task<T> WriteAsync<T>(Func<Work, Task<T>> body) => WriteAsync(null, body);

    /// <summary>A unit of work; units with the same key (a match's id) go to the same writer, one after the other.</summary>
    public async Task<T> WriteAsync<T>(string? key, Func<Work, Task<T>> body)
    {
        if (_lanes.Length == 0) return await WriteAloneAsync(body).ConfigureAwait(false);
        if (Environment.TickCount64 < Interlocked.Read(ref _fullUntil)) throw new StorageFullException();
        var index = key is null ? (int)((uint)Interlocked.Increment(ref _nextLane) % _lanes.Length) : (int)((uint)key.GetHashCode() % _lanes.Length);
        var job = new Job<T>(key, body);
        if (!_lanes[index].Queue.Writer.TryWrite(job)) throw new InvalidOperationException("the store is closed");
        return await job.Result.ConfigureAwait(false);
    }

    /// <summary>
    /// A unit whose first statement is guarded (a stored version that must still be found): <paramref name="fast"/>
    /// answers false when the guard found nothing to change, having written nothing, and <paramref name="body"/> then
    /// runs as an ordinary unit; otherwise the answer is <paramref name="fastValue"/>. Fast units run without a
    /// savepoint: one that fails past its guard takes its whole batch back. Queued at once, in the caller's order: call
    /// it under whatever orders the callers.
    /// </summary>
    public Task<T> WriteGuardedAsync<T>(string key, Func<Work, Task<bool>> fast, T fastValue, Func<Work, Task<T>> body) =>
        QueueGuarded(key, new Job<T>(key, body, fast, fastValue));

    /// <summary>
    /// <see cref="WriteGuardedAsync{T}(string, Func{Work, Task{bool}}, T, Func{Work, Task{T}})"/> for a unit written as
    /// one statement: on PostgreSQL a writer sends those of a batch together.
    /// </summary>
    public Task<T> WriteGuardedAsync<T>(string key, GuardedStatement fast, T fastValue, Func<Work, Task<T>> body) =>
        QueueGuarded(key, new Job<T>(key, body, fast.WriteAsync, fastValue, fast));

    private Task<T> QueueGuarded<T>(string key, Job<T> job)
    {
        if (_lanes.Length == 0) return WriteAloneAsync(job.Alone);
        if (Environment.TickCount64 < Interlocked.Read(ref _fullUntil)) return Task.FromException<T>(new StorageFullException());
        if (!_lanes[(int)((uint)key.GetHashCode() % _lanes.Length)].Queue.Writer.TryWrite(job)) return Task.FromException<T>(new InvalidOperationException("the store is closed"));
        return job.Result;
    }

    /// <summary>Whether units are queued to writers (so <see cref="WriteGuardedAsync{T}"/> keeps its callers' order).</summary>
    public bool Queued => _lanes.Length > 0;

    /// <summary>One unit in its own transaction, re-run on a lost race.</summary>
    private async Task<T> WriteAloneAsync<T>(Func<Work, Task<T>> body)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                await using var db = _factory.CreateDbContext();
                db.Staging = _staging;
                var work = new Work(db, Now, _presence, _matches);
                await using var tx = await db.Database.BeginTransactionAsync().ConfigureAwait(false);
                var result = await body(work).ConfigureAwait(false);
                if (work.Refused) return result;
                await db.SaveChangesAsync().ConfigureAwait(false);
                // As in a writer's batch (RunBatchAsync): a commit that loses its connection is looked up by its
                // transaction's id before the unit runs again; here that id costs a round trip of its own.
                var xid = _sqlite ? null : await Statements.TransactionIdAsync(db).ConfigureAwait(false);
                var pid = xid is not null && db.Database.GetDbConnection() is Npgsql.NpgsqlConnection npgsql ? npgsql.ProcessID : 0;
                try
                {
                    await tx.CommitAsync().ConfigureAwait(false);
                }
                catch (Exception e) when (xid is not null && DatabaseUnavailable.Is(e))
                {
                    _log.BatchCommitFailed(e.Message);
                    var outcome = await CommitOutcomeAsync(xid.Value.Id, xid.Value.Began, pid).ConfigureAwait(false);
                    if (outcome == CommitOutcome.Unknown) throw new CommitOutcomeUnknownException(e);
                    if (outcome == CommitOutcome.Aborted) throw;
                    _log.LostCommitWentThrough(1);
                }
                work.Committed();
                if (work.Shared is { } shared) ShareMatches?.Invoke(shared);
                if (_pushQueue is not null) _pushQueue.Writer.TryWrite([.. work.Pushes]);
                else await PushAsync(work).ConfigureAwait(false);
                return result;
            }
            catch (Exception e) when (StorageFullException.IsDiskFull(e))
            {
                DiskFull();
                throw new StorageFullException(e);
            }
            catch (Exception e) when (attempt < 8 && (e is DbUpdateException || e is DbException { IsTransient: true }))
            {
                // A lost race on a version or sequence number, or a deadlock the database broke: run again on fresh data.
                if (_log.IsEnabled(LogLevel.Debug)) _log.WriteConflict(attempt, e.GetType().Name);
            }
            await Task.Delay(Random.Shared.Next(1, 5 * attempt)).ConfigureAwait(false);
        }
    }

    private Task PushAsync(Work work) => PushAsync(work.Pushes);

    /// <summary>Hands a stored message to this node's delivery; set once delivery runs.</summary>
    internal Action<Push>? Deliver { get; set; }

    /// <summary>Called once the pushes of a unit or batch are handed to <see cref="Deliver"/>; set once delivery runs with a backplane.</summary>
    internal Action? Delivered { get; set; }

    /// <summary>Hands committed match states to the other nodes; set once delivery runs with a backplane.</summary>
    internal Action<IReadOnlyList<MatchState>>? ShareMatches { get; set; }

    private async Task PushAsync(IReadOnlyList<Push> pushes)
    {
        foreach (var push in pushes)
        {
            if (Deliver is { } deliver)
            {
                deliver(push);
                continue;
            }
            try
            {
                await _hub.Clients.Group(GroupOf(push.PlayerId)).SendAsync(Wire.MessageMethod, push.Text).ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Stored already: the client gets it when it resumes.
                _log.PushFailed(e.Message);
            }
        }
        Delivered?.Invoke();
    }

    private async Task PushLoopAsync()
    {
        var reader = _pushQueue!.Reader;
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            while (reader.TryRead(out var pushes)) await PushAsync(pushes).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Copies the write-ahead log into the database file from a connection of its own, so the writer's commits never
    /// wait for that copy and its flush; the writer's own automatic checkpoint stays as a backstop.
    /// </summary>
    private async Task CheckpointLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(200, _stop.Token).ConfigureAwait(false);
                await using var db = _factory.CreateDbContext();
                await db.Database.OpenConnectionAsync(_stop.Token).ConfigureAwait(false);
                var checkpointed = -1L;
                // Passes since the log last grew (a batch that changed nothing adds no frames), and whether its file
                // has been emptied since.
                var quiet = 0;
                var emptied = false;
                var frames = -1L;
                while (!_stop.IsCancellationRequested)
                {
                    var written = Interlocked.Read(ref _batchesWritten);
                    if (written != checkpointed)
                    {
                        var (busy, log, copied) = await CheckpointAsync(db).ConfigureAwait(false);
                        checkpointed = written;
                        if (log != frames || copied != log)
                        {
                            quiet = 0;
                            emptied = false;
                        }
                        frames = log;
                        if (busy == 0 && log >= CatchUpFrames && copied == log)
                        {
                            // Everything this pass saw is in the file now, only what the writer added meanwhile is
                            // not: a second pass at once copies that, so the writer is left only the few frames
                            // added during the second.
                            (busy, log, copied) = await CheckpointAsync(db).ConfigureAwait(false);
                            if (busy == 0 && copied == log) _catchUp = true;
                        }
                    }
                    if (!emptied && ++quiet >= QuietPasses && (emptied = await EmptyLogAsync(db).ConfigureAwait(false))) frames = 0;
                    await Task.Delay(200, _stop.Token).ConfigureAwait(false);
                }
            }
            catch (OperationCanceledException) { break; }
            catch (Exception e) when (e is DbException or InvalidOperationException)
            {
                _log.CheckpointFailed(e.Message);
            }
        }
    }

    // Passes of the checkpointer (200 ms apart) without a frame added to the log before its file is emptied.
    private const int QuietPasses = 5;

    /// <summary>
    /// Once nothing has been written for a second, the log is copied into the database file and its file cut to nothing:
    /// the file otherwise keeps the size the last busy spell left (the size limit cuts it only when a write starts the
    /// log over). Without waiting: a writer or a reader still on the log makes it a plain copy, and a later quiet pass
    /// tries again; true once the file was emptied.
    /// </summary>
    private static async Task<bool> EmptyLogAsync(GameDb db)
    {
        var conn = db.Database.GetDbConnection();
        await using (var wait = conn.CreateCommand())
        {
            wait.CommandText = "PRAGMA busy_timeout=0";
            await wait.ExecuteNonQueryAsync().ConfigureAwait(false);
        }
        try
        {
            await using var cmd = conn.CreateCommand();
            cmd.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
            await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
            return await r.ReadAsync().ConfigureAwait(false) && r.GetInt64(0) == 0;
        }
        finally
        {
            await using var back = conn.CreateCommand();
            back.CommandText = "PRAGMA busy_timeout=10000";
            await back.ExecuteNonQueryAsync().ConfigureAwait(false);
        }
    }

    /// <summary>A passive checkpoint: whether it was kept from running, the frames in the log, and those copied into the file.</summary>
    private static async Task<(long Busy, long Log, long Copied)> CheckpointAsync(GameDb db)
    {
        await using var cmd = db.Database.GetDbConnection().CreateCommand();
        cmd.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        return await r.ReadAsync().ConfigureAwait(false) ? (r.GetInt64(0), r.GetInt64(1), r.GetInt64(2)) : (1, 0, 0);
    }

    // The log starts over from its beginning only when a write begins while every frame in it is in the database
    // file. The checkpointer alone never gets there under a steady load, as the writer adds frames while it copies,
    // so the log grew until the writer's own automatic checkpoint, inside a commit: it copied everything the
    // checkpointer had not reached and flushed both files, 11-39 ms in which no batch was written, about once a
    // second at 11k moves/s. Instead, once the log is this long (about 80 MB) and the checkpointer has just copied
    // all it saw, the writer copies the few frames added since, between two batches, and the next commit starts the
    // log over.
    private const long CatchUpFrames = 20_000;
    private volatile bool _catchUp;

    /// <summary>The writer's part of starting the log over (see <see cref="CatchUpFrames"/>): between batches, outside any transaction.</summary>
    private async Task CatchUpAsync(Lane lane)
    {
        if (!_catchUp || lane.Db is not { } db) return;
        _catchUp = false;
        try
        {
            await ExecAsync(db, "PRAGMA wal_checkpoint(PASSIVE)").ConfigureAwait(false);
        }
        catch (Exception e) when (e is DbException or InvalidOperationException)
        {
            // The checkpointer and the automatic checkpoint still copy the log; the batches go on either way.
            _log.CheckpointFailed(e.Message);
        }
    }

    /// <summary>
    /// SQLite's writer on a thread of its own: its statements complete synchronously anyway, and a writer that never
    /// waits for a pool thread to resume it keeps the commits coming while requests fill the pool.
    /// </summary>
    private Task StartWriterThread(Lane lane)
    {
        var finished = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try
            {
                var reader = lane.Queue.Reader;
                var batch = new List<Job>(MaxBatch);
                while (reader.TryPeek(out _) || reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
                    RunQueuedAsync(lane, reader, batch).GetAwaiter().GetResult();
                if (_staging is not null) SettleAllAsync(lane).GetAwaiter().GetResult();
                finished.TrySetResult();
            }
            catch (Exception e)
            {
                finished.TrySetException(e);
            }
        }) { IsBackground = true, Name = "Gridlark writer" };
        thread.Start();
        return finished.Task;
    }

    private async Task WriterLoopAsync(Lane lane)
    {
        var reader = lane.Queue.Reader;
        var batch = new List<Job>(MaxBatch);
        while (await reader.WaitToReadAsync().ConfigureAwait(false)) await RunQueuedAsync(lane, reader, batch).ConfigureAwait(false);
    }

    /// <summary>
    /// The SQLite writer's last work at a stop: everything staged is settled, as the acknowledgements only this node's
    /// memory knows would otherwise go with it and those messages come back at the next start. After a crash the
    /// start settles what is left.
    /// </summary>
    private async Task SettleAllAsync(Lane lane)
    {
        var all = _staging!.AskAsync();
        await SettleAsync(lane).ConfigureAwait(false);
        if (all.IsFaulted) _ = all.Exception; // logged by the settle; nobody else waits for it
    }

    /// <summary>One batch of whatever has queued up.</summary>
    private async Task RunQueuedAsync(Lane lane, ChannelReader<Job> reader, List<Job> batch)
    {
        if (_sqlite) await CatchUpAsync(lane).ConfigureAwait(false);
        if (_staging is { Wanted: true }) await SettleAsync(lane).ConfigureAwait(false);
        batch.Clear();
        while (batch.Count < MaxBatch && reader.TryRead(out var job)) batch.Add(job);
        if (Environment.TickCount64 < Interlocked.Read(ref _fullUntil))
        {
            // Queued before the disk was found full: refused the same way, without another attempt.
            foreach (var job in batch) job.Fail(new StorageFullException());
            return;
        }
        try
        {
            await RunBatchAsync(lane, batch).ConfigureAwait(false);
        }
        catch (Exception e) when (StorageFullException.IsDiskFull(e))
        {
            // The whole transaction is gone (its connection was dropped): every unit of the batch is refused, none
            // is re-run, so a write reported as failed never shows up later as applied.
            DiskFull();
            foreach (var job in batch) job.Fail(new StorageFullException(e));
        }
        catch (Exception e)
        {
            foreach (var job in batch) job.Fail(e);
        }
        finally
        {
            Interlocked.Increment(ref _batchesWritten);
        }
    }

    /// <summary>The writer's context, opened on first use and again after a fault closed it.</summary>
    private async Task<GameDb> WriterDbAsync(Lane lane)
    {
        if (lane.Db is { } open) return open;
        // One context and connection for the writer's life: its prepared statements stay prepared.
        var fresh = _factory.CreateDbContext();
        fresh.Staging = _staging;
        fresh.Database.AutoSavepointsEnabled = false; // each unit has its savepoint already
        await fresh.Database.OpenConnectionAsync().ConfigureAwait(false);
        if (fresh.Database.GetDbConnection() is Npgsql.NpgsqlConnection npgsql) lane.Pid = npgsql.ProcessID;
        if (_sqlite)
        {
            // The checkpointer copies the log in the background and the writer catches up between batches (see
            // CatchUpFrames); the writer checkpoints itself inside a commit only once the log has grown past 50,000
            // pages (about 200 MB), when readers kept both from catching up.
            await ExecAsync(fresh, "PRAGMA wal_autocheckpoint=50000").ConfigureAwait(false);
            // The per-unit savepoints keep their journal in memory instead of spilling it to temporary files.
            await ExecAsync(fresh, "PRAGMA temp_store=MEMORY").ConfigureAwait(false);
            Statements.UseRaw(fresh);
        }
        lane.Db = fresh;
        return fresh;
    }

    /// <summary>Closes the writer's connection for real (not back to the pool), ending whatever is left of its transaction; the next batch opens a fresh one.</summary>
    private static async Task DropWriterAsync(Lane lane, GameDb db)
    {
        lane.Db = null;
        Statements.DropDeferred(db);
        Statements.DropRaw(db);
        if (db.Database.GetDbConnection() is Microsoft.Data.Sqlite.SqliteConnection conn) Microsoft.Data.Sqlite.SqliteConnection.ClearPool(conn);
        await db.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>
    /// The SQLite writer's settle of staged messages (see <see cref="MessageStaging"/>), between batches and in a
    /// transaction of its own. One that fails leaves the rows staged: they are settled a second later, and a Resume
    /// waiting for it reads them where they are.
    /// </summary>
    private async Task SettleAsync(Lane lane)
    {
        var staging = _staging!;
        var (upTo, asked) = staging.Begin();
        GameDb? db = null;
        try
        {
            db = await WriterDbAsync(lane).ConfigureAwait(false);
            await using (var tx = await db.Database.BeginTransactionAsync().ConfigureAwait(false))
            {
                var (_, _, mark) = Statements.Settle(db, upTo, staging.Acks);
                await tx.CommitAsync().ConfigureAwait(false);
                staging.Settled(mark, asked);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            if (StorageFullException.IsDiskFull(e)) DiskFull();
            else _log.SettleFailed(e.Message);
            if (db is not null) await DropWriterAsync(lane, db).ConfigureAwait(false);
            staging.Failed(e, asked);
        }
    }

    /// <summary>
    /// Before a Resume reads the player's messages: true once every message stored for the player before now is in
    /// Messages, waiting for the writer to settle the staged ones when the player may have some (see
    /// <see cref="MessageStaging"/>); false when that settle failed or took too long, and they are to be read where they are staged too.
    /// </summary>
    public async Task<bool> SettledForAsync(string playerId)
    {
        if (_staging is not { } staging || !staging.MayHaveStaged(playerId)) return true;
        var settled = staging.AskAsync();
        // Wakes a writer waiting for work: an empty unit, queued past any refusal for a full disk (the settle comes first).
        if (!_lanes[0].Queue.Writer.TryWrite(new Job<int>(null, _ => Task.FromResult(0), _ => Task.FromResult(true), 0))) return false;
        try
        {
            await settled.WaitAsync(TimeSpan.FromSeconds(10)).ConfigureAwait(false);
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return false;
        }
    }

    private async Task RunBatchAsync(Lane lane, List<Job> batch)
    {
        var done = new List<(Job Job, Work Work)>(batch.Count);
        var again = new List<Job>();
        var db = await WriterDbAsync(lane).ConfigureAwait(false);
        lane.Xid = null;
        var broken = false;
        // Units whose commit lost its connection without the database saying whether it went through.
        List<Job>? unknown = null;
        Exception? failure = null;
        try
        {
            await using var tx = await db.Database.BeginTransactionAsync().ConfigureAwait(false);
            // Guarded units run without a savepoint: past their guard nothing they write is expected to fail, and a
            // savepoint would first copy every page they touch into its journal. One that fails all the same takes
            // the whole transaction back, and every unit of the batch not yet answered runs again alone, in order.
            var failed = new HashSet<Job>();
            var rolledBack = false;
            // Takes the whole transaction back after a guarded unit failed: every unit not yet answered runs again alone,
            // in order, the failed one too when it lost a race.
            async Task TakeBackAsync(Job failing, Exception e)
            {
                Statements.DropDeferred(db);
                await tx.RollbackAsync().ConfigureAwait(false);
                again.Clear();
                foreach (var j in batch)
                {
                    if (failed.Contains(j)) continue;
                    if (j != failing) again.Add(j);
                    else if (e is DbUpdateException || e is DbException { IsTransient: true }) again.Add(j);
                    else j.Fail(e);
                }
                done.Clear();
                rolledBack = true;
            }
            // On PostgreSQL the batch goes in segments: the statements of a segment's one-statement guarded units are sent
            // together, then the rest of the segment (ordinary units, and guarded ones whose guard found nothing) runs
            // one unit after another. A segment ends before a one-statement unit whose key an earlier unit of the
            // segment has, so the units of one match still run in the order they were queued.
            Work?[]? piped = null;
            bool[]? answered = null;
            HashSet<string>? keys = null;
            for (var start = 0; start < batch.Count && !rolledBack;)
            {
                var end = batch.Count;
                var statements = 0;
                if (!_sqlite)
                {
                    (keys ??= []).Clear();
                    for (end = start; end < batch.Count; end++)
                    {
                        var unit = batch[end];
                        if (unit.Key is { } key && !keys.Add(key) && unit.Statement is not null) break;
                        if (unit.Statement is not null) statements++;
                    }
                }
                if (statements > 0)
                {
                    piped ??= new Work?[batch.Count];
                    answered ??= new bool[batch.Count];
                    if (await SendTogetherAsync(lane, db, batch, start, end, piped, answered, done).ConfigureAwait(false) is (var failing, var error))
                    {
                        await TakeBackAsync(failing, error).ConfigureAwait(false);
                        break;
                    }
                }
                for (var i = start; i < end; i++)
                {
                    if (answered?[i] == true) continue;
                    var job = batch[i];
                    // A unit sent with the others whose guard found nothing goes straight to its body.
                    var work = piped?[i] ?? new Work(db, Now, _presence, _matches);
                    if (job.IsFast && piped?[i] is null)
                    {
                        bool wrote;
                        try
                        {
                            wrote = await job.RunFastAsync(work).ConfigureAwait(false);
                        }
                        catch (Exception e) when (StorageFullException.IsDiskFull(e) || DatabaseUnavailable.Is(e))
                        {
                            // The transaction is gone with the connection: no savepoint to go back to.
                            throw;
                        }
                        catch (Exception e)
                        {
                            await TakeBackAsync(job, e).ConfigureAwait(false);
                            break;
                        }
                        if (wrote)
                        {
                            done.Add((job, work));
                            continue;
                        }
                    }
                    await Statements.BeginUnitAsync(db).ConfigureAwait(false);
                    try
                    {
                        await job.RunAsync(work).ConfigureAwait(false);
                        // Units written with prepared statements leave nothing tracked: skip the save machinery.
                        if (!work.Refused && db.ChangeTracker.HasChanges()) await db.SaveChangesAsync().ConfigureAwait(false);
                        await Statements.EndUnitAsync(db).ConfigureAwait(false);
                        done.Add((job, work));
                    }
                    catch (Exception e) when (StorageFullException.IsDiskFull(e) || DatabaseUnavailable.Is(e))
                    {
                        throw;
                    }
                    catch (Exception e) when (e is DbUpdateException || e is DbException { IsTransient: true })
                    {
                        // A lost race, or on PostgreSQL a deadlock with another writer the database broke: once more, alone.
                        await Statements.AbandonUnitAsync(db).ConfigureAwait(false);
                        again.Add(job);
                    }
                    catch (Exception e)
                    {
                        await Statements.AbandonUnitAsync(db).ConfigureAwait(false);
                        failed.Add(job);
                        job.Fail(e);
                    }
                    finally
                    {
                        db.ChangeTracker.Clear();
                    }
                }
                start = end;
            }
            if (!rolledBack)
            {
                // A batch that sent no statements together has no transaction id yet: asked for here, in the one round trip
                // more such a batch takes; none means it wrote nothing, and may simply run again.
                Statements.DropDeferred(db); // the commit releases every savepoint
                if (!_sqlite && lane.Xid is null) lane.Xid = await Statements.TransactionIdAsync(db).ConfigureAwait(false);
                try
                {
                    await tx.CommitAsync().ConfigureAwait(false);
                }
                catch (Exception e) when (!StorageFullException.IsDiskFull(e) && e is DbException or DbUpdateException or InvalidOperationException)
                {
                    _log.BatchCommitFailed(e.Message);
                    broken = DatabaseUnavailable.Is(e);
                    // A commit that lost its connection may have gone through all the same: running its units again
                    // would then refuse (or apply twice) what is stored. The database says which it was.
                    var outcome = broken && lane.Xid is { } xid ? await CommitOutcomeAsync(xid.Id, xid.Began, lane.Pid).ConfigureAwait(false) : CommitOutcome.Aborted;
                    if (outcome == CommitOutcome.Unknown)
                    {
                        unknown = [.. done.Select(d => d.Job)];
                        done.Clear();
                        failure = e;
                    }
                    else if (outcome == CommitOutcome.Aborted)
                    {
                        again.InsertRange(0, done.Select(d => d.Job));
                        done.Clear();
                    }
                    else _log.LostCommitWentThrough(done.Count);
                }
            }
        }
        catch
        {
            // Closing the connection for real (not back to the pool) ends whatever is left of the transaction and its
            // lock; the next batch opens a fresh one.
            await DropWriterAsync(lane, db).ConfigureAwait(false);
            throw;
        }
        if (broken)
        {
            // The connection broke under the commit: the next batch opens a fresh one.
            lane.Db = null;
            Statements.DropDeferred(db);
            Statements.DropRaw(db);
            await db.DisposeAsync().ConfigureAwait(false);
        }
        if (done.Count > 0)
        {
            var pushes = new List<Push>(2 * done.Count);
            List<MatchState>? shared = null;
            foreach (var (_, work) in done)
            {
                work.Committed();
                if (work.Shared is { } s) (shared ??= []).AddRange(s);
                pushes.AddRange(work.Pushes);
            }
            // Before the messages are handed on, so another node has the match's state by the time its player is told to move.
            if (shared is not null) ShareMatches?.Invoke(shared);
            // States without messages are handed on too, for the other nodes to have them.
            if (pushes.Count > 0 || shared is not null) _pushQueue!.Writer.TryWrite(pushes);
            foreach (var (job, _) in done) job.Complete();
        }
        if (unknown is not null)
            foreach (var job in unknown) job.Fail(new CommitOutcomeUnknownException(failure!));
        // Units that failed on a constraint run once more on their own, after the batch's changes are visible.
        foreach (var job in again)
        {
            try { await job.RunAloneAsync(this).ConfigureAwait(false); }
            catch (Exception e) { job.Fail(e); }
        }
    }

    /// <summary>
    /// Sends the statements of the one-statement guarded units among <paramref name="batch"/>[start..end) at once (with
    /// whatever savepoint statements wait to go out in front) and reads their answers in order. Those whose guard held
    /// are done; the others are left for their bodies. A statement that fails aborts the transaction (PostgreSQL skips
    /// everything after it): the unit it belongs to is answered, for the batch to be taken back.
    /// </summary>
    private async Task<(Job Failing, Exception Error)?> SendTogetherAsync(Lane lane, GameDb db, List<Job> batch, int start, int end, Work?[] piped,
        bool[] answered, List<(Job Job, Work Work)> done)
    {
        var units = new List<int>(end - start);
        await using var together = db.Database.GetDbConnection().CreateBatch();
        together.Transaction = db.Database.CurrentTransaction?.GetDbTransaction();
        Statements.SendDeferredWith(db, together);
        // The transaction's id rides along with the first statements sent, at no extra round trip.
        var takeId = lane.Xid is null;
        if (takeId) Statements.AddTransactionId(together);
        for (var i = start; i < end; i++)
        {
            if (batch[i].Statement is not { } statement) continue;
            var work = piped[i] = new Work(db, Now, _presence, _matches);
            statement.Add(together, work);
            units.Add(i);
        }
        // The unit whose answer is read next: a failure while it is read, or while the reader moves on to it, is its own.
        var next = 0;
        try
        {
            await using var answers = await together.ExecuteReaderAsync().ConfigureAwait(false);
            if (takeId)
            {
                lane.Xid = await Statements.ReadTransactionIdAsync(answers).ConfigureAwait(false);
                if (!await answers.NextResultAsync().ConfigureAwait(false)) throw new InvalidOperationException("a guarded statement gave no answer");
            }
            for (; next < units.Count; next++)
            {
                if (next > 0 && !await answers.NextResultAsync().ConfigureAwait(false))
                    throw new InvalidOperationException("a guarded statement gave no answer");
                var i = units[next];
                if (!await batch[i].ReadFastAsync(answers, piped[i]!).ConfigureAwait(false)) continue;
                answered[i] = true;
                done.Add((batch[i], piped[i]!));
            }
        }
        catch (Exception e) when (!StorageFullException.IsDiskFull(e) && !DatabaseUnavailable.Is(e))
        {
            return (batch[units[Math.Min(next, units.Count - 1)]], e);
        }
        return null;
    }

    private enum CommitOutcome { Committed, Aborted, Unknown }

    /// <summary>
    /// Whether the transaction <paramref name="xid"/>, whose commit lost its connection, went through: asked on fresh
    /// connections (not the pool's, which may hold more of the broken ones) until the database answers, for
    /// <see cref="ServerOptions.CommitCheckSeconds"/> at most. Until then the writer waits: its next batch would only meet
    /// the same outage.
    /// </summary>
    private async Task<CommitOutcome> CommitOutcomeAsync(string xid, DateTime began, int pid)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        string fresh;
        await using (var db = _factory.CreateDbContext())
            fresh = new Npgsql.NpgsqlConnectionStringBuilder(db.Database.GetConnectionString()) { Pooling = false, Timeout = 2, CommandTimeout = 5 }.ConnectionString;
        var asked = 0;
        while (true)
        {
            try
            {
                await using var conn = new Npgsql.NpgsqlConnection(fresh);
                await conn.OpenAsync().ConfigureAwait(false);
                asked++;
                switch (await Statements.TransactionStatusAsync(conn, xid, began, pid).ConfigureAwait(false))
                {
                    case "committed": return CommitOutcome.Committed;
                    case "aborted": return CommitOutcome.Aborted;
                }
                // "in progress": the backend running it has been told to end; asked again in a moment.
            }
            catch (Exception e) when (e is DbException or InvalidOperationException or TimeoutException) { }
            if (clock.Elapsed.TotalSeconds >= _options.CommitCheckSeconds)
            {
                _log.LostCommitUnknown(xid, clock.Elapsed.TotalSeconds, asked > 0);
                return CommitOutcome.Unknown;
            }
            await Task.Delay(200).ConfigureAwait(false);
        }
    }

    /// <summary>A statement without parameters on the context's connection and transaction (the writer's pragmas and savepoints).</summary>
    private static Task<int> ExecAsync(GameDb db, string sql) => Statements.ExecAsync(db, sql);

    private void DiskFull()
    {
        var first = Environment.TickCount64 >= Interlocked.Read(ref _fullUntil);
        Interlocked.Exchange(ref _fullUntil, Environment.TickCount64 + (long)FullRetryAfter.TotalMilliseconds);
        if (first) _log.DiskFull();
    }

    public async ValueTask DisposeAsync()
    {
        if (_lanes.Length == 0) return;
        foreach (var lane in _lanes) lane.Queue.Writer.TryComplete();
        try
        {
            // A stop must not wait on a database that does not answer (a lock never released, a disk that hangs):
            // what is committed is safe in the log, what is not was never reported as done.
            await Task.WhenAll(_lanes.Select(l => l.Loop)).WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            _log.WriterDidNotFinish();
            return;
        }
        _staging?.Abandon();
        _pushQueue!.Writer.TryComplete();
        await _pusher!.ConfigureAwait(false);
        await _stop.CancelAsync().ConfigureAwait(false);
        if (_checkpointer is not null) await _checkpointer.ConfigureAwait(false);
        _stop.Dispose();
        foreach (var lane in _lanes)
        {
            if (lane.Db is null) continue;
            Statements.DropRaw(lane.Db);
            await lane.Db.DisposeAsync().ConfigureAwait(false);
        }
    }

    private abstract class Job(string? key)
    {
        /// <summary>The unit's key (a match's id), when it has one: units with the same key keep their order.</summary>
        public string? Key => key;
        /// <summary>A guarded unit written as one statement, which a writer on PostgreSQL sends with others at once.</summary>
        public abstract GuardedStatement? Statement { get; }
        public abstract bool IsFast { get; }
        public abstract Task<bool> RunFastAsync(Work work);
        /// <summary>Reads the answer to <see cref="Statement"/>: false when its guard found nothing.</summary>
        public abstract Task<bool> ReadFastAsync(DbDataReader answer, Work work);
        public abstract Task RunAsync(Work work);
        public abstract void Complete();
        public abstract void Fail(Exception e);
        public abstract Task RunAloneAsync(Store store);
    }

    private sealed class Job<T>(string? key, Func<Work, Task<T>> body, Func<Work, Task<bool>>? fast = null, T fastValue = default!,
        GuardedStatement? statement = null) : Job(key)
    {
        private readonly TaskCompletionSource<T> _tcs = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T _value = default!;

        public Task<T> Result => _tcs.Task;

        public override GuardedStatement? Statement => statement;

        public override bool IsFast => fast is not null;

        public override async Task<bool> RunFastAsync(Work work)
        {
            if (!await fast!(work).ConfigureAwait(false)) return false;
            _value = fastValue;
            return true;
        }

        public override async Task<bool> ReadFastAsync(DbDataReader answer, Work work)
        {
            if (!await statement!.ReadAsync(answer, work).ConfigureAwait(false)) return false;
            _value = fastValue;
            return true;
        }

        public override async Task RunAsync(Work work) => _value = await body(work).ConfigureAwait(false);

        public override void Complete() => _tcs.TrySetResult(_value);

        public override void Fail(Exception e) => _tcs.TrySetException(e);

        /// <summary>The whole unit as one body, for a transaction of its own.</summary>
        public async Task<T> Alone(Work w) => fast is null ? await body(w).ConfigureAwait(false)
            : await fast(w).ConfigureAwait(false) ? fastValue : await body(w).ConfigureAwait(false);

        public override async Task RunAloneAsync(Store store) => _tcs.TrySetResult(await store.WriteAloneAsync(Alone).ConfigureAwait(false));
    }
}
