using Minimax;

namespace Gridlark.Tests.Game;

public class UndoTests
{
    public static TheoryData<int, int[], int[], string> TwoPlayerUndo => new()
    {
        // board mode, clicks before the undo, cells still marked after it, sign to move next
        { 0, [], [], "X" },              // empty board: nothing happens
        { 0, [4], [], "X" },             // one mark: only that mark goes
        { 0, [0, 1], [], "X" },
        { 0, [0, 1, 2], [0], "O" },      // "O" was to move and pressed undo: "O" moves again
        { 1, [0, 1, 2, 3], [0, 1], "X" },
        { 2, [0, 1, 2, 3, 4], [0, 1, 2], "O" },
    };

    [Theory]
    [MemberData(nameof(TwoPlayerUndo))]
    public void Two_players_undo_takes_back_the_last_two_marks_and_the_side_follows_the_marks_left(
        int boardMode, int[] clicks, int[] remaining, string next)
    {
        using var game = GameScreen.Open(1, boardMode);
        game.Play(clicks);

        game.Undo();

        var drawn = game.Drawn;
        for (var p = 0; p < game.Cells; p++)
        {
            var shouldStay = remaining.Contains(p);
            Assert.Equal(shouldStay, drawn[p] != null);
            Assert.Equal(shouldStay, game.Model[p] != -1);
            Assert.Equal(!shouldStay, game.Clickable(p));
        }
        Assert.Equal(remaining.Length, game.Controller.MoveCount);
        Assert.Equal(remaining, game.Controller.Marks.Moves);
        // "X" to move exactly when the indicator shows the first player
        Assert.Equal(next == "X", game.Controller.IsMyTurn);
        Assert.Equal(next, game.Controller.GetPlayerSide());
        Assert.Equal(next == "X", game.MyTurnShown);

        var free = Enumerable.Range(0, game.Cells).First(p => !remaining.Contains(p) && !clicks.Contains(p));
        game.Play(free);
        Assert.Equal(next, game.Drawn[free]);
    }

    [Fact]
    public void Single_player_undo_on_the_users_turn_takes_back_both_marks()
    {
        using var game = GameScreen.Open(0, 0);
        game.Click(0);
        game.Advance(2.05f);
        Assert.Equal(1, game.CountOf("O"));

        game.Undo();

        Assert.All(game.Drawn, Assert.Null);
        Assert.Equal(0, game.Controller.MoveCount);
        Assert.True(game.Controller.IsMyTurn);
        Assert.True(game.MyTurnShown);
    }

    [Fact]
    public void Undo_while_the_computer_thinks_drops_its_move_and_the_next_move_is_answered_normally()
    {
        using var game = GameScreen.Open(0, 0);
        game.Click(0);
        game.Advance(2.05f);
        var computerFirst = Array.IndexOf(game.Drawn, "O");
        game.Click(8);
        game.Advance(1f);

        game.Undo(); // takes back 8 and the computer's mark

        Assert.Equal(new[] { 0 }, game.Controller.Marks.Moves);
        Assert.Null(game.Drawn[computerFirst]);
        Assert.True(game.MyTurnShown);
        game.Advance(1.5f); // the dropped move's time passes
        Assert.Equal(0, game.CountOf("O"));
        Assert.Equal(1, game.Controller.MoveCount);

        game.Click(8);
        game.Advance(1.95f);
        Assert.Equal(0, game.CountOf("O"));
        game.Advance(0.1f);
        Assert.Equal(1, game.CountOf("O"));
        Assert.True(game.Controller.IsMyTurn);
    }

    [Fact]
    public void A_second_undo_after_a_quick_new_move_still_drops_the_pending_answer()
    {
        using var game = GameScreen.Open(0, 0);
        game.Click(0);
        game.Advance(0.5f);
        game.Undo(); // the only mark: the board is empty
        game.Click(4);          // answered 2 s from now
        game.Advance(1.6f);     // the first, dropped answer's time has passed
        Assert.Equal(0, game.CountOf("O"));
        game.Undo(); // 4 goes before its answer comes
        game.Advance(1f);
        Assert.Equal(0, game.CountOf("O"));
        Assert.All(game.Drawn, Assert.Null);
        Assert.True(game.Controller.IsMyTurn);
    }

    [Fact]
    public void Undo_into_the_opening_makes_the_computer_random_again()
    {
        var randomCalls = 0;
        var searches = 0;
        using var game = GameScreen.Open(0, 1,
            random: _ => { randomCalls++; return 0; },
            search: (board, depth) => { searches++; return board.GetPossibleMoves()[^1]; });
        foreach (var p in new[] { 15, 14, 13 })
        {
            game.Click(p);
            game.Advance(2.05f);
        }
        Assert.Equal((2, 1), (randomCalls, searches));

        game.Undo(); // back to four marks
        Assert.Equal(4, game.Controller.MoveCount);
        game.Click(13);
        game.Advance(2.05f);
        Assert.Equal((2, 2), (randomCalls, searches)); // five marks: the search

        game.Undo();
        game.Undo(); // two marks left
        game.Click(13);
        game.Advance(2.05f);
        Assert.Equal((3, 2), (randomCalls, searches)); // three marks: random again
    }

    [Fact]
    public void Undo_after_a_win_changes_nothing()
    {
        using var game = GameScreen.Open(1, 0);
        game.Play(0, 3, 1, 4, 2);
        game.Undo();
        Assert.Equal(5, game.Drawn.Count(s => s != null));
        game.Advance(0.6f);
        Assert.Equal("X", game.ResultWinner);
        game.Undo(); // the result dialog is up and the marks list is empty
        Assert.Equal(5, game.Drawn.Count(s => s != null));
    }

    [Fact]
    public void The_undo_button_and_backspace_undo()
    {
        using var game = GameScreen.Open(1, 0);
        game.Play(0, 1);
        Assert.True(game.Host.Click("UndoButton"));
        Assert.All(game.Drawn, Assert.Null);
        game.Play(4, 5, 6);
        game.Host.PressKey(Gridlark.Engine.Key.Backspace);
        Assert.Equal(new[] { 4 }, game.Controller.Marks.Moves);
    }
}
