/*
 * Drives BackendService objects, each standing for one game window, against the server that one of
 * them embeds, and checks how the address and port settings are parsed. Window builds a service on
 * a token file per profile and a server folder common to the test, and lists it for disposal.
 * SendAsync and RegisterAsync turn the callback interface into awaitable calls, and Until polls
 * for state that changes in the background. xUnit makes a new instance of the class for each test
 * case, so no two cases share a root folder, and DisposeAsync stops the listed services before
 * deleting it.
 */
using Gridlark.Backend;
using Gridlark.Engine;
using Gridlark.Platform;
using Gridlark.Server;

namespace Gridlark.Tests.Platform;

/// <summary>The game's backend connection against the real embedded server: shared by windows, one sign-in per
/// profile, requests before the server is known, and recovery when the window that ran the server closes.</summary>
public sealed class BackendServiceTests : IAsyncLifetime
{
    /// <summary>
    /// Limits each single wait, not a whole test; a passing test moves on as soon as its condition
    /// holds.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);
    private readonly string _root = Path.Combine(Path.GetTempPath(), "gridlark-backend-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Services still to be disposed at the end; a test that disposes one itself must also take it
    /// off this list.
    /// </summary>
    private readonly List<BackendService> _services = [];
    private readonly EngineLog _log = new(toConsole: false, folder: null);

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // Services stop first, because a running server still uses files below the root folder.
        foreach (var service in _services)
        {
            await service.DisposeAsync();
        }
        // Pooled SQLite connections keep their database files open after they are closed, which
        // would block the delete on Windows.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // DirectoryNotFoundException is an IOException too, so cases that never created the
        // folder, such as the settings theories, also end cleanly.
        try { Directory.Delete(_root, true); } catch (IOException) { }
        _log.Dispose();
    }

    /// <summary>
    /// Two windows with the same profile read the same session.json and so share a sign-in. Without
    /// an address the service finds or starts an embedded server. Port 0 lets the system pick a
    /// free one, the raised limits keep repeated registrations from being throttled, and callbacks
    /// run directly on the thread that delivers them, as there is no game loop here.
    /// </summary>
    private BackendService Window(string profile, string? address = null, TimeSpan? startWait = null)
    {
        var service = new BackendService(new BackendSettings
        {
            Address = address,
            TokenFilePath = Path.Combine(_root, profile, "session.json"),
            ServerDataFolder = Path.Combine(_root, "server"),
            EmbeddedPort = 0,
            RecoveryInterval = TimeSpan.FromMilliseconds(200),
            StartWait = startWait ?? TimeSpan.FromSeconds(20),
            RequestTimeout = TimeSpan.FromSeconds(5),
            ConfigureEmbedded = o => { o.PasswordIterations = 1000; o.LoginRequestsPerMinute = 100_000; o.RegistrationsPerHour = 100_000; o.ContactMessagesPerHour = 100_000; o.ChallengesToOnePlayerPerHour = 100_000; o.PublicGamesPerHour = 100_000; },
        }, action => action(), _log);
        _services.Add(service);
        return service;
    }

    private static async Task<T> SendAsync<T>(IGameBackend backend, string kind, DataObject body) where T : BackendResponse, new()
    {
        // Without this option the rest of the test would run inside the service's own callback and
        // could hold up its work.
        var answer = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        // TrySetResult ignores a second answer, so this helper does not show whether a request was
        // answered twice.
        backend.Send<T>(kind, body, r => answer.TrySetResult(r));
        return await answer.Task.WaitAsync(Wait);
    }

    private static async Task<string> RegisterAsync(IGameBackend backend, string name)
    {
        var response = await SendAsync<RegistrationResponse>(backend, "register", new DataObject()
            .Set("userName", name.ToLowerInvariant() + "@example.test").Set("displayName", name).Set("password", "secret-password-1"));
        Assert.False(response.HasErrors, response.ToString());
        return response.UserId!;
    }

