/*
 * Plays whole matches against one shared server and checks what the players are told and what is
 * stored afterwards. The theory runs each board size to a win for X, a win for O and a draw, then
 * looks at the result messages, the refusal of further moves and both players' statistics. The
 * other test plays several matches between the same two players and reads their places on the
 * leaderboards. New players are registered in each test, so their counts start from nothing even
 * though the server is shared.
 */
using Gridlark.Backend;

namespace Gridlark.Server.Tests;

public sealed class MatchTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    public static TheoryData<int, string> Games()
    {
        var d = new TheoryData<int, string>();
        foreach (var mode in new[] { 0, 1, 2 })
            foreach (var outcome in new[] { "X", "O", "draw" })
                d.Add(mode, outcome);
        return d;
    }

    [Theory]
    [MemberData(nameof(Games))]
    public async Task Whole_match_ends_with_result_messages_points_and_statistics(int mode, string outcome)
    {
        await using var a = await TestPlayer.RegisterAsync(server.Address);
        await using var b = await TestPlayer.RegisterAsync(server.Address);
        var (x, o, id) = await Match.PublicGameAsync(a, b, mode);
        // Modes 0, 1 and 2 are boards of side 3, 4 and 5.
        var n = mode + 3;
        var moves = outcome switch { "X" => Match.XWinsTopRow(n), "O" => Match.OWinsFirstColumn(n), _ => Match.Draw(n) };
        await Match.PlayAsync(x, o, id, moves);
        var last = moves[^1];
        // X makes the odd-numbered moves, so an odd count ends with X. On 3x3 a win for X takes 5
        // moves and one for O takes 6; a draw takes 9 moves and ends with X, but on 4x4 it takes
        // 16 and ends with O.
        var lastSign = moves.Length % 2 == 1 ? "X" : "O";
        // Points for the winner and the loser grow with the board.
        var (win, loss) = mode switch { 0 => (10, 3), 1 => (20, 5), _ => (30, 8) };

        if (outcome == "draw")
        {
            // A draw sends both players the same kind of message, carrying the move that filled
            // the board.
            foreach (var p in new[] { x, o })
            {
                var d = await p.Expect<ChallengeDrawnMessage>(m => m.Challenge?.ChallengeId == id);
                Assert.Equal(last, d.Challenge!.ScriptData!.GetNumber("position"));
                Assert.Equal(lastSign, d.Challenge.ScriptData.GetString("playerSign"));
                Assert.False(string.IsNullOrEmpty(d.Challenge.ScriptData.GetString("messageDraw")));
            }
        }
        else
        {
            var (winner, loser) = outcome == "X" ? (x, o) : (o, x);
            var won = await winner.Expect<ChallengeWonMessage>(m => m.Challenge?.ChallengeId == id);
            var lost = await loser.Expect<ChallengeLostMessage>(m => m.Challenge?.ChallengeId == id);
            var expectedMode = outcome == "X" ? 0 : 10; // top row, first column
            Assert.Equal(win, won.Challenge!.ScriptData!.GetNumber("winPoints"));
            Assert.Equal(loss, lost.Challenge!.ScriptData!.GetNumber("losePoints"));
            // Winner and loser must be told of the same line and the same closing move.
            foreach (var sd in new[] { won.Challenge.ScriptData, lost.Challenge.ScriptData! })
            {
                Assert.Equal(expectedMode, sd.GetNumber("winMode"));
                Assert.Equal(last, sd.GetNumber("position"));
                Assert.Equal(outcome, sd.GetString("playerSign"));
            }
            // Each message names the opponent, not the player who receives it.
            Assert.Contains(loser.Name, won.Challenge.ScriptData.GetString("messageWon"));
            Assert.Contains(winner.Name, lost.Challenge.ScriptData!.GetString("messageLost"));
            // The winner is newly registered, so this is that player's first win.
            var earned = await winner.Expect<AchievementEarnedMessage>(m => m.AchievementShortCode == "firstWin");
            Assert.Equal("First Victory", earned.AchievementName);
        }

        // The last move gets no turn-taken message: the match is over.
        Assert.True(await o.NoneWithin<ChallengeTurnTakenMessage>(TimeSpan.FromMilliseconds(100), m => m.Challenge?.ScriptData?.GetNumber("position") == last));
        // Cell 0 is taken in each of the move lists, yet the error must be about the finished
        // match and not about the cell.
        var after = await x.Ask(Match.Turn(id, "X", 0));
        Assert.Equal("NOT_RUNNING", after.Errors.GetString("challengeInstanceId"));

        var prefix = mode switch { 0 => "3x3", 1 => "4x4", _ => "5x5" };
        foreach (var p in new[] { x, o })
        {
            var details = await p.Ask(new AccountDetailsRequest());
            var sd = details.ScriptData!;
            // Exactly one of the three counters is 1 after a single match: (1, 0, 0) for the
            // winner, (0, 0, 1) for the loser and (0, 1, 0) for both after a draw.
            var (w, dr, l) = outcome == "draw" ? (0, 1, 0) : (p.Id == (outcome == "X" ? x.Id : o.Id) ? (1, 0, 0) : (0, 0, 1));
            Assert.Equal(w, sd.GetNumber(prefix + "Wins"));
            Assert.Equal(dr, sd.GetNumber(prefix + "Draw"));
            Assert.Equal(l, sd.GetNumber(prefix + "Loses"));
            // The match must not be counted under another board size.
            foreach (var other in new[] { "3x3", "4x4", "5x5" }.Where(k => k != prefix))
                Assert.Equal(0, sd.GetNumber(other + "Wins"));
            // Neither player has changed the avatar, so this is the one a new player starts with.
            Assert.Equal("avatar_01", sd.GetString("avatar"));
        }
    }

    [Fact]
    public async Task Leaderboards_rank_the_winner_above_the_loser_with_names_scores_and_avatars()
    {
        await using var a = await TestPlayer.RegisterAsync(server.Address);
        await using var b = await TestPlayer.RegisterAsync(server.Address);
        // Only a changes the avatar, so the leaderboard has to show one chosen and one initial
        // value.
        var avatar = await a.Ask(new ChangeUserDetailsRequest().SetScriptData(new DataObject().Set("avatar", "avatar_07")));
        Assert.False(avatar.HasErrors);
        // The server decides who is X in each game and X wins each of them, so the wins are
        // counted by player id as they happen.
        var wins = new Dictionary<string, int> { [a.Id] = 0, [b.Id] = 0 };
        for (var game = 0; game < 3; game++)
        {
            var (x, o, id) = await Match.PublicGameAsync(a, b, 2);
            await Match.PlayAsync(x, o, id, Match.XWinsTopRow(5));
            await x.Expect<ChallengeWonMessage>(m => m.Challenge?.ChallengeId == id);
            await o.Expect<ChallengeLostMessage>(m => m.Challenge?.ChallengeId == id);
            wins[x.Id]++;
        }
        // Three games without a draw cannot end level: the split is 3 to 0 or 2 to 1.
        var (top, bottom) = wins[a.Id] > wins[b.Id] ? (a.Id, b.Id) : (b.Id, a.Id);
        // The month comes from the server's clock, since that is the clock the server's own boards
        // go by.
        var board = Wire.MonthlySnapshotCode(server.Clock.GetUtcNow().UtcDateTime);
        foreach (var code in new[] { Wire.AllTime, board })
        {
            var data = await a.Ask(new LeaderboardDataRequest().SetLeaderboardShortCode(code).SetEntryCount(100));
            Assert.False(data.HasErrors, data.ToString());
            var entries = data.Entries;
            // Ranks must run 1, 2, 3 and so on without gaps or ties; the cast matches the nullable
            // type of Rank.
            Assert.Equal(Enumerable.Range(1, entries.Count).Select(i => (long?)i), entries.Select(e => e.Rank));
            var scores = entries.Select(e => long.Parse(e.ScoreText)).ToList();
            Assert.Equal(scores.OrderByDescending(s => s), scores);
            // Single also fails if a player is listed twice or is missing from the entries.
            var ea = entries.Single(e => e.UserId == a.Id);
            var eb = entries.Single(e => e.UserId == b.Id);
            Assert.Equal(a.Name, ea.UserName);
            Assert.Equal("avatar_07", data.ScriptData!.GetString(a.Id));
            Assert.Equal("avatar_01", data.ScriptData!.GetString(b.Id));
            var (et, eb2) = top == a.Id ? (ea, eb) : (eb, ea);
            Assert.True(et.Rank < eb2.Rank);
            Assert.True(long.Parse(et.ScoreText) > long.Parse(eb2.ScoreText));
        }
        var ranks = await a.Ask(new LeaderboardsEntriesRequest().SetLeaderboards([Wire.AllTime, Wire.MonthlyBest]));
        // The boards come back in the order in which they were asked for.
        Assert.Equal(new[] { Wire.AllTime, Wire.MonthlyBest }, ranks.Entries.Keys);
        Assert.True(ranks.Entries.GetData(Wire.AllTime)!.GetNumber("rank") >= 1);
        // There is no month 13, so the code names no board and must give an error.
        var bad = await a.Ask(new LeaderboardDataRequest().SetLeaderboardShortCode("monthlyBest.SNAPSHOT.2026-13-01").SetEntryCount(10));
        Assert.True(bad.HasErrors);
    }
}
