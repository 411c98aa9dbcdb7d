/*
 * Walks the 3x3 game tree twice and tallies the finished games in Totals. The first walk plays
 * both sides on one shared board, undoing each move on the way back. The second tries every cross
 * move but lets the computer answer, checks each answer against PlainSearchOracle, and works on
 * clones, so nothing has to be undone.
 */
using Minimax;

namespace Gridlark.Rules.Tests;

/// <summary>Every game on 3x3, "X" first, each judged by <see cref="Board.Winner"/> after every move.</summary>
public class ExhaustiveThreeByThreeTests
{
    private const int Cross = 1;
    private const int Nought = 0;

    private sealed class Totals
    {
        public int Games;
        public int CrossWins;
        public int NoughtWins;
        public int Draws;

        public void Count(int winner)
        {
            Games++;
            switch (winner)
            {
                case Cross:
                    CrossWins++;
                    break;
                case Nought:
                    NoughtWins++;
                    break;
                case 2:
                    Draws++;
                    break;
                // Callers pass only codes of 0 or more, so -1 for an open game never gets here;
                // another code stops the test instead of skewing the totals.
                default:
                    throw new InvalidOperationException($"a finished game judged {winner}");
            }
        }
    }

    [Fact]
    public void EveryGameGivesTheKnownTotals()
    {
        var board = new Board(3);
        var totals = new Totals();
        Play(board, Cross, totals);
        // Games are counted as move sequences, so one final position reached in different orders
        // counts repeatedly. The three outcomes add up: 131,184 + 77,904 + 46,080 = 255,168.
        Assert.Equal((255_168, 131_184, 77_904, 46_080), (totals.Games, totals.CrossWins, totals.NoughtWins, totals.Draws));
        Assert.Equal(9, board.GetPossibleMoves().Count);
    }

    private static void Play(Board board, int player, Totals totals)
    {
        var grid = board.GetBoard();
        foreach (var move in board.GetPossibleMoves())
        {
            Assert.True(board.ApplyMove(move, player));
            var winner = board.Winner().GetWinner();
            if (winner >= 0)
            {
                totals.Count(winner);
            }
            else
            {
                // 1 - player swaps the codes 1 and 0.
                Play(board, 1 - player, totals);
            }
            // Undoes the move directly in the shared grid, since ApplyMove refuses an occupied
            // cell. Without it the remaining moves of this loop would be played on a spoiled
            // position.
            grid[move.GetRow(), move.GetColumn()] = -1;
        }
    }

    [Fact]
    public void PerfectComputerNeverLosesAndChoosesAsThePlainSearch()
    {
        var computer = new MiniMax();
        computer.SetMaximizingPlayer(Nought);
        computer.SetMinimizingPlayer(Cross);
        var oracle = new PlainSearchOracle(Nought, Cross);
        var totals = new Totals();
        var decisions = 0;

        void CrossToMove(Board board)
        {
            foreach (var cross in board.GetPossibleMoves())
            {
                var afterCross = board.CloneBoard();
                afterCross.ApplyMove(cross, Cross);
                var winner = afterCross.Winner().GetWinner();
                if (winner >= 0)
                {
                    totals.Count(winner);
                    continue;
                }
                var before = afterCross.ToString();
                // At most 8 cells are empty here, so a limit of 10 never cuts the search short and
                // every score comes from a finished game.
                var reply = computer.Minimax(afterCross, new Move(), 0, 10, Nought);
                var expected = oracle.Minimax(afterCross, new Move(), 0, 10, Nought);
                Assert.Equal(before, afterCross.ToString());
                Assert.Equal((expected.GetRow(), expected.GetColumn(), expected.GetValue()), (reply.GetRow(), reply.GetColumn(), reply.GetValue()));
                // A forced loss scores depth - 10, for example -8 at depth 2, so a value of 0 or
                // more means at least a draw.
                Assert.True(reply.GetValue() >= 0, $"the computer expects to lose on {afterCross}");
                decisions++;
                Assert.True(afterCross.ApplyMove(reply, Nought));
                winner = afterCross.Winner().GetWinner();
                if (winner >= 0)
                {
                    totals.Count(winner);
                }
                else
                {
                    CrossToMove(afterCross);
                }
            }
        }

        CrossToMove(new Board(3));
        Assert.Equal(0, totals.CrossWins);
        Assert.True(totals.NoughtWins > 0 && totals.Draws > 0);
        // The first cross alone gives 9 decisions; more than that proves the walk went on past the
        // first reply.
        Assert.True(decisions > 9);
    }
}
