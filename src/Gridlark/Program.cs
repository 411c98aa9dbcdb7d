using Gridlark;
using Gridlark.Engine;
using Gridlark.Engine.Raylib;
using Gridlark.Platform;
using Gridlark.Shell;

// Options: --profile NAME (or GRIDLARK_PROFILE) gives a window its own preferences, sign-in and log, so two windows
// on one machine are two players; --quit-after SECONDS ends the run by itself (benchmarks and smoke tests).
// Settings such as --Backend:Address=http://host:port/ go to the configuration (see appsettings.json).
// --notify ID --data-folder FOLDER is the reminder entry the user's service manager starts: it shows one pending
// reminder of that profile folder and exits, with no window.
string? profile = Environment.GetEnvironmentVariable("GRIDLARK_PROFILE");
double quitAfter = 0;
string? notifyId = null;
string? notifyFolder = null;
var settingArgs = new List<string>();
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--profile" when i + 1 < args.Length:
            profile = args[++i];
            break;
        case "--quit-after" when i + 1 < args.Length
            && double.TryParse(args[i + 1], System.Globalization.NumberStyles.Float,
                System.Globalization.CultureInfo.InvariantCulture, out var seconds) && seconds >= 0:
            quitAfter = seconds;
            i++;
            break;
        case Reminders.NotifyOption when i + 1 < args.Length:
            notifyId = args[++i];
            break;
        case Reminders.DataFolderOption when i + 1 < args.Length:
            notifyFolder = args[++i];
            break;
        case var setting when setting.StartsWith("--", StringComparison.Ordinal) && setting.Contains(':'):
            settingArgs.Add(setting);
            if (!setting.Contains('=') && i + 1 < args.Length)
            {
                settingArgs.Add(args[++i]);
            }
            break;
        default:
            Console.Error.WriteLine($"Unknown option '{args[i]}'. Options: --profile NAME, --quit-after SECONDS, --Section:Key=VALUE, --notify ID --data-folder FOLDER.");
            return 2;
    }
}

if (notifyId is not null)
{
    return Reminders.RunNotifyEntry(notifyId, notifyFolder ?? "", folder => DBusNotifier.ForSession(folder, Console.Error.WriteLine), Console.Error);
}

// The profile names a folder beside the shared server data; only plain names are accepted.
if (string.IsNullOrEmpty(profile))
{
    profile = null;
}
if (profile is not null && (profile.Length > 40 || !profile.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_')
                            || profile.Equals("server", StringComparison.OrdinalIgnoreCase)))
{
    Console.Error.WriteLine("The profile name may hold only letters, digits, '-' and '_' (at most 40), and may not be 'server'.");
    return 2;
}

var settings = GameSettings.FromProcess(message => Console.Error.WriteLine(message)).WithCommandLine(settingArgs);
try
{
    new BackendSettings { Address = settings.Get(BackendSettings.AddressKey), TokenFilePath = "-" }.ConfiguredAddress();
    BackendSettings.ParsePort(settings.Get(BackendSettings.PortKey));
}
catch (FormatException e)
{
    Console.Error.WriteLine("Settings: " + e.Message);
    return 2;
}

if (!DisplayCheck.HasDisplay(out var reason))
{
    Console.Error.WriteLine(reason);
    return 1;
}

using var engine = new GameEngine(new EngineOptions { Profile = profile });
engine.Services.Register(settings);
GridlarkApp.StartBackend(engine);
GridlarkApp.StartNotifications(engine, profile);
GridlarkApp.Configure(engine);
try
{
    // Two windows of two profiles are told apart by their titles.
    var title = profile is null ? GridlarkApp.Title : $"{GridlarkApp.Title} ({profile})";
    return RaylibHost.Run(engine, title, SceneNames.MainScreen, new RaylibHostOptions { QuitAfterSeconds = quitAfter });
}
finally
{
    GridlarkApp.Shutdown(engine);
}
