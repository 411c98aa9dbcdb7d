using Gridlark.Backend;

namespace Gridlark.Server.Tests;

/// <summary>A message that arrives before the game has a handler for its kind is neither dropped nor acknowledged.</summary>
public sealed class UnhandledMessageTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task A_message_without_a_handler_waits_for_the_first_one_and_is_not_acknowledged_meanwhile()
    {
        var a = await TestPlayer.RegisterAsync(server.Address);
        // The registering client would take (and acknowledge) the message itself.
        await a.DisposeAsync();
        var file = Path.Combine(server.Folder, "kept-" + Guid.NewGuid().ToString("N") + ".json");
        var seen = new List<ScriptMessage>();
        var received = new List<ChallengeIssuedMessage>();
        var gate = new object();
        // A run of the game that handles script messages at once but challenges only later (no screen wants them yet).
        var run = new BackendClient(new BackendClientOptions { BaseAddress = server.Address, TokenFilePath = file, AckInterval = TimeSpan.FromMilliseconds(50) },
            act => { lock (gate) act(); });
        run.SetMessageHandler<ScriptMessage>(m => seen.Add(m));
        var auth = await run.SendAsync<AuthenticationResponse>("authenticate", new AuthenticationRequest().SetUserName(a.Email).SetPassword(a.Password).Body);
        Assert.False(auth.HasErrors);
        await using var b = await TestPlayer.RegisterAsync(server.Address);
        await b.Ask(Match.Direct(a.Id, 1));
        await Until(() => run.UnhandledCount == 1);
        await Task.Delay(200);
        await run.FlushAckAsync();
        await run.DisposeAsync();

        // The next run gets the challenge again and hands it to the handler installed after it arrived, once.
        var again = new BackendClient(new BackendClientOptions { BaseAddress = server.Address, TokenFilePath = file, AckInterval = TimeSpan.FromMilliseconds(50) },
            act => { lock (gate) act(); });
        await using (again)
        {
            await again.StartAsync();
            await Until(() => again.UnhandledCount == 1);
            again.SetMessageHandler<ChallengeIssuedMessage>(m => received.Add(m));
            await Until(() => received.Count == 1);
            again.SetMessageHandler<ChallengeIssuedMessage>(m => received.Add(m));
            await Task.Delay(200);
            Assert.Single(received);
            Assert.Equal(1, received[0].Challenge!.ScriptData!.GetNumber("gameMode"));
            Assert.Equal(0, again.UnhandledCount);
            await again.FlushAckAsync();
        }

        // Handled now, so acknowledged: a third run does not see it.
        await using var third = new TestPlayer(server.Address, file);
        await third.Client.StartAsync();
        Assert.True(await third.NoneWithin<ChallengeIssuedMessage>(TimeSpan.FromMilliseconds(500)));
    }

    private static async Task Until(Func<bool> condition)
    {
        var until = DateTime.UtcNow + TestPlayer.Wait;
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("condition not met");
            await Task.Delay(20);
        }
    }
}
