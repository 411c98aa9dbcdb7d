/*
 * Takes two signed-in clients, Alice and Bob, through one long story on a live server. PlayWin
 * finishes two games, whose results then have to appear on the leaderboards and on Alice's
 * profile; Bob's avatar and account edits must then reach other sessions and Alice's lobby. The
 * steps build on each other, so their order matters: the ranks need the games, and the sign-in
 * checks need the edit. Server answers arrive while the clients run, so each step waits with Until
 * before it asserts.
 */
using Gridlark.Backend;
using Gridlark.Engine;
using Gridlark.Shell;
using Gridlark.Tests.Online;
using SceneHandlers;
using static Gridlark.Tests.Online.OnlineClient;

namespace Gridlark.Tests.Accounts;

/// <summary>Two whole game clients play through the real server; then the profile, the leaderboards and a profile
/// edit show and change what the server keeps.</summary>
public sealed class ProfileAgainstServerTests(LiveServer server) : TwoSignedInPlayers(server), IClassFixture<LiveServer>
{
    /// <summary>
    /// Has to equal the password the two players' accounts were created with, since the other
    /// machine signs in to Bob's account with it.
    /// </summary>
    private const string Password = "secret-password-1";
    private OnlineClient[] Both => [Alice, Bob];

    /// <summary>A public game of <paramref name="boardMode"/> that "X" wins along the top row; returns (winner, loser).</summary>
    private (OnlineClient Winner, OnlineClient Loser) PlayWin(int boardMode)
    {
        // Which player gets X is known only once the match has started, so the winner is returned
        // and not assumed to be Alice.
        var (x, o) = Matches.StartFromTheList(Alice, Bob, boardMode);
        // Mode 0 is the board with 3 cells a side and mode 1 the one with 4.
        var side = boardMode + 3;
        // On the small board X takes 0 and 1 while O takes 3 and 4, then X completes the row with
        // cell 2. O holds just side - 1 cells of the second row when X wins, so O cannot finish a
        // line first.
        for (var c = 0; c < side - 1; c++)
        {
            Matches.Move(x, c, Both);
            Matches.Move(o, side + c, Both);
        }
        // The winning move is a plain click followed by a wait for both results, as the game ends
        // here and no further turn follows.
        x.Click("Cell" + (side - 1));
        Until(() => x.ResultText is not null && o.ResultText is not null, "the result on both screens", Both);
        return (x, o);
    }

    private static T Handler<T>(OnlineClient client) where T : class => client.Host.Run(() => client.Engine.Scenes.FindObjectOfType<T>()!);

    /// <summary>
    /// Null while the dialog is closed, so text left over from an earlier message is not taken for
    /// a new one.
    /// </summary>
    private static string? Message(OnlineClient client) =>
        client.Host.IsActive("MessageDialog") ? client.TextIn("MessageDialog", Dialogs.MessageName) : null;

    /// <summary>
    /// Sends the sign-in request directly, without a screen, and waits for the answer. True means
    /// the answer had no errors.
    /// </summary>
    private static bool SignsIn(OnlineClient client, string email, string password)
    {
        AuthenticationResponse? answer = null;
        client.Host.Run(() => client.Service.Send<AuthenticationResponse>("authenticate",
            new AuthenticationRequest().SetUserName(email).SetPassword(password).Body, r => answer = r));
        Until(() => answer is not null, "the sign-in answer", client);
        return !answer!.HasErrors;
    }

