/*
 * Opens the game screen, reads the world bounds of named objects inside Host.Run, and compares
 * their edges afterwards. The cases cover the buttons under the board, the turn timer beside the
 * player cards, and the result card, which comes up after a game has been played to a win. Each
 * test opens its own GameScreen and disposes it at the end.
 */
using Gridlark.Game;

namespace Gridlark.Tests.Game;

public sealed class GameScreenLayoutTests
{
    [Theory]
    // game mode, buttons under the board
    [InlineData(GameModes.SinglePlayer, 2)]
    [InlineData(GameModes.TwoPlayers, 2)]
    [InlineData(GameModes.Online, 3)]
    public void The_buttons_under_the_board_stay_within_its_width(int gameMode, int count)
    {
        using var screen = GameScreen.Open(gameMode, 0);

        var (board, row) = screen.Host.Run(() =>
        {
            var boardBounds = screen.Host.Find("BoardPanel")!.Transform.WorldBounds;
            var buttons = screen.Host.Find("UndoPanel")!.Children.Where(c => c.ActiveInHierarchy)
                .Select(c => (c.Name, c.Transform.WorldBounds)).ToList();
            return (boardBounds, buttons);
        });

        Assert.Equal(count, row.Count);
        foreach (var (name, (min, max)) in row)
        {
            Assert.True(min.X >= board.Min.X && max.X <= board.Max.X, $"{name} spans {min.X}..{max.X}, the board {board.Min.X}..{board.Max.X}");
        }
    }

    [Theory]
    [InlineData("MyTurn")]
    [InlineData("OpponentTurn")]
    public void The_turn_timer_keeps_clear_of_the_player_cards(string card)
    {
        using var screen = GameScreen.Open(GameModes.Online, 0);

        var (timer, frame) = screen.Host.Run(() =>
            (screen.Host.Find("Seconds")!.Transform.WorldBounds, screen.Host.Find(card)!.Transform.WorldBounds));

        // Horizontal distance between the facing edges, whichever side of the timer the card is
        // on. Overlapping bounds give a negative gap, so they fail the check for 8 as well.
        var gap = frame.Min.X >= timer.Max.X ? frame.Min.X - timer.Max.X : timer.Min.X - frame.Max.X;
        Assert.True(gap >= 8, $"the timer is {gap} from {card}");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void The_result_card_lies_below_the_board_and_inside_the_screen(int boardMode)
    {
        using var screen = GameScreen.Open(GameModes.TwoPlayers, boardMode);
        var side = boardMode + 3;
        // X takes the top row while O fills the row below, cut off at X's last mark: 0, 3, 1, 4, 2
        // on the 3x3 board, nine clicks on the 5x5 one.
        screen.Play(Enumerable.Range(0, side).SelectMany(c => new[] { c, side + c }).Take(2 * side - 1).ToArray());
        screen.Host.AdvanceTime(2f);
        Assert.True(screen.ResultShown);

        var (board, card) = screen.Host.Run(() => (screen.Host.Find("BoardPanel")!.Transform.WorldBounds,
            Gridlark.Shell.Dialogs.FindBox(screen.Host.Find("WinSingleMode"))!.Transform.WorldBounds));

        Assert.True(board.Min.Y - card.Max.Y >= 8, $"the card reaches {card.Max.Y}, the board ends at {board.Min.Y}");
        Assert.True(card.Min.Y >= -640 + Gridlark.Scenes.Ui.Sizes.Padding, $"the card ends at {card.Min.Y}");
    }
}
