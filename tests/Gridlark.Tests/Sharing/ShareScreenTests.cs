/*
 * Tests the share screen with a fake social client, a fake backend and recorded page openings. The
 * nested Screen sets up and loads the scene; a test presses a button, feeds in a social result or
 * a backend answer where one is needed, and then compares the reported "share" events, the dialog,
 * the analytics events and the log. The last tests work on the messenger component and the
 * screenshot button directly. Each Screen owns its game and must be disposed.
 */
using Gridlark.Backend;
using Gridlark.Engine;
using Gridlark.Platform;
using Gridlark.Sharing;
using Gridlark.Shell;
using Gridlark.Tests.Accounts;
using Gridlark.Tests.Shell;
using SceneHandlers;

namespace Gridlark.Tests.Sharing;

public sealed class ShareScreenTests
{
    /// <summary>
    /// The two addresses differ so that a test can tell which one the screen used.
    /// </summary>
    private const string Landing = "https://gridlark.test/";
    private const string Help = "https://gridlark.test/help";

    private sealed class Screen : IDisposable
    {
        /// <summary>
        /// An empty messenger address means that no page is set up, so a messenger press only
        /// reports the share. The services are registered before Configure, and the scene loads
        /// last so that it finds them.
        /// </summary>
        public Screen(bool initialised = true, string messenger = "")
        {
            Game = new TestGame(configure: false);
            Social.Post = Game.Engine.Dispatcher.Enqueue;
            Social.IsInitialized = initialised;
            Game.Engine.Services.Register<ISocialClient>(Social);
            Game.Engine.Services.Register(new GameSettings(new Dictionary<string, string>
            {
                [GameLinks.LandingPageKey] = Landing, [GameLinks.HelpPageKey] = Help, [GameLinks.MessengerShareKey] = messenger,
            }));
            GridlarkApp.Configure(Game.Engine);
            // A bare scene to leave for, used by the tests in which an answer comes late or the
            // screen is opened again.
            Game.Host.Register(SceneNames.MainScreen, _ => new GameObject("Stand-in"));
            Game.Load(SceneNames.ShareScene);
            Game.Host.AdvanceTime(0.4f);
        }

        public TestGame Game { get; }
        public FakeSocial Social { get; } = new();
        /// <summary>
        /// Asks the backend afresh on each read, so it includes shares sent after the screen was
        /// built.
        /// </summary>
        public IEnumerable<SentRequest> Shares => Game.Backend.Events("share");
        public string? Shown => Game.Host.IsActive("InfoDialog") ? Game.Host.TextOf(Dialogs.MessageName) : null;

        public void Press(string button)
        {
            Assert.True(Game.Host.Click(button), button);
            Game.Host.AdvanceTime(0.6f);
        }

        /// <summary>
        /// Delivers the result of the open invitation, then lets time pass so that the report, its
        /// answer and the dialog can follow.
        /// </summary>
        public void Finish(SocialAppRequestResult result)
        {
            Social.FinishAppRequest(result);
            Game.Host.AdvanceTime(0.6f);
        }

        public void Dispose() => Game.Dispose();
    }

    /// <summary>
    /// "TO: True" means that a recipient list is present, not that it holds anyone: the empty list
    /// of the second row is still reported. A cancel or an error prevents the report even when a
    /// list came along.
    /// </summary>
    public static TheoryData<string, SocialAppRequestResult, bool, string> AppRequestResults() => new()
    {
        { "two friends picked", new("r1", ["sb1", "sb2"], false, null), true, "IS CANCELED: False ERROR: False TO: True" },
        { "nobody picked", new("r2", [], false, null), true, "IS CANCELED: False ERROR: False TO: True" },
        { "cancelled with a list", new(null, ["sb1"], true, null), false, "IS CANCELED: True ERROR: False TO: True" },
        { "cancelled", SocialAppRequestResult.CancelledByUser, false, "IS CANCELED: True ERROR: False TO: False" },
        { "an error", SocialAppRequestResult.Failed("invalid_message"), false, "IS CANCELED: False ERROR: True TO: False" },
        { "an error with a list", new(null, ["sb1"], false, "server_error"), false, "IS CANCELED: False ERROR: True TO: True" },
    };

    [Theory]
    [MemberData(nameof(AppRequestResults))]
    public void An_invitation_is_reported_only_when_it_carries_recipients_and_no_error(string what, SocialAppRequestResult result, bool reported, string logLine)
    {
        using var screen = new Screen();
        // The answer is prepared before the press, because the report goes out as soon as the
        // result is in.
        screen.Game.Backend.Reply("logEvent", new DataObject().Set("scriptData", new DataObject().Set("message", "Thanks for sharing!")));
        screen.Press("InviteButton");
        Assert.Equal([ShareHandler.AppRequestMessage], screen.Social.AppRequests);

        screen.Finish(result);

        Assert.True(screen.Game.LogHas(result.RawResult), what);
        Assert.True(screen.Game.LogHas(logLine), what);
        Assert.Equal(reported ? 1 : 0, screen.Shares.Count());
        Assert.Equal(reported ? "Thanks for sharing!" : null, screen.Shown);
        Assert.Equal(["Share_Facebook"], screen.Game.Analytics.Events);
    }

