/*
 * Handles registration, sign-in by password or social network, sign-out, profile reads and
 * changes, push registration and the daily greeting. A request is checked as far as possible
 * before any transaction; what depends on stored rows is then checked inside a store.WriteAsync
 * delegate, next to the change it guards. The three ways in all end in SignedIn, which stores a
 * token's hash and hands out the token. Where tokens are deleted, sessions.Closed follows once the
 * write has returned. Refusals are returned as error replies, not thrown.
 */
using Gridlark.Backend;
using Gridlark.Server.Data;
using Microsoft.EntityFrameworkCore;

namespace Gridlark.Server.Services;

/// <summary>Checks an access token of the social network and names the account behind it.</summary>
public interface ISocialTokenValidator
{
    /// <summary>The social account (stable id, display name, picture address), or null when the token is not valid.</summary>
    Task<SocialIdentity?> ValidateAsync(string accessToken, CancellationToken cancel);
}

/// <summary>
/// Id is what a returning player is found by. Name and PictureUrl serve only to fill the row at the
/// first connection.
/// </summary>
public sealed record SocialIdentity(string Id, string Name, string? PictureUrl);

/// <summary>The default when no social network is configured: every token is refused.</summary>
public sealed class NoSocialNetwork : ISocialTokenValidator
{
    /// <summary>
    /// The null makes SocialConnectAsync answer NOT_ACCEPTED without touching the database.
    /// </summary>
    public Task<SocialIdentity?> ValidateAsync(string accessToken, CancellationToken cancel) => Task.FromResult<SocialIdentity?>(null);
}

public sealed class Accounts(Store store, ServerOptions options, Sessions sessions, LoginLimiter limiter, ISocialTokenValidator social, Scoring results)
{
    /// <summary>
    /// The checks below call AccountRules.IsPasswordLengthAccepted and not this constant, so the
    /// accepted length is changed in AccountRules.
    /// </summary>
    public const int MinPasswordLength = AccountRules.MinPasswordLength;

    /// <summary>
    /// Creates the player and signs them in within one write, so the account and its first token
    /// are stored together.
    /// </summary>
    public async Task<DataObject> RegisterAsync(Call call)
    {
        // The general allowance is asked first, so a call it stops never reaches the registration
        // allowance. Both come before the details are checked, so a call with a bad e-mail has
        // passed through them as well.
        if (!limiter.Allow(call.Remote)) return Replies.Error("LOCKED", "TOO_MANY_REQUESTS");
        if (!limiter.AllowRegistration(call.Remote)) return Replies.Error("LOCKED", "TOO_MANY_REGISTRATIONS");
        // Missing fields become empty strings, which the checks below refuse. The password is not
        // trimmed: spaces at its ends belong to it.
        var email = call.Body.GetString("userName")?.Trim() ?? "";
        var name = call.Body.GetString("displayName")?.Trim() ?? "";
        var password = call.Body.GetString("password") ?? "";
        if (!ValidEmail(email)) return Replies.Error("DETAILS", "INVALID_EMAIL");
        if (!ValidDisplayName(name)) return Replies.Error("DETAILS", "INVALID_DISPLAY_NAME");
        if (!AccountRules.IsPasswordLengthAccepted(password)) return Replies.Error("DETAILS", "PASSWORD_TOO_SHORT");
        // Hashed before the write starts, so the transaction is not held open for the iterations
        // (600,000 by default). The price is that a taken name is found only after the hash is
        // paid for.
        var (hash, salt) = Passwords.Hash(password, options.PasswordIterations);
        var emailKey = email.ToLowerInvariant();
        var nameKey = HumanText.NameKey(name);
        return await store.WriteAsync(async w =>
        {
            // Looked up in the same write that adds the row. Moved out of it, another registration
            // could take the address between the check and the insert.
            if (await w.Db.Players.AnyAsync(p => p.EmailKey == emailKey)) { w.Refused = true; return Replies.Error("USERNAME", "TAKEN"); }
            if (await w.Db.Players.AnyAsync(p => p.DisplayNameKey == nameKey))
            {
                w.Refused = true;
                return Replies.Error("ALREADY_TAKEN", "The user name " + name + " is already taken.");
            }
            var player = new PlayerRow
            {
                Id = Tokens.NewId(), Email = email, EmailKey = emailKey, DisplayName = name, DisplayNameKey = nameKey,
                PasswordHash = hash, PasswordSalt = salt, PasswordIterations = options.PasswordIterations, CreatedAt = w.Now,
            };
            w.Db.Players.Add(player);
            return SignedIn(w, player, newPlayer: true);
        });
    }

