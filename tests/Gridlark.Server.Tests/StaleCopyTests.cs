using Gridlark.Backend;

namespace Gridlark.Server.Tests;

/// <summary>
/// Two nodes on one PostgreSQL database and no backplane, so neither hears of the other's writes: a node's copy of a
/// match read from its stored row goes stale as soon as the other node writes, and the stored version alone must keep
/// every write right.
/// </summary>
public sealed class StaleCopyTests : IAsyncLifetime
{
    private readonly List<GridlarkServer> _nodes = [];
    private string? _connection;

    public async Task InitializeAsync()
    {
        if (string.IsNullOrEmpty(PostgresFactAttribute.Connection)) return;
        _connection = await TestDatabase.NewPostgresAsync(PostgresFactAttribute.Connection);
        for (var i = 0; i < 2; i++)
        {
            _nodes.Add(await GridlarkServerHost.StartAsync(new ServerOptions
            {
                Urls = "http://127.0.0.1:0", DataFolder = Path.Combine(Path.GetTempPath(), "gridlark-stale-" + Guid.NewGuid().ToString("N")),
                DatabaseProvider = "Postgres", ConnectionString = _connection, PasswordIterations = 1000, LoginRequestsPerMinute = 100_000,
                RegistrationsPerHour = 100_000, ChallengesToOnePlayerPerHour = 100_000, PublicGamesPerHour = 100_000, HeartbeatSeconds = 0.2,
            }));
        }
    }

    [PostgresFact]
    public async Task A_stale_copy_read_from_the_stored_row_never_accepts_a_wrong_move_nor_refuses_a_right_one()
    {
        await using var a = await TestPlayer.RegisterAsync(_nodes[0].Address);
        await using var b = await TestPlayer.RegisterAsync(_nodes[0].Address);
        var (x, o, id) = await Match.PublicGameAsync(a, b, 0);
        // X signed in on the other node too.
        await using var twin = new TestPlayer(_nodes[1].Address);
        Assert.False((await twin.Ask(new AuthenticationRequest().SetUserName(x.Email).SetPassword(x.Password))).HasErrors);

        // The other node reads the match (X to move, empty board) for a move it then refuses on it.
        Assert.Equal("INVALID_POSITION", (await twin.Ask(Match.Turn(id, "X", 99))).Errors.GetString("challengeInstanceId"));
        // The board moves on where that node does not see it: X on 0, O on 1, X to move again.
        Assert.False((await x.Ask(Match.Turn(id, "X", 0))).HasErrors);
        await o.Expect<ChallengeTurnTakenMessage>(m => m.Challenge?.ScriptData?.GetNumber("position") == 0);
        Assert.False((await o.Ask(Match.Turn(id, "O", 1))).HasErrors);
        await x.Expect<ChallengeTurnTakenMessage>(m => m.Challenge?.ScriptData?.GetNumber("position") == 1);

        // The stale copy still shows cell 1 free with X to move; the stored row has it taken.
        Assert.Equal("CELL_TAKEN", (await twin.Ask(Match.Turn(id, "X", 1))).Errors.GetString("challengeInstanceId"));
        // A right move there moves the copy on (O to move); O's reply on the first node leaves it stale again, and the
        // copy refuses what the stored row allows: X's next move goes through all the same.
        Assert.False((await twin.Ask(Match.Turn(id, "X", 2))).HasErrors);
        await o.Expect<ChallengeTurnTakenMessage>(m => m.Challenge?.ScriptData?.GetNumber("position") == 2);
        Assert.False((await o.Ask(Match.Turn(id, "O", 3))).HasErrors);
        Assert.False((await twin.Ask(Match.Turn(id, "X", 4))).HasErrors);
        await o.Expect<ChallengeTurnTakenMessage>(m => m.Challenge?.ScriptData?.GetNumber("position") == 4);
        // And a turn that is not X's is refused there, whatever that node last saw.
        Assert.Equal("NOT_YOUR_TURN", (await twin.Ask(Match.Turn(id, "X", 5))).Errors.GetString("challengeInstanceId"));

        var list = await o.Ask(new ListChallengeRequest().SetState("RUNNING").SetShortCode(Wire.ChallengeShortCode));
        var stored = Assert.Single(list.ChallengeInstances, c => c.ChallengeId == id);
        Assert.Equal("XOXOX....", stored.ScriptData!.GetString("cells"));
        Assert.Equal(o.Id, stored.NextPlayer);
    }

    [PostgresFact]
    public async Task A_game_created_on_one_node_is_joined_and_played_to_its_end_from_the_other()
    {
        await using var a = await TestPlayer.RegisterAsync(_nodes[0].Address);
        await using var b = await TestPlayer.RegisterAsync(_nodes[1].Address);
        // The join is judged on the other node, which never wrote the game; pushes across reach the players by the
        // heartbeat, as nothing carries them between the nodes here.
        var (x, o, id) = await Match.PublicGameAsync(a, b, 0);
        await Match.PlayAsync(x, o, id, Match.XWinsTopRow(3));
        await x.Expect<ChallengeWonMessage>(m => m.Challenge?.ChallengeId == id);
        await o.Expect<ChallengeLostMessage>(m => m.Challenge?.ChallengeId == id);
        // A second join of the same game, from either node, does not start it again.
        await using var c = await TestPlayer.RegisterAsync(_nodes[1].Address);
        var late = await c.Ask(new JoinChallengeRequest().SetChallengeInstanceId(id));
        Assert.False(late.Joined, late.ToString());
    }

    public async Task DisposeAsync()
    {
        foreach (var n in _nodes) await n.DisposeAsync();
        await TestDatabase.DropAsync(_connection);
    }
}
