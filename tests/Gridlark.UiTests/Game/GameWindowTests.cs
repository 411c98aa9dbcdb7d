using Gridlark.UiTests.Harness;

namespace Gridlark.UiTests.Game;

/// <summary>The real game executable in a real window: it opens on the main menu, answers a click and the back key,
/// and ends cleanly.</summary>
public sealed class GameWindowTests
{
    private const string Game = "src/Gridlark";
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);

    // Layout points: the centre of the "SINGLE PLAYER" button, and a spot beside the menu that the board chooser's
    // white box covers once it is open.
    private const float SinglePlayerX = 0, SinglePlayerY = -188;
    private const float PanelProbeX = -280, PanelProbeY = 0;

    private static string TempPng(string name) => Path.Combine(Path.GetTempPath(), $"gridlark-{name}-{Guid.NewGuid():N}.png");

    // Each window starts its own server on a free port, never one on the shared default port.
    private static string[] OwnServer() => [$"--Backend:Port={GameProcess.FreePort()}"];

    [UiFact]
    public void The_main_menu_opens_answers_a_click_and_the_back_key_closes_the_chooser_then_the_game()
    {
        using var display = XvfbSession.Start();
        using var game = GameProcess.Start(Game, OwnServer(), display);
        game.WaitForWindow("Gridlark");
        // The fade-in ends when the primary button shows its own amber; a loaded machine may take a while.
        Assert.True(game.WaitForPixel(SinglePlayerX, SinglePlayerY, c => IsNear(c, (0xFC, 0xA3, 0x11)), Wait),
            "the main menu never showed its amber primary button");

        var menu = game.Screenshot(TempPng("menu"));
        try
        {
            Assert.Equal((540, 960), ScreenshotImage.Size(menu));
            Assert.True(ScreenshotImage.UniqueColours(menu) > 100, "the main menu looks blank");
            var before = ColourAt(menu, game, PanelProbeX, PanelProbeY);
            Assert.True(Brightness(before) < 120, $"the background beside the menu should be dark, is {before}");
        }
        finally
        {
            File.Delete(menu);
        }

        game.Click(SinglePlayerX, SinglePlayerY);
        Assert.True(game.WaitForPixel(PanelProbeX, PanelProbeY, c => IsNear(c, (255, 255, 255)), Wait),
            "the board chooser should open over the menu after the click");

        // Escape takes the open chooser back first; only on the bare menu does it close the game.
        game.PressKey("Escape");
        Assert.True(game.WaitForPixel(PanelProbeX, PanelProbeY, c => Brightness(c) < 120, Wait),
            "Escape should close the board chooser");
        Assert.False(game.HasExited);
        game.PressKey("Escape");
        Assert.Equal(0, game.WaitForExit(Wait));
        Assert.DoesNotContain(game.Errors, e => e.Contains("ERROR", StringComparison.Ordinal));
    }

    [UiFact]
    public void A_window_that_was_covered_uncovered_or_moved_shows_its_screen_again_while_nothing_changes()
    {
        using var display = XvfbSession.Start();
        using var game = GameProcess.Start(Game, OwnServer(), display);
        game.WaitForWindow("Gridlark");
        Assert.True(game.WaitForPixel(SinglePlayerX, SinglePlayerY, c => IsNear(c, (0xFC, 0xA3, 0x11)), Wait),
            "the main menu never showed its amber primary button");

        // Another program's window over the whole menu, then gone: the menu must come back by itself.
        using (var cover = GameProcess.Start("bench/Gridlark.Bench", ["frames", "--demo"], display))
        {
            cover.WaitForWindow("Gridlark demo");
            Assert.True(game.WaitForPixel(SinglePlayerX, SinglePlayerY, c => !IsNear(c, (0xFC, 0xA3, 0x11)), Wait),
                "the second window should cover the menu");
        }
        Assert.True(game.WaitForPixel(SinglePlayerX, SinglePlayerY, c => IsNear(c, (0xFC, 0xA3, 0x11)), TimeSpan.FromSeconds(3)),
            "the uncovered menu was not drawn again");

        // Moved half off the screen and back (the focus stays where it is): the part that was off comes back too.
        game.Move(-400, 0);
        game.Move(0, 0);
        Assert.True(game.WaitForPixel(SinglePlayerX, SinglePlayerY, c => IsNear(c, (0xFC, 0xA3, 0x11)), TimeSpan.FromSeconds(3)),
            "the part of the menu that was moved off the screen was not drawn again");
        Assert.False(game.HasExited);
    }

    [UiTheory]
    [InlineData(15)] // SIGTERM
    [InlineData(2)]  // SIGINT, Ctrl+C
    [InlineData(1)]  // SIGHUP, the terminal closed
    public void A_signal_closes_the_game_cleanly_with_the_preferences_written(int signal)
    {
        using var display = XvfbSession.Start();
        using var game = GameProcess.Start(Game, OwnServer(), display);
        game.WaitForWindow("Gridlark");
        Assert.True(game.WaitForOutput(l => l.Contains("Game server started", StringComparison.Ordinal), Wait),
            "the window should start its own server");
        var prefs = Path.Combine(game.DataFolder, "gridlark", "prefs.json");
        var sent = DateTime.UtcNow.AddMilliseconds(-5);

        game.Signal(signal);
        var code = game.WaitForExit(Wait);
        Assert.True(code == 0, $"exit code {code?.ToString() ?? "none (still running)"}; last output: {string.Join(" | ", game.Output.TakeLast(8))}");
        Assert.True(File.GetLastWriteTimeUtc(prefs) >= sent, "the preferences should be flushed on the way out");
        Assert.Contains(game.Output, l => l.Contains("The game server stopped", StringComparison.Ordinal));
        Assert.DoesNotContain(game.Errors, e => e.Contains("ERROR", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_display_the_game_says_so_in_one_line_and_exits_non_zero()
    {
        using var game = GameProcess.Start(Game, null, session: null);
        var code = game.WaitForExit(Wait);
        Assert.NotNull(code);
        Assert.NotEqual(0, code);
        var errors = game.Errors.Where(l => l.Trim().Length > 0).ToList();
        Assert.Single(errors);
        Assert.Contains("display", errors[0]);
    }

    private static (int R, int G, int B) ColourAt(string shot, GameProcess game, float layoutX, float layoutY)
    {
        var (x, y) = game.ToWindowPixel(layoutX, layoutY);
        return ScreenshotImage.PixelAt(shot, x, y);
    }

    private static int Brightness((int R, int G, int B) c) => (c.R + c.G + c.B) / 3;

    private static bool IsNear((int R, int G, int B) c, (int R, int G, int B) expected) =>
        Math.Abs(c.R - expected.R) + Math.Abs(c.G - expected.G) + Math.Abs(c.B - expected.B) < 40;
}
