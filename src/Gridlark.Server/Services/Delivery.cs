using System.Collections.Concurrent;
using Gridlark.Backend;
using Microsoft.AspNetCore.SignalR;
using Microsoft.EntityFrameworkCore;

namespace Gridlark.Server.Services;

/// <summary>
/// Delivers stored messages to the connections this node holds, each through a bounded queue of its own, so a player
/// whose device stops reading delays nobody else: its queue fills or a write stalls, the connection is closed, and the
/// client gets everything with Resume when it is back. Players connected to other nodes are reached through the
/// backplane, when it is up; either way every connection is told the player's latest stored number every few seconds,
/// so a message the backplane lost (or one sent while it was down) is fetched without waiting for the next one.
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
    }

    /// <summary>
    /// A connection's sends. An idle connection holds no queue and no task: a message goes out at once from the
    /// caller while nothing is pending; only while a write waits (a slow reader, or the connection's own lock) do later
    /// ones queue behind it, and a drain runs until the queue is empty again.
    /// </summary>
    private sealed class Outbox(string connectionId, string playerId, HubCallerContext context, bool compactTurns)
    {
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
        public volatile bool InGroup;
        public volatile bool Closed;
    }

    /// <summary>A new connection of the player on this node; with a backplane it also joins the player's group.</summary>
    public async Task ConnectedAsync(HubCallerContext context, string playerId, bool compactTurns = false)
    {
        var box = new Outbox(context.ConnectionId, playerId, context, compactTurns);
        _connections[box.ConnectionId] = box;
        _byPlayer.AddOrUpdate(playerId, _ => [box], (_, old) => [.. old, box]);
        if (_backplane.Enabled) await JoinGroupAsync(box).ConfigureAwait(false);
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

    /// <summary>Queues a stored message for the player's connections here and, through the backplane, elsewhere.</summary>
    public void Send(string playerId, string json)
    {
        // Stored messages begin with their number: {"seq":N,...
        const string head = "{\"seq\":";
        var seq = 0L;
        if (json.StartsWith(head, StringComparison.Ordinal) && json.IndexOf(',', head.Length) is var end and > 0
            && long.TryParse(json.AsSpan(head.Length, end - head.Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out seq))
            _acks.Sent(playerId, seq);
        var local = _byPlayer.TryGetValue(playerId, out var boxes) ? boxes : [];
        object?[]? message = null, turn = null;
        foreach (var box in local)
        {
            InterlockedMax(ref box.LastPushed, seq);
            if (box.CompactTurns && (turn ??= TurnPush.Read(json) ?? []).Length > 0) Enqueue(box, Wire.TurnMethod, turn);
            else Enqueue(box, Wire.MessageMethod, message ??= [json]);
        }
        if (!_backplane.Enabled) return;
        // While the backplane is down a publish would only wait for it; the heartbeat on the other node covers the gap.
        if (!_backplane.IsUp) return;
        var except = local.Length == 0 ? [] : local.Select(b => b.ConnectionId).ToArray();
        _ = PublishAsync(playerId, json, except);
    }

    private async Task PublishAsync(string playerId, string json, string[] except)
    {
        try
        {
            var group = Store.GroupOf(playerId);
            var clients = except.Length == 0 ? _hub.Clients.Group(group) : _hub.Clients.GroupExcept(group, except);
            await clients.SendAsync(Wire.MessageMethod, json).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Stored already: the heartbeat leads the client to it.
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
        try { write = _hub.Clients.Client(box.ConnectionId).SendCoreAsync(method, args); }
        catch (Exception e) when (e is not OutOfMemoryException) { write = Task.FromException(e); }
        if (write.IsCompletedSuccessfully && Idle(box)) return;
        _ = DrainAsync(box, write);
    }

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
                write = _hub.Clients.Client(box.ConnectionId).SendCoreAsync(method, args);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _log.WriteFailed(box.ConnectionId, e.Message);
            Close(box);
        }
    }

    private async Task JoinGroupAsync(Outbox box)
    {
        try
        {
            // A backplane that is down must not keep the player off line: the heartbeat delivers meanwhile.
            await _hub.Groups.AddToGroupAsync(box.ConnectionId, Store.GroupOf(box.PlayerId)).WaitAsync(TimeSpan.FromSeconds(2)).ConfigureAwait(false);
            box.InGroup = true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _log.JoinGroupFailed(box.ConnectionId, e.Message);
        }
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var stop = stoppingToken;
        var every = TimeSpan.FromSeconds(Math.Max(0.05, _options.HeartbeatSeconds));
        while (!stop.IsCancellationRequested)
        {
            try { await Task.Delay(every, stop).ConfigureAwait(false); }
            catch (OperationCanceledException) { break; }
            try
            {
                CloseStalled();
                await RejoinGroupsAsync().ConfigureAwait(false);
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

    private async Task RejoinGroupsAsync()
    {
        if (!_backplane.Enabled || !_backplane.IsUp) return;
        foreach (var box in _connections.Values)
            if (!box.InGroup && !box.Closed) await JoinGroupAsync(box).ConfigureAwait(false);
    }

    private async Task TellLatestAsync(CancellationToken stop)
    {
        // Every few seconds for every connected player, so it must cost little while nothing changes: the players go
        // to the database 500 at a time as one array parameter, first for the count and sum of their stored numbers
        // only. Each connection knows a number no higher than its player's stored one, so when the sums agree every
        // connection of the chunk is up to date and no row is read.
        var chunk = new List<string>(LatestChunk);
        var known = 0L;
        foreach (var (player, boxes) in _byPlayer)
        {
            chunk.Add(player);
            // -1 for the whole chunk once one connection has never been told: its rows are read in any case.
            var k = known < 0 ? -1 : Known(boxes);
            known = k < 0 ? -1 : known + k;
            if (chunk.Count < LatestChunk) continue;
            await TellLatestAsync(chunk.ToArray(), known, stop).ConfigureAwait(false);
            chunk.Clear();
            known = 0;
        }
        if (chunk.Count > 0) await TellLatestAsync(chunk.ToArray(), known, stop).ConfigureAwait(false);
    }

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

    private async Task TellLatestAsync(string[] players, long known, CancellationToken stop)
    {
        await using var db = _store.Read();
        var ids = db.Players.Where(p => EF.Parameter(players).Contains(p.Id));
        if (known >= 0)
        {
            // The count too: a player's row gone (account deleted) would otherwise let another's change hide in the sum.
            var stored = await ids.GroupBy(_ => 1).Select(g => new { Rows = g.Count(), Sum = g.Sum(p => p.MessageSeq) })
                .FirstOrDefaultAsync(stop).ConfigureAwait(false);
            if (stored is not null && stored.Rows == players.Length && stored.Sum == known) return;
        }
        await foreach (var row in ids.Select(p => new { p.Id, p.MessageSeq }).AsAsyncEnumerable().WithCancellation(stop).ConfigureAwait(false))
        {
            if (!_byPlayer.TryGetValue(row.Id, out var boxes)) continue;
            foreach (var box in boxes)
            {
                // Numbers this node pushed to the connection need no word: the connection has them or is closed.
                // A heartbeat tells only of messages stored elsewhere (another node, a lost backplane publish).
                var told = Interlocked.Exchange(ref box.LatestTold, row.MessageSeq);
                if (told == row.MessageSeq || (told >= 0 && row.MessageSeq <= Interlocked.Read(ref box.LastPushed))) continue;
                Enqueue(box, Wire.LatestMethod, [row.MessageSeq]);
            }
        }
    }
}
