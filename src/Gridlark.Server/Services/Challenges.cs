using System.Security.Cryptography;
using Gridlark.Backend;
using Gridlark.Server.Data;
using Microsoft.EntityFrameworkCore;

namespace Gridlark.Server.Services;

/// <summary>Online matches: creation, listing, joining, accepting, moves, undo, leaving and expiry.</summary>
public sealed class Challenges(Store store, ServerOptions options, Scoring results) : IDisposable
{
    private readonly Throttle _direct = new(options.Clock, options.ChallengesToOnePlayerPerHour, TimeSpan.FromHours(1));
    private readonly Throttle _public = new(options.Clock, options.PublicGamesPerHour, TimeSpan.FromHours(1));
    // Players' names as last read here, for the started message of a join judged off the writer; the join's statement
    // checks the name against the player's row, so a stale one only sends that join the ordinary way.
    private readonly KnownNames _names = new();

    public const string TooManyChallenges = "TOO_MANY_CHALLENGES";
    public const string TooManyGames = "TOO_MANY_GAMES";

    public void Dispose()
    {
        _direct.Dispose();
        _public.Dispose();
    }

    public const string TurnErrorKey = "challengeInstanceId";

    // ---- records ----

    public static DataObject Record(ChallengeRow c, Action<DataObject>? script = null)
    {
        var started = c.StartedAt is not null;
        var accepted = new List<DataObject> { new PlayerRef(c.ChallengerId, c.ChallengerName).ToData() };
        if (started && c.OpponentId is not null) accepted.Add(new PlayerRef(c.OpponentId, c.OpponentName).ToData());
        var challenged = !c.IsPublic && c.OpponentId is not null ? [new PlayerRef(c.OpponentId, c.OpponentName).ToData()] : new List<DataObject>();
        var declined = c.State == ChallengeStates.Declined ? [new PlayerRef(c.OpponentId, c.OpponentName).ToData()] : new List<DataObject>();
        var sd = new DataObject().Set("gameMode", c.BoardMode).Set("user_avatar", c.ChallengerAvatar).Set("showInList", true);
        script?.Invoke(sd);
        var r = new DataObject().Set("challengeId", c.Id).Set("shortCode", Wire.ChallengeShortCode).Set("state", c.State)
            .Set("challenger", new PlayerRef(c.ChallengerId, c.ChallengerName).ToData())
            .Set("accepted", accepted).Set("challenged", challenged).Set("declined", declined);
        if (c.NextPlayerId is not null) r.Set("nextPlayer", c.NextPlayerId);
        return r.Set("scriptData", sd);
    }

    private static DataObject Msg(ChallengeRow c, Action<DataObject>? script = null) => new DataObject().Set("challenge", Record(c, script));

    public static DataObject Message(ChallengeRow c, Action<DataObject>? script = null) => Msg(c, script);

    /// <summary>The started message of a match whose signs are drawn: each player's sign in the script data.</summary>
    public static DataObject StartedMessage(ChallengeRow c)
    {
        var oId = c.XPlayerId == c.ChallengerId ? c.OpponentId : c.ChallengerId;
        return Msg(c, sd => sd.Set(c.XPlayerId!, new DataObject().Set("playerIcon", "X")).Set(oId!, new DataObject().Set("playerIcon", "O")));
    }

    private static string? Sign(ChallengeRow c, string playerId) =>
        c.XPlayerId is null ? null : c.XPlayerId == playerId ? "X" : (playerId == c.ChallengerId || playerId == c.OpponentId) ? "O" : null;

    private static string? OtherOf(ChallengeRow c, string playerId) => playerId == c.ChallengerId ? c.OpponentId : c.ChallengerId;

    // ---- creation and listing ----

    public async Task<DataObject> CreateAsync(Call call)
    {
        var b = call.Body;
        var code = b.GetString("challengeShortCode");
        if (code != Wire.ChallengeShortCode) return Replies.Error("challengeShortCode", "INVALID");
        var mode = b.GetData("scriptData")?.GetNumber("gameMode") ?? 0;
        if (mode is < 0 or > 2) return Replies.Error("gameMode", "OUT_OF_RANGE");
        var max = b.GetNumber("maxPlayers") ?? 2;
        if (max != 2) return Replies.Error("maxPlayers", "ONLY_TWO_PLAYERS");
        var accessType = b.GetString("accessType");
        var users = b.GetStringList("usersToChallenge") ?? [];
        var isPublic = accessType == "PUBLIC";
        if (accessType is not null and not "PUBLIC" and not "PRIVATE" and not "FRIENDS") return Replies.Error("accessType", "INVALID");
        if (!isPublic && users.Count != 1) return Replies.Error("usersToChallenge", "ONE_PLAYER_REQUIRED");
        if (isPublic && users.Count > 0) return Replies.Error("usersToChallenge", "NOT_FOR_PUBLIC");
        var me = call.Player;
        if (users.Count == 1 && users[0] == me) return Replies.Error("usersToChallenge", "CANNOT_CHALLENGE_YOURSELF");
        // Nobody can bury a player in requests or fill the lobby with games of their own.
        if (isPublic ? !_public.Allow(me) : !_direct.Allow(me + "|" + users[0]))
            return isPublic ? Replies.Error("accessType", TooManyGames) : Replies.Error("usersToChallenge", TooManyChallenges);

        var requestId = b.GetString("requestId");
        if (requestId is { Length: 0 or > 64 } || Statements.HasNul(requestId)) return Replies.Error("requestId", "INVALID");

        var expiry = b.GetString("expiryTime");
        var end = b.GetString("endTime");
        Task<DataObject> body(Work w) => CreateOnWriterAsync(w, me, isPublic, (int)mode, expiry, end, requestId, users);
        if (isPublic)
        {
            // A public game is one statement, sent with the batch's others on PostgreSQL; a request seen before, or a
            // player without a row, goes the ordinary way.
            var create = new GuardedCreate(this, Tokens.NewId(), me, (int)mode, expiry, end, requestId);
            return await store.WriteGuardedAsync<DataObject?>(me, create, null, async w => await body(w)) ?? Created(create.Game!);
        }
        return await store.WriteAsync(me, body);
    }

