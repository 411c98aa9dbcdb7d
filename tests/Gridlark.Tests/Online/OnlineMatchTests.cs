/*
 * Plays matches between two whole game clients over a running server and checks what both screens
 * show, from a plain win to an undo, a declined rematch, a restarted client and a stopped server.
 * TwoSignedInPlayers builds and registers both clients before each test and disposes them
 * afterwards, while the server is a class fixture that the tests of one class share.
 * Matches.StartFromTheList takes both from the lobby to the game screen and sorts them by sign,
 * and Matches.Move clicks a cell and waits for its mark. Changes travel through the server, so
 * tests wait with Until before they assert.
 */
using Gridlark.Online;
using Gridlark.Shell;
using static Gridlark.Tests.Online.OnlineClient;

namespace Gridlark.Tests.Online;

/// <summary>Two whole game clients, each with its own preferences and sign-in, play through the real server.</summary>
public sealed class OnlineMatchTests(LiveServer server) : TwoSignedInPlayers(server), IClassFixture<LiveServer>
{
    /// <summary>
    /// Builds a new array on each read, so it reflects the clients the properties hold at that
    /// moment.
    /// </summary>
    private OnlineClient[] Both => [Alice, Bob];

    private (OnlineClient X, OnlineClient O) StartFromTheList(int boardMode) => Matches.StartFromTheList(Alice, Bob, boardMode);

    private void Move(OnlineClient mover, int position) => Matches.Move(mover, position, Both);

    [Fact]
    public void A_public_4x4_game_is_played_to_a_win_on_both_screens_and_a_rematch_both_ask_for_starts_at_once()
    {
        var (x, o) = StartFromTheList(boardMode: 1);
        Assert.Equal(16, x.Drawn.Length);

        // X completes the top row; O fills the second row but one.
        int[] moves = [0, 4, 1, 5, 2, 6];
        // Even indexes are X's moves (0, 1, 2) and odd ones O's (4, 5, 6), which leaves cell 3
        // open for the winning click.
        for (var i = 0; i < moves.Length; i++)
        {
            Move(i % 2 == 0 ? x : o, moves[i]);
            // The turn has already passed on: after i = 0, X's move, X must wait and O may play.
            Assert.Equal(i % 2 == 1, x.Game!.IsMyTurn);
            Assert.Equal(i % 2 == 0, o.Game!.IsMyTurn);
        }
        x.Click("Cell3");
        Until(() => x.ResultText is not null && o.ResultText is not null, "the result on both screens", Both);

        Assert.Equal("You won against " + o.Name + "!", x.ResultText);
        Assert.Equal(x.Name + " won this game.", o.ResultText);
        Assert.StartsWith("+ ", x.TextIn("WinOrLooseDialog", "Points"));
        Assert.StartsWith("- ", o.TextIn("WinOrLooseDialog", "Points"));
        Assert.EndsWith(" points", o.TextIn("WinOrLooseDialog", "Points"));
        // Cells 0 to 3 are the winning row and 4 to 6 are O's three marks; the other nine cells
        // are not compared.
        Assert.All(Both, c => Assert.Equal(["X", "X", "X", "X", "O", "O", "O"], c.Drawn.Take(7)));
        Assert.All(Both, c => Assert.True(c.Host.IsActive("WinIndicator")));
        // One win is seen from both sides: X reads it as the own score, O as the opponent's.
        Assert.Equal("1", x.Host.TextOf("MyScoreView"));
        Assert.Equal("1", o.Host.TextOf("OpponentScoreView"));
        Assert.Equal("REMATCH", x.TextIn("WinOrLooseDialog", "RematchButton"));
        Assert.All(Both, c => Assert.Null(c.Match.GetCurrentChallengeId()));

        // Both ask for a new game in the same moment: the two requests meet and the match starts without a question.
        var first = Alice.Manager.GetCurrentChallengeId();
        x.ClickIn("WinOrLooseDialog", "RematchButton");
        o.ClickIn("WinOrLooseDialog", "RematchButton");
        // The finished match has just been seen to leave no current id, so a non-null id other
        // than the first one means a new match, and a sign means the client has been given its
        // side in it.
        Until(() => Both.All(c => c.Match.GetCurrentChallengeId() is { } id && id != first && c.Sign is not null), "the rematch on both", Both);
        // The next checks are about things that must not appear, so both clients run on for a
        // while to let a late mark or request text show up.
        For(1.5f, Both);

        Assert.All(Both, c => Assert.DoesNotContain(c.Drawn, s => s is not null));
        // No result text at all counts as a pass; what is ruled out is a text that asks for
        // acceptance.
        Assert.All(Both, c => Assert.False(c.ResultText?.StartsWith("ACCEPT REQUEST", StringComparison.Ordinal) ?? false));
        Assert.Equal(Alice.Match.GetCurrentChallengeId(), Bob.Match.GetCurrentChallengeId());
        Assert.All(Both, c => Assert.Equal(SceneNames.GameScene, c.Scene));
        var scores = x.Host.TextOf("MyScoreView");
        // The win from the first game still counts after the rematch has cleared the board.
        Assert.Equal("1", scores);
    }

