using System.Collections;
using System.Numerics;
using Gridlark.Engine;
using Gridlark.Game;
using Gridlark.Online;
using Gridlark.Scenes;
using Gridlark.Shell;
using Minimax;

namespace SceneHandlers;

/// <summary>
/// The game screen: one game after another in single player, two players on one device, or online.
/// The online reactions live in the other part of this class; this part calls them through the partial hooks below,
/// which do nothing until that part exists.
/// </summary>
public partial class GameController : Component
{
    public const float TurnDuration = 60.0f;

    /// <summary>Delay between the user's move and the computer's answer.</summary>
    public const float ComputerMoveDelay = 2f;

    private int _moveCount;
    private string _mainPlayerSide = "X";
    private string _secondPlayerSide = "O";
    private string _playerSide = "X";
    private string _currentUsername = "";
    private int _gameMode;
    private int _boardMode;
    private int _boardItemsSize;
    private int _gameType;
    private bool _isMyTurn = true;
#pragma warning disable CS0169 // read and written by the online part of this class
    private bool _userLeftMatch;
#pragma warning restore CS0169

    public GameObject? Fader;
    /// <summary>Builds one cell (a button with a child image "Image") under the given parent.</summary>
    public Func<GameObject, int, GameObject>? BoardItemPrefab;
    public GameObject? GameBoard;
    public GameObject? SnackBarPanel;
    public GameObject? WinIndicator;
    public GameObject? ScorePanel;
    public GameObject? SecondsView;
    public Text? Seconds;
    public Text? MyScoreView;
    public Text? OpponentScoreView;
    public GameObject? DialogsPanel;

    private GameSparksManager? _gameSparkManager;
    private Text? _currentUsernameText;
    private Text? _opponentUsernameText;
    private Board _board = new(3);
    private MiniMax? _minimax;
    private ComputerPlayer? _computer;
    private readonly BoardController _boardController = new();

    private GameObject? _winSingleModeDialog;
    private GameObject? _winSingleModePanel;
    private GameObject? _winOrLoseDialog;
    private GameObject? _winDialogPanel;
    private Text? _winDialogDialogMessage;
    private Text? _winDialogPointsText;
    private Button? _rematchButton;
    private GameObject? _infoDialog;
    private GameObject? _infoDialogPanel;
    private Text? _infoDialogMessage;
    private Button? _infoDialogButton;
    private GameObject? _myTurnIndicator;
    private GameObject? _opponentTurnIndicator;

    private float _startTime;
    private bool _waitingForMove;
    private bool _sendTurnTakenEvent;
    private bool _undoClicked;
    private float _turnTime;
#pragma warning disable CS0169 // read and written by the online part of this class
    private int _myScore;
    private int _opponentScore;
#pragma warning restore CS0169

    // A local game whose result sequence has started takes no more moves or undos until the next game begins;
    // otherwise a click in the pause before the result dialog could add a mark to a finished game.
    private bool _gameOver;
    // Each scheduled computer move carries the number it was scheduled with; only the latest one may act.
    private int _computerTicket;
    private bool _leaveDialogOpen;
    private bool _leaving;
    private (string Title, string Message)? _resultTexts;
    private int _highlightedCell = -1;
    private GameObject? _cellHighlight;

    /// <summary>Replaces the search used for the computer's move (tests count or fake it).</summary>
    public Func<Board, int, Move>? SearchOverride { get; set; }

    /// <summary>Replaces the random source of the computer's opening (tests fix it).</summary>
    public Func<int, int>? RandomOverride { get; set; }

    public int GameMode => _gameMode;
    public int BoardMode => _boardMode;
    public int MoveCount => _moveCount;
    public bool IsMyTurn => _isMyTurn;
    public bool WaitingForMove => _waitingForMove;
    public int GameType => _gameType;
    public Board GameBoardModel => _board;
    public BoardController Marks => _boardController;
    public int HighlightedCell => _highlightedCell;

