using System.Data.Common;
using System.Runtime.CompilerServices;
using Gridlark.Backend;
using Gridlark.Server.Data;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Diagnostics;
using Microsoft.EntityFrameworkCore.Storage;

namespace Gridlark.Server.Services;

/// <summary>
/// The statements of the hot writes (create, join, move, match end, messages), run the same way on SQLite and
/// PostgreSQL: one text per statement with quoted names, prepared once per connection, so a unit of work costs a
/// few round trips and no change tracking. The two databases differ only in how a Guid travels and in the name of
/// the larger-of function.
/// </summary>
public static class Statements
{
    // On SQLite, commands kept for one open of a connection only. A pooled context keeps its connection object
    // between leases, and each open may get another of the library's handles: a command kept past its close would
    // still hold statements prepared on the old handle (the close finalizes a command's statements only once, and a
    // command used after that is no longer on the connection's list), so it would run on a handle that by then
    // belongs to another user, or is closed (SQLite's error 21). PostgreSQL's commands prepare nothing of their own
    // and stay across leases.
    private static readonly ConditionalWeakTable<DbConnection, Dictionary<string, DbCommand>> Prepared = new();

    private static Dictionary<string, DbCommand> PreparedOf(DbConnection conn)
    {
        if (Prepared.TryGetValue(conn, out var cache)) return cache;
        cache = [];
        Prepared.Add(conn, cache);
        if (conn is Microsoft.Data.Sqlite.SqliteConnection) conn.StateChange += Closed;
        return cache;
    }

    private static void Closed(object? sender, System.Data.StateChangeEventArgs e)
    {
        if (e.CurrentState == System.Data.ConnectionState.Open || sender is not DbConnection conn) return;
        conn.StateChange -= Closed;
        if (Prepared.TryGetValue(conn, out var cache))
        {
            Prepared.Remove(conn);
            // On SQLite the close has finalized these already; disposing again is harmless.
            foreach (var cmd in cache.Values) cmd.Dispose();
        }
        if (Raw.TryGetValue(conn, out var raw))
        {
            // Dropped before the close on every path that closes the writer's connection; a backstop all the same.
            Raw.Remove(conn);
            raw.Dispose();
        }
    }

    private const string ChallengeColumns = "\"State\", \"ChallengerId\", \"ChallengerName\", \"ChallengerAvatar\", \"OpponentId\", \"OpponentName\", "
        + "\"IsPublic\", \"BoardMode\", \"XPlayerId\", \"NextPlayerId\", \"Cells\", \"Moves\", \"UndoMark\", \"WinnerId\", \"DurationMs\", "
        + "\"CreatedAt\", \"ExpiresAt\", \"EndsAt\", \"StartedAt\", \"FinishedAt\", \"Version\"";

    /// <summary>
    /// A key a client sent with a NUL in it: no stored id, name or address holds one, so it names nothing, and
    /// PostgreSQL would refuse the look-up as a fault instead of finding nothing.
    /// </summary>
    public static bool HasNul(string? key) => key is not null && key.Contains('\0');

    private static bool IsPostgres(GameDb db) => db.Database.GetDbConnection() is not Microsoft.Data.Sqlite.SqliteConnection;

    // The SQLite writer's connection runs its statements on the library's handle (see RawStatements).
    private static readonly ConditionalWeakTable<DbConnection, RawStatements> Raw = new();

    private static RawStatements? RawOf(GameDb db) => Raw.TryGetValue(db.Database.GetDbConnection(), out var r) ? r : null;

    /// <summary>From now on the statements on this open SQLite connection run on its handle; a no-op on PostgreSQL.</summary>
    public static void UseRaw(GameDb db)
    {
        if (db.Database.GetDbConnection() is not Microsoft.Data.Sqlite.SqliteConnection { Handle: { } handle } conn) return;
        Raw.AddOrUpdate(conn, new RawStatements(handle, db.Staging));
        _ = PreparedOf(conn); // so that a close drops these too
    }

    /// <summary>The SQLite writer's settle of staged messages on its handle (see <see cref="RawStatements.Settle"/>).</summary>
    internal static (int Moved, int Dropped, long Mark) Settle(GameDb db, long upTo, AckBuffer acks) =>
        (RawOf(db) ?? throw new InvalidOperationException("staged messages are settled on the writer's connection")).Settle(upTo, acks);

    /// <summary>Finalizes the statements <see cref="UseRaw"/> prepared, before the connection closes.</summary>
    public static void DropRaw(GameDb db)
    {
        var conn = db.Database.GetDbConnection();
        if (!Raw.TryGetValue(conn, out var r)) return;
        Raw.Remove(conn);
        r.Dispose();
    }

    // PostgreSQL: the writer's savepoint and release of each unit wait here and go out in front of the unit's next
    // statement, in the same command: one round trip for both instead of one each. They cannot fail on their own, and
    // a statement that fails after them leaves them applied, so the unit still rolls back to its own savepoint.
    private static readonly ConditionalWeakTable<DbConnection, List<string>> Deferred = new();

    /// <summary>Starts a unit of the writer's batch inside its own savepoint.</summary>
    public static Task BeginUnitAsync(GameDb db) => SavepointAsync(db, "unit");

    /// <summary>Ends a unit that succeeded: its savepoint is released.</summary>
    public static Task EndUnitAsync(GameDb db) => ReleaseAsync(db, "unit");

    /// <summary>Undoes a unit that failed, back to its savepoint.</summary>
    public static Task AbandonUnitAsync(GameDb db) => RollbackToAsync(db, "unit");

    /// <summary>A savepoint of the writer's transaction; on PostgreSQL it goes out with the next statement.</summary>
    public static Task SavepointAsync(GameDb db, string name) => DeferAsync(db, "SAVEPOINT " + name);

    /// <summary>Releases a savepoint; on PostgreSQL with the next statement, or not at all when nothing was sent after it.</summary>
    public static Task ReleaseAsync(GameDb db, string name) =>
        Unsent(db, name) ? Task.CompletedTask : DeferAsync(db, "RELEASE " + name);

    /// <summary>Undoes everything after a savepoint (and keeps the savepoint).</summary>
    public static async Task RollbackToAsync(GameDb db, string name)
    {
        // The savepoint has not reached the database yet, so neither did anything after it: it stays as it is.
        if (PendingOf(db) is { Count: > 0 } d && d[^1] == "SAVEPOINT " + name) return;
        await ExecAsync(db, "ROLLBACK TO " + name).ConfigureAwait(false);
    }

    /// <summary>True, and the savepoint dropped, when it is still waiting to be sent: nothing was sent after it.</summary>
    private static bool Unsent(GameDb db, string name)
    {
        if (PendingOf(db) is not { Count: > 0 } d || d[^1] != "SAVEPOINT " + name) return false;
        d.RemoveAt(d.Count - 1);
        return true;
    }

    /// <summary>Forgets what is deferred: before the commit (which releases every savepoint) and when the transaction is given up.</summary>
    public static void DropDeferred(GameDb db) => PendingOf(db)?.Clear();

    private static List<string>? PendingOf(GameDb db) => Deferred.TryGetValue(db.Database.GetDbConnection(), out var d) ? d : null;

    private static async Task DeferAsync(GameDb db, string sql)
    {
        if (!IsPostgres(db))
        {
            await ExecAsync(db, sql).ConfigureAwait(false);
            return;
        }
        Deferred.GetValue(db.Database.GetDbConnection(), _ => []).Add(sql);
    }

    /// <summary>Sends what is deferred on the connection before a command that does not go through here (EF's own).</summary>
    internal static async Task FlushDeferredAsync(DbCommand command, CancellationToken cancel)
    {
        if (FlushCommand(command) is not { } flush) return;
        await using (flush.ConfigureAwait(false)) await flush.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
    }

    internal static void FlushDeferred(DbCommand command)
    {
        using var flush = FlushCommand(command);
        flush?.ExecuteNonQuery();
    }

    private static DbCommand? FlushCommand(DbCommand command)
    {
        if (command.Connection is not { } conn || !Deferred.TryGetValue(conn, out var d) || d.Count == 0) return null;
        var flush = conn.CreateCommand();
        flush.CommandText = string.Join("; ", d);
        flush.Transaction = command.Transaction;
        d.Clear();
        return flush;
    }

    /// <summary>Puts what is deferred on the connection in front of the statements about to be sent together.</summary>
    public static void SendDeferredWith(GameDb db, DbBatch batch)
    {
        if (PendingOf(db) is not { Count: > 0 } d) return;
        // One statement per command: a command of a batch is prepared on its own.
        foreach (var sql in d)
        {
            var c = batch.CreateBatchCommand();
            c.CommandText = sql;
            batch.BatchCommands.Add(c);
        }
        d.Clear();
    }

    /// <summary>Adds a statement with its values (named @p0, @p1...) to ones sent together.</summary>
    public static void Add(DbBatch batch, string sql, params object?[] values)
    {
        var c = batch.CreateBatchCommand();
        c.CommandText = sql;
        for (var i = 0; i < values.Length; i++)
        {
            var p = c.CreateParameter();
            p.ParameterName = "@p" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            p.Value = ToDb(values[i], postgres: true);
            c.Parameters.Add(p);
        }
        batch.BatchCommands.Add(c);
    }

    // PostgreSQL: a transaction's id and start, taken while it runs, tell afterwards whether it committed
    // (pg_xact_status), when the answer to its COMMIT was lost with the connection.
    private const string TakeTransactionId = "SELECT pg_current_xact_id()::text, now()";

    /// <summary>Adds the query for the transaction's id (giving it one if it has none yet) to statements sent together.</summary>
    public static void AddTransactionId(DbBatch batch)
    {
        var c = batch.CreateBatchCommand();
        c.CommandText = TakeTransactionId;
        batch.BatchCommands.Add(c);
    }

    /// <summary>Reads the answer to <see cref="AddTransactionId"/>, the reader on its result.</summary>
    public static async Task<(string Id, DateTime Began)> ReadTransactionIdAsync(DbDataReader answer)
    {
        if (!await answer.ReadAsync().ConfigureAwait(false)) throw new InvalidOperationException("no transaction id");
        return (answer.GetString(0), answer.GetDateTime(1));
    }