    private async Task<DataObject> CreateOnWriterAsync(Work w, string me, bool isPublic, int mode, string? expiry, string? end, string? requestId, List<string> users)
    {
        if (requestId is not null && await Statements.ChallengeOfRequestAsync(w.Db, me, requestId) is { } earlier)
        {
            // The same request again (its answer was lost): the same answer, no second game.
            w.Refused = true;
            return Replies.Ok().Set("challengeInstanceId", earlier.Id).Set("scriptData", new DataObject().Set("user_avatar", earlier.Avatar));
        }
        var c = NewGame(Tokens.NewId(), me, isPublic, mode, expiry, end, requestId, w.Now);
        var (myName, myAvatar) = await Statements.PlayerAsync(w.Db, me) ?? throw new InvalidOperationException("the signed-in player has no row");
        _names.Set(me, myName);
        c.ChallengerName = myName;
        c.ChallengerAvatar = myAvatar;
        if (!isPublic)
        {
            if (await Statements.PlayerAsync(w.Db, users[0]) is not (var targetName, _))
            {
                w.Refused = true;
                return Replies.Error("usersToChallenge", "UNKNOWN_PLAYER");
            }
            // Both players asked each other for a rematch: start the one already waiting instead of a second match.
            var crossingId = await Statements.WaitingChallengeAsync(w.Db, users[0], me, w.Now);
            if (crossingId is not null && await Statements.ReadChallengeAsync(w.Db, crossingId) is { } crossing)
            {
                await StartAsync(w, crossing, me, myName);
                return Replies.Ok().Set("challengeInstanceId", crossing.Id).Set("scriptData", new DataObject().Set("user_avatar", crossing.ChallengerAvatar));
            }
            c.OpponentId = users[0];
            c.OpponentName = targetName;
            await InsertAsync(w, c);
            await w.SendAsync(c.OpponentId, nameof(ChallengeIssuedMessage), Msg(c), ("Gridlark", myName + " challenges you to a game!"));
        }
        else
        {
            await InsertAsync(w, c);
            w.KeepRunning(c);
        }
        return Created(c);
    }

    private static DataObject Created(ChallengeRow c) =>
        Replies.Ok().Set("challengeInstanceId", c.Id).Set("scriptData", new DataObject().Set("user_avatar", c.ChallengerAvatar));

    /// <summary>
    /// A new game as stored. The client's clock may be off: its times are kept within bounds of the server's own
    /// clock, so a waiting game lives at least a minute and a match at least as long as all its turns can take.
    /// </summary>
    private ChallengeRow NewGame(string id, string me, bool isPublic, int mode, string? expiry, string? end, string? requestId, DateTimeOffset now)
    {
        var cells = Referee.EmptyCells(mode).Length;
        return new ChallengeRow
        {
            Id = id, ChallengerId = me,
            IsPublic = isPublic, BoardMode = mode, State = ChallengeStates.Issued, Cells = Referee.EmptyCells(mode),
            CreatedAt = now,
            ExpiresAt = Clamp(expiry, now, TimeSpan.FromMinutes(options.MinimumWaitingMinutes), TimeSpan.FromMinutes(options.ChallengeExpiryMinutes)),
            EndsAt = Clamp(end, now, TimeSpan.FromSeconds(cells * options.TurnSeconds), TimeSpan.FromHours(options.ChallengeEndHours)),
            Version = RowVersions.Next(), RequestId = requestId,
        };
    }

    /// <summary>
    /// A public game's create as one statement: the row with the challenger's name and avatar read in it. Nothing is
    /// written when the player made a game with the same request id before or has no row; the ordinary unit answers those.
    /// </summary>
    private sealed class GuardedCreate(Challenges owner, string id, string me, int mode, string? expiry, string? end, string? requestId)
        : GuardedStatement
    {
        /// <summary>The game as written, once it is.</summary>
        public ChallengeRow? Game { get; private set; }

        private ChallengeRow _row = null!;

        private ChallengeRow Row(Work w) => _row = owner.NewGame(id, me, isPublic: true, mode, expiry, end, requestId, w.Now);

        public override async Task<bool> WriteAsync(Work w) => Took(w, await Statements.GuardedCreateAsync(w.Db, Row(w)).ConfigureAwait(false));

        public override void Add(System.Data.Common.DbBatch batch, Work w) => Statements.AddGuardedCreate(batch, Row(w));

        public override async Task<bool> ReadAsync(System.Data.Common.DbDataReader answer, Work w) =>
            Took(w, await Statements.ReadGuardedCreateAsync(answer, _row).ConfigureAwait(false));

        private bool Took(Work w, bool written)
        {
            if (!written) return false;
            owner._names.Set(me, _row.ChallengerName);
            // Kept as written, so a join made on this node is judged on it and goes as one statement too.
            w.KeepRunning(_row);
            Game = _row;
            return true;
        }
    }

    private static Task InsertAsync(Work w, ChallengeRow c) => Statements.InsertChallengeAsync(w.Db, c);

    /// <summary>
    /// A time the client asked for, kept between now + <paramref name="least"/> and now + <paramref name="most"/> of the
    /// server's clock; the upper bound when absent or invalid.
    /// </summary>
    public static DateTimeOffset Clamp(string? requested, DateTimeOffset now, TimeSpan least, TimeSpan most)
    {
        var limit = now + most;
        var floor = now + (least < most ? least : most);
        if (requested is null || !DateTimeOffset.TryParse(requested, System.Globalization.CultureInfo.InvariantCulture,
                System.Globalization.DateTimeStyles.AssumeUniversal, out var t))
            return limit;
        return t < floor ? floor : t > limit ? limit : t;
    }