    /// <summary>Whether a click on a free cell would place a mark now (the cells show it under the pointer).</summary>
    public bool AcceptsMoves => !_gameOver && !_leaving && (_gameMode != 0 || _isMyTurn) && !_sendTurnTakenEvent;

    public override void Awake()
    {
        FadeInScreen();

        GameAnalytics.PageView("GameScene");
        _currentUsername = Engine.Prefs.GetString(Consts.Username, "");
        _currentUsernameText = Engine.Scenes.FindObject("CurrentUsername")?.GetComponent<Text>();
        _opponentUsernameText = Engine.Scenes.FindObject("OpponentName")?.GetComponent<Text>();
        _myTurnIndicator = Engine.Scenes.FindObject("MyTurn");
        _opponentTurnIndicator = Engine.Scenes.FindObject("OpponentTurn");
        _myTurnIndicator?.SetActive(false);
        _opponentTurnIndicator?.SetActive(false);
        FindAchievementsManager();

        _gameSparkManager = GameSparksManager.GetInstance();
        _gameMode = _gameSparkManager.GetGameMode();

        if (_gameMode == 2)
        {
            SecondsView?.SetActive(true);
            ScorePanel?.SetActive(true);
        }
        else
        {
            _mainPlayerSide = "X";
            _secondPlayerSide = "O";
            _playerSide = "X";
            _gameSparkManager.SetIsMyTurn(true);
            if (_gameMode == 0)
            {
                _minimax = new MiniMax();
                _minimax.SetMaximizingPlayer(ComputerPlayer.ComputerCode);
                _minimax.SetMinimizingPlayer(ComputerPlayer.UserCode);
            }
            SetText(_currentUsernameText, _gameMode == 0 ? "ME" : "X");
            SetText(_opponentUsernameText, _gameMode == 0 ? "COMPUTER" : "O");
            SetUserTurn();
            ScorePanel?.SetActive(false);
            SecondsView?.SetActive(false);
        }

        _gameType = Engine.Prefs.HasKey(SettingsHandler.GameModeKey) ? Engine.Prefs.GetInt(SettingsHandler.GameModeKey, 0) : 0;

        ConnectChallengeManager();

        _boardMode = _gameSparkManager.GetBoardMode();
        var geometry = BoardGeometry.For(_boardMode);
        _board = new Board(geometry.Side);
        var grid = GameBoard?.GetComponent<GridLayout>();
        if (grid != null)
        {
            grid.CellSize = new Vector2(geometry.CellSize, geometry.CellSize);
            grid.Spacing = new Vector2(BoardGeometry.CellSpacing, BoardGeometry.CellSpacing);
            grid.Columns = geometry.Side;
        }
        _boardController.SetImageWidthHeight(geometry.MarkSize);
        _boardItemsSize = geometry.Cells;

        if (GameBoard != null && BoardItemPrefab != null)
        {
            for (var position = 0; position < _boardItemsSize; position++)
            {
                var cell = BoardItemPrefab(GameBoard, position);
                var button = cell.GetComponent<Button>();
                if (button != null)
                {
                    button.Interactable = true;
                    var captured = position;
                    button.OnClick.RemoveAllListeners();
                    button.OnClick.AddListener(() => OnCellClicked(captured));
                }
                ClearMark(cell);
            }
        }

        _boardController.SetGameBoard(GameBoard);
        InitDialogs();
        _startTime = Engine.Time.Time;

        MoveToHeight(Engine.Scenes.FindObject("DescriptionPanel"), 400);
        MoveToHeight(Engine.Scenes.FindObject("UndoPanel"), -400);

        _cellHighlight = Engine.Scenes.FindObject("CellHighlight");
        _cellHighlight?.SetActive(false);
        DescribeGame();
    }

