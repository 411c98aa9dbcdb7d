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

    /// <summary>
    /// A waiting game of a player of its own, expiring <paramref name="expiry"/> from now: its expiry message shows
    /// that an expiry sweep ran after the clock passed it. One sweep ends what is due oldest first, so a game created
    /// before the sentinel was ended (or left alone) by then.
    /// </summary>
    private async Task<TestPlayer> SentinelAsync(TimeSpan expiry)
    {
        var sentinel = await TestPlayer.RegisterAsync(server.Address);
        var created = await sentinel.Ask(PublicFromClockOff(TimeSpan.Zero, 0).SetExpiryTime(server.Clock.GetUtcNow().UtcDateTime + expiry));
        Assert.False(created.HasErrors, created.ToString());
        return sentinel;
    }

    private async Task SweptAsync(TimeSpan advance, TestPlayer sentinel)
    {
        server.Clock.Advance(advance);
        await sentinel.Expect<ChallengeExpiredMessage>();
    }

    [Fact]
    public async Task A_client_clock_ten_minutes_behind_neither_expires_its_game_at_once_nor_ends_its_match_early()
    {
        await using var a = await TestPlayer.RegisterAsync(server.Address);
        await using var b = await TestPlayer.RegisterAsync(server.Address);
        // Due within half a minute of the game below: the sweep that ends it has read the game too.
        await using var sentinel = await SentinelAsync(TimeSpan.FromMinutes(1));
        server.Clock.Advance(TimeSpan.FromSeconds(31));
        var created = await a.Ask(PublicFromClockOff(TimeSpan.FromSeconds(-590), 0));
        Assert.False(created.HasErrors, created.ToString());
        var id = created.ChallengeInstanceId!;
        // Its expiry time is ten seconds from the server's now: the game still waits after half a minute.
        await SweptAsync(TimeSpan.FromSeconds(30), sentinel);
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
        // Made after the match, so a sweep that ends the sentinel has looked at the match first.
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        await using var sentinel = await SentinelAsync(TimeSpan.FromMinutes(2));
        // Eight minutes in, the 3x3 match (nine turns of a minute) still runs.
        await SweptAsync(TimeSpan.FromMinutes(8), sentinel);
        Assert.False((await x.Ask(Match.Turn(id, "X", 0))).HasErrors);
        await o.Expect<ChallengeTurnTakenMessage>(m => m.Challenge?.ChallengeId == id);
        // Past the nine minutes it ends as any match past its end does: a move is refused at once, before any sweep,
        // and the sweep then tells both players.
        server.Clock.Advance(TimeSpan.FromMinutes(2));
        Assert.Equal("NOT_RUNNING", (await o.Ask(Match.Turn(id, "O", 4))).Errors.GetString("challengeInstanceId"));
        await o.Expect<ChallengeExpiredMessage>(m => m.Challenge?.ChallengeId == id);
        await x.Expect<ChallengeExpiredMessage>(m => m.Challenge?.ChallengeId == id);
    }
}
