/*
 * Builds the JSON bodies of the client's requests through chained setters and hands them to the
 * client for sending. The generic base class owns the body and the kind, while a derived class
 * fixes the kind string, the response type and the field names its setters write. Setters change
 * the one Body in place and return the request itself, so they can be called in any order, and a
 * repeated field keeps the last value written. Send passes Kind and Body to BackendClient, which
 * delivers the response as the type named in the class declaration.
 */
namespace Gridlark.Backend;

/// <summary>A request of one kind: the fields of that kind and an optional script-data object.</summary>
public abstract class BackendRequest<TSelf, TResponse>
    where TSelf : BackendRequest<TSelf, TResponse>
    where TResponse : BackendResponse, new()
{
    /// <summary>
    /// The kind doubles as the last part of the request's address, so the string a derived class
    /// passes here must match what the server expects.
    /// </summary>
    protected BackendRequest(string kind) => Kind = kind;

    /// <summary>The request kind, the last part of its address (POST /api/{kind}).</summary>
    public string Kind { get; }

    /// <summary>
    /// Starts empty and is shared by all setters. Fields that were not set are simply absent, and
    /// nothing here checks that the needed ones are present.
    /// </summary>
    public DataObject Body { get; } = new();

    /// <summary>
    /// Stores a deep copy, so changes made to scriptData after this call do not reach the request.
    /// The cast to TSelf works only if a derived class names itself as the first type argument; the
    /// constraint alone does not enforce that, and a mismatch would throw here.
    /// </summary>
    public TSelf SetScriptData(DataObject scriptData) { Body.Set("scriptData", scriptData); return (TSelf)this; }

    /// <summary>
    /// A null value is skipped, not written as JSON null: the field stays absent, or keeps the
    /// value an earlier call gave it. Passing null therefore does not clear a field.
    /// </summary>
    protected TSelf With(string key, string? value) { if (value is not null) Body.Set(key, value); return (TSelf)this; }
    protected TSelf With(string key, long value) { Body.Set(key, value); return (TSelf)this; }
    protected TSelf With(string key, bool value) { Body.Set(key, value); return (TSelf)this; }
    /// <summary>
    /// The sequence is read to its end during this call, so later changes to the caller's
    /// collection have no effect.
    /// </summary>
    protected TSelf With(string key, IEnumerable<string> value) { Body.Set(key, value); return (TSelf)this; }
    /// <summary>
    /// Stores a deep copy of the value, as SetScriptData does.
    /// </summary>
    protected TSelf With(string key, DataObject value) { Body.Set(key, value); return (TSelf)this; }

    /// <summary>Sends the request; the callback runs once on the client's dispatcher with the response.</summary>
    public void Send(BackendClient client, Action<TResponse>? callback = null) => client.Send(Kind, Body, callback);
}

public sealed class AuthenticationRequest() : BackendRequest<AuthenticationRequest, AuthenticationResponse>("authenticate")
{
    public AuthenticationRequest SetUserName(string userName) => With("userName", userName);
    public AuthenticationRequest SetPassword(string password) => With("password", password);
}

public sealed class RegistrationRequest() : BackendRequest<RegistrationRequest, RegistrationResponse>("register")
{
    public RegistrationRequest SetUserName(string userName) => With("userName", userName);
    public RegistrationRequest SetDisplayName(string displayName) => With("displayName", displayName);
    public RegistrationRequest SetPassword(string password) => With("password", password);
}

/// <summary>
/// Answers with the same response type as a plain sign-in, so callers can read the user id and
/// token in the same way.
/// </summary>
public sealed class SocialConnectRequest() : BackendRequest<SocialConnectRequest, AuthenticationResponse>("socialConnect")
{
    public SocialConnectRequest SetAccessToken(string accessToken) => With("accessToken", accessToken);
    public SocialConnectRequest SetDoNotLinkToCurrentPlayer(bool value) => With("doNotLinkToCurrentPlayer", value);
    public SocialConnectRequest SetSwitchIfPossible(bool value) => With("switchIfPossible", value);
}

public sealed class PushRegistrationRequest() : BackendRequest<PushRegistrationRequest, PushRegistrationResponse>("pushRegistration")
{
    public PushRegistrationRequest SetDeviceOS(string os) => With("deviceOS", os);
    public PushRegistrationRequest SetPushId(string pushId) => With("pushId", pushId);
}

public sealed class AccountDetailsRequest() : BackendRequest<AccountDetailsRequest, AccountDetailsResponse>("accountDetails");

/// <summary>
/// Only the fields that were set are sent, so a caller can change one detail and leave the others
/// out of the body.
/// </summary>
public sealed class ChangeUserDetailsRequest() : BackendRequest<ChangeUserDetailsRequest, ChangeUserDetailsResponse>("changeUserDetails")
{
    public ChangeUserDetailsRequest SetUserName(string userName) => With("userName", userName);
    public ChangeUserDetailsRequest SetDisplayName(string displayName) => With("displayName", displayName);
    public ChangeUserDetailsRequest SetNewPassword(string password) => With("newPassword", password);
}

public sealed class ListAchievementsRequest() : BackendRequest<ListAchievementsRequest, ListAchievementsResponse>("listAchievements");

public sealed class LeaderboardsEntriesRequest() : BackendRequest<LeaderboardsEntriesRequest, LeaderboardsEntriesResponse>("leaderboardsEntries")
{
    public LeaderboardsEntriesRequest SetLeaderboards(IEnumerable<string> codes) => With("leaderboards", codes);
}

