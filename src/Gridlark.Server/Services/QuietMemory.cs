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

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (options.QuietSeconds <= 0) return;
        var every = TimeSpan.FromSeconds(1);
        var lastAllocated = GC.GetTotalAllocatedBytes();
        var busy = false;
        var quiet = 0;
        using var timer = new PeriodicTimer(every);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false))
            {
                var allocated = GC.GetTotalAllocatedBytes();
                var rate = allocated - lastAllocated;
                lastAllocated = allocated;
                var info = GC.GetGCMemoryInfo();
                var live = Math.Max(16 * MiB, info.HeapSizeBytes - info.FragmentedBytes);
                // Busy: a second's allocations would fill a good part of the heap that lives; quiet: a small part.
                if (rate > live / 4) { busy = true; quiet = 0; continue; }
                quiet = rate < live / 32 ? quiet + 1 : 0;
                if (!busy || quiet < options.QuietSeconds) continue;
                var spare = info.TotalCommittedBytes - live;
                busy = false;
                if (spare < Math.Max(32 * MiB, live / 4)) continue;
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
