namespace Gridlark.Platform;

/// <summary>Page views and named events. Reports bind nothing beyond their names.</summary>
public interface IAnalytics
{
    void LogPageView(string screenName);

    void LogEvent(string eventName);
}
