using Microsoft.Extensions.Configuration;

namespace Gridlark.Platform;

/// <summary>The game's settings: appsettings.json beside the executable, then GRIDLARK_ environment variables
/// (GRIDLARK_Backend__Address), then the command line (--Backend:Address=http://host:port/).</summary>
public static class GameSettings
{
    public const string BackendAddress = "Backend:Address";
    public const string BackendPort = "Backend:Port";
    public const string BackendDataFolder = "Backend:DataFolder";

    public static IConfiguration Load(IEnumerable<string> commandLine) => new ConfigurationBuilder()
        .SetBasePath(AppContext.BaseDirectory)
        .AddJsonFile("appsettings.json", optional: true, reloadOnChange: false)
        .AddEnvironmentVariables("GRIDLARK_")
        .AddCommandLine(commandLine.ToArray())
        .Build();

    /// <summary>Settings with nothing in them (tests, or a run without configuration).</summary>
    public static IConfiguration Empty() => new ConfigurationBuilder().Build();

    /// <summary>The embedded server's preferred port, or null for the default; a value that is not a port is an error.</summary>
    public static int? Port(IConfiguration settings)
    {
        var text = settings[BackendPort];
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }
        if (!int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535)
        {
            throw new FormatException($"{BackendPort} must be a port number (1-65535), not '{text}'.");
        }
        return port;
    }
}
