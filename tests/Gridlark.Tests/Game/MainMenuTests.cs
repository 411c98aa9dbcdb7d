/*
 * Drives the main menu through a TestGame: social client start-up, the rating request, the way to
 * the settings and back, quitting, and starting a game from the keyboard. The Menu helper builds a
 * game with chosen services and loads the menu scene; the tests then advance the host's time,
 * click or press keys, and read scene names, texts and saved preferences. State set up for a test
 * has to be in place before the scene loads, which is why Menu takes it as arguments.
 */
using Gridlark.Engine;
using Gridlark.Platform;
using Gridlark.Shell;
using SceneHandlers;

namespace Gridlark.Tests.Game;

public class MainMenuTests
{
    /// <summary>
    /// Social client that counts Init and ActivateApp calls and leaves the rest inert, so a test
    /// can tell when the menu initialises it and when it merely activates it.
    /// </summary>
    private sealed class CountingSocial : ISocialClient
    {
        public bool IsInitialized { get; private set; }
        public int Inits;
        public int Activations;
        public Action? PendingInit;
        public void Init(Action onInitComplete, Action<bool>? onHideGame = null)
        {
            Inits++;
            // Init does not finish by itself: the completion is kept until the test runs it, which
            // makes the state between the two visible. IsInitialized is set first, so the callback
            // already sees an initialised client.
            PendingInit = () => { IsInitialized = true; onInitComplete(); };
        }
        public void ActivateApp() => Activations++;
        public bool IsLoggedIn => false;
        public SocialAccessToken? CurrentAccessToken => null;
        public void LogInWithReadPermissions(IEnumerable<string> permissions, Action<SocialLoginResult> callback) { }
        public void LogOut() { }
        public void AppRequest(string message, Action<SocialAppRequestResult> callback) { }
        public string? ProfilePictureUrl(string userId) => null;
    }

    /// <summary>
    /// Loads the menu with an optional social client and store page. The services are registered
    /// before Configure, and the before hook runs after Configure but ahead of the scene load, so
    /// it can seed preferences that the menu reads as it starts.
    /// </summary>
    private static TestGame Menu(CountingSocial? social = null, string storePage = "", Action<TestGame>? before = null)
    {
        var game = new TestGame(configure: false);
        if (social != null) game.Engine.Services.Register<ISocialClient>(social);
        game.Engine.Services.Register(new GameSettings(new Dictionary<string, string> { [MainSceneHandler.StorePageSetting] = storePage }));
        GridlarkApp.Configure(game.Engine);
        before?.Invoke(game);
        game.Load(SceneNames.MainScreen);
        return game;
    }

    [Fact]
    public void Social_network_is_initialised_then_activated_and_activated_again_on_resume()
    {
        var social = new CountingSocial();
        using var game = Menu(social);
        // Loading the menu has called Init once, and activation still waits for its callback.
        Assert.Equal((1, 0), (social.Inits, social.Activations));
        game.Run(social.PendingInit!); // initialisation completes
        Assert.Equal(1, social.Activations);

        game.Engine.NotifyPause(true);
        Assert.Equal(1, social.Activations);
        game.Engine.NotifyPause(false);
        // Pausing added nothing, and resuming activated a second time without another Init.
        Assert.Equal((1, 2), (social.Inits, social.Activations));

        game.Load(SceneNames.MainScreen); // an initialised client is only activated
        Assert.Equal((1, 3), (social.Inits, social.Activations));
    }

    [Theory]
    [InlineData(true, 0, false, "We hope you enjoy our game! Take a moment to rate us in the App Store We appreciate it!")]
    [InlineData(false, 1, false, "Take a moment to Rate us in the App Store. It means the world to us. Thank you!")]
    [InlineData(false, 0, false, "You are the reason we are developing our game with passion. Rate us  in the App Store, so we can continue creating fun games for you to enjoy!")]
    [InlineData(false, 1, true, "Take a moment to Rate us in the Google Play Store. It means the world to us. Thank you!")]
    public void Rate_message_by_run_and_draw(bool firstRun, int draw, bool android, string expected)
    {
        var draws = new List<int>();
        // The fake draw notes the limit it is asked for and returns the row's number, so both the
        // choice of text and the use of randomness can be checked.
        var text = MainSceneHandler.RateMessage(firstRun, android ? "Google Play Store" : "App Store", limit => { draws.Add(limit); return draw; });
        Assert.Equal(expected, text);
        // The first-run text is fixed and draws nothing. Otherwise there is exactly one draw with
        // limit 2, where 0 and 1 pick between the two other texts.
        Assert.Equal(firstRun ? [] : new[] { 2 }, draws);
    }

    [Fact]
    public void First_start_records_itself_and_shows_no_rating_request()
    {
        using var game = Menu(storePage: "https://store.example/gridlark");
        Assert.Equal(1, game.Engine.Prefs.GetInt(PreferenceKeys.RateDialogFirst));
        Assert.Equal(1, game.Engine.Prefs.GetInt(RatePrompt.StartsKey));
        Assert.False(game.Host.IsActive("RateDialog"));
    }

