using Microsoft.EntityFrameworkCore;

namespace Gridlark.Server.Data;

public sealed class GameDb(DbContextOptions<GameDb> options) : DbContext(options)
{
    /// <summary>Bump when the model changes, and add the step that brings an older database up to it.</summary>
    public const int SchemaVersion = 7;

    /// <summary>A match longer than this (in ms) counts for the long-win achievement.</summary>
    public const long LongMatchMs = 120_000;

    /// <summary>The winners' index holds only the matches the long-win achievement looks for, so ordinary ends never write it.</summary>
    public const string LongMatchFilter = "\"DurationMs\" > 120000"; // the number of LongMatchMs, so a query with it can use the index

    public const string NewMessagesTable = "NewMessages";

    /// <summary>The staging table of new messages (SQLite): rowid only, no other index.</summary>
    public const string CreateNewMessagesSql = "CREATE TABLE IF NOT EXISTS \"NewMessages\" (\"PlayerId\" TEXT NOT NULL, \"Seq\" INTEGER NOT NULL, "
                                               + "\"Json\" TEXT NOT NULL, \"CreatedAt\" INTEGER NOT NULL)";

    /// <summary>
    /// On the store's write contexts on SQLite, where new messages are staged; null on reads, on PostgreSQL and on
    /// contexts made elsewhere, which write <see cref="Messages"/> directly. Set by the store for each context it writes with.
    /// </summary>
    internal Services.MessageStaging? Staging { get; set; }

    public DbSet<PlayerRow> Players => Set<PlayerRow>();
    public DbSet<TokenRow> Tokens => Set<TokenRow>();
    public DbSet<ChallengeRow> Challenges => Set<ChallengeRow>();
    public DbSet<MessageRow> Messages => Set<MessageRow>();
    /// <summary>SQLite only: new messages not yet settled into <see cref="Messages"/>.</summary>
    public DbSet<NewMessageRow> NewMessages => Set<NewMessageRow>();
    public DbSet<PushRecordRow> PushRecords => Set<PushRecordRow>();
    public DbSet<AchievementRow> Achievements => Set<AchievementRow>();
    public DbSet<EarnedAchievementRow> EarnedAchievements => Set<EarnedAchievementRow>();
    public DbSet<ScoreRow> Scores => Set<ScoreRow>();
    public DbSet<ClaimRow> Claims => Set<ClaimRow>();
    public DbSet<ContactRow> Contacts => Set<ContactRow>();
    public DbSet<AnnouncementRow> Announcements => Set<AnnouncementRow>();
    public DbSet<SchemaInfoRow> SchemaInfo => Set<SchemaInfoRow>();

    protected override void OnModelCreating(ModelBuilder modelBuilder)
    {
        var b = modelBuilder;
        b.Entity<PlayerRow>().HasIndex(p => p.EmailKey).IsUnique();
        b.Entity<PlayerRow>().HasIndex(p => p.DisplayNameKey).IsUnique();
        b.Entity<PlayerRow>().HasIndex(p => p.SocialId);
        b.Entity<PlayerRow>().HasIndex(p => p.PushId);
        b.Entity<TokenRow>().HasIndex(t => t.PlayerId);
        b.Entity<ChallengeRow>().HasIndex(c => new { c.State, c.IsPublic });
        // Also serves every look-up by the challenger alone.
        b.Entity<ChallengeRow>().HasIndex(c => new { c.ChallengerId, c.RequestId });
        b.Entity<ChallengeRow>().HasIndex(c => c.WinnerId).HasFilter(LongMatchFilter);
        // Defaults in the table too: rows inserted by hand-written statements that do not name these columns get 0.
        b.Entity<ChallengeRow>().Property(c => c.ChallengerUndos).HasDefaultValue(0).ValueGeneratedNever();
        b.Entity<ChallengeRow>().Property(c => c.OpponentUndos).HasDefaultValue(0).ValueGeneratedNever();
        b.Entity<MessageRow>().HasKey(m => new { m.PlayerId, m.Seq });
        // The key is EF's alone: the table itself (made by the schema step, on SQLite only) has no index but its rowid,
        // so a commit's messages are appended to the same few pages.
        b.Entity<NewMessageRow>().HasKey(m => new { m.PlayerId, m.Seq });
        b.Entity<NewMessageRow>().ToTable(NewMessagesTable, t => t.ExcludeFromMigrations());
        b.Entity<PushRecordRow>().HasIndex(p => new { p.PushId, p.Id });
        b.Entity<EarnedAchievementRow>().HasKey(e => new { e.PlayerId, e.ShortCode });
        b.Entity<ScoreRow>().HasKey(s => new { s.Board, s.PlayerId });
        b.Entity<ScoreRow>().HasIndex(s => new { s.Board, s.Score });
        b.Entity<ClaimRow>().HasKey(c => new { c.PlayerId, c.ClaimKey });

        // DateTimeOffset as UTC ticks: both providers sort and compare it the same way.
        var converter = new Microsoft.EntityFrameworkCore.Storage.ValueConversion.ValueConverter<DateTimeOffset, long>(
            v => v.UtcTicks, v => new DateTimeOffset(v, TimeSpan.Zero));
        foreach (var entity in b.Model.GetEntityTypes())
            foreach (var prop in entity.GetProperties())
                if (prop.ClrType == typeof(DateTimeOffset) || prop.ClrType == typeof(DateTimeOffset?))
                    prop.SetValueConverter(converter);
    }
}
