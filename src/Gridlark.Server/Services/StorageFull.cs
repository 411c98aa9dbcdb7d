using Microsoft.Data.Sqlite;
using Npgsql;

namespace Gridlark.Server.Services;

/// <summary>A write refused because the database's disk has no room left; nothing of it was stored.</summary>
public sealed class StorageFullException(Exception? inner = null)
    : Exception("the database's disk is full; the write was not stored", inner)
{
    public const string ErrorKey = "server";
    public const string ErrorValue = "STORAGE_FULL";

    /// <summary>
    /// True when the exception, or one it wraps, is SQLite's "database or disk is full" or PostgreSQL's disk_full
    /// (a table or index it could not extend): in both the statement, and so the transaction, stored nothing.
    /// </summary>
    public static bool IsDiskFull(Exception? e)
    {
        for (; e is not null; e = e.InnerException)
        {
            if (e is StorageFullException) return true;
            if (e is SqliteException { SqliteErrorCode: 13 }) return true; // SQLITE_FULL
            if (e is PostgresException { SqlState: PostgresErrorCodes.DiskFull }) return true;
        }
        return false;
    }
}
