/*
 * Runs the title menu until a match or another screen is opened. Awake and the return from a pause
 * report the app to the social client, while Start fades the screen in, touches the sound and
 * language singletons and offers the rating dialog. The panel buttons write two choices, game mode
 * and board size, into GameSparksManager; neither is kept here. OnSinglePlayModeSelected and
 * OnOnlineButtonClickListener lead on to the game or the lobby through OpenWhenAvailable, while
 * OnClickListener hands other screen names to OnClickHandlers.
 */
using System.Collections;
using Gridlark.Engine;
using Gridlark.Game;
using Gridlark.Online;
using Gridlark.Platform;
using Gridlark.Shell;

namespace SceneHandlers;

/// <summary>The main menu: the first screen of every run. Its panels choose the game mode and the board size,
/// store both in the online match state and open the game screen or the lobby.</summary>
public sealed partial class MainSceneHandler : Component
{
    public const string ScreenName = SceneNames.MainScreen;

    public GameObject? Fader { get; set; }
    public GameObject? SinglePlayerPanel { get; set; }
    public GameObject? MultiplayerPanel { get; set; }
    public GameObject? InfoDialog { get; set; }

    /// <summary>The rating dialog the rate prompt shows.</summary>
    public GameObject? RateDialog { get; set; }

    /// <summary>The setting that holds the store page the rate prompt opens.</summary>
    public const string StorePageSetting = "Store:PageUrl";

    public override void Awake()
    {
        ActivateSocialNetwork();
    }

    public override void OnApplicationPause(bool paused)
    {
        // Going into the pause is ignored; only the return (paused is false) counts as a new
        // activation.
        if (!paused)
        {
            ActivateSocialNetwork();
        }
    }

    public override void Start()
    {
        ScreenFader.FadeIn(Fader, this);
        Analytics?.LogPageView(ScreenName);
        SetupPushMessaging();
        // GetIfSoundEnabled stores the sound key as on when it is absent, so the key exists after
        // the first menu start. The Instance reads here and below discard their value; only the
        // access itself matters.
        if (SettingsHandler.GetIfSoundEnabled())
        {
            _ = ButtonClicks.Instance;
        }
        _ = LanguageManager.Instance;
        OfferRatePrompt();
        ListenForChallenges();
        InstallScriptMessageHandler();
    }

    // The push handlers and reminder cancelling, and the handler of the backend's script messages, belong to the
    // notification and daily-bonus features; without them there is nothing to do here.
    partial void SetupPushMessaging();
    partial void InstallScriptMessageHandler();

    /// <summary>
    /// Calls ActivateApp directly only when the client is initialized; otherwise the method is
    /// passed to Init as its callback. With no social client registered, nothing happens.
    /// </summary>
    private void ActivateSocialNetwork()
    {
        var social = Engine.Services.Get<ISocialClient>();
        if (social is null)
        {
            return;
        }
        if (social.IsInitialized)
        {
            social.ActivateApp();
        }
        else
        {
            social.Init(social.ActivateApp);
        }
    }

    /// <summary>
    /// The first-run flag is read before it is set to 1 at the end, so the welcome text belongs to
    /// one start: the first reads 0, the next reads 1. The flag is written whether or not the
    /// dialog appeared.
    /// </summary>
    private void OfferRatePrompt()
    {
        var firstRun = Engine.Prefs.GetInt(PreferenceKeys.RateDialogFirst, 0) == 0;
        // A missing device service gives null, which is not true, so it gets the App Store wording
        // like any non-Android device.
        var store = Engine.Services.Get<IDevice>()?.IsAndroid == true ? "Google Play Store" : "App Store";
        var storePage = Engine.Services.Get<GameSettings>()?.Get(StorePageSetting) ?? "";
        var prompt = RatePrompt.For(Engine);
        // The delay of 86400 seconds is 24 hours (24 * 3600). The message is picked here on each
        // menu start, before the prompt decides whether it is due.
        prompt.Configure(new RatePromptSettings(storePage, MinimumStarts: 0, DelaySeconds: 86400, Title: "Hey!",
            Message: RateMessage(firstRun, store, TTTUtils.GetRandomNumber), LaterLabel: "Later", RateLabel: "Rate Us"));
        prompt.ShowDialog = ShowRateDialog;
        prompt.ShowIfDue();
        Engine.Prefs.SetInt(PreferenceKeys.RateDialogFirst, 1);
        Engine.Prefs.Save();
    }

