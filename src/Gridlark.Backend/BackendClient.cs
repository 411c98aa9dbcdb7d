using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace Gridlark.Backend;

public sealed class BackendClientOptions
{
    /// <summary>Server address, e.g. http://127.0.0.1:7420/.</summary>
    public required Uri BaseAddress { get; init; }

    /// <summary>Where the sign-in is kept across runs; null keeps it in memory only.</summary>
    public string? TokenFilePath { get; init; }

    /// <summary>Upper bound for one request, connection included.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>How often processed messages are acknowledged (acknowledgements are batched).</summary>
    public TimeSpan AckInterval { get; init; } = TimeSpan.FromMilliseconds(250);

    /// <summary>
    /// Opens the byte stream to the server, for HTTP and the message connection alike; null opens a plain socket.
    /// A way in for relays and for measuring what travels.
    /// </summary>
    public Func<SocketsHttpConnectionContext, CancellationToken, ValueTask<Stream>>? ConnectCallback { get; init; }

    /// <summary>How long a gap in the message sequence is waited for before the missing numbers are given up.</summary>
    public TimeSpan GapTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>How long a create or join whose answer was lost (connection cut, node gone) is sent again once the server answers.</summary>
    public TimeSpan RetryWindow { get; init; } = TimeSpan.FromSeconds(30);
}

/// <summary>
/// The game's connection to the game backend. Pushed messages arrive over one SignalR connection, and once it is
/// open the signed-in requests travel over it too, so a player holds one connection; signing in, and any request
/// while the connection is down, go as JSON over HTTP. Every callback and message handler runs through the dispatcher given at construction (the game's main
/// thread), in the order the responses and messages arrive. A request that cannot reach the server is answered with an
/// error response; nothing here throws at the caller.
/// </summary>
public sealed class BackendClient : IAsyncDisposable
{
    public const string NetworkErrorKey = "error";

    /// <summary>The value under <see cref="NetworkErrorKey"/> when the server answered with something that is not a
    /// readable reply.</summary>
    public const string UnreadableReply = "UNREADABLE";

    private readonly BackendClientOptions _options;
    private readonly Action<Action> _post;
    private readonly HttpClient _http;
    private readonly TokenFile? _tokenFile;
    private readonly Dictionary<Type, Action<BackendMessage>> _handlers = new();
    private readonly object _gate = new();
    private readonly SortedDictionary<long, DataObject> _pending = new();
    private readonly List<(long Seq, BackendMessage Message)> _unhandled = new();
    private readonly CancellationTokenSource _life = new();
    private Action<string>? _onAuthenticated;
    private string? _token;
    private string? _userId;
    private volatile bool _available;
    private HubConnection? _hub;
    private long _lastQueued;     // highest sequence number handed to the dispatcher
    private long _lastProcessed;  // highest sequence number whose handler has run
    private long _lastAcked;
    private DateTime _gapSince = DateTime.MaxValue;
    private bool _resyncRunning;
    private bool _resumeRunning;
    private bool _resumeAgain;
    private Timer? _ackTimer;
    private int _disposed;
    private volatile bool _confirmPending;
    private int _inFlight;
    private readonly SocketsHttpHandler? _socketHandler;

    public BackendClient(BackendClientOptions options, Action<Action> post, HttpMessageHandler? handler = null)
    {
        _options = options;
        _post = post;
        // HTTP is for signing in and for gaps in the message connection: an idle HTTP connection is let go soon.
        _http = handler is null
            ? new HttpClient(new SocketsHttpHandler { PooledConnectionIdleTimeout = TimeSpan.FromSeconds(5), ConnectCallback = options.ConnectCallback })
            : new HttpClient(handler, disposeHandler: false);
        if (options.ConnectCallback is not null) _socketHandler = new SocketsHttpHandler { ConnectCallback = options.ConnectCallback };
        _http.BaseAddress = options.BaseAddress;
        _http.Timeout = Timeout.InfiniteTimeSpan; // bounded per request below
        if (options.TokenFilePath is not null)
        {
            _tokenFile = new TokenFile(options.TokenFilePath);
            var saved = _tokenFile.Load();
            if (saved is { } s) { _token = s.Token; _userId = s.UserId; }
        }
    }

