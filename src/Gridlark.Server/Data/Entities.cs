using System.ComponentModel.DataAnnotations;
using System.ComponentModel.DataAnnotations.Schema;

namespace Gridlark.Server.Data;

public sealed class PlayerRow
{
    [Key, MaxLength(32)] public string Id { get; set; } = "";
    [MaxLength(254)] public string Email { get; set; } = "";
    /// <summary>Lower-case e-mail: unique regardless of case.</summary>
    [MaxLength(254)] public string EmailKey { get; set; } = "";
    [MaxLength(64)] public string DisplayName { get; set; } = "";
    [MaxLength(64)] public string DisplayNameKey { get; set; } = "";
    public byte[] PasswordHash { get; set; } = [];
    public byte[] PasswordSalt { get; set; } = [];
    public int PasswordIterations { get; set; }
    [MaxLength(512)] public string Avatar { get; set; } = "avatar_01";
    [MaxLength(128)] public string? SocialId { get; set; }
    public int Wins3 { get; set; }
    public int Draws3 { get; set; }
    public int Losses3 { get; set; }
    public int Wins4 { get; set; }
    public int Draws4 { get; set; }
    public int Losses4 { get; set; }
    public int Wins5 { get; set; }
    public int Draws5 { get; set; }
    public int Losses5 { get; set; }
    public int FailedLogins { get; set; }
    public DateTimeOffset? LockedUntil { get; set; }
    [MaxLength(10)] public string? LastBonusDay { get; set; }
    public int BonusDays { get; set; }
    /// <summary>Last sequence number given to one of this player's messages; guarded so two writers never share one.</summary>
    [ConcurrencyCheck] public long MessageSeq { get; set; }
    [MaxLength(16)] public string? PushOs { get; set; }
    [MaxLength(512)] public string? PushId { get; set; }
    public DateTimeOffset CreatedAt { get; set; }
}

public sealed class TokenRow
{
    /// <summary>SHA-256 of the token, hex; the token itself is never stored.</summary>
    [Key, MaxLength(64)] public string Hash { get; set; } = "";
    [MaxLength(32)] public string PlayerId { get; set; } = "";
    public DateTimeOffset CreatedAt { get; set; }
    /// <summary>Last time the token was used, written at most every few minutes; a token unused for long expires.</summary>
    public DateTimeOffset LastUsedAt { get; set; }
}

public static class ChallengeStates
{
    public const string Issued = "ISSUED";
    public const string Running = "RUNNING";
    public const string Complete = "COMPLETE";
    public const string Declined = "DECLINED";
    public const string Expired = "EXPIRED";
    public const string Left = "LEFT";
    public const string Withdrawn = "WITHDRAWN";
}

public sealed class ChallengeRow
{
    [Key, MaxLength(32)] public string Id { get; set; } = "";
    [MaxLength(32)] public string ChallengerId { get; set; } = "";
    [MaxLength(64)] public string ChallengerName { get; set; } = "";
    [MaxLength(512)] public string ChallengerAvatar { get; set; } = "avatar_01";
    /// <summary>The second player: the one challenged directly, or the one who joined a public game.</summary>
    [MaxLength(32)] public string? OpponentId { get; set; }
    [MaxLength(64)] public string? OpponentName { get; set; }
    public bool IsPublic { get; set; }
    public int BoardMode { get; set; }
    [MaxLength(16)] public string State { get; set; } = ChallengeStates.Issued;
    [MaxLength(32)] public string? XPlayerId { get; set; }
    [MaxLength(32)] public string? NextPlayerId { get; set; }
    /// <summary>One character per cell in row-major order: 'X', 'O' or '.'.</summary>
    [MaxLength(25)] public string Cells { get; set; } = "";
    /// <summary>Positions played, comma separated, oldest first.</summary>
    [MaxLength(128)] public string Moves { get; set; } = "";
    /// <summary>Move count right after the last undo: a second undo needs a move in between.</summary>
    public int UndoMark { get; set; } = -1;
    /// <summary>Undos each player has made in this match, held against the per-match limit.</summary>
    public int ChallengerUndos { get; set; }
    public int OpponentUndos { get; set; }
    [MaxLength(32)] public string? WinnerId { get; set; }
    public long DurationMs { get; set; }
    public DateTimeOffset CreatedAt { get; set; }
    public DateTimeOffset ExpiresAt { get; set; }
    public DateTimeOffset EndsAt { get; set; }
    public DateTimeOffset? StartedAt { get; set; }
    public DateTimeOffset? FinishedAt { get; set; }
    /// <summary>Set by the application on every save; a save based on an older read fails.</summary>
    [ConcurrencyCheck] public Guid Version { get; set; }
    /// <summary>The client's id of the create request, so that the request sent again after a lost answer makes no second game.</summary>
    [MaxLength(64)] public string? RequestId { get; set; }

