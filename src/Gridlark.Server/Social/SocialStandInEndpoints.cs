using System.Net;
using System.Text;
using System.Text.Encodings.Web;
using Gridlark.Backend;
using Gridlark.Server.Services;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.WebUtilities;

namespace Gridlark.Server.Social;

/// <summary>
/// The stand-in provider's pages. A desktop game signs in the way desktop apps sign in to a provider: it opens
/// /social/oauth/authorize in the system browser with a loopback redirect address, a state value and a PKCE
/// challenge; the player signs in on the page; the browser is sent back to the loopback address with a one-time code,
/// which the game exchanges at /social/oauth/token for an access token and the player's id.
/// </summary>
public static class SocialStandInEndpoints
{
    /// <summary>
    /// SocialStandIn.PictureUrl and SocialProviderValidator spell out "social/" themselves, so a
    /// change here has to be made there too.
    /// </summary>
    public const string Root = "/social";
    /// <summary>
    /// Caps both form posts and the JSON body, in bytes. Fifty ticked accounts take about 1,100 of
    /// the 8,192 bytes ("&amp;to=" plus an 18-character id, 22 each), and a 500-character message
    /// of three-byte characters up to 4,500 once percent-encoded.
    /// </summary>
    private const int MaxFormBytes = 8 * 1024;

