using System.Globalization;

namespace Gridlark.Platform;

/// <summary>Chooses how reminders reach the player on this machine, and the executable's reminder entry.</summary>
public static class Reminders
{
    public const string NotifyOption = "--notify";
    public const string DataFolderOption = "--data-folder";

    /// <summary>Per-user timers where a user service manager runs, else the profile's file; on systems other than
    /// Linux, none. <paramref name="path"/> is the program search path (null: this process's PATH).</summary>
    public static ILocalNotifications Create(string dataFolder, string? profile, IDesktopNotifier notifier, TimeProvider clock,
        Action<string> info, Action<string> warn, string? path = null)
    {
        ILocalNotifications chosen;
        if (!OperatingSystem.IsLinux())
        {
            chosen = new UnavailableReminders(info);
        }
        else if (FindOnPath("systemctl", path) is { } systemctl && FindOnPath("systemd-run", path) is { } systemdRun
                 && NotifyCommand() is var command && !command.Append(dataFolder).Any(a => a.Contains('%'))
                 && UserTimerReminders.ManagerIsRunning(systemctl))
        {
            // A '%' would be read as one of the service manager's specifiers in the command it keeps, so such a
            // folder keeps its reminders in the file instead.
            chosen = new UserTimerReminders(systemdRun, systemctl, profile, command, dataFolder, notifier, clock, warn);
        }
        else
        {
            chosen = new FileReminders(new PendingReminders(dataFolder), notifier, clock);
        }
        info("Reminders: " + chosen.Mode);
        return chosen;
    }

    /// <summary>The full path of an executable found on the search path, or null.</summary>
    public static string? FindOnPath(string name, string? path = null)
    {
        path ??= Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var folder in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Path.IsPathRooted(folder))
            {
                continue; // a relative entry would depend on where the game was started
            }
            var candidate = Path.Combine(folder, name);
            if (File.Exists(candidate) && (OperatingSystem.IsWindows() || (File.GetUnixFileMode(candidate) & UnixFileMode.UserExecute) != 0))
            {
                return candidate;
            }
        }
        return null;
    }

    /// <summary>How the service manager starts this game's reminder entry: the game's own launcher beside its files,
    /// else the .NET host with the game's assembly.</summary>
    public static IReadOnlyList<string> NotifyCommand()
    {
        var folder = AppContext.BaseDirectory;
        var launcher = Path.Combine(folder, OperatingSystem.IsWindows() ? "Gridlark.exe" : "Gridlark");
        if (File.Exists(launcher))
        {
            return [launcher];
        }
        var host = Environment.ProcessPath is { } process && Path.GetFileNameWithoutExtension(process) == "dotnet"
            ? process
            : FindOnPath("dotnet") ?? "dotnet";
        return [host, Path.Combine(folder, "Gridlark.dll")];
    }

    /// <summary>The reminder entry: shows the pending reminder with this id from the profile's file and removes it.
    /// A reminder that is no longer there was cancelled or shown already. Returns the process exit code.</summary>
    public static int RunNotifyEntry(string idText, string dataFolder, Func<string, IDesktopNotifier> makeNotifier, TextWriter error)
    {
        if (!int.TryParse(idText, NumberStyles.None, CultureInfo.InvariantCulture, out var id) || !Path.IsPathRooted(dataFolder))
        {
            error.WriteLine("Usage: --notify ID --data-folder ABSOLUTE-FOLDER");
            return 2;
        }
        var reminder = new PendingReminders(dataFolder).Take(id);
        if (reminder is null)
        {
            return 0;
        }
        return makeNotifier(dataFolder).Show(reminder.Id, reminder.Title, reminder.Body) ? 0 : 1;
    }
}
