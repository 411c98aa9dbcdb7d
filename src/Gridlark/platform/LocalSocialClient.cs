namespace Gridlark.Platform;

/// <summary>
/// The social client of a machine without a social-network connection: it initialises at once, counts activations
/// for the log and refuses logins and invitations with a clear reason, so every caller's failure path is the one a
/// player sees when the network is unreachable.
/// </summary>
public sealed class LocalSocialClient : ISocialClient
{
    public const string NotAvailable = "Social network sign-in is not available on this machine.";

    private readonly Action<Action> _runOnMainThread;
    private readonly Action<string> _logInfo;

    /// <param name="runOnMainThread">Queues work for the next frame on the main thread.</param>
    /// <param name="logInfo">Information lines for the game's log.</param>
    public LocalSocialClient(Action<Action> runOnMainThread, Action<string> logInfo)
    {
        _runOnMainThread = runOnMainThread;
        _logInfo = logInfo;
    }

    public bool IsInitialized { get; private set; }

    public int Activations { get; private set; }

    public bool IsLoggedIn => false;

    public SocialAccessToken? CurrentAccessToken => null;

    public void Init(Action onInitComplete, Action<bool>? onHideGame = null)
    {
        IsInitialized = true;
        _runOnMainThread(onInitComplete);
    }

    public void ActivateApp()
    {
        Activations++;
        _logInfo("SOCIAL: app activated");
    }

    public void LogInWithReadPermissions(IEnumerable<string> permissions, Action<SocialLoginResult> callback) =>
        _runOnMainThread(() => callback(SocialLoginResult.Failed(NotAvailable)));

    public void LogOut()
    {
    }

    public void AppRequest(string message, Action<string?> callback) => _runOnMainThread(() => callback(NotAvailable));

    public string? ProfilePictureUrl(string userId) => null;
}
