/*
 * Plays whole games on the game screen and checks marks, turn indicators, win line, result dialog
 * and sounds as simulated time advances. In two-player games each click places the next mark,
 * while in single-player games a click is followed by the computer's answer about two seconds
 * later, taken from a scripted random source and search in most cases. A finished game goes
 * through a locked pause before the result appears, so the tests look both just before and just
 * after such delays. Cells are numbered row by row from 0, and X moves first.
 */
using System.Numerics;
using Minimax;

namespace Gridlark.Tests.Game;

public class TurnFlowTests
{
    /// <summary>
    /// The line codes follow from the clicks: in the second game X holds the main diagonal 0, 4, 8,
    /// in the third O holds the last column 3, 7, 11, 15 of the 4x4 board, and in the fourth X
    /// holds the diagonal 4, 8, 12, 16, 20 of the 5x5 board.
    /// </summary>
    public static TheoryData<int, int[], string, string, int> TwoPlayerGames => new()
    {
        // board mode, clicks (X first), "Title", "Winner", win-line code (-1: no line)
        { 0, [0, 3, 1, 4, 2], "THE WINNER IS", "X", 0 },
        { 0, [0, 1, 2, 3, 4, 6, 7, 5, 8], "THE WINNER IS", "X", 20 }, // the ninth mark wins: a win, not a draw
        { 1, [0, 3, 4, 7, 8, 11, 13, 15], "THE WINNER IS", "O", 13 },
        { 2, [4, 0, 8, 1, 12, 2, 16, 3, 20], "THE WINNER IS", "X", 25 },
    };

    [Theory]
    [MemberData(nameof(TwoPlayerGames))]
    public void Two_players_alternate_and_the_result_follows_the_pause(int boardMode, int[] clicks, string title, string winner, int lineCode)
    {
        using var game = GameScreen.Open(1, boardMode);
        Assert.Equal(new[] { 9, 16, 25 }[boardMode], game.Cells);
        for (var i = 0; i < clicks.Length; i++)
        {
            Assert.True(game.Click(clicks[i]));
            Assert.Equal(i % 2 == 0 ? "X" : "O", game.Drawn[clicks[i]]);
            // The model stores 1 for X and 0 for O, in step with the drawn sign.
            Assert.Equal(i % 2 == 0 ? 1 : 0, game.Model[clicks[i]]);
            // The last click ends the game, so there is no next turn to show. Before that, an even
            // index means X has just moved and the opponent is next.
            if (i < clicks.Length - 1)
            {
                Assert.Equal(i % 2 == 1, game.MyTurnShown);
                Assert.Equal(i % 2 == 0, game.OpponentTurnShown);
            }
        }

        Assert.True(game.WinLine.ActiveSelf);
        var place = Gridlark.Game.WinLinePlacement.For(lineCode, boardMode)!.Value;
        Assert.Equal(place.Position, game.WinLine.Transform.LocalPosition);
        Assert.Equal(place.Angle, game.WinLine.Transform.Rotation);

        // The two steps bracket the pause after a win: no result at 0.45 s, a result by 0.55 s.
        game.Advance(0.45f);
        Assert.False(game.ResultShown);
        game.Advance(0.1f);
        Assert.True(game.ResultShown);
        Assert.Equal(title, game.ResultTitle);
        Assert.Equal(winner, game.ResultWinner);
        // the board is locked under the dialog, the marks and the line stay
        Assert.All(Enumerable.Range(0, game.Cells), p => Assert.False(game.Clickable(p)));
        Assert.Equal(clicks.Length, game.Drawn.Count(s => s != null));
        Assert.True(game.WinLine.ActiveSelf);
    }

    [Fact]
    public void A_full_board_without_a_line_is_a_draw_after_a_short_pause()
    {
        using var game = GameScreen.Open(1, 0);
        game.Play(0, 1, 2, 4, 3, 5, 7, 6, 8); // X: 0 2 3 7 8, O: 1 4 5 6
        Assert.False(game.WinLine.ActiveSelf);
        // A draw has no line to show and its pause is shorter: the result comes between 0.15 s and
        // 0.25 s.
        game.Advance(0.15f);
        Assert.False(game.ResultShown);
        game.Advance(0.1f);
        Assert.True(game.ResultShown);
        Assert.Equal("THE GAME IS", game.ResultTitle);
        Assert.Equal("DRAW", game.ResultWinner);
    }

