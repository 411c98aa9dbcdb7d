/*
 * Pins down how Board and Move behave for the code that plays and searches on them. A cell holds
 * -1 when empty and otherwise the code of the player, 1 or 0. Tests set up positions with
 * Boards.Parse or ApplyMove, then look at the raw grid from GetBoard as well as at the list of
 * possible moves, so a refused call can be shown to have left the board untouched.
 */
using Minimax;

namespace Gridlark.Rules.Tests;

public class BoardTests
{
    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void NewAndClearedBoardsAreEmptyAndKeepTheirSide(int side)
    {
        var board = new Board(side);
        Assert.Equal(side, board.GetMode());
        Assert.All(board.GetBoard().Cast<int>(), cell => Assert.Equal(-1, cell));

        // Marks the first and last cells, one with each code, so clearing has to reach both ends
        // of the grid and remove both values.
        board.ApplyMove(new Move(0, 0), 1);
        board.ApplyMove(new Move(side - 1, side - 1), 0);
        board.ClearBoard();
        Assert.Equal(side, board.GetMode());
        Assert.Equal(side * side, board.GetBoard().Length);
        Assert.All(board.GetBoard().Cast<int>(), cell => Assert.Equal(-1, cell));
    }

    [Fact]
    public void CloneIsIndependentBothWays()
    {
        var board = Boards.Parse("X.. / .O. / ...");
        var clone = board.CloneBoard();
        Assert.Equal(3, clone.GetMode());
        Assert.Equal(board.ToString(), clone.ToString());

        // Each side writes a cell that is empty on both boards, and the other side must still show
        // -1 there. Shared storage would fail in either direction.
        Assert.True(clone.ApplyMove(new Move(2, 2), 1));
        Assert.Equal(-1, board.GetBoard()[2, 2]);
        Assert.True(board.ApplyMove(new Move(0, 2), 0));
        Assert.Equal(-1, clone.GetBoard()[0, 2]);
    }

    [Fact]
    public void SetBoardAndGetBoardShareTheGrid()
    {
        var board = new Board(3);
        var grid = Boards.Snapshot(Boards.Parse("X.. / ... / ..O"));
        board.SetBoard(grid);
        Assert.Same(grid, board.GetBoard());

        // Writes behind the board's back: the move on (1, 1) is refused only because the board
        // reads this same array. The next move checks the opposite direction, from board to grid.
        grid[1, 1] = 1;
        Assert.False(board.ApplyMove(new Move(1, 1), 0));
        board.ApplyMove(new Move(0, 1), 0);
        Assert.Equal(0, grid[0, 1]);
    }

    [Theory]
    [InlineData(3, 4)]
    [InlineData(4, 3)]
    [InlineData(5, 0)]
    public void SetBoardRefusesAGridOfAnotherSize(int side, int gridSide)
    {
        var board = new Board(side);
        var before = board.GetBoard();
        Assert.Throws<ArgumentException>(() => board.SetBoard(new int[gridSide, gridSide]));
        // A grid with the right number of rows but one column too many must fail as well, so
        // checking only the first dimension is not enough.
        Assert.Throws<ArgumentException>(() => board.SetBoard(new int[side, side + 1]));
        Assert.Throws<ArgumentNullException>(() => board.SetBoard(null!));
        Assert.Same(before, board.GetBoard());
    }

    [Fact]
    public void NegativeSideIsRefused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new Board(-1));
    }

    [Fact]
    public void PossibleMovesAreTheEmptyCellsInRowMajorOrder()
    {
        var empty = new Board(4).GetPossibleMoves();
        Assert.Equal(16, empty.Count);
        Assert.Equal((0, 0), (empty[0].GetRow(), empty[0].GetColumn()));
        Assert.Equal((0, 1), (empty[1].GetRow(), empty[1].GetColumn()));
        // Index 4 is the first cell of the second row, since a row of this board holds 4 cells.
        // The order matters beyond this test: the search keeps the first of equally good moves, so
        // another order would change which cell it chooses.
        Assert.Equal((1, 0), (empty[4].GetRow(), empty[4].GetColumn()));
        Assert.All(empty, m => Assert.Equal(0, m.GetValue()));

        var some = Boards.Parse("X.O / ..X / O..").GetPossibleMoves();
        Assert.Equal([(0, 1), (1, 0), (1, 1), (2, 1), (2, 2)], some.Select(m => (m.GetRow(), m.GetColumn())));

        Assert.Empty(Boards.Parse("XOX / XOO / OXX").GetPossibleMoves());
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(1, 0)]
    [InlineData(0, 0)]
    [InlineData(0, 1)]
    public void ApplyMoveOnAnOccupiedCellChangesNothing(int present, int written)
    {
        var board = new Board(3);
        Assert.True(board.ApplyMove(new Move(1, 2), present));
        Assert.False(board.ApplyMove(new Move(1, 2), written));
        Assert.Equal(present, board.GetBoard()[1, 2]);
        // Of the 9 cells only the first move's is taken, so 8 stay open; the refused write neither
        // overwrote nor freed a cell.
        Assert.Equal(8, board.GetPossibleMoves().Count);
    }

    /// <summary>
    /// Valid indexes run from 0 to side - 1. The cases take values just below and exactly at the
    /// side for row and column, plus an extreme negative one.
    /// </summary>
    [Theory]
    [InlineData(3, -1, 0)]
    [InlineData(3, 0, -1)]
    [InlineData(3, 3, 0)]
    [InlineData(3, 0, 3)]
    [InlineData(4, 4, 4)]
    [InlineData(5, 0, 5)]
    [InlineData(5, int.MinValue, 2)]
    public void ApplyMoveOutsideTheBoardIsRefused(int side, int row, int column)
    {
        var board = new Board(side);
        Assert.Throws<ArgumentOutOfRangeException>(() => board.ApplyMove(new Move(row, column), 1));
        Assert.Equal(side * side, board.GetPossibleMoves().Count);
    }

    /// <summary>
    /// Each cell is followed by a space and each row by " // ", which gives two spaces before the
    /// slashes and a trailing separator after the last row.
    /// </summary>
    [Theory]
    [InlineData("... / ... / ...", "-1 -1 -1  // -1 -1 -1  // -1 -1 -1  // ")]
    [InlineData("X.O / .X. / O..", "1 -1 0  // -1 1 -1  // 0 -1 -1  // ")]
    [InlineData("XO.. / .... / .... / ...O", "1 0 -1 -1  // -1 -1 -1 -1  // -1 -1 -1 -1  // -1 -1 -1 0  // ")]
    public void ToStringListsTheRowsFromTheTop(string rows, string expected)
    {
        Assert.Equal(expected, Boards.Parse(rows).ToString());
    }

    [Fact]
    public void SetMoveTakesTheCellButNotTheValue()
    {
        var move = new Move(0, 0, 7);
        // The cell becomes (2, 1) but the value stays 7, not -3. The plain search depends on this
        // split, as it copies score and cell in separate calls.
        move.SetMove(new Move(2, 1, -3));
        Assert.Equal((2, 1, 7), (move.GetRow(), move.GetColumn(), move.GetValue()));

        var blank = new Move();
        Assert.Equal((0, 0, 0), (blank.GetRow(), blank.GetColumn(), blank.GetValue()));
        blank.SetColummn(4);
        Assert.Equal(4, blank.GetColumn());
    }
}
