namespace Minimax;

/// <summary>A cell of the board, with the score the computer player's search gave it.</summary>
public class Move
{
    private int _row;
    private int _column;
    private int _value;

    public Move()
    {
    }

    public Move(int row, int column)
    {
        _row = row;
        _column = column;
    }

    public Move(int row, int column, int value)
    {
        _row = row;
        _column = column;
        _value = value;
    }

    /// <summary>Takes over the cell of <paramref name="m"/>; the value stays as it was.</summary>
    public void SetMove(Move m)
    {
        ArgumentNullException.ThrowIfNull(m);
        _row = m._row;
        _column = m._column;
    }

    public void SetRow(int row) => _row = row;

    public int GetRow() => _row;

    public void SetColummn(int column) => _column = column;

    public int GetColumn() => _column;

    public void SetValue(int value) => _value = value;

    public int GetValue() => _value;

    public override string ToString() => $"({_row}, {_column}) = {_value}";
}