public sealed class LeaderboardDataRequest() : BackendRequest<LeaderboardDataRequest, LeaderboardDataResponse>("leaderboardData")
{
    public LeaderboardDataRequest SetLeaderboardShortCode(string code) => With("leaderboardShortCode", code);
    public LeaderboardDataRequest SetEntryCount(long count) => With("entryCount", count);
}

public sealed class CreateChallengeRequest() : BackendRequest<CreateChallengeRequest, CreateChallengeResponse>("createChallenge")
{
    public CreateChallengeRequest SetChallengeShortCode(string code) => With("challengeShortCode", code);
    public CreateChallengeRequest SetAccessType(string accessType) => With("accessType", accessType);
    /// <summary>
    /// Written as UTC in the round-trip format, which ends in "Z". ToUniversalTime leaves a UTC
    /// value alone but treats one of unspecified kind as local time and shifts it, so pass a
    /// DateTime whose Kind is Utc.
    /// </summary>
    public CreateChallengeRequest SetEndTime(DateTime utc) => With("endTime", utc.ToUniversalTime().ToString("O"));
    /// <summary>
    /// Converted in the same way as the end time, with the same care needed about the Kind of the
    /// value.
    /// </summary>
    public CreateChallengeRequest SetExpiryTime(DateTime utc) => With("expiryTime", utc.ToUniversalTime().ToString("O"));
    public CreateChallengeRequest SetMaxPlayers(long count) => With("maxPlayers", count);
    public CreateChallengeRequest SetAutoStartJoinedChallengeOnMaxPlayers(bool value) => With("autoStartJoinedChallengeOnMaxPlayers", value);
    public CreateChallengeRequest SetUsersToChallenge(IEnumerable<string> userIds) => With("usersToChallenge", userIds);
}

public sealed class ListChallengeRequest() : BackendRequest<ListChallengeRequest, ChallengeListResponse>("listChallenges")
{
    public ListChallengeRequest SetState(string state) => With("state", state);
    /// <summary>
    /// A single code under "shortCode"; FindChallengeRequest instead sends a list under
    /// "shortCodes". The two share a response type but not their field names.
    /// </summary>
    public ListChallengeRequest SetShortCode(string code) => With("shortCode", code);
}

public sealed class FindChallengeRequest() : BackendRequest<FindChallengeRequest, ChallengeListResponse>("findChallenges")
{
    public FindChallengeRequest SetAccessType(string accessType) => With("accessType", accessType);
    public FindChallengeRequest SetShortCodes(IEnumerable<string> codes) => With("shortCodes", codes);
}

public sealed class JoinChallengeRequest() : BackendRequest<JoinChallengeRequest, JoinChallengeResponse>("joinChallenge")
{
    public JoinChallengeRequest SetChallengeInstanceId(string id) => With("challengeInstanceId", id);
}

public sealed class AcceptChallengeRequest() : BackendRequest<AcceptChallengeRequest, ChallengeActionResponse>("acceptChallenge")
{
    public AcceptChallengeRequest SetChallengeInstanceId(string id) => With("challengeInstanceId", id);
}

public sealed class DeclineChallengeRequest() : BackendRequest<DeclineChallengeRequest, ChallengeActionResponse>("declineChallenge")
{
    public DeclineChallengeRequest SetChallengeInstanceId(string id) => With("challengeInstanceId", id);
}

/// <summary>An event about one challenge, such as "takeTurn" with "playerSign" and "position".</summary>
public sealed class LogChallengeEventRequest() : BackendRequest<LogChallengeEventRequest, ChallengeActionResponse>("logChallengeEvent")
{
    public LogChallengeEventRequest SetChallengeInstanceId(string id) => With("challengeInstanceId", id);
    public LogChallengeEventRequest SetEventKey(string key) => With("eventKey", key);
    /// <summary>
    /// Attributes go into a nested "attributes" object, so their names cannot collide with
    /// "eventKey" or "challengeInstanceId". For example, setting "position" to 4 gives
    /// "attributes": {"position": 4}.
    /// </summary>
    public LogChallengeEventRequest SetEventAttribute(string name, string value) => Attribute(a => a.Set(name, value));
    public LogChallengeEventRequest SetEventAttribute(string name, long value) => Attribute(a => a.Set(name, value));

    private LogChallengeEventRequest Attribute(Action<DataObject> set)
    {
        // The first call finds no "attributes" and starts a new object; later calls get a wrapper
        // over the one already in Body, so earlier attributes are kept.
        var a = Body.GetData("attributes") ?? new DataObject();
        set(a);
        // Needed for the first call, when the new object is not yet part of Body. Set stores a
        // deep copy, so the local object is detached afterwards and must not be used for further
        // changes.
        Body.Set("attributes", a);
        return this;
    }
}

/// <summary>A plain event ("leaveChallenge", "undo", "addAchievement", "share", claim events, ...).</summary>
public sealed class LogEventRequest() : BackendRequest<LogEventRequest, LogEventResponse>("logEvent")
{
    public LogEventRequest SetEventKey(string key) => With("eventKey", key);
    public LogEventRequest SetEventAttribute(string name, string value) => Attribute(a => a.Set(name, value));
    public LogEventRequest SetEventAttribute(string name, long value) => Attribute(a => a.Set(name, value));

    /// <summary>
    /// Works as in LogChallengeEventRequest: fetch or create the nested object, change it, then
    /// store it back. Setting the same name twice keeps the later value.
    /// </summary>
    private LogEventRequest Attribute(Action<DataObject> set)
    {
        var a = Body.GetData("attributes") ?? new DataObject();
        set(a);
        // Without this step the attributes of a first call would be lost, since the object created
        // above belongs to no body yet.
        Body.Set("attributes", a);
        return this;
    }
}
