using Gridlark.Backend;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;

namespace Gridlark.Server.Tests;

public sealed class MessageAckTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task An_ack_beyond_the_last_message_sent_is_refused_and_hides_nothing()
    {
        await using var p = await TestPlayer.RegisterAsync(server.Address);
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
        for (var i = 0; i < 2; i++) Assert.False((await b.Ask(Match.Direct(p.Id, 0))).HasErrors);
        var stored = await hub.InvokeAsync<List<string>>("Resume", 0L);
        Assert.Equal(2, stored.Count);
        var last = stored.Select(j => DataObject.Parse(j)!.GetNumber("seq")!.Value).Max();

        var refused = await Assert.ThrowsAsync<HubException>(() => hub.InvokeAsync("Ack", last + 1000));
        Assert.Contains(GameHub.AckBeyondLast, refused.Message);
        Assert.Equal(stored, await hub.InvokeAsync<List<string>>("Resume", 0L));

        // An ack within what was sent counts at once.
        await hub.InvokeAsync("Ack", last - 1);
        var rest = await hub.InvokeAsync<List<string>>("Resume", 0L);
        Assert.Equal(last, DataObject.Parse(Assert.Single(rest))!.GetNumber("seq"));
    }
}
