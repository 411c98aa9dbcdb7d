using Gridlark.Accounts;
using Gridlark.Backend;
using Gridlark.Engine;
using Gridlark.Platform;
using Gridlark.Shell;

namespace Gridlark.Tests.Accounts;

/// <summary>A social-network client the test drives: initialisation and sign-in answer when the test says so.</summary>
public sealed class FakeSocial : ISocialClient
{
    public bool IsInitialized { get; set; }
    public bool InitSucceeds { get; set; } = true;
    public int Inits { get; private set; }
    public int Activations { get; private set; }
    public List<string[]> LoginRequests { get; } = [];
    public Action<Action>? Post { get; set; }
    private Action<SocialLoginResult>? _pendingLogin;

    public void Init(Action onInitComplete, Action<bool>? onHideGame = null)
    {
        Inits++;
        if (InitSucceeds) IsInitialized = true;
        Post!(onInitComplete);
    }

    public void ActivateApp() => Activations++;
    public bool IsLoggedIn => CurrentAccessToken is not null;
    public SocialAccessToken? CurrentAccessToken { get; private set; }

    public void LogInWithReadPermissions(IEnumerable<string> permissions, Action<SocialLoginResult> callback)
    {
        LoginRequests.Add(permissions.ToArray());
        _pendingLogin = callback;
    }

    /// <summary>Ends the waiting sign-in: with a token for <paramref name="userId"/>, or cancelled when null.</summary>
    public void FinishLogin(string? userId, string token = "social-token-123")
    {
        var callback = _pendingLogin ?? throw new InvalidOperationException("no sign-in is waiting");
        _pendingLogin = null;
        if (userId is null)
        {
            callback(SocialLoginResult.CancelledByUser);
            return;
        }
        CurrentAccessToken = new SocialAccessToken(token, userId, DateTimeOffset.UtcNow.AddHours(1));
        callback(new SocialLoginResult(CurrentAccessToken, false, null));
    }

    public Action<string>? OpenByHand { get; set; }

    public void LogOut() => CurrentAccessToken = null;
    public List<string> AppRequests { get; } = [];
    private Action<SocialAppRequestResult>? _pendingAppRequest;

    public void AppRequest(string message, Action<SocialAppRequestResult> callback)
    {
        AppRequests.Add(message);
        _pendingAppRequest = callback;
    }

    /// <summary>Ends the waiting app request with <paramref name="result"/>, through the main thread's queue.</summary>
    public void FinishAppRequest(SocialAppRequestResult result)
    {
        var callback = _pendingAppRequest ?? throw new InvalidOperationException("no app request is waiting");
        _pendingAppRequest = null;
        Post!(() => callback(result));
    }
    public string? ProfilePictureUrl(string userId) => "http://127.0.0.1:1/social/users/" + userId + "/picture";
}

/// <summary>The lobby on the headless host with a fake backend and a fake social client: the screen that holds the
/// accounts handler, the challenge manager and the achievements manager.</summary>
public sealed class LobbyScreen : IDisposable
{
    public LobbyScreen(bool signedIn = false, string? name = null, Action<LobbyScreen>? before = null)
    {
        Game = new TestGame(configure: false);
        Social.Post = Game.Engine.Dispatcher.Enqueue;
        Game.Engine.Services.Register<ISocialClient>(Social);
        GridlarkApp.Configure(Game.Engine);
        Backend.Reply("listChallenges", new DataObject().Set("challengeInstances", Array.Empty<DataObject>()));
        Backend.Reply("findChallenges", new DataObject().Set("challengeInstances", Array.Empty<DataObject>()));
        Backend.Reply("accountDetails", new DataObject().Set("achievements", Array.Empty<string>()));
        Backend.Reply("listAchievements", new DataObject().Set("achievements", Array.Empty<DataObject>()));
        Backend.Reply("logEvent", new DataObject());
        Backend.Reply("pushRegistration", new DataObject().Set("registrationId", "r-1"));
        if (signedIn)
        {
            Backend.AuthToken = "token-1";
            Backend.UserId = "me-1";
            Game.Engine.Prefs.SetString(Consts.UserId, "me-1");
            Game.Engine.Prefs.SetString(Consts.Username, name ?? "Mira");
        }
        before?.Invoke(this);
        Game.Load(SceneNames.LobyScene);
        Frames();
    }

    public TestGame Game { get; }
    public FakeBackend Backend => Game.Backend;
    public FakeSocial Social { get; } = new();
    public PlayerPrefs Prefs => Game.Engine.Prefs;

    public UserHandler User => Game.Run(() => Game.Engine.Scenes.FindObjectOfType<UserHandler>()!);

    public void Frames(int count = 3) => Game.Host.Steps(count);

    public void Wait(float seconds) => Game.Host.AdvanceTime(seconds);

    public void Run(Action action) => Game.Run(action);

    /// <summary>The "Dialog" box of a panel found by its name.</summary>
    public GameObject Box(string panel) => Dialogs.FindBox(Game.Object(panel)) ?? throw new Xunit.Sdk.XunitException(panel + " has no Dialog");

    public bool IsOpen(string panel) => Game.Host.IsActive(panel);

    public void Type(string panel, string field, string text) =>
        Run(() => Box(panel).FindDeep(field)!.GetComponent<InputField>()!.Text = text);

    public string FieldText(string panel, string field) => Box(panel).FindDeep(field)!.GetComponent<InputField>()!.Text;

    /// <summary>Presses a button inside a panel's box as a click would; false when it could not be pressed.</summary>
    public bool Press(string panel, string button) =>
        Game.Run(() => Box(panel).FindDeep(button)?.GetComponent<Button>()?.Press() ?? false);

    /// <summary>Presses a button of the screen outside the dialogs.</summary>
    public bool Press(string button) => Game.Run(() => Game.Object(button).GetComponent<Button>()!.Press());

    public string InfoMessage => Box("InfoDialog").FindDeep(Dialogs.MessageName)!.GetComponent<Text>()!.Value;

    public string InfoButton => Box("InfoDialog").FindDeep(Dialogs.MainButtonName)!.GetComponentInChildren<Text>()!.Value;

    /// <summary>The information dialog's message when it is open, else null.</summary>
    public string? Shown => IsOpen("InfoDialog") ? InfoMessage : null;

    public int ClickSounds => Game.Engine.Audio.Played.Count(p => p.Sound.Name == ButtonClicks.ButtonClickSound);

    public IEnumerable<SentRequest> Sent(string kind) => Backend.SentOf(kind);

    public void Dispose() => Game.Dispose();
}
