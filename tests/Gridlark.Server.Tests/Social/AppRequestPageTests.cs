/*
 * Tests the HTML page through which a player sends app requests to friends, driving it over HTTP
 * with the raw form fields a browser would post. One test reads the rendered page and checks that
 * unknown apps and redirects are refused. The other creates two accounts by posting the form,
 * scrapes their ids from the page and posts those ids back as recipients. Outcomes are read from
 * the status code and the query of the Location header.
 */
using System.Net;
using Microsoft.AspNetCore.WebUtilities;

namespace Gridlark.Server.Tests.Social;

/// <summary>The stand-in provider's app request page, as a browser sees it.</summary>
public sealed class AppRequestPageTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    private const string Redirect = "http://127.0.0.1:51234/callback";
    /// <summary>
    /// Redirects stay unfollowed so the tests can read the 302 and its Location; following one
    /// would call port 51234, where these tests run no receiver.
    /// </summary>
    private readonly HttpClient _http = new(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = server.Address };

    private static Dictionary<string, string> Form(string name, string password, string action, string clientId = "gridlark-desktop",
        string redirect = Redirect, string message = "Come & play <b>now</b>") => new()
    {
        ["client_id"] = clientId, ["redirect_uri"] = redirect, ["state"] = "state-1", ["message"] = message,
        ["name"] = name, ["password"] = password, ["action"] = action,
    };

    /// <summary>
    /// Recipients are appended as pairs because the field "to" repeats once per id, which a
    /// dictionary could not hold.
    /// </summary>
    private Task<HttpResponseMessage> Post(Dictionary<string, string> form, params string[] to) =>
        _http.PostAsync("social/dialog/apprequests", new FormUrlEncodedContent(form.Concat(to.Select(t => new KeyValuePair<string, string>("to", t)))));

    [Fact]
    public async Task The_page_shows_the_message_as_text_and_refuses_foreign_apps_and_redirects()
    {
        // Drops name, password and action, so the page is opened with just the four values that
        // belong in its address.
        var query = Form("", "", "").Where(p => p.Key is "client_id" or "redirect_uri" or "state" or "message").ToDictionary(p => p.Key, p => (string?)p.Value);
        using var page = await _http.GetAsync(QueryHelpers.AddQueryString("social/dialog/apprequests", query));
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        var html = await page.Content.ReadAsStringAsync();
        Assert.DoesNotContain("<b>now</b>", html);
        Assert.Contains("&lt;b&gt;now&lt;/b&gt;", html);

        // Each pair spoils one value and keeps the other valid, so either check alone must cause
        // the refusal. A null Location shows the browser is not sent on to the refused address.
        foreach (var (clientId, redirect) in new[] { ("another-app", Redirect), ("gridlark-desktop", "https://evil.test/callback") })
        {
            using var refused = await Post(Form("Ann" + Guid.NewGuid().ToString("N")[..6], "secret-1", "send", clientId, redirect));
            Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);
            Assert.Null(refused.Headers.Location);
        }
    }

    [Fact]
    public async Task Send_records_the_request_for_real_accounts_and_cancel_and_a_wrong_password_record_nothing()
    {
        var friend = "Fr" + Guid.NewGuid().ToString("N")[..6];
        var sender = "Se" + Guid.NewGuid().ToString("N")[..6];
        // Posting a name not seen before creates its account. Both posts must come before the page
        // is fetched, because the ids are scraped from its list.
        using (var made = await Post(Form(friend, "secret-1", "send"))) Assert.Equal(HttpStatusCode.Redirect, made.StatusCode);
        using (var made = await Post(Form(sender, "secret-1", "send"))) Assert.Equal(HttpStatusCode.Redirect, made.StatusCode);
        var html = await _http.GetStringAsync("social/dialog/apprequests?client_id=gridlark-desktop&redirect_uri=" + Uri.EscapeDataString(Redirect) + "&state=s&message=hi");
        var friendId = System.Text.RegularExpressions.Regex.Match(html, "value=\"([^\"]+)\"> " + friend).Groups[1].Value;
        var senderId = System.Text.RegularExpressions.Regex.Match(html, "value=\"([^\"]+)\"> " + sender).Groups[1].Value;

        // Three recipients go in: the friend, the sender's own id and an unknown id. Only the
        // friend's may come back in "to".
        using var sent = await Post(Form(sender, "secret-1", "send"), friendId, senderId, "sb-nobody");
        Assert.Equal(HttpStatusCode.Redirect, sent.StatusCode);
        var back = QueryHelpers.ParseQuery(sent.Headers.Location!.Query);
        Assert.StartsWith(Redirect, sent.Headers.Location.AbsoluteUri);
        Assert.Equal("state-1", back["state"].ToString());
        Assert.False(string.IsNullOrEmpty(back["request"].ToString()));
        // The sender and ids that are no account are left out.
        Assert.Equal(friendId, back["to"].ToString());

        // Cancelling needs no password and still redirects, with the error in the query; the wrong
        // password below is answered on the page itself.
        using var cancelled = await Post(Form(sender, "", "cancel"), friendId);
        Assert.Equal("access_denied", QueryHelpers.ParseQuery(cancelled.Headers.Location!.Query)["error"].ToString());

        using var wrong = await Post(Form(sender, "not-the-password", "send"), friendId);
        Assert.Equal(HttpStatusCode.BadRequest, wrong.StatusCode);
        Assert.Contains("Wrong name or password.", await wrong.Content.ReadAsStringAsync());
    }
}
