using System.IO.Pipelines;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.SignalR;

namespace Gridlark.Server.Services;

/// <summary>
/// Closes a hub connection from which nothing has arrived for a while: no call and no ping, counted from the
/// connection's start. SignalR's own client timeout watches a connection only once it has sent a ping, so a peer that
/// completes the handshake and then goes silent, or calls once and vanishes without closing, would hold its
/// connection, and its place under the connection caps, for good.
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

    /// <summary>The connection's pipe, noting whether its reader got anything from the client since the last check.</summary>
    private sealed class Watch : IDuplexPipe
    {
        private readonly ConnectionContext _connection;
        private readonly long _limitMs;
        private long _heardAt = Environment.TickCount64;
        private volatile bool _heard;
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

        // On every read the hub takes in: a flag only, so a message costs one store; the time is taken by the check.
        public void Heard() => _heard = true;

        /// <summary>About once a second, on the connection's heartbeat.</summary>
        public void Check()
        {
            if (Done) return;
            var now = Environment.TickCount64;
            if (_heard)
            {
                _heard = false;
                _heardAt = now;
                return;
            }
            if (now - _heardAt < _limitMs || Interlocked.Exchange(ref _closed, 1) == 1) return;
            _connection.Abort(new ConnectionAbortedException("nothing received from the client for " + _limitMs / 1000.0 + " s"));
        }
    }

    /// <summary>
    /// The hub's reader, passed through: the hub advances it after every read, and a read ends only once something new
    /// has arrived (the hub examined all it had before) or the connection is closing.
    /// </summary>
    private sealed class Reader(PipeReader inner, Watch watch) : PipeReader
    {
        public override void AdvanceTo(SequencePosition consumed)
        {
            watch.Heard();
            inner.AdvanceTo(consumed);
        }

        public override void AdvanceTo(SequencePosition consumed, SequencePosition examined)
        {
            watch.Heard();
            inner.AdvanceTo(consumed, examined);
        }

        public override void CancelPendingRead() => inner.CancelPendingRead();

        public override void Complete(Exception? exception = null) => inner.Complete(exception);

        public override ValueTask CompleteAsync(Exception? exception = null) => inner.CompleteAsync(exception);

        public override bool TryRead(out ReadResult result) => inner.TryRead(out result);

        public override ValueTask<ReadResult> ReadAsync(CancellationToken cancellationToken = default) => inner.ReadAsync(cancellationToken);
    }
}
