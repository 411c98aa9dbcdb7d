/*
 * Checks that the server survives more connections than it has descriptors for, and that it closes
 * connections which send nothing or never finish their headers. FloodServer.StartAsync launches
 * the server through bash with a lowered limit, learns its address from its output and returns an
 * object through which the tests watch its log, process and descriptor count. FloodTests then
 * opens raw sockets and HTTP clients against it from chosen loopback addresses. Disposing the
 * FloodServer kills the process and deletes its folder. On systems other than Linux both tests
 * return at once and so pass.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Gridlark.Backend;

namespace Gridlark.Server.Tests;

/// <summary>
/// The real server program in a child process with a small descriptor limit of its own, so that "more connections
/// than the descriptor limit" is a few thousand and the machine's other processes are not starved.
/// </summary>
public sealed class FloodServer : IAsyncDisposable
{
    public const int DescriptorLimit = 1024;
    private readonly Process _process;
    private readonly string _folder;

    private FloodServer(Process process, string folder, Uri address)
    {
        _process = process;
        _folder = folder;
        Address = address;
    }

    public Uri Address { get; }
    public int Port => Address.Port;
    /// <summary>
    /// The start command uses exec, so the server takes over bash's process and this id is the
    /// server's own.
    /// </summary>
    public int Pid => _process.Id;
    public bool Running => !_process.HasExited;
    public List<string> Output { get; } = [];

    public static Task<FloodServer> StartAsync(params string[] settings) => StartAsync(new Dictionary<string, string>(), settings);

    public static async Task<FloodServer> StartAsync(IReadOnlyDictionary<string, string> environment, params string[] settings)
    {
        var folder = Path.Combine(Path.GetTempPath(), "gridlark-flood-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var program = Path.Combine(AppContext.BaseDirectory, "Gridlark.Server");
        var args = string.Join(' ', new[]
        {
            // ProcessorCount=0: the server serves in this very process instead of starting a sized copy of itself,
            // so the process id below is the one whose descriptors are counted.
            "--Urls=http://127.0.0.1:0", $"--DataFolder={folder}/data", "--OpenFilesLimit=0", "--ProcessorCount=0", "--PasswordIterations=1000",
            "--LoginRequestsPerMinute=100000", "--RegistrationsPerHour=100000",
        }.Concat(settings).Select(a => "'" + a + "'"));
        // The shell lowers the limit for the server alone; OpenFilesLimit=0 keeps the server from raising it again.
        var psi = new ProcessStartInfo("bash", ["-c", $"ulimit -n {DescriptorLimit} && exec '{program}' {args}"])
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        // Set before the caller's environment is applied, so a test can still override either
        // variable.
        psi.Environment["HOME"] = folder;
        psi.Environment["XDG_DATA_HOME"] = folder;
        foreach (var (key, value) in environment) psi.Environment[key] = value;
        var process = Process.Start(psi)!;
        var output = new List<string>();
        // The result is set from an output callback. Without this option the rest of StartAsync
        // could run inside that callback and hold up the reading of further output.
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        void Line(string? line)
        {
            if (line is null) return;
            lock (output) output.Add(line);
            const string marker = "listening on ";
            var at = line.IndexOf(marker, StringComparison.Ordinal);
            if (at >= 0) listening.TrySetResult(new Uri(line[(at + marker.Length)..].Split(' ')[0]));
        }
        process.OutputDataReceived += (_, e) => Line(e.Data);
        process.ErrorDataReceived += (_, e) => Line(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // A server that never reports its address ends the start with a TimeoutException instead
        // of hanging the test run.
        var address = await listening.Task.WaitAsync(TimeSpan.FromSeconds(30));
        var server = new FloodServer(process, folder, address);
        server.Output.AddRange(output);
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (server.Output) server.Output.Add(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (server.Output) server.Output.Add(e.Data); };
        return server;
    }

    /// <summary>
    /// Must match the DataFolder argument built in StartAsync.
    /// </summary>
    public string DatabaseFile => Path.Combine(_folder, "data", "gridlark.db");

    public int OpenDescriptors() => Directory.GetFiles($"/proc/{Pid}/fd").Length;

    /// <summary>
    /// Output callbacks add lines from other threads while a test reads, so both sides take the
    /// same lock.
    /// </summary>
    public string Log() { lock (Output) return string.Join("\n", Output); }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            // The folder is deleted only after the process has ended, since a live server could
            // still be writing its data there. A folder that cannot be deleted is left behind and
            // does not fail the test.
            _process.Kill(entireProcessTree: true);
            await _process.WaitForExitAsync();
        }
        _process.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

public sealed class FloodTests
{
    /// <summary>A plain HTTP client whose connections leave from the given loopback address.</summary>
    private static HttpClient From(string local, Uri server) => new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.Zero,
        ConnectCallback = async (ctx, cancel) =>
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                // Binding before connecting fixes the source address the server sees; port 0 lets
                // the system pick a free one.
                s.Bind(new IPEndPoint(IPAddress.Parse(local), 0));
                await s.ConnectAsync(ctx.DnsEndPoint.Host, ctx.DnsEndPoint.Port, cancel);
                return new NetworkStream(s, ownsSocket: true);
            }
            catch
            {
                s.Dispose();
                throw;
            }
        },
    }) { BaseAddress = server, Timeout = TimeSpan.FromSeconds(10) };

    private static async Task<bool> HealthyFrom(string local, Uri server)
    {
        // A new client for each check forces a new connection, so the answer shows whether the
        // server accepts this address now.
        using var http = From(local, server);
        try
        {
            var text = await http.GetStringAsync("api/health");
            return DataObject.Parse(text)?.GetString("service") == Wire.ServiceMarker;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            // A refused or reset connection, an error status and the ten second timeout all count
            // as unhealthy, which lets callers poll.
            return false;
        }
    }

    /// <summary>Idle connections from one address: far more than the server has descriptors.</summary>
    private static async Task<List<Socket>> FloodAsync(string local, int port, int count)
    {
        var open = new List<Socket>(count);
        var connects = Enumerable.Range(0, count).Select(async _ =>
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                s.Bind(new IPEndPoint(IPAddress.Parse(local), 0));
                // Connects that get no answer are given up after five seconds, so the list may
                // hold fewer than count sockets. The caller owns those returned and must dispose
                // them.
                using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(5));
                await s.ConnectAsync(IPAddress.Loopback, port, cancel.Token);
                lock (open) open.Add(s);
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException)
            {
                s.Dispose();
            }
        });
        await Task.WhenAll(connects);
        return open;
    }

    [Fact]
    public async Task A_connection_flood_from_one_address_leaves_the_server_serving_everyone_else_and_everyone_after()
    {
        if (!OperatingSystem.IsLinux()) return;
        await using var server = await FloodServer.StartAsync("--MaxConnectionsPerAddress=100");
        Assert.True(await HealthyFrom("127.0.0.3", server.Address), server.Log());

        // The flooding sockets live in this test process: stay well inside its own limit, so the tests running beside
        // this one keep descriptors, and still far above the server's.
        var budget = (int)Math.Min(4 * FloodServer.DescriptorLimit, (Gridlark.Server.Services.DescriptorLimit.Raise(0) ?? 8192) / 2);
        // With a limit of 8192 the budget is min(4 * 1024, 8192 / 2) = 4096: the first wave tries
        // 3072 sockets and the second 1024.
        Assert.True(budget * 3 / 4 > FloodServer.DescriptorLimit, $"this process may open only {budget * 2} descriptors");
        var flood = await FloodAsync("127.0.0.2", server.Port, budget * 3 / 4);
        try
        {
            // During the flood: another address signs up, connects its message channel and is served.
            Assert.True(await HealthyFrom("127.0.0.3", server.Address), server.Log());
            await using var player = await TestPlayer.RegisterAsync(server.Address);
            var details = await player.Ask(new AccountDetailsRequest());
            Assert.Equal(player.Name, details.DisplayName);
            // A second wave from the same address changes nothing for the others.
            var more = await FloodAsync("127.0.0.2", server.Port, budget / 4);
            // Joined to the first wave so that the finally block closes both.
            flood.AddRange(more);
            Assert.True(await HealthyFrom("127.0.0.4", server.Address), server.Log());
            Assert.True(server.OpenDescriptors() < FloodServer.DescriptorLimit, $"{server.OpenDescriptors()} descriptors open");
        }
        finally
        {
            foreach (var s in flood) s.Dispose();
        }

        // Many addresses at once fill the total cap: newcomers may be refused meanwhile, but the server keeps
        // descriptors for itself and lives on.
        var spread = new List<Socket>();
        try
        {
            // Twelve addresses try up to 150 connections each. Even at the cap of 100 per address
            // they could hold 1200, more than the 1024 descriptors, so the per-address cap alone
            // is not enough here.
            foreach (var part in await Task.WhenAll(Enumerable.Range(10, 12).Select(i => FloodAsync($"127.0.0.{i}", server.Port, Math.Min(150, budget / 12)))))
                spread.AddRange(part);
            Assert.True(server.OpenDescriptors() < FloodServer.DescriptorLimit, $"{server.OpenDescriptors()} descriptors open");
            Assert.True(server.Running, server.Log());
        }
        finally
        {
            foreach (var s in spread) s.Dispose();
        }

        // Afterwards everyone is served, the flooding addresses too.
        var until = DateTime.UtcNow.AddSeconds(15);
        while (!await HealthyFrom("127.0.0.2", server.Address) && DateTime.UtcNow < until) await Task.Delay(200);
        // The loop above may also end because its 15 seconds ran out, so this check decides.
        Assert.True(await HealthyFrom("127.0.0.2", server.Address), server.Log());
        Assert.True(await HealthyFrom("127.0.0.5", server.Address), server.Log());
        Assert.True(server.Running, server.Log());
        // Proves that the flood really reached a limit; otherwise the test could pass without any
        // connection being turned away.
        Assert.True(server.Log().Contains("connection refused"), server.Log());
        Assert.DoesNotContain("Out of memory", server.Log());
    }

    [Fact]
    public async Task Idle_and_slow_header_connections_are_closed_after_their_timeouts()
    {
        if (!OperatingSystem.IsLinux()) return;
        await using var server = await FloodServer.StartAsync("--IdleConnectionSeconds=2", "--RequestHeadersSeconds=2");
        async Task<TimeSpan> ClosedAfter(byte[] send)
        {
            using var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            await s.ConnectAsync(IPAddress.Loopback, server.Port);
            if (send.Length > 0) await s.SendAsync(send);
            var clock = Stopwatch.StartNew();
            var buffer = new byte[4096];
            using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(15));
            try
            {
                // Zero bytes means the server closed the connection; anything it sends first is
                // read and dropped. A reset counts as closing too, but the 15 second cancellation
                // is not caught and fails the test.
                while (await s.ReceiveAsync(buffer, SocketFlags.None, cancel.Token) > 0) { }
            }
            catch (SocketException) { }
            return clock.Elapsed;
        }
        var idle = ClosedAfter([]);
        // The blank line that ends the headers is missing, so the request stays incomplete.
        var slow = ClosedAfter("GET /api/health HTTP/1.1\r\nHost: x\r\n"u8.ToArray());
        // Both connections wait side by side. With timeouts of 2 seconds, less than 1 would mean
        // they were dropped without waiting, while up to 8 leaves room for coarse timers and a
        // busy machine.
        foreach (var after in await Task.WhenAll(idle, slow))
            Assert.InRange(after, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(8));
        Assert.True(await HealthyFrom("127.0.0.1", server.Address), server.Log());
    }
}