    /// <summary>
    /// Call it while the app is being built; the address of the server is looked up later, through
    /// the resolver set here.
    /// </summary>
    public static void MapSocialStandIn(this WebApplication app, SocialStandIn standIn)
    {
        var server = app.Services.GetRequiredService<IServer>();
        // Runs at each call rather than now, because the addresses are known only once the server
        // listens. Until then it gives null and PictureUrl falls back to a path without a host.
        standIn.AddressResolver = () =>
        {
            var first = server.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault();
            return first is null ? null : new Uri(first.Replace("0.0.0.0", "127.0.0.1").Replace("[::]", "127.0.0.1").TrimEnd('/') + "/");
        };
        var options = standIn.Options;

        app.MapGet(Root + "/app/{appId}", (string appId) => appId == options.AppId
            ? Json(new DataObject().Set("id", options.AppId).Set("name", options.AppName))
            : Json(new DataObject().Set("error", "unknown_app"), 404));

        app.MapGet(Root + "/oauth/authorize", (HttpContext http) =>
        {
            var q = http.Request.Query;
            // A missing query value arrives as null and a repeated one as its values joined by
            // commas, so a doubled client_id does not match the app.
            var request = new AuthorizeRequest(q["response_type"], q["client_id"], q["redirect_uri"], q["state"], q["code_challenge"],
                q["code_challenge_method"], q["scope"]);
            return Authorize(http, options, request, null, null);
        });

        // The order matters: the request is checked first because every later branch may redirect
        // to its address, cancel comes before the limiter so that it spends no attempt, and the
        // limiter comes before SignIn, which does the slow password hashing.
        app.MapPost(Root + "/oauth/authorize", async (HttpContext http, LoginLimiter limiter) =>
        {
            var form = await ReadFormAsync(http);
            if (form is null) return Results.Text("The form is too large or not a form.", statusCode: 400);
            string F(string k) => form.TryGetValue(k, out var v) ? v.ToString() : "";
            var request = new AuthorizeRequest(F("response_type"), F("client_id"), F("redirect_uri"), F("state"), F("code_challenge"),
                F("code_challenge_method"), F("scope"));
            // The hidden fields come back from the browser and may have changed since the page was
            // made. Passing this check is also what makes the client id, redirect and challenge
            // non-null for IssueCode below.
            var problem = RequestProblem(options, request);
            if (problem is not null) return problem;
            if (F("action") == "cancel") return RedirectBack(request, ("error", "access_denied"));
            // The invitation dialog uses the same key, so attempts on either page are counted
            // under one name per remote address. Connections without an address share "unknown".
            if (!limiter.Allow("social:" + (http.Connection.RemoteIpAddress?.ToString() ?? "unknown")))
                return Authorize(http, options, request, F("name"), "Too many attempts. Please wait a minute and try again.");
            var (account, error) = standIn.SignIn(F("name"), F("password"));
            if (account is null) return Authorize(http, options, request, F("name"), error);
            var code = standIn.IssueCode(account, request.ClientId!, request.RedirectUri!, request.CodeChallenge!);
            return RedirectBack(request, ("code", code));
        });

        // Called by the game itself, not the browser. The code has to arrive with the same client
        // id and redirect address it was issued for, and with the verifier whose hash is the
        // challenge sent earlier.
        app.MapPost(Root + "/oauth/token", async (HttpContext http) =>
        {
            var form = await ReadFormAsync(http);
            if (form is null) return Json(new DataObject().Set("error", "invalid_request"), 400);
            string F(string k) => form.TryGetValue(k, out var v) ? v.ToString() : "";
            // Checked before Exchange, which uses up the code even when the rest does not match; a
            // wrong grant type therefore leaves the code usable.
            if (F("grant_type") != "authorization_code") return Json(new DataObject().Set("error", "unsupported_grant_type"), 400);
            var grant = standIn.Exchange(F("code"), F("client_id"), F("redirect_uri"), F("code_verifier"));
            if (grant is null) return Json(new DataObject().Set("error", "invalid_grant"), 400);
            // The reply holds a live access token, so no cache may keep it.
            http.Response.Headers.CacheControl = "no-store";
            return Json(new DataObject().Set("access_token", grant.AccessToken).Set("token_type", "bearer")
                .Set("expires_in", grant.ExpiresInSeconds).Set("user_id", grant.UserId));
        });

        // SocialProviderValidator reads this reply when it checks a token over HTTP, so the names
        // id, name, app_id and picture.url must stay in step with it.
        app.MapGet(Root + "/me", (HttpContext http) =>
        {
            var profile = standIn.Profile(BearerOf(http));
            if (profile is null) return Json(new DataObject().Set("error", "invalid_token"), 401);
            return Json(new DataObject().Set("id", profile.Id).Set("name", profile.Name).Set("app_id", profile.AppId)
                .Set("picture", new DataObject().Set("url", profile.PictureUrl)));
        });

        app.MapGet(Root + "/users/{id}/picture", (string id, HttpContext http) =>
        {
            // Needs no token, since picture links are opened by plain image loaders. The length is
            // tested first, so an oversized id never reaches the account lookup.
            if (id.Length > 64 || !standIn.HasAccount(id)) return Results.NotFound();
            // 86,400 seconds is one day. The picture is made from the id alone, so a cached copy
            // does not go stale when other account data changes.
            http.Response.Headers.CacheControl = "public, max-age=86400";
            return Results.Bytes(ProfilePicture.For(id), "image/png");
        });

        app.MapPost(Root + "/apprequests", async (HttpContext http) =>
        {
            var token = BearerOf(http);
            // The token is tested before the body is read, so a caller without a valid one costs
            // no buffering.
            if (standIn.Profile(token) is null) return Json(new DataObject().Set("error", "invalid_token"), 401);
            // A declared length over the limit is refused at once. Without a declared length the
            // comparison with null is false, and ReadLimitedAsync counts the bytes instead.
            var raw = http.Request.ContentLength > MaxFormBytes ? null : await ReadLimitedAsync(http.Request.Body, MaxFormBytes);
            if (raw is null) return Json(new DataObject().Set("error", "request_too_large"), 413);
            var body = DataObject.Parse(raw);
            var message = body?.GetString("message")?.Trim() ?? "";
            // The text is trimmed already, so a message of blanks has length 0 and is refused like
            // a missing one.
            if (message.Length is 0 or > SocialStandIn.MaxMessageLength) return Json(new DataObject().Set("error", "invalid_message"), 400);
            var to = body?.GetStringList("to") ?? [];
            // Ids over 64 characters are dropped without an error, and RecordAppRequest keeps at
            // most 50 of the rest. The reply lists the recipients recorded, which may be fewer
            // than were sent.
            var record = standIn.RecordAppRequest(token, message, to.Where(t => t.Length <= 64));
            // The token was valid above but can expire while the body is being read, so the second
            // lookup may still fail.
            if (record is null) return Json(new DataObject().Set("error", "invalid_token"), 401);
            return Json(new DataObject().Set("request", record.Id).Set("to", record.To));
        });

        // The app request dialog, as a desktop app opens it: in the system browser, the answer on its loopback redirect
        // ("request" and the comma-separated recipient ids "to", or "error=access_denied" for a cancel).
        app.MapGet(Root + "/dialog/apprequests", (HttpContext http) =>
        {
            var q = http.Request.Query;
            return RequestPage(standIn, new RequestDialog(q["client_id"], q["redirect_uri"], q["state"], q["message"]), null, new HashSet<string>(), null);
        });

        app.MapPost(Root + "/dialog/apprequests", async (HttpContext http, LoginLimiter limiter) =>
        {
            var form = await ReadFormAsync(http);
            if (form is null) return Results.Text("The form is too large or not a form.", statusCode: 400);
            // A field sent more than once reads as empty here, which the checks below then refuse
            // where the field is required. Only "to" may repeat, and it is read separately.
            string F(string k) => form.TryGetValue(k, out var v) && v.Count == 1 ? v.ToString() : "";
            var dialog = new RequestDialog(F("client_id"), F("redirect_uri"), F("state"), F("message"));
            var problem = DialogProblem(options, dialog);
            if (problem is not null) return problem;
            if (F("action") == "cancel") return RedirectBack(dialog, ("error", "access_denied"));
            // The ticked ids become a set, so duplicates collapse. It is kept apart from the
            // dialog so that a failed sign-in can show the page again with the same boxes ticked.
            var picked = form.TryGetValue("to", out var to) ? to.Where(t => t is { Length: > 0 and <= 64 }).Select(t => t!).ToHashSet() : [];
            if (!limiter.Allow("social:" + (http.Connection.RemoteIpAddress?.ToString() ?? "unknown")))
                return RequestPage(standIn, dialog, F("name"), picked, "Too many attempts. Please wait a minute and try again.");
            var (account, error) = standIn.SignIn(F("name"), F("password"));
            if (account is null) return RequestPage(standIn, dialog, F("name"), picked, error);
            // DialogProblem has already ensured a message. This overload drops the sender and
            // unknown ids, so a player who ticks only their own name still gets a request id, with
            // an empty "to".
            var record = standIn.RecordAppRequest(account, options.AppId, dialog.Message!.Trim(), picked);
            return RedirectBack(dialog, ("request", record.Id), ("to", string.Join(",", record.To)));
        });

        // Lists by sender, not by app. Times are written in the round-trip format "O", which keeps
        // the UTC mark and the fractions of a second.
        app.MapGet(Root + "/apprequests", (HttpContext http) =>
        {
            var list = standIn.AppRequestsOf(BearerOf(http));
            if (list is null) return Json(new DataObject().Set("error", "invalid_token"), 401);
            return Json(new DataObject().Set("data", list.Select(r => new DataObject().Set("id", r.Id).Set("message", r.Message)
                .Set("to", r.To).Set("created_time", r.CreatedAt.ToString("O")))));
        });
    }

