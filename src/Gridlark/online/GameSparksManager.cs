using Gridlark.Engine;
using Gridlark.Platform;

namespace Gridlark.Online;

/// <summary>Carries the player's choice of game and board from the menu to the game screen, and the state of the
/// current online match. Values only, in memory only; one holder per run, kept across screen changes.</summary>
public sealed class GameSparksManager : Component
{
    private sealed class Holder
    {
        public GameSparksManager? _instance;
    }

    private int _gameMode;
    private int _boardMode;
    private string? _currentOpponentId;
    private string? _currentOpponentName;
    private string? _currentPlayerIcon;
    private string? _currentChallengeId;
    private bool _isMyturn;

    private static Holder HolderOf(GameEngine engine) => engine.Globals.Get(() => new Holder());

    /// <summary>The run's holder, created on first use.</summary>
    public static GameSparksManager GetInstance()
    {
        var holder = HolderOf(GameEngine.Current);
        if (IsAlive(holder._instance))
        {
            return holder._instance!;
        }
        var holderObject = new GameObject("GameSparksManager");
        // Recorded before its set-up runs, which waits while a screen is being built.
        holderObject.DontDestroyOnLoad();
        var manager = holderObject.AddComponent<GameSparksManager>();
        holder._instance = manager;
        return manager;
    }

    public override void Awake()
    {
        var holder = HolderOf(Engine);
        if (IsAlive(holder._instance) && !ReferenceEquals(holder._instance, this))
        {
            // The first holder stays for the whole run; a later one placed on a screen removes itself.
            GameObject.Destroy();
            return;
        }
        holder._instance = this;
        GameObject.DontDestroyOnLoad();
    }

    public override void Start()
    {
        if (!ReferenceEquals(HolderOf(Engine)._instance, this))
        {
            return;
        }
        // Takes over the client's one "authenticated" slot with a handler that does nothing; the challenge manager
        // registers its own when it is set up.
        Engine.Services.Get<IBackendSession>()?.SetAuthenticatedHandler(() => { });
    }

    private static bool IsAlive(GameSparksManager? manager) => manager is not null && !manager.GameObject.IsDestroyed;

    public int GetGameMode() => _gameMode;

    public void SetGameMode(int gameMode) => _gameMode = gameMode;

    public int GetBoardMode() => _boardMode;

    public void SetBoardMode(int boardMode) => _boardMode = boardMode;

    public string? GetCurrentOpponentId() => _currentOpponentId;

    public void SetCurrentOpponentId(string? opponentId) => _currentOpponentId = opponentId;

    public string? GetCurrentOpponentName() => _currentOpponentName;

    public void SetCurrentOpponentName(string? opponentName) => _currentOpponentName = opponentName;

    public string? GetCurrentPlayerIcon() => _currentPlayerIcon;

    public void SetCurrentPlayerIcon(string? playerIcon) => _currentPlayerIcon = playerIcon;

    public string? GetCurrentChallengeId() => _currentChallengeId;

    public void SetCurrentChallengeId(string? challengeId) => _currentChallengeId = challengeId;

    public bool GetIsMyTurn() => _isMyturn;

    public void SetIsMyTurn(bool isMyturn) => _isMyturn = isMyturn;

    /// <summary>Ends the current match in the holder. Game mode, board mode and the opponent id stay: a rematch
    /// after the match reads the opponent id.</summary>
    public void Reset()
    {
        _currentOpponentName = null;
        _currentPlayerIcon = null;
        _currentChallengeId = null;
        _isMyturn = false;
    }
}
