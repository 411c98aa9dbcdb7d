using Gridlark.Backend;

namespace Gridlark.Server.Tests;

/// <summary>
/// Two nodes with the Redis backplane and a heartbeat too slow to matter: every push to a player on the other node
/// must come through the backplane itself, promptly.
/// </summary>
public sealed class CrossNodePushTests : IAsyncLifetime
{
    private readonly List<GridlarkServer> _nodes = [];
    private string? _connection;

    public async Task InitializeAsync()
    {
        if (string.IsNullOrEmpty(PostgresFactAttribute.Connection) || string.IsNullOrEmpty(MultiNodeFactAttribute.Redis)) return;
        _connection = await TestDatabase.NewPostgresAsync(PostgresFactAttribute.Connection);
        for (var i = 0; i < 2; i++)
        {
            _nodes.Add(await GridlarkServerHost.StartAsync(new ServerOptions
            {
                Urls = "http://127.0.0.1:0", DataFolder = Path.Combine(Path.GetTempPath(), "gridlark-push-" + Guid.NewGuid().ToString("N")),
                DatabaseProvider = "Postgres", ConnectionString = _connection, PasswordIterations = 1000, LoginRequestsPerMinute = 100_000,
                RegistrationsPerHour = 100_000, ChallengesToOnePlayerPerHour = 100_000, PublicGamesPerHour = 100_000,
                RedisConnection = MultiNodeFactAttribute.Redis, HeartbeatSeconds = 600,
            }));
        }
    }

    [MultiNodeFact]
    public async Task Matches_across_the_nodes_get_every_push_through_the_backplane()
    {
        // Several matches at once, each with its players on different nodes, so the nodes' batches carry several
        // matches' states and messages together.
        var players = new List<TestPlayer>();
        try
        {
            for (var i = 0; i < 8; i++) players.Add(await TestPlayer.RegisterAsync(_nodes[i % 2].Address));
            await Task.WhenAll(Enumerable.Range(0, 4).Select(async m =>
            {
                var (x, o, id) = await Match.PublicGameAsync(players[2 * m], players[2 * m + 1], m % 3);
                var side = m % 3 + 3;
                await Match.PlayAsync(x, o, id, Match.XWinsTopRow(side));
                await x.Expect<ChallengeWonMessage>(msg => msg.Challenge?.ChallengeId == id);
                await o.Expect<ChallengeLostMessage>(msg => msg.Challenge?.ChallengeId == id);
            }));
        }
        finally
        {
            foreach (var p in players) await p.DisposeAsync();
        }
    }

    public async Task DisposeAsync()
    {
        foreach (var n in _nodes) await n.DisposeAsync();
        await TestDatabase.DropAsync(_connection);
    }
}
