using System.Numerics;

namespace Gridlark.Engine;

/// <summary>
/// Places the active children in a grid of equal cells, row by row from the top left, the whole grid centred
/// in the object's rect. Children's sizes become <see cref="CellSize"/>. Runs every frame before drawing,
/// and on demand through <see cref="Rebuild"/>.
/// </summary>
public sealed class GridLayout : Component
{
    private Vector2 _cellSize = new(100, 100);
    private Vector2 _spacing = new(15, 15);
    private int _columns;

    public Vector2 CellSize { get => _cellSize; set => Set(ref _cellSize, value); }
    public Vector2 Spacing { get => _spacing; set => Set(ref _spacing, value); }

    /// <summary>Cells per row; 0 fits as many as the rect's width holds.</summary>
    public int Columns { get => _columns; set => Set(ref _columns, Math.Max(0, value)); }

    /// <summary>Cells per row as laid out.</summary>
    public int EffectiveColumns
    {
        get
        {
            if (_columns > 0) return _columns;
            var width = Transform.Size.X;
            return Math.Max(1, (int)MathF.Floor((width + _spacing.X) / (_cellSize.X + _spacing.X)));
        }
    }

    public void Rebuild()
    {
        var children = GameObject.Children.Where(c => c.ActiveSelf && !c.IsDestroyed && !c.Transform.IgnoreLayout).ToList();
        if (children.Count == 0) return;
        var cols = EffectiveColumns;
        var rows = (children.Count + cols - 1) / cols;
        var usedCols = Math.Min(cols, children.Count);
        var totalW = usedCols * _cellSize.X + (usedCols - 1) * _spacing.X;
        var totalH = rows * _cellSize.Y + (rows - 1) * _spacing.Y;
        for (var i = 0; i < children.Count; i++)
        {
            var t = children[i].Transform;
            int r = i / cols, c = i % cols;
            var centre = new Vector2(
                -totalW / 2 + _cellSize.X / 2 + c * (_cellSize.X + _spacing.X),
                totalH / 2 - _cellSize.Y / 2 - r * (_cellSize.Y + _spacing.Y));
            t.Size = _cellSize;
            // Place the child's centre on the cell's centre, whatever its pivot.
            t.LocalPosition = centre + (t.Pivot - new Vector2(0.5f, 0.5f)) * _cellSize;
        }
    }
}
