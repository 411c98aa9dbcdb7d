using System.Globalization;
using System.Text;

namespace Minimax;

/// <summary>
/// The cells of one game: a square grid, each cell -1 (empty) or the code of the player who marked it.
/// The board knows nothing of turns; the caller decides which code a move writes.
/// </summary>
public class Board
{
    private int[,] _board;
    private readonly int _mode;

    public Board(int mode)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(mode);
        _mode = mode;
        _board = new int[mode, mode];
        ClearBoard();
    }

    private Board(int mode, int[,] board)
    {
        _mode = mode;
        _board = board;
    }

    /// <summary>An independent copy: later writes to either board do not reach the other.</summary>
    public Board CloneBoard() => new(_mode, (int[,])_board.Clone());

    /// <summary>Takes <paramref name="b"/> itself as the grid (no copy), so the caller and the board share it.</summary>
    public void SetBoard(int[,] b)
    {
        ArgumentNullException.ThrowIfNull(b);
        // A grid of another size would leave the side length and the cells disagreeing, which every
        // later judgement would get wrong; refuse it instead.
        if (b.GetLength(0) != _mode || b.GetLength(1) != _mode)
        {
            throw new ArgumentException($"the grid must be {_mode} by {_mode}, not {b.GetLength(0)} by {b.GetLength(1)}", nameof(b));
        }
        _board = b;
    }

    /// <summary>The grid itself (no copy).</summary>
    public int[,] GetBoard() => _board;

    public int GetMode() => _mode;

    public void ClearBoard()
    {
        for (var r = 0; r < _mode; r++)
        {
            for (var c = 0; c < _mode; c++)
            {
                _board[r, c] = -1;
            }
        }
    }

    /// <summary>One new move per empty cell in row-major order; the search relies on this order to break ties.</summary>
    public List<Move> GetPossibleMoves()
    {
        var moves = new List<Move>();
        for (var r = 0; r < _mode; r++)
        {
            for (var c = 0; c < _mode; c++)
            {
                if (_board[r, c] == -1)
                {
                    moves.Add(new Move(r, c));
                }
            }
        }
        return moves;
    }

    /// <summary>Writes <paramref name="player"/> into an empty cell and returns true; an occupied cell is left as it is.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The row or column lies outside the board.</exception>
    public bool ApplyMove(Move m, int player)
    {
        ArgumentNullException.ThrowIfNull(m);
        var row = m.GetRow();
        var column = m.GetColumn();
        if (row < 0 || row >= _mode)
        {
            throw new ArgumentOutOfRangeException(nameof(m), row, $"row must lie in 0..{_mode - 1}");
        }
        if (column < 0 || column >= _mode)
        {
            throw new ArgumentOutOfRangeException(nameof(m), column, $"column must lie in 0..{_mode - 1}");
        }
        if (_board[row, column] != -1)
        {
            return false;
        }
        _board[row, column] = player;
        return true;
    }

    /// <summary>
    /// The first complete line in the order rows, columns, main diagonal, anti-diagonal; otherwise a draw
    /// when no cell is empty, else no result yet. Only lines that run the whole side count.
    /// </summary>
    public LastScore Winner()
    {
        if (_mode is >= 3 and <= 5)
        {
            var n = _mode;
            for (var r = 0; r < n; r++)
            {
                var first = _board[r, 0];
                if (first != -1 && RowComplete(r))
                {
                    return new LastScore(first, LastScore.FirstRow + r);
                }
            }
            for (var c = 0; c < n; c++)
            {
                var first = _board[0, c];
                if (first != -1 && ColumnComplete(c))
                {
                    return new LastScore(first, LastScore.FirstColumn + c);
                }
            }
            var corner = _board[0, 0];
            if (corner != -1 && MainDiagonalComplete())
            {
                return new LastScore(corner, LastScore.LeftDiagonal);
            }
            corner = _board[0, n - 1];
            if (corner != -1 && AntiDiagonalComplete())
            {
                return new LastScore(corner, LastScore.RightDiagonal);
            }
        }
        return GetPossibleMoves().Count > 0
            ? new LastScore(-1, LastScore.Negative)
            : new LastScore(2, LastScore.Negative);
    }

    private bool RowComplete(int r)
    {
        for (var c = 0; c + 1 < _mode; c++)
        {
            if (_board[r, c] != _board[r, c + 1])
            {
                return false;
            }
        }
        return true;
    }

    private bool ColumnComplete(int c)
    {
        for (var r = 0; r + 1 < _mode; r++)
        {
            if (_board[r, c] != _board[r + 1, c])
            {
                return false;
            }
        }
        return true;
    }

    private bool MainDiagonalComplete()
    {
        for (var i = 0; i + 1 < _mode; i++)
        {
            if (_board[i, i] != _board[i + 1, i + 1])
            {
                return false;
            }
        }
        return true;
    }

    private bool AntiDiagonalComplete()
    {
        var last = _mode - 1;
        for (var i = 0; i + 1 < _mode; i++)
        {
            if (_board[i, last - i] != _board[i + 1, last - i - 1])
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>For logs: each row's cells, each followed by a blank, then " // ".</summary>
    public override string ToString()
    {
        var text = new StringBuilder();
        for (var r = 0; r < _mode; r++)
        {
            for (var c = 0; c < _mode; c++)
            {
                text.Append(_board[r, c].ToString(CultureInfo.InvariantCulture)).Append(' ');
            }
            text.Append(" // ");
        }
        return text.ToString();
    }
}