    public async Task<DataObject> ListAsync(Call call)
    {
        var state = call.Body.GetString("state") ?? ChallengeStates.Issued;
        if (state is not (ChallengeStates.Issued or ChallengeStates.Running)) return Replies.Error("state", "INVALID");
        var me = call.Player;
        await using var db = store.Read();
        var now = store.Now;
        var rows = await db.Challenges.Where(c => c.State == state && (c.ChallengerId == me || c.OpponentId == me))
            .OrderBy(c => c.CreatedAt).Take(50).ToListAsync();
        rows = rows.Where(c => state != ChallengeStates.Issued || c.ExpiresAt > now).ToList();
        // A running match is listed with each player's sign and the board, so a game started again can take it up.
        return Replies.Ok().Set("challengeInstances", rows.Select(c => state == ChallengeStates.Running ? Record(c, sd => Seat(c, sd)) : Record(c)));
    }

    private static void Seat(ChallengeRow c, DataObject scriptData)
    {
        foreach (var id in new[] { c.ChallengerId, c.OpponentId })
        {
            if (id is not null && Sign(c, id) is { } sign) scriptData.Set(id, new DataObject().Set("playerIcon", sign));
        }
        scriptData.Set("cells", c.Cells);
    }

    public async Task<DataObject> FindAsync(Call call)
    {
        var codes = call.Body.GetStringList("shortCodes");
        if (codes is { Count: > 0 } && !codes.Contains(Wire.ChallengeShortCode)) return Replies.Ok().Set("challengeInstances", Array.Empty<DataObject>());
        var me = call.Player;
        await using var db = store.Read();
        var now = store.Now;
        var rows = await db.Challenges.Where(c => c.State == ChallengeStates.Issued && c.IsPublic && c.ChallengerId != me && c.ExpiresAt > now)
            .OrderBy(c => c.CreatedAt).Take(50).ToListAsync();
        return Replies.Ok().Set("challengeInstances", rows.Select(c => Record(c)));
    }

    // ---- starting ----

    /// <summary>Both players are in: signs drawn at random ("X" moves first), started message to both.</summary>
    private static async Task StartAsync(Work w, ChallengeRow c, string opponentId, string opponentName)
    {
        c.OpponentId = opponentId;
        c.OpponentName = opponentName;
        c.State = ChallengeStates.Running;
        c.StartedAt = w.Now;
        c.XPlayerId = RandomNumberGenerator.GetInt32(2) == 0 ? c.ChallengerId : opponentId;
        c.NextPlayerId = c.XPlayerId;
        await Statements.UpdateChallengeAsync(w.Db, c);
        w.KeepRunning(c);
        await w.SendBothAsync(c.ChallengerId, opponentId, nameof(ChallengeStartedMessage), StartedMessage(c));
    }

    public async Task<DataObject> JoinAsync(Call call)
    {
        var id = call.Body.GetString("challengeInstanceId");
        if (string.IsNullOrEmpty(id)) return Replies.Error("errorMessage", "A challenge id is required.");
        var me = call.Player;
        if (TryJoinHere(id, me) is { } join)
            return await store.WriteGuardedAsync<DataObject?>(id, join, null, async w => await JoinOnStoredRowAsync(w, id, me)) ?? Joined(id);
        return await store.WriteAsync(id, w => JoinOnStoredRowAsync(w, id, me));
    }

    private static DataObject Joined(string id) => Replies.Ok().Set("joined", true).Set("challengeInstanceId", id);

    private static readonly string StartedKind = System.Text.Json.JsonSerializer.Serialize(nameof(ChallengeStartedMessage));

    /// <summary>
    /// A join of a public game this node wrote and still holds as waiting, judged here: the game as it starts and its
    /// started message, made off the writer. Null when the copy or the joiner's name is not at hand, or the join would
    /// not simply start the game; the stored row answers those.
    /// </summary>
    private GuardedJoin? TryJoinHere(string id, string me)
    {
        if (store.Matches.Get(id) is not { State: ChallengeStates.Issued, IsPublic: true } c || c.ChallengerId == me || c.ExpiresAt <= store.Now) return null;
        if (_names.Get(me) is not { } myName) return null;
        var read = c.Version;
        c.OpponentId = me;
        c.OpponentName = myName;
        c.State = ChallengeStates.Running;
        c.StartedAt = store.Now; // as stored, once the writer has it
        c.XPlayerId = RandomNumberGenerator.GetInt32(2) == 0 ? c.ChallengerId : me;
        c.NextPlayerId = c.XPlayerId;
        c.Version = RowVersions.Next();
        var tail = Work.TailOfBody(StartedKind, Work.BodyOf(StartedMessage(c)));
        return new GuardedJoin(store.Matches, c, new JoinStart(id, read, c.Version, c.ChallengerId, me, myName, c.XPlayerId, tail));
    }

    /// <summary>The writes of a join judged off the writer: none, and false, when the stored row is not the waiting game judged.</summary>
    private sealed class GuardedJoin(RunningMatches matches, ChallengeRow game, JoinStart join) : GuardedStatement
    {
        public override async Task<bool> WriteAsync(Work w) => Took(w, await Statements.GuardedJoinAsync(w.Db, join, w.Now).ConfigureAwait(false));

        public override void Add(System.Data.Common.DbBatch batch, Work w) => Statements.AddGuardedJoin(batch, join, w.Now);

        public override async Task<bool> ReadAsync(System.Data.Common.DbDataReader answer, Work w) =>
            Took(w, await Statements.ReadPairAsync(answer, join.Challenger).ConfigureAwait(false));

        private bool Took(Work w, (long Challenger, long Joiner)? seqs)
        {
            if (seqs is not var (seq1, seq2))
            {
                matches.Forget(join.Id);
                return false;
            }
            w.ComposeTail(join.Challenger, seq1, join.Tail);
            w.ComposeTail(join.Joiner, seq2, join.Tail);
            game.StartedAt = w.Now;
            w.KeepRunning(game);
            return true;
        }
    }

