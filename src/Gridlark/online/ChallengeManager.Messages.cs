/*
 * Turns the messages the backend pushes about challenges into updates of the shared match state,
 * calls on the listening screen and, when a match starts, the change to the game screen.
 * RegisterMessageHandlers binds each message type to its handler. A match normally passes from
 * issued to started, then through turns to a result, and the started handler stores the challenge
 * id against which turns, script messages and results are checked. That id lives both in this
 * manager's field and in GameSparksManager, so a manager that has none of its own can take up a
 * running match. A challenge that arrives while no screen listens is parked in the engine's
 * globals and offered later.
 */
using Gridlark.Backend;
using Gridlark.Game;
using Gridlark.Platform;
using Gridlark.Shell;

namespace Gridlark.Online;

// The handlers of the messages the backend pushes about challenges.
public sealed partial class ChallengeManager
{
    private void RegisterMessageHandlers(IGameBackend backend)
    {
        backend.SetMessageHandler<ChallengeIssuedMessage>(OnChallengeIssuedMessage);
        backend.SetMessageHandler<ChallengeStartedMessage>(OnChallengeStartedMessage);
        backend.SetMessageHandler<ChallengeTurnTakenMessage>(OnChallengeTurnTakenMessage);
        backend.SetMessageHandler<ChallengeDeclinedMessage>(OnChallengeDeclinedMessage);
        backend.SetMessageHandler<ChallengeExpiredMessage>(OnChallengeExpiredMessage);
        // Script messages are bound only where this manager is set to handle them; the other
        // message types are bound unconditionally.
        if (HandlesScriptMessages)
        {
            backend.SetMessageHandler<ScriptMessage>(OnScriptMessage);
        }
        // Won and lost share one handler; the lambda supplies the result, which then decides which
        // script data keys are read.
        backend.SetMessageHandler<ChallengeWonMessage>(m => OnChallengeResultMessage(m, GameStates.Won));
        backend.SetMessageHandler<ChallengeDrawnMessage>(OnChallengeDrawnMessage);
        backend.SetMessageHandler<ChallengeLostMessage>(m => OnChallengeResultMessage(m, GameStates.Lost));
        backend.SetMessageHandler<AchievementEarnedMessage>(OnAchievementEarnedMessage);
    }

    /// <summary>The challenge of the match in progress, when one is: messages about any other challenge must not touch
    /// it (a player can be in a second match that was never left, or be challenged while playing).</summary>
    private static bool IsAboutAnotherMatch(string? challengeId)
    {
        var running = GameSparksManager.GetInstance().GetCurrentChallengeId();
        // True only when both ids are known and differ: running "A" against message "B" is another
        // match, while a message without an id, or no running match, counts as acceptable.
        return running is not null && challengeId is not null && running != challengeId;
    }

    public void OnChallengeIssuedMessage(ChallengeIssuedMessage message)
    {
        var challenge = message.Challenge;
        var id = challenge?.ChallengeId;
        var state = GameSparksManager.GetInstance();
        // While a match runs its id stays: the new challenge is answered by its own id, and the running match's moves
        // and result keep finding their match.
        if (!IsAboutAnotherMatch(id))
        {
            _currentChallengeId = id;
            state.SetCurrentChallengeId(id);
        }
        // The player's own outgoing challenge comes back here as well. Its id has been stored
        // above, but it must not be offered to the player as if someone else had sent it.
        if (challenge?.Challenger?.Id is { } challengerId && challengerId == _currentUserId)
        {
            return;
        }
        if (id is null)
        {
            return;
        }
        var listener = Listener;
        if (listener is null)
        {
            // The screen that set this manager up has closed (the player is on a screen without one): the challenge
            // is kept for the next screen that listens, instead of being lost.
            if (!_isRematch)
            {
                EngineOrCurrent.Globals.Set(new UnofferedChallenge(id, challenge?.Challenger?.Name ?? "", DateTime.UtcNow));
            }
            return;
        }
        if (!_isRematch)
        {
            var name = challenge?.Challenger?.Name ?? "";
            Log.Info("CHALLENGE ISSUES MESSAGE: " + name);
            listener.OnChallengeIssued(id, name);
            return;
        }
        // Reached only for a rematch with a screen listening: it is accepted without asking. The
        // rematch flag stays set until the match starts.
        Backend?.Send(new AcceptChallengeRequest().SetChallengeInstanceId(id), _ => Log.Info("CHALLENGE ACCEPTED AUTOMATICALLY"));
    }

