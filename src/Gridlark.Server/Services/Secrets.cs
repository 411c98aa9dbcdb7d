using System.Collections.Concurrent;
using System.Security.Claims;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using Gridlark.Server.Data;
using Microsoft.AspNetCore.Authentication;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Options;

namespace Gridlark.Server.Services;

public static class Passwords
{
    public static (byte[] Hash, byte[] Salt) Hash(string password, int iterations)
    {
        var salt = RandomNumberGenerator.GetBytes(16);
        return (Rfc2898DeriveBytes.Pbkdf2(password, salt, iterations, HashAlgorithmName.SHA256, 32), salt);
    }

    public static bool Verify(string password, byte[] hash, byte[] salt, int iterations)
    {
        if (hash.Length == 0 || iterations <= 0) return false;
        var probe = Rfc2898DeriveBytes.Pbkdf2(password, salt, iterations, HashAlgorithmName.SHA256, hash.Length);
        return CryptographicOperations.FixedTimeEquals(probe, hash);
    }
}

public static class Tokens
{
    /// <summary>A new sign-in token: 32 random bytes, URL-safe text.</summary>
    public static string New() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public static string HashOf(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    public static string NewId() => Guid.NewGuid().ToString("N");

    public static bool SameSecret(string? given, string? expected)
    {
        if (string.IsNullOrEmpty(given) || string.IsNullOrEmpty(expected)) return false;
        return CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(given)), SHA256.HashData(Encoding.UTF8.GetBytes(expected)));
    }
}

/// <summary>Token to player, cached briefly per node on the server's clock; revocation on this node clears the entry at once.</summary>
public sealed class TokenCache(ServerOptions options)
{
    private readonly ConcurrentDictionary<string, (string PlayerId, long Until)> _entries = new();

    private long Now => options.Clock.GetUtcNow().UtcTicks;

    public bool TryGet(string hash, out string playerId)
    {
        if (_entries.TryGetValue(hash, out var e) && e.Until > Now) { playerId = e.PlayerId; return true; }
        playerId = "";
        return false;
    }

    public void Put(string hash, string playerId)
    {
        var now = Now;
        if (_entries.Count > 100_000)
        {
            // Only entries past their time go; the ones still in use stay cached.
            foreach (var (key, entry) in _entries)
                if (entry.Until <= now) _entries.TryRemove(new(key, entry));
        }
        _entries[hash] = (playerId, now + TimeSpan.FromSeconds(options.TokenCacheSeconds).Ticks);
    }

    public void Remove(string hash) => _entries.TryRemove(hash, out _);
}

/// <summary>Bearer tokens from the Authorization header, or from "access_token" in the query for the message hub.</summary>
public sealed class TokenAuthHandler(IOptionsMonitor<AuthenticationSchemeOptions> o, ILoggerFactory lf, UrlEncoder enc, Store store, TokenCache cache,
    Sessions sessions)
    : AuthenticationHandler<AuthenticationSchemeOptions>(o, lf, enc)
{
    public const string SchemeName = "GridlarkToken";

    protected override async Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        if (TokenOf(Request) is not { } token) return AuthenticateResult.NoResult();
        var hash = Tokens.HashOf(token);
        if (await PlayerOfAsync(store, cache, sessions, hash) is not { } playerId) return AuthenticateResult.Fail("unknown or expired token");
        return AuthenticateResult.Success(new AuthenticationTicket(PrincipalOf(playerId, hash), SchemeName));
    }

    /// <summary>The request's token, or null when it brings none worth a look-up.</summary>
    public static string? TokenOf(HttpRequest request)
    {
        string? token = null;
        var header = request.Headers.Authorization.ToString();
        if (header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)) token = header["Bearer ".Length..].Trim();
        else if (request.Path.StartsWithSegments(Gridlark.Backend.Wire.HubPath)) token = request.Query["access_token"].ToString();
        return string.IsNullOrEmpty(token) || token.Length > 200 ? null : token;
    }

    /// <summary>The signed-in player as requests and hub calls see them: the player's id and the token's hash.</summary>
    public static ClaimsPrincipal PrincipalOf(string playerId, string hash) =>
        new(new ClaimsIdentity([new Claim(ClaimTypes.NameIdentifier, playerId), new Claim("tokenHash", hash)], SchemeName));

    /// <summary>
    /// The player a token (by its hash) signs in, or null when the token is not valid (any more). A token unused for
    /// longer than the idle time is deleted here; a use after a while writes the time of use.
    /// </summary>
    public static async Task<string?> PlayerOfAsync(Store store, TokenCache cache, Sessions sessions, string hash)
    {
        if (cache.TryGet(hash, out var playerId)) return playerId;
        TokenRow? row;
        await using (var db = store.Read()) row = await db.Tokens.FirstOrDefaultAsync(t => t.Hash == hash);
        if (row is null) return null;
        var now = store.Now;
        if (row.LastUsedAt + sessions.TokenIdle <= now)
        {
            await store.WriteAsync(async w => await Sessions.DeleteAsync(w, [hash]));
            return null;
        }
        if (now - row.LastUsedAt >= sessions.TouchInterval)
            await store.WriteAsync(async w => await w.Db.Tokens.Where(t => t.Hash == hash).ExecuteUpdateAsync(u => u.SetProperty(t => t.LastUsedAt, now)));
        cache.Put(hash, row.PlayerId);
        return row.PlayerId;
    }
}

