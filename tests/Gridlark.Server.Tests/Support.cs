using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Gridlark.Backend;
using Gridlark.Server;

namespace Gridlark.Server.Tests;

/// <summary>A clock the tests move by hand.</summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    private long _ticks = start.UtcTicks;
    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);
    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
}

/// <summary>
/// The database the server tests run on: a temporary SQLite file by default; a fresh PostgreSQL database when
/// GRIDLARK_TEST_DATABASE is "postgres" (on the server GRIDLARK_TEST_POSTGRES names), so the same tests cover both.
/// </summary>
/// <summary>A loopback port nothing listens on at the moment of asking.</summary>
public static class TestPorts
{
    public static int Free()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}

public static class TestDatabase
{
    public static bool Postgres => string.Equals(Environment.GetEnvironmentVariable("GRIDLARK_TEST_DATABASE"), "postgres", StringComparison.OrdinalIgnoreCase);

    /// <summary>A connection string to a new, empty database; null on SQLite, where the server makes its file.</summary>
    public static async Task<string?> CreateAsync()
    {
        if (!Postgres) return null;
        var server = Environment.GetEnvironmentVariable("GRIDLARK_TEST_POSTGRES");
        if (string.IsNullOrEmpty(server)) throw new InvalidOperationException("GRIDLARK_TEST_DATABASE=postgres needs GRIDLARK_TEST_POSTGRES");
        return await NewPostgresAsync(server);
    }

    /// <summary>A new, empty database on the given PostgreSQL server: its connection string (drop it with <see cref="DropAsync"/>).</summary>
    public static async Task<string> NewPostgresAsync(string server)
    {
        var name = "gridlark_test_" + Guid.NewGuid().ToString("N");
        await using var admin = new Npgsql.NpgsqlConnection(server);
        await admin.OpenAsync();
        await using var cmd = new Npgsql.NpgsqlCommand($"CREATE DATABASE \"{name}\"", admin);
        await cmd.ExecuteNonQueryAsync();
        return new Npgsql.NpgsqlConnectionStringBuilder(server) { Database = name }.ConnectionString;
    }

    public static void Use(ServerOptions options, string? connection)
    {
        if (connection is null) return;
        options.DatabaseProvider = "Postgres";
        options.ConnectionString = connection;
    }

    public static async Task DropAsync(string? connection)
    {
        if (connection is null) return;
        Npgsql.NpgsqlConnection.ClearAllPools();
        var name = new Npgsql.NpgsqlConnectionStringBuilder(connection).Database;
        await using var admin = new Npgsql.NpgsqlConnection(Environment.GetEnvironmentVariable("GRIDLARK_TEST_POSTGRES"));
        await admin.OpenAsync();
        await using var cmd = new Npgsql.NpgsqlCommand($"DROP DATABASE IF EXISTS \"{name}\" WITH (FORCE)", admin);
        await cmd.ExecuteNonQueryAsync();
    }
}

public static class StoredMessages
{
    /// <summary>Every message stored, whether settled into Messages or (on SQLite) still staged for the writer to settle.</summary>
    public static IQueryable<Data.MessageRow> Of(Data.GameDb db) => TestDatabase.Postgres ? db.Messages
        : db.Messages.Select(m => new Data.MessageRow { PlayerId = m.PlayerId, Seq = m.Seq, Json = m.Json, CreatedAt = m.CreatedAt })
            .Concat(db.NewMessages.Select(m => new Data.MessageRow { PlayerId = m.PlayerId, Seq = m.Seq, Json = m.Json, CreatedAt = m.CreatedAt }));
}

