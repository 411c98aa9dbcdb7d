// Stand-in for the shared rules library until it is available on this branch; removed when it is.
namespace Minimax;

public sealed class Move(int row, int column)
{
    public int GetRow() => row;
    public int GetColumn() => column;
}

public sealed class LastScore(int winner, int winMode)
{
    public int GetWinner() => winner;
    public int GetWinMode() => winMode;
}

public sealed class Board
{
    private readonly int[,] _board;
    private readonly int _mode;

    public Board(int mode)
    {
        _mode = mode;
        _board = new int[mode, mode];
        for (var r = 0; r < mode; r++) for (var c = 0; c < mode; c++) _board[r, c] = -1;
    }

    /// <summary>
    /// A cell can be taken only while it holds -1; a taken cell returns false and the board stays
    /// as it was. Coordinates outside the board throw, and whose turn it is isn't checked here.
    /// </summary>
    public bool ApplyMove(Move m, int player)
    {
        if (_board[m.GetRow(), m.GetColumn()] != -1) return false;
        _board[m.GetRow(), m.GetColumn()] = player;
        return true;
    }

    /// <summary>
    /// Lines are tested before empty cells, so a last move that completes a line counts as a win,
    /// not a draw. Winner -1 means play goes on, 2 a full board without a line. On a 3x3 board,
    /// player 1 holding the middle column gives winner 1, mode 11.
    /// </summary>
    public LastScore Winner()
    {
        var n = _mode;
        for (var r = 0; r < n; r++) if (Line(r, 0, 0, 1) is { } w) return new LastScore(w, r);
        for (var c = 0; c < n; c++) if (Line(0, c, 1, 0) is { } w) return new LastScore(w, 10 + c);
        if (Line(0, 0, 1, 1) is { } d) return new LastScore(d, 20);
        if (Line(0, n - 1, 1, -1) is { } a) return new LastScore(a, 25);
        for (var r = 0; r < n; r++) for (var c = 0; c < n; c++) if (_board[r, c] == -1) return new LastScore(-1, -1);
        return new LastScore(2, -1);
    }

    private int? Line(int r, int c, int dr, int dc)
    {
        var first = _board[r, c];
        if (first == -1) return null;
        for (var i = 1; i < _mode; i++) if (_board[r + i * dr, c + i * dc] != first) return null;
        return first;
    }
}
