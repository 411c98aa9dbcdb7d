using System.Net;
using Gridlark.Backend;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace Gridlark.Server.Tests;

/// <summary>The way into the hub: its token check before the upgrade and the negotiation, and every transport past it.</summary>
public sealed class HubDoorTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    // Where the token goes (header, query or none) and which token: the player's own, one ended by endSession, one
    // never issued, one too long to look up.
    public static TheoryData<string, string, string, HttpStatusCode> Doors => new()
    {
        { "negotiate", "none", "", HttpStatusCode.Unauthorized },
        { "negotiate", "header", "valid", HttpStatusCode.OK },
        { "negotiate", "query", "valid", HttpStatusCode.OK },
        { "negotiate", "header", "unknown", HttpStatusCode.Unauthorized },
        { "negotiate", "query", "ended", HttpStatusCode.Unauthorized },
        { "negotiate", "header", "long", HttpStatusCode.Unauthorized },
        { "connect", "none", "", HttpStatusCode.Unauthorized },
        { "connect", "query", "unknown", HttpStatusCode.Unauthorized },
        { "connect", "header", "ended", HttpStatusCode.Unauthorized },
        // Past the door, the connection endpoint itself answers: a request without a connection id is its mistake.
        { "connect", "query", "valid", HttpStatusCode.BadRequest },
        { "connect", "header", "valid", HttpStatusCode.BadRequest },
    };

    [Theory]
    [MemberData(nameof(Doors))]
    public async Task Only_a_valid_token_passes_the_door(string endpoint, string via, string which, HttpStatusCode expected)
    {
        await using var p = await TestPlayer.RegisterAsync(server.Address);
        var token = which switch
        {
            "valid" => p.Client.AuthToken!,
            "ended" => await EndedTokenAsync(),
            "unknown" => "not-a-real-token",
            "long" => p.Client.AuthToken! + new string('x', 200),
            _ => "",
        };
        var path = Wire.HubPath + (endpoint == "negotiate" ? "/negotiate?negotiateVersion=1" : "?pushes=compact");
        if (via == "query") path += "&access_token=" + Uri.EscapeDataString(token);
        using var http = new HttpClient { BaseAddress = server.Address };
        using var request = new HttpRequestMessage(endpoint == "negotiate" ? HttpMethod.Post : HttpMethod.Get, path.TrimStart('/'));
        if (via == "header") request.Headers.Authorization = new("Bearer", token);
        using var response = await http.SendAsync(request);
        Assert.Equal(expected, response.StatusCode);
        if (expected == HttpStatusCode.Unauthorized) Assert.Equal("", await response.Content.ReadAsStringAsync());
    }

    private async Task<string> EndedTokenAsync()
    {
        await using var other = await TestPlayer.RegisterAsync(server.Address);
        var token = other.Client.AuthToken!;
        using var http = new HttpClient { BaseAddress = server.Address };
        using var end = new HttpRequestMessage(HttpMethod.Post, "api/endSession") { Content = new StringContent("{}") };
        end.Headers.Authorization = new("Bearer", token);
        Assert.Equal(HttpStatusCode.OK, (await http.SendAsync(end)).StatusCode);
        return token;
    }

    public static TheoryData<HttpTransportType, bool> Transports => new()
    {
        { HttpTransportType.WebSockets, false },
        { HttpTransportType.WebSockets, true },
        { HttpTransportType.ServerSentEvents, false },
        { HttpTransportType.LongPolling, false },
        { HttpTransportType.LongPolling, true },
    };

    /// <summary>
    /// Each transport and protocol, past the door: hub calls know the player, and a move's turn still reaches the
    /// opponent as the compact push the opening request asked for, after that request's headers and query were let go.
    /// </summary>
    [Theory]
    [MemberData(nameof(Transports))]
    public async Task Every_transport_gets_its_player_and_its_pushes(HttpTransportType transport, bool messagePack)
    {
        await using var a = await TestPlayer.RegisterAsync(server.Address);
        await using var b = await TestPlayer.RegisterAsync(server.Address);
        var token = b.Client.AuthToken!;
        await b.Client.DisposeAsync(); // the connection below is b's only one
        var builder = new HubConnectionBuilder()
            .WithUrl(new Uri(server.Address, Wire.HubPath.TrimStart('/') + "?" + Wire.PushesQuery + "=" + Wire.CompactPushes), transport,
                o => o.AccessTokenProvider = () => Task.FromResult<string?>(token));
        if (messagePack) builder.AddMessagePackProtocol();
        await using var hub = builder.Build();
        var turns = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        hub.On<long, string, string, int, string>(Wire.TurnMethod, (_, challengeId, _, _, _) => turns.TrySetResult(challengeId));
        await hub.StartAsync();

        var details = DataObject.Parse(await hub.InvokeAsync<string>("Request", "accountDetails", ""))!;
        Assert.Equal(b.Id, details.GetString("userId"));

        var challengeId = (await a.Ask(Match.Direct(b.Id, 0))).ChallengeInstanceId!;
        var accepted = DataObject.Parse(await hub.InvokeAsync<string>("Request", "acceptChallenge", new DataObject().Set("challengeInstanceId", challengeId).ToJson()))!;
        Assert.False(accepted.GetBoolean("error") ?? true, accepted.ToJson());
        var started = (await a.Expect<ChallengeStartedMessage>(m => m.Challenge?.ChallengeId == challengeId)).Challenge!;
        // The first move, by whoever has it: both the mover's and the opponent's connections get the turn.
        if (started.NextPlayer == a.Id)
            Assert.False((await a.Ask(Match.Turn(challengeId, started.ScriptData!.GetData(a.Id)!.GetString("playerIcon")!, 0))).HasErrors);
        else
            Assert.Null(await hub.InvokeAsync<string?>("Move", challengeId, started.ScriptData!.GetData(b.Id)!.GetString("playerIcon"), 0L));
        Assert.Equal(challengeId, await turns.Task.WaitAsync(TestPlayer.Wait));
    }
}
