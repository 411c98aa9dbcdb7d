/*
 * Pins down how Board.Winner judges a position. The score it returns is read as a pair: the winner
 * (1 for X, 0 for O, 2 for a full board without a line, -1 while open) and the mode that tells
 * which line won. When several lines are complete the search order decides, so reordering the
 * checks in Winner changes these results even where the winner stays the same.
 */
using Minimax;

namespace Gridlark.Rules.Tests;

public class WinnerTests
{
    /// <summary>
    /// In XXX / XO. / XO. both the first row and the first column are full of X, and the row is
    /// reported; in X.X / OXO / X.X both diagonals are, and the left one is.
    /// </summary>
    [Theory]
    // Undecided and drawn boards.
    [InlineData("... / ... / ...", -1, LastScore.Negative)]
    [InlineData("XOX / XOO / OXX", 2, LastScore.Negative)]
    [InlineData("XOXO / OXOX / XOXO / XOXO", 2, LastScore.Negative)]
    // A full board whose last mark completes a line is a win, not a draw.
    [InlineData("XOX / OXO / OXX", 1, LastScore.LeftDiagonal)]
    // Noughts win with code 0, distinct from an undecided board's -1.
    [InlineData("OOO / XX. / X..", 0, LastScore.FirstRow)]
    // Lines must run the whole side.
    [InlineData("XXX. / OO.. / O... / ....", -1, LastScore.Negative)]
    [InlineData("XXXO / OO.. / O... / ....", -1, LastScore.Negative)]
    [InlineData(".X... / ..X.. / ...X. / ....X / O.OO.", -1, LastScore.Negative)]
    [InlineData("X.... / .X... / ..X.. / ...X. / .....", -1, LastScore.Negative)]
    // Rows before columns, columns before diagonals, the main diagonal before the anti-diagonal.
    [InlineData("XXX / XO. / XO.", 1, LastScore.FirstRow)]
    [InlineData("X.O / XO. / XO.", 1, LastScore.FirstColumn)]
    [InlineData("X.. / XX. / X.X", 1, LastScore.FirstColumn)]
    [InlineData("O.X / OX. / XXO", 1, LastScore.RightDiagonal)]
    [InlineData("X.X / OXO / X.X", 1, LastScore.LeftDiagonal)]
    [InlineData(".XO / .XO / OXO", 1, LastScore.SecondColumn)]
    [InlineData("..X. / ..X. / ..X. / ..X.", 1, LastScore.ThirdtColumn)]
    [InlineData("...O / ..O. / .O.. / O...", 0, LastScore.RightDiagonal)]
    [InlineData("O... / .O.. / ..O. / ...O", 0, LastScore.LeftDiagonal)]
    [InlineData(".... / .... / XXXX / ....", 1, LastScore.ThirdRow)]
    [InlineData("..... / ..... / ..... / OOOOO / .....", 0, LastScore.FourthRow)]
    [InlineData("..... / ..... / ..... / ..... / XXXXX", 1, LastScore.FifthRow)]
    [InlineData("....O / ....O / ....O / ....O / ....O", 0, LastScore.FifthColumn)]
    [InlineData("...X. / ...X. / ...X. / ...X. / ...X.", 1, LastScore.FourthColumn)]
    // Boards no game reaches: the first line in the order decides, whoever else has one.
    [InlineData("OOO / XXX / ...", 0, LastScore.FirstRow)]
    [InlineData("X.O / X.O / X.O", 1, LastScore.FirstColumn)]
    [InlineData("XO.. / XO.. / XO.. / XO..", 1, LastScore.FirstColumn)]
    public void WinnerReportsTheFirstCompleteLine(string rows, int winner, int winMode)
    {
        var board = Boards.Parse(rows);
        var before = board.ToString();
        var score = board.Winner();
        Assert.Equal((winner, winMode), (score.GetWinner(), score.GetWinMode()));
        Assert.Equal(before, board.ToString());
        // A second call must hand out another object, so a score still held is not the one
        // returned later.
        Assert.NotSame(score, board.Winner());
    }

    [Fact]
    public void CompletingTheBottomRowAndRightColumnOfFiveByFive()
    {
        // Only the corner is open: it finishes the row for O or the column for X.
        var board = Boards.Parse("....X / ....X / ....X / ....X / OOOO.");
        Assert.Equal(-1, board.Winner().GetWinner());
        board.ApplyMove(new Move(4, 4), 0);
        Assert.Equal((0, 4), (board.Winner().GetWinner(), board.Winner().GetWinMode()));
        // Swapping the corner's O for X breaks the row and completes the column, so the mode goes
        // from 4 to 14. This needs GetBoard to return the live grid, not a copy.
        board.GetBoard()[4, 4] = 1;
        Assert.Equal((1, 14), (board.Winner().GetWinner(), board.Winner().GetWinMode()));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(6)]
    public void OtherSidesHaveNoLinesOnlyDrawsAndOpenBoards(int side)
    {
        var board = new Board(side);
        for (var c = 0; c < side; c++)
        {
            board.ApplyMove(new Move(0, c), 1);
        }
        // At side 2, XX above two empty cells is still open.
        Assert.Equal((-1, -1), (board.Winner().GetWinner(), board.Winner().GetWinMode()));
        var grid = board.GetBoard();
        for (var r = 0; r < side; r++)
        {
            for (var c = 0; c < side; c++)
            {
                grid[r, c] = 1;
            }
        }
        // Full of X, yet a draw: no line is looked for at these sides.
        Assert.Equal((2, -1), (board.Winner().GetWinner(), board.Winner().GetWinMode()));
    }
}
