/*
 * Drives the real game screen in online mode while a fake backend stands in for the server. The
 * constructor stores a running match in GameSparksManager and only then loads the scene, which
 * takes the match up from there. From then on a test plays one of two parts: it clicks and answers
 * the request this sent, or it calls the controller's listener methods as the challenge manager
 * would. Time moves only through Step and AdvanceTime, so dialogs and notices must be given their
 * animation time before they are checked.
 */
using Gridlark.Backend;
using Gridlark.Engine;
using Gridlark.Online;
using Gridlark.Shell;
using Gridlark.Tests.Game;
using SceneHandlers;
using static Gridlark.Tests.Online.ChallengeScreen;

namespace Gridlark.Tests.Online;

/// <summary>The game screen in the online mode with a fake backend: what is drawn, sent and shown for each answer.</summary>
public sealed class OnlineGameScreenTests : IDisposable
{
    private readonly TestGame _game = new(assetsFolder: GameScreen.AssetsFolder);

    public OnlineGameScreenTests()
    {
        _game.Engine.Prefs.SetString(Consts.UserId, Me);
        _game.Engine.Prefs.SetString(Consts.Username, MyName);
        // Every test starts from this state: online mode (2), the 3 x 3 board (0), sign X, the
        // player to move and "Ada" as opponent. It has to be in place before the scene loads, and
        // changing it afterwards does not replay that start.
        _game.Run(() =>
        {
            var match = GameSparksManager.GetInstance();
            match.SetGameMode(2);
            match.SetBoardMode(0);
            match.SetCurrentChallengeId("m-1");
            match.SetCurrentPlayerIcon("X");
            match.SetCurrentOpponentId("opp-2");
            match.SetCurrentOpponentName("Ada");
            match.SetIsMyTurn(true);
        });
        _game.Load(SceneNames.GameScene);
        _game.Host.Step();
    }

    public void Dispose() => _game.Dispose();

    private FakeBackend Backend => _game.Backend;
    /// <summary>
    /// Looked up on each use, so it follows the active scene; after the screen has gone back to the
    /// menu there may be no controller to find.
    /// </summary>
    private GameController Controller => _game.Engine.Scenes.FindObjectOfType<GameController>()!;
    private HeadlessHost Host => _game.Host;

    /// <summary>
    /// Reads what the player sees and not the model: a cell counts as empty when its image has no
    /// sprite or is fully transparent. The fixed range of nine fits only the 3 x 3 board set in the
    /// constructor.
    /// </summary>
    private string?[] Drawn => Enumerable.Range(0, 9).Select(i =>
    {
        var image = Host.Find("Cell" + i)!.Find("Image")!.GetComponent<Image>()!;
        return image.Sprite != null && image.Color.A > 0 ? image.Sprite.Name : null;
    }).ToArray();

    private string? InfoText => Host.IsActive("InfoDialog") ? Host.Find("InfoDialog")!.FindDeep("DialogMessage")!.GetComponent<Text>()!.Value : null;

    private string? ResultText => Host.IsActive("WinOrLooseDialog") ? Host.Find("WinOrLooseDialog")!.FindDeep("DilaogMessage")!.GetComponent<Text>()!.Value : null;

    /// <summary>
    /// Unlike ResultText this does not ask whether the dialog is open, so it can return the text of
    /// a hidden dialog.
    /// </summary>
    private string? PointsText => Host.Find("WinOrLooseDialog")!.FindDeep("Points")!.GetComponent<Text>()!.Value;

    /// <summary>
    /// Builds an answer of the form the backend gives for a refusal, with the reason filed under
    /// "challengeInstanceId".
    /// </summary>
    private static DataObject Refused(string reason) =>
        new DataObject().Set("error", true).Set("errors", new DataObject().Set("challengeInstanceId", reason));

    /// <summary>
    /// Ends the match as the challenge manager would report it, then lets one second pass so that
    /// the dialog has finished opening before a test reads it or presses its buttons.
    /// </summary>
    private void Finish(ChallengeManager.GameStates state, int position, string? sign, int points, int winMode, string text = "Result")
    {
        _game.Run(() => Controller.OnChallengeFinishedEvent(position, sign, state, new ChallengeManager.GameStateMessage(text, points, winMode)));
        Host.AdvanceTime(1f);
    }

