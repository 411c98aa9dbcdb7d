using System.Numerics;
using System.Text.RegularExpressions;
using Gridlark.Shell;
using Gridlark.UiTests.Harness;

namespace Gridlark.UiTests.Online;

/// <summary>
/// Two real game windows, each with its own profile, on one machine with no set-up: the first window starts the
/// embedded server, the second finds it. Both sign up in the lobby, one creates a 3x3 game, the other takes it by quick
/// match, and they play it to the result dialog. Set GRIDLARK_SCREENSHOT_DIR to keep the lobby and game screenshots.
/// </summary>
public sealed partial class OnlineWindowsTests
{
    private const string Game = "src/Gridlark";
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);

    [GeneratedRegex(@"ONLINE MATCH [^:]*: playing ([XO]) against")]
    private static partial Regex MatchStarted();

    private sealed record Player(GameProcess Window, string Name, string Email);

    private static readonly Dictionary<string, Vector2> Menu = LayoutProbe.Read(SceneNames.MainScreen,
        ["MultiplayerButton", "MultiplayerPanel/OnlineButton"]);

    private static readonly Dictionary<string, Vector2> Lobby = LayoutProbe.Read(SceneNames.LobyScene,
    [
        "QuickStartButton", "CreateGameButton", "UserNotLoggedInDialog/SignUpButton", "CreateGamePanel/Board3x3Button",
        "RegisterPanel/EmailField", "RegisterPanel/UsernameField", "RegisterPanel/PasswordField",
        "RegisterPanel/RepeatPasswordField", "RegisterPanel/RegisterButton",
    ]);

    private static void Click(Player player, Vector2 at, int settleMs = 700)
    {
        player.Window.Click(at.X, at.Y);
        Thread.Sleep(settleMs);
    }

    private static void WaitForLine(Player player, Func<string, bool> match, string what)
    {
        if (!player.Window.WaitForOutput(match, Wait) && Environment.GetEnvironmentVariable("GRIDLARK_SCREENSHOT_DIR") is { Length: > 0 })
        {
            Shot(player, "failed-" + player.Name);
        }
        Assert.True(player.Window.Output.Any(match), $"{player.Name}: no {what}. Output: {string.Join(" | ", player.Window.Output.TakeLast(12))} Errors: {string.Join(" | ", player.Window.Errors.TakeLast(5))}");
    }

    private static void EnterLobbyAndSignUp(Player player)
    {
        Click(player, Menu["MultiplayerButton"]);
        Click(player, Menu["MultiplayerPanel/OnlineButton"], 1200);
        WaitForLine(player, l => l.Contains("Scene loaded: LobyScene"), "lobby");
        Click(player, Lobby["QuickStartButton"]);
        Click(player, Lobby["UserNotLoggedInDialog/SignUpButton"], 900);
        foreach (var (field, text) in new[] { ("EmailField", player.Email), ("UsernameField", player.Name), ("PasswordField", "secret-pass-1"), ("RepeatPasswordField", "secret-pass-1") })
        {
            Click(player, Lobby["RegisterPanel/" + field], 400);
            // Slower than the harness's typing: a window busy with its first text frames must not drop a character.
            UiEnvironment.RunTool(UiEnvironment.XdotoolPath!, ["type", "--delay", "120", text], player.Window.Session.Display);
            Thread.Sleep(200);
        }
        Click(player, Lobby["RegisterPanel/RegisterButton"], 300);
        WaitForLine(player, l => l.Contains("AVATAR: "), "registration");
        Thread.Sleep(1200);
    }

    private static string Shot(Player player, string name)
    {
        var folder = Environment.GetEnvironmentVariable("GRIDLARK_SCREENSHOT_DIR");
        var keep = !string.IsNullOrWhiteSpace(folder);
        var path = keep ? Path.Combine(folder!, name + ".png") : Path.Combine(Path.GetTempPath(), $"gridlark-{name}-{Guid.NewGuid():N}.png");
        player.Window.Screenshot(path);
        Assert.True(ScreenshotImage.UniqueColours(path) > 100, name + " looks blank");
        if (!keep)
        {
            File.Delete(path);
        }
        return path;
    }

    [UiFact]
    public void Two_windows_sign_up_in_the_lobby_and_play_an_online_3x3_game_to_its_result()
    {
        var shared = Path.Combine(Path.GetTempPath(), "gridlark-two-windows-" + Guid.NewGuid().ToString("N"));
        var port = GameProcess.FreePort();
        var environment = new Dictionary<string, string> { ["XDG_DATA_HOME"] = shared };
        var suffix = new string(Guid.NewGuid().ToString("N").Where(char.IsLetter).Take(4).ToArray()).PadRight(4, 'q');
        using var aliceDisplay = XvfbSession.Start();
        using var bobDisplay = XvfbSession.Start();
        try
        {
            using var aliceWindow = GameProcess.Start(Game, ["--profile", "alice", $"--Backend:Port={port}"], aliceDisplay, environment);
            using var bobWindow = GameProcess.Start(Game, ["--profile", "bob", $"--Backend:Port={port}"], bobDisplay, environment);
            var alice = new Player(aliceWindow, "Alice" + suffix, $"alice{suffix}@example.test");
            var bob = new Player(bobWindow, "Bob" + suffix, $"bob{suffix}@example.test");
            aliceWindow.WaitForWindow("Gridlark");
            bobWindow.WaitForWindow("Gridlark");
            Thread.Sleep(700);

            // One server for both windows, started by one of them.
            WaitForLine(alice, l => l.Contains($"Game server: http://127.0.0.1:{port}/"), "server address");
            WaitForLine(bob, l => l.Contains($"Game server: http://127.0.0.1:{port}/"), "server address");
            Assert.Equal(1, new[] { alice, bob }.Count(p => p.Window.Output.Any(l => l.Contains("Game server started at"))));

            EnterLobbyAndSignUp(alice);
            Click(alice, Lobby["CreateGameButton"]);
            Click(alice, Lobby["CreateGamePanel/Board3x3Button"], 1500);
            Shot(alice, "lobby");

            EnterLobbyAndSignUp(bob);
            Click(bob, Lobby["QuickStartButton"], 300);

            WaitForLine(alice, l => MatchStarted().IsMatch(l), "match start");
            WaitForLine(bob, l => MatchStarted().IsMatch(l), "match start");
            var aliceSign = MatchStarted().Match(alice.Window.Output.First(l => MatchStarted().IsMatch(l))).Groups[1].Value;
            var bobSign = MatchStarted().Match(bob.Window.Output.First(l => MatchStarted().IsMatch(l))).Groups[1].Value;
            Assert.NotEqual(aliceSign, bobSign);
            var x = aliceSign == "X" ? alice : bob;
            var o = x == alice ? bob : alice;
            Thread.Sleep(800); // the game screen's fade-in

            var cells = LayoutProbe.Cells();
            foreach (var (mover, waiter, cell) in new[] { (x, o, 0), (o, x, 4), (x, o, 1), (o, x, 5) })
            {
                var sign = mover == x ? "X" : "O";
                Click(mover, cells[cell], 100);
                WaitForLine(mover, l => l.Contains($"MOVE ACCEPTED: {sign} at {cell}"), $"own move {cell}");
                WaitForLine(waiter, l => l.Contains($"OPPONENT MOVE: {sign} at {cell}"), $"opponent's move {cell}");
            }
            // The opponent's crosses are drawn in O's window: coral where the two strokes meet.
            var centre = o.Window.ToWindowPixel(cells[1].X, cells[1].Y);
            Assert.True(o.Window.WaitForPixel(cells[1].X, cells[1].Y, c => Math.Abs(c.R - 0xFF) + Math.Abs(c.G - 0x6B) + Math.Abs(c.B - 0x6B) < 60, Wait),
                $"no cross at {centre} in O's window");
            Shot(o, "online-game");

            Click(x, cells[2], 100);
            WaitForLine(x, l => l.Contains("ONLINE RESULT: Won"), "win");
            WaitForLine(o, l => l.Contains("ONLINE RESULT: Lost"), "loss");
            Thread.Sleep(900);
            Shot(x, "online-result");

            Assert.DoesNotContain(alice.Window.Errors, e => e.Contains("ERROR", StringComparison.Ordinal));
            Assert.DoesNotContain(bob.Window.Errors, e => e.Contains("ERROR", StringComparison.Ordinal));
        }
        finally
        {
            try { Directory.Delete(shared, true); } catch (IOException) { }
        }
    }
}