    private static async Task Until(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + Wait;
        // The condition is tested before the deadline, so one that already holds returns at once.
        // With 50 ms between checks, it suits states that last longer than that.
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new Xunit.Sdk.XunitException("timed out waiting until " + what);
            }
            await Task.Delay(50);
        }
    }

    [Fact]
    public async Task Two_windows_share_one_embedded_server_and_each_profile_keeps_its_own_sign_in()
    {
        var first = Window("alice");
        var second = Window("bob");
        first.Start();
        // Sent before the server is known: it waits for the server instead of failing.
        var early = SendAsync<AccountDetailsResponse>(first, "accountDetails", new DataObject());
        second.Start();
        await first.Ready.WaitAsync(Wait);
        await second.Ready.WaitAsync(Wait);

        Assert.NotNull(first.Address);
        Assert.Equal(first.Address, second.Address);
        // Nobody is signed in yet, so "authentication" is the server's own refusal; a request that
        // failed on the way would carry NetworkErrorKey instead.
        Assert.Equal("authentication", (await early).Errors.Keys.Single());

        var aliceId = await RegisterAsync(first, "Alice");
        Assert.Equal(aliceId, first.UserId);
        Assert.NotNull(first.AuthToken);
        Assert.Null(second.AuthToken);
        var tokenFile = Path.Combine(_root, "alice", "session.json");
        Assert.True(File.Exists(tokenFile));
        Assert.False(File.Exists(Path.Combine(_root, "bob", "session.json")));
        if (!OperatingSystem.IsWindows())
        {
            // The token file must be readable and writable by its owner alone (0600). Windows has
            // no such modes, and GetUnixFileMode throws there.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(tokenFile));
        }

        // The next run of the same profile knows the sign-in before its server is found.
        var again = Window("alice");
        // This window is never started, so its token and user id can only come from the file.
        Assert.Equal(first.AuthToken, again.AuthToken);
        Assert.Equal(aliceId, again.UserId);

        first.Reset();
        // Memory is cleared by the time Reset returns, while the file may go a little later and is
        // therefore polled for.
        Assert.Null(first.AuthToken);
        await Until(() => !File.Exists(tokenFile), "the sign-in is forgotten");
    }

    [Fact]
    public async Task An_unreachable_configured_server_answers_requests_with_an_error_and_reports_the_connection_lost()
    {
        // Binding to port 0 and stopping again yields a port with no listener, so connections are
        // refused quickly instead of timing out.
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var window = Window("carol", address: $"http://127.0.0.1:{port}");
        window.Start();

        var response = await SendAsync<AccountDetailsResponse>(window, "accountDetails", new DataObject());

        Assert.True(response.HasErrors);
        Assert.Equal(BackendClient.NetworkErrorKey, response.Errors.Keys.Single());
        await Until(() => window.ConnectionState == BackendConnectionState.Lost, "the connection is reported lost");
        // A configured address rules out the embedded server, so its data folder must never
        // appear.
        Assert.False(Directory.Exists(Path.Combine(_root, "server")));
    }

    [Fact]
    public async Task When_the_window_running_the_server_closes_the_other_starts_one_and_messages_flow_again()
    {
        var host = Window("alice");
        host.Start();
        await host.Ready.WaitAsync(Wait);
        var guest = Window("bob");
        guest.Start();
        await guest.Ready.WaitAsync(Wait);
        await RegisterAsync(host, "Alice");
        var bobId = await RegisterAsync(guest, "Bob");
        var issued = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        // The handler is set before the server changes, so the final assertion also proves that it
        // survives the reconnection.
        guest.SetMessageHandler<ChallengeIssuedMessage>(m => issued.TrySetResult(m.Challenge?.Challenger?.Name));
        await Until(() => guest.ConnectionState == BackendConnectionState.Connected, "bob's messages connect");

        // Alice's window started the server (it was first); closing it stops the server.
        await host.DisposeAsync();
        _services.Remove(host);

        // Lost must be seen first: the guest was already connected, so waiting for Connected alone
        // could succeed on the old connection.
        await Until(() => guest.ConnectionState == BackendConnectionState.Lost, "bob notices the server is gone");
        await Until(() => guest.ConnectionState == BackendConnectionState.Connected, "bob's window runs the server and reconnects");

        // Alice comes back in a new window; she finds Bob's server and her kept sign-in works there.
        var back = Window("alice");
        back.Start();
        await back.Ready.WaitAsync(Wait);
        Assert.Equal(guest.Address, back.Address);
        // Bob's id was issued by the first server and still works, because the new one runs on the
        // same data folder.
        var created = await SendAsync<CreateChallengeResponse>(back, "createChallenge", new DataObject()
            .Set("challengeShortCode", Wire.ChallengeShortCode).Set("maxPlayers", 2).Set("usersToChallenge", [bobId])
            .Set("scriptData", new DataObject().Set("gameMode", 0)));
        Assert.False(created.HasErrors, created.ToString());

        Assert.Equal("Alice", await issued.Task.WaitAsync(Wait));
    }

    /// <summary>
    /// "error" stands for a FormatException and null for no configured address. The added slash
    /// matters when relative paths are resolved: "contact" against /gridlark gives /contact, but
    /// against /gridlark/ it gives /gridlark/contact.
    /// </summary>
    [Theory]
    [InlineData("", null)]
    [InlineData("  ", null)]
    [InlineData("http://127.0.0.1:7420", "http://127.0.0.1:7420/")]
    [InlineData("https://games.example.test/gridlark", "https://games.example.test/gridlark/")]
    [InlineData("ftp://files.example.test/", "error")]
    [InlineData("127.0.0.1:7420", "error")]
    [InlineData("not an address", "error")]
    public void A_configured_address_must_be_an_http_address_and_is_used_as_a_folder(string setting, string? expected)
    {
        var settings = new BackendSettings { Address = setting, TokenFilePath = "unused" };
        if (expected == "error")
        {
            Assert.Throws<FormatException>(() => settings.ConfiguredAddress());
            return;
        }
        Assert.Equal(expected, settings.ConfiguredAddress()?.AbsoluteUri);
    }

    /// <summary>
    /// Here -1 stands for a FormatException, and an empty setting gives null, meaning no port was
    /// chosen. 70000 fails because ports end at 65535.
    /// </summary>
    [Theory]
    [InlineData("", null)]
    [InlineData("7420", 7420)]
    [InlineData("0", -1)]
    [InlineData("70000", -1)]
    [InlineData("-5", -1)]
    [InlineData("port", -1)]
    public void The_embedded_port_setting_is_a_port_number(string setting, int? expected)
    {
        if (expected == -1)
        {
            Assert.Throws<FormatException>(() => BackendSettings.ParsePort(setting));
            return;
        }
        Assert.Equal(expected, BackendSettings.ParsePort(setting));
    }
}
