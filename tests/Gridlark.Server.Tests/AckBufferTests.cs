using Gridlark.Server.Services;

namespace Gridlark.Server.Tests;

/// <summary>The acknowledgements a node gathers in memory between two flushes to the database.</summary>
public sealed class AckBufferTests
{
    [Fact]
    public async Task Every_acknowledgement_recorded_while_flushes_take_them_is_taken_once_by_some_flush()
    {
        // Acks arrive on many connections at once while the housekeeping flush takes what has gathered: one taken
        // from under a flush, or recorded into what a flush already took, is never deleted from the database, and
        // after a restart its player is sent those messages again.
        var acks = new AckBuffer();
        const int Writers = 8, Players = 500, PerWriter = 20_000;
        var taken = new Dictionary<string, long>();
        var recording = Enumerable.Range(0, Writers).Select(w => Task.Run(() =>
        {
            for (var i = 1; i <= PerWriter; i++) acks.Record($"p{w}-{i % Players}", i);
        })).ToArray();
        void TakeAll()
        {
            foreach (var (player, seq) in acks.Take())
                taken[player] = Math.Max(taken.GetValueOrDefault(player), seq);
        }
        var flushing = Task.Run(async () =>
        {
            while (!recording.All(t => t.IsCompleted)) { TakeAll(); await Task.Yield(); }
        });
        await Task.WhenAll(recording);
        await flushing;
        TakeAll();

        // Each writer's players, with the last number recorded for each.
        var expected = Enumerable.Range(0, Writers).SelectMany(w => Enumerable.Range(0, Players)
            .Select(k => ($"p{w}-{k}", (long)(PerWriter - (PerWriter - k) % Players)))).ToDictionary();
        var wrong = expected.Where(e => taken.GetValueOrDefault(e.Key) != e.Value).Take(5).Select(e => $"{e.Key}: {taken.GetValueOrDefault(e.Key)} of {e.Value}");
        Assert.Empty(wrong);
        Assert.Empty(acks.Take());
    }
}