    /// <summary>The running transaction's id and start, or null when it has written nothing (and so has no id).</summary>
    public static async Task<(string Id, DateTime Began)?> TransactionIdAsync(GameDb db)
    {
        await using var r = await Bind(db, "SELECT pg_current_xact_id_if_assigned()::text, now()", []).ExecuteReaderAsync().ConfigureAwait(false);
        return await r.ReadAsync().ConfigureAwait(false) && !r.IsDBNull(0) ? (r.GetString(0), r.GetDateTime(1)) : null;
    }

    /// <summary>
    /// On a connection of its own: whether the transaction committed ("committed", "aborted", "in progress"). After a
    /// crash the server hands out again the ids whose records it lost, so an id a crash recovery since the transaction
    /// began (its statistics start over then) did not reach, the latest checkpoint's next id not past it, is
    /// "aborted" without asking: the transaction's records were lost, and another may have that id by now. A
    /// transaction still in progress on the backend that ran it (which has not yet noticed its client is gone) is
    /// ended there, which settles it: a commit already under way finishes, anything else is taken back.
    /// </summary>
    public static async Task<string?> TransactionStatusAsync(DbConnection conn, string xid, DateTime began, int pid)
    {
        string? status;
        await using (var cmd = conn.CreateCommand())
        {
            cmd.CommandText = """
                SELECT CASE WHEN coalesce((SELECT stats_reset FROM pg_stat_bgwriter) > @began, false)
                             AND (SELECT split_part(next_xid, ':', 1)::bigint << 32 | split_part(next_xid, ':', 2)::bigint
                                  FROM pg_control_checkpoint()) <= CAST(@x AS bigint)
                       THEN 'aborted' ELSE pg_xact_status(CAST(@x AS xid8)) END
                """;
            AddValue(cmd, "@x", xid);
            AddValue(cmd, "@began", began);
            try
            {
                status = await cmd.ExecuteScalarAsync().ConfigureAwait(false) as string;
            }
            catch (Npgsql.PostgresException e) when (e.SqlState == Npgsql.PostgresErrorCodes.InvalidParameterValue && e.MessageText.Contains("in the future", StringComparison.Ordinal))
            {
                // Past every id the server has handed out since it restarted: its records never reached the disk.
                return "aborted";
            }
        }
        if (status != "in progress" || pid == 0) return status;
        await using (var end = conn.CreateCommand())
        {
            // Only that backend, and only while it still runs this transaction: its process id may be another's by now.
            end.CommandText = "SELECT pg_terminate_backend(pid, 1000) FROM pg_stat_activity WHERE pid = @pid AND backend_xid::text = @low";
            AddValue(end, "@pid", pid);
            AddValue(end, "@low", (ulong.Parse(xid, System.Globalization.CultureInfo.InvariantCulture) & 0xFFFF_FFFF).ToString(System.Globalization.CultureInfo.InvariantCulture));
            await end.ExecuteNonQueryAsync().ConfigureAwait(false);
        }
        return status;
    }

    /// <summary>Adds a named value to a command of its own (not one of the prepared ones, whose slots are numbered).</summary>
    public static void AddValue(DbCommand cmd, string name, object value)
    {
        var p = cmd.CreateParameter();
        p.ParameterName = name;
        p.Value = value;
        cmd.Parameters.Add(p);
    }

    private static DbCommand Command(GameDb db, string sql, int parameters)
    {
        var conn = db.Database.GetDbConnection();
        if (Deferred.TryGetValue(conn, out var deferred) && deferred.Count > 0)
        {
            sql = string.Join("; ", deferred) + "; " + sql;
            deferred.Clear();
        }
        var cache = PreparedOf(conn);
        if (!cache.TryGetValue(sql, out var cmd))
        {
            cmd = conn.CreateCommand();
            cmd.CommandText = sql;
            for (var i = 0; i < parameters; i++)
            {
                var p = cmd.CreateParameter();
                p.ParameterName = "@p" + i;
                cmd.Parameters.Add(p);
            }
            cache[sql] = cmd;
        }
        cmd.Transaction = db.Database.CurrentTransaction?.GetDbTransaction();
        return cmd;
    }

    private static DbCommand Bind(GameDb db, string sql, object?[] values)
    {
        var cmd = Command(db, sql, values.Length);
        var postgres = cmd.Connection is not Microsoft.Data.Sqlite.SqliteConnection;
        for (var i = 0; i < values.Length; i++) cmd.Parameters[i].Value = ToDb(values[i], postgres);
        return cmd;
    }

    // The model stores times as UTC ticks on both databases and a Guid as upper-case text on SQLite.
    private static object ToDb(object? v, bool postgres) => v switch
    {
        null => DBNull.Value,
        DateTimeOffset t => t.UtcTicks,
        Guid g => postgres ? g : g.ToString().ToUpperInvariant(),
        _ => v,
    };

    public static async Task<int> ExecAsync(GameDb db, string sql, params object?[] values) =>
        RawOf(db) is { } raw ? raw.Exec(sql, values) : await Bind(db, sql, values).ExecuteNonQueryAsync().ConfigureAwait(false);

    private static Guid GuidOf(object v) => v is Guid g ? g : Guid.Parse((string)v);

    private static DateTimeOffset? TimeOf(DbDataReader r, int i) => r.IsDBNull(i) ? null : new DateTimeOffset(Convert.ToInt64(r.GetValue(i), System.Globalization.CultureInfo.InvariantCulture), TimeSpan.Zero);

    private static string? TextOf(DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);

    /// <summary>The challenge as stored, with the version its update must still find, or null when there is none.</summary>
    public static async Task<ChallengeRow?> ReadChallengeAsync(GameDb db, string id)
    {
        if (HasNul(id)) return null;
        await using var r = await Bind(db, $"SELECT {ChallengeColumns} FROM \"Challenges\" WHERE \"Id\" = @p0", [id]).ExecuteReaderAsync().ConfigureAwait(false);
        if (!await r.ReadAsync().ConfigureAwait(false)) return null;
        return new ChallengeRow
        {
            Id = id, State = r.GetString(0), ChallengerId = r.GetString(1), ChallengerName = r.GetString(2), ChallengerAvatar = r.GetString(3),
            OpponentId = TextOf(r, 4), OpponentName = TextOf(r, 5), IsPublic = Convert.ToBoolean(r.GetValue(6), System.Globalization.CultureInfo.InvariantCulture), BoardMode = Convert.ToInt32(r.GetValue(7), System.Globalization.CultureInfo.InvariantCulture),
            XPlayerId = TextOf(r, 8), NextPlayerId = TextOf(r, 9), Cells = r.GetString(10), Moves = r.GetString(11), UndoMark = Convert.ToInt32(r.GetValue(12), System.Globalization.CultureInfo.InvariantCulture),
            WinnerId = TextOf(r, 13), DurationMs = Convert.ToInt64(r.GetValue(14), System.Globalization.CultureInfo.InvariantCulture), CreatedAt = TimeOf(r, 15)!.Value, ExpiresAt = TimeOf(r, 16)!.Value,
            EndsAt = TimeOf(r, 17)!.Value, StartedAt = TimeOf(r, 18), FinishedAt = TimeOf(r, 19), Version = GuidOf(r.GetValue(20)),
        };
    }

    public static async Task InsertChallengeAsync(GameDb db, ChallengeRow c)
    {
        await ExecAsync(db, $"INSERT INTO \"Challenges\" (\"Id\", {ChallengeColumns}, \"RequestId\") VALUES (@p0, @p1, @p2, @p3, @p4, @p5, @p6, @p7, @p8, @p9, @p10, "
                            + "@p11, @p12, @p13, @p14, @p15, @p16, @p17, @p18, @p19, @p20, @p21, @p22)",
            c.Id, c.State, c.ChallengerId, c.ChallengerName, c.ChallengerAvatar, c.OpponentId, c.OpponentName, c.IsPublic, c.BoardMode, c.XPlayerId,
            c.NextPlayerId, c.Cells, c.Moves, c.UndoMark, c.WinnerId, c.DurationMs, c.CreatedAt, c.ExpiresAt, c.EndsAt, c.StartedAt, c.FinishedAt,
            c.Version, c.RequestId).ConfigureAwait(false);
    }

    /// <summary>
    /// Writes the challenge's changeable fields under a new version, only if the stored version is still the one read;
    /// a lost race throws, and the store runs the unit again on fresh data.
    /// </summary>
    public static async Task UpdateChallengeAsync(GameDb db, ChallengeRow c)
    {
        var read = c.Version;
        c.Version = Guid.NewGuid();
        var n = await ExecAsync(db, "UPDATE \"Challenges\" SET \"State\" = @p0, \"OpponentId\" = @p1, \"OpponentName\" = @p2, \"XPlayerId\" = @p3, "
                                    + "\"NextPlayerId\" = @p4, \"Cells\" = @p5, \"Moves\" = @p6, \"UndoMark\" = @p7, \"WinnerId\" = @p8, \"DurationMs\" = @p9, "
                                    + "\"StartedAt\" = @p10, \"FinishedAt\" = @p11, \"Version\" = @p12 WHERE \"Id\" = @p13 AND \"Version\" = @p14",
            c.State, c.OpponentId, c.OpponentName, c.XPlayerId, c.NextPlayerId, c.Cells, c.Moves, c.UndoMark, c.WinnerId, c.DurationMs, c.StartedAt,
            c.FinishedAt, c.Version, c.Id, read).ConfigureAwait(false);
        if (n != 1) throw new DbUpdateConcurrencyException("the challenge changed since it was read");
    }

    /// <summary>
    /// A move that leaves the match running: only the board, the move list and whose turn it is change, so the
    /// indexes on the state and the players are left alone.
    /// </summary>
    public static async Task UpdateBoardAsync(GameDb db, ChallengeRow c)
    {
        var read = c.Version;
        c.Version = Guid.NewGuid();
        var n = await ExecAsync(db, "UPDATE \"Challenges\" SET \"Cells\" = @p0, \"Moves\" = @p1, \"NextPlayerId\" = @p2, \"Version\" = @p3 "
                                    + "WHERE \"Id\" = @p4 AND \"Version\" = @p5", c.Cells, c.Moves, c.NextPlayerId, c.Version, c.Id, read).ConfigureAwait(false);
        if (n != 1) throw new DbUpdateConcurrencyException("the challenge changed since it was read");
    }

