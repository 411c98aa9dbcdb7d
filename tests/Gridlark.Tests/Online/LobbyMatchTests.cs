/*
 * Plays the lobby from end to end with two clients against a live server that the tests of the
 * class share. Both tests sign up Alice and Bob through the panels and let Alice create a public
 * game; one then plays it to a win, the other lets her leave before Bob joins. Progress is awaited
 * by what the screens show, and the waits are given both clients, since an action on one side has
 * to be seen on the other. Names get a random suffix because the server outlives a single test.
 */
using Gridlark.Engine;
using Gridlark.Shell;
using static Gridlark.Tests.Online.OnlineClient;

namespace Gridlark.Tests.Online;

/// <summary>Two players sign up in the real lobby, one creates a public 4x4 game, the other joins it from the list,
/// and they play it to a win with every move drawn on both screens.</summary>
public sealed class LobbyMatchTests(LiveServer server) : IClassFixture<LiveServer>, IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xUnit runs after the constructor and before each test, so
    /// the null-forgiving start value is never seen by a test body.
    /// </summary>
    private OnlineClient _alice = null!;
    private OnlineClient _bob = null!;

    private OnlineClient[] Both => [_alice, _bob];

    public Task InitializeAsync()
    {
        _alice = new OnlineClient(server.Address);
        _bob = new OnlineClient(server.Address);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        await _alice.DisposeAsync();
        await _bob.DisposeAsync();
    }

    /// <summary>Signs up through the lobby's own panels, as a player does.</summary>
    private static void SignUp(OnlineClient client, string name, params OnlineClient[] all)
    {
        // Kept on the client because later steps look for this name in the other player's list and
        // in the result texts.
        client.Name = name;
        client.Open(SceneNames.LobyScene);
        client.Click("QuickStartButton");
        Until(() => client.Host.IsActive("UserNotLoggedInDialog"), "the not-signed-in dialog", all);
        client.ClickIn("UserNotLoggedInDialog", "SignUpButton");
        Until(() => client.Host.IsActive("RegisterPanel"), "the registration panel", all);
        var panel = client.Host.Find("RegisterPanel")!;
        // Six random hex digits keep the address unique, so signing up does not collide with an
        // account made earlier on the same server.
        var email = name.ToLowerInvariant() + Guid.NewGuid().ToString("N")[..6] + "@example.test";
        foreach (var (field, text) in new[] { ("EmailField", email), ("UsernameField", name), ("PasswordField", "secret-pass-1"), ("RepeatPasswordField", "secret-pass-1") })
        {
            var input = panel.FindDeep(field)!.GetComponent<InputField>()!;
            // Typed text goes to the focused field, so focus must come first. Comparing the field
            // afterwards catches lost or misdirected characters before the form is sent.
            client.Host.Run(input.Focus);
            client.Host.Type(text);
            Assert.Equal(text, input.Text);
        }
        client.ClickIn("RegisterPanel", "RegisterButton");
        // Signing up counts as done when the name is stored in the preferences and the panel has
        // closed; either one alone could be seen halfway through.
        Until(() => client.Engine.Prefs.GetString(Consts.Username, "") == name && !client.Host.IsActive("RegisterPanel"), name + " signed up", all);
        // The start of a match and its moves reach a client as pushed messages, so going on before
        // the connection stands could lose one.
        Until(() => client.Backend.ConnectionState == Gridlark.Platform.BackendConnectionState.Connected, name + "'s messages", all);
    }

    [Fact]
    public void A_public_4x4_game_created_in_the_lobby_is_joined_from_the_list_and_played_to_a_win()
    {
        var suffix = Guid.NewGuid().ToString("N")[..4];
        SignUp(_alice, "Alice" + suffix, Both);
        _alice.Click("CreateGameButton");
        Until(() => _alice.Host.IsActive("CreateGamePanel"), "the new-game panel", Both);
        _alice.ClickIn("CreateGamePanel", "Board4x4Button");
        // A count of exactly one needs a server without other waiting games, so a test that shares
        // it must not leave a public game open.
        Until(() => _alice.Host.IsActive("WaitingBanner") && _alice.Host.Find("ContentPanel")!.Children.Count == 1, "Alice's waiting game", Both);
        Assert.Equal("WAITING", _alice.Host.Find("ContentPanel")!.Children[0].FindDeep("Hint")!.GetComponent<Text>()!.Value);

        SignUp(_bob, "Bob" + suffix, Both);
        Until(() => _bob.Host.Find("ContentPanel")!.Children.Any(r => r.FindDeep("ChallengerName")?.GetComponent<Text>()?.Value == _alice.Name), "Alice's game in Bob's list", Both);
        var row = _bob.Host.Find("ContentPanel")!.Children.First(r => r.FindDeep("ChallengerName")?.GetComponent<Text>()?.Value == _alice.Name);
        Assert.Equal("4x4", row.FindDeep("BoardType")!.GetComponent<Text>()!.Value);
        Assert.True(_bob.Host.Run(row.GetComponent<Button>()!.Press));
        Until(() => _bob.InfoText == "PLAY AGAINST " + _alice.Name, "the join question", Both);
        _bob.ClickIn("InfoDialog", "DialogButton");

        // A 4x4 board has 16 cells. Waiting for the signs as well matters because the next line
        // reads them to find out who is X.
        Until(() => Both.All(c => c.Scene == SceneNames.GameScene && c.Sign is not null && c.Drawn.Length == 16), "both game screens", Both);
        // Either player may be given X, so the roles are taken from the game and not from who
        // created it.
        var x = _alice.Sign == "X" ? _alice : _bob;
        var o = x == _alice ? _bob : _alice;
        // X and O take turns: X gets 5, 6 and 7, O gets 0, 1 and 2. Three in a row do not end a
        // 4x4 game, so both rows stay open until X takes 4 and completes 4 to 7.
        int[] moves = [5, 0, 6, 1, 7, 2];
        for (var i = 0; i < moves.Length; i++)
        {
            Matches.Move(i % 2 == 0 ? x : o, moves[i], Both);
        }
        x.Click("Cell4");
        Until(() => x.ResultText is not null && o.ResultText is not null, "the result on both screens", Both);

        // The second row is X's: the line and the marks stand on both screens.
        Assert.All(Both, c => Assert.Equal(new[] { "O", "O", "O", null, "X", "X", "X", "X" }, c.Drawn.Take(8)));
        // The same result is worded from each side: the winner reads the opponent's name, the
        // loser the winner's.
        Assert.Equal("You won against " + o.Name + "!", x.ResultText);
        Assert.Equal(x.Name + " won this game.", o.ResultText);
        Assert.All(Both, c => Assert.True(c.Host.IsActive("WinIndicator")));
    }

    [Fact]
    public void A_game_whose_creator_left_the_lobby_is_withdrawn_and_the_joiner_learns_it_at_once()
    {
        var suffix = Guid.NewGuid().ToString("N")[..4];
        SignUp(_alice, "Alice" + suffix, Both);
        _alice.Click("CreateGameButton");
        Until(() => _alice.Host.IsActive("CreateGamePanel"), "the new-game panel", Both);
        _alice.ClickIn("CreateGamePanel", "Board3x3Button");
        Until(() => _alice.Host.IsActive("WaitingBanner"), "Alice's waiting game", Both);

        SignUp(_bob, "Bob" + suffix, Both);
        // Looks the row up afresh at each call, because a refreshed list may hold new row objects.
        // Null means that her game is no longer listed.
        GameObject? AlicesRow() => _bob.Host.Find("ContentPanel")!.Children
            .FirstOrDefault(r => r.FindDeep("ChallengerName")?.GetComponent<Text>()?.Value == _alice.Name);
        Until(() => AlicesRow() is not null, "Alice's game in Bob's list", Both);

        // Alice goes back to the menu (she could as well start a local game or close the window).
        _alice.Click("BackButton");
        Until(() => _alice.Scene == SceneNames.MainScreen, "Alice on the main menu", Both);
        // Nothing on either screen shows that the withdrawal has reached the server, so both
        // clients run on for a short while instead of waiting for a condition.
        For(0.5f, Both);

        // Bob's list still shows the game; joining it tells him at once that it is gone, and nobody waits.
        Assert.True(_bob.Host.Run(AlicesRow()!.GetComponent<Button>()!.Press));
        Until(() => _bob.InfoText == "PLAY AGAINST " + _alice.Name, "the join question", Both);
        _bob.ClickIn("InfoDialog", "DialogButton");
        Until(() => _bob.InfoText == Gridlark.Online.ChallengeManager.NotAvailableMessage, "the not-available notice", Both);
        // Bob does not ask for a new list himself; the refused join has to bring it.
        Until(() => AlicesRow() is null, "a fresh list without Alice's game", Both);
        Assert.Equal(SceneNames.LobyScene, _bob.Scene);
        Assert.Equal(SceneNames.MainScreen, _alice.Scene);

        // Quick match reads the list anew and finds nobody.
        _bob.ClickIn("InfoDialog", "CloseButton");
        For(0.5f, Both);
        _bob.Click("QuickStartButton");
        // Expects a server without any other public game, since a quick match would join one that
        // is left over.
        Until(() => _bob.InfoText == SceneHandlers.LobySceneHandler.NoGameToJoin, "nobody waiting", Both);
        Assert.Equal(SceneNames.LobyScene, _bob.Scene);
    }
}
