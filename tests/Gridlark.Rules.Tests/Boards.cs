/*
 * Converts text diagrams into boards and copies grids for the tests. The number of rows sets the
 * side, so every row must have that many cells once spaces are removed.
 */
using Minimax;

namespace Gridlark.Rules.Tests;

/// <summary>Boards written as rows separated by '/': 'X' is code 1, 'O' code 0, '.' empty.</summary>
internal static class Boards
{
    public static Board Parse(string rows)
    {
        var lines = rows.Split('/', StringSplitOptions.TrimEntries);
        var board = new Board(lines.Length);
        // This is the board's own array, so cells are written without ApplyMove and positions no
        // game could reach are allowed.
        var grid = board.GetBoard();
        for (var r = 0; r < lines.Length; r++)
        {
            var cells = lines[r].Replace(" ", "");
            if (cells.Length != lines.Length)
            {
                throw new ArgumentException($"row {r} of \"{rows}\" has {cells.Length} cells");
            }
            for (var c = 0; c < cells.Length; c++)
            {
                grid[r, c] = cells[c] switch
                {
                    'X' => 1,
                    'O' => 0,
                    '.' => -1,
                    _ => throw new ArgumentException($"unknown cell '{cells[c]}'"),
                };
            }
        }
        return board;
    }

    public static int[,] Snapshot(Board board) => (int[,])board.GetBoard().Clone();
}
