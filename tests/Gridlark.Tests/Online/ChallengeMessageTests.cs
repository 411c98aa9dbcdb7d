/*
 * Pushes server messages at the challenge manager and checks three results: the match state, the
 * calls the listener receives and the scene that is open. The match id in the state is what ties
 * them together, since turns, undo events and results that name another match must change nothing.
 * Several tests therefore set that id directly to put a match in progress before they push.
 * Listener calls arrive as short texts in Calls, so an empty list proves that the listener was
 * left alone.
 */
using Gridlark.Backend;
using Gridlark.Online;
using Gridlark.Shell;
using static Gridlark.Tests.Online.ChallengeScreen;

namespace Gridlark.Tests.Online;

/// <summary>The handlers of pushed challenge messages: match state, listener calls and the game screen opening.</summary>
public sealed class ChallengeMessageTests : IDisposable
{
    private readonly ChallengeScreen _screen = new();

    public void Dispose() => _screen.Dispose();

    private List<string> Calls => _screen.Calls;

    private GameSparksManager State => _screen.State;

    /// <summary>
    /// Wraps a record with the given match id and script data as a result message. Null script data
    /// is passed on as it is, to test results that arrive without any.
    /// </summary>
    private static DataObject Result(string id, DataObject? scriptData) => Message(Record(id, scriptData: scriptData));

    [Fact]
    public void Every_message_kind_has_a_handler_once_the_manager_is_set_up()
    {
        var backend = _screen.Backend;
        Assert.True(backend.HasHandler<ChallengeIssuedMessage>());
        Assert.True(backend.HasHandler<ChallengeStartedMessage>());
        Assert.True(backend.HasHandler<ChallengeTurnTakenMessage>());
        Assert.True(backend.HasHandler<ChallengeDeclinedMessage>());
        Assert.True(backend.HasHandler<ChallengeExpiredMessage>());
        Assert.True(backend.HasHandler<ScriptMessage>());
        Assert.True(backend.HasHandler<ChallengeWonMessage>());
        Assert.True(backend.HasHandler<ChallengeDrawnMessage>());
        Assert.True(backend.HasHandler<ChallengeLostMessage>());
        Assert.True(backend.HasHandler<AchievementEarnedMessage>());

        // The handler set up for authentication has to pass the new id on, since the manager tells
        // own challenges and own turns by comparing ids with the current user.
        _screen.Run(() => backend.Authenticate("me-new"));
        Assert.Equal("me-new", _screen.Manager.CurrentUserId);
    }

    [Fact]
    public void An_issued_challenge_asks_the_player_unless_it_is_their_own_or_they_asked_for_a_rematch()
    {
        // The player's own challenge causes no question, but with no match running its id is
        // remembered in both the manager and the match state.
        _screen.Push<ChallengeIssuedMessage>(Message(Record("own-1", Player(Me, MyName))));
        Assert.Empty(Calls);
        Assert.Equal("own-1", _screen.Manager.GetCurrentChallengeId());
        Assert.Equal("own-1", State.GetCurrentChallengeId());

        // A challenge by someone else is only put to the player; nothing is accepted until they
        // answer, hence no acceptChallenge request at this point.
        _screen.Push<ChallengeIssuedMessage>(Message(Record("c-2", Player("opp-2", "Ada"))));
        Assert.Equal(["Issued c-2 Ada"], Calls);
        Assert.True(_screen.Game.LogHas("CHALLENGE ISSUES MESSAGE: Ada"));
        Assert.Empty(_screen.Backend.SentOf("acceptChallenge"));

        // Both asked for a rematch: the other's challenge is accepted without a dialog.
        State.Reset();
        _screen.Backend.Reply("acceptChallenge", Ok());
        // The true argument marks a rematch, and that mark turns the next issued message into an
        // automatic acceptance. Calls must still hold only the entry for c-2, which proves that
        // c-3 raised no question.
        _screen.Run(() => _screen.Manager.CreateChallengeWithUser("opp-2", true, 0));
        _screen.Push<ChallengeIssuedMessage>(Message(Record("c-3", Player("opp-2", "Ada"))));
        _screen.Frames();
        Assert.Equal(["Issued c-2 Ada"], Calls);
        Assert.Equal("c-3", _screen.Backend.SentOf("acceptChallenge").Single().Body.GetString("challengeInstanceId"));
        Assert.True(_screen.Game.LogHas("CHALLENGE ACCEPTED AUTOMATICALLY"));
    }

