using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Gridlark.Server.Services;

namespace Gridlark.Server.Social;

/// <summary>One account of the stand-in provider.</summary>
public sealed record StandInAccount(string Id, string Name, string NameKey, byte[] PasswordHash, byte[] PasswordSalt, int Iterations, DateTime CreatedAt);

/// <summary>An app request (invitation) a player sent through the stand-in.</summary>
public sealed record AppRequestRecord(string Id, string FromId, string AppId, string Message, List<string> To, DateTime CreatedAt);

/// <summary>What the stand-in says about the owner of an access token.</summary>
public sealed record StandInProfile(string Id, string Name, string PictureUrl, string AppId);

/// <summary>What the token exchange hands the game.</summary>
public sealed record TokenGrant(string AccessToken, string UserId, int ExpiresInSeconds);

/// <summary>
/// The state of the stand-in social network: accounts (name and salted slow password hash, kept in a file in the
/// server's data folder so ids stay stable across restarts), one-time sign-in codes bound to the app, the loopback
/// redirect and a PKCE challenge, access tokens (kept hashed, in memory, short-lived) and the app requests players sent.
/// </summary>
public sealed class SocialStandIn
{
    public const int MinNameLength = 3;
    public const int MaxNameLength = 32;
    public const int MinPasswordLength = 6;
    public const int MaxMessageLength = 500;
    public const int MaxRecipients = 50;

    private const string FileName = "social-standin.json";

    private readonly SocialOptions _social;
    private readonly ServerOptions _server;
    private readonly string _file;
    private readonly object _gate = new();
    private readonly Dictionary<string, StandInAccount> _accountsById = new();
    private readonly Dictionary<string, StandInAccount> _accountsByName = new();
    private readonly List<AppRequestRecord> _appRequests = [];
    private readonly ConcurrentDictionary<string, PendingCode> _codes = new();
    private readonly ConcurrentDictionary<string, IssuedToken> _tokens = new();

    public SocialStandIn(SocialOptions social, ServerOptions server)
    {
        _social = social;
        _server = server;
        _file = Path.Combine(server.DataFolder, FileName);
        Load();
    }

    /// <summary>Where this server can be reached; set once the server listens. Used for picture links.</summary>
    public Func<Uri?> AddressResolver { get; set; } = () => null;

    public SocialOptions Options => _social;

    private DateTime Now => _server.Clock.GetUtcNow().UtcDateTime;

    /// <summary>Signs in with a name and password; a name not seen before creates the account.
    /// Returns the account, or null with the reason to show on the sign-in page.</summary>
    public (StandInAccount? Account, string? Error) SignIn(string? name, string? password)
    {
        var clean = (name ?? "").Trim();
        password ??= "";
        if (clean.Length is < MinNameLength or > MaxNameLength || clean.Any(char.IsControl))
            return (null, $"The name must have {MinNameLength} to {MaxNameLength} characters.");
        if (password.Length is < MinPasswordLength or > 256)
            return (null, $"The password must have at least {MinPasswordLength} characters.");
        var key = clean.ToLowerInvariant();
        StandInAccount? existing;
        lock (_gate) _accountsByName.TryGetValue(key, out existing);
        if (existing is not null)
        {
            return Passwords.Verify(password, existing.PasswordHash, existing.PasswordSalt, existing.Iterations)
                ? (existing, null)
                : (null, "Wrong name or password.");
        }
        var (hash, salt) = Passwords.Hash(password, _server.PasswordIterations);
        lock (_gate)
        {
            // Another sign-in may have created the name meanwhile.
            if (_accountsByName.ContainsKey(key)) return (null, "Wrong name or password.");
            var account = new StandInAccount("sb" + Convert.ToHexString(RandomNumberGenerator.GetBytes(8)).ToLowerInvariant(),
                clean, key, hash, salt, _server.PasswordIterations, Now);
            _accountsById[account.Id] = account;
            _accountsByName[key] = account;
            SaveLocked();
            return (account, null);
        }
    }

    /// <summary>A one-time code for the game's redirect, valid for a short while, bound to the app, the redirect address
    /// and the code challenge the game sent.</summary>
    public string IssueCode(StandInAccount account, string clientId, string redirectUri, string codeChallenge)
    {
        Sweep();
        var code = Tokens.New();
        _codes[Tokens.HashOf(code)] = new PendingCode(account.Id, clientId, redirectUri, codeChallenge, Now.AddSeconds(_social.CodeSeconds));
        return code;
    }

    /// <summary>Exchanges a code for an access token. Null when the code is unknown, used, expired, or was issued for
    /// another app, redirect or verifier.</summary>
    public TokenGrant? Exchange(string? code, string? clientId, string? redirectUri, string? codeVerifier)
    {
        if (string.IsNullOrEmpty(code) || string.IsNullOrEmpty(codeVerifier) || code.Length > 200 || codeVerifier.Length > 200) return null;
        // The code is removed on first use, whether or not the rest matches.
        if (!_codes.TryRemove(Tokens.HashOf(code), out var pending)) return null;
        if (pending.Expires < Now || pending.ClientId != clientId || pending.RedirectUri != redirectUri) return null;
        if (!Tokens.SameSecret(Pkce.Challenge(codeVerifier), pending.CodeChallenge)) return null;
        var token = Tokens.New();
        var lifetime = TimeSpan.FromMinutes(_social.TokenMinutes);
        _tokens[Tokens.HashOf(token)] = new IssuedToken(pending.AccountId, pending.ClientId, Now + lifetime);
        return new TokenGrant(token, pending.AccountId, (int)lifetime.TotalSeconds);
    }

