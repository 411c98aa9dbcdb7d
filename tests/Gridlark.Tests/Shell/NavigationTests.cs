/*
 * Checks how screens are opened and left: OnClickHandlers fades out and changes the scene, while
 * SceneHistoryManager keeps the list of visited screens that decides where a back step leads. The
 * tests start on the main menu, so the history begins with that single entry. Open and Back
 * perform one complete move, including the fade; tests that look inside a fade call the handler
 * directly and advance the clock in smaller steps. PreviousScreen is also tested on its own, with
 * plain arrays in place of a running game.
 */
using Gridlark.Engine;
using Gridlark.Scenes;
using Gridlark.Shell;

namespace Gridlark.Tests.Shell;

public sealed class NavigationTests : IDisposable
{
    private readonly TestGame _game = new();

    public NavigationTests()
    {
        // Stand-ins for the screens built elsewhere: each carries a navigation handler with a fader.
        foreach (var name in new[] { SceneNames.GameScene, SceneNames.LobyScene, SceneNames.LeaderboardScene, SceneNames.SettingsScene })
        {
            _game.Host.Register(name, _ => PlainScreen());
        }
        _game.Load(SceneNames.MainScreen);
    }

    public void Dispose() => _game.Dispose();

    private static void PlainScreen()
    {
        var root = Ui.Screen();
        var navigation = root.AddComponent<OnClickHandlers>();
        navigation.Fader = Ui.Fader(root);
    }

    private string Active => _game.Engine.Scenes.ActiveSceneName;

    /// <summary>
    /// Copies the list inside Run, so that a later move cannot change the entries an assertion is
    /// comparing.
    /// </summary>
    private IReadOnlyList<string> History => _game.Run(() => SceneHistoryManager.Instance!.History.ToArray());

    /// <summary>
    /// Looked up again on each use, because the handler belongs to the loaded screen and a scene
    /// change brings in another one.
    /// </summary>
    private OnClickHandlers Navigation => _game.Run(() => _game.Engine.Scenes.FindObjectOfType<OnClickHandlers>()!);

    /// <summary>
    /// Waits a little longer than the fade, so the new scene is active when this returns. Without
    /// the wait, Active would still name the old screen.
    /// </summary>
    private void Open(string scene)
    {
        _game.Run(() => Navigation.OpenScene(scene));
        _game.Host.AdvanceTime(Consts.SceneAnimationDuration + 0.1f);
    }

    private void Back()
    {
        _game.Host.PressKey(Key.Escape);
        _game.Host.AdvanceTime(Consts.SceneAnimationDuration + 0.1f);
    }

    /// <summary>
    /// If the last entry is the active screen, the step goes to the entry before it; otherwise it
    /// goes to the last entry itself. With MainScreen, LobyScene in the history, active LobyScene
    /// gives MainScreen, but active GameScene gives LobyScene. A lone entry that is active leads to
    /// itself, and an empty history gives null.
    /// </summary>
    public static TheoryData<string[], string?, string?> PreviousScreenCases => new()
    {
        // history, active screen, screen a back step loads
        { new[] { "MainScreen", "LobyScene", "LeaderboardScene" }, "LeaderboardScene", "LobyScene" },
        { new[] { "MainScreen", "LobyScene" }, "LobyScene", "MainScreen" },
        { new[] { "MainScreen" }, "MainScreen", "MainScreen" },
        { new[] { "MainScreen", "LobyScene" }, "GameScene", "LobyScene" },
        { Array.Empty<string>(), "MainScreen", null },
        { new[] { "MainScreen", "" }, "LobyScene", null },
        { new[] { "", "LobyScene" }, "LobyScene", null },
    };

    [Theory]
    [MemberData(nameof(PreviousScreenCases))]
    public void A_back_step_goes_to_the_last_entry_or_the_one_before_the_active_screen(string[] history, string? active, string? expected)
    {
        Assert.Equal(expected, SceneHistoryManager.PreviousScreen(history, active));
    }

    /// <summary>
    /// A back step also drops the screen being left. In the last row MainScreen, LobyScene,
    /// LeaderboardScene becomes MainScreen, LobyScene after one step. Opening the same screen twice
    /// records it twice, so the SettingsScene row needs two steps to reach the menu.
    /// </summary>
    public static TheoryData<string[], string[], string> WalkCases => new()
    {
        // screens opened from the main menu, back steps taken as scene names loaded in order, history at the end
        { new[] { "LobyScene", "LeaderboardScene" }, new[] { "LobyScene", "MainScreen" }, "MainScreen" },
        { new[] { "LobyScene" }, new[] { "MainScreen" }, "MainScreen" },
        { new[] { "SettingsScene", "SettingsScene" }, new[] { "SettingsScene", "MainScreen" }, "MainScreen" },
        { new[] { "LobyScene", "LeaderboardScene" }, new[] { "LobyScene" }, "MainScreen,LobyScene" },
    };

    [Theory]
    [MemberData(nameof(WalkCases))]
    public void Walking_back_along_the_history(string[] opened, string[] expectedScreens, string expectedHistory)
    {
        foreach (var scene in opened)
        {
            Open(scene);
            Assert.Equal(scene, Active);
        }
        Assert.Equal(new[] { "MainScreen" }.Concat(opened), History);

        foreach (var expected in expectedScreens)
        {
            Back();
            Assert.Equal(expected, Active);
        }
        Assert.Equal(expectedHistory, string.Join(",", History));
    }

