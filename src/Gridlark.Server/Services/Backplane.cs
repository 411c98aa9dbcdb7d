using StackExchange.Redis;

namespace Gridlark.Server.Services;

/// <summary>The Redis connection the SignalR backplane uses, watched so that nothing waits on it while it is down.</summary>
public sealed class Backplane(ServerOptions options)
{
    private volatile IConnectionMultiplexer? _redis;
    private readonly TaskCompletionSource<IConnectionMultiplexer> _attached = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public bool Enabled => !string.IsNullOrEmpty(options.RedisConnection);

    /// <summary>True while Redis is connected; before the first connection attempt, true so that the attempt is made.</summary>
    public bool IsUp => Enabled && (_redis?.IsConnected ?? true);

    /// <summary>The connection, once made (it reconnects by itself); never completes without a backplane.</summary>
    public Task<IConnectionMultiplexer> Connection => _attached.Task;

    /// <summary>The connection when there is one, else null.</summary>
    public IConnectionMultiplexer? Redis => _redis;

    internal void Attach(IConnectionMultiplexer redis)
    {
        _redis = redis;
        _attached.TrySetResult(redis);
    }
}
