/*
 * Runs the profile screen in a headless game with a fake backend and checks what is refused, sent,
 * stored and shown. Editor seeds the preferences and loads the scene, Fill writes the fields, and
 * Save presses the button and returns the text of the message dialog. The backend either answers a
 * request at once (Reply) or keeps it open until the test calls Respond (Hold), which makes the
 * state in between visible. Game objects are reached inside game.Run, and time moves only when a
 * test steps or advances the host.
 */
using Gridlark.Backend;
using Gridlark.Engine;
using Gridlark.Platform;
using Gridlark.Shell;
using SceneHandlers;

namespace Gridlark.Tests.Accounts;

/// <summary>Profile editing on the headless host: the checks and their order, what a save sends and stores, and the
/// avatar dialog.</summary>
public sealed class EditProfileTests
{
    private const string Email = "mira@example.com";
    private const string Name = "Mira";

    /// <summary>
    /// Builds a game whose player is already known. The preferences are written before the scene
    /// loads, because the fields take their first values from them.
    /// </summary>
    private static TestGame Editor(string? socialId = null, bool connected = true, string email = Email)
    {
        // Configuring is put off so that the fake social client is registered before
        // GridlarkApp.Configure runs.
        var game = new TestGame(configure: false);
        var social = new FakeSocial { Post = game.Engine.Dispatcher.Enqueue };
        game.Engine.Services.Register<ISocialClient>(social);
        GridlarkApp.Configure(game.Engine);
        game.Network.Connected = connected;
        // With an empty address the key is not written at all, which gives a player who has no
        // e-mail on record.
        if (email.Length > 0)
        {
            game.Engine.Prefs.SetString(Consts.Email, email);
        }
        game.Engine.Prefs.SetString(Consts.Username, Name);
        game.Engine.Prefs.SetString(Consts.Avatar, "avatar_02");
        if (socialId is not null)
        {
            game.Engine.Prefs.SetString(Consts.FacebookUserId, socialId);
        }
        game.Load(SceneNames.EditProfileScene);
        return game;
    }

    private static EditProfileSceneHandler Handler(TestGame game) =>
        game.Run(() => game.Engine.Scenes.FindObjectOfType<EditProfileSceneHandler>()!);

    /// <summary>
    /// Overwrites all four fields. Leaving out the passwords empties them, so nothing carries over
    /// from an earlier Fill.
    /// </summary>
    private static void Fill(TestGame game, string email, string name, string password = "", string repeat = "")
    {
        game.Run(() =>
        {
            var handler = Handler(game);
            handler.EmailField!.Text = email;
            handler.UsernameField!.Text = name;
            handler.PasswordField!.Text = password;
            handler.PasswordFieldRepeat!.Text = repeat;
        });
    }

    /// <summary>
    /// Returns null when no dialog is up after two steps, as happens while the backend holds the
    /// request. The press itself must land, or the test fails here.
    /// </summary>
    private static string? Save(TestGame game)
    {
        Assert.True(game.Host.Click("UpdateInfoButton"));
        game.Host.Steps(2);
        return Message(game);
    }

    private static string? Message(TestGame game) =>
        game.Host.IsActive("MessageDialog") ? game.Object("MessageDialog").FindDeep(Dialogs.MessageName)!.GetComponent<Text>()!.Value : null;

    private static void CloseMessage(TestGame game)
    {
        game.Run(() => Handler(game).CloseDialog());
        // Gives the dialog time to close, so that the next Save does not read the old message.
        game.Host.AdvanceTime(0.4f);
    }

    [Fact]
    public void The_fields_start_from_the_stored_identity()
    {
        using var game = Editor();
        Assert.Equal(Email, game.Host.TextOf("EmailField"));
        Assert.Equal(Name, game.Host.TextOf("UsernameField"));
        Assert.Equal("avatar_02", game.Object("UserAvatar").GetComponent<Image>()!.Sprite!.Name);
    }

