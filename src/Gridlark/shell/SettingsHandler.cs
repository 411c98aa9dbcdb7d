/*
 * Shows and changes the player's stored choices and keeps the account buttons in step with the
 * sign-in state. Start registers with the UserHandler, then sets the labels and buttons from the
 * preferences and the backend token; later successes arrive through OnUserLoggedIn and
 * OnUserRegistered. Sound and difficulty live in the preferences and are saved at each switch,
 * where other screens can read them. The contact form runs from ShowContactDialog to
 * SendContactForm, which checks the fields, and on to the coroutine SendRequest, which sends them
 * and reports the outcome in the UserHandler's dialog.
 */
using System.Collections;
using Gridlark.Accounts;
using Gridlark.Engine;
using Gridlark.Platform;
using Gridlark.Shell;

namespace SceneHandlers;

/// <summary>
/// The settings screen: the sound and difficulty switches, the ways to sign in, sign up, connect or log out, links to
/// our web pages and the contact form. The account panels and the information dialog belong to the screen's
/// <see cref="UserHandler"/>; this handler opens them and follows their results.
/// </summary>
public partial class SettingsHandler : UserHandler.IUserActionsCallback
{
    public const string ScreenName = SceneNames.SettingsScene;

    public const string EmailNotValid = "EMAIL IS NOT VALID!";
    public const string NameNotValid = "PLEASE ENTER VALID NAME!";
    public const string MessageEmpty = "MESSAGE CANNOT BE EMPTY!";
    public const string MessageNotSent = "Message was not sent. Try again later!";
    public const string MessageSent = "Thanks for your message";

    /// <summary>
    /// Object names searched for inside the contact panel's box. They must match the names in the
    /// scene; otherwise Field finds nothing and the text counts as missing.
    /// </summary>
    public const string EmailFieldName = "EmailField";
    public const string NameFieldName = "NameField";
    public const string MessageFieldName = "MessageField";
    public const string SendButtonName = "RegisterButton";

    public GameObject? Fader { get; set; }
    public GameObject? ContactPanel { get; set; }
    public Button? GameModeButton { get; set; }
    public Button? SoundButton { get; set; }
    public Button? LogoutButton { get; set; }
    public Button? SignInButton { get; set; }
    public Button? SignUpButton { get; set; }
    public Button? ConnectWithFacebook { get; set; }

    /// <summary>A line under the account buttons: who is signed in, or why one would sign in.</summary>
    public Text? AccountHint { get; set; }

    /// <summary>
    /// Set in Start, and searched for again by the two panel methods while it is null. Calls go
    /// through ?., so without a UserHandler panels and messages are left out.
    /// </summary>
    private UserHandler? _userHandler;

    private IAnalytics? Analytics => Engine.Services.Get<IAnalytics>();

    private static void Click() => ButtonClicks.Instance?.PlayButtonClickSound();

    public override void Start()
    {
        ScreenFader.FadeIn(Fader, this);
        Analytics?.LogPageView(ScreenName);
        _userHandler = Engine.Scenes.FindObjectOfType<UserHandler>();
        _userHandler?.SetCallback(this);

        var prefs = Engine.Prefs;
        Engine.Log.Info("Sound Enabled: " + prefs.GetInt(SoundKey, 1));
        // Only a stored 0 reads as off. A missing key shows "SOUND ON", in line with
        // GetIfSoundEnabled, which treats absent as on.
        SetLabel(SoundButton, prefs.HasKey(SoundKey) && prefs.GetInt(SoundKey, 1) == 0 ? "SOUND OFF" : "SOUND ON");

        // Writes the default out, so the difficulty key exists once this screen has been opened.
        if (!prefs.HasKey(GameModeKey))
        {
            prefs.SetInt(GameModeKey, 0);
            prefs.Save();
        }
        SetLabel(GameModeButton, prefs.GetInt(GameModeKey, 0) != 0 ? "HARD" : "EASY");

        // This is the stricter of the two login tests: an empty or white-space token counts as
        // signed out here, while IsUserLoggedIn would accept it. When signed out, the sign-in
        // buttons keep the visibility the scene gave them.
        var loggedIn = GetIfUserLoggedIn();
        if (loggedIn)
        {
            ShowSignInButtons(false);
        }
        LogoutButton?.GameObject.SetActive(loggedIn);
        ShowAccountHint(loggedIn);
    }

