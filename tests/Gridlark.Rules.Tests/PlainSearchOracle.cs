/*
 * Serves as the reference answer for the computer player's search. Each call scores the Move it
 * was given and returns that same object; the recursion does likewise with every candidate, one
 * level deeper and with the other player to move. Only a maximizing node also copies the best
 * candidate's cell into its move.
 */
using Minimax;

namespace Gridlark.Rules.Tests;

/// <summary>
/// The computer player's search in its plain form: clone the board at every node, try every empty cell in
/// row-major order, keep the first strictly better one, no pruning. The fast search must answer exactly as this.
/// </summary>
internal sealed class PlainSearchOracle(int maximizingPlayer, int minimizingPlayer)
{
    public Move Minimax(Board board, Move move, int depth, int maxDepth, int player)
    {
        // The limit is tested by equality, so a maxDepth of -1 with a start depth of 0 never
        // matches and the search runs to the end of the game.
        if (board.Winner().GetWinner() >= 0 || depth == maxDepth || board.GetPossibleMoves().Count == 0)
        {
            move.SetValue(Evaluation(board, depth));
            return move;
        }
        var candidates = board.GetPossibleMoves();
        if (player == maximizingPlayer)
        {
            move.SetValue(-1000);
            foreach (var candidate in candidates)
            {
                var clone = board.CloneBoard();
                if (!clone.ApplyMove(candidate, player))
                {
                    continue;
                }
                // The result is read from candidate itself, which the call fills in, so the return
                // value can be ignored.
                Minimax(clone, candidate, depth + 1, maxDepth, minimizingPlayer);
                // Strictly greater keeps the earliest of equal candidates.
                if (candidate.GetValue() > move.GetValue())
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
                Minimax(clone, candidate, depth + 1, maxDepth, maximizingPlayer);
                if (candidate.GetValue() < move.GetValue())
                {
                    // Takes the score alone, so the move keeps the cell it came with.
                    move.SetValue(candidate.GetValue());
                }
            }
        }
        return move;
    }

    private int Evaluation(Board board, int depth)
    {
        var winner = board.Winner().GetWinner();
        if (winner == maximizingPlayer)
        {
            // Earlier wins score higher: 9 at depth 1, 7 at depth 3.
            return 10 - depth;
        }
        return winner == minimizingPlayer ? depth - 10 : 0;
    }
}
