/*
 * Tests the lobby's login and registration by typing into the panels and pressing their buttons on
 * a LobbyScreen with a scripted backend. OpenLogin and OpenRegister return a screen with the panel
 * open, SignIn and SignUp fill it in and submit, and the tests then read the dialog, the sent
 * requests and the preferences. A reply has to be set or held on the backend before the submit,
 * because the press is what sends the request. The remaining tests cover the e-mail pattern, the
 * reading of server errors, reopened panels and the information dialog.
 */
using Gridlark.Accounts;
using Gridlark.Backend;
using Gridlark.Engine;
using Gridlark.Shell;

namespace Gridlark.Tests.Accounts;

public sealed class UserHandlerTests
{
    private const string Login = "LoginPanel";
    private const string Register = "RegisterPanel";

    /// <summary>
    /// The optional action goes to the LobbyScreen constructor, which is the place for preferences
    /// the lobby should find at start-up. The caller disposes the returned screen.
    /// </summary>
    private static LobbyScreen OpenLogin(Action<LobbyScreen>? before = null)
    {
        var screen = new LobbyScreen(before: before);
        screen.Run(() => screen.User.ShowLoginPanel());
        screen.Frames();
        return screen;
    }

    private static LobbyScreen OpenRegister()
    {
        var screen = new LobbyScreen();
        screen.Run(() => screen.User.ShowRegisterPanel());
        screen.Frames();
        return screen;
    }

    /// <summary>Fills the login panel with a valid address and password and presses its button.</summary>
    private static void SignIn(LobbyScreen screen)
    {
        // The password has six characters, the shortest length the panels accept, so this input
        // passes the local checks. No frame is stepped here; the caller does that when it wants to
        // see the outcome.
        screen.Type(Login, "EmailField", "ana@example.com");
        screen.Type(Login, "PasswordField", "secret");
        screen.Press(Login, "LoginButton");
    }

    /// <summary>
    /// Only types and presses, with values that may be invalid on purpose. The caller steps the
    /// frames and judges the result.
    /// </summary>
    private static void SignUp(LobbyScreen screen, string email, string name, string password, string repeated)
    {
        screen.Type(Register, "EmailField", email);
        screen.Type(Register, "UsernameField", name);
        screen.Type(Register, "PasswordField", password);
        screen.Type(Register, "RepeatPasswordField", repeated);
        screen.Press(Register, "RegisterButton");
    }

    /// <summary>The identity a successful sign-in or registration leaves in the preferences.</summary>
    private static void AssertIdentity(LobbyScreen screen, string name, string userId, string email)
    {
        // Reading with an empty default turns a missing key into an ordinary mismatch.
        Assert.Equal(name, screen.Prefs.GetString(Consts.Username, ""));
        Assert.Equal(userId, screen.Prefs.GetString(Consts.UserId, ""));
        Assert.Equal(email, screen.Prefs.GetString(Consts.Email, ""));
    }

    /// <summary>
    /// The rows fix the order: address present, address valid, password present, backend available.
    /// The second row breaks three of these at once and still gets only the message about the empty
    /// address.
    /// </summary>
    [Theory]
    // e-mail, password, backend available, message
    [InlineData("", "secret", true, "Email cannot be empty!")]
    [InlineData("", "", false, "Email cannot be empty!")]
    [InlineData("not-an-address", "", true, "Email is not valid!")]
    [InlineData("ana@example.com", "", true, "Password cannot be empty!")]
    [InlineData("ana@example.com", "secret", false, "No connection available")]
    public void Login_checks_stop_at_the_first_failure_and_send_nothing(string email, string password, bool available, string message)
    {
        using var screen = OpenLogin();
        screen.Backend.Available = available;
        screen.Type(Login, "EmailField", email);
        screen.Type(Login, "PasswordField", password);
        Assert.True(screen.Press(Login, "LoginButton"));
        screen.Frames();

        Assert.Equal(message, screen.Shown);
        Assert.Equal("CLOSE", screen.InfoButton);
        Assert.Empty(screen.Sent("authenticate"));
        // After a failed check the typed address and the open panel remain, so the player can
        // correct the entry.
        Assert.Equal(email, screen.FieldText(Login, "EmailField"));
        Assert.True(screen.IsOpen(Login));
    }

