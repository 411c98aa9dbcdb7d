using Gridlark.Backend;
using Gridlark.Lobby;
using Gridlark.Platform;
using Gridlark.Shell;
using WireChallenge = Gridlark.Backend.Challenge;

namespace Gridlark.Online;

// The requests: list, create, challenge, quick match, join, move, leave.
public sealed partial class ChallengeManager
{
    public const string AccessTypePublic = "PUBLIC";
    public const string StateIssued = "ISSUED";

    // What waits for the next list to arrive (a quick match decides on a fresh list, not on the one shown).
    private readonly List<Action> _afterRefresh = new();

    /// <summary>Gathers the list anew: the player's own waiting games first, then the public games of others.
    /// <paramref name="then"/> runs once the new list has reached the listener.</summary>
    public void RefreshChallengesList(Action? then = null)
    {
        var backend = Backend;
        _challenges.Clear();
        if (then is not null)
        {
            _afterRefresh.Add(then);
        }
        if (backend is null)
        {
            RunAfterRefresh();
            return;
        }
        var generation = ++_refreshGeneration;
        backend.Send(new ListChallengeRequest().SetState(StateIssued).SetShortCode(Wire.ChallengeShortCode), response =>
        {
            if (generation != _refreshGeneration)
            {
                return;
            }
            if (!response.HasErrors)
            {
                foreach (var instance in response.ChallengeInstances)
                {
                    // A direct challenge (or a rematch) waits for one player and is no game for the list.
                    if (instance.Challenged.Count > 0)
                    {
                        continue;
                    }
                    AddListed(instance);
                }
            }
            FindPublicChallenges(backend, generation);
        });
    }

    private void FindPublicChallenges(IGameBackend backend, int generation)
    {
        backend.Send(new FindChallengeRequest().SetAccessType(AccessTypePublic).SetShortCodes([Wire.ChallengeShortCode]), response =>
        {
            if (generation != _refreshGeneration)
            {
                return;
            }
            var instances = response.ChallengeInstances;
            if (instances.Count > 0)
            {
                foreach (var instance in instances)
                {
                    AddListed(instance);
                }
            }
            else if (response.ScriptData?.GetDataList("challenges") is { Count: > 0 } entries)
            {
                foreach (var entry in entries)
                {
                    if (entry.Count == 0)
                    {
                        continue;
                    }
                    var scriptData = entry.GetData("scriptData");
                    _challenges.Add(new Challenge(
                        scriptData?.GetString("user_avatar"),
                        ToInt(scriptData?.GetNumber("gameMode"), 0),
                        entry.GetData("challenger")?.GetString("name"),
                        entry.GetString("challengeId")));
                }
            }
            // With no public game at all the player's own waiting games are still reported, so the lobby shows them and
            // lifts its refresh lock.
            Listener?.OnChallengesListeFetched(_challenges);
            RunAfterRefresh();
        });
    }

    private void RunAfterRefresh()
    {
        var waiting = _afterRefresh.ToArray();
        _afterRefresh.Clear();
        foreach (var then in waiting)
        {
            then();
        }
    }

    private void AddListed(WireChallenge instance)
    {
        var scriptData = instance.ScriptData;
        if (scriptData?.GetBoolean("showInList") == false)
        {
            return;
        }
        _challenges.Add(new Challenge(
            scriptData?.GetString("user_avatar") ?? Avatars.DefaultAvatar,
            ToInt(scriptData?.GetNumber("gameMode"), 0),
            instance.Challenger?.Name,
            instance.ChallengeId));
    }

    /// <summary>Creates a public game of board mode <paramref name="gameMode"/>; it stands first in the list.</summary>
    public void CreateMatch(int gameMode)
    {
        var backend = Backend;
        if (backend is null)
        {
            return;
        }
        var request = new CreateChallengeRequest()
            .SetChallengeShortCode(Wire.ChallengeShortCode)
            .SetAccessType(AccessTypePublic)
            .SetEndTime(DateTime.UtcNow.AddHours(24))
            .SetExpiryTime(DateTime.UtcNow.AddMinutes(10))
            .SetMaxPlayers(2)
            .SetAutoStartJoinedChallengeOnMaxPlayers(true)
            .SetScriptData(new DataObject().Set("gameMode", gameMode));
        backend.Send(request, response =>
        {
            if (response.ChallengeInstanceId is { } id)
            {
                var avatar = response.ScriptData?.GetString("user_avatar") ?? Avatars.DefaultAvatar;
                _challenges.Insert(0, new Challenge(avatar, gameMode, UserName, id));
            }
            else
            {
                Log.Warning("create challenge failed: " + response.Errors);
            }
            Listener?.OnChallengesListeFetched(_challenges);
        });
    }

