using System.Collections.Concurrent;
using System.Security.Claims;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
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

/// <summary>Token to player, cached briefly per node; revocation on this node clears the entry at once.</summary>
public sealed class TokenCache(ServerOptions options)
{
    private readonly ConcurrentDictionary<string, (string PlayerId, long Until)> _entries = new();

    public bool TryGet(string hash, out string playerId)
    {
        if (_entries.TryGetValue(hash, out var e) && e.Until > Environment.TickCount64) { playerId = e.PlayerId; return true; }
        playerId = "";
        return false;
    }

    public void Put(string hash, string playerId)
    {
        if (_entries.Count > 100_000) _entries.Clear();
        _entries[hash] = (playerId, Environment.TickCount64 + (long)(options.TokenCacheSeconds * 1000));
    }

    public void Remove(string hash) => _entries.TryRemove(hash, out _);
}

/// <summary>Bearer tokens from the Authorization header, or from "access_token" in the query for the message hub.</summary>
public sealed class TokenAuthHandler(IOptionsMonitor<AuthenticationSchemeOptions> o, ILoggerFactory lf, UrlEncoder enc, Store store, TokenCache cache)
    : AuthenticationHandler<AuthenticationSchemeOptions>(o, lf, enc)
{
    public const string SchemeName = "GridlarkToken";

    protected override async Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        string? token = null;
        var header = Request.Headers.Authorization.ToString();
        if (header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)) token = header["Bearer ".Length..].Trim();
        else if (Request.Path.StartsWithSegments(Gridlark.Backend.Wire.HubPath)) token = Request.Query["access_token"].ToString();
        if (string.IsNullOrEmpty(token) || token.Length > 200) return AuthenticateResult.NoResult();
        var hash = Tokens.HashOf(token);
        if (await PlayerOfAsync(store, cache, hash) is not { } playerId) return AuthenticateResult.Fail("unknown token");
        var identity = new ClaimsIdentity([new Claim(ClaimTypes.NameIdentifier, playerId), new Claim("tokenHash", hash)], SchemeName);
        return AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(identity), SchemeName));
    }

    /// <summary>The player a token (by its hash) signs in, or null when the token is not valid (any more).</summary>
    public static async Task<string?> PlayerOfAsync(Store store, TokenCache cache, string hash)
    {
        if (cache.TryGet(hash, out var playerId)) return playerId;
        await using var db = store.Read();
        var row = await db.Tokens.Where(t => t.Hash == hash).Select(t => t.PlayerId).FirstOrDefaultAsync();
        if (row is not null) cache.Put(hash, row);
        return row;
    }
}

/// <summary>Sign-in attempts per client address and minute.</summary>
public sealed class LoginLimiter(ServerOptions options)
{
    private readonly ConcurrentDictionary<string, (long Minute, int Count)> _counts = new();

    public bool Allow(string address)
    {
        var minute = Environment.TickCount64 / 60_000;
        if (_counts.Count > 50_000) _counts.Clear();
        var e = _counts.AddOrUpdate(address, (minute, 1), (_, old) => old.Minute == minute ? (minute, old.Count + 1) : (minute, 1));
        return e.Count <= options.LoginRequestsPerMinute;
    }
}
