using System.Collections;
using Gridlark.Backend;
using Gridlark.Engine;
using Gridlark.Game;
using Gridlark.Online;
using Gridlark.Platform;
using Gridlark.Shell;

namespace SceneHandlers;

/// <summary>
/// The online match as the game screen plays it: moves are sent to the backend and drawn only once it accepts them, one
/// move in flight at a time; the opponent's moves and the result arrive through the challenge manager's listener calls.
/// Requests for a new match, declines, undo, rematch and achievements are in the online requests part.
/// </summary>
public partial class GameController : ChallengeManager.IOnChallengeDetect, ChallengeManager.IOnAchievementDetected
{
    public const string NotYourTurnMessage = "IT'S NOT YOUR TURN!";
    public const string RequestDeclinedMessage = "YOUR REQUEST WAS DECLINED!";
    public const string OpponentLeftMessage = "YOUR OPPONENT HAS LEFT THE GAME";
    public const string RequestGoneMessage = "THIS REQUEST IS NOT AVAILABLE ANYMORE";

    private ChallengeManager? _challengeManager;

    /// <summary>The screen's challenge manager (made with the screen when its layout has none).</summary>
    public ChallengeManager? ChallengeManager => _challengeManager;

    public int MyScore => _myScore;

    public int OpponentScore => _opponentScore;

    public float TurnTime => _turnTime;

    public bool MoveInFlight => _sendTurnTakenEvent;

    public string MainPlayerSide => _mainPlayerSide;

    private static IGameBackend? OnlineBackend => GameEngine.Current.Services.Get<IGameBackend>();

    // Online: seconds left of the user's turn, the move on its way, the opponent gone, and the games each side won
    // since the screen opened (kept in memory only).
    private float _turnTime;
    private bool _sendTurnTakenEvent;
    private bool _userLeftMatch;
    private int _myScore;
    private int _opponentScore;
    // The last result shown, so that it comes back when the player stays after the leave question.
    private (ChallengeManager.GameStates State, ChallengeManager.GameStateMessage Message)? _onlineResult;

    private void ConnectChallengeManager()
    {
        _challengeManager = Engine.Scenes.FindObjectOfType<ChallengeManager>() ?? GameObject.AddComponent<ChallengeManager>();
        _challengeManager.SetOnIOnAchievementDetected(this);
        if (_gameMode != GameModes.Online)
        {
            return;
        }
        _challengeManager.SetOnChallengeDetected(this);
        TakeUpRunningMatch();
    }

    // A match that started before the screen was set up (from the lobby, or found again after a restart).
    private void TakeUpRunningMatch()
    {
        var state = _gameSparkManager ?? GameSparksManager.GetInstance();
        var challengeId = state.GetCurrentChallengeId();
        if (challengeId is null)
        {
            return;
        }
        _mainPlayerSide = state.GetCurrentPlayerIcon() ?? "X";
        _secondPlayerSide = _mainPlayerSide == "X" ? "O" : "X";
        _playerSide = _mainPlayerSide;
        _isMyTurn = state.GetIsMyTurn();
        _turnTime = _isMyTurn ? TurnDuration : -1;
        SetText(_currentUsernameText, _currentUsername);
        SetText(_opponentUsernameText, state.GetCurrentOpponentName() ?? "");
        ShowCardSigns();
        SetUserTurn();
        Engine.Log.Info($"ONLINE MATCH {challengeId}: playing {_mainPlayerSide} against {state.GetCurrentOpponentName()}, {(_isMyTurn ? "your" : "their")} turn");
        if (MatchRecovery.TakeBoard(Engine, challengeId) is { } cells)
        {
            // The cells are made after this set-up step; the marks go on them in the first frame.
            StartCoroutine(RestoreMarks(cells));
        }
    }

    // The name cards show each side's mark: online the backend decides who is "X", so the player's card may show "O".
    private void ShowCardSigns()
    {
        ShowCardSign(_currentUsernameText?.GameObject.Parent, _mainPlayerSide);
        ShowCardSign(_opponentUsernameText?.GameObject.Parent, _mainPlayerSide == "X" ? "O" : "X");
    }

    private static void ShowCardSign(GameObject? card, string sign)
    {
        var image = card?.Find("Sign")?.GetComponent<Image>();
        if (image == null)
        {
            return;
        }
        var isCross = sign == "X";
        image.Shape = isCross ? ShapeKind.Cross : ShapeKind.Ring;
        image.Color = isCross ? Gridlark.Scenes.Ui.Palette.Cross : Gridlark.Scenes.Ui.Palette.Nought;
    }