    private async Task<DataObject> JoinOnStoredRowAsync(Work w, string id, string me)
    {
        w.Refused = true;
        var c = await Statements.ReadChallengeAsync(w.Db, id);
        if (c is null) return Replies.Error("errorMessage", "This game does not exist.");
        if (c.ChallengerId == me) return Replies.Error("errorMessage", "You cannot join your own game.");
        if (!c.IsPublic) return Replies.Error("errorMessage", "This game is private.");
        // A join sent again after its answer was lost: the player is in already.
        if (c.OpponentId == me && c.State != ChallengeStates.Issued) return Replies.Ok().Set("joined", true).Set("challengeInstanceId", c.Id);
        if (c.State != ChallengeStates.Issued || c.ExpiresAt <= w.Now) return Replies.Ok().Set("joined", false).Set("challengeInstanceId", c.Id);
        var (myName, _) = await Statements.PlayerAsync(w.Db, me) ?? throw new InvalidOperationException("the signed-in player has no row");
        _names.Set(me, myName);
        w.Refused = false;
        await StartAsync(w, c, me, myName);
        return Joined(c.Id);
    }

    public async Task<DataObject> AcceptAsync(Call call) => await AnswerAsync(call, accept: true);

    public async Task<DataObject> DeclineAsync(Call call) => await AnswerAsync(call, accept: false);

    private async Task<DataObject> AnswerAsync(Call call, bool accept)
    {
        var id = call.Body.GetString("challengeInstanceId");
        if (string.IsNullOrEmpty(id)) return Replies.Error("challengeInstanceId", "REQUIRED");
        var me = call.Player;
        return await store.WriteAsync(id, async w =>
        {
            var c = await Statements.ReadChallengeAsync(w.Db, id);
            if (c is null || c.OpponentId != me || c.IsPublic) { w.Refused = true; return Replies.Error("challengeInstanceId", "NOT_FOUND"); }
            if (c.State != ChallengeStates.Issued || c.ExpiresAt <= w.Now) { w.Refused = true; return Replies.Error("challengeInstanceId", "NOT_ISSUED"); }
            if (accept)
            {
                var (myName, _) = await Statements.PlayerAsync(w.Db, me) ?? throw new InvalidOperationException("the signed-in player has no row");
                await StartAsync(w, c, me, myName);
            }
            else
            {
                c.State = ChallengeStates.Declined;
                c.FinishedAt = w.Now;
                await Statements.UpdateChallengeAsync(w.Db, c);
                await w.SendAsync(c.ChallengerId, nameof(ChallengeDeclinedMessage), Msg(c));
            }
            return Replies.Ok().Set("challengeInstanceId", c.Id);
        });
    }

    // ---- moves ----

    public async Task<DataObject> ChallengeEventAsync(Call call)
    {
        var key = call.Body.GetString("eventKey");
        if (key != "takeTurn") return Replies.Error("eventKey", "UNKNOWN_EVENT");
        var id = call.Body.GetString("challengeInstanceId");
        var attributes = call.Body.GetData("attributes") ?? new DataObject();
        return await MoveAsync(call.Player, id, attributes.GetString("playerSign"), attributes.GetNumber("position"))
            ?? Replies.Ok().Set("challengeInstanceId", id);
    }

    /// <summary>
    /// A move (the event takeTurn): null when it is accepted and stored, otherwise the refusal. The hub's short move
    /// calls it directly, with no request object to build and read back and no answer to build for an accepted move.
    /// </summary>
    public async Task<DataObject?> MoveAsync(string me, string? id, string? sign, long? position)
    {
        if (string.IsNullOrEmpty(id)) return Replies.Error(TurnErrorKey, "NOT_FOUND");
        if (store.Queued)
        {
            // An ordinary move on a match this node holds is judged here, on the request's thread, and the writer gets
            // only its statements: the board's update under the version the copy was read at, then the messages. The
            // copy moves on at once, so the next move is judged on it; a copy that turns out stale (the guard finds
            // another version) is dropped and the move is judged again on the stored row, as is any move the copy
            // refuses or that ends the match.
            Task<DataObject?> queued;
            lock (store.Matches.Gate(id))
            {
                var copy = store.Matches.Get(id);
                // A move that ends the match is judged here too (TryJudgeHere has placed it on the copy by then).
                var fast = copy is not null && CheckTurn(copy, me, sign, position, store.Now) is null
                    ? (GuardedStatement?)TryJudgeHere(copy, me, sign!, (int)position!.Value) ?? EndHere(copy, me, sign!, (int)position!.Value)
                    : null;
                queued = fast is not null
                    ? store.WriteGuardedAsync(id, fast, (DataObject?)null, w => MoveOnStoredRowAsync(w, id, me, sign, position))
                    : store.WriteAsync(id, w => MoveOnStoredRowAsync(w, id, me, sign, position));
            }
            return await queued;
        }
        return await store.WriteAsync(id, w => MoveOnStoredRowAsync(w, id, me, sign, position));
    }

    /// <summary>
    /// A move judged on this node's copy that leaves the match running: the copy is moved on, and what the writer runs
    /// is returned; null (copy untouched) when the move ends the match.
    /// </summary>
    private GuardedMove? TryJudgeHere(ChallengeRow c, string me, string sign, int pos)
    {
        var read = c.Version;
        Place(c, pos, sign);
        if (Referee.Over(c.Cells, Referee.SideOf(c.BoardMode))) return null;
        var otherId = OtherOf(c, me)!;
        c.NextPlayerId = otherId;
        c.Version = RowVersions.Next();
        // The copy is this move's own (Get made it), and is only read from here on: kept as it is, not copied again.
        store.Matches.KeepOwn(c);
        // The message's text after its number, made here and not on the writer's thread.
        var note = TurnNote(c, me);
        return new GuardedMove(store.Matches, new BoardMove(c.Id, read, c.Version, c.Cells, c.Moves, me, otherId,
            TurnTakenTail(c.Id, otherId, pos, sign), note.Title, note.Body), pos, sign);
    }

