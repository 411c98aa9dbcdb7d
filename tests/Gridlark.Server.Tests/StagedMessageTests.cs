using Gridlark.Backend;
using Gridlark.Server.Data;
using Gridlark.Server.Services;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;

namespace Gridlark.Server.Tests;

/// <summary>A server whose Resume answers a few messages a page, so paging shows with a handful of them.</summary>
public sealed class SmallPageServer : ServerFixture
{
    public const int PageSize = 3;

    protected override void Configure(ServerOptions options) => options.ResumePageSize = PageSize;
}

/// <summary>
/// On SQLite new messages are staged in a table without an index and settled into Messages by the writer a second or
/// two later, less the acknowledged ones. Whatever is stored must still reach its player: Resume at once, across a
/// restart, page by page across both tables. On PostgreSQL (no staging) the same must hold of Messages alone.
/// </summary>
public sealed class StagedMessageTests(SmallPageServer server) : IClassFixture<SmallPageServer>
{
    private Store Store => server.Server.Services.GetRequiredService<Store>();

    /// <summary>A registered player whose only connection is a bare one that acknowledges nothing by itself.</summary>
    private async Task<(string Id, HubConnection Hub, string Token)> BareAsync()
    {
        var p = await TestPlayer.RegisterAsync(server.Address);
        var token = p.Client.AuthToken!;
        var id = p.Id;
        await p.Expect<ScriptMessage>(m => m.ExtCode == "spamNotifications");
        await Task.Delay(300); // the client acknowledges what it has
        await p.DisposeAsync();
        // What the client had is settled now (dropped, as acknowledged), so the tests see only their own.
        Assert.True(await Store.SettledForAsync(id));
        var hub = Connect(token);
        await hub.StartAsync();
        return (id, hub, token);
    }

    private HubConnection Connect(string token) => new HubConnectionBuilder()
        .WithUrl(new Uri(server.Address, Wire.HubPath.TrimStart('/')), o => o.AccessTokenProvider = () => Task.FromResult<string?>(token))
        .Build();

    /// <summary>Stores the player's messages with these numbers as a unit does, each text carrying its number, the last the player's latest.</summary>
    private Task Store_(string id, IEnumerable<long> seqs) => Store.WriteAsync(async w =>
    {
        foreach (var seq in seqs)
        {
            await Statements.InsertMessageAsync(w.Db, id, seq, "{\"seq\":" + seq + "}", w.Now);
            await Statements.ExecAsync(w.Db, "UPDATE \"Players\" SET \"MessageSeq\" = @p0 WHERE \"Id\" = @p1", seq, id);
        }
        return 0;
    });

    /// <summary>The player's stored numbers above <paramref name="above"/>: in Messages, and still staged.</summary>
    private async Task<(List<long> Settled, List<long> Staged)> WhereAsync(string id, long above = 0)
    {
        await using var db = Store.Read();
        var settled = await db.Messages.Where(m => m.PlayerId == id && m.Seq > above).Select(m => m.Seq).OrderBy(s => s).ToListAsync();
        var staged = TestDatabase.Postgres ? [] : await db.NewMessages.Where(m => m.PlayerId == id && m.Seq > above).Select(m => m.Seq).OrderBy(s => s).ToListAsync();
        return (settled, staged);
    }

    private static void Holds((List<long> Settled, List<long> Staged) seen, long[] settled, long[] staged)
    {
        Assert.Equal(settled, seen.Settled);
        Assert.Equal(staged, seen.Staged);
    }

    private static async Task<List<long>> ResumeAsync(HubConnection hub, long after) =>
        [.. (await hub.InvokeAsync<List<string>>(Wire.ResumeMethod, after)).Select(j => DataObject.Parse(j)!.GetNumber("seq")!.Value)];

