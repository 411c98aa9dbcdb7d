using Gridlark.Backend;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;

namespace Gridlark.Server.Tests;

/// <summary>
/// A client's mistakes over the hub are answered and leave the log quiet (any client could fill it at will); a real
/// fault in a hub method is still logged at error level with its stack trace.
/// </summary>
public sealed class HubLogTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    public static TheoryData<string, object?[]> ClientMistakes => new()
    {
        { "Ack", [1_000_000L] },           // beyond the last message sent: refused
        { "Ack", ["not a number"] },       // cannot be bound
        { "NoSuchMethod", [] },
        { "Move", [1] },                   // too few arguments
        { "Request", ["logChallengeEvent", "{{"] },
        { "Request", ["noSuchKind", "{}"] },
        // A NUL in a key that is looked up names nothing (PostgreSQL would refuse the look-up itself).
        { "Move", ["a\0b", "X", 0L] },
        { "Request", ["joinChallenge", "{\"challengeInstanceId\":\"a\\u0000b\"}"] },
    };

    [Theory]
    [MemberData(nameof(ClientMistakes))]
    public async Task A_clients_mistake_over_the_hub_is_answered_and_leaves_no_warning_in_the_log(string method, object?[] arguments)
    {
        await using var hub = await ConnectAsync();
        server.Logged.Clear();
        try
        {
            var answer = await hub.InvokeCoreAsync<object?>(method, arguments);
            Assert.Contains("\"error\":true", answer?.ToString());
        }
        catch (HubException) { }
        // The connection goes on, and nothing about the mistake was logged.
        Assert.NotNull(await hub.InvokeAsync<List<string>>("Resume", 0L));
        Assert.Empty(server.Logged);
    }

    [Fact]
    public async Task A_fault_in_a_hub_method_is_still_logged_with_its_stack_trace()
    {
        await using var hub = await ConnectAsync();
        server.Logged.Clear();
        // An ack above every number this node handed out reads the player's row: without its table that read fails.
        await server.ExecuteAsync("ALTER TABLE \"Players\" RENAME TO \"PlayersAway\"");
        try
        {
            var failed = await Assert.ThrowsAsync<HubException>(() => hub.InvokeAsync("Ack", 1_000_000L));
            Assert.DoesNotContain("   at ", failed.Message);
        }
        finally
        {
            await server.ExecuteAsync("ALTER TABLE \"PlayersAway\" RENAME TO \"Players\"");
        }
        var line = Assert.Single(server.Logged, l => l.Contains("hub method 'Ack'", StringComparison.Ordinal));
        Assert.StartsWith("Error", line);
        Assert.Contains("   at ", line);
    }

    private async Task<HubConnection> ConnectAsync()
    {
        var p = await TestPlayer.RegisterAsync(server.Address);
        var hub = new HubConnectionBuilder()
            .WithUrl(new Uri(server.Address, Wire.HubPath.TrimStart('/')), o => o.AccessTokenProvider = () => Task.FromResult(p.Client.AuthToken))
            .Build();
        await hub.StartAsync();
        return hub;
    }
}