    /// <summary>
    /// Reads the player and checks the password outside any transaction, then opens a write only
    /// for a sign-in that succeeded.
    /// </summary>
    public async Task<DataObject> AuthenticateAsync(Call call)
    {
        if (!limiter.Allow(call.Remote)) return Replies.Error("LOCKED", "TOO_MANY_REQUESTS");
        // Must be normalised as RegisterAsync does it, by trimming and invariant lower case, or
        // the stored key would not be found.
        var emailKey = (call.Body.GetString("userName") ?? "").Trim().ToLowerInvariant();
        var password = call.Body.GetString("password") ?? "";
        // PostgreSQL text cannot hold a NUL character, so such a name is refused here before it
        // reaches a query.
        if (emailKey.Length == 0 || password.Length == 0 || Statements.HasNul(emailKey)) return Replies.Error("DETAILS", "UNRECOGNISED");
        PlayerRow? found;
        await using (var db = store.Read()) found = await db.Players.FirstOrDefaultAsync(p => p.EmailKey == emailKey);
        if (found is null) return Replies.Error("UNRECOGNISED", "UNRECOGNISED");
        // Asked before the hash, so a locked-out attempt costs no hashing, and even the right
        // password is refused while the lock lasts.
        if (!limiter.MayTry(found.Id, call.Remote)) return Replies.Error("LOCKED", "LOCKED");
        // The slow hash runs outside the write transaction so that sign-ins never hold up moves.
        var good = Passwords.Verify(password, found.PasswordHash, found.PasswordSalt, found.PasswordIterations);
        if (!good)
        {
            // Failed records the attempt, and its result picks the reply: when true, this very
            // attempt is already answered LOCKED.
            return limiter.Failed(found.Id, call.Remote) ? Replies.Error("LOCKED", "LOCKED") : Replies.Error("DETAILS", "UNRECOGNISED");
        }
        limiter.Succeeded(found.Id);
        return await store.WriteAsync(async w =>
        {
            // Loaded again because the row found above belongs to a read context that has been
            // disposed; changes to that copy would not be saved. FirstAsync throws if the player
            // has gone in the meantime.
            var player = await w.Db.Players.FirstAsync(p => p.Id == found.Id);
            // Only a successful sign-in has the plain password at hand, so this is where an older
            // hash is strengthened: a row at 100,000 iterations moves up to 600,000. Lowering the
            // option leaves stronger rows as they are.
            if (player.PasswordIterations < options.PasswordIterations)
            {
                (player.PasswordHash, player.PasswordSalt) = Passwords.Hash(password, options.PasswordIterations);
                // Verify takes the count from the row, so it must change together with the hash
                // and salt.
                player.PasswordIterations = options.PasswordIterations;
            }
            return SignedIn(w, player, newPlayer: false);
        });
    }