    private IEnumerator RestoreMarks(string cells)
    {
        yield return null;
        for (var position = 0; position < cells.Length && position < _boardItemsSize; position++)
        {
            var sign = cells[position] switch { 'X' => "X", 'O' => "O", _ => null };
            if (sign is null)
            {
                continue;
            }
            var code = sign == "X" ? 1 : 0;
            // The model holds only the player's own marks; the opponent's are drawn on the cells only.
            if (sign == _mainPlayerSide)
            {
                _board.ApplyMove(ConvertPositionToMove(position), code);
            }
            _boardController.PopulateGameBoard(position, code);
        }
    }

    private void OnlineEndTurn(int position)
    {
        if (_sendTurnTakenEvent || _challengeManager is null)
        {
            return;
        }
        Sounds.PlayMyMove();
        _sendTurnTakenEvent = true;
        _challengeManager.SendPlayerTurnEvent(position, response =>
        {
            _sendTurnTakenEvent = false;
            if (IsDestroyed)
            {
                return;
            }
            if (response.HasErrors)
            {
                switch (response.Errors.GetString("challengeInstanceId"))
                {
                    case "NOT_YOUR_TURN":
                        HideDialogNow(_winSingleModeDialog, _winSingleModePanel);
                        HideDialogNow(_winOrLoseDialog, _winDialogPanel);
                        ShowInfoDialogWithText(NotYourTurnMessage, "CLOSE");
                        break;
                    case "DECLINED":
                        HideDialogNow(_winOrLoseDialog, _winDialogPanel);
                        ShowInfoDialogWithText(RequestDeclinedMessage, "CLOSE");
                        break;
                }
                return;
            }
            if (_gameOver)
            {
                // The result of this move arrived first and has drawn it already.
                return;
            }
            _playerSide = _mainPlayerSide;
            var code = _mainPlayerSide == "X" ? 1 : 0;
            if (!_board.ApplyMove(ConvertPositionToMove(position), code))
            {
                return;
            }
            _boardController.PopulateGameBoard(position, code);
            Engine.Log.Info($"MOVE ACCEPTED: {_mainPlayerSide} at {position}");
            _isMyTurn = !_isMyTurn;
            if (_isMyTurn)
            {
                _turnTime = TurnDuration;
            }
            else
            {
                _turnTime = -1;
                if (Seconds != null)
                {
                    Seconds.Value = FormatTurnTime(-1);
                }
            }
            SetUserTurn();
        });
    }

    public void OnChallengeStarted(bool isMyturn, string playerSide, string opponentName)
    {
        Engine.Log.Info($"ONLINE MATCH STARTED: playing {playerSide} against {opponentName}, {(isMyturn ? "your" : "their")} turn");
        if ((_gameSparkManager ?? GameSparksManager.GetInstance()).GetBoardMode() != _boardMode)
        {
            // The cells, win lines and heading were made for the last match's board: a match on another board (an
            // accepted request, a rematch from the other side) gets a screen built for it, which takes the match up
            // from the match state.
            Engine.Scenes.LoadSceneAsync(SceneNames.GameScene);
            return;
        }
        _mainPlayerSide = playerSide;
        _secondPlayerSide = playerSide == "X" ? "O" : "X";
        _playerSide = playerSide;
        _isMyTurn = isMyturn;
        _turnTime = isMyturn ? TurnDuration : 0;
        SetText(_currentUsernameText, _currentUsername);
        SetText(_opponentUsernameText, opponentName);
        ShowCardSigns();
        SetUserTurn();
        CloseDialogPanel();
        ClearGameBoardData();
        _boardController.ClearData();
        _startTime = Engine.Time.Time;
        ResetWinLine();
        _gameOver = false;
        _userLeftMatch = false;
        _sendTurnTakenEvent = false;
        _onlineResult = null;
    }

    public void OnPositionDetected(int position, string playerSide)
    {
        _playerSide = playerSide;
        _boardController.PopulateGameBoard(position, playerSide == "X" ? 1 : 0);
        Engine.Log.Info($"OPPONENT MOVE: {playerSide} at {position}");
        // The turn-taken message that carries the opponent's move hands the turn to the player (the backend's word).
        if (!_isMyTurn)
        {
            Sounds.PlayOpponentMove();
        }
        _isMyTurn = true;
        _turnTime = TurnDuration;
        SetUserTurn();
    }