    [Fact]
    public async Task Finished_games_show_on_the_profile_and_the_leaderboards_and_a_profile_edit_reaches_everyone()
    {
        var first = PlayWin(boardMode: 0);
        var second = PlayWin(boardMode: 1);
        foreach (var c in Both)
        {
            // These addresses match the accounts on the server: the sign-in with oldEmail further
            // down depends on it.
            c.Engine.Prefs.SetString(Consts.Email, c.Name.ToLowerInvariant() + "@example.test");
            c.Engine.Prefs.Save();
        }

        // Bob picks a built-in avatar on the editing screen.
        Bob.Open(SceneNames.EditProfileScene);
        Bob.Host.Run(() => Handler<EditProfileSceneHandler>(Bob).SetUserAvatar("avatar_07"));
        Until(() => Message(Bob) == EditProfileSceneHandler.AvatarUpdated, "Bob's avatar saved", Both);

        // The leaderboards: both players in the order of their points, Bob with his new avatar.
        Alice.Open(SceneNames.LeaderboardScene);
        var board = Handler<LeaderboardSceneHandler>(Alice);
        // The list and the rank line come from separate answers, so both are awaited. A dash in
        // the line means that a rank is still absent.
        Until(() => board.MonthlyUsers.Count >= 2 && Alice.Host.TextOf("UserRankInfo")!.StartsWith("MONTHLY RANK:", StringComparison.Ordinal)
            && !Alice.Host.TextOf("UserRankInfo")!.Contains('-', StringComparison.Ordinal), "Alice's leaderboards", Both);
        var monthly = board.MonthlyUsers;
        Assert.Equal([1, 2], monthly.Select(u => u.Rank));
        // Compares without regard to order, because either player may lead; the ranks and the
        // falling scores are checked separately.
        Assert.Equivalent(new[] { Alice.Name, Bob.Name }, monthly.Select(u => u.Username));
        Assert.True(long.Parse(monthly[0].Score, System.Globalization.CultureInfo.InvariantCulture)
                    > long.Parse(monthly[1].Score, System.Globalization.CultureInfo.InvariantCulture));
        var aliceRank = monthly.Single(u => u.Username == Alice.Name).Rank;
        Assert.Equal($"MONTHLY RANK:{aliceRank} ALLTIME RANK: {aliceRank}", Alice.Host.TextOf("UserRankInfo"));
        var rows = Alice.Host.Find("MonthlyContentPanel")!.Children;
        // A row reads "1. Name", so matching on ". " plus the name finds Bob at whatever rank he
        // has.
        var bobRow = rows.Single(r => r.FindDeep("Username")!.GetComponent<Text>()!.Value.EndsWith(". " + Bob.Name, StringComparison.Ordinal));
        Assert.Equal("avatar_07", bobRow.FindDeep("Avatar")!.GetComponent<Image>()!.Sprite!.Name);
        Alice.Host.Run(board.OnTotalButtonClickListener);
        Until(() => board.TotalUsers.Count >= 2, "the all-time list", Both);
        Assert.Equal(monthly.Select(u => (u.Rank, u.Username, u.Score)), board.TotalUsers.Select(u => (u.Rank, u.Username, u.Score)));

        // Alice's profile: her results per board, her ranks and her achievements, all from the server.
        Alice.Open(SceneNames.ProfileScene);
        // The name and the all-time rank are both awaited, since the rank shows "-" until its
        // value is there.
        Until(() => Alice.Host.TextOf("Username") == Alice.Name && Alice.Host.TextOf("AllTimeRank") != "-", "Alice's profile", Both);
        // Gives wins and losses as Alice sees them: "1/0" if she won that game, otherwise "0/1".
        string Result(OnlineClient winner, OnlineClient loser) => winner == Alice ? "1/0" : "0/1";
        Assert.Equal(Result(first.Winner, first.Loser), Alice.Host.TextOf("ThreeWins") + "/" + Alice.Host.TextOf("ThreeLoses"));
        Assert.Equal(Result(second.Winner, second.Loser), Alice.Host.TextOf("FourWins") + "/" + Alice.Host.TextOf("FourLoses"));
        Assert.Equal(["0", "0", "0", "0", "0"], new[] { "ThreeDraw", "FourDraw", "FiveWins", "FiveDraw", "FiveLoses" }.Select(Alice.Host.TextOf));
        Assert.Equal(aliceRank.ToString(System.Globalization.CultureInfo.InvariantCulture), Alice.Host.TextOf("MonthlyRank"));
        Assert.Equal(aliceRank.ToString(System.Globalization.CultureInfo.InvariantCulture), Alice.Host.TextOf("AllTimeRank"));
        AccountDetailsResponse? details = null;
        Alice.Host.Run(() => Alice.Service.Send<AccountDetailsResponse>("accountDetails", new DataObject(), r => details = r));
        Until(() => details is not null, "Alice's account details", Both);
        var earned = details!.Achievements.Count;
        // Alice has achievements exactly when she won at least one of the two games, so the test
        // holds whoever played X.
        Assert.Equal(first.Winner == Alice || second.Winner == Alice, earned > 0);
        Assert.Equal(earned > 0 ? earned.ToString(System.Globalization.CultureInfo.InvariantCulture) : "0", Alice.Host.TextOf("Achievements"));

        // Bob changes his e-mail, name and password; the old password no longer signs in, the new one does.
        var oldEmail = Bob.Name.ToLowerInvariant() + "@example.test";
        var newName = "Rob" + Guid.NewGuid().ToString("N")[..6];
        var newEmail = newName.ToLowerInvariant() + "@example.test";
        // Bob is also signed in on another machine, which the new password must sign out.
        await using var otherMachine = new OnlineClient(Server.Address);
        // Signs in before the password changes, so that this client has a session for the change
        // to end.
        Assert.True(SignsIn(otherMachine, oldEmail, Password));
        Bob.Open(SceneNames.EditProfileScene);
        Bob.Host.Run(() =>
        {
            var edit = Handler<EditProfileSceneHandler>(Bob);
            edit.EmailField!.Text = newEmail;
            edit.UsernameField!.Text = newName;
            edit.PasswordField!.Text = "another-secret-2";
            edit.PasswordFieldRepeat!.Text = "another-secret-2";
        });
        Bob.Click("UpdateInfoButton");
        Until(() => Message(Bob) == EditProfileSceneHandler.ProfileSaved, "Bob's profile saved", Both);
        // The preferences on Bob's machine must follow the edit as well, not just the account on
        // the server.
        Assert.Equal((newName, newEmail), (Bob.Engine.Prefs.GetString(Consts.Username, ""), Bob.Engine.Prefs.GetString(Consts.Email, "")));
        Bob.Name = newName;
        AccountDetailsResponse? stale = null;
        otherMachine.Host.Run(() => otherMachine.Service.Send<AccountDetailsResponse>("accountDetails", new DataObject(), r => stale = r));
        Until(() => stale is not null, "the other machine's request", otherMachine);
        // The session opened with the old password is now refused. The answer's text is passed
        // along so that a failure shows what came back.
        Assert.True(stale!.HasErrors, stale.ToString());
        // The machine that changed the password stays signed in.
        AccountDetailsResponse? own = null;
        Bob.Host.Run(() => Bob.Service.Send<AccountDetailsResponse>("accountDetails", new DataObject(), r => own = r));
        Until(() => own is not null, "Bob's own request", Both);
        Assert.Equal(newName, own!.DisplayName);

        await using (var elsewhere = new OnlineClient(Server.Address))
        {
            Assert.False(SignsIn(elsewhere, oldEmail, Password));
            // Tried with the new address too, so the refusal is due to the password and not to an
            // address that no longer exists.
            Assert.False(SignsIn(elsewhere, newEmail, Password));
            // Puts the part before the @ in capitals and keeps the domain in small letters: the
            // sign-in must ignore case in the name part.
            Assert.True(SignsIn(elsewhere, newEmail.ToUpperInvariant().Replace("@EXAMPLE.TEST", "@example.test", StringComparison.Ordinal), "another-secret-2"));
        }

        // Bob's new game shows his new name and avatar in Alice's lobby.
        Bob.Open(OnlineClient.LobbyStandIn);
        Bob.Host.Run(() => Bob.Manager.CreateMatch(0));
        // Waits until Bob's own list holds the game before Alice refreshes, as an earlier refresh
        // could miss it.
        Until(() => Bob.Lobby.LastList is { Count: > 0 }, "Bob's game in his list", Both);
        Alice.Open(SceneNames.LobyScene);
        Alice.Host.Run(() => Handler<LobySceneHandler>(Alice).OnRefreshButtonCLicked());
        Until(() => Alice.Host.Find("ContentPanel")!.Children.Any(r => r.GetComponentsInChildren<Text>()[0].Value == newName), "Bob's game in Alice's lobby", Both);
        var lobbyRow = Alice.Host.Find("ContentPanel")!.Children.First(r => r.GetComponentsInChildren<Text>()[0].Value == newName);
        Assert.Equal("avatar_07", lobbyRow.FindDeep("Avatar")!.GetComponent<Image>()!.Sprite!.Name);
    }
}