    /// <summary>
    /// The name rows sit on both sides of the limits: "An" with 2 characters and the one ending in
    /// X with 16 are refused, "Ana" with 3 and the one with 15 are sent. The passwords are compared
    /// case by case, so "Secret" and "secret" differ.
    /// </summary>
    [Theory]
    // e-mail, user name, password, repeated, message (null: the request is sent)
    [InlineData("", "Ana", "secret", "secret", "EMAIL CAN'T BE EMPTY!")]
    [InlineData("ana@Example.com", "Ana", "secret", "secret", "EMAIL IS NOT VALID!")]
    [InlineData("ana@example.com", "", "secret", "secret", "USERNAME CAN'T BE EMPTY")]
    [InlineData("ana@example.com", "An", "secret", "secret", "USERNAME CAN'T BE LESS THAN 3 SYMBOLS AND MORE THAN 15.")]
    [InlineData("ana@example.com", "Ana456789012345X", "secret", "secret", "USERNAME CAN'T BE LESS THAN 3 SYMBOLS AND MORE THAN 15.")]
    [InlineData("ana@example.com", "Ana", "", "", "PASSWORD CAN'T BE EMPTY")]
    [InlineData("ana@example.com", "Ana", "secret", "", "PASSWORDS ARE NOT EQUAL!")]
    [InlineData("ana@example.com", "Ana", "Secret", "secret", "PASSWORDS ARE NOT EQUAL!")]
    [InlineData("ana@example.com", "Ana", "secret", "secret", null)]
    [InlineData("ana@example.com", "Ana456789012345", "secret", "secret", null)]
    public void Registration_checks_in_order_and_sends_the_entered_values(string email, string name, string password, string repeated,
        string? message)
    {
        using var screen = OpenRegister();
        // The request is held, so an accepted registration stays pending and no reply can open a
        // dialog or change the panel before the assertions.
        screen.Backend.Hold("register");
        SignUp(screen, email, name, password, repeated);
        screen.Frames();

        // A null message also checks something: it expects that no dialog is open.
        Assert.Equal(message, screen.Shown);
        if (message is not null)
        {
            Assert.Equal("OK", screen.InfoButton);
            Assert.Empty(screen.Sent("register"));
            return;
        }
        var sent = Assert.Single(screen.Sent("register"));
        // The e-mail address travels as userName, and the name the player chose as displayName.
        Assert.Equal(email, sent.Body.GetString("userName"));
        Assert.Equal(name, sent.Body.GetString("displayName"));
        Assert.Equal(password, sent.Body.GetString("password"));
    }

    /// <summary>
    /// Five characters are refused and six accepted; 256 characters are accepted too.
    /// </summary>
    public static TheoryData<string, bool> PasswordLengths => new()
    {
        { "12345", false },
        { "", false }, // empty has its own message on both panels
        { "123456", true },
        { new string('p', 256), true },
    };

    [Theory]
    [MemberData(nameof(PasswordLengths))]
    public void A_password_the_server_would_refuse_gets_its_own_message_before_anything_is_sent(string password, bool accepted)
    {
        // The same password goes through both panels, each on a fresh screen, because each panel
        // has its own wording. The held request keeps an accepted password from producing any
        // message.
        using (var screen = OpenLogin())
        {
            screen.Backend.Hold("authenticate");
            screen.Type(Login, "EmailField", "ana@example.com");
            screen.Type(Login, "PasswordField", password);
            screen.Press(Login, "LoginButton");
            screen.Frames();
            // There are three outcomes: no message when accepted, the "empty" message for empty
            // text, and the length message for text that is too short.
            Assert.Equal(accepted ? null : password == "" ? "Password cannot be empty!" : UserHandler.LoginPasswordLength, screen.Shown);
            Assert.Equal(accepted ? 1 : 0, screen.Sent("authenticate").Count());
        }
        using (var screen = OpenRegister())
        {
            screen.Backend.Hold("register");
            SignUp(screen, "ana@example.com", "Ana", password, password);
            screen.Frames();
            Assert.Equal(accepted ? null : password == "" ? "PASSWORD CAN'T BE EMPTY" : UserHandler.RegisterPasswordLength, screen.Shown);
            Assert.Equal(accepted ? 1 : 0, screen.Sent("register").Count());
        }
    }

    [Fact]
    public void Registration_while_the_backend_is_away_says_so_with_close()
    {
        using var screen = OpenRegister();
        // The backend goes away only after the panel is open, so the check has to happen at the
        // press and not when the panel is shown.
        screen.Backend.Available = false;
        SignUp(screen, "ana@example.com", "Ana", "secret", "secret");
        screen.Frames();
        Assert.Equal("No connection available", screen.Shown);
        // The failed field checks of this panel offer "OK", but a missing connection offers
        // "CLOSE" as on the login panel.
        Assert.Equal("CLOSE", screen.InfoButton);
        Assert.Empty(screen.Sent("register"));
    }

