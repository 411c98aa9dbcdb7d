using Gridlark.Accounts;
using Gridlark.Backend;
using Gridlark.Engine;
using Gridlark.Lobby;
using Gridlark.Platform;
using Gridlark.Shell;

namespace SceneHandlers;

/// <summary>
/// Profile editing: the e-mail (the sign-in name), the display name, a new password and the avatar, either one of the
/// built-in avatars or the player's picture at the social network when the player signed in through it. Every change
/// goes to the server as a change-user-details request; the preferences keep the new name, e-mail and avatar for the
/// other screens.
/// </summary>
public sealed class EditProfileSceneHandler : Component
{
    public const string ScreenName = SceneNames.EditProfileScene;
    public const string NoInternet = "NO AVAILABLE INTERNET CONNECTION";
    public const string EmailNotValid = "EMAIL IS NOT VALID!";
    public const string UsernameNotValid = "USERNAME IS NOT VALID!";
    public const string PasswordsNotEqual = "PASSWORDS ARE NOT EQUAL!";
    public const string NothingChanged = "NO DATA WAS CHANGED!";
    public const string ProfileSaved = "USER PROFILE SAVED!";
    public const string AvatarUpdated = "AVATAR WAS UPDATED!";
    public const string SocialPictureButtonName = "UserFacebookAvatar";

    public GameObject? Fader { get; set; }
    public Button? UpdateInfoButton { get; set; }
    public InputField? EmailField { get; set; }
    public InputField? UsernameField { get; set; }
    public InputField? PasswordField { get; set; }
    public InputField? PasswordFieldRepeat { get; set; }
    public Image? UserAvatar { get; set; }

    /// <summary>The message dialog; its child "Dialog" holds "DialogMessage" and "DialogButton".</summary>
    public GameObject? Dialog { get; set; }

    /// <summary>The avatar dialog; its child "Dialog" holds "UserFacebookAvatar" and "ScrollView" with the list "Content".</summary>
    public GameObject? AvatarChooser { get; set; }

    private string _email = "";
    private string _username = "";
    private bool _saving;

    /// <summary>The e-mail and name the server holds as far as this visit knows: read when the screen was loaded, then
    /// those of the last successful save.</summary>
    public (string Email, string Username) Saved => (_email, _username);

    private IGameBackend? Backend => Engine.Services.Get<IGameBackend>();

    private static void Click() => ButtonClicks.Instance?.PlayButtonClickSound();

    public override void Awake()
    {
        ScreenFader.FadeIn(Fader, this);
        Engine.Services.Get<IAnalytics>()?.LogPageView(ScreenName);
        _email = Engine.Prefs.GetString(Consts.Email, "");
        _username = Engine.Prefs.GetString(Consts.Username, "");
        if (EmailField is not null)
        {
            EmailField.Text = _email;
        }
        if (UsernameField is not null)
        {
            UsernameField.Text = _username;
        }
    }

    public override void Start()
    {
        var avatar = Engine.Prefs.GetString(Consts.Avatar, "");
        if (UserAvatar is null)
        {
            return;
        }
        if (Avatars.IsBuiltIn(avatar))
        {
            if (Avatars.TryBuiltIn(Engine, avatar) is { } picture)
            {
                UserAvatar.Sprite = picture;
            }
        }
        else if (!TTTUtils.IsNullOrWhiteSpace(avatar))
        {
            Avatars.Download(UserAvatar, avatar, this);
        }
    }

    // ---- saving ----

    public void UpdateUserProfile()
    {
        Click();
        if (_saving)
        {
            // One save at a time: a second press while the server answers the first would send the same change again.
            return;
        }
        if (!TTTUtils.IfConnectionAvailable())
        {
            ShowDialogWithMessage(NoInternet);
            return;
        }
        var email = EmailField?.Text ?? "";
        var username = UsernameField?.Text ?? "";
        var password = PasswordField?.Text ?? "";
        var repeat = PasswordFieldRepeat?.Text ?? "";
        // A player who signed in through the social network has no e-mail on record; leaving the field empty then
        // changes nothing there, and must not keep them from changing their name or password.
        var keepsNoEmail = email.Length == 0 && _email.Length == 0;
        if (!keepsNoEmail && !UserHandler.IsMailValid(email))
        {
            ShowDialogWithMessage(EmailNotValid);
            return;
        }
        if (!UserHandler.IsUsernameValid(username))
        {
            ShowDialogWithMessage(UsernameNotValid);
            return;
        }
        if (password != repeat)
        {
            ShowDialogWithMessage(PasswordsNotEqual);
            return;
        }

        var request = new ChangeUserDetailsRequest();
        var changed = false;
        if (email.Length > 0 && email != _email)
        {
            request.SetUserName(email);
            changed = true;
        }
        if (username.Length > 0 && username != _username)
        {
            request.SetDisplayName(username);
            changed = true;
        }
        if (password.Length > 0 && repeat.Length > 0)
        {
            request.SetNewPassword(password);
            changed = true;
        }
        if (!changed)
        {
            ShowDialogWithMessage(NothingChanged);
            return;
        }
        if (Backend is not { } backend)
        {
            return;
        }
        SetSaving(true);
        backend.Send(request, response =>
        {
            SetSaving(false);
            if (response.HasErrors)
            {
                ShowDialogWithMessage(response.Errors.ToJson());
                return;
            }
            if (username.Length > 0)
            {
                Engine.Prefs.SetString(Consts.Username, username);
                _username = username;
            }
            if (email.Length > 0)
            {
                Engine.Prefs.SetString(Consts.Email, email);
                _email = email;
            }
            Engine.Prefs.Save();
            // A saved password has no business staying in the fields.
            if (PasswordField is not null && PasswordFieldRepeat is not null && PasswordField.Text == password)
            {
                PasswordField.Text = "";
                PasswordFieldRepeat.Text = "";
            }
            ShowDialogWithMessage(ProfileSaved);
        });
    }

