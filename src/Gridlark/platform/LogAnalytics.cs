namespace Gridlark.Platform;

/// <summary>Writes page views and events to the game's log; the desktop build has no analytics service.</summary>
public sealed class LogAnalytics : IAnalytics
{
    private readonly Action<string> _logInfo;

    public LogAnalytics(Action<string> logInfo)
    {
        _logInfo = logInfo;
    }

    public void LogPageView(string screenName) => _logInfo($"ANALYTICS page view: {screenName}");

    public void LogEvent(string eventName) => _logInfo($"ANALYTICS event: {eventName}");
}
