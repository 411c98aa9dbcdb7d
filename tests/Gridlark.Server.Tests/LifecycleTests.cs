/*
 * Plays out the life of a challenge between real clients on the fixture's server: issued, accepted
 * or declined, played, undone, left and expired. A test registers its players, starts a match
 * through the Match helpers and then checks both the replies to requests and the messages pushed
 * to the other side. Helpers hand the players back as x and o, and X moves first, so code after
 * the start goes by sign and not by a and b. Expiry is driven by moving the server's clock forward
 * instead of waiting.
 */
using Gridlark.Backend;

namespace Gridlark.Server.Tests;

public sealed class LifecycleTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task Direct_challenge_is_issued_and_accepted_or_declined()
    {
        await using var a = await TestPlayer.RegisterAsync(server.Address);
        await using var b = await TestPlayer.RegisterAsync(server.Address);
        var created = await a.Ask(Match.Direct(b.Id, 1));
        Assert.False(created.HasErrors, created.ToString());
        // The id is taken from the message b receives, which shows that the challenged player
        // learns enough from it to accept.
        var issued = await b.Expect<ChallengeIssuedMessage>();
        var id = issued.Challenge!.ChallengeId!;
        Assert.Equal(a.Id, issued.Challenge.Challenger!.Id);
        Assert.Equal(a.Name, issued.Challenge.Challenger.Name);
        Assert.Equal(b.Id, issued.Challenge.Challenged.Single().Id);
        // A direct challenge is the challenger's own waiting game but never a public one.
        var mine = await a.Ask(new ListChallengeRequest().SetState("ISSUED").SetShortCode(Wire.ChallengeShortCode));
        Assert.Contains(mine.ChallengeInstances, c => c.ChallengeId == id && c.Challenged.Count == 1);
        var found = await b.Ask(new FindChallengeRequest().SetAccessType("PUBLIC").SetShortCodes([Wire.ChallengeShortCode]));
        // Looked up by b, the very player who was challenged, so even that player does not see it
        // among the public games.
        Assert.DoesNotContain(found.ChallengeInstances, c => c.ChallengeId == id);

        var accepted = await b.Ask(new AcceptChallengeRequest().SetChallengeInstanceId(id));
        Assert.False(accepted.HasErrors, accepted.ToString());
        // Either player may have been given X, so from here on the test uses x and o.
        var (x, o) = await Match.StartedAsync(a, b, id, 1);
        // Variant 1 is played on a board four wide, hence the 4.
        await Match.PlayAsync(x, o, id, Match.XWinsTopRow(4));
        // The win is awaited so that the rematch is asked for only after the match has ended.
        await x.Expect<ChallengeWonMessage>(m => m.Challenge?.ChallengeId == id);

        // Rematch refused.
        await o.Ask(Match.Direct(x.Id, 1));
        // The loser asked, so this time X is the one challenged, whoever issued the first
        // challenge.
        var second = await x.Expect<ChallengeIssuedMessage>();
        var declined = await x.Ask(new DeclineChallengeRequest().SetChallengeInstanceId(second.Challenge!.ChallengeId!));
        Assert.False(declined.HasErrors);
        var told = await o.Expect<ChallengeDeclinedMessage>();
        Assert.Equal(x.Name, told.Challenge!.Declined.Single().Name);
        // Declining is final: the same player cannot accept the challenge afterwards.
        var late = await x.Ask(new AcceptChallengeRequest().SetChallengeInstanceId(second.Challenge.ChallengeId!));
        Assert.True(late.HasErrors);
        var moveInDeclined = await o.Ask(Match.Turn(second.Challenge.ChallengeId!, "X", 0));
        // The reason names the state the challenge is in, not the turn or the cell, although no
        // match was ever started.
        Assert.Equal("DECLINED", moveInDeclined.Errors.GetString("challengeInstanceId"));
    }

    [Fact]
    public async Task Two_players_asking_each_other_for_a_rematch_get_one_match()
    {
        await using var a = await TestPlayer.RegisterAsync(server.Address);
        await using var b = await TestPlayer.RegisterAsync(server.Address);
        // The requests run one after the other, so the second finds the first already waiting.
        var first = await a.Ask(Match.Direct(b.Id, 0));
        var second = await b.Ask(Match.Direct(a.Id, 0));
        // The second request answers with the id of the first instead of creating a mirror
        // challenge, and the match starts without anyone sending an accept.
        Assert.Equal(first.ChallengeInstanceId, second.ChallengeInstanceId);
        await Match.StartedAsync(a, b, first.ChallengeInstanceId!, 0);
    }

    [Fact]
    public async Task Moves_out_of_turn_or_out_of_place_are_refused_with_a_reason()
    {
        await using var a = await TestPlayer.RegisterAsync(server.Address);
        await using var b = await TestPlayer.RegisterAsync(server.Address);
        await using var stranger = await TestPlayer.RegisterAsync(server.Address);
        var (x, o, id) = await Match.PublicGameAsync(a, b, 0);
        // Gives the reason for a refusal, filed under challengeInstanceId. Each call breaks one
        // rule while the rest of the move is valid, so the reason is not in doubt.
        async Task<string?> Refusal(TestPlayer p, string sign, long pos) => (await p.Ask(Match.Turn(id, sign, pos))).Errors.GetString("challengeInstanceId");
        // X has the first move, so O is early even with its own sign and a free cell.
        Assert.Equal("NOT_YOUR_TURN", await Refusal(o, "O", 4));
        Assert.Equal("WRONG_SIGN", await Refusal(x, "O", 4));
        // The cells of a board three wide run from 0 to 8, so 9 and -1 are the nearest values
        // outside at either end.
        Assert.Equal("INVALID_POSITION", await Refusal(x, "X", 9));
        Assert.Equal("INVALID_POSITION", await Refusal(x, "X", -1));
        // The stranger sends the sign and cell that would be right for X, so only the sender is
        // wrong.
        Assert.Equal("NOT_YOUR_CHALLENGE", await Refusal(stranger, "X", 4));
        // Accepted, which shows that none of the refused attempts above took cell 4 or used up X's
        // turn.
        Assert.False((await x.Ask(Match.Turn(id, "X", 4))).HasErrors);
        Assert.Equal("CELL_TAKEN", await Refusal(o, "O", 4));
        Assert.Equal("NOT_FOUND", (await x.Ask(Match.Turn("nope", "X", 1))).Errors.GetString("challengeInstanceId"));
        // Joining a running game is refused politely.
        var join = await stranger.Ask(new JoinChallengeRequest().SetChallengeInstanceId(id));
        Assert.False(join.HasErrors);
        // Not joining is a normal answer here, not an error, so a caller must look at Joined as
        // well as HasErrors.
        Assert.False(join.Joined);
    }

    [Fact]
    public async Task Undo_takes_back_the_last_two_moves_once_and_gives_the_turn_to_the_player()
    {
        await using var a = await TestPlayer.RegisterAsync(server.Address);
        await using var b = await TestPlayer.RegisterAsync(server.Address);
        var (x, o, id) = await Match.PublicGameAsync(a, b, 0);
        // X plays 0, O plays 4, X plays 8, which leaves O to move.
        await Match.PlayAsync(x, o, id, [0, 4, 8]);
        // O must have seen the last move before asking to take it back.
        await o.Expect<ChallengeTurnTakenMessage>(m => m.Challenge?.ScriptData?.GetNumber("position") == 8);
        // The positions are given newest first, so the last two moves here are 8 and then 4.
        LogEventRequest Undo(long first, long second, long turn) => new LogEventRequest().SetEventKey("undo").SetEventAttribute("challengeId", id)
            .SetEventAttribute("firstPosition", first).SetEventAttribute("secondPosition", second).SetEventAttribute("turn", turn);

        // Moves 4 and 0 were played, but they are not the last two, so the request is refused with
        // a reason.
        var wrong = await o.Ask(Undo(4, 0, 1));
        Assert.False(string.IsNullOrEmpty(wrong.Errors.GetString("reason")));
        // Takes back X's 8 and O's 4. Only X's 0 stays on the board and it is O's turn again.
        var ok = await o.Ask(Undo(8, 4, 1));
        Assert.False(ok.HasErrors, ok.ToString());
        // The opponent gets the positions too, and needs them to clear the same cells.
        var told = await x.Expect<ScriptMessage>(m => m.ExtCode == "undo");
        Assert.Equal(8, told.MessageData!.GetNumber("firstPosition"));
        Assert.Equal(4, told.MessageData.GetNumber("secondPosition"));
        // A second undo is refused. Only the opening move at 0 is left, and -1 is not a cell.
        var again = await o.Ask(Undo(0, -1, 1));
        Assert.False(string.IsNullOrEmpty(again.Errors.GetString("reason")));
        // The turn is the undoing player's; the freed cells can be played again.
        Assert.Equal("NOT_YOUR_TURN", (await x.Ask(Match.Turn(id, "X", 4))).Errors.GetString("challengeInstanceId"));
        // Each player now takes the cell the other one held before the undo, so both cells were
        // really freed.
        Assert.False((await o.Ask(Match.Turn(id, "O", 8))).HasErrors);
        Assert.False((await x.Ask(Match.Turn(id, "X", 4))).HasErrors);
    }

    [Fact]
    public async Task Leaving_ends_the_match_and_tells_the_opponent_and_leaving_the_lobby_withdraws_waiting_games()
    {
        await using var a = await TestPlayer.RegisterAsync(server.Address);
        await using var b = await TestPlayer.RegisterAsync(server.Address);
        var (x, o, id) = await Match.PublicGameAsync(a, b, 0);
        await x.Ask(new LogEventRequest().SetEventKey("leaveChallenge").SetEventAttribute("challengeId", id));
        var left = await o.Expect<ScriptMessage>(m => m.ExtCode == "userLeaved");
        // The message names the player who left, so the opponent can be told who it was.
        Assert.Contains(x.Name, left.Summary);
        // No move was played, so it would be X's turn, yet the reason is that the match is over:
        // that is reported ahead of the turn.
        Assert.Equal("NOT_RUNNING", (await o.Ask(Match.Turn(id, "O", 1))).Errors.GetString("challengeInstanceId"));

        var waiting = await a.Ask(Match.Public(1));
        var listed = await b.Ask(new FindChallengeRequest().SetAccessType("PUBLIC").SetShortCodes([Wire.ChallengeShortCode]));
        // Seen in the list first, so that its absence further down can be put down to leaving the
        // lobby.
        Assert.Contains(listed.ChallengeInstances, c => c.ChallengeId == waiting.ChallengeInstanceId);
        await a.Ask(new LogEventRequest().SetEventKey("leaveLoby"));
        listed = await b.Ask(new FindChallengeRequest().SetAccessType("PUBLIC").SetShortCodes([Wire.ChallengeShortCode]));
        Assert.DoesNotContain(listed.ChallengeInstances, c => c.ChallengeId == waiting.ChallengeInstanceId);
        // Someone who still holds the id from an older list cannot join either.
        var join = await b.Ask(new JoinChallengeRequest().SetChallengeInstanceId(waiting.ChallengeInstanceId!));
        Assert.False(join.Joined);
    }

    [Fact]
    public async Task Challenges_expire_ten_minutes_after_creation_and_matches_end_a_day_after()
    {
        await using var a = await TestPlayer.RegisterAsync(server.Address);
        await using var b = await TestPlayer.RegisterAsync(server.Address);
        // Two challenges of nearly the same age: this one stays without an opponent while the
        // other becomes a match, so one step of the clock shows how differently they are treated.
        var waiting = await a.Ask(Match.Public(0));
        var (x, o, running) = await Match.PublicGameAsync(a, b, 0);
        // One minute past the ten a waiting challenge is given.
        server.Clock.Advance(TimeSpan.FromMinutes(11));
        var expired = await a.Expect<ChallengeExpiredMessage>(m => m.Challenge?.ChallengeId == waiting.ChallengeInstanceId);
        Assert.Equal("EXPIRED", expired.Challenge!.State);
        // The running match goes on until its end time.
        Assert.False((await x.Ask(Match.Turn(running, "X", 0))).HasErrors);
        // Together with the eleven minutes before, this is past a full day since the match was
        // created.
        server.Clock.Advance(TimeSpan.FromHours(24));
        await x.Expect<ChallengeExpiredMessage>(m => m.Challenge?.ChallengeId == running);
        await o.Expect<ChallengeExpiredMessage>(m => m.Challenge?.ChallengeId == running);
        // It is O's turn and cell 1 is free, so the end of the match is the only thing that can
        // refuse this move.
        Assert.Equal("NOT_RUNNING", (await o.Ask(Match.Turn(running, "O", 1))).Errors.GetString("challengeInstanceId"));
    }

    [Fact]
    public async Task Two_concurrent_moves_for_the_same_turn_apply_exactly_once()
    {
        await using var a = await TestPlayer.RegisterAsync(server.Address);
        await using var b = await TestPlayer.RegisterAsync(server.Address);
        // Variant 2 has 25 cells, which leaves room for all the rounds below.
        var (x, o, id) = await Match.PublicGameAsync(a, b, 2);
        await using var twin = new TestPlayer(server.Address);
        // The same player on a second connection: both requests are valid on their own.
        var auth = await twin.Ask(new AuthenticationRequest().SetUserName(x.Email).SetPassword(x.Password));
        Assert.False(auth.HasErrors);
        // Neither request is awaited until both are started, so the server can have them in hand
        // at the same time.
        var r1 = x.Ask(Match.Turn(id, "X", 3));
        var r2 = twin.Ask(Match.Turn(id, "X", 7));
        var results = await Task.WhenAll(r1, r2);
        Assert.Single(results, r => !r.HasErrors);
        // The two moves want different cells, so the loser is refused because the turn has passed
        // to O, not because its cell is taken.
        Assert.Single(results, r => r.Errors.GetString("challengeInstanceId") == "NOT_YOUR_TURN");
        await o.Expect<ChallengeTurnTakenMessage>(m => m.Challenge?.ChallengeId == id);
        // A second push within this time would mean that both moves had been applied.
        Assert.True(await o.NoneWithin<ChallengeTurnTakenMessage>(TimeSpan.FromMilliseconds(300)));

        // Turn after turn, while the match is held in memory, racing moves still apply once each and the board
        // stays the stored one: O's replies land on cells the losing move of each race left free.
        var placed = results[0].HasErrors ? 7 : 3;
        // The test's own record of the free cells. It must follow each accepted move, or a later
        // one would be refused as taken.
        var free = Enumerable.Range(0, 25).Where(c => c != placed).ToList();
        for (var turn = 0; turn < 5; turn++)
        {
            Assert.False((await o.Ask(Match.Turn(id, "O", free[0]))).HasErrors);
            free.RemoveAt(0);
            // After O's cell is removed, the racers try the next two free ones. With 3 placed, O
            // takes 0 and the race is for 1 and 2.
            var race = await Task.WhenAll(x.Ask(Match.Turn(id, "X", free[0])), twin.Ask(Match.Turn(id, "X", free[1])));
            Assert.Single(race, r => !r.HasErrors);
            Assert.Single(race, r => r.Errors.GetString("challengeInstanceId") is "NOT_YOUR_TURN");
            // Removes only the winner's cell. If 1 won, 2 heads the list and O plays it next,
            // which would fail had the losing move left a mark on the board.
            free.RemoveAt(race[0].HasErrors ? 1 : 0);
        }
    }
}
