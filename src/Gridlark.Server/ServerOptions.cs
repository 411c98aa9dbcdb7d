namespace Gridlark.Server;

/// <summary>Settings of one server node, bound from the "Gridlark" configuration section.</summary>
public sealed class ServerOptions
{
    /// <summary>Addresses Kestrel listens on; port 0 picks a free one.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:7420";

    /// <summary>Folder for the SQLite file, data-protection keys and the log; created when missing.</summary>
    public string DataFolder { get; set; } = DefaultDataFolder();

    /// <summary>"Sqlite" (default) or "Postgres".</summary>
    public string DatabaseProvider { get; set; } = "Sqlite";

    /// <summary>Empty means a SQLite file gridlark.db in the data folder.</summary>
    public string? ConnectionString { get; set; }

    /// <summary>
    /// Writers on PostgreSQL, each with its own connection (taken from <see cref="DatabasePoolSize"/>), committing
    /// whatever has queued up for it in one transaction; a match's requests always go to the same one. 0 runs every
    /// request in its own transaction.
    /// </summary>
    public int PostgresWriters { get; set; } = 8;

    /// <summary>
    /// On PostgreSQL, how long a writer whose commit lost its connection keeps asking a fresh connection whether that
    /// transaction went through, before its requests are answered as not known (DATABASE_UNAVAILABLE).
    /// </summary>
    public double CommitCheckSeconds { get; set; } = 10;

    /// <summary>
    /// PostgreSQL connections this node opens at most (Npgsql's Maximum Pool Size, unless the connection string sets
    /// one). All nodes together must stay below the server's max_connections (100 by default) minus a few for tools.
    /// </summary>
    public int DatabasePoolSize { get; set; } = 40;

    /// <summary>Redis address for the SignalR backplane when several nodes serve the same players; empty = one node.</summary>
    public string? RedisConnection { get; set; }

    /// <summary>The clock for expiry, daily bonus and monthly boards; tests pass one they control.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>PBKDF2-SHA256 iterations for new password hashes. Lower it only in tests.</summary>
    public int PasswordIterations { get; set; } = 600_000;

    /// <summary>Key required in the X-Operator-Key header of operator commands; empty turns them off.</summary>
    public string? OperatorKey { get; set; }

    /// <summary>Descriptors the process asks for at start (soft and, where allowed, hard limit); 0 leaves the limit as given.</summary>
    public long OpenFilesLimit { get; set; } = 65536;

    /// <summary>Open connections at once, all clients together; never more than the descriptor limit leaves room for.</summary>
    public int MaxConnections { get; set; } = 10_000;

    /// <summary>Open connections at once from one client address.</summary>
    public int MaxConnectionsPerAddress { get; set; } = 512;

    /// <summary>A connection that sends no request for this long is closed (upgraded hub connections have their own keep-alive).</summary>
    public double IdleConnectionSeconds { get; set; } = 60;

    /// <summary>Time a client has to send a request's headers once it started one.</summary>
    public double RequestHeadersSeconds { get; set; } = 10;

    /// <summary>
    /// A hub connection from which nothing arrives for this long (no call, no ping, counted from its start) is closed;
    /// SignalR clients ping every 15 s. 0 leaves only SignalR's own timeout, which watches a connection only once it has pinged.
    /// </summary>
    public double ClientTimeoutSeconds { get; set; } = 30;

    public int MaxRequestBytes { get; set; } = 64 * 1024;
    public int MaxContactBytes { get; set; } = 16 * 1024;

    /// <summary>
    /// Failed sign-ins to one account from one address after which that address answers "LOCKED" for that account;
    /// one more attempt comes free every <see cref="LockMinutes"/> / this number.
    /// </summary>
    public int LoginFailuresBeforeLock { get; set; } = 5;
    public int LockMinutes { get; set; } = 15;

    /// <summary>Failed sign-ins to one account, from all addresses within <see cref="LockMinutes"/>, before it backs off.</summary>
    public int AccountFailuresBeforeBackoff { get; set; } = 10;

