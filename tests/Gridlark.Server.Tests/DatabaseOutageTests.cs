using System.Diagnostics;
using System.Net.Http.Headers;
using Gridlark.Backend;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;

namespace Gridlark.Server.Tests;

/// <summary>
/// PostgreSQL out of reach while the node runs (a relay between them cuts every connection and refuses new ones, as
/// a database restarting does): requests are refused at once with a clear error over the hub and over HTTP, nothing
/// refused is applied, and the node serves again by itself once the database is back.
/// </summary>
public sealed class DatabaseOutageTests : IAsyncLifetime
{
    private string _connection = "";
    private CutProxy? _relay;
    private GridlarkServer? _node;
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _logged = new();

    public async Task InitializeAsync()
    {
        if (string.IsNullOrEmpty(PostgresFactAttribute.Connection)) return;
        _connection = await TestDatabase.NewPostgresAsync(PostgresFactAttribute.Connection);
        var direct = new NpgsqlConnectionStringBuilder(_connection);
        _relay = new CutProxy(direct.Port);
        var relayed = new NpgsqlConnectionStringBuilder(direct.ConnectionString) { Host = "127.0.0.1", Port = _relay.Address.Port };
        _node = await GridlarkServerHost.StartAsync(new ServerOptions
        {
            Urls = "http://127.0.0.1:0", DataFolder = Path.Combine(Path.GetTempPath(), "gridlark-pg-" + Guid.NewGuid().ToString("N")),
            DatabaseProvider = "Postgres", ConnectionString = relayed.ConnectionString, PasswordIterations = 1000,
            LoginRequestsPerMinute = 100_000, RegistrationsPerHour = 100_000, PublicGamesPerHour = 100_000, SweepSeconds = 0.2,
            // Every request checks its token in the database, as all do once an outage outlasts the cached answers.
            TokenCacheSeconds = 0,
            CommitCheckSeconds = 1,
        }, logging: logging => logging.Services.AddSingleton<Microsoft.Extensions.Logging.ILoggerProvider>(new CaptureProvider(_logged)));
    }

    public async Task DisposeAsync()
    {
        if (_node is not null) await _node.DisposeAsync();
        if (_relay is not null) await _relay.DisposeAsync();
        if (string.IsNullOrEmpty(PostgresFactAttribute.Connection)) return;
        if (_connection.Length > 0) await TestDatabase.DropAsync(_connection);
    }

    private async Task<string> StoredMovesAsync(string id)
    {
        await using var c = new NpgsqlConnection(_connection);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand("SELECT \"Moves\" FROM \"Challenges\" WHERE \"Id\" = @id", c);
        cmd.Parameters.AddWithValue("id", id);
        return (string)(await cmd.ExecuteScalarAsync())!;
    }

    [PostgresFact]
    public async Task Requests_while_the_database_is_away_get_a_clear_refusal_and_the_node_recovers_by_itself()
    {
        await using var a = await TestPlayer.RegisterAsync(_node!.Address);
        await using var b = await TestPlayer.RegisterAsync(_node.Address);
        var (x, o, id) = await Match.PublicGameAsync(a, b, 0);
        Assert.False((await x.Ask(Match.Turn(id, "X", 0))).HasErrors);
        await o.Expect<ChallengeTurnTakenMessage>(m => m.Challenge?.ScriptData?.GetNumber("position") == 0);

        _relay!.Cut(refuse: true);
        using var http = new HttpClient { BaseAddress = _node.Address, Timeout = TimeSpan.FromSeconds(30) };
        for (var i = 0; i < 3; i++)
        {
            // Over the hub (the game's way): an answer of its own, not a hub error the client takes for a lost connection.
            var clock = Stopwatch.StartNew();
            var refused = await o.Ask(Match.Turn(id, "O", 4));
            Assert.Equal("DATABASE_UNAVAILABLE", refused.Errors.GetString("server"));
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"refusal took {clock.Elapsed}");
            Assert.True(o.Client.MessagesConnected);

            using var post = new HttpRequestMessage(HttpMethod.Post, "api/logChallengeEvent") { Content = new StringContent(Match.Turn(id, "O", 4).Body.ToJson()) };
            post.Headers.Authorization = new AuthenticationHeaderValue("Bearer", o.Client.AuthToken);
            using var resp = await http.SendAsync(post);
            Assert.Equal(System.Net.HttpStatusCode.ServiceUnavailable, resp.StatusCode);
            Assert.Equal("DATABASE_UNAVAILABLE", DataObject.Parse(await resp.Content.ReadAsStringAsync())!.GetData("errors")!.GetString("server"));
        }