    /// <summary>
    /// Calls the history manager directly, since the back key quits the game on this screen. The
    /// only entry is returned and must stay in the list, or later steps would have nowhere to go.
    /// </summary>
    [Fact]
    public void On_the_main_menu_back_reloads_it_when_asked_through_the_history()
    {
        var loaded = _game.Run(() => SceneHistoryManager.Instance!.GoToPreviousScreen());
        Assert.Equal(SceneNames.MainScreen, loaded);
        Assert.Equal(new[] { SceneNames.MainScreen }, History);
    }

    /// <summary>
    /// The history runs MainScreen, LobyScene, GameScene before the edit and only MainScreen after
    /// it. Opening the lobby then appends it once, so a single back step is enough. Removing a name
    /// that is not in the list changes nothing.
    /// </summary>
    [Fact]
    public void Leaving_a_game_for_the_lobby_edits_the_history_so_one_back_step_reaches_the_menu()
    {
        Open(SceneNames.LobyScene);
        Open(SceneNames.GameScene);
        _game.Run(() =>
        {
            var history = SceneHistoryManager.Instance!;
            history.RemoveSceneFromHistory(SceneNames.GameScene);
            history.RemoveSceneFromHistory(SceneNames.LobyScene);
            history.RemoveSceneFromHistory("NotThere");
        });
        Open(SceneNames.LobyScene);
        Assert.Equal(new[] { SceneNames.MainScreen, SceneNames.LobyScene }, History);

        Back();
        Assert.Equal(SceneNames.MainScreen, Active);
    }

    /// <summary>
    /// The history changes in the same call as the click, but the scene changes only when the fade
    /// ends. The checks fall 0.05 s before and 0.05 s after that moment.
    /// </summary>
    [Fact]
    public void Opening_a_screen_fades_out_first_and_records_it_at_once()
    {
        _game.Run(() => Navigation.OpenScene(SceneNames.LobyScene));
        Assert.Equal(new[] { SceneNames.MainScreen, SceneNames.LobyScene }, History);
        Assert.True(_game.Host.IsActive("Fader"));

        _game.Host.AdvanceTime(Consts.SceneAnimationDuration - 0.05f);
        Assert.Equal(SceneNames.MainScreen, Active);

        _game.Host.AdvanceTime(0.1f);
        Assert.Equal(SceneNames.LobyScene, Active);
    }

    /// <summary>
    /// The three calls run with no time passing between them, so the last two arrive while the
    /// first fade is under way. Both must be ignored: a second open would add a duplicate entry,
    /// and a back step would undo the move.
    /// </summary>
    [Fact]
    public void A_second_click_during_the_fade_does_not_open_the_screen_twice()
    {
        _game.Run(() =>
        {
            Navigation.OpenScene(SceneNames.LobyScene);
            Navigation.OpenScene(SceneNames.LobyScene);
            Navigation.OnBackPressed();
        });
        _game.Host.AdvanceTime(Consts.SceneAnimationDuration + 0.1f);
        Assert.Equal(SceneNames.LobyScene, Active);
        Assert.Equal(new[] { SceneNames.MainScreen, SceneNames.LobyScene }, History);
    }

    /// <summary>
    /// The name must be refused before anything is recorded, otherwise the history would hold a
    /// screen that a back step cannot load.
    /// </summary>
    [Fact]
    public void An_unknown_screen_name_is_refused_without_a_fade()
    {
        _game.Run(() => Navigation.OpenScene("NoSuchScene"));
        _game.Host.AdvanceTime(0.5f);
        Assert.Equal(SceneNames.MainScreen, Active);
        Assert.Equal(new[] { SceneNames.MainScreen }, History);
        Assert.False(_game.Host.IsActive("Fader"));
    }

    [Fact]
    public void The_game_screen_leaves_the_back_key_to_its_own_handler()
    {
        Open(SceneNames.GameScene);
        Back();
        Assert.Equal(SceneNames.GameScene, Active);
        Assert.False(_game.Host.QuitRequested);
    }

    /// <summary>
    /// The probe value is written to the preferences without an explicit save, so finding it in the
    /// file shows that quitting flushed them. The history is left as it was, because quitting is
    /// not a back step.
    /// </summary>
    [Fact]
    public void Back_on_the_main_menu_flushes_the_preferences_and_quits_with_success()
    {
        _game.Run(() => _game.Engine.Prefs.SetString("probe", "kept"));
        _game.Host.PressKey(Key.Escape);
        _game.Host.Step();

        Assert.True(_game.Host.QuitRequested);
        Assert.Equal(0, _game.Host.ExitCode);
        Assert.Equal(new[] { SceneNames.MainScreen }, History);
        Assert.Contains("kept", File.ReadAllText(_game.Engine.Prefs.FilePath));
    }

    [Fact]
    public void Screens_opened_after_a_delay_go_through_the_navigation_handler()
    {
        // The delay ends at 0.3 s, so nothing is recorded at 0.25 s. The second step reaches 0.75
        // s, which leaves about 0.45 s for the fade.
        _game.Run(() => Navigation.StartCoroutine(TTTUtils.OpenSceneAfterDelay(SceneNames.LobyScene, 0.3f)));
        _game.Host.AdvanceTime(0.25f);
        Assert.Equal(new[] { SceneNames.MainScreen }, History);
        _game.Host.AdvanceTime(0.5f);
        Assert.Equal(SceneNames.LobyScene, Active);
    }
}