    private static readonly string WonKind = System.Text.Json.JsonSerializer.Serialize(nameof(ChallengeWonMessage));
    private static readonly string LostKind = System.Text.Json.JsonSerializer.Serialize(nameof(ChallengeLostMessage));
    private static readonly string DrawnKind = System.Text.Json.JsonSerializer.Serialize(nameof(ChallengeDrawnMessage));

    /// <summary>
    /// The move that ends a match this node holds, already placed on the copy, judged here: the end as the writer
    /// writes it, with both result messages made off the writer from the names the match holds (the statement checks
    /// them against the players' rows). Null when a name is missing; the stored row answers then.
    /// </summary>
    private static GuardedEnd? EndHere(ChallengeRow c, string me, string sign, int pos)
    {
        var (winner, winMode) = Referee.Judge(c.Cells, Referee.SideOf(c.BoardMode));
        if (winner == -1) return null;
        var otherId = OtherOf(c, me);
        var myName = me == c.ChallengerId ? c.ChallengerName : c.OpponentName;
        var otherName = me == c.ChallengerId ? c.OpponentName : c.ChallengerName;
        if (otherId is null || myName is null || otherName is null) return null;
        var read = c.Version;
        c.State = ChallengeStates.Complete;
        c.NextPlayerId = null;
        c.Version = RowVersions.Next();
        var (winPoints, losePoints) = Scoring.PointsFor(c.BoardMode);
        string mine, others;
        if (winner == 2)
        {
            // The same lines as the ordinary way's result messages, so both ways write the same texts.
            mine = others = Work.TailOfBody(DrawnKind, Work.BodyOf(MoveMessage(c, sd => sd.Set("messageDraw", "It's a draw game!").Set("position", pos)
                .Set("playerSign", sign).Set("winMode", -1))));
        }
        else
        {
            mine = Work.TailOfBody(WonKind, Work.BodyOf(MoveMessage(c, sd => sd.Set("winPoints", winPoints).Set("winMode", winMode)
                .Set("messageWon", "You won against " + otherName + "!").Set("position", pos).Set("playerSign", sign))));
            others = Work.TailOfBody(LostKind, Work.BodyOf(MoveMessage(c, sd => sd.Set("losePoints", losePoints).Set("winMode", winMode)
                .Set("messageLost", myName + " won this game.").Set("position", pos).Set("playerSign", sign))));
        }
        return new GuardedEnd(new MatchEnd(c.Id, read, c.Version, c.BoardMode, c.Cells, c.Moves, c.StartedAt, winner == 2 ? null : me, me, myName, otherId,
            otherName, winPoints, losePoints, mine, others));
    }

    /// <summary>The writes of a match's end judged off the writer: none, and false, when the guard found the stored rows moved on.</summary>
    private sealed class GuardedEnd(MatchEnd end) : GuardedStatement
    {
        public override async Task<bool> WriteAsync(Work w) => Took(w, await Statements.GuardedEndAsync(w.Db, end, w.Now).ConfigureAwait(false));

        public override void Add(System.Data.Common.DbBatch batch, Work w) => Statements.AddGuardedEnd(batch, end, w.Now);

        public override async Task<bool> ReadAsync(System.Data.Common.DbDataReader answer, Work w) =>
            Took(w, await Statements.ReadGuardedEndAsync(answer, end).ConfigureAwait(false));

        private bool Took(Work w, (long First, long Second)? seqs)
        {
            // Over or not, the copy goes: the match is over, or the copy was stale and the move is judged on the stored row.
            w.ForgetRunning(end.Id);
            if (seqs is not var (seq1, seq2)) return false;
            w.ComposeTail(end.First, seq1, end.FirstTail);
            w.ComposeTail(end.Second, seq2, end.SecondTail);
            w.Share(new MatchState(end.Id, end.Version, ChallengeStates.Complete, end.Cells, end.Moves, null));
            return true;
        }
    }

    /// <summary>
    /// <see cref="Work.TailOfBody"/> of <see cref="TurnTakenBody"/>: the stored text of a turn-taken message after its
    /// number, written in one piece. Ids and signs that need escaping (none the server makes) take the longer way.
    /// </summary>
    public static string TurnTakenTail(string challengeId, string nextPlayer, int pos, string sign)
    {
        if (!Plain(challengeId) || !Plain(nextPlayer) || !Plain(sign)) return Work.TailOfBody(TurnTakenKind, TurnTakenBody(challengeId, nextPlayer, pos, sign));
        Span<char> digits = stackalloc char[11];
        pos.TryFormat(digits, out var written, default, System.Globalization.CultureInfo.InvariantCulture);
        var length = TailStart.Length + challengeId.Length + TailNext.Length + nextPlayer.Length + TailPosition.Length + written
            + TailSign.Length + sign.Length + TailEnd.Length;
        return string.Create(length, (challengeId, nextPlayer, sign, pos), static (span, v) =>
        {
            var at = 0;
            void Put(Span<char> to, ref int i, ReadOnlySpan<char> text)
            {
                text.CopyTo(to[i..]);
                i += text.Length;
            }
            Put(span, ref at, TailStart);
            Put(span, ref at, v.challengeId);
            Put(span, ref at, TailNext);
            Put(span, ref at, v.nextPlayer);
            Put(span, ref at, TailPosition);
            v.pos.TryFormat(span[at..], out var n, default, System.Globalization.CultureInfo.InvariantCulture);
            at += n;
            Put(span, ref at, TailSign);
            Put(span, ref at, v.sign);
            Put(span, ref at, TailEnd);
        });
    }

    private const string TailNext = "\",\"nextPlayer\":\"";
    private const string TailPosition = "\",\"scriptData\":{\"position\":";
    private const string TailSign = ",\"playerSign\":\"";
    private const string TailEnd = "\"}},\"error\":false}";

