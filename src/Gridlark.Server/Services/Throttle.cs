using System.Threading.RateLimiting;

namespace Gridlark.Server.Services;

/// <summary>
/// A token bucket per key on the server's clock: <c>limit</c> at once, refilled evenly over <c>period</c>. The keys live
/// in a partitioned rate limiter, which drops a bucket once it has been full for a while, so the number of tracked keys
/// follows the live load and no counter is ever wiped while it still holds something back.
/// </summary>
public sealed class Throttle : IDisposable
{
    private readonly PartitionedRateLimiter<string> _limiter;

    public Throttle(TimeProvider clock, int limit, TimeSpan period)
    {
        Limit = limit;
        _limiter = PartitionedRateLimiter.Create<string, string>(key =>
            RateLimitPartition.Get(key, _ => new ClockTokenBucket(clock, Math.Max(1, limit), period)));
    }

    public int Limit { get; }

    /// <summary>Takes one permit for the key; false when its bucket is empty.</summary>
    public bool Allow(string key)
    {
        if (Limit <= 0) return false;
        using var lease = _limiter.AttemptAcquire(key);
        return lease.IsAcquired;
    }

    /// <summary>Permits the key has now, without taking one.</summary>
    public long Available(string key) => _limiter.GetStatistics(key)?.CurrentAvailablePermits ?? Limit;

    public void Dispose() => _limiter.Dispose();
}

/// <summary>A token bucket that reads the time from a <see cref="TimeProvider"/>, so tests can move it by hand.</summary>
public sealed class ClockTokenBucket(TimeProvider clock, int limit, TimeSpan period) : ReplenishingRateLimiter
{
    private readonly object _gate = new();
    private readonly double _perTick = limit / (double)Math.Max(1, period.Ticks);
    private double _tokens = limit;
    private long _at = clock.GetUtcNow().UtcTicks;
    private long? _fullSince = clock.GetUtcNow().UtcTicks;

    public override TimeSpan ReplenishmentPeriod => TimeSpan.FromTicks(Math.Max(TimeSpan.TicksPerSecond, period.Ticks / Math.Max(1, limit)));

    // Tokens are worked out from the clock whenever they are looked at.
    public override bool IsAutoReplenishing => true;

    public override TimeSpan? IdleDuration
    {
        get
        {
            lock (_gate)
            {
                Refill();
                return _fullSince is { } since ? TimeSpan.FromTicks(Math.Max(0, clock.GetUtcNow().UtcTicks - since)) : null;
            }
        }
    }

    public override bool TryReplenish()
    {
        lock (_gate) Refill();
        return false;
    }

    public override RateLimiterStatistics? GetStatistics()
    {
        lock (_gate)
        {
            Refill();
            return new RateLimiterStatistics { CurrentAvailablePermits = (long)_tokens };
        }
    }

    protected override RateLimitLease AttemptAcquireCore(int permitCount)
    {
        lock (_gate)
        {
            Refill();
            if (_tokens < permitCount) return Lease.Refused;
            _tokens -= permitCount;
            if (permitCount > 0) _fullSince = null;
            return Lease.Granted;
        }
    }

    protected override ValueTask<RateLimitLease> AcquireAsyncCore(int permitCount, CancellationToken cancellationToken) =>
        ValueTask.FromResult(AttemptAcquireCore(permitCount));

    private void Refill()
    {
        var now = clock.GetUtcNow().UtcTicks;
        if (now > _at && _tokens < limit)
        {
            _tokens = Math.Min(limit, _tokens + (now - _at) * _perTick);
            if (_tokens >= limit) _fullSince = now;
        }
        _at = Math.Max(_at, now);
    }

    private sealed class Lease(bool acquired) : RateLimitLease
    {
        public static readonly Lease Granted = new(true), Refused = new(false);

        public override bool IsAcquired => acquired;

        public override IEnumerable<string> MetadataNames => [];

        public override bool TryGetMetadata(string metadataName, out object? metadata)
        {
            metadata = null;
            return false;
        }
    }
}
