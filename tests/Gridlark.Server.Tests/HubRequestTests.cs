using System.Collections.Concurrent;
using Gridlark.Backend;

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
