/*
 * Checks how the computer picks its cell, without engine or screen: the constructor takes the
 * search and the random source as delegates, so a test can script both and count their calls.
 * SetPosition gets the board, the board mode, the difficulty and the number of marks standing; it
 * returns the cell as row * side + column, or -1 when none is free. The tables behind MaxDepth and
 * IsRandomOpening are tested on their own as well.
 */
using Gridlark.Game;
using Minimax;

namespace Gridlark.Tests.Game;

public class ComputerPlayerTests
{
    [Theory]
    [InlineData(0, 1, 10)]
    [InlineData(0, 0, 5)]
    [InlineData(1, 1, 5)]
    [InlineData(1, 0, 3)]
    [InlineData(2, 1, 4)]
    [InlineData(2, 0, 2)]
    // a difficulty other than 0 and 1 plays as "EASY"
    [InlineData(0, 7, 5)]
    [InlineData(1, -1, 3)]
    [InlineData(2, 2, 2)]
    public void Depth_by_board_and_difficulty(int boardMode, int gameType, int depth)
    {
        Assert.Equal(depth, ComputerPlayer.MaxDepth(boardMode, gameType));
    }

    [Theory]
    [InlineData(0, new[] { false, false, false, false })]
    [InlineData(1, new[] { true, true, false, false })]
    [InlineData(2, new[] { true, true, true, false })]
    public void Random_opening_covers_the_computers_first_moves(int boardMode, bool[] randomAtComputerMove)
    {
        // the computer moves when 1, 3, 5, 7 marks stand
        for (var i = 0; i < randomAtComputerMove.Length; i++)
            Assert.Equal(randomAtComputerMove[i], ComputerPlayer.IsRandomOpening(boardMode, 2 * i + 1));
    }

    [Fact]
    public void Opening_move_is_random_and_search_takes_over_afterwards()
    {
        var searches = 0;
        var randomCalls = new List<int>();
        var computer = new ComputerPlayer(
            (board, depth) => { searches++; return new Move(3, 3); },
            limit => { randomCalls.Add(limit); return limit - 1; });
        var board = new Board(5);
        board.ApplyMove(new Move(0, 0), 1);

        // The random stub answers 24 - 1 = 23, an index into the free cells and not a position:
        // with cell 0 taken, index 23 is position 24.
        var position = computer.SetPosition(board, 2, 1, 1);

        Assert.Equal(24, position); // the last of the 24 free cells
        Assert.Equal(new[] { 24 }, randomCalls);
        Assert.Equal(0, searches);
        // SetPosition has put the computer's mark, 0, on the board itself.
        Assert.Equal(0, board.GetBoard()[4, 4]);

        // with seven marks standing the opening is over: the search chooses
        Assert.Equal(18, computer.SetPosition(board, 2, 1, 7));
        // The searched move (3, 3) is 3 * 5 + 3 = 18. The board holds only two marks here, so the
        // count passed in, 7, ends the opening.
        Assert.Equal(1, searches);
        Assert.Single(randomCalls);
    }

    [Fact]
    public void Falls_back_to_the_first_free_cell_when_the_search_names_a_taken_cell()
    {
        var computer = new ComputerPlayer((board, depth) => new Move(0, 0), _ => 0);
        var board = new Board(3);
        board.ApplyMove(new Move(0, 0), 1);

        // Board mode 0 has no random opening, so the search is asked even at one mark.
        Assert.Equal(1, computer.SetPosition(board, 0, 0, 1));
        Assert.Equal(0, board.GetBoard()[0, 1]);
    }

    [Fact]
    public void Full_board_gives_minus_one()
    {
        var computer = new ComputerPlayer((board, depth) => new Move(0, 0), _ => 0);
        var board = new Board(3);
        foreach (var m in board.GetPossibleMoves()) board.ApplyMove(m, 1);
        Assert.Equal(-1, computer.SetPosition(board, 0, 0, 9));
    }

    [Fact]
    public void Search_gets_the_depth_of_the_table()
    {
        var depths = new List<int>();
        var computer = new ComputerPlayer((board, depth) => { depths.Add(depth); return new Move(2, 2); }, _ => 0);
        // Five marks is the first count past the opening of board mode 1; board mode 0 searches
        // from one mark on.
        computer.SetPosition(new Board(4), 1, 1, 5);
        computer.SetPosition(new Board(4), 1, 0, 5);
        computer.SetPosition(new Board(3), 0, 3, 1);
        Assert.Equal(new[] { 5, 3, 5 }, depths);
    }
}