    /// <summary>A judged move on a board this node holds: written only if the stored version is still <paramref name="read"/>; false when it is not.</summary>
    public static async Task<bool> TryUpdateBoardAsync(GameDb db, string id, string cells, string moves, string nextPlayerId, Guid version, Guid read) =>
        await ExecAsync(db, UpdateBoardSql, cells, moves, nextPlayerId, version, id, read).ConfigureAwait(false) == 1;

    internal const string UpdateBoardSql = "UPDATE \"Challenges\" SET \"Cells\" = @p0, \"Moves\" = @p1, \"NextPlayerId\" = @p2, \"Version\" = @p3 "
        + "WHERE \"Id\" = @p4 AND \"Version\" = @p5";

    internal const string InsertPushSql = "INSERT INTO \"PushRecords\" (\"PlayerId\", \"PushId\", \"Title\", \"Body\", \"CreatedAt\") VALUES (@p0, @p1, @p2, @p3, @p4)";

    /// <summary>
    /// PostgreSQL: a move judged off the writer as one statement. The board's update under the version read; only if
    /// it found that version, both players' next message numbers, both message rows and, for an opponent without a
    /// connection who has a push address, the device note. Answers a row per player, and one of nulls when the guard held.
    /// </summary>
    private const string GuardedMoveSql = "WITH g AS (UPDATE \"Challenges\" SET \"Cells\" = @p0, \"Moves\" = @p1, \"NextPlayerId\" = @p2, \"Version\" = @p3 "
        + "WHERE \"Id\" = @p4 AND \"Version\" = @p5 RETURNING 1), "
        + "s AS (UPDATE \"Players\" SET \"MessageSeq\" = \"MessageSeq\" + 1 WHERE \"Id\" IN (@p6, @p2) AND EXISTS (SELECT FROM g) "
        + "RETURNING \"Id\", \"MessageSeq\", \"PushId\"), "
        + "m AS (INSERT INTO \"Messages\" (\"PlayerId\", \"Seq\", \"Json\", \"CreatedAt\") SELECT \"Id\", \"MessageSeq\", '{\"seq\":' || \"MessageSeq\" || @p7, @p8 FROM s), "
        + "n AS (INSERT INTO \"PushRecords\" (\"PlayerId\", \"PushId\", \"Title\", \"Body\", \"CreatedAt\") "
        + "SELECT \"Id\", \"PushId\", @p9, @p10, @p8 FROM s WHERE \"Id\" = @p2 AND @p11 AND \"PushId\" <> '') "
        + "SELECT \"Id\", \"MessageSeq\" FROM s UNION ALL SELECT NULL, NULL FROM g";

    private static object?[] ValuesOf(BoardMove m, DateTimeOffset at, bool notify) =>
        [m.Cells, m.Moves, m.Other, m.Version, m.Id, m.Read, m.Mover, m.Tail, at, m.NoteTitle, m.NoteBody, notify];

    /// <summary>
    /// A move judged on a board this node holds, written only if the stored version is still the one it was judged
    /// on: the board, both players' message numbers and rows (the text after the number is <see cref="BoardMove.Tail"/>),
    /// and the note when <paramref name="notify"/> and the opponent has a push address. Null, with nothing written,
    /// when the stored version moved on; otherwise the mover's and the opponent's numbers.
    /// </summary>
    public static async Task<(long Mover, long Other)?> GuardedMoveAsync(GameDb db, BoardMove m, DateTimeOffset at, bool notify)
    {
        if (IsPostgres(db))
        {
            await using var r = await Bind(db, GuardedMoveSql, ValuesOf(m, at, notify)).ExecuteReaderAsync().ConfigureAwait(false);
            return await ReadGuardedMoveAsync(r, m).ConfigureAwait(false);
        }
        if (!await TryUpdateBoardAsync(db, m.Id, m.Cells, m.Moves, m.Other, m.Version, m.Read).ConfigureAwait(false)) return null;
        var (seq1, seq2, push2) = await SendBothAsync(db, m.Mover, m.Other, m.Tail, at).ConfigureAwait(false);
        if (notify && push2 is { Length: > 0 }) await InsertPushAsync(db, m.Other, push2, m.NoteTitle, m.NoteBody, at).ConfigureAwait(false);
        return (seq1, seq2);
    }

    /// <summary>
    /// <see cref="GuardedMoveAsync"/> on the SQLite writer's connection, done at once: false when the connection runs
    /// its statements otherwise (then call <see cref="GuardedMoveAsync"/>). <paramref name="seqs"/> as it answers.
    /// </summary>
    public static bool TryGuardedMoveNow(GameDb db, BoardMove m, DateTimeOffset at, bool notify, out (long Mover, long Other)? seqs)
    {
        if (RawOf(db) is not { } raw)
        {
            seqs = null;
            return false;
        }
        seqs = raw.GuardedMove(m, at, notify);
        return true;
    }

    /// <summary><see cref="GuardedMoveAsync"/>'s statement, added to ones a PostgreSQL writer sends together; <see cref="ReadGuardedMoveAsync"/> reads its answer.</summary>
    public static void AddGuardedMove(DbBatch batch, BoardMove m, DateTimeOffset at, bool notify) => Add(batch, GuardedMoveSql, ValuesOf(m, at, notify));

    /// <summary>The answer of the guarded move's statement: null when the guard found another version, otherwise both numbers.</summary>
    public static async Task<(long Mover, long Other)?> ReadGuardedMoveAsync(DbDataReader r, BoardMove m)
    {
        var held = false;
        long? mover = null, other = null;
        while (await r.ReadAsync().ConfigureAwait(false))
        {
            if (r.IsDBNull(0)) held = true;
            else if (r.GetString(0) == m.Mover) mover = r.GetInt64(1);
            else other = r.GetInt64(1);
        }
        if (!held) return null;
        // The board is written already: a player row gone takes the batch back.
        if (mover is null || other is null) throw new DbUpdateException("player row missing");
        return (mover.Value, other.Value);
    }

    /// <summary>The player's display name and avatar, or null when there is no such player.</summary>
    public static async Task<(string Name, string Avatar)?> PlayerAsync(GameDb db, string playerId)
    {
        if (HasNul(playerId)) return null;
        await using var r = await Bind(db, "SELECT \"DisplayName\", \"Avatar\" FROM \"Players\" WHERE \"Id\" = @p0", [playerId]).ExecuteReaderAsync().ConfigureAwait(false);
        if (!await r.ReadAsync().ConfigureAwait(false)) return null;
        return (r.GetString(0), r.GetString(1));
    }

    /// <summary>Takes the player's next message number in the row itself, so two writers never share one; also the push address.</summary>
    public static async Task<(long Seq, string? PushId)> NextSeqAsync(GameDb db, string playerId)
    {
        if (RawOf(db) is { } raw) return raw.NextSeq(playerId);
        await using var r = await Bind(db, "UPDATE \"Players\" SET \"MessageSeq\" = \"MessageSeq\" + 1 WHERE \"Id\" = @p0 RETURNING \"MessageSeq\", \"PushId\"",
            [playerId]).ExecuteReaderAsync().ConfigureAwait(false);
        if (!await r.ReadAsync().ConfigureAwait(false)) throw new DbUpdateException("player row missing");
        return (Convert.ToInt64(r.GetValue(0), System.Globalization.CultureInfo.InvariantCulture), TextOf(r, 1));
    }

    /// <summary><see cref="NextSeqAsync"/> for the two players of a match (on PostgreSQL in one statement); the push address of the second.</summary>
    public static async Task<(long First, long Second, string? SecondPushId)> NextSeqsAsync(GameDb db, string first, string second)
    {
        if (!IsPostgres(db))
        {
            // SQLite: an update of one row by its key runs in one pass; one for a list of keys with RETURNING first
            // gathers the rows and buffers the results, which costs more than a second statement in the process.
            var (s1, _) = await NextSeqAsync(db, first).ConfigureAwait(false);
            var (s2, p2) = await NextSeqAsync(db, second).ConfigureAwait(false);
            return (s1, s2, p2);
        }
        long? a = null, b = null;
        string? push = null;
        await using (var r = await Bind(db, "UPDATE \"Players\" SET \"MessageSeq\" = \"MessageSeq\" + 1 WHERE \"Id\" IN (@p0, @p1) "
                                           + "RETURNING \"Id\", \"MessageSeq\", \"PushId\"", [first, second]).ExecuteReaderAsync().ConfigureAwait(false))
        {
            while (await r.ReadAsync().ConfigureAwait(false))
            {
                var id = r.GetString(0);
                if (id == first) a = Convert.ToInt64(r.GetValue(1), System.Globalization.CultureInfo.InvariantCulture);
                else { b = Convert.ToInt64(r.GetValue(1), System.Globalization.CultureInfo.InvariantCulture); push = TextOf(r, 2); }
            }
        }
        if (a is null || b is null) throw new DbUpdateException("player row missing");
        return (a.Value, b.Value, push);
    }

    /// <summary>
    /// Both players' next numbers and both message rows: the stored text of each is <c>{"seq":</c>, the number, then
    /// <paramref name="tail"/>. On PostgreSQL one statement (a round trip is what costs there), on SQLite the two of
    /// <see cref="NextSeqsAsync"/> and <see cref="InsertMessagesAsync"/>. Answers the numbers and the second's push address.
    /// </summary>
    public static async Task<(long First, long Second, string? SecondPushId)> SendBothAsync(GameDb db, string first, string second, string tail, DateTimeOffset at)
    {
        if (RawOf(db) is { } raw)
        {
            // The text is put together by the statement, as on PostgreSQL: the writer makes no copy of it per player.
            var (a, _) = raw.NextSeq(first);
            var (b, pushId) = raw.NextSeq(second);
            raw.InsertTail(first, a, tail, at);
            raw.InsertTail(second, b, tail, at);
            return (a, b, pushId);
        }
        if (!IsPostgres(db))
        {
            var (a, b, pushId) = await NextSeqsAsync(db, first, second).ConfigureAwait(false);
            await InsertMessagesAsync(db, first, a, MessageText(a, tail),
                second, b, MessageText(b, tail), at).ConfigureAwait(false);
            return (a, b, pushId);
        }
        long? s1 = null, s2 = null;
        string? push = null;
        await using (var r = await Bind(db, "WITH s AS (UPDATE \"Players\" SET \"MessageSeq\" = \"MessageSeq\" + 1 WHERE \"Id\" IN (@p0, @p1) "
                                           + "RETURNING \"Id\", \"MessageSeq\", \"PushId\"), "
                                           + "m AS (INSERT INTO \"Messages\" (\"PlayerId\", \"Seq\", \"Json\", \"CreatedAt\") "
                                           + "SELECT \"Id\", \"MessageSeq\", '{\"seq\":' || \"MessageSeq\" || @p2, @p3 FROM s) "
                                           + "SELECT \"Id\", \"MessageSeq\", \"PushId\" FROM s", [first, second, tail, at]).ExecuteReaderAsync().ConfigureAwait(false))
        {
            while (await r.ReadAsync().ConfigureAwait(false))
            {
                var id = r.GetString(0);
                if (id == first) s1 = r.GetInt64(1);
                else { s2 = r.GetInt64(1); push = TextOf(r, 2); }
            }
        }
        if (s1 is null || s2 is null) throw new DbUpdateException("player row missing");
        return (s1.Value, s2.Value, push);
    }

