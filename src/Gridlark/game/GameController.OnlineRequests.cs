using System.Collections;
using Gridlark.Backend;
using Gridlark.Engine;
using Gridlark.Game;
using Gridlark.Online;
using Gridlark.Platform;
using Gridlark.Shell;

namespace SceneHandlers;

// Online, beyond the moves: another player's request for a match, declines, undo by either side, the rematch and
// earned achievements.
public partial class GameController
{
    public void OnChallengeIssued(string challengeId, string username)
    {
        var resultShown = _winOrLoseDialog != null && _winOrLoseDialog.ActiveSelf;
        StartCoroutine(ShowRequest(challengeId, username, Consts.DialogCloseAnimationDuration + (resultShown ? 1f : 0f)));
    }

    private IEnumerator ShowRequest(string challengeId, string username, float wait)
    {
        yield return new WaitForSeconds(wait);
        // Both players may ask for a rematch at once: the request then becomes the running match while its dialog
        // waits, and asking to accept a match that is already being played would cover the board for nothing.
        var running = (_gameSparkManager ?? GameSparksManager.GetInstance()).GetCurrentChallengeId();
        if (running == challengeId && !_gameOver)
        {
            Engine.Log.Info("REQUEST ALREADY STARTED: " + challengeId);
            yield break;
        }
        DialogsPanel?.SetActive(true);
        HideDialogNow(_winSingleModeDialog, _winSingleModePanel);
        HideDialogNow(_winOrLoseDialog, _winDialogPanel);
        CloseDialog(_infoDialog, _infoDialogPanel);
        OpenDialog(_winOrLoseDialog, _winDialogPanel, Consts.DialogOpenAnimationDuration);
        SetText(_winDialogDialogMessage, "ACCEPT REQUEST FROM " + username);
        SetText(_winDialogPointsText, "");
        SetButtonLabel(_rematchButton, "ACCEPT");
        // One answer per request: a second press of either button sends nothing more.
        var answered = false;
        if (_rematchButton != null)
        {
            _rematchButton.OnClick.RemoveAllListeners();
            _rematchButton.OnClick.AddListener(() =>
            {
                if (answered) return;
                answered = true;
                AcceptRequest(challengeId);
            });
        }
        // The cross declines and takes the request away, also over a running match (Escape does the same).
        var close = _winDialogPanel?.FindDeep("CloseButton")?.GetComponent<Button>();
        if (close != null)
        {
            close.OnClick.RemoveAllListeners();
            close.OnClick.AddListener(() =>
            {
                if (answered) return;
                answered = true;
                Sounds.PlayClick();
                OnlineBackend?.Send(new DeclineChallengeRequest().SetChallengeInstanceId(challengeId));
                CloseDialog(_winOrLoseDialog, _winDialogPanel);
            });
            close.IsCancel = true;
        }
    }

    private void AcceptRequest(string challengeId)
    {
        Sounds.PlayClick();
        OnlineBackend?.Send(new AcceptChallengeRequest().SetChallengeInstanceId(challengeId), response =>
        {
            if (IsDestroyed)
            {
                return;
            }
            _startTime = Engine.Time.Time;
            if (response.HasErrors)
            {
                // Expired or withdrawn meanwhile: say so instead of leaving a button that does nothing.
                HideDialogNow(_winOrLoseDialog, _winDialogPanel);
                ShowInfoDialogWithText(RequestGoneMessage, "CLOSE");
            }
        });
    }

    public void OnChallengesListeFetched(List<ChallengeManager.Challenge> challenges)
    {
    }

    public void OnUndoDetected(int position)
    {
        ClearPosition(position);
        _boardController.Remove(position);
        _isMyTurn = false;
        _turnTime = -1;
        (_gameSparkManager ?? GameSparksManager.GetInstance()).SetIsMyTurn(false);
        SetUserTurn();
        // One undo takes back two cells, one call each: the player is told once, not only shown marks vanishing.
        if (Engine.Time.Time - _undoNoticeShownAt > 1f)
        {
            _undoNoticeShownAt = Engine.Time.Time;
            ShowNotice(OpponentUndoTitle, OpponentUndoMessage);
        }
    }

    public const string OpponentUndoTitle = "UNDO";
    public const string OpponentUndoMessage = "YOUR OPPONENT TOOK BACK MOVES";

    private float _undoNoticeShownAt = float.NegativeInfinity;

    public void OnErrorReceived(string message)
    {
    }

    public void OnChallengeDeclined(string playerName)
    {
        DialogsPanel?.SetActive(true);
        HideDialogNow(_winSingleModeDialog, _winSingleModePanel);
        HideDialogNow(_winOrLoseDialog, _winDialogPanel);
        ShowInfoDialogWithText("REQUEST DECLINED FROM " + playerName, "CLOSE");
    }

    public void OnAchievmentEarned(string name) => ShowAchievement(name);

    private void OnlineUndo(int position, int secondPosition)
    {
        var holder = _gameSparkManager ?? GameSparksManager.GetInstance();
        var request = new LogEventRequest()
            .SetEventKey("undo")
            .SetEventAttribute("challengeId", _challengeManager?.GetCurrentChallengeId() ?? holder.GetCurrentChallengeId() ?? "")
            .SetEventAttribute("firstPosition", position)
            .SetEventAttribute("secondPosition", secondPosition)
            .SetEventAttribute("turn", holder.GetIsMyTurn() ? 1 : 0);
        OnlineBackend?.Send(request, response =>
        {
            if (IsDestroyed)
            {
                return;
            }
            if (response.HasErrors)
            {
                HideDialogNow(_winOrLoseDialog, _winDialogPanel);
                ShowInfoDialogWithText(response.Errors.GetString("reason") ?? "THE MOVES COULD NOT BE TAKEN BACK. PLEASE TRY AGAIN.", "OK");
                return;
            }
            // The backend gives the turn to the player who took the moves back.
            _isMyTurn = true;
            _turnTime = TurnDuration;
            holder.SetIsMyTurn(true);
            SetUserTurn();
            _boardController.Remove(position);
            _boardController.Remove(secondPosition);
            ClearPosition(position);
            ClearPosition(secondPosition);
        });
    }

    private void OnlineRematch()
    {
        Sounds.PlayClick();
        if (_userLeftMatch)
        {
            CloseDialogPanel();
            Navigation.Back(Engine);
            _userLeftMatch = false;
            return;
        }
        var holder = _gameSparkManager ?? GameSparksManager.GetInstance();
        _onlineResult = null;
        _challengeManager?.CreateChallengeWithUser(holder.GetCurrentOpponentId(), true, _boardMode);
        CloseDialogPanel();
        SetBoardInteractable(true);
        ResetWinLine();
    }

    private void CancelRunningChallenge() => _challengeManager?.CancelChallenge();
}