    /// <summary>A direct challenge that reached the player while no screen listened.</summary>
    private sealed record UnofferedChallenge(string ChallengeId, string ChallengerName, DateTime ReceivedAt);

    /// <summary>
    /// Hands a parked challenge to the screen that now listens. With no listener it stays parked,
    /// so this can be called again later.
    /// </summary>
    private void OfferUnofferedChallenge()
    {
        var engine = EngineOrCurrent;
        if (Listener is not { } listener || !engine.Globals.TryGet<UnofferedChallenge>(out var kept) || kept is null)
        {
            return;
        }
        // Removed before the checks below, so a parked challenge is offered at most once and a
        // stale one does not linger.
        engine.Globals.Remove<UnofferedChallenge>();
        var running = GameSparksManager.GetInstance().GetCurrentChallengeId();
        // Dropped when it has reached its lifetime or when a different match is running. With "B"
        // parked, a running "A" drops it, while no running match, or "B" itself, lets it through.
        if (DateTime.UtcNow - kept.ReceivedAt >= UnofferedChallengeLifetime || (running is not null && running != kept.ChallengeId))
        {
            return;
        }
        Log.Info("CHALLENGE ISSUES MESSAGE: " + kept.ChallengerName);
        listener.OnChallengeIssued(kept.ChallengeId, kept.ChallengerName);
    }

    public void OnChallengeStartedMessage(ChallengeStartedMessage message)
    {
        if (message.HasErrors)
        {
            Log.Info("Challenge Started Error: " + message.Errors);
            return;
        }
        var challenge = message.Challenge;
        if (challenge is null)
        {
            return;
        }
        // The player's id is read from the preferences only if still unknown. The opponent search,
        // the turn check and the lookup of the player's own script data below all depend on it.
        _currentUserId ??= NullIfEmpty(EngineOrCurrent.Prefs.GetString(Consts.UserId, ""));
        var state = GameSparksManager.GetInstance();
        _currentChallengeId = challenge.ChallengeId;
        state.SetCurrentChallengeId(challenge.ChallengeId);
        // The parked challenge has become this match, so it must not be offered again afterwards.
        if (EngineOrCurrent.Globals.TryGet<UnofferedChallenge>(out var kept) && kept?.ChallengeId == challenge.ChallengeId)
        {
            EngineOrCurrent.Globals.Remove<UnofferedChallenge>();
        }

        var opponentName = "";
        foreach (var player in challenge.Accepted)
        {
            // Skips the player and entries without an id; what remains is the opponent. If several
            // remained, the last one would be kept.
            if (player.Id is null || player.Id == _currentUserId)
            {
                continue;
            }
            opponentName = player.Name ?? "";
            state.SetCurrentOpponentId(player.Id);
            state.SetCurrentOpponentName(player.Name);
        }

        // The null check matters: with both the next player and the user id unknown, plain
        // equality would give this player the turn.
        var isMyTurn = challenge.NextPlayer is not null && challenge.NextPlayer == _currentUserId;
        state.SetIsMyTurn(isMyTurn);
        // Always from this challenge: the stored board is the one of the last game, local or online.
        state.SetBoardMode(BoardModes.OfChallenge(challenge.ScriptData?.GetNumber("gameMode")));

        if (challenge.ScriptData is { } scriptData)
        {
            // The script data holds one block per player, keyed by user id. Without the player's
            // own block no icon is stored and the listener is not called, yet the game screen
            // below is still opened.
            if (_currentUserId is not null && scriptData.GetData(_currentUserId) is { } mine)
            {
                _currentUserSing = mine.GetString("playerIcon");
                state.SetCurrentPlayerIcon(_currentUserSing);
                if (Listener is { } listener)
                {
                    Log.Info("ON CHALLENGE STARTED CALLBACK");
                    listener.OnChallengeStarted(isMyTurn, _currentUserSing ?? "", opponentName);
                }
            }
        }
        // Cleared once the match starts, so the next incoming challenge is offered to the player
        // instead of being accepted automatically.
        _isRematch = false;

        var engine = EngineOrCurrent;
        // The ids, turn, board and icon are stored before the scene is loaded, so the game screen
        // can find them. When a rematch starts on the game screen itself, nothing is loaded and
        // the listener call above carries the news.
        if (engine.Scenes.ActiveSceneName != SceneNames.GameScene)
        {
            state.SetGameMode(GameModes.Online);
            engine.Scenes.LoadScene(SceneNames.GameScene);
            SceneHistoryManager.Instance?.AddSceneToHistory(SceneNames.GameScene);
        }
    }

