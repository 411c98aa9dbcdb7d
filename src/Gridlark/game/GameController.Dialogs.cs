using System.Collections;
using System.Numerics;
using Gridlark.Engine;
using Gridlark.Game;
using Gridlark.Online;
using Gridlark.Scenes;
using Gridlark.Shell;
using Minimax;

namespace SceneHandlers;

// The screen's dialogs under DialogsPanel: the local result card, the online result and request dialog and the
// information dialog, each a panel whose child "Dialog" is scaled open and closed.
public partial class GameController
{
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
        if (!wasLeaving || !_gameOver) return;
        if (_resultTexts is { } texts) ShowLocalResult(texts.Title, texts.Message);
        else if (_gameMode == GameModes.Online) ShowOnlineOutcomeAgain();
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
}
