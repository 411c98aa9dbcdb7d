namespace Minimax;

/// <summary>
/// Depth-limited minimax for the computer player. A won position is worth 10 minus its depth to the
/// maximizing player and its depth minus 10 when the minimizing player has won; anything else is 0.
/// Of equally good cells the first in row-major order is chosen.
/// </summary>
public class MiniMax
{
    private int _maximizingPlayer;
    private int _minimizingPlayer;

    public MiniMax()
    {
    }

    public void SetMaximizingPlayer(int p) => _maximizingPlayer = p;

    public void SetMinimizingPlayer(int p) => _minimizingPlayer = p;

    /// <summary>
    /// Scores <paramref name="board"/> with <paramref name="player"/> to move and returns <paramref name="move"/>
    /// with that score; in a node of the maximizing player its row and column become the best cell.
    /// The board is not changed.
    /// </summary>
    public Move Minimax(Board board, Move move, int depth, int maxDepth, int player)
    {
        ArgumentNullException.ThrowIfNull(board);
        ArgumentNullException.ThrowIfNull(move);
        if (IsLeaf(board, depth, maxDepth))
        {
            move.SetValue(Evaluation(board, depth));
            return move;
        }
        // The compact search answers exactly as the plain one below; it declines the few inputs it cannot
        // represent (unusual player codes or cell values, extreme depths), which then take the plain path.
        if (FastSearch.TrySearch(board, move, depth, maxDepth, player, _maximizingPlayer, _minimizingPlayer))
        {
            return move;
        }
        return PlainMinimax(board, move, depth, maxDepth, player);
    }

    public int Evaluation(Board board, int depth)
    {
        ArgumentNullException.ThrowIfNull(board);
        var winner = board.Winner().GetWinner();
        if (winner == _maximizingPlayer)
        {
            return 10 - depth;
        }
        if (winner == _minimizingPlayer)
        {
            return depth - 10;
        }
        return 0;
    }

    public bool Better(int theScore, int bestScore, int player) =>
        player == _maximizingPlayer ? theScore > bestScore : theScore < bestScore;

    private static bool IsLeaf(Board board, int depth, int maxDepth) =>
        board.Winner().GetWinner() >= 0 || depth == maxDepth || board.GetPossibleMoves().Count == 0;

    // Clones the board at every node and visits every order of moves; kept for the inputs the compact
    // search does not take, and as the yardstick of the search benchmark.
    internal Move PlainMinimax(Board board, Move move, int depth, int maxDepth, int player)
    {
        if (IsLeaf(board, depth, maxDepth))
        {
            move.SetValue(Evaluation(board, depth));
            return move;
        }
        var candidates = board.GetPossibleMoves();
        if (player == _maximizingPlayer)
        {
            move.SetValue(-1000);
            foreach (var candidate in candidates)
            {
                var clone = board.CloneBoard();
                if (!clone.ApplyMove(candidate, player))
                {
                    continue;
                }
                PlainMinimax(clone, candidate, depth + 1, maxDepth, _minimizingPlayer);
                if (Better(candidate.GetValue(), move.GetValue(), player))
                {
                    move.SetValue(candidate.GetValue());
                    move.SetMove(candidate);
                }
            }
        }
        else
        {
            move.SetValue(1000);
            foreach (var candidate in candidates)
            {
                var clone = board.CloneBoard();
                if (!clone.ApplyMove(candidate, player))
                {
                    continue;
                }
                PlainMinimax(clone, candidate, depth + 1, maxDepth, _maximizingPlayer);
                if (candidate.GetValue() < move.GetValue())
                {
                    move.SetValue(candidate.GetValue());
                }
            }
        }
        return move;
    }
}
