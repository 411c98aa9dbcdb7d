using Gridlark.Backend;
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
    [InlineData("avatar_05", 1)]
    [InlineData("", 1)]
    [InlineData("{\"seq\":12,\"kind\":\"ChallengeTurnTakenMessage\",\"error\":false}", 1)]
    [InlineData("Zoë Øre", 1)]
    [InlineData("名前 😀 \u00a0tab\tend", 1)]
    [InlineData("longer than the writer's first buffer é ", 100)]
    [InlineData("longer than any buffer the writer keeps 😀 ", 3000)]
    public async Task Text_the_writer_binds_is_stored_exactly_as_given(string piece, int times)
    {
        var text = string.Concat(Enumerable.Repeat(piece, times));
        var id = (await TestPlayer.RegisterAsync(server.Address)).Id;
        var store = server.Server.Services.GetRequiredService<Store>();
        var version = Guid.NewGuid();
        // A message's text, which has no length limit.
        Assert.Equal(1, await store.WriteAsync("text", w => Statements.InsertMessageAsync(w.Db, id, 1000, text, w.Now)));
        await using (var db = store.Read()) Assert.Equal(text, await StoredMessages.Of(db).Where(m => m.PlayerId == id && m.Seq == 1000).Select(m => m.Json).SingleAsync());
        // And as the writer's settle copies it into Messages.
        Assert.True(await store.SettledForAsync(id));
        await using (var db = store.Read()) Assert.Equal(text, await db.Messages.Where(m => m.PlayerId == id && m.Seq == 1000).Select(m => m.Json).SingleAsync());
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

    [Fact]
    public async Task Each_of_two_players_gets_their_own_text_stored_under_its_number()
    {
        var store = server.Server.Services.GetRequiredService<Store>();
        var players = new List<TestPlayer> { await TestPlayer.RegisterAsync(server.Address), await TestPlayer.RegisterAsync(server.Address) };
        var ids = players.Select(p => p.Id).ToList();
        // Without a connection nothing is acknowledged, so the stored rows stay to be read.
        foreach (var p in players) await p.DisposeAsync();
        await store.WriteAsync("each", async w =>
        {
            await w.SendEachAsync(ids[0], nameof(ChallengeWonMessage), new DataObject().Set("messageWon", "first"),
                ids[1], nameof(ChallengeLostMessage), new DataObject().Set("messageLost", "second"));
            return 0;
        });
        await using var db = store.Read();
        var stored = await StoredMessages.Of(db).Where(m => ids.Contains(m.PlayerId)).ToListAsync();
        var expected = new[] { (nameof(ChallengeWonMessage), "messageWon", "first"), (nameof(ChallengeLostMessage), "messageLost", "second") };
        for (var i = 0; i < 2; i++)
        {
            var mine = stored.Where(m => m.PlayerId == ids[i]).Select(m => (m.Seq, Json: System.Text.Json.Nodes.JsonNode.Parse(m.Json)!)).ToList();
            // Every stored text carries its own row's number; the player has this one message of the two, with its own text.
            Assert.All(mine, m => Assert.Equal(m.Seq, (long)m.Json["seq"]!));
            var result = Assert.Single(mine, m => (string)m.Json["kind"]! is nameof(ChallengeWonMessage) or nameof(ChallengeLostMessage));
            Assert.Equal(expected[i].Item1, (string)result.Json["kind"]!);
            Assert.Equal(expected[i].Item3, (string)result.Json[expected[i].Item2]!);
        }
    }
}

/// <summary>One writer, so units queued under different keys share its batches.</summary>
public sealed class OneWriterFixture : ServerFixture
{
    protected override void Configure(ServerOptions options) => options.PostgresWriters = 1;
}

/// <summary>
/// Guarded units written as one statement: on PostgreSQL a writer sends those of a batch together and reads their
/// answers afterwards. Their guards, failures and order must come out as if each had run on its own, in turn.
/// </summary>
public sealed class GuardedStatementBatchTests(OneWriterFixture server) : IClassFixture<OneWriterFixture>
{
    private const string Count = "UPDATE \"Players\" SET \"Wins3\" = \"Wins3\" + 1 WHERE \"Id\" = @p0 AND \"Wins3\" = @p1 RETURNING \"Wins3\"";
    private const string CountDraw = "UPDATE \"Players\" SET \"Draws3\" = \"Draws3\" + 1 WHERE \"Id\" = @p0";
    private const string SetWins = "UPDATE \"Players\" SET \"Wins3\" = @p1 WHERE \"Id\" = @p0";
    private const string Earn = "INSERT INTO \"EarnedAchievements\" (\"PlayerId\", \"ShortCode\", \"EarnedAt\") VALUES (@p0, @p1, @p2) RETURNING \"PlayerId\"";

