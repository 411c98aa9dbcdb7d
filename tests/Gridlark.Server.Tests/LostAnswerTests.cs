/*
 * Checks that a request sent again does not act twice. The first test puts one player behind a
 * proxy that loses an answer, then counts the resulting games through a second player's search.
 * The second test sends one body twice by hand, with its own requestId, and compares the ids in
 * the answers.
 */
using Gridlark.Backend;

namespace Gridlark.Server.Tests;

public sealed class LostAnswerTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Counts by challenger, because the server is shared by the class and may also list games
    /// other players left open.
    /// </summary>
    private async Task<int> OpenGamesOfAsync(TestPlayer viewer, TestPlayer owner)
    {
        var found = await viewer.Ask(new FindChallengeRequest().SetAccessType("PUBLIC").SetShortCodes([Wire.ChallengeShortCode]));
        return found.ChallengeInstances.Count(c => c.Challenger?.Id == owner.Id);
    }

    [Fact]
    public async Task A_create_whose_answer_was_lost_is_sent_again_and_makes_one_game()
    {
        await using var proxy = new CutProxy(server.Address.Port);
        await using var a = await TestPlayer.RegisterAsync(proxy.Address);
        await using var b = await TestPlayer.RegisterAsync(server.Address);

        proxy.CutOnNextAnswer();
        var created = await a.Ask(Match.Public(1));
        Assert.False(created.HasErrors, created.ToString());
        Assert.Equal(1, await OpenGamesOfAsync(b, a));

        // The same for a join: the player is in, the answer says so, the match is one.
        proxy.CutOnNextAnswer();
        // c connects straight to the server, so its own traffic cannot use up the cut armed for
        // a's join.
        await using var c = await TestPlayer.RegisterAsync(server.Address);
        var own = await c.Ask(Match.Public(0));
        var joined = await a.Ask(new JoinChallengeRequest().SetChallengeInstanceId(own.ChallengeInstanceId!));
        Assert.True(joined.Joined, joined.ToString());
        await c.Expect<ChallengeStartedMessage>(m => m.Challenge?.ChallengeId == own.ChallengeInstanceId);
        // The Expect above accounts for one started message; a second within 300 ms would mean the
        // join counted twice.
        Assert.True(await c.NoneWithin<ChallengeStartedMessage>(TimeSpan.FromMilliseconds(300)));
    }

    [Fact]
    public async Task The_same_request_id_answers_the_same_game()
    {
        await using var a = await TestPlayer.RegisterAsync(server.Address);
        await using var b = await TestPlayer.RegisterAsync(server.Address);
        // Built once, so both sends carry the same id.
        var body = Match.Public(2).Body.Set("requestId", "r-" + Guid.NewGuid().ToString("N"));
        var first = await a.Ask<CreateChallengeResponse>(body, "createChallenge");
        var again = await a.Ask<CreateChallengeResponse>(body, "createChallenge");
        Assert.Equal(first.ChallengeInstanceId, again.ChallengeInstanceId);
        Assert.Equal(1, await OpenGamesOfAsync(b, a));
        // Another player's request with the same id is a request of its own.
        var other = await b.Ask<CreateChallengeResponse>(body, "createChallenge");
        Assert.NotEqual(first.ChallengeInstanceId, other.ChallengeInstanceId);
        // An id of 65 characters is refused, with the error filed under the field's name.
        var tooLong = await a.Ask<CreateChallengeResponse>(Match.Public(2).Body.Set("requestId", new string('r', 65)), "createChallenge");
        Assert.Equal("INVALID", tooLong.Errors.GetString("requestId"));
    }
}