    /// <summary>The rating request's text: a welcome on the first run, else one of two at random.</summary>
    public static string RateMessage(bool firstRun, string store, Func<int, int> randomNumber)
    {
        if (firstRun)
        {
            return "We hope you enjoy our game! Take a moment to rate us in the " + store + " We appreciate it!";
        }
        // Only the result 1 picks the first text. The generator is a parameter, so a fixed
        // function such as _ => 1 makes the choice predictable.
        return randomNumber(2) == 1
            ? "Take a moment to Rate us in the " + store + ". It means the world to us. Thank you!"
            : "You are the reason we are developing our game with passion. Rate us  in the " + store
              + ", so we can continue creating fun games for you to enjoy!";
    }

    /// <summary>
    /// Fills the dialog and ties its buttons to the prompt's two actions. If no box opens, it
    /// returns and neither action runs. The close button counts as "Later", and its null label
    /// leaves its caption untouched.
    /// </summary>
    private void ShowRateDialog(RatePromptSettings settings, Action rate, Action later)
    {
        var box = Dialogs.Open(RateDialog);
        if (box is null)
        {
            return;
        }
        Dialogs.SetText(box.FindDeep("Heading"), settings.Title);
        Dialogs.SetText(box.FindDeep(Dialogs.MessageName), settings.Message);
        Bind(box.FindDeep("RateButton"), settings.RateLabel, rate);
        Bind(box.FindDeep("LaterButton"), settings.LaterLabel, later);
        Bind(box.FindDeep(Dialogs.CloseButtonName), null, later);

        // A missing object, or one without a Button component, is skipped so that the remaining
        // buttons still get their actions.
        void Bind(GameObject? buttonObject, string? label, Action action)
        {
            if (buttonObject is null)
            {
                return;
            }
            if (label is not null)
            {
                Dialogs.SetLabel(buttonObject, label);
            }
            var button = buttonObject.GetComponent<Button>();
            if (button is null)
            {
                return;
            }
            // The same dialog object can be opened again, so earlier listeners go first; otherwise
            // one click would also run the actions of previous openings.
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(() =>
            {
                ButtonClicks.Instance?.PlayButtonClickSound();
                Dialogs.Close(RateDialog, this);
                action();
            });
        }
    }

    /// <summary>
    /// Looked up at each use and null when no analytics service is registered, which is why callers
    /// use ?. and logging then drops out silently.
    /// </summary>
    private IAnalytics? Analytics => Engine.Services.Get<IAnalytics>();

    /// <summary>
    /// True opens the panel and selects the single-player mode; false closes the panel and leaves
    /// the stored mode alone.
    /// </summary>
    public void ShowOrHideSinglePlayerPanel(bool value)
    {
        Analytics?.LogEvent("GameMode_SinglePlayer");
        ButtonClicks.Instance?.PlayButtonClickSound();
        OpenOrClose(SinglePlayerPanel, value);
        if (value)
        {
            GameSparksManager.GetInstance().SetGameMode(GameModes.SinglePlayer);
        }
    }

    public void ShowOrHideMultiplayerPanel(bool value)
    {
        ButtonClicks.Instance?.PlayButtonClickSound();
        OpenOrClose(MultiplayerPanel, value);
    }

    public void SetGameMode(int gameMode)
    {
        ButtonClicks.Instance?.PlayButtonClickSound();
        Engine.Run(() => GameSparksManager.GetInstance().SetGameMode(gameMode));
    }

