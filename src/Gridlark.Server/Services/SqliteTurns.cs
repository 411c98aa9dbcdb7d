using System.Data.Common;
using System.Runtime.CompilerServices;
using Gridlark.Backend;
using Gridlark.Server.Data;
using Microsoft.Data.Sqlite;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Storage;

namespace Gridlark.Server.Services;

/// <summary>
/// The common move on SQLite (one that does not end the match) as a handful of prepared statements on the writer's
/// connection: the move is by far the most frequent write, and the general path spends most of its time preparing
/// statements and tracking entities. Same checks, same rows, same messages as the general path, which still handles
/// every move that ends a match.
/// </summary>
public static class SqliteTurns
{
    private sealed class Commands
    {
        public required SqliteCommand Select, Update, Bump, InsertMessage, InsertPush;
    }

    private static readonly ConditionalWeakTable<DbConnection, Commands> Prepared = new();

    private static readonly ConditionalWeakTable<DbConnection, Dictionary<string, SqliteCommand>> Plain = new();

    /// <summary>Runs a statement without parameters on the context's connection and transaction, prepared once per connection.</summary>
    public static async Task ExecAsync(DbContext db, string sql)
    {
        var conn = (SqliteConnection)db.Database.GetDbConnection();
        var cache = Plain.GetValue(conn, _ => new Dictionary<string, SqliteCommand>());
        if (!cache.TryGetValue(sql, out var cmd))
        {
            cmd = conn.CreateCommand();
            cmd.CommandText = sql;
            cache[sql] = cmd;
        }
        cmd.Transaction = db.Database.CurrentTransaction?.GetDbTransaction() as SqliteTransaction;
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>Deletes acknowledged messages with one prepared statement per player.</summary>
    public static async Task DeleteAcknowledgedAsync(DbContext db, IReadOnlyDictionary<string, long> acks)
    {
        var conn = (SqliteConnection)db.Database.GetDbConnection();
        var cache = Plain.GetValue(conn, _ => new Dictionary<string, SqliteCommand>());
        const string sql = "DELETE FROM Messages WHERE PlayerId = $p AND Seq <= $s";
        if (!cache.TryGetValue(sql, out var cmd))
        {
            cmd = conn.CreateCommand();
            cmd.CommandText = sql;
            cmd.Parameters.Add(new SqliteParameter("$p", null));
            cmd.Parameters.Add(new SqliteParameter("$s", null));
            cache[sql] = cmd;
        }
        cmd.Transaction = db.Database.CurrentTransaction?.GetDbTransaction() as SqliteTransaction;
        foreach (var (player, seq) in acks)
        {
            cmd.Parameters[0].Value = player;
            cmd.Parameters[1].Value = seq;
            await cmd.ExecuteNonQueryAsync();
        }
    }

    private static Commands For(SqliteConnection c) => Prepared.GetValue(c, conn =>
    {
        var sc = (SqliteConnection)conn;
        SqliteCommand Make(string sql, params string[] names)
        {
            var cmd = sc.CreateCommand();
            cmd.CommandText = sql;
            foreach (var n in names) cmd.Parameters.Add(new SqliteParameter(n, null));
            return cmd;
        }
        return new Commands
        {
            Select = Make("SELECT State, ChallengerId, ChallengerName, ChallengerAvatar, OpponentId, OpponentName, IsPublic, BoardMode, "
                          + "XPlayerId, NextPlayerId, Cells, Moves, StartedAt, Version FROM Challenges WHERE Id = $id", "$id"),
            Update = Make("UPDATE Challenges SET Cells = $cells, Moves = $moves, NextPlayerId = $next, Version = $new WHERE Id = $id AND Version = $old",
                "$cells", "$moves", "$next", "$new", "$id", "$old"),
            Bump = Make("UPDATE Players SET MessageSeq = MessageSeq + 1 WHERE Id = $id RETURNING MessageSeq, PushId", "$id"),
            InsertMessage = Make("INSERT INTO Messages (PlayerId, Seq, Json, CreatedAt) VALUES ($p, $s, $j, $t)", "$p", "$s", "$j", "$t"),
            InsertPush = Make("INSERT INTO PushRecords (PlayerId, PushId, Title, Body, CreatedAt) VALUES ($p, $i, $ti, $b, $t)", "$p", "$i", "$ti", "$b", "$t"),
        };
    });

    /// <summary>
    /// Applies the move when it is valid and does not end the match; answers the refusal when it is invalid; null when
    /// the general path must decide (the move ends the match, or anything unexpected).
    /// </summary>
    public static async Task<DataObject?> TryTakeTurnAsync(Work w, string id, string me, string? sign, long? position)
    {
        if (w.Db.Database.GetDbConnection() is not SqliteConnection conn || w.Db.Database.CurrentTransaction?.GetDbTransaction() is not SqliteTransaction tx)
            return null;
        var cmd = For(conn);
        ChallengeRow c;
        string version;
        cmd.Select.Transaction = tx;
        cmd.Select.Parameters[0].Value = id;
        await using (var r = await cmd.Select.ExecuteReaderAsync())
        {
            if (!await r.ReadAsync()) return Replies.Error(Challenges.TurnErrorKey, "NOT_FOUND");
            c = new ChallengeRow
            {
                Id = id, State = r.GetString(0), ChallengerId = r.GetString(1), ChallengerName = r.GetString(2), ChallengerAvatar = r.GetString(3),
                OpponentId = r.IsDBNull(4) ? null : r.GetString(4), OpponentName = r.IsDBNull(5) ? null : r.GetString(5), IsPublic = r.GetInt64(6) != 0,
                BoardMode = (int)r.GetInt64(7), XPlayerId = r.IsDBNull(8) ? null : r.GetString(8), NextPlayerId = r.IsDBNull(9) ? null : r.GetString(9),
                Cells = r.GetString(10), Moves = r.GetString(11),
                StartedAt = r.IsDBNull(12) ? null : new DateTimeOffset(r.GetInt64(12), TimeSpan.Zero),
            };
            version = r.GetString(13);
        }
        if (Challenges.CheckTurn(c, me, sign, position) is { } refusal) return refusal;
        var pos = (int)position!.Value;
        var mySign = sign!;
        var cells = c.Cells.ToCharArray();
        cells[pos] = mySign[0];
        var newCells = new string(cells);
        var (winner, _) = Referee.Judge(newCells, Referee.SideOf(c.BoardMode));
        if (winner != -1) return null;

        var otherId = me == c.ChallengerId ? c.OpponentId! : c.ChallengerId;
        c.Cells = newCells;
        c.Moves = c.Moves.Length == 0 ? pos.ToString() : c.Moves + "," + pos;
        c.NextPlayerId = otherId;
        cmd.Update.Transaction = tx;
        cmd.Update.Parameters[0].Value = c.Cells;
        cmd.Update.Parameters[1].Value = c.Moves;
        cmd.Update.Parameters[2].Value = otherId;
        cmd.Update.Parameters[3].Value = Guid.NewGuid().ToString().ToUpperInvariant();
        cmd.Update.Parameters[4].Value = id;
        cmd.Update.Parameters[5].Value = version;
        if (await cmd.Update.ExecuteNonQueryAsync() != 1) return null;

        var message = Challenges.TurnTakenMessage(c, pos, mySign);
        var moverName = me == c.ChallengerId ? c.ChallengerName : c.OpponentName ?? "";
        await SendAsync(w, cmd, tx, me, message, null);
        await SendAsync(w, cmd, tx, otherId, message, ("Gridlark", moverName + " made a move. Your turn!"));
        return Replies.Ok().Set("challengeInstanceId", id);
    }

    private static async Task SendAsync(Work w, Commands cmd, SqliteTransaction tx, string playerId, DataObject message, (string Title, string Body)? note)
    {
        long seq;
        string? pushId;
        cmd.Bump.Transaction = tx;
        cmd.Bump.Parameters[0].Value = playerId;
        await using (var r = await cmd.Bump.ExecuteReaderAsync())
        {
            if (!await r.ReadAsync()) throw new DbUpdateException("player row missing");
            seq = r.GetInt64(0);
            pushId = r.IsDBNull(1) ? null : r.GetString(1);
        }
        var json = w.Compose(playerId, seq, nameof(ChallengeTurnTakenMessage), message);
        cmd.InsertMessage.Transaction = tx;
        cmd.InsertMessage.Parameters[0].Value = playerId;
        cmd.InsertMessage.Parameters[1].Value = seq;
        cmd.InsertMessage.Parameters[2].Value = json;
        cmd.InsertMessage.Parameters[3].Value = w.Now.UtcTicks;
        await cmd.InsertMessage.ExecuteNonQueryAsync();
        if (note is { } n && pushId is { Length: > 0 } && !w.IsOnline(playerId))
        {
            cmd.InsertPush.Transaction = tx;
            cmd.InsertPush.Parameters[0].Value = playerId;
            cmd.InsertPush.Parameters[1].Value = pushId;
            cmd.InsertPush.Parameters[2].Value = n.Title;
            cmd.InsertPush.Parameters[3].Value = n.Body;
            cmd.InsertPush.Parameters[4].Value = w.Now.UtcTicks;
            await cmd.InsertPush.ExecuteNonQueryAsync();
        }
    }
}