    /// <summary>True while the server answers; login and registration are pointless while it is false.</summary>
    public bool Available => _available;

    /// <summary>The token of the current sign-in (kept across runs), or null when signed out.</summary>
    public string? AuthToken => _token;

    public string? UserId => _userId;

    /// <summary>True while the message channel is connected.</summary>
    public bool MessagesConnected => _hub?.State == HubConnectionState.Connected;

    /// <summary>Installs the one authenticated handler; it receives the user id at every sign-in and token resume.</summary>
    public void SetAuthenticatedHandler(Action<string>? handler) { lock (_gate) _onAuthenticated = handler; }

    /// <summary>Installs the handler for one message kind, replacing the one there before (null removes it).</summary>
    public void SetMessageHandler<T>(Action<T>? handler) where T : BackendMessage
    {
        bool waiting;
        lock (_gate)
        {
            if (handler is null) { _handlers.Remove(typeof(T)); return; }
            _handlers[typeof(T)] = m => handler((T)m);
            waiting = _unhandled.Exists(u => u.Message is T);
        }
        // Messages that arrived before any handler of their kind go to the first one, in order.
        if (waiting) _post(DeliverWaiting<T>);
    }

    /// <summary>How many messages wait for a handler of their kind (they are not acknowledged meanwhile).</summary>
    public int UnhandledCount { get { lock (_gate) return _unhandled.Count; } }

    /// <summary>
    /// Checks the server and, when a sign-in was kept from an earlier run, resumes it: the authenticated handler is
    /// called and the message channel opens. A token the server no longer knows is forgotten.
    /// </summary>
    public async Task StartAsync()
    {
        await ProbeAsync().ConfigureAwait(false);
        if (_token is null) return;
        var details = await SendAsync<AccountDetailsResponse>("accountDetails", new DataObject()).ConfigureAwait(false);
        if (!details.HasErrors && details.UserId is { } id)
        {
            _userId = id;
            _tokenFile?.Save(_token, id);
            NotifyAuthenticated(id);
            StartMessages();
        }
        else if (details.Errors.GetString("authentication") is not null)
        {
            ForgetSignIn();
        }
        else if (_userId is not null)
        {
            // Server unreachable: keep the sign-in and open the channel, which retries by itself; the
            // authenticated handler runs once the server has confirmed the token.
            _confirmPending = true;
            StartMessages();
        }
    }

    /// <summary>Asks the server's health endpoint; sets and returns availability.</summary>
    public async Task<bool> ProbeAsync()
    {
        try
        {
            using var cts = CancellationTokenSource.CreateLinkedTokenSource(_life.Token);
            cts.CancelAfter(_options.RequestTimeout);
            using var resp = await _http.GetAsync(Wire.HealthPath.TrimStart('/'), cts.Token).ConfigureAwait(false);
            _available = resp.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException)
        {
            _available = false;
        }
        return _available;
    }

    public void Send<TSelf, TResponse>(BackendRequest<TSelf, TResponse> request, Action<TResponse>? callback = null)
        where TSelf : BackendRequest<TSelf, TResponse> where TResponse : BackendResponse, new()
        => Send(request.Kind, request.Body, callback);

    /// <summary>Sends one request; the callback runs once on the dispatcher with the response or an error response.</summary>
    public void Send<TResponse>(string kind, DataObject body, Action<TResponse>? callback) where TResponse : BackendResponse, new()
    {
        var copy = body.Clone();
        Interlocked.Increment(ref _inFlight);
        _ = Task.Run(async () =>
        {
            TResponse response;
            try
            {
                response = await SendAsync<TResponse>(kind, copy).ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Whatever went wrong, the caller hears back once.
                response = BackendResponse.Failure<TResponse>(NetworkErrorKey, UnreadableReply);
            }
            finally
            {
                Interlocked.Decrement(ref _inFlight);
            }
            if (callback is not null) _post(() => callback(response));
        });
    }

