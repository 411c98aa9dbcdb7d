namespace Gridlark.Platform;

/// <summary>The social-network client: initialisation, the app-activation report, login with read permissions and
/// its access token, logout, and app requests (invitations).</summary>
public interface ISocialClient
{
    bool IsInitialized { get; }

    /// <summary>Starts initialisation; <paramref name="onInitComplete"/> runs on the main thread when it is done.</summary>
    void Init(Action onInitComplete);

    /// <summary>Reports that the app was started or brought to the front.</summary>
    void ActivateApp();

    bool IsLoggedIn { get; }

    /// <summary>The access token of the logged-in user, or null.</summary>
    string? AccessToken { get; }

    /// <summary>Logs in asking for <paramref name="permissions"/>; the callback gets the token, or null and an error.</summary>
    void LogInWithReadPermissions(IEnumerable<string> permissions, Action<string?, string?> callback);

    void LogOut();

    /// <summary>Sends an app request (invitation) with <paramref name="message"/>; the callback gets an error or null.</summary>
    void AppRequest(string message, Action<string?> callback);
}
