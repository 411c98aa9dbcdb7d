/*
 * Answers the server's HTTP routes and runs the named player requests, which arrive by POST or
 * over the message connection. Both ways look the kind up in one handler table, check and parse
 * the body, pass a Call with body, player, token hash and remote address to the handler, and turn
 * storage and database failures into the same error objects. Over HTTP the player comes from the
 * token; over the hub the caller supplies it. The remaining routes serve health, version, contact
 * messages, push records and operator commands, and share the size-limited, strict UTF-8 body
 * reader at the end.
 */
using System.Security.Claims;
using System.Text;
using Gridlark.Backend;
using Gridlark.Server.Data;
using Gridlark.Server.Services;
using Microsoft.AspNetCore.Authentication;

namespace Gridlark.Server.Api;

public static class Endpoints
{
    /// <summary>
    /// NeedsPlayer refuses calls without a signed-in player and also decides whether the hub
    /// accepts the kind. With NeedsBody false a blank body reaches Run as an empty object instead
    /// of being refused.
    /// </summary>
    private sealed record Handler(bool NeedsPlayer, Func<IServiceProvider, Call, Task<DataObject>> Run, bool NeedsBody = true);

    /// <summary>
    /// Keyed by the kind in the URL or hub call, matched case-sensitively. Services are resolved
    /// inside the lambdas from the provider passed in, so each call uses its own scope's instances
    /// and this static table holds none.
    /// </summary>
    private static readonly Dictionary<string, Handler> Handlers = new()
    {
        ["register"] = new(false, (s, c) => s.GetRequiredService<Accounts>().RegisterAsync(c)),
        ["authenticate"] = new(false, (s, c) => s.GetRequiredService<Accounts>().AuthenticateAsync(c)),
        ["socialConnect"] = new(false, (s, c) => s.GetRequiredService<Accounts>().SocialConnectAsync(c)),
        ["endSession"] = new(true, (s, c) => s.GetRequiredService<Accounts>().EndSessionAsync(c), NeedsBody: false),
        ["accountDetails"] = new(true, (s, c) => s.GetRequiredService<Accounts>().AccountDetailsAsync(c), NeedsBody: false),
        ["changeUserDetails"] = new(true, (s, c) => s.GetRequiredService<Accounts>().ChangeUserDetailsAsync(c)),
        ["pushRegistration"] = new(true, (s, c) => s.GetRequiredService<Accounts>().PushRegistrationAsync(c)),
        ["listAchievements"] = new(true, (s, c) => s.GetRequiredService<Scoring>().ListAchievementsAsync(c), NeedsBody: false),
        ["leaderboardsEntries"] = new(true, (s, c) => s.GetRequiredService<Scoring>().LeaderboardsEntriesAsync(c)),
        ["leaderboardData"] = new(true, (s, c) => s.GetRequiredService<Scoring>().LeaderboardDataAsync(c)),
        ["createChallenge"] = new(true, (s, c) => s.GetRequiredService<Challenges>().CreateAsync(c)),
        ["listChallenges"] = new(true, (s, c) => s.GetRequiredService<Challenges>().ListAsync(c)),
        ["findChallenges"] = new(true, (s, c) => s.GetRequiredService<Challenges>().FindAsync(c), NeedsBody: false),
        ["joinChallenge"] = new(true, (s, c) => s.GetRequiredService<Challenges>().JoinAsync(c)),
        ["acceptChallenge"] = new(true, (s, c) => s.GetRequiredService<Challenges>().AcceptAsync(c)),
        ["declineChallenge"] = new(true, (s, c) => s.GetRequiredService<Challenges>().DeclineAsync(c)),
        ["logChallengeEvent"] = new(true, (s, c) => s.GetRequiredService<Challenges>().ChallengeEventAsync(c)),
        ["logEvent"] = new(true, (s, c) => s.GetRequiredService<Events>().LogEventAsync(c)),
    };

    public static IReadOnlyCollection<string> Kinds => Handlers.Keys;

