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

    [UiFact]
    public void Copy_link_puts_the_help_page_on_the_system_clipboard()
    {
        using var display = XvfbSession.Start();
        using var game = GameProcess.Start(Game, ["--Backend:Port=" + FreePort()], display);
        game.WaitForWindow("Gridlark");
        Thread.Sleep(700);
        Assert.True(ClickUntil(game, SinglePlayerX, SinglePlayerY, l => l.Contains("GameMode_SinglePlayer")), "the menu did not answer");
        Thread.Sleep(900);
        Assert.True(ClickUntil(game, Board3X, Board3Y, l => l.Contains("Scene loaded: GameScene")), "the game did not open");
        Thread.Sleep(600);
        Assert.True(ClickUntil(game, ShareX, ShareY, l => l.Contains("Scene loaded: ShareScene")), "the share screen did not open");
        Assert.True(game.WaitForOutput(l => l.Contains("Game server: "), Wait), "the game server was not found");
        Thread.Sleep(600);

        Assert.True(ClickUntil(game, CopyX, CopyY, l => l.Contains("Share_CopyLink")), "the copy button did not answer");
        var server = game.Output.Last(l => l.Contains("Game server: "));
        var expected = server[(server.IndexOf("Game server: ", StringComparison.Ordinal) + "Game server: ".Length)..].Trim() + "help";
        string? clipboard = null;
        Assert.True(SpinWait.SpinUntil(() => (clipboard = ReadClipboard(display)) == expected, Wait), $"the clipboard holds '{clipboard}', not '{expected}'");
    }

    private static string? ReadClipboard(XvfbSession display)
    {
        var psi = new ProcessStartInfo("xclip", ["-o", "-selection", "clipboard"]) { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = display.Display;
        using var xclip = Process.Start(psi)!;
        var text = xclip.StandardOutput.ReadToEnd();
        return xclip.WaitForExit(5000) && xclip.ExitCode == 0 ? text : null;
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

    private static int FreePort()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