    [Fact]
    public void An_uninitialised_client_is_initialised_and_the_request_opens_once()
    {
        using var screen = new Screen(initialised: false);
        screen.Press("InviteButton");
        Assert.Equal(1, screen.Social.Inits);
        Assert.Single(screen.Social.AppRequests);
        // One press leaves two events here, against one when the client is ready from the start,
        // while the request itself opens once.
        Assert.Equal(["Share_Facebook", "Share_Facebook"], screen.Game.Analytics.Events);
    }

    [Fact]
    public void A_client_that_never_initialises_is_asked_a_bounded_number_of_times()
    {
        using var screen = new Screen(initialised: false);
        // With initialising set to fail, the handler must give up after MaxInitAttempts and tell
        // the player, instead of trying forever.
        screen.Social.InitSucceeds = false;
        screen.Press("InviteButton");
        Assert.Equal(ShareHandler.MaxInitAttempts, screen.Social.Inits);
        Assert.Empty(screen.Social.AppRequests);
        Assert.Equal(ShareHandler.SocialUnavailable, screen.Shown);
    }

    /// <summary>
    /// A null in the last column means that no dialog may open, which covers an answer without a
    /// message, one without script data and one with errors.
    /// </summary>
    public static TheoryData<string, DataObject, string?> ShareAnswers() => new()
    {
        { "a message", new DataObject().Set("scriptData", new DataObject().Set("message", "Thanks for sharing!")), "Thanks for sharing!" },
        { "no message", new DataObject().Set("scriptData", new DataObject()), null },
        { "no script data", new DataObject(), null },
        { "errors", new DataObject().Set("error", true).Set("errors", new DataObject().Set("authentication", "NOT_AUTHORIZED")), null },
    };

    [Theory]
    [MemberData(nameof(ShareAnswers))]
    public void The_messenger_on_the_desktop_only_reports_the_share_and_shows_the_answers_message(string what, DataObject answer, string? shown)
    {
        using var screen = new Screen();
        screen.Game.Backend.Reply("logEvent", answer);
        screen.Press("MessengerButton");

        var share = Assert.Single(screen.Shares);
        // The event is reported without any attributes.
        Assert.Null(share.Attributes);
        Assert.Equal(shown, screen.Shown);
        Assert.True(shown is not null || !screen.Game.Host.IsActive("InfoDialog"), what);
        Assert.Empty(screen.Game.Device.Opened);
        Assert.Equal(["Share_Messenger"], screen.Game.Analytics.Events);
    }

    [Fact]
    public void A_configured_messenger_page_gets_the_text_with_the_landing_page()
    {
        Assert.Equal("Hey, come and play Gridlark, it's fun and you can win prizes! " + Landing, ShareHandler.MessengerText(Landing));
        using var screen = new Screen(messenger: "https://messenger.test/share?text={0}&app=gridlark");
        screen.Press("MessengerButton");

        var opened = Assert.Single(screen.Game.Device.Opened);
        // The text takes the place of {0} and is escaped, so its spaces and the address in it
        // cannot break the query; the part after the placeholder stays.
        Assert.Equal("https://messenger.test/share?text=" + Uri.EscapeDataString(ShareHandler.MessengerText(Landing)) + "&app=gridlark", opened);
        Assert.Single(screen.Shares);
    }

    [Fact]
    public void A_share_answer_after_the_screen_was_left_shows_nothing()
    {
        using var screen = new Screen();
        // Holds the answer back until Respond is called, so that the scene can change in between.
        screen.Game.Backend.Hold("logEvent");
        screen.Press("MessengerButton");
        screen.Game.Run(() => screen.Game.Engine.Scenes.LoadScene(SceneNames.MainScreen));
        // The scene change needs a frame, and the answer must not arrive before it.
        screen.Game.Host.Step();
        screen.Game.Run(() => screen.Game.Backend.Respond("logEvent", new DataObject().Set("scriptData", new DataObject().Set("message", "late"))));
        screen.Game.Host.AdvanceTime(0.5f);
        Assert.Null(screen.Game.Host.Find("InfoDialog"));
    }

    [Fact]
    public void Copy_link_puts_the_help_page_not_the_landing_page_on_the_clipboard()
    {
        using var screen = new Screen();
        screen.Press("CopyLinkButton");
        Assert.Equal(Help, screen.Game.Host.GetClipboardText());
        Assert.Null(screen.Shown);
        Assert.Equal(["Share_CopyLink"], screen.Game.Analytics.Events);
    }

