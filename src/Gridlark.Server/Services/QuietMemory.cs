using System.Runtime;

namespace Gridlark.Server.Services;

/// <summary>
/// Gives memory back once a busy spell is over. The collector sizes the room it allows between collections by the
/// load it saw: after a burst (thousands of players connecting at once, a busy evening ending) it keeps that room
/// committed, and a server that has gone quiet holds the burst's garbage and free space for as long as it stays
/// quiet, which can be hours. So, once the allocation rate has been high and then stays low for a few seconds, and
/// far more is committed than lives, one compacting collection returns the rest to the system. Under steady load,
/// busy or light, it never runs: a server that was never busy, or that stays busy, keeps the collector's own rhythm.
/// </summary>
public sealed class QuietMemory(ServerOptions options, ILogger<QuietMemory> log) : BackgroundService
{
    private const long MiB = 1024 * 1024;

    /// <summary>The decision, one second at a time: whether the memory is to be given back now.</summary>
    public sealed class Watch(double quietSeconds)
    {
        private bool _busy;
        private int _quiet;

        /// <param name="allocated">bytes allocated in the last second</param>
        /// <param name="live">bytes that lived after the last collection</param>
        /// <param name="committed">bytes the collector holds from the system</param>
        public bool Tick(long allocated, long live, long committed)
        {
            live = Math.Max(16 * MiB, live);
            // Busy: a second's allocations would fill a good part of the heap that lives; quiet: a small part.
            if (allocated > live / 4)
            {
                _busy = true;
                _quiet = 0;
                return false;
            }
            _quiet = allocated < live / 32 ? _quiet + 1 : 0;
            if (!_busy || _quiet < quietSeconds) return false;
            _busy = false;
            return committed - live > Math.Max(32 * MiB, live / 4);
        }
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (options.QuietSeconds <= 0) return;
        var watch = new Watch(options.QuietSeconds);
        var lastAllocated = GC.GetTotalAllocatedBytes();
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(1));
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false))
            {
                var allocated = GC.GetTotalAllocatedBytes();
                var info = GC.GetGCMemoryInfo();
                var collect = watch.Tick(allocated - lastAllocated, info.HeapSizeBytes - info.FragmentedBytes, info.TotalCommittedBytes);
                lastAllocated = allocated;
                if (!collect) continue;
                var started = Environment.TickCount64;
                GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
                GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                var after = GC.GetGCMemoryInfo();
                log.QuietMemoryReturned((info.TotalCommittedBytes - after.TotalCommittedBytes) / MiB, after.TotalCommittedBytes / MiB,
                    Environment.TickCount64 - started);
            }
        }
        catch (OperationCanceledException) { }
    }
}
