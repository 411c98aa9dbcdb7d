/*
 * Covers how achievements are earned, stored and shown. The lobby tests drive an
 * AchievementsManager against a scripted backend: they call CheckGameEndTime with a duration and
 * read the events sent, or script the account and achievement lists and read the panel's rows. A
 * preference key per achievement, kept on the device, is what stops a second award. The second
 * class plays a real two-player game to show that the game screen reports its wins to the same
 * kind of manager.
 */
using Gridlark.Backend;
using Gridlark.Engine;
using Gridlark.Lobby;
using Gridlark.Tests.Accounts;
using SceneHandlers;

namespace Gridlark.Tests.Lobby;

public sealed class AchievementsTests
{
    private static AchievementsManager Manager(LobbyScreen screen) =>
        screen.Game.Run(() => screen.Game.Engine.Scenes.FindObjectOfType<AchievementsManager>()!);

    /// <summary>
    /// Keeps the titles in the order they were sent. An event without a title stays in the list as
    /// null, so it would fail a comparison instead of vanishing.
    /// </summary>
    private static List<string?> Awarded(LobbyScreen screen) =>
        screen.Backend.Events("addAchievement").Select(r => r.Attributes?.GetString("title")).ToList();

    /// <summary>
    /// The two limits treat their edge differently: exactly 10 seconds still earns fastHands, while
    /// exactly 120 earns nothing and masterPlan starts just above it. fastHands ignores the online
    /// flag, but masterPlan needs it, as the offline 200 second row shows.
    /// </summary>
    [Theory]
    // seconds, online, event sent
    [InlineData(10f, false, "fastHands")]
    [InlineData(10.01f, false, null)]
    [InlineData(9f, true, "fastHands")]
    [InlineData(120f, true, null)]
    [InlineData(120.01f, true, "masterPlan")]
    [InlineData(200f, false, null)]
    public void A_won_game_earns_by_its_duration_once_per_device(float seconds, bool online, string? title)
    {
        using var screen = new LobbyScreen(signedIn: true);
        var manager = Manager(screen);
        screen.Run(() => manager.CheckGameEndTime(seconds, online));
        screen.Frames();
        Assert.Equal(title is null ? [] : [title], Awarded(screen));
        // With no title expected the check falls back to the fastHands key, which must then be
        // absent.
        var key = title == "masterPlan" ? AchievementsManager.MasterPlan : AchievementsManager.FastHands;
        Assert.Equal(title is not null, screen.Prefs.HasKey(key));

        // Again, even for another account on this device: nothing more is sent.
        screen.Prefs.SetString(Gridlark.Shell.Consts.UserId, "someone-else");
        screen.Run(() => manager.CheckGameEndTime(seconds, online));
        screen.Frames();
        // Awarded reads all events since the screen was made, so 1 means the first award and no
        // second one.
        Assert.Equal(title is null ? 0 : 1, Awarded(screen).Count);
    }

    [Fact]
    public void A_refused_award_is_not_sent_again()
    {
        using var screen = new LobbyScreen(signedIn: true);
        // The refusal has to be scripted before the award is sent, because the event is answered
        // from this reply.
        screen.Backend.Reply("logEvent", new DataObject().Set("error", true).Set("errors", new DataObject().Set("eventKey", "REFUSED")));
        var manager = Manager(screen);
        screen.Run(() => manager.CheckGameEndTime(3f, isOnline: false));
        screen.Frames();
        // The logged response shows that the refusal has come back, so the next call is a true
        // second try and not one made while the first is still under way.
        Assert.True(screen.Game.LogHas("RES: "));
        screen.Run(() => manager.CheckGameEndTime(3f, isOnline: false));
        Assert.Single(Awarded(screen));
        // The mark stays set although the server said no, and that mark is what holds back the
        // second event.
        Assert.Equal(1, screen.Prefs.GetInt(AchievementsManager.FastHands, 0));
    }

    private static DataObject Achievement(string code, string name) =>
        new DataObject().Set("shortCode", code).Set("name", name).Set("description", name + " described");

