using System.Collections;
using Gridlark.Engine;
using Gridlark.Online;
using Gridlark.Platform;
using Gridlark.Shell;

namespace SceneHandlers;

/// <summary>The main menu: the first screen of every run. Its panels choose the game mode and the board size,
/// store both in the online match state and open the game screen or the lobby.</summary>
public sealed class MainSceneHandler : Component
{
    public const string ScreenName = SceneNames.MainScreen;

    public GameObject? Fader;
    public GameObject? SinglePlayerPanel;
    public GameObject? MultiplayerPanel;
    public GameObject? InfoDialog;

    public override void Start()
    {
        ScreenFader.FadeIn(Fader, this);
        Analytics?.LogPageView(ScreenName);
        if (SettingsHandler.GetIfSoundEnabled())
        {
            _ = ButtonClicks.Instance;
        }
        _ = LanguageManager.Instance;
        Engine.Prefs.SetInt(PreferenceKeys.RateDialogFirst, 1);
        Engine.Prefs.Save();
    }

    private IAnalytics? Analytics => Engine.Services.Get<IAnalytics>();

    public void ShowOrHideSinglePlayerPanel(bool value)
    {
        Analytics?.LogEvent("GameMode_SinglePlayer");
        ButtonClicks.Instance?.PlayButtonClickSound();
        OpenOrClose(SinglePlayerPanel, value);
        if (value)
        {
            GameSparksManager.GetInstance().SetGameMode(0);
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
        GameSparksManager.GetInstance().SetGameMode(gameMode);
    }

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
        GameSparksManager.GetInstance().SetGameMode(1);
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

    public void OnClickListener(string sceneName)
    {
        Engine.Scenes.FindObjectOfType<OnClickHandlers>()?.OpenScene(sceneName);
    }

    public void ShowInfoDialogWithMessage(string message) => Dialogs.ShowInfo(InfoDialog, message, this);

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
