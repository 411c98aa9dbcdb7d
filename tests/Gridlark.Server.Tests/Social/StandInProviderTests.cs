/*
 * Tests the social sign-in provider from both sides: the OAuth code flow with PKCE that a browser
 * and game client go through, and the game server that accepts the resulting token. StandInBrowser
 * holds one verifier and state and offers each step separately, so a test can spoil a single one,
 * while SignInAsync runs the whole flow. The token then goes to the game server in a
 * SocialConnectRequest, or to the provider's app request endpoint as a bearer token.
 * StandInProviderTests uses one server for both roles; RemoteProviderTests runs two and lets the
 * game server check tokens with the other.
 */
using System.Net;
using System.Security.Cryptography;
using Gridlark.Backend;
using Gridlark.Server.Social;
using Microsoft.AspNetCore.WebUtilities;

namespace Gridlark.Server.Tests.Social;

/// <summary>Plays the system browser and the game's loopback receiver against the stand-in provider.</summary>
public sealed class StandInBrowser : IDisposable
{
    public const string Redirect = "http://127.0.0.1:51234/callback";
    private readonly HttpClient _http;

    public StandInBrowser(Uri provider)
    {
        // The redirect back to the game is the result under test, so it must not be followed.
        _http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = provider };
    }

    /// <summary>
    /// 32 random bytes give 44 base64 characters, the last one padding; trimmed and made URL-safe,
    /// that is 43, the shortest verifier PKCE allows. It is set once per browser because the
    /// challenge in Query and the verifier in Exchange must match.
    /// </summary>
    public string Verifier { get; } = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    public string State { get; } = Guid.NewGuid().ToString("N");

    /// <summary>
    /// Sends only the hash of the verifier; the verifier itself first leaves the browser in
    /// Exchange.
    /// </summary>
    public Dictionary<string, string?> Query(string clientId = "gridlark-desktop", string redirect = Redirect) => new()
    {
        ["response_type"] = "code", ["client_id"] = clientId, ["redirect_uri"] = redirect, ["state"] = State,
        ["code_challenge"] = Pkce.Challenge(Verifier), ["code_challenge_method"] = "S256", ["scope"] = "public_profile,email,user_friends",
    };

    public Task<HttpResponseMessage> OpenPage(Dictionary<string, string?> query) =>
        _http.GetAsync(QueryHelpers.AddQueryString("social/oauth/authorize", query));

    /// <summary>
    /// Posts the authorize parameters again along with the credentials, so the provider can check
    /// them on submit too. The form is a copy, which leaves the caller's query unchanged, and null
    /// values are dropped.
    /// </summary>
    public Task<HttpResponseMessage> Submit(Dictionary<string, string?> query, string name, string password, string action = "signin")
    {
        var form = query.Where(p => p.Value is not null).ToDictionary(p => p.Key, p => p.Value!);
        form["name"] = name;
        form["password"] = password;
        form["action"] = action;
        return _http.PostAsync("social/oauth/authorize", new FormUrlEncodedContent(form));
    }

    /// <summary>
    /// The defaults match what Query sent; a test overrides the verifier or the redirect to break
    /// that match.
    /// </summary>
    public Task<HttpResponseMessage> Exchange(string code, string? verifier = null, string redirect = Redirect) =>
        _http.PostAsync("social/oauth/token", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["grant_type"] = "authorization_code", ["code"] = code, ["redirect_uri"] = redirect,
            ["client_id"] = "gridlark-desktop", ["code_verifier"] = verifier ?? Verifier,
        }));

    /// <summary>The whole sign-in: page, form, redirect, exchange. Returns the access token and the user id.</summary>
    public async Task<(string Token, string UserId)> SignInAsync(string name, string password)
    {
        var query = Query();
        using var redirect = await Submit(query, name, password);
        Assert.Equal(HttpStatusCode.Redirect, redirect.StatusCode);
        var back = QueryHelpers.ParseQuery(redirect.Headers.Location!.Query);
        Assert.Equal(State, back["state"].ToString());
        using var exchange = await Exchange(back["code"].ToString());
        var grant = DataObject.Parse(await exchange.Content.ReadAsStringAsync())!;
        // The body is parsed before the status is checked so that a failed exchange shows the
        // provider's answer in the assertion message.
        Assert.True(exchange.IsSuccessStatusCode, grant.ToJson());
        return (grant.GetString("access_token")!, grant.GetString("user_id")!);
    }

    /// <param name="waitForGoAhead">Send the body only once the server asks for it (Expect: 100-continue): a body
    /// the server refuses by its length is then never sent, instead of racing the server's close of the connection.</param>
    public async Task<HttpResponseMessage> WithToken(HttpMethod method, string path, string token, HttpContent? content = null, bool waitForGoAhead = false)
    {
        // Disposing the request also disposes its content, so a body passed in here can be sent
        // only once.
        using var request = new HttpRequestMessage(method, path) { Content = content };
        request.Headers.Authorization = new("Bearer", token);
        if (waitForGoAhead) request.Headers.ExpectContinue = true;
        return await _http.SendAsync(request);
    }

    public void Dispose() => _http.Dispose();
}