    [Fact]
    public void An_undo_clears_both_screens_and_the_opponent_leaving_locks_the_board_with_a_message()
    {
        var (x, o) = StartFromTheList(boardMode: 0);
        Move(x, 4);
        Move(o, 0);

        // One undo by X takes back two marks, O's answer at 0 and X's own move at 4, so the turn
        // ends up with X again.
        x.Host.Run(x.Game!.Undo);
        Until(() => Both.All(c => c.Drawn[4] is null && c.Drawn[0] is null), "both marks gone on both screens", Both);
        Assert.True(x.Game.IsMyTurn);
        Assert.False(o.Game!.IsMyTurn);
        // The turn is kept by the screen's Game and by Match; both have to agree after the undo.
        Assert.True(x.Match.GetIsMyTurn());

        // Play on after the undo: the server agrees it is X's move again.
        Move(x, 8);

        // Leaving takes two steps: the dialog is opened first, and its button then confirms.
        o.Host.Run(o.Game.ShowLeaveDialog);
        o.ClickIn("InfoDialog", "DialogButton");
        Until(() => x.InfoText == GameControllerTexts.OpponentLeft, "the opponent-left message", Both);

        // Eight of the nine cells are still empty here, so it is the end of the match that locks
        // them, not a mark.
        Assert.All(Enumerable.Range(0, 9), p => Assert.False(x.Host.Find("Cell" + p)!.GetComponent<Gridlark.Engine.Button>()!.CanBePressed));
        Assert.Equal(new string?[] { null, null, null, null, null, null, null, null, "X" }, x.Drawn);
        Assert.Null(x.Match.GetCurrentChallengeId());
        Assert.Contains("logEvent", o.Backend.Sent);
    }

    [Fact]
    public void A_request_for_a_new_game_that_the_opponent_declines_is_reported_to_the_asking_player()
    {
        var (x, o) = StartFromTheList(boardMode: 0);
        // X holds 0 and 1 and O holds 3 and 4, so X's click on cell 2 completes the top row.
        foreach (var (mover, cell) in new[] { (x, 0), (o, 3), (x, 1), (o, 4) })
        {
            Move(mover, cell);
        }
        x.Click("Cell2");
        Until(() => x.ResultText is not null && o.ResultText is not null, "the result on both screens", Both);

        x.ClickIn("WinOrLooseDialog", "RematchButton");
        // With one side asking, the other side's result dialog turns into the question: new result
        // text, ACCEPT on the rematch button and an empty points text.
        Until(() => o.ResultText == "ACCEPT REQUEST FROM " + x.Name, "the request on the opponent's screen", Both);
        Assert.Equal("ACCEPT", o.TextIn("WinOrLooseDialog", "RematchButton"));
        Assert.Equal("", o.TextIn("WinOrLooseDialog", "Points"));

        // Closing the dialog while a request is open is the refusal, and it sends
        // declineChallenge.
        o.ClickIn("WinOrLooseDialog", "CloseButton");
        Until(() => x.InfoText == "REQUEST DECLINED FROM " + o.Name, "the declined message", Both);
        Assert.Contains("declineChallenge", o.Backend.Sent);
    }