    /// <summary>The request page's form: who asks (app, loopback redirect, state), what is sent, and who sends it.</summary>
    private sealed record RequestDialog(string? ClientId, string? RedirectUri, string? State, string? Message);

    /// <summary>
    /// The page offers the first 50 accounts in name order and no others. It equals
    /// SocialStandIn.MaxRecipients, so ticking every box loses nobody.
    /// </summary>
    private const int DirectoryLimit = 50;

    /// <summary>Problems with the app or the redirect are shown on the page, never redirected.</summary>
    private static IResult? DialogProblem(SocialOptions options, RequestDialog d)
    {
        // App and redirect must be checked before the state and message, because those later
        // failures are reported by redirecting to the very address tested here.
        if (d.ClientId != options.AppId) return Page(HttpStatusCode.BadRequest, "Unknown app", "<p>This request names an app this network does not know.</p>");
        if (!IsLoopbackRedirect(d.RedirectUri)) return Page(HttpStatusCode.BadRequest, "Refused", "<p>This request would send you to an address outside this computer.</p>");
        if (string.IsNullOrEmpty(d.State) || d.State.Length > 200) return RedirectBack(d, ("error", "invalid_request"));
        var message = d.Message?.Trim() ?? "";
        if (message.Length is 0 or > SocialStandIn.MaxMessageLength) return RedirectBack(d, ("error", "invalid_message"));
        return null;
    }

