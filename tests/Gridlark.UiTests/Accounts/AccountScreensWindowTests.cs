using System.Numerics;
using Gridlark.Backend;
using Gridlark.Engine;
using Gridlark.Server;
using Gridlark.Shell;
using Gridlark.UiTests.Harness;
using Gridlark.UiTests.Online;

namespace Gridlark.UiTests.Accounts;

/// <summary>
/// The account screens in the real window against a real server that ranks a hundred players: the profile, profile
/// editing with the avatar dialog, and the monthly leaderboard scrolled to its last row. The window's player is signed
/// in before the game starts, as after an earlier run. Set GRIDLARK_SCREENSHOT_DIR to keep the screenshots.
/// </summary>
public sealed class AccountScreensWindowTests
{
    private const string Game = "src/Gridlark";
    private const int Players = 100;
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);

    private static readonly Dictionary<string, Vector2> Menu = LayoutProbe.Read(SceneNames.MainScreen,
        ["MultiplayerButton", "MultiplayerPanel/OnlineButton", "BonusDialog/CloseButton", "BonusDialog/ClaimBonusButton"]);
    private static readonly Dictionary<string, Vector2> Lobby = LayoutProbe.Read(SceneNames.LobyScene, ["ProfileButton", "LeaderboardsButton"]);
    private static readonly Dictionary<string, Vector2> Profile = LayoutProbe.Read(SceneNames.ProfileScene, ["EditProfileButton"]);
    private static readonly Dictionary<string, Vector2> Editing = LayoutProbe.Read(SceneNames.EditProfileScene, ["ChangeAvatarButton"]);

    private static async Task<T> Ask<T>(BackendClient client, string kind, DataObject body) where T : BackendResponse, new()
    {
        var answer = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        client.Send<T>(kind, body, r => answer.TrySetResult(r));
        return await answer.Task.WaitAsync(Wait);
    }

    /// <summary>Registers a player who picks a built-in avatar and connects for the day's bonus, the first points of
    /// the month for every one of them.</summary>
    private static async Task<BackendClient> SeedPlayerAsync(Uri server, int index, string? tokenFile)
    {
        var client = new BackendClient(new BackendClientOptions { BaseAddress = server, TokenFilePath = tokenFile }, a => a());
        var name = index == 0 ? "Kite" : "Player" + index.ToString("000", System.Globalization.CultureInfo.InvariantCulture);
        var registered = await Ask<RegistrationResponse>(client, "register", new RegistrationRequest()
            .SetUserName(name.ToLowerInvariant() + "@example.test").SetDisplayName(name).SetPassword("secret-password-1").Body);
        Assert.False(registered.HasErrors, registered.ToString());
        var avatar = "avatar_" + (index % Wire.BuiltInAvatarCount + 1).ToString("00", System.Globalization.CultureInfo.InvariantCulture);
        var changed = await Ask<ChangeUserDetailsResponse>(client, "changeUserDetails",
            new ChangeUserDetailsRequest().SetScriptData(new DataObject().Set("avatar", avatar)).Body);
        Assert.False(changed.HasErrors, changed.ToString());
        WatchStarts(client);
        return client;
    }

    /// <summary>Every client's started messages by challenge id, so a game's signs can be read.</summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, TaskCompletionSource<Challenge>> Started = new();

    /// <summary>Every client's count of ended games (won or lost) by user id.</summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, int> Ended = new();

    private static void WatchStarts(BackendClient client)
    {
        client.SetMessageHandler<ChallengeStartedMessage>(m =>
        {
            if (m.Challenge?.ChallengeId is { } id)
                Started.GetOrAdd(client.UserId + ":" + id, _ => new(TaskCreationOptions.RunContinuationsAsynchronously)).TrySetResult(m.Challenge);
        });
        // Taken in, so they are acknowledged and not handed again to the window that signs in later.
        client.SetMessageHandler<ChallengeTurnTakenMessage>(_ => { });
        client.SetMessageHandler<ChallengeWonMessage>(_ => Ended.AddOrUpdate(client.UserId!, 1, (_, n) => n + 1));
        client.SetMessageHandler<ChallengeLostMessage>(_ => Ended.AddOrUpdate(client.UserId!, 1, (_, n) => n + 1));
        client.SetMessageHandler<AchievementEarnedMessage>(_ => { });
        client.SetMessageHandler<ScriptMessage>(_ => { });
    }

    /// <summary>A public game on a board of <paramref name="side"/> that <paramref name="winner"/> wins, whichever sign
    /// the server gives it.</summary>
    private static async Task PlayAsync(BackendClient winner, BackendClient loser, int side)
    {
        var created = await Ask<CreateChallengeResponse>(winner, "createChallenge", new CreateChallengeRequest()
            .SetChallengeShortCode(Wire.ChallengeShortCode).SetAccessType("PUBLIC").SetEndTime(DateTime.UtcNow.AddHours(24))
            .SetExpiryTime(DateTime.UtcNow.AddMinutes(10)).SetMaxPlayers(2).SetAutoStartJoinedChallengeOnMaxPlayers(true)
            .SetScriptData(new DataObject().Set("gameMode", side - 3)).Body);
        var id = created.ChallengeInstanceId!;
        var joined = await Ask<JoinChallengeResponse>(loser, "joinChallenge", new JoinChallengeRequest().SetChallengeInstanceId(id).Body);
        Assert.True(joined.Joined, joined.ToString());
        var start = await Started.GetOrAdd(winner.UserId + ":" + id, _ => new(TaskCreationOptions.RunContinuationsAsynchronously)).Task.WaitAsync(Wait);
        var winnerIsX = start.ScriptData!.GetData(winner.UserId!)!.GetString("playerIcon") == "X";
        var (x, o) = winnerIsX ? (winner, loser) : (loser, winner);
        // X takes the top row, or O the first column while X scatters; either way the winner completes a line.
        var moves = new List<int>();
        if (winnerIsX)
        {
            for (var c = 0; c < side; c++) { moves.Add(c); if (c < side - 1) moves.Add(side + c); }
        }
        else
        {
            var xs = Enumerable.Range(0, side - 1).Select(r => r * side + 1).Append(2).ToList();
            for (var r = 0; r < side; r++) { moves.Add(xs[r]); moves.Add(r * side); }
        }
        for (var i = 0; i < moves.Count; i++)
        {
            var (mover, sign) = i % 2 == 0 ? (x, "X") : (o, "O");
            var turn = await Ask<ChallengeActionResponse>(mover, "logChallengeEvent", new LogChallengeEventRequest().SetChallengeInstanceId(id)
                .SetEventKey("takeTurn").SetEventAttribute("playerSign", sign).SetEventAttribute("position", moves[i]).Body);
            Assert.False(turn.HasErrors, turn.ToString());
        }
    }

    [UiFact]
    public async Task The_profile_editing_and_a_hundred_ranked_players_in_the_window()
    {
        var folder = Path.Combine(Path.GetTempPath(), "gridlark-ui-accounts-" + Guid.NewGuid().ToString("N"));
        var gameData = Path.Combine(folder, "game");
        Directory.CreateDirectory(Path.Combine(gameData, "gridlark"));
        var server = await GridlarkServerHost.StartAsync(new ServerOptions
        {
            Urls = "http://127.0.0.1:0", DataFolder = Path.Combine(folder, "server"), PasswordIterations = 1000, LoginRequestsPerMinute = 100_000, RegistrationsPerHour = 100_000,
        });
        var seeded = new List<BackendClient>();
        try
        {
            for (var i = 0; i < Players; i++)
            {
                seeded.Add(await SeedPlayerAsync(server.Address, i, i == 0 ? Path.Combine(gameData, "gridlark", "session.json") : null));
            }
            // Every player's first connection of the day brings the bonus, so all of them are on the month's board.
            var until = DateTime.UtcNow + Wait;
            while (!(await Ask<LeaderboardDataResponse>(seeded[0], "leaderboardData",
                       new LeaderboardDataRequest().SetLeaderboardShortCode(Wire.MonthlyBest).SetEntryCount(Players).Body)).Entries.Count.Equals(Players))
            {
                Assert.True(DateTime.UtcNow < until, "the players did not all reach the monthly board");
                await Task.Delay(200);
            }
            // A few games spread the points: the first ten win one to three games each, Kite wins two and loses one.
            for (var k = 1; k <= 10; k++)
            {
                for (var g = 0; g <= k % 3; g++) await PlayAsync(seeded[k], seeded[k + 10], 3);
            }
            await PlayAsync(seeded[0], seeded[50], 3);
            await PlayAsync(seeded[0], seeded[51], 4);
            await PlayAsync(seeded[52], seeded[0], 5);
            // Kite's results have reached the client that played them (its last game's end is in), so the window starts
            // on the menu, not on a result.
            Assert.True(SpinWait.SpinUntil(() => Ended.GetValueOrDefault(seeded[0].UserId!) >= 3, Wait), "Kite's results did not reach its client");
            var kite = seeded[0];
            var userId = kite.UserId!;
            await seeded[0].DisposeAsync();
            seeded.RemoveAt(0);

            using (var log = new EngineLog(false, null))
            {
                var prefs = new PlayerPrefs(Path.Combine(gameData, "gridlark", "prefs.json"), log);
                prefs.SetString(Consts.Username, "Kite");
                prefs.SetString(Consts.UserId, userId);
                prefs.SetString(Consts.Email, "kite@example.test");
                prefs.SetString(Consts.Avatar, "avatar_01");
                prefs.SetInt(PreferenceKeys.InfoDialogShown, 1);
                Assert.True(prefs.Save());
            }

            using var display = XvfbSession.Start();
            using var game = GameProcess.Start(Game, ["--Backend:Address=" + server.Address, "--Backend:Port=" + GameProcess.FreePort()], display,
                new Dictionary<string, string> { ["XDG_DATA_HOME"] = gameData });
            game.WaitForWindow("Gridlark");

            // Each control is pressed once, as a player does, when it shows its own colour beside its label: its screen
            // or dialog is open and out of its fade.
            // The day's bonus went to the seeding client, unless the day turned since: then it greets the window first
            // and is closed.
            var multiplayer = Menu["MultiplayerButton"];
            Assert.True(game.WaitForPixel(multiplayer.X - 200, multiplayer.Y,
                c => IsNear(c, Amber) || game.Output.Any(l => l.Contains("Daily bonus shown", StringComparison.Ordinal)), Wait), "the menu never showed");
            if (game.Output.Any(l => l.Contains("Daily bonus shown", StringComparison.Ordinal)))
            {
                WaitForButton(game, Menu["BonusDialog/ClaimBonusButton"], -200, Amber, "the bonus dialog did not open");
                game.Click(Menu["BonusDialog/CloseButton"].X, Menu["BonusDialog/CloseButton"].Y);
            }
            WaitForButton(game, Menu["MultiplayerButton"], -200, Amber, "the menu never showed");
            game.Click(Menu["MultiplayerButton"].X, Menu["MultiplayerButton"].Y);
            WaitForButton(game, Menu["MultiplayerPanel/OnlineButton"], -200, Amber, "the multiplayer panel did not open");
            game.Click(Menu["MultiplayerPanel/OnlineButton"].X, Menu["MultiplayerPanel/OnlineButton"].Y);
            WaitForLine(game, l => l.Contains("Scene loaded: LobyScene", StringComparison.Ordinal), "the lobby did not open");

            WaitForButton(game, Lobby["ProfileButton"], -140, Grey, "the lobby never showed");
            game.Click(Lobby["ProfileButton"].X, Lobby["ProfileButton"].Y);
            WaitForLine(game, l => l.Contains("Scene loaded: ProfileScene", StringComparison.Ordinal), "the profile did not open");
            WaitForButton(game, Profile["EditProfileButton"], -220, Amber, "the profile never showed");
            // The avatar, painted off the main thread, shows by itself in a screen where nothing else changes.
            Assert.True(game.WaitForPixel(0, 420, c => c.R > 200 && c.G is > 120 and < 200 && c.B < 90, TimeSpan.FromSeconds(5)),
                "the profile's avatar did not show");
            Shot(game, "profile");

            game.Click(Profile["EditProfileButton"].X, Profile["EditProfileButton"].Y);
            WaitForLine(game, l => l.Contains("Scene loaded: EditProfileScene", StringComparison.Ordinal), "profile editing did not open");
            WaitForButton(game, Editing["ChangeAvatarButton"], -150, Grey, "profile editing never showed");
            game.Click(Editing["ChangeAvatarButton"].X, Editing["ChangeAvatarButton"].Y);
            // The chooser's white box reaches its full size (its left edge) once its opening animation is over.
            Assert.True(game.WaitForPixel(-310, 0, c => c == (255, 255, 255), Wait), "the avatar chooser did not open");
            Shot(game, "edit-profile-avatars");

            // Escape closes the dialog, then walks back to the profile and to the lobby.
            game.PressKey("Escape");
            WaitForButton(game, Editing["ChangeAvatarButton"], -150, Grey, "Escape did not close the avatar chooser");
            game.PressKey("Escape");
            Assert.True(game.WaitForOutput(l => l.Contains("Scene loaded: ProfileScene", StringComparison.Ordinal) && Count(game, "Scene loaded: ProfileScene") >= 2, Wait),
                "Escape did not go back to the profile");
            WaitForButton(game, Profile["EditProfileButton"], -220, Amber, "the profile never showed again");
            game.PressKey("Escape");
            Assert.True(game.WaitForOutput(l => Count(game, "Scene loaded: LobyScene") >= 2, Wait), "Escape did not go back to the lobby");
            WaitForButton(game, Lobby["LeaderboardsButton"], -140, Grey, "the lobby never showed again");

            game.Click(Lobby["LeaderboardsButton"].X, Lobby["LeaderboardsButton"].Y);
            WaitForLine(game, l => l.Contains("Scene loaded: LeaderboardScene", StringComparison.Ordinal), "the leaderboards did not open");
            Assert.True(SpinWait.SpinUntil(() => Count(game, "userAvatar: avatar_") >= Players, Wait), "the hundred rows did not arrive");
            // The list is drawn and out of the screen's fade when the window stops changing; End then moves it.
            var top = StillFrame(game, null);
            Assert.True(top is not null, "the leaderboards never stood still");
            try
            {
                game.PressKey("End");
                var bottom = StillFrame(game, top);
                Assert.True(bottom is not null, "End did not move the list");
                File.Delete(bottom!);
            }
            finally
            {
                File.Delete(top!);
            }
            Shot(game, "leaderboards");
            // A wide window letterboxes the same screen, redrawn at the new size.
            game.Resize(1000, 640);
            Assert.True(SpinWait.SpinUntil(() => game.WindowSize() == (1000, 640), Wait), "the window did not take the new size");
            var wide = StillFrame(game, null);
            Assert.True(wide is not null, "the wide window never stood still");
            File.Delete(wide!);
            Shot(game, "leaderboards-wide");
            Assert.False(game.HasExited);
        }
        finally
        {
            foreach (var c in seeded) await c.DisposeAsync();
            await server.DisposeAsync();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    private static int Count(GameProcess game, string fragment) => game.Output.Count(l => l.Contains(fragment, StringComparison.Ordinal));

    private static readonly (int R, int G, int B) Amber = (0xFC, 0xA3, 0x11);
    private static readonly (int R, int G, int B) Grey = (0xE5, 0xE5, 0xE5);

    private static bool IsNear((int R, int G, int B) c, (int R, int G, int B) expected) =>
        Math.Abs(c.R - expected.R) + Math.Abs(c.G - expected.G) + Math.Abs(c.B - expected.B) < 40;

    /// <summary>Waits until the button at <paramref name="at"/> shows its colour <paramref name="dx"/> beside its centre
    /// (off its label): it is on screen, opened and out of any fade.</summary>
    private static void WaitForButton(GameProcess game, Vector2 at, float dx, (int R, int G, int B) colour, string failure)
    {
        if (game.WaitForPixel(at.X + dx, at.Y, c => IsNear(c, colour), Wait)) return;
        KeepFailureShot(game);
        Assert.Fail(failure);
    }

    private static void WaitForLine(GameProcess game, Func<string, bool> match, string failure)
    {
        if (game.WaitForOutput(match, Wait)) return;
        KeepFailureShot(game);
        Assert.Fail(failure + ". Output: " + string.Join(" | ", game.Output.TakeLast(12)));
    }

    private static void KeepFailureShot(GameProcess game)
    {
        if (Environment.GetEnvironmentVariable("GRIDLARK_SCREENSHOT_DIR") is { Length: > 0 } folder)
            game.Screenshot(Path.Combine(folder, "failed-step.png"));
    }

    /// <summary>
    /// A screenshot of the window once two in a row are the same (the window stands still: animations and glides are
    /// over), and different from <paramref name="unlike"/> if given; its path (the caller deletes it), or null when the
    /// window does not settle in time.
    /// </summary>
    private static string? StillFrame(GameProcess game, string? unlike)
    {
        var until = DateTime.UtcNow + Wait;
        string? previous = null;
        while (DateTime.UtcNow < until && !game.HasExited)
        {
            var path = Path.Combine(Path.GetTempPath(), $"gridlark-still-{Guid.NewGuid():N}.png");
            try { game.Screenshot(path); }
            catch (InvalidOperationException) { Thread.Yield(); continue; } // between frames or resizing
            if (previous is not null && SamePixels(previous, path) && (unlike is null || !SamePixels(unlike, path)))
            {
                File.Delete(previous);
                return path;
            }
            if (previous is not null) File.Delete(previous);
            previous = path;
        }
        if (previous is not null) File.Delete(previous);
        return null;
    }

    private static bool SamePixels(string a, string b)
    {
        var compare = UiEnvironment.FindTool("compare") ?? throw new InvalidOperationException("ImageMagick's compare is not installed");
        var (code, _, _) = UiEnvironment.RunTool(compare, ["-metric", "AE", a, b, "null:"]);
        return code == 0;
    }

    private static void Shot(GameProcess game, string name)
    {
        var folder = Environment.GetEnvironmentVariable("GRIDLARK_SCREENSHOT_DIR");
        var keep = !string.IsNullOrWhiteSpace(folder);
        var path = keep ? Path.Combine(folder!, name + ".png") : Path.Combine(Path.GetTempPath(), $"gridlark-{name}-{Guid.NewGuid():N}.png");
        game.Screenshot(path);
        Assert.True(ScreenshotImage.UniqueColours(path) > 100, name + " looks blank");
        if (!keep) File.Delete(path);
    }
}