    /// <summary>
    /// Has the network's token validated first, then finds or creates the player by social id in
    /// one write.
    /// </summary>
    public async Task<DataObject> SocialConnectAsync(Call call)
    {
        if (!limiter.Allow(call.Remote)) return Replies.Error("LOCKED", "TOO_MANY_REQUESTS");
        var accessToken = call.Body.GetString("accessToken");
        if (string.IsNullOrEmpty(accessToken)) return Replies.Error("accessToken", "REQUIRED");
        // Cancels the validation after ten seconds. It runs before the write, so a slow network
        // holds no transaction open.
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var identity = await social.ValidateAsync(accessToken, cancel.Token);
        if (identity is null) return Replies.Error("accessToken", "NOT_ACCEPTED");
        return await store.WriteAsync(async w =>
        {
            // A known player keeps the stored name and avatar, whatever the network reports now.
            var player = await w.Db.Players.FirstOrDefaultAsync(p => p.SocialId == identity.Id);
            var isNew = player is null;
            if (player is null)
            {
                var name = identity.Name.Trim();
                // Four characters are kept free for a suffix: a name of 28 plus " 999" makes
                // exactly 32. A longer or unacceptable name is replaced, not cut.
                if (name.Length > MaxDisplayNameLength - 4 || !ValidDisplayName(name)) name = "Player";
                var baseName = name;
                // Tries the bare name first, then numbers from 2. With "Ann" and "Ann 2" taken,
                // the first two rounds fail and the third finds "Ann 3" free. The suffix goes on
                // baseName, so numbers do not pile up.
                for (var i = 2; ; i++)
                {
                    var taken = HumanText.NameKey(name);
                    if (!await w.Db.Players.AnyAsync(p => p.DisplayNameKey == taken)) break;
                    name = baseName + " " + i;
                }
                var id = Tokens.NewId();
                // There is no e-mail to build the key from, so the social id stands in: "AB12"
                // gives "social:ab12".
                player = new PlayerRow
                {
                    Id = id, Email = "", EmailKey = "social:" + identity.Id.ToLowerInvariant(), DisplayName = name, DisplayNameKey = HumanText.NameKey(name),
                    SocialId = identity.Id, Avatar = identity.PictureUrl ?? "avatar_01", CreatedAt = w.Now,
                };
                w.Db.Players.Add(player);
            }
            return SignedIn(w, player, isNew);
        });
    }

    /// <summary>
    /// Call it inside a WriteAsync delegate: it adds the token row to that work and does not save
    /// by itself. The row gets only the hash, so the reply is the one place the token itself is
    /// handed out.
    /// </summary>
    private static DataObject SignedIn(Work w, PlayerRow player, bool newPlayer)
    {
        var token = Tokens.New();
        w.Db.Tokens.Add(new TokenRow { Hash = Tokens.HashOf(token), PlayerId = player.Id, CreatedAt = w.Now, LastUsedAt = w.Now });
        return Replies.Ok().Set("authToken", token).Set("displayName", player.DisplayName).Set("userId", player.Id)
            .Set("newPlayer", newPlayer).Set("scriptData", new DataObject().Set("avatar", player.Avatar));
    }

    public async Task<DataObject> EndSessionAsync(Call call)
    {
        // Without a token there is nothing to end, and signing out still counts as done.
        if (call.TokenHash is null) return Replies.Ok();
        // Awaited before the channel is closed: if the delete throws, Closed is not reached and
        // the connection stays as it was.
        var reply = await store.WriteAsync(async w =>
        {
            await Sessions.DeleteAsync(w, [call.TokenHash]);
            return Replies.Ok();
        });
        // Signing out ends the message channel of this sign-in too, on every node.
        sessions.Closed([call.TokenHash]);
        return reply;
    }

    /// <summary>
    /// Reads only. The userName in the reply is the e-mail, which is empty for a player created
    /// through the social network.
    /// </summary>
    public async Task<DataObject> AccountDetailsAsync(Call call)
    {
        await using var db = store.Read();
        var p = await db.Players.FirstOrDefaultAsync(x => x.Id == call.Player);
        if (p is null) return Replies.Error("authentication", "UNKNOWN_PLAYER");
        // Oldest achievement first, as short codes.
        var earned = await db.EarnedAchievements.Where(e => e.PlayerId == p.Id).OrderBy(e => e.EarnedAt).Select(e => e.ShortCode).ToListAsync();
        var script = new DataObject().Set("avatar", p.Avatar)
            .Set("3x3Wins", p.Wins3).Set("3x3Draw", p.Draws3).Set("3x3Loses", p.Losses3)
            .Set("4x4Wins", p.Wins4).Set("4x4Draw", p.Draws4).Set("4x4Loses", p.Losses4)
            .Set("5x5Wins", p.Wins5).Set("5x5Draw", p.Draws5).Set("5x5Loses", p.Losses5);
        return Replies.Ok().Set("displayName", p.DisplayName).Set("userId", p.Id).Set("userName", p.Email)
            .Set("achievements", earned).Set("scriptData", script);
    }