    public void OnChallengeTurnTakenMessage(ChallengeTurnTakenMessage message)
    {
        if (message.HasErrors)
        {
            Log.Info("Challenge Turn Taken Error: " + message.Errors);
            return;
        }
        var challenge = message.Challenge;
        if (challenge is null)
        {
            return;
        }
        if (IsAboutAnotherMatch(challenge.ChallengeId))
        {
            Log.Info("Turn taken in another match ignored: " + challenge.ChallengeId);
            return;
        }
        _currentChallengeId = challenge.ChallengeId;
        var isMyTurn = challenge.NextPlayer is not null && challenge.NextPlayer == _currentUserId;
        GameSparksManager.GetInstance().SetIsMyTurn(isMyTurn);
        // The position is passed on only when the turn has come to this player, which means the
        // opponent made the move. The message that follows the player's own move only updates the
        // turn.
        if (isMyTurn && challenge.ScriptData is { } scriptData && scriptData.GetNumber("position") is { } position)
        {
            Listener?.OnPositionDetected(ToInt(position, -1), scriptData.GetString("playerSign") ?? "");
        }
    }

    public void OnChallengeDeclinedMessage(ChallengeDeclinedMessage message)
    {
        Log.Info("ChallengeDeclinedMessage");
        if (message.HasErrors || message.Challenge is not { } challenge)
        {
            return;
        }
        foreach (var player in challenge.Declined)
        {
            Listener?.OnChallengeDeclined(player.Name ?? "");
        }
    }

    /// <summary>
    /// Gathering the list anew lets an expired game drop out of it.
    /// </summary>
    public void OnChallengeExpiredMessage(ChallengeExpiredMessage message) => RefreshChallengesList();

    public void OnScriptMessage(ScriptMessage message)
    {
        if (message.HasErrors)
        {
            return;
        }
        switch (message.ExtCode)
        {
            case "userLeaved":
                if (IsAboutAnotherMatch(message.MessageData?.GetString("challengeId")))
                {
                    return;
                }
                // Leaving involves no move, so position 0 and a null side are mere fillers here;
                // the listener has to go by the Leaved state.
                Listener?.OnChallengeFinishedEvent(0, null, GameStates.Leaved, new GameStateMessage(message.Summary, 0, 0));
                break;
            // An undo without data matches no case and is ignored.
            case "undo" when message.MessageData is { } data:
                if (IsAboutAnotherMatch(data.GetString("challengeId")))
                {
                    return;
                }
                // The second position is reported before the first, and each is optional: a
                // missing key or -1 is skipped. With second 7 and first -1, the listener gets a
                // single call, for 7.
                if (data.ContainsKey("secondPosition"))
                {
                    var second = ToInt(data.GetNumber("secondPosition"), -1);
                    Log.Info("SECOND POSITION: " + second);
                    if (second != -1)
                    {
                        Listener?.OnUndoDetected(second);
                    }
                }
                if (data.ContainsKey("firstPosition"))
                {
                    var first = ToInt(data.GetNumber("firstPosition"), -1);
                    Log.Info("FIRST POSITION: " + first);
                    if (first != -1)
                    {
                        Listener?.OnUndoDetected(first);
                    }
                }
                break;
        }
    }

