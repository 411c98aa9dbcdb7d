namespace Gridlark.Platform;

/// <summary>
/// The addresses of our services and web pages, all settings. A value may be absolute (http or https) or a path
/// relative to the game server ("contact", "help"), which is how the defaults reach the server the game already
/// talks to. An unset value turns its feature off: no contact address, no update check, no link button.
/// </summary>
public sealed class GameLinks
{
    public const string ContactEndpointKey = "Contact:Endpoint";
    public const string VersionEndpointKey = "Update:VersionEndpoint";
    public const string DownloadPageKey = "Update:DownloadPage";
    public const string HelpPageKey = "Links:HelpPage";
    public const string WebsiteKey = "Links:Website";
    public const string PrivacyPolicyKey = "Links:PrivacyPolicy";
    public const string LandingPageKey = "Share:LandingPage";
    public const string MessengerShareKey = "Share:MessengerShareUrl";

    private readonly GameSettings _settings;
    private readonly Func<Uri?> _server;

    /// <param name="settings">Where the addresses are configured.</param>
    /// <param name="server">The game server's address once it is known (null before).</param>
    public GameLinks(GameSettings settings, Func<Uri?> server)
    {
        _settings = settings;
        _server = server;
    }

    /// <summary>Whether the setting holds anything; a button for an unset address is not shown.</summary>
    public bool IsSet(string key) => !string.IsNullOrWhiteSpace(_settings.Get(key));

    /// <summary>The setting as an absolute http(s) address: as configured, or relative to the game server. Null when
    /// unset, when it is relative and the server is not known yet, or when it is not such an address.</summary>
    public string? Resolve(string key) => Resolve(_settings.Get(key), _server());

    /// <summary>A configured value (not a key) resolved as <see cref="Resolve(string)"/> resolves settings.</summary>
    public string? ResolveValue(string? value) => Resolve(value, _server());

    public static string? Resolve(string? value, Uri? server)
    {
        if (string.IsNullOrWhiteSpace(value)) return null;
        value = value.Trim();
        if (Uri.TryCreate(value, UriKind.Absolute, out var absolute) && absolute.Scheme is "http" or "https")
            return absolute.AbsoluteUri;
        // Only a plain path may be relative: "mailto:x" or "//host/x" must not be read as one.
        if (server is null || value.Contains(':') || value.StartsWith("//", StringComparison.Ordinal)) return null;
        return Uri.TryCreate(server, value.TrimStart('/'), out var relative) ? relative.AbsoluteUri : null;
    }
}