    /// <summary>
    /// <see cref="SendBothAsync"/> with a text of its own for each player: the stored text of each is <c>{"seq":</c>,
    /// the number, then its tail. On PostgreSQL one statement, on SQLite two. Answers both numbers.
    /// </summary>
    public static async Task<(long First, long Second)> SendEachAsync(GameDb db, string first, string firstTail, string second, string secondTail, DateTimeOffset at)
    {
        if (!IsPostgres(db))
        {
            var (a, b, _) = await NextSeqsAsync(db, first, second).ConfigureAwait(false);
            await InsertMessagesAsync(db, first, a, MessageText(a, firstTail),
                second, b, MessageText(b, secondTail), at).ConfigureAwait(false);
            return (a, b);
        }
        long? s1 = null, s2 = null;
        await using (var r = await Bind(db, "WITH s AS (UPDATE \"Players\" SET \"MessageSeq\" = \"MessageSeq\" + 1 WHERE \"Id\" IN (@p0, @p1) "
                                           + "RETURNING \"Id\", \"MessageSeq\"), "
                                           + "m AS (INSERT INTO \"Messages\" (\"PlayerId\", \"Seq\", \"Json\", \"CreatedAt\") "
                                           + "SELECT \"Id\", \"MessageSeq\", '{\"seq\":' || \"MessageSeq\" || CASE WHEN \"Id\" = @p0 THEN @p2 ELSE @p3 END, @p4 FROM s) "
                                           + "SELECT \"Id\", \"MessageSeq\" FROM s", [first, second, firstTail, secondTail, at]).ExecuteReaderAsync().ConfigureAwait(false))
        {
            while (await r.ReadAsync().ConfigureAwait(false))
            {
                if (r.GetString(0) == first) s1 = r.GetInt64(1);
                else s2 = r.GetInt64(1);
            }
        }
        if (s1 is null || s2 is null) throw new DbUpdateException("player row missing");
        return (s1.Value, s2.Value);
    }

    /// <summary>How every stored message begins: its number follows.</summary>
    public const string SeqHead = "{\"seq\":";

    /// <summary>A stored message's text: its number, then the rest of it as made off the writer.</summary>
    public static string MessageText(long seq, string? tail) => string.Concat(SeqHead, seq.ToString(System.Globalization.CultureInfo.InvariantCulture), tail);

    public static Task<int> InsertMessagesAsync(GameDb db, string first, long firstSeq, string firstJson, string second, long secondSeq, string secondJson,
        DateTimeOffset at)
    {
        // SQLite: an insert of several rows may fail halfway, so it keeps a journal of its own for the pages it
        // changes; two inserts of one row each keep none.
        if (db.Staging is not null || RawOf(db) is not null)
            return InsertBothAsync(db, first, firstSeq, firstJson, second, secondSeq, secondJson, at);
        return ExecAsync(db, "INSERT INTO \"Messages\" (\"PlayerId\", \"Seq\", \"Json\", \"CreatedAt\") VALUES (@p0, @p1, @p2, @p3), (@p4, @p5, @p6, @p3)",
            first, firstSeq, firstJson, at, second, secondSeq, secondJson);
    }

    private static async Task<int> InsertBothAsync(GameDb db, string first, long firstSeq, string firstJson, string second, long secondSeq, string secondJson,
        DateTimeOffset at) =>
        await InsertMessageAsync(db, first, firstSeq, firstJson, at).ConfigureAwait(false) + await InsertMessageAsync(db, second, secondSeq, secondJson, at).ConfigureAwait(false);

    internal const string InsertTailSql = "INSERT INTO \"Messages\" (\"PlayerId\", \"Seq\", \"Json\", \"CreatedAt\") VALUES (@p0, @p1, '{\"seq\":' || @p1 || @p2, @p3)";

    private const string InsertMessageSql = "INSERT INTO \"Messages\" (\"PlayerId\", \"Seq\", \"Json\", \"CreatedAt\") VALUES (@p0, @p1, @p2, @p3)";

    // Where a store's write context on SQLite puts new messages instead (see MessageStaging).
    internal const string StageTailSql = "INSERT INTO \"NewMessages\" (\"PlayerId\", \"Seq\", \"Json\", \"CreatedAt\") VALUES (@p0, @p1, '{\"seq\":' || @p1 || @p2, @p3)";

    private const string StageMessageSql = "INSERT INTO \"NewMessages\" (\"PlayerId\", \"Seq\", \"Json\", \"CreatedAt\") VALUES (@p0, @p1, @p2, @p3)";

    /// <summary>A new message for the player: staged on the store's SQLite write contexts, otherwise straight into Messages.</summary>
    public static Task<int> InsertMessageAsync(GameDb db, string playerId, long seq, string json, DateTimeOffset at)
    {
        if (db.Staging is not { } staging) return ExecAsync(db, InsertMessageSql, playerId, seq, json, at);
        staging.Staged(playerId);
        return ExecAsync(db, StageMessageSql, playerId, seq, json, at);
    }

    /// <summary>A new message whose stored text is <c>{"seq":</c>, the number, then <paramref name="tail"/>; staged as <see cref="InsertMessageAsync"/> is.</summary>
    public static async Task InsertTailAsync(GameDb db, string playerId, long seq, string tail, DateTimeOffset at)
    {
        if (RawOf(db) is { } raw)
        {
            raw.InsertTail(playerId, seq, tail, at);
            return;
        }
        db.Staging?.Staged(playerId);
        await ExecAsync(db, db.Staging is null ? InsertTailSql : StageTailSql, playerId, seq, tail, at).ConfigureAwait(false);
    }

    public static Task<int> InsertPushAsync(GameDb db, string playerId, string pushId, string title, string body, DateTimeOffset at) =>
        ExecAsync(db, InsertPushSql, playerId, pushId, title, body, at);

    /// <summary>
    /// Locks the players' rows in key order until the commit and answers the ids locked: a number taken from a locked
    /// row afterwards is the latest and no other writer or node takes it too, and callers locking in the same order
    /// never deadlock with each other. With <paramref name="skipLocked"/> a row another transaction holds is left out
    /// instead of waited for. On SQLite the one writer holds the whole file: the ids found.
    /// </summary>
    public static async Task<List<string>> LockPlayersAsync(GameDb db, IReadOnlyCollection<string> ids, bool skipLocked = false)
    {
        var locked = new List<string>(ids.Count);
        if (ids.Count == 0) return locked;
        DbCommand cmd;
        if (IsPostgres(db))
        {
            cmd = Bind(db, "SELECT \"Id\" FROM \"Players\" WHERE \"Id\" = ANY(@p0) ORDER BY \"Id\" FOR UPDATE" + (skipLocked ? " SKIP LOCKED" : ""),
                [ids.ToArray()]);
        }
        else
        {
            // Not kept prepared: the list's length varies.
            cmd = db.Database.GetDbConnection().CreateCommand();
            cmd.Transaction = db.Database.CurrentTransaction?.GetDbTransaction();
            var names = new List<string>(ids.Count);
            foreach (var id in ids)
            {
                var p = cmd.CreateParameter();
                p.ParameterName = "@p" + names.Count;
                p.Value = id;
                cmd.Parameters.Add(p);
                names.Add(p.ParameterName);
            }
            cmd.CommandText = "SELECT \"Id\" FROM \"Players\" WHERE \"Id\" IN (" + string.Join(", ", names) + ")";
        }
        try
        {
            await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
            while (await r.ReadAsync().ConfigureAwait(false)) locked.Add(r.GetString(0));
        }
        finally
        {
            if (!IsPostgres(db)) await cmd.DisposeAsync().ConfigureAwait(false);
        }
        return locked;
    }

    /// <summary>
    /// A finished game in both players' counts for the board, in one statement: with a winner, <paramref name="a"/> won
    /// and <paramref name="b"/> lost, otherwise both drew. Answers each one's name and wins per board after it.
    /// </summary>
    public static async Task<((string Name, int Wins3, int Wins4, int Wins5) A, (string Name, int Wins3, int Wins4, int Wins5) B)> CountGamesAsync(
        GameDb db, string a, string b, int boardMode, bool decided)
    {
        var n = boardMode switch { 1 => "4", 2 => "5", _ => "3" };
        var sql = $"UPDATE \"Players\" SET \"Wins{n}\" = \"Wins{n}\" + CASE WHEN \"Id\" = @p0 THEN @p2 ELSE 0 END, \"Draws{n}\" = \"Draws{n}\" + @p3, "
                  + $"\"Losses{n}\" = \"Losses{n}\" + CASE WHEN \"Id\" = @p1 THEN @p2 ELSE 0 END WHERE \"Id\" IN (@p0, @p1) "
                  + "RETURNING \"Id\", \"DisplayName\", \"Wins3\", \"Wins4\", \"Wins5\"";
        (string, int, int, int)? first = null, second = null;
        await using (var r = await Bind(db, sql, [a, b, decided ? 1 : 0, decided ? 0 : 1]).ExecuteReaderAsync().ConfigureAwait(false))
        {
            while (await r.ReadAsync().ConfigureAwait(false))
            {
                var row = (r.GetString(1), Convert.ToInt32(r.GetValue(2), System.Globalization.CultureInfo.InvariantCulture),
                    Convert.ToInt32(r.GetValue(3), System.Globalization.CultureInfo.InvariantCulture), Convert.ToInt32(r.GetValue(4), System.Globalization.CultureInfo.InvariantCulture));
                if (r.GetString(0) == a) first = row;
                else second = row;
            }
        }
        if (first is null || second is null) throw new DbUpdateException("player row missing");
        return (first.Value, second.Value);
    }