    [Fact]
    public void A_challenge_issued_during_a_match_leaves_the_running_match_alone()
    {
        // With a match already running the question is still asked, but the stored id must stay
        // m-1. Overwriting it with c-9 would make later turns of the running match look like those
        // of another one.
        State.SetCurrentChallengeId("m-1");

        _screen.Push<ChallengeIssuedMessage>(Message(Record("c-9", Player("p-9", "Zed"))));

        Assert.Equal(["Issued c-9 Zed"], Calls);
        Assert.Equal("m-1", State.GetCurrentChallengeId());
    }

    [Fact]
    public void A_started_match_fills_the_match_state_tells_the_listener_and_opens_the_game_screen()
    {
        // Sets the rematch mark and asks for board 1. The start message then has to clear the
        // mark, and its own board mode 2 has to win over the one asked for.
        _screen.Run(() => _screen.Manager.CreateChallengeWithUser("opp-2", true, 1));

        _screen.Push<ChallengeStartedMessage>(Started("m-1", next: "opp-2", mySign: "O", boardMode: 2));

        // The call text holds whether the player moves first, their sign and the opponent's name.
        // It is False here because the message names opp-2 as next.
        Assert.Equal(["Started False O Ada"], Calls);
        var state = State;
        Assert.Equal("m-1", state.GetCurrentChallengeId());
        Assert.Equal("opp-2", state.GetCurrentOpponentId());
        Assert.Equal("Ada", state.GetCurrentOpponentName());
        Assert.Equal("O", state.GetCurrentPlayerIcon());
        Assert.False(state.GetIsMyTurn());
        Assert.Equal(2, state.GetBoardMode());
        // Game mode and board mode are separate values that merely agree here: a match started
        // with board mode 1 also ends up with game mode 2, as the last test of this class shows.
        Assert.Equal(2, state.GetGameMode());
        Assert.False(_screen.Manager.IsRematch);
        Assert.Equal(SceneNames.GameScene, _screen.Game.Engine.Scenes.ActiveSceneName);
        // The game screen must be entered in the scene history as well as loaded, or going back
        // from it would follow the wrong path.
        Assert.Equal(SceneNames.GameScene, _screen.Game.Run(() => SceneHistoryManager.Instance!.History[^1]));
    }

    [Fact]
    public void A_started_match_without_the_players_entry_updates_the_state_but_calls_no_listener()
    {
        // The script data holds the board but no entry for this player, so there is no sign to
        // report. Match id, turn and board can still be read from the message, and the game screen
        // opens all the same.
        _screen.Push<ChallengeStartedMessage>(Message(Record("m-2", accepted: [Player(Me, MyName), Player("opp-2", "Ada")], next: Me,
            scriptData: new DataObject().Set("gameMode", 1))));

        Assert.Empty(Calls);
        Assert.Equal("m-2", State.GetCurrentChallengeId());
        Assert.True(State.GetIsMyTurn());
        Assert.Equal(1, State.GetBoardMode());
        Assert.Equal(SceneNames.GameScene, _screen.Game.Engine.Scenes.ActiveSceneName);
    }

    [Fact]
    public void An_erroneous_started_message_is_logged_and_ignored()
    {
        _screen.Push<ChallengeStartedMessage>(Started("m-3", Me).Set("error", true).Set("errors", new DataObject().Set("x", "y")));

        // The error has to be noticed before anything is written: no match id is stored and the
        // screen stays where it was, although the message is otherwise complete.
        Assert.Empty(Calls);
        Assert.Null(State.GetCurrentChallengeId());
        Assert.True(_screen.Game.LogHas("Challenge Started Error: "));
        Assert.Equal(ChallengeScreen.Scene, _screen.Game.Engine.Scenes.ActiveSceneName);
    }

