/*
 * Checks the requests the challenge manager sends for listing, creating, joining, moving and
 * leaving games, and what its list, its listener and the match state hold once the answers are in.
 * A test sets an answer with Backend.Reply, starts the request inside _screen.Run and, where the
 * answer matters, calls _screen.Frames before it asserts. An answer stays in force for later
 * requests of the same kind until another Reply replaces it. Listener calls are recorded as text
 * in _screen.Calls, so one string comparison covers both their content and their order. The timer
 * tests at the end use a screen of their own with refreshList switched on.
 */
using Gridlark.Backend;
using Gridlark.Online;
using static Gridlark.Tests.Online.ChallengeScreen;

namespace Gridlark.Tests.Online;

/// <summary>The requests of the challenge manager and what it does with their answers.</summary>
public sealed class ChallengeListTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and each theory row, so replies,
    /// recorded calls and match state never carry over from one to the next.
    /// </summary>
    private readonly ChallengeScreen _screen = new();

    public void Dispose() => _screen.Dispose();

    private FakeBackend Backend => _screen.Backend;

    /// <summary>
    /// The request only starts inside Run; its answers are worked off by Frames, so reading
    /// LastList before that would find nothing. A list that was never reported fails here with a
    /// clear message instead of as a null reference in the calling test.
    /// </summary>
    private List<ChallengeManager.Challenge> Refresh()
    {
        _screen.Run(() => _screen.Manager.RefreshChallengesList());
        _screen.Frames();
        return _screen.Listener.LastList ?? throw new Xunit.Sdk.XunitException("the list was not reported");
    }

    /// <summary>
    /// Flattens a row so that a whole list compares in one assertion. A null avatar is spelled
    /// "none" to keep it apart from a default such as avatar_01, whereas a null and an empty
    /// challenger name both give an empty field, as in "s-2||0|avatar_03".
    /// </summary>
    private static string Row(ChallengeManager.Challenge c) => $"{c.ChallengeId}|{c.ChallengerName}|{c.GameMode}|{c.UserAvatar ?? "none"}";

    [Fact]
    public void Own_waiting_games_come_first_then_public_games_with_defaults_and_hidden_rows_skipped()
    {
        // Two of these four own games must drop out: own-rematch because it names a challenged
        // player, own-hidden because showInList is false. own-plain has no script data and so
        // shows the defaults, game mode 0 and avatar_01, while own-5x5 keeps its own values.
        Backend.Reply("listChallenges", Ok().Set("challengeInstances", new[]
        {
            Record("own-plain", Player(Me, MyName)),
            Record("own-rematch", Player(Me, MyName), challenged: [Player("opp-9", "Zed")], scriptData: new DataObject().Set("gameMode", 1)),
            Record("own-hidden", Player(Me, MyName), scriptData: new DataObject().Set("showInList", false)),
            Record("own-5x5", Player(Me, MyName), scriptData: new DataObject().Set("gameMode", 2).Set("user_avatar", "avatar_05")),
        }));
        Backend.Reply("findChallenges", Ok().Set("challengeInstances", new[]
        {
            // A public game with a challenged list is still listed here: only the own list drops those.
            Record("pub-1", Player("p-3", "Bo"), challenged: [Player("x", "Y")], scriptData: new DataObject().Set("gameMode", 1)),
            Record("pub-hidden", Player("p-4", "Cy"), scriptData: new DataObject().Set("showInList", false)),
            Record("pub-2", Player("p-5", "Di"), scriptData: new DataObject().Set("user_avatar", "https://pics.example/di.png")),
        }));

        var rows = Refresh();

        Assert.Equal(
            ["own-plain|Mira|0|avatar_01", "own-5x5|Mira|2|avatar_05", "pub-1|Bo|1|avatar_01", "pub-2|Di|0|https://pics.example/di.png"],
            rows.Select(Row));
        // The listener is handed the manager's own list object and not a copy, so later changes to
        // Challenges also show in a list that a listener has kept.
        Assert.Same(_screen.Manager.Challenges, rows);
        // Two answers make up the list, yet it is reported once, when both parts are in. A report
        // after the first answer alone would give two List calls.
        Assert.Equal(1, _screen.Calls.Count(c => c.StartsWith("List")));
        // The two requests filter differently: the own list goes by state and a single shortCode
        // string, the public one by access type and a list of shortCodes.
        var list = Assert.Single(Backend.SentOf("listChallenges"));
        Assert.Equal("ISSUED", list.Body.GetString("state"));
        Assert.Equal("ticTacToeRequest", list.Body.GetString("shortCode"));
        var find = Assert.Single(Backend.SentOf("findChallenges"));
        Assert.Equal("PUBLIC", find.Body.GetString("accessType"));
        Assert.Equal(["ticTacToeRequest"], find.Body.GetStringList("shortCodes")!);
    }

    [Fact]
    public void Found_script_data_rows_have_no_avatar_default_and_a_failed_own_list_still_gathers_public_games()
    {
        // The own list fails while the public answer has no instances and brings its rows under
        // scriptData.challenges instead. The failure must not stop the second half from being
        // gathered.
        Backend.Reply("listChallenges", new DataObject().Set("error", true).Set("errors", new DataObject().Set("state", "INVALID")));
        Backend.Reply("findChallenges", Ok().Set("challengeInstances", Array.Empty<DataObject>()).Set("scriptData", new DataObject().Set("challenges", new[]
        {
            new DataObject().Set("challengeId", "s-1").Set("scriptData", new DataObject().Set("gameMode", 2)).Set("challenger", new DataObject().Set("name", "Eve")),
            new DataObject(),
            new DataObject().Set("challengeId", "s-2").Set("scriptData", new DataObject().Set("user_avatar", "avatar_03").Set("showInList", false)),
        })));

        var rows = Refresh();

        // Rows found in script data follow other rules than instances: the empty object is dropped
        // for want of an id, s-2 stays although showInList is false, and a missing avatar stays
        // null. A missing name gives an empty field and a missing game mode gives 0.
        Assert.Equal(["s-1|Eve|2|none", "s-2||0|avatar_03"], rows.Select(Row));
    }

    [Fact]
    public void With_no_public_game_at_all_the_own_waiting_games_are_still_reported()
    {
        // No answer is set for findChallenges in this test, so the own game has to reach the
        // listener without any public rows.
        Backend.Reply("listChallenges", Ok().Set("challengeInstances", new[] { Record("own-1", Player(Me, MyName)) }));

        var rows = Refresh();

        Assert.Equal(["own-1"], rows.Select(r => r.ChallengeId));
    }

    [Fact]
    public void Overlapping_refreshes_never_list_a_game_twice()
    {
        Backend.Reply("listChallenges", Ok().Set("challengeInstances", new[] { Record("own-1", Player(Me, MyName)) }));
        Backend.Reply("findChallenges", Ok().Set("challengeInstances", new[] { Record("pub-1", Player("p-2", "Bo")) }));

        // Both refreshes start in the same Run, before Frames works off any answer, so their
        // requests are under way together. If each answer simply appended its rows, own-1 and
        // pub-1 would appear twice.
        _screen.Run(() =>
        {
            _screen.Manager.RefreshChallengesList();
            _screen.Manager.RefreshChallengesList();
        });
        _screen.Frames();

        Assert.Equal(["own-1", "pub-1"], _screen.Manager.Challenges.Select(r => r.ChallengeId));
        // The exact match also demands that the overlapping pair ends in a single report, not one
        // for each refresh.
        Assert.Equal(["List own-1,pub-1"], _screen.Calls);
    }

    [Fact]
    public void A_created_game_stands_first_under_the_players_name_and_a_failed_creation_adds_nothing()
    {
        Backend.Reply("findChallenges", Ok().Set("challengeInstances", new[] { Record("pub-1", Player("p-2", "Bo")) }));
        Refresh();
        // The answer carries nothing but the new id. The rest of the row comes from the client:
        // the mode from the CreateMatch argument, the name from the signed-in player and the
        // avatar from the default, which gives "new-1|Mira|2|avatar_01".
        Backend.Reply("createChallenge", Ok().Set("challengeInstanceId", "new-1"));

        _screen.Run(() => _screen.Manager.CreateMatch(2));
        _screen.Frames();

        Assert.Equal(["new-1|Mira|2|avatar_01", "pub-1|Bo|0|avatar_01"], _screen.Manager.Challenges.Select(Row));
        var sent = Backend.SentOf("createChallenge").Last().Body;
        Assert.Equal("PUBLIC", sent.GetString("accessType"));
        Assert.Equal(2, sent.GetNumber("maxPlayers"));
        Assert.True(sent.GetBoolean("autoStartJoinedChallengeOnMaxPlayers"));
        Assert.Equal(2, sent.GetData("scriptData")!.GetNumber("gameMode"));
        // RoundtripKind keeps a time marked as UTC in UTC. Plain parsing would turn it into local
        // time, and the differences to UtcNow below would be off by the zone's offset.
        var expiry = DateTime.Parse(sent.GetString("expiryTime")!, null, System.Globalization.DateTimeStyles.RoundtripKind);
        var end = DateTime.Parse(sent.GetString("endTime")!, null, System.Globalization.DateTimeStyles.RoundtripKind);
        // The request was sent a moment ago, so slightly less than the full 10 minutes is left.
        // The lower bound allows a slow run one minute, and the upper one leaves 0.01 minutes, or
        // 0.6 seconds, for clock rounding. The 24 hours below are checked the same way.
        Assert.InRange((expiry - DateTime.UtcNow).TotalMinutes, 9, 10.01);
        Assert.InRange((end - DateTime.UtcNow).TotalHours, 23.9, 24.01);

        // This replaces the successful answer. After the refusal the list must still hold just the
        // two earlier games, and the last listener call must still be a list report with those
        // two.
        Backend.Reply("createChallenge", new DataObject().Set("error", true).Set("errors", new DataObject().Set("gameMode", "OUT_OF_RANGE")));
        _screen.Run(() => _screen.Manager.CreateMatch(1));
        _screen.Frames();

        Assert.Equal(["new-1", "pub-1"], _screen.Manager.Challenges.Select(r => r.ChallengeId));
        Assert.Equal("List new-1,pub-1", _screen.Calls[^1]);
    }

    /// <summary>
    /// A row is written as id:name, and the flag tells whether a quick match can find a game. Mira
    /// is the player's own name, so the second list holds games but none to join, and the third
    /// holds two that qualify next to one that does not.
    /// </summary>
    public static TheoryData<string[], bool> QuickMatchLists => new()
    {
        { [], false },
        { ["own-1:Mira", "own-2:Mira"], false },
        { ["own-1:Mira", "pub-1:Bo", "pub-2:Cy"], true },
    };

    [Theory]
    [MemberData(nameof(QuickMatchLists))]
    public void Quick_match_joins_only_games_of_other_players_of_a_fresh_list(string[] rows, bool joins)
    {
        // The list shown is stale: the choice is made on the one the server gives now.
        _screen.Manager.Challenges.Add(new ChallengeManager.Challenge("avatar_01", 0, "Gone", "gone-1"));
        Backend.Reply("listChallenges", Ok().Set("challengeInstances", Array.Empty<DataObject>()));
        // The challenger's id is made up from the row text, so the name is what marks a game as
        // the player's own here. A rule that compared ids alone would join own-1.
        Backend.Reply("findChallenges", Ok().Set("challengeInstances",
            rows.Select(r => Record(r.Split(':')[0], Player("p-" + r, r.Split(':')[1]))).ToArray()));

        var nobody = 0;
        var joining = 0;
        // Repeating the search lets the assertions below see both pub-1 and pub-2 chosen. With an
        // even choice between the two, the chance that 20 searches miss one of them is 2 × 0.5^20,
        // about one in 524,000.
        for (var i = 0; i < 20; i++)
        {
            _screen.Run(() => _screen.Manager.SearchForMatch(() => nobody++, () => joining++));
            _screen.Frames();
        }

        var joined = Backend.SentOf("joinChallenge").Select(r => r.Body.GetString("challengeInstanceId")).ToList();
        // One findChallenges request per search shows that the list is asked for again each time
        // and not reused from the search before.
        Assert.Equal(20, Backend.SentOf("findChallenges").Count());
        // The two callbacks exclude each other: a search ends in nobody or in joining, so one
        // counter reaches 20 and the other stays at 0.
        Assert.Equal(joins ? 0 : 20, nobody);
        Assert.Equal(joins ? 20 : 0, joining);
        if (!joins)
        {
            Assert.Empty(joined);
            return;
        }
        Assert.DoesNotContain("gone-1", joined);
        Assert.Equal(20, joined.Count);
        Assert.DoesNotContain("own-1", joined);
        Assert.Contains("pub-1", joined);
        Assert.Contains("pub-2", joined);
    }

    /// <summary>
    /// The columns are the answer, whether a listener is set, and the error calls expected. joined
    /// set to false gives the fixed not-available text, while an error answer passes on its own
    /// errorMessage. An answer without joined counts as accepted, like one with joined set to true.
    /// </summary>
    public static TheoryData<DataObject, bool, string[]> JoinAnswers => new()
    {
        { Ok().Set("joined", false), true, ["Error " + ChallengeManager.NotAvailableMessage] },
        { Ok().Set("joined", false), false, [] },
        { new DataObject().Set("error", true).Set("errors", new DataObject().Set("errorMessage", "This game is private.")), true, ["Error This game is private."] },
        { Ok().Set("joined", true), true, [] },
        { Ok(), true, [] },
    };

    [Theory]
    [MemberData(nameof(JoinAnswers))]
    public void A_refused_join_is_reported_and_the_list_refreshed(DataObject answer, bool withListener, string[] errors)
    {
        if (!withListener)
        {
            // Takes the listener away, so a refusal has nobody to be reported to.
            _screen.Run(() => _screen.Manager.SetOnChallengeDetected(null));
        }
        Backend.Reply("joinChallenge", answer);

        _screen.Run(() => _screen.Manager.SendJoinChallengeRequest("pub-1"));
        _screen.Frames();

        Assert.Equal(errors, _screen.Calls.Where(c => c.StartsWith("Error")));
        // A new list is expected after a reported refusal or an error answer. The row with joined
        // false and no listener meets neither condition, so for that row the assertion demands
        // that no list request is sent.
        Assert.Equal(errors.Length > 0 || answer.GetBoolean("error") == true, Backend.SentOf("listChallenges").Any());
        Assert.Equal("pub-1", Backend.SentOf("joinChallenge").Single().Body.GetString("challengeInstanceId"));
    }

    [Fact]
    public void A_move_takes_sign_and_match_from_the_match_state_and_leaving_without_a_match_sends_nothing()
    {
        // With no match id in the state there is nothing to leave, so no event of any kind may go
        // out.
        _screen.Run(_screen.Manager.CancelChallenge);
        Assert.DoesNotContain(Backend.Sent, r => r.Kind == "logEvent");

        var state = _screen.State;
        // The move call below passes only the position 7. The match id and the sign must be read
        // from this state, so both have to be set before it.
        state.SetCurrentChallengeId("m-1");
        state.SetCurrentPlayerIcon("O");
        ChallengeActionResponse? answer = null;
        Backend.Reply("logChallengeEvent", Ok().Set("challengeInstanceId", "m-1"));

        _screen.Run(() => _screen.Manager.SendPlayerTurnEvent(7, r => answer = r));
        _screen.Frames();

        var move = Backend.SentOf("logChallengeEvent").Single();
        Assert.Equal("m-1", move.Body.GetString("challengeInstanceId"));
        Assert.Equal("takeTurn", move.EventKey);
        Assert.Equal("O", move.Attributes!.GetString("playerSign"));
        Assert.Equal(7, move.Attributes.GetNumber("position"));
        Assert.Equal("m-1", answer?.ChallengeInstanceId);

        _screen.Run(_screen.Manager.CancelChallenge);
        // The event must still carry m-1 although the state is already empty right after the call,
        // so the id has to be read before it is cleared. No Frames call is needed for either
        // effect.
        var leave = Backend.Events("leaveChallenge").Single();
        Assert.Equal("m-1", leave.Attributes!.GetString("challengeId"));
        Assert.Null(state.GetCurrentChallengeId());
    }

    [Fact]
    public void A_direct_challenge_carries_the_opponent_and_the_board_and_marks_the_rematch()
    {
        _screen.Run(() => _screen.Manager.CreateChallengeWithUser("opp-2", true, 1));

        var sent = Backend.SentOf("createChallenge").Single().Body;
        // A direct challenge names its opponent in usersToChallenge and leaves out the two fields
        // a public game sends, accessType and the automatic start. The rematch mark comes from the
        // true argument and is set without waiting for an answer.
        Assert.Equal(["opp-2"], sent.GetStringList("usersToChallenge")!);
        Assert.Null(sent.GetString("accessType"));
        Assert.Null(sent.GetBoolean("autoStartJoinedChallengeOnMaxPlayers"));
        Assert.Equal(1, sent.GetData("scriptData")!.GetNumber("gameMode"));
        Assert.True(_screen.Manager.IsRematch);
    }
}