/// <summary>
/// The tests share one server and its accounts, so each makes up its own names. xUnit runs the
/// tests of a class one after another, which is why one of them can restart the server.
/// </summary>
public sealed class StandInProviderTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    private static string NewName() => "Social" + Guid.NewGuid().ToString("N")[..8];

    /// <summary>
    /// Uses a new, unregistered client for each call, so no earlier session can influence the
    /// result: the player that comes back is found or created from the access token alone.
    /// </summary>
    private async Task<AuthenticationResponse> ConnectAsync(string accessToken)
    {
        await using var player = new TestPlayer(server.Address);
        return await player.Ask(new SocialConnectRequest().SetAccessToken(accessToken).SetDoNotLinkToCurrentPlayer(true).SetSwitchIfPossible(true));
    }

    [Fact]
    public async Task Sign_in_then_connect_creates_the_player_once_with_the_public_picture()
    {
        using var browser = new StandInBrowser(server.Address);
        var name = NewName();
        using (var page = await browser.OpenPage(browser.Query()))
        {
            Assert.Equal(HttpStatusCode.OK, page.StatusCode);
            var html = await page.Content.ReadAsStringAsync();
            Assert.Contains("type=\"password\"", html);
            // GetValues throws when the header is missing, so this line also fails if the page
            // stops sending it.
            Assert.Contains("DENY", page.Headers.GetValues("X-Frame-Options"));
        }

        // The provider creates an account at the first sign-in with an unknown name, so the game
        // server must report a new player here.
        var (token, socialId) = await browser.SignInAsync(name, "first-secret");
        var first = await ConnectAsync(token);
        Assert.False(first.HasErrors, first.ToString());
        Assert.Equal(name, first.DisplayName);
        Assert.True(first.NewPlayer);
        var picture = first.ScriptData!.GetString("avatar")!;
        Assert.Equal(new Uri(server.Address, $"social/users/{socialId}/picture"), new Uri(picture));

        using (var png = await new HttpClient().GetAsync(picture))
        {
            Assert.Equal("image/png", png.Content.Headers.ContentType!.MediaType);
            var bytes = await png.Content.ReadAsByteArrayAsync();
            // Compares the start of the PNG signature, since the content type alone would also
            // pass with a broken body.
            Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, bytes[..4]);
        }

        // The same stand-in account signs in again to the same player; a new browser session gives a new token.
        using var again = new StandInBrowser(server.Address);
        // Upper case checks that names match regardless of case: "Social1a2b" and "SOCIAL1A2B"
        // must lead to the same account id, and through it to the same player.
        var (secondToken, secondId) = await again.SignInAsync(name.ToUpperInvariant(), "first-secret");
        Assert.Equal(socialId, secondId);
        var second = await ConnectAsync(secondToken);
        Assert.Equal(first.UserId, second.UserId);
        Assert.False(second.NewPlayer);
    }

    /// <summary>
    /// Each row breaks one rule: an unknown client id, a host other than loopback, https instead of
    /// http, and a loopback address without a port. A null redirect means the valid default.
    /// </summary>
    public static TheoryData<string, string?, string, HttpStatusCode> RefusedPages => new()
    {
        // client id, redirect, what the page must say, status
        { "someone-else", null, "Unknown app", HttpStatusCode.BadRequest },
        { "gridlark-desktop", "http://attacker.example/callback", "Refused", HttpStatusCode.BadRequest },
        { "gridlark-desktop", "https://127.0.0.1:5000/callback", "Refused", HttpStatusCode.BadRequest },
        { "gridlark-desktop", "http://127.0.0.1/callback", "Refused", HttpStatusCode.BadRequest },
    };

    [Theory]
    [MemberData(nameof(RefusedPages))]
    public async Task A_foreign_app_or_a_redirect_off_this_machine_is_refused_on_the_page(string clientId, string? redirect,
        string says, HttpStatusCode status)
    {
        using var browser = new StandInBrowser(server.Address);
        var query = browser.Query(clientId, redirect ?? StandInBrowser.Redirect);
        using var page = await browser.OpenPage(query);
        Assert.Equal(status, page.StatusCode);
        Assert.Contains(says, await page.Content.ReadAsStringAsync());
        // Posts the form directly, as a client that skips the page could. The name is new and a
        // password is given, so the refusal comes from the app or redirect, and no Location may
        // lead to that address.
        using var post = await browser.Submit(query, NewName(), "whatever-secret");
        Assert.Equal(status, post.StatusCode);
        Assert.Null(post.Headers.Location);
    }

    [Fact]
    public async Task Cancel_and_a_wrong_password_hand_out_no_code()
    {
        var name = NewName();
        using var browser = new StandInBrowser(server.Address);
        // Creates the account first; without it, the next submit would register the name with
        // "wrong-secret" and succeed.
        await browser.SignInAsync(name, "right-secret");

        using var wrong = await browser.Submit(browser.Query(), name, "wrong-secret");
        Assert.Equal(HttpStatusCode.BadRequest, wrong.StatusCode);
        Assert.Contains("Wrong name or password.", await wrong.Content.ReadAsStringAsync());
        Assert.Null(wrong.Headers.Location);

        // Cancelling works without a password. The game still gets its state back, so it can match
        // the answer to the sign-in it started.
        using var cancel = await browser.Submit(browser.Query(), name, "", action: "cancel");
        Assert.Equal(HttpStatusCode.Redirect, cancel.StatusCode);
        var back = QueryHelpers.ParseQuery(cancel.Headers.Location!.Query);
        Assert.Equal("access_denied", back["error"].ToString());
        Assert.Equal(browser.State, back["state"].ToString());
        Assert.False(back.ContainsKey("code"));
    }

    [Fact]
    public async Task A_code_is_good_once_and_only_with_its_verifier_and_redirect()
    {
        using var browser = new StandInBrowser(server.Address);
        var name = NewName();
        // The first call creates the account and later ones sign in to it. Each case below needs
        // its own code, because an exchange uses it up even when it fails.
        async Task<string> FreshCode()
        {
            using var r = await browser.Submit(browser.Query(), name, "code-secret");
            return QueryHelpers.ParseQuery(r.Headers.Location!.Query)["code"].ToString();
        }

        var code = await FreshCode();
        // As long as a real verifier, so the refusal comes from the mismatch and not from the
        // length.
        using (var wrongVerifier = await browser.Exchange(code, verifier: new string('a', 43)))
            Assert.Equal(HttpStatusCode.BadRequest, wrongVerifier.StatusCode);
        // The failed attempt used the code up.
        using (var retry = await browser.Exchange(code))
            Assert.Equal(HttpStatusCode.BadRequest, retry.StatusCode);

        code = await FreshCode();
        // Also a loopback address with a port, so it breaks no rule of its own; it is refused
        // because the code was issued for port 51234.
        using (var otherRedirect = await browser.Exchange(code, redirect: "http://127.0.0.1:40000/callback"))
            Assert.Equal(HttpStatusCode.BadRequest, otherRedirect.StatusCode);

        code = await FreshCode();
        using (var good = await browser.Exchange(code)) Assert.True(good.IsSuccessStatusCode);
        using (var reused = await browser.Exchange(code)) Assert.Equal(HttpStatusCode.BadRequest, reused.StatusCode);
    }

    [Theory]
    [InlineData("not-a-token-the-provider-issued")]
    [InlineData("")]
    public async Task Connect_with_a_token_the_provider_does_not_know_signs_nobody_in(string token)
    {
        var response = await ConnectAsync(token);
        Assert.True(response.HasErrors);
        Assert.Null(response.AuthToken);
        // The error must be filed under the request field that caused it, so a failure for some
        // other reason does not pass.
        Assert.True(response.Errors.ContainsKey("accessToken"), response.ToString());
    }

    [Fact]
    public async Task App_requests_are_recorded_for_their_sender()
    {
        using var browser = new StandInBrowser(server.Address);
        var (token, _) = await browser.SignInAsync(NewName(), "invite-secret");
        // No account "friend-1" is created here, yet the list below must return the id as sent;
        // the form page, by contrast, leaves unknown ids out.
        var body = new StringContent(new DataObject().Set("message", "Play Gridlark with me!").Set("to", ["friend-1"]).ToJson());
        using (var sent = await browser.WithToken(HttpMethod.Post, "social/apprequests", token, body))
            Assert.True(sent.IsSuccessStatusCode, await sent.Content.ReadAsStringAsync());
        // Uses a plain client because StandInBrowser's method for this endpoint always attaches a
        // token.
        using (var anonymous = await new HttpClient().PostAsync(new Uri(server.Address, "social/apprequests"), new StringContent("{\"message\":\"x\"}")))
            Assert.Equal(HttpStatusCode.Unauthorized, anonymous.StatusCode);

        using var listed = await browser.WithToken(HttpMethod.Get, "social/apprequests", token);
        var data = DataObject.Parse(await listed.Content.ReadAsStringAsync())!.GetDataList("data")!;
        // The account is new, so exactly one entry is expected: the anonymous post must not have
        // ended up in this sender's list.
        var only = Assert.Single(data);
        Assert.Equal("Play Gridlark with me!", only.GetString("message"));
        Assert.Equal(["friend-1"], only.GetStringList("to")!);
    }

    /// <summary>Over the stand-in's own limit, and over the server's body limit, which used to surface as a fault.</summary>
    [Theory]
    [InlineData(9_000)]
    [InlineData(70_000)]
    [InlineData(2_000_000)]
    public async Task An_app_request_too_large_is_refused_and_not_recorded(int bytes)
    {
        using var browser = new StandInBrowser(server.Address);
        var (token, _) = await browser.SignInAsync(NewName(), "invite-secret");
        // The padding sits in a field of its own, so the message stays valid and only the size can
        // be at fault. Each x is one byte, which makes the body slightly larger than the given
        // number.
        var body = new StringContent(new DataObject().Set("message", "Play Gridlark with me!").Set("pad", new string('x', bytes)).ToJson());
        using (var sent = await browser.WithToken(HttpMethod.Post, "social/apprequests", token, body, waitForGoAhead: true))
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, sent.StatusCode);
        // The same token must still work after the refusal, and an empty list shows that nothing
        // was stored before the size was rejected.
        using var listed = await browser.WithToken(HttpMethod.Get, "social/apprequests", token);
        Assert.Empty(DataObject.Parse(await listed.Content.ReadAsStringAsync())!.GetDataList("data")!);
    }

    [Fact]
    public async Task Accounts_survive_a_restart_so_the_same_sign_in_finds_the_same_player()
    {
        var name = NewName();
        using var before = new StandInBrowser(server.Address);
        var (_, id) = await before.SignInAsync(name, "restart-secret");
        // The restart keeps the port and the database, so the id found afterwards can only come
        // from stored data.
        await server.RestartAsync();
        using var after = new StandInBrowser(server.Address);
        var (_, idAfter) = await after.SignInAsync(name, "restart-secret");
        Assert.Equal(id, idAfter);
        // A wrong password must still fail, which shows that the stored account was found and not
        // created again with whatever password came first.
        using var wrong = await after.Submit(after.Query(), name, "other-secret");
        Assert.Equal(HttpStatusCode.BadRequest, wrong.StatusCode);
    }
}

