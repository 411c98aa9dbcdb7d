using System.Diagnostics;
using Gridlark.Backend;

namespace Gridlark.Server.Tests;

/// <summary>Runs where ops/two-nodes.sh can: haproxy, redis-server and PostgreSQL's server binaries installed.</summary>
public sealed class LoadBalancerFactAttribute : FactAttribute
{
    public LoadBalancerFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "the two-node script is for Linux";
        else if (!File.Exists("/usr/sbin/haproxy") && !File.Exists("/usr/bin/haproxy")) Skip = "haproxy is not installed";
        else if (OwnRedis.Binary() is null) Skip = "redis-server is not installed";
        else if (!Directory.Exists("/usr/lib/postgresql")) Skip = "PostgreSQL's server binaries are not installed";
        else if (LoadBalancerTests.Script() is null) Skip = "ops/two-nodes.sh not found above the test folder";
    }
}

/// <summary>The operator's script: PostgreSQL, Redis, two nodes and HAProxy on loopback, then a match through it.</summary>
public sealed class LoadBalancerTests
{
    public static string? Script()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "ops", "two-nodes.sh");
            if (File.Exists(path)) return path;
        }
        return null;
    }

    private static async Task<string> RunAsync(params string[] args)
    {
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Script()!);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The nodes run the build these tests use.
        psi.Environment["GRIDLARK_SERVER_DIR"] = AppContext.BaseDirectory;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(3));
        Assert.True(p.ExitCode == 0, $"two-nodes.sh {string.Join(' ', args)} failed: {await output}{await errors}");
        return await output;
    }

    private static async Task ServedAgainAsync(TestPlayer player)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (true)
        {
            var r = await player.Ask(new AccountDetailsRequest());
            if (!r.HasErrors) return;
            Assert.True(DateTime.UtcNow < until, $"{player.Name} was not served again after a node died: {r}");
            await Task.Delay(100);
        }
    }

    [LoadBalancerFact]
    public async Task The_script_starts_two_nodes_behind_haproxy_and_a_match_outlives_one_node()
    {
        var run = Path.Combine(Path.GetTempPath(), "gridlark-lb-" + Guid.NewGuid().ToString("N"));
        await RunAsync("start", run);
        try
        {
            var env = File.ReadAllLines(Path.Combine(run, "env")).Select(l => l.Split('=', 2)).ToDictionary(kv => kv[0], kv => kv[1]);
            var lb = new Uri(env["GRIDLARK_LB"]);
            await using var a = await TestPlayer.RegisterAsync(lb);
            await using var b = await TestPlayer.RegisterAsync(lb);
            var (x, o, id) = await Match.PublicGameAsync(a, b, 1);
            var moves = Match.OWinsFirstColumn(4);
            await Match.PlayAsync(x, o, id, moves.Take(3).ToList());
            await x.Expect<ChallengeTurnTakenMessage>(m => m.Challenge?.ScriptData?.GetNumber("position") == moves[2]);

            // One node dies; the balancer sends everybody to the other and the match goes on with nothing lost.
            var pid = int.Parse(File.ReadAllText(Path.Combine(run, "node1.pid")).Trim());
            Process.GetProcessById(pid).Kill();
            // A request already under way on the dead node's connection cannot be answered (the player would press
            // again); what must hold is that each client finds the surviving node by itself and nothing accepted
            // before the kill is lost.
            await ServedAgainAsync(x);
            await ServedAgainAsync(o);
            for (var i = 3; i < moves.Length; i++)
            {
                var (mover, other, sign) = i % 2 == 0 ? (x, o, "X") : (o, x, "O");
                var r = await mover.Ask(Match.Turn(id, sign, moves[i]));
                Assert.False(r.HasErrors, $"move {i}: {r}");
                if (i < moves.Length - 1)
                    await other.Expect<ChallengeTurnTakenMessage>(m => m.Challenge?.ScriptData?.GetNumber("position") == moves[i]);
            }
            await o.Expect<ChallengeWonMessage>(m => m.Challenge?.ChallengeId == id);
            await x.Expect<ChallengeLostMessage>(m => m.Challenge?.ChallengeId == id);
        }
        finally
        {
            await RunAsync("stop", run);
            try { Directory.Delete(run, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
