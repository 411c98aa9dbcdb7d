using Microsoft.AspNetCore.SignalR;

namespace Gridlark.Server.Services;

/// <summary>
/// The server's logger factory, with one change: a hub method refuses a client's call by throwing a
/// <see cref="HubException"/> (its message is the answer the client gets), and SignalR's dispatcher logs every
/// exception out of a hub method as a failure, at error level with its stack trace: log noise any client could make at
/// will. Its refusals go to the debug level instead, as one line without the trace; every other failure is logged as
/// before, but for calls the database's absence failed, which are counted as requests refused for it are. The
/// dispatcher makes its logger from the factory itself, so the change sits here.
/// </summary>
internal sealed class HubRefusals(ILoggerFactory factory) : ILoggerFactory
{
    internal const string DispatcherCategory = "Microsoft.AspNetCore.SignalR.Internal.DefaultHubDispatcher";

    public ILogger CreateLogger(string categoryName)
    {
        var log = factory.CreateLogger(categoryName);
        return categoryName == DispatcherCategory ? new Quiet(log) : log;
    }

    public void AddProvider(ILoggerProvider provider) => factory.AddProvider(provider);

    // The factory underneath belongs to the container, which disposes it.
    public void Dispose() { }

    private sealed class Quiet(ILogger log) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => log.BeginScope(state);

        public bool IsEnabled(LogLevel logLevel) => log.IsEnabled(logLevel);

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (DatabaseUnavailable.Is(exception))
            {
                // A call that needed the database while it is away (a Resume, an Ack's look-up): the client tries
                // again, and the outage is logged as every request's is, one line per ten seconds without a trace.
                log.Refused(exception!);
                return;
            }
            if (exception is not HubException refusal)
            {
                log.Log(logLevel, eventId, state, exception, formatter);
                return;
            }
            if (log.IsEnabled(LogLevel.Debug))
                log.Log(LogLevel.Debug, eventId, state, null, (s, _) => formatter(s, null) + " Refused: " + refusal.Message);
        }
    }
}
