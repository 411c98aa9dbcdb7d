/*
 * Turns key presses into board actions, at most one per call: arrows come before Backspace, and
 * Backspace before Enter or Space. The highlighted cell is a row-major index, which ShowHighlight
 * turns into a place on screen. Marking invokes the cell's own button, so its click listeners run.
 */
using System.Collections;
using System.Numerics;
using Gridlark.Engine;
using Gridlark.Game;
using Gridlark.Online;
using Gridlark.Scenes;
using Gridlark.Shell;
using Minimax;

namespace SceneHandlers;

// The board from the keyboard: the arrow keys move an amber highlight over the cells, Enter or Space marks the
// highlighted cell, Backspace undoes. In a dialog the keys belong to the dialog.
public partial class GameController
{
    /// <summary>
    /// Negative until the first arrow press; Enter and Space do nothing until then.
    /// </summary>
    private int _highlightedCell = -1;
    private GameObject? _cellHighlight;

    private void HandleBoardKeys()
    {
        if (DialogsPanel?.ActiveSelf == true || _gameOver || _boardItemsSize == 0) return;
        var side = _board.GetMode();
        var (dr, dc) = (0, 0);
        if (Engine.Input.GetKeyDown(Key.Left)) dc = -1;
        else if (Engine.Input.GetKeyDown(Key.Right)) dc = 1;
        else if (Engine.Input.GetKeyDown(Key.Up)) dr = -1;
        else if (Engine.Input.GetKeyDown(Key.Down)) dr = 1;

        if (dr != 0 || dc != 0)
        {
            // The first arrow press only places the highlight, whatever its direction: cell 4 for
            // side 3, cell 5 for side 4, as the division rounds down.
            if (_highlightedCell < 0) _highlightedCell = (side - 1) / 2 * side + (side - 1) / 2;
            else
            {
                // Clamping row and column separately stops the highlight at the edges: for side 3,
                // Right on cell 5 stays there instead of wrapping to cell 6.
                var row = Math.Clamp(_highlightedCell / side + dr, 0, side - 1);
                var column = Math.Clamp(_highlightedCell % side + dc, 0, side - 1);
                _highlightedCell = row * side + column;
            }
            ShowHighlight();
            return;
        }

        if (Engine.Input.GetKeyDown(Key.Backspace))
        {
            Undo();
            return;
        }

        if (_highlightedCell >= 0 && (Engine.Input.GetKeyDown(Key.Enter) || Engine.Input.GetKeyDown(Key.Space)))
        {
            var button = _boardController.Cell(_highlightedCell)?.GetComponent<Button>();
            if (button != null && button.Interactable) button.OnClick.Invoke();
        }
    }

    private void ShowHighlight()
    {
        if (_cellHighlight == null) return;
        var cell = _boardController.Cell(_highlightedCell);
        if (cell == null) return;
        var geometry = BoardGeometry.For(_boardMode);
        _cellHighlight.SetActive(true);
        _cellHighlight.Transform.LocalPosition = geometry.CellCentre(_highlightedCell);
        // Larger than the cell by 10, so the highlight reaches past its edges.
        _cellHighlight.Transform.Size = new Vector2(geometry.CellSize + 10, geometry.CellSize + 10);
    }
}
