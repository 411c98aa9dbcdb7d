using System.Net.Http.Json;
using Gridlark.Backend;
using Gridlark.Server;
using Gridlark.Tests.Platform;
using Gridlark.UiTests.Harness;

namespace Gridlark.UiTests.Shell;

/// <summary>
/// The real window against a real server, on a desktop with a notification service (a private session bus) and a
/// user service manager (stand-in programs on the search path that record their arguments): the day's bonus and an
/// announcement on the menu, and the reminders handed to the service manager when the window closes, whose entry
/// then shows them through the desktop's notification service.
/// </summary>
public sealed class RemindersWindowTests : IAsyncLifetime
{
    private const string OperatorKey = "operator-key-for-the-window-test-0123";
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);
    // Layout points: the bonus dialog's first day (amber once reached, navy background when no dialog shows), its
    // claim button, the information dialog's main button.
    private const float FirstDayX = -228, FirstDayY = -2; // above the day's number
    private const float ClaimX = 0, ClaimY = -226;
    private const float InfoButtonX = 0, InfoButtonY = -176;

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "gridlark-remind-" + Guid.NewGuid().ToString("N"));
    private GridlarkServer _server = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_folder);
        _server = await GridlarkServerHost.StartAsync(new ServerOptions
        {
            Urls = "http://127.0.0.1:0", DataFolder = Path.Combine(_folder, "server"), PasswordIterations = 1000,
            LoginRequestsPerMinute = 100_000, OperatorKey = OperatorKey,
        });
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private string StandInManager()
    {
        var bin = Path.Combine(_folder, "bin");
        Directory.CreateDirectory(bin);
        var log = Path.Combine(_folder, "calls.log");
        foreach (var name in new[] { "systemctl", "systemd-run" })
        {
            var script = Path.Combine(bin, name);
            File.WriteAllText(script, $$"""
                #!/bin/sh
                printf '%s' "{{name}}" >> "{{log}}"
                for a in "$@"; do printf '\t%s' "$a" >> "{{log}}"; done
                printf '\n' >> "{{log}}"
                if [ "$2" = "is-system-running" ]; then echo running; fi
                exit 0
                """);
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        return bin;
    }

    private List<string[]> Calls()
    {
        var log = Path.Combine(_folder, "calls.log");
        return File.Exists(log) ? File.ReadAllLines(log).Select(l => l.Split('\t')).ToList() : [];
    }

    private static bool Amber((int R, int G, int B) c) => c.R > 240 && c.G is > 140 and < 190 && c.B < 60;

    [UiFact]
    public async Task A_player_sees_the_bonus_and_an_announcement_and_is_reminded_after_closing_the_window()
    {
        using var http = new HttpClient { BaseAddress = _server.Address };
        var registered = DataObject.Parse(await (await http.PostAsJsonAsync("api/register",
            new { userName = "wren@example.test", displayName = "Wren", password = "secret-password-1" })).Content.ReadAsStringAsync())!;
        using var bus = new PrivateSessionBus();
        var bin = StandInManager();
        // The sign-in kept from an earlier run, as the sign-in screens leave it.
        var data = Path.Combine(_folder, "data");
        var profile = Path.Combine(data, "gridlark");
        Directory.CreateDirectory(profile);
        new TokenFile(Path.Combine(profile, "session.json")).Save(registered.GetString("authToken")!, registered.GetString("userId"));
        using var display = XvfbSession.Start();
        using var game = GameProcess.Start("src/Gridlark", ["--Backend:Address=" + _server.Address], display, new Dictionary<string, string>
        {
            ["XDG_DATA_HOME"] = data,
            ["PATH"] = bin + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH"),
            ["DBUS_SESSION_BUS_ADDRESS"] = bus.Address,
        });
        game.WaitForWindow("Gridlark");
        Assert.True(game.WaitForOutput(l => l.Contains("Reminders: per-user timers of the service manager"), Wait), "the service manager was not found");

        // The first sign-in of the day: the bonus dialog with its claim button.
        Assert.True(game.WaitForOutput(l => l.Contains("SPAM: 1"), Wait), "no reminder permission arrived");
        Assert.True(game.WaitForPixel(FirstDayX, FirstDayY, Amber, Wait), "the bonus dialog did not show");

        // The operator's announcement, on top of the bonus.
        using var announce = new HttpRequestMessage(HttpMethod.Post, "admin/announce") { Content = JsonContent.Create(new { title = "Winter cup", body = "Play this week!" }) };
        announce.Headers.Add("X-Operator-Key", OperatorKey);
        Assert.True((await http.SendAsync(announce)).IsSuccessStatusCode);
        Assert.True(game.WaitForPixel(InfoButtonX, InfoButtonY, Amber, Wait), "the announcement did not show");
        game.Click(InfoButtonX, InfoButtonY);
        // Closing the announcement uncovers the bonus, still there to claim.
        Assert.True(game.WaitForPixel(InfoButtonX, InfoButtonY, c => !Amber(c), Wait), "the announcement did not close");
        Assert.True(game.WaitForPixel(FirstDayX, FirstDayY, Amber, Wait), "the bonus was hidden");
        game.Click(ClaimX, ClaimY);
        Assert.True(game.WaitForOutput(l => l.Contains("ExtraPoints_DailyBonus"), Wait), "the bonus was not claimed");

        // The menu cancelled the reminders when it started; closing the window schedules them.
        Assert.Contains(Calls(), c => c is ["systemctl", "--user", "stop", "--quiet", "gridlark-reminder-30.timer"]);
        game.Signal(15);
        Assert.Equal(0, game.WaitForExit(Wait));
        var runs = Calls().Where(c => c[0] == "systemd-run").ToList();
        Assert.Equal(["gridlark-reminder-11", "gridlark-reminder-33", "gridlark-reminder-77", "gridlark-reminder-10",
            "gridlark-reminder-22", "gridlark-reminder-55", "gridlark-reminder-88", "gridlark-reminder-30"],
            runs.Select(r => r.First(a => a.StartsWith("--unit=", StringComparison.Ordinal))["--unit=".Length..]));

        // The first reminder falls due: the service manager starts the entry it was given.
        var command = runs[0].SkipWhile(a => a != "--").Skip(1).ToArray();
        var start = new System.Diagnostics.ProcessStartInfo(command[0]) { UseShellExecute = false, RedirectStandardError = true };
        foreach (var argument in command.Skip(1)) start.ArgumentList.Add(argument);
        start.Environment["DBUS_SESSION_BUS_ADDRESS"] = bus.Address;
        using (var entry = System.Diagnostics.Process.Start(start)!)
        {
            var error = entry.StandardError.ReadToEndAsync();
            Assert.True(entry.WaitForExit(60_000));
            Assert.True(entry.ExitCode == 0, error.Result);
        }
        var shown = Assert.Single(bus.Service.WaitFor(1));
        Assert.Equal(("Hey,", "your daily bonus is waiting for you! Tap here to collect it :)"), (shown.Summary, shown.Body));
    }
}
