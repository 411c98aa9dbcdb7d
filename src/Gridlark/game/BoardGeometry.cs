namespace Gridlark.Game;

/// <summary>Board side, cell count and drawn sizes for a board mode (layout units).</summary>
public readonly record struct BoardGeometry(int Side, int Cells, float CellSize, float MarkSize)
{
    /// <summary>Gap between neighbouring cells; the win-line table assumes it.</summary>
    public const float CellSpacing = 15f;

    private static readonly BoardGeometry[] _byMode =
    [
        new(3, 9, 165, 155),
        new(4, 16, 120, 110),
        new(5, 25, 95, 85),
    ];

    /// <summary>Width (and height) of the whole grid of cells.</summary>
    public float BoardExtent => Side * CellSize + (Side - 1) * CellSpacing;

    /// <summary>Geometry for a board mode; anything other than 1 and 2 is the 3x3 board.</summary>
    public static BoardGeometry For(int boardMode) => boardMode is >= BoardModes.ThreeByThree and <= BoardModes.FiveByFive ? _byMode[boardMode] : _byMode[0];

    /// <summary>Centre of cell <paramref name="position"/> relative to the board's centre, y up.</summary>
    public System.Numerics.Vector2 CellCentre(int position)
    {
        var row = position / Side;
        var column = position % Side;
        var pitch = CellSize + CellSpacing;
        var half = (Side - 1) / 2f;
        return new System.Numerics.Vector2((column - half) * pitch, (half - row) * pitch);
    }
}
