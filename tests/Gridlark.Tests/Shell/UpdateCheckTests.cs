/*
 * Covers when the menu offers an update, what each answer to the alert stores, and how the check
 * behaves when it fails. Menu wires a TestGame with a fake web, alert and clock; its Open loads
 * the main screen, answers the pending version request and advances the frames. Tests then answer
 * through FakeAlert, step a frame so that the answer is stored, and read the preferences. Opening
 * the menu again on the same Menu keeps those preferences, which is how the tests see an offer
 * silenced or repeated.
 */
using System.Globalization;
using Gridlark.Engine;
using Gridlark.Platform;
using Gridlark.Shell;

namespace Gridlark.Tests.Shell;

/// <summary>A clock the test sets; local time is UTC here.</summary>
public sealed class TestClock(DateTime now) : TimeProvider
{
    public DateTime Now { get; set; } = now;
    /// <summary>
    /// Now may carry no kind, and DateTimeOffset would then apply the machine's own offset. Marking
    /// it as UTC keeps the same clock reading on every machine.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => new(DateTime.SpecifyKind(Now, DateTimeKind.Utc));
    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
}

/// <summary>An alert dialog program as the checker sees it: records each alert; the test answers on another thread.</summary>
public sealed class FakeAlert : IAlertDialog
{
    public bool IsAvailable { get; set; } = true;
    /// <summary>
    /// The callback is kept beside the content, so a test can answer long after Show has returned.
    /// </summary>
    public List<(AlertContent Content, Action<AlertAnswer> Answer)> Shown { get; } = [];

    public IDisposable? Show(AlertContent alert, Action<AlertAnswer> onAnswer)
    {
        Shown.Add((alert, onAnswer));
        return new Closer();
    }

    /// <summary>Answers the last alert from a thread of its own, as the dialog program's thread does.</summary>
    public void Answer(AlertAnswer answer)
    {
        // Needs an alert to have been shown, as it takes the last entry. Join lets the callback
        // finish before this method returns, so a test can check the state between the answer and
        // the next frame.
        var thread = new Thread(() => Shown[^1].Answer(answer));
        thread.Start();
        thread.Join();
    }

    private sealed class Closer : IDisposable
    {
        public void Dispose() { }
    }
}

public sealed class UpdateCheckTests
{
    private const string Endpoint = "http://version.test/version";

    private sealed class Menu : IDisposable
    {
        public Menu(int installed, TestClock clock, FakeAlert alert, string endpoint = Endpoint)
        {
            Game = new TestGame(configure: false);
            Game.Engine.Services.Register<IWebRequests>(Web);
            Game.Engine.Services.Register<IAlertDialog>(alert);
            // TestGame has already registered its FakeClock for this type. This registration
            // follows it and precedes Configure, so that the dates the tests check come from the
            // clock they hold.
            Game.Engine.Services.Register<TimeProvider>(clock);
            Game.Engine.Services.Register(new InstalledApp(installed, "gridlark"));
            Game.Engine.Services.Register(new GameSettings(new Dictionary<string, string> { [GameLinks.VersionEndpointKey] = endpoint }));
            GridlarkApp.Configure(Game.Engine);
            Game.Host.Register(SceneNames.SettingsScene, _ => new GameObject("Stand-in"));
        }

        public TestGame Game { get; }
        public FakeWeb Web { get; } = new();

        /// <summary>Loads the menu, answers its version request with <paramref name="answer"/> and lets it run.</summary>
        public void Open(WebResponse answer)
        {
            Game.Load(SceneNames.MainScreen);
            // Web collects the calls of all openings, so the last one belongs to the load just
            // made. It must already exist after the first frame; the checker waits on it until
            // SetResult, and the 0.2 seconds of frames let it act on the answer.
            var call = Web.Calls[^1];
            Assert.Equal(("GET", Endpoint), (call.Method, call.Url));
            call.Answer.SetResult(answer);
            Game.Host.AdvanceTime(0.2f);
        }

        public void Open(int serverCode) => Open(new WebResponse(200, $"{{\"versionCode\":{serverCode},\"versionName\":\"1.{serverCode}\",\"success\":\"true\"}}", null));

        public void Dispose() => Game.Dispose();
    }

