/*
 * Tests sign-in throttles, token lifetime, the closing of message channels and the hourly limits
 * on a server with small limits. Many requests go out as raw HTTP through PostAsync, because a
 * test can then choose the source address or the token, which the normal game client does not
 * offer here. Sessions counts the open message channels per token hash, and the tests compare that
 * count before and after a token ends. Expiry and hourly windows are reached by advancing the
 * server's clock, while Until waits in real time for work the server does in the background.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using Gridlark.Backend;
using Gridlark.Server.Services;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;

namespace Gridlark.Server.Tests;

/// <summary>The real throttles, with limits small enough to reach in a test.</summary>
public sealed class TightFixture : ServerFixture
{
    /// <summary>
    /// The tests depend on these numbers: the loops send one request more than a limit allows, and
    /// the clock jumps match the 30 seconds and 30 days. Change a value here and the counts there
    /// must follow. The limit on sign-in requests stays high, so that the failure rules answer
    /// first when some 120 attempts come in quickly.
    /// </summary>
    protected override void Configure(ServerOptions o)
    {
        o.LoginRequestsPerMinute = 1000;
        o.RegistrationsPerHour = 3;
        o.ContactMessagesPerHour = 2;
        o.ChallengesToOnePlayerPerHour = 2;
        o.PublicGamesPerHour = 2;
        o.LoginFailuresBeforeLock = 5;
        o.AccountFailuresBeforeBackoff = 10;
        o.AccountBackoffMaxSeconds = 30;
        o.TokenIdleDays = 30;
    }
}

public sealed class SessionTests(TightFixture server) : IClassFixture<TightFixture>
{
    /// <summary>Raw requests whose connections leave from the given loopback address.</summary>
    private static HttpClient From(string local, Uri address) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (ctx, cancel) =>
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            // Binding before connecting fixes the source address the server sees, which makes one
            // test machine look like many clients. Port 0 leaves the source port to the system.
            s.Bind(new IPEndPoint(IPAddress.Parse(local), 0));
            await s.ConnectAsync(ctx.DnsEndPoint.Host, ctx.DnsEndPoint.Port, cancel);
            // The stream owns the socket, so the connection is closed when HttpClient disposes of
            // the stream.
            return new NetworkStream(s, ownsSocket: true);
        },
    }) { BaseAddress = address };

    /// <summary>
    /// Returns the body for refusals as well, since error replies carry JSON that the tests read.
    /// Without a token no Authorization header is sent, as for sign-in and registration.
    /// </summary>
    private static async Task<(HttpStatusCode Status, DataObject Body)> PostAsync(HttpClient http, string kind, DataObject body, string? token = null)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, "api/" + kind) { Content = new StringContent(body.ToJson(), Encoding.UTF8, "application/json") };
        if (token is not null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var resp = await http.SendAsync(req);
        return (resp.StatusCode, DataObject.Parse(await resp.Content.ReadAsStringAsync())!);
    }

    /// <summary>
    /// Null when the reply has no errors object or no entry under the key, so a null in the lists
    /// of outcomes below stands for a request that was let through.
    /// </summary>
    private static string? ErrorOf(DataObject reply, string key) => reply.GetData("errors")?.GetString(key);

    [Fact]
    public async Task Wrong_passwords_from_many_addresses_do_not_lock_the_owner_out()
    {
        await using var owner = await TestPlayer.RegisterAsync(server.Address);
        var wrong = new DataObject().Set("userName", owner.Email).Set("password", "not-the-password");
        // Twenty addresses, five wrong passwords each: each address is locked out of this account, nothing more.
        for (var a = 0; a < 20; a++)
        {
            using var attacker = From($"127.0.1.{a + 1}", server.Address);
            // Five failures reach the limit for one address. Over twenty addresses this makes 100
            // failures on the account, far beyond the 10 after which the account as a whole backs
            // off.
            for (var i = 0; i < 5; i++) await PostAsync(attacker, "authenticate", wrong);
            // The password is right this time, so LOCKED shows that the lock is applied whatever
            // the password.
            var (_, locked) = await PostAsync(attacker, "authenticate", new DataObject().Set("userName", owner.Email).Set("password", owner.Password));
            Assert.Equal("LOCKED", ErrorOf(locked, "LOCKED"));
        }
        // The owner from a new address gets in after at most the longest back-off.
        using var home = From("127.0.2.1", server.Address);
        var right = new DataObject().Set("userName", owner.Email).Set("password", owner.Password);
        var (_, first) = await PostAsync(home, "authenticate", right);
        // Whether the back-off is still running at this moment is left open; both outcomes are
        // accepted. If it is, 30 seconds on the clock is the longest it may last, and the second
        // try must succeed.
        if (first.GetBoolean("error") == true)
        {
            Assert.Equal("LOCKED", ErrorOf(first, "LOCKED"));
            server.Clock.Advance(TimeSpan.FromSeconds(30));
            (_, first) = await PostAsync(home, "authenticate", right);
        }
        Assert.False(first.GetBoolean("error"), first.ToJson());
        // Confirms that the sign-in led to the owner's account and not just to some reply without
        // an error.
        Assert.Equal(owner.Id, first.GetString("userId"));
        // The owner's own device, which never failed, is not slowed either.
        var (_, again) = await PostAsync(home, "authenticate", right);
        Assert.False(again.GetBoolean("error"), again.ToJson());
    }

    [Fact]
    public async Task A_token_expires_after_the_set_time_without_use_and_use_keeps_it_alive()
    {
        await using var p = await TestPlayer.RegisterAsync(server.Address);
        var token = p.Client.AuthToken!;
        using var http = new HttpClient { BaseAddress = server.Address };
        async Task<HttpStatusCode> Use() => (await PostAsync(http, "accountDetails", new DataObject(), token)).Status;
        // An open message channel counts as use of its token, so the client has to go or the token
        // would never become idle.
        await p.Client.DisposeAsync(); // only the raw requests below use the token

        // Each use starts the 30 days again: 20 days idle passes, another 20 passes, and 30 days
        // and a minute does not.
        server.Clock.Advance(TimeSpan.FromDays(20));
        Assert.Equal(HttpStatusCode.OK, await Use());
        server.Clock.Advance(TimeSpan.FromDays(20));
        Assert.Equal(HttpStatusCode.OK, await Use()); // 40 days old, but used 20 days ago
        server.Clock.Advance(TimeSpan.FromDays(30) + TimeSpan.FromMinutes(1));
        Assert.Equal(HttpStatusCode.Unauthorized, await Use());
        await using var db = server.Server.Services.GetRequiredService<Store>().Read();
        // The table is searched by the token's hash, not by the token itself.
        var hash = Tokens.HashOf(token);
        Assert.False(db.Tokens.Any(t => t.Hash == hash), "an expired token is deleted");
    }

    [Fact]
    public async Task A_password_change_signs_out_every_other_session_and_closes_its_message_channel()
    {
        await using var p = await TestPlayer.RegisterAsync(server.Address);
        await using var other = new TestPlayer(server.Address);
        var auth = await other.Ask(new AuthenticationRequest().SetUserName(p.Email).SetPassword(p.Password));
        Assert.False(auth.HasErrors, auth.ToString());
        // The channel has to be open first; otherwise a count of zero later would not show that
        // anything was closed.
        await other.WaitConnectedAsync();
        var otherToken = other.Client.AuthToken!;
        var sessions = server.Server.Services.GetRequiredService<Sessions>();
        Assert.Equal(1, sessions.CountFor(Tokens.HashOf(otherToken)));

        // Sent by p, so p's token is the one that must survive the change.
        var changed = await p.Ask(new ChangeUserDetailsRequest().SetNewPassword("a-new-password"));
        Assert.False(changed.HasErrors, changed.ToString());

        using var http = new HttpClient { BaseAddress = server.Address };
        Assert.Equal(HttpStatusCode.Unauthorized, (await PostAsync(http, "accountDetails", new DataObject(), otherToken)).Status);
        // Closing reaches both ends with a delay, so the server's count and the client's own state
        // are polled together.
        await Until(() => sessions.CountFor(Tokens.HashOf(otherToken)) == 0 && !other.Client.MessagesConnected);
        // The session that changed the password stays, message channel and all.
        Assert.False((await p.Ask(new AccountDetailsRequest())).HasErrors);
        // Checked after the other channel has closed, when a mistaken closing of this one would
        // have had time to show.
        Assert.True(p.Client.MessagesConnected);
        // The signed-out client is not blocked: it can start a new session with the new password.
        var signIn = await other.Ask(new AuthenticationRequest().SetUserName(p.Email).SetPassword("a-new-password"));
        Assert.False(signIn.HasErrors, signIn.ToString());
    }

    [Fact]
    public async Task The_check_closes_channels_whose_token_is_gone_and_keeps_tokens_in_use_alive()
    {
        await using var gone = await TestPlayer.RegisterAsync(server.Address);
        await using var kept = await TestPlayer.RegisterAsync(server.Address);
        var sessions = server.Server.Services.GetRequiredService<Sessions>();
        var store = server.Server.Services.GetRequiredService<Store>();
        var goneHash = Tokens.HashOf(gone.Client.AuthToken!);
        var keptHash = Tokens.HashOf(kept.Client.AuthToken!);
        // Deleted as another node deletes it: nothing on this node is told, only its periodic check finds out.
        await store.WriteAsync(async w => await w.Db.Tokens.Where(t => t.Hash == goneHash).ExecuteDeleteAsync());
        await Until(() => sessions.CountFor(goneHash) == 0);
        Assert.Equal(1, sessions.CountFor(keptHash));

        // A channel open for longer than the touch interval, with no request meanwhile, still counts as use.
        server.Clock.Advance(sessions.TouchInterval + TimeSpan.FromMinutes(1));
        // Taken after the jump, so a LastUsedAt at or beyond it can only come from an update made
        // since then.
        var now = server.Clock.GetUtcNow();
        await Until(() =>
        {
            // A new context for each poll, so the value comes from the database and not from
            // entities loaded earlier. Single() throws if the token has been deleted, which fails
            // the test at once instead of waiting for the timeout.
            using var db = store.Read();
            return db.Tokens.Where(t => t.Hash == keptHash).Select(t => t.LastUsedAt).Single() >= now;
        });
        Assert.Equal(1, sessions.CountFor(keptHash));
        Assert.False((await kept.Ask(new AccountDetailsRequest())).HasErrors);
    }

    [Fact]
    public async Task Signing_out_closes_that_sessions_message_channel_only()
    {
        await using var p = await TestPlayer.RegisterAsync(server.Address);
        await using var other = new TestPlayer(server.Address);
        Assert.False((await other.Ask(new AuthenticationRequest().SetUserName(p.Email).SetPassword(p.Password))).HasErrors);
        await other.WaitConnectedAsync();
        var sessions = server.Server.Services.GetRequiredService<Sessions>();
        // Both sessions belong to the same player, so the server has to tell them apart by token.
        var token = p.Client.AuthToken!;
        using var http = new HttpClient { BaseAddress = server.Address };
        Assert.Equal(HttpStatusCode.OK, (await PostAsync(http, "endSession", new DataObject(), token)).Status);
        await Until(() => sessions.CountFor(Tokens.HashOf(token)) == 0);
        // The other channel is counted only after the first has gone, so closing the player's
        // channels one after the other would be more likely to show up.
        Assert.Equal(1, sessions.CountFor(Tokens.HashOf(other.Client.AuthToken!)));
        Assert.False((await other.Ask(new AccountDetailsRequest())).HasErrors);
    }

    [Fact]
    public async Task Registrations_contact_messages_challenges_and_public_games_are_throttled_with_a_clear_error()
    {
        // No other test in this class uses this address, so their requests do not count against
        // its allowance.
        using var newcomer = From("127.0.3.1", server.Address);
        var outcomes = new List<string?>();
        for (var i = 0; i < 4; i++)
        {
            var name = "Reg" + Guid.NewGuid().ToString("N")[..8];
            var (_, r) = await PostAsync(newcomer, "register", new DataObject().Set("userName", name + "@example.test").Set("displayName", name).Set("password", "secret123"));
            outcomes.Add(ErrorOf(r, "LOCKED"));
        }
        // Three registrations an hour are allowed and the fourth is refused.
        Assert.Equal(new string?[] { null, null, null, "TOO_MANY_REGISTRATIONS" }, outcomes);

        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 3; i++)
        {
            using var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["game"] = "Gridlark", ["name"] = "Ann", ["email"] = "ann@example.test", ["message"] = "Hello " + i });
            using var resp = await newcomer.PutAsync("contact", form);
            statuses.Add(resp.StatusCode);
        }
        // The contact form answers with a plain HTTP status, so the refusal is read from the code
        // 429 and not from an error entry.
        Assert.Equal(new[] { HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests }, statuses);

        await using var a = await TestPlayer.RegisterAsync(server.Address);
        await using var b = await TestPlayer.RegisterAsync(server.Address);
        await using var c = await TestPlayer.RegisterAsync(server.Address);
        var direct = new List<string?>();
        for (var i = 0; i < 3; i++) direct.Add((await a.Ask(Match.Direct(b.Id, 0))).Errors.GetString("usersToChallenge"));
        // Two challenges from a to b pass and the third is refused. The limit belongs to the pair
        // of sender and receiver, which the next two requests show from both sides.
        Assert.Equal(new string?[] { null, null, Challenges.TooManyChallenges }, direct);
        // Another player is still free to challenge b, and a to challenge another player.
        Assert.False((await c.Ask(Match.Direct(b.Id, 0))).HasErrors);
        Assert.False((await a.Ask(Match.Direct(c.Id, 0))).HasErrors);

        var games = new List<string?>();
        for (var i = 0; i < 3; i++) games.Add((await b.Ask(Match.Public(0))).Errors.GetString("accessType"));
        // Counted for the player who opens the games, and apart from the challenges: b has
        // received three by now and still gets both public games.
        Assert.Equal(new string?[] { null, null, Challenges.TooManyGames }, games);
        // An hour later the allowance is back.
        server.Clock.Advance(TimeSpan.FromHours(1));
        Assert.False((await b.Ask(Match.Public(0))).HasErrors);
    }

    /// <summary>
    /// Polls every 50 ms until the condition holds. The deadline uses real time because the
    /// server's clock only moves when a test advances it. The condition is tested before the
    /// deadline, so it is tried at least once, and an exception thrown inside it ends the wait at
    /// once.
    /// </summary>
    private static async Task Until(Func<bool> condition)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("condition not met");
            await Task.Delay(50);
        }
    }
}