    /// <summary>
    /// A signed-in player's request that came over the message connection: the same handlers and checks as over HTTP.
    /// Requests that sign a player in stay on HTTP, where no connection exists yet.
    /// </summary>
    public static async Task<string> RunOverHubAsync(IServiceProvider services, string kind, string text, string player, string? tokenHash, string remote)
    {
        // A kind that needs no player gets the same answer as one that does not exist: "register"
        // works over HTTP but is UNKNOWN_REQUEST here.
        if (!Handlers.TryGetValue(kind, out var handler) || !handler.NeedsPlayer) return Replies.Error("request", "UNKNOWN_REQUEST").ToJson();
        var options = services.GetRequiredService<ServerOptions>();
        // The limit is in bytes, so the text is measured as UTF-8 and not by its Length: "é" is
        // one char but counts as two bytes, as it would in an HTTP body.
        if (Encoding.UTF8.GetByteCount(text) > options.MaxRequestBytes) return Replies.Error("request", TooLarge).ToJson();
        DataObject body;
        if (string.IsNullOrWhiteSpace(text))
        {
            if (handler.NeedsBody) return Replies.Error("request", EmptyBody).ToJson();
            body = new DataObject();
        }
        else
        {
            // A null code means data is set, which the null-forgiving use below relies on;
            // otherwise key names the field or part the error concerns.
            var (data, code, key) = RequestJson.Read(text);
            if (code is not null) return Replies.Error(key, code).ToJson();
            body = data!;
        }
        return (await RunOverHubAsync(services, kind, handler, body, player, tokenHash, remote)).ToJson();
    }

    /// <summary>
    /// The result is taken as non-null because a handler's Run promises an object; null answers
    /// concern other callers of AnswerOverHubAsync.
    /// </summary>
    private static async Task<DataObject> RunOverHubAsync(IServiceProvider services, string kind, Handler handler, DataObject body, string player, string? tokenHash, string remote) =>
        (await AnswerOverHubAsync(services, kind, RunAsync(handler, services, new Call(body, player, tokenHash, remote))))!;

    /// <summary>
    /// The async wrapper matters: a handler lambda can throw before it returns a task, for instance
    /// while resolving its service. Here that exception lands in the returned task and surfaces at
    /// the await inside AnswerOverHubAsync's try, not while its arguments are being evaluated.
    /// </summary>
    private static async Task<DataObject?> RunAsync(Handler handler, IServiceProvider services, Call call) => await handler.Run(services, call);

