namespace Gridlark.Platform;

/// <summary>The social-network client: initialisation, the app-activation report, login with read permissions and
/// its access token, logout, app requests (invitations) and the public picture address of a user. Every callback runs
/// on the main thread.</summary>
public interface ISocialClient
{
    bool IsInitialized { get; }

    /// <summary>Starts initialisation; <paramref name="onInitComplete"/> runs when it is done, whether or not it worked
    /// (ask <see cref="IsInitialized"/>). <paramref name="onHideGame"/> is told false when the client's own sign-in
    /// window covers the game and true when the game is shown again.</summary>
    void Init(Action onInitComplete, Action<bool>? onHideGame = null);

    /// <summary>Reports that the app was started or brought to the front.</summary>
    void ActivateApp();

    /// <summary>Whether a user is signed in with a current access token.</summary>
    bool IsLoggedIn { get; }

    /// <summary>The access token of the signed-in user, or null.</summary>
    SocialAccessToken? CurrentAccessToken { get; }

    /// <summary>Signs in asking for <paramref name="permissions"/>; the callback gets the result, also when the user
    /// cancelled or the sign-in failed.</summary>
    void LogInWithReadPermissions(IEnumerable<string> permissions, Action<SocialLoginResult> callback);

    /// <summary>Told, on the main thread, an address for the player to open by hand when a sign-in could not open the
    /// system browser; the sign-in then keeps waiting for that address instead of failing. Unset: the sign-in fails.</summary>
    Action<string>? OpenByHand { get => null; set { } }

    void LogOut();

    /// <summary>Opens the network's app request (invitation) with <paramref name="message"/>, no preset recipients and
    /// no filters; the callback gets the result: the recipients picked, a cancel, or an error.</summary>
    void AppRequest(string message, Action<SocialAppRequestResult> callback);

    /// <summary>The public profile picture address of a user of the network, or null when there is none.</summary>
    string? ProfilePictureUrl(string userId);
}

/// <summary>An access token: its text, the user it belongs to, and when it expires.</summary>
public sealed record SocialAccessToken(string TokenString, string UserId, DateTimeOffset ExpirationTime)
{
    /// <summary>Never prints the token text, so a token cannot end up in a log by accident.</summary>
    public override string ToString() => $"{{ UserId = {UserId}, ExpirationTime = {ExpirationTime:O}, TokenString = (hidden) }}";
}

/// <summary>What a sign-in ended with: a token, or cancelled, or an error.</summary>
public sealed record SocialLoginResult(SocialAccessToken? AccessToken, bool Cancelled, string? Error)
{
    public static SocialLoginResult Failed(string error) => new(null, false, error);

    public static readonly SocialLoginResult CancelledByUser = new(null, true, null);

    /// <summary>The result as text for the log; the token text is left out.</summary>
    public string RawResult =>
        AccessToken is { } t ? $"{{\"user_id\":\"{t.UserId}\",\"expires\":\"{t.ExpirationTime:O}\",\"access_token\":\"(hidden)\"}}"
        : Cancelled ? "{\"cancelled\":true}"
        : $"{{\"error\":\"{Error}\"}}";

    public override string ToString() => RawResult;
}

/// <summary>What an app request ended with: the request's id and the recipients the player picked (a list that may be
/// empty), or cancelled, or an error.</summary>
public sealed record SocialAppRequestResult(string? RequestId, IReadOnlyList<string>? To, bool Cancelled, string? Error)
{
    public static SocialAppRequestResult Failed(string error) => new(null, null, false, error);

    public static readonly SocialAppRequestResult CancelledByUser = new(null, null, true, null);

    /// <summary>The result as the network reports it, for the log.</summary>
    public string RawResult => System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, object?>
    {
        ["request"] = RequestId, ["to"] = To, ["cancelled"] = Cancelled ? true : null, ["error"] = Error,
    }.Where(p => p.Value is not null).ToDictionary(p => p.Key, p => p.Value));

    public override string ToString() => RawResult;
}
