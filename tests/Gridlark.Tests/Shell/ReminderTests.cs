/*
 * Checks the local reminders against a clock the test sets and a fake notification service that
 * records what is scheduled and cancelled. The constructor loads the main menu, which already
 * cancels the eight ids once, so cancellation counts start at eight. SetUp schedules four bonus
 * reminders and, if the player allowed extras, four more whose text rotates through a stored
 * order. The last tests raise push tokens and messages by hand and check the preferences, the
 * backend requests and the notifications.
 */
using Gridlark.Backend;
using Gridlark.Platform;
using Gridlark.Shell;

namespace Gridlark.Tests.Shell;

/// <summary>The reminder schedule set up on pause, resume and close, and cancelled when the main menu starts; the
/// push token and push messages.</summary>
public sealed class ReminderTests : IDisposable
{
    private readonly TestGame _game = new();

    public ReminderTests() => _game.Load(SceneNames.MainScreen);

    public void Dispose() => _game.Dispose();

    private List<LocalNotification> Scheduled => _game.Notifications.Scheduled;

    /// <summary>
    /// Without an order the stored value is left alone, so a fresh game starts the rotation at its
    /// first text.
    /// </summary>
    private void AllowExtraReminders(int? order = null) => _game.Run(() =>
    {
        _game.Engine.Prefs.SetInt(Consts.SpamNotifications, 1);
        if (order is { } o)
        {
            _game.Engine.Prefs.SetInt(PreferenceKeys.NotificationOrder, o);
        }
    });

    private void SetUp() => _game.Run(() => OnClickHandlers.SetupReminders(_game.Engine));

    /// <summary>
    /// Each delay is days * 24 + target hour - local hour, in whole hours. The bonus reminders aim
    /// at 17 after 1, 3, 7 and 10 days, the extra ones at 19 after 2, 5, 8 and 30 days. At 16:20
    /// the first is 24 + 17 - 16 = 25 and the last 720 + 19 - 16 = 723. Minutes are not subtracted,
    /// so a reminder falls due at the minute of the set-up.
    /// </summary>
    public static TheoryData<int, int, int[]> DelayCases => new()
    {
        // 16:20: the first bonus reminder tomorrow at 17:20, the 30-day one in 723 hours.
        { 16, 20, [25, 73, 169, 241, 51, 123, 195, 723] },
        // 23:59: every delay stays positive, the smallest 18 hours.
        { 23, 59, [18, 66, 162, 234, 44, 116, 188, 716] },
        { 0, 0, [41, 89, 185, 257, 67, 139, 211, 739] },
    };

    [Theory]
    [MemberData(nameof(DelayCases))]
    public void Eight_reminders_with_the_ids_and_delays_of_the_schedule(int hour, int minute, int[] hours)
    {
        // A zone ahead of UTC: the hour that counts is the local one.
        _game.Clock.SetLocal(2026, 12, 10, hour, minute, offsetHours: 5.5);
        AllowExtraReminders();
        SetUp();

        Assert.Equal([11, 33, 77, 10, 22, 55, 88, 30], Scheduled.Select(n => n.Id));
        Assert.Equal(hours.Select(h => TimeSpan.FromHours(h)), Scheduled.Select(n => n.Delay));
        Assert.All(Scheduled, n =>
        {
            Assert.Equal("Come and play with us!", n.Ticker);
            Assert.True(n.DefaultAlerts && n.AutoCancel && !n.Repeating);
        });
        // Only the first four have a fixed text; the other four take theirs from the rotation.
        Assert.All(Scheduled.Take(4), n => Assert.Equal(("Hey,", "your daily bonus is waiting for you! Tap here to collect it :)"), (n.Title, n.Body)));
        var local = _game.Clock.GetLocalNow();
        var firstDue = local + Scheduled[0].Delay;
        Assert.Equal((17, minute), (firstDue.Hour, firstDue.Minute));
        Assert.Equal((19, minute), ((local + Scheduled[4].Delay).Hour, (local + Scheduled[4].Delay).Minute));
        Assert.True(_game.LogHas("register notification android"));
    }

    /// <summary>
    /// Only a stored 1 counts as permission; a missing key, 0 and 2 do not.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(0)]
    [InlineData(2)]
    public void Without_the_permission_only_the_four_bonus_reminders_and_the_rotation_stays(int? spam)
    {
        _game.Run(() =>
        {
            if (spam is { } s)
            {
                _game.Engine.Prefs.SetInt(Consts.SpamNotifications, s);
            }
            _game.Engine.Prefs.SetInt(PreferenceKeys.NotificationOrder, 1);
        });
        SetUp();
        Assert.Equal([11, 33, 77, 10], Scheduled.Select(n => n.Id));
        // The default of -1 differs from the expected 1, so a deleted key would fail the test too.
        Assert.Equal(1, _game.Run(() => _game.Engine.Prefs.GetInt(PreferenceKeys.NotificationOrder, -1)));
    }