    // The top bar names the mode, the board and, against the computer, the difficulty.
    private void DescribeGame()
    {
        var side = BoardGeometry.For(_boardMode).Side;
        var board = side + " x " + side;
        var (title, subtitle) = _gameMode switch
        {
            0 => ("VS COMPUTER", board + " \u00b7 " + (_gameType == ComputerPlayer.Hard ? "HARD" : "EASY")),
            1 => ("TWO PLAYERS", board + " \u00b7 ONE SCREEN"),
            _ => ("ONLINE", board),
        };
        SetText(Engine.Scenes.FindObject("ModeTitle")?.GetComponent<Text>(), title);
        SetText(Engine.Scenes.FindObject("ModeSubtitle")?.GetComponent<Text>(), subtitle);
    }

    /// <summary>The result dialog's "MENU": leaves the finished game without asking.</summary>
    public void LeaveAfterResult()
    {
        if (_leaving) return;
        Sounds.PlayClick();
        _leaving = true;
        CloseDialog(_winSingleModeDialog, _winSingleModePanel);
        StartCoroutine(CloseGame(Consts.DialogCloseAnimationDuration));
    }

    public override void Update()
    {
        if (_gameMode == 2)
        {
            _turnTime -= Engine.Time.DeltaTime;
            // A finished match has no turn to time: the result dialog would show the timer's text behind it.
            if (Seconds != null) Seconds.Value = _gameOver ? "" : TurnTimeText(_turnTime);
        }

        if (_leaving) return;
        if (Engine.Input.GetKeyDown(Key.Escape))
        {
            if (_leaveDialogOpen) CloseLeaveDialog();
            else OnBackPressed();
            return;
        }

        HandleBoardKeys();
    }

    // The timer runs every frame but its text changes once a second: the last text is kept and built again only then.
    private int _turnTimeKey = int.MinValue;
    private string _turnTimeText = "";

    private string TurnTimeText(float turnTime)
    {
        var key = turnTime < 0 ? -1 : (int)MathF.Floor(turnTime / 60f) * 100 + (int)MathF.Floor(turnTime % 60f);
        if (key != _turnTimeKey)
        {
            _turnTimeKey = key;
            _turnTimeText = FormatTurnTime(turnTime);
        }
        return _turnTimeText;
    }

    /// <summary>The online turn timer text: "mm:ss" of the seconds left, or "NOT YOUR TURN" once they run out.</summary>
    public static string FormatTurnTime(float turnTime)
    {
        if (turnTime < 0) return "NOT YOUR TURN";
        var minutes = (int)MathF.Floor(turnTime / 60f);
        var seconds = (int)MathF.Floor(turnTime % 60f);
        return minutes.ToString("00") + ":" + seconds.ToString("00");
    }

    // ---- turn flow ----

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
            case 0:
                EndTurnSinglePlayer(position);
                break;
            case 1:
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

    private void EndTurnSinglePlayer(int position)
    {
        Sounds.PlayMyMove();
        if (!_isMyTurn || _gameOver) return;
        var move = ConvertPositionToMove(position);
        if (!_board.ApplyMove(move, ComputerPlayer.UserCode)) return;
        _moveCount++;
        _boardController.PopulateGameBoard(position, ComputerPlayer.UserCode);
        _isMyTurn = false;
        _playerSide = _secondPlayerSide;
        if (CheckResult() || _moveCount >= _boardItemsSize) return;
        _waitingForMove = true;
        _undoClicked = false;
        StartCoroutine(ComputerMoveAfterDelay(++_computerTicket));
    }

    private IEnumerator ComputerMoveAfterDelay(int ticket)
    {
        yield return new WaitForSeconds(ComputerMoveDelay);
        // A later move of the user scheduled its own answer; this one is stale.
        if (ticket != _computerTicket) yield break;
        NextMove();
    }

    /// <summary>The computer's move, 2 s after the user's.</summary>
    public void NextMove()
    {
        if (_undoClicked)
        {
            _undoClicked = false;
            _waitingForMove = false;
            return;
        }
        var position = SetPosition();
        if (position != -1)
        {
            _moveCount++;
            _boardController.PopulateGameBoard(position, _playerSide == "X" ? 1 : 0);
            _playerSide = _mainPlayerSide;
            _isMyTurn = true;
            Sounds.PlayOpponentMove();
        }
        _waitingForMove = false;
        CheckResult();
    }

