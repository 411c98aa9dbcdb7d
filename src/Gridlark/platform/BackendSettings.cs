using Gridlark.Server;

namespace Gridlark.Platform;

/// <summary>How the game finds its backend: a configured address, or the server embedded in the game.</summary>
public sealed class BackendSettings
{
    public const string AddressKey = "Backend:Address";
    public const string PortKey = "Backend:Port";
    public const string DataFolderKey = "Backend:DataFolder";

    /// <summary>The embedded server's preferred port from its setting text; null (the default) when blank.
    /// A value that is not a port is an error, so a typo is reported.</summary>
    public static int? ParsePort(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }
        if (!int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535)
        {
            throw new FormatException($"{PortKey} must be a port number (1-65535), not '{text}'.");
        }
        return port;
    }

    /// <summary>Address of a standalone server (setting "Backend:Address"); empty means the embedded default.</summary>
    public string? Address { get; init; }

    /// <summary>The file that keeps the sign-in of this profile across runs (owner-only).</summary>
    public required string TokenFilePath { get; init; }

    /// <summary>Data folder of the embedded server: shared by every profile, so two windows meet in one database.</summary>
    public string ServerDataFolder { get; init; } = ServerOptions.DefaultDataFolder();

    /// <summary>Port the embedded server prefers (setting "Backend:Port").</summary>
    public int EmbeddedPort { get; init; } = EmbeddedServer.DefaultPort;

    /// <summary>How long a request sent while the server is still being found waits before it fails.</summary>
    public TimeSpan StartWait { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>How often a lost server is looked for again (and, for the embedded default, started again).</summary>
    public TimeSpan RecoveryInterval { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>Upper bound of one request.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>Adjusts the embedded server's settings (tests lower the password hashing cost).</summary>
    public Action<ServerOptions>? ConfigureEmbedded { get; init; }

    /// <summary>The configured address as an absolute http(s) URI with a trailing slash, or null for the embedded default.
    /// Throws on a value that is not such an address, so a typo is reported instead of silently using another server.</summary>
    public Uri? ConfiguredAddress()
    {
        if (string.IsNullOrWhiteSpace(Address))
        {
            return null;
        }
        if (!Uri.TryCreate(Address.Trim(), UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            throw new FormatException($"Backend:Address must be an http or https address, not '{Address}'.");
        }
        return uri.AbsoluteUri.EndsWith('/') ? uri : new Uri(uri.AbsoluteUri + "/");
    }

    /// <summary>The embedded server (no address configured) and a configured loopback address need no network.</summary>
    public static bool IsLocal(string? address)
    {
        if (string.IsNullOrWhiteSpace(address))
        {
            return true;
        }
        return Uri.TryCreate(address.Trim(), UriKind.Absolute, out var uri) && uri.IsLoopback;
    }
}
