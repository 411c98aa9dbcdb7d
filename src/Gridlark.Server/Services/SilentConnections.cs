using System.Buffers;
using System.IO.Pipelines;
using System.Runtime.CompilerServices;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.SignalR;

namespace Gridlark.Server.Services;

/// <summary>
/// Closes a hub connection from which nothing has arrived for a while: no call and no ping, counted from the
/// connection's start. SignalR's own client timeout starts only at the first message after the handshake, so a peer
/// that completes the handshake and then goes silent (or vanishes without closing) would hold its connection, and its
/// place under the connection caps, for good.
/// </summary>
public static class SilentConnections
{
    /// <summary>The hub at <paramref name="pattern"/>, as the usual mapping makes it, with the watch in front of it.</summary>
    public static IEndpointConventionBuilder MapHubClosingSilent<THub>(this IEndpointRouteBuilder endpoints, string pattern, TimeSpan limit)
        where THub : Hub
    {
        var mapped = endpoints.MapConnections(pattern, new Microsoft.AspNetCore.Http.Connections.HttpConnectionDispatcherOptions(), b =>
        {
            if (limit > TimeSpan.Zero) b.Use(next => connection => WatchAsync(connection, next, limit));
            b.UseHub<THub>();
        });
        // What the usual mapping adds: the hub's own attributes (its authorization) and the hub's marker.
        var attributes = typeof(THub).GetCustomAttributes(inherit: true);
        mapped.Add(e =>
        {
            foreach (var a in attributes) e.Metadata.Add(a);
            e.Metadata.Add(new HubMetadata(typeof(THub)));
        });
        return mapped;
    }

    private static async Task WatchAsync(ConnectionContext connection, ConnectionDelegate next, TimeSpan limit)
    {
        // The connection's own heartbeat ticks about once a second; without one there is nothing to watch with.
        if (connection.Features.Get<IConnectionHeartbeatFeature>() is not { } heartbeat)
        {
            await next(connection);
            return;
        }
        var watch = new Watch(connection, (long)limit.TotalMilliseconds);
        connection.Transport = watch;
        heartbeat.OnHeartbeat(static w => ((Watch)w).Check(), watch);
        try
        {
            await next(connection);
        }
        finally
        {
            watch.Done = true;
        }
    }

    /// <summary>The connection's pipe, noting when its reader last got anything from the client.</summary>
    private sealed class Watch : IDuplexPipe
    {
        private readonly ConnectionContext _connection;
        private readonly long _limitMs;
        private long _heard = Environment.TickCount64;
        private int _closed;

        public Watch(ConnectionContext connection, long limitMs)
        {
            _connection = connection;
            _limitMs = limitMs;
            Input = new Reader(connection.Transport.Input, this);
            Output = connection.Transport.Output;
        }

        public PipeReader Input { get; }
        public PipeWriter Output { get; }
        public volatile bool Done;

        public void Heard() => Volatile.Write(ref _heard, Environment.TickCount64);

        public void Check()
        {
            if (Done || Environment.TickCount64 - Volatile.Read(ref _heard) < _limitMs || Interlocked.Exchange(ref _closed, 1) == 1) return;
            _connection.Abort(new ConnectionAbortedException("nothing received from the client for " + _limitMs / 1000.0 + " s"));
        }
    }

    private sealed class Reader(PipeReader inner, Watch watch) : PipeReader
    {
        public override void AdvanceTo(SequencePosition consumed) => inner.AdvanceTo(consumed);

        public override void AdvanceTo(SequencePosition consumed, SequencePosition examined) => inner.AdvanceTo(consumed, examined);

        public override void CancelPendingRead() => inner.CancelPendingRead();

        public override void Complete(Exception? exception = null) => inner.Complete(exception);

        public override ValueTask CompleteAsync(Exception? exception = null) => inner.CompleteAsync(exception);

        public override bool TryRead(out ReadResult result)
        {
            if (!inner.TryRead(out result)) return false;
            Note(result);
            return true;
        }

        public override ValueTask<ReadResult> ReadAsync(CancellationToken cancellationToken = default)
        {
            var pending = inner.ReadAsync(cancellationToken);
            if (!pending.IsCompletedSuccessfully) return WaitAsync(pending);
            var result = pending.Result;
            Note(result);
            return new ValueTask<ReadResult>(result);
        }

        // Every idle connection waits here: the state of its wait comes from a pool instead of a new box per message.
        [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
        private async ValueTask<ReadResult> WaitAsync(ValueTask<ReadResult> pending)
        {
            var result = await pending.ConfigureAwait(false);
            Note(result);
            return result;
        }

        // A read completes only once something new has arrived (the reader examined all it had before).
        private void Note(in ReadResult result)
        {
            if (!result.Buffer.IsEmpty) watch.Heard();
        }
    }
}
