using System.Collections;
using Gridlark.Backend;
using Gridlark.Engine;
using Gridlark.Platform;
using Gridlark.Shell;
using WireChallenge = Gridlark.Backend.Challenge;

namespace Gridlark.Online;

/// <summary>
/// The game's side of online matches on the lobby and the game screen: creating public games and direct challenges,
/// gathering the list of open games, quick match, joining, sending moves and leaving; and the handling of every
/// challenge message the backend pushes, which keeps the online match state current and tells the screen through its
/// listeners.
///
/// Lifetime: the backend has one handler slot per message kind for the whole run, and the slots hold this manager's
/// handlers until the next manager is set up. So the manager object outlives its screen: its fields, its last listener
/// and the online match state go on serving messages after the screen closed (a match that starts while the main menu
/// is shown still opens the game screen). Only its screen-bound work ends with the screen: the 35 s refresh, and calls
/// on a listener that was a component of the closed screen, which are skipped like a missing listener.
/// </summary>
public sealed partial class ChallengeManager : Component
{
    /// <summary>Seconds between two refreshes of the challenge list.</summary>
    public const float RefreshInterval = 35f;

    public const string NotAvailableMessage = "This game is not available anymore.Try with another one :)";
    public const string DrawFallbackMessage = "It's a draw game!";

    /// <summary>A setting of the screen: when true the list is refreshed at set-up and every 35 s after.</summary>
    public bool ShouldGetChallengesList { get; set; }

    /// <summary>A setting of the screen: false on the main menu, whose own handler takes the script messages.</summary>
    public bool HandlesScriptMessages { get; set; } = true;

    /// <summary>How long a direct challenge that no screen could offer is kept for the next one: its expiry time.</summary>
    public static readonly TimeSpan UnofferedChallengeLifetime = TimeSpan.FromMinutes(10);

    private string? _currentUserId;
    private string? _currentChallengeId;
    private string? _currentUserSing;
    private bool _isRematch;
    private bool _appPauseState;
    private List<Challenge> _challenges = [];
    private IOnChallengeDetect? _onChallengeDetected;
    private IOnAchievementDetected? _onAchievementDetected;

    private GameEngine? _engine;
    // Refreshes may overlap (the timer, an expired challenge, the lobby's button); only the newest one fills the list.
    private int _refreshGeneration;

    /// <summary>The outcome of an online match as seen by this player.</summary>
    public enum GameStates
    {
        Won = 0,
        Lost = 1,
        Draw = 2,
        Leaved = 3,
    }

    /// <summary>What the result dialog shows.</summary>
    public sealed class GameStateMessage
    {
        public GameStateMessage()
        {
        }

        public GameStateMessage(string? message, int points, int winMode)
        {
            Message = message;
            Points = points;
            WinMode = winMode;
        }

        /// <summary>The result text sent by the backend.</summary>
        public string? Message { get; set; }

        /// <summary>Points won or lost; 0 when none.</summary>
        public int Points { get; set; }

        /// <summary>The win-mode code of the completed line; -1 when none was sent, 0 for a draw or a leave.</summary>
        public int WinMode { get; set; } = -1;
    }

    /// <summary>One row of the challenge list.</summary>
    public sealed class Challenge
    {
        public Challenge()
        {
        }

        public Challenge(string? userAvatar, int gameMode, string? challengerName, string? challengeId)
        {
            UserAvatar = userAvatar;
            GameMode = gameMode;
            ChallengerName = challengerName;
            ChallengeId = challengeId;
        }

        /// <summary>The creator's avatar, or null.</summary>
        public string? UserAvatar { get; set; }

        /// <summary>The board mode of the game (0, 1, 2).</summary>
        public int GameMode { get; set; }

        public string? ChallengerName { get; set; }

        public string? ChallengeId { get; set; }

        public override string ToString() => $"{ChallengeId} {ChallengerName} mode {GameMode} {UserAvatar}";
    }

    /// <summary>The challenge listener: the screen's side of online events, in slot order.</summary>
    public interface IOnChallengeDetect
    {
        void OnChallengeStarted(bool isMyturn, string playerSide, string opponentName);

        void OnPositionDetected(int position, string playerSide);

        void OnChallengeFinishedEvent(int position, string? playerSide, GameStates state, GameStateMessage message);

        void OnChallengeIssued(string challengeId, string username);

        void OnChallengesListeFetched(List<Challenge> challenges);

        void OnUndoDetected(int position);

        void OnErrorReceived(string message);

        void OnChallengeDeclined(string playerName);
    }

    /// <summary>The achievement listener.</summary>
    public interface IOnAchievementDetected
    {
        void OnAchievmentEarned(string name);
    }

    // ---- lifecycle ----

    public override void Awake()
    {
        _engine = Engine;
    }

    public override void Start()
    {
        _engine = Engine;
        _currentUserId = NullIfEmpty(_engine.Prefs.GetString(Consts.UserId, ""));
        if (ShouldGetChallengesList)
        {
            StartCoroutine(RefreshRepeatedly());
        }
        var backend = Backend;
        if (backend is null)
        {
            _engine.Log.Warning("No game backend: online features are off on this screen.");
            return;
        }
        backend.SetAuthenticatedHandler(userId => _currentUserId = userId);
        RegisterMessageHandlers(backend);
    }

    public override void OnApplicationPause(bool paused) => _appPauseState = paused;

    private IEnumerator RefreshRepeatedly()
    {
        while (true)
        {
            RefreshChallengesList();
            yield return new WaitForSeconds(RefreshInterval);
        }
    }

    // ---- what screens and tests read ----

    public string? GetCurrentChallengeId() => _currentChallengeId;

    /// <summary>The list last gathered (the same list the listener receives).</summary>
    public List<Challenge> Challenges => _challenges;

    public string? CurrentUserId => _currentUserId;

    public string? CurrentUserSign => _currentUserSing;

    public bool IsRematch => _isRematch;

    /// <summary>The last pause state the app reported.</summary>
    public bool AppPauseState => _appPauseState;

    public IOnChallengeDetect? ChallengeListener => _onChallengeDetected;

    public void SetOnChallengeDetected(IOnChallengeDetect? onChallengeDetected)
    {
        _onChallengeDetected = onChallengeDetected;
        OfferUnofferedChallenge();
    }

    public void SetOnIOnAchievementDetected(IOnAchievementDetected? onAchievementDetected) => _onAchievementDetected = onAchievementDetected;

    // ---- shared helpers ----

    private GameEngine EngineOrCurrent => _engine ?? GameEngine.Current;

    private IGameBackend? Backend => EngineOrCurrent.Services.Get<IGameBackend>();

    private EngineLog Log => EngineOrCurrent.Log;

    private string UserName => EngineOrCurrent.Prefs.GetString(Consts.Username, "");

    /// <summary>The challenge listener, unless there is none or it belonged to a screen that has closed.</summary>
    private IOnChallengeDetect? Listener => IsLive(_onChallengeDetected) ? _onChallengeDetected : null;

    private IOnAchievementDetected? AchievementListener => IsLive(_onAchievementDetected) ? _onAchievementDetected : null;

    private static bool IsLive(object? listener) => listener is not null && listener is not Component { IsDestroyed: true };

    private static string? NullIfEmpty(string? value) => string.IsNullOrEmpty(value) ? null : value;

    private static int ToInt(long? value, int fallback) => value is { } v && v is >= int.MinValue and <= int.MaxValue ? (int)v : fallback;
}