    private void SetSaving(bool saving)
    {
        _saving = saving;
        if (UpdateInfoButton is not null)
        {
            Dialogs.SetLabel(UpdateInfoButton.GameObject, saving ? "SAVING..." : "SAVE CHANGES");
        }
    }

    // ---- the message dialog ----

    public void ShowDialogWithMessage(string message)
    {
        var box = Dialogs.FindBox(Dialog);
        if (box is null)
        {
            return;
        }
        Dialogs.Open(Dialog);
        Dialogs.SetText(box.FindDeep(Dialogs.MessageName), message);
        var mainButton = box.FindDeep(Dialogs.MainButtonName);
        Dialogs.SetLabel(mainButton, "CLOSE");
        foreach (var name in new[] { Dialogs.MainButtonName, Dialogs.CloseButtonName })
        {
            var button = box.FindDeep(name)?.GetComponent<Button>();
            if (button is null)
            {
                continue;
            }
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(CloseDialog);
        }
    }

    public void CloseDialog()
    {
        Click();
        Dialogs.Close(Dialog, this);
    }

    // ---- the avatar dialog ----

    public void ShowOrHideAvatarDialog(bool value)
    {
        Click();
        var box = Dialogs.FindBox(AvatarChooser);
        if (box is null)
        {
            return;
        }
        if (!value)
        {
            Dialogs.Close(AvatarChooser, this);
            return;
        }
        Dialogs.Open(AvatarChooser);
        var offersSocial = Engine.Prefs.HasKey(Consts.FacebookUserId);
        box.FindDeep("AvatarHint")?.SetActive(!offersSocial);
        if (box.FindDeep(SocialPictureButtonName) is { } social)
        {
            social.SetActive(offersSocial);
            if (social.GetComponent<Button>() is { } button)
            {
                button.OnClick.RemoveAllListeners();
                button.OnClick.AddListener(ChooseSocialPicture);
            }
        }
        // Back to the start of the list, wherever it was left.
        if (box.FindDeep("ScrollView")?.GetComponent<ScrollView>() is { } list)
        {
            list.ScrollOffset = 0;
        }
        MarkChosen(box, Engine.Prefs.GetString(Consts.Avatar, ""));
    }

    /// <summary>Rings the avatar the player has now, so the dialog shows where the choice starts from.</summary>
    private static void MarkChosen(GameObject box, string avatar)
    {
        var content = box.FindDeep("Content");
        if (content is null)
        {
            return;
        }
        foreach (var item in content.Children)
        {
            item.Find("Chosen")?.SetActive(item.Name == avatar);
        }
    }

    public void SetUserAvatar(string value)
    {
        ShowOrHideAvatarDialog(false);
        if (!TTTUtils.IfConnectionAvailable())
        {
            ShowDialogWithMessage(NoInternet);
            return;
        }
        if (Avatars.TryBuiltIn(Engine, value) is not { } picture)
        {
            return;
        }
        if (UserAvatar is not null)
        {
            UserAvatar.Sprite = picture;
        }
        StoreAndSendAvatar(value);
    }

    /// <summary>The action of "UserFacebookAvatar": the player's public picture at the social network.</summary>
    public void ChooseSocialPicture()
    {
        ShowOrHideAvatarDialog(false);
        var socialId = Engine.Prefs.GetString(Consts.FacebookUserId, "");
        if (TTTUtils.IsNullOrWhiteSpace(socialId))
        {
            return;
        }
        var address = SocialPictureAddress(socialId);
        if (address is null)
        {
            Engine.Log.Warning("The social network's picture address is not known.");
            return;
        }
        if (UserAvatar is not null)
        {
            Avatars.Download(UserAvatar, address, this);
        }
        StoreAndSendAvatar(address);
    }

    /// <summary>The public picture address of a social-network user, in its large size.</summary>
    public string? SocialPictureAddress(string socialUserId)
    {
        var url = Engine.Services.Get<ISocialClient>()?.ProfilePictureUrl(socialUserId);
        if (url is null)
        {
            return null;
        }
        return url + (url.Contains('?', StringComparison.Ordinal) ? "&" : "?") + "type=large";
    }

    private void StoreAndSendAvatar(string value)
    {
        Engine.Prefs.SetString(Consts.Avatar, value);
        Engine.Prefs.Save();
        Backend?.Send(new ChangeUserDetailsRequest().SetScriptData(new DataObject().Set("avatar", value)),
            _ => ShowDialogWithMessage(AvatarUpdated));
    }

    /// <summary>The back control of the top bar.</summary>
    public void OnBackPressed() => Engine.Scenes.FindObjectOfType<OnClickHandlers>()?.OnBackPressed();
}
