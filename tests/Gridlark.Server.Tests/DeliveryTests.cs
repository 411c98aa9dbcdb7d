using System.Diagnostics;
using System.Net.Http.Json;
using Gridlark.Backend;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;

namespace Gridlark.Server.Tests;

/// <summary>A server with small delivery limits, so a stalled reader and a long backlog show within seconds.</summary>
public sealed class SmallLimitsServer : IAsyncLifetime
{
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "gridlark-test-" + Guid.NewGuid().ToString("N"));
    public GridlarkServer Server { get; private set; } = null!;
    public const int PageSize = 40;

    public async Task InitializeAsync() => Server = await GridlarkServerHost.StartAsync(new ServerOptions
    {
        Urls = "http://127.0.0.1:0", DataFolder = Folder, PasswordIterations = 1000, LoginRequestsPerMinute = 100_000,
        OperatorKey = ServerFixture.OperatorKey, SendQueueLimit = 100, SendTimeoutSeconds = 2, HeartbeatSeconds = 0.5,
        ResumePageSize = PageSize,
    });

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }

    /// <summary>Sends the operator's announcement to every player; the body is long so that the messages take room.</summary>
    public async Task AnnounceAsync(HttpClient http, int n)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, new Uri(Server.Address, "admin/announce"))
        {
            Content = JsonContent.Create(new { title = "News " + n, body = "n" + n + " " + new string('x', 1000) }),
        };
        req.Headers.Add("X-Operator-Key", ServerFixture.OperatorKey);
        using var resp = await http.SendAsync(req);
        resp.EnsureSuccessStatusCode();
    }
}

public sealed class DeliveryTests(SmallLimitsServer server) : IClassFixture<SmallLimitsServer>
{
    private static List<string> Announcements(TestPlayer p) =>
        p.All().OfType<ScriptMessage>().Where(m => m.ExtCode == "announcement").Select(m => m.Summary ?? "").ToList();

    [Fact]
    public async Task A_player_who_stops_reading_delays_nobody_else_and_gets_every_message_when_back()
    {
        var address = server.Server.Address;
        await using var proxy = new CutProxy(address.Port);
        await using var stalled = await TestPlayer.RegisterAsync(proxy.Address);
        await using var a = await TestPlayer.RegisterAsync(address);
        await using var b = await TestPlayer.RegisterAsync(address);
        var (x, o, id) = await Match.PublicGameAsync(a, b, 2);
        using var http = new HttpClient();

        proxy.Stall();
        // Far more than the stalled connection's buffers and queue hold.
        const int count = 400;
        for (var i = 0; i < count; i++) await server.AnnounceAsync(http, i);

        // The others' moves arrive as fast as ever (a few milliseconds; seconds would mean they waited on the stalled one).
        var moves = new[] { 0, 5, 1, 6, 2 };
        var slowest = TimeSpan.Zero;
        for (var i = 0; i < moves.Length; i++)
        {
            var (mover, other, sign) = i % 2 == 0 ? (x, o, "X") : (o, x, "O");
            var clock = Stopwatch.StartNew();
            Assert.False((await mover.Ask(Match.Turn(id, sign, moves[i]))).HasErrors);
            await other.Expect<ChallengeTurnTakenMessage>(m => m.Challenge?.ScriptData?.GetNumber("position") == moves[i]);
            if (clock.Elapsed > slowest) slowest = clock.Elapsed;
        }
        Assert.True(slowest < TimeSpan.FromSeconds(1), $"slowest move took {slowest}");
        var until = DateTime.UtcNow + TestPlayer.Wait;
        while (Announcements(a).Count < count && DateTime.UtcNow < until) await Task.Delay(50);
        Assert.Equal(count, Announcements(a).Count);

        // Back: the server closed the stalled connection, the client reconnects and reads the backlog page by page.
        proxy.Unstall();
        until = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (Announcements(stalled).Count < count && DateTime.UtcNow < until) await Task.Delay(50);
        Assert.Equal(Enumerable.Range(0, count).Select(i => "News " + i), Announcements(stalled));
        Assert.Equal(stalled.Seqs.Order(), stalled.Seqs);
        Assert.Equal(stalled.Seqs.Distinct().Count(), stalled.Seqs.Count);
    }

