using System.Collections;
using Gridlark.Accounts;
using Gridlark.Backend;
using Gridlark.Engine;
using Gridlark.Lobby;
using Gridlark.Online;
using Gridlark.Platform;
using Gridlark.Shell;

namespace SceneHandlers;

/// <summary>
/// The lobby: the list of open games gathered by the screen's challenge manager (the player's own waiting game first,
/// then other players' public games), creating a public game, joining one from the list or by quick match, and the
/// ways to the leaderboards, the profile, the rewards and the achievements. It is the challenge listener of its
/// challenge manager and the login callback of its <see cref="UserHandler"/>. When a match starts, the challenge
/// manager opens the game screen by itself.
/// </summary>
public sealed class LobySceneHandler : Component, ChallengeManager.IOnChallengeDetect, UserHandler.IUserActionsCallback
{
    public const string ScreenName = SceneNames.LobyScene;
    public const string NoInternet = "NO AVAILABLE INTERNET CONNECTION";
    public const string AlreadyHaveGame = "You already have one active game";
    public const string NoGameToJoin = "NO OTHER PLAYER IS WAITING RIGHT NOW. CREATE A GAME!";
    public const float ErrorDialogDelay = 1.5f;

    /// <summary>Shows the player's display name.</summary>
    public Text? Username { get; set; }
    public GameObject? Fader { get; set; }
    public GameObject? CreateGamePanel { get; set; }
    public GameObject? InfoDialog { get; set; }
    public GameObject? RewardsDialog { get; set; }
    public GameObject? AchievementsDialog { get; set; }
    public GameObject? UserNotLoggedInDialog { get; set; }

    /// <summary>Makes one list row under the given parent: a button whose first text is the creator's name, with a
    /// text "BoardType" and an image "Avatar".</summary>
    public Func<GameObject, GameObject>? PrefabButton { get; set; }
    public Button? RefreshButton { get; set; }
    public GameObject? ContentPanel { get; set; }

    /// <summary>Shown while the player's own game waits for an opponent.</summary>
    public GameObject? WaitingBanner { get; set; }

    /// <summary>Says that the list is empty (or still loading).</summary>
    public Text? EmptyListText { get; set; }

    /// <summary>The sign-in control of the top bar, shown while nobody is signed in.</summary>
    public GameObject? SignInButton { get; set; }

    private UserHandler? _userHandler;
    private ChallengeManager? _challengeManager;
    private AchievementsManager? _achievementsManager;
    private bool _isRefreshClicked;
    private bool _isGameCreated;
    private bool _isUserLoggedIn;
    private bool _isSearching;

    public bool IsGameCreated => _isGameCreated;
    public bool IsRefreshClicked => _isRefreshClicked;
    public bool IsUserLoggedIn => _isUserLoggedIn;

    private IAnalytics? Analytics => Engine.Services.Get<IAnalytics>();

    private static void Click() => ButtonClicks.Instance?.PlayButtonClickSound();

    public override void Start()
    {
        ScreenFader.FadeIn(Fader, this);
        Analytics?.LogPageView(ScreenName);
        _userHandler = Engine.Scenes.FindObjectOfType<UserHandler>();
        _userHandler?.SetCallback(this);
        _challengeManager = Engine.Scenes.FindObjectOfType<ChallengeManager>();
        _challengeManager?.SetOnChallengeDetected(this);
        _achievementsManager = Engine.Scenes.FindObjectOfType<AchievementsManager>();
        _isUserLoggedIn = SettingsHandler.GetIfUserLoggedIn();
        SetUsername();
        ShowWaiting();
        if (EmptyListText is not null)
        {
            EmptyListText.Value = _isUserLoggedIn ? "LOOKING FOR OPEN GAMES..." : "SIGN IN TO SEE OPEN GAMES";
        }
    }

    public void SetUsername()
    {
        var name = Engine.Prefs.GetString(Consts.Username, "");
        if (Username is not null)
        {
            var blank = TTTUtils.IsNullOrWhiteSpace(name);
            Username.GameObject.SetActive(!blank);
            if (!blank)
            {
                Username.Value = name;
            }
        }
        SignInButton?.SetActive(!_isUserLoggedIn);
    }

    // ---- the list ----

