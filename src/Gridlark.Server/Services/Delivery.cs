using System.Collections.Concurrent;
using Gridlark.Backend;
using Gridlark.Server.Data;
using Microsoft.AspNetCore.SignalR;
using Microsoft.EntityFrameworkCore;
using StackExchange.Redis;

namespace Gridlark.Server.Services;

/// <summary>
/// Delivers stored messages to the connections this node holds, each through a bounded queue of its own, so a player
/// whose device stops reading delays nobody else: its queue fills or a write stalls, the connection is closed, and the
/// client gets everything with Resume when it is back. Players connected to other nodes are reached through the
/// backplane, when it is up: every node publishes what it stored, together with the states of the matches its moves
/// changed, on one Redis channel in batches (whatever queued up while the last publish was on its way), and every
/// node hands on what is for its own connections. Either way every connection is told the player's latest stored
/// number every few seconds, so a message the backplane lost (or one sent while it was down) is fetched without
/// waiting for the next one.
/// </summary>
public sealed class Delivery : BackgroundService
{
    private readonly IHubContext<GameHub> _hub;
    private readonly ServerOptions _options;
    private readonly Backplane _backplane;
    private readonly Store _store;
    private readonly ILogger<Delivery> _log;
    private readonly AckBuffer _acks;
    private readonly ConcurrentDictionary<string, Outbox> _connections = new();
    private readonly ConcurrentDictionary<string, Outbox[]> _byPlayer = new();

    public Delivery(IHubContext<GameHub> hub, ServerOptions options, Backplane backplane, Store store, ILogger<Delivery> log, AckBuffer acks)
    {
        _acks = acks;
        _hub = hub;
        _options = options;
        _backplane = backplane;
        _store = store;
        _log = log;
        store.Deliver = Send;
        if (backplane.Enabled)
        {
            store.ShareMatches = Share;
            store.Delivered = Publish;
        }
        _matches = store.Matches;
    }

    /// <summary>The channel every node publishes its batches on and reads the others' from.</summary>
    public const string Channel = "Gridlark.Deliver";
    private readonly RunningMatches _matches;
    // Tells this node's own batches apart when they come back from the channel.
    private readonly Guid _node = Guid.NewGuid();
    private readonly object _outLock = new();
    private List<(string PlayerId, string Json)> _outMessages = [];
    private List<MatchState> _outMatches = [];
    // Messages per publish at most: a few hundred KB.
    private const int MaxPerPublish = 1000;

    /// <summary>
    /// A connection's sends. An idle connection holds no queue and no task: a message goes out at once from the
    /// caller while nothing is pending; only while a write waits (a slow reader, or the connection's own lock) do later
    /// ones queue behind it, and a drain runs until the queue is empty again.
    /// </summary>
    private sealed class Outbox(string connectionId, string playerId, HubCallerContext context, bool compactTurns)
    {
        /// <summary>The connection itself, written to directly: no look-up by id and no copy of each message's bytes first.</summary>
        public HubConnectionContext? Connection { get; } = context.Items.TryGetValue(TolerantLifetimeManager<GameHub>.ConnectionItem, out var c) ? c as HubConnectionContext : null;
        public string ConnectionId { get; } = connectionId;
        public string PlayerId { get; } = playerId;
        public HubCallerContext Context { get; } = context;
        /// <summary>The connection asked for turn-taken messages as <see cref="Wire.TurnMethod"/>.</summary>
        public bool CompactTurns { get; } = compactTurns;
        public Queue<(string Method, object?[] Args)>? Queue; // under the box's lock
        public bool Sending;                                  // under the box's lock
        /// <summary>When the write in progress started (Environment.TickCount64), 0 while idle.</summary>
        public long WriteStarted;
        public long LatestTold = -1;
        /// <summary>The highest message number handed to this connection (it has it, or the connection is closed).</summary>
        public long LastPushed;
        public volatile bool Closed;
    }

    /// <summary>A new connection of the player on this node.</summary>
    public Task ConnectedAsync(HubCallerContext context, string playerId, bool compactTurns = false)
    {
        var box = new Outbox(context.ConnectionId, playerId, context, compactTurns);
        _connections[box.ConnectionId] = box;
        _byPlayer.AddOrUpdate(playerId, _ => [box], (_, old) => [.. old, box]);
        return Task.CompletedTask;
    }