public sealed class ChallengeRefreshTimerTests : IDisposable
{
    /// <summary>
    /// refreshList switches on gathering at set-up and by timer. The other tests leave it at its
    /// default because they count the list requests they cause themselves.
    /// </summary>
    private readonly ChallengeScreen _screen = new(refreshList: true);

    public void Dispose() => _screen.Dispose();

    [Fact]
    public void The_list_is_gathered_at_set_up_and_every_35_seconds_until_the_screen_closes()
    {
        _screen.Frames();
        Assert.Single(_screen.Backend.SentOf("listChallenges"));

        // 34 seconds stay short of the period, and the next 1.5 bring the total to 35.5, just past
        // it, so the second request must fall between the two checks.
        _screen.Game.Host.AdvanceTime(34);
        Assert.Single(_screen.Backend.SentOf("listChallenges"));
        _screen.Game.Host.AdvanceTime(1.5f);
        Assert.Equal(2, _screen.Backend.SentOf("listChallenges").Count());

        _screen.Game.Load("Elsewhere");
        // 80 seconds would hold two more periods of 35, so a timer that outlived its screen would
        // raise the count above 2.
        _screen.Game.Host.AdvanceTime(80);
        Assert.Equal(2, _screen.Backend.SentOf("listChallenges").Count());
    }
}
