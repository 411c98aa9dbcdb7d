using System.Collections.Concurrent;
using Minimax;

namespace Gridlark.Rules.Tests;

/// <summary>The fast search against the plain one: the same row, column and value on every board tried.</summary>
public class SearchOracleTests
{
    private record Case(int[,] Grid, int Depth, int MaxDepth, int Player, int Maximizing, int Minimizing)
    {
        public override string ToString()
        {
            var board = new Board(Grid.GetLength(0));
            board.SetBoard((int[,])Grid.Clone());
            return $"board {board} depth {Depth} maxDepth {MaxDepth} player {Player} max {Maximizing} min {Minimizing}";
        }
    }

    /// <summary>Runs both searches on a case; null when they agree, else what differed.</summary>
    private static string? Compare(Case c)
    {
        var side = c.Grid.GetLength(0);
        var board = new Board(side);
        var grid = (int[,])c.Grid.Clone();
        board.SetBoard(grid);
        var searcher = new MiniMax();
        searcher.SetMaximizingPlayer(c.Maximizing);
        searcher.SetMinimizingPlayer(c.Minimizing);
        // A start cell the search would never choose, so a missing or extra write to it shows.
        var fast = searcher.Minimax(board, new Move(7, 9, 123), c.Depth, c.MaxDepth, c.Player);
        var expected = new PlainSearchOracle(c.Maximizing, c.Minimizing)
            .Minimax(board.CloneBoard(), new Move(7, 9, 123), c.Depth, c.MaxDepth, c.Player);
        if (!ReferenceEquals(board.GetBoard(), grid) || !grid.Cast<int>().SequenceEqual(c.Grid.Cast<int>()))
        {
            return $"{c}: the caller's grid was changed";
        }
        if (fast.GetRow() != expected.GetRow() || fast.GetColumn() != expected.GetColumn() || fast.GetValue() != expected.GetValue())
        {
            return $"{c}: fast ({fast.GetRow()}, {fast.GetColumn()}) = {fast.GetValue()}, plain ({expected.GetRow()}, {expected.GetColumn()}) = {expected.GetValue()}";
        }
        return null;
    }

    private static void AssertAllAgree(IEnumerable<Case> cases)
    {
        var failures = new ConcurrentBag<string>();
        Parallel.ForEach(cases, c =>
        {
            if (Compare(c) is { } failure)
            {
                failures.Add(failure);
            }
        });
        Assert.True(failures.IsEmpty, $"{failures.Count} differences, e.g.:\n" + string.Join("\n", failures.Take(5)));
    }

    /// <summary>Roughly how many nodes the plain search visits, to keep each case affordable.</summary>
    private static double PlainNodes(int empty, int depth, int maxDepth)
    {
        var plies = maxDepth > depth ? Math.Min(empty, maxDepth - depth) : empty;
        double nodes = 1, level = 1;
        for (var k = 0; k < plies; k++)
        {
            level *= empty - k;
            nodes += level;
        }
        return nodes;
    }

    private static int[,] RandomGrid(Random random, int side)
    {
        var grid = new int[side, side];
        if (random.Next(2) == 0)
        {
            // A position of a real game: "X" first, turns alternate, play stops at the first win.
            var board = new Board(side);
            board.SetBoard(grid);
            for (var r = 0; r < side; r++)
            {
                for (var c = 0; c < side; c++)
                {
                    grid[r, c] = -1;
                }
            }
            var marks = random.Next(side * side + 1);
            for (var i = 0; i < marks && board.Winner().GetWinner() < 0; i++)
            {
                var moves = board.GetPossibleMoves();
                board.ApplyMove(moves[random.Next(moves.Count)], i % 2 == 0 ? 1 : 0);
            }
        }
        else
        {
            // Anything the cells can hold, in any numbers: boards no game reaches, lines of both players.
            var emptyShare = random.NextDouble();
            var crossShare = random.NextDouble();
            for (var r = 0; r < side; r++)
            {
                for (var c = 0; c < side; c++)
                {
                    grid[r, c] = random.NextDouble() < emptyShare ? -1 : random.NextDouble() < crossShare ? 1 : 0;
                }
            }
        }
        return grid;
    }

    private static int Empty(int[,] grid) => grid.Cast<int>().Count(v => v == -1);

    private static IEnumerable<Case> RandomCases(int side, int count, int seed, int[] maxDepths, double nodeBudget)
    {
        var random = new Random(seed);
        var made = 0;
        while (made < count)
        {
            var grid = RandomGrid(random, side);
            var maxDepth = maxDepths[random.Next(maxDepths.Length)];
            // Mostly from the root as in play; sometimes deeper, where late wins score below a draw.
            var depth = random.Next(4) switch
            {
                0 => random.Next(1, 12),
                _ => 0,
            };
            if (maxDepth >= 0 && depth > 0 && random.Next(2) == 0)
            {
                maxDepth += depth;
            }
            if (PlainNodes(Empty(grid), depth, maxDepth) > nodeBudget)
            {
                continue;
            }
            var (maximizing, minimizing) = random.Next(2) == 0 ? (0, 1) : (1, 0);
            yield return new Case(grid, depth, maxDepth, random.Next(2), maximizing, minimizing);
            made++;
        }
    }

    [Theory]
    // The depth limits of play (3x3 up to 10, 4x4 3 to 5, 5x5 2 to 4), some others, and -1, which never
    // equals a depth and so searches to the end of the game.
    [InlineData(3, 3000, 11, new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, -1 }, 200_000)]
    [InlineData(4, 1500, 12, new[] { 1, 2, 3, 4, 5, 6, -1 }, 200_000)]
    [InlineData(5, 600, 13, new[] { 1, 2, 3, 4, 5, -1 }, 150_000)]
    public void FastSearchMatchesThePlainSearchOnRandomBoards(int side, int count, int seed, int[] maxDepths, double nodeBudget)
    {
        AssertAllAgree(RandomCases(side, count, seed, maxDepths, nodeBudget));
    }
}
