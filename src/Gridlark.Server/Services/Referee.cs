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
}
