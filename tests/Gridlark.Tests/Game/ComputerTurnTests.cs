/*
 * Plays against the computer through the real game screen on the headless host, where a click
 * marks the player's cell and the answer comes only as the clock advances. Most tests therefore
 * alternate Click and Advance; 2.05 seconds is enough for one answer. The random source and the
 * search are replaced through GameScreen.Open or the controller's overrides, which shows which of
 * them chose a move. The remaining tests press Escape during a game or over a result and check
 * what the leave question does to either.
 */
using Gridlark.Engine;
using Minimax;

namespace Gridlark.Tests.Game;

public class ComputerTurnTests
{
    [Theory]
    // board mode, stored difficulty (null: absent), depth the search gets, difficulty shown
    [InlineData(0, null, 5, "EASY")]
    [InlineData(0, 0, 5, "EASY")]
    [InlineData(0, 1, 10, "HARD")]
    [InlineData(0, 7, 5, "EASY")]
    [InlineData(1, 1, 5, "HARD")]
    [InlineData(1, 0, 3, "EASY")]
    [InlineData(1, -3, 3, "EASY")]
    [InlineData(2, 1, 4, "HARD")]
    [InlineData(2, 0, 2, "EASY")]
    [InlineData(2, 2, 2, "EASY")]
    public void Depth_by_board_and_difficulty_and_unknown_values_play_as_easy(int boardMode, int? difficulty, int depth, string shown)
    {
        var depths = new List<int>();
        // Without a random argument the computer's opening takes the first free cell, and this
        // search does the same.
        using var game = GameScreen.Open(0, boardMode, difficulty,
            search: (board, maxDepth) => { depths.Add(maxDepth); return board.GetPossibleMoves()[0]; });
        Assert.EndsWith(shown, game.Host.TextOf("ModeSubtitle"));

        // The loop runs one round more than this number, so exactly one answer comes from the
        // search and one depth is recorded.
        var opening = new[] { 0, 2, 3 }[boardMode]; // random computer moves before the first search
        for (var i = 0; i <= opening; i++)
        {
            // The player fills the board from the end while the computer fills it from the start,
            // so neither takes the other's cell.
            var last = Array.FindLastIndex(game.Drawn, s => s == null);
            game.Click(last);
            game.Advance(2.05f);
        }
        Assert.Equal(new[] { depth }, depths);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    public void The_first_searched_move_follows_the_random_opening(int boardMode, int randomMoves)
    {
        var events = new List<string>();
        // A fixed seed keeps the opening the same in each run.
        var random = new Random(7);
        using var game = GameScreen.Open(0, boardMode, difficulty: 1,
            random: limit => { events.Add("random"); return random.Next(limit); });
        var real = new MiniMax();
        real.SetMaximizingPlayer(0);
        real.SetMinimizingPlayer(1);
        // Set after Open, which assigns its own search argument (null here) to this property, and
        // before the first click, so no answer is missed.
        game.Controller.SearchOverride = (board, depth) =>
        {
            events.Add("search");
            return real.Minimax(board, new Move(), 0, depth, 0);
        };

        for (var i = 0; i <= randomMoves; i++)
        {
            var last = Array.FindLastIndex(game.Drawn, s => s == null);
            game.Click(last);
            game.Advance(2.05f);
        }
        Assert.Equal(Enumerable.Repeat("random", randomMoves).Append("search"), events);
        // Each round adds a player's mark and an answer: with 3 random moves, 4 rounds leave 8
        // marks. This also proves that the clicks landed, as their results are not checked above.
        Assert.Equal(2 * (randomMoves + 1), game.Controller.MoveCount);
    }

    [Fact]
    public void Back_key_while_the_computer_thinks_asks_to_leave_and_the_game_goes_on()
    {
        using var game = GameScreen.Open(0, 0);
        game.Click(0);
        game.Advance(0.5f);

        game.Host.PressKey(Key.Escape);
        Assert.True(game.Host.IsActive("InfoDialog"));
        Assert.Equal("DO YOU WANT TO LEAVE THE CURRENT GAME?", game.Host.TextOf("DialogMessage"));
        Assert.Equal("LEAVE GAME", game.Host.TextOf("DialogButton"));

        // Makes 2.1 seconds since the click, so the open question does not stop the computer's
        // clock.
        game.Advance(1.6f); // the computer still answers
        Assert.Equal(1, game.CountOf("O"));

        game.Host.PressKey(Key.Escape); // Escape again takes the question back
        game.Advance(0.35f);
        Assert.False(game.Host.IsActive("DialogsPanel"));
        Assert.True(game.Controller.IsMyTurn);
        Assert.Equal("GameScene", game.Engine.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Leaving_through_the_confirmation_returns_to_the_menu_and_drops_the_pending_move()
    {
        using var game = GameScreen.Open(0, 0);
        game.Click(4);
        game.Host.PressKey(Key.Escape);
        Assert.True(game.Host.Click("DialogButton"));
        game.Advance(1f);
        Assert.Equal("MainScreen", game.Engine.Scenes.ActiveSceneName);
        // Three seconds after the click the answer would be due; it must not disturb the menu.
        game.Advance(2f);
        Assert.Equal("MainScreen", game.Engine.Scenes.ActiveSceneName);
    }

    [Fact]
    public void The_leave_question_over_a_result_gives_the_result_back_when_declined()
    {
        using var game = GameScreen.Open(1, 0);
        // The players alternate, so the first gets 0, 1 and 2, the top row, and wins with the
        // fifth mark.
        game.Play(0, 3, 1, 4, 2);
        game.Advance(0.6f);
        Assert.True(game.ResultShown);

        game.Host.PressKey(Key.Escape);
        Assert.False(game.ResultShown);
        Assert.True(game.Host.IsActive("InfoDialog"));
        Assert.True(game.ClickIn("InfoDialog", "CloseButton"));
        game.Advance(0.6f);
        Assert.True(game.ResultShown);
        Assert.False(game.Host.IsActive("InfoDialog"));
        // The result that came back must still work: a rematch clears the board.
        Assert.True(game.Host.Click("RematchButton"));
        game.Advance(0.4f);
        Assert.All(game.Drawn, Assert.Null);
    }
}