    /// <summary>Adds points to two boards in one statement; a score never goes below zero.</summary>
    public static Task<int> AddScoresAsync(GameDb db, string board1, string board2, string playerId, long points, DateTimeOffset at)
    {
        var larger = IsPostgres(db) ? "GREATEST" : "max";
        return ExecAsync(db, "INSERT INTO \"Scores\" (\"Board\", \"PlayerId\", \"Score\", \"UpdatedAt\") VALUES (@p0, @p2, @p3, @p4), (@p1, @p2, @p3, @p4) "
                             + $"ON CONFLICT (\"Board\", \"PlayerId\") DO UPDATE SET \"Score\" = {larger}(0, \"Scores\".\"Score\" + @p5), \"UpdatedAt\" = @p4",
            board1, board2, playerId, Math.Max(0, points), at, points);
    }

    /// <summary>A won game on two boards in one statement: the winner gains <paramref name="win"/>, the loser loses <paramref name="loss"/>, never below zero.</summary>
    public static Task<int> ScoreWinAsync(GameDb db, string board1, string board2, string winnerId, long win, string loserId, long loss, DateTimeOffset at)
    {
        var larger = IsPostgres(db) ? "GREATEST" : "max";
        return ExecAsync(db, "INSERT INTO \"Scores\" (\"Board\", \"PlayerId\", \"Score\", \"UpdatedAt\") "
                             + "VALUES (@p0, @p2, @p4, @p6), (@p1, @p2, @p4, @p6), (@p0, @p3, @p5, @p6), (@p1, @p3, @p5, @p6) "
                             + $"ON CONFLICT (\"Board\", \"PlayerId\") DO UPDATE SET \"Score\" = {larger}(0, \"Scores\".\"Score\" "
                             + "+ CASE WHEN excluded.\"PlayerId\" = @p2 THEN @p7 ELSE @p8 END), \"UpdatedAt\" = @p6",
            board1, board2, winnerId, loserId, Math.Max(0, win), Math.Max(0, -loss), at, win, -loss);
    }

    /// <summary>The challenge a player's earlier create with this request id made, with its avatar; null when there is none.</summary>
    public static async Task<(string Id, string Avatar)?> ChallengeOfRequestAsync(GameDb db, string challengerId, string requestId)
    {
        await using var r = await Bind(db, "SELECT \"Id\", \"ChallengerAvatar\" FROM \"Challenges\" WHERE \"ChallengerId\" = @p0 AND \"RequestId\" = @p1 LIMIT 1",
            [challengerId, requestId]).ExecuteReaderAsync().ConfigureAwait(false);
        return await r.ReadAsync().ConfigureAwait(false) ? (r.GetString(0), r.GetString(1)) : null;
    }

    /// <summary>A private challenge still waiting from <paramref name="challengerId"/> to <paramref name="opponentId"/>, or null.</summary>
    public static async Task<string?> WaitingChallengeAsync(GameDb db, string challengerId, string opponentId, DateTimeOffset now)
    {
        await using var r = await Bind(db, "SELECT \"Id\" FROM \"Challenges\" WHERE \"State\" = @p0 AND \"IsPublic\" = @p1 AND \"ChallengerId\" = @p2 "
                                           + "AND \"OpponentId\" = @p3 AND \"ExpiresAt\" > @p4 LIMIT 1",
            [ChallengeStates.Issued, false, challengerId, opponentId, now]).ExecuteReaderAsync().ConfigureAwait(false);
        return await r.ReadAsync().ConfigureAwait(false) ? r.GetString(0) : null;
    }

    /// <summary>True when the achievement is new for the player.</summary>
    public static async Task<bool> EarnAsync(GameDb db, string playerId, string code, DateTimeOffset at) =>
        await ExecAsync(db, "INSERT INTO \"EarnedAchievements\" (\"PlayerId\", \"ShortCode\", \"EarnedAt\") VALUES (@p0, @p1, @p2) ON CONFLICT DO NOTHING",
            playerId, code, at).ConfigureAwait(false) == 1;

    public static Task<int> DeleteAcknowledgedAsync(GameDb db, string playerId, long seq) =>
        ExecAsync(db, "DELETE FROM \"Messages\" WHERE \"PlayerId\" = @p0 AND \"Seq\" <= @p1", playerId, seq);

    /// <summary>
    /// Every player's messages up to the number given for them. On PostgreSQL one statement per player, all sent in one
    /// round trip, each from above the number <paramref name="deletedUpTo"/> gives for the player (all up to it are gone
    /// already; 0 when not known); on SQLite one per player on the writer's handle.
    /// </summary>
    /// <remarks>
    /// Every message lives under a second, so between vacuums the table and its key are mostly dead rows, and a player's
    /// own range holds all of theirs since the last vacuum, each looked up in the table again by every delete that
    /// starts from the bottom. A single statement joining the players' list to the table was worse: prepared while the
    /// table was small, it kept a plan that read the whole table for every 128 players.
    /// </remarks>
    public static async Task DeleteAcknowledgedAsync(GameDb db, IReadOnlyDictionary<string, long> upTo, Func<string, long>? deletedUpTo = null)
    {
        if (!IsPostgres(db))
        {
            foreach (var (player, seq) in upTo) await DeleteAcknowledgedAsync(db, player, seq).ConfigureAwait(false);
            return;
        }
        await using var batch = db.Database.GetDbConnection().CreateBatch();
        batch.Transaction = db.Database.CurrentTransaction?.GetDbTransaction();
        SendDeferredWith(db, batch);
        // One pass, so each number stays beside its player even if the dictionary is still being written to.
        foreach (var (player, seq) in upTo.ToArray())
        {
            var after = deletedUpTo?.Invoke(player) ?? 0;
            if (seq > after) Add(batch, DeleteAcknowledgedRangeSql, player, after, seq);
        }
        if (batch.BatchCommands.Count > 0) await batch.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    private const string DeleteAcknowledgedRangeSql = "DELETE FROM \"Messages\" WHERE \"PlayerId\" = @p0 AND \"Seq\" > @p1 AND \"Seq\" <= @p2";

    // ---- a game's own units judged off the writer: a public create, a join, a match's end ----

    /// <summary>The first row of a query as its column values (long, string or null), or null when it finds none; on the SQLite writer on its handle.</summary>
    private static async Task<object?[]?> RowAsync(GameDb db, string sql, params object?[] values)
    {
        if (RawOf(db) is { } raw) return raw.Row(sql, values);
        await using var r = await Bind(db, sql, values).ExecuteReaderAsync().ConfigureAwait(false);
        if (!await r.ReadAsync().ConfigureAwait(false)) return null;
        var row = new object?[r.FieldCount];
        for (var i = 0; i < row.Length; i++) row[i] = r.IsDBNull(i) ? null : r.GetValue(i) is var v && v is string ? v : Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture);
        return row;
    }

    private static long Int(object? v) => Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// PostgreSQL: a public game as one statement. The challenger's name and avatar come from the player's row; nothing
    /// is written when there is no such row or an earlier create of the player had the same request id.
    /// </summary>
    private const string GuardedCreateSql = "INSERT INTO \"Challenges\" (\"Id\", " + ChallengeColumns + ", \"RequestId\") "
        + "SELECT @p0::text, @p1::text, p.\"Id\", p.\"DisplayName\", p.\"Avatar\", NULL, NULL, TRUE, @p3::integer, NULL, NULL, @p4::text, '', -1, NULL, 0, "
        + "@p5::bigint, @p6::bigint, @p7::bigint, NULL, NULL, @p8::uuid, @p9::text FROM \"Players\" p WHERE p.\"Id\" = @p2 "
        + "AND NOT EXISTS (SELECT FROM \"Challenges\" WHERE \"ChallengerId\" = @p2 AND \"RequestId\" = @p9::text) "
        + "RETURNING \"ChallengerName\", \"ChallengerAvatar\"";

    private static object?[] CreateValuesOf(ChallengeRow c) =>
        [c.Id, c.State, c.ChallengerId, c.BoardMode, c.Cells, c.CreatedAt, c.ExpiresAt, c.EndsAt, c.Version, c.RequestId];

    /// <summary>
    /// A public game written with the challenger's name and avatar from the player's row, filled into <paramref name="c"/>;
    /// false, with nothing written, when the player has no row or made a game with the same request id before.
    /// </summary>
    public static async Task<bool> GuardedCreateAsync(GameDb db, ChallengeRow c)
    {
        if (IsPostgres(db))
        {
            await using var r = await Bind(db, GuardedCreateSql, CreateValuesOf(c)).ExecuteReaderAsync().ConfigureAwait(false);
            return await ReadGuardedCreateAsync(r, c).ConfigureAwait(false);
        }
        if (c.RequestId is not null && await RowAsync(db, "SELECT 1 FROM \"Challenges\" WHERE \"ChallengerId\" = @p0 AND \"RequestId\" = @p1 LIMIT 1",
                c.ChallengerId, c.RequestId).ConfigureAwait(false) is not null)
            return false;
        if (await RowAsync(db, "SELECT \"DisplayName\", \"Avatar\" FROM \"Players\" WHERE \"Id\" = @p0", c.ChallengerId).ConfigureAwait(false) is not { } me)
            return false;
        c.ChallengerName = (string)me[0]!;
        c.ChallengerAvatar = (string)me[1]!;
        await InsertChallengeAsync(db, c).ConfigureAwait(false);
        return true;
    }

    public static void AddGuardedCreate(DbBatch batch, ChallengeRow c) => Add(batch, GuardedCreateSql, CreateValuesOf(c));

    public static async Task<bool> ReadGuardedCreateAsync(DbDataReader r, ChallengeRow c)
    {
        if (!await r.ReadAsync().ConfigureAwait(false)) return false;
        c.ChallengerName = r.GetString(0);
        c.ChallengerAvatar = r.GetString(1);
        while (await r.ReadAsync().ConfigureAwait(false)) { }
        return true;
    }