    /// <summary>
    /// The first value is the player who moves next, the second the expected listener call, with an
    /// empty text for no call at all.
    /// </summary>
    public static TheoryData<string, string> TurnCases => new()
    {
        { Me, "Position 4 O" },
        { "opp-2", "" },
    };

    [Theory]
    [MemberData(nameof(TurnCases))]
    public void Only_a_turn_that_hands_the_move_to_the_player_draws_the_opponents_mark(string next, string expected)
    {
        State.SetCurrentChallengeId("m-1");

        // The message names who moves next, not who has just moved. If that is the player, the
        // opponent made the move and its mark O at 4 is reported; if it is opp-2, the move was the
        // player's own and only the turn flag changes.
        _screen.Push<ChallengeTurnTakenMessage>(Message(Record("m-1", next: next,
            scriptData: new DataObject().Set("position", 4).Set("playerSign", "O"))));

        Assert.Equal(expected.Length == 0 ? [] : [expected], Calls);
        Assert.Equal(next == Me, State.GetIsMyTurn());
    }

    [Fact]
    public void Turns_and_undo_of_another_match_do_not_touch_the_running_one()
    {
        State.SetCurrentChallengeId("m-1");

        // next is set to the player on purpose: if this foreign turn were applied, the turn flag
        // would become true and the last assertion would catch it.
        _screen.Push<ChallengeTurnTakenMessage>(Message(Record("old-0", next: Me,
            scriptData: new DataObject().Set("position", 4).Set("playerSign", "O"))));
        _screen.Push<ScriptMessage>(new DataObject().Set("extCode", "undo")
            .Set("data", new DataObject().Set("challengeId", "old-0").Set("firstPosition", 3).Set("secondPosition", 2)));

        Assert.Empty(Calls);
        Assert.False(State.GetIsMyTurn());
    }

    /// <summary>
    /// A call text reads position, sign, outcome, then message|points|win mode. The lost row has
    /// neither position nor winMode, so both become -1. A draw with an empty message gets the
    /// default text, and one without a position ends the match but makes no call. Without any
    /// script data a win still ends the match, while a draw leaves it running.
    /// </summary>
    public static TheoryData<string, DataObject?, string[], bool> ResultCases => new()
    {
        // kind, script data, listener calls, state reset
        { "won", new DataObject().Set("winPoints", 12).Set("winMode", 20).Set("messageWon", "You won!").Set("position", 8).Set("playerSign", "X"),
            ["Finished 8 X Won You won!|12|20"], true },
        { "lost", new DataObject().Set("losePoints", 5).Set("messageLost", "Ada won.").Set("playerSign", "O"),
            ["Finished -1 O Lost Ada won.|5|-1"], true },
        { "won", null, [], true },
        { "drawn", new DataObject().Set("messageDraw", "").Set("position", 3).Set("playerSign", "O"), ["Finished 3 O Draw It's a draw game!|0|0"], true },
        { "drawn", new DataObject().Set("messageDraw", "Even!").Set("playerSign", "O"), [], true },
        { "drawn", null, [], false },
    };

    [Theory]
    [MemberData(nameof(ResultCases))]
    public void Results_report_text_points_and_line_and_end_the_match(string kind, DataObject? scriptData, string[] calls, bool reset)
    {
        State.SetCurrentChallengeId("m-1");
        var message = Result("m-1", scriptData);

        switch (kind)
        {
            case "won": _screen.Push<ChallengeWonMessage>(message); break;
            case "lost": _screen.Push<ChallengeLostMessage>(message); break;
            default: _screen.Push<ChallengeDrawnMessage>(message); break;
        }

        Assert.Equal(calls, Calls);
        // The match id shows whether the match was ended, since resetting the state clears it.
        Assert.Equal(reset ? null : "m-1", State.GetCurrentChallengeId());
    }

