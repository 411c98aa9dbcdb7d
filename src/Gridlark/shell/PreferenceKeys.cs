namespace Gridlark.Shell;

/// <summary>Preference keys that the game writes under a literal name (no owning class holds them).
/// Keys owned by a class stay on that class (<c>SettingsHandler.SoundKey</c>, <c>Consts.Username</c>, ...).</summary>
public static class PreferenceKeys
{
    /// <summary>int: which text the next batch of extra reminders uses, 0, 1 or 2; absent = 0.</summary>
    public const string NotificationOrder = "not_order";

    /// <summary>int: 0 until the main menu has started once, then 1; absent = 0.</summary>
    public const string RateDialogFirst = "rateDialogFirst";

    /// <summary>int: 1 once the leaderboards screen has shown its one-time information dialog.</summary>
    public const string InfoDialogShown = "infoDialogShown";

    /// <summary>int: newest server version code for which the player chose "Update"; absent = 0.</summary>
    public const string CheckAppVersionLatestNumber = "CheckAppVersionLatestNumber";

    /// <summary>string: local time of the last "Close" in the new-version prompt, invariant general date-time text.</summary>
    public const string CheckAppVersionLatestDate = "CheckAppVersionLatestDate";
}