/// <summary>A real server on Kestrel at 127.0.0.1 with a temporary database (<see cref="TestDatabase"/>); one per test class.</summary>
public class ServerFixture : IAsyncLifetime
{
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "gridlark-test-" + Guid.NewGuid().ToString("N"));
    public ManualClock Clock { get; } = new(new DateTimeOffset(2026, 12, 10, 12, 0, 0, TimeSpan.Zero));
    public GridlarkServer Server { get; private set; } = null!;
    public Uri Address => Server.Address;
    public const string OperatorKey = "test-operator-key-0123456789";
    private int _port;
    private string? _connection;

    public ServerOptions Options(string urls)
    {
        var o = new ServerOptions
        {
            Urls = urls, DataFolder = Folder, Clock = Clock, PasswordIterations = 1000, LoginRequestsPerMinute = 100_000, RegistrationsPerHour = 100_000,
            SweepSeconds = 0.2, OperatorKey = OperatorKey,
            // Tests play many games between few players from one address; the throttles have tests of their own.
            ContactMessagesPerHour = 100_000, ChallengesToOnePlayerPerHour = 100_000, PublicGamesPerHour = 100_000,
        };
        TestDatabase.Use(o, _connection);
        Configure(o);
        return o;
    }

    /// <summary>Settings a fixture for particular tests changes.</summary>
    protected virtual void Configure(ServerOptions options) { }

    /// <summary>Every warning and error the server logged, with its exception, for tests that check the log stays clean.</summary>
    public ConcurrentQueue<string> Logged { get; } = new();

    private void Capture(Microsoft.Extensions.Logging.ILoggingBuilder logging) => Microsoft.Extensions.DependencyInjection.ServiceCollectionServiceExtensions.AddSingleton<Microsoft.Extensions.Logging.ILoggerProvider>(logging.Services, new CaptureProvider(Logged));

    public async Task InitializeAsync()
    {
        _connection = await TestDatabase.CreateAsync();
        Server = await GridlarkServerHost.StartAsync(Options("http://127.0.0.1:0"), logging: Capture);
        _port = Server.Address.Port;
    }

    /// <summary>What the database holds of sign-in tokens: the whole file on SQLite, the token table on PostgreSQL.</summary>
    public async Task<string> StoredTokensAsync()
    {
        if (_connection is null) return File.ReadAllText(Directory.GetFiles(Folder, "*.db*")[0]);
        await using var c = new Npgsql.NpgsqlConnection(_connection);
        await c.OpenAsync();
        await using var cmd = new Npgsql.NpgsqlCommand("SELECT coalesce(string_agg(\"Hash\" || ' ' || \"PlayerId\", ' '), '') FROM \"Tokens\"", c);
        return (string)(await cmd.ExecuteScalarAsync())!;
    }

    private async Task<System.Data.Common.DbConnection> OpenDirectAsync()
    {
        System.Data.Common.DbConnection c = _connection is null
            ? new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(Folder, "gridlark.db"))
            : new Npgsql.NpgsqlConnection(_connection);
        await c.OpenAsync();
        return c;
    }

    /// <summary>Runs statements on the fixture's database directly, as an operator's tool would.</summary>
    public async Task ExecuteAsync(string sql)
    {
        await using var c = await OpenDirectAsync();
        await using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>A query on the fixture's database directly: each row as its columns' text joined by '|' (null as "NULL").</summary>
    public async Task<List<string>> QueryAsync(string sql)
    {
        await using var c = await OpenDirectAsync();
        await using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        await using var r = await cmd.ExecuteReaderAsync();
        var rows = new List<string>();
        while (await r.ReadAsync())
            rows.Add(string.Join("|", Enumerable.Range(0, r.FieldCount).Select(i => r.IsDBNull(i) ? "NULL"
                : Convert.ToString(r.GetValue(i), System.Globalization.CultureInfo.InvariantCulture))));
        return rows;
    }

    /// <summary>Stops the server and starts a new one on the same port and database file; <paramref name="whileStopped"/> runs between.</summary>
    public async Task RestartAsync(Func<Task>? whileStopped = null)
    {
        await Server.DisposeAsync();
        try
        {
            if (whileStopped is not null) await whileStopped();
        }
        finally
        {
            // Started again whatever happened meanwhile, so the fixture's other tests still have a server.
            Server = await GridlarkServerHost.StartAsync(Options($"http://127.0.0.1:{_port}"), logging: Capture);
        }
    }

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        await TestDatabase.DropAsync(_connection);
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}

public sealed class CaptureProvider(ConcurrentQueue<string> lines) : Microsoft.Extensions.Logging.ILoggerProvider
{
    public Microsoft.Extensions.Logging.ILogger CreateLogger(string category) => new Logger(lines, category);

    public void Dispose() { }

    private sealed class Logger(ConcurrentQueue<string> lines, string category) : Microsoft.Extensions.Logging.ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel level) => level >= Microsoft.Extensions.Logging.LogLevel.Warning;

        public void Log<TState>(Microsoft.Extensions.Logging.LogLevel level, Microsoft.Extensions.Logging.EventId id, TState state, Exception? e,
            Func<TState, Exception?, string> format)
        {
            if (IsEnabled(level)) lines.Enqueue($"{level} {category}: {format(state, e)} {e}");
        }
    }
}

