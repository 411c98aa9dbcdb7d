using System.Net.Http.Headers;
using Gridlark.Backend;
using Gridlark.Server.Services;

namespace Gridlark.Server.Social;

/// <summary>
/// Checks a player's access token with the provider that issued it: the stand-in of this server directly, or the
/// provider at the configured address over HTTP (its /social/me). A token issued to another app is refused.
/// </summary>
public sealed class SocialProviderValidator : ISocialTokenValidator
{
    /// <summary>
    /// One client serves every instance, so connections are reused. Its 10-second timeout surfaces
    /// as an OperationCanceledException, which ValidateAsync turns into null.
    /// </summary>
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10) };

    private readonly SocialOptions _options;
    private readonly SocialStandIn? _local;
    private readonly Uri? _provider;

    public SocialProviderValidator(SocialOptions options, SocialStandIn? local)
    {
        _options = options;
        _local = local;
        _provider = options.ProviderUri();
    }

    /// <summary>The validator and, when this server hosts it, the stand-in provider for a server's settings.</summary>
    public static (ISocialTokenValidator Validator, SocialStandIn? StandIn) For(ServerOptions server)
    {
        var social = server.Social;
        var standIn = social.HostStandIn ? new SocialStandIn(social, server) : null;
        var local = social.ProviderUri() is null ? standIn : null;
        ISocialTokenValidator validator = local is null && social.ProviderUri() is null
            ? new NoSocialNetwork()
            : new SocialProviderValidator(social, local);
        return (validator, standIn);
    }

    public async Task<SocialIdentity?> ValidateAsync(string accessToken, CancellationToken cancel)
    {
        if (string.IsNullOrEmpty(accessToken) || accessToken.Length > 200) return null;
        if (_provider is null)
        {
            var profile = _local?.Profile(accessToken);
            return profile is null || profile.AppId != _options.AppId ? null : new SocialIdentity(profile.Id, profile.Name, profile.PictureUrl);
        }
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(_provider, "social/me"));
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", accessToken);
            using var response = await Http.SendAsync(request, cancel);
            if (!response.IsSuccessStatusCode) return null;
            var data = DataObject.Parse(await response.Content.ReadAsStringAsync(cancel));
            var id = data?.GetString("id");
            var name = data?.GetString("name");
            // The reply comes from another server, so id, name and app are checked before use; an
            // empty name passes, a missing one does not.
            if (data is null || string.IsNullOrEmpty(id) || id.Length > 128 || name is null || data.GetString("app_id") != _options.AppId) return null;
            var picture = data.GetData("picture")?.GetString("url");
            // A missing or unsuitable picture costs only the picture, not the sign-in.
            return new SocialIdentity(id, name, IsWebAddress(picture) ? picture : null);
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException)
        {
            return null;
        }
    }

    private static bool IsWebAddress(string? url) =>
        url is { Length: <= 512 } && Uri.TryCreate(url, UriKind.Absolute, out var u) && u.Scheme is "http" or "https";
}