    public void OnChallengesListeFetched(List<ChallengeManager.Challenge> challenges)
    {
        _isGameCreated = false;
        if (ContentPanel is not null)
        {
            foreach (var row in ContentPanel.Children.ToList())
            {
                row.Destroy();
            }
        }
        var myName = Engine.Prefs.GetString(Consts.Username, "");
        foreach (var challenge in challenges)
        {
            if (ContentPanel is null || PrefabButton is null)
            {
                break;
            }
            var row = PrefabButton(ContentPanel);
            var texts = row.GetComponentsInChildren<Text>(includeInactive: true);
            if (texts.Count > 0)
            {
                texts[0].Value = challenge.ChallengerName ?? "";
            }
            Dialogs.SetText(row.FindDeep("BoardType"), BoardType(challenge.GameMode));
            var hasPicture = false;
            if (challenge.UserAvatar is { } avatar)
            {
                hasPicture = Avatars.Show(row.FindDeep("Avatar")?.GetComponent<Image>(), avatar, this);
            }
            // The built-in badges carry the creator's initial; a picture speaks for itself.
            var initial = row.FindDeep("Initial");
            if (initial is not null)
            {
                initial.SetActive(!hasPicture);
                var name = challenge.ChallengerName ?? "";
                Dialogs.SetText(initial, name.Length > 0 ? char.ToUpperInvariant(name[0]).ToString() : "?");
            }

            var isMine = challenge.ChallengerName == myName;
            Dialogs.SetText(row.FindDeep("Hint"), isMine ? "WAITING" : "PLAY");
            var button = row.GetComponent<Button>();
            if (isMine)
            {
                _isGameCreated = true;
                button?.OnClick.RemoveAllListeners();
                if (button is not null)
                {
                    button.Interactable = false;
                }
            }
            else if (button is not null)
            {
                var picked = challenge;
                button.OnClick.RemoveAllListeners();
                button.OnClick.AddListener(() => OpenJoinDialog(picked));
            }
        }
        _isRefreshClicked = false;
        ShowRefreshLock();
        ShowWaiting();
        if (EmptyListText is not null)
        {
            EmptyListText.Value = _isUserLoggedIn ? "NO OPEN GAMES RIGHT NOW.\nCREATE ONE!" : "SIGN IN TO SEE OPEN GAMES";
            EmptyListText.GameObject.SetActive(challenges.Count == 0);
        }
    }

    public static string BoardType(int gameMode) => gameMode switch
    {
        1 => "4x4",
        2 => "5x5",
        _ => "3x3",
    };

    private void OpenJoinDialog(ChallengeManager.Challenge challenge)
    {
        Click();
        if (!SignedInAndConnected())
        {
            return;
        }
        if (Dialogs.FindBox(InfoDialog) is null)
        {
            return;
        }
        ShowInfoDialogWithMessage("PLAY AGAINST " + challenge.ChallengerName, "PLAY");
        var play = Dialogs.FindBox(InfoDialog)?.FindDeep(Dialogs.MainButtonName)?.GetComponent<Button>();
        if (play is null)
        {
            return;
        }
        play.OnClick.RemoveAllListeners();
        play.OnClick.AddListener(() =>
        {
            LeaveLoby();
            Click();
            Dialogs.Close(InfoDialog, this);
            if (challenge.ChallengeId is { } id)
            {
                _challengeManager?.SendJoinChallengeRequest(id);
            }
        });
    }

    public void OnRefreshButtonCLicked()
    {
        Click();
        if (_isRefreshClicked)
        {
            return;
        }
        _isRefreshClicked = true;
        ShowRefreshLock();
        _challengeManager?.RefreshChallengesList();
    }

    private void ShowRefreshLock()
    {
        if (RefreshButton is not null)
        {
            Dialogs.SetLabel(RefreshButton.GameObject, _isRefreshClicked ? "LOADING..." : "REFRESH");
        }
    }

    /// <summary>Logged when the player's own game starts waiting for an opponent.</summary>
    public const string WaitingLog = "Waiting for an opponent.";

    private void ShowWaiting()
    {
        var waiting = _isGameCreated && _isUserLoggedIn;
        if (waiting && WaitingBanner is { ActiveSelf: false })
        {
            Engine.Log.Info(WaitingLog);
        }
        WaitingBanner?.SetActive(waiting);
    }