    /// <summary>
    /// The new label follows from the old value: 1 becomes 0 and shows "SOUND OFF", 0 becomes 1 and
    /// shows "SOUND ON". Without a SoundButton the method returns before storing anything.
    /// </summary>
    public void OnSoundBtnClicked()
    {
        Analytics?.LogEvent("Sound_MusicOff");
        Click();
        if (SoundButton is null)
        {
            return;
        }
        var prefs = Engine.Prefs;
        var was = prefs.GetInt(SoundKey, 0);
        var now = was == 1 ? 0 : 1;
        prefs.SetInt(SoundKey, now);
        Engine.Log.Info("soundEnabled: " + now);
        prefs.Save();
        SetLabel(SoundButton, was == 1 ? "SOUND OFF" : "SOUND ON");
    }

    /// <summary>
    /// A stored 1 (HARD) becomes 0 (EASY); anything else, an absent key included, becomes 1. The
    /// label is chosen from the old value, so the two texts stand in the opposite order from Start.
    /// </summary>
    public void OnGameModeBtnClicked()
    {
        Click();
        var prefs = Engine.Prefs;
        var was = prefs.GetInt(GameModeKey, 0);
        prefs.SetInt(GameModeKey, was == 1 ? 0 : 1);
        prefs.Save();
        SetLabel(GameModeButton, was == 1 ? "EASY" : "HARD");
    }

    public void ShowLoginPanel()
    {
        Click();
        // Repeats the search only if Start found no UserHandler.
        _userHandler ??= Engine.Scenes.FindObjectOfType<UserHandler>();
        _userHandler?.ShowLoginPanel();
    }

    public void ShowRegisterPanel()
    {
        Click();
        _userHandler ??= Engine.Scenes.FindObjectOfType<UserHandler>();
        _userHandler?.ShowRegisterPanel();
    }

    /// <summary>
    /// Part of the UserHandler's callback. The account line reads the stored user name, so the name
    /// must be saved before this call if it is to appear there.
    /// </summary>
    public void OnUserLoggedIn()
    {
        _userHandler?.HideLoginPanel();
        ShowSignedIn();
    }

    public void OnUserRegistered()
    {
        _userHandler?.HideRegisterPanel();
        ShowSignedIn();
    }

    /// <summary>
    /// Resets the backend client and deletes the account keys, then brings the sign-in buttons
    /// back. The sound and difficulty choices survive. The social client is logged out only when it
    /// exists and is initialized.
    /// </summary>
    public void LogOutUser()
    {
        Click();
        Engine.Services.Get<IGameBackend>()?.Reset();
        DeleteAccountKeys();
        LogoutButton?.GameObject.SetActive(false);
        ShowSignInButtons(true);
        var social = Engine.Services.Get<ISocialClient>();
        if (social is { IsInitialized: true })
        {
            social.LogOut();
        }
    }

    /// <summary>Hands <paramref name="url"/> to the desktop (browser or mail program).</summary>
    public void OpenUrl(string? url)
    {
        if (string.IsNullOrWhiteSpace(url))
        {
            // A relative address waits for the game server's address, which is found in the background.
            Engine.Log.Warning("This link has no address yet.");
            return;
        }
        // Comparing with true treats a missing device service (null) like a failed attempt
        // (false); both end in the warning.
        if (Engine.Services.Get<IDevice>()?.OpenUrl(url) != true)
        {
            Engine.Log.Warning("Could not open " + url);
        }
    }

    // ---- contact form ----

    public void ShowContactDialog()
    {
        Click();
        ContactPanel?.SetActive(true);
        var box = Dialogs.Open(ContactPanel);
        if (box is null)
        {
            return;
        }
        var send = box.FindDeep(SendButtonName)?.GetComponent<Button>();
        if (send is not null)
        {
            // The form can be opened repeatedly. Without this removal each opening would add a
            // listener, and one click would send the message several times.
            send.OnClick.RemoveAllListeners();
            send.OnClick.AddListener(SendContactForm);
        }
    }

    public void CloseContacDialog()
    {
        Click();
        if (Dialogs.FindBox(ContactPanel) is not null)
        {
            Dialogs.Close(ContactPanel, this);
        }
    }

