namespace Gridlark.Shell;

/// <summary>Preference-key names shared by several screens, reminder notification ids and the animation timings
/// every screen uses. Values never change at run time.</summary>
public static class Consts
{
    // Account keys; the five of them are deleted together at logout.
    public const string Username = "username";
    public const string UserId = "userId";
    public const string Email = "email";
    public const string Avatar = "avatar";
    public const string FacebookUserId = "facebook_user_id";

    /// <summary>Latest push-messaging registration token; survives a logout.</summary>
    public const string Token = "firebase_token";

    /// <summary>The backend's permission for extra reminders; only the value 1 enables them.</summary>
    public const string SpamNotifications = "spamUserWithLocations";

    public const int NotificationId = 11;
    public const int NotificationId3 = 33;
    public const int NotificationId7 = 77;
    public const int NotificationId10 = 10;
    public const int SpamNotificationId = 22;
    public const int SpamNotificationId5 = 55;
    public const int SpamNotificationId8 = 88;
    public const int SpamNotificationId30 = 30;

    /// <summary>Seconds of a dialog's opening scale animation.</summary>
    public const float DialogOpenAnimationDuration = 0.5f;

    /// <summary>Seconds of a dialog's closing scale animation, and the delay before the closed panel is hidden.</summary>
    public const float DialogCloseAnimationDuration = 0.3f;

    /// <summary>Seconds between closing a main-menu panel and opening the next screen.</summary>
    public const float OpenSceneDuration = 0.3f;

    /// <summary>Seconds of a screen fade, and the delay between starting a fade-out and loading the next screen.</summary>
    public const float SceneAnimationDuration = 0.3f;

    /// <summary>The account keys removed by a logout, in one place so every logout removes the same set.</summary>
    public static IReadOnlyList<string> AccountKeys { get; } = [Username, UserId, Email, FacebookUserId, Avatar];
}