    /// <summary>
    /// The answer of a hub request's work (null where the hub method answers an accepted request with nothing); a
    /// full disk, a database out of reach or a fault is answered as over HTTP.
    /// </summary>
    public static async Task<DataObject?> AnswerOverHubAsync(IServiceProvider services, string kind, Task<DataObject?> work)
    {
        // The work may already be running when it is passed in; its failure shows at this await.
        // The catch order goes from specific to general, so that a full disk or an unreachable
        // database is not reported as INTERNAL_ERROR. Cancellation and out-of-memory are excluded
        // from the last clause and go on to the caller.
        try
        {
            return await work;
        }
        catch (StorageFullException)
        {
            return Replies.Error(StorageFullException.ErrorKey, StorageFullException.ErrorValue);
        }
        catch (Exception e) when (DatabaseUnavailable.Is(e))
        {
            // The same answers HTTP gives (503 here, 500 below), not a hub error, which the client could not tell from
            // a dropped connection.
            services.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(Endpoints)).Refused(e);
            return Replies.Error(DatabaseUnavailable.ErrorKey, DatabaseUnavailable.ErrorValue);
        }
        catch (Exception e) when (e is not OperationCanceledException and not OutOfMemoryException)
        {
            services.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(Endpoints)).RequestFailed(e, kind);
            return Replies.Error("server", "INTERNAL_ERROR");
        }
    }

    private static IResult Json(DataObject body, int status = 200) => Results.Text(body.ToJson(), "application/json", Encoding.UTF8, status);

    public static void Map(WebApplication app)
    {
        // The options and the folder key are fetched once, while the routes are mapped, and
        // captured by the lambdas below.
        var options = app.Services.GetRequiredService<ServerOptions>();

        // With a nonce, the health answer proves which data folder this server serves (see FolderKey).
        var folderKey = FolderKey.LoadOrCreate(options.DataFolder);
        app.MapGet(Wire.HealthPath, (string? nonce) =>
        {
            var health = new DataObject().Set("service", Wire.ServiceMarker).Set("status", "ok");
            // A missing, empty or overlong nonce is no error: the answer just carries no proof, as
            // it does when there is no folder key.
            if (folderKey is not null && nonce is { Length: > 0 and <= FolderKey.MaxNonceLength })
                health.Set("proof", FolderKey.Proof(folderKey, nonce));
            return Json(health);
        });

        app.MapPost("/api/{kind}", async (string kind, HttpContext http) =>
        {
            // The checks run in a fixed order that decides which error a caller sees: unknown kind
            // (404), body too large or malformed (413 or 400), missing body (400), then no player
            // (401). A malformed body without a token therefore gets 400, not 401.
            if (!Handlers.TryGetValue(kind, out var handler)) return Json(Replies.Error("request", "UNKNOWN_REQUEST"), 404);
            var body = await ReadBodyAsync(http, options.MaxRequestBytes);
            if (body.Error is not null) return Json(Replies.Error(body.Key, body.Error), body.Status);
            if (body.Empty && handler.NeedsBody) return Json(Replies.Error("request", EmptyBody), 400);
            string? player = null, tokenHash = null;
            // The token is examined for kinds that need no player too, so their handlers receive
            // the player when a valid token came along and null otherwise.
            var auth = await http.AuthenticateAsync(TokenAuthHandler.SchemeName);
            if (auth.Succeeded)
            {
                player = auth.Principal!.FindFirstValue(ClaimTypes.NameIdentifier);
                tokenHash = auth.Principal!.FindFirstValue("tokenHash");
            }
            if (handler.NeedsPlayer && player is null) return Json(Replies.Error("authentication", "NOT_AUTHORIZED"), 401);
            var remote = http.Connection.RemoteIpAddress?.ToString() ?? "unknown";
            try
            {
                return Json(await handler.Run(http.RequestServices, new Call(body.Data!, player, tokenHash, remote)));
            }
            catch (StorageFullException)
            {
                // The error object is the one the hub sends; HTTP adds status 503. Exceptions that
                // neither clause takes leave this lambda for the host's own error handling.
                return Json(Replies.Error(StorageFullException.ErrorKey, StorageFullException.ErrorValue), 503);
            }
            catch (Exception e) when (DatabaseUnavailable.Is(e))
            {
                http.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(Endpoints)).Refused(e);
                return Json(Replies.Error(DatabaseUnavailable.ErrorKey, DatabaseUnavailable.ErrorValue), 503);
            }
        });

        // The contact form: form-urlencoded fields game, name, email, message, kept for the operators.
        app.MapPut("/contact", async (HttpContext http, ContactMessages contacts) =>
        {
            // A declared length over the limit is refused before reading. Without a Content-Length
            // the comparison with null is false, and the counting read below enforces the limit
            // instead.
            if (http.Request.ContentLength > options.MaxContactBytes) return Results.Text("too large", statusCode: 413);
            if (!http.Request.HasFormContentType) return Results.Text("form-urlencoded body expected", statusCode: 415);
            var raw = await ReadLimitedAsync(http.Request.Body, options.MaxContactBytes);
            if (raw is null) return Results.Text("too large", statusCode: 413);
            // Two levels are checked: the raw bytes of the body, and the bytes its percent escapes
            // stand for. Both must pass before the form is parsed and stored.
            if (raw == NotUtf8 || !EscapesAreUtf8(raw)) return Results.Text("the body is not UTF-8", statusCode: 400);
            var form = Microsoft.AspNetCore.WebUtilities.QueryHelpers.ParseQuery(raw);
            ContactMessages.Outcome outcome;
            try
            {
                outcome = await contacts.SubmitAsync(form, http.Connection.RemoteIpAddress?.ToString() ?? "unknown");
            }
            catch (StorageFullException)
            {
                return Results.Text("the server cannot store messages right now; please try again later", statusCode: 503);
            }
            return outcome.Status == 200 ? Results.Text("OK") : Results.Text(outcome.Problem, statusCode: outcome.Status);
        });

        // Operator command: the stored contact messages, oldest first, from an id on.
        app.MapGet("/admin/contacts", async (HttpContext http, long? after, int? limit, ContactMessages contacts) =>
        {
            // Without a configured operator key the route answers 404, as if it did not exist.
            // This must come before the comparison, so that an absent header is not compared with
            // an empty key.
            if (string.IsNullOrEmpty(options.OperatorKey)) return Results.NotFound();
            if (!Tokens.SameSecret(http.Request.Headers["X-Operator-Key"].ToString(), options.OperatorKey)) return Json(Replies.Error("authentication", "NOT_AUTHORIZED"), 401);
            var rows = await contacts.ReadAsync(after ?? 0, limit ?? 100);
            return Json(Replies.Ok().Set("contacts", rows.Select(r => new DataObject().Set("id", r.Id).Set("game", r.Game).Set("name", r.Name)
                .Set("email", r.Email).Set("message", r.Message).Set("createdAt", r.CreatedAt.ToString("O")))));
        });

        app.MapGet("/version", () => Json(new DataObject().Set("versionCode", options.Version.VersionCode)
            .Set("versionName", options.Version.VersionName).Set("storeUrl", options.Version.StoreUrl)));

        // The device's push channel: records for messages that found the player without a connection.
        app.MapGet("/push/{pushId}", (string pushId, long? after, Events events) => PushRecordsAsync(events, pushId, after ?? 0));
        // The same with the id in the body, which keeps the credential out of addresses that proxies and logs keep.
        app.MapPost("/push", async (HttpContext http, Events events) =>
        {
            var body = await ReadBodyAsync(http, options.MaxRequestBytes);
            if (body.Error is not null) return Json(Replies.Error(body.Key, body.Error), body.Status);
            // A blank body arrives as an empty object, so pushId becomes "" and PushRecordsAsync
            // answers INVALID; a missing after starts from 0.
            return await PushRecordsAsync(events, body.Data!.GetString("pushId") ?? "", body.Data.GetNumber("after") ?? 0);
        });

        // Operator command: announcement to every player. Off unless an operator key is configured.
        app.MapPost("/admin/announce", async (HttpContext http, Events events) =>
        {
            if (string.IsNullOrEmpty(options.OperatorKey)) return Results.NotFound();
            if (!Tokens.SameSecret(http.Request.Headers["X-Operator-Key"].ToString(), options.OperatorKey)) return Json(Replies.Error("authentication", "NOT_AUTHORIZED"), 401);
            // The body is read after the key check, so a caller with a wrong key is answered
            // without it.
            var body = await ReadBodyAsync(http, options.MaxRequestBytes);
            if (body.Error is not null) return Json(Replies.Error(body.Key, body.Error), body.Status);
            var title = body.Data!.GetString("title") ?? "";
            var text = body.Data.GetString("body") ?? "";
            var eventKey = body.Data.GetString("eventKey");
            // A title or text of nothing but blanks trims to length 0 and counts as missing. The
            // upper bounds 128 and 1024 equal the column lengths of AnnouncementRow.
            if (title.Trim().Length is 0 or > 128 || text.Trim().Length is 0 or > 1024) return Json(Replies.Error("announcement", "TITLE_AND_BODY_REQUIRED"), 400);
            // The key is optional: null does not match the pattern and passes. 64 is the length of
            // the EventKey column.
            if (eventKey is { Length: > 64 }) return Json(Replies.Error("eventKey", "TOO_LONG"), 400);
            var count = await events.AnnounceAsync(title, text, eventKey);
            return Json(Replies.Ok().Set("recipients", count));
        });
    }

    /// <summary>
    /// Whether every field of a form decodes to UTF-8: the form parser keeps escapes that do not (%FF) as their own
    /// text, which would store something other than what was sent.
    /// </summary>
    private static bool EscapesAreUtf8(string form)
    {
        // The second argument makes invalid bytes throw instead of turning into replacement
        // characters, which is what the catch below depends on.
        var strict = new UTF8Encoding(false, true);
        foreach (var part in form.Split('&'))
        {
            // A part without escapes needs no second look, since the body it came from was already
            // decoded strictly.
            if (!part.Contains('%')) continue;
            var raw = Encoding.UTF8.GetBytes(part);
            try
            {
                // The decoded text is dropped; what counts is whether decoding throws.
                // "name=%C3%A9" gives the bytes C3 A9, a valid "é", while "name=%FF" gives a lone
                // FF and makes the form fail.
                strict.GetString(System.Net.WebUtility.UrlDecodeToBytes(raw, 0, raw.Length));
            }
            catch (DecoderFallbackException)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>What <see cref="ReadLimitedAsync"/> gives for a body that is not UTF-8.</summary>
    private const string NotUtf8 = "\u0001";

    public const string EmptyBody = "EMPTY_BODY";
    public const string TooLarge = "TOO_LARGE";

    private static async Task<IResult> PushRecordsAsync(Events events, string pushId, long after)
    {
        // The upper bound equals the length of the PushId columns, so a longer id could not match
        // a stored one.
        if (pushId.Length is < 16 or > 512 || Statements.HasNul(pushId)) return Json(Replies.Error("pushId", "INVALID"), 400);
        var rows = await events.PushRecordsAsync(pushId, after);
        return Json(Replies.Ok().Set("records", rows.Select(r => new DataObject().Set("id", r.Id).Set("title", r.Title)
            .Set("body", r.Body).Set("createdAt", r.CreatedAt.ToString("O")))));
    }

    /// <summary>
    /// Either Error is null and Data is set, or Error holds a code and Data is null. Callers test
    /// Error first and then use Data without a null check. Key matters just for errors.
    /// </summary>
    private sealed record Body(DataObject? Data, string? Error, int Status, string Key = "request", bool Empty = false);

    private static async Task<Body> ReadBodyAsync(HttpContext http, int limit)
    {
        if (http.Request.ContentLength > limit) return new(null, TooLarge, 413);
        var text = await ReadLimitedAsync(http.Request.Body, limit);
        if (text is null) return new(null, TooLarge, 413);
        // Blank is success with an empty object, and Empty lets the caller decide whether that
        // will do. The NotUtf8 marker is not white space, so it goes on to the JSON reader and is
        // refused there.
        if (string.IsNullOrWhiteSpace(text)) return new(new DataObject(), null, 200, Empty: true);
        var (data, code, key) = RequestJson.Read(text);
        return code is null ? new(data, null, 200) : new(null, code, 400, key);
    }

    /// <summary>
    /// Gives the body as text, null when it exceeds the limit in bytes, or NotUtf8.
    /// </summary>
    private static async Task<string?> ReadLimitedAsync(Stream body, int limit)
    {
        var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int n;
        try
        {
            // Asks for at most one byte past the limit, enough to tell "exactly full" from "too
            // long". With a limit of 10000 the requests are for 8192 and then, if that was filled,
            // 1809 bytes; a total of 10001 returns null. At exactly 10000 one more byte is
            // requested, and a result of 0 ends the loop.
            while ((n = await body.ReadAsync(chunk.AsMemory(0, Math.Min(chunk.Length, limit + 1 - (int)buffer.Length)))) > 0)
            {
                buffer.Write(chunk, 0, n);
                if (buffer.Length > limit) return null;
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            // The web server can stop an oversized body by itself during the read; null gives that
            // the same answer as the count above. Other bad-request exceptions pass through.
            return null;
        }
        try
        {
            // GetBuffer avoids a copy but may be longer than what was written, hence the explicit
            // length.
            return new UTF8Encoding(false, true).GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
        }
        catch (DecoderFallbackException)
        {
            return NotUtf8; // fails as malformed JSON, and the contact form refuses it
        }
    }
}