    /// <summary>Chooses the computer's cell, writes the computer's code there and returns its position, or -1.</summary>
    public int SetPosition()
    {
        _computer ??= new ComputerPlayer(SearchOverride ?? DefaultSearch, RandomOverride ?? (limit => TTTUtils.GetRandomNumber(limit)));
        return _computer.SetPosition(_board, _boardMode, _gameType, _moveCount);
    }

    /// <summary>A free cell chosen uniformly at random.</summary>
    public Move? GetRandomPosition()
    {
        _computer ??= new ComputerPlayer(SearchOverride ?? DefaultSearch, RandomOverride ?? (limit => TTTUtils.GetRandomNumber(limit)));
        return _computer.GetRandomPosition(_board);
    }

    private Move DefaultSearch(Board board, int maxDepth) => ComputerSearch.Find(board, maxDepth, _minimax);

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

    // ---- undo ----

    /// <summary>Takes back the last two marks (one when only one stands) and gives the turn to the player who pressed it.</summary>
    public void Undo()
    {
        Sounds.PlayClick();
        var position = _boardController.Undo();
        var secondPosition = _boardController.SecondPosition();
        if (position == -1) return;
        if (_gameMode == 2)
        {
            OnlineUndo(position, secondPosition);
            return;
        }
        if (_gameOver) return;

        _boardController.Remove(position);
        _boardController.Remove(secondPosition);
        ClearPosition(position);
        ClearPosition(secondPosition);

        if (_gameMode == 1)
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

    // ---- win line and results ----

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
        if (_gameMode == 2)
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

    /// <summary>Closes every open dialog.</summary>
    public void CloseDialogPanel()
    {
        Sounds.PlayClick();
        _leaveDialogOpen = false;
        CloseDialog(_winSingleModeDialog, _winSingleModePanel);
        CloseDialog(_winOrLoseDialog, _winDialogPanel);
        CloseDialog(_infoDialog, _infoDialogPanel);
    }

    /// <summary>Shows the information dialog with a message and a button that closes it.</summary>
    public void ShowInfoDialogWithText(string message, string buttonText)
    {
        DialogsPanel?.SetActive(true);
        if (_infoDialog == null) return;
        _leaveDialogOpen = false;
        OpenDialog(_infoDialog, _infoDialogPanel, Consts.DialogOpenAnimationDuration);
        SetText(_infoDialogMessage, message);
        SetButtonLabel(_infoDialogButton, buttonText);
        if (_infoDialogButton != null)
        {
            _infoDialogButton.OnClick.RemoveAllListeners();
            _infoDialogButton.OnClick.AddListener(() =>
            {
                Sounds.PlayClick();
                CloseInfoDialog();
            });
        }
        ResetInfoCloseButton();
    }

    private void CloseInfoDialog()
    {
        var wasLeaving = _leaveDialogOpen;
        _leaveDialogOpen = false;
        CloseDialog(_infoDialog, _infoDialogPanel);
        // The leave confirmation hid an open result dialog: bring it back, or the finished board would have no way on.
        if (wasLeaving && _gameOver && _resultTexts is { } texts) ShowLocalResult(texts.Title, texts.Message);
    }

    // The layout's own action of the close button is to close the dialog; whatever the screen added is dropped.
    private void ResetInfoCloseButton()
    {
        var close = _infoDialogPanel?.FindDeep("CloseButton")?.GetComponent<Button>();
        if (close == null) return;
        close.OnClick.RemoveAllListeners();
        close.OnClick.AddListener(() =>
        {
            Sounds.PlayClick();
            CloseInfoDialog();
        });
    }

    /// <summary>The back key: the leave confirmation.</summary>
    public void OnBackPressed()
    {
        Sounds.PlayClick();
        ShowLeaveDialog();
    }

    public void ShowLeaveDialog()
    {
        if (_winSingleModeDialog == null) InitDialogs();
        HideDialogNow(_winSingleModeDialog, _winSingleModePanel);
        HideDialogNow(_winOrLoseDialog, _winDialogPanel);
        DialogsPanel?.SetActive(true);
        if (_infoDialog == null) return;
        OpenDialog(_infoDialog, _infoDialogPanel, Consts.DialogOpenAnimationDuration);
        _leaveDialogOpen = true;
        SetText(_infoDialogMessage, "DO YOU WANT TO LEAVE THE CURRENT GAME?");
        SetButtonLabel(_infoDialogButton, "LEAVE GAME");
        if (_infoDialogButton != null)
        {
            _infoDialogButton.OnClick.RemoveAllListeners();
            _infoDialogButton.OnClick.AddListener(() =>
            {
                _leaveDialogOpen = false;
                _leaving = true;
                CloseDialog(_infoDialog, _infoDialogPanel);
                StartCoroutine(CloseGame(Consts.DialogCloseAnimationDuration));
            });
        }
        ResetInfoCloseButton();
    }

    // Escape on an open leave confirmation takes it back, as a desktop dialog does; the game goes on.
    private void CloseLeaveDialog()
    {
        Sounds.PlayClick();
        CloseInfoDialog();
    }

    // ---- dialog convention: a panel with a child "Dialog" scaled between 0 and 1 ----

    private readonly Dictionary<GameObject, int> _dialogOpenings = new();

    private void OpenDialog(GameObject? dialog, GameObject? box, float duration)
    {
        if (dialog == null) return;
        DialogsPanel?.SetActive(true);
        dialog.SetActive(true);
        _dialogOpenings[dialog] = _dialogOpenings.GetValueOrDefault(dialog) + 1;
        box?.ScaleTo(1f, duration, Ease.OutBack);
    }

    private void CloseDialog(GameObject? dialog, GameObject? box)
    {
        if (dialog == null || !dialog.ActiveSelf) return;
        box?.ScaleTo(0f, Consts.DialogCloseAnimationDuration, Ease.InBack);
        StartCoroutine(HideDialogAfter(dialog, _dialogOpenings.GetValueOrDefault(dialog)));
    }

    private void HideDialogNow(GameObject? dialog, GameObject? box)
    {
        if (dialog == null) return;
        dialog.SetActive(false);
        _dialogOpenings[dialog] = _dialogOpenings.GetValueOrDefault(dialog) + 1;
        if (box != null) box.Transform.LocalScale = Vector2.Zero;
    }

    // Hides a closed dialog when its animation is over, unless it was opened again meanwhile; the dim backdrop goes
    // with the last dialog.
    private IEnumerator HideDialogAfter(GameObject dialog, int opening)
    {
        yield return new WaitForSeconds(Consts.DialogCloseAnimationDuration);
        if (_dialogOpenings.GetValueOrDefault(dialog) == opening) dialog.SetActive(false);
        if (DialogsPanel != null && !DialogsPanel.Children.Any(c => c.ActiveSelf && c.Find("Dialog") != null))
            DialogsPanel.SetActive(false);
    }

    /// <summary>Whether any dialog of the screen is showing.</summary>
    public bool IsDialogShown => DialogsPanel?.ActiveSelf == true;

    /// <summary>Leaves the screen after <paramref name="time"/> seconds (online: the running challenge is cancelled first).</summary>
    public IEnumerator CloseGame(float time)
    {
        yield return new WaitForSeconds(time);
        if (_gameMode == 2) CancelRunningChallenge();
        Navigation.Back(Engine);
    }

    /// <summary>Opens the share screen.</summary>
    public void OpenShareScene()
    {
        SceneHistoryManager.Instance?.RemoveSceneFromHistory("GameScene");
        Navigation.Open(Engine, "ShareScene");
    }

    /// <summary>The lobby button: back to the lobby, leaving the running challenge.</summary>
    public void OnLobyClickListener()
    {
        SceneHistoryManager.Instance?.RemoveSceneFromHistory("GameScene");
        SceneHistoryManager.Instance?.RemoveSceneFromHistory("LobyScene");
        CancelRunningChallenge();
        Navigation.Open(Engine, "LobyScene");
    }

    /// <summary>Finds the screen's dialogs under <see cref="DialogsPanel"/>.</summary>
    public void InitDialogs()
    {
        if (DialogsPanel == null) return;
        _winSingleModeDialog = DialogsPanel.Find("WinSingleMode");
        _winSingleModePanel = _winSingleModeDialog?.Find("Dialog");
        _winOrLoseDialog = DialogsPanel.Find("WinOrLooseDialog");
        _winDialogPanel = _winOrLoseDialog?.Find("Dialog");
        _winDialogDialogMessage = _winDialogPanel?.FindDeep("DilaogMessage")?.GetComponent<Text>();
        _winDialogPointsText = _winDialogPanel?.FindDeep("Points")?.GetComponent<Text>();
        _rematchButton = _winDialogPanel?.FindDeep("RematchButton")?.GetComponent<Button>();
        _infoDialog = DialogsPanel.Find("InfoDialog");
        _infoDialogPanel = _infoDialog?.Find("Dialog");
        _infoDialogMessage = _infoDialogPanel?.FindDeep("DialogMessage")?.GetComponent<Text>();
        _infoDialogButton = _infoDialogPanel?.FindDeep("DialogButton")?.GetComponent<Button>();
    }

    // ---- achievement strip ----

    public IEnumerator HideSnackbar(float time)
    {
        yield return new WaitForSeconds(time);
        StartCoroutine(FadeOut());
    }

    public IEnumerator FadeIn()
    {
        var group = SnackBarPanel?.GetComponent<CanvasGroup>();
        if (group == null) yield break;
        while (group.Alpha < 1f)
        {
            group.Alpha = MathF.Min(1f, group.Alpha + Engine.Time.DeltaTime);
            yield return null;
        }
    }

    public IEnumerator FadeOut()
    {
        var group = SnackBarPanel?.GetComponent<CanvasGroup>();
        if (group == null) yield break;
        while (group.Alpha > 0f)
        {
            group.Alpha = MathF.Max(0f, group.Alpha - Engine.Time.DeltaTime);
            yield return null;
        }
        SnackBarPanel!.SetActive(false);
    }

    /// <summary>Announces an earned achievement in the strip for about 4 s.</summary>
    public void ShowAchievement(string achievementName)
    {
        if (SnackBarPanel == null) return;
        SnackBarPanel.SetActive(true);
        StartCoroutine(FadeIn());
        SetText(SnackBarPanel.FindDeep("AchievementName")?.GetComponent<Text>(), achievementName);
        StartCoroutine(HideSnackbar(4));
    }

    // ---- keyboard ----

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
            if (_highlightedCell < 0) _highlightedCell = (side - 1) / 2 * side + (side - 1) / 2;
            else
            {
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
        _cellHighlight.Transform.Size = new Vector2(geometry.CellSize + 10, geometry.CellSize + 10);
    }

    // ---- helpers ----

    private void FadeInScreen() => ScreenFader.FadeIn(Fader, this);

    private static void SetText(Text? text, string value)
    {
        if (text != null) text.Value = value;
    }

    private static void SetButtonLabel(Button? button, string label) =>
        SetText(button?.GameObject.GetComponentInChildren<Text>(), label);

    private static void MoveToHeight(GameObject? panel, float y)
    {
        if (panel == null) return;
        panel.Transform.LocalPosition = panel.Transform.LocalPosition with { Y = y };
    }

    // ---- seams to the online match and achievements (implemented in the online part of this class) ----

    partial void OnlineEndTurn(int position);
    partial void OnlineUndo(int position, int secondPosition);
    partial void OnlineRematch();
    partial void CancelRunningChallenge();
    partial void ConnectChallengeManager();
    partial void FindAchievementsManager();
    partial void ReportGameEndTime(float seconds, bool isOnline);
}
