using System.Collections;
using System.Numerics;
using Gridlark.Engine;
using Gridlark.Game;
using Gridlark.Online;
using Gridlark.Scenes;
using Gridlark.Shell;
using Minimax;

namespace SceneHandlers;

// Undo in the local games: the last two marks come off and the turn goes to the player who pressed it.
public partial class GameController
{
    /// <summary>Takes back the last two marks (one when only one stands) and gives the turn to the player who pressed it.</summary>
    public void Undo()
    {
        Sounds.PlayClick();
        var position = _boardController.Undo();
        var secondPosition = _boardController.SecondPosition();
        if (position == -1) return;
        if (_gameMode == GameModes.Online)
        {
            OnlineUndo(position, secondPosition);
            return;
        }
        if (_gameOver) return;

        _boardController.Remove(position);
        _boardController.Remove(secondPosition);
        ClearPosition(position);
        ClearPosition(secondPosition);

        if (_gameMode == GameModes.TwoPlayers)
        {
            // Two marks come off, so the side to move is the one that was to move before: the player who pressed undo.
            // With one mark taken back the board is empty and "X" begins. "X" moves when an even number of marks stand.
            _playerSide = _moveCount % 2 == 0 ? "X" : "O";
            _isMyTurn = _playerSide == "X";
        }
        else
        {
            _isMyTurn = true;
            _playerSide = _mainPlayerSide;
        }
        SetUserTurn();
        _undoClicked = _waitingForMove;
    }

    /// <summary>Empties one cell on the screen and in the board model.</summary>
    public void ClearPosition(int position)
    {
        if (position >= 0 && position < _boardController.CellCount)
        {
            var cell = _boardController.Cell(position)!;
            var image = cell.Find("Image")?.GetComponent<Image>();
            if (image != null)
            {
                image.Sprite = null;
                image.Color = image.Color with { A = 0 };
            }
            var button = cell.GetComponent<Button>();
            if (button != null) button.Interactable = true;
        }
        var side = _board.GetMode();
        if (position >= 0 && position < side * side)
        {
            _board.GetBoard()[position / side, position % side] = -1;
            _moveCount--;
        }
    }
}
