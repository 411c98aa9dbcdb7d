/*
 * Gives typed, read-only views over the JSON record that answers a request. A response is created
 * empty through its parameterless constructor and then given its record by Init, either from real
 * data in FromData or from a made-up error record in Failure. Derived classes add only properties
 * that look up their fields in that shared record at each read. Callers should check HasErrors
 * first, since a missing field gives null, an empty list or another default and does not throw.
 */
namespace Gridlark.Backend;

/// <summary>
/// Every response: the error flag, the errors object (keys name what failed, in the order the server wrote them),
/// the script data (null unless the server set one) and the fields of its kind, read from <see cref="Data"/>.
/// </summary>
public class BackendResponse
{
    /// <summary>
    /// Until Init runs this is an empty record, which reads as a response without errors.
    /// </summary>
    private DataObject _data = new();

    public DataObject Data => _data;
    /// <summary>
    /// When there is no "errors" object this returns a fresh empty one that is not attached to the
    /// record, so callers can look up keys without a null check.
    /// </summary>
    public DataObject Errors => _data.GetData("errors") ?? new DataObject();
    /// <summary>
    /// True for an "error" flag of true or for any key in "errors", so a record that carries only
    /// one of the two still counts as failed.
    /// </summary>
    public bool HasErrors => _data.GetBoolean("error") == true || (_data.GetData("errors")?.Count ?? 0) > 0;
    public DataObject? ScriptData => _data.GetData("scriptData");

    /// <summary>
    /// Keeps the given object itself, so the response and the caller share one record.
    /// </summary>
    internal void Init(DataObject data) => _data = data;

    public override string ToString() => _data.ToJson();

    /// <summary>A response that did not come from the server: the request could not be delivered or understood.</summary>
    public static T Failure<T>(string key, string reason) where T : BackendResponse, new()
    {
        var t = new T();
        // Has the same shape as a server error, so callers need one check for both: key "k" with
        // reason "r" gives {"error":true,"errors":{"k":"r"}}.
        t.Init(new DataObject().Set("error", true).Set("errors", new DataObject().Set(key, reason)));
        return t;
    }

    public static T FromData<T>(DataObject data) where T : BackendResponse, new()
    {
        var t = new T();
        t.Init(data);
        return t;
    }
}

public class AuthenticationResponse : BackendResponse
{
    public string? DisplayName => Data.GetString("displayName");
    public string? UserId => Data.GetString("userId");
    public string? AuthToken => Data.GetString("authToken");
    public bool? NewPlayer => Data.GetBoolean("newPlayer");
}

public sealed class RegistrationResponse : AuthenticationResponse;

public sealed class PushRegistrationResponse : BackendResponse
{
    public string? RegistrationId => Data.GetString("registrationId");
}

public sealed class AccountDetailsResponse : BackendResponse
{
    public string? DisplayName => Data.GetString("displayName");
    public string? UserId => Data.GetString("userId");
    /// <summary>
    /// Read from the "userName" field; the record is not asked for an "email" key.
    /// </summary>
    public string? Email => Data.GetString("userName");
    public List<string> Achievements => Data.GetStringList("achievements") ?? [];
}

public sealed class ChangeUserDetailsResponse : BackendResponse;

public sealed class ListAchievementsResponse : BackendResponse
{
    /// <summary>
    /// An entry counts as earned only if its flag is true; an absent flag reads as not earned.
    /// </summary>
    public List<Achievement> Achievements => Data.GetDataList("achievements")?
        .Select(a => new Achievement(a.GetString("shortCode"), a.GetString("name"), a.GetString("description"), a.GetBoolean("earned") == true))
        .ToList() ?? [];
}

public sealed class LeaderboardsEntriesResponse : BackendResponse
{
    /// <summary>One key per leaderboard asked for; its value holds the player's "rank" and "score".</summary>
    public DataObject Entries => Data.GetData("leaderboards") ?? new DataObject();
}

public sealed class LeaderboardDataResponse : BackendResponse
{
    public string? LeaderboardShortCode => Data.GetString("leaderboardShortCode");

    /// <summary>
    /// The score is taken as text, so a number 1200 and a string "1200" both give "1200", and a
    /// missing score gives an empty string. The row itself is passed along for reading other
    /// fields.
    /// </summary>
    public List<LeaderboardEntry> Entries => Data.GetDataList("data")?
        .Select(e => new LeaderboardEntry(e.GetNumber("rank"), e.GetString("userName"), e.GetString("userId"), e.GetText("score") ?? "", e))
        .ToList() ?? [];
}

public sealed class CreateChallengeResponse : BackendResponse
{
    public string? ChallengeInstanceId => Data.GetString("challengeInstanceId");
}

public sealed class ChallengeListResponse : BackendResponse
{
    public List<Challenge> ChallengeInstances => Data.GetDataList("challengeInstances")?.Select(d => new Challenge(d)).ToList() ?? [];
}

public sealed class JoinChallengeResponse : BackendResponse
{
    /// <summary>
    /// Null when the server sent no such flag, which is distinct from false; compare with true to
    /// test for success.
    /// </summary>
    public bool? Joined => Data.GetBoolean("joined");
    public string? ChallengeInstanceId => Data.GetString("challengeInstanceId");
}

public sealed class ChallengeActionResponse : BackendResponse
{
    public string? ChallengeInstanceId => Data.GetString("challengeInstanceId");
}

public sealed class LogEventResponse : BackendResponse;

public sealed class EmptyResponse : BackendResponse;
