using System.Numerics;

namespace Minimax;

/// <summary>
/// The minimax search of <see cref="MiniMax"/> on a compact board: one bit mask per player code, marks set
/// and cleared in place, and alpha-beta pruning. It gives the same score and the same cell as the plain
/// search for every input it accepts:
/// <list type="bullet">
/// <item>Inner nodes only pass their value upwards, so their moves are tried in any order and pruned with
/// fail-soft alpha-beta, which keeps every value that lies inside its window exact.</item>
/// <item>The root keeps the first best cell in row-major order: a cell after the current best must beat it
/// (window above the best value), a cell before it must at least equal it (window one below).</item>
/// <item>A node's value is bounded by the quickest and slowest wins still possible below it; a window
/// outside those bounds is cut at once.</item>
/// </list>
/// </summary>
internal sealed class FastSearch
{
    private const int Infinity = 1_000_000;

    private readonly Tables _tables;
    private readonly int _maxDepth;
    private readonly int _maximizingPlayer;
    private uint _marks0;
    private uint _marks1;

    private FastSearch(Tables tables, int maxDepth, int maximizingPlayer, uint marks0, uint marks1)
    {
        _tables = tables;
        _maxDepth = maxDepth;
        _maximizingPlayer = maximizingPlayer;
        _marks0 = marks0;
        _marks1 = marks1;
    }

    /// <summary>
    /// Searches a board on which the game is not yet decided, <paramref name="depth"/> is not the limit and a
    /// cell is empty. Returns false, leaving <paramref name="move"/> untouched, when the input lies outside
    /// what the compact board represents.
    /// </summary>
    public static bool TrySearch(Board board, Move move, int depth, int maxDepth, int player, int maximizingPlayer, int minimizingPlayer)
    {
        var mode = board.GetMode();
        if (mode is < 3 or > 5)
        {
            return false;
        }
        // Two distinct codes 0 and 1, so every mark is one player's and the players alternate.
        if ((uint)maximizingPlayer > 1 || (uint)minimizingPlayer > 1 || maximizingPlayer == minimizingPlayer || (uint)player > 1)
        {
            return false;
        }
        // Every score then stays strictly inside the starting values -1000 and 1000 of a node.
        if (depth <= -990 || depth >= 1010 - mode * mode)
        {
            return false;
        }
        var grid = board.GetBoard();
        uint marks0 = 0, marks1 = 0;
        for (var r = 0; r < mode; r++)
        {
            for (var c = 0; c < mode; c++)
            {
                var bit = 1u << (r * mode + c);
                switch (grid[r, c])
                {
                    case -1:
                        break;
                    case 0:
                        marks0 |= bit;
                        break;
                    case 1:
                        marks1 |= bit;
                        break;
                    default:
                        return false;
                }
            }
        }
        var search = new FastSearch(Tables.For(mode), maxDepth, maximizingPlayer, marks0, marks1);
        if (player == maximizingPlayer)
        {
            var (value, cell) = search.Root(depth, player);
            move.SetValue(value);
            move.SetRow(cell / mode);
            move.SetColummn(cell % mode);
        }
        else
        {
            move.SetValue(search.Search(depth, player, -Infinity, Infinity));
        }
        return true;
    }

    private (int Value, int Cell) Root(int depth, int player)
    {
        var best = -1000;
        var bestCell = int.MaxValue;
        Span<int> order = stackalloc int[Tables.MaxCells];
        var count = Order(player, order);
        for (var i = 0; i < count; i++)
        {
            var cell = order[i];
            // Before the current best cell a tie is enough to take its place; after it only a higher value is.
            var alpha = cell < bestCell ? best - 1 : best;
            var value = Child(depth, player, cell, alpha, Infinity);
            if (value > alpha && (value > best || cell < bestCell))
            {
                best = value;
                bestCell = cell;
            }
        }
        return (best, bestCell);
    }

    /// <summary>The value of a node that is neither decided, full, nor at the depth limit.</summary>
    private int Search(int depth, int player, int alpha, int beta)
    {
        var empty = _tables.Full & ~(_marks0 | _marks1);
        var reach = depth + BitOperations.PopCount(empty);
        if (_maxDepth > depth && _maxDepth < reach)
        {
            reach = _maxDepth;
        }
        // Values below this node: 0, or a win at a depth from depth + 1 to reach.
        var upper = Math.Max(0, Math.Max(10 - (depth + 1), reach - 10));
        var lower = Math.Min(0, Math.Min(depth + 1 - 10, 10 - reach));
        if (upper <= alpha || lower == upper)
        {
            return upper;
        }
        if (lower >= beta)
        {
            return lower;
        }
        if (beta > upper)
        {
            beta = upper;
        }
        if (alpha < lower)
        {
            alpha = lower;
        }

        Span<int> order = stackalloc int[Tables.MaxCells];
        var count = Order(player, order);
        if (player == _maximizingPlayer)
        {
            var best = -Infinity;
            for (var i = 0; i < count; i++)
            {
                var value = Child(depth, player, order[i], alpha, beta);
                if (value > best)
                {
                    best = value;
                    if (value > alpha)
                    {
                        alpha = value;
                        if (alpha >= beta)
                        {
                            break;
                        }
                    }
                }
            }
            return best;
        }
        else
        {
            var best = Infinity;
            for (var i = 0; i < count; i++)
            {
                var value = Child(depth, player, order[i], alpha, beta);
                if (value < best)
                {
                    best = value;
                    if (value < beta)
                    {
                        beta = value;
                        if (alpha >= beta)
                        {
                            break;
                        }
                    }
                }
            }
            return best;
        }
    }

