/*
 * Turns server events into log lines through extension methods on ILogger. Apart from Refused, the
 * methods are partial: the logging source generator writes their bodies from the attributes,
 * matching each placeholder to a parameter by name, whatever its letter case, so the two must be
 * renamed together. An Exception parameter is attached to the log entry, while a string error
 * becomes part of the text only. Refused is written by hand because it first asks
 * Services.DatabaseUnavailable whether a line is due.
 */
using Microsoft.Extensions.Logging;

namespace Gridlark.Server;

/// <summary>The server's log lines, each written by a generated method that does nothing while its level is off.</summary>
internal static partial class ServerLog
{
    /// <summary>
    /// The exception has no placeholder: the generator passes it to the logger as the entry's
    /// exception, so a provider can print its stack trace below the text.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Error, Message = "request {Kind} over the hub failed")]
    public static partial void RequestFailed(this ILogger log, Exception error, string kind);

    /// <summary>
    /// Go through Refused, which supplies the count and the reason. A direct call would write a
    /// line for each refusal.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Error, Message = "the database is out of reach: {Count} requests refused with DATABASE_UNAVAILABLE since the last such line ({Error})")]
    public static partial void DatabaseUnavailable(this ILogger log, long count, string error);

    /// <summary>Logs a request the database's absence refused, at most one line per ten seconds.</summary>
    public static void Refused(this ILogger log, Exception error)
    {
        // A null from Logging() means no line is due now. Otherwise the pattern unwraps the count,
        // and only then is the reason worked out. Logging() is asked before the log level is
        // looked at, so it runs even with Error off.
        if (Services.DatabaseUnavailable.Logging() is { } count) log.DatabaseUnavailable(count, Services.DatabaseUnavailable.Reason(error));
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "waiting for the database before starting: {Error}")]
    public static partial void WaitingForDatabase(this ILogger log, string error);

    [LoggerMessage(Level = LogLevel.Warning, Message = "housekeeping failed: {Error}")]
    public static partial void HousekeepingFailed(this ILogger log, string error);

    [LoggerMessage(Level = LogLevel.Warning, Message = "{Count} display names compare equal to another after normalisation and keep their old key")]
    public static partial void DisplayNamesKeptOldKey(this ILogger log, int count);

    /// <summary>
    /// The address may be null, and the line is still written.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "connection refused: {Open} open of {Capacity}, at most {PerAddress} per address (last from {Address}); {Refused} refused so far")]
    public static partial void ConnectionRefused(this ILogger log, int open, int capacity, int perAddress, System.Net.IPAddress? address, long refused);

    /// <summary>
    /// Debug lies below the logging library's default minimum of Information, so lines of this
    /// level show up only once the configuration lowers it.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Debug, Message = "publish failed: {Error}")]
    public static partial void PublishFailed(this ILogger log, string error);

    [LoggerMessage(Level = LogLevel.Information, Message = "connection {Connection} fell {Limit} messages behind: closed, it resumes when it is back")]
    public static partial void ConnectionFellBehind(this ILogger log, string connection, int limit);

    [LoggerMessage(Level = LogLevel.Debug, Message = "write to {Connection} failed: {Error}")]
    public static partial void WriteFailed(this ILogger log, string connection, string error);

    [LoggerMessage(Level = LogLevel.Warning, Message = "reading the backplane's channel {Channel} failed, trying again: {Error}")]
    public static partial void SubscribeFailed(this ILogger log, string channel, string error);

    [LoggerMessage(Level = LogLevel.Debug, Message = "heartbeat failed: {Error}")]
    public static partial void HeartbeatFailed(this ILogger log, string error);

    [LoggerMessage(Level = LogLevel.Information, Message = "connection {Connection} stopped reading: closed, it resumes when it is back")]
    public static partial void ConnectionStoppedReading(this ILogger log, string connection);

    [LoggerMessage(Level = LogLevel.Information, Message = "closing {Count} hub connections of revoked or expired sign-ins")]
    public static partial void ClosingRevokedConnections(this ILogger log, int count);

    [LoggerMessage(Level = LogLevel.Debug, Message = "write conflict, attempt {Attempt}: {Kind}")]
    public static partial void WriteConflict(this ILogger log, int attempt, string kind);

    [LoggerMessage(Level = LogLevel.Warning, Message = "push failed: {Error}")]
    public static partial void PushFailed(this ILogger log, string error);

    /// <summary>
    /// The second named here is fixed text, so it must be changed along with the caller's retry
    /// delay.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "settling the staged messages failed, tried again in a second: {Error}")]
    public static partial void SettleFailed(this ILogger log, string error);

    [LoggerMessage(Level = LogLevel.Debug, Message = "checkpoint failed: {Error}")]
    public static partial void CheckpointFailed(this ILogger log, string error);

    /// <summary>
    /// F0 rounds in the text only, so 12.7 prints as 13. Structured log providers still receive the
    /// full double.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Error, Message = "database command failed ({Milliseconds:F0} ms): {Sql}")]
    public static partial void CommandFailed(this ILogger log, Exception error, double milliseconds, string sql);

    [LoggerMessage(Level = LogLevel.Error, Message = "database transaction failed ({Action})")]
    public static partial void TransactionFailed(this ILogger log, Exception error, string action);

    [LoggerMessage(Level = LogLevel.Warning, Message = "batch commit failed: {Error}")]
    public static partial void BatchCommitFailed(this ILogger log, string error);

    [LoggerMessage(Level = LogLevel.Warning, Message = "the commit whose connection broke went through: its {Count} requests are answered as done")]
    public static partial void LostCommitWentThrough(this ILogger log, int count);

    /// <summary>
    /// F1 keeps one decimal, so 10.04 prints as 10.0. Answered prints as True or False and tells a
    /// database that replied from one that could not be reached.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Error, Message = "whether transaction {Xid}, whose commit lost its connection, went through is not known after {Seconds:F1} s (database answered: {Answered}): its requests are answered DATABASE_UNAVAILABLE")]
    public static partial void LostCommitUnknown(this ILogger log, string xid, double seconds, bool answered);

    [LoggerMessage(Level = LogLevel.Error, Message = "the database's disk is full: writes are refused until there is room again")]
    public static partial void DiskFull(this ILogger log);

    /// <summary>
    /// The 5 s is fixed text and does not follow the wait the caller really uses.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "the database writer did not finish within 5 s of the stop; leaving it")]
    public static partial void WriterDidNotFinish(this ILogger log);

    [LoggerMessage(Level = LogLevel.Debug, Message = "backplane {What} did not complete: {Error}")]
    public static partial void BackplaneIncomplete(this ILogger log, string what, string error);

    /// <summary>
    /// The amounts are printed as they come, with no conversion, so the caller must pass megabytes
    /// and not bytes.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "quiet: gave {Returned} MB back to the system, {Committed} MB committed now ({Milliseconds} ms)")]
    public static partial void QuietMemoryReturned(this ILogger log, long returned, long committed, long milliseconds);

    [LoggerMessage(Level = LogLevel.Information, Message = "quiet: the native heap gave {Returned} MB back to the system ({Milliseconds} ms)")]
    public static partial void QuietNativeReturned(this ILogger log, long returned, long milliseconds);
}