/// <summary>One player driven through the real client library; every message it receives lands in its inbox.</summary>
public sealed class TestPlayer : IAsyncDisposable
{
    private static int _counter;
    private readonly List<BackendMessage> _inbox = [];
    private readonly HashSet<BackendMessage> _taken = [];
    private readonly SemaphoreSlim _arrived = new(0);
    private readonly object _dispatchLock = new();
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    public TestPlayer(Uri address, string? tokenFile = null, string? name = null, HttpMessageHandler? http = null)
    {
        var n = Interlocked.Increment(ref _counter);
        Name = name ?? "Player" + n + "_" + Guid.NewGuid().ToString("N")[..6];
        Email = Name.ToLowerInvariant() + "@example.test";
        // Synchronous dispatcher under a lock: callbacks and handlers run one at a time, in arrival order.
        Client = new BackendClient(new BackendClientOptions { BaseAddress = address, TokenFilePath = tokenFile, RequestTimeout = TimeSpan.FromSeconds(10), AckInterval = TimeSpan.FromMilliseconds(100) },
            a => { lock (_dispatchLock) a(); }, http);
        Client.SetMessageHandler<ChallengeIssuedMessage>(Add);
        Client.SetMessageHandler<ChallengeStartedMessage>(Add);
        Client.SetMessageHandler<ChallengeTurnTakenMessage>(Add);
        Client.SetMessageHandler<ChallengeDeclinedMessage>(Add);
        Client.SetMessageHandler<ChallengeExpiredMessage>(Add);
        Client.SetMessageHandler<ChallengeWonMessage>(Add);
        Client.SetMessageHandler<ChallengeLostMessage>(Add);
        Client.SetMessageHandler<ChallengeDrawnMessage>(Add);
        Client.SetMessageHandler<AchievementEarnedMessage>(Add);
        Client.SetMessageHandler<ScriptMessage>(Add);
    }

    public BackendClient Client { get; }
    public string Name { get; }
    public string Email { get; }
    public string Password { get; } = "secret-" + Guid.NewGuid().ToString("N")[..8];
    public string Id => Client.UserId!;
    public List<long> Seqs { get; } = [];

    private void Add(BackendMessage m)
    {
        lock (_inbox) { _inbox.Add(m); Seqs.Add(m.Seq); }
        _arrived.Release();
    }

    public List<BackendMessage> All() { lock (_inbox) return _inbox.ToList(); }

    public static async Task<TestPlayer> RegisterAsync(Uri address, string? tokenFile = null, HttpMessageHandler? http = null)
    {
        var p = new TestPlayer(address, tokenFile, http: http);
        var r = await p.Ask<RegistrationResponse>(new RegistrationRequest().SetUserName(p.Email).SetDisplayName(p.Name).SetPassword(p.Password).Body, "register");
        Assert.False(r.HasErrors, r.ToString());
        await p.WaitConnectedAsync();
        return p;
    }

    public async Task WaitConnectedAsync()
    {
        var until = DateTime.UtcNow + Wait;
        while (!Client.MessagesConnected)
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("message channel did not connect");
            await Task.Delay(20);
        }
    }

    /// <summary>Sends through the callback path and waits for the callback.</summary>
    public async Task<T> Ask<T>(DataObject body, string kind) where T : BackendResponse, new()
    {
        var tcs = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Client.Send<T>(kind, body, r => tcs.TrySetResult(r));
        return await tcs.Task.WaitAsync(Wait);
    }

    public Task<TResp> Ask<TSelf, TResp>(BackendRequest<TSelf, TResp> req) where TSelf : BackendRequest<TSelf, TResp> where TResp : BackendResponse, new()
        => Ask<TResp>(req.Body, req.Kind);

    /// <summary>The first message of type T not taken yet that matches; waits up to ten seconds.</summary>
    public async Task<T> Expect<T>(Func<T, bool>? match = null) where T : BackendMessage
    {
        var until = DateTime.UtcNow + Wait;
        while (true)
        {
            lock (_inbox)
            {
                var found = _inbox.OfType<T>().FirstOrDefault(m => !_taken.Contains(m) && (match?.Invoke(m) ?? true));
                if (found is not null) { _taken.Add(found); return found; }
            }
            var left = until - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) throw new TimeoutException($"{Name}: no {typeof(T).Name}; got {string.Join(", ", All().Select(m => m.Kind))}");
            await _arrived.WaitAsync(left < TimeSpan.FromMilliseconds(200) ? left : TimeSpan.FromMilliseconds(200));
        }
    }

    /// <summary>True when no message of type T (matching) arrives within the given time.</summary>
    public async Task<bool> NoneWithin<T>(TimeSpan time, Func<T, bool>? match = null) where T : BackendMessage
    {
        await Task.Delay(time);
        lock (_inbox) return !_inbox.OfType<T>().Any(m => !_taken.Contains(m) && (match?.Invoke(m) ?? true));
    }

    public ValueTask DisposeAsync() => Client.DisposeAsync();
}

