/*
 * Checks how acknowledged messages leave a player's stored ones, at three depths: the hub's Ack
 * and Resume calls, the delete statement itself, and the buffered path where AckBuffer collects
 * numbers and Housekeeping writes them out. The tests share one running server and its database,
 * so each makes its own player ids and filters its reads by them. The lower two depths insert
 * numbered messages through the store's write units, wait until they are settled, apply
 * acknowledgements and compare what is left per player.
 */
using Gridlark.Backend;
using Gridlark.Server.Services;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;

namespace Gridlark.Server.Tests;

public sealed class MessageAckTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task An_ack_beyond_the_last_message_sent_is_refused_and_hides_nothing()
    {
        await using var p = await TestPlayer.RegisterAsync(server.Address);
        // Registration itself brings this message. Waiting for it lets the client acknowledge it,
        // so that it cannot turn up among the two messages counted below.
        await p.Expect<ScriptMessage>(m => m.ExtCode == "spamNotifications");
        await Task.Delay(300); // the client acknowledges what it has
        var token = p.Client.AuthToken!;
        await p.Client.DisposeAsync(); // the raw connection below is the player's only one
        await using var hub = new HubConnectionBuilder()
            .WithUrl(new Uri(server.Address, Wire.HubPath.TrimStart('/')), o => o.AccessTokenProvider = () => Task.FromResult<string?>(token))
            .Build();
        await hub.StartAsync();
        // Two messages the player has not seen yet.
        await using var b = await TestPlayer.RegisterAsync(server.Address);
        // Each direct challenge from b stores one message for p, so two challenges give two unseen
        // numbers.
        for (var i = 0; i < 2; i++) Assert.False((await b.Ask(Match.Direct(p.Id, 0))).HasErrors);
        // Resume from 0 asks for whatever is stored and still unacknowledged. Exactly two also
        // shows that the registration message was acknowledged before the first client closed.
        var stored = await hub.InvokeAsync<List<string>>("Resume", 0L);
        Assert.Equal(2, stored.Count);
        var last = stored.Select(j => DataObject.Parse(j)!.GetNumber("seq")!.Value).Max();

        var refused = await Assert.ThrowsAsync<HubException>(() => hub.InvokeAsync("Ack", last + 1000));
        Assert.Contains(GameHub.AckBeyondLast, refused.Message);
        // The refused number must leave no trace: had it been recorded, even in part, Resume would
        // now return fewer messages than before.
        Assert.Equal(stored, await hub.InvokeAsync<List<string>>("Resume", 0L));

        // An ack within what was sent counts at once.
        await hub.InvokeAsync("Ack", last - 1);
        // With the numbers last - 1 and last stored, acknowledging last - 1 leaves just the
        // message numbered last.
        var rest = await hub.InvokeAsync<List<string>>("Resume", 0L);
        Assert.Equal(last, DataObject.Parse(Assert.Single(rest))!.GetNumber("seq"));
    }

    [Fact]
    public async Task Applied_acknowledgements_drop_each_players_messages_up_to_their_own_number_only()
    {
        // Registered players have messages from their registration too. The test's own start at
        // 101, and the query below reads only numbers above 100, so those do not count.
        var ids = new List<string>();
        for (var i = 0; i < 4; i++) ids.Add((await TestPlayer.RegisterAsync(server.Address)).Id);
        var store = server.Server.Services.GetRequiredService<Store>();
        await store.WriteAsync(async w =>
        {
            foreach (var id in ids)
                for (var seq = 101; seq <= 104; seq++) await Statements.InsertMessageAsync(w.Db, id, seq, "{\"seq\":" + seq + "}", w.Now);
            return 0;
        });
        // Settled into Messages first (nothing of theirs is acknowledged), where acknowledgements delete them.
        foreach (var id in ids) Assert.True(await store.SettledForAsync(id));
        // The last player acknowledged nothing; one number lies below every stored message.
        await store.WriteAsync(async w =>
        {
            // The number is inclusive: 102 removes 101 and 102, 104 removes all four, and 100
            // removes none of them. ids[3] has no entry, so another player's number must not touch
            // its messages.
            await Statements.DeleteAcknowledgedAsync(w.Db, new Dictionary<string, long> { [ids[0]] = 102, [ids[1]] = 104, [ids[2]] = 100 });
            return 0;
        });
        await using var db = store.Read();
        var left = await db.Messages.Where(m => ids.Contains(m.PlayerId) && m.Seq > 100).Select(m => new { m.PlayerId, m.Seq }).ToListAsync();
        var expected = new[] { "103,104", "", "101,102,103,104", "101,102,103,104" };
        // Each player's numbers are sorted and joined in the order of ids, because the query
        // promises no order. A player with nothing left gives an empty string instead of dropping
        // out of the comparison.
        Assert.Equal(expected, ids.Select(id => string.Join(",", left.Where(m => m.PlayerId == id).Select(m => m.Seq).Order())));
    }

    [Fact]
    public async Task A_flush_of_more_players_than_one_unit_takes_applies_every_players_acknowledgement()
    {
        // Two full pieces and one more player, each with three messages and an acknowledgement of the first two.
        var ids = Enumerable.Range(0, 2 * Housekeeping.AckPiece + 1).Select(_ => "ack" + Guid.NewGuid().ToString("N")[..20]).ToList();
        // These ids belong to no registered player, so the three messages inserted for each are
        // the only ones they have.
        var store = server.Server.Services.GetRequiredService<Store>();
        await store.WriteAsync(async w =>
        {
            foreach (var id in ids)
                for (var seq = 1; seq <= 3; seq++) await Statements.InsertMessageAsync(w.Db, id, seq, "{\"seq\":" + seq + "}", w.Now);
            return 0;
        });
        var acks = server.Server.Services.GetRequiredService<AckBuffer>();
        foreach (var id in ids) acks.Record(id, 2);
        // The running service is taken from the host rather than constructed, so it drains the
        // same AckBuffer the test has just filled.
        var housekeeping = server.Server.Services.GetServices<IHostedService>().OfType<Housekeeping>().Single();
        await housekeeping.FlushAcksAsync(); // the service's own flush may have taken some of them already
        foreach (var id in ids) Assert.True(await store.SettledForAsync(id));
        await using var db = store.Read();
        var left = await StoredMessages.Of(db).Where(m => ids.Contains(m.PlayerId)).GroupBy(m => m.PlayerId)
            .Select(g => new { Player = g.Key, Rows = g.Count(), Lowest = g.Min(m => m.Seq) }).ToListAsync();
        // A player without rows forms no group, so this count catches one whose third message was
        // deleted along with the first two.
        Assert.Equal(ids.Count, left.Count);
        // One row whose lowest number is 3 means that messages 1 and 2 went and 3 stayed. An
        // acknowledgement lost between two pieces would show as three rows with lowest 1.
        Assert.All(left, l => Assert.Equal((1, 3L), (l.Rows, l.Lowest)));
    }

    [Fact]
    public async Task Each_flush_deletes_what_was_acknowledged_since_the_last_and_what_the_last_left()
    {
        // a: acknowledges in steps; b: an acknowledgement below its last one; c: its first acknowledgement comes late.
        var ids = Enumerable.Range(0, 3).Select(_ => "ack" + Guid.NewGuid().ToString("N")[..20]).ToList();
        var store = server.Server.Services.GetRequiredService<Store>();
        var acks = server.Server.Services.GetRequiredService<AckBuffer>();
        var housekeeping = server.Server.Services.GetServices<IHostedService>().OfType<Housekeeping>().Single();
        // Gives each of the three players the same run of numbers, so their results differ only by
        // what they acknowledge.
        async Task Insert(int from, int to) => await store.WriteAsync(async w =>
        {
            foreach (var id in ids)
                for (var seq = from; seq <= to; seq++) await Statements.InsertMessageAsync(w.Db, id, seq, "{\"seq\":" + seq + "}", w.Now);
            return 0;
        });
        // Waits for each player's messages to settle before reading, then returns one sorted list
        // per player in the order of ids, the shape the table's last column has.
        async Task<string[]> Left()
        {
            foreach (var id in ids) Assert.True(await store.SettledForAsync(id));
            await using var db = store.Read();
            var rows = await StoredMessages.Of(db).Where(m => ids.Contains(m.PlayerId)).Select(m => new { m.PlayerId, m.Seq }).ToListAsync();
            return [.. ids.Select(id => string.Join(",", rows.Where(m => m.PlayerId == id).Select(m => m.Seq).Order()))];
        }
        // State carries over from step to step. In the second, b acknowledges 1 after having
        // acknowledged 3: nothing comes back, nothing more goes, and 4,5,6 stay. In the third, c's
        // first acknowledgement, 8, must clear all eight messages, including those that earlier
        // flushes passed over. A null means the player acknowledges nothing in that step.
        var steps = new (int InsertFrom, int InsertTo, long?[] Acks, string[] Left)[]
        {
            (1, 3, [2, 3, null], ["3", "", "1,2,3"]),
            (4, 6, [5, 1, null], ["6", "4,5,6", "1,2,3,4,5,6"]),
            (7, 8, [8, 7, 8], ["", "8", ""]),
        };
        foreach (var (from, to, ackOf, left) in steps)
        {
            await Insert(from, to);
            for (var i = 0; i < ids.Count; i++)
                if (ackOf[i] is { } seq) acks.Record(ids[i], seq);
            await housekeeping.FlushAcksAsync();
            // The service's own flush may have taken some of them and still be writing them.
            var seen = await Left();
            // Looks again up to 50 times, 100 ms apart, so about five seconds of waiting at most.
            // A result that never matches falls through to the assertion, which shows the
            // difference.
            for (var tries = 0; tries < 50 && !seen.SequenceEqual(left); tries++)
            {
                await Task.Delay(100);
                seen = await Left();
            }
            Assert.Equal(left, seen);
        }
    }
}
