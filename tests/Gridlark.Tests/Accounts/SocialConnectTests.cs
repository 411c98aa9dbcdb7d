/*
 * Covers the social connect at two levels. SocialConnectTests runs the lobby with a social client
 * and a backend that the test answers step by step, while LoopbackSignInTests runs the desktop
 * client against a real server, with Browser submitting the sign-in form. Both enter through
 * UserHandler.ConnectWithFacebook and look at what ends up in the preferences and the log. The
 * loopback flow works on background tasks, so those tests must wait for it while stepping frames
 * before they assert.
 */
using System.Net;
using Gridlark.Accounts;
using Gridlark.Backend;
using Gridlark.Platform;
using Gridlark.Shell;

namespace Gridlark.Tests.Accounts;

/// <summary>The social connect with a social client the test drives.</summary>
public sealed class SocialConnectTests
{
    /// <summary>
    /// The frames after the call let initialisation and the login request happen before the test
    /// looks. The same screen is returned so that creation and connect fit in one using
    /// declaration; the caller disposes it.
    /// </summary>
    private static LobbyScreen Connect(LobbyScreen screen)
    {
        screen.Run(() => screen.User.ConnectWithFacebook());
        screen.Frames();
        return screen;
    }

    [Fact]
    public void Without_a_browser_the_sign_in_address_is_shown_and_can_be_copied()
    {
        using var screen = Connect(new LobbyScreen(before: s => s.Social.IsInitialized = true));
        // The test raises the callback itself, in the role of a social client that could not start
        // a browser.
        screen.Run(() => screen.Social.OpenByHand!("http://127.0.0.1:40404/"));
        screen.Frames();
        Assert.Equal("NO BROWSER COULD BE OPENED. TO SIGN IN, OPEN http://127.0.0.1:40404/ IN A BROWSER ON THIS COMPUTER.", screen.Shown);
        Assert.Equal("COPY ADDRESS", screen.InfoButton);
        Assert.True(screen.Press("InfoDialog", "DialogButton"));
        // The clipboard must hold the bare address, not the sentence around it.
        Assert.Equal("http://127.0.0.1:40404/", screen.Game.Host.GetClipboardText());
    }

    [Fact]
    public void A_connect_stores_the_social_id_then_signs_in_with_the_token()
    {
        var listener = new Callback();
        using var screen = new LobbyScreen(before: s => s.Social.IsInitialized = true);
        screen.Prefs.SetString(Consts.Token, "push-7");
        screen.Prefs.SetString(Consts.Avatar, "avatar_05");
        screen.Run(() => screen.User.SetCallback(listener));
        // Holding the request separates two moments: what is stored when the social login ends,
        // and what is stored when the server answers.
        screen.Backend.Hold("socialConnect");
        Connect(screen);
        Assert.Equal(["public_profile", "email", "user_friends"], Assert.Single(screen.Social.LoginRequests));

        screen.Run(() => screen.Social.FinishLogin("sb-42", token: "tok-xyz"));
        // The social id is already stored here although socialConnect has not been answered.
        Assert.Equal("sb-42", screen.Prefs.GetString(Consts.FacebookUserId, ""));
        var sent = Assert.Single(screen.Sent("socialConnect"));
        Assert.Equal("tok-xyz", sent.Body.GetString("accessToken"));
        Assert.True(sent.Body.GetBoolean("doNotLinkToCurrentPlayer"));
        Assert.True(sent.Body.GetBoolean("switchIfPossible"));
        // The token text never reaches the log.
        Assert.False(screen.Game.LogHas("tok-xyz"));

        // Script data without an avatar still replaces the stored one with empty text.
        screen.Run(() => screen.Backend.Respond("socialConnect", new DataObject().Set("authToken", "t").Set("displayName", "Sky")
            .Set("userId", "u-5").Set("scriptData", new DataObject())));
        Assert.Equal("Sky", screen.Prefs.GetString(Consts.Username, ""));
        Assert.Equal("u-5", screen.Prefs.GetString(Consts.UserId, ""));
        Assert.Equal("", screen.Prefs.GetString(Consts.Avatar, "x"));
        // Neither the answer nor the social login supplies an address, so unlike a sign-in through
        // the panel this one leaves the e-mail unset.
        Assert.False(screen.Prefs.HasKey(Consts.Email));
        // The push registration follows the successful connect and carries the value stored under
        // Consts.Token.
        Assert.Equal("push-7", Assert.Single(screen.Sent("pushRegistration")).Body.GetString("pushId"));
        Assert.Equal(1, listener.LoggedIn);
        Assert.Null(screen.Shown);
    }

