/*
 * Gives the online tests a challenge manager they can drive without a server. ChallengeScreen
 * loads a tiny scene with the manager and a RecordingListener on one object, on top of a TestGame
 * with a fake backend. A test pushes a message built by the static helpers or lets a queued answer
 * arrive, the manager turns it into listener calls, and the test compares the recorded lines. The
 * helpers and the player constants are also used by tests that never create a ChallengeScreen.
 */
using Gridlark.Backend;
using Gridlark.Engine;
using Gridlark.Online;
using Gridlark.Shell;

namespace Gridlark.Tests.Online;

/// <summary>Records every listener call as one line, in order ("Started True X Ada").</summary>
public sealed class RecordingListener : Component, ChallengeManager.IOnChallengeDetect, ChallengeManager.IOnAchievementDetected
{
    /// <summary>
    /// Calls are only ever appended, so the list also shows their order. The exact wording of each
    /// line matters, because tests can compare whole strings.
    /// </summary>
    public List<string> Calls { get; } = [];
    public List<ChallengeManager.Challenge>? LastList { get; private set; }
    public ChallengeManager.GameStateMessage? LastResult { get; private set; }

    public void OnChallengeStarted(bool isMyturn, string playerSide, string opponentName) => Calls.Add($"Started {isMyturn} {playerSide} {opponentName}");
    public void OnPositionDetected(int position, string playerSide) => Calls.Add($"Position {position} {playerSide}");

    public void OnChallengeFinishedEvent(int position, string? playerSide, ChallengeManager.GameStates state, ChallengeManager.GameStateMessage message)
    {
        LastResult = message;
        // A missing side is written as "-". A match left by the opponent, with position -1, no
        // side, the text "Bye", 0 points and win mode -1, reads "Finished -1 - Leaved Bye|0|-1".
        Calls.Add($"Finished {position} {playerSide ?? "-"} {state} {message.Message}|{message.Points}|{message.WinMode}");
    }

    public void OnChallengeIssued(string challengeId, string username) => Calls.Add($"Issued {challengeId} {username}");

    public void OnChallengesListeFetched(List<ChallengeManager.Challenge> challenges)
    {
        LastList = challenges;
        // Only the ids go into the line, and an empty list gives "List " with its trailing space.
        // Tests that need more than the ids look at LastList.
        Calls.Add("List " + string.Join(",", challenges.Select(c => c.ChallengeId)));
    }

    public void OnUndoDetected(int position) => Calls.Add($"Undo {position}");
    public void OnErrorReceived(string message) => Calls.Add("Error " + message);
    public void OnChallengeDeclined(string playerName) => Calls.Add("Declined " + playerName);
    public void OnAchievmentEarned(string name) => Calls.Add("Achievement " + name);
}

/// <summary>A game client on a small screen holding a challenge manager and a recording listener.</summary>
public sealed class ChallengeScreen : IDisposable
{
    public const string Scene = "ChallengeTest";
    public const string Me = "me-1";
    public const string MyName = "Mira";

    /// <summary>
    /// With withListener false the listener component still exists but is not attached to the
    /// manager, so Listener can be read and its Calls stay empty. The preferences and replies are
    /// set before the scene loads because the manager may need them as soon as it starts.
    /// </summary>
    public ChallengeScreen(bool refreshList = false, bool withListener = true)
    {
        Game.Host.Register(Scene, _ =>
        {
            var root = new GameObject("Online");
            var manager = root.AddComponent<ChallengeManager>();
            manager.ShouldGetChallengesList = refreshList;
            var listener = root.AddComponent<RecordingListener>();
            if (withListener)
            {
                manager.SetOnChallengeDetected(listener);
                manager.SetOnIOnAchievementDetected(listener);
            }
        });
        // An empty scene to move to, for tests of what happens once the manager's scene is gone.
        Game.Host.Register("Elsewhere", _ => new GameObject("Nothing"));
        Game.Engine.Prefs.SetString(Consts.UserId, Me);
        Game.Engine.Prefs.SetString(Consts.Username, MyName);
        // Both list requests get an empty answer by default, so a refresh during the load
        // completes without adding challenges a test did not ask for.
        Backend.Reply("listChallenges", Ok().Set("challengeInstances", Array.Empty<DataObject>()));
        Backend.Reply("findChallenges", Ok().Set("challengeInstances", Array.Empty<DataObject>()));
        Game.Load(Scene);
        // Looked up once, after the load. Loading another scene does not change these references,
        // so the calls recorded before can still be read.
        Manager = Game.Engine.Scenes.FindObjectOfType<ChallengeManager>()!;
        Listener = Game.Engine.Scenes.FindObjectOfType<RecordingListener>()!;
    }

    /// <summary>
    /// Created by its initializer, which runs before the constructor's body; the body can therefore
    /// register scenes on it straight away.
    /// </summary>
    public TestGame Game { get; } = new();
    public FakeBackend Backend => Game.Backend;
    public ChallengeManager Manager { get; }
    public RecordingListener Listener { get; }
    public List<string> Calls => Listener.Calls;
    public GameSparksManager State => Game.Run(GameSparksManager.GetInstance);

    public void Run(Action action) => Game.Run(action);

    /// <summary>Lets queued answers arrive (each answer may send the next request).</summary>
    public void Frames(int count = 3) => Game.Host.Steps(count);

    public void Push<T>(DataObject fields) where T : BackendMessage => Game.Run(() => Backend.Push<T>(fields));

    public void Dispose() => Game.Dispose();

    public static DataObject Ok() => new();

    public static DataObject Player(string id, string name) => new DataObject().Set("id", id).Set("name", name);

    /// <summary>A challenge record as the server writes one.</summary>
    public static DataObject Record(string id, DataObject? challenger = null, IEnumerable<DataObject>? accepted = null,
        IEnumerable<DataObject>? challenged = null, string? next = null, DataObject? scriptData = null, IEnumerable<DataObject>? declined = null)
    {
        // Lists are always written, empty when not given, while a challenger, next player or
        // script data that is null is left out altogether. A test can so tell a missing field from
        // an empty one.
        var r = new DataObject().Set("challengeId", id);
        if (challenger is not null) r.Set("challenger", challenger);
        r.Set("accepted", accepted ?? []);
        r.Set("challenged", challenged ?? []);
        r.Set("declined", declined ?? []);
        if (next is not null) r.Set("nextPlayer", next);
        if (scriptData is not null) r.Set("scriptData", scriptData);
        return r;
    }

    /// <summary>
    /// Wraps a record under "challenge", the place from which the message classes read it.
    /// </summary>
    public static DataObject Message(DataObject record) => new DataObject().Set("challenge", record);

    /// <summary>A started match with the opponent "opp-2" (Ada): the player has <paramref name="mySign"/>.</summary>
    public static DataObject Started(string id, string next, string mySign = "X", int boardMode = 1) => Message(Record(id,
        challenger: Player(Me, MyName), accepted: [Player(Me, MyName), Player("opp-2", "Ada")], next: next,
        scriptData: new DataObject().Set("gameMode", boardMode)
            .Set(Me, new DataObject().Set("playerIcon", mySign))
            .Set("opp-2", new DataObject().Set("playerIcon", mySign == "X" ? "O" : "X"))));
}
