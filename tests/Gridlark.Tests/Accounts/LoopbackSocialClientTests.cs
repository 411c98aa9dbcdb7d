/*
 * Runs the loopback social client over real HTTP against a server shared by the tests of the
 * class. The client passes the provider's sign-in address to an openBrowser callback and waits for
 * the redirect to come back to its own local address. The tests put themselves in the browser's
 * place: they fill in the form, ignore the page or report that no browser opened. SignInAsync
 * turns the client's callback into a task, so each test can await the one result and check whether
 * it is a token, a cancellation or an error.
 */
using System.Net;
using Gridlark.Accounts;
using Gridlark.Platform;
using Microsoft.AspNetCore.WebUtilities;

namespace Gridlark.Tests.Accounts;

/// <summary>The desktop social client's loopback receiver and its bounds, against the server's stand-in provider.</summary>
public sealed class LoopbackSocialClientTests(RealServer server) : IClassFixture<RealServer>
{
    /// <summary>
    /// An upper limit on each awaited step, so a callback that never comes fails the test with a
    /// timeout instead of hanging the run.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);

    /// <summary>
    /// There is no main-thread queue here, so a =&gt; a() runs each action at once on the thread
    /// that hands it over.
    /// </summary>
    private LoopbackSocialClient Client(Func<string, bool> openBrowser, TimeSpan? signInTimeout = null) =>
        new(new SocialSettings { SignInTimeout = signInTimeout ?? TimeSpan.FromSeconds(20) }, () => server.Address, openBrowser, a => a(), _ => { });

    private static async Task<SocialLoginResult> SignInAsync(LoopbackSocialClient client)
    {
        // Asynchronous continuations keep the rest of the test from running inside the client's
        // own callback.
        var done = new TaskCompletionSource<SocialLoginResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        client.LogInWithReadPermissions(UserHandler.ReadPermissions, r => done.TrySetResult(r));
        return await done.Task.WaitAsync(Wait);
    }

