using Gridlark.Backend;
using Gridlark.Engine;
using Gridlark.Server;

namespace Gridlark.Platform;

/// <summary>
/// Owns the game's one backend client for the whole run. At start-up it resolves the server in the background (a
/// configured address, or the embedded server: the one another window already runs, else one started here), so the
/// first frame never waits for it. Requests sent before the server is known wait for it, up to a bound, and then fail
/// with an error response. Message handlers and the authenticated handler are kept here and installed on every client
/// this service makes, so a client replaced after a lost server keeps the game's registrations. Callbacks run on the
/// engine's main thread.
/// </summary>
public sealed class BackendService : IGameBackend, IAsyncDisposable
{
    private readonly BackendSettings _settings;
    private readonly Action<Action> _post;
    private readonly EngineLog _log;
    private readonly object _gate = new();
    private readonly Dictionary<Type, Action<BackendClient>> _messageHandlers = new();
    private readonly TaskCompletionSource<BackendClient?> _firstClient = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly CancellationTokenSource _life = new();
    private readonly List<EmbeddedServerHandle> _ownedServers = [];
    private Action<string>? _onAuthenticated;
    private BackendClient? _client;
    private Uri? _address;
    private string? _tokenBeforeStart;
    private string? _userIdBeforeStart;
    private bool _startFailed;
    private Task? _run;
    private int _disposed;

    public BackendService(BackendSettings settings, Action<Action> post, EngineLog log)
    {
        _settings = settings;
        _post = post;
        _log = log;
        // The kept sign-in is known at once, so the first screen's logged-in test needs no server.
        var saved = new TokenFile(settings.TokenFilePath).Load();
        _tokenBeforeStart = saved?.Token;
        _userIdBeforeStart = saved?.UserId;
    }

    /// <summary>Makes the service for one engine: callbacks go to its main-thread dispatcher, the sign-in lives in the
    /// profile's data folder.</summary>
    public static BackendService ForEngine(GameEngine engine, string? address, int? port = null, string? serverDataFolder = null)
    {
        var settings = new BackendSettings
        {
            Address = address,
            TokenFilePath = Path.Combine(engine.DataFolder, "session.json"),
            ServerDataFolder = string.IsNullOrWhiteSpace(serverDataFolder) ? ServerOptions.DefaultDataFolder() : serverDataFolder,
            EmbeddedPort = port ?? EmbeddedServer.DefaultPort,
        };
        return new BackendService(settings, engine.Dispatcher.Enqueue, engine.Log);
    }

    /// <summary>The server in use, once known.</summary>
    public Uri? Address => _address;

    /// <summary>Completes when the first client exists (or the server could not be found at all, with null).</summary>
    public Task<BackendClient?> Ready => _firstClient.Task;

    /// <summary>The client in use, or null while the server is still being found. Tests read it; the game goes through
    /// this service.</summary>
    public BackendClient? Client => _client;

    /// <summary>True while requests can be sent: the server answers, or is still being found (requests then wait for it).</summary>
    public bool Available => _client is { } client ? client.Available : !_startFailed;

    public string? AuthToken
    {
        get
        {
            lock (_gate)
            {
                return _client is { } c ? c.AuthToken : _tokenBeforeStart;
            }
        }
    }

    public string? UserId
    {
        get
        {
            lock (_gate)
            {
                return _client is { } c ? c.UserId : _userIdBeforeStart;
            }
        }
    }

    public BackendConnectionState ConnectionState
    {
        get
        {
            var client = _client;
            if (client is null)
            {
                return _startFailed ? BackendConnectionState.Lost : BackendConnectionState.Starting;
            }
            if (!client.Available)
            {
                return BackendConnectionState.Lost;
            }
            return client.AuthToken is null || client.MessagesConnected ? BackendConnectionState.Connected : BackendConnectionState.Lost;
        }
    }

    /// <summary>Begins finding the server; returns at once.</summary>
    public void Start()
    {
        lock (_gate)
        {
            _run ??= Task.Run(RunAsync);
        }
    }

    public void Send<TResponse>(string kind, DataObject body, Action<TResponse>? callback) where TResponse : BackendResponse, new()
    {
        var client = _client;
        if (client is not null)
        {
            client.Send(kind, body, callback);
            return;
        }
        var copy = body.Clone();
        _ = Task.Run(async () =>
        {
            var ready = await WaitForClientAsync().ConfigureAwait(false);
            if (ready is not null)
            {
                ready.Send(kind, copy, callback);
            }
            else if (callback is not null)
            {
                var failure = BackendResponse.Failure<TResponse>(BackendClient.NetworkErrorKey, "UNREACHABLE");
                _post(() => callback(failure));
            }
        });
    }

    public void SetMessageHandler<T>(Action<T>? handler) where T : BackendMessage
    {
        lock (_gate)
        {
            _messageHandlers[typeof(T)] = c => c.SetMessageHandler(handler);
            _client?.SetMessageHandler(handler);
        }
    }