    /// <summary>
    /// What <see cref="Work.BodyOf"/> makes of <see cref="TurnTakenMessage"/> for a running match, written straight
    /// out instead of through a tree of nodes.
    /// </summary>
    public static string TurnTakenBody(string challengeId, string nextPlayer, int pos, string sign) =>
        string.Concat("\"challenge\":{\"challengeId\":", Quoted(challengeId), ",\"nextPlayer\":", Quoted(nextPlayer),
            ",\"scriptData\":{\"position\":" + pos.ToString(System.Globalization.CultureInfo.InvariantCulture), ",\"playerSign\":", Quoted(sign) + "}}");

    /// <summary>A JSON string as the serializer writes it; ids and signs need no escaping, so they are only quoted.</summary>
    private static string Quoted(string text) => Plain(text) ? string.Concat("\"", text, "\"") : System.Text.Json.JsonSerializer.Serialize(text);

    /// <summary>True when the serializer writes the text between quotes as it is.</summary>
    private static bool Plain(string text)
    {
        foreach (var ch in text)
            if (!char.IsAsciiLetterOrDigit(ch) && ch is not ('-' or '_' or '.' or ':'))
                return false;
        return true;
    }

    /// <summary>The device note for the player whose turn it now is, when that player has no connection.</summary>
    private static (string Title, string Body) TurnNote(ChallengeRow c, string mover) =>
        ("Gridlark", (mover == c.ChallengerId ? c.ChallengerName : c.OpponentName ?? "") + " made a move. Your turn!");

    private static readonly string TurnTakenKind = System.Text.Json.JsonSerializer.Serialize(nameof(ChallengeTurnTakenMessage));

    // After TurnTakenKind, which it is made from (static fields are set in the order written).
    private static readonly string TailStart = ",\"kind\":" + TurnTakenKind + ",\"challenge\":{\"challengeId\":\"";

    /// <summary>The writes of a move judged off the writer: none, and false, when the stored version moved on.</summary>
    private sealed class GuardedMove(RunningMatches matches, BoardMove move, int position, string sign) : GuardedStatement
    {
        public override Task<bool> WriteAsync(Work w)
        {
            // The SQLite writer runs the statements at once: no task to wait for and none made.
            if (Statements.TryGuardedMoveNow(w.Db, move, w.Now, !w.IsOnline(move.Other), out var seqs)) return Took(w, seqs) ? True : False;
            return WriteSlowAsync(w);
        }

        private async Task<bool> WriteSlowAsync(Work w) =>
            Took(w, await Statements.GuardedMoveAsync(w.Db, move, w.Now, !w.IsOnline(move.Other)).ConfigureAwait(false));

        private static readonly Task<bool> True = Task.FromResult(true), False = Task.FromResult(false);

        public override void Add(System.Data.Common.DbBatch batch, Work w) => Statements.AddGuardedMove(batch, move, w.Now, !w.IsOnline(move.Other));

        public override async Task<bool> ReadAsync(System.Data.Common.DbDataReader answer, Work w) =>
            Took(w, await Statements.ReadGuardedMoveAsync(answer, move).ConfigureAwait(false));

        private bool Took(Work w, (long Mover, long Other)? seqs)
        {
            if (seqs is not var (seq1, seq2))
            {
                matches.Forget(move.Id);
                return false;
            }
            // The pushes are the texts stored, with their compact form as TurnPush.Read would find it in them.
            w.QueueTurn(move.Mover, seq1, move.Tail, [seq1, move.Id, move.Other, position, sign]);
            w.QueueTurn(move.Other, seq2, move.Tail, [seq2, move.Id, move.Other, position, sign]);
            w.Share(new MatchState(move.Id, move.Version, ChallengeStates.Running, move.Cells, move.Moves, move.Other));
            return true;
        }
    }

    /// <summary>A move judged on the stored row, in the writer's unit: null when it is accepted.</summary>
    private async Task<DataObject?> MoveOnStoredRowAsync(Work w, string id, string me, string? sign, long? position)
    {
        var c = await Statements.ReadChallengeAsync(w.Db, id);
        if (c is null) { w.Refused = true; return Replies.Error(TurnErrorKey, "NOT_FOUND"); }
        if (CheckTurn(c, me, sign, position, w.Now) is { } refusal) { w.Refused = true; return refusal; }
        var mySign = sign!;
        var pos = (int)position!.Value;
        Place(c, pos, mySign);
        var otherId = OtherOf(c, me)!;
        var (winner, winMode) = Referee.Judge(c.Cells, Referee.SideOf(c.BoardMode));
        if (winner == -1)
        {
            c.NextPlayerId = otherId;
            await UpdateBoardAsync(w, c);
            w.KeepRunning(c);
            w.Share(MatchState.Of(c));
            await w.SendBothAsync(me, otherId, nameof(ChallengeTurnTakenMessage), TurnTakenMessage(c, pos, mySign), TurnNote(c, me));
            return null;
        }
        c.State = ChallengeStates.Complete;
        c.NextPlayerId = null;
        c.FinishedAt = w.Now;
        c.DurationMs = (long)(w.Now - (c.StartedAt ?? w.Now)).TotalMilliseconds;
        if (winner != 2) c.WinnerId = me; // the mover completed a line
        w.ForgetRunning(c.Id);
        await Statements.UpdateChallengeAsync(w.Db, c);
        w.Share(MatchState.Of(c));
        var g = await results.CountGameAsync(w, c, winner == 2 ? null : me, me, otherId);
        if (g.WinnerId is null)
        {
            var draw = MoveMessage(c, sd => sd.Set("messageDraw", "It's a draw game!").Set("position", pos).Set("playerSign", mySign).Set("winMode", -1));
            await w.SendBothAsync(me, otherId, nameof(ChallengeDrawnMessage), draw);
        }
        else
        {
            await w.SendEachAsync(me, nameof(ChallengeWonMessage), MoveMessage(c, sd => sd.Set("winPoints", g.WinPoints).Set("winMode", winMode)
                    .Set("messageWon", "You won against " + g.LoserName + "!").Set("position", pos).Set("playerSign", mySign)),
                otherId, nameof(ChallengeLostMessage), MoveMessage(c, sd => sd.Set("losePoints", g.LosePoints).Set("winMode", winMode)
                    .Set("messageLost", g.WinnerName + " won this game.").Set("position", pos).Set("playerSign", mySign)));
        }
        await results.ScoreGameAsync(w, c, g);
        return null;
    }

