using System.Text.RegularExpressions;
using Gridlark.Backend;
using Gridlark.Engine;
using Gridlark.Platform;
using Gridlark.Shell;
using SceneHandlers;

namespace Gridlark.Accounts;

/// <summary>
/// The account functions of a screen: the login panel, the registration panel, the information dialog both use,
/// and the connect through the social network. The screen's handler registers itself with <see cref="SetCallback"/>
/// and is told when a login, a registration or a connect succeeds. After a success the identity is in the
/// preferences, where every other screen reads it.
/// </summary>
public class UserHandler : Component
{
    public const string EmailFieldName = "EmailField";
    public const string PasswordFieldName = "PasswordField";
    public const string UsernameFieldName = "UsernameField";
    public const string RepeatPasswordFieldName = "RepeatPasswordField";
    public const string LoginButtonName = "LoginButton";
    public const string RegisterButtonName = "RegisterButton";

    public const string NoConnection = "No connection available";

    /// <summary>A sign-in password that no account can have (the server takes only 6 to 256 characters).</summary>
    public const string LoginPasswordLength = "Passwords have 6 to 256 characters!";

    /// <summary>A new password the server would refuse.</summary>
    public const string RegisterPasswordLength = "THE PASSWORD MUST HAVE 6 TO 256 CHARACTERS.";

    /// <summary>The server answered with something the game cannot read.</summary>
    /// <summary>No browser could be opened for the social sign-in: what to do, with the address to open by hand.</summary>
    public static string OpenByHandMessage(string address) =>
        "NO BROWSER COULD BE OPENED. TO SIGN IN, OPEN " + address + " IN A BROWSER ON THIS COMPUTER.";

    public const string UnreadableReply = "The server's answer could not be read. Please try again!";
    public const string InitFailedLog = "Failed to Initialize the Facebook SDK";

    /// <summary>How many times one connect press initialises the social client before it gives up.</summary>
    public const int MaxInitAttempts = 3;

    public static readonly string[] ReadPermissions = ["public_profile", "email", "user_friends"];

    /// <summary>The login panel; its "Dialog" holds the fields and buttons.</summary>
    public GameObject? LoginPanel { get; set; }

    /// <summary>The registration panel.</summary>
    public GameObject? RegisterPanel { get; set; }

    /// <summary>The information dialog of both panels (and of the settings screen's messages).</summary>
    public GameObject? InfoDialog { get; set; }

    private IUserActionsCallback? _callback;

    // A bounded number of initialisations per connect press, so an unreachable network is not asked without end.
    private int _initAttempts;

    /// <summary>The e-mail pattern.</summary>
    public const string MailPattern =
        @"^((([A-Za-z]|\d|[!#\$%&'\*\+\-\/=\?\^_`{\|}~]|[\u00A0-\uD7FF\uF900-\uFDCF\uFDF0-\uFFEF])+(\.([a-z]|\d|[!#\$%&'\*\+\-\/=\?\^_`{\|}~]|[\u00A0-\uD7FF\uF900-\uFDCF\uFDF0-\uFFEF])+)*)|((\x22)((((\x20|\x09)*(\x0d\x0a))?(\x20|\x09)+)?(([\x01-\x08\x0b\x0c\x0e-\x1f\x7f]|\x21|[\x23-\x5b]|[\x5d-\x7e]|[\u00A0-\uD7FF\uF900-\uFDCF\uFDF0-\uFFEF])|(\\([\x01-\x09\x0b\x0c\x0d-\x7f]|[\u00A0-\uD7FF\uF900-\uFDCF\uFDF0-\uFFEF]))))*(((\x20|\x09)*(\x0d\x0a))?(\x20|\x09)+)?(\x22)))@((([a-z]|\d|[\u00A0-\uD7FF\uF900-\uFDCF\uFDF0-\uFFEF])|(([a-z]|\d|[\u00A0-\uD7FF\uF900-\uFDCF\uFDF0-\uFFEF])([a-z]|\d|-|\.|_|~|[\u00A0-\uD7FF\uF900-\uFDCF\uFDF0-\uFFEF])*([a-z]|\d|[\u00A0-\uD7FF\uF900-\uFDCF\uFDF0-\uFFEF])))\.)+(([a-z]|[\u00A0-\uD7FF\uF900-\uFDCF\uFDF0-\uFFEF])|(([a-z]|[\u00A0-\uD7FF\uF900-\uFDCF\uFDF0-\uFFEF])([a-z]|\d|-|\.|_|~|[\u00A0-\uD7FF\uF900-\uFDCF\uFDF0-\uFFEF])*([a-z]|[\u00A0-\uD7FF\uF900-\uFDCF\uFDF0-\uFFEF])))\.?$";

