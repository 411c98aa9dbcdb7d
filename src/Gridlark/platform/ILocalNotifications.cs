namespace Gridlark.Platform;

/// <summary>The device's local notification service: schedules notifications that appear after a delay, also after
/// the game has closed, and cancels pending ones by id.</summary>
public interface ILocalNotifications
{
    /// <summary>How reminders reach the player on this machine, for the log and the settings text.</summary>
    string Mode { get; }

    /// <summary>Schedules <paramref name="notification"/>; a zero delay shows it at once. A pending or shown
    /// notification with the same id is replaced.</summary>
    void Schedule(LocalNotification notification);

    /// <summary>Cancels the pending notification with this id; nothing happens when there is none.</summary>
    void Cancel(int id);

    /// <summary>Waits, up to <paramref name="limit"/>, until the work handed over so far is done (the game is closing).</summary>
    void Flush(TimeSpan limit);
}