/// <summary>A loopback TCP relay whose connections the test can cut, to drop a client's connection for real.</summary>
public sealed class CutProxy : IAsyncDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly int _target;
    private readonly ConcurrentBag<TcpClient> _open = [];
    private readonly CancellationTokenSource _stop = new();
    private volatile bool _refuse;

    public CutProxy(int targetPort)
    {
        _target = targetPort;
        _listener.Start();
        _ = AcceptLoop();
    }

    public Uri Address => new($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient inbound;
            try { inbound = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            if (_refuse) { inbound.Dispose(); continue; }
            // A small window towards the server: while stalled, the server's writes back up after a few kilobytes.
            var outbound = new TcpClient { ReceiveBufferSize = 4096 };
            try { await outbound.ConnectAsync(IPAddress.Loopback, _target); }
            catch (SocketException) { inbound.Dispose(); outbound.Dispose(); continue; }
            _open.Add(inbound);
            _open.Add(outbound);
            var pair = new Pair();
            _ = Pump(inbound, outbound, null, this, pair);
            _ = Pump(outbound, inbound, this, null, pair);
        }
    }

    // PostgreSQL's simple query message for COMMIT, as the client library sends it.
    private static readonly byte[] CommitQuery = [(byte)'Q', 0, 0, 0, 11, .. "COMMIT"u8, 0];

    /// <summary>One relayed connection: whether the server's answers still reach the client, and whether the server's side stays open.</summary>
    private sealed class Pair
    {
        public volatile bool AnswersLost;
        public volatile bool KeepServerSide;
    }

    private static async Task Pump(TcpClient from, TcpClient to, CutProxy? stallable, CutProxy? requests, Pair pair)
    {
        var buffer = new byte[4096];
        // On the way to the server: whether this connection sent the marker since CutAtCommit.
        var marked = false;
        try
        {
            var source = from.GetStream();
            var sink = to.GetStream();
            while (true)
            {
                if (stallable is not null) await stallable._flowing.Task;
                var n = await source.ReadAsync(buffer);
                if (n == 0) break;
                if (stallable is not null && pair.AnswersLost) continue;
                if (requests?._commitMarker is { } marker)
                {
                    var sent = buffer.AsSpan(0, n);
                    marked |= sent.IndexOf(marker) >= 0;
                    if (marked && sent.IndexOf(CommitQuery) >= 0 && Interlocked.Exchange(ref requests._commitMarker, null) is not null)
                    {
                        if (requests._commitForward)
                        {
                            // The server gets the COMMIT; its answer goes nowhere, and the connection is cut a moment later.
                            pair.AnswersLost = true;
                            await sink.WriteAsync(buffer.AsMemory(0, n));
                            await Task.Delay(300);
                        }
                        else if (requests._commitKeepServerSide)
                        {
                            // Only the client's side goes, as when the network between them fails: the server's side
                            // stays open, its transaction waiting for a COMMIT that never comes.
                            pair.AnswersLost = pair.KeepServerSide = true;
                            break;
                        }
                        requests.Cut(requests._commitRefuse);
                        break;
                    }
                }
                if (stallable is not null && Interlocked.Exchange(ref stallable._cutOnAnswer, 0) == 1)
                {
                    // The server has answered; the answer is lost with the connection.
                    stallable.Cut(false);
                    break;
                }
                await sink.WriteAsync(buffer.AsMemory(0, n));
            }
        }
        catch (Exception) { }
        from.Dispose();
        if (!pair.KeepServerSide || stallable is not null) to.Dispose();
    }

    private volatile TaskCompletionSource _flowing = Flowing();

    private static TaskCompletionSource Flowing()
    {
        var t = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        t.SetResult();
        return t;
    }

    /// <summary>Stops reading what the server sends, as a device that stopped (or a stopped process) does; requests still pass.</summary>
    public void Stall() => _flowing = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    public void Unstall() => _flowing.TrySetResult();

    private int _cutOnAnswer;
    private byte[]? _commitMarker;
    private bool _commitForward;
    private bool _commitRefuse;
    private bool _commitKeepServerSide;

    /// <summary>
    /// Cuts every connection once one that sent <paramref name="marker"/> (a statement's value) commits: with
    /// <paramref name="forward"/> the COMMIT reaches the server and only its answer is lost, otherwise the COMMIT is lost
    /// too; with <paramref name="refuse"/> new connections are dropped until <see cref="Heal"/>. With
    /// <paramref name="keepServerSide"/> (and the COMMIT lost) only that connection's client side is closed.
    /// </summary>
    public void CutAtCommit(string marker, bool forward, bool refuse, bool keepServerSide = false)
    {
        _commitForward = forward;
        _commitRefuse = refuse;
        _commitKeepServerSide = keepServerSide;
        Volatile.Write(ref _commitMarker, System.Text.Encoding.UTF8.GetBytes(marker));
    }

    /// <summary>Cuts every connection as soon as the server sends anything: the next answer never reaches the client.</summary>
    public void CutOnNextAnswer() => Interlocked.Exchange(ref _cutOnAnswer, 1);

    /// <summary>Cuts every open connection; with refuse, new ones are dropped too until <see cref="Heal"/>.</summary>
    public void Cut(bool refuse)
    {
        _refuse = refuse;
        while (_open.TryTake(out var c)) c.Dispose();
    }

    public void Heal() => _refuse = false;

    public ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        Cut(false);
        return ValueTask.CompletedTask;
    }
}

