namespace Gridlark.Server.Social;

/// <summary>
/// Settings of the social network the server signs players in with (configuration section "Social"). With no provider
/// address the server hosts a small stand-in provider of its own under /social and checks tokens with it directly.
/// </summary>
public sealed class SocialOptions
{
    /// <summary>Address of the provider that issued the players' access tokens; empty = the stand-in of this server.</summary>
    public string ProviderAddress { get; set; } = "";

    /// <summary>The game's app id at the provider; tokens issued to another app are refused.</summary>
    public string AppId { get; set; } = "gridlark-desktop";

    /// <summary>The name the stand-in's sign-in page shows for <see cref="AppId"/>.</summary>
    public string AppName { get; set; } = "Gridlark";

    /// <summary>Whether this server serves the stand-in provider's pages (sign-in, token, profile, pictures, app requests).</summary>
    public bool HostStandIn { get; set; } = true;

    /// <summary>Address put into the stand-in's picture links; empty = the first address the server listens on.</summary>
    public string PublicAddress { get; set; } = "";

    /// <summary>Lifetime of a sign-in code handed to the game's loopback redirect.</summary>
    public int CodeSeconds { get; set; } = 120;

    /// <summary>Lifetime of an access token of the stand-in.</summary>
    public int TokenMinutes { get; set; } = 60;

    /// <summary>The provider address as an absolute http(s) URI with a trailing slash, or null for the stand-in here.</summary>
    public Uri? ProviderUri()
    {
        if (string.IsNullOrWhiteSpace(ProviderAddress)) return null;
        if (!Uri.TryCreate(ProviderAddress.Trim(), UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            throw new InvalidOperationException($"Social:ProviderAddress must be an http or https address, not '{ProviderAddress}'.");
        return uri.AbsoluteUri.EndsWith('/') ? uri : new Uri(uri.AbsoluteUri + "/");
    }
}
