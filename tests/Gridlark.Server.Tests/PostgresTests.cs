/*
 * Runs matches and announcements against two server nodes that share one PostgreSQL database, to
 * show that moves apply once and messages survive a change of node. The attributes read
 * environment variables and skip tests whose database or Redis address is not set. For each test,
 * xUnit makes a new PostgresTests, whose InitializeAsync creates a database and starts both nodes
 * on it, and whose DisposeAsync stops the nodes and drops the database. Tests reach a node through
 * its address in _nodes.
 */
using Gridlark.Backend;
using Npgsql;

namespace Gridlark.Server.Tests;

/// <summary>Runs only when GRIDLARK_TEST_POSTGRES holds a connection string to a PostgreSQL server (any database).</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public static string? Connection => Environment.GetEnvironmentVariable("GRIDLARK_TEST_POSTGRES");

    /// <summary>
    /// xUnit runs a test whose Skip is null and reports the text as the reason otherwise, so
    /// setting it here is the whole switch.
    /// </summary>
    public PostgresFactAttribute()
    {
        if (string.IsNullOrEmpty(Connection)) Skip = "set GRIDLARK_TEST_POSTGRES to run against PostgreSQL";
    }
}

/// <summary><see cref="PostgresFactAttribute"/> for a table of cases.</summary>
public sealed class PostgresTheoryAttribute : TheoryAttribute
{
    public PostgresTheoryAttribute()
    {
        if (string.IsNullOrEmpty(PostgresFactAttribute.Connection)) Skip = "set GRIDLARK_TEST_POSTGRES to run against PostgreSQL";
    }
}

/// <summary>Runs only when both GRIDLARK_TEST_POSTGRES and GRIDLARK_TEST_REDIS (a Redis address) are set.</summary>
public sealed class MultiNodeFactAttribute : FactAttribute
{
    /// <summary>
    /// Also passed to the nodes as their RedisConnection, so tests that need PostgreSQL alone still
    /// start both nodes when this is null.
    /// </summary>
    public static string? Redis => Environment.GetEnvironmentVariable("GRIDLARK_TEST_REDIS");

    public MultiNodeFactAttribute()
    {
        if (string.IsNullOrEmpty(PostgresFactAttribute.Connection) || string.IsNullOrEmpty(Redis))
            Skip = "set GRIDLARK_TEST_POSTGRES and GRIDLARK_TEST_REDIS to run two nodes with the Redis backplane";
    }
}

/// <summary>Two nodes on one PostgreSQL database: no in-process write queue, only the database's checks.</summary>
public sealed class PostgresTests : IAsyncLifetime
{
    /// <summary>
    /// Both nodes get this one instance, so they cannot disagree about the time.
    /// </summary>
    private readonly ManualClock _clock = new(new DateTimeOffset(2026, 12, 10, 12, 0, 0, TimeSpan.Zero));
    /// <summary>
    /// Holds the nodes still to be disposed. A test that stops one itself must also remove it from
    /// the list, or DisposeAsync would dispose it again.
    /// </summary>
    private readonly List<GridlarkServer> _nodes = [];
    private string _connection = "";

    public async Task InitializeAsync()
    {
        if (string.IsNullOrEmpty(PostgresFactAttribute.Connection)) return;
        _connection = await TestDatabase.NewPostgresAsync(PostgresFactAttribute.Connection);
        for (var i = 0; i < 2; i++)
        {
            // Port 0 lets each node take a free port, which tests read from its Address. The data
            // folders differ while the connection string is the same, so the database is what the
            // nodes share. The raised limits keep the tests' quick requests from being refused for
            // their rate.
            _nodes.Add(await GridlarkServerHost.StartAsync(new ServerOptions
            {
                Urls = "http://127.0.0.1:0", DataFolder = Path.Combine(Path.GetTempPath(), "gridlark-pg-" + Guid.NewGuid().ToString("N")),
                DatabaseProvider = "Postgres", ConnectionString = _connection, Clock = _clock, PasswordIterations = 1000,
                LoginRequestsPerMinute = 100_000, RegistrationsPerHour = 100_000, ContactMessagesPerHour = 100_000, ChallengesToOnePlayerPerHour = 100_000, PublicGamesPerHour = 100_000, SweepSeconds = 0.2, RedisConnection = MultiNodeFactAttribute.Redis,
                OperatorKey = ServerFixture.OperatorKey,
            }));
        }
    }