/// <summary>
/// Sign-in throttles. Requests per address; failed sign-ins per account and address pair, so a stranger who guesses
/// wrong locks out only their own address; and above that a per-account back-off that slows guesses spread over many
/// addresses to one checked attempt per delay, a delay capped low enough that the owner, from anywhere, gets in soon.
/// Everything is in memory per node and on the server's clock.
/// </summary>
public sealed class LoginLimiter : IDisposable
{
    private readonly ServerOptions _options;
    private readonly Throttle _requests;
    private readonly Throttle _registrations;
    private readonly Throttle _pairs;
    private readonly ConcurrentDictionary<string, (int Failures, long LastTicks)> _accounts = new();

    public LoginLimiter(ServerOptions options)
    {
        _options = options;
        _requests = new Throttle(options.Clock, options.LoginRequestsPerMinute, TimeSpan.FromMinutes(1));
        _registrations = new Throttle(options.Clock, options.RegistrationsPerHour, TimeSpan.FromHours(1));
        _pairs = new Throttle(options.Clock, options.LoginFailuresBeforeLock, TimeSpan.FromMinutes(Math.Max(1, options.LockMinutes)));
    }

    private long Now => _options.Clock.GetUtcNow().UtcTicks;
    private long Window => TimeSpan.FromMinutes(Math.Max(1, _options.LockMinutes)).Ticks;

    /// <summary>One sign-in, registration or social connect request from the address.</summary>
    public bool Allow(string address) => _requests.Allow(address);

    public bool AllowRegistration(string address) => _registrations.Allow(address);

    private static string Pair(string account, string address) => account + "|" + address;

    /// <summary>
    /// Whether a password for the account may be checked now from the address. A check allowed during the back-off
    /// takes the slot at once, so attempts sent together do not all pass.
    /// </summary>
    public bool MayTry(string account, string address)
    {
        if (_pairs.Available(Pair(account, address)) < 1) return false;
        var now = Now;
        while (_accounts.TryGetValue(account, out var state))
        {
            if (now - state.LastTicks > Window) { _accounts.TryRemove(new(account, state)); return true; }
            var over = state.Failures - _options.AccountFailuresBeforeBackoff;
            if (over < 0) return true;
            var delay = TimeSpan.FromSeconds(Math.Min(_options.AccountBackoffMaxSeconds, Math.Pow(2, Math.Min(over, 30)))).Ticks;
            if (now < state.LastTicks + delay) return false;
            if (_accounts.TryUpdate(account, (state.Failures, now), state)) return true;
        }
        return true;
    }

    /// <summary>Counts a wrong password; true when the address is now locked out of the account.</summary>
    public bool Failed(string account, string address)
    {
        var pair = Pair(account, address);
        _pairs.Allow(pair);
        var now = Now;
        _accounts.AddOrUpdate(account, (1, now), (_, s) => now - s.LastTicks > Window ? (1, now) : (s.Failures + 1, now));
        if (_accounts.Count > 10_000)
        {
            // Forget accounts whose last failure is older than the window; the others keep their count.
            foreach (var (key, state) in _accounts)
                if (now - state.LastTicks > Window) _accounts.TryRemove(new(key, state));
        }
        return _pairs.Available(pair) < 1;
    }

    public void Succeeded(string account) => _accounts.TryRemove(account, out _);

    public void Dispose()
    {
        _requests.Dispose();
        _registrations.Dispose();
        _pairs.Dispose();
    }
}
