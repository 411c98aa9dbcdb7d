using Gridlark.Engine;
using Gridlark.Platform;

namespace Gridlark.Shell;

// The reminders a player who has left the game receives: four about the daily bonus, and four more when the backend
// allows them, each due on its day at a fixed hour (17:xx and 19:xx) counted from the hour of the set-up.
public partial class OnClickHandlers
{
    public const string ReminderTicker = "Come and play with us!";
    public const string DailyBonusTitle = "Hey,";
    public const string DailyBonusBody = "your daily bonus is waiting for you! Tap here to collect it :)";

    /// <summary>The eight reminder ids, in the order they are cancelled when the main menu starts.</summary>
    public static IReadOnlyList<int> ReminderIds { get; } =
    [
        Consts.NotificationId, Consts.NotificationId3, Consts.NotificationId7, Consts.NotificationId10,
        Consts.SpamNotificationId, Consts.SpamNotificationId5, Consts.SpamNotificationId8, Consts.SpamNotificationId30,
    ];

    /// <summary>The texts of the extra reminders for each value of the rotation, 0 to 2; any other value has none.</summary>
    public static (string Title, string Body) ExtraReminderTexts(int order) => order switch
    {
        0 => ("Haven't seen you in a while :(", "Come and play some Tic Tac Toe!"),
        1 => ("Playing with friends was never easier", "Come and check out our exciting multiplayer game mode!"),
        2 => ("Do you have what it takes to be the Tic Tac Toe master?", "Invite your friends over to a Tic Tac Toe game and find out!"),
        _ => ("", ""),
    };

    partial void SetupReminderNotifications() => SetupReminders(Engine);

    /// <summary>Schedules the reminders from the current local hour; shared by every screen's navigation handler and
    /// the closing step, which may run after the screen is gone.</summary>
    public static void SetupReminders(GameEngine engine)
    {
        var clock = engine.Services.Get<TimeProvider>() ?? TimeProvider.System;
        var h = clock.GetLocalNow().Hour;
        Register(engine, 41 - h, Consts.NotificationId, DailyBonusTitle, DailyBonusBody);
        Register(engine, 89 - h, Consts.NotificationId3, DailyBonusTitle, DailyBonusBody);
        Register(engine, 185 - h, Consts.NotificationId7, DailyBonusTitle, DailyBonusBody);
        Register(engine, 257 - h, Consts.NotificationId10, DailyBonusTitle, DailyBonusBody);

        var prefs = engine.Prefs;
        if (prefs.HasKey(Consts.SpamNotifications) && prefs.GetInt(Consts.SpamNotifications, 0) == 1)
        {
            var order = prefs.GetInt(PreferenceKeys.NotificationOrder, 0);
            var (title, body) = ExtraReminderTexts(order);
            prefs.SetInt(PreferenceKeys.NotificationOrder, order + 1 < 3 ? order + 1 : 0);
            prefs.Save();
            Register(engine, 67 - h, Consts.SpamNotificationId, title, body);
            Register(engine, 139 - h, Consts.SpamNotificationId5, title, body);
            Register(engine, 211 - h, Consts.SpamNotificationId8, title, body);
            Register(engine, 739 - h, Consts.SpamNotificationId30, title, body);
        }
        engine.Log.Info("register notification android");
    }

    /// <summary>Schedules one reminder <paramref name="hourseToAdd"/> whole hours from now.</summary>
    public void RegisterNormalAndroidNotification(int hourseToAdd, int notificationId, string title, string body) =>
        Register(Engine, hourseToAdd, notificationId, title, body);

    private static void Register(GameEngine engine, int hourseToAdd, int notificationId, string title, string body)
    {
        engine.Services.Get<ILocalNotifications>()?.Schedule(
            new LocalNotification(notificationId, title, body, TimeSpan.FromHours(hourseToAdd)) { Ticker = ReminderTicker });
    }

    /// <summary>Cancels the eight reminders; the main menu does this when it starts.</summary>
    public static void CancelReminders(GameEngine engine)
    {
        var notifications = engine.Services.Get<ILocalNotifications>();
        if (notifications is null)
        {
            return;
        }
        foreach (var id in ReminderIds)
        {
            notifications.Cancel(id);
        }
    }
}