    // ---- creating and joining ----

    public void ShowOrHideCreateGamePanel(bool show)
    {
        Click();
        if (!TTTUtils.IfConnectionAvailable())
        {
            ShowInfoDialogWithMessage(NoInternet, "CLOSE");
            return;
        }
        if (_isGameCreated)
        {
            ShowInfoDialogWithMessage(AlreadyHaveGame, "CLOSE");
            return;
        }
        if (Dialogs.FindBox(CreateGamePanel) is null)
        {
            return;
        }
        if (show)
        {
            Dialogs.Open(CreateGamePanel);
        }
        else
        {
            Dialogs.Close(CreateGamePanel, this);
        }
    }

    public void CreateGame(int gameMode)
    {
        if (!_isUserLoggedIn)
        {
            ShowUserNotLoggedInDialog();
            return;
        }
        _challengeManager?.CreateMatch(gameMode);
        ShowOrHideCreateGamePanel(false);
        _isGameCreated = true;
        ShowWaiting();
    }

    public void QuickStart()
    {
        Click();
        if (!SignedInAndConnected())
        {
            return;
        }
        if (_challengeManager is null || _isSearching)
        {
            return;
        }
        _isSearching = true;
        // The choice is made on a fresh list: the one shown may be half a minute old.
        _challengeManager.SearchForMatch(
            nobodyWaiting: () =>
            {
                _isSearching = false;
                if (!IsDestroyed)
                {
                    // Nobody else is waiting: say so rather than leave the press unanswered.
                    ShowInfoDialogWithMessage(NoGameToJoin, "CLOSE");
                }
            },
            joining: () =>
            {
                _isSearching = false;
                // The player's own waiting game is given up, or a third player could join a game nobody plays.
                LeaveLoby();
            });
    }

    /// <summary>The two checks before an online action, in their order: signed in, then connected. Shows what is missing.</summary>
    private bool SignedInAndConnected()
    {
        if (!_isUserLoggedIn)
        {
            ShowUserNotLoggedInDialog();
            return false;
        }
        if (!TTTUtils.IfConnectionAvailable())
        {
            ShowInfoDialogWithMessage(NoInternet, "CLOSE");
            return false;
        }
        return true;
    }

    /// <summary>Tells the backend that the player's own waiting game is given up before joining another.</summary>
    public void LeaveLoby()
    {
        if (_isGameCreated && _isUserLoggedIn)
        {
            Engine.Services.Get<IGameBackend>()?.Send(new LogEventRequest().SetEventKey("leaveLoby"));
            _isGameCreated = false;
        }
    }

    // A waiting game lives only while its creator is in the lobby to take it up: leaving the lobby, or closing the game
    // there, withdraws it, so nobody joins a game whose creator will not come. Leaving for its own match keeps it.
    public override void OnApplicationQuit() => LeaveLoby();

    public override void OnDestroy()
    {
        var match = GameSparksManager.GetInstance();
        if (match.GetGameMode() == Gridlark.Game.GameModes.Online && match.GetCurrentChallengeId() is not null)
        {
            return;
        }
        LeaveLoby();
    }

    // ---- the other screens and dialogs ----

    public void OpenLeaderBoards()
    {
        Click();
        if (!SignedInAndConnected())
        {
            return;
        }
        Navigation?.OpenScene(SceneNames.LeaderboardScene);
    }

    public void OpenUserProfile()
    {
        if (!_isUserLoggedIn)
        {
            ShowUserNotLoggedInDialog();
            return;
        }
        Navigation?.OpenScene(SceneNames.ProfileScene);
    }

    public void ShowRewardsDialog()
    {
        Analytics?.LogEvent("Rewards Button (lobby)");
        var box = Dialogs.Open(RewardsDialog);
        BindClose(box, RewardsDialog);
    }

    public void ShowAchievementsDialog()
    {
        if (!_isUserLoggedIn)
        {
            ShowUserNotLoggedInDialog();
            return;
        }
        _achievementsManager?.ShowOrHideAchievementsPanel(true);
    }

    public void ShowUserNotLoggedInDialog()
    {
        var box = Dialogs.Open(UserNotLoggedInDialog);
        BindClose(box, UserNotLoggedInDialog);
    }