    [Fact]
    public void Quick_match_with_only_the_own_game_sends_nothing_and_a_join_of_a_gone_game_is_reported()
    {
        Alice.Open(OnlineClient.LobbyStandIn);
        Bob.Open(OnlineClient.LobbyStandIn);
        Alice.Host.Run(() => Alice.Manager.CreateMatch(0));
        Until(() => Alice.Lobby.LastList is { Count: > 0 }, "Alice's game in her list", Both);
        var game = Alice.Lobby.LastList![0].ChallengeId!;

        // Joins are compared with a count taken beforehand, so the check covers just what the
        // quick match sends.
        var joinsBefore = Alice.Backend.Sent.Count(k => k == "joinChallenge");
        var nobody = false;
        Alice.Host.Run(() => Alice.Manager.SearchForMatch(() => nobody = true));
        Until(() => nobody, "the quick match finding nobody else", Both);
        Assert.Equal(joinsBefore, Alice.Backend.Sent.Count(k => k == "joinChallenge"));

        // Bob has to see the game before it is withdrawn, so that he asks to join an id he really
        // had in his list.
        Bob.Host.Run(() => Bob.Manager.RefreshChallengesList());
        Until(() => Bob.Lobby.LastList?.Any(c => c.ChallengeId == game) == true, "Alice's game in Bob's list", Both);
        // Alice leaves the lobby (which withdraws her waiting game) before Bob's join arrives.
        Alice.Host.Run(() => Gridlark.Platform.GameBackendExtensions.Send(Alice.Backend, new Gridlark.Backend.LogEventRequest().SetEventKey("leaveLoby")));
        // A fixed run instead of a condition; it gives the withdrawal time to take effect before
        // the join is sent.
        For(0.5f, Both);
        Bob.Host.Run(() => Bob.Manager.SendJoinChallengeRequest(game));

        Until(() => Bob.Lobby.Calls.Contains("Error " + ChallengeManager.NotAvailableMessage), "the not-available message", Both);
        // A list that is still null keeps the wait going, while an empty list passes, because All
        // holds for no elements.
        Until(() => Bob.Lobby.LastList?.All(c => c.ChallengeId != game) == true, "a fresh list without the gone game", Both);
        Assert.Equal(OnlineClient.LobbyStandIn, Bob.Scene);
    }
}

/// <summary>Starting a match the way players do, and moves that both screens must show.</summary>
internal static class Matches
{
    /// <summary>Alice creates a public game of <paramref name="boardMode"/>; Bob finds it in his list and joins it.
    /// Returns the players of "X" and "O".</summary>
    public static (OnlineClient X, OnlineClient O) StartFromTheList(OnlineClient Alice, OnlineClient Bob, int boardMode)
    {
        OnlineClient[] Both = [Alice, Bob];
        Alice.Open(OnlineClient.LobbyStandIn);
        Bob.Open(OnlineClient.LobbyStandIn);
        Alice.Host.Run(() => Alice.Manager.CreateMatch(boardMode));
        // The first entry is taken as Alice's new game; the checks on name and mode below confirm
        // it.
        Until(() => Alice.Lobby.LastList is { Count: > 0 }, "Alice's game in her list", Both);
        var created = Alice.Lobby.LastList![0];
        Assert.Equal(Alice.Name, created.ChallengerName);
        Assert.Equal(boardMode, created.GameMode);

        Bob.Host.Run(() => Bob.Manager.RefreshChallengesList());
        // The game is looked up by id, so other entries in Bob's list do not matter.
        Until(() => Bob.Lobby.LastList?.Any(c => c.ChallengeId == created.ChallengeId) == true, "Alice's game in Bob's list", Both);
        Bob.Host.Run(() => Bob.Manager.SendJoinChallengeRequest(created.ChallengeId!));

        // Callers use Scene, Game, Sign and Drawn straight after the return, so the wait covers
        // all four on both clients.
        Until(() => Both.All(c => c.Scene == SceneNames.GameScene && c.Game is not null && c.Sign is not null && c.Drawn.Length > 0),
            "both game screens", Both);
        Assert.Equal(created.ChallengeId, Alice.Match.GetCurrentChallengeId());
        Assert.Equal(created.ChallengeId, Bob.Match.GetCurrentChallengeId());
        Assert.Equal(Bob.Name, Alice.Host.TextOf("OpponentName"));
        Assert.Equal(Alice.Name, Bob.Host.TextOf("OpponentName"));
        // This is not the board mode: 2 is expected here for boardMode 0 as well as 1, while the
        // list entry above carries boardMode itself.
        Assert.Equal(2, Alice.Match.GetGameMode());
        // The sign decides, not who created the game: Alice is X if her sign says so, otherwise
        // Bob is taken as X and Alice must then hold O.
        var x = Alice.Sign == "X" ? Alice : Bob;
        var o = x == Alice ? Bob : Alice;
        Assert.Equal("O", o.Sign);
        Assert.True(x.Match.GetIsMyTurn());
        Assert.False(o.Match.GetIsMyTurn());
        return (x, o);
    }

    /// <summary>The mover clicks a cell; both screens must show the mark.</summary>
    public static void Move(OnlineClient mover, int position, params OnlineClient[] Both)
    {
        // The sign is read before the click and falls back to the screen's own side when Sign is
        // null.
        var sign = mover.Sign ?? mover.Game!.MainPlayerSide;
        mover.Click("Cell" + position);
        // The cell must be free and it must be the mover's turn, or the awaited mark cannot come.
        // Without any clients passed, All is true at once and nothing is checked.
        Until(() => Both.All(c => c.Drawn[position] == sign), $"{sign} at {position} on both screens", Both);
    }

}

