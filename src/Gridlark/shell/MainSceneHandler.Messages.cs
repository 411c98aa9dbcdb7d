using System.Globalization;
using Gridlark.Backend;
using Gridlark.Engine;
using Gridlark.Platform;
using Gridlark.Shell;

namespace SceneHandlers;

// The backend's script messages while the main menu is shown: the daily bonus, the permission for the extra
// reminders and the announcements.
public sealed partial class MainSceneHandler
{
    public const string DateFormat = "yyyy-MM-dd HH:mm:ss";
    public const string LastLoginDate = "last_user_login_date";
    public const string ClaimBonusLabel = "CLAIM BONUS";

    /// <summary>Alpha of a day of the bonus series not reached yet.</summary>
    public const float UnreachedDayAlpha = 0.3f;

    /// <summary>Seconds before the answer to a claimed announcement is shown.</summary>
    public const float ClaimAnswerDelay = 1f;

    public GameObject? BonusDialog { get; set; }

    // Announcements that arrived while the information dialog already showed one; each is shown when the one
    // before it is closed, so two announcements in a row never overwrite each other.
    private readonly Queue<(string Message, string? EventKey)> _waitingAnnouncements = new();
    private bool _announcementShown;
    private bool _bonusOpen;

    partial void InstallScriptMessageHandler()
    {
        GameBackendExtensions.Of(Engine)?.SetMessageHandler<ScriptMessage>(OnScriptMessage);
    }

    /// <summary>The main menu's script-message handler.</summary>
    public void OnScriptMessage(ScriptMessage? message)
    {
        if (message is null)
        {
            return;
        }
        var data = message.MessageData;
        switch (message.ExtCode)
        {
            case "dailyBonus":
                if (data is null)
                {
                    return;
                }
                if (data.GetBoolean("showBonusDialog") == true)
                {
                    ShowBonus(data.GetString("message") ?? "", data.GetNumber("days"));
                }
                break;
            case "spamNotifications":
                StoreReminderPermission(data);
                break;
        }

        if (message.Notification != true || data is null)
        {
            return;
        }
        var title = data.GetString("title");
        var body = data.GetString("body");
        if (string.IsNullOrWhiteSpace(title) || string.IsNullOrWhiteSpace(body))
        {
            return;
        }
        var eventKey = data.GetString("eventKey");
        ShowAnnouncement(title + "\n" + body, string.IsNullOrWhiteSpace(eventKey) ? null : eventKey);
    }

    private void StoreReminderPermission(DataObject? data)
    {
        // The message is also stored while another screen is shown, so this must not depend on the menu's objects.
        long? spam = data?.GetNumber("spam");
        Engine.Log.Info("SPAM: " + (spam?.ToString(CultureInfo.InvariantCulture) ?? ""));
        if (spam is { } value && value is >= int.MinValue and <= int.MaxValue)
        {
            Engine.Prefs.SetInt(Consts.SpamNotifications, (int)value);
            Engine.Prefs.Save();
        }
    }

    private void ShowBonus(string text, long? days)
    {
        if (BonusDialog is null || IsDestroyed)
        {
            return;
        }
        BonusDialog.SetActive(true);
        var box = Dialogs.Open(BonusDialog);
        if (box is null)
        {
            return;
        }
        _bonusOpen = true;
        Engine.Log.Info("Daily bonus shown");
        Dialogs.SetText(box.FindDeep("BonusText"), text);
        Rebind(box.FindDeep(Dialogs.CloseButtonName), () => ShowOrHideBonusDialog(false));
        if (box.FindDeep("DaysContainer") is { } container)
        {
            var images = DayImages(container);
            for (var i = 0; i < images.Count; i++)
            {
                var reached = days is { } d && i <= d - 1;
                images[i].Color = images[i].Color.WithAlpha(reached ? 1f : UnreachedDayAlpha);
            }
        }
        Rebind(box.FindDeep("ClaimBonusButton"), ClaimBonus);
    }

