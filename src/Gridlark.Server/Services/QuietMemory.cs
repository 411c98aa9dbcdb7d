using System.Runtime;
using System.Runtime.InteropServices;

namespace Gridlark.Server.Services;

/// <summary>
/// Gives memory back once a busy spell is over. The collector sizes the room it allows between collections by the
/// load it saw: after a burst (thousands of players connecting at once, a busy evening ending) it keeps that room
/// committed, and a server that has gone quiet holds the burst's garbage and free space for as long as it stays
/// quiet, which can be hours. So, once the allocation rate has been high and then stays low for a few seconds, and
/// far more is committed than lives, one compacting collection returns the rest to the system. Under steady load,
/// busy or light, it never runs: a server that was never busy, or that stays busy, keeps the collector's own rhythm.
/// Connections that close later while the server stays quiet (the clients' keep-alive requests after a reconnect
/// storm, players leaving) leave their objects in the oldest generation, which an idle server may not collect for
/// hours: when a good share of the connections open at the last collection has closed since, it collects once more.
/// Beside the collector's heap, the native heap keeps the pages of what the burst allocated and freed, spread over
/// one arena per thread that allocated: glibc gives an arena's free memory back only from its top, so each time the
/// server turns quiet, and after each such collection, it is asked to give back the free pages inside as well.
/// </summary>
public sealed class QuietMemory(ServerOptions options, ConnectionGuard connections, ILogger<QuietMemory> log) : BackgroundService
{
    private const long MiB = 1024 * 1024;

    /// <summary>The decision, one second at a time: whether the memory is to be given back now.</summary>
    public sealed class Watch(double quietSeconds)
    {
        private bool _busy;
        private int _quiet;
        private int _peak; // connections open at most since the last collection

        /// <summary>Whether the last tick ended a busy spell, whatever it decided about the collection.</summary>
        public bool TurnedQuiet { get; private set; }

        /// <summary>
        /// Connections that must have closed, beside a quarter of those open at most since the last collection, for
        /// another one while quiet: an idle hub connection holds some 25-50 KB, so this many free tens of megabytes.
        /// </summary>
        public const int ClosedEnough = 1024;

        /// <param name="allocated">bytes allocated in the last second</param>
        /// <param name="live">bytes that lived after the last collection</param>
        /// <param name="committed">bytes the collector holds from the system</param>
        /// <param name="open">connections open now</param>
        public bool Tick(long allocated, long live, long committed, int open = 0)
        {
            live = Math.Max(16 * MiB, live);
            TurnedQuiet = false;
            _peak = Math.Max(_peak, open);
            // Busy: a second's allocations would fill a good part of the heap that lives; quiet: a small part.
            if (allocated > live / 4)
            {
                _busy = true;
                _quiet = 0;
                return false;
            }
            _quiet = allocated < live / 32 ? _quiet + 1 : 0;
            if (_quiet < quietSeconds) return false;
            if (_busy)
            {
                _busy = false;
                TurnedQuiet = true;
                if (committed - live <= Math.Max(32 * MiB, live / 4)) return false;
                _peak = open;
                return true;
            }
            // What closed is garbage the collector's last count still took as live, so the spare is not asked here.
            if (_peak - open < Math.Max(ClosedEnough, _peak / 4)) return false;
            _peak = open;
            return true;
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
                var collect = watch.Tick(allocated - lastAllocated, info.HeapSizeBytes - info.FragmentedBytes, info.TotalCommittedBytes, connections.Open);
                lastAllocated = allocated;
                if (!collect)
                {
                    if (watch.TurnedQuiet) TrimNative();
                    continue;
                }
                var started = Environment.TickCount64;
                GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
                GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                var after = GC.GetGCMemoryInfo();
                log.QuietMemoryReturned((info.TotalCommittedBytes - after.TotalCommittedBytes) / MiB, after.TotalCommittedBytes / MiB,
                    Environment.TickCount64 - started);
                TrimNative(); // the collection freed the native side of what it collected too
            }
        }
        catch (OperationCanceledException) { }
    }

    private void TrimNative()
    {
        if (!NativeHeap.CanTrim) return;
        var started = Environment.TickCount64;
        var before = Environment.WorkingSet;
        NativeHeap.Trim();
        log.QuietNativeReturned((before - Environment.WorkingSet) / MiB, Environment.TickCount64 - started);
    }

    /// <summary>glibc's malloc_trim, where the C library is glibc (libc.so.6); elsewhere nothing.</summary>
    public static class NativeHeap
    {
        private const string Glibc = "libc.so.6";

        public static readonly bool CanTrim = OperatingSystem.IsLinux()
            && NativeLibrary.TryLoad(Glibc, out var lib) && NativeLibrary.TryGetExport(lib, "malloc_trim", out _);

        /// <summary>Gives every arena's free pages back to the system, keeping no pad at the top.</summary>
        public static void Trim()
        {
            if (CanTrim) _ = MallocTrim(0);
        }

        [DllImport(Glibc, EntryPoint = "malloc_trim")]
        private static extern int MallocTrim(nuint pad);
    }
}
