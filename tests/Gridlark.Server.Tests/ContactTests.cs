/*
 * Sends contact forms to the test server over HTTP and checks what becomes of them: bad ones must
 * be refused without leaving a row, and a good one must come back unchanged through the operators'
 * listing. Refusals are judged by the answer and by a row count taken from the server's own store,
 * not through the API. The tests share one server and its stored rows, so they compare with a
 * count taken beforehand or look for their own row instead of expecting an empty table.
 */
using System.Net;
using System.Text;
using Gridlark.Backend;
using Gridlark.Server.Services;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;

namespace Gridlark.Server.Tests;

public sealed class ContactTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    private const string Form = "application/x-www-form-urlencoded";

    private async Task<int> StoredAsync()
    {
        await using var db = server.Server.Services.GetRequiredService<Store>().Read();
        return await db.Contacts.CountAsync();
    }

    /// <summary>
    /// StringContent appends the charset to the media type, so the server receives
    /// "application/x-www-form-urlencoded; charset=utf-8" by default.
    /// </summary>
    private static HttpContent Body(string text, string contentType = Form) => new StringContent(text, Encoding.UTF8, contentType);

    /// <summary>
    /// The form rows each spoil one thing: %20%0A decodes to only a space and a line break,
    /// %E2%80%AE to U+202E, and caf%C3 stops after the first byte of a two-byte character. The raw
    /// bytes 0xC3, 0x28 need ByteArrayContent, since a string encoded as UTF-8 could not produce
    /// that broken pair.
    /// </summary>
    public static TheoryData<string, HttpContent, HttpStatusCode> Refused() => new()
    {
        { "no name", Body("game=Gridlark&email=a%40b.test&message=hi"), HttpStatusCode.BadRequest },
        { "blank message", Body("game=Gridlark&name=Ann&email=a%40b.test&message=%20%0A"), HttpStatusCode.BadRequest },
        { "a direction override in the name", Body("game=Gridlark&name=nnA%E2%80%AE&email=a%40b.test&message=hi"), HttpStatusCode.BadRequest },
        { "a control character in the e-mail", Body("game=Gridlark&name=Ann&email=a%07%40b.test&message=hi"), HttpStatusCode.BadRequest },
        { "a field twice", Body("game=Gridlark&name=Ann&email=a%40b.test&message=hi&message=again"), HttpStatusCode.BadRequest },
        { "message too long", Body("game=Gridlark&name=Ann&email=a%40b.test&message=" + new string('x', ContactMessages.MaxMessage + 1)), HttpStatusCode.BadRequest },
        { "not UTF-8", new ByteArrayContent([.. "game=G&name=Ann&email=a%40b.test&message="u8, 0xC3, 0x28]) { Headers = { { "Content-Type", Form } } }, HttpStatusCode.BadRequest },
        // Escapes that do not spell UTF-8 were kept as the escape text itself.
        { "escapes that are not UTF-8", Body("game=Gridlark&name=Ann%FF&email=a%40b.test&message=hi"), HttpStatusCode.BadRequest },
        { "half an escaped UTF-8 sequence", Body("game=Gridlark&name=Ann&email=a%40b.test&message=caf%C3"), HttpStatusCode.BadRequest },
        { "JSON instead of a form", Body("{\"name\":\"Ann\"}", "application/json"), HttpStatusCode.UnsupportedMediaType },
        { "over the size limit", Body("game=Gridlark&name=A&email=a%40b.c&message=" + new string('x', 20_000)), HttpStatusCode.RequestEntityTooLarge },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_bad_form_gets_a_clear_refusal_and_stores_nothing(string what, HttpContent body, HttpStatusCode status)
    {
        using var http = new HttpClient { BaseAddress = server.Address };
        var before = await StoredAsync();
        using var reply = await http.PutAsync("contact", body);
        // Assert.True rather than Assert.Equal, so that a failure names the case.
        Assert.True(status == reply.StatusCode, what);
        Assert.False(string.IsNullOrWhiteSpace(await reply.Content.ReadAsStringAsync()), what + " says why");
        Assert.Equal(before, await StoredAsync());
    }

    [Fact]
    public async Task Operators_read_the_stored_messages_with_their_key_only()
    {
        using var http = new HttpClient { BaseAddress = server.Address };
        // Holds characters a form gives a meaning to: unescaped, "&" would end the field and "+"
        // would be read as a space. The line break and the non-ASCII letters must survive storage
        // and JSON too.
        var message = "Fish & chips = 1 + 1\nsecond line, naïve ✓";
        using var form = new FormUrlEncodedContent([new("game", "Gridlark"), new("name", "Ann Lee"), new("email", "ann@example.test"), new("message", message)]);
        using var put = await http.PutAsync("contact", form);
        Assert.Equal(HttpStatusCode.OK, put.StatusCode);

        using var anonymous = await http.GetAsync("admin/contacts");
        Assert.Equal(HttpStatusCode.Unauthorized, anonymous.StatusCode);
        using var wrong = new HttpRequestMessage(HttpMethod.Get, "admin/contacts") { Headers = { { "X-Operator-Key", "guess" } } };
        Assert.Equal(HttpStatusCode.Unauthorized, (await http.SendAsync(wrong)).StatusCode);

        using var read = new HttpRequestMessage(HttpMethod.Get, "admin/contacts?after=0") { Headers = { { "X-Operator-Key", ServerFixture.OperatorKey } } };
        using var reply = await http.SendAsync(read);
        var contacts = DataObject.Parse(await reply.Content.ReadAsStringAsync())!.GetDataList("contacts")!;
        // Found by its e-mail address, as the list may hold other rows.
        var row = contacts.Last(c => c.GetString("email") == "ann@example.test");
        Assert.Equal(("Gridlark", "Ann Lee", message), (row.GetString("game"), row.GetString("name"), row.GetString("message")));

        using var later = new HttpRequestMessage(HttpMethod.Get, $"admin/contacts?after={row.GetNumber("id")}") { Headers = { { "X-Operator-Key", ServerFixture.OperatorKey } } };
        // The "after" bound is exclusive: with id 7, after=7 must leave out row 7 itself. Empty
        // also requires that no later row exists, which holds because xUnit runs the tests of one
        // class in turn.
        Assert.Empty(DataObject.Parse(await (await http.SendAsync(later)).Content.ReadAsStringAsync())!.GetDataList("contacts")!);
    }
}
