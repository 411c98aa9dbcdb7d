using Gridlark.Backend;
using Gridlark.Engine;
using Gridlark.Online;
using Gridlark.Shell;
using static Gridlark.Tests.Online.ChallengeScreen;

namespace Gridlark.Tests.Shell;

/// <summary>A direct challenge that reaches the player on the main menu, or on a screen that cannot offer it.</summary>
public sealed class MainMenuChallengeTests : IDisposable
{
    private const string Elsewhere = "Elsewhere";
    private readonly TestGame _game = new();

    public MainMenuChallengeTests()
    {
        // Takes the place of the real game scene, so the test can check that it was opened without
        // running a match.
        _game.Host.Register(SceneNames.GameScene, _ => new GameObject("Game stand-in"));
        _game.Host.Register(Elsewhere, _ => new GameObject("A screen without challenges"));
        // Stored before the menu is loaded, so that the player is already known there. It is the
        // same id that Started later names as next to move.
        _game.Run(() => _game.Engine.Prefs.SetString(Consts.UserId, Me));
        // Success is the default answer; a test that needs a refusal calls Reply again before the
        // player answers.
        _game.Backend.Reply("acceptChallenge", new DataObject().Set("error", false));
        _game.Backend.Reply("declineChallenge", new DataObject().Set("error", false));
        _game.Load(SceneNames.MainScreen);
        _game.Host.AdvanceTime(0.4f);
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Pushes a challenge whose player id is made from the name, such as "p-Kite" for "Kite", then
    /// waits a little longer than the opening animation. The same time passes when the challenge
    /// only joins the queue.
    /// </summary>
    private void Issue(string id, string name)
    {
        _game.Run(() => _game.Backend.Push<ChallengeIssuedMessage>(Message(Record(id, Player("p-" + name, name)))));
        _game.Host.AdvanceTime(Consts.DialogOpenAnimationDuration + 0.05f);
    }

    /// <summary>
    /// Searches inside the challenge dialog, since other dialogs have a button named CloseButton
    /// too. A missing button gives false instead of an exception, so a test has to assert the
    /// result where the press matters.
    /// </summary>
    private bool Press(string button) => _game.Run(() =>
        _game.Object("ChallengeDialog").FindDeep(button)?.GetComponent<Button>()?.Press() ?? false);

    [Fact]
    public void A_challenge_on_the_main_menu_is_offered_at_once_and_accepting_it_leads_to_the_match()
    {
        Issue("c-1", "Kite");
        Assert.True(_game.Host.IsActive("ChallengeDialog"));
        Assert.Equal("Kite\nCHALLENGES YOU TO A GAME", _game.Host.TextOf("ChallengeMessage"));

        Assert.True(Press("AcceptButton"));
        Press("AcceptButton"); // a second press while it shrinks away
        _game.Host.AdvanceTime(Consts.DialogCloseAnimationDuration + 0.05f);
        Assert.False(_game.Host.IsActive("ChallengeDialog"));
        // Fails if the second press sent another request, and otherwise returns the only one for
        // the check of its id.
        var accept = Assert.Single(_game.Backend.SentOf("acceptChallenge"));
        Assert.Equal("c-1", accept.Body.GetString("challengeInstanceId"));

        // The server starts the match: the game screen opens in the online mode with the match's board.
        _game.Run(() => _game.Backend.Push<ChallengeStartedMessage>(Started("c-1", next: Me, boardMode: 2)));
        _game.Host.Step();
        Assert.Equal(SceneNames.GameScene, _game.Engine.Scenes.ActiveSceneName);
        var match = _game.Run(GameSparksManager.GetInstance);
        // The board mode is the 2 passed to Started, and the id is that of the accepted challenge.
        Assert.Equal((2, 2, "c-1"), (match.GetGameMode(), match.GetBoardMode(), match.GetCurrentChallengeId()));
    }

    [Theory]
    [InlineData("DeclineButton")]
    [InlineData("CloseButton")]
    public void Declining_answers_the_challenger_and_offers_the_next_one_waiting(string button)
    {
        Issue("c-1", "Kite");
        Issue("c-2", "Rook");
        // The second challenge arrived while the first was open and must not overwrite its text.
        Assert.Equal("Kite\nCHALLENGES YOU TO A GAME", _game.Host.TextOf("ChallengeMessage"));

        Assert.True(Press(button));
        // The first dialog has to shrink away before the next one grows, so both durations are
        // waited for, with 0.1 s to spare.
        _game.Host.AdvanceTime(Consts.DialogCloseAnimationDuration + Consts.DialogOpenAnimationDuration + 0.1f);
        // Closing with the cross counts as declining, and "c-2" must not be answered along with
        // "c-1".
        Assert.Equal(["c-1"], _game.Backend.SentOf("declineChallenge").Select(r => r.Body.GetString("challengeInstanceId")));
        Assert.True(_game.Host.IsActive("ChallengeDialog"));
        Assert.Equal("Rook\nCHALLENGES YOU TO A GAME", _game.Host.TextOf("ChallengeMessage"));
    }

    [Fact]
    public void A_challenge_no_longer_open_is_reported_when_accepted()
    {
        // Replaces the success reply set in the constructor. The refusal only becomes known after
        // Accept is pressed, so the challenge dialog closes first and the information dialog opens
        // after it.
        _game.Backend.Reply("acceptChallenge", new DataObject().Set("error", true)
            .Set("errors", new DataObject().Set("challengeInstanceId", "NOT_ISSUED")));
        Issue("c-1", "Kite");
        Press("AcceptButton");
        _game.Host.AdvanceTime(Consts.DialogCloseAnimationDuration + Consts.DialogOpenAnimationDuration + 0.1f);
        Assert.True(_game.Host.IsActive("InfoDialog"));
        Assert.Equal(ChallengeManager.NotAvailableMessage, _game.Host.TextOf("DialogMessage"));
    }

    [Fact]
    public void A_challenge_that_arrives_on_a_screen_without_challenges_is_offered_back_on_the_main_menu()
    {
        _game.Load(Elsewhere);
        Issue("c-7", "Zed");
        // This screen has no challenge dialog, so the challenge has to be kept without being
        // answered on the player's behalf.
        Assert.Empty(_game.Backend.SentOf("acceptChallenge"));

        _game.Load(SceneNames.MainScreen);
        _game.Host.AdvanceTime(Consts.DialogOpenAnimationDuration + 0.05f);
        Assert.True(_game.Host.IsActive("ChallengeDialog"));
        Assert.Equal("Zed\nCHALLENGES YOU TO A GAME", _game.Host.TextOf("ChallengeMessage"));

        // Offered once: the next visit of the menu does not ask again.
        _game.Load(Elsewhere);
        _game.Load(SceneNames.MainScreen);
        _game.Host.AdvanceTime(Consts.DialogOpenAnimationDuration + 0.05f);
        // Being shown is enough to use up the kept challenge, even though the player left without
        // answering it.
        Assert.False(_game.Host.IsActive("ChallengeDialog"));
    }

    [Fact]
    public void The_main_menu_leaves_the_script_messages_to_its_own_handler()
    {
        _game.Run(() => _game.Backend.Push<ScriptMessage>(new DataObject().Set("extCode", "announcement").Set("notification", true)
            .Set("data", new DataObject().Set("title", "T").Set("body", "B"))));
        // The title and body joined by a line break are the form of an announcement, so the text
        // shows that the message reached the menu's own handling although challenge messages are
        // listened for as well.
        _game.Host.AdvanceTime(Consts.DialogOpenAnimationDuration + 0.05f);
        Assert.Equal("T\nB", _game.Host.TextOf("DialogMessage"));
    }
}