    [Fact]
    public void A_day_after_the_first_start_the_request_shows_and_rate_us_opens_the_store_page()
    {
        // The first start is seeded two days back, as Unix seconds in a string, so the waiting
        // time is well over when the menu loads.
        using var game = Menu(storePage: "https://store.example/gridlark", before: g =>
            g.Engine.Prefs.SetString(RatePrompt.FirstStartKey, DateTimeOffset.UtcNow.AddDays(-2).ToUnixTimeSeconds().ToString()));
        game.Host.AdvanceTime(0.6f);
        Assert.True(game.Host.IsActive("RateDialog"));
        var box = game.Object("RateDialog");
        Assert.Equal("Hey!", box.FindDeep("Heading")!.GetComponent<Text>()!.Value);
        Assert.Equal("Rate Us", box.FindDeep("RateButton")!.GetComponentInChildren<Text>()!.Value);
        Assert.Equal("Later", box.FindDeep("LaterButton")!.GetComponentInChildren<Text>()!.Value);
        // Just the start time was seeded, so the message is still the first-run one. The draw
        // passed here does not matter, because that text is chosen without a draw.
        Assert.Equal(MainSceneHandler.RateMessage(true, "App Store", _ => 0), box.FindDeep("DialogMessage")!.GetComponent<Text>()!.Value);

        Assert.True(game.Host.Click("RateButton"));
        Assert.Equal(new[] { "https://store.example/gridlark" }, game.Device.Opened);
        game.Host.AdvanceTime(0.4f);
        // Pressing the button closes the dialog as well as opening the page, and the done key
        // below records the answer in the preferences.
        Assert.False(game.Host.IsActive("RateDialog"));
        Assert.Equal(1, game.Engine.Prefs.GetInt(RatePrompt.DoneKey));
    }

    [Fact]
    public void Settings_opens_its_screen_and_back_returns_to_the_menu()
    {
        using var game = Menu();
        game.Host.AdvanceTime(0.4f);
        Assert.True(game.Host.Click("SettingsButton"));
        game.Host.AdvanceTime(0.5f);
        Assert.Equal(SceneNames.SettingsScene, game.Engine.Scenes.ActiveSceneName);
        Assert.Equal("SETTINGS", game.Host.TextOf("Title"));

        game.Host.AdvanceTime(0.4f);
        game.Host.PressKey(Key.Escape);
        game.Host.AdvanceTime(0.5f);
        Assert.Equal(SceneNames.MainScreen, game.Engine.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Escape_on_the_menu_quits_with_exit_code_zero()
    {
        using var game = Menu();
        game.Host.PressKey(Key.Escape);
        game.Host.Step();
        Assert.True(game.Host.QuitRequested);
        Assert.Equal(0, game.Host.ExitCode);
    }
}

public class KeyboardMenuTests
{
    [Fact]
    public void The_keyboard_alone_starts_a_single_player_game()
    {
        using var game = new TestGame();
        // The last key press loads the game scene, so its layout has to be registered before then.
        game.Host.Register(SceneNames.GameScene, Gridlark.Scenes.GameSceneLayout.Build);
        game.Load(SceneNames.MainScreen);
        game.Host.AdvanceTime(0.4f);
        var focus = game.Object("Canvas").GetComponent<Gridlark.Scenes.KeyboardFocus>()!;

        game.Host.PressKey(Key.Down);
        Assert.Equal("SinglePlayerButton", focus.Focused!.Name);
        Assert.True(game.Host.IsActive("KeyboardFocusFrame"));
        game.Host.PressKey(Key.Enter);
        game.Host.AdvanceTime(0.6f);
        Assert.True(game.Host.IsActive("SinglePlayerPanel"));

        game.Host.PressKey(Key.Down); // inside the board chooser: the 3x3 board first, the close control last
        Assert.Equal("Board3x3Button", focus.Focused!.Name);
        // Up from the first entry wraps round to the last. Of the two Down presses that follow,
        // one wraps back to the 3x3 board and the next reaches the 4x4 board.
        game.Host.PressKey(Key.Up);
        Assert.Equal("CloseButton", focus.Focused!.Name);
        game.Host.PressKey(Key.Down);
        game.Host.PressKey(Key.Down);
        Assert.Equal("Board4x4Button", focus.Focused!.Name);
        game.Host.PressKey(Key.Space);
        game.Host.AdvanceTime(1f);

        Assert.Equal(SceneNames.GameScene, game.Engine.Scenes.ActiveSceneName);
        // The choices made by key have reached the shared manager: board mode 1 is the 4x4 board
        // and game mode 0 the single-player game.
        Assert.Equal(1, game.Run(() => Gridlark.Online.GameSparksManager.GetInstance().GetBoardMode()));
        Assert.Equal(0, game.Run(() => Gridlark.Online.GameSparksManager.GetInstance().GetGameMode()));
    }
}