    /// <summary>The board's update; when the row moved on since it was read, the kept copy goes too, so the unit runs again on the stored row.</summary>
    private static async Task UpdateBoardAsync(Work w, ChallengeRow c)
    {
        try
        {
            await Statements.UpdateBoardAsync(w.Db, c);
        }
        catch (DbUpdateConcurrencyException)
        {
            w.ForgetRunning(c.Id);
            throw;
        }
    }

    /// <summary>Why a move cannot be played now, or null when it can.</summary>
    public static DataObject? CheckTurn(ChallengeRow c, string me, string? sign, long? position, DateTimeOffset now)
    {
        if (c.ChallengerId != me && c.OpponentId != me) return Replies.Error(TurnErrorKey, "NOT_YOUR_CHALLENGE");
        if (c.State == ChallengeStates.Declined) return Replies.Error(TurnErrorKey, "DECLINED");
        if (c.State != ChallengeStates.Running) return Replies.Error(TurnErrorKey, "NOT_RUNNING");
        // Past its end time a match is over, whether or not the expiry sweep has marked it yet.
        if (c.EndsAt <= now) return Replies.Error(TurnErrorKey, "NOT_RUNNING");
        if (c.NextPlayerId != me) return Replies.Error(TurnErrorKey, "NOT_YOUR_TURN");
        if (sign != Sign(c, me)) return Replies.Error(TurnErrorKey, "WRONG_SIGN");
        var side = Referee.SideOf(c.BoardMode);
        if (position is null || position < 0 || position >= side * side) return Replies.Error(TurnErrorKey, "INVALID_POSITION");
        if (c.Cells[(int)position.Value] != '.') return Replies.Error(TurnErrorKey, "CELL_TAKEN");
        return null;
    }

