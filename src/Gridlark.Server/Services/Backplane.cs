using StackExchange.Redis;

namespace Gridlark.Server.Services;

/// <summary>The Redis connection the SignalR backplane uses, watched so that nothing waits on it while it is down.</summary>
public sealed class Backplane(ServerOptions options)
{
    private volatile IConnectionMultiplexer? _redis;

    public bool Enabled => !string.IsNullOrEmpty(options.RedisConnection);

    /// <summary>True while Redis is connected; before the first connection attempt, true so that the attempt is made.</summary>
    public bool IsUp => Enabled && (_redis?.IsConnected ?? true);

    internal void Attach(IConnectionMultiplexer redis) => _redis = redis;
}