    [Fact]
    public void Three_set_ups_rotate_the_extra_texts_and_come_back_to_the_first()
    {
        AllowExtraReminders();
        var titles = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            // The fake list keeps growing across set-ups, so it is emptied to make Skip(4) land on
            // this round's extra reminders.
            Scheduled.Clear();
            SetUp();
            var extra = Scheduled.Skip(4).ToList();
            // All four extra reminders of one set-up share a title and body; the rotation moves on
            // once per set-up, not once per reminder.
            Assert.Single(extra.Select(n => (n.Title, n.Body)).Distinct());
            titles.Add(extra[0].Title);
        }
        Assert.Equal(["Haven't seen you in a while :(", "Playing with friends was never easier",
            "Do you have what it takes to be the Tic Tac Toe master?", "Haven't seen you in a while :("], titles);
        // The order runs 0, 1, 2, 0 over the four rounds, which leaves 1 stored for the next one.
        Assert.Equal(1, _game.Run(() => _game.Engine.Prefs.GetInt(PreferenceKeys.NotificationOrder, -1)));
    }

    /// <summary>
    /// An order without a text still schedules the reminders, with empty title and body. The step
    /// is not a plain remainder by three: 7 goes to 0, where (7 + 1) % 3 would give 2, and -3 only
    /// climbs to -2.
    /// </summary>
    [Theory]
    [InlineData(7, 0)]
    [InlineData(-3, -2)]
    public void An_order_outside_the_rotation_gives_empty_texts_and_a_signed_step(int order, int next)
    {
        AllowExtraReminders(order);
        SetUp();
        Assert.All(Scheduled.Skip(4), n => Assert.Equal(("", ""), (n.Title, n.Body)));
        Assert.Equal(next, _game.Run(() => _game.Engine.Prefs.GetInt(PreferenceKeys.NotificationOrder, 99)));
    }

    [Fact]
    public void Pause_and_resume_each_set_up_afresh_and_the_next_main_menu_cancels_all_eight_in_order()
    {
        Assert.Equal([11, 33, 77, 10, 22, 55, 88, 30], _game.Notifications.Cancelled);
        _game.Engine.NotifyPause(true);
        _game.Engine.NotifyPause(false);
        // Extras are not allowed here, so pausing and resuming add four bonus reminders each: 4 +
        // 4 = 8.
        Assert.Equal(8, Scheduled.Count);
        // Resuming on the main menu does not cancel them.
        Assert.Equal(8, _game.Notifications.Cancelled.Count);

        _game.Load(SceneNames.MainScreen);
        Assert.Equal(16, _game.Notifications.Cancelled.Count);
    }

    [Fact]
    public void Escape_on_the_main_menu_flushes_sets_up_the_reminders_and_quits()
    {
        _game.Host.AdvanceTime(0.4f);
        _game.Host.PressKey(Gridlark.Engine.Key.Escape);
        _game.Host.Step();
        Assert.True(_game.Host.QuitRequested);
        // Four ids and not eight, because this player has not allowed the extra reminders.
        Assert.Equal([11, 33, 77, 10], Scheduled.Select(n => n.Id));
    }

    /// <summary>
    /// With the load in the constructor the menu starts three times. A handler left over from an
    /// earlier start would handle the same message or token more than once.
    /// </summary>
    [Fact]
    public void The_main_menu_started_twice_leaves_each_push_handler_subscribed_once()
    {
        _game.Load(SceneNames.MainScreen);
        _game.Load(SceneNames.MainScreen);
        Assert.Equal(1, _game.Push.MessageHandlers);
        Assert.Equal(1, _game.Push.TokenHandlers);
    }

    [Fact]
    public void A_token_while_logged_out_is_stored_and_not_sent()
    {
        _game.Run(() => _game.Push.RaiseToken("token-0123456789abcdef"));
        Assert.Equal("token-0123456789abcdef", _game.Run(() => _game.Engine.Prefs.GetString(Consts.Token, "")));
        Assert.Empty(_game.Backend.SentOf("pushRegistration"));
        // The token is a credential: the log names it without showing it.
        Assert.True(_game.LogHas("TOKEN: toke"));
        Assert.False(_game.LogHas("0123456789abcdef"));
    }

    [Fact]
    public void A_token_while_logged_in_is_registered_for_the_push_channel()
    {
        _game.Backend.AuthToken = "session";
        // The reply has to be in place before the token is raised, because raising it sends the
        // request. The Step afterwards lets the answer be handled and its registration id logged.
        _game.Backend.Reply("pushRegistration", new DataObject().Set("error", false).Set("registrationId", "REG1"));
        _game.Run(() => _game.Push.RaiseToken("token-0123456789abcdef"));
        _game.Host.Step();
        var sent = Assert.Single(_game.Backend.SentOf("pushRegistration"));
        Assert.Equal(("FCM", "token-0123456789abcdef"), (sent.Body.GetString("deviceOS"), sent.Body.GetString("pushId")));
        Assert.True(_game.LogHas("REG1"));
    }

    /// <summary>
    /// The message title doubles as the ticker and the delay is zero. Id 11 is also the id of the
    /// first bonus reminder.
    /// </summary>
    [Fact]
    public void A_push_message_is_shown_at_once_under_id_11_also_with_the_game_in_front()
    {
        _game.Run(() => _game.Push.RaiseMessage("Gridlark", "Kite challenges you to a game!"));
        var shown = Assert.Single(Scheduled);
        Assert.Equal((11, "Gridlark", "Kite challenges you to a game!", "Gridlark", TimeSpan.Zero),
            (shown.Id, shown.Title, shown.Body, shown.Ticker, shown.Delay));
    }
}
