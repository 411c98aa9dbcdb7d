/*
 * Pushes script messages at the main menu and checks which dialogs, stored preferences, analytics
 * events and backend requests follow. PushScript builds a message, delivers it and waits for a
 * dialog to open; the other helpers then press buttons or read what is shown. The bonus and
 * information dialogs are separate and can be open together, while announcements share the
 * information dialog and take turns in it. An announcement with an event key also offers a claim,
 * whose answer comes back later through that same dialog.
 */
using Gridlark.Backend;
using Gridlark.Engine;
using Gridlark.Shell;
using SceneHandlers;

namespace Gridlark.Tests.Shell;

/// <summary>The main menu's handling of the backend's script messages: daily bonus, reminder permission and
/// announcements.</summary>
public sealed class MainMenuMessageTests : IDisposable
{
    private readonly TestGame _game = new();

    public MainMenuMessageTests()
    {
        _game.Load(SceneNames.MainScreen);
        _game.Host.AdvanceTime(0.4f);
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Adds data and notification only when they are given, so null stands for a field absent from
    /// the message, which is not the same as false or an empty object. The wait covers the opening
    /// animation and passes even when no dialog is expected, so a wrongly opened one would be seen.
    /// </summary>
    private void PushScript(string extCode, DataObject? data, bool? notification = null)
    {
        var fields = new DataObject().Set("extCode", extCode).Set("summary", "");
        if (data is not null)
        {
            fields.Set("data", data);
        }
        if (notification is { } flag)
        {
            fields.Set("notification", flag);
        }
        _game.Run(() => _game.Backend.Push<ScriptMessage>(fields));
        _game.Host.AdvanceTime(Consts.DialogOpenAnimationDuration + 0.05f);
    }

    /// <summary>
    /// Gives one alpha for each day image, in the order in which DayImages returns them.
    /// </summary>
    private float[] DayAlphas() => _game.Run(() =>
        MainSceneHandler.DayImages(_game.Object("DaysContainer")).Select(i => i.Color.A).ToArray());

    /// <summary>
    /// The first days entries are 1 and the rest 0.3, so 3 gives three opaque images and four faded
    /// ones. With null the field is left out, which must look the same as 0.
    /// </summary>
    public static TheoryData<long?, float[]> DaysCases => new()
    {
        { 0, [0.3f, 0.3f, 0.3f, 0.3f, 0.3f, 0.3f, 0.3f] },
        { null, [0.3f, 0.3f, 0.3f, 0.3f, 0.3f, 0.3f, 0.3f] },
        { 3, [1f, 1f, 1f, 0.3f, 0.3f, 0.3f, 0.3f] },
        { 7, [1f, 1f, 1f, 1f, 1f, 1f, 1f] },
    };

    [Theory]
    [MemberData(nameof(DaysCases))]
    public void The_bonus_dialog_shows_the_reached_days_opaque_and_the_rest_faded(long? days, float[] alphas)
    {
        var data = new DataObject().Set("showBonusDialog", true).Set("message", "Day 3 in a row!");
        if (days is { } d)
        {
            data.Set("days", d);
        }
        PushScript("dailyBonus", data);

        Assert.True(_game.Host.IsActive("BonusDialog"));
        // The text is the server's message as sent: it says day 3 even in the cases with 0 or 7
        // days, so it is not built from the count.
        Assert.Equal("Day 3 in a row!", _game.Host.TextOf("BonusText"));
        Assert.Equal(alphas, DayAlphas());
        // The colour itself is kept; only its alpha changes.
        Assert.All(_game.Run(() => MainSceneHandler.DayImages(_game.Object("DaysContainer"))),
            i => Assert.Equal(Scenes.Ui.Palette.Primary.WithAlpha(i.Color.A), i.Color));
    }

    [Fact]
    public void A_second_bonus_with_fewer_days_fades_the_days_again()
    {
        PushScript("dailyBonus", new DataObject().Set("showBonusDialog", true).Set("message", "a").Set("days", 5));
        // Arrives while the dialog still shows five opaque days. Days 3 to 5 must go back from 1
        // to 0.3, so it is not enough for the handler to raise the alpha of the reached days.
        PushScript("dailyBonus", new DataObject().Set("showBonusDialog", true).Set("message", "b").Set("days", 2));
        Assert.Equal([1f, 1f, 0.3f, 0.3f, 0.3f, 0.3f, 0.3f], DayAlphas());
    }

    /// <summary>
    /// A missing flag counts as false, even when the message and the days are there.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(null)]
    public void No_bonus_dialog_without_show_bonus_dialog_true(bool? show)
    {
        var data = new DataObject().Set("message", "x").Set("days", 2);
        if (show is { } s)
        {
            data.Set("showBonusDialog", s);
        }
        PushScript("dailyBonus", data);
        Assert.False(_game.Host.IsActive("BonusDialog"));
    }

    [Theory]
    [InlineData("CloseButton", false)]
    [InlineData("ClaimBonusButton", true)]
    public void Closing_or_claiming_the_bonus_notes_the_time_and_only_the_claim_is_reported(string button, bool claimEvent)
    {
        PushScript("dailyBonus", new DataObject().Set("showBonusDialog", true).Set("message", "m").Set("days", 1));
        // A second is taken off here and again in the range check, because the stored text may not
        // carry fractions of a second and could then read as earlier than the press.
        var before = DateTime.UtcNow.AddSeconds(-1);

        Assert.True(Press("BonusDialog", button));
        _game.Host.AdvanceTime(Consts.DialogCloseAnimationDuration + 0.05f);

        Assert.False(_game.Host.IsActive("BonusDialog"));
        var stored = _game.Run(() => _game.Engine.Prefs.GetString(MainSceneHandler.LastLoginDate, ""));
        // The parsed value has no time zone and the comparison ignores the kind of a DateTime. On
        // a machine outside UTC the range check therefore passes only if the handler stored the
        // time in UTC.
        var when = DateTime.ParseExact(stored, MainSceneHandler.DateFormat, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(when, before.AddSeconds(-1), DateTime.UtcNow.AddSeconds(1));
        // Both buttons close the dialog and store the time, so this event is what tells a claim
        // from a plain close.
        Assert.Equal(claimEvent, _game.Analytics.Events.Contains("ExtraPoints_DailyBonus"));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    [InlineData(null, null)]
    public void The_reminder_permission_is_stored_only_when_sent(int? spam, int? stored)
    {
        var data = new DataObject();
        if (spam is { } s)
        {
            data.Set("spam", s);
        }
        PushScript("spamNotifications", data);
        // HasKey is asked first, so an absent key gives null and cannot be confused with a stored
        // 0.
        var value = _game.Run(() => _game.Engine.Prefs.HasKey(Consts.SpamNotifications)
            ? _game.Engine.Prefs.GetInt(Consts.SpamNotifications, -99) : (int?)null);
        Assert.Equal(stored, value);
        Assert.True(_game.LogHas("SPAM: " + (spam?.ToString() ?? "")));
    }

    [Fact]
    public void After_the_menu_is_left_its_handler_still_stores_the_permission_but_shows_nothing()
    {
        _game.Host.Register("Elsewhere", _ => new GameObject("A screen without messages of its own"));
        _game.Load("Elsewhere");
        PushScript("spamNotifications", new DataObject().Set("spam", 1));
        // The message qualifies as a bonus and as an announcement, so both ways of showing
        // something are tried while the menu's dialogs are gone. Storing the permission needs no
        // scene object and still works.
        PushScript("dailyBonus", new DataObject().Set("showBonusDialog", true).Set("message", "m").Set("days", 1)
            .Set("title", "T").Set("body", "B"), notification: true);
        Assert.Equal(1, _game.Run(() => _game.Engine.Prefs.GetInt(Consts.SpamNotifications, 0)));
        Assert.Null(_game.Host.Find("BonusDialog"));
    }

    [Fact]
    public void A_permission_message_without_data_is_ignored_and_handling_goes_on()
    {
        // Here the data field itself is missing, unlike the null case of the test above, which
        // sends an empty data object.
        PushScript("spamNotifications", null);
        Assert.False(_game.Run(() => _game.Engine.Prefs.HasKey(Consts.SpamNotifications)));
    }

    /// <summary>
    /// Only the first row is shown: the flag must be present and true, and neither text may be
    /// missing, empty or made of spaces.
    /// </summary>
    public static TheoryData<string?, string?, bool?, bool> AnnouncementCases => new()
    {
        { "Bonus week", "Claim 50 points", true, true },
        { "Bonus week", "Claim 50 points", false, false },
        { "Bonus week", "Claim 50 points", null, false },
        { "", "Claim 50 points", true, false },
        { "Bonus week", "   ", true, false },
        { null, "Claim 50 points", true, false },
    };

    [Theory]
    [MemberData(nameof(AnnouncementCases))]
    public void Announcements_need_the_notification_flag_and_a_title_and_a_body(string? title, string? body, bool? flag, bool shown)
    {
        PushScript("announcement", new DataObject().Set("title", title).Set("body", body), flag);
        Assert.Equal(shown, _game.Host.IsActive("InfoDialog"));
        if (shown)
        {
            Assert.Equal(title + "\n" + body, _game.Host.TextOf("DialogMessage"));
            Assert.Equal("CLOSE", _game.Host.TextOf("DialogButton"));
        }
    }

    [Fact]
    public void Any_extension_code_with_the_flag_is_an_announcement_also_beside_a_bonus()
    {
        var data = new DataObject().Set("showBonusDialog", true).Set("message", "m").Set("days", 2)
            .Set("title", "A").Set("body", "B");
        // The flag, not the extension code, makes a message an announcement. This one carries both
        // sets of fields and so opens both dialogs, with the information dialog on top.
        PushScript("dailyBonus", data, notification: true);
        Assert.True(_game.Host.IsActive("BonusDialog"));
        Assert.True(_game.Host.IsActive("InfoDialog"));
        Assert.Equal("A\nB", _game.Host.TextOf("DialogMessage"));

        // Closing the announcement uncovers the bonus, which is still there to claim.
        _game.Host.Click("DialogButton");
        _game.Host.AdvanceTime(Consts.DialogCloseAnimationDuration + 0.05f);
        Assert.False(_game.Host.IsActive("InfoDialog"));
        // Succeeds only once the information dialog no longer covers the claim button.
        Assert.True(_game.Host.Click("ClaimBonusButton"));
    }

    /// <summary>
    /// The label tells a claim offer from a plain message, whose button reads CLOSE.
    /// </summary>
    private string? MainButtonLabel() => _game.Host.TextOf("DialogButton");

    /// <summary>Presses a button of one dialog (several dialogs have a "CloseButton").</summary>
    private bool Press(string panel, string button) => _game.Run(() =>
        _game.Object(panel).FindDeep(button)?.GetComponent<Button>()?.Press() ?? false);

    [Theory]
    [InlineData("Your monthly bonus of 50 points has been added!", true)]
    [InlineData("  ", false)]
    [InlineData(null, false)]
    public void Claim_bonus_sends_the_event_once_and_shows_the_answer_a_second_later(string? answer, bool answerShown)
    {
        var reply = new DataObject().Set("error", false);
        if (answer is not null)
        {
            // Without an answer the reply has no scriptData at all, which must be handled like a
            // blank message: the claim succeeds and nothing more is shown.
            reply.Set("scriptData", new DataObject().Set("message", answer));
        }
        _game.Backend.Reply("logEvent", reply);
        // The eventKey turns the main button from closing into claiming and names the event that
        // is sent.
        PushScript("announcement", new DataObject().Set("title", "Bonus week").Set("body", "Claim now").Set("eventKey", "claimMonthlyBonus"), true);
        Assert.Equal(MainSceneHandler.ClaimBonusLabel, MainButtonLabel());

        Assert.True(_game.Host.Click("DialogButton"));
        // One frame passes, so the second click meets a dialog that is already closing.
        _game.Host.Step();
        _game.Host.Click("DialogButton"); // a second press while the dialog shrinks away must not claim again
        _game.Host.AdvanceTime(Consts.DialogCloseAnimationDuration + 0.05f);
        Assert.False(_game.Host.IsActive("InfoDialog"));
        // Two clicks must give one request, carrying the key from the announcement and no
        // attributes.
        var sent = Assert.Single(_game.Backend.SentOf("logEvent"));
        Assert.Equal("claimMonthlyBonus", sent.EventKey);
        Assert.Null(sent.Attributes);

        // The answer is due a second after the claim. Half a second after the closing the dialog
        // must still be hidden; the next half second passes the due time, and the opening duration
        // added to it lets the dialog finish growing.
        _game.Host.AdvanceTime(0.5f);
        Assert.False(_game.Host.IsActive("InfoDialog"));
        _game.Host.AdvanceTime(0.5f + Consts.DialogOpenAnimationDuration);
        Assert.Equal(answerShown, _game.Host.IsActive("InfoDialog"));
        if (answerShown)
        {
            Assert.Equal(answer, _game.Host.TextOf("DialogMessage"));
            // The answer reuses the dialog of the offer, so the label must be back to CLOSE and
            // not still invite a claim.
            Assert.Equal("CLOSE", MainButtonLabel());
        }
    }

    [Fact]
    public void A_failed_claim_shows_nothing()
    {
        // The reply carries a message on purpose: the error alone must keep it from being shown.
        _game.Backend.Reply("logEvent", new DataObject().Set("error", true).Set("errors", new DataObject().Set("eventKey", "UNKNOWN_EVENT"))
            .Set("scriptData", new DataObject().Set("message", "should not show")));
        PushScript("announcement", new DataObject().Set("title", "T").Set("body", "B").Set("eventKey", "nope"), true);
        _game.Host.Click("DialogButton");
        // Covers the closing, the one-second delay and an opening, so an answer shown by mistake
        // would be visible by now.
        _game.Host.AdvanceTime(2f);
        Assert.False(_game.Host.IsActive("InfoDialog"));
    }

    [Fact]
    public void Two_announcements_in_a_row_are_shown_one_after_the_other()
    {
        PushScript("announcement", new DataObject().Set("title", "First").Set("body", "one"), true);
        PushScript("announcement", new DataObject().Set("title", "Second").Set("body", "two"), true);
        // The second announcement has already arrived but waits, so the text of the first is still
        // there to be read.
        Assert.Equal("First\none", _game.Host.TextOf("DialogMessage"));

        Assert.True(Press("InfoDialog", "CloseButton"));
        _game.Host.AdvanceTime(Consts.DialogCloseAnimationDuration + Consts.DialogOpenAnimationDuration + 0.1f);
        Assert.True(_game.Host.IsActive("InfoDialog"));
        Assert.Equal("Second\ntwo", _game.Host.TextOf("DialogMessage"));
    }

    [Fact]
    public void The_bonus_dialog_is_reached_by_keyboard_and_enter_claims()
    {
        PushScript("dailyBonus", new DataObject().Set("showBonusDialog", true).Set("message", "m").Set("days", 1));
        // No arrow key is pressed first, so Enter has to reach the claim button on its own. The
        // analytics event below shows that it claimed and did not merely close the dialog.
        _game.Host.PressKey(Key.Enter);
        _game.Host.AdvanceTime(Consts.DialogCloseAnimationDuration + 0.05f);
        Assert.False(_game.Host.IsActive("BonusDialog"));
        Assert.Contains("ExtraPoints_DailyBonus", _game.Analytics.Events);
    }
}
