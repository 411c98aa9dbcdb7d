using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Gridlark.Backend;
using Gridlark.Platform;

namespace Gridlark.Accounts;

/// <summary>
/// The desktop's social-network client. It signs in the way desktop apps sign in to a provider: it listens on a
/// loopback port of its own, opens the provider's sign-in page in the system browser with that loopback address as the
/// redirect, a random state and a PKCE challenge, receives the browser's redirect with a one-time code, and exchanges
/// the code (with the verifier) for an access token and the user's id. Initialisation asks the provider whether it
/// knows the game's app id. The token is kept in memory only. Callbacks run on the main thread.
/// </summary>
public sealed class LoopbackSocialClient : ISocialClient, IDisposable
{
    private const int MaxRequestBytes = 16 * 1024;

    private readonly SocialSettings _settings;
    private readonly Func<Uri?> _fallbackProvider;
    private readonly Func<string, bool> _openBrowser;
    private readonly Action<Action> _post;
    private readonly Action<string> _logInfo;
    private readonly HttpClient _http;
    private readonly object _gate = new();
    private CancellationTokenSource? _signIn;
    private Action<bool>? _onHideGame;
    private volatile bool _initialized;
    private SocialAccessToken? _token;

    /// <param name="settings">The provider address, the app id and the picture pattern.</param>
    /// <param name="fallbackProvider">The provider when none is configured: the game server, once it is known.</param>
    /// <param name="openBrowser">Opens a web address in the system browser; false when it could not.</param>
    /// <param name="post">Queues work on the main thread.</param>
    /// <param name="logInfo">Information lines for the game's log (never given a token).</param>
    public LoopbackSocialClient(SocialSettings settings, Func<Uri?> fallbackProvider, Func<string, bool> openBrowser,
        Action<Action> post, Action<string> logInfo, HttpMessageHandler? handler = null)
    {
        _settings = settings;
        _fallbackProvider = fallbackProvider;
        _openBrowser = openBrowser;
        _post = post;
        _logInfo = logInfo;
        _http = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        _http.Timeout = settings.RequestTimeout;
    }

    public bool IsInitialized => _initialized;

    public bool IsLoggedIn => CurrentAccessToken is not null;

    public SocialAccessToken? CurrentAccessToken
    {
        get
        {
            var token = _token;
            return token is not null && token.ExpirationTime > DateTimeOffset.UtcNow ? token : null;
        }
    }

    /// <summary>Number of app activations reported in this run.</summary>
    public int Activations { get; private set; }

    /// <summary>The provider in use, or null while none is known.</summary>
    public Uri? Provider => _settings.ConfiguredProvider() ?? _fallbackProvider();

    public void Init(Action onInitComplete, Action<bool>? onHideGame = null)
    {
        _onHideGame = onHideGame ?? _onHideGame;
        _ = Task.Run(async () =>
        {
            var provider = Provider;
            var ok = false;
            if (provider is not null)
            {
                try
                {
                    using var response = await _http.GetAsync(new Uri(provider, "social/app/" + Uri.EscapeDataString(_settings.AppId))).ConfigureAwait(false);
                    ok = response.IsSuccessStatusCode;
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                    ok = false;
                }
            }
            if (ok) _initialized = true;
            _post(onInitComplete);
        });
    }

    public Action<string>? OpenByHand { get; set; }

    public void ActivateApp()
    {
        Activations++;
        _logInfo("SOCIAL: app activated");
    }