    /// <summary>Matched without backtracking, in time linear in the text, so a pathological text is judged like any
    /// other; the time bound stays as a last guard.</summary>
    public const RegexOptions MailOptions = RegexOptions.NonBacktracking;

    /// <summary>The e-mail test, built once.</summary>
    public static readonly Regex MailValidator = new(MailPattern, MailOptions, TimeSpan.FromMilliseconds(250));

    /// <summary>Told when an account action succeeds.</summary>
    public interface IUserActionsCallback
    {
        void OnUserLoggedIn();

        void OnUserRegistered();
    }

    public static bool IsMailValid(string? mail)
    {
        if (mail is null) return false;
        try
        {
            return MailValidator.IsMatch(mail);
        }
        catch (RegexMatchTimeoutException)
        {
            return false;
        }
    }

    /// <summary>3 to 15 UTF-16 code units.</summary>
    public static bool IsUsernameValid(string? username) => !string.IsNullOrEmpty(username) && username.Length is >= 3 and <= 15;

    public void SetCallback(IUserActionsCallback? callback) => _callback = callback;

    private IGameBackend? Backend => Engine.Services.Get<IGameBackend>();

    private ISocialClient? Social => Engine.Services.Get<ISocialClient>();

    private IAnalytics? Analytics => Engine.Services.Get<IAnalytics>();

    private static void Click() => ButtonClicks.Instance?.PlayButtonClickSound();

    public override void Start()
    {
        if (SettingsHandler.IsUserLoggedIn())
        {
            return;
        }
        var social = Social;
        if (social is null)
        {
            return;
        }
        if (social.IsInitialized)
        {
            social.ActivateApp();
        }
        else
        {
            social.Init(InitCallback, _ => { });
        }
    }

    private void InitCallback()
    {
        var social = Social;
        if (social is { IsInitialized: true })
        {
            social.ActivateApp();
        }
        else
        {
            Engine.Log.Info(InitFailedLog);
        }
    }

    // ---- panels ----

    public void ShowLoginPanel() => ShowPanel(LoginPanel, LoginButtonName, OnLoginSubmit, HideLoginPanel);

    public void HideLoginPanel() => HidePanel(LoginPanel);

    public void ShowRegisterPanel()
    {
        Analytics?.LogEvent("Register_Email");
        ShowPanel(RegisterPanel, RegisterButtonName, OnRegisterSubmit, HideRegisterPanel);
    }

    public void HideRegisterPanel() => HidePanel(RegisterPanel);

    private static void ShowPanel(GameObject? panel, string submitName, Action submit, Action hide)
    {
        Click();
        panel?.SetActive(true);
        var box = Dialogs.Open(panel);
        if (box is null)
        {
            return;
        }
        Bind(box, Dialogs.CloseButtonName, () =>
        {
            ClearFields(panel);
            hide();
        });
        Bind(box, submitName, submit);
    }

    private void HidePanel(GameObject? panel)
    {
        Click();
        Dialogs.Close(panel, this);
    }

    private static void Bind(GameObject box, string buttonName, Action action)
    {
        var button = box.FindDeep(buttonName)?.GetComponent<Button>();
        if (button is null)
        {
            return;
        }
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(action);
    }

    private static InputField? Field(GameObject? panel, string name) =>
        Dialogs.FindBox(panel)?.FindDeep(name)?.GetComponent<InputField>();

    private static string Read(GameObject? panel, string name) => Field(panel, name)?.Text ?? "";

    private static void ClearFields(GameObject? panel)
    {
        var box = Dialogs.FindBox(panel);
        if (box is null)
        {
            return;
        }
        foreach (var field in box.GetComponentsInChildren<InputField>(includeInactive: true))
        {
            field.Text = "";
        }
    }

    // ---- login ----

    private void OnLoginSubmit()
    {
        Click();
        var email = Read(LoginPanel, EmailFieldName);
        var password = Read(LoginPanel, PasswordFieldName);
        var problem = email.Length == 0 ? "Email cannot be empty!"
            : !IsMailValid(email) ? "Email is not valid!"
            : password.Length == 0 ? "Password cannot be empty!"
            : !AccountRules.IsPasswordLengthAccepted(password) ? LoginPasswordLength
            : Backend is not { Available: true } ? NoConnection
            : null;
        if (problem is not null)
        {
            ShowInfoDialogWithText(problem, "CLOSE");
            return;
        }

        var restore = ShowBusy(LoginPanel, LoginButtonName, "SIGNING IN...");
        Backend!.Send(new AuthenticationRequest().SetUserName(email).SetPassword(password), response =>
        {
            restore();
            if (response.HasErrors)
            {
                ShowErrors(response.Errors);
                return;
            }
            var prefs = Engine.Prefs;
            var avatar = response.ScriptData?.GetString("avatar");
            if (!string.IsNullOrEmpty(avatar))
            {
                prefs.SetString(Consts.Avatar, avatar);
            }
            prefs.SetString(Consts.Username, response.DisplayName ?? "");
            prefs.SetString(Consts.UserId, response.UserId ?? "");
            prefs.SetString(Consts.Email, email);
            prefs.Save();
            Engine.Log.Info("logged in username: " + response.DisplayName);
            RegisterForPush();
            if (IsDestroyed)
            {
                // The screen closed while the request ran: the sign-in is kept, there is nothing left to show.
                return;
            }
            _callback?.OnUserLoggedIn();
            ClearField(LoginPanel, EmailFieldName);
            ClearField(LoginPanel, PasswordFieldName);
            HideLoginPanel();
        });
    }