    /// <summary>Puts the sign on the board and appends the position to the move list of a move already checked.</summary>
    public static void Place(ChallengeRow c, int pos, string sign)
    {
        var cells = c.Cells.ToCharArray();
        cells[pos] = sign[0];
        c.Cells = new string(cells);
        c.Moves = c.Moves.Length == 0 ? pos.ToString(System.Globalization.CultureInfo.InvariantCulture)
            : c.Moves + "," + pos.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public static DataObject TurnTakenMessage(ChallengeRow c, int pos, string sign) => MoveMessage(c, sd => sd.Set("position", pos).Set("playerSign", sign));

    /// <summary>
    /// The push about a move or a result carries only what its receiver reads: the match, who moves next while it
    /// runs, and the move's and result's fields. The players and the board came with the started message.
    /// </summary>
    public static DataObject MoveMessage(ChallengeRow c, Action<DataObject> script)
    {
        var sd = new DataObject();
        script(sd);
        var r = new DataObject().Set("challengeId", c.Id);
        if (c.NextPlayerId is not null) r.Set("nextPlayer", c.NextPlayerId);
        return new DataObject().Set("challenge", r.Set("scriptData", sd));
    }

    // ---- events about a match ----

    public const string UndoReasonKey = "reason";
    public const string UndoTurnChanged = "The turn has changed. Look at the board and try again.";
    public const string UndoNotYourTurn = "You can take back moves only when it is your turn.";
    public const string UndoJustDone = "Moves were just taken back. Play a move first.";

    public static string UndoLimitReached(int limit) => limit <= 0
        ? "Moves cannot be taken back in online games."
        : $"You have taken back moves {limit} {(limit == 1 ? "time" : "times")} in this game, the most allowed.";

    public async Task<DataObject> UndoAsync(Call call, DataObject attributes)
    {
        var id = attributes.GetString("challengeId");
        var first = attributes.GetNumber("firstPosition") ?? -1;
        var second = attributes.GetNumber("secondPosition") ?? -1;
        var turn = attributes.GetNumber("turn");
        var me = call.Player;
        if (string.IsNullOrEmpty(id)) return Replies.Error(UndoReasonKey, "There is no game to take moves back in.");
        return await store.WriteAsync(id, async w =>
        {
            w.Refused = true;
            var c = await w.Db.Challenges.FirstOrDefaultAsync(x => x.Id == id);
            if (c is null || c.ChallengerId != me && c.OpponentId != me) return Replies.Error(UndoReasonKey, "There is no game to take moves back in.");
            if (c.State != ChallengeStates.Running || c.EndsAt <= w.Now) return Replies.Error(UndoReasonKey, "This game is over.");
            // The client says whose turn it saw; an undo sent against a board that has moved on since is refused.
            if (turn is not (0 or 1) || turn == 1 != (c.NextPlayerId == me)) return Replies.Error(UndoReasonKey, UndoTurnChanged);
            var moves = c.Moves.Length == 0 ? new List<int>() : c.Moves.Split(',').Select(int.Parse).ToList();
            if (moves.Count == 0) return Replies.Error(UndoReasonKey, "There is no move to take back.");
            if (c.UndoMark >= 0 && moves.Count <= c.UndoMark) return Replies.Error(UndoReasonKey, UndoJustDone);
            var last = moves[^1];
            var beforeLast = moves.Count >= 2 ? moves[^2] : -1;
            if (first != last || second != beforeLast) return Replies.Error(UndoReasonKey, "Only the last two moves can be taken back.");
            // The marks left say who moves next ("X" on an even count); an undo must leave that turn to the one who asked,
            // or the player who just moved could take back the reply and move twice in a row.
            var left = moves.Count - (beforeLast >= 0 ? 2 : 1);
            var nextSign = left % 2 == 0 ? 'X' : 'O';
            var mySign = Sign(c, me)![0];
            if (nextSign != mySign) return Replies.Error(UndoReasonKey, UndoNotYourTurn);
            var isChallenger = me == c.ChallengerId;
            var used = isChallenger ? c.ChallengerUndos : c.OpponentUndos;
            if (used >= options.UndosPerMatch) return Replies.Error(UndoReasonKey, UndoLimitReached(options.UndosPerMatch));
            w.Refused = false;
            var cells = c.Cells.ToCharArray();
            cells[last] = '.';
            if (beforeLast >= 0) cells[beforeLast] = '.';
            moves.RemoveAt(moves.Count - 1);
            if (beforeLast >= 0) moves.RemoveAt(moves.Count - 1);
            c.Cells = new string(cells);
            c.Moves = string.Join(",", moves);
            c.UndoMark = moves.Count;
            if (isChallenger) c.ChallengerUndos++;
            else c.OpponentUndos++;
            c.NextPlayerId = me;
            c.Version = RowVersions.Next();
            await Statements.LockPlayersAsync(w.Db, [me, OtherOf(c, me)!]);
            var other = await w.Db.Players.FirstAsync(p => p.Id == OtherOf(c, me));
            var mine = await w.Db.Players.FirstAsync(p => p.Id == me);
            w.Send(other, nameof(ScriptMessage), new DataObject().Set("extCode", "undo").Set("summary", mine.DisplayName + " took back the last moves.")
                .Set("data", new DataObject().Set("challengeId", c.Id).Set("firstPosition", first).Set("secondPosition", second)));
            return Replies.Ok().Set("challengeInstanceId", c.Id)
                .Set("scriptData", new DataObject().Set("undosLeft", Math.Max(0, options.UndosPerMatch - used - 1)));
        });
    }

    public async Task<DataObject> LeaveAsync(Call call, DataObject attributes)
    {
        var id = attributes.GetString("challengeId");
        if (string.IsNullOrEmpty(id)) return Replies.Error("challengeId", "REQUIRED");
        var me = call.Player;
        return await store.WriteAsync(id, async w =>
        {
            var c = await w.Db.Challenges.FirstOrDefaultAsync(x => x.Id == id);
            if (c is null || c.ChallengerId != me && c.OpponentId != me) { w.Refused = true; return Replies.Error("challengeId", "NOT_FOUND"); }
            if (c.State == ChallengeStates.Issued && c.ChallengerId == me)
            {
                c.State = ChallengeStates.Withdrawn;
                c.FinishedAt = w.Now;
                c.Version = RowVersions.Next();
                return Replies.Ok();
            }
            if (c.State != ChallengeStates.Running) { w.Refused = true; return Replies.Ok(); }
            c.State = ChallengeStates.Left;
            c.NextPlayerId = null;
            c.FinishedAt = w.Now;
            c.DurationMs = (long)(w.Now - (c.StartedAt ?? w.Now)).TotalMilliseconds;
            c.Version = RowVersions.Next();
            // Locked before they are read: the numbers and counts taken from the rows stay the latest until the commit.
            await Statements.LockPlayersAsync(w.Db, [me, OtherOf(c, me)!]);
            var mine = await w.Db.Players.FirstAsync(p => p.Id == me);
            var other = await w.Db.Players.FirstAsync(p => p.Id == OtherOf(c, me));
            // Leaving a running match forfeits it, so nobody leaves to escape a loss.
            c.WinnerId = other.Id;
            await results.RecordGameAsync(w, c, other, mine, mine, other);
            var (winPoints, losePoints) = Scoring.PointsFor(c.BoardMode);
            w.Send(other, nameof(ScriptMessage), new DataObject().Set("extCode", "userLeaved").Set("summary", mine.DisplayName + " has left the game.")
                .Set("data", new DataObject().Set("challengeId", c.Id).Set("winPoints", winPoints)));
            return Replies.Ok().Set("scriptData", new DataObject().Set("losePoints", losePoints));
        });
    }

    /// <summary>Withdraws the player's waiting public games.</summary>
    public async Task<DataObject> LeaveLobbyAsync(Call call)
    {
        var me = call.Player;
        return await store.WriteAsync(async w =>
        {
            var rows = await w.Db.Challenges.Where(c => c.ChallengerId == me && c.State == ChallengeStates.Issued && c.IsPublic).ToListAsync();
            foreach (var c in rows)
            {
                c.State = ChallengeStates.Withdrawn;
                c.FinishedAt = w.Now;
                c.Version = RowVersions.Next();
            }
            if (rows.Count == 0) w.Refused = true;
            return Replies.Ok();
        });
    }

    // ---- expiry ----

    /// <summary>Ends waiting challenges past their expiry time and running ones past their end time.</summary>
    public async Task<int> SweepAsync()
    {
        List<string> due;
        var now = store.Now;
        await using (var db = store.Read())
            due = await db.Challenges.Where(c => c.State == ChallengeStates.Issued && c.ExpiresAt <= now || c.State == ChallengeStates.Running && c.EndsAt <= now)
                .OrderBy(c => c.CreatedAt).Select(c => c.Id).Take(500).ToListAsync();
        foreach (var id in due)
        {
            // On the match's writer, so it never waits on its moves' locks from another one.
            await store.WriteAsync(id, async w =>
            {
                var c = await w.Db.Challenges.FirstAsync(x => x.Id == id);
                var expired = c.State == ChallengeStates.Issued && c.ExpiresAt <= w.Now || c.State == ChallengeStates.Running && c.EndsAt <= w.Now;
                if (!expired) { w.Refused = true; return 0; }
                c.State = ChallengeStates.Expired;
                c.NextPlayerId = null;
                c.FinishedAt = w.Now;
                c.Version = RowVersions.Next();
                var ids = new[] { c.ChallengerId, c.OpponentId }.Where(x => x is not null).Select(x => x!).ToList();
                // Locked before they are read: the numbers taken from the rows stay the latest until the commit.
                await Statements.LockPlayersAsync(w.Db, ids);
                var players = await w.Db.Players.Where(p => ids.Contains(p.Id)).ToListAsync();
                foreach (var p in players) w.Send(p, nameof(ChallengeExpiredMessage), Msg(c));
                return 1;
            });
        }
        return due.Count;
    }
}