    /// <summary>
    /// Month and day differ and the hour is past noon, so the stored text 03/07/2026 18:05:09 shows
    /// both the field order and the 24-hour form.
    /// </summary>
    private static readonly DateTime Evening = new(2026, 3, 7, 18, 5, 9);

    [Theory]
    // installed code, the endpoint's code, a stored "Update" for this code, is the alert shown
    [InlineData(12, 13, 0, true)]
    [InlineData(13, 13, 0, false)]
    [InlineData(14, 13, 0, false)]
    [InlineData(12, 13, 13, false)]
    [InlineData(12, 14, 13, true)]
    public void The_alert_is_offered_when_the_installed_game_is_older_and_no_answer_covers_the_version(int installed, int server, int updatedFor, bool shown)
    {
        var alert = new FakeAlert();
        using var menu = new Menu(installed, new TestClock(Evening), alert);
        // Zero means that no answer is stored, so the key stays absent. In the last case the
        // stored 13 does not cover the server's 14, and the alert is due again.
        if (updatedFor > 0) menu.Game.Engine.Prefs.SetInt(PreferenceKeys.CheckAppVersionLatestNumber, updatedFor);
        menu.Open(server);

        Assert.Equal(shown ? 1 : 0, alert.Shown.Count);
        // Expected in every case, so a case without an alert still proves that the check ran to
        // its comparison.
        Assert.True(menu.Game.LogHas($"VERSION: {server} APP VERSION: {installed}"));
        if (shown)
        {
            Assert.Equal(new AlertContent("Update Available", "A new version is available. Please update now.", "Update", "Close"), alert.Shown[0].Content);
        }
    }

    [Fact]
    public void Update_silences_the_offer_until_a_higher_version_and_opens_the_download_page()
    {
        var alert = new FakeAlert();
        var clock = new TestClock(Evening);
        using var menu = new Menu(12, clock, alert);
        menu.Open(new WebResponse(200, "{\"versionCode\":13,\"storeUrl\":\"https://gridlark.test/download\"}", null));
        alert.Answer(AlertAnswer.Positive);
        // The dialog's thread only set a flag; the next frame stores it.
        Assert.False(menu.Game.Engine.Prefs.HasKey(PreferenceKeys.CheckAppVersionLatestNumber));
        menu.Game.Host.Step();
        Assert.Equal(13, menu.Game.Engine.Prefs.GetInt(PreferenceKeys.CheckAppVersionLatestNumber, 0));
        Assert.Equal(["https://gridlark.test/download"], menu.Game.Device.Opened);

        // The stored 13 covers this version, so the count stays at one; 14 is above it and brings
        // the second alert.
        menu.Open(13);
        Assert.Single(alert.Shown);
        menu.Open(14);
        Assert.Equal(2, alert.Shown.Count);
    }

