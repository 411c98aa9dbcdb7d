using Gridlark.Backend;
using Gridlark.Engine;
using Gridlark.Platform;
using Gridlark.Sharing;
using Gridlark.Shell;

namespace SceneHandlers;

/// <summary>
/// The share screen: invite friends through the social network's app request, send the invitation text to the
/// messenger, or copy the help page's address. A finished invitation or messenger share is reported to the game
/// backend as "share"; a message in its answer is shown.
/// </summary>
public sealed class ShareHandler : Component
{
    public const string ScreenName = SceneNames.ShareScene;
    public const string AppRequestMessage = "Hey, come and play Gridlark. It's fun and you can win prizes!";
    public const string MessengerTextStart = "Hey, come and play Gridlark, it's fun and you can win prizes! ";
    public const string SocialUnavailable = "THE SOCIAL NETWORK CANNOT BE REACHED RIGHT NOW. PLEASE TRY AGAIN LATER.";

    /// <summary>How many times one invite press initialises the social client before it gives up.</summary>
    public const int MaxInitAttempts = 3;

    public GameObject? Fader { get; set; }
    public GameObject? InfoDialog { get; set; }

    private int _initAttempts;

    private IAnalytics? Analytics => Engine.Services.Get<IAnalytics>();

    private GameLinks? Links => Engine.Services.Get<GameLinks>();

    private static void Click() => ButtonClicks.Instance?.PlayButtonClickSound();

    /// <summary>The messenger text: the fixed sentence followed by the landing page's address.</summary>
    public static string MessengerText(string landingPage) => MessengerTextStart + landingPage;

    public override void Start()
    {
        ScreenFader.FadeIn(Fader, this);
        Analytics?.LogPageView(ScreenName);
    }

    public void ShareButtonClick()
    {
        Analytics?.LogEvent("Share_Facebook");
        Click();
        var social = Engine.Services.Get<ISocialClient>();
        if (social is null)
        {
            return;
        }
        if (!social.IsInitialized)
        {
            if (_initAttempts >= MaxInitAttempts)
            {
                // Asked often enough for this press: say so instead of trying again without end.
                _initAttempts = 0;
                Engine.Log.Warning("The social network could not be initialised for the invitation.");
                ShowInfoDialogWithMessage(SocialUnavailable);
                return;
            }
            _initAttempts++;
            social.Init(ShareButtonClick);
            return;
        }
        _initAttempts = 0;
        social.AppRequest(AppRequestMessage, OnAppRequest);
    }

    private void OnAppRequest(SocialAppRequestResult result)
    {
        Engine.Log.Info(result.RawResult);
        Engine.Log.Info("IS CANCELED: " + Bool(result.Cancelled) + " ERROR: " + Bool(result.Error is not null) + " TO: " + Bool(result.To is not null));
        if (result.Cancelled)
        {
            return;
        }
        if (result.To is not null && result.Error is null)
        {
            ReportShare();
        }
    }

    public void ShareWithMessegner()
    {
        Analytics?.LogEvent("Share_Messenger");
        Click();
        var landing = Links?.Resolve(GameLinks.LandingPageKey) ?? "";
        if (Engine.Services.Get<IDevice>()?.IsAndroid == true)
        {
            var social = Engine.Services.Get<ISocialClient>();
            var sent = MessengerShare.ShareMessenger(123, landing, null, MessengerText(landing), null);
            if (social is { IsInitialized: false })
            {
                social.Init(() => { });
            }
            if (!sent)
            {
                return;
            }
        }
        else if (Links?.IsSet(GameLinks.MessengerShareKey) == true)
        {
            // The desktop's messenger is its web share page, when one is configured.
            MessengerShare.ShareMessenger(123, landing, null, MessengerText(landing), null);
        }
        ReportShare();
    }

    public void CopyAppLink()
    {
        Analytics?.LogEvent("Share_CopyLink");
        Click();
        var help = Links?.Resolve(GameLinks.HelpPageKey);
        if (string.IsNullOrEmpty(help))
        {
            Engine.Log.Warning("No help page address to copy yet.");
            return;
        }
        Engine.Services.Get<IClipboard>()?.SetText(help);
    }

    private void ReportShare()
    {
        Engine.Services.Get<IGameBackend>()?.Send(new LogEventRequest().SetEventKey("share"), response =>
        {
            // An answer after the screen was left shows nothing.
            if (response.HasErrors || IsDestroyed)
            {
                return;
            }
            if (response.ScriptData?.GetString("message") is { } message)
            {
                ShowInfoDialogWithMessage(message);
            }
        });
    }

    public void ShowInfoDialogWithMessage(string message)
    {
        if (InfoDialog is null)
        {
            return;
        }
        InfoDialog.SetActive(true);
        var box = Dialogs.Open(InfoDialog);
        if (box is null)
        {
            return;
        }
        Dialogs.SetText(box.FindDeep(Dialogs.MessageName), message);
        Dialogs.SetLabel(box.FindDeep(Dialogs.MainButtonName), "CLOSE");
        foreach (var name in new[] { Dialogs.CloseButtonName, Dialogs.MainButtonName })
        {
            var button = box.FindDeep(name)?.GetComponent<Button>();
            if (button is null)
            {
                continue;
            }
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(() => Dialogs.Close(InfoDialog, this));
        }
    }

    private static string Bool(bool value) => value ? "True" : "False";
}