    [Theory]
    // moves answered before the pointer rests on a free cell, whether that cell warms up as playable
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void A_free_cell_warms_under_the_pointer_only_on_the_players_turn(int movesAnswered, bool warms)
    {
        Host.AdvanceTime(0.5f); // past the screen's fade-in, which lies over the board
        for (var i = 0; i < movesAnswered; i++)
        {
            // Each round is a complete move: the click sends it, and the answer makes it count.
            // After one round the turn is the opponent's, which is why the second case expects no
            // warming.
            Assert.True(Host.Click("Cell" + i));
            _game.Run(() => Backend.Respond("logChallengeEvent", Ok().Set("challengeInstanceId", "m-1")));
            Host.Step();
        }
        Color Face(string cell) => _game.Run(() => Host.Find(cell)!.Find("Face")!.GetComponent<Image>()!.Color);
        // Cell8 is free and never under the pointer, so its face gives the resting colour to
        // compare Cell4 with.
        var plain = Face("Cell8");

        _game.Run(() => _game.Engine.Input.PushPointerMove(Host.Find("Cell4")!.Transform.WorldCentre));
        Host.Step();
        Host.Step();

        Assert.Equal(warms, Face("Cell4") != plain);
    }

    [Fact]
    public void The_running_match_is_taken_up_and_a_second_click_waits_for_the_first_moves_answer()
    {
        Assert.Equal("Ada", Host.TextOf("OpponentName"));
        Assert.Equal(MyName, Host.TextOf("CurrentUsername"));
        Assert.True(Controller.IsMyTurn);

        Assert.True(Host.Click("Cell4"));
        // The second click is accepted by the button but must not send a request while the first
        // is unanswered. Nothing is drawn yet either, because a mark appears only with the
        // backend's approval.
        Assert.True(Host.Click("Cell0"));
        Assert.Single(Backend.SentOf("logChallengeEvent"));
        Assert.Null(Drawn[4]);

        _game.Run(() => Backend.Respond("logChallengeEvent", Ok().Set("challengeInstanceId", "m-1")));
        Host.Step();

        Assert.Equal("X", Drawn[4]);
        Assert.Null(Drawn[0]);
        Assert.False(Controller.IsMyTurn);
        Assert.Equal(GameController.FormatTurnTime(-1), Host.TextOf("Seconds"));
        // With the answer in, a click is sent again although IsMyTurn is now false. The screen
        // leaves the decision to the backend, whose NOT_YOUR_TURN refusal is covered by the next
        // test.
        Assert.True(Host.Click("Cell0"));
        Assert.Equal(2, Backend.SentOf("logChallengeEvent").Count());
    }