/// <summary>The game screen's fixed online texts, as the tests read them.</summary>
internal static class GameControllerTexts
{
    /// <summary>
    /// Refers to the controller's constant instead of repeating the text, so a change of wording
    /// reaches the tests by itself.
    /// </summary>
    public const string OpponentLeft = SceneHandlers.GameController.OpponentLeftMessage;
}

/// <summary>What players expect when things go wrong: a restarted game finds its match, a lost server is noticed and
/// the match goes on when the server is back.</summary>
public sealed class OnlineRecoveryTests(LiveServer server) : TwoSignedInPlayers(server), IClassFixture<LiveServer>
{
    [Fact]
    public async Task A_player_who_restarts_the_game_mid_match_finds_the_match_on_the_game_screen_again()
    {
        var (x, o) = Matches.StartFromTheList(Alice, Bob, boardMode: 0);
        Matches.Move(x, 4, x, o);
        await x.CloseWindowAsync();
        // The opponent moves while the window is closed.
        o.Click("Cell0");
        // The other client is closed, so the wait involves O's client alone.
        Until(() => o.Drawn[0] == "O", "O's own move", o);

        // The same data folder stands for the same installation: no Register follows, so the
        // sign-in has to come from what was stored there.
        var again = new OnlineClient(Server.Address, x.DataFolder);
        // DisposeAsync works on the properties, so the new client must replace the closed one
        // there. The local x still refers to the closed client.
        if (x == Alice) Alice = again; else Bob = again;
        // Opens the main screen on purpose; the client must get from there to the running match on
        // its own.
        again.Open(SceneNames.MainScreen);
        // The opponent's move may come first as its replayed message; the stored board's marks go on the cells in the
        // screen's first frame, so the wait is for both.
        Until(() => again.Scene == SceneNames.GameScene && again.Drawn.Length == 9 && again.Drawn[0] == "O" && again.Drawn[4] is not null,
            "the match on the game screen", again, o);

        Assert.Equal("X", again.Drawn[4]);
        // Exactly O's 0 and X's 4 are on the board, so a move that arrives both replayed and
        // stored leaves no extra mark.
        Assert.Equal(2, again.Drawn.Count(s => s is not null));
        Assert.True(again.Game!.IsMyTurn);
        Assert.Equal(o.Name, again.Host.TextOf("OpponentName"));
        Matches.Move(again, 8, again, o);
        Assert.Equal("X", o.Drawn[8]);
    }

    [Fact]
    public async Task A_lost_server_shows_a_notice_and_the_match_goes_on_when_it_is_back()
    {
        var (x, o) = Matches.StartFromTheList(Alice, Bob, boardMode: 0);
        Matches.Move(x, 4, x, o);
        Assert.All(new[] { x, o }, c => Assert.False(c.Host.IsActive(ConnectionNotice.ObjectName)));

        await Server.StopAsync();
        Until(() => x.Host.IsActive(ConnectionNotice.ObjectName) && o.Host.IsActive(ConnectionNotice.ObjectName), "the notice on both screens", x, o);
        Assert.Equal(ConnectionNotice.Message, o.Host.TextOf("ConnectionNoticeText"));

        // The server is shared by the class, so it has to be running again before another test
        // uses it.
        await Server.StartAgainAsync();
        Until(() => !x.Host.IsActive(ConnectionNotice.ObjectName) && !o.Host.IsActive(ConnectionNotice.ObjectName), "the notice gone", x, o);
        // X moved last before the outage, so O is next; the mark on both screens shows that both
        // clients are connected again.
        Matches.Move(o, 0, x, o);
        Matches.Move(x, 8, x, o);
    }
}

/// <summary>Two whole game clients, Alice and Bob, registered on the shared live server before each test.</summary>
public abstract class TwoSignedInPlayers(LiveServer server) : IAsyncLifetime
{
    protected LiveServer Server => server;
    /// <summary>
    /// Filled in InitializeAsync, which xUnit awaits before the test runs; settable so that a test
    /// can put a restarted client in its place.
    /// </summary>
    protected OnlineClient Alice { get; set; } = null!;
    protected OnlineClient Bob { get; set; } = null!;

    public Task InitializeAsync()
    {
        Alice = new OnlineClient(server.Address);
        Bob = new OnlineClient(server.Address);
        // Each registration is handed the other client, so both must exist before the first call.
        Alice.Register("Alice", Bob);
        Bob.Register("Bob", Alice);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        await Alice.DisposeAsync();
        await Bob.DisposeAsync();
    }
}