    /// <summary>
    /// Borrows the sign-in flow's redirect, which reads only the address and the state; the other
    /// arguments are fillers.
    /// </summary>
    private static IResult RedirectBack(RequestDialog d, params (string Key, string Value)[] values) =>
        RedirectBack(new AuthorizeRequest("code", d.ClientId, d.RedirectUri, d.State, null, null, null), values);

    /// <summary>The app request page: the app's message, the accounts to pick, and the sender's name and password
    /// (the stand-in keeps no browser session, as its sign-in page keeps none).</summary>
    private static IResult RequestPage(SocialStandIn standIn, RequestDialog d, string? name, HashSet<string> picked, string? error)
    {
        // On the first visit this is the only check. On a redisplay after a post it repeats one
        // that passed, and either way it guarantees the non-null message used below.
        var problem = DialogProblem(standIn.Options, d);
        if (problem is not null) return problem;
        var e = HtmlEncoder.Default;
        var hidden = new StringBuilder();
        // Carries the request through to the post, as no session remembers it. Values are encoded
        // because they come from the link: a quote in the state would otherwise end the attribute.
        foreach (var (k, v) in new[] { ("client_id", d.ClientId), ("redirect_uri", d.RedirectUri), ("state", d.State), ("message", d.Message) })
            hidden.Append("<input type=\"hidden\" name=\"").Append(k).Append("\" value=\"").Append(e.Encode(v ?? "")).Append("\">");
        var friends = new StringBuilder();
        foreach (var (id, friend) in standIn.Directory(DirectoryLimit))
        {
            // The sender is not known until the form is posted, so their own name can be in this
            // list too.
            friends.Append("<label class=\"pick\"><input type=\"checkbox\" name=\"to\" value=\"").Append(e.Encode(id)).Append('"')
                .Append(picked.Contains(id) ? " checked" : "").Append("> ").Append(e.Encode(friend)).Append("</label>");
        }
        var body = $"""
            <p><b>{e.Encode(standIn.Options.AppName)}</b> would like to send this invitation:</p>
            <blockquote>{e.Encode(d.Message!.Trim())}</blockquote>
            {(error is null ? "" : $"<p class=\"error\">{e.Encode(error)}</p>")}
            <form method="post" action="{Root}/dialog/apprequests" autocomplete="off">
              {hidden}
              <p class="muted">Choose the friends to invite (you are left out if you pick yourself).</p>
              <div class="friends">{(friends.Length > 0 ? friends.ToString() : "<p class=\"muted\">Nobody else has an account yet.</p>")}</div>
              <label>Your name<input name="name" value="{e.Encode(name ?? "")}" maxlength="{SocialStandIn.MaxNameLength}" required></label>
              <label>Password<input name="password" type="password" maxlength="256" required></label>
              <button name="action" value="send" type="submit">Send</button>
              <button name="action" value="cancel" type="submit" class="secondary" formnovalidate>Cancel</button>
            </form>
            """;
        // A redisplay with an error is answered with 400, so a client that looks only at the
        // status does not take it for the first page.
        return Page(error is null ? HttpStatusCode.OK : HttpStatusCode.BadRequest, "Invite friends", body);
    }

    /// <summary>Whether a redirect address is a loopback address of this machine over plain http, as desktop apps use.
    /// Anything else is refused so that a code can never be sent to another host.</summary>
    public static bool IsLoopbackRedirect(string? redirectUri)
    {
        if (!Uri.TryCreate(redirectUri, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme != "http" || !string.IsNullOrEmpty(uri.UserInfo) || !string.IsNullOrEmpty(uri.Fragment)) return false;
        if (uri.IsDefaultPort) return false;
        return uri.Host == "localhost" || (IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));
    }

    /// <summary>
    /// Holds the parameters as received: absent ones are null from a query and empty from a form,
    /// so checks must treat both as missing.
    /// </summary>
    private sealed record AuthorizeRequest(string? ResponseType, string? ClientId, string? RedirectUri, string? State,
        string? CodeChallenge, string? CodeChallengeMethod, string? Scope);

