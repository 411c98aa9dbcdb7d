using Gridlark.Platform;

namespace Gridlark.Accounts;

/// <summary>How the game reaches the social network: settings "Social:ProviderAddress" (empty = the game server,
/// which hosts the stand-in provider), "Social:AppId" and "Social:PictureEndpoint" (a pattern where {0} is the user id,
/// relative to the provider address unless absolute).</summary>
public sealed class SocialSettings
{
    public const string ProviderAddressKey = "Social:ProviderAddress";
    public const string AppIdKey = "Social:AppId";
    public const string PictureEndpointKey = "Social:PictureEndpoint";

    public string? ProviderAddress { get; init; }

    public string AppId { get; init; } = "gridlark-desktop";

    public string PictureEndpoint { get; init; } = "social/users/{0}/picture";

    /// <summary>How long the game waits for the player to finish signing in in the browser.</summary>
    public TimeSpan SignInTimeout { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>Upper bound of one request to the provider.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(10);

    public static SocialSettings From(GameSettings? settings) => settings is null ? new SocialSettings() : new SocialSettings
    {
        ProviderAddress = settings.Get(ProviderAddressKey),
        AppId = settings.Get(AppIdKey, "gridlark-desktop"),
        PictureEndpoint = settings.Get(PictureEndpointKey, "social/users/{0}/picture"),
    };

    /// <summary>The configured provider as an absolute http(s) address with a trailing slash, or null when none (or
    /// not such an address) is configured.</summary>
    public Uri? ConfiguredProvider()
    {
        if (string.IsNullOrWhiteSpace(ProviderAddress)) return null;
        if (!Uri.TryCreate(ProviderAddress.Trim(), UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https")) return null;
        return uri.AbsoluteUri.EndsWith('/') ? uri : new Uri(uri.AbsoluteUri + "/");
    }
}