    public void SetAuthenticatedHandler(Action<string>? handler)
    {
        lock (_gate)
        {
            _onAuthenticated = handler;
            _client?.SetAuthenticatedHandler(handler);
        }
    }

    void IBackendSession.SetAuthenticatedHandler(Action handler) => SetAuthenticatedHandler(_ => handler());

    public void Reset()
    {
        BackendClient? client;
        lock (_gate)
        {
            client = _client;
            _tokenBeforeStart = null;
            _userIdBeforeStart = null;
            if (client is null)
            {
                // Not started yet: the client made later must find no sign-in.
                new TokenFile(_settings.TokenFilePath).Delete();
            }
        }
        client?.Reset();
    }

    private async Task<BackendClient?> WaitForClientAsync()
    {
        try
        {
            return await _firstClient.Task.WaitAsync(_settings.StartWait, _life.Token).ConfigureAwait(false) ?? _client;
        }
        catch (TimeoutException)
        {
            return _client;
        }
        catch (OperationCanceledException)
        {
            return null;
        }
    }

    private async Task RunAsync()
    {
        Uri? configured;
        try
        {
            configured = _settings.ConfiguredAddress();
        }
        catch (FormatException e)
        {
            _log.Error(e.Message);
            _startFailed = true;
            _firstClient.TrySetResult(null);
            return;
        }

        while (!_life.IsCancellationRequested)
        {
            var address = configured ?? await FindEmbeddedAsync().ConfigureAwait(false);
            if (address is not null)
            {
                await UseAsync(address).ConfigureAwait(false);
                break;
            }
            _startFailed = true;
            _firstClient.TrySetResult(null);
            if (!await DelayAsync().ConfigureAwait(false))
            {
                return;
            }
        }

        // Watches the connection for the rest of the run: a server that went away is looked for again, and the embedded
        // default is started here when the window that ran it has closed.
        while (await DelayAsync().ConfigureAwait(false))
        {
            var client = _client;
            if (client is null || ConnectionState != BackendConnectionState.Lost)
            {
                continue;
            }
            if (configured is null)
            {
                var address = await FindEmbeddedAsync().ConfigureAwait(false);
                if (address is not null && address != _address)
                {
                    _log.Warning("The game server moved to " + address + "; reconnecting there.");
                    await UseAsync(address).ConfigureAwait(false);
                    continue;
                }
            }
            if (!client.Available && await client.ProbeAsync().ConfigureAwait(false) && client.AuthToken is not null && !client.MessagesConnected)
            {
                // The server is back but the message channel gave up on an old sign-in: resume it.
                await client.StartAsync().ConfigureAwait(false);
            }
        }
    }

    private async Task<bool> DelayAsync()
    {
        try
        {
            await Task.Delay(_settings.RecoveryInterval, _life.Token).ConfigureAwait(false);
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    private async Task<Uri?> FindEmbeddedAsync()
    {
        try
        {
            var handle = await EmbeddedServer.StartOrFindAsync(_settings.ServerDataFolder, _settings.EmbeddedPort, _settings.ConfigureEmbedded)
                .ConfigureAwait(false);
            if (handle.Owned is not null)
            {
                lock (_gate)
                {
                    _ownedServers.Add(handle);
                }
                _log.Info("Game server started at " + handle.Address);
            }
            return handle.Address;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException
                                      or HttpRequestException or System.Net.Sockets.SocketException or AggregateException)
        {
            _log.Warning("The game server could not be started: " + e.Message);
            return null;
        }
    }

    private async Task UseAsync(Uri address)
    {
        var client = new BackendClient(new BackendClientOptions
        {
            BaseAddress = address,
            TokenFilePath = _settings.TokenFilePath,
            RequestTimeout = _settings.RequestTimeout,
        }, _post);
        // Known to answer (or not) before anyone reads its availability.
        await client.ProbeAsync().ConfigureAwait(false);
        BackendClient? old;
        lock (_gate)
        {
            foreach (var install in _messageHandlers.Values)
            {
                install(client);
            }
            client.SetAuthenticatedHandler(_onAuthenticated);
            old = _client;
            _client = client;
            _address = address;
            _startFailed = false;
        }
        _firstClient.TrySetResult(client);
        if (old is not null)
        {
            await old.DisposeAsync().ConfigureAwait(false);
        }
        _log.Info("Game server: " + address);
        await client.StartAsync().ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }
        _life.Cancel();
        if (_run is not null)
        {
            try
            {
                await _run.WaitAsync(TimeSpan.FromSeconds(10)).ConfigureAwait(false);
            }
            catch (Exception e) when (e is TimeoutException or OperationCanceledException)
            {
            }
        }
        BackendClient? client;
        EmbeddedServerHandle[] servers;
        lock (_gate)
        {
            client = _client;
            _client = null;
            servers = [.. _ownedServers];
            _ownedServers.Clear();
        }
        if (client is not null)
        {
            await client.DisposeAsync().ConfigureAwait(false);
        }
        foreach (var server in servers)
        {
            await server.DisposeAsync().ConfigureAwait(false);
            _log.Info("The game server stopped.");
        }
        _life.Dispose();
    }
}
