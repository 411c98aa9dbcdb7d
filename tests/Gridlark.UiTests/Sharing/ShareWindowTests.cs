using System.Diagnostics;
using Gridlark.UiTests.Harness;

namespace Gridlark.UiTests.Sharing;

/// <summary>The share screen in the real window: reached from a game's share button, its copy button puts the help
/// page's address on the real clipboard.</summary>
public sealed class ShareWindowTests
{
    private const string Game = "src/Gridlark";
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);

    // Layout points: the menu's single player button, the 3x3 board, the game's share button, the copy button.
    private const float SinglePlayerX = 0, SinglePlayerY = -188;
    private const float Board3X = 0, Board3Y = 60;
    private const float ShareX = 142, ShareY = -400;
    private const float CopyX = 0, CopyY = -276;

    private static readonly (int R, int G, int B) Amber = (0xFC, 0xA3, 0x11);
    private static readonly (int R, int G, int B) Grey = (0xE5, 0xE5, 0xE5);

    [UiFact]
    public void Copy_link_puts_the_help_page_on_the_system_clipboard()
    {
        using var display = XvfbSession.Start();
        using var game = GameProcess.Start(Game, ["--Backend:Port=" + GameProcess.FreePort()], display);
        game.WaitForWindow("Gridlark");
        // Each control is pressed once, as a player does, when it shows its own colour: its screen's fade-in is over.
        Assert.True(game.WaitForPixel(SinglePlayerX, SinglePlayerY, c => IsNear(c, Amber), Wait), "the menu never showed");
        game.Click(SinglePlayerX, SinglePlayerY);
        Assert.True(game.WaitForOutput(l => l.Contains("GameMode_SinglePlayer"), Wait), "the menu did not answer");
        Assert.True(game.WaitForPixel(Board3X - 150, Board3Y, c => IsNear(c, Amber), Wait), "the board chooser did not open");
        game.Click(Board3X, Board3Y);
        Assert.True(game.WaitForOutput(l => l.Contains("Scene loaded: GameScene"), Wait), "the game did not open");
        // Above the button's label, on its grey face.
        Assert.True(game.WaitForPixel(ShareX, ShareY + 30, c => IsNear(c, Grey), Wait), "the share button never showed");
        game.Click(ShareX, ShareY);
        Assert.True(game.WaitForOutput(l => l.Contains("Scene loaded: ShareScene"), Wait), "the share screen did not open");
        Assert.True(game.WaitForOutput(l => l.Contains("Game server: "), Wait), "the game server was not found");
        Assert.True(game.WaitForPixel(CopyX, CopyY + 30, c => IsNear(c, Grey), Wait), "the copy button never showed");

        game.Click(CopyX, CopyY);
        Assert.True(game.WaitForOutput(l => l.Contains("Share_CopyLink"), Wait), "the copy button did not answer");
        var server = game.Output.Last(l => l.Contains("Game server: "));
        var expected = server[(server.IndexOf("Game server: ", StringComparison.Ordinal) + "Game server: ".Length)..].Trim() + "help";
        string? clipboard = null;
        Assert.True(SpinWait.SpinUntil(() => (clipboard = ReadClipboard(display)) == expected, Wait), $"the clipboard holds '{clipboard}', not '{expected}'");
    }

    private static bool IsNear((int R, int G, int B) c, (int R, int G, int B) expected) =>
        Math.Abs(c.R - expected.R) + Math.Abs(c.G - expected.G) + Math.Abs(c.B - expected.B) < 40;

    private static string? ReadClipboard(XvfbSession display)
    {
        var psi = new ProcessStartInfo("xclip", ["-o", "-selection", "clipboard"]) { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = display.Display;
        using var xclip = Process.Start(psi)!;
        var text = xclip.StandardOutput.ReadToEnd();
        return xclip.WaitForExit(5000) && xclip.ExitCode == 0 ? text : null;
    }
}
