/*
 * Tests how a game window gets its local server: StartOrFindAsync either starts one, which it
 * returns in Owned, or finds the one already running for the same data folder and leaves Owned
 * null. A second window is played by a second call with the same folder and port while the first
 * result is still undisposed. The other cases put something else in the way: a foreign listener on
 * the port, an outdated address file, another folder's server, or a program that copies the
 * service marker.
 */
using System.Net;
using System.Net.Sockets;
using Gridlark.Backend;

namespace Gridlark.Server.Tests;

public sealed class EmbeddedServerTests
{
    /// <summary>
    /// Only builds a unique path and creates nothing; a test that needs a file in the folder
    /// beforehand has to create the folder itself.
    /// </summary>
    private static string NewFolder() => Path.Combine(Path.GetTempPath(), "gridlark-embedded-" + Guid.NewGuid().ToString("N"));

    private static void Fast(ServerOptions o) => o.PasswordIterations = 1000;

    [Fact]
    public async Task Starts_on_the_default_port_and_a_second_window_uses_the_same_server()
    {
        var folder = NewFolder();
        var port = TestPorts.Free();
        await using var first = await EmbeddedServer.StartOrFindAsync(folder, port, Fast);
        Assert.NotNull(first.Owned);
        Assert.Equal(port, first.Address.Port);
        Assert.True(File.Exists(Path.Combine(folder, "gridlark.db")));
        await using var second = await EmbeddedServer.StartOrFindAsync(folder, port, Fast);
        Assert.Null(second.Owned);
        Assert.Equal(first.Address, second.Address);
        // Registering through the second result shows that the address it found really serves
        // players.
        await using var p = await TestPlayer.RegisterAsync(second.Address);
    }

    [Fact]
    public async Task Port_taken_by_something_else_moves_to_a_free_port_that_other_windows_find()
    {
        var folder = NewFolder();
        // Port 0 lets the system pick a free port, which the listener then holds until the finally
        // block.
        var squatter = new TcpListener(IPAddress.Loopback, 0);
        squatter.Start();
        var port = ((IPEndPoint)squatter.LocalEndpoint).Port;
        // The reply is valid HTTP with status 200, so only its body tells that this is no Gridlark
        // server. Stopping the listener makes the pending accept throw, which ends the loop.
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
            // The preferred port leads to the wrong program, so the address file in the data
            // folder has to name the port really used. The second call below is given the taken
            // port as well and must still reach the first server.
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
        // Nothing is meant to listen at this address, so the call has to start a server on the
        // preferred port instead of returning the recorded one.
        File.WriteAllText(Path.Combine(folder, EmbeddedServer.AddressFileName), $"http://127.0.0.1:{TestPorts.Free()}/");
        var port = TestPorts.Free();
        await using var server = await EmbeddedServer.StartOrFindAsync(folder, port, Fast);
        Assert.NotNull(server.Owned);
        Assert.Equal(port, server.Address.Port);
        Assert.True(await EmbeddedServer.IsGridlarkAsync(server.Address));
    }

    [Fact]
    public async Task A_gridlark_server_of_another_data_folder_on_the_port_is_not_taken_for_ours()
    {
        var port = TestPorts.Free();
        await using var theirs = await EmbeddedServer.StartOrFindAsync(NewFolder(), port, Fast);
        Assert.Equal(port, theirs.Address.Port);

        // The server on the port is a genuine one, so recognising its kind is not enough: the data
        // folder decides whether it may be shared.
        var mine = NewFolder();
        await using var ours = await EmbeddedServer.StartOrFindAsync(mine, port, Fast);
        Assert.NotNull(ours.Owned);
        Assert.NotEqual(port, ours.Address.Port);
        Assert.True(File.Exists(Path.Combine(mine, "gridlark.db")));
        // Another window of this folder finds this one, not the other folder's server on the default port.
        await using var again = await EmbeddedServer.StartOrFindAsync(mine, port, Fast);
        Assert.Null(again.Owned);
        Assert.Equal(ours.Address, again.Address);
    }

    [Fact]
    public async Task A_program_that_only_claims_to_be_a_gridlark_server_is_not_taken_for_ours()
    {
        var impostor = new HttpListener();
        var port = TestPorts.Free();
        impostor.Prefixes.Add($"http://127.0.0.1:{port}/");
        impostor.Start();
        _ = Task.Run(async () =>
        {
            while (impostor.IsListening)
            {
                try
                {
                    var context = await impostor.GetContextAsync();
                    // The marker and status are right but the proof is a fixed text.
                    // IsGridlarkAsync accepts this reply, as asserted below, while
                    // StartOrFindAsync must not, and starts its own server on another port.
                    var body = System.Text.Encoding.UTF8.GetBytes("{\"service\":\"" + Wire.ServiceMarker + "\",\"status\":\"ok\",\"proof\":\"00\"}");
                    await context.Response.OutputStream.WriteAsync(body);
                    context.Response.Close();
                }
                catch (Exception) { return; }
            }
        });
        try
        {
            Assert.True(await EmbeddedServer.IsGridlarkAsync(new Uri($"http://127.0.0.1:{port}/")));
            await using var ours = await EmbeddedServer.StartOrFindAsync(NewFolder(), port, Fast);
            Assert.NotNull(ours.Owned);
            Assert.NotEqual(port, ours.Address.Port);
        }
        finally
        {
            // Makes the pending GetContextAsync throw, so the background loop returns.
            impostor.Stop();
        }
    }
}