    /// <summary>Kinds that are safe to send again when their answer was lost: the server answers a repeat as the first one.</summary>
    private static readonly HashSet<string> RetriedKinds = ["createChallenge", "joinChallenge"];
    // Requests that sign a player in: no message connection exists for them yet.
    private static readonly HashSet<string> SignInKinds = ["register", "authenticate", "socialConnect", "endSession"];

    /// <summary>The same as <see cref="Send{TResponse}"/> for code that awaits; never throws.</summary>
    public async Task<TResponse> SendAsync<TResponse>(string kind, DataObject body) where TResponse : BackendResponse, new()
    {
        if (!RetriedKinds.Contains(kind)) return await SendOnceAsync<TResponse>(kind, body).ConfigureAwait(false);
        // A create carries an id of its own, so that sending it again after a lost answer makes no second game; a join
        // is answered "joined" again for the player already in.
        if (kind == "createChallenge" && body.GetString("requestId") is null) body = body.Clone().Set("requestId", Guid.NewGuid().ToString("N"));
        var until = DateTime.UtcNow + _options.RetryWindow;
        var delay = TimeSpan.FromMilliseconds(250);
        while (true)
        {
            var response = await SendOnceAsync<TResponse>(kind, body).ConfigureAwait(false);
            if (!IsLostAnswer(response) || _life.IsCancellationRequested || DateTime.UtcNow + delay > until) return response;
            // The request may or may not have reached the server: once it answers again, ask again.
            try
            {
                do
                {
                    await Task.Delay(delay, _life.Token).ConfigureAwait(false);
                    delay = TimeSpan.FromMilliseconds(Math.Min(delay.TotalMilliseconds * 2, 4000));
                }
                while (!await ProbeAsync().ConfigureAwait(false) && DateTime.UtcNow + delay < until);
            }
            catch (OperationCanceledException) { return response; }
        }
    }

    // A database that was out of reach may have stored the request or not, as with a lost answer.
    private static bool IsLostAnswer(BackendResponse r) =>
        r.HasErrors && (r.Errors.GetString(NetworkErrorKey) is "UNREACHABLE" or "TIMEOUT" or "HTTP 502" or "HTTP 503" or "HTTP 504"
                        || r.Errors.GetString("server") == "DATABASE_UNAVAILABLE");

    private async Task<TResponse> SendOnceAsync<TResponse>(string kind, DataObject body) where TResponse : BackendResponse, new()
    {
        var hub = _hub;
        if (hub is { State: HubConnectionState.Connected } && _token is not null && !SignInKinds.Contains(kind))
            return await SendOverHubAsync<TResponse>(hub, kind, body).ConfigureAwait(false);
        DataObject? data;
        try
        {
            using var cts = CancellationTokenSource.CreateLinkedTokenSource(_life.Token);
            cts.CancelAfter(_options.RequestTimeout);
            using var msg = new HttpRequestMessage(HttpMethod.Post, "api/" + Uri.EscapeDataString(kind));
            msg.Content = new StringContent(body.ToJson(), Encoding.UTF8, "application/json");
            var token = _token;
            if (token is not null) msg.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var resp = await _http.SendAsync(msg, cts.Token).ConfigureAwait(false);
            var text = await resp.Content.ReadAsStringAsync(cts.Token).ConfigureAwait(false);
            _available = true;
            data = DataObject.Parse(text);
            if (data is null)
                return BackendResponse.Failure<TResponse>(NetworkErrorKey, resp.IsSuccessStatusCode ? UnreadableReply : "HTTP " + (int)resp.StatusCode);
            if (resp.StatusCode == HttpStatusCode.Unauthorized && token is not null && token == _token)
                ForgetSignIn();
        }
        catch (OperationCanceledException)
        {
            _available = false;
            return BackendResponse.Failure<TResponse>(NetworkErrorKey, _life.IsCancellationRequested ? "CLOSED" : "TIMEOUT");
        }
        catch (HttpRequestException)
        {
            _available = false;
            return BackendResponse.Failure<TResponse>(NetworkErrorKey, "UNREACHABLE");
        }

        TResponse response;
        try
        {
            response = BackendResponse.FromData<TResponse>(data);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException)
        {
            return BackendResponse.Failure<TResponse>(NetworkErrorKey, UnreadableReply);
        }
        if (response is AuthenticationResponse auth && !auth.HasErrors && auth.AuthToken is { } newToken && auth.UserId is { } uid)
            await SignedInAsync(newToken, uid).ConfigureAwait(false);
        return response;
    }

