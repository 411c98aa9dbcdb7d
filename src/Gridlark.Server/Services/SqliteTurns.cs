/*
 * Runs frequent game writes as raw SQLite commands kept per connection, inside the transaction the
 * caller has already opened. Each Try method first asks Writer for the commands and the
 * transaction, reads the rows it needs, checks them, writes, and queues messages through
 * SendAsync. A null answer comes before any row has been changed, so the caller can still take the
 * general path in the same unit of work; failures after the first write throw instead. The
 * challenge row is guarded by its Version text, which turn and join updates compare and replace.
 * Commands are shared and rebound on each use, so one connection must serve one operation at a
 * time.
 */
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
    /// <summary>
    /// One set belongs to one connection. The parameters of each command are filled by position, so
    /// the order given in For is part of the contract with the callers of Bind.
    /// </summary>
    private sealed class Commands
    {
        public required SqliteCommand Select, Update, Bump, InsertMessage, InsertPush;
        public required SqliteCommand Finish, Stats, Score, Award, Join, PlayerName, Create;
    }

    /// <summary>
    /// Keys are held weakly: an entry goes away with its connection, even though the commands refer
    /// back to that connection.
    /// </summary>
    private static readonly ConditionalWeakTable<DbConnection, Commands> Prepared = new();

    /// <summary>
    /// Commands found by their SQL text, for ExecAsync and DeleteAcknowledgedAsync. The inner
    /// dictionary is not thread-safe and relies on a connection having one user at a time.
    /// </summary>
    private static readonly ConditionalWeakTable<DbConnection, Dictionary<string, SqliteCommand>> Plain = new();

    /// <summary>Runs a statement without parameters on the context's connection and transaction, prepared once per connection.</summary>
    public static async Task ExecAsync(DbContext db, string sql)
    {
        var conn = (SqliteConnection)db.Database.GetDbConnection();
        var cache = Plain.GetValue(conn, _ => new Dictionary<string, SqliteCommand>());
        // The text itself is the key and nothing is evicted, so callers should pass a fixed set of
        // statements; a value written into the text would add a new command for every distinct
        // value.
        if (!cache.TryGetValue(sql, out var cmd))
        {
            cmd = conn.CreateCommand();
            cmd.CommandText = sql;
            cache[sql] = cmd;
        }
        // A cached command still holds the transaction of its previous use, so it is set anew each
        // time, to null when the context has none open.
        cmd.Transaction = db.Database.CurrentTransaction?.GetDbTransaction() as SqliteTransaction;
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>Deletes acknowledged messages with one prepared statement per player.</summary>
    public static async Task DeleteAcknowledgedAsync(DbContext db, IReadOnlyDictionary<string, long> acks)
    {
        var conn = (SqliteConnection)db.Database.GetDbConnection();
        var cache = Plain.GetValue(conn, _ => new Dictionary<string, SqliteCommand>());
        // Acknowledgement is cumulative: a value of 7 deletes that player's messages up to and
        // including 7 and leaves 8 onwards.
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
        // The same command runs once per player with only its two values changed. An empty
        // dictionary runs nothing.
        foreach (var (player, seq) in acks)
        {
            cmd.Parameters[0].Value = player;
            cmd.Parameters[1].Value = seq;
            await cmd.ExecuteNonQueryAsync();
        }
    }

    /// <summary>
    /// Builds the whole set on the first use of a connection and returns the same set afterwards.
    /// Names are added as parameters in the order listed after each SQL text; changing that order
    /// means changing the matching Bind call too. Update, Finish and Join affect no row when the
    /// stored Version differs from $old, which is how callers notice a lost race. Score inserts $s
    /// for a player new to the board, otherwise adds $delta and stops at zero: 3 points with a
    /// delta of -5 become 0.
    /// </summary>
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
                          + "XPlayerId, NextPlayerId, Cells, Moves, StartedAt, Version, ExpiresAt FROM Challenges WHERE Id = $id", "$id"),
            Update = Make("UPDATE Challenges SET Cells = $cells, Moves = $moves, NextPlayerId = $next, Version = $new WHERE Id = $id AND Version = $old",
                "$cells", "$moves", "$next", "$new", "$id", "$old"),
            Bump = Make("UPDATE Players SET MessageSeq = MessageSeq + 1 WHERE Id = $id RETURNING MessageSeq, PushId", "$id"),
            InsertMessage = Make("INSERT INTO Messages (PlayerId, Seq, Json, CreatedAt) VALUES ($p, $s, $j, $t)", "$p", "$s", "$j", "$t"),
            Finish = Make("UPDATE Challenges SET Cells = $cells, Moves = $moves, State = $state, NextPlayerId = NULL, FinishedAt = $t, DurationMs = $d, "
                          + "WinnerId = $w, Version = $new WHERE Id = $id AND Version = $old", "$cells", "$moves", "$state", "$t", "$d", "$w", "$new", "$id", "$old"),
            Stats = Make("UPDATE Players SET Wins3 = Wins3 + $w3, Draws3 = Draws3 + $d3, Losses3 = Losses3 + $l3, Wins4 = Wins4 + $w4, Draws4 = Draws4 + $d4, "
                         + "Losses4 = Losses4 + $l4, Wins5 = Wins5 + $w5, Draws5 = Draws5 + $d5, Losses5 = Losses5 + $l5 WHERE Id = $id "
                         + "RETURNING DisplayName, Wins3, Wins4, Wins5", "$w3", "$d3", "$l3", "$w4", "$d4", "$l4", "$w5", "$d5", "$l5", "$id"),
            Score = Make("INSERT INTO Scores (Board, PlayerId, Score, UpdatedAt) VALUES ($b, $p, $s, $t) "
                         + "ON CONFLICT (Board, PlayerId) DO UPDATE SET Score = max(0, Scores.Score + $delta), UpdatedAt = $t", "$b", "$p", "$s", "$t", "$delta"),
            Award = Make("INSERT INTO EarnedAchievements (PlayerId, ShortCode, EarnedAt) VALUES ($p, $c, $t) ON CONFLICT DO NOTHING", "$p", "$c", "$t"),
            Join = Make("UPDATE Challenges SET OpponentId = $o, OpponentName = $on, State = $state, StartedAt = $t, XPlayerId = $x, NextPlayerId = $x, "
                        + "Version = $new WHERE Id = $id AND Version = $old", "$o", "$on", "$state", "$t", "$x", "$new", "$id", "$old"),
            PlayerName = Make("SELECT DisplayName, Avatar FROM Players WHERE Id = $id", "$id"),
            Create = Make("INSERT INTO Challenges (Id, ChallengerId, ChallengerName, ChallengerAvatar, OpponentId, OpponentName, IsPublic, BoardMode, State, "
                          + "XPlayerId, NextPlayerId, Cells, Moves, UndoMark, WinnerId, DurationMs, CreatedAt, ExpiresAt, EndsAt, StartedAt, FinishedAt, Version) "
                          + "VALUES ($id, $c, $cn, $ca, NULL, NULL, 1, $mode, $state, NULL, NULL, $cells, '', -1, NULL, 0, $created, $expires, $ends, NULL, NULL, $v)",
                "$id", "$c", "$cn", "$ca", "$mode", "$state", "$cells", "$created", "$expires", "$ends", "$v"),
            InsertPush = Make("INSERT INTO PushRecords (PlayerId, PushId, Title, Body, CreatedAt) VALUES ($p, $i, $ti, $b, $t)", "$p", "$i", "$ti", "$b", "$t"),
        };
    });

    /// <summary>
    /// Succeeds only for a SQLite connection with an open SQLite transaction. On false both out
    /// values are null and must not be used, which is why the Try methods return null at once.
    /// </summary>
    private static bool Writer(Work w, out Commands cmd, out SqliteTransaction tx)
    {
        cmd = null!;
        tx = null!;
        if (w.Db.Database.GetDbConnection() is not SqliteConnection conn || w.Db.Database.CurrentTransaction?.GetDbTransaction() is not SqliteTransaction t)
            return false;
        cmd = For(conn);
        tx = t;
        return true;
    }

    /// <summary>
    /// Values go in by index, and a null becomes DBNull so that it is stored as NULL. Pass one
    /// value per parameter: a shorter list would leave the rest holding what the previous use put
    /// there. The returned command is the shared one, so run it before binding it again.
    /// </summary>
    private static SqliteCommand Bind(SqliteCommand c, SqliteTransaction tx, params object?[] values)
    {
        c.Transaction = tx;
        for (var i = 0; i < values.Length; i++) c.Parameters[i].Value = values[i] ?? DBNull.Value;
        return c;
    }

    /// <summary>
    /// Upper case matters because SQLite compares text case-sensitively by default, and this text
    /// must match the form in which the Guid is stored and compared elsewhere.
    /// </summary>
    private static string NewVersion() => Guid.NewGuid().ToString().ToUpperInvariant();

    /// <summary>The challenge row and its stored version, or null when there is none.</summary>
    private static async Task<(ChallengeRow Row, string Version)?> ReadAsync(Commands cmd, SqliteTransaction tx, string id)
    {
        // The reader is disposed on leaving the method, which frees the shared Select command
        // before the writes that follow.
        await using var r = await Bind(cmd.Select, tx, id).ExecuteReaderAsync();
        if (!await r.ReadAsync()) return null;
        // The indexes follow the column order of the Select text, so a column added there must go
        // at the end or shift these. Times are stored as UTC ticks, hence the zero offset.
        var c = new ChallengeRow
        {
            Id = id, State = r.GetString(0), ChallengerId = r.GetString(1), ChallengerName = r.GetString(2), ChallengerAvatar = r.GetString(3),
            OpponentId = r.IsDBNull(4) ? null : r.GetString(4), OpponentName = r.IsDBNull(5) ? null : r.GetString(5), IsPublic = r.GetInt64(6) != 0,
            BoardMode = (int)r.GetInt64(7), XPlayerId = r.IsDBNull(8) ? null : r.GetString(8), NextPlayerId = r.IsDBNull(9) ? null : r.GetString(9),
            Cells = r.GetString(10), Moves = r.GetString(11),
            StartedAt = r.IsDBNull(12) ? null : new DateTimeOffset(r.GetInt64(12), TimeSpan.Zero),
            ExpiresAt = new DateTimeOffset(r.GetInt64(14), TimeSpan.Zero),
        };
        // The version stays as the exact stored text, so the later comparison with $old does not
        // depend on parsing and formatting it again.
        return (c, r.GetString(13));
    }

    /// <summary>
    /// Applies the move when it is valid, including the one that ends the match (result, statistics, boards and
    /// awards); answers the refusal when it is invalid; null when the general path must decide.
    /// </summary>
    public static async Task<DataObject?> TryTakeTurnAsync(Work w, string id, string me, string? sign, long? position)
    {
        if (!Writer(w, out var cmd, out var tx)) return null;
        if (await ReadAsync(cmd, tx, id) is not (var c, var version)) return Replies.Error(Challenges.TurnErrorKey, "NOT_FOUND");
        // Passing this check is what allows the position and sign to be used below without null
        // tests, and the opponent to be taken as present.
        if (Challenges.CheckTurn(c, me, sign, position) is { } refusal) return refusal;
        var pos = (int)position!.Value;
        var mySign = sign!;
        Challenges.Place(c, pos, mySign);
        // A winner of -1 means the match goes on, 2 means a draw, and any other value is treated
        // as a win for the player who just moved.
        var (winner, winMode) = Referee.Judge(c.Cells, Referee.SideOf(c.BoardMode));
        var otherId = me == c.ChallengerId ? c.OpponentId! : c.ChallengerId;
        if (winner != -1) return await FinishAsync(w, cmd, tx, c, version, me, otherId, pos, mySign, winner == 2, winMode);

        c.NextPlayerId = otherId;
        // This guarded update comes before any message, so when the version no longer matches
        // nothing has been written and null can be returned.
        if (await Bind(cmd.Update, tx, c.Cells, c.Moves, otherId, NewVersion(), id, version).ExecuteNonQueryAsync() != 1) return null;

        var message = Challenges.TurnTakenMessage(c, pos, mySign);
        var moverName = me == c.ChallengerId ? c.ChallengerName : c.OpponentName ?? "";
        // Both players get the same message, but only the other one gets a note that may become a
        // push, since the mover already knows.
        await SendAsync(w, cmd, tx, me, nameof(ChallengeTurnTakenMessage), message, null);
        await SendAsync(w, cmd, tx, otherId, nameof(ChallengeTurnTakenMessage), message, ("Gridlark", moverName + " made a move. Your turn!"));
        return Replies.Ok().Set("challengeInstanceId", id);
    }

    /// <summary>The move that completes a line or fills the board: the same rows and messages, in the same order, as the general path.</summary>
    private static async Task<DataObject?> FinishAsync(Work w, Commands cmd, SqliteTransaction tx, ChallengeRow c, string version, string me, string otherId,
        int pos, string mySign, bool draw, int winMode)
    {
        // The row object is completed before the messages are built from it, so they can carry the
        // final state, winner and duration.
        c.State = ChallengeStates.Complete;
        c.NextPlayerId = null;
        c.FinishedAt = w.Now;
        // A match without a start time gets a duration of 0, because the current time stands in
        // for the start.
        c.DurationMs = (long)(w.Now - (c.StartedAt ?? w.Now)).TotalMilliseconds;
        if (!draw) c.WinnerId = me;
        // WinnerId is still null after a draw and is stored as NULL. This guard runs before
        // statistics, scores and messages, so a stale version cannot count a result twice.
        if (await Bind(cmd.Finish, tx, c.Cells, c.Moves, c.State, w.Now.UtcTicks, c.DurationMs, c.WinnerId, NewVersion(), c.Id, version)
                .ExecuteNonQueryAsync() != 1)
            return null;
        // The three numbers are won, drawn and lost. A win gives 1, 0, 0 to the mover and 0, 0, 1
        // to the other; a draw gives 0, 1, 0 to both. The returned names and win totals are needed
        // for the messages and awards below.
        var mine = await StatAsync(cmd, tx, me, c.BoardMode, draw ? 0 : 1, draw ? 1 : 0, 0);
        var other = await StatAsync(cmd, tx, otherId, c.BoardMode, 0, draw ? 1 : 0, draw ? 0 : 1);
        if (draw)
        {
            var drawn = Challenges.Message(c, sd => sd.Set("messageDraw", "It's a draw game!").Set("position", pos).Set("playerSign", mySign).Set("winMode", -1));
            await SendAsync(w, cmd, tx, me, nameof(ChallengeDrawnMessage), drawn, null);
            await SendAsync(w, cmd, tx, otherId, nameof(ChallengeDrawnMessage), drawn, null);
            return Replies.Ok().Set("challengeInstanceId", c.Id);
        }
        var (winPoints, losePoints) = Scoring.PointsFor(c.BoardMode);
        await SendAsync(w, cmd, tx, me, nameof(ChallengeWonMessage), Challenges.Message(c, sd => sd.Set("winPoints", winPoints).Set("winMode", winMode)
            .Set("messageWon", "You won against " + other.Name + "!").Set("position", pos).Set("playerSign", mySign)), null);
        await SendAsync(w, cmd, tx, otherId, nameof(ChallengeLostMessage), Challenges.Message(c, sd => sd.Set("losePoints", losePoints).Set("winMode", winMode)
            .Set("messageLost", mine.Name + " won this game.").Set("position", pos).Set("playerSign", mySign)), null);
        // The result counts on the all-time board and on the board of the current month. The
        // winner's points serve as both first score and increment; the loser starts at 0 or has
        // the points taken off, never going below 0.
        foreach (var board in new[] { Wire.AllTime, Scoring.MonthlyCode(w.Now) })
        {
            await Bind(cmd.Score, tx, board, me, (long)winPoints, w.Now.UtcTicks, (long)winPoints).ExecuteNonQueryAsync();
            await Bind(cmd.Score, tx, board, otherId, 0L, w.Now.UtcTicks, (long)-losePoints).ExecuteNonQueryAsync();
        }
        // The totals were returned by the update, so they already include this win. Only the
        // winner can earn awards here.
        foreach (var code in Scoring.AwardsAt(c.BoardMode, mine.Wins3, mine.Wins4, mine.Wins5)) await AwardAsync(w, cmd, tx, me, code);
        return Replies.Ok().Set("challengeInstanceId", c.Id);
    }

    /// <summary>
    /// Adds one result to a player's counters and returns the name with the win totals after the
    /// update.
    /// </summary>
    private static async Task<(string Name, int Wins3, int Wins4, int Wins5)> StatAsync(Commands cmd, SqliteTransaction tx, string playerId, int mode,
        int won, int drawn, int lost)
    {
        var v = new object?[10];
        // Each mode owns three neighbouring slots in the order won, drawn, lost. A win in mode 2
        // starts at 6 and gives v[6] = 1, which is $w5, while the other eight counters add 0.
        // Modes other than 1 and 2 use the first three slots.
        var at = mode switch { 1 => 3, 2 => 6, _ => 0 };
        for (var i = 0; i < 9; i++) v[i] = 0L;
        v[at] = (long)won;
        v[at + 1] = (long)drawn;
        v[at + 2] = (long)lost;
        v[9] = playerId;
        await using var r = await Bind(cmd.Stats, tx, v).ExecuteReaderAsync();
        // The challenge row is already written at this point, so a missing player must throw;
        // returning null would send the caller to the general path with half the work done.
        if (!await r.ReadAsync()) throw new DbUpdateException("player row missing");
        return (r.GetString(0), (int)r.GetInt64(1), (int)r.GetInt64(2), (int)r.GetInt64(3));
    }

    private static async Task AwardAsync(Work w, Commands cmd, SqliteTransaction tx, string playerId, string code)
    {
        var def = Scoring.Seed.FirstOrDefault(a => a.Code == code);
        // A code with no match in the seed list gives a default entry, and nothing is stored or
        // sent for it.
        if (def.Code is null) return;
        // The insert does nothing on a conflict and then reports 0 rows, so the message goes out
        // only the first time an award is earned.
        if (await Bind(cmd.Award, tx, playerId, code, w.Now.UtcTicks).ExecuteNonQueryAsync() != 1) return; // earned before
        await SendAsync(w, cmd, tx, playerId, nameof(AchievementEarnedMessage),
            new DataObject().Set("achievementName", def.Name).Set("achievementShortCode", def.Code), null);
    }

    /// <summary>Joins a public game: the same checks, rows and messages as the general path; null when it must decide.</summary>
    public static async Task<DataObject?> TryJoinAsync(Work w, string id, string me)
    {
        if (!Writer(w, out var cmd, out var tx)) return null;
        // Set ahead of the checks so that the refusals below return with it on; it is cleared once
        // they have passed, before the first write.
        w.Refused = true;
        if (await ReadAsync(cmd, tx, id) is not (var c, var version)) return Replies.Error("errorMessage", "This game does not exist.");
        if (c.ChallengerId == me) return Replies.Error("errorMessage", "You cannot join your own game.");
        if (!c.IsPublic) return Replies.Error("errorMessage", "This game is private.");
        // Arriving too late is an ordinary answer with joined set to false, not an error. A game
        // whose expiry equals the current time already counts as expired.
        if (c.State != ChallengeStates.Issued || c.ExpiresAt <= w.Now) return Replies.Ok().Set("joined", false).Set("challengeInstanceId", c.Id);
        if (await NameAsync(cmd, tx, me) is not (var myName, _)) return null;
        w.Refused = false;
        c.OpponentId = me;
        c.OpponentName = myName;
        c.State = ChallengeStates.Running;
        c.StartedAt = w.Now;
        // A random draw of 0 or 1 decides who plays X, and X moves first.
        c.XPlayerId = System.Security.Cryptography.RandomNumberGenerator.GetInt32(2) == 0 ? c.ChallengerId : me;
        c.NextPlayerId = c.XPlayerId;
        // The Join statement writes the X player into both XPlayerId and NextPlayerId from one
        // parameter. If the version has changed, no row is touched and no message has been sent
        // yet.
        if (await Bind(cmd.Join, tx, me, myName, c.State, w.Now.UtcTicks, c.XPlayerId, NewVersion(), id, version).ExecuteNonQueryAsync() != 1)
            return null;
        var msg = Challenges.StartedMessage(c);
        await SendAsync(w, cmd, tx, c.ChallengerId, nameof(ChallengeStartedMessage), msg, null);
        await SendAsync(w, cmd, tx, me, nameof(ChallengeStartedMessage), msg, null);
        return Replies.Ok().Set("joined", true).Set("challengeInstanceId", c.Id);
    }

    /// <summary>
    /// Null means there is no such player; callers use it before their first write, where handing
    /// over to the general path is still possible.
    /// </summary>
    private static async Task<(string Name, string Avatar)?> NameAsync(Commands cmd, SqliteTransaction tx, string playerId)
    {
        await using var r = await Bind(cmd.PlayerName, tx, playerId).ExecuteReaderAsync();
        if (!await r.ReadAsync()) return null;
        return (r.GetString(0), r.GetString(1));
    }

    /// <summary>Opens a public game; null when the general path must decide.</summary>
    public static async Task<DataObject?> TryCreatePublicAsync(Work w, ChallengeRow c)
    {
        if (!Writer(w, out var cmd, out var tx)) return null;
        // Name and avatar come from the player's row and replace whatever the given challenge
        // held, so the stored copy matches the player at creation.
        if (await NameAsync(cmd, tx, c.ChallengerId) is not (var name, var avatar)) return null;
        c.ChallengerName = name;
        c.ChallengerAvatar = avatar;
        // The SQL itself fixes the opening values: public, no opponent, no moves and no start
        // time, whatever the object says about them. The version is stored in upper case, as
        // NewVersion does for later ones.
        await Bind(cmd.Create, tx, c.Id, c.ChallengerId, name, avatar, (long)c.BoardMode, c.State, c.Cells, c.CreatedAt.UtcTicks, c.ExpiresAt.UtcTicks,
            c.EndsAt.UtcTicks, c.Version.ToString().ToUpperInvariant()).ExecuteNonQueryAsync();
        return Replies.Ok().Set("challengeInstanceId", c.Id).Set("scriptData", new DataObject().Set("user_avatar", c.ChallengerAvatar));
    }

    /// <summary>
    /// Gives the message the player's next sequence number, stores it, and adds a push record when
    /// a note is given, the player has a push id and is not online.
    /// </summary>
    private static async Task SendAsync(Work w, Commands cmd, SqliteTransaction tx, string playerId, string kind, DataObject message, (string Title, string Body)? note)
    {
        long seq;
        string? pushId;
        // Incrementing and reading in one statement gives each message its own number: a stored 41
        // becomes 42 and this message gets 42. The counter and the message share the transaction,
        // so a rollback undoes both. The block closes the reader before the insert runs.
        await using (var r = await Bind(cmd.Bump, tx, playerId).ExecuteReaderAsync())
        {
            if (!await r.ReadAsync()) throw new DbUpdateException("player row missing");
            seq = r.GetInt64(0);
            pushId = r.IsDBNull(1) ? null : r.GetString(1);
        }
        var json = w.Compose(playerId, seq, kind, message);
        await Bind(cmd.InsertMessage, tx, playerId, seq, json, w.Now.UtcTicks).ExecuteNonQueryAsync();
        if (note is { } n && pushId is { Length: > 0 } && !w.IsOnline(playerId))
            await Bind(cmd.InsertPush, tx, playerId, pushId, n.Title, n.Body, w.Now.UtcTicks).ExecuteNonQueryAsync();
    }
}
