using System.Diagnostics;
using Minimax;

namespace Gridlark.Bench;

/// <summary>
/// The computer player's search, plain (clone per node, no pruning) against fast, on fixed positions:
/// 3x3 at depth 10 after each first "X" move, 4x4 at depth 5 after four random marks, 5x5 at depth 4 after
/// six random marks (seeded). Both must give the same cell and value on every position.
///   dotnet run -c Release --project bench/Gridlark.Bench -- search [--positions N] [--seed S]
/// </summary>
public static class SearchBench
{
    private const int Computer = 0;
    private const int User = 1;

    private sealed record Row(string Name, int MaxDepth, List<Board> Positions);

    public static int Run(string[] args)
    {
        var positions = 10;
        var seed = 2026;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--positions":
                    positions = int.Parse(args[i + 1]);
                    break;
                case "--seed":
                    seed = int.Parse(args[i + 1]);
                    break;
                default:
                    Console.WriteLine($"unknown option {args[i]}");
                    return 2;
            }
        }

        var random = new Random(seed);
        Row[] rows =
        [
            new("3x3, after the first X", 10, [.. Enumerable.Range(0, 9).Select(cell => FirstCross(3, cell))]),
            new("4x4, after 4 marks", 5, [.. Enumerable.Range(0, positions).Select(_ => RandomMarks(random, 4, 4))]),
            new("5x5, after 6 marks", 4, [.. Enumerable.Range(0, positions).Select(_ => RandomMarks(random, 5, 6))]),
            // The computer's first reply on the larger boards, the most open positions it meets in play.
            new("4x4, after the first X", 5, [.. Enumerable.Range(0, 16).Select(cell => FirstCross(4, cell))]),
            new("5x5, after the first X", 4, [.. Enumerable.Range(0, 25).Select(cell => FirstCross(5, cell))]),
        ];

        var searcher = new MiniMax();
        searcher.SetMaximizingPlayer(Computer);
        searcher.SetMinimizingPlayer(User);

        Console.WriteLine($"search benchmark, seed {seed}, {(Debugger.IsAttached ? "debugger attached" : "no debugger")}, " +
            $"{(IsOptimized() ? "optimized" : "NOT optimized: use -c Release")}");
        Console.WriteLine();
        Console.WriteLine($"{"position",-24} {"depth",5} {"boards",6} {"plain ms",10} {"fast ms",9} {"ratio",8} {"fast worst ms",14}");

        // The first search of a process runs before the code is compiled to its final form.
        var coldStart = Stopwatch.GetTimestamp();
        searcher.Minimax(rows[2].Positions[0], new Move(), 0, rows[2].MaxDepth, Computer);
        var coldMs = Stopwatch.GetElapsedTime(coldStart).TotalMilliseconds;

        var allSame = true;
        var targetsMet = true;
        foreach (var row in rows)
        {
            // Warm up both paths so the timings are of compiled, settled code.
            foreach (var board in row.Positions)
            {
                searcher.PlainMinimax(board, new Move(), 0, row.MaxDepth, Computer);
            }
            var warmUntil = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 2;
            while (Stopwatch.GetTimestamp() < warmUntil)
            {
                foreach (var board in row.Positions)
                {
                    searcher.Minimax(board, new Move(), 0, row.MaxDepth, Computer);
                }
            }

            double plainTotal = 0, fastTotal = 0, fastWorst = 0;
            int plainRuns = 0, fastRuns = 0;
            foreach (var board in row.Positions)
            {
                Move plain = new(), fast = new();
                // Up to three plain searches, fewer where one already takes long.
                var plainSpent = 0.0;
                for (var rep = 0; rep < 3 && plainSpent < 150; rep++)
                {
                    var start = Stopwatch.GetTimestamp();
                    plain = searcher.PlainMinimax(board, new Move(), 0, row.MaxDepth, Computer);
                    var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                    plainSpent += ms;
                    plainTotal += ms;
                    plainRuns++;
                }
                for (var rep = 0; rep < 200; rep++)
                {
                    var start = Stopwatch.GetTimestamp();
                    fast = searcher.Minimax(board, new Move(), 0, row.MaxDepth, Computer);
                    var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                    fastTotal += ms;
                    fastWorst = Math.Max(fastWorst, ms);
                    fastRuns++;
                }
                if (plain.GetRow() != fast.GetRow() || plain.GetColumn() != fast.GetColumn() || plain.GetValue() != fast.GetValue())
                {
                    allSame = false;
                    Console.WriteLine($"  DIFFERENT on {board}: plain {plain}, fast {fast}");
                }
            }
            var plainMean = plainTotal / plainRuns;
            var fastMean = fastTotal / fastRuns;
            var ratio = plainMean / fastMean;
            Console.WriteLine($"{row.Name,-24} {row.MaxDepth,5} {row.Positions.Count,6} {plainMean,10:F3} {fastMean,9:F4} {ratio,7:F0}x {fastWorst,14:F3}");
            if (row.Name.EndsWith("marks", StringComparison.Ordinal))
            {
                targetsMet &= ratio >= 50 && fastWorst < 2;
            }
        }

        Console.WriteLine();
        Console.WriteLine(allSame ? "same cell and value on every position" : "ANSWERS DIFFER");
        Console.WriteLine($"targets after 4 and 6 marks (at least 50x, fast worst case under 2 ms): {(targetsMet ? "met" : "NOT met")}");
        Console.WriteLine($"first fast search of the process, before the code is compiled to its final form: {coldMs:F3} ms");
        return allSame ? 0 : 1;
    }

    /// <summary>An empty board but for one cross at <paramref name="cell"/>.</summary>
    private static Board FirstCross(int side, int cell)
    {
        var board = new Board(side);
        board.ApplyMove(new Move(cell / side, cell % side), User);
        return board;
    }

    /// <summary>Marks "X" and "O" by turns, "X" first, on random empty cells.</summary>
    private static Board RandomMarks(Random random, int side, int marks)
    {
        var board = new Board(side);
        for (var i = 0; i < marks; i++)
        {
            var moves = board.GetPossibleMoves();
            board.ApplyMove(moves[random.Next(moves.Count)], i % 2 == 0 ? User : Computer);
        }
        return board;
    }

    private static bool IsOptimized() =>
        typeof(MiniMax).Assembly.GetCustomAttributes(typeof(DebuggableAttribute), false)
            .OfType<DebuggableAttribute>().All(a => !a.IsJITOptimizerDisabled);
}
