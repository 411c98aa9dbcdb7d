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

    /// <summary>True when the exception, or one it wraps, is a lost or refused connection to PostgreSQL.</summary>
    public static bool Is(Exception? e)
    {
        for (; e is not null; e = e.InnerException)
        {
            if (e is PostgresException p)
                // Connection exceptions (08...), and the server shutting down or still starting (57P01-57P03).
                return p.SqlState.StartsWith("08", StringComparison.Ordinal) || p.SqlState is "57P01" or "57P02" or "57P03";
            // The socket itself: refused, reset, or closed under a statement.
            if (e is NpgsqlException { IsTransient: true }) return true;
        }
        return false;
    }
}
