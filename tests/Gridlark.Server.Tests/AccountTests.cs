/*
 * Exercises registration, sign-in, kept sessions and account changes through the real client
 * against one server that the tests of the class share. TestPlayer.Ask turns a request into an
 * awaited response, and failures are told apart by their error keys. Outages are made with a proxy
 * or an unused port, so the shared server keeps running. The lockout test moves the shared clock
 * forward, so no test here may count on a fixed server time.
 */
using System.Net;
using System.Net.Http.Headers;
using Gridlark.Backend;

namespace Gridlark.Server.Tests;

public sealed class AccountTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task Sign_in_errors_name_what_failed()
    {
        await using var p = await TestPlayer.RegisterAsync(server.Address);
        await using var q = new TestPlayer(server.Address);
        // Joins all error keys, so comparing with a single name also proves that no second error
        // came along.
        async Task<string> Auth(string user, string password)
        {
            var r = await q.Ask(new AuthenticationRequest().SetUserName(user).SetPassword(password));
            Assert.True(r.HasErrors);
            return string.Join(",", r.Errors.Keys);
        }
        Assert.Equal("UNRECOGNISED", await Auth("nobody-" + Guid.NewGuid().ToString("N") + "@example.test", "whatever1"));
        // Counts as the first of the five failures that lock the account below; another wrong
        // sign-in added before the loop would shift that count.
        Assert.Equal("DETAILS", await Auth(p.Email, "wrong-password"));

        // The e-mail is unique whatever its case; the display name too.
        var dup = await q.Ask(new RegistrationRequest().SetUserName(p.Email.ToUpperInvariant()).SetDisplayName("Other" + Guid.NewGuid().ToString("N")[..6]).SetPassword("secret123"));
        // The display name is fresh and the password acceptable, so only the e-mail can be at
        // fault; Single throws if another error is reported too.
        Assert.Equal("USERNAME", dup.Errors.Keys.Single());
        var taken = await q.Ask(new RegistrationRequest().SetUserName("x" + p.Email).SetDisplayName(p.Name.ToUpperInvariant()).SetPassword("secret123"));
        Assert.Equal("ALREADY_TAKEN", taken.Errors.Keys.Single());
        Assert.Contains(p.Name.ToUpperInvariant(), taken.Errors.GetString("ALREADY_TAKEN"));
        // Both names are fresh, which leaves the short password as the cause.
        var weak = await q.Ask(new RegistrationRequest().SetUserName("y" + p.Email).SetDisplayName("Weak" + Guid.NewGuid().ToString("N")[..6]).SetPassword("123"));
        Assert.Equal("DETAILS", weak.Errors.Keys.Single());

        // Four more failures make five in a row: locked, even with the right password, until the lock time passes.
        for (var i = 0; i < 3; i++) Assert.Equal("DETAILS", await Auth(p.Email, "wrong-password"));
        // One failure above, three in the loop and this one make five: the fifth is itself
        // answered with LOCKED, no longer with DETAILS.
        Assert.Equal("LOCKED", await Auth(p.Email, "wrong-password"));
        Assert.Equal("LOCKED", await Auth(p.Email, p.Password));
        // Sixteen minutes pass on the test clock at once, enough for the lock to end.
        server.Clock.Advance(TimeSpan.FromMinutes(16));
        var ok = await q.Ask(new AuthenticationRequest().SetUserName(p.Email.ToUpperInvariant()).SetPassword(p.Password));
        Assert.False(ok.HasErrors, ok.ToString());
        Assert.Equal(p.Id, ok.UserId);
        Assert.Equal(p.Name, ok.DisplayName);
        Assert.Equal("avatar_01", ok.ScriptData!.GetString("avatar"));
    }

    [Fact]
    public async Task Token_is_kept_in_an_owner_only_file_resumed_at_start_and_revoked_by_reset()
    {
        var file = Path.Combine(server.Folder, "tokens", Guid.NewGuid().ToString("N"), "session.json");
        // Copied out of the block because both are needed after the first player is disposed: the
        // id to recognise the resumed user, the token to try it once the client has dropped it.
        string id, token;
        await using (var p = await TestPlayer.RegisterAsync(server.Address, file))
        {
            id = p.Id;
            token = p.Client.AuthToken!;
            Assert.True(File.Exists(file));
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            // The server must not store the token in the form the client sends.
            Assert.DoesNotContain(token, await server.StoredTokensAsync());
        }

        await using var again = new TestPlayer(server.Address, file);
        var authenticated = new TaskCompletionSource<string>();
        // Set before StartAsync, since the callback may come while the client is still starting.
        again.Client.SetAuthenticatedHandler(u => authenticated.TrySetResult(u));
        await again.Client.StartAsync();
        Assert.Equal(id, await authenticated.Task.WaitAsync(TestPlayer.Wait));
        Assert.True(again.Client.Available);
        await again.WaitConnectedAsync();

        // The local part is done when Reset returns: token and file are gone at once. Only the
        // server's part needs the polling below.
        again.Client.Reset();
        Assert.Null(again.Client.AuthToken);
        Assert.False(File.Exists(file));
        // The server forgets the token (best effort, so give it a moment).
        using var http = new HttpClient { BaseAddress = server.Address };
        // Starts as OK only to enter the loop, which asks up to 50 times, 100 ms apart, and stops
        // at the first Unauthorized.
        HttpStatusCode status = HttpStatusCode.OK;
        for (var i = 0; i < 50 && status != HttpStatusCode.Unauthorized; i++)
        {
            await Task.Delay(100);
            // Built anew on each pass, because an HttpRequestMessage cannot be sent twice.
            using var req = new HttpRequestMessage(HttpMethod.Post, "api/accountDetails") { Content = new StringContent("{}") };
            req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            status = (await http.SendAsync(req)).StatusCode;
        }
        Assert.Equal(HttpStatusCode.Unauthorized, status);
    }

    [Fact]
    public async Task Kept_sign_in_survives_a_start_without_server_and_is_confirmed_when_it_answers()
    {
        await using var proxy = new CutProxy(server.Address.Port);
        var file = Path.Combine(server.Folder, "tokens", Guid.NewGuid().ToString("N") + ".json");
        string id;
        await using (var p = await TestPlayer.RegisterAsync(proxy.Address, file)) id = p.Id;
        // Cut before the second client exists, so its whole start runs without a server.
        proxy.Cut(refuse: true);
        await using var again = new TestPlayer(proxy.Address, file);
        var authenticated = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        again.Client.SetAuthenticatedHandler(u => authenticated.TrySetResult(u));
        await again.Client.StartAsync();
        // StartAsync returns normally. A server that can't be reached is not a refused token, so
        // token and file stay, but the handler is not called until the server has confirmed the
        // user.
        Assert.False(again.Client.Available);
        Assert.NotNull(again.Client.AuthToken);
        Assert.True(File.Exists(file));
        Assert.False(authenticated.Task.IsCompleted);
        // StartAsync is not called again: the client has to notice by itself that the server is
        // back.
        proxy.Heal();
        Assert.Equal(id, await authenticated.Task.WaitAsync(TestPlayer.Wait));
        await again.WaitConnectedAsync();
        Assert.True(again.Client.Available);
    }

    [Fact]
    public async Task Changed_details_take_effect_and_a_taken_name_is_refused()
    {
        await using var p = await TestPlayer.RegisterAsync(server.Address);
        await using var other = await TestPlayer.RegisterAsync(server.Address);
        var newName = "Renamed" + Guid.NewGuid().ToString("N")[..6];
        // Name, password and e-mail change in one request; the sign-in below proves the last two
        // together.
        var r = await p.Ask(new ChangeUserDetailsRequest().SetDisplayName(newName).SetNewPassword("another-pass").SetUserName("new-" + p.Email));
        Assert.False(r.HasErrors, r.ToString());
        var clash = await p.Ask(new ChangeUserDetailsRequest().SetDisplayName(other.Name));
        Assert.Equal("ALREADY_TAKEN", clash.Errors.Keys.Single());
        var badAvatar = await p.Ask(new ChangeUserDetailsRequest().SetScriptData(new DataObject().Set("avatar", "javascript:alert(1)")));
        Assert.True(badAvatar.HasErrors);

        await using var q = new TestPlayer(server.Address);
        var auth = await q.Ask(new AuthenticationRequest().SetUserName("new-" + p.Email).SetPassword("another-pass"));
        Assert.False(auth.HasErrors, auth.ToString());
        // Read after the refused requests, so it also shows that the clash left the earlier rename
        // in place.
        Assert.Equal(newName, auth.DisplayName);
        var details = await q.Ask(new AccountDetailsRequest());
        Assert.Equal(newName, details.DisplayName);
        Assert.Empty(details.Achievements);
    }

    [Fact]
    public async Task Unreachable_server_answers_every_callback_with_an_error()
    {
        // Nothing listens on a free port, so connecting fails.
        var dead = new Uri("http://127.0.0.1:" + TestPorts.Free() + "/");
        await using var p = new TestPlayer(dead);
        Assert.False(await p.Client.ProbeAsync());
        // The failure arrives as an ordinary response with an error under NetworkErrorKey, so a
        // caller that checks HasErrors needs no separate exception path.
        var r = await p.Ask(new AuthenticationRequest().SetUserName("a@b.c").SetPassword("secret1"));
        Assert.True(r.HasErrors);
        Assert.Equal("UNREACHABLE", r.Errors.GetString(BackendClient.NetworkErrorKey));
        Assert.False(p.Client.Available);
    }
}
