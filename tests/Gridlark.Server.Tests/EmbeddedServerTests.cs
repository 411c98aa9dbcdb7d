using System.Net;
using System.Net.Sockets;
using Gridlark.Backend;

namespace Gridlark.Server.Tests;

public sealed class EmbeddedServerTests
{
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private static string NewFolder() => Path.Combine(Path.GetTempPath(), "gridlark-embedded-" + Guid.NewGuid().ToString("N"));

    private static void Fast(ServerOptions o) => o.PasswordIterations = 1000;

    [Fact]
    public async Task Starts_on_the_default_port_and_a_second_window_uses_the_same_server()
    {
        var folder = NewFolder();
        var port = FreePort();
        await using var first = await EmbeddedServer.StartOrFindAsync(folder, port, Fast);
        Assert.NotNull(first.Owned);
        Assert.Equal(port, first.Address.Port);
        Assert.True(File.Exists(Path.Combine(folder, "gridlark.db")));
        await using var second = await EmbeddedServer.StartOrFindAsync(folder, port, Fast);
        Assert.Null(second.Owned);
        Assert.Equal(first.Address, second.Address);
        await using var p = await TestPlayer.RegisterAsync(second.Address);
    }

    [Fact]
    public async Task Port_taken_by_something_else_moves_to_a_free_port_that_other_windows_find()
    {
        var folder = NewFolder();
        var squatter = new TcpListener(IPAddress.Loopback, 0);
        squatter.Start();
        var port = ((IPEndPoint)squatter.LocalEndpoint).Port;
        _ = Task.Run(async () =>
        {
            // Something that is not our server: answers every connection with a line of text and closes.
            while (true)
            {
                try
                {
                    using var c = await squatter.AcceptTcpClientAsync();
                    await c.GetStream().WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nhi"u8.ToArray());
                }
                catch (Exception) { return; }
            }
        });
        try
        {
            Assert.False(await EmbeddedServer.IsGridlarkAsync(new Uri($"http://127.0.0.1:{port}/")));
            await using var first = await EmbeddedServer.StartOrFindAsync(folder, port, Fast);
            Assert.NotNull(first.Owned);
            Assert.NotEqual(port, first.Address.Port);
            Assert.Equal(first.Address.ToString(), File.ReadAllText(Path.Combine(folder, EmbeddedServer.AddressFileName)).Trim());
            await using var second = await EmbeddedServer.StartOrFindAsync(folder, port, Fast);
            Assert.Null(second.Owned);
            Assert.Equal(first.Address, second.Address);
        }
        finally
        {
            squatter.Stop();
        }
    }

    [Fact]
    public async Task A_stale_address_file_is_ignored()
    {
        var folder = NewFolder();
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, EmbeddedServer.AddressFileName), $"http://127.0.0.1:{FreePort()}/");
        var port = FreePort();
        await using var server = await EmbeddedServer.StartOrFindAsync(folder, port, Fast);
        Assert.NotNull(server.Owned);
        Assert.Equal(port, server.Address.Port);
        Assert.True(await EmbeddedServer.IsGridlarkAsync(server.Address));
    }
}
