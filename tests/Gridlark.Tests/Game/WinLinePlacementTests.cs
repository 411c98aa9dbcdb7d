/*
 * Pins down where the winning line is drawn for each result code and board mode, and the cell
 * sizes of each board. One test walks a table of exact positions and angles, another lists the
 * accepted codes, and a third checks the geometry record of each mode. The last test joins the two
 * sides by comparing row lines with the cell centres from BoardGeometry, so changing the offsets
 * or the cell sizes alone can break it.
 */
using System.Numerics;
using Gridlark.Game;

namespace Gridlark.Tests.Game;

public class WinLinePlacementTests
{
    // code, then (x, y, angle) on 3x3, 4x4, 5x5
    public static TheoryData<int, float[]> Table => new()
    {
        { 0, [0, 180, 90, 0, 210, 90, 0, 220, 90] },
        { 1, [0, 0, 90, 0, 65, 90, 0, 115, 90] },
        { 2, [0, -185, 90, 0, -65, 90, 0, 0, 90] },
        { 3, [0, 0, 90, 0, -200, 90, 0, -105, 90] },
        { 4, [0, -220, 90, 0, -220, 90, 0, -220, 90] },
        { 10, [-180, 0, 0, -200, 0, 0, -225, 0, 0] },
        { 11, [0, 30, 0, -70, 30, 0, -110, 30, 0] },
        { 12, [180, 0, 0, 65, 0, 0, 0, 0, 0] },
        { 13, [0, 30, 0, 195, 30, 0, 110, 30, 0] },
        { 14, [220, 0, 0, 220, 0, 0, 220, 0, 0] },
        { 20, [0, 0, 45, 0, 0, 45, 0, 0, 45] },
        { 21, [62, 62, 45, 62, 62, 45, 62, 62, 45] },
        { 22, [-46, -60, 45, -46, -60, 45, -46, -60, 45] },
        { 25, [0, 0, -45, 0, 0, -45, 0, 0, -45] },
        { 26, [-59, 59, -45, -59, 59, -45, -59, 59, -45] },
        { 27, [61, -61, -45, 61, -61, -45, 61, -61, -45] },
        // any other code except -1: the centre, unturned
        { 5, [0, 0, 0, 0, 0, 0, 0, 0, 0] },
        { 23, [0, 0, 0, 0, 0, 0, 0, 0, 0] },
        { 99, [0, 0, 0, 0, 0, 0, 0, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void Places_the_line_for_every_code_and_board(int code, float[] expected)
    {
        for (var boardMode = 0; boardMode < 3; boardMode++)
        {
            var place = WinLinePlacement.For(code, boardMode);
            // Codes 5, 23 and 99 must also give a place, centred and unturned; null is kept for
            // -1.
            Assert.NotNull(place);
            // Each mode owns three floats in a row. Code 1 on mode 1 reads indices 3 to 5, which
            // gives (0, 65) at 90 degrees.
            var want = new WinLinePlace(new Vector2(expected[boardMode * 3], expected[boardMode * 3 + 1]), expected[boardMode * 3 + 2]);
            Assert.Equal(want, place.Value);
        }
    }

    [Fact]
    public void No_line_for_minus_one_and_every_named_code_is_in_the_table()
    {
        for (var boardMode = 0; boardMode < 3; boardMode++) Assert.Null(WinLinePlacement.For(-1, boardMode));
        // Sorting first makes the order of KnownCodes irrelevant. The list is written out by hand,
        // so a new code has to be added both here and to Table.
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 10, 11, 12, 13, 14, 20, 21, 22, 25, 26, 27 }, WinLinePlacement.KnownCodes.Order());
    }

    [Theory]
    [InlineData(0, 3, 9, 165, 155)]
    [InlineData(1, 4, 16, 120, 110)]
    [InlineData(2, 5, 25, 95, 85)]
    public void Board_geometry_by_board_mode(int boardMode, int side, int cells, float cellSize, float markSize)
    {
        Assert.Equal(new BoardGeometry(side, cells, cellSize, markSize), BoardGeometry.For(boardMode));
    }

    [Theory]
    // the table's lines sit on the cells they cross (within the hand-tuned offsets)
    [InlineData(0, 0, 0)]
    [InlineData(0, 2, 8)]
    [InlineData(1, 0, 0)]
    [InlineData(1, 3, 15)]
    [InlineData(2, 4, 24)]
    public void Rows_of_the_table_lie_on_their_cells(int boardMode, int row, int firstCellOfRow)
    {
        var geometry = BoardGeometry.For(boardMode);
        // Subtracting the remainder steps back to the first cell of the row, so the data may name
        // any cell in it: 15 on a side of 4 gives 15 - 3 = 12, and 8 on a side of 3 gives 6.
        var cellY = geometry.CellCentre(firstCellOfRow - (firstCellOfRow % geometry.Side) + 0).Y;
        var line = WinLinePlacement.For(row, boardMode)!.Value;
        // Twenty units is well under the smallest cell size, 95.
        Assert.InRange(MathF.Abs(line.Position.Y - cellY), 0, 20);
        Assert.Equal(90, line.Angle);
    }
}
