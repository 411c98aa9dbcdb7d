using Npgsql;

namespace Gridlark.Server.Services;

/// <summary>
/// A request that failed because the database server could not be reached or dropped the connection (restarting,
/// shutting down, the network between them gone). It passes by itself once the database is back; the server needs
/// no restart.
/// </summary>
public static class DatabaseUnavailable
{
    public const string ErrorKey = "server";
    public const string ErrorValue = "DATABASE_UNAVAILABLE";

    private static long _lastLogged = long.MinValue / 2;
    private static long _unlogged;

    /// <summary>
    /// Whether to log this refusal: one line per ten seconds of an outage, with the refusals since the last one, instead
    /// of a stack trace for every request. Null when this one goes unlogged.
    /// </summary>
    public static long? Logging()
    {
        var now = Environment.TickCount64;
        var last = Interlocked.Read(ref _lastLogged);
        if (now - last < 10_000 || Interlocked.CompareExchange(ref _lastLogged, now, last) != last)
        {
            Interlocked.Increment(ref _unlogged);
            return null;
        }
        return Interlocked.Exchange(ref _unlogged, 0) + 1;
    }

    /// <summary>PostgreSQL's own words for it: the message of the first Npgsql exception in the chain.</summary>
    public static string Reason(Exception e)
    {
        for (var inner = e; inner is not null; inner = inner.InnerException)
            if (inner is NpgsqlException) return inner.Message;
        return e.Message;
    }

    /// <summary>True when the exception, or one it wraps, is a lost or refused connection to PostgreSQL.</summary>
    public static bool Is(Exception? e)
    {
        for (; e is not null; e = e.InnerException)
        {
            if (e is PostgresException p)
                // Connection exceptions (08...), the server shutting down or still starting (57P01-57P03), and a new
                // connection refused because the server (or the role) has as many as it allows (53300).
                return p.SqlState.StartsWith("08", StringComparison.Ordinal)
                       || p.SqlState is "57P01" or "57P02" or "57P03" or PostgresErrorCodes.TooManyConnections;
            // The socket itself: refused, reset, or closed under a statement.
            if (e is NpgsqlException { IsTransient: true }) return true;
        }
        return false;
    }
}

/// <summary>
/// A commit whose answer was lost with its connection, and whose outcome the database could not be asked in time:
/// answered as the database being out of reach (a lost answer, which the client checks before sending again).
/// </summary>
public sealed class CommitOutcomeUnknownException(Exception lost)
    : Exception("the commit's connection broke and whether it went through is not known", lost);
