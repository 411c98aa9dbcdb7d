using Gridlark.Backend;
using Gridlark.Engine;
using Gridlark.Game;
using Gridlark.Platform;
using Gridlark.Shell;

namespace Gridlark.Online;

/// <summary>
/// Finds a running match again after the game was started anew: once per run, as soon as the player is signed in and
/// connected, it asks for the player's running matches; when there is one and the player is on the main menu or in the
/// lobby, the match state is filled from it and the game screen opens with the board as it stands.
/// </summary>
public sealed class MatchRecovery
{
    public const string StateRunning = "RUNNING";

    private readonly GameEngine _engine;
    private bool _asked;
    private (string ChallengeId, string Cells)? _board;

    private MatchRecovery(GameEngine engine) => _engine = engine;

    /// <summary>Starts watching for the moment to ask; called once when the app is wired.</summary>
    public static void Attach(GameEngine engine)
    {
        var recovery = engine.Globals.Get(() => new MatchRecovery(engine));
        engine.FrameUpdated += recovery.Tick;
    }

    /// <summary>The board of the match found again, handed out once to the game screen that takes it up.</summary>
    public static string? TakeBoard(GameEngine engine, string challengeId)
    {
        if (!engine.Globals.TryGet<MatchRecovery>(out var recovery) || recovery!._board is not { } board || board.ChallengeId != challengeId)
        {
            return null;
        }
        recovery._board = null;
        return board.Cells;
    }

    private void Tick()
    {
        if (_asked)
        {
            return;
        }
        var backend = _engine.Services.Get<IGameBackend>();
        if (backend is null || backend.AuthToken is null || backend.ConnectionState != BackendConnectionState.Connected)
        {
            return;
        }
        _asked = true;
        backend.Send(new ListChallengeRequest().SetState(StateRunning).SetShortCode(Wire.ChallengeShortCode), response =>
        {
            if (response.HasErrors)
            {
                // An unreachable server is asked again once it is back; any other refusal ends the search.
                _asked = response.Errors.GetString(BackendClient.NetworkErrorKey) is null;
                return;
            }
            TakeUp(backend, response.ChallengeInstances);
        });
    }

    private void TakeUp(IGameBackend backend, List<Challenge> running)
    {
        var me = backend.UserId ?? _engine.Prefs.GetString(Consts.UserId, "");
        if (string.IsNullOrEmpty(me))
        {
            return;
        }
        // The newest match the player has a seat in.
        var match = running.LastOrDefault(c => c.ChallengeId is not null && c.ScriptData?.GetData(me)?.GetString("playerIcon") is not null);
        var state = GameSparksManager.GetInstance();
        var scene = _engine.Scenes.ActiveSceneName;
        if (match is null || state.GetCurrentChallengeId() is not null || scene is not (SceneNames.MainScreen or SceneNames.LobyScene))
        {
            return;
        }
        var scriptData = match.ScriptData!;
        var opponent = match.Accepted.LastOrDefault(p => p.Id is not null && p.Id != me);
        state.SetCurrentChallengeId(match.ChallengeId);
        state.SetCurrentPlayerIcon(scriptData.GetData(me)!.GetString("playerIcon"));
        state.SetCurrentOpponentId(opponent?.Id);
        state.SetCurrentOpponentName(opponent?.Name);
        state.SetIsMyTurn(match.NextPlayer == me);
        state.SetBoardMode(BoardModes.OfChallenge(scriptData.GetNumber("gameMode")));
        state.SetGameMode(GameModes.Online);
        _board = (match.ChallengeId!, scriptData.GetString("cells") ?? "");
        _engine.Log.Info("Running match found again: " + match.ChallengeId);
        _engine.Scenes.LoadScene(SceneNames.GameScene);
        SceneHistoryManager.Instance?.AddSceneToHistory(SceneNames.GameScene);
    }
}
