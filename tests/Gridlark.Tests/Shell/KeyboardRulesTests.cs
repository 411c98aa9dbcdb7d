/*
 * Sends key presses to the real lobby, game and main menu scenes and checks which control or
 * dialog they act on. Each test brings up a screen through LobbyScreen, GameScreen or TestGame,
 * lets its animations run, presses keys on the headless host and waits again before it reads the
 * result. The active scene, the open dialogs and the requests recorded by the backend show where a
 * key ended up. The waits are part of the scenario, since a key pressed during an animation meets
 * a different state.
 */
using Gridlark.Backend;
using Gridlark.Engine;
using Gridlark.Shell;
using Gridlark.Tests.Accounts;
using Gridlark.Tests.Game;

namespace Gridlark.Tests.Shell;

/// <summary>The keyboard as a player meets it on the real screens: Enter and Space press the focused control, keys
/// never reach what an open dialog covers, Escape closes the topmost dialog before it acts as the back key.</summary>
public class KeyboardRulesTests
{
    /// <summary>
    /// Gives null when no button has the focus.
    /// </summary>
    private static string? Focused(HeadlessHost host) => host.Engine.Input.FocusedButton?.Name;

    [Fact]
    public void Enter_on_a_login_error_closes_the_error_instead_of_sending_the_login_again()
    {
        using var screen = new LobbyScreen();
        screen.Run(() => screen.User.ShowLoginPanel());
        screen.Wait(0.6f);
        // The reply has to be in place before Enter sends the login. Its DETAILS value
        // UNRECOGNISED is what the screen turns into the message asserted below.
        screen.Backend.Reply("authenticate", new DataObject().Set("error", true)
            .Set("errors", new DataObject().Set("DETAILS", "UNRECOGNISED")));
        var host = screen.Game.Host;
        host.Focus("EmailField");
        host.Type("ana@example.com");
        // Moves the focus from the email to the password field; the last assertion confirms it by
        // finding the typed text there.
        host.PressKey(Key.Tab);
        host.Type("secret");
        host.PressKey(Key.Enter);
        screen.Wait(0.6f);
        Assert.Equal("Wrong email or password!", screen.Shown);

        // The password field still has the focus behind the error: Enter and typing belong to the error now.
        host.Type("x");
        host.PressKey(Key.Enter);
        host.PressKey(Key.Enter);
        screen.Wait(0.6f);
        // The two presses above come without a wait between them, so the second arrives while the
        // error is still closing. One request in total and an unchanged password show that neither
        // the letter nor an Enter reached the form.
        Assert.Single(screen.Sent("authenticate"));
        Assert.Null(screen.Shown);
        Assert.Equal("secret", screen.FieldText("LoginPanel", "PasswordField"));
    }

    [Fact]
    public void Enter_on_the_focused_close_control_of_the_leave_question_keeps_the_game()
    {
        using var game = GameScreen.Open(1, 0);
        // Leaves an X in cell 4, which is read again at the end to show that the same game goes
        // on.
        game.Play(4);
        game.Host.PressKey(Key.Escape);
        game.Advance(0.6f);
        Assert.Equal("DO YOU WANT TO LEAVE THE CURRENT GAME?", game.Host.TextOf("DialogMessage"));
        game.Host.PressKey(Key.Up); // from nothing, Up reaches the last control: the close cross
        Assert.Equal("CloseButton", Focused(game.Host));

        game.Host.PressKey(Key.Enter);
        // Long enough for a change of scene to show, had Enter chosen to leave.
        game.Advance(1f);
        Assert.Equal("GameScene", game.Engine.Scenes.ActiveSceneName);
        Assert.False(game.Host.IsActive("InfoDialog"));
        Assert.Equal("X", game.Drawn[4]);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void The_focused_menu_button_of_the_result_card_leaves_instead_of_playing_again(Key key)
    {
        using var game = GameScreen.Open(1, 0);
        // The sides take turns, so the first gets cells 0, 1 and 2 and the other 3 and 4. The
        // fifth move completes a line and brings up the result card.
        game.Play(0, 3, 1, 4, 2);
        game.Advance(1.2f);
        Assert.True(game.ResultShown);
        // Nothing is focused when the card appears, so it takes two steps to reach the menu
        // button.
        game.Host.PressKey(Key.Right);
        game.Host.PressKey(Key.Right);
        Assert.Equal("MenuButton", Focused(game.Host));

        game.Host.PressKey(key);
        game.Advance(1f);
        Assert.Equal("MainScreen", game.Engine.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Enter_without_a_focused_control_still_answers_the_result_cards_main_button()
    {
        using var game = GameScreen.Open(1, 0);
        game.Play(0, 3, 1, 4, 2);
        game.Advance(1.2f);
        // No arrow key was pressed, so no control is focused and Enter falls to the card's main
        // button. That starts a new round, seen in a move count of 0 in the same scene.
        game.Host.PressKey(Key.Enter);
        game.Advance(0.5f);
        Assert.False(game.ResultShown);
        Assert.Equal(0, game.Controller.MoveCount);
        Assert.Equal("GameScene", game.Engine.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Escape_closes_the_board_chooser_first_and_only_then_closes_the_app()
    {
        using var game = new TestGame();
        game.Load(SceneNames.MainScreen);
        game.Host.AdvanceTime(0.4f);
        Assert.True(game.Host.Click("SinglePlayerButton"));
        game.Host.AdvanceTime(0.6f);

        game.Host.PressKey(Key.Escape);
        // Lets the chooser finish closing, so that the second Escape finds no dialog and acts as
        // the back key.
        game.Host.AdvanceTime(0.5f);
        Assert.False(game.Host.IsActive("SinglePlayerPanel"));
        Assert.False(game.Host.QuitRequested);

        game.Host.PressKey(Key.Escape);
        game.Host.Step();
        Assert.True(game.Host.QuitRequested);
    }

    [Fact]
    public void Escape_closes_the_lobbys_open_dialog_before_it_leaves_the_lobby()
    {
        using var screen = new LobbyScreen(signedIn: true);
        screen.Wait(0.4f);
        Assert.True(screen.Press("RewardsButton"));
        screen.Wait(0.6f);
        Assert.True(screen.IsOpen("RewardsDialog"));

        screen.Game.Host.PressKey(Key.Escape);
        screen.Wait(0.5f);
        Assert.False(screen.IsOpen("RewardsDialog"));
        // The same press must not also count as the back key, so the lobby is still active half a
        // second later.
        Assert.Equal(SceneNames.LobyScene, screen.Game.Engine.Scenes.ActiveSceneName);
    }
}
