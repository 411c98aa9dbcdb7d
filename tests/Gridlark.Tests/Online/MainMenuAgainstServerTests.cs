/*
 * Runs whole game clients against a real server over loopback and checks what the main menu shows
 * after sign-in, after a restart and when messages arrive. One ClockedServer is started for the
 * class and shared by its tests, so the players they register and the clock's position carry over
 * from one test to the next. Start builds a client, opens the menu and keeps the client for
 * clean-up. A restart is CloseWindowAsync followed by Start with the same data folder, where the
 * sign-in and preferences are kept. Nothing runs in a client between calls: its frames advance
 * only while a test steps it, mostly through Until and For.
 */
using System.Net.Http.Json;
using Gridlark.Backend;
using Gridlark.Platform;
using Gridlark.Server;
using Gridlark.Shell;
using SceneHandlers;

namespace Gridlark.Tests.Online;

/// <summary>The real server with a clock the test moves and the operator's key set.</summary>
public sealed class ClockedServer : IAsyncLifetime
{
    public const string OperatorKey = "operator-key-for-the-main-menu-tests";
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "gridlark-menu-" + Guid.NewGuid().ToString("N"));
    public MovableClock Clock { get; } = new(new DateTimeOffset(2026, 12, 10, 9, 0, 0, TimeSpan.Zero));
    public GridlarkServer Server { get; private set; } = null!;
    public Uri Address => Server.Address;

    /// <summary>
    /// Port 0 lets the system pick a free port, so the real address is known only from
    /// Server.Address after the start. Clock and OperatorKey are handed over here because the tests
    /// later move that same clock object and send that same key.
    /// </summary>
    public async Task InitializeAsync() => Server = await GridlarkServerHost.StartAsync(new ServerOptions
    {
        Urls = "http://127.0.0.1:0", DataFolder = Folder, PasswordIterations = 1000, LoginRequestsPerMinute = 100_000,
        Clock = Clock, OperatorKey = OperatorKey,
    });

    public async Task DisposeAsync()
    {
        // The order matters: the server stops first, then the pooled SQLite connections are
        // dropped because they can keep the database file open, and only then is the folder
        // deleted. An IOException from the delete is ignored, so a file still in use leaves a
        // temporary folder behind instead of failing the run.
        await Server.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Only GetUtcNow is overridden, so timers and timestamps taken from this provider still follow
    /// real time. The ticks are read and added through Interlocked because server threads may read
    /// the time while a test moves it.
    /// </summary>
    public sealed class MovableClock(DateTimeOffset start) : TimeProvider
    {
        private long _ticks = start.UtcTicks;
        public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);
        public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
    }
}