    [PostgresFact]
    public async Task Whole_match_on_postgres_and_concurrent_moves_on_two_nodes_apply_once()
    {
        await using var a = await TestPlayer.RegisterAsync(_nodes[0].Address);
        await using var b = await TestPlayer.RegisterAsync(_nodes[0].Address);
        var (x, o, id) = await Match.PublicGameAsync(a, b, 0);
        await Match.PlayAsync(x, o, id, Match.XWinsTopRow(3));
        await x.Expect<ChallengeWonMessage>(m => m.Challenge?.ChallengeId == id);
        await o.Expect<ChallengeLostMessage>(m => m.Challenge?.ChallengeId == id);

        // The same player signed in on the other node; both send a move for the same turn, many times over.
        var (x2, o2, id2) = await Match.PublicGameAsync(a, b, 2);
        await using var twin = new TestPlayer(_nodes[1].Address);
        Assert.False((await twin.Ask(new AuthenticationRequest().SetUserName(x2.Email).SetPassword(x2.Password))).HasErrors);
        // No cell is tried twice: x2 takes even cells 0 to 10, the twin the same plus 12, so 12 to
        // 22, and O the odd ones from 1 to 11. A refusal can therefore not come from an occupied
        // cell, only from the turn having been used.
        var xMoves = new[] { 0, 2, 4, 6, 8, 10 };
        var oMoves = new[] { 1, 3, 5, 7, 9, 11 };
        for (var turn = 0; turn < xMoves.Length; turn++)
        {
            // In the first turn cell 0 goes to one node and cell 12 to the other at the same time.
            // Whichever is applied first passes the turn.
            var r = await Task.WhenAll(x2.Ask(Match.Turn(id2, "X", xMoves[turn])), twin.Ask(Match.Turn(id2, "X", xMoves[turn] + 12)));
            Assert.Single(r, t => !t.HasErrors);
            // Together with the line above, this rules out both moves being accepted, both being
            // refused, and the loser failing with some other error.
            Assert.Single(r, t => t.Errors.GetString("challengeInstanceId") is "NOT_YOUR_TURN");
            // O's accepted move shows that the turn really passed, and hands it back to X for the
            // next race.
            Assert.False((await o2.Ask(Match.Turn(id2, "O", oMoves[turn]))).HasErrors);
        }
    }

    [MultiNodeFact]
    public async Task Players_on_different_nodes_play_a_whole_match_and_a_reconnect_to_the_other_node_loses_nothing()
    {
        await using var a = await TestPlayer.RegisterAsync(_nodes[0].Address);
        await using var b = await TestPlayer.RegisterAsync(_nodes[1].Address);
        var (x, o, id) = await Match.PublicGameAsync(a, b, 1);
        await Match.PlayAsync(x, o, id, Match.OWinsFirstColumn(4));
        await o.Expect<ChallengeWonMessage>(m => m.Challenge?.ChallengeId == id);
        await x.Expect<ChallengeLostMessage>(m => m.Challenge?.ChallengeId == id);

        // b's node goes away; b comes back through the other node with the same token and finds what it missed.
        var token = b.Client.AuthToken!;
        // The client goes before its node, and the token was read first because the returning
        // player signs in with it.
        await b.DisposeAsync();
        await _nodes[1].DisposeAsync();
        _nodes.RemoveAt(1);
        // Sent while b has no connection, so the challenge can reach b only from what the database
        // stored.
        await a.Ask(Match.Direct(b.Id, 0));
        var file = Path.Combine(Path.GetTempPath(), "gridlark-pg-token-" + Guid.NewGuid().ToString("N") + ".json");
        // The saved token stands in for a login: the new player is given this file, and StartAsync
        // connects as b without a password.
        new TokenFile(file).Save(token, b.Id);
        await using var back = new TestPlayer(_nodes[0].Address, file);
        await back.Client.StartAsync();
        // Arrives on the first node although b was registered on the second, so neither the token
        // nor the waiting message depended on the node that is gone.
        var issued = await back.Expect<ChallengeIssuedMessage>();
        Assert.Equal(a.Id, issued.Challenge!.Challenger!.Id);
        File.Delete(file);
    }

    // The node's writers, and on two nodes the other node's, take the players' numbers while the announcement does.
    [PostgresFact]
    public Task Announcements_while_players_move_on_postgres_reach_every_player_once() => AnnouncementsUnderMoves.RunAsync([_nodes[0].Address], _nodes[0].Address);

    /// <summary>
    /// Uses both addresses for the players and the second node for the announcement, so the numbers
    /// are contended for across processes' separate writers and not just within one node.
    /// </summary>
    [MultiNodeFact]
    public Task Announcements_from_one_node_while_players_move_on_both_reach_every_player_once() =>
        AnnouncementsUnderMoves.RunAsync([_nodes[0].Address, _nodes[1].Address], _nodes[1].Address);

    /// <summary>
    /// Nodes are stopped before the database is dropped, since PostgreSQL refuses an ordinary drop
    /// while connections to it are open. Without a connection string no database was created, so
    /// there is none to drop.
    /// </summary>
    public async Task DisposeAsync()
    {
        foreach (var n in _nodes) await n.DisposeAsync();
        if (string.IsNullOrEmpty(PostgresFactAttribute.Connection)) return;
        await TestDatabase.DropAsync(_connection);
    }
}