    /// <summary>Marks <paramref name="cell"/> for <paramref name="player"/>, scores the result and takes the mark back.</summary>
    private int Child(int depth, int player, int cell, int alpha, int beta)
    {
        var bit = 1u << cell;
        var own = player == 0 ? _marks0 : _marks1;
        var next = depth + 1;
        // The parent had no complete line, so a new one runs through this cell and is the mover's.
        if (_tables.Completes(own | bit, cell))
        {
            return player == _maximizingPlayer ? 10 - next : next - 10;
        }
        if (((_marks0 | _marks1 | bit) == _tables.Full) || next == _maxDepth)
        {
            return 0;
        }
        if (player == 0)
        {
            _marks0 |= bit;
            var value = Search(next, 1, alpha, beta);
            _marks0 &= ~bit;
            return value;
        }
        else
        {
            _marks1 |= bit;
            var value = Search(next, 0, alpha, beta);
            _marks1 &= ~bit;
            return value;
        }
    }

    /// <summary>
    /// The empty cells in the order to try them: the mover's winning cells, then the cells that stop the
    /// opponent's win, then the rest with the cells on most lines first.
    /// </summary>
    private int Order(int player, Span<int> order)
    {
        var own = player == 0 ? _marks0 : _marks1;
        var other = player == 0 ? _marks1 : _marks0;
        var empty = _tables.Full & ~(own | other);
        var wins = _tables.Threats(own, empty);
        var blocks = _tables.Threats(other, empty) & ~wins;
        var count = 0;
        for (var m = wins; m != 0; m &= m - 1)
        {
            order[count++] = BitOperations.TrailingZeroCount(m);
        }
        for (var m = blocks; m != 0; m &= m - 1)
        {
            order[count++] = BitOperations.TrailingZeroCount(m);
        }
        var rest = empty & ~(wins | blocks);
        foreach (var cell in _tables.Preference)
        {
            if ((rest & (1u << cell)) != 0)
            {
                order[count++] = cell;
            }
        }
        return count;
    }

    /// <summary>Line masks of one board size: the whole rows, columns and the two corner-to-corner diagonals.</summary>
    private sealed class Tables
    {
        public const int MaxCells = 25;

        private static readonly Tables[] _bySide = [new(3), new(4), new(5)];

        private readonly uint[] _lines;
        private readonly uint[][] _linesThrough;

        public uint Full { get; }

        /// <summary>Every cell, those on more lines first, ties in row-major order.</summary>
        public int[] Preference { get; }

        private Tables(int side)
        {
            var lines = new List<uint>();
            for (var r = 0; r < side; r++)
            {
                uint row = 0, column = 0;
                for (var i = 0; i < side; i++)
                {
                    row |= 1u << (r * side + i);
                    column |= 1u << (i * side + r);
                }
                lines.Add(row);
                lines.Add(column);
            }
            uint main = 0, anti = 0;
            for (var i = 0; i < side; i++)
            {
                main |= 1u << (i * side + i);
                anti |= 1u << (i * side + side - 1 - i);
            }
            lines.Add(main);
            lines.Add(anti);
            _lines = [.. lines];
            var cells = side * side;
            Full = cells == 32 ? uint.MaxValue : (1u << cells) - 1;
            _linesThrough = new uint[cells][];
            for (var cell = 0; cell < cells; cell++)
            {
                var bit = 1u << cell;
                _linesThrough[cell] = [.. _lines.Where(line => (line & bit) != 0)];
            }
            Preference = [.. Enumerable.Range(0, cells).OrderByDescending(cell => _linesThrough[cell].Length).ThenBy(cell => cell)];
        }

        public static Tables For(int side) => _bySide[side - 3];

        public bool Completes(uint marks, int cell)
        {
            foreach (var line in _linesThrough[cell])
            {
                if ((marks & line) == line)
                {
                    return true;
                }
            }
            return false;
        }

        /// <summary>The empty cells that would complete a line of <paramref name="marks"/>.</summary>
        public uint Threats(uint marks, uint empty)
        {
            uint threats = 0;
            foreach (var line in _lines)
            {
                var missing = line & ~marks;
                if ((missing & (missing - 1)) == 0 && (missing & empty) != 0)
                {
                    threats |= missing;
                }
            }
            return threats;
        }
    }
}
