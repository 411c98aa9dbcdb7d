/*
 * Drives the server's scripted features as a game client sees them: the daily bonus, operator
 * announcements with a claimable event, and achievements. Clients send a LogEventRequest and read
 * the answer from the reply's script data or from a pushed message. The tests move the fixture's
 * clock forward to reach the next day or to lengthen a match, while waits for delivery run on real
 * time. The server and its clock are shared by the tests of the class, so each one registers its
 * own players.
 */
using System.Net;
using System.Text;
using Gridlark.Backend;
using Microsoft.Extensions.DependencyInjection;

namespace Gridlark.Server.Tests;

public sealed class ScriptTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task Daily_bonus_arrives_at_the_first_connection_of_a_day_and_counts_the_streak()
    {
        await using var p = await TestPlayer.RegisterAsync(server.Address);
        var bonus = await p.Expect<ScriptMessage>(m => m.ExtCode == "dailyBonus");
        Assert.True(bonus.MessageData!.GetBoolean("showBonusDialog"));
        // The streak starts at one with the first connection, so a new player does not have to
        // come back to get a bonus.
        Assert.Equal(1, bonus.MessageData.GetNumber("days"));
        Assert.False(string.IsNullOrEmpty(bonus.MessageData.GetString("message")));
        var spam = await p.Expect<ScriptMessage>(m => m.ExtCode == "spamNotifications");
        Assert.Equal(1, spam.MessageData!.GetNumber("spam"));

        // Same day, new run: no second bonus (the first run acknowledged it). Next day: day two.
        await p.Client.FlushAckAsync();
        // The acknowledgement is sent, not yet taken in: a new connection before the server has it gets the bonus again.
        var acks = server.Server.Services.GetRequiredService<AckBuffer>();
        // Real time, because this waits for a network message to arrive. The larger of the two
        // numbers is awaited so that both the bonus and the spam message are covered, whichever
        // was numbered last.
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (acks.Acknowledged(p.Id) < Math.Max(bonus.Seq, spam.Seq) && DateTime.UtcNow < until) await Task.Delay(20);
        Assert.True(acks.Acknowledged(p.Id) >= Math.Max(bonus.Seq, spam.Seq), "the acknowledgement never reached the server");
        var file = Path.Combine(server.Folder, Guid.NewGuid().ToString("N") + ".json");
        await using (var same = new TestPlayer(server.Address, file))
        {
            await same.Ask(new AuthenticationRequest().SetUserName(p.Email).SetPassword(p.Password));
            await same.WaitConnectedAsync();
            // A short silence is taken as proof that no bonus is coming; a bonus replayed or
            // granted again on this connection would break it.
            Assert.True(await same.NoneWithin<ScriptMessage>(TimeSpan.FromMilliseconds(300), m => m.ExtCode == "dailyBonus"));
        }
        // Moves the server to the next day. The first client of the block above has saved its
        // token in the file, so the next one starts from that without signing in.
        server.Clock.Advance(TimeSpan.FromDays(1));
        await using var next = new TestPlayer(server.Address, file);
        await next.Client.StartAsync();
        // The filter on day two keeps a replayed first bonus from passing as the new one.
        var second = await next.Expect<ScriptMessage>(m => m.ExtCode == "dailyBonus" && m.MessageData?.GetNumber("days") == 2);
        Assert.NotNull(second);
    }

    [Fact]
    public async Task Operator_announcement_reaches_players_and_its_claim_event_answers_once()
    {
        await using var p = await TestPlayer.RegisterAsync(server.Address);
        using var http = new HttpClient { BaseAddress = server.Address };
        // Returns only the status. A null key sends no header at all, which is a different case
        // from a wrong key; both must end in Unauthorized.
        async Task<HttpStatusCode> Announce(string? key)
        {
            using var req = new HttpRequestMessage(HttpMethod.Post, "admin/announce")
            {
                Content = new StringContent("{\"title\":\"Bonus week\",\"body\":\"Claim your points\",\"eventKey\":\"claimMonthlyBonus\"}", Encoding.UTF8, "application/json"),
            };
            if (key is not null) req.Headers.Add("X-Operator-Key", key);
            return (await http.SendAsync(req)).StatusCode;
        }
        Assert.Equal(HttpStatusCode.Unauthorized, await Announce(null));
        Assert.Equal(HttpStatusCode.Unauthorized, await Announce("wrong"));
        Assert.Equal(HttpStatusCode.OK, await Announce(ServerFixture.OperatorKey));
        // Notification separates the announcement from the daily messages a new player also
        // receives as ScriptMessage.
        var m = await p.Expect<ScriptMessage>(x => x.Notification == true);
        Assert.Equal("Bonus week", m.MessageData!.GetString("title"));
        Assert.Equal("Claim your points", m.MessageData.GetString("body"));
        Assert.Equal("claimMonthlyBonus", m.MessageData.GetString("eventKey"));

        var claim = await p.Ask(new LogEventRequest().SetEventKey("claimMonthlyBonus"));
        Assert.Contains("50", claim.ScriptData!.GetString("message"));
        // Claiming twice is not an error: the reply still carries a message, only a different one.
        var again = await p.Ask(new LogEventRequest().SetEventKey("claimMonthlyBonus"));
        Assert.Contains("already", again.ScriptData!.GetString("message"));
        var share = await p.Ask(new LogEventRequest().SetEventKey("share"));
        Assert.False(string.IsNullOrEmpty(share.ScriptData!.GetString("message")));
        var board = await p.Ask(new LeaderboardsEntriesRequest().SetLeaderboards([Wire.AllTime]));
        // The claim gives 50 points and the share 5, so 55 shows that the second claim added
        // nothing; counted twice it would be 105.
        Assert.Equal(50 + 5, board.Entries.GetData(Wire.AllTime)!.GetNumber("score"));
    }

    [Fact]
    public async Task Claimed_achievements_are_checked_against_what_the_server_saw()
    {
        await using var a = await TestPlayer.RegisterAsync(server.Address);
        await using var b = await TestPlayer.RegisterAsync(server.Address);
        var list = await a.Ask(new ListAchievementsRequest());
        Assert.Contains(list.Achievements, x => x.ShortCode == "fastHands" && !x.Earned && x.Name == "Fast Hands");
        Assert.Contains(list.Achievements, x => x.ShortCode == "masterPlan");

        // fastHands is granted on the client's word, without a match having been played.
        // masterPlan and firstWin are refused at this point, since the server has seen no win yet.
        var fast = await a.Ask(new LogEventRequest().SetEventKey("addAchievement").SetEventAttribute("title", "fastHands"));
        Assert.False(fast.HasErrors);
        await a.Expect<AchievementEarnedMessage>(m => m.AchievementShortCode == "fastHands");
        var early = await a.Ask(new LogEventRequest().SetEventKey("addAchievement").SetEventAttribute("title", "masterPlan"));
        Assert.True(early.HasErrors);
        var firstWin = await a.Ask(new LogEventRequest().SetEventKey("addAchievement").SetEventAttribute("title", "firstWin"));
        Assert.True(firstWin.HasErrors);

        // A win that took over two minutes on the server's clock.
        var (x, o, id) = await Match.PublicGameAsync(a, b, 0);
        var moves = Match.XWinsTopRow(3);
        // Plays four of the five moves, so the win is still to come when the clock moves.
        await Match.PlayAsync(x, o, id, moves.Take(4).ToList());
        // The jump falls before the winning move, so the match lasts at least 121 seconds by the
        // server's clock, just over the two minutes needed. After that move it would no longer
        // count towards the match.
        server.Clock.Advance(TimeSpan.FromSeconds(121));
        Assert.False((await x.Ask(Match.Turn(id, "X", moves[4]))).HasErrors);
        await x.Expect<ChallengeWonMessage>();
        // Asked by x, the winner, who may be either a or b.
        var plan = await x.Ask(new LogEventRequest().SetEventKey("addAchievement").SetEventAttribute("title", "masterPlan"));
        Assert.False(plan.HasErrors, plan.ToString());
        await x.Expect<AchievementEarnedMessage>(m => m.AchievementShortCode == "masterPlan");
        var details = await x.Ask(new AccountDetailsRequest());
        Assert.Contains("masterPlan", details.Achievements);
        // The only claim for firstWin in this test was refused, so its presence here means the win
        // itself granted it.
        Assert.Contains("firstWin", details.Achievements);
    }
}