    [Theory]
    [InlineData("ana@example.com", true)]
    [InlineData("Ana.bell@example.com", true)]
    [InlineData("ana.Bell@example.com", false)]
    [InlineData("ana@Example.com", false)]
    [InlineData("ana@example.coM", false)]
    [InlineData("ana@example.com.", true)]
    [InlineData("ana@example.c0m", true)]
    [InlineData("ana@example.c0m1", false)]
    [InlineData("ana@ex-ample.co.uk", true)]
    [InlineData("ana@localhost", false)]
    [InlineData("\"ana bell\"@example.com", true)]
    [InlineData("an!#$%&'*+-/=?^_`{|}~a@example.com", true)]
    [InlineData("jos\u00E9@ex\u00E4mple.com", true)]
    [InlineData("ana@@example.com", false)]
    [InlineData(" ana@example.com", false)]
    [InlineData("", false)]
    public void The_email_test_follows_its_pattern(string mail, bool valid) => Assert.Equal(valid, UserHandler.IsMailValid(mail));

    [Fact]
    public void The_email_test_judges_a_pathological_text_without_running_into_its_time_limit()
    {
        // The text has 5000 letters, the at sign, 3000 repeats of "a." and a final digit, 11002
        // characters in all. The digit denies the match only at the very end, after many ways to
        // split the text have become possible.
        var hostile = new string('a', 5000) + "@" + string.Concat(Enumerable.Repeat("a.", 3000)) + "1";
        // A backtracking match of this text runs past the bound and throws; the game's own test would then say
        // "not valid" for the wrong reason, so the pattern is tried here with the bound and no catch.
        var bounded = new System.Text.RegularExpressions.Regex(UserHandler.MailPattern, UserHandler.MailOptions, TimeSpan.FromMilliseconds(250));
        Assert.DoesNotMatch(bounded, hostile);
        // A long but valid address, with 100 dotted parts before its last one, must still match,
        // so the pattern cannot pass this test by refusing long input.
        Assert.Matches(bounded, string.Concat(Enumerable.Repeat("a.", 100)) + "b@example.com");
        Assert.False(UserHandler.IsMailValid(hostile));
    }

    /// <summary>
    /// The keys are listed in the order in which they are put into the answer, and swapping the
    /// first two changes the message. Unknown keys are passed over: DETAILS followed by
    /// SOMETHING_ELSE still gives the DETAILS message, and a null row, where nothing is recognised,
    /// expects no dialog.
    /// </summary>
    public static TheoryData<string[], string?> ErrorObjects => new()
    {
        { ["DETAILS", "UNRECOGNISED"], "User does not exist!" },
        { ["UNRECOGNISED", "DETAILS"], "Wrong email or password!" },
        { ["LOCKED"], "Too many login attempts.Please try again later!" },
        { ["USERNAME"], "There is an account registered with that e-mai!" },
        { ["ALREADY_TAKEN"], "The name Ana is already taken." },
        { ["DETAILS", "SOMETHING_ELSE"], "Wrong email or password!" },
        { ["SOMETHING_ELSE", "password"], null },
    };

    [Theory]
    [MemberData(nameof(ErrorObjects))]
    public void Errors_are_read_in_their_order_and_the_last_recognised_decides(string[] keys, string? message)
    {
        using var screen = OpenLogin();
        var errors = new DataObject();
        foreach (var key in keys)
        {
            // Only the text of ALREADY_TAKEN is meant to reach the dialog. The others carry "why",
            // which would stand out if it were shown.
            errors.Set(key, key == "ALREADY_TAKEN" ? "The name Ana is already taken." : "why");
        }
        screen.Backend.Reply("authenticate", new DataObject().Set("error", true).Set("errors", errors));
        SignIn(screen);
        screen.Frames();

        Assert.Equal(message, screen.Shown);
        Assert.True(screen.IsOpen(Login));
        // After a refusal the password stays in its field and the button has its normal caption
        // back, so the player can try again at once.
        Assert.Equal("secret", screen.FieldText(Login, "PasswordField"));
        Assert.Equal("SIGN IN", screen.Box(Login).FindDeep("LoginButton")!.GetComponentInChildren<Text>()!.Value);
        Assert.Equal("", screen.Prefs.GetString(Consts.Username, ""));
    }

    [Fact]
    public void A_login_that_never_reached_the_server_says_there_is_no_connection()
    {
        using var screen = OpenLogin();
        // The failure arrives as an ordinary error answer with the client's own network key, and
        // is expected to read the same as an unavailable backend.
        screen.Backend.Reply("authenticate", new DataObject().Set("error", true)
            .Set("errors", new DataObject().Set(BackendClient.NetworkErrorKey, "UNREACHABLE")));
        SignIn(screen);
        screen.Frames();
        Assert.Equal("No connection available", screen.Shown);
    }

