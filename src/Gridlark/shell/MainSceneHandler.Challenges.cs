using Gridlark.Backend;
using Gridlark.Engine;
using Gridlark.Online;
using Gridlark.Platform;
using Gridlark.Shell;

namespace SceneHandlers;

// A direct challenge that reaches the player on the main menu is offered there at once: accepting it starts the
// match, whose start message opens the game screen.
public sealed partial class MainSceneHandler : ChallengeManager.IOnChallengeDetect
{
    public GameObject? ChallengeDialog { get; set; }

    // Challenges that arrived while the dialog already offered one, offered one after the other.
    private readonly Queue<(string ChallengeId, string Name)> _waitingChallenges = new();
    private string? _offeredChallengeId;

    private void ListenForChallenges()
    {
        GetComponent<ChallengeManager>()?.SetOnChallengeDetected(this);
    }

    public void OnChallengeIssued(string challengeId, string username)
    {
        if (challengeId == _offeredChallengeId || _waitingChallenges.Any(w => w.ChallengeId == challengeId))
        {
            return;
        }
        if (_offeredChallengeId is not null)
        {
            _waitingChallenges.Enqueue((challengeId, username));
            return;
        }
        OfferChallenge(challengeId, username);
    }

    private void OfferChallenge(string challengeId, string username)
    {
        var box = Dialogs.Open(ChallengeDialog);
        if (box is null)
        {
            return;
        }
        _offeredChallengeId = challengeId;
        ButtonClicks.Instance?.PlayButtonClickSound();
        Dialogs.SetText(box.FindDeep("ChallengeMessage"), ChallengeText(username));
        Rebind(box.FindDeep("AcceptButton"), () => AnswerChallenge(challengeId, accept: true));
        Rebind(box.FindDeep("DeclineButton"), () => AnswerChallenge(challengeId, accept: false));
        Rebind(box.FindDeep(Dialogs.CloseButtonName), () => AnswerChallenge(challengeId, accept: false));
    }

    /// <summary>The challenger's name as written, on its own line above the invitation.</summary>
    public static string ChallengeText(string username) =>
        (string.IsNullOrWhiteSpace(username) ? "A PLAYER" : username.Trim()) + "\nCHALLENGES YOU TO A GAME";

    private void AnswerChallenge(string challengeId, bool accept)
    {
        // The buttons stay pressable while the dialog shrinks away; a challenge is answered once.
        if (_offeredChallengeId != challengeId)
        {
            return;
        }
        _offeredChallengeId = null;
        ButtonClicks.Instance?.PlayButtonClickSound();
        Dialogs.Close(ChallengeDialog, this);
        var backend = GameBackendExtensions.Of(Engine);
        if (!accept)
        {
            backend?.Send(new DeclineChallengeRequest().SetChallengeInstanceId(challengeId));
            OfferNextChallenge();
            return;
        }
        // The match's start message opens the game screen; the others asked meanwhile simply expire.
        _waitingChallenges.Clear();
        backend?.Send(new AcceptChallengeRequest().SetChallengeInstanceId(challengeId), response =>
        {
            if (response.HasErrors && !IsDestroyed)
            {
                Engine.Log.Info("Challenge not accepted: " + response.Errors);
                ShowAnnouncement(ChallengeManager.NotAvailableMessage, null);
            }
        });
    }

    private void OfferNextChallenge()
    {
        if (_waitingChallenges.Count == 0)
        {
            return;
        }
        var (id, name) = _waitingChallenges.Dequeue();
        StartCoroutine(AfterDelay(Consts.DialogCloseAnimationDuration, () => OfferChallenge(id, name)));
    }

    // The rest of the challenge listener has nothing to show on the main menu: a match that starts opens the game
    // screen by itself.
    public void OnChallengeStarted(bool isMyturn, string playerSide, string opponentName) => Engine.Log.Info("OnChallengeStarted");

    public void OnPositionDetected(int position, string playerSide)
    {
    }

    public void OnChallengeFinishedEvent(int position, string? playerSide, ChallengeManager.GameStates state, ChallengeManager.GameStateMessage message)
    {
    }

    public void OnChallengesListeFetched(List<ChallengeManager.Challenge> challenges)
    {
    }

    public void OnUndoDetected(int position)
    {
    }

    public void OnErrorReceived(string message)
    {
    }

    public void OnChallengeDeclined(string playerName)
    {
    }
}