    [Fact]
    public void A_cancelled_sign_in_shows_nothing_and_stores_nothing()
    {
        using var screen = new LobbyScreen(before: s => s.Social.IsInitialized = true);
        Connect(screen);
        // A null id is how the test's social client reports a cancelled login.
        screen.Run(() => screen.Social.FinishLogin(null));
        screen.Frames();
        Assert.False(screen.Prefs.HasKey(Consts.FacebookUserId));
        Assert.Equal("", screen.Prefs.GetString(Consts.Username, ""));
        Assert.Empty(screen.Sent("socialConnect"));
        Assert.Null(screen.Shown);
    }

    [Fact]
    public void A_connect_initialises_the_client_first_and_then_signs_in()
    {
        // Initialisation fails while the lobby starts and is allowed to succeed afterwards, so the
        // press finds an uninitialised client and has to try again. The count is taken relative to
        // the start, and the log must hold both results.
        using var screen = new LobbyScreen(before: s => s.Social.InitSucceeds = false);
        screen.Social.InitSucceeds = true;
        var initsAtStart = screen.Social.Inits;
        Connect(screen);
        Assert.Equal(initsAtStart + 1, screen.Social.Inits);
        Assert.Single(screen.Social.LoginRequests);
        Assert.True(screen.Game.LogHas("FB INITIALISED: False"));
        Assert.True(screen.Game.LogHas("FB INITIALISED: True"));
    }

    [Fact]
    public void An_initialisation_that_keeps_failing_is_tried_a_bounded_number_of_times()
    {
        using var screen = new LobbyScreen(before: s => s.Social.InitSucceeds = false);
        // The lobby's own start-up tried once and could only log it.
        Assert.Equal(1, screen.Social.Inits);
        Assert.True(screen.Game.LogHas(UserHandler.InitFailedLog));

        Connect(screen);
        // Ten frames leave room for the retries to run out, so the count below is final and not a
        // snapshot taken between two attempts.
        screen.Frames(10);
        // The start-up attempt is counted apart from the press, hence one plus the limit.
        Assert.Equal(1 + UserHandler.MaxInitAttempts, screen.Social.Inits);
        Assert.Empty(screen.Social.LoginRequests);
        Assert.Equal("No connection available", screen.Shown);

        // A later press tries again, just as boundedly.
        Connect(screen);
        screen.Frames(10);
        // The limit applies to each press: two presses add twice MaxInitAttempts to the single
        // start-up attempt.
        Assert.Equal(1 + 2 * UserHandler.MaxInitAttempts, screen.Social.Inits);
    }

    /// <summary>
    /// A signed-in player triggers neither step, even with an uninitialised client. For a
    /// signed-out player an initialised client is only activated, and an uninitialised one is
    /// initialised and then activated, which gives the 1 and 1 of the last row.
    /// </summary>
    [Theory]
    [InlineData(true, false, 0, 0)]
    [InlineData(false, true, 0, 1)]
    [InlineData(false, false, 1, 1)]
    public void On_screen_start_a_signed_out_player_gets_the_client_ready(bool signedIn, bool initialised, int inits, int activations)
    {
        using var screen = new LobbyScreen(signedIn: signedIn, before: s => s.Social.IsInitialized = initialised);
        Assert.Equal(inits, screen.Social.Inits);
        Assert.Equal(activations, screen.Social.Activations);
    }

    /// <summary>
    /// Counts sign-ins, so a second notification would show up as 2. Registrations are ignored
    /// because the connect is reported as a login.
    /// </summary>
    private sealed class Callback : UserHandler.IUserActionsCallback
    {
        public int LoggedIn;
        public void OnUserLoggedIn() => LoggedIn++;
        public void OnUserRegistered() { }
    }
}

/// <summary>The desktop social client for real: its loopback redirect, the server's stand-in provider, and the social
/// connect on the server, with a test playing the system browser.</summary>
public sealed class LoopbackSignInTests(RealServer server) : IClassFixture<RealServer>
{
    /// <summary>Plays the system browser: opens the page, fills the form, follows the redirect to the game.</summary>
    private sealed class Browser(string name, string password, string action = "signin")
    {
        /// <summary>
        /// Records each address it was asked to open, so a test can assert that exactly one page
        /// was opened.
        /// </summary>
        public List<string> Opened { get; } = [];
        /// <summary>
        /// Null until Open has been called. Assertion failures inside the browser's work end up in
        /// this task and surface only when it is awaited.
        /// </summary>
        public Task? Done { get; private set; }