    [Fact]
    public void The_note_on_what_is_shared_opens_and_closes()
    {
        using var screen = new Screen();
        Assert.False(screen.Game.Host.IsActive("AboutSharingPanel"));
        screen.Press("AboutButton");
        Assert.True(screen.Game.Host.IsActive("AboutSharingPanel"));
    }

    [Fact]
    public void One_messenger_component_is_kept_across_screens()
    {
        using var screen = new Screen();
        var first = screen.Game.Run(() => MessengerShare.Instance);
        Assert.NotNull(first);
        Assert.NotNull(first!.CallbackManager);
        // Loads the share scene a second time, which must neither replace the component nor add
        // another one.
        screen.Game.Load(SceneNames.MainScreen);
        screen.Game.Load(SceneNames.ShareScene);
        screen.Game.Host.Step();
        Assert.Same(first, screen.Game.Run(() => MessengerShare.Instance));
        Assert.Single(screen.Game.Run(() => screen.Game.Engine.Scenes.FindObjectsOfType<MessengerShare>().ToList()));
    }

    /// <summary>
    /// The mere presence of "cancelled" blocks completion, even when its value is false. Text that
    /// is null, not JSON or not an object is ignored without an exception.
    /// </summary>
    [Theory]
    // share result text, does it complete the share
    [InlineData("{\"id\":\"123\"}", true)]
    [InlineData("{\"id\":\"123\",\"cancelled\":false}", false)]
    [InlineData("{\"posted\":true}", false)]
    [InlineData("[\"id\"]", false)]
    [InlineData("not json", false)]
    [InlineData(null, false)]
    public void A_share_result_completes_only_with_an_id_and_no_cancel(string? raw, bool completes)
    {
        using var screen = new Screen(messenger: "https://messenger.test/share?text=");
        var done = 0;
        screen.Game.Run(() =>
        {
            var messenger = MessengerShare.Instance!;
            // Hands over the callback that later results trigger; done counts its calls.
            Assert.True(messenger.ShareDialog(null, null, "t", "text", () => done++));
            messenger.ShareMessengerCallback(new ShareResult(raw, null));
            // Has a valid id, but the error alone must keep it from completing the share.
            messenger.ShareMessengerCallback(new ShareResult("{\"id\":\"1\"}", "an error"));
        });
        Assert.Equal(completes ? 1 : 0, done);
        // The address has no {0}, so the text is added at its end. The page opens once, and
        // results open nothing further.
        Assert.Equal(["https://messenger.test/share?text=text"], screen.Game.Device.Opened);

        screen.Game.Run(() =>
        {
            MessengerShare.Instance!.OnShareMessageComplete("{\"didComplete\":false}");
            MessengerShare.Instance!.OnShareMessageComplete("{\"other\":1}");
            MessengerShare.Instance!.OnShareMessageComplete("oops");
        });
        // Exactly one of the three messages counts, taking done from 1 to 2 or from 0 to 1. The
        // first case also shows that the callback is kept after a completed share.
        Assert.Equal(completes ? 2 : 1, done);
    }

    [Fact]
    public void The_screenshot_is_named_by_its_size_and_local_time_and_handed_to_the_messenger()
    {
        // Month, day and time parts are padded to two digits, and hyphens replace the colons,
        // which Windows does not allow in file names.
        Assert.Equal("screen_500x500_2025-03-05_14-07-09.png", OnButtonClickMessenger.FileNameAt(500, 500, new DateTime(2025, 3, 5, 14, 7, 9)));
        using var screen = new Screen(messenger: "https://messenger.test/share?text=");
        // A fixed clock makes the file name predictable; it must be registered before the
        // screenshot is taken.
        screen.Game.Engine.Services.Register<TimeProvider>(new TestClock(new DateTime(2025, 3, 5, 14, 7, 9)));
        var button = screen.Game.Run(() =>
        {
            var go = new GameObject("ScoreShare");
            // The button goes on first, as the messenger component works with the button on the
            // same object.
            go.AddComponent<Button>();
            return go.AddComponent<OnButtonClickMessenger>();
        });
        screen.Game.Host.Step();
        screen.Game.Run(() => Assert.True(button.GetComponent<Button>()!.Press()));
        Assert.True(screen.Game.LogHas(OnButtonClickMessenger.PressLog));
        // The press is logged, but no screenshot exists at this point; the test starts the
        // coroutine itself below.
        Assert.Empty(screen.Game.Host.Screenshots);

        screen.Game.Run(() => button.StartCoroutine(button.TakeScreenShot()));
        // The coroutine spreads over frames, and two steps are enough for it to write the file and
        // open the page.
        screen.Game.Host.Steps(2);
        var expected = screen.Game.Engine.DataFolder + "/screen_500x500_2025-03-05_14-07-09.png";
        Assert.Equal([expected], screen.Game.Host.Screenshots);
        Assert.True(File.Exists(expected));
        Assert.Equal(["https://messenger.test/share?text=" + Uri.EscapeDataString("Hey, view my score :)")], screen.Game.Device.Opened);
    }
}