    /// <summary>
    /// Reports the first problem in the order email, name, message and leaves the form open with
    /// its text. The test is for blank input only: if email and message are both blank, the player
    /// sees EmailNotValid.
    /// </summary>
    private void SendContactForm()
    {
        var email = ReadField(EmailFieldName);
        var name = ReadField(NameFieldName);
        var message = ReadField(MessageFieldName);
        var problem = TTTUtils.IsNullOrWhiteSpace(email) ? EmailNotValid
            : TTTUtils.IsNullOrWhiteSpace(name) ? NameNotValid
            : TTTUtils.IsNullOrWhiteSpace(message) ? MessageEmpty
            : null;
        if (problem is not null)
        {
            _userHandler?.ShowInfoDialogWithText(problem, "CLOSE");
            return;
        }
        // The texts travel as arguments, so closing the panel on the next line does not affect the
        // request. The ! marks rely on the blank checks above having stopped a null from a missing
        // field.
        StartCoroutine(SendRequest(name!, email!, message!));
        Dialogs.Close(ContactPanel, this);
    }

    /// <summary>
    /// Waits for the answer as a coroutine instead of blocking. Both branches end with a response,
    /// so a missing address or web service takes the same path through log and dialog as a finished
    /// request.
    /// </summary>
    private IEnumerator SendRequest(string username, string email, string message)
    {
        var url = Engine.Services.Get<GameLinks>()?.Resolve(GameLinks.ContactEndpointKey);
        var web = Engine.Services.Get<IWebRequests>();
        WebResponse response;
        if (url is null || web is null)
        {
            response = WebResponse.Failed("No contact address is configured, or the game server is not known yet.");
        }
        else
        {
            var sending = web.PutAsync(url, ContactForm.Encode(username, email, message));
            yield return TaskWait.Until(Engine, sending);
            // Reading Result of a failed or cancelled task throws, so it is read only after
            // success; any other ending becomes a failed response.
            response = sending.IsCompletedSuccessfully ? sending.Result : WebResponse.Failed("The request failed.");
        }
        Engine.Log.Info("CODE: " + response.StatusCode);
        if (response.IsNetworkError)
        {
            Engine.Log.Warning("Contact form: " + response.NetworkError);
        }
        _userHandler?.ShowInfoDialogWithText(response.IsNetworkError ? MessageNotSent : MessageSent, "CLOSE");
        // The panel was told to close before the answer came, so its box is looked up afresh and
        // fields that cannot be found are skipped. Emptying the rest keeps the old text out of the
        // next message.
        if (Dialogs.FindBox(ContactPanel) is not null)
        {
            foreach (var field in new[] { EmailFieldName, NameFieldName, MessageFieldName })
            {
                var input = Field(field);
                if (input is not null)
                {
                    input.Text = "";
                }
            }
        }
    }

    /// <summary>
    /// Null as soon as the box, the named object or its InputField is missing; ReadField passes
    /// that null on.
    /// </summary>
    private InputField? Field(string name) => Dialogs.FindBox(ContactPanel)?.FindDeep(name)?.GetComponent<InputField>();

    private string? ReadField(string name) => Field(name)?.Text;

    // ---- buttons ----

    private void ShowSignedIn()
    {
        LogoutButton?.GameObject.SetActive(true);
        ShowSignInButtons(false);
    }

    /// <summary>
    /// Showing the sign-in buttons means nobody is signed in, hence the negated value for the
    /// account line.
    /// </summary>
    private void ShowSignInButtons(bool show)
    {
        SignInButton?.GameObject.SetActive(show);
        SignUpButton?.GameObject.SetActive(show);
        ConnectWithFacebook?.GameObject.SetActive(show);
        ShowAccountHint(!show);
    }

    /// <summary>
    /// A signed-out player gets the invitation even if a name is still stored. When signed in, a
    /// stored "player1" gives "SIGNED IN AS player1", and a blank name gives the line without one.
    /// </summary>
    private void ShowAccountHint(bool signedIn)
    {
        if (AccountHint is null)
        {
            return;
        }
        var name = Engine.Prefs.GetString(Consts.Username, "");
        AccountHint.Value = !signedIn ? "SIGN IN TO PLAY ONLINE AND KEEP YOUR SCORES"
            : TTTUtils.IsNullOrWhiteSpace(name) ? "YOU ARE SIGNED IN" : "SIGNED IN AS " + name;
    }

    /// <summary>
    /// Accepts null, so callers need no check for a button the scene does not have.
    /// </summary>
    private static void SetLabel(Button? button, string label)
    {
        if (button is not null)
        {
            Dialogs.SetLabel(button.GameObject, label);
        }
    }
}
