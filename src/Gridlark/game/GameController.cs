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
/// The game screen: one game after another in single player, two players on one device, or online. This part holds
/// the shared state, the set-up and the per-frame step; the other parts are named after their concern (turn flow,
/// computer's turn, undo, results, dialogs, leaving, keyboard, achievement strip, the online match and its requests).
/// </summary>
public partial class GameController : Component
{
    public const float TurnDuration = 60.0f;

    // The state every part of the screen shares. Each concern keeps its own fields in its own part: the computer's turn,
    // the dialogs, leaving, the keyboard highlight and the online match.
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

    public GameObject? Fader { get; set; }
    /// <summary>Builds one cell (a button with a child image "Image") under the given parent.</summary>
    public Func<GameObject, int, GameObject>? BoardItemPrefab { get; set; }
    public GameObject? GameBoard { get; set; }
    public GameObject? SnackBarPanel { get; set; }
    public GameObject? WinIndicator { get; set; }
    public GameObject? ScorePanel { get; set; }
    public GameObject? SecondsView { get; set; }
    public Text? Seconds { get; set; }
    public Text? MyScoreView { get; set; }
    public Text? OpponentScoreView { get; set; }
    public GameObject? DialogsPanel { get; set; }

    private GameSparksManager? _gameSparkManager;
    private Text? _currentUsernameText;
    private Text? _opponentUsernameText;
    private Board _board = new(3);
    private readonly BoardController _boardController = new();
    private GameObject? _myTurnIndicator;
    private GameObject? _opponentTurnIndicator;
    private float _startTime;

    // A game whose result sequence has started takes no more moves or undos until the next game begins; otherwise a
    // click in the pause before the result dialog could add a mark to a finished game.
    private bool _gameOver;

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

    /// <summary>Whether a click on a free cell would place a mark now (the cells show it under the pointer). On one
    /// device both players take the turn in turn; online a click out of turn only brings the server's refusal.</summary>
    public bool AcceptsMoves => !_gameOver && !_leaving && (_gameMode == GameModes.TwoPlayers || _isMyTurn) && !_sendTurnTakenEvent;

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

        if (_gameMode == GameModes.Online)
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
            if (_gameMode == GameModes.SinglePlayer)
            {
                _minimax = new MiniMax();
                _minimax.SetMaximizingPlayer(ComputerPlayer.ComputerCode);
                _minimax.SetMinimizingPlayer(ComputerPlayer.UserCode);
            }
            SetText(_currentUsernameText, _gameMode == GameModes.SinglePlayer ? "ME" : "X");
            SetText(_opponentUsernameText, _gameMode == GameModes.SinglePlayer ? "COMPUTER" : "O");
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
            GameModes.SinglePlayer => ("VS COMPUTER", board + " \u00b7 " + (_gameType == ComputerPlayer.Hard ? "HARD" : "EASY")),
            GameModes.TwoPlayers => ("TWO PLAYERS", board + " \u00b7 ONE SCREEN"),
            _ => ("ONLINE", board),
        };
        SetText(Engine.Scenes.FindObject("ModeTitle")?.GetComponent<Text>(), title);
        SetText(Engine.Scenes.FindObject("ModeSubtitle")?.GetComponent<Text>(), subtitle);
    }

    public override void Update()
    {
        if (_gameMode == GameModes.Online)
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
        return minutes.ToString("00", System.Globalization.CultureInfo.InvariantCulture) + ":"
            + seconds.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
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

    // ---- seams to the achievements (a scene without a manager reports nothing) ----

    partial void FindAchievementsManager();
    partial void ReportGameEndTime(float seconds, bool isOnline);
}