    /// <summary>A reply for a request that cannot be served, or null when it can. Problems with the app or the redirect
    /// are shown on the page (never redirected); other problems go back to the app as an error.</summary>
    private static IResult? RequestProblem(SocialOptions options, AuthorizeRequest r)
    {
        if (r.ClientId != options.AppId) return Page(HttpStatusCode.BadRequest, "Unknown app", "<p>This sign-in link names an app this network does not know.</p>");
        if (!IsLoopbackRedirect(r.RedirectUri)) return Page(HttpStatusCode.BadRequest, "Refused", "<p>This sign-in link would send you to an address outside this computer.</p>");
        // A S256 challenge is the Base64 of 32 bytes without padding, 44 characters less one "=",
        // hence the minimum of 43. The method is fixed to S256 because Exchange always hashes the
        // verifier.
        if (r.ResponseType != "code" || string.IsNullOrEmpty(r.State) || r.State.Length > 200
            || string.IsNullOrEmpty(r.CodeChallenge) || r.CodeChallenge.Length is < 43 or > 128 || r.CodeChallengeMethod != "S256")
            return RedirectBack(r, ("error", "invalid_request"));
        return null;
    }

    /// <summary>
    /// Shows the sign-in page, first with no name or error and again after a failed attempt with
    /// both. The password is never put back into the page.
    /// </summary>
    private static IResult Authorize(HttpContext http, SocialOptions options, AuthorizeRequest r, string? name, string? error)
    {
        var problem = RequestProblem(options, r);
        if (problem is not null) return problem;
        var e = HtmlEncoder.Default;
        // For display only, the scope is not passed on to IssueCode. "user_name,email" is shown as
        // "user name, email".
        var scopes = string.Join(", ", (r.Scope ?? "").Split(',', ' ', StringSplitOptions.RemoveEmptyEntries).Select(s => s.Replace('_', ' ')));
        var hidden = new StringBuilder();
        foreach (var (k, v) in new[] { ("response_type", r.ResponseType), ("client_id", r.ClientId), ("redirect_uri", r.RedirectUri),
                     ("state", r.State), ("code_challenge", r.CodeChallenge), ("code_challenge_method", r.CodeChallengeMethod), ("scope", r.Scope) })
            hidden.Append("<input type=\"hidden\" name=\"").Append(k).Append("\" value=\"").Append(e.Encode(v ?? "")).Append("\">");
        var body = $"""
            <p><b>{e.Encode(options.AppName)}</b> would like to sign you in{(scopes.Length > 0 ? " and read: " + e.Encode(scopes) : "")}.</p>
            <p class="muted">A name you have not used before creates a new account.</p>
            {(error is null ? "" : $"<p class=\"error\">{e.Encode(error)}</p>")}
            <form method="post" action="{Root}/oauth/authorize" autocomplete="off">
              {hidden}
              <label>Name<input name="name" value="{e.Encode(name ?? "")}" maxlength="{SocialStandIn.MaxNameLength}" autofocus required></label>
              <label>Password<input name="password" type="password" maxlength="256" required></label>
              <button name="action" value="signin" type="submit">Sign in</button>
              <button name="action" value="cancel" type="submit" class="secondary" formnovalidate>Cancel</button>
            </form>
            """;
        return Page(error is null ? HttpStatusCode.OK : HttpStatusCode.BadRequest, "Sign in", body);
    }

    /// <summary>
    /// Call only after the address has passed IsLoopbackRedirect. The state is echoed so the game
    /// can match the answer to its own request, and a query already in the address is kept: /cb?x=1
    /// becomes /cb?x=1&amp;code=... The values are escaped on the way.
    /// </summary>
    private static IResult RedirectBack(AuthorizeRequest r, params (string Key, string Value)[] values)
    {
        var query = new Dictionary<string, string?>();
        foreach (var (k, v) in values) query[k] = v;
        if (!string.IsNullOrEmpty(r.State)) query["state"] = r.State;
        return Results.Redirect(QueryHelpers.AddQueryString(r.RedirectUri!, query));
    }

