/*
 * Drives the main menu of a simulated game by clicking named buttons, pressing keys and advancing
 * the game's clock by hand. The constructor registers bare scenes for the game and the lobby
 * before it loads the main menu, so a test can leave the menu without building those screens.
 * Tests alternate input with AdvanceTime to let panels and scene changes finish, then check active
 * objects, stored match settings, analytics and the active scene. xUnit builds a new instance for
 * each test, so no state carries over.
 */
using Gridlark.Engine;
using Gridlark.Online;
using Gridlark.Shell;

namespace Gridlark.Tests.Shell;

public sealed class MainScreenTests : IDisposable
{
    private readonly TestGame _game = new();
    private readonly List<string> _opened = [];

    public MainScreenTests()
    {
        foreach (var name in new[] { SceneNames.GameScene, SceneNames.LobyScene })
        {
            _game.Host.Register(name, _ => new GameObject("Stand-in"));
        }
        _game.Engine.Scenes.SceneLoaded += _opened.Add;
        _game.Load(SceneNames.MainScreen);
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Asks for the manager through the running game on each use, so the assertions read the match
    /// settings the menu code has just written.
    /// </summary>
    private GameSparksManager Match => _game.Run(GameSparksManager.GetInstance);

    [Fact]
    public void The_menu_fades_in_logs_its_page_view_and_brings_up_the_managers()
    {
        Assert.True(_game.Host.IsActive("Fader"));
        // The extra 0.05 s carries the clock past the end of the fade, so the check does not
        // depend on what happens at the exact boundary.
        _game.Host.AdvanceTime(Consts.SceneAnimationDuration + 0.05f);
        Assert.False(_game.Host.IsActive("Fader"));

        Assert.Equal(new[] { SceneNames.MainScreen }, _game.Analytics.PageViews);
        Assert.NotNull(_game.Engine.Scenes.FindObject("(singleton) " + nameof(ButtonClicks)));
        Assert.NotNull(_game.Engine.Scenes.FindObject("(singleton) " + nameof(LanguageManager)));
        Assert.Equal("GRIDLARK", _game.Host.TextOf("Title"));
    }

    /// <summary>
    /// The board button decides the stored board mode: 3x3 gives 0, 4x4 gives 1 and 5x5 gives 2.
    /// The last wait covers both the delay before the scene opens and the fade that follows it.
    /// </summary>
    [Theory]
    [InlineData("Board3x3Button", 0)]
    [InlineData("Board4x4Button", 1)]
    [InlineData("Board5x5Button", 2)]
    public void Single_player_stores_mode_and_board_and_opens_the_game(string boardButton, int boardMode)
    {
        _game.Host.AdvanceTime(0.4f);
        Assert.True(_game.Host.Click("SinglePlayerButton"));
        _game.Host.AdvanceTime(0.5f);
        Assert.True(_game.Host.IsActive("SinglePlayerPanel"));
        // Checked before a board is chosen, because the game mode belongs to opening the panel and
        // not to the board button.
        Assert.Equal(0, Match.GetGameMode());

        Assert.True(_game.Host.Click(boardButton));
        _game.Host.AdvanceTime(Consts.OpenSceneDuration + Consts.SceneAnimationDuration + 0.1f);

        Assert.Equal(boardMode, Match.GetBoardMode());
        Assert.Equal(SceneNames.GameScene, _game.Engine.Scenes.ActiveSceneName);
        Assert.Contains("GameMode_SinglePlayer", _game.Analytics.Events);
    }

    /// <summary>
    /// Both menu paths share the board panel, and opening that panel stores mode 0 for single
    /// player. The two-player path must therefore write its 1 afterwards; in the other order the
    /// match would start as single player. The event list shows the same path: the offline event
    /// comes first, then the one the shared panel logs.
    /// </summary>
    [Fact]
    public void Two_players_stores_game_mode_one_after_the_board_panel_stored_zero()
    {
        _game.Host.AdvanceTime(0.4f);
        Assert.True(_game.Host.Click("MultiplayerButton"));
        _game.Host.AdvanceTime(0.5f);
        Assert.True(_game.Host.Click("TwoPlayersButton"));
        _game.Host.AdvanceTime(0.5f);

        Assert.Equal(1, Match.GetGameMode());
        Assert.True(_game.Host.IsActive("SinglePlayerPanel"));
        Assert.False(_game.Host.IsActive("MultiplayerPanel"));
        Assert.Equal(new[] { "GameMode_MultiplayerOffline", "GameMode_SinglePlayer" }, _game.Analytics.Events);
    }

    [Fact]
    public void Online_closes_the_panel_and_opens_the_lobby_without_changing_the_game_mode()
    {
        // Starts from 1 so that a stray write of 0, as the board panel makes, would show in the
        // last assertion.
        _game.Run(() => Match.SetGameMode(1));
        _game.Host.AdvanceTime(0.4f);
        _game.Host.Click("MultiplayerButton");
        _game.Host.AdvanceTime(0.5f);
        _game.Host.Click("OnlineButton");
        _game.Host.AdvanceTime(Consts.OpenSceneDuration + Consts.SceneAnimationDuration + 0.1f);

        Assert.Equal(SceneNames.LobyScene, _game.Engine.Scenes.ActiveSceneName);
        Assert.Equal(1, Match.GetGameMode());
    }

    [Fact]
    public void The_information_dialog_opens_from_the_menu_and_closes_with_its_button()
    {
        _game.Host.AdvanceTime(0.4f);
        Assert.True(_game.Host.Click("HowToPlayButton"));
        _game.Host.AdvanceTime(0.5f);
        Assert.True(_game.Host.IsActive("InfoDialog"));
        Assert.Contains("ROW, COLUMN OR DIAGONAL", _game.Host.TextOf("DialogMessage"));

        Assert.True(_game.Host.Click("DialogButton"));
        _game.Host.AdvanceTime(0.4f);
        Assert.False(_game.Host.IsActive("InfoDialog"));
    }

    /// <summary>
    /// ClickThrough returning true shows only that something took the click. The dialog staying
    /// closed is what proves that the menu button behind the panel did not get it.
    /// </summary>
    [Fact]
    public void The_open_menu_covers_the_buttons_behind_its_panel()
    {
        _game.Host.AdvanceTime(0.4f);
        _game.Host.Click("SinglePlayerButton");
        _game.Host.AdvanceTime(0.5f);

        // A real pointer click where the menu's button lies lands on the panel's scrim instead.
        Assert.True(_game.Host.ClickThrough("HowToPlayButton"));
        _game.Host.AdvanceTime(0.5f);
        Assert.False(_game.Host.IsActive("InfoDialog"));
    }

    /// <summary>
    /// The two steps bracket the one-second delay: at 0.9 s the dialog is still closed, and at 1.1
    /// s it is open with the text that was passed in.
    /// </summary>
    [Fact]
    public void A_delayed_information_dialog_appears_after_its_time()
    {
        _game.Host.AdvanceTime(0.4f);
        var handler = _game.Object("Canvas").GetComponent<SceneHandlers.MainSceneHandler>()!;
        _game.Run(() => handler.ShowInfoDialogWithDelay(1f, "LATER"));
        _game.Host.AdvanceTime(0.9f);
        Assert.False(_game.Host.IsActive("InfoDialog"));
        _game.Host.AdvanceTime(0.2f);
        Assert.True(_game.Host.IsActive("InfoDialog"));
        Assert.Equal("LATER", _game.Host.TextOf("DialogMessage"));
    }

    /// <summary>
    /// The first half presses Enter with no dialog open and the second half with one open. The
    /// scene check at the end makes sure that Enter closed the dialog without also setting off a
    /// scene change.
    /// </summary>
    [Fact]
    public void Enter_presses_the_open_information_dialog_button_and_nothing_while_it_is_closed()
    {
        _game.Host.AdvanceTime(0.4f);
        _game.Host.PressKey(Key.Enter);
        _game.Host.AdvanceTime(0.5f);
        Assert.False(_game.Host.IsActive("InfoDialog"));

        _game.Host.Click("HowToPlayButton");
        _game.Host.AdvanceTime(0.5f);
        _game.Host.PressKey(Key.Enter);
        _game.Host.AdvanceTime(0.4f);
        Assert.False(_game.Host.IsActive("InfoDialog"));
        Assert.Equal(SceneNames.MainScreen, _game.Engine.Scenes.ActiveSceneName);
    }
}
