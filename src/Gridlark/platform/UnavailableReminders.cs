namespace Gridlark.Platform;

/// <summary>Systems without a reminder service of ours (Windows, macOS): nothing is scheduled, which is said once.</summary>
public sealed class UnavailableReminders(Action<string> info) : ILocalNotifications
{
    private bool _said;

    public string Mode => "not available on this system";

    public void Schedule(LocalNotification notification)
    {
        if (!_said)
        {
            _said = true;
            info("Reminders and notifications are not available on this system.");
        }
    }

    public void Cancel(int id)
    {
    }

    public void Flush(TimeSpan limit)
    {
    }
}