    /// <summary>
    /// Title and body go into the page as they are, so callers must encode any text that came from
    /// a request or an account. The doubled braces mark the inserted values, which leaves the
    /// single ones to the style sheet.
    /// </summary>
    private static HtmlResult Page(HttpStatusCode status, string title, string body)
    {
        var html = $$"""
            <!doctype html>
            <html lang="en"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
            <title>{{title}} · Social network stand-in</title>
            <style>
              body { margin: 0; min-height: 100vh; display: flex; align-items: center; justify-content: center;
                     background: linear-gradient(#1F3A68, #14213D); font-family: "DejaVu Sans", "Noto Sans", sans-serif; color: #1B263B; }
              main { background: #fff; border-radius: 12px; box-shadow: 0 8px 24px rgba(0,0,0,.35); padding: 32px; width: min(420px, 90vw); }
              h1 { font-size: 26px; margin: 0 0 16px; } .muted { color: #8D99AE; font-size: 14px; } .error { color: #E63946; font-weight: bold; }
              label { display: block; margin: 12px 0; font-size: 14px; color: #8D99AE; }
              input { display: block; width: 100%; box-sizing: border-box; margin-top: 4px; padding: 12px; border: 0; border-radius: 12px;
                      background: #E5E5E5; font-size: 16px; color: #1B263B; }
              button { width: 100%; margin-top: 12px; padding: 14px; border: 0; border-radius: 12px; background: #FCA311; color: #14213D;
                       font-weight: bold; font-size: 16px; text-transform: uppercase; cursor: pointer; }
              button.secondary { background: #E5E5E5; color: #1B263B; }
              blockquote { margin: 8px 0 16px; padding: 12px 16px; background: #F4F6FA; border-radius: 12px; }
              .friends { max-height: 40vh; overflow: auto; } label.pick { display: flex; gap: 8px; align-items: center; color: #1B263B; font-size: 16px; margin: 6px 0; }
              label.pick input { display: inline; width: auto; margin: 0; }
            </style></head>
            <body><main><h1>{{title}}</h1>{{body}}</main></body></html>
            """;
        return new HtmlResult(status, html);
    }

    private sealed class HtmlResult(HttpStatusCode status, string html) : IResult
    {
        /// <summary>
        /// Status and headers have to be set before the first write, since they are sent with it.
        /// </summary>
        public async Task ExecuteAsync(HttpContext http)
        {
            http.Response.StatusCode = (int)status;
            http.Response.ContentType = "text/html; charset=utf-8";
            // The page takes a password: never inside another site's frame, never cached.
            http.Response.Headers["X-Frame-Options"] = "DENY";
            // Everything not listed is blocked, including scripts and images; only the inline
            // style is let through. A page that gains either needs a change here as well.
            http.Response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; frame-ancestors 'none'";
            http.Response.Headers.CacheControl = "no-store";
            http.Response.Headers["Referrer-Policy"] = "no-referrer";
            await http.Response.WriteAsync(html, Encoding.UTF8);
        }
    }

    private static string? BearerOf(HttpContext http)
    {
        var header = http.Request.Headers.Authorization.ToString();
        return header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase) ? header["Bearer ".Length..].Trim() : null;
    }

    /// <summary>
    /// Reads the body itself so that the byte limit also holds when no length is declared. Null
    /// stands for another content type as well as for too much data, and callers answer 400 to
    /// both.
    /// </summary>
    private static async Task<Dictionary<string, Microsoft.Extensions.Primitives.StringValues>?> ReadFormAsync(HttpContext http)
    {
        if (!http.Request.HasFormContentType || http.Request.ContentLength > MaxFormBytes) return null;
        var raw = await ReadLimitedAsync(http.Request.Body, MaxFormBytes);
        return raw is null ? null : QueryHelpers.ParseQuery(raw);
    }

    private static async Task<string?> ReadLimitedAsync(Stream body, int limit)
    {
        // The one extra byte tells a full body from an oversized one: 8,192 bytes leave the total
        // at the limit and are accepted, while a further byte makes it 8,193 and gives null
        // without reading the rest.
        var buffer = new byte[limit + 1];
        var total = 0;
        int read;
        try
        {
            while (total <= limit && (read = await body.ReadAsync(buffer.AsMemory(total, buffer.Length - total))) > 0) total += read;
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return null; // over the server's own body limit: too large here as well
        }
        return total > limit ? null : Encoding.UTF8.GetString(buffer, 0, total);
    }

    private static IResult Json(DataObject body, int status = 200) => Results.Text(body.ToJson(), "application/json", Encoding.UTF8, status);
}
