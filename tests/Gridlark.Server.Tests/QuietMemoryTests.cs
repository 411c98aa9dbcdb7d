using Gridlark.Server.Services;

namespace Gridlark.Server.Tests;

/// <summary>When the server gives memory back: only once a busy spell has turned quiet, never under a steady load.</summary>
public sealed class QuietMemoryTests
{
    private const long MiB = 1024 * 1024;

    // Seconds of allocation (MB/s) against a heap of 160 MB that lives and 400 MB committed; 'true' marks the seconds
    // on which the memory is to be given back.
    public static TheoryData<string, int[], bool[]> Spells => new()
    {
        { "a connection burst, then idle: once, three quiet seconds later", [300, 300, 1, 1, 1, 1, 1, 1], [false, false, false, false, true, false, false, false] },
        { "steady heavy load: never", [300, 300, 300, 300, 300, 300], [false, false, false, false, false, false] },
        { "steady light load: never", [10, 10, 10, 10, 10, 10, 10], [false, false, false, false, false, false, false] },
        { "idle from the start: never", [1, 1, 1, 1, 1, 1], [false, false, false, false, false, false] },
        { "busy, then light but not quiet: never", [300, 10, 10, 10, 10, 10], [false, false, false, false, false, false] },
        { "a quiet second between busy ones: not yet", [300, 1, 1, 300, 1, 1, 1], [false, false, false, false, false, false, true] },
        { "two bursts: once after each", [300, 1, 1, 1, 1, 300, 1, 1, 1], [false, false, false, true, false, false, false, false, true] },
    };

    [Theory]
    [MemberData(nameof(Spells))]
    public void Memory_goes_back_only_after_a_busy_spell_has_turned_quiet(string spell, int[] mbPerSecond, bool[] expected)
    {
        var watch = new QuietMemory.Watch(quietSeconds: 3);
        var got = mbPerSecond.Select(rate => watch.Tick(rate * MiB, 160 * MiB, 400 * MiB)).ToArray();
        Assert.True(expected.SequenceEqual(got), $"{spell}: {string.Join(",", got)}");
    }

    // As above, with the connections open each second.
    public static TheoryData<string, int[], int[], bool[]> Closings => new()
    {
        { "connections close after the burst's collection: once more", [300, 1, 1, 1, 1, 1], [10000, 10000, 10000, 10000, 5000, 5000], [false, false, false, true, true, false] },
        { "a few close after it: no more", [300, 1, 1, 1, 1, 1], [10000, 10000, 10000, 10000, 9500, 9000], [false, false, false, true, false, false] },
        { "many close while busy: the one collection once quiet", [300, 300, 1, 1, 1, 1], [10000, 5000, 5000, 5000, 5000, 5000], [false, false, false, false, true, false] },
        { "players leave a server that was never busy: once a quarter has gone", [1, 1, 1, 1, 1, 1], [4000, 4000, 3500, 2900, 2900, 2200], [false, false, false, true, false, false] },
        { "a small server emptying: not worth it", [1, 1, 1, 1, 1], [900, 900, 900, 100, 0], [false, false, false, false, false] },
        { "players leave under load: never", [300, 300, 300, 300, 300], [10000, 8000, 6000, 4000, 2000], [false, false, false, false, false] },
        { "players come, then most leave: counted from the most open", [1, 1, 1, 1, 1, 1], [1000, 3000, 5000, 5000, 5000, 2000], [false, false, false, false, false, true] },
    };

    [Theory]
    [MemberData(nameof(Closings))]
    public void Connections_that_closed_while_quiet_are_collected_once_a_good_share_is_gone(string spell, int[] mbPerSecond, int[] open, bool[] expected)
    {
        var watch = new QuietMemory.Watch(quietSeconds: 3);
        var got = mbPerSecond.Select((rate, i) => watch.Tick(rate * MiB, 160 * MiB, 400 * MiB, open[i])).ToArray();
        Assert.True(expected.SequenceEqual(got), $"{spell}: {string.Join(",", got)}");
    }

    [Theory]
    [InlineData(160, 400, true)]  // far more committed than lives
    [InlineData(160, 180, false)] // the collector holds little beside the live heap: nothing worth a full collection
    [InlineData(4, 40, false)]    // a small server: under 32 MB to win
    public void Only_a_large_spare_is_worth_a_full_collection(int liveMb, int committedMb, bool collects)
    {
        var watch = new QuietMemory.Watch(quietSeconds: 1);
        Assert.False(watch.Tick(1000 * MiB, liveMb * MiB, committedMb * MiB));
        Assert.False(watch.TurnedQuiet);
        Assert.Equal(collects, watch.Tick(0, liveMb * MiB, committedMb * MiB));
        // The native heap's free pages go back either way: the burst left them whatever the collector holds.
        Assert.True(watch.TurnedQuiet);
        Assert.False(watch.Tick(0, liveMb * MiB, committedMb * MiB));
        Assert.False(watch.TurnedQuiet);
    }

    [Fact]
    public void The_native_heap_can_be_trimmed_where_the_C_library_is_glibc()
    {
        // Where libc.so.6 loads, malloc_trim must resolve and run; elsewhere the trim is nothing and must not throw.
        var glibc = OperatingSystem.IsLinux() && System.Runtime.InteropServices.NativeLibrary.TryLoad("libc.so.6", out _);
        Assert.Equal(glibc, QuietMemory.NativeHeap.CanTrim);
        QuietMemory.NativeHeap.Trim();
    }
}
