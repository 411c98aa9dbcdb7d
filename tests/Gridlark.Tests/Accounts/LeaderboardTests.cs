/*
 * Plays the leaderboard scene on a headless game whose fake backend holds each request until the
 * test answers it. Board sets preferences and clock, then loads the scene, which sends the monthly
 * "leaderboardData" request without a press. Answer releases a held request and runs a frame,
 * after which the tests read rows, texts, log lines and the requests sent. Preferences and clock
 * have to be in place before the load, because the first request and the dialog's timer both start
 * with the scene.
 */
using Gridlark.Backend;
using Gridlark.Engine;
using Gridlark.Shell;
using SceneHandlers;

namespace Gridlark.Tests.Accounts;

/// <summary>The leaderboards screen on the headless host: rows, own ranks, tabs, loads and the one-time dialog.</summary>
public sealed class LeaderboardTests
{
    /// <summary>A clock at a fixed instant, seen from a time zone of a given offset.</summary>
    private sealed class FixedClock(DateTimeOffset utc, TimeSpan offset) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => utc;
        /// <summary>
        /// The custom zone has a base offset and no daylight rules, so local time is the fixed
        /// instant plus the offset on any date.
        /// </summary>
        public override TimeZoneInfo LocalTimeZone { get; } = TimeZoneInfo.CreateCustomTimeZone("test", offset, "test", "test");
    }

    /// <summary>
    /// Builds a game that already shows the leaderboard scene, with the monthly list still waiting
    /// for its answer. The caller owns the game and disposes it.
    /// </summary>
    private static TestGame Board(bool infoShown = true, TimeProvider? clock = null)
    {
        var game = new TestGame();
        // Has to precede the load: the monthly request is already sent when Load returns, and its
        // code is worked out from this clock.
        if (clock is not null) game.Engine.Services.Register(clock);
        // With the preference set, the dialog does not open by itself four seconds in. The
        // scrolling test lets about 4.1 seconds pass, so it would otherwise meet a dialog it never
        // asked for.
        if (infoShown) game.Engine.Prefs.SetInt(PreferenceKeys.InfoDialogShown, 1);
        game.Load(SceneNames.LeaderboardScene);
        return game;
    }

    private static LeaderboardSceneHandler Handler(TestGame game) =>
        game.Run(() => game.Engine.Scenes.FindObjectOfType<LeaderboardSceneHandler>()!);

    /// <summary>
    /// Builds one entry of a list answer. A null rank leaves its key out, and the score key is
    /// written just for a long or a string. An int would match neither case and be dropped
    /// silently, which is why callers write 900L and not 900.
    /// </summary>
    private static DataObject Entry(string id, string name, long? rank, object? score)
    {
        var e = new DataObject().Set("userId", id).Set("userName", name);
        if (rank is { } r) e.Set("rank", r);
        switch (score)
        {
            case long s: e.Set("score", s); break;
            case string s: e.Set("score", s); break;
        }
        return e;
    }

    /// <summary>
    /// The avatars object maps user ids to a picture name or address. Null leaves "scriptData" out
    /// entirely, which differs from a map that lacks the user.
    /// </summary>
    private static DataObject Data(DataObject[] entries, DataObject? avatars = null)
    {
        var d = new DataObject().Set("data", entries);
        if (avatars is not null) d.Set("scriptData", avatars);
        return d;
    }

    /// <summary>
    /// A refused load: its "errors" object is what the error log line is expected to repeat as
    /// JSON.
    /// </summary>
    private static DataObject Failed => new DataObject().Set("error", true).Set("errors", new DataObject().Set("leaderboardShortCode", "INVALID"));

    /// <summary>
    /// Runs one frame after the answer, so callers look at the screen as it stands once that frame
    /// is done.
    /// </summary>
    private static void Answer(TestGame game, DataObject data)
    {
        game.Run(() => game.Backend.Respond("leaderboardData", data));
        game.Host.Step();
    }

    /// <summary>
    /// Copies the children into a list of its own, so a result kept early in a test can later be
    /// compared with the rows present then.
    /// </summary>
    private static List<GameObject> Rows(TestGame game, string container) => game.Object(container).Children.ToList();

    private static string Text(GameObject row, string name) => row.FindDeep(name)!.GetComponent<Text>()!.Value;

    [Fact]
    public void Entries_become_rows_in_the_order_received_with_what_each_lacks_left_empty()
    {
        using var game = Board();
        var noScore = Entry("u3", "Bo", 3, null);
        // Entry left the key out; this puts it back with a null value, so the case covered is a
        // score that is present but null.
        noScore.Node["score"] = null;
        // Four avatar cases in one answer: a built-in name for u1, an address for u2, no entry for
        // u3 and a blank for u4. Just the first gives a sprite at once.
        Answer(game, Data(
            [Entry("u1", "Kite", 1, 900L), Entry("u2", "Ada", null, 850L), noScore, Entry("u4", "Juno", 4, "1.5e3")],
            new DataObject().Set("u1", "avatar_01").Set("u2", "http://127.0.0.1:1/ada.png").Set("u4", " ")));

        var rows = Rows(game, "MonthlyContentPanel");
        // An entry without a rank shows 0 and keeps its place, so "0. Ada" stays second: the rows
        // are not sorted by rank.
        Assert.Equal(["1. Kite", "0. Ada", "3. Bo", "4. Juno"], rows.Select(r => Text(r, "Username")));
        // A score that arrives as text is shown as it came: "1.5e3" does not become 1500.
        Assert.Equal(["900", "850", "", "1.5e3"], rows.Select(r => Text(r, "Score")));
        Assert.Equal("avatar_01", rows[0].FindDeep("Avatar")!.GetComponent<Image>()!.Sprite!.Name);
        Assert.Null(rows[2].FindDeep("Avatar")!.GetComponent<Image>()!.Sprite);
        Assert.Null(rows[3].FindDeep("Avatar")!.GetComponent<Image>()!.Sprite);
        Assert.True(game.LogHas("userAvatar: http://127.0.0.1:1/ada.png"));
        // The address is downloaded (here it fails, leaving the template's picture and a log line).
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // The download runs in real time and not in game time, so the loop steps frames with short
        // sleeps until the log line appears or ten seconds have gone by. The assertion after it
        // tells the two endings apart.
        while (!game.LogHas("Picture download from 127.0.0.1 failed") && DateTime.UtcNow < deadline)
        {
            game.Host.Step();
            Thread.Sleep(5);
        }
        Assert.True(game.LogHas("Picture download from 127.0.0.1 failed"));
        Assert.Null(rows[1].FindDeep("Avatar")!.GetComponent<Image>()!.Sprite);
        // The list's state object is hidden once there are rows; the failed all-time load in a
        // later test shows its counterpart active over an empty list.
        Assert.False(game.Host.IsActive("MonthlyListState"));
    }

    [Fact]
    public void Without_script_data_rows_have_no_avatar_and_the_all_time_rows_log_theirs()
    {
        using var game = Board();
        Answer(game, Data([Entry("u1", "Kite", 1, 10L)]));
        // With no "scriptData" in the answer the avatar is an empty string. The all-time answer
        // below has a map that names only u9, and there u1's avatar is null.
        Assert.Equal("", Handler(game).MonthlyUsers.Single().Avatar);
        game.Run(() => Handler(game).OnTotalButtonClickListener());
        Answer(game, Data([Entry("u1", "Kite", 1, 10L)], new DataObject().Set("u9", "avatar_03")));
        Assert.Null(Handler(game).TotalUsers.Single().Avatar);
        Assert.True(game.LogHas("ALL TIME AVATAR: "));
    }

    public static TheoryData<int, int, string> MonthCases() => new()
    {
        // Local time one hour ahead of UTC: 22:59 UTC is 23:59 on 31 January, 23:00 UTC is already February.
        { 22, 59, "monthlyBest.SNAPSHOT.2025-01-01" },
        { 23, 0, "monthlyBest.SNAPSHOT.2025-02-01" },
    };

    [Theory]
    [MemberData(nameof(MonthCases))]
    public void The_monthly_code_names_the_local_month(int utcHour, int utcMinute, string code)
    {
        // Both instants fall on 31 January in UTC. The one-hour offset turns 23:00 into 00:00 on 1
        // February, so a code taken from the UTC date would fail the second case.
        var clock = new FixedClock(new DateTimeOffset(2025, 1, 31, utcHour, utcMinute, 0, TimeSpan.Zero), TimeSpan.FromHours(1));
        using var game = Board(clock: clock);
        // Assert.Single also proves that loading the scene sends exactly one list request.
        var sent = Assert.Single(game.Backend.SentOf("leaderboardData")).Body;
        Assert.Equal(code, sent.GetString("leaderboardShortCode"));
        Assert.Equal(100, sent.GetNumber("entryCount"));
    }

    /// <summary>
    /// The cases are both ranks present, no monthly entry, an entry with a score but no rank, and
    /// an entry that is text instead of an object. Whatever yields no rank shows as a dash. The
    /// space after the colon differs between the two halves of the line and is part of what is
    /// checked.
    /// </summary>
    public static TheoryData<DataObject, string> OwnRankCases() => new()
    {
        { new DataObject().Set("leaderboards", new DataObject().Set("allTime", new DataObject().Set("rank", 120))
            .Set("monthlyBest", new DataObject().Set("rank", 7))), "MONTHLY RANK:7 ALLTIME RANK: 120" },
        { new DataObject().Set("leaderboards", new DataObject().Set("allTime", new DataObject().Set("rank", 12))), "MONTHLY RANK:- ALLTIME RANK: 12" },
        { new DataObject().Set("leaderboards", new DataObject().Set("monthlyBest", new DataObject().Set("score", 3))), "MONTHLY RANK:- ALLTIME RANK: -" },
        { new DataObject().Set("leaderboards", new DataObject().Set("allTime", "12")), "MONTHLY RANK:- ALLTIME RANK: -" },
    };

    [Theory]
    [MemberData(nameof(OwnRankCases))]
    public void The_own_ranks_line_has_its_exact_form(DataObject response, string line)
    {
        using var game = Board();
        game.Run(() => game.Backend.Respond("leaderboardsEntries", response));
        Assert.Equal(line, game.Host.TextOf("UserRankInfo"));
    }

    /// <summary>
    /// An answer with no "leaderboards" object leaves the line untouched, whereas an object without
    /// usable ranks replaces it with dashes.
    /// </summary>
    [Fact]
    public void An_answer_without_data_keeps_the_layouts_rank_line()
    {
        using var game = Board();
        var before = game.Host.TextOf("UserRankInfo");
        game.Run(() => game.Backend.Respond("leaderboardsEntries", new DataObject()));
        Assert.Equal(before, game.Host.TextOf("UserRankInfo"));
    }

    [Fact]
    public void Each_list_loads_once_a_double_press_sends_once_and_a_failed_load_is_retried_by_the_next_press()
    {
        using var game = Board();
        Answer(game, Data([Entry("u1", "Kite", 1, 10L), Entry("u2", "Ada", 2, 9L)]));
        var rows = Rows(game, "MonthlyContentPanel");

        // All time: a double press while it loads sends one request; its failure leaves the list empty and says so.
        game.Run(() => Handler(game).OnTotalButtonClickListener());
        game.Run(() => Handler(game).OnTotalButtonClickListener());
        // The monthly request is already answered, so the one still held is the all-time request
        // of the first press.
        Assert.Equal(1, game.Backend.HeldCount("leaderboardData"));
        Answer(game, Failed);
        Assert.Empty(Rows(game, "TotalContentPanel"));
        Assert.True(game.LogHas(LeaderboardSceneHandler.ErrorLogLine, LogLevel.Error));
        Assert.True(game.Host.IsActive("TotalListState"));

        game.Run(() => Handler(game).OnTotalButtonClickListener());
        // Skip(1) passes over the monthly request sent by the load. The two that remain are the
        // failed all-time attempt and its retry.
        Assert.Equal(["allTime", "allTime"], game.Backend.SentOf("leaderboardData").Skip(1).Select(r => r.Body.GetString("leaderboardShortCode")));
        Answer(game, Data([Entry("u2", "Ada", 1, 40L)]));
        Assert.Equal(["1. Ada"], Rows(game, "TotalContentPanel").Select(r => Text(r, "Username")));

        // Back to the loaded monthly tab: nothing is sent and the very same rows stay.
        game.Run(() => Handler(game).OnMonthlyButtonClickListener());
        game.Run(() => Handler(game).OnTotalButtonClickListener());
        game.Run(() => Handler(game).OnMonthlyButtonClickListener());
        // Three in total: one monthly, one failed all-time and one repeated all-time. The three
        // tab changes above add none.
        Assert.Equal(3, game.Backend.SentOf("leaderboardData").Count());
        Assert.Equal(rows, Rows(game, "MonthlyContentPanel"));
    }

    [Fact]
    public void A_failed_monthly_load_logs_its_errors()
    {
        using var game = Board();
        Answer(game, Failed);
        Assert.True(game.LogHas(LeaderboardSceneHandler.ErrorLogLine + "{\"leaderboardShortCode\":\"INVALID\"}", LogLevel.Error));
        // The monthly tab is already the chosen one, yet pressing it sends again because its load
        // failed: the count goes from one to two.
        game.Run(() => Handler(game).OnMonthlyButtonClickListener());
        Assert.Equal(2, game.Backend.SentOf("leaderboardData").Count());
    }

    [Fact]
    public void The_chosen_tab_is_white_with_a_blue_label_in_front_and_only_its_list_shows()
    {
        using var game = Board();
        var handler = Handler(game);
        game.Run(() => handler.OnTotalButtonClickListener());
        var (total, monthly) = (handler.TotalButton!, handler.MontlyButton!);
        Assert.Equal((Color.White, handler.BlueColor), (total.GetComponent<Image>()!.Color, total.GameObject.GetComponentInChildren<Text>()!.Color));
        Assert.Equal((handler.BlueColor, Color.White), (monthly.GetComponent<Image>()!.Color, monthly.GameObject.GetComponentInChildren<Text>()!.Color));
        // The last sibling is the one in front, so the chosen tab must hold the highest index and
        // the other tab index 0.
        Assert.Equal(total.GameObject.Parent!.Children.Count - 1, total.GameObject.SiblingIndex);
        Assert.Equal(0, monthly.GameObject.SiblingIndex);
        Assert.True(game.Host.IsActive("TotalList"));
        Assert.False(game.Host.IsActive("MonthlyList"));
    }

    [Fact]
    public void The_information_dialog_opens_by_itself_four_seconds_into_the_first_visit_only()
    {
        // The preference is written when the dialog opens and not when the scene loads, so at 3.5
        // seconds the key does not exist yet and a visit cut short does not count as the first
        // showing.
        using (var early = Board(infoShown: false))
        {
            early.Host.AdvanceTime(3.5f);
            Assert.False(early.Host.IsActive("DialogPanel"));
            Assert.False(early.Engine.Prefs.HasKey(PreferenceKeys.InfoDialogShown));
        }

        using var game = Board(infoShown: false);
        game.Host.AdvanceTime(3.9f);
        Assert.False(game.Host.IsActive("DialogPanel"));
        // 3.9 and 0.2 seconds add up to 4.1, just past the four-second mark.
        game.Host.AdvanceTime(0.2f);
        Assert.True(game.Host.IsActive("DialogPanel"));
        Assert.Equal(1, game.Engine.Prefs.GetInt(PreferenceKeys.InfoDialogShown));
        Assert.Contains("Rewards Button (leaderboard)", game.Analytics.Events);

        // Loads the scene again in the same game, so the stored preference carries over. Six
        // seconds is well past the delay, which leaves the preference as the reason the dialog
        // stays closed.
        game.Run(() => game.Engine.Scenes.LoadScene(SceneNames.LeaderboardScene));
        game.Host.AdvanceTime(6f);
        Assert.False(game.Host.IsActive("DialogPanel"));
    }

    [Fact]
    public void A_hundred_rows_scroll_with_the_page_keys_and_the_wheel_but_not_behind_the_open_dialog()
    {
        using var game = Board();
        Answer(game, Data(Enumerable.Range(1, 100).Select(i => Entry("u" + i, "Player" + i, i, 1000L - i)).ToArray()));
        Assert.Equal(100, Rows(game, "MonthlyContentPanel").Count);
        var list = game.Object("MonthlyList").GetComponent<ScrollView>()!;
        // The list's range is read after two further frames, once the hundred new rows have had
        // time to be laid out.
        game.Host.Steps(2);
        Assert.True(list.MaxOffset > 9000);

        game.Host.PressKey(Key.PageDown);
        game.Host.AdvanceTime(0.5f);
        // One page is 85 percent of the visible height. The half second before it lets the scroll
        // arrive, and the tolerance of one unit allows for its last bit of travel.
        Assert.Equal(list.Transform.Size.Y * 0.85f, list.ScrollOffset, 1f);
        game.Host.PressKey(Key.End);
        game.Host.AdvanceTime(0.6f);
        Assert.Equal(list.MaxOffset, list.ScrollOffset, 0.01f);
        game.Run(() => game.Engine.Input.PushWheel(list.Transform.WorldCentre, 2));
        game.Host.AdvanceTime(0.6f);
        // A positive wheel value moves back towards the top, so two notches from the end give the
        // maximum minus two wheel steps.
        Assert.Equal(list.MaxOffset - 2 * list.WheelStep, list.ScrollOffset, 1f);

        game.Run(() => Handler(game).ShowOrHideDialogPanel(true));
        game.Host.AdvanceTime(0.6f);
        // Read after the wait, so that no earlier scrolling is still under way and the exact
        // comparison below tests the Home key alone.
        var before = list.ScrollOffset;
        game.Host.PressKey(Key.Home);
        game.Host.AdvanceTime(0.6f);
        Assert.Equal(before, list.ScrollOffset);
        // Escape closes the dialog first; the keys reach the list again.
        game.Host.PressKey(Key.Escape);
        game.Host.AdvanceTime(0.6f);
        Assert.False(game.Host.IsActive("DialogPanel"));
        // Escape is used up by the dialog: the scene is still the leaderboard and has not been
        // left.
        Assert.Equal(SceneNames.LeaderboardScene, game.Engine.Scenes.ActiveSceneName);
        game.Host.PressKey(Key.Home);
        game.Host.AdvanceTime(0.6f);
        Assert.Equal(0, list.ScrollOffset);
    }
}
