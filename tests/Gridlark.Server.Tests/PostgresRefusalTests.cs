using System.Net.Http.Headers;
using Gridlark.Backend;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;

namespace Gridlark.Server.Tests;

/// <summary>
/// PostgreSQL running but refusing work: a write it has no disk room for, and new connections beyond its limit. Each
/// is answered with the refusal a client acts on (STORAGE_FULL, DATABASE_UNAVAILABLE), never as the server's own
/// fault, nothing refused is stored, and the node serves again by itself once the database does.
/// </summary>
public sealed class PostgresRefusalTests : IAsyncLifetime
{
    private string _connection = "";
    private string? _role;
    private GridlarkServer? _node;
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _logged = new();

    public async Task InitializeAsync()
    {
        if (string.IsNullOrEmpty(PostgresFactAttribute.Connection)) return;
        _connection = await TestDatabase.NewPostgresAsync(PostgresFactAttribute.Connection);
    }

    public async Task DisposeAsync()
    {
        if (_node is not null) await _node.DisposeAsync();
        if (_connection.Length > 0) await TestDatabase.DropAsync(_connection);
        if (_role is not null) await AdminAsync($"DROP ROLE IF EXISTS \"{_role}\"");
    }

    private async Task StartAsync(string connection) => _node = await GridlarkServerHost.StartAsync(new ServerOptions
    {
        Urls = "http://127.0.0.1:0", DataFolder = Path.Combine(Path.GetTempPath(), "gridlark-pg-" + Guid.NewGuid().ToString("N")),
        DatabaseProvider = "Postgres", ConnectionString = connection, PasswordIterations = 1000,
        LoginRequestsPerMinute = 100_000, RegistrationsPerHour = 100_000, PublicGamesPerHour = 100_000,
        // Every request checks its token in the database, so each needs a connection of the pool.
        TokenCacheSeconds = 0,
    }, logging: logging => logging.Services.AddSingleton<Microsoft.Extensions.Logging.ILoggerProvider>(new CaptureProvider(_logged)));