    [Fact]
    public void Results_for_another_match_or_with_no_match_known_are_ignored()
    {
        var scriptData = new DataObject().Set("winPoints", 1).Set("messageWon", "x").Set("position", 1).Set("playerSign", "X");
        // No match id is stored yet, so even a complete result has nothing to belong to and is
        // dropped.
        _screen.Push<ChallengeWonMessage>(Result("m-1", scriptData));
        Assert.Empty(Calls);

        State.SetCurrentChallengeId("m-1");
        // Resetting the state clears the opponent's name along with the match id, so finding both
        // unchanged at the end shows that no reset took place.
        State.SetCurrentOpponentName("Ada");
        _screen.Push<ChallengeWonMessage>(Result("m-other", scriptData));
        _screen.Push<ChallengeDrawnMessage>(Result("m-other", new DataObject().Set("position", 1)));

        Assert.Empty(Calls);
        Assert.Equal("m-1", State.GetCurrentChallengeId());
        Assert.Equal("Ada", State.GetCurrentOpponentName());
    }

    /// <summary>
    /// The columns are second position, then first, in the order they are cleared. Null leaves the
    /// key out of the message altogether, and it must be skipped just as -1 is: null with 7 gives
    /// only "Undo 7".
    /// </summary>
    public static TheoryData<long?, long?, string[]> UndoCases => new()
    {
        { 4, 7, ["Undo 4", "Undo 7"] },
        { -1, 7, ["Undo 7"] },
        { null, 7, ["Undo 7"] },
        { 4, -1, ["Undo 4"] },
    };

    [Theory]
    [MemberData(nameof(UndoCases))]
    public void An_undo_clears_the_second_position_then_the_first_skipping_minus_one(long? second, long? first, string[] calls)
    {
        var data = new DataObject();
        if (second is { } s) data.Set("secondPosition", s);
        if (first is { } f) data.Set("firstPosition", f);

        // The data names no match here, and the undo is still carried out. Only an undo that names
        // a different match than the running one is ignored.
        _screen.Push<ScriptMessage>(new DataObject().Set("extCode", "undo").Set("data", data));

        Assert.Equal(calls, Calls);
    }

    [Fact]
    public void The_opponent_leaving_declines_achievements_and_expiry_reach_the_listener()
    {
        // The leaving event brings only a summary, so position, points and win mode are reported
        // as 0 and the sign as "-". The script message after it has a code the listener is not
        // told about and must leave no call.
        _screen.Push<ScriptMessage>(new DataObject().Set("extCode", "userLeaved").Set("summary", "Ada has left the game."));
        _screen.Push<ScriptMessage>(new DataObject().Set("extCode", "dailyBonus").Set("data", new DataObject().Set("days", 2)));
        // One message can list several players, and each of them gives a separate Declined call in
        // the order of the list.
        _screen.Push<ChallengeDeclinedMessage>(Message(Record("c-1", declined: [Player("opp-2", "Ada"), Player("p-3", "Bo")])));
        _screen.Push<AchievementEarnedMessage>(new DataObject().Set("achievementName", "Fast Hands"));
        _screen.Push<AchievementEarnedMessage>(new DataObject().Set("achievementName", "Hidden").Set("error", true));

        Assert.Equal(["Finished 0 - Leaved Ada has left the game.|0|0", "Declined Ada", "Declined Bo", "Achievement Fast Hands"], Calls);

        _screen.Push<ChallengeExpiredMessage>(Message(Record("c-1")));
        // Expiry shows in no listener call here but in a new request for the list. A single one in
        // total also means that the messages before it asked for none.
        Assert.Single(_screen.Backend.SentOf("listChallenges"));
    }

    [Fact]
    public void After_its_screen_closed_the_manager_still_opens_the_game_for_a_match_that_starts()
    {
        // Changing the scene closes the lobby screen and drops its listener, while the manager and
        // its message handlers live on.
        _screen.Game.Load("Elsewhere");

        _screen.Push<ChallengeStartedMessage>(Started("m-5", next: Me, boardMode: 1));

        // The lobby's listener went with its screen; the match state and the game screen do not depend on it.
        Assert.Empty(Calls);
        Assert.Equal("m-5", State.GetCurrentChallengeId());
        Assert.True(State.GetIsMyTurn());
        // The start message carried board mode 1, so this 2 does not come from the board.
        Assert.Equal(2, State.GetGameMode());
        Assert.Equal(SceneNames.GameScene, _screen.Game.Engine.Scenes.ActiveSceneName);
    }
}