/// <summary>A hub connection on a bare WebSocket, JSON protocol, handshake done: a client as written from the document.</summary>
public sealed class RawHub : IAsyncDisposable
{
    /// <summary>What ends each JSON hub message.</summary>
    public const char End = '\u001e';

    public System.Net.WebSockets.ClientWebSocket Socket { get; } = new();

    public static async Task<RawHub> OpenAsync(Uri server, string token)
    {
        var hub = new RawHub();
        // No WebSocket-level keep-alive either: only what the test sends reaches the server.
        hub.Socket.Options.KeepAliveInterval = TimeSpan.Zero;
        var uri = new UriBuilder(new Uri(server, Wire.HubPath.TrimStart('/'))) { Scheme = "ws", Query = "access_token=" + Uri.EscapeDataString(token) }.Uri;
        await hub.Socket.ConnectAsync(uri, CancellationToken.None);
        await hub.SendAsync("{\"protocol\":\"json\",\"version\":1}");
        var answer = await hub.ReceiveAsync();
        Assert.StartsWith("{}", answer);
        return hub;
    }

    public Task SendAsync(string message) =>
        Socket.SendAsync(System.Text.Encoding.UTF8.GetBytes(message + End), System.Net.WebSockets.WebSocketMessageType.Text, true, CancellationToken.None);

    /// <summary>The next frame's text; null once the server closed the connection (a close is answered, as clients do).</summary>
    public async Task<string?> ReceiveAsync()
    {
        var buffer = new byte[64 * 1024];
        using var cts = new CancellationTokenSource(TestPlayer.Wait);
        try
        {
            var r = await Socket.ReceiveAsync(buffer, cts.Token);
            if (r.MessageType != System.Net.WebSockets.WebSocketMessageType.Close) return System.Text.Encoding.UTF8.GetString(buffer, 0, r.Count);
            await Socket.CloseOutputAsync(System.Net.WebSockets.WebSocketCloseStatus.NormalClosure, null, cts.Token);
            return null;
        }
        catch (System.Net.WebSockets.WebSocketException)
        {
            return null;
        }
    }

    /// <summary>The hub messages of the next frame, each without its separator (a frame may carry several).</summary>
    public async Task<string[]> ReceiveMessagesAsync()
    {
        var frame = await ReceiveAsync() ?? throw new InvalidOperationException("the server closed the connection");
        Assert.EndsWith(End.ToString(), frame);
        return frame.Split(End, StringSplitOptions.RemoveEmptyEntries);
    }

    public ValueTask DisposeAsync()
    {
        Socket.Abort();
        Socket.Dispose();
        return ValueTask.CompletedTask;
    }
}
