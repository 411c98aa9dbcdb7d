using Gridlark.Server.Data;
using Gridlark.Server.Services;
using Microsoft.Data.Sqlite;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Infrastructure;

namespace Gridlark.Server.Tests;

/// <summary>
/// The statements kept prepared per connection object: a pooled context keeps its connection object between leases,
/// and each lease may open it on another of the library's handles. A statement must always run on the handle its
/// connection has now, never on one an earlier lease had, which by then belongs to someone else or is closed.
/// </summary>
public sealed class StatementCacheTests
{
    public static TheoryData<string> WhatBecomesOfTheEarlierHandle => ["busy in another transaction", "closed for good"];

    [Theory]
    [MemberData(nameof(WhatBecomesOfTheEarlierHandle))]
    public async Task A_statement_of_a_reused_context_runs_on_the_handle_it_has_now(string earlier)
    {
        var file = Path.Combine(Path.GetTempPath(), "gridlark-cache-" + Guid.NewGuid().ToString("N") + ".db");
        var connection = "Data Source=" + file;
        try
        {
            await using (var setup = new SqliteConnection(connection))
            {
                await setup.OpenAsync();
                await using var create = setup.CreateCommand();
                create.CommandText = "PRAGMA journal_mode=WAL; CREATE TABLE \"Rows\" (\"V\" INTEGER)";
                await create.ExecuteNonQueryAsync();
            }
            var factory = new PooledDbContextFactory<GameDb>(new DbContextOptionsBuilder<GameDb>().UseSqlite(connection).Options);
            const string insert = "INSERT INTO \"Rows\" (\"V\") VALUES (@p0)";
            // Two leases of the one pooled context, both on the one idle handle of the pool.
            for (var lease = 1; lease <= 2; lease++)
            {
                await using var db = factory.CreateDbContext();
                await db.Database.OpenConnectionAsync();
                Assert.Equal(1, await Statements.ExecAsync(db, insert, lease));
            }

            // Someone else takes that handle; the context's next lease opens a new one.
            var other = new SqliteConnection(connection);
            await other.OpenAsync();
            SqliteTransaction? otherTx = null;
            if (earlier == "closed for good")
            {
                SqliteConnection.ClearPool(other);
                await other.DisposeAsync();
            }
            else
            {
                // A read transaction: it holds no write lock, so a write on the context's own handle goes ahead.
                otherTx = other.BeginTransaction(deferred: true);
                await using var read = other.CreateCommand();
                read.CommandText = "SELECT count(*) FROM \"Rows\"";
                await read.ExecuteScalarAsync();
            }

            await using (var db = factory.CreateDbContext())
            {
                await db.Database.OpenConnectionAsync();
                Assert.Equal(1, await Statements.ExecAsync(db, insert, 3));
            }
            if (otherTx is not null)
            {
                // Taken back with the other connection's work: the third row must not have gone with it.
                otherTx.Rollback();
                await other.DisposeAsync();
            }

            await using var check = new SqliteConnection(connection);
            await check.OpenAsync();
            await using var count = check.CreateCommand();
            count.CommandText = "SELECT group_concat(\"V\") FROM (SELECT \"V\" FROM \"Rows\" ORDER BY \"V\")";
            Assert.Equal("1,2,3", await count.ExecuteScalarAsync());
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            foreach (var f in new[] { file, file + "-wal", file + "-shm" }) File.Delete(f);
        }
    }
}
