using Gridlark.Backend;

namespace Gridlark.Server.Tests;

/// <summary>Times a client sends are read against the server's clock (a test clock here) within bounds.</summary>
public sealed class ClientClockTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    private CreateChallengeRequest PublicFromClockOff(TimeSpan off, int mode)
    {
        var clientNow = server.Clock.GetUtcNow().UtcDateTime + off;
        return new CreateChallengeRequest().SetChallengeShortCode(Wire.ChallengeShortCode).SetAccessType("PUBLIC")
            .SetEndTime(clientNow.AddHours(24)).SetExpiryTime(clientNow.AddMinutes(10)).SetMaxPlayers(2)
            .SetAutoStartJoinedChallengeOnMaxPlayers(true).SetScriptData(new DataObject().Set("gameMode", mode));
    }

    private async Task SweptAsync(TimeSpan advance)
    {
        server.Clock.Advance(advance);
        await Task.Delay(600); // a few expiry sweeps (every 0.2 s)
    }

    [Fact]
    public async Task A_client_clock_ten_minutes_behind_neither_expires_its_game_at_once_nor_ends_its_match_early()
    {
        await using var a = await TestPlayer.RegisterAsync(server.Address);
        await using var b = await TestPlayer.RegisterAsync(server.Address);
        var created = await a.Ask(PublicFromClockOff(TimeSpan.FromSeconds(-590), 0));
        Assert.False(created.HasErrors, created.ToString());
        var id = created.ChallengeInstanceId!;
        // Its expiry time is ten seconds from the server's now: the game still waits after half a minute.
        await SweptAsync(TimeSpan.FromSeconds(30));
        var found = await b.Ask(new FindChallengeRequest().SetAccessType("PUBLIC").SetShortCodes([Wire.ChallengeShortCode]));
        Assert.Contains(found.ChallengeInstances, c => c.ChallengeId == id);
        Assert.True((await b.Ask(new JoinChallengeRequest().SetChallengeInstanceId(id))).Joined);
        var (x, o) = await Match.StartedAsync(a, b, id, 0);
        await Match.PlayAsync(x, o, id, [0, 4]);
        Assert.True(await x.NoneWithin<ChallengeExpiredMessage>(TimeSpan.FromMilliseconds(100)));
    }

    [Fact]
    public async Task A_client_clock_a_day_behind_still_gets_a_match_as_long_as_its_turns()
    {
        await using var a = await TestPlayer.RegisterAsync(server.Address);
        await using var b = await TestPlayer.RegisterAsync(server.Address);
        // End time a few seconds from the server's now.
        var created = await a.Ask(PublicFromClockOff(TimeSpan.FromHours(-24) + TimeSpan.FromSeconds(5), 0));
        var id = created.ChallengeInstanceId!;
        Assert.True((await b.Ask(new JoinChallengeRequest().SetChallengeInstanceId(id))).Joined);
        var (x, o) = await Match.StartedAsync(a, b, id, 0);
        // Eight minutes in, the 3x3 match (nine turns of a minute) still runs.
        await SweptAsync(TimeSpan.FromMinutes(8));
        Assert.False((await x.Ask(Match.Turn(id, "X", 0))).HasErrors);
        await o.Expect<ChallengeTurnTakenMessage>(m => m.Challenge?.ChallengeId == id);
        // Past the nine minutes it ends as any match past its end does.
        await SweptAsync(TimeSpan.FromMinutes(2));
        Assert.True((await o.Ask(Match.Turn(id, "O", 4))).HasErrors);
    }
}