    public void LogInWithReadPermissions(IEnumerable<string> permissions, Action<SocialLoginResult> callback)
    {
        var scope = string.Join(",", permissions);
        CancellationTokenSource mine;
        lock (_gate)
        {
            // A new sign-in replaces one still waiting for the browser; that one ends as cancelled.
            _signIn?.Cancel();
            mine = _signIn = new CancellationTokenSource(_settings.SignInTimeout);
        }
        _ = Task.Run(async () =>
        {
            SocialLoginResult result;
            try
            {
                result = await SignInAsync(scope, mine.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                result = SocialLoginResult.CancelledByUser;
            }
            catch (Exception e) when (e is HttpRequestException or SocketException or IOException)
            {
                result = SocialLoginResult.Failed(e.Message);
            }
            lock (_gate)
            {
                if (_signIn == mine) _signIn = null;
            }
            mine.Dispose();
            _post(() =>
            {
                if (result.AccessToken is not null) _token = result.AccessToken;
                _onHideGame?.Invoke(true);
                callback(result);
            });
        });
    }

    public void LogOut()
    {
        _token = null;
        lock (_gate) _signIn?.Cancel();
    }

    public void AppRequest(string message, Action<SocialAppRequestResult> callback)
    {
        CancellationTokenSource mine;
        lock (_gate)
        {
            // Like a sign-in, one browser round trip at a time: a new one replaces one still waiting.
            _signIn?.Cancel();
            mine = _signIn = new CancellationTokenSource(_settings.SignInTimeout);
        }
        _ = Task.Run(async () =>
        {
            SocialAppRequestResult result;
            try
            {
                result = await AppRequestAsync(message, mine.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                result = SocialAppRequestResult.CancelledByUser;
            }
            catch (Exception e) when (e is HttpRequestException or SocketException or IOException)
            {
                result = SocialAppRequestResult.Failed(e.Message);
            }
            lock (_gate)
            {
                if (_signIn == mine) _signIn = null;
            }
            mine.Dispose();
            _post(() =>
            {
                _onHideGame?.Invoke(true);
                callback(result);
            });
        });
    }

    private async Task<SocialAppRequestResult> AppRequestAsync(string message, CancellationToken cancel)
    {
        var provider = Provider;
        if (provider is null) return SocialAppRequestResult.Failed("The social network's address is not known yet.");
        var values = await BrowserRoundTripAsync((redirect, state) => new Uri(provider, "social/dialog/apprequests?" + Query(new Dictionary<string, string>
        {
            ["client_id"] = _settings.AppId, ["redirect_uri"] = redirect, ["state"] = state, ["message"] = message,
        })), "Invitation", "You can close this window and return to Gridlark.", cancel).ConfigureAwait(false);
        if (values is null) return SocialAppRequestResult.Failed("The browser could not be opened.");
        if (values.TryGetValue("error", out var error))
            return error == "access_denied" ? SocialAppRequestResult.CancelledByUser : SocialAppRequestResult.Failed(error);
        var to = values.TryGetValue("to", out var list) ? list.Split(',', StringSplitOptions.RemoveEmptyEntries) : null;
        return new SocialAppRequestResult(values.GetValueOrDefault("request"), to, false, null);
    }

    public string? ProfilePictureUrl(string userId)
    {
        var provider = Provider;
        var address = string.Format(System.Globalization.CultureInfo.InvariantCulture, _settings.PictureEndpoint, Uri.EscapeDataString(userId));
        if (Uri.TryCreate(address, UriKind.Absolute, out var absolute)) return absolute.AbsoluteUri;
        return provider is null ? null : new Uri(provider, address).AbsoluteUri;
    }

    private async Task<SocialLoginResult> SignInAsync(string scope, CancellationToken cancel)
    {
        var provider = Provider;
        if (provider is null) return SocialLoginResult.Failed("The social network's address is not known yet.");
        var verifier = RandomText(32);
        string? redirectUsed = null;
        var values = await BrowserRoundTripAsync((redirect, state) =>
        {
            redirectUsed = redirect;
            return new Uri(provider, "social/oauth/authorize?" + Query(new Dictionary<string, string>
            {
                ["response_type"] = "code", ["client_id"] = _settings.AppId, ["redirect_uri"] = redirect, ["state"] = state,
                ["code_challenge"] = Challenge(verifier), ["code_challenge_method"] = "S256", ["scope"] = scope,
            }));
        }, "Signed in", "You are signed in. You can close this window and return to Gridlark.", cancel,
            values => values.ContainsKey("error") || !values.TryGetValue("code", out var c) || string.IsNullOrEmpty(c)
                ? ("Sign-in cancelled", "You can close this window and return to Gridlark.") : null, OpenByHand).ConfigureAwait(false);
        if (values is null) return SocialLoginResult.Failed("The browser could not be opened.");
        if (values.ContainsKey("error") || !values.TryGetValue("code", out var code) || string.IsNullOrEmpty(code))
        {
            return values.TryGetValue("error", out var error) && error != "access_denied"
                ? SocialLoginResult.Failed(error)
                : SocialLoginResult.CancelledByUser;
        }
        return await ExchangeAsync(provider, code, redirectUsed!, verifier, cancel).ConfigureAwait(false);
    }

    /// <summary>
    /// One trip through the system browser: listens on a loopback port of its own, opens the page that
    /// <paramref name="page"/> builds for that redirect address and a random state, and returns the values of the
    /// redirect that carries the state (null when the browser could not be opened). Redirects without this state are
    /// answered and ignored. The page the browser lands on says <paramref name="doneTitle"/>, unless
    /// <paramref name="donePage"/> picks another text for the values received.
    /// </summary>
    private async Task<Dictionary<string, string>?> BrowserRoundTripAsync(Func<string, string, Uri> page, string doneTitle, string doneMessage,
        CancellationToken cancel, Func<Dictionary<string, string>, (string Title, string Message)?>? donePage = null,
        Action<string>? openByHand = null)
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var redirect = $"http://127.0.0.1:{port}/callback";
        var state = RandomText(16);
        var address = page(redirect, state);
        // The browser is opened from the main thread, like every other link the game hands to the system.
        var opened = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        _post(() =>
        {
            _onHideGame?.Invoke(false);
            opened.TrySetResult(_openBrowser(address.AbsoluteUri));
        });
        // Without a browser the player can still open the page by hand: a short loopback address that leads to it.
        var byHand = $"http://127.0.0.1:{port}/";
        if (!await opened.Task.WaitAsync(cancel).ConfigureAwait(false))
        {
            var tell = openByHand;
            if (tell is null) return null;
            _logInfo("SOCIAL: no browser could be opened; waiting at " + byHand);
            _post(() => tell(byHand));
        }

        while (true)
        {
            using var connection = await listener.AcceptTcpClientAsync(cancel).ConfigureAwait(false);
            var target = await ReadRequestTargetAsync(connection, cancel).ConfigureAwait(false);
            var stream = connection.GetStream();
            if (target == "/")
            {
                await RedirectAsync(stream, address, cancel).ConfigureAwait(false);
                continue;
            }
            if (target is null || !target.StartsWith("/callback", StringComparison.Ordinal))
            {
                await RespondAsync(stream, 404, "Not found", "This address only receives answers for Gridlark.", cancel).ConfigureAwait(false);
                continue;
            }
            var values = ParseQuery(target);
            // A redirect that does not carry this trip's state is not ours (another tab, an old link): ignore it.
            if (!values.TryGetValue("state", out var gotState) || gotState != state)
            {
                await RespondAsync(stream, 400, "Not this request", "This link is out of date. Please start again from the game.", cancel).ConfigureAwait(false);
                continue;
            }
            var (title, message) = donePage?.Invoke(values) ?? (values.ContainsKey("error") ? ("Cancelled", doneMessage) : (doneTitle, doneMessage));
            await RespondAsync(stream, 200, title, message, cancel).ConfigureAwait(false);
            return values;
        }
    }

    private static string Query(Dictionary<string, string> values) =>
        string.Join("&", values.Select(p => Uri.EscapeDataString(p.Key) + "=" + Uri.EscapeDataString(p.Value)));

    private async Task<SocialLoginResult> ExchangeAsync(Uri provider, string code, string redirect, string verifier, CancellationToken cancel)
    {
        using var response = await _http.PostAsync(new Uri(provider, "social/oauth/token"), new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["grant_type"] = "authorization_code", ["code"] = code, ["redirect_uri"] = redirect,
            ["client_id"] = _settings.AppId, ["code_verifier"] = verifier,
        }), cancel).ConfigureAwait(false);
        var data = DataObject.Parse(await response.Content.ReadAsStringAsync(cancel).ConfigureAwait(false));
        var token = data?.GetString("access_token");
        var userId = data?.GetString("user_id");
        if (!response.IsSuccessStatusCode || string.IsNullOrEmpty(token) || string.IsNullOrEmpty(userId))
            return SocialLoginResult.Failed(data?.GetString("error") ?? "HTTP " + (int)response.StatusCode);
        var lifetime = data!.GetNumber("expires_in") is { } s and > 0 ? TimeSpan.FromSeconds(s) : TimeSpan.FromHours(1);
        return new SocialLoginResult(new SocialAccessToken(token, userId, DateTimeOffset.UtcNow + lifetime), false, null);
    }

    /// <summary>The target of the request line ("/callback?code=..."), or null for anything that is not a GET.</summary>
    private static async Task<string?> ReadRequestTargetAsync(TcpClient connection, CancellationToken cancel)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(TimeSpan.FromSeconds(5));
        var stream = connection.GetStream();
        var buffer = new byte[MaxRequestBytes];
        var length = 0;
        try
        {
            while (length < buffer.Length)
            {
                var read = await stream.ReadAsync(buffer.AsMemory(length), timeout.Token).ConfigureAwait(false);
                if (read == 0) break;
                length += read;
                if (Encoding.ASCII.GetString(buffer, 0, length).Contains("\r\n\r\n", StringComparison.Ordinal)) break;
            }
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            return null;
        }
        var head = Encoding.ASCII.GetString(buffer, 0, length);
        var line = head.Split("\r\n", 2)[0].Split(' ');
        return line.Length == 3 && line[0] == "GET" && line[1].StartsWith('/') ? line[1] : null;
    }

    private static Dictionary<string, string> ParseQuery(string target)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        var at = target.IndexOf('?');
        if (at < 0) return result;
        foreach (var pair in target[(at + 1)..].Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = pair.IndexOf('=');
            var key = Uri.UnescapeDataString((eq < 0 ? pair : pair[..eq]).Replace('+', ' '));
            var value = eq < 0 ? "" : Uri.UnescapeDataString(pair[(eq + 1)..].Replace('+', ' '));
            result.TryAdd(key, value);
        }
        return result;
    }

    private static async Task RespondAsync(NetworkStream stream, int status, string title, string message, CancellationToken cancel)
    {
        var body = "<!doctype html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>" + WebUtility.HtmlEncode(title) + "</title>"
            + "<style>body{margin:0;min-height:100vh;display:flex;align-items:center;justify-content:center;background:#14213D;"
            + "font-family:'DejaVu Sans','Noto Sans',sans-serif}main{background:#fff;color:#1B263B;border-radius:12px;padding:32px;max-width:420px}"
            + "</style></head><body><main><h1>" + WebUtility.HtmlEncode(title) + "</h1><p>" + WebUtility.HtmlEncode(message) + "</p></main></body></html>";
        var bytes = Encoding.UTF8.GetBytes(body);
        var reason = status switch { 200 => "OK", 400 => "Bad Request", _ => "Not Found" };
        var head = $"HTTP/1.1 {status} {reason}\r\nContent-Type: text/html; charset=utf-8\r\nContent-Length: {bytes.Length}\r\n"
            + "Cache-Control: no-store\r\nReferrer-Policy: no-referrer\r\nConnection: close\r\n\r\n";
        try
        {
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head), cancel).ConfigureAwait(false);
            await stream.WriteAsync(bytes, cancel).ConfigureAwait(false);
        }
        catch (IOException)
        {
            // The browser went away; the sign-in goes on by what it carried.
        }
    }

    private static async Task RedirectAsync(NetworkStream stream, Uri to, CancellationToken cancel)
    {
        var head = $"HTTP/1.1 302 Found\r\nLocation: {to.AbsoluteUri}\r\nContent-Length: 0\r\nCache-Control: no-store\r\n"
            + "Referrer-Policy: no-referrer\r\nConnection: close\r\n\r\n";
        try
        {
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head), cancel).ConfigureAwait(false);
        }
        catch (IOException)
        {
        }
    }

    private static string RandomText(int bytes) =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(bytes)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static string Challenge(string verifier) =>
        Convert.ToBase64String(SHA256.HashData(Encoding.ASCII.GetBytes(verifier))).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public void Dispose()
    {
        lock (_gate) _signIn?.Cancel();
        _http.Dispose();
    }
}
