/*
 * Runs an invitation end to end over HTTP, with the test playing the browser. The test makes
 * social accounts, registers a player through the game's own panel and presses the invite button;
 * the social client then hands a page address to BrowseAsync, which submits the form and returns
 * to the game's loopback address. The outcome is read from the game's log, its dialog and the
 * state file the server writes. One server is shared by the cases of the class, so names are made
 * unique.
 */
using System.Net;
using System.Text.Json;
using System.Text.RegularExpressions;
using Gridlark.Accounts;
using Gridlark.Engine;
using Gridlark.Shell;
using Gridlark.Tests.Accounts;
using Microsoft.AspNetCore.WebUtilities;
using SceneHandlers;

namespace Gridlark.Tests.Sharing;

/// <summary>Invite friends from the share screen through the real social client, the stand-in provider's request page
/// (driven as a browser would) and the real server, which records the request and answers the "share" report.</summary>
public sealed partial class InviteAgainstServerTests(RealServer server) : IClassFixture<RealServer>
{
    private const string Password = "friend-secret";

    /// <summary>
    /// Group 1 is the account id that the form sends back, group 2 the name shown beside it, by
    /// which the test picks friends.
    /// </summary>
    [GeneratedRegex("value=\"([^\"]+)\"> ([^<]+)</label>")]
    private static partial Regex Friend();

    /// <summary>
    /// Adds six hex digits of a new GUID, since accounts made by one case remain on the shared
    /// server for the next.
    /// </summary>
    private static string Unique(string stem) => stem + Guid.NewGuid().ToString("N")[..6];