    /// <summary>The top bar's sign-in button.</summary>
    public void OpenSignInChoices()
    {
        Click();
        ShowUserNotLoggedInDialog();
    }

    public void CloseUserNotLoggedInDialog()
    {
        Click();
        Dialogs.Close(UserNotLoggedInDialog, this);
    }

    /// <summary>From the not-signed-in dialog: closes it and opens an account panel of the screen's accounts handler.</summary>
    public void SignInFromDialog(bool register)
    {
        if (Dialogs.FindBox(UserNotLoggedInDialog) is not null && UserNotLoggedInDialog!.ActiveSelf)
        {
            Dialogs.Close(UserNotLoggedInDialog, this);
        }
        if (register)
        {
            _userHandler?.ShowRegisterPanel();
        }
        else
        {
            _userHandler?.ShowLoginPanel();
        }
    }

    /// <summary>From the not-signed-in dialog: closes it and starts the social connect.</summary>
    public void ConnectFromDialog()
    {
        if (Dialogs.FindBox(UserNotLoggedInDialog) is not null && UserNotLoggedInDialog!.ActiveSelf)
        {
            Dialogs.Close(UserNotLoggedInDialog, this);
        }
        _userHandler?.ConnectWithFacebook();
    }

    private void BindClose(GameObject? box, GameObject? panel) => BindClosing(box?.FindDeep(Dialogs.CloseButtonName), panel);

    /// <summary>Makes <paramref name="buttonObject"/>'s only action a click sound and closing <paramref name="panel"/>.</summary>
    private void BindClosing(GameObject? buttonObject, GameObject? panel)
    {
        var button = buttonObject?.GetComponent<Button>();
        if (button is null)
        {
            return;
        }
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() =>
        {
            Click();
            Dialogs.Close(panel, this);
        });
    }

    public void ShowInfoDialogWithMessage(string message, string buttonText)
    {
        var box = Dialogs.Open(InfoDialog);
        if (box is null)
        {
            return;
        }
        Dialogs.SetText(box.FindDeep(Dialogs.MessageName), message);
        var mainButton = box.FindDeep(Dialogs.MainButtonName);
        Dialogs.SetLabel(mainButton, buttonText);
        BindClose(box, InfoDialog);
        BindClosing(mainButton, InfoDialog);
    }

    public void ShowDialogWithDelay(float time, string message) => StartCoroutine(DialogAfterDelay(time, message));

    private IEnumerator DialogAfterDelay(float time, string message)
    {
        yield return new WaitForSeconds(time);
        ShowInfoDialogWithMessage(message, "CLOSE");
    }

    public void OnBackPressed()
    {
        Click();
        var navigation = Navigation;
        Engine.Dispatcher.Enqueue(() => navigation?.OnBackPressed());
    }

    private OnClickHandlers? Navigation => Engine.Scenes.FindObjectOfType<OnClickHandlers>();

    // ---- login callbacks ----

    public void OnUserLoggedIn()
    {
        _isUserLoggedIn = true;
        SetUsername();
        _challengeManager?.RefreshChallengesList();
        _achievementsManager?.GetAchievements();
    }

    public void OnUserRegistered()
    {
        _isUserLoggedIn = true;
        SetUsername();
        _challengeManager?.RefreshChallengesList();
    }

    // ---- the rest of the challenge listener ----

    public void OnErrorReceived(string message)
    {
        if (!TTTUtils.IsNullOrWhiteSpace(message))
        {
            ShowDialogWithDelay(ErrorDialogDelay, message);
        }
    }

    public void OnChallengeStarted(bool isMyturn, string playerSide, string opponentName) => Engine.Log.Info("OnChallengeStarted");

    public void OnPositionDetected(int position, string playerSide) => Engine.Log.Info("OnPositionDetected");

    public void OnChallengeFinishedEvent(int position, string? playerSide, ChallengeManager.GameStates state, ChallengeManager.GameStateMessage message) =>
        Engine.Log.Info("OnChallengeFinishedEvent");

    public void OnChallengeIssued(string challengeId, string username) => Engine.Log.Info("OnChallengeIssued");

    public void OnUndoDetected(int position) => Engine.Log.Info("OnUndoDetected");

    public void OnChallengeDeclined(string playerName)
    {
    }
}
