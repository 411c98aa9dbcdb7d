/*
 * Runs two server nodes on one PostgreSQL database and checks that they start together and keep a
 * match going while Redis is stopped and started again. Each test makes its own database through
 * NewDatabaseAsync, which records the name so that DisposeAsync can drop it once the nodes are
 * down. The Redis test puts the two players on different nodes, so every move has to cross from
 * one node to the other. OwnRedis keeps one port for its lifetime, which lets the nodes find it
 * again after the restart.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Gridlark.Backend;
using Npgsql;

namespace Gridlark.Server.Tests;

/// <summary>Runs when GRIDLARK_TEST_POSTGRES is set and redis-server is on the PATH: the test runs a Redis of its own to stop and start.</summary>
public sealed class OwnRedisFactAttribute : FactAttribute
{
    public OwnRedisFactAttribute()
    {
        // Both are checked when the tests are discovered, so a machine without them reports a skip
        // and not a failure.
        if (string.IsNullOrEmpty(PostgresFactAttribute.Connection)) Skip = "set GRIDLARK_TEST_POSTGRES to run nodes on PostgreSQL";
        else if (OwnRedis.Binary() is null) Skip = "redis-server is not installed";
    }
}

/// <summary>A redis-server on a free loopback port that the test stops and starts again on the same port.</summary>
public sealed class OwnRedis : IDisposable
{
    /// <summary>
    /// Null while no server is running, both before the first start and after Stop.
    /// </summary>
    private Process? _process;
    public int Port { get; } = TestPorts.Free();
    public string Address => "127.0.0.1:" + Port;

    /// <summary>
    /// The first match in PATH order, or null if PATH is not set or no folder in it has the
    /// program.
    /// </summary>
    public static string? Binary() => Environment.GetEnvironmentVariable("PATH")?.Split(':')
        .Select(d => Path.Combine(d, "redis-server")).FirstOrDefault(File.Exists);

    public async Task StartAsync()
    {
        var psi = new ProcessStartInfo(Binary()!) { RedirectStandardOutput = true, RedirectStandardError = true };
        // An empty save rule and no append-only file turn persistence off, so Redis comes back
        // empty after a restart.
        foreach (var a in new[] { "--bind", "127.0.0.1", "--port", Port.ToString(), "--save", "", "--appendonly", "no" }) psi.ArgumentList.Add(a);
        _process = Process.Start(psi)!;
        _process.OutputDataReceived += (_, _) => { };
        // Standard output is read and thrown away, so that a full pipe cannot block the server.
        _process.BeginOutputReadLine();
        // An accepted connection shows that the server is listening. With 50 ms after each
        // refusal, the pauses add up to 5 seconds before giving up.
        for (var i = 0; i < 100; i++)
        {
            try
            {
                using var c = new TcpClient();
                await c.ConnectAsync(IPAddress.Loopback, Port);
                return;
            }
            catch (SocketException) { await Task.Delay(50); }
        }
        throw new TimeoutException("redis-server did not start");
    }

    /// <summary>
    /// Waits for the process to end, so that the port is free for the next StartAsync. A second
    /// call does nothing, which lets Dispose follow an explicit Stop.
    /// </summary>
    public void Stop()
    {
        if (_process is null) return;
        _process.Kill();
        _process.WaitForExit();
        _process.Dispose();
        _process = null;
    }

    public void Dispose() => Stop();
}

/// <summary>Two nodes on a fresh PostgreSQL database of their own.</summary>
public sealed class MultiNodeFaultTests : IAsyncLifetime
{
    private readonly List<string> _databases = [];

    public Task InitializeAsync() => Task.CompletedTask;

    private async Task<string> NewDatabaseAsync()
    {
        // A database name cannot be passed as a parameter, so it goes into the SQL text; it is
        // made here from fixed letters and hex digits. At 47 characters it stays within
        // PostgreSQL's limit of 63 for names.
        var name = "gridlark_fault_" + Guid.NewGuid().ToString("N");
        await using var admin = new NpgsqlConnection(PostgresFactAttribute.Connection);
        await admin.OpenAsync();
        await using var cmd = new NpgsqlCommand($"CREATE DATABASE \"{name}\"", admin);
        await cmd.ExecuteNonQueryAsync();
        // Recorded only after the database exists, so the cleanup knows exactly what to drop.
        _databases.Add(name);
        return new NpgsqlConnectionStringBuilder(PostgresFactAttribute.Connection) { Database = name }.ConnectionString;
    }

    /// <summary>
    /// Port 0 lets the system choose a free port, so two nodes can run side by side. They share the
    /// database given by connection but have a data folder each; a null redis leaves them without
    /// Redis.
    /// </summary>
    private static ServerOptions Node(string connection, string? redis) => new()
    {
        Urls = "http://127.0.0.1:0", DataFolder = Path.Combine(Path.GetTempPath(), "gridlark-fault-" + Guid.NewGuid().ToString("N")),
        DatabaseProvider = "Postgres", ConnectionString = connection, PasswordIterations = 1000, LoginRequestsPerMinute = 100_000,
        RedisConnection = redis, HeartbeatSeconds = 0.5, DatabasePoolSize = 10,
    };

    [PostgresFact]
    public async Task Two_nodes_started_together_on_an_empty_database_both_come_up()
    {
        // Whether the two starts collide depends on timing, so it is tried three times, each on a
        // new empty database.
        for (var round = 0; round < 3; round++)
        {
            var connection = await NewDatabaseAsync();
            var nodes = await Task.WhenAll(GridlarkServerHost.StartAsync(Node(connection, null)), GridlarkServerHost.StartAsync(Node(connection, null)));
            try
            {
                await using var a = await TestPlayer.RegisterAsync(nodes[0].Address);
                // The account was made on the first node; logging in on the second shows that both
                // work on the same data.
                await using var again = new TestPlayer(nodes[1].Address);
                Assert.False((await again.Ask(new AuthenticationRequest().SetUserName(a.Email).SetPassword(a.Password))).HasErrors);
                var achievements = await again.Ask(new ListAchievementsRequest());
                // Seeded once, not once per node.
                Assert.NotEmpty(achievements.Achievements);
                // Seeding by both nodes would list a short code twice and make the distinct count
                // smaller.
                Assert.Equal(achievements.Achievements.Count, achievements.Achievements.Select(x => x.ShortCode).Distinct().Count());
            }
            finally
            {
                foreach (var n in nodes) await n.DisposeAsync();
            }
        }
    }

    [OwnRedisFact]
    public async Task A_redis_restart_mid_match_delays_nothing_and_loses_nothing()
    {
        using var redis = new OwnRedis();
        await redis.StartAsync();
        var connection = await NewDatabaseAsync();
        var one = await GridlarkServerHost.StartAsync(Node(connection, redis.Address));
        var two = await GridlarkServerHost.StartAsync(Node(connection, redis.Address));
        try
        {
            await using var a = await TestPlayer.RegisterAsync(one.Address);
            await using var b = await TestPlayer.RegisterAsync(two.Address);
            var (x, o, id) = await Match.PublicGameAsync(a, b, 2);
            // Nine moves in all: 0, 5, 1, 6, 2, 7, 3, 8, 4. The test stops after index 6, so the
            // match is still running and each move brings a turn-taken message.
            var moves = Match.XWinsTopRow(5);
            await Match.PlayAsync(x, o, id, moves.Take(2).ToList());
            // PlayAsync leaves its last move unchecked, so O's move is awaited here before Redis
            // is stopped.
            await x.Expect<ChallengeTurnTakenMessage>(m => m.Challenge?.ScriptData?.GetNumber("position") == moves[1]);

            // Plays one move and times it with a single clock: the answer must come within 2
            // seconds and the opponent's message within 4 seconds of sending. The calls must go up
            // by one index at a time, because the index picks the player.
            async Task MoveSeenAsync(int i)
            {
                var (mover, other, sign) = i % 2 == 0 ? (x, o, "X") : (o, x, "O");
                var clock = Stopwatch.StartNew();
                var r = await mover.Ask(Match.Turn(id, sign, moves[i]));
                Assert.False(r.HasErrors, r.ToString());
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2), $"move {i} answered after {clock.Elapsed}");
                await other.Expect<ChallengeTurnTakenMessage>(m => m.Challenge?.ScriptData?.GetNumber("position") == moves[i]);
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(4), $"move {i} seen after {clock.Elapsed}");
            }

            // Redis is gone: moves are answered at once and reach the player on the other node anyway.
            redis.Stop();
            await MoveSeenAsync(2);
            await MoveSeenAsync(3);
            // A player who connects meanwhile is let in and gets what a player on the same node sends.
            var connecting = Stopwatch.StartNew();
            await using var c = await TestPlayer.RegisterAsync(one.Address);
            Assert.True(connecting.Elapsed < TimeSpan.FromSeconds(5), $"connecting took {connecting.Elapsed}");
            // a and c are both on the first node, so this message does not need to cross to the
            // other one.
            Assert.False((await a.Ask(Match.Direct(c.Id, 0))).HasErrors);
            await c.Expect<ChallengeIssuedMessage>();
            // Redis is back on the same address: delivery goes on, nothing was lost or doubled.
            await redis.StartAsync();
            await MoveSeenAsync(4);
            await MoveSeenAsync(5);
            await Task.Delay(1500); // long enough for the nodes to reconnect to Redis
            await MoveSeenAsync(6);
            foreach (var p in new[] { x, o })
            {
                // Equal counts mean that no message came twice, and the sorted comparison that
                // they came in rising order. A lost move would already have failed the Expect in
                // MoveSeenAsync.
                Assert.Equal(p.Seqs.Distinct().Count(), p.Seqs.Count);
                Assert.Equal(p.Seqs.Order(), p.Seqs);
            }
        }
        finally
        {
            // Stopped here, before DisposeAsync drops the database they use.
            await one.DisposeAsync();
            await two.DisposeAsync();
        }
    }

    public async Task DisposeAsync()
    {
        if (_databases.Count == 0) return;
        // Disposed Npgsql connections stay open in the pool and would still hold the databases
        // about to be dropped.
        NpgsqlConnection.ClearAllPools();
        await using var admin = new NpgsqlConnection(PostgresFactAttribute.Connection);
        await admin.OpenAsync();
        foreach (var name in _databases)
        {
            // FORCE ends sessions that are still connected, which would otherwise make PostgreSQL
            // refuse the drop.
            await using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS \"{name}\" WITH (FORCE)", admin);
            await cmd.ExecuteNonQueryAsync();
        }
    }
}