    /// <summary>Makes an account at the stand-in: its request page signs a new name up, here with nobody invited.</summary>
    private async Task MakeSocialAccountAsync(HttpClient http, string name)
    {
        // The redirect address is never visited: the client must not follow redirects, and only
        // the status is checked.
        using var form = new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["client_id"] = "gridlark-desktop", ["redirect_uri"] = "http://127.0.0.1:9/callback", ["state"] = "s", ["message"] = "hi",
            ["name"] = name, ["password"] = Password, ["action"] = "send",
        });
        using var reply = await http.PostAsync(new Uri(server.Address, "social/dialog/apprequests"), form);
        Assert.Equal(HttpStatusCode.Redirect, reply.StatusCode);
    }

    /// <summary>The player in the browser: opens the page, picks the named friends (or cancels), sends the form and
    /// follows the redirect back to the game.</summary>
    private static async Task BrowseAsync(HttpClient http, string url, string sender, string[] pick, bool cancel)
    {
        var page = new Uri(url);
        var html = await http.GetStringAsync(page);
        Assert.Contains("Hey, come and play Gridlark.", html);
        var ids = Friend().Matches(html).Where(m => pick.Contains(m.Groups[2].Value)).Select(m => m.Groups[1].Value).ToList();
        // Fails when a friend is not listed or is listed twice, so the friends' accounts must
        // exist before the page is fetched.
        Assert.Equal(pick.Length, ids.Count);
        // The values from the page's query, among them those that tie the request to the game, are
        // sent back as form fields, as the post goes to the path without its query.
        var fields = QueryHelpers.ParseQuery(page.Query).Select(p => new KeyValuePair<string, string>(p.Key, p.Value.ToString())).ToList();
        fields.Add(new("name", sender));
        fields.Add(new("password", Password));
        fields.Add(new("action", cancel ? "cancel" : "send"));
        // The field "to" is repeated once for each friend, and is sent on cancel as well, so the
        // server has to ignore the picks then.
        fields.AddRange(ids.Select(id => new KeyValuePair<string, string>("to", id)));
        using var post = await http.PostAsync(new Uri(page, page.AbsolutePath), new FormUrlEncodedContent(fields));
        Assert.Equal(HttpStatusCode.Redirect, post.StatusCode);
        // This request carries the result back to the waiting game; without it the social client
        // would get no answer.
        using var back = await http.GetAsync(post.Headers.Location);
        Assert.Equal(HttpStatusCode.OK, back.StatusCode);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task An_invitation_is_recorded_with_the_picked_friends_and_reported(bool cancel)
    {
        // Redirects are switched off so that the status and Location of the form's answer can be
        // read and followed by hand.
        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false });
        var (sender, ann, bo) = (Unique("Sender"), Unique("Ann"), Unique("Bo"));
        await MakeSocialAccountAsync(http, sender);
        await MakeSocialAccountAsync(http, ann);
        await MakeSocialAccountAsync(http, bo);
        Task? browsing = null;
        await using var client = new ServerClient(server, post => new LoopbackSocialClient(new SocialSettings(), () => server.Address,
            url => (browsing = BrowseAsync(http, url, sender, [ann, bo], cancel)) is not null, post, _ => { }));

        // Reports go to the game server as the signed-in player.
        var name = Unique("Pl");
        client.Host.Run(() => client.Engine.Scenes.FindObjectOfType<UserHandler>()!.ShowRegisterPanel());
        client.Screen.Type("RegisterPanel", "EmailField", name.ToLowerInvariant() + "@example.com");
        client.Screen.Type("RegisterPanel", "UsernameField", name);
        client.Screen.Type("RegisterPanel", "PasswordField", "secret-1");
        client.Screen.Type("RegisterPanel", "RepeatPasswordField", "secret-1");
        client.Screen.Press("RegisterPanel", "RegisterButton");
        client.Until(() => client.Engine.Prefs.GetString(Consts.UserId, "") != "", "the registration is stored");

        Assert.True(client.Host.LoadScene(SceneNames.ShareScene));
        client.Host.AdvanceTime(0.4f);
        Assert.True(client.Host.Click("InviteButton"));
        // The task is null until the client opens the page, and the pattern treats that as not
        // finished yet.
        client.Until(() => browsing is { IsCompleted: true }, "the player has answered in the browser");
        // Awaiting the finished task rethrows a failed assertion from BrowseAsync, which would
        // otherwise go unseen.
        await browsing!;
        // Waits for the part of the log line that both outcomes share, so a wrong outcome fails at
        // the exact check below instead of timing out.
        client.Until(() => client.Engine.Log.Contains("IS CANCELED: "), "the result arrives");

        if (cancel)
        {
            // Gives a wrongly opened dialog time to appear before its absence is checked.
            client.Host.AdvanceTime(0.5f);
            Assert.True(client.Engine.Log.Contains("IS CANCELED: True ERROR: False TO: False"));
            Assert.Null(client.Screen.Shown);
            return;
        }
        Assert.True(client.Engine.Log.Contains("IS CANCELED: False ERROR: False TO: True"));
        client.Until(() => client.Screen.Shown is not null, "the server's answer is shown");
        Assert.Equal("Thanks for sharing Gridlark with your friends!", client.Screen.Shown);

        using var state = JsonDocument.Parse(await File.ReadAllTextAsync(Path.Combine(server.Folder, "server", "social-standin.json")));
        // Requests store account ids only, so this map turns them back into the names the test
        // knows.
        var names = state.RootElement.GetProperty("Accounts").EnumerateArray()
            .ToDictionary(a => a.GetProperty("Id").GetString()!, a => a.GetProperty("Name").GetString()!);
        // Requests without recipients are passed over, and the sender's unique name keeps out
        // those of other cases.
        var request = state.RootElement.GetProperty("AppRequests").EnumerateArray()
            .Last(r => names[r.GetProperty("FromId").GetString()!] == sender && r.GetProperty("To").GetArrayLength() > 0);
        Assert.Equal(ShareHandler.AppRequestMessage, request.GetProperty("Message").GetString());
        // Both sides are sorted, since the order of recipients does not matter.
        Assert.Equal(new[] { ann, bo }.Order(), request.GetProperty("To").EnumerateArray().Select(t => names[t.GetString()!]).Order());
    }
}
