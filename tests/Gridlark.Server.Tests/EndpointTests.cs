/*
 * Sends raw HTTP requests to a running server and checks what comes back: refusals of bad and
 * oversized bodies, the contact form, the served pages and records, and push records for an
 * offline player. The refusal tests take a text snapshot of the database, send one request, check
 * its answer, then compare a second snapshot, so a refusal that still wrote something is caught.
 * They also search the server's captured log for exceptions. The tests share one server and its
 * database through the class fixture. xUnit runs the tests of one class one after another, which
 * keeps another test's writes from landing between two snapshots.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Gridlark.Backend;
using Gridlark.Server.Data;
using Gridlark.Server.Services;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;

namespace Gridlark.Server.Tests;

public sealed class EndpointTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Puts the row counts of five tables and each challenge's state and cells into one string, to
    /// be compared before and after a request. The counts show added or removed rows; the challenge
    /// part also shows a change inside a row that leaves the counts alone. A table not read here
    /// can change without the snapshot showing it.
    /// </summary>
    private async Task<string> SnapshotAsync()
    {
        // A context of its own for each snapshot, so the second one reads the database afresh
        // instead of entities tracked by the first.
        await using var db = server.Server.Services.GetRequiredService<Store>().Read();
        // The states are sorted because a query without an order may return the same rows
        // differently each time, which would look like a change.
        return string.Join(",", await db.Players.CountAsync(), await db.Challenges.CountAsync(), await db.Tokens.CountAsync(),
            await db.Contacts.CountAsync(), await db.Scores.CountAsync(), string.Join(";", await db.Challenges.Select(c => c.State + c.Cells).OrderBy(s => s).ToListAsync()));
    }

    public static TheoryData<string, string, string?, HttpStatusCode, string> BadRequests() => new()
    {
        { "register", "{not json", null, HttpStatusCode.BadRequest, "MALFORMED_JSON" },
        { "register", "[1,2]", null, HttpStatusCode.BadRequest, "MALFORMED_JSON" },
        { "noSuchRequest", "{}", null, HttpStatusCode.NotFound, "UNKNOWN_REQUEST" },
        { "register", "{\"userName\":\"" + new string('a', 70_000) + "\"}", null, HttpStatusCode.RequestEntityTooLarge, "TOO_LARGE" },
        { "createChallenge", "{}", null, HttpStatusCode.Unauthorized, "NOT_AUTHORIZED" },
        { "createChallenge", "{}", "not-a-real-token", HttpStatusCode.Unauthorized, "NOT_AUTHORIZED" },
        { "createChallenge", "{\"challengeShortCode\":\"ticTacToeRequest\",\"accessType\":\"PUBLIC\",\"scriptData\":{\"gameMode\":7}}", "", HttpStatusCode.OK, "gameMode" },
        { "createChallenge", "{\"challengeShortCode\":\"ticTacToeRequest\",\"accessType\":\"PUBLIC\",\"maxPlayers\":5}", "", HttpStatusCode.OK, "maxPlayers" },
        { "createChallenge", "{\"challengeShortCode\":\"other\"}", "", HttpStatusCode.OK, "challengeShortCode" },
        { "createChallenge", "{\"challengeShortCode\":\"ticTacToeRequest\",\"usersToChallenge\":[\"ghost\"]}", "", HttpStatusCode.OK, "usersToChallenge" },
        { "leaderboardData", "{\"leaderboardShortCode\":\"allTime\",\"entryCount\":100000}", "", HttpStatusCode.OK, "entryCount" },
        { "logEvent", "{\"eventKey\":\"'; DROP TABLE Players; --\"}", "", HttpStatusCode.OK, "eventKey" },
        { "register", "{\"userName\":\"no-at-sign\",\"displayName\":\"Somebody\",\"password\":\"secret123\"}", null, HttpStatusCode.OK, "DETAILS" },
        // Bodies that used to reach an unhandled exception or were read as something else.
        { "register", "{\"userName\":\"dup@example.test\",\"userName\":\"dup2@example.test\",\"displayName\":\"Dup\",\"password\":\"secret123\"}", null, HttpStatusCode.BadRequest, "DUPLICATE_KEY" },
        { "createChallenge", "{\"challengeShortCode\":\"ticTacToeRequest\",\"accessType\":\"PUBLIC\",\"scriptData\":{\"gameMode\":1,\"gameMode\":2}}", "", HttpStatusCode.BadRequest, "DUPLICATE_KEY" },
        { "register", "{\"userName\":\"half@example.test\",\"displayName\":\"Half\\ud800\",\"password\":\"secret123\"}", null, HttpStatusCode.BadRequest, "INVALID_TEXT" },
        { "register", "{\"userName\":\"half@example.test\",\"displayName\":\"Half\\udc00x\",\"password\":\"secret123\"}", null, HttpStatusCode.BadRequest, "INVALID_TEXT" },
        { "logEvent", "{\"eventKey\":\"undo\",\"attributes\":{\"\\ud83d\":1}}", "", HttpStatusCode.BadRequest, "INVALID_TEXT" },
        // A NUL in a key that is looked up names nothing (PostgreSQL would refuse the look-up itself).
        { "joinChallenge", "{\"challengeInstanceId\":\"a\\u0000b\"}", "", HttpStatusCode.OK, "errorMessage" },
        { "logChallengeEvent", "{\"eventKey\":\"takeTurn\",\"challengeInstanceId\":\"a\\u0000b\",\"attributes\":{\"playerSign\":\"X\",\"position\":0}}", "", HttpStatusCode.OK, "NOT_FOUND" },
        { "authenticate", "{\"userName\":\"a\\u0000b@example.test\",\"password\":\"secret123\"}", null, HttpStatusCode.OK, "UNRECOGNISED" },
        { "createChallenge", "{\"challengeShortCode\":\"ticTacToeRequest\",\"usersToChallenge\":[\"a\\u0000b\"]}", "", HttpStatusCode.OK, "UNKNOWN_PLAYER" },
        { "createChallenge", "{\"challengeShortCode\":\"ticTacToeRequest\",\"accessType\":\"PUBLIC\",\"requestId\":\"r\\u00001\"}", "", HttpStatusCode.OK, "requestId" },
        { "pushRegistration", "{\"deviceOS\":\"FCM\",\"pushId\":\"aaaaaaaaaaaaaaaaaaaa\\u0000bbbb\"}", "", HttpStatusCode.OK, "pushId" },
        { "authenticate", "", null, HttpStatusCode.BadRequest, "EMPTY_BODY" },
        { "createChallenge", "  ", "", HttpStatusCode.BadRequest, "EMPTY_BODY" },
        { "createChallenge", "{\"challengeShortCode\":\"ticTacToeRequest\",\"accessType\":\"PUBLIC\",\"scriptData\":{\"gameMode\":\"2\"}}", "", HttpStatusCode.BadRequest, "gameMode" },
        { "createChallenge", "{\"challengeShortCode\":\"ticTacToeRequest\",\"accessType\":\"PUBLIC\",\"scriptData\":{\"gameMode\":1.5}}", "", HttpStatusCode.BadRequest, "gameMode" },
        { "createChallenge", "{\"challengeShortCode\":\"ticTacToeRequest\",\"accessType\":\"PUBLIC\",\"scriptData\":[1]}", "", HttpStatusCode.BadRequest, "scriptData" },
        { "createChallenge", "{\"challengeShortCode\":\"ticTacToeRequest\",\"usersToChallenge\":\"someone\"}", "", HttpStatusCode.BadRequest, "usersToChallenge" },
        { "logChallengeEvent", "{\"eventKey\":\"takeTurn\",\"challengeInstanceId\":\"x\",\"attributes\":{\"playerSign\":\"X\",\"position\":\"4\"}}", "", HttpStatusCode.BadRequest, "position" },
        { "register", "{\"userName\":7,\"displayName\":\"Seven\",\"password\":\"secret123\"}", null, HttpStatusCode.BadRequest, "userName" },
        // Read as absent, a number would make a retried create a second game.
        { "createChallenge", "{\"challengeShortCode\":\"ticTacToeRequest\",\"accessType\":\"PUBLIC\",\"requestId\":7}", "", HttpStatusCode.BadRequest, "requestId" },
        { "register", "{\"a\":" + string.Concat(Enumerable.Repeat("[", 40)) + string.Concat(Enumerable.Repeat("]", 40)) + "}", null, HttpStatusCode.BadRequest, "TOO_DEEP" },
        // Sixteen levels are read; a seventeenth is refused even when empty, and so is nesting past the parser's own limit.
        { "register", "{\"a\":" + string.Concat(Enumerable.Repeat("[", 15)) + "1" + string.Concat(Enumerable.Repeat("]", 15)) + "}", null, HttpStatusCode.OK, "DETAILS" },
        { "register", "{\"a\":" + string.Concat(Enumerable.Repeat("[", 16)) + string.Concat(Enumerable.Repeat("]", 16)) + "}", null, HttpStatusCode.BadRequest, "TOO_DEEP" },
        { "register", "{\"a\":" + string.Concat(Enumerable.Repeat("{\"b\":", 15)) + "{}" + string.Concat(Enumerable.Repeat("}", 15)) + "}", null, HttpStatusCode.BadRequest, "TOO_DEEP" },
        { "register", "{\"a\":" + string.Concat(Enumerable.Repeat("[", 200)) + string.Concat(Enumerable.Repeat("]", 200)) + "}", null, HttpStatusCode.BadRequest, "TOO_DEEP" },
        { "register", "{\"a\":\"" + string.Concat(Enumerable.Repeat("[", 200)) + "\",\"b\":[}", null, HttpStatusCode.BadRequest, "MALFORMED_JSON" },
        // Texts people read.
        { "register", "{\"userName\":\"ctl@example.test\",\"displayName\":\"Bell\\u0007\",\"password\":\"secret123\"}", null, HttpStatusCode.OK, "DETAILS" },
        { "register", "{\"userName\":\"nul@example.test\",\"displayName\":\"Nul\\u0000\",\"password\":\"secret123\"}", null, HttpStatusCode.OK, "DETAILS" },
        { "register", "{\"userName\":\"bidi@example.test\",\"displayName\":\"evil\\u202Egnp.exe\",\"password\":\"secret123\"}", null, HttpStatusCode.OK, "DETAILS" },
        { "register", "{\"userName\":\"iso@example.test\",\"displayName\":\"\\u2067name\",\"password\":\"secret123\"}", null, HttpStatusCode.OK, "DETAILS" },
        { "register", "{\"userName\":\"blank@example.test\",\"displayName\":\"\\u200B\\u3164\\u2800\",\"password\":\"secret123\"}", null, HttpStatusCode.OK, "DETAILS" },
        { "register", "{\"userName\":\"new\\nline@example.test\",\"displayName\":\"Line\",\"password\":\"secret123\"}", null, HttpStatusCode.OK, "DETAILS" },
        { "register", "{\"userName\":\"rlo\\u202E@example.test\",\"displayName\":\"Rlo\",\"password\":\"secret123\"}", null, HttpStatusCode.OK, "DETAILS" },
    };

    /// <summary>
    /// Runs once for each row, with a new player each time. A new row must leave the tables in the
    /// snapshot unchanged and its reply must be a JSON object with "error" and "errors", whatever
    /// the status.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadRequests))]
    public async Task Bad_requests_get_a_clear_error_and_change_nothing(string kind, string body, string? token, HttpStatusCode status, string errorKeyOrValue)
    {
        // Registered even for rows that send no token, and before the first snapshot, so that the
        // player's own rows are in both snapshots.
        await using var p = await TestPlayer.RegisterAsync(server.Address);
        // Without this wait the bonus could be written between the two snapshots and fail the row
        // for a change its request did not make.
        await p.Expect<ScriptMessage>(m => m.ExtCode == "dailyBonus"); // its points are stored by then
        var before = await SnapshotAsync();
        using var http = new HttpClient { BaseAddress = server.Address };
        using var req = new HttpRequestMessage(HttpMethod.Post, "api/" + kind) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        // Chosen only here, since the rows are built before any player exists and cannot hold a
        // real token.
        var bearer = token == "" ? p.Client.AuthToken : token;
        if (bearer is not null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        using var resp = await http.SendAsync(req);
        var text = await resp.Content.ReadAsStringAsync();
        Assert.Equal(status, resp.StatusCode);
        var reply = DataObject.Parse(text)!;
        // The flag is checked apart from the status because many refusals come with 200, where the
        // status alone would read as success.
        Assert.True(reply.GetBoolean("error"), text);
        var errors = reply.GetData("errors")!;
        // Accepts both shapes: "gameMode" is found as a key, while "NOT_AUTHORIZED" may be the
        // value under a key the row does not name.
        Assert.True(errors.ContainsKey(errorKeyOrValue) || errors.Keys.Any(k => errors.GetString(k) == errorKeyOrValue), text);
        // The text that begins each line of a .NET stack trace, which must not reach a client.
        Assert.DoesNotContain("   at ", text);
        Assert.Equal(before, await SnapshotAsync());
        // The log is not cleared first, so an exception logged by an earlier test on the same
        // server can fail this one too; the message prints the lines to tell them apart.
        Assert.False(server.Logged.Any(l => l.Contains("Exception", StringComparison.Ordinal)), string.Join("\n", server.Logged));
    }

    /// <summary>
    /// Sends <paramref name="bytes"/> of body in chunks, so the server learns the size only while reading, and returns
    /// the status line of its answer. Written on a raw connection: the server answers once the limit is passed and then
    /// closes, so writing the rest may fail with a broken pipe, which an HTTP client would report instead of the answer
    /// it had already been sent. The answer is read alongside the writing, as it arrives.
    /// </summary>
    private async Task<string> SendChunkedAsync(string method, string path, string contentType, int bytes)
    {
        // The socket is closed by its own using, after the stream, which is told not to own it.
        using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        await socket.ConnectAsync(server.Address.Host, server.Address.Port);
        await using var stream = new System.Net.Sockets.NetworkStream(socket, ownsSocket: false);
        // Started before anything is written, so an answer sent in the middle of the body is
        // picked up at once and can stop the writing.
        var reading = Task.Run(async () =>
        {
            var answer = new StringBuilder();
            var buffer = new byte[4096];
            try
            {
                int n;
                // Looks for the line end in all the text so far, so one split between two reads is
                // still found. A read of 0 means the server closed; with nothing received the
                // result is an empty string, which fails the caller's check of the status line.
                while (!answer.ToString().Contains("\r\n", StringComparison.Ordinal) && (n = await stream.ReadAsync(buffer)) > 0)
                    answer.Append(Encoding.ASCII.GetString(buffer, 0, n));
            }
            catch (IOException) { } // a reset after the answer; whatever arrived before it is kept
            return answer.ToString();
        });
        // No Content-Length is given, so nothing in the head tells the server how large the body
        // will be.
        var head = $"{method} /{path} HTTP/1.1\r\nHost: {server.Address.Authority}\r\nContent-Type: {contentType}\r\nTransfer-Encoding: chunked\r\n\r\n";
        // A chunk's size is written in hexadecimal: 1000 is 4096, and must match the number of
        // spaces that follow.
        var chunk = Encoding.ASCII.GetBytes("1000\r\n" + new string(' ', 4096) + "\r\n");
        try
        {
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
            // Counts body bytes without the chunk framing and rounds up to whole chunks: 20,000
            // becomes 5 chunks, or 20,480 bytes, and 70,000 becomes 18, or 73,728. Stops early
            // once a status line has arrived.
            for (var sent = 0; sent < bytes && !reading.IsCompleted; sent += 4096) await stream.WriteAsync(chunk);
            // The empty chunk ends the body. Without it, a server that accepted all of it would
            // wait for more and never answer.
            if (!reading.IsCompleted) await stream.WriteAsync(Encoding.ASCII.GetBytes("0\r\n\r\n"));
        }
        catch (IOException) { } // the server closed after answering
        // A server that neither answers nor closes fails the test here instead of hanging it.
        var line = await reading.WaitAsync(TimeSpan.FromSeconds(30));
        return line.Split("\r\n")[0];
    }

    /// <summary>
    /// Unlike the oversized row in BadRequests, whose length is declared up front, these bodies can
    /// only be measured while they are read. The 2,000,000 bytes keep the client writing well past
    /// the point of refusal, and the contact form is refused at a size of its own.
    /// </summary>
    [Theory]
    [InlineData("api/register", "POST", 70_000)]
    [InlineData("api/register", "POST", 2_000_000)]
    [InlineData("contact", "PUT", 20_000)]
    public async Task A_chunked_body_over_the_limit_is_refused_with_413(string path, string method, int bytes)
    {
        var before = await SnapshotAsync();
        var status = await SendChunkedAsync(method, path, path == "contact" ? "application/x-www-form-urlencoded" : "application/json", bytes);
        // Only the version and code are compared, so the wording after the code is free to differ.
        Assert.StartsWith("HTTP/1.1 413 ", status);
        Assert.Equal(before, await SnapshotAsync());
        Assert.False(server.Logged.Any(l => l.Contains("Exception", StringComparison.Ordinal)), string.Join("\n", server.Logged));
    }

    [Fact]
    public async Task Contact_form_is_stored_and_version_record_is_served()
    {
        using var http = new HttpClient { BaseAddress = server.Address };
        // The message holds an encoded & and =, which must be decoded only after the fields are
        // split: %26 and %3D come back as "Fish & chips=1", not as a further field.
        var body = "game=Gridlark&name=Ann%20Lee&email=ann%40example.test&message=Fish%20%26%20chips%3D1";
        using var put = await http.PutAsync("contact", new StringContent(body, Encoding.UTF8, "application/x-www-form-urlencoded"));
        Assert.Equal(HttpStatusCode.OK, put.StatusCode);
        await using (var db = server.Server.Services.GetRequiredService<Store>().Read())
        {
            // The newest row, as the database is shared and may hold other contacts.
            var row = await db.Contacts.OrderByDescending(c => c.Id).FirstAsync();
            Assert.Equal(("Gridlark", "Ann Lee", "ann@example.test", "Fish & chips=1"), (row.Game, row.Name, row.Email, row.Message));
        }

        var version = DataObject.Parse(await http.GetStringAsync("version"))!;
        Assert.Equal(1, version.GetNumber("versionCode"));
        Assert.NotNull(version.GetString("versionName"));
        foreach (var page in new[] { "welcome/", "help", "privacy" })
        {
            using var html = await http.GetAsync(page);
            Assert.Equal(HttpStatusCode.OK, html.StatusCode);
            Assert.Equal("text/html", html.Content.Headers.ContentType?.MediaType);
        }
        var health = DataObject.Parse(await http.GetStringAsync("api/health"))!;
        Assert.Equal(Wire.ServiceMarker, health.GetString("service"));
    }

    [Fact]
    public async Task Offline_player_gets_a_push_record_for_a_challenge()
    {
        await using var a = await TestPlayer.RegisterAsync(server.Address);
        // Unique for each run, so the single record expected below cannot be mixed with another
        // device's.
        var pushId = "device-" + Guid.NewGuid().ToString("N");
        var reg = await a.Ask(new PushRegistrationRequest().SetDeviceOS("FCM").SetPushId(pushId));
        Assert.False(string.IsNullOrEmpty(reg.RegistrationId));
        // Closes only the connection; the registered device stays known to the server, and a.Id is
        // still needed for the challenge.
        await a.Client.DisposeAsync();
        // Gives the server time to notice the closed connection; a challenge sent sooner could
        // find the player still online.
        await Task.Delay(200);
        await using var b = await TestPlayer.RegisterAsync(server.Address);
        await b.Ask(Match.Direct(a.Id, 0));
        using var http = new HttpClient { BaseAddress = server.Address };
        var records = DataObject.Parse(await http.GetStringAsync("push/" + pushId))!.GetDataList("records")!;
        // Fails on a duplicate record as well as on none.
        var r = Assert.Single(records);
        Assert.Contains(b.Name, r.GetString("body"));
        // "after" is exclusive: given the id of the last record read, it returns only newer ones,
        // here none.
        var later = DataObject.Parse(await http.GetStringAsync($"push/{pushId}?after={r.GetNumber("id")}"))!.GetDataList("records")!;
        Assert.Empty(later);
        // The body form answers the same, and a short id is refused either way.
        var posted = await http.PostAsync("push", new StringContent(new DataObject().Set("pushId", pushId).Set("after", 0).ToJson(), System.Text.Encoding.UTF8, "application/json"));
        // The same record comes back after being read before, so reading does not remove it; a
        // reader moves on by raising "after".
        Assert.Equal(r.GetNumber("id"), Assert.Single(DataObject.Parse(await posted.Content.ReadAsStringAsync())!.GetDataList("records")!).GetNumber("id"));
        // So is one holding a NUL, which PostgreSQL would refuse in the look-up itself.
        foreach (var bad in new[] { "short", "aaaaaaaaaaaaaaaaaaaa\\u0000bbbb" })
        {
            var refused = await http.PostAsync("push", new StringContent("{\"pushId\":\"" + bad + "\"}", System.Text.Encoding.UTF8, "application/json"));
            Assert.Equal(System.Net.HttpStatusCode.BadRequest, refused.StatusCode);
        }
        // A position in the records that is not a whole number is refused, not read as 0 (which repeats every record).
        foreach (var after in new[] { "\"1\"", "1.5" })
        {
            // The value goes in unquoted, so the first case is a JSON string and the second a
            // fraction.
            var odd = await http.PostAsync("push", new StringContent($"{{\"pushId\":\"{pushId}\",\"after\":{after}}}", System.Text.Encoding.UTF8, "application/json"));
            Assert.Equal(System.Net.HttpStatusCode.BadRequest, odd.StatusCode);
            // The error is filed under the field's name, which tells the caller which value was
            // refused.
            Assert.Equal("WRONG_TYPE", DataObject.Parse(await odd.Content.ReadAsStringAsync())!.GetData("errors")!.GetString("after"));
        }
    }
}
