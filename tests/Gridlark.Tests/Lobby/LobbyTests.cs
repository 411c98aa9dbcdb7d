/*
 * Drives the lobby screen from the outside: tests script the backend's answers, press buttons or
 * keys, then read the rows, dialogs, active scene and requests sent. Lobby builds the screen with
 * two lists, the player's own games and those of others, which must be scripted before the screen
 * first asks for them. Many tests take a count of requests after that first load and compare
 * against it later, so the start-up requests do not disturb them. Frames lets answers arrive,
 * while Wait also lets dialogs, delayed messages and scene changes run their course.
 */
using Gridlark.Backend;
using Gridlark.Engine;
using Gridlark.Shell;
using Gridlark.Tests.Accounts;
using SceneHandlers;

namespace Gridlark.Tests.Lobby;

public sealed class LobbyTests
{
    /// <summary>
    /// Builds one listed game. Mode and avatar are left out of the script data when null, so a test
    /// can show what the lobby does without them. The challenger's id comes from the name: "Mira"
    /// becomes "id-Mira".
    /// </summary>
    private static DataObject Instance(string id, string creator, long? mode = null, string? avatar = null)
    {
        var script = new DataObject();
        if (mode is { } m) script.Set("gameMode", m);
        if (avatar is not null) script.Set("user_avatar", avatar);
        return new DataObject().Set("challengeId", id).Set("challenger", new DataObject().Set("id", "id-" + creator).Set("name", creator))
            .Set("accepted", Array.Empty<DataObject>()).Set("challenged", Array.Empty<DataObject>()).Set("scriptData", script);
    }

    private static DataObject List(params DataObject[] instances) => new DataObject().Set("challengeInstances", instances);

    /// <summary>A signed-in lobby ("Mira") whose first list holds <paramref name="own"/> and <paramref name="others"/>.</summary>
    private static LobbyScreen Lobby(DataObject[]? own = null, DataObject[]? others = null, bool signedIn = true) =>
        new(signedIn: signedIn, before: s =>
        {
            s.Backend.Reply("listChallenges", List(own ?? []));
            s.Backend.Reply("findChallenges", List(others ?? []));
        });

    /// <summary>
    /// Reads the panel's children at the time of the call. A refresh draws the rows anew, so a list
    /// taken earlier may hold rows that are gone.
    /// </summary>
    private static List<GameObject> Rows(LobbyScreen screen) => screen.Game.Object("ContentPanel").Children.ToList();

    private static string TextIn(GameObject row, string name) => row.FindDeep(name)!.GetComponent<Text>()!.Value;

    /// <summary>
    /// The index counts the player's own waiting rows too. The result of the press is asserted so
    /// that a refused click fails here and not in some later check.
    /// </summary>
    private static void ClickRow(LobbyScreen screen, int index) =>
        Assert.True(screen.Game.Run(() => Rows(screen)[index].GetComponent<Button>()!.Press()));

