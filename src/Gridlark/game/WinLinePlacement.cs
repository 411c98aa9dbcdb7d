using System.Numerics;

namespace Gridlark.Game;

/// <summary>Where the win line goes for a win-mode code on a board, relative to the board's centre (layout units, y up).</summary>
/// <param name="Position">Local position of the line.</param>
/// <param name="Angle">Turn in degrees, counter-clockwise, added to the line at rest (upright, at <see cref="WinLinePlacement.RestPosition"/>).</param>
public readonly record struct WinLinePlace(Vector2 Position, float Angle);

/// <summary>
/// The win-line placement table. The values were laid out by hand against the cell grid (cell spacing 15) and are kept
/// exactly as laid out, including the small asymmetries (3x3 top row at 180 but bottom row at -185, the second and
/// fourth columns at the rest height 30): moving them would shift the line off the marks it was tuned to.
/// </summary>
public static class WinLinePlacement
{
    /// <summary>The line's rest state: upright at (0, 30), no turn.</summary>
    public static readonly Vector2 RestPosition = new(0, 30);

    // win mode -> placement on 3x3, 4x4, 5x5 (board modes 0, 1, 2)
    private static readonly Dictionary<int, WinLinePlace[]> _table = new()
    {
        [0] = [P(0, 180, 90), P(0, 210, 90), P(0, 220, 90)],
        [1] = [P(0, 0, 90), P(0, 65, 90), P(0, 115, 90)],
        [2] = [P(0, -185, 90), P(0, -65, 90), P(0, 0, 90)],
        [3] = [P(0, 0, 90), P(0, -200, 90), P(0, -105, 90)],
        [4] = [P(0, -220, 90), P(0, -220, 90), P(0, -220, 90)],
        [10] = [P(-180, 0, 0), P(-200, 0, 0), P(-225, 0, 0)],
        [11] = [P(0, 30, 0), P(-70, 30, 0), P(-110, 30, 0)],
        [12] = [P(180, 0, 0), P(65, 0, 0), P(0, 0, 0)],
        [13] = [P(0, 30, 0), P(195, 30, 0), P(110, 30, 0)],
        [14] = [P(220, 0, 0), P(220, 0, 0), P(220, 0, 0)],
        [20] = [P(0, 0, 45), P(0, 0, 45), P(0, 0, 45)],
        [21] = [P(62, 62, 45), P(62, 62, 45), P(62, 62, 45)],
        [22] = [P(-46, -60, 45), P(-46, -60, 45), P(-46, -60, 45)],
        [25] = [P(0, 0, -45), P(0, 0, -45), P(0, 0, -45)],
        [26] = [P(-59, 59, -45), P(-59, 59, -45), P(-59, 59, -45)],
        [27] = [P(61, -61, -45), P(61, -61, -45), P(61, -61, -45)],
    };

    /// <summary>Every code the table names (any other code except -1 is placed at the centre, unturned).</summary>
    public static IEnumerable<int> KnownCodes => _table.Keys;

    /// <summary>
    /// Placement for <paramref name="winMode"/> on <paramref name="boardMode"/>; null for -1 (no line).
    /// An unknown board mode is treated as 3x3.
    /// </summary>
    public static WinLinePlace? For(int winMode, int boardMode)
    {
        if (winMode == -1) return null;
        if (!_table.TryGetValue(winMode, out var row)) return new WinLinePlace(Vector2.Zero, 0);
        return row[boardMode is >= 0 and <= 2 ? boardMode : 0];
    }

    /// <summary>
    /// Length of the drawn line for a code: a full side for rows and columns, a full diagonal for the two corner-to-corner
    /// diagonals, a shorter one for the short diagonals.
    /// </summary>
    public static float LengthFor(int winMode, int boardMode)
    {
        var side = BoardGeometry.For(boardMode).BoardExtent;
        return winMode switch
        {
            20 or 25 => side * MathF.Sqrt(2f),
            21 or 22 or 26 or 27 => side * MathF.Sqrt(2f) * 0.72f,
            _ => side,
        };
    }

    private static WinLinePlace P(float x, float y, float angle) => new(new Vector2(x, y), angle);
}
