using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Gridlark.Server.Tests;

public sealed class RuntimeSizingTests
{
    [Theory]
    [InlineData(null, 15, null, false, 2)]        // default start on a many-core machine, SQLite
    [InlineData("auto", 15, null, false, 2)]
    [InlineData(null, 15, null, true, 4)]         // PostgreSQL's writers await round trips on the pool beside the requests
    [InlineData("auto", 15, null, true, 4)]
    [InlineData(null, 3, null, false, 2)]         // fewer cores than PostgreSQL's default, more than SQLite's
    [InlineData(null, 3, null, true, null)]
    [InlineData(null, 2, null, false, null)]      // no more cores than the default: nothing to change
    [InlineData(null, 4, null, true, null)]
    [InlineData("8", 15, null, false, 8)]         // the operator's number, on either database
    [InlineData("8", 15, null, true, 8)]
    [InlineData("0", 15, null, false, null)]      // 0: every core the machine has
    [InlineData("32", 15, null, false, null)]     // more than the machine has: left alone
    [InlineData("nonsense", 15, null, false, 2)]
    [InlineData("nonsense", 15, null, true, 4)]
    [InlineData("-3", 15, null, false, 2)]
    [InlineData("8", 15, "6", false, null)]       // DOTNET_PROCESSOR_COUNT set by hand wins over everything
    [InlineData(null, 15, "6", true, null)]
    public void The_processor_count_a_start_runs_with(string? setting, int available, string? variable, bool postgres, int? expected)
    {
        Assert.Equal(expected, RuntimeSizing.ChosenCount(setting, available, variable, postgres));
    }

    /// <summary>
    /// kill -9 of the server an operator started must end the server: the sized copy it started dies with it and
    /// the port is free for a restart, instead of a headless copy serving on (or holding the port) by itself.
    /// </summary>
    [Fact]
    public async Task A_server_killed_outright_takes_its_sized_copy_with_it()
    {
        if (!OperatingSystem.IsLinux() || Environment.ProcessorCount < 2) return; // one core: nothing is started twice
        await using var server = await FloodServer.StartAsync("--ProcessorCount=1");
        var copy = ChildrenOf(server.Pid).Single();
        using (var answer = await new HttpClient().GetAsync(new Uri(server.Address, "version"))) Assert.True(answer.IsSuccessStatusCode);

        Process.GetProcessById(server.Pid).Kill();

        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (Directory.Exists($"/proc/{copy}") && DateTime.UtcNow < deadline) await Task.Delay(50);
        Assert.False(Directory.Exists($"/proc/{copy}"), "the sized copy outlived the server that started it");
        var listener = new TcpListener(IPAddress.Loopback, server.Port);
        listener.Start(); // the port is free again
        listener.Stop();
    }

    private static List<int> ChildrenOf(int parent)
    {
        var children = new List<int>();
        foreach (var dir in Directory.GetDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                if (int.Parse(fields[1], System.Globalization.CultureInfo.InvariantCulture) == parent) children.Add(pid);
            }
            catch (IOException) { }
        }
        return children;
    }
}
