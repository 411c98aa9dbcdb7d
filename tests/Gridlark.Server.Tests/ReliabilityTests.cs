/*
 * Checks that players receive their messages once and in order although connections drop, the
 * server restarts or the game is started anew. Messages carry a sequence number per player,
 * collected in TestPlayer.Seqs, and the tests look there for repeats and disorder. What a player
 * has acknowledged is tracked in the server's AckBuffer, and the last test uses it to tell when a
 * replay may leave a message out. All tests share one server through the fixture, including the
 * one that restarts it.
 */
using Gridlark.Backend;
using Microsoft.Extensions.DependencyInjection;

namespace Gridlark.Server.Tests;

public sealed class ReliabilityTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task Messages_sent_while_the_connection_is_down_arrive_once_in_order_after_reconnect()
    {
        // Only a connects through the proxy, so cutting it leaves b's connection to the server
        // untouched.
        await using var proxy = new CutProxy(server.Address.Port);
        await using var a = await TestPlayer.RegisterAsync(proxy.Address);
        await using var b = await TestPlayer.RegisterAsync(server.Address);
        var (x, o, id) = await Match.PublicGameAsync(a, b, 1);
        var moves = Match.XWinsTopRow(4);
        // The match decides who plays X. If a has X, a makes the first move now, so that in both
        // cases the next move belongs to b.
        if (x == a)
        {
            Assert.False((await x.Ask(Match.Turn(id, "X", moves[0]))).HasErrors);
            await o.Expect<ChallengeTurnTakenMessage>(m => m.Challenge?.ScriptData?.GetNumber("position") == moves[0]);
        }
        // a's connection drops; b plays and a rejoins later.
        proxy.Cut(refuse: true);
        // Exactly one move either way: moves[1] as O when b is second, moves[0] as X when b
        // starts. Single() further down relies on that.
        var opponentMoves = x == a ? moves.Skip(1).Take(1) : moves.Take(1);
        var mover = x == a ? o : x;
        var sign = x == a ? "O" : "X";
        foreach (var pos in opponentMoves) Assert.False((await mover.Ask(Match.Turn(id, sign, pos))).HasErrors);
        await Task.Delay(300);
        proxy.Heal();
        var seen = await a.Expect<ChallengeTurnTakenMessage>(m => m.Challenge?.ScriptData?.GetNumber("position") == opponentMoves.Single());
        Assert.Equal(a.Id, seen.Challenge!.NextPlayer);
        // Gives a repeated delivery time to arrive before the numbers are compared.
        await Task.Delay(300);
        Assert.Equal(a.Seqs.Distinct().Count(), a.Seqs.Count);
        // Sorting must change nothing, so the messages came in ascending order. Gaps in the
        // numbers are allowed.
        Assert.Equal(a.Seqs.Order(), a.Seqs);
    }

    [Fact]
    public async Task A_match_survives_a_server_restart_and_no_message_is_lost()
    {
        await using var a = await TestPlayer.RegisterAsync(server.Address);
        await using var b = await TestPlayer.RegisterAsync(server.Address);
        var (x, o, id) = await Match.PublicGameAsync(a, b, 0);
        var moves = Match.XWinsTopRow(3); // X0 O3 X1 O4 X2
        // Stops after X0 O3, so the restart falls in the middle of the match with X to move.
        await Match.PlayAsync(x, o, id, moves.Take(2).ToList());
        await x.Expect<ChallengeTurnTakenMessage>(m => m.Challenge?.ScriptData?.GetNumber("position") == moves[1]);

        await server.RestartAsync();
        // Both clients must be back on their message channels before play goes on; they reconnect
        // by themselves, without a new sign-in.
        await x.WaitConnectedAsync();
        await o.WaitConnectedAsync();
        Assert.False((await x.Ask(Match.Turn(id, "X", moves[2]))).HasErrors);
        await o.Expect<ChallengeTurnTakenMessage>(m => m.Challenge?.ScriptData?.GetNumber("position") == moves[2]);
        Assert.False((await o.Ask(Match.Turn(id, "O", moves[3]))).HasErrors);
        await x.Expect<ChallengeTurnTakenMessage>(m => m.Challenge?.ScriptData?.GetNumber("position") == moves[3]);
        Assert.False((await x.Ask(Match.Turn(id, "X", moves[4]))).HasErrors);
        await x.Expect<ChallengeWonMessage>(m => m.Challenge?.ChallengeId == id);
        await o.Expect<ChallengeLostMessage>(m => m.Challenge?.ChallengeId == id);
        foreach (var p in new[] { x, o })
        {
            Assert.Equal(p.Seqs.Distinct().Count(), p.Seqs.Count);
            Assert.Equal(p.Seqs.Order(), p.Seqs);
        }
    }

    [Fact]
    public async Task Unacknowledged_messages_are_replayed_to_a_new_run_of_the_game()
    {
        await using var a = await TestPlayer.RegisterAsync(server.Address);
        var file = Path.Combine(server.Folder, "replay-" + Guid.NewGuid().ToString("N") + ".json");
        var offline = new TestPlayer(server.Address, file);
        var auth = await offline.Ask(new AuthenticationRequest().SetUserName(a.Email).SetPassword(a.Password));
        Assert.False(auth.HasErrors);
        // The sign-in was only needed to leave a token for a in the file. From here on this device
        // is off.
        await offline.DisposeAsync();
        await using var b = await TestPlayer.RegisterAsync(server.Address);
        // A challenge issued while a's second device is off; a's first client acknowledges it.
        await b.Ask(Match.Direct(a.Id, 0));
        var first = await a.Expect<ChallengeIssuedMessage>();
        await a.Client.FlushAckAsync();
        // The acknowledgement is sent without an answer: the replay below is only about it once the server has it.
        var acks = server.Server.Services.GetRequiredService<AckBuffer>();
        // Acknowledgements are kept per player, not per device, so the first client's
        // acknowledgement also covers the device that is off. The wait adds up to about ten
        // seconds of 20 ms steps, and the assertion below reports a timeout.
        for (var waited = 0; acks.Acknowledged(a.Id) < first.Seq && waited < 10_000; waited += 20) await Task.Delay(20);
        Assert.True(acks.Acknowledged(a.Id) >= first.Seq, "the first client's acknowledgement never reached the server");
        // With a's only running client gone, nothing can acknowledge the second challenge before
        // the new run starts.
        await a.DisposeAsync();
        await b.Ask(Match.Direct(a.Id, 2));
        // The next run of the game resumes from its token file and gets only what was not acknowledged.
        await using var again = new TestPlayer(server.Address, file);
        await again.Client.StartAsync();
        var issued = await again.Expect<ChallengeIssuedMessage>();
        // The first challenge had game mode 0 and the second 2, so the mode tells which of them
        // was replayed.
        Assert.Equal(2, issued.Challenge!.ScriptData!.GetNumber("gameMode"));
        Assert.True(await again.NoneWithin<ChallengeIssuedMessage>(TimeSpan.FromMilliseconds(300)));
    }
}