    /// <summary>
    /// PostgreSQL: a join judged on the waiting game as this node wrote it, as one statement. The game's row moves to
    /// running only if it is still the version judged, still waiting and not expired, and the joining player's name is
    /// still the one the started message carries; only then both players' next message numbers and message rows.
    /// Answers a row per player, and one of nulls when the guard held.
    /// </summary>
    private const string GuardedJoinSql = "WITH g AS (UPDATE \"Challenges\" SET \"State\" = @p0, \"OpponentId\" = @p1, \"OpponentName\" = @p2, "
        + "\"XPlayerId\" = @p3, \"NextPlayerId\" = @p3, \"StartedAt\" = @p4, \"Version\" = @p5 WHERE \"Id\" = @p6 AND \"Version\" = @p7 AND \"State\" = @p8 "
        + "AND \"ExpiresAt\" > @p4 AND EXISTS (SELECT FROM \"Players\" WHERE \"Id\" = @p1 AND \"DisplayName\" = @p2) RETURNING 1), "
        + "s AS (UPDATE \"Players\" SET \"MessageSeq\" = \"MessageSeq\" + 1 WHERE \"Id\" IN (@p9, @p1) AND EXISTS (SELECT FROM g) RETURNING \"Id\", \"MessageSeq\"), "
        + "m AS (INSERT INTO \"Messages\" (\"PlayerId\", \"Seq\", \"Json\", \"CreatedAt\") SELECT \"Id\", \"MessageSeq\", '{\"seq\":' || \"MessageSeq\" || @p10, @p4 FROM s) "
        + "SELECT \"Id\", \"MessageSeq\" FROM s UNION ALL SELECT NULL, NULL FROM g";

    private static object?[] JoinValuesOf(JoinStart j, DateTimeOffset at) =>
        [ChallengeStates.Running, j.Joiner, j.JoinerName, j.XPlayerId, at, j.Version, j.Id, j.Read, ChallengeStates.Issued, j.Challenger, j.Tail];

    /// <summary>
    /// A join judged off the writer: the game starts, and both players get the started message (<see cref="JoinStart.Tail"/>
    /// after the number), only if the stored row is still the waiting game judged and the joiner's name still the one
    /// in the message. Null, with nothing written, otherwise; the challenger's and the joiner's numbers when it started.
    /// </summary>
    public static async Task<(long Challenger, long Joiner)?> GuardedJoinAsync(GameDb db, JoinStart j, DateTimeOffset at)
    {
        if (IsPostgres(db))
        {
            await using var r = await Bind(db, GuardedJoinSql, JoinValuesOf(j, at)).ExecuteReaderAsync().ConfigureAwait(false);
            return await ReadPairAsync(r, j.Challenger).ConfigureAwait(false);
        }
        if (await RowAsync(db, "SELECT \"DisplayName\" FROM \"Players\" WHERE \"Id\" = @p0", j.Joiner).ConfigureAwait(false) is not { } me
            || (string?)me[0] != j.JoinerName)
            return null;
        if (await ExecAsync(db, "UPDATE \"Challenges\" SET \"State\" = @p0, \"OpponentId\" = @p1, \"OpponentName\" = @p2, \"XPlayerId\" = @p3, "
                                + "\"NextPlayerId\" = @p3, \"StartedAt\" = @p4, \"Version\" = @p5 WHERE \"Id\" = @p6 AND \"Version\" = @p7 AND \"State\" = @p8 "
                                + "AND \"ExpiresAt\" > @p4", ChallengeStates.Running, j.Joiner, j.JoinerName, j.XPlayerId, at, j.Version, j.Id, j.Read,
                ChallengeStates.Issued).ConfigureAwait(false) != 1)
            return null;
        var (a, b, _) = await SendBothAsync(db, j.Challenger, j.Joiner, j.Tail, at).ConfigureAwait(false);
        return (a, b);
    }

    public static void AddGuardedJoin(DbBatch batch, JoinStart j, DateTimeOffset at) => Add(batch, GuardedJoinSql, JoinValuesOf(j, at));

    /// <summary>
    /// The answer of a statement that answers a row per player once its guard held, and one of nulls for the guard: null
    /// when the guard found nothing; otherwise the numbers of <paramref name="first"/> and of the other player.
    /// </summary>
    public static async Task<(long First, long Second)?> ReadPairAsync(DbDataReader r, string first)
    {
        var held = false;
        long? a = null, b = null;
        while (await r.ReadAsync().ConfigureAwait(false))
        {
            if (r.IsDBNull(0)) held = true;
            else if (r.GetString(0) == first) a = r.GetInt64(1);
            else b = r.GetInt64(1);
        }
        if (!held) return null;
        // The row is written already: a player row gone takes the batch back.
        if (a is null || b is null) throw new DbUpdateException("player row missing");
        return (a.Value, b.Value);
    }

    /// <summary>
    /// What a win on <paramref name="boardMode"/> needs of the winner's counts before it for no award to be reached
    /// (see <see cref="Scoring.AwardsAt"/>): neither the first nor the tenth win, not the first on this board with the
    /// other two won already, and on 5x5 not the first there. A win that reaches one goes the ordinary way.
    /// </summary>
    private static string NoAwardAt(int boardMode, string row)
    {
        var (mine, o1, o2) = boardMode switch { 1 => ("Wins4", "Wins3", "Wins5"), 2 => ("Wins5", "Wins3", "Wins4"), _ => ("Wins3", "Wins4", "Wins5") };
        var sql = $"{row}.\"Wins3\" + {row}.\"Wins4\" + {row}.\"Wins5\" NOT IN (0, 9) AND NOT ({row}.\"{mine}\" = 0 AND {row}.\"{o1}\" > 0 AND {row}.\"{o2}\" > 0)";
        return boardMode == 2 ? sql + $" AND {row}.\"Wins5\" <> 0" : sql;
    }

    // By board and by won or drawn; made once each.
    private static readonly string?[] EndSql = new string?[6];

    /// <summary>
    /// PostgreSQL: a match's end judged off the writer, as one statement. The row's end, only if it is still the version
    /// judged, both names are still the ones the messages carry and a win reaches no award; only then both players'
    /// counts for the board and next message numbers, both message rows and, for a win, both boards. Answers a row per
    /// player (with the counts and name after it) and one of nulls for the match's row, none when the guard found
    /// nothing. A player's row that changed between the guard's look and its update (another match's result, a new
    /// name) takes the batch back.
    /// </summary>
    private static string GuardedEndSql(int boardMode, bool decided)
    {
        var index = boardMode * 2 + (decided ? 1 : 0);
        if (EndSql[index] is { } sql) return sql;
        var n = boardMode switch { 1 => "4", 2 => "5", _ => "3" };
        var counts = decided
            ? $"\"Wins{n}\" = \"Wins{n}\" + CASE WHEN \"Id\" = @p0 THEN 1 ELSE 0 END, \"Losses{n}\" = \"Losses{n}\" + CASE WHEN \"Id\" = @p1 THEN 1 ELSE 0 END"
            : $"\"Draws{n}\" = \"Draws{n}\" + 1";
        var winner = decided ? " AND " + NoAwardAt(boardMode, "q") : "";
        // The match's row first, then the players', in the order a move takes them, so an end and a move of the same
        // match on two nodes never wait for each other's rows in turn.
        sql = "WITH g AS (UPDATE \"Challenges\" SET \"State\" = @p6, \"NextPlayerId\" = NULL, \"Cells\" = @p7, \"Moves\" = @p8, \"WinnerId\" = @p9, "
              + "\"DurationMs\" = @p10, \"FinishedAt\" = @p11, \"Version\" = @p12 WHERE \"Id\" = @p4 AND \"Version\" = @p5 "
              + $"AND (SELECT count(*) FROM \"Players\" q WHERE q.\"Id\" = @p0 AND q.\"DisplayName\" = @p2{winner} OR q.\"Id\" = @p1 AND q.\"DisplayName\" = @p3) = 2 "
              + "RETURNING 1), "
              + $"p AS (UPDATE \"Players\" SET {counts}, \"MessageSeq\" = \"MessageSeq\" + 1 WHERE \"Id\" IN (@p0, @p1) AND EXISTS (SELECT FROM g) "
              + "RETURNING \"Id\", \"MessageSeq\", \"Wins3\", \"Wins4\", \"Wins5\", \"DisplayName\"), "
              + "m AS (INSERT INTO \"Messages\" (\"PlayerId\", \"Seq\", \"Json\", \"CreatedAt\") "
              + "SELECT \"Id\", \"MessageSeq\", '{\"seq\":' || \"MessageSeq\" || CASE WHEN \"Id\" = @p0 THEN @p13 ELSE @p14 END, @p11 FROM p) "
              + (decided
                  ? ", s AS (INSERT INTO \"Scores\" (\"Board\", \"PlayerId\", \"Score\", \"UpdatedAt\") "
                    + "SELECT v.b, v.id, v.s, @p11 FROM (VALUES (@p15, @p0, @p17::bigint), (@p16, @p0, @p17::bigint), (@p15, @p1, @p18::bigint), (@p16, @p1, @p18::bigint)) AS v(b, id, s) "
                    + "WHERE EXISTS (SELECT FROM g) ON CONFLICT (\"Board\", \"PlayerId\") DO UPDATE SET \"Score\" = GREATEST(0, \"Scores\".\"Score\" "
                    + "+ CASE WHEN excluded.\"PlayerId\" = @p0 THEN @p19::bigint ELSE @p20::bigint END), \"UpdatedAt\" = @p11) "
                  : "")
              + "SELECT \"Id\", \"MessageSeq\", \"Wins3\", \"Wins4\", \"Wins5\", \"DisplayName\" FROM p UNION ALL SELECT NULL, NULL, NULL, NULL, NULL, NULL FROM g";
        EndSql[index] = sql;
        return sql;
    }

    private static object?[] EndValuesOf(MatchEnd e, DateTimeOffset at)
    {
        var duration = e.StartedAt is { } started ? (long)(at - started).TotalMilliseconds : 0;
        object?[] values = [e.First, e.Second, e.FirstName, e.SecondName, e.Id, e.Read, ChallengeStates.Complete, e.Cells, e.Moves, e.WinnerId, duration, at,
            e.Version, e.FirstTail, e.SecondTail];
        if (e.WinnerId is null) return values;
        return [.. values, Wire.AllTime, Scoring.MonthlyCode(at), Math.Max(0, e.WinPoints), Math.Max(0, -e.LosePoints), e.WinPoints, -e.LosePoints];
    }

