using Gridlark.UiTests.Harness;

namespace Gridlark.UiTests.Settings;

/// <summary>The settings screen in the real window: reached from the menu, the difficulty switched to "HARD", and the
/// next game against the computer searches at the hard depth.</summary>
public sealed class SettingsWindowTests
{
    private const string Game = "src/Gridlark";
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);

    // Layout points: the menu's settings button, the difficulty switch, the way back, the board chooser and cell 4.
    private const float MenuSettingsX = 250, MenuSettingsY = 590;
    private const float DifficultyX = 165, DifficultyY = 248;
    private const float BackX = -262, BackY = 575;
    private const float SinglePlayerX = 0, SinglePlayerY = -188;
    private const float Board3X = 0, Board3Y = 60;

    [UiFact]
    public void Hard_chosen_on_the_settings_screen_is_the_depth_of_the_next_game()
    {
        using var display = XvfbSession.Start();
        using var game = GameProcess.Start(Game, ["--Backend:Port=" + FreePort()], display);
        game.WaitForWindow("Gridlark");
        Thread.Sleep(700);

        Assert.True(ClickUntil(game, MenuSettingsX, MenuSettingsY, l => l.Contains("Scene loaded: SettingsScene")), "settings did not open");
        Thread.Sleep(600);
        var prefs = Path.Combine(game.DataFolder, "gridlark", "prefs.json");
        Assert.True(SpinWait.SpinUntil(() => File.Exists(prefs) && File.ReadAllText(prefs).Contains("\"game_mode\""), Wait),
            "opening settings stores the default difficulty");
        // The screen takes clicks once its fade-in is over, when the switch shows its full amber.
        Assert.True(game.WaitForPixel(DifficultyX - 100, DifficultyY, IsAmber, Wait), "the settings screen did not finish its fade-in");
        game.Click(DifficultyX, DifficultyY);
        Assert.True(SpinWait.SpinUntil(() => ReadAll(prefs).Replace(" ", "").Contains("\"game_mode\":1"), Wait), "the difficulty did not switch");
        // The switch's face (amber, lighter while the pointer is on it) is where the test clicked.
        var shot = game.Screenshot(Path.Combine(Path.GetTempPath(), $"gridlark-settings-{Guid.NewGuid():N}.png"));
        try
        {
            var (x, y) = game.ToWindowPixel(DifficultyX - 100, DifficultyY);
            var colour = ScreenshotImage.PixelAt(shot, x, y);
            Assert.True(IsAmber(colour), $"expected the amber switch, found {colour}");
        }
        finally
        {
            File.Delete(shot);
        }

        Assert.True(ClickUntil(game, BackX, BackY, l => l.Contains("Scene loaded: MainScreen") && Count(game, "Scene loaded: MainScreen") >= 2),
            "back did not reach the menu");
        Thread.Sleep(600);
        Assert.True(ClickUntil(game, SinglePlayerX, SinglePlayerY, l => l.Contains("GameMode_SinglePlayer")), "the menu did not answer");
        Thread.Sleep(900);
        Assert.True(ClickUntil(game, Board3X, Board3Y, l => l.Contains("Scene loaded: GameScene")), "the game did not open");
        Thread.Sleep(600);
        Assert.True(ClickUntil(game, 0, 0, l => l.Contains("Mark X at 4")), "the centre cell did not take the mark");
        Assert.True(game.WaitForOutput(l => l.Contains("Computer searches"), Wait), "the computer did not move");
        Assert.Contains(game.Output, l => l.Contains("Computer searches 10 plies deep"));
    }

    private static bool IsAmber((int R, int G, int B) c) => c.R > 240 && c.G is > 150 and < 200 && c.B < 80;

    private static string ReadAll(string path)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (IOException)
        {
            return "";
        }
    }

    private static int Count(GameProcess game, string fragment) => game.Output.Count(l => l.Contains(fragment));

    private static int FreePort()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private static bool ClickUntil(GameProcess game, float x, float y, Func<string, bool> seen)
    {
        for (var attempt = 0; attempt < 3; attempt++)
        {
            game.Click(x, y);
            if (game.WaitForOutput(seen, TimeSpan.FromSeconds(5))) return true;
        }
        return false;
    }
}
