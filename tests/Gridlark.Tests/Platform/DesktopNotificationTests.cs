/*
 * Exercises notifications and both ways of keeping reminders. DBusNotifier talks to a private bus,
 * while Reminders.Create picks UserTimerReminders or FileReminders by what it finds in the folder
 * given as path. StandIn fills that folder with logging scripts, Calls reads their log, and
 * RunEntry plays the service manager by starting a logged command. Pending reminders and shown ids
 * are kept in the profile folder, so a second object on the same profile acts as a later run of
 * the game, and the fake clock moves time on without waiting.
 */
using System.Diagnostics;
using Gridlark.Platform;

namespace Gridlark.Tests.Platform;

/// <summary>Notifications through a real session bus and reminders through the user's service manager (a stand-in
/// program on the search path that records its arguments), or the profile's file when there is none.</summary>
public sealed class DesktopNotificationTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "gridlark-notify-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Notifiers and reminders in a test all report here, so one assertion on this list covers them
    /// together.
    /// </summary>
    private readonly List<string> _warnings = [];
    private readonly FakeClock _clock = new();

    public DesktopNotificationTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, true);
        }
        catch (IOException)
        {
        }
    }

    private string Profile => Path.Combine(_folder, "profile");

    [Fact]
    public void The_desktop_service_receives_title_and_body_and_the_same_id_replaces_the_shown_one()
    {
        using var bus = new PrivateSessionBus();
        using (var notifier = new DBusNotifier(bus.Address, Profile, _warnings.Add))
        {
            Assert.True(notifier.Show(11, "Gridlark", "Kite challenges you to a game!"));
            Assert.True(notifier.Show(33, "Hey,", "your daily bonus is waiting"));
        }
        // A later process of the same profile (the reminder entry, the next run) still replaces by id.
        using (var later = new DBusNotifier(bus.Address, Profile, _warnings.Add))
        {
            Assert.True(later.Show(11, "Gridlark", "Rook took a turn"));
        }
        var received = bus.Service.WaitFor(3);
        // The service numbers new notifications from 1, so the first two are sent with 0 and
        // answered 1 and 2. The third reuses id 11 and must therefore carry 1, which its new
        // notifier can only know from the profile.
        Assert.Equal(
            [("Gridlark", 0u, "Gridlark", "Kite challenges you to a game!"), ("Gridlark", 0u, "Hey,", "your daily bonus is waiting"),
             ("Gridlark", received[0].AnsweredId, "Gridlark", "Rook took a turn")],
            received.Select(r => (r.App, r.ReplacesId, r.Summary, r.Body)));
        Assert.NotEqual(received[0].AnsweredId, received[1].AnsweredId);
        Assert.Empty(_warnings);
    }

    /// <summary>
    /// No address at all and an address nobody listens on must behave alike: each Show returns
    /// false, but only the first one warns.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("unix:path=/nonexistent/gridlark-bus")]
    public void Without_a_session_bus_the_notifier_says_so_once_and_goes_on(string address)
    {
        var notifier = new DBusNotifier(address, Profile, _warnings.Add);
        Assert.False(notifier.Show(11, "a", "b"));
        Assert.False(notifier.Show(33, "c", "d"));
        Assert.Single(_warnings);
    }

    /// <summary>A stand-in service manager: systemctl and systemd-run that record their arguments, one line per call.</summary>
    private string StandIn(bool running = true)
    {
        var bin = Path.Combine(_folder, "bin");
        Directory.CreateDirectory(bin);
        var log = Path.Combine(_folder, "calls.log");
        // Anything but "running" in answer to is-system-running makes the manager count as
        // unusable, even though its programs are installed.
        var state = running ? "running" : "offline";
        foreach (var name in new[] { "systemctl", "systemd-run" })
        {
            var script = Path.Combine(bin, name);
            // With two dollar signs only doubled braces are filled in, so the shell's own $ and
            // quotes pass through, and the closing quotes' indent is stripped so that #! starts
            // the file. Arguments are joined by tabs to keep those with spaces whole. The script
            // looks at $2 because --user comes first.
            File.WriteAllText(script, $$"""
                #!/bin/sh
                printf '%s' "{{name}}" >> "{{log}}"
                for a in "$@"; do printf '\t%s' "$a" >> "{{log}}"; done
                printf '\n' >> "{{log}}"
                if [ "$2" = "is-system-running" ]; then echo {{state}}; fi
                exit 0
                """);
            // Without the execute bit the scripts could not be started as programs.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        return bin;
    }

    private List<string[]> Calls()
    {
        var log = Path.Combine(_folder, "calls.log");
        // No log means that neither program was called, which reads as an empty list.
        return File.Exists(log) ? File.ReadAllLines(log).Select(l => l.Split('\t')).ToList() : [];
    }

    [Fact]
    public void With_a_user_service_manager_each_reminder_is_a_timer_named_after_its_id_whose_entry_shows_it()
    {
        using var bus = new PrivateSessionBus();
        var bin = StandIn();
        var notifier = new DBusNotifier(bus.Address, Profile, _warnings.Add);
        var modes = new List<string>();
        var reminders = Reminders.Create(Profile, "alice", notifier, _clock, modes.Add, _warnings.Add, path: bin);
        Assert.IsType<UserTimerReminders>(reminders);
        Assert.Equal("Reminders: per-user timers of the service manager", Assert.Single(modes));

        // Id 11 is scheduled twice with different delays, so the log can show the replacement: 25
        // hours is 90000 seconds and 24 hours is 86400.
        reminders.Schedule(new LocalNotification(11, "Hey,", "your daily bonus is waiting", TimeSpan.FromHours(25)));
        reminders.Schedule(new LocalNotification(11, "Hey,", "your daily bonus is waiting", TimeSpan.FromHours(24)));
        reminders.Schedule(new LocalNotification(22, "Haven't seen you", "Come and play", TimeSpan.FromHours(51)));
        reminders.Cancel(22);
        // The log is complete only once the commands have run, so they are given up to 20 seconds
        // before it is read.
        reminders.Flush(TimeSpan.FromSeconds(20));

        var calls = Calls().Skip(1).ToList(); // the first asks whether the manager runs
        // Scheduling stops any timer of that id before starting the new one, so id 11 fills
        // entries 0 to 3 as stop, run, stop, run, and cancelling 22 comes last.
        Assert.Equal(["systemctl", "--user", "stop", "--quiet", "gridlark-alice-reminder-11.timer"], calls[0]);
        var run = calls[1];
        Assert.Equal("systemd-run", run[0]);
        Assert.Contains("--user", run);
        Assert.Contains("--unit=gridlark-alice-reminder-11", run);
        Assert.Contains("--on-active=90000s", run);
        Assert.Equal("systemd-run", calls[3][0]);
        Assert.Contains("--on-active=86400s", calls[3]); // the second replaces the first: its timer was stopped first
        Assert.Equal(["systemctl", "--user", "stop", "--quiet", "gridlark-alice-reminder-22.timer"], calls[^1]);
        // No text of the reminder travels on the command line.
        Assert.DoesNotContain(calls.SelectMany(c => c), a => a.Contains("daily bonus") || a.Contains("Haven't"));
        // Id 11 is pending once despite two Schedule calls, and the cancelled 22 is gone.
        var pending = new PendingReminders(Profile).All();
        Assert.Equal([11], pending.Select(p => p.Id));

        // The service manager later starts the entry it was given: it shows the reminder and forgets it.
        var command = run.SkipWhile(a => a != "--").Skip(1).ToArray();
        var (code, output) = RunEntry(command, bus.Address);
        Assert.True(code == 0, output);
        var shown = Assert.Single(bus.Service.WaitFor(1));
        Assert.Equal(("Gridlark", "Hey,", "your daily bonus is waiting"), (shown.App, shown.Summary, shown.Body));
        Assert.Empty(new PendingReminders(Profile).All());
        // A cancelled (or already shown) reminder's entry shows nothing.
        Assert.Equal(0, RunEntry(command, bus.Address).Code);
        // A wrongly repeated notification would need a moment to arrive, and its absence cannot be
        // waited for in any other way.
        Thread.Sleep(200);
        Assert.Single(bus.Service.Received);
    }

    private static (int Code, string Output) RunEntry(string[] command, string busAddress)
    {
        var start = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in command.Skip(1))
        {
            start.ArgumentList.Add(argument);
        }
        // The child process learns of the private bus only through this variable; otherwise it
        // would use the bus of the person running the tests.
        start.Environment["DBUS_SESSION_BUS_ADDRESS"] = busAddress;
        using var process = Process.Start(start)!;
        // Both streams are read while the process runs, because a child that fills an unread pipe
        // blocks and would never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(60_000), "the reminder entry did not end");
        return (process.ExitCode, output.Result + error.Result);
    }

    /// <summary>
    /// The first case has no service manager programs at all; in the second they exist but report
    /// "offline". Both must fall back to the file.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Without_a_running_manager_reminders_wait_in_the_profile_and_those_due_show_at_the_next_start(bool installed, bool running)
    {
        using var bus = new PrivateSessionBus();
        var bin = installed ? StandIn(running) : Path.Combine(_folder, "empty");
        var modes = new List<string>();
        var first = Reminders.Create(Profile, null, new DBusNotifier(bus.Address, Profile, _warnings.Add), _clock, modes.Add, _warnings.Add, path: bin);
        var file = Assert.IsType<FileReminders>(first);
        Assert.StartsWith("Reminders: kept in " + Path.Combine(Profile, PendingReminders.FileName), Assert.Single(modes));
        first.Schedule(new LocalNotification(11, "Hey,", "bonus", TimeSpan.FromHours(25)));
        first.Schedule(new LocalNotification(33, "Hey,", "bonus in three days", TimeSpan.FromHours(73)));
        first.Schedule(new LocalNotification(22, "Extra", "cancelled", TimeSpan.FromHours(1)));
        first.Cancel(22);
        Assert.Equal(0, file.ShowDue());

        // The game was closed for a day and a bit: the next start shows the one that fell due, and only once.
        _clock.Advance(TimeSpan.FromHours(26));
        // At 26 hours the reminder set for 25 is due, the one for 73 is not, and 22 was cancelled,
        // so exactly one shows. Showing it removes it, hence 0 on the second call.
        var next = (FileReminders)Reminders.Create(Profile, null, new DBusNotifier(bus.Address, Profile, _warnings.Add), _clock, _ => { }, _warnings.Add, path: bin);
        Assert.Equal(1, next.ShowDue());
        Assert.Equal(0, next.ShowDue());
        var shown = Assert.Single(bus.Service.WaitFor(1));
        Assert.Equal(("Hey,", "bonus"), (shown.Summary, shown.Body));
        Assert.Equal([33], new PendingReminders(Profile).All().Select(r => r.Id));
        Assert.Empty(_warnings);
    }

    [Fact]
    public void A_profile_folder_the_service_manager_would_misread_keeps_its_reminders_in_the_file()
    {
        var folder = Path.Combine(_folder, "100%done");
        var chosen = Reminders.Create(folder, null, new DBusNotifier(null, folder, _warnings.Add), _clock, _ => { }, _warnings.Add, path: StandIn());
        Assert.IsType<FileReminders>(chosen);
    }

    [Fact]
    public void A_message_without_a_delay_is_shown_at_once_on_either_path()
    {
        using var bus = new PrivateSessionBus();
        var notifier = new DBusNotifier(bus.Address, Profile, _warnings.Add);
        var timers = Reminders.Create(Profile, null, notifier, _clock, _ => { }, _warnings.Add, path: StandIn());
        // A zero delay skips the timer and goes straight to the notifier, as the missing
        // systemd-run call confirms below.
        timers.Schedule(new LocalNotification(11, "Gridlark", "pushed", TimeSpan.Zero));
        timers.Flush(TimeSpan.FromSeconds(10));
        var file = Reminders.Create(Profile, null, notifier, _clock, _ => { }, _warnings.Add, path: Path.Combine(_folder, "none"));
        file.Schedule(new LocalNotification(11, "Gridlark", "pushed again", TimeSpan.Zero));
        var received = bus.Service.WaitFor(2);
        Assert.Equal(["pushed", "pushed again"], received.Select(r => r.Body));
        // Both paths share one notifier and id 11, so the second message replaces the first on
        // screen.
        Assert.Equal(received[0].AnsweredId, received[1].ReplacesId);
        Assert.DoesNotContain(Calls(), c => c[0] == "systemd-run");
    }
}