    /// <summary>
    /// The rows pin both the rules and their order. The third breaks the address, name and password
    /// checks together and gets the address message; the fifth breaks name and passwords and gets
    /// the name message. "Mi" is too short while "Mia" passes, a capital in the domain is refused,
    /// passwords differ by case alone, and the last row is valid but equals the stored identity.
    /// </summary>
    public static TheoryData<string, string, string, string, string> RefusedCases() => new()
    {
        { "mira@Example.com", Name, "", "", EditProfileSceneHandler.EmailNotValid },
        { "", Name, "", "", EditProfileSceneHandler.EmailNotValid },
        { "not-an-address", "Mi", "a", "b", EditProfileSceneHandler.EmailNotValid },
        { Email, "Mi", "", "", EditProfileSceneHandler.UsernameNotValid },
        { Email, "Mi", "secret-1", "", EditProfileSceneHandler.UsernameNotValid },
        { Email, "Mia", "secret-1", "", EditProfileSceneHandler.PasswordsNotEqual },
        { Email, "Mia", "", "secret-1", EditProfileSceneHandler.PasswordsNotEqual },
        { Email, "Mia", "secret-1", "Secret-1", EditProfileSceneHandler.PasswordsNotEqual },
        { Email, Name, "", "", EditProfileSceneHandler.NothingChanged },
    };

    [Theory]
    [MemberData(nameof(RefusedCases))]
    public void The_first_failing_check_decides_the_message_and_nothing_is_sent(string email, string name, string password, string repeat, string message)
    {
        using var game = Editor();
        Fill(game, email, name, password, repeat);
        Assert.Equal(message, Save(game));
        // A refusal has to happen before the request is made, not after an answer.
        Assert.Empty(game.Backend.SentOf("changeUserDetails"));
        Assert.Equal(Name, game.Engine.Prefs.GetString(Consts.Username, ""));
    }

    [Fact]
    public void A_password_alone_sends_the_new_password_alone_and_clears_the_fields_once_saved()
    {
        using var game = Editor();
        // An answer without an "error" entry counts as success.
        game.Backend.Reply("changeUserDetails", new DataObject());
        Fill(game, Email, Name, "new-secret", "new-secret");
        Assert.Equal(EditProfileSceneHandler.ProfileSaved, Save(game));
        var sent = Assert.Single(game.Backend.SentOf("changeUserDetails")).Body;
        // The address and name equal the stored ones, so they are left out of the request.
        Assert.Equal(["newPassword"], sent.Keys);
        Assert.Equal("new-secret", sent.GetString("newPassword"));
        Assert.Equal("", game.Host.TextOf("PasswordField"));
        Assert.Equal("", game.Host.TextOf("PasswordFieldRepeat"));
    }

    [Fact]
    public void A_name_changed_away_and_back_in_one_visit_reaches_the_server_both_times()
    {
        using var game = Editor();
        game.Backend.Reply("changeUserDetails", new DataObject());
        Fill(game, Email, "Wren");
        Assert.Equal(EditProfileSceneHandler.ProfileSaved, Save(game));
        CloseMessage(game);
        Fill(game, Email, Name);
        Assert.Equal(EditProfileSceneHandler.ProfileSaved, Save(game));
        // The second save is compared with "Wren", the name saved last. Measured against the name
        // the screen opened with, "Mira" would count as unchanged and never be sent.
        Assert.Equal(["Wren", Name], game.Backend.SentOf("changeUserDetails").Select(r => r.Body.GetString("displayName")));
        Assert.Equal(Name, game.Engine.Prefs.GetString(Consts.Username, ""));
        CloseMessage(game);
        // Saved twice, and now unchanged against what the server holds.
        Assert.Equal(EditProfileSceneHandler.NothingChanged, Save(game));
        Assert.Equal(2, game.Backend.SentOf("changeUserDetails").Count());
    }

