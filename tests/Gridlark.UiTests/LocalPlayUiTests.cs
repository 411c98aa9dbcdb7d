using System.Text.RegularExpressions;
using Gridlark.UiTests.Harness;

namespace Gridlark.UiTests;

/// <summary>A whole game against the computer in the real window, played with real clicks.</summary>
public sealed partial class LocalPlayUiTests
{
    private const string Game = "src/Gridlark";
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);

    // Layout points of the menu, the board chooser, the 3x3 cells, the result card and the leave question.
    private const float SinglePlayerX = 0, SinglePlayerY = -188;
    private const float Board3X = 0, Board3Y = 60;
    private const float CellPitch = 180;
    private const float ResultCardX = -300, ResultCardY = -310;
    private const float LeaveButtonX = 0, LeaveButtonY = -176;

    [GeneratedRegex(@"Mark ([XO]) at (\d+)")]
    private static partial Regex MarkLine();

    [UiFact]
    public void Single_player_three_by_three_is_played_to_the_result_and_escape_from_the_menu_exits_zero()
    {
        using var display = XvfbSession.Start();
        using var game = GameProcess.Start(Game, null, display);
        game.WaitForWindow("Gridlark");
        Thread.Sleep(700);

        Assert.True(ClickUntil(game, SinglePlayerX, SinglePlayerY, l => l.Contains("GameMode_SinglePlayer")), "the menu did not answer");
        Thread.Sleep(900); // the board chooser's opening animation
        Assert.True(ClickUntil(game, Board3X, Board3Y, l => l.Contains("Scene loaded: GameScene")), "the game screen did not open");
        Thread.Sleep(600); // the fade-in

        var marked = new HashSet<int>();
        var userMoves = 0;
        while (!game.Output.Any(l => l.Contains("Result: ")))
        {
            Assert.True(userMoves++ < 5, "the game should end within five moves of the user");
            var cell = Enumerable.Range(0, 9).First(p => !marked.Contains(p));
            Assert.True(ClickUntil(game, (cell % 3 - 1) * CellPitch, (1 - cell / 3) * CellPitch, l => l.Contains($"Mark X at {cell}")),
                $"the click on cell {cell} was not taken");
            var marks = Marks(game).Count;
            // The computer answers two seconds later, unless the user's mark ended the game.
            Assert.True(game.WaitForOutput(_ => Marks(game).Count > marks || game.Output.Any(l => l.Contains("Result: ")), Wait),
                "neither an answer nor a result came");
            foreach (var (_, position) in Marks(game)) marked.Add(position);
            Thread.Sleep(800); // a result follows a win within half a second
        }

        Thread.Sleep(900); // the result card's opening animation
        var shot = game.Screenshot(Path.Combine(Path.GetTempPath(), $"gridlark-local-result-{Guid.NewGuid():N}.png"));
        try
        {
            var (x, y) = game.ToWindowPixel(ResultCardX, ResultCardY);
            Assert.Equal((255, 255, 255), ScreenshotImage.PixelAt(shot, x, y));
            Assert.True(ScreenshotImage.UniqueColours(shot) > 100, "the result screen looks blank");
        }
        finally
        {
            File.Delete(shot);
        }
        var result = game.Output.Last(l => l.Contains("Result: "));
        Assert.True(result.Contains("THE WINNER IS O") || result.Contains("THE GAME IS DRAW") || result.Contains("THE WINNER IS X"), result);

        // Leave through the question, then quit from the menu.
        game.PressKey("Escape");
        Thread.Sleep(700);
        Assert.True(ClickUntil(game, LeaveButtonX, LeaveButtonY, l => l.Contains("Scene loaded: MainScreen")), "leaving did not work");
        Assert.True(SpinWait.SpinUntil(() => game.Output.Count(l => l.Contains("Scene loaded: MainScreen")) >= 2, Wait),
            "the menu did not come back");
        Thread.Sleep(600);
        game.PressKey("Escape");
        Assert.Equal(0, game.WaitForExit(Wait));
        Assert.DoesNotContain(game.Errors, e => e.Contains("ERROR", StringComparison.Ordinal));
    }

    // A busy machine can drop a click that lands while a frame is late; clicking again is what a player would do.
    private static bool ClickUntil(GameProcess game, float x, float y, Func<string, bool> seen)
    {
        for (var attempt = 0; attempt < 3; attempt++)
        {
            game.Click(x, y);
            if (game.WaitForOutput(seen, TimeSpan.FromSeconds(5))) return true;
        }
        return false;
    }

    private static List<(string Sign, int Position)> Marks(GameProcess game) =>
        game.Output.Select(l => MarkLine().Match(l)).Where(m => m.Success)
            .Select(m => (m.Groups[1].Value, int.Parse(m.Groups[2].Value))).ToList();
}