    /// <summary>
    /// Stores the board size and closes the panel without opening the game. Mode 1, for example,
    /// logs ChooseGame_4x4; a number outside 0 to 2 is still stored but logs no event.
    /// </summary>
    public void SetGameBoardMode(int mode)
    {
        ShowOrHideSinglePlayerPanel(false);
        GameSparksManager.GetInstance().SetBoardMode(mode);
        var boardEvent = mode switch
        {
            0 => "ChooseGame_3x3",
            1 => "ChooseGame_4x4",
            2 => "ChooseGame_5x5",
            _ => null,
        };
        if (boardEvent is not null)
        {
            Analytics?.LogEvent(boardEvent);
        }
    }

    /// <summary>
    /// The board mode is stored even when no panel box is found, but then the game does not open.
    /// One or two players is not decided here: the button that opened the panel has already set
    /// that.
    /// </summary>
    public void OnSinglePlayModeSelected(int boardMode)
    {
        GameSparksManager.GetInstance().SetBoardMode(boardMode);
        if (Dialogs.FindBox(SinglePlayerPanel) is null)
        {
            return;
        }
        Dialogs.Close(SinglePlayerPanel, this);
        OpenWhenAvailable(SceneNames.GameScene);
    }

    public void OnOfflineModeClickListener()
    {
        Analytics?.LogEvent("GameMode_MultiplayerOffline");
        ButtonClicks.Instance?.PlayButtonClickSound();
        Dialogs.Close(MultiplayerPanel, this);
        ShowOrHideSinglePlayerPanel(true);
        // The offline game borrows the single-player panel for choosing a board, and opening that
        // panel sets the mode to SinglePlayer. TwoPlayers must therefore be set last; in the
        // reverse order it would be overwritten.
        GameSparksManager.GetInstance().SetGameMode(GameModes.TwoPlayers);
    }

    public void OnOnlineButtonClickListener()
    {
        Analytics?.LogEvent("GameMode_MultiplayerOnline");
        if (Dialogs.FindBox(MultiplayerPanel) is null)
        {
            return;
        }
        Dialogs.Close(MultiplayerPanel, this);
        OpenWhenAvailable(SceneNames.LobyScene);
    }

    /// <summary>
    /// OpenScene does the checking: it ignores the call while a screen change is running and logs a
    /// warning for an unregistered name. With no OnClickHandlers in the scene, the click does
    /// nothing.
    /// </summary>
    public void OnClickListener(string sceneName)
    {
        Engine.Scenes.FindObjectOfType<OnClickHandlers>()?.OpenScene(sceneName);
    }

    public void ShowInfoDialogWithMessage(string message) => Dialogs.ShowInfo(InfoDialog, message, this);

    /// <summary>
    /// The wait runs as a coroutine on this component, so the call returns at once and the dialog
    /// follows after the given seconds.
    /// </summary>
    public void ShowInfoDialogWithDelay(float time, string message) => StartCoroutine(InfoAfterDelay(time, message));

    private IEnumerator InfoAfterDelay(float time, string message)
    {
        yield return new WaitForSeconds(time);
        ShowInfoDialogWithMessage(message);
    }

    private void OpenOrClose(GameObject? panel, bool open)
    {
        if (open)
        {
            Dialogs.Open(panel);
        }
        else
        {
            Dialogs.Close(panel, this);
        }
    }

    // Screens still being built are announced instead of leaving the click without an answer.
    private void OpenWhenAvailable(string scene)
    {
        // Both outcomes wait the same time, counted from the moment the caller starts closing its
        // panel.
        if (Engine.Scenes.IsRegistered(scene))
        {
            StartCoroutine(TTTUtils.OpenSceneAfterDelay(scene, Consts.OpenSceneDuration));
        }
        else
        {
            ShowInfoDialogWithDelay(Consts.OpenSceneDuration, "THIS PART OF THE GAME IS COMING SOON");
        }
    }
}
