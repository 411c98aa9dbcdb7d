namespace Gridlark.Platform;

/// <summary>What the game hands to the notification service: a reminder with a delay, or a message shown at once.</summary>
public sealed record LocalNotification(int Id, string Title, string Body, TimeSpan Delay)
{
    /// <summary>The status-bar line on systems that have one; desktop notification services show none.</summary>
    public string Ticker { get; init; } = "";

    /// <summary>The service's own sound and attention signals.</summary>
    public bool DefaultAlerts { get; init; } = true;

    public bool Repeating { get; init; }

    /// <summary>Removed when the player clicks it.</summary>
    public bool AutoCancel { get; init; } = true;
}
