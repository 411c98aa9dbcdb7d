/*
 * Gives the account tests a real server on a loopback port and a complete game client that talks
 * to it. RealServer is started and stopped by xUnit's async lifetime and owns the temporary
 * folder; each ServerClient keeps its files in a subfolder, so clients have to be disposed before
 * the server deletes the folder. A client's constructor registers the services, waits for the
 * backend and loads the lobby, after which ScreenDriver types and presses in its panels. Backend
 * results are queued on the engine's dispatcher, so tests wait with Until, which keeps stepping
 * frames.
 */
using Gridlark.Engine;
using Gridlark.Platform;
using Gridlark.Server;
using Gridlark.Shell;

namespace Gridlark.Tests.Accounts;

/// <summary>A real game server on Kestrel at 127.0.0.1 with a temporary SQLite file.</summary>
public sealed class RealServer : IAsyncLifetime
{
    /// <summary>
    /// A new GUID for each instance keeps servers that run side by side out of each other's files.
    /// </summary>
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "gridlark-accounts-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Stays null until InitializeAsync has finished, so Address may not be read earlier.
    /// </summary>
    public GridlarkServer Server { get; private set; } = null!;
    public Uri Address => Server.Address;
    public const string OperatorKey = "operator-key-for-tests-0123456789";

    /// <summary>The contact messages the server stored, as an operator reads them.</summary>
    public async Task<List<Gridlark.Backend.DataObject>> ContactsAsync()
    {
        // The messages are read over HTTP from the admin endpoint, with the same key the server
        // was started with. A refusal throws before the body is parsed.
        using var http = new HttpClient { BaseAddress = Address };
        using var request = new HttpRequestMessage(HttpMethod.Get, "admin/contacts") { Headers = { { "X-Operator-Key", OperatorKey } } };
        using var reply = await http.SendAsync(request);
        reply.EnsureSuccessStatusCode();
        return Gridlark.Backend.DataObject.Parse(await reply.Content.ReadAsStringAsync())!.GetDataList("contacts")!;
    }

    public async Task InitializeAsync()
    {
        // Port 0 lets the system pick a free port, so the address is known only once the server
        // has started. The hourly and per-minute limits are far above what the tests send from one
        // address, whereas three failed logins are enough to lock an account.
        Server = await GridlarkServerHost.StartAsync(new ServerOptions
        {
            Urls = "http://127.0.0.1:0", DataFolder = Path.Combine(Folder, "server"), PasswordIterations = 1000,
            LoginRequestsPerMinute = 100_000, RegistrationsPerHour = 100_000, ContactMessagesPerHour = 100_000, ChallengesToOnePlayerPerHour = 100_000, PublicGamesPerHour = 100_000, LoginFailuresBeforeLock = 3, OperatorKey = OperatorKey,
        });
    }

    public async Task DisposeAsync()
    {
        // The order matters: the server stops using its database first, then the SQLite pools are
        // cleared because pooled connections keep the file open, and only then can the folder go.
        // A file that is still in use leaves the folder behind without failing the tests.
        await Server.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}

/// <summary>One whole game client on the headless host, talking to a real server through the game's own backend
/// connection, with its own preferences; it is shown the lobby.</summary>
public sealed class ServerClient : IAsyncDisposable
{
    /// <summary>
    /// Twice the client's ten-second request timeout, so a single request can time out and be
    /// reported before the wait gives up.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);

    public ServerClient(RealServer server, Func<Action<Action>, ISocialClient>? socialFactory = null)
    {
        var folder = Path.Combine(server.Folder, "client-" + Guid.NewGuid().ToString("N"));
        Host = new HeadlessHost(dataFolder: folder);
        // Host must be assigned first, because Engine reads from it. Passing Dispatcher.Enqueue
        // makes the backend hand its callbacks to the engine's queue.
        Backend = new BackendService(new BackendSettings
        {
            Address = server.Address.ToString(),
            TokenFilePath = Path.Combine(folder, "session.json"),
            RequestTimeout = TimeSpan.FromSeconds(10),
        }, Engine.Dispatcher.Enqueue, Engine.Log);
        // One instance is registered under three types, so code that asks for either interface
        // reaches the same connection and session as code that asks for the class.
        Engine.Services.Register(Backend);
        Engine.Services.Register<IGameBackend>(Backend);
        Engine.Services.Register<IBackendSession>(Backend);
        Engine.Services.Register<INetworkStatus>(new FakeNetwork());
        if (socialFactory is not null) Engine.Services.Register(socialFactory(Engine.Dispatcher.Enqueue));
        // Runs after the registrations, so the game's own setup and the scene loaded later can
        // find these services.
        GridlarkApp.Configure(Engine);
        Backend.Start();
        Until(() => Backend.Available, "the server answers");
        Assert.True(Host.LoadScene(SceneNames.LobyScene));
        Host.Steps(3);
        Screen = new ScreenDriver(this);
    }

    public HeadlessHost Host { get; }
    public GameEngine Engine => Host.Engine;
    public BackendService Backend { get; }
    public ScreenDriver Screen { get; }

    /// <summary>Steps frames (real time passes too) until <paramref name="condition"/> holds.</summary>
    public void Until(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + Wait;
        // The condition is tested before the first step, so one that already holds returns without
        // moving a frame. Each further round steps a frame and sleeps 5 ms, which gives the server
        // and network threads real time to work.
        while (!Host.Run(condition))
        {
            if (DateTime.UtcNow > deadline) throw new Xunit.Sdk.XunitException("timed out waiting until " + what);
            Host.Step();
            Thread.Sleep(5);
        }
    }

    public async ValueTask DisposeAsync()
    {
        // The backend goes first because its callbacks are queued on the host's engine.
        await Backend.DisposeAsync();
        Host.Dispose();
    }
}

/// <summary>The lobby's account panels as a test uses them.</summary>
public sealed class ScreenDriver(ServerClient client)
{
    /// <summary>
    /// The box is looked up on each call, so no reference outlives a scene change.
    /// </summary>
    private GameObject Box(string panel) => Dialogs.FindBox(client.Host.Find(panel))!;

    public void Type(string panel, string field, string text) =>
        client.Host.Run(() => Box(panel).FindDeep(field)!.GetComponent<InputField>()!.Text = text);

    /// <summary>
    /// The button's own result is asserted, so a press that is not accepted fails here under the
    /// button's name and not later as a missing effect.
    /// </summary>
    public void Press(string panel, string button) =>
        Assert.True(client.Host.Run(() => Box(panel).FindDeep(button)!.GetComponent<Button>()!.Press()), button + " should press");

    /// <summary>
    /// Null means the dialog is not active, which keeps "nothing shown" apart from an empty
    /// message.
    /// </summary>
    public string? Shown => client.Host.IsActive("InfoDialog")
        ? Box("InfoDialog").FindDeep(Dialogs.MessageName)!.GetComponent<Text>()!.Value
        : null;

    public void CloseInfo()
    {
        Press("InfoDialog", Dialogs.MainButtonName);
        // The wait outlasts the closing animation, so Shown is null again afterwards.
        client.Host.AdvanceTime(0.4f);
    }
}
