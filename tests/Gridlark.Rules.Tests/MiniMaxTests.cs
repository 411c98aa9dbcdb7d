using Minimax;

namespace Gridlark.Rules.Tests;

/// <summary>The computer player as the game uses it: "O" (code 0) maximizes against "X" (code 1).</summary>
public class MiniMaxTests
{
    private static MiniMax Computer()
    {
        var searcher = new MiniMax();
        searcher.SetMaximizingPlayer(0);
        searcher.SetMinimizingPlayer(1);
        return searcher;
    }

    private static (int Row, int Column, int Value) Choose(string rows, int maxDepth)
    {
        var move = Computer().Minimax(Boards.Parse(rows), new Move(), 0, maxDepth, 0);
        return (move.GetRow(), move.GetColumn(), move.GetValue());
    }

    [Theory]
    // A win now scores 9, the highest possible; of two winning cells the lower position.
    [InlineData("OO. / XX. / X..", 10, 0, 2, 9)]
    [InlineData("O.O / XX. / O.X", 10, 0, 1, 9)]
    [InlineData("X.O / X.O / .X.", 1, 2, 2, 9)]
    [InlineData("OOO. / XXX. / X... / ....", 1, 0, 3, 9)]
    // With a depth limit of 2 or more the only cell where "X" would win next is blocked, unless "O" wins first.
    [InlineData("XX. / .O. / ...", 2, 0, 2, 0)]
    [InlineData("XX. / .O. / ...", 10, 0, 2, 0)]
    [InlineData("X.O. / X... / X.O. / ....", 2, 3, 0, 0)]
    [InlineData("XX.X / OO.. / .... / ....", 4, 0, 2, 0)]
    [InlineData("XX.X / OOO. / .... / X...", 4, 1, 3, 9)]
    // Nothing decided within the limit: every score is 0 and the first empty cell is chosen.
    [InlineData("... / ... / ...", 1, 0, 0, 0)]
    [InlineData("X.... / ..... / ..... / ..... / .....", 2, 0, 1, 0)]
    public void ComputerChoosesAsThePlayDemands(string rows, int maxDepth, int row, int column, int value)
    {
        Assert.Equal((row, column, value), Choose(rows, maxDepth));
    }

    [Theory]
    // Opposite corners around a centre "O" are a draw; two open threats of "X" lose at depth 2 (score -8);
    // after "O" has to block the diagonal, "X" forks and wins at depth 4 (score -6).
    [InlineData("X.. / .O. / ..X", 10, 0)]
    [InlineData("XX. / ... / X.O", 10, -8)]
    [InlineData("XO. / .X. / ...", 10, -6)]
    public void PerfectPlayKnowsLostAndDrawnPositions(string rows, int maxDepth, int value)
    {
        Assert.Equal(value, Choose(rows, maxDepth).Value);
    }

    [Theory]
    [InlineData("XXX / OO. / ...", 0, -10)]
    [InlineData("XXX / OO. / ...", 3, -7)]
    [InlineData("OOO / XX. / X..", 2, 8)]
    [InlineData("XOX / XOO / OXX", 4, 0)]
    [InlineData("X.. / .O. / ...", 5, 0)]
    public void DecidedOrFullBoardsAreOnlyEvaluated(string rows, int depth, int value)
    {
        var searcher = Computer();
        var board = Boards.Parse(rows);
        Assert.Equal(value, searcher.Evaluation(board, depth));
        // At the depth limit, on a decided or on a full board, the cell of the move passed in stays.
        var move = searcher.Minimax(board, new Move(2, 1, 55), depth, depth, 0);
        Assert.Equal((2, 1, value), (move.GetRow(), move.GetColumn(), move.GetValue()));
        if (board.Winner().GetWinner() >= 0)
        {
            move = searcher.Minimax(board, new Move(1, 2, 55), depth, depth + 5, 1);
            Assert.Equal((1, 2, value), (move.GetRow(), move.GetColumn(), move.GetValue()));
        }
    }

    [Fact]
    public void MinimizingNodeScoresButKeepsTheCell()
    {
        // "X" to move wins at once at (0, 2): the value is that win, -9, and the move keeps its cell.
        var move = Computer().Minimax(Boards.Parse("XX. / OO. / ..."), new Move(2, 2, 1), 0, 10, 1);
        Assert.Equal((2, 2, -9), (move.GetRow(), move.GetColumn(), move.GetValue()));
    }

    [Theory]
    [InlineData(5, 3, 0, true)]
    [InlineData(3, 3, 0, false)]
    [InlineData(3, 5, 0, false)]
    [InlineData(3, 5, 1, true)]
    [InlineData(5, 5, 1, false)]
    [InlineData(3, 5, 7, true)]
    public void BetterIsStrictInTheMoversDirection(int score, int best, int player, bool better)
    {
        Assert.Equal(better, Computer().Better(score, best, player));
    }

    [Fact]
    public void SearchReturnsTheMovePassedIn()
    {
        var move = new Move();
        Assert.Same(move, Computer().Minimax(new Board(3), move, 0, 2, 0));
        Assert.Throws<ArgumentNullException>(() => Computer().Minimax(null!, new Move(), 0, 2, 0));
        Assert.Throws<ArgumentNullException>(() => Computer().Minimax(new Board(3), null!, 0, 2, 0));
    }
}