    /// <summary>A field-by-field copy: every field is a value or an immutable string.</summary>
    public ChallengeRow Copy() => (ChallengeRow)MemberwiseClone();
}

/// <summary>A message kept until its player acknowledges it; keyed by player and sequence number.</summary>
public sealed class MessageRow
{
    [MaxLength(32)] public string PlayerId { get; set; } = "";
    public long Seq { get; set; }
    public string Json { get; set; } = "";
    public DateTimeOffset CreatedAt { get; set; }
}

/// <summary>
/// A message as its unit stored it on SQLite: appended to a table without an index, and moved into
/// <see cref="MessageRow"/> by the writer's settle a second or two later unless acknowledged by then (see MessageStaging).
/// </summary>
public sealed class NewMessageRow
{
    [MaxLength(32)] public string PlayerId { get; set; } = "";
    public long Seq { get; set; }
    public string Json { get; set; } = "";
    public DateTimeOffset CreatedAt { get; set; }
}

public sealed class PushRecordRow
{
    [Key, DatabaseGenerated(DatabaseGeneratedOption.Identity)] public long Id { get; set; }
    [MaxLength(32)] public string PlayerId { get; set; } = "";
    [MaxLength(512)] public string PushId { get; set; } = "";
    [MaxLength(128)] public string Title { get; set; } = "";
    [MaxLength(512)] public string Body { get; set; } = "";
    public DateTimeOffset CreatedAt { get; set; }
}

public sealed class AchievementRow
{
    [Key, MaxLength(32)] public string ShortCode { get; set; } = "";
    [MaxLength(64)] public string Name { get; set; } = "";
    [MaxLength(256)] public string Description { get; set; } = "";
    public int Order { get; set; }
}

public sealed class EarnedAchievementRow
{
    [MaxLength(32)] public string PlayerId { get; set; } = "";
    [MaxLength(32)] public string ShortCode { get; set; } = "";
    public DateTimeOffset EarnedAt { get; set; }
}

public sealed class ScoreRow
{
    /// <summary>"allTime" or "monthlyBest.SNAPSHOT.yyyy-MM-01".</summary>
    [MaxLength(48)] public string Board { get; set; } = "";
    [MaxLength(32)] public string PlayerId { get; set; } = "";
    public long Score { get; set; }
    public DateTimeOffset UpdatedAt { get; set; }
}

public sealed class ClaimRow
{
    [MaxLength(32)] public string PlayerId { get; set; } = "";
    /// <summary>Event key and period, e.g. "claimMonthlyBonus:2026-12".</summary>
    [MaxLength(96)] public string ClaimKey { get; set; } = "";
    public DateTimeOffset ClaimedAt { get; set; }
}

public sealed class ContactRow
{
    [Key, DatabaseGenerated(DatabaseGeneratedOption.Identity)] public long Id { get; set; }
    [MaxLength(64)] public string Game { get; set; } = "";
    [MaxLength(128)] public string Name { get; set; } = "";
    [MaxLength(254)] public string Email { get; set; } = "";
    public string Message { get; set; } = "";
    public DateTimeOffset CreatedAt { get; set; }
}

public sealed class AnnouncementRow
{
    [Key, DatabaseGenerated(DatabaseGeneratedOption.Identity)] public long Id { get; set; }
    [MaxLength(128)] public string Title { get; set; } = "";
    [MaxLength(1024)] public string Body { get; set; } = "";
    [MaxLength(64)] public string? EventKey { get; set; }
    public int Recipients { get; set; }
    public DateTimeOffset CreatedAt { get; set; }
}

public sealed class SchemaInfoRow
{
    [Key] public int Id { get; set; }
    public int Version { get; set; }
}