/// <summary>A game server that signs players in with a provider elsewhere checks their tokens with it over HTTP.</summary>
public sealed class RemoteProviderTests : IAsyncLifetime
{
    /// <summary>
    /// Created by hand instead of as a class fixture, so InitializeAsync and DisposeAsync below
    /// must start and stop it.
    /// </summary>
    private readonly ServerFixture _provider = new();
    private GridlarkServer _game = null!;
    private readonly string _gameFolder = Path.Combine(Path.GetTempPath(), "gridlark-test-" + Guid.NewGuid().ToString("N"));

    public async Task InitializeAsync()
    {
        // The provider must be running first: its port is chosen at start, and the game server's
        // options need the finished address.
        await _provider.InitializeAsync();
        _game = await GridlarkServerHost.StartAsync(new ServerOptions
        {
            Urls = "http://127.0.0.1:0", DataFolder = _gameFolder, PasswordIterations = 1000,
            Social = new SocialOptions { ProviderAddress = _provider.Address.ToString(), HostStandIn = false },
        });
    }

    [Fact]
    public async Task The_token_is_checked_with_the_configured_provider()
    {
        using var browser = new StandInBrowser(_provider.Address);
        var name = "Remote" + Guid.NewGuid().ToString("N")[..8];
        var (token, socialId) = await browser.SignInAsync(name, "remote-secret");
        // The token was issued by one server and is presented to the other, which can learn the
        // name and id asserted below only by asking the provider.
        await using var player = new TestPlayer(_game.Address);
        var response = await player.Ask(new SocialConnectRequest().SetAccessToken(token).SetDoNotLinkToCurrentPlayer(true).SetSwitchIfPossible(true));
        Assert.False(response.HasErrors, response.ToString());
        Assert.Equal(name, response.DisplayName);
        Assert.Contains(socialId, response.ScriptData!.GetString("avatar"));

        // This server hosts no stand-in of its own.
        using var http = new HttpClient();
        // A 404 shows that the game server has no provider pages itself, so the token cannot have
        // been checked locally.
        using var page = await http.GetAsync(new Uri(_game.Address, "social/app/gridlark-desktop"));
        Assert.Equal(HttpStatusCode.NotFound, page.StatusCode);
    }

    public async Task DisposeAsync()
    {
        // Stops the game server before the provider it depends on.
        await _game.DisposeAsync();
        await _provider.DisposeAsync();
        // Pooled SQLite connections keep the database file open, which can block the delete on
        // Windows. If the folder is still in use, it is left behind and the test does not fail.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_gameFolder, true); } catch (IOException) { }
    }
}