    /// <summary>
    /// Scripts both answers the panel is built from: accountDetails names the earned codes,
    /// listAchievements gives all three entries. They are set in the before hook so that the
    /// lobby's own first load already finds them.
    /// </summary>
    private static LobbyScreen WithAchievements(string[] earned) => new(signedIn: true, before: s =>
    {
        s.Backend.Reply("accountDetails", new DataObject().Set("achievements", earned));
        s.Backend.Reply("listAchievements", new DataObject().Set("achievements",
            new[] { Achievement("fastHands", "Fast hands"), Achievement("masterPlan", "Master plan"), Achievement("firstWin", "First win") }));
    });

    [Fact]
    public void The_panel_shows_every_achievement_with_the_earned_ones_standing_out()
    {
        using var screen = WithAchievements(["masterPlan"]);
        // Pressing twice checks that the second press neither closes the panel nor adds the rows
        // again; three titles are expected below, not six.
        screen.Press("AchievementsButton");
        screen.Press("AchievementsButton");
        screen.Frames();
        Assert.True(screen.IsOpen("AchievementsPanel"));
        var rows = screen.Game.Object("AchievementsContent").Children.ToList();
        Assert.Equal(["Fast hands", "Master plan", "First win"], rows.Select(r => r.FindDeep("Title")!.GetComponent<Text>()!.Value));
        Assert.Equal("Master plan described", rows[1].FindDeep("Description")!.GetComponent<Text>()!.Value);
        // Locked entries are dimmed to an alpha of 0.4 and earned ones stay at 1. Title,
        // description and row image must agree, so a change to the dimming has to reach all three.
        Assert.Equal([0.4f, 1f, 0.4f], rows.Select(r => r.FindDeep("Title")!.GetComponent<Text>()!.Color.A));
        Assert.Equal([0.4f, 1f, 0.4f], rows.Select(r => r.FindDeep("Description")!.GetComponent<Text>()!.Color.A));
        Assert.Equal([0.4f, 1f, 0.4f], rows.Select(r => r.GetComponent<Image>()!.Color.A));
        Assert.Equal([false, true, false], rows.Select(r => r.FindDeep("Earned")!.ActiveSelf));

        screen.Run(() => Manager(screen).ShowOrHideAchievementsPanel(false));
        // The panel needs a moment to close, so its state is read only after this wait.
        screen.Wait(0.4f);
        Assert.False(screen.IsOpen("AchievementsPanel"));
    }

    // WCAG contrast of a colour drawn over an opaque one.
    private static Color Over(Color top, Color below) => new(
        top.R * top.A + below.R * (1 - top.A), top.G * top.A + below.G * (1 - top.A), top.B * top.A + below.B * (1 - top.A));

    /// <summary>
    /// Ignores alpha, so a translucent colour must first go through Over. White gives 1 and black
    /// gives 0.
    /// </summary>
    private static double Luminance(Color c)
    {
        static double Channel(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);
    }

