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
    private const float CellPitch = 180;

    private static readonly (int R, int G, int B) Amber = (0xFC, 0xA3, 0x11);
    private static readonly (int R, int G, int B) Grey = (0xE5, 0xE5, 0xE5);
    private static readonly (int R, int G, int B) FreeCell = (0xEE, 0xF2, 0xF7);

    [UiFact]
    public void Hard_chosen_on_the_settings_screen_is_the_depth_of_the_next_game()
    {
        using var display = XvfbSession.Start();
        using var game = GameProcess.Start(Game, ["--Backend:Port=" + GameProcess.FreePort()], display);
        game.WaitForWindow("Gridlark");
        // Each control is pressed once, as a player does, when it shows its own colour: its screen's fade-in is over.
        // Grey buttons are probed above their labels, amber ones beside them.
        Assert.True(game.WaitForPixel(MenuSettingsX, MenuSettingsY + 30, c => IsNear(c, Grey), Wait), "the menu never showed");
        game.Click(MenuSettingsX, MenuSettingsY);
        Assert.True(game.WaitForOutput(l => l.Contains("Scene loaded: SettingsScene"), Wait), "settings did not open");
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

        Assert.True(game.WaitForPixel(BackX, BackY + 24, c => IsNear(c, Grey), Wait), "the way back never showed");
        game.Click(BackX, BackY);
        Assert.True(SpinWait.SpinUntil(() => Count(game, "Scene loaded: MainScreen") >= 2, Wait), "back did not reach the menu");
        Assert.True(game.WaitForPixel(SinglePlayerX - 200, SinglePlayerY, c => IsNear(c, Amber), Wait), "the menu never showed again");
        game.Click(SinglePlayerX, SinglePlayerY);
        Assert.True(game.WaitForOutput(l => l.Contains("GameMode_SinglePlayer"), Wait), "the menu did not answer");
        Assert.True(game.WaitForPixel(Board3X - 150, Board3Y, c => IsNear(c, Amber), Wait), "the board chooser did not open");
        game.Click(Board3X, Board3Y);
        Assert.True(game.WaitForOutput(l => l.Contains("Scene loaded: GameScene"), Wait), "the game did not open");
        // A free cell of the board shows its own light grey once the game screen's fade-in is over.
        Assert.True(game.WaitForPixel(-CellPitch, CellPitch - 60, c => IsNear(c, FreeCell), Wait), "the board never showed");
        game.Click(0, 0);
        Assert.True(game.WaitForOutput(l => l.Contains("Mark X at 4"), Wait), "the centre cell did not take the mark");
        Assert.True(game.WaitForOutput(l => l.Contains("Computer searches"), Wait), "the computer did not move");
        Assert.Contains(game.Output, l => l.Contains("Computer searches 10 plies deep"));
    }

    private static bool IsAmber((int R, int G, int B) c) => c.R > 240 && c.G is > 150 and < 200 && c.B < 80;

    private static bool IsNear((int R, int G, int B) c, (int R, int G, int B) expected) =>
        Math.Abs(c.R - expected.R) + Math.Abs(c.G - expected.G) + Math.Abs(c.B - expected.B) < 40;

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
}
