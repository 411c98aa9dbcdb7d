using Gridlark.Server.Services;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;

namespace Gridlark.Server.Tests;

/// <summary>
/// The units of one writer batch share a transaction, each ordinary unit inside a savepoint of its own (on PostgreSQL
/// the savepoint and its release travel with the unit's next statement): a unit that fails, is refused or writes
/// nothing must leave the others exactly as they wrote. Guarded units have no savepoint: one that fails past its guard
/// takes the whole batch back, and every unit in it still to be answered runs again alone.
/// </summary>
public sealed class WriterBatchTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    private const string SetAvatar = "UPDATE \"Players\" SET \"Avatar\" = @p0 WHERE \"Id\" = @p1";

    [Theory]
    [InlineData("avatar_05")]
    [InlineData("")]
    [InlineData("{\"seq\":12,\"kind\":\"ChallengeTurnTakenMessage\",\"error\":false}")]
    [InlineData("Zoë Øre")]
    [InlineData("名前 😀 \u00a0tab\tend")]
    public async Task Text_the_writer_binds_is_stored_exactly_as_given(string text)
    {
        var id = (await TestPlayer.RegisterAsync(server.Address)).Id;
        var store = server.Server.Services.GetRequiredService<Store>();
        var version = Guid.NewGuid();
        Assert.Equal(1, await store.WriteAsync("text", w => Statements.ExecAsync(w.Db, SetAvatar, text, id)));
        await using (var db = store.Read()) Assert.Equal(text, await db.Players.Where(p => p.Id == id).Select(p => p.Avatar).SingleAsync());
        // A Guid is stored as the model stores it, or a guard on a stored version would never find its row.
        Assert.Equal(1, await store.WriteAsync("text", w => Statements.ExecAsync(w.Db, SetAvatar, version, id)));
        await using (var db = store.Read())
            Assert.Equal(db.Database.IsSqlite() ? version.ToString().ToUpperInvariant() : version.ToString(),
                await db.Players.Where(p => p.Id == id).Select(p => p.Avatar).SingleAsync());
    }

    [Fact]
    public async Task Units_that_fail_are_refused_or_write_nothing_leave_the_rest_of_their_batch_intact()
    {
        var ids = new List<string>();
        for (var i = 0; i < 5; i++) ids.Add((await TestPlayer.RegisterAsync(server.Address)).Id);
        var store = server.Server.Services.GetRequiredService<Store>();
        string before;
        await using (var db = store.Read()) before = await db.Players.Where(p => p.Id == ids[3]).Select(p => p.Avatar).SingleAsync();

        // The first unit holds the writer until the others have queued up behind it, so they run as one batch.
        var hold = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var held = store.WriteAsync("batch", async _ => { await hold.Task; return 0; });
        var attempts = 0;
        var units = new List<Task<int>>
        {
            store.WriteAsync("batch", w => Statements.ExecAsync(w.Db, SetAvatar, "avatar_02", ids[0])),
            // Lost a race after writing: undone, then run once more on its own.
            store.WriteAsync("batch", async w =>
            {
                await Statements.ExecAsync(w.Db, SetAvatar, attempts == 0 ? "avatar_03" : "avatar_04", ids[1]);
                if (Interlocked.Increment(ref attempts) == 1) throw new DbUpdateConcurrencyException("changed meanwhile");
                return 1;
            }),
            store.WriteAsync("batch", w => { w.Refused = true; return Task.FromResult(2); }),
            store.WriteAsync("batch", _ => Task.FromResult(3)),
            // A command of EF's own, not one of the prepared statements.
            store.WriteAsync("batch", w => w.Db.Players.Where(p => p.Id == ids[2]).ExecuteUpdateAsync(s => s.SetProperty(p => p.Avatar, "avatar_05"))),
            // Fails after writing: undone, and reported.
            store.WriteAsync<int>("batch", async w =>
            {
                await Statements.ExecAsync(w.Db, SetAvatar, "avatar_06", ids[3]);
                throw new InvalidOperationException("broken unit");
            }),
            store.WriteAsync("batch", w => Statements.ExecAsync(w.Db, SetAvatar, "avatar_07", ids[4])),
        };
        hold.SetResult();
        await held.WaitAsync(TestPlayer.Wait);
        var broken = await Assert.ThrowsAsync<InvalidOperationException>(() => units[5].WaitAsync(TestPlayer.Wait));
        Assert.Equal("broken unit", broken.Message);
        var answers = await Task.WhenAll(units.Where((_, i) => i != 5)).WaitAsync(TestPlayer.Wait);
        Assert.Equal([1, 1, 2, 3, 1, 1], answers);
        Assert.Equal(2, attempts);

        await using var check = store.Read();
        var avatars = await check.Players.Where(p => ids.Contains(p.Id)).ToDictionaryAsync(p => p.Id, p => p.Avatar);
        var expected = new[] { "avatar_02", "avatar_04", "avatar_05", before, "avatar_07" };
        Assert.Equal(expected, ids.Select(id => avatars[id]));

        // The writer goes on as before afterwards.
        Assert.Equal(1, await store.WriteAsync("batch", w => Statements.ExecAsync(w.Db, SetAvatar, "avatar_08", ids[3])));
    }

    [Fact]
    public async Task Guarded_units_that_fail_after_writing_take_back_their_batch_which_runs_again_alone()
    {
        var ids = new List<string>();
        for (var i = 0; i < 6; i++) ids.Add((await TestPlayer.RegisterAsync(server.Address)).Id);
        var store = server.Server.Services.GetRequiredService<Store>();
        string before;
        await using (var db = store.Read()) before = await db.Players.Where(p => p.Id == ids[4]).Select(p => p.Avatar).SingleAsync();
        var hold = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var held = store.WriteAsync("segment", async _ => { await hold.Task; return 0; });
        var failures = 0;
        var fastRuns = 0;
        Func<Work, Task<int>> never = _ => throw new InvalidOperationException("the guard held, so the body must not run");
        var units = new List<Task<int>>
        {
            // An ordinary unit before them, taken back with the batch: it too is written in the end.
            store.WriteAsync("segment", w => Statements.ExecAsync(w.Db, SetAvatar, "avatar_09", ids[5])),
            store.WriteGuardedAsync("segment", async w => { Interlocked.Increment(ref fastRuns); return await Statements.ExecAsync(w.Db, SetAvatar, "avatar_02", ids[0]) == 1; }, 10, never),
            // Lost a race after writing: the batch is taken back, and its units run again alone.
            store.WriteGuardedAsync("segment", async w =>
            {
                await Statements.ExecAsync(w.Db, SetAvatar, "avatar_03", ids[1]);
                if (Interlocked.Increment(ref failures) > 1) return true;
                await Statements.ExecAsync(w.Db, SetAvatar, "avatar_06", ids[4]);
                throw new DbUpdateConcurrencyException("changed meanwhile");
            }, 11, never),
            // The guard found nothing to change: the body runs as an ordinary unit.
            store.WriteGuardedAsync("segment", _ => Task.FromResult(false), 12, w => Statements.ExecAsync(w.Db, SetAvatar, "avatar_04", ids[2])),
            store.WriteGuardedAsync("segment", w => Task.FromResult(true), 13, never),
            store.WriteAsync("segment", w => Statements.ExecAsync(w.Db, SetAvatar, "avatar_05", ids[3])),
        };
        hold.SetResult();
        await held.WaitAsync(TestPlayer.Wait);
        var answers = await Task.WhenAll(units).WaitAsync(TestPlayer.Wait);
        Assert.Equal([1, 10, 11, 1, 13, 1], answers);
        Assert.Equal(2, failures);
        Assert.Equal(2, fastRuns);

        await using var check = store.Read();
        var avatars = await check.Players.Where(p => ids.Contains(p.Id)).ToDictionaryAsync(p => p.Id, p => p.Avatar);
        var expected = new[] { "avatar_02", "avatar_03", "avatar_04", "avatar_05", before, "avatar_09" };
        Assert.Equal(expected, ids.Select(id => avatars[id]));
    }
}