    /// <summary>
    /// Stricter than IsAboutAnotherMatch: an unknown id on either side gives false, so a result is
    /// accepted only on an exact match. The shared id is consulted only while this manager's own
    /// field is blank.
    /// </summary>
    private bool IsCurrentMatch(string? challengeId)
    {
        if (string.IsNullOrWhiteSpace(_currentChallengeId))
        {
            _currentChallengeId = GameSparksManager.GetInstance().GetCurrentChallengeId();
        }
        return _currentChallengeId is not null && _currentChallengeId == challengeId;
    }

    private void OnChallengeResultMessage(ChallengeMessage message, GameStates result)
    {
        if (message.HasErrors)
        {
            return;
        }
        var challenge = message.Challenge;
        // Also turns away a message without a challenge, since a null id never matches; that is
        // why challenge can be used without a null check below.
        if (!IsCurrentMatch(challenge?.ChallengeId))
        {
            return;
        }
        if (challenge!.ScriptData is { } scriptData)
        {
            var won = result == GameStates.Won;
            // The result picks the key: a win reads "winPoints" and "messageWon", a loss
            // "losePoints" and "messageLost". Missing points count as 0, a missing win mode or
            // position as -1.
            var points = ToInt(scriptData.GetNumber(won ? "winPoints" : "losePoints"), 0);
            var winMode = ToInt(scriptData.GetNumber("winMode"), -1);
            var text = scriptData.GetString(won ? "messageWon" : "messageLost");
            var position = ToInt(scriptData.GetNumber("position"), -1);
            var sign = scriptData.GetString("playerSign");
            Listener?.OnChallengeFinishedEvent(position, sign, result, new GameStateMessage(text, points, winMode));
        }
        // Comes after the listener call, so the listener can still read the match state while it
        // handles the result. It runs even when the message had no script data.
        GameSparksManager.GetInstance().Reset();
    }

    /// <summary>
    /// Takes the same path as the registered lambda, for callers that hold a message themselves.
    /// </summary>
    public void OnChallengeWonMessage(ChallengeWonMessage message) => OnChallengeResultMessage(message, GameStates.Won);

    public void OnChallengeLostMessage(ChallengeLostMessage message) => OnChallengeResultMessage(message, GameStates.Lost);

    public void OnChallengeDrawnMessage(ChallengeDrawnMessage message)
    {
        if (message.HasErrors)
        {
            return;
        }
        var challenge = message.Challenge;
        if (!IsCurrentMatch(challenge?.ChallengeId) || challenge!.ScriptData is not { } scriptData)
        {
            return;
        }
        var text = scriptData.GetString("messageDraw");
        if (scriptData.GetNumber("position") is { } position)
        {
            var sign = scriptData.GetString("playerSign");
            // A draw carries no points and no win mode, so both are 0, and the fallback text
            // stands in when the backend sends none.
            Listener?.OnChallengeFinishedEvent(ToInt(position, -1), sign, GameStates.Draw,
                new GameStateMessage(string.IsNullOrEmpty(text) ? DrawFallbackMessage : text, 0, 0));
        }
        GameSparksManager.GetInstance().Reset();
    }

    public void OnAchievementEarnedMessage(AchievementEarnedMessage message)
    {
        if (message.HasErrors)
        {
            return;
        }
        // Goes to the separate achievement listener, not the challenge listener; a missing name
        // arrives as an empty string.
        AchievementListener?.OnAchievmentEarned(message.AchievementName ?? "");
    }
}