    /// <summary>Challenges one player directly; the match begins when it starts.</summary>
    public void CreateChallengeWithUser(string? userId, bool isRematch, int gameMode)
    {
        _isRematch = isRematch;
        var backend = Backend;
        if (backend is null || string.IsNullOrEmpty(userId))
        {
            return;
        }
        var request = new CreateChallengeRequest()
            .SetChallengeShortCode(Wire.ChallengeShortCode)
            .SetMaxPlayers(2)
            .SetScriptData(new DataObject().Set("gameMode", gameMode))
            .SetExpiryTime(DateTime.UtcNow.AddMinutes(10))
            .SetEndTime(DateTime.UtcNow.AddHours(24))
            .SetUsersToChallenge([userId]);
        backend.Send(request, response =>
        {
            if (response.HasErrors)
            {
                Log.Warning("create challenge failed: " + response.Errors);
            }
            else
            {
                Log.Info("create challenge");
            }
        });
    }

    /// <summary>Quick match: gathers the list anew, then joins one of the other players' games in it, chosen at random
    /// (<paramref name="joining"/> runs just before the join is sent). With none waiting, <paramref name="nobodyWaiting"/>
    /// runs instead.</summary>
    public void SearchForMatch(Action? nobodyWaiting = null, Action? joining = null)
    {
        RefreshChallengesList(() =>
        {
            var userName = UserName;
            var others = _challenges.Where(c => c.ChallengerName != userName && !string.IsNullOrEmpty(c.ChallengeId)).ToList();
            var backend = Backend;
            if (others.Count == 0 || backend is null)
            {
                nobodyWaiting?.Invoke();
                return;
            }
            var chosen = others[TTTUtils.GetRandomNumber(others.Count)];
            joining?.Invoke();
            backend.Send(new JoinChallengeRequest().SetChallengeInstanceId(chosen.ChallengeId!), response =>
            {
                if (response.HasErrors || response.Joined == false)
                {
                    Log.Info("Quick match join refused: " + response);
                }
            });
        });
    }

    /// <summary>Joins one game of the list; a refusal reaches the listener and the list is gathered anew.</summary>
    public void SendJoinChallengeRequest(string challengeInstanceId)
    {
        var backend = Backend;
        if (backend is null)
        {
            return;
        }
        backend.Send(new JoinChallengeRequest().SetChallengeInstanceId(challengeInstanceId), response =>
        {
            if (response.HasErrors)
            {
                Listener?.OnErrorReceived(response.Errors.GetString("errorMessage") ?? ErrorText(response));
                RefreshChallengesList();
                return;
            }
            if (response.Joined == false && Listener is { } listener)
            {
                listener.OnErrorReceived(NotAvailableMessage);
                RefreshChallengesList();
            }
        });
    }

    /// <summary>Sends the player's move; <paramref name="response"/> receives the backend's answer.</summary>
    public void SendPlayerTurnEvent(int position, Action<ChallengeActionResponse>? response)
    {
        var state = GameSparksManager.GetInstance();
        _currentUserSing ??= state.GetCurrentPlayerIcon();
        _currentChallengeId ??= state.GetCurrentChallengeId();
        var backend = Backend;
        if (backend is null)
        {
            return;
        }
        var request = new LogChallengeEventRequest()
            .SetChallengeInstanceId(_currentChallengeId ?? "")
            .SetEventKey("takeTurn")
            .SetEventAttribute("playerSign", _currentUserSing ?? "")
            .SetEventAttribute("position", position);
        backend.Send(request, response);
    }

    /// <summary>Tells the backend that the player leaves the match in progress.</summary>
    public void CancelChallenge()
    {
        var state = GameSparksManager.GetInstance();
        _currentChallengeId ??= state.GetCurrentChallengeId();
        if (_currentChallengeId is null)
        {
            return;
        }
        Backend?.Send(new LogEventRequest().SetEventKey("leaveChallenge").SetEventAttribute("challengeId", _currentChallengeId));
        // The match is over for this player: a later game screen must not take it up again.
        if (state.GetCurrentChallengeId() == _currentChallengeId)
        {
            state.Reset();
        }
    }

    /// <summary>The first error's text, for a refusal that carries no "errorMessage" (an unreachable server).</summary>
    private static string ErrorText(BackendResponse response)
    {
        var errors = response.Errors;
        if (errors.GetString(BackendClient.NetworkErrorKey) is not null)
        {
            return "NO CONNECTION TO THE GAME SERVER. PLEASE TRY AGAIN.";
        }
        return errors.Keys.Select(errors.GetText).FirstOrDefault(t => !string.IsNullOrEmpty(t)) ?? "SOMETHING WENT WRONG. PLEASE TRY AGAIN.";
    }
}
