namespace Gridlark.Platform;

/// <summary>The device's local notification service: schedules notifications that appear after a delay, also after
/// the game has closed, and cancels pending ones by id.</summary>
public interface ILocalNotifications
{
    /// <summary>How reminders reach the player on this machine, for the log and the settings text.</summary>
    string Mode { get; }

    /// <summary>Schedules <paramref name="notification"/>. A delayed one replaces the pending one with the same id;
    /// a zero delay shows it at once, replacing a shown one with the same id.</summary>
    void Schedule(LocalNotification notification);

    /// <summary>Cancels the pending notification with this id; nothing happens when there is none.</summary>
    void Cancel(int id);

    /// <summary>Waits, up to <paramref name="limit"/>, until the work handed over so far is done (the game is closing).</summary>
    void Flush(TimeSpan limit);
}
