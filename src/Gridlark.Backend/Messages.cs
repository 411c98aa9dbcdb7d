/*
 * Turns a pushed JSON record into a typed message object that reads its fields on demand.
 * BackendMessage.Create looks up the record's "kind" in a table of factories, makes the matching
 * subclass and attaches the record to it. The subclasses hold no state of their own: their
 * properties query the one record kept in the base class, so a missing or mistyped field shows up
 * as null or a default, not as an exception.
 */
namespace Gridlark.Backend;

/// <summary>
/// A message the server pushes: the same error flag, errors and script data as a response, a per-player sequence
/// number and the fields of its kind. The concrete type is chosen by the "kind" field.
/// </summary>
public abstract class BackendMessage
{
    private DataObject _data = new();

    public DataObject Data => _data;
    /// <summary>
    /// Falls back to 0 when "seq" is absent or not a whole number, so 0 can also mean that no
    /// number was given.
    /// </summary>
    public long Seq => _data.GetNumber("seq") ?? 0;
    public string? Kind => _data.GetString("kind");
    /// <summary>
    /// Either sign is enough: "error" set to true, or an "errors" object with at least one key. An
    /// empty "errors" object alone does not count.
    /// </summary>
    public bool HasErrors => _data.GetBoolean("error") == true || (_data.GetData("errors")?.Count ?? 0) > 0;
    public DataObject Errors => _data.GetData("errors") ?? new DataObject();
    public DataObject? ScriptData => _data.GetData("scriptData");

    public override string ToString() => _data.ToJson();

    /// <summary>
    /// The keys are the class names themselves, so renaming a class also changes the "kind" it
    /// answers to. Lookup is case-sensitive, and a new message class needs an entry here or Create
    /// returns null for it.
    /// </summary>
    private static readonly Dictionary<string, Func<BackendMessage>> Factories = new()
    {
        [nameof(ChallengeIssuedMessage)] = () => new ChallengeIssuedMessage(),
        [nameof(ChallengeStartedMessage)] = () => new ChallengeStartedMessage(),
        [nameof(ChallengeTurnTakenMessage)] = () => new ChallengeTurnTakenMessage(),
        [nameof(ChallengeDeclinedMessage)] = () => new ChallengeDeclinedMessage(),
        [nameof(ChallengeExpiredMessage)] = () => new ChallengeExpiredMessage(),
        [nameof(ChallengeWonMessage)] = () => new ChallengeWonMessage(),
        [nameof(ChallengeLostMessage)] = () => new ChallengeLostMessage(),
        [nameof(ChallengeDrawnMessage)] = () => new ChallengeDrawnMessage(),
        [nameof(AchievementEarnedMessage)] = () => new AchievementEarnedMessage(),
        [nameof(ScriptMessage)] = () => new ScriptMessage(),
    };

    /// <summary>Builds the typed message for a pushed record; null for an unknown kind.</summary>
    public static BackendMessage? Create(DataObject data)
    {
        var kind = data.GetString("kind");
        // The null test must come first, because a dictionary lookup with a null key throws.
        if (kind is null || !Factories.TryGetValue(kind, out var make)) return null;
        var m = make();
        // The record is attached, not copied, and only after construction, so a subclass
        // constructor would still see an empty one.
        m._data = data;
        return m;
    }
}

/// <summary>A message about one challenge; carries the challenge record.</summary>
public abstract class ChallengeMessage : BackendMessage
{
    /// <summary>
    /// Wraps the nested object anew on each read; the wrappers share the same underlying node.
    /// </summary>
    public Challenge? Challenge => Data.GetData("challenge") is { } c ? new Challenge(c) : null;
}

public sealed class ChallengeIssuedMessage : ChallengeMessage;
public sealed class ChallengeStartedMessage : ChallengeMessage;
public sealed class ChallengeTurnTakenMessage : ChallengeMessage;
public sealed class ChallengeDeclinedMessage : ChallengeMessage;
public sealed class ChallengeExpiredMessage : ChallengeMessage;
public sealed class ChallengeWonMessage : ChallengeMessage;
public sealed class ChallengeLostMessage : ChallengeMessage;
public sealed class ChallengeDrawnMessage : ChallengeMessage;

public sealed class AchievementEarnedMessage : BackendMessage
{
    public string? AchievementName => Data.GetString("achievementName");
    public string? AchievementShortCode => Data.GetString("achievementShortCode");
}

public sealed class ScriptMessage : BackendMessage
{
    public string? ExtCode => Data.GetString("extCode");
    public string? Summary => Data.GetString("summary");
    /// <summary>
    /// The nested "data" object inside the record, not to be confused with the inherited Data,
    /// which is the whole record.
    /// </summary>
    public DataObject? MessageData => Data.GetData("data");
    public bool? Notification => Data.GetBoolean("notification");
}