    public void OnChallengeFinishedEvent(int position, string? playerSide, ChallengeManager.GameStates state, ChallengeManager.GameStateMessage message)
    {
        _turnTime = 0;
        BeginGameOver();
        if (playerSide is not null && position >= 0 && position < _boardItemsSize)
        {
            var code = playerSide == "X" ? 1 : 0;
            var move = ConvertPositionToMove(position);
            // The final move may already stand (the player's own, accepted just before the result).
            if (_board.GetBoard()[move.GetRow(), move.GetColumn()] != code)
            {
                _boardController.PopulateGameBoard(position, code);
                SetCellsInteractable(false);
            }
        }
        var holder = _gameSparkManager ?? GameSparksManager.GetInstance();
        if (state == ChallengeManager.GameStates.Leaved)
        {
            _userLeftMatch = true;
            DialogsPanel?.SetActive(true);
            if (_winOrLoseDialog != null && _winOrLoseDialog.ActiveSelf)
            {
                _winDialogPanel?.ScaleTo(0f, 0.2f, Ease.InBack);
                StartCoroutine(TTTUtils.HideObject(_winOrLoseDialog, 0.2f));
            }
            ShowOpponentLeft();
            _boardController.ClearData();
            holder.SetCurrentChallengeId(null);
            return;
        }
        if (state is ChallengeManager.GameStates.Won or ChallengeManager.GameStates.Lost
            && (message.WinMode == -1 || WinLinePlacement.For(message.WinMode, _boardMode) is not null))
        {
            SetupWinnerLine(message.WinMode);
        }
        StartCoroutine(ShowWinDialog(0.5f, state, message));
        _boardController.ClearData();
        holder.SetCurrentChallengeId(null);
    }

    // The opponent has gone: the message's button leads back to the previous screen.
    private void ShowOpponentLeft()
    {
        ShowInfoDialogWithText(OpponentLeftMessage, "CLOSE");
        if (_infoDialogButton != null)
        {
            _infoDialogButton.OnClick.RemoveAllListeners();
            _infoDialogButton.OnClick.AddListener(Rematch);
        }
    }

    /// <summary>After the player cancelled the leave question over a finished online match: the result (or the news
    /// that the opponent left) comes back, so the finished board keeps its way on.</summary>
    private void ShowOnlineOutcomeAgain()
    {
        if (_userLeftMatch) ShowOpponentLeft();
        else if (_onlineResult is { } result) ShowOnlineResult(result.State, result.Message);
    }

    private void SetCellsInteractable(bool value)
    {
        for (var i = 0; i < _boardController.CellCount; i++)
        {
            var button = _boardController.Cell(i)?.GetComponent<Button>();
            if (button != null)
            {
                button.Interactable = value;
            }
        }
    }

    /// <summary>The result of an online game: after <paramref name="time"/> the result dialog with text, points and scores.</summary>
    public IEnumerator ShowWinDialog(float time, ChallengeManager.GameStates gameState, ChallengeManager.GameStateMessage message)
    {
        yield return new WaitForSeconds(time);
        Engine.Log.Info($"ONLINE RESULT: {gameState}, {message.Points} points");
        _onlineResult = (gameState, message);
        ShowOnlineResult(gameState, message);
        if (gameState == ChallengeManager.GameStates.Lost)
        {
            _opponentScore++;
        }
        else if (gameState == ChallengeManager.GameStates.Won)
        {
            ReportGameEndTime(Engine.Time.Time - _startTime, true);
            _myScore++;
        }
        _myTurnIndicator?.SetActive(false);
        _opponentTurnIndicator?.SetActive(false);
        SetText(MyScoreView, _myScore.ToString(System.Globalization.CultureInfo.InvariantCulture));
        SetText(OpponentScoreView, _opponentScore.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private void ShowOnlineResult(ChallengeManager.GameStates gameState, ChallengeManager.GameStateMessage message)
    {
        DialogsPanel?.SetActive(true);
        OpenDialog(_winOrLoseDialog, _winDialogPanel, 0.3f);
        SetText(_winDialogDialogMessage, message.Message ?? "");
        SetText(_winDialogPointsText, FormatPoints(gameState, message.Points));
        SetButtonLabel(_rematchButton, "REMATCH");
        if (_rematchButton != null)
        {
            _rematchButton.OnClick.RemoveAllListeners();
            _rematchButton.OnClick.AddListener(Rematch);
        }
        var close = _winDialogPanel?.FindDeep("CloseButton")?.GetComponent<Button>();
        if (close != null)
        {
            close.OnClick.RemoveAllListeners();
            close.OnClick.AddListener(CloseDialogPanel);
            // Escape over a result asks whether to leave, as it does over a local result.
            close.IsCancel = false;
        }
    }

    /// <summary>"+ 12 points" for a win, "- 12 points" for any other result, nothing for 0 or less.</summary>
    public static string FormatPoints(ChallengeManager.GameStates gameState, int points)
    {
        if (points <= 0)
        {
            return "";
        }
        var sign = gameState == ChallengeManager.GameStates.Won ? "+ " : "- ";
        return sign + points.ToString(System.Globalization.CultureInfo.InvariantCulture) + " points";
    }
}
