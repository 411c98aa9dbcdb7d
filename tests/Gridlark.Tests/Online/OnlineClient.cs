using Gridlark.Backend;
using Gridlark.Engine;
using Gridlark.Online;
using Gridlark.Platform;
using Gridlark.Server;
using Gridlark.Shell;
using Gridlark.Tests.Game;
using SceneHandlers;

namespace Gridlark.Tests.Online;

/// <summary>A real server on Kestrel at 127.0.0.1 with a temporary SQLite file, shared by one test class.</summary>
public sealed class LiveServer : IAsyncLifetime
{
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "gridlark-live-" + Guid.NewGuid().ToString("N"));
    public GridlarkServer Server { get; private set; } = null!;
    public Uri Address => Server.Address;
    private int _port;

    private ServerOptions Options(int port) => new()
    {
        Urls = $"http://127.0.0.1:{port}", DataFolder = Folder, PasswordIterations = 1000, LoginRequestsPerMinute = 100_000, RegistrationsPerHour = 100_000, ContactMessagesPerHour = 100_000, ChallengesToOnePlayerPerHour = 100_000, PublicGamesPerHour = 100_000,
    };

    public async Task InitializeAsync()
    {
        Server = await GridlarkServerHost.StartAsync(Options(0));
        _port = Server.Address.Port;
    }

    public async Task StopAsync() => await Server.DisposeAsync();

    /// <summary>Starts the server again on the same port and database, as after a crash or an update.</summary>
    public async Task StartAgainAsync() => Server = await GridlarkServerHost.StartAsync(Options(_port));

    public async Task DisposeAsync()
    {
        try { await Server.DisposeAsync(); } catch (ObjectDisposedException) { }
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}

/// <summary>Forwards to the real backend connection and notes the kind of every request sent.</summary>
public sealed class RecordingBackend(BackendService inner) : IGameBackend
{
    private readonly List<string> _sent = [];

    public BackendService Inner => inner;
    public IReadOnlyList<string> Sent { get { lock (_sent) return [.. _sent]; } }
    public string? AuthToken => inner.AuthToken;
    public bool Available => inner.Available;
    public string? UserId => inner.UserId;
    public BackendConnectionState ConnectionState => inner.ConnectionState;

    public void Send<TResponse>(string kind, DataObject body, Action<TResponse>? callback) where TResponse : BackendResponse, new()
    {
        lock (_sent) _sent.Add(kind);
        inner.Send(kind, body, callback);
    }

    public void SetMessageHandler<T>(Action<T>? handler) where T : BackendMessage => inner.SetMessageHandler(handler);
    public void SetAuthenticatedHandler(Action<string>? handler) => inner.SetAuthenticatedHandler(handler);
    public void SetAuthenticatedHandler(Action handler) => inner.SetAuthenticatedHandler(_ => handler());
    public void Reset() => inner.Reset();
}