    [Fact]
    public void A_refused_save_shows_the_servers_errors_and_stores_nothing()
    {
        using var game = Editor();
        game.Backend.Reply("changeUserDetails", new DataObject().Set("error", true).Set("errors", new DataObject().Set("USERNAME", "TAKEN")));
        Fill(game, "ada@example.com", "Ada");
        // The dialog shows the "errors" object as its JSON text.
        Assert.Equal("{\"USERNAME\":\"TAKEN\"}", Save(game));
        var sent = Assert.Single(game.Backend.SentOf("changeUserDetails")).Body;
        Assert.Equal(("ada@example.com", "Ada"), (sent.GetString("userName"), sent.GetString("displayName")));
        // Both fields were changed and sent, yet the preferences keep the old pair because the
        // server refused.
        Assert.Equal((Email, Name), (game.Engine.Prefs.GetString(Consts.Email, ""), game.Engine.Prefs.GetString(Consts.Username, "")));
    }

    [Fact]
    public void A_second_press_while_the_server_answers_sends_nothing_more()
    {
        using var game = Editor();
        // The request stays unanswered until Respond, so both presses fall within the same save.
        game.Backend.Hold("changeUserDetails");
        Fill(game, Email, "Wren");
        Save(game);
        Save(game);
        // The second press lands on the button but adds no request.
        Assert.Equal(1, game.Backend.HeldCount("changeUserDetails"));
        Assert.Equal("SAVING...", game.Host.TextOf("UpdateInfoButton"));
        // The answer ends the saving state: the label returns and only now does the message
        // appear.
        game.Run(() => game.Backend.Respond("changeUserDetails", new DataObject()));
        game.Host.Step();
        Assert.Equal("SAVE CHANGES", game.Host.TextOf("UpdateInfoButton"));
        Assert.Equal(EditProfileSceneHandler.ProfileSaved, Message(game));
    }

    [Fact]
    public void A_built_in_avatar_is_stored_and_shown_at_once_and_sent()
    {
        using var game = Editor();
        game.Backend.Hold("changeUserDetails");
        game.Run(() => Handler(game).ShowOrHideAvatarDialog(true));
        // Lets the dialog finish opening before an avatar in it is clicked.
        game.Host.AdvanceTime(0.6f);
        Assert.True(game.Host.Click("avatar_04"));
        game.Host.Step();
        // The request is still held here, so the choice was stored and shown without waiting for
        // the server.
        Assert.Equal("avatar_04", game.Engine.Prefs.GetString(Consts.Avatar, ""));
        Assert.Equal("avatar_04", game.Object("UserAvatar").GetComponent<Image>()!.Sprite!.Name);
        Assert.Equal("avatar_04", Assert.Single(game.Backend.SentOf("changeUserDetails")).ScriptData!.GetString("avatar"));
        // The confirmation, unlike the picture, waits for the answer.
        Assert.Null(Message(game));
        // Refused or not, the choice stands and the player hears it is done.
        game.Run(() => game.Backend.Respond("changeUserDetails", new DataObject().Set("error", true).Set("errors", new DataObject().Set("avatar", "INVALID"))));
        game.Host.Step();
        Assert.Equal(EditProfileSceneHandler.AvatarUpdated, Message(game));
        // The chooser closes after the answer and needs some time to disappear.
        game.Host.AdvanceTime(0.5f);
        Assert.False(game.Host.IsActive("AvatarChooser"));
    }

    [Theory]
    [InlineData("avatar_99", true)]
    [InlineData("avatar_03", false)]
    public void An_unknown_avatar_or_no_network_stores_and_sends_nothing(string avatar, bool connected)
    {
        using var game = Editor(connected: connected);
        // Calls the handler directly, so a name can be passed without clicking a picture in the
        // dialog.
        game.Run(() => Handler(game).SetUserAvatar(avatar));
        game.Host.Step();
        Assert.Empty(game.Backend.SentOf("changeUserDetails"));
        Assert.Equal("avatar_02", game.Engine.Prefs.GetString(Consts.Avatar, ""));
        // An unknown name is dropped silently, while a missing connection is reported to the
        // player.
        Assert.Equal(connected ? null : EditProfileSceneHandler.NoInternet, Message(game));
    }

