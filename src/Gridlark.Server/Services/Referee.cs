using Minimax;

namespace Gridlark.Server.Services;

/// <summary>Judges online moves with the same rules the game uses locally.</summary>
public static class Referee
{
    public static int SideOf(int boardMode) => boardMode switch { 1 => 4, 2 => 5, _ => 3 };

    public static string EmptyCells(int boardMode) => new('.', SideOf(boardMode) * SideOf(boardMode));

    /// <summary>Outcome after a move: winner code (-1 none, 2 draw, 1 = "X", 0 = "O") and the win-mode code.</summary>
    public static (int Winner, int WinMode) Judge(string cells, int side)
    {
        var board = new Board(side);
        for (var i = 0; i < cells.Length; i++)
        {
            if (cells[i] == '.') continue;
            board.ApplyMove(new Move(i / side, i % side), cells[i] == 'X' ? 1 : 0);
        }
        var score = board.Winner();
        return (score.GetWinner(), score.GetWinMode());
    }

    /// <summary>
    /// Whether the match is over after a move: a full line of one sign, or no empty cell left. The same answer as
    /// <see cref="Judge"/>'s winner not being -1, read straight off the cells, for the move that keeps a match running.
    /// </summary>
    public static bool Over(string cells, int side)
    {
        if (!cells.Contains('.')) return true;
        var main = true;
        var anti = true;
        for (var i = 0; i < side; i++)
        {
            if (LineOf(cells, i * side, 1, side) || LineOf(cells, i, side, side)) return true;
            main &= cells[i * (side + 1)] != '.' && cells[i * (side + 1)] == cells[0];
            anti &= cells[(i + 1) * (side - 1)] != '.' && cells[(i + 1) * (side - 1)] == cells[side - 1];
        }
        return main || anti;
    }

    private static bool LineOf(string cells, int start, int step, int side)
    {
        var first = cells[start];
        if (first == '.') return false;
        for (var k = 1; k < side; k++)
            if (cells[start + k * step] != first) return false;
        return true;
    }
}
