/*
 * Sends contact messages over real HTTP to a server shared by the class's tests and reads them
 * back through ContactsAsync. One test fills in and submits the settings screen, stepping the game
 * until the answer shows; the other sends an encoded body directly.
 */
using Gridlark.Engine;
using Gridlark.Platform;
using Gridlark.Shell;
using Gridlark.Tests.Accounts;
using SceneHandlers;

namespace Gridlark.Tests.Settings;

/// <summary>The contact form through the game's real HTTP requests into the real server, read back as an operator.</summary>
public sealed class ContactAgainstServerTests(RealServer server) : IClassFixture<RealServer>
{
    private static void Until(SettingsScreen screen, Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(15);
        // The game advances only when it is stepped, so each failed check runs one step and then
        // pauses briefly to let the HTTP reply arrive.
        while (!screen.Game.Run(condition))
        {
            if (DateTime.UtcNow > deadline) throw new Xunit.Sdk.XunitException("timed out waiting until " + what);
            screen.Game.Host.Step();
            Thread.Sleep(5);
        }
    }

    [Fact]
    public async Task A_message_from_the_form_arrives_field_for_field()
    {
        using var web = new HttpWebRequests();
        // The random part makes the row findable among those of other tests. The plus sign is
        // deliberate, since an unescaped one in a form body is read as a space.
        var email = "ann+" + Guid.NewGuid().ToString("N")[..6] + "@example.test";
        using var screen = new SettingsScreen(settings: [], web: web);
        // The relative default resolves against the game server; here the test names it directly.
        screen.Game.Engine.Services.Register(new GameLinks(new GameSettings(new Dictionary<string, string>
        {
            [GameLinks.ContactEndpointKey] = "contact",
        }), () => server.Address));
        screen.Press("ContactButton");
        screen.Type(SettingsHandler.EmailFieldName, email);
        screen.Type(SettingsHandler.NameFieldName, "Zoë & Ann");
        screen.Type(SettingsHandler.MessageFieldName, "2+2=4 & 3×3 = 9 — ça va? ✓");
        screen.Game.Run(() => Dialogs.FindBox(screen.Game.Host.Find("ContactPanel"))!.FindDeep(SettingsHandler.SendButtonName)!
            .GetComponent<Button>()!.Press());

        // Waits for any dialog text, so a failure message ends the wait at once and shows up in
        // the next assertion.
        Until(screen, () => screen.Shown is not null, "the answer is shown");
        Assert.Equal(SettingsHandler.MessageSent, screen.Shown);
        Assert.True(screen.Game.LogHas("CODE: 200"));
        var row = (await server.ContactsAsync()).Single(c => c.GetString("email") == email);
        Assert.Equal(("Gridlark", "Zoë & Ann", "2+2=4 & 3×3 = 9 — ça va? ✓"), (row.GetString("game"), row.GetString("name"), row.GetString("message")));
    }

    [Fact]
    public async Task Line_breaks_and_separators_in_the_encoded_body_arrive_byte_for_byte()
    {
        using var web = new HttpWebRequests();
        var email = "bo" + Guid.NewGuid().ToString("N")[..6] + "@example.test";
        // Each piece can break in encoding: both kinds of line break, the separators & = +, the
        // literal %41 that must not turn into A, and an emoji that takes two UTF-16 units.
        var message = "first line\r\nsecond & third = fourth + fifth\n%41 naïve 日本 😀";
        // Skips the screen, so that only ContactForm.Encode and the server's decoding are under
        // test.
        var reply = await web.PutAsync(new Uri(server.Address, "contact").AbsoluteUri, ContactForm.Encode("Bo=Bo", email, message));

        Assert.Equal(200, reply.StatusCode);
        var row = (await server.ContactsAsync()).Single(c => c.GetString("email") == email);
        Assert.Equal(("Bo=Bo", message), (row.GetString("name"), row.GetString("message")));
    }
}