    private static async Task ExecAsync(string connection, string sql)
    {
        await using var c = new NpgsqlConnection(connection);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, c);
        await cmd.ExecuteNonQueryAsync();
    }

    private static Task AdminAsync(string sql) => ExecAsync(PostgresFactAttribute.Connection!, sql);

    private async Task<string> StoredMovesAsync(string id)
    {
        await using var c = new NpgsqlConnection(_connection);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand("SELECT \"Moves\" FROM \"Challenges\" WHERE \"Id\" = @id", c);
        cmd.Parameters.AddWithValue("id", id);
        return (string)(await cmd.ExecuteScalarAsync())!;
    }

    /// <summary>The same move over the hub and over HTTP, both refused with <paramref name="refusal"/>.</summary>
    private async Task AssertRefusedAsync(TestPlayer o, string id, string refusal)
    {
        var overHub = await o.Ask(Match.Turn(id, "O", 4));
        Assert.Equal(refusal, overHub.Errors.GetString("server"));
        using var http = new HttpClient { BaseAddress = _node!.Address, Timeout = TimeSpan.FromSeconds(30) };
        using var post = new HttpRequestMessage(HttpMethod.Post, "api/logChallengeEvent") { Content = new StringContent(Match.Turn(id, "O", 4).Body.ToJson()) };
        post.Headers.Authorization = new AuthenticationHeaderValue("Bearer", o.Client.AuthToken);
        using var resp = await http.SendAsync(post);
        Assert.Equal(System.Net.HttpStatusCode.ServiceUnavailable, resp.StatusCode);
        Assert.Equal(refusal, DataObject.Parse(await resp.Content.ReadAsStringAsync())!.GetData("errors")!.GetString("server"));
    }

    /// <summary>The refused move again until it goes through (the node needs no restart), then the game goes on.</summary>
    private async Task AssertRecoversAsync(TestPlayer x, TestPlayer o, string id, string refusal)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(15);
        ChallengeActionResponse moved;
        while ((moved = await o.Ask(Match.Turn(id, "O", 4))).HasErrors && DateTime.UtcNow < until)
        {
            Assert.Equal(refusal, moved.Errors.GetString("server"));
            await Task.Delay(200);
        }
        Assert.False(moved.HasErrors, moved.ToString());
        await x.Expect<ChallengeTurnTakenMessage>(m => m.Challenge?.ScriptData?.GetNumber("position") == 4);
        Assert.False((await x.Ask(Match.Turn(id, "X", 1))).HasErrors);
        await o.Expect<ChallengeTurnTakenMessage>(m => m.Challenge?.ScriptData?.GetNumber("position") == 1);
        Assert.Equal("0,4,1", await StoredMovesAsync(id));
    }

    [PostgresFact]
    public async Task A_write_the_database_has_no_disk_room_for_is_refused_as_storage_full()
    {
        await StartAsync(_connection);
        await using var a = await TestPlayer.RegisterAsync(_node!.Address);
        await using var b = await TestPlayer.RegisterAsync(_node.Address);
        var (x, o, id) = await Match.PublicGameAsync(a, b, 0);
        Assert.False((await x.Ask(Match.Turn(id, "X", 0))).HasErrors);
        await o.Expect<ChallengeTurnTakenMessage>(m => m.Challenge?.ScriptData?.GetNumber("position") == 0);

        // PostgreSQL's own error when a table or index cannot grow on a full disk, raised by every write of a move.
        await ExecAsync(_connection, """
            CREATE FUNCTION no_room() RETURNS trigger LANGUAGE plpgsql AS
              $$ BEGIN RAISE EXCEPTION 'could not extend file: No space left on device' USING ERRCODE = 'disk_full'; END $$;
            CREATE TRIGGER no_room BEFORE INSERT OR UPDATE ON "Challenges" FOR EACH ROW EXECUTE FUNCTION no_room();
            CREATE TRIGGER no_room BEFORE INSERT OR UPDATE ON "Messages" FOR EACH ROW EXECUTE FUNCTION no_room();
            """);
        for (var i = 0; i < 2; i++) await AssertRefusedAsync(o, id, "STORAGE_FULL");
        var created = await a.Ask(Match.Public(1));
        Assert.Equal("STORAGE_FULL", created.Errors.GetString("server"));
        Assert.Equal("0", await StoredMovesAsync(id));

        await ExecAsync(_connection, """DROP TRIGGER no_room ON "Challenges"; DROP TRIGGER no_room ON "Messages";""");
        await AssertRecoversAsync(x, o, id, "STORAGE_FULL");
    }

    [PostgresFact]
    public async Task Connections_beyond_the_database_limit_are_answered_database_unavailable()
    {
        // A role of its own whose connection limit the test lowers: the limit a server with max_connections reached
        // applies to every role but superusers, and the test's own user may be one.
        _role = "gridlark_limited_" + Guid.NewGuid().ToString("N")[..12];
        var admin = new NpgsqlConnectionStringBuilder(PostgresFactAttribute.Connection);
        var password = admin.Password is { Length: > 0 } p ? $" PASSWORD '{p.Replace("'", "''")}'" : "";
        var database = new NpgsqlConnectionStringBuilder(_connection).Database;
        await AdminAsync($"CREATE ROLE \"{_role}\" LOGIN{password}");
        await AdminAsync($"ALTER DATABASE \"{database}\" OWNER TO \"{_role}\"");
        await StartAsync(new NpgsqlConnectionStringBuilder(_connection) { Username = _role }.ConnectionString);
        await using var a = await TestPlayer.RegisterAsync(_node!.Address);
        await using var b = await TestPlayer.RegisterAsync(_node.Address);
        var (x, o, id) = await Match.PublicGameAsync(a, b, 0);
        Assert.False((await x.Ask(Match.Turn(id, "X", 0))).HasErrors);
        await o.Expect<ChallengeTurnTakenMessage>(m => m.Challenge?.ScriptData?.GetNumber("position") == 0);

        // No new connection is let in, and the node's open ones are ended (as after a restart of the database).
        await AdminAsync($"ALTER ROLE \"{_role}\" CONNECTION LIMIT 0");
        await AdminAsync($"SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE usename = '{_role}'");
        _logged.Clear();
        for (var i = 0; i < 3; i++) await AssertRefusedAsync(o, id, "DATABASE_UNAVAILABLE");
        Assert.True(o.Client.MessagesConnected);
        // The outage's one line, not a fault with its stack trace per request.
        Assert.DoesNotContain(_logged, l => l.Contains("   at ", StringComparison.Ordinal));
        Assert.Equal("0", await StoredMovesAsync(id));

        await AdminAsync($"ALTER ROLE \"{_role}\" CONNECTION LIMIT -1");
        await AssertRecoversAsync(x, o, id, "DATABASE_UNAVAILABLE");
    }
}
