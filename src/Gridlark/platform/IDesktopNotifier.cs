namespace Gridlark.Platform;

/// <summary>Shows a notification on the desktop now. A notification with the id of one still shown replaces it.</summary>
public interface IDesktopNotifier
{
    /// <summary>Shows it; false when the desktop has no notification service (the reason is logged once).</summary>
    bool Show(int id, string title, string body);
}