    /// <summary>
    /// The lighter colour always goes on top of the fraction, so the order of the arguments does
    /// not matter. Equal colours give 1, and black on white gives 1.05 / 0.05 = 21.
    /// </summary>
    private static double Contrast(Color a, Color b)
    {
        var (la, lb) = (Luminance(a), Luminance(b));
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    [Theory]
    // row, whether it is earned, the least contrast of its description against the row as drawn on the white panel
    [InlineData(0, false, 2.2)]
    [InlineData(1, true, 7.0)]
    public void A_description_stays_readable_on_its_row_earned_or_locked(int index, bool earned, double least)
    {
        using var screen = WithAchievements(["masterPlan"]);
        screen.Press("AchievementsButton");
        screen.Frames();
        var row = screen.Game.Object("AchievementsContent").Children.ToList()[index];
        // The row is translucent itself, so it is flattened onto the white panel first and the
        // text is then flattened onto that result. A channel of 0 at alpha 0.4 over white becomes
        // 0.6, which is why a locked row has less contrast and a lower bound.
        var rowFace = Over(row.GetComponent<Image>()!.Color, Color.White);
        var description = row.FindDeep("Description")!.GetComponent<Text>()!.Color;

        Assert.Equal(earned, row.FindDeep("Earned")!.ActiveSelf);
        Assert.True(Contrast(Over(description, rowFace), rowFace) >= least,
            $"contrast {Contrast(Over(description, rowFace), rowFace):0.00} below {least}");
    }

    [Fact]
    public void Loading_twice_lists_each_achievement_once_and_a_failed_load_keeps_the_last_one()
    {
        using var screen = WithAchievements([]);
        var manager = Manager(screen);
        // The lobby was opened signed in, so this load comes on top of its own; the count would be
        // 6 if entries were appended.
        screen.Run(manager.GetAchievements);
        screen.Frames();
        Assert.Equal(3, manager.Achievements.Count);

        // Just the account request fails now, while listAchievements would still answer. The
        // earlier list must survive that half failure.
        screen.Backend.Reply("accountDetails", new DataObject().Set("error", true).Set("errors", new DataObject().Set("authentication", "NO")));
        screen.Run(manager.GetAchievements);
        screen.Frames();
        Assert.Equal(3, manager.Achievements.Count);
        Assert.All(manager.Achievements, a => Assert.False(a.IsMine));
    }

    [Fact]
    public void A_signed_out_lobby_loads_nothing_and_asks_to_sign_in_for_the_panel()
    {
        using var screen = new LobbyScreen(signedIn: false);
        Assert.Empty(screen.Sent("accountDetails"));
        screen.Press("AchievementsButton");
        Assert.False(screen.IsOpen("AchievementsPanel"));
        Assert.True(screen.IsOpen("UserNotLoggedInDialog"));
    }
}

/// <summary>The game screen reports its won games to its own achievements manager.</summary>
public sealed class GameScreenAchievementTests
{
    /// <summary>
    /// The modes are set before the scene is loaded so that the controller starts with them; board
    /// mode 0 is the 3x3 board. The caller owns the returned game and has to dispose it.
    /// </summary>
    private static (TestGame Game, GameController Controller) TwoPlayerGame()
    {
        var game = new TestGame();
        game.Backend.Reply("logEvent", new DataObject());
        game.Run(() =>
        {
            var match = Gridlark.Online.GameSparksManager.GetInstance();
            match.SetGameMode(1);
            match.SetBoardMode(0);
        });
        game.Load(Gridlark.Shell.SceneNames.GameScene);
        return (game, game.Run(() => game.Engine.Scenes.FindObjectOfType<GameController>()!));
    }

    /// <summary>
    /// Turns alternate, so cells 0, 1 and 2 go to the first player and 3 and 4 to the second, and
    /// the fifth turn completes the top row. The steps after each turn let the game process it
    /// before the next one.
    /// </summary>
    private static void CrossWinsTopRow(TestGame game, GameController controller)
    {
        foreach (var cell in new[] { 0, 3, 1, 4, 2 })
        {
            game.Run(() => controller.EndTurn(cell));
            game.Host.Steps(2);
        }
    }

    [Theory]
    [InlineData(0f, 1)]
    [InlineData(11f, 0)]
    public void A_quick_local_win_earns_fast_hands(float thinking, int events)
    {
        var (game, controller) = TwoPlayerGame();
        // A deconstructed tuple cannot be declared with using, so this extra variable is what
        // disposes the game at the end of the test.
        using var _ = game;
        // The time passes before the first move, so thinking counts towards the duration: 11
        // seconds is over the limit of 10 and earns nothing.
        game.Host.AdvanceTime(thinking);
        CrossWinsTopRow(game, controller);
        Assert.Equal(events, game.Backend.Events("addAchievement").Count());
        if (events > 0)
        {
            Assert.Equal("fastHands", game.Backend.Events("addAchievement").Single().Attributes!.GetString("title"));
        }
    }
}
