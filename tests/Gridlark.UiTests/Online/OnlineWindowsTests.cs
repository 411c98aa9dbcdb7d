/*
 * Plays one online match between two real game windows and judges it by their log lines and screen
 * pixels. Button positions are read once into static tables, and the helpers turn each step into a
 * click followed by a wait for a pixel or a log line, so no step relies on a fixed pause. The
 * order matters: one player must have a game waiting before the other presses quick start, and
 * each move must reach both logs before the next. From the match start on, the test speaks of X
 * and O instead of the two names.
 */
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
    /// <summary>
    /// Limit for each single wait, not for the whole test.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Group 1 is the sign of the window's own player: "ONLINE MATCH 7: playing X against" gives X.
    /// </summary>
    [GeneratedRegex(@"ONLINE MATCH [^:]*: playing ([XO]) against")]
    private static partial Regex MatchStarted();

    /// <summary>
    /// Name is both the username typed at registration and the label in failure messages. The test
    /// method owns and disposes Window.
    /// </summary>
    private sealed record Player(GameProcess Window, string Name, string Email);

    /// <summary>
    /// Read once for the class. LayoutProbe throws on a path it can't find, so a renamed control
    /// fails here instead of sending a click to the wrong place.
    /// </summary>
    private static readonly Dictionary<string, Vector2> Menu = LayoutProbe.Read(SceneNames.MainScreen,
        ["MultiplayerButton", "MultiplayerPanel/OnlineButton"]);

    /// <summary>
    /// The whole path is the key. Panel entries were measured with the dialogs open, so wait for
    /// the panel to show before clicking them.
    /// </summary>
    private static readonly Dictionary<string, Vector2> Lobby = LayoutProbe.Read(SceneNames.LobyScene,
    [
        "QuickStartButton", "CreateGameButton", "UserNotLoggedInDialog/SignUpButton", "CreateGamePanel/Board3x3Button",
        "RegisterPanel/EmailField", "RegisterPanel/UsernameField", "RegisterPanel/PasswordField",
        "RegisterPanel/RepeatPasswordField", "RegisterPanel/RegisterButton",
    ]);

    private static readonly (int R, int G, int B) Amber = (0xFC, 0xA3, 0x11);
    private static readonly (int R, int G, int B) Grey = (0xE5, 0xE5, 0xE5);
    private static readonly (int R, int G, int B) FreeCell = (0xEE, 0xF2, 0xF7);

    private static void Click(Player player, Vector2 at) => player.Window.Click(at.X, at.Y);

    /// <summary>
    /// Sums the three channel differences. Grey against FreeCell gives 9 + 13 + 18 = 40, which just
    /// fails the limit, so a larger tolerance would confuse the two.
    /// </summary>
    private static bool IsNear((int R, int G, int B) c, (int R, int G, int B) expected) =>
        Math.Abs(c.R - expected.R) + Math.Abs(c.G - expected.G) + Math.Abs(c.B - expected.B) < 40;

    /// <summary>Waits until the button at <paramref name="at"/> shows its colour beside its label (<paramref name="dx"/>
    /// to the left of its centre): it is on screen, opened and out of any fade.</summary>
    private static void WaitForButton(Player player, Vector2 at, float dx, (int R, int G, int B) colour, string what) =>
        Assert.True(player.Window.WaitForPixel(at.X + dx, at.Y, c => IsNear(c, colour), Wait), $"{player.Name}: no {what}");

    private static void WaitForLine(Player player, Func<string, bool> match, string what)
    {
        // A timeout doesn't fail here: it first leaves a picture of the stuck window if a folder
        // is set, then the assertion below decides.
        if (!player.Window.WaitForOutput(match, Wait) && Environment.GetEnvironmentVariable("GRIDLARK_SCREENSHOT_DIR") is { Length: > 0 })
        {
            Shot(player, "failed-" + player.Name);
        }
        // Searches all output so far, so a line that arrived just after the timeout still passes,
        // and so does one from an earlier step.
        Assert.True(player.Window.Output.Any(match), $"{player.Name}: no {what}. Output: {string.Join(" | ", player.Window.Output.TakeLast(12))} Errors: {string.Join(" | ", player.Window.Errors.TakeLast(5))}");
    }

    /// <summary>
    /// Expects the main menu and leaves the player signed in, in the lobby, with the registration
    /// panel closed.
    /// </summary>
    private static void EnterLobbyAndSignUp(Player player)
    {
        WaitForButton(player, Menu["MultiplayerButton"], -200, Amber, "main menu");
        Click(player, Menu["MultiplayerButton"]);
        WaitForButton(player, Menu["MultiplayerPanel/OnlineButton"], -200, Amber, "multiplayer panel");
        Click(player, Menu["MultiplayerPanel/OnlineButton"]);
        WaitForLine(player, l => l.Contains("Scene loaded: LobyScene"), "lobby");
        // The scene's log line can come while the screen is still fading in, so the button's
        // colour is awaited too.
        WaitForButton(player, Lobby["CreateGameButton"], -140, Amber, "lobby after its fade-in");
        // Pressed while signed out, quick start brings up the sign-in choices; after registration
        // the same button looks for a match.
        Click(player, Lobby["QuickStartButton"]);
        WaitForButton(player, Lobby["UserNotLoggedInDialog/SignUpButton"], -220, Grey, "sign-in choices");
        Click(player, Lobby["UserNotLoggedInDialog/SignUpButton"]);
        WaitForButton(player, Lobby["RegisterPanel/RegisterButton"], -220, Amber, "registration panel");
        foreach (var (field, text) in new[] { ("EmailField", player.Email), ("UsernameField", player.Name), ("PasswordField", "secret-pass-1"), ("RepeatPasswordField", "secret-pass-1") })
        {
            // The click and the typing reach the window in this order, so the text lands in the clicked field.
            Click(player, Lobby["RegisterPanel/" + field]);
            // RunTool returns only when xdotool has finished, so the next field isn't clicked
            // mid-word. At 60 ms a key, the 13-character password takes about 0.8 s, far below
            // RunTool's 15 s limit.
            UiEnvironment.RunTool(UiEnvironment.XdotoolPath!, ["type", "--delay", "60", text], player.Window.Session.Display);
        }
        Click(player, Lobby["RegisterPanel/RegisterButton"]);
        WaitForLine(player, l => l.Contains("AVATAR: "), "registration");
        // The panel has closed and the lobby's buttons are in reach again.
        Assert.True(player.Window.WaitForPixel(Lobby["RegisterPanel/RegisterButton"].X - 220, Lobby["RegisterPanel/RegisterButton"].Y,
            c => !IsNear(c, Amber), Wait), $"{player.Name}: the registration panel did not close");
        WaitForButton(player, Lobby["CreateGameButton"], -140, Amber, "lobby after signing up");
    }

    /// <summary>
    /// Also a check in its own right: a picture with 100 colours or fewer fails the test. The
    /// returned path names an existing file only when a screenshot folder is set.
    /// </summary>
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
        // A new folder for each run, shared by both windows, so no data from an earlier run is
        // picked up.
        var shared = Path.Combine(Path.GetTempPath(), "gridlark-two-windows-" + Guid.NewGuid().ToString("N"));
        var port = GameProcess.FreePort();
        var environment = new Dictionary<string, string> { ["XDG_DATA_HOME"] = shared };
        // Keeps the first four letters of a GUID's hex digits, padded with q: "3f2a91c0d4…" gives
        // "facd", and a lone "b" would give "bqqq".
        var suffix = new string(Guid.NewGuid().ToString("N").Where(char.IsLetter).Take(4).ToArray()).PadRight(4, 'q');
        using var aliceDisplay = XvfbSession.Start();
        using var bobDisplay = XvfbSession.Start();
        try
        {
            // Declared inside the try so that both windows are closed before the finally block
            // deletes their data folder; the displays outlive both.
            using var aliceWindow = GameProcess.Start(Game, ["--profile", "alice", $"--Backend:Port={port}"], aliceDisplay, environment);
            using var bobWindow = GameProcess.Start(Game, ["--profile", "bob", $"--Backend:Port={port}"], bobDisplay, environment);
            var alice = new Player(aliceWindow, "Alice" + suffix, $"alice{suffix}@example.test");
            var bob = new Player(bobWindow, "Bob" + suffix, $"bob{suffix}@example.test");
            aliceWindow.WaitForWindow("Gridlark");
            bobWindow.WaitForWindow("Gridlark");

            // One server for both windows, started by one of them.
            WaitForLine(alice, l => l.Contains($"Game server: http://127.0.0.1:{port}/"), "server address");
            WaitForLine(bob, l => l.Contains($"Game server: http://127.0.0.1:{port}/"), "server address");
            // Two matches would mean each window had started its own server, none that neither
            // had.
            Assert.Equal(1, new[] { alice, bob }.Count(p => p.Window.Output.Any(l => l.Contains("Game server started at"))));

            EnterLobbyAndSignUp(alice);
            Click(alice, Lobby["CreateGameButton"]);
            WaitForButton(alice, Lobby["CreateGamePanel/Board3x3Button"], -200, Amber, "new-game panel");
            Click(alice, Lobby["CreateGamePanel/Board3x3Button"]);
            // Bob's quick start needs this game to be waiting already, or it would have nothing to
            // take.
            WaitForLine(alice, l => l.Contains(SceneHandlers.LobySceneHandler.WaitingLog), "waiting game");
            Shot(alice, "lobby");

            EnterLobbyAndSignUp(bob);
            Click(bob, Lobby["QuickStartButton"]);

            WaitForLine(alice, l => MatchStarted().IsMatch(l), "match start");
            WaitForLine(bob, l => MatchStarted().IsMatch(l), "match start");
            // Who plays X isn't assumed but read from each window's log, and the roles below
            // follow from it.
            var aliceSign = MatchStarted().Match(alice.Window.Output.First(l => MatchStarted().IsMatch(l))).Groups[1].Value;
            var bobSign = MatchStarted().Match(bob.Window.Output.First(l => MatchStarted().IsMatch(l))).Groups[1].Value;
            Assert.NotEqual(aliceSign, bobSign);
            var x = aliceSign == "X" ? alice : bob;
            var o = x == alice ? bob : alice;

            var cells = LayoutProbe.Cells();
            // Both boards are out of the screen's fade-in (a free cell shows its own light colour, off its centre).
            foreach (var p in new[] { x, o })
                Assert.True(p.Window.WaitForPixel(cells[8].X - 50, cells[8].Y - 50, c => IsNear(c, FreeCell), Wait), $"{p.Name}: no board");
            // X takes 0 and 1, O takes 4 and 5, so neither has three in a row yet. Waiting for
            // both logs makes sure the turn has passed before the next click.
            foreach (var (mover, waiter, cell) in new[] { (x, o, 0), (o, x, 4), (x, o, 1), (o, x, 5) })
            {
                var sign = mover == x ? "X" : "O";
                Click(mover, cells[cell]);
                WaitForLine(mover, l => l.Contains($"MOVE ACCEPTED: {sign} at {cell}"), $"own move {cell}");
                WaitForLine(waiter, l => l.Contains($"OPPONENT MOVE: {sign} at {cell}"), $"opponent's move {cell}");
            }
            // The opponent's crosses are drawn in O's window: coral where the two strokes meet.
            var centre = o.Window.ToWindowPixel(cells[1].X, cells[1].Y);
            // An unmarked cell is 17 + 135 + 140 = 292 away from this coral, far outside the limit
            // of 60.
            Assert.True(o.Window.WaitForPixel(cells[1].X, cells[1].Y, c => Math.Abs(c.R - 0xFF) + Math.Abs(c.G - 0x6B) + Math.Abs(c.B - 0x6B) < 60, Wait),
                $"no cross at {centre} in O's window");
            Shot(o, "online-game");

            // Completes the row 0, 1, 2. It stands outside the loop because a result is awaited in
            // both windows, not a move line.
            Click(x, cells[2]);
            WaitForLine(x, l => l.Contains("ONLINE RESULT: Won"), "win");
            WaitForLine(o, l => l.Contains("ONLINE RESULT: Lost"), "loss");
            // Compared exactly, since IsNear would take a free cell for white: they differ by only
            // 17 + 13 + 8 = 38.
            Assert.True(x.Window.WaitForPixel(-250, 0, c => c == (255, 255, 255), Wait), "the result dialog did not open");
            Shot(x, "online-result");

            Assert.DoesNotContain(alice.Window.Errors, e => e.Contains("ERROR", StringComparison.Ordinal));
            Assert.DoesNotContain(bob.Window.Errors, e => e.Contains("ERROR", StringComparison.Ordinal));
        }
        finally
        {
            // A folder that is missing or still in use must not fail a passed test or hide the
            // real failure.
            try { Directory.Delete(shared, true); } catch (IOException) { }
        }
    }
}
