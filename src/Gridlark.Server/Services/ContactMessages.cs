using Gridlark.Server.Data;
using Microsoft.EntityFrameworkCore;

namespace Gridlark.Server.Services;

/// <summary>Decides whether one contact message may be stored now (for example a limit per sender address).
/// Registered as a service; the default lets every message through.</summary>
public interface IContactThrottle
{
    bool Allow(string remoteAddress, string email);
}

public sealed class NoContactThrottle : IContactThrottle
{
    public bool Allow(string remoteAddress, string email) => true;
}

/// <summary>At most <see cref="ServerOptions.ContactMessagesPerHour"/> messages per sender address.</summary>
public sealed class ContactThrottle(ServerOptions options) : IContactThrottle, IDisposable
{
    private readonly Throttle _perAddress = new(options.Clock, options.ContactMessagesPerHour, TimeSpan.FromHours(1));

    public bool Allow(string remoteAddress, string email) => _perAddress.Allow(remoteAddress);

    public void Dispose() => _perAddress.Dispose();
}

/// <summary>The contact form's messages: checked, stored (every accepted one is kept), and read back by operators.</summary>
public sealed class ContactMessages(Store store, IContactThrottle throttle)
{
    public const int MaxGame = 64;
    public const int MaxName = 128;
    public const int MaxEmail = 254;
    public const int MaxMessage = 8000;

    public static readonly string[] Fields = ["game", "name", "email", "message"];

    /// <summary>What a submission ended with; <see cref="Problem"/> says why a refused one was refused.</summary>
    public sealed record Outcome(int Status, string Problem);

    /// <summary>Checks the form's fields and stores the message. Nothing is stored unless every check passes.</summary>
    public async Task<Outcome> SubmitAsync(IReadOnlyDictionary<string, Microsoft.Extensions.Primitives.StringValues> form, string remoteAddress)
    {
        foreach (var (key, values) in form)
        {
            if (values.Count > 1) return new(400, $"the field '{Clip(key)}' appears more than once");
        }
        string F(string k) => form.TryGetValue(k, out var v) ? v.ToString() : "";
        var row = new ContactRow { Game = F("game"), Name = F("name"), Email = F("email").Trim(), Message = F("message") };
        var problem = Problem(row);
        if (problem is not null) return new(400, problem);
        if (!throttle.Allow(remoteAddress, row.Email)) return new(429, "too many messages; please try again later");
        await store.WriteAsync(w =>
        {
            row.CreatedAt = w.Now;
            w.Db.Contacts.Add(row);
            return Task.FromResult(0);
        });
        return new(200, "");
    }

    /// <summary>The reason a message cannot be stored, or null. The fields are texts people read: the same rules as
    /// names and addresses, with line breaks allowed in the message.</summary>
    public static string? Problem(ContactRow row)
    {
        if (string.IsNullOrWhiteSpace(row.Email) || string.IsNullOrWhiteSpace(row.Name) || string.IsNullOrWhiteSpace(row.Message))
            return "name, email and message are required";
        foreach (var (field, text, max, multiline, required) in new[]
                 {
                     ("game", row.Game, MaxGame, false, false), ("name", row.Name, MaxName, false, true),
                     ("email", row.Email, MaxEmail, false, true), ("message", row.Message, MaxMessage, true, true),
                 })
        {
            var problem = HumanText.Problem(text, max, multiline, required);
            if (problem is not null)
                return problem == HumanText.TooLong
                    ? $"the {field} is too long (game {MaxGame}, name {MaxName}, email {MaxEmail}, message {MaxMessage} characters)"
                    : $"the {field} cannot be stored: {problem}";
        }
        return null;
    }

    /// <summary>Stored messages with an id above <paramref name="after"/>, oldest first.</summary>
    public async Task<List<ContactRow>> ReadAsync(long after, int limit)
    {
        await using var db = store.Read();
        return await db.Contacts.Where(c => c.Id > after).OrderBy(c => c.Id).Take(Math.Clamp(limit, 1, 500)).ToListAsync();
    }

    private static string Clip(string s) => s.Length <= 40 ? s : s[..40];
}
