/*
 * Plays public matches through connected test players and checks the replies, the pushed messages
 * and the stored rows. The end-of-match theory plays one game undisturbed and the same game again
 * with the row's version changed before the last move, then requires equal outcomes. The rename
 * and join theories change a name, or withdraw, expire or contest a waiting game, between two
 * steps of a match. They first play a game to a draw, so the server already holds the names
 * involved. These theories share the fixture's server and look rows up by ids made in the test;
 * the last test works on a RunningMatches of its own.
 */
using Gridlark.Backend;
using Gridlark.Server.Data;
using Gridlark.Server.Services;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;

namespace Gridlark.Server.Tests;

/// <summary>
/// A game's own units (a public create, a join, a match's end) are judged on what this node holds and written as one
/// guarded step each; whenever what they were judged on has moved on (the row, a name, an award due) they go the
/// ordinary way. Either way the rows, numbers and texts must be the same.
/// </summary>
public sealed class GameUnitTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Resolved from the running server's services, so the tests read the same database the server
    /// writes to.
    /// </summary>
    private Store Store => server.Server.Services.GetRequiredService<Store>();

    /// <summary>
    /// The number is the mode, whose board side is mode + 3: 0 is played on 3x3 and 2 on 5x5. The
    /// text names the winning sign, or a draw.
    /// </summary>
    public static TheoryData<int, string> Ends() => new()
    {
        { 0, "X" }, { 1, "O" }, { 2, "X" }, { 0, "draw" }, { 2, "draw" },
    };

    /// <summary>What a game's end left: the result texts by role, and each role's change of counts and points.</summary>
    private sealed record Outcome(string XText, string OText, string Row, (int W, int D, int L, long All, long Month) X, (int W, int D, int L, long All, long Month) O);

    /// <summary>
    /// Outcome is a record, so the two games are compared by value, texts included. Equality alone
    /// would let both be wrong in the same way, which is why the first game's numbers are also held
    /// against the points for the mode.
    /// </summary>
    [Theory]
    [MemberData(nameof(Ends))]
    public async Task An_end_written_in_one_step_stores_counts_scores_and_texts_as_the_ordinary_way(int mode, string outcome)
    {
        await using var a = await TestPlayer.RegisterAsync(server.Address);
        await using var b = await TestPlayer.RegisterAsync(server.Address);
        // Past every award's threshold, with points to lose: each win counts and scores the same in both games.
        var month = Scoring.MonthlyCode(server.Clock.GetUtcNow());
        foreach (var p in new[] { a, b })
        {
            await server.ExecuteAsync($"UPDATE \"Players\" SET \"Wins3\" = 2, \"Wins4\" = 2, \"Wins5\" = 2 WHERE \"Id\" = '{p.Id}'");
            // The insert serves a player with no row on that board and the conflict clause one who
            // has a row, so both boards start at 1000 in either case.
            foreach (var board in new[] { Wire.AllTime, month })
                await server.ExecuteAsync($"INSERT INTO \"Scores\" (\"Board\", \"PlayerId\", \"Score\", \"UpdatedAt\") VALUES ('{board}', '{p.Id}', 1000, 0) ON CONFLICT (\"Board\", \"PlayerId\") DO UPDATE SET \"Score\" = 1000");
        }
        // The second game starts from the totals the first one left. PlayAsync reports changes,
        // not totals, so the two results can still be equal.
        var held = await PlayAsync(a, b, mode, outcome, stale: false);
        var stored = await PlayAsync(a, b, mode, outcome, stale: true);
        Assert.Equal(stored, held);
        var (win, loss) = Scoring.PointsFor(mode);
        // Each tuple reads wins, draws, losses, all-time points and month points, first for X and
        // then for O. The loss comes as a positive amount, hence the minus sign.
        var expected = outcome switch
        {
            "X" => ((1, 0, 0, win, win), (0, 0, 1, -loss, -loss)),
            "O" => ((0, 0, 1, -loss, -loss), (1, 0, 0, win, win)),
            _ => ((0, 1, 0, 0L, 0L), (0, 1, 0, 0L, 0L)),
        };
        Assert.Equal(expected, ((held.X.W, held.X.D, held.X.L, held.X.All, held.X.Month), (held.O.W, held.O.D, held.O.L, held.O.All, held.O.Month)));
    }

    /// <summary>
    /// One public game to its end; with <paramref name="stale"/> the match's row moves on behind this node's back just
    /// before the last move, as a change on another node would, so the end is judged on the stored row.
    /// </summary>
    private async Task<Outcome> PlayAsync(TestPlayer a, TestPlayer b, int mode, string outcome, bool stale)
    {
        // Which of the two players gets X is known only from this result, so what follows goes by
        // role, x and o, rather than by a and b.
        var (x, o, id) = await Match.PublicGameAsync(a, b, mode);
        var n = mode + 3;
        var moves = outcome switch { "X" => Match.XWinsTopRow(n), "O" => Match.OWinsFirstColumn(n), _ => Match.Draw(n) };
        // Counted before the first move, so the difference taken at the end covers this match
        // alone.
        var before = await CountsAsync(x.Id, o.Id);
        await Match.PlayAsync(x, o, id, moves[..^1]);
        if (moves.Length > 1)
        {
            // Finds who made the last move but one. X plays the even indexes, so with five moves
            // that is index 3, played by O. Both players must have received it before the row is
            // touched and the final move sent.
            var (mover, other) = moves.Length % 2 == 0 ? (x, o) : (o, x);
            await mover.Expect<ChallengeTurnTakenMessage>(m => m.Challenge?.ChallengeId == id && m.Challenge.ScriptData?.GetNumber("position") == moves[^2]);
            await other.Expect<ChallengeTurnTakenMessage>(m => m.Challenge?.ChallengeId == id && m.Challenge.ScriptData?.GetNumber("position") == moves[^2]);
        }
        // Only the version changes, not the board, so the node's copy is outdated while the right
        // result stays the same. Upper case is the form in which EF Core's SQLite provider stores
        // a Guid by default.
        if (stale) await server.ExecuteAsync($"UPDATE \"Challenges\" SET \"Version\" = '{Guid.NewGuid().ToString().ToUpperInvariant()}' WHERE \"Id\" = '{id}'");
        // X starts, so an odd number of moves ends with X: five moves go X O X O X.
        var sign = moves.Length % 2 == 1 ? "X" : "O";
        var last = await (sign == "X" ? x : o).Ask(Match.Turn(id, sign, moves[^1]));
        Assert.False(last.HasErrors, last.ToString());
        // Takes out what differs between two games that ended alike: the sequence number is
        // removed, and the match id and both names become placeholders. The removal works on a
        // clone, leaving the received message as it came.
        string Text(BackendMessage m) => m.Data.Clone().Remove("seq").ToJson().Replace(id, "{id}").Replace(x.Name, "{X}").Replace(o.Name, "{O}");
        // In a draw both players wait for the same kind of message. Otherwise a player has won
        // when both comparisons agree: for outcome "O" and player o both are false, so o waits for
        // the won message and x for the lost one.
        async Task<string> ResultOf(TestPlayer p) => outcome == "draw"
            ? Text(await p.Expect<ChallengeDrawnMessage>(m => m.Challenge?.ChallengeId == id))
            : (outcome == "X") == (p == x)
                ? Text(await p.Expect<ChallengeWonMessage>(m => m.Challenge?.ChallengeId == id))
                : Text(await p.Expect<ChallengeLostMessage>(m => m.Challenge?.ChallengeId == id));
        var xText = await ResultOf(x);
        var oText = await ResultOf(o);
        var after = await CountsAsync(x.Id, o.Id);
        await using var db = Store.Read();
        var c = await db.Challenges.SingleAsync(r => r.Id == id);
        // The end time and duration vary from game to game, so they are checked here and kept out
        // of the compared row text.
        Assert.NotNull(c.FinishedAt);
        Assert.InRange(c.DurationMs, 0, 60_000);
        var winner = c.WinnerId is null ? "none" : c.WinnerId == x.Id ? "X" : "O";
        var row = $"{c.State} {winner} next={c.NextPlayerId ?? "none"} {c.Cells} {c.Moves} {c.OpponentName == b.Name}";
        // Every message of both players so far is numbered from one without a gap or a repeat.
        foreach (var p in new[] { a, b })
        {
            // Sorting leaves the order of arrival out of the check. Numbers 1, 2, 2 would fail
            // against 1, 2, 3, and so would 1, 3 against 1, 2.
            var seqs = p.All().Select(m => m.Seq).Order().ToList();
            Assert.Equal(Enumerable.Range(1, seqs.Count).Select(i => (long)i), seqs);
        }
        return new Outcome(xText, oText, row, Delta(before[x.Id], after[x.Id]), Delta(before[o.Id], after[o.Id]));
    }

    /// <summary>
    /// Points can go down: a score falling from 1000 by a loss gives minus that loss, while the
    /// count of losses gives 1.
    /// </summary>
    private static (int, int, int, long, long) Delta((int W, int D, int L, long All, long Month) from, (int W, int D, int L, long All, long Month) to) =>
        (to.W - from.W, to.D - from.D, to.L - from.L, to.All - from.All, to.Month - from.Month);

    /// <summary>Each player's wins, draws and losses over all boards and points on the all-time and this month's boards.</summary>
    private async Task<Dictionary<string, (int W, int D, int L, long All, long Month)>> CountsAsync(params string[] ids)
    {
        var month = Scoring.MonthlyCode(server.Clock.GetUtcNow());
        await using var db = Store.Read();
        var players = await db.Players.Where(p => ids.Contains(p.Id)).ToListAsync();
        var scores = await db.Scores.Where(s => ids.Contains(s.PlayerId)).ToListAsync();
        // A player without a row on the board counts as 0 points; two rows for the same player and
        // board would throw.
        long Points(string id, string board) => scores.SingleOrDefault(s => s.PlayerId == id && s.Board == board)?.Score ?? 0;
        return players.ToDictionary(p => p.Id, p => (p.Wins3 + p.Wins4 + p.Wins5, p.Draws3 + p.Draws4 + p.Draws5, p.Losses3 + p.Losses4 + p.Losses5,
            Points(p.Id, Wire.AllTime), Points(p.Id, month)));
    }

    /// <summary>
    /// The winner is the player with X and the loser the one with O, since the test plays moves
    /// that let X win.
    /// </summary>
    public enum Renamed { JoinerBeforeJoining, WinnerDuringTheMatch, LoserDuringTheMatch }

    [Theory]
    [InlineData(Renamed.JoinerBeforeJoining)]
    [InlineData(Renamed.WinnerDuringTheMatch)]
    [InlineData(Renamed.LoserDuringTheMatch)]
    public async Task A_player_renamed_before_a_join_or_an_end_is_named_as_renamed_in_its_messages(Renamed who)
    {
        await using var a = await TestPlayer.RegisterAsync(server.Address);
        await using var b = await TestPlayer.RegisterAsync(server.Address);
        // Games before: this node has both names at hand, and no award is due at the end.
        await server.ExecuteAsync($"UPDATE \"Players\" SET \"Wins3\" = 2, \"Wins4\" = 2, \"Wins5\" = 2 WHERE \"Id\" IN ('{a.Id}', '{b.Id}')");
        var (x0, o0, id0) = await Match.PublicGameAsync(a, b, 0);
        // A draw leaves Wins3 at 2, the number the last assertion counts from.
        await Match.PlayAsync(x0, o0, id0, Match.Draw(3));
        await x0.Expect<ChallengeDrawnMessage>(m => m.Challenge?.ChallengeId == id0);

        var newName = "Renamed" + Guid.NewGuid().ToString("N")[..8];
        async Task RenameAsync(TestPlayer p)
        {
            var r = await p.Ask(new ChangeUserDetailsRequest().SetDisplayName(newName));
            Assert.False(r.HasErrors, r.ToString());
        }
        var created = await a.Ask(Match.Public(0));
        var id = created.ChallengeInstanceId!;
        // The game already waits when its future joiner is renamed, so the name has to be right at
        // the join itself.
        if (who == Renamed.JoinerBeforeJoining) await RenameAsync(b);
        Assert.True((await b.Ask(new JoinChallengeRequest().SetChallengeInstanceId(id))).Joined);
        var started = await a.Expect<ChallengeStartedMessage>(m => m.Challenge?.ChallengeId == id);
        var joinerName = who == Renamed.JoinerBeforeJoining ? newName : b.Name;
        Assert.Contains(started.Challenge!.Accepted, p => p.Id == b.Id && p.Name == joinerName);
        // X moves first, so the player named as next at the start is X. Either the creator or the
        // joiner may be.
        var xId = started.Challenge.NextPlayer;
        var (x, o) = xId == a.Id ? (a, b) : (b, a);
        var moves = Match.XWinsTopRow(3);
        await Match.PlayAsync(x, o, id, moves[..^1]);
        // Waits until O's last move has reached X, so a rename below falls between that move and
        // the winning one.
        await x.Expect<ChallengeTurnTakenMessage>(m => m.Challenge?.ChallengeId == id && m.Challenge.ScriptData?.GetNumber("position") == moves[^2]);
        if (who == Renamed.WinnerDuringTheMatch) await RenameAsync(x);
        if (who == Renamed.LoserDuringTheMatch) await RenameAsync(o);
        Assert.False((await x.Ask(Match.Turn(id, "X", moves[^1]))).HasErrors);
        // The name each result text must carry. The joiner is matched as b because b may hold
        // either sign. With LoserDuringTheMatch, o yields the new name and x falls through to the
        // registered one.
        string NameOf(TestPlayer p) => who switch
        {
            Renamed.JoinerBeforeJoining when p == b => newName,
            Renamed.WinnerDuringTheMatch when p == x => newName,
            Renamed.LoserDuringTheMatch when p == o => newName,
            _ => p.Name,
        };
        var won = await x.Expect<ChallengeWonMessage>(m => m.Challenge?.ChallengeId == id);
        var lost = await o.Expect<ChallengeLostMessage>(m => m.Challenge?.ChallengeId == id);
        Assert.Equal("You won against " + NameOf(o) + "!", won.Challenge!.ScriptData!.GetString("messageWon"));
        Assert.Equal(NameOf(x) + " won this game.", lost.Challenge!.ScriptData!.GetString("messageLost"));
        await using var db = Store.Read();
        // Exactly one win was added to the 2 set at the start, so a rename neither loses the win
        // nor counts it twice.
        Assert.Equal(1, await db.Players.Where(p => p.Id == x.Id).Select(p => p.Wins3).SingleAsync() - 2);
    }

    /// <summary>
    /// What happens to the waiting game between its creation and the join under test.
    /// </summary>
    public enum Meanwhile { Withdrawn, JoinedByAnother, Expired }

    [Theory]
    [InlineData(Meanwhile.Withdrawn)]
    [InlineData(Meanwhile.JoinedByAnother)]
    [InlineData(Meanwhile.Expired)]
    public async Task A_join_of_a_game_this_node_holds_as_waiting_starts_it_only_if_it_still_waits(Meanwhile meanwhile)
    {
        await using var a = await TestPlayer.RegisterAsync(server.Address);
        await using var b = await TestPlayer.RegisterAsync(server.Address);
        await using var c = await TestPlayer.RegisterAsync(server.Address);
        // A game joined before, so this node has the joiners' names at hand.
        foreach (var joiner in new[] { b, c })
        {
            var (x0, o0, id0) = await Match.PublicGameAsync(a, joiner, 0);
            await Match.PlayAsync(x0, o0, id0, Match.Draw(3));
            await x0.Expect<ChallengeDrawnMessage>(m => m.Challenge?.ChallengeId == id0);
        }
        var id = (await a.Ask(Match.Public(1))).ChallengeInstanceId!;
        switch (meanwhile)
        {
            // The creator leaves before anyone has joined, so the join must be refused.
            case Meanwhile.Withdrawn:
                await a.Ask(new LogEventRequest().SetEventKey("leaveLoby"));
                Assert.False((await b.Ask(new JoinChallengeRequest().SetChallengeInstanceId(id))).Joined);
                break;
            case Meanwhile.Expired:
                // The row's expiry, behind the node's back: the copy it holds still says the game waits.
                await server.ExecuteAsync($"UPDATE \"Challenges\" SET \"ExpiresAt\" = {server.Clock.GetUtcNow().UtcTicks} WHERE \"Id\" = '{id}'");
                Assert.False((await b.Ask(new JoinChallengeRequest().SetChallengeInstanceId(id))).Joined);
                break;
            case Meanwhile.JoinedByAnother:
                // Both judged on the same waiting game at once: one starts it.
                var joins = await Task.WhenAll(b.Ask(new JoinChallengeRequest().SetChallengeInstanceId(id)), c.Ask(new JoinChallengeRequest().SetChallengeInstanceId(id)));
                Assert.Equal(1, joins.Count(j => j.Joined == true));
                var started = await a.Expect<ChallengeStartedMessage>(m => m.Challenge?.ChallengeId == id);
                // Either request may come first, so the roles are taken from the answers.
                var (winner, loser) = joins[0].Joined == true ? (b, c) : (c, b);
                Assert.Contains(started.Challenge!.Accepted, p => p.Id == winner.Id && p.Name == winner.Name);
                // The refused joiner must not be told of a start; absence can only be shown by
                // waiting a while, here 200 ms.
                Assert.True(await loser.NoneWithin<ChallengeStartedMessage>(TimeSpan.FromMilliseconds(200), m => m.Challenge?.ChallengeId == id));
                await using (var db = Store.Read())
                {
                    var row = await db.Challenges.SingleAsync(r => r.Id == id);
                    Assert.Equal((ChallengeStates.Running, winner.Id), (row.State, row.OpponentId));
                }
                // This case did start a match, so it must not reach the checks below, which demand
                // no start message and no opponent in the row.
                return;
        }
        Assert.True(await a.NoneWithin<ChallengeStartedMessage>(TimeSpan.FromMilliseconds(200), m => m.Challenge?.ChallengeId == id));
        await using (var db = Store.Read())
            Assert.Null(await db.Challenges.Where(r => r.Id == id).Select(r => r.OpponentId).SingleAsync());
    }

    /// <summary>
    /// Both updates carry the same new state; only the copy held beforehand differs. An update
    /// names the next player but not who plays X, so a waiting copy cannot be turned into a running
    /// match from it.
    /// </summary>
    [Fact]
    public void A_copy_of_a_waiting_game_goes_when_another_node_says_the_match_runs_and_a_running_one_moves_on()
    {
        var matches = new RunningMatches();
        var waiting = new ChallengeRow { Id = "waiting", ChallengerId = "a", State = ChallengeStates.Issued, Cells = ".........", Version = Guid.NewGuid() };
        var running = new ChallengeRow
        {
            Id = "running", ChallengerId = "a", OpponentId = "b", XPlayerId = "a", NextPlayerId = "a", State = ChallengeStates.Running, Cells = ".........",
            Version = Guid.NewGuid(),
        };
        matches.Keep(waiting);
        matches.Keep(running);
        var version = Guid.NewGuid();
        // Started and moved on another node: the waiting copy knows neither the second player nor the signs.
        matches.Update(new MatchState("waiting", version, ChallengeStates.Running, "X........", "0", "b"));
        matches.Update(new MatchState("running", version, ChallengeStates.Running, "X........", "0", "b"));
        // The waiting copy is dropped rather than kept half filled, so Get returns null for it.
        Assert.Null(matches.Get("waiting"));
        // Cells, moves, next player and version come from the update: X on cell 0 and b to move.
        // The opponent and the X player are not in it and stay as held.
        var moved = matches.Get("running")!;
        Assert.Equal(("X........", "0", "b", version, "b", "a"), (moved.Cells, moved.Moves, moved.NextPlayerId, moved.Version, moved.OpponentId, moved.XPlayerId));
    }
}
