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
        ["MultiplayerButton", "MultiplayerPanel/OnlineButton", "BonusDialog/CloseButton"]);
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

    private static void WatchStarts(BackendClient client)
    {
        client.SetMessageHandler<ChallengeStartedMessage>(m =>
        {
            if (m.Challenge?.ChallengeId is { } id)
                Started.GetOrAdd(client.UserId + ":" + id, _ => new(TaskCreationOptions.RunContinuationsAsynchronously)).TrySetResult(m.Challenge);
        });
        // Taken in, so they are acknowledged and not handed again to the window that signs in later.
        client.SetMessageHandler<ChallengeTurnTakenMessage>(_ => { });
        client.SetMessageHandler<ChallengeWonMessage>(_ => { });
        client.SetMessageHandler<ChallengeLostMessage>(_ => { });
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
            // Kite's results have reached the client that played them, so the window starts on the menu, not on a result.
            await Task.Delay(1500);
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
            using var game = GameProcess.Start(Game, ["--Backend:Address=" + server.Address], display,
                new Dictionary<string, string> { ["XDG_DATA_HOME"] = gameData });
            game.WaitForWindow("Gridlark");
            Thread.Sleep(800);

            // The day's bonus greets the player first (its reminder setting follows it in the log); it is closed.
            if (game.WaitForOutput(l => l.Contains("SPAM: ", StringComparison.Ordinal), TimeSpan.FromSeconds(8)))
            {
                Thread.Sleep(900);
                game.Click(Menu["BonusDialog/CloseButton"].X, Menu["BonusDialog/CloseButton"].Y);
                Thread.Sleep(700);
            }
            game.Click(Menu["MultiplayerButton"].X, Menu["MultiplayerButton"].Y);
            Thread.Sleep(900);
            Assert.True(ClickUntil(game, Menu["MultiplayerPanel/OnlineButton"], l => l.Contains("Scene loaded: LobyScene", StringComparison.Ordinal)), "the lobby did not open");
            Thread.Sleep(900);

            Assert.True(ClickUntil(game, Lobby["ProfileButton"], l => l.Contains("Scene loaded: ProfileScene", StringComparison.Ordinal)), "the profile did not open");
            Thread.Sleep(1500);
            // The avatar, painted off the main thread, shows by itself in a screen where nothing else changes.
            Assert.True(game.WaitForPixel(0, 420, c => c.R > 200 && c.G is > 120 and < 200 && c.B < 90, TimeSpan.FromSeconds(5)),
                "the profile's avatar did not show");
            Shot(game, "profile");

            Assert.True(ClickUntil(game, Profile["EditProfileButton"], l => l.Contains("Scene loaded: EditProfileScene", StringComparison.Ordinal)), "profile editing did not open");
            Thread.Sleep(900);
            game.Click(Editing["ChangeAvatarButton"].X, Editing["ChangeAvatarButton"].Y);
            Thread.Sleep(1200);
            Shot(game, "edit-profile-avatars");

            // Escape closes the dialog, then walks back to the profile and to the lobby.
            game.PressKey("Escape");
            Thread.Sleep(700);
            game.PressKey("Escape");
            Assert.True(game.WaitForOutput(l => l.Contains("Scene loaded: ProfileScene", StringComparison.Ordinal) && Count(game, "Scene loaded: ProfileScene") >= 2, Wait),
                "Escape did not go back to the profile");
            Thread.Sleep(700);
            game.PressKey("Escape");
            Assert.True(game.WaitForOutput(l => Count(game, "Scene loaded: LobyScene") >= 2, Wait), "Escape did not go back to the lobby");
            Thread.Sleep(900);

            Assert.True(ClickUntil(game, Lobby["LeaderboardsButton"], l => l.Contains("Scene loaded: LeaderboardScene", StringComparison.Ordinal)), "the leaderboards did not open");
            Assert.True(SpinWait.SpinUntil(() => Count(game, "userAvatar: avatar_") >= Players, Wait), "the hundred rows did not arrive");
            Thread.Sleep(800);
            game.PressKey("End");
            Thread.Sleep(1500);
            Shot(game, "leaderboards");
            // A wide window letterboxes the same screen, redrawn at the new size.
            game.Resize(1000, 640);
            Thread.Sleep(1200);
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

    private static bool ClickUntil(GameProcess game, Vector2 at, Func<string, bool> seen)
    {
        for (var attempt = 0; attempt < 3; attempt++)
        {
            game.Click(at.X, at.Y);
            if (game.WaitForOutput(seen, TimeSpan.FromSeconds(5))) return true;
        }
        if (Environment.GetEnvironmentVariable("GRIDLARK_SCREENSHOT_DIR") is { Length: > 0 } folder)
            game.Screenshot(Path.Combine(folder, "failed-click.png"));
        return false;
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