    /// <summary>The owner of a valid access token, or null.</summary>
    public StandInProfile? Profile(string? accessToken)
    {
        var account = AccountOf(accessToken, out var appId);
        return account is null ? null : new StandInProfile(account.Id, account.Name, PictureUrl(account.Id), appId);
    }

    /// <summary>Records an app request sent by the owner of the token; null when the token is not valid.</summary>
    public AppRequestRecord? RecordAppRequest(string? accessToken, string message, IEnumerable<string> to)
    {
        var account = AccountOf(accessToken, out var appId);
        if (account is null) return null;
        var record = new AppRequestRecord(Tokens.NewId(), account.Id, appId, message, to.Take(MaxRecipients).ToList(), Now);
        lock (_gate)
        {
            _appRequests.Add(record);
            SaveLocked();
        }
        return record;
    }

    /// <summary>Records an app request sent from the provider's own request page by a signed-in account. Recipients
    /// that are not accounts, and the sender, are dropped.</summary>
    public AppRequestRecord RecordAppRequest(StandInAccount sender, string appId, string message, IEnumerable<string> to)
    {
        lock (_gate)
        {
            var recipients = to.Where(id => id != sender.Id && _accountsById.ContainsKey(id)).Distinct().Take(MaxRecipients).ToList();
            var record = new AppRequestRecord(Tokens.NewId(), sender.Id, appId, message, recipients, Now);
            _appRequests.Add(record);
            SaveLocked();
            return record;
        }
    }

    /// <summary>The accounts a player can pick from on the request page, by name.</summary>
    public IReadOnlyList<(string Id, string Name)> Directory(int limit)
    {
        lock (_gate) return _accountsById.Values.OrderBy(a => a.NameKey, StringComparer.Ordinal).Take(limit).Select(a => (a.Id, a.Name)).ToList();
    }

    /// <summary>The app requests recorded for an app, oldest first (what the stand-in's tests and operators look at).</summary>
    public IReadOnlyList<AppRequestRecord> AppRequestsFor(string appId)
    {
        lock (_gate) return _appRequests.Where(r => r.AppId == appId).ToList();
    }

    /// <summary>The app requests the owner of the token has sent, oldest first; null when the token is not valid.</summary>
    public IReadOnlyList<AppRequestRecord>? AppRequestsOf(string? accessToken)
    {
        var account = AccountOf(accessToken, out _);
        if (account is null) return null;
        lock (_gate) return _appRequests.Where(r => r.FromId == account.Id).ToList();
    }

    public bool HasAccount(string id)
    {
        lock (_gate) return _accountsById.ContainsKey(id);
    }

    /// <summary>The public picture address of an account.</summary>
    public string PictureUrl(string id)
    {
        var configured = _social.PublicAddress;
        var root = !string.IsNullOrWhiteSpace(configured) && Uri.TryCreate(configured.Trim(), UriKind.Absolute, out var c) ? c : AddressResolver();
        var path = "social/users/" + Uri.EscapeDataString(id) + "/picture";
        return root is null ? "/" + path : new Uri(root, path).AbsoluteUri;
    }

    private StandInAccount? AccountOf(string? accessToken, out string appId)
    {
        appId = "";
        if (string.IsNullOrEmpty(accessToken) || accessToken.Length > 200) return null;
        if (!_tokens.TryGetValue(Tokens.HashOf(accessToken), out var issued) || issued.Expires < Now) return null;
        appId = issued.AppId;
        lock (_gate) return _accountsById.GetValueOrDefault(issued.AccountId);
    }

    private void Sweep()
    {
        var now = Now;
        foreach (var (key, code) in _codes)
            if (code.Expires < now) _codes.TryRemove(key, out _);
        foreach (var (key, token) in _tokens)
            if (token.Expires < now) _tokens.TryRemove(key, out _);
    }

    private void Load()
    {
        if (!File.Exists(_file)) return;
        try
        {
            var state = JsonSerializer.Deserialize<StoredState>(File.ReadAllText(_file));
            if (state is null) return;
            foreach (var a in state.Accounts ?? [])
            {
                _accountsById[a.Id] = a;
                _accountsByName[a.NameKey] = a;
            }
            _appRequests.AddRange(state.AppRequests ?? []);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // A damaged file is kept aside rather than overwritten, so nothing is lost without a trace.
            try { File.Move(_file, _file + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture), overwrite: true); }
            catch (IOException) { }
        }
    }

    private void SaveLocked()
    {
        System.IO.Directory.CreateDirectory(Path.GetDirectoryName(_file)!);
        var temp = _file + "." + Environment.ProcessId + ".tmp";
        var json = JsonSerializer.Serialize(new StoredState(_accountsById.Values.ToList(), _appRequests));
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temp, options))
        using (var writer = new StreamWriter(stream, new UTF8Encoding(false)))
        {
            writer.Write(json);
        }
        File.Move(temp, _file, overwrite: true);
    }

    private sealed record StoredState(List<StandInAccount>? Accounts, List<AppRequestRecord>? AppRequests);

    private sealed record PendingCode(string AccountId, string ClientId, string RedirectUri, string CodeChallenge, DateTime Expires);

    private sealed record IssuedToken(string AccountId, string AppId, DateTime Expires);
}

/// <summary>The proof-key check of the code exchange (S256): the challenge is the URL-safe SHA-256 of the verifier.</summary>
public static class Pkce
{
    public static string Challenge(string verifier) =>
        Convert.ToBase64String(SHA256.HashData(Encoding.ASCII.GetBytes(verifier))).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
