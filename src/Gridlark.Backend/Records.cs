namespace Gridlark.Backend;

/// <summary>Fixed names of the wire protocol shared by client and server.</summary>
public static class Wire
{
    public const string ChallengeShortCode = "ticTacToeRequest";
    public const string HubPath = "/hub";
    public const string HealthPath = "/api/health";
    public const string ServiceMarker = "gridlark";
    /// <summary>Hub method the server calls to push one message (a JSON object text).</summary>
    public const string MessageMethod = "message";
    public const string ResumeMethod = "Resume";
    public const string AckMethod = "Ack";
    /// <summary>A signed-in request over the message connection: (kind, JSON body) in, the JSON reply out.</summary>
    public const string RequestMethod = "Request";
    /// <summary>A move in short form: (challengeId, playerSign, position) in, null for an accepted move or the JSON reply out.</summary>
    public const string MoveMethod = "Move";
    /// <summary>Hub method the server calls with a turn-taken message in compact form (see <see cref="TurnPush"/>).</summary>
    public const string TurnMethod = "turn";
    /// <summary>Query value of the hub address by which a connection asks for compact pushes.</summary>
    public const string PushesQuery = "pushes";
    public const string CompactPushes = "compact";
    /// <summary>Hub method the server calls with the highest sequence number stored for the player (a number).</summary>
    public const string LatestMethod = "latest";
    public const string AllTime = "allTime";
    public const string MonthlyBest = "monthlyBest";

    /// <summary>How many built-in avatars the game draws: "avatar_01" to "avatar_16".</summary>
    public const int BuiltInAvatarCount = 16;

    /// <summary>Whether <paramref name="avatar"/> names one of the built-in avatars.</summary>
    public static bool IsBuiltInAvatar(string? avatar) =>
        avatar is { Length: 9 } && avatar.StartsWith("avatar_", StringComparison.Ordinal)
        && int.TryParse(avatar.AsSpan(7), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n)
        && n is >= 1 and <= BuiltInAvatarCount;

    public static string MonthlySnapshotCode(DateTime localDate) => "monthlyBest.SNAPSHOT." + localDate.ToString("yyyy-MM", System.Globalization.CultureInfo.InvariantCulture) + "-01";
}

/// <summary>A player as the records name one: user id and display name.</summary>
public sealed record PlayerRef(string? Id, string? Name)
{
    public static PlayerRef From(DataObject d) => new(d.GetString("id"), d.GetString("name"));

    public DataObject ToData() => new DataObject().Set("id", Id).Set("name", Name);
}

/// <summary>One challenge (one online match) as the server describes it.</summary>
public sealed class Challenge
{
    public Challenge(DataObject data) => Data = data;

    public DataObject Data { get; }
    public string? ChallengeId => Data.GetString("challengeId");
    public string? ShortCode => Data.GetString("shortCode");
    public string? State => Data.GetString("state");
    public PlayerRef? Challenger => Data.GetData("challenger") is { } c ? PlayerRef.From(c) : null;
    public List<PlayerRef> Accepted => Players("accepted");
    public List<PlayerRef> Challenged => Players("challenged");
    public List<PlayerRef> Declined => Players("declined");
    public string? NextPlayer => Data.GetString("nextPlayer");
    public DataObject? ScriptData => Data.GetData("scriptData");

    private List<PlayerRef> Players(string key) => Data.GetDataList(key)?.Select(PlayerRef.From).ToList() ?? [];
}

/// <summary>An achievement as listed: short code, name, description and whether the player has it.</summary>
public sealed record Achievement(string? ShortCode, string? Name, string? Description, bool Earned);

/// <summary>One row of a leaderboard.</summary>
public sealed record LeaderboardEntry(long? Rank, string? UserName, string? UserId, string ScoreText, DataObject Data);
