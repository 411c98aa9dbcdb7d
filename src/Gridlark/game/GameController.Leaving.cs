using System.Collections;
using System.Numerics;
using Gridlark.Engine;
using Gridlark.Game;
using Gridlark.Online;
using Gridlark.Scenes;
using Gridlark.Shell;
using Minimax;

namespace SceneHandlers;

// Leaving the game screen: the leave question, the result card's menu button, the lobby and share buttons.
public partial class GameController
{
    private bool _leaveDialogOpen;
    private bool _leaving;

    /// <summary>The result dialog's "MENU": leaves the finished game without asking.</summary>
    public void LeaveAfterResult()
    {
        if (_leaving) return;
        Sounds.PlayClick();
        _leaving = true;
        CloseDialog(_winSingleModeDialog, _winSingleModePanel);
        StartCoroutine(CloseGame(Consts.DialogCloseAnimationDuration));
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


    /// <summary>Leaves the screen after <paramref name="time"/> seconds (online: the running challenge is cancelled first).</summary>
    public IEnumerator CloseGame(float time)
    {
        yield return new WaitForSeconds(time);
        if (_gameMode == GameModes.Online) CancelRunningChallenge();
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
}