    /// <summary>
    /// One day counts as still silent at its exact end: 18:04:09 and 18:05:09 on the next day show
    /// nothing, 18:06:09 offers again.
    /// </summary>
    [Theory]
    // minutes after 18:05:09 on the next day at which the menu is opened again, is the alert offered again
    [InlineData(-1, false)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void Close_silences_the_offer_for_one_day(int minutesAfterADay, bool offeredAgain)
    {
        var alert = new FakeAlert();
        var clock = new TestClock(Evening);
        using var menu = new Menu(12, clock, alert);
        menu.Open(13);
        alert.Answer(AlertAnswer.Negative);
        menu.Game.Host.Step();
        Assert.Equal("03/07/2026 18:05:09", menu.Game.Engine.Prefs.GetString(PreferenceKeys.CheckAppVersionLatestDate, ""));
        Assert.False(menu.Game.Engine.Prefs.HasKey(PreferenceKeys.CheckAppVersionLatestNumber));

        // An opening during the silence must not renew the stored date. If it became 20:05:09
        // here, the case one minute after the full day would still be silent and fail.
        clock.Now = Evening.AddHours(2);
        menu.Open(13);
        Assert.Single(alert.Shown);
        clock.Now = Evening.AddDays(1).AddMinutes(minutesAfterADay);
        menu.Open(13);
        Assert.Equal(offeredAgain ? 2 : 1, alert.Shown.Count);
    }

    [Fact]
    public void Closing_the_alert_without_an_answer_stores_nothing_and_a_damaged_date_counts_as_none()
    {
        var alert = new FakeAlert();
        using var menu = new Menu(12, new TestClock(Evening), alert);
        // Text that cannot be read as a date must not silence the offer, so the alert is expected
        // below. The same text must still be there after the cancelled answer, which shows that
        // nothing was written over it.
        menu.Game.Engine.Prefs.SetString(PreferenceKeys.CheckAppVersionLatestDate, "not a time");
        menu.Open(13);
        Assert.Single(alert.Shown);
        alert.Answer(AlertAnswer.Cancelled);
        menu.Game.Host.Steps(3);
        Assert.False(menu.Game.Engine.Prefs.HasKey(PreferenceKeys.CheckAppVersionLatestNumber));
        Assert.Equal("not a time", menu.Game.Engine.Prefs.GetString(PreferenceKeys.CheckAppVersionLatestDate, ""));
    }

    /// <summary>
    /// The first case fails in transport; the others arrive with status 200 and a body that yields
    /// no version number. The label only serves the failure message.
    /// </summary>
    public static TheoryData<string, WebResponse> Failures() => new()
    {
        { "unreachable", WebResponse.Failed("Connection refused") },
        { "empty", new WebResponse(200, "", null) },
        { "not JSON", new WebResponse(200, "<html>maintenance</html>", null) },
        { "not an object", new WebResponse(200, "[13]", null) },
        { "a version that is no number", new WebResponse(200, "{\"versionCode\":\"soon\"}", null) },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_check_shows_nothing_and_leaves_one_log_line(string what, WebResponse answer)
    {
        var alert = new FakeAlert();
        // Version 1 is installed, so if a number such as the 13 in "[13]" were wrongly accepted,
        // an alert would appear and the test would notice.
        using var menu = new Menu(1, new TestClock(Evening), alert);
        menu.Open(answer);

        Assert.Empty(alert.Shown);
        Assert.Null(menu.Game.Host.Find("UpdateDialog"));
        // Counts the lines of each level but Info, so a failure that is logged twice breaks the
        // test just as a silent one does.
        var problems = menu.Game.Engine.Log.Lines.Where(l => l.Level != LogLevel.Info).ToList();
        Assert.True(problems.Count == 1, what + ": " + string.Join(" | ", problems));
    }

    [Fact]
    public void An_empty_endpoint_checks_nothing()
    {
        using var menu = new Menu(1, new TestClock(Evening), new FakeAlert(), endpoint: "");
        // Loads the scene directly because Open expects a request to answer, and here there must
        // be none.
        menu.Game.Load(SceneNames.MainScreen);
        menu.Game.Host.AdvanceTime(1f);
        Assert.Empty(menu.Web.Calls);
    }

    [Fact]
    public void Without_a_dialog_program_the_game_shows_the_same_alert_itself()
    {
        var alert = new FakeAlert { IsAvailable = false };
        var clock = new TestClock(Evening);
        using var menu = new Menu(12, clock, alert);
        menu.Open(13);
        // Gives the game's own dialog time to open before its state and texts are read.
        menu.Game.Host.AdvanceTime(0.6f);

        Assert.True(menu.Game.Host.IsActive("UpdateDialog"));
        Assert.Equal("Update Available", menu.Game.Run(() => Dialogs.FindBox(menu.Game.Host.Find("UpdateDialog"))!.FindDeep("Heading")!.GetComponent<Text>()!.Value));
        Assert.Equal("A new version is available. Please update now.",
            menu.Game.Run(() => Dialogs.FindBox(menu.Game.Host.Find("UpdateDialog"))!.FindDeep(Dialogs.MessageName)!.GetComponent<Text>()!.Value));
        Assert.Equal("Update", menu.Game.Host.TextOf("UpdateButton"));
        Assert.Equal("Close", menu.Game.Host.TextOf("CloseUpdateButton"));

        Assert.True(menu.Game.Host.Click("CloseUpdateButton"));
        menu.Game.Host.AdvanceTime(0.5f);
        Assert.False(menu.Game.Host.IsActive("UpdateDialog"));
        // Closing the built-in dialog stores the same date as a negative answer from the dialog
        // program. AdvanceTime does not move TestClock, so the date is exactly Evening.
        Assert.Equal(Evening.ToString("G", CultureInfo.InvariantCulture), menu.Game.Engine.Prefs.GetString(PreferenceKeys.CheckAppVersionLatestDate, ""));
    }
}