    [Fact]
    public async Task Only_the_redirect_that_carries_this_sign_ins_state_is_taken()
    {
        Task? browsing = null;
        // The browser's part runs as a separate task, so the callback returns true at once while
        // the client goes on to wait for the redirect.
        var client = Client(url => (browsing = Task.Run(async () =>
        {
            // Automatic redirects are off so that the test sees each status and follows each
            // Location itself.
            using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false });
            var page = new Uri(url);
            var query = QueryHelpers.ParseQuery(page.Query);
            var redirect = query["redirect_uri"].ToString();
            // Another page on this machine tries to hand the game a code of its own, and the browser asks for an icon.
            using (var forged = await http.GetAsync(redirect + "?code=forged&state=not-this-one"))
                Assert.Equal(HttpStatusCode.BadRequest, forged.StatusCode);
            using (var icon = await http.GetAsync(new Uri(new Uri(redirect), "/favicon.ico")))
                Assert.Equal(HttpStatusCode.NotFound, icon.StatusCode);
            // Posts back whatever the page's address carried, the redirect address included, and
            // adds the credentials. Both refused requests came first, so success from here on also
            // shows that they did not end the waiting sign-in.
            var form = query.ToDictionary(p => p.Key, p => p.Value.ToString());
            // The random part gives a new account name on each run, as the server is shared
            // between tests.
            form["name"] = "Loop" + Guid.NewGuid().ToString("N")[..6];
            form["password"] = "loop-secret";
            form["action"] = "signin";
            using var post = await http.PostAsync(new Uri(page, page.AbsolutePath), new FormUrlEncodedContent(form));
            using var back = await http.GetAsync(post.Headers.Location);
            Assert.Equal(HttpStatusCode.OK, back.StatusCode);
        })) is not null);

        var result = await SignInAsync(client);
        // Awaited so that an assertion that failed inside the browser's task fails the test too.
        await browsing!;
        Assert.NotNull(result.AccessToken);
        Assert.True(client.IsLoggedIn);
        Assert.StartsWith("sb", result.AccessToken.UserId);
        // The token must not appear in the raw result or in the token object's text, since either
        // could end up in a log.
        Assert.DoesNotContain(result.AccessToken.TokenString, result.RawResult);
        Assert.DoesNotContain(result.AccessToken.TokenString, result.AccessToken.ToString());
    }

    [Fact]
    public async Task A_sign_in_the_player_never_finishes_ends_as_cancelled()
    {
        // The browser counts as opened but nobody visits the page, so the half-second limit ends
        // the sign-in, long before the test's own 20 seconds.
        var client = Client(_ => true, signInTimeout: TimeSpan.FromMilliseconds(500));
        var result = await SignInAsync(client);
        Assert.True(result.Cancelled);
        Assert.False(client.IsLoggedIn);
    }

    [Fact]
    public async Task A_browser_that_cannot_be_opened_fails_the_sign_in()
    {
        // With no OpenByHand handler set, a browser that does not open ends the sign-in with an
        // error, which is kept apart from a cancellation.
        var client = Client(_ => false);
        var result = await SignInAsync(client);
        Assert.Null(result.AccessToken);
        Assert.False(result.Cancelled);
        Assert.NotNull(result.Error);
    }

    [Fact]
    public async Task Without_a_browser_the_player_is_given_a_short_address_that_leads_to_the_sign_in()
    {
        var client = Client(_ => false);
        var told = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        client.OpenByHand = address => told.TrySetResult(address);
        // Not awaited yet: the sign-in can end only after the requests made by hand below.
        var signIn = SignInAsync(client);
        var address = await told.Task.WaitAsync(Wait);
        Assert.Matches(@"^http://127\.0\.0\.1:\d+/$", address);

        // Opened by hand, the address leads to the provider's sign-in page for this very sign-in.
        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false });
        using var hop = await http.GetAsync(address);
        Assert.Equal(HttpStatusCode.Found, hop.StatusCode);
        var page = hop.Headers.Location!;
        var query = QueryHelpers.ParseQuery(page.Query);
        // The address ends in a slash, so the redirect goes to /callback on the same host and port
        // that the player was given.
        Assert.Equal(address + "callback", query["redirect_uri"].ToString());
        var form = query.ToDictionary(p => p.Key, p => p.Value.ToString());
        form["name"] = "Hand" + Guid.NewGuid().ToString("N")[..6];
        form["password"] = "hand-secret";
        form["action"] = "signin";
        using var post = await http.PostAsync(new Uri(page, page.AbsolutePath), new FormUrlEncodedContent(form));
        using var back = await http.GetAsync(post.Headers.Location);
        Assert.Equal(HttpStatusCode.OK, back.StatusCode);

        var result = await signIn;
        Assert.NotNull(result.AccessToken);
    }

    [Fact]
    public async Task Initialisation_asks_the_provider_for_the_app_and_fails_without_one()
    {
        var good = Client(_ => true);
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        good.Init(() => done.TrySetResult());
        await done.Task.WaitAsync(Wait);
        Assert.True(good.IsInitialized);

        // The callback comes on failure as well, so IsInitialized is what tells the outcomes
        // apart. This client has no server address at all.
        var nowhere = new LoopbackSocialClient(new SocialSettings(), () => null, _ => true, a => a(), _ => { });
        // A new source is needed, because the completed one would let the next wait pass at once.
        done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        nowhere.Init(() => done.TrySetResult());
        await done.Task.WaitAsync(Wait);
        Assert.False(nowhere.IsInitialized);

        // Here the server can be reached but does not accept the app id, which must fail just like
        // having no address.
        var otherApp = new LoopbackSocialClient(new SocialSettings { AppId = "not-ours" }, () => server.Address, _ => true, a => a(), _ => { });
        done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        otherApp.Init(() => done.TrySetResult());
        await done.Task.WaitAsync(Wait);
        Assert.False(otherApp.IsInitialized);
    }
}
