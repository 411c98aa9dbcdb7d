using System.Data.Common;
using Microsoft.EntityFrameworkCore.Diagnostics;
using Microsoft.Extensions.Logging;

namespace Gridlark.Server.Services;

/// <summary>
/// EF's own lines for a failed command or transaction, kept only for faults nothing else reports. A database out of
/// reach is counted in one line per ten seconds and a full disk has a line of its own (and a commit that broke, the
/// writer's): EF's line with a stack trace for each failure would only repeat them, several per outage and writer.
/// EF logs these events at debug level (see ConfigureWarnings where the context is set up); this logs the others at
/// error, as EF did.
/// </summary>
public sealed class DatabaseFaults(ILogger log) : DbCommandInterceptor, IDbTransactionInterceptor
{
    /// <summary>The failures reported elsewhere.</summary>
    private static bool Reported(Exception e) =>
        e is OperationCanceledException || DatabaseUnavailable.Is(e) || StorageFullException.IsDiskFull(e);

    public override void CommandFailed(DbCommand command, CommandErrorEventData eventData)
    {
        if (!Reported(eventData.Exception)) log.CommandFailed(eventData.Exception, eventData.Duration.TotalMilliseconds, command.CommandText);
    }

    public override Task CommandFailedAsync(DbCommand command, CommandErrorEventData eventData, CancellationToken cancellationToken = default)
    {
        CommandFailed(command, eventData);
        return Task.CompletedTask;
    }

    public void TransactionFailed(DbTransaction transaction, TransactionErrorEventData eventData)
    {
        if (!Reported(eventData.Exception)) log.TransactionFailed(eventData.Exception, eventData.Action);
    }

    public Task TransactionFailedAsync(DbTransaction transaction, TransactionErrorEventData eventData, CancellationToken cancellationToken = default)
    {
        TransactionFailed(transaction, eventData);
        return Task.CompletedTask;
    }
}