    /// <summary>
    /// A field that is missing stays unchanged; one that is present must be valid, or the whole
    /// request is refused. Text of only spaces trims to an empty string, which counts as present
    /// and is refused.
    /// </summary>
    public async Task<DataObject> ChangeUserDetailsAsync(Call call)
    {
        var email = call.Body.GetString("userName")?.Trim();
        var name = call.Body.GetString("displayName")?.Trim();
        var password = call.Body.GetString("newPassword");
        var avatar = call.Body.GetData("scriptData")?.GetString("avatar");
        if (email is not null && !ValidEmail(email)) return Replies.Error("DETAILS", "INVALID_EMAIL");
        if (name is not null && !ValidDisplayName(name)) return Replies.Error("DETAILS", "INVALID_DISPLAY_NAME");
        if (password is not null && !AccountRules.IsPasswordLengthAccepted(password)) return Replies.Error("DETAILS", "PASSWORD_TOO_SHORT");
        if (avatar is not null && !ValidAvatar(avatar)) return Replies.Error("avatar", "INVALID");
        (byte[] Hash, byte[] Salt)? newHash = password is null ? null : Passwords.Hash(password, options.PasswordIterations);
        // Declared outside the delegate so that the hashes are still at hand after the write. It
        // stays empty unless a new password is set.
        List<string> signedOut = [];
        var changed = await store.WriteAsync(async w =>
        {
            var p = await w.Db.Players.FirstOrDefaultAsync(x => x.Id == call.Player);
            if (p is null) { w.Refused = true; return Replies.Error("authentication", "UNKNOWN_PLAYER"); }
            // A picture address is the player's own social picture; only a player who signed in through the network has
            // one, so nobody can make every other player's game fetch an address of their choosing.
            if (avatar is not null && !Wire.IsBuiltInAvatar(avatar) && p.SocialId is null)
            {
                w.Refused = true;
                return Replies.Error("avatar", "INVALID");
            }
            if (email is not null)
            {
                // The e-mail is the sign-in name: unique whatever its letter case, as sign-in ignores case too.
                var key = email.ToLowerInvariant();
                if (key != p.EmailKey && await w.Db.Players.AnyAsync(x => x.EmailKey == key)) { w.Refused = true; return Replies.Error("USERNAME", "TAKEN"); }
                p.Email = email;
                p.EmailKey = key;
            }
            // A new spelling with the same key takes the else branch: it needs no check, as the
            // player already holds that key.
            if (name is not null && HumanText.NameKey(name) != p.DisplayNameKey)
            {
                var key = HumanText.NameKey(name);
                if (await w.Db.Players.AnyAsync(x => x.DisplayNameKey == key))
                {
                    w.Refused = true;
                    return Replies.Error("ALREADY_TAKEN", "The user name " + name + " is already taken.");
                }
                p.DisplayName = name;
                p.DisplayNameKey = key;
            }
            else if (name is not null) p.DisplayName = name;
            if (avatar is not null) p.Avatar = avatar;
            if (newHash is { } h)
            {
                (p.PasswordHash, p.PasswordSalt) = h;
                p.PasswordIterations = options.PasswordIterations;
                // A new password signs out every other session: whoever knew the old one is out. Last, so that a
                // refused change has deleted nothing.
                signedOut = await w.Db.Tokens.Where(t => t.PlayerId == p.Id && t.Hash != call.TokenHash).Select(t => t.Hash).ToListAsync();
                if (signedOut.Count > 0) await Sessions.DeleteAsync(w, signedOut);
            }
            return Replies.Ok();
        });
        // Comes after the write, so connections are closed only once their tokens are gone.
        sessions.Closed(signedOut);
        return changed;
    }

    /// <summary>
    /// Stores the device's push id on the player, one device per player: a new registration
    /// replaces the one before.
    /// </summary>
    public async Task<DataObject> PushRegistrationAsync(Call call)
    {
        var os = call.Body.GetString("deviceOS") ?? "";
        var pushId = call.Body.GetString("pushId") ?? "";
        // Accepts 1 to 16 characters, so a missing field, read as an empty string, is refused.
        if (os.Length is 0 or > 16) return Replies.Error("deviceOS", "INVALID");
        if (pushId.Length is < 16 or > 512 || Statements.HasNul(pushId)) return Replies.Error("pushId", "INVALID");
        return await store.WriteAsync(async w =>
        {
            var p = await w.Db.Players.FirstAsync(x => x.Id == call.Player);
            // A device belongs to one player at a time: the last one to sign in on it.
            foreach (var other in await w.Db.Players.Where(x => x.PushId == pushId && x.Id != p.Id).ToListAsync()) other.PushId = null;
            p.PushOs = os;
            p.PushId = pushId;
            // Derived from the player and push id, so registering the same pair again gives the
            // same 24 characters. It is not stored here.
            return Replies.Ok().Set("registrationId", Tokens.HashOf(p.Id + ":" + pushId)[..24]);
        });
    }