    /// <summary>
    /// Pairs each refusal reason with the message expected in the info dialog; null means that no
    /// dialog opens.
    /// </summary>
    public static TheoryData<string, string?> Refusals => new()
    {
        { "NOT_YOUR_TURN", GameController.NotYourTurnMessage },
        { "DECLINED", GameController.RequestDeclinedMessage },
        { "CELL_TAKEN", null },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_move_draws_nothing_explains_two_reasons_and_lets_the_player_click_again(string reason, string? shown)
    {
        // Reply sets the answer in advance, so the click is answered without a further call,
        // whereas Respond answers a request that is already waiting.
        Backend.Reply("logChallengeEvent", Refused(reason));

        Assert.True(Host.Click("Cell2"));
        Host.AdvanceTime(0.6f);

        Assert.Equal(new string?[9], Drawn);
        Assert.Equal(shown, InfoText);
        // MoveInFlight must drop on a refusal too, or no later click would be sent. Cell 2 is row
        // 0, column 2 of the model, and -1 there means the refused move was not entered.
        Assert.False(Controller.MoveInFlight);
        Assert.Equal(-1, Controller.GameBoardModel.GetBoard()[0, 2]);
    }

    [Fact]
    public void The_opponents_move_and_undo_are_drawn_and_hand_the_turn_over()
    {
        _game.Run(() => Controller.OnPositionDetected(6, "O"));
        Assert.Equal("O", Drawn[6]);
        Assert.True(Controller.IsMyTurn);
        Assert.Equal(GameController.TurnDuration, Controller.TurnTime, 1);
        // Only the player's own accepted marks are in the model.
        Assert.Equal(-1, Controller.GameBoardModel.GetBoard()[2, 0]);

        // Taking the opponent's mark back frees the cell for clicks and returns the turn to the
        // opponent, the reverse of what the move did.
        _game.Run(() => Controller.OnUndoDetected(6));
        Assert.Null(Drawn[6]);
        Assert.False(Controller.IsMyTurn);
        Assert.True(Host.Find("Cell6")!.GetComponent<Button>()!.CanBePressed);
    }

    [Fact]
    public void An_undo_by_the_opponent_is_announced_once_for_its_two_cells()
    {
        // An undo takes back two moves and so arrives as two calls, one for each cell, which must
        // lead to a single notice.
        _game.Run(() =>
        {
            Controller.OnPositionDetected(6, "O");
            Controller.OnUndoDetected(6);
            Controller.OnUndoDetected(4);
        });
        Host.AdvanceTime(1.5f);
        Assert.True(Host.IsActive("SnackBarPanel"));
        Assert.Equal(GameController.OpponentUndoTitle, Host.TextOf("AchievementTitle"));
        Assert.Equal(GameController.OpponentUndoMessage, Host.TextOf("AchievementName"));

        // An achievement meanwhile replaces the notice and keeps its own full time.
        _game.Run(() => Controller.OnAchievmentEarned("Comeback"));
        // The undo notice started 1.5 seconds before the achievement, so its own timer would be 6
        // seconds old here. If that timer still ran, it could hide the achievement early; after 2
        // more seconds the achievement's own time is over.
        Host.AdvanceTime(4.5f);
        Assert.Equal("Comeback", Host.TextOf("AchievementName"));
        Assert.Equal(GameController.AchievementTitle, Host.TextOf("AchievementTitle"));
        Host.AdvanceTime(2f);
        Assert.False(Host.IsActive("SnackBarPanel"));
    }

    [Fact]
    public void An_undo_is_sent_with_both_cells_and_the_turn_and_changes_the_board_only_when_accepted()
    {
        // An undo needs a pair of moves to take back, so the player's accepted move on cell 4 is
        // followed by the opponent's on cell 0.
        Backend.Reply("logChallengeEvent", Ok());
        Host.Click("Cell4");
        Host.Step();
        _game.Run(() => Controller.OnPositionDetected(0, "O"));

        _game.Run(Controller.Undo);
        var undo = Backend.Events("undo").Single().Attributes!;
        Assert.Equal("m-1", undo.GetString("challengeId"));
        // The positions go out newest first: the opponent's last mark on cell 0, then the player's
        // own on cell 4. Both stay drawn until the backend agrees.
        Assert.Equal(0, undo.GetNumber("firstPosition"));
        Assert.Equal(4, undo.GetNumber("secondPosition"));
        Assert.Equal(1, undo.GetNumber("turn"));
        Assert.Equal("O", Drawn[0]);

        _game.Run(() => Backend.Respond("logEvent", new DataObject().Set("error", true).Set("errors", new DataObject().Set("reason", "This game is over."))));
        Host.AdvanceTime(0.6f);
        Assert.Equal("This game is over.", InfoText);
        Assert.Equal(new string?[] { "X", "O" }, new[] { Drawn[4], Drawn[0] });

        // Asking again after the refusal shows that the refused undo kept its two positions and
        // did not block the next one.
        _game.Run(Controller.Undo);
        _game.Run(() => Backend.Respond("logEvent", Ok()));
        Assert.Null(Drawn[4]);
        Assert.Null(Drawn[0]);
        Assert.True(Controller.IsMyTurn);
    }

    /// <summary>
    /// The cases cover the sign in front of the points, and that 0 points gives an empty text and
    /// not "+ 0 points", even for a win.
    /// </summary>
    public static TheoryData<ChallengeManager.GameStates, int, string, int, int, bool> Results => new()
    {
        // state, points, points text, my score, opponent score, win line
        { ChallengeManager.GameStates.Won, 12, "+ 12 points", 1, 0, true },
        { ChallengeManager.GameStates.Lost, 12, "- 12 points", 0, 1, true },
        { ChallengeManager.GameStates.Draw, 0, "", 0, 0, false },
        { ChallengeManager.GameStates.Won, 0, "", 1, 0, true },
    };

    [Theory]
    [MemberData(nameof(Results))]
    public void A_result_shows_text_points_scores_and_the_line_and_locks_the_board(ChallengeManager.GameStates state, int points, string pointsText,
        int mine, int theirs, bool line)
    {
        // The draw passes win mode 0 and shows no line; the other cases pass 2. The last mark
        // arrives with the result itself, which is why an O must appear on cell 2 in each case.
        Finish(state, 2, "O", points, state == ChallengeManager.GameStates.Draw ? 0 : 2);

        Assert.Equal("Result", ResultText);
        Assert.Equal(pointsText, PointsText);
        Assert.Equal(mine.ToString(), Host.TextOf("MyScoreView"));
        Assert.Equal(theirs.ToString(), Host.TextOf("OpponentScoreView"));
        Assert.Equal(line, Host.IsActive("WinIndicator"));
        Assert.Equal("O", Drawn[2]);
        Assert.All(Enumerable.Range(0, 9), p => Assert.False(Host.Find("Cell" + p)!.GetComponent<Button>()!.CanBePressed));
        // The finished match's id is cleared from the shared state, so nothing later can be taken
        // for a move in it.
        Assert.Null(_game.Run(GameSparksManager.GetInstance).GetCurrentChallengeId());
        Assert.False(Host.IsActive("MyTurn") || Host.IsActive("OpponentTurn"));
    }

    [Fact]
    public void When_the_opponent_leaves_no_mark_is_drawn_and_the_dialog_button_goes_back()
    {
        // The scene was loaded directly by the constructor, so it is entered in the history by
        // hand before the button asks to go back.
        _game.Run(() => SceneHistoryManager.Instance!.AddSceneToHistory(SceneNames.GameScene));

        // Position 0 is also a valid cell, so the missing sign has to be what keeps a mark from
        // being drawn on Cell0.
        Finish(ChallengeManager.GameStates.Leaved, 0, null, 0, 0, "Ada has left the game.");

        Assert.Equal(GameController.OpponentLeftMessage, InfoText);
        Assert.Equal(new string?[9], Drawn);
        Assert.False(Host.Find("Cell0")!.GetComponent<Button>()!.CanBePressed);
        var button = Host.Find("InfoDialog")!.FindDeep("DialogButton")!.GetComponent<Button>()!;
        Assert.Equal("CLOSE", button.GameObject.GetComponentInChildren<Text>()!.Value);
        Assert.True(_game.Run(button.Press));
        Host.AdvanceTime(1f);
        Assert.Equal(SceneNames.MainScreen, _game.Engine.Scenes.ActiveSceneName);
        // This dialog's button must only lead back; no rematch may be sent to an opponent who has
        // left.
        Assert.Empty(Backend.SentOf("createChallenge"));
    }

    [Fact]
    public void Rematch_asks_the_same_opponent_and_a_request_during_the_result_waits_a_second_longer()
    {
        Finish(ChallengeManager.GameStates.Won, 4, "X", 3, 20);
        Assert.True(Host.Find("WinOrLooseDialog")!.FindDeep("RematchButton")!.GetComponent<Button>()!.CanBePressed);

        _game.Run(() => Controller.OnChallengeIssued("c-9", "Bo"));
        // A request normally shows once the closing animation's time has passed. While a result is
        // open it waits about a second more, so 0.2 seconds after that time the result must still
        // be readable, and one second later the request has replaced it.
        Host.AdvanceTime(Consts.DialogCloseAnimationDuration + 0.2f);
        Assert.Equal("Result", ResultText);
        Host.AdvanceTime(1f);
        Assert.Equal("ACCEPT REQUEST FROM Bo", ResultText);
        Assert.Equal("", PointsText);

        // The close button declines; the main button accepts.
        Assert.True(Host.Run(Host.Find("WinOrLooseDialog")!.FindDeep("CloseButton")!.GetComponent<Button>()!.Press));
        Assert.Equal("c-9", Backend.SentOf("declineChallenge").Single().Body.GetString("challengeInstanceId"));

        _game.Run(() => Controller.OnChallengeIssued("c-10", "Bo"));
        // The wait covers the closing animation and the extra second, with 0.6 seconds to spare
        // for the dialog to open.
        Host.AdvanceTime(Consts.DialogCloseAnimationDuration + 1.6f);
        Assert.Equal("ACCEPT REQUEST FROM Bo", ResultText);
        Assert.True(Host.Run(Host.Find("WinOrLooseDialog")!.FindDeep("RematchButton")!.GetComponent<Button>()!.Press));
        Assert.Equal("c-10", Backend.SentOf("acceptChallenge").Single().Body.GetString("challengeInstanceId"));
        Assert.Empty(Backend.SentOf("createChallenge"));
    }

    [Fact]
    public void A_request_that_starts_as_the_match_while_its_dialog_waits_is_not_offered()
    {
        Finish(ChallengeManager.GameStates.Won, 4, "X", 3, 20);
        _game.Run(() => Controller.OnChallengeIssued("c-11", "Ada"));

        // The opponent's rematch request became the match before its dialog was due (both asked at once).
        _game.Run(() =>
        {
            GameSparksManager.GetInstance().SetCurrentChallengeId("c-11");
            Controller.OnChallengeStarted(true, "O", "Ada");
        });
        Host.AdvanceTime(Consts.DialogCloseAnimationDuration + 1.5f);

        Assert.Null(ResultText);
        Assert.True(Controller.IsMyTurn);

        // A request for another challenge during the running match is still offered.
        _game.Run(() => Controller.OnChallengeIssued("c-12", "Bo"));
        Host.AdvanceTime(Consts.DialogCloseAnimationDuration + 0.5f);
        Assert.Equal("ACCEPT REQUEST FROM Bo", ResultText);
    }

    [Fact]
    public void Rematch_sends_a_direct_challenge_to_the_last_opponent_with_the_board()
    {
        Finish(ChallengeManager.GameStates.Lost, 4, "O", 3, 20);

        Assert.True(Host.Run(Host.Find("WinOrLooseDialog")!.FindDeep("RematchButton")!.GetComponent<Button>()!.Press));

        var sent = Backend.SentOf("createChallenge").Single().Body;
        Assert.Equal(["opp-2"], sent.GetStringList("usersToChallenge")!);
        Assert.Equal(0, sent.GetData("scriptData")!.GetNumber("gameMode"));
        Assert.True(Controller.ChallengeManager!.IsRematch);
        // The board is cleared and unlocked as soon as the rematch is asked for, before the
        // backend has answered.
        Assert.False(Host.IsActive("WinIndicator"));
        Assert.True(Host.Find("Cell0")!.GetComponent<Button>()!.CanBePressed);

        // The rematch starts with the roles turned round: the player now has O and the opponent
        // moves first. Signs and turn must come from this call and not from the match before.
        _game.Run(() => Controller.OnChallengeStarted(false, "O", "Ada"));
        Assert.Equal(new string?[9], Drawn);
        Assert.False(Controller.IsMyTurn);
        Assert.Equal("O", Controller.MainPlayerSide);
        // The name cards follow the signs the backend gave.
        Assert.Equal(ShapeKind.Ring, Host.Find("MyTurnCard")!.Find("Sign")!.GetComponent<Image>()!.Shape);
        Assert.Equal(ShapeKind.Cross, Host.Find("OpponentTurnCard")!.Find("Sign")!.GetComponent<Image>()!.Shape);
    }

    [Fact]
    public void A_declined_request_and_an_achievement_are_shown()
    {
        _game.Run(() => Controller.OnChallengeDeclined("Ada"));
        Host.AdvanceTime(0.6f);
        Assert.Equal("REQUEST DECLINED FROM Ada", InfoText);

        _game.Run(() => Controller.OnAchievmentEarned("Fast Hands"));
        Host.Step();
        Assert.True(Host.IsActive("SnackBarPanel"));
        Assert.Equal("Fast Hands", Host.TextOf("AchievementName"));
        // Six seconds is longer than a notice stays up, so the bar must have closed by itself.
        Host.AdvanceTime(6f);
        Assert.False(Host.IsActive("SnackBarPanel"));
    }

    /// <summary>
    /// Finds a button in the result dialog whether or not the dialog is open, which lets a test
    /// press it again while the dialog is closing.
    /// </summary>
    private Button WinDialogButton(string name) => Host.Find("WinOrLooseDialog")!.FindDeep(name)!.GetComponent<Button>()!;

    [Theory]
    [InlineData(false)] // the cross
    [InlineData(true)]  // Escape
    public void A_request_during_a_running_match_is_declined_once_and_leaves_the_board(bool escape)
    {
        _game.Run(() => Controller.OnChallengeIssued("c-20", "Bo"));
        Host.AdvanceTime(Consts.DialogCloseAnimationDuration + 0.6f);
        Assert.Equal("ACCEPT REQUEST FROM Bo", ResultText);

        if (escape) Host.PressKey(Key.Escape);
        else Assert.True(Host.Run(WinDialogButton("CloseButton").Press));
        // A second press while the dialog shrinks away sends nothing more.
        Host.Run(() => WinDialogButton("CloseButton").Press());
        Host.AdvanceTime(0.5f);

        Assert.Equal("c-20", Backend.SentOf("declineChallenge").Single().Body.GetString("challengeInstanceId"));
        Assert.Null(ResultText);
        // The panel behind the dialogs must be gone as well, because it would otherwise lie over
        // the board and stop the click on Cell4.
        Assert.False(Host.IsActive("DialogsPanel"));
        Assert.Equal("GameScene", _game.Engine.Scenes.ActiveSceneName);
        Assert.True(Host.Click("Cell4")); // the match goes on
    }

    [Fact]
    public void Staying_after_the_leave_question_brings_the_online_result_back_without_counting_it_again()
    {
        Finish(ChallengeManager.GameStates.Won, 4, "X", 3, 20, "YOU WON");
        Assert.Equal(1, Controller.MyScore);

        // On a finished match, Escape asks whether to leave and puts the question in place of the
        // result. A second Escape answers it with staying.
        Host.PressKey(Key.Escape);
        Host.AdvanceTime(0.6f);
        Assert.Equal("DO YOU WANT TO LEAVE THE CURRENT GAME?", InfoText);
        Assert.Null(ResultText);

        Host.PressKey(Key.Escape); // stay
        Host.AdvanceTime(0.6f);
        Assert.Equal("YOU WON", ResultText);
        Assert.Equal("REMATCH", Host.Find("WinOrLooseDialog")!.FindDeep("RematchButton")!.GetComponentInChildren<Text>()!.Value);
        Assert.Equal("+ 3 points", PointsText);
        // The result dialog is shown a second time but the match was won once, so the score must
        // still be 1. The rematch button must also work as it did before the question.
        Assert.Equal(1, Controller.MyScore);
        Assert.True(Host.Run(WinDialogButton("RematchButton").Press));
        Assert.Single(Backend.SentOf("createChallenge"));
    }

    [Fact]
    public void Staying_after_the_leave_question_brings_back_the_news_that_the_opponent_left()
    {
        // A leave is reported here with -1 for both position and win mode, where the earlier test
        // passes 0 for both; either way the screen shows the same message.
        Finish(ChallengeManager.GameStates.Leaved, -1, null, 0, -1);
        Assert.Equal(GameController.OpponentLeftMessage, InfoText);

        Host.PressKey(Key.Escape); // closes the message, as Escape closes any dialog
        Host.AdvanceTime(0.6f);
        Assert.Null(InfoText);
        // The news was already closed when this Escape asks the leave question. Staying must bring
        // it back all the same, because it is still the outcome of the match.
        Host.PressKey(Key.Escape);
        Host.AdvanceTime(0.6f);
        Assert.Equal("DO YOU WANT TO LEAVE THE CURRENT GAME?", InfoText);
        // The dialog's cross means staying, just as Escape does in the test above.
        Host.Run(() => Host.Find("InfoDialog")!.FindDeep("CloseButton")!.GetComponent<Button>()!.Press());
        Host.AdvanceTime(0.6f);
        Assert.Equal(GameController.OpponentLeftMessage, InfoText);
    }
}
