using System.Diagnostics;
using System.Globalization;

namespace Gridlark.Platform;

/// <summary>
/// Reminders through the user's service manager, so they fire after the game has closed: each is a transient per-user
/// timer named after its id ("gridlark-reminder-11", with the profile in the name when there is one) that starts the
/// executable's reminder entry (<c>--notify ID --data-folder FOLDER</c>), which shows it and exits. Scheduling an id
/// first stops its old timer, so a new one replaces it; cancelling stops it. The texts stay in the profile's reminder
/// file, so nothing the player or the server wrote travels on a command line. The service manager is asked on a
/// worker thread of its own, in order, so a pause never waits for it.
/// </summary>
public sealed class UserTimerReminders : ILocalNotifications
{
    private static readonly TimeSpan ProgramTimeout = TimeSpan.FromSeconds(10);

    private readonly string _systemdRun;
    private readonly string _systemctl;
    private readonly string _unitPrefix;
    private readonly IReadOnlyList<string> _notifyCommand;
    private readonly string _dataFolder;
    private readonly PendingReminders _pending;
    private readonly IDesktopNotifier _notifier;
    private readonly TimeProvider _clock;
    private readonly Action<string> _warn;
    private readonly IReadOnlyDictionary<string, string> _environment;
    private readonly object _gate = new();
    private Task _work = Task.CompletedTask;

    public UserTimerReminders(string systemdRun, string systemctl, string? profile, IReadOnlyList<string> notifyCommand,
        string dataFolder, IDesktopNotifier notifier, TimeProvider clock, Action<string> warn,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        _systemdRun = systemdRun;
        _systemctl = systemctl;
        _unitPrefix = string.IsNullOrEmpty(profile) ? "gridlark-reminder-" : "gridlark-" + profile + "-reminder-";
        _notifyCommand = notifyCommand;
        _dataFolder = dataFolder;
        _pending = new PendingReminders(dataFolder);
        _notifier = notifier;
        _clock = clock;
        _warn = warn;
        _environment = environment ?? PassedEnvironment();
    }

    public string Mode => "per-user timers of the service manager";

    public string UnitName(int id) => _unitPrefix + id.ToString(CultureInfo.InvariantCulture);

    public void Schedule(LocalNotification notification)
    {
        if (notification.Delay <= TimeSpan.Zero)
        {
            Enqueue(() => _notifier.Show(notification.Id, notification.Title, notification.Body));
            return;
        }
        _pending.Put(new PendingReminder(notification.Id, notification.Title, notification.Body, _clock.GetUtcNow() + notification.Delay));
        var unit = UnitName(notification.Id);
        var seconds = Math.Max(1, (long)Math.Ceiling(notification.Delay.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
        var arguments = new List<string> { "--user", "--unit=" + unit, "--on-active=" + seconds + "s", "--timer-property=AccuracySec=1s", "--collect", "--quiet" };
        foreach (var (name, value) in _environment)
        {
            arguments.Add("--setenv=" + name + "=" + value);
        }
        arguments.Add("--");
        arguments.AddRange(_notifyCommand);
        arguments.AddRange(["--notify", notification.Id.ToString(CultureInfo.InvariantCulture), "--data-folder", _dataFolder]);
        Enqueue(() =>
        {
            Stop(unit);
            var (code, output) = Run(_systemdRun, arguments);
            if (code != 0)
            {
                _warn($"The reminder {notification.Id} could not be scheduled ({code}): {output}");
            }
        });
    }

    public void Cancel(int id)
    {
        _pending.Remove(id);
        var unit = UnitName(id);
        Enqueue(() => Stop(unit));
    }

    public void Flush(TimeSpan limit)
    {
        Task work;
        lock (_gate)
        {
            work = _work;
        }
        if (!work.Wait(limit))
        {
            _warn("The service manager did not take every reminder in time.");
        }
    }

    // A unit that is not there (never scheduled, already fired) is no failure.
    private void Stop(string unit) => Run(_systemctl, ["--user", "stop", "--quiet", unit + ".timer"]);

    private void Enqueue(Action step)
    {
        lock (_gate)
        {
            _work = _work.ContinueWith(_ =>
            {
                try
                {
                    step();
                }
                catch (Exception e) when (e is IOException or InvalidOperationException or System.ComponentModel.Win32Exception)
                {
                    _warn("The service manager could not be asked: " + e.Message);
                }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    /// <summary>Runs a program with these arguments (no shell); returns its exit code and what it wrote.</summary>
    public static (int Code, string Output) Run(string program, IEnumerable<string> arguments)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        using var process = Process.Start(start) ?? throw new InvalidOperationException(program + " did not start");
        process.StandardInput.Close();
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(ProgramTimeout))
        {
            try
            {
                process.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException)
            {
            }
            return (-1, "timed out");
        }
        process.WaitForExit();
        return (process.ExitCode, (output.Result + error.Result).Trim());
    }

    /// <summary>Whether a per-user service manager answers through <paramref name="systemctl"/>.</summary>
    public static bool ManagerIsRunning(string systemctl)
    {
        try
        {
            var (_, output) = Run(systemctl, ["--user", "is-system-running"]);
            var state = output.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            return state is "running" or "degraded" or "starting" or "initializing" or "maintenance";
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    /// <summary>The variables the reminder entry needs that the service manager may not have: the session bus of
    /// this desktop, and where the .NET runtime lives.</summary>
    private static Dictionary<string, string> PassedEnvironment()
    {
        var passed = new Dictionary<string, string>();
        foreach (var name in new[] { "DBUS_SESSION_BUS_ADDRESS", "DOTNET_ROOT" })
        {
            // A value the service manager could misread (a line break, a specifier) is left to its own environment.
            if (Environment.GetEnvironmentVariable(name) is { Length: > 0 } value && !value.Contains('\n') && !value.Contains('%'))
            {
                passed[name] = value;
            }
        }
        return passed;
    }
}