    /// <summary>Longest wait between two checked passwords of an account under back-off (1 s, 2 s, 4 s, ... up to this).</summary>
    public double AccountBackoffMaxSeconds { get; set; } = 30;

    /// <summary>Sign-in, registration and social-connect requests allowed per client address and minute.</summary>
    public int LoginRequestsPerMinute { get; set; } = 30;

    /// <summary>New accounts per client address and hour.</summary>
    public int RegistrationsPerHour { get; set; } = 20;

    /// <summary>Contact-form messages per client address and hour.</summary>
    public int ContactMessagesPerHour { get; set; } = 5;

    /// <summary>Direct challenges one player may send to one other player per hour.</summary>
    public int ChallengesToOnePlayerPerHour { get; set; } = 10;

    /// <summary>Public games one player may open per hour.</summary>
    public int PublicGamesPerHour { get; set; } = 30;

    /// <summary>Undos each player may make in one online match; 0 turns online undo off.</summary>
    public int UndosPerMatch { get; set; } = 3;

    public int ChallengeExpiryMinutes { get; set; } = 10;
    public int ChallengeEndHours { get; set; } = 24;

    /// <summary>A waiting game lives at least this long, whatever expiry time the client's clock gave.</summary>
    public double MinimumWaitingMinutes { get; set; } = 1;

    /// <summary>The time a player has for a turn; a match lasts at least one turn per cell, whatever end time the client gave.</summary>
    public int TurnSeconds { get; set; } = 60;

    /// <summary>
    /// SQLite: what the log file (gridlark.db-wal) is cut back to, in MB, when a write starts the log over. Below the
    /// size the log reaches under a heavy load (about 200 MB) every start-over cuts the file and the writes after it
    /// grow it again, which slows the writer.
    /// </summary>
    public int SqliteLogLimitMb { get; set; } = 256;

    /// <summary>How often waiting and running challenges are checked for expiry.</summary>
    public double SweepSeconds { get; set; } = 5;

    /// <summary>A sign-in token not used for this many days expires; the player signs in again.</summary>
    public double TokenIdleDays { get; set; } = 30;

    /// <summary>How long a resolved sign-in token is cached per node before the database is asked again.</summary>
    public double TokenCacheSeconds { get; set; } = 30;

    /// <summary>Value of "spam" in the spamNotifications message (1 allows the extra reminders).</summary>
    public int SpamNotifications { get; set; } = 1;

    public int MonthlyBonusPoints { get; set; } = 50;

    /// <summary>Messages waiting to be written to one connection; a connection that falls further behind is closed.</summary>
    public int SendQueueLimit { get; set; } = 1000;

    /// <summary>A write to a connection that has not finished after this long closes the connection (its reader stopped).</summary>
    public double SendTimeoutSeconds { get; set; } = 10;

    /// <summary>How often each connection is told the highest stored sequence number of its player, when it changed.</summary>
    public double HeartbeatSeconds { get; set; } = 2;

    /// <summary>
    /// Seconds of quiet after a busy spell before the server hands the memory the collector grew into back to the
    /// system (one compacting collection); 0 leaves it to the collector.
    /// </summary>
    public double QuietSeconds { get; set; } = 3;

    /// <summary>Stored messages one Resume call answers at most; the client asks again for the rest.</summary>
    public int ResumePageSize { get; set; } = 500;

    public VersionRecordOptions Version { get; set; } = new();

    /// <summary>The social network players can sign in with (section "Social").</summary>
    public Social.SocialOptions Social { get; set; } = new();

    public static string DefaultDataFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "gridlark", "server");
    }
}

/// <summary>The record the version endpoint answers.</summary>
public sealed class VersionRecordOptions
{
    public int VersionCode { get; set; } = 1;
    public string VersionName { get; set; } = "1.0";
    public string StoreUrl { get; set; } = "";
}
