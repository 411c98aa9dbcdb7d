using Gridlark.Server.Data;
using Gridlark.Server.Services;

namespace Gridlark.Server.Tests;

/// <summary>The short cuts a move on a held match takes say exactly what the general paths say.</summary>
public sealed class MoveJudgingTests
{
    [Fact]
    public void The_quick_end_check_agrees_with_the_referee_on_every_3x3_board()
    {
        var cells = new char[9];
        for (var code = 0; code < 19683; code++)
        {
            for (int i = 0, rest = code; i < 9; i++, rest /= 3) cells[i] = ".XO"[rest % 3];
            AssertAgrees(new string(cells), 3);
        }
    }

    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    public void The_quick_end_check_agrees_with_the_referee_on_larger_boards(int side)
    {
        var n = side * side;
        // Every line of each sign on an otherwise empty board and on one with a few other marks.
        var lines = new List<int[]>();
        for (var r = 0; r < side; r++) lines.Add(Enumerable.Range(0, side).Select(c => r * side + c).ToArray());
        for (var c = 0; c < side; c++) lines.Add(Enumerable.Range(0, side).Select(r => r * side + c).ToArray());
        lines.Add(Enumerable.Range(0, side).Select(i => i * (side + 1)).ToArray());
        lines.Add(Enumerable.Range(0, side).Select(i => (i + 1) * (side - 1)).ToArray());
        foreach (var line in lines)
            foreach (var sign in "XO")
            {
                var cells = Enumerable.Repeat('.', n).ToArray();
                foreach (var i in line) cells[i] = sign;
                AssertAgrees(new string(cells), side);
                // One cell of the line taken by the other sign: no line any more.
                cells[line[side / 2]] = sign == 'X' ? 'O' : 'X';
                AssertAgrees(new string(cells), side);
            }
        // Boards filled at random to every depth, full ones (draws or wins) among them.
        var random = new Random(side);
        for (var round = 0; round < 20_000; round++)
        {
            var cells = Enumerable.Repeat('.', n).ToArray();
            var filled = random.Next(n + 1);
            foreach (var i in Enumerable.Range(0, n).OrderBy(_ => random.Next()).Take(filled)) cells[i] = random.Next(2) == 0 ? 'X' : 'O';
            AssertAgrees(new string(cells), side);
        }
    }

    private static void AssertAgrees(string cells, int side) =>
        Assert.True(Referee.Over(cells, side) == (Referee.Judge(cells, side).Winner != -1), cells);

    [Theory]
    [InlineData("0f3c9a1b2d4e", "7a8b9c0d", 0, "X")]
    [InlineData("c-1_2.3:4", "p2", 24, "O")]
    [InlineData("id with space", "näme", 7, "X")]
    [InlineData("a\"b\\c", "<p>&'+", 15, "O")]
    [InlineData("", "", 3, "X")]
    public void The_turn_taken_text_written_out_is_the_message_the_node_tree_makes(string challengeId, string nextPlayer, int pos, string sign)
    {
        var c = new ChallengeRow { Id = challengeId, NextPlayerId = nextPlayer };
        Assert.Equal(Work.BodyOf(Challenges.TurnTakenMessage(c, pos, sign)), Challenges.TurnTakenBody(challengeId, nextPlayer, pos, sign));
        // The stored text after the number, written in one piece, is what the general composition makes of that message.
        Assert.Equal(Work.TailOfBody(System.Text.Json.JsonSerializer.Serialize(nameof(Gridlark.Backend.ChallengeTurnTakenMessage)), Work.BodyOf(Challenges.TurnTakenMessage(c, pos, sign))),
            Challenges.TurnTakenTail(challengeId, nextPlayer, pos, sign));
    }

    [Fact]
    public void Versions_handed_out_at_once_on_many_threads_never_repeat()
    {
        // A repeated version would let an update made on a stale copy pass the row's guard.
        var seen = new System.Collections.Concurrent.ConcurrentDictionary<Guid, byte>();
        Parallel.For(0, 8, _ =>
        {
            for (var i = 0; i < 20_000; i++) Assert.True(seen.TryAdd(RowVersions.Next(), 0));
        });
        Assert.DoesNotContain(Guid.Empty, seen.Keys);
    }
}