    public void Disconnected(string connectionId)
    {
        if (!_connections.TryRemove(connectionId, out var box)) return;
        Close(box);
        while (_byPlayer.TryGetValue(box.PlayerId, out var old))
        {
            var rest = old.Where(b => b != box).ToArray();
            if (rest.Length == 0 ? _byPlayer.TryRemove(new KeyValuePair<string, Outbox[]>(box.PlayerId, old)) : _byPlayer.TryUpdate(box.PlayerId, rest, old))
                break;
        }
    }

    /// <summary>
    /// Queues a stored message for the player's connections here and, through the backplane, elsewhere; <paramref name="turn"/>
    /// is its compact form when the caller knows it (what <see cref="TurnPush.Read"/> answers for the text).
    /// </summary>
    public void Send(string playerId, string json, object?[]? turn = null)
    {
        Send(new Push(playerId, json, turn));
        Publish();
    }

    /// <summary><see cref="Send(string, string, object?[])"/> of a message the writer stored.</summary>
    private void Send(Push push)
    {
        var playerId = push.PlayerId;
        SendHere(push);
        if (!_backplane.Enabled) return;
        // While the backplane is down a publish would only wait for it; the heartbeat on the other node covers the gap.
        // The player may have another device on another node, so a player connected here is published too.
        if (!_backplane.IsUp) return;
        lock (_outLock)
        {
            _outMessages.Add((playerId, push.Text));
        }
    }

    /// <summary>Match states for the copies other nodes hold, published with the next batch, ahead of its messages.</summary>
    private void Share(IReadOnlyList<MatchState> matches)
    {
        if (!_backplane.IsUp) return;
        lock (_outLock) _outMatches.AddRange(matches);
    }