    private async Task<TResponse> SendOverHubAsync<TResponse>(HubConnection hub, string kind, DataObject body) where TResponse : BackendResponse, new()
    {
        var token = _token;
        string text;
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(_life.Token);
        cts.CancelAfter(_options.RequestTimeout);
        var move = AsMove(kind, body);
        try
        {
            if (move is var (id, sign, position))
                text = await hub.InvokeAsync<string?>(Wire.MoveMethod, id, sign, position, cts.Token).ConfigureAwait(false)
                       ?? new DataObject().Set("error", false).Set("challengeInstanceId", id).ToJson(); // accepted: the short answer
            else
                text = await hub.InvokeAsync<string>(Wire.RequestMethod, kind, body.ToJson(), cts.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (_life.IsCancellationRequested)
        {
            return BackendResponse.Failure<TResponse>(NetworkErrorKey, "CLOSED");
        }
        catch (OperationCanceledException) when (!cts.IsCancellationRequested)
        {
            // Not our timeout: the connection closed under the request (the server may have ended the sign-in).
            return BackendResponse.Failure<TResponse>(NetworkErrorKey, "UNREACHABLE");
        }
        catch (OperationCanceledException)
        {
            return BackendResponse.Failure<TResponse>(NetworkErrorKey, "TIMEOUT");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The connection went down with the request on it: whether the server got it is unknown, as with a lost HTTP reply.
            return BackendResponse.Failure<TResponse>(NetworkErrorKey, "UNREACHABLE");
        }
        _available = true;
        if (DataObject.Parse(text) is not { } data) return BackendResponse.Failure<TResponse>(NetworkErrorKey, "UNREADABLE");
        if (data.GetData("errors")?.GetString("authentication") == "NOT_AUTHORIZED" && token is not null && token == _token) ForgetSignIn();
        return BackendResponse.FromData<TResponse>(data);
    }

    /// <summary>A move that the short hub method carries exactly: nothing in the body beyond what it takes.</summary>
    private static (string Id, string Sign, long Position)? AsMove(string kind, DataObject body)
    {
        if (kind != "logChallengeEvent" || body.Count != 3 || body.GetString("eventKey") != "takeTurn") return null;
        if (body.GetString("challengeInstanceId") is not { } id || body.GetData("attributes") is not { Count: 2 } attributes) return null;
        if (attributes.GetString("playerSign") is not { } sign || attributes.GetNumber("position") is not { } position) return null;
        return (id, sign, position);
    }

    /// <summary>Signs out: the server forgets the token (best effort), the token file is deleted, the channel closes.</summary>
    public void Reset()
    {
        var token = _token;
        ForgetSignIn();
        if (token is null) return;
        _ = Task.Run(async () =>
        {
            try
            {
                using var cts = new CancellationTokenSource(_options.RequestTimeout);
                using var msg = new HttpRequestMessage(HttpMethod.Post, "api/endSession") { Content = new StringContent("{}", Encoding.UTF8, "application/json") };
                msg.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                using var _ = await _http.SendAsync(msg, cts.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException) { }
        });
    }

    private void ForgetSignIn()
    {
        HubConnection? hub;
        lock (_gate)
        {
            _token = null;
            _userId = null;
            _confirmPending = false;
            hub = _hub;
            _hub = null;
            ResetSequence();
        }
        _tokenFile?.Delete();
        if (hub is not null) _ = hub.DisposeAsync().AsTask();
    }

    private async Task SignedInAsync(string token, string userId)
    {
        bool sameUser;
        HubConnection? old;
        lock (_gate)
        {
            sameUser = _userId == userId;
            _token = token;
            _userId = userId;
            old = _hub;
            _hub = null;
            if (!sameUser) ResetSequence();
        }
        try { _tokenFile?.Save(token, userId); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        if (old is not null) await old.DisposeAsync().ConfigureAwait(false);
        NotifyAuthenticated(userId);
        StartMessages();
    }

    private void ResetSequence()
    {
        _pending.Clear();
        _unhandled.Clear();
        _lastQueued = 0;
        Interlocked.Exchange(ref _lastProcessed, 0);
        _lastAcked = 0;
        _gapSince = DateTime.MaxValue;
    }

    private void NotifyAuthenticated(string userId)
    {
        _post(() =>
        {
            Action<string>? h;
            lock (_gate) h = _onAuthenticated;
            h?.Invoke(userId);
        });
    }

    // ---- message channel ----

    private void StartMessages()
    {
        HubConnection hub;
        lock (_gate)
        {
            if (_hub is not null || _token is null || Volatile.Read(ref _disposed) != 0) return;
            hub = new HubConnectionBuilder()
                .WithUrl(new Uri(_options.BaseAddress, Wire.HubPath.TrimStart('/') + "?" + Wire.PushesQuery + "=" + Wire.CompactPushes), o =>
                {
                    o.AccessTokenProvider = () => Task.FromResult<string?>(_token);
                    if (_socketHandler is { } sockets)
                    {
                        // The negotiation request and the socket both go through the given way in.
                        o.HttpMessageHandlerFactory = _ => new NegotiationCloses(new NonDisposing(sockets));
                        o.WebSocketFactory = (context, cancel) => OpenWebSocketAsync(sockets, context.Uri, cancel);
                    }
                    else
                    {
                        o.HttpMessageHandlerFactory = inner => new NegotiationCloses(inner);
                    }
                })
                .WithAutomaticReconnect(new ForeverRetry())
                .AddMessagePackProtocol() // binary frames: a move and its pushes in a fraction of the JSON bytes
                .Build();
            hub.ServerTimeout = TimeSpan.FromSeconds(30);
            hub.On<string>(Wire.MessageMethod, OnRawMessage);
            hub.On<long, string, string, int, string>(Wire.TurnMethod, (seq, challengeId, nextPlayer, position, sign) =>
                OnMessage(TurnPush.ToData(seq, challengeId, nextPlayer, position, sign)));
            hub.On<long>(Wire.LatestMethod, latest => OnLatest(hub, latest));
            hub.Reconnected += _ => { _available = true; return ResumeAsync(hub); };
            hub.Reconnecting += _ => Task.CompletedTask;
            hub.Closed += _ => { ConnectLoopAsync(hub).ContinueWith(static t => t.Exception, TaskScheduler.Default); return Task.CompletedTask; };
            _hub = hub;
            _ackTimer ??= new Timer(_ => _ = FlushAckAsync(), null, _options.AckInterval, _options.AckInterval);
        }
        _ = ConnectLoopAsync(hub);
    }

    /// <summary>
    /// The negotiation is a single request before the socket opens: its connection closes with the answer instead of
    /// idling beside the socket (on both ends) until a keep-alive timeout. Other requests (the fallback transports)
    /// keep theirs.
    /// </summary>
    private sealed class NegotiationCloses(HttpMessageHandler inner) : DelegatingHandler(inner)
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            if (request.RequestUri?.AbsolutePath.EndsWith("/negotiate", StringComparison.Ordinal) == true) request.Headers.ConnectionClose = true;
            return base.SendAsync(request, cancellationToken);
        }
    }

    /// <summary>The shared handler for a hub connection, which disposes what it is given when it closes.</summary>
    private sealed class NonDisposing(HttpMessageHandler inner) : DelegatingHandler(inner)
    {
        // Never the inner handler's disposal: its owner disposes it.
        protected override void Dispose(bool disposing) => base.Dispose(false);
    }

    private async ValueTask<System.Net.WebSockets.WebSocket> OpenWebSocketAsync(SocketsHttpHandler sockets, Uri uri, CancellationToken cancel)
    {
        if (uri.Scheme is "http" or "https") uri = new UriBuilder(uri) { Scheme = uri.Scheme == "https" ? "wss" : "ws" }.Uri;
        var ws = new System.Net.WebSockets.ClientWebSocket();
        if (_token is { } token) ws.Options.SetRequestHeader("Authorization", "Bearer " + token);
        try
        {
            await ws.ConnectAsync(uri, new HttpMessageInvoker(sockets, disposeHandler: false), cancel).ConfigureAwait(false);
            return ws;
        }
        catch
        {
            ws.Dispose();
            throw;
        }
    }

    private async Task ConnectLoopAsync(HubConnection hub)
    {
        var delay = TimeSpan.FromMilliseconds(200);
        while (!_life.IsCancellationRequested && ReferenceEquals(hub, _hub))
        {
            try
            {
                if (hub.State == HubConnectionState.Disconnected)
                {
                    await hub.StartAsync(_life.Token).ConfigureAwait(false);
                    _available = true;
                    if (_confirmPending && _userId is { } uid)
                    {
                        // The hub accepted the kept token: the sign-in is confirmed.
                        _confirmPending = false;
                        NotifyAuthenticated(uid);
                    }
                    await ResumeAsync(hub).ConfigureAwait(false);
                }
                return;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                if (e is HttpRequestException { StatusCode: HttpStatusCode.Unauthorized }) { ForgetSignIn(); return; }
                try { await Task.Delay(delay, _life.Token).ConfigureAwait(false); }
                catch (OperationCanceledException) { return; }
                delay = TimeSpan.FromMilliseconds(Math.Min(delay.TotalMilliseconds * 2, 5000));
            }
        }
    }

    /// <summary>
    /// Reads every stored message after the last one queued, page after page until the server has no more; duplicates
    /// are dropped. A Resume that fails is tried again with back-off while the connection lasts (a new connection
    /// resumes by itself). Calls that come while one runs make it read once more instead of running beside it.
    /// </summary>
    private async Task ResumeAsync(HubConnection hub)
    {
        lock (_gate)
        {
            if (_resumeRunning) { _resumeAgain = true; return; }
            _resumeRunning = true;
        }
        var finished = false;
        var delay = TimeSpan.FromMilliseconds(200);
        try
        {
            while (!_life.IsCancellationRequested && ReferenceEquals(hub, _hub))
            {
                lock (_gate) _resumeAgain = false;
                try
                {
                    if (hub.State != HubConnectionState.Connected) throw new InvalidOperationException("not connected");
                    await ReadStoredAsync(hub).ConfigureAwait(false);
                    delay = TimeSpan.FromMilliseconds(200);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // Tried again until it succeeds, through reconnects; a call that comes meanwhile is served by this one.
                    try { await Task.Delay(delay, _life.Token).ConfigureAwait(false); }
                    catch (OperationCanceledException) { return; }
                    delay = TimeSpan.FromMilliseconds(Math.Min(delay.TotalMilliseconds * 2, 5000));
                    lock (_gate) _resumeAgain = true;
                }
                lock (_gate)
                {
                    if (!_resumeAgain) { _resumeRunning = false; finished = true; return; }
                }
            }
        }
        finally
        {
            if (!finished)
            {
                // Left because the connection was replaced: a call for the new one that came meanwhile is run now.
                HubConnection? current;
                bool again;
                lock (_gate) { _resumeRunning = false; again = _resumeAgain; current = _hub; }
                if (again && current is not null && !ReferenceEquals(current, hub) && !_life.IsCancellationRequested) _ = ResumeAsync(current);
            }
        }
    }

    /// <summary>Resume calls from the last number queued until a page comes back empty.</summary>
    private async Task ReadStoredAsync(HubConnection hub)
    {
        long after;
        lock (_gate) after = _lastQueued;
        while (true)
        {
            var stored = await hub.InvokeAsync<List<string>>(Wire.ResumeMethod, after, _life.Token).ConfigureAwait(false);
            var last = after;
            lock (_gate)
            {
                var first = true;
                foreach (var json in stored)
                {
                    var d = DataObject.Parse(json);
                    var seq = d?.GetNumber("seq") ?? 0;
                    if (d is null) continue;
                    last = Math.Max(last, seq);
                    if (seq <= _lastQueued) continue;
                    // Numbers below the oldest stored message were acknowledged by an earlier run.
                    if (first && after == _lastQueued) _lastQueued = Math.Max(_lastQueued, seq - 1);
                    first = false;
                    _pending[seq] = d;
                }
                if (stored.Count == 0 && _pending.Count > 0 && _pending.Keys.First() > _lastQueued + 1 && after == 0)
                    _lastQueued = _pending.Keys.First() - 1;
                DrainLocked();
            }
            if (stored.Count == 0 || last <= after) return;
            after = last;
        }
    }

    /// <summary>
    /// The server's word on the highest stored number: a message the client has not seen (lost by the server's
    /// backplane, or sent while it was down) is fetched now instead of when a later one arrives. A moment's wait lets a
    /// message already on its way arrive first.
    /// </summary>
    private void OnLatest(HubConnection hub, long latest)
    {
        lock (_gate)
        {
            if (latest <= _lastQueued) return;
        }
        _ = Task.Run(async () =>
        {
            try { await Task.Delay(300, _life.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
            lock (_gate)
            {
                if (latest <= _lastQueued) return;
            }
            if (ReferenceEquals(hub, _hub) && hub.State == HubConnectionState.Connected) await ResumeAsync(hub).ConfigureAwait(false);
        });
    }

    private void OnRawMessage(string json) => OnMessage(DataObject.Parse(json));

    private void OnMessage(DataObject? d)
    {
        var seq = d?.GetNumber("seq");
        if (d is null || seq is null) return;
        lock (_gate)
        {
            if (seq <= _lastQueued) return;
            _pending[seq.Value] = d;
            DrainLocked();
        }
    }

    private void DrainLocked()
    {
        while (_pending.Count > 0)
        {
            var (seq, d) = _pending.First();
            if (seq <= _lastQueued) { _pending.Remove(seq); continue; }
            if (seq != _lastQueued + 1)
            {
                // A gap: a message is still in flight or was missed; ask again, and give it up only after a while.
                if (_gapSince == DateTime.MaxValue) _gapSince = DateTime.UtcNow;
                if (DateTime.UtcNow - _gapSince < _options.GapTimeout)
                {
                    ScheduleResync();
                    return;
                }
            }
            _gapSince = DateTime.MaxValue;
            _pending.Remove(seq);
            _lastQueued = seq;
            Dispatch(seq, d);
        }
        _gapSince = DateTime.MaxValue;
    }

    private void ScheduleResync()
    {
        if (_resyncRunning) return;
        _resyncRunning = true;
        _ = Task.Run(async () =>
        {
            try { await Task.Delay(200, _life.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
            HubConnection? hub;
            lock (_gate) { _resyncRunning = false; hub = _hub; }
            if (hub is { State: HubConnectionState.Connected }) await ResumeAsync(hub).ConfigureAwait(false);
            else lock (_gate) DrainLocked();
        });
    }

    private void Dispatch(long seq, DataObject data)
    {
        var message = BackendMessage.Create(data);
        _post(() =>
        {
            try
            {
                if (message is null) return; // a kind this client does not know: nothing will ever handle it
                Action<BackendMessage>? h;
                lock (_gate)
                {
                    if (!_handlers.TryGetValue(message.GetType(), out h))
                    {
                        // No handler of this run wants it yet: keep it, and the server's copy, until one is installed.
                        _unhandled.Add((seq, message));
                        return;
                    }
                }
                h(message);
            }
            finally
            {
                InterlockedMax(ref _lastProcessed, seq);
            }
        });
    }

    private void DeliverWaiting<T>() where T : BackendMessage
    {
        while (true)
        {
            (long Seq, BackendMessage Message) next;
            Action<BackendMessage>? h;
            lock (_gate)
            {
                var index = _unhandled.FindIndex(u => u.Message is T);
                if (index < 0 || !_handlers.TryGetValue(typeof(T), out h)) return;
                next = _unhandled[index];
                _unhandled.RemoveAt(index);
            }
            h(next.Message);
        }
    }

    /// <summary>The highest number that may be acknowledged: everything handled, and nothing that still waits.</summary>
    private long AcknowledgeableLocked()
    {
        var processed = Interlocked.Read(ref _lastProcessed);
        foreach (var (seq, _) in _unhandled) processed = Math.Min(processed, seq - 1);
        return processed;
    }

    private static void InterlockedMax(ref long target, long value)
    {
        long current;
        while ((current = Interlocked.Read(ref target)) < value)
            if (Interlocked.CompareExchange(ref target, value, current) == current) return;
    }

    /// <summary>Sends the acknowledgement of everything processed so far, if anything is new.</summary>
    public async Task FlushAckAsync()
    {
        long processed;
        HubConnection? hub;
        lock (_gate)
        {
            processed = AcknowledgeableLocked();
            if (processed <= _lastAcked) return;
            hub = _hub;
        }
        if (hub is not { State: HubConnectionState.Connected }) return;
        try
        {
            await hub.SendAsync(Wire.AckMethod, processed, _life.Token).ConfigureAwait(false);
            lock (_gate) if (processed > _lastAcked) _lastAcked = processed;
        }
        catch (Exception e) when (e is not OutOfMemoryException) { }
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        await FlushAckAsync().ConfigureAwait(false);
        // What was sent last (a withdrawal as the game closes) is given a moment to arrive before the rest is cut off.
        for (var waited = 0; Volatile.Read(ref _inFlight) > 0 && waited < 2000; waited += 20)
            await Task.Delay(20).ConfigureAwait(false);
        _life.Cancel();
        HubConnection? hub;
        lock (_gate) { hub = _hub; _hub = null; }
        if (_ackTimer is not null) await _ackTimer.DisposeAsync().ConfigureAwait(false);
        if (hub is not null) await hub.DisposeAsync().ConfigureAwait(false);
        _http.Dispose();
        _socketHandler?.Dispose();
        _life.Dispose();
    }

    /// <summary>Reconnects without giving up: quickly at first, then every five seconds.</summary>
    private sealed class ForeverRetry : IRetryPolicy
    {
        public TimeSpan? NextRetryDelay(RetryContext ctx) => ctx.PreviousRetryCount switch
        {
            0 => TimeSpan.Zero,
            1 => TimeSpan.FromMilliseconds(250),
            2 => TimeSpan.FromSeconds(1),
            3 => TimeSpan.FromSeconds(2),
            _ => TimeSpan.FromSeconds(5),
        };
    }
}