    [Fact]
    public void The_list_shows_every_game_and_the_players_own_one_waits_without_a_click()
    {
        // Game c-1 is in both answers on purpose, as the lobby does not merge them by id.
        using var screen = Lobby(
            own: [Instance("c-1", "Mira", 1, "avatar_02")],
            others: [Instance("c-1", "Mira", 1, "avatar_02"), Instance("c-2", "Ada", 7, "http://127.0.0.1:9/ada.png"), Instance("c-3", "Bo", 2)]);
        var rows = Rows(screen);
        // The player's own list comes first, then the others in the order received, with c-1 shown
        // twice.
        Assert.Equal(["Mira", "Mira", "Ada", "Bo"], rows.Select(r => r.GetComponentsInChildren<Text>()[0].Value));
        // Modes 1 and 2 give 4x4 and 5x5; the unknown mode 7 falls back to 3x3.
        Assert.Equal(["4x4", "4x4", "3x3", "5x5"], rows.Select(r => TextIn(r, "BoardType")));
        Assert.Equal(["WAITING", "WAITING", "PLAY", "PLAY"], rows.Select(r => TextIn(r, "Hint")));
        // A waiting row has no click handler at all, so it cannot lead to joining one's own game.
        Assert.Equal(0, rows[0].GetComponent<Button>()!.OnClick.ListenerCount);
        Assert.Equal(1, rows[2].GetComponent<Button>()!.OnClick.ListenerCount);
        // Built-in avatars show their own picture; a listed game without one gets the default.
        Assert.Equal("avatar_02", rows[0].FindDeep("Avatar")!.GetComponent<Image>()!.Sprite!.Name);
        Assert.Equal("avatar_01", rows[3].FindDeep("Avatar")!.GetComponent<Image>()!.Sprite!.Name);
        Assert.True(screen.Game.Host.IsActive("WaitingBanner"));
        Assert.False(screen.Game.Host.IsActive("EmptyListText"));

        // While an own game waits, the button explains why instead of opening the panel.
        screen.Press("CreateGameButton");
        Assert.Equal(LobySceneHandler.AlreadyHaveGame, screen.Shown);
        Assert.False(screen.IsOpen("CreateGamePanel"));
    }

    [Fact]
    public void An_empty_list_says_so_and_nothing_waits()
    {
        using var screen = Lobby();
        Assert.Empty(Rows(screen));
        Assert.True(screen.Game.Host.IsActive("EmptyListText"));
        Assert.False(screen.Game.Host.IsActive("WaitingBanner"));
    }

