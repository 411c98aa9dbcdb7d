/*
 * Runs the game on a virtual display against a loopback HTTP listener that reports version 999,
 * and checks how the update alert appears and that closing it is stored in prefs.json. The
 * constructor starts the listener before a test launches the game, because its address goes on the
 * game's command line. The tests differ in the PATH handed to the game: one puts a scripted zenity
 * first, the other holds just links to dotnet and xdg-open. Both poll the preferences file for the
 * stored answer, and Dispose closes the listener and removes the temporary folder.
 */
using System.Net;
using System.Text;
using Gridlark.UiTests.Harness;

namespace Gridlark.UiTests.Shell;

/// <summary>The new-version alert in the real window: through a dialog program on the PATH (a stand-in that records
/// its arguments and answers like zenity), and as the game's own dialog when there is none.</summary>
public sealed class UpdateAlertWindowTests : IDisposable
{
    private const string Game = "src/Gridlark";
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);

    // The own dialog's "Close" button, in layout units.
    private const float CloseX = 0, CloseY = -210;

    private readonly HttpListener _versions = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("gridlark-update-ui-").FullName;
    private readonly string _endpoint;

    public UpdateAlertWindowTests()
    {
        // Chosen up front because the listener's prefix and the endpoint given to the game must
        // carry the same number.
        var port = FreePort();
        _endpoint = $"http://127.0.0.1:{port}/version";
        _versions.Prefixes.Add($"http://127.0.0.1:{port}/");
        _versions.Start();
        // Answers requests one after another in the background, whatever path they ask for.
        // Closing the listener in Dispose makes the pending GetContextAsync throw, which ends the
        // loop.
        _ = Task.Run(async () =>
        {
            while (_versions.IsListening)
            {
                HttpListenerContext context;
                try { context = await _versions.GetContextAsync(); }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException) { return; }
                var body = Encoding.UTF8.GetBytes("{\"versionCode\":999,\"versionName\":\"9.9\"}");
                context.Response.ContentType = "application/json";
                await context.Response.OutputStream.WriteAsync(body);
                context.Response.Close();
            }
        });
    }

    public void Dispose()
    {
        _versions.Close();
        // Deleting recursively removes the symbolic links in the folder, not the tools they point
        // to.
        Directory.Delete(_folder, true);
    }

    private GameProcess Start(XvfbSession display, string path) => GameProcess.Start(Game,
        ["--Backend:Port=" + GameProcess.FreePort(), "--Update:VersionEndpoint=" + _endpoint], display, new Dictionary<string, string> { ["PATH"] = path });

    private static string Prefs(GameProcess game) => Path.Combine(game.DataFolder, "gridlark", "prefs.json");

    /// <summary>
    /// A file that is missing or cannot be opened at that moment reads as empty, so the polling
    /// callers try again instead of failing.
    /// </summary>
    private static string ReadAll(string path)
    {
        try { return File.ReadAllText(path); }
        catch (IOException) { return ""; }
    }

    [UiFact]
    public void The_dialog_program_on_the_path_shows_the_alert_and_its_close_is_stored()
    {
        var bin = Directory.CreateDirectory(Path.Combine(_folder, "bin")).FullName;
        var args = Path.Combine(_folder, "zenity.args");
        var zenity = Path.Combine(bin, "zenity");
        // The arguments go to a temporary name that is then renamed, so zenity.args is complete as
        // soon as it exists. Printing the label and exiting with 1 is how zenity reports an extra
        // button.
        File.WriteAllText(zenity, $"#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\"; done > \"{args}.tmp\"\nmv \"{args}.tmp\" \"{args}\"\nsleep 1\necho Close\nexit 1\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(zenity, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        using var display = XvfbSession.Start();
        // The script's folder comes first so that it is found before an installed zenity.
        using var game = Start(display, bin + ":" + Environment.GetEnvironmentVariable("PATH"));
        game.WaitForWindow("Gridlark");

        Assert.True(SpinWait.SpinUntil(() => File.Exists(args), Wait), "the dialog program was not started");
        var given = File.ReadAllLines(args);
        Assert.Equal(["--question", "--no-markup", "--switch", "--extra-button", "Update", "--extra-button", "Close",
            "--text", "A new version is available. Please update now.", "--title", "Update Available"], given);
        Assert.True(SpinWait.SpinUntil(() => ReadAll(Prefs(game)).Contains("CheckAppVersionLatestDate"), Wait), "the answer was not stored");
        // Checked after the date has appeared, since a file not yet written would pass this too.
        Assert.DoesNotContain("CheckAppVersionLatestNumber", ReadAll(Prefs(game)));
        Assert.Contains(game.Output, l => l.Contains("VERSION: 999 APP VERSION: "));
    }

    [UiFact]
    public void Without_a_dialog_program_the_game_shows_the_alert_itself()
    {
        // A PATH with the tools the game needs but no dialog program.
        var bin = Directory.CreateDirectory(Path.Combine(_folder, "plain")).FullName;
        foreach (var tool in new[] { "dotnet", "xdg-open" })
        {
            // Takes the first match in PATH order; a tool that is not found gets no link.
            var found = Environment.GetEnvironmentVariable("PATH")!.Split(':').Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);
            if (found is not null) File.CreateSymbolicLink(Path.Combine(bin, tool), found);
        }
        using var display = XvfbSession.Start();
        using var game = Start(display, bin);
        game.WaitForWindow("Gridlark");
        Assert.True(game.WaitForOutput(l => l.Contains("VERSION: 999"), Wait), "the check did not run");
        // The dialog's opening animation is over when its box is plain white and its grey close button (above the
        // label) shows its own colour.
        Assert.True(game.WaitForPixel(0, 200, c => c == (255, 255, 255), Wait), "the dialog did not open");
        // The channel differences must sum to less than 40: a grey off by 13 in each channel
        // passes with 39, one off by 14 fails with 42.
        Assert.True(game.WaitForPixel(CloseX, CloseY + 30, c => Math.Abs(c.R - 0xE5) + Math.Abs(c.G - 0xE5) + Math.Abs(c.B - 0xE5) < 40, Wait),
            "the dialog's close button never showed");

        var shot = game.Screenshot(Path.Combine(Path.GetTempPath(), $"gridlark-update-{Guid.NewGuid():N}.png"));
        try
        {
            var (x, y) = game.ToWindowPixel(0, 200);
            Assert.Equal((255, 255, 255), ScreenshotImage.PixelAt(shot, x, y));
        }
        finally
        {
            File.Delete(shot);
        }
        game.Click(CloseX, CloseY);
        Assert.True(SpinWait.SpinUntil(() => ReadAll(Prefs(game)).Contains("CheckAppVersionLatestDate"), Wait), "the answer was not stored");
    }

    private static int FreePort()
    {
        // Port 0 lets the system assign a free port; stopping the listener releases it for the
        // HttpListener.
        var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
