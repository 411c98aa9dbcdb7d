using Gridlark;
using Gridlark.Engine;
using Gridlark.Engine.Raylib;
using Gridlark.Shell;

// Options: --profile NAME keeps a second window's preferences apart from the first;
// --quit-after SECONDS ends the run by itself (benchmarks and smoke tests).
string? profile = Environment.GetEnvironmentVariable("GRIDLARK_PROFILE");
double quitAfter = 0;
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
        default:
            Console.Error.WriteLine($"Unknown option '{args[i]}'. Options: --profile NAME, --quit-after SECONDS.");
            return 2;
    }
}

// The profile names a folder; only plain names are accepted.
if (profile is not null && (profile.Length is 0 or > 40 || !profile.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_')))
{
    Console.Error.WriteLine("The profile name may hold only letters, digits, '-' and '_' (at most 40).");
    return 2;
}

if (!DisplayCheck.HasDisplay(out var reason))
{
    Console.Error.WriteLine(reason);
    return 1;
}

using var engine = new GameEngine(new EngineOptions { Profile = profile });
GridlarkApp.Configure(engine);
return RaylibHost.Run(engine, GridlarkApp.Title, SceneNames.MainScreen, new RaylibHostOptions { QuitAfterSeconds = quitAfter });