    [Fact]
    public void The_social_picture_is_offered_only_after_a_social_sign_in()
    {
        using var game = Editor();
        game.Run(() => Handler(game).ShowOrHideAvatarDialog(true));
        game.Host.Step();
        Assert.True(game.Host.IsActive("AvatarChooser"));
        // Editor was called without a social id, so the dialog opens but leaves this button out.
        Assert.False(game.Host.IsActive(EditProfileSceneHandler.SocialPictureButtonName));
    }

    [Fact]
    public void Three_openings_then_one_press_of_the_social_picture_send_one_request()
    {
        using var game = Editor(socialId: "fb-77");
        game.Backend.Reply("changeUserDetails", new DataObject());
        // Opens the dialog three times and closes it twice, so it is open for the press. If each
        // opening added another click handler, the single press would send three requests.
        for (var i = 0; i < 3; i++)
        {
            game.Run(() => Handler(game).ShowOrHideAvatarDialog(true));
            game.Host.AdvanceTime(0.6f);
            if (i < 2)
            {
                game.Run(() => Handler(game).ShowOrHideAvatarDialog(false));
                game.Host.AdvanceTime(0.4f);
            }
        }
        Assert.True(game.Host.IsActive(EditProfileSceneHandler.SocialPictureButtonName));
        Assert.True(game.Host.Click(EditProfileSceneHandler.SocialPictureButtonName));
        game.Host.Steps(3);

        // The social id fb-77 forms part of the path. The whole address is sent and stored as the
        // avatar, in the place where a built-in one has its name.
        const string address = "http://127.0.0.1:1/social/users/fb-77/picture?type=large";
        Assert.Equal(address, Assert.Single(game.Backend.SentOf("changeUserDetails")).ScriptData!.GetString("avatar"));
        Assert.Equal(address, game.Engine.Prefs.GetString(Consts.Avatar, ""));
        Assert.Equal(EditProfileSceneHandler.AvatarUpdated, Message(game));
    }

    [Fact]
    public void Escape_closes_the_avatar_dialog_before_it_leaves_the_screen()
    {
        using var game = Editor();
        Assert.True(game.Host.Click("ChangeAvatarButton"));
        game.Host.AdvanceTime(0.6f);
        Assert.True(game.Host.IsActive("AvatarChooser"));
        game.Host.PressKey(Key.Escape);
        // Enough time for the dialog to close, and for a scene change to show if Escape had also
        // left the screen.
        game.Host.AdvanceTime(0.6f);
        Assert.False(game.Host.IsActive("AvatarChooser"));
        Assert.Equal(SceneNames.EditProfileScene, game.Engine.Scenes.ActiveSceneName);
        Assert.Empty(game.Backend.SentOf("changeUserDetails"));
    }

    [Fact]
    public void A_player_without_an_email_on_record_renames_with_the_field_left_empty_but_not_with_a_bad_address()
    {
        using var game = Editor(socialId: "fb-1", email: "");
        game.Backend.Reply("changeUserDetails", new DataObject());
        Assert.Equal("", game.Host.TextOf("EmailField"));
        // An empty address equals what is on record here, so it passes as unchanged. For a player
        // with a stored address the same empty field is refused, as in RefusedCases.
        Fill(game, "", "Wren");
        Assert.Equal(EditProfileSceneHandler.ProfileSaved, Save(game));
        // Only the name goes out; no empty address is sent along.
        Assert.Equal(["displayName"], Assert.Single(game.Backend.SentOf("changeUserDetails")).Body.Keys);
        Assert.Equal("", game.Engine.Prefs.GetString(Consts.Email, ""));
        CloseMessage(game);
        // The name is already saved, so the address is the only change. It is still checked once
        // something is typed, and its capital in the domain gets it refused.
        Fill(game, "wren@Example.com", "Wren");
        Assert.Equal(EditProfileSceneHandler.EmailNotValid, Save(game));
    }
}