    // ---- registration ----

    private void OnRegisterSubmit()
    {
        Click();
        var email = Read(RegisterPanel, EmailFieldName);
        var username = Read(RegisterPanel, UsernameFieldName);
        var password = Read(RegisterPanel, PasswordFieldName);
        var repeated = Read(RegisterPanel, RepeatPasswordFieldName);
        var problem = email.Length == 0 ? "EMAIL CAN'T BE EMPTY!"
            : !IsMailValid(email) ? "EMAIL IS NOT VALID!"
            : username.Length == 0 ? "USERNAME CAN'T BE EMPTY"
            : !IsUsernameValid(username) ? "USERNAME CAN'T BE LESS THAN 3 SYMBOLS AND MORE THAN 15."
            : password.Length == 0 ? "PASSWORD CAN'T BE EMPTY"
            : !AccountRules.IsPasswordLengthAccepted(password) ? RegisterPasswordLength
            : repeated.Length == 0 || !string.Equals(password, repeated, StringComparison.Ordinal) ? "PASSWORDS ARE NOT EQUAL!"
            : null;
        if (problem is not null)
        {
            ShowInfoDialogWithText(problem, "OK");
            return;
        }
        if (Backend is not { Available: true })
        {
            ShowInfoDialogWithText(NoConnection, "CLOSE");
            return;
        }

        var restore = ShowBusy(RegisterPanel, RegisterButtonName, "CREATING ACCOUNT...");
        Backend.Send(new RegistrationRequest().SetUserName(email).SetDisplayName(username).SetPassword(password), response =>
        {
            restore();
            if (response.HasErrors)
            {
                ShowErrors(response.Errors);
                return;
            }
            var prefs = Engine.Prefs;
            if (response.ScriptData is { } script)
            {
                var avatar = script.GetString("avatar");
                Engine.Log.Info("AVATAR: " + avatar);
                prefs.SetString(Consts.Avatar, avatar ?? "");
            }
            prefs.SetString(Consts.Email, email);
            prefs.SetString(Consts.Username, response.DisplayName ?? "");
            prefs.SetString(Consts.UserId, response.UserId ?? "");
            prefs.Save();
            if (IsDestroyed)
            {
                return;
            }
            _callback?.OnUserRegistered();
            ClearFields(RegisterPanel);
            HideRegisterPanel();
        });
    }

    /// <summary>Labels the submit button while its request runs, so a slow server does not look like a dead button.
    /// Returns what puts the label back.</summary>
    private static Action ShowBusy(GameObject? panel, string buttonName, string busyLabel)
    {
        var label = Dialogs.FindBox(panel)?.FindDeep(buttonName)?.GetComponentInChildren<Text>();
        if (label is null)
        {
            return () => { };
        }
        var idle = label.Value == busyLabel ? null : label.Value;
        label.Value = busyLabel;
        return () =>
        {
            if (idle is not null && !label.IsDestroyed)
            {
                label.Value = idle;
            }
        };
    }

    private static void ClearField(GameObject? panel, string name)
    {
        var field = Field(panel, name);
        if (field is not null)
        {
            field.Text = "";
        }
    }

    // ---- social network ----

    // The sign-in keeps waiting for the address; the dialog's main button puts it on the clipboard.
    private void ShowSignInAddress(string address)
    {
        if (IsDestroyed)
        {
            return;
        }
        ShowInfoDialogWithText(OpenByHandMessage(address), "COPY ADDRESS");
        var copy = Dialogs.FindBox(InfoDialog)?.FindDeep(Dialogs.MainButtonName)?.GetComponent<Button>();
        copy?.OnClick.AddListener(() => Engine.Host.SetClipboardText(address));
    }