    /// <summary>A statement whose guard held when it answers with a row; <paramref name="after"/> runs once it has written.</summary>
    private sealed class Guarded(string sql, object?[] values, Action? after = null) : GuardedStatement
    {
        public override async Task<bool> WriteAsync(Work w)
        {
            var held = await Statements.ExecAsync(w.Db, sql, values) > 0;
            after?.Invoke();
            return held;
        }

        public override void Add(System.Data.Common.DbBatch batch, Work w) => Statements.Add(batch, sql, values);

        public override async Task<bool> ReadAsync(System.Data.Common.DbDataReader answer, Work w)
        {
            var held = false;
            while (await answer.ReadAsync()) held = true;
            after?.Invoke();
            return held;
        }
    }

    private static Guarded CountIf(string playerId, int wins, Action? after = null) => new(Count, [playerId, wins], after);

    private static Func<Work, Task<int>> Body(int answer, string sql, params object?[] values) => async w =>
    {
        await Statements.ExecAsync(w.Db, sql, values);
        return answer;
    };

    private static readonly Func<Work, Task<int>> Never = _ => throw new InvalidOperationException("the guard held, so the body must not run");

    private async Task<(Store Store, List<string> Ids)> PlayersAsync(int n)
    {
        var ids = new List<string>();
        for (var i = 0; i < n; i++) ids.Add((await TestPlayer.RegisterAsync(server.Address)).Id);
        return (server.Server.Services.GetRequiredService<Store>(), ids);
    }

    /// <summary>Queues what <paramref name="units"/> makes behind a unit that holds the writer, so they all run as one batch.</summary>
    private static async Task<List<Task<int>>> OneBatchAsync(Store store, Func<List<Task<int>>> units)
    {
        var hold = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var held = store.WriteAsync("hold", async _ => { await hold.Task; return 0; });
        var queued = units();
        hold.SetResult();
        await held.WaitAsync(TestPlayer.Wait);
        return queued;
    }

    private static async Task<Dictionary<string, (int Wins, int Draws)>> CountsAsync(Store store, List<string> ids)
    {
        await using var db = store.Read();
        return await db.Players.Where(p => ids.Contains(p.Id)).ToDictionaryAsync(p => p.Id, p => (p.Wins3, p.Draws3));
    }

    [Fact]
    public async Task Guards_that_find_nothing_run_their_bodies_in_order_with_the_units_of_their_key()
    {
        var (store, p) = await PlayersAsync(4);
        var units = await OneBatchAsync(store, () =>
        [
            store.WriteGuardedAsync("a", CountIf(p[0], 0), 100, Never),
            // The guard finds nothing: the body runs instead.
            store.WriteGuardedAsync("b", CountIf(p[1], 5), 101, Body(901, CountDraw, p[1])),
            // An ordinary unit, then a guarded one of the same key that holds only once the ordinary one has run.
            store.WriteAsync("c", Body(2, SetWins, p[2], 1)),
            store.WriteGuardedAsync("c", CountIf(p[2], 1), 103, Body(903, CountDraw, p[2])),
            // A guard that finds nothing, then one of the same key that holds only once the first one's body has run.
            store.WriteGuardedAsync("d", CountIf(p[3], 7), 104, Body(904, Count, p[3], 0)),
            store.WriteGuardedAsync("d", CountIf(p[3], 1), 105, Body(905, CountDraw, p[3])),
            // The second of its key: it holds on what the first of the batch wrote.
            store.WriteGuardedAsync("a", CountIf(p[0], 1), 106, Never),
        ]);
        var answers = await Task.WhenAll(units).WaitAsync(TestPlayer.Wait);
        Assert.Equal([100, 901, 2, 103, 904, 105, 106], answers);
        var counts = await CountsAsync(store, p);
        Assert.Equal([(2, 0), (0, 1), (2, 0), (2, 0)], p.Select(id => counts[id]));
    }