    /// <summary>The days of the bonus series: the container's own image first, then its descendants' in hierarchy
    /// order, active ones only.</summary>
    public static List<Image> DayImages(GameObject container)
    {
        var images = new List<Image>();
        Collect(container);
        return images;

        void Collect(GameObject node)
        {
            if (!node.ActiveSelf)
            {
                return;
            }
            if (node.GetComponent<Image>() is { } image)
            {
                images.Add(image);
            }
            foreach (var child in node.Children)
            {
                Collect(child);
            }
        }
    }

    /// <summary>Opens (true) or closes (false) the bonus dialog; closing notes the time of this visit.</summary>
    public void ShowOrHideBonusDialog(bool show)
    {
        ButtonClicks.Instance?.PlayButtonClickSound();
        if (Dialogs.FindBox(BonusDialog) is null)
        {
            return;
        }
        if (show)
        {
            _bonusOpen = true;
            Dialogs.Open(BonusDialog);
            return;
        }
        _bonusOpen = false;
        Engine.Prefs.SetString(LastLoginDate, DateTime.UtcNow.ToString(DateFormat, CultureInfo.InvariantCulture));
        Engine.Prefs.Save();
        Dialogs.Close(BonusDialog, this);
    }

    private void ClaimBonus()
    {
        // The button stays pressable while the dialog shrinks away; a bonus is claimed once.
        if (!_bonusOpen)
        {
            return;
        }
        Analytics?.LogEvent("ExtraPoints_DailyBonus");
        ShowOrHideBonusDialog(false);
    }

    private void ShowAnnouncement(string message, string? eventKey)
    {
        if (IsDestroyed || Dialogs.FindBox(InfoDialog) is null)
        {
            return;
        }
        if (_announcementShown && InfoDialog!.ActiveSelf)
        {
            _waitingAnnouncements.Enqueue((message, eventKey));
            return;
        }
        var mainButton = Dialogs.ShowInfo(InfoDialog, message, this);
        _announcementShown = true;
        var box = Dialogs.FindBox(InfoDialog)!;
        box.FindDeep(Dialogs.CloseButtonName)?.GetComponent<Button>()?.OnClick.AddListener(AnnouncementClosed);
        if (eventKey is null)
        {
            mainButton?.OnClick.AddListener(AnnouncementClosed);
            return;
        }
        Dialogs.SetLabel(box.FindDeep(Dialogs.MainButtonName), ClaimBonusLabel);
        if (mainButton is null)
        {
            return;
        }
        mainButton.OnClick.RemoveAllListeners();
        var claimed = false;
        mainButton.OnClick.AddListener(() =>
        {
            // The button stays pressable while the dialog shrinks away; one announcement is claimed once.
            if (claimed)
            {
                return;
            }
            claimed = true;
            Dialogs.Close(InfoDialog, this);
            AnnouncementClaimed(eventKey);
            AnnouncementClosed();
        });
    }

    private void AnnouncementClaimed(string eventKey)
    {
        GameBackendExtensions.Of(Engine)?.Send(new LogEventRequest().SetEventKey(eventKey), response =>
        {
            if (response.HasErrors || response.ScriptData is not { } scriptData)
            {
                return;
            }
            var answer = scriptData.GetString("message");
            if (!string.IsNullOrWhiteSpace(answer) && !IsDestroyed)
            {
                // Through the announcements' queue, so an announcement shown meanwhile is not overwritten.
                StartCoroutine(AfterDelay(ClaimAnswerDelay, () => ShowAnnouncement(answer, null)));
            }
        });
    }

    private void AnnouncementClosed()
    {
        _announcementShown = false;
        if (_waitingAnnouncements.Count == 0 || IsDestroyed)
        {
            return;
        }
        var (message, eventKey) = _waitingAnnouncements.Dequeue();
        // After the closing animation, so the next one grows open instead of replacing the text mid-shrink.
        StartCoroutine(AfterDelay(Consts.DialogCloseAnimationDuration, () => ShowAnnouncement(message, eventKey)));
    }

    private static System.Collections.IEnumerator AfterDelay(float seconds, Action action)
    {
        yield return new WaitForSeconds(seconds);
        action();
    }

    private static void Rebind(GameObject? buttonObject, Action action)
    {
        var button = buttonObject?.GetComponent<Button>();
        if (button is null)
        {
            return;
        }
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(action);
    }
}