    /// <summary>
    /// A match's end judged on a board this node holds: the row's end under the version judged, both players' counts
    /// for the board and their messages (<see cref="MatchEnd.FirstTail"/> and <see cref="MatchEnd.SecondTail"/> after
    /// the numbers) and, for a win, both boards' points. Null, with nothing written, when the stored version moved on,
    /// a player's name is no longer the one in the messages, or the win reaches an award (those go the ordinary way);
    /// otherwise both players' numbers.
    /// </summary>
    public static async Task<(long First, long Second)?> GuardedEndAsync(GameDb db, MatchEnd e, DateTimeOffset at)
    {
        if (IsPostgres(db))
        {
            await using var r = await Bind(db, GuardedEndSql(e.BoardMode, e.WinnerId is not null), EndValuesOf(e, at)).ExecuteReaderAsync().ConfigureAwait(false);
            return await ReadGuardedEndAsync(r, e).ConfigureAwait(false);
        }
        const string read = "SELECT rowid, \"DisplayName\", \"MessageSeq\", \"Wins3\", \"Wins4\", \"Wins5\" FROM \"Players\" WHERE \"Id\" = @p0";
        if (await RowAsync(db, read, e.First).ConfigureAwait(false) is not { } a || (string?)a[1] != e.FirstName) return null;
        if (await RowAsync(db, read, e.Second).ConfigureAwait(false) is not { } b || (string?)b[1] != e.SecondName) return null;
        var decided = e.WinnerId is not null;
        if (decided && Scoring.AwardsAt(e.BoardMode, (int)Int(a[3]) + (e.BoardMode is not (1 or 2) ? 1 : 0), (int)Int(a[4]) + (e.BoardMode == 1 ? 1 : 0),
                (int)Int(a[5]) + (e.BoardMode == 2 ? 1 : 0)).Any())
            return null;
        var v = EndValuesOf(e, at);
        if (await ExecAsync(db, "UPDATE \"Challenges\" SET \"State\" = @p0, \"NextPlayerId\" = NULL, \"Cells\" = @p1, \"Moves\" = @p2, \"WinnerId\" = @p3, "
                                + "\"DurationMs\" = @p4, \"FinishedAt\" = @p5, \"Version\" = @p6 WHERE \"Id\" = @p7 AND \"Version\" = @p8",
                ChallengeStates.Complete, e.Cells, e.Moves, e.WinnerId, v[10], at, e.Version, e.Id, e.Read).ConfigureAwait(false) != 1)
            return null;
        var n = e.BoardMode switch { 1 => "4", 2 => "5", _ => "3" };
        // By the row's number: the writer holds the database's write lock, so nothing came between the read and this.
        var update = $"UPDATE \"Players\" SET \"Wins{n}\" = \"Wins{n}\" + @p1, \"Draws{n}\" = \"Draws{n}\" + @p2, \"Losses{n}\" = \"Losses{n}\" + @p3, "
                     + "\"MessageSeq\" = @p4 WHERE rowid = @p0";
        var seqA = Int(a[2]) + 1;
        var seqB = Int(b[2]) + 1;
        if (await ExecAsync(db, update, Int(a[0]), decided ? 1 : 0, decided ? 0 : 1, 0, seqA).ConfigureAwait(false) != 1
            || await ExecAsync(db, update, Int(b[0]), 0, decided ? 0 : 1, decided ? 1 : 0, seqB).ConfigureAwait(false) != 1)
            throw new DbUpdateException("player row missing");
        await InsertTailAsync(db, e.First, seqA, e.FirstTail, at).ConfigureAwait(false);
        await InsertTailAsync(db, e.Second, seqB, e.SecondTail, at).ConfigureAwait(false);
        if (decided) await ScoreWinAsync(db, Wire.AllTime, Scoring.MonthlyCode(at), e.First, e.WinPoints, e.Second, e.LosePoints, at).ConfigureAwait(false);
        return (seqA, seqB);
    }

    public static void AddGuardedEnd(DbBatch batch, MatchEnd e, DateTimeOffset at) => Add(batch, GuardedEndSql(e.BoardMode, e.WinnerId is not null), EndValuesOf(e, at));

    /// <summary>The answer of the match end's statement: null when its guard found nothing, otherwise both numbers.</summary>
    public static async Task<(long First, long Second)?> ReadGuardedEndAsync(DbDataReader r, MatchEnd e)
    {
        var ended = false;
        long? a = null, b = null;
        var same = true;
        var wins = (W3: 0, W4: 0, W5: 0);
        while (await r.ReadAsync().ConfigureAwait(false))
        {
            if (r.IsDBNull(0)) { ended = true; continue; }
            if (r.GetString(0) == e.First)
            {
                a = r.GetInt64(1);
                wins = (r.GetInt32(2), r.GetInt32(3), r.GetInt32(4));
                same &= r.GetString(5) == e.FirstName;
            }
            else
            {
                b = r.GetInt64(1);
                same &= r.GetString(5) == e.SecondName;
            }
        }
        if (!ended) return null;
        // The row's end is written already: the batch goes back and the unit runs again alone, on what is stored then.
        if (a is null || b is null) throw new DbUpdateException("player row missing");
        if (!same || e.WinnerId is not null && Scoring.AwardsAt(e.BoardMode, wins.W3, wins.W4, wins.W5).Any())
            throw new DbUpdateException("a player's row changed while the match ended");
        return (a.Value, b.Value);
    }
}

/// <summary>A join judged off the writer on the waiting game as this node wrote it: the game as it starts, and the started message after its number.</summary>
public sealed record JoinStart(string Id, Guid Read, Guid Version, string Challenger, string Joiner, string JoinerName, string XPlayerId, string Tail);

/// <summary>
/// A match's end judged off the writer: the final board under the version it was judged on, the mover (<see cref="First"/>,
/// the winner when there is one) and the other player with the names their messages carry, and each one's message after its number.
/// </summary>
public sealed record MatchEnd(string Id, Guid Read, Guid Version, int BoardMode, string Cells, string Moves, DateTimeOffset? StartedAt, string? WinnerId,
    string First, string FirstName, string Second, string SecondName, int WinPoints, int LosePoints, string FirstTail, string SecondTail);

/// <summary>A move judged off the writer that leaves the match running: the board it makes, under the version it was judged on.</summary>
public sealed record BoardMove(string Id, Guid Read, Guid Version, string Cells, string Moves, string Mover, string Other, string Tail,
    string NoteTitle, string NoteBody);

/// <summary>
/// The SQLite writer's statements straight on the library's handle: each prepared once for the writer's connection and
/// only bound, stepped and reset after that, without the command, reader and parameter objects around every run. Used
/// on the writer's own connection only, which one thread uses at a time; what the statements write is the same.
/// </summary>
internal sealed class RawStatements(SQLitePCL.sqlite3 handle, MessageStaging? staging) : IDisposable
{
    private sealed record Prepared(SQLitePCL.sqlite3_stmt Statement, int[] Slots);

    private readonly Dictionary<string, Prepared> _prepared = [];

