using System.Collections.Concurrent;
using System.Threading.Channels;
using Gridlark.Backend;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace Gridlark.Server.Tests;

/// <summary>The game's requests travel over the player's one message connection once it is open.</summary>
public sealed class HubRequestTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>Counts the HTTP requests a client makes, by path.</summary>
    private sealed class CountingHandler() : DelegatingHandler(new SocketsHttpHandler())
    {
        public ConcurrentQueue<string> Paths { get; } = new();

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel)
        {
            Paths.Enqueue(request.RequestUri!.AbsolutePath);
            return base.SendAsync(request, cancel);
        }
    }

    [Fact]
    public async Task A_whole_match_after_sign_in_needs_no_HTTP_request_and_its_pushes_carry_only_the_move()
    {
        var httpA = new CountingHandler();
        var httpB = new CountingHandler();
        await using var a = await TestPlayer.RegisterAsync(server.Address, http: httpA);
        await using var b = await TestPlayer.RegisterAsync(server.Address, http: httpB);
        var before = (httpA.Paths.Count, httpB.Paths.Count);

        var (x, o, id) = await Match.PublicGameAsync(a, b, 0);
        await Match.PlayAsync(x, o, id, Match.XWinsTopRow(3));
        await x.Expect<ChallengeWonMessage>(m => m.Challenge?.ChallengeId == id);
        var lost = await o.Expect<ChallengeLostMessage>(m => m.Challenge?.ChallengeId == id);
        var list = await a.Ask(new ListChallengeRequest().SetState("ISSUED").SetShortCode(Wire.ChallengeShortCode));
        Assert.False(list.HasErrors, list.ToString());

        // Everything after the sign-in (the requests' HTTP connection may have served the sign-in only).
        Assert.Equal(before, (httpA.Paths.Count, httpB.Paths.Count));
        var turn = o.All().OfType<ChallengeTurnTakenMessage>().First(m => m.Challenge?.ChallengeId == id);
        Assert.Equal(["challengeId", "nextPlayer", "scriptData"], turn.Challenge!.Data.Keys.Order());
        Assert.Equal(["playerSign", "position"], turn.Challenge.ScriptData!.Keys.Order());
        Assert.Equal(["challengeId", "scriptData"], lost.Challenge!.Data.Keys.Order());
        Assert.Equal(2, lost.Challenge.ScriptData!.GetNumber("position"));
    }

    /// <summary>A raw hub connection of the player, as a client written from the document would open it.</summary>
    private async Task<(HubConnection Hub, Channel<string> Messages, Channel<object?[]> Turns)> ConnectAsync(string token, bool messagePack, bool compact)
    {
        var messages = Channel.CreateUnbounded<string>();
        var turns = Channel.CreateUnbounded<object?[]>();
        var builder = new HubConnectionBuilder().WithUrl(new Uri(server.Address, "hub" + (compact ? "?pushes=compact" : "")),
            o => o.AccessTokenProvider = () => Task.FromResult<string?>(token));
        if (messagePack) builder.AddMessagePackProtocol();
        var hub = builder.Build();
        hub.On<string>(Wire.MessageMethod, json => messages.Writer.TryWrite(json));
        hub.On<long, string, string, int, string>(Wire.TurnMethod, (seq, c, next, pos, sign) => turns.Writer.TryWrite([seq, c, next, pos, sign]));
        await hub.StartAsync();
        // The handshake is answered before the server has the connection in its list for pushes; a call is taken only
        // once it has, so this Resume (as a client makes after connecting) means the pushes below reach the connection.
        await hub.InvokeAsync<List<string>>(Wire.ResumeMethod, 0L);
        return (hub, messages, turns);
    }

    private static async Task<string> NextTurnTakenAsync(Channel<string> messages)
    {
        using var cts = new CancellationTokenSource(TestPlayer.Wait);
        while (true)
        {
            var json = await messages.Reader.ReadAsync(cts.Token);
            if (json.Contains(TurnPush.Kind, StringComparison.Ordinal)) return json;
        }
    }

    [Fact]
    public async Task Moves_in_short_form_and_compact_turn_pushes_say_exactly_what_the_JSON_forms_say()
    {
        await using var a = await TestPlayer.RegisterAsync(server.Address);
        await using var b = await TestPlayer.RegisterAsync(server.Address);
        var (x, o, id) = await Match.PublicGameAsync(a, b, 0);
        // The player to move next holds, beside its own client, a connection as the document describes it (JSON, every
        // message as "message") and a compact one (MessagePack, turn-taken messages as "turn").
        var (plain, plainMessages, plainTurns) = await ConnectAsync(o.Client.AuthToken!, messagePack: false, compact: false);
        var (compact, _, compactTurns) = await ConnectAsync(o.Client.AuthToken!, messagePack: true, compact: true);
        await using var _1 = plain;
        await using var _2 = compact;

        Assert.False((await x.Ask(Match.Turn(id, "X", 4))).HasErrors);
        var json = await NextTurnTakenAsync(plainMessages);
        using var cts = new CancellationTokenSource(TestPlayer.Wait);
        var turn = await compactTurns.Reader.ReadAsync(cts.Token);
        var fromTurn = TurnPush.ToData((long)turn[0]!, (string)turn[1]!, (string)turn[2]!, (int)turn[3]!, (string)turn[4]!);
        Assert.True(System.Text.Json.Nodes.JsonNode.DeepEquals(System.Text.Json.Nodes.JsonNode.Parse(json), fromTurn.Node), json + " / " + fromTurn.ToJson());
        Assert.Equal(o.Id, turn[2]);
        Assert.False(plainTurns.Reader.TryRead(out _));

        // Request, as the document describes it, over either protocol.
        foreach (var hub in new[] { plain, compact })
            Assert.Equal(o.Id, DataObject.Parse(await hub.InvokeAsync<string>(Wire.RequestMethod, "accountDetails", "{}"))!.GetString("userId"));

        // Move answers null when accepted and the request's refusal otherwise, over either protocol.
        foreach (var hub in new[] { plain, compact })
        {
            Assert.Equal("""{"error":true,"errors":{"challengeInstanceId":"WRONG_SIGN"}}""",
                await hub.InvokeAsync<string?>(Wire.MoveMethod, id, "X", 5L));
        }
        Assert.Equal("""{"error":true,"errors":{"challengeInstanceId":"CELL_TAKEN"}}""", await plain.InvokeAsync<string?>(Wire.MoveMethod, id, "O", 4L));
        Assert.Null(await compact.InvokeAsync<string?>(Wire.MoveMethod, id, "O", 0L));
        var moved = await x.Expect<ChallengeTurnTakenMessage>(m => m.Challenge?.ChallengeId == id && m.Challenge.ScriptData?.GetNumber("position") == 0);
        Assert.Equal(x.Id, moved.Challenge!.NextPlayer);
        Assert.Equal("O", moved.Challenge.ScriptData!.GetString("playerSign"));
    }

    [Fact]
    public async Task Hub_requests_with_arguments_of_another_type_are_refused_by_the_hub_and_change_nothing()
    {
        await using var a = await TestPlayer.RegisterAsync(server.Address);
        await using var b = await TestPlayer.RegisterAsync(server.Address);
        var (x, _, id) = await Match.PublicGameAsync(a, b, 0);
        var (plain, _, _) = await ConnectAsync(x.Client.AuthToken!, messagePack: false, compact: false);
        var (packed, _, _) = await ConnectAsync(x.Client.AuthToken!, messagePack: true, compact: true);
        await using var _1 = plain;
        await using var _2 = packed;
        // A text or a fraction for the position, a number for the sign, one argument short, one too many: the hub
        // cannot bind them, over either protocol.
        foreach (var hub in new[] { plain, packed })
        foreach (var args in new object?[][] { [id, "X", "4"], [id, "X", 4.5], [id, 1L, 4L], [id, "X"], [id, "X", 4L, 1L] })
        {
            var e = await Assert.ThrowsAsync<Microsoft.AspNetCore.SignalR.HubException>(() => hub.InvokeCoreAsync<string?>(Wire.MoveMethod, args));
            Assert.Equal("Failed to invoke 'Move' due to an error on the server.", e.Message);
        }
        // Request takes two texts: a body sent as an object or a number is not bound either.
        foreach (var hub in new[] { plain, packed })
        foreach (var args in new object?[][] { ["accountDetails", new Dictionary<string, object>()], ["accountDetails", 1L], ["accountDetails"] })
        {
            var e = await Assert.ThrowsAsync<Microsoft.AspNetCore.SignalR.HubException>(() => hub.InvokeCoreAsync<string>(Wire.RequestMethod, args));
            Assert.Equal("Failed to invoke 'Request' due to an error on the server.", e.Message);
        }
        foreach (var hub in new[] { plain, packed })
        foreach (var method in new[] { Wire.ResumeMethod, Wire.AckMethod })
        {
            var e = await Assert.ThrowsAsync<Microsoft.AspNetCore.SignalR.HubException>(() => hub.InvokeCoreAsync<object?>(method, ["1"]));
            Assert.Equal($"Failed to invoke '{method}' due to an error on the server.", e.Message);
        }
        // A null text is bound, and answered as the request with that field null is answered.
        Assert.Equal(await plain.InvokeAsync<string>(Wire.RequestMethod, "logChallengeEvent",
                """{"challengeInstanceId":null,"eventKey":"takeTurn","attributes":{"playerSign":"X","position":4}}"""),
            await plain.InvokeCoreAsync<string?>(Wire.MoveMethod, [null, "X", 4L]));
        // Nothing was played: the cell is free, it is still X's turn, and the connection still works.
        Assert.Null(await plain.InvokeAsync<string?>(Wire.MoveMethod, id, "X", 4L));
    }

    /// <summary>A null argument is bound, so the request runs and must answer as HTTP answers a missing kind or body.</summary>
    [Theory]
    [InlineData(null, "{}", false, "UNKNOWN_REQUEST")]
    [InlineData(null, null, true, "UNKNOWN_REQUEST")]
    [InlineData("createChallenge", null, false, "EMPTY_BODY")]
    [InlineData("logEvent", null, true, "EMPTY_BODY")]
    [InlineData("accountDetails", null, true, null)]
    [InlineData("findChallenges", null, false, null)]
    public async Task Hub_requests_with_a_null_kind_or_body_get_the_answer_HTTP_gives(string? kind, string? body, bool messagePack, string? refusal)
    {
        await using var a = await TestPlayer.RegisterAsync(server.Address);
        var (hub, _, _) = await ConnectAsync(a.Client.AuthToken!, messagePack, compact: false);
        await using var _1 = hub;
        var reply = DataObject.Parse(await hub.InvokeCoreAsync<string>(Wire.RequestMethod, [kind, body]))!;
        Assert.Equal(refusal is not null, reply.GetBoolean("error"));
        if (refusal is not null) Assert.Equal(refusal, reply.GetData("errors")!.GetString("request"));
    }

    [Theory]
    [InlineData("""{"seq":5,"kind":"ChallengeTurnTakenMessage","error":false,"challenge":{"challengeId":"c1","nextPlayer":"p2","scriptData":{"position":4,"playerSign":"X"}}}""", true)]
    [InlineData("""{"kind":"ChallengeTurnTakenMessage","seq":5,"error":false,"challenge":{"scriptData":{"playerSign":"X","position":4},"nextPlayer":"p2","challengeId":"c1"}}""", true)]
    [InlineData("""{"seq":5,"kind":"ChallengeTurnTakenMessage","error":false,"challenge":{"challengeId":"c1","nextPlayer":"p2","scriptData":{"position":4,"playerSign":"X","extra":1}}}""", false)]
    [InlineData("""{"seq":5,"kind":"ChallengeTurnTakenMessage","error":false,"challenge":{"challengeId":"c1","scriptData":{"position":4,"playerSign":"X"}}}""", false)]
    [InlineData("""{"seq":5,"kind":"ChallengeTurnTakenMessage","error":false,"challenge":{"challengeId":"c1","nextPlayer":"p2","state":"RUNNING","scriptData":{"position":4,"playerSign":"X"}}}""", false)]
    [InlineData("""{"seq":5,"kind":"ChallengeDrawnMessage","error":false,"challenge":{"challengeId":"c1","nextPlayer":"p2","scriptData":{"position":4,"playerSign":"X"}}}""", false)]
    [InlineData("""{"seq":5,"kind":"ChallengeTurnTakenMessage","error":false,"challenge":{"challengeId":"c1","nextPlayer":"p2","scriptData":{"position":4.5,"playerSign":"X"}}}""", false)]
    [InlineData("""{"seq":5,"kind":"ChallengeTurnTakenMessage","error":false,"challenge":{"challengeId":"c1","nextPlayer":"p2","scriptData":{"position":4,"playerSign":"X"}}} """, true)]
    [InlineData("""{"seq":5,"kind":"ChallengeTurnTakenMessage","error":false,"error":false,"challenge":{"challengeId":"c1","nextPlayer":"p2","scriptData":{"position":4,"playerSign":"X"}}}""", false)]
    public void Only_a_turn_taken_message_of_exactly_the_usual_fields_goes_compact(string json, bool compact)
    {
        var args = TurnPush.Read(json);
        Assert.Equal(compact, args is not null);
        if (args is null) return;
        var back = TurnPush.ToData((long)args[0]!, (string)args[1]!, (string)args[2]!, (int)args[3]!, (string)args[4]!);
        Assert.True(System.Text.Json.Nodes.JsonNode.DeepEquals(System.Text.Json.Nodes.JsonNode.Parse(json), back.Node), back.ToJson());
    }

    [Fact]
    public async Task A_sign_in_ended_elsewhere_ends_the_requests_on_the_open_connection_too()
    {
        await using var a = await TestPlayer.RegisterAsync(server.Address);
        await using var twin = new TestPlayer(server.Address);
        Assert.False((await twin.Ask(new AuthenticationRequest().SetUserName(a.Email).SetPassword(a.Password))).HasErrors);
        var token = a.Client.AuthToken!;
        Assert.False((await a.Ask(new AccountDetailsRequest())).HasErrors);

        // The same sign-in, ended over HTTP by a client holding the same token.
        using var http = new HttpClient { BaseAddress = server.Address };
        using var end = new HttpRequestMessage(HttpMethod.Post, "api/endSession") { Content = new StringContent("{}") };
        end.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        (await http.SendAsync(end)).EnsureSuccessStatusCode();
        // Ending it closes its hub connection: a request already on its way is lost with the connection, and the
        // client, refused when it connects again, forgets the sign-in; from then on every request is refused.
        var until = DateTime.UtcNow + TestPlayer.Wait;
        while (a.Client.AuthToken is not null && DateTime.UtcNow < until) await Task.Delay(20);
        Assert.Null(a.Client.AuthToken);
        var refused = await a.Ask(new AccountDetailsRequest());
        Assert.True("NOT_AUTHORIZED" == refused.Errors.GetString("authentication"), refused.ToString());
        Assert.False((await twin.Ask(new AccountDetailsRequest())).HasErrors);
    }
}
