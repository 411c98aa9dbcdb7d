using System.Collections;
using System.Numerics;
using Gridlark.Engine;
using Gridlark.Game;
using Gridlark.Online;
using Gridlark.Scenes;
using Gridlark.Shell;
using Minimax;

namespace SceneHandlers;

// The end of a game: the win line, the result card after a short pause, and the next game.
public partial class GameController
{
    // The texts of the local result card, kept so that the card can come back after the leave question.
    private (string Title, string Message)? _resultTexts;

    /// <summary>Shows the win line and places it for <paramref name="mode"/> (the turn is added to the current one).</summary>
    public void SetupWinnerLine(int mode)
    {
        if (WinIndicator == null) return;
        WinIndicator.SetActive(mode != -1);
        if (mode == -1) return;
        var place = WinLinePlacement.For(mode, _boardMode)!.Value;
        var line = WinIndicator.GetComponent<Image>();
        if (line != null) WinIndicator.Transform.Size = WinIndicator.Transform.Size with { Y = WinLinePlacement.LengthFor(mode, _boardMode) };
        WinIndicator.GetComponent<Animator>()?.Play("WinAnimator", 0.1f);
        WinIndicator.Transform.LocalPosition = place.Position;
        WinIndicator.Transform.Rotation += place.Angle;
    }

    /// <summary>Hides the win line and puts it to rest.</summary>
    public void ResetWinLine()
    {
        if (WinIndicator == null) return;
        WinIndicator.SetActive(false);
        WinIndicator.Transform.LocalPosition = WinLinePlacement.RestPosition;
        WinIndicator.Transform.Rotation = 0;
    }

    /// <summary>The result of a local game: after <paramref name="time"/> the board locks and the result dialog opens.</summary>
    public IEnumerator RestartGame(float time, string title, string message)
    {
        yield return new WaitForSeconds(time);
        _board.ClearBoard();
        _boardController.ClearData();
        for (var i = 0; i < _boardController.CellCount; i++)
        {
            var button = _boardController.Cell(i)?.GetComponent<Button>();
            if (button != null) button.Interactable = false;
        }
        // While the leave confirmation is up it stays in front; the result follows if the player stays.
        while (_leaveDialogOpen) yield return null;
        if (_leaving) yield break;
        ShowLocalResult(title, message);
    }

    private void ShowLocalResult(string title, string message)
    {
        Engine.Log.Info($"Result: {title} {message}");
        _resultTexts = (title, message);
        DialogsPanel?.SetActive(true);
        if (_winSingleModeDialog == null) return;
        OpenDialog(_winSingleModeDialog, _winSingleModePanel, Consts.DialogOpenAnimationDuration);
        SetText(_winSingleModePanel?.FindDeep("Title")?.GetComponent<Text>(), title);
        var winner = _winSingleModePanel?.FindDeep("Winner")?.GetComponent<Text>();
        SetText(winner, message);
        if (winner != null) winner.Color = message switch { "X" => Ui.Palette.Cross, "O" => Ui.Palette.Nought, _ => Ui.Palette.PanelText };
        var rematch = _winSingleModePanel?.FindDeep("RematchButton")?.GetComponent<Button>();
        if (rematch != null)
        {
            rematch.OnClick.RemoveAllListeners();
            rematch.OnClick.AddListener(LocalRematch);
        }
    }

    private void LocalRematch()
    {
        Sounds.PlayClick();
        StartNewLocalGame();
        CloseDialog(_winSingleModeDialog, _winSingleModePanel);
        ClearGameBoardData();
        _startTime = Engine.Time.Time;
        SetUserTurn();
        ResetWinLine();
    }

    private void StartNewLocalGame()
    {
        _mainPlayerSide = "X";
        _secondPlayerSide = "O";
        _playerSide = "X";
        _isMyTurn = true;
        _moveCount = 0;
        _gameOver = false;
        _resultTexts = null;
        _waitingForMove = false;
        _undoClicked = false;
        _computerTicket++;
    }

    /// <summary>Starts the next game (the result dialogs' main button).</summary>
    public void Rematch()
    {
        if (_gameMode == GameModes.Online)
        {
            OnlineRematch();
            return;
        }
        Sounds.PlayClick();
        CloseDialogPanel();
        ClearGameBoardData();
        StartNewLocalGame();
        _startTime = Engine.Time.Time;
        SetUserTurn();
        ResetWinLine();
    }
}
