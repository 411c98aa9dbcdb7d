using Gridlark.Engine;
using Gridlark.Game;

namespace SceneHandlers;

/// <summary>Draws the marks on the board's cells and keeps the positions in the order they were marked.</summary>
public sealed class BoardController
{
    /// <summary>How long a new mark takes to grow in.</summary>
    public const float MarkScaleInDuration = 0.4f;

    private GameObject? _gameBoard;
    private float _size;
    private readonly List<int> _moves = new();

    /// <summary>The marked positions, oldest first.</summary>
    public IReadOnlyList<int> Moves => _moves;

    public void SetGameBoard(GameObject? gameBoard) => _gameBoard = gameBoard;

    public void SetImageWidthHeight(float size) => _size = size;

    /// <summary>The cell at <paramref name="position"/>: the cells are the board's children in creation order.</summary>
    public GameObject? Cell(int position)
    {
        if (_gameBoard == null || position < 0 || position >= _gameBoard.Children.Count) return null;
        return _gameBoard.Children[position];
    }

    public int CellCount => _gameBoard?.Children.Count ?? 0;

    /// <summary>Draws <paramref name="player"/>'s mark (1 = "X", else "O") on a cell, locks the cell and records it.</summary>
    public void PopulateGameBoard(int position, int player)
    {
        if (player == -1 || position < 0 || position >= CellCount) return;
        var cell = Cell(position)!;
        var image = cell.Find("Image");
        var picture = image?.GetComponent<Image>();
        if (image != null && picture != null)
        {
            MarkStyle.Apply(picture, player == 1 ? "X" : "O");
            image.Transform.Size = new System.Numerics.Vector2(_size, _size);
            image.Transform.LocalScale = System.Numerics.Vector2.Zero;
            image.ScaleTo(1f, MarkScaleInDuration, Ease.OutExpo);
        }
        var button = cell.GetComponent<Button>();
        if (button != null) button.Interactable = false;
        _moves.Add(position);
        cell.Engine.Log.Info($"Mark {(player == 1 ? "X" : "O")} at {position}");
    }

    public void ClearData() => _moves.Clear();

    /// <summary>The last marked position, or -1; the list is not changed.</summary>
    public int Undo() => _moves.Count == 0 ? -1 : _moves[^1];

    /// <summary>The position marked before the last one, or -1; the list is not changed.</summary>
    public int SecondPosition() => _moves.Count < 2 ? -1 : _moves[^2];

    /// <summary>Removes the first entry equal to <paramref name="value"/>, if any.</summary>
    public void Remove(int value) => _moves.Remove(value);
}
