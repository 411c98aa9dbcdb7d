namespace Gridlark.Platform;

/// <summary>
/// Reminders without a user service manager: they are kept in the profile's file, and those that fell due while the
/// game was closed are shown at the next start. Notifications without a delay are shown at once.
/// </summary>
public sealed class FileReminders(PendingReminders pending, IDesktopNotifier notifier, TimeProvider clock) : ILocalNotifications
{
    private readonly object _gate = new();
    private Task _shows = Task.CompletedTask;

    public string Mode => "kept in " + pending.FilePath + " and shown at the next start";

    public void Schedule(LocalNotification notification)
    {
        if (notification.Delay <= TimeSpan.Zero)
        {
            // Off the main thread, in order: a slow notification service never holds up a frame.
            lock (_gate)
            {
                _shows = _shows.ContinueWith(_ => notifier.Show(notification.Id, notification.Title, notification.Body),
                    CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
            }
            return;
        }
        pending.Put(new PendingReminder(notification.Id, notification.Title, notification.Body, clock.GetUtcNow() + notification.Delay));
    }

    public void Cancel(int id) => pending.Remove(id);

    public void Flush(TimeSpan limit)
    {
        Task shows;
        lock (_gate)
        {
            shows = _shows;
        }
        shows.Wait(limit);
    }

    /// <summary>Shows the reminders that fell due since the game last ran; returns how many.</summary>
    public int ShowDue()
    {
        var due = pending.TakeDue(clock.GetUtcNow());
        foreach (var reminder in due)
        {
            notifier.Show(reminder.Id, reminder.Title, reminder.Body);
        }
        return due.Count;
    }
}