    /// <summary>
    /// Only a non-empty avatar replaces the stored one: "avatar_07" does, while empty text and
    /// missing script data both keep "avatar_03". A push token of blanks counts as none, so nothing
    /// is sent for it.
    /// </summary>
    [Theory]
    // avatar in the response (null: no script data), push token stored, avatar kept afterwards, push sent
    [InlineData("avatar_07", "push-1", "avatar_07", true)]
    [InlineData("", "push-1", "avatar_03", true)]
    [InlineData(null, "", "avatar_03", false)]
    [InlineData("http://127.0.0.1:1/p.png", "   ", "http://127.0.0.1:1/p.png", false)]
    public void A_login_stores_the_identity_registers_the_push_token_and_closes(string? avatar, string pushToken, string storedAvatar, bool push)
    {
        var listener = new RecordingCallback();
        using var screen = OpenLogin(s =>
        {
            s.Prefs.SetString(Consts.Avatar, "avatar_03");
            s.Prefs.SetString(Consts.Token, pushToken);
        });
        screen.Run(() => screen.User.SetCallback(listener));
        var reply = new DataObject().Set("authToken", "t").Set("displayName", "Ana").Set("userId", "u-9");
        if (avatar is not null) reply.Set("scriptData", new DataObject().Set("avatar", avatar));
        screen.Backend.Reply("authenticate", reply);
        SignIn(screen);
        screen.Frames();

        AssertIdentity(screen, "Ana", "u-9", "ana@example.com");
        Assert.Equal(storedAvatar, screen.Prefs.GetString(Consts.Avatar, ""));
        // The exact list also rules out a second notification and a registration call.
        Assert.Equal(["LoggedIn"], listener.Calls);
        Assert.True(screen.Game.LogHas("logged in username: Ana"));
        var pushes = screen.Sent("pushRegistration").ToList();
        Assert.Equal(push ? 1 : 0, pushes.Count);
        if (push)
        {
            Assert.Equal("FCM", pushes[0].Body.GetString("deviceOS"));
            Assert.Equal(pushToken, pushes[0].Body.GetString("pushId"));
        }
        Assert.Equal("", screen.FieldText(Login, "EmailField"));
        Assert.Equal("", screen.FieldText(Login, "PasswordField"));
        // The fields are empty before the panel is gone, so the closed state is checked only after
        // the animation's length and a small margin.
        screen.Wait(Consts.DialogCloseAnimationDuration + 0.05f);
        Assert.False(screen.IsOpen(Login));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_registration_stores_the_identity_without_push_and_works_without_a_listener(bool withListener)
    {
        var listener = new RecordingCallback();
        using var screen = OpenRegister();
        // A push token is stored here, so the missing push request later on is due to the
        // registration and not to a missing token.
        screen.Prefs.SetString(Consts.Token, "push-1");
        screen.Prefs.SetString(Consts.Avatar, "avatar_03");
        if (withListener) screen.Run(() => screen.User.SetCallback(listener));
        screen.Backend.Reply("register", new DataObject().Set("authToken", "t").Set("displayName", "Ana").Set("userId", "u-1")
            .Set("scriptData", new DataObject()));
        SignUp(screen, "ana@example.com", "Ana", "secret", "secret");
        screen.Frames();

        AssertIdentity(screen, "Ana", "u-1", "ana@example.com");
        // Script data without an avatar stores empty text.
        Assert.True(screen.Prefs.HasKey(Consts.Avatar));
        // The default "x" tells stored empty text from a missing key. This differs from the login,
        // where an empty avatar or missing script data leaves the stored one alone.
        Assert.Equal("", screen.Prefs.GetString(Consts.Avatar, "x"));
        Assert.Empty(screen.Sent("pushRegistration"));
        // Without a listener the list stays empty, and the rest of the registration must still run
        // to its end.
        Assert.Equal(withListener ? ["Registered"] : [], listener.Calls);
        foreach (var field in new[] { "EmailField", "UsernameField", "PasswordField", "RepeatPasswordField" })
        {
            Assert.Equal("", screen.FieldText(Register, field));
        }
        screen.Wait(0.35f);
        Assert.False(screen.IsOpen(Register));
    }

    [Fact]
    public void A_login_answered_after_the_screen_closed_still_keeps_the_identity()
    {
        using var screen = OpenLogin();
        screen.Backend.Hold("authenticate");
        SignIn(screen);
        // The changed caption shows that the request is pending at the moment the scene is
        // replaced.
        Assert.Equal("SIGNING IN...", screen.Box(Login).FindDeep("LoginButton")!.GetComponentInChildren<Text>()!.Value);
        // Loading another scene takes the lobby and its panel away before the answer comes, so
        // storing the identity may not depend on them.
        screen.Game.Load(SceneNames.MainScreen);
        screen.Run(() => screen.Backend.Respond("authenticate",
            new DataObject().Set("authToken", "t").Set("displayName", "Ana").Set("userId", "u-9")));
        screen.Frames();
        Assert.Equal("Ana", screen.Prefs.GetString(Consts.Username, ""));
        Assert.Equal("u-9", screen.Prefs.GetString(Consts.UserId, ""));
        Assert.Equal(SceneNames.MainScreen, screen.Game.Engine.Scenes.ActiveSceneName);
    }

    [Fact]
    public void A_panel_opened_many_times_runs_each_press_once()
    {
        using var screen = OpenLogin();
        screen.Backend.Hold("authenticate");
        // If opening the panel added its listeners again each time, the later rounds would play
        // more than one click per press and the final sign-in would send more than one request.
        for (var i = 0; i < 3; i++)
        {
            screen.Type(Login, "EmailField", "ana@example.com");
            var before = screen.ClickSounds;
            screen.Press(Login, "CloseButton");
            Assert.Equal(before + 1, screen.ClickSounds);
            // The close button clears the fields; closing alone would keep them.
            Assert.Equal("", screen.FieldText(Login, "EmailField"));
            screen.Wait(0.4f);
            Assert.False(screen.IsOpen(Login));
            screen.Run(() => screen.User.ShowLoginPanel());
            screen.Frames();
        }
        SignIn(screen);
        screen.Frames();
        Assert.Single(screen.Sent("authenticate"));

        // Hiding the panel from code keeps the typed address, in contrast to the close button
        // tested in the loop.
        screen.Run(() => screen.User.HideLoginPanel());
        screen.Wait(0.4f);
        screen.Run(() => screen.User.ShowLoginPanel());
        screen.Frames();
        Assert.Equal("ana@example.com", screen.FieldText(Login, "EmailField"));
    }

    [Fact]
    public void Password_fields_are_masked()
    {
        using var screen = new LobbyScreen();
        foreach (var (panel, field) in new[] { (Login, "PasswordField"), (Register, "PasswordField"), (Register, "RepeatPasswordField") })
        {
            var input = screen.Box(panel).FindDeep(field)!.GetComponent<InputField>()!;
            Assert.True(input.IsPassword);
            // The mask is checked on the displayed text as well as on the flag, since the flag
            // alone does not show what is drawn.
            screen.Run(() => input.Text = "hunter22");
            Assert.DoesNotContain("hunter22", input.DisplayText);
        }
        // The plain fields serve as the counter-check, so a mask on every field would fail.
        foreach (var field in new[] { "EmailField", "UsernameField" })
        {
            Assert.False(screen.Box(Register).FindDeep(field)!.GetComponent<InputField>()!.IsPassword);
        }
    }

    [Fact]
    public void The_information_dialog_closes_with_either_button_and_one_sound()
    {
        using var screen = new LobbyScreen();
        // The count is taken before the dialog opens, so showing it must be silent and only the
        // press may add a sound.
        var opened = screen.ClickSounds;
        screen.Run(() => screen.User.ShowInfoDialogWithText("Thanks for your message", "OK"));
        screen.Frames();
        Assert.Equal(opened, screen.ClickSounds);
        Assert.Equal("Thanks for your message", screen.Shown);
        Assert.Equal("OK", screen.InfoButton);
        // The dialog is shown a second time while still open. Its main button must then have a
        // single listener, or one press would act and sound twice.
        screen.Run(() => screen.User.ShowInfoDialogWithText("Again", "CLOSE"));
        Assert.Equal(1, screen.Box("InfoDialog").FindDeep(Dialogs.MainButtonName)!.GetComponent<Button>()!.OnClick.ListenerCount);
        screen.Press("InfoDialog", Dialogs.MainButtonName);
        Assert.Equal(opened + 1, screen.ClickSounds);
        screen.Wait(0.35f);
        Assert.False(screen.IsOpen("InfoDialog"));
    }

    /// <summary>
    /// Keeps the calls in order and with repeats, so comparing the list checks both which
    /// notification came and how often.
    /// </summary>
    private sealed class RecordingCallback : UserHandler.IUserActionsCallback
    {
        public List<string> Calls { get; } = [];
        public void OnUserLoggedIn() => Calls.Add("LoggedIn");
        public void OnUserRegistered() => Calls.Add("Registered");
    }
}
