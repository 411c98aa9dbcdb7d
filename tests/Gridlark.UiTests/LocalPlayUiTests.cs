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

    private static readonly (int R, int G, int B) Amber = (0xFC, 0xA3, 0x11);
    private static readonly (int R, int G, int B) FreeCell = (0xEE, 0xF2, 0xF7);

    [UiFact]
    public void Single_player_three_by_three_is_played_to_the_result_and_escape_from_the_menu_exits_zero()
    {
        using var display = XvfbSession.Start();
        using var game = GameProcess.Start(Game, [$"--Backend:Port={GameProcess.FreePort()}"], display);
        game.WaitForWindow("Gridlark");
        // Every step waits for what the player would wait for: the thing to press showing, a line in the log.
        Assert.True(game.WaitForPixel(SinglePlayerX, SinglePlayerY, c => IsNear(c, Amber), Wait), "the menu never showed");
        game.Click(SinglePlayerX, SinglePlayerY);
        Assert.True(game.WaitForOutput(l => l.Contains("GameMode_SinglePlayer"), Wait), "the menu did not answer");
        // The button's face left of its label: the label's "×" sits on the button's centre once the chooser is open.
        Assert.True(game.WaitForPixel(Board3X - 150, Board3Y, c => IsNear(c, Amber), Wait), "the board chooser did not open");
        game.Click(Board3X, Board3Y);
        Assert.True(game.WaitForOutput(l => l.Contains("Scene loaded: GameScene"), Wait), "the game screen did not open");
        Assert.True(game.WaitForPixel(-CellPitch, CellPitch - 60, c => IsNear(c, FreeCell), Wait), "the board never showed");

        var marked = new HashSet<int>();
        var userMoves = 0;
        while (!game.Output.Any(l => l.Contains("Result: ")))
        {
            Assert.True(userMoves++ < 5, "the game should end within five moves of the user");
            var cell = Enumerable.Range(0, 9).First(p => !marked.Contains(p));
            game.Click((cell % 3 - 1) * CellPitch, (1 - cell / 3) * CellPitch);
            Assert.True(game.WaitForOutput(l => l.Contains($"Mark X at {cell}"), Wait), $"the click on cell {cell} was not taken");
            var marks = Marks(game).Count;
            // The computer answers two seconds later, unless the user's mark ended the game.
            Assert.True(game.WaitForOutput(_ => Marks(game).Count > marks || game.Output.Any(l => l.Contains("Result: ")), Wait),
                "neither an answer nor a result came");
            foreach (var (_, position) in Marks(game)) marked.Add(position);
            // A result follows a win within half a second; without one the board is the user's again.
            game.WaitForOutput(l => l.Contains("Result: "), TimeSpan.FromSeconds(1));
        }

        Assert.True(game.WaitForPixel(ResultCardX, ResultCardY, c => c == (255, 255, 255), Wait), "the result card did not open");
        var result = game.Output.Last(l => l.Contains("Result: "));
        Assert.True(result.Contains("THE WINNER IS O") || result.Contains("THE GAME IS DRAW") || result.Contains("THE WINNER IS X"), result);

        // Leave through the question, then quit from the menu.
        game.PressKey("Escape");
        Assert.True(game.WaitForPixel(LeaveButtonX, LeaveButtonY, c => IsNear(c, Amber), Wait), "the leave question did not open");
        game.Click(LeaveButtonX, LeaveButtonY);
        Assert.True(SpinWait.SpinUntil(() => game.Output.Count(l => l.Contains("Scene loaded: MainScreen")) >= 2, Wait),
            "the menu did not come back");
        // The pointer still rests where the leave button was, over the first menu button: look beside the second one's label.
        Assert.True(game.WaitForPixel(SinglePlayerX - 200, SinglePlayerY - 112, c => IsNear(c, Amber), Wait), "the menu never showed again");
        game.PressKey("Escape");
        Assert.Equal(0, game.WaitForExit(Wait));
        Assert.DoesNotContain(game.Errors, e => e.Contains("ERROR", StringComparison.Ordinal));
    }

    private static bool IsNear((int R, int G, int B) c, (int R, int G, int B) expected) =>
        Math.Abs(c.R - expected.R) + Math.Abs(c.G - expected.G) + Math.Abs(c.B - expected.B) < 40;

    private static List<(string Sign, int Position)> Marks(GameProcess game) =>
        game.Output.Select(l => MarkLine().Match(l)).Where(m => m.Success)
            .Select(m => (m.Groups[1].Value, int.Parse(m.Groups[2].Value))).ToList();
}