        // Each refusal is counted in the server's own line; the database library adds none of its own.
        Assert.Contains(_logged, l => l.Contains("the database is out of reach", StringComparison.Ordinal));
        Assert.DoesNotContain(_logged, l => l.Contains(" Microsoft.EntityFrameworkCore", StringComparison.Ordinal));

        // A create is one the game's client sends again by itself (it carries a request id): sent during the outage, it
        // is answered once the database is back, with one game.
        var creating = a.Ask(Match.Public(1));
        await Task.Delay(1000);
        _relay.Heal();
        var created = await creating;
        Assert.False(created.HasErrors, created.ToString());
        var open = await b.Ask(new FindChallengeRequest().SetAccessType("PUBLIC").SetShortCodes([Wire.ChallengeShortCode]));
        Assert.Single(open.ChallengeInstances, c => c.Challenger!.Id == a.Id);

        // No restart: the refused move goes through now, once, and the game goes on.
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(15);
        ChallengeActionResponse moved;
        while ((moved = await o.Ask(Match.Turn(id, "O", 4))).HasErrors && DateTime.UtcNow < until)
        {
            Assert.Equal("DATABASE_UNAVAILABLE", moved.Errors.GetString("server"));
            await Task.Delay(200);
        }
        Assert.False(moved.HasErrors, moved.ToString());
        await x.Expect<ChallengeTurnTakenMessage>(m => m.Challenge?.ScriptData?.GetNumber("position") == 4);
        Assert.False((await x.Ask(Match.Turn(id, "X", 1))).HasErrors);
        await o.Expect<ChallengeTurnTakenMessage>(m => m.Challenge?.ScriptData?.GetNumber("position") == 1);
        Assert.Equal("0,4,1", await StoredMovesAsync(id));
    }

    [PostgresTheory]
    // The COMMIT reaches the database and only its answer is lost: the move is stored, and answered as done.
    [InlineData(true, false, false, null)]
    // The COMMIT itself is lost: the move runs again, once.
    [InlineData(false, false, false, null)]
    // The COMMIT is lost and the database's side of the connection stays open (the network between them failed): its
    // transaction, still in progress there and holding the match's row, is ended, and the move runs again, once.
    [InlineData(false, false, true, null)]
    // Stored, but the database does not answer again within CommitCheckSeconds: a lost answer, not a refusal.
    [InlineData(true, true, false, "DATABASE_UNAVAILABLE")]
    public async Task A_move_whose_commit_loses_its_connection_is_stored_once_and_never_answered_as_refused(bool committed, bool staysAway,
        bool serverSideStaysOpen, string? error)
    {
        await using var a = await TestPlayer.RegisterAsync(_node!.Address);
        await using var b = await TestPlayer.RegisterAsync(_node.Address);
        var (x, o, id) = await Match.PublicGameAsync(a, b, 0);
        Assert.False((await x.Ask(Match.Turn(id, "X", 0))).HasErrors);
        await o.Expect<ChallengeTurnTakenMessage>(m => m.Challenge?.ScriptData?.GetNumber("position") == 0);

        _relay!.CutAtCommit(id, forward: committed, refuse: staysAway, keepServerSide: serverSideStaysOpen);
        var moving = o.Ask(Match.Turn(id, "O", 4));
        if (staysAway)
        {
            await Task.Delay(2500);
            _relay.Heal();
        }
        var moved = await moving;
        if (error is null)
        {
            Assert.False(moved.HasErrors, moved.ToString());
            await x.Expect<ChallengeTurnTakenMessage>(m => m.Challenge?.ScriptData?.GetNumber("position") == 4);
        }
        else Assert.Equal(error, moved.Errors.GetString("server"));
        Assert.Equal("0,4", await StoredMovesAsync(id));
        // The game goes on from the stored move.
        Assert.False((await x.Ask(Match.Turn(id, "X", 1))).HasErrors);
        Assert.Equal("0,4,1", await StoredMovesAsync(id));
        // The broken commit is the writer's line; the database library adds none of its own.
        Assert.Contains(_logged, l => l.Contains("batch commit failed", StringComparison.Ordinal));
        Assert.DoesNotContain(_logged, l => l.Contains(" Microsoft.EntityFrameworkCore", StringComparison.Ordinal));
    }

    [PostgresFact]
    public async Task A_resume_while_the_database_is_away_fails_without_a_trace_in_the_log_and_works_once_it_is_back()
    {
        await using var a = await TestPlayer.RegisterAsync(_node!.Address);
        await using var b = await TestPlayer.RegisterAsync(_node.Address);
        var (x, o, id) = await Match.PublicGameAsync(a, b, 0);
        Assert.False((await x.Ask(Match.Turn(id, "X", 0))).HasErrors);
        await o.Expect<ChallengeTurnTakenMessage>(m => m.Challenge?.ScriptData?.GetNumber("position") == 0);
        // O's second device, connected before the database goes away, reads its stored messages as after a reconnect.
        await using var device = new HubConnectionBuilder()
            .WithUrl(new Uri(_node.Address, Wire.HubPath.TrimStart('/')), c => c.AccessTokenProvider = () => Task.FromResult<string?>(o.Client.AuthToken))
            .Build();
        await device.StartAsync();

        _relay!.Cut(refuse: true);
        _logged.Clear();
        for (var i = 0; i < 3; i++) await Assert.ThrowsAsync<HubException>(() => device.InvokeAsync<List<string>>("Resume", 0L));
        Assert.True(device.State == HubConnectionState.Connected);
        // The acknowledgements the device's resumes brought are flushed (and fail) four times a second meanwhile.
        await Task.Delay(2000);
        Assert.DoesNotContain(_logged, l => l.Contains("   at ", StringComparison.Ordinal));
        Assert.True(_logged.Count(l => l.Contains("housekeeping failed", StringComparison.Ordinal)) <= 1, string.Join("\n", _logged));

        _relay.Heal();
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(15);
        List<string>? stored = null;
        while (stored is null)
        {
            try { stored = await device.InvokeAsync<List<string>>("Resume", 0L); }
            catch (HubException) when (DateTime.UtcNow < until) { await Task.Delay(200); }
        }
    }

    [PostgresFact]
    public async Task A_node_started_while_the_database_is_away_waits_for_it_and_then_serves()
    {
        // A second node on the same database, through a relay of its own that lets nothing through yet.
        await using var relay = new CutProxy(new NpgsqlConnectionStringBuilder(_connection).Port);
        relay.Cut(refuse: true);
        var relayed = new NpgsqlConnectionStringBuilder(_connection) { Host = "127.0.0.1", Port = relay.Address.Port };
        var starting = GridlarkServerHost.StartAsync(new ServerOptions
        {
            Urls = "http://127.0.0.1:0", DataFolder = Path.Combine(Path.GetTempPath(), "gridlark-pg-" + Guid.NewGuid().ToString("N")),
            DatabaseProvider = "Postgres", ConnectionString = relayed.ConnectionString, PasswordIterations = 1000,
        });
        await Task.Delay(1500);
        Assert.False(starting.IsCompleted, starting.Exception?.ToString());

        relay.Heal();
        await using var node = await starting.WaitAsync(TimeSpan.FromSeconds(30));
        await using var a = await TestPlayer.RegisterAsync(node.Address);
        await using var b = await TestPlayer.RegisterAsync(node.Address);
        var (x, o, id) = await Match.PublicGameAsync(a, b, 0);
        Assert.False((await x.Ask(Match.Turn(id, "X", 0))).HasErrors);
        Assert.Equal("0", await StoredMovesAsync(id));
    }
}