    private Prepared Get(string sql, int parameters)
    {
        if (_prepared.TryGetValue(sql, out var p)) return p;
        Check(SQLitePCL.raw.sqlite3_prepare_v2(handle, sql, out var stmt));
        // The parameters are named @p0, @p1...; the library numbers them in the order they first appear.
        var slots = new int[parameters];
        for (var i = 0; i < parameters; i++) slots[i] = SQLitePCL.raw.sqlite3_bind_parameter_index(stmt, "@p" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        p = new Prepared(stmt, slots);
        _prepared[sql] = p;
        return p;
    }

    private void Check(int rc)
    {
        if (rc is not (SQLitePCL.raw.SQLITE_OK or SQLitePCL.raw.SQLITE_ROW or SQLitePCL.raw.SQLITE_DONE))
            Microsoft.Data.Sqlite.SqliteException.ThrowExceptionForRC(rc, handle);
    }

    private Prepared Bound(string sql, object?[] values)
    {
        var p = Get(sql, values.Length);
        var stmt = p.Statement;
        for (var i = 0; i < values.Length; i++)
        {
            var slot = p.Slots[i];
            if (slot == 0) continue;
            Check(values[i] switch
            {
                null => SQLitePCL.raw.sqlite3_bind_null(stmt, slot),
                string t => BindText(stmt, slot, t),
                long n => SQLitePCL.raw.sqlite3_bind_int64(stmt, slot, n),
                int n => SQLitePCL.raw.sqlite3_bind_int64(stmt, slot, n),
                bool b => SQLitePCL.raw.sqlite3_bind_int64(stmt, slot, b ? 1 : 0),
                DateTimeOffset t => SQLitePCL.raw.sqlite3_bind_int64(stmt, slot, t.UtcTicks),
                Guid g => BindGuid(stmt, slot, g),
                byte[] bytes => SQLitePCL.raw.sqlite3_bind_blob(stmt, slot, bytes),
                var v => throw new ArgumentException("no binding for " + v.GetType().Name, nameof(values)),
            });
        }
        return p;
    }

    // The library's binding of a .NET string makes a UTF-8 copy of it on the heap first, and handing it UTF-16 leaves
    // the conversion to SQLite's slower own. Text is converted here into one buffer the writer keeps, by the same
    // encoder the library uses (so the stored bytes are the same), and SQLite copies it at the binding.
    private byte[] _utf8 = new byte[1024];
    private const int LargestBuffered = 64 * 1024;

    private int BindText(SQLitePCL.sqlite3_stmt stmt, int slot, string text)
    {
        var most = System.Text.Encoding.UTF8.GetMaxByteCount(text.Length);
        if (most > LargestBuffered) return SQLitePCL.raw.sqlite3_bind_text(stmt, slot, text);
        if (most > _utf8.Length) _utf8 = new byte[Math.Max(most, _utf8.Length * 2)];
        var length = System.Text.Encoding.UTF8.GetBytes(text, _utf8);
        return SQLitePCL.raw.sqlite3_bind_text(stmt, slot, _utf8.AsSpan(0, length));
    }

    /// <summary>A Guid as the model stores it on SQLite (upper-case text), without a string for it.</summary>
    private static int BindGuid(SQLitePCL.sqlite3_stmt stmt, int slot, Guid g)
    {
        Span<byte> text = stackalloc byte[36];
        g.TryFormat(text, out var written);
        for (var i = 0; i < written; i++) if (text[i] is >= (byte)'a' and <= (byte)'f') text[i] -= 'a' - 'A';
        return SQLitePCL.raw.sqlite3_bind_text(stmt, slot, text[..written]);
    }

    /// <summary>Runs a statement to its end; the rows it changed.</summary>
    public int Exec(string sql, params object?[] values) => Run(Bound(sql, values).Statement);

    /// <summary>Steps a bound statement to its end and resets it; the rows it changed.</summary>
    private int Run(SQLitePCL.sqlite3_stmt stmt)
    {
        try
        {
            int rc;
            while ((rc = SQLitePCL.raw.sqlite3_step(stmt)) == SQLitePCL.raw.SQLITE_ROW) { }
            Check(rc);
            return SQLitePCL.raw.sqlite3_changes(handle);
        }
        finally
        {
            // A statement left unreset would keep the transaction from committing.
            SQLitePCL.raw.sqlite3_reset(stmt);
        }
    }

    /// <summary>The first row of a query as its column values (long, string or null), or null when it finds none.</summary>
    public object?[]? Row(string sql, params object?[] values)
    {
        var stmt = Bound(sql, values).Statement;
        try
        {
            var rc = SQLitePCL.raw.sqlite3_step(stmt);
            if (rc != SQLitePCL.raw.SQLITE_ROW)
            {
                Check(rc);
                return null;
            }
            var row = new object?[SQLitePCL.raw.sqlite3_column_count(stmt)];
            for (var i = 0; i < row.Length; i++)
                row[i] = SQLitePCL.raw.sqlite3_column_type(stmt, i) switch
                {
                    SQLitePCL.raw.SQLITE_NULL => null,
                    SQLitePCL.raw.SQLITE_INTEGER => SQLitePCL.raw.sqlite3_column_int64(stmt, i),
                    _ => SQLitePCL.raw.sqlite3_column_text(stmt, i).utf8_to_string(),
                };
            return row;
        }
        finally
        {
            SQLitePCL.raw.sqlite3_reset(stmt);
        }
    }

    private void Text(Prepared p, int i, string text) => Check(BindText(p.Statement, p.Slots[i], text));

    private void Number(Prepared p, int i, long n) => Check(SQLitePCL.raw.sqlite3_bind_int64(p.Statement, p.Slots[i], n));

    private void Id(Prepared p, int i, Guid g) => Check(BindGuid(p.Statement, p.Slots[i], g));

    /// <summary>
    /// <see cref="Statements.GuardedMoveAsync"/> on this connection: the same statements as through <see cref="Exec"/>,
    /// bound value by value, without an array of boxed values for each run. Null when the guard found another version.
    /// </summary>
    public (long Mover, long Other)? GuardedMove(BoardMove m, DateTimeOffset at, bool notify)
    {
        var board = Get(Statements.UpdateBoardSql, 6);
        Text(board, 0, m.Cells);
        Text(board, 1, m.Moves);
        Text(board, 2, m.Other);
        Id(board, 3, m.Version);
        Text(board, 4, m.Id);
        Id(board, 5, m.Read);
        if (Run(board.Statement) != 1) return null;
        var (seq1, _) = NextSeq(m.Mover);
        var (seq2, push2) = NextSeq(m.Other);
        InsertTail(m.Mover, seq1, m.Tail, at);
        InsertTail(m.Other, seq2, m.Tail, at);
        if (notify && push2 is { Length: > 0 })
        {
            var note = Get(Statements.InsertPushSql, 5);
            Text(note, 0, m.Other);
            Text(note, 1, push2);
            Text(note, 2, m.NoteTitle);
            Text(note, 3, m.NoteBody);
            Number(note, 4, at.UtcTicks);
            Run(note.Statement);
        }
        return (seq1, seq2);
    }

    /// <summary>A new message, staged when the connection stages them (see <see cref="Statements.InsertTailAsync"/>).</summary>
    public void InsertTail(string playerId, long seq, string tail, DateTimeOffset at)
    {
        staging?.Staged(playerId);
        var insert = Get(staging is null ? Statements.InsertTailSql : Statements.StageTailSql, 4);
        Text(insert, 0, playerId);
        Number(insert, 1, seq);
        Text(insert, 2, tail);
        Number(insert, 3, at.UtcTicks);
        Run(insert.Statement);
    }

    private const string ReadSeq = "SELECT rowid, \"MessageSeq\", \"PushId\" FROM \"Players\" WHERE \"Id\" = @p0";
    private const string WriteSeq = "UPDATE \"Players\" SET \"MessageSeq\" = @p1 WHERE rowid = @p0";

    /// <summary>
    /// The player's next message number, and the push address. An update with RETURNING would gather its rows in a
    /// table of its own and keep a journal for the statement; a read of the row and an update by its row number (the
    /// writer holds the database's write lock, so nothing comes between them) cost less.
    /// </summary>
    public (long Seq, string? PushId) NextSeq(string playerId)
    {
        var read = Get(ReadSeq, 1);
        Text(read, 0, playerId);
        var stmt = read.Statement;
        long rowid, seq;
        string? push;
        try
        {
            var rc = SQLitePCL.raw.sqlite3_step(stmt);
            if (rc != SQLitePCL.raw.SQLITE_ROW)
            {
                Check(rc);
                throw new DbUpdateException("player row missing");
            }
            rowid = SQLitePCL.raw.sqlite3_column_int64(stmt, 0);
            seq = SQLitePCL.raw.sqlite3_column_int64(stmt, 1) + 1;
            push = SQLitePCL.raw.sqlite3_column_type(stmt, 2) == SQLitePCL.raw.SQLITE_NULL ? null : SQLitePCL.raw.sqlite3_column_text(stmt, 2).utf8_to_string();
        }
        finally
        {
            SQLitePCL.raw.sqlite3_reset(stmt);
        }
        var write = Get(WriteSeq, 2);
        Number(write, 0, rowid);
        Number(write, 1, seq);
        if (Run(write.Statement) != 1) throw new DbUpdateException("player row missing");
        return (seq, push);
    }

    private const string ScanStaged = "SELECT rowid, \"PlayerId\", \"Seq\" FROM \"NewMessages\" WHERE rowid <= @p0";
    /// <summary>Copies staged messages into Messages: the settle's, one row at a time, and the start's, all of them.</summary>
    internal const string CopyStagedSql = "INSERT INTO \"Messages\" (\"PlayerId\", \"Seq\", \"Json\", \"CreatedAt\") "
                                          + "SELECT \"PlayerId\", \"Seq\", \"Json\", \"CreatedAt\" FROM \"NewMessages\"";
    private const string MoveStaged = CopyStagedSql + " WHERE rowid = @p0";
    private const string DropStaged = "DELETE FROM \"NewMessages\" WHERE rowid <= @p0";
    private const string LastStaged = "SELECT coalesce(max(rowid), 0) FROM \"NewMessages\"";

    /// <summary>
    /// Moves the staged messages up to rowid <paramref name="upTo"/> into Messages, but for those acknowledged already
    /// (the client has them: an acknowledgement not yet applied would only delete them again), and drops them from the
    /// staging table. Inside the caller's transaction. Answers the rows moved and dropped, and the largest rowid left.
    /// </summary>
    public (int Moved, int Dropped, long Mark) Settle(long upTo, AckBuffer acks)
    {
        var scan = Get(ScanStaged, 1);
        var move = Get(MoveStaged, 1);
        Number(scan, 0, upTo);
        int moved = 0, dropped = 0;
        Span<char> id = stackalloc char[64];
        try
        {
            int rc;
            while ((rc = SQLitePCL.raw.sqlite3_step(scan.Statement)) == SQLitePCL.raw.SQLITE_ROW)
            {
                var rowid = SQLitePCL.raw.sqlite3_column_int64(scan.Statement, 0);
                var seq = SQLitePCL.raw.sqlite3_column_int64(scan.Statement, 2);
                var text = SQLitePCL.raw.sqlite3_column_blob(scan.Statement, 1);
                var acked = text.Length <= id.Length && System.Text.Encoding.UTF8.TryGetChars(text, id, out var chars)
                    ? acks.Acknowledged(id[..chars])
                    : acks.Acknowledged(System.Text.Encoding.UTF8.GetString(text));
                if (seq <= acked)
                {
                    dropped++;
                    continue;
                }
                Number(move, 0, rowid);
                Run(move.Statement);
                moved++;
            }
            Check(rc);
        }
        finally
        {
            SQLitePCL.raw.sqlite3_reset(scan.Statement);
        }
        Exec(DropStaged, upTo);
        var mark = Row(LastStaged) is [long last] ? last : 0;
        return (moved, dropped, mark);
    }

    public void Dispose()
    {
        foreach (var p in _prepared.Values) p.Statement.Dispose();
        _prepared.Clear();
    }
}

/// <summary>On PostgreSQL, an EF command on a writer's connection first sends what <see cref="Statements"/> deferred there.</summary>
public sealed class DeferredStatements : DbCommandInterceptor
{
    public override InterceptionResult<DbDataReader> ReaderExecuting(DbCommand command, CommandEventData eventData, InterceptionResult<DbDataReader> result)
    {
        Statements.FlushDeferred(command);
        return result;
    }

    public override async ValueTask<InterceptionResult<DbDataReader>> ReaderExecutingAsync(DbCommand command, CommandEventData eventData,
        InterceptionResult<DbDataReader> result, CancellationToken cancellationToken = default)
    {
        await Statements.FlushDeferredAsync(command, cancellationToken).ConfigureAwait(false);
        return result;
    }

    public override InterceptionResult<int> NonQueryExecuting(DbCommand command, CommandEventData eventData, InterceptionResult<int> result)
    {
        Statements.FlushDeferred(command);
        return result;
    }

    public override async ValueTask<InterceptionResult<int>> NonQueryExecutingAsync(DbCommand command, CommandEventData eventData,
        InterceptionResult<int> result, CancellationToken cancellationToken = default)
    {
        await Statements.FlushDeferredAsync(command, cancellationToken).ConfigureAwait(false);
        return result;
    }

    public override InterceptionResult<object> ScalarExecuting(DbCommand command, CommandEventData eventData, InterceptionResult<object> result)
    {
        Statements.FlushDeferred(command);
        return result;
    }

    public override async ValueTask<InterceptionResult<object>> ScalarExecutingAsync(DbCommand command, CommandEventData eventData,
        InterceptionResult<object> result, CancellationToken cancellationToken = default)
    {
        await Statements.FlushDeferredAsync(command, cancellationToken).ConfigureAwait(false);
        return result;
    }
}