        /// <summary>
        /// Returns true at once and works through the page on another thread, so the caller can go
        /// on stepping frames meanwhile.
        /// </summary>
        public bool Open(string url)
        {
            Opened.Add(url);
            Done = Task.Run(async () =>
            {
                // Redirects are not followed automatically, so that the redirect status can be
                // checked and its target requested as a separate step.
                using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false });
                var page = new Uri(url);
                var query = Microsoft.AspNetCore.WebUtilities.QueryHelpers.ParseQuery(page.Query);
                using (var get = await http.GetAsync(page)) Assert.Equal(HttpStatusCode.OK, get.StatusCode);
                // The page's query values, redirect_uri among them, go back as form fields, and
                // the form is posted to the same path without the query.
                var form = query.ToDictionary(p => p.Key, p => p.Value.ToString());
                form["name"] = name;
                form["password"] = password;
                form["action"] = action;
                using var post = await http.PostAsync(new Uri(page, page.AbsolutePath), new FormUrlEncodedContent(form));
                Assert.Equal(HttpStatusCode.Redirect, post.StatusCode);
                // This request goes to the address the server redirected to, which is the game's
                // own listener. It must answer OK after a cancel as well.
                using var back = await http.GetAsync(post.Headers.Location);
                Assert.Equal(HttpStatusCode.OK, back.StatusCode);
            });
            return true;
        }
    }

    /// <summary>
    /// The server address is passed as a function and read when it is needed. The browser's Open
    /// takes the place of the system browser, and the last callback discards what it is given.
    /// </summary>
    private LoopbackSocialClient Client(ServerClient? game, Browser browser, Action<Action> post) =>
        new(new SocialSettings(), () => server.Address, browser.Open, post, _ => { });

    [Fact]
    public async Task Connecting_in_the_lobby_signs_in_through_the_browser_and_stores_the_social_identity()
    {
        // The server is shared by the tests of this class, so a random suffix keeps the account
        // new. Three letters plus six digits make nine characters, within the 3 to 15 that
        // registration allows for a name.
        var name = "Sky" + Guid.NewGuid().ToString("N")[..6];
        var browser = new Browser(name, "sky-secret");
        LoopbackSocialClient? social = null;
        // The factory runs inside the client's constructor, so social is set once this statement
        // has completed.
        await using var client = new ServerClientWithSocial(server, post => social = Client(null, browser, post)).Client;
        client.Host.Run(() => client.Engine.Scenes.FindObjectOfType<UserHandler>()!.ConnectWithFacebook());
        // The user id is still empty while the connect is under way, so a stored value marks the
        // end of the whole flow.
        client.Until(() => client.Engine.Prefs.GetString(Consts.UserId, "") != "", "the connect is stored");

        var opened = new Uri(Assert.Single(browser.Opened));
        // The page must be on the game server, while the redirect it names must lead to a loopback
        // address on this computer.
        Assert.Equal(server.Address.Authority, opened.Authority);
        var redirect = Microsoft.AspNetCore.WebUtilities.QueryHelpers.ParseQuery(opened.Query)["redirect_uri"].ToString();
        Assert.StartsWith("http://127.0.0.1:", redirect);
        Assert.Equal(name, client.Engine.Prefs.GetString(Consts.Username, ""));
        var socialId = client.Engine.Prefs.GetString(Consts.FacebookUserId, "");
        Assert.StartsWith("sb", socialId);
        Assert.Equal(social!.ProfilePictureUrl(socialId), client.Engine.Prefs.GetString(Consts.Avatar, ""));
        Assert.True(client.Host.Run(SceneHandlers.SettingsHandler.GetIfUserLoggedIn));
        var token = social.CurrentAccessToken!.TokenString;
        // The real token is searched for in the whole log, so writing it out at any step of the
        // flow would fail here.
        Assert.DoesNotContain(client.Engine.Log.Lines, l => l.Message.Contains(token, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Cancelling_on_the_sign_in_page_leaves_the_game_as_it_was()
    {
        var browser = new Browser("Nobody", "", action: "cancel");
        await using var client = new ServerClientWithSocial(server, post => Client(null, browser, post)).Client;
        client.Host.Run(() => client.Engine.Scenes.FindObjectOfType<UserHandler>()!.ConnectWithFacebook());
        // The pattern is false while Done is still null, so the wait also covers the time before
        // the page is opened.
        client.Until(() => browser.Done is { IsCompleted: true }, "the browser is done");
        // Awaiting the finished task rethrows an assertion that failed in the browser's thread.
        await browser.Done!;
        // A cancel leaves nothing to wait for. Frames, a short real pause and more frames give a
        // late result the chance to arrive before its absence is asserted.
        client.Host.Steps(20);
        Thread.Sleep(100);
        client.Host.Steps(20);
        Assert.False(client.Engine.Prefs.HasKey(Consts.FacebookUserId));
        Assert.Equal("", client.Engine.Prefs.GetString(Consts.UserId, ""));
        Assert.False(client.Host.IsActive("InfoDialog"));
    }

    /// <summary>A server client whose social client is made with the engine's main-thread queue.</summary>
    private sealed class ServerClientWithSocial(RealServer server, Func<Action<Action>, ISocialClient> make)
    {
        /// <summary>
        /// The wrapper owns nothing beyond this client, and the tests dispose the client directly.
        /// </summary>
        public ServerClient Client { get; } = new(server, socialFactory: make);
    }
}
