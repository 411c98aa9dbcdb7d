using System.Collections;
using System.Numerics;
using Gridlark.Engine;
using Gridlark.Game;
using Gridlark.Online;
using Gridlark.Scenes;
using Gridlark.Shell;
using Minimax;

namespace SceneHandlers;

// The turn flow shared by the local games: a click marks a cell, the turn passes, the result is checked; the cells
// and the board model are kept in step.
public partial class GameController
{
    private void OnCellClicked(int position)
    {
        _highlightedCell = position;
        EndTurn(position);
    }

    /// <summary>The user marks a cell.</summary>
    public void EndTurn(int position)
    {
        if (position < 0 || position >= _boardItemsSize) return;
        switch (_gameMode)
        {
            case GameModes.SinglePlayer:
                EndTurnSinglePlayer(position);
                break;
            case GameModes.TwoPlayers:
                EndTurnTwoPlayers(position);
                break;
            default:
                OnlineEndTurn(position);
                break;
        }
    }

    private void EndTurnTwoPlayers(int position)
    {
        if (_gameOver) return;
        _moveCount++;
        if (_isMyTurn) Sounds.PlayMyMove(); else Sounds.PlayOpponentMove();
        var code = _playerSide == "X" ? 1 : 0;
        if (_board.ApplyMove(ConvertPositionToMove(position), code)) _boardController.PopulateGameBoard(position, code);
        else _moveCount--; // the cell was taken: nothing was placed, so nothing is counted
        _playerSide = _playerSide == "X" ? "O" : "X";
        _isMyTurn = !_isMyTurn;
        SetUserTurn();
        CheckResult();
    }


    /// <summary>True when a player has won; starts the end of the game on a win or a full board.</summary>
    public bool CheckResult()
    {
        SetUserTurn();
        var result = _board.Winner();
        var winner = result.GetWinner();
        var sign = winner == 1 ? "X" : "O";
        if (winner == 0 || winner == 1)
        {
            if (winner == 1 && _mainPlayerSide == "X")
                ReportGameEndTime(Engine.Time.Time - _startTime, false);
            SetupWinnerLine(result.GetWinMode());
            BeginGameOver();
            StartCoroutine(RestartGame(0.5f, "THE WINNER IS", sign));
            return true;
        }
        if (_moveCount == _boardItemsSize)
        {
            BeginGameOver();
            StartCoroutine(RestartGame(0.2f, "THE GAME IS", "DRAW"));
        }
        return false;
    }

    private void BeginGameOver()
    {
        _gameOver = true;
        // Lock the board at once (marks stay as they are); the result sequence clears it later.
        for (var i = 0; i < _boardController.CellCount; i++)
        {
            var button = _boardController.Cell(i)?.GetComponent<Button>();
            if (button != null) button.Interactable = false;
        }
        _cellHighlight?.SetActive(false);
        // Nobody is to move in a finished game.
        _myTurnIndicator?.SetActive(false);
        _opponentTurnIndicator?.SetActive(false);
    }

    /// <summary>Shows "MyTurn" when it is the user's (or "X"'s) turn and "OpponentTurn" otherwise.</summary>
    public void SetUserTurn()
    {
        _myTurnIndicator?.SetActive(_isMyTurn);
        _opponentTurnIndicator?.SetActive(!_isMyTurn);
    }

    public int ConvertPosition(int row, int column) => ComputerPlayer.ConvertPosition(_board.GetMode(), row, column);

    public Move ConvertPositionToMove(int position)
    {
        var side = _board.GetMode();
        return new Move(position / side, position % side);
    }

    /// <summary>Every cell clickable or not; every cell loses its mark.</summary>
    public void SetBoardInteractable(bool value)
    {
        for (var i = 0; i < _boardController.CellCount; i++)
        {
            var cell = _boardController.Cell(i)!;
            var button = cell.GetComponent<Button>();
            if (button != null) button.Interactable = value;
            var image = cell.Find("Image")?.GetComponent<Image>();
            if (image != null)
            {
                image.Sprite = null;
                image.Color = image.Color with { A = 0 };
            }
        }
    }

    /// <summary>Clears the board model; every cell clickable, empty and scaled to zero.</summary>
    public void ClearGameBoardData()
    {
        _board.ClearBoard();
        for (var i = 0; i < _boardController.CellCount; i++)
        {
            var cell = _boardController.Cell(i)!;
            var button = cell.GetComponent<Button>();
            if (button != null) button.Interactable = true;
            ClearMark(cell);
        }
    }

    public string GetPlayerSide() => _playerSide;

    private static void ClearMark(GameObject cell)
    {
        var image = cell.Find("Image");
        var picture = image?.GetComponent<Image>();
        if (image == null || picture == null) return;
        picture.Sprite = null;
        picture.Color = picture.Color with { A = 0 };
        image.Transform.LocalScale = Vector2.Zero;
    }
}