    /// <summary>The message to the player's connections on this node; false when it has none.</summary>
    private bool SendHere(Push push)
    {
        // Stored messages begin with their number: {"seq":N,...
        const string head = Statements.SeqHead;
        var playerId = push.PlayerId;
        if (!_byPlayer.TryGetValue(playerId, out var local)) return false;
        var seq = push.Seq;
        if (seq <= 0 && push.Json is { } text && text.StartsWith(head, StringComparison.Ordinal) && text.IndexOf(',', head.Length) is var end and > 0
            && !long.TryParse(text.AsSpan(head.Length, end - head.Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out seq))
            seq = 0;
        if (seq > 0) _acks.Sent(playerId, seq);
        var turn = push.Turn;
        string? json = push.Json;
        object?[]? message = null;
        foreach (var box in local)
        {
            InterlockedMax(ref box.LastPushed, seq);
            if (box.CompactTurns && (turn ??= TurnPush.Read(json ??= push.Text) ?? []).Length > 0) Enqueue(box, Wire.TurnMethod, turn);
            else Enqueue(box, Wire.MessageMethod, message ??= [json ??= push.Text]);
        }
        return true;
    }

    /// <summary>
    /// Publishes what has queued up since the last call as one batch (the states and messages of the writer's batch
    /// just handed on, and whatever came meanwhile), without waiting for Redis's answer: the connection keeps the
    /// batches in the order they were published, and a message no longer waits for the batch ahead of it to be
    /// answered. A batch lost on the way is not tried again: the messages are stored, and the heartbeat leads their
    /// players to them.
    /// </summary>
    internal void Publish()
    {
        List<(string, string)> messages;
        List<MatchState> matches;
        lock (_outLock)
        {
            if (_outMessages.Count == 0 && _outMatches.Count == 0) return;
            (messages, _outMessages) = (_outMessages, []);
            (matches, _outMatches) = (_outMatches, []);
            try
            {
                if (_backplane.Redis is not { IsConnected: true } redis) return;
                var subscriber = redis.GetSubscriber();
                var channel = RedisChannel.Literal(Channel);
                var pieces = Batch.Pieces(_node, matches, messages, MaxPerPublish);
                // Under the lock, so two callers' batches leave in the order they were taken.
                foreach (var piece in pieces) subscriber.Publish(channel, piece, CommandFlags.FireAndForget);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                _log.PublishFailed(e.Message);
            }
        }
    }

    /// <summary>A batch from the channel: another node's match states, then its messages for the players connected here.</summary>
    private void Received(RedisValue value)
    {
        try
        {
            Batch.Read((byte[])value!, _node, _matches.Update, _byPlayer.ContainsKey, (player, json) => SendHere(new Push(player, json)));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _log.PublishFailed(e.Message);
        }
    }

    private void Enqueue(Outbox box, string method, object?[] args)
    {
        lock (box)
        {
            if (box.Closed) return;
            if (box.Sending)
            {
                var queue = box.Queue ??= new Queue<(string, object?[])>();
                if (queue.Count < Math.Max(1, _options.SendQueueLimit))
                {
                    queue.Enqueue((method, args));
                    return;
                }
            }
            else
            {
                box.Sending = true;
                goto send;
            }
        }
        _log.ConnectionFellBehind(box.ConnectionId, _options.SendQueueLimit);
        Close(box);
        return;
    send:
        Task write;
        try { write = Write(box, method, args); }
        catch (Exception e) when (e is not OutOfMemoryException) { write = Task.FromException(e); }
        if (write.IsCompletedSuccessfully && Idle(box)) return;
        _ = DrainAsync(box, write);
    }

    private Task Write(Outbox box, string method, object?[] args) => box.Connection is { } connection
        ? connection.WriteAsync(new Microsoft.AspNetCore.SignalR.Protocol.InvocationMessage(method, args)).AsTask()
        : _hub.Clients.Client(box.ConnectionId).SendCoreAsync(method, args);

    private static void InterlockedMax(ref long target, long value)
    {
        long current;
        while ((current = Interlocked.Read(ref target)) < value)
            if (Interlocked.CompareExchange(ref target, value, current) == current) return;
    }

    /// <summary>True, and the box idle, when nothing queued up behind the send that just finished.</summary>
    private static bool Idle(Outbox box)
    {
        lock (box)
        {
            if (!box.Closed && box.Queue is { Count: > 0 }) return false;
            box.Queue = null;
            box.Sending = false;
            return true;
        }
    }

    /// <summary>The next queued send of the box, or false (and the box idle) when there is none.</summary>
    private static bool Next(Outbox box, out string method, out object?[] args)
    {
        lock (box)
        {
            if (!box.Closed && box.Queue is { Count: > 0 } queue)
            {
                (method, args) = queue.Dequeue();
                return true;
            }
            box.Queue = null;
            box.Sending = false;
            (method, args) = (string.Empty, []);
            return false;
        }
    }

    private static void Close(Outbox box)
    {
        lock (box)
        {
            if (box.Closed) return;
            box.Closed = true;
            box.Queue = null;
        }
        box.Context.Abort();
    }

    /// <summary>Waits for the write in progress, then sends what queued up meanwhile, in order, until nothing is left.</summary>
    private async Task DrainAsync(Outbox box, Task write)
    {
        try
        {
            while (true)
            {
                if (!write.IsCompleted)
                {
                    Volatile.Write(ref box.WriteStarted, Environment.TickCount64);
                    await write.ConfigureAwait(false);
                    Volatile.Write(ref box.WriteStarted, 0);
                }
                else
                {
                    await write.ConfigureAwait(false); // throws a failed write's error
                }
                if (!Next(box, out var method, out var args)) return;
                write = Write(box, method, args);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _log.WriteFailed(box.ConnectionId, e.Message);
            Close(box);
        }
    }

    /// <summary>Reads the channel once Redis is first connected; the connection subscribes again by itself after a drop.</summary>
    private async Task SubscribeAsync(CancellationToken stop)
    {
        var redis = await _backplane.Connection.WaitAsync(stop).ConfigureAwait(false);
        while (!stop.IsCancellationRequested)
        {
            try
            {
                var queue = await redis.GetSubscriber().SubscribeAsync(RedisChannel.Literal(Channel)).ConfigureAwait(false);
                queue.OnMessage(m => Received(m.Message));
                return;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                _log.SubscribeFailed(Channel, e.Message);
                await Task.Delay(1000, stop).ConfigureAwait(false);
            }
        }
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var stop = stoppingToken;
        if (_backplane.Enabled) _ = SubscribeAsync(stop).ContinueWith(static t => t.Exception, TaskScheduler.Default);
        var every = TimeSpan.FromSeconds(Math.Max(0.05, _options.HeartbeatSeconds));
        while (!stop.IsCancellationRequested)
        {
            try { await Task.Delay(every, stop).ConfigureAwait(false); }
            catch (OperationCanceledException) { break; }
            try
            {
                CloseStalled();
                await TellLatestAsync(stop).ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                _log.HeartbeatFailed(e.Message);
            }
        }
    }

    private void CloseStalled()
    {
        var limit = (long)(_options.SendTimeoutSeconds * 1000);
        var now = Environment.TickCount64;
        foreach (var box in _connections.Values)
        {
            var started = Volatile.Read(ref box.WriteStarted);
            if (started == 0 || now - started < limit) continue;
            _log.ConnectionStoppedReading(box.ConnectionId);
            Close(box);
        }
    }

    private async Task TellLatestAsync(CancellationToken stop)
    {
        // Every few seconds for every connected player, so it must cost little while nothing changes: the players go
        // to the database 500 at a time as one array parameter, first for the count and sum of their stored numbers
        // only. Each connection knows a number no higher than its player's stored one, so when the sums agree every
        // connection of the chunk is up to date and no row is read.
        var chunk = new List<string>(LatestChunk);
        var known = 0L;
        var index = 0;
        foreach (var (player, boxes) in _byPlayer)
        {
            chunk.Add(player);
            // -1 for the whole chunk once one connection has never been told: its rows are read in any case.
            var k = known < 0 ? -1 : Known(boxes);
            known = k < 0 ? -1 : known + k;
            if (chunk.Count < LatestChunk) continue;
            await TellLatestAsync(index++, chunk, known, stop).ConfigureAwait(false);
            chunk.Clear();
            known = 0;
        }
        if (chunk.Count > 0) await TellLatestAsync(index++, chunk, known, stop).ConfigureAwait(false);
        _chunkTexts.Keep(index);
    }

    private readonly ChunkTexts _chunkTexts = new(); // the heartbeat's (see ChunkTexts)

    private const int LatestChunk = 500;

    /// <summary>The number every connection of the player has (told or pushed); -1 while one has never been told.</summary>
    private static long Known(Outbox[] boxes)
    {
        if (boxes.Length == 0) return -1;
        var known = long.MaxValue;
        foreach (var box in boxes)
        {
            var told = Interlocked.Read(ref box.LatestTold);
            if (told < 0) return -1;
            known = Math.Min(known, Math.Max(told, Interlocked.Read(ref box.LastPushed)));
        }
        return known;
    }

    private async Task TellLatestAsync(int index, List<string> players, long known, CancellationToken stop)
    {
        await using var db = _store.Read();
        var rows = db.Database.IsSqlite()
            ? SqliteLatestAsync(db, _chunkTexts.For(index, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(players)), players.Count, known, stop)
            : LatestAsync(db, players.ToArray(), known, stop);
        await foreach (var (id, seq) in rows.ConfigureAwait(false))
        {
            if (!_byPlayer.TryGetValue(id, out var boxes)) continue;
            foreach (var box in boxes)
            {
                // Numbers this node pushed to the connection need no word: the connection has them or is closed.
                // A heartbeat tells only of messages this node did not push (a lost backplane batch, one sent while it was down).
                var told = Interlocked.Exchange(ref box.LatestTold, seq);
                if (told == seq || (told >= 0 && seq <= Interlocked.Read(ref box.LastPushed))) continue;
                Enqueue(box, Wire.LatestMethod, [seq]);
            }
        }
    }

    /// <summary>The players' stored numbers; none when their count and sum match what the connections know already.</summary>
    private static async IAsyncEnumerable<(string Id, long Seq)> LatestAsync(GameDb db, string[] players, long known,
        [System.Runtime.CompilerServices.EnumeratorCancellation] CancellationToken stop)
    {
        var ids = db.Players.Where(p => EF.Parameter(players).Contains(p.Id));
        if (known >= 0)
        {
            // The count too: a player's row gone (account deleted) would otherwise let another's change hide in the sum.
            var stored = await ids.GroupBy(_ => 1).Select(g => new { Rows = g.Count(), Sum = g.Sum(p => p.MessageSeq) })
                .FirstOrDefaultAsync(stop).ConfigureAwait(false);
            if (stored is not null && stored.Rows == players.Length && stored.Sum == known) yield break;
        }
        await foreach (var row in ids.Select(p => new { p.Id, p.MessageSeq }).AsAsyncEnumerable().WithCancellation(stop).ConfigureAwait(false))
            yield return (row.Id, row.MessageSeq);
    }

    /// <summary>As <see cref="LatestAsync"/>, on SQLite with the chunk's ids as the JSON text it keeps.</summary>
    private static async IAsyncEnumerable<(string Id, long Seq)> SqliteLatestAsync(GameDb db, string json, int count, long known,
        [System.Runtime.CompilerServices.EnumeratorCancellation] CancellationToken stop)
    {
        const string Chunk = " FROM \"Players\" WHERE \"Id\" IN (SELECT value FROM json_each(@ids))";
        await db.Database.OpenConnectionAsync(stop).ConfigureAwait(false);
        await using var cmd = db.Database.GetDbConnection().CreateCommand();
        Statements.AddValue(cmd, "@ids", json);
        if (known >= 0)
        {
            cmd.CommandText = "SELECT COUNT(*), COALESCE(SUM(\"MessageSeq\"), 0)" + Chunk;
            await using (var r = await cmd.ExecuteReaderAsync(stop).ConfigureAwait(false))
                if (await r.ReadAsync(stop).ConfigureAwait(false) && r.GetInt64(0) == count && r.GetInt64(1) == known) yield break;
        }
        cmd.CommandText = "SELECT \"Id\", \"MessageSeq\"" + Chunk;
        await using var rows = await cmd.ExecuteReaderAsync(stop).ConfigureAwait(false);
        while (await rows.ReadAsync(stop).ConfigureAwait(false)) yield return (rows.GetString(0), rows.GetInt64(1));
    }
}

/// <summary>
/// A batch on the nodes' channel: the publishing node, the match states, then the messages, each string as UTF-8
/// with its length first. A reader skips the text of a message whose player has no connection on its node.
/// </summary>
public static class Batch
{
    public static byte[] Write(Guid node, IReadOnlyList<MatchState> matches, IReadOnlyList<(string PlayerId, string Json)> messages)
    {
        using var stream = new MemoryStream(64 + 96 * matches.Count + 256 * messages.Count);
        using (var w = new BinaryWriter(stream, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            w.Write(node.ToByteArray());
            w.Write(matches.Count);
            foreach (var m in matches)
            {
                w.Write(m.Id);
                w.Write(m.Version.ToByteArray());
                w.Write(m.State);
                w.Write(m.Cells);
                w.Write(m.Moves);
                w.Write(m.NextPlayerId ?? "");
            }
            w.Write(messages.Count);
            foreach (var (player, json) in messages)
            {
                w.Write(player);
                w.Write(json);
            }
        }
        return stream.ToArray();
    }

    /// <summary>
    /// The batch in pieces of at most <paramref name="max"/> messages, to be published in order: what piled up while
    /// Redis was slow must not make one message near the size at which Redis drops a subscriber that reads too
    /// slowly. The states go with the first piece, ahead of every message.
    /// </summary>
    public static List<byte[]> Pieces(Guid node, IReadOnlyList<MatchState> matches, List<(string PlayerId, string Json)> messages, int max)
    {
        if (messages.Count <= max) return [Write(node, matches, messages)];
        var pieces = new List<byte[]>();
        for (var i = 0; i < messages.Count; i += max)
            pieces.Add(Write(node, i == 0 ? matches : [], messages.GetRange(i, Math.Min(max, messages.Count - i))));
        return pieces;
    }

    /// <summary>Reads a batch of another node (one of <paramref name="self"/>'s own is skipped whole).</summary>
    public static void Read(byte[] batch, Guid self, Action<MatchState> match, Func<string, bool> wanted, Action<string, string> message)
    {
        using var stream = new MemoryStream(batch, writable: false);
        using var r = new BinaryReader(stream, System.Text.Encoding.UTF8);
        if (new Guid(r.ReadBytes(16)) == self) return;
        for (var n = r.ReadInt32(); n > 0; n--)
        {
            var id = r.ReadString();
            var version = new Guid(r.ReadBytes(16));
            var state = r.ReadString();
            var cells = r.ReadString();
            var moves = r.ReadString();
            var next = r.ReadString();
            match(new MatchState(id, version, state, cells, moves, next.Length == 0 ? null : next));
        }
        for (var n = r.ReadInt32(); n > 0; n--)
        {
            var player = r.ReadString();
            if (wanted(player))
            {
                message(player, r.ReadString());
                continue;
            }
            // The text's length in bytes, as BinaryWriter wrote it (seven bits at a time), then the text, unread.
            var length = r.Read7BitEncodedInt();
            stream.Seek(length, SeekOrigin.Current);
        }
    }
}