    [Fact]
    public void A_marked_cell_cannot_be_clicked_again_and_a_finished_game_takes_no_more_marks()
    {
        using var game = GameScreen.Open(1, 0);
        game.Play(0);
        Assert.False(game.Click(0));
        Assert.Equal("X", game.Drawn[0]);
        // The refused click did not use up O's turn.
        Assert.True(game.OpponentTurnShown);

        game.Play(3, 1, 4, 2); // X wins the top row
        // in the pause before the dialog the free cells are locked too
        Assert.False(game.Click(5));
        game.Advance(0.6f);
        Assert.Null(game.Drawn[5]);
        Assert.Equal("X", game.ResultWinner);
    }

    [Fact]
    public void Play_again_starts_with_X_and_a_second_win_shows_its_own_line()
    {
        using var game = GameScreen.Open(1, 0);
        game.Play(0, 3, 1, 4, 2); // top row: turned 90
        game.Advance(0.6f);
        Assert.Equal(90, game.WinLine.Transform.Rotation);

        Assert.True(game.Host.Click("RematchButton"));
        // The line is hidden and back at its rest position at once, before the dialog has had time
        // to close.
        Assert.False(game.WinLine.ActiveSelf);
        Assert.Equal(Gridlark.Game.WinLinePlacement.RestPosition, game.WinLine.Transform.LocalPosition);
        game.Advance(0.4f);
        Assert.False(game.Host.IsActive("DialogsPanel"));
        Assert.All(game.Drawn, Assert.Null);
        Assert.True(game.MyTurnShown);

        game.Play(0, 1, 4, 2, 8); // main diagonal: turned 45, not 135
        // The angle has to be set afresh for each win. Added to the 90 degrees left by the first
        // game, 45 would give 135.
        Assert.Equal(45, game.WinLine.Transform.Rotation);
        Assert.Equal(Vector2.Zero, game.WinLine.Transform.LocalPosition);
        Assert.Equal("X", game.Drawn[0]);
        game.Advance(0.6f);
        Assert.Equal("X", game.ResultWinner);
    }