    public void ConnectWithFacebook()
    {
        Analytics?.LogEvent("Register_Facebook");
        Click();
        var social = Social;
        var initialised = social?.IsInitialized == true;
        Engine.Log.Info("FB INITIALISED: " + (initialised ? "True" : "False"));
        if (social is null)
        {
            return;
        }
        if (!initialised)
        {
            if (_initAttempts >= MaxInitAttempts)
            {
                // Asked often enough for this press: tell the player instead of trying again without end.
                _initAttempts = 0;
                Engine.Log.Warning(InitFailedLog);
                ShowInfoDialogWithText(NoConnection, "CLOSE");
                return;
            }
            _initAttempts++;
            social.Init(ConnectWithFacebook);
            return;
        }
        _initAttempts = 0;

        social.OpenByHand = ShowSignInAddress;
        social.LogInWithReadPermissions(ReadPermissions, result =>
        {
            if (!social.IsLoggedIn || result.AccessToken is null)
            {
                // Cancelled or failed in the browser: nothing is shown and nothing is stored.
                return;
            }
            Engine.Log.Info(result.RawResult);
            var prefs = Engine.Prefs;
            prefs.SetString(Consts.FacebookUserId, result.AccessToken.UserId);
            prefs.Save();
            var backend = Backend;
            var token = social.CurrentAccessToken?.TokenString;
            if (backend is null || token is null)
            {
                return;
            }
            backend.Send(new SocialConnectRequest().SetAccessToken(token).SetDoNotLinkToCurrentPlayer(true).SetSwitchIfPossible(true), response =>
            {
                if (response.HasErrors)
                {
                    Engine.Log.Info(response.Errors.ToJson());
                    ShowErrors(response.Errors);
                    return;
                }
                if (response.ScriptData is { } script)
                {
                    prefs.SetString(Consts.Avatar, script.GetString("avatar") ?? "");
                }
                prefs.SetString(Consts.Username, response.DisplayName ?? "");
                prefs.SetString(Consts.UserId, response.UserId ?? "");
                prefs.Save();
                RegisterForPush();
                if (!IsDestroyed)
                {
                    _callback?.OnUserLoggedIn();
                }
            });
        });
    }

    // ---- shared ----

    /// <summary>After a login or a connect: the stored push token is registered again for this player.</summary>
    private void RegisterForPush()
    {
        var token = Engine.Prefs.GetString(Consts.Token, "");
        if (TTTUtils.IsNullOrWhiteSpace(token))
        {
            return;
        }
        Backend?.Send(new PushRegistrationRequest().SetDeviceOS("FCM").SetPushId(token));
    }

    /// <summary>A failed response: a request that never reached the server says so; anything else goes through the
    /// error mapping.</summary>
    private void ShowErrors(DataObject errors)
    {
        if (IsDestroyed)
        {
            return;
        }
        if (errors.Count == 1 && errors.ContainsKey(BackendClient.NetworkErrorKey))
        {
            var unreadable = errors.GetString(BackendClient.NetworkErrorKey) == BackendClient.UnreadableReply;
            ShowInfoDialogWithText(unreadable ? UnreadableReply : NoConnection, "CLOSE");
            return;
        }
        ParseServerResponse(errors);
    }

    /// <summary>Turns the errors of a failed sign-in, registration or connect into the message shown. The entries are
    /// read in the order the server wrote them and the last recognised one decides.</summary>
    protected virtual void ParseServerResponse(DataObject errors)
    {
        string? message = null;
        foreach (var key in errors.Keys)
        {
            switch (key)
            {
                case "UNRECOGNISED":
                    message = "User does not exist!";
                    break;
                case "LOCKED":
                    message = "Too many login attempts.Please try again later!";
                    break;
                case "USERNAME":
                    message = "There is an account registered with that e-mai!";
                    break;
                case "DETAILS":
                    message = "Wrong email or password!";
                    break;
                case "ALREADY_TAKEN":
                    // The server's own text; a value of another kind still says what went wrong.
                    message = errors.GetRaw(key) is null ? null : errors.GetString(key) ?? "That name is already taken!";
                    break;
            }
        }
        if (!string.IsNullOrEmpty(message))
        {
            ShowInfoDialogWithText(message, "CLOSE");
        }
    }

    /// <summary>Shows the information dialog with a message and a button title; both buttons close it.</summary>
    public void ShowInfoDialogWithText(string message, string buttonTitle)
    {
        InfoDialog?.SetActive(true);
        var box = Dialogs.Open(InfoDialog);
        if (box is null)
        {
            return;
        }
        Bind(box, Dialogs.CloseButtonName, CloseInfoDialog);
        Dialogs.SetText(box.FindDeep(Dialogs.MessageName), message);
        var mainButton = box.FindDeep(Dialogs.MainButtonName);
        Dialogs.SetLabel(mainButton, buttonTitle);
        Bind(box, Dialogs.MainButtonName, CloseInfoDialog);
    }

    private void CloseInfoDialog()
    {
        Click();
        Dialogs.Close(InfoDialog, this);
    }
}
