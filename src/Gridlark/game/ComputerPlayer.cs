using Minimax;

namespace Gridlark.Game;

/// <summary>
/// The computer's choice of cell in single player: a few random moves to open the larger boards, then the depth-limited
/// search. Pure: the board, the counts and the random source come from the caller, so every rule is testable alone.
/// </summary>
public sealed class ComputerPlayer
{
    /// <summary>The computer's player code ("O").</summary>
    public const int ComputerCode = 0;

    /// <summary>The user's player code ("X").</summary>
    public const int UserCode = 1;

    /// <summary>Difficulty value of "HARD"; every other value plays as "EASY".</summary>
    public const int Hard = 1;

    private readonly Func<Board, int, Move> _search;
    private readonly Func<int, int> _randomNumber;

    /// <param name="search">Search for the computer's cell on a board with a depth limit (the computer to move at the root).</param>
    /// <param name="randomNumber">Uniform integer from 0 to limit-1.</param>
    public ComputerPlayer(Func<Board, int, Move> search, Func<int, int> randomNumber)
    {
        _search = search;
        _randomNumber = randomNumber;
    }

    /// <summary>Depth limit by board mode and difficulty.</summary>
    public static int MaxDepth(int boardMode, int gameType)
    {
        var hard = gameType == Hard;
        return boardMode switch
        {
            1 => hard ? 5 : 3,
            2 => hard ? 4 : 2,
            _ => hard ? 10 : 5,
        };
    }

    /// <summary>Whether the computer's move is random: 5x5 while at most 6 marks stand, 4x4 while fewer than 5; never 3x3.</summary>
    public static bool IsRandomOpening(int boardMode, int moveCount) => boardMode switch
    {
        2 => moveCount <= 6,
        1 => moveCount < 5,
        _ => false,
    };

    /// <summary>
    /// Chooses the computer's cell, writes <see cref="ComputerCode"/> there and returns its board position, or -1 when no
    /// cell could be written (a full board).
    /// </summary>
    public int SetPosition(Board board, int boardMode, int gameType, int moveCount)
    {
        var side = board.GetMode();
        if (IsRandomOpening(boardMode, moveCount))
        {
            var random = GetRandomPosition(board);
            if (random != null && board.ApplyMove(random, ComputerCode))
            {
                var position = ConvertPosition(side, random.GetRow(), random.GetColumn());
                if (position != -1) return position;
            }
        }

        var best = _search(board, MaxDepth(boardMode, gameType));
        var chosen = ConvertPosition(side, best.GetRow(), best.GetColumn());
        if (chosen == -1) return -1;
        if (board.ApplyMove(best, ComputerCode)) return chosen;

        // The search may leave its move untouched (a decided board); fall back to the first free cell.
        var first = board.GetPossibleMoves().FirstOrDefault();
        if (first == null) return -1;
        return board.ApplyMove(first, ComputerCode) ? ConvertPosition(side, first.GetRow(), first.GetColumn()) : -1;
    }

    /// <summary>A free cell chosen uniformly at random, or null on a full board.</summary>
    public Move? GetRandomPosition(Board board)
    {
        var moves = board.GetPossibleMoves();
        return moves.Count == 0 ? null : moves[_randomNumber(moves.Count)];
    }

    /// <summary>row * side + column, or -1 when the cell lies off the board.</summary>
    public static int ConvertPosition(int side, int row, int column) =>
        row < 0 || column < 0 || row >= side || column >= side ? -1 : row * side + column;
}
