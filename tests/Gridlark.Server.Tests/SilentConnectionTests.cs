using System.Net.WebSockets;
using System.Text;
using Gridlark.Backend;
using Gridlark.Server.Services;
using Microsoft.Extensions.DependencyInjection;

namespace Gridlark.Server.Tests;

public sealed class ShortClientTimeoutServer : ServerFixture
{
    public const double Seconds = 1.5;

    protected override void Configure(ServerOptions options) => options.ClientTimeoutSeconds = Seconds;
}

/// <summary>
/// A hub connection from which nothing arrives for ClientTimeoutSeconds is closed by the server, whatever it did
/// before going silent, so a peer that went quiet or vanished does not hold its connection and its place under the
/// caps; one that keeps pinging stays. Written on raw WebSockets, as a client written from the document talks.
/// </summary>
public sealed class SilentConnectionTests(ShortClientTimeoutServer server) : IClassFixture<ShortClientTimeoutServer>
{
    public static TheoryData<string> SilentPeers => ["says nothing after the handshake", "pings once", "calls Resume once", "vanishes after a call"];

    [Theory]
    [MemberData(nameof(SilentPeers))]
    public async Task A_connection_that_goes_silent_is_closed_and_frees_its_place(string peer)
    {
        var guard = server.Server.Services.GetRequiredService<ConnectionGuard>();
        var (hub, playerId) = await OnlyConnectionAsync();
        await using var _ = hub;
        var open = guard.Open;
        switch (peer)
        {
            case "pings once":
                await hub.SendAsync("{\"type\":6}");
                break;
            case "calls Resume once" or "vanishes after a call":
                await hub.SendAsync("{\"type\":1,\"invocationId\":\"1\",\"target\":\"Resume\",\"arguments\":[0]}");
                break;
        }
        var lastSent = DateTime.UtcNow;
        if (peer != "vanishes after a call")
        {
            // Reads everything up to the server's close.
            while (await hub.ReceiveAsync() is not null) { }
        }
        // A vanished peer reads nothing more either: the server finds out by itself. Its place under the caps is free
        // again once the socket is gone, and the player is no longer online.
        var presence = server.Server.Services.GetRequiredService<Presence>();
        await WaitUntilAsync(() => guard.Open < open && !presence.IsOnline(playerId));
        Assert.True((DateTime.UtcNow - lastSent).TotalSeconds < ShortClientTimeoutServer.Seconds + 3);
    }

    [Fact]
    public async Task A_connection_that_keeps_pinging_stays_open()
    {
        var (hub, playerId) = await OnlyConnectionAsync();
        await using var _ = hub;
        var presence = server.Server.Services.GetRequiredService<Presence>();
        for (var i = 0; i < 8; i++)
        {
            await hub.SendAsync("{\"type\":6}");
            await Task.Delay(TimeSpan.FromSeconds(ShortClientTimeoutServer.Seconds / 3));
        }
        Assert.True(presence.IsOnline(playerId));
        await hub.SendAsync("{\"type\":1,\"invocationId\":\"7\",\"target\":\"Resume\",\"arguments\":[0]}");
        string? frame;
        while ((frame = await hub.ReceiveAsync()) is not null && !frame.Contains("\"invocationId\":\"7\"", StringComparison.Ordinal)) { }
        Assert.NotNull(frame);
    }

    /// <summary>A new player whose only hub connection is a raw one.</summary>
    private async Task<(RawHub Hub, string PlayerId)> OnlyConnectionAsync()
    {
        var p = await TestPlayer.RegisterAsync(server.Address);
        var token = p.Client.AuthToken!;
        var id = p.Id;
        await p.Client.DisposeAsync();
        var presence = server.Server.Services.GetRequiredService<Presence>();
        await WaitUntilAsync(() => !presence.IsOnline(id));
        var hub = await RawHub.OpenAsync(server.Address, token);
        await WaitUntilAsync(() => presence.IsOnline(id));
        return (hub, id);
    }

    private static async Task WaitUntilAsync(Func<bool> condition)
    {
        var until = DateTime.UtcNow + TestPlayer.Wait;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, "timed out");
            await Task.Delay(50);
        }
    }
}