    /// <summary>The daily bonus and the reminder permission, once per (UTC) day at the player's first connection.</summary>
    public async Task GreetAsync(string playerId)
    {
        // The 0 or 1 the delegate returns is not used; the effect lies in the row and the
        // messages.
        await store.WriteAsync(async w =>
        {
            // Locked first, so the message numbers taken from the row read next are still the latest at the commit.
            await Statements.LockPlayersAsync(w.Db, [playerId]);
            var p = await w.Db.Players.FirstOrDefaultAsync(x => x.Id == playerId);
            var today = w.Now.UtcDateTime.Date;
            var todayText = DateKeys.Day(today);
            // LastBonusDay is what makes this once a day: it is set below in the same write, so a
            // second connection that day stops here.
            if (p is null || p.LastBonusDay == todayText) { w.Refused = true; return 0; }
            var yesterday = DateKeys.Day(today.AddDays(-1));
            // A streak grows only from yesterday and stops at 7: 3 becomes 4, 7 stays 7, and a
            // missed day starts again at 1.
            p.BonusDays = p.LastBonusDay == yesterday ? Math.Min(p.BonusDays + 1, 7) : 1;
            p.LastBonusDay = todayText;
            // Points grow with the streak, from one times the daily amount on day 1 to seven times
            // from day 7 on.
            var points = Scoring.DailyBonusPoints * p.BonusDays;
            await results.AddScoreAsync(w, p.Id, points);
            var text = p.BonusDays == 1
                ? $"Welcome back! Here are {points} bonus points. Come back tomorrow for more."
                : $"Day {p.BonusDays} in a row! Here are {points} bonus points.";
            w.Send(p, nameof(ScriptMessage), new DataObject().Set("extCode", "dailyBonus").Set("summary", text)
                .Set("data", new DataObject().Set("showBonusDialog", true).Set("message", text).Set("days", p.BonusDays)));
            // Sent along with the bonus, so this setting also reaches a player at most once per
            // day.
            w.Send(p, nameof(ScriptMessage), new DataObject().Set("extCode", "spamNotifications").Set("summary", "")
                .Set("data", new DataObject().Set("spam", options.SpamNotifications)));
            return 1;
        });
    }

    /// <summary>
    /// SocialConnectAsync relies on this too, less the room for its suffix.
    /// </summary>
    public const int MaxDisplayNameLength = 32;

    /// <summary>A display name people can read, whose comparison form fits its column.</summary>
    public static bool ValidDisplayName(string name) =>
        HumanText.IsAcceptable(name, MaxDisplayNameLength) && HumanText.NameKey(name).Length is > 0 and <= 64;

    /// <summary>
    /// Checks only the shape, not whether the address exists.
    /// </summary>
    public static bool ValidEmail(string email)
    {
        if (email.Length is < 3 or > 254 || !HumanText.IsAcceptable(email, 254)) return false;
        var at = email.IndexOf('@');
        // Exactly one @, with text on both sides. "a@b" passes, with the @ at 1 as both first and
        // last; "a@b@c" fails, as the first is at 1 and the last at 3.
        return at > 0 && at == email.LastIndexOf('@') && at < email.Length - 1 && !email.Any(char.IsWhiteSpace);
    }

    /// <summary>A built-in avatar the game draws, or a plain http(s) picture address (no user name or password in it).</summary>
    public static bool ValidAvatar(string avatar) =>
        Wire.IsBuiltInAvatar(avatar)
        || avatar.Length <= 512 && Uri.TryCreate(avatar, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttps || u.Scheme == Uri.UriSchemeHttp)
           && u.UserInfo.Length == 0 && !avatar.Any(char.IsWhiteSpace);
}