    [Fact]
    public async Task A_message_just_stored_is_resumed_at_once_though_still_staged()
    {
        var (id, hub, _) = await BareAsync();
        await using var bare = hub;
        await using var b = await TestPlayer.RegisterAsync(server.Address);
        Assert.False((await b.Ask(Match.Direct(id, 0))).HasErrors);
        var (_, staged) = await WhereAsync(id);
        if (!TestDatabase.Postgres) Assert.Single(staged); // what this test is about: not in Messages yet
        // The client acknowledged the ones before (whether or not that is applied yet): this one alone.
        var resumed = Assert.Single(await ResumeAsync(hub, 0));
        if (!TestDatabase.Postgres) Assert.Equal(staged[0], resumed);
    }

    [Fact]
    public async Task Pages_run_across_settled_and_staged_messages_in_order_without_gaps_or_repeats()
    {
        var (id, hub, _) = await BareAsync();
        await using var bare = hub;
        // 101-105 settled (the Resume asks the writer to settle them), 106-110 staged after that.
        await Store_(id, Enumerable.Range(101, 5).Select(i => (long)i));
        Assert.True(await Store.SettledForAsync(id));
        await Store_(id, Enumerable.Range(106, 5).Select(i => (long)i));
        if (!TestDatabase.Postgres) Holds(await WhereAsync(id, 100), [101, 102, 103, 104, 105], [106, 107, 108, 109, 110]);
        var read = new List<long>();
        var after = 100L;
        while (true)
        {
            var page = await ResumeAsync(hub, after);
            Assert.True(page.Count <= SmallPageServer.PageSize);
            read.AddRange(page);
            if (page.Count < SmallPageServer.PageSize) break;
            after = page[^1];
        }
        Assert.Equal(Enumerable.Range(101, 10).Select(i => (long)i), read);
    }

    [Fact]
    public async Task A_settle_drops_what_was_acknowledged_and_moves_the_rest()
    {
        if (TestDatabase.Postgres) return;
        var (id, hub, _) = await BareAsync();
        await using var bare = hub;
        await Store_(id, [201, 202, 203]);
        Holds(await WhereAsync(id, 200), [], [201, 202, 203]);
        // The client has processed the first two; the acknowledgement is not applied to the database yet.
        await hub.InvokeAsync(Wire.AckMethod, 202L);
        Assert.True(await Store.SettledForAsync(id));
        Holds(await WhereAsync(id, 200), [203], []);
        Assert.Equal([203L], await ResumeAsync(hub, 0));
    }

    [Fact]
    public async Task A_stop_settles_what_is_staged_and_a_start_settles_what_a_crash_left()
    {
        var (id, hub, token) = await BareAsync();
        await using (hub)
        {
            await Store_(id, [301, 302]);
            // Processed by the client, the acknowledgement known only to this node's memory: a stop must not lose it.
            await hub.InvokeAsync(Wire.AckMethod, 301L);
        }
        // Two more written into the file while no server runs, as a crash leaves staged rows no node's memory knows.
        var table = TestDatabase.Postgres ? "Messages" : GameDb.NewMessagesTable;
        await server.RestartAsync(async () =>
        {
            // Both ways the stop kept the message not acknowledged, and that one alone.
            Assert.Equal(["302"], await server.QueryAsync($"SELECT \"Seq\" FROM \"Messages\" WHERE \"PlayerId\" = '{id}' AND \"Seq\" > 300"));
            if (!TestDatabase.Postgres) Assert.Empty(await server.QueryAsync($"SELECT \"Seq\" FROM \"{GameDb.NewMessagesTable}\""));
            await server.ExecuteAsync($"INSERT INTO \"{table}\" (\"PlayerId\", \"Seq\", \"Json\", \"CreatedAt\") "
                                      + $"VALUES ('{id}', 303, '{{\"seq\":303}}', 0), ('{id}', 304, '{{\"seq\":304}}', 0); "
                                      + $"UPDATE \"Players\" SET \"MessageSeq\" = 304 WHERE \"Id\" = '{id}'");
        });
        if (!TestDatabase.Postgres) Holds(await WhereAsync(id, 300), [302, 303, 304], []);
        await using var again = Connect(token);
        await again.StartAsync();
        Assert.Equal([302L, 303L, 304L], await ResumeAsync(again, 300));
        Assert.Equal([304L], await ResumeAsync(again, 303));
    }
}