    [Fact]
    public void A_second_refresh_before_the_list_arrives_sends_nothing()
    {
        using var screen = Lobby();
        // Holding the answer keeps the first refresh under way, so the second press falls into the
        // loading time. Respond ends it further down.
        screen.Backend.Hold("listChallenges");
        var before = screen.Sent("listChallenges").Count();
        screen.Press("RefreshButton");
        screen.Press("RefreshButton");
        screen.Frames();
        Assert.Equal(before + 1, screen.Sent("listChallenges").Count());
        Assert.Equal("LOADING...", screen.Game.Host.TextOf("RefreshButton"));

        screen.Run(() => screen.Backend.Respond("listChallenges", List()));
        screen.Frames();
        Assert.Equal("REFRESH", screen.Game.Host.TextOf("RefreshButton"));
        screen.Press("RefreshButton");
        // Two more than at the start: one from the pair of presses and one from the press after
        // the answer, which shows that the button works again.
        Assert.Equal(before + 2, screen.Sent("listChallenges").Count());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Play_gives_up_the_players_own_waiting_game_before_joining(bool ownGameWaits)
    {
        using var screen = Lobby(own: ownGameWaits ? [Instance("c-1", "Mira")] : [], others: [Instance("c-2", "Ada", 1)]);
        screen.Backend.Hold("joinChallenge");
        // Ada's game is the last row in both cases, at index 1 behind the player's own game or at
        // index 0 without it.
        ClickRow(screen, Rows(screen).Count - 1);
        Assert.Equal("PLAY AGAINST Ada", screen.Shown);
        Assert.Equal("PLAY", screen.InfoButton);
        screen.Press("InfoDialog", Dialogs.MainButtonName);

        // Leaving is an event, known by its EventKey, while joining is a request of its own kind,
        // so the filter looks at both. Sent keeps the order of sending, and the order is the
        // point: the own game must be given up before the other is joined.
        var sent = screen.Backend.Sent.Where(r => r.Kind == "joinChallenge" || r.EventKey == "leaveLoby").ToList();
        Assert.Equal(ownGameWaits ? ["leaveLoby", "joinChallenge"] : ["joinChallenge"], sent.Select(r => r.EventKey ?? r.Kind));
        Assert.Equal("c-2", sent[^1].Body.GetString("challengeInstanceId"));
        screen.Wait(0.4f);
        Assert.False(screen.IsOpen("InfoDialog"));
    }

    [Fact]
    public void A_join_answered_with_not_joined_is_reported_after_a_moment_and_the_list_is_gathered_again()
    {
        using var screen = Lobby(others: [Instance("c-2", "Ada")]);
        screen.Backend.Reply("joinChallenge", new DataObject().Set("joined", false));
        ClickRow(screen, 0);
        // Counted before the join is confirmed, so that the refresh caused by the failed join
        // shows up as one more.
        var lists = screen.Sent("listChallenges").Count();
        screen.Press("InfoDialog", Dialogs.MainButtonName);
        screen.Frames(2);
        Assert.Equal(lists + 1, screen.Sent("listChallenges").Count());
        // The list is asked for again within two frames, but the message comes later: not yet
        // after 1.3 seconds, there after 1.6.
        screen.Wait(1.3f);
        Assert.Null(screen.Shown);
        screen.Wait(0.3f);
        Assert.Equal("This game is not available anymore.Try with another one :)", screen.Shown);
    }

    [Fact]
    public void Creating_a_game_sends_it_closes_the_dialog_and_shows_the_wait()
    {
        using var screen = Lobby();
        // The reply names no board, and the scripted lists stay empty. The 5x5 row checked below
        // therefore has to come from the player's choice, not from the server's answer.
        screen.Backend.Reply("createChallenge", new DataObject().Set("challengeInstanceId", "new-1")
            .Set("scriptData", new DataObject().Set("user_avatar", "avatar_04")));
        screen.Press("CreateGameButton");
        screen.Frames();
        Assert.True(screen.IsOpen("CreateGamePanel"));
        screen.Press("CreateGamePanel", "Board5x5Button");
        screen.Frames();
        Assert.Equal(2, Assert.Single(screen.Sent("createChallenge")).ScriptData!.GetNumber("gameMode"));
        // Gives the dialog time to close before its state and the new row are read.
        screen.Wait(0.4f);
        Assert.False(screen.IsOpen("CreateGamePanel"));
        var row = Assert.Single(Rows(screen));
        Assert.Equal("5x5", TextIn(row, "BoardType"));
        Assert.Equal("WAITING", TextIn(row, "Hint"));
        Assert.True(screen.Game.Host.IsActive("WaitingBanner"));
    }

    [Fact]
    public void Closing_the_create_dialog_while_offline_says_so_and_leaves_it_open()
    {
        using var screen = Lobby();
        screen.Press("CreateGameButton");
        screen.Frames();
        // The connection is cut only once the panel is open, so closing is the one step tried
        // offline.
        screen.Game.Network.Connected = false;
        screen.Press("CreateGamePanel", Dialogs.CloseButtonName);
        screen.Wait(0.4f);
        Assert.Equal(LobySceneHandler.NoInternet, screen.Shown);
        Assert.True(screen.IsOpen("CreateGamePanel"));
    }

    [Fact]
    public void Quick_match_with_only_the_players_own_game_sends_nothing_and_says_why()
    {
        using var screen = Lobby(own: [Instance("c-1", "Mira")]);
        // Taken after the first load, so the extra request below belongs to the quick match
        // itself.
        var listsBefore = screen.Sent("findChallenges").Count();
        screen.Press("QuickStartButton");
        screen.Frames();
        Assert.Equal(listsBefore + 1, screen.Sent("findChallenges").Count()); // decided on a fresh list
        Assert.Empty(screen.Sent("joinChallenge"));
        Assert.Equal(LobySceneHandler.NoGameToJoin, screen.Shown);
    }

    /// <summary>
    /// Each of these must lead a signed-out player to the sign-in dialog.
    /// </summary>
    public static TheoryData<string> SignedInOnly => new() { "CreateGameButton", "QuickStartButton", "LeaderboardsButton", "ProfileButton", "AchievementsButton" };

    [Theory]
    [MemberData(nameof(SignedInOnly))]
    public void Online_features_ask_a_signed_out_player_to_sign_in(string button)
    {
        // A game by someone else is listed so that quick match has something to join; without it,
        // an empty joinChallenge list would prove nothing.
        using var screen = Lobby(signedIn: false, others: [Instance("c-2", "Ada")]);
        // The create panel opens even when signed out, and the question comes only once a board is
        // chosen. The other buttons ask at once.
        if (button == "CreateGameButton")
        {
            screen.Press(button);
            screen.Frames();
            screen.Press("CreateGamePanel", "Board3x3Button");
        }
        else
        {
            screen.Press(button);
        }
        screen.Frames();
        Assert.True(screen.IsOpen("UserNotLoggedInDialog"));
        Assert.Empty(screen.Sent("createChallenge"));
        Assert.Empty(screen.Sent("joinChallenge"));
        Assert.Equal(SceneNames.LobyScene, screen.Game.Engine.Scenes.ActiveSceneName);
        // The scene is checked again after a second, because a scene change that was started
        // anyway would take a moment to show.
        screen.Wait(1f);
        Assert.Equal(SceneNames.LobyScene, screen.Game.Engine.Scenes.ActiveSceneName);

        // From the dialog the player reaches the sign-in panel.
        screen.Press("UserNotLoggedInDialog", "SignInButton");
        screen.Wait(0.4f);
        Assert.False(screen.IsOpen("UserNotLoggedInDialog"));
        Assert.True(screen.IsOpen("LoginPanel"));
    }

    [Fact]
    public void A_signed_out_player_joining_from_the_list_is_asked_to_sign_in_and_rewards_need_no_account()
    {
        using var screen = Lobby(signedIn: false, others: [Instance("c-2", "Ada")]);
        Assert.True(screen.Game.Host.IsActive("SignInButton"));
        ClickRow(screen, 0);
        Assert.True(screen.IsOpen("UserNotLoggedInDialog"));
        // The sign-in dialog takes the place of the "PLAY AGAINST" question; the two must not both
        // open.
        Assert.Null(screen.Shown);
        screen.Press("UserNotLoggedInDialog", Dialogs.CloseButtonName);
        screen.Wait(0.4f);
        Assert.False(screen.IsOpen("UserNotLoggedInDialog"));

        // The top bar's button offers the same choices, so a new player finds "Create account" there too.
        screen.Press("SignInButton");
        Assert.True(screen.IsOpen("UserNotLoggedInDialog"));
        Assert.False(screen.IsOpen("LoginPanel"));
        screen.Press("UserNotLoggedInDialog", Dialogs.CloseButtonName);
        screen.Wait(0.4f);

        screen.Press("RewardsButton");
        Assert.True(screen.IsOpen("RewardsDialog"));
        Assert.Contains("Rewards Button (lobby)", screen.Game.Analytics.Events);
    }

    /// <summary>
    /// Both ways of signing in refresh the list once, but just the login also requests
    /// accountDetails, so the expected count is details + 1 for authenticate and details + 0 for
    /// register.
    /// </summary>
    [Theory]
    [InlineData("authenticate", true)]
    [InlineData("register", false)]
    public void Signing_in_on_the_lobby_refreshes_the_list_and_only_a_login_loads_achievements(string kind, bool loadsAchievements)
    {
        using var screen = Lobby(signedIn: false);
        // Both counts are taken before signing in, since the signed-out lobby has already asked
        // for its lists.
        var lists = screen.Sent("listChallenges").Count();
        var details = screen.Sent("accountDetails").Count();
        Assert.False(screen.Game.Host.IsActive("Username"));
        // One reply serves both kinds, as login and registration read the same fields. The name in
        // it, not a typed one, is what the top bar is expected to show after a login.
        screen.Backend.Reply(kind, new DataObject().Set("authToken", "t").Set("displayName", "Nia").Set("userId", "u-3"));
        if (kind == "authenticate")
        {
            screen.Run(() => screen.User.ShowLoginPanel());
            screen.Type("LoginPanel", "EmailField", "nia@example.com");
            screen.Type("LoginPanel", "PasswordField", "pw-123");
            screen.Press("LoginPanel", "LoginButton");
        }
        else
        {
            screen.Run(() => screen.User.ShowRegisterPanel());
            screen.Type("RegisterPanel", "EmailField", "nia@example.com");
            screen.Type("RegisterPanel", "UsernameField", "Nia");
            screen.Type("RegisterPanel", "PasswordField", "pw-123");
            screen.Type("RegisterPanel", "RepeatPasswordField", "pw-123");
            screen.Press("RegisterPanel", "RegisterButton");
        }
        screen.Frames();
        Assert.Equal(lists + 1, screen.Sent("listChallenges").Count());
        Assert.Equal(details + (loadsAchievements ? 1 : 0), screen.Sent("accountDetails").Count());
        Assert.Equal("Nia", screen.Game.Host.TextOf("Username"));
        Assert.False(screen.Game.Host.IsActive("SignInButton"));
    }

    [Fact]
    public void A_join_error_shows_its_text_later_and_a_blank_one_shows_nothing()
    {
        using var screen = Lobby();
        var handler = screen.Game.Run(() => screen.Game.Engine.Scenes.FindObjectOfType<LobySceneHandler>()!);
        screen.Run(() => handler.OnErrorReceived("   "));
        // Two seconds is longer than the delay of a real message, so a blank one would have
        // appeared by now.
        screen.Wait(2f);
        Assert.Null(screen.Shown);
        screen.Run(() => handler.OnErrorReceived("That game has just started."));
        // The message is still absent after 1.4 seconds and there after 1.6, so the delay lies
        // between the two.
        screen.Wait(1.4f);
        Assert.Null(screen.Shown);
        screen.Wait(0.2f);
        Assert.Equal("That game has just started.", screen.Shown);
    }

    [Theory]
    [InlineData("LeaderboardsButton", SceneNames.LeaderboardScene)]
    [InlineData("ProfileButton", SceneNames.ProfileScene)]
    public void Screens_still_to_come_open_as_placeholders_that_lead_back(string button, string scene)
    {
        // Arrived from the main menu, as players do.
        using var screen = Lobby();
        // With the lobby in the history, Back from the opened screen has to land here again and
        // not on the main screen.
        screen.Run(() => SceneHistoryManager.Instance!.AddSceneToHistory(SceneNames.LobyScene));
        screen.Press(button);
        screen.Wait(0.5f);
        Assert.Equal(scene, screen.Game.Engine.Scenes.ActiveSceneName);
        Assert.True(screen.Game.Host.Click("BackButton"));
        screen.Wait(0.5f);
        Assert.Equal(SceneNames.LobyScene, screen.Game.Engine.Scenes.ActiveSceneName);
    }

    /// <summary>
    /// Nothing is added to the history here, unlike in the placeholder test, and Back leads to the
    /// main screen.
    /// </summary>
    [Fact]
    public void Back_leaves_the_lobby_for_the_previous_screen()
    {
        using var screen = Lobby();
        screen.Press("BackButton");
        screen.Wait(0.5f);
        Assert.Equal(SceneNames.MainScreen, screen.Game.Engine.Scenes.ActiveSceneName);
    }

    [Fact]
    public void The_lobby_is_usable_from_the_keyboard_alone()
    {
        // All eight games belong to others, so every row can be focused and played, and there are
        // enough of them that the last one has to be scrolled to.
        var others = Enumerable.Range(1, 8).Select(i => Instance("c-" + i, "Player" + i)).ToArray();
        using var screen = Lobby(others: others);
        screen.Wait(0.5f);
        var host = screen.Game.Host;
        string? Focused() => host.Engine.Input.FocusedButton?.Name;
        var order = new List<string>();
        // There are 16 stops: six buttons, eight rows and two more buttons. The seventeenth press
        // shows that the focus wraps round to BackButton.
        for (var i = 0; i < 17; i++)
        {
            host.PressKey(Key.Down);
            // Six names are recorded at this point, so the press just made has moved the focus to
            // the first row.
            if (order.Count == 6)
            {
                // The focus frame on the first row makes no room for itself in the list: the row stays at the list's top.
                screen.Frames(1);
                // Picked by name because the focus frame may be a child of the list as well and
                // must not be taken for a row.
                var first = Rows(screen).First(r => r.Name == "ChallengeRow");
                // Y grows upwards, so Max.Y is the top edge. The row starts 4 units below the top
                // of the view, give or take 1; a frame that took up space in the list would push
                // it further down.
                Assert.Equal(screen.Game.Object("ListView").Transform.WorldBounds.Max.Y - 4, first.Transform.WorldBounds.Max.Y, 1f);
            }
            // All rows share the name ChallengeRow, so the first text in the row, the creator's
            // name, tells them apart.
            order.Add(Focused() == "ChallengeRow" ? "Row:" + host.Engine.Input.FocusedButton!.GameObject.GetComponentsInChildren<Text>()[0].Value : Focused()!);
        }
        // Top bar, shortcuts, the list (refresh, then its rows in order), then create and quick match; round again.
        Assert.Equal(["BackButton", "LeaderboardsButton", "ProfileButton", "RewardsButton", "AchievementsButton", "RefreshButton",
            "Row:Player1", "Row:Player2", "Row:Player3", "Row:Player4", "Row:Player5", "Row:Player6", "Row:Player7", "Row:Player8",
            "CreateGameButton", "QuickStartButton", "BackButton"], order);

        // Back up to the last row: it is scrolled into view, and Enter asks to play it, Enter again joins.
        host.PressKey(Key.Up);
        host.PressKey(Key.Up);
        host.PressKey(Key.Up);
        // Three steps up from BackButton pass QuickStartButton and CreateGameButton and end on the
        // row of Player8.
        var row = host.Engine.Input.FocusedButton!;
        screen.Frames();
        var (viewMin, viewMax) = screen.Game.Object("ListView").Transform.WorldBounds;
        var (rowMin, rowMax) = row.Transform.WorldBounds;
        // Both edges are checked, so a row that is only partly visible fails; half a unit is
        // allowed for rounding.
        Assert.True(rowMin.Y >= viewMin.Y - 0.5f && rowMax.Y <= viewMax.Y + 0.5f, "the focused row should be in view");
        host.PressKey(Key.Enter);
        // The dialog must be open and hold the focus before the next key, or the second Enter
        // would not reach its PLAY button.
        screen.Wait(0.6f);
        Assert.Equal("PLAY AGAINST Player8", screen.Shown);
        host.PressKey(Key.Enter);
        screen.Frames();
        Assert.Equal("c-8", Assert.Single(screen.Sent("joinChallenge")).Body.GetString("challengeInstanceId"));

        // Create a game: the new-game panel by Enter, a board by the arrows, Enter creates it.
        screen.Wait(0.5f);
        while (Focused() != "CreateGameButton") host.PressKey(Key.Down);
        host.PressKey(Key.Enter);
        screen.Wait(0.6f);
        Assert.True(screen.IsOpen("CreateGamePanel"));
        host.PressKey(Key.Down);
        host.PressKey(Key.Down);
        Assert.Equal("Board4x4Button", Focused());
        // Space presses the focused button just as Enter does. The 4x4 board is sent as gameMode
        // 1.
        host.PressKey(Key.Space);
        screen.Frames();
        Assert.Equal(1, Assert.Single(screen.Sent("createChallenge")).Body.GetData("scriptData")!.GetNumber("gameMode"));

        // A list drawn anew under a focused row (it took the frame with it) leaves the keys working.
        screen.Wait(0.5f);
        while (Focused() != "ChallengeRow") host.PressKey(Key.Down);
        // The refresh is called directly, because pressing the button would first move the focus
        // off the row that is to be replaced.
        screen.Run(() => screen.Game.Engine.Scenes.FindObjectOfType<Gridlark.Online.ChallengeManager>()!.RefreshChallengesList());
        screen.Frames();
        host.PressKey(Key.Down);
        // Which button gets the focus is left open; there just has to be one, with the frame
        // visible.
        Assert.NotNull(Focused());
        Assert.True(host.IsActive("KeyboardFocusFrame"));
    }
}
