using Gridlark.Backend;
using Gridlark.Server.Data;
using Gridlark.Server.Services;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;

namespace Gridlark.Server.Tests;

/// <summary>The stored schema: older databases brought up to date, and what SQLite's log file keeps on the disk.</summary>
public sealed class SchemaTests
{
    private static string Indexes => TestDatabase.Postgres
        ? "SELECT indexname || ' ' || indexdef FROM pg_indexes WHERE schemaname = current_schema() ORDER BY indexname"
        : "SELECT name || ' ' || sql FROM sqlite_schema WHERE type = 'index' AND sql IS NOT NULL ORDER BY name";

    [Fact]
    public async Task A_database_of_schema_5_with_matches_and_messages_keeps_every_row_and_gets_the_indexes_of_a_new_one()
    {
        var fixture = new ServerFixture();
        await fixture.InitializeAsync();
        try
        {
            var fresh = await fixture.QueryAsync(Indexes);
            await using var a = await TestPlayer.RegisterAsync(fixture.Address);
            await using var b = await TestPlayer.RegisterAsync(fixture.Address);
            var (x, o, id) = await Match.PublicGameAsync(a, b, 0);
            await Match.PlayAsync(x, o, id, [0, 4]);
            var (x2, o2, won) = await Match.PublicGameAsync(a, b, 0);
            await Match.PlayAsync(x2, o2, won, [0, 3, 1, 4, 2]);
            await fixture.Server.DisposeAsync();
            // Schema 5 as that server made it, with messages still waiting for a player who is away; it had no table
            // of staged messages, and kept them all in Messages.
            if (!TestDatabase.Postgres)
                await fixture.ExecuteAsync("INSERT INTO \"Messages\" SELECT \"PlayerId\", \"Seq\", \"Json\", \"CreatedAt\" FROM \"NewMessages\"; DROP TABLE \"NewMessages\";");
            await fixture.ExecuteAsync("CREATE INDEX \"IX_Challenges_ChallengerId\" ON \"Challenges\" (\"ChallengerId\"); DROP INDEX \"IX_Challenges_WinnerId\"; "
                                       + "CREATE INDEX \"IX_Challenges_WinnerId\" ON \"Challenges\" (\"WinnerId\"); UPDATE \"SchemaInfo\" SET \"Version\" = 5; "
                                       + "INSERT INTO \"Messages\" (\"PlayerId\", \"Seq\", \"Json\", \"CreatedAt\") VALUES ('away', 1, '{\"seq\":1}', 5), ('away', 2, '{\"seq\":2}', 6);");
            const string challenges = "SELECT * FROM \"Challenges\" ORDER BY \"Id\"";
            const string messages = "SELECT * FROM \"Messages\" ORDER BY \"PlayerId\", \"Seq\"";
            var (storedChallenges, storedMessages) = (await fixture.QueryAsync(challenges), await fixture.QueryAsync(messages));
            Assert.Equal(2, storedChallenges.Count);
            Assert.Contains(storedMessages, m => m.StartsWith("away|2|", StringComparison.Ordinal));
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();

            await fixture.RestartAsync();
            Assert.Equal(["1|" + GameDb.SchemaVersion], await fixture.QueryAsync("SELECT * FROM \"SchemaInfo\""));
            Assert.Equal(fresh, await fixture.QueryAsync(Indexes));
            Assert.Equal(storedChallenges, await fixture.QueryAsync(challenges));
            Assert.Equal(storedMessages, await fixture.QueryAsync(messages));
            if (!TestDatabase.Postgres)
            {
                // New messages are staged again, in a table of no index but its rowid (one would be written by every commit).
                Assert.Equal(["0"], await fixture.QueryAsync("SELECT count(*) FROM \"NewMessages\""));
                Assert.Equal(["0"], await fixture.QueryAsync("SELECT count(*) FROM sqlite_schema WHERE type = 'index' AND tbl_name = 'NewMessages'"));
            }
            // The running match goes on.
            await x.WaitConnectedAsync();
            Assert.False((await x.Ask(Match.Turn(id, "X", 8))).HasErrors);
            await o.Expect<ChallengeTurnTakenMessage>(m => m.Challenge?.ChallengeId == id && m.Challenge.ScriptData?.GetNumber("position") == 8);
        }
        finally
        {
            await fixture.DisposeAsync();
        }
    }

    [Fact]
    public async Task The_sqlite_log_file_is_cut_back_while_writes_go_on_and_emptied_once_they_stop()
    {
        if (TestDatabase.Postgres) return;
        var fixture = new SmallLogServer();
        await fixture.InitializeAsync();
        try
        {
            var limit = SmallLogServer.LimitMb * 1048576L;
            var store = fixture.Server.Services.GetRequiredService<Store>();
            var log = Path.Combine(fixture.Folder, "gridlark.db-wal");
            long Length() => new FileInfo(log).Length;
            Task<int> Write(int rows) => store.WriteAsync(w => w.Db.Database.ExecuteSqlRawAsync(
                "WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < {0}) INSERT INTO \"Contacts\" (\"Game\", \"Name\", \"Email\", \"Message\", \"CreatedAt\") "
                + "SELECT 'g', 'n', 'e', hex(randomblob(1800)), 0 FROM n", rows));
            // A page each: the log grows well past the limit in one commit.
            var pastLimit = (int)(limit / 4096 * 5 / 4);
            async Task Until(Func<bool> done, Func<Task> meanwhile)
            {
                var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
                while (!done() && DateTime.UtcNow < deadline) await meanwhile();
            }

            await Write(pastLimit);
            Assert.True(Length() > limit, $"the log has {Length()} bytes");
            // Small writes go on: once the background checkpoint has copied the log, one of them starts it over and
            // the file is cut back to the limit.
            var small = 0;
            await Until(() => Length() <= limit, async () =>
            {
                await Write(1);
                small++;
                await Task.Delay(50);
            });
            Assert.InRange(Length(), 0, limit);

            // Then nothing more is written: the file is emptied without a write.
            await Write(pastLimit);
            Assert.True(Length() > limit, $"the log has {Length()} bytes");
            await Until(() => Length() == 0, () => Task.Delay(50));
            Assert.Equal(0, Length());
            // Every committed row is still there, in the file now.
            Assert.Equal([(2 * pastLimit + small).ToString(System.Globalization.CultureInfo.InvariantCulture)],
                await fixture.QueryAsync("SELECT count(*) FROM \"Contacts\""));
        }
        finally
        {
            await fixture.DisposeAsync();
        }
    }

    private sealed class SmallLogServer : ServerFixture
    {
        public const int LimitMb = 4;

        protected override void Configure(ServerOptions options) => options.SqliteLogLimitMb = LimitMb;
    }
}
