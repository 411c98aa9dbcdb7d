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

    [Fact]
    public void FastSearchMatchesThePlainSearchOnEveryThreeByThreeBoard()
    {
        // Every way to fill the nine cells with -1, 0 and 1, both players to move, to the end of the game,
        // and with a short limit for both code assignments.
        IEnumerable<Case> Cases()
        {
            for (var code = 0; code < 19_683; code++)
            {
                var grid = new int[3, 3];
                var rest = code;
                for (var cell = 0; cell < 9; cell++, rest /= 3)
                {
                    grid[cell / 3, cell % 3] = rest % 3 - 1;
                }
                for (var player = 0; player < 2; player++)
                {
                    yield return new Case(grid, 0, 10, player, 0, 1);
                    yield return new Case(grid, 0, 2, player, 1, 0);
                }
            }
        }

        AssertAllAgree(Cases());
    }

    [Theory]
    [InlineData(4, 4)]
    [InlineData(5, 3)]
    public void FastSearchMatchesThePlainSearchOnOpenings(int side, int maxDepth)
    {
        // The empty board and every first cross, the widest trees the computer meets.
        IEnumerable<Case> Cases()
        {
            for (var cell = -1; cell < side * side; cell++)
            {
                var grid = Boards.Snapshot(new Board(side));
                if (cell >= 0)
                {
                    grid[cell / side, cell % side] = 1;
                }
                yield return new Case(grid, 0, maxDepth, 0, 0, 1);
            }
        }

        AssertAllAgree(Cases());
    }

    public static TheoryData<string, int, int, int, int, int> UnusualInputs() => new()
    {
        // Both codes 0, as a new searcher has them: every node maximizes and writes 0.
        { "X.. / .O. / ...", 0, 10, 0, 0, 0 },
        { "X... / .O.. / .... / ...X", 0, 3, 1, 0, 0 },
        { "XX.. / .O.. / .... / ...X", 0, 3, 1, 1, 1 },
        // Codes outside 0 and 1: a draw (2) or an open board (-1) may then count as a win.
        { "XOX / .O. / X..", 0, 10, 2, 2, 1 },
        { "XOX / .O. / X..", 0, 3, 0, 0, -1 },
        { "XOX / .O. / X..", 0, 2, -1, -1, 0 },
        { "X.O. / .O.. / .X.. / ....", 0, 3, 3, 3, 4 },
        // A player code that is neither: the root then scores as the minimizing side but writes that code.
        { "X.. / .O. / ...", 0, 10, 5, 0, 1 },
        { "X... / .O.. / .... / ...X", 0, 3, 7, 1, 0 },
        // Depths where scores reach the starting values -1000 and 1000, on both sides of where the fast
        // search gives way to the plain one.
        { "XOX / .O. / X..", 1000, -1, 0, 0, 1 },
        { "XOX / .O. / X..", 1001, -1, 0, 0, 1 },
        { "XOX / .O. / X..", 1001, -1, 1, 0, 1 },
        { "XO.. / .O.. / XX.. / ..O.", 1005, 1010, 0, 0, 1 },
        { "XOXOX / O.O.O / XOX.X / OXOXO / X...X", 984, -1, 0, 0, 1 },
        { "XOXOX / O.O.O / XOX.X / OXOXO / X...X", 985, -1, 0, 1, 0 },
        { "XOXOX / O.O.O / XOX.X / OXOXO / X...X", 986, -1, 1, 0, 1 },
        { "XOX / .O. / X..", -989, -1, 0, 0, 1 },
        { "XOX / .O. / X..", -990, -980, 0, 1, 0 },
        { "XOX / .O. / X..", -1000, -990, 1, 0, 1 },
        { "XOX / .O. / X..", int.MaxValue, 0, 0, 0, 1 },
        { "XOX / .O. / X..", int.MinValue, int.MinValue + 2, 0, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(UnusualInputs))]
    public void UnusualCodesAndDepthsAnswerAsThePlainSearch(string rows, int depth, int maxDepth, int player, int maximizing, int minimizing)
    {
        Assert.Null(Compare(new Case(Boards.Snapshot(Boards.Parse(rows)), depth, maxDepth, player, maximizing, minimizing)));
    }

    [Theory]
    // Cells holding other values than -1, 0 and 1, and sides without lines.
    [InlineData(3, 7, 0, 1)]
    [InlineData(4, -2, 1, 0)]
    [InlineData(5, 2, 0, 1)]
    [InlineData(2, 0, 0, 1)]
    [InlineData(6, 1, 1, 0)]
    public void UnusualGridsAnswerAsThePlainSearch(int side, int oddValue, int maximizing, int minimizing)
    {
        var random = new Random(side * 31 + oddValue);
        for (var sample = 0; sample < 20; sample++)
        {
            var grid = new int[side, side];
            for (var r = 0; r < side; r++)
            {
                for (var c = 0; c < side; c++)
                {
                    grid[r, c] = random.Next(4) switch { 0 => oddValue, 1 => 0, 2 => 1, _ => -1 };
                }
            }
            var maxDepth = side * side - grid.Cast<int>().Count(v => v != -1) <= 6 ? 10 : 3;
            Assert.Null(Compare(new Case(grid, 0, maxDepth, sample % 2, maximizing, minimizing)));
        }
    }

    [Theory]
    // The depth limits of play (3x3 up to 10, 4x4 3 to 5, 5x5 2 to 4), some others, and -1, which never
    // equals a depth and so searches to the end of the game.
    [InlineData(3, 3000, 11, new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, -1 }, 120_000)]
    [InlineData(4, 1000, 12, new[] { 1, 2, 3, 4, 5, 6, -1 }, 120_000)]
    [InlineData(5, 500, 13, new[] { 1, 2, 3, 4, 5, -1 }, 110_000)]
    public void FastSearchMatchesThePlainSearchOnRandomBoards(int side, int count, int seed, int[] maxDepths, double nodeBudget)
    {
        AssertAllAgree(RandomCases(side, count, seed, maxDepths, nodeBudget));
    }
}