    [Fact]
    public async Task Moves_of_several_matches_in_one_batch_are_stored_and_numbered_once_a_stale_board_among_them()
    {
        var store = server.Server.Services.GetRequiredService<Store>();
        var games = new List<(TestPlayer X, TestPlayer O, string Id)>();
        for (var i = 0; i < 3; i++)
            games.Add(await Match.PublicGameAsync(await TestPlayer.RegisterAsync(server.Address), await TestPlayer.RegisterAsync(server.Address), 0));
        // The second match's row moves on behind this node's back, as a change on another node would: its copy is stale.
        await server.ExecuteAsync($"UPDATE \"Challenges\" SET \"Version\" = '{Guid.NewGuid().ToString().ToUpperInvariant()}' WHERE \"Id\" = '{games[1].Id}'");

        var hold = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var held = store.WriteAsync("hold", async _ => { await hold.Task; return 0; });
        var moves = games.Select(g => g.X.Ask(Match.Turn(g.Id, "X", 4))).ToList();
        // The moves are judged on the requests' threads and wait for the writer; only then does it go on.
        await Task.Delay(300);
        hold.SetResult();
        await held.WaitAsync(TestPlayer.Wait);
        foreach (var answer in await Task.WhenAll(moves)) Assert.False(answer.HasErrors, answer.ToString());
        foreach (var (x, o, id) in games)
        {
            foreach (var p in new[] { x, o })
                await p.Expect<ChallengeTurnTakenMessage>(m => m.Challenge?.ChallengeId == id && m.Challenge.ScriptData?.GetNumber("position") == 4);
            // The next move is judged on what the batch stored.
            var reply = await o.Ask(Match.Turn(id, "O", 0));
            Assert.False(reply.HasErrors, reply.ToString());
            await x.Expect<ChallengeTurnTakenMessage>(m => m.Challenge?.ChallengeId == id && m.Challenge.ScriptData?.GetNumber("position") == 0);
        }
        await using var db = store.Read();
        var ids = games.Select(g => g.Id).ToList();
        var boards = await db.Challenges.Where(c => ids.Contains(c.Id)).ToDictionaryAsync(c => c.Id, c => c.Cells);
        Assert.All(ids, id => Assert.Equal("O...X....", boards[id]));
        // Every player's messages are numbered from one without a gap or a repeat.
        foreach (var p in games.SelectMany(g => new[] { g.X, g.O }))
        {
            var seqs = p.All().Select(m => m.Seq).Order().ToList();
            Assert.Equal(Enumerable.Range(1, seqs.Count).Select(n => (long)n), seqs);
        }
    }

    public enum Fault { StatementFails, LostRaceAfterWriting }

    [Theory]
    [InlineData(Fault.StatementFails)]
    [InlineData(Fault.LostRaceAfterWriting)]
    public async Task A_guarded_unit_failing_amid_the_batch_takes_it_back_and_the_rest_is_written_once(Fault fault)
    {
        var (store, p) = await PlayersAsync(5);
        // Earned already: earning it again breaks the table's key, in the database.
        await store.WriteAsync(w => Statements.EarnAsync(w.Db, p[2], "FIRST_WIN", w.Now));
        var writes = 0;
        GuardedStatement faulty = fault == Fault.StatementFails
            ? new Guarded(Earn, [p[2], "FIRST_WIN", store.Now])
            : CountIf(p[2], 0, () =>
            {
                if (Interlocked.Increment(ref writes) == 1) throw new DbUpdateConcurrencyException("changed meanwhile");
            });
        var units = await OneBatchAsync(store, () =>
        [
            store.WriteGuardedAsync("a", CountIf(p[0], 0), 10, Never),
            store.WriteGuardedAsync("b", CountIf(p[1], 0), 11, Never),
            store.WriteGuardedAsync("c", faulty, 12, Never),
            store.WriteAsync("d", Body(3, Count, p[3], 0)),
            store.WriteGuardedAsync("e", CountIf(p[4], 0), 14, Never),
        ]);
        if (fault == Fault.StatementFails) await Assert.ThrowsAnyAsync<System.Data.Common.DbException>(() => units[2].WaitAsync(TestPlayer.Wait));
        else Assert.Equal(12, await units[2].WaitAsync(TestPlayer.Wait));
        var answers = await Task.WhenAll(units.Where((_, i) => i != 2)).WaitAsync(TestPlayer.Wait);
        Assert.Equal([10, 11, 3, 14], answers);
        var counts = await CountsAsync(store, p);
        Assert.Equal([1, 1, fault == Fault.StatementFails ? 0 : 1, 1, 1], p.Select(id => counts[id].Wins));
        if (fault == Fault.LostRaceAfterWriting) Assert.Equal(2, writes);

        // The writer goes on as before afterwards.
        Assert.Equal(20, await store.WriteGuardedAsync("a", CountIf(p[0], 1), 20, Never));
    }
}