    [Fact]
    public void Menu_on_the_result_card_returns_to_the_main_menu()
    {
        using var game = GameScreen.Open(1, 2);
        game.Play(0, 5, 1, 6, 2, 7, 3, 8, 4); // the top row of the 5x5 board
        game.Advance(0.6f);
        Assert.True(game.ResultShown);
        Assert.True(game.ClickIn("WinSingleMode", "MenuButton"));
        game.Advance(1f);
        Assert.Equal("MainScreen", game.Engine.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Keyboard_moves_a_visible_highlight_and_enter_or_space_marks()
    {
        using var game = GameScreen.Open(1, 1);
        var highlight = game.Host.Find("CellHighlight")!;
        Assert.False(highlight.ActiveSelf);

        game.Host.PressKey(Gridlark.Engine.Key.Right); // the first press shows the highlight near the centre
        Assert.True(highlight.ActiveSelf);
        // Cell 5 is row 1, column 1 of the 4x4 board. Down adds a row of four and Right adds one,
        // which gives 9 and then 10.
        Assert.Equal(5, game.Controller.HighlightedCell);
        game.Host.PressKey(Gridlark.Engine.Key.Down);
        game.Host.PressKey(Gridlark.Engine.Key.Right);
        Assert.Equal(10, game.Controller.HighlightedCell);
        Assert.True(Vector2.Distance(game.Host.Find("Cell10")!.Transform.WorldCentre, highlight.Transform.WorldCentre) < 0.01f);

        game.Host.PressKey(Gridlark.Engine.Key.Enter);
        Assert.Equal("X", game.Drawn[10]);
        game.Host.PressKey(Gridlark.Engine.Key.Right);
        game.Host.PressKey(Gridlark.Engine.Key.Space);
        Assert.Equal("O", game.Drawn[11]);

        // the highlight stops at the edges
        for (var i = 0; i < 5; i++) game.Host.PressKey(Gridlark.Engine.Key.Down);
        // From cell 11 the first Down reaches 15 in the bottom row, and the four further presses
        // leave it there.
        Assert.Equal(15, game.Controller.HighlightedCell);
    }

    /// <summary>
    /// The random source returns index 0 among the free cells. In the second game the computer
    /// therefore takes 1 and 2 at random and 3 by search, before X completes the first column with
    /// 12.
    /// </summary>
    public static TheoryData<int, int[], int[], string, int> SinglePlayerGames => new()
    {
        // board mode, the user's clicks, the cells the (scripted) search names, "Winner", random moves used
        { 0, [0, 1, 2], [3, 4], "X", 0 },
        { 1, [0, 4, 8, 12], [3], "X", 2 },       // the computer's first two moves are random (first free cell here)
        { 2, [5, 6, 7, 10, 11], [3, 4], "O", 3 }, // three random moves (0, 1, 2), then the search completes row 0
    };

    [Theory]
    [MemberData(nameof(SinglePlayerGames))]
    public void Single_player_the_computer_answers_two_seconds_later(int boardMode, int[] userClicks, int[] searched, string winner, int randomMoves)
    {
        var randomCalls = 0;
        // Holds the answers of the search in order. A search too many would find it empty and
        // throw, and one too few leaves an entry for the check at the end.
        var queue = new Queue<int>(searched);
        // Turns a cell number into row and column for Move: cell 4 is row 1, column 1 on the 3x3
        // board but row 0, column 4 on the 5x5 one.
        var side = boardMode + 3;
        using var game = GameScreen.Open(0, boardMode,
            random: _ => { randomCalls++; return 0; },
            search: (board, depth) => { var p = queue.Dequeue(); return new Move(p / side, p % side); });
        Assert.Equal("ME", game.Host.TextOf("CurrentUsername"));
        Assert.Equal("COMPUTER", game.Host.TextOf("OpponentName"));

        foreach (var click in userClicks)
        {
            if (game.ResultShown || game.Controller.MoveCount == game.Cells) break;
            var before = game.CountOf("O");
            Assert.True(game.Click(click));
            // The user's mark may win, and then no answer is due. The same check after the
            // computer's mark covers its own win.
            if (game.WinLine.ActiveSelf) break;
            Assert.True(game.OpponentTurnShown);
            // Brackets the thinking time: nothing new at 1.95 s, one more mark by 2.05 s.
            game.Advance(1.95f);
            Assert.Equal(before, game.CountOf("O"));
            game.Advance(0.1f);
            Assert.Equal(before + 1, game.CountOf("O"));
            if (game.WinLine.ActiveSelf) break;
            Assert.True(game.MyTurnShown);
        }
        game.Advance(0.6f);
        Assert.True(game.ResultShown);
        Assert.Equal(winner, game.ResultWinner);
        Assert.Equal(randomMoves, randomCalls);
        Assert.Empty(queue);
    }

    [Fact]
    public void A_click_while_the_computer_thinks_only_plays_the_move_sound()
    {
        using var game = GameScreen.Open(0, 0);
        game.Click(4);
        // Counted after the first mark, so the sum at the end covers both clicks below: together
        // they may add one sound, although neither places a mark.
        var sounds = game.Host.RecordingAudio.Played.Count;
        Assert.False(game.Click(4));
        Assert.True(game.Click(0)); // a free cell still takes the click
        Assert.Null(game.Drawn[0]);
        Assert.Equal(1, game.Controller.MoveCount);
        Assert.Equal(sounds + 1, game.Host.RecordingAudio.Played.Count);
    }

    [Fact]
    public void The_users_last_mark_filling_the_board_ends_in_a_draw_without_a_computer_move()
    {
        // X O X / X O O / O X _ : the user's mark on 8 fills the board without a line
        var script = new Queue<int>([1, 5, 4, 6]);
        using var game = GameScreen.Open(0, 0, search: (b, d) => { var p = script.Dequeue(); return new Move(p / 3, p % 3); });
        // The script answers 0 with 1, 2 with 5, 3 with 4 and 7 with 6, which leaves cell 8 as the
        // last free one.
        foreach (var click in new[] { 0, 2, 3, 7 })
        {
            game.Click(click);
            game.Advance(2.05f);
        }
        game.Click(8);
        // The full board ends the game, so no answer is pending. The wait that follows is longer
        // than the thinking time and would show a late move as a fifth O.
        Assert.False(game.Controller.WaitingForMove);
        game.Advance(2.5f);
        Assert.Equal("DRAW", game.ResultWinner);
        Assert.Equal(4, game.CountOf("O"));
    }

    [Fact]
    public void On_hard_three_by_three_the_real_computer_blocks_and_wins()
    {
        using var game = GameScreen.Open(0, 0, difficulty: 1);
        // Without an override the controller uses its own search, so this test covers the real
        // choice of moves.
        game.Controller.SearchOverride = null;
        // the user opens in a corner and then threatens the top row
        game.Click(0);
        game.Advance(2.05f);
        // There is a single O at this point, so the first index found is the computer's reply; -1
        // would mean it had not moved.
        var reply = Array.IndexOf(game.Drawn, "O");
        Assert.Equal(4, reply); // the only reply that does not lose
        game.Click(1);
        game.Advance(2.05f);
        Assert.Equal("O", game.Drawn[2]); // blocks the row
    }
}