    [Fact]
    public async Task A_message_stored_without_a_push_reaches_its_player_with_the_next_heartbeat_each_time()
    {
        var address = server.Server.Address;
        await using var a = await TestPlayer.RegisterAsync(address);
        await using var b = await TestPlayer.RegisterAsync(address);
        await using var c = await TestPlayer.RegisterAsync(address);
        var factory = server.Server.Services.GetRequiredService<IDbContextFactory<Data.GameDb>>();
        for (var round = 1; round <= 2; round++)
        {
            // A few heartbeats first, so that every connection has been told its number: the change must show anyway.
            await Task.Delay(TimeSpan.FromSeconds(1.5));
            // As another node stores it: straight into the database, nothing on this node is told.
            await using (var db = await factory.CreateDbContextAsync())
            {
                var id = b.Client.UserId!;
                await using var tx = await db.Database.BeginTransactionAsync();
                await db.Players.Where(p => p.Id == id).ExecuteUpdateAsync(u => u.SetProperty(p => p.MessageSeq, p => p.MessageSeq + 1));
                var seq = await db.Players.Where(p => p.Id == id).Select(p => p.MessageSeq).SingleAsync();
                var json = "{\"seq\":" + seq + ",\"kind\":\"ScriptMessage\",\"extCode\":\"announcement\",\"summary\":\"elsewhere " + round
                           + "\",\"data\":{\"title\":\"t\",\"body\":\"b\"},\"error\":false}";
                db.Messages.Add(new Data.MessageRow { PlayerId = id, Seq = seq, Json = json, CreatedAt = DateTimeOffset.UtcNow });
                await db.SaveChangesAsync();
                await tx.CommitAsync();
            }
            await b.Expect<ScriptMessage>(m => m.Summary == "elsewhere " + round);
        }
        Assert.Empty(Announcements(a));
        Assert.Empty(Announcements(c));
    }

    [Fact]
    public async Task A_backlog_of_many_pages_is_read_to_the_end_at_once()
    {
        var file = Path.Combine(server.Folder, "backlog-" + Guid.NewGuid().ToString("N") + ".json");
        var first = new TestPlayer(server.Server.Address, file);
        var registered = await first.Ask(new RegistrationRequest().SetUserName(first.Email).SetDisplayName(first.Name).SetPassword(first.Password));
        Assert.False(registered.HasErrors);
        await first.DisposeAsync();
        using var http = new HttpClient();
        // Five pages and a bit stored while the game is closed.
        var count = SmallLimitsServer.PageSize * 5 + 3;
        for (var i = 0; i < count; i++) await server.AnnounceAsync(http, i);

        await using var again = new TestPlayer(server.Server.Address, file);
        var clock = Stopwatch.StartNew();
        await again.Client.StartAsync();
        var until = DateTime.UtcNow + TestPlayer.Wait;
        while (Announcements(again).Count < count && DateTime.UtcNow < until) await Task.Delay(20);
        Assert.Equal(Enumerable.Range(0, count).Select(i => "News " + i), Announcements(again));
        // Well before the client would give up on a gap and look again (five seconds).
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(4), $"backlog took {clock.Elapsed}");
    }
}

/// <summary>Kept chunk texts: a chunk whose keys changed must never be checked with its old text.</summary>
public sealed class HeartbeatChunkTextTests
{
    private static string[] Ids(string json) => System.Text.Json.JsonSerializer.Deserialize<string[]>(json)!;

    [Fact]
    public void A_chunk_keeps_its_text_only_while_its_keys_stay_the_same()
    {
        var texts = new Services.ChunkTexts();
        string[] first = ["a", "b\"quoted\"", "c"];
        var text = texts.For(0, first);
        Assert.Equal(first, Ids(text));
        Assert.Same(text, texts.For(0, first.Select(k => new string(k)).ToArray())); // equal keys, other strings: the kept text

        // One changed, one more, one fewer, another order: each time the text of the keys as they are now.
        foreach (var players in new string[][] { ["a", "x", "c"], ["a", "x", "c", "d"], ["a", "x"], ["x", "a"] })
            Assert.Equal(players, Ids(texts.For(0, players)));

        // A second chunk has a text of its own.
        Assert.Equal(["e"], Ids(texts.For(1, ["e"])));
        Assert.Equal(["x", "a"], Ids(texts.For(0, ["x", "a"])));
    }
}