/// <summary>
/// One whole game client on the headless host, talking to a real server: its own data folder (preferences and
/// sign-in), the game's real screens, and a stand-in for the lobby that holds a challenge manager.
/// </summary>
public sealed class OnlineClient : IAsyncDisposable
{
    public const string LobbyStandIn = "LobbyStandIn";
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);

    private bool _ownsFolder;
    private bool _closed;

    /// <param name="dataFolder">An earlier client's folder: the same player starting the game again.</param>
    public OnlineClient(Uri server, string? dataFolder = null)
    {
        _ownsFolder = true;
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "gridlark-client-" + Guid.NewGuid().ToString("N"));
        Host = new HeadlessHost(dataFolder: DataFolder, assetsFolder: GameScreen.AssetsFolder);
        Service = new BackendService(new BackendSettings
        {
            Address = server.ToString(),
            TokenFilePath = Path.Combine(DataFolder, "session.json"),
            RecoveryInterval = TimeSpan.FromMilliseconds(200),
            RequestTimeout = TimeSpan.FromSeconds(5),
        }, Host.Engine.Dispatcher.Enqueue, Host.Engine.Log);
        Backend = new RecordingBackend(Service);
        Host.Engine.Services.Register<IGameBackend>(Backend);
        Host.Engine.Services.Register<IBackendSession>(Backend);
        Host.Run(() => GridlarkApp.Configure(Host.Engine));
        Host.Register(LobbyStandIn, _ =>
        {
            var root = new GameObject("Lobby");
            var manager = root.AddComponent<ChallengeManager>();
            manager.SetOnChallengeDetected(root.AddComponent<RecordingListener>());
        });
        Service.Start();
    }

    public string DataFolder { get; }
    public HeadlessHost Host { get; }
    public GameEngine Engine => Host.Engine;
    public BackendService Service { get; }
    public RecordingBackend Backend { get; }
    public string Name { get; set; } = "";
    public string UserId => Engine.Prefs.GetString(Consts.UserId, "");

    public string Scene => Engine.Scenes.ActiveSceneName;
    public ChallengeManager Manager => Engine.Scenes.FindObjectOfType<ChallengeManager>() ?? throw new Xunit.Sdk.XunitException("no challenge manager on " + Scene);
    public RecordingListener Lobby => Engine.Scenes.FindObjectOfType<RecordingListener>() ?? throw new Xunit.Sdk.XunitException("not in the lobby stand-in");
    public GameController? Game => Engine.Scenes.FindObjectOfType<GameController>();
    public GameSparksManager Match => Host.Run(GameSparksManager.GetInstance);
    public string? Sign => Match.GetCurrentPlayerIcon();

    /// <summary>What each cell shows: "X", "O" or null.</summary>
    public string?[] Drawn
    {
        get
        {
            var cells = Game?.Marks.CellCount ?? 0;
            return Enumerable.Range(0, cells).Select(i =>
            {
                var image = Host.Find("Cell" + i)!.Find("Image")!.GetComponent<Image>()!;
                return image.Sprite != null && image.Color.A > 0 ? image.Sprite.Name : null;
            }).ToArray();
        }
    }

    public string? ResultText => Host.IsActive("WinOrLooseDialog") ? TextIn("WinOrLooseDialog", "DilaogMessage") : null;

    /// <summary>The text of an object inside one dialog (several dialogs hold objects of the same name).</summary>
    public string? TextIn(string dialog, string name)
    {
        var go = Host.Find(dialog)?.FindDeep(name);
        return go?.GetComponent<Text>()?.Value ?? go?.GetComponentInChildren<Text>(true)?.Value;
    }
    public string? InfoText => Host.IsActive("InfoDialog") ? TextIn("InfoDialog", "DialogMessage") : null;

    /// <summary>Registers a new player with a unique name and keeps the identity as the sign-in screens do.</summary>
    public void Register(string name, params OnlineClient[] others)
    {
        Name = name + "_" + Guid.NewGuid().ToString("N")[..5];
        RegistrationResponse? answer = null;
        Host.Run(() => Backend.Send(new RegistrationRequest().SetUserName(Name.ToLowerInvariant() + "@example.test")
            .SetDisplayName(Name).SetPassword("secret-password-1"), r => answer = r));
        Until(() => answer is not null, "registration of " + Name, [this, .. others]);
        Assert.False(answer!.HasErrors, answer.ToString());
        Engine.Prefs.SetString(Consts.UserId, answer.UserId!);
        Engine.Prefs.SetString(Consts.Username, Name);
        Engine.Prefs.Save();
        Until(() => Backend.ConnectionState == BackendConnectionState.Connected, Name + "'s messages connect", [this, .. others]);
    }

    public void Open(string scene)
    {
        Assert.True(Host.LoadScene(scene));
        Host.Step();
    }

    public void Click(string name) => Assert.True(Host.Click(name), $"{Name} could not press {name} on {Scene}");

    public void ClickIn(string dialog, string button)
    {
        var target = Host.Find(dialog)?.FindDeep(button)?.GetComponent<Button>();
        Assert.True(target != null && Host.Run(target.Press), $"{Name} could not press {button} in {dialog}");
    }

    /// <summary>Steps every client's frames, letting real time pass, until <paramref name="condition"/> holds.</summary>
    public static void Until(Func<bool> condition, string what, params OnlineClient[] clients)
    {
        var deadline = DateTime.UtcNow + Wait;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new Xunit.Sdk.XunitException("timed out waiting for " + what);
            }
            foreach (var client in clients)
            {
                client.Host.Step();
            }
            Thread.Sleep(3);
        }
    }

    /// <summary>Lets the clients run for a while (to show that something does not happen).</summary>
    public static void For(float seconds, params OnlineClient[] clients)
    {
        var end = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            foreach (var client in clients)
            {
                client.Host.Step();
            }
            Thread.Sleep(3);
        }
    }

    /// <summary>Closes the window as a player would, without leaving the match; the data folder stays for the next run.</summary>
    public async Task CloseWindowAsync()
    {
        _ownsFolder = false;
        await DisposeAsync();
    }

    public async ValueTask DisposeAsync()
    {
        if (_closed)
        {
            return;
        }
        _closed = true;
        await Service.DisposeAsync();
        Host.Dispose();
        if (_ownsFolder)
        {
            try { Directory.Delete(DataFolder, true); } catch (IOException) { }
        }
    }
}