/// <summary>The main menu against the real server: the daily bonus, the operator's announcements, a direct challenge
/// and the push channel, each across the game's restarts.</summary>
public sealed class MainMenuAgainstServerTests(ClockedServer server) : IClassFixture<ClockedServer>, IAsyncLifetime
{
    /// <summary>
    /// Holds every client that Start made, including those already closed. Disposing a closed
    /// client again returns at once, so DisposeAsync can walk the whole list; the last client on a
    /// folder, if not closed by its window, deletes that folder.
    /// </summary>
    private readonly List<OnlineClient> _clients = [];

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (var client in _clients)
        {
            await client.DisposeAsync();
        }
    }

    /// <summary>A game on the main menu; with <paramref name="folder"/>, the same player starting the game again.</summary>
    private OnlineClient Start(string? folder = null, Action<OnlineClient>? before = null)
    {
        // The services are registered before the menu scene is opened, so the scene finds them
        // when it starts. The fake notifications go in ahead of the before callback, which lets
        // that callback fetch them again, as the push test does.
        var client = new OnlineClient(server.Address, folder);
        _clients.Add(client);
        client.Engine.Services.Register<ILocalNotifications>(new FakeNotifications());
        before?.Invoke(client);
        client.Open(SceneNames.MainScreen);
        return client;
    }

    private static bool Shows(OnlineClient client, string dialog) => client.Host.IsActive(dialog);

    /// <summary>
    /// Gives the alpha of each day's image, read on the host: 1 for a day already reached in the
    /// series and 0.3 for one still to come. Day two therefore reads 1, 1 and then five times 0.3.
    /// </summary>
    private static float[] Days(OnlineClient client) => client.Host.Run(() =>
        MainSceneHandler.DayImages(client.Host.Find("DaysContainer")!).Select(i => i.Color.A).ToArray());

    [Fact]
    public async Task The_daily_bonus_shows_on_the_first_sign_in_of_a_day_only_and_counts_the_days_in_a_row()
    {
        var player = Start();
        player.Register("Bonus");
        OnlineClient.Until(() => Shows(player, "BonusDialog"), "the bonus dialog", player);
        Assert.Equal([1f, .3f, .3f, .3f, .3f, .3f, .3f], Days(player));
        // The fallback of 0 is what an unwritten preference would give, so reading 1 shows that
        // the game itself stored the value by the time the dialog was up.
        Assert.Equal(1, player.Engine.Prefs.GetInt(Consts.SpamNotifications, 0));
        player.ClickIn("BonusDialog", "ClaimBonusButton");
        OnlineClient.For(0.5f, player);
        var folder = player.DataFolder;
        await player.CloseWindowAsync();

        // Later the same day: no bonus.
        var again = Start(folder);
        // The absence of a dialog proves something only once the player is signed in. The test
        // therefore waits for the connection first and then gives the dialog a full second to
        // appear.
        OnlineClient.Until(() => again.Backend.ConnectionState == BackendConnectionState.Connected, "the resumed sign-in", again);
        OnlineClient.For(1f, again);
        Assert.False(Shows(again, "BonusDialog"));
        await again.CloseWindowAsync();

        // The next day: the second day of the series.
        server.Clock.Advance(TimeSpan.FromDays(1));
        var nextDay = Start(folder);
        OnlineClient.Until(() => Shows(nextDay, "BonusDialog"), "the next day's bonus dialog", nextDay);
        Assert.Equal([1f, 1f, .3f, .3f, .3f, .3f, .3f], Days(nextDay));
    }

    /// <summary>
    /// Posts the announcement as the operator and returns the number of recipients the server
    /// reports. A refusal fails the test with the response body as its message, and an answer
    /// without "recipients" counts as 0.
    /// </summary>
    private async Task<int> AnnounceAsync(string title, string body, string? eventKey = null)
    {
        using var http = new HttpClient { BaseAddress = server.Address };
        using var request = new HttpRequestMessage(HttpMethod.Post, "admin/announce")
        {
            Content = JsonContent.Create(new Dictionary<string, string?> { ["title"] = title, ["body"] = body, ["eventKey"] = eventKey }),
        };
        request.Headers.Add("X-Operator-Key", ClockedServer.OperatorKey);
        using var response = await http.SendAsync(request);
        Assert.True(response.IsSuccessStatusCode, await response.Content.ReadAsStringAsync());
        return (int)(DataObject.Parse(await response.Content.ReadAsStringAsync())!.GetNumber("recipients") ?? 0);
    }

    /// <summary>
    /// A newly registered player gets the day's bonus dialog on the menu. It is waited for and
    /// closed here so that it does not stand in the way of the dialog a test is really about.
    /// </summary>
    private static void CloseBonus(OnlineClient client)
    {
        OnlineClient.Until(() => Shows(client, "BonusDialog"), "the day's bonus", client);
        client.ClickIn("BonusDialog", "CloseButton");
        OnlineClient.For(0.5f, client);
    }

    [Fact]
    public async Task An_announcement_reaches_a_signed_in_player_at_once_and_another_at_the_next_sign_in()
    {
        var away = Start();
        away.Register("Away");
        CloseBonus(away);
        var awayFolder = away.DataFolder;
        await away.CloseWindowAsync();
        var here = Start();
        here.Register("Here");
        CloseBonus(here);

        // The random suffix makes the title unique, so the text found later can only come from
        // this announcement. At least two recipients are expected, not exactly two, because
        // players from other tests may be registered on the shared server.
        var title = "Bonus week " + Guid.NewGuid().ToString("N")[..4];
        Assert.True(await AnnounceAsync(title, "Claim 50 points", "claimMonthlyBonus") >= 2);
        OnlineClient.Until(() => here.InfoText == title + "\nClaim 50 points", "the announcement on the menu", here);
        // The event key sent with the announcement is what this button acts on: it carries the
        // claim label, and pressing it brings an answer into the same info dialog. Only the words
        // "monthly bonus" are checked in that answer.
        Assert.Equal(MainSceneHandler.ClaimBonusLabel, here.TextIn("InfoDialog", "DialogButton"));
        here.ClickIn("InfoDialog", "DialogButton");
        OnlineClient.Until(() => here.InfoText?.Contains("monthly bonus") == true, "the claim's answer", here);

        var back = Start(awayFolder);
        OnlineClient.Until(() => back.InfoText == title + "\nClaim 50 points", "the announcement at the next sign-in", back);
    }

    /// <summary>
    /// Sends a challenge for two players directly to one user and steps only the sender until the
    /// answer comes. The "gameMode" of 1 in the script data is the board, which the accepting side
    /// later reports as board mode 1.
    /// </summary>
    private static void Challenge(OnlineClient from, string toUserId)
    {
        CreateChallengeResponse? answer = null;
        from.Host.Run(() => from.Backend.Send(new CreateChallengeRequest().SetChallengeShortCode(Wire.ChallengeShortCode).SetMaxPlayers(2)
            .SetScriptData(new DataObject().Set("gameMode", 1)).SetExpiryTime(DateTime.UtcNow.AddMinutes(10))
            .SetEndTime(DateTime.UtcNow.AddHours(24)).SetUsersToChallenge([toUserId]), r => answer = r));
        OnlineClient.Until(() => answer is not null, "the direct challenge", from);
        Assert.False(answer!.HasErrors, answer.ToString());
    }

    [Fact]
    public async Task A_direct_challenge_sent_while_the_game_was_closed_is_offered_on_the_main_menu_and_starts_the_match()
    {
        var challenger = Start();
        challenger.Register("Kite");
        var challenged = Start();
        challenged.Register("Rook");
        // The id and folder are read while the client is still open, because UserId comes from the
        // running engine's preferences. The challenge is sent only after the window has closed, so
        // it has to wait on the server.
        var rookId = challenged.UserId;
        var folder = challenged.DataFolder;
        await challenged.CloseWindowAsync();

        Challenge(challenger, rookId);
        // The next run receives the challenge before its menu has a handler for it, and still offers it.
        var back = Start(folder);
        // Both clients are stepped while waiting, since each side's messages are handled only in
        // its own frames.
        OnlineClient.Until(() => Shows(back, "ChallengeDialog"), "the challenge on the main menu", back, challenger);
        Assert.Equal(challenger.Name + "\nCHALLENGES YOU TO A GAME", back.TextIn("ChallengeDialog", "ChallengeMessage"));
        back.ClickIn("ChallengeDialog", "AcceptButton");
        OnlineClient.Until(() => back.Scene == SceneNames.GameScene, "the match on the challenged side", back, challenger);
        Assert.Equal((2, 1), (back.Match.GetGameMode(), back.Match.GetBoardMode()));
    }

    [Fact]
    public async Task A_direct_challenge_while_on_the_main_menu_is_offered_at_once()
    {
        var challenger = Start();
        challenger.Register("Kite");
        var challenged = Start();
        challenged.Register("Rook");
        Challenge(challenger, challenged.UserId);
        OnlineClient.Until(() => Shows(challenged, "ChallengeDialog"), "the challenge on the main menu", challenged, challenger);
        challenged.ClickIn("ChallengeDialog", "DeclineButton");
        OnlineClient.For(0.5f, challenged, challenger);
        Assert.False(Shows(challenged, "ChallengeDialog"));
        await Task.CompletedTask;
    }

    /// <summary>
    /// Start has to be called separately on the client returned here. Its callbacks are queued on
    /// the engine's dispatcher so that they run in the game's frames, and polling every 100 ms
    /// keeps the waits in the push test short.
    /// </summary>
    private static PushChannelClient PushClient(OnlineClient client) => new(() => client.Service.Address, client.Engine.Prefs,
        client.Engine.Dispatcher.Enqueue, client.Engine.Log.Warning) { PollInterval = TimeSpan.FromMilliseconds(100) };

    [Fact]
    public async Task Push_records_of_a_player_without_a_connection_are_shown_once_also_across_a_restart()
    {
        var challenger = Start();
        challenger.Register("Kite");
        PushChannelClient? push = null;
        var player = Start(before: c =>
        {
            push = PushClient(c);
            c.Engine.Services.Register<IPushClient>(push);
        });
        player.Register("Rook");
        var rookId = player.UserId;
        // Signed in now: the next main menu registers the installation's token for the push channel.
        player.Host.Run(push!.Start);
        // The menu was first opened before the player had registered, so it is loaded a second
        // time now that there is a signed-in player to register the token for.
        player.Open(SceneNames.MainScreen);
        OnlineClient.Until(() => player.Backend.Sent.Contains("pushRegistration"), "the push registration", player);
        OnlineClient.For(0.5f, player);
        var token = player.Engine.Prefs.GetString(Consts.Token, "");
        Assert.True(token.Length >= 40);
        // The token must not appear in any log line, so a change that logs it for debugging fails
        // here.
        Assert.DoesNotContain(token, string.Join("\n", player.Engine.Log.Lines.Select(l => l.Message)));
        var folder = player.DataFolder;
        await push.DisposeAsync();
        await player.CloseWindowAsync();

        Challenge(challenger, rookId);
        FakeNotifications? shown = null;
        var back = Start(folder, c =>
        {
            push = PushClient(c);
            c.Engine.Services.Register<IPushClient>(push);
            shown = (FakeNotifications)c.Engine.Services.Get<ILocalNotifications>()!;
        });
        back.Host.Run(push!.Start);
        // Only notifications with zero delay are counted, because the menu may also schedule later
        // ones. Assert.Single then demands exactly one, although the client keeps polling every
        // 100 ms.
        OnlineClient.Until(() => shown!.Scheduled.Any(n => n.Delay == TimeSpan.Zero), "the push notification", back);
        var note = Assert.Single(shown!.Scheduled, n => n.Delay == TimeSpan.Zero);
        Assert.Equal(11, note.Id);
        Assert.Contains(challenger.Name, note.Body);
        // The token is the one read before the restart: it is kept with the player's data folder
        // and not made anew for each run.
        Assert.Equal(token, push.Token);
        await push.DisposeAsync();
        await back.CloseWindowAsync();

        // Started once more: the record was shown already.
        var third = Start(folder, c =>
        {
            push = PushClient(c);
            c.Engine.Services.Register<IPushClient>(push);
            shown = (FakeNotifications)c.Engine.Services.Get<ILocalNotifications>()!;
        });
        third.Host.Run(push!.Start);
        // At one poll every 100 ms, 1.5 seconds leaves room for about a dozen polls, enough for a
        // repeated record to show up if the last run had not remembered it.
        OnlineClient.For(1.5f, third);
        Assert.DoesNotContain(shown!.Scheduled, n => n.Delay == TimeSpan.Zero);
        await push.DisposeAsync();
    }
}
